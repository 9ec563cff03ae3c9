namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// A catch played with <c>--camera sim-vision</c>: the simulated park's picture goes through the
/// image tracker, so Syrenka's poster is found (and the camera placed) from pixels. From a fresh
/// data folder: the menu and both prompts, the player put before character 1's poster, upward
/// drags until the card shows, a tap, the trophy on the poster, the capture on the server.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class SimVisionCatchWindowTests(XDisplay display) : ServerWindowTest(display, "simvision", "simvision-")
{
    // Syrenka's place in the sample game area.
    const string AtSyrenka = "52.2153,21.0347";

    [Fact]
    public async Task Character_1_is_freed_with_its_poster_found_by_the_tracker()
    {
        var script = Path.Combine(Dir, "input.txt");
        File.WriteAllText(script, $"""
            1 wait Pomiń
            2 press Pomiń
            3 wait Dalej
            4 press Dalej
            5 wait Graj
            6 press Graj
            7 wait Zezwól max:300
            8 press Zezwól
            9 wait Zezwól max:300
            10 press Zezwól
            11 wait Dalej max:600
            12 press Dalej
            13 wait Rozumiem max:900
            15 press Rozumiem
            16 wait scene Game max:600
            17 panel 1 Syrenka
            80 screenshot {Shot("poster")}
            81 drag 540 1700 560 900 8
            111 drag 540 1700 560 900 8
            141 drag 540 1700 560 900 8
            171 drag 540 1700 560 900 8
            201 drag 540 1700 560 900 8
            231 drag 540 1700 560 900 8
            700 wait text Dotknij ekranu, aby kontynuować max:1500
            701 screenshot {Shot("card")}
            702 tap 540 960
            780 screenshot {Shot("trophy")}
            781 quit
            """);
        var run = DesktopProgram.Run(["--camera", "sim-vision", "--size", "1280x960", "--script", script, "--data-dir", Data,
            "--server", ServerAddress, "--at", AtSyrenka, "--frames", "4000"], Display.Name, Dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("script:", run.Stderr);
        Assert.Contains("Kamera AR: sim-vision", run.Stdout + run.Stderr);
        Assert.Contains("tracking from pixels", run.Stdout + run.Stderr);

        var v = Layout.Viewport;
        var poster = PngImage.Load(Shot("poster"));
        var card = PngImage.Load(Shot("card"));
        var trophy = PngImage.Load(Shot("trophy"));
        Assert.True(PngImage.CountDifferent(poster, card, new(v.X, v.Y), new(v.Right, v.Bottom), 40) > 20000, "the card did not show");
        Assert.True(PngImage.CountDifferent(card, trophy, new(v.X, v.Y), new(v.Right, v.Bottom), 40) > 20000, "the card did not close");
        // The trophy stands where the character stood: the poster's middle differs from the first look.
        float cx = v.X + v.Width / 2f, cy = v.Y + v.Height * 0.47f;
        Assert.True(PngImage.CountDifferent(poster, trophy, new(cx - 60, cy - 80), new(cx + 60, cy + 80), 40) > 2000, "no trophy in place of the character");

        var (status, body) = await PlayerCaptures(ReadToken(Data));
        Assert.True((int)status is >= 200 and <= 299, body);
        Assert.Contains("\"id\":1", body.Replace(" ", ""));
    }
}
