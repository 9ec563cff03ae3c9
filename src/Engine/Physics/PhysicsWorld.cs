using System.Numerics;

namespace Uwolnij.Engine;

/// <summary>Optional: a component implementing this hears when a trigger contact of its object ends.</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}

/// <summary>
/// Trigger volumes: in every physics step, finds the pairs of live, enabled volumes that overlap
/// and reports each pair that did not overlap in the previous step, once, to every live enabled
/// component of both objects (<see cref="Component.OnTriggerEnter"/>, with the other object's
/// volume). A pair stays quiet while it overlaps; after separating (reported to
/// <see cref="ITriggerExitHandler"/>s) it is reported again when it overlaps again.
/// A pair is reported when at least one of its volumes is a trigger. Before the contacts are
/// found, <see cref="Rigidbody2D"/> bodies are pushed out of solid 2D boxes.
/// </summary>
public sealed class PhysicsWorld
{
    readonly Runtime _runtime;
    HashSet<(Collider, Collider)> _overlapping = new();
    HashSet<(Collider, Collider)> _next = new();
    readonly List<Collider> _colliders = new();
    readonly Dictionary<Collider, int> _order = new(ReferenceEqualityComparer.Instance);

    readonly List<Bound> _bounds = new();
    readonly List<(int, int)> _candidates = new();
    readonly List<(Collider, Collider)> _entered = new();
    readonly List<(Collider, Collider)> _exited = new();

    readonly record struct Sphere(Vector3 Center, float Radius);
    readonly record struct Bound(int Index, Sphere Sphere);

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    /// <summary>A sphere around the volume in world space; 2D volumes lie in the z = 0 plane.</summary>
    static Sphere Bounding(Collider c) => c switch
    {
        SphereCollider s => new Sphere(s.WorldCenter, s.WorldRadius),
        BoxCollider b => b.WorldBox is var box ? new Sphere(box.Center, box.Half.Length()) : default,
        BoxCollider2D r => r.WorldRect is var rect ? new Sphere(new Vector3(rect.Center, 0), rect.Half.Length()) : default,
        // Unknown shapes never get culled.
        _ => new Sphere(Vector3.Zero, float.PositiveInfinity),
    };

    /// <summary>Pairs that overlapped at the end of the last step.</summary>
    public int ContactCount => _overlapping.Count;

    /// <summary>Live, enabled volumes, in the order their components became live.</summary>
    public IEnumerable<Collider> Colliders
    {
        get
        {
            foreach (var c in _runtime.Lifecycle.LiveComponents)
                if (c is Collider col && col.Participates) yield return col;
        }
    }

    void CollectColliders()
    {
        _colliders.Clear();
        var lifecycle = _runtime.Lifecycle;
        var entries = lifecycle.LiveEntries;
        for (int i = 0; i < entries.Count; i++)
            if (lifecycle.IsLiveEntry(i) && entries[i] is Collider col && col.Participates) _colliders.Add(col);
    }

    /// <summary>Whether the two volumes overlapped at the end of the last step.</summary>
    public bool AreTouching(Collider a, Collider b) => _overlapping.Contains(Key(a, b));

    internal void Step()
    {
        CollectColliders();
        _order.Clear();
        for (int i = 0; i < _colliders.Count; i++) _order[_colliders[i]] = i;
        PushBodiesOut();

        _next.Clear();
        var entered = _entered;
        entered.Clear();

        // Broad phase: a bounding sphere per volume, swept along x, so only nearby pairs get the exact test.
        _bounds.Clear();
        for (int i = 0; i < _colliders.Count; i++) _bounds.Add(new Bound(i, Bounding(_colliders[i])));
        _bounds.Sort(static (p, q) => (p.Sphere.Center.X - p.Sphere.Radius).CompareTo(q.Sphere.Center.X - q.Sphere.Radius));
        _candidates.Clear();
        for (int i = 0; i < _bounds.Count; i++)
        {
            var bi = _bounds[i];
            float maxX = bi.Sphere.Center.X + bi.Sphere.Radius;
            for (int j = i + 1; j < _bounds.Count; j++)
            {
                var bj = _bounds[j];
                if (bj.Sphere.Center.X - bj.Sphere.Radius > maxX) break;
                float r = bi.Sphere.Radius + bj.Sphere.Radius;
                if (Vector3.DistanceSquared(bi.Sphere.Center, bj.Sphere.Center) > r * r) continue;
                _candidates.Add(bi.Index < bj.Index ? (bi.Index, bj.Index) : (bj.Index, bi.Index));
            }
        }
        // Exact tests in the order the volumes became live, as reports are made in that order.
        _candidates.Sort();
        foreach (var (i, j) in _candidates)
        {
            var a = _colliders[i];
            var b = _colliders[j];
            if (a.SceneObject == b.SceneObject || a.Is2D != b.Is2D) continue;
            if (!a.IsTrigger && !b.IsTrigger) continue;
            if (!Overlap.Test(a, b)) continue;
            var key = Key(a, b);
            _next.Add(key);
            if (!_overlapping.Contains(key)) entered.Add(key);
        }

        var exited = _exited;
        exited.Clear();
        foreach (var pair in _overlapping)
            if (!_next.Contains(pair)) exited.Add(pair);

        (_overlapping, _next) = (_next, _overlapping);

        foreach (var (a, b) in entered)
        {
            // An earlier report may have switched one of them off: then it is not a contact (yet).
            if (!a.Participates || !b.Participates) { _overlapping.Remove((a, b)); continue; }
            Notify(a.SceneObject, b, enter: true);
            Notify(b.SceneObject, a, enter: true);
        }
        foreach (var (a, b) in exited)
        {
            if (!a.SceneObject.Exists || !b.SceneObject.Exists) continue;
            Notify(a.SceneObject, b, enter: false);
            Notify(b.SceneObject, a, enter: false);
        }
        entered.Clear();
        exited.Clear();
    }

    /// <summary>Moves each 2D body's solid boxes out of the solid boxes of objects without a body.</summary>
    void PushBodiesOut()
    {
        _solids.Clear();
        bool anyBody = false;
        foreach (var c in _colliders)
        {
            if (c is not BoxCollider2D { IsTrigger: false } box) continue;
            if (box.SceneObject.GetComponent<Rigidbody2D>() is null) _solids.Add(box);
            else anyBody = true;
        }
        if (!anyBody || _solids.Count == 0) return;
        foreach (var c in _colliders)
        {
            if (c is not BoxCollider2D { IsTrigger: false } box || box.SceneObject.GetComponent<Rigidbody2D>() is not { IsActiveAndEnabled: true } body) continue;
            for (int round = 0; round < Math.Max(1, body.Iterations); round++)
            {
                // The deepest overlap first, so a body sliding along a row of boxes does not catch on their seams.
                var rect = box.WorldRect;
                float deepest = 0;
                Vector2 move = default;
                foreach (var wall in _solids)
                {
                    var other = wall.WorldRect;
                    if (!Separation.PushOut(rect, other, out var push)) continue;
                    float area = Separation.OverlapArea(rect, other);
                    if (area <= deepest) continue;
                    deepest = area;
                    move = push;
                }
                if (deepest <= 0) break;
                box.Transform.Position += new Vector3(move, 0);
            }
        }
    }

    readonly List<BoxCollider2D> _solids = new();

    /// <summary>Tells the components the object had when the report began (ones added meanwhile wait for the next contact).</summary>
    void Notify(SceneObject obj, Collider other, bool enter)
    {
        var components = obj.Components;
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (c.Destroyed || !c.EnabledCalled || !obj.IsLive) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else (c as ITriggerExitHandler)?.OnTriggerExit(other);
            }
            catch (Exception e) { _runtime.ReportException($"{(enter ? "OnTriggerEnter" : "OnTriggerExit")} of {c}", e); }
        }
    }

    (Collider, Collider) Key(Collider a, Collider b)
    {
        // Stable order within a step; across steps the pair keeps the order it was first seen in.
        if (_overlapping.Contains((b, a))) return (b, a);
        if (_overlapping.Contains((a, b))) return (a, b);
        int ia = _order.GetValueOrDefault(a, int.MaxValue), ib = _order.GetValueOrDefault(b, int.MaxValue);
        return ia <= ib ? (a, b) : (b, a);
    }

    /// <summary>Drops the contacts of a destroyed object and of its volumes.</summary>
    internal void Forget(SceneObject obj)
    {
        _overlapping.RemoveWhere(p => p.Item1.SceneObject == obj || p.Item2.SceneObject == obj || !p.Item1.SceneObject.Exists || !p.Item2.SceneObject.Exists);
    }

    /// <summary>
    /// The nearest 3D volume (trigger or not) that the ray meets within <paramref name="maxDistance"/>.
    /// A ray that starts inside a volume hits it at distance 0.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (ray.Direction.LengthSquared() < 1e-12f || maxDistance < 0) return false;
        var dir = Vector3.Normalize(ray.Direction);
        bool found = false;
        float best = maxDistance;
        foreach (var c in Colliders)
        {
            if (c.Is2D) continue;
            if (!c.IntersectRay(ray.Origin, dir, best, out float d, out var n)) continue;
            if (found && d >= best) continue;
            found = true;
            best = d;
            hit = new RaycastHit(c, ray.Origin + dir * d, n, d);
        }
        return found;
    }

    public bool Raycast(Ray ray, out RaycastHit hit) => Raycast(ray, float.PositiveInfinity, out hit);

    /// <summary>Every 3D volume the ray meets, nearest first.</summary>
    public List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit>();
        if (ray.Direction.LengthSquared() < 1e-12f) return hits;
        var dir = Vector3.Normalize(ray.Direction);
        foreach (var c in Colliders)
            if (!c.Is2D && c.IntersectRay(ray.Origin, dir, maxDistance, out float d, out var n))
                hits.Add(new RaycastHit(c, ray.Origin + dir * d, n, d));
        hits.Sort((x, y) => x.Distance.CompareTo(y.Distance));
        return hits;
    }

    /// <summary>The 2D boxes that contain a point of the world x-y plane.</summary>
    public List<Collider> OverlapPoint2D(Vector2 point)
    {
        var list = new List<Collider>();
        foreach (var c in Colliders)
            if (c.Is2D && c.ContainsPoint(new Vector3(point, 0))) list.Add(c);
        return list;
    }
}
