/*
 * Renders park frames with known poster poses and checks what TargetTracker reports. Shot and
 * Render turn a poster name, a pose, a wall and camera faults into a picture; Detect searches it,
 * and the sightings are compared with ParkScene.PoseOf. To measure one search stage, several tests
 * run a second tracker with that stage's option set to 0 on the same frames and compare the
 * counts. Poses, walls and seeds come from tables or the loop index, so a failing frame can be
 * rendered again. The fixture's tracker is shared, so its running counters are read as
 * differences. The last class feeds TrackingFilter with made-up sightings.
 */
using System.Numerics;
using OpenCvSharp;
using Uwolnij.Vision.Scenes;

namespace Uwolnij.Vision.Tests;

/// <summary>The tracker on park frames: busy walls, other pictures, a phone camera's faults.</summary>
public sealed class ParkFramesTests(TargetPictures targets) : IClassFixture<TargetPictures>
{
    /// <summary>
    /// Static, so one scene serves the whole class although xUnit creates a new instance per test.
    /// It has the size and camera of TargetPictures, which must also be the camera given to Detect,
    /// or the poses would not agree.
    /// </summary>
    static readonly ParkScene Park = new(TargetPictures.Width, TargetPictures.Height, TargetPictures.Camera);
    /// <summary>
    /// Held around each Render, RenderScene and Expose on Park, so only one drawing runs on the
    /// shared scene at a time. A new test that draws with Park must take it too.
    /// </summary>
    static readonly object Lock = new();

    // Every sighting names the poster in the shot, its position within 5 % of the distance and its rotation within 20°.
    static void AssertRightAndSound(IReadOnlyList<TargetSighting> seen, ParkShot shot, string name)
    {
        // An empty list passes this check and the loop below, so a test that needs the poster
        // found must assert that separately. The truth is taken from the first picture of the
        // shot: it must exist, and a sighting of a second poster would fail on its name. At 2 m
        // the 5 % allow 10 cm.
        Assert.All(seen, s => Assert.Equal(name, s.Name));
        var (r, t) = ParkScene.PoseOf(shot, shot.Pictures[0]);
        foreach (var s in seen)
        {
            double pos = Vector3.Distance(s.Translation, t) / t.Length(), rot = Angle(s.Rotation, r);
            Assert.True(pos <= 0.05 && rot <= 20, $"{name} at {t.Length():F2} m: position off by {pos:P1}, rotation by {rot:F1}°");
        }
    }

    /// <summary>
    /// Hangs one poster at the middle of the wall and expresses the view through the pose. The
    /// picture belongs to the fixture, so tests dispose of the rendered frame but not of this Mat.
    /// </summary>
    ParkShot Shot(string name, double distance, double yaw, double pitch, WallKind wall, CameraFaults faults, int seed, double dx = 0, double roll = 0)
    {
        var (r, t) = SyntheticView.Pose(distance, yaw, pitch, dx, 0, roll);
        return new ParkShot
        {
            Wall = wall, Rotation = r, Translation = t, Faults = faults, Seed = seed,
            Pictures = [new WallPicture(targets.Picture(name), 0, 0, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight)],
        };
    }

    /// <summary>
    /// The caller disposes of the returned frame.
    /// </summary>
    static Mat Render(ParkShot shot)
    {
        lock (Lock) return Park.Render(shot);
    }

    /// <summary>
    /// The first eight rows lie within 1.6 m, where the poster must be found. The last four, from
    /// 2.5 to 4 m, may give nothing, but a sighting there must still have the right name and a
    /// sound pose.
    /// </summary>
    public static TheoryData<string, double, double, double, WallKind, string> HardFrames => new()
    {
        { "postac1", 1.0, 20, 0, WallKind.Brick, "plain" },
        { "postac2", 1.5, -30, 0, WallKind.Hedge, "blur" },
        { "postac3", 1.2, 0, 25, WallKind.Tiles, "shadow" },
        { "postac4", 1.0, 35, 0, WallKind.Plaster, "glare" },
        { "postac5", 1.3, -15, 10, WallKind.Brick, "cover" },
        { "postac6", 1.0, 0, -30, WallKind.Hedge, "dark" },
        { "postac7", 1.6, 25, 0, WallKind.Tiles, "cast" },
        { "cwiczenie", 1.2, -40, 0, WallKind.Brick, "defocus" },
        { "postac2", 2.5, 10, 0, WallKind.Brick, "blur" },
        { "postac5", 3.0, 45, 0, WallKind.Hedge, "plain" },
        { "postac7", 3.5, -20, 15, WallKind.Tiles, "dark" },
        { "postac1", 4.0, 55, 0, WallKind.Plaster, "cover" },
    };

    /// <summary>
    /// A name not listed here, "plain" among them, means default faults. The tables and loops must
    /// therefore spell the names exactly, or the frame is rendered without the intended fault.
    /// </summary>
    static CameraFaults Faults(string kind) => kind switch
    {
        "blur" => new CameraFaults { MotionBlur = 6, MotionAngle = 30 },
        "shadow" => new CameraFaults { Shadow = true, Uneven = true },
        "glare" => new CameraFaults { Glare = true },
        "cover" => new CameraFaults { Occlusion = 0.3 },
        "dark" => new CameraFaults { LowLight = true },
        "cast" => new CameraFaults { ColourCast = true, Uneven = true },
        "defocus" => new CameraFaults { Defocus = 2 },
        _ => new CameraFaults(),
    };

    [Theory]
    [MemberData(nameof(HardFrames))]
    public void A_hard_frame_gives_the_right_poster_with_a_sound_pose_or_nothing(string name, double distance, double yaw, double pitch, WallKind wall, string faults)
    {
        // The seed follows from the row alone, so a row gives the same frame whatever runs before
        // it: "postac2" at 1.5 m has 7 × 100 + 15 = 715.
        var shot = Shot(name, distance, yaw, pitch, wall, Faults(faults), seed: name.Length * 100 + (int)(distance * 10));
        using var frame = Render(shot);
        var seen = targets.Tracker.Detect(frame, TargetPictures.Camera);

        AssertRightAndSound(seen, shot, name);
        // Near and fairly square on, the poster must be found despite the faults.
        if (distance <= 1.6) Assert.Single(seen);
    }

    [Fact]
    public void Far_posters_are_found_by_a_closer_look_with_sound_poses()
    {
        // Differs from the default tracker only in CloserLooks, so a difference in the counts
        // comes from the closer looks.
        using var firstOnly = new TargetTracker(targets.Pictures, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight, new TrackerOptions { CloserLooks = 0 });
        var walls = new[] { WallKind.Brick, WallKind.Hedge, WallKind.Plaster, WallKind.Tiles };
        int withLooks = 0, without = 0, frames = 0;
        for (int i = 0; i < 12; i++)
        {
            string name = targets.Pictures[i % targets.Pictures.Count].Name;
            // Distances run through 2.5, 3 and 3.5 m and yaws through -30, -10, 10 and 30°. Their
            // periods of 3 and 4 are coprime, so the twelve frames meet each pairing once.
            double distance = 2.5 + 0.5 * (i % 3), yaw = (i % 4 - 1.5) * 20;
            var shot = Shot(name, distance, yaw, 0, walls[i % walls.Length], Faults(i % 2 == 0 ? "plain" : "dark"), seed: 900 + i);
            using var frame = Render(shot);
            var seen = targets.Tracker.Detect(frame, TargetPictures.Camera);
            AssertRightAndSound(seen, shot, name);
            frames++;
            withLooks += seen.Count;
            // The comparison tracker is only counted; its poses are not checked. The final
            // assertion asks for a minimum found and for a lead over this count, so a gain on both
            // sides alike does not satisfy it.
            without += firstOnly.Detect(frame, TargetPictures.Camera).Count;
        }
        // Today 8 of 12 with the closer looks, 4 without.
        Assert.True(withLooks >= 7 && withLooks >= without + 3, $"found {withLooks} of {frames} with closer looks, {without} without");
    }

    [Fact]
    public void Motion_blurred_posters_are_found_by_pictures_also_learnt_blurred()
    {
        // Learns the pictures without blurred views and is otherwise like the default tracker,
        // which shows what those views add.
        using var sharpOnly = new TargetTracker(targets.Pictures, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight, new TrackerOptions { BlurViewsUpTo = 0 });
        var walls = new[] { WallKind.Brick, WallKind.Hedge, WallKind.Plaster, WallKind.Tiles };
        int blurred = 0, sharp = 0, frames = 0;
        for (int i = 0; i < 16; i++)
        {
            string name = targets.Pictures[i % targets.Pictures.Count].Name;
            double distance = 2 + 0.5 * (i % 3), yaw = (i % 4 - 1.5) * 15;
            // Blur grows from 5 to 8 over four frames while its direction advances by 25° a frame,
            // so the result does not hang on one direction of movement.
            var faults = new CameraFaults { MotionBlur = 5 + i % 4, MotionAngle = 25 * i };
            var shot = Shot(name, distance, yaw, 0, walls[i % walls.Length], faults, seed: 1300 + i);
            using var frame = Render(shot);
            var seen = targets.Tracker.Detect(frame, TargetPictures.Camera);
            AssertRightAndSound(seen, shot, name);
            frames++;
            blurred += seen.Count;
            sharp += sharpOnly.Detect(frame, TargetPictures.Camera).Count;
        }
        // Today 11 of 16 with the blurred views, 7 without.
        Assert.True(blurred >= sharp + 2, $"found {blurred} of {frames} with blurred views learnt, {sharp} without");
    }

    [Fact]
    public void Far_posters_are_found_by_a_second_look_cut_close_around_them()
    {
        // The upright look finds most of these too: the second look is measured without it.
        using var twoLooks = new TargetTracker(targets.Pictures, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight, new TrackerOptions { RectifiedMatches = 0 });
        // Three trackers separate two effects. This one lacks both the tight look and the upright
        // look, twoLooks lacks only the upright one, and the fixture's tracker has both. So two
        // against single measures the tight look, and all against two shows that adding the
        // upright look loses nothing.
        using var oneLook = new TargetTracker(targets.Pictures, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight, new TrackerOptions { TightLookBelow = 0, RectifiedMatches = 0 });
        var walls = new[] { WallKind.Brick, WallKind.Hedge, WallKind.Plaster, WallKind.Tiles };
        int all = 0, two = 0, single = 0, frames = 0;
        for (int i = 0; i < 16; i++)
        {
            string name = targets.Pictures[i % targets.Pictures.Count].Name;
            // Gives 3.5, 3.75 and 4 m with yaws of ±7 and ±21°. The sideways shift below uses the
            // same i % 3 as the distance, so 3.5 m goes with -0.3 and 4 m with +0.3.
            double distance = 3.5 + 0.25 * (i % 3), yaw = (i % 4 - 1.5) * 14;
            var faults = new CameraFaults { JpegQuality = 75 + i, ReadNoise = 0.006 };
            var shot = Shot(name, distance, yaw, 0, walls[i % walls.Length], faults, seed: 1400 + i, dx: 0.3 * (i % 3 - 1));
            using var frame = Render(shot);
            var seen = targets.Tracker.Detect(frame, TargetPictures.Camera);
            AssertRightAndSound(seen, shot, name);
            var seenTwo = twoLooks.Detect(frame, TargetPictures.Camera);
            // Unlike the single look, this tracker is checked for pose too, so extra finds cannot
            // be bought with wrong poses.
            AssertRightAndSound(seenTwo, shot, name);
            frames++;
            all += seen.Count;
            two += seenTwo.Count;
            single += oneLook.Detect(frame, TargetPictures.Camera).Count;
        }
        // Today 14 of 16 with the second look, 9 without; 14 with the upright look as well.
        Assert.True(two >= single + 3, $"found {two} of {frames} with the second look, {single} without");
        // Compares totals, not frames: a poster lost in one frame may be made up for in another.
        Assert.True(all >= two, $"found {all} of {frames} with the upright look as well, {two} without it");
    }

    [Fact]
    public void Far_steep_posters_are_found_by_an_upright_look_with_sound_poses()
    {
        // Without rectified matches there is no upright look, so the lead of the default tracker
        // is what that look contributes.
        using var plain = new TargetTracker(targets.Pictures, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight, new TrackerOptions { RectifiedMatches = 0 });
        var walls = new[] { WallKind.Brick, WallKind.Hedge, WallKind.Plaster, WallKind.Tiles };
        int upright = 0, without = 0, frames = 0;
        for (int i = 0; i < 24; i++)
        {
            string name = targets.Pictures[i % targets.Pictures.Count].Name;
            // Size and sign of the turn both follow i % 4: 45, -50, 55 and -60°, at 2.5, 3, 3.5
            // and 4 m. The steepest turns are thus also the farthest.
            double distance = 2.5 + 0.5 * (i % 4), turn = (i % 2 == 0 ? 1 : -1) * (45 + 5 * (i % 4));
            var faults = new CameraFaults { JpegQuality = 75 + i, ReadNoise = 0.006 };
            // Each third frame tilts the poster by this angle instead of turning it sideways, so
            // steepness is tested about both axes; the other angle is then 0.
            var shot = Shot(name, distance, i % 3 == 2 ? 0 : turn, i % 3 == 2 ? turn : 0, walls[i % walls.Length], faults, seed: 1600 + i, dx: 0.2 * (i % 3 - 1));
            using var frame = Render(shot);
            var seen = targets.Tracker.Detect(frame, TargetPictures.Camera);
            AssertRightAndSound(seen, shot, name);
            frames++;
            upright += seen.Count;
            without += plain.Detect(frame, TargetPictures.Camera).Count;
        }
        // Today 17 of 24 with the upright look, 15 without.
        Assert.True(upright >= without + 2, $"found {upright} of {frames} with the upright look, {without} without");
    }

    // Frames of the bench's grid (2-4 m, 45-60°, busy walls but two) where the poster's own picture
    // gets too few matches in the frame for a region of its own.
    public static TheoryData<string, WallKind, Matrix4x4, Vector3, CameraFaults, int> PooledFrames => new()
    {
        { "postac5", WallKind.Brick, new Matrix4x4(0.4954149f, -0.13511539f, -0.85808384f, 0, -0.06755769f, -0.9908299f, 0.11701335f, 0, -0.86602545f, -3.7252903E-09f, -0.5f, 0, 0, 0, 0, 1), new Vector3(0.17283078f, 0.086583726f, 4f), new CameraFaults { MotionBlur = 0, MotionAngle = 0, Defocus = 0, Uneven = false, Shadow = false, Glare = false, Occlusion = 0, LowLight = false, ColourCast = false, JpegQuality = 80, ReadNoise = 0.004165356822388879 }, 121 },
        { "postac4", WallKind.Tiles, new Matrix4x4(0.7822171f, 0.078216106f, -0.61807656f, 0, -0.37436423f, -0.73398876f, -0.56666744f, 0, -0.49798378f, 0.6746427f, -0.54485726f, 0, 0, 0, 0, 1), new Vector3(0.028116316f, 0.07361111f, 2f), new CameraFaults { MotionBlur = 0, MotionAngle = 0, Defocus = 0, Uneven = false, Shadow = false, Glare = false, Occlusion = 0, LowLight = false, ColourCast = false, JpegQuality = 89, ReadNoise = 0.007796059154810412 }, 181 },
        { "postac1", WallKind.Tiles, new Matrix4x4(0.8406442f, -0.026453182f, 0.54094136f, 0, -0.3043105f, -0.84929866f, 0.43137795f, 0, 0.44800943f, -0.5272495f, -0.722008f, 0, 0, 0, 0, 1), new Vector3(0.23442158f, 0.009084796f, 2f), new CameraFaults { MotionBlur = 0, MotionAngle = 0, Defocus = 2.2551948729693865, Uneven = false, Shadow = false, Glare = false, Occlusion = 0, LowLight = false, ColourCast = false, JpegQuality = 83, ReadNoise = 0.00859259105315087 }, 300 },
        { "postac7", WallKind.Brick, new Matrix4x4(0.49710673f, 0.10742216f, 0.8610141f, 0, 0.053711075f, -0.9942135f, 0.09303032f, 0, 0.8660253f, 0f, -0.5f, 0, 0, 0, 0, 1), new Vector3(0.22511087f, -0.036318194f, 2.5f), new CameraFaults { MotionBlur = 0, MotionAngle = 0, Defocus = 0, Uneven = true, Shadow = false, Glare = false, Occlusion = 0, LowLight = false, ColourCast = false, JpegQuality = 88, ReadNoise = 0.008298864998062544 }, 546 },
        { "postac5", WallKind.Plain, new Matrix4x4(0.773561f, 0.061616182f, -0.63071924f, 0, -0.3919381f, -0.7355683f, -0.5525611f, 0, -0.49798375f, 0.6746426f, -0.54485726f, 0, 0, 0, 0, 1), new Vector3(0.2759144f, 0.18559861f, 2.5f), new CameraFaults { MotionBlur = 0, MotionAngle = 0, Defocus = 0, Uneven = false, Shadow = false, Glare = false, Occlusion = 0, LowLight = false, ColourCast = false, JpegQuality = 76, ReadNoise = 0.005223768120270114 }, 626 },
        { "postac1", WallKind.Plain, new Matrix4x4(0.4923162f, -0.17463993f, 0.8527166f, 0, -0.087319955f, -0.9846324f, -0.15124261f, 0, 0.8660254f, 7.450581E-09f, -0.5f, 0, 0, 0, 0, 1), new Vector3(-0.2386901f, 0.001508241f, 3f), new CameraFaults { MotionBlur = 0, MotionAngle = 0, Defocus = 0, Uneven = false, Shadow = false, Glare = false, Occlusion = 0, LowLight = false, ColourCast = false, JpegQuality = 91, ReadNoise = 0.008026326647971909 }, 631 },
        { "postac3", WallKind.Tiles, new Matrix4x4(0.86526895f, -0.04178732f, 0.49956325f, 0, -0.036188878f, -0.99912655f, -0.020893658f, 0, 0.49999997f, 0f, -0.86602545f, 0, 0, 0, 0, 1), new Vector3(-0.2952241f, -0.13065761f, 3f), new CameraFaults { MotionBlur = 0, MotionAngle = 0, Defocus = 0, Uneven = false, Shadow = false, Glare = true, Occlusion = 0, LowLight = false, ColourCast = false, JpegQuality = 87, ReadNoise = 0.006208943687476657 }, 989 },
        { "postac5", WallKind.Brick, new Matrix4x4(0.7791886f, -0.16569701f, 0.60449123f, 0, -0.43835226f, -0.83339816f, 0.3365929f, 0, 0.4480094f, -0.52724946f, -0.722008f, 0, 0, 0, 0, 1), new Vector3(0.08103919f, -0.074985094f, 3f), new CameraFaults { MotionBlur = 0, MotionAngle = 0, Defocus = 0, Uneven = false, Shadow = false, Glare = true, Occlusion = 0, LowLight = false, ColourCast = false, JpegQuality = 70, ReadNoise = 0.004402871630342152 }, 990 },
        { "postac1", WallKind.Tiles, new Matrix4x4(0.99211586f, -0.08861747f, 0.08861748f, 0, -0.12532404f, -0.70153177f, 0.7015319f, 0, 0f, -0.7071068f, -0.7071067f, 0, 0, 0, 0, 1), new Vector3(0.27290288f, 0.090538636f, 3f), new CameraFaults { MotionBlur = 0, MotionAngle = 116, Defocus = 0, Uneven = true, Shadow = true, Glare = false, Occlusion = 0, LowLight = false, ColourCast = true, JpegQuality = 78, ReadNoise = 0.004135466410841545 }, 1190 },
    };

    [Fact]
    public void Far_posters_whose_own_matches_are_few_are_found_where_all_pictures_matches_agree_with_sound_poses()
    {
        // With PooledRegion at 0, only a poster's own matches can open a region. The test limits
        // both sides: the default tracker may miss at most one frame, and this one may find at
        // most one. The second limit keeps the table useful, because frames that need no pooling
        // would prove nothing.
        using var ownOnly = new TargetTracker(targets.Pictures, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight, new TrackerOptions { PooledRegion = 0 });
        int pooled = 0, without = 0, frames = 0;
        foreach (var row in PooledFrames)
        {
            // The rows arrive as untyped values, so the casts must follow the column order of
            // PooledFrames; a swapped column fails here when the test runs, not when it is
            // compiled.
            var (name, wall, rotation, translation, faults, seed) = ((string)row[0], (WallKind)row[1], (Matrix4x4)row[2], (Vector3)row[3], (CameraFaults)row[4], (int)row[5]);
            // Built directly instead of through Shot, because the table holds finished rotations
            // and translations. Clutter is left out on plain walls only.
            var shot = new ParkShot
            {
                Wall = wall, Rotation = rotation, Translation = translation, Faults = faults, Seed = seed, Clutter = wall != WallKind.Plain,
                Pictures = [new WallPicture(targets.Picture(name), 0, 0, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight)],
            };
            using var frame = Render(shot);
            var seen = targets.Tracker.Detect(frame, TargetPictures.Camera);
            AssertRightAndSound(seen, shot, name);
            var alone = ownOnly.Detect(frame, TargetPictures.Camera);
            // The comparison tracker is held to the same accuracy, so the one find allowed to it
            // must also be a right one.
            AssertRightAndSound(alone, shot, name);
            frames++;
            pooled += seen.Count;
            without += alone.Count;
        }
        // Today all 9 with the pooled region, none without.
        Assert.True(pooled >= frames - 1 && without <= 1, $"found {pooled} of {frames} with the pooled region, {without} without");
    }

    [Fact]
    public void Busy_walls_without_a_poster_give_nothing_though_their_pictures_gather_matches()
    {
        var walls = new[] { WallKind.Tiles, WallKind.Brick, WallKind.Plaster, WallKind.Hedge };
        for (int i = 0; i < 16; i++)
        {
            // With no poster the pose only places the camera before the wall, 2 to 3.5 m away.
            // AssertRightAndSound cannot be used here, since it reads the shot's first picture, so
            // the test demands an empty result.
            var (r, t) = SyntheticView.Pose(2 + 0.5 * (i % 4), (i % 3 - 1) * 20, 0);
            var shot = new ParkShot
            {
                Wall = walls[i % walls.Length], Rotation = r, Translation = t, Seed = 2000 + i, Pictures = [],
                Faults = new CameraFaults { Glare = i % 2 == 0, JpegQuality = 80, ReadNoise = 0.006 },
            };
            using var frame = Render(shot);
            var seen = targets.Tracker.Detect(frame, TargetPictures.Camera);
            Assert.True(seen.Count == 0, $"{shot.Wall} at {t.Length():F1} m: saw {string.Join(", ", seen.Select(s => s.Name))}");
        }
    }

    [Fact]
    public void A_highlight_on_the_print_does_not_make_a_sound_pose_look_unlike_its_picture()
    {
        // At 0 no blown-out cells are left out when a pose is compared with its picture, so a
        // highlight counts against the poster. The default tracker must gain at least two
        // sightings over this one.
        using var strict = new TargetTracker(targets.Pictures, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight, new TrackerOptions { BlownOutShare = 0 });
        var walls = new[] { WallKind.Brick, WallKind.Hedge, WallKind.Plaster, WallKind.Tiles };
        int lenient = 0, without = 0, frames = 0;
        for (int i = 0; i < 24; i++)
        {
            string name = targets.Pictures[i % targets.Pictures.Count].Name;
            // Stays at 1 to 2.5 m and within 30° of square on, so that glare, not distance or
            // slant, is the main difficulty.
            double distance = 1 + 0.5 * (i % 4), yaw = (i % 5 - 2) * 15;
            var faults = new CameraFaults { Glare = true, JpegQuality = 80, ReadNoise = 0.006 };
            var shot = Shot(name, distance, yaw, 0, walls[i % walls.Length], faults, seed: 1700 + i);
            using var frame = Render(shot);
            var seen = targets.Tracker.Detect(frame, TargetPictures.Camera);
            AssertRightAndSound(seen, shot, name);
            frames++;
            lenient += seen.Count;
            without += strict.Detect(frame, TargetPictures.Camera).Count;
        }
        // Today 21 of 24 with blown-out cells left out, 19 without.
        Assert.True(lenient >= without + 2, $"found {lenient} of {frames} with blown-out cells left out, {without} without");
    }

    [Fact]
    public void Two_posters_found_together_are_posed_on_one_wall()
    {
        // Poses each poster by itself, while the default tracker may bring two nearly parallel
        // ones onto one wall.
        using var apart = new TargetTracker(targets.Pictures, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight, new TrackerOptions { SameWallDegrees = 0 });
        var walls = new[] { WallKind.Brick, WallKind.Hedge, WallKind.Plaster, WallKind.Tiles };
        double together = 0, alone = 0;
        int pairs = 0, pairsApart = 0;
        for (int i = 0; i < 32; i++)
        {
            // The second name lies three places on in the list, so the two posters differ as long
            // as the number of pictures does not divide 3. Sightings are matched to their place by
            // name, which needs this.
            string a = targets.Pictures[i % targets.Pictures.Count].Name, b = targets.Pictures[(i + 3) % targets.Pictures.Count].Name;
            var (r, t) = SyntheticView.Pose(2.6 + 0.2 * (i % 4), (i % 2 == 0 ? 1 : -1) * (8 + 4 * (i % 5)), 8 * (i % 3 - 1));
            var shot = new ParkShot
            {
                Wall = walls[i % walls.Length], Rotation = r, Translation = t, Seed = 1500 + i,
                Faults = new CameraFaults { JpegQuality = 80, ReadNoise = 0.006, MotionBlur = i % 3 == 0 ? 4 : 0, MotionAngle = 30 * i },
                Pictures = [new WallPicture(targets.Picture(a), -0.42, 0, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight),
                            new WallPicture(targets.Picture(b), 0.42, 0, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight)],
            };
            using var frame = Render(shot);
            // Adds up the rotation errors of a frame and counts it in both when two posters were
            // seen. With any other number it returns 0, but the names are still checked. It
            // captures frame-specific variables, so it is declared inside the loop.
            double Errors(IReadOnlyList<TargetSighting> seen, ref int both)
            {
                double sum = 0;
                foreach (var s in seen)
                {
                    var picture = shot.Pictures[s.Name == a ? 0 : 1];
                    Assert.True(s.Name == a || s.Name == b, $"saw {s.Name} for {a} and {b}");
                    var (pr, pt) = ParkScene.PoseOf(shot, picture);
                    sum += Angle(s.Rotation, pr);
                }
                if (seen.Count == 2) both++;
                return seen.Count == 2 ? sum : 0;
            }
            var seenTogether = targets.Tracker.Detect(frame, TargetPictures.Camera);
            var seenApart = apart.Detect(frame, TargetPictures.Camera);
            // Only frames in which both trackers found both posters count. Otherwise one mean
            // would include hard posters that the other tracker never posed, and the two could not
            // be compared.
            if (seenTogether.Count == 2 && seenApart.Count == 2)
            {
                together += Errors(seenTogether, ref pairs);
                alone += Errors(seenApart, ref pairsApart);
                // Both posters hang on the same flat wall, so their faces should be parallel; up
                // to 20° between them is tolerated.
                Assert.True(FaceAngle(seenTogether[0], seenTogether[1]) <= 20, $"{a} and {b}: faces {FaceAngle(seenTogether[0], seenTogether[1]):F1}° apart");
            }
        }
        // Today 23 pairs found by both, 4.2° of mean rotation error on one wall against 5.5° apart.
        Assert.True(pairs >= 16, $"both posters found by both trackers in only {pairs} frames");
        // Each pair brings two rotation errors, hence the division by twice the pairs; pairs also
        // serves the second mean, because both counters rise in the same frames. The assertion
        // before this stops the test when pairs is too small, so the division is never by zero.
        double mean = together / (2 * pairs), meanApart = alone / (2 * pairs);
        Assert.True(mean <= meanApart - 0.6, $"{pairs} pairs: rotation error {mean:F2}° on one wall, {meanApart:F2}° apart");
    }

    [Fact]
    public void A_poster_beside_a_found_one_is_found_on_its_wall_with_a_sound_pose()
    {
        // With a reach of 0 the wall beside a found poster is not searched, so a poster must be
        // found from the frame itself.
        using var frameOnly = new TargetTracker(targets.Pictures, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight, new TrackerOptions { PartnerReach = 0 });
        var walls = new[] { WallKind.Brick, WallKind.Hedge, WallKind.Plaster, WallKind.Tiles };
        int both = 0, bothWithout = 0, partnersFound = 0;
        for (int i = 0; i < 16; i++)
        {
            string a = targets.Pictures[i % targets.Pictures.Count].Name, b = targets.Pictures[(i + 5) % targets.Pictures.Count].Name;
            // Two posters side by side, as the bench hangs them, far enough that each is often missed.
            var (r, t) = SyntheticView.Pose(2.6 + 0.1 * (i % 4), (i % 2 == 0 ? 1 : -1) * (10 + 5 * (i % 4)), 4 * (i % 3 - 1));
            // The pose's own X is replaced by -0.1, 0 or 0.1, which sets the pair slightly left,
            // centred or slightly right. The faults rotate with the index: blur each third frame,
            // glare and defocus each in one frame of four.
            var shot = new ParkShot
            {
                Wall = walls[i % walls.Length], Rotation = r, Translation = t with { X = 0.1f * (i % 3 - 1) }, Seed = 2100 + i,
                Faults = new CameraFaults { JpegQuality = 80, ReadNoise = 0.006, MotionBlur = i % 3 == 0 ? 5 : 0, MotionAngle = 40 * i, Glare = i % 4 == 1, Defocus = i % 4 == 3 ? 2 : 0 },
                Pictures = [new WallPicture(targets.Picture(a), -0.4, 0, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight),
                            new WallPicture(targets.Picture(b), 0.4, 0, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight)],
            };
            using var frame = Render(shot);
            var seen = targets.Tracker.Detect(frame, TargetPictures.Camera);
            var without = frameOnly.Detect(frame, TargetPictures.Camera);
            // Each sighting is judged against the pose of its own picture, found by name, because
            // the two posters hang 0.8 apart and AssertRightAndSound knows only the first.
            foreach (var s in seen)
            {
                Assert.True(s.Name == a || s.Name == b, $"saw {s.Name} for {a} and {b}");
                var (pr, pt) = ParkScene.PoseOf(shot, shot.Pictures[s.Name == a ? 0 : 1]);
                double pos = Vector3.Distance(s.Translation, pt) / pt.Length(), rot = Angle(s.Rotation, pr);
                Assert.True(pos <= 0.05 && rot <= 20, $"{s.Name} beside {(s.Name == a ? b : a)}: position off by {pos:P1}, rotation by {rot:F1}°");
            }
            if (seen.Count == 2) both++;
            if (without.Count == 2) bothWithout++;
            // Counts frames in which the plain search had exactly one poster and the full tracker
            // both. This is stricter than comparing totals, which could also rise through frames
            // where the plain search found none.
            if (seen.Count == 2 && without.Count == 1) partnersFound++;
        }
        // Today 10 of 16 with the search beside a found poster (4 partners found only by it), 6 without.
        Assert.True(partnersFound >= 3 && both >= bothWithout + 3, $"both found in {both} of 16 frames, {bothWithout} without the search beside a found poster");
    }

    [Fact]
    public void The_wall_beside_a_found_poster_with_other_pictures_on_it_gives_nothing_more()
    {
        // The walls carry clutter but no second poster, so a wrong partner would appear as a
        // second name or a wrong pose, and AssertRightAndSound would fail.
        var walls = new[] { WallKind.Brick, WallKind.Hedge, WallKind.Plaster, WallKind.Tiles };
        int frames = 0;
        for (int i = 0; i < 8; i++)
        {
            string name = targets.Pictures[i % targets.Pictures.Count].Name;
            // The poster off to one side, so that much of the wall beside it, with its clutter, is in view.
            var shot = Shot(name, 1.6 + 0.2 * (i % 4), (i % 2 == 0 ? 1 : -1) * 15, 0, walls[i % walls.Length], Faults(i % 3 == 0 ? "plain" : "blur"), seed: 2300 + i, dx: (i % 2 == 0 ? -0.5 : 0.5));
            using var frame = Render(shot);
            // The tracker is shared with other tests and the counter keeps running, so only its
            // rise during this frame means anything.
            long before = targets.Tracker.StripsSearched;
            var seen = targets.Tracker.Detect(frame, TargetPictures.Camera);
            AssertRightAndSound(seen, shot, name);
            // Counts frames in which the poster was found and the wall beside it really was
            // searched. Without this the test would also pass if that search never ran.
            if (seen.Count == 1 && targets.Tracker.StripsSearched > before) frames++;
        }
        // Two of the eight frames may lack a strip search.
        Assert.True(frames >= 6, $"the wall beside a found poster was searched in only {frames} of 8 frames");
    }

    [Fact]
    public void A_poster_with_few_features_beside_a_found_one_is_placed_on_its_wall_by_its_look()
    {
        // Turns off only the placing by look, so a partner has to be found through its features.
        using var featuresOnly = new TargetTracker(targets.Pictures, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight, new TrackerOptions { PartnerLookPixels = 0 });
        // A tracker of its own, with default options: PlacedByLook is a running total, and with
        // the fixture's tracker it would include placements made by other tests.
        var tracker = new TargetTracker(targets.Pictures, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight);
        var walls = new[] { WallKind.Brick, WallKind.Hedge, WallKind.Plaster, WallKind.Tiles };
        int both = 0, bothWithout = 0;
        // Frames of this kind where the partner gives few features of its own (9 of the first 120), and twelve others.
        int[] frames = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 15, 31, 63, 66, 82, 83, 90, 98, 106];
        // The index fixes the whole frame, so changing a formula below changes what the chosen
        // numbers stand for. For i = 15: 2.5 m, a yaw of -5°, a pitch of -3°, an occlusion of 0.4,
        // no glare and seed 2515.
        foreach (int i in frames)
        {
            string a = targets.Pictures[i % targets.Pictures.Count].Name, b = targets.Pictures[(i + 3) % targets.Pictures.Count].Name;
            // Two posters side by side, a trunk, a bush or a rail over both, or glare on them, at a distance where the partner keeps few corners.
            var (r, t) = SyntheticView.Pose(2.2 + 0.1 * (i % 6), (i % 2 == 0 ? 1 : -1) * (5 + 4 * (i % 5)), 3 * (i % 3 - 1));
            var shot = new ParkShot
            {
                Wall = walls[i % walls.Length], Rotation = r, Translation = t with { X = 0.1f * (i % 3 - 1) }, Seed = 2500 + i,
                Faults = new CameraFaults { JpegQuality = 80, ReadNoise = 0.006, Occlusion = 0.1 + 0.1 * (i % 4), Glare = i % 5 == 4 },
                Pictures = [new WallPicture(targets.Picture(a), -0.4, 0, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight),
                            new WallPicture(targets.Picture(b), 0.4, 0, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight)],
            };
            using var frame = Render(shot);
            var seen = tracker.Detect(frame, TargetPictures.Camera);
            var without = featuresOnly.Detect(frame, TargetPictures.Camera);
            // A partner placed by its look must meet the same limits as one found by features: 5 %
            // of the distance and 20°.
            foreach (var s in seen)
            {
                Assert.True(s.Name == a || s.Name == b, $"saw {s.Name} for {a} and {b}");
                var (pr, pt) = ParkScene.PoseOf(shot, shot.Pictures[s.Name == a ? 0 : 1]);
                double pos = Vector3.Distance(s.Translation, pt) / pt.Length(), rot = Angle(s.Rotation, pr);
                Assert.True(pos <= 0.05 && rot <= 20, $"{s.Name} beside {(s.Name == a ? b : a)}: position off by {pos:P1}, rotation by {rot:F1}°");
            }
            if (seen.Count == 2) both++;
            if (without.Count == 2) bothWithout++;
        }
        // Today both are found in 13 of 21 frames against 4 without the look, 9 partners placed by it, each with a sound pose.
        Assert.True(tracker.PlacedByLook >= 6 && both >= bothWithout + 6, $"both found in {both} of {frames.Length} frames, {bothWithout} without the look; {tracker.PlacedByLook} placed by it");
        tracker.Dispose();
    }

    [Fact]
    public void Pictures_in_the_posters_style_beside_a_found_poster_are_not_placed_by_their_look()
    {
        var walls = new[] { WallKind.Brick, WallKind.Hedge, WallKind.Plaster, WallKind.Tiles };
        // Its own tracker, so that PlacedByLook at the end covers these sixteen frames only and
        // can be compared with 0.
        var tracker = new TargetTracker(targets.Pictures, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight);
        int searched = 0;
        for (int i = 0; i < 16; i++)
        {
            string name = targets.Pictures[i % targets.Pictures.Count].Name;
            var picture = targets.Picture(name);
            // Beside the poster, where a partner would hang: a new picture in the same style, or the poster's own picture mirrored or its tiles shuffled.
            using var alike = ParkScene.Clutter(new Random(40 + i), picture.Cols, picture.Rows);
            using var mirrored = new Mat();
            // The mirrored picture comes from the poster two places on in the list, not from the
            // one hanging beside it. Odd frames show it, even frames the new picture in the same
            // style.
            Cv2.Flip(targets.Picture(targets.Pictures[(i + 2) % targets.Pictures.Count].Name), mirrored, FlipMode.Y);
            var beside = i % 2 == 0 ? alike : mirrored;
            var (r, t) = SyntheticView.Pose(2.0 + 0.15 * (i % 5), (i % 2 == 0 ? 1 : -1) * (5 + 4 * (i % 4)), 0);
            var shot = new ParkShot
            {
                Wall = walls[i % walls.Length], Rotation = r, Translation = t, Seed = 2700 + i,
                Faults = new CameraFaults { JpegQuality = 85, ReadNoise = 0.005, Occlusion = i % 4 == 1 ? 0.2 : 0, Glare = i % 4 == 3 },
                Pictures = [new WallPicture(picture, -0.4, 0, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight),
                            new WallPicture(beside, 0.4, 0, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight)],
            };
            using var frame = Render(shot);
            long strips = tracker.StripsSearched;
            var seen = tracker.Detect(frame, TargetPictures.Camera);
            // The real poster is the first picture of the shot, so a sighting of the look-alike
            // under another poster's name fails here.
            AssertRightAndSound(seen, shot, name);
            if (seen.Count == 1 && tracker.StripsSearched > strips) searched++;
        }
        Assert.Equal(0, tracker.PlacedByLook);
        // Zero placements mean something only if the place beside the poster was looked at, so at
        // least ten frames must have been searched there.
        Assert.True(searched >= 10, $"the wall beside a found poster was searched in only {searched} of 16 frames");
        tracker.Dispose();
    }

    /// <summary>
    /// Angle between the directions the two posters face, in degrees. Turning a poster within its
    /// own plane does not change it, unlike Angle. The clamp is needed because rounding can push
    /// the dot product just past 1, where Acos returns NaN.
    /// </summary>
    static double FaceAngle(TargetSighting x, TargetSighting y)
    {
        var nx = Vector3.TransformNormal(Vector3.UnitZ, x.Rotation);
        var ny = Vector3.TransformNormal(Vector3.UnitZ, y.Rotation);
        return Math.Acos(Math.Clamp(Vector3.Dot(nx, ny), -1f, 1f)) * 180 / Math.PI;
    }

    [Fact]
    public void Look_alike_pictures_and_empty_park_frames_give_nothing()
    {
        var picture = targets.Picture("postac4");
        using var mirrored = new Mat();
        Cv2.Flip(picture, mirrored, FlipMode.Y);
        using var shuffled = picture.Clone();
        // Whole-number division: when the size is not a multiple of 4, a narrow strip at the right
        // and bottom edge stays as in the clone.
        int tw = picture.Cols / 4, th = picture.Rows / 4;
        // A permutation of the 16 tiles, so each is used once; only tile 2 keeps its place. Place
        // 0 gets tile 5, which is column 1, row 1. Copies are read from the untouched picture, so
        // tiles already overwritten in the clone do no harm.
        var order = new[] { 5, 14, 2, 9, 0, 11, 7, 3, 13, 1, 8, 15, 6, 10, 4, 12 };
        for (int i = 0; i < 16; i++)
        {
            using var src = new Mat(picture, new Rect(order[i] % 4 * tw, order[i] / 4 * th, tw, th));
            using var dst = new Mat(shuffled, new Rect(i % 4 * tw, i / 4 * th, tw, th));
            src.CopyTo(dst);
        }
        using var alike = ParkScene.Clutter(new Random(4), picture.Cols, picture.Rows);
        var cases = new (string What, Mat? Picture)[] { ("mirrored", mirrored), ("tiles shuffled", shuffled), ("same style", alike), ("empty wall", null), ("empty hedge", null) };
        int seed = 0;
        foreach (var (what, pic) in cases)
        {
            var (r, t) = SyntheticView.Pose(1.2, 15, 0);
            // Initialisers run in the order written, so Wall still sees the old seed and Seed then
            // raises it. Walls therefore alternate from Brick, with seeds 300 to 304; the label
            // What is used only in the failure message.
            var shot = new ParkShot
            {
                Wall = seed % 2 == 0 ? WallKind.Brick : WallKind.Hedge, Rotation = r, Translation = t, Seed = 300 + seed++,
                Pictures = pic is null ? [] : [new WallPicture(pic, 0, 0, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight)],
            };
            using var frame = Render(shot);
            var seen = targets.Tracker.Detect(frame, TargetPictures.Camera);
            Assert.True(seen.Count == 0, $"{what}: saw {string.Join(", ", seen.Select(s => s.Name))}");
        }
    }

    // Two of the bench's look-alike frames, drawn as it draws them: a mirrored print on plaster and one
    // turned upside down in swapped colours on a plain wall, each near, matched on its symmetric middle.
    [Theory]
    [InlineData(91141, "postac7", WallKind.Plaster)]
    [InlineData(91338, "cwiczenie", WallKind.Plain)]
    public void A_mirrored_or_upside_down_print_matched_on_its_symmetric_middle_gives_nothing(int seed, string name, WallKind wall)
    {
        // The draws below must keep their order and number, because each one moves the generator
        // on and later values depend on it. HandHeld continues with the same generator, so one
        // extra draw would give another frame.
        var rng = new Random(seed);
        // The bench's condition (the plain or the textured wall, only the camera's base faults), then the picture.
        Assert.Equal(wall == WallKind.Plain ? 0 : 1, rng.Next(15));
        var faults = new CameraFaults { JpegQuality = 70 + rng.Next(25), ReadNoise = 0.004 + 0.006 * rng.NextDouble() };
        // Not a test of the tracker: it confirms that the seed still leads to the named poster. A
        // change in the number or order of the pictures shows up here first.
        Assert.Equal(name, targets.Pictures[rng.Next(targets.Pictures.Count)].Name);
        using var alike = new Mat();
        // Seed 91141 leaves 1 when divided by 4 and is mirrored left to right. Seed 91338 leaves
        // 2, so it is flipped top to bottom and has its red and blue channels swapped.
        if (seed % 4 == 1) Cv2.Flip(targets.Picture(name), alike, FlipMode.Y);
        else
        {
            Cv2.Flip(targets.Picture(name), alike, FlipMode.X);
            Cv2.CvtColor(alike, alike, ColorConversionCodes.BGR2RGB);
        }
        // The distance is drawn before the angle: 1 to 4 m, then 0 to 60°.
        double d = 1 + 3 * rng.NextDouble(), angle = 60 * rng.NextDouble();
        var shot = ParkScene.HandHeld(rng, d, angle, wall, faults, seed, new WallPicture(alike, 0, 0, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight));
        using var frame = Render(shot);
        var seen = targets.Tracker.Detect(frame, TargetPictures.Camera);
        Assert.True(seen.Count == 0, $"saw {string.Join(", ", seen.Select(s => $"{s.Name} ({s.Inliers} matches, likeness {s.Likeness:F2}, mirrored {s.MirrorLikeness:F2})"))}");
    }

    /// <summary>
    /// Eight numbers are four corners as x, y pairs. The accepted outlines run top left, top right,
    /// bottom right, bottom left on the screen, where y points down; the same corners in the other
    /// direction mean a mirrored print. The accepted small sheet is about 40 × 57 px, the refused
    /// speck 5 × 6.
    /// </summary>
    public static TheoryData<string, float[], bool> Outlines => new()
    {
        { "a sheet seen at an angle", [100, 100, 300, 120, 290, 400, 110, 380], true },
        { "a small sheet far away", [300, 200, 340, 201, 339, 258, 301, 257], true },
        { "crossed (bow tie)", [100, 100, 300, 400, 300, 100, 100, 400], false },
        { "mirror image (corners run the other way)", [300, 100, 100, 100, 100, 400, 300, 400], false },
        { "three corners in a line", [100, 100, 200, 100, 300, 100, 200, 300], false },
        { "a needle", [100, 100, 400, 102, 401, 108, 101, 106], false },
        { "a dart (one corner folded in)", [100, 100, 300, 100, 150, 150, 100, 300], false },
        { "one side far longer than the other", [100, 100, 500, 100, 320, 300, 280, 300], false },
        { "a speck", [300, 300, 305, 300, 305, 306, 300, 306], false },
        { "thrown far off the frame", [100, 100, 300, 100, 90000, 90000, 100, 300], false },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Only_outlines_a_sheet_can_have_are_accepted(string what, float[] xy, bool accepted)
    {
        var q = Enumerable.Range(0, 4).Select(i => new Point2f(xy[2 * i], xy[2 * i + 1])).ToArray();
        // The outlines are judged against a 640 × 480 frame; that size is what puts a corner at
        // 90000 far off.
        Assert.True(TargetTracker.Plausible(q, new Size(640, 480)) == accepted, what);
    }

    [Fact]
    public void A_lens_with_distortion_is_posed_right_when_its_coefficients_are_given()
    {
        double[] lens = [-0.28, 0.09, 0.001, -0.001, 0];
        // The sideways shift of 0.45 moves the poster away from the picture centre, where lens
        // distortion is weak and a wrong lens model would hardly show.
        var shot = Shot("postac6", 1.4, 20, 0, WallKind.Plain, new CameraFaults { Distortion = lens, ReadNoise = 0.003 }, seed: 77, dx: 0.45) with { Clutter = false };
        using var frame = Render(shot);
        var (r, t) = ParkScene.PoseOf(shot, shot.Pictures[0]);

        // The same coefficients that bent the rendered frame; without them Detect would take the
        // camera for an ideal pinhole.
        var camera = TargetPictures.Camera with { Distortion = lens };
        var hit = Assert.Single(targets.Tracker.Detect(frame, camera));
        double pos = Vector3.Distance(hit.Translation, t) / t.Length(), rot = Angle(hit.Rotation, r);
        // Much stricter than the 5 % and 20° used elsewhere: at about 1.5 m the position may be
        // off by little more than 2 cm. The value pos then serves as the bar that the run without
        // the lens must not beat.
        Assert.True(pos < 0.015 && rot < 2.5, $"with the lens known: off by {pos:P2} and {rot:F2}°");

        // Taken for a pinhole the same frame gives a worse pose, if any.
        foreach (var s in targets.Tracker.Detect(frame, TargetPictures.Camera))
            Assert.True(Vector3.Distance(s.Translation, t) / t.Length() > pos, "the ideal-pinhole pose should be the worse one");
    }

    [Fact]
    public void A_still_camera_pose_does_not_hop_when_the_periodic_search_runs()
    {
        // Scene and mask are rendered once and only the exposure noise changes from frame to
        // frame, so any movement of the pose comes from the tracker and the noise, not from the
        // poster.
        var shot = Shot("postac3", 1.8, 15, 0, WallKind.Brick, new CameraFaults(), seed: 55);
        Mat scene, mask;
        lock (Lock) scene = Park.RenderScene(shot, out mask);
        // A search each five frames fits several into the 26 frames, enough to compare with the
        // frames in between.
        using var follow = new FrameTracker(targets.Tracker) { SearchEvery = 5 };
        var hops = new List<double>();
        var jitter = new List<double>();
        Vector3? last = null;
        for (int i = 0; i < 26; i++)
        {
            Mat frame;
            lock (Lock) frame = Park.Expose(scene, shot, mask, noiseSeed: i);
            using (frame)
            {
                // The poster must be reported in every frame, so a gap cannot hide a jump.
                var hit = Assert.Single(follow.Track(frame, TargetPictures.Camera));
                // Sorts each step by how the current frame was handled: after a search it is a
                // hop, otherwise jitter. The first frame has nothing to compare with, and the step
                // to the second is left out as well.
                if (last is { } l && i > 1) (follow.LastFrameSearched ? hops : jitter).Add(Vector3.Distance(hit.Translation, l));
                last = hit.Translation;
            }
        }
        scene.Dispose();
        mask.Dispose();
        // Without a single search after the start, the comparison below would have nothing to
        // judge.
        Assert.NotEmpty(hops);
        // A hop may be at most 1.5 times the worst jitter. The floor of 0.0005 m, or 0.5 mm, keeps
        // the test from failing when the jitter is close to zero.
        Assert.True(hops.Max() <= Math.Max(jitter.Max() * 1.5, 0.0005), $"hop at a search {hops.Max() * 1000:F2} mm, jitter between searches up to {jitter.Max() * 1000:F2} mm");
    }

    [Fact]
    public void With_the_nearby_posters_given_only_those_are_looked_for()
    {
        var shot = Shot("postac2", 1.2, 10, 0, WallKind.Plaster, new CameraFaults(), seed: 91);
        using var frame = Render(shot);
        Assert.Contains(targets.Tracker.Detect(frame, TargetPictures.Camera, ["postac2", "postac6"]), s => s.Name == "postac2");
        // The poster is in plain view, as the line before shows, but it is not in the given set,
        // so it may neither be reported nor be taken for one of the two that are.
        Assert.Empty(targets.Tracker.Detect(frame, TargetPictures.Camera, ["postac5", "postac6"]));
    }

    [Fact]
    public void A_poster_found_without_the_nearby_set_is_found_with_a_set_that_holds_it_and_not_with_one_that_does_not()
    {
        var names = targets.Pictures.Select(p => p.Name).ToArray();
        var walls = new[] { WallKind.Brick, WallKind.Hedge, WallKind.Tiles, WallKind.Plaster };
        string[] faults = ["plain", "blur", "shadow", "glare", "cover", "dark", "cast", "defocus"];
        int found = 0;
        for (int i = 0; i < 24; i++)
        {
            string name = names[i % names.Length];
            // Near to far, square on to steep: first looks, closer looks and upright looks all take part.
            double distance = 1 + 0.125 * i, yaw = (i % 5 - 2) * 22;
            // Steps of 3 through eight kinds of fault reach all eight before repeating, as 3 and 8
            // share no factor.
            var shot = Shot(name, distance, yaw, (i % 3 - 1) * 8, walls[i % walls.Length], Faults(faults[(i * 3) % faults.Length]), seed: 3100 + i);
            using var frame = Render(shot);
            var whole = targets.Tracker.Detect(frame, TargetPictures.Camera);
            // The test concerns only posters the whole search can find. The count at the end makes
            // sure that skipping does not empty it.
            if (!whole.Any(s => s.Name == name)) continue;
            found++;
            string[] others = names.Where(n => n != name).ToArray();
            // The poster itself and two others, as a nearby set would hold it among neighbours.
            string[] near = [name, others[i % others.Length], others[(i + 3) % others.Length]];
            var withSet = targets.Tracker.Detect(frame, TargetPictures.Camera, near);
            Assert.True(withSet.Any(s => s.Name == name), $"{name} at {distance} m, {yaw}°: found by the whole search, not with the nearby set");
            AssertRightAndSound(withSet, shot, name);
            // Taken from others, so the visible poster is certainly not in the set, and the
            // correct result is nothing at all.
            string[] without = [others[i % others.Length], others[(i + 2) % others.Length], others[(i + 4) % others.Length]];
            Assert.Empty(targets.Tracker.Detect(frame, TargetPictures.Camera, without));
        }
        Assert.True(found >= 16, $"the whole search found {found} of 24");
    }

    [Fact]
    public void A_search_on_three_threads_or_through_the_nearby_index_finds_exactly_what_one_thread_finds()
    {
        // Differs from the fixture's tracker only in its three search workers, so any difference
        // in the sightings comes from sharing out the work.
        using var shared = new TargetTracker(targets.Pictures, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight, new TrackerOptions { SearchWorkers = 3 });
        // Matching the set's rows alone: masked in the whole index, or through the set's own index.
        using var masked = new TargetTracker(targets.Pictures, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight, new TrackerOptions { NearSetIndex = false, NearSetWholeRatio = false });
        // Like masked it has NearSetWholeRatio off, so the two differ only in the index used and
        // the number of threads, and both must give the same sightings.
        using var indexed = new TargetTracker(targets.Pictures, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight, new TrackerOptions { SearchWorkers = 3, NearSetWholeRatio = false });
        var walls = new[] { WallKind.Brick, WallKind.Hedge, WallKind.Plaster, WallKind.Tiles };
        int found = 0;
        for (int i = 0; i < 10; i++)
        {
            string name = targets.Pictures[i % targets.Pictures.Count].Name;
            // Near and far posters, so both the frame's features and the closer looks are compared.
            double distance = 1 + 0.35 * i, yaw = (i % 4 - 1.5) * 20;
            var shot = Shot(name, distance, yaw, 0, walls[i % walls.Length], Faults(i % 3 == 0 ? "blur" : "plain"), seed: 1700 + i);
            using var frame = Render(shot);
            var one = targets.Tracker.Detect(frame, TargetPictures.Camera);
            // Comparing the whole search first keeps a threading difference apart from one caused
            // by the nearby set.
            AssertSame(one, shared.Detect(frame, TargetPictures.Camera), $"{name} at {distance} m on three threads");
            // The nearby set: this poster and two others; the first search uses the masked whole
            // index while the set's own is built, the second the set's own.
            string[] near = [name, .. targets.Pictures.Select(p => p.Name).Where(n => n != name).Skip(i % 3).Take(2)];
            var alone = masked.Detect(frame, TargetPictures.Camera, near);
            // Called before the search and with the same names, so that the preparation belongs to
            // the set searched next.
            indexed.PrepareNear(near);
            AssertSame(alone, indexed.Detect(frame, TargetPictures.Camera, near), $"{name} at {distance} m through the nearby index");
            AssertSame(targets.Tracker.Detect(frame, TargetPictures.Camera, near), shared.Detect(frame, TargetPictures.Camera, near), $"{name} at {distance} m with the nearby set on three threads");
            found += one.Count;
        }
        // Two empty results also count as the same, so enough posters must really have been found.
        Assert.True(found >= 6, $"found {found} of 10");

        // Compares without tolerance and in order: the same sightings in another sequence, or a
        // last-digit difference in a translation, fail. Counts are compared first, so the index
        // into b stays in range.
        static void AssertSame(IReadOnlyList<TargetSighting> a, IReadOnlyList<TargetSighting> b, string what)
        {
            Assert.True(a.Count == b.Count, $"{what}: {a.Count} against {b.Count} found");
            for (int j = 0; j < a.Count; j++)
            {
                Assert.Equal(a[j].Name, b[j].Name);
                Assert.Equal(a[j].Inliers, b[j].Inliers);
                Assert.Equal(a[j].Translation, b[j].Translation);
            }
        }
    }

    [Fact]
    public void On_three_threads_the_checks_refuse_the_same_poses_in_the_same_order_as_on_one()
    {
        // Busy walls and far posters, and frames without a poster: several candidates and several
        // regions a frame, whose poses are solved side by side on three threads.
        using var one = new TargetTracker(targets.Pictures, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight);
        // Both trackers are created here rather than taken from the fixture, so their Refusals
        // come from these eight frames alone and can be compared as whole lists.
        using var three = new TargetTracker(targets.Pictures, TargetPictures.PrintedWidth, TargetPictures.PrintedHeight, new TrackerOptions { SearchWorkers = 3 });
        var walls = new[] { WallKind.Tiles, WallKind.Brick, WallKind.Hedge, WallKind.Plaster };
        for (int i = 0; i < 8; i++)
        {
            string name = targets.Pictures[(i + 3) % targets.Pictures.Count].Name;
            var shot = Shot(name, 2.2 + 0.25 * i, (i % 3 - 1) * 25, 0, walls[i % walls.Length], Faults(i % 2 == 0 ? "blur" : "plain"), seed: 2300 + i);
            // Frames 3 and 7 lose their poster, so the checks also meet candidates that only the
            // wall and its clutter produce.
            if (i % 4 == 3) shot = shot with { Pictures = [] };
            using var frame = Render(shot);
            var a = one.Detect(frame, TargetPictures.Camera);
            var b = three.Detect(frame, TargetPictures.Camera);
            Assert.Equal(a.Select(s => (s.Name, s.Inliers, s.Translation)), b.Select(s => (s.Name, s.Inliers, s.Translation)));
        }
        // Without a refusal the comparison below would hold for two empty lists and prove nothing.
        Assert.NotEmpty(one.Refusals);
        // Compares order as well as content, so refusals must be recorded in a fixed sequence, not
        // as the threads happen to finish.
        Assert.Equal(one.Refusals.ToList(), three.Refusals.ToList());
    }

    /// <summary>
    /// Angle in degrees of the single turn that leads from one rotation to the other. A quaternion
    /// and its negative are the same rotation, hence the absolute value; without it a tiny
    /// difference could read as nearly 360°. For a quarter turn the dot product is about 0.707, its
    /// Acos 45°, and doubled 90°.
    /// </summary>
    static double Angle(Matrix4x4 a, Matrix4x4 b)
    {
        var qa = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(a));
        var qb = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(b));
        return 2 * Math.Acos(Math.Clamp(Math.Abs(Quaternion.Dot(qa, qb)), 0, 1)) * 180 / Math.PI;
    }
}

/// <summary>
/// Tests how TrackingFilter treats a sudden jump: it settles on a pose, holds off a single
/// deviating one and takes it once it has come three times in a row.
/// </summary>
public class OutlierFilterTests
{
    /// <summary>
    /// A sighting straight ahead at distance z, turned about the vertical axis. The name is the
    /// same throughout, so the filter sees one poster moving, not several.
    /// </summary>
    static TargetSighting At(float z, float turnDegrees = 0) =>
        new("a", Matrix4x4.CreateRotationY(turnDegrees * MathF.PI / 180), new Vector3(0, 0, z), 40, []);

    /// <summary>
    /// The columns are the new distance and the new turn in degrees, starting from 2 m and no turn.
    /// The rows change the distance alone, the turn alone and both, so either kind of jump must be
    /// held off.
    /// </summary>
    public static TheoryData<string, float, float> Jumps => new()
    {
        { "half a metre further", 2.5f, 0 },
        { "turned by 40°", 2f, 40 },
        { "nearer and turned", 1.6f, 25 },
    };

    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_single_wild_pose_is_held_off_and_a_repeated_one_is_taken(string what, float z, float turn)
    {
        // Five equal updates settle the filter at 2 m first; with fewer outliers than
        // OutliersToMove in a row the old pose must stand.
        var f = new TrackingFilter { OutliersToMove = 3 };
        for (int i = 0; i < 5; i++) f.Update([At(2f)]);

        // The poster still counts as found while its deviating pose is held off.
        var held = f.Update([At(z, turn)]).Single();
        Assert.True(held.Found, what);
        Assert.Equal(2f, held.Translation.Z, 3);
        // The limit corresponds to about 1.6° of turn. Had the 40° been taken, the value would be
        // cos 20°, about 0.94, and for 25° about 0.98.
        Assert.True(Quaternion.Dot(held.Rotation, Quaternion.Identity) > 0.9999f, $"{what}: the turn was taken");

        // Back to the old pose: the wild one was a one-off.
        Assert.Equal(2f, f.Update([At(2f)]).Single().Translation.Z, 3);

        // The same new pose three times in a row is a real move.
        f.Update([At(z, turn)]);
        f.Update([At(z, turn)]);
        // The third in a row reaches OutliersToMove, and the filter must then stand at the new
        // distance to three decimals, not glide towards it.
        var moved = f.Update([At(z, turn)]).Single();
        Assert.Equal(z, moved.Translation.Z, 3);
    }
}
