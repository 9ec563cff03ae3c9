using System.Collections;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;

namespace Uwolnij.Game.Location;

/// <summary>
/// The game's one access point to the phone's position: permission, location service and compass,
/// a once-a-second restart of the service while it runs, and the distance and bearing helpers.
/// All state is class-level; the one component exists so that the refresh and the enable task
/// have a scene object to run on.
/// </summary>
public sealed class GPS : Component
{
    const float K = 0.017453292f;
    const float RadToDeg = 57.29578f;
    const float EarthRadius = 6371000f;
    const float RefreshInterval = 1f;
    const float EnablePollInterval = 1f;
    const float DesiredAccuracy = 10f;
    const float UpdateDistance = 10f;

    public const string Permission = Permissions.FineLocation;
    public const string ObjectName = "GPS";

    public static GPS? Instance { get; private set; }

    /// <summary>A setting that nothing reads.</summary>
    public static float Range = 50f;

    static TaskHandle? _enableTask;
    static float _nextUpdateTime;

    static Services? PlatformServices => Instance?.SceneObject.Runtime?.Services;
    static ILocationService? LocationService => PlatformServices?.Find<ILocationService>();
    static ICompass? Compass => PlatformServices?.Find<ICompass>();
    static IRuntimePermissions? RuntimePermissions => PlatformServices?.Find<IRuntimePermissions>();

    /// <summary>Latitude of the location service's latest fix, read anew on every access.</summary>
    public static float Latitude => (float)(LocationService?.LastFix.Latitude ?? 0);

    /// <summary>Longitude of the latest fix, read anew on every access.</summary>
    public static float Longitude => (float)(LocationService?.LastFix.Longitude ?? 0);

    public static bool HavePermissions => RuntimePermissions?.HasPermission(Permission) ?? false;

    /// <summary>True exactly when the location service is running.</summary>
    public static new bool Enabled => LocationService?.Status == LocationServiceStatus.Running;

    /// <summary>Start-up hook: creates the surviving "GPS" object with its component, in the runtime whose start-up hooks are running.</summary>
    /// <exception cref="InvalidOperationException">Called outside a runtime's start-up hooks.</exception>
    public static void _init() =>
        _init(Runtime.Starting ?? throw new InvalidOperationException("GPS._init runs as a start-up hook of a runtime."));

    internal static void _init(Runtime runtime)
    {
        var obj = runtime.ActiveScene is null ? new SceneObject(ObjectName, runtime.PersistentScene) : runtime.CreateObject(ObjectName);
        Instance = obj.AddComponent<GPS>();
        _enableTask = null;
        _nextUpdateTime = 0f;
        obj.KeepAcrossScenes();
    }

    internal static void ResetForTests()
    {
        Instance = null;
        Range = 50f;
        _enableTask = null;
        _nextUpdateTime = 0f;
    }

    /// <summary>Asks the platform to show its permission prompt unless the permission is granted.</summary>
    public static void TryGetPermissions()
    {
        if (!HavePermissions) RuntimePermissions?.RequestPermission(Permission);
    }

    /// <summary>Switches the service on and reports through <paramref name="callback"/> (false when it failed); ignored while an earlier call still waits.</summary>
    public static void TryEnable(Action<bool> callback)
    {
        if (_enableTask is { IsRunning: true } || Instance is null) return;
        var handle = Instance.StartTask(_enable(callback));
        // A task that finished within its first step has already cleared the handle.
        _enableTask = handle.IsRunning ? handle : null;
    }

    /// <summary>Switches the compass and the service on without waiting for them.</summary>
    public static void Enable() => _enable();

    static void _enable()
    {
        if (Compass is { } compass) compass.Enabled = true;
        LocationService?.Start(DesiredAccuracy, UpdateDistance);
        _nextUpdateTime = RealNow + RefreshInterval;
    }

    static IEnumerator _enable(Action<bool> callback)
    {
        if (Compass is { } compass) compass.Enabled = true;
        LocationService?.Start(DesiredAccuracy, UpdateDistance);
        while (LocationService?.Status == LocationServiceStatus.Initializing)
            yield return Wait.Seconds(EnablePollInterval);
        _enableTask = null;
        var status = LocationService?.Status ?? LocationServiceStatus.Failed;
        if (status == LocationServiceStatus.Running) _nextUpdateTime = RealNow + RefreshInterval;
        callback(status != LocationServiceStatus.Failed);
    }

    static float RealNow => (float)(Instance?.SceneObject.Runtime?.Clock.RealTime ?? 0);

    protected override void OnUpdate()
    {
        if (Instance != this || !Enabled) return;
        float now = (float)Time.RealTime;
        if (now < _nextUpdateTime) return;
        _nextUpdateTime = now + RefreshInterval;
        LocationService?.Start(DesiredAccuracy, UpdateDistance);
    }

    /// <summary>Great-circle distance in metres from the player to the point.</summary>
    public static float Distance(float lat, float lon) => Distance(Latitude, Longitude, lat, lon);

    /// <summary>Great-circle distance in metres (haversine), in single precision.</summary>
    public static float Distance(float lat1, float lon1, float lat2, float lon2)
    {
        float dPhi = (lat2 - lat1) * K;
        float dLambda = (lon2 - lon1) * K;
        float phi1 = lat1 * K;
        float phi2 = lat2 * K;
        float sPhi = MathF.Sin(dPhi / 2f);
        float sLambda = MathF.Sin(dLambda / 2f);
        float a = sPhi * sPhi + MathF.Cos(phi1) * MathF.Cos(phi2) * (sLambda * sLambda);
        float c = 2f * MathF.Atan2(MathF.Sqrt(a), MathF.Sqrt(1f - a));
        return c * EarthRadius;
    }

    /// <summary>Bearing from the player to the point on a north-up flat map, degrees counter-clockwise from east.</summary>
    public static float Angle(float lat, float lon) => Angle(Latitude, Longitude, lat, lon);

    /// <summary>Bearing on a locally flat north-up map: 0 east, 90 north, 180 west, −90 south.</summary>
    public static float Angle(float lat1, float lon1, float lat2, float lon2)
    {
        float x = MathF.Cos(lat1 * K) * (lon2 - lon1);
        float y = lat2 - lat1;
        return MathF.Atan2(y, x) * RadToDeg;
    }
}
