using System.Numerics;
using OpenCvSharp;

namespace Uwolnij.Vision;

public sealed partial class TargetTracker
{
    /// <summary>Posters placed beside a found one by their look alone (few features of their own).</summary>
    public long PlacedByLook { get; private set; }
    /// <summary>Stopwatch ticks spent placing them (part of the time beside found posters).</summary>
    public long PlacingTicks { get; private set; }

    readonly List<Mat> _sheets = new();                  // each picture straight on, grey, a fixed height
    readonly Dictionary<(int Target, int Pixels), Mat> _sheetViews = new();
    const int SheetKeptPixels = 160;

    void KeepSheet(Mat gray)
    {
        var small = new Mat();
        int h = SheetKeptPixels, w = Math.Max(8, (int)Math.Round(h * _width / _height));
        Cv2.Resize(gray, small, new Size(w, h), 0, 0, InterpolationFlags.Area);
        _sheets.Add(small);
    }

    /// <summary>The picture as the straight view of the wall shows it at <paramref name="pixels"/> a sheet height, softened.</summary>
    Mat SheetView(int t, int pixels)
    {
        lock (_sheetViews)
        {
            if (_sheetViews.TryGetValue((t, pixels), out var m)) return m;
            m = new Mat();
            int w = Math.Max(4, (int)Math.Round(pixels * _width / _height));
            Cv2.Resize(_sheets[t], m, new Size(w, pixels), 0, 0, InterpolationFlags.Area);
            Soften(m);
            _sheetViews[(t, pixels)] = m;
            return m;
        }
    }

    void Soften(Mat m)
    {
        if (_options.PartnerLookBlur > 0) Cv2.GaussianBlur(m, m, new Size(0, 0), _options.PartnerLookBlur);
    }

    /// <summary>The pictures' common look (their shared frame and style) at that scale.</summary>
    Mat CommonView(int pixels)
    {
        lock (_sheetViews)
            if (_sheetViews.TryGetValue((-1, pixels), out var m)) return m;
        using var sum = new Mat();
        for (int t = 0; t < _sheets.Count; t++)
        {
            using var f = new Mat();
            SheetView(t, pixels).ConvertTo(f, MatType.CV_32FC1);
            if (t == 0) f.CopyTo(sum); else Cv2.Add(sum, f, sum);
        }
        var mean = new Mat();
        sum.ConvertTo(mean, MatType.CV_8UC1, 1.0 / Math.Max(1, _sheets.Count));
        lock (_sheetViews)
        {
            if (_sheetViews.TryAdd((-1, pixels), mean)) return mean;
            mean.Dispose();
            return _sheetViews[(-1, pixels)];
        }
    }

    /// <summary>
    /// The wall beside a soundly posed poster is known, and so are a partner's size and upright turn:
    /// only its place on the wall is open. The wall's straight view, shrunk and softened so that blur
    /// and defocus matter little, is correlated with the pictures' common look (they share their frame
    /// and style, so it tells where a sheet hangs, not which). At a clear best place a sheet is posed on
    /// the anchor's wall, placed finer by a second correlation, and taken for the wanted picture whose
    /// matches on the wall agree with that place, when it passes the checks of a pose.
    /// </summary>
    TargetSighting? PlaceByLook(List<int> wanted, List<Strip> strips, TargetSighting anchor, List<TargetSighting> found, CameraIntrinsics camera, Mat gray, List<(Point2f Sheet, Point2d Wall, Point3f Point)>?[] perTarget)
    {
        int px = _options.PartnerLookPixels;
        if (px <= 0 || _sheets.Count == 0 || wanted.Count == 0) return null;
        var tpl = CommonView(px);
        double best = double.MinValue, second = double.MinValue;
        int bestStrip = -1;
        Point bestAt = default;
        for (int i = 0; i < strips.Count; i++)
        {
            var strip = strips[i];
            double f = px / (strip.Scale * _height);
            using var small = new Mat();
            Cv2.Resize(strip.Image, small, new Size(Math.Max(1, (int)Math.Round(strip.Image.Cols * f)), Math.Max(1, (int)Math.Round(strip.Image.Rows * f))), 0, 0, InterpolationFlags.Area);
            Soften(small);
            if (small.Cols < tpl.Cols || small.Rows < tpl.Rows) continue;
            using var r = new Mat();
            Cv2.MatchTemplate(small, tpl, r, TemplateMatchModes.CCoeffNormed);
            Cv2.MinMaxLoc(r, out _, out double top, out _, out Point at);
            // The best elsewhere: away from this peak by half a sheet.
            int ax = Math.Max(0, at.X - tpl.Cols / 2), ay = Math.Max(0, at.Y - tpl.Rows / 2);
            var hole = new Rect(ax, ay, Math.Min(r.Cols - ax, tpl.Cols), Math.Min(r.Rows - ay, tpl.Rows));
            r[hole].SetTo(Scalar.All(-1));
            Cv2.MinMaxLoc(r, out _, out double next, out _, out _);
            second = Math.Max(second, next);
            if (top > best)
            {
                second = Math.Max(second, best);
                best = top;
                bestStrip = i;
                bestAt = at;
            }
            else second = Math.Max(second, top);
        }
        if (bestStrip < 0 || best < _options.PartnerLookScore || best - second < _options.PartnerLookMargin) return null;
        var s0 = strips[bestStrip];
        double scale = s0.Scale, fs = px / (scale * _height);
        // A poster found already hangs there.
        {
            double x = s0.X0 + (bestAt.X + tpl.Cols / 2.0) / (fs * scale), y = s0.Y0 - (bestAt.Y + tpl.Rows / 2.0) / (fs * scale);
            var back = Matrix4x4.Transpose(anchor.Rotation);
            foreach (var f in found)
            {
                var p = Vector3.TransformNormal(f.Translation - anchor.Translation, back);
                if (Math.Abs(p.X - x) < 0.5 * _width && Math.Abs(p.Y - y) < 0.5 * _height) return null;
            }
        }
        // Finer: the same correlation at the strip's own scale, near the coarse place.
        int fine = (int)Math.Round(scale * _height);
        var ftpl = CommonView(fine);
        double ux = bestAt.X / fs, uy = bestAt.Y / fs;
        {
            int reach = (int)Math.Ceiling(1.2 / fs);
            var roi = new Rect((int)Math.Floor(ux) - reach, (int)Math.Floor(uy) - reach, ftpl.Cols + 2 * reach, ftpl.Rows + 2 * reach);
            roi = roi.Intersect(new Rect(0, 0, s0.Image.Cols, s0.Image.Rows));
            if (roi.Width >= ftpl.Cols + 2 && roi.Height >= ftpl.Rows + 2)
            {
                using var part = new Mat(s0.Image, roi);
                using var soft = part.Clone();
                Soften(soft);
                using var r = new Mat();
                Cv2.MatchTemplate(soft, ftpl, r, TemplateMatchModes.CCoeffNormed);
                Cv2.MinMaxLoc(r, out _, out _, out _, out Point at);
                ux = roi.X + at.X + Peak(r, at.X, at.Y, true);
                uy = roi.Y + at.Y + Peak(r, at.X, at.Y, false);
            }
        }
        double cx = s0.X0 + (ux + ftpl.Cols / 2.0) / scale, cy = s0.Y0 - (uy + ftpl.Rows / 2.0) / scale;
        if (Math.Abs(cx) < 0.6 * _width && Math.Abs(cy) < 0.6 * _height) return null;
        var rot = anchor.Rotation;
        var tr = anchor.Translation + Vector3.TransformNormal(new Vector3((float)cx, (float)cy, 0), rot);
        if (Placed(rot, tr, camera, gray) is not var (rvec, tvec, seen, blown)) return null;
        // Which wanted picture it is: the one whose matches on the wall agree with that place, upright
        // at its printed size; the place is known to a centimetre or so, so chance matches rarely do.
        double tol = Sq(1.5 * _options.PartnerWallTolerance * _height);
        int pick = -1, agree = 0;
        foreach (int t in wanted)
        {
            int k = 0;
            foreach (var (o, w, _) in perTarget[t] ?? [])
                if (Sq(o.X + cx - w.X) + Sq(o.Y + cy - w.Y) <= tol) k++;
            if (k > agree) { agree = k; pick = t; }
        }
        if (pick < 0 || agree < _options.PartnerLookMatches) { Refuse("few matches, placed by its look"); return null; }
        var target = _targets[pick];
        double like = Likeness(target.Look, seen, blown);
        if (like < _options.PartnerLookLikeness) { Refuse("looks different, placed by its look"); return null; }
        if (Likeness(target.Mirrored, seen, blown) > like) { Refuse("looks mirrored"); return null; }
        // Posters share their frame and style: it must look more like this one than like any other.
        foreach (var other in _targets)
            if (other != target && Likeness(other.Look, seen, blown) > like - _options.LikenessMargin) { Refuse("looks like another"); return null; }
        PlacedByLook++;
        return Sighting(target, rot, tr, rvec, tvec, camera, agree, like);
    }

    /// <summary>A parabola's vertex through the correlation's peak and its two neighbours, along x or y.</summary>
    static double Peak(Mat r, int x, int y, bool alongX)
    {
        int n = alongX ? r.Cols : r.Rows, i = alongX ? x : y;
        if (i <= 0 || i >= n - 1) return 0;
        float a = alongX ? r.At<float>(y, x - 1) : r.At<float>(y - 1, x), b = r.At<float>(y, x), c = alongX ? r.At<float>(y, x + 1) : r.At<float>(y + 1, x);
        double d = a - 2 * b + c;
        return d >= 0 ? 0 : Math.Clamp(0.5 * (a - c) / d, -0.5, 0.5);
    }

    /// <summary>A pose given by its place, when its outline and facing pass: the frame seen through it.</summary>
    (double[] Rvec, double[] Tvec, float[] Seen, bool[]? Blown)? Placed(Matrix4x4 rot, Vector3 tr, CameraIntrinsics camera, Mat gray)
    {
        if (tr.Z <= 0) return null;
        var rm = new double[3, 3];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++) rm[i, j] = ColumnForm(rot, i, j);
        Cv2.Rodrigues(rm, out var rvec, out _);
        double[] tvec = [tr.X, tr.Y, tr.Z];
        Cv2.ProjectPoints(SheetCorners(), rvec, tvec, camera.Matrix, Array.Empty<double>(), out var ideal, out _);
        if (!Plausible(ideal, gray.Size())) { Refuse("outline, placed by its look"); return null; }
        var normal = Vector3.TransformNormal(Vector3.UnitZ, rot);
        if (-Vector3.Dot(normal, Vector3.Normalize(tr)) <= Math.Cos(_options.MaxViewAngle * Math.PI / 180)) { Refuse("steep or turned away"); return null; }
        // The whole sheet must be in the frame.
        foreach (var c in ideal)
            if (c.X < 0 || c.Y < 0 || c.X >= gray.Cols || c.Y >= gray.Rows) { Refuse("outside, placed by its look"); return null; }
        var seen = SeenThrough(gray, rvec, tvec, camera);
        return (rvec, tvec, seen, _options.BlownOutShare > 0 ? BlownOut(seen, _options.BlownOutShare) : null);
    }

    Point3f[] SheetCorners()
    {
        float hw = (float)(_width / 2), hh = (float)(_height / 2);
        return [new(-hw, hh, 0), new(hw, hh, 0), new(hw, -hh, 0), new(-hw, -hh, 0)];
    }

    /// <summary>The sighting, with a grid over the sheet for the follower, where the pose puts it in the frame.</summary>
    TargetSighting Sighting(Target target, Matrix4x4 rot, Vector3 tr, double[] rvec, double[] tvec, CameraIntrinsics camera, int matches, double like)
    {
        var grid = new List<Point3f>();
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 8; j++) grid.Add(new Point3f((float)(_width * (-0.42 + 0.84 * i / 5)), (float)(_height * (0.42 - 0.84 * j / 7)), 0));
        var d = camera.Distortion is { Length: > 0 } dist ? dist : Array.Empty<double>();
        Cv2.ProjectPoints(grid, rvec, tvec, camera.Matrix, d, out var gridFrame, out _);
        Cv2.ProjectPoints(SheetCorners(), rvec, tvec, camera.Matrix, d, out var corners, out _);
        return new TargetSighting(target.Name, rot, tr, matches, corners)
        {
            SheetPoints = grid.Select(p => new Point2f(p.X, p.Y)).ToArray(),
            FramePoints = gridFrame,
            Likeness = like,
            Closer = true,
        };
    }

    void DisposeSheets()
    {
        foreach (var m in _sheets) m.Dispose();
        foreach (var m in _sheetViews.Values) m.Dispose();
        _sheetViews.Clear();
    }
}
