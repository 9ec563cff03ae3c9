using System.Numerics;

namespace Uwolnij.Engine;

/// <summary>
/// A list of listeners raised by a UI control. Listeners added while it runs take part from the
/// next raise; removing one during a raise is safe. A clone of a template control gets its own
/// copy of the template's listeners the first time the clone's event is used.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = new();
    internal object? Owner;

    public UiEvent() { }
    internal UiEvent(object? owner) => Owner = owner;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray()) l();
    }

    /// <summary>The event of <paramref name="owner"/> in <paramref name="field"/>, copied first when it still belongs to the template it was cloned from.</summary>
    internal static UiEvent Own(ref UiEvent? field, object owner)
    {
        if (field is null) return field = new UiEvent(owner);
        if (ReferenceEquals(field.Owner, owner)) return field;
        var copy = new UiEvent(owner);
        copy._listeners.AddRange(field._listeners);
        return field = copy;
    }
}

/// <summary>A <see cref="UiEvent"/> that passes a value to its listeners.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    internal object? Owner;

    public UiEvent() { }
    internal UiEvent(object? owner) => Owner = owner;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray()) l(value);
    }

    internal static UiEvent<T> Own(ref UiEvent<T>? field, object owner)
    {
        if (field is null) return field = new UiEvent<T>(owner);
        if (ReferenceEquals(field.Owner, owner)) return field;
        var copy = new UiEvent<T>(owner);
        copy._listeners.AddRange(field._listeners);
        return field = copy;
    }
}

/// <summary>What a pointer handler is told. Positions are screen pixels, bottom-left origin.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The object that received the pointer down (or, without a down handler, the click handler's object).</summary>
    public SceneObject? PressTarget { get; internal set; }

    /// <summary>The graphic under the pointer when the event was sent.</summary>
    public Graphic? Hit { get; internal set; }

    /// <summary>The graphic that was under the pointer when it went down.</summary>
    public Graphic? PressHit { get; internal set; }

    /// <summary>True once a drag has begun for this press.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>A down handler may clear this to begin the drag on the first movement (sliders do).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The drawn position in reference units of the canvas of <paramref name="rect"/>.</summary>
    public Vector2? PositionIn(UiRect rect) => rect.ScreenToCanvas(Position);
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }
