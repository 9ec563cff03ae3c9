/*
 * Plays the intro, the outro and the loading scene in a headless host, stepping frames by hand,
 * and checks where each one leads. The first three tests use StoryWorld, whose "Loading" scene
 * only records the target it was asked for, so "Main" in Opened means that the menu was requested,
 * not that it opened. The last test installs the game in a TestGame and follows the loading scene
 * until the target scene is active.
 */
using Uwolnij.Engine;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Scenes;
using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.Story;

/// <summary>
/// StoryWorld and TestGame both reset the game's class-level state when constructed, so these tests
/// must stay in the collection that runs without parallelism.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class StorySceneTests
{
    [Fact]
    public void The_intro_moves_through_its_panels_pauses_for_taps_types_both_speakers_and_ends_in_the_menu()
    {
        var w = new StoryWorld();
        IntroScene.Register(w.Runtime);
        w.Host.Load(IntroScene.Name);
        var komiks = w.Runtime.FindComponent<Komiks>()!;
        var panels = Enumerable.Range(1, ComicArt.PanelCount)
            .Select(i => w.Runtime.FindObject($"Panel{i}")!.GetComponent<CanvasGroup>()!).ToList();
        var tap = komiks.TapText!;
        var narratorLines = new HashSet<string>();
        var mageLines = new HashSet<string>();
        var shownPanels = new List<int>();
        int pauses = 0;
        // The cap of 20000 steps turns a stuck intro into a failed check on Opened below instead
        // of an endless loop.
        for (int frame = 0; frame < 20000 && w.SceneName == IntroScene.Name; frame++)
        {
            w.Host.Step();
            // The step may have left the intro, and the panels and texts read below belong to that
            // scene.
            if (w.SceneName != IntroScene.Name) break;
            // Takes the highest opaque panel, because earlier ones may stay opaque beneath it:
            // alphas 1, 1, 0.4 give index 1. An index is added only when it changes, so a jump
            // back would show up as an extra entry.
            int top = panels.FindLastIndex(p => p.Alpha >= 1f);
            if (top >= 0 && (shownPanels.Count == 0 || shownPanels[^1] != top)) shownPanels.Add(top);
            if (komiks.NarratorText!.Progress >= 1f) narratorLines.Add(komiks.NarratorText.TargetText);
            if (komiks.MageText!.Progress >= 1f) mageLines.Add(komiks.MageText.TargetText);
            if (tap.ActiveSelf)
            {
                // A pause freezes game time, and only the tap sets it going again. Checking both
                // sides of the tap keeps one pause from being counted on several frames.
                Assert.Equal(0f, w.Host.Clock.TimeScale);
                pauses++;
                w.Host.Tap(540, 1200);
                Assert.Equal(1f, w.Host.Clock.TimeScale);
            }
        }
        Assert.Equal(new[] { "Main" }, w.Opened);
        Assert.Equal(1, w.Store.GetInt(PersistedKeys.IntroPlayed));
        Assert.Equal(Enumerable.Range(0, ComicArt.PanelCount), shownPanels);
        Assert.Equal(IntroScene.Story.Count(b => b.Pause), pauses);
        // The first argument is the required subset: each scripted line must have been seen fully
        // typed, while other texts caught on the way are allowed.
        Assert.Superset(IntroScene.Story.Where(b => b.Narrator is not null).Select(b => b.Narrator!).ToHashSet(), narratorLines);
        Assert.Superset(IntroScene.Story.Where(b => b.Mage is not null).Select(b => b.Mage!).ToHashSet(), mageLines);
        Assert.True(komiks.FadingToA); // the wizard's track in the middle, the park's again at the end
    }

    [Fact]
    public void A_tap_fast_forwards_the_intro_and_the_skip_control_appears_and_opens_the_look_at_the_game()
    {
        var w = new StoryWorld();
        StandInScenes.Register(w.Runtime);
        w.Host.Load(IntroScene.Name);
        Assert.Null(w.Runtime.Ui.FindButtonByLabel(IntroScene.SkipLabel));
        w.Host.Tap(540, 1200);
        Assert.Equal(Komiks.FastTimeScale, w.Host.Clock.TimeScale);
        // The skip delay in game time, at five-fold speed.
        w.Host.StepUntil(() => w.Runtime.Ui.FindButtonByLabel(IntroScene.SkipLabel) is not null, 40, "the skip control");
        w.TapButton(IntroScene.SkipLabel);
        Assert.Equal(ExampleGameScene.Name, w.SceneName);
        // The skip loads the example game directly, not through "Loading", so nothing is recorded
        // yet. The intro counts as played only once the menu is chosen from there.
        Assert.Empty(w.Opened);
        Assert.Equal(1f, w.Host.Clock.TimeScale);
        Assert.False(w.Store.HasKey(PersistedKeys.IntroPlayed));

        w.TapButton(ExampleGameScene.MenuLabel);
        Assert.Equal(1, w.Store.GetInt(PersistedKeys.IntroPlayed));
        Assert.Equal(new[] { "Main" }, w.Opened);
    }

    [Fact]
    public void The_outro_leads_to_the_menu()
    {
        var w = new StoryWorld();
        StandInScenes.Register(w.Runtime);
        w.Host.Load(OutroScene.Name);
        Assert.NotNull(w.Runtime.Ui.FindLabel(OutroScene.Credits[0]));
        w.TapButton("Menu");
        Assert.Equal(new[] { "Main" }, w.Opened);
    }

    [Theory]
    [InlineData("TutorialGame", true)]
    [InlineData("ExampleGame", true)]
    [InlineData("Outro", true)]
    [InlineData("Nieznana", false)]
    public void The_loading_scene_opens_every_registered_scene_and_offers_the_menu_for_an_unknown_one(string target, bool registered)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(PersistedKeys.IntroPlayed, 1);
        using var game = new TestGame(DeadAddress.Get(), store: store);
        // Class-level state must be set after the TestGame constructor, which runs
        // GameStatics.ResetAll.
        GameController.DataLoaded = true;
        game.Ar.IsInitialized = true;
        GameStartup.Install(game.Runtime);
        // Checks the row's flag against the runtime first, since the flag picks which half of the
        // test runs.
        Assert.Equal(registered, game.Runtime.HasScene(target));
        LoadingScreen.TargetScene = target;
        game.Runtime.LoadScene(LoadingScreen.SceneName);
        if (registered)
        {
            // The condition also acts: whenever a "Rozumiem" button is live it is tapped, so a
            // notice can't hold up the wait.
            game.Host.StepUntil(() =>
            {
                if (game.Runtime.Ui.FindButtonByLabel("Rozumiem") is { } ok) game.TapOn(ok.SceneObject);
                return game.SceneName == target;
            }, 120, target + " opens");
            return;
        }
        game.Host.StepUntil(() => game.Screen?.MissingSceneWindow?.ActiveSelf == true, 60, "the missing-scene window");
        Assert.Contains(game.Host.Log.Lines, l => l.Message.Contains(target));
        // Thirty more steps show that the loader stays put with its window open and doesn't move
        // on by itself.
        game.Host.Step(30);
        Assert.Equal(LoadingScreen.SceneName, game.SceneName);

        game.TapOn(game.ButtonLabelled("Menu").SceneObject);
        game.Host.StepUntil(() => game.SceneName == MainScene.Name, 60, "the menu");
    }
}
