using System.Numerics;
using Uwolnij.Desktop.Window;
using Uwolnij.Engine;

namespace Uwolnij.Desktop.Scripting;

/// <summary>
/// Feeds an input script to the runtime: before frame F is stepped, the commands of frame F become
/// input events (taps release on the next frame; drags move one step a frame). Screenshots and
/// quit are read by the host after it drew the frame.
/// </summary>
public sealed class ScriptPlayer
{
    readonly Queue<ScriptCommand> _commands;
    readonly Runtime _runtime;
    readonly Func<ViewportLayout> _layout;
    readonly List<(long Frame, Action Act)> _scheduled = new();
    readonly List<(long Frame, string Path)> _shots = new();
    readonly TextWriter _errors;
    long _quitAt = long.MaxValue;

    public ScriptPlayer(IEnumerable<ScriptCommand> commands, Runtime runtime, Func<ViewportLayout> layout, TextWriter? errors = null)
    {
        _commands = new Queue<ScriptCommand>(commands.OrderBy(c => c.Frame));
        _runtime = runtime;
        _layout = layout;
        _errors = errors ?? Console.Error;
    }

    /// <summary>True when nothing is left to do.</summary>
    public bool Finished => _commands.Count == 0 && _scheduled.Count == 0 && _shots.Count == 0;

    public void BeforeStep(long frame)
    {
        while (_commands.Count > 0 && _commands.Peek().Frame <= frame) Start(_commands.Dequeue(), frame);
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
        }
    }

    void Tap(Vector2 screen, long frame)
    {
        var input = _runtime.Input;
        input.MovePointer(screen);
        input.PressPointer();
        _scheduled.Add((frame + 1, input.ReleasePointer));
    }
}
