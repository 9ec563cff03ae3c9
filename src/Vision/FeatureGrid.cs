using OpenCvSharp;

namespace Uwolnij.Vision;

/// <summary>Picks a frame's features so that every cell of a grid gets its share before the strongest of the rest fill the budget.</summary>
static class FeatureGrid
{
    /// <summary>Indices of the features kept, in their original order.</summary>
    public static int[] Pick(KeyPoint[] all, int width, int height, int cols, int rows, int budget)
    {
        int n = all.Length;
        if (n <= budget) return Enumerable.Range(0, n).ToArray();
        int share = Math.Max(1, budget / (cols * rows));
        var byStrength = ByStrength(all);
        var count = new int[cols * rows];
        var take = new bool[n];
        int kept = 0;
        foreach (int i in byStrength)
        {
            int cx = Math.Clamp((int)(all[i].Pt.X * cols / width), 0, cols - 1), cy = Math.Clamp((int)(all[i].Pt.Y * rows / height), 0, rows - 1);
            if (count[cy * cols + cx] >= share) continue;
            count[cy * cols + cx]++;
            take[i] = true;
            kept++;
        }
        foreach (int i in byStrength)
        {
            if (kept >= budget) break;
            if (take[i]) continue;
            take[i] = true;
            kept++;
        }
        var result = new int[kept];
        for (int i = 0, j = 0; i < n; i++) if (take[i]) result[j++] = i;
        return result;
    }

    /// <summary>
    /// The indices strongest first, equal responses in their order: the response's bits made to
    /// order as the float does and turned so the strongest come first, sorted a byte at a time
    /// (a stable radix sort, so the index settles ties).
    /// </summary>
    internal static int[] ByStrength(KeyPoint[] all)
    {
        int n = all.Length;
        var keys = new uint[n];
        for (int i = 0; i < n; i++)
        {
            float r = all[i].Response;
            int bits = r == 0 ? 0 : BitConverter.SingleToInt32Bits(r);
            if (bits < 0) bits ^= int.MaxValue;
            keys[i] = (uint)~bits ^ 0x80000000u;
        }
        var order = new int[n];
        var next = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        Span<int> count = stackalloc int[257];
        for (int shift = 0; shift < 32; shift += 8)
        {
            count.Clear();
            for (int i = 0; i < n; i++) count[(int)((keys[i] >> shift) & 255) + 1]++;
            if (count[(int)((keys[0] >> shift) & 255) + 1] == n) continue; // all share this byte
            for (int b = 0; b < 256; b++) count[b + 1] += count[b];
            foreach (int i in order) next[count[(int)((keys[i] >> shift) & 255)]++] = i;
            (order, next) = (next, order);
        }
        return order;
    }
}
