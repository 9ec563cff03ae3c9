/*
 * Builds two separate pieces of interface: a panel that folds at the top edge, and a rain layer.
 * Build nests canvas, dock and panel, puts a strip along the panel's bottom and a content area
 * above it, fills the content from the catalogue and returns the CapturedWindow, which has been
 * handed the content object and the arrow. Rain returns its WizardRain component. Their textures
 * are generated on first use and kept in static fields.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Scenes.Art;

namespace Uwolnij.Game.Scenes;

/// <summary>
/// The folding collection panel of the "Game" scene, at the top left beside the radar: folded,
/// its strip shows the count; open, a picture of every character, grey until it is freed, and
/// the way back to the menu. Also the wizard's rain over the whole view.
/// </summary>
public static class CollectionPanel
{
    public const string CountPattern = "Uwolnione: {0} z {1}";
    public const string Title = "Twoja kolekcja";
    /// <summary>
    /// Height includes the strip, so 1260 - 126 = 1134 units remain for the content. Three rows of
    /// characters end 856 units down; a fourth would end at 1092 and run into the menu button.
    /// </summary>
    public const float Width = 600, Height = 1260, Strip = 126;

    public static readonly Color Caught = new(0.16f, 0.17f, 0.24f, 1f);
    public static readonly Color Freed = Color.White;

    public static CapturedWindow Build(Scene scene, IReadOnlyList<MonsterData> catalogue)
    {
        var canvas = UiFactory.CreateCanvas(scene, "Collection", CatchScene.PanelOrder);
        // The panel keeps its horizontal anchor on this dock's pivot, left of the radar.
        var dock = UiFactory.CreateRect(canvas, "Dock");
        dock.SetAnchors(new Vector2(0, 0), new Vector2(0.58f, 1));
        dock.Pivot = new Vector2(0.5f, 1f);

        var panel = UiFactory.CreateImage(dock, "CapturedWindow", Theme.Panel.WithAlpha(0.96f));
        // The pivot's 0.1 is Strip / Height: 0.1 * 1260 = 126, the strip's upper edge. With that
        // point on the dock's top edge the panel starts folded, the strip hanging in view and the
        // other 1134 units above it. Change 0.1 together with either constant.
        panel.UiRect.Place(new Vector2(0.5f, 1f), new Vector2(Width, Height), Vector2.Zero, new Vector2(0.5f, 0.1f));
        panel.CornerRadius = Theme.PanelRadius;

        var strip = UiFactory.CreateRect(panel, "Strip");
        strip.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        strip.Pivot = new Vector2(0.5f, 0);
        strip.SizeDelta = new Vector2(0, Strip);
        var count = UiFactory.CreateLabel(strip, "Count", CountPattern, 44, Theme.Text, TextAlign.Left);
        count.UiRect.Stretch(36, 0, 120, 0);
        count.Bold = true;
        count.Wrap = false;
        count.SceneObject.AddComponent<CapturedText>();
        var fold = UiFactory.CreateImage(strip, "Fold", Theme.Warning, Chevron());
        fold.UiRect.Place(new Vector2(1, 0.5f), new Vector2(60, 60), new Vector2(-40, 0), new Vector2(1, 0.5f));
        fold.RaycastTarget = false;

        var content = UiFactory.CreateRect(panel, "Renderers");
        content.Stretch(0, Strip, 0, 0);
        var title = Ui.Text(content.SceneObject, "Title", Title, 0.5f, 1f, 540, 90, 52, Theme.Warning, bold: true);
        title.UiRect.AnchoredPosition = new Vector2(0, -70);
        var window = panel.SceneObject.AddComponent<CapturedWindow>();
        window.Renderers = content.SceneObject;
        window.foldImage = fold.Transform;

        // Negative ids are dropped and a repeated id keeps its first entry, in catalogue order:
        // ids 3, -1, 5, 3 give pictures for 3 and 5.
        var characters = catalogue.Where(m => m.Id >= 0).GroupBy(m => m.Id).Select(g => g.First()).ToList();
        const int columns = 3;
        const float cell = 180, rowHeight = 236;
        for (int i = 0; i < characters.Count; i++)
        {
            var m = characters[i];
            int row = i / columns, col = i % columns;
            // A short last row is centred: with 7 characters, row 2 holds min(3, 7 - 6) = 1, so x
            // = 0, while a full row gets -180, 0 and 180.
            int inRow = Math.Min(columns, characters.Count - row * columns);
            float x = (col - (inRow - 1) / 2f) * cell;
            float y = -170 - row * rowHeight;
            var look = CharacterLooks.For(m.Id, m.Name);
            var picture = UiFactory.CreateImage(content, "Picture " + m.Id, Caught, Portraits.For(m.Id, look));
            picture.UiRect.Place(new Vector2(0.5f, 1f), new Vector2(150, 150), new Vector2(x, y), new Vector2(0.5f, 1f));
            picture.RaycastTarget = false;
            var tint = picture.SceneObject.AddComponent<ChangeColorIfCharacterCaptured>();
            tint.Id = m.Id;
            tint.DisabledColor = Caught;
            tint.EnabledColor = Freed;
            var name = UiFactory.CreateLabel(content, "Name " + m.Id, m.Name ?? "", 28, Theme.TextDim);
            name.UiRect.Place(new Vector2(0.5f, 1f), new Vector2(176, 60), new Vector2(x, y - 154), new Vector2(0.5f, 1f));
            name.AutoShrink = true;
        }

        var back = Ui.Button(content.SceneObject, "Menu", window.Menu, 0.5f, 0f, 420, 120, Theme.AccentSoft, "ButtonMenu");
        back.UiRect!.AnchoredPosition = new Vector2(0, 100);
        return window;
    }

    /// <summary>Violet rain over the whole view, fading in near the wizard's place.</summary>
    public static WizardRain Rain(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene, "WizardRain", 1);
        var rect = UiFactory.CreateRect(canvas, "Rain");
        var raw = rect.SceneObject.AddComponent<RawImage>();
        raw.Texture = RainTexture();
        raw.UvRect = new Rect(0, 0, 2, 3);
        raw.Color = new Color(1, 1, 1, 0);
        raw.RaycastTarget = false;
        return rect.SceneObject.AddComponent<WizardRain>();
    }

    /// <summary>
    /// Shared by later calls, so changing the pixels of one would show wherever it is in use.
    /// </summary>
    static Texture2D? _rain, _chevron;

    static Texture2D RainTexture() => _rain ??= Texture2D.Generate(128, 128, (x, y) =>
    {
        // Slanted streaks at hashed places, brighter at their lower end.
        float a = 0f;
        for (int k = 0; k < 9; k++)
        {
            // The product is a long; the cast keeps its low 32 bits, which supply column, row and
            // length. For k = 1 that gives 49, 121 and 21.
            uint h = (uint)(k * 2654435761u);
            float sx = (h % 128), sy = ((h >> 8) % 128), len = 18 + (h >> 16) % 20;
            // The % operator keeps the sign, so adding 128 wraps the distance into 0..127 and the
            // tile repeats without a seam: the streak that starts in row 121 runs on to row 13,
            // where dy = 13 - 121 + 128 = 20.
            float dy = ((y - sy) % 128 + 128) % 128;
            float dx = ((x - (sx + dy * 0.25f)) % 128 + 128) % 128;
            // Makes the distance signed, so a pixel just left of the streak counts as -1 and not
            // as 127.
            if (dx > 64) dx -= 128;
            if (dy < len && MathF.Abs(dx) < 1.2f) a = MathF.Max(a, 0.35f + 0.65f * dy / len);
        }
        return new Color(0.75f, 0.6f, 1f, a * 0.8f);
    }, "WizardRain");

    static Texture2D Chevron() => _chevron ??= new Paint(64, 64)
        .Line(new Vector2(0.2f, 0.62f), new Vector2(0.5f, 0.35f), 0.13f, Color.White)
        .Line(new Vector2(0.5f, 0.35f), new Vector2(0.8f, 0.62f), 0.13f, Color.White)
        .ToTexture("Fold");
}
