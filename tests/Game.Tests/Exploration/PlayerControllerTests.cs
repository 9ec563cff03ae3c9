/*
 * Checks how the player controller turns finger samples into missiles: which character it targets,
 * where a free throw lands, and how misses switch a catch from free to aimed throws. Swipes go
 * through the simulated pointer of a CatchWorld, and the results are read from the missiles in
 * flight, the wand and the controller's own fields. The target and the controller's pose are
 * refreshed frame by frame, so tests step the host after moving the camera or spawning a
 * character. Assigning GameController.State acts at once on the animator and the finger tip. The
 * remaining tests cover what start-up shows.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.ExplorationMode;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Tests.Encounter;
using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.Exploration;

/// <summary>The throw controller: targets, swipes, misses, pose and start.</summary>
[Collection(GameCollection.Name)]
public sealed class PlayerControllerTests
{
    static CatchWorld Offline(params int[] catalogue) => new CatchWorld(DeadAddress.Get()).Catalogue(catalogue);

    /// <summary>
    /// A unit vector on the ground plane: 0° is +x and 90° is +z, the direction in which an
    /// unrotated player looks.
    /// </summary>
    static Vector3 Bearing(float degrees) => new(MathF.Cos(degrees * MathF.PI / 180f), 0, MathF.Sin(degrees * MathF.PI / 180f));

    /// <summary>
    /// The range limit is inclusive: 10 passes and 10.01 does not. The angle is the shortest way
    /// round, so a facing of -170° and a character at 170° are 20° apart, not 340°.
    /// </summary>
    [Theory]
    // facing bearing (degrees from +x toward +z), character position, passes
    [InlineData(90f, 0f, 0f, 5f, true)]
    [InlineData(90f, 0f, 0f, 10f, true)]
    [InlineData(90f, 0f, 0f, 10.01f, false)]
    [InlineData(90f, 0f, 100f, 5f, true)]       // heights are ignored
    [InlineData(90f, 0f, 0f, -5f, false)]       // behind
    [InlineData(90f, 2.77f, 0f, 4.8f, true)]    // 60° bearing: 30° off, inside by a hair
    [InlineData(90f, 2.9f, 0f, 4.8f, false)]    // just past 30°
    [InlineData(90f, -2.77f, 0f, 4.8f, true)]   // the other side
    [InlineData(-170f, -4.92f, 0f, 0.87f, true)] // facing −170°, character at 170°: 20° across the wrap
    [InlineData(0f, 5f, 0f, 0.1f, true)]
    public void The_auto_target_cone_reaches_ShootDistance_and_AutoTargetAngle_either_side(float facing, float x, float y, float z, bool passes)
    {
        // A bare controller without a scene is enough, because the test passes in the positions
        // and only the default range and angle are used.
        var controller = new PlayerController();
        Assert.Equal(passes, controller.AutoTargetTest(new Vector3(x, y, z), Vector3.Zero, Bearing(facing)));
    }

    /// <summary>
    /// The character at (0, 0, 8) is straight ahead but 8 away. The one at (1.5, 0, 4) is about 21°
    /// off the axis but only about 4.3 away, so distance decides and not how well it is centred.
    /// </summary>
    [Fact]
    public void Of_two_characters_in_the_cone_the_nearer_is_the_target_and_every_throw_goes_to_it()
    {
        using var w = Offline(1, 2).Start();
        w.Spawn(1, new Vector3(0, 0, 8));
        var near = w.Spawn(2, new Vector3(1.5f, 0, 4));
        w.Host.Step();
        Assert.Same(near.Transform, w.Player.Target);

        // The swipe points away from the target on purpose: with a target on the map, its
        // direction has no say in where the missile goes.
        w.Swipe(new Vector2(0.5f, 0.5f), new Vector2(-0.5f, -0.5f)); // down and to the left
        var missile = Assert.Single(w.Missiles);
        Assert.Equal(near.Transform.Position, missile.Target);
    }

    /// <summary>
    /// At 12 the character lies straight ahead but beyond the reach of 10.
    /// </summary>
    [Fact]
    public void Characters_out_of_reach_leave_no_target()
    {
        using var w = Offline(1).Start();
        w.Spawn(1, new Vector3(0, 0, 12));
        w.Host.Step();
        Assert.Null(w.Player.Target);
    }

    /// <summary>
    /// With d = last − first, the vertical part gives 10 units of distance per unit, backwards if
    /// negative, and the sideways part turns the throw. For d = (1, 1) that is 10 units at 30° to
    /// the right: x = 10 · sin 30° = 5 and z = 10 · cos 30° ≈ 8.66. The point lies 1 below the
    /// player. In the last row a yaw of 90° turns 5 units ahead into +x: (2 + 5, 1.5 − 1, 3).
    /// </summary>
    public static TheoryData<Vector3, float, Vector2, Vector2, Vector3> FreeThrows => new()
    {
        // player position, yaw, first sample, last sample, landing point
        { Vector3.Zero, 0f, new Vector2(0, -1), new Vector2(0, 1), new Vector3(0, -1, 20) },
        { Vector3.Zero, 0f, new Vector2(0, 1), new Vector2(0, -1), new Vector3(0, -1, -20) },
        { Vector3.Zero, 0f, new Vector2(0, 0), new Vector2(1, 1), new Vector3(5, -1, 8.660254f) },
        { new Vector3(2, 1.5f, 3), 90f, new Vector2(0, 0), new Vector2(0, 0.5f), new Vector3(7, 0.5f, 3) },
    };

    [Theory]
    [MemberData(nameof(FreeThrows))]
    public void Without_a_target_the_swipe_sets_the_landing_point(Vector3 position, float yaw, Vector2 a, Vector2 b, Vector3 expected)
    {
        using var w = Offline().Start();
        w.Ar.CameraPose = new ArPose(position, Euler.FromDegrees(0, yaw, 0));
        // The controller has to take over the camera's pose before the swipe, as the landing point
        // is reckoned from it.
        w.Host.Step();
        w.Swipe(a, (a + b) / 2, b);
        var missile = Assert.Single(w.Missiles);
        Assert.True(Vector3.Distance(expected, missile.Target) < 1e-4f, $"landed at {missile.Target}");
    }

    /// <summary>
    /// The threshold is inclusive, and 0.25 has an exact float value, so the boundary case does not
    /// hang on rounding. Thrown or not, the release empties the samples and sends the wand back to
    /// its idle angle.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.24f, false)]
    public void A_swipe_as_long_as_the_threshold_throws_and_a_shorter_one_only_rests_the_wand(float length, bool throws)
    {
        using var w = Offline().Start();
        w.Player.ShootTreshold = 0.25f;
        w.Swipe(new Vector2(0, 0), new Vector2(0, length));
        Assert.Equal(throws ? 1 : 0, w.Missiles.Count());
        Assert.Equal(w.Player.IdlePosition, w.Wand.TargetAngle);
        Assert.Empty(w.Player._positions);
    }

    /// <summary>
    /// First and last sample are the same, so the swipe has no length.
    /// </summary>
    [Fact]
    public void A_tap_throws_nothing_and_empties_the_samples()
    {
        using var w = Offline().Start();
        w.Swipe(new Vector2(0.3f, 0.4f));
        Assert.Empty(w.Missiles);
        Assert.Empty(w.Player._positions);
    }

    /// <summary>
    /// Twenty samples go into a queue of 15, so numbers 0 to 4 drop out. The oldest left is 5 / 100
    /// = 0.05, and the wand points at the newest, 19 / 100 = 0.19.
    /// </summary>
    [Fact]
    public void The_queue_keeps_the_last_FramesCount_samples_and_the_wand_follows_the_finger()
    {
        using var w = Offline().Start();
        for (int i = 0; i < 20; i++) w.Player.AddPosition(new Vector2(0, i / 100f));
        Assert.Equal(15, w.Player._positions.Count);
        Assert.Equal(new Vector2(0, 0.05f), w.Player._positions.Peek());
        Assert.Equal(new Vector2(0, 0.19f), w.Wand.TargetAngle);
    }

    [Fact]
    public void A_release_while_the_card_shows_keeps_the_samples_for_the_next_release()
    {
        using var w = Offline().Start();
        GameController.State = GameState.MonsterCatchToMap;
        w.Swipe(new Vector2(0, -1), new Vector2(0, -0.5f));
        // The release was not handled in this state: both samples are still queued and the wand
        // stays at the last one instead of going to idle.
        Assert.Equal(2, w.Player._positions.Count);
        Assert.Equal(new Vector2(0, -0.5f), w.Wand.TargetAngle);
        Assert.Empty(w.Missiles);

        GameController.State = GameState.Map;
        w.Host.Step();
        // One sample alone would be a tap and throw nothing; it becomes a swipe only because the
        // two kept samples come before it.
        w.Swipe(new Vector2(0, 0));
        var missile = Assert.Single(w.Missiles);
        // d = (0, 0) − (0, −1): a swipe of one unit up, 10 units ahead.
        Assert.True(Vector3.Distance(new Vector3(0, -1, 10), missile.Target) < 1e-4f, $"landed at {missile.Target}");
    }

    /// <summary>
    /// The limit is 5 misses: with 4 the throw still follows the swipe, from 5 on it goes to the
    /// character. An aimed throw sets the count back to 0 at once, while a free one leaves it as it
    /// was.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(9, true)]
    public void During_a_catch_throws_are_free_until_MissLimit_misses_then_aimed(int misses, bool aimed)
    {
        using var w = Offline(1).Start();
        w.StandAt(1);
        var monster = w.Spawn(1);
        w.Strike(monster);
        Assert.Equal(GameState.MonsterCatch, GameController.State);
        w.Host.Step();
        Assert.Same(monster.Transform, w.Player.Target);
        // Start from a known zero, so that the loop alone decides the count.
        w.Player.ResetMisses();
        for (int i = 0; i < misses; i++) w.Player.Miss();

        w.SwipeUp();
        var missile = Assert.Single(w.Missiles);
        if (aimed) Assert.Equal(monster.Transform.Position, missile.Target);
        else Assert.Equal(w.Player.FreeThrowPoint(new Vector2(0, 1)), missile.Target);
        Assert.Equal(aimed ? 0 : misses, w.Player.Misses);
    }

    /// <summary>
    /// No character has been spawned for the two throws, so both land on nothing. This shows that
    /// misses are counted on the map as well as during a catch.
    /// </summary>
    [Fact]
    public void A_missile_that_lands_on_nothing_counts_a_miss_and_the_count_carries_into_the_catch()
    {
        using var w = Offline(1).Start();
        w.SwipeUp();
        w.SwipeUp();
        w.LetMissilesLand();
        Assert.Equal(2, w.Player.Misses);

        w.StandAt(1);
        var monster = w.Spawn(1, new Vector3(0, 0, 30)); // out of reach: no aimed throw on the map
        w.Strike(monster);
        Assert.Equal(0, w.Player.Misses); // the contact with the character resets it
    }

    [Fact]
    public void The_controller_follows_the_AR_camera_on_the_map_and_parks_at_the_origin_otherwise()
    {
        using var w = Offline().Start();
        var pose = new ArPose(new Vector3(4, 1.5f, -7), Euler.FromDegrees(-10, 120, 0));
        w.Ar.CameraPose = pose;
        w.Host.Step();
        Assert.Equal(pose.Position, w.Player.Transform.Position);
        Assert.True(Quaternion.Dot(pose.Rotation, w.Player.Transform.Rotation) > 0.99999f);

        // The camera keeps its pose from here on. The controller must leave it for the origin,
        // then pick it up again one frame after the state is back to Map.
        GameController.State = GameState.MonsterCatch;
        w.Host.Step();
        Assert.Equal(Vector3.Zero, w.Player.Transform.Position);
        Assert.Equal(Quaternion.Identity, w.Player.Transform.Rotation);
        GameController.State = GameState.Map;
        w.Host.Step();
        Assert.Equal(pose.Position, w.Player.Transform.Position);
    }

    [Fact]
    public void The_view_camera_takes_the_AR_camera_field_of_view()
    {
        using var w = Offline().Start();
        // Changed after the start, so a value copied once at start-up would fail here.
        w.Ar.VerticalFieldOfView = 41f;
        w.Host.Step(2);
        Assert.Equal(41f, w.Player.SceneObject.Find("View")!.GetComponent<Camera>()!.FieldOfView);
    }

    [Theory]
    [InlineData(GameState.MonsterCatchToMap, true)]
    [InlineData(GameState.MonsterCatch, false)]
    [InlineData(GameState.Map, false)]
    public void The_animator_hears_Win_while_the_catch_ends(GameState state, bool win)
    {
        using var w = Offline().Start();
        // Preset to the opposite, so the check passes only if assigning the state writes the flag.
        // No frame is stepped in between, and the Map case shows that assigning the state already
        // held still reaches the animator.
        w.Animator.SetBool("Win", !win);
        GameController.State = state;
        Assert.Equal(win, w.Animator.GetBool("Win"));
    }

    /// <summary>
    /// The hint depends on the count being exactly six, not at least six, and not on the catalogue,
    /// which has eight entries here. The tutorial scene does not show it even with six.
    /// </summary>
    [Theory]
    [InlineData("Game", 5, false)]
    [InlineData("Game", 6, true)]
    [InlineData("Game", 7, false)]
    [InlineData("TutorialGame", 6, false)]
    public void At_start_the_wizard_hint_shows_with_exactly_six_freed_in_the_game(string scene, int freed, bool shown)
    {
        using var w = Offline(1, 2, 3, 4, 5, 6, 7, 8);
        Server.AcquiredCharacters.AddRange(Enumerable.Range(1, freed));
        w.Start(scene);
        Assert.Equal(shown, w.Player.WizardText!.ActiveSelf);
        Assert.False(w.Player.WinScreen!.ActiveSelf);
        Assert.Equal(w.Player.IdlePosition, w.Wand.TargetAngle);
        Assert.Same(w.Wand, w.Player._wand);
    }

    /// <summary>
    /// The freed list is compared regardless of order, and an empty catalogue counts as complete.
    /// The tutorial scene keeps the win screen hidden even then.
    /// </summary>
    [Theory]
    [InlineData("Game", new int[0], new int[0], true)]
    [InlineData("Game", new[] { 1, 2 }, new[] { 2, 1 }, true)]
    [InlineData("Game", new[] { 1, 2 }, new[] { 1 }, false)]
    [InlineData("TutorialGame", new int[0], new int[0], false)]
    public void At_start_the_win_screen_shows_in_the_game_once_every_catalogue_character_is_free(string scene, int[] catalogue, int[] freed, bool shown)
    {
        using var w = Offline(catalogue);
        Server.AcquiredCharacters.AddRange(freed);
        w.Start(scene, targets: Array.Empty<int>());
        Assert.Equal(shown, w.Player.WinScreen!.ActiveSelf);
    }

    [Fact]
    public void Outside_the_game_the_finger_tip_shows_while_a_throw_on_the_map_would_be_aimed()
    {
        using var w = Offline().Start("TutorialGame", targets: new[] { -1 });
        var tip = w.Player.FingerTip!;
        Assert.False(tip.ActiveSelf);
        var monster = w.Spawn(-1);
        w.Host.Step();
        Assert.True(tip.ActiveSelf);
        w.Strike(monster);
        // No step comes between the hit and this check: entering the catch hides the tip directly.
        Assert.False(tip.ActiveSelf);
    }

    [Fact]
    public void In_the_game_the_finger_tip_is_left_alone()
    {
        using var w = Offline(1).Start();
        w.Spawn(1);
        w.Host.Step();
        // Makes sure the condition that would show the tip in the tutorial is met here, so its
        // staying hidden is down to the scene.
        Assert.NotNull(w.Player.Target);
        Assert.False(w.Player.FingerTip!.ActiveSelf);
    }

    /// <summary>
    /// With a yaw of 90° the controller's forward axis points along +x, so a move of (0, 1) must
    /// change world x. One call covers 5 units per second for a frame of 1/60 s, about 0.083.
    /// </summary>
    [Fact]
    public void Move_translates_along_the_controller_own_axes()
    {
        using var w = Offline().Start();
        w.Player.ArAttachPoint = null; // nothing moves it back
        w.Player.Transform.Rotation = Euler.FromDegrees(0, 90, 0);
        var before = w.Player.Transform.Position;
        w.Player.Move(new Vector2(0, 1));
        var moved = w.Player.Transform.Position - before;
        Assert.True(Vector3.Distance(new Vector3(5f / 60f, 0, 0), moved) < 1e-4f, $"moved {moved}");
    }

    [Fact]
    public void Win_goes_to_the_controller_animator_also_while_a_character_with_its_own_animator_is_held()
    {
        using var w = Offline(1).Start();
        w.StandAt(1);
        var monster = w.Spawn(1);
        // This controller knows only Idle, so writing Win to it would log the message that the
        // last assertion rules out.
        var other = new AnimatorController().AddParameter("Idle", AnimatorParameterType.Int);
        other.AddState("Idle");
        monster.SceneObject.Find("Body")!.AddComponent<Animator>().Controller = other;
        // The controller's animator on a child after the attach point, as a scene may arrange it.
        w.Animator.Destroy();
        var celebration = new SceneObject("Celebration", w.Player.SceneObject).AddComponent<Animator>();
        celebration.Controller = w.Animator.Controller;
        // The hit brings the character, with its own animator, under the player, where a search
        // through the children could come upon it before the celebration animator.
        w.Strike(monster);
        Assert.Same(w.Player.MonsterAttachPoint, monster.Transform.Parent);
        GameController.State = GameState.MonsterCatchToMap;
        Assert.True(celebration.GetBool("Win"));
        Assert.DoesNotContain(w.Host.Log.Lines, l => l.Message.Contains("'Win' does not exist"));
    }
}
