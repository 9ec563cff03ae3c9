using System.Diagnostics;
using System.Runtime.InteropServices;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Browser;

/// <summary>
/// Opens web addresses with the desktop's own opener. Only http and https addresses are handed
/// over, always as a single argument and never through a shell; anything else is refused and logged.
/// The opener's outcome comes back through the task: an opener that cannot be started, or that
/// ends with a failure code within <see cref="Patience"/>, means no browser took the address; one
/// still running by then (it waits for the browser it started) or ending cleanly means one did.
/// </summary>
public sealed class DesktopBrowser : IBrowser
{
    public static readonly TimeSpan DefaultPatience = TimeSpan.FromSeconds(3);

    readonly Action<LogLevel, string> _log;
    readonly Func<ProcessStartInfo, Process?> _start;

    public DesktopBrowser(Runtime runtime, Func<ProcessStartInfo, Process?>? start = null)
        : this(runtime.Log, start) { }

    public DesktopBrowser(Action<LogLevel, string> log, Func<ProcessStartInfo, Process?>? start = null)
    {
        _log = log;
        _start = start ?? Process.Start;
    }

    /// <summary>How long the opener is watched for a failure.</summary>
    public TimeSpan Patience { get; init; } = DefaultPatience;

    public Task<bool> Open(string url)
    {
        if (!BrowserAddress.IsWebAddress(url, out var address))
        {
            _log(LogLevel.Warning, $"Browser: refused to open a non-web address \"{Printable(url)}\"");
            return Task.FromResult(false);
        }
        Process? opener;
        try
        {
            opener = _start(StartInfoFor(address.AbsoluteUri, CurrentPlatform()));
            _log(LogLevel.Info, $"Browser: opened {address.AbsoluteUri}");
        }
        catch (Exception e)
        {
            _log(LogLevel.Warning, $"Browser: could not open {address.AbsoluteUri}: {e.Message}");
            return Task.FromResult(false);
        }
        // No process to watch: the system's shell handed the address on by itself.
        return opener is null ? Task.FromResult(true) : Watch(opener, Patience);
    }

    static async Task<bool> Watch(Process opener, TimeSpan patience)
    {
        using (opener)
        {
            using var timeout = new CancellationTokenSource(patience);
            try
            {
                await opener.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
                return opener.ExitCode == 0;
            }
            catch (OperationCanceledException) { return true; }
            catch (InvalidOperationException) { return true; }
        }
    }

    /// <summary>How the address is handed to the opener of <paramref name="platform"/>.</summary>
    public static ProcessStartInfo StartInfoFor(string address, OSPlatform platform)
    {
        if (platform == OSPlatform.Windows)
            return new ProcessStartInfo(address) { UseShellExecute = true };
        var info = new ProcessStartInfo(platform == OSPlatform.OSX ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(address);
        return info;
    }

    static OSPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;

    static string Printable(string? text)
    {
        if (text is null) return "";
        var clean = new string(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length > 200 ? clean[..200] + "…" : clean;
    }
}
