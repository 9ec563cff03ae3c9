/*
 * Builds ready-wired UI object trees in code: each method creates scene objects under a parent,
 * adds the components, sets their layout and returns the main component for further adjustment.
 * CreateRect is the base, giving an object a UiRect stretched over its parent; CreateImage and
 * CreateLabel add a graphic to it, and the controls are assembled from those pieces. A control
 * first gets its graphics, then its behaviour component, then the references from that component
 * to the graphics. The overloads taking a Component forward to the ones taking a SceneObject.
 * Nothing is kept between calls except the shared default colours.
 */
using System.Numerics;

namespace Uwolnij.Engine;

/// <summary>Builds the common UI pieces: canvas, panels, images, labels and the standard controls.</summary>
public static class UiFactory
{
    public static readonly Color ButtonColor = Color.FromHex("#2F6FD6");
    public static readonly Color TrackColor = Color.FromHex("#3A3F4B");
    /// <summary>
    /// Used for both the toggle's checkmark and the slider's fill, so a change here recolours the
    /// two together.
    /// </summary>
    public static readonly Color FillColor = Color.FromHex("#4CC26A");
    /// <summary>
    /// Background of both the toggle's box and the input field; TextDark and PlaceholderColor are
    /// drawn over it in the field.
    /// </summary>
    public static readonly Color FieldColor = Color.FromHex("#F2F2F2");
    public static readonly Color TextDark = Color.FromHex("#222222");
    public static readonly Color PlaceholderColor = Color.FromHex("#8A8A8A");

    /// <summary>A screen canvas at the top of <paramref name="scene"/>.</summary>
    public static Canvas CreateCanvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var o = scene.Create(name);
        // The UiRect keeps its default layout, because a root canvas takes its rectangle from
        // Canvas.RootRect and ignores the anchors and size set here.
        o.AddComponent<UiRect>();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A canvas under <paramref name="parent"/> (a world canvas, or a template's root when the parent has no canvas).</summary>
    public static Canvas CreateCanvas(SceneObject parent, string name = "Canvas", int sortOrder = 0, bool worldSpace = false)
    {
        var o = new SceneObject(name, parent);
        // Not stretched, unlike CreateRect: if this canvas ends up nested below another one and so
        // is not the root, it is laid out by the UiRect defaults, 100 × 100 units centred in the
        // parent, until the caller changes them.
        o.AddComponent<UiRect>();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.WorldSpace = worldSpace;
        return c;
    }

    /// <summary>An object with a UiRect filling its parent.</summary>
    public static UiRect CreateRect(SceneObject parent, string name) =>
        new SceneObject(name, parent).AddComponent<UiRect>().Stretch();

    /// <summary>
    /// Uses the object the component sits on as the parent, so the result of another method here
    /// can be passed directly: given a Button, the new rectangle fills that button.
    /// </summary>
    public static UiRect CreateRect(Component parent, string name) => CreateRect(parent.SceneObject, name);

    /// <summary>A coloured (or pictured) rectangle filling its parent.</summary>
    public static Image CreateImage(SceneObject parent, string name, Color color, Texture? picture = null)
    {
        var r = CreateRect(parent, name);
        var img = r.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.Picture = picture;
        return img;
    }

    public static Image CreateImage(Component parent, string name, Color color, Texture? picture = null) =>
        CreateImage(parent.SceneObject, name, color, picture);

    /// <summary>A full-screen transparent image that takes every press (a modal blocker).</summary>
    public static Image CreateBlocker(SceneObject parent, string name = "Blocker", float alpha = 0f) =>
        CreateImage(parent, name, Color.Black.WithAlpha(alpha));

    /// <summary>A label filling its parent; labels made here let the pointer through to what is below.</summary>
    public static Label CreateLabel(SceneObject parent, string name, string text, float fontSize = 40, Color? color = null,
        TextAlign alignment = TextAlign.Center)
    {
        var r = CreateRect(parent, name);
        var l = r.SceneObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        // Null stands for white because an optional parameter's default must be a compile-time
        // constant.
        l.Color = color ?? Color.White;
        l.Alignment = alignment;
        l.RaycastTarget = false;
        return l;
    }

    public static Label CreateLabel(Component parent, string name, string text, float fontSize = 40, Color? color = null,
        TextAlign alignment = TextAlign.Center) => CreateLabel(parent.SceneObject, name, text, fontSize, color, alignment);

    /// <summary>A rounded button of <paramref name="size"/> centred in its parent, with a label "Text".</summary>
    public static Button CreateButton(SceneObject parent, string name, string text, Vector2? size = null, Color? color = null, float fontSize = 44)
    {
        var img = CreateImage(parent, name, color ?? ButtonColor);
        // CreateImage left the rectangle stretched over the parent. Place moves both anchors to
        // the centre, so the size delta becomes the full size, 600 × 140 by default, whatever the
        // parent measures.
        img.UiRect.Place(new Vector2(0.5f, 0.5f), size ?? new Vector2(600, 140));
        img.CornerRadius = 24;
        var b = img.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        // The label covers the whole image, but CreateLabel turns its raycast target off, so a
        // press on the text reaches the image below.
        var l = CreateLabel(img.SceneObject, "Text", text, fontSize);
        l.Bold = true;
        l.AutoShrink = true;
        return b;
    }

    public static Button CreateButton(Component parent, string name, string text, Vector2? size = null, Color? color = null, float fontSize = 44) =>
        CreateButton(parent.SceneObject, name, text, size, color, fontSize);

    /// <summary>A toggle: a box with a checkmark on the left, a label on the right.</summary>
    public static Toggle CreateToggle(SceneObject parent, string name, string text, bool isOn = false, Vector2? size = null)
    {
        // The root only holds the layout and the Toggle; what is drawn are its children, the box
        // and the label.
        var root = new SceneObject(name, parent).AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), size ?? new Vector2(800, 100));
        var box = CreateImage(root.SceneObject, "Background", FieldColor);
        // Place also uses the anchor as pivot, so the box's left edge lies on the root's left
        // edge. In the default height of 100 the 80-unit box spans 10 to 90.
        box.UiRect.Place(new Vector2(0, 0.5f), new Vector2(80, 80));
        box.CornerRadius = 12;
        var check = CreateImage(box.SceneObject, "Checkmark", FillColor);
        // A margin of 14 on each side leaves a 52 × 52 mark inside the 80 × 80 box.
        check.UiRect.Stretch(14, 14, 14, 14);
        check.CornerRadius = 6;
        var label = CreateLabel(root.SceneObject, "Label", text, 36, alignment: TextAlign.Left);
        // The box ends at 80, so a left margin of 110 leaves a gap of 30 before the text.
        label.UiRect.Stretch(110, 0, 0, 0);
        label.RaycastTarget = true; // pressing the text flips the toggle too
        var t = root.SceneObject.AddComponent<Toggle>();
        t.TargetGraphic = box;
        t.Checkmark = check;
        // Set after Checkmark is assigned, so the toggle already holds its mark when it receives
        // the starting state.
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A horizontal slider: track, fill and (when interactable) a handle; non-interactable makes a progress bar.</summary>
    public static Slider CreateSlider(SceneObject parent, string name, bool interactable = true, Vector2? size = null, float value = 0)
    {
        var track = CreateImage(parent, name, TrackColor);
        track.UiRect.Place(new Vector2(0.5f, 0.5f), size ?? new Vector2(800, 40));
        track.CornerRadius = 20;
        // A separate area filling the track gives the fill a parent of its own, against which its
        // anchors are measured.
        var fillArea = CreateRect(track.SceneObject, "Fill Area");
        var fill = CreateImage(fillArea.SceneObject, "Fill", FillColor);
        fill.CornerRadius = 20;
        // The fill lies over the track, so it must let presses through to the track's image.
        fill.RaycastTarget = false;
        var s = track.SceneObject.AddComponent<Slider>();
        s.Interactable = interactable;
        s.FillRect = fill.UiRect;
        if (interactable)
        {
            var handleArea = CreateRect(track.SceneObject, "Handle Slide Area");
            var handle = CreateImage(handleArea.SceneObject, "Handle", Color.White);
            // Anchored to the left edge over the full height of the area, so the size delta means
            // 60 wide and 30 taller than the track: 60 × 70 for the default height of 40. The
            // centred pivot puts the handle's middle on the edge, from -30 to 30.
            handle.UiRect.AnchorMin = new Vector2(0, 0);
            handle.UiRect.AnchorMax = new Vector2(0, 1);
            handle.UiRect.SizeDelta = new Vector2(60, 30);
            handle.CornerRadius = 30;
            s.HandleRect = handle.UiRect;
            s.TargetGraphic = handle;
        }
        // Comes after the fill and handle are assigned. In a progress bar, HandleRect and
        // TargetGraphic are left as the Slider component initialises them.
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A single-line text field with a grey placeholder.</summary>
    public static InputField CreateInputField(SceneObject parent, string name, string placeholder = "", Vector2? size = null, float fontSize = 40)
    {
        var bg = CreateImage(parent, name, FieldColor);
        bg.UiRect.Place(new Vector2(0.5f, 0.5f), size ?? new Vector2(800, 110));
        bg.CornerRadius = 16;
        var ph = CreateLabel(bg.SceneObject, "Placeholder", placeholder, fontSize, PlaceholderColor, TextAlign.Left);
        ph.UiRect.Stretch(24, 8, 24, 8);
        var text = CreateLabel(bg.SceneObject, "Text", "", fontSize, TextDark, TextAlign.Left);
        // The same margins as the placeholder, so typed text starts exactly where the hint did;
        // the default 800 × 110 field leaves 752 × 94 for each.
        text.UiRect.Stretch(24, 8, 24, 8);
        text.Wrap = false;
        var f = bg.SceneObject.AddComponent<InputField>();
        f.TargetGraphic = bg;
        f.TextLabel = text;
        f.Placeholder = ph;
        return f;
    }

    public static Toggle CreateToggle(Component parent, string name, string text, bool isOn = false, Vector2? size = null) =>
        CreateToggle(parent.SceneObject, name, text, isOn, size);

    public static Slider CreateSlider(Component parent, string name, bool interactable = true, Vector2? size = null, float value = 0) =>
        CreateSlider(parent.SceneObject, name, interactable, size, value);

    public static InputField CreateInputField(Component parent, string name, string placeholder = "", Vector2? size = null, float fontSize = 40) =>
        CreateInputField(parent.SceneObject, name, placeholder, size, fontSize);

    /// <summary>
    /// The blocker covers just the parent's rectangle: pass a component on the canvas object to
    /// cover the whole canvas, since one on a panel covers only that panel.
    /// </summary>
    public static Image CreateBlocker(Component parent, string name = "Blocker", float alpha = 0f) =>
        CreateBlocker(parent.SceneObject, name, alpha);
}
