using System.Numerics;
using System.Text;
using Uwolnij.Engine;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Drawing;

/// <summary>
/// Canvases placed in the 3D world: their images and labels drawn as flat quads in the canvas's
/// x-y plane (one reference unit is one unit of the canvas object's local space), inside the
/// current 3D pass. They do not write depth, so later graphics lie on earlier ones.
/// </summary>
public sealed class WorldCanvasRenderer(Runtime runtime, FontSet fonts, TextureCache textures)
{
    public void Draw()
    {
        var canvases = runtime.Ui.Canvases.Where(c => c.WorldSpace).ToList();
        if (canvases.Count == 0) return;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DisableDepthMask();
        foreach (var canvas in canvases)
        {
            var toWorld = canvas.Transform.LocalToWorld;
            foreach (var g in runtime.Ui.DrawOrder(canvas))
            {
                if (!g.IsDrawn) continue;
                var color = g.DrawColor;
                if (color.A <= 0.001f) continue;
                var rect = g.UiRect;
                var m = rect.CanvasMatrix;
                Vector3 W(Vector2 p) => WorldRenderer.ToGl(Vector3.Transform(new Vector3(Vector2.Transform(p, m), 0), toWorld));
                switch (g)
                {
                    case Image img:
                    {
                        var r = img.FitRect(rect.RectInCanvas);
                        var w = img.FillWindow;
                        var part = new Rect(r.X + w.X * r.Width, r.Y + w.Y * r.Height, w.Width * r.Width, w.Height * r.Height);
                        Quad(W, part, img.Picture, w, color);
                        break;
                    }
                    case RawImage raw:
                        Quad(W, rect.RectInCanvas, raw.Texture, raw.UvRect, color);
                        break;
                    case Label label:
                        Text(W, label, color);
                        break;
                }
            }
        }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
    }

    void Quad(Func<Vector2, Vector3> w, Rect r, Texture? texture, Rect uv, Color color)
    {
        uint id = RL.Rlgl.GetTextureIdDefault();
        bool flip = false;
        if (texture is not null)
        {
            var t = textures.Get(texture, out flip);
            if (t.Id != 0) id = t.Id;
        }
        float T(float v) => flip ? v : 1f - v;
        Emit(id, WorldRenderer.ToRl(color),
            (w(new Vector2(r.XMin, r.YMin)), new Vector2(uv.XMin, T(uv.YMin))),
            (w(new Vector2(r.XMax, r.YMin)), new Vector2(uv.XMax, T(uv.YMin))),
            (w(new Vector2(r.XMax, r.YMax)), new Vector2(uv.XMax, T(uv.YMax))),
            (w(new Vector2(r.XMin, r.YMax)), new Vector2(uv.XMin, T(uv.YMax))));
    }

    static void Emit(uint texture, RL.Color c, params (Vector3 P, Vector2 Uv)[] corners)
    {
        RL.Rlgl.SetTexture(texture);
        RL.Rlgl.Begin(DrawMode.Quads);
        RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        foreach (var (p, uv) in corners)
        {
            RL.Rlgl.TexCoord2f(uv.X, uv.Y);
            RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    /// <summary>The label's lines as glyph quads, laid out as the screen renderer lays them out.</summary>
    unsafe void Text(Func<Vector2, Vector3> w, Label label, Color color)
    {
        if (label.Text.Length == 0) return;
        var measurer = runtime.Ui.TextMeasurer;
        var r = label.UiRect.RectInCanvas;
        float size = label.DrawnFontSize;
        var lines = label.LayoutLines();
        float step = TextLayout.LineHeight(size, label.Bold, measurer) * label.LineSpacing;
        float blockH = TextLayout.BlockHeight(lines.Count, size, label.Bold, label.LineSpacing, measurer);
        var f = Label.AlignmentFractions(label.Alignment);
        float top = r.YMax - (1f - f.Y) * (r.Height - blockH);
        var font = fonts.Get(label.Bold);
        float scale = size / font.BaseSize;
        float pad = font.GlyphPadding;
        float tw = font.Texture.Width, th = font.Texture.Height;
        var c = WorldRenderer.ToRl(color);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float width = measurer.Measure(line, size, label.Bold).X;
            float pen = r.X + f.X * (r.Width - width);
            float glyphTop = top - i * step - FontTextMeasurer.GlyphTopOffset * size;
            foreach (var rune in line.EnumerateRunes())
            {
                int idx = RL.Raylib.GetGlyphIndex(font, rune.Value);
                var glyph = font.Glyphs[idx];
                var rec = font.Recs[idx];
                if (rune.Value != ' ' && rune.Value != '\t')
                {
                    float x0 = pen + (glyph.OffsetX - pad) * scale;
                    float y0 = glyphTop - (glyph.OffsetY - pad) * scale;
                    float gw = (rec.Width + 2 * pad) * scale, gh = (rec.Height + 2 * pad) * scale;
                    float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th;
                    float u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
                    Emit(font.Texture.Id, c,
                        (w(new Vector2(x0, y0 - gh)), new Vector2(u0, v1)),
                        (w(new Vector2(x0 + gw, y0 - gh)), new Vector2(u1, v1)),
                        (w(new Vector2(x0 + gw, y0)), new Vector2(u1, v0)),
                        (w(new Vector2(x0, y0)), new Vector2(u0, v0)));
                }
                pen += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale;
            }
        }
    }
}
