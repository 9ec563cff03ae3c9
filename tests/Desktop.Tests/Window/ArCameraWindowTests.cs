using Uwolnij.Desktop.Ar;
using Uwolnij.Desktop.Window;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// The simulated AR camera in a real window (<c>--scene ArPreview</c>): the player put in front of
/// Syrenka's poster by the panel's button sees it in the feed, framed in magenta by the game camera
/// at the tracked pose; the lens cover darkens the feed; tilting up with R moves both down together.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ArCameraWindowTests(XDisplay display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("uwolnij-ar-").FullName;
    readonly ViewportLayout _layout = new(1280, 960);

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("UWOLNIJ_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var png in Directory.GetFiles(_dir, "*.png")) File.Copy(png, Path.Combine(keep, "ar-" + Path.GetFileName(png)), overwrite: true);
        }
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    string Shot(string name) => Path.Combine(_dir, name + ".png");

    [Fact]
    public void Standing_in_front_of_a_poster_shows_it_in_the_feed_under_the_tracked_frame()
    {
        var script = Path.Combine(_dir, "input.txt");
        File.WriteAllText(script, $"""
            5 panel 1 Syrenka
            30 screenshot {Shot("front")}
            31 panel {ArCameraPanelSection.CoverLabel}
            40 screenshot {Shot("covered")}
            41 panel {ArCameraPanelSection.UncoverLabel}
            42 hold R 20
            80 screenshot {Shot("tilted")}
            81 quit
            """);
        var run = DesktopProgram.Run(["--scene", ArPreviewScene.Name, "--size", "1280x960", "--script", script,
            "--data-dir", Path.Combine(_dir, "data"), "--frames", "200"], display.Name, _dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("script:", run.Stderr);

        var front = PngImage.Load(Shot("front"));
        var box = Frame(front);
        Assert.True(box is not null, "no tracked frame on screen");
        var (x0, y0, x1, y1) = box!.Value;
        var v = _layout.Viewport;
        // 0.85 m seen from 3 m with a 60° vertical view; the frame's bars stand a little outside the picture.
        float expectedHeight = 0.85f / (2f * 3f * MathF.Tan(MathF.PI / 6f)) * v.Height;
        Assert.InRange(y1 - y0, expectedHeight * 0.9f, expectedHeight * 1.2f);
        Assert.InRange((x1 - x0) / (float)(y1 - y0), 0.6f, 0.8f);
        Assert.InRange((x0 + x1) / 2f, v.X + v.Width * 0.4f, v.X + v.Width * 0.6f);
        Assert.InRange((y0 + y1) / 2f, v.Y + v.Height * 0.4f, v.Y + v.Height * 0.6f);
        // Inside the frame the feed shows Syrenka's picture (its deep sea blue), outside it does not.
        Assert.True(SeaBlue(front, x0, y0, x1, y1) > 0.15, $"poster blue inside the frame: {SeaBlue(front, x0, y0, x1, y1):P0}");
        Assert.True(SeaBlue(front, (int)v.X, (int)v.Y, (int)v.Right, y0 - 10) < 0.02, "poster blue above the frame");

        var covered = PngImage.Load(Shot("covered"));
        int dark = 0, n = 0;
        for (int y = (int)(v.Y + v.Height * 0.2f); y < v.Bottom - 4; y += 3)
            for (int x = (int)v.X + 2; x < v.Right - 2; x += 3, n++)
            {
                var p = covered[x, y];
                if (p.R < 40 && p.G < 40 && p.B < 40) dark++;
            }
        Assert.True(dark > n * 0.97, $"covered lens: {dark} of {n} dark");
        Assert.Null(Frame(covered));

        // 15° up: the poster and its frame sink by tan 15° / tan 30° of half the view.
        var tilted = Frame(PngImage.Load(Shot("tilted")));
        Assert.True(tilted is not null, "the poster was lost when tilting");
        float shift = (tilted!.Value.Y0 + tilted.Value.Y1 - y0 - y1) / 2f;
        float expectedShift = MathF.Tan(MathF.PI / 12f) / MathF.Tan(MathF.PI / 6f) * v.Height / 2f;
        Assert.InRange(shift, expectedShift * 0.85f, expectedShift * 1.15f);
    }

    /// <summary>The box around the magenta pixels in the viewport, or null when there are hardly any.</summary>
    (int X0, int Y0, int X1, int Y1)? Frame(PngImage img)
    {
        var v = _layout.Viewport;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1, count = 0;
        for (int y = (int)v.Y; y < v.Bottom; y++)
            for (int x = (int)v.X; x < v.Right; x++)
            {
                var p = img[x, y];
                if (p.R < 200 || p.B < 200 || p.G > 80) continue;
                count++;
                x0 = Math.Min(x0, x);
                y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x);
                y1 = Math.Max(y1, y);
            }
        return count < 100 ? null : (x0, y0, x1, y1);
    }

    /// <summary>Share of the pixels in the box in the deep blues of Syrenka's picture (not the sky's).</summary>
    static double SeaBlue(PngImage img, int x0, int y0, int x1, int y1)
    {
        int hit = 0, n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(img.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(img.Width, x1); x++, n++)
            {
                var p = img[x, y];
                if (p.R < 60 && p.B > 110 && p.G < 140 && p.B > p.G + 25) hit++;
            }
        return n == 0 ? 0 : hit / (double)n;
    }
}
