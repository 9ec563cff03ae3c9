using Uwolnij.Engine;
using Uwolnij.Game.Location;
using Uwolnij.Game.Platform;
using Uwolnij.TestKit;

namespace Uwolnij.Game.Tests.Location;

/// <summary>A location sensor whose state and fix the test sets.</summary>
public sealed class FakeLocationService : ILocationService
{
    public LocationServiceStatus Status { get; set; } = LocationServiceStatus.Stopped;

    /// <summary>The state a start leads to.</summary>
    public LocationServiceStatus StatusAfterStart { get; set; } = LocationServiceStatus.Initializing;

    public LocationFix LastFix { get; set; }
    public int StartCount { get; private set; }
    public (float Accuracy, float Distance) LastStart { get; private set; }

    public void At(double lat, double lon) => LastFix = new LocationFix(lat, lon, null, 5f, 0);

    public void Start(float desiredAccuracy, float updateDistance)
    {
        StartCount++;
        LastStart = (desiredAccuracy, updateDistance);
        if (Status != LocationServiceStatus.Running) Status = StatusAfterStart;
    }

    public void Stop() => Status = LocationServiceStatus.Stopped;
}

public sealed class FakeCompass : ICompass
{
    public bool Enabled { get; set; }
    public float TrueHeading { get; set; }
}

public sealed class FakePermissions : IRuntimePermissions
{
    public HashSet<string> Granted { get; } = new();
    public List<string> Requests { get; } = new();
    public bool HasPermission(string name) => Granted.Contains(name);
    public void RequestPermission(string name) => Requests.Add(name);
}

/// <summary>A headless game with fake sensors, the class-level state reset and the "GPS" object made.</summary>
public sealed class LocationWorld
{
    public LocationWorld()
    {
        Monster.MonsterData = new();
        Server.AcquiredCharacters = new();
        Host.Runtime.Services.Add<ILocationService>(Location);
        Host.Runtime.Services.Add<ICompass>(Compass);
        Host.Runtime.Services.Add<IRuntimePermissions>(Permissions);
    }

    public HeadlessHost Host { get; } = new();
    public FakeLocationService Location { get; } = new();
    public FakeCompass Compass { get; } = new();
    public FakePermissions Permissions { get; } = new();
    public Runtime Runtime => Host.Runtime;

    /// <summary>Installs the location start-up hook and loads <paramref name="build"/> as the first scene.</summary>
    public Scene Start(Action<Scene>? build = null)
    {
        Runtime.AddStartupHook(GPS._init);
        return Host.Start(build ?? (_ => { }));
    }

    public MonsterData AddCharacter(int id, double lat, double lon)
    {
        var m = new MonsterData { Id = id, Name = "Postać " + id, Lat = (float)lat, Lon = (float)lon };
        Monster.MonsterData.Add(m);
        return m;
    }
}

/// <summary>The collection of the tests that touch the game's class-level state (they share one real server).</summary>
public static class GameStateCollection
{
    public const string Name = Support.GameCollection.Name;
}
