using Uwolnij.Desktop.Ar;
using Uwolnij.Desktop.Panel;
using Uwolnij.Desktop.Window;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// The device panel in the real window, which keeps its picture between frames and draws again
/// only what changed: a pressed outline button lights up and the one before goes dark, and a
/// panel in which nothing changed stays as it was.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class PanelWindowTests(XDisplay display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("uwolnij-panel-").FullName;
    readonly ViewportLayout _layout = new(1280, 960);

    string Shot(string name) => Path.Combine(_dir, name + ".png");

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("UWOLNIJ_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var png in Directory.GetFiles(_dir, "*.png")) File.Copy(png, Path.Combine(keep, "panel-" + Path.GetFileName(png)), overwrite: true);
        }
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_pressed_button_lights_up_and_the_rest_of_the_panel_stays_as_it_was()
    {
        var script = Path.Combine(_dir, "input.txt");
        File.WriteAllText(script, $"""
            60 screenshot {Shot("first")}
            61 screenshot {Shot("still")}
            62 panel {PhoneOutlines.Label(PhoneOutline.Notch)}
            70 screenshot {Shot("notch")}
            71 panel {PhoneOutlines.Label(PhoneOutline.None)}
            80 screenshot {Shot("none")}
            81 quit
            """);
        var run = DesktopProgram.Run(["--scene", ArPreviewScene.Name, "--size", "1280x960", "--script", script,
            "--data-dir", Path.Combine(_dir, "data"), "--frames", "200"], display.Name, _dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("script:", run.Stderr);

        var first = PngImage.Load(Shot("first"));
        var still = PngImage.Load(Shot("still"));
        var notch = PngImage.Load(Shot("notch"));
        var none = PngImage.Load(Shot("none"));
        var p = _layout.Panel;

        // The highlighted button (the panel's accent colour) is the first of the row, then the second, then the first again.
        var a = Lit(first, p);
        var b = Lit(notch, p);
        var c = Lit(none, p);
        Assert.True(a is not null && b is not null && c is not null, "no highlighted outline button in the panel");
        Assert.True(b!.Value.X > a!.Value.X + 40, $"the highlight did not move to the pressed button: {a} then {b}");
        Assert.InRange(Math.Abs(b.Value.Y - a.Value.Y), 0, 2);
        Assert.InRange(Math.Abs(c!.Value.X - a.Value.X), 0, 2);

        // Outside the frame rate's line, a panel in which nothing changed is drawn the same, pixel for pixel.
        int differing = 0;
        for (int y = (int)p.Y + 120; y < p.Bottom; y++)
            for (int x = (int)p.X; x < p.Right; x++)
                if (first[x, y] != still[x, y]) differing++;
        Assert.Equal(0, differing);
        // Pressing the first button again brings back the first picture of the row.
        for (int y = (int)a.Value.Y - 20; y < a.Value.Y + 20; y++)
            for (int x = (int)p.X; x < p.Right; x++)
                if (first[x, y] != none[x, y]) differing++;
        Assert.Equal(0, differing);
    }

    /// <summary>The middle of the pixels in the panel's accent colour, or null.</summary>
    static (float X, float Y)? Lit(PngImage img, WindowRect panel)
    {
        long sx = 0, sy = 0, n = 0;
        for (int y = (int)panel.Y; y < panel.Bottom; y++)
            for (int x = (int)panel.X; x < panel.Right; x++)
            {
                var px = img[x, y];
                if (px.R == PanelPainter.Accent.R && px.G == PanelPainter.Accent.G && px.B == PanelPainter.Accent.B) { sx += x; sy += y; n++; }
            }
        return n < 50 ? null : (sx / (float)n, sy / (float)n);
    }
}
