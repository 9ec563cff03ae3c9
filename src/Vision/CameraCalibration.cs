using System.Text.Json;
using System.Text.Json.Serialization;
using OpenCvSharp;

namespace Uwolnij.Vision;

/// <summary>A printed chessboard: its inner corners across and down, and the side of one square in metres.</summary>
public sealed record Chessboard(int Columns, int Rows, double SquareSize)
{
    /// <summary>The board of docs/chessboard-print.pdf: 10 × 7 squares of 25 mm, so 9 × 6 inner corners.</summary>
    public static readonly Chessboard Printed = new(9, 6, 0.025);

    public Size PatternSize => new(Columns, Rows);

    public int CornerCount => Columns * Rows;

    /// <summary>The inner corners on the board's plane (metres, z = 0), row by row, as the corner finder lists them.</summary>
    public Point3f[] ObjectPoints()
    {
        var points = new Point3f[CornerCount];
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
                points[r * Columns + c] = new Point3f((float)(c * SquareSize), (float)(r * SquareSize), 0);
        return points;
    }

    /// <summary>
    /// The inner corners in <paramref name="image"/> (grey or colour) to a tenth of a pixel, or
    /// null when the whole board is not seen.
    /// </summary>
    public Point2f[]? FindCorners(Mat image)
    {
        using var gray = new Mat();
        if (image.Channels() == 1) image.CopyTo(gray);
        else Cv2.CvtColor(image, gray, image.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        if (!Cv2.FindChessboardCorners(gray, PatternSize, out var corners,
                ChessboardFlags.AdaptiveThresh | ChessboardFlags.NormalizeImage | ChessboardFlags.FastCheck)
            || corners.Length != CornerCount)
            return null;
        // The search window stays inside one square, so a small, far board is not pulled onto its neighbours' corners.
        int half = (int)Math.Clamp(Math.Floor(SmallestStep(corners) * 0.4), 2, 11);
        return Cv2.CornerSubPix(gray, corners, new Size(half, half), new Size(-1, -1),
            new TermCriteria(CriteriaTypes.Eps | CriteriaTypes.Count, 30, 0.01));
    }

    /// <summary>The shortest distance between neighbouring corners, pixels.</summary>
    double SmallestStep(Point2f[] corners)
    {
        double best = double.MaxValue;
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                var p = corners[r * Columns + c];
                if (c + 1 < Columns) best = Math.Min(best, p.DistanceTo(corners[r * Columns + c + 1]));
                if (r + 1 < Rows) best = Math.Min(best, p.DistanceTo(corners[(r + 1) * Columns + c]));
            }
        return best;
    }
}

/// <summary>What became of one picture offered to a <see cref="CalibrationViews"/>.</summary>
public enum ViewVerdict
{
    /// <summary>No whole board in the picture.</summary>
    NoBoard,
    /// <summary>The board moved since the last picture: held still, it is sharper.</summary>
    Moving,
    /// <summary>The board covers too little of the picture.</summary>
    TooSmall,
    /// <summary>A view like this one is already taken.</summary>
    Seen,
    /// <summary>Taken as a new view.</summary>
    Added,
}

/// <summary>When <see cref="CalibrationViews"/> has enough: how many different views, over how much of the picture.</summary>
public sealed record CalibrationGoal
{
    /// <summary>Views after which the camera is calibrated, once <see cref="Coverage"/> is reached.</summary>
    public int Views { get; init; } = 15;
    /// <summary>At most this many views are taken; then it is calibrated whatever the coverage.</summary>
    public int MaxViews { get; init; } = 30;
    /// <summary>Fewer than this many views are not enough for a calibration at all.</summary>
    public int MinViews { get; init; } = 8;
    /// <summary>Share of the coverage grid's cells that the views must have touched.</summary>
    public double Coverage { get; init; } = 0.5;
    /// <summary>Coverage grid over the picture, cells across and down.</summary>
    public int GridColumns { get; init; } = 8;
    public int GridRows { get; init; } = 6;
    /// <summary>A view is new when its corners lie on average this share of the picture's diagonal away from every view taken.</summary>
    public double NewViewShare { get; init; } = 0.015;
    /// <summary>The board is still when its corners moved on average less than this share of the diagonal since the last picture.</summary>
    public double StillShare { get; init; } = 0.005;
    /// <summary>The board's outline must cover at least this share of the picture.</summary>
    public double MinBoardArea { get; init; } = 0.015;
}

/// <summary>
/// Collects the views of a chessboard for a calibration: a picture becomes a view when the whole
/// board is in it, large enough, held still (when <paramref name="requireStill"/>) and unlike
/// every view taken so far; and marks which parts of the picture the views have covered.
/// </summary>
public sealed class CalibrationViews(Chessboard board, Size imageSize, bool requireStill = true, CalibrationGoal? goal = null)
{
    readonly List<Point2f[]> _views = new();
    readonly bool[] _covered = new bool[(goal ?? new()).GridColumns * (goal ?? new()).GridRows];
    Point2f[]? _previous;

    public Chessboard Board { get; } = board;
    public Size ImageSize { get; } = imageSize;
    public CalibrationGoal Goal { get; } = goal ?? new();

    public IReadOnlyList<Point2f[]> Views => _views;

    /// <summary>Whether the coverage grid's cell (column, row) lies under a view taken.</summary>
    public bool IsCovered(int column, int row) => _covered[row * Goal.GridColumns + column];

    /// <summary>Share of the grid's cells covered, 0 to 1.</summary>
    public double Coverage => _covered.Count(c => c) / (double)_covered.Length;

    /// <summary>Enough views over enough of the picture, or as many as are taken at most.</summary>
    public bool Enough => _views.Count >= Goal.MaxViews || (_views.Count >= Goal.Views && Coverage >= Goal.Coverage);

    /// <summary>Enough views for a calibration at all (when the pictures run out before <see cref="Enough"/>).</summary>
    public bool CanCalibrate => _views.Count >= Goal.MinViews;

    double Diagonal => Math.Sqrt((double)ImageSize.Width * ImageSize.Width + (double)ImageSize.Height * ImageSize.Height);

    /// <summary>Offers the corners found in the next picture (null: no board).</summary>
    public ViewVerdict Offer(Point2f[]? corners)
    {
        var previous = _previous;
        _previous = corners;
        if (corners is null || corners.Length != Board.CornerCount) return ViewVerdict.NoBoard;
        // Still means seen in the last picture too, in the same place: a board coming into view is blurred.
        if (requireStill && (previous is null || previous.Length != corners.Length || MeanDistance(corners, previous) > Goal.StillShare * Diagonal))
            return ViewVerdict.Moving;
        if (Cv2.ContourArea(Outline(corners)) < Goal.MinBoardArea * ImageSize.Width * ImageSize.Height) return ViewVerdict.TooSmall;
        foreach (var v in _views)
            if (MeanDistance(corners, v) < Goal.NewViewShare * Diagonal) return ViewVerdict.Seen;
        _views.Add(corners);
        Cover(corners);
        return ViewVerdict.Added;
    }

    /// <summary>The outer corners of the inner grid, in order round the board.</summary>
    public Point2f[] Outline(Point2f[] corners)
    {
        int c = Board.Columns, n = corners.Length;
        return [corners[0], corners[c - 1], corners[n - 1], corners[n - c]];
    }

    void Cover(Point2f[] corners)
    {
        var outline = Outline(corners);
        int gc = Goal.GridColumns, gr = Goal.GridRows;
        double cw = ImageSize.Width / (double)gc, ch = ImageSize.Height / (double)gr;
        for (int r = 0; r < gr; r++)
            for (int c = 0; c < gc; c++)
            {
                var centre = new Point2f((float)((c + 0.5) * cw), (float)((r + 0.5) * ch));
                if (Cv2.PointPolygonTest(outline, centre, false) >= 0) _covered[r * gc + c] = true;
            }
        foreach (var p in corners)
        {
            int c = Math.Clamp((int)(p.X / cw), 0, gc - 1), r = Math.Clamp((int)(p.Y / ch), 0, gr - 1);
            _covered[r * gc + c] = true;
        }
    }

    /// <summary>Mean distance between two corner lists; the finder may list a board from either end.</summary>
    static double MeanDistance(Point2f[] a, Point2f[] b)
    {
        double forward = 0, backward = 0;
        int n = a.Length;
        for (int i = 0; i < n; i++)
        {
            forward += a[i].DistanceTo(b[i]);
            backward += a[i].DistanceTo(b[n - 1 - i]);
        }
        return Math.Min(forward, backward) / n;
    }

    /// <summary>Calibrates from the views taken (see <see cref="CameraCalibration.Compute"/>).</summary>
    public CameraCalibration Calibrate(string camera) => CameraCalibration.Compute(camera, Board, ImageSize, _views);
}

/// <summary>
/// A camera's intrinsics and lens distortion at one picture size, as measured from chessboard views,
/// with what the measurement says of itself.
/// </summary>
public sealed record CameraCalibration
{
    /// <summary>Which camera: its <c>device:PATH</c>, or <c>video:NAME</c> with a recording's file name.</summary>
    public required string Camera { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    public required double Fx { get; init; }
    public required double Fy { get; init; }
    public required double Cx { get; init; }
    public required double Cy { get; init; }
    /// <summary>OpenCV's order: k1, k2, p1, p2, k3.</summary>
    public required double[] Distortion { get; init; }
    /// <summary>Root-mean-square distance between the corners found and the corners the calibration projects, pixels.</summary>
    public double ReprojectionError { get; init; }
    public int Views { get; init; }
    public DateTimeOffset Measured { get; init; }

    /// <summary>The vertical field of view that the focal length gives, degrees.</summary>
    [JsonIgnore]
    public double VerticalFov => 2 * Math.Atan(Height / 2.0 / Fy) * 180 / Math.PI;

    /// <summary>The intrinsics for pictures of <paramref name="width"/> × <paramref name="height"/>: this camera's, scaled.</summary>
    public CameraIntrinsics For(int width, int height)
    {
        double sx = width / (double)Width, sy = height / (double)Height;
        // Pixel centres: a picture scaled by s maps x to (x + 0.5)·s − 0.5.
        return new CameraIntrinsics(Fx * sx, Fy * sy, (Cx + 0.5) * sx - 0.5, (Cy + 0.5) * sy - 0.5) { Distortion = (double[])Distortion.Clone() };
    }

    /// <summary>
    /// Maps for Cv2.Remap that take a picture of <paramref name="width"/> × <paramref name="height"/>
    /// from this camera to an ideal pinhole one: the same focal lengths and principal point, or (with
    /// <paramref name="centred"/>) square pixels of focal length fy and the principal point at the
    /// picture's centre, as a renderer's symmetric view frustum has it.
    /// </summary>
    public (Mat X, Mat Y) UndistortionMaps(int width, int height, bool centred)
    {
        var k = For(width, height);
        using var from = Mat.FromArray(k.Matrix);
        using var to = Mat.FromArray(centred ? new[,] { { k.Fy, 0, (width - 1) / 2.0 }, { 0, k.Fy, (height - 1) / 2.0 }, { 0, 0, 1 } } : k.Matrix);
        using var d = Mat.FromArray(k.Distortion!);
        using var r = new Mat();
        var x = new Mat();
        var y = new Mat();
        Cv2.InitUndistortRectifyMap(from, d, r, to, new Size(width, height), MatType.CV_32FC1, x, y);
        return (x, y);
    }

    /// <summary>Of <paramref name="calibrations"/>, the one for pictures of <paramref name="width"/> × <paramref name="height"/>: that size, else the largest of that shape; null when none fits.</summary>
    public static CameraCalibration? Pick(IEnumerable<CameraCalibration> calibrations, int width, int height) =>
        Pick(calibrations as IReadOnlyList<CameraCalibration> ?? calibrations.ToList(), width, height);

    /// <summary>The same, without allocating: the camera asks for it every frame.</summary>
    public static CameraCalibration? Pick(IReadOnlyList<CameraCalibration> calibrations, int width, int height)
    {
        for (int i = 0; i < calibrations.Count; i++)
            if (calibrations[i].Width == width && calibrations[i].Height == height) return calibrations[i];
        CameraCalibration? best = null;
        for (int i = 0; i < calibrations.Count; i++)
        {
            var c = calibrations[i];
            // The first of the largest, as a stable sort by area would give.
            if (c.Fits(width, height) && (best is null || c.Width * c.Height > best.Width * best.Height)) best = c;
        }
        return best;
    }

    /// <summary>Whether a picture of this size comes from the same sensor mode (the same shape), so <see cref="For"/> applies.</summary>
    public bool Fits(int width, int height) => width > 0 && height > 0 && Math.Abs(width / (double)height - Width / (double)Height) < 0.01;

    /// <summary>
    /// Runs Cv2.CalibrateCamera on the views (k1, k2, p1, p2, k3). A view whose own error is far
    /// above the others' (a corner found on the wrong square, a blurred frame) is left out and the
    /// rest calibrated again.
    /// </summary>
    /// <exception cref="ArgumentException">Fewer than three views.</exception>
    public static CameraCalibration Compute(string camera, Chessboard board, Size imageSize, IReadOnlyList<Point2f[]> views)
    {
        if (views.Count < 3) throw new ArgumentException("A calibration needs at least three views of the board.", nameof(views));
        var (k, d, rms, errors) = Solve(board, imageSize, views);
        double median = errors.Order().ElementAt(errors.Length / 2);
        double limit = Math.Max(1.0, 3 * median);
        var kept = views.Where((_, i) => errors[i] <= limit).ToList();
        if (kept.Count < views.Count && kept.Count >= 3) (k, d, rms, _) = Solve(board, imageSize, kept);
        return new CameraCalibration
        {
            Camera = camera,
            Width = imageSize.Width,
            Height = imageSize.Height,
            Fx = k[0, 0], Fy = k[1, 1], Cx = k[0, 2], Cy = k[1, 2],
            Distortion = d,
            ReprojectionError = rms,
            Views = kept.Count >= 3 ? kept.Count : views.Count,
            Measured = DateTimeOffset.UtcNow,
        };
    }

    static (double[,] K, double[] D, double Rms, double[] ViewErrors) Solve(Chessboard board, Size size, IReadOnlyList<Point2f[]> views)
    {
        var obj = board.ObjectPoints();
        var k = new double[3, 3];
        var d = new double[5];
        double rms = Cv2.CalibrateCamera(views.Select(_ => (IEnumerable<Point3f>)obj), views.Select(v => (IEnumerable<Point2f>)v),
            size, k, d, out var rvecs, out var tvecs, CalibrationFlags.None, null);
        var errors = new double[views.Count];
        for (int i = 0; i < views.Count; i++)
        {
            Cv2.ProjectPoints(obj, [rvecs[i].Item0, rvecs[i].Item1, rvecs[i].Item2], [tvecs[i].Item0, tvecs[i].Item1, tvecs[i].Item2], k, d, out var projected, out _);
            double sum = 0;
            for (int j = 0; j < obj.Length; j++) { double e = projected[j].DistanceTo(views[i][j]); sum += e * e; }
            errors[i] = Math.Sqrt(sum / obj.Length);
        }
        return (k, d, rms, errors);
    }
}

/// <summary>
/// The calibrations saved in one JSON file, one per camera and picture size. A damaged file or
/// entry is skipped with a reason, never thrown at the caller.
/// </summary>
public sealed class CalibrationFile
{
    static readonly JsonSerializerOptions Json = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    sealed record Content(List<CameraCalibration> Calibrations);

    readonly List<CameraCalibration> _entries;

    CalibrationFile(string path, List<CameraCalibration> entries, string? problem)
    {
        Path = path;
        _entries = entries;
        Problem = problem;
    }

    public string Path { get; }

    /// <summary>Why the file, or an entry in it, could not be read; null when all was well.</summary>
    public string? Problem { get; }

    public IReadOnlyList<CameraCalibration> Entries => _entries;

    /// <summary>Reads <paramref name="path"/>; a missing file is an empty one.</summary>
    public static CalibrationFile Load(string path)
    {
        if (!File.Exists(path)) return new CalibrationFile(path, new(), null);
        try
        {
            var content = JsonSerializer.Deserialize<Content>(File.ReadAllText(path), Json);
            var all = content?.Calibrations ?? new();
            var good = all.Where(Valid).ToList();
            return new CalibrationFile(path, good, good.Count < all.Count ? $"{all.Count - good.Count} invalid calibration(s) in '{path}' skipped" : null);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new CalibrationFile(path, new(), $"cannot read '{path}': {e.Message}");
        }
    }

    static bool Valid(CameraCalibration? c) =>
        c is not null && !string.IsNullOrEmpty(c.Camera) && c.Width > 0 && c.Height > 0
        && new[] { c.Fx, c.Fy, c.Cx, c.Cy }.All(double.IsFinite) && c.Fx > 0 && c.Fy > 0
        && c.Distortion is { Length: 4 or 5 or 8 or 12 or 14 } d && d.All(double.IsFinite);

    /// <summary>The calibrations of <paramref name="camera"/>, any size.</summary>
    public IEnumerable<CameraCalibration> For(string camera) => _entries.Where(c => c.Camera == camera);

    /// <summary>Puts <paramref name="calibration"/> in place of the one for the same camera and size, and writes the file (beside, then moved over).</summary>
    /// <exception cref="IOException">The file cannot be written.</exception>
    public void Save(CameraCalibration calibration)
    {
        _entries.RemoveAll(c => c.Camera == calibration.Camera && c.Width == calibration.Width && c.Height == calibration.Height);
        _entries.Add(calibration);
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = Path + ".part";
        try
        {
            File.WriteAllText(temp, JsonSerializer.Serialize(new Content(_entries), Json));
            File.Move(temp, Path, overwrite: true);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
    }
}
