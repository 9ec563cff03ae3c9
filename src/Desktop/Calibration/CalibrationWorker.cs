using OpenCvSharp;
using Uwolnij.Desktop.Ar;
using Uwolnij.Vision;

namespace Uwolnij.Desktop.Calibration;

/// <summary>Where a calibration run stands, for the window: the last picture looked at and what was found in it.</summary>
public sealed class CalibrationState
{
    public required long Sequence { get; init; }
    /// <summary>The picture as RGBA, row 0 at the top; undistorted once the calibration is done.</summary>
    public required uint[] Pixels { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    /// <summary>Recording frame of the picture; -1 for a live camera.</summary>
    public long FrameIndex { get; init; } = -1;
    /// <summary>The inner corners found in this picture (before it was undistorted), or null.</summary>
    public Point2f[]? Corners { get; init; }
    public ViewVerdict? Verdict { get; init; }
    public int Views { get; init; }
    public int GoalViews { get; init; }
    public double Coverage { get; init; }
    public double GoalCoverage { get; init; }
    /// <summary>Coverage grid, row by row: which cells a view has touched.</summary>
    public required bool[] Covered { get; init; }
    public int GridColumns { get; init; }
    public int GridRows { get; init; }
    /// <summary>The outlines of the views taken so far.</summary>
    public IReadOnlyList<Point2f[]> ViewOutlines { get; init; } = [];
    public CameraCalibration? Result { get; init; }
    public string? SavedTo { get; init; }
    /// <summary>Why no calibration came out, or why it could not be saved.</summary>
    public string? Failure { get; init; }
    public bool Finished => Result is not null || Failure is not null;
}

/// <summary>
/// Calibrates a camera on a thread of its own: reads pictures from its <see cref="PictureSource"/>
/// (a live camera as fast as it gives them; a recording frame by frame, none skipped, up to the
/// frame the window asks for), finds the chessboard, collects views, calibrates once there are
/// enough (or when a recording ends with enough), and saves the result to the calibration file.
/// </summary>
public sealed class CalibrationWorker : IDisposable
{
    readonly PictureSource _source;
    readonly Chessboard _board;
    readonly string _camera;
    readonly string _file;
    readonly CalibrationGoal _goal;
    readonly Thread _thread;
    readonly AutoResetEvent _wake = new(false);
    volatile bool _stop;
    long _requested = -1;
    long _done = -1;
    long _sequence;
    CalibrationState? _state;

    /// <param name="camera">The name the calibration is saved under (<see cref="SavedCalibrations.CameraKey"/>).</param>
    /// <param name="file">The calibration file to add it to.</param>
    public CalibrationWorker(PictureSource source, Chessboard board, string camera, string file, CalibrationGoal? goal = null)
    {
        _source = source;
        _board = board;
        _camera = camera;
        _file = file;
        _goal = goal ?? new CalibrationGoal();
        _thread = new Thread(Run) { IsBackground = true, Name = "camera calibration" };
        _thread.Start();
    }

    public string Camera => _camera;

    /// <summary>The newest state, or null before the first picture.</summary>
    public CalibrationState? State => Volatile.Read(ref _state);

    /// <summary>The last recording frame looked at.</summary>
    public long Done => Interlocked.Read(ref _done);

    /// <summary>Asks for the recording's frames up to <paramref name="index"/>; the worker looks at each in turn.</summary>
    public void Request(long index)
    {
        long before = Interlocked.Exchange(ref _requested, Math.Max(index, Interlocked.Read(ref _requested)));
        if (before < index) _wake.Set();
    }

    /// <summary>Waits until frame <paramref name="index"/> has been looked at, the run has finished, or the time is up.</summary>
    public bool WaitFor(long index, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (Done < index && !(State?.Finished ?? false) && _thread.IsAlive)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    void Run()
    {
        CalibrationViews? views = null;
        CameraCalibration? result = null;
        string? failure = null, savedTo = null;
        Mat? undistortX = null, undistortY = null;
        Mat? last = null;
        long lastIndex = -1;
        try
        {
            while (!_stop)
            {
                Mat? frame;
                long index = -1;
                bool live = _source.FramesPerSecond is null;
                if (live)
                {
                    frame = _source.Read(0);
                    if (frame is null) { Thread.Sleep(20); continue; }
                }
                else
                {
                    long next = Done + 1;
                    if (result is not null || failure is not null || next > Interlocked.Read(ref _requested)) { _wake.WaitOne(100); continue; }
                    if (_source.IsPastEnd(next) || (frame = _source.Read(next)) is null || _source.IsPastEnd(next))
                    {
                        // The recording has ended: calibrate with what there is.
                        if (views is null || !views.CanCalibrate)
                            failure = $"za mało widoków szachownicy w nagraniu: {views?.Views.Count ?? 0}, potrzeba co najmniej {_goal.MinViews}";
                        else (result, savedTo, failure) = Finish(views);
                        if (last is not null && views is not null) Publish(last, lastIndex, null, null, views, result, savedTo, failure, ref undistortX, ref undistortY);
                        Interlocked.Exchange(ref _done, next);
                        continue;
                    }
                    index = next;
                }

                using (frame)
                {
                    views ??= new CalibrationViews(_board, frame.Size(), requireStill: _source is not FolderSource, _goal);
                    Point2f[]? corners = null;
                    ViewVerdict? verdict = null;
                    if (result is null && failure is null)
                    {
                        if (frame.Size() != views.ImageSize)
                            failure = $"obraz zmienił rozmiar z {views.ImageSize.Width} × {views.ImageSize.Height} na {frame.Cols} × {frame.Rows}";
                        else
                        {
                            corners = _board.FindCorners(frame);
                            verdict = views.Offer(corners);
                            if (views.Enough) (result, savedTo, failure) = Finish(views);
                        }
                    }
                    Publish(frame, index, corners, verdict, views, result, savedTo, failure, ref undistortX, ref undistortY);
                    last?.Dispose();
                    last = frame.Clone();
                    lastIndex = index;
                }
                if (index >= 0) Interlocked.Exchange(ref _done, index);
            }
        }
        catch (Exception e) when (e is OpenCVException or IOException)
        {
            Volatile.Write(ref _state, Copy(State ?? Empty(), e.Message));
        }
        finally
        {
            last?.Dispose();
            undistortX?.Dispose();
            undistortY?.Dispose();
        }
    }

    CalibrationState Empty() => new() { Sequence = ++_sequence, Pixels = [], Width = 0, Height = 0, Covered = [] };

    CalibrationState Copy(CalibrationState s, string failure) => new()
    {
        Sequence = ++_sequence, Pixels = s.Pixels, Width = s.Width, Height = s.Height, FrameIndex = s.FrameIndex,
        Views = s.Views, GoalViews = s.GoalViews, Coverage = s.Coverage, GoalCoverage = s.GoalCoverage,
        Covered = s.Covered, GridColumns = s.GridColumns, GridRows = s.GridRows, ViewOutlines = s.ViewOutlines,
        Result = s.Result, SavedTo = s.SavedTo, Failure = failure,
    };

    (CameraCalibration? Result, string? SavedTo, string? Failure) Finish(CalibrationViews views)
    {
        var result = views.Calibrate(_camera);
        try
        {
            var file = CalibrationFile.Load(_file);
            file.Save(result);
            return (result, _file, null);
        }
        catch (IOException e)
        {
            return (result, null, $"nie można zapisać kalibracji w '{_file}': {e.Message}");
        }
    }

    void Publish(Mat frame, long index, Point2f[]? corners, ViewVerdict? verdict, CalibrationViews views,
        CameraCalibration? result, string? savedTo, string? failure, ref Mat? mapX, ref Mat? mapY)
    {
        Mat shown = frame;
        using var undistorted = new Mat();
        if (result is not null && frame.Size() == views.ImageSize)
        {
            // Once calibrated the picture is shown as the pinhole camera sees it: straight edges come out straight.
            if (mapX is null || mapY is null) (mapX, mapY) = result.UndistortionMaps(frame.Cols, frame.Rows, centred: false);
            Cv2.Remap(frame, undistorted, mapX, mapY, InterpolationFlags.Linear);
            shown = undistorted;
        }
        var (pixels, w, h) = TrackingWorker.Crop(shown, shown.Cols / (float)shown.Rows);
        var g = views.Goal;
        var covered = new bool[g.GridColumns * g.GridRows];
        for (int r = 0; r < g.GridRows; r++)
            for (int c = 0; c < g.GridColumns; c++)
                covered[r * g.GridColumns + c] = views.IsCovered(c, r);
        Volatile.Write(ref _state, new CalibrationState
        {
            Sequence = ++_sequence,
            Pixels = pixels,
            Width = w,
            Height = h,
            FrameIndex = index,
            Corners = corners,
            Verdict = verdict,
            Views = views.Views.Count,
            GoalViews = g.Views,
            Coverage = views.Coverage,
            GoalCoverage = g.Coverage,
            Covered = covered,
            GridColumns = g.GridColumns,
            GridRows = g.GridRows,
            ViewOutlines = views.Views.Select(views.Outline).ToList(),
            Result = result,
            SavedTo = savedTo,
            Failure = failure,
        });
    }

    public void Dispose()
    {
        _stop = true;
        _wake.Set();
        _thread.Join(TimeSpan.FromSeconds(5));
        _wake.Dispose();
    }
}
