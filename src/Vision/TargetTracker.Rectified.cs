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
        for (int q = 0; q < kps.Length; q++)
        {
            var (best, bestD, secondD) = Nearest(queries.AsSpan(q * 4, 4), target.Straight);
            if (best < 0 || bestD > _options.MaxDistance) continue;
            if (secondD >= 0 && bestD > _options.RatioTest * secondD) continue;
            found.Add((target.ObjectPoints[best - target.First], at[q]));
        }
        if (found.Count < _options.MinInliers) return null;
        return Solve(target, found, camera, gray);
    }

    /// <summary>
    /// Where a picture's few matches in a region would put it: their homography (sheet metres to
    /// frame pixels) and how many agree with it, when the outline is a plausible sheet.
    /// </summary>
    (double[,] H, int Agree)? RoughPlace(int t, List<(Point2f Obj, Point2f Img)> pairs, Size frame)
    {
        if (_targets[t].Straight.Length == 0 || pairs.Count < _options.RectifiedMatches) return null;
        var obj = pairs.Select(p => new Point2d(p.Obj.X, p.Obj.Y)).ToArray();
        var img = pairs.Select(p => new Point2d(p.Img.X, p.Img.Y)).ToArray();
        double hw = _width / 2, hh = _height / 2;
        var sheet = new[] { new Point2f((float)-hw, (float)hh), new Point2f((float)hw, (float)hh), new Point2f((float)hw, (float)-hh), new Point2f((float)-hw, (float)-hh) };
        if (Homography.Ransac(obj, img, _options.RansacPixels, _options.RansacIterations) is var (h, mask))
        {
            using var owned = h;
            int agree = mask.Count(x => x);
            if (agree >= _options.RectifiedMatches && Plausible(Cv2.PerspectiveTransform(sheet, h), frame))
            {
                var hd = new double[3, 3];
                for (int i = 0; i < 3; i++)
                    for (int j = 0; j < 3; j++) hd[i, j] = h.At<double>(i, j);
                return (hd, agree);
            }
        }
        if (_options.RectifiedAffine <= 0) return null;
        // A far sheet is foreshortened almost without perspective: an affine map needs fewer agreeing matches.
        using var src = Mat.FromArray(pairs.Select(p => p.Obj).ToArray());
        using var dst = Mat.FromArray(pairs.Select(p => p.Img).ToArray());
        using var inliers = new Mat();
        using var a = Cv2.EstimateAffine2D(src, dst, inliers, RobustEstimationAlgorithms.RANSAC, _options.RansacPixels, 500, 0.99, 10);
        if (a is null || a.Empty()) return null;
        int n = Cv2.CountNonZero(inliers);
        if (n < _options.RectifiedAffine) return null;
        var ad = new double[3, 3];
        for (int i = 0; i < 2; i++)
            for (int j = 0; j < 3; j++) ad[i, j] = a.At<double>(i, j);
        ad[2, 2] = 1;
        var outline = sheet.Select(c => new Point2f((float)(ad[0, 0] * c.X + ad[0, 1] * c.Y + ad[0, 2]), (float)(ad[1, 0] * c.X + ad[1, 1] * c.Y + ad[1, 2]))).ToArray();
        if (!Plausible(outline, frame)) return null;
        return (ad, n);
    }

    /// <summary>The nearest of these rows to a descriptor, by Hamming distance, and the nearest of another point.</summary>
    (int Best, int BestDistance, int SecondDistance) Nearest(ReadOnlySpan<ulong> query, int[] rows)
    {
        int best = -1, bestD = int.MaxValue, secondD = int.MaxValue;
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
        return (best, bestD, secondD == int.MaxValue ? -1 : secondD);
    }
}
