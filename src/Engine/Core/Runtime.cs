namespace Uwolnij.Engine;

/// <summary>
/// One running game: clock, input, scenes, components, tasks and physics. The host calls
/// <see cref="Step"/> once per frame; each frame runs, in order:
/// <list type="number">
/// <item>the clock advances (scaled game time, real time, frame number);</item>
/// <item>input: this frame's pointer and keyboard state, then the UI's events;</item>
/// <item>OnStart of every component that became live since the last frame (including during the UI events);</item>
/// <item>the UI layout written into the transforms (<see cref="UiSystem.SyncTransforms"/>);</item>
/// <item>as many physics steps as the accumulated game time asks (none while the time scale is 0),
/// each with OnPhysicsStep, the UI layout into the transforms again, 2D push-out and then trigger
/// contacts; <see cref="Clock.DeltaTime"/> is the step length there;</item>
/// <item>OnUpdate;</item>
/// <item>frame tasks, in start order;</item>
/// <item>OnLateUpdate;</item>
/// <item>destruction requested during the frame (OnDisable, OnDestroy);</item>
/// <item>a requested scene switch, then one step of each background load (and its activation when allowed),
/// then destruction requested by the callbacks of the switch;</item>
/// <item>the UI layout into the transforms once more, for drawing.</item>
/// </list>
/// then the host draws. A component that becomes live after step 3 gets its OnStart and first
/// update in the next frame. Exceptions of callbacks, tasks, UI events and physics are reported
/// through <see cref="ExceptionReported"/> and end only the failing piece; the frame goes on.
/// </summary>
public sealed class Runtime
{
    readonly Dictionary<string, Func<Scene, IEnumerable<float>?>> _scenes = new();
    readonly List<Action> _startupHooks = new();
    [ThreadStatic] static Runtime? _starting;
    readonly List<SceneLoad> _backgroundLoads = new();
    string? _pendingSwitch;
    bool _firstSceneLoaded;
    bool _inStep;
    Scene? _building;

    public Runtime(ILogSink? log = null)
    {
        LogSink = log ?? new ConsoleLogSink();
        Lifecycle = new Lifecycle(this);
        Tasks = new TaskScheduler(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        PersistentScene = new Scene(this, "KeptAcrossScenes") { IsLoaded = true };
    }

    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public Services Services { get; } = new();
    public ILogSink LogSink { get; set; }
    public Lifecycle Lifecycle { get; }
    public TaskScheduler Tasks { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public AudioMixer Audio { get; } = new();

    /// <summary>The scene loaded last; new top-level objects go here.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>
    /// Where a new top-level object goes: the scene whose builder is running, otherwise the active scene.
    /// </summary>
    public Scene? SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>Holds the objects kept across scene changes.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Set by <see cref="Quit"/>; the host ends the application.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised for every exception thrown by a component or task, after it is logged.</summary>
    public event Action<string, Exception>? ExceptionReported;

    public IEnumerable<string> SceneNames => _scenes.Keys;

    #region Scenes
    /// <summary>Registers a scene whose builder creates its objects in one go.</summary>
    public void RegisterScene(string name, Action<Scene> build) =>
        _scenes[name] = scene => { build(scene); return null; };

    /// <summary>Registers a scene whose builder yields its progress (0 … 1) as it goes, one step per frame in background loads.</summary>
    public void RegisterScene(string name, Func<Scene, IEnumerable<float>> build) => _scenes[name] = build;

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Replaces the current scene at the end of this frame (at once before the first frame).</summary>
    public void LoadScene(string name)
    {
        EnsureScene(name);
        if (ActiveScene is null && !_inStep) { Activate(BuildNow(name, report: false)); return; }
        _pendingSwitch = name;
    }

    /// <summary>Starts building a scene over the next frames; it replaces the current one once built and allowed.</summary>
    public SceneLoad LoadSceneInBackground(string name)
    {
        EnsureScene(name);
        var load = new SceneLoad(name);
        _backgroundLoads.Add(load);
        return load;
    }

    /// <summary>
    /// The runtime whose start-up hooks are running on this thread, null at any other time: a
    /// class-level hook without arguments finds its runtime here.
    /// </summary>
    public static Runtime? Starting => _starting;

    /// <summary>Adds a hook that runs once, after the first scene's objects exist; <see cref="Starting"/> is this runtime meanwhile.</summary>
    public void AddStartupHook(Action hook)
    {
        if (_firstSceneLoaded) throw new InvalidOperationException("Start-up hooks must be added before the first scene loads.");
        _startupHooks.Add(hook);
    }

    void EnsureScene(string name)
    {
        if (!_scenes.ContainsKey(name)) throw new ArgumentException($"No scene is registered as '{name}'.", nameof(name));
    }

    Scene BuildNow(string name, bool report)
    {
        var scene = new Scene(this, name);
        var outer = _building;
        _building = scene;
        try
        {
            var steps = _scenes[name](scene);
            if (steps is not null) foreach (var _ in steps) { }
        }
        catch (Exception e) when (report)
        {
            // The scene keeps what the builder made before failing.
            ReportException($"Building scene '{name}'", e);
        }
        finally { _building = outer; }
        return scene;
    }

    /// <summary>Runs one step of a background build; false when the builder has finished (or failed).</summary>
    bool BuildStep(SceneLoad load)
    {
        var outer = _building;
        _building = load.Built;
        try
        {
            if (load.Steps is null)
            {
                var steps = _scenes[load.SceneName](load.Built!);
                load.Steps = (steps ?? Array.Empty<float>()).GetEnumerator();
            }
            if (!load.Steps.MoveNext()) return false;
            load.Progress = Math.Clamp(load.Steps.Current, 0f, 1f) * 0.9f;
            return true;
        }
        catch (Exception e)
        {
            ReportException($"Building scene '{load.SceneName}'", e);
            return false;
        }
        finally { _building = outer; }
    }

    void Activate(Scene scene)
    {
        var old = ActiveScene;
        if (old is not null)
        {
            // Objects the dying ones create in their OnDisable/OnDestroy go with the old scene.
            for (int guard = 0; old.Roots.Count > 0 && guard < 100; guard++)
                foreach (var root in old.Roots.ToArray()) Lifecycle.DestroyNow(root);
            old.IsLoaded = false;
        }
        ActiveScene = scene;
        scene.IsLoaded = true;
        // Components that read their object's world position when created see the laid-out UI.
        try { Ui.SyncTransforms(scene); }
        catch (Exception e) { ReportException("UI transforms", e); }
        foreach (var root in scene.Roots.ToArray())
            if (root.Exists && root.ActiveSelf) Lifecycle.ActivateTree(root);
        if (!_firstSceneLoaded)
        {
            _firstSceneLoaded = true;
            var outer = _starting;
            _starting = this;
            try
            {
                foreach (var hook in _startupHooks)
                {
                    try { hook(); }
                    catch (Exception e) { ReportException("Start-up hook", e); }
                }
            }
            finally { _starting = outer; }
        }
    }

    void AdvanceScenes()
    {
        if (_pendingSwitch is { } name)
        {
            _pendingSwitch = null;
            Activate(BuildNow(name, report: true));
        }
        foreach (var load in _backgroundLoads.ToArray())
        {
            if (load.Built is null)
            {
                // The frame the load was asked for: only the empty scene; building starts next frame.
                load.Built = new Scene(this, load.SceneName);
                load.Progress = 0f;
                continue;
            }
            if (!load.Finished)
            {
                if (BuildStep(load)) continue;
                load.Finished = true;
                load.Progress = 0.9f;
                continue;
            }
            if (!load.AllowActivation) continue;
            _backgroundLoads.Remove(load);
            Activate(load.Built);
            load.Progress = 1f;
            load.IsDone = true;
        }
    }

    internal void MoveToPersistent(SceneObject obj)
    {
        obj.Scene?.RemoveRoot(obj);
        bool was = obj.IsLive;
        obj.SetScene(PersistentScene);
        PersistentScene.AddRoot(obj);
        Lifecycle.LiveStateChanged(obj, was);
    }
    #endregion

    #region Objects
    /// <summary>Creates a top-level object in the active scene.</summary>
    public SceneObject CreateObject(string name) =>
        new(name, SceneForNewObjects ?? throw new InvalidOperationException("No scene is loaded."));

    /// <summary>Loaded scenes: the kept objects first, then the active scene.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return PersistentScene;
            if (ActiveScene is not null) yield return ActiveScene;
        }
    }

    public IEnumerable<SceneObject> AllObjects(bool includeInactive = false)
    {
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.Roots.ToArray())
                foreach (var o in root.SelfAndDescendants())
                    if (o.Exists && (includeInactive || o.ActiveInHierarchy)) yield return o;
    }

    /// <summary>The first component of type T in <see cref="AllObjects"/> order; a plain depth-first walk that allocates nothing.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class =>
        FindIn<T>(PersistentScene, includeInactive) ?? (ActiveScene is { } active ? FindIn<T>(active, includeInactive) : null);

    static T? FindIn<T>(Scene scene, bool includeInactive) where T : class
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (Find<T>(roots[i], includeInactive) is { } c) return c;
        return null;
    }

    static T? Find<T>(SceneObject o, bool includeInactive) where T : class
    {
        // Below an inactive object nothing is active in the hierarchy.
        if (!includeInactive && !o.ActiveInHierarchy) return null;
        if (o.Exists && o.GetComponent<T>() is { } c) return c;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (Find<T>(children[i].SceneObject, includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (emptied first) with what <see cref="FindComponents{T}"/> yields, in
    /// the same order, by a plain depth-first walk: a per-frame search that allocates nothing.
    /// </summary>
    public void CollectComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        CollectIn(PersistentScene, into, includeInactive);
        if (ActiveScene is { } active) CollectIn(active, into, includeInactive);
    }

    static void CollectIn<T>(Scene scene, List<T> into, bool includeInactive) where T : class
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], into, includeInactive);
    }

    static void Collect<T>(SceneObject o, List<T> into, bool includeInactive) where T : class
    {
        bool active = o.ActiveInHierarchy;
        // Below an inactive object nothing is active in the hierarchy.
        if (!includeInactive && !active) return;
        if (o.Exists) o.GetComponents(into);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, into, includeInactive);
    }

    public IEnumerable<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects(includeInactive))
            foreach (var c in o.GetComponents<T>()) yield return c;
    }

    public SceneObject? FindObject(string name) => AllObjects().FirstOrDefault(o => o.Name == name);

    /// <summary>Clones a template under <paramref name="parent"/>, keeping the template's local values.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        Templates.Clone(this, template, parent, null);

    /// <summary>Clones a template at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Templates.Clone(this, template, parent, (position, rotation));
    #endregion

    #region Frame loop
    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/> of real time.</summary>
    public void Step(float realSeconds)
    {
        if (_inStep) throw new InvalidOperationException("Step cannot be called from inside a frame.");
        _inStep = true;
        try { RunFrame(realSeconds); }
        finally { _inStep = false; }
    }

    void RunFrame(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        var clock = Clock;
        clock.Frame++;
        clock.UnscaledDeltaTime = realSeconds;
        clock.FrameDeltaTime = realSeconds * clock.TimeScale;
        clock.DeltaTime = clock.FrameDeltaTime;
        clock.GameTime += clock.FrameDeltaTime;
        clock.RealTime += realSeconds;

        Input.BeginFrame();
        try { Ui.ProcessInput(); }
        catch (Exception e) { ReportException("UI input", e); }

        Lifecycle.RunPendingStarts();
        SyncUi();
        RunPhysics();

        Lifecycle.ForEachStarted(static c => c.OnUpdate(), "OnUpdate");
        Tasks.RunFrame();
        Lifecycle.ForEachStarted(static c => c.OnLateUpdate(), "OnLateUpdate");

        Lifecycle.FlushDestroyed();
        AdvanceScenes();
        Lifecycle.FlushDestroyed();
        SyncUi();
    }

    void SyncUi()
    {
        try { Ui.SyncTransforms(); }
        catch (Exception e) { ReportException("UI transforms", e); }
    }

    void RunPhysics()
    {
        var clock = Clock;
        clock.PhysicsAccumulator = Math.Min(clock.PhysicsAccumulator + clock.FrameDeltaTime, clock.MaxPhysicsTimePerFrame + clock.PhysicsStep);
        while (clock.PhysicsStep > 0 && clock.PhysicsAccumulator >= clock.PhysicsStep - 1e-6f)
        {
            clock.PhysicsAccumulator -= clock.PhysicsStep;
            clock.DeltaTime = clock.PhysicsStep;
            Lifecycle.ForEachStarted(static c => c.OnPhysicsStep(), "OnPhysicsStep");
            SyncUi();
            try { Physics.Step(); }
            catch (Exception e) { ReportException("Physics step", e); }
        }
        clock.DeltaTime = clock.FrameDeltaTime;
    }

    /// <summary>Asks the host to end the application after this frame.</summary>
    public void Quit() => QuitRequested = true;
    #endregion

    #region Errors and log
    public void Log(LogLevel level, string message) => LogSink.Write(level, message);

    internal void ReportException(string where, Exception e)
    {
        LogSink.Write(LogLevel.Error, where, e);
        ExceptionReported?.Invoke(where, e);
    }
    #endregion
}
