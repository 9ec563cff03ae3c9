/*
 * Assembles the contest window as a tree of interface objects and wires it to a RegisterWindow,
 * which receives the controls and handles the clicks on sending and finishing. Build makes the
 * root inactive, lays down backdrop and stars, adds the window component, then lets BuildForm and
 * BuildRegistered create the two panels and store their controls in the window's fields;
 * activating the root comes last. Field makes one labelled input with its validator, and Top
 * places controls by their centre, measured from the parent's top edge. The two textures are
 * generated anew for each window.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Contest;
using Uwolnij.Game.Presentation;

namespace Uwolnij.Game.Scenes;

/// <summary>
/// The contest window as a full-screen piece of any win screen: a drifting starry background, the
/// form (game time, five checked fields, the rules toggle and button, the send button) and the
/// registered panel (thanks, game time, a line about the entry, a button on to the outro).
/// </summary>
public static class ContestForm
{
    public const string Title = "Zgłoszenie do konkursu";
    public const string TimeCaption = "Twój czas gry";
    public const string NoTime = "--:--:--";
    public const string AcceptText = "Akceptuję regulamin konkursu";
    public const string SendText = "Wyślij zgłoszenie";
    public const string BackText = "Wróć";
    public const string ThanksTitle = "Dziękujemy!";
    public const string ThanksText = "Wszystkie postacie są wolne, a Czarnoksiężnik pokonany. Dzięki za wspólną przygodę!";
    public const string SendedMessage = "Twoje zgłoszenie do konkursu jest zapisane. Powodzenia!";
    public const string FinishText = "Dalej";

    public static readonly Color Neutral = Theme.AccentSoft;
    public static readonly Color Good = Color.FromHex("#3DDC84");
    public static readonly Color Bad = Color.FromHex("#FF5A5F");
    public static readonly Vector2 BackgroundSpeed = new(0.012f, 0.02f);

    /// <summary>The fields top to bottom (also the Tab order): label, placeholder, pattern.</summary>
    public static readonly (string Name, string Label, string Placeholder, string Pattern)[] Fields =
    [
        ("Name", "Imię", "np. Zofia", ContestPatterns.Name),
        ("LastName", "Nazwisko", "np. Nowak-Kowalska", ContestPatterns.Name),
        ("Phone", "Telefon", "np. 600 700 800", ContestPatterns.Phone),
        ("Mail", "E-mail", "np. zofia@example.pl", ContestPatterns.Email),
        ("Ticket", "Numer paragonu", "np. 0123/2026", ContestPatterns.Ticket),
    ];

    /// <summary>
    /// Builds the window under <paramref name="parent"/>, filling it. <paramref name="close"/>, when
    /// given, gets a button captioned <paramref name="closeText"/> in the top corner (the menu's win
    /// screen closes itself with it, the game's goes back to the menu).
    /// </summary>
    public static RegisterWindow Build(SceneObject parent, Action? close = null, string closeText = BackText)
    {
        var root = UiFactory.CreateRect(parent, "ContestWindow").SceneObject;
        // Built hidden, so that the window is created with its fields in place also in a running scene.
        root.SetActive(false);
        var blocker = UiFactory.CreateImage(root, "Backdrop", Theme.Background);
        // Takes the pointer over the whole window, so presses that miss a control do not reach
        // what lies behind.
        blocker.RaycastTarget = true;
        var stars = UiFactory.CreateRect(root, "Stars").SceneObject.AddComponent<RawImage>();
        stars.Texture = StarField();
        stars.RaycastTarget = false;
        stars.SceneObject.AddComponent<ScrollRawImage>().Speed = BackgroundSpeed;

        var window = root.AddComponent<RegisterWindow>();
        var content = UiFactory.CreateRect(root, "Content");
        // Only the content is fitted; backdrop and stars sit outside it and keep filling the
        // parent.
        content.SceneObject.AddComponent<FitUnderNotch>();
        BuildForm(content.SceneObject, window, close);
        BuildRegistered(content.SceneObject, window);
        if (close is not null)
        {
            // Over both panels, and while the status is still awaited.
            var back = UiFactory.CreateButton(content.SceneObject, "ButtonBack", closeText, new Vector2(200, 80), Theme.Panel, 34);
            Top(back.UiRect!, -360, -84, 200, 80);
            if (back.TargetGraphic is Image img) img.CornerRadius = 40;
            back.OnClick.AddListener(close);
        }
        // Any control the window needs at creation has to be assigned before this call.
        root.SetActive(true);
        return window;
    }

    /// <summary>
    /// Lays the form out at fixed offsets, so enlarging one row means shifting those below it by
    /// hand. The window must already exist, as its fields are filled and its Send is bound here.
    /// </summary>
    static void BuildForm(SceneObject root, RegisterWindow window, Action? close)
    {
        var form = UiFactory.CreateRect(root, "Register").SceneObject;
        window.Register = form;

        var title = Top(UiFactory.CreateLabel(form, "Title", Title, 66, Theme.Warning), 0, -200, 880, 100);
        title.Bold = true;
        title.AutoShrink = true;
        title.Wrap = false;

        var pill = Top(UiFactory.CreateImage(form, "TimeBox", Theme.Warning.WithAlpha(0.14f)), 0, -310, 860, 96);
        pill.CornerRadius = 48;
        pill.RaycastTarget = false;
        var caption = UiFactory.CreateLabel(pill.SceneObject, "Caption", TimeCaption, 40, Theme.TextDim, TextAlign.Left);
        caption.UiRect.Stretch(44, 0, 400, 0);
        window.TimeText1 = UiFactory.CreateLabel(pill.SceneObject, "TimeText1", NoTime, 50, Theme.Warning, TextAlign.Right);
        window.TimeText1.Bold = true;
        window.TimeText1.UiRect.Stretch(400, 0, 44, 0);

        for (int i = 0; i < Fields.Length; i++)
        {
            var (name, label, placeholder, pattern) = Fields[i];
            // Labels are centred at -440, -628, -816, -1004 and -1192. The last frame ends at
            // -1192 - 98 - 63 = -1353 and the toggle begins at -1387, so a sixth entry in Fields
            // would need everything below moved down.
            var field = Field(form, name, label, placeholder, pattern, -440 - 188 * i);
            // Matches the names in Fields. There is no default case: an entry with a new name
            // would be shown, but the window would not get it.
            switch (name)
            {
                case "Name": window.Name = field; break;
                case "LastName": window.LastName = field; break;
                case "Phone": window.Phone = field; break;
                case "Mail": window.Mail = field; break;
                case "Ticket": window.Ticket = field; break;
            }
        }

        var toggle = UiFactory.CreateToggle(form, "AcceptToggle", AcceptText, size: new Vector2(860, 96));
        Top(toggle.UiRect!, 0, -1435, 860, 96);
        // The root is still inactive at this point, so the search has to include inactive objects;
        // otherwise it would find no label and the styling would be skipped without an error.
        if (toggle.SceneObject.GetComponentInChildren<Label>(includeInactive: true) is { } toggleText)
        {
            toggleText.Color = Theme.Text;
            toggleText.FontSize = 38;
        }
        if (toggle.Checkmark is Image check) check.Color = Good;
        window.AcceptToggle = toggle;

        // The caption comes from the configuration when the window is created.
        var rules = UiFactory.CreateButton(form, "RegulaminButton", "Regulamin", new Vector2(600, 96), Theme.Panel, 38);
        Top(rules.UiRect!, 0, -1550, 600, 96);
        if (rules.TargetGraphic is Image rulesImage) rulesImage.CornerRadius = 48;
        if (rules.SceneObject.GetComponentInChildren<Label>(includeInactive: true) is { } rulesText)
        {
            rulesText.Color = Theme.Accent;
            rulesText.UiRect.Stretch(28, 6, 28, 6);
            rulesText.Wrap = false;
        }
        window.RegulaminButton = rules;

        var send = UiFactory.CreateButton(form, "AcceptButton", SendText, new Vector2(780, 136), Theme.Warning, 52);
        Top(send.UiRect!, 0, -1700, 780, 136);
        if (send.TargetGraphic is Image sendImage) sendImage.CornerRadius = 52;
        if (send.SceneObject.GetComponentInChildren<Label>(includeInactive: true) is { } sendText) sendText.Color = Color.FromHex("#231A05");
        send.DisabledColor = new Color(0.45f, 0.45f, 0.45f, 0.6f);
        send.OnClick.AddListener(window.Send);
        window.AcceptButton = send;
    }

    /// <summary>A label over a light field framed by the validator's graphic.</summary>
    static InputField Field(SceneObject form, string name, string label, string placeholder, string pattern, float top)
    {
        // The parameter top is the label's centre, not its upper edge: for -440 the label covers
        // -412 to -468.
        var caption = Top(UiFactory.CreateLabel(form, name + "Label", label, 38, Theme.TextDim, TextAlign.Left), 0, top, 860, 56);
        caption.Wrap = false;
        // Created before the field, so it lies behind it. Both share a centre, and 880 by 126
        // against 860 by 106 leaves a 10-unit border on each side for the validator to colour.
        var frame = Top(UiFactory.CreateImage(form, name + "Frame", Neutral), 0, top - 98, 880, 126);
        frame.CornerRadius = 24;
        frame.RaycastTarget = false;
        var field = UiFactory.CreateInputField(form, name, placeholder, new Vector2(860, 106), 42);
        Top(field.UiRect!, 0, top - 98, 860, 106);
        if (field.TargetGraphic is Image bg) bg.CornerRadius = 18;
        if (field.TextLabel is { } text)
        {
            text.AutoShrink = true;
            text.MinFontSize = 22;
        }
        var v = field.SceneObject.AddComponent<ColorOnInputValidate>();
        v.Pattern = pattern;
        v.Target = frame;
        v.Good = Good;
        v.Bad = Bad;
        return field;
    }

    /// <summary>
    /// Fills the thank-you panel and hands the window its time label, the line about the entry and
    /// the panel itself. Neither this panel nor the form is hidden here. Offsets inside the card
    /// count from its top: the button ends at -1075 of 1120.
    /// </summary>
    static void BuildRegistered(SceneObject root, RegisterWindow window)
    {
        var panel = UiFactory.CreateRect(root, "Registered").SceneObject;
        window.Registered = panel;

        var card = Ui.Panel(panel, "Card", 0.5f, 0.5f, 940, 1120);
        var badge = UiFactory.CreateImage(card.SceneObject, "Badge", Theme.Warning);
        badge.CornerRadius = 70;
        badge.RaycastTarget = false;
        Top(badge.UiRect, 0, -130, 140, 140);
        var star = UiFactory.CreateImage(badge.SceneObject, "Icon", Color.White, StarIcon());
        star.RaycastTarget = false;
        star.UiRect.Stretch(28, 28, 28, 28);

        var title = Top(UiFactory.CreateLabel(card.SceneObject, "Title", ThanksTitle, 70, Theme.Text), 0, -285, 840, 100);
        title.Bold = true;
        title.AutoShrink = true;
        var body = Top(UiFactory.CreateLabel(card.SceneObject, "Body", ThanksText, 42, Theme.TextDim), 0, -420, 820, 150);
        body.AutoShrink = true;
        body.MinFontSize = 24;

        Top(UiFactory.CreateLabel(card.SceneObject, "TimeCaption", TimeCaption, 40, Theme.TextDim), 0, -560, 820, 60);
        window.TimeText2 = Top(UiFactory.CreateLabel(card.SceneObject, "TimeText2", NoTime, 110, Theme.Warning), 0, -670, 820, 140);
        window.TimeText2.Bold = true;
        window.TimeText2.Wrap = false;
        window.TimeText2.AutoShrink = true;

        var sended = Top(UiFactory.CreateLabel(card.SceneObject, "SendedText", SendedMessage, 40, Good), 0, -820, 820, 120);
        sended.AutoShrink = true;
        sended.MinFontSize = 22;
        window.SendedText = sended.SceneObject;

        var finish = UiFactory.CreateButton(card.SceneObject, "ButtonFinish", FinishText, new Vector2(600, 130), Theme.Accent, 50);
        Top(finish.UiRect!, 0, -1010, 600, 130);
        if (finish.TargetGraphic is Image img) img.CornerRadius = 50;
        finish.OnClick.AddListener(window.FinishGame);
    }

    /// <summary>Centres <paramref name="c"/> at <paramref name="x"/> from the middle and <paramref name="y"/> from the top of its parent.</summary>
    static T Top<T>(T c, float x, float y, float width, float height) where T : Component
    {
        // Accepts a UiRect itself or a component whose object has one; without one, the Place call
        // fails on null. Returning c lets a caller create, place and keep a control in one
        // expression.
        var r = c as UiRect ?? c.SceneObject.GetComponent<UiRect>()!;
        r.Place(new Vector2(0.5f, 1), new Vector2(width, height), new Vector2(x, y), new Vector2(0.5f, 0.5f));
        return c;
    }

    /// <summary>Faint stars on the dark theme, tiling in both directions so the scroll shows no seam.</summary>
    static Texture2D StarField()
    {
        const int w = 540, h = 960;
        var top = Theme.Background;
        var low = Color.FromHex("#171C2A");
        // The gradient runs down and back up, so the top and bottom rows meet.
        var t = Texture2D.Generate(w, h, (_, y) => Color.Lerp(top, low, 1 - MathF.Abs(2f * y / h - 1)), "ContestStars");
        // A fixed seed gives the same sky in each window. The draws are consumed in order (column,
        // row, radius, strength, colour), so an added or removed draw changes the stars after it.
        var rng = new Random(26);
        var gold = Theme.Warning;
        var blue = Color.FromHex("#9FB8FF");
        for (int n = 0; n < 90; n++)
        {
            float sx = rng.NextSingle() * w, sy = rng.NextSingle() * h, r = 3.6f + rng.NextSingle() * 7.8f, a = 0.25f + rng.NextSingle() * 0.55f;
            var colour = rng.Next(5) == 0 ? gold : blue;
            // Scans the star's bounding box with a pixel to spare, because the casts cut toward
            // zero. The box may leave the texture; the wrap below brings it back.
            for (int y = (int)(sy - r) - 1; y <= (int)(sy + r) + 1; y++)
                for (int x = (int)(sx - r) - 1; x <= (int)(sx + r) + 1; x++)
                {
                    float d = MathF.Sqrt((x - sx) * (x - sx) + (y - sy) * (y - sy));
                    if (d >= r) continue;
                    float k = 1 - d / r;
                    // The distance uses the unwrapped position and only the write is wrapped, so a
                    // star on the edge continues on the opposite side: with sx = 2 and r = 8, x =
                    // -5 is 7 pixels away in the star's own row and lands in column 535.
                    int px = ((x % w) + w) % w, py = ((y % h) + h) % h;
                    // Blending over the present pixel lets overlapping stars build up; k * k falls
                    // from 1 at the centre to 0 at the rim, giving a soft glow.
                    t.SetPixel(px, py, Color.Lerp(t.GetPixel(px, py), colour, k * k * a));
                }
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Draws a five-pointed star from polar coordinates, computing for each pixel how far the
    /// outline reaches in its direction.
    /// </summary>
    static Texture2D StarIcon() => Texture2D.Generate(96, 96, (px, py) =>
    {
        float x = (px + 0.5f) / 48f - 1f, y = 1f - (py + 0.5f) / 48f;
        // With x passed first, the angle is 0 straight up, so one point of the star faces upward.
        float a = MathF.Atan2(x, y), r = MathF.Sqrt(x * x + y * y);
        // Folds the angle into fifths of a turn: k is 1 at 0 and 72 degrees (edge 0.38 + 0.52 =
        // 0.9, a tip) and 0 at 36 degrees (edge 0.38, a notch).
        float k = MathF.Abs(((a / (2 * MathF.PI / 5)) % 1 + 1) % 1 - 0.5f) * 2;
        float edge = 0.38f + 0.52f * MathF.Pow(k, 1.6f);
        // One pixel is 1/48 of a unit, so opacity goes from 0 on the outline to 1 a pixel inside
        // it, which smooths the edge.
        return Color.White.WithAlpha(Math.Clamp((edge - r) * 48f, 0, 1));
    }, "ContestStar");
}
