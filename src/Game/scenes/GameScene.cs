using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Location;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Scenes.Art;

namespace Uwolnij.Game.Scenes;

/// <summary>The parts of the "Game" scene that other builders hook into.</summary>
public sealed record GameSceneLayout(
    Scene Scene,
    CatchRig Rig,
    RawImage CameraFeed,
    Canvas Hud,
    GpsMap Radar,
    GpsCoordsText Coords,
    GpsMessageWindow TooFarWindow,
    Canvas Overlays,
    ErrorPopup ErrorPopup,
    CapturedWindow Collection,
    IReadOnlyList<CustomTrackableBehaviour> Targets);

/// <summary>
/// The catching scene: behind everything the camera image, on it the posters of the catalogue's
/// characters with their trackers, the player with the wand and the swipe area; the radar in the
/// top-right corner, the coordinates at the bottom left, the folding collection panel at the top
/// left, and over them the hints, the win card, the too-far window and the error popup.
/// </summary>
public static class GameScene
{
    public const string SceneName = "Game";
    public const string TooFarText = "Jesteś za daleko od postaci.\nPodejdź bliżej, aby ją uwolnić!";
    /// <summary>Caption of the win screen's way back to the menu.</summary>
    public const string MenuText = "Menu";

    public const int HudOrder = 10, OverlayOrder = 100;

    /// <summary>Hits a character takes in a catch, after the one that starts it; the wizard holds out longer.</summary>
    public const int CharacterHp = 3, BossHp = 5;

    /// <summary>Builders that extend the scene; run in order after the base layout.</summary>
    public static readonly List<Action<GameSceneLayout>> Extensions = new();

    public static void Register(Runtime runtime) => runtime.RegisterScene(SceneName, scene => Build(scene));

    public static GameSceneLayout Build(Scene scene)
    {
        var hud = UiFactory.CreateCanvas(scene, "Hud", HudOrder);
        var rig = CatchScene.BuildRig(scene, hud);
        CollectionPanel.Rain(scene);
        var radar = BuildRadar(hud);
        var coords = BuildCoords(hud);
        var targets = BuildCharacters(scene, rig);
        var collection = CollectionPanel.Build(scene, Monster.MonsterData);

        var player = rig.Player;
        player.WizardText = CatchScene.Banner(hud, "WizardText", CatchScene.WizardHint, 0.5f, 0.68f, 900, 220, Color.FromHex("#3A1F63E8"));
        player.WizardText.SetActive(false);

        var overlays = UiFactory.CreateCanvas(scene, "Overlays", OverlayOrder);
        player.WinScreen = WinScreen(overlays, scene.Runtime);
        var tooFar = BuildTooFarWindow(overlays);
        var popup = Ui.ErrorPopup(overlays.SceneObject);
        Ui.DebugLog(scene);
        var layout = new GameSceneLayout(scene, rig, rig.CameraFeed, hud, radar, coords, tooFar, overlays, popup, collection, targets);
        foreach (var extend in Extensions.ToArray()) extend(layout);
        return layout;
    }

    /// <summary>
    /// A poster with its tracker for each character of the catalogue (one per id), the
    /// character's template, and the trophies. The catalogue's last entry with id 7 is the wizard.
    /// </summary>
    static List<CustomTrackableBehaviour> BuildCharacters(Scene scene, CatchRig rig)
    {
        var targets = new List<CustomTrackableBehaviour>();
        var seen = new HashSet<int>();
        foreach (var m in Monster.MonsterData)
        {
            if (m.Id < 0 || !seen.Add(m.Id)) continue;
            bool boss = m.Id == WizardRain.WizardId;
            var template = CatchScene.CharacterTemplate(m.Id, m.Name, boss, boss ? BossHp : CharacterHp, rig.Enviro);
            targets.Add(CatchScene.Target(scene, ArTargets.ForCharacter(m.Id), template));
        }
        rig.Player.Gems = CatchScene.Trophies(Monster.MonsterData);
        rig.Player.TutorialGem = CatchScene.Trophy(CharacterLooks.PracticeId);
        return targets;
    }

    /// <summary>
    /// The win screen after the wizard: the contest window (game time, the form, the registered
    /// panel going on to the outro) with a way back to the menu; created, and asking the server,
    /// when first shown.
    /// </summary>
    static SceneObject WinScreen(Canvas overlays, Runtime runtime)
    {
        var win = UiFactory.CreateRect(overlays.SceneObject, "WinScreen").SceneObject;
        // Hidden first, so that the window is created only when the screen shows.
        win.SetActive(false);
        ContestForm.Build(win, () => LoadingScreen.Open(runtime, MainScene.Name), MenuText);
        return win;
    }

    static GpsMap BuildRadar(Canvas hud)
    {
        // The radar hangs in the top-right corner, below any notch.
        var top = Ui.BelowNotch(hud.SceneObject);
        var face = UiFactory.CreateImage(top, "Radar", Color.White, RadarArt.Face());
        face.UiRect.Place(new Vector2(1f, 1f), new Vector2(420, 420), new Vector2(-36, -36));
        face.RaycastTarget = false;
        var markers = UiFactory.CreateRect(face, "Markers");

        var player = UiFactory.CreateImage(face, "Player", Color.White, RadarArt.FarArrow(48));
        player.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(44, 44));
        player.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        player.RaycastTarget = false;

        var template = Templates.Create("Marker");
        template.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(52, 52));
        var img = template.AddComponent<Image>();
        img.RaycastTarget = false;

        var map = face.SceneObject.AddComponent<GpsMap>();
        map.FarDistance = 50f;
        map.MarkerContainer = markers;
        map.MarkerTemplate = template;
        map.NearSprite = RadarArt.NearDot();
        map.FarSprite = RadarArt.FarArrow();
        map.MonsterColor = Color.FromHex("#FFD24A");
        map.BossColor = Color.FromHex("#B04AFF");
        return map;
    }

    static GpsCoordsText BuildCoords(Canvas hud)
    {
        var panel = UiFactory.CreateImage(hud, "GpsCoordsPanel", new Color(0f, 0f, 0f, 0.45f));
        panel.UiRect.Place(new Vector2(0f, 0f), new Vector2(620, 170), new Vector2(36, 36));
        panel.CornerRadius = 20;
        panel.RaycastTarget = false;
        var label = UiFactory.CreateLabel(panel, "GpsCoords", "", 34, Color.White, TextAlign.Left);
        label.UiRect.Stretch(24, 12, 24, 12);
        label.Wrap = false;
        return label.SceneObject.AddComponent<GpsCoordsText>();
    }

    static GpsMessageWindow BuildTooFarWindow(Canvas overlays)
    {
        var card = UiFactory.CreateImage(overlays, "GpsMessageWindow", Theme.Panel.WithAlpha(0.95f));
        card.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 380));
        card.CornerRadius = 36;
        var text = UiFactory.CreateLabel(card, "Text", TooFarText, 52, Theme.Text);
        text.UiRect.Stretch(48, 40, 48, 40);
        text.AutoShrink = true;
        return card.SceneObject.AddComponent<GpsMessageWindow>();
    }
}
