using System.Globalization;
using System.Numerics;
using Uwolnij.Game.Scenes;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// The whole game in one run of the real program on a real server: from a fresh data folder
/// through the menu and both prompts into the game, then for each character in turn (the wizard
/// last) the device panel's button to its poster, upward drags until the card's prompt shows and
/// a tap, until the wizard's win screen.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class PlaythroughWindowTests(XDisplay display) : ServerWindowTest(display, "all", "all-")
{
    static readonly (int Id, string Name)[] Characters =
        [(1, "Syrenka"), (2, "Bazyliszek"), (3, "Złota Kaczka"), (4, "Utopiec"), (5, "Strzyga"), (6, "Borowy"), (7, "Czarnoksiężnik")];

    [Fact]
    public void All_seven_freed_in_turn_end_on_the_wizards_win_screen()
    {
        var script = new List<string>
        {
            "1 wait Pomiń max:1200", "2 press Pomiń", "3 wait Dalej max:1200", "4 press Dalej", "4 wait Graj max:1200", "5 press Graj",
            "6 wait Zezwól max:300", "7 press Zezwól", "8 wait Zezwól max:300", "9 press Zezwól",
            "10 wait Dalej max:600", "11 press Dalej", "12 wait Rozumiem max:2400", "13 press Rozumiem",
            "14 wait scene Game max:600",
        };
        // Each catch: to the poster, eight upward drags (four hits free it), the card's prompt, a tap.
        // The prompt's wait holds the script's frames, so each catch takes its script frames plus the wait.
        const int Step = 640;
        for (int k = 0; k < Characters.Length; k++)
        {
            var (id, name) = Characters[k];
            int at = 100 + k * Step;
            script.Add($"{at} panel {id} {name}");
            script.Add($"{at + 60} screenshot {Shot($"poster{id}")}");
            for (int j = 0; j < 8; j++) script.Add($"{at + 70 + j * 65} drag 540 1500 560 850 8");
            script.Add($"{at + 600} wait text {CatchScene.ContinueText} max:1500");
            script.Add($"{at + 601} tap 540 960");
        }
        int end = 100 + Characters.Length * Step;
        script.Add($"{end} wait text {ContestForm.Title} max:600");
        script.Add($"{end + 30} screenshot {Shot("win")}");
        script.Add($"{end + 31} quit");
        var path = Path.Combine(Dir, "all.txt");
        File.WriteAllLines(path, script);

        var run = DesktopProgram.Run(["--size", "1280x960", "--script", path, "--data-dir", Data, "--server", ServerAddress, "--frames", "16000"],
            Display.Name, Dir, timeout: TimeSpan.FromMinutes(25));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("script:", run.Stderr);
        var output = run.Stderr + run.Stdout;
        foreach (var (id, _) in Characters)
            Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"POST /api/characters/{id}/add-for-user → 201"), output);

        var from = ViewportFrom;
        var to = ViewportTo;
        Assert.True(PngImage.CountDifferent(PngImage.Load(Shot("poster7")), PngImage.Load(Shot("win")), from, to, tolerance: 24) > 20000,
            "the win screen does not show over the game");
    }
}
