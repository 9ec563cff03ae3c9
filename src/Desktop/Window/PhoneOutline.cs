using Uwolnij.Engine;

namespace Uwolnij.Desktop.Window;

/// <summary>The shape of the phone's screen top: which part of it lies outside the safe area.</summary>
public enum PhoneOutline
{
    /// <summary>No notch: the safe area is the whole screen.</summary>
    None,

    /// <summary>A notch: the top 5 % of the screen's height is outside the safe area.</summary>
    Notch,

    /// <summary>A camera cut-out: the safe area ends 100 screen pixels below the top.</summary>
    Cutout,
}

/// <summary>Safe areas, names and option values of the phone outlines.</summary>
public static class PhoneOutlines
{
    public const float NotchFraction = 0.05f;
    public const float CutoutPixels = 100f;

    public static readonly PhoneOutline[] All = [PhoneOutline.None, PhoneOutline.Notch, PhoneOutline.Cutout];

    /// <summary>The label of the outline's button on the device panel.</summary>
    public static string Label(PhoneOutline outline) => outline switch
    {
        PhoneOutline.Notch => "wcięcie 5%",
        PhoneOutline.Cutout => "otwór 100 px",
        _ => "bez wcięcia",
    };

    /// <summary>The value of <c>--phone</c> that chooses the outline.</summary>
    public static string OptionName(PhoneOutline outline) => outline switch
    {
        PhoneOutline.Notch => "notch",
        PhoneOutline.Cutout => "cutout",
        _ => "none",
    };

    /// <summary>Reads a <c>--phone</c> value: none, notch or cutout (any case).</summary>
    public static bool TryParse(string? text, out PhoneOutline outline)
    {
        foreach (var o in All)
            if (string.Equals(text?.Trim(), OptionName(o), StringComparison.OrdinalIgnoreCase))
            {
                outline = o;
                return true;
            }
        outline = PhoneOutline.None;
        return false;
    }

    /// <summary>Height in screen pixels of the strip at the top outside the safe area (never more than the screen).</summary>
    public static float TopInset(PhoneOutline outline, int screenHeight) => outline switch
    {
        PhoneOutline.Notch => NotchFraction * screenHeight,
        PhoneOutline.Cutout => Math.Min(CutoutPixels, screenHeight),
        _ => 0f,
    };

    /// <summary>The safe area of a screen this size: all of it but the top inset (bottom-left origin, y up).</summary>
    public static Rect SafeArea(PhoneOutline outline, int width, int height) =>
        new(0, 0, width, height - TopInset(outline, height));

    /// <summary>Sets the screen's size with the outline's safe area.</summary>
    public static void Apply(ScreenInfo screen, PhoneOutline outline, int width, int height) =>
        screen.Set(width, height, SafeArea(outline, width, height));
}
