using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Location;

/// <summary>
/// Replays a GPX track on the runtime's real-time clock from the moment the service is started:
/// <see cref="Speed"/> track seconds per real second, then either staying at the last point or,
/// with <see cref="Loop"/>, starting over. An empty track makes the service fail.
/// </summary>
public sealed class GpxLocationService(GpxTrack track, Func<double> realTime, double speed = 1.0, bool loop = false)
    : ILocationService, ICourseSource
{
    double _startedAt;
    LocationServiceStatus _status = LocationServiceStatus.Stopped;

    public GpxTrack Track { get; } = track;
    public double Speed { get; } = speed > 0 ? speed : 1.0;
    public bool Loop { get; } = loop;
    public string? Name { get; init; }

    public LocationServiceStatus Status => _status;

    /// <summary>Seconds into the track now (0 before the start).</summary>
    public double TrackTime
    {
        get
        {
            if (_status != LocationServiceStatus.Running) return 0;
            double t = (realTime() - _startedAt) * Speed;
            double d = Track.Duration;
            if (Loop && d > 0) t %= d;
            return Math.Max(0, t);
        }
    }

    public bool Finished => !Loop && _status == LocationServiceStatus.Running && (realTime() - _startedAt) * Speed >= Track.Duration;

    public LocationFix LastFix
    {
        get
        {
            var p = Track.At(TrackTime);
            return new LocationFix(p.Lat, p.Lon, p.Elevation, 5f, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0);
        }
    }

    public float? Course
    {
        get
        {
            if (_status != LocationServiceStatus.Running) return null;
            var p = Track.At(TrackTime);
            return p.Speed * Speed > GpsdLocationService.CourseMinSpeed && p.Course is { } c ? (float)c : null;
        }
    }

    public void Start(float desiredAccuracy, float updateDistance)
    {
        if (_status == LocationServiceStatus.Running) return;
        if (Track.Points.Count == 0) { _status = LocationServiceStatus.Failed; return; }
        _startedAt = realTime();
        _status = LocationServiceStatus.Running;
    }

    public void Stop() => _status = LocationServiceStatus.Stopped;
}
