using System.Numerics;
using OpenCvSharp;

namespace Uwolnij.Vision;

public sealed partial class TargetTracker
{
    ORB? _uprightOrb;

    /// <summary>
    /// A far or steep poster roughly placed by a few matches: the frame is warped through their
    /// homography into the picture's own upright frame, where foreshortening is gone and a far sheet
    /// is enlarged; its features there are matched against the picture's straight views alone, taken
    /// back to the frame through the same homography, and the pose solved and checked as any other.
    /// </summary>
    TargetSighting? LookUpright(Mat gray, int t, double[,] hd, CameraIntrinsics camera)
    {
        var target = _targets[t];
        // Upright pixel → sheet metres → frame pixel.
        int outH = _options.RectifiedHeight, outW = (int)Math.Round(outH * _width / _height);
        double margin = _options.RectifiedMargin * outH;
        var toSheet = new double[,]
        {
            { _width / outW, 0, -_width / 2 - margin * _width / outW },
            { 0, -_height / outH, _height / 2 + margin * _height / outH },
            { 0, 0, 1 },
        };
        var toFrame = Matrix3.Mul(hd, toSheet);
        using var map = Mat.FromArray(toFrame);
        using var upright = new Mat();
        var size = new Size(outW + (int)(2 * margin), outH + (int)(2 * margin));
        Cv2.WarpPerspective(gray, upright, map, size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);

        _uprightOrb ??= ORB.Create(_options.RectifiedFeatures, 1.2f, _options.CloserLookLevels, 31, 0, 2, ORBScoreType.Harris, 31, _options.FastThreshold);
        using var desc = new Mat();
        _uprightOrb.DetectAndCompute(upright, null, out var kps, desc);
        if (kps.Length < _options.MinInliers) return null;
        var queries = BinaryIndex.Pack(desc);
        var found = new List<(Point2f Obj, Point2f Img)>();
        var at = Cv2.PerspectiveTransform(kps.Select(k => k.Pt).ToArray(), map);
        var cells = StraightCells(t);
        double cell = _options.RectifiedReach * _height;
        int cols = cells.GetLength(0), rows = cells.GetLength(1);
        for (int q = 0; q < kps.Length; q++)
        {
            // Only the picture's points near where this feature lies on the upright sheet.
            double x = toSheet[0, 0] * kps[q].Pt.X + toSheet[0, 2] + _width / 2, y = _height / 2 - (toSheet[1, 1] * kps[q].Pt.Y + toSheet[1, 2]);
            int cx = (int)Math.Floor(x / cell), cy = (int)Math.Floor(y / cell);
            int best = -1, bestD = int.MaxValue, secondD = int.MaxValue;
            for (int i = Math.Max(0, cx - 1); i <= Math.Min(cols - 1, cx + 1); i++)
                for (int j = Math.Max(0, cy - 1); j <= Math.Min(rows - 1, cy + 1); j++)
                    Nearest(queries.AsSpan(q * 4, 4), cells[i, j], ref best, ref bestD, ref secondD);
            if (best < 0 || bestD > _options.MaxDistance) continue;
            if (secondD != int.MaxValue && bestD > _options.RatioTest * secondD) continue;
            found.Add((target.ObjectPoints[best - target.First], at[q]));
        }
        if (found.Count < _options.MinInliers) return null;
        var res = Solve(target, found, camera, gray, unambiguous: _options.RectifiedUnambiguous);
        return res;
    }

    /// <summary>
    /// Where a picture's few matches in a region would put it: their homography (sheet metres to
    /// frame pixels), or for a far sheet, foreshortened almost without perspective, an affine map
    /// (it needs fewer agreeing matches, and is cheaper: it is tried first), when the outline is a
    /// plausible sheet; and how many matches agree.
    /// </summary>
    (double[,] H, int Agree)? RoughPlace(int t, List<(Point2f Obj, Point2f Img)> pairs, Size frame, int least = 0)
    {
        if (_targets[t].Straight.Length == 0 || pairs.Count < _options.RectifiedMatches) return null;
        double hw = _width / 2, hh = _height / 2;
        var sheet = new[] { new Point2f((float)-hw, (float)hh), new Point2f((float)hw, (float)hh), new Point2f((float)hw, (float)-hh), new Point2f((float)-hw, (float)-hh) };
        using var src = Mat.FromArray(pairs.Select(p => p.Obj).ToArray());
        using var dst = Mat.FromArray(pairs.Select(p => p.Img).ToArray());
        using var inliers = new Mat();
        using var a = Cv2.EstimateAffine2D(src, dst, inliers, RobustEstimationAlgorithms.RANSAC, _options.RansacPixels, 500, 0.99, 10);
        int n = a is null || a.Empty() ? 0 : Cv2.CountNonZero(inliers);
        if (n == 0 || n < Math.Max(_options.RectifiedAffine, least)) return null;
        var ad = new double[3, 3];
        for (int i = 0; i < 2; i++)
            for (int j = 0; j < 3; j++) ad[i, j] = a!.At<double>(i, j);
        ad[2, 2] = 1;
        if (n >= Math.Max(_options.RectifiedMatches, least))
        {
            var obj = pairs.Select(p => new Point2d(p.Obj.X, p.Obj.Y)).ToArray();
            var img = pairs.Select(p => new Point2d(p.Img.X, p.Img.Y)).ToArray();
            if (Homography.Ransac(obj, img, _options.RansacPixels, _options.RectifiedRounds) is var (h, mask))
            {
                using var owned = h;
                int agree = mask.Count(x => x);
                if (agree >= Math.Max(_options.RectifiedMatches, least) && Plausible(Cv2.PerspectiveTransform(sheet, h), frame))
                {
                    var hd = new double[3, 3];
                    for (int i = 0; i < 3; i++)
                        for (int j = 0; j < 3; j++) hd[i, j] = h.At<double>(i, j);
                    return (hd, agree);
                }
            }
        }
        var outline = sheet.Select(c => new Point2f((float)(ad[0, 0] * c.X + ad[0, 1] * c.Y + ad[0, 2]), (float)(ad[1, 0] * c.X + ad[1, 1] * c.Y + ad[1, 2]))).ToArray();
        if (!Plausible(outline, frame)) return null;
        return (ad, n);
    }

    int[,][]?[]? _straightCells;

    /// <summary>A picture's straight-view rows sorted into square cells of the sheet, <see cref="TrackerOptions.RectifiedReach"/> of its height a side.</summary>
    int[,][] StraightCells(int t)
    {
        _straightCells ??= new int[,][]?[_targets.Count];
        if (_straightCells[t] is { } done) return done;
        var target = _targets[t];
        double cell = _options.RectifiedReach * _height;
        int cols = (int)Math.Ceiling(_width / cell) + 1, rows = (int)Math.Ceiling(_height / cell) + 1;
        var lists = new List<int>[cols, rows];
        foreach (int r in target.Straight)
        {
            var p = target.ObjectPoints[r - target.First];
            int i = Math.Clamp((int)Math.Floor((p.X + _width / 2) / cell), 0, cols - 1), j = Math.Clamp((int)Math.Floor((_height / 2 - p.Y) / cell), 0, rows - 1);
            (lists[i, j] ??= new()).Add(r);
        }
        var cells = new int[cols, rows][];
        for (int i = 0; i < cols; i++)
            for (int j = 0; j < rows; j++) cells[i, j] = lists[i, j]?.ToArray() ?? [];
        return (_straightCells[t] = cells);
    }

    /// <summary>The nearest of these rows to a descriptor by Hamming distance, and the distance of the nearest other point.</summary>
    void Nearest(ReadOnlySpan<ulong> query, int[] rows, ref int best, ref int bestD, ref int secondD)
    {
        ulong q0 = query[0], q1 = query[1], q2 = query[2], q3 = query[3];
        var data = _packed;
        foreach (int r in rows)
        {
            int o = r * 4;
            int d = BitOperations.PopCount(data[o] ^ q0) + BitOperations.PopCount(data[o + 1] ^ q1) + BitOperations.PopCount(data[o + 2] ^ q2) + BitOperations.PopCount(data[o + 3] ^ q3);
            if (d < bestD)
            {
                if (best >= 0 && _groups[best] != _groups[r]) secondD = bestD;
                best = r; bestD = d;
            }
            else if (d < secondD && _groups[r] != _groups[best]) secondD = d;
        }
    }
}
