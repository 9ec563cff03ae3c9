using System.Numerics;
using System.Runtime.InteropServices;
using Uwolnij.Desktop.Window;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Drawing;

/// <summary>
/// A 3D pass drawn straight into the window's phone viewport (no off-screen image to composite):
/// the GL viewport and scissor cut to it, a projection with its aspect, depth cleared inside it.
/// </summary>
static unsafe class ViewportPass
{
    const uint DepthBufferBit = 0x100, StencilBufferBit = 0x400, ColorBufferBit = 0x4000;
    static delegate* unmanaged<uint, void> _clear;
    static bool _looked;

    static void Clear(uint mask)
    {
        if (!_looked)
        {
            _looked = true;
            try
            {
                var lib = NativeLibrary.Load("raylib", typeof(RL.Raylib).Assembly, null);
                if (NativeLibrary.TryGetExport(lib, "glad_glClear", out var slot)) _clear = (delegate* unmanaged<uint, void>)*(nint*)slot;
            }
            catch (DllNotFoundException) { }
        }
        if (_clear != null) _clear(mask);
        else RL.Rlgl.ClearScreenBuffers();
    }

    /// <summary>
    /// Clears the whole window to <paramref name="colour"/>, with its depth (and stencil: a combined
    /// depth and stencil buffer clears at once only whole, depth alone is read back and written)
    /// unless <paramref name="depth"/> is false.
    /// </summary>
    public static void ClearWindow(RL.Color colour, bool depth = true)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        Clear(depth ? ColorBufferBit | DepthBufferBit | StencilBufferBit : ColorBufferBit);
    }

    /// <summary>Fills the viewport with <paramref name="colour"/> (a clear, not a drawn rectangle) and clears its depth.</summary>
    public static void ClearViewport(ViewportLayout layout, RL.Color colour)
    {
        var v = layout.Viewport;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.BeginScissorMode((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height);
        RL.Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        Clear(ColorBufferBit | DepthBufferBit);
        RL.Raylib.EndScissorMode();
    }

    /// <summary>Fills <paramref name="count"/> whole rows of the viewport from row <paramref name="first"/> (from its top) with <paramref name="colour"/>, depth left as it is.</summary>
    public static void FillRows(ViewportLayout layout, int first, int count, RL.Color colour)
    {
        var v = layout.Viewport;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.BeginScissorMode((int)v.X, (int)v.Y + first, (int)v.Width, count);
        RL.Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        Clear(ColorBufferBit);
        RL.Raylib.EndScissorMode();
    }

    /// <summary>
    /// Starts drawing <paramref name="camera"/>'s view into the viewport; <paramref name="clear"/>
    /// fills it first, otherwise only depth is cleared (not even that without <paramref name="clearDepth"/>: the window's clear left it clean).
    /// </summary>
    public static void Begin(ViewportLayout layout, RL.Camera3D camera, double near, double far, RL.Color? clear, bool clearDepth = true)
    {
        var v = layout.Viewport;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.BeginScissorMode((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height);
        if (clear is { } c) RL.Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        uint mask = (clear is null ? 0 : ColorBufferBit) | (clearDepth || clear is not null ? DepthBufferBit : 0);
        if (mask != 0) Clear(mask);
        int fbh = RL.Raylib.GetRenderHeight();
        RL.Rlgl.Viewport((int)v.X, fbh - (int)v.Y - (int)v.Height, (int)v.Width, (int)v.Height);
        double aspect = v.Width / Math.Max(1.0, v.Height);
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.LoadIdentity();
        if (camera.Projection == RL.CameraProjection.Perspective)
            RL.Rlgl.MultMatrixf(RL.Raymath.MatrixPerspective(camera.FovY * Math.PI / 180.0, aspect, near, far));
        else
        {
            double top = camera.FovY / 2.0, right = top * aspect;
            RL.Rlgl.MultMatrixf(RL.Raymath.MatrixOrtho(-right, right, -top, top, near, far));
        }
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.MultMatrixf(RL.Raymath.MatrixLookAt(camera.Position, camera.Target, camera.Up));
        RL.Rlgl.EnableDepthTest();
    }

    /// <summary>Ends the pass: back to the whole window's 2D drawing.</summary>
    public static void End()
    {
        RL.Raylib.EndMode3D();
        RL.Rlgl.Viewport(0, 0, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
        RL.Raylib.EndScissorMode();
    }

    /// <summary>Whether images may be copied into the window (not when it is multisampled).</summary>
    public static bool CopiesToWindow { get; set; }

    /// <summary>Copies <paramref name="image"/>, the viewport's size, into the viewport (no blending, no fragments).</summary>
    public static void CopyToViewport(RL.RenderTexture2D image, ViewportLayout layout)
    {
        var v = layout.Viewport;
        int w = (int)v.Width, h = (int)v.Height, x = (int)v.X;
        int y = RL.Raylib.GetRenderHeight() - (int)v.Y - h;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.BindFramebuffer(ReadFramebuffer, image.Id);
        RL.Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // rlgl passes these straight to glBlitFramebuffer: corners, not sizes.
        BlitFramebuffer(0, 0, Math.Min(w, image.Texture.Width), Math.Min(h, image.Texture.Height), x, y, x + Math.Min(w, image.Texture.Width), y + Math.Min(h, image.Texture.Height), (int)ColorBufferBit);
        RL.Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>Copies the viewport's pixels into <paramref name="image"/>, the viewport's size (no blending, no fragments).</summary>
    public static void CopyFromViewport(RL.RenderTexture2D image, ViewportLayout layout)
    {
        var v = layout.Viewport;
        int w = Math.Min((int)v.Width, image.Texture.Width), h = Math.Min((int)v.Height, image.Texture.Height), x = (int)v.X;
        int y = RL.Raylib.GetRenderHeight() - (int)v.Y - (int)v.Height;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        RL.Rlgl.BindFramebuffer(DrawFramebuffer, image.Id);
        BlitFramebuffer(x, y, x + w, y + h, 0, 0, w, h, (int)ColorBufferBit);
        RL.Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;

    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    internal static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>The viewport's rectangle in window pixels.</summary>
    public static RL.Rectangle Rect(ViewportLayout layout) => new(layout.Viewport.X, layout.Viewport.Y, layout.Viewport.Width, layout.Viewport.Height);

    public static Vector2 Size(ViewportLayout layout) => new(layout.Viewport.Width, layout.Viewport.Height);
}
