using System.Numerics;
using OpenCvSharp;

namespace Uwolnij.Vision;

/// <summary>A pinhole camera: focal lengths and principal point in pixels, and optionally its lens distortion.</summary>
public readonly record struct CameraIntrinsics(double Fx, double Fy, double Cx, double Cy)
{
    /// <summary>Lens distortion in OpenCV's order (k1, k2, p1, p2, k3); null for an ideal pinhole.</summary>
    public double[]? Distortion { get; init; }

    /// <summary>Square pixels, principal point at the image centre, from the vertical field of view.</summary>
    public static CameraIntrinsics FromVerticalFov(int width, int height, double fovDegrees)
    {
        double f = height / 2.0 / Math.Tan(fovDegrees * Math.PI / 360.0);
        return new CameraIntrinsics(f, f, width / 2.0, height / 2.0);
    }

    public double[,] Matrix => new[,] { { Fx, 0, Cx }, { 0, Fy, Cy }, { 0, 0, 1 } };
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

    /// <summary>How much the frame seen through the pose looks like the picture (correlation, −1..1; 0 when not checked).</summary>
    public double Likeness { get; init; }

    /// <summary>The same likeness with the picture mirrored left to right (0 when not checked).</summary>
    public double MirrorLikeness { get; init; }

    /// <summary>Found by a closer look at an enlarged region: its match count is not comparable to the frame's.</summary>
    internal bool Closer { get; init; }

    /// <summary>Distance from the camera to the picture's centre, metres.</summary>
    public float Distance => Translation.Length();
}

/// <summary>Tuning of <see cref="TargetTracker"/>; the defaults suit 640 × 480 frames.</summary>
public sealed record TrackerOptions
{
    /// <summary>Features kept in a frame, spread over a grid of cells so that a busy wall cannot take them all.</summary>
    public int FrameFeatures { get; init; } = 1500;
    /// <summary>Corners found before the grid picks its share of them.</summary>
    public int FrameCandidates { get; init; } = 2500;
    public int GridColumns { get; init; } = 8;
    public int GridRows { get; init; } = 6;
    public int FastThreshold { get; init; } = 12;
    /// <summary>Pyramid levels of the frame's features (each 1.2 times smaller).</summary>
    public int FrameLevels { get; init; } = 5;
    /// <summary>Side of the square each ORB descriptor samples, pixels; smaller suits small, far posters.</summary>
    public int PatchSize { get; init; } = 31;
    /// <summary>Pyramid levels above the frame's own size (enlarged by 1.2 each), for posters far away.</summary>
    public int FrameUpscaledLevels { get; init; } = 0;
    public int TargetFeaturesPerScale { get; init; } = 300;
    /// <summary>Heights in pixels at which each picture's features are taken, so far and near posters both match.</summary>
    public int[] TargetScales { get; init; } = [520, 260, 130, 90];
    /// <summary>Turns (yaw, pitch in degrees) at which the pictures are also learnt, and the sizes for those views.</summary>
    public (double Yaw, double Pitch)[] SlantedViews { get; init; } = [(50, 0), (-50, 0), (0, 50), (0, -50)];
    public int[] SlantedScales { get; init; } = [300, 150, 100];
    /// <summary>Views this small or smaller are also learnt softened by this blur (σ, pixels), as a far poster is seen.</summary>
    public int SoftViewsUpTo { get; init; } = 0;
    public double SoftBlur { get; init; } = 0.9;
    /// <summary>Views this small or smaller are also learnt smeared by a hand's motion and out of focus, as a blurred frame shows them.</summary>
    public int BlurViewsUpTo { get; init; } = 260;
    /// <summary>Length of the motion streak those views are learnt under, pixels, and in how many directions (over 180°).</summary>
    public double BlurStreak { get; init; } = 6;
    public int BlurDirections { get; init; } = 3;
    /// <summary>Whether the slanted views are learnt blurred too, not only the straight ones.</summary>
    public bool BlurSlanted { get; init; } = false;
    /// <summary>Radius of the defocus disc they are also learnt under, pixels (0: none).</summary>
    public double BlurDisc { get; init; } = 0;
    public float RatioTest { get; init; } = 0.85f;
    /// <summary>Matches further apart than this many bits (of 256) are dropped.</summary>
    public int MaxDistance { get; init; } = 80;
    /// <summary>Learnt features this close together on a sheet (metres) are one point for the ratio test; 0 for none.</summary>
    public double SamePointMetres { get; init; } = 0.03;
    public int MinInliers { get; init; } = 14;
    public double RansacPixels { get; init; } = 4.0;
    public int RansacIterations { get; init; } = 200;
    /// <summary>Hash tables of the descriptor index and the bits of each table's key.</summary>
    public int LshTables { get; init; } = 6;
    public int LshBits { get; init; } = 16;
    /// <summary>At most this many targets, those with the most matches, go on to the geometric check per frame.</summary>
    public int MaxCandidates { get; init; } = 8;
    /// <summary>The agreeing matches must spread over at least this share of the sheet.</summary>
    public double MinSpread { get; init; } = 0.1;
    /// <summary>Root-mean-square reprojection error of the pose over its matches, pixels.</summary>
    public double MaxReprojection { get; init; } = 3.0;
    /// <summary>Steepest view of the sheet accepted, degrees from its normal.</summary>
    public double MaxViewAngle { get; init; } = 78;
    /// <summary>The pose is refused when its mirror about the line of sight fits within this factor of its error and is far from it.</summary>
    /// <summary>
    /// The mirror pose is as likely when its fit is worse by less than this χ² over the matches
    /// (n·(e₂² − e₁²)/σ², σ the better fit's error; 9 would be three standard deviations, but blur and
    /// uneven light make the errors of neighbouring matches alike, so more is asked); 0 skips the check.
    /// </summary>
    public double MirrorChi { get; init; } = 12;
    /// <summary>Whether a pose followed from the frame before is held to the mirror test too (the last pose already settled its tilt).</summary>
    public bool MirrorWhenFollowing { get; init; } = false;
    /// <summary>Two such poses up to twice this many degrees apart are reported as the pose halfway; further apart, not at all.</summary>
    public double MaxAmbiguity { get; init; } = 16;
    /// <summary>Least likeness (correlation, −1..1) of the frame seen through the pose with the picture.</summary>
    public double MinLikeness { get; init; } = 0.45;
    /// <summary>A pose on fewer agreeing matches than this needs at least <see cref="FewMatchesLikeness"/>.</summary>
    public int FewMatches { get; init; } = 45;
    public double FewMatchesLikeness { get; init; } = 0.92;
    /// <summary>… when the poster is smaller in the frame than this many pixels high (a near one is posed well on few matches).</summary>
    public double FewMatchesBelow { get; init; } = 250;
    /// <summary>… and at any size on fewer matches than this.</summary>
    public int FewestMatches { get; init; } = 20;
    /// <summary>
    /// A nearer poster on fewer than <see cref="FewMatches"/> matches still needs this likeness: a
    /// mirrored or upside-down print matched on its symmetric middle gives a pose off its outline (0: none).
    /// </summary>
    public double FewMatchesNearLikeness { get; init; } = 0.8;
    /// <summary>Cells of the appearance check with at least this share of their pixels blown out by a highlight are left out (0: none).</summary>
    public double BlownOutShare { get; init; } = 0.4;
    /// <summary>By how much the picture must look more like itself than like any other target.</summary>
    public double LikenessMargin { get; init; } = 0;
    /// <summary>How far the pose's outline may lie from the homography's, as a share of the outline's diagonal.</summary>
    public double OutlineTolerance { get; init; } = 0.12;
    /// <summary>
    /// Regions where a poster may hang, but too small in the frame to be found, are searched
    /// again enlarged: at most this many regions a frame (0: none).
    /// </summary>
    public int CloserLooks { get; init; } = 3;
    /// <summary>Matches of one picture within this many pixels of each other that mark a region for a closer look.</summary>
    public int CloserLookMatches { get; init; } = 4;
    /// <summary>
    /// Where fewer regions than <see cref="CloserLooks"/> were marked, one more where the matches of all
    /// pictures not found gather, outside the regions marked (1: most of them close together, 2: most
    /// agreeing on one sheet's place), from at least <see cref="PooledRegionMatches"/> (0: none).
    /// </summary>
    public int PooledRegion { get; init; } = 2;
    public int PooledRegionMatches { get; init; } = 9;
    /// <summary>… at most this many such regions, each away from those before it.</summary>
    public int PooledRegions { get; init; } = 1;
    /// <summary>… also in a frame where a poster was found already.</summary>
    public bool PooledRegionBesideFound { get; init; } = false;
    /// <summary>The sheet heights in pixels tried for that agreement (from, to, factor), and its cell as a share of the height.</summary>
    public double AgreementFrom { get; init; } = 60;
    public double AgreementTo { get; init; } = 260;
    public double AgreementStep { get; init; } = 1.3;
    public double AgreementCell { get; init; } = 0.25;
    /// <summary>A region is enlarged so that its longer side is about this many pixels (at most 3 times).</summary>
    public int CloserLookSize { get; init; } = 400;
    public int CloserLookFeatures { get; init; } = 700;
    /// <summary>Pyramid levels of a closer look's features (each 1.2 times smaller).</summary>
    public int CloserLookLevels { get; init; } = 4;
    /// <summary>Agreeing matches a pose found by a closer look needs (a region holds more features than the frame gave it).</summary>
    public int CloserLookInliers { get; init; } = 16;
    /// <summary>Posters found together whose faces differ by more than this many degrees are solved again as on one wall (0: never).</summary>
    public double SameWallDegrees { get; init; } = 12;
    /// <summary>… and take that pose when its fit is at most this many times worse.</summary>
    public double SameWallFit { get; init; } = 1.15;
    /// <summary>… or at most this many times worse when it looks more like the picture by this much.</summary>
    public double SameWallFitLooking { get; init; } = 2;
    public double SameWallLikeness { get; init; } = 0.02;
    /// <summary>A closer look that roughly places a poster smaller than this many pixels high looks again, cut close around it (0: never).</summary>
    public int TightLookBelow { get; init; } = 160;
    /// <summary>Matches agreeing on that rough place, at least.</summary>
    public int TightLookMatches { get; init; } = 6;
    /// <summary>Agreeing matches and likeness a pose from that second look needs.</summary>
    public int TightLookInliers { get; init; } = 20;
    public double TightLookLikeness { get; init; } = 0.9;
    /// <summary>
    /// A closer look that finds no pose but a rough homography of at least this many matches sets the
    /// picture upright with it and looks once more, matching its straight views only (0: never).
    /// </summary>
    public int RectifiedMatches { get; init; } = 6;
    /// <summary>… or an affine map of at least this many (0: none), for a far sheet.</summary>
    public int RectifiedAffine { get; init; } = 5;
    /// <summary>A picture not found with at least this many matches in the whole frame is also placed roughly by them for an upright look (0: never).</summary>
    public int RectifiedFrameMatches { get; init; } = 6;
    /// <summary>… at most this many pictures, those with the most matches.</summary>
    public int RectifiedFramePictures { get; init; } = 3;
    /// <summary>RANSAC rounds for that rough homography.</summary>
    public int RectifiedRounds { get; init; } = 200;
    /// <summary>At most this many such looks a frame, and at most this many pictures (those with the most matches) tried in a region.</summary>
    public int RectifiedLooks { get; init; } = 3;
    public int RectifiedPerRegion { get; init; } = 1;
    /// <summary>Height in pixels of the upright picture, and the margin around it as a share of that height.</summary>
    public int RectifiedHeight { get; init; } = 160;
    public double RectifiedMargin { get; init; } = 0.15;
    public int RectifiedFeatures { get; init; } = 300;
    /// <summary>A feature of the upright look is matched only with the picture's points within about this share of its height of where it lies.</summary>
    public double RectifiedReach { get; init; } = 0.12;
    /// <summary>The straight views learnt at this height or smaller are the ones matched.</summary>
    public int RectifiedViewsUpTo { get; init; } = 260;
    /// <summary>Whether a pose from an upright look is refused when its mirror fits about as well, however near (not reported halfway).</summary>
    public bool RectifiedUnambiguous { get; init; } = true;
    /// <summary>Agreeing matches and likeness a pose from an upright look needs.</summary>
    public int RectifiedInliers { get; init; } = 20;
    public double RectifiedLikeness { get; init; } = 0.9;
    /// <summary>Threads that look at a frame's regions side by side (1 to 3; 1: the tracker's own thread alone).</summary>
    public int CloserLookWorkers { get; init; } = 1;
    /// <summary>
    /// Threads a search runs on, the tracker's own included (1 to 8): the frame's pyramid levels
    /// are searched for corners side by side, the matching is split and the closer looks share them.
    /// The finds are the same as on one thread.
    /// </summary>
    public int SearchWorkers { get; init; } = 1;
    /// <summary>
    /// Whether a search for the nearby targets uses an index of their descriptors alone, built
    /// once in the background when the set changes (the whole index masked until it is ready);
    /// only when <see cref="NearSetWholeRatio"/> is off.
    /// </summary>
    public bool NearSetIndex { get; init; } = true;
    /// <summary>
    /// Whether a search for the nearby targets matches against every picture, with the ratio test of
    /// the whole set, and then drops the matches that name a picture outside the set: a chance match
    /// to a nearby picture then still meets the others as competitors, and the closer looks go where
    /// they would go without the set, so the set does not make the search find less. Otherwise only
    /// the set's rows are looked up.
    /// </summary>
    public bool NearSetWholeRatio { get; init; } = true;
    /// <summary>The first search runs on the frame shrunk by this factor (1: at its own size); closer looks use the whole frame.</summary>
    public double CoarseScale { get; init; } = 1;
    /// <summary>How far beside a found poster its wall is searched for the others, in sheet widths left and right of it (0: not at all).</summary>
    public double PartnerReach { get; init; } = 1.5;
    /// <summary>… and in sheet heights above and below it (0: not there).</summary>
    public double PartnerReachUp { get; init; } = 0;
    /// <summary>… with this share of a sheet's height beyond its top and bottom edges (left and right: its sides).</summary>
    public double PartnerMargin { get; init; } = 0.35;
    /// <summary>The height in pixels a sheet has in that straight view of the wall.</summary>
    public int PartnerSheetPixels { get; init; } = 110;
    public int PartnerFeatures { get; init; } = 200;
    public int PartnerLevels { get; init; } = 2;
    /// <summary>Matches only with the pictures' straight learnt views (the wall is seen straight on).</summary>
    public bool PartnerStraightOnly { get; init; } = true;
    /// <summary>Whether a picture whose pose the frame's search refused is left out there too.</summary>
    public bool PartnerSkipsDoubted { get; init; } = false;
    /// <summary>A picture placed there roughly by at least this many matches, but fewer than a pose needs, is looked at again on that piece of wall alone …</summary>
    public int PartnerCloserMatches { get; init; } = 6;
    /// <summary>… at this many pixels a sheet height (0: never), with this many features.</summary>
    public int PartnerCloserPixels { get; init; } = 260;
    public int PartnerCloserFeatures { get; init; } = 300;
    /// <summary>At most this many found posters lend their walls, those on the most matches first.</summary>
    public int PartnerAnchors { get; init; } = 1;
    /// <summary>Agreeing matches a found poster needs to lend its wall.</summary>
    public int PartnerAnchorInliers { get; init; } = 20;
    /// <summary>Agreeing matches a poster found on that wall needs.</summary>
    public int PartnerInliers { get; init; } = 16;
    /// <summary>On the wall, matches agree within this share of a sheet's height, the picture turned at most this many degrees and sized within this factor.</summary>
    public double PartnerWallTolerance { get; init; } = 0.04;
    public double PartnerMaxTurn { get; init; } = 20;
    public double PartnerSize { get; init; } = 1.3;
    /// <summary>The ratio test of the matches there.</summary>
    public float PartnerRatio { get; init; } = 0.85f;
    /// <summary>Whether a pose there left open between two tilts, or facing away from a soundly posed poster's wall, is solved again from that poster's turn.</summary>
    public bool PartnerFromWall { get; init; } = true;
    /// <summary>A found poster on at least this many matches is posed soundly enough for its wall to settle a neighbour's tilt; one on fewer can be overruled by its neighbour.</summary>
    public int PartnerSoundAnchor { get; init; } = 40;
    /// <summary>A poster found beside a weakly posed one, on this many times its matches or more, overrules it when the two do not share a wall.</summary>
    public double PartnerOverrules { get; init; } = 1.5;
    /// <summary>A poster found there stands at most this share of the distance off the other's wall.</summary>
    public double PartnerOffWall { get; init; } = 0.08;
    /// <summary>A picture the wall's features miss is placed there by its look: both compared at this many pixels a sheet height (0: not at all) …</summary>
    public int PartnerLookPixels { get; init; } = 40;
    /// <summary>… softened alike by this blur (pixels), …</summary>
    public double PartnerLookBlur { get; init; } = 1.0;
    /// <summary>… its best place correlating at least this well, by this much more than anywhere else on the wall and than any other picture there.</summary>
    public double PartnerLookScore { get; init; } = 0.6;
    public double PartnerLookMargin { get; init; } = 0.1;
    /// <summary>A poster so placed needs this many of its matches on the wall agreeing with that place, and to look like its picture by this much.</summary>
    public int PartnerLookMatches { get; init; } = 8;
    public double PartnerLookLikeness { get; init; } = 0.6;
    /// <summary>Agreeing matches a found poster needs for its wall to place a neighbour by its look.</summary>
    public int PartnerLookAnchor { get; init; } = 30;
    /// <summary>Whether a poster dropped for a soundly posed neighbour is looked for again on that neighbour's wall.</summary>
    public bool PartnerAgain { get; init; } = true;
}

/// <summary>
/// Finds the game's printed pictures in camera frames: ORB features matched against each picture,
/// a RANSAC homography, then the pose from the picture's printed size. Stateless per frame; see
/// <see cref="TrackingFilter"/> for found/lost hysteresis and smoothing.
/// </summary>
public sealed partial class TargetTracker : IDisposable
{
    sealed class Target
    {
        public required string Name;
        public required Point2f[] ObjectPoints;   // metres, in the target's plane
        public required int First, Count;          // rows in the shared descriptor matrix
        public required float[] Look;              // the picture small and soft, for the appearance check
        public required float[] Mirrored;          // the same, left to right
        public int[] Straight = [];                // rows of the straight views a rectified look matches against
    }

    readonly List<Target> _targets = new();
    readonly int[] _owner;                      // descriptor row → target index
    readonly Mat _descriptors;
    readonly ORB _frameOrb;
    readonly ORB _cropOrb;
    readonly BinaryIndex _index;
    readonly TrackerOptions _options;
    readonly double _width, _height;
    List<Mat>? _blurKernels;

    /// <param name="pictures">Each target's name and picture (any channel count).</param>
    /// <param name="printedWidth">Printed width in metres; the height follows each picture's aspect.</param>
    public TargetTracker(IEnumerable<(string Name, Mat Picture)> pictures, double printedWidth, double printedHeight, TrackerOptions? options = null)
    {
        _options = options ?? new TrackerOptions();
        _width = printedWidth;
        _height = printedHeight;
        _frameOrb = ORB.Create(_options.FrameCandidates, 1.2f, _options.FrameLevels + _options.FrameUpscaledLevels, Math.Max(_options.PatchSize / 2 + 4, 19 * _options.PatchSize / 31), _options.FrameUpscaledLevels, 2, ORBScoreType.Harris, _options.PatchSize, _options.FastThreshold);
        _cropOrb = CropOrb();
        int workers = Math.Clamp(_options.SearchWorkers, 1, 8);
        if (workers > 1)
        {
            _pool = new WorkerPool(workers - 1);
            if (_options.FrameUpscaledLevels == 0) _levelOrbs = LevelOrbs(_options.FrameCandidates, _options.FrameLevels, FrameEdge, _options.PatchSize);
            _cropLevelOrbs = Enumerable.Range(0, Math.Max(1, _options.CloserLooks)).Select(_ => LevelOrbs(_options.CloserLookFeatures, _options.CloserLookLevels, 31, 31)).ToArray();
        }
        var owners = new List<int>();
        var straight = new List<int>();
        var blocks = new List<Mat>();
        int row = 0;
        foreach (var (name, picture) in pictures)
        {
            using var gray = ToGray(picture);
            var (points, desc, straightViews) = Features(gray, out int straightRows);
            if (desc.Rows == 0) { desc.Dispose(); continue; }
            straight.Add(straightRows);
            _targets.Add(new Target { Name = name, ObjectPoints = points, First = row, Count = desc.Rows, Look = Look(gray), Mirrored = MirroredLook(Look(gray)), Straight = straightViews.Select(i => row + i).ToArray() });
            KeepSheet(gray);
            int rows = desc.Rows;
            for (int i = 0; i < rows; i++) owners.Add(_targets.Count - 1);
            row += rows;
            blocks.Add(desc);
        }
        _owner = owners.ToArray();
        _frontalRows = straight.ToArray();
        _descriptors = new Mat();
        if (blocks.Count > 0) Cv2.VConcat(blocks.ToArray(), _descriptors);
        foreach (var b in blocks) b.Dispose();
        foreach (var k in _blurKernels ?? []) k.Dispose();
        _blurKernels = null;
        // Locality-sensitive hashing finds the near binary descriptors without comparing all of them.
        // A point of a picture is learnt in many views; those copies count as one for the ratio test.
        var groups = new int[_owner.Length];
        double cell = _options.SamePointMetres;
        foreach (var (t, ti) in _targets.Select((t, i) => (t, i)))
            for (int i = 0; i < t.Count; i++)
            {
                var p = t.ObjectPoints[i];
                groups[t.First + i] = cell <= 0 ? t.First + i : HashCode.Combine(ti, (int)Math.Floor(p.X / cell), (int)Math.Floor(p.Y / cell));
            }
        _groups = groups;
        _packed = BinaryIndex.Pack(_descriptors);
        _index = new BinaryIndex(_packed, _options.LshTables, _options.LshBits, groups: groups);
        if (_options.PartnerReach > 0 || _options.PartnerReachUp > 0) BuildStraightIndex();
    }

    /// <summary>How often each check has refused a candidate pose so far, by the check's name.</summary>
    public Dictionary<string, int> Refusals { get; } = new(StringComparer.Ordinal);

    string? _lastRefusal;

    TargetSighting? Refuse(string why)
    {
        // A pose solved on the pool keeps its refusal to be counted afterwards, in order.
        if (t_keepRefusal) { t_refusal = why; return null; }
        _lastRefusal = why;
        Refusals[why] = Refusals.GetValueOrDefault(why) + 1;
        return null;
    }

    /// <summary>Stopwatch ticks spent so far finding features, matching them, solving poses, in closer looks and beside found posters.</summary>
    public long[] Timing { get; } = new long[5];

    public IReadOnlyList<string> Names => _targets.Select(t => t.Name).ToList();

    /// <summary>
    /// Features of a picture at several sizes and as seen from the side (the picture warped as if
    /// turned away), each placed in metres on the printed sheet, so far, near and slanted posters match.
    /// </summary>
    (Point2f[] Points, Mat Descriptors, int[] Straight) Features(Mat gray, out int straightRows)
    {
        var points = new List<Point2f>();
        var descs = new List<Mat>();
        var straight = new List<int>();
        using var orb = ORB.Create(_options.TargetFeaturesPerScale, 1.2f, 3, Math.Max(_options.PatchSize / 2 + 2, 15 * _options.PatchSize / 31), 0, 2, ORBScoreType.Harris, _options.PatchSize, 12);
        foreach (int h in _options.TargetScales)
        {
            int before = points.Count;
            AddView(gray, orb, h, 0, 0, points, descs);
            if (h <= _options.RectifiedViewsUpTo) straight.AddRange(Enumerable.Range(before, points.Count - before));
        }
        straightRows = points.Count;
        foreach (var (yaw, pitch) in _options.SlantedViews)
            foreach (int h in _options.SlantedScales) AddView(gray, orb, h, yaw, pitch, points, descs);
        var all = new Mat();
        if (descs.Count > 0) Cv2.VConcat(descs.ToArray(), all);
        foreach (var d in descs) d.Dispose();
        return (points.ToArray(), all, straight.ToArray());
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
        Learn(warped, mask, hm, orb, gray, points, descs);
        if (height <= _options.BlurViewsUpTo && (_options.BlurSlanted || (yaw == 0 && pitch == 0)))
            foreach (var kernel in _blurKernels ??= BlurViews.Kernels(_options.BlurStreak, _options.BlurDirections, _options.BlurDisc))
            {
                using var smeared = new Mat();
                Cv2.Filter2D(warped, smeared, -1, kernel, borderType: BorderTypes.Replicate);
                Learn(smeared, mask, hm, orb, gray, points, descs);
            }
        if (height <= _options.SoftViewsUpTo)
        {
            Cv2.GaussianBlur(warped, warped, new Size(0, 0), _options.SoftBlur);
            Learn(warped, mask, hm, orb, gray, points, descs);
        }
        _ = w + h;
    }

    void Learn(Mat warped, Mat mask, Mat hm, ORB orb, Mat gray, List<Point2f> points, List<Mat> descs)
    {
        var d = new Mat();
        orb.DetectAndCompute(warped, mask, out var kps, d);
        if (d.Rows == 0) { d.Dispose(); return; }
        var back = Cv2.PerspectiveTransform(kps.Select(k => k.Pt).ToArray(), hm.Inv());
        foreach (var p in back)
            points.Add(new Point2f((float)((p.X / gray.Cols - 0.5) * _width), (float)((0.5 - p.Y / gray.Rows) * _height)));
        descs.Add(d);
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

    const int LookW = 48, LookH = 68, LookCells = 4;

    /// <summary>A picture shrunk to the appearance check's size and softened as a far, blurred view would be.</summary>
    static float[] Look(Mat gray)
    {
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size(LookW, LookH), 0, 0, InterpolationFlags.Area);
        Cv2.GaussianBlur(small, small, new Size(0, 0), 1.0);
        using var f = new Mat();
        small.ConvertTo(f, MatType.CV_32FC1);
        f.GetArray(out float[] values);
        return values;
    }

    static float[] MirroredLook(float[] look)
    {
        var m = new float[look.Length];
        for (int y = 0; y < LookH; y++)
            for (int x = 0; x < LookW; x++) m[y * LookW + x] = look[y * LookW + LookW - 1 - x];
        return m;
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
    /// <param name="near">
    /// If given, only these targets are reported (the posters standing near the player): the frame is
    /// still matched against every picture with the same ratio test as without the set, and only the
    /// set's pictures are solved, so no other picture can be reported in their place.
    /// </param>
    public IReadOnlyList<TargetSighting> Detect(Mat frame, CameraIntrinsics camera, IReadOnlyCollection<string>? near = null)
    {
        var found = new List<TargetSighting>();
        if (_targets.Count == 0) return found;
        using var gray = frame.Channels() == 1 ? frame.Clone() : ToGray(frame);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var lookup = Lookup(near);
        KeyPoint[] kps;
        ulong[] desc;
        double coarse = _options.CoarseScale;
        if (coarse < 1)
        {
            using var small = new Mat();
            Cv2.Resize(gray, small, new Size((int)Math.Round(gray.Cols * coarse), (int)Math.Round(gray.Rows * coarse)), 0, 0, InterpolationFlags.Area);
            kps = FrameFeatures(small, out desc, lookup.Index);
            for (int i = 0; i < kps.Length; i++)
                kps[i].Pt = new Point2f((float)((kps[i].Pt.X + 0.5) / coarse - 0.5), (float)((kps[i].Pt.Y + 0.5) / coarse - 0.5));
        }
        else kps = FrameFeatures(gray, out desc, lookup.Index);
        if (kps.Length < _options.MinInliers) return found;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        // With the whole set's ratio test, the pictures outside the nearby set still show where a
        // closer look is worth it, as in a search without the set; only the set's are solved.
        var matches = MatchAll(desc, lookup with { Keep = null });
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        Timing[0] += t1 - t0; Timing[1] += t2 - t1;
        var everyTarget = Gather(new Rect(0, 0, gray.Cols, gray.Rows), 1.0, kps, matches);
        var perTarget = everyTarget;
        if (lookup.Keep is not null)
        {
            perTarget = new List<(Point2f Obj, Point2f Img)>?[_targets.Count];
            for (int t = 0; t < _targets.Count; t++) if (near!.Contains(_targets[t].Name)) perTarget[t] = everyTarget[t];
        }

        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        // The targets with the most matches first; chance matches spread thinly over the others.
        var order = Enumerable.Range(0, _targets.Count).Where(t => perTarget[t] is { } p && p.Count >= _options.MinInliers)
            .OrderByDescending(t => perTarget[t]!.Count).Take(_options.MaxCandidates).ToArray();
        var doubted = new bool[_targets.Count];
        var solved = SolveEach(order.Select(t => (_targets[t], perTarget[t]!)).ToArray(), camera, gray);
        for (int i = 0; i < order.Length; i++)
        {
            if (solved[i].Found is { } s) found.Add(s);
            // A pose found and refused by its checks is not looked at again.
            else doubted[order[i]] = solved[i].Refusal is not ("few inliers" or "bunched" or "no homography" or "ambiguous" or "reprojection");
        }
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        Timing[2] += t4 - t3;
        if (_options.CloserLooks > 0) CloserLooks(gray, camera, near, perTarget, everyTarget, doubted, found);
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        var partners = Partners(gray, camera, near, doubted, found);
        long t6 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_options.SameWallDegrees > 0 && found.Count > 1) SameWall(found, camera, gray);
        KeepOnWall(found, partners, gray, camera, near, doubted);
        Timing[3] += System.Diagnostics.Stopwatch.GetTimestamp() - t4 - (t6 - t5);
        Timing[4] += t6 - t5;
        return found;
    }

    /// <summary>
    /// A far poster gives the frame's features few corners; where the matches of a picture not found
    /// gather, the frame is cut out, enlarged, and its own features matched there.
    /// </summary>
    /// <param name="everyTarget">The matches that choose the regions: <paramref name="perTarget"/>'s, or with a nearby set every picture's.</param>
    void CloserLooks(Mat gray, CameraIntrinsics camera, IReadOnlyCollection<string>? near, List<(Point2f Obj, Point2f Img)>?[] perTarget, List<(Point2f Obj, Point2f Img)>?[] everyTarget, bool[] doubted, List<TargetSighting> found)
    {
        var regions = new List<(int Votes, Rect Box)>();
        double radius = 0.12 * gray.Rows;
        for (int t = 0; t < _targets.Count; t++)
        {
            if (everyTarget[t] is not { } pairs || pairs.Count < _options.CloserLookMatches) continue;
            if (doubted[t] || found.Any(f => f.Name == _targets[t].Name)) continue;
            // The densest spot of this picture's matches.
            int bestVotes = 0; Point2f centre = default;
            foreach (var (_, p) in pairs)
            {
                int votes = 0;
                foreach (var (_, q) in pairs) if (Sq(p.X - q.X) + Sq(p.Y - q.Y) <= radius * radius) votes++;
                if (votes > bestVotes) { bestVotes = votes; centre = p; }
            }
            if (bestVotes < _options.CloserLookMatches) continue;
            // Around it, the spread of the matches near it, with room for the rest of the poster.
            double sx = 0, sy = 0; int n = 0;
            foreach (var (_, q) in pairs)
                if (Sq(centre.X - q.X) + Sq(centre.Y - q.Y) <= Sq(2 * radius)) { sx += q.X; sy += q.Y; n++; }
            double cx = sx / n, cy = sy / n, half = 2.2 * radius;
            var box = new Rect((int)(cx - half), (int)(cy - half), (int)(2 * half), (int)(2 * half)) & new Rect(0, 0, gray.Cols, gray.Rows);
            if (box.Width < 32 || box.Height < 32) continue;
            // Matches on a found poster need no second look.
            if (found.Any(f => f.Corners.Length == 4 && Cv2.PointPolygonTest(f.Corners, new Point2f((float)cx, (float)cy), false) >= 0)) continue;
            // Two regions over one place are one.
            int same = regions.FindIndex(r => (r.Box & box).Width * (r.Box & box).Height > 0.5 * box.Width * box.Height);
            if (same >= 0) { if (regions[same].Votes < bestVotes) regions[same] = (bestVotes, box); continue; }
            regions.Add((bestVotes, box));
        }
        for (int extra = 0; extra < _options.PooledRegions && _options.PooledRegion > 0 && regions.Count < _options.CloserLooks && (found.Count == 0 || _options.PooledRegionBesideFound); extra++)
        {
            if (PooledRegion(everyTarget, doubted, found, regions, gray.Size(), radius) is not { } more) break;
            regions.Add(more);
        }
        // With the whole set's ratio test, a region's picture is chosen among all of them, as without
        // the set; one outside the set is not solved, and nothing else is taken for it there.
        var allowed = Lookup(near);
        bool[]? inSet = null;
        if (allowed.Keep is not null)
        {
            inSet = _targets.Select(t => near!.Contains(t.Name)).ToArray();
            allowed = allowed with { Keep = null };
        }
        var boxes = regions.OrderByDescending(r => r.Votes).Take(_options.CloserLooks).Select(r => r.Box).ToArray();
        var firsts = LookCloser(gray, boxes, allowed);
        var ahead = SolveAhead(firsts, found, doubted, camera, gray, inSet);
        int upright = 0;
        for (int r = 0; r < firsts.Length; r++)
        {
            var mine = firsts[r];
            if (mine is null) continue;
            int before = found.Count;
            var rough = new List<(int T, List<(Point2f Obj, Point2f Img)> Pairs)>();
            for (int look = 0; look < 2 && mine is not null; look++)
            {
                if (_options.RectifiedMatches > 0) Rough(mine, found, doubted, rough);
                int bestT = BestHere(mine, found, _options.MinInliers);
                if (bestT >= 0 && doubted[bestT]) break;
                TargetSighting? seen = null;
                if (bestT >= 0 && look == 0 && ahead[r] is { } a && a.Target == bestT)
                {
                    seen = a.Found;
                    if (a.Refusal is { } why) Refuse(why);
                }
                else if (bestT >= 0 && (inSet is null || inSet[bestT])) seen = Solve(_targets[bestT], mine[bestT]!, camera, gray);
                if (seen is { } s)
                {
                    bool sure = look == 0 ? s.Inliers >= _options.CloserLookInliers : s.Inliers >= _options.TightLookInliers && s.Likeness >= _options.TightLookLikeness;
                    if (sure) { found.Add(s with { Closer = true }); break; }
                    Refuse("few inliers, closer look");
                }
                // A small poster roughly placed by a few matches is looked at again, cut close and enlarged more.
                if (look > 0 || _options.TightLookBelow <= 0) break;
                // Not cut close around a picture outside the set: it would not be solved there.
                if (inSet is not null && BestHere(mine, found, _options.TightLookMatches) is var tightT and >= 0 && !inSet[tightT]) break;
                if (TightBox(mine, found, gray) is not { } tight) break;
                mine = LookCloser(gray, [tight], allowed)[0];
            }
            // No pose here, but maybe a rough place: look again with the picture set upright.
            if (found.Count > before) continue;
            var places = new List<(int T, double[,] H, int Agree)>();
            foreach (var (t, pairs) in rough)
                if ((inSet is null || inSet[t]) && RoughPlace(t, pairs, gray.Size()) is var (h, agree)) places.Add((t, h, agree));
            foreach (var (t, h, _) in places.OrderByDescending(p => p.Agree).Take(_options.RectifiedPerRegion))
            {
                if (upright >= _options.RectifiedLooks || found.Any(f => f.Name == _targets[t].Name)) break;
                if (Upright(t, h)) break;
            }
        }
        // A near, steep poster is too large for a closer look, but the frame's own matches may place it roughly.
        if (_options.RectifiedMatches > 0 && _options.RectifiedFrameMatches > 0)
            foreach (int t in Enumerable.Range(0, _targets.Count)
                .Where(t => perTarget[t] is { } m && m.Count >= _options.RectifiedFrameMatches && !doubted[t] && !found.Any(f => f.Name == _targets[t].Name))
                .OrderByDescending(t => perTarget[t]!.Count).Take(_options.RectifiedFramePictures).ToList())
            {
                if (upright >= _options.RectifiedLooks) break;
                if (RoughPlace(t, perTarget[t]!, gray.Size(), _options.RectifiedFrameMatches) is var (h, _)) Upright(t, h);
            }

        bool Upright(int t, double[,] h)
        {
            upright++;
            if (LookUpright(gray, t, h, camera) is not { } s) return false;
            if (s.Inliers >= _options.RectifiedInliers && s.Likeness >= _options.RectifiedLikeness) { found.Add(s with { Closer = true }); return true; }
            Refuse("few inliers, upright look");
            return false;
        }
    }

    /// <summary>The pictures with the most matches in a region (not found, not refused), for an upright look; a closer look's matches replace a first look's.</summary>
    void Rough(List<(Point2f Obj, Point2f Img)>?[] mine, List<TargetSighting> found, bool[] doubted, List<(int T, List<(Point2f Obj, Point2f Img)> Pairs)> rough)
    {
        rough.Clear();
        foreach (int t in Enumerable.Range(0, _targets.Count)
            .Where(t => mine[t] is { } m && m.Count >= _options.RectifiedMatches && !doubted[t] && !found.Any(f => f.Name == _targets[t].Name))
            .OrderByDescending(t => mine[t]!.Count).Take(_options.RectifiedPerRegion))
            rough.Add((t, mine[t]!));
    }

    /// <summary>The picture with the most matches (at least <paramref name="least"/>) in a region, of those not found yet (a found one may reach into the region); −1 for none.</summary>
    int BestHere(List<(Point2f Obj, Point2f Img)>?[] mine, List<TargetSighting> found, int least)
    {
        int bestT = -1;
        for (int t = 0; t < _targets.Count; t++)
            if (mine[t] is { } m && m.Count >= least && !found.Any(f => f.Name == _targets[t].Name) && (bestT < 0 || m.Count > mine[bestT]!.Count)) bestT = t;
        return bestT;
    }

    /// <summary>
    /// Posters seen together hang on one wall: when two poses' faces differ by more than
    /// <see cref="TrackerOptions.SameWallDegrees"/>, each is solved again from the other's turn, and
    /// the one that then lies on the other's wall with about the same fit (the tilt a far, flat picture
    /// leaves open) takes that pose.
    /// </summary>
    void SameWall(List<TargetSighting> found, CameraIntrinsics camera, Mat gray)
    {
        var km = camera.Matrix;
        for (int i = 0; i < found.Count; i++)
            for (int j = 0; j < found.Count; j++)
            {
                if (i == j) continue;
                var (s, o) = (found[i], found[j]);
                if (FaceAngle(s, o) <= _options.SameWallDegrees) continue;
                var target = _targets.First(t => t.Name == s.Name);
                var pairs = s.SheetPoints.Zip(s.FramePoints, (a, b) => (a, b)).ToList();
                if (Solve(target, pairs, camera, gray, s with { Rotation = o.Rotation }) is not { } r) continue;
                if (FaceAngle(r, o) > _options.SameWallDegrees) continue;
                var obj = s.SheetPoints.Select(p => new Point3f(p.X, p.Y, 0)).ToList();
                var img = Undistort(s.FramePoints, camera).ToList();
                // About the same fit, or a fit not much worse with a clearly closer likeness.
                double worse = PoseError(r, obj, img, km) / Math.Max(1e-6, PoseError(s, obj, img, km));
                if (worse > _options.SameWallFit && (worse > _options.SameWallFitLooking || r.Likeness < s.Likeness + _options.SameWallLikeness)) continue;
                found[i] = r with { Closer = s.Closer };
            }
    }

    static double FaceAngle(TargetSighting a, TargetSighting b)
    {
        var na = Vector3.TransformNormal(Vector3.UnitZ, a.Rotation);
        var nb = Vector3.TransformNormal(Vector3.UnitZ, b.Rotation);
        return Math.Acos(Math.Clamp(Vector3.Dot(na, nb), -1f, 1f)) * 180 / Math.PI;
    }

    static double PoseError(TargetSighting s, List<Point3f> obj, List<Point2f> img, double[,] km)
    {
        var rm = new double[3, 3];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++) rm[i, j] = ColumnForm(s.Rotation, i, j);
        Cv2.Rodrigues(rm, out var rvec, out _);
        return Reprojection(obj, img, rvec, [s.Translation.X, s.Translation.Y, s.Translation.Z], km);
    }

    /// <summary>
    /// Where the picture with the most matches in a closer look would lie by a homography of a few
    /// of them, when that outline is a plausible sheet smaller than <see cref="TrackerOptions.TightLookBelow"/>
    /// pixels high: its box with a margin, for a second, closer look.
    /// </summary>
    Rect? TightBox(List<(Point2f Obj, Point2f Img)>?[] mine, List<TargetSighting> found, Mat gray)
    {
        int bestT = BestHere(mine, found, _options.TightLookMatches);
        if (bestT < 0) return null;
        var pairs = mine[bestT]!;
        var obj = pairs.Select(p => new Point2d(p.Obj.X, p.Obj.Y)).ToArray();
        var img = pairs.Select(p => new Point2d(p.Img.X, p.Img.Y)).ToArray();
        if (Homography.Ransac(obj, img, _options.RansacPixels, _options.RansacIterations) is not var (h, mask)) return null;
        using var owned = h;
        if (mask.Count(x => x) < _options.TightLookMatches) return null;
        double hw = _width / 2, hh = _height / 2;
        var corners = Cv2.PerspectiveTransform(new[] { new Point2f((float)-hw, (float)hh), new Point2f((float)hw, (float)hh), new Point2f((float)hw, (float)-hh), new Point2f((float)-hw, (float)-hh) }, h);
        if (!Plausible(corners, gray.Size())) return null;
        var r = Cv2.BoundingRect(corners);
        if (r.Height >= _options.TightLookBelow || r.Height < 16 || r.Width < 10) return null;
        int mx = r.Width / 4 + 4, my = r.Height / 4 + 4;
        var box = new Rect(r.X - mx, r.Y - my, r.Width + 2 * mx, r.Height + 2 * my) & new Rect(0, 0, gray.Cols, gray.Rows);
        return box.Width < 32 || box.Height < 32 ? null : box;
    }

    /// <summary>
    /// ORB features over the whole frame, but at most a fair share from each cell of a grid: the
    /// strongest corners of each cell first, then the strongest of the rest up to the budget.
    /// Their descriptors come packed for the index.
    /// </summary>
    KeyPoint[] FrameFeatures(Mat gray, out ulong[] packed, BinaryIndex? warm = null)
    {
        // One pass finds and describes all the corners: cheaper than building the pyramid twice.
        KeyPoint[] all;
        ulong[] words;
        if (_levelOrbs is not null) all = LevelFeatures(gray, out words, warm);
        else
        {
            using var desc = new Mat();
            _frameOrb.DetectAndCompute(gray, null, out all, desc);
            words = BinaryIndex.Pack(desc);
        }
        var pick = FeatureGrid.Pick(all, gray.Cols, gray.Rows, _options.GridColumns, _options.GridRows, _options.FrameFeatures);
        if (pick.Length == all.Length) { packed = words; return all; }
        var kept = new KeyPoint[pick.Length];
        packed = new ulong[pick.Length * 4];
        for (int j = 0; j < pick.Length; j++)
        {
            kept[j] = all[pick[j]];
            Array.Copy(words, pick[j] * 4, packed, j * 4, 4);
        }
        return kept;
    }

    string? _allowedKey;
    bool[]? _allowed;

    /// <summary>Which descriptor rows belong to the named targets (null: all), kept while the names stay the same.</summary>
    bool[]? AllowedRows(IReadOnlyCollection<string>? near)
    {
        if (near is null) return null;
        string key = string.Join("\n", near.Order(StringComparer.Ordinal));
        if (key == _allowedKey) return _allowed;
        var allowed = new bool[_owner.Length];
        for (int i = 0; i < allowed.Length; i++) allowed[i] = near.Contains(_targets[_owner[i]].Name);
        _allowedKey = key;
        _allowed = allowed;
        return allowed;
    }

    /// <summary>The pose of a named target from point pairs that another stage found (optical flow).</summary>
    /// <param name="previous">The target's pose in the frame before: the pose is searched for from there, which also settles which way a far, flat picture is tilted.</param>
    internal TargetSighting? SolvePairs(string name, List<(Point2f Obj, Point2f Img)> pairs, CameraIntrinsics camera, Mat gray, TargetSighting? previous = null)
    {
        var target = _targets.FirstOrDefault(t => t.Name == name);
        return target is null || pairs.Count < _options.MinInliers ? null : Solve(target, pairs, camera, gray, previous);
    }

    /// <summary>Frame pixels as an ideal pinhole camera would see them.</summary>
    static Point2f[] Undistort(Point2f[] points, CameraIntrinsics camera)
    {
        if (camera.Distortion is not { Length: > 0 } d || points.Length == 0) return points;
        using var src = Mat.FromArray(points);
        using var dst = new Mat();
        using var k = Mat.FromArray(camera.Matrix);
        using var dm = Mat.FromArray(d);
        Cv2.UndistortPoints(src, dst, k, dm, null, k);
        var result = new Point2f[points.Length];
        for (int i = 0; i < result.Length; i++) result[i] = dst.At<Point2f>(i);
        return result;
    }

    /// <param name="unambiguous">Refuse a pose whose mirror fits about as well even when it is near (no pose halfway).</param>
    TargetSighting? Solve(Target target, List<(Point2f Obj, Point2f Img)> pairs, CameraIntrinsics camera, Mat gray, TargetSighting? previous = null, bool unambiguous = false)
    {
        var frameSize = gray.Size();
        var raw = pairs.Select(p => p.Img).ToArray();
        var ideal = Undistort(raw, camera);
        var obj = pairs.Select(p => new Point2d(p.Obj.X, p.Obj.Y)).ToArray();
        var img = ideal.Select(p => new Point2d(p.X, p.Y)).ToArray();
        if (Homography.Ransac(obj, img, _options.RansacPixels, _options.RansacIterations) is not var (h, mask)) return Refuse("no homography");
        using var owned = h;
        var inlierObj = new List<Point3f>();
        var inlierSheet = new List<Point2f>();
        var inlierImg = new List<Point2f>();
        var inlierRaw = new List<Point2f>();
        for (int i = 0; i < pairs.Count; i++)
        {
            if (!mask[i]) continue;
            inlierObj.Add(new Point3f(pairs[i].Obj.X, pairs[i].Obj.Y, 0));
            inlierSheet.Add(pairs[i].Obj);
            inlierImg.Add(ideal[i]);
            inlierRaw.Add(raw[i]);
        }
        if (inlierObj.Count < _options.MinInliers) return Refuse("few inliers");
        // Matches bunched in one corner of the sheet fit many poses; a true sighting spreads over it.
        if (Cv2.ContourArea(Cv2.ConvexHull(inlierSheet)) < _options.MinSpread * _width * _height) return Refuse("bunched");

        // The picture's outline must come out as a plausible, convex quadrilateral, not mirrored.
        double hw = _width / 2, hh = _height / 2;
        var sheetCorners = new[] { new Point3f((float)-hw, (float)hh, 0), new Point3f((float)hw, (float)hh, 0), new Point3f((float)hw, (float)-hh, 0), new Point3f((float)-hw, (float)-hh, 0) };
        var corners = Cv2.PerspectiveTransform(sheetCorners.Select(c => new Point2f(c.X, c.Y)).ToArray(), h);
        if (!Plausible(corners, frameSize)) return Refuse("outline");

        var km = camera.Matrix;
        var none = Array.Empty<double>();
        var rvec = new double[3];
        var tvec = new double[3];
        if (previous is null) Cv2.SolvePnP(inlierObj, inlierImg, km, none, ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        else
        {
            var pr = new double[3, 3];
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 3; j++) pr[i, j] = ColumnForm(previous.Rotation, i, j);
            Cv2.Rodrigues(pr, out rvec, out _);
            tvec = [previous.Translation.X, previous.Translation.Y, previous.Translation.Z];
        }
        // Polish the planar solution on all inliers.
        Cv2.SolvePnP(inlierObj, inlierImg, km, none, ref rvec, ref tvec, true, SolvePnPMethod.Iterative);
        // Gather again every match the pose explains (the homography's threshold may have left some
        // out, or let a wrong one in) and polish on those.
        {
            var all3 = pairs.Select(p => new Point3f(p.Obj.X, p.Obj.Y, 0)).ToList();
            Cv2.ProjectPoints(all3, rvec, tvec, km, none, out var proj, out _);
            var o2 = new List<Point3f>(); var s2 = new List<Point2f>(); var i2 = new List<Point2f>(); var r2 = new List<Point2f>();
            double limit = Sq(_options.RansacPixels * 0.75);
            for (int i = 0; i < pairs.Count; i++)
                if (Sq(proj[i].X - ideal[i].X) + Sq(proj[i].Y - ideal[i].Y) <= limit)
                {
                    o2.Add(all3[i]); s2.Add(pairs[i].Obj); i2.Add(ideal[i]); r2.Add(raw[i]);
                }
            if (o2.Count >= _options.MinInliers)
            {
                inlierObj = o2; inlierSheet = s2; inlierImg = i2; inlierRaw = r2;
                Cv2.SolvePnP(inlierObj, inlierImg, km, none, ref rvec, ref tvec, true, SolvePnPMethod.Iterative);
            }
        }
        double error = Reprojection(inlierObj, inlierImg, rvec, tvec, km);
        if (!(error <= _options.MaxReprojection)) return Refuse("reprojection");
        // A flat picture seen from afar fits two poses, tilted either way about the line of sight;
        // when the other fits about as well and differs much, the pose is not certain.
        if (_options.MirrorChi > 0 && (previous is null || _options.MirrorWhenFollowing) && Mirror(inlierObj, inlierImg, rvec, tvec, km, error, _options.MirrorChi) is { } mirror)
        {
            // Up to twice the worst accepted error apart, the pose halfway is within that error of the true one.
            if (mirror.Angle > 2 * _options.MaxAmbiguity || unambiguous) return Refuse("ambiguous");
            rvec = mirror.Rvec;
            tvec = mirror.Tvec;
        }

        // The frame seen through the pose must look like the picture: a wrong pose, or another
        // picture that happens to share some of its details, does not.
        double likeness = 0, mirrorLikeness = 0;
        if (_options.MinLikeness > -1)
        {
            var seen = SeenThrough(gray, rvec, tvec, camera);
            var blown = _options.BlownOutShare > 0 ? BlownOut(seen, _options.BlownOutShare) : null;
            double like = Likeness(target.Look, seen, blown);
            if (like < _options.MinLikeness) return Refuse("looks different");
            likeness = like;
            // Few matches fit a wrong pose more easily: the appearance must then agree closely.
            if (inlierObj.Count < _options.FewMatches && like < _options.FewMatchesLikeness && (inlierObj.Count < _options.FewestMatches || camera.Fy * _height < _options.FewMatchesBelow * tvec[2]))
                return Refuse("few matches, looks different");
            if (inlierObj.Count < _options.FewMatches && like < _options.FewMatchesNearLikeness) return Refuse("few matches near, looks different");
            // A mirrored print (or the sheet seen through from behind) matches the picture's symmetric details.
            mirrorLikeness = Likeness(target.Mirrored, seen, blown);
            if (mirrorLikeness > like) return Refuse("looks mirrored");
            // Posters share their frame and style: the rest must tell this one from the others.
            foreach (var other in _targets)
                if (other != target && Likeness(other.Look, seen, blown) > like - _options.LikenessMargin) return Refuse("looks like another");
        }

        Cv2.Rodrigues(rvec, out var r, out _);
        var t = new Vector3((float)tvec[0], (float)tvec[1], (float)tvec[2]);
        if (!float.IsFinite(t.X) || !float.IsFinite(t.Y) || !float.IsFinite(t.Z)) return null;
        if (t.Z <= 0) return null;
        var rot = new Matrix4x4(
            (float)r[0, 0], (float)r[1, 0], (float)r[2, 0], 0,
            (float)r[0, 1], (float)r[1, 1], (float)r[2, 1], 0,
            (float)r[0, 2], (float)r[1, 2], (float)r[2, 2], 0,
            0, 0, 0, 1);
        // The printed face must look toward the camera, and not from too far to the side.
        var normal = Vector3.TransformNormal(Vector3.UnitZ, rot);
        float facing = -Vector3.Dot(normal, Vector3.Normalize(t));
        if (facing <= Math.Cos(_options.MaxViewAngle * Math.PI / 180)) return Refuse("steep or turned away");
        // The pose's outline must agree with the homography's: a pose forced onto an outline that no
        // camera with these intrinsics could see is a wrong one.
        Cv2.ProjectPoints(sheetCorners, rvec, tvec, km, none, out var posed, out _);
        double diagonal = Math.Sqrt(Sq(corners[0].X - corners[2].X) + Sq(corners[0].Y - corners[2].Y));
        for (int i = 0; i < 4; i++)
            if (Math.Sqrt(Sq(posed[i].X - corners[i].X) + Sq(posed[i].Y - corners[i].Y)) > Math.Max(3, _options.OutlineTolerance * diagonal)) return Refuse("pose against outline");
        // Corners for drawing, in the frame as the lens delivers it.
        if (camera.Distortion is { Length: > 0 } d) Cv2.ProjectPoints(sheetCorners, rvec, tvec, km, d, out posed, out _);
        return new TargetSighting(target.Name, rot, t, inlierObj.Count, posed)
        {
            SheetPoints = inlierSheet.ToArray(),
            FramePoints = inlierRaw.ToArray(),
            Likeness = likeness,
            MirrorLikeness = mirrorLikeness,
        };
    }

    static double Sq(double x) => x * x;

    static double Reprojection(List<Point3f> obj, List<Point2f> img, double[] rvec, double[] tvec, double[,] k)
    {
        Cv2.ProjectPoints(obj, rvec, tvec, k, Array.Empty<double>(), out var p, out _);
        double sum = 0;
        for (int i = 0; i < p.Length; i++) sum += Sq(p[i].X - img[i].X) + Sq(p[i].Y - img[i].Y);
        return Math.Sqrt(sum / Math.Max(1, p.Length));
    }

    /// <summary>
    /// The pose mirrored about the line of sight, polished: when it fits within <paramref name="chi"/>
    /// of the pose's fit and is more than 6° away, the angle between the two and the pose halfway between them.
    /// </summary>
    static (double Angle, double[] Rvec, double[] Tvec)? Mirror(List<Point3f> obj, List<Point2f> img, double[] rvec, double[] tvec, double[,] k, double error, double chi)
    {
        Cv2.Rodrigues(rvec, out var r, out _);
        var n = new Vector3((float)r[0, 2], (float)r[1, 2], (float)r[2, 2]);
        var v = Vector3.Normalize(new Vector3((float)tvec[0], (float)tvec[1], (float)tvec[2]));
        var m = 2 * Vector3.Dot(n, v) * v - n;
        var axis = Vector3.Cross(n, m);
        float sin = axis.Length(), cos = Vector3.Dot(n, m);
        if (sin < 1e-4f) return null;
        var turn = Matrix4x4.CreateFromAxisAngle(axis / sin, MathF.Atan2(sin, cos));
        // Turn (column-vector form) applied before the pose's rotation.
        var rm = new double[3, 3];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                double x = 0;
                for (int q = 0; q < 3; q++) x += ColumnForm(turn, i, q) * r[q, j];
                rm[i, j] = x;
            }
        Cv2.Rodrigues(rm, out var rv2, out _);
        var tv2 = (double[])tvec.Clone();
        Cv2.SolvePnP(obj, img, k, Array.Empty<double>(), ref rv2, ref tv2, true, SolvePnPMethod.Iterative);
        double e2 = Reprojection(obj, img, rv2, tv2, k);
        double sigma = Math.Max(error, 0.7);
        if (!(obj.Count * (e2 * e2 - error * error) / (sigma * sigma) < chi)) return null;
        Cv2.Rodrigues(rv2, out var r2, out _);
        double trace = 0;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++) trace += r[j, i] * r2[j, i];
        double angle = Math.Acos(Math.Clamp((trace - 1) / 2, -1, 1)) * 180 / Math.PI;
        if (angle <= 6) return null;
        // Halfway: the relative turn r2·rᵀ halved, applied to r.
        var rel = new double[3, 3];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                for (int q = 0; q < 3; q++) rel[i, j] += r2[i, q] * r[j, q];
        Cv2.Rodrigues(rel, out var relVec, out _);
        for (int i = 0; i < 3; i++) relVec[i] /= 2;
        Cv2.Rodrigues(relVec, out var half, out _);
        var mid = new double[3, 3];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                for (int q = 0; q < 3; q++) mid[i, j] += half[i, q] * r[q, j];
        Cv2.Rodrigues(mid, out var midVec, out _);
        var midT = new[] { (tvec[0] + tv2[0]) / 2, (tvec[1] + tv2[1]) / 2, (tvec[2] + tv2[2]) / 2 };
        return (angle, midVec, midT);
    }

    /// <summary>
    /// How much the frame, seen through the pose, looks like the picture: the frame is sampled onto
    /// the picture's small grid and compared cell by cell (normalised correlation); the best
    /// cells count, so that a hand or a branch over part of the poster does not spoil the rest.
    /// </summary>
    float[] SeenThrough(Mat gray, double[] rvec, double[] tvec, CameraIntrinsics camera)
    {
        Cv2.Rodrigues(rvec, out var r, out _);
        // Look pixel → sheet metres → camera → frame pixel.
        var a = new double[,]
        {
            { _width / LookW, 0, -_width / 2 + 0.5 * _width / LookW },
            { 0, -_height / LookH, _height / 2 - 0.5 * _height / LookH },
            { 0, 0, 1 },
        };
        var m = new double[,] { { r[0, 0], r[0, 1], tvec[0] }, { r[1, 0], r[1, 1], tvec[1] }, { r[2, 0], r[2, 1], tvec[2] } };
        var k = camera.Matrix;
        var h = Matrix3.Mul(Matrix3.Mul(k, m), a);
        // Sample from a level of the frame's pyramid near the look's size, so that no detail aliases.
        double heightPx = Math.Abs(camera.Fy * _height / Math.Max(0.01, tvec[2]));
        Mat? smaller = null;
        double scale = 1;
        for (int rows = gray.Rows; heightPx * scale > 2.5 * LookH && rows > 60; rows = smaller.Rows)
        {
            var next = new Mat();
            Cv2.PyrDown(smaller ?? gray, next);
            smaller?.Dispose();
            smaller = next;
            scale /= 2;
        }
        using var owned = smaller;
        var level = smaller ?? gray;
        for (int i = 0; i < 2; i++)
            for (int j = 0; j < 3; j++) h[i, j] *= scale;
        using var hm = Mat.FromArray(h);
        using var patch = new Mat();
        Cv2.WarpPerspective(level, patch, hm, new Size(LookW, LookH), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        Cv2.GaussianBlur(patch, patch, new Size(0, 0), 1.0);
        using var f = new Mat();
        patch.ConvertTo(f, MatType.CV_32FC1);
        f.GetArray(out float[] seen);
        return seen;
    }

    static double Likeness(float[] look, float[] seen, bool[]? blown = null)
    {
        var scores = new List<double>();
        int cw = LookW / LookCells, ch = LookH / LookCells, textured = 0;
        for (int cy = 0; cy < LookCells; cy++)
            for (int cx = 0; cx < LookCells; cx++)
            {
                double sa = 0, sb = 0, saa = 0, sbb = 0, sab = 0;
                int n = 0;
                for (int y = cy * ch; y < (cy + 1) * ch; y++)
                    for (int x = cx * cw; x < (cx + 1) * cw; x++)
                    {
                        double p = look[y * LookW + x], q = seen[y * LookW + x];
                        sa += p; sb += q; saa += p * p; sbb += q * q; sab += p * q;
                        n++;
                    }
                double va = saa - sa * sa / n, vb = sbb - sb * sb / n;
                if (va < n * 25) continue; // a plain cell of the picture says nothing
                textured++;
                if (blown is not null && blown[cy * LookCells + cx]) continue; // nor one lost in a highlight
                scores.Add(vb <= 1e-6 ? 0 : (sab - sa * sb / n) / Math.Sqrt(va * vb));
            }
        // Most of the picture must be seen.
        if (scores.Count < 4 || 2 * scores.Count < textured) return 0;
        scores.Sort();
        scores.Reverse();
        int keep = Math.Max(3, (int)Math.Ceiling(scores.Count * 0.6));
        return scores.Take(keep).Average();
    }

    /// <summary>
    /// Cells of the frame's view that a highlight has blown out: at least this share of their
    /// pixels at the view's brightest (the print's detail is lost there, not different).
    /// </summary>
    static bool[] BlownOut(float[] seen, double share)
    {
        float top = 0;
        foreach (var v in seen) top = Math.Max(top, v);
        var blown = new bool[LookCells * LookCells];
        if (top < 180) return blown;
        int cw = LookW / LookCells, ch = LookH / LookCells;
        for (int cy = 0; cy < LookCells; cy++)
            for (int cx = 0; cx < LookCells; cx++)
            {
                int bright = 0;
                for (int y = cy * ch; y < (cy + 1) * ch; y++)
                    for (int x = cx * cw; x < (cx + 1) * cw; x++)
                        if (seen[y * LookW + x] >= top - 8) bright++;
                blown[cy * LookCells + cx] = bright >= share * cw * ch;
            }
        return blown;
    }

    /// <summary>Element (row, column) of a System.Numerics matrix read as a column-vector transform.</summary>
    static double ColumnForm(Matrix4x4 m, int row, int col) => (row, col) switch
    {
        (0, 0) => m.M11, (0, 1) => m.M21, (0, 2) => m.M31,
        (1, 0) => m.M12, (1, 1) => m.M22, (1, 2) => m.M32,
        (2, 0) => m.M13, (2, 1) => m.M23, _ => m.M33,
    };

    /// <summary>Whether four corners (top-left, top-right, bottom-right, bottom-left) can be a sheet's outline seen from its front.</summary>
    internal static bool Plausible(Point2f[] q, Size frame)
    {
        double area = 0;
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i]; var b = q[(i + 1) % 4]; var c = q[(i + 2) % 4];
            if (!float.IsFinite(a.X) || !float.IsFinite(a.Y)) return false;
            if (Math.Abs(a.X) > 20 * frame.Width || Math.Abs(a.Y) > 20 * frame.Height) return false;
            double cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            int s = Math.Sign(cross);
            if (s == 0 || (sign != 0 && s != sign)) return false;
            sign = s;
            area += a.X * b.Y - b.X * a.Y;
            // No needle-sharp or nearly flat corner: a sheet seen at up to ~75° keeps its corners between these.
            double ux = a.X - b.X, uy = a.Y - b.Y, vx = c.X - b.X, vy = c.Y - b.Y;
            double lu = Math.Sqrt(ux * ux + uy * uy), lv = Math.Sqrt(vx * vx + vy * vy);
            if (lu < 4 || lv < 4) return false;
            double angle = Math.Acos(Math.Clamp((ux * vx + uy * vy) / (lu * lv), -1, 1)) * 180 / Math.PI;
            if (angle < 25 || angle > 155) return false;
        }
        // Opposite sides may differ by foreshortening, but not by more than this.
        for (int i = 0; i < 2; i++)
        {
            double s1 = Dist(q[i], q[i + 1]), s2 = Dist(q[(i + 2) % 4], q[(i + 3) % 4]);
            if (Math.Max(s1, s2) > 4 * Math.Min(s1, s2)) return false;
        }
        // Nor a sliver: even seen steeply from the side, the sheet keeps some width.
        double across = (Dist(q[0], q[1]) + Dist(q[2], q[3])) / 2, down = (Dist(q[1], q[2]) + Dist(q[3], q[0])) / 2;
        if (Math.Min(across, down) < 0.1 * Math.Max(across, down)) return false;
        // Seen from the front the corners run clockwise on screen (y down); a mirror image runs the other way.
        return sign > 0 && Math.Abs(area) / 2 > 200;
    }

    static double Dist(Point2f a, Point2f b) => Math.Sqrt(Sq(a.X - b.X) + Sq(a.Y - b.Y));

    public void Dispose()
    {

        _frameOrb.Dispose();
        _cropOrb.Dispose();
        _uprightOrb?.Dispose();
        DisposeWorkers();
        DisposePartners();
        DisposeSheets();
        foreach (var orb in (_levelOrbs ?? []).Concat((_cropLevelOrbs ?? []).SelectMany(o => o))) orb.Dispose();
        _pool?.Dispose();
        _descriptors.Dispose();
    }
}
