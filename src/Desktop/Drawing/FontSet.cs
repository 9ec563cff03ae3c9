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
    public static FontSet Load(string regularPath) => Prepare(regularPath).Finish();

    /// <summary>
    /// The part of loading that needs no window (reading the files, rasterising the glyphs, packing
    /// them into atlas images), so it can run on another thread while the window opens.
    /// </summary>
    public static Prepared Prepare(string regularPath)
    {
        var cps = Codepoints();
        var regular = Rasterise(regularPath, cps);
        // The bold face comes from the system's DejaVu next to the regular one, else the regular face serves.
        string? boldPath = regularPath == DefaultRegular && File.Exists(DefaultBold) ? DefaultBold : null;
        var bold = boldPath is null ? null : Rasterise(boldPath, cps);
        return new Prepared(regularPath, regular, bold);
    }

    /// <summary>A face rasterised as raylib's LoadFontEx does it, without the texture.</summary>
    internal sealed class Face(RL.Font font, RL.Image atlas, string path)
    {
        public RL.Font Font = font;
        public RL.Image Atlas = atlas;
        public readonly string Path = path;
    }

    static unsafe Face Rasterise(string path, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new IOException($"Could not load the font '{path}': {e.Message}", e); }
        const int padding = 4; // raylib's padding around each glyph in the atlas
        var font = new RL.Font { BaseSize = BaseSize, GlyphCount = codepoints.Length };
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
            font.Glyphs = RL.Raylib.LoadFontData(d, data.Length, BaseSize, cp, codepoints.Length, RL.FontType.Default);
        if (font.Glyphs == null) throw new IOException($"Could not load the font '{path}'.");
        font.GlyphPadding = padding;
        RL.Rectangle* recs = null;
        var atlas = RL.Raylib.GenImageFontAtlas(font.Glyphs, &recs, codepoints.Length, BaseSize, padding, 0);
        font.Recs = recs;
        return new Face(font, atlas, path);
    }

    /// <summary>Fonts rasterised by <see cref="Prepare"/>; <see cref="Finish"/> makes their textures, on the window's thread.</summary>
    public sealed class Prepared
    {
        readonly string _path;
        readonly Face _regular;
        readonly Face? _bold;

        internal Prepared(string path, Face regular, Face? bold)
        {
            _path = path;
            _regular = regular;
            _bold = bold;
        }

        public FontSet Finish()
        {
            var regular = Upload(_regular);
            var bold = _bold is null ? regular : Upload(_bold);
            return new FontSet(regular, bold, _path);
        }

        static RL.Font Upload(Face face)
        {
            var font = face.Font;
            font.Texture = RL.Raylib.LoadTextureFromImage(face.Atlas);
            RL.Raylib.UnloadImage(face.Atlas);
            if (font.GlyphCount == 0 || font.Texture.Id == 0) throw new IOException($"Could not load the font '{face.Path}'.");
            RL.Raylib.GenTextureMipmaps(ref font.Texture);
            RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Trilinear);
            return font;
        }
    }

    public RL.Font Get(bool bold) => bold ? Bold : Regular;

    public void Dispose()
    {
        RL.Raylib.UnloadFont(Regular);
        if (Bold.Texture.Id != Regular.Texture.Id) RL.Raylib.UnloadFont(Bold);
    }
}
