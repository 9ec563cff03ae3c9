/*
 * Assembles the loading scene: the title, a progress bar with its caption, and three modal windows
 * that start hidden. Register hands Build to the runtime, and Build puts a LoadingScreen component
 * on the canvas root and gives it references to the bar, the caption and the windows. That
 * component has to exist before the two error windows, because their buttons are bound to its
 * methods; the warning closes itself and needs no such link. When a window appears is not decided
 * here.
 */
using Uwolnij.Engine;

namespace Uwolnij.Game.Scenes;

/// <summary>The scene "Loading": title, progress bar and label, the connection-error window, the AR warning, popup and log.</summary>
public static class LoadingScene
{
    /// <summary>
    /// Taken from LoadingScreen, so that code opening the scene by either constant reaches the same
    /// registration.
    /// </summary>
    public const string Name = LoadingScreen.SceneName;

    public const string ConnectionErrorText =
        "Nie można połączyć się z serwerem gry. Sprawdź połączenie z internetem i spróbuj ponownie.";

    public const string WarningText =
        "Podczas gry w rozszerzonej rzeczywistości patrz na to, co dzieje się wokół Ciebie. " +
        "Uważaj na samochody, rowerzystów, przeszkody i innych ludzi, nie wchodź na jezdnię " +
        "i nie zatrzymuj się w miejscach niebezpiecznych.";

    public const string MissingSceneText = "Tej części gry nie udało się otworzyć. Wróć do menu i spróbuj jeszcze raz.";

    public static void Register(Runtime runtime) => runtime.RegisterScene(Name, Build);

    public static void Build(Scene scene)
    {
        var canvas = Ui.Screen(scene);
        var root = canvas.SceneObject;

        Ui.Text(root, "Title", "Uwolnij", 0.5f, 0.62f, 1000, 240, fontSize: 150, color: Theme.Text, bold: true);
        Ui.Text(root, "Tagline", "gra miejska", 0.5f, 0.555f, 900, 70, fontSize: 44, color: Theme.TextDim);

        var bar = Ui.ProgressBar(root, "ProgressBar", 0.5f, 0.3f, 800, 36);
        var text = Ui.Text(root, "ProgressText", "", 0.5f, 0.3f, 900, 80, fontSize: 40, color: Theme.TextDim);
        // The caption has the same anchor as the bar and is moved 80 units down from it, so the
        // two keep their distance whatever the screen's height.
        text.UiRect.AnchoredPosition = new(0, -80);

        var screen = root.AddComponent<LoadingScreen>();
        screen.ProgressBar = bar;
        screen.ProgressText = text;
        screen.ConnectionErrorWindow = BuildConnectionError(root, screen);
        screen.Warning = BuildWarning(root);
        screen.MissingSceneWindow = BuildMissingScene(root, screen);

        Ui.ErrorPopup(root);
        Ui.DebugLog(scene);
    }

    static SceneObject BuildConnectionError(SceneObject parent, LoadingScreen screen)
    {
        // Modal yields two objects: the card, which takes the texts and buttons, and through the
        // out parameter the window around it. Showing and hiding must go to the window, since the
        // card is only a part of it.
        var panel = Ui.Modal(parent, "ConnectionErrorWindow", 920, 760, out var window).SceneObject;
        Ui.Text(panel, "Title", "Brak połączenia", 0.5f, 0.84f, 820, 110, fontSize: 60, color: Theme.Danger, bold: true);
        Ui.Text(panel, "Text", ConnectionErrorText, 0.5f, 0.52f, 800, 300, fontSize: 42, color: Theme.Text);
        // The two buttons stand at 0.27 and 0.73 of the width, each 0.23 from the middle, so
        // changing one means changing the other.
        Ui.Button(panel, "Ponów", screen.Retry, 0.27f, 0.15f, 380, 130, Theme.Accent, name: "Retry");
        Ui.Button(panel, "Wyjdź", screen.Quit, 0.73f, 0.15f, 380, 130, Theme.AccentSoft, name: "Quit");
        window.SetActive(false);
        return window;
    }

    static SceneObject BuildMissingScene(SceneObject parent, LoadingScreen screen)
    {
        var panel = Ui.Modal(parent, "MissingSceneWindow", 920, 640, out var window).SceneObject;
        Ui.Text(panel, "Title", "Coś poszło nie tak", 0.5f, 0.82f, 820, 110, fontSize: 60, color: Theme.Danger, bold: true);
        Ui.Text(panel, "Text", MissingSceneText, 0.5f, 0.5f, 800, 240, fontSize: 42, color: Theme.Text);
        Ui.Button(panel, "Menu", screen.Menu, 0.5f, 0.16f, 520, 130, Theme.Accent, name: "Menu");
        window.SetActive(false);
        return window;
    }

    static SceneObject BuildWarning(SceneObject parent)
    {
        var panel = Ui.Modal(parent, "Warning", 920, 1000, out var window).SceneObject;
        Ui.Text(panel, "Title", "Uwaga!", 0.5f, 0.88f, 820, 110, fontSize: 64, color: Theme.Warning, bold: true);
        Ui.Text(panel, "Text", WarningText, 0.5f, 0.52f, 800, 520, fontSize: 42, color: Theme.Text);
        // Hides the window without destroying it, so the same warning can be shown again.
        Ui.Button(panel, "Rozumiem", () => window.SetActive(false), 0.5f, 0.12f, 520, 140, Theme.Accent, name: "Understood");
        window.SetActive(false);
        return window;
    }
}
