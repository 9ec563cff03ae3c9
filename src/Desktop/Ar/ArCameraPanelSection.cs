using System.Globalization;
using Uwolnij.Desktop.Panel;
using Uwolnij.Desktop.Services;
using Uwolnij.Desktop.Window;
using Uwolnij.Engine;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Ar;

/// <summary>
/// The device panel's camera section: the camera's source and the tracker's rate, the phone's
/// tilt (R tilts up, F down), each target seen or not with its distance, a lens cover and a
/// button that levels the phone.
/// </summary>
public sealed class ArCameraPanelSection(Runtime runtime, SimulatedArCamera camera, IArCameraStatus status) : IDevicePanelSection
{
    const float Line = 20f, ButtonH = 26f, Gap = 6f;
    const int ListLines = 1;
    static readonly int TargetRows = (VisionArCamera.TargetNames().Count() + 1) / 2;
    public const string CoverLabel = "Zakryj obiektyw", UncoverLabel = "Odsłoń obiektyw", LevelLabel = "Poziomo";

    public string Title => "Aparat";

    /// <summary>Adds the section to the device panel now, or once the panel exists.</summary>
    public static ArCameraPanelSection Register(Runtime runtime, SimulatedArCamera camera, IArCameraStatus? status = null)
    {
        var section = new ArCameraPanelSection(runtime, camera, status ?? camera);
        if (runtime.Services.Find<DevicePanel>() is { } panel) panel.Add(section);
        else runtime.AddStartupHook(() => runtime.Services.Find<DevicePanel>()?.Add(section));
        return section;
    }

    float ListTop => Line * (2 + ListLines);

    public float MeasureHeight(float width) => ListTop + Line * TargetRows + Gap + ButtonH;

    (WindowRect Cover, WindowRect Level) Buttons(WindowRect r)
    {
        float y = r.Y + ListTop + Line * TargetRows + Gap, half = (r.Width - Gap) / 2f;
        return (new WindowRect(r.X, y, half, ButtonH), new WindowRect(r.X + half + Gap, y, half, ButtonH));
    }

    string CoverText => camera.LensCovered ? UncoverLabel : CoverLabel;

    public void Update(PanelInput input, WindowRect rect)
    {
        if (runtime.Ui.Focused is null)
        {
            int tilt = (input.IsKeyHeld(RL.KeyboardKey.R) ? 1 : 0) - (input.IsKeyHeld(RL.KeyboardKey.F) ? 1 : 0);
            if (tilt != 0) camera.Tilt += tilt * SimulatedArCamera.TiltSpeed * input.DeltaTime;
        }
        var (cover, level) = Buttons(rect);
        if (input.Clicked(cover)) Press(CoverText, rect);
        else if (input.Clicked(level)) Press(LevelLabel, rect);
    }

    /// <summary>The lines under the tilt: each tracked target with its distance, nearest first.</summary>
    public List<string> TrackedLines()
    {
        if (camera.LensCovered) return ["Obiektyw zakryty: nic nie widać"];
        var lines = status.TargetStates().Where(t => t.Seen)
            .Select(t => (t.Target, Distance: t.Distance ?? 0f))
            .OrderBy(t => t.Distance)
            .Select(t => string.Create(CultureInfo.InvariantCulture, $"{Caption(t.Target)}: {t.Distance:0.0} m").Replace('.', ','))
            .ToList();
        return lines.Count == 0 ? ["Żaden cel w kadrze"] : lines;
    }

    /// <summary>The source and, when tracking from pixels, the tracker's rate.</summary>
    public string SourceLine()
    {
        double fps = status.TrackerFramesPerSecond;
        string rate = double.IsNaN(fps) ? "" : string.Create(CultureInfo.InvariantCulture, $" · tracker {fps:0} kl./s");
        return $"Źródło: {status.Source}{rate}";
    }

    /// <summary>One short line per target: its number (Ć for the practice), seen or not, and the distance.</summary>
    public List<(string Text, bool Seen)> TargetLines() => status.TargetStates().Select(t =>
    {
        string id = t.Target == Game.Platform.ArTargets.Practice ? "Ć" : t.Target.StartsWith("postac", StringComparison.Ordinal) ? t.Target["postac".Length..] : t.Target;
        string state = camera.LensCovered || !t.Seen ? "nie widać"
            : t.Distance is { } d ? string.Create(CultureInfo.InvariantCulture, $"widać, {d:0.0} m").Replace('.', ',') : "widać";
        return ($"{id}: {state}", t.Seen && !camera.LensCovered);
    }).ToList();

    string Caption(string target)
    {
        var poster = camera.World.Find(target);
        if (target == Game.Platform.ArTargets.Practice) return "Ćwiczenie";
        string id = target.StartsWith("postac", StringComparison.Ordinal) ? target["postac".Length..] + " " : "";
        return poster?.Caption is { } name ? id + name : target;
    }

    public void Draw(PanelPainter p, WindowRect rect)
    {
        p.Label(SourceLine(), rect.X, rect.Y, 15f);
        string tilt = string.Create(CultureInfo.InvariantCulture, $"Nachylenie: {camera.Tilt:+0;-0;0}° · R/F");
        p.Label(tilt, rect.X, rect.Y + Line, 15f);
        var lines = TrackedLines();
        for (int i = 0; i < Math.Min(lines.Count, ListLines); i++)
        {
            string text = i == ListLines - 1 && lines.Count > ListLines ? $"{lines[i]} (+{lines.Count - i - 1})" : lines[i];
            bool tracked = status.TargetStates().Any(t => t.Seen) && !camera.LensCovered;
            p.Label(text, rect.X, rect.Y + Line * (i + 2), 15f, tracked ? new RL.Color(96, 200, 120, 255) : PanelPainter.Muted, bold: tracked);
        }
        var targets = TargetLines();
        float column = (rect.Width - Gap) / 2f;
        for (int i = 0; i < targets.Count; i++)
        {
            var (text, seen) = targets[i];
            p.Label(text, rect.X + (i / TargetRows) * (column + Gap), rect.Y + ListTop + Line * (i % TargetRows), 14f,
                seen ? new RL.Color(96, 200, 120, 255) : PanelPainter.Muted, bold: seen);
        }
        var input = new PanelInput { Mouse = RL.Raylib.GetMousePosition(), MouseHeld = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left) };
        var (cover, level) = Buttons(rect);
        p.Button(cover, CoverText, input, highlighted: camera.LensCovered);
        p.Button(level, LevelLabel, input);
    }

    public IEnumerable<string> ButtonLabels(WindowRect rect) => [CoverText, LevelLabel];

    public bool Press(string label, WindowRect rect)
    {
        if (label == CoverText)
        {
            camera.LensCovered = !camera.LensCovered;
            return true;
        }
        if (label == LevelLabel)
        {
            camera.Tilt = 0f;
            return true;
        }
        return false;
    }
}
