namespace Uwolnij.Engine;

/// <summary>Calls the component callbacks at the right moments and keeps the per-phase lists.</summary>
public sealed class Lifecycle
{
    readonly Runtime _runtime;
    readonly List<Component> _live = new();        // components whose OnEnable ran and no OnDisable since
    readonly List<Component> _pendingStart = new();
    readonly List<SceneObject> _destroyObjects = new();
    readonly List<Component> _destroyComponents = new();

    internal Lifecycle(Runtime runtime) => _runtime = runtime;

    internal IReadOnlyList<Component> LiveComponents => _live;

    internal void ComponentAdded(SceneObject obj, Component c)
    {
        if (obj.IsLive) Activate(c);
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.SceneObject.IsLive || c.Destroyed) return;
        if (c.Enabled) Activate(c); else Deactivate(c);
    }

    /// <summary>Called when an object's own flag, parent or scene changed: brings its subtree's callbacks in line.</summary>
    internal void LiveStateChanged(SceneObject root, bool wasLive)
    {
        bool isLive = root.IsLive;
        if (wasLive == isLive) return;
        if (isLive) ActivateTree(root); else DeactivateTree(root);
    }

    internal void ActivateTree(SceneObject root)
    {
        if (!root.IsLive) return;
        foreach (var c in root.Components.ToArray()) if (!c.Destroyed) Activate(c);
        foreach (var child in root.Transform.Children.ToArray())
            if (child.SceneObject.ActiveSelf) ActivateTree(child.SceneObject);
    }

    internal void DeactivateTree(SceneObject root)
    {
        _runtime.Tasks.StopAllOn(root);
        foreach (var c in root.Components.ToArray()) Deactivate(c);
        foreach (var child in root.Transform.Children.ToArray()) DeactivateTree(child.SceneObject);
    }

    void Activate(Component c)
    {
        if (!c.Created)
        {
            c.Created = true;
            Call(c, static x => x.OnCreate(), "OnCreate");
            // OnCreate may have hidden the object, disabled or destroyed the component.
            if (!c.SceneObject.IsLive || c.Destroyed) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            _live.Add(c);
            Call(c, static x => x.OnEnable(), "OnEnable");
            if (!c.Started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
        }
    }

    void Deactivate(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        _live.Remove(c);
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>Runs OnStart of every component that became live and has not started yet.</summary>
    internal void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c.Started || c.Destroyed) continue;
            if (!c.EnabledCalled) continue; // starts when enabled again
            c.Started = true;
            Call(c, static x => x.OnStart(), "OnStart");
        }
    }

    internal void ForEachStarted(Action<Component> call, string name)
    {
        foreach (var c in _live.ToArray())
        {
            if (!c.Started || !c.EnabledCalled || c.Destroyed) continue;
            Call(c, call, name);
        }
    }

    internal void Call(Component c, Action<Component> call, string name)
    {
        try { call(c); }
        catch (Exception e) { _runtime.ReportException($"{name} of {c}", e); }
    }

    internal void DestroyObject(SceneObject obj)
    {
        if (obj.DestroyRequested) return;
        obj.DestroyRequested = true;
        _destroyObjects.Add(obj);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.Destroyed || _destroyComponents.Contains(c)) return;
        _destroyComponents.Add(c);
    }

    /// <summary>End of frame: destruction requested during the frame takes effect.</summary>
    internal void FlushDestroyed()
    {
        while (_destroyComponents.Count > 0 || _destroyObjects.Count > 0)
        {
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps) DestroyNow(c);
            var objs = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var o in objs) DestroyNow(o);
        }
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (!obj.Exists) return;
        obj.DestroyRequested = true;
        if (obj.IsLive) DeactivateTree(obj);
        _runtime.Tasks.StopAllOn(obj);
        foreach (var child in obj.Transform.Children.ToArray()) DestroyNow(child.SceneObject);
        foreach (var c in obj.Components.ToArray())
        {
            if (c.Destroyed) continue;
            c.Destroyed = true;
            if (c.Created) Call(c, static x => x.OnDestroy(), "OnDestroy");
        }
        obj.Scene?.RemoveRoot(obj);
        obj.Transform.DetachForDestroy();
        obj.MarkGone();
        _runtime.Physics.Forget(obj);
    }

    void DestroyNow(Component c)
    {
        if (c.Destroyed) return;
        Deactivate(c);
        _runtime.Tasks.StopAll(c);
        c.Destroyed = true;
        if (c.Created) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.SceneObject.RemoveComponent(c);
    }
}
