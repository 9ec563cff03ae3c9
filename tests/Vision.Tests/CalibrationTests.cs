using OpenCvSharp;
using Uwolnij.TestKit;

namespace Uwolnij.Vision.Tests;

/// <summary>A test on OpenCV's sample chessboard photographs; skipped with a note when they are not installed, except under CI.</summary>
public sealed class ChessboardPhotosFactAttribute : FactAttribute
{
    public ChessboardPhotosFactAttribute()
    {
        if (OpenCvSamples.Missing is { } why && Environment.GetEnvironmentVariable("CI") is null) Skip = why;
    }
}

/// <summary>Calibration on photographs nobody here made: OpenCV's left01 … left14 (9 × 6 inner corners, 640 × 480).</summary>
public sealed class CalibrationTests
{
    static readonly Chessboard Board = new(OpenCvSamples.Columns, OpenCvSamples.Rows, 0.025);

    static List<(string Name, Mat Picture)> Photos()
    {
        Assert.True(OpenCvSamples.Missing is null, OpenCvSamples.Missing);
        return OpenCvSamples.Pictures.Select(p => (Path.GetFileName(p), Cv2.ImRead(p, ImreadModes.Grayscale))).ToList();
    }

    /// <summary>OpenCV's own calibration of the same pictures, as its sample does it: every board found, 11 × 11 refinement, default model.</summary>
    static (double Fx, double Fy, double Cx, double Cy, double Rms) Reference(List<(string Name, Mat Picture)> photos)
    {
        var image = new List<Point2f[]>();
        foreach (var (_, m) in photos)
            if (Cv2.FindChessboardCorners(m, Board.PatternSize, out var c))
                image.Add(Cv2.CornerSubPix(m, c, new Size(11, 11), new Size(-1, -1), new TermCriteria(CriteriaTypes.Eps | CriteriaTypes.Count, 30, 0.001)));
        var obj = Board.ObjectPoints();
        var k = new double[3, 3];
        var d = new double[5];
        double rms = Cv2.CalibrateCamera(image.Select(_ => (IEnumerable<Point3f>)obj), image.Select(v => (IEnumerable<Point2f>)v), new Size(640, 480), k, d, out _, out _);
        return (k[0, 0], k[1, 1], k[0, 2], k[1, 2], rms);
    }

    [ChessboardPhotosFact]
    public void The_photographs_calibrate_to_what_OpenCV_finds_under_half_a_pixel()
    {
        var photos = Photos();
        var views = new CalibrationViews(Board, new Size(640, 480), requireStill: false);
        var verdicts = photos.Select(p => (p.Name, Verdict: views.Offer(Board.FindCorners(p.Picture)))).ToList();
        // Every photograph shows the whole board from its own place.
        Assert.All(verdicts, v => Assert.True(v.Verdict == ViewVerdict.Added, $"{v.Name}: {v.Verdict}"));
        Assert.True(views.CanCalibrate);
        Assert.True(views.Coverage > 0.5, $"coverage {views.Coverage:P0}");

        var c = views.Calibrate("video:chessboards");
        var r = Reference(photos);
        Assert.True(c.ReprojectionError < 0.5, $"reprojection error {c.ReprojectionError:F3} px");
        Assert.True(Math.Abs(c.Fx / r.Fx - 1) < 0.01 && Math.Abs(c.Fy / r.Fy - 1) < 0.01, $"focal {c.Fx:F1}, {c.Fy:F1} px; OpenCV's {r.Fx:F1}, {r.Fy:F1}");
        // And what OpenCV's sample is known to give for these pictures: about 536 px, the centre near the middle, barrel distortion.
        Assert.InRange(r.Fx, 525, 545);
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
