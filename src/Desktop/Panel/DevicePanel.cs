using System.Numerics;
using Uwolnij.Desktop.Drawing;
using Uwolnij.Desktop.Window;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Panel;

/// <summary>
/// A part of the device panel beside the phone viewport (location simulator, permission prompt…).
/// Services add theirs through <c>runtime.Services.Get&lt;DevicePanel&gt;().Add(section)</c>.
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

/// <summary>Simple drawing for panel sections: boxes, text and buttons in the panel's style.</summary>
public sealed class PanelPainter(FontSet fonts)
{
    public static readonly RL.Color Background = new(24, 26, 32, 255);
    public static readonly RL.Color Card = new(36, 39, 48, 255);
    public static readonly RL.Color Text = new(226, 229, 236, 255);
    public static readonly RL.Color Muted = new(148, 154, 168, 255);
    public static readonly RL.Color Accent = new(92, 160, 255, 255);

    public FontSet Fonts { get; } = fonts;

    public void Box(WindowRect r, RL.Color c, float roundness = 0.15f) =>
        RL.Raylib.DrawRectangleRounded(new RL.Rectangle(r.X, r.Y, r.Width, r.Height), roundness, 8, c);

    public void Label(string text, float x, float y, float size, RL.Color? color = null, bool bold = false) =>
        RL.Raylib.DrawTextEx(Fonts.Get(bold), text, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, color ?? Text);

    public Vector2 Measure(string text, float size, bool bold = false) => RL.Raylib.MeasureTextEx(Fonts.Get(bold), text, size, 0f);

    /// <summary>Draws a button; hover and press show through its colour.</summary>
    public void Button(WindowRect r, string text, PanelInput input, bool highlighted = false)
    {
        bool hover = r.Contains(input.Mouse);
        var c = highlighted ? Accent : new RL.Color(58, 63, 78, 255);
        if (hover) c = new RL.Color((byte)Math.Min(255, c.R + 18), (byte)Math.Min(255, c.G + 18), (byte)Math.Min(255, c.B + 18), c.A);
        if (hover && input.MouseHeld) c = new RL.Color((byte)(c.R * 0.8f), (byte)(c.G * 0.8f), (byte)(c.B * 0.8f), c.A);
        Box(r, c, 0.3f);
        float size = Math.Min(18f, r.Height * 0.55f);
        var m = Measure(text, size);
        // A label wider than its button is drawn smaller.
        if (m.X > r.Width - 8f && m.X > 0)
        {
            size = Math.Max(9f, MathF.Floor(size * (r.Width - 8f) / m.X));
            m = Measure(text, size);
        }
        Label(text, r.X + (r.Width - m.X) / 2f, r.Y + (r.Height - m.Y) / 2f, size);
    }
}

/// <summary>The panel beside the viewport: a title, then its sections stacked top to bottom.</summary>
public sealed class DevicePanel
{
    const float Pad = 16f, TitleSize = 26f, HeadingSize = 15f, Gap = 8f;
    readonly List<IDevicePanelSection> _sections = new();
    readonly List<WindowRect> _rects = new();
    WindowRect? _lastPanel;

    public IReadOnlyList<IDevicePanelSection> Sections => _sections;

    public void Add(IDevicePanelSection section)
    {
        if (!_sections.Contains(section)) _sections.Add(section);
    }

    public void Remove(IDevicePanelSection section) => _sections.Remove(section);

    void Layout(WindowRect panel)
    {
        _rects.Clear();
        float w = panel.Width - 2 * Pad;
        var heights = _sections.Select(s => Math.Max(0f, s.MeasureHeight(w - 2 * 10f))).ToList();
        float used = Pad + TitleSize + Gap + heights.Sum() + _sections.Count * (HeadingSize + 6f + 20f + Gap);
        int growing = _sections.Count(s => s.FillsRemainingHeight);
        float extra = growing > 0 ? Math.Max(0f, panel.Height - Pad - used + Gap) / growing : 0f;
        float y = panel.Y + Pad + TitleSize + Gap;
        for (int i = 0; i < _sections.Count; i++)
        {
            y += HeadingSize + 6f;
            float h = heights[i] + (_sections[i].FillsRemainingHeight ? MathF.Floor(extra) : 0f);
            _rects.Add(new WindowRect(panel.X + Pad + 10f, y + 10f, w - 20f, h));
            y += h + 20f + Gap;
        }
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

    /// <summary>Presses the first section button labelled <paramref name="label"/> (trimmed), as the last layout placed it.</summary>
    public bool Press(string label)
    {
        if (_lastPanel is not { } panel) return false;
        Layout(panel);
        var want = label.Trim();
        for (int i = 0; i < _sections.Count; i++)
            if (_sections[i].Press(want, _rects[i])) return true;
        return false;
    }

    public void Update(PanelInput input, WindowRect panel)
    {
        _lastPanel = panel;
        Layout(panel);
        for (int i = 0; i < _sections.Count; i++) _sections[i].Update(input, _rects[i]);
    }

    public void Draw(PanelPainter p, WindowRect panel)
    {
        Layout(panel);
        RL.Raylib.DrawRectangle((int)panel.X, (int)panel.Y, (int)panel.Width, (int)panel.Height, PanelPainter.Background);
        RL.Raylib.DrawLine((int)panel.X, 0, (int)panel.X, (int)panel.Height, new RL.Color(50, 54, 66, 255));
        p.Label("Urządzenie", panel.X + Pad, panel.Y + Pad, TitleSize, bold: true);
        string version = $"wersja {GameVersion.Number}";
        p.Label(version, panel.X + panel.Width - Pad - p.Measure(version, 14f).X, panel.Y + Pad + TitleSize - 16f, 14f, PanelPainter.Muted);
        for (int i = 0; i < _sections.Count; i++)
        {
            var r = _rects[i];
            p.Label(_sections[i].Title.ToUpperInvariant(), panel.X + Pad, r.Y - 10f - HeadingSize - 6f, HeadingSize, PanelPainter.Muted, bold: true);
            p.Box(new WindowRect(r.X - 10f, r.Y - 10f, r.Width + 20f, r.Height + 20f), PanelPainter.Card, 0.12f);
            RL.Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)Math.Ceiling(r.Width), (int)Math.Ceiling(r.Height));
            _sections[i].Draw(p, r);
            RL.Raylib.EndScissorMode();
        }
    }
}

/// <summary>Shows the frame rate and the viewport size.</summary>
public sealed class FrameRateSection : IDevicePanelSection
{
    float _smoothed;

    public string Title => "Ekran";
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    /// <summary>Screen pixels at the top outside the safe area.</summary>
    public float TopInset { get; set; }

    public float MeasureHeight(float width) => 22f;

    public void Update(PanelInput input, WindowRect rect)
    {
        if (input.FrameSeconds <= 0) return;
        float fps = 1f / input.FrameSeconds;
        _smoothed = _smoothed <= 0 ? fps : _smoothed + (fps - _smoothed) * 0.1f;
    }

    public void Draw(PanelPainter p, WindowRect r)
    {
        string fps = $"{MathF.Round(_smoothed):0} kl./s";
        p.Label(fps, r.X, r.Y, 18f, bold: true);
        string size = $"{ScreenWidth} × {ScreenHeight} px";
        if (TopInset > 0) size += $" · wcięcie {MathF.Round(TopInset):0} px";
        p.Label(size, r.X + p.Measure(fps, 18f, bold: true).X + 10f, r.Y + 3f, 14f, PanelPainter.Muted);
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
