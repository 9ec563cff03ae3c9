/*
 * Runs the desktop program and judges it by its exit code, its error output and the screenshots it
 * writes. ShowcaseWindowTests gives it an X display and checks pixels, using ViewportLayout to
 * find where a point of the scene lands in the window. CommandLineTests passes no display, because
 * its runs must stop with exit code 2 before a window is needed. xUnit builds a new instance for
 * each test case, so each case works in its own temporary folder, removed by Dispose.
 */
using System.Numerics;
using Uwolnij.Desktop.Showcase;
using Uwolnij.Desktop.Window;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>The real program in a real window under X: the showcase drawn, a button pressed, screenshots read back.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ShowcaseWindowTests(XDisplay display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("uwolnij-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    DesktopProgram.Result RunShowcase(string script, params string[] more)
    {
        var scriptPath = Path.Combine(_dir, "input.txt");
        File.WriteAllText(scriptPath, script);
        // The limit of 300 frames ends the run even if the script never reaches its quit.
        var args = new List<string> { "--scene", ShowcaseScene.Name, "--size", "1280x960", "--script", scriptPath,
            "--data-dir", Path.Combine(_dir, "data"), "--frames", "300" };
        args.AddRange(more);
        return DesktopProgram.Run(args, display.Name, _dir);
    }

    /// <summary>
    /// Scene rectangles are in reference units while screenshots are in window pixels, so scene
    /// points go through the layout before they index a picture.
    /// </summary>
    static Vector2 WindowPoint(ViewportLayout layout, float refX, float refY) => layout.ReferenceToWindow(new Vector2(refX, refY));

    [Fact]
    public void Pressing_the_showcase_button_changes_its_counter_on_screen()
    {
        string before = Path.Combine(_dir, "before.png"), after = Path.Combine(_dir, "after.png");
        // The press falls between the two screenshots, and the second waits six frames so that the
        // new count has been drawn.
        var result = RunShowcase($"""
            # let the scene settle, then press the button
            5 screenshot {before}
            6 press {ShowcaseScene.ButtonLabel}
            12 screenshot {after}
            13 quit
            """);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(before) && File.Exists(after), "screenshots missing\n" + result);
        // A press that finds no button is reported on stderr, so the exit code alone would not
        // explain an unchanged counter.
        Assert.DoesNotContain("script: no button", result.Stderr);

        var a = PngImage.Load(before);
        var b = PngImage.Load(after);
        var layout = new ViewportLayout(1280, 960);
        foreach (var img in new[] { a, b })
        {
            Assert.Equal((1280, 960), (img.Width, img.Height));
            // Guards the comparisons below: two blank pictures would also have identical titles.
            Assert.True(DistinctColours(img) > 50, "the picture is (nearly) one flat colour");
        }

        // The button's colour where the layout puts it: left of its centred label.
        var (bx, by, bw, bh) = ShowcaseScene.ButtonRect;
        var expected = ShowcaseScene.ButtonColor;
        // Fractions of the button's width and height, close to its four edges, so that the samples
        // miss the label in the middle. Both pictures are sampled, so the button must also have
        // its normal colour again after the press.
        foreach (var (fx, fy) in new[] { (0.06f, 0.5f), (0.94f, 0.5f), (0.5f, 0.12f), (0.5f, 0.88f) })
        {
            var p = WindowPoint(layout, bx + bw * fx, by + bh * fy);
            foreach (var img in new[] { a, b })
            {
                var px = img[(int)p.X, (int)p.Y];
                Assert.True(Near(px.R, expected.R) && Near(px.G, expected.G) && Near(px.B, expected.B),
                    $"pixel at {p} is {px}, expected the button's {expected}\n{result}");
            }
        }

        // The counter's label region changed ("Naciśnięto: 0" → "Naciśnięto: 1"); the title did not.
        var (cx, cy, cw, ch) = ShowcaseScene.CounterRect;
        // Only one digit changes, so the threshold is low; 15 or fewer changed pixels count as no
        // change.
        Assert.True(ChangedPixels(a, b, WindowPoint(layout, cx, cy), WindowPoint(layout, cx + cw, cy + ch)) > 15,
            "the counter label looks the same before and after the press");
        // The title's region must match exactly, which shows that the press changed the counter
        // and did not simply redraw the scene differently.
        Assert.Equal(0, ChangedPixels(a, b, WindowPoint(layout, 60, 50), WindowPoint(layout, 700, 140)));
    }

    [Theory]
    [InlineData("on")]
    [InlineData("off")]
    public void Frames_and_screenshot_options_write_the_final_picture_and_exit(string msaa)
    {
        var shot = Path.Combine(_dir, "shot.png");
        var result = DesktopProgram.Run(["--scene", ShowcaseScene.Name, "--frames", "20", "--screenshot", shot,
            "--data-dir", Path.Combine(_dir, "data"), "--size", "900x700", "--msaa", msaa], display.Name, _dir);
        Assert.True(result.ExitCode == 0, result.ToString());
        var img = PngImage.Load(shot);
        Assert.Equal((900, 700), (img.Width, img.Height));
        // The viewport is drawn (not the window's background) and the panel beside it.
        var layout = new ViewportLayout(900, 700);
        var v = layout.Viewport;
        // Pixel (2, 2) stands for the window's background; the samples from the viewport and the
        // panel must both differ from it.
        Assert.NotEqual(img[2, 2], img[(int)v.Center.X, (int)v.Y + 5]);
        Assert.NotEqual(img[2, 2], img[(int)layout.Panel.X + 5, (int)layout.Panel.Height - 5]);
    }

    /// <summary>
    /// The expected channel runs from 0 to 1 and is scaled to 255, with 14 levels of leeway: 0.5
    /// becomes 127.5 and accepts 114 to 141.
    /// </summary>
    static bool Near(byte actual, float expected) => Math.Abs(actual - expected * 255f) <= 14;

    /// <summary>
    /// Samples every seventh pixel and packs red, green and blue into one int, leaving alpha out.
    /// As 7 divides neither 1280 nor 900, the sampled columns shift from row to row instead of
    /// forming fixed stripes.
    /// </summary>
    static int DistinctColours(PngImage img)
    {
        var set = new HashSet<int>();
        for (int i = 0; i < img.Rgba.Length; i += 4 * 7) set.Add(img.Rgba[i] | img.Rgba[i + 1] << 8 | img.Rgba[i + 2] << 16);
        return set.Count;
    }

    /// <summary>
    /// Uses the default tolerance of 0, so a change of one level in one channel counts.
    /// </summary>
    static int ChangedPixels(PngImage a, PngImage b, Vector2 from, Vector2 to) => PngImage.CountDifferent(a, b, from, to);
}

/// <summary>Command-line mistakes end the program before a window opens, with exit code 2.</summary>
public sealed class CommandLineTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("uwolnij-cli-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData("--frobnicate 1", "unknown option: --frobnicate")]
    [InlineData("--frames", "needs a value")]
    [InlineData("--frames zero", "--frames needs a positive whole number")]
    [InlineData("--size 10x10", "--size needs WIDTHxHEIGHT")]
    [InlineData("--fps -5", "--fps needs a whole number")]
    [InlineData("stray", "Unexpected argument 'stray'")]
    [InlineData("--msaa maybe", "--msaa needs on, off or auto")]
    [InlineData("--stats-from 0", "--stats-from needs a positive frame number")]
    [InlineData("--stats", "needs a value")]
    public void Bad_options_print_the_usage(string args, string message)
    {
        // The case is split at spaces, so no single argument can contain one; "--frames" and
        // "--stats" alone stand for an option whose value is missing.
        var r = DesktopProgram.Run(args.Split(' '), null, _dir);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(message, r.Stderr);
        Assert.Contains("usage: Uwolnij", r.Stderr);
    }

    [Fact]
    public void A_missing_font_is_a_clear_error()
    {
        var r = DesktopProgram.Run(["--font", Path.Combine(_dir, "none.ttf")], null, _dir);
        Assert.True(r.ExitCode == 2, r.ToString());
        // Only the end of the path is matched, because the temporary folder's name differs from
        // run to run.
        Assert.Contains("none.ttf' does not exist", r.Stderr);
    }

    [Fact]
    public void A_malformed_script_names_its_line()
    {
        var script = Path.Combine(_dir, "bad.txt");
        File.WriteAllText(script, "# ok\n5 tap 1 2\n6 wave hello\n");
        var r = DesktopProgram.Run(["--script", script], null, _dir);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("line 3", r.Stderr);
        Assert.Contains("unknown command 'wave'", r.Stderr);
    }

    [Fact]
    public void An_unknown_scene_lists_the_registered_ones()
    {
        var r = DesktopProgram.Run(["--scene", "Nowhere", "--data-dir", Path.Combine(_dir, "data")], null, _dir);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains("no scene is registered as 'Nowhere'", r.Stderr);
        // One scene known to be registered is enough to show that the error lists the valid names.
        Assert.Contains(ShowcaseScene.Name, r.Stderr);
    }
}
