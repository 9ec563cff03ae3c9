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

    public Renderer(Runtime runtime, FontSet fonts, TextureCache textures)
    {
        _runtime = runtime;
        _textures = textures;
        _world = new WorldRenderer(runtime, fonts, textures);
        _ui = new UiRenderer(runtime, fonts, textures);
        _feed = new ArFeedRenderer(runtime, textures);
    }

    public void Draw(ViewportLayout layout)
    {
        var v = layout.Viewport;
        RL.Raylib.DrawRectangle((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height, RL.Color.Black);
        DrawBackground(layout);
        _feed.Draw();
        RL.Raylib.BeginScissorMode((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height);
        _ui.Draw(layout, background: true);
        RL.Raylib.EndScissorMode();
        _world.Draw(layout);
        RL.Raylib.BeginScissorMode((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height);
        _ui.Draw(layout);
        RL.Raylib.EndScissorMode();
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
        _world.Dispose();
        _feed.Dispose();
    }
}
