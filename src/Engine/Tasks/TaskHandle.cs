using System.Collections;

namespace Uwolnij.Engine;

/// <summary>A running frame task. Yield it from another task to wait for its end.</summary>
public sealed class TaskHandle : IWaitable
{
    readonly TaskScheduler _scheduler;

    internal TaskHandle(TaskScheduler scheduler, Component owner, IEnumerator routine)
    {
        _scheduler = scheduler;
        Owner = owner;
        Routine = routine;
        Stack.Push(routine);
    }

    public Component Owner { get; }
    internal IEnumerator Routine { get; }

    /// <summary>The routine and the nested routines it is running, innermost on top.</summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Current;
    internal long YieldFrame;
    internal bool Advancing;

    public bool IsRunning { get; internal set; } = true;

    /// <summary>True when the task ended because of an exception.</summary>
    public bool Failed { get; internal set; }

    bool IWaitable.IsDone => !IsRunning;

    /// <summary>Ends the task; it does not resume again. Pending finally blocks of its routines run.</summary>
    public void Stop() => _scheduler.Stop(this);
}
