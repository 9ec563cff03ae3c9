using System.Numerics;
using Uwolnij.Engine;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Drawing;

/// <summary>
/// Scenery kept in a picture: the meshes under a <see cref="StaticScenery"/> are drawn once, with
/// the lights that belong to the scenery, and kept with their depth in a window-sized image, copied
/// back each frame while the camera, the meshes and those lights stay as they were; every other point
/// light is then added over them, per pixel, only inside the part of the screen its range reaches,
/// and the rest of the scene is drawn over that as before.
/// </summary>
public sealed partial class WorldRenderer
{
    /// <summary>Off: the scenery is drawn anew every frame (for comparing the two).</summary>
    public static bool KeepsScenery { get; set; } = true;

    readonly KeptPicture _kept = new();
    readonly List<StaticScenery> _sceneryRoots = new();
    readonly List<MeshRenderer> _scenery = new(), _sceneryToDraw = new();
    readonly bool[] _pointKept = new bool[MaxPointLights];
    readonly Vector3[] _allPos = new Vector3[MaxPointLights], _allColor = new Vector3[MaxPointLights];
    readonly float[] _allRange = new float[MaxPointLights];
    // What the scenery looked like on the last frame, and what it looks like now.
    List<SceneryMesh> _seenMeshes = new(), _nowMeshes = new();
    SceneryView _seenView;
    bool _seenAny, _keptDrawn;

    readonly record struct SceneryMesh(MeshRenderer Renderer, MeshShape Shape, Material Material, Color Colour, Color Emission, bool Unlit,
        Texture? Texture, int Version, Matrix4x4 World);

    readonly record struct SceneryView(Matrix4x4 ViewProjection, Vector3 ViewPos, int X, int Y, int W, int H, int WindowW, int WindowH,
        uint Clear, Vector3 LightDir, Vector3 LightColor, int Points,
        Vector3 P0, Vector3 P1, Vector3 P2, Vector3 P3, Vector3 C0, Vector3 C1, Vector3 C2, Vector3 C3, float R0, float R1, float R2, float R3);

    /// <summary>Whether this pass may keep scenery: a pass into the window that cleared it, with scenery in the scene.</summary>
    bool FindScenery(RL.Color? cleared)
    {
        if (!KeepsScenery || cleared is null || !_target.Scissored || !ViewportPass.CopiesToWindow || !_kept.Usable) return false;
        _runtime.CollectComponents(_sceneryRoots);
        _sceneryRoots.RemoveAll(static s => !s.IsActiveAndEnabled);
        return _sceneryRoots.Count > 0;
    }

    bool InScenery(Transform t)
    {
        if (_sceneryRoots.Count == 0) return false;
        for (var a = t; a is not null; a = a.Parent)
            for (int k = 0; k < _sceneryRoots.Count; k++)
                if (ReferenceEquals(_sceneryRoots[k].Transform, a)) return true;
        return false;
    }

    /// <summary>
    /// Shows the scenery's picture (drawn again first when it changed) and takes its meshes out of
    /// <see cref="_meshRenderers"/>; leaves them there, to be drawn as usual, when the scenery changed
    /// since the last frame (a moving camera keeps nothing) or cannot be kept.
    /// </summary>
    void DrawScenery(Vector3 camPos, RL.Color cleared)
    {
        _scenery.Clear();
        _nowMeshes.Clear();
        for (int i = 0; i < _meshRenderers.Count; i++)
        {
            var mr = _meshRenderers[i];
            if (!mr.IsActiveAndEnabled || !InScenery(mr.Transform)) continue;
            var mat = mr.Material ?? NoMaterial;
            // Only opaque meshes with pictures that do not change underneath.
            if (mat.Color.A < 1f || mat.Texture is RenderTexture) { _scenery.Clear(); return; }
            _scenery.Add(mr);
            _nowMeshes.Add(new SceneryMesh(mr, mr.Shape, mat, mat.Color, mat.EmissionColor, mat.Unlit, mat.Texture, mat.Texture?.Version ?? 0,
                mr.Transform.LocalToWorld));
        }
        if (_scenery.Count == 0) { _seenAny = false; return; }
        var view = ViewNow(cleared);
        bool steady = _seenAny && view == _seenView && SameMeshes();
        (_seenMeshes, _nowMeshes) = (_nowMeshes, _seenMeshes);
        _seenView = view;
        _seenAny = true;
        if (!steady) _keptDrawn = false;
        // Changed since the last frame: drawn as usual this time.
        if (!steady) { _scenery.Clear(); return; }
        if (_keptDrawn)
        {
            if (!_kept.CopyToWindow(_target.X, _target.Y, _target.W, _target.H)) { _keptDrawn = false; _scenery.Clear(); return; }
        }
        else
        {
            // Drawn in the window over the pass's colour, then kept from there.
            if (!_kept.Ensure(RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight())) { _scenery.Clear(); return; }
            DrawKept(camPos);
            _keptDrawn = _kept.CopyFromWindow(_target.X, _target.Y, _target.W, _target.H);
        }
        AddMovingLights();
        for (int i = 0; i < _meshRenderers.Count; i++)
            if (_meshRenderers[i] is { } mr && mr.IsActiveAndEnabled && InScenery(mr.Transform)) _meshRenderers[i] = null!;
        _scenery.Clear();
    }

    bool SameMeshes()
    {
        if (_nowMeshes.Count != _seenMeshes.Count) return false;
        for (int i = 0; i < _nowMeshes.Count; i++)
            if (_nowMeshes[i] != _seenMeshes[i]) return false;
        return true;
    }

    /// <summary>The camera, the target and the lights the scenery's picture is drawn with (its own point lights only).</summary>
    SceneryView ViewNow(RL.Color cleared)
    {
        Span<Vector3> p = stackalloc Vector3[MaxPointLights], c = stackalloc Vector3[MaxPointLights];
        Span<float> r = stackalloc float[MaxPointLights];
        int n = 0;
        for (int i = 0; i < _pointCount; i++)
            if (_pointKept[i]) { p[n] = _pointPos[i]; c[n] = _pointColor[i]; r[n] = _pointRange[i]; n++; }
        uint clear = (uint)(cleared.R | cleared.G << 8 | cleared.B << 16 | cleared.A << 24);
        return new SceneryView(_viewProjection, _viewPos, _target.X, _target.Y, _target.W, _target.H, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight(),
            clear, _lightDir, _lightColor, n, p[0], p[1], p[2], p[3], c[0], c[1], c[2], c[3], r[0], r[1], r[2], r[3]);
    }

    /// <summary>Draws the scenery with the scenery's own point lights only.</summary>
    void DrawKept(Vector3 camPos)
    {
        int all = _pointCount;
        Array.Copy(_pointPos, _allPos, MaxPointLights);
        Array.Copy(_pointColor, _allColor, MaxPointLights);
        Array.Copy(_pointRange, _allRange, MaxPointLights);
        int n = 0;
        for (int i = 0; i < all; i++)
            if (_pointKept[i]) { _pointPos[n] = _allPos[i]; _pointColor[n] = _allColor[i]; _pointRange[n] = _allRange[i]; n++; }
        for (int i = n; i < MaxPointLights; i++) { _pointPos[i] = default; _pointColor[i] = default; _pointRange[i] = 0f; }
        _pointCount = n;
        SetPointLights();
        _sceneryToDraw.AddRange(_scenery);
        var run = new MeshRun(_shader);
        DrawMeshes(ref run, _sceneryToDraw, camPos);
        run.End();
        _sceneryToDraw.Clear();
        Array.Copy(_allPos, _pointPos, MaxPointLights);
        Array.Copy(_allColor, _pointColor, MaxPointLights);
        Array.Copy(_allRange, _pointRange, MaxPointLights);
        _pointCount = all;
        SetPointLights();
    }

    /// <summary>Each point light that is not the scenery's own, added over the lit scenery it reaches, inside its screen rectangle.</summary>
    void AddMovingLights()
    {
        MeshRun run = default;
        bool any = false;
        for (int i = 0; i < _pointCount; i++)
        {
            if (_pointKept[i] || _pointColor[i] == Vector3.Zero) continue;
            var pos = _pointPos[i];
            float range = _pointRange[i];
            if (!SphereRect(pos, range, out var reach)) continue;
            for (int k = 0; k < _scenery.Count; k++)
            {
                var mr = _scenery[k];
                var mat = mr.Material ?? NoMaterial;
                if (mat.Unlit || !_meshes.TryGetValue(mr.Shape, out var m)) continue;
                var world = mr.Transform.LocalToWorld;
                if (Vector3.Distance(ToGl(mr.Transform.Position), pos) > range + Radius(mr.Shape, world)) continue;
                var model = m.Pre * Mirror * world * Mirror;
                var mesh = m.Mesh;
                var rect = reach;
                bool plane = mr.Shape == MeshShape.Plane;
                if (plane)
                {
                    var centre = Vector3.Transform(Vector3.Zero, model);
                    var axisU = Vector3.TransformNormal(new Vector3(5f, 0, 0), model);
                    var axisV = Vector3.TransformNormal(new Vector3(0, 0, 5f), model);
                    var normal = Vector3.Normalize(Vector3.Cross(axisV, axisU));
                    if (!LitRect(i, normal, centre, axisU, axisV, out rect)) continue;
                    mesh = _flatPlane;
                }
                if (!any)
                {
                    RL.Rlgl.DrawRenderBatchActive();
                    RL.Rlgl.SetBlendFactorsSeparate(1, 1, 0, 1, 0x8006, 0x8006);
                    RL.Rlgl.SetBlendMode(RL.BlendMode.CustomSeparate);
                    RL.Rlgl.DisableDepthMask();
                    run = new MeshRun(_pointPass);
                    run.Set(_ppViewPos, _viewPos);
                    any = true;
                }
                var tex = mat.Texture is { } t ? _textures.Get(t, out _) : _white;
                if (tex.Id == 0) tex = _white;
                RL.Rlgl.Scissor(rect.X, rect.Y, rect.W, rect.H);
                run.Set(_ppPos, pos);
                run.Set(_ppColor, _pointColor[i]);
                run.Set(_ppRange, range);
                bool culled = mr.Shape is MeshShape.Plane or MeshShape.Quad;
                if (culled) RL.Rlgl.DisableBackfaceCulling();
                run.Draw(mesh, ToRl(mat.Color), tex.Id, Matrix4x4.Transpose(model));
                if (culled) RL.Rlgl.EnableBackfaceCulling();
            }
        }
        if (!any) return;
        run.End();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        RL.Rlgl.Scissor(_target.X, _target.Y, _target.W, _target.H);
    }

    /// <summary>A sphere around a built-in shape at <paramref name="world"/> (engine space; the radius is the same in GL's).</summary>
    static float Radius(MeshShape shape, Matrix4x4 world)
    {
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        return MeshRenderer.UnitSize(shape).Length() / 2f * scale;
    }

    /// <summary>The pixels of the current target that a sphere (GL space) can cover, from its box's corners; false when off the target.</summary>
    bool SphereRect(Vector3 centre, float radius, out (int X, int Y, int W, int H) rect)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int k = 0; k < 8; k++)
            corners[k] = centre + new Vector3((k & 1) == 0 ? -radius : radius, (k & 2) == 0 ? -radius : radius, (k & 4) == 0 ? -radius : radius);
        return CornersRect(corners, out rect);
    }
}
