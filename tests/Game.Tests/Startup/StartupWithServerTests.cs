/*
 * Runs the game from its first frame against a live test server that xUnit passes in as a fixture,
 * and checks the requests sent, the values stored and the scene reached. The first test covers a
 * player with an empty store, who is registered and sent to the intro. The second plays two runs
 * over one key-value store, so that the account and the seen intro carry over from one to the
 * other. Results are read from static members such as those of Server and GameController, so they
 * describe the game started last.
 */
using Uwolnij.Game.Platform;
using Uwolnij.Game.Scenes;
using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.Startup;

/// <summary>The whole start of the game against the real game server.</summary>
[Collection(GameCollection.Name)]
public sealed class StartupWithServerTests(TestServer server)
{
    [Fact]
    public void First_start_registers_once_fetches_everything_and_opens_the_intro()
    {
        using var game = new TestGame(server.BaseAddress).StartGame();
        // Two frames are enough to show the loading screen but not to receive any data, so the bar
        // must still be at 0.
        game.Host.Step(2);
        Assert.Equal("Pobieranie danych...", game.Screen!.ProgressText!.Text);
        Assert.Equal(0f, game.Screen.ProgressBar!.Value);
        game.Until(() => game.SceneName == "Intro", "the intro opens");

        // The order matters as well as the set: registration has to come first because the later
        // requests carry the token it yields.
        Assert.Equal(new[] { "POST /api/register", "GET /api/data", "GET /api/is-login", "GET /api/characters", "GET /api/characters/user" },
            game.Transport.Paths);
        var sent = game.Transport.Sent;
        // No token exists yet at registration; the player is identified by the generated hash,
        // sent as the name.
        Assert.Null(sent[0].Header("Authorization"));
        Assert.Equal(Server.Hash, sent[0].Field("name"));
        Assert.Equal(TestServer.Password, sent[0].Field("password"));
        Assert.StartsWith("Bearer ", sent[1].Header("Authorization"));
        Assert.True(sent[1].Header("Authorization")!.Length > "Bearer ".Length);
        Assert.All(sent.Skip(1), s => Assert.Equal(Server._token, s.Header("Authorization")));
        Assert.All(sent, s => Assert.Equal("application/json", s.Header("Accept")));
        // The hash is a lower-case GUID with dashes, and the store must hold the same value as
        // Server.Hash for a later run to log in as the same player.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", game.Store.GetString("Hash"));
        Assert.Equal(Server.Hash, game.Store.GetString("Hash"));
        Assert.Equal(Server._token, game.Store.GetString("GameToken"));

        Assert.Equal(new[] { TestGame.PushAppId }, game.Push.Initialized);
        Assert.True(GameController.DataLoaded);
        Assert.Equal(52.2148f, GameController.GameLat);
        Assert.Equal(21.0340f, GameController.GameLon);
        Assert.Equal(1500f, GameController.DistanceField);
        Assert.Equal(30f, GameController.DistanceMonster);
        Assert.True(GameController.KonkursEnabled);
        Assert.Equal("O co chodzi?", GameController.OCoChodziText);
        Assert.Equal(server.BaseAddress + "/pages/map", GameController.MapUrl);
        Assert.Equal(7, Monster.MonsterData.Count);
        Assert.Equal("Syrenka", Monster.MonsterData[0].Name);
        Assert.Equal(52.2153f, Monster.MonsterData[0].Lat);
        Assert.True(Server.Id > 0);
        Assert.Empty(Server.AcquiredCharacters);
        // The search includes inactive objects, so a loading screen that was merely hidden would
        // fail here.
        Assert.Null(game.Runtime.FindComponent<LoadingScreen>(includeInactive: true));
    }

    [Fact]
    public void Skipping_the_intro_marks_it_seen_and_the_next_run_reuses_the_account_and_opens_the_menu()
    {
        // Both runs get this same store, which stands for the device's saved data.
        var store = new MemoryKeyValueStore();
        int id;
        using (var first = new TestGame(server.BaseAddress, store: store).StartGame())
        {
            first.Until(() => first.SceneName == "Intro", "the intro opens");
            // Copied now because Server.Id is static and the second run sets it anew.
            id = Server.Id;
            first.Host.StepUntil(() => first.Runtime.Ui.FindButtonByLabel(IntroScene.SkipLabel) is not null, 600, "the skip control");
            first.TapOn(first.ButtonLabelled(IntroScene.SkipLabel).SceneObject);
            first.Host.StepUntil(() => first.SceneName == ExampleGameScene.Name, 60, "the look at the game");
            // Skipping alone does not record the intro; the mark appears only after the player
            // goes on from the example game to the menu.
            Assert.False(store.HasKey("IntroPlayed"));
            first.TapOn(first.ButtonLabelled(ExampleGameScene.MenuLabel).SceneObject);
            first.Host.StepUntil(() => first.SceneName == "Main", 600, "the menu opens");
            Assert.Equal(1, store.GetInt("IntroPlayed"));
            Assert.Equal(5, first.Transport.Sent.Count); // the second pass fetches nothing
        }

        // The first game is disposed at the end of its block, before this one starts, because the
        // two share static state.
        using var second = new TestGame(server.BaseAddress, store: store).StartGame();
        second.Until(() => second.SceneName == "Main", "the menu opens");
        Assert.DoesNotContain("POST /api/register", second.Transport.Paths);
        Assert.Equal(id, Server.Id);
        Assert.Contains(MainScene.AccountText(id), second.LiveLabels);
        Assert.Equal("Numer konta: " + id, MainScene.AccountText(id));
    }
}
