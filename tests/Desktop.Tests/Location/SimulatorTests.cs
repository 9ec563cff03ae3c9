/*
 * Checks the simulated location source and what surrounds it: walking by keys, service status,
 * option parsing, the panel's map projection and text wrapping, and registration with the runtime.
 * Simulator tests run on a hand-driven clock, so a status change comes from moving that clock or
 * calling the simulator, not from waiting. Walks are fed as frames of 1/60 second and measured
 * with GpxTrack's distance and bearing. The registration tests at the end build a whole headless
 * host and look the services up in it.
 */
using Uwolnij.Desktop.Panel;
using System.Numerics;
using Uwolnij.Desktop.Location;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Tests.Location;

public sealed class SimulatorTests
{
    /// <summary>
    /// The simulator reads this field through a closure, so adding to it advances time for a
    /// simulator that already exists.
    /// </summary>
    double _now;
    LocationSimulator NewSim((double, double)? at = null) => new(() => _now, at ?? (52.2297, 21.0122));

    static double Metres(LocationSimulator a, double lat, double lon) => GpxTrack.Metres(lat, lon, a.Latitude, a.Longitude);

    /// <summary>
    /// Walking is 1.4 m/s (14 m in 10 s) and running 4 m/s. Bearings are relative to the heading:
    /// facing 90, a step left goes to 0. Forward with right still covers 14 m rather than about
    /// 19.8, so the combined direction has to be normalised.
    /// </summary>
    [Theory]
    [InlineData(SimKeys.Forward, 0, 10, 14.0, 0)]
    [InlineData(SimKeys.Forward | SimKeys.Run, 0, 10, 40.0, 0)]
    [InlineData(SimKeys.Back, 0, 5, 7.0, 180)]
    [InlineData(SimKeys.Right, 0, 10, 14.0, 90)]
    [InlineData(SimKeys.Left, 90, 10, 14.0, 0)]
    [InlineData(SimKeys.Forward | SimKeys.Right, 0, 10, 14.0, 45)]
    public void Walking_moves_the_expected_metres_in_the_expected_direction(SimKeys keys, double heading, double seconds, double metres, double bearing)
    {
        var sim = NewSim();
        sim.SetHeading(heading);
        double lat = sim.Latitude, lon = sim.Longitude;
        for (int i = 0; i < seconds * 60; i++) sim.ApplyKeys(keys, 1.0 / 60);
        Assert.Equal(metres, Metres(sim, lat, lon), 2);
        Assert.Equal(bearing, GpxTrack.Bearing(lat, lon, sim.Latitude, sim.Longitude), 1);
        // Walking sideways or backwards must leave the heading alone; the turn keys are tested
        // separately.
        Assert.Equal(heading, sim.Heading, 6);
    }

    [Fact]
    public void Q_and_E_turn_90_degrees_a_second_and_wrap()
    {
        var sim = NewSim();
        for (int i = 0; i < 60; i++) sim.ApplyKeys(SimKeys.TurnRight, 1.0 / 60);
        Assert.Equal(90, sim.Heading, 4);
        for (int i = 0; i < 120; i++) sim.ApplyKeys(SimKeys.TurnLeft, 1.0 / 60);
        // Two seconds of left turn take 90 down to -90, which must read as 270. The next turn goes
        // past the other end: 270 + 100 = 370, read as 10.
        Assert.Equal(270, sim.Heading, 4);
        sim.TurnBy(100);
        Assert.Equal(10, sim.Heading, 4);
    }

    [Fact]
    public void The_game_float_distance_agrees_with_the_walk()
    {
        var sim = NewSim();
        float lat = (float)sim.Latitude, lon = (float)sim.Longitude;
        for (int i = 0; i < 600; i++) sim.ApplyKeys(SimKeys.Forward, 1.0 / 60);
        var fix = sim.LastFix;
        // The tolerance is wide because a float near latitude 52 has steps of about 0.000004
        // degrees, roughly 0.4 m on the ground.
        Assert.Equal(14f, Game.Location.GPS.Distance(lat, lon, (float)fix.Latitude, (float)fix.Longitude), 0.5f);
    }

    [Fact]
    public void Jumping_to_a_character_puts_the_fix_there()
    {
        var sim = NewSim();
        var m = new Game.MonsterData { Id = 3, Lat = 52.2401f, Lon = 21.0001f };
        sim.JumpTo(m.Lat, m.Lon);
        // Exact equality is fair here: a float widened to double and cast back keeps its value, so
        // a difference would mean the jump moved the position.
        Assert.Equal(m.Lat, (float)sim.LastFix.Latitude);
        Assert.Equal(m.Lon, (float)sim.LastFix.Longitude);
    }

    [Fact]
    public void The_service_initializes_then_runs_and_the_panel_can_switch_it_off_or_break_it()
    {
        var sim = NewSim();
        Assert.Equal(LocationServiceStatus.Stopped, sim.Status);
        sim.Start(10, 10);
        Assert.Equal(LocationServiceStatus.Initializing, sim.Status);
        // Moving the clock is enough to finish initialization; no update call stands between this
        // and the status check.
        _now += 0.6;
        Assert.Equal(LocationServiceStatus.Running, sim.Status);
        // Starting a running service must not send it back to Initializing.
        sim.Start(10, 10);
        Assert.Equal(LocationServiceStatus.Running, sim.Status);

        sim.SetFaulty(true);
        Assert.Equal(LocationServiceStatus.Failed, sim.Status);
        // A start while the fault is set must not clear it, even once the initialization time has
        // passed.
        sim.Start(10, 10);
        _now += 0.6;
        Assert.Equal(LocationServiceStatus.Failed, sim.Status);
        sim.SetFaulty(false);
        // After the fault is cleared, the test starts the service again before expecting it to
        // run.
        sim.Start(10, 10);
        _now += 0.6;
        Assert.Equal(LocationServiceStatus.Running, sim.Status);

        sim.SetDeviceLocation(false);
        Assert.Equal(LocationServiceStatus.Stopped, sim.Status);
        sim.Start(10, 10);
        _now += 0.6;
        Assert.Equal(LocationServiceStatus.Stopped, sim.Status);
    }

    [Fact]
    public void Without_a_start_position_it_waits_for_the_game_area_centre()
    {
        (double, double)? centre = null;
        var sim = new LocationSimulator(() => _now) { StartPosition = () => centre };
        sim.Start(10, 10);
        // Five seconds is far beyond the 0.6 that suffices elsewhere, so the missing position is
        // what holds the service back.
        _now += 5;
        Assert.Equal(LocationServiceStatus.Initializing, sim.Status);
        // Only the captured variable changes, with no call to the simulator, so StartPosition has
        // to be asked again after it has returned null.
        centre = (50.0615, 19.9373);
        Assert.Equal(LocationServiceStatus.Running, sim.Status);
        Assert.Equal(50.0615, sim.LastFix.Latitude, 9);
    }

    [Theory]
    [InlineData("sim", LocationSourceKind.Sim, "127.0.0.1", 2947, null, 1.0, false)]
    [InlineData("", LocationSourceKind.Sim, "127.0.0.1", 2947, null, 1.0, false)]
    [InlineData("gpsd", LocationSourceKind.Gpsd, "127.0.0.1", 2947, null, 1.0, false)]
    [InlineData("gpsd:10.0.0.5:3000", LocationSourceKind.Gpsd, "10.0.0.5", 3000, null, 1.0, false)]
    [InlineData("gpsd:2950", LocationSourceKind.Gpsd, "127.0.0.1", 2950, null, 1.0, false)]
    [InlineData("gpsd:[::1]:2948", LocationSourceKind.Gpsd, "::1", 2948, null, 1.0, false)]
    [InlineData("gpx:walk.gpx", LocationSourceKind.Gpx, "127.0.0.1", 2947, "walk.gpx", 1.0, false)]
    [InlineData("gpx:tracks/a@b.gpx@2.5,loop", LocationSourceKind.Gpx, "127.0.0.1", 2947, "tracks/a@b.gpx", 2.5, true)]
    [InlineData("gpx:walk.gpx,loop", LocationSourceKind.Gpx, "127.0.0.1", 2947, "walk.gpx", 1.0, true)]
    public void Location_option_forms(string text, LocationSourceKind kind, string host, int port, string? file, double speed, bool loop) =>
        Assert.Equal(new LocationSourceOptions(kind, host, port, file, speed, loop), LocationSourceOptions.Parse(text));

    /// <summary>
    /// In turn: an unknown source, a port above 65535, an empty file name and a speed of zero.
    /// </summary>
    [Theory]
    [InlineData("gps")]
    [InlineData("gpsd:host:99999")]
    [InlineData("gpx:")]
    [InlineData("gpx:a.gpx@0")]
    public void Bad_location_options_are_refused(string text) =>
        Assert.Throws<ArgumentException>(() => LocationSourceOptions.Parse(text));

    [Fact]
    public void At_reads_lat_lon_and_refuses_nonsense()
    {
        Assert.Equal((52.1, -3.25), LocationSourceOptions.ParseAt("52.1,-3.25"));
        // A missing option is not an error and gives null; malformed text and a latitude beyond 90
        // throw.
        Assert.Null(LocationSourceOptions.ParseAt(null));
        Assert.Throws<ArgumentException>(() => LocationSourceOptions.ParseAt("52.1"));
        Assert.Throws<ArgumentException>(() => LocationSourceOptions.ParseAt("95,10"));
    }

    [Fact]
    public void The_panel_map_puts_north_up_and_a_click_back_where_it_was_drawn()
    {
        var map = new SimMapProjection(52.2297, 21.0122, 500, 10, 20, 300, 240);
        Assert.Equal(map.Centre, map.ToPixels(52.2297, 21.0122));
        // Pixel Y grows downwards, so a point further north has the smaller Y.
        Assert.True(map.ToPixels(52.2307, 21.0122).Y < map.Centre.Y);
        Assert.True(map.ToPixels(52.2297, 21.0132).X > map.Centre.X);
        // The 500 m radius takes 0.42 of the map's height of 240, which is 100.8 pixels, or about
        // 0.2 pixels per metre.
        Assert.Equal(240 * 0.42f, 500 * map.PixelsPerMetre, 3);
        var (lat, lon) = map.ToDegrees(map.ToPixels(52.2311, 21.0101));
        Assert.Equal(52.2311, lat, 6);
        Assert.Equal(21.0101, lon, 6);
    }

    [Fact]
    public void The_default_map_view_fills_with_the_characters_and_zooming_out_reaches_the_whole_area()
    {
        (double, double)[] characters = [(52.2153, 21.0347), (52.2127, 21.0315), (52.2164, 21.0276), (52.2142, 21.0388)];
        var map = new Uwolnij.Desktop.Window.WindowRect(10, 20, 300, 240);
        var group = SimMapView.Characters(characters);
        // The player stands about 1.6 km south of the area centre, away from the group, so a view
        // that followed the player at zoom 1 would fail the checks below.
        var view = SimMapView.Projection(group, (52.2148, 21.0340), 1500, (52.2004, 21.0340), 1f, map);
        // Every character on the map, the farthest well out from the middle.
        var points = characters.Select(c => view.ToPixels(c.Item1, c.Item2)).ToList();
        Assert.All(points, p => Assert.True(p.X > map.X && p.X < map.X + map.Width && p.Y > map.Y && p.Y < map.Y + map.Height, $"{p}"));
        // The farthest character must be more than 72 pixels from the centre; without this bound,
        // a view zoomed far out would pass the check above.
        Assert.True(points.Max(p => Vector2.Distance(p, view.Centre)) > 0.3f * map.Height);
        // A click lands where it was drawn.
        var (lat, lon) = view.ToDegrees(points[2]);
        Assert.Equal(52.2164, lat, 6);
        Assert.Equal(21.0276, lon, 6);

        float min = SimMapView.MinZoom(group, 1500);
        Assert.InRange(min, 0.05f, 0.9f);
        // At the minimum zoom, the view must take its radius and centre from the area (1500 m
        // around 52.2148, 21.0340) and no longer from the group.
        var whole = SimMapView.Projection(group, (52.2148, 21.0340), 1500, null, min, map);
        Assert.Equal(1500, whole.RadiusMetres, 3);
        Assert.Equal(52.2148, whole.CentreLat, 6);
        Assert.Equal(21.0340, whole.CentreLon, 6);
        // Zoomed in, the map follows the player.
        var near = SimMapView.Projection(group, (52.2148, 21.0340), 1500, (52.2004, 21.0340), 4f, map);
        Assert.Equal(near.Centre, near.ToPixels(52.2004, 21.0340));
    }

    [Fact]
    public void Panel_text_wraps_between_its_parts_then_between_words()
    {
        static float Measure(string s) => s.Length * 10f;
        // Ten characters fit. "aa bb · cc" is exactly ten and stays whole, while "dd eee · ff" is
        // eleven and breaks at the dot, which is dropped there.
        Assert.Equal(["aa bb · cc", "dd eee", "ff"], PanelText.Wrap("aa bb · cc · dd eee · ff", 100, Measure));
        // Seven characters fit, so the part "W/A/S/D chód" is itself too wide and falls back to
        // breaking at the space.
        Assert.Equal(["W/A/S/D", "chód", "Shift"], PanelText.Wrap("W/A/S/D chód · Shift", 70, Measure));
        Assert.Equal(["x · y"], PanelText.Wrap("x · y", 100, Measure));
    }

    /// <summary>
    /// The test starts no listener for the gpsd case, so registering must not depend on a
    /// connection being made.
    /// </summary>
    [Theory]
    [InlineData("sim", null, typeof(LocationSimulator))]
    [InlineData("gpsd:127.0.0.1:1", "52.1,21.2", typeof(GpsdLocationService))]
    public void Register_puts_the_services_and_the_panel_section_in_place(string location, string? at, Type kind)
    {
        var host = new Uwolnij.TestKit.HeadlessHost();
        var panel = new Panel.DevicePanel();
        host.Runtime.Services.Add(panel);
        using var services = DesktopLocation.Register(host.Runtime, new DesktopOptions { Location = location, At = at });
        Assert.IsType(kind, host.Runtime.Services.Get<ILocationService>());
        Assert.Same(services.Compass, host.Runtime.Services.Get<ICompass>());
        Assert.Same(services.Permissions, host.Runtime.Services.Get<IRuntimePermissions>());
        Assert.Contains(services.PanelSection, panel.Sections);
        // The position reaches the simulator in the gpsd case too, although the registered
        // location service is then another object.
        if (at is not null) Assert.Equal(52.1, services.Simulator.Latitude, 9);
    }

    /// <summary>
    /// Assert.Throws wants the exact type, so an ArgumentException escaping from option parsing
    /// would fail here; Register has to report it as a startup error.
    /// </summary>
    [Theory]
    [InlineData("gpx:/nonexistent/track.gpx", null)]
    [InlineData("bogus", null)]
    [InlineData("sim", "north")]
    public void Register_refuses_bad_options_with_a_startup_error(string location, string? at) =>
        Assert.Throws<Uwolnij.Desktop.Services.DesktopStartupException>(() =>
            DesktopLocation.Register(new Uwolnij.TestKit.HeadlessHost().Runtime, new DesktopOptions { Location = location, At = at }));
}
