/*
 * Feeds one device panel section from the camera's state and passes key and button input back to
 * the camera. MeasureHeight, Buttons and Draw compute the same vertical layout from the width
 * alone, so a change to one has to be matched in the others. Draw calls Refresh first, which reads
 * the target states and remakes only the lines whose key differs from the last one. Finished texts
 * are kept in dictionaries by key, so a value that comes back costs a lookup instead of a new
 * string. Clicks and presses by label both end in Press, the one place that changes the lens cover
 * or levels the phone.
 */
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
/// button that levels the phone. Its texts are made again only when what they say changes.
/// </summary>
public sealed class ArCameraPanelSection(Runtime runtime, SimulatedArCamera camera, IArCameraStatus status) : IDevicePanelSection
{
    const float Line = 20f, ButtonH = 26f, Gap = 6f;
    const int ListLines = 1;
    /// <summary>Below this width the targets stand in one column, below the second the two buttons one under the other.</summary>
    const float TwoColumnsFrom = 240f, ButtonsSideBySideFrom = 220f;
    static readonly int TargetCount = VisionArCamera.AllTargets.Count;
    public const string CoverLabel = "Zakryj obiektyw", UncoverLabel = "Odsłoń obiektyw", LevelLabel = "Poziomo";
    const string CoveredLine = "Obiektyw zakryty: nic nie widać", NothingLine = "Żaden cel w kadrze";

    /// <summary>
    /// Refilled by each Refresh; its indexes are shared with _targetKeys and _targetLines, so the
    /// three are read together.
    /// </summary>
    readonly List<(string Target, bool Seen, float? Distance)> _states = new(TargetCount);
    // Per target: what its line says (seen, distance in decimetres) and the line itself.
    readonly (bool Seen, int Decimetres)[] _targetKeys = new (bool, int)[TargetCount];
    readonly string[] _targetLines = new string[TargetCount];
    // Texts made once for each thing they can say (a distance in decimetres, a rate): the tracker's
    // distances flicker between a few values, so they are met again and again.
    const int KeptTexts = 4096;
    /// <summary>
    /// Target is the index in _states. Decimetres is -1 for a target seen without a distance and -2
    /// for one shown as not seen.
    /// </summary>
    readonly Dictionary<(int Target, int Decimetres), string> _targetTexts = new();
    readonly Dictionary<(int Nearest, int Decimetres, int More), string> _trackedTexts = new();
    /// <summary>
    /// Keyed by rounded rate, with int.MinValue for no rate; holds the texts of one source only.
    /// </summary>
    readonly Dictionary<int, string> _sourceTexts = new();
    string? _sourceTextsOf;
    (string? Source, int Fps) _sourceKey = (null, int.MinValue);
    string _sourceLine = "";
    int _tiltKey = int.MinValue;
    string _tiltLine = "";
    (int Nearest, int Decimetres, int More, bool Covered) _trackedKey = (-2, 0, 0, false);
    string _trackedLine = "";

    public string Title => "Aparat";

    /// <summary>Adds the section to the device panel now, or once the panel exists.</summary>
    public static ArCameraPanelSection Register(Runtime runtime, SimulatedArCamera camera, IArCameraStatus? status = null)
    {
        // Without a separate status the camera itself reports the source, the rate and the
        // targets.
        var section = new ArCameraPanelSection(runtime, camera, status ?? camera);
        if (runtime.Services.Find<DevicePanel>() is { } panel) panel.Add(section);
        else runtime.AddStartupHook(() => runtime.Services.Find<DevicePanel>()?.Add(section));
        return section;
    }

    /// <summary>
    /// Two lines for source and tilt plus ListLines for the tracked one: 20 × 3 = 60 before the
    /// per-target list.
    /// </summary>
    float ListTop => Line * (2 + ListLines);

    static int Columns(float width) => width < TwoColumnsFrom ? 1 : 2;

    /// <summary>
    /// Division rounded up: five targets in two columns give (5 + 1) / 2 = 3 rows.
    /// </summary>
    static int Rows(float width) => (TargetCount + Columns(width) - 1) / Columns(width);

    public float MeasureHeight(float width) =>
        ListTop + Line * Rows(width) + Gap + (width < ButtonsSideBySideFrom ? 2 * ButtonH + Gap : ButtonH);

    (WindowRect Cover, WindowRect Level) Buttons(WindowRect r)
    {
        float y = r.Y + ListTop + Line * Rows(r.Width) + Gap;
        if (r.Width < ButtonsSideBySideFrom)
            return (new WindowRect(r.X, y, r.Width, ButtonH), new WindowRect(r.X, y + ButtonH + Gap, r.Width, ButtonH));
        // The gap comes off before halving: a width of 246 gives two buttons of 120, the second
        // starting 126 from the left.
        float half = (r.Width - Gap) / 2f;
        return (new WindowRect(r.X, y, half, ButtonH), new WindowRect(r.X + half + Gap, y, half, ButtonH));
    }

    /// <summary>
    /// Names what a press would do, so it changes with the cover; Press and Locate accept only the
    /// label that is current.
    /// </summary>
    string CoverText => camera.LensCovered ? UncoverLabel : CoverLabel;

    public void Update(PanelInput input, WindowRect rect)
    {
        // While a UI element has the focus, R and F may be typed text and must not tilt the phone.
        if (runtime.Ui.Focused is null)
        {
            // Holding both keys gives 1 - 1 = 0 and leaves the tilt alone.
            int tilt = (input.IsKeyHeld(RL.KeyboardKey.R) ? 1 : 0) - (input.IsKeyHeld(RL.KeyboardKey.F) ? 1 : 0);
            // Scaled by the frame's time, so the tilt speed does not depend on the frame rate.
            if (tilt != 0) camera.Tilt += tilt * SimulatedArCamera.TiltSpeed * input.DeltaTime;
        }
        var (cover, level) = Buttons(rect);
        if (input.Clicked(cover)) Press(CoverText, rect);
        else if (input.Clicked(level)) Press(LevelLabel, rect);
    }

    /// <summary>The lines under the tilt: each tracked target with its distance, nearest first.</summary>
    public List<string> TrackedLines()
    {
        if (camera.LensCovered) return [CoveredLine];
        // Made anew on each call and listing every seen target, unlike the drawn line, which has
        // the nearest and a count. A missing distance counts as 0 and sorts first.
        var lines = status.TargetStates().Where(t => t.Seen)
            .Select(t => (t.Target, Distance: t.Distance ?? 0f))
            .OrderBy(t => t.Distance)
            .Select(t => TrackedText(t.Target, t.Distance))
            .ToList();
        return lines.Count == 0 ? [NothingLine] : lines;
    }

    string TrackedText(string target, float distance) =>
        string.Create(CultureInfo.InvariantCulture, $"{Caption(target)}: {distance:0.0} m").Replace('.', ',');

    const int CommonRates = 120;

    static string SourceText(string source, int rate) =>
        rate == int.MinValue ? $"Źródło: {source}" : string.Create(CultureInfo.InvariantCulture, $"Źródło: {source} · tracker {rate} kl./s");

    /// <summary>The source and, when tracking from pixels, the tracker's rate.</summary>
    public string SourceLine()
    {
        double fps = status.TrackerFramesPerSecond;
        // NaN means no rate and becomes int.MinValue, which SourceText takes as the sign to leave
        // the rate out.
        var key = (status.Source, double.IsNaN(fps) ? int.MinValue : (int)Math.Round(fps));
        if (key != _sourceKey)
        {
            _sourceKey = key;
            // Reached only after the key changed, so comparing references is enough: an equal
            // string in another object merely rebuilds the same texts.
            if (!ReferenceEquals(_sourceTextsOf, key.Source))
            {
                _sourceTexts.Clear();
                _sourceTextsOf = key.Source;
                // The tracker's rate wanders with the machine's load: its usual values made at once.
                for (int r = 0; r <= CommonRates; r++) _sourceTexts[r] = SourceText(key.Source, r);
            }
            // Misses for a rate above CommonRates, for no rate, or after Keep has emptied the
            // dictionary.
            if (!_sourceTexts.TryGetValue(key.Item2, out var line))
            {
                line = SourceText(key.Source, key.Item2);
                Keep(_sourceTexts, key.Item2, line);
            }
            _sourceLine = line;
        }
        return _sourceLine;
    }

    /// <summary>One short line per target: its number (Ć for the practice), seen or not, and the distance.</summary>
    public List<(string Text, bool Seen)> TargetLines()
    {
        Refresh();
        var lines = new List<(string, bool)>(TargetCount);
        for (int i = 0; i < _states.Count; i++) lines.Add((_targetLines[i], _targetKeys[i].Seen));
        return lines;
    }

    /// <summary>Reads the targets' states and makes again the lines whose state changed.</summary>
    void Refresh()
    {
        status.ReadTargetStates(_states);
        bool covered = camera.LensCovered;
        int nearest = -1, seen = 0, nearestDm = 0;
        float best = float.MaxValue;
        for (int i = 0; i < _states.Count && i < TargetCount; i++)
        {
            var (target, isSeen, distance) = _states[i];
            bool shown = isSeen && !covered;
            // Rounded to decimetres so that small jitter keeps the same key: 2.31 and 2.34 m both
            // give 23.
            int dm = shown && distance is { } d ? (int)MathF.Round(d * 10f) : -1;
            if (_targetLines[i] is null || _targetKeys[i] != (shown, dm))
            {
                _targetKeys[i] = (shown, dm);
                // This key has no seen flag, so -2 keeps "not seen" apart from -1, "seen without a
                // distance".
                var textKey = (i, shown ? dm : -2);
                if (!_targetTexts.TryGetValue(textKey, out var line))
                {
                    string id = target == Game.Platform.ArTargets.Practice ? "Ć" : target.StartsWith("postac", StringComparison.Ordinal) ? target["postac".Length..] : target;
                    // Digits are split from the integer: 23 gives 23 / 10 = 2 and 23 % 10 = 3,
                    // shown as "2,3 m".
                    string state = !shown ? "nie widać"
                        : dm >= 0 ? string.Create(CultureInfo.InvariantCulture, $"widać, {dm / 10}.{dm % 10} m").Replace('.', ',') : "widać";
                    line = $"{id}: {state}";
                    Keep(_targetTexts, textKey, line);
                }
                _targetLines[i] = line;
            }
            if (!isSeen) continue;
            seen++;
            float at = distance ?? 0f;
            // Strictly less, so of two targets at the same distance the earlier in the list stays
            // nearest.
            if (at < best)
            {
                best = at;
                nearest = i;
                nearestDm = (int)MathF.Round(at * 10f);
            }
        }
        // A covered lens is stored as nearest -1, which Draw reads as nothing tracked. With three
        // targets seen the third value is 3 - 1 = 2, shown as " (+2)".
        var key = (covered ? -1 : nearest, nearestDm, Math.Max(0, seen - ListLines), covered);
        if (key == _trackedKey) return;
        _trackedKey = key;
        if (covered) _trackedLine = CoveredLine;
        else if (nearest < 0) _trackedLine = NothingLine;
        else if (_trackedTexts.TryGetValue((nearest, nearestDm, key.Item3), out var line)) _trackedLine = line;
        else
        {
            // Uses the rounded distance, not the raw one, so the kept text agrees with its key.
            _trackedLine = TrackedText(_states[nearest].Target, nearestDm / 10f);
            if (key.Item3 > 0) _trackedLine += string.Create(CultureInfo.InvariantCulture, $" (+{key.Item3})");
            Keep(_trackedTexts, (nearest, nearestDm, key.Item3), _trackedLine);
        }
    }

    static void Keep<TKey>(Dictionary<TKey, string> texts, TKey key, string text) where TKey : notnull
    {
        // Emptying everything at the limit bounds the memory. Lines on show are held in their own
        // fields, so they survive and only later lookups must make texts again.
        if (texts.Count >= KeptTexts) texts.Clear();
        texts[key] = text;
    }

    string Caption(string target)
    {
        var poster = camera.World.Find(target);
        if (target == Game.Platform.ArTargets.Practice) return "Ćwiczenie";
        string id = target.StartsWith("postac", StringComparison.Ordinal) ? target["postac".Length..] + " " : "";
        // A target "postac7" captioned "Ada" reads "7 Ada"; without a poster or caption the raw
        // target name is shown.
        return poster?.Caption is { } name ? id + name : target;
    }

    string TiltLine()
    {
        int tilt = (int)MathF.Round(camera.Tilt);
        // Compared in whole degrees, so a slow tilt remakes the text only when the shown number
        // changes.
        if (tilt != _tiltKey)
        {
            _tiltKey = tilt;
            // The three format sections are for positive, negative and zero: "+12", "-5" and "0".
            _tiltLine = string.Create(CultureInfo.InvariantCulture, $"Nachylenie: {tilt:+0;-0;0}° · R/F");
        }
        return _tiltLine;
    }

    public void Draw(PanelPainter p, WindowRect rect)
    {
        // Has to run before the reads of _trackedKey, _targetKeys and _targetLines below, which it
        // brings up to date.
        Refresh();
        p.Label(SourceLine(), rect.X, rect.Y, 15f, rect.Width);
        p.Label(TiltLine(), rect.X, rect.Y + Line, 15f, rect.Width);
        bool tracked = _trackedKey.Nearest >= 0;
        p.Label(_trackedLine, rect.X, rect.Y + Line * 2, 15f, rect.Width, tracked ? PanelPainter.Seen : PanelPainter.Muted, bold: tracked);
        int columns = Columns(rect.Width), rows = Rows(rect.Width);
        float column = (rect.Width - Gap * (columns - 1)) / columns;
        for (int i = 0; i < _states.Count && i < TargetCount; i++)
        {
            bool seen = _targetKeys[i].Seen;
            // Fills column by column: with three rows, index 4 lands in column 4 / 3 = 1, row 4 %
            // 3 = 1.
            p.Label(_targetLines[i], rect.X + (i / rows) * (column + Gap), rect.Y + ListTop + Line * (i % rows), 14f, column,
                seen ? PanelPainter.Seen : PanelPainter.Muted, bold: seen);
        }
        var (cover, level) = Buttons(rect);
        p.Button(cover, CoverText, highlighted: camera.LensCovered);
        p.Button(level, LevelLabel);
    }

    public IEnumerable<string> ButtonLabels(WindowRect rect) => [CoverText, LevelLabel];

    public WindowRect? Locate(string label, WindowRect rect)
    {
        var (cover, level) = Buttons(rect);
        return label == CoverText ? cover : label == LevelLabel ? level : null;
    }

    /// <summary>
    /// Returns whether the label was one of this section's current buttons; the rectangle plays no
    /// part in the result.
    /// </summary>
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
