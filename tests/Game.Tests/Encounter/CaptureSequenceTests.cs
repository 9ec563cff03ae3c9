/*
 * Plays catches in the small scene of CatchWorld, from the first hit to the trophy, and checks
 * what is reported to the server. A test stands the player at a character, spawns it and strikes
 * it: the first strike moves it to the player without costing a hit point, later ones take one
 * each, and reaching zero starts the report. A confirmed report moves the static
 * GameController.State from MonsterCatch to MonsterCatchToMap, where the card sequence runs until
 * a tap returns to Map.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.Encounter;

/// <summary>A character's encounter and capture sequence, reported to the real game server on 127.0.0.1.</summary>
[Collection(GameCollection.Name)]
public sealed class CaptureSequenceTests(TestServer server)
{
    /// <summary>
    /// Leaves the world unstarted, so a test can still fill static lists before Start builds the
    /// scene.
    /// </summary>
    CatchWorld World(params int[] catalogue) => new CatchWorld(server.BaseAddress).Catalogue(catalogue);

    /// <summary>
    /// A confirmed report leaves MonsterCatch and a failed one shows the popup, so the wait ends on
    /// either. Call it while the state is MonsterCatch and the popup is hidden, or it returns at
    /// once.
    /// </summary>
    static void WaitForReport(CatchWorld w) =>
        w.Game.Until(() => GameController.State != GameState.MonsterCatch || w.Screen("ErrorPopup").ActiveSelf, "the capture report");

    [Fact]
    public void A_default_catch_takes_four_hits_reports_the_capture_shows_the_card_and_leaves_the_trophy()
    {
        using var w = World(1, 2, 3, 4, 5, 6, 7).Start();
        w.StandAt(1);
        var monster = w.Spawn(1);
        var attach = w.Targets[1].AttachPoint!;
        Assert.Same(attach, monster.Transform.Parent);

        w.Strike(monster);
        Assert.Equal(GameState.MonsterCatch, GameController.State);
        Assert.True(monster.Captured);
        Assert.Equal(3, monster.Hp);
        Assert.Same(w.Player.MonsterAttachPoint, monster.Transform.Parent);
        Assert.Equal(Vector3.Zero, monster.Transform.LocalPosition);
        Assert.True(w.Enviro.ActiveSelf);

        w.Strike(monster);
        w.Strike(monster);
        Assert.Equal(1, monster.Hp);
        Assert.Equal(GameState.MonsterCatch, GameController.State);
        // Three strikes have landed, but the capturing one was silent, so the hit sound has played
        // twice.
        Assert.Equal(2, monster._source!.PlayCount);
        Assert.Equal(0, w.Game.Transport.Count("POST /api/characters/1/add-for-user"));

        w.Strike(monster);
        Assert.Equal(0, monster.Hp);
        WaitForReport(w);
        Assert.Equal(GameState.MonsterCatchToMap, GameController.State);
        Assert.Contains(1, Server.AcquiredCharacters);
        Assert.True(w.EndVacuum.ActiveSelf);
        Assert.False(w.MissileVacuum.ActiveSelf);
        Assert.True(w.Animator.GetBool("Win"));

        w.Host.StepSeconds(5f);
        var card = monster.Gem!;
        Assert.False(w.EndVacuum.ActiveSelf);
        Assert.True(card.ActiveSelf);
        var labels = card.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Equal(new[] { "Uwolniony 1", "Dziękuję!" }, labels);
        var canvas = card.GetComponentInChildren<Canvas>()!;
        Assert.InRange(canvas.Transform.LocalScale.X, 0f, 3f);

        // At 5 + 1.1 s the card's canvas has reached its full scale of 10, while the continue text
        // is still hidden; it shows by 9.1 s.
        w.Host.StepSeconds(1.1f);
        Assert.Equal(new Vector3(10f), canvas.Transform.LocalScale);
        Assert.False(w.Player.ContinueText!.ActiveSelf);
        w.Host.StepSeconds(3f);
        Assert.True(w.Player.ContinueText.ActiveSelf);
        // Half a minute of waiting is not needed to show it: 30 frames without a tap leave the
        // state as it is.
        w.Host.Step(30);
        Assert.Equal(GameState.MonsterCatchToMap, GameController.State);

        w.Tap();
        Assert.Equal(GameState.Map, GameController.State);
        Assert.False(w.Player.ContinueText.ActiveSelf);
        Assert.False(w.Enviro.ActiveSelf);
        Assert.False(monster.SceneObject.Exists);
        Assert.False(w.Animator.GetBool("Win"));
        Assert.Contains(("Played", "True"), w.Game.Push.Tags);
        Assert.False(w.Player.WizardText!.ActiveSelf);

        // The trophy comes from the player's Gems entry at the character's id and takes the
        // character's place under its target, at half size and turned 90° about X.
        var trophy = w.Targets[1].Instance!;
        Assert.Equal("Gem1", trophy.Name);
        Assert.Same(w.Targets[1].Transform, trophy.Transform.Parent);
        Assert.Equal(new Vector3(0.5f), trophy.Transform.LocalScale);
        Assert.Equal(90f, trophy.Transform.LocalEulerAngles.X, 3);

        var mine = new Calls();
        Server.GetMyCharacters(mine);
        w.Game.Until(() => mine.Count == 1, "the player's captures");
        Assert.Contains("\"id\":1", mine.Last.Text.Replace(" ", ""));
    }

    [Fact]
    public void A_capture_the_server_already_holds_answers_400_and_counts_as_confirmed()
    {
        using var w = World(1, 2, 3, 4, 5, 6, 7).Start();
        var first = new Calls();
        Server.AddCharacter(2, first);
        w.Game.Until(() => first.Count == 1, "the earlier report");
        // The server keeps the capture while the client forgets it, which brings about the 400 on
        // the next report.
        Server.AcquiredCharacters.Remove(2);

        w.StandAt(2);
        var monster = w.Spawn(2);
        // With 1 hit point two strikes are enough: the first only captures, the second goes from 1
        // to 0 and starts the report.
        monster.Hp = 1;
        w.Strike(monster);
        w.Strike(monster);
        WaitForReport(w);

        Assert.Equal(GameState.MonsterCatchToMap, GameController.State);
        Assert.Contains(2, Server.AcquiredCharacters);
        Assert.False(w.Screen("ErrorPopup").ActiveSelf);
    }

    [Fact]
    public void A_failed_report_keeps_the_catch_and_the_next_hit_reports_again()
    {
        // The server has no character 99: it answers 404.
        using var w = World(1, 2, 3, 4, 5, 6, 99).Start();
        w.StandAt(99);
        var monster = w.Spawn(99);
        monster.Hp = 1;
        w.Strike(monster);
        w.Strike(monster);
        WaitForReport(w);

        var popup = w.Screen("ErrorPopup");
        Assert.True(popup.ActiveSelf);
        Assert.Equal(Monster.ReportFailedText, popup.GetComponent<ErrorPopup>()!.Text);
        Assert.Equal(GameState.MonsterCatch, GameController.State);
        Assert.Same(w.Player.MonsterAttachPoint, monster.Transform.Parent);
        Assert.Equal(0, monster.Hp);
        // This flag must fall back to false, or the next hit would not start another report.
        Assert.False(monster.IsCatching);
        int sent = w.Game.Transport.Count("POST /api/characters/99/add-for-user");
        Assert.True(sent >= 1);

        int sounds = monster._source!.PlayCount;
        w.Strike(monster);
        Assert.Equal(-1, monster.Hp);
        Assert.Equal(sounds + 1, monster._source.PlayCount);
        // WaitForReport would not do here: nothing in the test has closed the popup of the first
        // failure, so its condition could already hold.
        w.Game.Until(() => !monster.IsCatching, "the second report");
        Assert.True(w.Game.Transport.Count("POST /api/characters/99/add-for-user") > sent);
        Assert.Equal(GameState.MonsterCatch, GameController.State);
    }

    [Fact]
    public async Task Hits_while_the_report_is_on_its_way_cost_hit_points_but_start_no_second_sequence()
    {
        await using var peer = await ScriptedPeer.StartAsync();
        // Holds back the 201 until Release, so the strikes in between fall while the report is
        // pending.
        var gate = new PeerGate();
        peer.On("POST /api/characters/3/add-for-user", new PeerAnswer(201, """{"data":{"id":3}}""", gate));
        using var w = new CatchWorld(peer.BaseAddress).Catalogue(1, 2, 3, 4, 5, 6, 7).Start();
        Server._token = "Bearer test";
        w.StandAt(3);
        var monster = w.Spawn(3);
        monster.Hp = 1;
        w.Strike(monster);
        w.Strike(monster);
        Assert.Equal(0, monster.Hp);
        Assert.True(monster.IsCatching);
        w.Game.Until(() => peer.Count("POST /api/characters/3/add-for-user") == 1, "the report reaching the server");

        // Both strikes count, taking 0 to -2, but IsCatching keeps them from starting another
        // sequence.
        w.Strike(monster);
        w.Strike(monster);
        Assert.Equal(-2, monster.Hp);
        Assert.Equal(GameState.MonsterCatch, GameController.State);

        gate.Release();
        WaitForReport(w);
        // Ten more frames let a second report, had one started, show up in the two counts below.
        w.Host.Step(10);
        Assert.Equal(GameState.MonsterCatchToMap, GameController.State);
        Assert.Equal(1, peer.Count("POST /api/characters/3/add-for-user"));
        Assert.Equal(1, w.Game.Transport.Count("POST /api/characters/3/add-for-user"));
    }

    [Theory]
    [InlineData(6, true, false)]
    [InlineData(7, false, true)]
    public void Freeing_the_last_character_shows_the_wizard_hint_and_freeing_the_wizard_wins(int id, bool hint, bool win)
    {
        using var w = World(1, 2, 3, 4, 5, 6, 7);
        // Seeds 1 to 5 for id 6 and 1 to 6 for id 7, so this catch completes the set that brings
        // the hint or the win.
        Server.AcquiredCharacters.AddRange(Enumerable.Range(1, id - 1));
        w.Start();
        // Hidden by hand after Start, so a hint visible at the end comes from this catch.
        w.Player.WizardText!.SetActive(false);
        w.StandAt(id);
        var monster = w.Spawn(id);
        monster.Hp = 1;
        w.Strike(monster);
        w.Strike(monster);
        WaitForReport(w);
        // Carries the sequence past the point where the continue text shows, so that the tap leads
        // back to the map.
        w.Host.StepSeconds(9.2f);
        w.Tap();

        Assert.Equal(GameState.Map, GameController.State);
        Assert.Equal(hint, w.Player.WizardText.ActiveSelf);
        Assert.Equal(win, w.Player.WinScreen!.ActiveSelf);
        Assert.Equal(win, w.Game.Push.Tags.Contains(("Winned", "True")));
        Assert.Equal($"Gem{id}", w.Targets[id].Instance!.Name);
    }
}
