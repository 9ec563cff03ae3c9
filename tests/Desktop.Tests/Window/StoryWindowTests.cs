/*
 * Drives the desktop program with generated input scripts and judges it by exit code, stderr, the
 * stored intro flag and screenshots. A script line starts with the frame on which its command
 * runs, so a test lays its whole run out as a timeline, hands it to Run, and afterwards reads what
 * the program left in the test's folder. The intro tests let the program pick its opening scene,
 * while the maze tests name theirs with --scene. xUnit builds a new instance for each test, so no
 * test sees another's data directory.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Uwolnij.Desktop.Services;
using Uwolnij.Desktop.Window;
using Uwolnij.Engine;
using Uwolnij.Game;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Scenes;
using Uwolnij.TestKit;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// The story in the real window with the embedded server: the intro played to the menu by taps,
/// the intro skipped into the look at the game and on to the menu (and the next start going
/// straight to the menu), and the maze walked to its finish by drags, where a drag through a wall
/// does not pass.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class StoryWindowTests(XDisplay display) : WindowTestFolder(display, "story", "story-"), IDisposable
{
    public void Dispose() => RemoveFolder();

    /// <summary>
    /// Runs in one test share the data directory, which lets a second start see what the first one
    /// stored. Options in more go last on the command line.
    /// </summary>
    DesktopProgram.Result Run(string name, string script, params string[] more)
    {
        var path = Path.Combine(Dir, name + ".txt");
        File.WriteAllText(path, script);
        return DesktopProgram.Run(["--size", "1280x960", "--script", path, "--data-dir", Data, "--frames", "3000", .. more], Display.Name, Dir);
    }

    /// <summary>
    /// Reads the flag straight from the SQLite store the program wrote, so call it after Run has
    /// returned. Null means the key was never stored, which differs from a stored 0.
    /// </summary>
    int? IntroPlayed()
    {
        using var store = SqliteKeyValueStore.OpenIn(Data);
        return store.HasKey(PersistedKeys.IntroPlayed) ? store.GetInt(PersistedKeys.IntroPlayed) : null;
    }

    [Fact]
    public void A_fresh_start_plays_the_intro_to_the_menu_with_taps()
    {
        // One tap plays the comic five times as fast; each pause takes the next tap to resume.
        var script = new StringBuilder($"""
            1 wait scene Intro max:2400
            40 screenshot {Shot("intro-a")}

            """);
        // Taps fall on frames 41, 49, ... 1097. Frame 201 is one of them (41 + 20 × 8), so the
        // second screenshot lands on 205, between two taps; a new start or step must still hit
        // 201, or intro-b is never taken.
        for (int f = 41; f <= 1100; f += 8)
        {
            script.AppendLine(CultureInfo.InvariantCulture, $"{f} tap 540 420");
            if (f == 201) script.AppendLine(CultureInfo.InvariantCulture, $"{f + 4} screenshot {Shot("intro-b")}");
        }
        script.AppendLine("1110 wait Graj max:600");
        script.AppendLine(CultureInfo.InvariantCulture, $"1140 screenshot {Shot("menu")}");
        script.AppendLine("1141 quit");
        var run = Run("intro", script.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("script:", run.Stderr);
        Assert.Equal(1, IntroPlayed());
        // The viewport holds 522 × 928 = 484,416 pixels, so 20,000 is about 4% of it.
        Assert.True(Changed(Shot("intro-a"), Shot("intro-b")) > 20000, "the comic did not move on to another panel");
        Assert.True(Changed(Shot("intro-b"), Shot("menu")) > 20000, "the menu did not follow the comic");
    }

    [Fact]
    public void Skipping_the_intro_shows_the_look_at_the_game_then_the_menu_and_the_next_start_opens_the_menu()
    {
        var first = Run("skip", $"""
            1 wait {IntroScene.SkipLabel} max:2400
            2 press {IntroScene.SkipLabel}
            3 wait {ExampleGameScene.MenuLabel} max:60
            30 screenshot {Shot("example")}
            31 press {ExampleGameScene.MenuLabel}
            32 wait Graj max:600
            33 quit
            """);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.DoesNotContain("script:", first.Stderr);
        Assert.Equal(1, IntroPlayed());

        // Same data directory as the first run, and no press of the skip label: the menu can be
        // reached here within the wait because the flag is already stored.
        var second = Run("again", $"""
            1 wait Graj max:1200
            30 screenshot {Shot("menu")}
            31 quit
            """);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.DoesNotContain("script:", second.Stderr);
        Assert.True(Changed(Shot("example"), Shot("menu")) > 20000, "the look at the game and the menu look alike");
    }

    /// <summary>
    /// Loads the picture again on every access, so tests keep it in a local.
    /// </summary>
    static Texture2D Map => AssetPictures.Load(new FolderAssets(), TutorialLabiryntScene.MapPath) ?? throw new InvalidOperationException("maze.png is not beside the tests");

    static Vector2 Texel(Texture2D map, (int X, int Y) t) => TutorialLabiryntScene.TexelCentre(map.Width, map.Height, t.X, t.Y);

    /// <summary>
    /// Script coordinates are whole numbers with a culture-independent format: (540.4, 419.6)
    /// becomes "540 420".
    /// </summary>
    static string P(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0} {v.Y:0}");

    [Fact]
    public void The_maze_is_walked_to_its_finish_by_dragging_along_the_way()
    {
        var map = Map;
        // The search runs over map texels with the scene's own wall test, start and finish, so the
        // route follows the picture if the maze is redrawn. A maze without a route gives no list
        // and fails the test.
        var way = GridRoute.Find(map.Width, map.Height, (x, y) => !TutorialLabirynth.IsWallTexel(map, x, y), TutorialLabiryntScene.Start(map), TutorialLabiryntScene.Finish(map))!;
        var corners = GridRoute.Corners(way).Select(c => Texel(map, c)).ToList();
        var script = new StringBuilder($"30 screenshot {Shot("maze")}\n");
        int frame = 31;
        for (int i = 1; i < corners.Count; i++)
        {
            // Keeps each drag step under 8 reference units: a leg of 100 units takes 12 + 1 = 13
            // steps. The next drag then starts 13 + 12 = 25 frames later, which leaves 12 frames
            // between the end of one drag and the start of the next.
            int steps = (int)(Vector2.Distance(corners[i - 1], corners[i]) / 8) + 1;
            script.AppendLine(CultureInfo.InvariantCulture, $"{frame} drag {P(corners[i - 1])} {P(corners[i])} {steps}");
            frame += steps + 12;
        }
        script.AppendLine(CultureInfo.InvariantCulture, $"{frame} wait Dalej max:120");
        script.AppendLine(CultureInfo.InvariantCulture, $"{frame + 20} screenshot {Shot("finish")}");
        script.AppendLine(CultureInfo.InvariantCulture, $"{frame + 21} quit");
        var run = Run("maze", script.ToString(), "--scene", TutorialLabiryntScene.Name);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("script:", run.Stderr);
        Assert.True(Changed(Shot("maze"), Shot("finish")) > 20000, "the finish screen did not show");
    }

    [Fact]
    public void A_drag_straight_through_a_wall_leaves_the_light_before_the_wall()
    {
        var map = Map;
        var (sx, sy) = TutorialLabiryntScene.Start(map);
        var start = Texel(map, (sx, sy));
        // Lies on the dragged line, halfway to its end four texels away, so a light that passed
        // the wall and stopped early can still be caught here.
        var beyond = Texel(map, (sx, sy - 2));
        var run = Run("wall", $"""
            30 drag {P(start)} {P(Texel(map, (sx, sy - 4)))} 30
            120 screenshot {Shot("wall")}
            121 wait Dalej max:30
            122 quit
            """, "--scene", TutorialLabiryntScene.Name);
        // The finish was not reached: the wait for its "Dalej" gives up, and the run fails.
        Assert.True(run.ExitCode == DesktopApp.ExitScriptWait, run.ToString());
        // A failed wait reports under "script:", which is why the other tests require that text to
        // be absent.
        Assert.Contains("script:", run.Stderr);

        var shot = PngImage.Load(Shot("wall"));
        Assert.True(LightPixels(shot, start) > 20, "the light is not in the start cell");
        Assert.Equal(0, LightPixels(shot, beyond));
    }

    /// <summary>Pixels of the light's colour in a 100 × 100 reference square around <paramref name="centre"/>.</summary>
    int LightPixels(PngImage shot, Vector2 centre)
    {
        var from = Layout.ReferenceToWindow(centre - new Vector2(50, 50));
        var to = Layout.ReferenceToWindow(centre + new Vector2(50, 50));
        int n = 0;
        // Min and Max on y keep the loop running upwards whichever way the window's y axis points.
        // At 1280x960 the square is about 48 window pixels wide.
        for (int y = (int)MathF.Min(from.Y, to.Y); y < MathF.Max(from.Y, to.Y); y++)
            for (int x = (int)from.X; x < to.X; x++)
            {
                var (r, g, b, _) = shot[x, y];
                // Each channel may be off by at most 19, which allows for blending at the edges:
                // red 124 to 162, green 197 to 235, blue 236 to 255.
                if (Math.Abs(r - 0x8F) < 20 && Math.Abs(g - 0xD8) < 20 && Math.Abs(b - 0xFF) < 20) n++;
            }
        return n;
    }

    /// <summary>
    /// Compares inside the viewport alone, so changes in the side panel do not count.
    /// </summary>
    int Changed(string a, string b) => PngImage.CountDifferent(PngImage.Load(a), PngImage.Load(b), ViewportFrom, ViewportTo, tolerance: 24);
}
