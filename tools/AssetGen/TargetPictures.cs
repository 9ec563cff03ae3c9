/*
 * Paints a target card from nothing but its name: Draw looks up palette and caption, then works
 * from back to front, later shapes covering earlier ones. Pattern and Scatter fill the ground,
 * Frame adds the border, and Draw itself sets medallion, title strip and banner, with Emblem
 * painting inside the medallion. One Rng, seeded from the name and handed on by reference, feeds
 * Pattern, Scatter and the marks under the banner, so one number drawn more or less in an early
 * step shifts what follows. The names in All, the keys of Palettes and the cases in Pattern and
 * Emblem are matched by string and must be changed together.
 */
using System.Numerics;

namespace Uwolnij.AssetGen;

/// <summary>
/// The printed image targets, one per character and one for the practice catch: a framed card of
/// the character's colours with a pattern of its own, an emblem in a medallion, scattered small
/// shapes and its name on a banner. Many corners and edges, so a camera can tell them apart.
/// </summary>
public static class TargetPictures
{
    /// <summary>
    /// Pixels, and one pixel per millimetre in TargetSheet's 600 x 850 mm print. Many positions
    /// below are plain numbers (medallion centre 360, banner 650 to 750), so a new size means
    /// revising them too.
    /// </summary>
    public const int Width = 600, Height = 850;

    /// <summary>Target names with the caption printed on each.</summary>
    public static readonly (string Name, string Caption)[] All =
    [
        ("postac1", "Syrenka"), ("postac2", "Bazyliszek"), ("postac3", "Złota Kaczka"), ("postac4", "Utopiec"),
        ("postac5", "Strzyga"), ("postac6", "Borowy"), ("postac7", "Czarnoksiężnik"), ("cwiczenie", "Ćwiczenie"),
    ];

    /// <summary>
    /// Back is also used to paint holes into shapes, and Light is the medallion's ground, so emblem
    /// parts drawn in Light look cut out.
    /// </summary>
    sealed record Palette(Rgb Back, Rgb Pattern, Rgb Accent, Rgb Light, Rgb Dark);

    /// <summary>
    /// Draw indexes this by name before anything else, so a name without an entry here throws
    /// KeyNotFoundException.
    /// </summary>
    static readonly Dictionary<string, Palette> Palettes = new()
    {
        ["postac1"] = new(Rgb.Hex("#1B5E8C"), Rgb.Hex("#2E86C1"), Rgb.Hex("#F4D03F"), Rgb.Hex("#D6F0FA"), Rgb.Hex("#0B2A40")),
        ["postac2"] = new(Rgb.Hex("#7A1F2B"), Rgb.Hex("#A23546"), Rgb.Hex("#B8E65A"), Rgb.Hex("#FBE9D0"), Rgb.Hex("#2A070C")),
        ["postac3"] = new(Rgb.Hex("#8A5A12"), Rgb.Hex("#B8801E"), Rgb.Hex("#FFD84A"), Rgb.Hex("#FFF3C4"), Rgb.Hex("#3A2405")),
        ["postac4"] = new(Rgb.Hex("#1F4D4A"), Rgb.Hex("#2F7169"), Rgb.Hex("#9BE15D"), Rgb.Hex("#D8F3EE"), Rgb.Hex("#0A1F1D")),
        ["postac5"] = new(Rgb.Hex("#45454F"), Rgb.Hex("#64646F"), Rgb.Hex("#E74C3C"), Rgb.Hex("#F2EEE8"), Rgb.Hex("#141418")),
        ["postac6"] = new(Rgb.Hex("#3E5A1E"), Rgb.Hex("#6B4A2B"), Rgb.Hex("#F39C12"), Rgb.Hex("#F1EBD8"), Rgb.Hex("#1C2A0C")),
        ["postac7"] = new(Rgb.Hex("#151A3D"), Rgb.Hex("#3B2C7A"), Rgb.Hex("#F5C542"), Rgb.Hex("#E6E9FF"), Rgb.Hex("#07091A")),
        ["cwiczenie"] = new(Rgb.Hex("#C0392B"), Rgb.Hex("#E67E22"), Rgb.Hex("#FFFFFF"), Rgb.Hex("#FFF5E6"), Rgb.Hex("#3B0F0A")),
    };

    /// <summary>
    /// Takes a name from All, not a caption. The order of the calls matters twice: for what covers
    /// what, and for which random numbers each step receives.
    /// </summary>
    public static Picture Draw(string name)
    {
        var pal = Palettes[name];
        string caption = All.First(a => a.Name == name).Caption;
        // The hash is worked out by hand because string.GetHashCode differs between runs of .NET,
        // while this gives the same picture each time. The mask clears the sign bit that overflow
        // may set, and the lowest bit is forced on because Rng would stay at zero for ever from a
        // zero seed.
        var rng = new Rng((uint)(name.Aggregate(17, (h, c) => h * 31 + c) & 0x7FFFFFFF) | 1u);
        var p = new Picture(Width, Height);
        p.Fill(pal.Back);

        Pattern(name, p, pal, ref rng);
        Scatter(p, pal, ref rng);
        Frame(p, pal);

        // Medallion with the emblem.
        const float cx = Width / 2f, cy = 360f;
        // Discs of shrinking radius leave rims: the dark one shows between 176 and 200 wherever
        // the accent ring does not cover it. Scatter repeats this centre and allows for this
        // radius, so move or resize them together.
        p.Circle(cx, cy, 200, pal.Dark);
        p.Ring(cx, cy, 188, 8, pal.Accent);
        p.Circle(cx, cy, 176, pal.Light);
        for (int i = 0; i < 24; i++)
        {
            // Steps of 15 degrees, clockwise from the top: i = 0 lies straight above the centre, i
            // = 6 to its right. Stars and dots alternate, twelve of each.
            float a = i * MathF.PI / 12f;
            var o = new Vector2(cx + MathF.Sin(a) * 194, cy - MathF.Cos(a) * 194);
            if (i % 2 == 0) p.Star(o.X, o.Y, 9, 9, 4, 45, pal.Light);
            else p.Circle(o.X, o.Y, 4, pal.Accent);
        }
        Emblem(name, p, pal, cx, cy);

        // Title strip and name banner.
        p.Rect(60, 64, Width - 120, 58, pal.Dark);
        // Seven letters measure 36.4 units, so 300 pixels would allow a unit of 8.2 and the cap of
        // 6 decides. The letters are then 36 high, from 75 to 111, with 11 pixels of strip above
        // and below.
        StrokeFont.DrawCentred(p, "UWOLNIJ", cx, 75, 300, 6f, pal.Accent, 0.9f);
        // The ends are notched 20 pixels deep at mid-height. The accent lines start at x = 52,
        // clear of the slanted edge, which has only reached about 44 at y = 660.
        p.Polygon([new(40, 650), new(Width - 40, 650), new(Width - 60, 700), new(Width - 40, 750), new(40, 750), new(60, 700)], pal.Dark);
        p.Rect(52, 660, Width - 104, 4, pal.Accent);
        p.Rect(52, 736, Width - 104, 4, pal.Accent);
        // Repeats the sizing inside DrawCentred, since the unit is needed beforehand to centre the
        // 6-unit-high letters on y = 700. "BOROWY" measures 31 units and is capped at 9, so its
        // top is 673; "ZŁOTA KACZKA" measures 61, giving about 7.5 and a top near 677. Keep 460
        // and 9 equal to those in the next call.
        float unit = MathF.Min(9f, 460f / StrokeFont.Measure(caption.ToUpperInvariant()));
        StrokeFont.DrawCentred(p, caption.ToUpperInvariant(), cx, 700 - 3f * unit, 460, 9f, pal.Light, 0.85f);
        // A row of code marks under the banner, different for every target.
        for (int i = 0; i < 16; i++)
        {
            float x = 84 + i * 27;
            // Tall and short marks share the bottom edge at 794 and differ only at the top. Height
            // comes from the random bit, colour only from the position.
            bool tall = (rng.Next() & 1) == 1;
            p.Rect(x, tall ? 764 : 774, 14, tall ? 30 : 20, i % 3 == 0 ? pal.Accent : pal.Light);
        }
        return p;
    }

    static void Frame(Picture p, Palette pal)
    {
        // Scatter and Pattern may run into this border; it is painted after them and hides what
        // lies beneath.
        const float b = 34f;
        p.Rect(0, 0, Width, b, pal.Dark);
        p.Rect(0, Height - b, Width, b, pal.Dark);
        p.Rect(0, 0, b, Height, pal.Dark);
        p.Rect(Width - b, 0, b, Height, pal.Dark);
        // Chequered inner edge.
        for (float x = b; x < Width - b; x += 24)
        {
            // Cells repeat every 24 pixels, and opposite edges are shifted by half a period: the
            // top has cells at 34, 58 and so on, the bottom at 46, 70. The loop on the sides does
            // the same.
            p.Rect(x, b, 12, 10, pal.Light);
            p.Rect(x + 12, Height - b - 10, 12, 10, pal.Light);
        }
        for (float y = b; y < Height - b; y += 24)
        {
            p.Rect(b, y + 12, 10, 12, pal.Light);
            p.Rect(Width - b - 10, y, 10, 12, pal.Light);
        }
        // Corner marks, each corner unlike the others.
        Corner(p, 6, 6, pal, 0);
        // The corners have to follow the chequer, whose last cells run over the border: the last
        // top cell spans 562 to 574 although the border begins at 566. This 64-pixel square, from
        // 530 to 594, covers it.
        Corner(p, Width - 70, 6, pal, 1);
        Corner(p, 6, Height - 70, pal, 2);
        Corner(p, Width - 70, Height - 70, pal, 3);
    }

    static void Corner(Picture p, float x, float y, Palette pal, int kind)
    {
        p.Rect(x, y, 64, 64, pal.Light);
        p.Rect(x + 8, y + 8, 48, 48, pal.Dark);
        switch (kind)
        {
            case 0: p.Rect(x + 20, y + 20, 24, 24, pal.Accent); break;
            case 1: p.Polygon([new(x + 16, y + 48), new(x + 32, y + 14), new(x + 48, y + 48)], pal.Accent); break;
            case 2: p.Circle(x + 32, y + 32, 13, pal.Accent); break;
            default: p.Rect(x + 16, y + 16, 14, 14, pal.Accent); p.Rect(x + 34, y + 34, 14, 14, pal.Accent); break;
        }
    }

    static void Scatter(Picture p, Palette pal, ref Rng rng)
    {
        var colours = new[] { pal.Accent, pal.Light, pal.Dark, pal.Pattern };
        // Makes 130 attempts, not 130 shapes: a rejected position is dropped without another try.
        // The limits keep 15 pixels clear of the 200-pixel medallion and of the banner's top, so
        // accepted centres lie between y = 130 and about 635.
        for (int i = 0; i < 130; i++)
        {
            float x = rng.Range(40, Width - 40), y = rng.Range(130, Height - 110);
            // Leave the medallion and the banner to their own drawing.
            if (Vector2.Distance(new Vector2(x, y), new Vector2(Width / 2f, 360)) < 215 || (y > 635 && y < 765)) continue;
            // Reached only by accepted positions, so a rejected one uses up two random numbers and
            // no more. Moving these draws above the test would change the later shapes and the
            // marks under the banner.
            var c = colours[rng.Next() % colours.Length];
            float s = rng.Range(5, 16);
            switch (rng.Next() % 4)
            {
                case 0: p.Rect(x - s / 2, y - s / 2, s, s, c); break;
                // Turning a star by 360 degrees divided by its points gives the same star, so 120
                // covers all positions for three points and 72 for five.
                case 1: p.Star(x, y, s, s, 3, rng.Range(0, 120), c); break;
                case 2: p.Circle(x, y, s / 2, c); break;
                default: p.Star(x, y, s, s * 0.45f, 5, rng.Range(0, 72), c); break;
            }
        }
    }

    /// <summary>
    /// Only the cases for postac4, postac5 and postac7 draw random numbers; the others are plain
    /// grids and leave rng as they found it. Any name without a case gets the chequer.
    /// </summary>
    static void Pattern(string name, Picture p, Palette pal, ref Rng rng)
    {
        switch (name)
        {
            case "postac1": // fish scales
                // Odd rows shift by half the 48-pixel pitch, and rows 30 apart make the rings
                // overlap like scales. The grid starts at x = -48 and ends at y = 870, so it
                // relies on Picture accepting shapes beyond its edges.
                for (int row = 0; row < 30; row++)
                    for (int col = -1; col < 14; col++)
                    {
                        float x = col * 48 + (row % 2) * 24, y = row * 30;
                        p.Ring(x, y, 22, 4, pal.Pattern);
                    }
                break;
            case "postac2": // diamond lattice
                for (int row = 0; row < 20; row++)
                    for (int col = 0; col < 14; col++)
                    {
                        float x = col * 48 + (row % 2) * 24, y = row * 48;
                        // The colour repeats every third diamond and moves one column back per
                        // row: columns 0, 3, 6 in row 0, then 2, 5, 8 in row 1.
                        p.Polygon([new(x, y - 20), new(x + 20, y), new(x, y + 20), new(x - 20, y)], (row + col) % 3 == 0 ? pal.Accent.Mix(pal.Back, 0.55f) : pal.Pattern);
                    }
                break;
            case "postac3": // coins
                for (int row = 0; row < 18; row++)
                    for (int col = 0; col < 13; col++)
                    {
                        float x = col * 50 + (row % 2) * 25, y = row * 50;
                        p.Circle(x, y, 18, pal.Pattern);
                        // The square hole is just paint in the ground colour, so it works only on
                        // the plain fill made before Pattern.
                        p.Rect(x - 6, y - 6, 12, 12, pal.Back);
                    }
                break;
            case "postac4": // reeds and bubbles
                for (int i = 0; i < 40; i++)
                {
                    float x = rng.Range(0, Width), top = rng.Range(250, 700);
                    p.Line(new Vector2(x, Height), new Vector2(x + rng.Range(-30, 30), top), 6, pal.Pattern);
                    p.Ellipse(x, top, 6, 16, pal.Pattern);
                }
                for (int i = 0; i < 60; i++) p.Ring(rng.Range(0, Width), rng.Range(0, Height), rng.Range(5, 14), 3, pal.Light.Mix(pal.Back, 0.6f));
                break;
            case "postac5": // night sky
                for (int i = 0; i < 90; i++)
                {
                    float s = rng.Range(4, 12);
                    p.Star(rng.Range(0, Width), rng.Range(0, Height), s, s * 0.4f, 4, rng.Range(0, 90), pal.Pattern.Mix(pal.Light, 0.3f));
                }
                for (int i = 0; i < 12; i++) p.Polyline(Zigzag(rng.Range(0, Width), rng.Range(0, Height), 60, 8), 3, pal.Pattern);
                break;
            case "postac6": // little pines
                for (int row = 0; row < 12; row++)
                    for (int col = 0; col < 9; col++)
                    {
                        float x = col * 70 + (row % 2) * 35, y = row * 75 + 20;
                        p.Polygon([new(x, y), new(x + 22, y + 44), new(x - 22, y + 44)], pal.Pattern.Mix(pal.Back, 0.3f));
                        p.Rect(x - 4, y + 44, 8, 12, pal.Pattern);
                    }
                break;
            case "postac7": // rune circles
                for (int i = 0; i < 9; i++)
                {
                    float x = rng.Range(0, Width), y = rng.Range(0, Height), r = rng.Range(30, 70);
                    p.Ring(x, y, r, 3, pal.Pattern);
                    for (int k = 0; k < 12; k++)
                    {
                        float a = k * MathF.PI / 6f;
                        // Twelve points 30 degrees apart on the circle, each with a 12-pixel tick.
                        // Adding 1.2 radians turns the tick about 69 degrees from straight
                        // outwards, so it leans along the circle.
                        var o = new Vector2(x + MathF.Sin(a) * r, y - MathF.Cos(a) * r);
                        p.Line(o, o + new Vector2(MathF.Sin(a + 1.2f), -MathF.Cos(a + 1.2f)) * 12, 3, pal.Pattern);
                    }
                }
                break;
            default: // practice: chequer
                for (int y = 0; y < Height; y += 50)
                    for (int x = 0; x < Width; x += 50)
                        if ((x / 50 + y / 50) % 2 == 0) p.Rect(x, y, 50, 50, pal.Pattern);
                break;
        }
    }

    static List<Vector2> Zigzag(float x, float y, float length, int teeth)
    {
        // Here a tooth is one slanted segment, so there is one point more than teeth, and an even
        // count ends back at y. Length 60 with 8 teeth puts points 7.5 pixels apart, alternating
        // between y and y + 9. The count must not be zero, as it divides.
        var pts = new List<Vector2>();
        for (int i = 0; i <= teeth; i++) pts.Add(new Vector2(x + i * length / teeth, y + (i % 2 == 0 ? 0 : 9)));
        return pts;
    }

    /// <summary>
    /// Offsets are pixels from the medallion's centre. Within a case the order is the layering, so
    /// moving a line can hide a detail.
    /// </summary>
    static void Emblem(string name, Picture p, Palette pal, float cx, float cy)
    {
        var d = pal.Dark;
        var a = pal.Accent;
        var m = pal.Pattern;
        switch (name)
        {
            case "postac1": // mermaid: waves, tail fin, sword and shield
                for (int i = 0; i < 3; i++)
                    p.Polyline(Enumerable.Range(0, 25).Select(k => new Vector2(cx - 140 + k * 11.6f, cy + 70 + i * 26 + MathF.Sin(k * 0.9f) * 8)).ToList(), 6, m);
                p.Polygon([new(cx - 20, cy + 60), new(cx + 20, cy + 60), new(cx + 8, cy - 40), new(cx - 8, cy - 40)], m);
                p.Polygon([new(cx, cy - 30), new(cx - 60, cy - 80), new(cx - 20, cy - 30)], d);
                p.Polygon([new(cx, cy - 30), new(cx + 60, cy - 80), new(cx + 20, cy - 30)], d);
                p.Line(new Vector2(cx + 70, cy + 40), new Vector2(cx + 110, cy - 110), 9, d);
                p.Line(new Vector2(cx + 62, cy - 10), new Vector2(cx + 110, cy + 2), 8, a);
                p.Polygon([new(cx - 130, cy - 60), new(cx - 70, cy - 60), new(cx - 70, cy + 10), new(cx - 100, cy + 40), new(cx - 130, cy + 10)], a);
                p.Star(cx - 100, cy - 20, 16, 7, 5, 0, d);
                break;
            case "postac2": // basilisk: eye under a crown
                p.Polygon([new(cx - 120, cy - 60), new(cx - 80, cy - 130), new(cx - 40, cy - 80), new(cx, cy - 150), new(cx + 40, cy - 80), new(cx + 80, cy - 130), new(cx + 120, cy - 60)], a);
                // Each smaller shape leaves a rim of the one before: 130 against 112 gives 18
                // pixels of dark at the sides, 70 against 56 gives 14 above and below.
                p.Ellipse(cx, cy + 20, 130, 70, d);
                p.Ellipse(cx, cy + 20, 112, 56, pal.Light);
                p.Circle(cx, cy + 20, 48, m);
                p.Ellipse(cx, cy + 20, 10, 42, d);
                p.Circle(cx + 18, cy + 2, 8, pal.Light);
                // Seven lashes that fan out, as the lower end moves 36 pixels per step and the
                // upper one 30: the outermost goes from 90 to 108.
                for (int i = -3; i <= 3; i++) p.Line(new Vector2(cx + i * 30, cy + 95), new Vector2(cx + i * 36, cy + 140), 7, d);
                break;
            case "postac3": // golden duck on coins
                p.Ellipse(cx - 10, cy + 40, 110, 70, a);
                p.Circle(cx + 70, cy - 50, 48, a);
                p.Polygon([new(cx + 110, cy - 60), new(cx + 165, cy - 45), new(cx + 110, cy - 30)], pal.Back);
                p.Circle(cx + 82, cy - 62, 9, d);
                p.Polygon([new(cx - 90, cy + 20), new(cx - 10, cy - 10), new(cx + 30, cy + 50), new(cx - 60, cy + 70)], pal.Back.Mix(a, 0.5f));
                for (int i = 0; i < 5; i++) { p.Circle(cx - 100 + i * 50, cy + 140, 20, m); p.Ring(cx - 100 + i * 50, cy + 140, 14, 3, a); }
                break;
            case "postac4": // drowner: hand out of the water, bubbles
                p.Rect(cx - 150, cy + 60, 300, 100, m);
                for (int k = 0; k < 6; k++) p.Polyline(Zigzag(cx - 150, cy + 60 + k * 16, 300, 16), 4, pal.Light.Mix(m, 0.5f));
                p.Polygon([new(cx - 40, cy + 70), new(cx + 40, cy + 70), new(cx + 50, cy - 20), new(cx - 50, cy - 20)], d);
                // Fingers stand 26 pixels apart and taper from 18 to 12; odd ones reach 20 higher,
                // to cy - 120 instead of cy - 100. Their bases sit on the palm's top edge at cy -
                // 20.
                for (int f = 0; f < 4; f++) p.Polygon([new(cx - 48 + f * 26, cy - 20), new(cx - 30 + f * 26, cy - 20), new(cx - 34 + f * 26, cy - 100 - (f % 2) * 20), new(cx - 46 + f * 26, cy - 100 - (f % 2) * 20)], d);
                p.Polygon([new(cx + 50, cy + 10), new(cx + 80, cy - 40), new(cx + 68, cy - 50), new(cx + 42, cy - 10)], d);
                for (int i = 0; i < 7; i++) p.Ring(cx - 110 + i * 35, cy - 60 - (i % 3) * 30, 10 + i % 3 * 4, 4, a);
                break;
            case "postac5": // strzyga: moon, owl eyes, bat wings
                p.Circle(cx - 40, cy - 40, 90, a);
                // Covers the upper right of the accent disc and leaves a crescent. It has to be
                // Light, the colour of the medallion behind it.
                p.Circle(cx, cy - 70, 82, pal.Light);
                p.Polygon([new(cx - 150, cy + 40), new(cx - 110, cy + 10), new(cx - 90, cy + 50), new(cx - 60, cy + 25), new(cx - 30, cy + 60), new(cx, cy + 30),
                    new(cx + 30, cy + 60), new(cx + 60, cy + 25), new(cx + 90, cy + 50), new(cx + 110, cy + 10), new(cx + 150, cy + 40), new(cx, cy + 140)], d);
                p.Circle(cx - 30, cy + 70, 16, a);
                p.Circle(cx + 30, cy + 70, 16, a);
                p.Circle(cx - 30, cy + 70, 6, d);
                p.Circle(cx + 30, cy + 70, 6, d);
                break;
            case "postac6": // forest keeper: big pine and a mushroom
                // Each tier is 80 high but only 55 lower than the last, so it overlaps the one
                // above by 25. The fourth ends at cy + 105, where the trunk begins; another tier
                // would mean moving the trunk.
                for (int k = 0; k < 4; k++)
                    p.Polygon([new(cx - 40, cy - 140 + k * 55), new(cx + 30 - k * 10 + 50 + k * 18, cy - 60 + k * 55), new(cx - 110 - k * 18, cy - 60 + k * 55)], k % 2 == 0 ? pal.Back : pal.Back.Mix(d, 0.3f));
                p.Rect(cx - 55, cy + 105, 30, 50, m);
                p.Polygon([new(cx + 50, cy + 60), new(cx + 150, cy + 60), new(cx + 140, cy + 30), new(cx + 100, cy + 5), new(cx + 60, cy + 30)], a);
                p.Rect(cx + 85, cy + 60, 30, 70, pal.Light.Mix(m, 0.2f));
                for (int i = 0; i < 4; i++) p.Circle(cx + 70 + i * 22, cy + 35 - (i % 2) * 12, 6, pal.Light);
                break;
            case "postac7": // wizard: hat with stars in a magic circle
                p.Ring(cx, cy, 150, 5, m);
                p.Star(cx, cy, 150, 58, 5, 0, m.Mix(pal.Light, 0.7f));
                p.Polygon([new(cx - 30, cy - 150), new(cx + 75, cy + 60), new(cx - 90, cy + 60)], d);
                p.Ellipse(cx - 5, cy + 70, 140, 26, d);
                p.Rect(cx - 80, cy + 30, 150, 20, a);
                p.Star(cx - 20, cy - 30, 20, 8, 5, 0, a);
                p.Star(cx + 20, cy + 5, 12, 5, 5, 20, a);
                p.Star(cx - 45, cy + 5, 10, 4, 5, 40, a);
                break;
            default: // practice: target rings with a wand
                // Largest first, or the big circles would bury the small ones. The radii 160, 128,
                // 96, 64, 32 divide to 5, 4, 3, 2, 1, so both the outermost ring and the centre
                // get Back.
                for (int r = 160; r > 0; r -= 32) p.Circle(cx, cy, r, (r / 32) % 2 == 1 ? pal.Back : pal.Light);
                p.Line(new Vector2(cx - 150, cy + 150), new Vector2(cx + 20, cy - 20), 14, d);
                p.Star(cx + 20, cy - 20, 40, 16, 5, 0, pal.Pattern);
                break;
        }
    }

    /// <summary>A small fixed random sequence, the same on every platform.</summary>
    struct Rng(uint seed)
    {
        /// <summary>
        /// The whole state, changed by each call. As this is a struct, passing it without ref would
        /// advance a copy, and the caller would then repeat the same numbers.
        /// </summary>
        uint _s = seed;

        /// <summary>
        /// A xorshift step: a non-zero state never becomes zero, and zero never becomes anything
        /// else, hence the odd seed in Draw.
        /// </summary>
        public uint Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return _s;
        }

        /// <summary>
        /// Keeps the top 24 bits, which a float holds exactly, and divides by 2^24 for a fraction
        /// below 1. A fraction of 0.5 makes Range(5, 16) return 10.5. Rounding in the final sum can
        /// still land on max itself.
        /// </summary>
        public float Range(float min, float max) => min + (Next() >> 8) / (float)(1 << 24) * (max - min);
    }
}
