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
        // Strongest first; equal responses keep their order.
        var byStrength = new int[n];
        var response = new float[n];
        for (int i = 0; i < n; i++) { byStrength[i] = i; response[i] = all[i].Response; }
        Array.Sort(byStrength, (a, b) => response[a] != response[b] ? response[b].CompareTo(response[a]) : a.CompareTo(b));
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
}
