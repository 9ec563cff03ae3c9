/*
 * Paints pictures from hard-coded shapes and colours and hands them out as cached textures. A
 * request goes through Panel, or through Card or OutroPicture into Cached; on the first call a
 * scene method fills a new Painter, which ToTexture turns into the stored Texture2D. Scene methods
 * share the helpers for sky, trees, pond, palace, characters and orbs, and rely on paint order,
 * since later shapes cover earlier ones. The y axis grows downward, so a smaller y is higher in
 * the picture. Random details use fixed seeds, so a scene keeps its layout from run to run.
 */
using Uwolnij.Engine;

namespace Uwolnij.Game;

/// <summary>The characters of the story, as the comic draws them.</summary>
public enum StoryCharacter { Syrenka, Bazyliszek, ZlotaKaczka, Utopiec, Strzyga, Borowy, Czarnoksieznik }

/// <summary>
/// The story's pictures, drawn in code: the intro's panels, the cards of the look at the game and
/// the outro. Each picture is drawn once per run and shared.
/// </summary>
public static class ComicArt
{
    /// <summary>
    /// The panel scenes place most shapes with literal coordinates for a 720 × 720 canvas, so
    /// changing this value alone resizes the canvas without scaling what is drawn on it.
    /// </summary>
    public const int PanelSize = 720;
    /// <summary>
    /// Sizes both the texture slots and the locks. DrawPanel has cases for 0 to 5 and a default for
    /// 6, so raising this to 8 without a new case would make panel 7 a second Promise picture.
    /// </summary>
    public const int PanelCount = 7;

    static readonly Color Night = Color.FromHex("#0B1330");
    static readonly Color Dusk = Color.FromHex("#3A2358");
    static readonly Color Water = Color.FromHex("#10284A");
    static readonly Color Tree = Color.FromHex("#0A1F17");
    static readonly Color Palace = Color.FromHex("#D9CDB4");
    static readonly Color PalaceShade = Color.FromHex("#9E927C");
    static readonly Color Window = Color.FromHex("#FFD36B");
    static readonly Color Magic = Color.FromHex("#B36BFF");
    /// <summary>
    /// Also tints the stars, the pond's ripples and the glows behind the guardians, so a change
    /// here reaches well beyond the moon itself.
    /// </summary>
    static readonly Color Moon = Color.FromHex("#FFF4D0");
    static readonly Color Gold = Color.FromHex("#F2B544");

    /// <summary>
    /// A slot stays null until its panel is first requested, and is read and written under the lock
    /// with the same index.
    /// </summary>
    static readonly Texture2D?[] Panels = new Texture2D?[PanelCount];
    // One lock a panel: two threads may draw two panels at once.
    static readonly object[] PanelLocks = Enumerable.Range(0, PanelCount).Select(_ => new object()).ToArray();
    /// <summary>
    /// Holds the cards and the outro under their cache keys. The dictionary is its own lock object,
    /// because a plain Dictionary does not allow concurrent writes.
    /// </summary>
    static readonly Dictionary<string, Texture2D> Others = new();

    /// <summary>Intro panel <paramref name="i"/> (0 … 6).</summary>
    public static Texture2D Panel(int i)
    {
        // The check and the drawing both happen inside the lock, so a second caller for the same
        // panel waits and then receives the finished texture. An index outside 0 to 6 throws at
        // the lock array, before anything is drawn.
        lock (PanelLocks[i]) return Panels[i] ??= DrawPanel(i);
    }

    /// <summary>
    /// Keys share one namespace: two pictures with the same name would return whichever was drawn
    /// first.
    /// </summary>
    static Texture2D Cached(string name, Func<Texture2D> draw)
    {
        // The lock is held while drawing, so the first request for one card also delays requests
        // for other cards and the outro. Panels use separate locks and are not held up.
        lock (Others)
        {
            // The texture is stored after draw returns; if draw throws, no entry remains and the
            // next request tries again.
            if (!Others.TryGetValue(name, out var t)) Others[name] = t = draw();
            return t;
        }
    }

    /// <summary>
    /// Runs under the panel's lock, called from Panel. The index counts from 0 but the texture name
    /// from 1, so index 0 becomes "komiks-1".
    /// </summary>
    static Texture2D DrawPanel(int i)
    {
        var p = new Painter(PanelSize, PanelSize);
        switch (i)
        {
            case 0: NightPark(p); break;
            case 1: Guardians(p); break;
            case 2: WizardAppears(p); break;
            case 3: Spell(p); break;
            case 4: Rebound(p); break;
            case 5: PhoneInHand(p, 720, 720); break;
            default: Promise(p); break;
        }
        return p.ToTexture($"komiks-{i + 1}");
    }

    #region Scenery
    /// <summary>
    /// Fills the canvas from the top edge down to the horizon and leaves the rest to the caller.
    /// The stars get 0.8 of that height as their limit, which keeps them off the lowest part of the
    /// sky.
    /// </summary>
    static void Sky(Painter p, Color top, Color bottom, float horizon, int seed)
    {
        p.Gradient(top, bottom, 0, horizon);
        p.Stars(90, horizon * 0.8f, seed, Moon);
    }

    /// <summary>
    /// Grows two clumps at the left and right edges and leaves the middle open for the palace.
    /// Crowns can hang up to 30 pixels below the horizon (0.4 × the largest radius, 75), so scenes
    /// that paint ground or water from the horizon down do it afterwards to cut them off level.
    /// </summary>
    static void Trees(Painter p, float horizon, int seed, Color color)
    {
        var rng = new Random(seed);
        for (int k = 0; k < 26; k++)
        {
            // The first 13 crowns go left, with x from -20 to 180, and the other 13 mirror that
            // range at the right edge. Both branches take one random number, so the sequence stays
            // in step; adding or reordering NextDouble calls would reshape every tree scene.
            float x = k < 13 ? (float)rng.NextDouble() * 200 - 20 : p.Width - (float)rng.NextDouble() * 200 + 20;
            float r = 30 + (float)rng.NextDouble() * 45;
            p.Circle(x, horizon - r * 0.6f - (float)rng.NextDouble() * 90, r, color);
        }
        // Solid strips 40 pixels high and 200 wide close the gaps between the crowns just above
        // the horizon.
        p.Rect(0, horizon - 40, 200, horizon, color).Rect(p.Width - 200, horizon - 40, p.Width, horizon, color);
    }

    /// <summary>The Palace on the Isle: a classical front with columns, an attic and statues on the roof.</summary>
    static void PalaceOnTheIsle(Painter p, float cx, float baseY, float s, float alpha = 1f, bool lit = true)
    {
        // Multiplies the colour's own alpha, so one argument fades the whole building evenly.
        Color C(Color c) => c.WithAlpha(c.A * alpha);
        // At s = 1 the front is 300 wide and 110 high, and the attic with its cornice brings the
        // total to 162. Every offset below is multiplied by s, so the building grows from the
        // middle of its base line.
        float w = 300 * s, h = 110 * s;
        p.Rect(cx - w / 2, baseY - h, cx + w / 2, baseY, C(Palace));
        p.Rect(cx - 70 * s, baseY - h - 45 * s, cx + 70 * s, baseY - h, C(Palace));               // attic
        p.Rect(cx - w / 2 - 6 * s, baseY - h - 8 * s, cx + w / 2 + 6 * s, baseY - h, C(PalaceShade)); // cornice
        p.Rect(cx - 76 * s, baseY - h - 52 * s, cx + 76 * s, baseY - h - 45 * s, C(PalaceShade));
        // Seven figures stand 40 units apart. The middle three overlap the attic, which reaches 70
        // units to each side, so they have to be painted after it.
        for (int k = -3; k <= 3; k++)                                                          // statues
            p.Rect(cx + k * 40 * s - 4 * s, baseY - h - 26 * s, cx + k * 40 * s + 4 * s, baseY - h - 8 * s, C(PalaceShade));
        for (int k = -2; k <= 2; k++)                                                          // columns
            p.Rect(cx + k * 26 * s - 5 * s, baseY - h + 10 * s, cx + k * 26 * s + 5 * s, baseY - 6 * s, C(PalaceShade));
        for (int k = 0; k < 8; k++)                                                            // windows, four each side
        {
            float x = WindowX(cx, w, s, k);
            p.Rect(x, baseY - h + 30 * s, x + 12 * s, baseY - h + 62 * s, C(lit ? Window : PalaceShade));
        }
    }

    /// <summary>
    /// Gives the left edge of window k, shared by the palace and its reflection so that they line
    /// up. At s = 1 the left group starts at -136, -114, -92 and -70 from the centre, and the right
    /// group mirrors it at 124, 102, 80 and 58. The innermost windows, 12 wide, end at ±58, one
    /// unit clear of the outer columns at ±57.
    /// </summary>
    static float WindowX(float cx, float w, float s, int k) =>
        k < 4 ? cx - w / 2 + 14 * s + k * 22 * s : cx + w / 2 - 26 * s - (k - 4) * 22 * s;

    /// <summary>
    /// Covers everything from the horizon to the bottom edge, so it must come before anything that
    /// stands in or is mirrored by the water. The seed is fixed, so ponds with the same horizon and
    /// canvas size get the same ripples.
    /// </summary>
    static void Pond(Painter p, float horizon)
    {
        p.Gradient(Water, Color.FromHex("#061226"), horizon, p.Height);
        var rng = new Random(7);
        for (int k = 0; k < 40; k++)
        {
            float y = horizon + 10 + (float)rng.NextDouble() * (p.Height - horizon - 10);
            float x = (float)rng.NextDouble() * p.Width;
            // A ripple is 20 to 70 pixels long and may start near the right edge, so its end can
            // lie outside the canvas.
            p.Line(x, y, x + 20 + (float)rng.NextDouble() * 50, y, 2, Moon.WithAlpha(0.12f));
        }
    }

    static void NightPark(Painter p)
    {
        float horizon = 430;
        Sky(p, Night, Dusk, horizon, 1);
        p.Glow(560, 120, 160, Moon, 0.35f).Circle(560, 120, 46, Moon);
        Trees(p, horizon, 3, Tree);
        Pond(p, horizon);
        PalaceOnTheIsle(p, 360, horizon, 1.2f);
        // Its picture in the water.
        PalaceReflection(p, 360, horizon, 1.2f);
        // A weaker glow below the moon's x position serves as its reflection; move it together
        // with the moon above.
        p.Glow(560, horizon + 150, 120, Moon, 0.15f);
    }

    /// <summary>
    /// Mirrors the front about the horizon. Palace windows span 48 to 80 units above the base at s
    /// = 1, and here they span 48 to 80 below it. Callers pass the same centre, horizon and scale
    /// as for the palace, and call this after Pond, which would otherwise cover it.
    /// </summary>
    static void PalaceReflection(Painter p, float cx, float horizon, float s)
    {
        float w = 300 * s, h = 110 * s;
        p.Rect(cx - w / 2, horizon, cx + w / 2, horizon + h * 0.9f, Palace.WithAlpha(0.22f));
        for (int k = 0; k < 8; k++)
        {
            float x = WindowX(cx, w, s, k);
            p.Rect(x, horizon + h - 62 * s, x + 12 * s, horizon + h - 30 * s, Window.WithAlpha(0.25f));
        }
    }
    #endregion

    #region Characters
    /// <summary>Draws a character standing on (<paramref name="x"/>, <paramref name="y"/>), about 200 × <paramref name="s"/> high.</summary>
    public static void Character(Painter p, StoryCharacter who, float x, float y, float s)
    {
        // Offsets are multiples of s from the point between the feet, so negative y offsets go up.
        // Within a case, body parts come first and the details that lie on them, such as pupils,
        // crests and trims, come later.
        switch (who)
        {
            case StoryCharacter.Syrenka:
            {
                var tail = Color.FromHex("#3FB5A8");
                p.Polygon(tail, x - 30 * s, y - 90 * s, x + 30 * s, y - 90 * s, x + 18 * s, y - 30 * s, x + 40 * s, y, x, y - 20 * s, x - 40 * s, y, x - 18 * s, y - 30 * s);
                p.Ellipse(x, y - 120 * s, 26 * s, 38 * s, Color.FromHex("#F1C9A5"));
                p.Circle(x, y - 172 * s, 22 * s, Color.FromHex("#F1C9A5"));
                p.Polygon(Color.FromHex("#C8702E"), x - 26 * s, y - 180 * s, x + 26 * s, y - 180 * s, x + 30 * s, y - 120 * s, x + 14 * s, y - 150 * s, x - 14 * s, y - 150 * s, x - 30 * s, y - 120 * s);
                p.Line(x + 34 * s, y - 110 * s, x + 70 * s, y - 210 * s, 6 * s, Color.FromHex("#E8E8F0"));   // sword
                p.Line(x + 28 * s, y - 122 * s, x + 44 * s, y - 116 * s, 6 * s, Gold);
                p.Circle(x - 40 * s, y - 118 * s, 26 * s, Gold).Circle(x - 40 * s, y - 118 * s, 16 * s, Color.FromHex("#C53A3A")); // shield
                break;
            }
            // Faces left, with the beak toward smaller x; SwipeCard places the figure on the
            // right, so that it looks at the missiles coming from the left.
            case StoryCharacter.Bazyliszek:
            {
                var body = Color.FromHex("#6E8F3A");
                // The tail goes first so that the body ellipse hides where it joins.
                p.Polygon(body, x + 20 * s, y - 60 * s, x + 90 * s, y - 30 * s, x + 110 * s, y - 80 * s, x + 80 * s, y - 10 * s, x, y - 20 * s); // tail
                p.Ellipse(x, y - 70 * s, 48 * s, 50 * s, body);
                p.Ellipse(x - 30 * s, y - 140 * s, 26 * s, 32 * s, body);
                p.Polygon(Color.FromHex("#D23B2E"), x - 50 * s, y - 168 * s, x - 40 * s, y - 200 * s, x - 28 * s, y - 175 * s, x - 16 * s, y - 205 * s, x - 10 * s, y - 165 * s); // crest
                p.Polygon(Gold, x - 56 * s, y - 140 * s, x - 84 * s, y - 132 * s, x - 56 * s, y - 126 * s);
                p.Glow(x - 36 * s, y - 146 * s, 22 * s, Color.FromHex("#FF3B30"), 1.2f).Circle(x - 36 * s, y - 146 * s, 6 * s, Color.FromHex("#FFE4A0"));
                p.Line(x - 14 * s, y - 24 * s, x - 24 * s, y, 6 * s, Gold).Line(x + 12 * s, y - 24 * s, x + 18 * s, y, 6 * s, Gold);
                break;
            }
            case StoryCharacter.ZlotaKaczka:
            {
                p.Glow(x, y - 60 * s, 100 * s, Gold, 0.5f);
                p.Ellipse(x, y - 45 * s, 62 * s, 40 * s, Gold);
                p.Circle(x - 44 * s, y - 100 * s, 26 * s, Gold);
                p.Polygon(Color.FromHex("#E07A1F"), x - 66 * s, y - 104 * s, x - 96 * s, y - 96 * s, x - 66 * s, y - 90 * s);
                p.Circle(x - 50 * s, y - 106 * s, 4 * s, Color.FromHex("#2A1A05"));
                p.Polygon(Color.FromHex("#FFE27A"), x - 60 * s, y - 124 * s, x - 56 * s, y - 144 * s, x - 46 * s, y - 130 * s, x - 38 * s, y - 146 * s, x - 30 * s, y - 124 * s); // crown
                p.Polygon(Color.FromHex("#D99A1E"), x + 10 * s, y - 60 * s, x + 60 * s, y - 70 * s, x + 40 * s, y - 30 * s);
                break;
            }
            case StoryCharacter.Utopiec:
            {
                var skin = Color.FromHex("#4E8C6E");
                p.Ellipse(x, y - 70 * s, 44 * s, 70 * s, skin);
                p.Circle(x, y - 150 * s, 36 * s, skin);
                p.Circle(x - 14 * s, y - 156 * s, 11 * s, Color.FromHex("#F4F7C8")).Circle(x + 14 * s, y - 156 * s, 11 * s, Color.FromHex("#F4F7C8"));
                // Pupils are smaller circles at the same centres as the eyes, so they must follow
                // them to be seen.
                p.Circle(x - 14 * s, y - 156 * s, 5 * s, Color.Black).Circle(x + 14 * s, y - 156 * s, 5 * s, Color.Black);
                p.Line(x - 36 * s, y - 176 * s, x - 50 * s, y - 120 * s, 5 * s, Color.FromHex("#2F5E3C")).Line(x + 36 * s, y - 176 * s, x + 52 * s, y - 118 * s, 5 * s, Color.FromHex("#2F5E3C"));
                p.Line(x - 40 * s, y - 90 * s, x - 70 * s, y - 50 * s, 10 * s, skin).Line(x + 40 * s, y - 90 * s, x + 70 * s, y - 50 * s, 10 * s, skin);
                p.Circle(x - 72 * s, y - 36 * s, 5 * s, Color.FromHex("#8FD8FF")).Circle(x + 74 * s, y - 30 * s, 4 * s, Color.FromHex("#8FD8FF"));
                break;
            }
            case StoryCharacter.Strzyga:
            {
                var pale = Color.FromHex("#D8DCE8");
                p.Glow(x, y - 100 * s, 110 * s, Color.FromHex("#9FB4FF"), 0.35f);
                p.Polygon(pale.WithAlpha(0.92f), x - 50 * s, y, x - 30 * s, y - 130 * s, x + 30 * s, y - 130 * s, x + 50 * s, y, x + 25 * s, y - 20 * s, x, y, x - 25 * s, y - 20 * s);
                p.Circle(x, y - 156 * s, 30 * s, pale);
                p.Polygon(Color.FromHex("#2B2E3C"), x - 34 * s, y - 166 * s, x, y - 194 * s, x + 34 * s, y - 166 * s, x + 44 * s, y - 90 * s, x + 26 * s, y - 150 * s, x - 26 * s, y - 150 * s, x - 44 * s, y - 90 * s);
                p.Circle(x - 11 * s, y - 158 * s, 6 * s, Color.FromHex("#D21F3C")).Circle(x + 11 * s, y - 158 * s, 6 * s, Color.FromHex("#D21F3C"));
                break;
            }
            case StoryCharacter.Borowy:
            {
                var bark = Color.FromHex("#6B4A2E");
                var moss = Color.FromHex("#4F7A2A");
                p.Polygon(bark, x - 34 * s, y, x - 24 * s, y - 150 * s, x + 24 * s, y - 150 * s, x + 34 * s, y);
                p.Line(x - 20 * s, y - 150 * s, x - 60 * s, y - 210 * s, 8 * s, bark).Line(x - 44 * s, y - 186 * s, x - 74 * s, y - 190 * s, 6 * s, bark);
                p.Line(x + 20 * s, y - 150 * s, x + 60 * s, y - 214 * s, 8 * s, bark).Line(x + 46 * s, y - 190 * s, x + 78 * s, y - 186 * s, 6 * s, bark);
                p.Polygon(moss, x - 30 * s, y - 130 * s, x + 30 * s, y - 130 * s, x + 10 * s, y - 60 * s, x, y - 40 * s, x - 10 * s, y - 60 * s);
                p.Glow(x - 12 * s, y - 136 * s, 14 * s, Color.FromHex("#C8FF6B"), 1.2f).Glow(x + 12 * s, y - 136 * s, 14 * s, Color.FromHex("#C8FF6B"), 1.2f);
                p.Circle(x - 60 * s, y - 40 * s, 26 * s, moss).Circle(x + 62 * s, y - 30 * s, 22 * s, moss);
                break;
            }
            // Takes Czarnoksieznik, and would also take a new enum value that has no case of its
            // own.
            default:
                Wizard(p, x, y, s);
                break;
        }
    }

    /// <summary>
    /// Reaches 320 × s at the tip of the hat, while the other characters stay below about 215 × s,
    /// so a scene that lines them up needs a smaller scale here.
    /// </summary>
    static void Wizard(Painter p, float x, float y, float s)
    {
        var robe = Color.FromHex("#4B2A7B");
        var trim = Color.FromHex("#8E5BD6");
        p.Polygon(robe, x - 70 * s, y, x - 26 * s, y - 160 * s, x + 26 * s, y - 160 * s, x + 70 * s, y);
        p.Polygon(trim, x - 8 * s, y - 150 * s, x + 8 * s, y - 150 * s, x + 14 * s, y, x - 14 * s, y);
        p.Circle(x, y - 180 * s, 26 * s, Color.FromHex("#E9C9A8"));
        p.Polygon(Color.FromHex("#E6E6EE"), x - 24 * s, y - 176 * s, x + 24 * s, y - 176 * s, x + 6 * s, y - 110 * s, x, y - 100 * s, x - 6 * s, y - 110 * s); // beard
        p.Polygon(robe, x - 50 * s, y - 196 * s, x + 50 * s, y - 196 * s, x + 14 * s, y - 300 * s, x + 40 * s, y - 320 * s, x - 6 * s, y - 290 * s);       // hat
        p.Rect(x - 52 * s, y - 204 * s, x + 52 * s, y - 194 * s, trim);
        p.Glow(x - 9 * s, y - 184 * s, 12 * s, Magic, 1.4f).Glow(x + 9 * s, y - 184 * s, 12 * s, Magic, 1.4f);
        p.Line(x + 64 * s, y, x + 84 * s, y - 250 * s, 8 * s, Color.FromHex("#5A3A22"));                                                                 // staff
        p.Glow(x + 86 * s, y - 262 * s, 60 * s, Magic, 1f).Circle(x + 86 * s, y - 262 * s, 14 * s, Color.FromHex("#E8D2FF"));
    }

    /// <summary>A glowing crystal cage around a small character.</summary>
    static void Orb(Painter p, StoryCharacter who, float x, float y, float r, float glow = 0.8f)
    {
        // The order puts the character inside the ball: glow and dark disc behind, then the
        // figure, then a pale veil and a highlight over it.
        p.Glow(x, y, r * 1.8f, Magic, glow);
        p.Circle(x, y, r, Color.FromHex("#2A1648").WithAlpha(0.85f));
        // Fits the figure to the radius. With r = 52 the scale is about 0.37, so a character 200
        // units high is about 74 pixels tall, with its feet 32 below the centre and its head about
        // 42 above.
        Character(p, who, x, y + r * 0.62f, r / 140f);
        p.Circle(x, y, r, Color.FromHex("#CDA8FF").WithAlpha(0.22f));
        p.Circle(x - r * 0.4f, y - r * 0.45f, r * 0.16f, Color.White.WithAlpha(0.5f));
    }
    #endregion

    #region Panels
    /// <summary>
    /// The order decides who stands where in Guardians, Spell, Promise and the outro. The wizard is
    /// left out on purpose of indexing: the last two append him, so he is index 6 there, and their
    /// k == 6 tests depend on this list having six entries.
    /// </summary>
    static readonly StoryCharacter[] Six =
        [StoryCharacter.Syrenka, StoryCharacter.Bazyliszek, StoryCharacter.ZlotaKaczka, StoryCharacter.Utopiec, StoryCharacter.Strzyga, StoryCharacter.Borowy];

    static void Guardians(Painter p)
    {
        float horizon = 300;
        Sky(p, Night, Color.FromHex("#24305A"), horizon, 2);
        PalaceOnTheIsle(p, 520, horizon, 0.7f);
        Trees(p, horizon, 5, Tree);
        p.Gradient(Color.FromHex("#163A2A"), Color.FromHex("#0C2018"), horizon, p.Height);
        p.Ellipse(360, 420, 300, 40, Water);
        for (int k = 0; k < 6; k++)
        {
            // Spreads the six from x = 80 to 640 in steps of 112, alternating between a front row
            // at 640 and a back row at 600.
            float x = 80 + k * 112, y = k % 2 == 0 ? 640 : 600;
            p.Glow(x, y - 90, 90, Moon, 0.18f);
            Character(p, Six[k], x, y, 0.95f);
        }
    }

    static void WizardAppears(Painter p)
    {
        p.Gradient(Color.FromHex("#1A0B2E"), Color.FromHex("#3E1A5E"));
        for (int k = 0; k < 14; k++)
        {
            // Fourteen rays, π/7 apart, make one full turn around the point (360, 380).
            float a = k * MathF.PI / 7;
            p.Line(360, 380, 360 + MathF.Cos(a) * 520, 380 + MathF.Sin(a) * 520, 18, Magic.WithAlpha(0.12f));
        }
        p.Glow(360, 380, 340, Magic, 0.5f);
        p.Line(120, 40, 170, 160, 6, Color.FromHex("#E8D2FF")).Line(170, 160, 140, 220, 6, Color.FromHex("#E8D2FF"));
        p.Line(610, 60, 570, 170, 6, Color.FromHex("#E8D2FF")).Line(570, 170, 600, 240, 6, Color.FromHex("#E8D2FF"));
        p.Rect(0, 640, 720, 720, Color.FromHex("#0E0718"));
        Character(p, StoryCharacter.Czarnoksieznik, 340, 700, 1.95f);
    }

    static void Spell(Painter p)
    {
        float horizon = 420;
        Sky(p, Color.FromHex("#130A26"), Dusk, horizon, 4);
        Trees(p, horizon, 6, Tree);
        Pond(p, horizon);
        p.Rect(0, horizon, 720, 720, Color.Black.WithAlpha(0.2f));
        // A spiral from the staff, throwing the six cages out to the corners of the park.
        for (int k = 0; k < 200; k++)
        {
            // As t goes from 0 to almost 1 the angle makes 3.5 turns and the radius grows from 20
            // to nearly 320, flattened to 0.7 vertically. Halfway, at k = 100, the radius is 170
            // and the angle 3.5π, which puts a dot of radius 5 at (360, 211).
            float t = k / 200f, a = t * 7 * MathF.PI, r = 20 + t * 300;
            p.Circle(360 + MathF.Cos(a) * r, 330 + MathF.Sin(a) * r * 0.7f, 6 * (1 - t) + 2, Magic.WithAlpha(0.5f));
        }
        Character(p, StoryCharacter.Czarnoksieznik, 330, 560, 0.9f);
        // Paired by index with Six, so both arrays need an entry for each of its characters.
        float[] ox = [110, 260, 470, 610, 130, 600], oy = [120, 70, 80, 150, 330, 330];
        for (int k = 0; k < 6; k++) Orb(p, Six[k], ox[k], oy[k], 52);
    }

    static void Rebound(Painter p)
    {
        float horizon = 360;
        Sky(p, Color.FromHex("#0B0A1E"), Color.FromHex("#2C1748"), horizon, 8);
        Pond(p, horizon);
        // The beam comes back off the water.
        p.Line(80, 60, 330, horizon + 120, 26, Magic.WithAlpha(0.5f)).Line(330, horizon + 120, 420, 300, 26, Magic.WithAlpha(0.5f));
        p.Glow(330, horizon + 120, 140, Magic, 0.8f);
        Character(p, StoryCharacter.Czarnoksieznik, 470, 640, 1.2f);
        // The crystal closes over him.
        p.Polygon(Color.FromHex("#CDA8FF").WithAlpha(0.28f), 330, 660, 360, 200, 470, 140, 620, 210, 640, 660);
        // These edges repeat the polygon's corners, leaving out the bottom side, so moving a
        // corner means changing both.
        p.Line(360, 200, 470, 140, 4, Color.FromHex("#F1E4FF")).Line(470, 140, 620, 210, 4, Color.FromHex("#F1E4FF"));
        p.Line(330, 660, 360, 200, 4, Color.FromHex("#F1E4FF")).Line(620, 210, 640, 660, 4, Color.FromHex("#F1E4FF"));
        var rng = new Random(11);
        for (int k = 0; k < 40; k++) p.Circle(300 + (float)rng.NextDouble() * 380, 120 + (float)rng.NextDouble() * 540, 2 + (float)rng.NextDouble() * 3, Color.White.WithAlpha(0.7f));
    }

    /// <summary>A hand holding a phone with the radar and a wand's spark, over a park path at dusk.</summary>
    public static void PhoneInHand(Painter p, int w, int h)
    {
        // Scales x and y separately from a 720 × 720 layout; the card's 640 × 400 gives about 0.89
        // and 0.56. The arguments must match the painter's real size, because Trees places its
        // right clump by the painter's width.
        float k = w / 720f, kh = h / 720f;
        p.Gradient(Color.FromHex("#2A3F6E"), Color.FromHex("#E3956B"), 0, 380 * kh);
        p.Gradient(Color.FromHex("#3E6B3A"), Color.FromHex("#22401F"), 380 * kh, h);
        p.Polygon(Color.FromHex("#CDB98E"), 300 * k, 380 * kh, 420 * k, 380 * kh, 720 * k, h, 0, h);
        Trees(p, 390 * kh, 9, Color.FromHex("#173523"));
        PalaceOnTheIsle(p, 360 * k, 380 * kh, 0.45f * k, 0.8f, lit: false);
        // Hand and phone.
        var skin = Color.FromHex("#E2B38F");
        // The palm is painted before the phone and the fingers at the end, so the phone appears to
        // be held between them.
        p.Ellipse(330 * k, 640 * kh, 120 * k, 80 * kh, skin);
        p.Polygon(Color.FromHex("#1B1E27"), 250 * k, 250 * kh, 470 * k, 230 * kh, 500 * k, 640 * kh, 280 * k, 660 * kh);
        p.Polygon(Color.FromHex("#0E2A3F"), 266 * k, 270 * kh, 454 * k, 252 * kh, 480 * k, 618 * kh, 294 * k, 636 * kh);
        float cx = 372 * k, cy = 444 * kh;
        // Both radii use the horizontal scale, so the rings stay round when the canvas is not
        // square.
        for (int r = 1; r <= 3; r++) p.Ellipse(cx, cy, r * 48 * k, r * 48 * k, Color.FromHex("#5B8CFF").WithAlpha(0.18f));
        p.Circle(cx, cy, 8 * k, Color.White);
        p.Glow(cx + 60 * k, cy - 70 * kh, 26 * k, Gold, 1.4f).Glow(cx - 70 * k, cy + 30 * kh, 22 * k, Magic, 1.4f).Glow(cx + 30 * k, cy + 100 * kh, 22 * k, Magic, 1.4f);
        p.Ellipse(220 * k, 600 * kh, 36 * k, 60 * kh, skin).Ellipse(470 * k, 560 * kh, 30 * k, 40 * kh, skin);
    }

    static void Promise(Painter p)
    {
        float horizon = 470;
        Sky(p, Color.FromHex("#1C2452"), Color.FromHex("#C7736B"), horizon, 12);
        p.Glow(360, horizon, 300, Color.FromHex("#FFC38A"), 0.45f);
        Trees(p, horizon, 13, Tree);
        Pond(p, horizon);
        PalaceOnTheIsle(p, 360, horizon, 0.9f, 1f, lit: false);
        PalaceReflection(p, 360, horizon, 0.9f);
        var all = Six.Append(StoryCharacter.Czarnoksieznik).ToArray();
        for (int k = 0; k < 7; k++)
        {
            // Sets the seven orbs on an arch from 0.1π to 0.9π. The first lies near (84, 238), the
            // fourth at the top at (360, 100), and the wizard, larger and brighter, near (636,
            // 238).
            float a = MathF.PI * (0.1f + 0.8f * k / 6f);
            Orb(p, all[k], 360 - MathF.Cos(a) * 290, 300 - MathF.Sin(a) * 200, k == 6 ? 50 : 42, k == 6 ? 1.2f : 0.7f);
        }
    }
    #endregion

    #region Cards and the outro
    /// <summary>The look at the game: 0 walk to the places, 1 find the poster, 2 swipe to throw.</summary>
    public static Texture2D Card(int i) => Cached("card" + i, () =>
    {
        // Any index other than 0 or 1 draws the swipe card, but each index has its own cache key
        // and texture name, so it would be drawn and stored separately.
        var p = new Painter(640, 400);
        switch (i)
        {
            case 0: PhoneInHand(p, 640, 400); Footsteps(p); break;
            case 1: PosterCard(p); break;
            default: SwipeCard(p); break;
        }
        return p.ToTexture("karta-" + (i + 1));
    });

    static void Footsteps(Painter p)
    {
        for (int k = 0; k < 6; k++)
        {
            // Steps climb to the right, and odd ones shift by 18 for the other foot: (60, 380),
            // then (104, 350), ending at (208, 230).
            float x = 60 + k * 26, y = 380 - k * 30;
            p.Ellipse(x + (k % 2) * 18, y, 7, 12, Color.FromHex("#FFF1D6").WithAlpha(0.85f));
        }
    }

    static void PosterCard(Painter p)
    {
        p.Gradient(Color.FromHex("#233A5E"), Color.FromHex("#3D6B4A"));
        Trees(p, 400, 21, Color.FromHex("#163023"));
        p.Rect(300, 120, 316, 400, Color.FromHex("#5A3A22"));                   // post
        p.Rect(230, 90, 390, 300, Color.FromHex("#F4EEDC"));                    // poster
        p.Rect(244, 104, 376, 250, Color.FromHex("#3A2358"));
        p.Glow(310, 180, 60, Gold, 0.9f);
        Character(p, StoryCharacter.ZlotaKaczka, 316, 240, 0.55f);
        p.Rect(250, 262, 370, 272, Color.FromHex("#9AA3B5")).Rect(250, 280, 340, 288, Color.FromHex("#9AA3B5"));
        // A phone's frame around it: the camera sees the poster.
        p.Line(190, 60, 250, 60, 6, Color.White).Line(190, 60, 190, 110, 6, Color.White);
        // The four corner marks outline 190 to 430 by 60 to 330, which leaves 40 pixels beside the
        // poster and 30 above and below it.
        p.Line(430, 60, 370, 60, 6, Color.White).Line(430, 60, 430, 110, 6, Color.White);
        p.Line(190, 330, 250, 330, 6, Color.White).Line(190, 330, 190, 280, 6, Color.White);
        p.Line(430, 330, 370, 330, 6, Color.White).Line(430, 330, 430, 280, 6, Color.White);
    }

    static void SwipeCard(Painter p)
    {
        p.Gradient(Color.FromHex("#1A1030"), Color.FromHex("#3A2358"));
        p.Glow(470, 170, 150, Magic, 0.5f);
        Character(p, StoryCharacter.Bazyliszek, 480, 290, 0.95f);
        // Missiles flying up from the finger.
        for (int k = 0; k < 3; k++)
        {
            // t takes 0, 1/3 and 2/3, so the last missile is still in flight. The sine term lifts
            // the path into an arc: the glows sit near (150, 340), (237, 231) and (323, 175).
            float t = k / 3f;
            p.Glow(150 + t * 260, 340 - t * 170 - MathF.Sin(t * MathF.PI) * 60, 30, Gold, 1.3f);
        }
        p.Line(60, 380, 200, 250, 10, Color.White.WithAlpha(0.8f));
        p.Polygon(Color.White.WithAlpha(0.8f), 214, 236, 176, 250, 204, 276);
        // Comes last so that the fingertip covers the start of the swipe line.
        p.Ellipse(70, 386, 26, 36, Color.FromHex("#E2B38F"));
    }

    /// <summary>The outro: dawn over the Palace on the Isle with everyone free.</summary>
    public static Texture2D OutroPicture() => Cached("outro", () =>
    {
        var p = new Painter(720, 640);
        float horizon = 330;
        p.Gradient(Color.FromHex("#6FA8DC"), Color.FromHex("#FFD9A0"), 0, horizon);
        p.Glow(520, horizon - 20, 260, Color.FromHex("#FFF1C2"), 0.8f).Circle(520, horizon - 10, 40, Color.FromHex("#FFF4D0"));
        Trees(p, horizon, 31, Color.FromHex("#2E5A3A"));
        // Water fills 330 to 460 and the meadow 460 to 640, so the characters' feet at 590 and 620
        // rest on grass.
        p.Gradient(Color.FromHex("#5A8FC2"), Color.FromHex("#2E5A8A"), horizon, 460);
        PalaceOnTheIsle(p, 360, horizon, 0.8f, 1f, lit: false);
        p.Gradient(Color.FromHex("#4E8A3E"), Color.FromHex("#2F5E2A"), 460, 640);
        var all = Six.Append(StoryCharacter.Czarnoksieznik).ToArray();
        // Characters stand 100 pixels apart from x = 60 to 660. The wizard's smaller scale offsets
        // his tall hat: 320 × 0.62 is about 198 pixels, and at 0.72 he would reach 230.
        for (int k = 0; k < 7; k++)
            Character(p, all[k], 60 + k * 100, k % 2 == 0 ? 620 : 590, k == 6 ? 0.62f : 0.72f);
        return p.ToTexture("outro");
    });
    #endregion
}
