using Uwolnij.Desktop.Window;
using Uwolnij.Engine;
using RL = Raylib_cs;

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

    public float MeasureHeight(float width) => ButtonH;

    static IEnumerable<(WindowRect Rect, PhoneOutline Outline)> Buttons(WindowRect r)
    {
        int n = PhoneOutlines.All.Length;
        float w = (r.Width - Gap * (n - 1)) / n;
        for (int i = 0; i < n; i++) yield return (new WindowRect(r.X + i * (w + Gap), r.Y, w, ButtonH), PhoneOutlines.All[i]);
    }

    public void Update(PanelInput input, WindowRect rect)
    {
        foreach (var (r, o) in Buttons(rect))
            if (input.Clicked(r)) { Select(o); break; }
    }

    public void Draw(PanelPainter p, WindowRect rect)
    {
        var input = new PanelInput { Mouse = RL.Raylib.GetMousePosition(), MouseHeld = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left) };
        foreach (var (r, o) in Buttons(rect)) p.Button(r, PhoneOutlines.Label(o), input, highlighted: o == Outline);
    }

    public IEnumerable<string> ButtonLabels(WindowRect rect) => PhoneOutlines.All.Select(PhoneOutlines.Label);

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
