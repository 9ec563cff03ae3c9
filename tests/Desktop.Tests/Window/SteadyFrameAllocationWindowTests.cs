using System.Text.Json;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// What a steady frame allocates in the real window, read from <c>--stats</c> as the bench reads it.
/// Allocation counts are exact (bytes of the main thread), so these are no speed assertions: the
/// menu and the intro comic while a line is typed allocate nothing; on the map the radar's markers,
/// rebuilt from nothing every frame, are the one thing that allocates, and only in the update.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class SteadyFrameAllocationWindowTests(XDisplay display) : WindowTestFolder(display, "steady"), IDisposable
{
    /// <summary>What one radar marker may cost a frame: its object, transform, image and their lists.</summary>
    const double BytesPerMarker = 250;

    public void Dispose() => RemoveFolder();

    JsonElement Stats(string name, IEnumerable<string> args, string? script = null)
    {
        var path = Path.Combine(Dir, name + ".json");
        var list = new List<string> { "--size", "1280x960", "--data-dir", Data, "--stats", path };
        if (script is not null)
        {
            var scriptPath = Path.Combine(Dir, name + ".txt");
            File.WriteAllText(scriptPath, script);
            list.AddRange(["--script", scriptPath]);
        }
        list.AddRange(args);
        var run = DesktopProgram.Run(list, Display.Name, Dir, new Dictionary<string, string> { ["LP_NUM_THREADS"] = "2" });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("script:", run.Stderr);
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        return json.RootElement.Clone();
    }

    static double Get(JsonElement s, string name) => s.GetProperty(name).GetDouble();

    static string Describe(JsonElement s) =>
        $"bytes a frame {Get(s, "bytesPerFrame")} (input {Get(s, "inputBytesPerFrame")}, update {Get(s, "updateBytesPerFrame")}, " +
        $"draw {Get(s, "drawBytesPerFrame")}, present {Get(s, "presentBytesPerFrame")}; device panel {Get(s, "panelBytesPerFrame")}), " +
        $"the most in one frame {Get(s, "bytesMaxFrame")}, in {Get(s, "allocatingFrames")} of {Get(s, "frames")} frames";

    [Fact]
    public void The_menu_allocates_nothing_in_a_frame()
    {
        var s = Stats("menu", ["--scene", "Main", "--frames", "240", "--stats-from", "60"]);
        Assert.Equal("Main", s.GetProperty("scene").GetString());
        Assert.True(Get(s, "bytesMaxFrame") == 0, Describe(s));
    }

    [Fact]
    public void The_intro_comic_allocates_nothing_while_its_first_line_is_typed()
    {
        // The narrator's first line is typed from 0.8 s to about 6 s of the comic (frames 48 to 364 at 60 a
        // second); the skip control appears at 1.5 s and settles before frame 200.
        var s = Stats("intro", ["--scene", "Intro", "--frames", "350", "--stats-from", "200"]);
        Assert.Equal("Intro", s.GetProperty("scene").GetString());
        Assert.True(Get(s, "bytesMaxFrame") == 0, Describe(s));
    }

    void OnlyTheRadarAllocates(JsonElement s, bool trackerThread = false)
    {
        Assert.Equal("Game", s.GetProperty("scene").GetString());
        Assert.True(Get(s, "inputBytesPerFrame") == 0 && Get(s, "presentBytesPerFrame") == 0, Describe(s));
        // With the tracker the panel's camera section makes a text for a distance it has not shown before.
        if (trackerThread) Assert.True(Get(s, "drawBytesPerFrame") - Get(s, "panelBytesPerFrame") == 0 && Get(s, "panelBytesPerFrame") <= 8, Describe(s));
        else Assert.True(Get(s, "drawBytesPerFrame") == 0, Describe(s));
        // Six characters are captive and each has its marker, made anew every frame.
        Assert.True(Get(s, "updateBytesPerFrame") > 0 && Get(s, "updateBytesPerFrame") <= 6 * BytesPerMarker, Describe(s));
        // The tracker's own thread allocates for its pictures, so collections may come from it.
        if (!trackerThread) Assert.True(Get(s, "gen1PerFrame") == 0, Describe(s));
    }

    [Fact]
    public void On_the_map_with_the_finger_held_and_moving_only_the_radar_allocates() =>
        // One long drag across the phone screen while counting.
        OnlyTheRadarAllocates(Stats("map", ["--frames", "1150", "--stats-from", "750"], DesktopProgram.ToGame("Środek", "700 drag 100 1500 1000 1300 500")));

    [Fact]
    public void Facing_a_poster_with_its_character_only_the_radar_allocates() =>
        OnlyTheRadarAllocates(Stats("poster", ["--frames", "1000", "--stats-from", "750"], DesktopProgram.ToGame("1 Syrenka")));

    [Fact]
    public void Facing_a_poster_while_the_phone_turns_back_and_forth_only_the_radar_allocates()
    {
        // Q and E held 4 frames in turn, 3° either way: the heading shown on the panel changes nearly every frame.
        var turns = string.Join("\n", Enumerable.Range(0, 300).Select(i => $"{(i == 0 ? 10 : 8 + i * 4)} hold {(i % 2 == 0 ? "Q" : "E")} {(i == 0 ? 2 : 4)}"));
        OnlyTheRadarAllocates(Stats("turning", ["--frames", "1000", "--stats-from", "750"], DesktopProgram.ToGame("1 Syrenka", turns)));
    }

    [Fact]
    public void Facing_a_poster_seen_by_the_tracker_from_pixels_only_the_radar_allocates() =>
        // The park's picture is read back and handed to the tracker's thread, its results taken up every few frames.
        OnlyTheRadarAllocates(Stats("vision", ["--camera", "sim-vision", "--frames", "1000", "--stats-from", "750"], DesktopProgram.ToGame("1 Syrenka")), trackerThread: true);
}
