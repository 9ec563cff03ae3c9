using System.Diagnostics;
using System.Text.Json;

namespace Uwolnij.Desktop.Stats;

/// <summary>
/// The window's frame statistics (<c>--stats FILE</c>): frame rate, frame time p50/p99, bytes the main
/// thread allocated and collections per frame, draw calls, triangles, shader binds and fragments per
/// frame, written as JSON when the program ends. Frames before <c>--stats-from</c> are not counted, nor
/// what an input script itself allocates (it stands in for the player's hand).
/// Recording allocates nothing per frame.
/// </summary>
public sealed class FrameStats
{
    const int MaxFrames = 1 << 18;

    readonly string _path;
    readonly long _from;
    readonly float[] _frameMs = new float[MaxFrames];
    readonly long[] _bytes = new long[MaxFrames];
    readonly Stopwatch _clock = new();
    int _count;
    long _lastTicks = -1, _startBytes, _startDraws, _startTriangles, _startBinds;
    long _fragments, _fragmentFrames;
    readonly int[] _startCollections = new int[3];
    long _lastBytes, _notCounted, _panelTotal, _panelTicks, _panelRecordTicks, _viewportKept;
    bool _counting;
    double _startSeconds;

    /// <summary>The parts of a frame that are timed on their own: up to each mark from the one before.</summary>
    public enum Phase { Input, Update, Draw, Present }

    readonly double[] _phaseMs = new double[4];
    readonly long[] _phaseBytes = new long[4];
    long _markTicks, _markBytes, _markNotCounted;

    /// <summary>Ends the timing of <paramref name="phase"/> (started at the previous mark or the frame's start).</summary>
    public void Mark(Phase phase)
    {
        long now = _clock.ElapsedTicks;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (_counting)
        {
            _phaseMs[(int)phase] += (now - _markTicks) * 1000.0 / Stopwatch.Frequency;
            _phaseBytes[(int)phase] += bytes - _markBytes - _markNotCounted;
        }
        _markTicks = now;
        _markBytes = bytes;
        _markNotCounted = 0;
    }

    public FrameStats(string path, long from)
    {
        _path = path;
        _from = Math.Max(1, from);
    }

    public string? Renderer { get; set; }
    public bool Msaa { get; set; }
    public string? Scene { get; set; }

    /// <summary>Called at the start of every frame, before input.</summary>
    public void BeginFrame(long frame)
    {
        if (!_clock.IsRunning) _clock.Start();
        long now = _clock.ElapsedTicks;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (_counting && _lastTicks >= 0 && _count < MaxFrames)
        {
            _frameMs[_count] = (float)((now - _lastTicks) * 1000.0 / Stopwatch.Frequency);
            _bytes[_count] = bytes - _lastBytes - _notCounted;
            _count++;
        }
        if (!_counting && frame >= _from)
        {
            _counting = true;
            _startSeconds = _clock.Elapsed.TotalSeconds;
            _startBytes = bytes;
            for (int g = 0; g < 3; g++) _startCollections[g] = GC.CollectionCount(g);
            _startDraws = GlCounters.DrawCalls;
            _startTriangles = GlCounters.TriangleCount;
            _startBinds = GlCounters.ProgramBinds;
        }
        _lastTicks = now;
        _markTicks = now;
        _markBytes = bytes;
        _markNotCounted = 0;
        _lastBytes = bytes;
        _notCounted = 0;
    }

    /// <summary>
    /// Notes what the device panel allocated since <paramref name="since"/> (counted, and also given on
    /// its own) and the time it took since the timestamp <paramref name="startTicks"/>, of which
    /// <paramref name="recordTicks"/> went to recording it.
    /// </summary>
    public void Panel(long since, long startTicks, long recordTicks = 0)
    {
        if (!_counting) return;
        _panelRecordTicks += recordTicks;
        _panelTotal += GC.GetAllocatedBytesForCurrentThread() - since;
        _panelTicks += Stopwatch.GetTimestamp() - startTicks;
    }

    /// <summary>Notes a frame whose viewport was copied from its kept picture.</summary>
    public void ViewportKept()
    {
        if (_counting) _viewportKept++;
    }

    /// <summary>Leaves out what the main thread allocated since <paramref name="since"/> (an input script's own work).</summary>
    public void NotCounted(long since)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - since;
        _notCounted += bytes;
        _markNotCounted += bytes;
    }

    /// <summary>Called around the frame's drawing.</summary>
    public void BeginDrawing(long frame)
    {
        var (done, fragments) = GlCounters.TakeFinished(frame);
        if (done >= _from && _counting) { _fragments += fragments; _fragmentFrames++; }
        GlCounters.BeginFrame(frame);
    }

    public void EndDrawing()
    {
        // What is still batched is drawn inside the count.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        GlCounters.EndFrame();
    }

    /// <summary>Writes the figures of the counted frames.</summary>
    public void Write()
    {
        for (int slot = 0; slot < GlCounters.Slots; slot++)
        {
            var (done, fragments) = GlCounters.TakePending(slot);
            if (done >= _from && _counting) { _fragments += fragments; _fragmentFrames++; }
        }
        int n = _count;
        double seconds = _clock.Elapsed.TotalSeconds - _startSeconds;
        var times = _frameMs.AsSpan(0, n).ToArray();
        Array.Sort(times);
        double Pct(double p) => n == 0 ? 0 : times[Math.Clamp((int)Math.Ceiling(p * n) - 1, 0, n - 1)];
        long totalBytes = 0, maxBytes = 0, allocatingFrames = 0;
        for (int i = 0; i < n; i++)
        {
            totalBytes += _bytes[i];
            maxBytes = Math.Max(maxBytes, _bytes[i]);
            if (_bytes[i] > 0) allocatingFrames++;
        }
        double PerFrame(double v) => n == 0 ? 0 : v / n;

        var dir = Path.GetDirectoryName(Path.GetFullPath(_path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = File.Create(_path);
        using var w = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteNumber("frames", n);
        w.WriteNumber("fromFrame", _from);
        w.WriteNumber("seconds", Math.Round(seconds, 3));
        w.WriteNumber("fps", n == 0 || seconds <= 0 ? 0 : Math.Round(n / seconds, 2));
        w.WriteNumber("frameMsMean", n == 0 ? 0 : Math.Round(times.Average(), 3));
        w.WriteNumber("frameMsP50", Math.Round(Pct(0.50), 3));
        w.WriteNumber("frameMsP99", Math.Round(Pct(0.99), 3));
        w.WriteNumber("frameMsMax", n == 0 ? 0 : Math.Round(times[^1], 3));
        w.WriteNumber("inputMs", Math.Round(PerFrame(_phaseMs[0]), 3));
        w.WriteNumber("updateMs", Math.Round(PerFrame(_phaseMs[1]), 3));
        w.WriteNumber("drawMs", Math.Round(PerFrame(_phaseMs[2]), 3));
        w.WriteNumber("presentMs", Math.Round(PerFrame(_phaseMs[3]), 3));
        // Bytes a frame by the same parts (the device panel's share is in input and draw).
        w.WriteNumber("inputBytesPerFrame", Math.Round(PerFrame(_phaseBytes[0]), 1));
        w.WriteNumber("updateBytesPerFrame", Math.Round(PerFrame(_phaseBytes[1]), 1));
        w.WriteNumber("drawBytesPerFrame", Math.Round(PerFrame(_phaseBytes[2]), 1));
        w.WriteNumber("presentBytesPerFrame", Math.Round(PerFrame(_phaseBytes[3]), 1));
        w.WriteNumber("bytesPerFrame", Math.Round(PerFrame(totalBytes), 1));
        w.WriteNumber("panelBytesPerFrame", Math.Round(PerFrame(_panelTotal), 1));
        w.WriteNumber("panelMs", Math.Round(PerFrame(_panelTicks * 1000.0 / Stopwatch.Frequency), 3));
        w.WriteNumber("panelRecordMs", Math.Round(PerFrame(_panelRecordTicks * 1000.0 / Stopwatch.Frequency), 3));
        // The share of frames whose viewport was the kept picture of the frames before.
        w.WriteNumber("viewportKeptPerFrame", Math.Round(PerFrame(_viewportKept), 3));
        w.WriteNumber("bytesMaxFrame", maxBytes);
        w.WriteNumber("allocatingFrames", allocatingFrames);
        w.WriteNumber("gen0PerFrame", PerFrame(GC.CollectionCount(0) - _startCollections[0]));
        w.WriteNumber("gen1PerFrame", PerFrame(GC.CollectionCount(1) - _startCollections[1]));
        w.WriteNumber("gen2PerFrame", PerFrame(GC.CollectionCount(2) - _startCollections[2]));
        w.WriteBoolean("glCounted", GlCounters.Installed);
        w.WriteNumber("drawCallsPerFrame", Math.Round(PerFrame(GlCounters.DrawCalls - _startDraws), 1));
        w.WriteNumber("trianglesPerFrame", Math.Round(PerFrame(GlCounters.TriangleCount - _startTriangles), 1));
        w.WriteNumber("shaderBindsPerFrame", Math.Round(PerFrame(GlCounters.ProgramBinds - _startBinds), 1));
        w.WriteNumber("fragmentsPerFrame", _fragmentFrames == 0 ? 0 : Math.Round((double)_fragments / _fragmentFrames));
        w.WriteString("renderer", Renderer ?? "");
        w.WriteBoolean("msaa", Msaa);
        w.WriteString("scene", Scene ?? "");
        w.WriteEndObject();
    }
}
