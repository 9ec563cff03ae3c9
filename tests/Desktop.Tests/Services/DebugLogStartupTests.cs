using Microsoft.Extensions.Logging;
using Uwolnij.Desktop.Panel;
using Uwolnij.Desktop.Services;
using Uwolnij.Desktop.Window;
using Uwolnij.Engine;
using Uwolnij.Game;
using Uwolnij.Game.Menu;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Scenes;
using Uwolnij.GameServer;
using Uwolnij.TestKit;

namespace Uwolnij.Desktop.Tests.Services;

/// <summary>
/// The game's start-up against a real game server on this machine, in the headless host with the
/// device panel's log and phone outline as the window sets them up.
/// </summary>
[Collection(nameof(ProcessEnvironment))]
public sealed class DebugLogStartupTests : IAsyncLifetime
{
    readonly TempFolder _dir = new();
    readonly HeadlessHost _host = new();
    RunningServer? _server;
    DebugLogSection _log = null!;
    PhoneSection _phone = null!;

    public async Task InitializeAsync()
    {
        _server = await ServerHost.StartAsync(new ServerStartOptions
        {
            DataDir = _dir["server"],
            AccountPassword = "uwolnij26",
            Urls = "http://127.0.0.1:0",
            ConfigureLogging = l => l.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning),
        });
        GameRun.Reset();
        _log = DebugLogSection.Install(_host.Runtime);
        _phone = new PhoneSection(_host.Runtime.Screen);
        _phone.Resize(522, 928);
        string address = _server.BaseAddress.GetLeftPart(UriPartial.Authority);
        string first = DesktopGame.Configure(_host.Runtime, DesktopOptions.Parse(["--data-dir", _dir["data"], "--server", address]));
        _host.Load(first);
    }

    public async Task DisposeAsync()
    {
        DesktopGame.Shutdown();
        GameRun.Reset();
        if (_server is not null) await _server.DisposeAsync();
        _dir.Dispose();
    }

    /// <summary>Steps in pace with the clock (the loading watchdog counts game time) until <paramref name="done"/>.</summary>
    void StepUntil(Func<bool> done, string what)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < end, $"{what}; scene {_host.Runtime.ActiveScene?.Name}, panel log:\n{string.Join("\n", _log.Lines.Select(l => l.Text))}");
            _host.Step();
            Thread.Sleep(TimeSpan.FromSeconds(_host.FrameSeconds));
        }
    }

    void StartToMenu()
    {
        StepUntil(() => _host.Runtime.ActiveScene?.Name == IntroScene.Name, "the start-up did not reach the intro");
        _host.Load(MainScene.Name);
        _host.Step(2);
    }

    static bool LogPanelShown() =>
        DebugText.Instance?.Text?.SceneObject.GetComponentInParent<Image>() is { } panel && panel.SceneObject.ActiveInHierarchy;

    [Fact]
    public void The_token_never_reaches_the_game_log_nor_the_panel_which_shows_the_start_up_requests_the_game_log_does_not()
    {
        StepUntil(() => _host.Runtime.ActiveScene?.Name == IntroScene.Name, "the start-up did not reach the intro");
        Assert.False(LogPanelShown(), "the in-scene log is shown over the game");
        _host.Load(MainScene.Name);
        // Requests made with the token once the menu is up.
        StepUntil(() => _log.Lines.Count(l => l.Text.Contains("/api/characters/user", StringComparison.Ordinal)) >= 1 && GameController.DataLoaded,
            "the account's characters were not fetched");
        _host.Step(30);
        Assert.False(LogPanelShown(), "the in-scene log is shown over the menu");

        string token = _host.Runtime.Services.Get<IKeyValueStore>().GetString("GameToken");
        Assert.StartsWith("Bearer ", token);
        Assert.Equal(token, Server._token);
        string bare = token["Bearer ".Length..].Trim();
        Assert.True(bare.Length >= 8, "the token is too short to look for");

        string game = DebugText.Instance!.Text!.Text;
        var panel = _log.Lines.Select(l => l.Text).ToList();
        Assert.Contains(panel, l => l.StartsWith("Server: POST /api/register → 2", StringComparison.Ordinal));
        Assert.Contains(panel, l => l == "Server: GET /api/characters/user → 200");
        // The on-screen log holds only what its scene gave it.
        Assert.DoesNotContain("Server:", game);
        Assert.DoesNotContain("Loading:", game);
        foreach (var text in panel.Append(game))
        {
            Assert.DoesNotContain(bare, text);
            Assert.DoesNotContain("GameToken", text);
            Assert.DoesNotContain("Authorization", text, StringComparison.OrdinalIgnoreCase);
        }
        Assert.Single(panel, l => l.StartsWith("Server: POST /api/register", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(PhoneOutline.Notch, 46.4f)]
    [InlineData(PhoneOutline.Cutout, 100f)]
    public void The_menu_top_strip_follows_the_chosen_outline(PhoneOutline outline, float inset)
    {
        StartToMenu();
        var strip = _host.Runtime.FindComponent<NotchResizer>()!.SceneObject.GetComponent<UiRect>()!;
        var content = _host.Runtime.FindComponent<BelowNotch>()!.SceneObject.GetComponent<UiRect>()!;
        var title = content.SceneObject.Find("Title")!.GetComponent<UiRect>()!;
        Assert.Equal(0f, strip.ScreenRect.Height, 0.01f);
        float titleTop = title.ScreenRect.YMax;

        _phone.Select(outline);
        _host.Step();
        Assert.Equal(inset / 928f * 1920f, strip.SizeDelta.Y, 0.01f);
        Assert.Equal(928f - inset, strip.ScreenRect.YMin, 0.5f);
        Assert.Equal(928f, strip.ScreenRect.YMax, 0.5f);
        Assert.Equal(928f - inset, content.ScreenRect.YMax, 0.5f);
        Assert.Equal(titleTop - inset, title.ScreenRect.YMax, 0.5f);

        // A resize keeps the outline: the strip follows within a frame.
        _phone.Resize(1080, 1920);
        _host.Step();
        float expected = PhoneOutlines.TopInset(outline, 1920);
        Assert.Equal(expected / 1920f * 1920f, strip.SizeDelta.Y, 0.01f);
        Assert.Equal(1920f - expected, content.ScreenRect.YMax, 0.5f);

        _phone.Select(PhoneOutline.None);
        _host.Step();
        Assert.Equal(0f, strip.SizeDelta.Y, 0.01f);
        Assert.Equal(1920f, content.ScreenRect.YMax, 0.5f);
    }
}
