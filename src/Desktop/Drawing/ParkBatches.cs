using System.Numerics;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Drawing;

/// <summary>
/// The park's fixed props merged into a few meshes, made once: the parts of the props of one patch
/// of ground that glow alike become one mesh with their colours in its vertices, so a frame draws a
/// handful of meshes (those whose patch is in view) instead of one draw call per part.
/// </summary>
sealed unsafe class ParkBatches : IDisposable
{
    const float Cell = 60f;

    /// <summary>One merged mesh: its glow, a sphere around it for skipping it when out of view, and where its round parts lie in <see cref="Rounds"/>.</summary>
    public readonly record struct Batch(RL.Mesh Mesh, Vector3 Emission, Vector3 Centre, float Radius, int RoundsFrom, int RoundsCount);

    sealed class Builder(Vector3 emission)
    {
        public readonly Vector3 Emission = emission;
        public readonly List<Vector3> Positions = new(), Normals = new();
        public readonly List<RL.Color> Colours = new();
        public readonly List<Vector4> Rounds = new();
        public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);
    }

    readonly Dictionary<(int, int, Vector3), Builder> _building = new();
    readonly List<Batch> _batches = new();
    readonly List<Vector4> _rounds = new();
    (int, int) _cell;

    public IReadOnlyList<Batch> Batches => _batches;

    /// <summary>The round parts of all batches: centre (engine metres) and the radius of the widest circle round it.</summary>
    public IReadOnlyList<Vector4> Rounds => _rounds;

    /// <summary>The parts added next belong to the prop standing at <paramref name="at"/> (engine metres).</summary>
    public void BeginProp(Vector3 at) => _cell = ((int)MathF.Floor(at.X / Cell), (int)MathF.Floor(at.Z / Cell));

    /// <summary>Adds one part: <paramref name="mesh"/>'s triangles through <paramref name="model"/> (row vectors, OpenGL space).</summary>
    /// <paramref name="round"/>: for a round part, its centre and the radius of its widest circle (engine metres); W = 0 for other parts.
    public void Add(RL.Mesh mesh, Matrix4x4 model, RL.Color colour, Vector3 emission, Vector4 round = default)
    {
        var key = (_cell.Item1, _cell.Item2, emission);
        if (!_building.TryGetValue(key, out var b)) _building[key] = b = new Builder(emission);
        if (round.W > 0f) b.Rounds.Add(round);
        Matrix4x4.Invert(model, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        int count = mesh.Indices != null ? mesh.TriangleCount * 3 : mesh.VertexCount;
        for (int i = 0; i < count; i++)
        {
            int v = mesh.Indices != null ? mesh.Indices[i] : i;
            var p = Vector3.Transform(new Vector3(mesh.Vertices[v * 3], mesh.Vertices[v * 3 + 1], mesh.Vertices[v * 3 + 2]), model);
            var n = mesh.Normals != null
                ? Vector3.Normalize(Vector3.TransformNormal(new Vector3(mesh.Normals[v * 3], mesh.Normals[v * 3 + 1], mesh.Normals[v * 3 + 2]), normalMatrix))
                : Vector3.UnitY;
            b.Positions.Add(p);
            b.Normals.Add(n);
            b.Colours.Add(colour);
            b.Min = Vector3.Min(b.Min, p);
            b.Max = Vector3.Max(b.Max, p);
        }
    }

    /// <summary>
    /// Uploads what was added as meshes. A corner shared by several triangles (the same position,
    /// normal and colour) is stored once and the triangles index it, so the renderer works out each
    /// corner's light once instead of once per triangle; the triangles are the same, in the same order.
    /// </summary>
    public void Finish()
    {
        var corners = new Dictionary<(Vector3, Vector3, RL.Color), ushort>();
        var unique = new List<int>();
        foreach (var b in _building.Values)
        {
            int count = b.Positions.Count;
            if (count == 0) continue;
            corners.Clear();
            unique.Clear();
            var order = new ushort[count];
            bool indexed = true;
            for (int i = 0; i < count && indexed; i++)
            {
                var key = (b.Positions[i], b.Normals[i], b.Colours[i]);
                if (!corners.TryGetValue(key, out var at))
                {
                    if (unique.Count > ushort.MaxValue) { indexed = false; break; }
                    at = (ushort)unique.Count;
                    corners[key] = at;
                    unique.Add(i);
                }
                order[i] = at;
            }
            if (!indexed)
            {
                unique.Clear();
                for (int i = 0; i < count; i++) unique.Add(i);
            }
            int n = unique.Count;
            var mesh = new RL.Mesh { VertexCount = n, TriangleCount = count / 3 };
            mesh.Vertices = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            mesh.Normals = (float*)RL.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
            mesh.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
            mesh.Colors = (byte*)RL.Raylib.MemAlloc((uint)(n * 4));
            if (indexed)
            {
                mesh.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(count * sizeof(ushort)));
                for (int i = 0; i < count; i++) mesh.Indices[i] = order[i];
            }
            for (int i = 0; i < n; i++)
            {
                var p = b.Positions[unique[i]];
                var q = b.Normals[unique[i]];
                var c = b.Colours[unique[i]];
                mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
                mesh.Normals[i * 3] = q.X; mesh.Normals[i * 3 + 1] = q.Y; mesh.Normals[i * 3 + 2] = q.Z;
                mesh.TexCoords[i * 2] = 0f; mesh.TexCoords[i * 2 + 1] = 0f;
                mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
            }
            RL.Raylib.UploadMesh(ref mesh, false);
            var centre = (b.Min + b.Max) / 2f;
            // The sphere in engine space (z mirrored back).
            _batches.Add(new Batch(mesh, b.Emission, new Vector3(centre.X, centre.Y, -centre.Z), Vector3.Distance(b.Min, b.Max) / 2f, _rounds.Count, b.Rounds.Count));
            _rounds.AddRange(b.Rounds);
        }
        _building.Clear();
    }

    public void Dispose()
    {
        foreach (var b in _batches) RL.Raylib.UnloadMesh(b.Mesh);
        _batches.Clear();
    }
}
