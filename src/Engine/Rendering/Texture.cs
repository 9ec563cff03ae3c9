namespace Uwolnij.Engine;

/// <summary>Base of pictures that UI and materials show.</summary>
public abstract class Texture
{
    public abstract int Width { get; }
    public abstract int Height { get; }
    public string Name { get; set; } = "";

    /// <summary>Changes whenever the pixels change, so the host knows to upload them again.</summary>
    public int Version { get; protected set; }
}

/// <summary>A picture held in memory as 8-bit RGBA pixels, row 0 at the top.</summary>
public sealed class Texture2D : Texture
{
    readonly int _width, _height;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        _width = width;
        _height = height;
        Pixels = new uint[width * height];
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>RGBA, as <see cref="Color.ToRgba32"/> packs them; row-major from the top row.</summary>
    public uint[] Pixels { get; }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) return;
        Pixels[y * _width + x] = c.ToRgba32();
    }

    public Color GetPixel(int x, int y)
    {
        var p = Pixels[Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)];
        return Color.FromBytes((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24));
    }

    public void Fill(Color c) => Array.Fill(Pixels, c.ToRgba32());

    /// <summary>Call after changing <see cref="Pixels"/> so the host uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>A picture drawn pixel by pixel from a function of (x, y).</summary>
    public static Texture2D Generate(int width, int height, Func<int, int, Color> pixel, string name = "")
    {
        var t = new Texture2D(width, height) { Name = name };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.Pixels[y * width + x] = pixel(x, y).ToRgba32();
        t.Apply();
        return t;
    }
}

/// <summary>An off-screen image that a camera draws into; the host owns its pixels.</summary>
public sealed class RenderTexture : Texture
{
    readonly int _width, _height;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        _width = width;
        _height = height;
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Set by the host after it drew into the image; read back for saving.</summary>
    public Func<Texture2D?>? ReadBack { get; set; }

    /// <summary>Set by the host with <see cref="ReadBack"/>: reads the picture into a texture of the image's size instead of a new one; false when there is none.</summary>
    public Func<Texture2D, bool>? ReadBackInto { get; set; }
}
