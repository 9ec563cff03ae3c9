using Uwolnij.Engine;

namespace Uwolnij.Engine.Tests;

/// <summary>Lines written by probes, shared by reference (templates keep sharing it in clones).</summary>
public sealed class Journal
{
    public readonly List<string> Lines = new();
    public void Add(string line) => Lines.Add(line);
    public void Clear() => Lines.Clear();
    public string[] Only(string tag) => Lines.Where(l => l.StartsWith(tag + ".")).ToArray();
    public override string ToString() => string.Join(", ", Lines);
}

/// <summary>A component that writes "tag.callback" for every callback and runs optional hooks.</summary>
public class Probe : Component
{
    public string Tag = "p";
    public Journal Journal = new();
    public bool Quiet;              // no frame callbacks in the journal (only create/enable/start/disable/destroy)
    public Action<Probe>? WhenCreated, WhenEnabled, WhenStarted, WhenPhysics, WhenUpdated, WhenLate, WhenDisabled, WhenDestroyed;
    public int Creates, Enables, Starts, PhysicsSteps, Updates, LateUpdates, Disables, Destroys;

    void Write(string what) => Journal.Add($"{Tag}.{what}");
    void Frame(string what) { if (!Quiet) Write(what); }

    protected internal override void OnCreate() { Creates++; Write("create"); WhenCreated?.Invoke(this); }
    protected internal override void OnEnable() { Enables++; Write("enable"); WhenEnabled?.Invoke(this); }
    protected internal override void OnStart() { Starts++; Write("start"); WhenStarted?.Invoke(this); }
    protected internal override void OnPhysicsStep() { PhysicsSteps++; Frame("physics"); WhenPhysics?.Invoke(this); }
    protected internal override void OnUpdate() { Updates++; Frame("update"); WhenUpdated?.Invoke(this); }
    protected internal override void OnLateUpdate() { LateUpdates++; Frame("late"); WhenLate?.Invoke(this); }
    protected internal override void OnDisable() { Disables++; Write("disable"); WhenDisabled?.Invoke(this); }
    protected internal override void OnDestroy() { Destroys++; Write("destroy"); WhenDestroyed?.Invoke(this); }
}

public sealed class OtherProbe : Probe { }

public static class ProbeExtensions
{
    /// <summary>Adds a probe named <paramref name="tag"/>; on a live object its OnCreate runs at once, already named.</summary>
    public static Probe Probe(this SceneObject o, string tag, Journal journal, bool quiet = false, Action<Probe>? setup = null)
    {
        var p = new Probe { Tag = tag, Journal = journal, Quiet = quiet };
        setup?.Invoke(p);
        o.AddComponent(p);
        return p;
    }
}
