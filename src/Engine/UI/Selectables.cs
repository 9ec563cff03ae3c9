using System.Numerics;

namespace Uwolnij.Engine;

/// <summary>
/// Base of the controls the player presses. The renderer multiplies the target graphic's colour by
/// <see cref="CurrentTint"/> (see <see cref="Graphic.DrawColor"/>). Without an explicit
/// <see cref="TargetGraphic"/>, the graphic on the control's own object is the target.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    Graphic? _targetGraphic;

    public bool Interactable { get; set; } = true;

    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? SceneObject?.GetComponent<Graphic>();
        set => _targetGraphic = value;
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True while the pointer that went down on this control is held.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Interactable, live, and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.InteractableAt(SceneObject);

    public Color CurrentTint => !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    /// <summary>The control's rectangle.</summary>
    public UiRect? UiRect => SceneObject.GetComponent<UiRect>();

    public virtual void OnPointerDown(PointerEvent e) => IsPressed = IsInteractable();

    public virtual void OnPointerUp(PointerEvent e) => IsPressed = false;

    protected internal override void OnDisable() => IsPressed = false;
}

/// <summary>Raises <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    UiEvent? _onClick;

    public UiEvent OnClick => UiEvent.Own(ref _onClick, this);

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    /// <summary>The text of the first label on the button or below it.</summary>
    public string? LabelText => SceneObject.GetComponentInChildren<Label>()?.Text;
}

/// <summary>
/// An on/off switch; a click flips it. The <see cref="Checkmark"/> graphic is enabled exactly
/// when the toggle is on (its component's Enabled flag; its object stays active).
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    Graphic? _checkmark;
    UiEvent<bool>? _onValueChanged;

    public UiEvent<bool> OnValueChanged => UiEvent<bool>.Own(ref _onValueChanged, this);

    public Graphic? Checkmark
    {
        get => _checkmark;
        set { _checkmark = value; ShowCheckmark(); }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowCheckmark();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowCheckmark();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    protected internal override void OnCreate() => ShowCheckmark();

    void ShowCheckmark()
    {
        if (_checkmark is not null) _checkmark.Enabled = _isOn;
    }
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, left to right. The fill's
/// right anchor and the handle's anchors follow the value. Pressing or dragging sets the value
/// from the pointer's place along the slider's track: the handle's parent rectangle, else the
/// fill's parent, else the slider's own. A progress bar is a non-interactable slider.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    float _min, _max = 1f, _value;
    bool _wholeNumbers;
    UiRect? _fillRect, _handleRect;
    UiEvent<float>? _onValueChanged;

    public UiEvent<float> OnValueChanged => UiEvent<float>.Own(ref _onValueChanged, this);

    public float MinValue { get => _min; set { _min = value; Revalue(); } }
    public float MaxValue { get => _max; set { _max = value; Revalue(); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Revalue(); } }

    public UiRect? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public UiRect? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction 0 … 1 of the range.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    void Set(float value, bool notify)
    {
        float v = Clamp(value);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        return v;
    }

    void Revalue() => Set(_value, notify: true);

    void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (_fillRect is not null)
        {
            _fillRect.AnchorMin = new Vector2(0, _fillRect.AnchorMin.Y);
            _fillRect.AnchorMax = new Vector2(t, _fillRect.AnchorMax.Y);
        }
        if (_handleRect is not null)
        {
            _handleRect.AnchorMin = new Vector2(t, _handleRect.AnchorMin.Y);
            _handleRect.AnchorMax = new Vector2(t, _handleRect.AnchorMax.Y);
        }
    }

    protected internal override void OnCreate() => UpdateVisuals();

    UiRect? Track =>
        _handleRect?.ParentRect ?? _fillRect?.ParentRect ?? SceneObject.GetComponent<UiRect>();

    void SetFromPointer(PointerEvent e)
    {
        if (!IsInteractable() || Track is not { } track) return;
        if (track.ScreenToNormalized(e.Position) is { } n) NormalizedValue = n.X;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        e.UseDragThreshold = false;
        SetFromPointer(e);
    }

    public void OnBeginDrag(PointerEvent e) => SetFromPointer(e);
    public void OnDrag(PointerEvent e) => SetFromPointer(e);
}
