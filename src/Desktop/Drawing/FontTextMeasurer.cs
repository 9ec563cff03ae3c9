using System.Numerics;
using Uwolnij.Engine;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Drawing;

/// <summary>
/// Text metrics from the loaded TrueType fonts, so that wrapping and fitting match what the window
/// draws. Widths scale linearly with the size, so each text is measured once at the base size.
/// </summary>
public sealed class FontTextMeasurer(FontSet fonts) : ITextMeasurer
{
    /// <summary>Height of one line as a multiple of the font size.</summary>
    public const float LineHeightFactor = 1.2f;

    /// <summary>Where the font's glyph box sits below a line's top, as a multiple of the size.</summary>
    public const float GlyphTopOffset = 0.08f;

    readonly Dictionary<(string, bool), float> _widths = new();

    public Vector2 Measure(string text, float fontSize, bool bold)
    {
        int lines = 1;
        float widest = 0;
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            if (i > start) widest = MathF.Max(widest, LineWidth(text[start..i].TrimEnd('\r'), bold));
            if (i < text.Length) lines++;
            start = i + 1;
        }
        return new Vector2(widest * fontSize / FontSet.BaseSize, lines * LineHeightFactor * fontSize);
    }

    byte[] _utf8 = new byte[256];

    /// <summary>Width of one line measured in place (fitting tries many prefixes): not kept, and no string is made.</summary>
    public float MeasureWidth(ReadOnlySpan<char> line, float fontSize, bool bold)
    {
        if (line.IndexOf('\n') >= 0) return Measure(line.ToString(), fontSize, bold).X;
        line = line.TrimEnd('\r');
        if (line.Length == 0) return 0;
        int bytes = System.Text.Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (_utf8.Length < bytes) _utf8 = new byte[Math.Max(bytes, _utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(line, _utf8);
        _utf8[n] = 0;
        float w;
        unsafe
        {
            fixed (byte* p = _utf8) w = RL.Raylib.MeasureTextEx(fonts.Get(bold), (sbyte*)p, FontSet.BaseSize, 0f).X;
        }
        return w * fontSize / FontSet.BaseSize;
    }

    /// <summary>Width of one line at the base size.</summary>
    float LineWidth(string line, bool bold)
    {
        if (line.Length == 0) return 0;
        if (_widths.TryGetValue((line, bold), out var w)) return w;
        if (_widths.Count > 20000) _widths.Clear();
        w = RL.Raylib.MeasureTextEx(fonts.Get(bold), line, FontSet.BaseSize, 0f).X;
        _widths[(line, bold)] = w;
        return w;
    }
}
