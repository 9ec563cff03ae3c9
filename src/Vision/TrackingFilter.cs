using System.Numerics;

namespace Uwolnij.Vision;

/// <summary>A target's tracked state after filtering: whether it counts as found and its smoothed pose.</summary>
public readonly record struct TrackedTarget(string Name, bool Found, Quaternion Rotation, Vector3 Translation, int MissedFrames);

/// <summary>
/// Turns per-frame sightings into found/lost with hysteresis (found after <see cref="FoundAfter"/>
/// sightings in a row, lost only after <see cref="LostAfter"/> frames without one) and smooths the
/// pose with an adaptive low-pass filter: heavy when the pose holds still (no jitter), light when
/// it moves fast (no visible lag). A pose far from the held one (an outlier: further than
/// <see cref="OutlierShare"/> of the distance or <see cref="OutlierDegrees"/>) is not taken; only
/// when <see cref="OutliersToMove"/> such poses in a row agree with each other does the held pose
/// jump to them, as after a real quick move.
/// </summary>
public sealed class TrackingFilter
{
    sealed class State
    {
        public int Seen, Missed;
        public bool Found;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Translation;
        public bool HasPose;
        public int Outliers;
        public Quaternion OutlierRotation;
        public Vector3 OutlierTranslation;
    }

    readonly Dictionary<string, State> _states = new(StringComparer.Ordinal);

    public int FoundAfter { get; init; } = 2;
    public int LostAfter { get; init; } = 6;

    /// <summary>Smoothing at rest (share of the new pose taken per frame) and its rise with speed.</summary>
    public float MinBlend { get; init; } = 0.35f;
    public float MetresForFullBlend { get; init; } = 0.02f;
    public float DegreesForFullBlend { get; init; } = 2f;

    /// <summary>A jump larger than this share of the distance, or than these degrees, is an outlier.</summary>
    public float OutlierShare { get; init; } = 0.08f;
    public float OutlierDegrees { get; init; } = 12f;
    public int OutliersToMove { get; init; } = 3;

    readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    readonly List<TrackedTarget> _result = new();

    /// <summary>
    /// Feeds one frame's sightings; returns each known target's state and raises nothing itself.
    /// The list returned is the filter's own, valid until the next call (a list of sightings is read without allocating).
    /// </summary>
    public IReadOnlyList<TrackedTarget> Update(IEnumerable<TargetSighting> sightings)
    {
        _seen.Clear();
        if (sightings is IReadOnlyList<TargetSighting> list)
        {
            for (int i = 0; i < list.Count; i++) Take(list[i]);
        }
        else foreach (var s in sightings) Take(s);
        var result = _result;
        result.Clear();
        foreach (var (name, st) in _states)
        {
            if (!_seen.Contains(name))
            {
                st.Missed++;
                st.Seen = 0;
                if (st.Missed >= LostAfter) st.Found = false;
            }
            result.Add(new TrackedTarget(name, st.Found, st.Rotation, st.Translation, st.Missed));
        }
        return result;
    }

    void Take(TargetSighting s)
    {
        if (!_seen.Add(s.Name)) return;
        if (!_states.TryGetValue(s.Name, out var st)) _states[s.Name] = st = new State();
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(s.Rotation));
        if (!st.HasPose || st.Missed > 0 && !st.Found)
        {
            st.Rotation = q;
            st.Translation = s.Translation;
            st.HasPose = true;
        }
        else
        {
            if (Quaternion.Dot(st.Rotation, q) < 0) q = -q;
            float move = Vector3.Distance(st.Translation, s.Translation);
            float turn = AngleDegrees(st.Rotation, q);
            if (st.Found && (move > OutlierShare * st.Translation.Length() || turn > OutlierDegrees))
            {
                // Far from the held pose: held until the same new pose comes again and again.
                bool sameAsLast = st.Outliers > 0 && Vector3.Distance(st.OutlierTranslation, s.Translation) <= OutlierShare * s.Translation.Length()
                    && AngleDegrees(st.OutlierRotation, q) <= OutlierDegrees;
                st.Outliers = sameAsLast ? st.Outliers + 1 : 1;
                st.OutlierRotation = q;
                st.OutlierTranslation = s.Translation;
                if (st.Outliers < OutliersToMove)
                {
                    Seen(st);
                    return;
                }
                st.Rotation = q;
                st.Translation = s.Translation;
                st.Outliers = 0;
                Seen(st);
                return;
            }
            st.Outliers = 0;
            float a = Math.Clamp(MathF.Max(move / MetresForFullBlend, turn / DegreesForFullBlend), MinBlend, 1f);
            st.Translation = Vector3.Lerp(st.Translation, s.Translation, a);
            st.Rotation = Quaternion.Normalize(Quaternion.Slerp(st.Rotation, q, a));
        }
        Seen(st);
    }

    void Seen(State st)
    {
        st.Seen++;
        st.Missed = 0;
        if (st.Seen >= FoundAfter) st.Found = true;
    }

    public void Reset() => _states.Clear();

    static float AngleDegrees(Quaternion a, Quaternion b)
    {
        float d = Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f);
        return 2f * MathF.Acos(d) * 180f / MathF.PI;
    }
}
