using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game;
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
        "Main", "Game",
    ];

    public static World Create(string name)
    {
        if (name == "empty") return Empty();
        if (name.StartsWith("objects-", StringComparison.Ordinal)) return Objects(int.Parse(name[8..]), overlap: false);
        if (name.StartsWith("overlap-", StringComparison.Ordinal)) return Objects(int.Parse(name[8..]), overlap: true);
        if (name == MainScene.Name) return MainMenu();
        if (name == GameScene.SceneName) return Game();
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
        public void Open(string url) { }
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
    #endregion
}
