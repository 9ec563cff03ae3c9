using Uwolnij.Engine;
using Uwolnij.Game.Location;
using Uwolnij.Game.Menu;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Scenes;
using Uwolnij.Game.Tests.Location;
using Uwolnij.TestKit;

namespace Uwolnij.Game.Tests.Menu;

/// <summary>Remembers every address the game asked to open; <see cref="Answer"/> says whether a browser took it.</summary>
public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = new();

    /// <summary>The outcome of each opening; by default a browser takes every address at once.</summary>
    public Func<string, Task<bool>> Answer { get; set; } = _ => Task.FromResult(true);

    public Task<bool> Open(string url)
    {
        Opened.Add(url);
        return Answer(url);
    }
}

/// <summary>
/// The real "Main" scene in a headless runtime with fake sensors and permissions, an in-memory
/// store and a recording browser. "Loading" is a probe that records the scene it was asked to open.
/// </summary>
public sealed class MenuWorld
{
    public const float GameLat = 52.0f, GameLon = 21.0f, Radius = 100f;

    public MenuWorld()
    {
        GameStatics.ResetAll();
        GameController.GameLat = GameLat;
        GameController.GameLon = GameLon;
        GameController.DistanceField = Radius;
        GameController.DataLoaded = true;
        var s = Runtime.Services;
        s.Add<ILocationService>(Location);
        s.Add<ICompass>(Compass);
        s.Add<IRuntimePermissions>(Permissions);
        s.Add<IKeyValueStore>(Store);
        s.Add<IBrowser>(Browser);
        Location.StatusAfterStart = LocationServiceStatus.Initializing;
        Near();
    }

    public HeadlessHost Host { get; } = new();
    public Runtime Runtime => Host.Runtime;
    public FakeLocationService Location { get; } = new();
    public FakeCompass Compass { get; } = new();
    public FakePermissions Permissions { get; } = new();
    public MemoryKeyValueStore Store { get; } = new();
    public RecordingBrowser Browser { get; } = new();

    /// <summary>The scenes "Loading" was asked to open, in order.</summary>
    public List<string> Opened { get; } = new();

    public MainMenu Menu { get; private set; } = null!;

    /// <summary>Loads "Main" as the first scene and lets its start-up routine run.</summary>
    public MenuWorld Start(bool probeLoading = true)
    {
        if (probeLoading) Runtime.RegisterScene(LoadingScreen.SceneName, _ => Opened.Add(LoadingScreen.TargetScene));
        Runtime.AddStartupHook(GPS._init);
        Host.Start(MainScene.Build, MainScene.Name);
        Host.Step(3);
        Menu = Runtime.FindComponent<MainMenu>()!;
        return this;
    }

    public MenuWorld GrantCamera() { Permissions.Granted.Add(MainMenu.CameraPermission); return this; }
    public MenuWorld GrantLocation() { Permissions.Granted.Add(GPS.Permission); return this; }
    public MenuWorld Running() { Location.Status = LocationServiceStatus.Running; return this; }
    public MenuWorld AllReady() => GrantCamera().GrantLocation().Running();

    public void Near() => Location.At(GameLat, GameLon);
    public void Far() => Location.At(GameLat + 0.01, GameLon); // about 1112 m north

    /// <summary>The scene the menu went to through the loading scene, or null while it is still on "Main".</summary>
    public string? LoadedTarget => Runtime.ActiveScene?.Name == LoadingScreen.SceneName ? Opened.LastOrDefault() : null;

    public SceneObject Screen(string name) => name switch
    {
        "CameraScreen" => Menu.CameraScreen!,
        "GpsScreen" => Menu.GpsScreen!,
        "MapScreen" => Menu.MapScreen!,
        "TutorialScreen" => Menu.TutorialScreen!,
        "WinScreen" => Menu.WinScreen!,
        _ => Runtime.AllObjects(includeInactive: true).Single(o => o.Name == name),
    };

    /// <summary>The names of the waiting and win screens that are shown.</summary>
    public IReadOnlyList<string> ShownScreens =>
        new[] { "CameraScreen", "GpsScreen", "MapScreen", "TutorialScreen", "WinScreen" }.Where(n => Screen(n).ActiveSelf).ToList();

    /// <summary>Taps the topmost live button with this caption at its centre, as a finger would.</summary>
    public void TapButton(string caption)
    {
        var button = Runtime.Ui.FindButtonByLabel(caption) ?? throw new InvalidOperationException($"No live button \"{caption}\".");
        var at = button.UiRect!.ScreenCenter;
        Assert.Same(button.SceneObject, Runtime.Ui.Raycast(at)?.SceneObject.GetComponentInParent<Button>()?.SceneObject);
        Runtime.Input.MovePointer(at);
        Runtime.Input.PressPointer();
        Host.Step();
        Runtime.Input.ReleasePointer();
        Host.Step();
    }

    /// <summary>A button of the menu scene by its object name, shown or not.</summary>
    public Button ButtonNamed(string name) =>
        Runtime.AllObjects(includeInactive: true).Single(o => o.Name == name).GetComponent<Button>()!;
}
