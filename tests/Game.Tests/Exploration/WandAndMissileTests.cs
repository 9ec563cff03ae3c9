/*
 * Runs the wand, missiles and touch controls in a simulated catch world and checks them after a
 * set number of stepped frames. Tests that need a world get one from Offline, start it, change
 * aim, pointer or missile state, and step the host before reading positions, miss counts or scene
 * objects. Missiles come from Launch, which skips the wand's throw, or from Shoot, Strike or a
 * drag. The frame counts rest on 60 steps a second, so a two-second flight is 120 steps. Control
 * widgets are added in the scene callback given to Start.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.ExplorationMode;
using Uwolnij.Game.Tests.Encounter;
using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.Exploration;

/// <summary>The wand's aim, the missiles' flight and endings, the swipe cover and the joystick.</summary>
[Collection(GameCollection.Name)]
public sealed class WandAndMissileTests
{
    /// <summary>
    /// Returns the world before it is started, so a caller can still pass extra scene content to
    /// Start. With no ids the params array is empty and so is the catalogue.
    /// </summary>
    static CatchWorld Offline(params int[] catalogue) => new CatchWorld(DeadAddress.Get()).Catalogue(catalogue);

    /// <summary>
    /// Mirrors how the wand turns its normalised aim into degrees. Height is subtracted, so a
    /// higher aim gives a smaller pitch: with the height of 20 that the throw test implies, raising
    /// the aim by 1 lowers the pitch by 20 degrees.
    /// </summary>
    static float PitchOf(Wand wand) => wand.AngleLimit.Y - wand.AngleLimit.Height * wand.CurrentAngle.Y;

    /// <summary>
    /// The rows cover both axes out of range, both inside, and one axis out while the other sits
    /// exactly on the limit. Each axis is clamped on its own, so (-1.5, 1) becomes (-1, 1) and the
    /// direction of the vector is not kept.
    /// </summary>
    [Theory]
    [InlineData(3f, -7f, 1f, -1f)]
    [InlineData(0.5f, -0.25f, 0.5f, -0.25f)]
    [InlineData(-1.5f, 1f, -1f, 1f)]
    public void TargetAngle_is_clamped_to_the_unit_square(float x, float y, float ex, float ey)
    {
        var wand = new Wand { TargetAngle = new Vector2(x, y) };
        Assert.Equal(new Vector2(ex, ey), wand.TargetAngle);
    }

    [Fact]
    public void A_throw_flicks_the_wand_up_and_it_eases_back_at_a_quarter_speed_toward_the_rest_aim()
    {
        using var w = Offline().Start();
        var wand = w.Wand;
        // Starting exactly at the rest aim leaves the throw as the only displacement, so the later
        // decay can be written as a plain power.
        wand._currentAngle = w.Player.IdlePosition;
        w.Host.Step();
        // The pitch is read before the throw because Shoot changes the aim at once, without
        // waiting for a step.
        float rest = PitchOf(wand);

        wand.Shoot(new Vector3(0, 0, 10));
        Assert.Equal(rest - 20f, PitchOf(wand), 3);
        w.Host.Step();
        // The remaining aim difference (1 in y) shrinks by 3.75 % per frame.
        Assert.Equal(w.Player.IdlePosition.Y + 0.9625f, wand.CurrentAngle.Y, 4);
        w.Host.Step(9);
        // The usual closing rate is 15 % a frame and a quarter of it is 3.75 %, which leaves
        // 0.9625 of the gap each frame. After ten frames in all, 0.9625^10, about 0.682, of the
        // flick remains.
        Assert.Equal(w.Player.IdlePosition.Y + MathF.Pow(0.9625f, 10), wand.CurrentAngle.Y, 4);
        // Rebuilds the rotation from the aim, pitch from Y and yaw from X, to show that the
        // transform follows CurrentAngle and not just the stored number.
        var expected = Euler.FromDegrees(PitchOf(wand), wand.AngleLimit.X + wand.AngleLimit.Width * wand.CurrentAngle.X, 0);
        // The dot product of two unit quaternions is 1 when they are the same rotation, so this
        // compares the whole orientation with a small tolerance.
        Assert.True(Quaternion.Dot(expected, wand.Transform.LocalRotation) > 0.99999f);
    }

    [Fact]
    public void Away_from_the_rest_aim_the_wand_closes_15_percent_per_frame()
    {
        using var w = Offline().Start();
        var wand = w.Wand;
        wand._currentAngle = Vector2.Zero;
        wand.TargetAngle = new Vector2(1, 1);
        w.Host.Step();
        Assert.Equal(0.15f, wand.CurrentAngle.X, 5);
        w.Host.Step();
        // Each frame keeps 85 % of the remaining gap, so after two frames the aim is at 1 - 0.7225
        // = 0.2775. X was checked after one frame and Y after two, which covers both axes.
        Assert.Equal(1f - 0.85f * 0.85f, wand.CurrentAngle.Y, 5);
    }

    /// <summary>A missile of the world's wand, launched at <paramref name="from"/> toward <paramref name="to"/>, high above every character.</summary>
    static Missile Launch(CatchWorld w, Vector3 from, Vector3 to)
    {
        // Wand and Target are assigned right after creation and before any step, so the missile's
        // first frame already has both. The height of 50 used by callers keeps the flight clear of
        // characters, which would otherwise end it early.
        var missile = w.Runtime.Instantiate(w.MissileTemplate, from, Quaternion.Identity).GetComponent<Missile>()!;
        missile.Wand = w.Wand;
        missile.Target = to;
        return missile;
    }

    [Fact]
    public void A_missile_ten_units_from_its_target_flies_two_seconds_and_peaks_one_unit_up_halfway()
    {
        using var w = Offline().Start();
        var missile = Launch(w, new Vector3(0, 50, 0), new Vector3(0, 50, 10));
        // Sixty steps are one second, half of the two-second flight, so the missile should be at
        // the top of its arc with half the distance covered: Y is 50 + 1 and Z is 10 / 2.
        w.Host.Step(60);
        Assert.Equal(2f, missile.Speed, 5);
        Assert.Equal(1f, missile.Height, 5);
        Assert.Equal(new Vector3(0, 50, 0), missile.StartPos);
        var mid = missile.Transform.Position;
        Assert.Equal(51f, mid.Y, 3);
        Assert.Equal(5f, mid.Z, 2);

        // Sixty frames have already been stepped since the launch, so they are taken off the clock
        // to get the launch frame.
        long launched = w.Host.Clock.Frame - 60;
        w.Host.StepUntil(() => !missile.SceneObject.Exists, 200);
        // Two seconds are 120 frames. The range leaves up to two more for the frames on which the
        // flight starts and the object is removed.
        Assert.InRange(w.Host.Clock.Frame - launched, 120, 122);
        // Nothing was touched on the way, so reaching the target point by itself counts as a miss
        // and still leaves an explosion.
        Assert.Equal(1, w.Player.Misses);
        Assert.Single(w.Runtime.AllObjects(), o => o.Name == "Explosion");
    }

    [Fact]
    public void A_missile_launched_at_its_own_target_flies_one_second_straight_and_misses()
    {
        using var w = Offline().Start();
        var at = new Vector3(0, 50, 0);
        var missile = Launch(w, at, at);
        // Thirty frames are half of the one-second flight, where an arc would be highest. Exact
        // equality with the start therefore shows that a zero distance gives no height and still
        // yields a usable position.
        w.Host.Step(30);
        Assert.Equal(at, missile.Transform.Position);
        w.Host.StepUntil(() => !missile.SceneObject.Exists, 100);
        Assert.Equal(1, w.Player.Misses);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_contact_with_anything_but_a_character_is_a_miss_and_with_a_character_it_resets_the_count(bool character)
    {
        using var w = Offline(1).Start();
        w.StandAt(1);
        // Two misses beforehand make the outcomes distinct: the wall must bring the count to 3,
        // while a character must bring it back to 0. Starting from zero, a reset could not be told
        // from no change.
        w.Player.Miss();
        w.Player.Miss();
        if (character) w.Strike(w.Spawn(1));
        else
        {
            var wall = w.Runtime.CreateObject("Wall");
            // The wall stands at Z 2 on the straight way from Z 0 to Z 10, at the missile's own
            // height, so the contact comes early in the flight.
            wall.Transform.Position = new Vector3(0, 50, 2);
            wall.AddComponent<BoxCollider>();
            Launch(w, new Vector3(0, 50, 0), new Vector3(0, 50, 10));
            w.Host.StepUntil(() => !w.Missiles.Any(), 120);
        }
        Assert.Equal(character ? 0 : 3, w.Player.Misses);
        Assert.Single(w.Runtime.AllObjects(), o => o.Name == "Explosion");
    }

    [Fact]
    public void A_missile_ended_twice_explodes_and_sounds_once()
    {
        using var w = Offline().Start();
        w.Wand.SceneObject.GetComponent<AudioSource>();
        var missile = Launch(w, new Vector3(0, 50, 0), new Vector3(0, 50, 10));
        missile.Clip = AudioClip.FromGenerator("boom", 0.1f, 8000, _ => 0.5f);
        w.Host.Step();
        // The count is taken before the endings, so only the sound they add is measured.
        int sounds = w.Wand.Source!.PlayCount;
        // Both calls fall within one frame, before the step after which the object is gone. Ended
        // has to stop the second call, or there would be two explosions and two sounds.
        missile.DestinationAchieved();
        missile.DestinationAchieved();
        Assert.True(missile.Ended);
        w.Host.Step();
        Assert.False(missile.SceneObject.Exists);
        Assert.Single(w.Runtime.AllObjects(), o => o.Name == "Explosion");
        Assert.Equal(sounds + 1, w.Wand.Source.PlayCount);
    }

    [Fact]
    public void A_throw_plays_the_shot_and_launches_from_the_emit_point()
    {
        using var w = Offline().Start();
        w.Wand.ShotClip = AudioClip.FromGenerator("shot", 0.1f, 8000, _ => 0.5f);
        w.Host.Step();
        w.Wand.Shoot(new Vector3(0, 0, 10));
        var missile = Assert.Single(w.Missiles);
        Assert.Same(w.Wand, missile.Wand);
        // Compared without a step after Shoot, because a step would already move the missile away
        // from the emit point.
        Assert.Equal(w.Wand.EmitPoint!.Position, missile.Transform.Position);
        Assert.Equal(1, w.Wand.Source!.PlayCount);
    }

    [Fact]
    public void The_explosion_destroys_itself_after_its_time()
    {
        using var w = Offline().Start();
        // Start and target coincide, so the missile ends after about one second, well inside the
        // 100 frames waited for below.
        Launch(w, new Vector3(0, 50, 0), new Vector3(0, 50, 0));
        w.Host.StepUntil(() => w.Runtime.AllObjects().Any(o => o.Name == "Explosion"), 100);
        w.Host.StepSeconds(0.55f);
        Assert.DoesNotContain(w.Runtime.AllObjects(), o => o.Name == "Explosion");
    }

    /// <summary>
    /// The expected values fit a 1080 by 1920 screen with its centre at (0, 0) and its edges at -1
    /// and 1. For the last row, 2 * 0 / 1080 - 1 = -1 and 2 * 480 / 1920 - 1 = -0.5.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f, 1f, 1f)]
    [InlineData(540f, 960f, 0f, 0f)]
    [InlineData(0f, 480f, -1f, -0.5f)]
    public void The_cover_samples_the_held_finger_in_normalised_screen_units(float x, float y, float nx, float ny)
    {
        WandControlCover cover = null!;
        using var w = Offline().Start(extra: scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Controls", 50);
            var image = UiFactory.CreateImage(canvas, "WandControlCover", Color.Clear);
            cover = image.SceneObject.AddComponent<WandControlCover>();
        });
        w.Runtime.Input.MovePointer(new Vector2(x, y));
        w.Runtime.Input.PressPointer();
        w.Host.Step(3);
        Assert.True(cover.Holded);
        // Needed before the check below, since Assert.All passes on an empty collection.
        Assert.NotEmpty(w.Player._positions);
        Assert.All(w.Player._positions, p => Assert.True(Vector2.Distance(new Vector2(nx, ny), p) < 1e-5f, $"sampled {p}"));

        w.Runtime.Input.ReleasePointer();
        // The release is seen on the next step, which also empties the samples so that they cannot
        // leak into a later swipe.
        w.Host.Step();
        Assert.False(cover.Holded);
        Assert.Empty(w.Player._positions);
        Assert.Empty(w.Missiles); // the finger did not move: no swipe
    }

    [Fact]
    public void A_drag_on_the_cover_throws_on_release()
    {
        using var w = Offline().Start(extra: scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Controls", 50);
            UiFactory.CreateImage(canvas, "WandControlCover", Color.Clear).SceneObject.AddComponent<WandControlCover>();
        });
        // Unlike the held finger above, the pointer travels 1400 pixels with X unchanged, so the
        // samples form a swipe and the release produces a missile.
        w.Host.Drag(540, 1700, 540, 300, steps: 12);
        var missile = Assert.Single(w.Missiles);
        Assert.True(missile.Target.Z > 5f, $"landed at {missile.Target}");
    }

    [Fact]
    public void The_joystick_reports_its_deflection_from_the_screen_corner_and_recentres_on_release()
    {
        MoveJoy joy = null!;
        UiRect hat = null!;
        var moves = new List<Vector2>();
        using var w = Offline().Start(extra: scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Controls", 50);
            var pad = UiFactory.CreateImage(canvas, "MoveJoy", Color.Clear);
            hat = UiFactory.CreateRect(pad, "Hat");
            joy = pad.SceneObject.AddComponent<MoveJoy>();
            joy.OnMove += moves.Add;
        });
        w.Runtime.Input.MovePointer(new Vector2(64, 200));
        w.Runtime.Input.PressPointer();
        w.Host.Step();
        Assert.Equal(new Vector2(0, 1), moves.Last());
        // Deflection d places the hat at (d + 1) / 2 on each axis: (0, 1) gives (0.5, 1). Pivot
        // and both anchors move together, which keeps the hat inside the pad at full deflection.
        Assert.Equal(new Vector2(0.5f, 1f), hat.Pivot);
        Assert.Equal(new Vector2(0.5f, 1f), hat.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 1f), hat.AnchorMax);

        w.Runtime.Input.ReleasePointer();
        w.Host.Step();
        // Counted after the release step, so a final event on release is allowed but an idle stick
        // must stay silent.
        int count = moves.Count;
        w.Host.Step(3);
        Assert.Equal(count, moves.Count);
        Assert.Equal(new Vector2(0.5f, 0.5f), hat.Pivot);
        Assert.Equal(new Vector2(0.5f, 0.5f), hat.AnchorMax);
    }
}
