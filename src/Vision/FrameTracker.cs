using OpenCvSharp;

namespace Uwolnij.Vision;

/// <summary>
/// Follows targets from frame to frame: the points of each target seen in the last frame are
/// carried into the next by pyramidal optical flow, which costs far less than matching features;
/// the full search of <see cref="TargetTracker.Detect"/> runs while nothing is followed, when a
/// target's points thin out, and every <see cref="SearchEvery"/> frames for targets newly in view.
/// </summary>
public sealed class FrameTracker : IDisposable
{
    readonly TargetTracker _detector;
    readonly Dictionary<string, (Point2f[] Sheet, Point2f[] Frame, int Initial)> _followed = new(StringComparer.Ordinal);
    Mat? _previous;
    long _frame;

    public FrameTracker(TargetTracker detector) => _detector = detector;

    public int SearchEvery { get; init; } = 10;

    /// <summary>Whether the last frame ran the full search.</summary>
    public bool LastFrameSearched { get; private set; }

    public IReadOnlyList<TargetSighting> Track(Mat frame, CameraIntrinsics camera)
    {
        var gray = new Mat();
        if (frame.Channels() == 1) frame.CopyTo(gray);
        else Cv2.CvtColor(frame, gray, frame.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        var seen = new Dictionary<string, TargetSighting>(StringComparer.Ordinal);
        bool search = _followed.Count == 0 || _previous is null || _frame % SearchEvery == 0;

        if (_previous is not null)
        {
            foreach (var (name, (sheet, points, initial)) in _followed.ToList())
            {
                var next = Array.Empty<Point2f>();
                Cv2.CalcOpticalFlowPyrLK(_previous, gray, points, ref next, out var status, out _, new Size(21, 21), 3);
                var pairs = new List<(Point2f, Point2f)>();
                for (int i = 0; i < points.Length; i++)
                    if (status[i] != 0 && float.IsFinite(next[i].X)) pairs.Add((sheet[i], next[i]));
                var s = _detector.SolvePairs(name, pairs, camera, gray.Size());
                if (s is null) { _followed.Remove(name); search = true; continue; }
                seen[name] = s;
                _followed[name] = (s.SheetPoints, s.FramePoints, initial);
                if (s.Inliers < initial / 2) search = true;
            }
        }

        if (search)
        {
            foreach (var s in _detector.Detect(gray, camera))
            {
                // A fresh match replaces the followed points, which drift over time.
                if (!seen.TryGetValue(s.Name, out var old) || s.Inliers >= old.Inliers / 2) seen[s.Name] = s;
                _followed[s.Name] = (s.SheetPoints, s.FramePoints, s.SheetPoints.Length);
            }
        }
        LastFrameSearched = search;
        _previous?.Dispose();
        _previous = gray;
        _frame++;
        return seen.Values.ToList();
    }

    public void Reset()
    {
        _followed.Clear();
        _previous?.Dispose();
        _previous = null;
    }

    public void Dispose() => Reset();
}
