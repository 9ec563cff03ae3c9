/*
 * Fills a scene with sample content in code: Build makes a checker texture, BuildWorld adds
 * cameras, lights, shapes and particles, and BuildUi lays controls over them. BuildWorld hands
 * back two things the UI needs: the preview image its second camera draws into, and the particle
 * system that the toggle plays and stops. The order therefore matters, world first and UI second.
 * Once built, the scene runs by itself through listeners on the controls and through Spinner
 * components that turn their objects on each update.
 */
using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Desktop.Showcase;

/// <summary>
/// A developer scene that uses every kind of drawable: lit 3D shapes, a textured quad, particles,
/// a camera drawing into an image, and the UI controls with Polish text. Open it with
/// <c>--scene Showcase</c>.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";
    public const string ButtonLabel = "Naciśnij mnie";
    public const string PolishLine = "Zażółć gęślą jaźń";

    /// <summary>The button, in reference-layout pixels with the origin at the top left.</summary>
    public static readonly (float X, float Y, float Width, float Height) ButtonRect = (90, 1010, 560, 130);

    /// <summary>The press counter's label, in reference-layout pixels with the origin at the top left.</summary>
    public static readonly (float X, float Y, float Width, float Height) CounterRect = (680, 1010, 310, 130);

    public static readonly Color Background = Color.FromHex("#12141A");
    public static readonly Color CardColor = Color.FromHex("#1D212A");
    public static readonly Color ButtonColor = Color.FromHex("#2F7BFF");
    public static readonly Color TextColor = Color.FromHex("#E8EAF0");
    public static readonly Color Muted = Color.FromHex("#9AA1B2");
    public static readonly Color Track = Color.FromHex("#343A47");
    /// <summary>
    /// Shared by the dial's fill and the starting colour of the sparks.
    /// </summary>
    public static readonly Color Accent2 = Color.FromHex("#FFB547");

    public static void Build(Scene scene)
    {
        // Squares are 8 pixels wide, 8 by 8 of them: pixel (0, 0) gives 0 + 0, even, so light;
        // pixel (8, 0) gives 1 + 0, odd, so red.
        var checker = Texture2D.Generate(64, 64, (x, y) => ((x / 8 + y / 8) % 2 == 0) ? Color.FromHex("#F2F2F2") : Color.FromHex("#E0463C"), "Checker");
        BuildWorld(scene, checker, out var preview, out var particles);
        BuildUi(scene, checker, preview, particles);
    }

    #region 3D
    static void BuildWorld(Scene scene, Texture2D checker, out RenderTexture preview, out ParticleSystem particles)
    {
        var camObj = scene.Create("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = 60f;
        cam.BackgroundColor = Background;
        // The camera is lower (y 0.3) than the shapes (y 1.3 to 3.05) and is not tilted, so they
        // appear in the upper part of the picture, clear of the UI card further down.
        camObj.Transform.Position = new Vector3(0, 0.3f, -7.5f);

        var sun = scene.Create("Sun");
        var light = sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Color = Color.FromHex("#FFF4E0");
        light.Intensity = 0.9f;
        // Pitch comes first and is positive downwards, then yaw. A directional light has no use
        // for a position, so only its rotation is set.
        sun.Transform.LocalRotation = Euler.FromDegrees(45f, 35f);

        var lamp = scene.Create("Lamp");
        var point = lamp.AddComponent<Light>();
        point.Kind = LightKind.Point;
        point.Color = Color.FromHex("#5CA0FF");
        point.Intensity = 1.2f;
        // The sphere's centre is about 1.8 units from the lamp and well inside this range; the
        // cube's centre is about 4.1 away, just outside it. Moving either the lamp or the shapes
        // changes which of them get the blue light.
        point.Range = 4f;
        lamp.Transform.Position = new Vector3(2.4f, 2.6f, -1.5f);

        var cube = scene.Create("Cube");
        // Shape is not set here, so the cube depends on the renderer's default shape.
        cube.AddComponent<MeshRenderer>().Material = new Material(Color.FromHex("#E0463C")) { Name = "Red" };
        cube.Transform.Position = new Vector3(-1.45f, 2.3f, 0);
        cube.Transform.LocalScale = new Vector3(0.75f);
        cube.AddComponent<Spinner>().DegreesPerSecond = new Vector3(25f, 40f, 0f);

        var sphere = scene.Create("Sphere");
        sphere.AddComponent<MeshRenderer>().Shape = MeshShape.Sphere;
        sphere.GetComponent<MeshRenderer>()!.Material = new Material(Color.FromHex("#4CC38A")) { Name = "Green" };
        sphere.Transform.Position = new Vector3(1.45f, 2.3f, 0);
        sphere.Transform.LocalScale = new Vector3(0.9f);
        sphere.AddComponent<Spinner>().DegreesPerSecond = new Vector3(0f, 60f, 0f);

        var quad = scene.Create("Checker Quad");
        var qr = quad.AddComponent<MeshRenderer>();
        qr.Shape = MeshShape.Quad;
        qr.Material = new Material(Color.White) { Texture = checker, Name = "Checker" };
        quad.Transform.Position = new Vector3(0, 2.55f, 1.5f);
        quad.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1f);
        // Turns the quad in its own plane, so it keeps facing the camera; a full turn takes 360 /
        // 20 = 18 seconds.
        quad.AddComponent<Spinner>().DegreesPerSecond = new Vector3(0f, 0f, 20f);

        var pedestal = scene.Create("Pedestal");
        var pr = pedestal.AddComponent<MeshRenderer>();
        pr.Shape = MeshShape.Cylinder;
        pr.Material = new Material(Color.FromHex("#8C93A6"));
        pedestal.Transform.Position = new Vector3(0, 1.3f, -0.4f);
        pedestal.Transform.LocalScale = new Vector3(0.45f, 0.12f, 0.45f);

        var sparks = scene.Create("Sparks");
        particles = sparks.AddComponent<ParticleSystem>();
        // A fixed seed makes the random spread repeatable from run to run.
        particles.Seed = 7;
        particles.Shape = ParticleShape.Cone;
        particles.Angle = 18f;
        particles.Radius = 0.15f;
        particles.StartSpeed = 1.1f;
        particles.StartLifetime = 1.6f;
        particles.StartSize = 0.16f;
        // With a lifetime of 1.6 seconds, about 45 × 1.6 = 72 particles are alive once emission
        // has settled. Raising either number raises that load.
        particles.EmissionRate = 45f;
        particles.StartColor = Accent2;
        // Ending at zero alpha lets each particle fade out instead of vanishing abruptly.
        particles.EndColor = Color.FromHex("#FF4FA0").WithAlpha(0f);
        particles.SimulationSpace = SimulationSpace.World;
        sparks.Transform.Position = new Vector3(0, 1.45f, -0.4f);
        // A pitch of −90 degrees points the cone's forward axis straight up, so the sparks rise
        // from just above the pedestal.
        sparks.Transform.LocalRotation = Euler.FromDegrees(-90f, 0f);

        // A sign in the world: a canvas placed by its transform.
        var sign = scene.Create("Sign");
        sign.Transform.Position = new Vector3(1.45f, 3.05f, 0);
        // Scales canvas units down to world units: the 260 by 90 rectangle below becomes about
        // 1.17 by 0.41 units.
        sign.Transform.LocalScale = new Vector3(0.0045f);
        var signCanvas = sign.AddComponent<Canvas>();
        signCanvas.WorldSpace = true;
        // Reuses a UiRect if the object already has one, so that it never gets a second.
        var signRect = sign.GetComponent<UiRect>() ?? sign.AddComponent<UiRect>();
        signRect.SizeDelta = new Vector2(260, 90);
        var plate = new SceneObject("Plate", sign);
        plate.AddComponent<UiRect>().Stretch();
        var plateImage = plate.AddComponent<Image>();
        plateImage.Color = Color.FromHex("#000000B0");
        var signText = new SceneObject("Text", sign);
        signText.AddComponent<UiRect>().Stretch();
        var signLabel = signText.AddComponent<Label>();
        signLabel.Text = "Kula";
        signLabel.FontSize = 56;
        signLabel.Bold = true;
        signLabel.Color = TextColor;

        // A second camera drawing into an image that the UI shows.
        preview = new RenderTexture(400, 260) { Name = "Preview" };
        var pcObj = scene.Create("Preview Camera");
        var pc = pcObj.AddComponent<Camera>();
        pc.TargetTexture = preview;
        pc.Depth = -1f;
        pc.FieldOfView = 50f;
        pc.BackgroundColor = Color.FromHex("#26304A");
        pcObj.Transform.Position = new Vector3(3.2f, 4.6f, -3.6f);
        // LookAt works from the current position, so the position has to be set first.
        pcObj.Transform.LookAt(new Vector3(0, 2.1f, 0));
    }
    #endregion

    #region UI
    /// <summary>
    /// Coordinates passed to Box and Text count from the top-left corner of the parent given.
    /// Labels and images that lie over a control have RaycastTarget off, so that a press reaches
    /// the control and not its decoration.
    /// </summary>
    static void BuildUi(Scene scene, Texture2D checker, RenderTexture preview, ParticleSystem particles)
    {
        var root = scene.Create("Canvas");
        root.AddComponent<Canvas>();

        Text(root, "Title", "Pokaz rysowania", 60, 50, 72, 960, 90, TextColor, TextAlign.Left, bold: true);
        Text(root, "Subtitle", "Uwolnij · narzędzie deweloperskie", 60, 145, 36, 960, 50, Muted, TextAlign.Left);
        Text(root, "World Caption", "Scena 3D · światło · cząsteczki", 60, 780, 30, 960, 44, Muted, TextAlign.Left);

        // The controls below are children of the canvas, not of this card: their coordinates are
        // canvas ones, and moving the card would leave them where they are.
        var card = Box(root, "Card", 40, 850, 1000, 1030, CardColor, radius: 44);
        _ = card;
        Text(root, "Polish", PolishLine, 90, 880, 56, 900, 90, TextColor, TextAlign.Left, bold: true);

        // Button and its counter.
        var (bx, by, bw, bh) = ButtonRect;
        var buttonObj = Box(root, "Button", bx, by, bw, bh, ButtonColor, radius: 30);
        var button = buttonObj.AddComponent<Button>();
        Text(buttonObj, "Label", ButtonLabel, 0, 0, 48, bw, bh, Color.White, TextAlign.Center, bold: true, local: true).GetComponent<Label>()!.RaycastTarget = false;
        var (cx, cy, cw, ch) = CounterRect;
        var counter = Text(root, "Counter", "Naciśnięto: 0", cx, cy, 44, cw, ch, TextColor, TextAlign.Center).GetComponent<Label>()!;
        // The listener captures this variable, which keeps the count alive after BuildUi returns;
        // each build starts again from 0. The increment comes before formatting, so the first
        // press shows 1.
        int presses = 0;
        button.OnClick.AddListener(() => counter.Text = $"Naciśnięto: {++presses}");

        // Toggle.
        var toggleObj = Box(root, "Toggle", 90, 1180, 84, 84, Track, radius: 18);
        var toggle = toggleObj.AddComponent<Toggle>();
        var check = Box(toggleObj, "Checkmark", 16, 16, 52, 52, ButtonColor, radius: 10, local: true).GetComponent<Image>()!;
        check.RaycastTarget = false;
        toggle.Checkmark = check;
        var toggleLabel = Text(root, "Toggle Label", "Cząsteczki: wł.", 200, 1180, 42, 700, 84, TextColor, TextAlign.Left).GetComponent<Label>()!;
        // Sets the starting state without raising the change event; the label's initial text is
        // written by hand to agree with it.
        toggle.SetIsOnWithoutNotify(true);
        toggle.OnValueChanged.AddListener(on =>
        {
            toggleLabel.Text = on ? "Cząsteczki: wł." : "Cząsteczki: wył.";
            if (on) particles.Play(); else particles.Stop();
        });

        // Slider driving a radial fill.
        var sliderObj = Box(root, "Slider", 90, 1320, 620, 70, Color.Clear);
        var slider = sliderObj.AddComponent<Slider>();
        var track = Box(sliderObj, "Track", 0, 25, 620, 20, Track, radius: 10, local: true);
        track.GetComponent<Image>()!.RaycastTarget = false;
        var fillArea = Box(sliderObj, "Fill Area", 0, 25, 620, 20, Color.Clear, local: true);
        fillArea.GetComponent<Image>()!.RaycastTarget = false;
        var fill = Box(fillArea, "Fill", 0, 0, 0, 20, ButtonColor, radius: 10, local: true);
        var fillRect = fill.GetComponent<UiRect>()!;
        // Replaces the fixed corner placement from Box with anchors that span part of the parent.
        // With a zero SizeDelta the fill is exactly as large as that span: 0.5 × 620 = 310 units
        // wide.
        fillRect.AnchorMin = new Vector2(0, 0);
        fillRect.AnchorMax = new Vector2(0.5f, 1);
        fillRect.Pivot = new Vector2(0, 0.5f);
        fillRect.AnchoredPosition = Vector2.Zero;
        fillRect.SizeDelta = Vector2.Zero;
        fill.GetComponent<Image>()!.RaycastTarget = false;
        var handleArea = Box(sliderObj, "Handle Area", 0, 0, 620, 70, Color.Clear, local: true);
        handleArea.GetComponent<Image>()!.RaycastTarget = false;
        var handle = Box(handleArea, "Handle", 0, 0, 56, 56, Color.White, radius: 28, local: true);
        var handleRect = handle.GetComponent<UiRect>()!;
        // Both anchors meet at one point, so the handle keeps the 56 by 56 size from Box and is
        // centred at half the area's width. Its corner radius of 28, half its side, makes it a
        // circle.
        handleRect.AnchorMin = handleRect.AnchorMax = new Vector2(0.5f, 0.5f);
        handleRect.Pivot = new Vector2(0.5f, 0.5f);
        handleRect.AnchoredPosition = Vector2.Zero;
        handle.GetComponent<Image>()!.RaycastTarget = false;
        slider.FillRect = fillRect;
        slider.HandleRect = handleRect;
        var sliderLabel = Text(root, "Slider Label", "Suwak: 50%", 740, 1320, 42, 260, 70, TextColor, TextAlign.Left).GetComponent<Label>()!;

        var dialBack = Box(root, "Dial Back", 870, 1180, 120, 120, Track, radius: 60);
        _ = dialBack;
        // Draws a white disc with a soft rim. Pixel indices run from 0 to 127, so the centre is
        // 63.5. Alpha is 63.5 − d held to 0 … 1: full up to d = 62.5, one half at d = 63, and
        // nothing from 63.5 outwards, which leaves the corners transparent.
        var disc = Texture2D.Generate(128, 128, (x, y) =>
        {
            float d = MathF.Sqrt((x - 63.5f) * (x - 63.5f) + (y - 63.5f) * (y - 63.5f));
            return Color.White.WithAlpha(Math.Clamp(63.5f - d, 0f, 1f));
        }, "Disc");
        // Lies exactly over the grey back, so the unfilled part of the circle shows the back's
        // colour. The round outline comes from the disc picture, not from a corner radius.
        var dial = Box(root, "Dial", 870, 1180, 120, 120, Accent2).GetComponent<Image>()!;
        dial.Picture = disc;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillOrigin = 2;
        dial.FillAmount = 0.5f;
        dial.RaycastTarget = false;
        // Set after the fill and handle are assigned and before the listener is added, so the
        // listener does not run for it. The label's 50% and the dial's 0.5 above are written to
        // match; change all of them together.
        slider.Value = 0.5f;
        slider.OnValueChanged.AddListener(v =>
        {
            // The value is treated as a fraction: 0.333 gives 33.3, rounded to 33%. A slider with
            // another range would need different arithmetic here and for the dial.
            sliderLabel.Text = $"Suwak: {MathF.Round(v * 100):0}%";
            dial.FillAmount = v;
        });

        // Input field.
        var fieldObj = Box(root, "Input", 90, 1430, 900, 110, Color.FromHex("#272C37"), radius: 22);
        var field = fieldObj.AddComponent<InputField>();
        // Placeholder and text share one rectangle, inset 30 units on both sides: 30 + 840 leaves
        // 30 of the field's 900.
        var placeholder = Text(fieldObj, "Placeholder", "Wpisz coś…", 30, 0, 40, 840, 110, Muted, TextAlign.Left, local: true).GetComponent<Label>()!;
        var fieldText = Text(fieldObj, "Text", "", 30, 0, 40, 840, 110, TextColor, TextAlign.Left, local: true).GetComponent<Label>()!;
        placeholder.RaycastTarget = fieldText.RaycastTarget = false;
        // Keeps the typed text on a single line.
        fieldText.Wrap = false;
        field.TextLabel = fieldText;
        field.Placeholder = placeholder;
        field.CharacterLimit = 40;

        // Images: the second camera's picture, a tiled checker, a turning badge.
        Text(root, "Images Caption", "Obraz z kamery · tekstura · obrót", 90, 1570, 30, 900, 44, Muted, TextAlign.Left);
        var previewObj = scene.Create("Preview", root);
        // Keeps the proportions of the 400 by 260 preview image at a scale of 0.85 (340 by 221),
        // so the picture is not stretched. Change the two sizes together.
        Place(previewObj, 90, 1625, 340, 221);
        previewObj.AddComponent<RawImage>().Texture = preview;
        var tiles = scene.Create("Tiles", root);
        Place(tiles, 460, 1625, 221, 221);
        var raw = tiles.AddComponent<RawImage>();
        raw.Texture = checker;
        // Coordinates running to 2 repeat the texture twice each way, which shows 16 by 16 squares
        // instead of 8 by 8.
        raw.UvRect = new Rect(0, 0, 2, 2);
        var badge = Box(root, "Badge", 770, 1660, 150, 150, Color.FromHex("#8E6CFF"), radius: 0);
        badge.AddComponent<Spinner>().DegreesPerSecond = new Vector3(0, 0, -30f);
        Text(badge, "Badge Text", "ŁÓDŹ", 0, 0, 40, 150, 150, Color.White, TextAlign.Center, bold: true, local: true).GetComponent<Label>()!.RaycastTarget = false;
    }

    /// <summary>Places a rectangle at (x, y) from the parent's top-left corner, y down, in reference units.</summary>
    static UiRect Place(SceneObject obj, float x, float y, float w, float h)
    {
        // Works both for a bare object and for one that already has a UiRect, whose placement is
        // then overwritten.
        var r = obj.GetComponent<UiRect>() ?? obj.AddComponent<UiRect>();
        // Anchors and pivot all sit at the parent's top-left corner, where layout y points up;
        // hence the negated y, so that y = 1010 becomes −1010. As the anchors coincide, SizeDelta
        // is the size itself.
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        r.AnchoredPosition = new Vector2(x, -y);
        r.SizeDelta = new Vector2(w, h);
        return r;
    }

    /// <summary>
    /// Leaves the image's RaycastTarget at its default, so callers switch it off for purely
    /// decorative boxes.
    /// </summary>
    static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h, Color color, float radius = 0, bool local = false)
    {
        _ = local;
        var o = new SceneObject(name, parent);
        Place(o, x, y, w, h);
        var img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        return o;
    }

    /// <summary>
    /// The font size stands between the position and the extent: in the title's call, 60, 50, 72,
    /// 960, 90 means x 60, y 50, font size 72, width 960 and height 90.
    /// </summary>
    static SceneObject Text(SceneObject parent, string name, string text, float x, float y, float size, float w, float h, Color color, TextAlign align, bool bold = false, bool local = false)
    {
        _ = local;
        var o = new SceneObject(name, parent);
        Place(o, x, y, w, h);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Alignment = align;
        l.Bold = bold;
        // Lets text too long for its rectangle be drawn smaller, so the given size acts as an
        // upper bound.
        l.AutoShrink = true;
        l.RaycastTarget = false;
        return o;
    }
    #endregion
}

/// <summary>Turns its object at a steady rate (Euler degrees per second of game time).</summary>
public sealed class Spinner : Component
{
    public Vector3 DegreesPerSecond { get; set; }

    /// <summary>
    /// Scaling by the frame's time keeps the speed independent of the frame rate: at 60 degrees per
    /// second, a frame of 0.02 seconds adds 1.2 degrees.
    /// </summary>
    protected override void OnUpdate() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}
