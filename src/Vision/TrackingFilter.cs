using System.Numerics;

namespace Uwolnij.Vision;

/// <summary>A target's tracked state after filtering: whether it counts as found and its smoothed pose.</summary>
public readonly record struct TrackedTarget(string Name, bool Found, Quaternion Rotation, Vector3 Translation, int MissedFrames);

/// <summary>
/// Turns per-frame sightings into found/lost with hysteresis (found after <see cref="FoundAfter"/>
/// sightings in a row, lost only after <see cref="LostAfter"/> frames without one) and smooths the
/// pose with an adaptive low-pass filter: heavy when the pose holds still (no jitter), light when
/// it moves fast (no visible lag).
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
    }

    readonly Dictionary<string, State> _states = new(StringComparer.Ordinal);

    public int FoundAfter { get; init; } = 2;
    public int LostAfter { get; init; } = 6;

    /// <summary>Smoothing at rest (share of the new pose taken per frame) and its rise with speed.</summary>
    public float MinBlend { get; init; } = 0.35f;
    public float MetresForFullBlend { get; init; } = 0.02f;
    public float DegreesForFullBlend { get; init; } = 2f;

    /// <summary>Feeds one frame's sightings; returns each known target's state and raises nothing itself.</summary>
    public IReadOnlyList<TrackedTarget> Update(IEnumerable<TargetSighting> sightings)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in sightings)
        {
            if (!seen.Add(s.Name)) continue;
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
                float a = Math.Clamp(MathF.Max(move / MetresForFullBlend, turn / DegreesForFullBlend), MinBlend, 1f);
                st.Translation = Vector3.Lerp(st.Translation, s.Translation, a);
                st.Rotation = Quaternion.Normalize(Quaternion.Slerp(st.Rotation, q, a));
            }
            st.Seen++;
            st.Missed = 0;
            if (st.Seen >= FoundAfter) st.Found = true;
        }
        var result = new List<TrackedTarget>(_states.Count);
        foreach (var (name, st) in _states)
        {
            if (!seen.Contains(name))
            {
                st.Missed++;
                st.Seen = 0;
                if (st.Missed >= LostAfter) st.Found = false;
            }
            result.Add(new TrackedTarget(name, st.Found, st.Rotation, st.Translation, st.Missed));
        }
        return result;
    }

    public void Reset() => _states.Clear();

    static float AngleDegrees(Quaternion a, Quaternion b)
    {
        float d = Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f);
        return 2f * MathF.Acos(d) * 180f / MathF.PI;
    }
}
