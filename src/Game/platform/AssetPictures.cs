using StbImageSharp;
using Uwolnij.Engine;

namespace Uwolnij.Game.Platform;

/// <summary>Decodes the pictures of the assets folder into textures, without a window.</summary>
public static class AssetPictures
{
    /// <summary>The PNG (or JPEG) at <paramref name="path"/> as RGBA pixels, row 0 at the top; null when missing or unreadable.</summary>
    public static Texture2D? Load(IGameAssets? assets, string path)
    {
        var bytes = assets?.Read(path);
        if (bytes is null) return null;
        return Decode(bytes, path);
    }

    /// <summary>Decodes picture bytes; null when they are not a picture.</summary>
    public static Texture2D? Decode(byte[] bytes, string name = "")
    {
        ImageResult img;
        try { img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException) { return null; }
        if (img.Width <= 0 || img.Height <= 0) return null;
        var tex = new Texture2D(img.Width, img.Height) { Name = name };
        var d = img.Data;
        for (int i = 0, n = img.Width * img.Height; i < n; i++)
            tex.Pixels[i] = (uint)(d[4 * i] | d[4 * i + 1] << 8 | d[4 * i + 2] << 16 | d[4 * i + 3] << 24);
        tex.Apply();
        return tex;
    }
}
