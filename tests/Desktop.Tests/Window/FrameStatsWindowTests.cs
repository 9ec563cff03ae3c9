/*
 * Runs the desktop program once for each multisampling mode and checks the JSON statistics it
 * writes. Each row of `Runs` gives the mode, the frame total and the first counted frame; they
 * become command-line arguments, and the file is parsed only after a clean exit. The second theory
 * pins `RendererKind.IsSoftware` on sample names, which the first uses to predict the default
 * mode. xUnit builds a new instance for each row, so runs share no folder.
 */
using System.Text.Json;
using Uwolnij.Desktop.Showcase;
using Uwolnij.Desktop.Stats;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// <c>--stats FILE</c> in the real window: the showcase (meshes, particles, UI, the device panel)
/// runs a few hundred frames and the file holds the counted frames' figures, read as the bench reads them.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class FrameStatsWindowTests(XDisplay display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("uwolnij-stats-").FullName;

    public void Dispose()
    {
        // A file still in use must not fail a test that passed; exceptions other than
        // `IOException` still surface.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Mode, frames drawn, first frame counted. The last row leaves just two counted frames, 149
    /// and 150.
    /// </summary>
    public static TheoryData<string, int, int> Runs => new()
    {
        { "auto", 200, 100 },
        { "on", 120, 1 },
        { "off", 150, 149 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_statistics_file_counts_the_frames_from_the_first_asked_for_with_their_drawing_and_allocations(string msaa, int frames, int from)
    {
        var path = Path.Combine(_dir, $"stats-{msaa}.json");
        // `LP_NUM_THREADS` limits llvmpipe to two rasteriser threads; other drivers ignore it.
        var run = DesktopProgram.Run(["--scene", ShowcaseScene.Name, "--size", "1280x960", "--data-dir", Path.Combine(_dir, "data"),
            "--frames", frames.ToString(), "--stats", path, "--stats-from", from.ToString(), "--msaa", msaa], display.Name, _dir,
            new Dictionary<string, string> { ["LP_NUM_THREADS"] = "2" });
        Assert.True(run.ExitCode == 0, run.ToString());

        using var json = JsonDocument.Parse(File.ReadAllText(path));
        var s = json.RootElement;
        // `GetProperty` throws on a missing name, so a figure left out of the file fails the test
        // too.
        double Get(string name) => s.GetProperty(name).GetDouble();
        // Both ends count: 200 frames from 100 give 101.
        Assert.Equal(frames - from + 1, s.GetProperty("frames").GetInt32());
        Assert.Equal(from, s.GetProperty("fromFrame").GetInt32());
        Assert.Equal(ShowcaseScene.Name, s.GetProperty("scene").GetString());
        Assert.True(Get("fps") > 0 && Get("seconds") > 0);
        // Only the order of the percentiles is checked, not a time limit, so a slow machine
        // passes.
        Assert.True(Get("frameMsP50") > 0 && Get("frameMsP50") <= Get("frameMsP99") && Get("frameMsP99") <= Get("frameMsMax"));
        Assert.True(Get("drawMs") > 0 && Get("presentMs") >= 0 && Get("updateMs") >= 0);
        // The counts come from the OpenGL calls themselves.
        Assert.True(s.GetProperty("glCounted").GetBoolean());
        Assert.True(Get("drawCallsPerFrame") >= 10, $"draw calls {Get("drawCallsPerFrame")}");
        Assert.True(Get("trianglesPerFrame") >= 500, $"triangles {Get("trianglesPerFrame")}");
        Assert.True(Get("shaderBindsPerFrame") >= 1);
        // The viewport alone has 522 × 928 pixels.
        Assert.True(Get("fragmentsPerFrame") > 400_000, $"fragments {Get("fragmentsPerFrame")}");
        Assert.True(Get("bytesPerFrame") >= Get("panelBytesPerFrame") && Get("panelBytesPerFrame") >= 0);
        // The device panel's time, of which recording it is a part.
        Assert.True(Get("panelMs") > 0 && Get("panelRecordMs") >= 0 && Get("panelRecordMs") <= Get("panelMs"),
            $"panel {Get("panelMs")} ms, recording {Get("panelRecordMs")} ms");
        // A collection of an older generation also collects the younger ones, so .NET's counts
        // cannot grow with the generation.
        Assert.True(Get("gen0PerFrame") >= Get("gen1PerFrame") && Get("gen1PerFrame") >= Get("gen2PerFrame"));

        // Multisampling as asked; by default off under a software renderer only.
        var renderer = s.GetProperty("renderer").GetString();
        // "auto" takes the last arm: either sign of a software renderer, the reported name or the
        // guess, is enough to expect it off.
        bool expected = msaa switch { "on" => true, "off" => false, _ => !RendererKind.IsSoftware(renderer) && !RendererKind.LikelySoftware() };
        Assert.Equal(expected, s.GetProperty("msaa").GetBoolean());
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_known_by_name(string? renderer, bool software) =>
        Assert.Equal(software, RendererKind.IsSoftware(renderer));
}
