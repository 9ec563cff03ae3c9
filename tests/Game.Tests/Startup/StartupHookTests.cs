/*
 * Checks that the start-up hooks of Server and GPS create their objects only while a runtime is
 * starting. One test adds the hooks to a runtime, starts it and changes scene to see the objects
 * survive; the other calls the hooks directly and expects a refusal.
 */
using Uwolnij.Game.Location;
using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.Startup;

/// <summary>The class-level start-up hooks, called without arguments as the runtime runs them.</summary>
[Collection(GameCollection.Name)]
public sealed class StartupHookTests
{
    [Fact]
    public void Server_and_GPS_hooks_make_their_surviving_objects_in_the_runtime_that_is_starting()
    {
        using var game = new TestGame(DeadAddress.Get());
        // The hooks have to be added before Host.Start, since they run as part of it.
        game.Runtime.AddStartupHook(Server._init);
        game.Runtime.AddStartupHook(GPS._init);
        game.Runtime.RegisterScene("Next", _ => { });
        game.Host.Start(_ => { }, "First");

        var server = Server.Instance!.SceneObject;
        var gps = GPS.Instance!.SceneObject;
        Assert.Equal(("Server", "GPS"), (server.Name, gps.Name));
        Assert.Same(game.Runtime, server.Runtime);
        Assert.Same(game.Runtime, gps.Runtime);

        game.Runtime.LoadScene("Next");
        game.Host.Step(2);
        Assert.Equal("Next", game.SceneName);
        Assert.True(server.Exists && gps.Exists);
        // Surviving the scene change comes from living in the persistent scene rather than in
        // "First", which "Next" has replaced.
        Assert.Same(game.Runtime.PersistentScene, server.Scene);
        Assert.Same(game.Runtime.PersistentScene, gps.Scene);
    }

    [Fact]
    public void Called_outside_a_runtime_start_up_the_hooks_refuse_and_make_nothing()
    {
        // Instances left by an earlier test would make the null checks below fail.
        GameStatics.ResetAll();
        Assert.Throws<InvalidOperationException>(() => Server._init());
        Assert.Throws<InvalidOperationException>(() => GPS._init());
        Assert.Null(Server.Instance);
        Assert.Null(GPS.Instance);
    }
}
