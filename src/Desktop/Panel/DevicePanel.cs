using System.Numerics;
using Uwolnij.Desktop.Drawing;
using Uwolnij.Desktop.Window;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Panel;

/// <summary>
/// A part of the device panel beside the phone viewport (location simulator, permission prompt…).
/// Services add theirs through <c>runtime.Services.Get&lt;DevicePanel&gt;().Add(section)</c>.
/// A section is drawn every frame: it keeps its texts and layout between frames and builds them
/// again only when what they show changes.
/// </summary>
public interface IDevicePanelSection
{
    /// <summary>Heading drawn above the section.</summary>
    string Title { get; }

    /// <summary>Height in window pixels that the section needs at this width (below its heading).</summary>
    float MeasureHeight(float width);

    /// <summary>Reads this frame's panel input; <paramref name="rect"/> is where the section is drawn.</summary>
    void Update(PanelInput input, WindowRect rect);

    void Draw(PanelPainter painter, WindowRect rect);

    /// <summary>Labels of the section's buttons as drawn in <paramref name="rect"/>.</summary>
    IEnumerable<string> ButtonLabels(WindowRect rect) => [];

    /// <summary>Presses the button labelled <paramref name="label"/> as a click would; false when there is none.</summary>
    bool Press(string label, WindowRect rect) => false;

    /// <summary>Where the button labelled <paramref name="label"/> is drawn in <paramref name="rect"/>; null when there is none.</summary>
    WindowRect? Locate(string label, WindowRect rect) => null;

    /// <summary>Whether the section turns the mouse wheel at <paramref name="mouse"/> to its own use (then the panel does not scroll).</summary>
    bool UsesWheelAt(Vector2 mouse, WindowRect rect) => false;

    /// <summary>Whether the section grows into the panel's height left below the sections.</summary>
    bool FillsRemainingHeight => false;
}

/// <summary>The window's input as the panel sees it, in window pixels.</summary>
public sealed class PanelInput
{
    public Vector2 Mouse { get; set; }
    public bool MouseWentDown { get; set; }
    public bool MouseHeld { get; set; }
    public bool MouseWentUp { get; set; }
    public float Wheel { get; set; }

    /// <summary>Whether the pointer is over the phone viewport (where it acts as a finger).</summary>
    public bool MouseInViewport { get; set; }

    /// <summary>Time the runtime steps this frame, in seconds (the fixed step in scripted runs).</summary>
    public float DeltaTime { get; set; }

    /// <summary>Wall-clock time since the previous frame, in seconds.</summary>
    public float FrameSeconds { get; set; }

    public HashSet<RL.KeyboardKey> KeysHeld { get; } = new();
    public HashSet<RL.KeyboardKey> KeysPressed { get; } = new();

    public bool IsKeyHeld(RL.KeyboardKey key) => KeysHeld.Contains(key);
    public bool IsKeyPressed(RL.KeyboardKey key) => KeysPressed.Contains(key);

    /// <summary>A click (press and release) inside the rectangle this frame.</summary>
    public bool Clicked(WindowRect r) => MouseWentUp && r.Contains(Mouse);
}

/// <summary>
/// Simple drawing for panel sections: boxes, text and buttons in the panel's style. It draws at
/// once, or, while a <see cref="PanelOps"/> records it, only notes what it would draw.
/// </summary>
public sealed class PanelPainter(FontSet fonts)
{
    public static readonly RL.Color Background = new(24, 26, 32, 255);
    public static readonly RL.Color Card = new(36, 39, 48, 255);
    public static readonly RL.Color Text = new(226, 229, 236, 255);
    public static readonly RL.Color Muted = new(148, 154, 168, 255);
    public static readonly RL.Color Accent = new(92, 160, 255, 255);
    public static readonly RL.Color Seen = new(96, 200, 120, 255);

    /// <summary>The smallest font size a text is shrunk to so that it fits its width.</summary>
    public const float MinTextSize = 9f;

    public FontSet Fonts { get; } = fonts;

    /// <summary>The mouse as of this frame's panel input (buttons show hover and press through it).</summary>
    public Vector2 Mouse { get; set; }
    public bool MouseHeld { get; set; }

    /// <summary>Texts drawn since <see cref="BeginFrame"/> that did not fit their width even at <see cref="MinTextSize"/>.</summary>
    public int Clipped { get; private set; }

    /// <summary>The last clipped text, for a message.</summary>
    public string? LastClipped { get; private set; }

    /// <summary>Where drawing is noted instead of done; null draws at once.</summary>
    internal PanelOps? Recording { get; set; }

    /// <summary>Starts a frame: forgets the clipped texts.</summary>
    public void BeginFrame()
    {
        Clipped = 0;
        LastClipped = null;
    }

    void Emit(in PanelOp op)
    {
        if (Recording is { } ops) ops.Add(op);
        else op.Draw(Fonts);
    }

    public void Box(WindowRect r, RL.Color c, float roundness = 0.15f) =>
        Emit(new PanelOp(PanelOpKind.Box, r.X, r.Y, r.Width, r.Height, roundness, 0f, c));

    /// <summary>A plain rectangle in whole pixels.</summary>
    public void Rect(int x, int y, int width, int height, RL.Color c) => Emit(new PanelOp(PanelOpKind.Rect, x, y, width, height, 0f, 0f, c));

    public void Line(int x0, int y0, int x1, int y1, RL.Color c) => Emit(new PanelOp(PanelOpKind.Line, x0, y0, x1, y1, 0f, 0f, c));

    public void Circle(Vector2 centre, float radius, RL.Color c) => Emit(new PanelOp(PanelOpKind.Circle, centre.X, centre.Y, radius, 0f, 0f, 0f, c));

    public void CircleLines(Vector2 centre, float radius, RL.Color c) => Emit(new PanelOp(PanelOpKind.CircleLines, centre.X, centre.Y, radius, 0f, 0f, 0f, c));

    /// <summary>A filled triangle (raylib draws only counter-clockwise ones).</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, RL.Color colour) => Emit(new PanelOp(PanelOpKind.Triangle, a.X, a.Y, b.X, b.Y, c.X, c.Y, colour));

    /// <summary>What follows is drawn only inside <paramref name="r"/> (whole pixels), until <see cref="Unclip"/> or the next clip.</summary>
    public void Clip(int x, int y, int width, int height) => Emit(new PanelOp(PanelOpKind.Clip, x, y, width, height, 0f, 0f, default));

    public void Unclip() => Emit(new PanelOp(PanelOpKind.Unclip, 0f, 0f, 0f, 0f, 0f, 0f, default));

    /// <summary>Marks where the next part of the panel (a section) begins, so that a change in one is looked for in it alone.</summary>
    public void Part()
    {
        if (Recording is { } ops) ops.Add(new PanelOp(PanelOpKind.Part, 0f, 0f, 0f, 0f, 0f, 0f, default));
    }

    public void Label(string text, float x, float y, float size, RL.Color? color = null, bool bold = false) =>
        Emit(new PanelOp(PanelOpKind.Text, MathF.Round(x), MathF.Round(y), size, 0f, 0f, 0f, color ?? Text, text, bold));

    /// <summary>A label no wider than <paramref name="width"/>: drawn smaller when it would be wider.</summary>
    public void Label(string text, float x, float y, float size, float width, RL.Color? color = null, bool bold = false)
    {
        float fit = FitSize(text, size, width, bold);
        // A smaller text stays centred on the line it would have filled.
        Label(text, x, y + (size - fit) / 2f, fit, color, bold);
    }

    /// <summary>The font size, at most <paramref name="size"/>, at which <paramref name="text"/> is no wider than <paramref name="width"/>.</summary>
    public float FitSize(string text, float size, float width, bool bold = false)
    {
        float w = Measure(text, size, bold).X;
        if (w <= width || w <= 0) return size;
        float fit = MathF.Floor(size * width / w * 10f) / 10f;
        if (fit < MinTextSize)
        {
            fit = MinTextSize;
            if (Measure(text, fit, bold).X > width + 0.5f)
            {
                Clipped++;
                LastClipped = text;
            }
        }
        return fit;
    }

    /// <summary>The size <paramref name="text"/> takes when drawn; kept, since a steady panel measures the same texts every frame.</summary>
    public Vector2 Measure(string text, float size, bool bold = false)
    {
        var key = new MeasureKey(text, size, bold);
        if (_measured.TryGetValue(key, out var m)) return m;
        m = RL.Raylib.MeasureTextEx(Fonts.Get(bold), text, size, 0f);
        // Bounded and made at full size once: a panel whose texts keep changing starts over instead of growing.
        if (_measured.Count >= MaxMeasured) _measured.Clear();
        _measured[key] = m;
        return m;
    }

    readonly record struct MeasureKey(string Text, float Size, bool Bold);

    const int MaxMeasured = 2048;
    readonly Dictionary<MeasureKey, Vector2> _measured = new(MaxMeasured);

    /// <summary>Draws a button; hover and press show through its colour.</summary>
    public void Button(WindowRect r, string text, bool highlighted = false) => Button(r, text, Mouse, MouseHeld, highlighted);

    /// <summary>Draws a button for the mouse of <paramref name="input"/>.</summary>
    public void Button(WindowRect r, string text, PanelInput input, bool highlighted = false) => Button(r, text, input.Mouse, input.MouseHeld, highlighted);

    void Button(WindowRect r, string text, Vector2 mouse, bool held, bool highlighted)
    {
        bool hover = r.Contains(mouse);
        var c = highlighted ? Accent : new RL.Color(58, 63, 78, 255);
        if (hover) c = new RL.Color((byte)Math.Min(255, c.R + 18), (byte)Math.Min(255, c.G + 18), (byte)Math.Min(255, c.B + 18), c.A);
        if (hover && held) c = new RL.Color((byte)(c.R * 0.8f), (byte)(c.G * 0.8f), (byte)(c.B * 0.8f), c.A);
        Box(r, c, 0.3f);
        // A label wider than its button is drawn smaller.
        float size = FitSize(text, Math.Min(18f, r.Height * 0.55f), r.Width - 8f);
        var m = Measure(text, size);
        Label(text, r.X + (r.Width - m.X) / 2f, r.Y + (r.Height - m.Y) / 2f, size);
    }
}

/// <summary>
/// The panel beside the viewport: a title, then its sections stacked top to bottom. When they are
/// taller than the window the panel scrolls: the mouse wheel over it, or the scroll bar along its
/// right edge (drag the thumb, or press the track to jump there). A section that grows into the
/// height left over gets only its own height then.
/// </summary>
public sealed class DevicePanel
{
    const float Pad = 16f, TitleSize = 26f, HeadingSize = 15f, Gap = 8f, CardPad = 10f;
    const float Heading = HeadingSize + 6f;
    const string TitleText = "Urządzenie";
    const float VersionSize = 14f;
    static readonly string VersionText = $"wersja {GameVersion.Number}";

    /// <summary>Width of the scroll bar, its gap to the edge, and the pixels one notch of the wheel scrolls.</summary>
    public const float BarWidth = 8f, BarInset = 4f, WheelStep = 60f;
    const float MinThumb = 28f;

    readonly List<IDevicePanelSection> _sections = new();
    readonly List<WindowRect> _rects = new();
    readonly List<float> _heights = new();
    readonly List<string> _headings = new();
    WindowRect? _lastPanel;
    PanelInput? _input;
    float _scroll, _content;
    bool _scrolls;
    // Where on the thumb the mouse holds it while the bar is dragged.
    float? _grab;

    public IReadOnlyList<IDevicePanelSection> Sections => _sections;

    /// <summary>Pixels the sections are scrolled up by.</summary>
    public float Scroll => _scroll;

    /// <summary>The sections' full height, as last laid out.</summary>
    public float ContentHeight => _content;

    /// <summary>Whether the sections are taller than the panel, as last laid out.</summary>
    public bool Scrolls => _scrolls;

    /// <summary>Where each section is drawn, as last laid out (in window pixels, scrolled).</summary>
    public IReadOnlyList<WindowRect> SectionRects => _rects;

    public void Add(IDevicePanelSection section)
    {
        if (_sections.Contains(section)) return;
        _sections.Add(section);
        _headings.Add(section.Title.ToUpperInvariant());
    }

    public void Remove(IDevicePanelSection section)
    {
        int i = _sections.IndexOf(section);
        if (i < 0) return;
        _sections.RemoveAt(i);
        _headings.RemoveAt(i);
    }

    float MaxScroll(WindowRect panel) => Math.Max(0f, _content - panel.Height);

    /// <summary>Heights of the sections at this card width, and the height of the whole column.</summary>
    float Measure(float width)
    {
        _heights.Clear();
        float total = Pad + TitleSize + Gap;
        for (int i = 0; i < _sections.Count; i++)
        {
            float h = Math.Max(0f, _sections[i].MeasureHeight(width - 2 * CardPad));
            _heights.Add(h);
            total += Heading + h + 2 * CardPad + Gap;
        }
        return total - Gap + Pad;
    }

    void Layout(WindowRect panel)
    {
        _rects.Clear();
        // Measured at the width of the last layout first (with or without the bar), so that a
        // steady panel measures its sections at one width only.
        float full = panel.Width - 2 * Pad;
        _content = Measure(_scrolls ? full - BarWidth - BarInset : full);
        if (_scrolls != _content > panel.Height + 0.5f)
        {
            _scrolls = !_scrolls;
            _content = Measure(_scrolls ? full - BarWidth - BarInset : full);
        }
        float w = _scrolls ? full - BarWidth - BarInset : full;
        _scroll = Math.Clamp(_scroll, 0f, MaxScroll(panel));

        int growing = 0;
        for (int i = 0; i < _sections.Count; i++) if (_sections[i].FillsRemainingHeight) growing++;
        float extra = !_scrolls && growing > 0 ? MathF.Floor(Math.Max(0f, panel.Height - _content) / growing) : 0f;

        float y = panel.Y + Pad + TitleSize + Gap - _scroll;
        for (int i = 0; i < _sections.Count; i++)
        {
            y += Heading;
            float h = _heights[i] + (_sections[i].FillsRemainingHeight ? extra : 0f);
            _rects.Add(new WindowRect(panel.X + Pad + CardPad, y + CardPad, w - 2 * CardPad, h));
            y += h + 2 * CardPad + Gap;
        }
    }

    /// <summary>
    /// Where the title and the version beside it are drawn (scrolled): in a narrow panel the title
    /// is drawn smaller so that the two never overlap. The title's height is its font size.
    /// </summary>
    public (WindowRect Title, WindowRect Version) TitleRects(PanelPainter p, WindowRect panel)
    {
        float y = panel.Y + Pad - _scroll;
        var v = p.Measure(VersionText, VersionSize);
        float vx = panel.X + panel.Width - Pad - v.X;
        float size = p.FitSize(TitleText, TitleSize, Math.Max(0f, vx - Gap - (panel.X + Pad)), bold: true);
        float ty = y + (TitleSize - size) / 2f;
        var t = p.Measure(TitleText, size, bold: true);
        return (new WindowRect(panel.X + Pad, ty, t.X, size), new WindowRect(vx, y + TitleSize - 16f, v.X, v.Y));
    }

    /// <summary>The scroll bar's track and thumb, in window pixels, as last laid out.</summary>
    public (WindowRect Track, WindowRect Thumb) Bar(WindowRect panel)
    {
        var track = new WindowRect(panel.Right - BarInset - BarWidth, panel.Y + BarInset, BarWidth, Math.Max(0f, panel.Height - 2 * BarInset));
        float max = MaxScroll(panel);
        float h = _content <= 0 ? track.Height : Math.Clamp(track.Height * panel.Height / _content, Math.Min(MinThumb, track.Height), track.Height);
        float y = track.Y + (max <= 0 ? 0f : (track.Height - h) * _scroll / max);
        return (track, new WindowRect(track.X, y, track.Width, h));
    }

    /// <summary>Scrolls so that <paramref name="r"/> (laid out at the current scroll) is inside the panel, with a margin.</summary>
    void ScrollIntoView(WindowRect r, WindowRect panel)
    {
        if (!_scrolls) return;
        if (r.Y < panel.Y + Pad) _scroll -= panel.Y + Pad - r.Y;
        else if (r.Bottom > panel.Bottom - Pad) _scroll += Math.Min(r.Bottom - (panel.Bottom - Pad), r.Y - (panel.Y + Pad));
        Layout(panel);
    }

    /// <summary>Labels of every section's buttons, as last laid out.</summary>
    public IEnumerable<string> ButtonLabels
    {
        get
        {
            if (_lastPanel is not { } panel) return [];
            Layout(panel);
            return _sections.SelectMany((s, i) => s.ButtonLabels(_rects[i])).ToList();
        }
    }

    /// <summary>
    /// Presses the first section button labelled <paramref name="label"/> (trimmed), as the last
    /// layout placed it; a button scrolled out of view is scrolled in first.
    /// </summary>
    public bool Press(string label)
    {
        if (_lastPanel is not { } panel) return false;
        var want = label.Trim();
        Reveal(want);
        for (int i = 0; i < _sections.Count; i++)
            if (_sections[i].Press(want, _rects[i])) return true;
        return false;
    }

    /// <summary>Scrolls the first section button labelled <paramref name="label"/> into view; false when no section says where it is.</summary>
    public bool Reveal(string label)
    {
        if (_lastPanel is not { } panel) return false;
        Layout(panel);
        for (int i = 0; i < _sections.Count; i++)
        {
            if (_sections[i].Locate(label, _rects[i]) is not { } at) continue;
            ScrollIntoView(at, panel);
            return true;
        }
        return false;
    }

    /// <summary>Where the button labelled <paramref name="label"/> is drawn now; null when no section has it.</summary>
    public WindowRect? Locate(string label)
    {
        if (_lastPanel is not { } panel) return null;
        Layout(panel);
        for (int i = 0; i < _sections.Count; i++)
            if (_sections[i].Locate(label, _rects[i]) is { } at) return at;
        return null;
    }

    public void Update(PanelInput input, WindowRect panel)
    {
        _lastPanel = panel;
        _input = input;
        Layout(panel);
        bool barTook = false;
        if (_scrolls)
        {
            if (input.Wheel != 0 && panel.Contains(input.Mouse) && !SectionUsesWheel(input.Mouse))
            {
                _scroll -= input.Wheel * WheelStep;
                Layout(panel);
            }
            var (track, thumb) = Bar(panel);
            if (input.MouseWentDown && track.Contains(input.Mouse))
                // A press on the track beside the thumb brings the thumb's middle there.
                _grab = thumb.Contains(input.Mouse) ? input.Mouse.Y - thumb.Y : thumb.Height / 2f;
            if (_grab is { } grab)
            {
                barTook = true;
                float room = track.Height - thumb.Height;
                if (room > 0) _scroll = (input.Mouse.Y - grab - track.Y) / room * MaxScroll(panel);
                Layout(panel);
                if (!input.MouseHeld || input.MouseWentUp) _grab = null;
            }
        }
        else _grab = null;
        // A press that belongs to the scroll bar is no click on what lies beside it.
        bool down = input.MouseWentDown, up = input.MouseWentUp;
        if (barTook) input.MouseWentDown = input.MouseWentUp = false;
        for (int i = 0; i < _sections.Count; i++) _sections[i].Update(input, _rects[i]);
        input.MouseWentDown = down;
        input.MouseWentUp = up;
    }

    bool SectionUsesWheel(Vector2 mouse)
    {
        for (int i = 0; i < _sections.Count; i++)
            if (_sections[i].UsesWheelAt(mouse, _rects[i])) return true;
        return false;
    }

    public void Draw(PanelPainter p, WindowRect panel)
    {
        Layout(panel);
        p.BeginFrame();
        if (_input is { } input)
        {
            p.Mouse = input.Mouse;
            p.MouseHeld = input.MouseHeld;
        }
        p.Rect((int)panel.X, (int)panel.Y, (int)panel.Width, (int)panel.Height, PanelPainter.Background);
        p.Line((int)panel.X, (int)panel.Y, (int)panel.X, (int)panel.Bottom, new RL.Color(50, 54, 66, 255));
        var (title, version) = TitleRects(p, panel);
        if (title.Bottom > panel.Y)
        {
            p.Label(TitleText, title.X, title.Y, title.Height, bold: true);
            p.Label(VersionText, version.X, version.Y, VersionSize, PanelPainter.Muted);
        }
        for (int i = 0; i < _sections.Count; i++)
        {
            var r = _rects[i];
            float top = r.Y - CardPad - Heading, bottom = r.Bottom + CardPad;
            // Only what is in the window is drawn.
            if (bottom <= panel.Y || top >= panel.Bottom) continue;
            p.Part();
            p.Label(_headings[i], panel.X + Pad, top, HeadingSize, PanelPainter.Muted, bold: true);
            p.Box(new WindowRect(r.X - CardPad, r.Y - CardPad, r.Width + 2 * CardPad, r.Height + 2 * CardPad), PanelPainter.Card, 0.12f);
            float y0 = Math.Max(r.Y, panel.Y), y1 = Math.Min(r.Bottom, panel.Bottom);
            if (y1 <= y0) continue;
            p.Clip((int)r.X, (int)y0, (int)Math.Ceiling(r.Width), (int)Math.Ceiling(y1 - y0));
            _sections[i].Draw(p, r);
            p.Unclip();
        }
        if (_scrolls)
        {
            p.Part();
            var (track, thumb) = Bar(panel);
            p.Box(track, new RL.Color(36, 39, 48, 255), 1f);
            bool active = _grab is not null || thumb.Contains(p.Mouse);
            p.Box(thumb, active ? new RL.Color(120, 128, 148, 255) : new RL.Color(84, 90, 108, 255), 1f);
        }
    }
}

/// <summary>Shows the frame rate and the viewport size; a narrow panel puts them on two lines.</summary>
public sealed class FrameRateSection : IDevicePanelSection
{
    const float Line = 20f, TwoLinesBelow = 250f;
    float _smoothed;
    int _shownFps = -1;
    string _fps = "";
    (int W, int H, int Inset) _shownSize = (-1, -1, -1);
    string _size = "";

    public string Title => "Ekran";
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>Screen pixels at the top outside the safe area.</summary>
    public float TopInset { get; set; }

    public float MeasureHeight(float width) => width < TwoLinesBelow ? 2 * Line : 22f;

    public void Update(PanelInput input, WindowRect rect)
    {
        if (input.FrameSeconds <= 0) return;
        float fps = 1f / input.FrameSeconds;
        _smoothed = _smoothed <= 0 ? fps : _smoothed + (fps - _smoothed) * 0.1f;
    }

    static readonly string[] FpsTexts = Enumerable.Range(0, 1000).Select(FpsOf).ToArray();

    static string FpsOf(int fps) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{fps} kl./s");

    /// <summary>The frame rate's text, made again only when its rounded value changes.</summary>
    public string FpsText
    {
        get
        {
            int fps = (int)MathF.Round(_smoothed);
            if (fps != _shownFps)
            {
                _shownFps = fps;
                // The texts are made once for every rate up to 999, so a changing rate allocates nothing.
                _fps = (uint)fps < (uint)FpsTexts.Length ? FpsTexts[fps] : FpsOf(fps);
            }
            return _fps;
        }
    }

    /// <summary>The viewport's size and the strip outside the safe area, made again only when they change.</summary>
    public string SizeText
    {
        get
        {
            var now = (ScreenWidth, ScreenHeight, (int)MathF.Round(TopInset));
            if (now != _shownSize)
            {
                _shownSize = now;
                _size = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{now.Item1} × {now.Item2} px");
                if (now.Item3 > 0) _size += string.Create(System.Globalization.CultureInfo.InvariantCulture, $" · wcięcie {now.Item3} px");
            }
            return _size;
        }
    }

    public void Draw(PanelPainter p, WindowRect r)
    {
        string fps = FpsText, size = SizeText;
        p.Label(fps, r.X, r.Y, 18f, r.Width, bold: true);
        if (r.Width < TwoLinesBelow) p.Label(size, r.X, r.Y + Line + 2f, 14f, r.Width, PanelPainter.Muted);
        else
        {
            float x = p.Measure(fps, 18f, bold: true).X + 10f;
            p.Label(size, r.X + x, r.Y + 3f, 14f, r.Width - x, PanelPainter.Muted);
        }
    }
}

/// <summary>Text helpers for panel sections.</summary>
public static class PanelText
{
    const string Separator = " · ";

    /// <summary>
    /// Lines of <paramref name="text"/> no wider than <paramref name="width"/>: breaks between its
    /// " · " parts where it can, else between words; a single word wider than the line stays whole.
    /// </summary>
    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        string current = "";
        foreach (var part in text.Split(Separator))
        {
            string joined = current.Length == 0 ? part : current + Separator + part;
            if (measure(joined) <= width) { current = joined; continue; }
            if (current.Length > 0) lines.Add(current);
            current = "";
            foreach (var word in part.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string next = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && measure(next) > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = next;
            }
        }
        if (current.Length > 0) lines.Add(current);
        return lines;
    }
}
