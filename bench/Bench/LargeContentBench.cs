using System.Diagnostics;
using System.Numerics;
using Uwolnij.Desktop;
using Uwolnij.Desktop.Location;
using Uwolnij.Desktop.Window;
using Uwolnij.Engine;
using Uwolnij.Game;

namespace Uwolnij.Bench;

/// <summary>
/// Frame cost with the large but valid content a server may send: a contest caption of 1 MB and
/// 10 MB (a menu button's label: one line, shrunk to fit, and a wrapped one), and a catalogue of
/// 10,000 and 100,000 characters in the device panel's location section (layout and button list,
/// as each frame asks for them; drawing needs the window and is not included).
/// </summary>
public static class LargeContentBench
{
    const int Frames = 200;

    public static void Run()
    {
        foreach (int length in new[] { 1_000_000, 10_000_000 })
            foreach (bool wrap in new[] { false, true })
                Caption(length, wrap);
        foreach (int count in new[] { 10_000, 100_000 })
            Catalogue(count);
    }

    static void Caption(int length, bool wrap)
    {
        var runtime = new Runtime(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        Label label = null!;
        runtime.RegisterScene("Bench", scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene);
            label = UiFactory.CreateLabel(canvas, "Caption", "", 44);
            label.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 120));
            label.Wrap = wrap;
            label.AutoShrink = !wrap;
        });
        runtime.LoadScene("Bench");
        runtime.Step(1f / 60f);

        string text = string.Concat(Enumerable.Repeat("Wygraj nagrody w konkursie! ", length / 28 + 1))[..length];
        var sw = Stopwatch.StartNew();
        label.Text = text;
        Draw(label);
        double first = sw.Elapsed.TotalMilliseconds;

        sw.Restart();
        for (int i = 0; i < Frames; i++)
        {
            runtime.Step(1f / 60f);
            Draw(label);
        }
        double each = sw.Elapsed.TotalMilliseconds / Frames;
        Console.WriteLine($"caption: {length / 1_000_000,3} MB {(wrap ? "wrapped " : "one line")}  first frame {first,8:F2} ms  then {each,8:F4} ms/frame  {label.LayoutLines().Count} lines drawn");
    }

    /// <summary>What the renderer asks of a label each frame.</summary>
    static void Draw(Label label)
    {
        _ = label.DrawnFontSize;
        foreach (var line in label.LayoutLines()) _ = line.Length;
    }

    static void Catalogue(int count)
    {
        Monster.MonsterData.Clear();
        Monster.MonsterData.AddRange(Enumerable.Range(1, count).Select(i => new MonsterData { Id = i, Name = $"Postać {i}", Lat = 52.2f, Lon = 21.0f }));
        var runtime = new Runtime(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        using var services = DesktopLocation.Register(runtime, new DesktopOptions { Location = "sim" });
        var section = services.PanelSection;

        var sw = Stopwatch.StartNew();
        int buttons = 0;
        for (int i = 0; i < Frames; i++)
        {
            float height = section.MeasureHeight(300);
            buttons = section.ButtonLabels(new WindowRect(0, 0, 300, height)).Count();
        }
        double each = sw.Elapsed.TotalMilliseconds / Frames;
        Console.WriteLine($"catalogue: {count,7} characters  {each,8:F4} ms/frame  {buttons} panel buttons");
        Monster.MonsterData.Clear();
    }
}
