using System.Numerics;
using System.Text.Json;
using Uwolnij.Desktop.Location;
using Uwolnij.Desktop.Services;
using Uwolnij.Engine;
using Uwolnij.Game;

namespace Uwolnij.Desktop.Ar;

/// <summary>
/// A developer scene that shows the simulated AR camera full screen, with a magenta frame drawn by
/// a game camera around every tracked poster (so the feed and the AR content can be seen to line
/// up) and the tracked targets listed at the top. Opened with <c>--scene ArPreview</c>, before any
/// catalogue was loaded, it takes the embedded server's built-in area and characters.
/// </summary>
public static class ArPreviewScene
{
    public const string Name = "ArPreview";
    public static readonly Color FrameColor = new(1f, 0f, 1f);

    public static void Build(Scene scene)
    {
        var feedCanvas = UiFactory.CreateCanvas(scene, "CameraFeed", -100);
        var feed = UiFactory.CreateRect(feedCanvas, "Feed").SceneObject.AddComponent<RawImage>();
        feed.RaycastTarget = false;

        var hud = UiFactory.CreateCanvas(scene, "Hud", 10);
        var back = UiFactory.CreateImage(hud, "Tracked", new Color(0f, 0f, 0f, 0.5f));
        back.UiRect.Place(new Vector2(0.5f, 1f), new Vector2(1000, 90), new Vector2(0, -40));
        back.RaycastTarget = false;
        var label = UiFactory.CreateLabel(back, "Text", "", 40);

        var view = scene.Create("ArCamera");
        var cam = view.AddComponent<Camera>();
        cam.ClearMode = CameraClearMode.DepthOnly;
        cam.NearClip = 0.05f;
        cam.FarClip = 200f;

        var preview = view.AddComponent<ArPreview>();
        preview.Feed = feed;
        preview.Label = label;
        preview.View = cam;
        preview.FrameTemplate = FrameTemplate();
    }

    /// <summary>Four thin bars along the edges of a printed picture, in the target's own axes.</summary>
    static SceneObject FrameTemplate()
    {
        var root = Templates.Create("PosterFrame");
        var size = Game.Platform.ArTargets.PrintedSize;
        const float bar = 0.025f;
        void Bar(Vector3 at, Vector3 scale)
        {
            var o = new SceneObject("Bar", root);
            o.Transform.LocalPosition = at;
            o.Transform.LocalScale = scale;
            o.AddComponent<MeshRenderer>().Material = new Material(FrameColor) { Unlit = true };
        }
        Bar(new Vector3(-size.X / 2f, 0.01f, 0), new Vector3(bar, bar, size.Y));
        Bar(new Vector3(size.X / 2f, 0.01f, 0), new Vector3(bar, bar, size.Y));
        Bar(new Vector3(0, 0.01f, size.Y / 2f), new Vector3(size.X, bar, bar));
        Bar(new Vector3(0, 0.01f, -size.Y / 2f), new Vector3(size.X, bar, bar));
        return root;
    }

    /// <summary>The built-in area's centre and characters of the embedded game server.</summary>
    public static (double Lat, double Lon, List<MonsterData> Characters) BuiltInCatalogue()
    {
        var assembly = typeof(GameServer.ServerHost).Assembly;
        using var stream = assembly.GetManifestResourceStream("Uwolnij.GameServer.content.game.json")
            ?? throw new InvalidOperationException("The game server has no built-in content.");
        using var doc = JsonDocument.Parse(stream, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var settings = doc.RootElement.GetProperty("settings");
        var list = doc.RootElement.GetProperty("characters").EnumerateArray().Select(c => new MonsterData
        {
            Id = c.GetProperty("id").GetInt32(),
            Name = c.GetProperty("name").GetString(),
            Lat = (float)c.GetProperty("lat").GetDouble(),
            Lon = (float)c.GetProperty("lon").GetDouble(),
            Scale = 1f,
            Offset = Vector3.Zero,
        }).ToList();
        return (settings.GetProperty("lat").GetDouble(), settings.GetProperty("lon").GetDouble(), list);
    }
}

/// <summary>Advances the AR camera each frame, shows its feed, follows its pose and frames the tracked posters.</summary>
public sealed class ArPreview : Component
{
    public RawImage? Feed;
    public Label? Label;
    public Camera? View;
    public SceneObject? FrameTemplate;

    readonly Dictionary<string, SceneObject> _frames = new(StringComparer.Ordinal);
    SimulatedArCamera? _ar;

    protected override void OnStart()
    {
        _ar = Runtime.Services.Find<SimulatedArCamera>();
        if (GameController.GameLat == 0 && GameController.GameLon == 0 && Monster.MonsterData.Count == 0)
        {
            var (lat, lon, characters) = ArPreviewScene.BuiltInCatalogue();
            GameController.GameLat = (float)lat;
            GameController.GameLon = (float)lon;
            Monster.MonsterData = characters;
        }
        if (Runtime.Services.Find<LocationSimulator>() is { HasPosition: false } sim)
            sim.JumpTo(GameController.GameLat, GameController.GameLon);
        _ar?.Initialize();
    }

    protected override void OnUpdate()
    {
        if (_ar is null) return;
        _ar.Advance(Runtime.Clock.Frame);
        if (Feed is not null) Feed.Texture = _ar.Feed;
        var pose = _ar.CameraPose;
        Transform.Position = pose.Position;
        Transform.Rotation = pose.Rotation;
        if (View is not null) View.FieldOfView = _ar.VerticalFieldOfView;

        foreach (var (name, frame) in _frames.ToList())
            if (!_ar.IsTracked(name)) { frame.Destroy(); _frames.Remove(name); }
        foreach (var name in _ar.Tracked)
        {
            if (!_ar.TryGetTargetPose(name, out var p) || FrameTemplate is null) continue;
            if (!_frames.TryGetValue(name, out var frame)) _frames[name] = frame = Runtime.Instantiate(FrameTemplate, p.Position, p.Rotation);
            frame.Transform.Position = p.Position;
            frame.Transform.Rotation = p.Rotation;
        }
        if (Label is not null)
            Label.Text = _ar.Tracked.Count == 0 ? "Żaden cel w kadrze" : string.Join(", ", _ar.Tracked);
    }
}
