using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Drawing;

/// <summary>
/// Depth nudges that rlgl does not offer: the part of the depth range a pass maps its near and far
/// planes to, drawing a little nearer than that (a shift of the range, in steps of 2^-24, so the same
/// in a 24-bit window and in a 32-bit image, where depth is worked out in floats either way) and the
/// depth test's comparison. Without the GL entry points <see cref="Available"/> is false and callers
/// draw the old way.
/// </summary>
static unsafe class DepthOffset
{
    public const uint Always = 0x0207, LessOrEqual = 0x0203;
    const double Step = 1.0 / (1 << 24);
    static delegate* unmanaged<uint, void> _depthFunc;
    static delegate* unmanaged<double, double, void> _range;
    static bool _looked;
    static double _near, _far = 1.0;

    public static bool Available
    {
        get
        {
            if (!_looked)
            {
                _looked = true;
                try
                {
                    var lib = NativeLibrary.Load("raylib", typeof(RL.Raylib).Assembly, null);
                    nint Get(string name) => NativeLibrary.TryGetExport(lib, name, out var slot) ? *(nint*)slot : 0;
                    _depthFunc = (delegate* unmanaged<uint, void>)Get("glad_glDepthFunc");
                    _range = (delegate* unmanaged<double, double, void>)Get("glad_glDepthRange");
                }
                catch (DllNotFoundException) { }
            }
            return _depthFunc != null && _range != null;
        }
    }

    /// <summary>What is drawn next lies <paramref name="steps"/> × 2^-24 of depth nearer than the range set by <see cref="Range"/> puts it (0: not nudged).</summary>
    public static void Nearer(float steps)
    {
        RL.Rlgl.DrawRenderBatchActive();
        double shift = steps * Step;
        _range(Math.Max(0.0, _near - shift), _far - shift);
    }

    /// <summary>
    /// The part of the depth buffer's range that what is drawn next maps its near and far planes to
    /// (rlgl's own is 0 to 1): a pass kept to the far half and one after it kept to the near half need no depth clear between them.
    /// </summary>
    public static void Range(double near, double far)
    {
        RL.Rlgl.DrawRenderBatchActive();
        (_near, _far) = (near, far);
        _range(near, far);
    }

    /// <summary>The depth test's comparison for what is drawn next (rlgl's own is <see cref="LessOrEqual"/>).</summary>
    public static void Compare(uint func)
    {
        RL.Rlgl.DrawRenderBatchActive();
        _depthFunc(func);
    }
}
