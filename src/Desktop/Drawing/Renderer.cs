using System.Numerics;
using Uwolnij.Desktop.Services;
using Uwolnij.Desktop.Window;
using Uwolnij.Engine;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Drawing;

/// <summary>
/// A picture shown behind everything in the viewport (the AR camera's image). A service that has
/// one registers it as <c>runtime.Services.Add&lt;ICameraBackground&gt;(...)</c>.
/// </summary>
public interface ICameraBackground
{
    /// <summary>The current image, or null to show nothing.</summary>
    Texture? Texture { get; }
}

/// <summary>
/// Draws one frame of the scene graph into the viewport: the camera background, the AR camera's
/// feed into its image, the background canvases (negative sort order, such as the camera feed),
/// the 3D cameras, then the other canvases.
/// </summary>
public sealed class Renderer : IDisposable
{
    readonly Runtime _runtime;
    readonly TextureCache _textures;
    readonly WorldRenderer _world;
    readonly UiRenderer _ui;
    readonly ArFeedRenderer _feed;
    readonly List<Camera> _cameras = new();
    Camera? _feedCamera;

    // The viewport when it shows only the UI: this frame's ops and the last frame's, and its kept picture.
    UiOps _now = new(), _before = new();
    int _backgroundOps, _beforeBackgroundOps, _overlay;
    bool _prepared, _onlyUi, _beforeOnlyUi, _kept, _capture, _keptValid;
    ViewportLayout? _beforeLayout;
    RL.RenderTexture2D _keptImage;

    /// <summary>Whether a viewport that shows only the UI, drawn as on the frame before, is copied from a kept picture (off: drawn every frame).</summary>
    public static bool KeepsViewport { get; set; } = true;

    public Renderer(Runtime runtime, FontSet fonts, TextureCache textures)
    {
        _runtime = runtime;
        _textures = textures;
        _world = new WorldRenderer(runtime, fonts, textures);
        _ui = new UiRenderer(runtime, fonts, textures);
        _feed = new ArFeedRenderer(runtime, textures);
    }

    /// <summary>
    /// Called before the window is cleared: when the viewport shows only the UI (no camera draws
    /// into it, no camera picture under it), the UI is recorded and compared with the last frame's.
    /// True when the viewport is then the kept picture (the UI and the overlay drawn over it,
    /// <paramref name="overlay"/>, as on the frames before): <see cref="Draw"/> copies it, nothing
    /// in it needs the window's depth, and the overlay is in it already.
    /// </summary>
    public bool Prepare(ViewportLayout layout, int overlay)
    {
        _prepared = true;
        _kept = _capture = false;
        (_now, _before) = (_before, _now);
        (_beforeOnlyUi, _beforeBackgroundOps) = (_onlyUi, _backgroundOps);
        _now.Clear();
        _onlyUi = KeepsViewport && ViewportPass.CopiesToWindow && OnlyUi(layout);
        if (!_onlyUi)
        {
            _keptValid = false;
            return false;
        }
        _ui.Record(layout, _now, background: true);
        _backgroundOps = _now.Count;
        _ui.Record(layout, _now);
        bool same = _beforeOnlyUi && ReferenceEquals(layout, _beforeLayout) && overlay == _overlay
            && _backgroundOps == _beforeBackgroundOps && _now.Same(_before);
        _beforeLayout = layout;
        _overlay = overlay;
        // Kept once the same picture came twice running: a UI that changes every frame pays no copies.
        if (!same) _keptValid = false;
        else if (_keptValid) _kept = true;
        else _capture = true;
        return _kept;
    }

    /// <summary>No camera draws into the viewport and nothing is drawn under the UI but black.</summary>
    bool OnlyUi(ViewportLayout layout)
    {
        if (_runtime.Services.Find<ICameraBackground>()?.Texture is not null) return false;
        // Cameras first: "Game" always has a screen camera, and the feed's search walks the scene.
        Camera.InDrawOrder(_runtime, _cameras);
        bool screen = false;
        for (int i = 0; i < _cameras.Count && !screen; i++) screen = _cameras[i].TargetTexture is null;
        _cameras.Clear();
        return !screen && DirectFeed(layout) is null;
    }

    /// <summary>After the overlay is drawn over the viewport: the picture is kept when it is to be.</summary>
    public void Finish(ViewportLayout layout)
    {
        if (!_capture) return;
        _capture = false;
        var v = layout.Viewport;
        int w = (int)v.Width, h = (int)v.Height;
        if (_keptImage.Id == 0 || _keptImage.Texture.Width != w || _keptImage.Texture.Height != h)
        {
            if (_keptImage.Id != 0) RL.Raylib.UnloadRenderTexture(_keptImage);
            _keptImage = RL.Raylib.LoadRenderTexture(w, h);
        }
        ViewportPass.CopyFromViewport(_keptImage, layout);
        _keptValid = true;
    }

    /// <summary>Draws the frame; <paramref name="cleared"/>: the window was just cleared, colour and depth.</summary>
    public void Draw(ViewportLayout layout, bool cleared = false)
    {
        bool prepared = _prepared;
        _prepared = false;
        if (prepared && _onlyUi)
        {
            DrawUiOnly(layout);
            return;
        }
        var v = layout.Viewport;
        // The simulated camera's picture is drawn straight into the viewport when it would cover it anyway.
        var direct = DirectFeed(layout);
        bool depthDrawn = direct is { } ar && _feed.DrawInViewport(ar, layout, cleared);
        if (direct is null)
        {
            // Black where nothing else is drawn: a clear, not a drawn rectangle.
            ViewportPass.ClearViewport(layout, RL.Color.Black);
            DrawBackground(layout);
            _feed.Draw();
        }
        RL.Raylib.BeginScissorMode((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height);
        _ui.Draw(layout, background: true, drawnBelow: direct?.FeedTarget);
        RL.Raylib.EndScissorMode();
        _world.DrawnBelow = direct?.FeedTarget;
        _world.FeedCamera = direct is null ? null : _feedCamera;
        // What was drawn into the viewport so far is flat (no depth), unless the park went straight in.
        _world.ViewportDepthClear = (cleared || direct is null) && !depthDrawn;
        _world.ViewportDepthFar = depthDrawn && ArFeedRenderer.DepthFar;
        _world.Draw(layout);
        RL.Raylib.BeginScissorMode((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height);
        _ui.Draw(layout);
        RL.Raylib.EndScissorMode();

    }

    /// <summary>The viewport of only the UI: the kept picture, or black and the recorded UI.</summary>
    void DrawUiOnly(ViewportLayout layout)
    {
        var v = layout.Viewport;
        if (_kept) ViewportPass.CopyToViewport(_keptImage, layout);
        else ViewportPass.ClearViewport(layout, RL.Color.Black);
        // A camera's picture the UI shows is drawn into its image as before.
        _feed.Draw();
        if (!_kept)
        {
            RL.Raylib.BeginScissorMode((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height);
            _ui.Draw(_now, 0, _backgroundOps);
            RL.Raylib.EndScissorMode();
        }
        _world.DrawnBelow = null;
        _world.FeedCamera = null;
        _world.ViewportDepthClear = false;
        _world.Draw(layout);
        if (!_kept)
        {
            RL.Raylib.BeginScissorMode((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height);
            _ui.Draw(_now, _backgroundOps, _now.Count);
            RL.Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// The simulated camera whose picture can go straight into the viewport: in use, not read back,
    /// shown whole and opaque by a raw image that covers the screen anyway: on a background canvas,
    /// or on a world canvas that fills the view of a screen camera that does not clear to a colour
    /// (the game's picture far behind the AR content).
    /// </summary>
    SimulatedArCamera? DirectFeed(ViewportLayout layout)
    {
        if (_runtime.Services.Find<ICameraBackground>()?.Texture is not null) return null;
        if (_runtime.Services.Find<SimulatedArCamera>() is not { } ar || ar.FeedReadBack) return null;
        if (ar.LastAdvancedFrame == long.MinValue) return null;
        var feed = ar.FeedTarget;
        if (feed.Width != layout.ScreenWidth || feed.Height != layout.ScreenHeight) return null;
        _feedCamera = null;
        if (_feed.ShownBy(feed) is not { } raw) return null;
        return UiRenderer.CoversScreen(raw, layout) || FillsScreenCameraView(raw) ? ar : null;
    }

    bool FillsScreenCameraView(RawImage raw)
    {
        if (raw.UvRect != new Rect(0, 0, 1, 1) || raw.DrawColor is not { R: >= 0.999f, G: >= 0.999f, B: >= 0.999f, A: >= 0.999f }) return false;
        var rect = raw.UiRect;
        if (rect.Canvas is not { WorldSpace: true } canvas || canvas.GetComponent<Game.Scenes.Art.FillCameraView>() is null) return false;
        // The image spans its canvas, which spans the view.
        if (rect.AnchorMin != Vector2.Zero || rect.AnchorMax != Vector2.One || rect.SizeDelta != Vector2.Zero) return false;
        if (canvas.SceneObject.GetComponentInParent<Camera>() is not { TargetTexture: null } own || !own.IsActiveAndEnabled) return false;
        // The picture stands in for the colour its camera clears to; a screen camera after it that clears to a colour would cover it.
        Camera.InDrawOrder(_runtime, _cameras);
        int at = _cameras.IndexOf(own);
        bool covered = at < 0;
        for (int i = at + 1; i < _cameras.Count && !covered; i++)
            if (_cameras[i].TargetTexture is null && _cameras[i].ClearMode == CameraClearMode.SolidColor) covered = true;
        _cameras.Clear();
        if (covered) return false;
        _feedCamera = own;
        return true;
    }

    void DrawBackground(ViewportLayout layout)
    {
        if (_runtime.Services.Find<ICameraBackground>()?.Texture is not { } tex) return;
        var gpu = _textures.Get(tex, out bool flip);
        if (gpu.Id == 0) return;
        // Cover the viewport, keeping the image's aspect ratio.
        var v = layout.Viewport;
        float sw = tex.Width, sh = tex.Height;
        float scale = MathF.Max(v.Width / sw, v.Height / sh);
        float cw = v.Width / scale, ch = v.Height / scale;
        var src = new RL.Rectangle((sw - cw) / 2f, (sh - ch) / 2f, cw, flip ? -ch : ch);
        RL.Raylib.DrawTexturePro(gpu, src, new RL.Rectangle(v.X, v.Y, v.Width, v.Height), System.Numerics.Vector2.Zero, 0f, RL.Color.White);
    }

    public void Dispose()
    {
        if (_keptImage.Id != 0) RL.Raylib.UnloadRenderTexture(_keptImage);
        _keptImage = default;
        _world.Dispose();
        _feed.Dispose();
    }
}
