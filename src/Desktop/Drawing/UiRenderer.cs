using System.Numerics;
using Uwolnij.Desktop.Window;
using Uwolnij.Engine;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Drawing;

/// <summary>
/// Draws the screen canvases' graphics in the UI's draw order. Each graphic's rectangle is taken in
/// its canvas's reference units, put through its rotation and scale (<see cref="UiRect.CanvasMatrix"/>),
/// scaled to screen pixels and turned into window pixels.
/// </summary>
public sealed class UiRenderer(Runtime runtime, FontSet fonts, TextureCache textures)
{
    readonly FontTextMeasurer _fallbackMeasurer = new(fonts);
    readonly List<Canvas> _canvases = new();
    readonly List<Graphic> _graphics = new();
    ViewportLayout _layout = null!;

    /// <summary>Root screen canvases with a negative sort order are backgrounds: drawn behind the 3D pass.</summary>
    public static bool IsBackground(Canvas canvas) => canvas.SortOrder < 0;

    readonly UiOps _scratch = new();
    UiOps _into = null!;

    /// <summary>
    /// Draws the background canvases (<paramref name="background"/>) or all the others. With
    /// <paramref name="drawnBelow"/>, the raw image showing that texture has been drawn into the viewport
    /// already (it covers the screen): it and what lies under it are left out.
    /// </summary>
    public void Draw(ViewportLayout layout, bool background = false, Texture? drawnBelow = null)
    {
        _scratch.Clear();
        Record(layout, _scratch, background, drawnBelow);
        Draw(_scratch, 0, _scratch.Count);
        _scratch.Clear();
    }

    /// <summary>Adds what <see cref="Draw(ViewportLayout, bool, Texture?)"/> would draw to <paramref name="ops"/>, drawing nothing.</summary>
    internal void Record(ViewportLayout layout, UiOps ops, bool background = false, Texture? drawnBelow = null)
    {
        _layout = layout;
        _into = ops;
        runtime.Ui.CollectCanvases(_canvases);
        try
        {
            for (int i = 0; i < _canvases.Count; i++)
            {
                var canvas = _canvases[i];
                if (!canvas.WorldSpace && IsBackground(canvas) == background) DrawCanvas(canvas, drawnBelow);
            }
        }
        finally
        {
            _canvases.Clear();
            _graphics.Clear();
            _into = null!;
        }
    }

    /// <summary>Draws recorded ops <paramref name="from"/> to <paramref name="to"/>.</summary>
    internal void Draw(UiOps ops, int from, int to)
    {
        // Rotated and mirrored quads must not be culled.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        ops.Draw(fonts, from, to);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
    }

    void Scissor(int x, int y, int w, int h)
    {
        ref var op = ref _into.Add(UiOpKind.Scissor);
        op.P0 = new Vector2(x, y);
        op.P1 = new Vector2(w, h);
    }

    /// <summary>Whether a raw image covers the whole screen with all of its texture, opaque and unturned.</summary>
    public static bool CoversScreen(RawImage raw, ViewportLayout layout)
    {
        if (!raw.IsDrawn || raw.DrawColor is not { R: >= 0.999f, G: >= 0.999f, B: >= 0.999f, A: >= 0.999f }) return false;
        if (raw.UvRect != new Rect(0, 0, 1, 1)) return false;
        var rect = raw.UiRect;
        if (rect.Canvas is not { WorldSpace: false } canvas || !IsBackground(canvas)) return false;
        var map = new Mapper(rect, layout);
        if (!map.AxisAligned) return false;
        var r = rect.RectInCanvas;
        var a = map.Map(new Vector2(r.XMin, r.YMax));
        var b = map.Map(new Vector2(r.XMax, r.YMin));
        var v = layout.Viewport;
        return a.X <= v.X + 0.5f && a.Y <= v.Y + 0.5f && b.X >= v.Right - 0.5f && b.Y >= v.Bottom - 0.5f;
    }

    void DrawCanvas(Canvas canvas, Texture? drawnBelow)
    {
        UiSystem.CollectDrawOrder(canvas, _graphics);
        int start = 0;
        if (drawnBelow is not null)
            for (int i = _graphics.Count - 1; i >= 0; i--)
                if (_graphics[i] is RawImage raw && ReferenceEquals(raw.Texture, drawnBelow)) { start = i + 1; break; }
        FindCovers(start);
        for (int i = start; i < _graphics.Count; i++)
        {
            var g = _graphics[i];
            if (!g.IsDrawn) continue;
            var color = g.DrawColor;
            var hole = _hole[i - start];
            if (hole.Hidden) continue;
            if (hole.Cut is { } cut) { DrawAround(g, color, cut); continue; }
            Draw(g, color);
        }
        _hole.Clear();
    }

    void Draw(Graphic g, Color color)
    {
        switch (g)
        {
            case Image img: DrawImage(img, color); break;
            case RawImage raw: DrawRaw(raw, color); break;
            case Label label: DrawLabel(label, color); break;
        }
    }

    /// <summary>What an image or raw image leaves undrawn: all of it, or the part under an opaque image drawn later.</summary>
    readonly record struct Hole(bool Hidden, PixelRect? Cut);

    readonly record struct PixelRect(int X0, int Y0, int X1, int Y1)
    {
        public long Area => X1 <= X0 || Y1 <= Y0 ? 0 : (long)(X1 - X0) * (Y1 - Y0);
        public bool Contains(PixelRect o) => o.X0 >= X0 && o.Y0 >= Y0 && o.X1 <= X1 && o.Y1 <= Y1;
        public PixelRect Intersect(PixelRect o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));
    }

    readonly List<Hole> _hole = new();
    readonly List<PixelRect> _covers = new();
    readonly OpaqueTextures _opaque = new();

    /// <summary>
    /// From the last graphic back: an image that lies wholly under an opaque, unturned image drawn
    /// after it is left out; one that a large opaque image covers in part is drawn only around it.
    /// </summary>
    void FindCovers(int start)
    {
        int n = _graphics.Count - start;
        for (int i = 0; i < n; i++) _hole.Add(default);
        for (int i = _graphics.Count - 1; i >= start; i--)
        {
            var g = _graphics[i];
            if (!g.IsDrawn || g is Label || g.UiRect is not { } rect) continue;
            var map = new Mapper(rect, _layout);
            if (!map.AxisAligned) continue;
            var bounds = Outer(map, rect.RectInCanvas);
            PixelRect? best = null;
            long bestArea = 0;
            for (int k = 0; k < _covers.Count; k++)
            {
                if (_covers[k].Contains(bounds)) { _hole[i - start] = new Hole(true, null); best = null; bestArea = -1; break; }
                long a = _covers[k].Intersect(bounds).Area;
                if (a > bestArea) { bestArea = a; best = _covers[k].Intersect(bounds); }
            }
            if (bestArea < 0) continue;
            // Worth the extra draws only for a large covered part.
            if (best is { } b && bestArea >= 20_000 && bestArea * 4 >= bounds.Area) _hole[i - start] = new Hole(false, b);
            if (g is Image img && Cover(img, map) is { } c) _covers.Add(c);
        }
        _covers.Clear();
    }

    /// <summary>The window pixels an opaque image surely fills, or null.</summary>
    PixelRect? Cover(Image img, Mapper map)
    {
        if (img.DrawColor.A < 0.999f || img.FillMethod == FillMethod.Radial360 || img.FillWindow != new Rect(0, 0, 1, 1)) return null;
        var r = img.FitRect(img.UiRect!.RectInCanvas);
        float inset = 0f;
        if (img.Picture is { } pic)
        {
            if (pic is not Texture2D t || !Opaque(t)) return null;
        }
        else inset = img.CornerRadius;
        var a = map.Map(new Vector2(r.XMin + inset, r.YMax - inset));
        var b = map.Map(new Vector2(r.XMax - inset, r.YMin + inset));
        var c = new PixelRect((int)MathF.Ceiling(a.X) + 1, (int)MathF.Ceiling(a.Y) + 1, (int)MathF.Floor(b.X) - 1, (int)MathF.Floor(b.Y) - 1);
        return c.Area > 0 ? c : null;
    }

    /// <summary>The window pixels a rectangle in canvas units can touch.</summary>
    static PixelRect Outer(Mapper map, Rect r)
    {
        var a = map.Map(new Vector2(r.XMin, r.YMax));
        var b = map.Map(new Vector2(r.XMax, r.YMin));
        return new PixelRect((int)MathF.Floor(a.X) - 1, (int)MathF.Floor(a.Y) - 1, (int)MathF.Ceiling(b.X) + 1, (int)MathF.Ceiling(b.Y) + 1);
    }

    bool Opaque(Texture2D t) => _opaque.Of(t);

    /// <summary>Draws <paramref name="g"/> inside the viewport except <paramref name="cut"/>: up to four bands around it, each scissored.</summary>
    void DrawAround(Graphic g, Color color, PixelRect cut)
    {
        var v = _layout.Viewport;
        var view = new PixelRect((int)v.X, (int)v.Y, (int)(v.X + v.Width), (int)(v.Y + v.Height));
        var c = view.Intersect(cut);
        Band(g, color, new PixelRect(view.X0, view.Y0, view.X1, c.Y0));
        Band(g, color, new PixelRect(view.X0, c.Y1, view.X1, view.Y1));
        Band(g, color, new PixelRect(view.X0, c.Y0, c.X0, c.Y1));
        Band(g, color, new PixelRect(c.X1, c.Y0, view.X1, c.Y1));
        Scissor(view.X0, view.Y0, view.X1 - view.X0, view.Y1 - view.Y0);
    }

    void Band(Graphic g, Color color, PixelRect band)
    {
        if (band.Area <= 0) return;
        Scissor(band.X0, band.Y0, band.X1 - band.X0, band.Y1 - band.Y0);
        Draw(g, color);
    }

    /// <summary>Maps canvas units of <paramref name="rect"/> to window pixels.</summary>
    readonly struct Mapper(UiRect rect, ViewportLayout layout)
    {
        public readonly Matrix3x2 M = rect.CanvasMatrix;
        public readonly float K = rect.ScaleFactor;
        public readonly bool Plain = rect.CanvasMatrix.IsIdentity;

        /// <summary>Only moved and scaled (no rotation or mirroring): rounded rectangles can be drawn as they are.</summary>
        public bool AxisAligned => MathF.Abs(M.M12) < 1e-6f && MathF.Abs(M.M21) < 1e-6f && M.M11 > 0 && M.M22 > 0;
        public Vector2 Map(Vector2 canvas) => layout.ScreenToWindow(Vector2.Transform(canvas, M) * K);

        /// <summary>Uniform scale of the transform (length of its x axis).</summary>
        public float Scale => new Vector2(M.M11, M.M12).Length();

        /// <summary>Counter-clockwise rotation in degrees.</summary>
        public float Rotation => MathF.Atan2(M.M12, M.M11) * 180f / MathF.PI;
    }

    static RL.Color ToRl(Color c) => WorldRenderer.ToRl(c);

    void DrawImage(Image img, Color color)
    {
        if (color.A <= 0.001f) return;
        var rect = img.UiRect;
        var map = new Mapper(rect, _layout);
        var r = img.FitRect(rect.RectInCanvas);
        RL.Texture2D tex = default;
        bool flip = false;
        if (img.Picture is { } pic) tex = textures.Get(pic, out flip);
        bool textured = tex.Id != 0;

        if (img.FillMethod == FillMethod.Radial360)
        {
            DrawRadial(img, r, map, tex, flip, color);
            return;
        }
        var w = img.FillWindow;
        var part = new Rect(r.X + w.X * r.Width, r.Y + w.Y * r.Height, w.Width * r.Width, w.Height * r.Height);
        if (part.Width <= 0 || part.Height <= 0) return;

        if (!textured && img.CornerRadius > 0 && map.AxisAligned)
        {
            var a = map.Map(new Vector2(part.XMin, part.YMax));
            var b = map.Map(new Vector2(part.XMax, part.YMin));
            var rr = new RL.Rectangle(a.X, a.Y, b.X - a.X, b.Y - a.Y);
            float radius = img.CornerRadius * map.K * map.Scale;
            float roundness = Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(rr.Width, rr.Height)), 0f, 1f);
            ref var op = ref _into.Add(UiOpKind.Rounded);
            op.P0 = new Vector2(rr.X, rr.Y);
            op.P1 = new Vector2(rr.Width, rr.Height);
            op.T0 = new Vector2(roundness, Math.Clamp((int)(radius / 2f), 4, 16));
            op.Colour = ToRl(color);
            return;
        }
        Quad(map, part, textured ? tex : null, textured ? img.Picture : null, flip, w, color);
    }

    void DrawRaw(RawImage raw, Color color)
    {
        if (color.A <= 0.001f) return;
        var rect = raw.UiRect;
        var map = new Mapper(rect, _layout);
        RL.Texture2D? tex = null;
        bool flip = false;
        if (raw.Texture is { } t)
        {
            var gpu = textures.Get(t, out flip);
            if (gpu.Id != 0) tex = gpu;
        }
        Quad(map, rect.RectInCanvas, tex, tex is null ? null : raw.Texture, flip, raw.UvRect, color);
    }

    /// <summary>
    /// A quad of canvas rectangle <paramref name="r"/> with texture window <paramref name="uv"/>
    /// (fractions, y up from the picture's bottom).
    /// </summary>
    void Quad(Mapper map, Rect r, RL.Texture2D? tex, Texture? source, bool flip, Rect uv, Color color)
    {
        var bl = map.Map(new Vector2(r.XMin, r.YMin));
        var tl = map.Map(new Vector2(r.XMin, r.YMax));
        var tr = map.Map(new Vector2(r.XMax, r.YMax));
        var br = map.Map(new Vector2(r.XMax, r.YMin));
        // Uploaded pictures keep their top row first (t = 0 at the top); render targets the bottom row.
        float T(float v) => flip ? v : 1f - v;
        // Counter-clockwise on screen (y down): top-left, bottom-left, bottom-right, top-right.
        ref var op = ref AddQuad(tex?.Id ?? RL.Rlgl.GetTextureIdDefault(), source, ToRl(color));
        op.P0 = tl; op.T0 = new Vector2(uv.XMin, T(uv.YMax));
        op.P1 = bl; op.T1 = new Vector2(uv.XMin, T(uv.YMin));
        op.P2 = br; op.T2 = new Vector2(uv.XMax, T(uv.YMin));
        op.P3 = tr; op.T3 = new Vector2(uv.XMax, T(uv.YMax));
    }

    ref UiOp AddQuad(uint tex, Texture? source, RL.Color colour)
    {
        ref var op = ref _into.Add(UiOpKind.Quad);
        op.Tex = tex;
        op.Colour = colour;
        op.Source = source;
        op.Number = source?.Version ?? 0;
        // A render target's picture changes without its version.
        if (source is RenderTexture) _into.Live = true;
        return ref op;
    }

    /// <summary>A pie of the rectangle: from the origin side's middle, FillAmount of a turn.</summary>
    void DrawRadial(Image img, Rect r, Mapper map, RL.Texture2D tex, bool flip, Color color)
    {
        float amount = img.FillAmount;
        if (amount <= 0f) return;
        // Origin: 0 bottom, 1 right, 2 top, 3 left; angles counter-clockwise from +x.
        float start = (img.FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * amount * (img.FillClockwise ? -1f : 1f);
        int steps = Math.Max(2, (int)MathF.Ceiling(64 * amount));
        var center = r.Center;
        var c = ToRl(color);
        var cw = map.Map(center);
        uint id = tex.Id != 0 ? tex.Id : RL.Rlgl.GetTextureIdDefault();
        Texture? source = tex.Id != 0 ? img.Picture : null;
        Vector2 Edge(float deg)
        {
            float a = deg * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Ray from the centre to the rectangle's border.
            float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : r.Width / 2f / MathF.Abs(d.X);
            float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : r.Height / 2f / MathF.Abs(d.Y);
            return center + d * MathF.Min(tx, ty);
        }
        Vector2 Uv(Vector2 p)
        {
            float v = (p.Y - r.Y) / r.Height;
            return new Vector2((p.X - r.X) / r.Width, flip ? v : 1f - v);
        }
        var prev = Edge(start);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(start + sweep * i / steps);
            var (p1, p2) = sweep < 0 ? (prev, next) : (next, prev);
            // A quad with a repeated corner: the centre, p2, p1, p1.
            ref var op = ref AddQuad(id, source, c);
            op.P0 = cw; op.T0 = Uv(center);
            op.P1 = map.Map(p2); op.T1 = Uv(p2);
            op.P2 = map.Map(p1); op.T2 = Uv(p1);
            op.P3 = op.P2; op.T3 = op.T2;
            prev = next;
        }
    }

    string _caretLine = "", _caretPrefix = "";
    int _caretAt;

    /// <summary>The text before the caret, made anew only when the text or the caret moved (so a blinking caret allocates nothing).</summary>
    string CaretPrefix(string line, int at)
    {
        if (!ReferenceEquals(line, _caretLine) || at != _caretAt)
        {
            _caretLine = line;
            _caretAt = at;
            _caretPrefix = line[..at];
        }
        return _caretPrefix;
    }

    ITextMeasurer Measurer => runtime.Ui.TextMeasurer as FontTextMeasurer ?? (ITextMeasurer)_fallbackMeasurer;

    void Text(bool bold, string line, int shown, Vector2 at, bool turned, float rotation, float px, RL.Color c)
    {
        ref var op = ref _into.Add(UiOpKind.Text);
        op.Bold = bold;
        op.Source = line;
        op.Number = shown;
        op.P0 = at;
        op.Turned = turned;
        op.T0 = new Vector2(px, rotation);
        op.Colour = c;
    }

    void DrawLabel(Label label, Color color)
    {
        var field = label.SceneObject.GetComponentInParent<InputField>();
        bool caret = field is not null && ReferenceEquals(field.TextLabel, label) && field.CaretVisible;
        if (label.ShownLength == 0 && !caret) return;
        var rect = label.UiRect;
        var map = new Mapper(rect, _layout);
        var r = rect.RectInCanvas;
        float size = label.DrawnFontSize;
        var lines = label.LayoutLines();
        var measurer = Measurer;
        float lineH = TextLayout.LineHeight(size, label.Bold, measurer);
        float step = lineH * label.LineSpacing;
        float blockH = TextLayout.BlockHeight(lines.Count, size, label.Bold, label.LineSpacing, measurer);
        var f = Label.AlignmentFractions(label.Alignment);
        float top = r.YMax - (1f - f.Y) * (r.Height - blockH);
        float px = size * map.K * map.Scale;
        float rotation = -map.Rotation;
        var c = ToRl(color);

        float caretX = float.NaN, caretTop = top;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float w = line.Length == 0 ? 0f : measurer.Measure(line, size, label.Bold).X;
            float x = r.X + f.X * (r.Width - w);
            float lineTop = top - i * step;
            int shown = label.ShownOfLine(i);
            if (shown > 0 && color.A > 0.001f)
            {
                var at = map.Map(new Vector2(x, lineTop - FontTextMeasurer.GlyphTopOffset * size));
                if (map.Plain) at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
                bool turned = !map.Plain;
                Text(label.Bold, line, shown, at, turned, turned ? rotation : 0f, px, c);
            }
            if (caret && i == lines.Count - 1) { caretX = x + w; caretTop = lineTop; }
        }
        if (caret && field is not null)
        {
            // The caret sits after the characters before it (single-line fields: one line).
            if (lines.Count == 1)
            {
                int at = Math.Clamp(field.CaretPosition, 0, lines[0].Length);
                float w = measurer.Measure(lines[0], size, label.Bold).X;
                float x0 = r.X + f.X * (r.Width - w);
                caretX = x0 + (at == 0 ? 0f : measurer.Measure(CaretPrefix(lines[0], at), size, label.Bold).X);
            }
            var a = map.Map(new Vector2(caretX, caretTop - 0.1f * size));
            var b = map.Map(new Vector2(caretX, caretTop - 1.1f * size));
            var cc = ToRl(label.Color with { A = label.Color.A * CanvasGroup.AlphaOf(label.SceneObject) });
            ref var op = ref _into.Add(UiOpKind.Line);
            op.P0 = a;
            op.P1 = b;
            op.T0 = new Vector2(MathF.Max(1.5f, px * 0.07f), 0f);
            op.Colour = cc;
        }
    }
}
