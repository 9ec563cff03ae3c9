using System.Globalization;
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Menu;

namespace Uwolnij.Game.Scenes;

/// <summary>
/// The main menu scene "Main": the title, the menu buttons, the five screens of the start flow
/// (camera, location, too far, training offer, win), the reset dialog, the error popup and the log.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    public const string CameraText =
        "Postacie pojawiają się w obrazie z aparatu. Zezwól grze na używanie aparatu w okienku z pytaniem.";
    public const string CameraAndroidHint =
        "Nie widzisz pytania? Włącz aparat w Ustawieniach telefonu: Aplikacje → Uwolnij → Uprawnienia.";
    public const string GpsText =
        "Gra musi wiedzieć, gdzie jesteś. Zezwól na dostęp do lokalizacji i włącz lokalizację w telefonie. Gra ruszy sama, gdy tylko ją dostanie.";
    public const string MapText =
        "Postacie czekają w obszarze gry. Idź w jego stronę — gra wystartuje sama, gdy dotrzesz na miejsce.";
    public const string TutorialText =
        "Zanim ruszysz w miasto, możesz przejść krótki trening: labirynt i próbne uwolnienie postaci. Znajdziesz go w menu pod przyciskiem „Trening”.";
    public const string WinText =
        "Uwolniłeś wszystkie postacie, także czarodzieja. Dziękujemy za wspólną przygodę!";
    public const string ResetText =
        "Z tego urządzenia zostaną usunięte wszystkie postępy: konto gracza, uwolnione postacie i obejrzane intro. Tej operacji nie można cofnąć.";
    public const string ResetDoneText =
        "Przy następnym uruchomieniu gra zacznie się od nowa, od intro.";

    static readonly Color Gold = Theme.Warning;
    static readonly Color TextOnGold = Color.FromHex("#231A05");
    static readonly Color Secondary = Color.FromHex("#283044");
    static readonly Color BackgroundLow = Color.FromHex("#1B2030");

    public static void Register(Runtime runtime) => runtime.RegisterScene(Name, Build);

    public static void Build(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene, "Canvas");
        var root = canvas.SceneObject;
        var background = UiFactory.CreateImage(root, "Background", Color.White, Gradient());
        background.RaycastTarget = false;

        var notch = UiFactory.CreateImage(root, "Notch", Theme.Background).UiRect;
        notch.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        notch.Pivot = new Vector2(0.5f, 1);
        notch.SizeDelta = Vector2.Zero;
        notch.SceneObject.AddComponent<NotchResizer>();

        var content = UiFactory.CreateRect(root, "Content");
        content.SceneObject.AddComponent<BelowNotch>().Notch = notch;

        var menu = scene.Create("MainMenu").AddComponent<MainMenu>();
        BuildHeader(content.SceneObject);
        BuildButtons(content.SceneObject, menu);

        menu.CameraScreen = Window(root, "CameraScreen", "Dostęp do aparatu", CameraText, out var cameraCard, 920);
        var hint = Body(cameraCard, "AndroidHint", CameraAndroidHint, 32, Theme.TextDim);
        hint.UiRect.Place(new Vector2(0.5f, 0), new Vector2(820, 150), new Vector2(0, 220));
        hint.SceneObject.AddComponent<EnableByPlatform>().Android = true;
        CloseButton(cameraCard, menu.CameraScreen, "Zamknij");

        menu.GpsScreen = Window(root, "GpsScreen", "Lokalizacja", GpsText, out var gpsCard);
        CloseButton(gpsCard, menu.GpsScreen, "Zamknij");

        menu.MapScreen = Window(root, "MapScreen", "Jesteś za daleko", MapText, out var mapCard, 1000);
        var distance = Body(mapCard, "Distance", "", 46, Gold);
        distance.Bold = true;
        distance.UiRect.Place(new Vector2(0.5f, 0), new Vector2(820, 120), new Vector2(0, 370));
        distance.SceneObject.AddComponent<GameAreaDistanceText>();
        CardButton(mapCard, "ButtonShowMap", "Pokaż mapę", Secondary, Theme.Text, new Vector2(0, 215)).OnClick.AddListener(menu.OpenMap);
        CloseButton(mapCard, menu.MapScreen, "Zamknij");

        menu.TutorialScreen = Window(root, "TutorialScreen", "Pierwszy raz?", TutorialText, out var tutorialCard);
        CloseButton(tutorialCard, menu.TutorialScreen, "Dalej");

        menu.WinScreen = Window(root, "WinScreen", "Zwycięstwo!", WinText, out var winCard);
        CloseButton(winCard, menu.WinScreen, "Zamknij");

        BuildResetDialog(root, content.SceneObject, menu);

        Ui.ErrorPopup(root);
        Ui.DebugLog(scene);
    }

    static void BuildHeader(SceneObject content)
    {
        var title = UiFactory.CreateLabel(content, "Title", "Uwolnij", 150, Gold);
        title.Bold = true;
        title.AutoShrink = true;
        title.Wrap = false;
        title.UiRect.Place(new Vector2(0.5f, 1), new Vector2(900, 200), new Vector2(0, -90));

        var subtitle = UiFactory.CreateLabel(content, "Subtitle", "Siedem postaci czeka w mieście na ratunek", 42, Theme.TextDim);
        subtitle.AutoShrink = true;
        subtitle.Wrap = false;
        subtitle.UiRect.Place(new Vector2(0.5f, 1), new Vector2(900, 70), new Vector2(0, -290));

        var orb = UiFactory.CreateImage(content, "Orb", Color.White, Orb());
        orb.RaycastTarget = false;
        orb.UiRect.Place(new Vector2(0.5f, 1), new Vector2(300, 300), new Vector2(0, -375));
    }

    static void BuildButtons(SceneObject content, MainMenu menu)
    {
        var column = UiFactory.CreateRect(content, "Buttons");
        column.Place(new Vector2(0.5f, 1), new Vector2(780, 960), new Vector2(0, -710));
        var stack = column.SceneObject.AddComponent<VerticalStack>();
        stack.Spacing = 26;
        stack.Centre = true;
        var c = column.SceneObject;

        menu.ButtonPlay = MenuButton(c, "ButtonPlay", "Graj", 170, Theme.Accent, Theme.Text, 64);
        menu.ButtonPlay.OnClick.AddListener(menu.StartGame);
        menu.ButtonZgloszenie = MenuButton(c, "ButtonZgloszenie", "Zgłoszenie", 170, Gold, TextOnGold, 60);
        menu.ButtonZgloszenie.OnClick.AddListener(menu.Zgloszenie);
        menu.ButtonTraining = MenuButton(c, "ButtonTraining", "Trening", 122, Secondary, Theme.Text, 46);
        menu.ButtonTraining.OnClick.AddListener(menu.Tutorial);
        MenuButton(c, "ButtonMap", "Mapa", 122, Secondary, Theme.Text, 46).OnClick.AddListener(menu.OpenMap);
        MenuButton(c, "ButtonIntro", "Intro", 122, Secondary, Theme.Text, 46).OnClick.AddListener(menu.Intro);
        // The menu sets the captions of these two from the server's configuration and binds their clicks.
        menu.ButtonKonkurs = MenuButton(c, "ButtonKonkurs", "Konkurs", 122, Secondary, Gold, 44);
        menu.ButtonOCoChodzi = MenuButton(c, "ButtonOCoChodzi", "O co chodzi?", 122, Secondary, Theme.Text, 44);
    }

    static void BuildResetDialog(SceneObject root, SceneObject content, MainMenu menu)
    {
        var open = UiFactory.CreateButton(content, "ButtonReset", "Resetuj dane", new Vector2(440, 92), Theme.Danger.WithAlpha(0.16f), 36);
        open.UiRect!.Place(new Vector2(0.5f, 0), new Vector2(440, 92), new Vector2(0, 110));
        if (open.TargetGraphic is Image img) img.CornerRadius = 46;
        Caption(open, Theme.Danger);

        var account = UiFactory.CreateLabel(content, "Account", AccountText(Server.Id), 30, Theme.TextDim.WithAlpha(0.7f));
        account.AutoShrink = true;
        account.UiRect.Place(new Vector2(0.5f, 0), new Vector2(700, 50), new Vector2(0, 40));

        var dialog = Window(root, "ResetDialog", "Usunąć dane gry?", ResetText, out var card, 740);
        var done = Window(root, "ResetDone", "Dane usunięte", ResetDoneText, out var doneCard, 680);
        CloseButton(doneCard, done, "OK");

        CardButton(card, "ButtonConfirmReset", "Tak, usuń", Theme.Danger, Theme.Text, new Vector2(-205, 60), 380).OnClick.AddListener(() =>
        {
            menu.ResetData();
            dialog.SetActive(false);
            done.SetActive(true);
        });
        CardButton(card, "ButtonCancelReset", "Anuluj", Secondary, Theme.Text, new Vector2(205, 60), 380)
            .OnClick.AddListener(() => dialog.SetActive(false));
        open.OnClick.AddListener(() => dialog.SetActive(true));
    }

    public static string AccountText(int id) => "Numer konta: " + id.ToString(CultureInfo.InvariantCulture);

    #region Building blocks
    static Button MenuButton(SceneObject parent, string name, string text, float height, Color color, Color textColor, float fontSize)
    {
        var b = UiFactory.CreateButton(parent, name, text, new Vector2(780, height), color, fontSize);
        b.UiRect!.Place(new Vector2(0.5f, 1), new Vector2(780, height));
        if (b.TargetGraphic is Image img) img.CornerRadius = height / 2.6f;
        Caption(b, textColor);
        return b;
    }

    /// <summary>Pads and colours the button's label, which shrinks to fit.</summary>
    static void Caption(Button b, Color color)
    {
        var label = b.SceneObject.GetComponentInChildren<Label>(includeInactive: true)!;
        label.Color = color;
        label.UiRect.Stretch(28, 8, 28, 8);
        label.Wrap = false;
        label.AutoShrink = true;
        label.MinFontSize = 20;
    }

    /// <summary>A hidden full-screen modal with a card: an accent bar, the title, the body text; returns the modal.</summary>
    static SceneObject Window(SceneObject root, string name, string title, string body, out SceneObject card, float height = 840)
    {
        card = Ui.Modal(root, name, 940, height, out var window).SceneObject;

        var accent = UiFactory.CreateImage(card, "Accent", Theme.Accent);
        accent.RaycastTarget = false;
        accent.CornerRadius = 4;
        accent.UiRect.Place(new Vector2(0.5f, 1), new Vector2(120, 8), new Vector2(0, -44));

        var t = UiFactory.CreateLabel(card, "Title", title, 64, Theme.Text);
        t.Bold = true;
        t.AutoShrink = true;
        t.Wrap = false;
        t.UiRect.Place(new Vector2(0.5f, 1), new Vector2(840, 110), new Vector2(0, -80));

        var text = Body(card, "Body", body, 42, Theme.TextDim);
        text.UiRect.Place(new Vector2(0.5f, 1), new Vector2(840, 300), new Vector2(0, -210));

        window.SetActive(false);
        return window;
    }

    static Label Body(SceneObject card, string name, string text, float size, Color color)
    {
        var l = UiFactory.CreateLabel(card, name, text, size, color);
        l.Wrap = true;
        l.AutoShrink = true;
        l.MinFontSize = 22;
        l.LineSpacing = 1.1f;
        return l;
    }

    static Button CardButton(SceneObject card, string name, string text, Color color, Color textColor, Vector2 position, float width = 600)
    {
        var b = UiFactory.CreateButton(card, name, text, new Vector2(width, 120), color, 46);
        b.UiRect!.Place(new Vector2(0.5f, 0), new Vector2(width, 120), position);
        if (b.TargetGraphic is Image img) img.CornerRadius = 46;
        Caption(b, textColor);
        return b;
    }

    static void CloseButton(SceneObject card, SceneObject window, string text) =>
        CardButton(card, "ButtonClose", text, Theme.Accent, Theme.Text, new Vector2(0, 60)).OnClick.AddListener(() => window.SetActive(false));
    #endregion

    #region Pictures
    static Texture2D Gradient() =>
        Texture2D.Generate(4, 128, (_, y) => Color.Lerp(Theme.Background, BackgroundLow, y / 127f), "MenuGradient");

    /// <summary>A soft blue glow with a bright core and a faint golden ring.</summary>
    static Texture2D Orb() => Texture2D.Generate(128, 128, (x, y) =>
    {
        float dx = (x - 63.5f) / 63.5f, dy = (y - 63.5f) / 63.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float glow = MathF.Max(0, 1 - r);
        float core = MathF.Max(0, 1 - r * 3.2f);
        float ring = MathF.Max(0, 1 - MathF.Abs(r - 0.72f) * 28f);
        var c = Color.Lerp(Theme.Accent, Color.White, core);
        c = Color.Lerp(c, Gold, ring * 0.8f);
        float alpha = MathF.Min(1, glow * glow * 0.9f + core + ring * 0.7f);
        return c.WithAlpha(alpha);
    }, "MenuOrb");
    #endregion
}
