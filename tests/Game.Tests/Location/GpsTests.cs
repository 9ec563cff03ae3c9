/*
 * Exercises the GPS component through its static methods against a simulated location service,
 * compass and permission store. Each test sets up a LocationWorld, starts it, calls GPS, and then
 * changes the service status or steps the host to let time pass. Two timers matter: the periodic
 * refresh runs on real time, while the wait inside TryEnable runs on game time and stops with
 * TimeScale at 0.
 */
using Uwolnij.Engine;
using Uwolnij.Game.Location;
using Uwolnij.Game.Platform;

using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.Location;

[Collection(GameCollection.Name)]
public sealed class GpsTests
{
    [Fact]
    public void Init_makes_one_GPS_object_that_survives_scene_changes()
    {
        var w = new LocationWorld();
        // The second scene has to be registered before it can be loaded by name. It is empty, so a
        // GPS object found there can only have been carried over.
        w.Runtime.RegisterScene("Other", _ => { });
        w.Start();
        var gps = GPS.Instance;
        Assert.NotNull(gps);
        Assert.Equal("GPS", gps!.SceneObject.Name);
        w.Runtime.LoadScene("Other");
        w.Host.Step(2);
        Assert.Equal("Other", w.Runtime.ActiveScene!.Name);
        Assert.Same(gps, w.Runtime.FindObject("GPS")?.GetComponent<GPS>());
        Assert.True(gps.SceneObject.Exists);
    }

    [Fact]
    public void The_players_overloads_read_the_latest_fix_on_every_access()
    {
        var w = new LocationWorld();
        w.Start();
        w.Location.At(52.0, 21.0);
        Assert.Equal(GPS.Distance(52f, 21f, 52.001f, 21.001f), GPS.Distance(52.001f, 21.001f));
        Assert.Equal(GPS.Angle(52f, 21f, 52.001f, 21.001f), GPS.Angle(52.001f, 21.001f));
        // No step follows the move, so the values below must come straight from the service and
        // not from a copy refreshed each frame.
        w.Location.At(0, 0);
        Assert.Equal(0f, GPS.Latitude);
        Assert.InRange(GPS.Distance(0f, 1f), 111194.92f, 111194.94f);
    }

    [Fact]
    public void Permission_is_asked_for_only_while_missing()
    {
        var w = new LocationWorld();
        w.Start();
        Assert.False(GPS.HavePermissions);
        GPS.TryGetPermissions();
        Assert.Equal(new[] { "android.permission.ACCESS_FINE_LOCATION" }, w.Permissions.Requests);
        // Granting the permission changes what HavePermissions reports at once, and the next
        // TryGetPermissions then adds no request to the one already recorded.
        w.Permissions.Granted.Add(Permissions.FineLocation);
        Assert.True(GPS.HavePermissions);
        GPS.TryGetPermissions();
        Assert.Single(w.Permissions.Requests);
    }

    /// <summary>
    /// Only Failed is reported as false. Stopped ends the wait with true as well, although
    /// GPS.Enabled is then false, so the callback's value alone does not prove that the service
    /// runs.
    /// </summary>
    [Theory]
    [InlineData(LocationServiceStatus.Running, true)]
    [InlineData(LocationServiceStatus.Stopped, true)]
    [InlineData(LocationServiceStatus.Failed, false)]
    public void TryEnable_waits_while_initializing_then_reports(LocationServiceStatus outcome, bool expected)
    {
        var w = new LocationWorld();
        w.Start();
        var results = new List<bool>();
        GPS.TryEnable(results.Add);
        Assert.True(w.Compass.Enabled);
        Assert.Equal((10f, 10f), w.Location.LastStart);
        Assert.Equal(LocationServiceStatus.Initializing, w.Location.Status);
        w.Host.StepSeconds(3);
        // Three seconds pass without a callback because the status is still Initializing; there is
        // no timeout within that span.
        Assert.Empty(results);
        w.Location.Status = outcome;
        // Slightly more than a second, enough for the wait to look at the status once more.
        w.Host.StepSeconds(1.1f);
        Assert.Equal(new[] { expected }, results);
        Assert.Equal(outcome == LocationServiceStatus.Running, GPS.Enabled);
    }

    [Fact]
    public void A_second_TryEnable_while_waiting_is_ignored_and_its_callback_dropped()
    {
        var w = new LocationWorld();
        w.Start();
        var first = new List<bool>();
        var second = new List<bool>();
        GPS.TryEnable(first.Add);
        GPS.TryEnable(second.Add);
        // Checked before any time passes, so it counts only starts made by the two TryEnable
        // calls.
        Assert.Equal(1, w.Location.StartCount);
        w.Location.Status = LocationServiceStatus.Running;
        w.Host.StepSeconds(2);
        Assert.Equal(new[] { true }, first);
        Assert.Empty(second);

        // Once the first has finished, a new call runs again.
        GPS.TryEnable(second.Add);
        // The service is already running, so the callback comes within the call itself and no step
        // is needed.
        Assert.Equal(new[] { true }, second);
    }

    [Fact]
    public void Refresh_restarts_a_running_service_once_a_second_of_real_time_even_with_time_stopped()
    {
        var w = new LocationWorld();
        // Makes each start lead straight to Running. The refresh acts only on a running service,
        // so it would not repeat if a start left it initializing.
        w.Location.StatusAfterStart = LocationServiceStatus.Running;
        w.Start();
        GPS.Enable();
        Assert.Equal(1, w.Location.StartCount);
        w.Runtime.Clock.TimeScale = 0f;
        w.Host.StepSeconds(3.05f);
        // One start from Enable plus three refreshes, at about one, two and three seconds. The
        // extra 0.05 s makes sure the third has happened.
        Assert.Equal(4, w.Location.StartCount);
    }

    [Fact]
    public void Refresh_never_starts_a_service_that_is_not_running()
    {
        var w = new LocationWorld();
        w.Start();
        w.Host.StepSeconds(3);
        Assert.Equal(0, w.Location.StartCount);
        // Failed is tried after the initial status, so the refresh is shown to leave both alone
        // and not to revive a failed service.
        w.Location.Status = LocationServiceStatus.Failed;
        w.Host.StepSeconds(3);
        Assert.Equal(0, w.Location.StartCount);
    }

    [Fact]
    public void With_time_stopped_the_enable_wait_does_not_advance()
    {
        var w = new LocationWorld();
        w.Start();
        var results = new List<bool>();
        w.Runtime.Clock.TimeScale = 0f;
        GPS.TryEnable(results.Add);
        // The status is already Running, yet the wait cannot notice it while game time stands
        // still. Once TimeScale is back at 1, a little over a second is enough for the callback.
        w.Location.Status = LocationServiceStatus.Running;
        w.Host.StepSeconds(5);
        Assert.Empty(results);
        w.Runtime.Clock.TimeScale = 1f;
        w.Host.StepSeconds(1.1f);
        Assert.Equal(new[] { true }, results);
    }
}
