using Uwolnij.Desktop.Window;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// The menu in the real window with each phone outline, chosen by --phone and then on the device
/// panel: the outline is drawn over the top of the viewport and the menu starts below it.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class PhoneOutlineWindowTests(XDisplay display) : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("uwolnij-phone-").FullName;
    readonly ViewportLayout _layout = new(1280, 960);

    string Shot(string name) => Path.Combine(_dir, name + ".png");

    public void Dispose()
    {
        // UWOLNIJ_SHOTS=DIR keeps the screenshots for a look.
        if (Environment.GetEnvironmentVariable("UWOLNIJ_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var png in Directory.GetFiles(_dir, "*.png")) File.Copy(png, Path.Combine(keep, "phone-" + Path.GetFileName(png)), overwrite: true);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_menu_moves_below_the_notch_and_the_cutout_and_back_up_without_one()
    {
        var script = Path.Combine(_dir, "script.txt");
        File.WriteAllText(script, $"""
            1 wait Pomiń max:1200
            2 press Pomiń
            3 wait Dalej max:1200
            4 press Dalej
            5 wait Graj max:1200
            30 screenshot {Shot("notch")}
            31 panel bez wcięcia
            35 screenshot {Shot("none")}
            36 panel otwór 100 px
            40 screenshot {Shot("cutout")}
            41 quit
            """);
        var run = DesktopProgram.Run(["--size", "1280x960", "--phone", "notch", "--script", script, "--data-dir", Path.Combine(_dir, "data"),
            "--frames", "4000"], display.Name, _dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("script:", run.Stderr);

        var none = PngImage.Load(Shot("none"));
        var notch = PngImage.Load(Shot("notch"));
        var cutout = PngImage.Load(Shot("cutout"));
        int top = TitleTop(none);
        Assert.InRange(TitleTop(notch) - top, 44, 49);   // 5 % of 928 px
        Assert.InRange(TitleTop(cutout) - top, 98, 102);

        var v = _layout.Viewport;
        int cx = (int)v.Center.X, y = (int)v.Y + 6;
        Assert.False(IsBlack(none[cx, y]), "the top of a phone without a notch is covered");
        Assert.True(IsBlack(notch[cx, y]) && IsBlack(cutout[cx, y]), "no notch or strip at the top centre");
        // The notch covers only the middle of the top; the strip of the cut-out all of it.
        Assert.False(IsBlack(notch[(int)v.X + 4, y]), "the notch spans the whole width");
        Assert.True(IsBlack(cutout[(int)v.X + 4, y]) && IsBlack(cutout[(int)v.Right - 4, (int)v.Y + 96]), "the cut-out strip is not 100 px high");
        Assert.False(IsBlack(cutout[(int)v.X + 4, (int)v.Y + 104]), "the cut-out strip is higher than 100 px");
    }

    static bool IsBlack((byte R, byte G, byte B, byte A) p) => p.R < 8 && p.G < 8 && p.B < 8;

    /// <summary>The first viewport row with the title's gold, in window pixels.</summary>
    int TitleTop(PngImage img)
    {
        var v = _layout.Viewport;
        for (int y = (int)v.Y; y < (int)v.Bottom; y++)
            for (int x = (int)v.X + 60; x < (int)v.Right - 60; x++)
            {
                var p = img[x, y];
                if (Math.Abs(p.R - 242) < 20 && Math.Abs(p.G - 181) < 20 && Math.Abs(p.B - 68) < 20) return y;
            }
        Assert.Fail("the title was not found");
        return -1;
    }
}
