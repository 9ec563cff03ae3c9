using OpenCvSharp;

namespace Uwolnij.Vision;

public sealed partial class TargetTracker
{
    /// <summary>
    /// How many of these matches agree on one place of the whole sheet in the frame: each match, for
    /// each of a few sheet heights in pixels, says where the sheet's centre would be (seen about
    /// straight on and upright); the matches of a true poster land together, chance matches on a
    /// busy wall scatter. The most that land within half a sheet's height of each other at one
    /// height, and the mean of the centres they give.
    /// </summary>
    (int Votes, Point2f Centre) Agreement(List<(Point2f Obj, Point2f Img)> pairs)
    {
        int bestVotes = 0, bestI = 0, bestJ = 0;
        double bestS = 0, bestCell = 1;
        var bins = new Dictionary<(int, int), int>();
        for (double sheetPx = _options.AgreementFrom; sheetPx <= _options.AgreementTo; sheetPx *= _options.AgreementStep)
        {
            double s = sheetPx / _height, cell = _options.AgreementCell * sheetPx;
            bins.Clear();
            foreach (var (obj, img) in pairs)
            {
                var key = ((int)Math.Floor((img.X - s * obj.X) / cell), (int)Math.Floor((img.Y + s * obj.Y) / cell));
                bins[key] = bins.GetValueOrDefault(key) + 1;
            }
            // Blocks of two by two cells, each named by its top-left cell.
            foreach (var ((i, j), _) in bins)
                for (int di = -1; di <= 0; di++)
                    for (int dj = -1; dj <= 0; dj++)
                    {
                        int a = i + di, b = j + dj;
                        int votes = bins.GetValueOrDefault((a, b)) + bins.GetValueOrDefault((a + 1, b)) + bins.GetValueOrDefault((a, b + 1)) + bins.GetValueOrDefault((a + 1, b + 1));
                        if (votes > bestVotes) (bestVotes, bestI, bestJ, bestS, bestCell) = (votes, a, b, s, cell);
                    }
        }
        if (bestVotes == 0) return (0, default);
        double sx = 0, sy = 0;
        int n = 0;
        foreach (var (obj, img) in pairs)
        {
            double cx = img.X - bestS * obj.X, cy = img.Y + bestS * obj.Y;
            int bi = (int)Math.Floor(cx / bestCell) - bestI, bj = (int)Math.Floor(cy / bestCell) - bestJ;
            if (bi is 0 or 1 && bj is 0 or 1) { sx += cx; sy += cy; n++; }
        }
        return (bestVotes, new Point2f((float)(sx / n), (float)(sy / n)));
    }

    /// <summary>
    /// A region where the matches of all pictures not found yet agree on one sheet's place (or, with
    /// <see cref="TrackerOptions.PooledRegion"/> 1, gather closest), away from the regions already
    /// marked and from found posters: the posters share their frame and style, so a far poster whose
    /// own picture gets few matches on a busy wall still gathers matches of the others.
    /// </summary>
    (int Votes, Rect Box)? PooledRegion(List<(Point2f Obj, Point2f Img)>?[] perTarget, bool[] doubted, List<TargetSighting> found, List<(int Votes, Rect Box)> regions, Size frame, double radius)
    {
        var pool = new List<(Point2f Obj, Point2f Img)>();
        for (int t = 0; t < _targets.Count; t++)
        {
            if (perTarget[t] is not { } pairs || doubted[t] || found.Any(f => f.Name == _targets[t].Name)) continue;
            foreach (var m in pairs)
            {
                if (regions.Any(r => r.Box.Contains((int)m.Img.X, (int)m.Img.Y))) continue;
                if (found.Any(f => f.Corners.Length == 4 && Cv2.PointPolygonTest(f.Corners, m.Img, false) >= 0)) continue;
                pool.Add(m);
            }
        }
        if (pool.Count < _options.PooledRegionMatches) return null;
        int votes = 0;
        Point2f centre = default;
        if (_options.PooledRegion == 2) (votes, centre) = Agreement(pool);
        else
            foreach (var (_, p) in pool)
            {
                int n = 0;
                foreach (var (_, q) in pool) if (Sq(p.X - q.X) + Sq(p.Y - q.Y) <= radius * radius) n++;
                if (n > votes) { votes = n; centre = p; }
            }
        if (votes < _options.PooledRegionMatches) return null;
        double half = 2.2 * radius;
        var box = new Rect((int)(centre.X - half), (int)(centre.Y - half), (int)(2 * half), (int)(2 * half)) & new Rect(0, 0, frame.Width, frame.Height);
        if (box.Width < 32 || box.Height < 32) return null;
        if (regions.Any(r => (r.Box & box).Width * (r.Box & box).Height > 0.5 * box.Width * box.Height)) return null;
        return (votes, box);
    }
}
