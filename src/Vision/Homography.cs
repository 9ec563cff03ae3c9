using System.Runtime.CompilerServices;
using OpenCvSharp;

namespace Uwolnij.Vision;

/// <summary>
/// A RANSAC homography between two point sets, cheaper than OpenCV's for the few hundred matches of
/// a search: four-point fits in normalised coordinates, samples with three points in a line
/// or folded over skipped, as many rounds as the best consensus so far needs, then a least-squares polish on
/// its inliers. Seeded, so a frame gives the same answer each time.
/// </summary>
static class Homography
{
    /// <summary>The homography taking <paramref name="src"/> to <paramref name="dst"/> and which pairs agree with it within <paramref name="threshold"/> (in dst units); null when none is found.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static (Mat H, bool[] Inliers)? Ransac(Point2d[] src, Point2d[] dst, double threshold, int maxRounds, double confidence = 0.995, int seed = 7)
    {
        int n = src.Length;
        if (n < 4) return null;
        var (ns, _) = Normalise(src);
        var (nd, dscale) = Normalise(dst);
        double thr = threshold * dscale, thr2 = thr * thr;
        var rng = new Random(seed + n);
        var h = new double[9];
        double[]? best = null;
        int bestCount = 0;
        Span<int> pick = stackalloc int[4];
        int rounds = maxRounds;
        for (int round = 0, tries = 0; round < rounds && tries < 4 * maxRounds; tries++)
        {
            for (int k = 0; k < 4; k++)
            {
                int j;
                do j = rng.Next(n); while (k > 0 && pick[..k].Contains(j));
                pick[k] = j;
            }
            if (Degenerate(ns, pick) || Degenerate(nd, pick) || !SameTurn(ns, nd, pick)) continue;
            round++;
            if (!Fit(ns, nd, pick, h)) continue;
            // Counting stops once this round can no longer beat the best.
            int count = 0;
            for (int i = 0, left = n; i < n && count + left > bestCount; i++, left--) if (Error2(h, ns[i], nd[i]) <= thr2) count++;
            if (count <= bestCount) continue;
            bestCount = count;
            best = (double[])h.Clone();
            double w = count / (double)n;
            double denominator = Math.Log(1 - Math.Pow(w, 4));
            if (denominator < 0) rounds = Math.Min(maxRounds, (int)Math.Ceiling(Math.Log(1 - confidence) / denominator));
            else rounds = 0;
        }
        if (best is null || bestCount < 4) return null;
        // Polish on the consensus, in the original units.
        var inSrc = new List<Point2d>(); var inDst = new List<Point2d>();
        for (int i = 0; i < n; i++) if (Error2(best, ns[i], nd[i]) <= thr2) { inSrc.Add(src[i]); inDst.Add(dst[i]); }
        var polished = Cv2.FindHomography(InputArray.Create(inSrc), InputArray.Create(inDst), 0);
        if (polished.Empty()) { polished.Dispose(); return null; }
        var hp = new double[9];
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++) hp[3 * r + c] = polished.At<double>(r, c);
        var inliers = new bool[n];
        double t2 = threshold * threshold;
        for (int i = 0; i < n; i++) inliers[i] = Error2(hp, src[i], dst[i]) <= t2;
        return (polished, inliers);
    }

    /// <summary>Points moved to their centroid and scaled to a mean distance of √2; the scale used.</summary>
    static (Point2d[] Points, double Scale) Normalise(Point2d[] p)
    {
        double mx = 0, my = 0;
        foreach (var q in p) { mx += q.X; my += q.Y; }
        mx /= p.Length; my /= p.Length;
        double d = 0;
        foreach (var q in p) d += Math.Sqrt((q.X - mx) * (q.X - mx) + (q.Y - my) * (q.Y - my));
        d /= p.Length;
        double s = d > 1e-12 ? Math.Sqrt(2) / d : 1;
        var r = new Point2d[p.Length];
        for (int i = 0; i < p.Length; i++) r[i] = new Point2d((p[i].X - mx) * s, (p[i].Y - my) * s);
        return (r, s);
    }

    /// <summary>Whether three of the four picked points lie (nearly) in a line, or two coincide.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool Degenerate(Point2d[] p, ReadOnlySpan<int> k)
    {
        for (int a = 0; a < 4; a++)
            for (int b = a + 1; b < 4; b++)
                for (int c = b + 1; c < 4; c++)
                {
                    var u = p[k[b]] - p[k[a]]; var v = p[k[c]] - p[k[a]];
                    if (Math.Abs(u.X * v.Y - u.Y * v.X) < 1e-3) return true;
                }
        return false;
    }

    /// <summary>Whether the four points turn the same way in both sets (each triangle's orientation kept, or each flipped): no homography folds a sheet over.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool SameTurn(Point2d[] s, Point2d[] d, ReadOnlySpan<int> k)
    {
        int first = 0;
        for (int a = 0; a < 4; a++)
        {
            int b = (a + 1) % 4, c = (a + 2) % 4;
            double cs = Cross(s[k[a]], s[k[b]], s[k[c]]), cd = Cross(d[k[a]], d[k[b]], d[k[c]]);
            int sign = Math.Sign(cs * cd);
            if (a == 0) first = sign;
            else if (sign != first) return false;
        }
        return true;
    }

    static double Cross(Point2d a, Point2d b, Point2d c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static double Error2(double[] h, Point2d s, Point2d d)
    {
        double w = h[6] * s.X + h[7] * s.Y + h[8];
        if (Math.Abs(w) < 1e-12) return double.MaxValue;
        double x = (h[0] * s.X + h[1] * s.Y + h[2]) / w - d.X, y = (h[3] * s.X + h[4] * s.Y + h[5]) / w - d.Y;
        return x * x + y * y;
    }

    /// <summary>The homography through four pairs (h₃₃ = 1) by Gaussian elimination; false when they fix none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool Fit(Point2d[] s, Point2d[] d, ReadOnlySpan<int> k, double[] h)
    {
        Span<double> a = stackalloc double[8 * 9];
        for (int i = 0; i < 4; i++)
        {
            double x = s[k[i]].X, y = s[k[i]].Y, u = d[k[i]].X, v = d[k[i]].Y;
            var r0 = a.Slice(18 * i, 9); var r1 = a.Slice(18 * i + 9, 9);
            r0[0] = x; r0[1] = y; r0[2] = 1; r0[3] = 0; r0[4] = 0; r0[5] = 0; r0[6] = -u * x; r0[7] = -u * y; r0[8] = u;
            r1[0] = 0; r1[1] = 0; r1[2] = 0; r1[3] = x; r1[4] = y; r1[5] = 1; r1[6] = -v * x; r1[7] = -v * y; r1[8] = v;
        }
        for (int c = 0; c < 8; c++)
        {
            int p = c;
            for (int r = c + 1; r < 8; r++) if (Math.Abs(a[9 * r + c]) > Math.Abs(a[9 * p + c])) p = r;
            if (Math.Abs(a[9 * p + c]) < 1e-9) return false;
            if (p != c) for (int j = 0; j < 9; j++) (a[9 * c + j], a[9 * p + j]) = (a[9 * p + j], a[9 * c + j]);
            for (int r = 0; r < 8; r++)
            {
                if (r == c) continue;
                double f = a[9 * r + c] / a[9 * c + c];
                if (f == 0) continue;
                for (int j = c; j < 9; j++) a[9 * r + j] -= f * a[9 * c + j];
            }
        }
        for (int i = 0; i < 8; i++) h[i] = a[9 * i + 8] / a[9 * i + i];
        h[8] = 1;
        return true;
    }
}
