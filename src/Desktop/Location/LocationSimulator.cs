using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Location;

/// <summary>Keys of the walking simulator, as flags so that several can be held at once.</summary>
[Flags]
public enum SimKeys
{
    None = 0,
    Forward = 1,
    Back = 2,
    Left = 4,
    Right = 8,
    TurnLeft = 16,
    TurnRight = 32,
    Run = 64,
}

/// <summary>
/// A simulated phone position and heading, walked with keys and moved by the device panel, with
/// the location service's state machine: started, it initialises for <see cref="StartupDelay"/>
/// real seconds (and for as long as no start position is known), then runs. The device's location
/// switch and a fault can be set from the panel. No window needed: the panel maps keys and
/// clicks to these methods.
/// </summary>
public sealed class LocationSimulator : ILocationService
{
    public const double WalkSpeed = 1.4, RunSpeed = 4.0, TurnSpeed = 90.0;
    /// <summary>Metres per degree of latitude on the sphere the game measures with.</summary>
    public const double MetresPerDegree = 6371000.0 * Math.PI / 180.0;

    readonly Func<double> _realTime;
    readonly double _unixAtZero;
    LocationServiceStatus _status = LocationServiceStatus.Stopped;
    double _readyAt;
    double _lat, _lon;

    /// <param name="realTime">Real seconds of the runtime's clock.</param>
    /// <param name="start">Start position, or null to wait for <see cref="StartPosition"/>.</param>
    public LocationSimulator(Func<double> realTime, (double Lat, double Lon)? start = null)
    {
        _realTime = realTime;
        _unixAtZero = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0 - realTime();
        if (start is { } s) JumpTo(s.Lat, s.Lon);
    }

    /// <summary>Asked each time the position is still unknown (the game-area centre once the configuration is in).</summary>
    public Func<(double Lat, double Lon)?>? StartPosition { get; set; }

    public double StartupDelay { get; set; } = 0.5;

    public bool HasPosition { get; private set; }
    public double Latitude { get { EnsurePosition(); return _lat; } }
    public double Longitude { get { EnsurePosition(); return _lon; } }

    /// <summary>Degrees clockwise from north, 0 … 360.</summary>
    public double Heading { get; private set; }

    /// <summary>The device's location switch; off stops the service and keeps it from starting.</summary>
    public bool DeviceLocationOn { get; private set; } = true;

    /// <summary>A fault: the running service fails, and a start ends in failure.</summary>
    public bool Faulty { get; private set; }

    public float Accuracy { get; set; } = 5f;
    public float LastDesiredAccuracy { get; private set; }
    public float LastUpdateDistance { get; private set; }
    public int StartCount { get; private set; }

    #region Location service
    public LocationServiceStatus Status
    {
        get
        {
            if (_status == LocationServiceStatus.Initializing && _realTime() >= _readyAt)
            {
                if (Faulty) _status = LocationServiceStatus.Failed;
                else if (HasPositionNow()) _status = LocationServiceStatus.Running;
            }
            return _status;
        }
    }

    public LocationFix LastFix => new(Latitude, Longitude, null, Accuracy, _unixAtZero + _realTime());

    public void Start(float desiredAccuracy, float updateDistance)
    {
        StartCount++;
        LastDesiredAccuracy = desiredAccuracy;
        LastUpdateDistance = updateDistance;
        if (!DeviceLocationOn) return;
        var s = Status;
        if (s == LocationServiceStatus.Running || s == LocationServiceStatus.Initializing) return;
        _status = LocationServiceStatus.Initializing;
        _readyAt = _realTime() + StartupDelay;
    }

    public void Stop() => _status = LocationServiceStatus.Stopped;

    public void SetDeviceLocation(bool on)
    {
        DeviceLocationOn = on;
        if (!on) _status = LocationServiceStatus.Stopped;
    }

    public void SetFaulty(bool faulty)
    {
        Faulty = faulty;
        if (faulty && _status == LocationServiceStatus.Running) _status = LocationServiceStatus.Failed;
    }
    #endregion

    #region Moving
    public void JumpTo(double lat, double lon)
    {
        _lat = Math.Clamp(lat, -90, 90);
        _lon = WrapLongitude(lon);
        HasPosition = true;
    }

    /// <summary>Turns by <paramref name="degrees"/>, positive clockwise.</summary>
    public void TurnBy(double degrees) => Heading = WrapHeading(Heading + degrees);

    public void SetHeading(double degrees) => Heading = WrapHeading(degrees);

    /// <summary>Moves <paramref name="forward"/> metres along the heading and <paramref name="right"/> metres to its right.</summary>
    public void Walk(double forward, double right)
    {
        EnsurePosition();
        if (!HasPosition) return;
        double h = Heading * Math.PI / 180.0;
        double north = forward * Math.Cos(h) - right * Math.Sin(h);
        double east = forward * Math.Sin(h) + right * Math.Cos(h);
        double lat = _lat + north / MetresPerDegree;
        double cos = Math.Max(1e-6, Math.Cos(_lat * Math.PI / 180.0));
        double lon = _lon + east / (MetresPerDegree * cos);
        JumpTo(lat, lon);
    }

    /// <summary>One frame of held keys: walking 1.4 m/s (running 4 m/s), turning 90°/s.</summary>
    public void ApplyKeys(SimKeys keys, double seconds)
    {
        if (seconds <= 0) return;
        int turn = (Has(keys, SimKeys.TurnRight) ? 1 : 0) - (Has(keys, SimKeys.TurnLeft) ? 1 : 0);
        if (turn != 0) TurnBy(turn * TurnSpeed * seconds);
        double f = (Has(keys, SimKeys.Forward) ? 1 : 0) - (Has(keys, SimKeys.Back) ? 1 : 0);
        double r = (Has(keys, SimKeys.Right) ? 1 : 0) - (Has(keys, SimKeys.Left) ? 1 : 0);
        if (f == 0 && r == 0) return;
        double len = Math.Sqrt(f * f + r * r);
        double step = (Has(keys, SimKeys.Run) ? RunSpeed : WalkSpeed) * seconds / len;
        Walk(f * step, r * step);
    }
    #endregion

    // A mask test rather than Enum.HasFlag, which boxes until the JIT has optimised its caller (the panel calls this every frame).
    static bool Has(SimKeys keys, SimKeys key) => (keys & key) != 0;

    bool HasPositionNow()
    {
        EnsurePosition();
        return HasPosition;
    }

    void EnsurePosition()
    {
        if (HasPosition || StartPosition?.Invoke() is not { } p) return;
        JumpTo(p.Lat, p.Lon);
    }

    static double WrapHeading(double d)
    {
        d %= 360.0;
        return d < 0 ? d + 360.0 : d;
    }

    static double WrapLongitude(double lon)
    {
        lon = (lon + 180.0) % 360.0;
        if (lon < 0) lon += 360.0;
        return lon - 180.0;
    }
}
