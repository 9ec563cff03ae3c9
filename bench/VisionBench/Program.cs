/*
 * Measures how well and how fast TargetTracker finds posters in rendered park frames, and prints
 * the results to the console. The script runs from top to bottom: a grid of single posters, pairs,
 * empty and look-alike frames, the reports, then three kinds of sequence, with flags that skip
 * stages or return early. A single frame goes from Shot through rendering into Detect, and where
 * posters hang Score turns the finds into a Row that the reports add up. Detect leaves its time in
 * sw and its notes in lastRefusals and lastNear, so a frame must be scored before the next Detect.
 * The sequences call FrameTracker on the same tracker instead. Seeds are fixed, so the number and
 * order of random draws are part of the test data.
 */
using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Uwolnij.Vision;
using Uwolnij.Vision.Scenes;

// Ground truth for the image-target tracker: the game's posters on walls in a park, seen through a
// phone camera's faults (ParkScene), at known poses; empty frames and look-alike pictures for false
// positives; two posters side by side; a still camera; a poster leaving and re-entering the view;
// handheld walk-up clips through the frame-to-frame follower.
OpenCvSetup.Apply();
// OpenCV's own parallel loops are held to one thread, so that the comparison of search thread
// counts rests on SearchWorkers and not on OpenCV's pool.
Cv2.SetNumThreads(1);
// The folder is the first argument that is neither a flag nor the value after --shots or --cache:
// "--shots out posters" gives "posters". A new flag that takes a value must be added to this test,
// or its value would be taken for the folder.
string folder = args.Where((a, i) => !a.StartsWith("--") && (i == 0 || (args[i - 1] != "--shots" && args[i - 1] != "--cache"))).FirstOrDefault() ?? Path.Combine(FindRepo(), "src/Game/assets/targets");
// Only the presence of the variable counts, so QUICK=0 also turns the short run on.
bool quick = Environment.GetEnvironmentVariable("QUICK") is not null;
bool usePrior = args.Contains("--prior");
// --shots DIR: also save the first frame of each condition there, to look at.
string? shots = args.SkipWhile(a => a != "--shots").Skip(1).FirstOrDefault();
// --cache DIR: keep the rendered frames there and read them back on the next run (for tuning).
string? cache = args.SkipWhile(a => a != "--cache").Skip(1).FirstOrDefault();
if (cache is not null) Directory.CreateDirectory(cache);
const int W = 640, H = 480;
const double PrintedW = 0.6, PrintedH = 0.85, Fov = 60;
var k = CameraIntrinsics.FromVerticalFov(W, H, Fov);

// Ordinal order gives each poster the same index whatever the machine's language or directory
// order. The seeded generators pick posters by index, so adding, removing or renaming a file
// changes which poster many frames show.
var pictures = Directory.GetFiles(folder, "*.png").Order(StringComparer.Ordinal)
    .Select(f => (Name: Path.GetFileNameWithoutExtension(f), Picture: Cv2.ImRead(f, ImreadModes.Color))).ToList();
Console.WriteLine($"targets: {pictures.Count} from {folder}{(quick ? " (QUICK)" : "")}{(usePrior ? " (with the location prior)" : "")}");
var opts = new TrackerOptions();
// Tuning from the environment: NAME=value for any integer, float or double option.
foreach (var prop in typeof(TrackerOptions).GetProperties())
    if (Environment.GetEnvironmentVariable("OPT_" + prop.Name) is { } v)
    {
        // The text is read by the property's type: "1,2,3" for int[], "0.5:1,2:3" for pairs of
        // doubles. Fractions use the invariant culture, so a decimal point works on any machine. A
        // type not listed here falls through to double.Parse, so an option of a new type needs its
        // own branch.
        object val = prop.PropertyType == typeof(bool) ? (object)bool.Parse(v) : prop.PropertyType == typeof(int[]) ? (object)v.Split(',').Select(int.Parse).ToArray() : prop.PropertyType == typeof((double, double)[]) ? (object)v.Split(',').Select(x => x.Split(':')).Select(x => (double.Parse(x[0], System.Globalization.CultureInfo.InvariantCulture), double.Parse(x[1], System.Globalization.CultureInfo.InvariantCulture))).ToArray() : prop.PropertyType == typeof(int) ? (object)int.Parse(v) : prop.PropertyType == typeof(float) ? (object)float.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : (object)double.Parse(v, System.Globalization.CultureInfo.InvariantCulture);
        // Reflection is needed because the property's name is known only at run time. It writes
        // into the object it is given, so the value goes into a fresh copy.
        opts = opts with { };
        prop.SetValue(opts, val);
        Console.WriteLine($"option {prop.Name} = {val}");
    }
// The search on three threads, as the game runs it, unless OPT_SearchWorkers says otherwise;
// a second tracker on one thread searches every frame too, for its time and to show the same finds.
if (Environment.GetEnvironmentVariable("OPT_SearchWorkers") is null) opts = opts with { SearchWorkers = 3 };
// The clock runs across the building of both trackers, so the learning time printed below includes
// the one-thread tracker when there is one.
var build = Stopwatch.StartNew();
using var tracker = new TargetTracker(pictures, PrintedW, PrintedH, opts);
// Null when the main tracker already searches on one thread or with --no-solo; the later code
// tests for null before it uses or reports it.
using var solo = opts.SearchWorkers > 1 && !args.Contains("--no-solo") ? new TargetTracker(pictures, PrintedW, PrintedH, opts with { SearchWorkers = 1 }) : null;
Console.WriteLine($"search threads: {opts.SearchWorkers}{(solo is null ? "" : ", and one beside it")}");
Console.WriteLine($"learning the pictures: {build.Elapsed.TotalSeconds:F1} s");
using var park = new ParkScene(W, H, k);
var names = pictures.Select(p => p.Name).ToArray();

// Each condition: the wall behind the poster and the camera's faults, drawn from the frame's generator.
WallKind Busy(Random r) => new[] { WallKind.Plaster, WallKind.Brick, WallKind.Hedge, WallKind.Tiles }[r.Next(4)];
// JPEG quality falls in 70–94 and read noise in 0.004–0.01. The other conditions start from these
// and add their own fault with "with".
CameraFaults Base(Random r) => new() { JpegQuality = 70 + r.Next(25), ReadNoise = 0.004 + 0.006 * r.NextDouble() };
// Make takes its values from the frame's own generator before the poster is picked, so one more or
// one fewer draw in a condition also changes the poster in its frames. InAim marks the conditions
// counted in the "aim set" lines of the reports; the 8–12 px blur is measured but left out there.
var conditions = new (string Name, bool InAim, Func<Random, (WallKind, CameraFaults)> Make)[]
{
    ("plain wall", true, r => (WallKind.Plain, Base(r))),
    ("textured wall", true, r => (WallKind.Plaster, Base(r))),
    ("brick wall", true, r => (WallKind.Brick, Base(r))),
    ("hedge", true, r => (WallKind.Hedge, Base(r))),
    ("tiles", true, r => (WallKind.Tiles, Base(r))),
    ("motion blur 4–8 px", true, r => (Busy(r), Base(r) with { MotionBlur = 4 + 4 * r.NextDouble(), MotionAngle = r.Next(180) })),
    ("motion blur 8–12 px", false, r => (Busy(r), Base(r) with { MotionBlur = 8 + 4 * r.NextDouble(), MotionAngle = r.Next(180) })),
    ("defocus", true, r => (Busy(r), Base(r) with { Defocus = 1.5 + 2 * r.NextDouble() })),
    ("shadow", true, r => (Busy(r), Base(r) with { Shadow = true })),
    ("glare", true, r => (Busy(r), Base(r) with { Glare = true })),
    ("occlusion 10–40 %", true, r => (Busy(r), Base(r) with { Occlusion = 0.1 + 0.3 * r.NextDouble() })),
    ("low light", true, r => (Busy(r), Base(r) with { LowLight = true })),
    ("colour cast", true, r => (Busy(r), Base(r) with { ColourCast = true })),
    ("uneven light", true, r => (Busy(r), Base(r) with { Uneven = true })),
    ("all mixed", true, r => (Busy(r), Mixed(r))),
};
// Draws whole sets of faults until at least two are present, which keeps this condition apart from
// the single-fault ones. The number of draws therefore varies from frame to frame.
CameraFaults Mixed(Random r)
{
    var f = Base(r);
    while (true)
    {
        f = Base(r) with
        {
            MotionBlur = r.Next(3) == 0 ? 8 * r.NextDouble() : 0, MotionAngle = r.Next(180),
            Defocus = r.Next(4) == 0 ? 1.5 + 1.5 * r.NextDouble() : 0,
            Shadow = r.Next(3) == 0, Glare = r.Next(4) == 0, Occlusion = r.Next(4) == 0 ? 0.1 + 0.3 * r.NextDouble() : 0,
            LowLight = r.Next(4) == 0, ColourCast = r.Next(3) == 0, Uneven = r.Next(2) == 0,
        };
        // Counts the faults that are switched on: 3 px of blur with glare gives 2 and is kept, a
        // shadow alone gives 1 and is drawn again. JPEG quality, noise and the blur's angle do not
        // count, since they are set in each draw.
        int n = (f.MotionBlur > 0 ? 1 : 0) + (f.Defocus > 0 ? 1 : 0) + (f.Shadow ? 1 : 0) + (f.Glare ? 1 : 0) + (f.Occlusion > 0 ? 1 : 0) + (f.LowLight ? 1 : 0) + (f.ColourCast ? 1 : 0) + (f.Uneven ? 1 : 0);
        if (n >= 2) return f;
    }
}

// With 15 conditions and 5 angles, the full grid is 15 × 8 × 5 × 2 = 1200 frames and the quick one
// 15 × 4 × 5 × 1 = 300.
double[] distances = quick ? [1, 2, 3, 4] : [0.8, 1, 1.5, 2, 2.5, 3, 3.5, 4];
double[] angles = [0, 15, 30, 45, 60];
int reps = quick ? 1 : 2;
var rows = new List<Row>();
var sw = new Stopwatch();
var wrong = new List<string>();
int seed = 1;
// The extra names of the near sets come from a generator of their own, so drawing them does not
// disturb a frame's wall, faults or pose. Its state runs on through the whole run, so the sets
// depend on which stages ran before.
var pick = new Random(11);
var renderClock = new Stopwatch();

// MISS_LOG=FILE appends every poster of the grid and the pairs that was not found, with the checks that refused a pose in its frame.
string? missLog = Environment.GetEnvironmentVariable("MISS_LOG");
// Written by Detect and read by Score for its log lines, so they describe the latest search only.
// lastRefusals stays empty unless MISS_LOG is set.
string lastRefusals = "", lastNear = "";
var soloMs = new List<double>();
var soloClock = new Stopwatch();
int soloDiffer = 0;
// Runs the main tracker, and the one-thread tracker if there is one, on the same frame and returns
// the main one's finds. Callers read the main search's time from sw afterwards; the other search
// has its own clock and list, so it never adds to that time.
IReadOnlyList<TargetSighting> Detect(Mat frame, IEnumerable<string> near)
{
    // Without --prior the names are dropped and null is passed on, so callers can hand over a near
    // set in either case.
    var nearSet = usePrior ? near.ToArray() : null;
    lastNear = nearSet is null ? "" : $", looking for {string.Join(" ", nearSet)}";
    // The game builds the index of the nearby posters when the set changes, not during a search.
    if (nearSet is not null && opts.NearSetIndex) { tracker.PrepareNear(nearSet); solo?.PrepareNear(nearSet); }
    // Taken in turns first, so neither gets the other's warm caches every time.
    IReadOnlyList<TargetSighting>? alone = null;
    // The length of soloMs serves as the turn counter: at 0 the main tracker goes first, at 1 the
    // one-thread tracker, and so on in alternation.
    bool soloFirst = solo is not null && soloMs.Count % 2 == 1;
    if (soloFirst) alone = TimeSolo(frame, nearSet);
    // Refusals holds running totals, so the counts of one frame need a copy from before the
    // search. It is copied outside the timed part, and only when a log is wanted.
    var before = missLog is null ? null : new Dictionary<string, int>(tracker.Refusals);
    sw.Restart();
    var seen = tracker.Detect(frame, k, nearSet);
    sw.Stop();
    // A total of 5 before and 8 after is written as 3. A reason that first appears in this frame
    // is missing from the copy and counts from 0.
    if (before is not null) lastRefusals = string.Join(", ", tracker.Refusals.Where(x => x.Value != before.GetValueOrDefault(x.Key)).Select(x => $"{x.Key} {x.Value - before.GetValueOrDefault(x.Key)}"));
    if (solo is not null && !soloFirst) alone = TimeSolo(frame, nearSet);
    if (alone is not null && !SameFinds(seen, alone)) soloDiffer++;
    return seen;
}
IReadOnlyList<TargetSighting> TimeSolo(Mat frame, string[]? nearSet)
{
    soloClock.Restart();
    var r = solo!.Detect(frame, k, nearSet);
    soloClock.Stop();
    soloMs.Add(soloClock.Elapsed.TotalMilliseconds);
    return r;
}
// Compares the finds pair by pair in their order, with exact equality of the translation, so even
// a difference in the last bit counts as not the same. The count comes first because Zip stops at
// the end of the shorter list. Rotation is not compared.
static bool SameFinds(IReadOnlyList<TargetSighting> a, IReadOnlyList<TargetSighting> b) =>
    a.Count == b.Count && a.Zip(b).All(p => p.First.Name == p.Second.Name && p.First.Translation == p.Second.Translation && p.First.Inliers == p.Second.Inliers);
// Keeps the given names and adds two different ones by drawing until they are new. The loop ends
// only if the folder holds at least two posters more than inView names, so a pair needs four. With
// no names it returns two at random.
string[] NearOf(params string[] inView)
{
    // The game's prior: the posters standing near the player, here the ones in view and two others.
    var near = inView.ToList();
    while (near.Count < inView.Length + 2) { var n = names[pick.Next(names.Length)]; if (!near.Contains(n)) near.Add(n); }
    return near.ToArray();
}

// The set the followers of the sequences pass to their full searches (null without --prior).
string[]? NearSet(params string[] inView)
{
    // Returning before NearOf means that no names are drawn from pick when the prior is off.
    if (!usePrior) return null;
    var near = NearOf(inView);
    if (opts.NearSetIndex) tracker.PrepareNear(near);
    return near;
}

// --alikes-only: the look-alike frames alone; ALIKE_LOG=1 lists the ones that gave a sighting.
bool alikesOnly = args.Contains("--alikes-only");
// --alikes-only also counts as --clips-only, which skips the grid and the pairs; the look-alike
// counts that this sets to zero are restored further down.
bool clipsOnly = args.Contains("--clips-only") || alikesOnly;
// --pairs-only: the two-poster frames alone (with --grid-only's short report).
bool pairsOnly = args.Contains("--pairs-only");
for (int rep = 0; rep < (clipsOnly || pairsOnly ? 0 : reps); rep++)
foreach (var (cname, inAim, make) in conditions)
foreach (var d in distances)
foreach (var a in angles)
{
    // The increment happens here, so the generator uses the old value and everything below the new
    // one: the first frame is drawn from Random(1) but has shot seed 2 and cache key "grid-2". The
    // frame number in the error lines is thus one more than the generator's seed.
    var rng = new Random(seed++);
    var (wall, faults) = make(rng);
    int ti = rng.Next(pictures.Count);
    var shot = Shot(rng, d, a, wall, faults, seed, new WallPicture(pictures[ti].Picture, 0, 0, PrintedW, PrintedH));
    renderClock.Start();
    using var frame = Cached($"grid-{seed}", shot);
    // The clock also covers reading or writing the cache file, so with --cache it is not the cost
    // of rendering alone.
    renderClock.Stop();
    if (shots is not null && rep == 0 && (d == 1 || d == 3) && a == 30) { Directory.CreateDirectory(shots); Cv2.ImWrite(Path.Combine(shots, $"{cname.Replace(' ', '-').Replace("%", "")}-{d}m.png"), frame); }
    var seen = Detect(frame, NearOf(pictures[ti].Name));
    // sw still holds the time of the search just made, because nothing between Detect and this
    // line restarts it.
    rows.Add(Score(cname, inAim, d, a, shot, seen, [(pictures[ti].Name, shot.Pictures[0])], sw.Elapsed.TotalMilliseconds));
}

Console.WriteLine($"rendering: {renderClock.Elapsed.TotalMilliseconds / rows.Count:F1} ms a frame");
if (args.Contains("--render-only")) return 0;
// Two different posters side by side, 0.2 m apart.
var twoRows = new List<Row>();
int twoFrames = clipsOnly ? 0 : quick ? 60 : 240, twoBoth = 0;
for (int i = 0; i < twoFrames; i++)
{
    var rng = new Random(50000 + i);
    // The step from a to b lies between 1 and Count - 1, so with two or more posters b is never a.
    // With 5 posters and a = 3, the sums 4 to 7 wrap to 4, 0, 1 and 2.
    int a = rng.Next(pictures.Count), b = (a + 1 + rng.Next(pictures.Count - 1)) % pictures.Count;
    int ci = rng.Next(conditions.Length);
    var (wall, faults) = conditions[ci].Make(rng);
    // These rows are scored as part of the aim set, so a blur beyond 8 px is drawn again from 0 to
    // 8 px.
    if (faults.MotionBlur > 8) faults = faults with { MotionBlur = 8 * rng.NextDouble() };
    double d = 1.5 + 1.5 * rng.NextDouble(), ang = 30 * rng.NextDouble();
    // The centres lie 0.8 m apart; less the 0.6 m width of a poster, that leaves the 0.2 m gap.
    var pa = new WallPicture(pictures[a].Picture, -0.4, 0, PrintedW, PrintedH);
    var pb = new WallPicture(pictures[b].Picture, 0.4, 0, PrintedW, PrintedH);
    // The camera's sideways and vertical offset is replaced by one of at most 5 % of the distance,
    // for example 0.15 m at 3 m; the rotation from Shot stays.
    var shot = Shot(rng, d, ang, wall, faults, 50000 + i, pa, pb) with { Translation = new Vector3((float)((rng.NextDouble() - 0.5) * 0.1 * d), (float)((rng.NextDouble() - 0.5) * 0.1 * d), (float)d) };
    using var frame = Cached($"two-{i}", shot);
    var seen = Detect(frame, NearOf(pictures[a].Name, pictures[b].Name));
    var row = Score("two posters", true, d, ang, shot, seen, [(pictures[a].Name, pa), (pictures[b].Name, pb)], sw.Elapsed.TotalMilliseconds);
    twoRows.Add(row);
    // Found counts only posters that are at least 90 % in the frame, so a frame with one of the
    // two cut off further cannot count here, though it stays in the total that the share is taken
    // of.
    if (row.Found == 2) twoBoth++;
    if (Environment.GetEnvironmentVariable("PAIR_MISSES") is not null && row.Found >= row.Expected) Console.WriteLine($"  pair {i}: all");
    if (Environment.GetEnvironmentVariable("PAIR_MISSES") is not null && row.Found < row.Expected)
        Console.WriteLine($"  pair {i}: {row.Found} of {row.Expected} at {d:F2} m {ang:F0}°, {conditions[ci].Name}: seen {string.Join(", ", seen.Select(x => $"{x.Name} ({x.Inliers}, {x.Likeness:F2})"))} of {pictures[a].Name}, {pictures[b].Name}");
}

if (args.Contains("--grid-only") || pairsOnly)
{
    foreach (var (cname, _, _) in conditions) Report0($"{cname}, up to 3 m and 45°", rows.Where(x => x.Condition == cname && x.Dist <= 3 && x.Angle <= 45));
    foreach (var d in distances) Report0($"distance {d} m (aim set, to 45°)", rows.Where(x => x.InAim && x.Dist == d && x.Angle <= 45));
    Report0("aim set, up to 3 m and 45°", rows.Where(x => x.InAim && x.Dist <= 3 && x.Angle <= 45));
    Report0("aim set, up to 4 m and 60°", rows.Where(x => x.InAim));
    Report0("two posters (each poster)", twoRows);
    // Timing holds the tracker's running totals in stopwatch ticks. Each grid and pair frame made
    // exactly one search, so rows.Count + twoFrames is the number to divide by.
    Console.WriteLine($"two both {100.0 * twoBoth / twoFrames:F1} %  search median {Median(rows.Select(x => x.Ms).Concat(twoRows.Select(x => x.Ms))):F2} ms; features {Ms(tracker.Timing[0]) / (rows.Count + twoFrames):F2} match {Ms(tracker.Timing[1]) / (rows.Count + twoFrames):F2} solve {Ms(tracker.Timing[2]) / (rows.Count + twoFrames):F2} closer {Ms(tracker.Timing[3]) / (rows.Count + twoFrames):F2}");
    if (solo is not null)
        Console.WriteLine($"one thread: search median {Median(soloMs):F2} ms (this run's: {Median(rows.Select(x => x.Ms).Concat(twoRows.Select(x => x.Ms))):F2}); features {Ms(solo.Timing[0]) / soloMs.Count:F2} match {Ms(solo.Timing[1]) / soloMs.Count:F2} solve {Ms(solo.Timing[2]) / soloMs.Count:F2} closer {Ms(solo.Timing[3]) / soloMs.Count:F2}; finds not the same: {soloDiffer} of {soloMs.Count}");
    Console.WriteLine($"beside found posters {Ms(tracker.Timing[4]) / (rows.Count + twoFrames):F2} ms a search, {tracker.StripsSearched} strips of wall, {tracker.PlacedByLook} placed by look ({Ms(tracker.PlacingTicks) / (rows.Count + twoFrames):F2} ms a search)");
    foreach (var line in wrong.Take(8)) Console.WriteLine("  " + line);
    Console.WriteLine("refused: " + string.Join(", ", tracker.Refusals.Select(x => $"{x.Key} {x.Value}")));
    return 0;
}
// The divisor is at least 1, so a set without any expected poster prints 0 % instead of NaN.
void Report0(string title, IEnumerable<Row> set) => Console.WriteLine($"{title}: found {100.0 * set.Sum(x => x.Found) / Math.Max(1, set.Sum(x => x.Expected)):F1} %, gross {set.Sum(x => x.Gross)}, wrong {set.Sum(x => x.Wrong)}");

// Nothing to find: park frames without a poster, and look-alike pictures where a poster would hang.
int emptyFrames = clipsOnly ? 0 : quick ? 200 : 1000, lookAlikes = clipsOnly ? 0 : quick ? 100 : 400, falsePositives = 0, lookAlikeHits = 0;
var emptyMs = new List<double>();
var lookAlikeKinds = new int[4];
// Gives back the counts that clipsOnly set to zero. The empty frames are then skipped by starting
// the loop at emptyFrames, so each look-alike keeps the index, and with it the seed and kind, that
// it has in a whole run.
if (alikesOnly) { emptyFrames = quick ? 200 : 1000; lookAlikes = quick ? 100 : 400; }
bool alikeLog = Environment.GetEnvironmentVariable("ALIKE_LOG") is not null;
for (int i = alikesOnly ? emptyFrames : 0; i < emptyFrames + lookAlikes; i++)
{
    var rng = new Random(90000 + i);
    var (wall, faults) = conditions[rng.Next(conditions.Length)].Make(rng);
    var pics = new List<WallPicture>();
    Mat? alike = null;
    // The kinds take turns by index. 400 look-alikes give 100 of each kind, and the quick 100 give
    // 25.
    if (i >= emptyFrames)
    {
        alike = LookAlike(pictures[rng.Next(pictures.Count)].Picture, rng, i % 4);
        pics.Add(new WallPicture(alike, 0, 0, PrintedW, PrintedH));
    }
    var shot = Shot(rng, 1 + 3 * rng.NextDouble(), 60 * rng.NextDouble(), wall, faults, 90000 + i, pics.ToArray());
    using var frame = park.Render(shot);
    // No true poster is in view, so with --prior the search looks for two names drawn at random.
    var seen = Detect(frame, NearOf());
    emptyMs.Add(sw.Elapsed.TotalMilliseconds);
    // No printed poster hangs in these frames, so each sighting is an error whatever its name, and
    // a frame with two sightings counts twice.
    if (i < emptyFrames) falsePositives += seen.Count; else { lookAlikeHits += seen.Count; lookAlikeKinds[i % 4] += seen.Count; }
    if (alikeLog && i >= emptyFrames)
        foreach (var s in seen)
        {
            Console.WriteLine($"  look-alike {i} (seed {90000 + i}, kind {i % 4}, {wall}, {shot.Translation.Length():F2} m): {s.Name}, {s.Inliers} matches, likeness {s.Likeness:F3}, mirrored {s.MirrorLikeness:F3}");
            if (shots is null) continue;
            Directory.CreateDirectory(shots);
            using var marked = frame.Clone();
            // The picture shows the sighting's outline in green and its matched frame points in
            // red. It is drawn on a clone, so the frame itself stays as it was searched.
            Cv2.Polylines(marked, [s.Corners.Select(c => new Point((int)c.X, (int)c.Y))], true, Scalar.Lime, 1);
            foreach (var p in s.FramePoints) Cv2.Circle(marked, new Point((int)p.X, (int)p.Y), 2, Scalar.Red, -1);
            Cv2.ImWrite(Path.Combine(shots, $"look-alike-{i}.png"), marked);
        }
    // The wall picture refers to this Mat, so it may be released only after the frame has been
    // rendered.
    alike?.Dispose();
}
if (alikesOnly)
{
    Console.WriteLine($"look-alikes: {lookAlikeHits} in {lookAlikes} (tiles shuffled {lookAlikeKinds[0]}, mirrored {lookAlikeKinds[1]}, upside down in other colours {lookAlikeKinds[2]}, same style {lookAlikeKinds[3]})");
    return 0;
}

// ------------------------------------------------------------------ report
void Report(string title, IEnumerable<Row> where)
{
    var set = where.ToList();
    int shown = set.Sum(x => x.Expected);
    int found = set.Sum(x => x.Found);
    var pe = set.SelectMany(x => x.PosErr).ToList();
    var re = set.SelectMany(x => x.RotErr).ToList();
    int gross = set.Sum(x => x.Gross);
    Console.WriteLine($"| {title} | {set.Count} | {100.0 * found / Math.Max(1, shown):F1} % | {gross} | {set.Sum(x => x.Wrong)} | {Median(pe) * 100:F2} % | {Median(re):F2}° |");
}
Console.WriteLine();
Console.WriteLine("| frames | count | found | gross errors | wrong identities | pos err median | rot err median |");
Console.WriteLine("|---|---|---|---|---|---|---|");
Report("aim set (all but blur 8–12 px), up to 3 m and 45°", rows.Where(x => x.InAim && x.Dist <= 3 && x.Angle <= 45));
Report("aim set, up to 4 m and 60°", rows.Where(x => x.InAim));
Report("everything, up to 4 m and 60°", rows);
foreach (var d in distances) Report($"distance {d} m (aim set)", rows.Where(x => x.InAim && x.Dist == d));
foreach (var a in angles) Report($"angle {a}° (aim set)", rows.Where(x => x.InAim && x.Angle == a));
foreach (var (cname, _, _) in conditions) Report($"{cname}, up to 3 m and 45°", rows.Where(x => x.Condition == cname && x.Dist <= 3 && x.Angle <= 45));
foreach (var (cname, _, _) in conditions) Report($"{cname}, up to 4 m and 60°", rows.Where(x => x.Condition == cname));
Report("two posters (each poster)", twoRows);
Console.WriteLine();
Console.WriteLine($"two posters in view, both found: {100.0 * twoBoth / twoFrames:F1} % of {twoFrames} frames");
Console.WriteLine($"false positives: {falsePositives} in {emptyFrames} empty frames; {lookAlikeHits} in {lookAlikes} look-alike pictures " +
    $"(tiles shuffled {lookAlikeKinds[0]}, mirrored {lookAlikeKinds[1]}, upside down in other colours {lookAlikeKinds[2]}, same style {lookAlikeKinds[3]})");
Console.WriteLine($"wrong identities: {rows.Concat(twoRows).Sum(x => x.Wrong)} in {rows.Count + twoRows.Count} frames");
foreach (var line in wrong.Take(12)) Console.WriteLine("  " + line);
Console.WriteLine("refused by the checks: " + string.Join(", ", tracker.Refusals.OrderByDescending(x => x.Value).Select(x => $"{x.Key} {x.Value}")));
// Holds one time for each search made through Detect, so its length is also the number of searches
// by which the split below divides the tracker's totals.
var allMs = rows.Select(x => x.Ms).Concat(twoRows.Select(x => x.Ms)).Concat(emptyMs).ToList();
Console.WriteLine($"cold full search, 640 × 480, {opts.SearchWorkers} thread(s): median {Median(allMs):F2} ms, p95 {Percentile(allMs, 0.95):F2} ms (frames with a poster {Median(rows.Select(x => x.Ms)):F2} ms, empty {Median(emptyMs):F2} ms)");
if (solo is not null)
{
    Console.WriteLine($"the same on one thread: median {Median(soloMs):F2} ms, p95 {Percentile(soloMs, 0.95):F2} ms; finds not the same as on one thread: {soloDiffer} of {soloMs.Count} frames");
    Console.WriteLine($"one thread's split per search: features {Ms(solo.Timing[0]) / soloMs.Count:F2} ms, match {Ms(solo.Timing[1]) / soloMs.Count:F2} ms, solve {Ms(solo.Timing[2]) / soloMs.Count:F2} ms, closer looks {Ms(solo.Timing[3]) / soloMs.Count:F2} ms, beside found posters {Ms(solo.Timing[4]) / soloMs.Count:F2} ms");
}
// These totals must be printed before the sequences start, because the followers there use the
// same tracker and their full searches would be mixed in.
Console.WriteLine($"split per search: features {Ms(tracker.Timing[0]) / allMs.Count:F2} ms, match {Ms(tracker.Timing[1]) / allMs.Count:F2} ms, solve {Ms(tracker.Timing[2]) / allMs.Count:F2} ms, closer looks {Ms(tracker.Timing[3]) / allMs.Count:F2} ms, beside found posters {Ms(tracker.Timing[4]) / allMs.Count:F2} ms ({tracker.StripsSearched} strips of wall, {tracker.PlacedByLook} placed by look, {Ms(tracker.PlacingTicks) / allMs.Count:F2} ms)");

// ------------------------------------------------------------------ sequences through the follower
// A still camera: the scene stays, only the sensor's noise changes; the pose must not hop when the periodic full search runs.
{
    // Changes of the pose in millimetres, split two ways: raw sightings or filtered states, and
    // frames with a full search ("hop") or without one ("jit").
    var hopRaw = new List<double>(); var jitRaw = new List<double>(); var hopF = new List<double>(); var jitF = new List<double>();
    for (int s = 0; s < (quick ? 2 : 8); s++)
    {
        var rng = new Random(70000 + s);
        var shot = Shot(rng, 1.5 + s * 0.3, 10 + 5 * s, new[] { WallKind.Brick, WallKind.Hedge, WallKind.Tiles, WallKind.Plaster }[s % 4], Base(rng), 70000 + s,
            new WallPicture(pictures[s % pictures.Count].Picture, 0, 0, PrintedW, PrintedH));
        // The scene is rendered once and then exposed 60 times with a different seed each time, so
        // whatever the pose does comes from noise and the tracker, not from movement.
        using var scene = park.RenderScene(shot, out var mask);
        // A new follower and filter for each clip, so nothing carries over from the last scene.
        // The tracker beneath is shared, so disposing the follower must leave it usable.
        using var follow = new FrameTracker(tracker) { Near = NearSet(pictures[s % pictures.Count].Name) };
        var filter = new TrackingFilter();
        Vector3? lastRaw = null, lastF = null;
        for (int i = 0; i < 60; i++)
        {
            using var frame = park.Expose(scene, shot, mask, 1000 * s + i);
            var seen = follow.Track(frame, k);
            var hit = seen.FirstOrDefault(x => x.Name == pictures[s % pictures.Count].Name);
            var state = filter.Update(seen).FirstOrDefault(x => x.Name == pictures[s % pictures.Count].Name);
            // The first four frames are left out, so the start of following does not count as a
            // hop. Metres become millimetres by the factor 1000.
            if (hit is not null && lastRaw is { } lr && i > 3) (follow.LastFrameSearched ? hopRaw : jitRaw).Add(Vector3.Distance(hit.Translation, lr) * 1000);
            if (state.Found && lastF is { } lf && i > 3) (follow.LastFrameSearched ? hopF : jitF).Add(Vector3.Distance(state.Translation, lf) * 1000);
            // A missed frame keeps the last known pose, so the next change is measured across the
            // gap.
            lastRaw = hit?.Translation ?? lastRaw;
            if (state.Found) lastF = state.Translation;
        }
        mask.Dispose();
    }
    Console.WriteLine($"still camera, raw pose: change at a full search median {Median(hopRaw):F2} mm, max {Max(hopRaw):F2} mm; between searches median {Median(jitRaw):F2} mm, max {Max(jitRaw):F2} mm");
    Console.WriteLine($"still camera, filtered pose: change at a full search median {Median(hopF):F2} mm, max {Max(hopF):F2} mm; between searches median {Median(jitF):F2} mm, max {Max(jitF):F2} mm");
}

// Re-entry: the camera pans away from the poster and back (30 frames a second); alone, and beside another poster that stays in view.
{
    var delays = new List<double>(); var besideDelays = new List<double>(); int never = 0, besideNever = 0;
    for (int s = 0; s < (quick ? 4 : 16); s++)
    {
        // Even clips show the poster alone, odd ones show it beside a second poster 1.3 m to the
        // side.
        bool beside = s % 2 == 1;
        var rng = new Random(80000 + s);
        int a = s % pictures.Count, b = (a + 3) % pictures.Count;
        var pa = new WallPicture(pictures[a].Picture, 0, 0, PrintedW, PrintedH);
        var pb = new WallPicture(pictures[b].Picture, -1.3, 0, PrintedW, PrintedH);
        var list = beside ? new[] { pa, pb } : new[] { pa };
        var wall = Busy(rng);
        using var follow = new FrameTracker(tracker) { Near = beside ? NearSet(pictures[a].Name, pictures[b].Name) : NearSet(pictures[a].Name) };
        var filter = new TrackingFilter();
        int back = -1, foundAt = -1;
        for (int i = 0; i < 70; i++)
        {
            // x of the camera: the poster in view, panned 2.2 m to the side (frames 10–30), back by 40.
            double pan = i < 10 ? 0 : i < 20 ? (i - 10) / 10.0 : i < 30 ? 1 : i < 40 ? 1 - (i - 30) / 10.0 : 0;
            // pan goes from 0 to 1 and back, with 0.5 at frames 15 and 35, and moves the view by
            // up to 1.9 m. With two posters 0.65 m is added, half of their 1.3 m spacing, so that
            // the pair starts roughly centred. Blur is present only while the camera moves.
            var shot = new ParkShot
            {
                Wall = wall, Rotation = SyntheticView.Pose(2, 10, 0).Rotation,
                Translation = new Vector3((float)(pan * 1.9 - (beside ? -0.65 : 0)), 0.05f, 2.2f), Pictures = list.ToList(),
                Faults = Base(rng) with { MotionBlur = pan is > 0 and < 1 ? 4 : 0, MotionAngle = 0 }, Seed = 80000 + s,
            };
            using var frame = park.Render(shot);
            var seen = follow.Track(frame, k);
            var state = filter.Update(seen).FirstOrDefault(x => x.Name == pictures[a].Name);
            // The poster is also whole in view at the start, so the return is looked for only from
            // frame 20 on, when the pan out is complete. The first such frame is kept.
            if (i >= 20 && back < 0 && park.InView(shot, pa) >= 0.999) back = i;
            // The check can succeed in the same frame that sets back, which gives a delay of 0. A
            // return at frame 38 found at 41 gives 3 × 1000 / 30 = 100 ms.
            if (back >= 0 && foundAt < 0 && state.Found) foundAt = i;
        }
        if (foundAt < 0) { if (beside) besideNever++; else never++; }
        else (beside ? besideDelays : delays).Add((foundAt - back) * 1000.0 / 30);
    }
    Console.WriteLine($"re-entry (found by the filter after the poster is whole in view again, 30 frames/s): alone median {Median(delays):F0} ms, max {Max(delays):F0} ms, never {never}; " +
        $"beside a followed poster median {Median(besideDelays):F0} ms, max {Max(besideDelays):F0} ms, never {besideNever}");
}

// Handheld walk-up clips: the follower between full searches, with shake and its blur.
{
    var followMs = new List<double>(); var searchMs = new List<double>();
    int frames = 0, found = 0, gross = 0, searched = 0;
    var pe = new List<double>(); var re = new List<double>();
    for (int c = 0; c < pictures.Count; c++)
    {
        var (name, picture) = pictures[c];
        using var follow = new FrameTracker(tracker) { Near = NearSet(name) };
        var rng = new Random(60000 + c);
        var wall = Busy(rng);
        var pic = new WallPicture(picture, 0, 0, PrintedW, PrintedH);
        for (int i = 0; i < (quick ? 45 : 90); i++)
        {
            // The divisor stays 89 in a quick run too, so its 45 frames are the first half of the
            // same walk at the same speed and end near 2.2 m instead of 1 m.
            double u = i / 89.0;
            // The distance falls from 3.4 m to 1 m while slow sine waves swing the view. The small
            // random parts, up to 0.01 each, are drawn anew for each frame and make the shake.
            var (r, t) = SyntheticView.Pose(3.4 - 2.4 * u, 35 * Math.Sin(u * 5), 10 * Math.Cos(u * 3), 0.1 * Math.Sin(u * 7) + 0.01 * rng.NextDouble(), 0.05 + 0.01 * rng.NextDouble(), 3 * Math.Sin(u * 11));
            var shot = new ParkShot
            {
                Wall = wall, Rotation = r, Translation = t, Pictures = [pic], Seed = 60000 + 100 * c + i,
                Faults = Base(rng) with { MotionBlur = 1 + 5 * rng.NextDouble(), MotionAngle = rng.Next(180) },
            };
            using var frame = park.Render(shot);
            sw.Restart();
            var seen = follow.Track(frame, k);
            sw.Stop();
            (follow.LastFrameSearched ? searchMs : followMs).Add(sw.Elapsed.TotalMilliseconds);
            if (follow.LastFrameSearched) searched++;
            // Each frame counts here without a test of how much of the poster is in view, unlike
            // in Score.
            frames++;
            if (seen.FirstOrDefault(x => x.Name == name) is { } hit)
            {
                found++;
                // The same measures and limits as in Score, 5 % of the distance and 20°, so the
                // gross errors of both can be compared.
                double p = Vector3.Distance(hit.Translation, t) / t.Length(), q = RotationError(hit.Rotation, r);
                pe.Add(p); re.Add(q);
                if (p > 0.05 || q > 20) gross++;
            }
        }
    }
    Console.WriteLine($"walk-up clips ({pictures.Count} × {(quick ? 45 : 90)} frames, shake 1–6 px): found in {100.0 * found / frames:F1} % of frames, gross errors {gross}, pos err median {Median(pe) * 100:F2} %, rot err median {Median(re):F2}°, " +
        $"full search in {100.0 * searched / frames:F0} % of frames");
    // The tracker never resets these counts in this program, so they include the refusals from the
    // earlier stages as well as those of the clips.
    Console.WriteLine("refused by the checks: " + string.Join(", ", tracker.Refusals.OrderByDescending(x => x.Value).Select(x => $"{x.Key} {x.Value}")));
    Console.WriteLine($"following (frames without a full search): median {Median(followMs):F2} ms, p95 {Percentile(followMs, 0.95):F2} ms; frames with a search median {Median(searchMs):F2} ms");
}
// The exit code is 0 whatever was measured, so a script that calls this must read the printed
// results to judge them.
return 0;

// Returns a Mat that the caller disposes. A stored frame is chosen by its key alone and not
// compared with the shot, so a cache folder fits only runs with the same posters, grid and
// rendering.
Mat Cached(string key, ParkShot shot)
{
    if (cache is null) return park.Render(shot);
    string path = Path.Combine(cache, key + ".png");
    if (File.Exists(path)) return Cv2.ImRead(path, ImreadModes.Color);
    var m = park.Render(shot);
    // The frame is written under a name with the process id and then moved into place, so a run
    // that is stopped halfway or runs alongside does not leave a partial file under the final
    // name. The name still ends in .png because ImWrite picks the format by the extension.
    string part = path + $".{Environment.ProcessId}.png";
    Cv2.ImWrite(part, m);
    File.Move(part, path, true);
    return m;
}

ParkShot Shot(Random rng, double d, double angle, WallKind wall, CameraFaults faults, int seed, params WallPicture[] pics) =>
    ParkScene.HandHeld(rng, d, angle, wall, faults, seed, pics);

// Compares the finds in one frame with the posters that hang there and returns the counts and
// errors as a Row. It also adds to the shared list wrong, which collects both gross errors and
// wrong names for the reports.
Row Score(string cname, bool inAim, double d, double a, ParkShot shot, IReadOnlyList<TargetSighting> seen, (string Name, WallPicture P)[] truth, double ms)
{
    var row = new Row { Condition = cname, InAim = inAim, Dist = d, Angle = a, Ms = ms };
    foreach (var (name, p) in truth)
    {
        // A poster counts when it is at least 90 % in the frame.
        bool expected = park.InView(shot, p) >= 0.9;
        // Only the first sighting of a name is scored; a second one with the same name is neither
        // an error nor a find.
        var hit = seen.FirstOrDefault(x => x.Name == name);
        if (expected) row.Expected++;
        if (hit is null)
        {
            if (expected && missLog is not null) File.AppendAllText(missLog, $"{cname}\t{d:F2}\t{a:F0}\t{shot.Faults.MotionBlur:F1}\t{name}\t{(lastRefusals == "" ? "no pose tried" : lastRefusals)}\n");
            continue;
        }
        // A poster that is less than 90 % in the frame is not counted as found, but its pose is
        // still measured below and can still be a gross error.
        if (expected) row.Found++;
        // The truth is the poster's own pose, not that of the shot, because in the pairs the
        // posters hang 0.4 m to either side of the wall's origin.
        var (r, t) = ParkScene.PoseOf(shot, p);
        // The position error is a share of the true distance: 0.15 m off at 2 m is 7.5 % and
        // therefore gross.
        double pe = Vector3.Distance(hit.Translation, t) / t.Length(), re = RotationError(hit.Rotation, r);
        row.PosErr.Add(pe); row.RotErr.Add(re);
        if (Environment.GetEnvironmentVariable("FOUND_LOG") is { } log) File.AppendAllText(log, $"{cname}\t{d:F2}\t{a:F0}\t{hit.Inliers}\t{hit.Likeness:F3}\t{pe * 100:F2}\t{re:F1}\t{hit.MirrorLikeness:F3}\n");
        if (pe > 0.05 || re > 20)
        {
            row.Gross++;
            wrong.Add($"{cname} {d:0.##} m {a:0.#}°: {name} off by {pe * 100:F1} % and {re:F0}° ({hit.Inliers} inliers, frame {shot.Seed}{lastNear})");
        }
    }
    foreach (var s in seen)
        if (!truth.Any(x => x.Name == s.Name))
        {
            row.Wrong++;
            wrong.Add($"{cname} {d:0.##} m {a:0.#}°: saw {s.Name} ({s.Inliers} inliers, frame {shot.Seed}{lastNear}) for {string.Join(", ", truth.Select(x => x.Name))}");
        }
    return row;
}

// Makes a picture that resembles a poster without being it. The result is a new Mat for the caller
// to dispose; the poster itself is not altered, since later frames use it again.
static Mat LookAlike(Mat picture, Random rng, int kind)
{
    switch (kind)
    {
        case 0: // the picture cut into 4 × 4 tiles and shuffled
        {
            var m = picture.Clone();
            // Whole-number division can leave up to 3 pixels at the right and bottom edges, which
            // keep the poster's own content from the clone.
            int tw = picture.Cols / 4, th = picture.Rows / 4;
            var order = Enumerable.Range(0, 16).OrderBy(_ => rng.Next()).ToArray();
            for (int i = 0; i < 16; i++)
            {
                // A tile number splits into column and row: 6 is column 2, row 1. The source is
                // cut from the untouched picture and not from m, where earlier rounds have already
                // overwritten tiles. Both Mats are views, so CopyTo writes straight into m.
                using var src = new Mat(picture, new Rect(order[i] % 4 * tw, order[i] / 4 * th, tw, th));
                using var dst = new Mat(m, new Rect(i % 4 * tw, i / 4 * th, tw, th));
                src.CopyTo(dst);
            }
            return m;
        }
        case 1: // mirrored
        {
            var m = new Mat();
            // FlipMode.Y flips around the vertical axis, so left and right change places.
            Cv2.Flip(picture, m, FlipMode.Y);
            return m;
        }
        case 2: // turned upside down and its colours swapped
        {
            var m = new Mat();
            // FlipMode.X swaps top and bottom, which also mirrors the picture, unlike a half turn.
            Cv2.Flip(picture, m, FlipMode.X);
            // Red and blue change places and green stays, so greys look the same as before.
            Cv2.CvtColor(m, m, ColorConversionCodes.BGR2RGB);
            return m;
        }
        default: // a poster in the same colours and style, drawn anew
            return ParkScene.Clutter(rng, picture.Cols, picture.Rows);
    }
}

static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
// NaN for an empty list, where v.Max() would throw, so a sequence without values still prints its
// line.
static double Max(List<double> v) => v.Count == 0 ? double.NaN : v.Max();
static double Median(IEnumerable<double> v) => Percentile(v, 0.5);
// Takes the value at the nearest rank and does not interpolate; NaN and infinite values are
// dropped first. With four values the median is at 0.5 × 3 = 1.5, which rounds to the even 2, so
// the third value is returned and not the mean of the middle two. An empty set gives NaN.
static double Percentile(IEnumerable<double> v, double p)
{
    var s = v.Where(double.IsFinite).Order().ToList();
    return s.Count == 0 ? double.NaN : s[Math.Clamp((int)Math.Round(p * (s.Count - 1)), 0, s.Count - 1)];
}

static double RotationError(Matrix4x4 a, Matrix4x4 b)
{
    var qa = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(a));
    var qb = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(b));
    // A quaternion and its negative are the same rotation, so the sign is removed; otherwise equal
    // poses could come out as 360° apart. The clamp keeps a rounding error just above 1 from
    // turning Acos into NaN. A dot product of 0.9848 gives about 20°, the limit for a gross error.
    double dot = Math.Clamp(Math.Abs(Quaternion.Dot(qa, qb)), 0, 1);
    return 2 * Math.Acos(dot) * 180 / Math.PI;
}

// Walks up from the program's own folder to the first one that holds the solution file, so the
// default poster folder is found from any working directory. If there is none, the current
// directory is used.
static string FindRepo()
{
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Uwolnij.slnx"))) return d.FullName;
    return Directory.GetCurrentDirectory();
}

/// <summary>
/// The result of one scored frame. In a pair the counts cover both posters, so Expected and Found
/// go up to 2.
/// </summary>
sealed class Row
{
    public required string Condition;
    public bool InAim;
    public double Dist, Angle, Ms;
    public int Expected, Found, Gross, Wrong;
    /// <summary>
    /// One entry for each poster of the frame that was sighted, as a fraction of the distance and
    /// in degrees; a missed poster adds nothing, so the medians describe finds only.
    /// </summary>
    public List<double> PosErr = new(), RotErr = new();
}
