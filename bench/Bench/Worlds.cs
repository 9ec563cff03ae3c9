using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game;
using Uwolnij.Game.ExplorationMode;
using Uwolnij.Game.Location;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Scenes;

namespace Uwolnij.Bench;

/// <summary>A runtime set up for timing: stepping it runs one frame.</summary>
sealed class World
{
    public World(Runtime runtime, Action? beforeStep = null)
    {
        Runtime = runtime;
        _beforeStep = beforeStep;
    }

    readonly Action? _beforeStep;
    public Runtime Runtime { get; }
    public int Errors { get; set; }

    /// <summary>Something a scenario counts (e.g. missiles thrown), reported per 1,000 timed frames when named.</summary>
    public long Events { get; set; }
    public string? EventName { get; set; }

    public void Step()
    {
        _beforeStep?.Invoke();
        Runtime.Step(1f / 60f);
    }
}

/// <summary>The scenarios the frame bench times, each built as the game or a test would build it.</summary>
static class Worlds
{
    public static readonly string[] Names =
    [
        "empty",
        "objects-100", "objects-1000", "objects-5000",
        "overlap-100", "overlap-1000", "overlap-5000",
        "Main", "Game", "Game-poster", "Game-catch",
    ];

    public static World Create(string name)
    {
        if (name == "empty") return Empty();
        if (name.StartsWith("objects-", StringComparison.Ordinal)) return Objects(int.Parse(name[8..]), overlap: false);
        if (name.StartsWith("overlap-", StringComparison.Ordinal)) return Objects(int.Parse(name[8..]), overlap: true);
        if (name == MainScene.Name) return MainMenu();
        if (name == GameScene.SceneName) return Game();
        if (name == "Game-poster") return GamePoster();
        if (name == "Game-catch") return GameCatch();
        throw new ArgumentException($"unknown scenario '{name}'; known: {string.Join(", ", Names)}");
    }

    static Runtime NewRuntime() => new(new ConsoleLogSink { MinimumLevel = Engine.LogLevel.Warning });

    static World Watch(Runtime runtime, Action? beforeStep = null)
    {
        var w = new World(runtime, beforeStep);
        runtime.ExceptionReported += (_, _) => w.Errors++;
        return w;
    }

    static World Empty()
    {
        var runtime = NewRuntime();
        runtime.RegisterScene("Empty", _ => { });
        runtime.LoadScene("Empty");
        return Watch(runtime);
    }

    /// <summary>
    /// N objects, each turning every frame, running a task that waits 0.1 s at a time, and holding a
    /// trigger sphere that counts its contacts. Apart, the spheres never touch; overlapping, they
    /// stand on a grid one diameter apart and sway along x, so neighbours keep touching and parting.
    /// </summary>
    static World Objects(int count, bool overlap)
    {
        var runtime = NewRuntime();
        runtime.RegisterScene("Objects", scene =>
        {
            float spacing = overlap ? 1f : 2f;
            for (int i = 0; i < count; i++)
            {
                var o = scene.Create("o" + i);
                var spin = o.AddComponent<Spin>();
                spin.Home = new Vector3(i % 100 * spacing, 0, i / 100 * spacing);
                spin.Sway = overlap ? 0.3f : 0f;
                spin.Phase = i * 0.7f;
                o.AddComponent<Waiter>();
                o.AddComponent<ContactCounter>();
                o.AddComponent<SphereCollider>().Radius = 0.5f;
                o.Transform.LocalPosition = spin.Home;
            }
        });
        runtime.LoadScene("Objects");
        return Watch(runtime);
    }

    sealed class Spin : Component
    {
        public Vector3 Home;
        public float Sway;
        public float Phase;

        protected override void OnUpdate()
        {
            Transform.Rotate(new Vector3(0, 90 * Time.DeltaTime, 0));
            if (Sway != 0) Transform.LocalPosition = Home + new Vector3(Sway * MathF.Sin((float)Time.GameTime * 3f + Phase), 0, 0);
        }
    }

    sealed class Waiter : Component
    {
        // One wait object, yielded again and again: timed waits start counting when yielded.
        readonly Wait _tenth = Wait.Seconds(0.1f);

        protected override void OnStart() => StartTask(Loop());

        System.Collections.IEnumerator Loop()
        {
            while (true) yield return _tenth;
        }
    }

    sealed class ContactCounter : Component
    {
        public int Contacts;
        protected override void OnTriggerEnter(Collider other) => Contacts++;
    }

    #region The game's scenes
    const double Lat = 52.2297, Lon = 21.0122;

    sealed class FixedLocation : ILocationService
    {
        public LocationServiceStatus Status { get; set; } = LocationServiceStatus.Running;
        public LocationFix LastFix { get; set; } = new(Lat, Lon, null, 5f, 0);
        public void Start(float desiredAccuracy, float updateDistance) => Status = LocationServiceStatus.Running;
        public void Stop() => Status = LocationServiceStatus.Stopped;
    }

    /// <summary>
    /// An AR camera whose pose and tracked targets the bench sets; <see cref="Advance"/> reports what
    /// was shown since the last frame. Nothing in it allocates per frame.
    /// </summary>
    sealed class BenchArCamera : IArCamera
    {
        readonly Dictionary<string, ArPose> _tracked = new(StringComparer.Ordinal);
        readonly List<string> _found = new();
        long _frame = -1;

        public bool IsInitialized { get; private set; }
        public void Initialize() => IsInitialized = true;
        public ArPose CameraPose { get; set; } = ArPose.Identity;
        public float VerticalFieldOfView => 60f;
        public Texture? Feed => null;
        public event Action<string, bool>? TrackingChanged;

        /// <summary>The target is seen at <paramref name="pose"/>; found at the next frame when it was not tracked.</summary>
        public void Show(string target, ArPose pose)
        {
            if (!_tracked.ContainsKey(target)) _found.Add(target);
            _tracked[target] = pose;
        }

        public void Advance(long frame)
        {
            if (frame == _frame) return;
            _frame = frame;
            foreach (var name in _found) TrackingChanged?.Invoke(name, true);
            _found.Clear();
        }

        public bool IsTracked(string target) => _tracked.ContainsKey(target) && !_found.Contains(target);
        public bool TryGetTargetPose(string target, out ArPose pose) => _tracked.TryGetValue(target, out pose) && !_found.Contains(target);
        public void PlaceInFront(string target, float distance) { }
        public void RemovePlaced(string target) { }
    }

    /// <summary>Counts the missiles of the wand alive in the scene (added to the wand's missile template).</summary>
    sealed class InFlight : Component
    {
        public static int Count;
        protected override void OnEnable() => Count++;
        protected override void OnDisable() => Count--;
    }

    sealed class TurningCompass : ICompass
    {
        public bool Enabled { get; set; } = true;
        public float TrueHeading { get; set; }
    }

    sealed class AllGranted : IRuntimePermissions
    {
        public bool HasPermission(string name) => true;
        public void RequestPermission(string name) { }
    }

    sealed class NoBrowser : IBrowser
    {
        public Task<bool> Open(string url) => Task.FromResult(true);
    }

    /// <summary>Fake sensors and class-level state of a player standing inside the game area, data loaded.</summary>
    static (Runtime, TurningCompass) GameRuntime()
    {
        var runtime = NewRuntime();
        var compass = new TurningCompass();
        var s = runtime.Services;
        s.Add<ILocationService>(new FixedLocation());
        s.Add<ICompass>(compass);
        s.Add<IRuntimePermissions>(new AllGranted());
        var store = new MemoryKeyValueStore();
        store.SetInt(PersistedKeys.IntroPlayed, 1);
        s.Add<IKeyValueStore>(store);
        s.Add<IBrowser>(new NoBrowser());
        GameController.GameLat = (float)Lat;
        GameController.GameLon = (float)Lon;
        GameController.DistanceField = 1000f;
        GameController.DistanceMonster = 20f;
        GameController.DataLoaded = true;
        // The seven characters around the player: near ones inside the radar, far ones on its rim, one beyond it.
        Monster.MonsterData = new();
        float[] metres = [10, 25, 40, 60, 80, 95, 300];
        for (int i = 0; i < metres.Length; i++)
        {
            double bearing = i * 51.0 * Math.PI / 180.0;
            const double perDegree = 6371000.0 * Math.PI / 180.0;
            Monster.MonsterData.Add(new MonsterData
            {
                Id = i + 1,
                Name = "Postać " + (i + 1),
                Scale = 1f,
                Offset = Vector3.Zero,
                Lat = (float)(Lat + metres[i] * Math.Cos(bearing) / perDegree),
                Lon = (float)(Lon + metres[i] * Math.Sin(bearing) / (perDegree * Math.Cos(Lat * Math.PI / 180.0))),
            });
        }
        Server.AcquiredCharacters = new();
        runtime.AddStartupHook(GPS._init);
        return (runtime, compass);
    }

    static World MainMenu()
    {
        var (runtime, _) = GameRuntime();
        MainScene.Register(runtime);
        runtime.LoadScene(MainScene.Name);
        return Watch(runtime);
    }

    static World Game()
    {
        var (runtime, compass) = GameRuntime();
        GameScene.Register(runtime);
        runtime.LoadScene(GameScene.SceneName);
        // The phone turns slowly, so the radar turns and its markers move every frame.
        return Watch(runtime, () => compass.TrueHeading = (compass.TrueHeading + 0.5f) % 360f);
    }

    /// <summary>
    /// The "Game" scene on the map with the player at character 1's place, the AR camera tracking its
    /// poster 3 m ahead and the character standing on it; the compass turns and the camera sways a
    /// little every frame, so the radar, the AR camera and the poster's object move every frame.
    /// </summary>
    static (World, BenchArCamera, Runtime) PosterWorld(Action<BenchArCamera>? everyFrame = null)
    {
        var (runtime, compass) = GameRuntime();
        var ar = new BenchArCamera();
        runtime.Services.Add<IArCamera>(ar);
        GameScene.Register(runtime);
        runtime.LoadScene(GameScene.SceneName);
        // Stand on character 1's place (the nearest one, 10 m north of the area's centre).
        var fix = runtime.Services.Find<ILocationService>()!;
        ((FixedLocation)fix).LastFix = new LocationFix(Monster.MonsterData[0].Lat, Monster.MonsterData[0].Lon, null, 5f, 0);
        ar.Show(ArTargets.ForCharacter(1), new ArPose(new Vector3(0, 1.5f, 3f), Euler.FromDegrees(-90, 0, 0)));
        float t = 0;
        var world = Watch(runtime, () =>
        {
            compass.TrueHeading = (compass.TrueHeading + 0.5f) % 360f;
            t += 1f / 60f;
            ar.CameraPose = new ArPose(new Vector3(0.05f * MathF.Sin(t), 1.5f, 0), Euler.FromDegrees(2f * MathF.Sin(t * 0.7f), 3f * MathF.Sin(t), 0));
            everyFrame?.Invoke(ar);
        });
        return (world, ar, runtime);
    }

    static World GamePoster()
    {
        var (world, _, runtime) = PosterWorld();
        for (int i = 0; i < 10; i++) world.Step();
        int shown = runtime.FindComponents<Monster>().Count();
        if (GameController.State != GameState.Map || shown != 1)
            throw new InvalidOperationException($"Game-poster: the character did not appear on its poster (state {GameController.State}, {shown} characters).");
        return world;
    }

    /// <summary>
    /// The "Game" scene in a catch: the character of the poster world is hit on the map with an
    /// aimed swipe, is held in front of the player, and swipes (free throws, aimed ones after five
    /// misses) keep 20 missiles in flight, a new one as soon as one ends. The character is given hit
    /// points enough that the catch never ends.
    /// </summary>
    static World GameCatch()
    {
        const int Missiles = 20;
        PlayerController? player = null;
        World? counted = null;
        int swipe = 0;
        void Throw()
        {
            if (counted is not null) counted.Events++;
            // Upward swipes fanning out left and right of the middle, each of two samples.
            float x = ((swipe++ * 7) % 11 - 5) * 0.08f;
            player!.AddPosition(new Vector2(x * 0.5f, -0.4f));
            player.AddPosition(new Vector2(x, 0.5f));
            player.TryReleaseMissile();
        }
        var (world, _, runtime) = PosterWorld(_ =>
        {
            if (player is null || GameController.State != GameState.MonsterCatch) return;
            while (InFlight.Count < Missiles) Throw();
        });
        var rig = runtime.FindComponent<PlayerController>()!;
        rig.GetComponentInChildren<Wand>()!.MissileTemplate!.AddComponent<InFlight>();
        for (int i = 0; i < 10; i++) world.Step();
        player = rig;
        for (int i = 0; i < 600 && GameController.State == GameState.Map; i++)
        {
            if (InFlight.Count == 0) Throw();
            world.Step();
        }
        var held = rig.MonsterAttachPoint!.SceneObject.GetComponentInChildren<Monster>();
        if (GameController.State != GameState.MonsterCatch || held is null)
            throw new InvalidOperationException($"Game-catch: no catch started (state {GameController.State}).");
        held.Hp = int.MaxValue;
        for (int i = 0; i < 10; i++) world.Step();
        counted = world;
        world.EventName = "missiles thrown";
        if (InFlight.Count != Missiles)
            throw new InvalidOperationException($"Game-catch: {InFlight.Count} missiles in flight, not {Missiles}.");
        return world;
    }
    #endregion
}
