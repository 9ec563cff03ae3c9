using Uwolnij.Engine;
using Uwolnij.Game.Platform;

namespace Uwolnij.Game.Contest;

/// <summary>
/// The contest window: asks the server whether the player is registered and shows the form or the
/// registered panel, shows the game time when exactly seven characters are free, keeps the accept
/// button usable only while the rules are accepted and every field is valid, sends the form and
/// leads on to the outro.
/// </summary>
public sealed class RegisterWindow : Component
{
    public const int FreedForGameTime = 7;
    public const string OutroScene = "Outro";
    public const string SendFailedText = "Nie udało się wysłać formularza. Sprawdź numer biletu.";

    public SceneObject? Register;
    public SceneObject? Registered;
    public InputField? Name;
    public InputField? Mail;
    public InputField? LastName;
    public InputField? Ticket;
    public InputField? Phone;
    public Button? AcceptButton;
    public Button? RegulaminButton;
    public Toggle? AcceptToggle;
    public Label? TimeText1;
    public Label? TimeText2;
    public SceneObject? SendedText;
    ColorOnInputValidate[] _validators = [];

    public IReadOnlyList<ColorOnInputValidate> Validators => _validators;

    protected override void OnCreate()
    {
        _validators = SceneObject.GetComponentsInChildren<ColorOnInputValidate>(includeInactive: true).ToArray();
        Register?.SetActive(false);
        Registered?.SetActive(false);
        Server.IsRegisteredContest(OnStatus);
        SendedText?.SetActive(GameController.KonkursEnabled);
        if (RegulaminButton is { } rules)
        {
            rules.OnClick.AddListener(OpenRules);
            if (rules.SceneObject.GetComponentInChildren<Label>(includeInactive: true) is { } caption)
                caption.Text = GameController.RegulaminText ?? "";
        }
        if (Server.AcquiredCharacters.Count == FreedForGameTime) Server.GameTime(OnGameTime);
    }

    protected override void OnUpdate()
    {
        if (AcceptButton is null) return;
        bool ok = AcceptToggle is { IsOn: true };
        foreach (var v in _validators)
            if (!v.IsValid) { ok = false; break; }
        AcceptButton.Interactable = ok;
    }

    /// <summary>The accept button's action: the form goes to the server as the fields stand.</summary>
    public void Send()
    {
        Register?.SetActive(false);
        Server.RegisterContest(Name?.Text ?? "", LastName?.Text ?? "", Phone?.Text ?? "", Mail?.Text ?? "", Ticket?.Text ?? "", OnSent);
    }

    /// <summary>Leaves for the outro through the loading scene.</summary>
    public void FinishGame() => LoadingScreen.Open(Runtime, OutroScene);

    void OnStatus(WebRequest request)
    {
        // The window may be gone by the time the answer comes.
        if (!Exists) return;
        if (!IsRegisteredAnswer(request.Text) && GameController.KonkursEnabled) Register?.SetActive(true);
        else Registered?.SetActive(true);
    }

    /// <summary>"data" → "isRegistered"; an answer without it (or no answer) counts as not registered.</summary>
    public static bool IsRegisteredAnswer(string? text)
    {
        if (!Json.TryParse(text, out var root)) return false;
        var node = root["data"]["isRegistered"];
        return node.Kind == JsonKind.Bool && node.AsBool;
    }

    void OnGameTime(WebRequest request)
    {
        if (!Exists) return;
        if (GameTimeOf(request.Text) is not { } time) return;
        if (TimeText1 is not null) TimeText1.Text = time;
        if (TimeText2 is not null) TimeText2.Text = time;
    }

    /// <summary>"data" → "time" of the unescaped answer; null when it is not there.</summary>
    public static string? GameTimeOf(string? text)
    {
        if (!Json.TryParse(RegexText.Unescape(text), out var root)) return null;
        var node = root["data"]["time"];
        return node.Kind == JsonKind.String ? node.AsText : null;
    }

    void OnSent(WebRequest request)
    {
        if (!Exists) return;
        if (Server.FirstDigitIs2(request.Status))
        {
            Registered?.SetActive(true);
            return;
        }
        Register?.SetActive(true);
        ErrorPopup.Instance?.Open(SendFailedText);
    }

    void OpenRules() => WebPage.Open(this, GameController.RegulaminUrl);
}
