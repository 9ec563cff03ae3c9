/*
 * Paints a round portrait for a character id and keeps the finished texture for later calls. For
 * looks in the cache first and calls Draw only on a miss; Draw lays a medallion background, then
 * the figure chosen by id, and turns the canvas into a texture. Shapes are painted back to front,
 * so the order of the calls within a case decides what covers what. Coordinates run from 0 to 1 on
 * both axes, with y upward, because the canvas is square.
 */
using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game.Scenes.Art;

/// <summary>
/// The characters' pictures for the collection panel and the cards: a medallion with the
/// character drawn in its colours, white-lit so that a tint can grey it out.
/// </summary>
public static class Portraits
{
    /// <summary>
    /// Keyed by id alone and kept for the life of the process, since nothing here removes an entry.
    /// </summary>
    static readonly Dictionary<int, Texture2D> Cache = new();

    /// <summary>
    /// The look counts only on the first call for an id; a later call with other colours still gets
    /// the picture painted first.
    /// </summary>
    public static Texture2D For(int id, CharacterLook look)
    {
        if (Cache.TryGetValue(id, out var t)) return t;
        t = Draw(id, look);
        Cache[id] = t;
        return t;
    }

    static Texture2D Draw(int id, CharacterLook look)
    {
        const int size = 160;
        var main = look.MainColor;
        var accent = look.AccentColor;
        var p = new Paint(size, size);
        // The gold disc shows only as a rim: the inner disc of radius 0.45 covers all but 0.04 of
        // it, about 6 pixels at this size.
        p.Circle(0.5f, 0.5f, 0.49f, Color.FromHex("#E9D8A6"));
        p.Fill(q => Sdf.Circle(q, new(0.5f, 0.5f), 0.45f),
            q => Color.Lerp(Color.FromHex("#2A3350"), Color.FromHex("#141A2C"), 1f - q.Y));
        var skin = Color.FromHex("#F1C7A5");
        var dark = Color.FromHex("#15121C");
        switch (id)
        {
            case 1: // mermaid with sword and shield
                p.Ellipse(0.52f, 0.24f, 0.12f, 0.16f, main);
                p.Triangle(new(0.4f, 0.1f), new(0.64f, 0.1f), new(0.52f, 0.2f), Color.FromHex("#46D1BE"));
                p.Ellipse(0.5f, 0.44f, 0.1f, 0.11f, skin);
                // The hair must come before the face, which is smaller and leaves a ring of hair
                // around it.
                p.Ellipse(0.5f, 0.64f, 0.13f, 0.13f, accent);
                p.Circle(0.5f, 0.61f, 0.085f, skin);
                Eyes(p, 0.5f, 0.62f, 0.035f, Color.FromHex("#1F4E79"));
                p.Line(new(0.68f, 0.5f), new(0.74f, 0.84f), 0.03f, Color.FromHex("#D9DEE6"));
                p.Line(new(0.64f, 0.53f), new(0.74f, 0.51f), 0.025f, accent);
                // The shield is two stacked discs; the red one leaves a rim of 0.09 - 0.055 =
                // 0.035 in the accent colour.
                p.Circle(0.32f, 0.42f, 0.09f, accent);
                p.Circle(0.32f, 0.42f, 0.055f, Color.FromHex("#C0392B"));
                break;
            case 2: // rooster-headed serpent
                // The coils rise and narrow from y 0.22 to 0.5, each overlapping the one below, so
                // the body reads as one piece up to the head.
                p.Ellipse(0.5f, 0.22f, 0.2f, 0.08f, main);
                p.Ellipse(0.46f, 0.36f, 0.15f, 0.08f, main);
                p.Ellipse(0.52f, 0.5f, 0.12f, 0.08f, main);
                p.Circle(0.52f, 0.64f, 0.1f, main);
                p.Circle(0.47f, 0.76f, 0.035f, accent); p.Circle(0.52f, 0.78f, 0.04f, accent); p.Circle(0.57f, 0.76f, 0.035f, accent);
                p.Triangle(new(0.5f, 0.6f), new(0.56f, 0.62f), new(0.52f, 0.52f), Color.FromHex("#F2B530"));
                Eyes(p, 0.52f, 0.66f, 0.04f, Color.FromHex("#FFE45C"));
                break;
            case 3: // golden duck with a crown
                p.Ellipse(0.5f, 0.32f, 0.22f, 0.15f, main);
                p.Circle(0.48f, 0.58f, 0.11f, main);
                p.Ellipse(0.36f, 0.55f, 0.07f, 0.03f, accent);
                p.Box(0.48f, 0.72f, 0.07f, 0.03f, Color.FromHex("#D9A21B"));
                // The crown's teeth start at 0.74, just below the band's top edge at 0.75, so no
                // gap shows between them.
                p.Triangle(new(0.41f, 0.74f), new(0.45f, 0.74f), new(0.43f, 0.8f), Color.FromHex("#D9A21B"));
                p.Triangle(new(0.46f, 0.74f), new(0.5f, 0.74f), new(0.48f, 0.81f), Color.FromHex("#D9A21B"));
                p.Triangle(new(0.51f, 0.74f), new(0.55f, 0.74f), new(0.53f, 0.8f), Color.FromHex("#D9A21B"));
                // The duck is seen from the side with its bill to the left, hence a single eye
                // instead of a call to Eyes.
                p.Circle(0.44f, 0.6f, 0.018f, dark);
                break;
            case 4: // drowner with weed hair
                p.Ellipse(0.5f, 0.3f, 0.18f, 0.17f, main);
                p.Ellipse(0.5f, 0.56f, 0.17f, 0.14f, main);
                // Six strands run from x 0.38 to 0.62 at the top; odd ones end 0.06 lower, at 0.49
                // instead of 0.55, for a ragged fringe. The eyes come later and stay on top of
                // them.
                for (int i = 0; i < 6; i++) p.Line(new(0.38f + i * 0.048f, 0.68f), new(0.36f + i * 0.05f, 0.55f - (i % 2) * 0.06f), 0.018f, accent);
                p.Circle(0.44f, 0.6f, 0.045f, Color.FromHex("#F4F1C9")); p.Circle(0.56f, 0.6f, 0.045f, Color.FromHex("#F4F1C9"));
                p.Circle(0.44f, 0.6f, 0.02f, dark); p.Circle(0.56f, 0.6f, 0.02f, dark);
                p.Ellipse(0.5f, 0.49f, 0.08f, 0.012f, dark);
                break;
            case 5: // vampire woman in a cloak
                p.Triangle(new(0.28f, 0.1f), new(0.72f, 0.1f), new(0.5f, 0.55f), Color.FromHex("#3B2F4A"));
                p.Ellipse(0.5f, 0.62f, 0.13f, 0.15f, dark);
                p.Ellipse(0.5f, 0.6f, 0.08f, 0.1f, main);
                Eyes(p, 0.5f, 0.62f, 0.032f, Color.FromHex("#FF4050"));
                break;
            case 6: // forest spirit
                p.Box(0.5f, 0.3f, 0.09f, 0.2f, main, 0.03f);
                p.Circle(0.5f, 0.66f, 0.17f, accent);
                p.Circle(0.38f, 0.72f, 0.09f, Color.FromHex("#7CC242"));
                p.Circle(0.62f, 0.74f, 0.1f, Color.FromHex("#7CC242"));
                p.Line(new(0.45f, 0.38f), new(0.28f, 0.52f), 0.025f, main);
                p.Line(new(0.55f, 0.34f), new(0.72f, 0.46f), 0.025f, main);
                // These eyes sit on the trunk, which spans y 0.1 to 0.5, and not in the crown
                // above it.
                Eyes(p, 0.5f, 0.42f, 0.035f, Color.FromHex("#E8FF7A"));
                break;
            case 7: // the wizard: pointed hat, beard, staff, red eyes
                p.Triangle(new(0.3f, 0.1f), new(0.7f, 0.1f), new(0.5f, 0.5f), main);
                p.Circle(0.5f, 0.55f, 0.085f, skin);
                p.Triangle(new(0.42f, 0.53f), new(0.58f, 0.53f), new(0.5f, 0.3f), Color.FromHex("#EDEDF2"));
                // The brim goes over the top of the face and the hat over the brim; its tip at x
                // 0.56 lies right of centre, so the hat leans.
                p.Ellipse(0.5f, 0.63f, 0.16f, 0.025f, Color.FromHex("#241340"));
                p.Triangle(new(0.4f, 0.64f), new(0.6f, 0.64f), new(0.56f, 0.9f), main);
                p.Circle(0.6f, 0.8f, 0.02f, Color.FromHex("#E2B23C"));
                Eyes(p, 0.5f, 0.56f, 0.03f, Color.FromHex("#FF3030"));
                p.Line(new(0.74f, 0.14f), new(0.74f, 0.7f), 0.02f, Color.FromHex("#8A6A3E"));
                p.Circle(0.74f, 0.73f, 0.05f, accent);
                break;
            // The constant must differ from the ids above, or the switch does not compile.
            case CharacterLooks.PracticeId: // training dummy with a target on its chest
                p.Line(new(0.5f, 0.1f), new(0.5f, 0.3f), 0.04f, Color.FromHex("#7A5230"));
                p.Ellipse(0.5f, 0.42f, 0.15f, 0.16f, main);
                p.Circle(0.5f, 0.42f, 0.1f, Color.FromHex("#F4EFE6"));
                // Target rings go from large to small; painted the other way round, the largest
                // would hide the others.
                p.Circle(0.5f, 0.42f, 0.065f, accent);
                p.Circle(0.5f, 0.42f, 0.03f, Color.FromHex("#F4EFE6"));
                p.Line(new(0.24f, 0.52f), new(0.76f, 0.52f), 0.025f, Color.FromHex("#7A5230"));
                p.Circle(0.5f, 0.68f, 0.1f, main);
                p.Circle(0.46f, 0.7f, 0.014f, dark); p.Circle(0.54f, 0.7f, 0.014f, dark);
                break;
            // An id without a drawing of its own still gets a portrait, told apart by its two look
            // colours.
            default: // a spirit in its colour
                p.Ellipse(0.5f, 0.34f, 0.15f, 0.2f, main);
                p.Circle(0.5f, 0.62f, 0.13f, main);
                Eyes(p, 0.5f, 0.64f, 0.04f, dark);
                p.Circle(0.5f, 0.8f, 0.035f, accent);
                break;
        }
        return p.ToTexture("Portrait" + id);
    }

    /// <summary>
    /// Here spacing is the distance from the centre to one eye, not between the eyes, and it also
    /// sets their size: 0.035 around x 0.5 gives centres at 0.465 and 0.535 with radius 0.0147.
    /// </summary>
    static void Eyes(Paint p, float x, float y, float spacing, Color c)
    {
        p.Circle(x - spacing, y, spacing * 0.42f, c);
        p.Circle(x + spacing, y, spacing * 0.42f, c);
    }
}
