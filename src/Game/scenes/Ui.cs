using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Contest;
using Uwolnij.Game.Menu;

namespace Uwolnij.Game.Scenes;

/// <summary>The game's dark theme.</summary>
public static class Theme
{
    public static readonly Color Background = Color.FromHex("#11141B");
    public static readonly Color Panel = Color.FromHex("#1D222D");
    public static readonly Color PanelBorder = Color.FromHex("#2C3342");
    public static readonly Color Accent = Color.FromHex("#5B8CFF");
    public static readonly Color AccentSoft = Color.FromHex("#3A4660");
    public static readonly Color Danger = Color.FromHex("#E0565B");
    public static readonly Color Warning = Color.FromHex("#F2B544");
    public static readonly Color Text = Color.FromHex("#F1F3F8");
    public static readonly Color TextDim = Color.FromHex("#A3ABBD");
    public static readonly Color Fill = Color.FromHex("#5B8CFF");
    public static readonly Color Track = Color.FromHex("#2A3040");

    public const float ButtonRadius = 36;
    public const float PanelRadius = 32;
}

/// <summary>Small builders for the scenes' UI on the 1080 × 1920 reference layout (y up, anchors as fractions of the parent).</summary>
public static class Ui
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A screen canvas with a full-screen background.</summary>
    public static Canvas Screen(Scene scene, string name = "Canvas", Color? background = null, int sortOrder = 0)
    {
        var canvas = UiFactory.CreateCanvas(scene, name, sortOrder);
        var bg = UiFactory.CreateImage(canvas.SceneObject, "Background", background ?? Theme.Background);
        bg.RaycastTarget = false;
        return canvas;
    }

    /// <summary>
    /// A rectangle filling <paramref name="parent"/> below the strip above the screen's safe area:
    /// what is anchored to its top moves down with the strip.
    /// </summary>
    public static UiRect BelowNotch(SceneObject parent, string name = "SafeArea")
    {
        var rect = UiFactory.CreateRect(parent, name);
        rect.SceneObject.AddComponent<BelowNotch>();
        return rect;
    }

    /// <summary>
    /// A rectangle filling <paramref name="parent"/> whose content shrinks about its bottom edge,
    /// so that a layout using the whole screen keeps its top under the strip above the safe area.
    /// </summary>
    public static UiRect FitUnderNotch(SceneObject parent, string name = "SafeArea")
    {
        var rect = UiFactory.CreateRect(parent, name);
        rect.SceneObject.AddComponent<FitUnderNotch>();
        return rect;
    }

    /// <summary>Places <paramref name="rect"/> with its centre at the anchor (x, y) of its parent, offset by <paramref name="offset"/>.</summary>
    public static T At<T>(T rect, float x, float y, float width, float height, Vector2 offset = default) where T : Component
    {
        var r = rect as UiRect ?? rect.SceneObject.GetComponent<UiRect>()!;
        r.Place(new Vector2(x, y), new Vector2(width, height), offset, Centre);
        return rect;
    }

    /// <summary>A rounded panel of the given size, centred at the anchor (x, y).</summary>
    public static Image Panel(SceneObject parent, string name, float x, float y, float width, float height, Color? color = null)
    {
        var img = UiFactory.CreateImage(parent, name, color ?? Theme.Panel);
        img.CornerRadius = Theme.PanelRadius;
        return At(img, x, y, width, height);
    }

    /// <summary>A full-screen modal: a dimmed blocker that takes every press, holding a centred panel. Returns the panel.</summary>
    public static Image Modal(SceneObject parent, string name, float width, float height, out SceneObject root)
    {
        var blocker = UiFactory.CreateBlocker(parent, name, 0.72f);
        root = blocker.SceneObject;
        return Panel(root, "Panel", 0.5f, 0.5f, width, height);
    }

    /// <summary>A text label of the given size, centred at the anchor (x, y).</summary>
    public static Label Text(SceneObject parent, string name, string text, float x, float y, float width, float height,
        float fontSize = 44, Color? color = null, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var label = UiFactory.CreateLabel(parent, name, text, fontSize, color ?? Theme.Text, align);
        label.Bold = bold;
        return At(label, x, y, width, height);
    }

    /// <summary>A rounded button with a label, centred at the anchor (x, y).</summary>
    public static Button Button(SceneObject parent, string label, Action onClick, float x, float y,
        float width = 600, float height = 140, Color? color = null, string? name = null)
    {
        var b = UiFactory.CreateButton(parent, name ?? "Button " + label, label, new Vector2(width, height), color ?? Theme.Accent, 48);
        if (b.TargetGraphic is Image img) img.CornerRadius = Theme.ButtonRadius;
        var text = b.SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        if (text is not null) text.Color = Theme.Text;
        b.OnClick.AddListener(onClick);
        return At(b, x, y, width, height);
    }

    /// <summary>A progress bar: a non-interactable slider with a rounded track and fill.</summary>
    public static Slider ProgressBar(SceneObject parent, string name, float x, float y, float width = 800, float height = 36)
    {
        var s = UiFactory.CreateSlider(parent, name, interactable: false, size: new Vector2(width, height));
        if (s.SceneObject.GetComponent<Image>() is { } track) track.Color = Theme.Track;
        if (s.FillRect?.SceneObject.GetComponent<Image>() is { } fill) fill.Color = Theme.Fill;
        s.MinValue = 0;
        s.MaxValue = 1;
        s.SetValueWithoutNotify(0);
        // Greyed tint is for disabled controls; a bar is merely not pressable.
        s.DisabledColor = Color.White;
        return At(s, x, y, width, height);
    }

    /// <summary>The shared error popup: a panel near the bottom with one label; it hides itself when created.</summary>
    public static ErrorPopup ErrorPopup(SceneObject parent)
    {
        var panel = Panel(parent, "ErrorPopup", 0.5f, 0.1f, 960, 200, Theme.Danger);
        var label = UiFactory.CreateLabel(panel.SceneObject, "Text", "", 40, Theme.Text);
        label.UiRect.Stretch(40, 20, 40, 20);
        label.Bold = true;
        label.AutoShrink = true;
        return panel.SceneObject.AddComponent<ErrorPopup>();
    }

    /// <summary>
    /// The developer log: its own top-level canvas (so it can survive scene changes) whose text
    /// panel starts hidden. The first one lives on; copies in later scenes remove themselves.
    /// </summary>
    public static DebugText DebugLog(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene, "DebugText", sortOrder: 100);
        var panel = UiFactory.CreateImage(canvas.SceneObject, "Panel", Color.Black.WithAlpha(0.7f));
        panel.UiRect.Stretch(20, 1100, 20, 60);
        panel.RaycastTarget = false;
        panel.CornerRadius = 16;
        var label = UiFactory.CreateLabel(panel.SceneObject, "Text", "", 26, Theme.Text, TextAlign.TopLeft);
        label.UiRect.Stretch(20, 20, 20, 20);
        panel.SceneObject.SetActive(false);
        return canvas.SceneObject.AddComponent<DebugText>();
    }
}
