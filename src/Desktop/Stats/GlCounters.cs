using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Stats;

/// <summary>
/// Counts draw calls, triangles and shader binds by putting counting functions in front of raylib's
/// OpenGL entry points (its loader keeps them in exported pointers), and fragments with an occlusion
/// query per frame. Installed once, after the window has opened, and only when frame statistics are asked for.
/// </summary>
public static unsafe class GlCounters
{
    const uint SamplesPassed = 0x8914, QueryResult = 0x8866, QueryResultAvailable = 0x8867, RendererName = 0x1F01;
    const uint Triangles = 0x0004, TriangleStrip = 0x0005, TriangleFan = 0x0006;
    const int Ring = 4;

    static delegate* unmanaged<uint, int, int, void> _drawArrays;
    static delegate* unmanaged<uint, int, uint, void*, void> _drawElements;
    static delegate* unmanaged<uint, void> _useProgram;
    static delegate* unmanaged<int, uint*, void> _genQueries;
    static delegate* unmanaged<uint, uint, void> _beginQuery;
    static delegate* unmanaged<uint, void> _endQuery;
    static delegate* unmanaged<uint, uint, uint*, void> _getQueryObject;

    public static long DrawCalls, TriangleCount, ProgramBinds;
    static readonly uint[] Queries = new uint[Ring];
    static readonly long[] QueryFrame = new long[Ring];
    static bool _installed, _queries;

    public static bool Installed => _installed;

    /// <summary>The OpenGL renderer's name (for example "llvmpipe (LLVM 19.1.7, 256 bits)"), or null before the window opens.</summary>
    public static string? RendererString()
    {
        var lib = Library();
        if (lib == 0 || !NativeLibrary.TryGetExport(lib, "glad_glGetString", out var slot)) return null;
        var getString = (delegate* unmanaged<uint, byte*>)*(nint*)slot;
        if (getString == null) return null;
        var s = getString(RendererName);
        return s == null ? null : Marshal.PtrToStringUTF8((nint)s);
    }

    /// <summary>Turns multisampled rasterising off (the window's buffer stays as it was made).</summary>
    public static void DisableMultisample()
    {
        var lib = Library();
        if (lib == 0 || !NativeLibrary.TryGetExport(lib, "glad_glDisable", out var slot)) return;
        var disable = (delegate* unmanaged<uint, void>)*(nint*)slot;
        if (disable != null) disable(0x809D);
    }

    static nint Library()
    {
        try { return NativeLibrary.Load("raylib", typeof(RL.Raylib).Assembly, null); }
        catch (DllNotFoundException) { return 0; }
    }

    /// <summary>Wraps the entry points; false when this raylib does not export its loader's pointers.</summary>
    public static bool Install()
    {
        if (_installed) return true;
        var lib = Library();
        if (lib == 0) return false;
        nint Slot(string name) => NativeLibrary.TryGetExport(lib, name, out var p) && *(nint*)p != 0 ? p : 0;
        nint arrays = Slot("glad_glDrawArrays"), elements = Slot("glad_glDrawElements"), program = Slot("glad_glUseProgram");
        if (arrays == 0 || elements == 0 || program == 0) return false;
        _drawArrays = (delegate* unmanaged<uint, int, int, void>)*(nint*)arrays;
        _drawElements = (delegate* unmanaged<uint, int, uint, void*, void>)*(nint*)elements;
        _useProgram = (delegate* unmanaged<uint, void>)*(nint*)program;
        *(nint*)arrays = (nint)(delegate* unmanaged<uint, int, int, void>)&DrawArrays;
        *(nint*)elements = (nint)(delegate* unmanaged<uint, int, uint, void*, void>)&DrawElements;
        *(nint*)program = (nint)(delegate* unmanaged<uint, void>)&UseProgram;

        nint gen = Slot("glad_glGenQueries"), begin = Slot("glad_glBeginQuery"), end = Slot("glad_glEndQuery"), get = Slot("glad_glGetQueryObjectuiv");
        if (gen != 0 && begin != 0 && end != 0 && get != 0)
        {
            _genQueries = (delegate* unmanaged<int, uint*, void>)*(nint*)gen;
            _beginQuery = (delegate* unmanaged<uint, uint, void>)*(nint*)begin;
            _endQuery = (delegate* unmanaged<uint, void>)*(nint*)end;
            _getQueryObject = (delegate* unmanaged<uint, uint, uint*, void>)*(nint*)get;
            fixed (uint* q = Queries) _genQueries(Ring, q);
            _queries = Queries[0] != 0;
            Array.Fill(QueryFrame, -1);
        }
        _installed = true;
        return true;
    }

    static long Triangulated(uint mode, int count) => mode switch
    {
        Triangles => count / 3,
        TriangleStrip or TriangleFan => Math.Max(0, count - 2),
        _ => 0,
    };

    [UnmanagedCallersOnly]
    static void DrawArrays(uint mode, int first, int count)
    {
        DrawCalls++;
        TriangleCount += Triangulated(mode, count);
        _drawArrays(mode, first, count);
    }

    [UnmanagedCallersOnly]
    static void DrawElements(uint mode, int count, uint type, void* indices)
    {
        DrawCalls++;
        TriangleCount += Triangulated(mode, count);
        _drawElements(mode, count, type, indices);
    }

    [UnmanagedCallersOnly]
    static void UseProgram(uint program)
    {
        ProgramBinds++;
        _useProgram(program);
    }

    /// <summary>Starts counting the fragments of frame <paramref name="frame"/>.</summary>
    public static void BeginFrame(long frame)
    {
        if (!_queries) return;
        int slot = (int)(frame % Ring);
        QueryFrame[slot] = frame;
        _beginQuery(SamplesPassed, Queries[slot]);
    }

    public static void EndFrame()
    {
        if (_queries) _endQuery(SamplesPassed);
    }

    /// <summary>Waits for every count still in the ring (at exit): (frame, count) pairs, frame −1 for empty slots.</summary>
    public static (long Frame, long Fragments) TakePending(int slot)
    {
        if (!_queries || slot < 0 || slot >= Ring || QueryFrame[slot] < 0) return (-1, 0);
        uint count = 0;
        _getQueryObject(Queries[slot], QueryResult, &count);
        long frame = QueryFrame[slot];
        QueryFrame[slot] = -1;
        return (frame, count);
    }

    public const int Slots = Ring;

    /// <summary>The fragments of an earlier frame whose count is ready: (frame, count), or frame −1.</summary>
    public static (long Frame, long Fragments) TakeFinished(long current)
    {
        if (!_queries) return (-1, 0);
        // The oldest frame in the ring, so that reading it seldom waits for the rasteriser.
        int slot = (int)((current + 1) % Ring);
        long frame = QueryFrame[slot];
        if (frame < 0 || frame == current) return (-1, 0);
        uint ready = 0, count = 0;
        _getQueryObject(Queries[slot], QueryResultAvailable, &ready);
        if (ready == 0) return (-1, 0);
        _getQueryObject(Queries[slot], QueryResult, &count);
        QueryFrame[slot] = -1;
        return (frame, count);
    }
}
