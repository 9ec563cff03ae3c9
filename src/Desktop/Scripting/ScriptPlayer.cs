using System.Numerics;
using Uwolnij.Desktop.Panel;
using Uwolnij.Desktop.Window;
using Uwolnij.Engine;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Scripting;

/// <summary>
/// Feeds an input script to the runtime: before frame F is stepped, the commands of frame F become
/// input events (taps release on the next frame; drags move one step a frame). Screenshots and
/// quit are read by the host after it drew the frame; held keys are read by the host for the
/// device panel. A wait stops the script's own frame count (not the host's) until its button is
/// there (or its scene or file), so later commands keep their distance from the moment it appeared.
/// </summary>
public sealed class ScriptPlayer
{
    readonly Queue<ScriptCommand> _commands;
    readonly Runtime _runtime;
    readonly Func<ViewportLayout> _layout;
    readonly List<(long Frame, Action Act)> _scheduled = new();
    readonly List<(long Frame, string Path)> _shots = new();
    readonly List<(long From, long Until, IReadOnlyList<RL.KeyboardKey> Keys)> _holds = new();
    readonly TextWriter _errors;
    long _quitAt = long.MaxValue;
    long _pausedFrames;
    (WaitCommand Command, long Since)? _waiting;
    long _waitStartTicks;
    (Button Button, Rect Where)? _seen;

    public ScriptPlayer(IEnumerable<ScriptCommand> commands, Runtime runtime, Func<ViewportLayout> layout, TextWriter? errors = null)
    {
        _commands = new Queue<ScriptCommand>(commands.OrderBy(c => c.Frame));
        _runtime = runtime;
        _layout = layout;
        _errors = errors ?? Console.Error;
    }

    /// <summary>True when nothing is left to do.</summary>
    public bool Finished => _commands.Count == 0 && _scheduled.Count == 0 && _shots.Count == 0 && _waiting is null;

    /// <summary>True while a wait holds the script back.</summary>
    public bool Waiting => _waiting is not null;

    /// <summary>True once a wait has given up: the run ends with a failure exit code.</summary>
    public bool WaitGaveUp { get; private set; }

    public void BeforeStep(long frame)
    {
        if (_waiting is { } w)
        {
            if (Satisfied(w.Command)) _waiting = null;
            else if (w.Command.ForFile
                ? System.Diagnostics.Stopwatch.GetElapsedTime(_waitStartTicks).TotalSeconds >= w.Command.TimeoutFrames
                : frame - w.Since >= w.Command.TimeoutFrames)
            {
                _errors.WriteLine(w.Command.ForFile
                    ? $"script: waited {w.Command.TimeoutFrames} s for the file '{w.Command.Label}' (line {w.Command.Line}); going on"
                    : $"script: waited {w.Command.TimeoutFrames} frames for {(w.Command.ForScene ? "the scene" : w.Command.ForText ? "the text" : "a button labelled")} '{w.Command.Label}' (line {w.Command.Line}); going on");
                _waiting = null;
                WaitGaveUp = true;
            }
            else _pausedFrames++;
        }
        long scriptFrame = frame - _pausedFrames;
        while (_waiting is null && _commands.Count > 0 && _commands.Peek().Frame <= scriptFrame) Start(_commands.Dequeue(), frame);
        foreach (var s in _scheduled.Where(s => s.Frame <= frame).ToList())
        {
            _scheduled.Remove(s);
            s.Act();
        }
    }

    /// <summary>Screenshot files due after frame <paramref name="frame"/> is drawn.</summary>
    public IReadOnlyList<string> ScreenshotsAt(long frame)
    {
        var due = _shots.Where(s => s.Frame <= frame).Select(s => s.Path).ToList();
        _shots.RemoveAll(s => s.Frame <= frame);
        return due;
    }

    public bool QuitAt(long frame) => frame >= _quitAt;

    /// <summary>Keyboard keys the script holds down during host frame <paramref name="frame"/>.</summary>
    public HashSet<RL.KeyboardKey> KeysHeldAt(long frame)
    {
        var held = new HashSet<RL.KeyboardKey>();
        foreach (var h in _holds)
            if (frame >= h.From && frame <= h.Until) held.UnionWith(h.Keys);
        _holds.RemoveAll(h => h.Until < frame);
        return held;
    }

    Vector2 ToScreen(Vector2 reference) => _layout().ReferenceToScreen(reference);

    void Start(ScriptCommand c, long frame)
    {
        var input = _runtime.Input;
        switch (c)
        {
            case TapCommand t:
                Tap(ToScreen(t.At), frame);
                break;
            case PressCommand p:
                if (_runtime.Ui.FindButtonByLabel(p.Label) is { UiRect: { } rect })
                    Tap(rect.ScreenCenter, frame);
                else
                    _errors.WriteLine($"script: no button labelled '{p.Label}' (line {p.Line}, frame {p.Frame})");
                break;
            case DragCommand d:
            {
                var from = ToScreen(d.From);
                var to = ToScreen(d.To);
                input.MovePointer(from);
                input.PressPointer();
                for (int i = 1; i <= d.Steps; i++)
                {
                    var at = Vector2.Lerp(from, to, i / (float)d.Steps);
                    _scheduled.Add((frame + i, () => input.MovePointer(at)));
                }
                _scheduled.Add((frame + d.Steps + 1, input.ReleasePointer));
                break;
            }
            case TypeCommand t:
                input.TypeText(t.Text);
                break;
            case KeyCommand k:
                input.PressKey(k.Key);
                break;
            case ScreenshotCommand s:
                _shots.Add((frame, s.Path));
                break;
            case QuitCommand:
                _quitAt = Math.Min(_quitAt, frame);
                break;
            case HoldCommand h:
                _holds.Add((frame, frame + h.Frames - 1, h.Keys));
                break;
            case PanelCommand p:
                if (_runtime.Services.Find<DevicePanel>() is not { } panel)
                    _errors.WriteLine($"script: no device panel for '{p.Label}' (line {p.Line}, frame {p.Frame})");
                else if (!panel.Press(p.Label))
                    _errors.WriteLine($"script: no device-panel button labelled '{p.Label}' (line {p.Line}, frame {p.Frame}); there are: {string.Join(" | ", panel.ButtonLabels)}");
                break;
            case WaitCommand w:
                _seen = null;
                if (!Satisfied(w))
                {
                    _waiting = (w, frame);
                    _waitStartTicks = System.Diagnostics.Stopwatch.GetTimestamp();
                }
                break;
        }
    }

    bool Satisfied(WaitCommand w) =>
        w.ForFile ? File.Exists(w.Label)
        : w.ForScene ? _runtime.ActiveScene?.Name == w.Label
        : w.ForText ? _runtime.Ui.FindLabel(w.Label) is not null
        : Pressable(w.Label);

    /// <summary>
    /// The button can be pressed: it is on screen, a press on its centre reaches it, and it stands
    /// where it stood at the last check a frame ago (a fresh scene still arranges and uncovers its
    /// controls in its first frames).
    /// </summary>
    bool Pressable(string label)
    {
        var button = _runtime.Ui.FindButtonByLabel(label);
        if (button?.UiRect is not { } rect)
        {
            _seen = null;
            return false;
        }
        var where = rect.ScreenRect;
        bool settled = _seen is { } seen && seen.Button == button && seen.Where == where;
        _seen = (button, where);
        var centre = rect.ScreenCenter;
        var screen = _runtime.Screen;
        bool onScreen = centre.X >= 0 && centre.Y >= 0 && centre.X < screen.Width && centre.Y < screen.Height;
        return settled && onScreen
            && UiSystem.FindHandler<IPointerClickHandler>(_runtime.Ui.Raycast(centre)?.SceneObject) == button.SceneObject;
    }

    void Tap(Vector2 screen, long frame)
    {
        var input = _runtime.Input;
        input.MovePointer(screen);
        input.PressPointer();
        _scheduled.Add((frame + 1, input.ReleasePointer));
    }
}
