using System.Numerics;
using System.Text;

namespace Uwolnij.Engine;

/// <summary>Editing keys that reach focused input fields; <see cref="ShiftTab"/> is Tab with Shift held.</summary>
public enum Key { Backspace, Delete, Left, Right, Home, End, Enter, Escape, Tab, ShiftTab }

/// <summary>
/// The input of the current frame. The host reports events between frames; at the start of a
/// frame they become this frame's state, and at its end the edges are cleared.
/// </summary>
public sealed class InputState
{
    readonly HashSet<string> _held = new(), _down = new(), _up = new();
    readonly HashSet<string> _pendingPress = new(), _pendingRelease = new();
    readonly StringBuilder _pendingText = new();
    string? _pendingPaste;
    readonly List<Key> _pendingKeys = new();
    readonly List<Key> _keys = new();
    bool _pendingDown, _pendingUp, _pointerHeld;

    /// <summary>Primary pointer position in screen pixels, bottom-left origin.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool PointerWentDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerWentUp { get; private set; }

    /// <summary>Characters typed during this frame.</summary>
    public string TypedText { get; private set; } = "";
    public IReadOnlyList<Key> KeysPressed => _keys;

    /// <summary>Text pasted during this frame (the clipboard as the host read it), or null.</summary>
    public string? PastedText { get; private set; }

    public bool GetButton(string name) => _held.Contains(name);
    public bool GetButtonDown(string name) => _down.Contains(name);
    public bool GetButtonUp(string name) => _up.Contains(name);

    #region Host side
    public void MovePointer(Vector2 screenPosition) => PointerPosition = screenPosition;

    public void PressPointer()
    {
        if (_pointerHeld) return;
        _pointerHeld = true;
        _pendingDown = true;
    }

    public void ReleasePointer()
    {
        if (!_pointerHeld) return;
        _pointerHeld = false;
        _pendingUp = true;
    }

    public void PressButton(string name) { if (!_held.Contains(name)) _pendingPress.Add(name); }
    public void ReleaseButton(string name) => _pendingRelease.Add(name);
    public void TypeText(string text) => _pendingText.Append(text);
    public void PressKey(Key key) => _pendingKeys.Add(key);

    /// <summary>A paste of <paramref name="text"/>; a second paste before the frame replaces the first.</summary>
    public void Paste(string text) => _pendingPaste = text;
    #endregion

    internal void BeginFrame()
    {
        PointerWentDown = _pendingDown;
        PointerWentUp = _pendingUp;
        PointerHeld = _pointerHeld;
        _pendingDown = _pendingUp = false;

        _down.Clear(); _up.Clear();
        foreach (var b in _pendingPress) { _down.Add(b); _held.Add(b); }
        foreach (var b in _pendingRelease) { if (_held.Remove(b) || _down.Contains(b)) _up.Add(b); }
        _pendingPress.Clear(); _pendingRelease.Clear();

        TypedText = _pendingText.ToString();
        _pendingText.Clear();
        PastedText = _pendingPaste;
        _pendingPaste = null;
        _keys.Clear();
        _keys.AddRange(_pendingKeys);
        _pendingKeys.Clear();
    }
}
