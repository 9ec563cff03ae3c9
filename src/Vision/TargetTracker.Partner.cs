using System.Numerics;
using OpenCvSharp;

namespace Uwolnij.Vision;

public sealed partial class TargetTracker
{
    /// <summary>Pieces of wall beside found posters searched so far.</summary>
    public long StripsSearched { get; private set; }

    ORB[][]? _partnerLevelOrbs, _partnerCloserOrbs;
    ORB? _partnerOrb, _partnerCloserOrb;
    int[] _frontalRows = [];   // target index → its first rows, learnt straight on

    /// <summary>
    /// Posters of a place hang side by side on one wall. Once a poster is found on a sound pose, the
    /// wall beside it (left, right, above and below) is seen straight on, at the scale of the learnt
    /// straight views, and searched for the pictures not found yet: no foreshortening, a far poster
    /// seen larger, and far fewer pixels than a second search of the frame. A picture matched there
    /// must lie on that wall, upright and at its printed size, before its pose is solved in the frame
    /// with every check. Returns the posters so found, each with the poster whose wall it was found on.
    /// Runs only on frames where a poster was found.
    /// </summary>
    List<(string Name, string Anchor)>? Partners(Mat gray, CameraIntrinsics camera, IReadOnlyCollection<string>? near, bool[] doubted, List<TargetSighting> found)
    {
        if (_options.PartnerReach <= 0 || found.Count == 0) return null;
        var wanted = new List<int>();
        // With the whole set's ratio test, the pictures outside the nearby set compete as in a search without it.
        var competing = near is not null && _options.NearSetWholeRatio ? new List<int>() : null;
        for (int t = 0; t < _targets.Count; t++)
        {
            if (found.Any(f => f.Name == _targets[t].Name) || (doubted[t] && _options.PartnerSkipsDoubted)) continue;
            competing?.Add(t);
            if (near is null || near.Contains(_targets[t].Name)) wanted.Add(t);
        }
        if (wanted.Count == 0) return null;
        List<(string, string)>? result = null;
        foreach (var anchor in found.Where(f => f.Inliers >= _options.PartnerAnchorInliers).OrderByDescending(f => f.Inliers).Take(_options.PartnerAnchors).ToList())
        {
            if (wanted.Count == 0) break;
            var strips = Strips(anchor, camera, gray);
            StripsSearched += strips.Count;
            if (strips.Count == 0) continue;
            try
            {
                var lookup = competing is null ? PartnerLookup(wanted) : PartnerLookup(competing) with { Keep = AllowedRows(near) };
                var perTarget = OnWall(StripMatches(strips, lookup, closer: false));
                foreach (int t in wanted.ToList())
                {
                    var pairs = perTarget[t];
                    var s = pairs is not null && pairs.Count >= Math.Min(_options.MinInliers, _options.PartnerCloserMatches) ? ByFeatures(t, pairs, anchor, camera, gray, lookup) : null;
                    if (s is null) continue;
                    found.Add(s with { Closer = true });
                    (result ??= new()).Add((s.Name, anchor.Name));
                    wanted.Remove(t);
                    competing?.Remove(t);
                }
                // Too few features of its own: a poster placed on the wall by its look.
                long l0 = System.Diagnostics.Stopwatch.GetTimestamp();
                var placed = wanted.Count > 0 && anchor.Inliers >= _options.PartnerLookAnchor ? PlaceByLook(wanted, strips, anchor, found, camera, gray, perTarget) : null;
                PlacingTicks += System.Diagnostics.Stopwatch.GetTimestamp() - l0;
                if (placed is not null)
                {
                    found.Add(placed);
                    (result ??= new()).Add((placed.Name, anchor.Name));
                    wanted.Remove(_targets.FindIndex(x => x.Name == placed.Name));
                }
            }
            finally
            {
                foreach (var s in strips) s.Image.Dispose();
            }
        }
        return result;
    }

    /// <summary>A picture's matches on the strips beside <paramref name="anchor"/>, upright on its wall, posed in the frame with every check.</summary>
    TargetSighting? ByFeatures(int t, List<(Point2f Sheet, Point2d Wall, Point3f Point)> pairs, TargetSighting anchor, CameraIntrinsics camera, Mat gray, RowLookup lookup)
    {
        var upright = UprightOnWall(pairs, _options.MinInliers);
        // Roughly placed by a few matches: that piece of wall is looked at again, larger and with more features.
        if (upright is null && _options.PartnerCloserPixels > 0 && UprightOnWall(pairs, _options.PartnerCloserMatches) is var (_, rx, ry))
        {
            var close = Strips(anchor, camera, gray, (rx - 0.65 * _width, ry + 0.65 * _height, rx + 0.65 * _width, ry - 0.65 * _height), _options.PartnerCloserPixels);
            try
            {
                if (close.Count > 0 && OnWall(StripMatches(close, lookup, closer: true))[t] is { } more && more.Count >= _options.MinInliers)
                    upright = UprightOnWall(more, _options.MinInliers);
            }
            finally
            {
                foreach (var c in close) c.Image.Dispose();
            }
        }
        if (upright is not var (agree, cx, cy)) return null;
        var framePairs = ToFrame(agree, anchor, camera);
        bool strong = anchor.Inliers >= _options.PartnerSoundAnchor;
        _lastRefusal = null;
        var s0 = Solve(_targets[t], framePairs, camera, gray);
        // The wall settles which way a far, flat picture is tilted: a pose left open between two
        // tilts, or one facing away from a well-posed anchor's wall, is solved again from the
        // anchor's turn at its place on the wall, and must then face as the anchor does.
        if (_options.PartnerFromWall && ((s0 is null && _lastRefusal is "ambiguous") || (s0 is not null && strong && FaceAngle(s0, anchor) > _options.SameWallDegrees))
            && Solve(_targets[t], framePairs, camera, gray, anchor with { Translation = anchor.Translation + Vector3.TransformNormal(new Vector3((float)cx, (float)cy, 0), anchor.Rotation) }) is { } w
            && FaceAngle(w, anchor) <= _options.SameWallDegrees)
            s0 = w;
        if (s0 is not { } s) return null;
        if (s.Inliers < _options.PartnerInliers) return Refuse("few inliers, beside a poster");
        return s;
    }

    /// <summary>
    /// After the posters found together were posed on one wall: a poster found beside another that
    /// still faces elsewhere, or stands off its wall, was a chance fit and is dropped; unless it rests
    /// on clearly more matches than a weakly posed neighbour, which is then the one dropped, and looked
    /// for again on the sound one's wall.
    /// </summary>
    void KeepOnWall(List<TargetSighting> found, List<(string Name, string Anchor)>? partners, Mat gray, CameraIntrinsics camera, IReadOnlyCollection<string>? near, bool[] doubted, bool again = true)
    {
        if (partners is null) return;
        List<string>? overruled = null;
        foreach (var (name, anchorName) in partners)
        {
            int i = found.FindIndex(f => f.Name == name);
            var anchor = found.FirstOrDefault(f => f.Name == anchorName);
            if (i < 0 || anchor is null) continue;
            var s = found[i];
            var n = Vector3.TransformNormal(Vector3.UnitZ, anchor.Rotation);
            double off = Math.Abs(Vector3.Dot(n, s.Translation - anchor.Translation));
            if (FaceAngle(s, anchor) <= _options.SameWallDegrees && off <= _options.PartnerOffWall * anchor.Distance) continue;
            // Of the two, the one on clearly more matches that looks as much like its picture is the sound one.
            if (again && s.Inliers >= _options.PartnerOverrules * anchor.Inliers && s.Likeness >= anchor.Likeness && anchor.Inliers < _options.PartnerSoundAnchor)
            {
                Refuse("off the wall of a poster found beside it");
                found.Remove(anchor);
                (overruled ??= new()).Add(anchor.Name);
                continue;
            }
            Refuse("off the wall, beside a poster");
            found.RemoveAt(i);
        }
        if (overruled is null || !_options.PartnerAgain) return;
        // The poster dropped for a sound neighbour may still hang beside it: searched for once more on that wall.
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var wanted = near is null ? overruled : overruled.Where(near.Contains).ToList();
        var more = Partners(gray, camera, wanted, doubted, found);
        KeepOnWall(found, more, gray, camera, near, doubted, again: false);
        long spent = System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        Timing[4] += spent;
        Timing[3] -= spent;
    }

    /// <summary>A piece of the wall seen straight on: its image, and where its top-left corner lies on the wall (metres, y up) at how many pixels a metre.</summary>
    readonly record struct Strip(Mat Image, double X0, double Y0, double Scale);

    /// <summary>Each picture's matches on the strips: its sheet point and where it lies on the wall.</summary>
    List<(Point2f Sheet, Point2d Wall, Point3f Point)>?[] OnWall(List<(KeyPoint[] Kps, (int Best, int BestDistance, int Second, int SecondDistance)[] Matches, Strip Strip)> stripMatches)
    {
        var perTarget = new List<(Point2f Sheet, Point2d Wall, Point3f Point)>?[_targets.Count];
        foreach (var (kps, matches, strip) in stripMatches)
            for (int q = 0; q < kps.Length; q++)
            {
                var (best, bestD, _, secondD) = matches[q];
                if (best < 0 || bestD > _options.MaxDistance) continue;
                if (secondD >= 0 && bestD > _options.PartnerRatio * secondD) continue;
                int t = _owner[best];
                var target = _targets[t];
                double x = strip.X0 + (kps[q].Pt.X + 0.5) / strip.Scale, y = strip.Y0 - (kps[q].Pt.Y + 0.5) / strip.Scale;
                (perTarget[t] ??= new()).Add((target.ObjectPoints[best - target.First], new Point2d(x, y), new Point3f((float)x, (float)y, 0)));
            }
        return perTarget;
    }

    /// <summary>The wall beside <paramref name="anchor"/>, left, right, above and below it, as far as the frame shows it.</summary>
    List<Strip> Strips(TargetSighting anchor, CameraIntrinsics camera, Mat gray, (double X0, double Y0, double X1, double Y1)? only = null, int? sheetPixels = null)
    {
        var strips = new List<Strip>();
        double w = _width, h = _height, hw = w / 2, hh = h / 2;
        double scale = (sheetPixels ?? _options.PartnerSheetPixels) / h;
        double side = _options.PartnerReach * w, up = _options.PartnerReachUp * h, margin = _options.PartnerMargin * h;
        // Wall metres → ideal frame pixels: K·[r1 r2 t].
        var r = anchor.Rotation;
        var t = anchor.Translation;
        var k = camera.Matrix;
        var m = new double[,]
        {
            { ColumnForm(r, 0, 0), ColumnForm(r, 0, 1), t.X },
            { ColumnForm(r, 1, 0), ColumnForm(r, 1, 1), t.Y },
            { ColumnForm(r, 2, 0), ColumnForm(r, 2, 1), t.Z },
        };
        var wall = Matrix3.Mul(k, m);
        var areas = new List<(double X0, double Y0, double X1, double Y1)>();
        var warps = new List<(double[,] ToFrame, Size Size, double X0, double Y0)>();
        if (only is { } o) areas.Add(o);
        else if (side > 0)
        {
            areas.Add((-hw - side, hh + margin, -hw, -hh - margin));
            areas.Add((hw, hh + margin, hw + side, -hh - margin));
        }
        if (up > 0 && only is null)
        {
            areas.Add((-hw - margin, hh + up, hw + margin, hh));
            areas.Add((-hw - margin, -hh, hw + margin, -hh - up));
        }
        foreach (var (ax0, ay0, ax1, ay1) in areas)
        {
            // The part of the area inside the frame, found on a grid of samples.
            const int n = 12;
            double minU = double.MaxValue, minV = double.MaxValue, maxU = double.MinValue, maxV = double.MinValue;
            double cu = (ax1 - ax0) * scale, cv = (ay0 - ay1) * scale;
            for (int i = 0; i <= n; i++)
                for (int j = 0; j <= n; j++)
                {
                    double x = ax0 + (ax1 - ax0) * i / n, y = ay0 + (ay1 - ay0) * j / n;
                    double px = wall[0, 0] * x + wall[0, 1] * y + wall[0, 2], py = wall[1, 0] * x + wall[1, 1] * y + wall[1, 2], pz = wall[2, 0] * x + wall[2, 1] * y + wall[2, 2];
                    if (pz <= 0.05) continue;
                    px /= pz; py /= pz;
                    if (px < 0 || py < 0 || px >= gray.Cols || py >= gray.Rows) continue;
                    double u = cu * i / n, v = cv * j / n;
                    minU = Math.Min(minU, u); maxU = Math.Max(maxU, u); minV = Math.Min(minV, v); maxV = Math.Max(maxV, v);
                }
            if (minU > maxU) continue;
            double step = Math.Max(cu, cv) / n;
            minU = Math.Max(0, minU - step); minV = Math.Max(0, minV - step);
            maxU = Math.Min(cu, maxU + step); maxV = Math.Min(cv, maxV + step);
            int width = (int)Math.Round(maxU - minU), height = (int)Math.Round(maxV - minV);
            if (width < 48 || height < 48) continue;
            double x0 = ax0 + minU / scale, y0 = ay0 - minV / scale;
            // Strip pixel (u, v) → wall (x0 + (u + ½)/s, y0 − (v + ½)/s) → frame.
            var a = new double[,] { { 1 / scale, 0, x0 + 0.5 / scale }, { 0, -1 / scale, y0 - 0.5 / scale }, { 0, 0, 1 } };
            warps.Add((Matrix3.Mul(wall, a), new Size(width, height), x0, y0));
        }
        // The strips are warped side by side on the pool.
        var images = new Mat[warps.Count];
        void Warp(int i)
        {
            using var hm = Mat.FromArray(warps[i].ToFrame);
            images[i] = new Mat();
            Cv2.WarpPerspective(gray, images[i], hm, warps[i].Size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        }
        if (_pool is not null && warps.Count > 1) _pool.Run(warps.Count, Warp);
        else for (int i = 0; i < warps.Count; i++) Warp(i);
        for (int i = 0; i < warps.Count; i++) strips.Add(new Strip(images[i], warps[i].X0, warps[i].Y0, scale));
        return strips;
    }

    /// <summary>Each strip's features and their matches, the strips' pyramid levels on the pool when there is one.</summary>
    List<(KeyPoint[] Kps, (int Best, int BestDistance, int Second, int SecondDistance)[] Matches, Strip Strip)> StripMatches(List<Strip> strips, RowLookup lookup, bool closer)
    {
        var result = new List<(KeyPoint[], (int, int, int, int)[], Strip)>();
        (KeyPoint[] Kps, ulong[] Packed)[] features;
        int count = closer ? _options.PartnerCloserFeatures : _options.PartnerFeatures, levels = closer ? 3 : _options.PartnerLevels;
        if (_pool is not null)
        {
            var orbs = closer ? (_partnerCloserOrbs ??= [LevelOrbs(count, levels, 31, 31)]) : (_partnerLevelOrbs ??= Enumerable.Range(0, 4).Select(_ => LevelOrbs(count, levels, 31, 31)).ToArray());
            features = PyramidFeatures(strips.Select(s => s.Image.Size()).ToArray(), i => strips[i].Image, false, orbs[..strips.Count]);
        }
        else
        {
            var orb = closer ? (_partnerCloserOrb ??= ORB.Create(count, 1.2f, levels, 31, 0, 2, ORBScoreType.Harris, 31, _options.FastThreshold))
                : (_partnerOrb ??= ORB.Create(count, 1.2f, levels, 31, 0, 2, ORBScoreType.Harris, 31, _options.FastThreshold));
            features = new (KeyPoint[], ulong[])[strips.Count];
            for (int i = 0; i < strips.Count; i++)
            {
                using var desc = new Mat();
                orb.DetectAndCompute(strips[i].Image, null, out var kps, desc);
                features[i] = (kps, BinaryIndex.Pack(desc));
            }
        }
        int total = features.Sum(f => f.Kps.Length);
        if (total == 0) return result;
        var queries = new ulong[total * 4];
        int at = 0;
        foreach (var f in features) { f.Packed.CopyTo(queries, at * 4); at += f.Kps.Length; }
        var matches = MatchAll(queries, lookup);
        at = 0;
        for (int i = 0; i < features.Length; i++)
        {
            result.Add((features[i].Kps, matches[at..(at + features[i].Kps.Length)], strips[i]));
            at += features[i].Kps.Length;
        }
        return result;
    }

    BinaryIndex? _straightIndex;
    int[] _straightRows = [];
    bool[]? _partnerMask;
    string? _partnerKey;

    /// <summary>An index of every picture's straight views, for the wall seen straight on.</summary>
    void BuildStraightIndex()
    {
        {
            var rows = new List<int>();
            for (int t = 0; t < _targets.Count; t++)
            {
                int count = _options.PartnerStraightOnly ? _frontalRows[t] : _targets[t].Count;
                for (int i = 0; i < count; i++) rows.Add(_targets[t].First + i);
            }
            var data = new ulong[rows.Count * 4];
            var groups = new int[rows.Count];
            for (int j = 0; j < rows.Count; j++)
            {
                Array.Copy(_packed, rows[j] * 4, data, j * 4, 4);
                groups[j] = _groups[rows[j]];
            }
            _straightRows = rows.ToArray();
            _straightIndex = new BinaryIndex(data, _options.LshTables, _options.LshBits, groups: groups);
        }
    }

    /// <summary>The index of the straight views, answering only with the wanted targets' rows.</summary>
    RowLookup PartnerLookup(List<int> wanted)
    {
        if (_straightIndex is null) BuildStraightIndex();
        string key = string.Join(",", wanted);
        if (key != _partnerKey || _partnerMask is null)
        {
            var want = new bool[_targets.Count];
            foreach (int t in wanted) want[t] = true;
            var mask = _partnerMask ?? new bool[_straightRows.Length];
            for (int j = 0; j < mask.Length; j++) mask[j] = want[_owner[_straightRows[j]]];
            _partnerMask = mask;
            _partnerKey = key;
        }
        return new(_straightIndex!, _partnerMask, _straightRows);
    }

    /// <summary>
    /// The matches that agree on the picture hanging upright on the wall at its printed size (a turn
    /// and shift in the wall's plane, the size within the anchor's error): null when too few do.
    /// </summary>
    (List<(Point2f Sheet, Point3f Point)> Agree, double X, double Y)? UprightOnWall(List<(Point2f Sheet, Point2d Wall, Point3f Point)> pairs, int least)
    {
        double tol = _options.PartnerWallTolerance * _height, tol2 = tol * tol;
        double maxTurn = _options.PartnerMaxTurn * Math.PI / 180;
        var rng = new Random(pairs.Count);
        int bestCount = 0;
        (double A, double B, double Cx, double Cy) best = default;
        int n = pairs.Count;
        for (int round = 0; round < 200; round++)
        {
            int i = rng.Next(n), j = rng.Next(n);
            if (i == j) continue;
            var (oi, wi, _) = pairs[i];
            var (oj, wj, _) = pairs[j];
            double dox = oj.X - oi.X, doy = oj.Y - oi.Y, dwx = wj.X - wi.X, dwy = wj.Y - wi.Y;
            double len = dox * dox + doy * doy;
            if (len < Sq(0.1 * _height)) continue;
            // w = z·o + c with z = a + ib: a turn and scale in the plane.
            double a = (dwx * dox + dwy * doy) / len, b = (dwy * dox - dwx * doy) / len;
            double size = Math.Sqrt(a * a + b * b);
            if (size < 1 / _options.PartnerSize || size > _options.PartnerSize || Math.Abs(Math.Atan2(b, a)) > maxTurn) continue;
            double cx = wi.X - (a * oi.X - b * oi.Y), cy = wi.Y - (b * oi.X + a * oi.Y);
            int count = 0;
            foreach (var (o, wp, _) in pairs)
                if (Sq(a * o.X - b * o.Y + cx - wp.X) + Sq(b * o.X + a * o.Y + cy - wp.Y) <= tol2) count++;
            if (count > bestCount) { bestCount = count; best = (a, b, cx, cy); }
        }
        if (bestCount < least) return null;
        // The picture's centre must lie off the found poster's sheet: the anchor itself is not its partner.
        if (Math.Abs(best.Cx) < 0.6 * _width && Math.Abs(best.Cy) < 0.6 * _height) return null;
        var agree = new List<(Point2f, Point3f)>();
        double loose = Sq(1.5 * tol);
        foreach (var (o, wp, p) in pairs)
            if (Sq(best.A * o.X - best.B * o.Y + best.Cx - wp.X) + Sq(best.B * o.X + best.A * o.Y + best.Cy - wp.Y) <= loose) agree.Add((o, p));
        return (agree, best.Cx, best.Cy);
    }

    /// <summary>Wall points beside the anchor where the strips read them in the frame, paired with their sheet points.</summary>
    static List<(Point2f Obj, Point2f Img)> ToFrame(List<(Point2f Sheet, Point3f Point)> agree, TargetSighting anchor, CameraIntrinsics camera)
    {
        var rm = new double[3, 3];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++) rm[i, j] = ColumnForm(anchor.Rotation, i, j);
        Cv2.Rodrigues(rm, out var rvec, out _);
        double[] tvec = [anchor.Translation.X, anchor.Translation.Y, anchor.Translation.Z];
        Cv2.ProjectPoints(agree.Select(p => p.Point), rvec, tvec, camera.Matrix, Array.Empty<double>(), out var img, out _);
        var pairs = new List<(Point2f, Point2f)>(agree.Count);
        for (int i = 0; i < agree.Count; i++) pairs.Add((agree[i].Sheet, img[i]));
        return pairs;
    }

    void DisposePartners()
    {
        _partnerOrb?.Dispose();
        _partnerCloserOrb?.Dispose();
        foreach (var orb in (_partnerLevelOrbs ?? []).Concat(_partnerCloserOrbs ?? []).SelectMany(o => o)) orb.Dispose();
    }
}
