/*
 * Decodes PNG screenshots into RGBA bytes so that tests can read single pixels and count the
 * differences between two pictures. Load reads a file and hands it to Decode, which walks the
 * chunks, inflates the joined image data, undoes the row filters and widens RGB to RGBA. The
 * constructor is private, so an instance exists only once decoding has succeeded, and formats the
 * decoder does not handle end in an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>A decoded 8-bit RGB or RGBA PNG (non-interlaced), enough for checking screenshots.</summary>
public sealed class PngImage
{
    PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels row by row from the top, four bytes each.</summary>
    public byte[] Rgba { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Index of the pixel's red byte: in a picture 1280 wide, (2, 1) gives (1280 + 2) * 4 =
            // 5128.
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>
    /// Pixels of the window [from, to) that differ between two pictures: any change at all, or with
    /// a <paramref name="tolerance"/>, a summed red, green and blue difference above it.
    /// </summary>
    public static int CountDifferent(PngImage a, PngImage b, System.Numerics.Vector2 from, System.Numerics.Vector2 to, int tolerance = 0)
    {
        int n = 0;
        for (int y = (int)from.Y; y < (int)to.Y; y++)
            for (int x = (int)from.X; x < (int)to.X; x++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                // Without a tolerance the tuples are compared whole, alpha included; with one,
                // alpha is ignored and the sum must exceed it, so differences of 10, 10 and 4 do
                // not count at tolerance 24.
                bool differs = tolerance == 0
                    ? p != q
                    : Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > tolerance;
                if (differs) n++;
            }
        return n;
    }

    public static PngImage Decode(byte[] data)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colorType = body[9];
                    interlace = body[12];
                    break;
                case "IDAT":
                    // The IDAT chunks are pieces of a single zlib stream, so they are joined in
                    // file order and inflated only after the loop.
                    idat.Write(body);
                    break;
            }
            // The 12 counts the length, type and CRC fields, four bytes each, around the body;
            // chunk types without a case are stepped over here.
            pos += 12 + length;
            if (type == "IEND") break;
        }
        // A file without an IHDR chunk is refused here too, because bitDepth is then still 0.
        if (bitDepth != 8 || colorType is not (2 or 6) || interlace != 0)
            throw new InvalidDataException($"Unsupported PNG: depth {bitDepth}, colour type {colorType}, interlace {interlace}.");
        int channels = colorType == 6 ? 4 : 3;
        int stride = width * channels;

        idat.Position = 0;
        // Each row carries one filter byte before its pixels: 900 x 700 in RGB needs (2700 + 1) *
        // 700 bytes. ReadExactly throws if the stream holds fewer.
        var raw = new byte[(stride + 1) * height];
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = pixels.AsSpan(y * stride, stride);
            // The row above has already been unfiltered, which is why rows go from the top down;
            // the first row sees zeros above it.
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel one pixel to the left (a), above (b) and
                // above left (c), with 0 beyond the left edge.
                int a = i >= channels ? dst[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown PNG filter {filter}."),
                };
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 becomes 44.
                dst[i] = (byte)(src[i] + predictor);
            }
        }

        if (channels == 4) return new PngImage(width, height, pixels);
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < pixels.Length; i += 3, j += 4)
        {
            rgba[j] = pixels[i];
            rgba[j + 1] = pixels[i + 1];
            rgba[j + 2] = pixels[i + 2];
            rgba[j + 3] = 255;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is chosen.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
