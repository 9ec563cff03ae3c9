using System.Text.Json;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// A phone screen of only the UI that draws as on the frame before is copied from a kept picture:
/// the menu and the intro comic played the same way with it and drawn anew every frame
/// (<c>--keep-viewport off</c>), their screenshots compared pixel for pixel, a change (a dialog
/// opened and closed, the comic's panels moving on a tap) on screen the frame after it.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class KeptViewportWindowTests(XDisplay display) : WindowTestFolder(display, "kept-viewport"), IDisposable
{
    public void Dispose() => RemoveFolder();

    static readonly int[] MenuShots = [100, 149, 150, 151, 152, 200, 219, 220, 221, 300];

    JsonElement Play(string name, string script, params string[] extra) => DesktopProgram.PlayWithStats(Dir, name, script, Display.Name, extra);

    JsonElement PlayMenu(string name, params string[] extra)
    {
        // Past the intro into the menu; the reset dialog opened at 150 and closed at 220.
        var shots = string.Join("\n", MenuShots.Select(f => $"{f} screenshot {Shot($"{name}-{f}")}"));
        return Play(name, $"""
            1 wait Pomiń max:1200
            2 press Pomiń
            3 wait Dalej max:1200
            4 press Dalej
            5 wait Graj max:1200
            150 press Resetuj dane
            220 press Anuluj
            {shots}
            320 quit
            """, extra);
    }

    int ViewportDifferent(string a, string b) => PngImage.CountDifferent(PngImage.Load(Shot(a)), PngImage.Load(Shot(b)), ViewportFrom, ViewportTo);

    [Fact]
    public void An_unchanged_menu_is_kept_and_a_dialog_shows_the_frame_after_the_tap_as_drawn_anew()
    {
        var kept = PlayMenu("kept");
        var drawn = PlayMenu("drawn", "--keep-viewport", "off");
        Assert.Equal("Main", kept.GetProperty("scene").GetString());

        // Most frames of a still menu are the kept picture; drawn anew, none.
        double share = kept.GetProperty("viewportKeptPerFrame").GetDouble();
        Assert.True(share > 0.5, $"kept viewport in {share:P0} of the frames");
        Assert.Equal(0, drawn.GetProperty("viewportKeptPerFrame").GetDouble());

        foreach (int f in MenuShots)
            Assert.True(ViewportDifferent($"kept-{f}", $"drawn-{f}") == 0, $"frame {f}: the kept viewport differs from the one drawn anew");

        // The dialog is there by the frame after the tap, and gone by the frame after the next.
        Assert.True(ViewportDifferent("kept-100", "kept-149") == 0, "the menu changed before the tap");
        Assert.True(ViewportDifferent("kept-149", "kept-151") > 10_000, "the reset dialog is not shown the frame after the tap");
        Assert.True(ViewportDifferent("kept-200", "kept-221") > 10_000, "the reset dialog is still shown the frame after it was closed");
    }

    [Fact]
    public void The_intro_comic_kept_between_taps_moves_on_a_tap_as_drawn_anew()
    {
        int[] frames = [200, 239, 241, 242, 250, 300, 341, 345, 400];
        string Script(string name) => $"""
            1 wait scene Intro max:2400
            240 tap 540 420
            340 tap 540 420
            {string.Join("\n", frames.Select(f => $"{f} screenshot {Shot($"{name}-{f}")}"))}
            401 quit
            """;
        var kept = Play("comic-kept", Script("comic-kept"));
        var drawn = Play("comic-drawn", Script("comic-drawn"), "--keep-viewport", "off");
        Assert.Equal("Intro", kept.GetProperty("scene").GetString());
        Assert.True(kept.GetProperty("viewportKeptPerFrame").GetDouble() > 0, "the comic's viewport was never kept");

        foreach (int f in frames)
            Assert.True(ViewportDifferent($"comic-kept-{f}", $"comic-drawn-{f}") == 0, $"frame {f}: the kept comic differs from the one drawn anew");
        Assert.True(ViewportDifferent("comic-kept-239", "comic-kept-241") > 0, "the comic did not move on the tap");
    }
}
