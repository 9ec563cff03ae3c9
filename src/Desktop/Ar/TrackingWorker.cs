using System.Diagnostics;
using OpenCvSharp;
using Uwolnij.Desktop.Calibration;
using Uwolnij.Game.Platform;
using Uwolnij.Vision;

namespace Uwolnij.Desktop.Ar;

/// <summary>A picture's width and height in pixels.</summary>
public sealed record SourceSize(int Width, int Height);

/// <summary>One tracked camera picture: what the tracker saw in it and, for a real camera, its pixels for the feed.</summary>
public sealed class TrackingResult
{
    public required long Sequence { get; init; }
    public required IReadOnlyList<TargetSighting> Sightings { get; init; }
    /// <summary>RGBA pixels cropped to the screen's shape, row 0 at the top; null when the feed is drawn elsewhere.</summary>
    public uint[]? Feed { get; init; }
    public int FeedWidth { get; init; }
    public int FeedHeight { get; init; }
    /// <summary>The simulated pose the picture this result is about was seen from, when the caller gave one.</summary>
    public ArPose? Tag { get; init; }
}

/// <summary>
/// Runs the tracker on a thread of its own so the window's frame rate holds: it takes the newest
/// picture (read from its <see cref="PictureSource"/>, or handed over with <see cref="Post"/>),
/// tracks it, and leaves the result for the main thread to pick up with <see cref="TakeResult"/>.
/// The main thread never waits for it; pictures that arrive while it is busy replace each other.
/// </summary>
public sealed class TrackingWorker : IDisposable
{
    /// <summary>Frames are tracked at most this wide or high; the tracker is tuned for 640 × 480.</summary>
    public const int TrackSize = 640;

    readonly Func<TargetTracker> _makeTracker;
    readonly PictureSource? _source;
    readonly CameraLens _lens;
    // The feed of a calibrated camera is undistorted to the centred pinhole that the game draws with.
    Mat? _mapX, _mapY;
    Size _mapSize;
    CameraCalibration? _mapFor;
    readonly Thread _thread;
    readonly AutoResetEvent _wake = new(false);
    volatile bool _stop;
    // The posted picture, handed over under _postLock: the worker copies it out as it takes it up.
    readonly Lock _postLock = new();
    uint[]? _postedPixels;
    int _postedWidth, _postedHeight;
    ArPose? _postedTag;
    volatile bool _hasPosted;
    TrackingResult? _result;
    long _requested = -1;
    long _sequence;
    // Tracked frames per second, a running average over about a second.
    double _fps;
    long _lastDone;

    /// <param name="makeTracker">Builds the tracker; called on the worker's thread, as learning the pictures takes a moment.</param>
    /// <param name="source">Where pictures come from; null when they are posted.</param>
    /// <param name="lens">The camera's intrinsics: its calibration, or a guessed field of view.</param>
    public TrackingWorker(Func<TargetTracker> makeTracker, PictureSource? source, CameraLens lens)
    {
        _makeTracker = makeTracker;
        _source = source;
        _lens = lens;
        _thread = new Thread(Run) { IsBackground = true, Name = "AR tracker" };
        _thread.Start();
    }

    IReadOnlyCollection<string>? _near;

    /// <summary>The posters standing near the player, when known: the tracker's full search looks for these alone.</summary>
    public IReadOnlyCollection<string>? Near
    {
        get => Volatile.Read(ref _near);
        set => Volatile.Write(ref _near, value);
    }

    /// <summary>Width over height of the feed that the screen shows; read by the worker for each picture.</summary>
    public float FeedAspect { get; set; } = 9f / 16f;

    /// <summary>Whether the worker is ready for a posted picture (the last one was taken up).</summary>
    public bool WantsPicture => !_hasPosted && Ready;

    volatile bool _ready;
    volatile string? _failure;

    /// <summary>The tracker is built and running.</summary>
    public bool Ready => _ready;

    /// <summary>Why the tracker stopped, when it did.</summary>
    public string? Failure => _failure;

    public double FramesPerSecond => Volatile.Read(ref _fps);

    SourceSize? _sourceSize;

    /// <summary>The size of the pictures as the source gives them, once one has been tracked.</summary>
    public SourceSize? PictureSize => Volatile.Read(ref _sourceSize);

    /// <summary>
    /// Hands a picture (RGBA, row 0 at the top) to the worker, replacing one not yet taken up; nothing
    /// is allocated. The worker reads <paramref name="rgba"/> after this returns, until it next
    /// wants a picture, so the caller leaves it alone until then (two pictures used in turn).
    /// </summary>
    public void Post(uint[] rgba, int width, int height, ArPose? tag = null)
    {
        lock (_postLock)
        {
            _postedPixels = rgba;
            _postedWidth = width;
            _postedHeight = height;
            _postedTag = tag;
            _hasPosted = true;
        }
        _wake.Set();
    }

    /// <summary>Takes up the posted picture, if any: what it was is copied out and the slot freed.</summary>
    bool TakePosted(out uint[] pixels, out int width, out int height, out ArPose? tag)
    {
        lock (_postLock)
        {
            pixels = _postedPixels!;
            width = _postedWidth;
            height = _postedHeight;
            tag = _postedTag;
            bool had = _hasPosted;
            _postedPixels = null;
            _postedTag = null;
            _hasPosted = false;
            return had;
        }
    }

    /// <summary>Asks for the recording's frame <paramref name="index"/>; the worker reads it when it is free.</summary>
    public void Request(long index)
    {
        if (Interlocked.Exchange(ref _requested, index) != index) _wake.Set();
    }

    /// <summary>The newest result not taken yet, or null.</summary>
    public TrackingResult? TakeResult() => Interlocked.Exchange(ref _result, null);

    void Run()
    {
        TargetTracker tracker;
        try { tracker = _makeTracker(); }
        catch (Exception e) { _failure = e.Message; return; }
        using var follow = new FrameTracker(tracker);
        _ready = true;
        long done = -1;
        try
        {
            while (!_stop)
            {
                Mat? frame = null;
                ArPose? tag = null;
                bool withFeed = _source is not null;
                if (_source is null)
                {
                    if (!TakePosted(out var pixels, out int width, out int height, out tag)) { _wake.WaitOne(100); continue; }
                    frame = FromRgba(pixels, width, height);
                }
                else if (_source.FramesPerSecond is null) frame = _source.Read(0);
                else
                {
                    long want = Interlocked.Read(ref _requested);
                    if (want < 0 || want == done) { _wake.WaitOne(100); continue; }
                    frame = _source.Read(want);
                    done = want;
                }
                if (frame is null) { if (_source?.FramesPerSecond is null) Thread.Sleep(20); continue; }
                using (frame) Track(follow, frame, withFeed, tag);
            }
        }
        catch (Exception e) when (e is OpenCVException or IOException)
        {
            _failure = e.Message;
        }
        finally
        {
            tracker.Dispose();
            _mapX?.Dispose();
            _mapY?.Dispose();
        }
    }

    void Track(FrameTracker follow, Mat frame, bool withFeed, ArPose? tag)
    {
        uint[]? feed = null;
        int fw = 0, fh = 0;
        if (Volatile.Read(ref _sourceSize) is not { } known || known.Width != frame.Cols || known.Height != frame.Rows)
            Volatile.Write(ref _sourceSize, new SourceSize(frame.Cols, frame.Rows));
        if (withFeed)
        {
            using var undistorted = Undistorted(frame);
            (feed, fw, fh) = Crop(undistorted ?? frame, FeedAspect);
        }
        double s = Math.Min(1.0, TrackSize / (double)Math.Max(frame.Cols, frame.Rows));
        using var small = new Mat();
        if (s < 1) Cv2.Resize(frame, small, new Size((int)Math.Round(frame.Cols * s), (int)Math.Round(frame.Rows * s)), 0, 0, InterpolationFlags.Area);
        else frame.CopyTo(small);
        var k = _lens.For(frame.Cols, frame.Rows, small.Cols, small.Rows);
        follow.Near = Near;
        var seen = follow.Track(small, k);
        long now = Stopwatch.GetTimestamp();
        if (_lastDone != 0)
        {
            double dt = (now - _lastDone) / (double)Stopwatch.Frequency;
            double rate = dt > 0 ? 1 / dt : 0;
            Volatile.Write(ref _fps, _fps == 0 ? rate : _fps + (rate - _fps) * Math.Min(1, dt));
        }
        _lastDone = now;
        Volatile.Write(ref _result, new TrackingResult { Sequence = ++_sequence, Sightings = seen, Feed = feed, FeedWidth = fw, FeedHeight = fh, Tag = tag });
    }

    /// <summary>The picture as the centred pinhole sees it, when the camera is calibrated for its size; else null.</summary>
    Mat? Undistorted(Mat frame)
    {
        if (_lens.CalibrationFor(frame.Cols, frame.Rows) is not { } c) return null;
        if (_mapX is null || _mapY is null || _mapFor != c || _mapSize != frame.Size())
        {
            _mapX?.Dispose();
            _mapY?.Dispose();
            (_mapX, _mapY) = c.UndistortionMaps(frame.Cols, frame.Rows, centred: true);
            _mapFor = c;
            _mapSize = frame.Size();
        }
        var m = new Mat();
        Cv2.Remap(frame, m, _mapX, _mapY, InterpolationFlags.Linear);
        return m;
    }

    static unsafe Mat FromRgba(uint[] pixels, int width, int height)
    {
        var bgr = new Mat();
        fixed (uint* p = pixels)
        {
            using var rgba = Mat.FromPixelData(height, width, MatType.CV_8UC4, (IntPtr)p);
            Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
        }
        return bgr;
    }

    /// <summary>The middle of <paramref name="frame"/> with the screen's shape, as RGBA pixels.</summary>
    public static unsafe (uint[] Pixels, int Width, int Height) Crop(Mat frame, float aspect)
    {
        int w = frame.Cols, h = frame.Rows;
        if (aspect <= 0) aspect = w / (float)h;
        int cw = w, ch = h;
        if (w / (float)h > aspect) cw = Math.Max(1, (int)Math.Round(h * aspect));
        else ch = Math.Max(1, (int)Math.Round(w / aspect));
        using var roi = new Mat(frame, new Rect((w - cw) / 2, (h - ch) / 2, cw, ch));
        var pixels = new uint[cw * ch];
        fixed (uint* p = pixels)
        {
            using var rgba = Mat.FromPixelData(ch, cw, MatType.CV_8UC4, (IntPtr)p);
            Cv2.CvtColor(roi, rgba, ColorConversionCodes.BGR2RGBA);
        }
        return (pixels, cw, ch);
    }

    public void Dispose()
    {
        _stop = true;
        _wake.Set();
        _thread.Join(TimeSpan.FromSeconds(5));
        _wake.Dispose();
    }
}
