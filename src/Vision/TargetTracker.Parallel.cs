using OpenCvSharp;

namespace Uwolnij.Vision;

public sealed partial class TargetTracker
{
    WorkerPool? _pool;
    ORB[]? _levelOrbs;
    ORB[][]? _cropLevelOrbs;

    /// <summary>
    /// One single-level ORB for each pyramid level, each with that level's share of the features
    /// as a many-level ORB splits them, so that the levels can be searched side by side.
    /// </summary>
    ORB[] LevelOrbs(int total, int levels, int edge, int patch)
    {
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
        return share.Select(n => ORB.Create(Math.Max(n, 1), 1.2f, 1, edge, 0, 2, ORBScoreType.Harris, patch, _options.FastThreshold)).ToArray();
    }

    int FrameEdge => Math.Max(_options.PatchSize / 2 + 4, 19 * _options.PatchSize / 31);

    /// <summary>The frame's corners and packed descriptors, its pyramid levels searched on the pool; in the order a single ORB gives them.</summary>
    KeyPoint[] LevelFeatures(Mat gray, out ulong[] packed, BinaryIndex? warm)
    {
        var (kps, words) = PyramidFeatures([gray.Size()], _ => gray, false, [_levelOrbs!], warm)[0];
        packed = words;
        return kps;
    }

    /// <summary>
    /// For each image, what its ORB (given one level at a time) finds and describes: every level of
    /// every image is one piece of work for the pool, the largest first. Each image of the given
    /// size is made by <paramref name="make"/> on the pool, by the first piece that needs it
    /// (and disposed afterwards when <paramref name="owned"/>). The first thread that would wait
    /// for a pyramid warms the cache with <paramref name="warm"/>'s tables meanwhile, for the matching next.
    /// </summary>
    (KeyPoint[] Kps, ulong[] Packed)[] PyramidFeatures(Size[] sizes, Func<int, Mat> make, bool owned, ORB[][] orbs, BinaryIndex? warm = null)
    {
        int warmed = warm is null ? 1 : 0;
        int images = sizes.Length;
        var bases = new Lazy<Mat>[images];
        for (int b = 0; b < images; b++)
        {
            int image = b;
            bases[b] = new Lazy<Mat>(() => make(image), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        var levels = new Mat[images][];
        var kps = new KeyPoint[images][][];
        var packs = new ulong[images][][];
        var descs = new Mat[images][];
        var built = new ManualResetEventSlim[images];
        // Work: each image's own size first (it needs no pyramid), then the pyramids, then their
        // levels, the largest first; a level waits for its pyramid, which is taken before it.
        var work = new List<(int Image, int Level, long Area)>();
        try
        {
            for (int b = 0; b < images; b++)
            {
                int n = orbs[b].Length;
                levels[b] = new Mat[n];
                kps[b] = new KeyPoint[n][];
                packs[b] = new ulong[n][];
                descs[b] = new Mat[n];
                built[b] = new ManualResetEventSlim(n == 1);
                for (int l = 0; l < n; l++) descs[b][l] = new Mat();
                work.Add((b, 0, (long)sizes[b].Width * sizes[b].Height));
            }
            work.Sort((x, y) => y.Area.CompareTo(x.Area));
            var later = new List<(int Image, int Level, long Area)>();
            for (int b = 0; b < images; b++)
            {
                if (orbs[b].Length > 1) work.Add((b, -1, 0));
                for (int l = 1; l < orbs[b].Length; l++)
                    later.Add((b, l, (long)(sizes[b].Width * sizes[b].Height / Math.Pow(1.44, l))));
            }
            later.Sort((x, y) => y.Area.CompareTo(x.Area));
            work.AddRange(later);
            void Run(int i)
            {
                var (b, l, _) = work[i];
                if (l < 0)
                {
                    // Each level shrunk from the one before, as ORB builds its pyramid.
                    try
                    {
                        for (int k = 1; k < levels[b].Length; k++)
                        {
                            float inv = 1f / (float)Math.Pow(1.2f, k);
                            var size = new Size((int)Math.Round(sizes[b].Width * inv, MidpointRounding.ToEven), (int)Math.Round(sizes[b].Height * inv, MidpointRounding.ToEven));
                            var level = new Mat();
                            Cv2.Resize(k == 1 ? bases[b].Value : levels[b][k - 1], level, size, 0, 0, InterpolationFlags.LinearExact);
                            levels[b][k] = level;
                        }
                    }
                    finally { built[b].Set(); }
                    return;
                }
                if (l > 0 && !built[b].IsSet && Interlocked.Exchange(ref warmed, 1) == 0) warm!.Warm();
                if (l > 0) built[b].Wait();
                orbs[b][l].DetectAndCompute(l == 0 ? bases[b].Value : levels[b][l], null, out var found, descs[b][l]);
                // In the frame's pixels, as a many-level ORB gives them; the descriptors packed.
                float s = (float)Math.Pow(1.2f, l);
                for (int k = 0; k < found.Length; k++)
                {
                    var kp = found[k];
                    found[k] = new KeyPoint(new Point2f(kp.Pt.X * s, kp.Pt.Y * s), _options.PatchSize * s, kp.Angle, kp.Response, l, kp.ClassId);
                }
                kps[b][l] = found;
                packs[b][l] = BinaryIndex.Pack(descs[b][l]);
            }
            if (_pool is { } pool) pool.Run(work.Count, Run);
            else for (int i = 0; i < work.Count; i++) Run(i);
            var result = new (KeyPoint[], ulong[])[images];
            for (int b = 0; b < images; b++)
            {
                int n = kps[b].Sum(k => k.Length);
                var all = new KeyPoint[n];
                var packed = new ulong[n * 4];
                int at = 0;
                for (int l = 0; l < kps[b].Length; l++)
                {
                    kps[b][l].CopyTo(all, at);
                    packs[b][l].CopyTo(packed, at * 4);
                    at += kps[b][l].Length;
                }
                result[b] = (all, packed);
            }
            return result;
        }
        finally
        {
            for (int b = 0; b < images; b++)
            {
                for (int l = 1; l < (levels[b]?.Length ?? 0); l++) levels[b][l]?.Dispose();
                if (owned && bases[b].IsValueCreated) bases[b].Value.Dispose();
                foreach (var d in descs[b] ?? []) d?.Dispose();
                built[b]?.Dispose();
            }
        }
    }

    [ThreadStatic] static bool t_keepRefusal;
    [ThreadStatic] static string? t_refusal;

    /// <summary>
    /// Each candidate's pose and the check that refused it (null when found, or dropped by none):
    /// side by side on the pool, the refusals then counted in the candidates' order, as one thread counts them.
    /// </summary>
    (TargetSighting? Found, string? Refusal)[] SolveEach((Target Target, List<(Point2f Obj, Point2f Img)> Pairs)[] work, CameraIntrinsics camera, Mat gray, bool count = true)
    {
        var result = new (TargetSighting?, string?)[work.Length];
        if (_pool is null || work.Length < 2)
        {
            for (int i = 0; i < work.Length; i++)
            {
                _lastRefusal = null;
                var s = Solve(work[i].Target, work[i].Pairs, camera, gray);
                result[i] = (s, s is null ? _lastRefusal : null);
            }
            return result;
        }
        _pool.Run(work.Length, i =>
        {
            t_keepRefusal = true;
            t_refusal = null;
            try
            {
                var s = Solve(work[i].Target, work[i].Pairs, camera, gray);
                result[i] = (s, s is null ? t_refusal : null);
            }
            finally { t_keepRefusal = false; }
        });
        if (count)
            foreach (var (_, why) in result) if (why is not null) Refuse(why);
        return result;
    }

    /// <summary>
    /// The first look's pose in each region, solved side by side before the regions are gone
    /// through in turn: the picture each would take if nothing more is found meanwhile. A region
    /// that then takes the same picture uses it (the same input, the same pose) and counts its refusal there.
    /// </summary>
    /// <param name="inSet">The targets that may be solved (null: all).</param>
    (int Target, TargetSighting? Found, string? Refusal)?[] SolveAhead(List<(Point2f Obj, Point2f Img)>?[]?[] regions, List<TargetSighting> found, bool[] doubted, CameraIntrinsics camera, Mat gray, bool[]? inSet = null)
    {
        var ahead = new (int, TargetSighting?, string?)?[regions.Length];
        if (_pool is null) return ahead;
        var picks = new List<(int Region, int Target)>();
        for (int r = 0; r < regions.Length; r++)
            if (regions[r] is { } mine && BestHere(mine, found, _options.MinInliers) is var t and >= 0 && !doubted[t] && (inSet is null || inSet[t])) picks.Add((r, t));
        if (picks.Count < 2) return ahead;
        var solved = SolveEach(picks.Select(p => (_targets[p.Target], regions[p.Region]![p.Target]!)).ToArray(), camera, gray, count: false);
        for (int j = 0; j < picks.Count; j++) ahead[picks[j].Region] = (picks[j].Target, solved[j].Found, solved[j].Refusal);
        return ahead;
    }

    /// <summary>The index's matches for all queries, split over the pool in twice as many runs as threads, so a late thread delays less (the index is safe for several threads).</summary>
    (int Best, int BestDistance, int Second, int SecondDistance)[] MatchAll(ulong[] queries, RowLookup lookup)
    {
        if (_pool is null) return MatchOn(lookup, queries);
        int n = queries.Length / 4, parts = 2 * _pool.Threads;
        var result = new (int, int, int, int)[n];
        _pool.Run(parts, p =>
        {
            int from = n * p / parts, to = n * (p + 1) / parts;
            MatchOn(lookup, queries.AsSpan(from * 4, (to - from) * 4), result.AsSpan(from, to - from));
        });
        return result;
    }
}
