namespace Uwolnij.Engine;

/// <summary>
/// Calls the component callbacks at the right moments and keeps the per-phase lists. The frame
/// passes walk the live list in place, without copying it: a component that goes live during a
/// pass is appended after the part being walked, and one that stops being live leaves a stale entry
/// (its <see cref="Component.LiveSlot"/> no longer points at it) that is skipped and dropped once
/// no pass is walking. So each pass sees the components that were live when it began.
/// </summary>
public sealed class Lifecycle
{
    readonly Runtime _runtime;
    readonly List<Component> _live = new();        // components whose OnEnable ran and no OnDisable since, plus stale entries
    int _stale;
    int _walking;
    List<Component> _pendingStart = new(), _startBatch = new();
    List<SceneObject> _destroyObjects = new(), _destroyObjectsBatch = new();
    List<Component> _destroyComponents = new(), _destroyComponentsBatch = new();

    internal Lifecycle(Runtime runtime) => _runtime = runtime;

    /// <summary>Entries of the live list, stale ones included: test <see cref="IsLiveEntry"/>.</summary>
    internal List<Component> LiveEntries => _live;

    internal bool IsLiveEntry(int index) => _live[index].LiveSlot == index;

    /// <summary>The live components, in the order they became live.</summary>
    internal IEnumerable<Component> LiveComponents
    {
        get
        {
            // Components that go live meanwhile come after; the list is not compacted under the walk.
            _walking++;
            try
            {
                for (int i = 0; i < _live.Count; i++)
                    if (IsLiveEntry(i)) yield return _live[i];
            }
            finally { _walking--; }
        }
    }

    /// <summary>Drops stale entries, keeping the order; only while no pass walks the list.</summary>
    void Compact()
    {
        if (_stale == 0 || _walking > 0) return;
        int w = 0;
        for (int r = 0; r < _live.Count; r++)
        {
            var c = _live[r];
            if (c.LiveSlot != r) continue;
            c.LiveSlot = w;
            _live[w++] = c;
        }
        _live.RemoveRange(w, _live.Count - w);
        _stale = 0;
    }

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
        foreach (var c in root.Components.ToArray())
        {
            // A callback may hide the object (or an ancestor) halfway: the rest waits until it is shown.
            if (!root.IsLive) return;
            if (!c.Destroyed) Activate(c);
        }
        foreach (var child in root.Transform.Children.ToArray())
        {
            if (!root.IsLive) return;
            if (child.SceneObject.ActiveSelf) ActivateTree(child.SceneObject);
        }
    }

    internal void DeactivateTree(SceneObject root)
    {
        _runtime.Tasks.StopAllOn(root);
        foreach (var c in root.Components.ToArray())
        {
            // An OnDisable may show the object again: the components not yet disabled stay enabled.
            if (root.IsLive) return;
            Deactivate(c);
        }
        foreach (var child in root.Transform.Children.ToArray())
        {
            if (root.IsLive) return;
            DeactivateTree(child.SceneObject);
        }
    }

    void Activate(Component c)
    {
        if (c.Destroyed || !c.SceneObject.IsLive) return;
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
            Compact();
            c.LiveSlot = _live.Count;
            _live.Add(c);
            Call(c, static x => x.OnEnable(), "OnEnable");
            if (!c.Started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
        }
    }

    void Deactivate(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        c.LiveSlot = -1;
        _stale++;
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>Runs OnStart of every component that became live and has not started yet.</summary>
    internal void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Components that go live during these starts wait in the other list for the next frame.
        var batch = _pendingStart;
        (_pendingStart, _startBatch) = (_startBatch, _pendingStart);
        try
        {
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                if (c.Started || c.Destroyed) continue;
                if (!c.EnabledCalled) continue; // starts when enabled again
                c.Started = true;
                Call(c, static x => x.OnStart(), "OnStart");
            }
        }
        finally { batch.Clear(); }
    }

    internal void ForEachStarted(Action<Component> call, string name)
    {
        Compact();
        _walking++;
        try
        {
            // Entries appended during the pass lie beyond n; entries left stale keep their place.
            int n = _live.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _live[i];
                if (!c.Started || !c.EnabledCalled || c.Destroyed) continue;
                Call(c, call, name);
            }
        }
        finally { _walking--; }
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
        if (c.Destroyed || c.DestroyRequested) return;
        c.DestroyRequested = true;
        _destroyComponents.Add(c);
    }

    /// <summary>End of frame: destruction requested during the frame takes effect.</summary>
    internal void FlushDestroyed()
    {
        while (_destroyComponents.Count > 0 || _destroyObjects.Count > 0)
        {
            // Destruction asked for by these callbacks goes into the other lists, for the next round.
            var comps = _destroyComponents;
            (_destroyComponents, _destroyComponentsBatch) = (_destroyComponentsBatch, _destroyComponents);
            try { for (int i = 0; i < comps.Count; i++) DestroyNow(comps[i]); }
            finally { comps.Clear(); }
            var objs = _destroyObjects;
            (_destroyObjects, _destroyObjectsBatch) = (_destroyObjectsBatch, _destroyObjects);
            try { for (int i = 0; i < objs.Count; i++) DestroyNow(objs[i]); }
            finally { objs.Clear(); }
        }
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (!obj.Exists) return;
        bool wasLive = obj.IsLive;
        // From here on the subtree is no longer live: components added or shown by OnDisable or
        // OnDestroy get no callbacks, and tasks cannot start on it.
        MarkDying(obj);
        if (wasLive) DeactivateTree(obj);
        _runtime.Tasks.StopAllOn(obj);
        // Children first; the loop also takes children attached by the callbacks.
        DestroyChildren(obj);
        for (int i = 0; i < obj.Components.Count; i++)
        {
            var c = obj.Components[i];
            if (c.Destroyed) continue;
            c.Destroyed = true;
            _runtime.Tasks.StopAll(c);
            if (c.Created) Call(c, static x => x.OnDestroy(), "OnDestroy");
        }
        DestroyChildren(obj); // attached by OnDestroy
        obj.Scene?.RemoveRoot(obj);
        obj.Transform.DetachForDestroy();
        obj.MarkGone();
        _runtime.Physics.Forget(obj);
    }

    static void MarkDying(SceneObject o)
    {
        o.Dying = true;
        o.DestroyRequested = true;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkDying(children[i].SceneObject);
    }

    void DestroyChildren(SceneObject obj)
    {
        while (obj.Transform.ChildCount > 0)
        {
            var child = obj.Transform.Children[0];
            DestroyNow(child.SceneObject);
            child.DetachForDestroy();
        }
    }

    void DestroyNow(Component c)
    {
        if (c.Destroyed || !c.SceneObject.Exists) return;
        Deactivate(c);
        _runtime.Tasks.StopAll(c);
        c.Destroyed = true;
        if (c.Created) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.SceneObject.RemoveComponent(c);
    }
}
