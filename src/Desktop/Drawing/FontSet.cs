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

    /// <summary>The folder beside the program where a release keeps its own copy of DejaVu Sans.</summary>
    public const string BundledFolder = "fonts";

    /// <summary>
    /// The font file to use: the given one, else DejaVu Sans from the system, else the copy that
    /// ships beside the program (Windows and macOS have no DejaVu); null when none exists.
    /// </summary>
    public static string? Resolve(string? overridePath) => Resolve(overridePath, DefaultRegular, AppContext.BaseDirectory);

    /// <summary>As <see cref="Resolve(string?)"/>, with the system's font file and the program's folder given.</summary>
    public static string? Resolve(string? overridePath, string systemRegular, string programFolder)
    {
        if (overridePath is not null) return File.Exists(overridePath) ? System.IO.Path.GetFullPath(overridePath) : null;
        if (File.Exists(systemRegular)) return systemRegular;
        string bundled = System.IO.Path.Combine(programFolder, BundledFolder, System.IO.Path.GetFileName(DefaultRegular));
        return File.Exists(bundled) ? System.IO.Path.GetFullPath(bundled) : null;
    }

    /// <summary>The bold face beside a DejaVu Sans regular file, or null.</summary>
    public static string? BoldBeside(string regularPath)
    {
        if (!string.Equals(System.IO.Path.GetFileName(regularPath), System.IO.Path.GetFileName(DefaultRegular), StringComparison.Ordinal)) return null;
        string bold = System.IO.Path.Combine(System.IO.Path.GetDirectoryName(regularPath) ?? "", System.IO.Path.GetFileName(DefaultBold));
        return File.Exists(bold) ? bold : null;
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
        // The bold face comes from DejaVu's bold file next to the regular one, else the regular face serves.
        string? boldPath = BoldBeside(regularPath);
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
        // Smaller copies for the small sizes, made here rather than by the GPU (a software one is slow at it).
        BoxMipmaps(ref atlas);
        return new Face(font, atlas, path);
    }

    /// <summary>
    /// Appends the mipmap chain to a grey-alpha atlas, each level the 2 × 2 average of the one above,
    /// as the GPU would make it (a wider filter would bleed neighbouring glyphs into each other).
    /// </summary>
    static unsafe void BoxMipmaps(ref RL.Image image)
    {
        if (image.Format != RL.PixelFormat.UncompressedGrayAlpha || image.Mipmaps != 1) return;
        const int bpp = 2;
        int w = image.Width, h = image.Height, levels = 1;
        long total = (long)w * h * bpp;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += (long)lw * lh * bpp;
        }
        var data = (byte*)RL.Raylib.MemAlloc((uint)total);
        Buffer.MemoryCopy(image.Data, data, total, (long)w * h * bpp);
        byte* src = data, dst = data + (long)w * h * bpp;
        for (int level = 1, sw = w, sh = h; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                    for (int c = 0; c < bpp; c++)
                    {
                        int sum = src[(y0 * sw + x0) * bpp + c] + src[(y0 * sw + x1) * bpp + c]
                                + src[(y1 * sw + x0) * bpp + c] + src[(y1 * sw + x1) * bpp + c];
                        dst[(y * dw + x) * bpp + c] = (byte)((sum + 2) / 4);
                    }
                }
            src = dst;
            dst += (long)dw * dh * bpp;
            sw = dw;
            sh = dh;
        }
        RL.Raylib.MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = levels;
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
            // An atlas the chain was not made for gets it from the GPU.
            if (font.Texture.Mipmaps <= 1) RL.Raylib.GenTextureMipmaps(ref font.Texture);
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
