using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Drawing;

/// <summary>
/// A window-sized image with a depth buffer of the window's own format, which keeps a part of
/// the window (colour and depth) as it was drawn there, to be copied back later. What is drawn
/// over a copied-back part is tested against the very depths the window drew (an image drawn
/// into on its own may rasterise the same triangles to slightly different depths).
/// </summary>
sealed unsafe class KeptPicture : IDisposable
{
    const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    const uint Depth = 0x1801, Stencil = 0x1802, DepthSize = 0x8216, StencilSize = 0x8217;
    const uint DepthAttachment = 0x8D00, DepthStencilAttachment = 0x821A;
    const uint Depth16 = 0x81A5, Depth24 = 0x81A6, Depth24Stencil8 = 0x88F0;
    const int ColorBufferBit = 0x4000, DepthBufferBit = 0x100;

    static delegate* unmanaged<int, uint*, void> _genRenderbuffers, _deleteRenderbuffers;
    static delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    static delegate* unmanaged<uint, uint, int, int, void> _renderbufferStorage;
    static delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    static delegate* unmanaged<uint, uint, uint, int*, void> _getAttachment;
    static delegate* unmanaged<uint> _getError;
    static bool _looked, _found;

    uint _fbo, _colour, _depth;
    int _width, _height;
    bool _copyChecked;

    /// <summary>False once the window's depth could not be matched or a copy failed: drawing then goes on without it.</summary>
    public bool Usable { get; private set; } = true;

    static bool Find()
    {
        if (_looked) return _found;
        _looked = true;
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(RL.Raylib).Assembly, null);
            nint Get(string name) => NativeLibrary.TryGetExport(lib, name, out var slot) ? *(nint*)slot : 0;
            _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glad_glGenRenderbuffers");
            _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glad_glDeleteRenderbuffers");
            _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Get("glad_glBindRenderbuffer");
            _renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Get("glad_glRenderbufferStorage");
            _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Get("glad_glFramebufferRenderbuffer");
            _getAttachment = (delegate* unmanaged<uint, uint, uint, int*, void>)Get("glad_glGetFramebufferAttachmentParameteriv");
            _getError = (delegate* unmanaged<uint>)Get("glad_glGetError");
        }
        catch (DllNotFoundException) { }
        _found = _genRenderbuffers != null && _deleteRenderbuffers != null && _bindRenderbuffer != null && _renderbufferStorage != null
            && _framebufferRenderbuffer != null && _getAttachment != null && _getError != null;
        return _found;
    }

    /// <summary>Makes the image for a window of this size (again when the size changed); false when it cannot be made.</summary>
    public bool Ensure(int width, int height)
    {
        if (!Usable) return false;
        if (_fbo != 0 && _width == width && _height == height) return true;
        Release();
        if (!Find()) return Usable = false;
        // The window's depth format: a copy of depth needs the same one on both sides.
        RL.Rlgl.BindFramebuffer(Framebuffer, 0);
        int depthBits = 0, stencilBits = 0;
        while (_getError() != 0) { }
        _getAttachment(Framebuffer, Depth, DepthSize, &depthBits);
        _getAttachment(Framebuffer, Stencil, StencilSize, &stencilBits);
        while (_getError() != 0) { }
        uint format = (depthBits, stencilBits) switch
        {
            (24, 8) => Depth24Stencil8,
            (24, 0) => Depth24,
            (16, 0) => Depth16,
            _ => 0,
        };
        if (format == 0) return Usable = false;
        _fbo = RL.Rlgl.LoadFramebuffer();
        if (_fbo == 0) return Usable = false;
        _width = width;
        _height = height;
        _colour = RL.Rlgl.LoadTexture(null, width, height, RL.PixelFormat.UncompressedR8G8B8A8, 1);
        RL.Rlgl.FramebufferAttach(_fbo, _colour, RL.FramebufferAttachType.ColorChannel0, RL.FramebufferAttachTextureType.Texture2D, 0);
        uint rb;
        _genRenderbuffers(1, &rb);
        _depth = rb;
        _bindRenderbuffer(Renderbuffer, rb);
        _renderbufferStorage(Renderbuffer, format, width, height);
        _bindRenderbuffer(Renderbuffer, 0);
        // rlgl's attach leaves the window's framebuffer bound.
        RL.Rlgl.EnableFramebuffer(_fbo);
        _framebufferRenderbuffer(Framebuffer, format == Depth24Stencil8 ? DepthStencilAttachment : DepthAttachment, Renderbuffer, rb);
        bool complete = RL.Rlgl.FramebufferComplete(_fbo);
        RL.Rlgl.DisableFramebuffer();
        if (!complete || _getError() != 0)
        {
            Release();
            return Usable = false;
        }
        _copyChecked = false;
        return true;
    }

    /// <summary>Copies the rectangle (GL window coordinates) of the window, colour and depth, into the image; false when the copy failed.</summary>
    public bool CopyFromWindow(int x, int y, int w, int h) => Copy(0, _fbo, x, y, w, h);

    /// <summary>Copies the rectangle of the image back into the window, colour and depth; false when the copy failed.</summary>
    public bool CopyToWindow(int x, int y, int w, int h) => Copy(_fbo, 0, x, y, w, h);

    bool Copy(uint from, uint to, int x, int y, int w, int h)
    {
        RL.Rlgl.DrawRenderBatchActive();
        if (!_copyChecked) while (_getError() != 0) { }
        RL.Rlgl.BindFramebuffer(ReadFramebuffer, from);
        RL.Rlgl.BindFramebuffer(DrawFramebuffer, to);
        // rlgl passes these straight to glBlitFramebuffer: corners, not sizes.
        ViewportPass.BlitFramebuffer(x, y, x + w, y + h, x, y, x + w, y + h, ColorBufferBit | DepthBufferBit);
        RL.Rlgl.BindFramebuffer(Framebuffer, 0);
        if (_copyChecked) return true;
        _copyChecked = true;
        if (_getError() == 0) return true;
        Release();
        return Usable = false;
    }

    void Release()
    {
        // Unloading the framebuffer deletes its depth renderbuffer too.
        if (_fbo != 0) RL.Rlgl.UnloadFramebuffer(_fbo);
        else if (_depth != 0)
        {
            uint rb = _depth;
            _deleteRenderbuffers(1, &rb);
        }
        if (_colour != 0) RL.Rlgl.UnloadTexture(_colour);
        _fbo = _colour = _depth = 0;
    }

    public void Dispose() => Release();
}
