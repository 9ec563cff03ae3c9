using System.Numerics;
using Uwolnij.Desktop.Window;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// The park while the phone turns is drawn straight into the viewport; once the phone stops, it is
/// drawn into the camera's image and copied from there. Both ways give the same picture: the last
/// frame of a turn against the first frame after it (the same view), level and tilted up, in
/// "Game" at the centre of the park (paths, the plaza, the fountain, trees and lamps).
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class TurningFeedWindowTests(XDisplay display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("uwolnij-turning-").FullName;
    readonly ViewportLayout _layout = new(1280, 960);

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("UWOLNIJ_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var png in Directory.GetFiles(_dir, "*.png")) File.Copy(png, Path.Combine(keep, "turning-" + Path.GetFileName(png)), overwrite: true);
        }
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    string Shot(string name) => Path.Combine(_dir, name + ".png");

    [Fact]
    public void A_turning_phone_sees_the_same_park_as_a_still_one()
    {
        // E held for frames 60-79 after "Game" shows: frame 79 still turns, 80 and 81 show the same view kept.
        var script = Path.Combine(_dir, "input.txt");
        File.WriteAllText(script, DesktopProgram.ToGame("Środek", $"""
            60 hold E 20
            79 screenshot {Shot("turning")}
            81 screenshot {Shot("still")}
            90 hold R 16
            110 hold Q 30
            139 screenshot {Shot("turning-tilted")}
            141 screenshot {Shot("still-tilted")}
            142 quit
            """));
        var run = DesktopProgram.Run(["--size", "1280x960", "--msaa", "off", "--script", script,
            "--data-dir", Path.Combine(_dir, "data"), "--frames", "3000"], display.Name, _dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("script:", run.Stderr);

        var v = _layout.Viewport;
        var from = new Vector2(v.X, v.Y);
        var to = new Vector2(v.Right, v.Bottom);
        int pixels = (int)(v.Width * v.Height);
        foreach (var (moving, kept) in new[] { ("turning", "still"), ("turning-tilted", "still-tilted") })
        {
            var a = PngImage.Load(Shot(moving));
            var b = PngImage.Load(Shot(kept));
            // The same but for rounding at a few edges (the viewport lies elsewhere in the window than the
            // image) and the wand's glow, which flickers from frame to frame: about 250 pixels.
            int differ = PngImage.CountDifferent(a, b, from, to, tolerance: 6);
            Assert.True(differ < pixels / 400, $"{moving} against {kept}: {differ} pixels differ");
            // Not the window's colour anywhere: the far band under the horizon has the grass's colour.
            int dark = 0;
            for (int y = (int)v.Y; y < v.Bottom; y++)
                for (int x = (int)v.X; x < v.Right; x++)
                    if (a[x, y] is { R: < 20, G: < 20, B: < 24 }) dark++;
            Assert.True(dark < pixels / 1000, $"{moving}: {dark} pixels of the window's colour");
        }
        // The turn and the tilt moved the picture.
        Assert.True(PngImage.CountDifferent(PngImage.Load(Shot("still")), PngImage.Load(Shot("still-tilted")), from, to, tolerance: 30) > pixels / 10);
    }
}
