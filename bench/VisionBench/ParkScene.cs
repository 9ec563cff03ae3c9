using System.Numerics;
using OpenCvSharp;

namespace Uwolnij.Vision.Scenes;

public enum WallKind { Plain, Plaster, Brick, Hedge, Tiles }

/// <summary>What goes wrong between the world and the picture a handheld phone delivers.</summary>
public sealed record CameraFaults
{
    /// <summary>Length in pixels of a straight motion streak, and its direction in degrees.</summary>
    public double MotionBlur { get; init; }
    public double MotionAngle { get; init; }
    /// <summary>Radius in pixels of the out-of-focus disc.</summary>
    public double Defocus { get; init; }
    /// <summary>Light that falls off across the frame (sun from one side, vignetting).</summary>
    public bool Uneven { get; init; }
    /// <summary>A soft-edged shadow band (a pole, a branch) across the poster.</summary>
    public bool Shadow { get; init; }
    /// <summary>Sun reflected off the glossy print: a saturated patch on the poster.</summary>
    public bool Glare { get; init; }
    /// <summary>Share of the poster's area behind a thing in front of it (a trunk, leaves, a rail).</summary>
    public double Occlusion { get; init; }
    /// <summary>Dusk or shade: few photons, then the camera's gain lifts noise with the picture.</summary>
    public bool LowLight { get; init; }
    /// <summary>A white balance gone wrong: warm, cool or green.</summary>
    public bool ColourCast { get; init; }
    public int JpegQuality { get; init; } = 85;
    /// <summary>Read noise of the sensor on a 0..1 scale; shot noise grows with the signal on top.</summary>
    public double ReadNoise { get; init; } = 0.006;
    /// <summary>Lens distortion (k1, k2, p1, p2, k3) of the camera, or null for an ideal pinhole.</summary>
    public double[]? Distortion { get; init; }
}

/// <summary>A printed picture hanging on the wall, placed in metres from the wall's origin.</summary>
public sealed record WallPicture(Mat Picture, double X, double Y, double Width, double Height);

/// <summary>One frame's scene: the wall (its plane holds the posters) seen from a camera.</summary>
public sealed record ParkShot
{
    public WallKind Wall { get; init; } = WallKind.Brick;
    /// <summary>Pose of the wall's origin in the camera (target convention of <see cref="SyntheticView.Pose"/>).</summary>
    public required Matrix4x4 Rotation { get; init; }
    public required Vector3 Translation { get; init; }
    public List<WallPicture> Pictures { get; init; } = new();
    public CameraFaults Faults { get; init; } = new();
    /// <summary>Seed of everything random in the frame (clutter, faults' placement, noise).</summary>
    public int Seed { get; init; }
    /// <summary>Pictures, poles and signs around the posters, drawn from the seed.</summary>
    public bool Clutter { get; init; } = true;
}

/// <summary>
/// Renders a camera's view of a park: sky, trees and ground, a wall (plaster, bricks, tiles or a
/// hedge) carrying the posters and other pictures, things standing in front, then the optics,
/// light and sensor of a phone camera (blur, defocus, shadow, glare, colour cast, low light, Bayer
/// mosaic with shot and read noise, demosaicing, JPEG). Everything comes from the seed, so the
/// frames are the same on every run.
/// </summary>
public sealed class ParkScene : IDisposable
{
    public const double PixelsPerMetre = 250;
    // The wall spans these metres around its origin.
    const double WallLeft = -4, WallRight = 4, WallBottom = -1.4, WallTop = 2.2;
    const int Variants = 6;
    readonly Dictionary<(WallKind, int), Mat> _walls = new();
    readonly CameraIntrinsics _k;
    readonly int _width, _height;
    readonly ColorConversionCodes _demosaic;

    public ParkScene(int width, int height, CameraIntrinsics k)
    {
        _width = width;
        _height = height;
        _k = k;
        _demosaic = FindDemosaicCode();
    }

    public CameraIntrinsics Camera => _k;

    /// <summary>The frame as the camera delivers it (8-bit BGR).</summary>
    public Mat Render(ParkShot shot)
    {
        using var clean = RenderScene(shot, out var posterMask);
        using (posterMask) return Expose(clean, shot, posterMask);
    }

    /// <summary>The scene before the camera's faults (float BGR, 0..1) and the mask of the pictures marked as posters.</summary>
    public Mat RenderScene(ParkShot shot, out Mat posterMask)
    {
        var rng = new Random(shot.Seed);
        const int S = 2; // supersampling, then area-averaged as a lens and sensor would
        int w = _width * S, h = _height * S;
        var k2 = new CameraIntrinsics(_k.Fx * S, _k.Fy * S, _k.Cx * S + 0.5 * (S - 1), _k.Cy * S + 0.5 * (S - 1));
        var canvas = new Mat(h, w, MatType.CV_8UC3);
        DrawSkyAndGround(canvas, shot, k2, rng);

        // Other pictures, notices and graffiti are part of the wall's texture (several variants of each kind).
        var wall = Wall(shot.Wall, shot.Clutter ? 1 + (shot.Seed & 0x7fffffff) % Variants : 0);
        var hw = WallHomography(k2, shot.Rotation, shot.Translation);
        using (var hm = Mat.FromArray(hw))
            Cv2.WarpPerspective(wall, canvas, hm, canvas.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        // The posters again, from their own pictures at a matching resolution (the wall's 300 px/m would soften a near one).
        var posters = new Mat(h, w, MatType.CV_8UC1, Scalar.All(0));
        foreach (var p in shot.Pictures) WarpPicture(canvas, posters, p, k2, shot);

        if (shot.Faults.Occlusion > 0) Occlude(canvas, posters, shot.Faults.Occlusion, rng);
        DrawForeground(canvas, posters, rng, shot);

        var small = new Mat();
        Cv2.Resize(canvas, small, new Size(_width, _height), 0, 0, InterpolationFlags.Area);
        canvas.Dispose();
        posterMask = new Mat();
        Cv2.Resize(posters, posterMask, new Size(_width, _height), 0, 0, InterpolationFlags.Area);
        posters.Dispose();
        var f = new Mat();
        small.ConvertTo(f, MatType.CV_32FC3, 1 / 255.0);
        small.Dispose();
        // Printed ink and paint are not linear in light; work in linear light from here on.
        Cv2.Pow(f, 2.2, f);
        return f;
    }

    /// <summary>Light, optics and sensor applied to a rendered scene; the noise's seed can differ from the scene's.</summary>
    public Mat Expose(Mat scene, ParkShot shot, Mat posterMask, int? noiseSeed = null)
    {
        var faults = shot.Faults;
        var rng = new Random(shot.Seed * 7919 + 17);
        var img = scene.Clone();
        var box = PosterBox(posterMask);
        if (faults.Uneven) Uneven(img, rng);
        if (faults.Shadow) Shadow(img, box, rng);
        if (faults.Glare) Glare(img, box, rng);
        if (faults.Defocus > 0)
        {
            using var disc = Disc(faults.Defocus);
            Cv2.Filter2D(img, img, -1, disc, null, 0, BorderTypes.Reflect);
        }
        if (faults.MotionBlur > 0)
        {
            using var streak = Streak(faults.MotionBlur, faults.MotionAngle);
            Cv2.Filter2D(img, img, -1, streak, null, 0, BorderTypes.Reflect);
        }
        if (faults.Distortion is { } dist) Distort(img, dist);
        if (faults.ColourCast)
        {
            var casts = new[] { new Scalar(0.7, 0.95, 1.3), new Scalar(1.3, 1.0, 0.75), new Scalar(0.85, 1.2, 0.8) };
            Cv2.Multiply(img, casts[rng.Next(casts.Length)], img);
        }
        double exposure = faults.LowLight ? 0.12 + 0.1 * rng.NextDouble() : 0.8 + 0.3 * rng.NextDouble();
        Cv2.Multiply(img, Scalar.All(exposure), img);

        // Bayer mosaic: each photosite keeps one colour; photons and read-out add noise; the gain lifts all of it.
        using var mosaic = Mosaic(img);
        img.Dispose();
        var nrng = noiseSeed is { } ns ? new Random(ns) : new Random(shot.Seed * 31 + 5);
        using (var shotNoise = new Mat(mosaic.Size(), MatType.CV_32FC1))
        using (var sq = new Mat())
        {
            Cv2.SetTheRNG((ulong)nrng.NextInt64(1, long.MaxValue));
            Cv2.Randn(shotNoise, Scalar.All(0), Scalar.All(1));
            Cv2.Max(mosaic, Scalar.All(0), sq);
            Cv2.Sqrt(sq, sq);
            Cv2.Multiply(shotNoise, sq, shotNoise, 0.03);
            Cv2.Add(mosaic, shotNoise, mosaic);
            Cv2.Randn(shotNoise, Scalar.All(0), Scalar.All(faults.ReadNoise));
            Cv2.Add(mosaic, shotNoise, mosaic);
        }
        double gain = 0.75 / exposure;
        Cv2.Multiply(mosaic, Scalar.All(gain), mosaic);
        // Back to display values (gamma), 8 bits, demosaiced, compressed.
        Cv2.Max(mosaic, Scalar.All(0), mosaic);
        Cv2.Pow(mosaic, 1 / 2.2, mosaic);
        using var raw8 = new Mat();
        mosaic.ConvertTo(raw8, MatType.CV_8UC1, 255);
        using var bgr = new Mat();
        Cv2.CvtColor(raw8, bgr, _demosaic);
        Cv2.ImEncode(".jpg", bgr, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, faults.JpegQuality));
        return Cv2.ImDecode(jpeg, ImreadModes.Color);
    }

    /// <summary>
    /// A camera held by hand <paramref name="d"/> metres from the wall, turned by <paramref name="angle"/>
    /// degrees about the vertical or the horizontal axis (or both), a little off centre and rolled.
    /// </summary>
    public static ParkShot HandHeld(Random rng, double d, double angle, WallKind wall, CameraFaults faults, int seed, params WallPicture[] pics)
    {
        int axis = rng.Next(3);
        double yaw = axis == 0 ? angle : axis == 1 ? 0 : angle * Math.Cos(Math.PI / 4);
        double pitch = axis == 1 ? angle : axis == 0 ? 0 : angle * Math.Sin(Math.PI / 4);
        if (rng.Next(2) == 0) yaw = -yaw;
        if (rng.Next(2) == 0) pitch = -pitch;
        double dx = (rng.NextDouble() - 0.5) * 0.25 * d, dy = (rng.NextDouble() - 0.5) * 0.15 * d;
        var (r, t) = SyntheticView.Pose(d, yaw, pitch, dx, dy, (rng.NextDouble() - 0.5) * 24);
        // The plain wall is the easy case: the poster alone on it.
        return new ParkShot { Wall = wall, Rotation = r, Translation = t, Pictures = pics.ToList(), Faults = faults, Seed = seed, Clutter = wall != WallKind.Plain };
    }

    /// <summary>Ground truth: the pose of a picture on the wall, in the camera.</summary>
    public static (Matrix4x4 Rotation, Vector3 Translation) PoseOf(ParkShot shot, WallPicture p)
    {
        var t = shot.Translation + Vector3.TransformNormal(new Vector3((float)p.X, (float)p.Y, 0), shot.Rotation);
        return (shot.Rotation, t);
    }

    /// <summary>The picture's corners in the frame (top-left, top-right, bottom-right, bottom-left), ideal pinhole.</summary>
    public Point2f[] Corners(ParkShot shot, WallPicture p)
    {
        var (r, t) = PoseOf(shot, p);
        var pts = new[] { (-1, 1), (1, 1), (1, -1), (-1, -1) }.Select(c =>
        {
            var q = Vector3.Transform(new Vector3((float)(c.Item1 * p.Width / 2), (float)(c.Item2 * p.Height / 2), 0), r) + t;
            return new Point2f((float)(_k.Fx * q.X / q.Z + _k.Cx), (float)(_k.Fy * q.Y / q.Z + _k.Cy));
        }).ToArray();
        return pts;
    }

    /// <summary>Share of the picture's outline inside the frame (0..1), by its corners.</summary>
    public double InView(ParkShot shot, WallPicture p)
    {
        var c = Corners(shot, p);
        var frame = new[] { new Point2f(0, 0), new Point2f(_width, 0), new Point2f(_width, _height), new Point2f(0, _height) };
        double whole = Math.Abs(Cv2.ContourArea(c));
        if (whole < 1) return 0;
        double inside = Cv2.IntersectConvexConvex(c, frame, out _, true);
        return inside / whole;
    }

    // ---------------------------------------------------------------- the world

    void DrawSkyAndGround(Mat canvas, ParkShot shot, CameraIntrinsics k, Random rng)
    {
        int w = canvas.Cols, h = canvas.Rows;
        // The sky has no detail to speak of: drawn small, blurred, enlarged.
        using (var sky = new Mat(h / 8, w / 8, MatType.CV_8UC3))
        {
            var top = new Scalar(200 + rng.Next(40), 150 + rng.Next(50), 90 + rng.Next(40));
            var low = new Scalar(235, 215 + rng.Next(20), 190 + rng.Next(30));
            int sh = sky.Rows, sw = sky.Cols;
            for (int y = 0; y < sh; y++)
            {
                double u = y / (double)sh;
                Cv2.Line(sky, new Point(0, y), new Point(sw, y), new Scalar(top.Val0 * (1 - u) + low.Val0 * u, top.Val1 * (1 - u) + low.Val1 * u, top.Val2 * (1 - u) + low.Val2 * u));
            }
            for (int i = 0; i < 8; i++)
                Cv2.Ellipse(sky, new Point(rng.Next(sw), rng.Next(sh / 2)), new Size(rng.Next(5, 25), rng.Next(2, 8)), 0, 0, 360, Scalar.All(240 + rng.Next(15)), -1);
            Cv2.GaussianBlur(sky, sky, new Size(0, 0), 1.2);
            Cv2.Resize(sky, canvas, canvas.Size(), 0, 0, InterpolationFlags.Linear);
        }
        // Tree crowns: dark green blobs of leaves.
        for (int i = 0; i < 400; i++)
        {
            var c = new Scalar(20 + rng.Next(40), 60 + rng.Next(80), 20 + rng.Next(50));
            Cv2.Circle(canvas, new Point(rng.Next(w), rng.Next(h / 3, h)), rng.Next(3, 14), c, -1);
        }
        // The ground below the wall's foot: gravel or grass.
        var foot = new[] { new Vector3((float)WallLeft * 3, (float)WallBottom, 0), new Vector3((float)WallRight * 3, (float)WallBottom, 0) }
            .Select(p => Vector3.Transform(p, shot.Rotation) + shot.Translation).ToArray();
        if (foot.All(p => p.Z > 0.05f))
        {
            var a = new Point2d(k.Fx * foot[0].X / foot[0].Z + k.Cx, k.Fy * foot[0].Y / foot[0].Z + k.Cy);
            var b = new Point2d(k.Fx * foot[1].X / foot[1].Z + k.Cx, k.Fy * foot[1].Y / foot[1].Z + k.Cy);
            var ground = Ground(rng.Next(2) == 0, w, h);
            // Below the line through the wall's foot (the camera is upright enough that "below" is +y side).
            var dir = b - a;
            var poly = new List<Point>();
            var far1 = a - dir * 50; var far2 = a + dir * 50;
            var n = new Point2d(-dir.Y, dir.X);
            if (n.Y < 0) n = -n;
            double len = Math.Sqrt(n.X * n.X + n.Y * n.Y);
            n = n * (4.0 * (w + h) / len);
            poly.AddRange(new[] { far1, far2, far2 + n, far1 + n }.Select(p => new Point(Math.Clamp(p.X, -1e5, 1e5), Math.Clamp(p.Y, -1e5, 1e5))));
            using var mask = new Mat(h, w, MatType.CV_8UC1, Scalar.All(0));
            Cv2.FillConvexPoly(mask, poly, Scalar.All(255));
            ground.CopyTo(canvas, mask);
        }
    }

    readonly Dictionary<bool, Mat> _grounds = new();

    /// <summary>Grass or gravel, one texture of each, made once.</summary>
    Mat Ground(bool grass, int w, int h)
    {
        if (_grounds.TryGetValue(grass, out var g)) return g;
        var rng = new Random(grass ? 5 : 6);
        g = new Mat(h, w, MatType.CV_8UC3, grass ? new Scalar(40, 110, 60) : new Scalar(100, 110, 115));
        AddNoise(g, grass ? 25 : 30, rng);
        for (int i = 0; i < 3000; i++)
            Cv2.Circle(g, new Point(rng.Next(w), rng.Next(h)), rng.Next(1, 5), grass ? new Scalar(30, 90 + rng.Next(80), 40) : Scalar.All(60 + rng.Next(120)), -1);
        _grounds[grass] = g;
        return g;
    }

    Mat Wall(WallKind kind, int variant)
    {
        if (_walls.TryGetValue((kind, variant), out var m)) return m;
        var rng = new Random(1000 + (int)kind * 10);
        int w = (int)((WallRight - WallLeft) * PixelsPerMetre), h = (int)((WallTop - WallBottom) * PixelsPerMetre);
        m = new Mat(h, w, MatType.CV_8UC3);
        switch (kind)
        {
            case WallKind.Plain:
                m.SetTo(new Scalar(150 + rng.Next(60), 160 + rng.Next(50), 170 + rng.Next(50)));
                AddNoise(m, 4, rng);
                break;
            case WallKind.Plaster:
                m.SetTo(new Scalar(140 + rng.Next(50), 150 + rng.Next(50), 160 + rng.Next(50)));
                for (int i = 0; i < 500; i++)
                    Cv2.Circle(m, new Point(rng.Next(w), rng.Next(h)), rng.Next(10, 120), Grey(rng.Next(-30, 30), 140, 150, 160), -1);
                Cv2.GaussianBlur(m, m, new Size(0, 0), 25);
                for (int i = 0; i < 120; i++) // cracks and stains
                {
                    var p = new Point(rng.Next(w), rng.Next(h));
                    for (int j = 0; j < 6; j++)
                    {
                        var q = p + new Point(rng.Next(-40, 40), rng.Next(-40, 40));
                        Cv2.Line(m, p, q, Scalar.All(70 + rng.Next(50)), 1 + rng.Next(2), LineTypes.AntiAlias);
                        p = q;
                    }
                }
                for (int i = 0; i < 2500; i++)
                    Cv2.Circle(m, new Point(rng.Next(w), rng.Next(h)), rng.Next(1, 4), Scalar.All(90 + rng.Next(100)), -1);
                AddNoise(m, 12, rng);
                break;
            case WallKind.Brick:
            {
                m.SetTo(new Scalar(170, 180, 185)); // mortar
                double bw = 0.215 * PixelsPerMetre, bh = 0.065 * PixelsPerMetre, joint = 0.01 * PixelsPerMetre;
                int row = 0;
                for (double y = 0; y < h; y += bh + joint, row++)
                    for (double x = row % 2 == 0 ? 0 : -bw / 2; x < w; x += bw + joint)
                    {
                        var c = new Scalar(40 + rng.Next(40), 60 + rng.Next(50), 120 + rng.Next(80));
                        if (rng.Next(8) == 0) c = new Scalar(60, 70, 80 + rng.Next(60));
                        Cv2.Rectangle(m, new Rect((int)x, (int)y, (int)bw, (int)bh), c, -1);
                    }
                for (int i = 0; i < 6000; i++)
                    Cv2.Circle(m, new Point(rng.Next(w), rng.Next(h)), rng.Next(1, 3), new Scalar(30 + rng.Next(60), 40 + rng.Next(60), 80 + rng.Next(90)), -1);
                AddNoise(m, 14, rng);
                break;
            }
            case WallKind.Tiles:
            {
                m.SetTo(Scalar.All(200));
                double t = (0.1 + 0.1 * rng.Next(2)) * PixelsPerMetre, joint = 0.006 * PixelsPerMetre;
                for (double y = 0; y < h; y += t)
                    for (double x = 0; x < w; x += t)
                    {
                        int v = rng.Next(3);
                        var c = v == 0 ? new Scalar(210, 200, 190) : v == 1 ? new Scalar(150 + rng.Next(60), 120, 60) : new Scalar(90, 160, 200);
                        Cv2.Rectangle(m, new Rect((int)(x + joint), (int)(y + joint), (int)(t - 2 * joint), (int)(t - 2 * joint)), c, -1);
                        if (rng.Next(4) == 0) Cv2.Circle(m, new Point((int)(x + t / 2), (int)(y + t / 2)), (int)(t / 4), new Scalar(40, 60, 120), 2);
                    }
                AddNoise(m, 8, rng);
                break;
            }
            case WallKind.Hedge:
                m.SetTo(new Scalar(20, 60, 25));
                for (int i = 0; i < 60000; i++)
                {
                    var c = new Scalar(15 + rng.Next(50), 60 + rng.Next(120), 20 + rng.Next(60));
                    Cv2.Ellipse(m, new Point(rng.Next(w), rng.Next(h)), new Size(rng.Next(3, 10), rng.Next(2, 5)), rng.Next(180), 0, 360, c, -1);
                }
                AddNoise(m, 12, rng);
                break;
        }
        if (variant > 0)
        {
            if (!_walls.TryGetValue((kind, 0), out var bare)) _walls[(kind, 0)] = bare = m.Clone();
            DrawClutter(m, new Random(variant * 7 + (int)kind));
        }
        _walls[(kind, variant)] = m;
        return m;
    }

    static Scalar Grey(int d, double b, double g, double r) => new(b + d, g + d, r + d);

    static void AddNoise(Mat m, double sigma, Random rng)
    {
        using var n = new Mat(m.Size(), MatType.CV_16SC3);
        Cv2.SetTheRNG((ulong)rng.NextInt64(1, long.MaxValue));
        Cv2.Randn(n, Scalar.All(0), Scalar.All(sigma));
        using var f = new Mat();
        m.ConvertTo(f, MatType.CV_16SC3);
        Cv2.Add(f, n, f);
        f.ConvertTo(m, MatType.CV_8UC3);
    }

    static Point WallPixel(double x, double y) => new((int)((x - WallLeft) * PixelsPerMetre), (int)((WallTop - y) * PixelsPerMetre));

    /// <summary>Other pictures, notices, graffiti and drain pipes on the wall, away from the posters.</summary>
    static void DrawClutter(Mat wall, Random rng)
    {
        int n = 25 + rng.Next(15);
        for (int i = 0; i < n; i++)
        {
            double pw = 0.3 + rng.NextDouble() * 0.6, ph = 0.3 + rng.NextDouble() * 0.7;
            double x = WallLeft + 0.5 + rng.NextDouble() * (WallRight - WallLeft - 1), y = WallBottom + 0.6 + rng.NextDouble() * (WallTop - WallBottom - 1.2);
            // Keep the middle, where the posters hang, mostly clear.
            if (Math.Abs(x) < pw / 2 + 0.35 && Math.Abs(y) < ph / 2 + 0.45) continue;
            using var pic = Clutter(rng, (int)(pw * PixelsPerMetre), (int)(ph * PixelsPerMetre));
            PaintOnWall(wall, new WallPicture(pic, x, y, pw, ph));
        }
        for (int i = 0; i < 12; i++) // graffiti tags
        {
            var p = WallPixel(WallLeft + rng.NextDouble() * (WallRight - WallLeft), WallBottom + 0.2 + rng.NextDouble() * 1.2);
            Cv2.PutText(wall, new string(Enumerable.Range(0, 4).Select(_ => (char)('A' + rng.Next(26))).ToArray()), p, HersheyFonts.HersheyScriptComplex, 2 + rng.NextDouble() * 3,
                new Scalar(rng.Next(256), rng.Next(256), rng.Next(256)), 6 + rng.Next(8), LineTypes.AntiAlias);
        }
        for (int i = 0; i < 2; i++)
        {
            double pipe = WallLeft + rng.NextDouble() * (WallRight - WallLeft);
            var a = WallPixel(pipe, WallTop); var b = WallPixel(pipe, WallBottom);
            Cv2.Line(wall, a, b, Scalar.All(90), 25);
            Cv2.Line(wall, a + new Point(-6, 0), b + new Point(-6, 0), Scalar.All(160), 5);
        }
    }

    /// <summary>A picture that is not a target: a notice, an advert, a drawing, some in the posters' own colours.</summary>
    public static Mat Clutter(Random rng, int w, int h)
    {
        w = Math.Max(w, 40); h = Math.Max(h, 40);
        bool alike = rng.Next(3) == 0;
        var bg = alike ? new Scalar(60 + rng.Next(40), 30 + rng.Next(20), 10 + rng.Next(20)) : new Scalar(rng.Next(256), rng.Next(256), rng.Next(256));
        var m = new Mat(h, w, MatType.CV_8UC3, bg);
        int shapes = 10 + rng.Next(30);
        var palette = alike
            ? new[] { new Scalar(40, 200, 240), new Scalar(200, 140, 40), new Scalar(240, 230, 220), new Scalar(120, 60, 20) }
            : Enumerable.Range(0, 5).Select(_ => new Scalar(rng.Next(256), rng.Next(256), rng.Next(256))).ToArray();
        for (int i = 0; i < shapes; i++)
        {
            var c = palette[rng.Next(palette.Length)];
            var p = new Point(rng.Next(w), rng.Next(h));
            switch (rng.Next(5))
            {
                case 0: Cv2.Rectangle(m, new Rect(p.X, p.Y, rng.Next(5, w / 2), rng.Next(5, h / 3)), c, -1); break;
                case 1: Cv2.Circle(m, p, rng.Next(3, Math.Max(4, w / 4)), c, rng.Next(2) == 0 ? -1 : 3); break;
                case 2: Cv2.Line(m, p, new Point(rng.Next(w), rng.Next(h)), c, rng.Next(1, 6)); break;
                case 3:
                    var tri = new[] { p, p + new Point(rng.Next(-40, 40), rng.Next(-40, 40)), p + new Point(rng.Next(-40, 40), rng.Next(-40, 40)) };
                    Cv2.FillConvexPoly(m, tri, c);
                    break;
                default:
                    Cv2.PutText(m, alike ? "UWOLNIJ".Substring(0, 3 + rng.Next(5)) : new string(Enumerable.Range(0, 3 + rng.Next(6)).Select(_ => (char)('A' + rng.Next(26))).ToArray()),
                        p, (HersheyFonts)rng.Next(8), 0.5 + rng.NextDouble() * 1.5, c, 1 + rng.Next(3), LineTypes.AntiAlias);
                    break;
            }
        }
        if (alike) Cv2.Rectangle(m, new Rect(8, 8, w - 16, h - 16), palette[2], 4);
        return m;
    }

    static void PaintOnWall(Mat wall, WallPicture p)
    {
        var tl = WallPixel(p.X - p.Width / 2, p.Y + p.Height / 2);
        var size = new Size((int)(p.Width * PixelsPerMetre), (int)(p.Height * PixelsPerMetre));
        var rect = new Rect(tl, size);
        var clip = rect & new Rect(0, 0, wall.Cols, wall.Rows);
        if (clip.Width <= 0 || clip.Height <= 0) return;
        using var scaled = new Mat();
        Cv2.Resize(p.Picture, scaled, size, 0, 0, InterpolationFlags.Area);
        using var src = new Mat(scaled, new Rect(clip.X - rect.X, clip.Y - rect.Y, clip.Width, clip.Height));
        using var dst = new Mat(wall, clip);
        src.CopyTo(dst);
    }

    /// <summary>Wall pixel → frame pixel.</summary>
    static double[,] WallHomography(CameraIntrinsics k, Matrix4x4 r, Vector3 t)
    {
        var a = new double[,]
        {
            { 1 / PixelsPerMetre, 0, WallLeft },
            { 0, -1 / PixelsPerMetre, WallTop },
            { 0, 0, 1 },
        };
        return Matrix3.Mul(Matrix3.Mul(k.Matrix, PlaneToCamera(r, t)), a);
    }

    static double[,] PlaneToCamera(Matrix4x4 r, Vector3 t) => new double[,]
    {
        { r.M11, r.M21, t.X },
        { r.M12, r.M22, t.Y },
        { r.M13, r.M23, t.Z },
    };

    /// <summary>A picture warped from the level of its own pyramid nearest the size it takes in the frame.</summary>
    static void WarpPicture(Mat canvas, Mat posters, WallPicture p, CameraIntrinsics k, ParkShot shot)
    {
        var (r, t) = PoseOf(shot, p);
        double heightPx = k.Fy * p.Height / Math.Max(0.05, t.Z);
        using var level = p.Picture.Clone();
        for (int rows = level.Rows; rows > 1.5 * heightPx && rows > 32; rows = level.Rows) Cv2.PyrDown(level, level);
        var a = new double[,]
        {
            { p.Width / level.Cols, 0, -p.Width / 2 },
            { 0, -p.Height / level.Rows, p.Height / 2 },
            { 0, 0, 1 },
        };
        using var hm = Mat.FromArray(Matrix3.Mul(Matrix3.Mul(k.Matrix, PlaneToCamera(r, t)), a));
        Cv2.WarpPerspective(level, canvas, hm, canvas.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        var corners = Cv2.PerspectiveTransform(new[] { new Point2f(0, 0), new Point2f(level.Cols, 0), new Point2f(level.Cols, level.Rows), new Point2f(0, level.Rows) }, hm);
        Cv2.FillConvexPoly(posters, corners.Select(c => new Point(Math.Clamp(c.X, -1e5f, 1e5f), Math.Clamp(c.Y, -1e5f, 1e5f))).ToArray(), Scalar.All(255));
    }

    /// <summary>Something in front of the posters hiding <paramref name="share"/> of their area: a trunk, a bush, a railing.</summary>
    readonly Dictionary<bool, Mat> _occluders = new();

    /// <summary>Leaves or bark, one texture of each, made once.</summary>
    Mat Occluder(bool leaves, int w, int h)
    {
        if (_occluders.TryGetValue(leaves, out var tex)) return tex;
        var rng = new Random(leaves ? 8 : 9);
        tex = new Mat(h, w, MatType.CV_8UC3, leaves ? new Scalar(30, 100, 40) : new Scalar(50, 70, 95));
        AddNoise(tex, 25, rng);
        if (leaves)
            for (int i = 0; i < 12000; i++)
                Cv2.Circle(tex, new Point(rng.Next(w), rng.Next(h)), rng.Next(2, 8), new Scalar(20 + rng.Next(40), 70 + rng.Next(120), 20 + rng.Next(50)), -1);
        else
            for (int i = 0; i < 1500; i++)
            {
                int x = rng.Next(w), y = rng.Next(h);
                Cv2.Line(tex, new Point(x, y), new Point(x + rng.Next(-6, 6), y + rng.Next(20, 120)), Scalar.All(30 + rng.Next(60)), 1 + rng.Next(2));
            }
        _occluders[leaves] = tex;
        return tex;
    }

    void Occlude(Mat canvas, Mat posters, double share, Random rng)
    {
        var box = Cv2.BoundingRect(posters);
        if (box.Width == 0) return;
        double area = Cv2.CountNonZero(posters);
        int kind = rng.Next(3);
        double lo = 0, hi = 1.5;
        Mat? best = null;
        double side = rng.NextDouble(), leanShare = rng.NextDouble() - 0.5, place = rng.NextDouble();
        for (int step = 0; step < 10; step++)
        {
            double s = (lo + hi) / 2;
            var m = new Mat(canvas.Rows, canvas.Cols, MatType.CV_8UC1, Scalar.All(0));
            switch (kind)
            {
                case 0: // a trunk or pole, slightly leaning, across the whole height
                {
                    double cx = box.X + box.Width * (side < 0.5 ? 0.2 : 0.8);
                    double half = s * box.Width / 2;
                    var lean = box.Height * 0.1 * leanShare;
                    var poly = new[] { new Point(cx - half - lean, -10), new Point(cx + half - lean, -10), new Point(cx + half + lean, canvas.Rows + 10), new Point(cx - half + lean, canvas.Rows + 10) };
                    Cv2.FillConvexPoly(m, poly, Scalar.All(255));
                    break;
                }
                case 1: // a bush from a lower corner
                {
                    var corner = new Point(side < 0.5 ? box.X : box.X + box.Width, box.Y + box.Height);
                    Cv2.Ellipse(m, corner, new Size((int)(s * box.Width), (int)(s * box.Height * 0.9)), 0, 0, 360, Scalar.All(255), -1);
                    break;
                }
                default: // a railing or a bench back across the middle
                {
                    double cy = box.Y + box.Height * (0.45 + 0.2 * place);
                    Cv2.Rectangle(m, new Rect(-10, (int)(cy - s * box.Height / 2), canvas.Cols + 20, (int)Math.Max(2, s * box.Height)), Scalar.All(255), -1);
                    break;
                }
            }
            using var inter = new Mat();
            using (var mr = new Mat(m, box))
            using (var pr = new Mat(posters, box))
                Cv2.BitwiseAnd(mr, pr, inter);
            double got = Cv2.CountNonZero(inter) / area;
            best?.Dispose();
            best = m;
            if (Math.Abs(got - share) < 0.02) break;
            if (got < share) lo = s; else hi = s;
        }
        if (best is null) return;
        Occluder(kind == 1, canvas.Cols, canvas.Rows).CopyTo(canvas, best);
        best.Dispose();
    }

    /// <summary>Poles and branches nearer the camera, away from the posters.</summary>
    static void DrawForeground(Mat canvas, Mat posters, Random rng, ParkShot shot)
    {
        if (!shot.Clutter) return;
        var box = Cv2.BoundingRect(posters);
        int n = rng.Next(3);
        for (int i = 0; i < n; i++)
        {
            int x = rng.Next(canvas.Cols);
            int half = 8 + rng.Next(30);
            if (box.Width > 0 && x + half > box.X - 10 && x - half < box.X + box.Width + 10) continue;
            var c = new Scalar(40 + rng.Next(60), 50 + rng.Next(60), 60 + rng.Next(60));
            Cv2.Rectangle(canvas, new Rect(x - half, 0, 2 * half, canvas.Rows), c, -1);
            Cv2.Line(canvas, new Point(x - half / 2, 0), new Point(x - half / 2, canvas.Rows), new Scalar(c.Val0 * 1.5, c.Val1 * 1.5, c.Val2 * 1.5), Math.Max(1, half / 4));
        }
    }

    // ---------------------------------------------------------------- light and optics

    static Rect PosterBox(Mat mask)
    {
        var b = Cv2.BoundingRect(mask);
        return b.Width > 0 ? b : new Rect(mask.Cols / 4, mask.Rows / 4, mask.Cols / 2, mask.Rows / 2);
    }

    static void Uneven(Mat img, Random rng)
    {
        int rows = img.Rows, cols = img.Cols;
        double ax = (rng.NextDouble() - 0.5) * 1.2 / cols, ay = (rng.NextDouble() - 0.5) * 1.0 / rows;
        var values = new float[rows, cols];
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                double dx = (x - cols / 2.0) / cols, dy = (y - rows / 2.0) / rows;
                double v = 1 + ax * (x - cols / 2.0) + ay * (y - rows / 2.0) - 0.8 * (dx * dx + dy * dy);
                values[y, x] = (float)Math.Clamp(v, 0.35, 1.4);
            }
        using var field = Mat.FromArray(values);
        using var f3 = new Mat();
        Cv2.Merge([field, field, field], f3);
        Cv2.Multiply(img, f3, img);
    }

    static void Shadow(Mat img, Rect box, Random rng)
    {
        using var m = new Mat(img.Size(), MatType.CV_32FC1, Scalar.All(1));
        double angle = rng.NextDouble() * Math.PI;
        var centre = new Point2d(box.X + box.Width * (0.2 + 0.6 * rng.NextDouble()), box.Y + box.Height * (0.2 + 0.6 * rng.NextDouble()));
        double half = box.Width * (0.1 + 0.25 * rng.NextDouble());
        var d = new Point2d(Math.Cos(angle), Math.Sin(angle)) * (img.Cols + img.Rows);
        var n = new Point2d(-Math.Sin(angle), Math.Cos(angle)) * half;
        if (rng.Next(3) == 0) n = n * 20; // half the poster in shade, not a band
        var poly = new[] { centre - d - n, centre + d - n, centre + d + n, centre - d + n }.Select(p => new Point(p.X, p.Y)).ToArray();
        Cv2.FillConvexPoly(m, poly, Scalar.All(0.3 + 0.25 * rng.NextDouble()));
        Cv2.GaussianBlur(m, m, new Size(0, 0), 2 + 4 * rng.NextDouble());
        using var m3 = new Mat();
        Cv2.Merge([m, m, m], m3);
        Cv2.Multiply(img, m3, img);
    }

    static void Glare(Mat img, Rect box, Random rng)
    {
        using var g = new Mat(img.Size(), MatType.CV_32FC1, Scalar.All(0));
        var c = new Point(box.X + box.Width * (0.2 + 0.6 * rng.NextDouble()), box.Y + box.Height * (0.2 + 0.6 * rng.NextDouble()));
        int rx = (int)Math.Max(3, box.Width * (0.12 + 0.2 * rng.NextDouble())), ry = (int)Math.Max(3, rx * (0.5 + rng.NextDouble()));
        Cv2.Ellipse(g, c, new Size(rx, ry), rng.Next(180), 0, 360, Scalar.All(2.0), -1);
        Cv2.GaussianBlur(g, g, new Size(0, 0), Math.Max(1, rx / 2.5));
        using var g3 = new Mat();
        Cv2.Merge([g, g, g], g3);
        Cv2.Add(img, g3, img);
        Cv2.Min(img, Scalar.All(1), img);
    }

    static Mat Disc(double radius)
    {
        int r = (int)Math.Ceiling(radius);
        var k = new Mat(2 * r + 1, 2 * r + 1, MatType.CV_32FC1, Scalar.All(0));
        Cv2.Circle(k, new Point(r, r), (int)Math.Round(radius), Scalar.All(1), -1, LineTypes.AntiAlias);
        k.ConvertTo(k, -1, 1 / Cv2.Sum(k).Val0);
        return k;
    }

    static Mat Streak(double length, double angleDegrees)
    {
        int r = (int)Math.Ceiling(length / 2) + 1;
        var k = new Mat(2 * r + 1, 2 * r + 1, MatType.CV_32FC1, Scalar.All(0));
        double a = angleDegrees * Math.PI / 180;
        // A streak drawn at 8× and shrunk, so its length need not be whole pixels.
        using var big = new Mat(8 * (2 * r + 1), 8 * (2 * r + 1), MatType.CV_32FC1, Scalar.All(0));
        var c = new Point2d(big.Cols / 2.0, big.Rows / 2.0);
        var d = new Point2d(Math.Cos(a), Math.Sin(a)) * (length * 4);
        Cv2.Line(big, new Point(c.X - d.X, c.Y - d.Y), new Point(c.X + d.X, c.Y + d.Y), Scalar.All(1), 8);
        Cv2.Resize(big, k, k.Size(), 0, 0, InterpolationFlags.Area);
        k.ConvertTo(k, -1, 1 / Cv2.Sum(k).Val0);
        return k;
    }

    /// <summary>Moves each pixel to where a lens with these coefficients would put it.</summary>
    void Distort(Mat img, double[] dist)
    {
        int rows = img.Rows, cols = img.Cols;
        var grid = new Point2f[rows * cols];
        for (int y = 0, i = 0; y < rows; y++)
            for (int x = 0; x < cols; x++) grid[i++] = new Point2f(x, y);
        using var km = Mat.FromArray(_k.Matrix);
        using var dm = Mat.FromArray(dist);
        using var src = Mat.FromArray(grid);
        using var und = new Mat();
        Cv2.UndistortPoints(src, und, km, dm, null, km);
        using var map = und.Reshape(2, rows);
        using var copy = img.Clone();
        Cv2.Remap(copy, img, map, new Mat(), InterpolationFlags.Linear, BorderTypes.Reflect);
    }

    // ---------------------------------------------------------------- sensor

    Mat[]? _sites;

    Mat Mosaic(Mat bgr)
    {
        // Photosites: row 0 = B G B G…, row 1 = G R G R…
        if (_sites is null || _sites[0].Size() != bgr.Size())
        {
            _sites = new Mat[3];
            for (int c = 0; c < 3; c++)
            {
                int rows = bgr.Rows, cols = bgr.Cols;
                var v = new float[rows, cols];
                for (int y = 0; y < rows; y++)
                    for (int x = 0; x < cols; x++)
                    {
                        int site = (y & 1) == 0 ? ((x & 1) == 0 ? 0 : 1) : ((x & 1) == 0 ? 1 : 2);
                        if (site == c) v[y, x] = 1;
                    }
                _sites[c] = Mat.FromArray(v);
            }
        }
        var ch = bgr.Split();
        var m = new Mat(bgr.Size(), MatType.CV_32FC1, Scalar.All(0));
        using var part = new Mat();
        for (int c = 0; c < 3; c++)
        {
            Cv2.Multiply(ch[c], _sites[c], part);
            Cv2.Add(m, part, m);
            ch[c].Dispose();
        }
        return m;
    }

    /// <summary>Which of OpenCV's Bayer codes undoes <see cref="Mosaic"/> (its names count from another corner).</summary>
    ColorConversionCodes FindDemosaicCode()
    {
        using var red = new Mat(8, 8, MatType.CV_32FC3, new Scalar(0, 0, 1));
        using var m = Mosaic(red);
        using var m8 = new Mat();
        m.ConvertTo(m8, MatType.CV_8UC1, 255);
        foreach (var code in new[] { ColorConversionCodes.BayerBG2BGR, ColorConversionCodes.BayerGB2BGR, ColorConversionCodes.BayerRG2BGR, ColorConversionCodes.BayerGR2BGR })
        {
            using var o = new Mat();
            Cv2.CvtColor(m8, o, code);
            var v = o.At<Vec3b>(4, 4);
            if (v.Item2 > 200 && v.Item0 < 50) return code;
        }
        throw new InvalidOperationException("no Bayer code matches the mosaic");
    }

    public void Dispose()
    {
        foreach (var m in _walls.Values) m.Dispose();
        foreach (var m in _grounds.Values) m.Dispose();
        foreach (var m in _occluders.Values) m.Dispose();
        foreach (var m in _sites ?? []) m.Dispose();
        _walls.Clear();
    }
}
