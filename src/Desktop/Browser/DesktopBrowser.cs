using System.Diagnostics;
using System.Runtime.InteropServices;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Browser;

/// <summary>
/// Opens web addresses with the desktop's own opener. Only http and https addresses are handed
/// over, always as a single argument and never through a shell; anything else is refused and logged.
/// </summary>
public sealed class DesktopBrowser : IBrowser
{
    readonly Action<LogLevel, string> _log;
    readonly Action<ProcessStartInfo> _start;

    public DesktopBrowser(Runtime runtime, Action<ProcessStartInfo>? start = null)
        : this(runtime.Log, start) { }

    public DesktopBrowser(Action<LogLevel, string> log, Action<ProcessStartInfo>? start = null)
    {
        _log = log;
        _start = start ?? Launch;
    }

    public void Open(string url)
    {
        if (!BrowserAddress.IsWebAddress(url, out var address))
        {
            _log(LogLevel.Warning, $"Browser: refused to open a non-web address \"{Printable(url)}\"");
            return;
        }
        try
        {
            _start(StartInfoFor(address.AbsoluteUri, CurrentPlatform()));
            _log(LogLevel.Info, $"Browser: opened {address.AbsoluteUri}");
        }
        catch (Exception e)
        {
            _log(LogLevel.Warning, $"Browser: could not open {address.AbsoluteUri}: {e.Message}");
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

    static void Launch(ProcessStartInfo info) => Process.Start(info)?.Dispose();

    static string Printable(string? text)
    {
        if (text is null) return "";
        var clean = new string(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length > 200 ? clean[..200] + "…" : clean;
    }
}
