using Uwolnij.Desktop.Ar;
using Uwolnij.Desktop.Window;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// The device panel in a 1280 × 720 window, where "Aparat" lies below the window's edge: the
/// script's press of "Zakryj obiektyw" scrolls the panel down to it and presses it, and every
/// poster is lost.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class PanelScrollWindowTests(XDisplay display) : WindowTestFolder(display, "panel", "panel-", 1280, 720), IDisposable
{
    public void Dispose() => RemoveFolder();

    [Fact]
    public void Scrolling_to_the_lens_cover_and_pressing_it_loses_every_target()
    {
        var script = Path.Combine(Dir, "input.txt");
        File.WriteAllText(script, $"""
            5 panel 1 Syrenka
            30 screenshot {Shot("seen")}
            31 panel {ArCameraPanelSection.CoverLabel}
            40 screenshot {Shot("covered")}
            41 quit
            """);
        var run = DesktopProgram.Run(["--scene", ArPreviewScene.Name, "--size", "1280x720", "--script", script,
            "--data-dir", Path.Combine(Dir, "data"), "--frames", "200"], Display.Name, Dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("script:", run.Stderr);

        var seen = PngImage.Load(Shot("seen"));
        var covered = PngImage.Load(Shot("covered"));
        var panel = Layout.Panel;
        // Before: Syrenka's poster is framed in the feed; the only pressed-looking (accent) button
        // in the panel is the outline's "bez wcięcia" near the top, "Aparat" lies below the edge.
        Assert.True(Magenta(seen) > 100, "the poster is not tracked before the cover");
        var (top, bottom) = AccentRows(seen, panel);
        Assert.True(bottom is >= 0 and < 240, $"accent rows {top}–{bottom} before the press");
        // After: the panel has scrolled down to the highlighted "Odsłoń obiektyw" in its lower part,
        // the telephone buttons scrolled away, and no poster is tracked: the feed is dark, unframed.
        (top, bottom) = AccentRows(covered, panel);
        Assert.True(top > panel.Height / 2, $"accent rows {top}–{bottom} after the press");
        Assert.True(Magenta(covered) < 100, "a poster is still framed with the lens covered");
        var v = Layout.Viewport;
        int dark = 0, n = 0;
        for (int y = (int)(v.Y + v.Height * 0.2f); y < v.Bottom - 4; y += 3)
            for (int x = (int)v.X + 2; x < v.Right - 2; x += 3, n++)
            {
                var p = covered[x, y];
                if (p.R < 40 && p.G < 40 && p.B < 40) dark++;
            }
        Assert.True(dark > n * 0.97, $"covered lens: {dark} of {n} dark");
    }

    /// <summary>Pixels of the tracked frame's magenta in the viewport.</summary>
    int Magenta(PngImage img)
    {
        var v = Layout.Viewport;
        int count = 0;
        for (int y = (int)v.Y; y < v.Bottom; y++)
            for (int x = (int)v.X; x < v.Right; x++)
                if (img[x, y] is var p && p.R >= 200 && p.B >= 200 && p.G <= 80) count++;
        return count;
    }

    /// <summary>The first and last window rows in the panel holding the accent colour of a highlighted button (−1 when none).</summary>
    static (int Top, int Bottom) AccentRows(PngImage img, WindowRect panel)
    {
        int top = -1, bottom = -1;
        for (int y = (int)panel.Y; y < panel.Bottom; y++)
        {
            int hits = 0;
            for (int x = (int)panel.X; x < panel.Right; x++)
                if (img[x, y] is var p && Math.Abs(p.R - 92) < 12 && Math.Abs(p.G - 160) < 12 && Math.Abs(p.B - 255) < 12) hits++;
            if (hits < 20) continue;
            if (top < 0) top = y;
            bottom = y;
        }
        return (top, bottom);
    }
}
