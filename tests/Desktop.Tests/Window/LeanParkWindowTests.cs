using System.Text.Json;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// The park drawn leanly while the phone turns (far props with fewer sides, no grass under the
/// paths and plazas, a near poster's frame not shaded behind its picture, no depth clear between
/// the park and the camera over it) looks as it does drawn in full (<c>--lean-park off</c>): the
/// same turn played both ways, facing character 1's poster on its plaza and at the park's centre,
/// the screenshots compared outside the character and its cage (their moves differ from run to run).
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class LeanParkWindowTests(XDisplay display) : WindowTestFolder(display, "lean-park", "lean-park-"), IDisposable
{
    public void Dispose() => RemoveFolder();

    (PngImage[] Shots, JsonElement Stats) Turn(string place, string name, params string[] extra)
    {
        // Turning back and forth, 4 frames each way; screenshots in the middle of turns, both ways.
        var turns = string.Join("\n", Enumerable.Range(0, 40).Select(i => $"{40 + i * 4} hold {(i % 2 == 0 ? 'E' : 'Q')} 4"));
        var script = DesktopProgram.ToGame(place, $"""
            {turns}
            101 screenshot {Shot(name + "-1")}
            146 screenshot {Shot(name + "-2")}
            200 quit
            """);
        var stats = DesktopProgram.PlayWithStats(Dir, name, script, Display.Name, ["--stats-from", "60", .. extra]);
        return ([PngImage.Load(Shot(name + "-1")), PngImage.Load(Shot(name + "-2"))], stats);
    }

    [Theory]
    [InlineData("1 Syrenka", "poster")]
    [InlineData("Środek", "centre")]
    public void The_park_drawn_leanly_looks_as_it_does_drawn_in_full(string place, string name)
    {
        var (lean, leanStats) = Turn(place, name + "-lean");
        var (full, fullStats) = Turn(place, name + "-full", "--lean-park", "off");
        Assert.Equal("Game", leanStats.GetProperty("scene").GetString());

        // Fewer triangles (the far props) and fewer fragments (the grass under the paths and plazas).
        double leanTriangles = leanStats.GetProperty("trianglesPerFrame").GetDouble(), fullTriangles = fullStats.GetProperty("trianglesPerFrame").GetDouble();
        Assert.True(leanTriangles < fullTriangles * 0.9, $"triangles a frame: lean {leanTriangles}, full {fullTriangles}");
        double leanFragments = leanStats.GetProperty("fragmentsPerFrame").GetDouble(), fullFragments = fullStats.GetProperty("fragmentsPerFrame").GetDouble();
        Assert.True(leanFragments < fullFragments, $"fragments a frame: lean {leanFragments}, full {fullFragments}");

        for (int i = 0; i < lean.Length; i++)
        {
            // Grass and sky are there to compare: the sky at the left above the horizon.
            var sky = lean[i][(int)Ref(120, 600).X, (int)Ref(120, 600).Y];
            Assert.True(sky.B > sky.R + 40, $"no sky at the top: {sky}");
            int Outside(PngImage a, PngImage b, int tolerance) =>
                PngImage.CountDifferent(a, b, ViewportFrom, ViewportTo, tolerance)
                - PngImage.CountDifferent(a, b, Ref(330, 540), Ref(760, 1240), tolerance);
            // Single pixels at the outlines of far trees (a pixel's colour where an edge crosses it) and
            // along the foot of what stands on a path or plaza (a little of its lowest millimetres hidden
            // by the nudge): about 200-500 in all, 50-150 by more than 24 levels. Grass through a path
            // or a plaza would be thousands.
            int apart = Outside(lean[i], full[i], tolerance: 0);
            int far = Outside(lean[i], full[i], tolerance: 24);
            Assert.True(apart < 1200, $"{name} {i + 1}: {apart} pixels differ between the lean and the full picture");
            Assert.True(far < 400, $"{name} {i + 1}: {far} pixels differ by more than 24 levels between the lean and the full picture");
        }
    }
}
