using OpenCvSharp;

namespace Uwolnij.Vision;

public sealed partial class TargetTracker
{
    ORB[]? _workerOrbs;

    /// <summary>
    /// Each region cut out, enlarged and its features matched: each picture's matches there, in
    /// frame pixels (null where the region gives too few features). The regions are independent,
    /// so with <see cref="TrackerOptions.CloserLookWorkers"/> above one they are looked at side by side.
    /// </summary>
    List<(Point2f Obj, Point2f Img)>?[]?[] LookCloser(Mat gray, Rect[] boxes, RowLookup allowed)
    {
        if (_cropLevelOrbs is not null && boxes.Length > 0) return LookCloserSideBySide(gray, boxes, allowed);
        var result = new List<(Point2f Obj, Point2f Img)>?[]?[boxes.Length];
        int workers = _pool?.Threads ?? Math.Clamp(_options.CloserLookWorkers, 1, 3);
        if (workers == 1 || boxes.Length < 2)
        {
            for (int i = 0; i < boxes.Length; i++) result[i] = LookCloser(gray, boxes[i], allowed, _cropOrb);
            return result;
        }
        // One ORB for each region: an ORB object is not for two threads at once.
        _workerOrbs ??= Enumerable.Range(0, _options.CloserLooks).Select(i => i == 0 ? _cropOrb : CropOrb()).ToArray();
        var orbs = _workerOrbs;
        if (_pool is not null) _pool.Run(boxes.Length, i => result[i] = LookCloser(gray, boxes[i], allowed, orbs[i]));
        else Parallel.For(0, boxes.Length, new ParallelOptions { MaxDegreeOfParallelism = workers },
            i => result[i] = LookCloser(gray, boxes[i], allowed, orbs[i]));
        return result;
    }

    List<(Point2f Obj, Point2f Img)>?[]? LookCloser(Mat gray, Rect box, RowLookup allowed, ORB orb)
    {
        double scale = Math.Min(3.0, _options.CloserLookSize / (double)Math.Max(box.Width, box.Height));
        if (scale < 1.3) return null;
        using var crop = new Mat(gray, box);
        using var big = new Mat();
        Cv2.Resize(crop, big, new Size((int)Math.Round(box.Width * scale), (int)Math.Round(box.Height * scale)), 0, 0, InterpolationFlags.Cubic);
        using var desc = new Mat();
        orb.DetectAndCompute(big, null, out var kps, desc);
        if (desc.Rows < _options.MinInliers) return null;
        var matches = MatchOn(allowed, BinaryIndex.Pack(desc));
        return Gather(box, scale, kps, matches);
    }

    /// <summary>
    /// The same on the pool: all the regions' pyramid levels side by side, then all their
    /// features matched in one split call.
    /// </summary>
    List<(Point2f Obj, Point2f Img)>?[]?[] LookCloserSideBySide(Mat gray, Rect[] boxes, RowLookup allowed)
    {
        var result = new List<(Point2f Obj, Point2f Img)>?[]?[boxes.Length];
        var sizes = new List<Size>();
        var which = new List<(int Box, double Scale)>();
        for (int i = 0; i < boxes.Length; i++)
        {
            var box = boxes[i];
            double scale = Math.Min(3.0, _options.CloserLookSize / (double)Math.Max(box.Width, box.Height));
            if (scale < 1.3) continue;
            sizes.Add(new Size((int)Math.Round(box.Width * scale), (int)Math.Round(box.Height * scale)));
            which.Add((i, scale));
        }
        if (sizes.Count == 0) return result;
        // Each region enlarged on the pool, by the first of its pieces that needs it.
        var features = PyramidFeatures(sizes.ToArray(), j =>
        {
            using var crop = new Mat(gray, boxes[which[j].Box]);
            var big = new Mat();
            Cv2.Resize(crop, big, sizes[j], 0, 0, InterpolationFlags.Cubic);
            return big;
        }, true, _cropLevelOrbs![..sizes.Count], allowed.Index);
        int total = 0;
        foreach (var f in features) if (f.Kps.Length >= _options.MinInliers) total += f.Kps.Length;
        var queries = new ulong[total * 4];
        int at = 0;
        foreach (var f in features)
            if (f.Kps.Length >= _options.MinInliers) { f.Packed.CopyTo(queries, at * 4); at += f.Kps.Length; }
        var matches = MatchAll(queries, allowed);
        at = 0;
        for (int j = 0; j < features.Length; j++)
        {
            var (kps, _) = features[j];
            if (kps.Length < _options.MinInliers) continue;
            result[which[j].Box] = Gather(boxes[which[j].Box], which[j].Scale, kps, matches.AsSpan(at, kps.Length));
            at += kps.Length;
        }
        return result;
    }

    /// <summary>Each picture's matches among features found in a region enlarged by <paramref name="scale"/>, in frame pixels.</summary>
    List<(Point2f Obj, Point2f Img)>?[] Gather(Rect box, double scale, KeyPoint[] kps, ReadOnlySpan<(int Best, int BestDistance, int Second, int SecondDistance)> matches)
    {
        var mine = new List<(Point2f Obj, Point2f Img)>?[_targets.Count];
        for (int q = 0; q < matches.Length; q++)
        {
            var (best, bestD, _, secondD) = matches[q];
            if (best < 0 || bestD > _options.MaxDistance) continue;
            if (secondD >= 0 && bestD > _options.RatioTest * secondD) continue;
            int t = _owner[best];
            var target = _targets[t];
            var at = new Point2f((float)(box.X + (kps[q].Pt.X + 0.5) / scale - 0.5), (float)(box.Y + (kps[q].Pt.Y + 0.5) / scale - 0.5));
            (mine[t] ??= new()).Add((target.ObjectPoints[best - target.First], at));
        }
        return mine;
    }

    ORB CropOrb() => ORB.Create(_options.CloserLookFeatures, 1.2f, _options.CloserLookLevels, 31, 0, 2, ORBScoreType.Harris, 31, _options.FastThreshold);

    void DisposeWorkers()
    {
        foreach (var orb in _workerOrbs ?? [])
            if (orb != _cropOrb) orb.Dispose();
        _workerOrbs = null;
    }
}
