/*
 * Draws the UI canvases that stand in the 3D scene, using the camera matrices the caller has
 * already set. Draw gathers the canvases and sets the render state, DrawCanvas walks one canvas in
 * draw order, and Quad or Text turns each graphic into corners that ToWorld maps to OpenGL space
 * and Emit queues in rlgl's batch. Since the batch is drawn later than it is filled, state changes
 * must be paired with flushes. Both lists are scratch space shared by the calls, so Draw is not
 * reentrant.
 */
using System.Numerics;
using System.Text;
using Uwolnij.Engine;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Drawing;

/// <summary>
/// Canvases placed in the 3D world: their images and labels drawn as flat quads in the canvas's
/// x-y plane (one reference unit is one unit of the canvas object's local space), inside the
/// current 3D pass. They do not write depth, so later graphics lie on earlier ones. The scene is
/// walked into kept lists, so a frame allocates nothing.
/// </summary>
public sealed class WorldCanvasRenderer(Runtime runtime, FontSet fonts, TextureCache textures)
{
    /// <summary>
    /// Refilled on every Draw and emptied afterwards, so the capacity is reused but no scene
    /// objects are held between frames.
    /// </summary>
    readonly List<Canvas> _canvases = new();
    readonly List<Graphic> _graphics = new();

    /// <summary>From canvas units of one graphic to OpenGL world space.</summary>
    readonly struct ToWorld(Matrix3x2 canvas, Matrix4x4 world)
    {
        /// <summary>
        /// The order matters: the graphic's 2D matrix gives a point in the canvas plane (z = 0),
        /// the canvas's own transform takes it to engine world space, and only then is z mirrored
        /// for OpenGL.
        /// </summary>
        public Vector3 Map(Vector2 p) => WorldRenderer.ToGl(Vector3.Transform(new Vector3(Vector2.Transform(p, canvas), 0), world));
    }

    /// <summary>
    /// Draws the world canvases; with <paramref name="drawnBelow"/>, the raw image showing that
    /// texture is already in the viewport (the camera's picture), so it and what lies under it are left out.
    /// </summary>
    public void Draw(Texture? drawnBelow = null)
    {
        runtime.Ui.CollectCanvases(_canvases);
        _canvases.RemoveAll(static c => !c.WorldSpace);
        if (_canvases.Count == 0) return;
        // Quads queued earlier must be drawn before the state changes, or they too would lose
        // culling and depth writes. With culling off, a canvas shows from both sides.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthMask();
        try
        {
            for (int k = 0; k < _canvases.Count; k++) DrawCanvas(_canvases[k], drawnBelow);
        }
        finally
        {
            _canvases.Clear();
            _graphics.Clear();
        }
        // The canvas quads are still queued here; flushing after the depth mask is back on would
        // make them write depth.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
    }

    void DrawCanvas(Canvas canvas, Texture? drawnBelow)
    {
        var toWorld = canvas.Transform.LocalToWorld;
        UiSystem.CollectDrawOrder(canvas, _graphics);
        int start = 0;
        // Searches from the end for the topmost match. With graphics [background, feed, label] the
        // feed is at 1, so start is 2 and only the label is drawn; without a match everything is.
        if (drawnBelow is not null)
            for (int i = _graphics.Count - 1; i >= 0; i--)
                if (_graphics[i] is RawImage shown && ReferenceEquals(shown.Texture, drawnBelow)) { start = i + 1; break; }
        for (int i = start; i < _graphics.Count; i++)
        {
            var g = _graphics[i];
            if (!g.IsDrawn) continue;
            var color = g.DrawColor;
            if (color.A <= 0.001f) continue;
            var rect = g.UiRect;
            var w = new ToWorld(rect.CanvasMatrix, toWorld);
            switch (g)
            {
                case Image img:
                {
                    var r = img.FitRect(rect.RectInCanvas);
                    var f = img.FillWindow;
                    // The fill window is in fractions of the fitted rectangle and also serves as
                    // the texture window, so a partial fill crops the picture instead of squeezing
                    // it. With r.X = 10, r.Width = 200, f.X = 0 and f.Width = 0.25, the part spans
                    // x 10 to 60.
                    var part = new Rect(r.X + f.X * r.Width, r.Y + f.Y * r.Height, f.Width * r.Width, f.Height * r.Height);
                    Quad(w, part, img.Picture, f, color);
                    break;
                }
                case RawImage raw:
                    Quad(w, rect.RectInCanvas, raw.Texture, raw.UvRect, color);
                    break;
                case Label label:
                    Text(w, label, color);
                    break;
            }
        }
    }

    void Quad(in ToWorld w, Rect r, Texture? texture, Rect uv, Color color)
    {
        // rlgl's default white texture stands in when there is no texture or its id is 0, leaving
        // a plain rectangle in the graphic's colour.
        uint id = RL.Rlgl.GetTextureIdDefault();
        bool flip = false;
        if (texture is not null)
        {
            var t = textures.Get(texture, out flip);
            if (t.Id != 0) id = t.Id;
        }
        // v0 belongs to the bottom edge and v1 to the top. A full window (0 to 1) gives v0 = 1 and
        // v1 = 0, or the reverse when the cache reports flip.
        float v0 = flip ? uv.YMin : 1f - uv.YMin, v1 = flip ? uv.YMax : 1f - uv.YMax;
        Emit(id, WorldRenderer.ToRl(color),
            w.Map(new Vector2(r.XMin, r.YMin)), new Vector2(uv.XMin, v0),
            w.Map(new Vector2(r.XMax, r.YMin)), new Vector2(uv.XMax, v0),
            w.Map(new Vector2(r.XMax, r.YMax)), new Vector2(uv.XMax, v1),
            w.Map(new Vector2(r.XMin, r.YMax)), new Vector2(uv.XMin, v1));
    }

    /// <summary>
    /// Corners go round the quad: bottom left, bottom right, top right, top left.
    /// </summary>
    static void Emit(uint texture, RL.Color c, Vector3 a, Vector2 ua, Vector3 b, Vector2 ub, Vector3 d, Vector2 ud, Vector3 e, Vector2 ue)
    {
        RL.Rlgl.SetTexture(texture);
        RL.Rlgl.Begin(DrawMode.Quads);
        RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        RL.Rlgl.TexCoord2f(ua.X, ua.Y); RL.Rlgl.Vertex3f(a.X, a.Y, a.Z);
        RL.Rlgl.TexCoord2f(ub.X, ub.Y); RL.Rlgl.Vertex3f(b.X, b.Y, b.Z);
        RL.Rlgl.TexCoord2f(ud.X, ud.Y); RL.Rlgl.Vertex3f(d.X, d.Y, d.Z);
        RL.Rlgl.TexCoord2f(ue.X, ue.Y); RL.Rlgl.Vertex3f(e.X, e.Y, e.Z);
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    /// <summary>The label's lines as glyph quads, laid out as the screen renderer lays them out.</summary>
    unsafe void Text(in ToWorld w, Label label, Color color)
    {
        if (label.ShownLength == 0) return;
        var measurer = runtime.Ui.TextMeasurer;
        var r = label.UiRect.RectInCanvas;
        float size = label.DrawnFontSize;
        var lines = label.LayoutLines();
        float step = TextLayout.LineHeight(size, label.Bold, measurer) * label.LineSpacing;
        float blockH = TextLayout.BlockHeight(lines.Count, size, label.Bold, label.LineSpacing, measurer);
        var f = Label.AlignmentFractions(label.Alignment);
        // Canvas y points up, so this is the block's upper edge. For a height of 100 and a block
        // of 40, f.Y = 1 puts it at YMax, 0.5 at YMax - 30 and 0 at YMax - 60, where the block
        // rests on the bottom.
        float top = r.YMax - (1f - f.Y) * (r.Height - blockH);
        var font = fonts.Get(label.Bold);
        float scale = size / font.BaseSize;
        float pad = font.GlyphPadding;
        float tw = font.Texture.Width, th = font.Texture.Height;
        var c = WorldRenderer.ToRl(color);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            int shown = label.ShownOfLine(i);
            if (shown == 0) continue;
            // Measures the whole line, not just the shown part, so aligned text does not shift as
            // more of it appears.
            float width = measurer.Measure(line, size, label.Bold).X;
            float pen = r.X + f.X * (r.Width - width);
            float glyphTop = top - i * step - FontTextMeasurer.GlyphTopOffset * size;
            // Runes keep a surrogate pair together as one glyph.
            foreach (var rune in line.AsSpan(0, shown).EnumerateRunes())
            {
                int idx = RL.Raylib.GetGlyphIndex(font, rune.Value);
                var glyph = font.Glyphs[idx];
                var rec = font.Recs[idx];
                if (rune.Value != ' ' && rune.Value != '\t')
                {
                    // The quad and its texture window grow by the same padding on each side, so
                    // the glyph keeps its size and place while its edge pixels are included.
                    float x0 = pen + (glyph.OffsetX - pad) * scale;
                    float y0 = glyphTop - (glyph.OffsetY - pad) * scale;
                    float gw = (rec.Width + 2 * pad) * scale, gh = (rec.Height + 2 * pad) * scale;
                    float u0 = (rec.X - pad) / tw, t0 = (rec.Y - pad) / th;
                    float u1 = (rec.X + rec.Width + pad) / tw, t1 = (rec.Y + rec.Height + pad) / th;
                    Emit(font.Texture.Id, c,
                        w.Map(new Vector2(x0, y0 - gh)), new Vector2(u0, t1),
                        w.Map(new Vector2(x0 + gw, y0 - gh)), new Vector2(u1, t1),
                        w.Map(new Vector2(x0 + gw, y0)), new Vector2(u1, t0),
                        w.Map(new Vector2(x0, y0)), new Vector2(u0, t0));
                }
                // Blanks skip the quad but still move the pen; a glyph with no advance of its own
                // moves it by its width in the atlas.
                pen += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale;
            }
        }
    }
}
