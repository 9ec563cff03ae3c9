namespace Uwolnij.Game.Platform;

/// <summary>The states of the device's location service.</summary>
public enum LocationServiceStatus { Stopped, Initializing, Running, Failed }

/// <summary>
/// One position report. Coordinates are decimal degrees (latitude positive north, longitude
/// positive east), kept in double precision here so that a simulator can move in centimetres;
/// the game reads them as single-precision floats.
/// </summary>
/// <param name="Altitude">Metres above sea level; null when the source gives none.</param>
/// <param name="HorizontalAccuracy">Radius of uncertainty in metres.</param>
/// <param name="Timestamp">Seconds since 1970-01-01 UTC.</param>
public readonly record struct LocationFix(double Latitude, double Longitude, double? Altitude, float HorizontalAccuracy, double Timestamp);

/// <summary>The device's location service. Read on the main thread only; sources that work in the background hand over their data safely.</summary>
public interface ILocationService
{
    LocationServiceStatus Status { get; }

    /// <summary>The most recent fix; before the first one, whatever the source last had (zeros when nothing).</summary>
    LocationFix LastFix { get; }

    /// <summary>Switches the service on (or asks it to refresh while it already runs).</summary>
    /// <param name="desiredAccuracy">Metres.</param>
    /// <param name="updateDistance">Metres the device must move before a new fix is reported.</param>
    void Start(float desiredAccuracy, float updateDistance);

    void Stop();
}

/// <summary>The device's compass.</summary>
public interface ICompass
{
    bool Enabled { get; set; }

    /// <summary>Degrees clockwise from true north, 0 … 360.</summary>
    float TrueHeading { get; }
}

/// <summary>Runtime permissions, as the phone's system grants them.</summary>
public interface IRuntimePermissions
{
    bool HasPermission(string name);

    /// <summary>Asks the user; returns at once, and the answer shows in <see cref="HasPermission"/> later.</summary>
    void RequestPermission(string name);
}

/// <summary>Permission names the game asks for.</summary>
public static class Permissions
{
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";
    public const string Camera = "android.permission.CAMERA";
}
