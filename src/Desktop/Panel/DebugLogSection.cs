using Uwolnij.Desktop.Window;
using Uwolnij.Engine;
using Uwolnij.Game;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Panel;

/// <summary>One line of the panel's log; <see cref="Level"/> is null for a line only the game's log had.</summary>
public readonly record struct LogLine(LogLevel? Level, string Text);

/// <summary>
/// The device panel's log: the lines of the game's <see cref="DebugText"/> log and the runtime's
/// log lines, oldest first, shown newest at the bottom and wrapped to the panel's width. A line
/// written to both (the server client's) is shown once. Read-only; "Wyczyść" empties the view.
/// </summary>
public sealed class DebugLogSection : IDevicePanelSection
{
    public const int MaxLines = 500;
    public const string ClearLabel = "Wyczyść";
    const int RecentLimit = 64, MinVisibleLines = 8;
    const float FontSize = 13f, LineH = 16f, ButtonH = 22f, Gap = 6f, ClearWidth = 84f, TextPad = 6f;

    readonly object _gate = new();
    readonly List<LogLine> _lines = new();
    // Runtime lines not yet seen in the game's log, so that their copy there is skipped.
    readonly List<string> _recent = new();
    string? _gameText;
    int _gameRead;

    // What the last draw showed, kept until the lines, the width or the height change.
    readonly List<(string Text, RL.Color Colour)> _wrapped = new();
    int _version, _wrappedVersion = -1, _wrappedRows = -1, _countShown = -1;
    float _wrappedWidth = -1;
    string _countText = "";
    PanelPainter? _painter;
    Func<string, float>? _measure;

    /// <summary>Creates the section and routes <paramref name="runtime"/>'s log through it; the previous sink still gets every line.</summary>
    public static DebugLogSection Install(Runtime runtime)
    {
        var section = new DebugLogSection();
        runtime.LogSink = new PanelLogSink(runtime.LogSink, section);
        return section;
    }

    public string Title => "Dziennik";

    public bool FillsRemainingHeight => true;

    /// <summary>A copy of the lines kept, oldest first (reads the game's log first).</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate)
            {
                PollLocked();
                return _lines.ToList();
            }
        }
    }

    /// <summary>Adds a runtime log line; safe from any thread.</summary>
    public void Add(LogLevel level, string message)
    {
        lock (_gate)
        {
            // Earlier lines of the game's log go first.
            PollLocked();
            foreach (var line in SplitLines(message))
            {
                Append(new LogLine(level, line));
                _recent.Add(line);
                if (_recent.Count > RecentLimit) _recent.RemoveAt(0);
            }
        }
    }

    /// <summary>Empties the view; the game's log itself is left as it is.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            PollLocked();
            _lines.Clear();
            _recent.Clear();
            _version++;
        }
    }

    /// <summary>Takes the lines appended to the game's log since the last look.</summary>
    public void Poll()
    {
        lock (_gate) PollLocked();
    }

    void PollLocked()
    {
        var text = DebugText.Instance is { Exists: true, Text: { } label } ? label.Text : null;
        if (text is null || ReferenceEquals(text, _gameText)) return;
        // A log that did not grow from the one read (another log, or its text replaced) is read anew.
        if (_gameText is null || text.Length < _gameRead || string.CompareOrdinal(text, 0, _gameText, 0, _gameRead) != 0) _gameRead = 0;
        _gameText = text;
        int end = text.LastIndexOf('\n');
        if (end < _gameRead) return;
        var added = text[_gameRead..end];
        _gameRead = end + 1;
        foreach (var line in added.Split('\n'))
        {
            int seen = _recent.IndexOf(line);
            if (seen >= 0) { _recent.RemoveAt(seen); continue; }
            Append(new LogLine(null, line));
        }
    }

    void Append(LogLine line)
    {
        _version++;
        _lines.Add(line);
        if (_lines.Count > MaxLines) _lines.RemoveRange(0, _lines.Count - MaxLines);
    }

    static IEnumerable<string> SplitLines(string message) => message.Replace("\r", "").Split('\n');

    public float MeasureHeight(float width) => ButtonH + Gap + MinVisibleLines * LineH + 2 * TextPad;

    static (WindowRect Clear, WindowRect Count, WindowRect Text) Layout(WindowRect r) =>
        (new WindowRect(r.Right - ClearWidth, r.Y, ClearWidth, ButtonH),
         new WindowRect(r.X, r.Y, r.Width - ClearWidth - Gap, ButtonH),
         new WindowRect(r.X, r.Y + ButtonH + Gap, r.Width, Math.Max(0f, r.Height - ButtonH - Gap)));

    public void Update(PanelInput input, WindowRect rect)
    {
        Poll();
        if (input.Clicked(Layout(rect).Clear)) Clear();
    }

    public void Draw(PanelPainter p, WindowRect rect)
    {
        var (clear, count, area) = Layout(rect);
        _painter = p;
        float width = area.Width - 2 * TextPad;
        int rows = Math.Max(0, (int)((area.Height - TextPad - 2f) / LineH));
        lock (_gate)
        {
            PollLocked();
            if (_lines.Count != _countShown)
            {
                _countShown = _lines.Count;
                _countText = $"{_countShown} {LinesWord(_countShown)}";
            }
            if (_version != _wrappedVersion || width != _wrappedWidth || rows != _wrappedRows) WrapTail(width, rows);
        }
        p.Label(_countText, count.X, count.Y + 3f, 14f, count.Width, PanelPainter.Muted);
        p.Button(clear, ClearLabel);
        p.Box(area, new RL.Color(16, 18, 23, 255), 0.04f);

        // Newest at the bottom.
        float y = area.Bottom - TextPad - LineH;
        for (int k = _wrapped.Count - 1; k >= 0; k--, y -= LineH)
            p.Label(_wrapped[k].Text, area.X + TextPad, y, FontSize, _wrapped[k].Colour);
    }

    /// <summary>The last lines, wrapped to <paramref name="width"/>, as many as fill <paramref name="rows"/> rows, oldest first.</summary>
    void WrapTail(float width, int rows)
    {
        _wrappedVersion = _version;
        _wrappedWidth = width;
        _wrappedRows = rows;
        _wrapped.Clear();
        _measure ??= text => _painter!.Measure(text, FontSize).X;
        for (int i = _lines.Count - 1; i >= 0 && _wrapped.Count < rows; i--)
        {
            var parts = Wrap(_lines[i].Text, width, _measure);
            var colour = Colour(_lines[i].Level);
            for (int k = parts.Count - 1; k >= 0 && _wrapped.Count < rows; k--) _wrapped.Add((parts[k], colour));
        }
        _wrapped.Reverse();
    }

    static RL.Color Colour(LogLevel? level) => level switch
    {
        LogLevel.Warning => new RL.Color(242, 181, 68, 255),
        LogLevel.Error => new RL.Color(230, 90, 90, 255),
        LogLevel.Info => PanelPainter.Text,
        _ => new RL.Color(180, 200, 230, 255),
    };

    static string LinesWord(int n)
    {
        if (n == 1) return "wiersz";
        int tens = n % 100, ones = n % 10;
        return ones is >= 2 and <= 4 && tens is < 12 or > 14 ? "wiersze" : "wierszy";
    }

    /// <summary>
    /// <paramref name="text"/> as lines no wider than <paramref name="width"/>: broken between
    /// words, and a word wider than the line between its characters. An empty text is one empty line.
    /// </summary>
    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        string current = "";
        foreach (var word in text.Split(' '))
        {
            string joined = current.Length == 0 ? word : current + " " + word;
            if (measure(joined) <= width) { current = joined; continue; }
            if (current.Length > 0) lines.Add(current);
            current = word;
            while (current.Length > 1 && measure(current) > width)
            {
                int fit = 1;
                while (fit < current.Length - 1 && measure(current[..(fit + 1)]) <= width) fit++;
                lines.Add(current[..fit]);
                current = current[fit..];
            }
        }
        lines.Add(current);
        return lines;
    }

    public IEnumerable<string> ButtonLabels(WindowRect rect) => [ClearLabel];

    public WindowRect? Locate(string label, WindowRect rect) => label == ClearLabel ? Layout(rect).Clear : null;

    public bool Press(string label, WindowRect rect)
    {
        if (label != ClearLabel) return false;
        Clear();
        return true;
    }
}

/// <summary>Passes every log line on to the previous sink and adds it to the panel's log.</summary>
public sealed class PanelLogSink(ILogSink inner, DebugLogSection section) : ILogSink
{
    public ILogSink Inner { get; } = inner;

    public void Write(LogLevel level, string message, Exception? exception = null)
    {
        Inner.Write(level, message, exception);
        section.Add(level, exception is null ? message : $"{message}: {exception.GetType().Name}: {exception.Message}");
    }
}
