/*
 * Checks which addresses DesktopBrowser hands to the system's opener, in what form, and how it
 * reports the outcome. The process starter is passed in as a delegate, so most tests only record
 * the ProcessStartInfo or throw in its place, and the log callback collects messages. StartInfoFor
 * is tested directly for each platform, whichever one the tests run on. The last test starts real
 * shell processes to see how exit codes and waiting turn into a result.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Uwolnij.Desktop.Browser;
using Uwolnij.Engine;

namespace Uwolnij.Desktop.Tests.Browser;

public sealed class DesktopBrowserTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so both lists start empty and Assert.Single
    /// sees one call's entries.
    /// </summary>
    readonly List<ProcessStartInfo> _started = new();
    readonly List<(LogLevel Level, string Text)> _log = new();

    /// <summary>
    /// Without a starter of its own, a test gets one that records the request and returns null, so
    /// nothing is launched.
    /// </summary>
    DesktopBrowser Browser(Func<ProcessStartInfo, Process?>? start = null) =>
        new((level, text) => _log.Add((level, text)), start ?? (info => { _started.Add(info); return null; }));

    /// <summary>
    /// Covers other schemes, an option, a bare path and an empty text; the last case has a web
    /// scheme but no host.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("mailto:gra@uwolnij.example")]
    [InlineData("ftp://uwolnij.example/")]
    [InlineData("--help")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("")]
    [InlineData("https://")]
    public async Task Anything_but_a_web_address_is_refused_and_logged_without_starting_a_process(string url)
    {
        var opening = Browser().Open(url);
        // A refusal is decided before Open returns, so the task is already complete without
        // waiting for a process.
        Assert.True(opening.IsCompleted);
        Assert.False(await opening);
        Assert.Empty(_started);
        var line = Assert.Single(_log);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("refused", line.Text);
    }

    [Theory]
    [InlineData("https://uwolnij.example/mapa?z=15", "https://uwolnij.example/mapa?z=15")]
    [InlineData("http://127.0.0.1:5000/o-grze?user=4", "http://127.0.0.1:5000/o-grze?user=4")]
    [InlineData("https://uwolnij.example/a b;rm -rf ~", "https://uwolnij.example/a%20b;rm%20-rf%20~")]
    public void A_web_address_goes_to_the_opener_as_one_argument(string url, string handedOver)
    {
        // The task is not awaited: the starter has been called by the time Open returns, and the
        // outcome is not what is tested here.
        Browser().Open(url);
        var info = Assert.Single(_started);
        // Windows gets the address as the file name for its shell to open. Elsewhere it is one
        // ArgumentList entry with Arguments empty, so the semicolon and the escaped spaces cannot
        // split it into further arguments.
        if (OperatingSystem.IsWindows())
        {
            Assert.True(info.UseShellExecute);
            Assert.Equal(handedOver, info.FileName);
        }
        else
        {
            Assert.False(info.UseShellExecute);
            Assert.Equal(new[] { handedOver }, info.ArgumentList);
            Assert.Equal("", info.Arguments);
        }
    }

    [Fact]
    public void Each_platform_has_its_opener()
    {
        const string url = "https://uwolnij.example/";
        var linux = DesktopBrowser.StartInfoFor(url, OSPlatform.Linux);
        Assert.Equal("xdg-open", linux.FileName);
        Assert.Equal(new[] { url }, linux.ArgumentList);
        Assert.False(linux.UseShellExecute);

        var mac = DesktopBrowser.StartInfoFor(url, OSPlatform.OSX);
        Assert.Equal("open", mac.FileName);
        Assert.Equal(new[] { url }, mac.ArgumentList);
        Assert.False(mac.UseShellExecute);

        var windows = DesktopBrowser.StartInfoFor(url, OSPlatform.Windows);
        Assert.Equal(url, windows.FileName);
        Assert.True(windows.UseShellExecute);
    }

    [Fact]
    public async Task A_missing_opener_is_logged_not_thrown_and_reported_as_not_opened()
    {
        // Process.Start throws this exception type when the program does not exist.
        var opening = Browser(_ => throw new System.ComponentModel.Win32Exception("No such file")).Open("https://uwolnij.example/");
        Assert.False(await opening);
        var line = Assert.Single(_log);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("could not open", line.Text);
    }

    /// <summary>A real process stands in for the opener: its exit code, or its still running, is the outcome.</summary>
    [Theory]
    [InlineData("exit 3", false)]  // xdg-open's "no method available"
    [InlineData("exit 0", true)]
    [InlineData("sleep 5", true)]  // still waiting for the browser it started
    public async Task The_opener_s_outcome_says_whether_a_browser_took_the_address(string opener, bool opened)
    {
        // There is no sh to rely on here, so on Windows the cases pass without checking anything.
        if (OperatingSystem.IsWindows()) return;
        // The address follows the script after -c, where sh takes it as $0, so the script runs
        // unaffected by it. With one second of Patience, "exit 3" ends in time and gives false,
        // while "sleep 5" outlasts it and counts as opened.
        var browser = new DesktopBrowser((level, text) => _log.Add((level, text)), info =>
        {
            var sh = new ProcessStartInfo("sh") { UseShellExecute = false };
            sh.ArgumentList.Add("-c");
            sh.ArgumentList.Add(opener);
            sh.ArgumentList.Add(info.ArgumentList.Count > 0 ? info.ArgumentList[0] : info.FileName);
            return Process.Start(sh);
        }) { Patience = TimeSpan.FromSeconds(1) };
        Assert.Equal(opened, await browser.Open("https://uwolnij.example/mapa"));
    }
}
