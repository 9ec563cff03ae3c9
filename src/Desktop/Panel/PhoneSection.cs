using Uwolnij.Desktop.Window;
using Uwolnij.Engine;

namespace Uwolnij.Desktop.Panel;

/// <summary>
/// The device panel's choice of phone outline. It owns the engine's screen size: the window sets
/// the viewport size through <see cref="Resize"/>, and both that and a new outline set the screen
/// with the outline's safe area.
/// </summary>
public sealed class PhoneSection : IDevicePanelSection
{
    const float ButtonH = 26f, Gap = 6f;
    readonly ScreenInfo _screen;
    int _width, _height;

    public PhoneSection(ScreenInfo screen, PhoneOutline outline = PhoneOutline.None)
    {
        _screen = screen;
        _width = screen.Width;
        _height = screen.Height;
        Outline = outline;
        Apply();
    }

    public string Title => "Telefon";

    public PhoneOutline Outline { get; private set; }

    /// <summary>Height in screen pixels of the strip above the safe area.</summary>
    public float TopInset => PhoneOutlines.TopInset(Outline, _height);

    public void Select(PhoneOutline outline)
    {
        Outline = outline;
        Apply();
    }

    /// <summary>The viewport's new size in screen pixels.</summary>
    public void Resize(int width, int height)
    {
        _width = width;
        _height = height;
        Apply();
    }

    void Apply() => PhoneOutlines.Apply(_screen, Outline, _width, _height);

    /// <summary>Below this width the three buttons stand one under another.</summary>
    const float RowBelow = 220f;

    readonly WindowRect[] _buttons = new WindowRect[PhoneOutlines.All.Length];
    WindowRect _laidOut = new(float.NaN, 0, 0, 0);

    public float MeasureHeight(float width)
    {
        int n = PhoneOutlines.All.Length;
        return width < RowBelow ? n * ButtonH + (n - 1) * Gap : ButtonH;
    }

    WindowRect[] Buttons(WindowRect r)
    {
        if (r == _laidOut) return _buttons;
        _laidOut = r;
        int n = _buttons.Length;
        if (r.Width < RowBelow)
            for (int i = 0; i < n; i++) _buttons[i] = new WindowRect(r.X, r.Y + i * (ButtonH + Gap), r.Width, ButtonH);
        else
        {
            float w = (r.Width - Gap * (n - 1)) / n;
            for (int i = 0; i < n; i++) _buttons[i] = new WindowRect(r.X + i * (w + Gap), r.Y, w, ButtonH);
        }
        return _buttons;
    }

    public void Update(PanelInput input, WindowRect rect)
    {
        var buttons = Buttons(rect);
        for (int i = 0; i < buttons.Length; i++)
            if (input.Clicked(buttons[i])) { Select(PhoneOutlines.All[i]); break; }
    }

    public void Draw(PanelPainter p, WindowRect rect)
    {
        var buttons = Buttons(rect);
        for (int i = 0; i < buttons.Length; i++)
        {
            var o = PhoneOutlines.All[i];
            p.Button(buttons[i], PhoneOutlines.Label(o), highlighted: o == Outline);
        }
    }

    public IEnumerable<string> ButtonLabels(WindowRect rect) => PhoneOutlines.All.Select(PhoneOutlines.Label);

    public WindowRect? Locate(string label, WindowRect rect)
    {
        var buttons = Buttons(rect);
        for (int i = 0; i < buttons.Length; i++)
            if (PhoneOutlines.Label(PhoneOutlines.All[i]) == label) return buttons[i];
        return null;
    }

    public bool Press(string label, WindowRect rect)
    {
        foreach (var o in PhoneOutlines.All)
            if (PhoneOutlines.Label(o) == label)
            {
                Select(o);
                return true;
            }
        return false;
    }
}
