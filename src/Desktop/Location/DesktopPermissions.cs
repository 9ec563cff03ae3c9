using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Location;

/// <summary>
/// Runtime permissions as a phone grants them, for a desktop: a request shows the system's prompt
/// in Polish over the phone viewport (a UI overlay in the kept scene, drawn and pressed like the
/// game's own UI), one prompt at a time. A grant stays, as on a phone, in a file of the data
/// folder when one is given (else for the run); a refusal holds for the run, so a later request
/// asks again. The device panel can revoke a grant.
/// </summary>
public sealed class DesktopPermissions : IRuntimePermissions
{
    public const string PromptObjectName = "PermissionPrompt";
    public const string AllowText = "Zezwól";
    public const string DenyText = "Odmów";
    public const int PromptSortOrder = 10000;

    /// <summary>The file in the data folder that keeps the grants, one permission name a line.</summary>
    public const string FileName = "permissions.txt";

    readonly Runtime _runtime;
    readonly string? _file;
    readonly Dictionary<string, bool> _answers = new(StringComparer.Ordinal);
    readonly List<string> _queue = new();
    SceneObject? _prompt;

    /// <param name="dataFolder">Where the grants are kept between runs; null keeps them for this run only.</param>
    public DesktopPermissions(Runtime runtime, string? dataFolder = null)
    {
        _runtime = runtime;
        if (dataFolder is null) return;
        _file = Path.Combine(dataFolder, FileName);
        foreach (var name in ReadGrants(_file)) _answers[name] = true;
    }

    /// <summary>Raised on the main thread with the permission and the user's answer.</summary>
    public event Action<string, bool>? Answered;

    /// <summary>The permission whose prompt is showing, if any.</summary>
    public string? Showing { get; private set; }

    public IReadOnlyDictionary<string, bool> Answers => _answers;

    public static string PromptText(string permission) => permission switch
    {
        Permissions.FineLocation => "Zezwolić aplikacji Uwolnij na dostęp do lokalizacji tego urządzenia?",
        Permissions.Camera => "Zezwolić aplikacji Uwolnij na robienie zdjęć i nagrywanie filmów?",
        _ => $"Zezwolić aplikacji Uwolnij na uprawnienie {permission}?",
    };

    public bool HasPermission(string name) => _answers.TryGetValue(name, out var granted) && granted;

    public void RequestPermission(string name)
    {
        if (HasPermission(name) || Showing == name || _queue.Contains(name)) return;
        _queue.Add(name);
        if (Showing is null) ShowNext();
    }

    /// <summary>Answers the showing prompt as the buttons do.</summary>
    public void Answer(bool allow)
    {
        if (Showing is not { } name) return;
        _answers[name] = allow;
        if (allow) Save();
        Showing = null;
        _prompt?.Destroy();
        _prompt = null;
        Answered?.Invoke(name, allow);
        ShowNext();
    }

    /// <summary>Sets a permission from the device panel (a revoke clears the grant; the next request asks again).</summary>
    public void Set(string name, bool granted)
    {
        if (granted) _answers[name] = true;
        else _answers.Remove(name);
        Save();
    }

    IEnumerable<string> ReadGrants(string file)
    {
        string[] lines;
        try
        {
            if (!File.Exists(file)) return [];
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log(LogLevel.Warning, $"Permissions: '{file}' could not be read ({e.Message}); nothing is granted yet.");
            return [];
        }
        return lines.Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'));
    }

    /// <summary>Writes the grants: a new file moved over the old one, so a crash leaves one or the other.</summary>
    void Save()
    {
        if (_file is null) return;
        var granted = _answers.Where(a => a.Value).Select(a => a.Key).Order(StringComparer.Ordinal);
        string temp = _file + ".new";
        try
        {
            File.WriteAllLines(temp, granted);
            File.Move(temp, _file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log(LogLevel.Warning, $"Permissions: '{_file}' could not be written ({e.Message}); the change holds for this run.");
        }
    }

    void ShowNext()
    {
        if (_queue.Count == 0) return;
        Showing = _queue[0];
        _queue.RemoveAt(0);
        _prompt = BuildPrompt(PromptText(Showing));
    }

    SceneObject BuildPrompt(string text)
    {
        var canvas = UiFactory.CreateCanvas(_runtime.PersistentScene, PromptObjectName, PromptSortOrder);
        UiFactory.CreateBlocker(canvas.SceneObject, "Dim", 0.55f);
        var card = UiFactory.CreateImage(canvas.SceneObject, "Dialog", new Color(0.97f, 0.97f, 0.98f));
        card.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(920, 560));
        card.CornerRadius = 48;
        var icon = UiFactory.CreateImage(card.SceneObject, "Icon", Color.FromHex("#2F6FD6"));
        icon.UiRect.Place(new Vector2(0.5f, 1f), new Vector2(72, 72), new Vector2(0, -56), new Vector2(0.5f, 1f));
        icon.CornerRadius = 36;
        icon.RaycastTarget = false;
        var label = UiFactory.CreateLabel(card.SceneObject, "Text", text, 44, UiFactory.TextDark);
        label.UiRect.Stretch(64, 200, 64, 150);
        label.AutoShrink = true;
        var deny = UiFactory.CreateButton(card.SceneObject, "Deny", DenyText, new Vector2(380, 120), Color.FromHex("#DDE3EE"), 42);
        deny.UiRect!.Place(new Vector2(0.5f, 0f), new Vector2(380, 120), new Vector2(-200, 48), new Vector2(0.5f, 0f));
        deny.GetComponentInChildren<Label>()!.Color = Color.FromHex("#2F6FD6");
        deny.OnClick.AddListener(() => Answer(false));
        var allow = UiFactory.CreateButton(card.SceneObject, "Allow", AllowText, new Vector2(380, 120), Color.FromHex("#2F6FD6"), 42);
        allow.UiRect!.Place(new Vector2(0.5f, 0f), new Vector2(380, 120), new Vector2(200, 48), new Vector2(0.5f, 0f));
        allow.OnClick.AddListener(() => Answer(true));
        return canvas.SceneObject;
    }
}
