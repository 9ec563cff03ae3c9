/*
 * Drives the simulated AR camera through a location simulator and checks what it tracks, the poses
 * it gives and the events it raises. A test sets the player's place, heading, tilt or lens cover,
 * calls Advance to run a frame, then reads the camera or the reports collected from
 * TrackingChanged. Other tests build the ArWorld layout directly, change the catalogue under a
 * running camera, or work the camera through its panel section. World positions are in metres,
 * with x to the east, y up and z to the north.
 */
using System.Numerics;
using Uwolnij.Desktop.Ar;
using Uwolnij.Desktop.Location;
using Uwolnij.Desktop.Services;
using Uwolnij.Engine;
using Uwolnij.Game;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Tests.Ar;

/// <summary>The simulated AR camera on a real location simulator and compass, with a small catalogue of its own.</summary>
public sealed class SimulatedArCameraTests
{
    const double Lat0 = SimulatedPark.Lat0, Lon0 = SimulatedPark.Lon0;
    static readonly List<MonsterData> Characters = SimulatedPark.Characters;

    readonly Runtime _runtime = new();
    readonly LocationSimulator _sim;
    readonly SimulatedArCamera _ar;
    /// <summary>
    /// Keeps each change in the order raised, so tests can check for repeats and for order as well
    /// as for the final state.
    /// </summary>
    readonly List<(string Target, bool Found)> _reports = new();
    long _frame;

    public SimulatedArCameraTests()
    {
        _ar = SimulatedPark.Camera(_runtime, out _sim);
        _ar.TrackingChanged += (t, f) => _reports.Add((t, f));
    }

    /// <summary>
    /// The number must change each time, because the camera ignores a frame number it has just
    /// handled.
    /// </summary>
    void Advance() => _ar.Advance(++_frame);

    /// <summary>Stands <paramref name="distance"/> m from the poster, <paramref name="offFace"/> degrees round from straight in front, looking at it turned by <paramref name="lookAside"/>.</summary>
    void StandBy(string target, float distance, float offFace, float lookAside = 0) =>
        SimulatedPark.StandBy(_ar, _sim, target, distance, offFace, lookAside);

    [Theory]
    [InlineData(11f, 0f, 0f, 0f, false, true)]
    [InlineData(13f, 0f, 0f, 0f, false, false)]
    [InlineData(6f, 0f, 15f, 0f, false, true)]     // portrait view: about 18° either side
    [InlineData(6f, 0f, 25f, 0f, false, false)]    // centre out of view to the side
    [InlineData(6f, 0f, 180f, 0f, false, false)]   // behind the camera
    [InlineData(6f, 0f, 0f, 25f, false, true)]     // tilted up, the centre still in view (30° above and below)
    [InlineData(6f, 0f, 0f, 40f, false, false)]    // tilted up too far
    [InlineData(6f, 65f, 0f, 0f, false, true)]     // seen at a slant
    [InlineData(6f, 75f, 0f, 0f, false, false)]    // face turned more than 70° away
    [InlineData(6f, 120f, 0f, 0f, false, false)]   // from behind the stand
    [InlineData(3f, 0f, 0f, 0f, true, false)]      // lens covered
    public void A_poster_is_found_in_range_in_view_and_facing_the_camera(float distance, float offFace, float lookAside, float tilt, bool covered, bool found)
    {
        StandBy("postac1", distance, offFace, lookAside);
        _ar.Tilt = tilt;
        _ar.LensCovered = covered;
        Advance();
        Assert.Equal(found, _ar.IsTracked("postac1"));
        Assert.Equal(found, _ar.TryGetTargetPose("postac1", out var pose));
        // A found poster gives exactly one report; one that was never seen gives none, not a
        // report of being lost.
        Assert.Equal(found ? new List<(string, bool)> { ("postac1", true) } : [], _reports);
        if (found) Assert.Equal(_ar.World.Find("postac1")!.Centre, pose.Position);
        Assert.False(_ar.IsTracked("postac2"));
    }

    [Fact]
    public void Reports_come_only_on_change_and_once_a_frame()
    {
        StandBy("postac1", 4f, 0f);
        // Five frames with the poster in view must still add up to a single report.
        for (int i = 0; i < 5; i++) Advance();
        _ar.Advance(_frame); // the same frame again does nothing
        Assert.Equal([("postac1", true)], _reports);

        _ar.LensCovered = true;
        Advance();
        Advance();
        _ar.LensCovered = false;
        Advance();
        // 13 m is out of range, so the poster is lost by distance this time, not by the covered
        // lens.
        StandBy("postac1", 13f, 0f);
        Advance();
        Advance();
        Assert.Equal([("postac1", true), ("postac1", false), ("postac1", true), ("postac1", false)], _reports);

        // Walking from one poster to the other: one lost and one found, nothing repeated.
        StandBy("postac1", 5f, 0f);
        Advance();
        StandBy("postac2", 5f, 10f);
        Advance();
        Advance();
        // Skips the four reports checked above and the fifth, from finding postac1 again at 5 m;
        // what remains is the walk, with the loss reported before the find.
        Assert.Equal([("postac1", false), ("postac2", true)], _reports.Skip(5));
    }

    [Fact]
    public void Advancing_allocates_nothing_once_warm()
    {
        // A separate camera is used because the handler on _ar adds to a list, and that list's
        // growth would count as allocation.
        var camera = new SimulatedArCamera(_runtime) { Catalogue = () => (Lat0, Lon0, Characters) };
        int changes = 0;
        camera.TrackingChanged += (_, _) => changes++;
        StandBy("postac1", 5f, 0f);
        void Frames(int from)
        {
            // Turning round on the spot: the poster comes and goes.
            for (int i = from; i < from + 240; i++)
            {
                // 240 steps of 3° make two full turns, which end on the heading they began with.
                _sim.TurnBy(3);
                camera.Advance(i);
            }
        }
        // A warm-up run, so that one-time work such as laying the world and compiling methods is
        // done before the measurement.
        Frames(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Starts at 1000 so that no frame number repeats one from the warm-up.
        Frames(1000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty measurement: four turns in all, each losing and finding the
        // poster once, give at least 8 changes.
        Assert.True(changes >= 8, $"{changes} reports");
    }

    [Fact]
    public void The_pose_follows_the_location_compass_and_tilt_and_the_target_axes_stand_the_picture_up()
    {
        StandBy("postac1", 4f, 0f);
        _ar.Tilt = 10f;
        Advance();
        var poster = _ar.World.Find("postac1")!;
        Assert.Equal(SimulatedArCamera.CameraHeight, _ar.CameraPose.Position.Y);
        // StandBy puts the player 4 m out along the poster's facing; the distance includes height,
        // so camera and poster centre must also be level to within a centimetre.
        Assert.True(Vector3.Distance(poster.Centre + poster.Facing * 4f, _ar.CameraPose.Position) < 0.01f);
        // The camera looks along its own +z axis, so rotating that axis gives the view direction,
        // and the arcsine of its y part gives the tilt.
        var forward = Vector3.Transform(Vector3.UnitZ, _ar.CameraPose.Rotation);
        // Facing the poster (north of the centre, so the camera looks north) and 10° up.
        Assert.Equal(10f, MathF.Asin(forward.Y) * 180f / MathF.PI, 2);
        // cos 10° is about 0.985, so 0.98 leaves only a little room for a turn to the side.
        Assert.True(forward.Z > 0.98f, $"forward {forward}");

        Assert.True(_ar.TryGetTargetPose("postac1", out var pose));
        AssertNear(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitY, pose.Rotation)); // out of the face, toward the camera
        AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, pose.Rotation));         // picture top up
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, pose.Rotation));         // picture right to the east, as seen
        Assert.Equal(60f, _ar.VerticalFieldOfView);
    }

    [Fact]
    public void The_practice_poster_is_placed_ahead_facing_the_camera_and_stays_when_the_world_is_laid_again()
    {
        // A spot far from both characters' posters, so the practice poster is the only one that
        // can come into view.
        var (lat, lon) = _ar.World.ToDegrees(new Vector3(-200, 0, -150));
        _sim.JumpTo(lat, lon);
        _sim.SetHeading(90);
        _ar.Tilt = -20f;
        Assert.Null(_ar.World.Find(ArTargets.Practice));
        // Copied to a list before the placing, so a change to the world's own collection could not
        // alter the values compared later.
        var before = _ar.World.Posters.Where(p => p.Target != ArTargets.Practice).ToList();

        _ar.PlaceInFront(ArTargets.Practice, 2f);
        var practice = _ar.World.Find(ArTargets.Practice)!;
        // Heading 90 looks along +x, so 2 m ahead of x = -200 is -198. The downward tilt must not
        // lower the poster: it stands at eye height.
        AssertNear(new Vector3(-198, ArWorld.EyeHeight, -150), practice.Centre);
        AssertNear(new Vector3(-1, 0, 0), practice.Facing);
        Assert.Equal(before, _ar.World.Posters.Where(p => p.Target != ArTargets.Practice).ToList());

        Advance();
        Assert.Equal([(ArTargets.Practice, true)], _reports);

        // A new catalogue lays the park again; the practice poster stays where it was put.
        var other = Characters.ToList();
        // The list is new but holds the same characters, so the layout comes out alike and the
        // practice poster is what the check turns on.
        _ar.Catalogue = () => (Lat0, Lon0, other);
        Advance();
        Assert.Equal(practice, _ar.World.Find(ArTargets.Practice));
        Assert.True(_ar.IsTracked(ArTargets.Practice));
        // Still the one report from before: laying the world again must not show up as a loss
        // followed by a find.
        Assert.Single(_reports);
    }

    [Fact]
    public void A_placed_poster_taken_away_leaves_the_park_and_is_lost_and_the_world_laid_again_stays_without_it()
    {
        _ar.PlaceInFront(ArTargets.Practice, 2f);
        Advance();
        Assert.Equal([(ArTargets.Practice, true)], _reports);
        var others = _ar.World.Posters.Where(p => p.Target != ArTargets.Practice).ToList();

        _ar.RemovePlaced(ArTargets.Practice);
        // Gone from the world before another frame runs; the report of the loss is checked after
        // the next Advance.
        Assert.Null(_ar.World.Find(ArTargets.Practice));
        Assert.Equal(others, _ar.World.Posters);
        Advance();
        Assert.Equal([(ArTargets.Practice, true), (ArTargets.Practice, false)], _reports);
        Assert.False(_ar.IsTracked(ArTargets.Practice));

        // Laid again for a new catalogue: still no practice poster; a second removal does nothing.
        var other = Characters.ToList();
        _ar.Catalogue = () => (Lat0, Lon0, other);
        Advance();
        Assert.Null(_ar.World.Find(ArTargets.Practice));
        _ar.RemovePlaced(ArTargets.Practice);
        // Removing a target that is not there must neither throw nor raise another report.
        Assert.Equal(2, _reports.Count);
    }

    [Fact]
    public void In_front_of_a_poster_means_a_few_metres_out_from_its_face_looking_at_it()
    {
        foreach (var poster in _ar.World.Posters)
        {
            var (at, heading) = ArWorld.InFrontOf(poster);
            // The place goes through degrees and the location simulator and back into metres,
            // which is why the distance below is compared to one decimal only.
            var (lat, lon) = _ar.World.ToDegrees(at);
            _sim.JumpTo(lat, lon);
            _sim.SetHeading(heading);
            Advance();
            Assert.True(_ar.IsTracked(poster.Target), poster.Target);
            Assert.Equal(ArWorld.ViewingDistance, _ar.DistanceTo(poster.Target)!.Value, 1);
        }
    }

    [Fact]
    public void The_park_is_laid_the_same_way_every_time_with_a_poster_for_each_character_facing_the_centre()
    {
        var a = ArWorld.Build(Lat0, Lon0, Characters.Select(c => (c.Id, c.Name, (double)c.Lat, (double)c.Lon)));
        // The same characters in reverse order must give equal posters and props, so the layout
        // may not depend on the order of the catalogue.
        var b = ArWorld.Build(Lat0, Lon0, Characters.Select(c => (c.Id, c.Name, (double)c.Lat, (double)c.Lon)).Reverse());
        Assert.Equal(a.Posters, b.Posters);
        Assert.Equal(a.Props, b.Props);
        Assert.Equal(["postac1", "postac2"], a.Posters.Select(p => p.Target));
        AssertNear(new Vector3(0, ArWorld.EyeHeight, 100), a.Posters[0].Centre, 0.5f);
        // The catalogue's single-precision degrees place a character within about half a metre.
        AssertNear(new Vector3(0, 0, -1), a.Posters[0].Facing, 0.01f);
        AssertNear(new Vector3(-1, 0, 0), a.Posters[1].Facing, 0.01f);
        Assert.Contains(a.Props, p => p.Kind == PropKind.Fountain);
        Assert.Equal(2, a.Ground.Count(g => g.Kind == GroundKind.Path));
        // Nothing stands in front of a poster.
        foreach (var poster in a.Posters)
            foreach (var prop in a.Props.Where(p => p.Kind is PropKind.Tree or PropKind.Pine or PropKind.Lamp or PropKind.Pavilion))
                Assert.True(Vector3.Distance(prop.Position, poster.Centre with { Y = 0 } + poster.Facing * 3f) > 3f, $"{prop} in front of {poster.Target}");
    }

    [Fact]
    public void Without_a_game_area_the_park_is_laid_round_where_the_player_first_stood()
    {
        // Zero coordinates with no characters stand for a missing game area; the world's origin
        // then comes from the player's location.
        var ar = new SimulatedArCamera(_runtime) { Catalogue = () => (0, 0, new List<MonsterData>()) };
        ar.Advance(1);
        Assert.Equal(Lat0, ar.World.OriginLat, 9);
        Assert.Equal(Lon0, ar.World.OriginLon, 9);
        AssertNear(new Vector3(0, SimulatedArCamera.CameraHeight, 0), ar.CameraPose.Position);
        // After a 20 m walk north the origin must stay put and the camera move to z = 20; an
        // origin that followed the player would leave z at 0.
        _sim.Walk(20, 0);
        ar.Advance(2);
        Assert.Equal(Lat0, ar.World.OriginLat, 9);
        Assert.Equal(20f, ar.CameraPose.Position.Z, 1);
    }

    [Fact]
    public void Only_characters_with_an_id_of_their_own_get_a_poster()
    {
        // A negative id (the practice character has no place) and a repeated id are left out; the first of a repeat stands.
        var world = ArWorld.Build(Lat0, Lon0, [(3, "Złota Kaczka", Lat0 + 0.0005, Lon0), (-1, "Ćwiczenie", Lat0, Lon0), (3, "Druga", Lat0 - 0.0005, Lon0), (9, null, Lat0, Lon0 + 0.001)]);
        // A missing name does not cost a character its poster; the caption is simply null.
        Assert.Equal([("postac3", "Złota Kaczka"), ("postac9", null)], world.Posters.Select(p => (p.Target, p.Caption)));
    }

    [Fact]
    public void The_panel_section_tilts_with_R_and_F_covers_the_lens_and_lists_what_is_tracked()
    {
        var section = new ArCameraPanelSection(_runtime, _ar, _ar);
        var rect = new Uwolnij.Desktop.Window.WindowRect(0, 0, 300, section.MeasureHeight(300));
        var input = new Uwolnij.Desktop.Panel.PanelInput { DeltaTime = 0.5f };
        input.KeysHeld.Add(Raylib_cs.KeyboardKey.R);
        section.Update(input, rect);
        // Tilt grows with the time held: half a second at TiltSpeed degrees a second gives half of
        // TiltSpeed.
        Assert.Equal(SimulatedArCamera.TiltSpeed / 2f, _ar.Tilt, 3);
        input.KeysHeld.Clear();
        input.KeysHeld.Add(Raylib_cs.KeyboardKey.F);
        // Ten updates of half a second hold F for 5 s, long enough to reach the lower limit, where
        // the tilt must stop.
        for (int i = 0; i < 10; i++) section.Update(input, rect);
        Assert.Equal(-SimulatedArCamera.MaxTilt, _ar.Tilt);
        Assert.True(section.Press(ArCameraPanelSection.LevelLabel, rect));
        Assert.Equal(0f, _ar.Tilt);

        Assert.Equal(["Żaden cel w kadrze"], section.TrackedLines());
        StandBy("postac1", 3f, 0f);
        Advance();
        // The distance is written with a decimal comma, as in Polish, whatever the system's own
        // culture would print.
        Assert.Equal(["1 Syrenka: 3,0 m"], section.TrackedLines());

        Assert.Equal([ArCameraPanelSection.CoverLabel, ArCameraPanelSection.LevelLabel], section.ButtonLabels(rect));
        Assert.True(section.Press(ArCameraPanelSection.CoverLabel, rect));
        // The press alone does not refresh what is tracked; the list empties when the next frame
        // runs.
        Advance();
        Assert.True(_ar.LensCovered);
        Assert.Empty(_ar.Tracked);
        // One button serves both ways and changes its label with the state of the lens, so a press
        // must name the label shown at the time.
        Assert.Equal([ArCameraPanelSection.UncoverLabel, ArCameraPanelSection.LevelLabel], section.ButtonLabels(rect));
        Assert.True(section.Press(ArCameraPanelSection.UncoverLabel, rect));
        Advance();
        Assert.Equal([("postac1", true), ("postac1", false), ("postac1", true)], _reports);
    }

    /// <summary>
    /// Measures the distance between the two points, so the tolerance bounds the whole error and
    /// not each axis by itself.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
