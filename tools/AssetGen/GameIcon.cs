using System.Buffers.Binary;
using System.Numerics;

namespace Uwolnij.AssetGen;

/// <summary>The game's icon: a golden star breaking out of a crystal at night, with the wand that freed it.</summary>
public static class GameIcon
{
    public const int Size = 256;

    public static Picture Draw()
    {
        var p = new Picture(Size, Size);
        p.Fill(Rgb.Hex("#140b2e"));
        // A soft glow behind the crystal.
        var glow = Rgb.Hex("#3a2178");
        for (int i = 0; i < 6; i++) p.Circle(128, 122, 112 - i * 14, glow, 0.22f);

        // The crystal cage, split open at the top.
        p.Polygon([new(128, 70), new(184, 116), new(164, 214), new(92, 214), new(72, 116)], Rgb.Hex("#3fb6d3"));
        p.Polygon([new(128, 70), new(150, 118), new(128, 214), new(106, 118)], Rgb.Hex("#9eeaf5"));
        p.Polygon([new(72, 116), new(106, 118), new(92, 214)], Rgb.Hex("#2a8fb0"));
        p.Polygon([new(184, 116), new(150, 118), new(164, 214)], Rgb.Hex("#63cde2"));
        p.Polygon([new(116, 70), new(128, 92), new(140, 70), new(128, 54)], Rgb.Hex("#140b2e"));

        // The freed star above it.
        p.Star(128, 62, 40, 17, 5, 0, Rgb.Hex("#ffd447"));
        p.Star(128, 64, 20, 9, 5, 0, Rgb.Hex("#fff1a8"));

        // The wand from the lower left, its tip sparking.
        p.Line(new Vector2(30, 236), new Vector2(86, 180), 11, Rgb.Hex("#7b4b22"));
        p.Line(new Vector2(30, 236), new Vector2(44, 222), 12, Rgb.Hex("#3d2410"));
        p.Circle(90, 176, 9, Rgb.Hex("#fff6c2"));
        foreach (var (x, y, r) in new[] { (206f, 40f, 9f), (222f, 170f, 7f), (42f, 58f, 8f), (204f, 226f, 6f), (58f, 140f, 5f) })
            p.Star(x, y, r, r * 0.35f, 4, 0, Rgb.Hex("#e9e2ff"));
        return p;
    }

    /// <summary>A Windows icon file holding <paramref name="png256"/> as its one 256 × 256 image.</summary>
    public static byte[] Ico(byte[] png256)
    {
        const int header = 6, entry = 16;
        var file = new byte[header + entry + png256.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(2), 1); // an icon
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), 1); // one image
        // Width and height 0 mean 256; no palette; one plane of 32 bits.
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(header + 4), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(header + 6), 32);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(header + 8), png256.Length);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(header + 12), header + entry);
        png256.CopyTo(file, header + entry);
        return file;
    }

    /// <summary>An Apple icon file holding <paramref name="png256"/> as its 256 × 256 image.</summary>
    public static byte[] Icns(byte[] png256)
    {
        var file = new byte[16 + png256.Length];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), file.Length);
        "ic08"u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(12), 8 + png256.Length);
        png256.CopyTo(file, 16);
        return file;
    }
}
