using System.Numerics;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// One catch played in the real program's window on a real server: from a fresh data folder
/// through the menu and both prompts to character 1's poster (the device panel's button), upward
/// drags on the phone screen until the card shows, a tap, the trophy on the poster, and the
/// capture in the server's records.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class CatchWindowTests(XDisplay display) : ServerWindowTest(display, "catch")
{
    [Fact]
    public async Task Swipes_at_the_first_poster_free_its_character_and_leave_the_trophy_and_the_capture_on_the_server()
    {
        // The catch takes four hits, the server's answer, 5 s of freeing and 4 s of the card:
        // the drags are spread over that, and the tap comes once the prompt is up.
        var drags = string.Join("\n", Enumerable.Range(0, 9).Select(i => $"{120 + i * 90} drag 540 1500 560 850 8"));
        var script = DesktopProgram.ToGame("1 Syrenka", $"""
            100 screenshot {Shot("poster")}
            {drags}
            1500 screenshot {Shot("card")}
            1501 tap 540 960
            1560 screenshot {Shot("trophy")}
            1561 quit
            """);
        var path = Path.Combine(Dir, "catch.txt");
        File.WriteAllText(path, script);
        var run = DesktopProgram.Run(["--size", "1280x960", "--script", path, "--data-dir", Data, "--server", ServerAddress, "--frames", "3000"],
            Display.Name, Dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("script:", run.Stderr);
        Assert.Contains("POST /api/characters/1/add-for-user → 201", run.Stderr + run.Stdout);

        var from = ViewportFrom;
        var to = ViewportTo;
        var poster = PngImage.Load(Shot("poster"));
        var card = PngImage.Load(Shot("card"));
        var trophy = PngImage.Load(Shot("trophy"));
        Assert.True(PngImage.CountDifferent(poster, card, from, to, tolerance: 24) > 20000, "the card is not shown in the catch's own world");
        // Back on the map the park is seen again; on the poster the trophy stands instead of the character.
        var posterMiddle = (Layout.ReferenceToWindow(new Vector2(340, 650)), Layout.ReferenceToWindow(new Vector2(740, 1150)));
        Assert.True(PngImage.CountDifferent(poster, trophy, from, to, tolerance: 24) < PngImage.CountDifferent(card, trophy, from, to, tolerance: 24));
        Assert.True(PngImage.CountDifferent(poster, trophy, posterMiddle.Item1, posterMiddle.Item2, tolerance: 24) > 300, "the poster shows the same as before the catch");

        var (status, body) = await PlayerCaptures(ReadToken(Data));
        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        using var json = System.Text.Json.JsonDocument.Parse(body);
        var ids = new List<int>();
        foreach (var element in EnumerateObjects(json.RootElement))
            if (element.TryGetProperty("id", out var id) && element.TryGetProperty("real_datetime", out _)) ids.Add(id.GetInt32());
        Assert.Equal(new[] { 1 }, ids);
    }

    /// <summary>Every object in a JSON tree, wherever the server's envelope puts the list.</summary>
    static IEnumerable<System.Text.Json.JsonElement> EnumerateObjects(System.Text.Json.JsonElement e)
    {
        if (e.ValueKind == System.Text.Json.JsonValueKind.Object)
        {
            yield return e;
            foreach (var p in e.EnumerateObject())
                foreach (var x in EnumerateObjects(p.Value)) yield return x;
        }
        else if (e.ValueKind == System.Text.Json.JsonValueKind.Array)
            foreach (var item in e.EnumerateArray())
                foreach (var x in EnumerateObjects(item)) yield return x;
    }
}
