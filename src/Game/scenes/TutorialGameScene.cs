using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Scenes.Art;

namespace Uwolnij.Game.Scenes;

/// <summary>
/// Puts the practice poster in front of the player when the scene starts, wherever the player is,
/// and takes it away when the scene ends, so that it never stands in the park of another scene.
/// </summary>
public sealed class PracticeTargetPlacement : Component
{
    public float Distance = 2.5f;

    bool _placed;

    protected override void OnStart()
    {
        if (Runtime.Services.Find<IArCamera>() is not { } ar) return;
        ar.PlaceInFront(ArTargets.Practice, Distance);
        _placed = true;
    }

    protected override void OnDestroy()
    {
        if (_placed) Runtime.Services.Find<IArCamera>()?.RemovePlaced(ArTargets.Practice);
    }
}

/// <summary>
/// The practice catch "TutorialGame": a training dummy on a poster right in front of the player,
/// the finger hint while a throw would be aimed at it, the hint after the first hit, its own win
/// card back to the menu, and the skip button to the real game.
/// </summary>
public static class TutorialGameScene
{
    public const string SceneName = "TutorialGame";
    public const string TitleText = "Trening";
    public const string HintText = "Przesuń palcem w górę ekranu, aby rzucić zaklęcie w postać.";
    public const string TutorialText = "Trafiona! Postać jest w pułapce – rzucaj dalej, aż ją uwolnisz.";
    public const string WinTitle = "Trening zaliczony!";
    public const string WinText = "Umiesz już uwalniać postacie. Teraz ruszaj do parku – postacie czekają!";
    public const string SkipLabel = "Pomiń";
    public const int PracticeHp = 2;

    /// <summary>Top of the hints, in layout units below the safe area's top: under the title (55 to 165) with a gap.</summary>
    const float HintTop = 195;

    /// <summary>
    /// The practice character has no catalogue record, so the tracker puts its attach point at the
    /// stand-in offset; a small mount keeps that offset a few centimetres, and the template is
    /// scaled up by as much.
    /// </summary>
    public const float MountScale = 0.05f;

    public static void Register(Runtime runtime) => runtime.RegisterScene(SceneName, Build);

    public static void Build(Scene scene)
    {
        var hud = UiFactory.CreateCanvas(scene, "Hud", GameScene.HudOrder);
        var rig = CatchScene.BuildRig(scene, hud);
        var player = rig.Player;

        var template = CatchScene.CharacterTemplate(CharacterLooks.PracticeId, null, false, PracticeHp, rig.Enviro, 1f / MountScale);
        CatchScene.Target(scene, ArTargets.Practice, template, MountScale);
        scene.Create("PracticeTarget").AddComponent<PracticeTargetPlacement>();
        player.TutorialGem = CatchScene.Trophy(CharacterLooks.PracticeId);

        var title = Title(hud);
        title.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, -110);

        // The title and the hints under it hang from the top of the safe area, below any notch.
        var top = Ui.BelowNotch(hud.SceneObject);
        title.Transform.SetParent(top.Transform, keepWorld: false);
        var hint = CatchScene.Banner(top, "Hint", HintText, 0.5f, 1f, 900, 150, null, 40);
        hint.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, -(HintTop + 75));
        player.FingerTip = FingerTip(hud);
        player.TutorialScreen = CatchScene.Banner(top, "TutorialScreen", TutorialText, 0.5f, 1f, 900, 170, Color.FromHex("#2E7D4FEE"), 42);
        player.TutorialScreen.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, -(HintTop + 85));
        player.TutorialScreen.SetActive(false);

        // The skip control sits on the controls' canvas, above the swipe area.
        var skipRoot = Ui.BelowNotch(rig.Controls.SceneObject, "Skip");
        var skip = Ui.Button(skipRoot.SceneObject, SkipLabel, () => { }, 1f, 1f, 260, 110, Theme.AccentSoft, "ButtonSkip");
        skip.UiRect!.Pivot = new Vector2(1, 1);
        skip.UiRect.AnchoredPosition = new Vector2(-36, -36);
        skip.OnClick.RemoveAllListeners();
        skipRoot.SceneObject.AddComponent<TutorialGame>();

        var overlays = UiFactory.CreateCanvas(scene, "Overlays", GameScene.OverlayOrder);
        player.WinScreen = CatchScene.WinScreen(overlays, WinTitle, WinText, "Menu", () => LoadingScreen.Open(scene.Runtime, MainScene.Name));
        player.WizardText = scene.Create("WizardText");
        player.WizardText.SetActive(false);
        Ui.ErrorPopup(overlays.SceneObject);
        Ui.DebugLog(scene);
    }

    /// <summary>
    /// The scene's name as a heading, not a control: bare bold text with a soft shadow and a thin
    /// accent line under it, nothing to press and nothing that takes the pointer.
    /// </summary>
    static SceneObject Title(Canvas hud)
    {
        var rect = UiFactory.CreateRect(hud, "Title");
        Ui.At(rect, 0.5f, 1f, 340, 110);
        var shadow = UiFactory.CreateLabel(rect.SceneObject, "Shadow", TitleText, 56, Color.Black.WithAlpha(0.45f));
        shadow.UiRect.Stretch(0, 14, 0, 0);
        shadow.UiRect.AnchoredPosition += new Vector2(3, -3);
        shadow.Bold = true;
        shadow.RaycastTarget = false;
        var label = UiFactory.CreateLabel(rect.SceneObject, "Text", TitleText, 56, Theme.Text);
        label.UiRect.Stretch(0, 14, 0, 0);
        label.Bold = true;
        label.RaycastTarget = false;
        var line = UiFactory.CreateImage(rect.SceneObject, "Line", Theme.Warning);
        line.UiRect.Place(new Vector2(0.5f, 0f), new Vector2(120, 6), new Vector2(0, 6));
        line.CornerRadius = 3;
        line.RaycastTarget = false;
        return rect.SceneObject;
    }

    /// <summary>A finger that swipes upward over and over, above the lower middle of the screen.</summary>
    static SceneObject FingerTip(Canvas hud)
    {
        var img = UiFactory.CreateImage(hud, "FingerTip", Color.White, FingerPicture());
        img.UiRect.Place(new Vector2(0.5f, 0.25f), new Vector2(170, 220));
        img.RaycastTarget = false;
        var anim = img.SceneObject.AddComponent<Animation>();
        anim.Clip = new AnimationClip("Swipe", 1.6f, (o, t) =>
        {
            float u = t / 1.6f;
            float rise = u < 0.6f ? u / 0.6f : 1f;
            float ease = 1f - (1f - rise) * (1f - rise);
            var r = o.GetComponent<UiRect>()!;
            r.AnchoredPosition = new Vector2(0, 420f * ease);
            if (o.GetComponent<Image>() is { } i) i.Color = Color.White.WithAlpha(u < 0.75f ? 1f : 1f - (u - 0.75f) / 0.25f);
        }, WrapMode.Loop);
        anim.PlayAutomatically = true;
        img.SceneObject.SetActive(false);
        return img.SceneObject;
    }

    static Texture2D? _finger;

    static Texture2D FingerPicture() => _finger ??= new Paint(136, 176)
        .Circle(0.385f, 0.86f, 0.1f, Color.FromHex("#FFFFFF55"))
        .Circle(0.385f, 0.86f, 0.06f, Color.FromHex("#FFFFFFAA"))
        .Box(0.385f, 0.62f, 0.055f, 0.2f, Color.FromHex("#F4D3B8"), 0.055f)
        .Box(0.43f, 0.32f, 0.2f, 0.2f, Color.FromHex("#F4D3B8"), 0.1f)
        .Box(0.52f, 0.5f, 0.05f, 0.09f, Color.FromHex("#EAC2A4"), 0.05f)
        .Box(0.61f, 0.47f, 0.045f, 0.08f, Color.FromHex("#EAC2A4"), 0.045f)
        .Box(0.385f, 0.76f, 0.035f, 0.035f, Color.FromHex("#FBE9DD"), 0.03f)
        .ToTexture("FingerTip");
}
