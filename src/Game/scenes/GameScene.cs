using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Location;

namespace Uwolnij.Game.Scenes;

/// <summary>The parts of the "Game" scene that other builders hook into.</summary>
public sealed record GameSceneLayout(
    Scene Scene,
    Canvas Background,
    RawImage CameraFeed,
    Canvas Hud,
    GpsMap Radar,
    GpsCoordsText Coords,
    GpsMessageWindow TooFarWindow,
    Canvas Overlays,
    ErrorPopup ErrorPopup);

/// <summary>
/// The catching scene: the camera feed behind everything, the radar in the top-right corner, the
/// coordinates at the bottom left, and over them the too-far window and the error popup. The AR
/// encounter adds its world and controls between the feed and the overlays.
/// </summary>
public static class GameScene
{
    public const string SceneName = "Game";
    public const string TooFarText = "Jesteś za daleko od postaci.\nPodejdź bliżej, aby ją uwolnić!";

    public const int BackgroundOrder = -100, HudOrder = 10, OverlayOrder = 100;

    /// <summary>Builders that extend the scene (the AR encounter); run in order after the base layout.</summary>
    public static readonly List<Action<GameSceneLayout>> Extensions = new();

    public static void Register(Runtime runtime) => runtime.RegisterScene(SceneName, scene => Build(scene));

    public static GameSceneLayout Build(Scene scene)
    {
        var background = UiFactory.CreateCanvas(scene, "CameraFeed", BackgroundOrder);
        var feed = BuildCameraFeed(background);
        var hud = UiFactory.CreateCanvas(scene, "Hud", HudOrder);
        var radar = BuildRadar(hud);
        var coords = BuildCoords(hud);
        var overlays = UiFactory.CreateCanvas(scene, "Overlays", OverlayOrder);
        var tooFar = BuildTooFarWindow(overlays);
        var popup = Ui.ErrorPopup(overlays.SceneObject);
        Ui.DebugLog(scene);
        var layout = new GameSceneLayout(scene, background, feed, hud, radar, coords, tooFar, overlays, popup);
        foreach (var extend in Extensions.ToArray()) extend(layout);
        return layout;
    }

    /// <summary>A stand-in for the camera image until the AR camera draws into it.</summary>
    static RawImage BuildCameraFeed(Canvas canvas)
    {
        var r = UiFactory.CreateRect(canvas, "Feed");
        var raw = r.SceneObject.AddComponent<RawImage>();
        raw.Texture = Texture2D.Generate(9, 16, (x, y) =>
        {
            float t = y / 15f;
            return Color.Lerp(new Color(0.2f, 0.24f, 0.28f), new Color(0.09f, 0.1f, 0.12f), t);
        }, "CameraFeedPlaceholder");
        raw.RaycastTarget = false;
        return raw;
    }

    static GpsMap BuildRadar(Canvas hud)
    {
        var face = UiFactory.CreateImage(hud, "Radar", Color.White, RadarArt.Face());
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
