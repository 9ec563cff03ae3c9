using System.Numerics;
using System.Text;

namespace Uwolnij.Engine;

/// <summary>Measures text in reference units; the desktop host supplies real font metrics.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of the widest line and height of all lines of <paramref name="text"/> ('\n' separates lines).</summary>
    Vector2 Measure(string text, float fontSize, bool bold);

    /// <summary>Width of one line of text (no '\n'); a measurer may do it without making a string.</summary>
    float MeasureWidth(ReadOnlySpan<char> line, float fontSize, bool bold) => Measure(line.ToString(), fontSize, bold).X;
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

    public float MeasureWidth(ReadOnlySpan<char> line, float fontSize, bool bold)
    {
        int count = 0;
        foreach (var ch in line)
            if (!char.IsLowSurrogate(ch) && ch != '\r') count++;
        return count * CharWidth * fontSize;
    }
}

/// <summary>
/// Word wrapping and fitting shared by the renderer and the tests. A layout for a box stops at the
/// lines the box can hold, and a long word or line is measured only as far as it can fit, so the
/// cost follows the box, not the length of the text.
/// </summary>
public static class TextLayout
{
    /// <summary>Words up to this length are measured whole with the line they join.</summary>
    const int ShortWord = 256;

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
    public static IReadOnlyList<string> Wrap(string text, float fontSize, float maxWidth, ITextMeasurer measurer, bool bold = false) =>
        Wrap(text, fontSize, maxWidth, measurer, bold, int.MaxValue);

    /// <summary>As <see cref="Wrap(string, float, float, ITextMeasurer, bool)"/>, stopping after <paramref name="maxLines"/> lines.</summary>
    public static IReadOnlyList<string> Wrap(string text, float fontSize, float maxWidth, ITextMeasurer measurer, bool bold, int maxLines)
    {
        text ??= "";
        var result = new List<string>();
        float limit = maxWidth + 0.001f;
        bool Fits(string s) => Width(s, fontSize, bold, measurer) <= limit;
        var line = new StringBuilder();
        int pos = 0;
        while (result.Count < maxLines)
        {
            int lineEnd = text.IndexOf('\n', pos);
            int next = lineEnd < 0 ? text.Length : lineEnd;
            int end = next;
            if (end > pos && text[end - 1] == '\r' && lineEnd >= 0) end--;
            while (end > pos && char.IsWhiteSpace(text[end - 1])) end--;

            if (end == pos) result.Add("");
            else
            {
                line.Clear();
                int w = pos;
                while (w <= end && result.Count < maxLines)
                {
                    int space = text.IndexOf(' ', w, end - w);
                    int wordEnd = space < 0 ? end : space;
                    int length = wordEnd - w;
                    // A long word that cannot fit a line alone cannot fit after other words either.
                    bool alone = length <= ShortWord || FitLength(text, w, wordEnd, limit, fontSize, bold, measurer) == length;
                    if (alone)
                    {
                        string word = text.Substring(w, length);
                        string candidate = line.Length == 0 ? word : line + " " + word;
                        if (Fits(candidate)) { line.Clear().Append(candidate); w = wordEnd + 1; continue; }
                    }
                    if (line.Length > 0) { result.Add(line.ToString()); line.Clear(); }
                    int rest = w;
                    while (rest < wordEnd && result.Count < maxLines)
                    {
                        int n = FitLength(text, rest, wordEnd, limit, fontSize, bold, measurer);
                        if (n == wordEnd - rest) break;
                        if (char.IsHighSurrogate(text[rest + n - 1])) n++;
                        result.Add(text.Substring(rest, n));
                        rest += n;
                    }
                    line.Append(text, rest, wordEnd - rest);
                    w = wordEnd + 1;
                }
                if (result.Count < maxLines) result.Add(line.ToString());
            }
            if (lineEnd < 0) break;
            pos = lineEnd + 1;
        }
        return result;
    }

    /// <summary>The lines as drawn: wrapped to the width when <paramref name="wrap"/>, else split only at '\n'.</summary>
    public static IReadOnlyList<string> Lines(string text, float fontSize, float maxWidth, bool wrap, ITextMeasurer measurer, bool bold = false) =>
        wrap ? Wrap(text, fontSize, maxWidth, measurer, bold) : (text ?? "").Replace("\r\n", "\n").Split('\n');

    /// <summary>
    /// The lines drawn inside <paramref name="box"/>: those that begin within its height (at least
    /// one), and, when not wrapped, each cut where it reaches the box's width.
    /// </summary>
    public static IReadOnlyList<string> VisibleLines(string text, float fontSize, Vector2 box, bool wrap, bool bold, float lineSpacing, ITextMeasurer measurer)
    {
        text ??= "";
        float step = LineHeight(fontSize, bold, measurer) * lineSpacing;
        double fit = step > 0 ? Math.Ceiling(box.Y / step - 0.001) : 1;
        int maxLines = (int)Math.Clamp(double.IsNaN(fit) ? 1 : fit, 1, 100_000);
        if (wrap) return Wrap(text, fontSize, box.X, measurer, bold, maxLines);

        var result = new List<string>();
        float limit = box.X + 0.001f;
        int pos = 0;
        while (result.Count < maxLines)
        {
            int lineEnd = text.IndexOf('\n', pos);
            int end = lineEnd < 0 ? text.Length : lineEnd;
            if (lineEnd >= 0 && end > pos && text[end - 1] == '\r') end--;
            int n = end == pos ? 0 : FitLength(text, pos, end, limit, fontSize, bold, measurer);
            if (n > 0 && n < end - pos && char.IsHighSurrogate(text[pos + n - 1])) n++;
            result.Add(text.Substring(pos, n));
            if (lineEnd < 0) break;
            pos = lineEnd + 1;
        }
        return result;
    }

    /// <summary>Size of the laid-out block of text.</summary>
    public static Vector2 MeasureBlock(string text, float fontSize, Vector2 box, bool wrap, bool bold, float lineSpacing, ITextMeasurer measurer)
    {
        var lines = Lines(text, fontSize, box.X, wrap, measurer, bold);
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, Width(l, fontSize, bold, measurer));
        return new Vector2(w, BlockHeight(lines.Count, fontSize, bold, lineSpacing, measurer));
    }

    /// <summary>Whether the whole text fits <paramref name="box"/>; looks no further than the box can hold.</summary>
    public static bool Fits(string text, float fontSize, Vector2 box, bool wrap, bool bold, float lineSpacing, ITextMeasurer measurer)
    {
        text ??= "";
        float lineH = LineHeight(fontSize, bold, measurer);
        if (lineH > box.Y + 0.01f) return false;
        float step = lineH * lineSpacing;
        double more = step > 0 ? Math.Floor((box.Y + 0.01f - lineH) / step) : 100_000;
        int room = 1 + (int)Math.Clamp(double.IsNaN(more) ? 0 : more, 0, 100_000);
        if (wrap)
        {
            var lines = Wrap(text, fontSize, box.X, measurer, bold, room + 1);
            if (lines.Count > room) return false;
            foreach (var l in lines)
                if (Width(l, fontSize, bold, measurer) > box.X + 0.01f) return false;
            return true;
        }
        int count = 0, pos = 0, window = 1024;
        while (true)
        {
            if (++count > room) return false;
            // Looks for the line's end only as far as its characters could fit: a huge line is
            // known not to fit without reading it to its end, once for every size tried.
            int lineEnd;
            while (true)
            {
                int span = Math.Min(window, text.Length - pos);
                lineEnd = text.IndexOf('\n', pos, span);
                int end = lineEnd < 0 ? pos + span : lineEnd;
                if (lineEnd >= 0 && end > pos && text[end - 1] == '\r') end--;
                if (end > pos && FitLength(text, pos, end, box.X + 0.01f, fontSize, bold, measurer) < end - pos) return false;
                if (lineEnd >= 0 || pos + span == text.Length) break;
                window *= 2;
            }
            if (lineEnd < 0) return true;
            pos = lineEnd + 1;
        }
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

    /// <summary>
    /// How many characters of text[start..end) fit <paramref name="limit"/> from the left: the whole
    /// stretch, or the longest prefix that fits and at least one character. Measures prefixes up to
    /// about twice the answer, never the rest of a long stretch.
    /// </summary>
    static int FitLength(string text, int start, int end, float limit, float fontSize, bool bold, ITextMeasurer m)
    {
        int length = end - start;
        if (length <= 0) return 0;
        // Prefixes are measured in place: fitting a long text makes no strings.
        bool Fits(int n) => m.MeasureWidth(text.AsSpan(start, n), fontSize, bold) <= limit;
        int good = 0, bad = -1;
        for (int probe = 1; ; probe = probe > length / 2 ? length : probe * 2)
        {
            if (Fits(probe))
            {
                good = probe;
                if (probe == length) return length;
            }
            else { bad = probe; break; }
        }
        while (bad - good > 1)
        {
            int mid = good + (bad - good) / 2;
            if (Fits(mid)) good = mid; else bad = mid;
        }
        return Math.Max(good, 1);
    }

    static float Width(string s, float fontSize, bool bold, ITextMeasurer m) => s.Length == 0 ? 0 : m.Measure(s, fontSize, bold).X;
}
