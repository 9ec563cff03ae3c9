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
    }

    public Component Owner { get; }
    internal IEnumerator Routine { get; }
    internal object? Current;
    internal long YieldFrame;

    public bool IsRunning { get; internal set; } = true;
    bool IWaitable.IsDone => !IsRunning;

    /// <summary>Ends the task; it does not resume again.</summary>
    public void Stop() => _scheduler.Stop(this);
}
