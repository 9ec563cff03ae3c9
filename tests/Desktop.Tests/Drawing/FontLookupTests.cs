/*
 * Checks the order in which FontSet looks for the regular font, and when it finds a bold face to
 * go with it. Each case lays out its own files in a temporary folder, calls the lookup with paths
 * inside it and compares the path returned.
 */
using Uwolnij.Desktop.Drawing;
using Uwolnij.Desktop.Tests.Services;

namespace Uwolnij.Desktop.Tests.Drawing;

public sealed class FontLookupTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Writes a single zero byte, which is no font, so the lookups can succeed only by the file's
    /// name and presence.
    /// </summary>
    string Touch(string relative)
    {
        string path = _dir[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [0]);
        return path;
    }

    [Theory]
    // override, system font present, bundled copy present → which one is used
    [InlineData("mój font.ttf", true, true, "mój font.ttf")]
    [InlineData("brak.ttf", true, true, null)]
    [InlineData(null, true, true, "system/DejaVuSans.ttf")]
    [InlineData(null, false, true, "gra ż/fonts/DejaVuSans.ttf")]
    [InlineData(null, false, false, null)]
    public void The_given_font_then_the_system_one_then_the_bundled_copy(string? given, bool system, bool bundled, string? expected)
    {
        // The other given name, "brak.ttf", is never created: a given font that is missing yields
        // null and does not fall back to the two copies present.
        if (given is "mój font.ttf") Touch(given);
        if (system) Touch("system/DejaVuSans.ttf");
        if (bundled) Touch("gra ż/fonts/DejaVuSans.ttf");

        // The last argument is the game's folder, not a file; the lookup adds fonts/DejaVuSans.ttf
        // itself.
        string? found = FontSet.Resolve(given is null ? null : _dir[given], _dir["system/DejaVuSans.ttf"], _dir["gra ż"]);

        Assert.Equal(expected is null ? null : _dir[expected], found);
    }

    /// <summary>
    /// In the last case the bold file exists but the regular font is not DejaVu Sans, so the two
    /// are not paired.
    /// </summary>
    [Theory]
    [InlineData("gra ż/fonts/DejaVuSans.ttf", "gra ż/fonts/DejaVuSans-Bold.ttf", "gra ż/fonts/DejaVuSans-Bold.ttf")]
    [InlineData("gra ż/fonts/DejaVuSans.ttf", null, null)]
    [InlineData("inny/Other.ttf", "inny/DejaVuSans-Bold.ttf", null)]
    public void The_bold_face_is_dejavu_bold_beside_the_regular_one(string regular, string? boldFile, string? expected)
    {
        Touch(regular);
        if (boldFile is not null) Touch(boldFile);

        Assert.Equal(expected is null ? null : _dir[expected], FontSet.BoldBeside(_dir[regular]));
    }
}
