using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Uwolnij.Vision;

// Ground truth for the image-target tracker: every target rendered at known poses into 640 × 480
// frames (distance, angle, blur, noise, light, cover), plus frames with no target at all.
Cv2.SetNumThreads(1);
string folder = args.Length > 0 ? args[0] : Path.Combine(FindRepo(), "src/Game/assets/targets");
int emptyFrames = args.Length > 1 ? int.Parse(args[1]) : 1000;
const int W = 640, H = 480;
const double PrintedW = 0.6, PrintedH = 0.85, Fov = 60;
var k = CameraIntrinsics.FromVerticalFov(W, H, Fov);

var pictures = Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal)
    .Select(f => (Name: Path.GetFileNameWithoutExtension(f), Picture: Cv2.ImRead(f, ImreadModes.Color))).ToList();
Console.WriteLine($"targets: {pictures.Count} from {folder}");
var opts = new TrackerOptions();
if (Environment.GetEnvironmentVariable("FF") is { } ff) opts = opts with { FrameFeatures = int.Parse(ff) };
if (Environment.GetEnvironmentVariable("TF") is { } tf) opts = opts with { TargetFeaturesPerScale = int.Parse(tf) };
if (Environment.GetEnvironmentVariable("LT") is { } lt) opts = opts with { LshTables = int.Parse(lt) };
if (Environment.GetEnvironmentVariable("LC") is { } lc) opts = opts with { LshChecks = int.Parse(lc) };
if (Environment.GetEnvironmentVariable("RT") is { } rt) opts = opts with { RatioTest = float.Parse(rt) };
if (Environment.GetEnvironmentVariable("TS") is { } ts) opts = opts with { TargetScales = ts.Split(',').Select(int.Parse).ToArray() };
if (Environment.GetEnvironmentVariable("SS") is { } ss) opts = opts with { SlantedScales = ss.Split(',').Select(int.Parse).ToArray() };
if (Environment.GetEnvironmentVariable("MI") is { } mi) opts = opts with { MinInliers = int.Parse(mi) };
if (Environment.GetEnvironmentVariable("RI") is { } ri) opts = opts with { RansacIterations = int.Parse(ri) };
using var tracker = new TargetTracker(pictures, PrintedW, PrintedH, opts);

var rng = new Random(7);
double[] distances = Environment.GetEnvironmentVariable("QUICK") is null ? [0.5, 1, 1.5, 2, 3, 4] : [1, 3];
double[] angles = [0, 15, 30, 45, 60];
var spoilers = new (string Name, FrameSpoilers S)[]
{
    ("clean", new()), ("blur", new() { BlurSigma = 1.5 }), ("noise", new() { NoiseSigma = 8 }),
    ("dark", new() { Gain = 0.55 }), ("bright", new() { Gain = 1.3, Offset = 25 }), ("cover", new() { Covered = 0.33 }),
};

var rows = new List<(string Target, double Dist, double Angle, string Spoil, bool Found, double PosErr, double RotErr, double Ms)>();
long frames = 0;
var sw = new Stopwatch();
foreach (var (name, picture) in pictures)
foreach (var d in distances)
foreach (var a in angles)
foreach (var (sname, s) in spoilers)
{
    // Turn about the vertical or horizontal axis, and a little off-centre.
    bool yaw = rng.Next(2) == 0;
    double dx = (rng.NextDouble() - 0.5) * 0.2 * d, dy = (rng.NextDouble() - 0.5) * 0.15 * d;
    var (r, t) = SyntheticView.Pose(d, yaw ? a : 0, yaw ? 0 : a, dx, dy, (rng.NextDouble() - 0.5) * 10);
    using var bg = Background(rng);
    using var frame = SyntheticView.Render(picture, bg, k, r, t, PrintedW, PrintedH, s, rng.Next());
    sw.Restart();
    var seen = tracker.Detect(frame, k);
    sw.Stop();
    frames++;
    var hit = seen.FirstOrDefault(x => x.Name == name);
    double posErr = double.NaN, rotErr = double.NaN;
    if (hit is not null)
    {
        posErr = Vector3.Distance(hit.Translation, t) / t.Length();
        rotErr = RotationError(hit.Rotation, r);
    }
    rows.Add((name, d, a, sname, hit is not null, posErr, rotErr, sw.Elapsed.TotalMilliseconds));
}

int falsePositives = 0;
var emptyMs = new List<double>();
for (int i = 0; i < emptyFrames; i++)
{
    using var bg = Background(rng);
    sw.Restart();
    var seen = tracker.Detect(bg, k);
    sw.Stop();
    emptyMs.Add(sw.Elapsed.TotalMilliseconds);
    falsePositives += seen.Count;
}

void Report(string title, Func<(string Target, double Dist, double Angle, string Spoil, bool Found, double PosErr, double RotErr, double Ms), bool> where)
{
    var set = rows.Where(where).ToList();
    var found = set.Where(x => x.Found).ToList();
    Console.WriteLine($"{title,-34} frames {set.Count,5}  found {100.0 * found.Count / Math.Max(1, set.Count),6:F1}%  " +
        $"pos err median {Median(found.Select(x => x.PosErr)) * 100,5:F2}% of distance  rot err median {Median(found.Select(x => x.RotErr)),5:F2}°  " +
        $"p95 {Percentile(found.Select(x => x.RotErr), 0.95),5:F2}°");
}

Console.WriteLine();
Report("all", _ => true);
Report("up to 3 m and 45°", x => x.Dist <= 3 && x.Angle <= 45);
foreach (var d in distances) Report($"distance {d} m", x => x.Dist == d);
foreach (var a in angles) Report($"angle {a}°", x => x.Angle == a);
foreach (var (sname, _) in spoilers) Report($"{sname} (up to 3 m, 45°)", x => x.Spoil == sname && x.Dist <= 3 && x.Angle <= 45);
Console.WriteLine($"false positives: {falsePositives} in {emptyFrames} empty frames ({1000.0 * falsePositives / Math.Max(1, emptyFrames):F1} per 1,000)");
var allMs = rows.Select(x => x.Ms).Concat(emptyMs).ToList();
Console.WriteLine($"time per 640 × 480 frame, one core: median {Median(allMs):F2} ms, p95 {Percentile(allMs, 0.95):F2} ms, p99 {Percentile(allMs, 0.99):F2} ms");
// Clips: the camera walks up to each poster and around it; the frame tracker follows by optical flow.
var clipMs = new List<double>();
int clipFrames = 0, clipFound = 0, searched = 0;
var clipPos = new List<double>();
var clipRot = new List<double>();
foreach (var (name, picture) in pictures)
{
    using var follow = new FrameTracker(tracker);
    using var bg = Background(rng);
    for (int i = 0; i < 90; i++)
    {
        double u = i / 89.0;
        var (r, t) = SyntheticView.Pose(3.2 - 2.4 * u, 35 * Math.Sin(u * 5), 10 * Math.Cos(u * 3), 0.1 * Math.Sin(u * 7), 0.05);
        using var frame = SyntheticView.Render(picture, bg, k, r, t, PrintedW, PrintedH, new FrameSpoilers { NoiseSigma = 4, BlurSigma = 0.6 }, i);
        sw.Restart();
        var seen = follow.Track(frame, k);
        sw.Stop();
        clipMs.Add(sw.Elapsed.TotalMilliseconds);
        if (follow.LastFrameSearched) searched++;
        clipFrames++;
        if (seen.FirstOrDefault(x => x.Name == name) is { } hit)
        {
            clipFound++;
            clipPos.Add(Vector3.Distance(hit.Translation, t) / t.Length());
            clipRot.Add(RotationError(hit.Rotation, r));
        }
    }
}
Console.WriteLine($"clips (walk-up, 90 frames each): found in {100.0 * clipFound / clipFrames:F1}% of frames, pos err median {Median(clipPos) * 100:F2}%, rot err median {Median(clipRot):F2}°, " +
    $"time per frame median {Median(clipMs):F2} ms, p95 {Percentile(clipMs, 0.95):F2} ms, full search in {100.0 * searched / clipFrames:F0}% of frames");
Console.WriteLine($"split: features {tracker.Timing[0] * 1000.0 / Stopwatch.Frequency / frames:F1} ms, match {tracker.Timing[1] * 1000.0 / Stopwatch.Frequency / frames:F1} ms, solve {tracker.Timing[2] * 1000.0 / Stopwatch.Frequency / frames:F1} ms");
return 0;

static double Median(IEnumerable<double> v) => Percentile(v, 0.5);
static double Percentile(IEnumerable<double> v, double p)
{
    var s = v.Where(double.IsFinite).Order().ToList();
    return s.Count == 0 ? double.NaN : s[Math.Clamp((int)Math.Round(p * (s.Count - 1)), 0, s.Count - 1)];
}

static double RotationError(Matrix4x4 a, Matrix4x4 b)
{
    var qa = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(a));
    var qb = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(b));
    double dot = Math.Clamp(Math.Abs(Quaternion.Dot(qa, qb)), 0, 1);
    return 2 * Math.Acos(dot) * 180 / Math.PI;
}

// A cluttered scene without any target: gradients, blocks, lines and text-like marks.
static Mat Background(Random rng)
{
    var m = new Mat(H, W, MatType.CV_8UC3);
    var top = new Scalar(rng.Next(60, 200), rng.Next(60, 200), rng.Next(60, 200));
    var bottom = new Scalar(rng.Next(20, 140), rng.Next(40, 160), rng.Next(20, 140));
    for (int y = 0; y < H; y += 8)
    {
        double t = y / (double)(H - 1);
        var c = new Scalar(top.Val0 * (1 - t) + bottom.Val0 * t, top.Val1 * (1 - t) + bottom.Val1 * t, top.Val2 * (1 - t) + bottom.Val2 * t);
        Cv2.Rectangle(m, new Rect(0, y, W, 8), c, -1);
    }
    int shapes = rng.Next(10, 40);
    for (int i = 0; i < shapes; i++)
    {
        var c = new Scalar(rng.Next(256), rng.Next(256), rng.Next(256));
        var p = new Point(rng.Next(W), rng.Next(H));
        switch (rng.Next(4))
        {
            case 0: Cv2.Rectangle(m, new Rect(p.X, p.Y, rng.Next(10, 160), rng.Next(10, 160)), c, -1); break;
            case 1: Cv2.Circle(m, p, rng.Next(5, 60), c, -1); break;
            case 2: Cv2.Line(m, p, new Point(rng.Next(W), rng.Next(H)), c, rng.Next(1, 6)); break;
            default: Cv2.PutText(m, "ABCDEFGHIJ".Substring(rng.Next(5), 4), p, HersheyFonts.HersheySimplex, rng.NextDouble() * 2 + 0.4, c, 2); break;
        }
    }
    using var noise = new Mat(m.Size(), MatType.CV_8UC3);
    Cv2.Randn(noise, Scalar.All(0), Scalar.All(6));
    Cv2.Add(m, noise, m);
    return m;
}

static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Uwolnij.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}
