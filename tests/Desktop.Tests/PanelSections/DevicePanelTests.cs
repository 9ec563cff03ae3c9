using System.Numerics;
using Uwolnij.Desktop.Ar;
using Uwolnij.Desktop.Drawing;
using Uwolnij.Desktop.Location;
using Uwolnij.Desktop.Panel;
using Uwolnij.Desktop.Services;
using Uwolnij.Desktop.Tests.Services;
using Uwolnij.Desktop.Tests.Window;
using Uwolnij.Desktop.Window;
using Uwolnij.Engine;
using Uwolnij.Game;
using Uwolnij.TestKit;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Tests.PanelSections;

/// <summary>
/// The whole device panel with the game's real sections, drawn in a hidden window of this test
/// process: at small windows it scrolls to every control, its texts fit, and a steady frame of it
/// allocates nothing.
/// </summary>
[Collection(nameof(ProcessEnvironment))]
public sealed class DevicePanelTests : IDisposable
{
    public void Dispose() => GameRun.Reset();

    sealed class Panel : IDisposable
    {
        public readonly Runtime Runtime = new HeadlessHost().Runtime;
        public readonly DevicePanel Device = new();
        public readonly PanelInput Input = new() { FrameSeconds = 1f / 60f, DeltaTime = 1f / 60f };
        public readonly DesktopLocationServices Location;
        public readonly SimulatedArCamera Camera;
        public readonly ArCameraPanelSection CameraSection;

        public Panel()
        {
            GameRun.Reset();
            GameController.GameLat = 52.2148f;
            GameController.GameLon = 21.0340f;
            GameController.DistanceField = 400;
            string[] names = ["Syrenka", "Bazyliszek", "Złota Kaczka", "Utopiec", "Strzyga", "Borowy", "Czarnoksiężnik"];
            for (int i = 0; i < names.Length; i++)
                Monster.MonsterData.Add(new MonsterData { Id = i + 1, Name = names[i], Lat = 52.2148f + 0.001f * MathF.Cos(i), Lon = 21.034f + 0.0015f * MathF.Sin(i) });
            Runtime.Services.Add(Device);
            Device.Add(new FrameRateSection { ScreenWidth = 522, ScreenHeight = 928, TopInset = 100 });
            Device.Add(new PhoneSection(Runtime.Screen));
            Location = DesktopLocation.Register(Runtime, new DesktopOptions { Location = "sim" });
            Camera = new SimulatedArCamera(Runtime);
            Runtime.Services.Add(Camera);
            CameraSection = ArCameraPanelSection.Register(Runtime, Camera);
            var log = DebugLogSection.Install(Runtime);
            Runtime.Log(LogLevel.Info, "Server: GET /api/data → 200, a line long enough to be wrapped in a narrow panel");
            Device.Add(log);
            Location.Simulator.JumpTo(52.2150, 21.0345);
        }

        public void Dispose() => Location.Dispose();

        public void Frame(WindowRect rect, PanelPainter painter)
        {
            Camera.Advance(Runtime.Clock.Frame);
            Device.Update(Input, rect);
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(RL.Color.Black);
            Device.Draw(painter, rect);
            RL.Raylib.EndDrawing();
            Input.MouseWentDown = Input.MouseWentUp = false;
            Input.Wheel = 0;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    static readonly (int W, int H)[] Windows = [(1280, 720), (800, 600), (800, 500), (1280, 960)];

    [Fact]
    public void Every_control_is_reached_by_scrolling_texts_fit_and_a_steady_frame_allocates_nothing()
    {
        using var display = new XDisplay();
        // The window library reads the process's own environment, which .NET does not write.
        Assert.Equal(0, SetEnv("DISPLAY", display.Name, 1));
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.HiddenWindow);
        RL.Raylib.InitWindow(1280, 960, "panel");
        Assert.True(RL.Raylib.IsWindowReady(), "no window on " + display.Name);
        try
        {
            using var fonts = FontSet.Load(FontSet.DefaultRegular);
            var painter = new PanelPainter(fonts);
            using var panel = new Panel();
            foreach (var (w, h) in Windows)
            {
                var rect = new ViewportLayout(w, h).Panel;
                for (int i = 0; i < 5; i++) panel.Frame(rect, painter);
                Assert.True(painter.Clipped == 0, $"{w}×{h}: {painter.Clipped} texts do not fit, the last \"{painter.LastClipped}\"");
                if (h < 960) Assert.True(panel.Device.Scrolls, $"{w}×{h} does not scroll");

                // The title and the version beside it stay apart and inside the panel.
                var (title, version) = panel.Device.TitleRects(painter, rect);
                Assert.True(title.Right <= version.X, $"{w}×{h}: the title {title} runs into the version {version}");
                Assert.True(title.X >= rect.X && version.Right <= rect.Right, $"{w}×{h}: title {title} or version {version} outside the panel {rect}");

                // Every button scrolls fully into the window.
                var labels = panel.Device.ButtonLabels.ToList();
                Assert.Contains(ArCameraPanelSection.CoverLabel, labels);
                Assert.Contains(DebugLogSection.ClearLabel, labels);
                foreach (var label in labels)
                {
                    Assert.True(panel.Device.Reveal(label), label);
                    panel.Frame(rect, painter);
                    var at = panel.Device.Locate(label)!.Value;
                    Assert.True(at.Y >= rect.Y && at.Bottom <= rect.Bottom && at.X >= rect.X && at.Right <= rect.Right,
                        $"{w}×{h}: \"{label}\" at {at} is outside the panel {rect}");
                    Assert.True(painter.Clipped == 0, $"{w}×{h}, at \"{label}\": \"{painter.LastClipped}\" does not fit");
                }

                // Steady: the same picture frame after frame, without a byte allocated.
                // A frame that allocates does so in every run of 60; the runtime's own first-call work
                // (tiering, a type's first use) on a busy machine may land in one run, not in three.
                for (int i = 0; i < 30; i++) panel.Frame(rect, painter);
                var runs = new List<long>();
                for (int run = 0; run < 3 && (runs.Count == 0 || runs[^1] != 0); run++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    for (int i = 0; i < 60; i++) panel.Frame(rect, painter);
                    runs.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                }
                Assert.True(runs[^1] == 0, $"{w}×{h}: {string.Join(", ", runs)} B allocated in runs of 60 steady frames of the panel");
            }
        }
        finally { RL.Raylib.CloseWindow(); }
    }

    [Fact]
    public void The_wheel_over_the_panel_and_the_scroll_bar_scroll_it_and_the_map_keeps_its_wheel()
    {
        using var panel = new Panel();
        var rect = new ViewportLayout(1280, 720).Panel;
        var device = panel.Device;
        device.Update(panel.Input, rect);
        Assert.True(device.Scrolls);
        float max = device.ContentHeight - rect.Height;
        Assert.True(max > 200, $"content {device.ContentHeight} in {rect.Height}");

        // Two notches down over the title, then far past the end.
        panel.Input.Mouse = new Vector2(rect.X + 40, rect.Y + 20);
        panel.Input.Wheel = -2;
        device.Update(panel.Input, rect);
        Assert.Equal(2 * DevicePanel.WheelStep, device.Scroll);
        panel.Input.Wheel = -100;
        device.Update(panel.Input, rect);
        Assert.Equal(max, device.Scroll, 0.01f);
        // The wheel beside the panel (over the phone) does not scroll it.
        panel.Input.Mouse = new Vector2(rect.X - 100, rect.Y + 300);
        panel.Input.Wheel = 3;
        device.Update(panel.Input, rect);
        Assert.Equal(max, device.Scroll, 0.01f);
        panel.Input.Wheel = 0;

        // Dragging the thumb to the top of the track scrolls back to the top; a press on the track
        // below the thumb brings the thumb's middle there.
        var (track, thumb) = device.Bar(rect);
        Press(panel, thumb.Center);
        Drag(panel, new Vector2(thumb.Center.X, track.Y - 50));
        Release(panel);
        Assert.Equal(0f, device.Scroll, 0.01f);
        (track, thumb) = device.Bar(rect);
        float at = thumb.Bottom + 40;
        Assert.True(at < track.Bottom - thumb.Height / 2, $"thumb {thumb} in {track}");
        Press(panel, new Vector2(track.Center.X, at));
        Release(panel);
        (track, thumb) = device.Bar(rect);
        Assert.True(Math.Abs(at - thumb.Center.Y) < 1f, $"thumb {thumb} track {track} scroll {device.Scroll} of {max}");
        Assert.InRange(device.Scroll, 1f, max - 1f);

        // Over the location map the wheel zooms the map instead.
        device.Update(panel.Input, rect);
        float scroll = device.Scroll;
        var mapAt = MapCentre(panel, device, rect);
        panel.Input.Mouse = mapAt;
        panel.Input.Wheel = -1;
        device.Update(panel.Input, rect);
        Assert.Equal(scroll, device.Scroll);

        // A script's press of a button below the window scrolls it in.
        device.Update(panel.Input, rect);
        Assert.True(device.Press(DebugLogSection.ClearLabel));
        var clear = device.Locate(DebugLogSection.ClearLabel)!.Value;
        Assert.InRange(clear.Bottom, rect.Y, rect.Bottom);
        Assert.True(device.Press("bez wcięcia"));
        Assert.InRange(device.Locate("bez wcięcia")!.Value.Y, rect.Y, rect.Bottom);
    }

    static Vector2 MapCentre(Panel panel, DevicePanel device, WindowRect rect)
    {
        // The map is the square-ish box below the location section's two status lines.
        int i = device.Sections.ToList().IndexOf(panel.Location.PanelSection);
        var section = device.SectionRects[i];
        device.Reveal("Środek");
        section = device.SectionRects[i];
        var mouse = new Vector2(section.X + section.Width / 2, section.Y + 46 + section.Width * 0.4f);
        Assert.True(panel.Location.PanelSection.UsesWheelAt(mouse, section));
        return mouse;
    }

    static void Press(Panel panel, Vector2 at)
    {
        panel.Input.Mouse = at;
        panel.Input.MouseWentDown = true;
        panel.Input.MouseHeld = true;
        panel.Device.Update(panel.Input, LastPanel(panel));
        panel.Input.MouseWentDown = false;
    }

    static void Drag(Panel panel, Vector2 to)
    {
        panel.Input.Mouse = to;
        panel.Device.Update(panel.Input, LastPanel(panel));
    }

    static void Release(Panel panel)
    {
        panel.Input.MouseHeld = false;
        panel.Input.MouseWentUp = true;
        panel.Device.Update(panel.Input, LastPanel(panel));
        panel.Input.MouseWentUp = false;
    }

    static WindowRect LastPanel(Panel _) => new ViewportLayout(1280, 720).Panel;
}
