/*
 * Assembles the main menu: background, header, button column and the hidden windows that open over
 * them. Register gives Build to the runtime; Build creates one MainMenu component, passes it to
 * the helpers that bind buttons to its methods, and hands it the windows and some of the buttons
 * to work with later. What must stay clear of a notch goes under the content rectangle, while the
 * windows hang on the root and can cover the whole canvas. The windows share one card layout whose
 * distances depend on each other, and the badge icons and other pictures are computed pixel by
 * pixel from formulas.
 */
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
        "Zanim wyruszysz do parku, możesz przejść krótki trening: labirynt i próbne uwolnienie postaci. Znajdziesz go w menu pod przyciskiem „Trening”.";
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
        // Lies on the root and not in the content rectangle, so it also fills the part of the
        // screen beside and under a notch.
        var background = UiFactory.CreateImage(root, "Background", Color.White, Gradient());
        background.RaycastTarget = false;

        var notch = UiFactory.CreateImage(root, "Notch", Theme.Background).UiRect;
        // Both anchors sit on the top edge, so the strip spans the full width and SizeDelta.Y
        // alone is its height: zero at first. With the pivot on that edge too, any added height
        // grows downwards.
        notch.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        notch.Pivot = new Vector2(0.5f, 1);
        notch.SizeDelta = Vector2.Zero;
        notch.SceneObject.AddComponent<NotchResizer>();

        var content = UiFactory.CreateRect(root, "Content");
        // Needs the strip made above; header, buttons and reset control are placed inside this
        // rectangle, so they move together with it.
        content.SceneObject.AddComponent<BelowNotch>().Notch = notch;

        // Created before any button, because the listeners below are bound to this instance's
        // methods.
        var menu = scene.Create("MainMenu").AddComponent<MainMenu>();
        BuildHeader(content.SceneObject);
        BuildButtons(content.SceneObject, menu);

        menu.CameraScreen = Window(root, "CameraScreen", "Dostęp do aparatu", CameraText, out var cameraCard, 900, Icons.Camera, bodyHeight: 200);
        var hint = Body(cameraCard, "AndroidHint", CameraAndroidHint, 32, Theme.TextDim);
        // Fits between body and button: the body ends 216 + 116 + 200 = 532 below the top of the
        // 900 card, which is 368 above its bottom; the hint takes 215 to 335, and the close button
        // 60 to 180.
        hint.UiRect.Place(new Vector2(0.5f, 0), new Vector2(820, 120), new Vector2(0, 215));
        hint.SceneObject.AddComponent<EnableByPlatform>().Android = true;
        CloseButton(cameraCard, menu.CameraScreen, "Zamknij");

        menu.GpsScreen = Window(root, "GpsScreen", "Lokalizacja", GpsText, out var gpsCard, 820, Icons.Pin);
        CloseButton(gpsCard, menu.GpsScreen, "Zamknij");

        // The body height is fixed here because two more rows stand above the close button.
        // Measured from the bottom of the 1010 card: close button 60–180, map button 212–332,
        // distance box 372–476, body from 508 up. Changing one of these means checking the others.
        menu.MapScreen = Window(root, "MapScreen", "Jesteś za daleko", MapText, out var mapCard, 1010, Icons.Arrow, bodyHeight: 170);
        var pill = UiFactory.CreateImage(mapCard, "DistanceBox", Gold.WithAlpha(0.14f));
        pill.RaycastTarget = false;
        pill.CornerRadius = 48;
        pill.UiRect.Place(new Vector2(0.5f, 0), new Vector2(840, 104), new Vector2(0, 372));
        var distance = UiFactory.CreateLabel(pill.SceneObject, "Distance", "", 42, Gold);
        distance.Bold = true;
        // The distance stays on one line: a long text is made smaller, down to size 22, and does
        // not wrap out of the box.
        distance.Wrap = false;
        distance.AutoShrink = true;
        distance.MinFontSize = 22;
        distance.UiRect.Stretch(32, 8, 32, 8);
        distance.SceneObject.AddComponent<GameAreaDistanceText>();
        CardButton(mapCard, "ButtonShowMap", "Pokaż mapę", Secondary, Theme.Text, new Vector2(0, 212)).OnClick.AddListener(menu.OpenMap);
        CloseButton(mapCard, menu.MapScreen, "Zamknij");

        menu.TutorialScreen = Window(root, "TutorialScreen", "Pierwszy raz?", TutorialText, out var tutorialCard, 820, Icons.Flag);
        CloseButton(tutorialCard, menu.TutorialScreen, "Dalej");

        // The win screen holds the contest window; it is created (and asks the server) when first shown.
        var win = UiFactory.CreateRect(root, "WinScreen").SceneObject;
        ContestForm.Build(win, close: () => win.SetActive(false));
        win.SetActive(false);
        menu.WinScreen = win;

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

        var subtitle = UiFactory.CreateLabel(content, "Subtitle", "Siedem postaci czeka w parku na ratunek", 42, Theme.TextDim);
        subtitle.AutoShrink = true;
        subtitle.Wrap = false;
        subtitle.UiRect.Place(new Vector2(0.5f, 1), new Vector2(900, 70), new Vector2(0, -290));

        var orb = UiFactory.CreateImage(content, "Orb", Color.White, Orb());
        orb.RaycastTarget = false;
        orb.UiRect.Place(new Vector2(0.5f, 1), new Vector2(300, 300), new Vector2(0, -375));
    }

    static void BuildButtons(SceneObject content, MainMenu menu)
    {
        // From under the header down to just above the reset control; the stack shrinks to fit
        // when a notch or cut-out takes height from the screen.
        var column = UiFactory.CreateRect(content, "Buttons");
        column.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 1));
        column.Pivot = new Vector2(0.5f, 1);
        // The offsets give a width of 780, the same as the buttons. The lower edge, 232, leaves 30
        // units above the reset button, which reaches from 110 to 202.
        column.OffsetMin = new Vector2(-390, 232);
        // The header's orb ends 375 + 300 = 675 below the top, so the column starts 35 units under
        // it.
        column.OffsetMax = new Vector2(390, -710);
        var stack = column.SceneObject.AddComponent<VerticalStack>();
        stack.Spacing = 26;
        stack.Centre = true;
        // All seven buttons need 2 × 170 + 5 × 122 = 950 units and six gaps of 26, together 1106;
        // a column shorter than that relies on this flag.
        stack.ShrinkToFit = true;
        var c = column.SceneObject;

        // Buttons are stacked in the order they are created, so moving these calls rearranges the
        // menu. Those the component has to reach later are also stored in it; the map and intro
        // buttons only need their click.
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

        // The id is read once, while the scene is built, so the label shows the number Server
        // holds at that moment.
        var account = UiFactory.CreateLabel(content, "Account", AccountText(Server.Id), 30, Theme.TextDim.WithAlpha(0.7f));
        account.AutoShrink = true;
        account.UiRect.Place(new Vector2(0.5f, 0), new Vector2(700, 50), new Vector2(0, 40));

        // Both windows go on the root, over the content rectangle that holds the button opening
        // them.
        var dialog = Window(root, "ResetDialog", "Usunąć dane gry?", ResetText, out var card, 740);
        var done = Window(root, "ResetDone", "Dane usunięte", ResetDoneText, out var doneCard, 680);
        CloseButton(doneCard, done, "OK");

        // The data is removed first and the windows are swapped after it, so if ResetData throws,
        // the question stays open and the confirmation does not appear. At ±205 with a width of
        // 380 the two buttons leave 30 units between them.
        CardButton(card, "ButtonConfirmReset", "Tak, usuń", Theme.Danger, Theme.Text, new Vector2(-205, 60), 380).OnClick.AddListener(() =>
        {
            menu.ResetData();
            dialog.SetActive(false);
            done.SetActive(true);
        });
        CardButton(card, "ButtonCancelReset", "Anuluj", Secondary, Theme.Text, new Vector2(205, 60), 380)
            .OnClick.AddListener(() => dialog.SetActive(false));
        // Bound last because the listener needs the dialog, which is made after the button.
        open.OnClick.AddListener(() => dialog.SetActive(true));
    }

    /// <summary>
    /// The invariant culture keeps the text the same whatever the device's language: 1234 gives
    /// "Numer konta: 1234".
    /// </summary>
    public static string AccountText(int id) => "Numer konta: " + id.ToString(CultureInfo.InvariantCulture);

    #region Building blocks
    static Button MenuButton(SceneObject parent, string name, string text, float height, Color color, Color textColor, float fontSize)
    {
        var b = UiFactory.CreateButton(parent, name, text, new Vector2(780, height), color, fontSize);
        b.UiRect!.Place(new Vector2(0.5f, 1), new Vector2(780, height));
        // The radius follows the height and stays below half of it, so the ends are rounded but
        // not full half-circles: about 65 for a height of 170, about 47 for 122.
        if (b.TargetGraphic is Image img) img.CornerRadius = height / 2.6f;
        Caption(b, textColor);
        return b;
    }

    /// <summary>Pads and colours the button's label, which shrinks to fit.</summary>
    static void Caption(Button b, Color color)
    {
        // Inactive children are searched too, so the label is found even in a button that is
        // switched off. The button must have a label, as those from UiFactory.CreateButton do
        // here; without one the next line would throw.
        var label = b.SceneObject.GetComponentInChildren<Label>(includeInactive: true)!;
        label.Color = color;
        label.UiRect.Stretch(28, 8, 28, 8);
        label.Wrap = false;
        label.AutoShrink = true;
        label.MinFontSize = 20;
    }

    /// <summary>
    /// A hidden full-screen modal with a card: a round badge with an icon, the title and the body
    /// text from the top; buttons go at the bottom. Returns the modal.
    /// </summary>
    static SceneObject Window(SceneObject root, string name, string title, string body, out SceneObject card,
        float height = 840, Func<float, float, float>? icon = null, Color? badge = null, float bodyHeight = 0)
    {
        // The card goes to the caller for its buttons, while the modal around it is returned,
        // because that is what gets shown and hidden.
        card = Ui.Modal(root, name, 940, height, out var window).SceneObject;
        // Distance from the card's top to the title. Either ornament ends 20 units above it: the
        // accent line at 44 + 8 = 52 against 72, the badge at 56 + 140 = 196 against 216.
        float top = 72;
        if (icon is not null)
        {
            var circle = UiFactory.CreateImage(card, "Badge", badge ?? Theme.Accent);
            circle.RaycastTarget = false;
            // Half of the badge's 140, which makes the square a circle.
            circle.CornerRadius = 70;
            circle.UiRect.Place(new Vector2(0.5f, 1), new Vector2(140, 140), new Vector2(0, -56));
            var glyph = UiFactory.CreateImage(circle.SceneObject, "Icon", Color.White, Icons.Texture(name + "Icon", icon));
            glyph.RaycastTarget = false;
            glyph.UiRect.Stretch(30, 30, 30, 30);
            top = 216;
        }
        else
        {
            var accent = UiFactory.CreateImage(card, "Accent", Theme.Accent);
            accent.RaycastTarget = false;
            accent.CornerRadius = 4;
            accent.UiRect.Place(new Vector2(0.5f, 1), new Vector2(120, 8), new Vector2(0, -44));
        }

        var t = UiFactory.CreateLabel(card, "Title", title, 64, Theme.Text);
        t.Bold = true;
        t.AutoShrink = true;
        t.Wrap = false;
        t.UiRect.Place(new Vector2(0.5f, 1), new Vector2(840, 96), new Vector2(0, -top));

        // Without a given height the body takes what is left above the bottom button.
        float bh = bodyHeight > 0 ? bodyHeight : MathF.Max(120, height - top - 96 - 24 - 200);
        var text = Body(card, "Body", body, 42, Theme.TextDim);
        // The body starts 116 below the title's top. With its height worked out from the card it
        // always ends 204 above the bottom, unless the minimum of 120 applies: a card of 820 with
        // a badge gives 820 − 216 − 320 = 284, from 332 to 616, and the close button's top is at
        // 180.
        text.UiRect.Place(new Vector2(0.5f, 1), new Vector2(840, bh), new Vector2(0, -(top + 96 + 20)));

        // Windows start hidden; a caller may still add buttons and labels to the card afterwards.
        window.SetActive(false);
        return window;
    }

    /// <summary>
    /// Wraps first and then shrinks, down to size 22, so a longer text should be checked against
    /// the height its caller gives it.
    /// </summary>
    static Label Body(SceneObject card, string name, string text, float size, Color color)
    {
        var l = UiFactory.CreateLabel(card, name, text, size, color);
        l.Wrap = true;
        l.AutoShrink = true;
        l.MinFontSize = 22;
        l.LineSpacing = 1.1f;
        return l;
    }

    /// <summary>
    /// The position is measured from the middle of the card's bottom edge to that of the button, so
    /// y = 60 puts a button at 60 to 180. A second row has to start above 180.
    /// </summary>
    static Button CardButton(SceneObject card, string name, string text, Color color, Color textColor, Vector2 position, float width = 600)
    {
        var b = UiFactory.CreateButton(card, name, text, new Vector2(width, 120), color, 46);
        b.UiRect!.Place(new Vector2(0.5f, 0), new Vector2(width, 120), position);
        if (b.TargetGraphic is Image img) img.CornerRadius = 46;
        Caption(b, textColor);
        return b;
    }

    /// <summary>
    /// Takes the window itself, so a screen must be stored in the menu before its property is
    /// passed here.
    /// </summary>
    static void CloseButton(SceneObject card, SceneObject window, string text) =>
        CardButton(card, "ButtonClose", text, Theme.Accent, Theme.Text, new Vector2(0, 60)).OnClick.AddListener(() => window.SetActive(false));
    #endregion

    /// <summary>White pictograms for the screens' badges: each says how much of a pixel (x, y in −1…1, y up) is covered.</summary>
    static class Icons
    {
        public static Texture2D Texture(string name, Func<float, float, float> cover) => Texture2D.Generate(96, 96, (px, py) =>
        {
            // 3 × 3 samples a pixel for smooth edges.
            float sum = 0;
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 3; j++)
                {
                    // Maps the 96 pixels to −1…1 and turns y round, since row 0 is the top of the
                    // picture. The first sample of pixel (0, 0) lies at about (−0.997, 0.997).
                    float x = (px + (i + 0.5f) / 3f) / 48f - 1f, y = 1f - (py + (j + 0.5f) / 3f) / 48f;
                    sum += cover(x, y);
                }
            // The shapes answer 0 or 1 for each sample, so the alpha comes in ninths: an edge
            // pixel with 4 samples inside gets about 0.44.
            return Color.White.WithAlpha(sum / 9f);
        }, name);

        static float In(bool inside) => inside ? 1f : 0f;
        static bool Box(float x, float y, float x0, float y0, float x1, float y1) => x >= x0 && x <= x1 && y >= y0 && y <= y1;
        static bool Disc(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

        /// <summary>
        /// Tells whether a point is inside by counting the edges crossed on the way to the right:
        /// an odd count means inside. The numbers are x, y pairs going round the outline in either
        /// direction, and the last corner joins the first by itself.
        /// </summary>
        static bool Polygon(float x, float y, params ReadOnlySpan<float> p)
        {
            bool inside = false;
            // An edge counts only if its ends lie on different sides of y, which also skips level
            // edges and so avoids dividing by zero. For the arrow at (0, 0) only the right side,
            // at x ≈ 0.33, is crossed: inside. At (0, −0.6) the right side and the notch are both
            // crossed: outside.
            for (int i = 0, j = p.Length - 2; i < p.Length; j = i, i += 2)
                if ((p[i + 1] > y) != (p[j + 1] > y) && x < (p[j] - p[i]) * (y - p[i + 1]) / (p[j + 1] - p[i + 1]) + p[i]) inside = !inside;
            return inside;
        }

        static bool RoundBox(float x, float y, float x0, float y0, float x1, float y1, float r)
        {
            // Finds the nearest point of the box shrunk by r on each side; a point closer to it
            // than r is inside, which rounds just the corners. The radius may be at most half of
            // the shorter side, or Clamp throws because its minimum exceeds its maximum.
            float cx = Math.Clamp(x, x0 + r, x1 - r), cy = Math.Clamp(y, y0 + r, y1 - r);
            return Box(x, y, x0, y0, x1, y1) && Disc(x, y, cx, cy, r);
        }

        public static float Camera(float x, float y)
        {
            bool body = RoundBox(x, y, -0.85f, -0.6f, 0.85f, 0.45f, 0.18f) || RoundBox(x, y, -0.32f, 0.3f, 0.32f, 0.66f, 0.1f);
            // A ring between the radii 0.24 and 0.4 that is cut out of the body, so the lens shows
            // as a white disc inside a clear ring.
            bool lens = Disc(x, y, 0, -0.07f, 0.4f) && !Disc(x, y, 0, -0.07f, 0.24f);
            return In(body && !lens);
        }

        public static float Pin(float x, float y)
        {
            // The triangle's upper corners lie about 0.6 from the disc's centre, that is on its
            // edge, so the sides run on from the circle without a step. Moving or resizing the
            // disc means moving these corners.
            bool head = Disc(x, y, 0, 0.25f, 0.6f) || Polygon(x, y, -0.52f, -0.05f, 0.52f, -0.05f, 0, -0.9f);
            return In(head && !Disc(x, y, 0, 0.25f, 0.24f));
        }

        public static float Arrow(float x, float y) => In(Polygon(x, y, 0, 0.85f, 0.62f, -0.75f, 0, -0.4f, -0.62f, -0.75f));

        /// <summary>
        /// The pennant starts at x = −0.46, the pole's right edge, so no gap shows between them;
        /// its corner at (0.38, 0.45) cuts the notch in the free end.
        /// </summary>
        public static float Flag(float x, float y) =>
            In(RoundBox(x, y, -0.62f, -0.85f, -0.46f, 0.85f, 0.07f) || Polygon(x, y, -0.46f, 0.8f, 0.7f, 0.8f, 0.38f, 0.45f, 0.7f, 0.1f, -0.46f, 0.1f));

        public static float Star(float x, float y)
        {
            float a = MathF.Atan2(x, y), r = MathF.Sqrt(x * x + y * y);
            float k = MathF.Abs(((a / (2 * MathF.PI / 5)) % 1 + 1) % 1 - 0.5f) * 2;
            return In(r <= 0.38f + (0.9f - 0.38f) * MathF.Pow(k, 1.6f));
        }
    }

    #region Pictures
    /// <summary>
    /// The colour changes only from row to row, so 4 columns are enough. Dividing by 127 makes the
    /// last of the 128 rows exactly the lower colour.
    /// </summary>
    static Texture2D Gradient() =>
        Texture2D.Generate(4, 128, (_, y) => Color.Lerp(Theme.Background, BackgroundLow, y / 127f), "MenuGradient");

    /// <summary>A soft blue glow with a bright core and a faint golden ring.</summary>
    static Texture2D Orb() => Texture2D.Generate(128, 128, (x, y) =>
    {
        // Measured from the middle of the picture, between pixels 63 and 64, so r is 0 there and 1
        // at the edges; in the corners it is above 1 and the glow is cut off at zero.
        float dx = (x - 63.5f) / 63.5f, dy = (y - 63.5f) / 63.5f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float glow = MathF.Max(0, 1 - r);
        float core = MathF.Max(0, 1 - r * 3.2f);
        // Peaks at r = 0.72 and is gone 1/28 to either side, a little over 2 pixels. The core ends
        // at 1/3.2 ≈ 0.31, so the two never overlap and the ring's gold does not tint the core.
        float ring = MathF.Max(0, 1 - MathF.Abs(r - 0.72f) * 28f);
        var c = Color.Lerp(Theme.Accent, Color.White, core);
        c = Color.Lerp(c, Gold, ring * 0.8f);
        // The sum can pass 1, as in the middle, where 0.9 + 1 is cut to 1. On the ring it is about
        // 0.07 + 0.7 = 0.77, and from r = 1 outwards it is 0, so the square's edge is not seen.
        float alpha = MathF.Min(1, glow * glow * 0.9f + core + ring * 0.7f);
        return c.WithAlpha(alpha);
    }, "MenuOrb");
    #endregion
}
