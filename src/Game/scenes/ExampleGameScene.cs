using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Scenes.Art;

namespace Uwolnij.Game.Scenes;

/// <summary>
/// The scene "ExampleGame", where skipping the intro leads: three illustrated cards on how the
/// game is played over a practice catch, "Wypróbuj", which puts the cards away and shows the
/// practice character on a poster in front of the player, and "Dalej", which counts the intro as
/// seen and goes to the menu through the loading scene.
/// </summary>
public static class ExampleGameScene
{
    public const string Name = "ExampleGame";
    public const string MenuLabel = "Dalej";
    public const string TryLabel = "Wypróbuj";
    public const string PracticeHint = "Tak wygląda gra: przesuń palcem w górę ekranu, aby rzucić zaklęcie w postać.";
    public const string WinTitle = "Brawo!";
    public const string WinText = "Tak uwalnia się postacie. W parku czeka ich siedem – ruszaj na poszukiwania!";

    /// <summary>The cards draw over the practice catch's canvases and under its overlays.</summary>
    public const int CardsOrder = 50;

    public static readonly (string Title, string Text)[] Cards =
    [
        ("Idź w miejsca z mapy", "Radar pokazuje, gdzie w Łazienkach czekają uwięzione postacie i ile metrów do nich zostało."),
        ("Znajdź plakat", "Na miejscu skieruj aparat na plakat z postacią. Postać pojawi się na nim w kryształowej klatce."),
        ("Machnij palcem", "Przesuń palcem po ekranie w stronę postaci, a różdżka wystrzeli zaklęcie. Kilka trafień i postać jest wolna!"),
    ];

    public static void Register(Runtime runtime) => runtime.RegisterScene(Name, Build);

    public static void Build(Scene scene)
    {
        var overlays = BuildPractice(scene, out var practiceView);
        var canvas = Ui.Screen(scene, "Cards", background: Color.FromHex("#141020"), sortOrder: CardsOrder);
        var cards = canvas.SceneObject;
        // The cards hold the pointer: no throws behind them.
        cards.GetComponentInChildren<Image>()!.RaycastTarget = true;
        // Skipping may have left the comic paused or fast.
        cards.AddComponent<NormalTime>();
        var root = Ui.FitUnderNotch(cards).SceneObject;

        var title = Ui.Text(root, "Title", "Jak grać?", 0.5f, 0.5f, 1000, 130, fontSize: 88, color: Theme.Warning, bold: true);
        title.UiRect.AnchoredPosition = new Vector2(0, 960 - 150);
        var intro = Ui.Text(root, "Lead", "Czarnoksiężnik uwięził strażników Łazienek. Tak ich uwolnisz:", 0.5f, 0.5f, 960, 120, fontSize: 40, color: Theme.TextDim);
        intro.UiRect.AnchoredPosition = new Vector2(0, 960 - 265);

        for (int i = 0; i < Cards.Length; i++)
        {
            float top = 340 + i * 430;
            var card = Ui.Panel(root, $"Card{i + 1}", 0.5f, 0.5f, 1000, 400, Theme.Panel);
            card.UiRect.AnchoredPosition = new Vector2(0, 960 - (top + 200));
            card.RaycastTarget = false;
            var picture = UiFactory.CreateImage(card.SceneObject, "Picture", Color.White, ComicArt.Card(i));
            picture.RaycastTarget = false;
            picture.CornerRadius = 24;
            picture.UiRect.Place(new Vector2(0, 0.5f), new Vector2(480, 300), new Vector2(30, 0));
            var heading = UiFactory.CreateLabel(card.SceneObject, "Heading", $"{i + 1}. {Cards[i].Title}", 42, Theme.Warning, TextAlign.TopLeft);
            heading.Bold = true;
            heading.AutoShrink = true;
            heading.UiRect.Stretch(540, 270, 30, 40);
            var body = UiFactory.CreateLabel(card.SceneObject, "Text", Cards[i].Text, 32, Theme.Text, TextAlign.TopLeft);
            body.AutoShrink = true;
            body.UiRect.Stretch(540, 40, 30, 140);
        }

        Ui.Button(root, TryLabel, () =>
        {
            cards.SetActive(false);
            practiceView.SetActive(true);
        }, 0.5f, 0.5f, 460, 140, Theme.AccentSoft, name: "ButtonTry").UiRect!.AnchoredPosition = new Vector2(-250, 960 - 1700);
        Ui.Button(root, MenuLabel, () => ToMenu(scene.Runtime), 0.5f, 0.5f, 460, 140, Theme.Accent, name: "ButtonMenu")
            .UiRect!.AnchoredPosition = new Vector2(250, 960 - 1700);
        Ui.ErrorPopup(overlays.SceneObject);
        Ui.DebugLog(scene);
    }

    /// <summary>
    /// The practice catch of "TutorialGame" behind the cards: the player with the wand, the practice
    /// character on its poster placed in front, a hint and "Dalej" (shown with it), and a win card.
    /// </summary>
    static Canvas BuildPractice(Scene scene, out SceneObject view)
    {
        var hud = UiFactory.CreateCanvas(scene, "Hud", GameScene.HudOrder);
        var rig = CatchScene.BuildRig(scene, hud);
        var player = rig.Player;
        var template = CatchScene.CharacterTemplate(CharacterLooks.PracticeId, null, false, TutorialGameScene.PracticeHp, rig.Enviro, 1f / TutorialGameScene.MountScale);
        CatchScene.Target(scene, ArTargets.Practice, template, TutorialGameScene.MountScale);
        scene.Create("PracticeTarget").AddComponent<PracticeTargetPlacement>();
        player.TutorialGem = CatchScene.Trophy(CharacterLooks.PracticeId);

        view = Ui.BelowNotch(rig.Controls.SceneObject, "PracticeView").SceneObject;
        CatchScene.Banner(view.GetComponent<UiRect>()!, "Hint", PracticeHint, 0.5f, 0.8f, 900, 170, null, 40);
        var next = Ui.Button(view, MenuLabel, () => ToMenu(scene.Runtime), 1f, 1f, 260, 110, Theme.Accent, "ButtonNext");
        next.UiRect!.Pivot = new Vector2(1, 1);
        next.UiRect.AnchoredPosition = new Vector2(-36, -36);
        view.SetActive(false);

        var overlays = UiFactory.CreateCanvas(scene, "Overlays", GameScene.OverlayOrder);
        player.WinScreen = CatchScene.WinScreen(overlays, WinTitle, WinText, "Menu", () => ToMenu(scene.Runtime));
        return overlays;
    }

    /// <summary>Skipping counts as having seen the intro: stored first, or the loading scene would open the intro again.</summary>
    public static void ToMenu(Runtime runtime)
    {
        runtime.Services.Find<IKeyValueStore>()?.SetInt(PersistedKeys.IntroPlayed, 1);
        LoadingScreen.Open(runtime, MainScene.Name);
    }
}

/// <summary>Sets the time scale back to 1 when its scene starts.</summary>
public sealed class NormalTime : Component
{
    protected override void OnCreate() => Time.TimeScale = 1f;
}
