using System.Runtime.InteropServices;

namespace Uwolnij.Desktop.Services;

/// <summary>Work done ahead on a thread of its own that gets only the processor time nothing else wants.</summary>
static partial class IdleWork
{
    /// <summary>Starts <paramref name="work"/> once <paramref name="first"/> (when given) has finished, however it ended.</summary>
    public static void After(Task? first, string name, Action work)
    {
        if (first is null) Start(name, work);
        else first.ContinueWith(_ => Start(name, work), TaskScheduler.Default);
    }

    public static void Start(string name, Action work)
    {
        var thread = new Thread(() =>
        {
            LowerThisThread();
            work();
        })
        { IsBackground = true, Name = name, Priority = ThreadPriority.Lowest };
        thread.Start();
    }

    // The runtime leaves thread priorities alone on Linux; a thread's own nice value can be raised there without rights.
    static void LowerThisThread()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = SetPriority(0, GetTid(), 19); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int prio);

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();
}
