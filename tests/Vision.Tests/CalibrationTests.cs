/*
 * Tests camera calibration from found chessboard corners to the saved file. Corners from real
 * photographs, or grids computed in the test, are offered to CalibrationViews, which remembers
 * earlier offers, so their order decides the verdicts. The photograph test then calibrates and
 * compares the result with a reference that OpenCV's own functions compute from the same pictures.
 * The file tests work in a temporary folder owned by one test instance and reload before each
 * save, so entries survive only through the file. The tests of picking and of views need neither
 * photographs nor files.
 */
using OpenCvSharp;
using Uwolnij.TestKit;

namespace Uwolnij.Vision.Tests;

/// <summary>A test on OpenCV's sample chessboard photographs; skipped with a note when they are not installed, except under CI.</summary>
public sealed class ChessboardPhotosFactAttribute : FactAttribute
{
    /// <summary>
    /// With the CI variable set, Skip stays null even when the pictures are missing, so the test
    /// runs and fails in Photos instead of passing unnoticed as skipped.
    /// </summary>
    public ChessboardPhotosFactAttribute()
    {
        if (OpenCvSamples.Missing is { } why && Environment.GetEnvironmentVariable("CI") is null) Skip = why;
    }
}

/// <summary>Calibration on photographs nobody here made: OpenCV's left01 … left14 (9 × 6 inner corners, 640 × 480).</summary>
public sealed class CalibrationTests
{
    static readonly Chessboard Board = new(OpenCvSamples.Columns, OpenCvSamples.Rows, 0.025);

    /// <summary>
    /// The caller owns the returned Mats and must dispose of them. Their order is that of
    /// OpenCvSamples.Pictures, sorted by file name.
    /// </summary>
    static List<(string Name, Mat Picture)> Photos()
    {
        // Reached without pictures only when the attribute did not skip; the text of Missing then
        // becomes the failure message.
        Assert.True(OpenCvSamples.Missing is null, OpenCvSamples.Missing);
        return OpenCvSamples.Pictures.Select(p => (Path.GetFileName(p), Cv2.ImRead(p, ImreadModes.Grayscale))).ToList();
    }

    /// <summary>OpenCV's own calibration of the same pictures, as its sample does it: every board found, 11 × 11 refinement, default model.</summary>
    static (double Fx, double Fy, double Cx, double Cy, double Rms) Reference(List<(string Name, Mat Picture)> photos)
    {
        // Holds one corner array per photograph on which the board was found; a photograph without
        // a found board adds nothing, so this list can be shorter than the photos.
        var image = new List<Point2f[]>();
        foreach (var (_, m) in photos)
            if (Cv2.FindChessboardCorners(m, Board.PatternSize, out var c))
                image.Add(Cv2.CornerSubPix(m, c, new Size(11, 11), new Size(-1, -1), new TermCriteria(CriteriaTypes.Eps | CriteriaTypes.Count, 30, 0.001)));
        var obj = Board.ObjectPoints();
        // CalibrateCamera fills k and d in place. The focal lengths are then read from the
        // diagonal of k and the picture centre from its last column.
        var k = new double[3, 3];
        var d = new double[5];
        // The board is the same rigid object in each view, so its points are repeated once per
        // entry of image; OpenCV requires as many object lists as corner lists.
        double rms = Cv2.CalibrateCamera(image.Select(_ => (IEnumerable<Point3f>)obj), image.Select(v => (IEnumerable<Point2f>)v), new Size(640, 480), k, d, out _, out _);
        return (k[0, 0], k[1, 1], k[0, 2], k[1, 2], rms);
    }

    [ChessboardPhotosFact]
    public void The_photographs_calibrate_to_what_OpenCV_finds_under_half_a_pixel()
    {
        var photos = Photos();
        // The photographs are unrelated stills. With requireStill true, a board at a new place is
        // first judged Moving and must be offered a second time to be added.
        var views = new CalibrationViews(Board, new Size(640, 480), requireStill: false);
        // ToList makes the offers happen here, once and in order. A lazy query would offer the
        // corners again each time the verdicts are read, and the repeats would no longer come back
        // as Added.
        var verdicts = photos.Select(p => (p.Name, Verdict: views.Offer(Board.FindCorners(p.Picture)))).ToList();
        // Every photograph shows the whole board from its own place.
        Assert.All(verdicts, v => Assert.True(v.Verdict == ViewVerdict.Added, $"{v.Name}: {v.Verdict}"));
        Assert.True(views.CanCalibrate);
        Assert.True(views.Coverage > 0.5, $"coverage {views.Coverage:P0}");

        var c = views.Calibrate("video:chessboards");
        var r = Reference(photos);
        Assert.True(c.ReprojectionError < 0.5, $"reprojection error {c.ReprojectionError:F3} px");
        // The ratio makes the tolerance relative: at a focal length near 536 px, 1 % allows about
        // 5 px of difference from the reference.
        Assert.True(Math.Abs(c.Fx / r.Fx - 1) < 0.01 && Math.Abs(c.Fy / r.Fy - 1) < 0.01, $"focal {c.Fx:F1}, {c.Fy:F1} px; OpenCV's {r.Fx:F1}, {r.Fy:F1}");
        // And what OpenCV's sample is known to give for these pictures: about 536 px, the centre near the middle, barrel distortion.
        Assert.InRange(r.Fx, 525, 545);
        // The reference is held to the same range just above, so a mistake shared by both
        // calibrations, such as wrong board points, cannot pass by mere agreement.
        Assert.InRange(c.Fx, 525, 545);
        Assert.InRange(c.Fy, 525, 545);
        Assert.InRange(c.Cx, 320, 360);
        Assert.InRange(c.Cy, 220, 260);
        Assert.InRange(c.Distortion[0], -0.4, -0.15);
        Assert.Equal(photos.Count, c.Views);
        Assert.Equal((640, 480), (c.Width, c.Height));
        foreach (var (_, m) in photos) m.Dispose();
    }
}

/// <summary>The calibration file: what is saved comes back, one entry per camera and size, and a damaged file is reported, not thrown.</summary>
public sealed class CalibrationFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case starts with an empty folder,
    /// and Dispose removes it with everything in it.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("uwolnij-calibration-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Fy differs from Fx and the centre is off the middle by unequal amounts, so swapped or
    /// dropped fields show up. For 640 × 480 and fx 500 this gives Fy 501, Cx 323 and Cy 238.
    /// </summary>
    static CameraCalibration Sample(string camera, int width, int height, double fx) => new()
    {
        Camera = camera, Width = width, Height = height, Fx = fx, Fy = fx + 1, Cx = width / 2.0 + 3, Cy = height / 2.0 - 2,
        Distortion = [-0.28, 0.03, 0.001, -0.0001, 0.15], ReprojectionError = 0.2, Views = 13, Measured = new DateTimeOffset(2026, 12, 30, 7, 0, 0, TimeSpan.Zero),
    };

    [Fact]
    public void Saved_calibrations_come_back_and_a_new_one_replaces_only_the_same_camera_and_size()
    {
        // The folder "sub" does not exist yet, so the first Load meets a missing file and the
        // first Save has to create the folder.
        var path = Path.Combine(_dir, "sub", "camera-calibration.json");
        CalibrationFile.Load(path).Save(Sample("device:/dev/video0", 640, 480, 500));
        CalibrationFile.Load(path).Save(Sample("device:/dev/video0", 1280, 720, 900));
        CalibrationFile.Load(path).Save(Sample("video:walk.mp4", 640, 480, 600));
        // Same camera and size as the first save, so it replaces that entry: four saves leave
        // three entries, and the 640 × 480 one now has Fx 510.
        CalibrationFile.Load(path).Save(Sample("device:/dev/video0", 640, 480, 510));
        var file = CalibrationFile.Load(path);
        Assert.Null(file.Problem);
        Assert.Equal(3, file.Entries.Count);
        // No partly written file may stay behind beside the finished one.
        Assert.False(File.Exists(path + ".part"));
        var cam = file.For("device:/dev/video0").ToList();
        // Order compares the tuples by width first, so the test does not depend on the order of
        // the entries in the file.
        Assert.Equal([(640, 480, 510.0), (1280, 720, 900.0)], cam.Select(c => (c.Width, c.Height, c.Fx)).Order());
        var back = cam.Single(c => c.Width == 640);
        var expected = Sample("device:/dev/video0", 640, 480, 510);
        Assert.Equal((expected.Fy, expected.Cx, expected.Cy, expected.ReprojectionError, expected.Views, expected.Measured), (back.Fy, back.Cx, back.Cy, back.ReprojectionError, back.Views, back.Measured));
        Assert.Equal(expected.Distortion, back.Distortion);
    }

    /// <summary>
    /// In the second case only entry a is usable: b has a negative focal length and c has two
    /// distortion coefficients where the others have five. One bad entry therefore costs neither
    /// its neighbours nor the report of a problem. The third case shows that an empty list is no
    /// damage.
    /// </summary>
    [Theory]
    [InlineData("not json at all", 0, true)]
    [InlineData("{\"calibrations\": [{\"camera\": \"a\", \"width\": 640, \"height\": 480, \"fx\": 500, \"fy\": 500, \"cx\": 320, \"cy\": 240, \"distortion\": [0,0,0,0,0]},"
        + " {\"camera\": \"b\", \"width\": 640, \"height\": 480, \"fx\": -1, \"fy\": 500, \"cx\": 320, \"cy\": 240, \"distortion\": [0,0,0,0,0]},"
        + " {\"camera\": \"c\", \"width\": 640, \"height\": 480, \"fx\": 500, \"fy\": 500, \"cx\": 320, \"cy\": 240, \"distortion\": [0,0]}]}", 1, true)]
    [InlineData("{\"calibrations\": []}", 0, false)]
    public void A_damaged_file_or_entry_is_skipped_with_a_reason(string text, int kept, bool problem)
    {
        var path = Path.Combine(_dir, "camera-calibration.json");
        File.WriteAllText(path, text);
        var file = CalibrationFile.Load(path);
        Assert.Equal(kept, file.Entries.Count);
        Assert.Equal(problem, file.Problem is not null);
        // Saving over a damaged file writes a whole one.
        file.Save(Sample("device:/dev/video0", 640, 480, 500));
        Assert.Null(CalibrationFile.Load(path).Problem);
    }

    [Fact]
    public void The_intrinsics_scale_with_the_picture_and_keep_the_distortion()
    {
        // Pixel centres lie at whole coordinates, so the centre is shifted by half a pixel before
        // and after scaling. Halving 1280 × 960 turns Cx 643 into 643.5 / 2 - 0.5 = 321.25 and Cy
        // 478 into 238.75, while the focal lengths are simply halved.
        var c = Sample("device:/dev/video0", 1280, 960, 1000);
        var half = c.For(640, 480);
        Assert.Equal((500.0, 500.5), (half.Fx, half.Fy));
        Assert.Equal(((c.Cx + 0.5) / 2 - 0.5, (c.Cy + 0.5) / 2 - 0.5), (half.Cx, half.Cy));
        Assert.Equal(c.Distortion, half.Distortion);
        // The scaled calibration has its own array, so changing one cannot alter the other.
        Assert.NotSame(c.Distortion, half.Distortion);
        // The vertical angle comes from the height and Fy, here 960 and 1001, which gives about
        // 51.2°; using Fx would miss at nine decimals.
        Assert.Equal(2 * Math.Atan(960 / (2 * 1001.0)) * 180 / Math.PI, c.VerticalFov, 9);
        var all = new[] { c, Sample("device:/dev/video0", 1280, 720, 900) };
        Assert.Equal(720, CameraCalibration.Pick(all, 1280, 720)!.Height);
        Assert.Equal(960, CameraCalibration.Pick(all, 640, 480)!.Height);
        // A square picture has the shape of neither entry, and a calibration cannot be stretched
        // to another shape, so the answer is null.
        Assert.Null(CameraCalibration.Pick(all, 800, 800));
    }

    [Fact]
    public void Picking_a_calibration_takes_the_largest_of_the_shape_and_allocates_nothing()
    {
        // An exact size wins over a larger entry of the same shape, as 640 × 480 shows. Without
        // one, the largest of the shape is taken, and between two of equal size the earlier in the
        // list: large, not again.
        var small = Sample("device:/dev/video0", 640, 480, 500);
        var large = Sample("device:/dev/video0", 1280, 960, 1000);
        var wide = Sample("device:/dev/video0", 1280, 720, 900);
        var again = Sample("device:/dev/video1", 1280, 960, 990);
        IReadOnlyList<CameraCalibration> all = new List<CameraCalibration> { small, wide, large, again };
        Assert.Same(small, CameraCalibration.Pick(all, 640, 480));
        Assert.Same(large, CameraCalibration.Pick(all, 320, 240));
        Assert.Same(wide, CameraCalibration.Pick(all, 640, 360));
        Assert.Null(CameraCalibration.Pick(all, 800, 800));
        Assert.Same(large, CameraCalibration.Pick((IEnumerable<CameraCalibration>)all, 320, 240));
        // Pick has already run above, so what a first call may allocate stays outside the count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) CameraCalibration.Pick(all, 320, 240);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>Which pictures become views: whole, large, still and new ones.</summary>
public sealed class CalibrationViewTests
{
    static readonly Chessboard Board = Chessboard.Printed;

    /// <summary>The board's corners as a grid with its first corner at (x, y), <paramref name="step"/> pixels apart.</summary>
    static Point2f[] Grid(float x, float y, float step) =>
        Enumerable.Range(0, Board.CornerCount).Select(i => new Point2f(x + i % Board.Columns * step, y + i / Board.Columns * step)).ToArray();

    [Fact]
    public void A_view_is_taken_when_whole_large_enough_held_still_and_new()
    {
        // One object takes the whole sequence, so each verdict depends on the offers before it. A
        // changed pose is Moving at first and is judged for size and novelty only when it is
        // offered again unchanged.
        var views = new CalibrationViews(Board, new Size(640, 480), requireStill: true);
        // The step from (100, 100) to (104, 102) is about 4.5 px: enough to count as movement, too
        // little for a new view. The grid with step 6 spans only 48 × 30 px and is refused as too
        // small. The last offer has 10 corners instead of the full count, which is treated like no
        // board.
        var steps = new (Point2f[]? Corners, ViewVerdict Expected)[]
        {
            (null, ViewVerdict.NoBoard),
            (Grid(100, 100, 30), ViewVerdict.Moving),            // just come into view
            (Grid(100, 100, 30), ViewVerdict.Added),             // held still
            (Grid(100, 100, 30), ViewVerdict.Seen),              // the same again
            (Grid(104, 102, 30), ViewVerdict.Moving),            // a few pixels on: moving
            (Grid(104, 102, 30), ViewVerdict.Seen),              // held there, but too close to the first
            (Grid(300, 200, 30), ViewVerdict.Moving),
            (Grid(300, 200, 30), ViewVerdict.Added),
            (Grid(560, 420, 6), ViewVerdict.Moving),
            (Grid(560, 420, 6), ViewVerdict.TooSmall),
            (Grid(300, 200, 30).Reverse().ToArray(), ViewVerdict.Moving),
            (Grid(300, 200, 30).Reverse().ToArray(), ViewVerdict.Seen), // listed from the other end: the same view
            (Grid(20, 20, 34), ViewVerdict.Moving),
            (Grid(20, 20, 34), ViewVerdict.Added),
            (Grid(20, 20, 34).Take(10).ToArray(), ViewVerdict.NoBoard),
        };
        foreach (var (corners, expected) in steps) Assert.Equal(expected, views.Offer(corners));
        Assert.Equal(3, views.Views.Count);
        Assert.False(views.CanCalibrate);
        // The first view's grid reaches from (100, 100) to (340, 250): the 80 × 80 cells under it are covered.
        Assert.True(views.IsCovered(2, 2));
        // This cell spans x from 560 to 640 at the top edge, where no accepted view reaches; the
        // small grid at (560, 420) was refused.
        Assert.False(views.IsCovered(7, 0));
        Assert.InRange(views.Coverage, 0.2, 0.6);
    }

    [Fact]
    public void Pictures_of_a_folder_are_stills_and_are_not_judged_for_movement()
    {
        // The two grids are about 14 px apart and each is offered once. Both are added at once,
        // where requireStill would first have answered Moving.
        var views = new CalibrationViews(Board, new Size(640, 480), requireStill: false);
        Assert.Equal(ViewVerdict.Added, views.Offer(Grid(100, 100, 30)));
        Assert.Equal(ViewVerdict.Added, views.Offer(Grid(112, 108, 30)));
    }

    [Fact]
    public void Enough_views_over_enough_of_the_picture_end_the_collection()
    {
        // Reaching Views does not end the collection while Coverage is missed; MaxViews does.
        // MinViews sets the lower bar for CanCalibrate.
        var goal = new CalibrationGoal { Views = 4, MaxViews = 6, MinViews = 3, Coverage = 0.9 };
        var views = new CalibrationViews(Board, new Size(640, 480), requireStill: false, goal);
        for (int i = 0; i < 5; i++)
        {
            // The grids creep by (20, 10) px and stay in the upper left part, so the fourth and
            // fifth views satisfy Views but not the coverage of 0.9.
            views.Offer(Grid(20 + 20 * i, 20 + 10 * i, 30));
            Assert.False(views.Enough, $"after {i + 1} views covering {views.Coverage:P0}");
        }
        Assert.True(views.CanCalibrate);
        // This is the sixth view, which reaches MaxViews, so collection ends although much of the
        // picture is still uncovered.
        views.Offer(Grid(300, 200, 30));
        Assert.True(views.Enough);
    }
}
