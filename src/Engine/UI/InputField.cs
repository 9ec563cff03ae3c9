namespace Uwolnij.Engine;

/// <summary>
/// A single-line text field. A click focuses it with the caret at the end. While focused, typed
/// characters go in at the caret (one value change per character; newlines and other control
/// characters are dropped), then a paste (its first line, as one value change), then the editing
/// keys of the frame apply: Backspace, Delete, Left, Right, Home, End. Tab and Shift+Tab end the
/// edit and move the keyboard to the next or previous field (<see cref="UiSystem.FocusNext"/>).
/// Enter, Escape, a press elsewhere, losing interactability or being hidden ends editing and
/// raises <see cref="OnEndEdit"/> with the text. <see cref="TextLabel"/> shows the
/// text; <see cref="Placeholder"/> is enabled only while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    string _text = "";
    int _caret;
    Label? _textLabel;
    Graphic? _placeholder;
    UiEvent<string>? _onValueChanged, _onEndEdit;

    public UiEvent<string> OnValueChanged => UiEvent<string>.Own(ref _onValueChanged, this);
    public UiEvent<string> OnEndEdit => UiEvent<string>.Own(ref _onEndEdit, this);

    /// <summary>The label that shows the text; it draws the text whole, unclipped.</summary>
    public Label? TextLabel { get => _textLabel; set { _textLabel = value; if (value is not null) value.Clip = false; Show(); } }
    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; Show(); } }

    /// <summary>Longest text allowed; 0 for no limit. Longer texts are cut.</summary>
    public int CharacterLimit { get; set; }

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Index in <see cref="Text"/> where typing goes, 0 … Text.Length.</summary>
    public int CaretPosition
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool IsFocused => ReferenceEquals(SceneObject.Runtime?.Ui.Focused, this);

    /// <summary>For drawing: the caret blinks twice a second while focused.</summary>
    public bool CaretVisible => IsFocused && (SceneObject.Runtime is not { } rt || rt.Clock.RealTime % 1.0 < 0.5);

    void SetText(string? value, bool notify)
    {
        var v = Sanitize(value ?? "");
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        if (v == _text) return;
        _text = v;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Show();
        if (notify) OnValueChanged.Invoke(v);
    }

    static string Sanitize(string s)
    {
        if (!s.Any(char.IsControl)) return s;
        return new string(s.Where(c => !char.IsControl(c)).ToArray());
    }

    void Show()
    {
        if (_textLabel is not null) _textLabel.Text = _text;
        if (_placeholder is not null) _placeholder.Enabled = _text.Length == 0;
    }

    protected internal override void OnCreate() => Show();

    /// <summary>Gives the field the keyboard, caret at the end.</summary>
    public void Focus()
    {
        if (SceneObject.Runtime is not { } rt || !IsInteractable()) return;
        if (IsFocused) return;
        if (rt.Ui.Focused is { } other) other.EndEdit();
        rt.Ui.SetFocus(this);
        _caret = _text.Length;
    }

    /// <summary>Ends editing if focused and raises <see cref="OnEndEdit"/>.</summary>
    public void EndEdit()
    {
        if (!IsFocused) return;
        SceneObject.Runtime!.Ui.SetFocus(null);
        OnEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEvent e) => Focus();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        EndEdit();
    }

    /// <summary>Applies the frame's typing and editing keys; called by the UI system while focused.</summary>
    internal void ProcessKeyboard(InputState input)
    {
        if (!IsInteractable()) { EndEdit(); return; }
        foreach (var ch in input.TypedText)
        {
            if (!IsFocused) return;
            if (char.IsControl(ch)) continue;
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit) break;
            int at = CaretPosition;
            _caret = at + 1;
            SetText(_text.Insert(at, ch.ToString()), notify: true);
        }
        if (input.PastedText is { } pasted && IsFocused) Paste(pasted);
        foreach (var key in input.KeysPressed)
        {
            if (!IsFocused) return;
            int at = CaretPosition;
            switch (key)
            {
                case Key.Backspace when at > 0:
                    int n = at >= 2 && char.IsLowSurrogate(_text[at - 1]) && char.IsHighSurrogate(_text[at - 2]) ? 2 : 1;
                    _caret = at - n;
                    SetText(_text.Remove(at - n, n), notify: true);
                    break;
                case Key.Delete when at < _text.Length:
                    int m = at + 1 < _text.Length && char.IsHighSurrogate(_text[at]) ? 2 : 1;
                    SetText(_text.Remove(at, m), notify: true);
                    break;
                case Key.Left: _caret = Math.Max(0, at - 1); break;
                case Key.Right: _caret = Math.Min(_text.Length, at + 1); break;
                case Key.Home: _caret = 0; break;
                case Key.End: _caret = _text.Length; break;
                case Key.Enter:
                case Key.Escape:
                    EndEdit();
                    break;
                case Key.Tab:
                case Key.ShiftTab:
                    SceneObject.Runtime!.Ui.FocusNext(this, backwards: key == Key.ShiftTab);
                    break;
            }
        }
    }

    /// <summary>Inserts the first line of <paramref name="text"/> at the caret, cut to the character limit.</summary>
    void Paste(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        var line = Sanitize(end < 0 ? text : text[..end]);
        if (CharacterLimit > 0) line = line[..Math.Min(line.Length, Math.Max(0, CharacterLimit - _text.Length))];
        if (line.Length == 0) return;
        int at = CaretPosition;
        _caret = at + line.Length;
        SetText(_text.Insert(at, line), notify: true);
    }
}
