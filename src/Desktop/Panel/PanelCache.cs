using System.Numerics;
using Uwolnij.Desktop.Drawing;
using Uwolnij.Desktop.Window;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Panel;

enum PanelOpKind : byte { Rect, Line, Box, Text, Circle, CircleLines, Triangle, Clip, Unclip, Part }

/// <summary>One thing the panel draws, with what it needs to be drawn again or compared with last frame's.</summary>
readonly record struct PanelOp(PanelOpKind Kind, float A, float B, float C, float D, float E, float F, RL.Color Colour, string? Text = null, bool Bold = false)
{
    public bool Same(in PanelOp o) =>
        Kind == o.Kind && A == o.A && B == o.B && C == o.C && D == o.D && E == o.E && F == o.F
        && Colour.R == o.Colour.R && Colour.G == o.Colour.G && Colour.B == o.Colour.B && Colour.A == o.Colour.A
        && Bold == o.Bold && string.Equals(Text, o.Text, StringComparison.Ordinal);

    public void Draw(FontSet fonts)
    {
        switch (Kind)
        {
            case PanelOpKind.Rect: RL.Raylib.DrawRectangle((int)A, (int)B, (int)C, (int)D, Colour); break;
            case PanelOpKind.Line: RL.Raylib.DrawLine((int)A, (int)B, (int)C, (int)D, Colour); break;
            case PanelOpKind.Box: RL.Raylib.DrawRectangleRounded(new RL.Rectangle(A, B, C, D), E, 8, Colour); break;
            case PanelOpKind.Text: RL.Raylib.DrawTextEx(fonts.Get(Bold), Text!, new Vector2(A, B), C, 0f, Colour); break;
            case PanelOpKind.Circle: RL.Raylib.DrawCircleV(new Vector2(A, B), C, Colour); break;
            case PanelOpKind.CircleLines: RL.Raylib.DrawCircleLinesV(new Vector2(A, B), C, Colour); break;
            case PanelOpKind.Triangle: RL.Raylib.DrawTriangle(new Vector2(A, B), new Vector2(C, D), new Vector2(E, F), Colour); break;
            case PanelOpKind.Clip: RL.Raylib.BeginScissorMode((int)A, (int)B, (int)C, (int)D); break;
            case PanelOpKind.Unclip: RL.Raylib.EndScissorMode(); break;
        }
    }

    /// <summary>
    /// Whether the op may touch a pixel of the rectangle (x0, y0)–(x1, y1): false only when its
    /// bounds lie outside it (a text's by its rows alone, so that it need not be measured).
    /// </summary>
    public bool MayTouch(float x0, float y0, float x1, float y1)
    {
        if (Kind == PanelOpKind.Text)
        {
            // A text of several lines reaches further down than one line.
            if (Text!.Contains('\n')) return true;
            float pad = C * 0.5f + 2;
            return B - pad < y1 && B + C + pad > y0 && A - pad < x1;
        }
        var (bx0, by0, bx1, by1) = Bounds(null!);
        return bx0 < x1 && by0 < y1 && bx1 > x0 && by1 > y0;
    }

    /// <summary>A rectangle (x0, y0, x1, y1) in window pixels that holds every pixel the op may touch.</summary>
    public (float X0, float Y0, float X1, float Y1) Bounds(FontSet fonts)
    {
        switch (Kind)
        {
            case PanelOpKind.Rect or PanelOpKind.Box or PanelOpKind.Clip: return (A - 2, B - 2, A + C + 2, B + D + 2);
            case PanelOpKind.Line: return (MathF.Min(A, C) - 2, MathF.Min(B, D) - 2, MathF.Max(A, C) + 2, MathF.Max(B, D) + 2);
            case PanelOpKind.Circle or PanelOpKind.CircleLines: return (A - C - 2, B - C - 2, A + C + 2, B + C + 2);
            case PanelOpKind.Triangle:
                return (MathF.Min(A, MathF.Min(C, E)) - 2, MathF.Min(B, MathF.Min(D, F)) - 2, MathF.Max(A, MathF.Max(C, E)) + 2, MathF.Max(B, MathF.Max(D, F)) + 2);
            case PanelOpKind.Text:
                float w = RL.Raylib.MeasureTextEx(fonts.Get(Bold), Text!, C, 0f).X, pad = C * 0.5f + 2;
                return (A - pad, B - pad, A + w + pad, B + C + pad);
            default: return (0, 0, 0, 0);
        }
    }
}

/// <summary>What the panel drew in one frame, in order, with where each of its parts begins.</summary>
sealed class PanelOps
{
    public readonly List<PanelOp> Ops = new(512);
    public readonly List<int> Parts = new(16);

    public void Clear()
    {
        Ops.Clear();
        Parts.Clear();
    }

    public void Add(in PanelOp op)
    {
        if (op.Kind == PanelOpKind.Part) Parts.Add(Ops.Count);
        else Ops.Add(op);
    }

    public int PartStart(int part) => part == 0 ? 0 : Parts[part - 1];
    public int PartEnd(int part) => part < Parts.Count ? Parts[part] : Ops.Count;
}

/// <summary>
/// The device panel kept in an image of its own: each frame the panel is recorded, not drawn,
/// and compared with the frame before; only the pixels where something changed are drawn again
/// into the image, which is then copied to the window (one copy, no blending). A steady panel
/// costs one copy a frame instead of its boxes and glyphs.
/// </summary>
public sealed class PanelCache : IDisposable
{
    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000;

    PanelOps _now = new(), _before = new();
    RL.RenderTexture2D _image;
    WindowRect _drawnAt;
    bool _valid;

    /// <summary>Whether the image goes to the window as a textured quad instead of a framebuffer copy (a multisampled window cannot take a copy).</summary>
    public bool DrawAsQuad { get; init; }

    /// <summary>Stopwatch ticks the last <see cref="Draw"/> took to record the panel and find what changed.</summary>
    public long RecordTicks { get; private set; }

    /// <summary>Draws <paramref name="panel"/> into <paramref name="rect"/> of the window through the kept image.</summary>
    public void Draw(DevicePanel panel, PanelPainter painter, WindowRect rect)
    {
        int w = RL.Raylib.GetRenderWidth(), h = RL.Raylib.GetRenderHeight();
        if (_image.Id == 0 || _image.Texture.Width != w || _image.Texture.Height != h)
        {
            if (_image.Id != 0) RL.Raylib.UnloadRenderTexture(_image);
            _image = RL.Raylib.LoadRenderTexture(w, h);
            _valid = false;
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        (_now, _before) = (_before, _now);
        _now.Clear();
        painter.Recording = _now;
        try { panel.Draw(painter, rect); }
        finally { painter.Recording = null; }

        (float X0, float Y0, float X1, float Y1) dirty = _valid && rect == _drawnAt ? Changed(painter.Fonts) : (rect.X, rect.Y, rect.Right, rect.Bottom);
        _drawnAt = rect;
        _valid = true;
        RecordTicks = System.Diagnostics.Stopwatch.GetTimestamp() - start;
        int x0 = Math.Max((int)MathF.Floor(dirty.X0), (int)rect.X), y0 = Math.Max((int)MathF.Floor(dirty.Y0), (int)rect.Y);
        int x1 = Math.Min((int)MathF.Ceiling(dirty.X1), (int)MathF.Ceiling(rect.Right)), y1 = Math.Min((int)MathF.Ceiling(dirty.Y1), (int)MathF.Ceiling(rect.Bottom));
        if (x1 > x0 && y1 > y0) Redraw(painter.Fonts, x0, y0, x1 - x0, y1 - y0);
        Show(rect, h);
    }

    /// <summary>The union of where this frame's ops differ from the last frame's; empty when none do.</summary>
    (float X0, float Y0, float X1, float Y1) Changed(FontSet fonts)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        void Grow((float X0, float Y0, float X1, float Y1) b)
        {
            x0 = MathF.Min(x0, b.X0); y0 = MathF.Min(y0, b.Y0);
            x1 = MathF.Max(x1, b.X1); y1 = MathF.Max(y1, b.Y1);
        }
        var a = _before.Ops;
        var n = _now.Ops;
        if (_before.Parts.Count != _now.Parts.Count) return (float.MinValue, float.MinValue, float.MaxValue, float.MaxValue);
        for (int part = 0; part <= _now.Parts.Count; part++)
        {
            int as0 = _before.PartStart(part), ae = _before.PartEnd(part), ns0 = _now.PartStart(part), ne = _now.PartEnd(part);
            if (ae - as0 == ne - ns0)
            {
                for (int i = 0; i < ne - ns0; i++)
                    if (!a[as0 + i].Same(n[ns0 + i]))
                    {
                        Grow(a[as0 + i].Bounds(fonts));
                        Grow(n[ns0 + i].Bounds(fonts));
                    }
            }
            else
            {
                // Something was added or left out: the whole part, as it was and as it is.
                for (int i = as0; i < ae; i++) Grow(a[i].Bounds(fonts));
                for (int i = ns0; i < ne; i++) Grow(n[i].Bounds(fonts));
            }
        }
        return x1 < x0 ? (0, 0, 0, 0) : (x0, y0, x1, y1);
    }

    /// <summary>Draws this frame's ops into the image, inside the rectangle only.</summary>
    void Redraw(FontSet fonts, int x, int y, int w, int h)
    {
        RL.Raylib.BeginTextureMode(_image);
        RL.Raylib.BeginScissorMode(x, y, w, h);
        var ops = _now.Ops;
        for (int i = 0; i < ops.Count; i++)
        {
            var op = ops[i];
            if (op.Kind == PanelOpKind.Clip)
            {
                int cx0 = Math.Max(x, (int)op.A), cy0 = Math.Max(y, (int)op.B);
                int cx1 = Math.Min(x + w, (int)op.A + (int)op.C), cy1 = Math.Min(y + h, (int)op.B + (int)op.D);
                RL.Raylib.BeginScissorMode(cx0, cy0, Math.Max(0, cx1 - cx0), Math.Max(0, cy1 - cy0));
            }
            else if (op.Kind == PanelOpKind.Unclip) RL.Raylib.BeginScissorMode(x, y, w, h);
            else if (op.MayTouch(x, y, x + w, y + h)) op.Draw(fonts);
        }
        RL.Raylib.EndScissorMode();
        RL.Raylib.EndTextureMode();
    }

    /// <summary>Puts the panel's part of the image on the window.</summary>
    void Show(WindowRect rect, int windowHeight)
    {
        int x = (int)rect.X, y = (int)rect.Y, w = (int)MathF.Ceiling(rect.Width), h = (int)MathF.Ceiling(rect.Height);
        // Rows counted from the bottom in both the image and the window.
        int bottom = windowHeight - (y + h);
        RL.Rlgl.DrawRenderBatchActive();
        if (DrawAsQuad)
        {
            RL.Rlgl.DisableColorBlend();
            RL.Raylib.DrawTexturePro(_image.Texture, new RL.Rectangle(x, bottom, w, -h), new RL.Rectangle(x, y, w, h), Vector2.Zero, 0f, RL.Color.White);
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.EnableColorBlend();
            return;
        }
        RL.Rlgl.BindFramebuffer(ReadFramebuffer, _image.Id);
        RL.Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // rlgl passes these straight to glBlitFramebuffer: corners, not sizes.
        BlitFramebuffer(x, bottom, x + w, bottom + h, x, bottom, x + w, bottom + h, (int)ColorBufferBit);
        RL.Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    public void Dispose()
    {
        if (_image.Id != 0) RL.Raylib.UnloadRenderTexture(_image);
        _image = default;
    }
}
