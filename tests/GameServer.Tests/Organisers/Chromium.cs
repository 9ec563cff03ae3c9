using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.Playwright;

namespace Uwolnij.GameServer.Tests.Organisers;

/// <summary>
/// The system's Chromium, headless, driven by Playwright; one browser per test class, a fresh
/// context (own profile, no cookies) per page. It never downloads a browser of its own.
/// </summary>
public sealed class Chromium : IAsyncLifetime
{
    public static readonly ViewportSize Desktop = new() { Width = 1280, Height = 900 };
    public static readonly ViewportSize Phone = new() { Width = 390, Height = 844 };

    private IPlaywright? _playwright;

    internal IBrowser Browser { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var path = Environment.GetEnvironmentVariable("UWOLNIJ_CHROMIUM") ?? "/usr/bin/chromium";
        if (!File.Exists(path))
            throw new InvalidOperationException($"No Chromium at {path}: install Debian's 'chromium' (as .ci/run does) or set UWOLNIJ_CHROMIUM.");
        _playwright = await Playwright.CreateAsync();
        var args = new List<string>
        {
            "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync",
        };
        if (Environment.UserName == "root")
            args.Add("--no-sandbox");
        // Playwright gives every launch a fresh temporary --user-data-dir of its own.
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions { ExecutablePath = path, Headless = true, Args = args });
    }

    /// <summary>A page in a context of its own that notes every request to another host and every console error.</summary>
    internal async Task<WatchedPage> Open(TestServer server, ViewportSize? viewport = null, Action<BrowserNewContextOptions>? configure = null)
    {
        var options = new BrowserNewContextOptions
        {
            BaseURL = server.Server.BaseAddress.ToString().TrimEnd('/'),
            ViewportSize = viewport ?? Desktop,
            Locale = "pl-PL",
            AcceptDownloads = true,
        };
        configure?.Invoke(options);
        var context = await Browser.NewContextAsync(options);
        var page = await context.NewPageAsync();
        return new WatchedPage(context, page, server.Server.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        if (Browser is not null)
            await Browser.DisposeAsync();
        _playwright?.Dispose();
    }
}

internal sealed class WatchedPage : IAsyncDisposable
{
    public const string Key = "organisers-key-0123456789-abcdef";

    private readonly ConcurrentQueue<string> _foreign = new();
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly ConcurrentQueue<string> _requests = new();

    public WatchedPage(IBrowserContext context, IPage page, Uri server)
    {
        Context = context;
        Page = page;
        page.Request += (_, request) =>
        {
            _requests.Enqueue(request.Method + " " + request.Url);
            if (Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Authority != server.Authority)
                _foreign.Enqueue(request.Url);
        };
        page.Console += (_, message) =>
        {
            if (message.Type == "error")
                _errors.Enqueue(message.Text);
        };
        page.PageError += (_, error) => _errors.Enqueue(error);
    }

    public IBrowserContext Context { get; }

    public IPage Page { get; }

    /// <summary>Requests to any host but the game server.</summary>
    public IReadOnlyList<string> Foreign => _foreign.ToArray();

    /// <summary>Console errors, CSP refusals among them, and uncaught script errors.</summary>
    public IReadOnlyList<string> Errors => _errors.ToArray();

    public IReadOnlyList<string> Requests => _requests.ToArray();

    public async Task SignIn(string key = Key)
    {
        await Page.GotoAsync("/admin/signin");
        await Page.FillAsync("#key", key);
        await Page.ClickAsync("form.signin button");
        await Page.WaitForLoadStateAsync();
    }

    public async Task<long> Figure(string name) =>
        long.Parse(await Page.Locator($"[data-figure=\"{name}\"]").First.InnerTextAsync(), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The page's own sanity: nothing from other hosts, no script or CSP errors, no sideways scrolling.</summary>
    public async Task AssertClean()
    {
        Assert.Empty(Foreign);
        Assert.Empty(Errors);
        var overflow = await Page.EvaluateAsync<bool>("() => document.documentElement.scrollWidth > window.innerWidth + 1");
        Assert.False(overflow, $"{Page.Url} scrolls sideways at {Page.ViewportSize?.Width} px");
    }

    /// <summary>Saves a screenshot when UWOLNIJ_SHOTS names a folder; tests never need one.</summary>
    public async Task Shot(string name)
    {
        if (Environment.GetEnvironmentVariable("UWOLNIJ_SHOTS") is not { Length: > 0 } dir)
            return;
        Directory.CreateDirectory(dir);
        var size = Page.ViewportSize!.Width <= 500 ? "phone" : "desktop";
        await Page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(dir, $"{Regex.Replace(name, "[^a-z0-9-]", "-")}-{size}.png"), FullPage = true });
    }

    public async ValueTask DisposeAsync() => await Context.DisposeAsync();
}
