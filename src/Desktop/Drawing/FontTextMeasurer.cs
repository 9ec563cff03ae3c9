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
