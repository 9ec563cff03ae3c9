using System.Numerics;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Drawing;

/// <summary>
/// Cylinders and cones placed as raylib's GenMeshCylinder and GenMeshCone place them (base at
/// y = 0, axis up, capped), but with one band of side triangles: raylib's are cut into eight bands
/// along the height, which adds triangles and nothing to the picture (the side is straight and its
/// normals do not change along it).
/// </summary>
static unsafe class ShapeMeshes
{
    /// <summary>A closed cylinder of <paramref name="radius"/> from y = 0 to <paramref name="height"/>.</summary>
    public static RL.Mesh Cylinder(float radius, float height, int slices)
    {
        var b = new Builder(slices * 4 * 3);
        for (int i = 0; i < slices; i++)
        {
            float u0 = i / (float)slices, u1 = (i + 1) / (float)slices;
            Vector3 d0 = Around(u0), d1 = Around(u1);
            Vector3 a = d0 * radius, c = d1 * radius, up = new(0, height, 0);
            // Side: outward normals, texture u around, v up.
            b.Add(a, d0, new(u0, 0), c, d1, new(u1, 0), c + up, d1, new(u1, 1));
            b.Add(a, d0, new(u0, 0), c + up, d1, new(u1, 1), a + up, d0, new(u0, 1));
            // Caps (raylib gives them no texture coordinates).
            b.Add(up, Vector3.UnitY, default, c + up, Vector3.UnitY, default, a + up, Vector3.UnitY, default);
            b.Add(Vector3.Zero, -Vector3.UnitY, default, a, -Vector3.UnitY, default, c, -Vector3.UnitY, default);
        }
        return b.Upload();
    }

    /// <summary>A cone of base <paramref name="radius"/> at y = 0 and its tip at <paramref name="height"/>, with a base.</summary>
    public static RL.Mesh Cone(float radius, float height, int slices)
    {
        var b = new Builder(slices * 2 * 3);
        var tip = new Vector3(0, height, 0);
        for (int i = 0; i < slices; i++)
        {
            float u0 = i / (float)slices, u1 = (i + 1) / (float)slices, um = (u0 + u1) / 2f;
            Vector3 d0 = Around(u0), d1 = Around(u1);
            Vector3 n0 = Slant(d0, radius, height), n1 = Slant(d1, radius, height), nm = Slant(Around(um), radius, height);
            b.Add(d0 * radius, n0, new(u0, 0), d1 * radius, n1, new(u1, 0), tip, nm, new(um, 1));
            b.Add(Vector3.Zero, -Vector3.UnitY, default, d0 * radius, -Vector3.UnitY, default, d1 * radius, -Vector3.UnitY, default);
        }
        return b.Upload();
    }

    /// <summary>
    /// <paramref name="source"/> (unloaded here) with each corner that several of its triangles share
    /// stored once and indexed: the same triangles in the same order, but the renderer works out a
    /// shared corner once instead of once per triangle. An indexed mesh, or one too large, is kept as it is.
    /// </summary>
    public static RL.Mesh Indexed(RL.Mesh source)
    {
        if (source.Indices != null || source.Normals == null || source.TexCoords == null) return source;
        int count = source.VertexCount;
        var corners = new Dictionary<(Vector3, Vector3, Vector2), ushort>();
        var unique = new List<int>();
        var order = new ushort[count];
        for (int i = 0; i < count; i++)
        {
            var key = (new Vector3(source.Vertices[i * 3], source.Vertices[i * 3 + 1], source.Vertices[i * 3 + 2]),
                new Vector3(source.Normals[i * 3], source.Normals[i * 3 + 1], source.Normals[i * 3 + 2]),
                new Vector2(source.TexCoords[i * 2], source.TexCoords[i * 2 + 1]));
            if (!corners.TryGetValue(key, out var at))
            {
                if (unique.Count > ushort.MaxValue) return source;
                at = (ushort)unique.Count;
                corners[key] = at;
                unique.Add(i);
            }
            order[i] = at;
        }
        int n = unique.Count;
        var mesh = new RL.Mesh { VertexCount = n, TriangleCount = count / 3 };
        mesh.Vertices = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(count * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            int k = unique[i];
            for (int c = 0; c < 3; c++)
            {
                mesh.Vertices[i * 3 + c] = source.Vertices[k * 3 + c];
                mesh.Normals[i * 3 + c] = source.Normals[k * 3 + c];
            }
            mesh.TexCoords[i * 2] = source.TexCoords[k * 2];
            mesh.TexCoords[i * 2 + 1] = source.TexCoords[k * 2 + 1];
        }
        for (int i = 0; i < count; i++) mesh.Indices[i] = order[i];
        RL.Raylib.UploadMesh(ref mesh, false);
        RL.Raylib.UnloadMesh(source);
        return mesh;
    }

    /// <summary>The unit direction at <paramref name="u"/> of a turn, as raylib's shapes go round.</summary>
    static Vector3 Around(float u)
    {
        float t = u * MathF.Tau;
        return new Vector3(MathF.Sin(t), 0f, -MathF.Cos(t));
    }

    static Vector3 Slant(Vector3 outward, float radius, float height) => Vector3.Normalize(outward * height + new Vector3(0, radius, 0));

    sealed class Builder(int capacity)
    {
        readonly List<(Vector3 P, Vector3 N, Vector2 T)> _v = new(capacity);

        /// <summary>A triangle, turned so that it faces along its normals (counter-clockwise seen from outside).</summary>
        public void Add(Vector3 a, Vector3 na, Vector2 ta, Vector3 b, Vector3 nb, Vector2 tb, Vector3 c, Vector3 nc, Vector2 tc)
        {
            var face = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(face, na + nb + nc) < 0) (b, nb, tb, c, nc, tc) = (c, nc, tc, b, nb, tb);
            _v.Add((a, na, ta));
            _v.Add((b, nb, tb));
            _v.Add((c, nc, tc));
        }

        public RL.Mesh Upload()
        {
            int n = _v.Count;
            var mesh = new RL.Mesh { VertexCount = n, TriangleCount = n / 3 };
            mesh.Vertices = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            mesh.Normals = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            mesh.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
            for (int i = 0; i < n; i++)
            {
                var (p, q, t) = _v[i];
                mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
                mesh.Normals[i * 3] = q.X; mesh.Normals[i * 3 + 1] = q.Y; mesh.Normals[i * 3 + 2] = q.Z;
                mesh.TexCoords[i * 2] = t.X; mesh.TexCoords[i * 2 + 1] = t.Y;
            }
            RL.Raylib.UploadMesh(ref mesh, false);
            return mesh;
        }
    }
}
