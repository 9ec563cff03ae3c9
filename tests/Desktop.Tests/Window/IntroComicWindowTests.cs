using Uwolnij.Desktop.Window;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// The intro comic in the real window: its background, the frame's light border and the picture
/// inside it are all there, each where it belongs, although what the picture covers is not drawn.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class IntroComicWindowTests(XDisplay display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("uwolnij-intro-").FullName;
    readonly ViewportLayout _layout = new(1280, 960);

    static readonly (int R, int G, int B) Ink = (0x0A, 0x0C, 0x14), Border = (0xF1, 0xF3, 0xF8);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_comic_shows_its_background_then_the_frame_border_then_the_picture()
    {
        var shot = Path.Combine(_dir, "intro.png");
        var script = Path.Combine(_dir, "input.txt");
        File.WriteAllText(script, $"""
            1 wait scene Intro max:2400
            300 screenshot {shot}
            301 quit
            """);
        var run = DesktopProgram.Run(["--size", "1280x960", "--script", script, "--data-dir", Path.Combine(_dir, "data"),
            "--fps", "0", "--msaa", "off", "--frames", "2000"], display.Name, _dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("script:", run.Stderr);

        var png = PngImage.Load(shot);
        var v = _layout.Viewport;
        // The frame sits in the upper half of the viewport, centred across it.
        int midX = (int)(v.X + v.Width / 2), rowY = (int)(v.Y + v.Height * 0.3f);
        CheckSide(png, (int)v.X + 2, rowY, 1, 0, "left");
        CheckSide(png, (int)(v.X + v.Width) - 3, rowY, -1, 0, "right");
        CheckSide(png, midX, (int)v.Y + 2, 0, 1, "top");
    }

    /// <summary>From (x, y) in the background, stepping by (dx, dy): background, then a border 2 to 12 pixels wide, then picture.</summary>
    static void CheckSide(PngImage png, int x, int y, int dx, int dy, string side)
    {
        Assert.True(Near(png[x, y], Ink), $"{side}: no background at {x},{y}: {png[x, y]}");
        int steps = 0;
        while (Near(png[x, y], Ink) && steps++ < 400) { x += dx; y += dy; }
        int width = 0;
        while (Near(png[x, y], Border) && width < 40) { x += dx; y += dy; width++; }
        Assert.True(width is >= 2 and <= 12, $"{side}: the frame's border is {width} pixels wide at {x},{y}");
        var inside = png[x + 3 * dx, y + 3 * dy];
        Assert.False(Near(inside, Ink) || Near(inside, Border), $"{side}: no picture inside the border at {x},{y}: {inside}");
    }

    static bool Near((byte R, byte G, byte B, byte A) p, (int R, int G, int B) c) =>
        Math.Abs(p.R - c.R) <= 3 && Math.Abs(p.G - c.G) <= 3 && Math.Abs(p.B - c.B) <= 3;
}
