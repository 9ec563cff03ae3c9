using System.Numerics;
using OpenCvSharp;

namespace Uwolnij.Vision;

/// <summary>A pinhole camera: focal lengths and principal point in pixels.</summary>
public readonly record struct CameraIntrinsics(double Fx, double Fy, double Cx, double Cy)
{
    /// <summary>Square pixels, principal point at the image centre, from the vertical field of view.</summary>
    public static CameraIntrinsics FromVerticalFov(int width, int height, double fovDegrees)
    {
        double f = height / 2.0 / Math.Tan(fovDegrees * Math.PI / 360.0);
        return new CameraIntrinsics(f, f, width / 2.0, height / 2.0);
    }

    public double[,] Matrix => new[,] { { Fx, 0, Cx }, { 0, Fy, Cy }, { 0, 0, 1 } };

    public double[]? Distortion { get; init; }
}

/// <summary>
/// A target seen in one frame. The pose maps the target's frame (origin at the picture's centre,
/// metres, x to its right edge, y to its top edge, z out of its printed face) into the camera's
/// frame (x right, y down, z forward): p_cam = Rotation · p_target + Translation.
/// </summary>
public sealed record TargetSighting(string Name, Matrix4x4 Rotation, Vector3 Translation, int Inliers, Point2f[] Corners)
{
    /// <summary>The matched points that agree with the pose: places on the sheet (metres) and in the frame (pixels).</summary>
    public Point2f[] SheetPoints { get; init; } = [];
    public Point2f[] FramePoints { get; init; } = [];

    /// <summary>Distance from the camera to the picture's centre, metres.</summary>
    public float Distance => Translation.Length();
}

/// <summary>Tuning of <see cref="TargetTracker"/>; the defaults suit 640 × 480 frames.</summary>
public sealed record TrackerOptions
{
    public int FrameFeatures { get; init; } = 1000;
    public int TargetFeaturesPerScale { get; init; } = 300;
    /// <summary>Heights in pixels at which each picture's features are taken, so far and near posters both match.</summary>
    public int[] TargetScales { get; init; } = [520, 260, 130, 90];
    /// <summary>Turns (yaw, pitch in degrees) at which the pictures are also learnt, and the sizes for those views.</summary>
    public (double Yaw, double Pitch)[] SlantedViews { get; init; } = [(50, 0), (-50, 0), (0, 50), (0, -50)];
    public int[] SlantedScales { get; init; } = [300, 150, 100];
    public float RatioTest { get; init; } = 0.85f;
    public int MinInliers { get; init; } = 17;
    public double RansacPixels { get; init; } = 4.0;
    public int RansacIterations { get; init; } = 500;
    public int LshTables { get; init; } = 4;
    public int LshChecks { get; init; } = 32;
}

/// <summary>
/// Finds the game's printed pictures in camera frames: ORB features matched against each picture,
/// a RANSAC homography, then the pose from the picture's printed size. Stateless per frame; see
/// <see cref="TrackingFilter"/> for found/lost hysteresis and smoothing.
/// </summary>
public sealed class TargetTracker : IDisposable
{
    sealed class Target
    {
        public required string Name;
        public required Point2f[] ObjectPoints;   // metres, in the target's plane
        public required int First, Count;          // rows in the shared descriptor matrix
    }

    readonly List<Target> _targets = new();
    readonly int[] _owner;                      // descriptor row → target index
    readonly Mat _descriptors;
    readonly ORB _frameOrb;
    readonly DescriptorMatcher _matcher;
    readonly TrackerOptions _options;
    readonly double _width, _height;

    /// <param name="pictures">Each target's name and picture (any channel count).</param>
    /// <param name="printedWidth">Printed width in metres; the height follows each picture's aspect.</param>
    public TargetTracker(IEnumerable<(string Name, Mat Picture)> pictures, double printedWidth, double printedHeight, TrackerOptions? options = null)
    {
        _options = options ?? new TrackerOptions();
        _width = printedWidth;
        _height = printedHeight;
        _frameOrb = ORB.Create(_options.FrameFeatures, 1.2f, 8, 19, 0, 2, ORBScoreType.Harris, 31, 12);
        var owners = new List<int>();
        var blocks = new List<Mat>();
        int row = 0;
        foreach (var (name, picture) in pictures)
        {
            using var gray = ToGray(picture);
            var (points, desc) = Features(gray);
            if (desc.Rows == 0) { desc.Dispose(); continue; }
            _targets.Add(new Target { Name = name, ObjectPoints = points, First = row, Count = desc.Rows });
            int rows = desc.Rows;
            for (int i = 0; i < rows; i++) owners.Add(_targets.Count - 1);
            row += rows;
            blocks.Add(desc);
        }
        _owner = owners.ToArray();
        _descriptors = new Mat();
        if (blocks.Count > 0) Cv2.VConcat(blocks.ToArray(), _descriptors);
        foreach (var b in blocks) b.Dispose();
        // Locality-sensitive hashing finds the near binary descriptors without comparing all of them.
        _matcher = new FlannBasedMatcher(new OpenCvSharp.Flann.LshIndexParams(_options.LshTables, 16, 1), new OpenCvSharp.Flann.SearchParams(_options.LshChecks, 0, true));
        _matcher.Add([_descriptors]);
        _matcher.Train();
    }

    /// <summary>Stopwatch ticks spent so far finding features, matching them and solving poses.</summary>
    public long[] Timing { get; } = new long[3];

    public IReadOnlyList<string> Names => _targets.Select(t => t.Name).ToList();

    /// <summary>
    /// Features of a picture at several sizes and as seen from the side (the picture warped as if
    /// turned away), each placed in metres on the printed sheet, so far, near and slanted posters match.
    /// </summary>
    (Point2f[] Points, Mat Descriptors) Features(Mat gray)
    {
        var points = new List<Point2f>();
        var descs = new List<Mat>();
        using var orb = ORB.Create(_options.TargetFeaturesPerScale, 1.2f, 3, 15, 0, 2, ORBScoreType.Harris, 31, 12);
        foreach (int h in _options.TargetScales) AddView(gray, orb, h, 0, 0, points, descs);
        foreach (var (yaw, pitch) in _options.SlantedViews)
            foreach (int h in _options.SlantedScales) AddView(gray, orb, h, yaw, pitch, points, descs);
        var all = new Mat();
        if (descs.Count > 0) Cv2.VConcat(descs.ToArray(), all);
        foreach (var d in descs) d.Dispose();
        return (points.ToArray(), all);
    }

    void AddView(Mat gray, ORB orb, int height, double yaw, double pitch, List<Point2f> points, List<Mat> descs)
    {
        double s = Math.Min(1.0, height / (double)gray.Rows);
        int w = Math.Max(1, (int)Math.Round(gray.Cols * s)), h = Math.Max(1, (int)Math.Round(gray.Rows * s));
        // Picture pixel → view pixel: scale, then the perspective of a turn about the picture's centre.
        var view = SlantHomography(gray.Cols, gray.Rows, s, yaw, pitch, out int vw, out int vh);
        using var hm = Mat.FromArray(view);
        using var warped = new Mat();
        Cv2.WarpPerspective(gray, warped, hm, new Size(vw, vh), InterpolationFlags.Area, BorderTypes.Constant, Scalar.All(0));
        using var mask = new Mat();
        using (var white = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(255)))
            Cv2.WarpPerspective(white, mask, hm, new Size(vw, vh), InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
        Cv2.Erode(mask, mask, null, iterations: 2);
        var d = new Mat();
        orb.DetectAndCompute(warped, mask, out var kps, d);
        if (d.Rows == 0) { d.Dispose(); return; }
        var back = Cv2.PerspectiveTransform(kps.Select(k => k.Pt).ToArray(), hm.Inv());
        foreach (var p in back)
            points.Add(new Point2f((float)((p.X / gray.Cols - 0.5) * _width), (float)((0.5 - p.Y / gray.Rows) * _height)));
        descs.Add(d);
        _ = w + h;
    }

    /// <summary>The homography of a picture scaled by <paramref name="s"/> and turned by yaw/pitch degrees, seen by a camera at twice its height.</summary>
    static double[,] SlantHomography(int cols, int rows, double s, double yaw, double pitch, out int width, out int height)
    {
        double w = cols * s, h = rows * s, f = 2 * h;
        double cy = Math.Cos(yaw * Math.PI / 180), sy = Math.Sin(yaw * Math.PI / 180);
        double cp = Math.Cos(pitch * Math.PI / 180), sp = Math.Sin(pitch * Math.PI / 180);
        // Rotation R = Ry(yaw) · Rx(pitch); plane point (x, y, 0) relative to the centre, distance f.
        double[,] r = { { cy, sy * sp, sy * cp }, { 0, cp, -sp }, { -sy, cy * sp, cy * cp } };
        var corners = new (double X, double Y)[4];
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        (double X, double Y) Project(double x, double y)
        {
            double px = r[0, 0] * x + r[0, 1] * y, py = r[1, 0] * x + r[1, 1] * y, pz = r[2, 0] * x + r[2, 1] * y + f;
            return (f * px / pz, f * py / pz);
        }
        int i = 0;
        foreach (var (x, y) in new[] { (-w / 2, -h / 2), (w / 2, -h / 2), (w / 2, h / 2), (-w / 2, h / 2) })
        {
            var p = Project(x, y);
            corners[i++] = p;
            minX = Math.Min(minX, p.X); minY = Math.Min(minY, p.Y); maxX = Math.Max(maxX, p.X); maxY = Math.Max(maxY, p.Y);
        }
        width = Math.Max(1, (int)Math.Ceiling(maxX - minX));
        height = Math.Max(1, (int)Math.Ceiling(maxY - minY));
        var src = new[] { new Point2f(0, 0), new Point2f(cols, 0), new Point2f(cols, rows), new Point2f(0, rows) };
        var dst = corners.Select(c => new Point2f((float)(c.X - minX), (float)(c.Y - minY))).ToArray();
        using var m = Cv2.GetPerspectiveTransform(src, dst);
        var result = new double[3, 3];
        for (int a = 0; a < 3; a++)
            for (int b = 0; b < 3; b++)
                result[a, b] = m.At<double>(a, b);
        return result;
    }

    static Mat ToGray(Mat m)
    {
        var g = new Mat();
        if (m.Channels() == 1) m.CopyTo(g);
        else if (m.Channels() == 4) Cv2.CvtColor(m, g, ColorConversionCodes.BGRA2GRAY);
        else Cv2.CvtColor(m, g, ColorConversionCodes.BGR2GRAY);
        return g;
    }

    /// <summary>The targets seen in <paramref name="frame"/> (grey or colour) with their poses.</summary>
    public IReadOnlyList<TargetSighting> Detect(Mat frame, CameraIntrinsics camera)
    {
        var found = new List<TargetSighting>();
        if (_targets.Count == 0) return found;
        using var gray = frame.Channels() == 1 ? frame.Clone() : ToGray(frame);
        using var desc = new Mat();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _frameOrb.DetectAndCompute(gray, null, out var kps, desc);
        if (desc.Rows < _options.MinInliers) return found;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        var matches = _matcher.KnnMatch(desc, 2);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        Timing[0] += t1 - t0; Timing[1] += t2 - t1;
        var perTarget = new List<(Point2f Obj, Point2f Img)>[_targets.Count];
        foreach (var m in matches)
        {
            if (m.Length == 0) continue;
            var best = m[0];
            if (m.Length > 1 && best.Distance > _options.RatioTest * m[1].Distance) continue;
            int t = _owner[best.TrainIdx];
            var target = _targets[t];
            (perTarget[t] ??= new()).Add((target.ObjectPoints[best.TrainIdx - target.First], kps[best.QueryIdx].Pt));
        }

        for (int t = 0; t < _targets.Count; t++)
        {
            var pairs = perTarget[t];
            if (pairs is null || pairs.Count < _options.MinInliers) continue;
            long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
            if (Solve(_targets[t], pairs, camera, gray.Size()) is { } s) found.Add(s);
            Timing[2] += System.Diagnostics.Stopwatch.GetTimestamp() - t3;
        }
        return found;
    }

    /// <summary>The pose of a named target from point pairs that another stage found (optical flow).</summary>
    internal TargetSighting? SolvePairs(string name, List<(Point2f Obj, Point2f Img)> pairs, CameraIntrinsics camera, Size frameSize)
    {
        var target = _targets.FirstOrDefault(t => t.Name == name);
        return target is null || pairs.Count < _options.MinInliers ? null : Solve(target, pairs, camera, frameSize);
    }

    TargetSighting? Solve(Target target, List<(Point2f Obj, Point2f Img)> pairs, CameraIntrinsics camera, Size frameSize)
    {
        var obj = pairs.Select(p => new Point2d(p.Obj.X, p.Obj.Y)).ToArray();
        var img = pairs.Select(p => new Point2d(p.Img.X, p.Img.Y)).ToArray();
        using var mask = new Mat();
        using var h = Cv2.FindHomography(InputArray.Create(obj), InputArray.Create(img), HomographyMethods.Ransac, _options.RansacPixels, mask, _options.RansacIterations, 0.995);
        if (h.Empty()) return null;
        var inlierObj = new List<Point3f>();
        var inlierSheet = new List<Point2f>();
        var inlierImg = new List<Point2f>();
        for (int i = 0; i < pairs.Count; i++)
        {
            if (mask.At<byte>(i) == 0) continue;
            inlierObj.Add(new Point3f(pairs[i].Obj.X, pairs[i].Obj.Y, 0));
            inlierSheet.Add(pairs[i].Obj);
            inlierImg.Add(pairs[i].Img);
        }
        if (inlierObj.Count < _options.MinInliers) return null;

        // The picture's outline must come out as a plausible, convex quadrilateral, not mirrored.
        double hw = _width / 2, hh = _height / 2;
        var corners = Cv2.PerspectiveTransform(new[] { new Point2f((float)-hw, (float)hh), new Point2f((float)hw, (float)hh), new Point2f((float)hw, (float)-hh), new Point2f((float)-hw, (float)-hh) }, h);
        if (!Plausible(corners, frameSize)) return null;

        var km = camera.Matrix;
        var rvec = new double[3];
        var tvec = new double[3];
        var noDistortion = Array.Empty<double>();
        Cv2.SolvePnP(inlierObj, inlierImg, km, noDistortion, ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        // Polish the planar solution on all inliers.
        Cv2.SolvePnP(inlierObj, inlierImg, km, noDistortion, ref rvec, ref tvec, true, SolvePnPMethod.Iterative);
        Cv2.Rodrigues(rvec, out var r, out _);
        var t = new Vector3((float)tvec[0], (float)tvec[1], (float)tvec[2]);
        if (!float.IsFinite(t.X) || !float.IsFinite(t.Y) || !float.IsFinite(t.Z)) return null;
        if (t.Z <= 0) return null;
        var rot = new Matrix4x4(
            (float)r[0, 0], (float)r[1, 0], (float)r[2, 0], 0,
            (float)r[0, 1], (float)r[1, 1], (float)r[2, 1], 0,
            (float)r[0, 2], (float)r[1, 2], (float)r[2, 2], 0,
            0, 0, 0, 1);
        // The printed face must look toward the camera.
        var normal = Vector3.TransformNormal(Vector3.UnitZ, rot);
        if (Vector3.Dot(normal, t) >= 0) return null;
        return new TargetSighting(target.Name, rot, t, inlierObj.Count, corners)
        {
            SheetPoints = inlierSheet.ToArray(),
            FramePoints = inlierImg.ToArray(),
        };
    }

    static bool Plausible(Point2f[] q, Size frame)
    {
        double area = 0;
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i]; var b = q[(i + 1) % 4]; var c = q[(i + 2) % 4];
            double cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            int s = Math.Sign(cross);
            if (s == 0 || (sign != 0 && s != sign)) return false;
            sign = s;
            area += a.X * b.Y - b.X * a.Y;
            if (!float.IsFinite(a.X) || !float.IsFinite(a.Y)) return false;
            if (Math.Abs(a.X) > 20 * frame.Width || Math.Abs(a.Y) > 20 * frame.Height) return false;
        }
        // Seen from the front the corners run clockwise on screen (y down); a mirror image runs the other way.
        return sign > 0 && Math.Abs(area) / 2 > 200;
    }

    public void Dispose()
    {
        _matcher.Dispose();
        _frameOrb.Dispose();
        _descriptors.Dispose();
    }
}
