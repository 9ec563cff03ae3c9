using Uwolnij.Desktop.Services;
using Uwolnij.Game;
using Uwolnij.Game.Platform;
using Uwolnij.TestKit;

namespace Uwolnij.Desktop.Tests.Services;

[Collection(nameof(ProcessEnvironment))]
public sealed class GameStartTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose()
    {
        DesktopGame.Shutdown();
        _dir.Dispose();
    }

    [Fact]
    public void The_first_start_creates_an_account_on_the_embedded_server_and_keeps_it_in_the_store()
    {
        var host = new HeadlessHost();
        string first = DesktopGame.Configure(host.Runtime, DesktopOptions.Parse(["--data-dir", _dir.Path]));

        host.Load(first);
        // Frames keep pace with the clock: the loading sequence's watchdog counts game time.
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!(GameController.DataLoaded && host.Runtime.ActiveScene?.Name != first))
        {
            Assert.True(DateTime.UtcNow < end, "The start-up data did not arrive.");
            host.Step();
            Thread.Sleep(TimeSpan.FromSeconds(host.FrameSeconds));
        }

        Assert.Equal("Intro", host.Runtime.ActiveScene!.Name);
        var store = host.Runtime.Services.Get<IKeyValueStore>();
        Assert.True(store.HasKey("Hash"));
        Assert.StartsWith("Bearer ", store.GetString("GameToken"));
        Assert.NotNull(DesktopGame.Current!.Push.AppId);

        string account = store.GetString("Hash");

        DesktopGame.Shutdown();
        using var reopened = SqliteKeyValueStore.OpenIn(_dir.Path);
        Assert.Equal(account, reopened.GetString("Hash"));
    }
}
