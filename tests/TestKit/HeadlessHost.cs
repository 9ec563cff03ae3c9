using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.TestKit;

/// <summary>
/// Runs a <see cref="Runtime"/> without a window: frames of a fixed length, scripted pointer and
/// keyboard. Any exception thrown by a component or task fails the test at the next step.
/// </summary>
public sealed class HeadlessHost
{
    readonly List<(string Where, Exception Error)> _errors = new();

    public HeadlessHost(float frameSeconds = 1f / 60f)
    {
        FrameSeconds = frameSeconds;
        Runtime = new Runtime(Log);
        Runtime.ExceptionReported += (where, e) => _errors.Add((where, e));
    }

    public Runtime Runtime { get; }
    public RecordingLog Log { get; } = new();
    public float FrameSeconds { get; set; }
    public Clock Clock => Runtime.Clock;
    public InputState Input => Runtime.Input;

    /// <summary>When false, component exceptions are collected in <see cref="Errors"/> instead of failing the step.</summary>
    public bool FailOnComponentErrors { get; set; } = true;
    public IReadOnlyList<(string Where, Exception Error)> Errors => _errors;

    /// <summary>
    /// Registers a scene built by <paramref name="build"/> and loads it: at once as the first scene,
    /// otherwise by stepping the frame at whose end it replaces the current one.
    /// </summary>
    public Scene Start(Action<Scene> build, string name = "Test")
    {
        Runtime.RegisterScene(name, build);
        return Load(name);
    }

    /// <summary>Loads a registered scene and returns it once it is the active one.</summary>
    public Scene Load(string name)
    {
        bool first = Runtime.ActiveScene is null;
        Runtime.LoadScene(name);
        if (first) ThrowIfFailed(); else Step();
        return Runtime.ActiveScene!;
    }

    /// <summary>Forgets the collected component errors.</summary>
    public void ClearErrors() => _errors.Clear();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(FrameSeconds);
            ThrowIfFailed();
        }
    }

    /// <summary>
    /// Bytes this thread allocated while stepping <paramref name="frames"/> frames (each step also
    /// runs <paramref name="beforeEach"/>, which must not allocate either). Deterministic, unlike timing.
    /// </summary>
    public long BytesAllocatedBy(int frames, Action? beforeEach = null)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            beforeEach?.Invoke();
            Runtime.Step(FrameSeconds);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        ThrowIfFailed();
        return bytes;
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f));

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 6000, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        if (!condition()) throw new TimeoutException($"Condition not met after {maxFrames} frames{(what is null ? "" : ": " + what)}.");
    }

    /// <summary>Steps frames while waiting in real time for something outside the runtime (a server answer).</summary>
    public void StepUntilReal(Func<bool> condition, TimeSpan timeout, string? what = null)
    {
        var end = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"Condition not met within {timeout}{(what is null ? "" : ": " + what)}.");
            Step();
            Thread.Sleep(1);
        }
    }

    #region Pointer, in reference-layout pixels with the origin at the top left (as on a screenshot)
    public Vector2 ToScreen(float x, float y)
    {
        var s = Runtime.Screen;
        float k = s.Width / 1080f;
        return new Vector2(x * k, s.Height - y * k);
    }

    public void PointerTo(float x, float y) => Input.MovePointer(ToScreen(x, y));

    /// <summary>Press in one frame, release in the next.</summary>
    public void Tap(float x, float y)
    {
        PointerTo(x, y);
        Input.PressPointer();
        Step();
        Input.ReleasePointer();
        Step();
    }

    /// <summary>Press at the start, move in <paramref name="steps"/> frames to the end, release.</summary>
    public void Drag(float x1, float y1, float x2, float y2, int steps = 10)
    {
        PointerTo(x1, y1);
        Input.PressPointer();
        Step();
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps;
            PointerTo(x1 + (x2 - x1) * t, y1 + (y2 - y1) * t);
            Step();
        }
        Input.ReleasePointer();
        Step();
    }

    public void Type(string text)
    {
        Input.TypeText(text);
        Step();
    }

    public void Press(Key key)
    {
        Input.PressKey(key);
        Step();
    }
    #endregion

    void ThrowIfFailed()
    {
        if (!FailOnComponentErrors || _errors.Count == 0) return;
        var (where, error) = _errors[0];
        _errors.Clear();
        throw new ComponentFailedException(where, error);
    }
}

public sealed class ComponentFailedException(string where, Exception inner)
    : Exception($"{where}: {inner.Message}", inner);

/// <summary>Keeps every log line for assertions.</summary>
public sealed class RecordingLog : ILogSink
{
    readonly List<(LogLevel Level, string Message)> _lines = new();
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;
    public bool Echo { get; set; }

    public void Write(LogLevel level, string message, Exception? exception = null)
    {
        var text = exception is null ? message : $"{message}: {exception.Message}";
        lock (_lines) _lines.Add((level, text));
        if (Echo) Console.Error.WriteLine($"[{level}] {text}");
    }
}
