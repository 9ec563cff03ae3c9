/*
 * Checks how the chosen phone outline shrinks the safe area, without opening a window. A
 * PhoneSection is given a ScreenInfo and writes the size and safe area into it on Resize and on a
 * button press; the tests then read that shared object, directly or through NotchResizer, which
 * restates the top strip in units of a 1920-high reference. The last tests cover choosing the
 * outline by command-line option.
 */
using Uwolnij.Desktop.Panel;
using Uwolnij.Desktop.Window;
using Uwolnij.Engine;
using Uwolnij.Game.Menu;

namespace Uwolnij.Desktop.Tests.Window;

public class PhoneOutlineTests
{
    [Theory]
    // outline, viewport, top inset in screen pixels, strip above the safe area in reference units
    [InlineData(PhoneOutline.None, 1080, 1920, 0f, 0f)]
    [InlineData(PhoneOutline.None, 522, 928, 0f, 0f)]
    [InlineData(PhoneOutline.Notch, 1080, 1920, 96f, 96f)]
    [InlineData(PhoneOutline.Notch, 522, 928, 46.4f, 96f)]
    [InlineData(PhoneOutline.Cutout, 1080, 1920, 100f, 100f)]
    [InlineData(PhoneOutline.Cutout, 522, 928, 100f, 100f / 928f * 1920f)]
    public void Each_outline_leaves_its_top_strip_outside_the_safe_area(PhoneOutline outline, int w, int h, float inset, float units)
    {
        var screen = new ScreenInfo();
        var phone = new PhoneSection(screen, outline);
        phone.Resize(w, h);

        Assert.Equal((w, h), (screen.Width, screen.Height));
        Assert.Equal(0f, screen.SafeArea.X);
        Assert.Equal(0f, screen.SafeArea.Y);
        Assert.Equal((float)w, screen.SafeArea.Width);
        // The area starts at Y 0 and loses only height, so Y counts upward from the bottom. A
        // notch takes 5 %: 928 - 46.4 = 881.6, and 46.4 / 928 * 1920 = 96 units.
        Assert.Equal(h - inset, screen.SafeArea.Height, 0.01f);
        Assert.Equal(inset, phone.TopInset, 0.01f);
        Assert.Equal(units, NotchResizer.NotchHeight(screen), 0.01f);
    }

    [Fact]
    public void A_chosen_outline_stays_through_resizes_and_a_new_choice_applies_at_once()
    {
        var screen = new ScreenInfo();
        var phone = new PhoneSection(screen);
        phone.Resize(522, 928);
        Assert.Equal(928f, screen.SafeArea.YMax);

        Assert.True(phone.Press("otwór 100 px", default));
        Assert.Equal(PhoneOutline.Cutout, phone.Outline);
        // 928 - 100 = 828 with no Resize in between, so the press itself must recompute the area.
        Assert.Equal(828f, screen.SafeArea.YMax);

        phone.Resize(600, 1067);
        // The cut-out is a fixed 100 px at each size, 1067 - 100 = 967, while the notch below
        // scales with the height.
        Assert.Equal(967f, screen.SafeArea.YMax);

        Assert.True(phone.Press("wcięcie 5%", default));
        Assert.Equal(1067f * 0.95f, screen.SafeArea.YMax, 0.01f);
        Assert.True(phone.Press("bez wcięcia", default));
        Assert.Equal(new Rect(0, 0, 600, 1067), screen.SafeArea);
        Assert.False(phone.Press("iPhone", default));
        Assert.Equal(["bez wcięcia", "wcięcie 5%", "otwór 100 px"], phone.ButtonLabels(default));
    }

    [Fact]
    public void A_cutout_taller_than_a_tiny_screen_leaves_an_empty_safe_area()
    {
        var screen = new ScreenInfo();
        // A 100 px strip on an 80 px screen must give height 0, not -20; the whole screen then
        // counts as strip, 80 / 80 * 1920 = 1920.
        new PhoneSection(screen, PhoneOutline.Cutout).Resize(50, 80);
        Assert.Equal(0f, screen.SafeArea.Height);
        Assert.Equal(1920f, NotchResizer.NotchHeight(screen), 0.01f);
    }

    [Theory]
    [InlineData("none", PhoneOutline.None)]
    [InlineData("notch", PhoneOutline.Notch)]
    [InlineData("CUTOUT", PhoneOutline.Cutout)]
    public void The_phone_option_chooses_the_outline(string value, PhoneOutline expected)
    {
        Assert.Equal(expected, DesktopOptions.Parse(["--phone", value]).Phone);
        Assert.Equal(expected, DesktopOptions.Parse([$"--phone={value}"]).Phone);
        Assert.Equal(PhoneOutline.None, DesktopOptions.Parse([]).Phone);
    }

    [Fact]
    public void An_unknown_phone_outline_is_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--phone", "iphone"]));
        Assert.Contains("none, notch or cutout", e.Message);
    }
}
