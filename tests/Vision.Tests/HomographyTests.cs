/*
 * Tests Homography.Ransac on point pairs made from a known homography. Map projects random plane
 * points with Truth, a share of the results is replaced by random pixels, and the homography found
 * must keep the truthful pairs and map two corners almost as Truth does.
 */
using OpenCvSharp;

namespace Uwolnij.Vision.Tests;

public sealed class HomographyTests
{
    static readonly double[,] Truth = { { 700, 40, 320 }, { -30, -650, 240 }, { 0.2, 0.1, 1 } };

    /// <summary>
    /// Divides by the third coordinate, which for Truth and the points used here stays between
    /// about 0.9 and 1.1, so never near zero.
    /// </summary>
    static Point2d Map(double[,] h, Point2d p)
    {
        double w = h[2, 0] * p.X + h[2, 1] * p.Y + h[2, 2];
        return new((h[0, 0] * p.X + h[0, 1] * p.Y + h[0, 2]) / w, (h[1, 0] * p.X + h[1, 1] * p.Y + h[1, 2]) / w);
    }

    public static TheoryData<string, int, double, bool> Cases => new()
    {
        // what, points, share of wrong pairs, line (all points on one line)
        { "clean", 40, 0, false },
        { "a third wrong", 60, 0.33, false },
        { "two thirds wrong", 90, 0.67, false },
        { "on one line", 30, 0, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ransac_keeps_the_agreeing_pairs_and_refuses_a_line(string what, int count, double wrong, bool line)
    {
        var rng = new Random(count);
        var src = new Point2d[count];
        var dst = new Point2d[count];
        var truthful = new bool[count];
        for (int i = 0; i < count; i++)
        {
            src[i] = line ? new Point2d(-0.3 + 0.6 * i / count, 0.1) : new Point2d(rng.NextDouble() * 0.6 - 0.3, rng.NextDouble() * 0.85 - 0.425);
            truthful[i] = rng.NextDouble() >= wrong;
            var p = Map(Truth, src[i]);
            // Truthful pairs get noise of at most half a pixel per axis, well inside the threshold
            // of 3 given to Ransac.
            dst[i] = truthful[i] ? new Point2d(p.X + rng.NextDouble() - 0.5, p.Y + rng.NextDouble() - 0.5) : new Point2d(rng.NextDouble() * 640, rng.NextDouble() * 480);
        }
        var found = Homography.Ransac(src, dst, 3, 200);
        // Points on one line do not determine a homography, so null is the right answer.
        if (line) { Assert.Null(found); return; }
        Assert.True(found is not null, what);
        var (h, inliers) = found.Value;
        using (h)
        {
            for (int i = 0; i < count; i++)
            {
                // The truthful pairs are kept; a wrong one only when it happens to lie within the threshold.
                if (truthful[i]) Assert.True(inliers[i], $"{what}: truthful pair {i} dropped");
                var p = Map(Truth, src[i]);
                if (!truthful[i] && inliers[i]) Assert.True(Math.Abs(p.X - dst[i].X) + Math.Abs(p.Y - dst[i].Y) < 8, $"{what}: wrong pair {i} kept");
            }
            // A homography is defined only up to scale; dividing by the last element makes it
            // comparable with Truth, whose last element is 1.
            var m = new double[3, 3];
            for (int r = 0; r < 3; r++)
                for (int c = 0; c < 3; c++) m[r, c] = h.At<double>(r, c) / h.At<double>(2, 2);
            foreach (var corner in new[] { new Point2d(-0.3, 0.425), new Point2d(0.3, -0.425) })
            {
                Point2d a = Map(Truth, corner), b = Map(m, corner);
                Assert.True(Math.Abs(a.X - b.X) < 2 && Math.Abs(a.Y - b.Y) < 2, $"{what}: corner at {b} for {a}");
            }
        }
    }
}
