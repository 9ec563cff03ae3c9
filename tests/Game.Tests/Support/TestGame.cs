using System.Numerics;
using Uwolnij.Desktop.Services;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Location;
using Uwolnij.Game.Scenes;
using Uwolnij.Game.Tests.Location;
using Uwolnij.TestKit;

namespace Uwolnij.Game.Tests.Support;

public sealed class FixedLocalClock(DateTime now) : ILocalClock
{
    public DateTime Now { get; set; } = now;
}

public sealed class RecordingPushClient : IPushClient
{
    public List<string> Initialized { get; } = new();
    public List<(string Key, string Value)> Tags { get; } = new();
    public void Initialize(string appId) => Initialized.Add(appId);
    public void SendTag(string key, string value) => Tags.Add((key, value));
}

/// <summary>
/// An AR camera whose pose and tracked targets a test sets; <see cref="Advance"/> reports the
/// changes since the last frame, as the real camera does.
/// </summary>
public sealed class FakeArCamera : IArCamera
{
    readonly Dictionary<string, ArPose> _tracked = new(StringComparer.Ordinal);
    readonly Dictionary<string, ArPose> _wanted = new(StringComparer.Ordinal);
    long _frame = -1;

    public bool IsInitialized { get; set; }
    public long InitializedInFrame { get; private set; } = -1;
    public Func<long>? FrameSource { get; set; }
    public ArPose CameraPose { get; set; } = ArPose.Identity;
    public float VerticalFieldOfView { get; set; } = 60f;
    public Texture? Feed { get; set; }
    public List<(string Target, float Distance)> PlacedInFront { get; } = new();
    public event Action<string, bool>? TrackingChanged;

    public void Initialize()
    {
        IsInitialized = true;
        InitializedInFrame = FrameSource?.Invoke() ?? 0;
    }

    /// <summary>The target is seen at <paramref name="pose"/> from the next frame on.</summary>
    public void Show(string target, ArPose pose) => _wanted[target] = pose;

    /// <summary>The target is lost at the next frame.</summary>
    public void Hide(string target) => _wanted.Remove(target);

    public void Advance(long frame)
    {
        if (frame == _frame) return;
        _frame = frame;
        // Nothing is copied on a frame without losses, so steady frames can be counted for allocations.
        List<string>? lost = null;
        foreach (var name in _tracked.Keys)
            if (!_wanted.ContainsKey(name)) (lost ??= new()).Add(name);
        if (lost is not null)
            foreach (var name in lost)
            {
                _tracked.Remove(name);
                TrackingChanged?.Invoke(name, false);
            }
        foreach (var (name, pose) in _wanted)
        {
            bool isNew = !_tracked.ContainsKey(name);
            _tracked[name] = pose;
            if (isNew) TrackingChanged?.Invoke(name, true);
        }
    }

    public bool IsTracked(string target) => _tracked.ContainsKey(target);
    public bool TryGetTargetPose(string target, out ArPose pose) => _tracked.TryGetValue(target, out pose);
    public void PlaceInFront(string target, float distance)
    {
        PlacedInFront.Add((target, distance));
        Placed.Add(target);
    }

    /// <summary>Targets placed in front of the camera and not taken away since.</summary>
    public HashSet<string> Placed { get; } = new(StringComparer.Ordinal);

    public void RemovePlaced(string target)
    {
        if (!Placed.Remove(target)) return;
        _wanted.Remove(target);
    }
}

/// <summary>
/// One run of the game in the headless host: fresh class-level state, an in-memory store, the
/// real scenes, and a transport that records what is sent before passing it to the desktop's HTTP transport.
/// </summary>
public sealed class TestGame : IDisposable
{
    public const string PushAppId = "0b6f7c3e-2d4a-4f8e-9c1b-5a7d3e2f1c0a";

    readonly HttpTransport _http = new();

    /// <param name="localClock">False registers no clock service, as a host that forgot it.</param>
    public TestGame(string serverBaseAddress, string accountPassword = TestServer.Password, MemoryKeyValueStore? store = null, bool localClock = true)
    {
        GameStatics.ResetAll();
        Host = new HeadlessHost();
        Store = store ?? new MemoryKeyValueStore();
        Transport = new RecordingTransport(_http);
        Clock = new FixedLocalClock(new DateTime(2024, 3, 5, 14, 7, 9, DateTimeKind.Local));
        Ar.FrameSource = () => Host.Clock.Frame;
        var s = Runtime.Services;
        s.Add<IKeyValueStore>(Store);
        s.Add<IHttpTransport>(Transport);
        s.Add(new GameSettings(serverBaseAddress, accountPassword, PushAppId));
        if (localClock) s.Add<ILocalClock>(Clock);
        s.Add<IPushClient>(Push);
        s.Add<IArCamera>(Ar);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public MemoryKeyValueStore Store { get; }
    public RecordingTransport Transport { get; }
    public FixedLocalClock Clock { get; }
    public RecordingPushClient Push { get; } = new();
    public FakeArCamera Ar { get; } = new();

    /// <summary>Installs the game and opens "Loading", as the desktop does.</summary>
    public TestGame StartGame()
    {
        GameStartup.Install(Runtime);
        Runtime.LoadScene(GameStartup.FirstScene);
        return this;
    }

    /// <summary>Only the server client, in an empty scene: for driving requests by hand.</summary>
    public TestGame StartBare()
    {
        Runtime.AddStartupHook(Server._init);
        Host.Start(_ => { }, "Bare");
        return this;
    }

    public LoadingScreen? Screen => Runtime.FindComponent<LoadingScreen>(includeInactive: true);
    public string? SceneName => Runtime.ActiveScene?.Name;

    public SceneObject? ErrorWindow => Screen?.ConnectionErrorWindow;
    public bool ErrorWindowShown => Screen?.ConnectionErrorWindow?.ActiveSelf == true;

    /// <summary>Steps frames while waiting in real time for the server.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 15) =>
        Host.StepUntilReal(condition, TimeSpan.FromSeconds(seconds), what);

    /// <summary>
    /// Starts the game past the intro, location allowed, the player at the park's centre, and waits
    /// for the menu (a cold server may answer the first request after the loading watchdog: retry then).
    /// </summary>
    public void StartToMenu(FakeLocationService location, FakePermissions permissions)
    {
        Store.SetInt(PersistedKeys.IntroPlayed, 1);
        permissions.Granted.Add(GPS.Permission);
        Runtime.Services.Add<ILocationService>(location);
        Runtime.Services.Add<IRuntimePermissions>(permissions);
        Runtime.Services.Add<ICompass>(new FakeCompass());
        location.At(52.2148, 21.0340);
        StartGame();
        Until(() =>
        {
            if (ErrorWindowShown) TapOn(ButtonLabelled("Ponów").SceneObject);
            return SceneName == MainScene.Name;
        }, "the menu opens", 30);
    }

    /// <summary>Taps the centre of an object's rectangle, as a finger would.</summary>
    public void TapOn(SceneObject obj)
    {
        var rect = obj.GetComponent<UiRect>() ?? throw new InvalidOperationException($"'{obj.Name}' has no rectangle.");
        Vector2 c = rect.ScreenCenter;
        float k = Runtime.Screen.Width / 1080f;
        Host.Tap(c.X / k, (Runtime.Screen.Height - c.Y) / k);
    }

    /// <summary>The button whose label reads <paramref name="text"/>, among the live objects.</summary>
    public Button ButtonLabelled(string text) =>
        Runtime.FindComponents<Button>().FirstOrDefault(b => b.LabelText == text)
        ?? throw new InvalidOperationException($"No live button \"{text}\".");

    public IEnumerable<string> LiveLabels => Runtime.FindComponents<Label>().Select(l => l.Text);

    public void Dispose()
    {
        _http.Dispose();
        GameStatics.ResetAll();
    }
}
