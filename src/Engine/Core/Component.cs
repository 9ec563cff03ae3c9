using System.Collections;

namespace Uwolnij.Engine;

/// <summary>
/// Base class of everything that lives on a scene object. Callbacks, in the order the runtime
/// calls them:
/// <list type="number">
/// <item><see cref="OnCreate"/> — once, when the object is first active in a loaded scene (also for a disabled component).</item>
/// <item><see cref="OnEnable"/> — each time the component becomes enabled on an active object.</item>
/// <item><see cref="OnStart"/> — once, at the start of the first frame in which it is enabled, before its first physics step or frame update.</item>
/// <item><see cref="OnPhysicsStep"/> — every fixed physics step.</item>
/// <item><see cref="OnTriggerEnter"/> — when a trigger volume of this object begins to overlap another.</item>
/// <item><see cref="OnUpdate"/> — every frame; frame tasks resume right after these.</item>
/// <item><see cref="OnLateUpdate"/> — every frame, after the frame tasks.</item>
/// <item><see cref="OnDisable"/> — when the component is disabled, its object hidden or destroyed.</item>
/// <item><see cref="OnDestroy"/> — once, at the end of the frame in which it was destroyed (only if OnCreate ran).</item>
/// </list>
/// A component added in the middle of a frame to an active object gets OnCreate and OnEnable at
/// once, and OnStart and its first update in the next frame. Showing an object again calls
/// OnEnable again, never OnCreate or OnStart. Destroy takes effect at the end of the frame: until
/// then the object and component still exist and get the rest of that frame's callbacks
/// (and their tasks resume); then OnDisable runs, then OnDestroy (children before their parent),
/// and nothing else is called. Exceptions thrown by a callback are logged and end only that callback.
/// </summary>
public abstract class Component
{
    bool _enabled = true;

    internal bool Created;
    internal bool EnabledCalled;
    internal bool Started;
    internal bool Destroyed;
    internal bool DestroyRequested;
    /// <summary>Index of this component's entry in the lifecycle's live list; -1 while not live.</summary>
    internal int LiveSlot = -1;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Runtime Runtime => SceneObject.Runtime ?? throw new InvalidOperationException($"'{SceneObject.Name}' is a template, not part of a running scene.");
    public Clock Time => Runtime.Clock;
    public InputState Input => Runtime.Input;

    /// <summary>Whether the component takes part in updates. Disabling keeps its frame tasks running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.Runtime?.Lifecycle.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in a loaded scene.</summary>
    public bool IsActiveAndEnabled => _enabled && SceneObject.IsLive;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool Exists => !Destroyed && SceneObject.Exists;

    #region Lifecycle, in call order
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    #endregion

    /// <summary>Runs <paramref name="routine"/> at once up to its first wait, then once per frame after the updates.</summary>
    public TaskHandle StartTask(IEnumerator routine) => Runtime.Tasks.Start(this, routine);

    public void StopTask(TaskHandle? handle) => handle?.Stop();

    public void StopAllTasks() => Runtime.Tasks.StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy()
    {
        if (SceneObject.Runtime is { } runtime) { runtime.Lifecycle.DestroyComponent(this); return; }
        // On a template: gone at once, without callbacks.
        Destroyed = true;
        SceneObject.RemoveComponent(this);
    }

    /// <summary>Copies this component for a template clone; reference fields are remapped afterwards.</summary>
    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal void ResetLifecycle()
    {
        Created = EnabledCalled = Started = Destroyed = DestroyRequested = false;
        LiveSlot = -1;
    }

    /// <summary>A helper for iterator tasks: the frame-skipping wait.</summary>
    protected static object? NextFrame => null;

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}
