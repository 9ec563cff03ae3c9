using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Uwolnij.Desktop.Stats;
using RL = Raylib_cs;

namespace Uwolnij.Bench;

/// <summary>
/// The baseline of the window bench: a bare Raylib-cs window of the game's size drawing a
/// full-screen textured quad and 300 small triangles a frame, uncapped, without multisampling,
/// with the same frame statistics as the game's <c>--stats</c>. It also logs when its first frame was drawn.
/// </summary>
static class BareWindow
{
    public static int Run(string statsPath, int frames, int from)
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow);
        RL.Raylib.InitWindow(1280, 960, "bare");
        if (!RL.Raylib.IsWindowReady()) { Console.Error.WriteLine("bare window: no display"); return 2; }
        RL.Raylib.SetTargetFPS(0);
        GlCounters.Install();
        var stats = new FrameStats(statsPath, from) { Renderer = GlCounters.RendererString() };
        var img = RL.Raylib.GenImageChecked(1280, 960, 32, 32, new RL.Color(40, 120, 60, 255), new RL.Color(200, 210, 230, 255));
        var tex = RL.Raylib.LoadTextureFromImage(img);
        RL.Raylib.UnloadImage(img);
        var rng = new Random(7);
        var tris = new Vector2[300 * 3];
        for (int i = 0; i < 300; i++)
        {
            var c = new Vector2(rng.Next(0, 1280), rng.Next(0, 960));
            tris[i * 3] = c;
            tris[i * 3 + 1] = c + new Vector2(-12, 20);
            tris[i * 3 + 2] = c + new Vector2(12, 20);
        }
        for (long f = 1; f <= frames && !RL.Raylib.WindowShouldClose(); f++)
        {
            stats.BeginFrame(f);
            RL.Raylib.BeginDrawing();
            stats.BeginDrawing(f);
            RL.Raylib.ClearBackground(RL.Color.Black);
            RL.Raylib.DrawTexturePro(tex, new RL.Rectangle(0, 0, 1280, 960), new RL.Rectangle(0, 0, 1280, 960), Vector2.Zero, 0f, RL.Color.White);
            for (int i = 0; i < 300; i++) RL.Raylib.DrawTriangle(tris[i * 3], tris[i * 3 + 1], tris[i * 3 + 2], RL.Color.Orange);
            stats.EndDrawing();
            RL.Raylib.EndDrawing();
            if (f == 1)
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"first frame drawn, {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:F3} s after launch"));
        }
        stats.BeginFrame(frames + 1);
        stats.Write();
        RL.Raylib.UnloadTexture(tex);
        RL.Raylib.CloseWindow();
        return 0;
    }
}
