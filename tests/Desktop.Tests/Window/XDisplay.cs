/*
 * Supplies the X display that window tests pass to the program, borrowed from the environment or
 * started here. The constructor returns only once a display is usable, and Dispose stops only a
 * server it started. Through the collection fixture xUnit creates one instance for all classes in
 * the collection and runs their tests one after another.
 */
using System.Diagnostics;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// An X display for window tests: the one in DISPLAY when set, else an Xvfb server of our own on a
/// free display number, stopped at the end.
/// </summary>
public sealed class XDisplay : IDisposable
{
    /// <summary>
    /// Null when the display came from DISPLAY; Dispose then leaves it running.
    /// </summary>
    readonly Process? _xvfb;

    public XDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }
        for (int n = 90; n < 190; n++)
        {
            // A lock file or socket marks the number as taken.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            Process p;
            try
            {
                p = Process.Start(new ProcessStartInfo("Xvfb")
                {
                    ArgumentList = { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" },
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                })!;
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("DISPLAY is not set and Xvfb could not be started (apt-get install xvfb).", e);
            }
            // Both redirected streams must be drained, or a full pipe could block the server.
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // The socket's appearance signals readiness. If the server exits first or 15 seconds
            // pass, the next number is tried.
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(15);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _xvfb = p;
                Name = $":{n}";
                return;
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("Could not start Xvfb on any display number from :90 to :189.");
    }

    /// <summary>The value for DISPLAY.</summary>
    public string Name { get; }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try
        {
            // The process can still exit between this check and Kill, hence the catch below.
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<XDisplay>
{
    public const string Name = "X display";
}
