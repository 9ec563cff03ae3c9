using System.Numerics;
using Uwolnij.Desktop.Panel;
using Uwolnij.Desktop.Scripting;
using Uwolnij.Desktop.Showcase;
using Uwolnij.Desktop.Window;
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Desktop.Tests.Scripting;

/// <summary>The input script driving the showcase scene in a headless runtime laid out as the default window.</summary>
public class ScriptPlayerTests
{
    readonly HeadlessHost _host = new();
    readonly ViewportLayout _layout = new(1280, 960);
    readonly StringWriter _errors = new();
    long _frame;

    ScriptPlayer Play(string script)
    {
        _host.Runtime.Screen.Set(_layout.ScreenWidth, _layout.ScreenHeight);
        _host.Start(ShowcaseScene.Build, ShowcaseScene.Name);
        return new ScriptPlayer(InputScript.Parse(script), _host.Runtime, () => _layout, _errors);
    }

    void Run(ScriptPlayer player, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            player.BeforeStep(++_frame);
            _host.Step();
        }
    }

    string Counter => _host.Runtime.FindObject("Counter")!.GetComponent<Label>()!.Text;

    [Fact]
    public void Press_clicks_the_button_by_its_label_once()
    {
        var player = Play("3 press Naciśnij mnie");
        Run(player, 2);
        Assert.Equal("Naciśnięto: 0", Counter);
        Run(player, 6);
        Assert.Equal("Naciśnięto: 1", Counter);
        Assert.Equal("", _errors.ToString());
    }

    [Fact]
    public void Tap_at_reference_coordinates_hits_what_is_drawn_there()
    {
        var (x, y, w, h) = ShowcaseScene.ButtonRect;
        var player = Play($"2 tap {x + w / 2} {y + h / 2}\n6 tap {x + w / 2} {y + h / 2}\n9 tap 5 5");
        Run(player, 12);
        Assert.Equal("Naciśnięto: 2", Counter);
    }

    [Fact]
    public void A_missing_label_is_reported_and_nothing_is_pressed()
    {
        var player = Play("2 press Nie ma takiego");
        Run(player, 5);
        Assert.Contains("script: no button labelled 'Nie ma takiego'", _errors.ToString());
        Assert.Equal("Naciśnięto: 0", Counter);
    }

    [Fact]
    public void Typing_and_editing_keys_reach_the_focused_field()
    {
        var player = Play("2 tap 540 1485\n4 type Łódź!\n5 key Backspace\n6 key Home\n7 type >\n8 key Enter");
        Run(player, 10);
        var field = _host.Runtime.FindComponent<InputField>()!;
        Assert.Equal(">Łódź", field.Text);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_drag_moves_the_slider_step_by_step_and_releases()
    {
        var player = Play("2 drag 100 1355 700 1355 6");
        var slider = _host.Runtime.FindComponent<Slider>()!;
        Run(player, 4);
        float mid = slider.Value;
        Run(player, 8);
        Assert.InRange(mid, 0.05f, 0.9f);
        Assert.True(slider.Value > 0.95f, $"value {slider.Value}");
        Assert.False(_host.Runtime.Input.PointerHeld);
    }

    [Fact]
    public void Screenshots_and_quit_are_due_after_their_frame()
    {
        var player = Play("3 screenshot a.png\n3 screenshot b.png\n5 quit");
        Run(player, 2);
        Assert.Empty(player.ScreenshotsAt(2));
        Assert.False(player.QuitAt(4));
        Run(player, 1);
        Assert.Equal(["a.png", "b.png"], player.ScreenshotsAt(3));
        Assert.Empty(player.ScreenshotsAt(3));
        Run(player, 1);
        Assert.False(player.QuitAt(4));
        Run(player, 1);
        Assert.True(player.QuitAt(5));
    }

    [Fact]
    public void A_wait_holds_later_commands_back_until_its_button_is_there_or_the_limit_passes()
    {
        var player = Play("2 wait Nie ma takiego max:5\n3 press Naciśnij mnie\n4 wait Naciśnij mnie\n5 press Naciśnij mnie");
        Run(player, 4);
        Assert.True(player.Waiting);
        Assert.False(player.WaitGaveUp);
        Assert.Equal("Naciśnięto: 0", Counter);
        Run(player, 12);
        Assert.False(player.Waiting);
        Assert.Contains("script: waited 5 frames for a button labelled 'Nie ma takiego'", _errors.ToString());
        Assert.True(player.WaitGaveUp);
        Assert.Equal("Naciśnięto: 2", Counter);
    }

    /// <summary>How a menu may still change in its first frames after its button is there.</summary>
    public enum Settling { MovesAtStart, CoveredUntilStart, SlidesIn }

    /// <summary>Makes the menu's first frames unsettled: a button moves up, a curtain lifts, or the button slides in.</summary>
    sealed class UnsettledMenu : Component
    {
        public Settling How;
        public UiRect? Play, Entry;
        public SceneObject? Curtain;
        int _frames;

        protected override void OnStart()
        {
            if (How == Settling.MovesAtStart)
            {
                Play!.SceneObject.SetActive(false);
                Entry!.AnchoredPosition = Play.AnchoredPosition;
            }
            if (How == Settling.CoveredUntilStart) Curtain!.SetActive(false);
        }

        protected override void OnUpdate()
        {
            if (How == Settling.SlidesIn && _frames++ < 4) Entry!.AnchoredPosition += new Vector2(400, 0);
        }
    }

    /// <summary>Loads the scene <see cref="Next"/> in its third frame, as the loading scene does after a while.</summary>
    sealed class LoadsLater : Component
    {
        public string Next = "";
        int _frames;

        protected override void OnUpdate()
        {
            if (++_frames == 3) Runtime.LoadScene(Next);
        }
    }

    [Theory]
    [InlineData(Settling.MovesAtStart)]
    [InlineData(Settling.CoveredUntilStart)]
    [InlineData(Settling.SlidesIn)]
    public void A_wait_returns_only_when_a_press_on_the_next_frame_clicks_the_button(Settling how)
    {
        int clicks = 0;
        _host.Runtime.Screen.Set(_layout.ScreenWidth, _layout.ScreenHeight);
        _host.Runtime.RegisterScene("Menu", scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Menu");
            var play = UiFactory.CreateButton(canvas, "ButtonPlay", "Graj", new Vector2(600, 150));
            play.UiRect!.AnchoredPosition = new Vector2(0, 300);
            var entry = UiFactory.CreateButton(canvas, "ButtonEntry", "Zgłoszenie", new Vector2(600, 150));
            entry.UiRect!.AnchoredPosition = new Vector2(how == Settling.SlidesIn ? -1600 : 0, 0);
            entry.OnClick.AddListener(() => clicks++);
            var curtain = UiFactory.CreateImage(canvas, "Curtain", new Color(0, 0, 0, 0.5f));
            curtain.UiRect.Stretch(0, 0, 0, 0);
            curtain.SceneObject.SetActive(how == Settling.CoveredUntilStart);
            var menu = canvas.SceneObject.AddComponent<UnsettledMenu>();
            (menu.How, menu.Play, menu.Entry, menu.Curtain) = (how, play.UiRect, entry.UiRect, curtain.SceneObject);
        });
        _host.Start(scene => scene.Create("Loader").AddComponent<LoadsLater>().Next = "Menu", "Loading");
        var player = new ScriptPlayer(InputScript.Parse("1 wait Zgłoszenie\n2 press Zgłoszenie"), _host.Runtime, () => _layout, _errors);
        Run(player, 30);
        Assert.True(player.Finished);
        Assert.Equal("", _errors.ToString());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_text_wait_holds_the_script_until_a_label_reads_so()
    {
        var player = Play("2 press Naciśnij mnie\n3 wait text Naciśnięto: 1\n4 press Naciśnij mnie\n10 wait text Naciśnięto: 3 max:4\n11 press Naciśnij mnie");
        Run(player, 6);
        Assert.False(player.WaitGaveUp);
        Run(player, 30);
        Assert.False(player.Waiting);
        Assert.Equal("Naciśnięto: 3", Counter);
        Assert.Contains("script: waited 4 frames for the text 'Naciśnięto: 3'", _errors.ToString());
    }

    [Fact]
    public void Held_keys_cover_their_frames_and_panel_presses_reach_the_section()
    {
        var section = new PressableSection();
        var panel = new DevicePanel();
        panel.Add(section);
        panel.Update(new PanelInput(), new WindowRect(900, 0, 380, 960));
        _host.Runtime.Services.Add(panel);
        var player = Play("2 hold Shift+W 3\n3 hold D 1\n4 panel Środek\n4 panel Nic");
        var held = new List<string>();
        for (int f = 1; f <= 6; f++)
        {
            player.BeforeStep(++_frame);
            held.Add(string.Join("+", player.KeysHeldAt(_frame).Order()));
            _host.Step();
        }
        Assert.Equal(["", "W+LeftShift", "D+W+LeftShift", "W+LeftShift", "", ""], held);
        Assert.Equal(["Środek"], section.Pressed);
        Assert.Contains("no device-panel button labelled 'Nic'", _errors.ToString());
        Assert.Contains("Środek | Awaria", _errors.ToString());
    }

    sealed class PressableSection : IDevicePanelSection
    {
        public List<string> Pressed { get; } = new();
        public string Title => "Test";
        public float MeasureHeight(float width) => 40;
        public void Update(PanelInput input, WindowRect rect) { }
        public void Draw(PanelPainter painter, WindowRect rect) { }
        public IEnumerable<string> ButtonLabels(WindowRect rect) => ["Środek", "Awaria"];
        public bool Press(string label, WindowRect rect)
        {
            if (!ButtonLabels(rect).Contains(label)) return false;
            Pressed.Add(label);
            return true;
        }
    }
}
