/*
 * Turns a Picture into the bytes of a PNG file. Encode filters the rows one by one into a buffer,
 * compresses that buffer as a whole, then has Chunk write the header, data and end chunks in the
 * order the format demands.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Uwolnij.AssetGen;

/// <summary>An 8-bit RGB PNG writer: each row takes the filter with the smallest sum of residues, deflated at the smallest size.</summary>
public static class Png
{
    public static byte[] Encode(Picture p)
    {
        int stride = p.Width * 3;
        var raw = new MemoryStream();
        // Starts as zeros, which is what PNG prescribes for the row above the first.
        var prev = new byte[stride];
        var row = new byte[stride];
        var best = new byte[stride];
        var trial = new byte[stride];
        for (int y = 0; y < p.Height; y++)
        {
            Array.Copy(p.Rgb, y * stride, row, 0, stride);
            long bestScore = long.MaxValue;
            byte bestFilter = 0;
            for (byte f = 0; f <= 4; f++)
            {
                long score = 0;
                for (int i = 0; i < stride; i++)
                {
                    // Three bytes back is the same channel of the pixel to the left.
                    int a = i >= 3 ? row[i - 3] : 0, b = prev[i], c = i >= 3 ? prev[i - 3] : 0;
                    int pred = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => Paeth(a, b, c) };
                    byte v = (byte)(row[i] - pred);
                    trial[i] = v;
                    // Residues count as signed distances from 0, so 250 scores 6.
                    score += v < 128 ? v : 256 - v;
                }
                // On a tie the lower filter number stays.
                if (score < bestScore) { bestScore = score; bestFilter = f; Array.Copy(trial, best, stride); }
            }
            raw.WriteByte(bestFilter);
            raw.Write(best);
            (prev, row) = (row, prev);
        }

        var idat = new MemoryStream();
        // The stream must be closed before idat is read, since closing writes the last of the
        // data. GetBuffer may be longer than the content, hence the explicit length.
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw.GetBuffer(), 0, (int)raw.Length);

        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, p.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), p.Height);
        // 8 bits a channel, then colour type 2 for RGB; the bytes left at 0 mean standard
        // compression and filtering, no interlace.
        header[8] = 8;
        header[9] = 2;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        // The checksum covers type and data, but the length counts only the data.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(typed));
        s.Write(n);
    }

    static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties must fall in the order a, b, c, or decoders would predict differently. For 10, 20,
        // 10, p is 20 and b wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
