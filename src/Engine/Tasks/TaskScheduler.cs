using System.Collections;

namespace Uwolnij.Engine;

/// <summary>Runs frame tasks: each resumes once per frame, after the frame updates, in start order.</summary>
public sealed class TaskScheduler
{
    readonly Runtime _runtime;
    readonly List<TaskHandle> _tasks = new();

    internal TaskScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _tasks.Count(t => t.IsRunning);

    internal TaskHandle Start(Component owner, IEnumerator routine)
    {
        var handle = new TaskHandle(this, owner, routine);
        if (!owner.SceneObject.IsLive)
        {
            _runtime.Log(LogLevel.Warning, $"Task not started: '{owner.SceneObject.Name}' is hidden or gone.");
            handle.IsRunning = false;
            return handle;
        }
        _tasks.Add(handle);
        Advance(handle);
        return handle;
    }

    internal void Stop(TaskHandle handle)
    {
        if (!handle.IsRunning) return;
        handle.IsRunning = false;
    }

    internal void StopAll(Component owner)
    {
        foreach (var t in _tasks.ToArray()) if (t.Owner == owner) Stop(t);
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var t in _tasks.ToArray()) if (t.Owner.SceneObject == obj) Stop(t);
    }

    /// <summary>Resumes every task whose wait is over; tasks started during this pass wait for the next frame.</summary>
    internal void RunFrame()
    {
        var clock = _runtime.Clock;
        foreach (var t in _tasks.ToArray())
        {
            if (!t.IsRunning) continue;
            if (!t.Owner.SceneObject.IsLive || t.Owner.Destroyed) { Stop(t); continue; }
            if (t.YieldFrame >= clock.Frame) continue;
            if (!WaitOver(t.Current, clock)) continue;
            Advance(t);
        }
        _tasks.RemoveAll(t => !t.IsRunning);
    }

    static bool WaitOver(object? wait, Clock clock) => wait switch
    {
        null => true,
        Wait w => w.IsOver(clock),
        IWaitable w => w.IsDone,
        _ => true,
    };

    void Advance(TaskHandle t)
    {
        try
        {
            if (!t.Routine.MoveNext()) { t.IsRunning = false; return; }
        }
        catch (Exception e)
        {
            t.IsRunning = false;
            _runtime.ReportException($"Task of {t.Owner} failed", e);
            return;
        }
        var current = t.Routine.Current;
        if (current is IEnumerator nested) current = Start(t.Owner, nested);
        if (current is Wait w) w.Begin(_runtime.Clock);
        t.Current = current;
        t.YieldFrame = _runtime.Clock.Frame;
    }
}
