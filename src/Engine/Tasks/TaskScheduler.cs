using System.Collections;

namespace Uwolnij.Engine;

/// <summary>
/// Runs frame tasks: each runs at once up to its first wait, then resumes once per frame after the
/// frame updates, in start order. A yielded IEnumerator runs inline as part of the same task (its
/// first part at once); the task goes on in the same frame the nested routine ends. A task waiting
/// for another task resumes in the frame that task ends, even when it comes earlier in the order.
/// A task ends when its routine ends, when stopped, when it throws (reported, other tasks go on),
/// or when its object is hidden or destroyed.
/// </summary>
public sealed class TaskScheduler
{
    readonly Runtime _runtime;
    readonly List<TaskHandle> _tasks = new();

    internal TaskScheduler(Runtime runtime) => _runtime = runtime;

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tasks.Count; i++) if (_tasks[i].IsRunning) n++;
            return n;
        }
    }

    internal TaskHandle Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new TaskHandle(this, owner, routine);
        if (!owner.SceneObject.IsLive || owner.Destroyed)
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
        // A task stopping itself is disposed once its step returns.
        if (!handle.Advancing) DisposeRoutines(handle);
    }

    // The list only grows between the ends of frames (ended tasks are dropped then), so the walks
    // below go by index over the tasks there were when they began, without copying the list.

    internal void StopAll(Component owner)
    {
        int n = _tasks.Count;
        for (int i = 0; i < n; i++) if (_tasks[i].Owner == owner) Stop(_tasks[i]);
    }

    internal void StopAllOn(SceneObject obj)
    {
        int n = _tasks.Count;
        for (int i = 0; i < n; i++) if (_tasks[i].Owner.SceneObject == obj) Stop(_tasks[i]);
    }

    /// <summary>Resumes every task whose wait is over; tasks started during this pass wait for the next frame.</summary>
    internal void RunFrame()
    {
        long frame = _runtime.Clock.Frame;
        int n = _tasks.Count;
        for (int i = 0; i < n; i++) TryResume(_tasks[i], frame);

        // Tasks that wait for a task which ended during this pass, and were passed over before it ended.
        for (bool again = true; again;)
        {
            again = false;
            int m = _tasks.Count;
            for (int i = 0; i < m; i++)
            {
                var t = _tasks[i];
                if (t.IsRunning && t.Current is TaskHandle { IsRunning: false } && TryResume(t, frame)) again = true;
            }
        }
        _tasks.RemoveAll(static t => !t.IsRunning);
    }

    bool TryResume(TaskHandle t, long frame)
    {
        if (!t.IsRunning) return false;
        if (!t.Owner.SceneObject.IsLive || t.Owner.Destroyed) { Stop(t); return false; }
        if (t.YieldFrame >= frame) return false;
        bool over;
        try { over = WaitOver(t.Current, _runtime.Clock); }
        catch (Exception e)
        {
            Fail(t, e);
            return false;
        }
        if (!over) return false;
        Advance(t);
        return true;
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
        t.Advancing = true;
        try
        {
            while (t.IsRunning)
            {
                var top = t.Stack.Peek();
                bool more;
                try { more = top.MoveNext(); }
                catch (Exception e)
                {
                    t.Advancing = false;
                    Fail(t, e);
                    return;
                }
                if (!t.IsRunning) break; // stopped itself, or its object went, during the step
                if (!more)
                {
                    t.Stack.Pop();
                    if (t.Stack.Count == 0) { t.IsRunning = false; break; }
                    continue; // the outer routine goes on at once
                }
                var current = top.Current;
                if (current is IEnumerator nested) { t.Stack.Push(nested); continue; }
                if (current is Wait w) w.Begin(_runtime.Clock);
                t.Current = current;
                t.YieldFrame = _runtime.Clock.Frame;
                break;
            }
        }
        finally { t.Advancing = false; }
        if (!t.IsRunning) DisposeRoutines(t);
    }

    void Fail(TaskHandle t, Exception e)
    {
        t.Failed = true;
        t.IsRunning = false;
        _runtime.ReportException($"Task of {t.Owner} failed", e);
        DisposeRoutines(t);
    }

    void DisposeRoutines(TaskHandle t)
    {
        while (t.Stack.Count > 0)
        {
            var r = t.Stack.Pop();
            if (r is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { _runtime.ReportException($"Ending a task of {t.Owner}", e); }
        }
        t.Current = null;
    }
}
