using OpenCvSharp;

namespace Uwolnij.Desktop.Ar;

/// <summary>A source of camera pictures for the tracker, opened from a <c>--camera</c> value.</summary>
public abstract class PictureSource : IDisposable
{
    /// <summary>What the panel shows as the source.</summary>
    public abstract string Description { get; }

    /// <summary>Frames per second of a recording; null for a live camera, which is read as fast as it gives frames.</summary>
    public abstract double? FramesPerSecond { get; }

    /// <summary>
    /// A picture (BGR) the caller owns: the frame at <paramref name="index"/> of a recording (its last
    /// frame past the end), or the live camera's next frame; null when none can be had.
    /// </summary>
    public abstract Mat? Read(long index);

    /// <summary>Whether a recording has no frame <paramref name="index"/> (known once it has been read that far); a live camera never ends.</summary>
    public virtual bool IsPastEnd(long index) => false;

    public virtual void Dispose() { }

    /// <summary>Opens <c>video:FILE</c> (a video file or a folder of pictures) or <c>device:PATH</c>.</summary>
    /// <exception cref="IOException">The file, folder or device cannot be opened; the message says why.</exception>
    public static PictureSource Open(string spec)
    {
        if (spec.StartsWith("video:", StringComparison.Ordinal))
        {
            string path = spec["video:".Length..];
            if (Directory.Exists(path)) return new FolderSource(path);
            if (!File.Exists(path)) throw new IOException($"no file or folder '{path}'");
            return new VideoFileSource(path);
        }
        if (spec.StartsWith("device:", StringComparison.Ordinal)) return new DeviceSource(spec["device:".Length..]);
        throw new IOException($"unknown camera source '{spec}'");
    }
}

/// <summary>Pictures in a folder, in the order of their names, played at <see cref="FramesPerSecond"/>.</summary>
public sealed class FolderSource : PictureSource
{
    static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".bmp"];
    readonly string[] _files;
    readonly string _folder;

    public FolderSource(string folder, double framesPerSecond = 30)
    {
        _folder = folder;
        _files = Directory.GetFiles(folder)
            .Where(f => Extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .Order(StringComparer.Ordinal).ToArray();
        if (_files.Length == 0) throw new IOException($"no pictures (png, jpg, bmp) in '{folder}'");
        FramesPerSecond = framesPerSecond;
    }

    public override string Description => $"klatki: {Path.GetFileName(Path.TrimEndingDirectorySeparator(_folder))} ({_files.Length})";
    public override double? FramesPerSecond { get; }
    public int Count => _files.Length;

    public override bool IsPastEnd(long index) => index >= _files.Length;

    public override Mat? Read(long index)
    {
        var m = Cv2.ImRead(_files[Math.Clamp(index, 0, _files.Length - 1)], ImreadModes.Color);
        if (!m.Empty()) return m;
        m.Dispose();
        return null;
    }
}

/// <summary>A video file read by OpenCV, frame by frame; a frame behind the last one read reopens it.</summary>
public sealed class VideoFileSource : PictureSource
{
    readonly string _path;
    VideoCapture _capture;
    long _next;
    Mat? _last;
    bool _ended;

    public VideoFileSource(string path)
    {
        _path = path;
        _capture = OpenCapture(path);
        double fps = _capture.Get(VideoCaptureProperties.Fps);
        FramesPerSecond = fps is > 0 and < 1000 ? fps : 25;
    }

    static VideoCapture OpenCapture(string path)
    {
        var c = new VideoCapture(path);
        if (c.IsOpened()) return c;
        c.Dispose();
        throw new IOException($"OpenCV cannot read the video '{path}'");
    }

    public override string Description => $"wideo: {Path.GetFileName(_path)}";
    public override double? FramesPerSecond { get; }

    public override Mat? Read(long index)
    {
        if (index < _next - 1)
        {
            _capture.Dispose();
            _capture = OpenCapture(_path);
            _next = 0;
            _ended = false;
            _last?.Dispose();
            _last = null;
        }
        while (_next <= index)
        {
            var m = new Mat();
            if (!_capture.Read(m) || m.Empty()) { m.Dispose(); _ended = true; break; }
            _last?.Dispose();
            _last = m;
            _next++;
        }
        return _last?.Clone();
    }

    public override bool IsPastEnd(long index) => _ended && index >= _next;

    public override void Dispose()
    {
        _capture.Dispose();
        _last?.Dispose();
    }
}

/// <summary>A webcam through Video4Linux, e.g. /dev/video0.</summary>
public sealed class DeviceSource : PictureSource
{
    readonly string _path;
    readonly VideoCapture _capture;

    public DeviceSource(string path)
    {
        _path = path;
        if (!File.Exists(path)) throw new IOException($"no device '{path}'");
        _capture = new VideoCapture(path, VideoCaptureAPIs.V4L2);
        if (!_capture.IsOpened())
        {
            _capture.Dispose();
            throw new IOException($"the device '{path}' cannot be opened as a camera");
        }
        _capture.Set(VideoCaptureProperties.FrameWidth, 640);
        _capture.Set(VideoCaptureProperties.FrameHeight, 480);
    }

    public override string Description => $"kamera: {_path}";
    public override double? FramesPerSecond => null;

    public override Mat? Read(long index)
    {
        var m = new Mat();
        if (_capture.Read(m) && !m.Empty()) return m;
        m.Dispose();
        return null;
    }

    public override void Dispose() => _capture.Dispose();
}
