using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Ar;

/// <summary>
/// A printed target on its stand. <see cref="Centre"/> is the middle of the picture's surface,
/// <see cref="Facing"/> the horizontal unit vector out of its printed face.
/// </summary>
public sealed record Poster(string Target, string? Caption, Vector3 Centre, Vector3 Facing)
{
    /// <summary>Picture right edge along +x, top edge along +z, face along +y (the target's own axes).</summary>
    public Quaternion Rotation => Euler.LookRotation(Vector3.UnitY, Facing);

    public ArPose Pose => new(Centre, Rotation);

    /// <summary>Toward the picture's right edge as seen from the front.</summary>
    public Vector3 Right => new(-Facing.Z, 0f, Facing.X);
}

public enum PropKind { Tree, Pine, Lamp, Bench, Fountain, Pavilion, Cloud }

/// <summary>A thing standing in the world; <see cref="Size"/> scales its model, <see cref="Yaw"/> turns it (degrees).</summary>
public readonly record struct Prop(PropKind Kind, Vector3 Position, float Size, float Yaw);

public enum GroundKind { Path, Plaza, Pond, Flowers }

/// <summary>A flat patch on the grass: a strip from <see cref="From"/> to <see cref="To"/> (x, z) of <see cref="Width"/>, or a disc at <see cref="From"/> of radius <see cref="Width"/> / 2.</summary>
public readonly record struct GroundPatch(GroundKind Kind, Vector2 From, Vector2 To, float Width)
{
    public bool IsDisc => Kind != GroundKind.Path;
}

/// <summary>
/// The simulated park around the player: metres, y up, x east, z north, origin at the game area's
/// centre. Each character's poster stands at the character's place on a stand, its picture's
/// centre at eye height, facing the area's centre (south when it stands in the centre). Gravel
/// paths lead from the central plaza, with a fountain just north of the centre, to a small plaza
/// in front of each poster;
/// trees, lamps, benches, a pond and a pavilion fill the rest. Everything is placed the same way
/// every run for the same catalogue.
/// </summary>
public sealed class ArWorld
{
    public const float EyeHeight = 1.5f;
    /// <summary>How far in front of a poster the character buttons put the player.</summary>
    public const float ViewingDistance = 3f;
    const double MetresPerDegree = Location.LocationSimulator.MetresPerDegree;
    const float PathWidth = 2.6f, PosterPlaza = 9f, CentrePlaza = 16f;

    readonly List<Poster> _posters = new();
    readonly List<Prop> _props = new();
    readonly List<GroundPatch> _ground = new();
    readonly double _cosLat;

    ArWorld(double originLat, double originLon)
    {
        OriginLat = originLat;
        OriginLon = originLon;
        _cosLat = Math.Max(1e-6, Math.Cos(originLat * Math.PI / 180.0));
    }

    public double OriginLat { get; }
    public double OriginLon { get; }
    public IReadOnlyList<Poster> Posters => _posters;
    public IReadOnlyList<Prop> Props => _props;
    public IReadOnlyList<GroundPatch> Ground => _ground;

    /// <summary>Increases whenever a poster is added or moved.</summary>
    public int Version { get; private set; }

    /// <summary>A point at ground level (y 0) for a latitude and longitude.</summary>
    public Vector3 ToWorld(double lat, double lon) =>
        new((float)((lon - OriginLon) * MetresPerDegree * _cosLat), 0f, (float)((lat - OriginLat) * MetresPerDegree));

    public (double Lat, double Lon) ToDegrees(Vector3 p) =>
        (OriginLat + p.Z / MetresPerDegree, OriginLon + p.X / (MetresPerDegree * _cosLat));

    public Poster? Find(string target)
    {
        foreach (var p in _posters)
            if (p.Target == target) return p;
        return null;
    }

    /// <summary>Adds the poster, or moves the one with the same target there.</summary>
    public void Place(Poster poster)
    {
        int i = _posters.FindIndex(p => p.Target == poster.Target);
        if (i >= 0) _posters[i] = poster;
        else _posters.Add(poster);
        Version++;
    }

    /// <summary>Takes the poster of <paramref name="target"/> out of the park; false when there is none.</summary>
    public bool Remove(string target)
    {
        int i = _posters.FindIndex(p => p.Target == target);
        if (i < 0) return false;
        _posters.RemoveAt(i);
        Version++;
        return true;
    }

    /// <summary>
    /// Where to stand to look at <paramref name="poster"/> from <paramref name="distance"/> metres
    /// in front of it, and the compass heading (degrees clockwise from north) that faces it.
    /// </summary>
    public static (Vector3 Position, float Heading) InFrontOf(Poster poster, float distance = ViewingDistance)
    {
        var at = poster.Centre + poster.Facing * distance;
        var look = -poster.Facing;
        float heading = MathF.Atan2(look.X, look.Z) * 180f / MathF.PI;
        return (at with { Y = 0f }, heading < 0 ? heading + 360f : heading);
    }

    /// <summary>The world of a game area centred at (<paramref name="originLat"/>, <paramref name="originLon"/>) with these characters.</summary>
    public static ArWorld Build(double originLat, double originLon, IEnumerable<(int Id, string? Name, double Lat, double Lon)> characters)
    {
        var w = new ArWorld(originLat, originLon);
        foreach (var c in characters.Where(c => c.Id >= 0).GroupBy(c => c.Id).Select(g => g.First()).OrderBy(c => c.Id))
        {
            var ground = w.ToWorld(c.Lat, c.Lon);
            var flat = new Vector2(ground.X, ground.Z);
            var facing = flat.Length() < 1f ? new Vector3(0, 0, -1) : Vector3.Normalize(new Vector3(-ground.X, 0, -ground.Z));
            w._posters.Add(new Poster(ArTargets.ForCharacter(c.Id), c.Name, ground with { Y = EyeHeight }, facing));
        }
        w.Lay();
        return w;
    }

    void Lay()
    {
        _ground.Add(new GroundPatch(GroundKind.Plaza, Vector2.Zero, Vector2.Zero, CentrePlaza * 2));
        // The fountain stands north of the very centre, where the player is put to start.
        var fountain = new Vector3(0, 0, 9f);
        if (_posters.All(p => Vector2.Distance(new Vector2(p.Centre.X, p.Centre.Z), new Vector2(fountain.X, fountain.Z)) > 8f))
            _props.Add(new Prop(PropKind.Fountain, fountain, 1f, 0f));
        foreach (var p in _posters)
        {
            var site = new Vector2(p.Centre.X, p.Centre.Z);
            var front = site + new Vector2(p.Facing.X, p.Facing.Z) * 2.5f;
            if (site.Length() > CentrePlaza) _ground.Add(new GroundPatch(GroundKind.Path, Vector2.Zero, front, PathWidth));
            _ground.Add(new GroundPatch(GroundKind.Plaza, front, front, PosterPlaza));
            // Two benches beside each poster's plaza, lamps along its path.
            var side = new Vector2(p.Right.X, p.Right.Z);
            float yaw = MathF.Atan2(p.Facing.X, p.Facing.Z) * 180f / MathF.PI;
            foreach (int s in new[] { -1, 1 })
            {
                var b = front + side * (s * 3.6f) + new Vector2(p.Facing.X, p.Facing.Z) * 1.5f;
                _props.Add(new Prop(PropKind.Bench, new Vector3(b.X, 0, b.Y), 1f, yaw + s * 90f));
            }
            float length = (front - Vector2.Zero).Length();
            if (length > CentrePlaza + 6f)
            {
                var dir = front / length;
                var normal = new Vector2(-dir.Y, dir.X);
                int i = 0;
                for (float d = CentrePlaza + 4f; d < length - 6f; d += 22f, i++)
                {
                    var l = dir * d + normal * ((i % 2 == 0 ? 1 : -1) * (PathWidth / 2 + 0.6f));
                    _props.Add(new Prop(PropKind.Lamp, new Vector3(l.X, 0, l.Y), 1f, 0f));
                }
            }
        }

        var rng = new Rng(0x5EEDu);
        float extent = 80f;
        foreach (var p in _posters) extent = MathF.Max(extent, MathF.Max(MathF.Abs(p.Centre.X), MathF.Abs(p.Centre.Z)) + 90f);
        extent = MathF.Min(extent, 900f);

        // A pond and a pavilion where they keep clear of the paths.
        for (int attempt = 0; attempt < 200; attempt++)
        {
            var c = new Vector2(rng.Range(-extent, extent) * 0.6f, rng.Range(-extent, extent) * 0.6f);
            if (Clearance(c) < 40f) continue;
            _ground.Add(new GroundPatch(GroundKind.Pond, c, c, 60f));
            break;
        }
        for (int attempt = 0; attempt < 200; attempt++)
        {
            var c = new Vector2(rng.Range(-extent, extent) * 0.5f, rng.Range(-extent, extent) * 0.5f);
            if (Clearance(c) < 14f) continue;
            _props.Add(new Prop(PropKind.Pavilion, new Vector3(c.X, 0, c.Y), 1f, rng.Range(0, 90)));
            _ground.Add(new GroundPatch(GroundKind.Flowers, c, c, 16f));
            break;
        }
        // Flower beds around the central plaza.
        for (int i = 0; i < 4; i++)
        {
            float a = (i * 90f + 45f) * MathF.PI / 180f;
            var c = new Vector2(MathF.Sin(a), MathF.Cos(a)) * (CentrePlaza + 7f);
            if (Clearance(c) > 4f) _ground.Add(new GroundPatch(GroundKind.Flowers, c, c, 6f));
        }

        int trees = (int)Math.Clamp(extent * extent / 900f, 120, 420);
        for (int i = 0, placed = 0; i < trees * 6 && placed < trees; i++)
        {
            var c = new Vector2(rng.Range(-extent, extent), rng.Range(-extent, extent));
            if (Clearance(c) < 4.5f) continue;
            bool pine = rng.Next() % 3 == 0;
            _props.Add(new Prop(pine ? PropKind.Pine : PropKind.Tree, new Vector3(c.X, 0, c.Y), rng.Range(0.8f, 1.4f), rng.Range(0, 360)));
            placed++;
        }
        for (int i = 0; i < 14; i++)
        {
            float a = rng.Range(0, MathF.Tau), d = rng.Range(350f, 700f);
            _props.Add(new Prop(PropKind.Cloud, new Vector3(MathF.Sin(a) * d, rng.Range(90f, 160f), MathF.Cos(a) * d), rng.Range(25f, 50f), rng.Range(0, 360)));
        }
    }

    /// <summary>Distance from a ground point to the nearest path, plaza, pond or poster.</summary>
    float Clearance(Vector2 c)
    {
        float best = float.MaxValue;
        foreach (var g in _ground)
        {
            float d = g.IsDisc ? Vector2.Distance(c, g.From) - g.Width / 2f : SegmentDistance(c, g.From, g.To) - g.Width / 2f;
            best = MathF.Min(best, d);
        }
        foreach (var p in _posters) best = MathF.Min(best, Vector2.Distance(c, new Vector2(p.Centre.X, p.Centre.Z)) - 3f);
        return best;
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>A small fixed random sequence, the same on every platform.</summary>
    struct Rng(uint seed)
    {
        uint _s = seed == 0 ? 1u : seed;

        public uint Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return _s;
        }

        public float Range(float min, float max) => min + (Next() >> 8) / (float)(1 << 24) * (max - min);
    }
}
