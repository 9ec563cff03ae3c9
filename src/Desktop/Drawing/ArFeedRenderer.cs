using System.Numerics;
using Uwolnij.Desktop.Ar;
using Uwolnij.Desktop.Services;
using Uwolnij.Desktop.Window;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Drawing;

/// <summary>
/// Draws the simulated AR camera's picture into its <see cref="SimulatedArCamera.Feed"/>: sky,
/// grass, paths and plazas, trees, lamps, benches, the fountain, the pavilion, clouds and the
/// posters with their pictures, from the camera's pose with its field of view and the screen's
/// aspect, so that AR content drawn by the game's camera from the same pose lines up with it.
/// Only a camera advanced since the last frame whose image a raw image shows is drawn; a covered
/// lens gives a dark picture. When nothing reads the picture back and its raw image covers the
/// screen, the park is drawn straight into the viewport instead (<see cref="DrawInViewport"/>).
/// </summary>
public sealed class ArFeedRenderer : IDisposable
{
    // The grass is drawn 400 m out; beyond, the cleared grass colour reaches the horizon.
    const float GroundExtent = 400f, GrassTile = 6f, Near = 0.2f, Far = 1600f;
    // How much nearer the patches' depth is than the grass's, in steps of 2^-24 (a 24-bit depth buffer's):
    // more than the rounding between two triangles of one plane, far less than a pixel of anything standing on them.
    const float PatchNudge = 256f;
    // Within this distance (m) the 5 mm between a poster's picture and its frame is many steps of depth.
    const float PictureFirstWithin = 20f;
    // Levels of detail of the props' round shapes: spheres of 8 × 12, 6 × 8 and 4 × 6 bands, cylinders
    // and cones of 12, 8 and 6 sides. A level is used where the outline of every round part of a batch
    // stays within half a pixel of the finest one's: 8 sides up to a radius of 6.5 px, 6 up to 3.7 px.
    const int Levels = 3;
    static readonly float[] LevelPixels = [float.MaxValue, 6.5f, 3.7f];

    /// <summary>
    /// Leave out what the picture does not show: far props with fewer sides, the grass under paths
    /// and plazas, a near poster's frame behind its picture, the depth clear between the park and
    /// the camera drawn over it. Off draws all of it, to compare.
    /// </summary>
    public static bool Lean { get; set; } = true;

    /// <summary>Whether the GL calls for the lean drawing are there and it is on.</summary>
    static bool Leaner => Lean && DepthOffset.Available;

    /// <summary>A park drawn straight into the viewport leaves its depth in the far half of the depth range.</summary>
    public static bool DepthFar => Leaner;

    readonly Runtime _runtime;
    readonly TextureCache _textures;
    // Made when the park is first drawn, not while the program starts.
    RL.Shader _shader, _flat;
    RL.Mesh _cube, _cylinder, _cone, _sphere;
    // The round shapes at each level of detail, finest first (the three above are the ones being merged).
    readonly RL.Mesh[] _spheres = new RL.Mesh[Levels], _cylinders = new RL.Mesh[Levels], _cones = new RL.Mesh[Levels];
    RL.Texture2D _grass;
    int _locLightDir, _locLightColor, _locAmbient, _locEmission, _locUnlit, _locPointCount, _locViewPos;
    bool _loaded;
    ParkBatches? _merging;
    // The props merged once for each level of detail, the same batches in the same order.
    readonly ParkBatches?[] _levels = new ParkBatches?[Levels];
    // How many levels are merged, and the next prop to merge into the one after them.
    int _ready, _nextProp;
    const int PropsMergedAFrame = 24;
    // The posters' stands are drawn in one run each.
    MeshRun _run;
    ArWorld? _batchedWorld;
    readonly Dictionary<string, Texture2D?> _pictures = new(StringComparer.Ordinal);
    readonly OpaqueTextures _opaque = new();
    readonly List<RawImage> _raws = new();
    static readonly RL.Color Grass = new(120, 150, 110, 255), CoveredLens = new(14, 12, 12, 255);
    long _drawnFrame = long.MinValue;
    // What the camera's image shows when it is copied into the viewport, and in which frame it was last shown.
    readonly record struct KeptView(ArPose Pose, float Tilt, float FieldOfView, ArWorld World, uint Target, long Frame);
    KeptView? _kept, _shown;
    int _postersWithoutPicture;
    // The view of the frame being drawn, for skipping what lies outside it.
    Vector3 _eye;
    Quaternion _toView;
    float _tanH, _tanV, _pixelsPerMetre;

    public ArFeedRenderer(Runtime runtime, TextureCache textures)
    {
        _runtime = runtime;
        _textures = textures;
    }

    void Load()
    {
        if (_loaded) return;
        _loaded = true;
        _shader = LitMaterial.LoadShader(FeedShaders.LitVertex, FeedShaders.LitFragment);
        _flat = RL.Raylib.LoadShaderFromMemory(FeedShaders.FlatVertex, FeedShaders.FlatFragment);
        _locLightDir = RL.Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = RL.Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = RL.Raylib.GetShaderLocation(_shader, "ambient");
        _locEmission = RL.Raylib.GetShaderLocation(_shader, "emission");
        _locUnlit = RL.Raylib.GetShaderLocation(_shader, "unlit");
        _locPointCount = RL.Raylib.GetShaderLocation(_shader, "pointCount");
        _locViewPos = RL.Raylib.GetShaderLocation(_shader, "viewPos");

        _cube = RL.Raylib.GenMeshCube(1, 1, 1);
        int[] sides = [12, 8, 6], rings = [8, 6, 4];
        for (int i = 0; i < Levels; i++)
        {
            _cylinders[i] = ShapeMeshes.Cylinder(0.5f, 1f, sides[i]);
            _cones[i] = ShapeMeshes.Cone(0.5f, 1f, sides[i]);
            _spheres[i] = RL.Raylib.GenMeshSphere(0.5f, rings[i], sides[i]);
        }
        UseLevel(0);
        _grass = MakeGrass();
    }

    /// <summary>Draws the feed of the registered simulated camera when it was advanced since the last call and a live raw image shows it.</summary>
    public void Draw()
    {
        if (_runtime.Services.Find<SimulatedArCamera>() is not { } ar) return;
        if (ar.LastAdvancedFrame == long.MinValue || ar.LastAdvancedFrame == _drawnFrame) return;
        if (!IsShown(ar.FeedTarget)) return;
        _drawnFrame = ar.LastAdvancedFrame;
        Draw(ar);
    }

    /// <summary>Whether a live raw image shows <paramref name="feed"/> (during a catch the game hides it).</summary>
    bool IsShown(Texture feed) => ShownBy(feed) is not null;

    /// <summary>The live raw image that shows <paramref name="feed"/>, or null.</summary>
    public RawImage? ShownBy(Texture feed)
    {
        _runtime.CollectComponents(_raws);
        RawImage? found = null;
        for (int i = 0; i < _raws.Count && found is null; i++)
            if (ReferenceEquals(_raws[i].Texture, feed) && _raws[i].IsActiveAndEnabled) found = _raws[i];
        _raws.Clear();
        return found;
    }

    public void Draw(SimulatedArCamera ar)
    {
        var feed = ar.FeedTarget;
        var target = _textures.GetTarget(feed);
        RL.Raylib.BeginTextureMode(target);
        if (ar.LensCovered)
        {
            RL.Raylib.ClearBackground(CoveredLens);
            RL.Raylib.EndTextureMode();
            return;
        }
        RL.Raylib.ClearBackground(Grass);
        DrawSky(0, 0, feed.Width, feed.Height, ar.Tilt, ar.VerticalFieldOfView);
        RL.Rlgl.SetClipPlanes(Near, Far);
        var camera = Look(ar, feed.Width, feed.Height);
        RL.Raylib.BeginMode3D(camera);
        DrawPark(ar, camera.Position);
        RL.Raylib.EndMode3D();
        RL.Raylib.EndTextureMode();
    }

    /// <summary>
    /// Puts the camera's picture into the viewport: when the window takes copies, a view that
    /// changed since the frame before is drawn straight into the viewport, and one that stays is
    /// drawn into the camera's image once and copied from it while it stays (a still camera costs
    /// one copy a frame); otherwise it is drawn straight into the viewport.
    /// <paramref name="cleared"/>: the window was just cleared (colour and depth) and nothing drawn into the viewport yet.
    /// Returns whether the park's depth was left in the viewport (a copy or a covered lens leaves it clear),
    /// in the far half of the depth range when <see cref="DepthFar"/>.
    /// </summary>
    public bool DrawInViewport(SimulatedArCamera ar, ViewportLayout layout, bool cleared = false)
    {
        _drawnFrame = ar.LastAdvancedFrame;
        if (ar.LensCovered)
        {
            _kept = _shown = null;
            ViewportPass.ClearViewport(layout, CoveredLens);
            return false;
        }
        if (ViewportPass.CopiesToWindow)
        {
            var target = _textures.GetTarget(ar.FeedTarget);
            var view = new KeptView(ar.CameraPose, ar.Tilt, ar.VerticalFieldOfView, ar.World, target.Id, _runtime.Clock.Frame - 1);
            bool moving = _shown != view;
            _shown = view with { Frame = _runtime.Clock.Frame };
            if (!moving || !cleared)
            {
                // Kept only from one frame to the next, and only once every poster had its picture.
                if (_kept != view || _postersWithoutPicture > 0) Draw(ar);
                _kept = view with { Frame = _runtime.Clock.Frame };
                ViewportPass.CopyToViewport(target, layout);
                return false;
            }
        }
        else _shown = null;
        _kept = null;
        var v = layout.Viewport;
        if (cleared) FillFarBand(ar, layout);
        else ViewportPass.ClearViewport(layout, Grass);
        DrawSky((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height, ar.Tilt, ar.VerticalFieldOfView);
        var camera = Look(ar, v.Width, v.Height);
        ViewportPass.Begin(layout, camera, Near, Far, clear: null, clearDepth: !cleared);
        // The far half of the depth range: a camera drawing over the park next keeps to the near half instead of clearing depth.
        if (Leaner) DepthOffset.Range(0.5, 1.0);
        DrawPark(ar, camera.Position);
        if (Leaner) DepthOffset.Range(0.0, 1.0);
        ViewportPass.End();
        return true;
    }

    /// <summary>
    /// In a viewport cleared to the window's colour: the grass colour where neither the sky nor the
    /// grass square reaches, the rows from the horizon down to where every ray of a row meets the
    /// ground inside the square (a few rows: the square's nearest edge is 397 m away).
    /// </summary>
    static void FillFarBand(SimulatedArCamera ar, ViewportLayout layout)
    {
        var v = layout.Viewport;
        int h = (int)v.Height;
        float tanV = MathF.Tan(ar.VerticalFieldOfView * MathF.PI / 360f), tanH = tanV * v.Width / v.Height;
        float pitch = ar.Tilt * MathF.PI / 180f, sin = MathF.Sin(pitch), cos = MathF.Cos(pitch);
        float height = ar.CameraPose.Position.Y, reach = GroundExtent - GrassTile / 2f;
        float horizon = h / 2f * (1f + MathF.Tan(pitch) / tanV);
        int from = Math.Clamp((int)MathF.Floor(horizon) - 1, 0, h), to = from;
        // A row is covered when the ray through its top edge and a side of the picture (the farthest) lands within reach.
        while (to < h)
        {
            float n = 1f - 2f * to / h;
            float down = -(sin + n * tanV * cos);
            float along = cos - n * tanV * sin;
            if (down > 0f && height * MathF.Sqrt(along * along + tanH * tanH) / down <= reach) break;
            to++;
        }
        if (to <= from) return;
        ViewportPass.FillRows(layout, from, to - from, Grass);
    }

    /// <summary>The camera's pose as raylib's camera, and the view kept for culling.</summary>
    RL.Camera3D Look(SimulatedArCamera ar, float width, float height)
    {
        float aspect = width / height;
        var pose = ar.CameraPose;
        var forward = Vector3.Transform(Vector3.UnitZ, pose.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        var eye = WorldRenderer.ToGl(pose.Position);
        _eye = pose.Position;
        _toView = Quaternion.Inverse(pose.Rotation);
        _tanV = MathF.Tan(ar.VerticalFieldOfView * MathF.PI / 360f);
        _tanH = _tanV * aspect;
        _pixelsPerMetre = height / 2f / _tanV;
        return new RL.Camera3D
        {
            Position = eye,
            Target = eye + WorldRenderer.ToGl(forward),
            Up = WorldRenderer.ToGl(up),
            FovY = ar.VerticalFieldOfView,
            Projection = RL.CameraProjection.Perspective,
        };
    }

    void DrawPark(SimulatedArCamera ar, Vector3 eye)
    {
        Load();
        SetLights(eye);
        var world = ar.World;
        RL.Raylib.BeginShaderMode(_flat);
        if (Leaner)
        {
            // The patches first, a little nearer in depth (both sides: strips run either way), then the
            // props and posters, so that the grass drawn after them is not shaded where any of them is.
            RL.Rlgl.DisableBackfaceCulling();
            DepthOffset.Compare(DepthOffset.Always);
            DepthOffset.Nearer(PatchNudge);
            DrawPatches(world);
            DepthOffset.Compare(DepthOffset.LessOrEqual);
            DepthOffset.Nearer(0f);
            RL.Raylib.EndShaderMode();
            // The props are closed shapes seen from outside: their far sides are hidden anyway.
            RL.Rlgl.EnableBackfaceCulling();
            Opaque(true);
            DrawProps(world);
            Opaque(false);
            DrawPosters(world);
            RL.Raylib.BeginShaderMode(_flat);
            Opaque(true);
            DrawGround(ar.CameraPose.Position);
            Opaque(false);
            // The trees' shadows over the grass, under the patches (and behind whatever stands there).
            DepthOffset.Nearer(PatchNudge / 2f);
            RL.Rlgl.DisableDepthMask();
            DrawShadows(world);
            RL.Rlgl.EnableDepthMask();
            DepthOffset.Nearer(0f);
            RL.Raylib.EndShaderMode();
            RL.Rlgl.EnableBackfaceCulling();
            return;
        }
        Opaque(true);
        DrawGround(ar.CameraPose.Position);
        Opaque(false);
        RL.Rlgl.DisableDepthTest();
        DrawShadows(world);
        DrawPatches(world);
        RL.Rlgl.EnableDepthTest();
        RL.Raylib.EndShaderMode();
        Opaque(true);
        DrawProps(world);
        Opaque(false);
        DrawPosters(world);
    }

    void DrawPosters(ArWorld world)
    {
        _postersWithoutPicture = 0;
        for (int i = 0; i < world.Posters.Count; i++) DrawPoster(world.Posters[i]);
    }

    /// <summary>How far a poster's stand reaches from its picture's centre (the feet stand on the ground below it).</summary>
    static float PosterReach(Poster p) => p.Centre.Y + ArTargets.PrintedSize.Length();

    /// <summary>
    /// Blending off for what is wholly opaque (an opaque colour blended over anything is that
    /// colour), so that the renderer writes those pixels without reading what is under them.
    /// </summary>
    static void Opaque(bool on)
    {
        RL.Rlgl.DrawRenderBatchActive();
        if (on) RL.Rlgl.DisableColorBlend();
        else RL.Rlgl.EnableColorBlend();
    }

    /// <summary>Whether a sphere round <paramref name="centre"/> reaches into the view.</summary>
    bool InView(Vector3 centre, float radius)
    {
        var v = Vector3.Transform(centre - _eye, _toView);
        if (v.Z < -radius || v.Z > Far + radius) return false;
        float z = MathF.Max(v.Z, 0f) + radius;
        return MathF.Abs(v.X) <= z * _tanH + radius && MathF.Abs(v.Y) <= z * _tanV + radius;
    }

    static float Height(Prop p) => p.Kind switch
    {
        PropKind.Tree or PropKind.Pine => 6f * p.Size,
        PropKind.Lamp => 4f,
        PropKind.Pavilion => 7f,
        PropKind.Fountain => 3f,
        _ => 0f,
    };

    static float Radius(Prop p) => p.Kind switch
    {
        PropKind.Tree or PropKind.Pine => 4f * p.Size,
        PropKind.Lamp or PropKind.Bench => 2.5f,
        PropKind.Pavilion => 7f,
        PropKind.Fountain => 6f,
        _ => 1.2f * p.Size,
    };

    /// <summary>The sky above the horizon (the picture below it is cleared to the grass's colour), in a <paramref name="w"/> × <paramref name="h"/> picture at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    static void DrawSky(int x, int y, int w, int h, float tilt, float fov)
    {
        float horizon = h / 2f * (1f + MathF.Tan(tilt * MathF.PI / 180f) / MathF.Tan(fov * MathF.PI / 360f));
        var top = new RL.Color(64, 128, 204, 255);
        var haze = new RL.Color(196, 222, 240, 255);
        float span = h * 0.9f;
        int y0 = (int)MathF.Floor(horizon - span);
        int bottom = Math.Min(h, (int)MathF.Ceiling(horizon) + 1);
        Opaque(true);
        if (y0 > 0) RL.Raylib.DrawRectangle(x, y, w, Math.Min(y0, h), top);
        // Only the part of the gradient inside the picture.
        int from = Math.Max(0, y0);
        if (bottom > from)
        {
            float t0 = (from - y0) / span, t1 = (bottom - y0) / span;
            RL.Raylib.DrawRectangleGradientV(x, y + from, w, bottom - from, Mix(top, haze, t0), Mix(top, haze, MathF.Min(1f, t1)));
        }
        Opaque(false);
    }

    static RL.Color Mix(RL.Color a, RL.Color b, float t)
    {
        static byte L(byte p, byte q, float t) => (byte)Math.Clamp((int)MathF.Round(p + (q - p) * t), 0, 255);
        return new RL.Color(L(a.R, b.R, t), L(a.G, b.G, t), L(a.B, b.B, t), (byte)255);
    }

    void SetLights(Vector3 viewPos)
    {
        SetVec3(_locLightDir, Vector3.Normalize(new Vector3(-0.4f, -0.75f, 0.5f)));
        SetVec3(_locLightColor, new Vector3(0.78f, 0.75f, 0.68f));
        SetVec3(_locAmbient, new Vector3(0.36f, 0.4f, 0.46f));
        SetVec3(_locViewPos, viewPos);
        SetInt(_locPointCount, 0);
        SetInt(_locUnlit, 0);
    }

    unsafe void SetVec3(int loc, Vector3 v) => RL.Raylib.SetShaderValue(_shader, loc, &v, RL.ShaderUniformDataType.Vec3);
    unsafe void SetInt(int loc, int v) => RL.Raylib.SetShaderValue(_shader, loc, &v, RL.ShaderUniformDataType.Int);

    void DrawGround(Vector3 around)
    {
        float cx = MathF.Round(around.X / GrassTile) * GrassTile, cz = MathF.Round(around.Z / GrassTile) * GrassTile;
        float x0 = cx - GroundExtent, x1 = cx + GroundExtent, z0 = cz - GroundExtent, z1 = cz + GroundExtent;
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.SetTexture(_grass.Id);
        RL.Rlgl.Begin(DrawMode.Quads);
        RL.Rlgl.Color4ub(255, 255, 255, 255);
        void V(float x, float z)
        {
            RL.Rlgl.TexCoord2f(x / GrassTile, z / GrassTile);
            RL.Rlgl.Vertex3f(x, 0f, -z);
        }
        V(x0, z0); V(x1, z0); V(x1, z1); V(x0, z1);
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The trees' shadows on the grass, blended.</summary>
    void DrawShadows(ArWorld world)
    {
        var props = world.Props;
        for (int i = 0; i < props.Count; i++)
            if (props[i] is var t && t.Kind is PropKind.Tree or PropKind.Pine && InView(t.Position, 3f * t.Size)) Disc(new Vector2(t.Position.X + 0.8f * t.Size, t.Position.Z - 0.6f * t.Size), 2.2f * t.Size, new RL.Color(40, 70, 30, 110));
        RL.Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Paths, plazas, the pond and flower beds lie flat on the ground, opaque, drawn in order (each over the ones before).</summary>
    void DrawPatches(ArWorld world)
    {
        Opaque(true);
        var ground = world.Ground;
        // Edges first, then the gravel over them, so joins stay clean; a plaza's edge is only its rim, reaching under the plaza's polygon (no disc under all of it).
        for (int i = 0; i < ground.Count; i++)
            if (ground[i] is { Kind: GroundKind.Path } g) { if (Seen(g)) Strip(g.From, g.To, g.Width + 0.5f, new RL.Color(150, 140, 115, 255)); }
            else if (ground[i] is { Kind: GroundKind.Plaza } q && Seen(q)) Ring(q.From, q.Width / 2f + 0.11f, 0.38f, new RL.Color(150, 140, 115, 255), 48);
        for (int i = 0; i < ground.Count; i++)
            if (ground[i] is { Kind: GroundKind.Path } g && Seen(g)) Strip(g.From, g.To, g.Width, new RL.Color(200, 186, 156, 255));
        for (int i = 0; i < ground.Count; i++)
            if (ground[i] is { Kind: GroundKind.Plaza } g && Seen(g))
            {
                Disc(g.From, g.Width / 2f, new RL.Color(210, 198, 172, 255));
                Ring(g.From, g.Width / 2f * 0.7f, 0.25f, new RL.Color(180, 166, 140, 255));
            }
        for (int i = 0; i < ground.Count; i++)
        {
            var g = ground[i];
            if (!Seen(g)) continue;
            if (g.Kind == GroundKind.Pond)
            {
                Disc(g.From, g.Width / 2f + 1.2f, new RL.Color(120, 110, 90, 255));
                Disc(g.From, g.Width / 2f, new RL.Color(52, 104, 140, 255));
                Disc(g.From + new Vector2(-g.Width * 0.12f, g.Width * 0.1f), g.Width / 2f * 0.55f, new RL.Color(70, 128, 164, 255));
            }
            else if (g.Kind == GroundKind.Flowers)
            {
                Disc(g.From, g.Width / 2f, new RL.Color(92, 64, 44, 255));
                for (int k = 0; k < 18; k++)
                {
                    float a = k * 2.399f, r = g.Width / 2f * MathF.Sqrt((k + 0.5f) / 18f) * 0.9f;
                    var c = (k % 3) switch { 0 => new RL.Color(230, 70, 90, 255), 1 => new RL.Color(250, 210, 60, 255), _ => new RL.Color(240, 240, 250, 255) };
                    Disc(g.From + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, g.Width * 0.05f, c);
                }
            }
        }
        Opaque(false);
    }

    /// <summary>Whether a patch (with its edge) may reach into the view.</summary>
    bool Seen(GroundPatch g) => g.Kind == GroundKind.Path
        ? InView(new Vector3((g.From.X + g.To.X) / 2f, 0f, (g.From.Y + g.To.Y) / 2f), Vector2.Distance(g.From, g.To) / 2f + g.Width)
        : InView(new Vector3(g.From.X, 0f, g.From.Y), g.Width / 2f + 1.5f);

    static void Strip(Vector2 a, Vector2 b, float width, RL.Color c)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-6f) return;
        var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width / 2f);
        RL.Rlgl.Begin(DrawMode.Quads);
        RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Flat(a + n);
        Flat(b + n);
        Flat(b - n);
        Flat(a - n);
        RL.Rlgl.End();
    }

    /// <summary>A vertex on the ground at (x, z).</summary>
    static void Flat(Vector2 p) => RL.Rlgl.Vertex3f(p.X, 0f, -p.Y);

    static void Disc(Vector2 centre, float radius, RL.Color c, int segments = 28)
    {
        RL.Rlgl.Begin(DrawMode.Triangles);
        RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            RL.Rlgl.Vertex3f(centre.X, 0f, -centre.Y);
            RL.Rlgl.Vertex3f(centre.X + MathF.Cos(a0) * radius, 0f, -(centre.Y + MathF.Sin(a0) * radius));
            RL.Rlgl.Vertex3f(centre.X + MathF.Cos(a1) * radius, 0f, -(centre.Y + MathF.Sin(a1) * radius));
        }
        RL.Rlgl.End();
    }

    static void Ring(Vector2 centre, float radius, float width, RL.Color c, int segments = 36)
    {
        RL.Rlgl.Begin(DrawMode.Quads);
        RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            Flat(centre + d0 * (radius - width / 2));
            Flat(centre + d0 * (radius + width / 2));
            Flat(centre + d1 * (radius + width / 2));
            Flat(centre + d1 * (radius - width / 2));
        }
        RL.Rlgl.End();
    }

    /// <summary>One mesh of a prop: <paramref name="offset"/> and <paramref name="scale"/> in the prop's own frame (turned by its yaw).</summary>
    void Part(RL.Mesh mesh, Vector3 at, float yaw, Vector3 offset, Vector3 scale, RL.Color colour, Vector3 emission = default)
    {
        var turn = Matrix4x4.CreateRotationY(-yaw * MathF.PI / 180f);
        var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(WorldRenderer.ToGl(offset)) * turn * Matrix4x4.CreateTranslation(WorldRenderer.ToGl(at));
        if (_merging is { } batches)
        {
            // The round part's widest circle, for choosing its level of detail (engine space).
            float round = 0f, middle = 0f;
            if (mesh.VaoId == _sphere.VaoId) round = 0.5f * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            else if (mesh.VaoId == _cylinder.VaoId || mesh.VaoId == _cone.VaoId) (round, middle) = (0.5f * MathF.Max(scale.X, scale.Z), 0.5f);
            var centre = WorldRenderer.ToGl(Vector3.Transform(new Vector3(0f, middle, 0f), model));
            batches.Add(mesh, model, colour, emission, new Vector4(centre, round));
            return;
        }
        _run.Set(_locEmission, emission);
        _run.Draw(mesh, colour, RL.Rlgl.GetTextureIdDefault(), Matrix4x4.Transpose(model));
    }

    /// <summary>
    /// The fixed props, merged into meshes the first time at each level of detail (<see cref="ParkBatches"/>);
    /// the batches in view are drawn, each at the coarsest level its round parts allow at their size on screen.
    /// </summary>
    void DrawProps(ArWorld world)
    {
        if (_levels[0] is null || !ReferenceEquals(_batchedWorld, world))
        {
            for (int level = 0; level < Levels; level++)
            {
                _levels[level]?.Dispose();
                _levels[level] = null;
            }
            _levels[0] = _merging = new ParkBatches();
            for (int i = 0; i < world.Props.Count; i++)
            {
                _merging.BeginProp(world.Props[i].Position);
                DrawProp(world.Props[i]);
            }
            _merging.Finish();
            _merging = null;
            (_ready, _nextProp) = (1, 0);
            _batchedWorld = world;
        }
        else if (_ready < Levels) MergeSome(world);
        var finest = _levels[0]!;
        var batches = finest.Batches;
        var run = new MeshRun(_shader);
        uint white = RL.Rlgl.GetTextureIdDefault();
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!InView(b.Centre, b.Radius)) continue;
            var mesh = _levels[LevelOf(finest, b)]!.Batches[i].Mesh;
            run.Set(_locEmission, b.Emission);
            run.Draw(mesh, RL.Color.White, white, Matrix4x4.Identity);
        }
        run.End();
    }

    /// <summary>
    /// The coarser levels are merged a few props a frame after the finest (a whole level at once would
    /// hold up a frame by tens of milliseconds); until one is ready, the finer one stands in.
    /// </summary>
    void MergeSome(ArWorld world)
    {
        UseLevel(_ready);
        _merging = _levels[_ready] ??= new ParkBatches();
        int end = Math.Min(world.Props.Count, _nextProp + PropsMergedAFrame);
        for (; _nextProp < end; _nextProp++)
        {
            _merging.BeginProp(world.Props[_nextProp].Position);
            DrawProp(world.Props[_nextProp]);
        }
        if (_nextProp == world.Props.Count)
        {
            _merging.Finish();
            (_ready, _nextProp) = (_ready + 1, 0);
        }
        _merging = null;
        UseLevel(0);
    }

    /// <summary>The merged meshes are made from these round shapes.</summary>
    void UseLevel(int level) => (_sphere, _cylinder, _cone) = (_spheres[level], _cylinders[level], _cones[level]);

    /// <summary>The coarsest level at which every round part of <paramref name="b"/> keeps its outline within half a pixel.</summary>
    int LevelOf(ParkBatches batches, ParkBatches.Batch b)
    {
        if (!Lean) return 0;
        float pixels = 0f;
        var rounds = batches.Rounds;
        for (int k = b.RoundsFrom; k < b.RoundsFrom + b.RoundsCount; k++)
        {
            var r = rounds[k];
            float depth = Vector3.Distance(new Vector3(r.X, r.Y, r.Z), _eye) - r.W;
            if (depth <= 0.01f) return 0;
            pixels = MathF.Max(pixels, r.W * _pixelsPerMetre / depth);
        }
        int level = 0;
        while (level + 1 < _ready && pixels <= LevelPixels[level + 1]) level++;
        return level;
    }

    void DrawProp(Prop p)
    {
        var at = p.Position;
        float s = p.Size, yaw = p.Yaw;
        switch (p.Kind)
        {
            case PropKind.Tree:
                Part(_cylinder, at, yaw, Vector3.Zero, new Vector3(0.4f, 2.4f, 0.4f) * s, new RL.Color(96, 70, 46, 255));
                Part(_sphere, at, yaw, new Vector3(0, 3.4f, 0) * s, new Vector3(3.4f, 3.0f, 3.4f) * s, new RL.Color(62, 118, 52, 255));
                Part(_sphere, at, yaw, new Vector3(0.7f, 4.3f, -0.4f) * s, new Vector3(2.4f, 2.2f, 2.4f) * s, new RL.Color(78, 138, 60, 255));
                break;
            case PropKind.Pine:
                Part(_cylinder, at, yaw, Vector3.Zero, new Vector3(0.35f, 1.6f, 0.35f) * s, new RL.Color(90, 64, 42, 255));
                Part(_cone, at, yaw, new Vector3(0, 1.2f, 0) * s, new Vector3(3.2f, 3.4f, 3.2f) * s, new RL.Color(36, 88, 52, 255));
                Part(_cone, at, yaw, new Vector3(0, 3.0f, 0) * s, new Vector3(2.3f, 3.0f, 2.3f) * s, new RL.Color(44, 100, 60, 255));
                break;
            case PropKind.Lamp:
                Part(_cylinder, at, yaw, Vector3.Zero, new Vector3(0.12f, 3.6f, 0.12f), new RL.Color(46, 50, 56, 255));
                Part(_sphere, at, yaw, new Vector3(0, 3.75f, 0), new Vector3(0.45f), new RL.Color(250, 236, 190, 255), new Vector3(0.5f, 0.45f, 0.3f));
                break;
            case PropKind.Bench:
                var wood = new RL.Color(140, 92, 56, 255);
                var iron = new RL.Color(50, 52, 58, 255);
                Part(_cube, at, yaw, new Vector3(0, 0.45f, 0), new Vector3(1.7f, 0.07f, 0.45f), wood);
                Part(_cube, at, yaw, new Vector3(0, 0.78f, -0.22f), new Vector3(1.7f, 0.35f, 0.05f), wood);
                Part(_cube, at, yaw, new Vector3(-0.75f, 0.22f, 0), new Vector3(0.06f, 0.45f, 0.45f), iron);
                Part(_cube, at, yaw, new Vector3(0.75f, 0.22f, 0), new Vector3(0.06f, 0.45f, 0.45f), iron);
                break;
            case PropKind.Fountain:
                var stone = new RL.Color(186, 180, 170, 255);
                Part(_cylinder, at, yaw, Vector3.Zero, new Vector3(10f, 0.6f, 10f), stone);
                Part(_cylinder, at, yaw, new Vector3(0, 0.05f, 0), new Vector3(9.2f, 0.5f, 9.2f), new RL.Color(70, 130, 170, 255), new Vector3(0.05f, 0.1f, 0.15f));
                Part(_cylinder, at, yaw, Vector3.Zero, new Vector3(0.8f, 2.6f, 0.8f), stone);
                Part(_cylinder, at, yaw, new Vector3(0, 2.0f, 0), new Vector3(2.6f, 0.3f, 2.6f), stone);
                Part(_sphere, at, yaw, new Vector3(0, 2.9f, 0), new Vector3(0.7f), new RL.Color(210, 190, 120, 255));
                break;
            case PropKind.Pavilion:
                var white = new RL.Color(232, 228, 218, 255);
                Part(_cylinder, at, yaw, Vector3.Zero, new Vector3(10f, 0.4f, 10f), new RL.Color(170, 164, 150, 255));
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    Part(_cylinder, at, yaw, new Vector3(MathF.Sin(a) * 4f, 0.4f, MathF.Cos(a) * 4f), new Vector3(0.5f, 3.5f, 0.5f), white);
                }
                Part(_cylinder, at, yaw, new Vector3(0, 3.9f, 0), new Vector3(9.6f, 0.4f, 9.6f), white);
                Part(_cone, at, yaw, new Vector3(0, 4.3f, 0), new Vector3(10.4f, 2.6f, 10.4f), new RL.Color(70, 120, 110, 255));
                break;
            case PropKind.Cloud:
                var cloud = new RL.Color(250, 252, 255, 255);
                var glow = new Vector3(0.45f, 0.45f, 0.45f);
                Part(_sphere, at, yaw, Vector3.Zero, new Vector3(1.6f, 0.5f, 1f) * s, cloud, glow);
                Part(_sphere, at, yaw, new Vector3(0.5f, 0.15f, 0.1f) * s, new Vector3(1f, 0.55f, 0.8f) * s, cloud, glow);
                Part(_sphere, at, yaw, new Vector3(-0.55f, 0.1f, -0.1f) * s, new Vector3(0.9f, 0.45f, 0.7f) * s, cloud, glow);
                break;
        }
    }

    void DrawPoster(Poster p)
    {
        // Every poster's picture is asked for, so that each is ready before it comes into view.
        var picture = Picture(p.Target);
        var tex = picture is not null ? _textures.Get(picture, out _) : default;
        if (!InView(p.Centre, PosterReach(p))) return;
        if (tex.Id == 0) _postersWithoutPicture++;
        // An opaque picture seen from near in front goes first: the frame behind it is then not shaded where the picture hides it.
        var toEye = _eye - p.Centre;
        bool pictureFirst = Lean && tex.Id != 0 && Vector3.Dot(toEye, p.Facing) > 0f && toEye.LengthSquared() < PictureFirstWithin * PictureFirstWithin && Opaque(picture!);
        if (pictureFirst) DrawPicture(p, tex, opaque: true);
        var size = ArTargets.PrintedSize;
        float yaw = MathF.Atan2(p.Facing.X, p.Facing.Z) * 180f / MathF.PI;
        var foot = p.Centre with { Y = 0f };
        var metal = new RL.Color(60, 64, 72, 255);
        float bottom = p.Centre.Y - size.Y / 2f - 0.04f;
        _run = new MeshRun(_shader);
        for (int side = -1; side <= 1; side += 2)
            Part(_cube, foot, yaw, new Vector3(side * (size.X / 2f - 0.02f), (bottom + 0.35f) / 2f, -0.04f), new Vector3(0.05f, bottom + 0.35f, 0.05f), metal);
        for (int side = -1; side <= 1; side += 2)
            Part(_cube, foot, yaw, new Vector3(side * (size.X / 2f - 0.02f), 0.015f, -0.04f), new Vector3(0.08f, 0.03f, 0.45f), metal);
        Part(_cube, foot, yaw, new Vector3(0, p.Centre.Y, -0.02f), new Vector3(size.X + 0.08f, size.Y + 0.08f, 0.03f), new RL.Color(36, 38, 44, 255));
        _run.End();
        if (!pictureFirst) DrawPicture(p, tex, opaque: false);
    }

    /// <summary>A poster's picture (a light grey card while it has none); <paramref name="opaque"/>: drawn without blending.</summary>
    static void DrawPicture(Poster p, RL.Texture2D tex, bool opaque)
    {
        var size = ArTargets.PrintedSize;
        if (opaque) Opaque(true);
        var right = p.Right * (size.X / 2f);
        var up = new Vector3(0, size.Y / 2f, 0);
        var c = p.Centre;
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.SetTexture(tex.Id != 0 ? tex.Id : RL.Rlgl.GetTextureIdDefault());
        RL.Rlgl.Begin(DrawMode.Quads);
        if (tex.Id != 0) RL.Rlgl.Color4ub(255, 255, 255, 255);
        else RL.Rlgl.Color4ub(230, 230, 230, 255);
        void V(Vector3 v, float u, float t)
        {
            var g = WorldRenderer.ToGl(v);
            RL.Rlgl.TexCoord2f(u, t);
            RL.Rlgl.Vertex3f(g.X, g.Y, g.Z);
        }
        V(c - right + up, 0, 0); V(c - right - up, 0, 1); V(c + right - up, 1, 1); V(c + right + up, 1, 0);
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
        if (opaque) Opaque(false);
    }

    /// <summary>Whether every pixel of <paramref name="t"/> is opaque (looked at once per version).</summary>
    bool Opaque(Texture2D t) => _opaque.Of(t);

    Texture2D? Picture(string target)
    {
        if (_pictures.TryGetValue(target, out var t)) return t;
        t = AssetPictures.Load(_runtime.Services.Find<IGameAssets>(), ArTargets.PicturePath(target));
        _pictures[target] = t;
        return t;
    }

    static RL.Texture2D MakeGrass()
    {
        const int n = 128;
        var img = RL.Raylib.GenImageColor(n, n, new RL.Color(92, 140, 66, 255));
        uint s = 12345;
        for (int i = 0; i < 2600; i++)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            int x = (int)(s % n), y = (int)((s >> 8) % n), k = (int)((s >> 16) % 4);
            var c = k switch
            {
                0 => new RL.Color(76, 122, 54, 255),
                1 => new RL.Color(108, 156, 76, 255),
                2 => new RL.Color(84, 132, 58, 255),
                _ => new RL.Color(120, 166, 84, 255),
            };
            RL.Raylib.ImageDrawPixel(ref img, x, y, c);
            RL.Raylib.ImageDrawPixel(ref img, x, (y + 1) % n, c);
        }
        var tex = RL.Raylib.LoadTextureFromImage(img);
        RL.Raylib.UnloadImage(img);
        RL.Raylib.GenTextureMipmaps(ref tex);
        // One mipmap level a pixel (not a blend of two): half the sampling of the half of the picture that is grass.
        RL.Raylib.SetTextureFilter(tex, RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(tex, RL.TextureWrap.Repeat);
        return tex;
    }

    public void Dispose()
    {
        foreach (var level in _levels) level?.Dispose();
        if (!_loaded) return;
        RL.Raylib.UnloadMesh(_cube);
        for (int i = 0; i < Levels; i++)
        {
            RL.Raylib.UnloadMesh(_cylinders[i]);
            RL.Raylib.UnloadMesh(_cones[i]);
            RL.Raylib.UnloadMesh(_spheres[i]);
        }
        RL.Raylib.UnloadTexture(_grass);
        RL.Raylib.UnloadShader(_shader);
        RL.Raylib.UnloadShader(_flat);
    }
}

/// <summary>The feed's shaders: the lit one of the 3D pass and a plain one for the ground, both fading into the sky's haze with distance.</summary>
static class FeedShaders
{
    const string Haze = """
        const vec3 hazeColor = vec3(0.77, 0.87, 0.94);
        float haze(float depth) { return clamp((depth - 40.0) / 550.0, 0.0, 0.9); }
        """;

    // Lit per vertex: the park's props are many small, plainly coloured shapes, and a software
    // renderer pays for every instruction of the fragment shader (one directional light, ambient, a little specular).
    public const string LitVertex = """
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
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        out vec3 fragSpecular;
        out float fragDepth;
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 v = normalize(viewPos - position);
            if (dot(n, v) < 0.0) n = -n;
            vec3 l = normalize(-lightDir);
            fragLight = ambient + lightColor * max(dot(n, l), 0.0);
            fragSpecular = lightColor * pow(max(dot(n, normalize(l + v)), 0.0), 32.0) * 0.3;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragDepth = gl_Position.w;
        }
        """;

    public static readonly string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        in vec3 fragSpecular;
        in float fragDepth;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        out vec4 finalColor;
        """ + Haze + """
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(mix(base.rgb * fragLight + fragSpecular + emission, hazeColor, haze(fragDepth)), base.a);
        }
        """;

    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragDepth;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragDepth = gl_Position.w;
        }
        """;

    public static readonly string FlatFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragDepth;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """ + Haze + """
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(mix(base.rgb, hazeColor, haze(fragDepth)), base.a);
        }
        """;
}
