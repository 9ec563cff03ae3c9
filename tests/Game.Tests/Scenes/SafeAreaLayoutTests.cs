/*
 * Loads every registered scene in one running game under a given top inset and gathers layout
 * faults as text, so that a single failure lists them all. The test sets the screen, reaches the
 * menu, then opens the scenes in turn and calls Check at each stage. Check measures the rectangles
 * that Shown finds among the live components. Y grows upwards, so the strip above the safe area
 * has the highest values.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Location;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Scenes;
using Uwolnij.Game.Tests.Location;
using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.Scenes;

/// <summary>
/// Every registered scene under each phone outline: nothing the player reads or presses lies in
/// the strip above the safe area, and every button is on the screen.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class SafeAreaLayoutTests(TestServer server) : IDisposable
{
    // The phone viewport of the default window: 540 × 960 pixels.
    const int Width = 540, Height = 960;

    /// <summary>
    /// xUnit makes a new instance of the class for each outline, so each case starts with its own
    /// game.
    /// </summary>
    readonly TestGame _game = new(server.BaseAddress);
    readonly FakeLocationService _location = new() { Status = LocationServiceStatus.Running };
    readonly FakePermissions _permissions = new();

    Runtime Runtime => _game.Runtime;

    public void Dispose() => _game.Dispose();

    /// <summary>The three outlines: none, a notch of 5 % of the height, a cut-out 100 pixels high.</summary>
    public static TheoryData<string, float> Outlines => new() { { "none", 0f }, { "notch", 0.05f * Height }, { "cutout", 100f } };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void No_control_label_or_radar_lies_under_the_phone_outline_in_any_scene(string outline, float inset)
    {
        _ = outline;
        // The inset is taken off the top only: a notch of 48 pixels leaves the safe area ending at
        // 912, the cut-out at 860.
        Runtime.Screen.Set(Width, Height, new Rect(0, 0, Width, Height - inset));
        ReachMenu();

        var scenes = Runtime.SceneNames.Order(StringComparer.Ordinal).ToList();
        // Further scenes may be registered and are checked too; this stops the loop from passing
        // because scenes are missing.
        Assert.Superset(new HashSet<string> { "Loading", "Intro", "Main", "Game", "TutorialGame", "TutorialLabirynt", "ExampleGame", "Outro" }, scenes.ToHashSet());
        var faults = new List<string>();
        foreach (var name in scenes)
        {
            Runtime.LoadScene(name);
            _game.Host.StepUntil(() => _game.SceneName == name, 600, name + " opens");
            _game.Host.Step(3);
            // Check is a lazy iterator, and AddRange runs it at once, so it measures this moment
            // and not a later one.
            faults.AddRange(Check(name));
            if (name == LoadingScene.Name) continue; // it goes on to its target by itself
            // The intro's skip control appears after a moment.
            _game.Host.StepSeconds(2f);
            // A scene that has moved on by itself would have its successor's faults reported under
            // its name.
            if (_game.SceneName != name) continue;
            faults.AddRange(Check(name + " later"));
            if (name == ExampleGameScene.Name)
            {
                _game.TapOn(_game.ButtonLabelled(ExampleGameScene.TryLabel).SceneObject);
                _game.Host.Step(2);
                // Proves that the tap opened the next view; otherwise the check below would
                // measure the old one again.
                Assert.NotNull(Runtime.Ui.FindButtonByLabel(ExampleGameScene.MenuLabel));
                faults.AddRange(Check(name + " after \"Wypróbuj\""));
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    void ReachMenu()
    {
        _game.StartToMenu(_location, _permissions);
    }

    /// <summary>What is shown now on a screen canvas: buttons, labels, input fields and the radar.</summary>
    IEnumerable<string> Check(string where)
    {
        var screen = Runtime.Screen;
        float safeTop = screen.SafeArea.YMax;
        foreach (var (what, rect) in Shown())
        {
            var c = rect.ScreenCorners();
            float minX = c.Min(p => p.X), maxX = c.Max(p => p.X), minY = c.Min(p => p.Y), maxY = c.Max(p => p.Y);
            // Half a pixel is allowed for rounding. The second condition passes over what lies
            // wholly above the screen. With a safe top of 860, a label from 840 to 870 is reported
            // as 10 px.
            if (maxY > safeTop + 0.5f && minY < screen.Height - 0.5f)
                yield return $"{where}: {what} reaches {maxY - safeTop:0.#} px into the strip above the safe area (top {maxY:0.#} of {safeTop:0.#})";
            // Buttons are recognised by the prefix that Shown puts in the text, so the two must
            // change together.
            if (what.StartsWith("button", StringComparison.Ordinal) && (minX < -0.5f || maxX > screen.Width + 0.5f || minY < -0.5f || maxY > screen.Height + 0.5f))
                yield return $"{where}: {what} is off the screen ({minX:0.#}, {minY:0.#}) – ({maxX:0.#}, {maxY:0.#})";
        }
    }

    IEnumerable<(string What, UiRect Rect)> Shown()
    {
        foreach (var b in Runtime.FindComponents<Button>())
            if (OnScreenCanvas(b)) yield return ($"button \"{b.LabelText}\" ({b.SceneObject.Name})", b.SceneObject.GetComponent<UiRect>()!);
        foreach (var f in Runtime.FindComponents<InputField>())
            if (OnScreenCanvas(f)) yield return ($"input field {f.SceneObject.Name}", f.SceneObject.GetComponent<UiRect>()!);
        foreach (var l in Runtime.FindComponents<Label>())
            if (OnScreenCanvas(l)) yield return ($"label \"{Short(l.Text)}\" ({l.SceneObject.Name})", l.UiRect);
        foreach (var m in Runtime.FindComponents<GpsMap>())
            if (OnScreenCanvas(m)) yield return ("radar", m.SceneObject.GetComponent<UiRect>()!);
    }

    static string Short(string text) => text.Length > 30 ? text[..30] + "…" : text;

    /// <summary>
    /// The pattern also fails on a missing UiRect or Canvas, which is why Shown may use the
    /// rectangle without a null check.
    /// </summary>
    static bool OnScreenCanvas(Component c) =>
        c.SceneObject.ActiveInHierarchy && c.SceneObject.GetComponent<UiRect>() is { Canvas: { WorldSpace: false } };
}
