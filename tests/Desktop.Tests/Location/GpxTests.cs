/*
 * Tests reading a GPX track and replaying it as a location service. Replay ties the service to a
 * headless host's clock, so stepping the host moves the walk along without real waiting. Expected
 * positions follow from linear interpolation between the three points of Track.
 */
using Uwolnij.Desktop.Location;
using Uwolnij.Game.Platform;
using Uwolnij.TestKit;

namespace Uwolnij.Desktop.Tests.Location;

public sealed class GpxTests
{
    // Three points 10 s apart: 100 m north, then 100 m east.
    const string Track = """
        <?xml version="1.0" encoding="UTF-8"?>
        <gpx version="1.1" creator="test" xmlns="http://www.topografix.com/GPX/1/1">
          <trk><name>Spacer</name><trkseg>
            <trkpt lat="52.0" lon="21.0"><ele>100</ele><time>2024-06-01T12:00:00Z</time></trkpt>
            <trkpt lat="52.000899322" lon="21.0"><ele>110</ele><time>2024-06-01T12:00:10Z</time></trkpt>
            <trkpt lat="52.000899322" lon="21.001460"><time>2024-06-01T12:00:20Z</time></trkpt>
          </trkseg></trk>
        </gpx>
        """;

    /// <summary>
    /// The service is started at the host's current time and keeps reading that clock, so only
    /// StepSeconds advances the replay.
    /// </summary>
    static (HeadlessHost Host, GpxLocationService Service) Replay(double speed = 1, bool loop = false)
    {
        var host = new HeadlessHost(0.1f);
        host.Start(_ => { });
        var service = new GpxLocationService(GpxTrack.Parse(Track), () => host.Clock.RealTime, speed, loop);
        service.Start(10, 10);
        return (host, service);
    }

    [Fact]
    public void The_track_is_read_with_its_timing()
    {
        var t = GpxTrack.Parse(Track);
        Assert.Equal(3, t.Points.Count);
        Assert.Equal(new[] { 0.0, 10.0, 20.0 }, t.Points.Select(p => p.Seconds));
        Assert.Equal(100, t.Points[0].Elevation);
        // The third point has no ele element, and its elevation stays null instead of becoming
        // zero.
        Assert.Null(t.Points[2].Elevation);
    }

    [Fact]
    public void It_replays_on_the_runtime_clock_and_stops_at_the_end()
    {
        var (host, gpx) = Replay();
        Assert.Equal(LocationServiceStatus.Running, gpx.Status);
        // Halfway along the first leg: half of 0.000899 degrees north, and 105 m between heights
        // of 100 and 110.
        host.StepSeconds(5);
        Assert.Equal(52.00045, gpx.LastFix.Latitude, 5);
        Assert.Equal(105, gpx.LastFix.Altitude!.Value, 3);
        Assert.Equal(0f, gpx.Course!.Value, 1);
        // Now at 15 s, halfway along the eastward leg, hence a course of 90.
        host.StepSeconds(10);
        Assert.Equal(21.00073, gpx.LastFix.Longitude, 5);
        Assert.Equal(90f, gpx.Course!.Value, 1);
        // At 45 s the 20 s track is long over: the last point is held and the course is gone.
        host.StepSeconds(30);
        Assert.True(gpx.Finished);
        Assert.Equal(52.000899322, gpx.LastFix.Latitude, 8);
        Assert.Equal(21.001460, gpx.LastFix.Longitude, 8);
        Assert.Null(gpx.Course);
    }

    [Fact]
    public void A_speed_factor_and_a_loop()
    {
        var (host, gpx) = Replay(speed: 2, loop: true);
        // 5 s at double speed is 10 s of track, exactly the second point.
        host.StepSeconds(5);
        Assert.Equal(52.000899322, gpx.LastFix.Latitude, 6);
        Assert.Equal(21.0, gpx.LastFix.Longitude, 6);
        // 12.5 s in all makes 25 s of track; less one 20 s round, that leaves 5.
        host.StepSeconds(7.5f);
        Assert.Equal(5, gpx.TrackTime, 3);
        Assert.Equal(52.00045, gpx.LastFix.Latitude, 5);
        Assert.False(gpx.Finished);
    }

    [Fact]
    public void Points_without_time_walk_at_walking_speed_and_an_empty_track_fails()
    {
        // The points are 0.00012591 degrees or 14 m apart, which at 1.4 m/s takes 10 s.
        var t = GpxTrack.Parse("""<gpx><trk><trkseg><trkpt lat="0" lon="0"/><trkpt lat="0.00012591" lon="0"/></trkseg></trk></gpx>""");
        Assert.Equal(14.0 / 1.4, t.Duration, 1);
        var empty = new GpxLocationService(GpxTrack.Parse("<gpx/>"), () => 0);
        empty.Start(10, 10);
        Assert.Equal(LocationServiceStatus.Failed, empty.Status);
    }

    [Fact]
    public void A_document_type_declaration_is_refused()
    {
        // The entity refers to a local file; parsing must stop with an XmlException rather than
        // put that file's text into the track.
        const string evil = """<?xml version="1.0"?><!DOCTYPE gpx [<!ENTITY x SYSTEM "file:///etc/passwd">]><gpx>&x;</gpx>""";
        Assert.ThrowsAny<System.Xml.XmlException>(() => GpxTrack.Parse(evil));
    }
}
