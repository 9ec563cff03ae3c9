/*
 * Tests the parts of the interface that react to the screen, the game phase or the platform. The
 * notch, camera switch and platform tests build a bare scene on a HeadlessHost, while the menu
 * tests load the real "Main" scene through MenuWorld. Screen sizes are set before the scene
 * starts, and a stepped frame lets the layout follow. Phase changes take effect as soon as
 * GameController.State is assigned.
 */
using Uwolnij.Game.Tests.Support;
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Menu;
using Uwolnij.Game.Scenes;
using Uwolnij.TestKit;

namespace Uwolnij.Game.Tests.Menu;

[Collection(GameCollection.Name)]
public sealed class LayoutSwitchTests
{
    /// <summary>
    /// The constructor runs before each case. The tests on a bare host have no MenuWorld to reset
    /// the class-level state for them.
    /// </summary>
    public LayoutSwitchTests() => GameStatics.ResetAll();

    /// <summary>
    /// The expected height is the pixels above the safe area divided by height / 1920. For 2400
    /// high with the safe area ending at 2280, that is 120 / 1.25 = 96; for 1600 with the end at 40
    /// + 1480 = 1520, it is 80 / 0.8333 = 96.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0, 1920, 0f)]
    [InlineData(1080, 2400, 0, 2280, 96f)]
    [InlineData(1080, 2400, 100, 2200, 80f)]
    [InlineData(720, 1600, 40, 1480, 96f)]
    public void Notch_strip_is_the_part_above_the_safe_area_in_reference_units(int width, int height, float safeY, float safeHeight, float expected)
    {
        var host = new HeadlessHost();
        host.Runtime.Screen.Set(width, height, new Rect(0, safeY, width, safeHeight));
        UiRect strip = null!;
        host.Start(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene);
            strip = new SceneObject("Strip", canvas.SceneObject).AddComponent<UiRect>();
            strip.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            strip.Pivot = new Vector2(0.5f, 1);
            // The height of 500 and the offset below are wrong on purpose, so the checks show that
            // NotchResizer overwrites both but leaves the width value of -40 alone.
            strip.SizeDelta = new Vector2(-40, 500);
            strip.AnchoredPosition = new Vector2(12, -30);
            strip.SceneObject.AddComponent<NotchResizer>();
        });
        host.Step();

        Assert.Equal(expected, strip.SizeDelta.Y, 0.001f);
        Assert.Equal(-40, strip.SizeDelta.X);
        Assert.Equal(Vector2.Zero, strip.AnchoredPosition);
        Assert.Equal(expected, NotchResizer.NotchHeight(host.Runtime.Screen), 0.001f);
    }

    [Fact]
    public void Menu_content_starts_below_the_notch_and_follows_a_rotation_within_a_frame()
    {
        var w = new MenuWorld();
        w.Runtime.Screen.Set(1080, 2400, new Rect(0, 0, 1080, 2280));
        w.Start();
        var title = w.Runtime.Ui.FindLabel("Uwolnij")!.UiRect;
        var canvasTop = title.Canvas!.Size.Y;
        // The 120 px cut-out is 96 canvas units at this size; the other 90 is the title's own
        // distance from the top of the usable area.
        Assert.Equal(canvasTop - 96 - 90, title.RectInCanvas.YMax, 0.01f);

        // Without a rectangle the whole screen is usable, so only the 90 remains. The pixel size
        // is unchanged, which keeps the canvasTop read earlier valid.
        w.Runtime.Screen.Set(1080, 2400);
        w.Host.Step();
        Assert.Equal(canvasTop - 90, title.RectInCanvas.YMax, 0.01f);
    }

    [Theory]
    [InlineData(0f)]     // no notch
    [InlineData(96f)]    // a notch 5 % of the height
    [InlineData(207f)]   // a cut-out 100 px below the top of a 928 px viewport
    [InlineData(400f)]
    public void Menu_buttons_stay_between_the_header_and_the_reset_control_whatever_the_notch(float inset)
    {
        var w = new MenuWorld();
        // Every optional button shown: the tallest column the menu can have.
        GameController.TrainingEnabled = GameController.KonkursEnabled = GameController.OCoChodziEnabled = true;
        // The rectangle starts at 0, so the inset is taken off the top. At 1920 high one pixel
        // equals one canvas unit.
        w.Runtime.Screen.Set(1080, 1920, new Rect(0, 0, 1080, 1920 - inset));
        w.Start();
        w.Host.Step();

        var orb = w.Runtime.FindObject("Orb")!.GetComponent<UiRect>()!;
        var reset = w.Runtime.Ui.FindButtonByLabel("Resetuj dane")!.GetComponent<UiRect>()!;
        // The vertical extent comes from the lowest and highest corner of each button. The x range
        // of 0 to 1 is only filler, because heights alone are compared.
        var shown = w.Runtime.FindObject("Buttons")!.GetComponentsInChildren<Button>()
            .Select(b => b.GetComponent<UiRect>()!.ScreenCorners())
            .Select(c => new Rect(0, c.Min(p => p.Y), 1, c.Max(p => p.Y) - c.Min(p => p.Y))).ToList();
        // The count makes sure the loop below really checks the full column and does not pass on a
        // shorter one.
        Assert.Equal(6, shown.Count);
        foreach (var r in shown)
        {
            // Half a pixel of slack absorbs rounding in the layout.
            Assert.True(r.YMin >= reset.ScreenRect.YMax - 0.5f, $"a button reaches down into the reset control ({r.YMin} < {reset.ScreenRect.YMax})");
            Assert.True(r.YMax <= orb.ScreenRect.YMin + 0.5f, $"a button reaches up into the header ({r.YMax} > {orb.ScreenRect.YMin})");
        }
    }

    /// <summary>
    /// Map shows the image and MonsterCatch hides it, whatever came before; the two transition
    /// phases leave it as it was.
    /// </summary>
    [Theory]
    // shown before, new phase → shown after
    [InlineData(false, GameState.Map, true)]
    [InlineData(true, GameState.Map, true)]
    [InlineData(true, GameState.MonsterCatch, false)]
    [InlineData(false, GameState.MonsterCatch, false)]
    [InlineData(true, GameState.MapToMonsterCatch, true)]
    [InlineData(false, GameState.MapToMonsterCatch, false)]
    [InlineData(true, GameState.MonsterCatchToMap, true)]
    [InlineData(false, GameState.MonsterCatchToMap, false)]
    public void Camera_switch_follows_the_phase(bool before, GameState phase, bool after)
    {
        var host = new HeadlessHost();
        SceneObject world = null!;
        CameraSwitch sw = null!;
        host.Start(scene =>
        {
            world = scene.Create("WorldImage");
            world.SetActive(before);
            sw = scene.Create("Switch").AddComponent<CameraSwitch>();
            sw.WorldImage = world;
        });
        host.Step();

        GameController.State = phase;
        // No frame is stepped in between, so the switch has to act during the assignment itself.
        Assert.Equal(after, world.ActiveSelf);

        // Disabled, it misses changes, and enabling it does not catch up.
        sw.Enabled = false;
        GameController.State = after ? GameState.MonsterCatch : GameState.Map;
        Assert.Equal(after, world.ActiveSelf);
        sw.Enabled = true;
        Assert.Equal(after, world.ActiveSelf);
        // This assigns the value State already has, yet the image must now flip. The setter
        // therefore has to notify even when the phase does not change.
        GameController.State = after ? GameState.MonsterCatch : GameState.Map;
        Assert.Equal(!after, world.ActiveSelf);
    }

    /// <summary>
    /// The result equals the Android flag in all four rows; the iOS flag makes no difference.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void Enable_by_platform_reads_the_android_flag_once(bool android, bool ios, bool active)
    {
        var host = new HeadlessHost();
        SceneObject target = null!;
        EnableByPlatform flags = null!;
        host.Start(scene =>
        {
            target = scene.Create("Target");
            flags = target.AddComponent<EnableByPlatform>();
            flags.Android = android;
            flags.iOS = ios;
        });
        Assert.Equal(active, target.ActiveSelf);

        // In the rows that began with Android true, the flag is now false, yet the reactivated
        // object stays active through two frames: the flag is not read again.
        flags.Android = !android;
        target.SetActive(true);
        host.Step(2);
        Assert.True(target.ActiveSelf);
    }

    [Fact]
    public void Camera_hint_of_the_menu_is_shown_on_this_android_build()
    {
        var w = new MenuWorld().Start();
        // No permission was granted in this world, so starting the game stops at the camera
        // screen, where the hint is.
        w.Menu.StartGame();
        w.Host.Step();
        Assert.True(w.Runtime.Ui.FindLabel(MainScene.CameraAndroidHint)!.IsActiveAndEnabled);
    }
}
