using System.Numerics;
using Uwolnij.Desktop.Window;
using Uwolnij.Engine;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Drawing;

/// <summary>
/// The 3D pass: every live camera in depth order draws the meshes, sprites and particles into its
/// target image (its TargetTexture) or straight into the viewport, over what is drawn there (a
/// camera that clears to a colour fills the viewport first). The scene is walked into kept lists,
/// so a frame allocates nothing. The engine is left-handed (+z forward), OpenGL right-handed: every position
/// and direction is mirrored in z on the way (see <see cref="ToGl(Vector3)"/>).
/// </summary>
public sealed partial class WorldRenderer : IDisposable
{
    const int MaxPointLights = 4;

    readonly Runtime _runtime;
    readonly TextureCache _textures;
    readonly WorldCanvasRenderer _canvases;
    readonly List<Camera> _cameras = new();
    readonly List<MeshRenderer> _meshRenderers = new();
    readonly List<(float Distance, int Index)> _nearFirst = new();
    readonly Comparison<(float Distance, int Index)> _byDistance = static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Index.CompareTo(b.Index);
    readonly List<Light> _lights = new();
    readonly List<SpriteRenderer> _sprites = new();
    readonly List<ParticleSystem> _particleSystems = new();
    readonly Vector3[] _pointPos = new Vector3[MaxPointLights], _pointColor = new Vector3[MaxPointLights];
    readonly float[] _pointRange = new float[MaxPointLights];
    static readonly Material NoMaterial = new();
    readonly Dictionary<MeshShape, (RL.Mesh Mesh, Matrix4x4 Pre)> _meshes = new();
    readonly RL.Shader _shader, _unlit, _vertexLit, _pointPass;
    readonly RL.Mesh _flatPlane;
    readonly int _vlLightDir, _vlLightColor, _vlAmbient, _vlViewPos, _vlEmission, _ppPos, _ppColor, _ppRange, _ppViewPos;
    static readonly Vector3 Ambient = new(0.3f, 0.32f, 0.36f);
    Vector3 _lightDir, _lightColor, _viewPos;
    int _pointCount;
    Matrix4x4 _viewProjection;
    (int X, int Y, int W, int H, bool Scissored) _target;
    readonly RL.Material _material;
    readonly RL.Texture2D _white, _particle;
    readonly int _locLightDir, _locLightColor, _locAmbient, _locEmission, _locPointCount, _locPointPos, _locPointColor, _locPointRange, _locViewPos;

    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    readonly RL.Mesh[] _coarse, _coarseCylinders;
    // Pixels a metre covers at a metre's depth in the current target, or at any depth for an orthographic camera.
    float _pixelsPerMetre;
    bool _orthographic;
    Vector3 _camForward, _camPos;

    public WorldRenderer(Runtime runtime, FontSet fonts, TextureCache textures)
    {
        _runtime = runtime;
        _textures = textures;
        _canvases = new WorldCanvasRenderer(runtime, fonts, textures);
        _material = LitMaterial.Load(LitShader.Vertex, LitShader.Fragment, out _shader);
        _locLightDir = RL.Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = RL.Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = RL.Raylib.GetShaderLocation(_shader, "ambient");
        _locEmission = RL.Raylib.GetShaderLocation(_shader, "emission");
        _locPointCount = RL.Raylib.GetShaderLocation(_shader, "pointCount");
        _locPointPos = RL.Raylib.GetShaderLocation(_shader, "pointPos");
        _locPointColor = RL.Raylib.GetShaderLocation(_shader, "pointColor");
        _locPointRange = RL.Raylib.GetShaderLocation(_shader, "pointRange");
        _locViewPos = RL.Raylib.GetShaderLocation(_shader, "viewPos");
        _unlit = RL.Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.UnlitFragment);
        _vertexLit = LitMaterial.LoadShader(LitShader.VertexLitVertex, LitShader.VertexLitFragment);
        _vlLightDir = RL.Raylib.GetShaderLocation(_vertexLit, "lightDir");
        _vlLightColor = RL.Raylib.GetShaderLocation(_vertexLit, "lightColor");
        _vlAmbient = RL.Raylib.GetShaderLocation(_vertexLit, "ambient");
        _vlViewPos = RL.Raylib.GetShaderLocation(_vertexLit, "viewPos");
        _vlEmission = RL.Raylib.GetShaderLocation(_vertexLit, "emission");
        _pointPass = LitMaterial.LoadShader(LitShader.Vertex, LitShader.PointFragment);
        _ppPos = RL.Raylib.GetShaderLocation(_pointPass, "pointPos");
        _ppColor = RL.Raylib.GetShaderLocation(_pointPass, "pointColor");
        _ppRange = RL.Raylib.GetShaderLocation(_pointPass, "pointRange");
        _ppViewPos = RL.Raylib.GetShaderLocation(_pointPass, "viewPos");
        _flatPlane = RL.Raylib.GenMeshPlane(10, 10, 1, 1);

        var img = RL.Raylib.GenImageColor(1, 1, RL.Color.White);
        _white = RL.Raylib.LoadTextureFromImage(img);
        RL.Raylib.UnloadImage(img);
        var dot = RL.Raylib.GenImageGradientRadial(64, 64, 0.0f, RL.Color.White, new RL.Color(255, 255, 255, 0));
        _particle = RL.Raylib.LoadTextureFromImage(dot);
        RL.Raylib.UnloadImage(dot);
        RL.Raylib.SetTextureFilter(_particle, RL.TextureFilter.Bilinear);

        // Built-in shapes in OpenGL's local space; "Pre" places them as the engine's shapes are defined.
        // Coarser spheres and cylinders for small ones on screen (see MeshFor).
        // Spheres and cylinders indexed, so that the corners their triangles share are worked out once.
        _coarse = [ShapeMeshes.Indexed(RL.Raylib.GenMeshSphere(0.5f, 6, 8)), ShapeMeshes.Indexed(RL.Raylib.GenMeshSphere(0.5f, 8, 12))];
        _coarseCylinders = [ShapeMeshes.Indexed(ShapeMeshes.Cylinder(0.5f, 2f, 8)), ShapeMeshes.Indexed(ShapeMeshes.Cylinder(0.5f, 2f, 16))];
        _meshes[MeshShape.Cube] = (RL.Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity);
        _meshes[MeshShape.Sphere] = (ShapeMeshes.Indexed(RL.Raylib.GenMeshSphere(0.5f, 12, 16)), Matrix4x4.Identity);
        _meshes[MeshShape.Cylinder] = (ShapeMeshes.Indexed(ShapeMeshes.Cylinder(0.5f, 2f, 32)), Matrix4x4.CreateTranslation(0, -1, 0));
        _meshes[MeshShape.Plane] = (RL.Raylib.GenMeshPlane(10, 10, 1, 1), Matrix4x4.Identity);
        // The plane faces +y; turned to face +z here, which is the engine's −z after the mirror.
        _meshes[MeshShape.Quad] = (RL.Raylib.GenMeshPlane(1, 1, 1, 1), Matrix4x4.CreateRotationX(MathF.PI / 2f));
    }

    /// <summary>An engine point or direction in OpenGL space.</summary>
    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>Raylib's camera for an engine camera: the pose mirrored in z.</summary>
    public static RL.Camera3D ToRaylib(Camera cam)
    {
        var t = cam.Transform;
        var pos = ToGl(t.Position);
        return new RL.Camera3D
        {
            Position = pos,
            Target = pos + ToGl(t.Forward),
            Up = ToGl(t.Up),
            FovY = cam.Orthographic ? cam.OrthographicSize * 2f : cam.FieldOfView,
            Projection = cam.Orthographic ? RL.CameraProjection.Orthographic : RL.CameraProjection.Perspective,
        };
    }

    /// <summary>A feed texture already drawn into the viewport: world canvases leave out its raw image and what lies under it.</summary>
    public Texture? DrawnBelow { get; set; }

    /// <summary>The viewport's depth is clear already: the first camera drawing into it need not clear it.</summary>
    public bool ViewportDepthClear { get; set; }

    /// <summary>
    /// All depth in the viewport lies in the far half of the depth range (the park drawn straight in):
    /// the first camera drawing over it keeps to the near half instead of clearing depth.
    /// </summary>
    public bool ViewportDepthFar { get; set; }

    /// <summary>The screen camera whose view that feed fills: it does not clear to its colour, the feed is there instead.</summary>
    public Camera? FeedCamera { get; set; }

    public void Draw(ViewportLayout layout)
    {
        Camera.InDrawOrder(_runtime, _cameras);
        try
        {
            for (int i = 0; i < _cameras.Count; i++)
            {
                var cam = _cameras[i];
                if (cam.TargetTexture is { } rt) DrawCamera(cam, _textures.GetTarget(rt));
                else DrawCamera(cam, layout);
            }
        }
        finally { _cameras.Clear(); }
    }

    void DrawCamera(Camera cam, RL.RenderTexture2D target)
    {
        RL.Raylib.BeginTextureMode(target);
        RL.Raylib.ClearBackground(ToRl(cam.BackgroundColor with { A = 1f }));
        RL.Rlgl.SetClipPlanes(Near(cam), Far(cam));
        var rc = ToRaylib(cam);
        RL.Raylib.BeginMode3D(rc);
        _target = (0, 0, target.Texture.Width, target.Texture.Height, false);
        DrawContents(cam, rc.Position, null, null);
        RL.Raylib.EndMode3D();
        RL.Raylib.EndTextureMode();
    }

    /// <summary>A screen camera draws straight into the viewport: over what is there, or over its colour when it clears to one.</summary>
    void DrawCamera(Camera cam, ViewportLayout layout)
    {
        var rc = ToRaylib(cam);
        RL.Color? clear = cam.ClearMode == CameraClearMode.SolidColor && !ReferenceEquals(cam, FeedCamera) ? ToRl(cam.BackgroundColor with { A = 1f }) : null;
        bool nearHalf = ViewportDepthFar && clear is null;
        ViewportPass.Begin(layout, rc, Near(cam), Far(cam), clear, clearDepth: !ViewportDepthClear && !nearHalf);
        ViewportDepthClear = ViewportDepthFar = false;
        if (nearHalf) DepthOffset.Range(0.0, 0.5);
        var v = layout.Viewport;
        _target = ((int)v.X, RL.Raylib.GetRenderHeight() - (int)v.Y - (int)v.Height, (int)v.Width, (int)v.Height, true);
        DrawContents(cam, rc.Position, DrawnBelow, clear);
        if (nearHalf) DepthOffset.Range(0.0, 1.0);
        ViewportPass.End();
    }

    static double Near(Camera cam) => Math.Max(0.001, cam.NearClip);
    static double Far(Camera cam) => Math.Max(cam.NearClip + 0.01, cam.FarClip);

    /// <summary>The camera's meshes, sprites, world canvases and particles; <paramref name="cleared"/> is the colour the pass began with, if it cleared to one.</summary>
    void DrawContents(Camera cam, Vector3 viewPos, Texture? drawnBelow, RL.Color? cleared)
    {
        _orthographic = cam.Orthographic;
        _pixelsPerMetre = _target.H / 2f / (cam.Orthographic ? MathF.Max(1e-4f, cam.OrthographicSize) : MathF.Tan(cam.FieldOfView * MathF.PI / 360f));
        _camForward = cam.Transform.Forward;
        _camPos = cam.Transform.Position;
        bool scenery = FindScenery(cleared);
        SetLights(viewPos);
        _viewProjection = Matrix4x4.Transpose(RL.Raymath.MatrixMultiply(RL.Rlgl.GetMatrixModelview(), RL.Rlgl.GetMatrixProjection()));
        _runtime.CollectComponents(_meshRenderers);
        var camPos = cam.Transform.Position;
        if (scenery) DrawScenery(camPos, cleared!.Value);
        var run = new MeshRun(_shader);
        DrawMeshes(ref run, _meshRenderers, camPos);
        run.End();
        _meshRenderers.Clear();
        _sceneryRoots.Clear();
        DrawSprites(cam);
        _canvases.Draw(drawnBelow);
        DrawParticles(cam);
    }

    /// <summary>
    /// Solid meshes first, nearest first, so that what they hide is not shaded; the rest after them
    /// in scene order. Null entries (meshes drawn already) are passed over; drawn ones become null.
    /// </summary>
    void DrawMeshes(ref MeshRun run, List<MeshRenderer> meshes, Vector3 camPos)
    {
        for (int i = 0; i < meshes.Count; i++)
        {
            var mr = meshes[i];
            if (mr is not null && mr.IsActiveAndEnabled && IsSolid(mr))
                _nearFirst.Add((Vector3.DistanceSquared(mr.Transform.Position, camPos), i));
        }
        _nearFirst.Sort(_byDistance);
        for (int k = 0; k < _nearFirst.Count; k++)
        {
            int i = _nearFirst[k].Index;
            DrawMesh(ref run, meshes[i]);
            meshes[i] = null!;
        }
        _nearFirst.Clear();
        for (int i = 0; i < meshes.Count; i++)
            if (meshes[i] is { IsActiveAndEnabled: true } mr) DrawMesh(ref run, mr);
    }

    void SetLights(Vector3 viewPos)
    {
        Vector3 dir = Vector3.Normalize(new Vector3(-0.35f, -0.8f, -0.5f));
        Vector3 color = new(0.75f);
        bool haveDirectional = false;
        int points = 0;
        _runtime.CollectComponents(_lights);
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (!l.IsActiveAndEnabled) continue;
            var c = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            if (l.Kind == LightKind.Directional)
            {
                if (haveDirectional) continue;
                haveDirectional = true;
                dir = Vector3.Normalize(ToGl(l.Transform.Forward));
                color = c;
            }
            else if (points < MaxPointLights)
            {
                _pointPos[points] = ToGl(l.Transform.Position);
                _pointColor[points] = c;
                _pointRange[points] = MathF.Max(0.01f, l.Range);
                _pointKept[points] = InScenery(l.Transform);
                points++;
            }
        }
        _lights.Clear();
        for (int i = points; i < MaxPointLights; i++) { _pointPos[i] = default; _pointColor[i] = default; _pointRange[i] = 0f; _pointKept[i] = false; }
        if (!haveDirectional && points > 0) color = Vector3.Zero;
        _lightDir = dir;
        _lightColor = color;
        _viewPos = viewPos;
        _pointCount = points;
        SetVec3(_locLightDir, dir);
        SetVec3(_locLightColor, color);
        SetVec3(_locAmbient, Ambient);
        SetVec3(_locViewPos, viewPos);
        SetPointLights();
    }

    /// <summary>The point lights in <see cref="_pointPos"/> and the rest to the lit shader.</summary>
    void SetPointLights()
    {
        SetInt(_locPointCount, _pointCount);
        unsafe
        {
            fixed (Vector3* p = _pointPos) RL.Raylib.SetShaderValueV(_shader, _locPointPos, p, RL.ShaderUniformDataType.Vec3, MaxPointLights);
            fixed (Vector3* p = _pointColor) RL.Raylib.SetShaderValueV(_shader, _locPointColor, p, RL.ShaderUniformDataType.Vec3, MaxPointLights);
            fixed (float* p = _pointRange) RL.Raylib.SetShaderValueV(_shader, _locPointRange, p, RL.ShaderUniformDataType.Float, MaxPointLights);
        }
    }

    unsafe void SetVec3(int loc, Vector3 v) => RL.Raylib.SetShaderValue(_shader, loc, &v, RL.ShaderUniformDataType.Vec3);
    unsafe void SetInt(int loc, int v) => RL.Raylib.SetShaderValue(_shader, loc, &v, RL.ShaderUniformDataType.Int);

    /// <summary>
    /// A lit, untextured, fully opaque shape other than a plane: what it covers is the same whichever
    /// order it is drawn in, since only the depth decides.
    /// </summary>
    bool IsSolid(MeshRenderer mr) =>
        mr.Shape is MeshShape.Cube or MeshShape.Sphere or MeshShape.Cylinder
        && mr.Material is not { Unlit: true } && mr.Material is not { Texture: not null }
        && (mr.Material?.Color.A ?? 1f) >= 1f;

    /// <summary>
    /// The mesh for a sphere or cylinder by its size on screen: with 8 or 16 sides instead of 16 or
    /// 32 where the outline stays within half a pixel of the finer one's (a sphere of 6×8 bands up
    /// to a radius of 6.5 px, 8×12 up to 14 px; a cylinder of 8 sides up to 6.5 px, 16 up to 26 px).
    /// </summary>
    RL.Mesh MeshFor(MeshRenderer mr, RL.Mesh full)
    {
        if (mr.Shape is not (MeshShape.Sphere or MeshShape.Cylinder)) return full;
        var t = mr.Transform;
        var scale = t.LossyScale;
        float radius = 0.5f * (mr.Shape == MeshShape.Sphere
            ? MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)))
            : MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float depth = _orthographic ? 1f : Vector3.Dot(t.Position - _camPos, _camForward) - radius;
        if (depth <= 0.01f) return full;
        float pixels = radius * _pixelsPerMetre / depth;
        var coarse = mr.Shape == MeshShape.Sphere ? _coarse : _coarseCylinders;
        if (pixels <= 6.5f) return coarse[0];
        if (pixels <= (mr.Shape == MeshShape.Sphere ? 14f : 26f)) return coarse[1];
        return full;
    }

    void DrawMesh(ref MeshRun run, MeshRenderer mr)
    {
        if (!_meshes.TryGetValue(mr.Shape, out var m)) return;
        var mat = mr.Material ?? NoMaterial;
        var tex = mat.Texture is { } t ? _textures.Get(t, out _) : _white;
        if (tex.Id == 0) tex = _white;
        // Row vectors: GL-local shape → engine local (mirror) → engine world → GL world (mirror).
        var model = m.Pre * Mirror * mr.Transform.LocalToWorld * Mirror;
        var emission = new Vector3(mat.EmissionColor.R, mat.EmissionColor.G, mat.EmissionColor.B);
        if (mr.Shape == MeshShape.Plane && !mat.Unlit && mat.Color.A >= 1f)
        {
            DrawFlat(ref run, model, ToRl(mat.Color), tex.Id, emission);
            return;
        }
        if (mat.Unlit) run.Use(_unlit);
        else
        {
            run.Use(_shader);
            run.Set(_locEmission, emission);
        }
        bool culled = mr.Shape is MeshShape.Plane or MeshShape.Quad;
        if (culled) RL.Rlgl.DisableBackfaceCulling();
        run.Draw(MeshFor(mr, m.Mesh), ToRl(mat.Color), tex.Id, Matrix4x4.Transpose(model));
        if (culled) RL.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// An opaque lit plane: its normal is the same everywhere, so ambient and the directional light
    /// are exact per vertex; each point light is then added per pixel, only inside the part of the
    /// screen its range can reach on the plane.
    /// </summary>
    void DrawFlat(ref MeshRun run, Matrix4x4 model, RL.Color colour, uint texture, Vector3 emission)
    {
        RL.Rlgl.DisableBackfaceCulling();
        run.Use(_vertexLit);
        SetVertexLights(ref run);
        run.Set(_vlEmission, emission);
        run.Draw(_flatPlane, colour, texture, Matrix4x4.Transpose(model));
        if (_pointCount > 0)
        {
            var centre = Vector3.Transform(Vector3.Zero, model);
            var axisU = Vector3.TransformNormal(new Vector3(5f, 0, 0), model);
            var axisV = Vector3.TransformNormal(new Vector3(0, 0, 5f), model);
            var normal = Vector3.Normalize(Vector3.Cross(axisV, axisU));
            bool any = false;
            for (int i = 0; i < _pointCount; i++)
            {
                if (!LitRect(i, normal, centre, axisU, axisV, out var r)) continue;
                if (!any)
                {
                    run.End();
                    RL.Rlgl.SetBlendFactorsSeparate(1, 1, 0, 1, 0x8006, 0x8006);
                    RL.Rlgl.SetBlendMode(RL.BlendMode.CustomSeparate);
                    RL.Rlgl.DisableDepthMask();
                    run = new MeshRun(_pointPass);
                    any = true;
                }
                RL.Rlgl.Scissor(r.X, r.Y, r.W, r.H);
                run.Set(_ppPos, _pointPos[i]);
                run.Set(_ppColor, _pointColor[i]);
                run.Set(_ppRange, _pointRange[i]);
                run.Set(_ppViewPos, _viewPos);
                run.Draw(_flatPlane, colour, texture, Matrix4x4.Transpose(model));
            }
            if (any)
            {
                run.End();
                RL.Rlgl.EnableDepthMask();
                RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
                if (_target.Scissored) RL.Rlgl.Scissor(_target.X, _target.Y, _target.W, _target.H);
                else RL.Rlgl.DisableScissorTest();
                run = new MeshRun(_shader);
            }
        }
        RL.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The pixels of the current target that point light <paramref name="i"/> can reach on a plane
    /// (GL's window coordinates); false when it is out of the plane's reach or off the target.
    /// </summary>
    bool LitRect(int i, Vector3 normal, Vector3 centre, Vector3 axisU, Vector3 axisV, out (int X, int Y, int W, int H) rect)
    {
        rect = default;
        var pos = _pointPos[i];
        float range = _pointRange[i];
        float d = Vector3.Dot(pos - centre, normal);
        if (MathF.Abs(d) >= range || _pointColor[i] == Vector3.Zero) return false;
        float radius = MathF.Sqrt(range * range - d * d);
        var foot = pos - normal * d;
        var u = Vector3.Normalize(axisU) * radius;
        var v = Vector3.Normalize(axisV) * radius;
        Span<Vector3> corners = stackalloc Vector3[4];
        for (int k = 0; k < 4; k++) corners[k] = foot + ((k & 1) == 0 ? -u : u) + ((k & 2) == 0 ? -v : v);
        return CornersRect(corners, out rect);
    }

    /// <summary>The pixels of the current target that the points (GL space) span, a pixel wider each side; false when off the target.</summary>
    bool CornersRect(ReadOnlySpan<Vector3> corners, out (int X, int Y, int W, int H) rect)
    {
        rect = default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in corners)
        {
            var clip = Vector4.Transform(new Vector4(p, 1f), _viewProjection);
            if (clip.W <= 1e-4f) { x0 = y0 = -1f; x1 = y1 = 1f; break; }
            float sx = clip.X / clip.W, sy = clip.Y / clip.W;
            x0 = MathF.Min(x0, sx); x1 = MathF.Max(x1, sx); y0 = MathF.Min(y0, sy); y1 = MathF.Max(y1, sy);
        }
        x0 = MathF.Max(x0, -1f); y0 = MathF.Max(y0, -1f); x1 = MathF.Min(x1, 1f); y1 = MathF.Min(y1, 1f);
        if (x0 >= x1 || y0 >= y1) return false;
        int left = Math.Max(_target.X + (int)MathF.Floor((x0 + 1f) / 2f * _target.W) - 1, _target.X);
        int bottom = Math.Max(_target.Y + (int)MathF.Floor((y0 + 1f) / 2f * _target.H) - 1, _target.Y);
        int right = Math.Min(_target.X + (int)MathF.Ceiling((x1 + 1f) / 2f * _target.W) + 1, _target.X + _target.W);
        int top = Math.Min(_target.Y + (int)MathF.Ceiling((y1 + 1f) / 2f * _target.H) + 1, _target.Y + _target.H);
        if (left >= right || bottom >= top) return false;
        rect = (left, bottom, right - left, top - bottom);
        return true;
    }

    void SetVertexLights(ref MeshRun run)
    {
        run.Set(_vlLightDir, _lightDir);
        run.Set(_vlLightColor, _lightColor);
        run.Set(_vlAmbient, Ambient);
        run.Set(_vlViewPos, _viewPos);
    }

    void DrawSprites(Camera cam)
    {
        _runtime.CollectComponents(_sprites);
        _sprites.RemoveAll(static s => !s.IsActiveAndEnabled);
        if (_sprites.Count == 0) return;
        var camPos = cam.Transform.Position;
        // Farthest first, then by sorting order; an insertion sort keeps equal ones in scene order.
        for (int i = 1; i < _sprites.Count; i++)
        {
            var s = _sprites[i];
            float d = Vector3.DistanceSquared(s.Transform.Position, camPos);
            int j = i - 1;
            for (; j >= 0 && DrawsAfter(_sprites[j], s, d, camPos); j--) _sprites[j + 1] = _sprites[j];
            _sprites[j + 1] = s;
        }
        RL.Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < _sprites.Count; i++)
        {
            var s = _sprites[i];
            var t = s.Transform;
            var scale = t.LossyScale;
            float hw = s.Size.X * scale.X / 2f, hh = s.Size.Y * scale.Y / 2f;
            Vector3 right, up;
            if (s.FaceCamera) { right = cam.Transform.Right; up = cam.Transform.Up; }
            else { right = t.Right; up = t.Up; }
            var tex = s.Texture is { } tx ? _textures.Get(tx, out _) : _white;
            if (tex.Id == 0) tex = _white;
            Quad(t.Position, right * hw, up * hh, tex, ToRl(s.Color));
        }
        _sprites.Clear();
        RL.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Whether sprite <paramref name="a"/> is drawn after <paramref name="b"/> (at squared distance <paramref name="bDistance"/>).</summary>
    static bool DrawsAfter(SpriteRenderer a, SpriteRenderer b, float bDistance, Vector3 camPos)
    {
        float da = Vector3.DistanceSquared(a.Transform.Position, camPos);
        return da < bDistance || da == bDistance && a.SortingOrder > b.SortingOrder;
    }

    void DrawParticles(Camera cam)
    {
        _runtime.CollectComponents(_particleSystems);
        _particleSystems.RemoveAll(static p => !p.IsActiveAndEnabled || p.ParticleCount == 0);
        if (_particleSystems.Count == 0) return;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthMask();
        for (int k = 0; k < _particleSystems.Count; k++)
        {
            var particles = _particleSystems[k].Particles;
            for (int i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                float h = p.Size / 2f;
                Quad(p.Position, right * h, up * h, _particle, ToRl(p.Color));
            }
        }
        _particleSystems.Clear();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A textured quad around an engine-space centre, with half-extent vectors.</summary>
    static void Quad(Vector3 center, Vector3 halfRight, Vector3 halfUp, RL.Texture2D tex, RL.Color c)
    {
        var a = ToGl(center - halfRight - halfUp);
        var b = ToGl(center + halfRight - halfUp);
        var d = ToGl(center + halfRight + halfUp);
        var e = ToGl(center - halfRight + halfUp);
        RL.Rlgl.SetTexture(tex.Id);
        RL.Rlgl.Begin(DrawMode.Quads);
        RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        RL.Rlgl.TexCoord2f(0, 1); RL.Rlgl.Vertex3f(a.X, a.Y, a.Z);
        RL.Rlgl.TexCoord2f(1, 1); RL.Rlgl.Vertex3f(b.X, b.Y, b.Z);
        RL.Rlgl.TexCoord2f(1, 0); RL.Rlgl.Vertex3f(d.X, d.Y, d.Z);
        RL.Rlgl.TexCoord2f(0, 0); RL.Rlgl.Vertex3f(e.X, e.Y, e.Z);
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
    }

    public static RL.Color ToRl(Color c)
    {
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new RL.Color(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    public void Dispose()
    {
        _kept.Dispose();
        foreach (var (mesh, _) in _meshes.Values) RL.Raylib.UnloadMesh(mesh);
        foreach (var mesh in _coarse) RL.Raylib.UnloadMesh(mesh);
        foreach (var mesh in _coarseCylinders) RL.Raylib.UnloadMesh(mesh);
        RL.Raylib.UnloadTexture(_white);
        RL.Raylib.UnloadTexture(_particle);
        RL.Raylib.UnloadShader(_shader);
        RL.Raylib.UnloadShader(_unlit);
        RL.Raylib.UnloadShader(_vertexLit);
        RL.Raylib.UnloadShader(_pointPass);
        RL.Raylib.UnloadMesh(_flatPlane);
    }
}

/// <summary>rlgl's primitive modes.</summary>
static class DrawMode
{
    public const int Lines = 0x0001, Triangles = 0x0004, Quads = 0x0007;
}

/// <summary>One directional light, up to four point lights, ambient, a little specular.</summary>
static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Unlit: the texture, the colour and the vertex colour, nothing else.</summary>
    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor; }
        """;

    /// <summary>
    /// For flat surfaces: ambient and the directional light worked out per vertex (the normal is the
    /// same everywhere), the highlight per pixel, no point lights.
    /// </summary>
    public const string VertexLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragLight;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            if (dot(n, viewPos - fragPosition) < 0.0) n = -n;
            fragNormal = n;
            fragLight = ambient + lightColor * max(dot(n, normalize(-lightDir)), 0.0);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexLitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 viewPos;
        uniform vec3 emission;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 h = normalize(normalize(-lightDir) + normalize(viewPos - fragPosition));
            vec3 specular = lightColor * pow(max(dot(fragNormal, h), 0.0), 32.0) * 0.3;
            finalColor = vec4(base.rgb * fragLight + specular + emission, base.a);
        }
        """;

    /// <summary>One point light's share, added over a surface already drawn (alpha left as it is).</summary>
    public const string PointFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 pointPos;
        uniform vec3 pointColor;
        uniform float pointRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (dot(n, viewPos - fragPosition) < 0.0) n = -n;
            vec3 d = pointPos - fragPosition;
            float dist = length(d);
            float att = clamp(1.0 - dist / pointRange, 0.0, 1.0);
            finalColor = vec4(base.rgb * pointColor * max(dot(n, d / max(dist, 0.0001)), 0.0) * att * att * base.a, 0.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            if (dot(n, v) < 0.0) n = -n;
            vec3 l = normalize(-lightDir);
            vec3 light = ambient + lightColor * max(dot(n, l), 0.0);
            float spec = pow(max(dot(n, normalize(l + v)), 0.0), 32.0) * 0.3;
            vec3 specular = lightColor * spec;
            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPos[i] - fragPosition;
                float dist = length(d);
                float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                light += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * att * att;
            }
            finalColor = vec4(base.rgb * light + specular + emission, base.a);
        }
        """;
}
