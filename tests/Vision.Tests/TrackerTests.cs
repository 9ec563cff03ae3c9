/*
 * Tests the vision code on frames whose right answer is known. TargetPictures loads the posters
 * once and builds one tracker from them, which the TrackerTests share through the class fixture.
 * View renders a poster at a chosen pose, the tracker reads the pose back from the pixels, and the
 * test compares the two. FilterTests need no pictures: they feed hand-made sightings to a
 * TrackingFilter, whose answers depend on the updates that came before, so the order of calls
 * matters there.
 */
using System.Numerics;
using OpenCvSharp;

namespace Uwolnij.Vision.Tests;

/// <summary>The game's own target pictures, rendered at known poses into 640 × 480 frames.</summary>
public sealed class TargetPictures : IDisposable
{
    public const int Width = 640, Height = 480;
    /// <summary>
    /// The tracker and the renderer both get this size, so the positions they give are in the same
    /// unit and can be compared directly.
    /// </summary>
    public const double PrintedWidth = 0.6, PrintedHeight = 0.85;
    public static readonly CameraIntrinsics Camera = CameraIntrinsics.FromVerticalFov(Width, Height, 60);

    public TargetPictures()
    {
        // The file name without its extension becomes the target's name, which the tests look up;
        // the ordinal sort gives the same order on every machine.
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "targets");
        Pictures = Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal)
            .Select(f => (Path.GetFileNameWithoutExtension(f), Cv2.ImRead(f, ImreadModes.Color))).ToList();
        Tracker = new TargetTracker(Pictures, PrintedWidth, PrintedHeight);
    }

    public List<(string Name, Mat Picture)> Pictures { get; }
    public TargetTracker Tracker { get; }

    public Mat Picture(string name) => Pictures.Single(p => p.Name == name).Picture;

    /// <summary>A plain, slightly textured wall behind the poster.</summary>
    public static Mat Wall(int seed = 3)
    {
        var m = new Mat(Height, Width, MatType.CV_8UC3, new Scalar(120, 140, 150));
        // Seeding first makes the noise repeatable: the same seed gives the same wall.
        Cv2.SetTheRNG((ulong)seed);
        using var noise = new Mat(m.Size(), MatType.CV_8UC3);
        // The picture holds unsigned bytes, so negative noise is cut to 0 and the wall only gets
        // brighter, at about half of the values.
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(10));
        Cv2.Add(m, noise, m);
        return m;
    }

    /// <summary>
    /// Each call uses the default wall, so views differ only by poster, pose and spoilers. The
    /// caller disposes the returned frame.
    /// </summary>
    public Mat View(string name, double distance, double yaw, double pitch, FrameSpoilers? spoil = null, double dx = 0)
    {
        var (r, t) = SyntheticView.Pose(distance, yaw, pitch, dx);
        using var wall = Wall();
        return SyntheticView.Render(Picture(name), wall, Camera, r, t, PrintedWidth, PrintedHeight, spoil);
    }

    public void Dispose()
    {
        Tracker.Dispose();
        foreach (var (_, p) in Pictures) p.Dispose();
    }
}

public sealed class TrackerTests(TargetPictures targets) : IClassFixture<TargetPictures>
{
    [Fact]
    public void Every_game_target_has_a_picture_to_learn()
    {
        Assert.Contains("postac1", targets.Tracker.Names);
        Assert.Contains("postac7", targets.Tracker.Names);
        Assert.Contains("cwiczenie", targets.Tracker.Names);
    }

    [Theory]
    [InlineData("postac1", 1.0, 0, 0)]
    [InlineData("postac4", 2.0, 30, 0)]
    [InlineData("postac7", 1.5, 0, -30)]
    [InlineData("cwiczenie", 2.5, -20, 10)]
    public void A_target_is_found_with_its_pose(string name, double distance, double yaw, double pitch)
    {
        using var frame = targets.View(name, distance, yaw, pitch);
        var seen = targets.Tracker.Detect(frame, TargetPictures.Camera);

        // Single also fails when a second target is reported beside the right one.
        var hit = Assert.Single(seen);
        Assert.Equal(name, hit.Name);
        var (r, t) = SyntheticView.Pose(distance, yaw, pitch);
        // The allowed error grows with distance: 0.03 at 1.0 but 0.075 at 2.5.
        Assert.True(Vector3.Distance(hit.Translation, t) < 0.03 * distance, $"position {hit.Translation} vs {t}");
        Assert.True(Angle(hit.Rotation, r) < 3, $"rotation off by {Angle(hit.Rotation, r):F1}°");
    }

    [Fact]
    public void Spoilt_frames_still_find_the_target()
    {
        // Each spoiler is tried alone, on the same pose.
        foreach (var spoil in new[] { new FrameSpoilers { BlurSigma = 1.5 }, new FrameSpoilers { NoiseSigma = 8 }, new FrameSpoilers { Gain = 0.55 }, new FrameSpoilers { Covered = 0.33 } })
        {
            using var frame = targets.View("postac2", 1.5, 15, 0, spoil);
            Assert.Contains(targets.Tracker.Detect(frame, TargetPictures.Camera), s => s.Name == "postac2");
        }
    }

    [Fact]
    public void Frames_without_a_target_find_nothing()
    {
        for (int seed = 0; seed < 5; seed++)
        {
            using var wall = TargetPictures.Wall(seed);
            // Large lettering and a filled box (thickness -1) add strong edges that the plain wall
            // lacks.
            Cv2.PutText(wall, "UWOLNIJ", new Point(100, 200), HersheyFonts.HersheyDuplex, 3, new Scalar(30, 200, 240), 6);
            Cv2.Rectangle(wall, new Rect(300, 250, 200, 150), new Scalar(20, 40, 160), -1);
            Assert.Empty(targets.Tracker.Detect(wall, TargetPictures.Camera));
        }
    }

    [Fact]
    public void A_poster_turned_away_is_not_reported()
    {
        using var frame = targets.View("postac3", 1.5, 180, 0);
        var seen = targets.Tracker.Detect(frame, TargetPictures.Camera);
        Assert.True(seen.Count == 0, string.Join("; ", seen.Select(s => $"{s.Name} {s.Inliers} {s.Translation} {string.Join(",", s.Corners)}")));
    }

    [Fact]
    public void The_frame_tracker_follows_a_moving_poster_and_searches_only_now_and_then()
    {
        using var follow = new FrameTracker(targets.Tracker) { SearchEvery = 10 };
        int found = 0, searches = 0;
        for (int i = 0; i < 30; i++)
        {
            // From first frame to last the distance falls from 2.0 to 1.13, the yaw grows to 29°
            // and the sideways shift to 0.145.
            using var frame = targets.View("postac5", 2.0 - i * 0.03, i, 0, dx: 0.005 * i);
            var seen = follow.Track(frame, TargetPictures.Camera);
            if (seen.Any(s => s.Name == "postac5")) found++;
            if (follow.LastFrameSearched) searches++;
        }
        Assert.Equal(30, found);
        // 30 frames at one search in 10 make 3; the upper limit leaves room for a few extra
        // searches but fails if every frame is searched.
        Assert.InRange(searches, 3, 6);
    }

    static double Angle(Matrix4x4 a, Matrix4x4 b)
    {
        var qa = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(a));
        var qb = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(b));
        // The dot product is the cosine of half the angle between the rotations: 0.9962 gives 2 ×
        // 5° = 10°. Abs is needed because q and -q are the same rotation, and Clamp because
        // rounding just above 1 would make Acos return NaN.
        return 2 * Math.Acos(Math.Clamp(Math.Abs(Quaternion.Dot(qa, qb)), 0, 1)) * 180 / Math.PI;
    }
}

public class FilterTests
{
    static TargetSighting Seen(string name, float z = 2) =>
        new(name, Matrix4x4.Identity, new Vector3(0, 0, z), 40, []);

    [Fact]
    public void Found_after_two_frames_and_kept_through_a_few_bad_ones()
    {
        var f = new TrackingFilter { FoundAfter = 2, LostAfter = 3 };
        Assert.False(f.Update([Seen("a")]).Single().Found);
        Assert.True(f.Update([Seen("a")]).Single().Found);
        // The target stays in the result without a sighting, or Single would throw; two misses
        // keep it found and the third, reaching LostAfter, does not.
        Assert.True(f.Update([]).Single().Found);
        Assert.True(f.Update([]).Single().Found);
        Assert.False(f.Update([]).Single().Found);
    }

    [Fact]
    public void A_still_pose_is_smoothed_and_a_quick_move_is_followed_at_once()
    {
        var f = new TrackingFilter();
        f.Update([Seen("a", 2f)]);
        var small = f.Update([Seen("a", 2.004f)]).Single();
        // The range excludes both ends, so neither holding the old 2 nor copying the new 2.004
        // passes.
        Assert.InRange(small.Translation.Z, 2.0005f, 2.0035f);
        var jump = f.Update([Seen("a", 2.12f)]).Single();
        Assert.Equal(2.12f, jump.Translation.Z, 3);
    }
}
