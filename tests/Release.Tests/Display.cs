/*
 * Provides an X display name for tests. The constructor takes DISPLAY when it is set, otherwise
 * starts Xvfb on a number from 140 to 239, and Dispose stops only a process started here.
 */
using System.Diagnostics;

namespace Uwolnij.Release.Tests;

/// <summary>The X display in DISPLAY, else an Xvfb of our own on a free display number, stopped at the end.</summary>
public sealed class Display : IDisposable
{
    readonly Process? _xvfb;

    public Display()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }
        for (int n = 140; n < 240; n++)
        {
            // A lock file or socket marks the number as taken.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo("Xvfb")
            {
                ArgumentList = { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            // Both redirected pipes must be drained, or Xvfb could block on a full one.
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // Waits up to 100 times 50 ms, about 5 seconds, for the socket; an early exit moves on
            // to the next number.
            for (int i = 0; i < 100 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(50);
            if (p.HasExited) continue;
            _xvfb = p;
            Name = $":{n}";
            return;
        }
        throw new InvalidOperationException("DISPLAY is not set and no Xvfb could be started (apt-get install xvfb).");
    }

    public string Name { get; } = "";

    public void Dispose()
    {
        if (_xvfb is null) return;
        try { _xvfb.Kill(); _xvfb.WaitForExit(); }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
