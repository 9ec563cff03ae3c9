using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Uwolnij.Vision;

public sealed partial class TargetTracker
{
    WorkerPool? _pool;
    ORB[]? _levelOrbs;

    /// <summary>
    /// One single-level ORB for each of the frame's pyramid levels, each with that level's share
    /// of the candidates as a five-level ORB splits them, so the levels can be searched side by side.
    /// </summary>
    ORB[] LevelOrbs()
    {
        int levels = _options.FrameLevels, total = _options.FrameCandidates;
        float factor = 1f / 1.2f;
        float perScale = total * (1 - factor) / (1 - (float)Math.Pow(factor, levels));
        var share = new int[levels];
        int sum = 0;
        for (int l = 0; l < levels - 1; l++)
        {
            share[l] = (int)Math.Round(perScale, MidpointRounding.ToEven);
            sum += share[l];
            perScale *= factor;
        }
        share[levels - 1] = Math.Max(total - sum, 0);
        int edge = Math.Max(_options.PatchSize / 2 + 4, 19 * _options.PatchSize / 31);
        return share.Select(n => ORB.Create(Math.Max(n, 1), 1.2f, 1, edge, 0, 2, ORBScoreType.Harris, _options.PatchSize, _options.FastThreshold)).ToArray();
    }

    /// <summary>The frame's corners and packed descriptors, its pyramid levels searched on the pool; in the order a single ORB gives them.</summary>
    KeyPoint[] LevelFeatures(Mat gray, out ulong[] packed)
    {
        var orbs = _levelOrbs!;
        int levels = orbs.Length;
        var images = new Mat[levels];
        var scales = new float[levels];
        var kps = new KeyPoint[levels][];
        var descs = new Mat[levels];
        try
        {
            // Each level shrunk from the one before, as ORB builds its pyramid.
            images[0] = gray;
            scales[0] = 1;
            for (int l = 1; l < levels; l++)
            {
                scales[l] = (float)Math.Pow(1.2f, l);
                float inv = 1f / scales[l];
                var size = new Size((int)Math.Round(gray.Cols * inv, MidpointRounding.ToEven), (int)Math.Round(gray.Rows * inv, MidpointRounding.ToEven));
                images[l] = new Mat();
                Cv2.Resize(images[l - 1], images[l], size, 0, 0, InterpolationFlags.LinearExact);
            }
            for (int l = 0; l < levels; l++) descs[l] = new Mat();
            // The largest levels first, so the pool's threads end together.
            _pool!.Run(levels, l =>
            {
                orbs[l].DetectAndCompute(images[l], null, out var found, descs[l]);
                kps[l] = found;
            });
            int n = kps.Sum(k => k.Length);
            var all = new KeyPoint[n];
            packed = new ulong[n * 4];
            int at = 0;
            for (int l = 0; l < levels; l++)
            {
                float s = scales[l];
                foreach (var kp in kps[l])
                    all[at++] = new KeyPoint(new Point2f(kp.Pt.X * s, kp.Pt.Y * s), _options.PatchSize * s, kp.Angle, kp.Response, l, kp.ClassId);
                BinaryIndex.Pack(descs[l]).CopyTo(packed, (at - kps[l].Length) * 4);
            }
            return all;
        }
        finally
        {
            for (int l = 1; l < levels; l++) images[l]?.Dispose();
            foreach (var d in descs) d?.Dispose();
        }
    }

    /// <summary>The index's matches for all queries, split over the pool (the index is safe for several threads).</summary>
    (int Best, int BestDistance, int Second, int SecondDistance)[] MatchAll(ulong[] queries, bool[]? allowed)
    {
        if (_pool is null) return _index.Match(queries, allowed);
        int n = queries.Length / 4, parts = _pool.Threads;
        var result = new (int, int, int, int)[n];
        _pool.Run(parts, p =>
        {
            int from = n * p / parts, to = n * (p + 1) / parts;
            _index.Match(queries.AsSpan(from * 4, (to - from) * 4), result.AsSpan(from, to - from), allowed);
        });
        return result;
    }
}
