/*
 * Checks buttons, toggles and sliders by driving a real canvas with a simulated pointer. Ui.Start
 * takes a callback that builds the controls on the canvas and returns the host; the tests then
 * place the pointer in canvas units, press, release or tap, and compare state, colours and the
 * number of events raised. Controls are created inside the callback but used after it, so they are
 * held in captured locals. Positions assume a canvas 1080 wide and 1920 high, with its centre at
 * (540, 960).
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// Ways to make the button refuse a click: its own flag, the flag of a CanvasGroup on its
    /// object, or the component switched off.
    /// </summary>
    public enum Block { None, NotInteractable, GroupNotInteractable, Disabled }

    // The button covers the lower half of the screen; 500 is on it, 1500 is not.
    [Theory]
    [InlineData(500f, 500f, Block.None, 1)]
    [InlineData(500f, 1500f, Block.None, 0)]
    [InlineData(1500f, 500f, Block.None, 0)]
    [InlineData(500f, 500f, Block.NotInteractable, 0)]
    [InlineData(500f, 500f, Block.GroupNotInteractable, 0)]
    [InlineData(500f, 500f, Block.Disabled, 0)]
    public void A_click_is_down_and_up_on_the_same_interactable_button(float downY, float upY, Block block, int expected)
    {
        int clicks = 0;
        Button b = null!;
        var host = Ui.Start(c =>
        {
            b = UiFactory.CreateButton(c, "b", "Graj");
            b.UiRect!.Place(Vector2.Zero, new(1080, 960));
            b.OnClick.AddListener(() => clicks++);
        });
        // Applied after the UI has started, so the button must look at these states when the
        // pointer acts, not just when it is created.
        switch (block)
        {
            case Block.NotInteractable: b.Interactable = false; break;
            case Block.GroupNotInteractable: b.SceneObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case Block.Disabled: b.Enabled = false; break;
        }
        host.PointerAtCanvas(540, downY);
        host.Down();
        host.PointerAtCanvas(540, upY);
        // Lets the UI see the pointer at its new place while still held, before the release is
        // judged.
        host.Step();
        host.Up();
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void Tints_follow_pressed_and_disabled_states()
    {
        Button b = null!;
        Image img = null!;
        var host = Ui.Start(c =>
        {
            // With white as the base colour the drawn colour equals the tint, so the two can be
            // compared directly below.
            b = UiFactory.CreateButton(c, "b", "OK", color: Color.White);
            img = (Image)b.TargetGraphic!;
        });
        Assert.Equal(b.NormalColor, b.CurrentTint);
        host.PointerAtCanvas(540, 960);
        host.Down();
        Assert.True(b.IsPressed);
        Assert.Equal(b.PressedColor, b.CurrentTint);
        Assert.Equal(b.PressedColor, img.DrawColor);
        host.Up();
        Assert.False(b.IsPressed);
        b.Interactable = false;
        Assert.Equal(b.DisabledColor, b.CurrentTint);
        Assert.Equal(b.DisabledColor.A, img.DrawColor.A, 4);
    }

    /// <summary>
    /// The factors multiply down the tree: 0.8 of the image, 0.5 of the inner group and 0.5 of the
    /// outer give 0.2, while the colour channels stay as they are. The outer alpha is set after the
    /// start, so the drawn value must follow later changes.
    /// </summary>
    [Fact]
    public void Canvas_group_alpha_multiplies_the_drawn_alpha()
    {
        Image img = null!;
        CanvasGroup outer = null!;
        Ui.Start(c =>
        {
            outer = UiFactory.CreateRect(c, "outer").SceneObject.AddComponent<CanvasGroup>();
            var inner = UiFactory.CreateRect(outer, "inner").SceneObject.AddComponent<CanvasGroup>();
            inner.Alpha = 0.5f;
            img = UiFactory.CreateImage(inner, "img", Color.Red.WithAlpha(0.8f));
        });
        outer.Alpha = 0.5f;
        Assert.Equal(0.2f, img.DrawColor.A, 4);
        Assert.Equal(1f, img.DrawColor.R, 4);
    }

    [Fact]
    public void Find_button_by_label_takes_the_topmost_live_interactable_one()
    {
        Button low = null!, high = null!, off = null!;
        var host = Ui.Start(c =>
        {
            low = UiFactory.CreateButton(c, "low", "Dalej");
            // Created later at the same place, so it lies on top of low. The spaces in its label
            // show that the search ignores white space around the text.
            high = UiFactory.CreateButton(c, "high", " Dalej ");
            off = UiFactory.CreateButton(c, "off", "Wyjdź");
            off.Interactable = false;
        });
        var ui = host.Runtime.Ui;
        Assert.Same(high, ui.FindButtonByLabel("Dalej"));
        // With the top one hidden the search falls through to low, while a match that is not
        // interactable counts as no match and gives null.
        high.SceneObject.SetActive(false);
        Assert.Same(low, ui.FindButtonByLabel("Dalej"));
        Assert.Null(ui.FindButtonByLabel("Wyjdź"));
        Assert.Null(ui.FindButtonByLabel("Nie ma"));
    }

    [Fact]
    public void Clones_of_a_template_button_keep_their_own_listeners()
    {
        var template = Templates.Create("tpl");
        var b = UiFactory.CreateButton(template, "b", "X");
        int shared = 0;
        // Added before the template is cloned, so both clones carry it and it counts clicks from
        // either.
        b.OnClick.AddListener(() => shared++);

        Button one = null!, two = null!;
        int ones = 0, twos = 0;
        var host = Ui.Start(c =>
        {
            var r = c.Runtime;
            one = r.Instantiate(template, c.Transform).GetComponentInChildren<Button>()!;
            two = r.Instantiate(template, c.Transform).GetComponentInChildren<Button>()!;
        });
        one.OnClick.AddListener(() => ones++);
        two.OnClick.AddListener(() => twos++);
        // Both clones lie at the same place with two on top, where it would take the tap meant for
        // one.
        two.SceneObject.SetActive(false);
        host.TapCenter(one);
        Assert.Equal((1, 1, 0), (shared, ones, twos));
        // The listeners added to the clones must not reach the template, which keeps its single
        // one; a list shared between them would give 3.
        Assert.Equal(1, b.OnClick.ListenerCount);
    }
}

public class ToggleAndSliderTests
{
    [Fact]
    public void A_click_flips_the_toggle_and_shows_the_checkmark_only_when_on()
    {
        Toggle t = null!;
        var values = new List<bool>();
        var host = Ui.Start(c =>
        {
            t = UiFactory.CreateToggle(c, "rules", "Akceptuję regulamin");
            // Records each notified value in order, so the count also shows where no event was
            // raised.
            t.OnValueChanged.AddListener(values.Add);
        });
        Assert.False(t.IsOn);
        Assert.False(t.Checkmark!.IsActiveAndEnabled);

        host.TapCenter(t);
        Assert.True(t.IsOn);
        Assert.True(t.Checkmark.IsActiveAndEnabled);
        host.TapCenter(t);
        Assert.False(t.IsOn);
        Assert.Equal(new[] { true, false }, values);

        // The silent setter skips the event but must still refresh the checkmark.
        t.SetIsOnWithoutNotify(true);
        Assert.True(t.Checkmark.IsActiveAndEnabled);
        t.IsOn = true;           // no change, no event
        Assert.Equal(2, values.Count);

        t.Interactable = false;
        host.TapCenter(t);
        Assert.True(t.IsOn);
        Assert.Equal(2, values.Count);
    }

    /// <summary>
    /// Shows the limits (2 becomes 1, -3 becomes 0) and rounding to the nearest whole number (3.4
    /// to 3, 3.6 to 4). The last row keeps 0 inside a range that starts below zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, 2f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(-5f, 5f, false, 0f, 0f)]
    public void Slider_values_are_clamped_and_rounded(float min, float max, bool whole, float set, float expected)
    {
        // No host or canvas is needed, as the value rules do not depend on layout. The range and
        // WholeNumbers are set before Value, so the assignment is judged against them.
        var s = new SceneObject("s").AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        s.Value = set;
        Assert.Equal(expected, s.Value, 4);
    }

    [Fact]
    public void Slider_notifies_only_changes_and_moves_fill_and_handle()
    {
        Slider s = null!;
        var values = new List<float>();
        Ui.Start(c =>
        {
            s = UiFactory.CreateSlider(c, "volume");
            s.OnValueChanged.AddListener(values.Add);
        });
        s.Value = 0.4f;
        // Setting the same value again must raise no event, so values holds 0.4 once.
        s.Value = 0.4f;
        s.SetValueWithoutNotify(0.6f);
        Assert.Equal(new[] { 0.4f }, values);
        // The value is shown through anchors: the fill stretches from 0 to 0.6 of its parent, and
        // the handle has both x anchors at 0.6, so it moves without changing width.
        Assert.Equal(0.6f, s.FillRect!.AnchorMax.X, 4);
        Assert.Equal(0f, s.FillRect.AnchorMin.X, 4);
        Assert.Equal(0.6f, s.HandleRect!.AnchorMin.X, 4);
        Assert.Equal(0.6f, s.HandleRect.AnchorMax.X, 4);
        // The fill now covers 60 % of the 800-wide track centred on the screen.
        Assert.Equal(140f, s.FillRect.RectInCanvas.X, 2);
        Assert.Equal(480f, s.FillRect.RectInCanvas.Width, 2);
    }

    /// <summary>
    /// The value is the pointer's share of the track, (x - 140) / 800: 740 gives 0.75, 340 gives
    /// 0.25 and 344 gives 0.255. The screen is half the canvas size here, so mixing up pixels and
    /// canvas units would show.
    /// </summary>
    [Fact]
    public void Pressing_and_dragging_an_interactable_slider_sets_its_value()
    {
        Slider s = null!;
        var values = new List<float>();
        var host = Ui.Start(c =>
        {
            s = UiFactory.CreateSlider(c, "volume");
            s.OnValueChanged.AddListener(values.Add);
        }, 540, 960);
        // Track: x 140 … 940 in canvas units, y around 960.
        host.TapCanvas(740, 960);
        Assert.Equal(0.75f, s.Value, 3);

        host.PointerAtCanvas(340, 960);
        host.Down();
        Assert.Equal(0.25f, s.Value, 3);
        host.PointerAtCanvas(344, 960);       // under the drag threshold, still followed
        host.Step();
        Assert.Equal(0.255f, s.Value, 3);
        // Once pressed, the slider follows the pointer even off the track; (2000 - 140) / 800 is
        // above 1 and is held at 1.
        host.PointerAtCanvas(2000, 1200);     // beyond the end, off the track
        host.Step();
        host.Up();
        Assert.Equal(1f, s.Value, 3);
        Assert.Equal(1f, values.Last(), 3);
    }

    [Fact]
    public void A_progress_bar_ignores_the_pointer()
    {
        Slider bar = null!;
        var host = Ui.Start(c => bar = UiFactory.CreateSlider(c, "progress", interactable: false, value: 0.3f));
        Assert.Null(bar.HandleRect);
        // On a slider that took input this tap would set (900 - 140) / 800 = 0.95. The bar keeps
        // 0.3, yet code can still set its value.
        host.TapCanvas(900, 960);
        Assert.Equal(0.3f, bar.Value, 4);
        bar.Value = 0.9f;
        Assert.Equal(0.9f, bar.FillRect!.AnchorMax.X, 4);
    }
}
