namespace Uwolnij.Engine;

/// <summary>
/// An object of a scene: a name, an active flag, a transform in a parent hierarchy and components.
/// An object outside any scene (a template) holds components but gets no callbacks.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    Scene? _scene;

    /// <summary>Creates an object at the top of <paramref name="scene"/>, or a detached template object when null.</summary>
    public SceneObject(string name, Scene? scene = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (scene is not null)
        {
            _scene = scene;
            Runtime = scene.Runtime;
            scene.AddRoot(this);
        }
    }

    /// <summary>Creates an object under <paramref name="parent"/>, in the parent's scene.</summary>
    public SceneObject(string name, SceneObject parent) : this(name)
    {
        Runtime = parent.Runtime;
        Transform.SetParent(parent.Transform, keepWorld: false);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public Runtime? Runtime { get; internal set; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The scene that holds this object (through its top ancestor); null for templates.</summary>
    public Scene? Scene => Transform.Parent is null ? _scene : Transform.Parent.SceneObject.Scene;

    /// <summary>False once destruction has taken effect at the end of a frame.</summary>
    public bool Exists { get; private set; } = true;

    /// <summary>True from the call to destroy until the end of the frame, and after.</summary>
    public bool DestroyRequested { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    /// <summary>Active in hierarchy, existing, and in a loaded scene: its components receive callbacks.</summary>
    public bool IsLive
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var o = t.SceneObject;
                if (!o._activeSelf || o.Dying || !o.Exists) return false;
            }
            return Scene?.IsLoaded ?? false;
        }
    }

    /// <summary>Set while the end-of-frame destruction of this object is in progress.</summary>
    internal bool Dying;

    /// <summary>Null-safe test used by game code: the object is there and not destroyed.</summary>
    public static bool IsAlive(SceneObject? o) => o is not null && o.Exists;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool was = IsLive;
        _activeSelf = active;
        Runtime?.Lifecycle.LiveStateChanged(this, was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.SceneObject is not null && component.SceneObject != this)
            throw new InvalidOperationException("The component already belongs to another object.");
        component.SceneObject = this;
        _components.Add(component);
        Runtime?.Lifecycle.ComponentAdded(this, component);
        return component;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.Destroyed) return t;
        return null;
    }

    /// <summary>Appends this object's components of type T (not destroyed) to <paramref name="into"/>; allocates nothing.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) into.Add(t);
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components.ToArray()) if (c is T t && !c.Destroyed) yield return t;
    }

    /// <summary>First component of type T on this object or its descendants, depth first; hidden ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        return FirstInSubtree<T>(includeInactive);
    }

    // Indexed loops: a per-frame search allocates nothing.
    T? FirstInSubtree<T>(bool includeInactive) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].Destroyed) return t;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!includeInactive && !child.ActiveSelf) continue;
            if (child.FirstInSubtree<T>(includeInactive) is { } found) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        foreach (var child in Transform.Children.ToArray())
        {
            if (!includeInactive && !child.SceneObject.ActiveSelf) continue;
            foreach (var c in child.SceneObject.GetComponentsInChildren<T>(includeInactive)) yield return c;
        }
    }

    /// <summary>First component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>This object and all its descendants, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
            foreach (var o in child.SceneObject.SelfAndDescendants()) yield return o;
    }

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public SceneObject? Find(string path)
    {
        var t = Transform;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part)!;
            if (t is null) return null;
        }
        return t.SceneObject;
    }

    /// <summary>Destroys the object with its children at the end of the frame.</summary>
    public void Destroy()
    {
        if (Runtime is null)
        {
            // A template gets no callbacks: it goes at once, with its children.
            foreach (var o in SelfAndDescendants().ToArray()) o.MarkGone();
            Transform.DetachForDestroy();
            return;
        }
        Runtime.Lifecycle.DestroyObject(this);
    }

    /// <summary>Keeps the object (a top-level one) when another scene is loaded.</summary>
    public void KeepAcrossScenes()
    {
        if (Transform.Parent is not null) Transform.SetParent(null, keepWorld: true);
        Runtime?.MoveToPersistent(this);
    }

    internal void SetScene(Scene? scene) => _scene = scene;

    internal void OnParentChanged(bool wasLive, Scene? oldScene)
    {
        // A template subtree moved under a scene object joins that runtime, all of it.
        if (Transform.Parent?.SceneObject.Runtime is { } r && Runtime != r)
            foreach (var o in SelfAndDescendants()) o.Runtime = r;
        if (Transform.Parent is not null && _scene is not null) { _scene.RemoveRoot(this); _scene = null; }
        if (Transform.Parent is null && _scene is null)
        {
            var target = oldScene ?? Runtime?.SceneForNewObjects;
            if (target is not null) { _scene = target; target.AddRoot(this); }
        }
        Runtime?.Lifecycle.LiveStateChanged(this, wasLive);
    }

    internal void MarkGone()
    {
        Exists = false;
        DestroyRequested = true;
    }

    public override string ToString() => Name;
}
