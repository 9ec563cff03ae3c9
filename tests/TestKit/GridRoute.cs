namespace Uwolnij.TestKit;

/// <summary>Shortest ways through a grid of open and closed cells (a maze plan), and their turning points.</summary>
public static class GridRoute
{
    /// <summary>The cells from <paramref name="start"/> to <paramref name="goal"/> by breadth-first search over 4-neighbours; null when there is no way.</summary>
    public static List<(int X, int Y)>? Find(int width, int height, Func<int, int, bool> open, (int X, int Y) start, (int X, int Y) goal)
    {
        var from = new Dictionary<(int, int), (int, int)> { [start] = start };
        var queue = new Queue<(int X, int Y)>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            if (c == goal) break;
            foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                var n = (X: c.X + dx, Y: c.Y + dy);
                if (n.X < 0 || n.Y < 0 || n.X >= width || n.Y >= height || from.ContainsKey(n) || !open(n.X, n.Y)) continue;
                from[n] = c;
                queue.Enqueue(n);
            }
        }
        if (!from.ContainsKey(goal)) return null;
        var path = new List<(int X, int Y)> { goal };
        for (var c = goal; c != start; c = from[c]) path.Add(from[c]);
        path.Reverse();
        return path;
    }

    /// <summary>The first cell, every cell where the way turns, and the last.</summary>
    public static List<(int X, int Y)> Corners(IReadOnlyList<(int X, int Y)> path)
    {
        var keep = new List<(int X, int Y)> { path[0] };
        for (int i = 1; i < path.Count - 1; i++)
        {
            var (a, b, c) = (path[i - 1], path[i], path[i + 1]);
            if ((b.X - a.X, b.Y - a.Y) != (c.X - b.X, c.Y - b.Y)) keep.Add(b);
        }
        if (path.Count > 1) keep.Add(path[^1]);
        return keep;
    }
}
