using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Tests.Services;

/// <summary>A fact that runs only on Linux, where Unix file modes are checked.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Unix file modes are checked on Linux only.";
    }
}

/// <summary>A theory that runs only on Linux.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux folder rules are checked on Linux only.";
    }
}

/// <summary>A folder under the system's temporary folder, deleted at the end.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "uwolnij-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

static class Requests
{
    /// <summary>Waits (real time) until the transport has finished <paramref name="request"/>.</summary>
    public static WebRequest Finished(this WebRequest request)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!request.IsDone)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{request.Method} {request.Url} did not finish.");
            Thread.Sleep(5);
        }
        return request;
    }
}

static class GameRun
{
    /// <summary>
    /// The game keeps its state in class-level fields, one run a process; a start-up in a test
    /// begins and leaves them as a fresh process would.
    /// </summary>
    public static void Reset()
    {
        var reset = typeof(Uwolnij.Game.DebugText).Assembly.GetType("Uwolnij.Game.GameStatics")
            ?.GetMethod("ResetAll", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic);
        Assert.NotNull(reset);
        reset.Invoke(null, null);
    }
}
