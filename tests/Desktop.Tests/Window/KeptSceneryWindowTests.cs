using System.Text.Json;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// The catch's clearing, kept in an image while the view stays still and copied back each frame,
/// looks as it does drawn anew every frame (<c>--keep-scenery off</c>): the same catch played both
/// ways, its screenshots compared outside the character and the wand (their moves differ from run
/// to run), within a step of rounding (a light added in a pass of its own rounds twice).
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class KeptSceneryWindowTests(XDisplay display) : WindowTestFolder(display, "kept-scenery"), IDisposable
{
    public void Dispose() => RemoveFolder();

    (PngImage Shot, JsonElement Stats) PlayCatch(string name, params string[] extra)
    {
        // An aimed swipe starts the catch; then throws to either side, a swipe every 7 frames.
        var swipes = string.Join("\n", Enumerable.Range(0, 50).Select(i => $"{40 + i * 7} drag 540 1500 {(i % 2 == 0 ? 200 : 880)} 900 6"));
        var script = DesktopProgram.ToGame("1 Syrenka", $"""
            20 drag 540 1500 560 850 8
            {swipes}
            400 screenshot {Shot(name)}
            401 quit
            """);
        var stats = DesktopProgram.PlayWithStats(Dir, name, script, Display.Name, ["--stats-from", "250", .. extra]);
        return (PngImage.Load(Shot(name)), stats);
    }

    [Fact]
    public void The_catchs_clearing_kept_in_an_image_looks_as_it_does_drawn_every_frame()
    {
        var (kept, keptStats) = PlayCatch("kept");
        var (drawn, drawnStats) = PlayCatch("drawn", "--keep-scenery", "off");
        Assert.Equal("Game", keptStats.GetProperty("scene").GetString());

        // Kept, the clearing's trees, stones, ground and sky are not rasterised again (the copy is not
        // counted): what is left is the character, the wand, the missiles and the UI. Draw calls move
        // with how many missiles are in flight, so the pixels tell whether the picture was kept.
        double keptFragments = keptStats.GetProperty("fragmentsPerFrame").GetDouble(), drawnFragments = drawnStats.GetProperty("fragmentsPerFrame").GetDouble();
        Assert.True(keptFragments < drawnFragments * 0.5, $"fragments a frame: kept {keptFragments}, drawn every frame {drawnFragments}");

        // The clearing is there to compare: grass at the bottom left, beside the path.
        var at = Ref(120, 1650);
        var grass = kept[(int)at.X, (int)at.Y];
        Assert.True(grass.G > grass.R + 20 && grass.G > grass.B + 20, $"no grass at the bottom left: {grass}");
        int Outside(PngImage a, PngImage b, int tolerance) =>
            PngImage.CountDifferent(a, b, ViewportFrom, ViewportTo, tolerance)
            - PngImage.CountDifferent(a, b, Ref(250, 450), Ref(820, 1450), tolerance)
            - PngImage.CountDifferent(a, b, Ref(680, 1150), Ref(1000, 1720), tolerance)
            // The two boxes overlap.
            + PngImage.CountDifferent(a, b, Ref(680, 1150), Ref(820, 1450), tolerance);
        int apart = Outside(kept, drawn, tolerance: 6);
        Assert.True(apart < 300, $"{apart} pixels of the clearing differ between the kept and the drawn picture");
    }
}
