using RL = Raylib_cs;

namespace Uwolnij.Desktop.Drawing;

/// <summary>The TrueType fonts the window draws text with, loaded once with the Polish letters.</summary>
public sealed class FontSet : IDisposable
{
    public const int BaseSize = 96;
    public const string DefaultRegular = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DefaultBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    FontSet(RL.Font regular, RL.Font bold, string path)
    {
        Regular = regular;
        Bold = bold;
        Path = path;
    }

    public RL.Font Regular { get; }
    public RL.Font Bold { get; }
    public string Path { get; }

    /// <summary>ASCII, Latin-1 and the Polish letters, plus a few typographic marks.</summary>
    public static int[] Codepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        for (int c = 160; c < 256; c++) set.Add(c);
        foreach (char c in "ąćęłńóśźżĄĆĘŁŃÓŚŹŻ–—‘’‚“”„…•€→←↑↓·×") set.Add(c);
        return set.ToArray();
    }

    /// <summary>The font file to use: the given one, else DejaVu Sans from the system; null when none exists.</summary>
    public static string? Resolve(string? overridePath)
    {
        if (overridePath is not null) return File.Exists(overridePath) ? System.IO.Path.GetFullPath(overridePath) : null;
        return File.Exists(DefaultRegular) ? DefaultRegular : null;
    }

    /// <summary>Loads the fonts; needs an open window.</summary>
    public static FontSet Load(string regularPath)
    {
        var cps = Codepoints();
        var regular = LoadOne(regularPath, cps);
        // The bold face comes from the system's DejaVu next to the regular one, else the regular face serves.
        string? boldPath = regularPath == DefaultRegular && File.Exists(DefaultBold) ? DefaultBold : null;
        var bold = boldPath is null ? regular : LoadOne(boldPath, cps);
        return new FontSet(regular, bold, regularPath);
    }

    static RL.Font LoadOne(string path, int[] codepoints)
    {
        var font = RL.Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0) throw new IOException($"Could not load the font '{path}'.");
        RL.Raylib.GenTextureMipmaps(ref font.Texture);
        RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Trilinear);
        return font;
    }

    public RL.Font Get(bool bold) => bold ? Bold : Regular;

    public void Dispose()
    {
        RL.Raylib.UnloadFont(Regular);
        if (Bold.Texture.Id != Regular.Texture.Id) RL.Raylib.UnloadFont(Bold);
    }
}
