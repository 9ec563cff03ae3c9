using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.ExplorationMode;
using Uwolnij.Game.Menu;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Presentation;
using Uwolnij.Game.Scenes.Art;
using static Uwolnij.Game.Scenes.Art.MeshKit;

namespace Uwolnij.Game.Scenes;

/// <summary>What the catching scenes share: the player with the AR camera, the wand and the swipe area.</summary>
public sealed record CatchRig(
    PlayerController Player,
    SceneObject ArCamera,
    SceneObject WorldImage,
    RawImage CameraFeed,
    SceneObject Enviro,
    Canvas Controls,
    WandControlCover Cover,
    Canvas Hud);

/// <summary>
/// Builds the pieces of a catch. World layout: the AR world in metres (x east, y up, z north);
/// during a catch the player stands at the origin looking north (+z) and the character is held
/// <see cref="HoldDistance"/> ahead, on the catch's own ground at <see cref="Ground"/>.
/// Figures are built facing −z with +y up; on a poster (+y out of its face, +z up) a character's
/// template turns them by a pitch of 90 degrees, and the hold point turns them back.
/// </summary>
public static class CatchScene
{
    public const float Ground = -0.95f;
    public const float HoldDistance = 4.5f;
    public const float HoldScale = 3f;
    public const int ControlsOrder = 5, PanelOrder = 20;

    public const string ContinueText = "Dotknij ekranu, aby kontynuować";
    public const string WizardHint = "Wszystkie postacie są już wolne! Został tylko Czarnoksiężnik – odszukaj go i pokonaj!";

    /// <summary>The body's size on its template root: a figure one unit high becomes 0.45 m (before the catalogue's scale).</summary>
    const float BodyScale = 0.45f;
    static readonly Vector3 BodyRest = new(0, 0, -0.06f);

    #region Player, camera and wand
    public static CatchRig BuildRig(Scene scene, Canvas hud)
    {
        // The AR camera: the rig copies the AR pose and field of view here every frame. Its own
        // camera only carries the field of view; the player's camera draws.
        var arCamera = scene.Create("ArAttachPoint");
        var arCam = arCamera.AddComponent<Camera>();
        arCam.Enabled = false;
        arCamera.AddComponent<ArCameraRig>();

        var playerObj = scene.Create("PlayerController");
        var view = playerObj.AddComponent<Camera>();
        view.IsMain = true;
        view.NearClip = 0.1f;
        view.FarClip = 500f;
        view.BackgroundColor = Color.FromHex("#0E1220");

        // First child: the player's animator must come before a held character's.
        var cheer = Node(playerObj, "Celebration");
        var confetti = Effects.Release(cheer, new Vector3(0, -1.2f, 5.5f), Color.FromHex("#FFD24A"));
        var cps = confetti.GetComponent<ParticleSystem>()!;
        cps.EmissionRate = 45;
        cps.Radius = 1.2f;
        cps.StartSpeed = 2.2f;
        cps.Gravity = new Vector3(0, -1.4f, 0);
        cps.Angle = 30;
        cps.StartColor = Color.FromHex("#FFE9A0");
        confetti.SetActive(false);
        cheer.AddComponent<Animator>().Controller = CelebrationController();

        // A light from over the player's shoulder, so that whatever faces the camera is lit.
        var lamp = Node(playerObj, "Headlight", new Vector3(0.5f, 1f, 0), new Vector3(35, -12, 0)).AddComponent<Light>();
        lamp.Kind = LightKind.Directional;
        lamp.Color = Color.FromHex("#FFF3E0");
        lamp.Intensity = 0.85f;

        // Behind everything the AR content stands on: the camera image, far ahead, filling the view.
        var worldCanvas = UiFactory.CreateCanvas(playerObj, "WorldImage", sortOrder: -1000, worldSpace: true);
        worldCanvas.Transform.LocalPosition = new Vector3(0, 0, 400f);
        worldCanvas.SceneObject.AddComponent<FillCameraView>();
        var feedRect = UiFactory.CreateRect(worldCanvas, "Feed");
        var feed = feedRect.SceneObject.AddComponent<RawImage>();
        feed.Color = Color.White;
        feed.Texture = Texture2D.Generate(9, 16, (x, y) =>
            Color.Lerp(new Color(0.2f, 0.24f, 0.28f), new Color(0.09f, 0.1f, 0.12f), y / 15f), "CameraFeedPlaceholder");
        feed.RaycastTarget = false;
        feedRect.SceneObject.AddComponent<ArCameraFeed>();
        playerObj.AddComponent<CameraSwitch>().WorldImage = worldCanvas.SceneObject;

        var wandObj = Node(playerObj, "Wand", new Vector3(0.085f, -0.15f, 0.4f), scale: 0.55f);
        var source = wandObj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var emit = Props.WandStick(wandObj);
        var wand = wandObj.AddComponent<Wand>();
        wand.ShotClip = Sounds.Throw;
        wand.EmitPoint = emit;
        wand.MissileTemplate = MissileTemplate();
        wand.AngleLimit = new Rect(-10f, -20f, 22f, 22f);
        // "Fire1": the spiral and the fire bolt from the tip; the characters add their volumes as its
        // targets. The effect's node is turned so that, at the rest aim, the bolt flies level
        // straight ahead, into a character held in a catch.
        var fireTip = Node(emit.SceneObject, "FireTip", Vector3.Zero, new Vector3(13.5f, 3.8f, 0));
        WandEffects.Build(fireTip);

        var hold = Node(playerObj, "MonsterAttachPoint", new Vector3(0, Ground + 0.45f * BodyScale * HoldScale + 0.05f, HoldDistance), new Vector3(-90, 0, 0), HoldScale);

        playerObj.AddComponent<CardClearance>().Wand = wandObj.Transform;

        var player = playerObj.AddComponent<PlayerController>();
        player.IdlePosition = new Vector2(0.3f, -0.4f);
        player.MonsterAttachPoint = hold.Transform;
        player.ArAttachPoint = arCamera.Transform;

        var enviro = Props.Enviro(scene, Ground);
        enviro.SetActive(false);

        var controls = UiFactory.CreateCanvas(scene, "Controls", ControlsOrder);
        var coverImage = UiFactory.CreateImage(controls, "WandControlCover", Color.Clear);
        var cover = coverImage.SceneObject.AddComponent<WandControlCover>();

        // Above the coordinates' box in the bottom left corner (36 + 170 units high), with a gap.
        player.ContinueText = Banner(hud, "ContinueText", ContinueText, 0.5f, 0f, 860, 130, Color.FromHex("#000000B0"));
        player.ContinueText.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, 206 + 40 + 65);
        player.ContinueText.SetActive(false);
        return new CatchRig(player, arCamera, worldCanvas.SceneObject, feed, enviro, controls, cover, hud);
    }

    /// <summary>The player's animator: on "Win" confetti rain in front of the camera.</summary>
    static AnimatorController CelebrationController()
    {
        var c = new AnimatorController { Name = "Celebration" };
        c.AddParameter(PlayerController.WinParameter, AnimatorParameterType.Bool);
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, (o, _) => SetChildren(o, false)), loop: true);
        var win = c.AddState("Win", new AnimationClip("Win", 1f, (o, _) => SetChildren(o, true)), loop: true);
        idle.AddTransition(win).When(PlayerController.WinParameter, AnimatorConditionMode.IsTrue);
        win.AddTransition(idle).When(PlayerController.WinParameter, AnimatorConditionMode.IsFalse);
        return c;
    }

    // Sampled every frame: an indexed loop, no boxed enumerator.
    static void SetChildren(SceneObject o, bool active)
    {
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveSelf != active) children[i].SceneObject.SetActive(active);
    }

    static SceneObject MissileTemplate()
    {
        var root = Props.MissileTemplate();
        var missile = root.AddComponent<Missile>();
        missile.Explosion = Props.ExplosionTemplate();
        missile.Clip = Sounds.Explosion;
        // Solid, not a trigger: missiles then meet the characters' triggers but never each other.
        var volume = root.AddComponent<SphereCollider>();
        volume.Radius = 0.08f;
        volume.IsTrigger = false;
        return root;
    }
    #endregion

    #region Characters, posters and trophies
    /// <summary>
    /// A character's object template: the figure with its idle moves, the spell that holds it,
    /// the freeing light, its card and its trigger volume.
    /// </summary>
    public static SceneObject CharacterTemplate(int id, string? name, bool isBoss, int hp, SceneObject enviro, float rootScale = 1f)
    {
        var look = CharacterLooks.For(id, name);
        var root = Templates.Create("Character " + id);
        root.Transform.LocalRotation = Euler.FromDegrees(90, 0, 0);
        root.Transform.LocalScale = new Vector3(rootScale);

        // The wizard towers over the others and moves more heavily.
        float bodyScale = isBoss ? BodyScale * 1.25f : BodyScale;
        var body = Node(root, "Body", BodyRest, scale: bodyScale);
        look.Figure(body);
        body.AddComponent<Animator>().Controller = IdleMotion.For(BodyRest, bodyScale, isBoss ? 0.6f : 1f);

        var vacuum = Effects.Cage(root, new Vector3(0, 0.02f, -0.04f), isBoss ? Color.FromHex("#FF4D6A") : Props.Magic);
        vacuum.Name = "MissileVacuum";
        var release = Effects.Release(root, new Vector3(0, -0.2f, -0.04f), look.AccentColor);
        release.Name = "EndVacuum";
        release.SetActive(false);
        var gem = Card(root, id, look);
        gem.SetActive(false);

        // Waiting, the character stands in a crystal cage that breaks at the first hit.
        var cage = Crystal.CageAround(root, body, isBoss);
        var breaking = cage.AddComponent<CrystalCage>();
        breaking.Shards = Crystal.Shards(root, isBoss);
        breaking.ShatterClip = Sounds.Shatter;

        var source = root.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var volume = root.AddComponent<SphereCollider>();
        volume.Center = new Vector3(0, 0.03f, -0.05f);
        volume.Radius = isBoss ? 0.3f : 0.25f;
        root.AddComponent<FireBoltTarget>();

        var m = root.AddComponent<Monster>();
        m.Id = id;
        m.IsBoss = isBoss;
        m.Hp = hp;
        m.EndDesc1 = look.Line1;
        m.EndDesc2 = look.Line2;
        m.Enviro = enviro;
        m.MissileVacuum = vacuum;
        m.EndVacuum = release;
        m.Gem = gem;
        m.HitSound = Sounds.Hit;
        return root;
    }

    /// <summary>
    /// The card shown when a character is freed: a world canvas in front of it. The capture
    /// sequence grows the canvas to a scale of 10, where one layout unit is about a millimetre.
    /// </summary>
    static SceneObject Card(SceneObject root, int id, CharacterLook look)
    {
        var gem = Node(root, "Gem", new Vector3(0, 0.05f, -0.34f));
        var units = Node(gem, "Units", scale: 0.00005f);
        var canvas = UiFactory.CreateCanvas(units, "Card", worldSpace: true);
        canvas.UiRect.SizeDelta = new Vector2(1100, 720);
        canvas.Transform.LocalScale = Vector3.Zero;
        var frame = UiFactory.CreateImage(canvas, "Frame", look.AccentColor);
        var panel = UiFactory.CreateImage(frame, "Panel", Color.FromHex("#1B1F30F2"));
        panel.UiRect.Stretch(14, 14, 14, 14);
        var picture = UiFactory.CreateImage(panel, "Picture", Color.White, Portraits.For(id, look));
        picture.UiRect.Place(new Vector2(0.5f, 1f), new Vector2(250, 250), new Vector2(0, -30), new Vector2(0.5f, 1f));
        var title = UiFactory.CreateLabel(panel, "Title", "", 68, Color.FromHex("#FFE08A"));
        title.Bold = true;
        title.UiRect.Place(new Vector2(0.5f, 1f), new Vector2(1000, 100), new Vector2(0, -290), new Vector2(0.5f, 1f));
        var line = UiFactory.CreateLabel(panel, "Line", "", 46, Theme.Text);
        line.UiRect.Place(new Vector2(0.5f, 1f), new Vector2(980, 260), new Vector2(0, -395), new Vector2(0.5f, 1f));
        line.Alignment = TextAlign.Top;
        return gem;
    }

    /// <summary>A trophy template for each character id from 0 up to the highest; null where no character has that id.</summary>
    public static SceneObject?[] Trophies(IEnumerable<MonsterData> catalogue)
    {
        var ids = catalogue.Select(m => m.Id).Where(id => id >= 0).Distinct().ToList();
        var gems = new SceneObject?[ids.Count == 0 ? 0 : ids.Max() + 1];
        foreach (var m in catalogue)
            if (m.Id >= 0 && gems[m.Id] is null) gems[m.Id] = Trophy(m.Id, m.Name);
        return gems;
    }

    public static SceneObject Trophy(int id, string? name = null) =>
        Props.Trophy("Gem " + id, CharacterLooks.For(id, name), new Vector3(0, 0.12f, 0));

    /// <summary>
    /// A printed image target: its object follows the target's pose while the AR camera tracks it
    /// and shows the character (or its trophy) on the attach point.
    /// </summary>
    public static CustomTrackableBehaviour Target(Scene scene, string targetName, SceneObject template, float mountScale = 1f)
    {
        var target = scene.Create("Target " + targetName);
        var mount = Node(target, "Mount", scale: mountScale);
        var attach = Node(mount, "AttachPoint");
        var tracker = target.AddComponent<CustomTrackableBehaviour>();
        tracker.ObjectToSpawn = template;
        tracker.AttachPoint = attach.Transform;
        target.AddComponent<ImageTargetEvents>().TargetName = targetName;
        return tracker;
    }
    #endregion

    #region Screens
    /// <summary>A rounded text banner centred at (x, y) of its parent; it lets the pointer through.</summary>
    public static SceneObject Banner(Component parent, string name, string text, float x, float y, float width, float height, Color? color = null, float fontSize = 44)
    {
        var img = UiFactory.CreateImage(parent, name, color ?? Theme.Panel.WithAlpha(0.92f));
        Ui.At(img, x, y, width, height);
        img.CornerRadius = Theme.PanelRadius;
        img.RaycastTarget = false;
        var label = UiFactory.CreateLabel(img, "Text", text, fontSize, Theme.Text);
        label.UiRect.Stretch(36, 16, 36, 16);
        label.AutoShrink = true;
        label.Bold = true;
        return img.SceneObject;
    }

    /// <summary>A full-screen win card with a title, a text and a button; hidden.</summary>
    public static SceneObject WinScreen(Canvas overlays, string title, string text, string button, Action onClick)
    {
        var panel = Ui.Modal(overlays.SceneObject, "WinScreen", 920, 1100, out var root);
        var glow = UiFactory.CreateImage(panel, "Trophy", Color.White, WinBadge());
        glow.UiRect.Place(new Vector2(0.5f, 1f), new Vector2(320, 320), new Vector2(0, -60), new Vector2(0.5f, 1f));
        glow.RaycastTarget = false;
        var t = Ui.Text(panel.SceneObject, "Title", title, 0.5f, 0.56f, 820, 120, 76, Theme.Warning, bold: true);
        t.AutoShrink = true;
        var body = Ui.Text(panel.SceneObject, "Text", text, 0.5f, 0.37f, 800, 260, 44, Theme.Text);
        body.AutoShrink = true;
        Ui.Button(panel.SceneObject, button, onClick, 0.5f, 0.11f, 560, 140, Theme.Accent, "Button" + button);
        root.SetActive(false);
        return root;
    }

    static Texture2D? _winBadge;

    static Texture2D WinBadge() => _winBadge ??= new Paint(200, 200)
        .Circle(0.5f, 0.5f, 0.48f, Color.FromHex("#F2B54433"))
        .Circle(0.5f, 0.5f, 0.36f, Color.FromHex("#F2B544"))
        .Circle(0.5f, 0.5f, 0.3f, Color.FromHex("#FFD86B"))
        .Shape(p => Star(p, new Vector2(0.5f, 0.5f), 0.22f, 0.1f), Color.FromHex("#FFF6D8"))
        .ToTexture("WinBadge");

    static float Star(Vector2 p, Vector2 c, float outer, float inner)
    {
        var q = p - c;
        float a = MathF.Atan2(q.X, q.Y);
        float k = MathF.PI / 5f;
        float m = ((a % (2 * k)) + 2 * k) % (2 * k) - k;
        float r = q.Length();
        float t = MathF.Abs(m) / k;
        float edge = inner + (outer - inner) * (1f - t);
        return (r - edge) * 0.6f;
    }
    #endregion
}
