using System.Diagnostics;

namespace Uwolnij.Vision;

/// <summary>
/// A few threads of the tracker's own that share a search's work with the calling thread: items
/// 0..count−1 are taken one at a time by whoever is free, and <see cref="Run"/> returns when all are done.
/// </summary>
sealed class WorkerPool : IDisposable
{
    readonly Thread[] _threads;
    readonly SemaphoreSlim _start = new(0);
    readonly object _gate = new();
    Action<int>? _body;
    int _count, _next, _busy;
    Exception? _error;
    bool _stopping;
    readonly ManualResetEventSlim _done = new(false);

    /// <param name="threads">Threads besides the caller's own.</param>
    public WorkerPool(int threads)
    {
        _threads = new Thread[Math.Max(0, threads)];
        for (int i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Loop) { IsBackground = true, Name = $"tracker worker {i + 1}" };
            _threads[i].Start();
        }
    }

    public int Threads => _threads.Length + 1;

    static readonly long SpinTicks = Stopwatch.Frequency / 2000; // half a millisecond

    /// <summary>Runs <paramref name="body"/> for every item, on the pool and the calling thread; one call at a time.</summary>
    public void Run(int count, Action<int> body)
    {
        if (count <= 0) return;
        if (_threads.Length == 0 || count == 1)
        {
            for (int i = 0; i < count; i++) body(i);
            return;
        }
        int helpers = Math.Min(_threads.Length, count - 1);
        _body = body;
        _count = count;
        _next = 0;
        _error = null;
        _busy = helpers + 1;
        _done.Reset();
        _start.Release(helpers);
        Work();
        // The last items end within a fraction of a millisecond: waiting awake saves the wake-up.
        for (long until = Stopwatch.GetTimestamp() + SpinTicks; !_done.IsSet && Stopwatch.GetTimestamp() < until;) Thread.SpinWait(20);
        _done.Wait();
        _body = null;
        if (_error is { } e) throw new AggregateException(e);
    }

    void Work()
    {
        var body = _body!;
        try
        {
            for (int i; (i = Interlocked.Increment(ref _next) - 1) < _count;) body(i);
        }
        catch (Exception e)
        {
            lock (_gate) _error ??= e;
            Interlocked.Exchange(ref _next, _count);
        }
        if (Interlocked.Decrement(ref _busy) == 0) _done.Set();
    }

    void Loop()
    {
        while (true)
        {
            // A search hands work over several times within a few milliseconds: a thread looks for
            // more a while before it sleeps, so that the next hand-over needs no wake-up.
            bool taken = false;
            for (long until = Stopwatch.GetTimestamp() + SpinTicks; !taken && Stopwatch.GetTimestamp() < until;)
                if (!(taken = _start.Wait(0))) Thread.SpinWait(20);
            if (!taken) _start.Wait();
            if (Volatile.Read(ref _stopping)) return;
            Work();
        }
    }

    public void Dispose()
    {
        Volatile.Write(ref _stopping, true);
        _start.Release(_threads.Length);
        foreach (var t in _threads) t.Join();
        _start.Dispose();
        _done.Dispose();
    }
}
