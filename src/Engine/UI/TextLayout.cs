using System.Numerics;
using System.Text;

namespace Uwolnij.Engine;

/// <summary>Measures text in reference units; the desktop host supplies real font metrics.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of the widest line and height of all lines of <paramref name="text"/> ('\n' separates lines).</summary>
    Vector2 Measure(string text, float fontSize, bool bold);
}

/// <summary>A font-free estimate: 0.55 × size per character, 1.2 × size per line.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float CharWidth = 0.55f;
    public const float LineHeight = 1.2f;

    public Vector2 Measure(string text, float fontSize, bool bold)
    {
        int lines = 1, widest = 0, current = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; current = 0; continue; }
            if (char.IsLowSurrogate(ch) || ch == '\r') continue;
            current++;
            if (current > widest) widest = current;
        }
        return new Vector2(widest * CharWidth * fontSize, lines * LineHeight * fontSize);
    }
}

/// <summary>Word wrapping and fitting shared by the renderer and the tests.</summary>
public static class TextLayout
{
    /// <summary>Height of one line at <paramref name="fontSize"/>.</summary>
    public static float LineHeight(float fontSize, bool bold, ITextMeasurer measurer) =>
        measurer.Measure("", fontSize, bold).Y;

    /// <summary>Height of <paramref name="lineCount"/> lines: the first line plus a spaced step for each further one.</summary>
    public static float BlockHeight(int lineCount, float fontSize, bool bold, float lineSpacing, ITextMeasurer measurer) =>
        lineCount <= 0 ? 0 : LineHeight(fontSize, bold, measurer) * (1 + (lineCount - 1) * lineSpacing);

    /// <summary>
    /// Splits <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/>: at '\n', then
    /// greedily between words; a word wider than the line is broken between characters.
    /// </summary>
    public static IReadOnlyList<string> Wrap(string text, float fontSize, float maxWidth, ITextMeasurer measurer, bool bold = false)
    {
        var result = new List<string>();
        foreach (var raw in (text ?? "").Replace("\r\n", "\n").Split('\n'))
        {
            var paragraph = raw.TrimEnd();
            if (paragraph.Length == 0) { result.Add(""); continue; }
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (Width(candidate, fontSize, bold, measurer) <= maxWidth + 0.001f) { line.Clear().Append(candidate); continue; }
                if (line.Length > 0) { result.Add(line.ToString()); line.Clear(); }
                var rest = word;
                while (rest.Length > 0 && Width(rest, fontSize, bold, measurer) > maxWidth + 0.001f)
                {
                    int n = 1;
                    while (n < rest.Length && Width(rest[..(n + 1)], fontSize, bold, measurer) <= maxWidth + 0.001f) n++;
                    if (n < rest.Length && char.IsHighSurrogate(rest[n - 1])) n++;
                    result.Add(rest[..n]);
                    rest = rest[n..];
                }
                line.Append(rest);
            }
            result.Add(line.ToString());
        }
        return result;
    }

    /// <summary>The lines as drawn: wrapped to the width when <paramref name="wrap"/>, else split only at '\n'.</summary>
    public static IReadOnlyList<string> Lines(string text, float fontSize, float maxWidth, bool wrap, ITextMeasurer measurer, bool bold = false) =>
        wrap ? Wrap(text, fontSize, maxWidth, measurer, bold) : (text ?? "").Replace("\r\n", "\n").Split('\n');

    /// <summary>Size of the laid-out block of text.</summary>
    public static Vector2 MeasureBlock(string text, float fontSize, Vector2 box, bool wrap, bool bold, float lineSpacing, ITextMeasurer measurer)
    {
        var lines = Lines(text, fontSize, box.X, wrap, measurer, bold);
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, Width(l, fontSize, bold, measurer));
        return new Vector2(w, BlockHeight(lines.Count, fontSize, bold, lineSpacing, measurer));
    }

    public static bool Fits(string text, float fontSize, Vector2 box, bool wrap, bool bold, float lineSpacing, ITextMeasurer measurer)
    {
        var size = MeasureBlock(text, fontSize, box, wrap, bold, lineSpacing, measurer);
        return size.X <= box.X + 0.01f && size.Y <= box.Y + 0.01f;
    }

    /// <summary>
    /// The largest font size, from <paramref name="fontSize"/> down in whole steps to
    /// <paramref name="minFontSize"/>, at which the text fits <paramref name="box"/>; the minimum if none does.
    /// </summary>
    public static float FitFontSize(string text, float fontSize, Vector2 box, ITextMeasurer measurer,
        bool wrap = true, bool bold = false, float lineSpacing = 1f, float minFontSize = 8f)
    {
        if (Fits(text, fontSize, box, wrap, bold, lineSpacing, measurer)) return fontSize;
        for (float s = MathF.Floor(fontSize); s > minFontSize; s--)
        {
            if (s >= fontSize) continue;
            if (Fits(text, s, box, wrap, bold, lineSpacing, measurer)) return s;
        }
        return MathF.Min(fontSize, minFontSize);
    }

    static float Width(string s, float fontSize, bool bold, ITextMeasurer m) => s.Length == 0 ? 0 : m.Measure(s, fontSize, bold).X;
}
