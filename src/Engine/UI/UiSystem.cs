using System.Numerics;

namespace Uwolnij.Engine;

/// <summary>
/// Dispatches pointer and keyboard input to the UI, and lists canvases and graphics in draw order.
/// <para>
/// Draw order: screen canvases by <see cref="Canvas.SortOrder"/> (equal orders by hierarchy order),
/// within a canvas depth first, parents before children, siblings in order. Later draws on top.
/// </para>
/// <para>
/// Pointer: the hit is the topmost live graphic with RaycastTarget whose drawn (rotated, scaled)
/// rectangle holds the pointer. A handler is looked for on the hit object, then its ancestors;
/// the first object with an enabled handler component gets the event (all such components on it).
/// Down goes to the down handler; up goes to the object pressed; a click follows when the pointer
/// is released over the same click handler it went down on. A drag begins once the pointer has
/// moved more than <see cref="DragThreshold"/> pixels while held, then drag events follow every
/// frame it moves, and end-drag on release. A press and release in one frame still clicks.
/// </para>
/// </summary>
public sealed class UiSystem
{
    public static readonly ITextMeasurer DefaultMeasurer = new ApproximateTextMeasurer();

    readonly Runtime _runtime;
    ITextMeasurer _measurer = DefaultMeasurer;

    // The current press.
    PointerEvent? _press;
    SceneObject? _pressObject, _clickObject, _dragObject;
    bool _eligibleForClick;
    Vector2 _lastPosition;

    internal UiSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>Measures text for layout and fitting; the desktop host sets real font metrics.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _measurer;
        set => _measurer = value ?? DefaultMeasurer;
    }

    /// <summary>The input field that has the keyboard, if any.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>Screen pixels the pointer must move while held before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The current press (null while the pointer is up).</summary>
    public PointerEvent? CurrentPress => _press;

    #region Queries
    /// <summary>Live root canvases in draw order (world canvases included; the renderer draws those in the scene).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            var list = new List<Canvas>();
            CollectCanvases(list);
            return list;
        }
    }

    /// <summary>As <see cref="Canvases"/>, into <paramref name="into"/> (emptied first), allocating nothing.</summary>
    public void CollectCanvases(List<Canvas> into)
    {
        _runtime.CollectComponents(into);
        into.RemoveAll(static c => !(c.IsActiveAndEnabled && c.IsRoot));
        // Insertion sort: stable, so equal sort orders keep scene order.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            for (; j >= 0 && into[j].SortOrder > c.SortOrder; j--) into[j + 1] = into[j];
            into[j + 1] = c;
        }
    }

    /// <summary>Every live graphic of the screen canvases in draw order (first drawn first).</summary>
    public IEnumerable<Graphic> DrawOrder()
    {
        foreach (var canvas in Canvases)
        {
            if (canvas.WorldSpace) continue;
            foreach (var g in DrawOrder(canvas)) yield return g;
        }
    }

    /// <summary>The live graphics of one canvas in draw order.</summary>
    public IEnumerable<Graphic> DrawOrder(Canvas canvas)
    {
        var list = new List<Graphic>();
        CollectDrawOrder(canvas, list);
        return list;
    }

    /// <summary>As <see cref="DrawOrder(Canvas)"/>, into <paramref name="into"/> (emptied first), allocating nothing.</summary>
    public static void CollectDrawOrder(Canvas canvas, List<Graphic> into)
    {
        into.Clear();
        Collect(canvas.SceneObject, into);
    }

    static void Collect(SceneObject o, List<Graphic> into)
    {
        if (!o.IsLive) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && !g.Destroyed && g.IsActiveAndEnabled) into.Add(g);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf) Collect(children[i].SceneObject, into);
    }

    static bool TakesPointerAt(Graphic g, Vector2 screen) =>
        g.RaycastTarget && CanvasGroup.BlocksRaycastsAt(g.SceneObject) && g.SceneObject.GetComponent<UiRect>() is { } rect && rect.ContainsScreenPoint(screen);

    /// <summary>Graphics under a screen point that take the pointer, topmost first.</summary>
    public IEnumerable<Graphic> RaycastAll(Vector2 screen)
    {
        var canvases = Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            if (canvases[i].WorldSpace) continue;
            var graphics = (List<Graphic>)DrawOrder(canvases[i]);
            for (int j = graphics.Count - 1; j >= 0; j--)
                if (TakesPointerAt(graphics[j], screen)) yield return graphics[j];
        }
    }

    readonly List<Canvas> _rayCanvases = new();
    readonly List<Graphic> _rayGraphics = new();

    /// <summary>The topmost graphic under a screen point that takes the pointer (the first of <see cref="RaycastAll"/>), allocating nothing.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        CollectCanvases(_rayCanvases);
        try
        {
            for (int i = _rayCanvases.Count - 1; i >= 0; i--)
            {
                if (_rayCanvases[i].WorldSpace) continue;
                CollectDrawOrder(_rayCanvases[i], _rayGraphics);
                for (int j = _rayGraphics.Count - 1; j >= 0; j--)
                    if (TakesPointerAt(_rayGraphics[j], screen)) return _rayGraphics[j];
            }
            return null;
        }
        finally
        {
            // Nothing of the scene is held past the call.
            _rayCanvases.Clear();
            _rayGraphics.Clear();
        }
    }

    /// <summary>True when a UI graphic takes the pointer at the point (default: where the pointer is).</summary>
    public bool IsPointerOverUi(Vector2? screen = null) => Raycast(screen ?? _runtime.Input.PointerPosition) is not null;

    /// <summary>A live, interactable button whose label below it reads <paramref name="text"/> (trimmed); the topmost of several.</summary>
    public Button? FindButtonByLabel(string text)
    {
        var want = text.Trim();
        Button? found = null;
        foreach (var o in ObjectsInDrawOrder())
            foreach (var b in o.GetComponents<Button>())
                if (b.IsInteractable() && o.GetComponentsInChildren<Label>().Any(l => l.IsActiveAndEnabled && l.Text.Trim() == want))
                    found = b;
        return found;
    }

    /// <summary>The topmost live label whose text (trimmed) is <paramref name="text"/>.</summary>
    public Label? FindLabel(string text)
    {
        var want = text.Trim();
        return DrawOrder().OfType<Label>().LastOrDefault(l => l.Text.Trim() == want);
    }

    /// <summary>Live objects of the screen canvases in draw order.</summary>
    public IEnumerable<SceneObject> ObjectsInDrawOrder()
    {
        foreach (var canvas in Canvases)
        {
            if (canvas.WorldSpace) continue;
            foreach (var o in canvas.SceneObject.SelfAndDescendants().Where(x => x.IsLive).ToList()) yield return o;
        }
    }
    #endregion

    #region Handlers
    /// <summary>The nearest object from <paramref name="from"/> upward with an enabled component implementing T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? from) where T : class
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is T && c.IsActiveAndEnabled && !c.Destroyed) return t.SceneObject;
        return null;
    }

    void Send<T>(SceneObject? target, PointerEvent e, Action<T, PointerEvent> call, string name) where T : class
    {
        if (target is null || !target.IsLive) return;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled || c.Destroyed) continue;
            try { call(handler, e); }
            catch (Exception ex) { _runtime.ReportException($"{name} of {c}", ex); }
        }
    }
    #endregion

    #region Frame input
    internal void ProcessInput()
    {
        var input = _runtime.Input;
        var pos = input.PointerPosition;
        bool down = input.PointerWentDown, up = input.PointerWentUp, held = input.PointerHeld;

        if (_press is not null)
        {
            Move(pos);
            if (up)
            {
                Release(pos);
                if (down)
                {
                    Press(pos);
                    if (!held) Release(pos);
                }
            }
        }
        else if (down)
        {
            Press(pos);
            if (up)
            {
                Release(pos);
                if (held) Press(pos);
            }
        }

        if (Focused is { } field)
        {
            if (!field.Exists || !field.IsActiveAndEnabled) Focused = null;
            else
            {
                try { field.ProcessKeyboard(input); }
                catch (Exception ex) { _runtime.ReportException($"Keyboard input of {field}", ex); }
            }
        }
    }

    void Press(Vector2 pos)
    {
        var hit = Raycast(pos);
        if (Focused is { } field && (hit is null || !IsSelfOrBelow(hit.SceneObject, field.SceneObject)))
        {
            try { field.EndEdit(); }
            catch (Exception ex) { _runtime.ReportException($"End of editing of {field}", ex); }
        }

        var e = new PointerEvent { Position = pos, PressPosition = pos, Hit = hit, PressHit = hit };
        var downObject = FindHandler<IPointerDownHandler>(hit?.SceneObject);
        _clickObject = FindHandler<IPointerClickHandler>(hit?.SceneObject);
        _dragObject = FindHandler<IDragHandler>(hit?.SceneObject);
        _pressObject = downObject ?? _clickObject;
        e.PressTarget = _pressObject;
        _press = e;
        _eligibleForClick = true;
        _lastPosition = pos;
        Send<IPointerDownHandler>(downObject, e, static (h, ev) => h.OnPointerDown(ev), "OnPointerDown");
    }

    void Move(Vector2 pos)
    {
        var e = _press!;
        if (pos == _lastPosition) return;
        e.Delta = pos - _lastPosition;
        e.Position = pos;
        e.Hit = Raycast(pos);
        _lastPosition = pos;

        if (!e.Dragging && _dragObject is not null &&
            (!e.UseDragThreshold || Vector2.Distance(pos, e.PressPosition) > DragThreshold))
        {
            e.Dragging = true;
            if (_pressObject is not null && _pressObject != _dragObject)
            {
                // The drag takes the press over: the pressed control lets go without a click.
                Send<IPointerUpHandler>(_pressObject, e, static (h, ev) => h.OnPointerUp(ev), "OnPointerUp");
                _pressObject = null;
                _eligibleForClick = false;
            }
            Send<IBeginDragHandler>(_dragObject, e, static (h, ev) => h.OnBeginDrag(ev), "OnBeginDrag");
        }
        if (e.Dragging)
            Send<IDragHandler>(_dragObject, e, static (h, ev) => h.OnDrag(ev), "OnDrag");
    }

    void Release(Vector2 pos)
    {
        var e = _press!;
        e.Delta = pos - _lastPosition;
        e.Position = pos;
        e.Hit = Raycast(pos);
        _lastPosition = pos;

        Send<IPointerUpHandler>(_pressObject, e, static (h, ev) => h.OnPointerUp(ev), "OnPointerUp");
        if (_eligibleForClick && _clickObject is not null && FindHandler<IPointerClickHandler>(e.Hit?.SceneObject) == _clickObject)
            Send<IPointerClickHandler>(_clickObject, e, static (h, ev) => h.OnPointerClick(ev), "OnPointerClick");
        if (e.Dragging)
            Send<IEndDragHandler>(_dragObject, e, static (h, ev) => h.OnEndDrag(ev), "OnEndDrag");

        _press = null;
        _pressObject = _clickObject = _dragObject = null;
    }

    static bool IsSelfOrBelow(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == ancestor) return true;
        return false;
    }
    #endregion

    #region Transforms
    /// <summary>
    /// Writes the layout of every live screen canvas into its objects' transforms: a root canvas
    /// with a <see cref="Canvas.RenderCamera"/> stands where <see cref="Canvas.WorldPlacement"/>
    /// puts it (scaled by the world size of a reference unit; other root canvases keep their own
    /// transform, whose scale and rotation turn the drawn tree), and each UI object's local x-y (hidden ones too) becomes its pivot's offset from its parent's
    /// pivot in reference units (z is kept). An object whose local x-y was changed since the last
    /// write moved in code: its anchored position takes the change first. Layout groups arrange
    /// their children on the way, and 2D boxes that fit their rectangle take its size.
    /// </summary>
    public void SyncTransforms() => SyncTransforms(null);

    /// <summary>
    /// As <see cref="SyncTransforms()"/>; with <paramref name="activating"/>, only the root canvases
    /// at the top of that scene, which is being switched to and whose components are not live yet.
    /// </summary>
    internal void SyncTransforms(Scene? activating)
    {
        _syncCanvases.Clear();
        if (activating is not null)
        {
            foreach (var root in activating.Roots)
                if (root.GetComponent<Canvas>() is { WorldSpace: false } canvas && canvas.IsActiveAndEnabled) _syncCanvases.Add(canvas);
        }
        else
        {
            // Indexed walk of the live list: this runs several times a frame and must not allocate.
            var lifecycle = _runtime.Lifecycle;
            var entries = lifecycle.LiveEntries;
            for (int i = 0; i < entries.Count; i++)
                if (lifecycle.IsLiveEntry(i) && entries[i] is Canvas { WorldSpace: false } canvas && canvas.IsActiveAndEnabled && canvas.IsRoot) _syncCanvases.Add(canvas);
        }
        foreach (var canvas in _syncCanvases)
        {
            var rect = canvas.UiRect;
            var r = canvas.RootRect;
            var pivot = r.Min + r.Size * rect.Pivot;
            if (canvas.RenderCamera is not null)
            {
                float k = canvas.ScaleFactor;
                var (position, rotation, pixel) = canvas.WorldPlacement(pivot * k);
                var t = canvas.Transform;
                t.Position = position;
                t.Rotation = rotation;
                if (t.Parent is null) t.LocalScale = new Vector3(pixel * k);
            }
            rect.SyncedLocal = null;
            SyncObject(canvas.SceneObject, r, pivot);
        }
    }

    readonly List<Canvas> _syncCanvases = new();

    static void SyncObject(SceneObject o, Rect own, Vector2 pivot)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not BoxCollider2D { FitToRect: true } box) continue;
            // The transform sits on the pivot; the box covers the rectangle.
            box.Size = own.Size;
            if (o.GetComponent<UiRect>() is { } r) box.Offset = (new Vector2(0.5f) - r.Pivot) * own.Size;
        }
        if (o.GetComponent<LinearLayout>() is { Enabled: true } layout) layout.Arrange(own.Size);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var c = child.SceneObject;
            if (c.GetComponent<UiRect>() is not { } rect) continue;
            var lp = child.LocalPosition;
            var xy = new Vector2(lp.X, lp.Y);
            if (rect.SyncedLocal is { } last && xy != last) rect.AnchoredPosition += xy - last;
            var r = rect.Layout(own);
            var p = r.Min + r.Size * rect.Pivot;
            var local = p - pivot;
            child.LocalPosition = new Vector3(local, lp.Z);
            rect.SyncedLocal = local;
            SyncObject(c, r, p);
        }
    }
    #endregion

    #region Focus
    internal void SetFocus(InputField? field) => Focused = field;

    /// <summary>
    /// Gives the keyboard to the interactable input field after <paramref name="from"/> (before it
    /// when <paramref name="backwards"/>) in draw order, wrapping around; <paramref name="from"/>
    /// ends its edit first. With no other field the focus stays.
    /// </summary>
    public void FocusNext(InputField from, bool backwards = false)
    {
        var fields = ObjectsInDrawOrder().SelectMany(o => o.GetComponents<InputField>()).Where(f => f.IsInteractable()).ToList();
        int i = fields.IndexOf(from);
        if (fields.Count == 0 || fields.Count == 1 && i == 0) return;
        int next = i < 0 ? (backwards ? fields.Count - 1 : 0) : (i + (backwards ? fields.Count - 1 : 1)) % fields.Count;
        fields[next].Focus();
    }
    #endregion
}
