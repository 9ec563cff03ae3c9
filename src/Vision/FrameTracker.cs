using OpenCvSharp;

namespace Uwolnij.Vision;

/// <summary>
/// Follows targets from frame to frame: the points of each target seen in the last frame are
/// carried into the next by pyramidal optical flow, which costs far less than matching features;
/// the full search of <see cref="TargetTracker.Detect"/> runs while nothing is followed, when a
/// target's points thin out, and every <see cref="SearchEvery"/> frames for targets newly in view.
/// A target that is followed well keeps its followed pose at such a search while the search
/// agrees with it, so the pose does not hop each time the search runs.
/// </summary>
public sealed class FrameTracker : IDisposable
{
    readonly TargetTracker _detector;
    readonly Dictionary<string, (Point2f[] Sheet, Point2f[] Frame, int Initial, TargetSighting Last)> _followed = new(StringComparer.Ordinal);
    Mat? _previous;
    long _frame;

    public FrameTracker(TargetTracker detector) => _detector = detector;

    public int SearchEvery { get; init; } = 5;

    /// <summary>At most this many points of a target are followed (evenly picked), which bounds the flow's cost.</summary>
    public int MaxPoints { get; init; } = 120;

    /// <summary>The posters standing near the player, if known: the full search looks for these alone.</summary>
    public IReadOnlyCollection<string>? Near { get; set; }

    /// <summary>Whether the last frame ran the full search.</summary>
    public bool LastFrameSearched { get; private set; }

    public IReadOnlyList<TargetSighting> Track(Mat frame, CameraIntrinsics camera)
    {
        var gray = new Mat();
        if (frame.Channels() == 1) frame.CopyTo(gray);
        else Cv2.CvtColor(frame, gray, frame.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        var seen = new Dictionary<string, TargetSighting>(StringComparer.Ordinal);
        bool search = _followed.Count == 0 || _previous is null || _frame % SearchEvery == 0;

        if (_previous is not null && _followed.Count > 0)
        {
            // All the followed targets' points in one flow, so that each frame's pyramid is built once.
            var followed = _followed.ToList();
            var all = followed.SelectMany(f => f.Value.Frame).ToArray();
            var moved = Array.Empty<Point2f>();
            var status = Array.Empty<byte>();
            if (all.Length > 0) Cv2.CalcOpticalFlowPyrLK(_previous, gray, all, ref moved, out status, out _, new Size(21, 21), 3);
            int start = 0;
            foreach (var (name, (sheet, points, initial, last)) in followed)
            {
                var pairs = new List<(Point2f, Point2f)>();
                for (int i = 0; i < points.Length; i++)
                    if (status[start + i] != 0 && float.IsFinite(moved[start + i].X)) pairs.Add((sheet[i], moved[start + i]));
                start += points.Length;
                var s = _detector.SolvePairs(name, pairs, camera, gray, last);
                if (s is null) { _followed.Remove(name); search = true; continue; }
                seen[name] = s;
                _followed[name] = (s.SheetPoints, s.FramePoints, initial, s);
                if (s.Inliers < initial / 2) search = true;
            }
        }

        if (search)
        {
            foreach (var s in _detector.Detect(gray, camera, Near))
            {
                if (seen.TryGetValue(s.Name, out var old))
                {
                    var kept = _followed[s.Name];
                    // Followed well: the followed points stay, unless the search, with clearly more
                    // matches, puts the poster elsewhere (the followed points drifted). A closer look's
                    // matches, from an enlarged region, are not more than the frame's.
                    if (old.Inliers >= kept.Initial / 2 && (s.Closer || SamePlace(old.Corners, s.Corners) || s.Inliers < 1.5 * old.Inliers)) continue;
                    // A fresh match replaces followed points that thinned out, but a weaker one in the same place does not.
                    if (s.Inliers < old.Inliers / 2 && SamePlace(old.Corners, s.Corners)) continue;
                }
                seen[s.Name] = s;
                var (sheet, points) = Thin(s.SheetPoints, s.FramePoints);
                _followed[s.Name] = (sheet, points, sheet.Length, s);
            }
        }
        LastFrameSearched = search;
        _previous?.Dispose();
        _previous = gray;
        _frame++;
        return seen.Values.ToList();
    }

    (Point2f[] Sheet, Point2f[] Frame) Thin(Point2f[] sheet, Point2f[] frame)
    {
        if (sheet.Length <= MaxPoints) return (sheet, frame);
        var s = new Point2f[MaxPoints];
        var f = new Point2f[MaxPoints];
        for (int i = 0; i < MaxPoints; i++)
        {
            int j = (int)((long)i * sheet.Length / MaxPoints);
            s[i] = sheet[j];
            f[i] = frame[j];
        }
        return (s, f);
    }

    /// <summary>Whether two outlines of a target lie within a few pixels (2 % of their size) of each other.</summary>
    static bool SamePlace(Point2f[] a, Point2f[] b)
    {
        if (a.Length != 4 || b.Length != 4) return false;
        double size = Math.Max(Distance(a[0], a[2]), Distance(a[1], a[3]));
        double worst = 0;
        for (int i = 0; i < 4; i++) worst = Math.Max(worst, Distance(a[i], b[i]));
        return worst <= Math.Max(2.5, 0.02 * size);
    }

    static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    public void Reset()
    {
        _followed.Clear();
        _previous?.Dispose();
        _previous = null;
    }

    public void Dispose() => Reset();
}
