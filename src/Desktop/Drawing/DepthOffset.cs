using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Drawing;

/// <summary>
/// Depth nudges that rlgl does not offer: a polygon offset (in units of the depth buffer's
/// resolution, negative is nearer) and the depth test's comparison. Without the GL entry points
/// <see cref="Available"/> is false and callers draw the old way.
/// </summary>
static unsafe class DepthOffset
{
    const uint PolygonOffsetFill = 0x8037;
    public const uint Always = 0x0207, LessOrEqual = 0x0203;
    static delegate* unmanaged<float, float, void> _offset;
    static delegate* unmanaged<uint, void> _enable, _disable, _depthFunc;
    static delegate* unmanaged<double, double, void> _range;
    static bool _looked;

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
                    _offset = (delegate* unmanaged<float, float, void>)Get("glad_glPolygonOffset");
                    _enable = (delegate* unmanaged<uint, void>)Get("glad_glEnable");
                    _disable = (delegate* unmanaged<uint, void>)Get("glad_glDisable");
                    _depthFunc = (delegate* unmanaged<uint, void>)Get("glad_glDepthFunc");
                    _range = (delegate* unmanaged<double, double, void>)Get("glad_glDepthRange");
                }
                catch (DllNotFoundException) { }
            }
            return _offset != null && _enable != null && _disable != null && _depthFunc != null && _range != null;
        }
    }

    /// <summary>What is drawn next lies <paramref name="units"/> of depth resolution nearer (0: no offset).</summary>
    public static void Nearer(float units)
    {
        RL.Rlgl.DrawRenderBatchActive();
        if (units == 0f) _disable(PolygonOffsetFill);
        else
        {
            _offset(0f, -units);
            _enable(PolygonOffsetFill);
        }
    }

    /// <summary>
    /// The part of the depth buffer's range that what is drawn next maps its near and far planes to
    /// (rlgl's own is 0 to 1): a pass kept to the far half and one after it kept to the near half need no depth clear between them.
    /// </summary>
    public static void Range(double near, double far)
    {
        RL.Rlgl.DrawRenderBatchActive();
        _range(near, far);
    }

    /// <summary>The depth test's comparison for what is drawn next (rlgl's own is <see cref="LessOrEqual"/>).</summary>
    public static void Compare(uint func)
    {
        RL.Rlgl.DrawRenderBatchActive();
        _depthFunc(func);
    }
}
