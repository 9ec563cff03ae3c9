namespace Uwolnij.Engine;

/// <summary>A set of top-level scene objects that is loaded and unloaded as one.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();

    internal Scene(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
    }

    public Runtime Runtime { get; }
    public string Name { get; }

    /// <summary>True while the scene's objects take part in the frame loop.</summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Creates a top-level object in this scene.</summary>
    public SceneObject Create(string name) => new(name, this);

    /// <summary>Creates an object under <paramref name="parent"/>.</summary>
    public SceneObject Create(string name, SceneObject parent) => new(name, parent);

    public SceneObject? FindRoot(string name) => _roots.FirstOrDefault(r => r.Name == name && r.Exists);

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    public override string ToString() => Name;
}

/// <summary>A scene being loaded in the background.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) => SceneName = name;

    public string SceneName { get; }

    /// <summary>0 … 1; stops at 0.9 while <see cref="AllowActivation"/> is false.</summary>
    public float Progress { get; internal set; }

    /// <summary>When false, the loaded scene waits before replacing the current one.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>True once the scene has replaced the current one.</summary>
    public bool IsDone { get; internal set; }

    internal Scene? Built;
    internal IEnumerator<float>? Steps;
    internal bool Finished;
}
