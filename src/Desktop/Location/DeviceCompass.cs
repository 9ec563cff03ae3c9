using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Location;

/// <summary>A location source that knows the direction of travel while the device moves.</summary>
public interface ICourseSource
{
    /// <summary>Degrees clockwise from true north while moving fast enough to tell; otherwise null.</summary>
    float? Course { get; }
}

/// <summary>
/// The compass: the direction of travel of a real track while it moves, else the heading that
/// the device panel sets.
/// </summary>
public sealed class DeviceCompass(LocationSimulator panel, ICourseSource? course = null) : ICompass
{
    public bool Enabled { get; set; }

    public float TrueHeading => course?.Course ?? (float)panel.Heading;
}
