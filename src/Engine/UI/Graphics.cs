using System.Numerics;

namespace Uwolnij.Engine;

/// <summary>
/// Base of the visible UI parts. Its rectangle is the UiRect on the same object. A graphic is hit by
/// the pointer whenever it is live and <see cref="RaycastTarget"/> is set, whatever its alpha, so a
/// fully transparent full-screen image blocks the pointer (a modal blocker).
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The UiRect on this object (added when missing).</summary>
    public UiRect UiRect => SceneObject.GetComponent<UiRect>() ?? (UiRect)SceneObject.AddComponent(new UiRect());

    public Canvas? Canvas => SceneObject.GetComponent<UiRect>()?.Canvas ?? SceneObject.GetComponentInParent<Canvas>();

    protected internal override void OnCreate()
    {
        if (SceneObject.GetComponent<UiRect>() is null) SceneObject.AddComponent(new UiRect());
    }

    /// <summary>The selectable whose target graphic this is (on this object or an ancestor).</summary>
    public Selectable? TintedBy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var cs = t.SceneObject.Components;
                for (int i = 0; i < cs.Count; i++)
                    if (cs[i] is Selectable s && !s.Destroyed && ReferenceEquals(s.TargetGraphic, this)) return s;
            }
            return null;
        }
    }

    /// <summary>The colour to draw with: <see cref="Color"/> × the selectable tint × the canvas groups' alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color;
            if (TintedBy is { } s) c *= s.CurrentTint;
            float a = CanvasGroup.AlphaOf(SceneObject);
            return a >= 1f ? c : c with { A = c.A * a };
        }
    }

    /// <summary>Whether the renderer draws it: live and enabled.</summary>
    public bool IsDrawn => IsActiveAndEnabled;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A picture, or a plain (optionally rounded) colour rectangle when <see cref="Picture"/> is null.</summary>
public sealed class Image : Graphic
{
    float _fillAmount = 1f;

    public Texture? Picture { get; set; }

    /// <summary>Draws the picture at its own aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>0 … 1: the part drawn when <see cref="FillMethod"/> is not None.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }

    /// <summary>
    /// Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial360: 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fill direction.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Radius of the rounded corners in reference units; 0 draws square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>
    /// The filled part as fractions of the rectangle (0,0 bottom-left) for the straight fills;
    /// the whole rectangle for None and Radial360.
    /// </summary>
    public Rect FillWindow => FillMethod switch
    {
        FillMethod.Horizontal => FillOrigin == 1 ? new Rect(1 - _fillAmount, 0, _fillAmount, 1) : new Rect(0, 0, _fillAmount, 1),
        FillMethod.Vertical => FillOrigin == 1 ? new Rect(0, 1 - _fillAmount, 1, _fillAmount) : new Rect(0, 0, 1, _fillAmount),
        _ => new Rect(0, 0, 1, 1),
    };

    /// <summary>The part of <paramref name="container"/> the picture covers: all of it, or its aspect ratio centred.</summary>
    public Rect FitRect(Rect container)
    {
        if (!PreserveAspect || Picture is null || Picture.Width <= 0 || Picture.Height <= 0 || container.Width <= 0 || container.Height <= 0)
            return container;
        float aspect = Picture.Width / (float)Picture.Height;
        float w = container.Width, h = w / aspect;
        if (h > container.Height) { h = container.Height; w = h * aspect; }
        return new Rect(container.X + (container.Width - w) / 2, container.Y + (container.Height - h) / 2, w, h);
    }
}

/// <summary>A texture drawn through a window (<see cref="UvRect"/>, fractions of the texture, may exceed 0…1 to repeat).</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A text label drawn inside its rectangle.</summary>
public sealed class Label : Graphic
{
    string _text = "";
    int _shown = -1;
    string? _cut;

    /// <summary>The text shown: all of it, or the beginning that <see cref="ShowFirst"/> chose (made as a string only when read).</summary>
    public string Text
    {
        get => _shown < 0 ? _text : _cut ??= _text[.._shown];
        set
        {
            _text = value ?? "";
            _shown = -1;
            _cut = null;
        }
    }

    /// <summary>
    /// Shows the first <paramref name="count"/> characters of <paramref name="text"/>, laid out where they
    /// stand in the whole text (a typewriter: nothing moves as more appear, and no new string is made for it).
    /// </summary>
    public void ShowFirst(string text, int count)
    {
        text ??= "";
        count = Math.Clamp(count, 0, text.Length);
        if (count == text.Length) count = -1;
        if (ReferenceEquals(text, _text) && count == _shown) return;
        _text = text;
        _shown = count;
        _cut = null;
    }

    /// <summary>How many characters are shown.</summary>
    public int ShownLength => _shown < 0 ? _text.Length : _shown;

    /// <summary>How many characters of layout line <paramref name="line"/> are shown (all, unless <see cref="ShowFirst"/> cut the text).</summary>
    public int ShownOfLine(int line)
    {
        var lines = LayoutLines();
        if (_shown < 0) return lines[line].Length;
        if (_lineStarts is null || _lineStarts.Length != lines.Count)
        {
            // Where each line begins in the text: lines are pieces of it, in order.
            var starts = new int[lines.Count];
            int from = 0;
            for (int i = 0; i < lines.Count; i++)
            {
                int at = lines[i].Length == 0 ? -1 : _text.IndexOf(lines[i], from, StringComparison.Ordinal);
                starts[i] = at < 0 ? from : at;
                from = starts[i] + lines[i].Length;
            }
            _lineStarts = starts;
        }
        return Math.Clamp(_shown - _lineStarts[line], 0, lines[line].Length);
    }

    int[]? _lineStarts;

    /// <summary>Font size in reference units.</summary>
    public float FontSize { get; set; } = 40;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }

    /// <summary>Shrinks the font in whole steps (down to <see cref="MinFontSize"/>) until the text fits its rectangle.</summary>
    public bool AutoShrink { get; set; }
    public float MinFontSize { get; set; } = 8;

    /// <summary>Multiplies the step from one line to the next.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>
    /// Draws only what the rectangle holds: the lines that begin within its height, each cut at its
    /// width when not wrapped. Off for a text that must show whole, such as an input field's.
    /// </summary>
    public bool Clip { get; set; } = true;

    ITextMeasurer Measurer => SceneObject.Runtime?.Ui.TextMeasurer ?? UiSystem.DefaultMeasurer;

    (string Text, float Size, Vector2 Box, bool Wrap, bool Bold, float Spacing, float Min, ITextMeasurer M) _fitKey;
    float _fitSize;

    /// <summary>The font size as drawn: <see cref="FontSize"/>, or the fitted size with <see cref="AutoShrink"/>.</summary>
    public float DrawnFontSize
    {
        get
        {
            if (!AutoShrink) return FontSize;
            var key = (_text, FontSize, UiRect.Size, Wrap, Bold, LineSpacing, MinFontSize, Measurer);
            if (key != _fitKey)
            {
                _fitSize = TextLayout.FitFontSize(_text, FontSize, key.Item3, Measurer, Wrap, Bold, LineSpacing, MinFontSize);
                _fitKey = key;
            }
            return _fitSize;
        }
    }

    (string Text, float Size, Vector2 Box, bool Wrap, bool Bold, float Spacing, bool Clip, ITextMeasurer M) _linesKey;
    IReadOnlyList<string>? _lines;

    /// <summary>
    /// The lines as drawn, at <see cref="DrawnFontSize"/> and the rectangle's size; laid out again
    /// only when the text, the size or a setting changed. After <see cref="ShowFirst"/> they are the
    /// whole text's lines (<see cref="ShownOfLine"/> says how much of each is shown).
    /// </summary>
    public IReadOnlyList<string> LayoutLines()
    {
        var key = (_text, DrawnFontSize, UiRect.Size, Wrap, Bold, LineSpacing, Clip, Measurer);
        if (_lines is null || key != _linesKey)
        {
            _lines = Clip
                ? TextLayout.VisibleLines(_text, key.Item2, key.Item3, Wrap, Bold, LineSpacing, Measurer)
                : TextLayout.Lines(_text, key.Item2, key.Item3.X, Wrap, Measurer, Bold);
            _linesKey = key;
            _lineStarts = null;
        }
        return _lines;
    }

    /// <summary>Size of the drawn text block in reference units.</summary>
    public Vector2 TextSize
    {
        get
        {
            var lines = LayoutLines();
            float size = DrawnFontSize, w = 0;
            foreach (var l in lines) w = MathF.Max(w, l.Length == 0 ? 0 : Measurer.Measure(l, size, Bold).X);
            return new Vector2(w, TextLayout.BlockHeight(lines.Count, size, Bold, LineSpacing, Measurer));
        }
    }

    /// <summary>True when the drawn text stays inside the rectangle.</summary>
    public bool Fits => TextLayout.Fits(_text, DrawnFontSize, UiRect.Size, Wrap, Bold, LineSpacing, Measurer);

    /// <summary>Horizontal (0 left, 0.5 centre, 1 right) and vertical (0 bottom … 1 top) placement of the alignment.</summary>
    public static Vector2 AlignmentFractions(TextAlign a) => a switch
    {
        TextAlign.TopLeft => new(0, 1), TextAlign.Top => new(0.5f, 1), TextAlign.TopRight => new(1, 1),
        TextAlign.Left => new(0, 0.5f), TextAlign.Center => new(0.5f, 0.5f), TextAlign.Right => new(1, 0.5f),
        TextAlign.BottomLeft => new(0, 0), TextAlign.Bottom => new(0.5f, 0), _ => new(1, 0),
    };

    public override string ToString() => $"Label \"{_text}\" on '{SceneObject?.Name}'";
}
