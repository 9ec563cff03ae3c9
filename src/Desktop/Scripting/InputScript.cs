/*
 * Defines the commands of an input script as records and parses them from text. Parse hands each
 * meaningful line to ParseLine, which cuts off the frame number and the verb; the verb then
 * decides whether the rest is read as numbers, as separate words or as one label with its spaces.
 * A malformed line raises ScriptFormatException, so a script either loads whole or not at all. Two
 * key tables, completed by the static constructor, serve the key and hold commands. Each command
 * carries its line number, which ScriptPlayer quotes when a command fails during the run.
 */
using System.Globalization;
using System.Numerics;
using Uwolnij.Engine;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Scripting;

/// <summary>One line of an input script; points are in the 1080 × 1920 reference layout, origin top left.</summary>
public abstract record ScriptCommand(int Frame, int Line);

public sealed record TapCommand(int Frame, int Line, Vector2 At) : ScriptCommand(Frame, Line);
/// <summary>
/// ScriptPlayer presses at the start frame, moves once in each of the next Steps frames and
/// releases one frame later: started at host frame 10 with 4 steps, it moves in 11 to 14 and
/// releases in 15.
/// </summary>
public sealed record DragCommand(int Frame, int Line, Vector2 From, Vector2 To, int Steps) : ScriptCommand(Frame, Line);
/// <summary>
/// The label is looked up once, when the command starts; if no button has it, ScriptPlayer reports
/// that and goes on, so a late button needs a wait first.
/// </summary>
public sealed record PressCommand(int Frame, int Line, string Label) : ScriptCommand(Frame, Line);
public sealed record TypeCommand(int Frame, int Line, string Text) : ScriptCommand(Frame, Line);
public sealed record KeyCommand(int Frame, int Line, Key Key) : ScriptCommand(Frame, Line);
public sealed record ScreenshotCommand(int Frame, int Line, string Path) : ScriptCommand(Frame, Line);
public sealed record QuitCommand(int Frame, int Line) : ScriptCommand(Frame, Line);

/// <summary>Holds keyboard keys down for <paramref name="Frames"/> frames; they reach the device panel as real key presses do.</summary>
public sealed record HoldCommand(int Frame, int Line, IReadOnlyList<RL.KeyboardKey> Keys, int Frames) : ScriptCommand(Frame, Line)
{
    /// <summary>
    /// A record would compare the key lists by reference; comparing their contents makes two parses
    /// of one line equal. Order counts, so W+A differs from A+W.
    /// </summary>
    public bool Equals(HoldCommand? other) =>
        other is not null && Frame == other.Frame && Line == other.Line && Frames == other.Frames && Keys.SequenceEqual(other.Keys);

    /// <summary>
    /// Equal key lists have equal counts, so equal commands hash alike; different keys of the same
    /// count may collide, and Equals tells them apart.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Frame, Line, Frames, Keys.Count);
}

/// <summary>Presses the device-panel button whose label reads <paramref name="Label"/>.</summary>
public sealed record PanelCommand(int Frame, int Line, string Label) : ScriptCommand(Frame, Line);

/// <summary>
/// Stops the script's frame count until a button labelled <paramref name="Label"/> can be pressed,
/// or with <paramref name="ForScene"/> until the scene of that name is active, or with
/// <paramref name="ForText"/> until a text reading <paramref name="Label"/> shows (each at most
/// <paramref name="TimeoutFrames"/> frames), or with <paramref name="ForFile"/> until the file
/// <paramref name="Label"/> exists (at most <see cref="InputScript.FileWaitSeconds"/> of real
/// time, for a test driving the program from outside); the frames of later commands count on from there.
/// </summary>
public sealed record WaitCommand(int Frame, int Line, string Label, int TimeoutFrames, bool ForScene = false, bool ForFile = false, bool ForText = false) : ScriptCommand(Frame, Line);

/// <summary>A malformed script line.</summary>
public sealed class ScriptFormatException(int line, string message) : Exception($"script line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Reads input scripts: one command a line, "FRAME command arguments". Blank lines and lines
/// starting with # are skipped. The commands come back ordered by frame, keeping the file's order
/// within a frame.
/// </summary>
public static class InputScript
{
    /// <summary>
    /// Holds only the aliases here; the static constructor adds the enum's own names. Lookups
    /// ignore case.
    /// </summary>
    static readonly Dictionary<string, Key> KeyNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Return"] = Key.Enter, ["Esc"] = Key.Escape, ["Del"] = Key.Delete,
    };

    /// <summary>Frames a wait lasts at most unless the line gives its own limit.</summary>
    public const int DefaultWaitFrames = 3600;

    /// <summary>Real seconds a wait for a file lasts at most.</summary>
    public const int FileWaitSeconds = 60;

    /// <summary>
    /// Short names for hold; the plain modifier names mean the left-hand key.
    /// </summary>
    static readonly Dictionary<string, RL.KeyboardKey> HoldNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Shift"] = RL.KeyboardKey.LeftShift, ["Ctrl"] = RL.KeyboardKey.LeftControl, ["Control"] = RL.KeyboardKey.LeftControl,
        ["Alt"] = RL.KeyboardKey.LeftAlt, ["Return"] = RL.KeyboardKey.Enter, ["Esc"] = RL.KeyboardKey.Escape,
    };

    /// <summary>
    /// Runs after the field initializers, so both tables already hold their aliases.
    /// </summary>
    static InputScript()
    {
        // The indexer lets an enum name replace an alias spelled the same, whereas TryAdd below
        // keeps the alias and tolerates a repeated name. Null is left out, so holding it is
        // reported as an unknown key.
        foreach (var k in Enum.GetValues<Key>()) KeyNames[k.ToString()] = k;
        foreach (var k in Enum.GetValues<RL.KeyboardKey>())
            if (k != RL.KeyboardKey.Null) HoldNames.TryAdd(k.ToString(), k);
    }

    public static IReadOnlyList<ScriptCommand> Parse(string text)
    {
        var list = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            var trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith('#')) continue;
            // Skipped lines still count, so the one-based number matches what a text editor shows.
            list.Add(ParseLine(trimmed, i + 1));
        }
        // OrderBy is stable, which keeps file order within a frame; List.Sort would not promise
        // that, and a wait could slip behind the tap meant to follow it.
        return list.OrderBy(c => c.Frame).ToList();
    }

    public static IReadOnlyList<ScriptCommand> Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>
    /// Expects a trimmed, non-empty line; n is its one-based number, used for errors and stored in
    /// the command.
    /// </summary>
    static ScriptCommand ParseLine(string line, int n)
    {
        var (frameText, rest) = Split(line);
        // NumberStyles.None admits digits only, so a sign or decimal point fails, as does a value
        // too large for int; zero parses and is refused by the range check.
        if (!int.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw new ScriptFormatException(n, $"'{frameText}' is not a frame number (1 or more).");
        var (verb, args) = Split(rest);
        if (verb.Length == 0) throw new ScriptFormatException(n, "a command must follow the frame number.");
        // Invariant lower-casing keeps verbs such as QUIT recognisable under cultures with other
        // casing rules for I.
        switch (verb.ToLowerInvariant())
        {
            case "tap":
            {
                var a = Numbers(args, 2, n, "tap X Y");
                return new TapCommand(frame, n, new Vector2(a[0], a[1]));
            }
            case "drag":
            {
                var parts = Words(args);
                if (parts.Length != 5) throw new ScriptFormatException(n, "expected: drag X1 Y1 X2 Y2 STEPS.");
                // Only the first four words may be fractional; the step count is parsed apart as a
                // whole number.
                var a = Numbers(string.Join(' ', parts[..4]), 4, n, "drag X1 Y1 X2 Y2 STEPS");
                if (!int.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out int steps) || steps < 1)
                    throw new ScriptFormatException(n, $"'{parts[4]}' is not a step count (1 or more).");
                return new DragCommand(frame, n, new Vector2(a[0], a[1]), new Vector2(a[2], a[3]), steps);
            }
            case "press":
                if (args.Length == 0) throw new ScriptFormatException(n, "expected: press LABEL.");
                // The label is the whole remaining text, inner spaces included, so "5 press New
                // Game" looks for "New Game" without quotes.
                return new PressCommand(frame, n, args);
            case "type":
                if (args.Length == 0) throw new ScriptFormatException(n, "expected: type TEXT.");
                return new TypeCommand(frame, n, args);
            case "key":
                // An absent name arrives as empty text, is not in the table and ends in the same
                // error as an unknown key.
                if (!KeyNames.TryGetValue(args, out var key))
                    throw new ScriptFormatException(n, $"unknown key '{args}' (known: {string.Join(", ", Enum.GetNames<Key>())}).");
                return new KeyCommand(frame, n, key);
            case "screenshot":
                if (args.Length == 0) throw new ScriptFormatException(n, "expected: screenshot FILE.");
                return new ScreenshotCommand(frame, n, args);
            case "quit":
                if (args.Length != 0) throw new ScriptFormatException(n, "quit takes no arguments.");
                return new QuitCommand(frame, n);
            case "hold":
            {
                var parts = Words(args);
                if (parts.Length != 2) throw new ScriptFormatException(n, "expected: hold KEY[+KEY…] FRAMES.");
                var keys = new List<RL.KeyboardKey>();
                // A doubled or trailing plus yields an empty name, which is rejected as unknown.
                foreach (var name in parts[0].Split('+'))
                {
                    if (!HoldNames.TryGetValue(name, out var k))
                        throw new ScriptFormatException(n, $"unknown keyboard key '{name}' (e.g. W, A, S, D, Q, E, Up, Shift).");
                    // Aliases can meet in one key: Shift+LeftShift is held as a single LeftShift.
                    if (!keys.Contains(k)) keys.Add(k);
                }
                if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    throw new ScriptFormatException(n, $"'{parts[1]}' is not a frame count (1 or more).");
                // The starting frame counts, so a hold of 3 started at host frame 20 covers 20, 21
                // and 22.
                return new HoldCommand(frame, n, keys, frames);
            }
            case "panel":
                if (args.Length == 0) throw new ScriptFormatException(n, "expected: panel LABEL.");
                return new PanelCommand(frame, n, args);
            case "wait":
            {
                // An optional last word "max:N" limits the wait to N frames.
                int timeout = DefaultWaitFrames;
                // For "Start max:50" this gives "Start" and "max:50". Without a limit the split is
                // dropped and args stays whole, so a label of several words survives.
                var (label, last) = SplitLast(args);
                bool limited = last.StartsWith("max:", StringComparison.OrdinalIgnoreCase);
                if (limited)
                {
                    if (!int.TryParse(last[4..], NumberStyles.None, CultureInfo.InvariantCulture, out timeout) || timeout < 1)
                        throw new ScriptFormatException(n, $"'{last}' is not a frame limit (max:N, N 1 or more).");
                    args = label;
                }
                if (args.Length == 0) throw new ScriptFormatException(n, "expected: wait LABEL [max:FRAMES], wait scene NAME [max:FRAMES], wait text TEXT [max:FRAMES] or wait file PATH.");
                // The words scene, text and file choose a kind of wait only when something follows
                // them; "wait scene" alone waits for a button labelled "scene", while "wait text
                // size" waits for the text "size".
                var (first, scene) = Split(args);
                if (first.Equals("scene", StringComparison.OrdinalIgnoreCase) && scene.Length > 0)
                    return new WaitCommand(frame, n, scene, timeout, ForScene: true);
                if (first.Equals("text", StringComparison.OrdinalIgnoreCase) && scene.Length > 0)
                    return new WaitCommand(frame, n, scene, timeout, ForText: true);
                if (first.Equals("file", StringComparison.OrdinalIgnoreCase) && scene.Length > 0)
                {
                    // A frame limit cannot apply here, because a wait for a file is measured in
                    // real time.
                    if (limited)
                        throw new ScriptFormatException(n, $"wait file takes no max: (it waits at most {FileWaitSeconds} s).");
                    // TimeoutFrames carries seconds in this one case; ScriptPlayer checks ForFile
                    // before choosing between elapsed time and frames.
                    return new WaitCommand(frame, n, scene, FileWaitSeconds, ForFile: true);
                }
                return new WaitCommand(frame, n, args, timeout);
            }
            default:
                throw new ScriptFormatException(n, $"unknown command '{verb}' (tap, drag, press, type, key, hold, panel, wait, screenshot, quit).");
        }
    }

    /// <summary>
    /// Cuts at the first space or tab and trims the tail, so extra blanks between parts do no harm.
    /// A single word comes back as the head with an empty tail, which callers test as a missing
    /// argument.
    /// </summary>
    static (string Head, string Tail) Split(string s)
    {
        int sp = s.IndexOfAny([' ', '\t']);
        return sp < 0 ? (s, "") : (s[..sp], s[(sp + 1)..].Trim());
    }

    /// <summary>
    /// A single word lands in Last with an empty head, so "wait max:50" ends up with no label and
    /// is refused.
    /// </summary>
    static (string Head, string Last) SplitLast(string s)
    {
        int sp = s.LastIndexOfAny([' ', '\t']);
        return sp < 0 ? ("", s) : (s[..sp].Trim(), s[(sp + 1)..]);
    }

    static string[] Words(string s) => s.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Demands exactly count numbers, with a point as decimal sign whatever the system's culture.
    /// Negative values pass, and no check is made against the reference layout's bounds.
    /// </summary>
    static float[] Numbers(string args, int count, int n, string usage)
    {
        var w = Words(args);
        if (w.Length != count) throw new ScriptFormatException(n, $"expected: {usage}.");
        var result = new float[count];
        // TryParse accepts NaN and infinity, and turns a value such as 1e40 into infinity;
        // IsFinite keeps these out of the coordinates.
        for (int i = 0; i < count; i++)
            if (!float.TryParse(w[i], NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]) || !float.IsFinite(result[i]))
                throw new ScriptFormatException(n, $"'{w[i]}' is not a number.");
        return result;
    }
}
