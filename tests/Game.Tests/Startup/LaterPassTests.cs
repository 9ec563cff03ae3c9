/*
 * Exercises the loading scene when the start-up data is already present, so it only has to prepare
 * the camera if needed and load the target scene. `Later` sets up that state and enters "Loading";
 * the tests then step the host frame by frame and watch the progress bar, the camera and the
 * warning. AR targets stop at the warning until the player confirms it, while "Main" opens by
 * itself.
 */
using Uwolnij.Engine;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.Startup;

/// <summary>Visits of the loading scene after the data is in: background load, AR preparation, the warning.</summary>
[Collection(GameCollection.Name)]
public sealed class LaterPassTests
{
    /// <summary>
    /// The order matters: `Install` runs before the `HasScene` check, so an empty scene is
    /// registered only for a target the game does not have. The address is a dead one, so these
    /// visits cannot rely on any answer.
    /// </summary>
    static TestGame Later(string target, bool arReady, Func<Scene, IEnumerable<float>>? targetBuilder = null)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("IntroPlayed", 1);
        store.SetString("GameToken", "Bearer s");
        var game = new TestGame(DeadAddress.Get(), store: store);
        GameController.DataLoaded = true;
        LoadingScreen.TargetScene = target;
        game.Ar.IsInitialized = arReady;
        GameStartup.Install(game.Runtime);
        if (targetBuilder is not null) game.Runtime.RegisterScene(target, targetBuilder);
        else if (!game.Runtime.HasScene(target)) game.Runtime.RegisterScene(target, _ => { });
        game.Runtime.LoadScene("Loading");
        return game;
    }

    /// <summary>
    /// Pauses at 0.5, giving the test a frame in which the load is half done; the bar then stands
    /// at 0.75.
    /// </summary>
    static IEnumerable<float> Stepped(Scene scene)
    {
        scene.Create("Half");
        yield return 0.5f;
        scene.Create("Rest");
        yield return 1f;
    }

    [Fact]
    public void Background_progress_drives_the_bar_and_no_request_is_sent()
    {
        using var game = Later("Main", arReady: true, Stepped);
        var bars = new List<float>();
        game.Host.Step();
        // The limit of 20 stops a load that never finishes. `Screen` may be gone after the scene
        // change, hence the pattern check before reading the bar.
        for (int i = 0; i < 20 && game.SceneName == "Loading"; i++)
        {
            game.Host.Step();
            if (game.Screen is { } s)
            {
                bars.Add(s.ProgressBar!.Value);
                Assert.Equal("Ładowanie...", s.ProgressText!.Text);
            }
        }
        Assert.Equal("Main", game.SceneName);
        Assert.NotNull(game.Runtime.ActiveScene!.FindRoot("Rest"));
        Assert.Contains(bars, b => Math.Abs(b - 0.75f) < 1e-4f); // progress 0.45
        Assert.Equal(1f, bars[^1]);
        Assert.Empty(game.Transport.Sent);
        Assert.Empty(game.Push.Initialized);
    }

    [Fact]
    public void An_ar_scene_steps_the_bar_initialises_the_camera_at_030_and_waits_for_the_warning()
    {
        using var game = Later("Game", arReady: false);
        var bars = new List<(long Frame, float Bar)>();
        for (int i = 0; i < 30; i++)
        {
            game.Host.Step();
            bars.Add((game.Host.Clock.Frame, game.Screen!.ProgressBar!.Value));
        }
        // Values above 0.5 belong to the scene load that follows, so the filter keeps just the ten
        // camera steps of 0.05.
        var steps = bars.Select(b => b.Bar).Where(b => b > 0 && b <= 0.5f).Distinct().ToList();
        Assert.Equal(new[] { 0.05f, 0.10f, 0.15f, 0.20f, 0.25f, 0.30f, 0.35f, 0.40f, 0.45f, 0.50f }, steps);
        Assert.True(game.Ar.IsInitialized);
        // The camera must start in the very frame in which the bar first shows 0.30.
        Assert.Equal(bars.First(b => b.Bar == 0.30f).Frame, game.Ar.InitializedInFrame);

        var warning = game.Screen!.Warning!;
        Assert.True(warning.ActiveSelf);
        Assert.Equal(1f, game.Screen.ProgressBar!.Value);
        // Thirty idle steps with a full bar must not open the game; only the tap does.
        game.Host.Step(30);
        Assert.Equal("Loading", game.SceneName);

        game.TapOn(game.ButtonLabelled("Rozumiem").SceneObject);
        game.Host.StepUntil(() => game.SceneName == "Game", 10, "the game opens");
    }

    [Fact]
    public void A_prepared_camera_skips_the_steps()
    {
        using var game = Later("TutorialGame", arReady: true);
        game.Host.StepUntil(() => game.Screen!.Warning!.ActiveSelf, 10, "the warning");
        // `Later` sets the flag directly, so -1 shows that no initialisation ran in any frame.
        Assert.Equal(-1, game.Ar.InitializedInFrame);
    }
}
