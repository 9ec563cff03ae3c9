using OpenCvSharp;

namespace Uwolnij.Vision;

public sealed partial class TargetTracker
{
    /// <summary>
    /// With a poster found, the rest of the frame is searched again without it: the found poster's
    /// area no longer takes a share of the features, and its picture no longer competes in the
    /// ratio test, so a second poster beside it gets its own matches.
    /// </summary>
    /// <returns>Each picture's matches in the rest of the frame (null where none).</returns>
    List<(Point2f Obj, Point2f Img)>?[] SearchRest(Mat gray, CameraIntrinsics camera, IReadOnlyCollection<string>? near, bool[] doubted, List<TargetSighting> found)
    {
        var perTarget = new List<(Point2f Obj, Point2f Img)>?[_targets.Count];
        var allowed = new bool[_owner.Length];
        var open = new bool[_targets.Count];
        bool any = false;
        for (int t = 0; t < _targets.Count; t++)
        {
            string name = _targets[t].Name;
            open[t] = !doubted[t] && (near is null || near.Contains(name)) && !found.Any(f => f.Name == name);
            any |= open[t];
        }
        if (!any) return perTarget;
        for (int i = 0; i < allowed.Length; i++) allowed[i] = open[_owner[i]];

        using var mask = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(255));
        foreach (var f in found)
            if (f.Corners.Length == 4)
                Cv2.FillConvexPoly(mask, f.Corners.Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y))).ToArray(), Scalar.All(0));
        // A little beyond the outline: corners on the poster's edge describe the found picture too.
        Cv2.Erode(mask, mask, null, iterations: 4);
        var kps = FrameFeatures(gray, out var desc, mask);
        if (kps.Length < _options.MinInliers) return perTarget;
        var matches = _index.Match(desc, allowed);
        for (int q = 0; q < matches.Length; q++)
        {
            var (best, bestD, _, secondD) = matches[q];
            if (best < 0 || bestD > _options.MaxDistance) continue;
            if (secondD >= 0 && bestD > _options.RatioTest * secondD) continue;
            int t = _owner[best];
            var target = _targets[t];
            (perTarget[t] ??= new()).Add((target.ObjectPoints[best - target.First], kps[q].Pt));
        }
        var order = Enumerable.Range(0, _targets.Count).Where(t => perTarget[t] is { } p && p.Count >= _options.MinInliers)
            .OrderByDescending(t => perTarget[t]!.Count).Take(_options.MaxCandidates);
        foreach (int t in order.ToList())
        {
            _lastRefusal = null;
            if (Solve(_targets[t], perTarget[t]!, camera, gray) is { } s) found.Add(s);
            else doubted[t] = _lastRefusal is not ("few inliers" or "bunched" or "no homography" or "ambiguous" or "reprojection");
        }
        return perTarget;
    }
}
