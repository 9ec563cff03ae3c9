/*
 * Checks when a hit on a character starts a catch, is refused or is ignored, and what follows
 * until play is back on the map. A typical test builds a CatchWorld, starts a scene, spawns a
 * character, hits it with Strike and reads the outcome from GameController.State, Hp and the scene
 * objects. The first accepted hit only engages the character; later hits take one Hp each from a
 * starting 3. Game state lives in statics such as Server.AcquiredCharacters, so both classes join
 * one xUnit collection, whose tests do not run in parallel.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Location;
using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.Encounter;

/// <summary>The contact rules of a character: the wizard's rule, the place rule, the practice character and the tap.</summary>
[Collection(GameCollection.Name)]
public sealed class EncounterRulesTests
{
    /// <summary>
    /// The arguments become the catalogue. With none it stays empty, which is enough for the
    /// practice character, whose id of -1 is not looked up there.
    /// </summary>
    static CatchWorld Offline(params int[] catalogue) => new CatchWorld(DeadAddress.Get()).Catalogue(catalogue);

    /// <summary>
    /// The wizard is character 7 of 7. With 1 to 6 freed, the first hit engages it and the second
    /// takes Hp from 3 to 2. With 1 to 5 freed, both hits are refused: Hp stays 3, the state stays
    /// Map and the popup opens.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void The_wizard_can_be_engaged_once_every_other_character_is_free(int freed, bool engaged)
    {
        using var w = Offline(1, 2, 3, 4, 5, 6, 7);
        // Filled before Start, because the hint asserted right after Start already depends on this
        // count.
        Server.AcquiredCharacters.AddRange(Enumerable.Range(1, freed));
        w.Start();
        Assert.Equal(freed == 6, w.Player.WizardText!.ActiveSelf);
        w.StandAt(7);
        var wizard = w.Spawn(7);

        w.Strike(wizard);
        w.Strike(wizard);

        var popup = w.Screen("ErrorPopup");
        Assert.Equal(engaged ? GameState.MonsterCatch : GameState.Map, GameController.State);
        Assert.Equal(!engaged, popup.ActiveSelf);
        if (!engaged) Assert.Equal(Monster.BossRefusedText, popup.GetComponent<ErrorPopup>()!.Text);
        // With six freed the hint was showing before the hits, so engaging the wizard has to hide
        // it; with five it was hidden from the start.
        Assert.False(w.Player.WizardText.ActiveSelf);
        Assert.Equal(engaged ? 2 : 3, wizard.Hp);
    }

    /// <summary>
    /// The limit is inclusive: a share of 1 puts it exactly at the player's distance and the hit
    /// counts, while 0.999 puts it just short and the hit is refused with one error. A share of 0
    /// stands for a generous limit of 1000.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1f, true)]
    [InlineData(0.999f, false)]
    public void The_place_rule_takes_hits_up_to_the_fighting_distance(float shareOfDistance, bool engaged)
    {
        using var w = Offline(1, 2, 3, 4, 5, 6, 7).Start();
        int errors = 0;
        Action count = () => errors++;
        // The event is static, so the handler would outlive this test's world if it were not
        // removed at the end.
        Monster.OnError += count;
        // The player stands a little south of character 4's place; the fighting distance is a share of that.
        w.Location.At(CatchWorld.PlaceLat(4) - 0.0002, CatchWorld.BaseLon);
        // Measured instead of written as a constant, so that the limit derived from it can sit
        // exactly on the distance or just below it.
        float d = GPS.Distance(GPS.Latitude, GPS.Longitude, (float)CatchWorld.PlaceLat(4), (float)CatchWorld.BaseLon);
        GameController.DistanceMonster = shareOfDistance == 0f ? 1000f : d * shareOfDistance;
        var monster = w.Spawn(4);

        w.Strike(monster);

        Assert.Equal(engaged ? GameState.MonsterCatch : GameState.Map, GameController.State);
        Assert.Equal(engaged ? 0 : 1, errors);
        Assert.Equal(engaged, monster.Captured);
        Assert.Empty(w.Missiles);
        Monster.OnError -= count;
    }

    /// <summary>
    /// The first hit is made at the character's own place and engages it. The second is made from
    /// far away and still takes Hp from 3 to 2, so the place rule guards only the start of a catch.
    /// </summary>
    [Fact]
    public void During_the_catch_the_distance_is_not_tested_again()
    {
        using var w = Offline(1, 2, 3, 4, 5, 6, 7).Start();
        w.StandAt(5);
        var monster = w.Spawn(5);
        w.Strike(monster);
        w.StandAt(1); // about 444 m away
        w.Strike(monster);
        Assert.Equal(2, monster.Hp);
    }

    [Fact]
    public void A_character_missing_from_the_catalogue_ignores_hits()
    {
        // Id 8 has an image target but no catalogue entry, so it can be spawned although the game
        // has no record of it.
        using var w = Offline(1, 2, 3).Start(targets: new[] { 1, 8 });
        var stranger = w.Spawn(8);
        w.Strike(stranger);
        Assert.Equal(GameState.Map, GameController.State);
        Assert.False(stranger.Captured);
        Assert.Empty(w.Missiles);
        Assert.Contains(w.Host.Log.Lines, l => l.Message.Contains("not in the catalogue"));
    }

    [Fact]
    public void The_practice_character_skips_place_and_report_and_ends_with_the_win_screen()
    {
        using var w = Offline(1, 2, 3, 4, 5, 6, 7).Start("TutorialGame", targets: new[] { -1 });
        w.Location.At(10, 10); // far from everything
        var monster = w.Spawn(-1);

        w.Strike(monster);
        Assert.Equal(GameState.MonsterCatch, GameController.State);
        Assert.True(w.Player.TutorialScreen!.ActiveSelf);
        // The hit above only engaged the character, so these three use up its 3 Hp and end the
        // catch.
        for (int i = 0; i < 3; i++) w.Strike(monster);
        Assert.Equal(GameState.MonsterCatchToMap, GameController.State);

        // The tap counts only once the prompt is due, so the wait has to outlast the end effect
        // and the growing card.
        w.Host.StepSeconds(9.2f);
        w.Tap();
        Assert.Equal(GameState.Map, GameController.State);
        Assert.True(w.Player.WinScreen!.ActiveSelf);
        // No push tag and no add-for-user request: the practice catch leaves no trace outside the
        // scene.
        Assert.Empty(w.Game.Push.Tags);
        Assert.DoesNotContain(w.Game.Transport.Paths, p => p.Contains("add-for-user"));
        var trophy = w.Targets[-1].Instance!;
        Assert.Equal("GemPractice", trophy.Name);
    }

    /// <summary>
    /// The scale is ten times the time gathered in earlier frames, capped at 10. In the first row
    /// it is 0, then 10 × 0.9 = 9, then 10 × 0.95 = 9.5, then 10. In the last row 1.5 s would give
    /// 15 and is capped. A frame's own duration shows only in the next frame's scale.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.9f, 0.05f, 0.05f, 0.1f }, new[] { 0f, 9f, 9.5f, 10f })]
    [InlineData(new[] { 0.75f, 0.125f, 0.125f, 0.5f }, new[] { 0f, 7.5f, 8.75f, 10f })]
    [InlineData(new[] { 1.5f, 0.1f }, new[] { 0f, 10f })]
    public void The_card_grows_by_each_frame_s_own_duration_after_its_scale_is_set(float[] frames, float[] scales)
    {
        using var w = Offline().Start("TutorialGame", targets: new[] { -1 });
        var monster = w.Spawn(-1);
        // One Hp left makes two hits enough: one to engage, one to finish.
        monster.Hp = 1;
        w.Strike(monster);
        w.Strike(monster);
        Assert.Equal(GameState.MonsterCatchToMap, GameController.State);
        // Up to just before the 5 s of the end effect are over; the next frame shows the card.
        double begun = w.Host.Clock.GameTime;
        while (w.Host.Clock.GameTime < begun + 4.4) w.Host.Step();
        // At most 0.6 s of the effect remain here, and the shortest first frame in the data lasts
        // 0.75 s, so a single step is sure to pass the end and show the card.
        var card = monster.Gem!;
        var canvas = card.GetComponentInChildren<Canvas>(includeInactive: true)!;
        Assert.False(card.ActiveSelf);
        for (int i = 0; i < frames.Length; i++)
        {
            w.Host.FrameSeconds = frames[i];
            w.Host.Step();
            Assert.True(card.ActiveSelf);
            Assert.Equal(scales[i], canvas.Transform.LocalScale.X, 4);
        }
    }

    /// <summary>Plays the practice catch to its prompt; with <paramref name="tapEveryFrame"/> the pointer goes down in every frame.</summary>
    static (long ShownOrEnded, bool SeenShown) PlayToPrompt(bool tapEveryFrame)
    {
        using var w = Offline().Start("TutorialGame", targets: new[] { -1 });
        var monster = w.Spawn(-1);
        monster.Hp = 1;
        w.Strike(monster);
        w.Strike(monster);
        bool seenShown = false;
        // The bound turns a prompt that does not come into a failure instead of an endless loop.
        for (int i = 0; i < 1200; i++)
        {
            // Pressed before the step, so the frame about to run sees the pointer go down.
            if (tapEveryFrame) { w.Runtime.Input.PressPointer(); w.Runtime.Input.ReleasePointer(); }
            w.Host.Step();
            seenShown |= w.Player.ContinueText!.ActiveSelf;
            // With taps the run ends when the state returns to Map, because the prompt may be gone
            // again before it can be seen; without taps it ends when the prompt is visible.
            if (tapEveryFrame ? GameController.State == GameState.Map : w.Player.ContinueText.ActiveSelf)
                return (w.Host.Clock.Frame, seenShown);
        }
        throw new TimeoutException("the prompt never came");
    }

    /// <summary>
    /// The two runs use separate worlds with identical steps, so their frame numbers can be
    /// compared. Equal numbers mean that earlier taps were ignored and that no frame passed between
    /// prompt and tap. The prompt is already hidden when that frame is over, hence it is not seen.
    /// </summary>
    [Fact]
    public void The_tap_is_taken_in_the_same_frame_in_which_the_prompt_shows()
    {
        var (shown, _) = PlayToPrompt(tapEveryFrame: false);
        var (ended, seen) = PlayToPrompt(tapEveryFrame: true);
        Assert.Equal(shown, ended);
        Assert.False(seen);
    }
}

/// <summary>Characters enabled again, lost reports through the AR camera, and the tracking indicators.</summary>
[Collection(GameCollection.Name)]
public sealed class EncounterStateTests
{
    static CatchWorld Offline(params int[] catalogue) => new CatchWorld(DeadAddress.Get()).Catalogue(catalogue);

    [Fact]
    public void A_character_enabled_again_on_the_map_while_captured_shows_as_freed_and_takes_no_catch()
    {
        using var w = Offline(1, 2).Start();
        w.StandAt(1);
        var monster = w.Spawn(1);
        // Set by hand, so that only the enabling below can bring about the freed look, with the
        // body hidden and the gem shown.
        monster.Captured = true;
        monster.SceneObject.SetActive(false);
        monster.SceneObject.SetActive(true);

        Assert.False(monster.SceneObject.Find("Body")!.ActiveSelf);
        Assert.True(monster.Gem!.ActiveSelf);
        Assert.Contains(("Played", "True"), w.Game.Push.Tags);

        w.Strike(monster);
        Assert.Equal(GameState.Map, GameController.State);
        // A catch would have moved the character under the player's MonsterAttachPoint; staying on
        // the target proves that none began.
        Assert.Same(w.Targets[1].AttachPoint, monster.Transform.Parent);
        Assert.Empty(w.Missiles);
    }

    [Fact]
    public void A_character_enabled_during_a_catch_has_no_sound_but_its_hits_count()
    {
        using var w = Offline(1, 2).Start();
        w.StandAt(1);
        var monster = w.Spawn(1);
        w.Strike(monster);
        // Cleared so that a sound source fetched again on enabling would be noticed.
        monster._source = null;
        monster.SceneObject.SetActive(false);
        monster.SceneObject.SetActive(true);
        Assert.Null(monster._source);
        w.Strike(monster);
        Assert.Equal(2, monster.Hp);
    }

    [Fact]
    public void Losing_the_target_on_the_map_leaves_the_waiting_character_and_during_the_catch_changes_nothing()
    {
        using var w = Offline(1, 2).Start();
        w.StandAt(1);
        var monster = w.Spawn(1);
        w.HideTarget(1);
        w.Host.Step();
        Assert.True(monster.SceneObject.ActiveInHierarchy);

        w.ShowTarget(1, new Vector3(0, 0, 4));
        w.Host.Step();
        w.Strike(monster);
        w.HideTarget(1);
        w.Host.Step();
        Assert.True(monster.SceneObject.ActiveInHierarchy);
        // The catch has taken the character off its target, which is why losing the target no
        // longer touches it. The single Monster below shows that finding the target again made no
        // second one.
        Assert.Same(w.Player.MonsterAttachPoint, monster.Transform.Parent);
        Assert.Single(w.Runtime.FindComponents<Monster>());
    }

    [Fact]
    public void The_tracking_indicators_show_support_every_frame()
    {
        using var w = Offline();
        Image image = null!;
        Camera target = null!;
        w.Start(extra: scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Indicators");
            image = UiFactory.CreateImage(canvas, "Tracking", Color.White);
            image.SceneObject.AddComponent<ChangeColorWhenPositionalTrackingSupported>();
            var holder = scene.Create("Holder");
            target = holder.AddComponent<Camera>();
            holder.AddComponent<EnableWhenPositionalTrackingSupported>().Target = target;
        });
        Assert.True(ArTrackingUtils.IsPositionalTrackingSupported);
        // Switched off after the start, so only a component that writes the value in each frame
        // can turn it on again.
        target.Enabled = false;
        w.Host.Step();
        Assert.Equal(new Color(0, 1, 0, 1), image.Color);
        Assert.True(target.Enabled);
        var fresh = new ChangeColorWhenPositionalTrackingSupported();
        Assert.Equal(new Color(1, 0, 0, 1), fresh.Disabled);
    }
}
