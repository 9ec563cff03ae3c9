using System.Globalization;
using System.Numerics;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// The real program in a window, from a fresh data folder through the menu's start flow into the
/// game by walking on the device panel; then, with every character freed on the server, the win
/// screen. Screenshots of each screen are read back.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class MenuWalkWindowTests(XDisplay display) : ServerWindowTest(display, "menu")
{
    // 1600 m south of the centre of the sample game area (radius 1500 m): 100 m to walk north.
    const string Start = "52.2004,21.0340";

    DesktopProgram.Result Run(string name, string script)
    {
        var path = Path.Combine(Dir, name + ".txt");
        File.WriteAllText(path, script);
        return DesktopProgram.Run(["--size", "1280x960", "--script", path, "--data-dir", Data, "--server", ServerAddress,
            "--at", Start, "--frames", "4000"], Display.Name, Dir);
    }

    [Fact]
    public async Task Playing_walks_through_the_permissions_and_the_training_offer_into_the_game_and_the_win_screen_follows_the_wizard()
    {
        // First run: the intro skipped through the look at the game, menu, the camera asked (refused once, then allowed), the
        // location allowed while the device's location is off (the location screen waits), the
        // training offer, the too-far screen, then a run north into the area.
        var first = Run("first", $"""
            1 wait Pomiń
            2 press Pomiń
            3 wait Dalej
            4 press Dalej
            5 wait Graj
            30 screenshot {Shot("menu")}
            31 panel Wyłącz lokalizację
            32 press Graj
            50 press Odmów
            70 screenshot {Shot("camera")}
            71 press Zamknij
            80 press Graj
            100 press Zezwól
            120 press Zezwól
            240 screenshot {Shot("location")}
            241 panel Włącz lokalizację
            242 wait Dalej max:600
            270 screenshot {Shot("training")}
            271 press Dalej
            272 wait Pokaż mapę max:600
            290 screenshot {Shot("far-1")}
            291 hold Shift+W 1800
            420 screenshot {Shot("far-2")}
            421 wait Rozumiem max:2400
            450 screenshot {Shot("warning")}
            451 press Rozumiem
            452 wait scene Game max:600
            480 screenshot {Shot("game")}
            481 quit
            """);
        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.DoesNotContain("script:", first.Stderr);

        var menu = Viewport(Shot("menu"));
        foreach (var screen in new[] { "camera", "location", "training", "far-1" })
            Assert.True(Changed(menu, Viewport(Shot(screen))) > 20000, $"the {screen} screen does not show over the menu");
        Assert.True(Changed(Viewport(Shot("camera")), Viewport(Shot("location"))) > 2000, "camera and location screens look alike");
        // The distance is written again while the player walks; the rest of the screen stays.
        var far1 = PngImage.Load(Shot("far-1"));
        var far2 = PngImage.Load(Shot("far-2"));
        Assert.True(Changed(far1, far2, Ref(70, 560), Ref(1010, 1420)) > 30, "the distance to walk did not change while walking");
        Assert.Equal(0, Changed(far1, far2, Ref(70, 40), Ref(1010, 400)));
        Assert.True(Changed(Viewport(Shot("warning")), Viewport(Shot("game"))) > 20000, "the warning did not close on the game");

        // Every character freed on the server for this account, the wizard (7) included.
        var token = ReadToken(Data);
        Assert.StartsWith("Bearer ", token);
        for (int id = 1; id <= 7; id++)
            Assert.Equal(201, await Post(token, $"/api/characters/{id}/add-for-user",
                ("real_datetime", DateTime.Now.ToString("yy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))));

        // Second run: the entry button instead of the play button, and the win screen behind it.
        var second = Run("second", $"""
            1 wait Zgłoszenie
            30 screenshot {Shot("menu-won")}
            31 wait Graj max:2
            40 press Zgłoszenie
            60 screenshot {Shot("win")}
            61 quit
            """);
        // The wait for "Graj" gives up, as it should (the entry button is there instead), so the run ends with the failed-wait code.
        Assert.True(second.ExitCode == DesktopApp.ExitScriptWait, second.ToString());
        var lines = second.Stderr.Split('\n').Where(l => l.StartsWith("script:", StringComparison.Ordinal)).ToList();
        Assert.True(lines.Count == 1 && lines[0].Contains("'Graj'"), second.ToString());
        Assert.True(Changed(Viewport(Shot("menu-won")), menu) > 1000, "the won menu looks like the first one");
        Assert.True(Changed(Viewport(Shot("menu-won")), Viewport(Shot("win"))) > 20000, "the win screen did not open");
    }

    (PngImage Image, Vector2 From, Vector2 To) Viewport(string path) => (PngImage.Load(path), ViewportFrom, ViewportTo);

    static int Changed((PngImage Image, Vector2 From, Vector2 To) a, (PngImage Image, Vector2 From, Vector2 To) b) =>
        Changed(a.Image, b.Image, a.From, a.To);

    static int Changed(PngImage a, PngImage b, Vector2 from, Vector2 to) => PngImage.CountDifferent(a, b, from, to, tolerance: 24);
}
