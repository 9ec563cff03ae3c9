using System.Numerics;
using Microsoft.Extensions.Logging;
using Uwolnij.Desktop.Services;
using Uwolnij.Desktop.Window;
using Uwolnij.GameServer;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// The real program against a server address where nothing listens: the connection-error window
/// shows; the server is started on that port while the script waits, and "Ponów" carries the
/// start-up through to the intro.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ConnectionRetryWindowTests(XDisplay display) : WindowTestFolder(display, "retry", "retry-"), IAsyncLifetime
{
    // Started by the test itself, on the port the program already tries.
    RunningServer? _server;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
        RemoveFolder();
    }

    [Fact]
    public async Task Retry_after_the_server_came_up_goes_on_to_the_intro()
    {
        int port = LoopbackPort.Free();
        string ready = Path.Combine(Dir, "server-up");
        string script = Path.Combine(Dir, "input.txt");
        File.WriteAllText(script, $"""
            1 wait Ponów
            2 screenshot {Shot("error")}
            3 wait file {ready}
            4 press Ponów
            5 wait Pomiń
            6 screenshot {Shot("intro")}
            7 quit
            """);
        var data = Path.Combine(Dir, "data");
        var run = Task.Run(() => DesktopProgram.Run(["--size", "1280x960", "--script", script, "--data-dir", data,
            "--server", $"http://127.0.0.1:{port}"], Display.Name, Dir));

        // The error window is on screen once its screenshot is written.
        var until = DateTime.UtcNow + DesktopProgram.Timeout;
        while (!File.Exists(Shot("error")) && !run.IsCompleted && DateTime.UtcNow < until) await Task.Delay(50);
        if (run.IsCompleted) Assert.Fail("the program ended before the error window\n" + await run);
        await Task.Delay(300); // the screenshot is written in one go, but give the file a moment to be complete

        _server = await ServerHost.StartAsync(new ServerStartOptions
        {
            DataDir = Path.Combine(Dir, "server"),
            AccountPassword = AccountPassword,
            Urls = $"http://127.0.0.1:{port}",
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
        });
        File.WriteAllText(ready, "");

        var result = await run;
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain("script:", result.Stderr);
        Assert.Contains("Connection refused", result.Stdout + result.Stderr);
        Assert.Contains("GET /api/characters/user → 200", result.Stdout + result.Stderr);

        // The window darkens the loading screen; the intro looks different again.
        var error = PngImage.Load(Shot("error"));
        var intro = PngImage.Load(Shot("intro"));
        Assert.True(Changed(error, intro, ViewportFrom, ViewportTo) > 20000,
            "the intro did not replace the error window");
        // The window's red title sits above its text, inside the viewport.
        Assert.True(Reddish(error, Layout.ReferenceToWindow(new Vector2(200, 500)), Layout.ReferenceToWindow(new Vector2(880, 900))) > 50,
            "no red title of the connection-error window");

        // Registered once the server was there (a retry during that registration may add a second account).
        using (var store = SqliteKeyValueStore.OpenIn(data))
            Assert.StartsWith("Bearer ", store.GetString("GameToken"));
    }

    static int Changed(PngImage a, PngImage b, Vector2 from, Vector2 to) => PngImage.CountDifferent(a, b, from, to);

    static int Reddish(PngImage img, Vector2 from, Vector2 to)
    {
        int n = 0;
        for (int y = (int)from.Y; y < (int)to.Y; y++)
            for (int x = (int)from.X; x < (int)to.X; x++)
            {
                var p = img[x, y];
                if (p.R > 170 && p.G < 120 && p.B < 120) n++;
            }
        return n;
    }
}
