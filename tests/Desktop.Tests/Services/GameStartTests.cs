/*
 * Starts the desktop game in a headless host on a temporary data folder and checks what a start
 * leaves on disk: the answers to permission prompts and the created account. A start goes through
 * DesktopGame.Configure, which returns the name of the first scene; the host loads that scene and
 * steps frames. The game keeps its state in statics, so StartAgain shuts down and resets before it
 * configures, and the class joins the ProcessEnvironment collection, whose tests xUnit does not
 * run in parallel with each other.
 */
using Uwolnij.Desktop.Location;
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
        // The game is shut down before its data folder is deleted, so no service still works on
        // files that are going away.
        DesktopGame.Shutdown();
        _dir.Dispose();
    }

    /// <summary>Starts the program's services on the test's data folder and runs the first frames.</summary>
    (HeadlessHost Host, DesktopPermissions Permissions) StartAgain()
    {
        // Shutdown and Reset together stand for the end of a process: what the next start knows
        // must come from the files in _dir.
        DesktopGame.Shutdown();
        GameRun.Reset();
        var host = new HeadlessHost();
        string first = DesktopGame.Configure(host.Runtime, DesktopOptions.Parse(["--data-dir", _dir.Path, "--server", $"http://127.0.0.1:{LoopbackPort.Free()}"]));
        host.Load(first);
        host.Step(3);
        return (host, host.Runtime.Services.Get<DesktopPermissions>());
    }

    [Fact]
    public void Granted_permissions_stay_so_a_second_start_asks_nothing_and_the_panel_still_revokes_them()
    {
        try
        {
            var (host, permissions) = StartAgain();
            Assert.False(permissions.HasPermission(Permissions.Camera));
            permissions.RequestPermission(Permissions.Camera);
            permissions.RequestPermission(Permissions.FineLocation);
            // A prompt needs a frame to appear. The camera request comes first, and answering it
            // brings up the location request with no further step.
            host.Step();
            Assert.Equal(Permissions.Camera, permissions.Showing);
            permissions.Answer(true);
            Assert.Equal(Permissions.FineLocation, permissions.Showing);
            permissions.Answer(true);

            (host, permissions) = StartAgain();
            Assert.True(permissions.HasPermission(Permissions.Camera));
            Assert.True(permissions.HasPermission(Permissions.FineLocation));
            permissions.RequestPermission(Permissions.Camera);
            permissions.RequestPermission(Permissions.FineLocation);
            // This step gives a prompt its chance to appear; without it the null checks below
            // would prove little.
            host.Step();
            Assert.Null(permissions.Showing);
            Assert.Null(host.Runtime.FindObject(DesktopPermissions.PromptObjectName));

            var panel = host.Runtime.Services.Get<DesktopLocationServices>().PanelSection;
            // Press looks the button up by its label, which includes the current state, so a hit
            // also shows that the panel knows of the grant made in the earlier run.
            Assert.True(panel.Press("Aparat: przyznane — cofnij", new Uwolnij.Desktop.Window.WindowRect(0, 0, 300, 900)));
            Assert.False(permissions.HasPermission(Permissions.Camera));

            (host, permissions) = StartAgain();
            Assert.False(permissions.HasPermission(Permissions.Camera));
            Assert.True(permissions.HasPermission(Permissions.FineLocation));
            permissions.RequestPermission(Permissions.Camera);
            host.Step();
            Assert.Equal(Permissions.Camera, permissions.Showing);
            // The file holds one granted permission a line. The revoked camera is gone, and the
            // prompt now open adds nothing while it is unanswered.
            Assert.Equal([Permissions.FineLocation], File.ReadAllLines(_dir[DesktopPermissions.FileName]));
        }
        finally { GameRun.Reset(); }
    }

    [Fact]
    public void The_first_start_creates_an_account_on_the_embedded_server_and_keeps_it_in_the_store()
    {
        var host = new HeadlessHost();
        string first = DesktopGame.Configure(host.Runtime, DesktopOptions.Parse(["--data-dir", _dir.Path]));

        host.Load(first);
        // Frames keep pace with the clock: the loading sequence's watchdog counts game time.
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // Both conditions must hold, the data loaded and the first scene left, before the
        // assertions on the Intro scene and the stored account make sense.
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
        // The store is opened straight from the folder after shutdown, so a match shows that the
        // account is on disk and not just in memory.
        using var reopened = SqliteKeyValueStore.OpenIn(_dir.Path);
        Assert.Equal(account, reopened.GetString("Hash"));
    }
}
