/*
 * Starts the program as a child process, waits until its output shows an answered request, sends
 * it SIGTERM and requires it to exit within 30 seconds. The output handlers run on other threads
 * and share two things with the test: the collected text, guarded by a lock, and the event that
 * reports the start.
 */
using System.Diagnostics;
using System.Text;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>The running game, with its embedded server, ends when the system asks it to.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ProgramSignalTests(XDisplay display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("uwolnij-signal-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Sigterm_ends_the_game_while_the_embedded_server_runs()
    {
        if (OperatingSystem.IsWindows()) return; // no POSIX signals there
        // When the tests themselves run under dotnet, that same executable is used; otherwise
        // dotnet is looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = _dir,
        };
        // No --frames and no script: the game runs on the real clock until it is ended.
        foreach (var a in new[] { DesktopProgram.Path, "--data-dir", Path.Combine(_dir, "data"), "--msaa", "off" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;

        var output = new StringBuilder();
        using var started = new ManualResetEventSlim();
        using var p = new Process { StartInfo = psi };
        DataReceivedEventHandler collect = (_, e) =>
        {
            // A null line marks the end of a stream.
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            // The last request of the first start: the server has answered and the window is up.
            if (e.Data.Contains("GET /api/characters/user → 200", StringComparison.Ordinal)) started.Set();
        };
        p.OutputDataReceived += collect;
        p.ErrorDataReceived += collect;
        p.Start();
        p.StandardInput.Close();
        // Both streams are drained, since a full pipe would block the child.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // HasExited is checked as well, so a game that ended by itself after the request does
            // not pass for one ended by the signal.
            Assert.True(started.Wait(TimeSpan.FromSeconds(60)) && !p.HasExited, "the game did not start up\n" + Text(output));
            // Process.Kill would send SIGKILL, which a program cannot handle, so the kill command
            // sends TERM.
            using (var kill = Process.Start(new ProcessStartInfo("kill", ["-TERM", p.Id.ToString()]) { UseShellExecute = false })!)
                kill.WaitForExit();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "the game went on running after SIGTERM\n" + Text(output));
        }
        finally
        {
            // Still running here means that an assertion failed; the game must be gone before
            // Dispose deletes its folder.
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
            }
        }
    }

    /// <summary>
    /// Takes the collector's lock, because lines may still arrive while a failure message is built.
    /// </summary>
    static string Text(StringBuilder sb)
    {
        lock (sb) return sb.ToString();
    }
}
