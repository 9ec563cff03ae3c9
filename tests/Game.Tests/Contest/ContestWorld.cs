using Uwolnij.Engine;
using Uwolnij.Game.Contest;
using Uwolnij.Game.Scenes;
using Uwolnij.Game.Tests.Menu;
using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.Contest;

/// <summary>
/// The game's server client against a server address, with the contest window built by the real
/// builder into the running scene next to the error popup, as a win screen holds it.
/// </summary>
public sealed class ContestWorld : IDisposable
{
    public ContestWorld(string serverBaseAddress)
    {
        Game = new TestGame(serverBaseAddress).StartBare();
        Game.Runtime.Services.Add<Platform.IBrowser>(Browser);
        Game.Runtime.RegisterScene(LoadingScreen.SceneName, _ => Opened.Add(LoadingScreen.TargetScene));
    }

    public TestGame Game { get; }
    public RecordingBrowser Browser { get; } = new();
    public List<string> Opened { get; } = new();
    public RegisterWindow Window { get; private set; } = null!;
    public SceneObject WinScreen { get; private set; } = null!;

    /// <summary>Builds the win screen, shows it (which creates the window) and waits for the panel the status reply opens.</summary>
    public ContestWorld Open(bool waitForPanel = true)
    {
        var canvas = UiFactory.CreateCanvas(Game.Runtime.ActiveScene!, "Canvas");
        WinScreen = UiFactory.CreateRect(canvas.SceneObject, "WinScreen").SceneObject;
        WinScreen.SetActive(false);
        Window = ContestForm.Build(WinScreen, () => WinScreen.SetActive(false));
        Ui.ErrorPopup(canvas.SceneObject);
        Game.Host.Step();
        WinScreen.SetActive(true);
        if (waitForPanel) Game.Until(() => FormShown || RegisteredShown, "the status reply");
        Game.Host.Step();
        return this;
    }

    public bool FormShown => Window.Register!.ActiveSelf;
    public bool RegisteredShown => Window.Registered!.ActiveSelf;

    public IReadOnlyList<string> Paths => Game.Transport.Paths;

    /// <summary>Types into a field as the player does: a tap on it, the text, Enter.</summary>
    public void Fill(InputField field, string text) => Fill(Game, field, text);

    public void FillValid(string ticket = "0123/2026") => FillValid(Game, Window, ticket);

    public static void Fill(TestGame game, InputField field, string text)
    {
        game.TapOn(field.SceneObject);
        Assert.True(field.IsFocused, $"{field.SceneObject.Name} did not take the keyboard");
        field.Text = "";
        game.Host.Type(text);
        game.Host.Press(Key.Enter);
    }

    public static void FillValid(TestGame game, RegisterWindow window, string ticket = "0123/2026")
    {
        Fill(game, window.Name!, "Zażółć");
        Fill(game, window.LastName!, "Gęślą-Jaźń");
        Fill(game, window.Phone!, "+48 600-700-800");
        Fill(game, window.Mail!, "zazolc@example.pl");
        Fill(game, window.Ticket!, ticket);
    }

    public void Accept() => Game.TapOn(Window.AcceptToggle!.Checkmark!.SceneObject);

    public void Dispose() => Game.Dispose();
}
