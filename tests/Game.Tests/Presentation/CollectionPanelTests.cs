/*
 * Runs the folding collection panel and the small behaviours that show the collected characters,
 * frame by frame on a headless host. StartPanel builds one scene with the panel and lets a test
 * add its own objects through a callback; the test then changes input, static game data or the
 * location, steps the host and reads the UI objects back. The character catalogue, the freed ids,
 * the GPS and the distances are static, so they are reset before and after each test. Exact pivot
 * and alpha values depend on the number of frames stepped.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Location;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Tests.Location;
using Uwolnij.Game.Tests.Support;
using Uwolnij.TestKit;

namespace Uwolnij.Game.Tests.Presentation;

/// <summary>The folding collection panel, its count, the character pictures, the wizard's rain and the small behaviours.</summary>
[Collection(GameCollection.Name)]
public sealed class CollectionPanelTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly FakeLocationService _location = new() { Status = LocationServiceStatus.Running };

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one. The location
    /// service is registered here because StartPanel's start-up hook initialises the GPS when the
    /// host starts.
    /// </summary>
    public CollectionPanelTests()
    {
        GameStatics.ResetAll();
        _host.Runtime.Services.Add<ILocationService>(_location);
        _location.At(52, 21);
    }

    /// <summary>
    /// Resets once more so that the catalogue and freed ids do not leak into other tests of the
    /// collection.
    /// </summary>
    public void Dispose() => GameStatics.ResetAll();

    sealed record Panel(CapturedWindow Window, UiRect Rect, SceneObject Renderers, SceneObject Fold);

    /// <summary>
    /// Screen size and start-up hook must be set before the host starts. The panel variable is
    /// filled inside the scene callback, so the method relies on Start running that callback before
    /// it returns.
    /// </summary>
    Panel StartPanel(int screenHeight = 1920, Rect? safeArea = null, Action<Scene>? more = null)
    {
        _host.Runtime.Screen.Set(1080, screenHeight, safeArea);
        Panel panel = null!;
        _host.Runtime.AddStartupHook(() => GPS._init(_host.Runtime));
        _host.Start(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Hud");
            var image = UiFactory.CreateImage(canvas, "CapturedWindow", Color.White);
            // The pivot's height is the fold state. At 0.1 the lowest tenth, 120 of 1200 units,
            // hangs below the anchor at the top edge; at 1 the whole panel does.
            image.UiRect.Place(new Vector2(0.5f, 1f), new Vector2(1000, 1200), pivot: new Vector2(0.5f, 0.1f));
            var renderers = new SceneObject("Renderers", image.SceneObject);
            var fold = new SceneObject("Fold", image.SceneObject);
            var window = image.SceneObject.AddComponent<CapturedWindow>();
            window.Renderers = renderers;
            window.foldImage = fold.Transform;
            panel = new Panel(window, image.UiRect, renderers, fold);
            // Extra objects have to join this scene while it is being built, since a test starts
            // the host once.
            more?.Invoke(scene);
        });
        return panel;
    }

    /// <summary>
    /// Takes two frames, one for the press and one for the release, and the fold moves in both.
    /// Tests with exact pivot values have to count them.
    /// </summary>
    void Click(Panel p)
    {
        var at = p.Rect.ScreenRect.Center;
        // The centre of a folded panel lies above the screen, so the click goes 20 above the lower
        // edge, which is visible in both states.
        at.Y = p.Rect.ScreenRect.YMin + 20;
        _host.Input.MovePointer(at);
        _host.Input.PressPointer();
        _host.Step();
        _host.Input.ReleasePointer();
        _host.Step();
    }

    /// <summary>
    /// Both tall rows leave 100 pixels above the safe area, in the last one because it ends at 100
    /// + 2200 = 2300. The expected -80 equals 100 * 1920 / 2400, and the inset at the bottom does
    /// not count.
    /// </summary>
    [Theory]
    [InlineData(1920, 0f, 1920f, 0f)]
    [InlineData(2400, 0f, 2300f, -80f)]
    [InlineData(2400, 100f, 2200f, -80f)]
    public void The_panel_hangs_below_the_strip_above_the_safe_area(int height, float safeY, float safeHeight, float expected)
    {
        var p = StartPanel(height, new Rect(0, safeY, 1080, safeHeight));
        // The height is set wrong on purpose and must be corrected in the next frame, while the
        // sideways offset of 12 has to survive.
        p.Rect.AnchoredPosition = new Vector2(12, 500);
        _host.Step();
        Assert.Equal(new Vector2(12, expected), p.Rect.AnchoredPosition);
    }

    [Fact]
    public void The_content_shows_for_the_start_up_frame_then_only_while_the_panel_is_open()
    {
        var p = StartPanel();
        // Switched off first, so that being active one frame later can come from the start-up
        // routine alone.
        p.Renderers.SetActive(false);
        _host.Step();
        Assert.True(p.Renderers.ActiveSelf); // the start-up routine's frame
        _host.Step();
        Assert.False(p.Renderers.ActiveSelf);
        Assert.Equal(0.1f, p.Rect.Pivot.Y, 4);

        Click(p);
        Assert.True(p.Window.Showed);
        Assert.Equal(new Vector3(1, -1, 1), p.Fold.Transform.LocalScale);
        // The gap to the open position shrinks to nine tenths per frame, from 0.9 to below 0.01 in
        // about 44 frames, so 60 leave a margin.
        _host.Step(60);
        Assert.True(p.Rect.Pivot.Y > 0.99f);
        Assert.True(p.Renderers.ActiveSelf);

        Click(p);
        Assert.Equal(Vector3.One, p.Fold.Transform.LocalScale);
        _host.Step(80);
        Assert.True(p.Rect.Pivot.Y < 0.11f);
        Assert.False(p.Renderers.ActiveSelf);
    }

    [Fact]
    public void The_fold_closes_a_tenth_of_the_way_per_frame_and_two_quick_clicks_turn_it_back()
    {
        var p = StartPanel();
        _host.Step();
        Click(p); // the click comes with the release: one frame toward open
        // 0.1 + (1 - 0.1) * 0.1 = 0.19, and the next frame gives 0.19 + 0.81 * 0.1 = 0.271.
        Assert.Equal(0.19f, p.Rect.Pivot.Y, 4);
        _host.Step();
        Assert.Equal(0.271f, p.Rect.Pivot.Y, 4);
        Click(p); // one more frame toward open while pressed, then back
        Assert.False(p.Window.Showed);
        // The press frame still goes up, 0.271 + 0.729 * 0.1 = 0.3439; the release turns the
        // target round, and the same frame takes a tenth of the way back to 0.1.
        Assert.Equal(0.3439f + (0.1f - 0.3439f) * 0.1f, p.Rect.Pivot.Y, 4);
        _host.Step(100);
        Assert.Equal(0.1f, p.Rect.Pivot.Y, 3);
    }

    /// <summary>
    /// A factor of 3 without a clamp would give 0.1 + 0.9 * 3 = 2.8, so the expected 1 shows that
    /// it is limited to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void Lerp_zero_never_moves_and_one_or_more_jumps(float lerp, float pivotAfterOneFrame)
    {
        var p = StartPanel();
        p.Window.Lerp = lerp;
        _host.Step();
        // The handler is called directly because Click would use up two frames, and here the pivot
        // after exactly one is wanted.
        p.Window.OnPointerClick(new PointerEvent());
        _host.Step();
        Assert.Equal(pivotAfterOneFrame, p.Rect.Pivot.Y, 5);
    }

    [Fact]
    public void A_drag_started_on_the_panel_stays_with_the_panel()
    {
        var p = StartPanel();
        // Both drag interfaces must resolve to the panel's own object, so a drag that begins on it
        // is not handed to another one.
        Assert.Same(p.Window.SceneObject, Engine.UiSystem.FindHandler<IDragHandler>(p.Window.SceneObject));
        Assert.Same(p.Window.SceneObject, Engine.UiSystem.FindHandler<IBeginDragHandler>(p.Window.SceneObject));
    }

    [Fact]
    public void Menu_returns_to_the_main_menu_through_the_loading_scene()
    {
        var p = StartPanel();
        // An empty scene is enough for the switch to have something to open. The target is preset
        // to another name, so "Main" can come only from Menu.
        _host.Runtime.RegisterScene(LoadingScreen.SceneName, _ => { });
        LoadingScreen.TargetScene = "Game";
        p.Window.Menu();
        _host.Step();
        Assert.Equal("Main", LoadingScreen.TargetScene);
        Assert.Equal(LoadingScreen.SceneName, _host.Runtime.ActiveScene!.Name);
    }

    /// <summary>
    /// The catalogue holds ids 1 to 7, and leaving out the wizard, id 7, makes the total 6. Nine
    /// freed ids include the wizard and two unknown ones and must still read 6 of 6.
    /// </summary>
    [Theory]
    [InlineData(9, "Uwolnione: 6 z 6")]
    [InlineData(0, "Uwolnione: 0 z 6")]
    [InlineData(3, "Uwolnione: 3 z 6")]
    public void The_count_shows_the_freed_characters_out_of_the_catalogue_without_the_wizard(int freed, string expected)
    {
        for (int i = 1; i <= 7; i++) Monster.MonsterData.Add(new MonsterData { Id = i });
        Label label = null!;
        StartPanel(more: scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Count");
            label = UiFactory.CreateLabel(canvas, "CapturedText", "Uwolnione: {0} z {1}");
            label.SceneObject.AddComponent<CapturedText>();
        });
        Server.AcquiredCharacters.AddRange(Enumerable.Range(1, freed));
        _host.Step();
        Assert.Equal(expected, label.Text);
        // Clearing the list mid-run shows that the count is taken afresh and can fall as well as
        // rise.
        Server.AcquiredCharacters.Clear();
        _host.Step();
        Assert.Equal("Uwolnione: 0 z 6", label.Text);
    }

    [Fact]
    public void The_count_is_written_again_every_frame_when_something_else_changed_the_label()
    {
        for (int i = 1; i <= 7; i++) Monster.MonsterData.Add(new MonsterData { Id = i });
        Label label = null!;
        StartPanel(more: scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Count");
            label = UiFactory.CreateLabel(canvas, "CapturedText", "Uwolnione: {0} z {1}");
            label.SceneObject.AddComponent<CapturedText>();
        });
        Server.AcquiredCharacters.Add(2);
        _host.Step();
        Assert.Equal("Uwolnione: 1 z 6", label.Text);
        // The first two texts have no placeholders, so the format must have been kept from the
        // start and cannot be read back from the label.
        foreach (var other in new[] { "", "coś innego", "Uwolnione: {0} z {1}" })
        {
            label.Text = other;
            _host.Step();
            Assert.Equal("Uwolnione: 1 z 6", label.Text);
        }
        Server.AcquiredCharacters.Clear();
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(42, false)] // not even in the catalogue
    public void A_character_picture_is_tinted_by_whether_the_character_is_free(int id, bool free)
    {
        Monster.MonsterData.Add(new MonsterData { Id = 3 });
        Monster.MonsterData.Add(new MonsterData { Id = 4 });
        Server.AcquiredCharacters.Add(3);
        Image picture = null!;
        StartPanel(more: scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Pictures");
            // White is neither of the two tints, so both outcomes have to be written by the
            // behaviour.
            picture = UiFactory.CreateImage(canvas, "Picture", Color.White);
            var tint = picture.SceneObject.AddComponent<ChangeColorIfCharacterCaptured>();
            tint.Id = id;
            tint.EnabledColor = Color.Green;
            tint.DisabledColor = new Color(0.2f, 0.2f, 0.2f, 0.6f);
        });
        _host.Step();
        Assert.Equal(free ? Color.Green : new Color(0.2f, 0.2f, 0.2f, 0.6f), picture.Color);
    }

    /// <summary>
    /// Alpha is 1 - distance / DistanceMonster: at half the range it is 0.5, at the full range 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0f)]
    public void The_wizard_rain_fades_in_toward_the_wizard_place(float shareOfDistance, float alpha)
    {
        Monster.MonsterData.Add(new MonsterData { Id = 7, Lat = 52.001f, Lon = 21f });
        RawImage rain = null!;
        StartPanel(more: scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Rain");
            rain = UiFactory.CreateRect(canvas, "WizardRain").SceneObject.AddComponent<RawImage>();
            rain.Color = new Color(0.3f, 0.4f, 0.5f, 1f);
            rain.SceneObject.AddComponent<WizardRain>();
        });
        float d = GPS.Distance(52.001f, 21f);
        // The range is fitted to the real distance, e.g. a share of 0.5 gives a range of 2d. A
        // share of 0 would divide by zero, so there the player is moved onto the wizard instead.
        GameController.DistanceMonster = shareOfDistance == 0f ? 100f : d / shareOfDistance;
        if (shareOfDistance == 0f) _location.At(52.001f, 21f);
        _host.Step();
        Assert.Equal(alpha, rain.Color.A, 3);
        // An unchanged green channel shows that the fade leaves the rain's own colour alone.
        Assert.Equal(0.4f, rain.Color.G);
    }

    [Fact]
    public void Without_the_wizard_in_the_catalogue_the_rain_stays_transparent()
    {
        GameController.DistanceMonster = 100f;
        RawImage rain = null!;
        StartPanel(more: scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Rain");
            rain = UiFactory.CreateRect(canvas, "WizardRain").SceneObject.AddComponent<RawImage>();
            rain.SceneObject.AddComponent<WizardRain>();
        });
        _host.Step();
        Assert.Equal(0f, rain.Color.A);
    }
}
