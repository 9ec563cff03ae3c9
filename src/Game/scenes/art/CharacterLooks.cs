using System.Numerics;
using Uwolnij.Engine;
using static Uwolnij.Game.Scenes.Art.MeshKit;

namespace Uwolnij.Game.Scenes.Art;

/// <summary>
/// How a character looks: its figure built from shapes (in a frame of about one unit high, feet
/// at y −0.45, facing −z), its colours for the trophy and the collection picture, and the two
/// lines of its card.
/// </summary>
public sealed record CharacterLook(string Main, string Accent, string Line1, string Line2, Action<SceneObject> Figure)
{
    public Color MainColor => Color.FromHex(Main);
    public Color AccentColor => Color.FromHex(Accent);
}

/// <summary>The looks of the catalogue's characters, of the practice character and of any other one.</summary>
public static class CharacterLooks
{
    public const int PracticeId = -1;

    /// <summary>The look for <paramref name="id"/>; characters we have no own look for get a spirit in a colour of their own.</summary>
    public static CharacterLook For(int id, string? name = null) => id switch
    {
        PracticeId => Practice,
        1 => Syrenka,
        2 => Bazyliszek,
        3 => ZlotaKaczka,
        4 => Utopiec,
        5 => Strzyga,
        6 => Borowy,
        7 => Czarnoksieznik,
        _ => Spirit(id, name),
    };

    public static bool HasOwnLook(int id) => id is PracticeId or (>= 1 and <= 7);

    static readonly CharacterLook Syrenka = new("#2BB3A3", "#F2C14E",
        "Syrenka jest wolna!",
        "Strażniczka Wisły znów stoi na straży miasta z mieczem i tarczą.",
        b =>
        {
            var skin = Mat("#F1C7A5"); var tail = Mat("#1F9E8F"); var fin = Mat("#46D1BE");
            var hair = Mat("#E9B949"); var steel = Mat("#D9DEE6", 0.15f); var gold = Mat("#E8B33A", 0.1f);
            Ball(b, "Tail", tail, new(0, -0.2f, 0), new Vector3(0.34f, 0.42f, 0.3f));
            Ball(b, "TailLow", tail, new(0.06f, -0.38f, 0.02f), new Vector3(0.22f, 0.2f, 0.2f));
            Ball(b, "FinL", fin, new(-0.04f, -0.46f, 0), new Vector3(0.24f, 0.06f, 0.12f), new(0, 0, 25));
            Ball(b, "FinR", fin, new(0.16f, -0.46f, 0), new Vector3(0.24f, 0.06f, 0.12f), new(0, 0, -25));
            for (int i = 0; i < 4; i++)
                Ball(b, "Scale" + i, fin, new(-0.08f + i * 0.055f, -0.12f - (i % 2) * 0.05f, -0.14f), 0.05f);
            Ball(b, "Torso", skin, new(0, 0.08f, 0), new Vector3(0.26f, 0.3f, 0.2f));
            Ball(b, "ShellL", fin, new(-0.055f, 0.12f, -0.085f), 0.08f);
            Ball(b, "ShellR", fin, new(0.055f, 0.12f, -0.085f), 0.08f);
            Ball(b, "Head", skin, new(0, 0.36f, 0), 0.22f);
            Ball(b, "Hair", hair, new(0, 0.39f, 0.04f), new Vector3(0.26f, 0.26f, 0.24f));
            Ball(b, "HairLong", hair, new(0, 0.2f, 0.1f), new Vector3(0.24f, 0.36f, 0.1f));
            Eyes(b, new(0, 0.37f, -0.095f), 0.07f, 0.04f, "#FFFFFF", "#1F4E79");
            Ball(b, "Mouth", Mat("#C8505A"), new(0, 0.31f, -0.1f), new Vector3(0.04f, 0.012f, 0.02f));
            // Sword raised in the right hand, shield on the left arm.
            Limb(b, "ArmR", skin, new(0.12f, 0.16f, 0), new(0.24f, 0.34f, -0.04f), 0.06f);
            Block(b, "Blade", steel, new(0.26f, 0.55f, -0.05f), new Vector3(0.035f, 0.36f, 0.012f));
            Block(b, "Guard", gold, new(0.255f, 0.37f, -0.05f), new Vector3(0.12f, 0.025f, 0.03f));
            Limb(b, "ArmL", skin, new(-0.12f, 0.16f, 0), new(-0.2f, 0.06f, -0.06f), 0.06f);
            Rod(b, "Shield", gold, new(-0.22f, 0.08f, -0.1f), 0.24f, 0.03f, new(90, 0, 0));
            Rod(b, "ShieldFace", Mat("#C0392B"), new(-0.22f, 0.08f, -0.118f), 0.17f, 0.01f, new(90, 0, 0));
        });

    static readonly CharacterLook Bazyliszek = new("#5DA13B", "#E0412F",
        "Bazyliszek jest wolny!",
        "Jego wzrok nikogo już nie zamieni w kamień – patrzy tylko w lustro.",
        b =>
        {
            var scales = Mat("#4E8F2F"); var belly = Mat("#C9D66B"); var comb = Mat("#E0412F");
            var beak = Mat("#F2B530"); var wing = Mat("#6B5A2E");
            float[] xs = { 0.12f, 0.02f, -0.1f, -0.06f, 0.04f, 0.06f };
            for (int i = 0; i < xs.Length; i++)
            {
                float y = -0.4f + i * 0.12f;
                float d = 0.3f - i * 0.025f;
                Ball(b, "Coil" + i, scales, new(xs[i], y, 0.02f * i), new Vector3(d, d * 0.8f, d));
                Ball(b, "Belly" + i, belly, new(xs[i], y, -d * 0.35f), new Vector3(d * 0.6f, d * 0.5f, d * 0.3f));
            }
            Ball(b, "TailTip", scales, new(0.26f, -0.44f, 0), new Vector3(0.16f, 0.06f, 0.06f));
            Ball(b, "Head", scales, new(0.04f, 0.36f, -0.04f), new Vector3(0.24f, 0.22f, 0.24f));
            for (int i = 0; i < 3; i++)
                Ball(b, "Comb" + i, comb, new(0.04f, 0.49f - i * 0.015f, 0.05f - i * 0.05f), new Vector3(0.05f, 0.09f, 0.05f));
            Ball(b, "Wattle", comb, new(0.04f, 0.24f, -0.12f), new Vector3(0.05f, 0.08f, 0.04f));
            Part(b, "Beak", MeshShape.Cube, beak, new(0.04f, 0.33f, -0.16f), new Vector3(0.07f, 0.07f, 0.1f), new(45, 0, 0));
            Eyes(b, new(0.04f, 0.39f, -0.12f), 0.1f, 0.055f, "#FFE45C", "#3A0A0A", glow: 0.9f);
            Ball(b, "WingL", wing, new(-0.22f, 0.12f, 0.06f), new Vector3(0.26f, 0.16f, 0.06f), new(0, 20, 30));
            Ball(b, "WingR", wing, new(0.28f, 0.12f, 0.06f), new Vector3(0.26f, 0.16f, 0.06f), new(0, -20, -30));
        });

    static readonly CharacterLook ZlotaKaczka = new("#F2C230", "#E8792A",
        "Złota Kaczka jest wolna!",
        "Wróciła do podziemnych stawów i strzeże skarbu dla dobrych ludzi.",
        b =>
        {
            var gold = Mat("#F2C230", 0.25f); var deep = Mat("#D9A21B", 0.15f); var beak = Mat("#E8792A");
            Ball(b, "Body", gold, new(0, -0.18f, 0.04f), new Vector3(0.5f, 0.38f, 0.56f));
            Ball(b, "TailFeathers", deep, new(0, -0.06f, 0.3f), new Vector3(0.16f, 0.16f, 0.12f), new(-30, 0, 0));
            Ball(b, "WingL", deep, new(-0.24f, -0.14f, 0.06f), new Vector3(0.1f, 0.24f, 0.4f), new(0, 0, 10));
            Ball(b, "WingR", deep, new(0.24f, -0.14f, 0.06f), new Vector3(0.1f, 0.24f, 0.4f), new(0, 0, -10));
            Rod(b, "Neck", gold, new(0, 0.06f, -0.12f), 0.16f, 0.2f);
            Ball(b, "Head", gold, new(0, 0.22f, -0.14f), 0.28f);
            Ball(b, "Beak", beak, new(0, 0.18f, -0.3f), new Vector3(0.14f, 0.05f, 0.14f));
            Eyes(b, new(0, 0.26f, -0.25f), 0.12f, 0.05f, "#FFFFFF", "#111111");
            Rod(b, "Crown", deep, new(0, 0.38f, -0.14f), 0.15f, 0.06f);
            for (int i = 0; i < 5; i++)
            {
                float a = i / 5f * MathF.Tau;
                Ball(b, "CrownTip" + i, gold, new(MathF.Sin(a) * 0.07f, 0.43f, -0.14f - MathF.Cos(a) * 0.07f), 0.04f);
            }
            Ball(b, "CrownGem", Mat("#D6304A", 0.4f), new(0, 0.39f, -0.22f), 0.035f);
            Ball(b, "FootL", beak, new(-0.09f, -0.44f, -0.06f), new Vector3(0.12f, 0.03f, 0.14f));
            Ball(b, "FootR", beak, new(0.09f, -0.44f, -0.06f), new Vector3(0.12f, 0.03f, 0.14f));
        });

    static readonly CharacterLook Utopiec = new("#3F8C8A", "#9FD356",
        "Utopiec jest wolny!",
        "Wrócił do stawu i od dziś straszy już tylko kaczki.",
        b =>
        {
            var skin = Mat("#3F8C8A"); var belly = Mat("#7FC1A6"); var weed = Mat("#6FA83A"); var dark = Mat("#14302F");
            Ball(b, "Body", skin, new(0, -0.16f, 0), new Vector3(0.44f, 0.5f, 0.38f));
            Ball(b, "Belly", belly, new(0, -0.18f, -0.13f), new Vector3(0.3f, 0.34f, 0.14f));
            Ball(b, "Head", skin, new(0, 0.2f, -0.02f), new Vector3(0.42f, 0.34f, 0.36f));
            Eyes(b, new(0, 0.32f, -0.14f), 0.18f, 0.13f, "#F4F1C9", "#101010");
            Ball(b, "Mouth", dark, new(0, 0.13f, -0.18f), new Vector3(0.24f, 0.03f, 0.04f));
            Ball(b, "ToothL", Mat("#FFFFFF"), new(-0.05f, 0.115f, -0.19f), new Vector3(0.02f, 0.035f, 0.02f));
            Ball(b, "ToothR", Mat("#FFFFFF"), new(0.05f, 0.115f, -0.19f), new Vector3(0.02f, 0.035f, 0.02f));
            for (int i = 0; i < 7; i++)
            {
                float x = -0.18f + i * 0.06f;
                float len = 0.18f + (i % 3) * 0.07f;
                Rod(b, "Weed" + i, weed, new(x, 0.36f - len / 2f + 0.04f, 0.06f - MathF.Abs(x) * 0.3f), 0.03f, len, new(0, 0, (i - 3) * 6));
            }
            Limb(b, "ArmL", skin, new(-0.2f, -0.05f, 0), new(-0.3f, -0.25f, -0.08f), 0.08f);
            Limb(b, "ArmR", skin, new(0.2f, -0.05f, 0), new(0.3f, -0.25f, -0.08f), 0.08f);
            Ball(b, "HandL", belly, new(-0.31f, -0.28f, -0.09f), new Vector3(0.12f, 0.05f, 0.12f));
            Ball(b, "HandR", belly, new(0.31f, -0.28f, -0.09f), new Vector3(0.12f, 0.05f, 0.12f));
            Ball(b, "FootL", belly, new(-0.1f, -0.43f, -0.06f), new Vector3(0.16f, 0.05f, 0.18f));
            Ball(b, "FootR", belly, new(0.1f, -0.43f, -0.06f), new Vector3(0.16f, 0.05f, 0.18f));
            var drops = Effects.Drip(b, new(0, 0.3f, -0.05f));
            drops.Transform.LocalScale = Vector3.One;
        });

    static readonly CharacterLook Strzyga = new("#B9B4C7", "#D8263E",
        "Strzyga jest wolna!",
        "Klątwa prysła – nocami śpiewa już tylko kołysanki sowom.",
        b =>
        {
            var cloak = Mat("#3B2F4A"); var cloakLow = Mat("#2A2236"); var skin = Mat("#D7D3E0"); var hair = Mat("#16121C");
            Rod(b, "CloakLow", cloakLow, new(0, -0.3f, 0), 0.44f, 0.3f);
            Rod(b, "Cloak", cloak, new(0, -0.05f, 0), 0.34f, 0.3f);
            Ball(b, "Shoulders", cloak, new(0, 0.1f, 0), new Vector3(0.38f, 0.14f, 0.26f));
            for (int i = 0; i < 5; i++)
                Block(b, "Tatter" + i, cloakLow, new(-0.16f + i * 0.08f, -0.46f, -0.05f), new Vector3(0.06f, 0.08f, 0.04f), new(0, 0, (i % 2 == 0 ? 15 : -15)));
            Ball(b, "Head", skin, new(0, 0.3f, 0), new Vector3(0.22f, 0.26f, 0.22f));
            Ball(b, "Hair", hair, new(0, 0.32f, 0.05f), new Vector3(0.28f, 0.3f, 0.24f));
            Ball(b, "HairLong", hair, new(0, 0.12f, 0.08f), new Vector3(0.3f, 0.36f, 0.12f));
            Eyes(b, new(0, 0.32f, -0.1f), 0.08f, 0.045f, "#FF4050", "#40000A", glow: 1.2f);
            Ball(b, "Mouth", Mat("#5A1020"), new(0, 0.24f, -0.105f), new Vector3(0.06f, 0.015f, 0.02f));
            Limb(b, "ArmL", cloak, new(-0.16f, 0.08f, 0), new(-0.3f, 0.22f, -0.12f), 0.07f);
            Limb(b, "ArmR", cloak, new(0.16f, 0.08f, 0), new(0.3f, 0.22f, -0.12f), 0.07f);
            for (int s = -1; s <= 1; s += 2)
                for (int i = 0; i < 3; i++)
                    Limb(b, "Claw" + s + i, skin, new(s * 0.3f, 0.22f, -0.12f), new(s * (0.32f + i * 0.025f), 0.31f, -0.16f), 0.015f);
            var mist = Effects.Mist(b, new(0, -0.4f, 0), Color.FromHex("#8C7FA8"));
            mist.Transform.LocalScale = Vector3.One;
        });

    static readonly CharacterLook Borowy = new("#6E4B2A", "#5FAF3A",
        "Borowy jest wolny!",
        "Duch lasu znów prowadzi zagubionych wędrowców ścieżkami parku.",
        b =>
        {
            var bark = Mat("#6E4B2A"); var barkDark = Mat("#4C3219"); var leaf = Mat("#4F9A2E"); var leafLight = Mat("#7CC242");
            var moss = Mat("#8DB255");
            Rod(b, "Trunk", bark, new(0, -0.12f, 0), 0.3f, 0.66f);
            Rod(b, "Root", barkDark, new(0, -0.42f, 0), 0.42f, 0.08f);
            for (int i = 0; i < 4; i++)
            {
                float a = i / 4f * MathF.Tau + 0.4f;
                Limb(b, "Rootlet" + i, barkDark, new(0, -0.38f, 0), new(MathF.Sin(a) * 0.28f, -0.45f, MathF.Cos(a) * 0.22f), 0.05f);
            }
            for (int i = 0; i < 4; i++)
                Block(b, "Groove" + i, barkDark, new(-0.09f + i * 0.06f, -0.12f, -0.14f), new Vector3(0.012f, 0.4f, 0.01f));
            Eyes(b, new(0, 0.12f, -0.14f), 0.1f, 0.06f, "#E8FF7A", "#2A3A00", glow: 1f);
            Ball(b, "Beard", moss, new(0, -0.02f, -0.14f), new Vector3(0.22f, 0.16f, 0.06f));
            Limb(b, "BranchL", bark, new(-0.12f, 0.05f, 0), new(-0.36f, 0.3f, -0.04f), 0.05f);
            Limb(b, "BranchR", bark, new(0.12f, 0.0f, 0), new(0.34f, 0.2f, -0.04f), 0.05f);
            Ball(b, "LeavesL", leafLight, new(-0.37f, 0.33f, -0.04f), 0.14f);
            Ball(b, "LeavesR", leafLight, new(0.35f, 0.23f, -0.04f), 0.12f);
            Ball(b, "Crown", leaf, new(0, 0.34f, 0.02f), new Vector3(0.5f, 0.34f, 0.42f));
            Ball(b, "CrownL", leafLight, new(-0.16f, 0.42f, -0.04f), 0.22f);
            Ball(b, "CrownR", leafLight, new(0.16f, 0.45f, 0.02f), 0.24f);
            Ball(b, "CrownTop", leaf, new(0, 0.53f, 0), 0.22f);
            for (int i = 0; i < 3; i++)
            {
                float x = -0.22f + i * 0.2f;
                Rod(b, "Stem" + i, Mat("#F1E9D2"), new(x, -0.41f, -0.2f), 0.03f, 0.06f);
                Ball(b, "Cap" + i, Mat("#D83A2B"), new(x, -0.375f, -0.2f), new Vector3(0.08f, 0.04f, 0.08f));
            }
        });

    static readonly CharacterLook Czarnoksieznik = new("#4B2A7B", "#B36BFF",
        "Czarnoksiężnik pokonany!",
        "Jego zaklęcia prysły jak bańki – park jest znów wolny.",
        b =>
        {
            var robe = Mat("#3A1F63"); var robeDark = Mat("#241340"); var trim = Mat("#E2B23C", 0.3f);
            var skin = Mat("#E6C3A3"); var beard = Mat("#EDEDF2"); var staff = Mat("#5A3A1E"); var orb = Mat("#C58CFF", 1.4f, unlit: true);
            float[] widths = { 0.56f, 0.48f, 0.42f, 0.36f, 0.32f };
            for (int i = 0; i < widths.Length; i++)
                Rod(b, "Robe" + i, i % 2 == 0 ? robe : robeDark, new(0, -0.4f + i * 0.12f, 0), widths[i], 0.13f);
            Rod(b, "Belt", trim, new(0, -0.02f, 0), 0.35f, 0.03f);
            Ball(b, "Shoulders", robe, new(0, 0.12f, 0), new Vector3(0.42f, 0.16f, 0.3f));
            Ball(b, "Head", skin, new(0, 0.27f, 0), 0.2f);
            Ball(b, "Beard", beard, new(0, 0.12f, -0.08f), new Vector3(0.18f, 0.28f, 0.1f));
            Ball(b, "BeardTip", beard, new(0, -0.02f, -0.1f), new Vector3(0.09f, 0.14f, 0.06f));
            Ball(b, "Brows", beard, new(0, 0.32f, -0.09f), new Vector3(0.16f, 0.025f, 0.03f));
            Eyes(b, new(0, 0.29f, -0.085f), 0.07f, 0.04f, "#FF3030", "#400000", glow: 1.5f);
            Rod(b, "HatBrim", robeDark, new(0, 0.37f, 0), 0.44f, 0.025f);
            float[] hat = { 0.26f, 0.21f, 0.16f, 0.11f, 0.07f, 0.04f };
            for (int i = 0; i < hat.Length; i++)
                Rod(b, "Hat" + i, i == 1 ? trim : robe, new(0.012f * i * i * 0.5f, 0.42f + i * 0.07f, 0.01f * i), hat[i], 0.075f, new(0, 0, -4f * i));
            Ball(b, "HatStar", trim, new(0.14f, 0.82f, 0.04f), 0.05f);
            Limb(b, "ArmR", robe, new(0.17f, 0.1f, 0), new(0.3f, -0.02f, -0.08f), 0.09f);
            Limb(b, "ArmL", robe, new(-0.17f, 0.1f, 0), new(-0.28f, 0.22f, -0.1f), 0.09f);
            Ball(b, "HandL", skin, new(-0.29f, 0.25f, -0.11f), 0.06f);
            Rod(b, "Staff", staff, new(0.32f, 0.08f, -0.1f), 0.035f, 1.0f);
            Ball(b, "StaffClaw", trim, new(0.32f, 0.58f, -0.1f), new Vector3(0.1f, 0.06f, 0.1f));
            var orbObj = Ball(b, "Orb", orb, new(0.32f, 0.65f, -0.1f), 0.11f);
            var light = orbObj.AddComponent<Light>();
            light.Color = Color.FromHex("#B36BFF");
            light.Intensity = 1.4f;
            light.Range = 1.5f;
            var aura = Effects.Aura(b, new(0, -0.1f, 0), Color.FromHex("#9B4DFF"), Color.FromHex("#2A0A4A"));
            aura.Transform.LocalScale = Vector3.One;
        });

    static readonly CharacterLook Practice = new("#C9A46A", "#D8383A",
        "Brawo, trening zaliczony!",
        "Już wiesz, jak uwalniać postacie. Czas na prawdziwą przygodę w parku!",
        b =>
        {
            var straw = Mat("#D9B86C"); var sack = Mat("#C9A46A"); var wood = Mat("#7A5230");
            var red = Mat("#D8383A"); var white = Mat("#F4EFE6"); var stitch = Mat("#4A3218");
            Rod(b, "Post", wood, new(0, -0.3f, 0.02f), 0.06f, 0.34f);
            Rod(b, "Foot", wood, new(0, -0.44f, 0.02f), 0.3f, 0.04f);
            Ball(b, "Body", sack, new(0, -0.02f, 0), new Vector3(0.36f, 0.42f, 0.28f));
            Rod(b, "Ring1", white, new(0, -0.02f, -0.13f), 0.24f, 0.012f, new(90, 0, 0));
            Rod(b, "Ring2", red, new(0, -0.02f, -0.138f), 0.17f, 0.012f, new(90, 0, 0));
            Rod(b, "Ring3", white, new(0, -0.02f, -0.146f), 0.1f, 0.012f, new(90, 0, 0));
            Rod(b, "Bull", red, new(0, -0.02f, -0.154f), 0.045f, 0.012f, new(90, 0, 0));
            Limb(b, "Arms", wood, new(-0.3f, 0.12f, 0), new(0.3f, 0.12f, 0), 0.045f);
            for (int s = -1; s <= 1; s += 2)
                for (int i = 0; i < 3; i++)
                    Limb(b, "Straw" + s + i, straw, new(s * 0.3f, 0.12f, 0), new(s * 0.38f, 0.08f + i * 0.04f, -0.02f), 0.02f);
            Ball(b, "Head", sack, new(0, 0.3f, 0), 0.22f);
            Ball(b, "Tuft", straw, new(0, 0.42f, 0.02f), new Vector3(0.14f, 0.06f, 0.12f));
            Ball(b, "EyeL", stitch, new(-0.045f, 0.32f, -0.1f), 0.03f);
            Ball(b, "EyeR", stitch, new(0.045f, 0.32f, -0.1f), 0.03f);
            for (int i = 0; i < 5; i++)
            {
                float x = -0.05f + i * 0.025f;
                Ball(b, "Smile" + i, stitch, new(x, 0.245f + 0.01f * MathF.Abs(i - 2), -0.105f), 0.016f);
            }
        });

    static CharacterLook Spirit(int id, string? name)
    {
        // A colour of its own from the id, around the hue circle.
        float hue = (id * 0.61803f) % 1f;
        if (hue < 0) hue += 1f;
        var main = Hsv(hue, 0.55f, 0.85f);
        var accent = Hsv((hue + 0.5f) % 1f, 0.6f, 0.95f);
        string who = string.IsNullOrWhiteSpace(name) ? "Postać" : name!;
        return new CharacterLook(Hex(main), Hex(accent),
            $"{who} – uwolniona!",
            "Dziękuje za ratunek i wraca na swoje miejsce w parku.",
            b =>
            {
                var body = new Material(main) { EmissionColor = new Color(main.R * 0.3f, main.G * 0.3f, main.B * 0.3f) };
                Ball(b, "Body", body, new(0, -0.1f, 0), new Vector3(0.42f, 0.6f, 0.42f));
                Ball(b, "Head", body, new(0, 0.28f, 0), 0.3f);
                Eyes(b, new(0, 0.3f, -0.12f), 0.1f, 0.07f, "#FFFFFF", "#111111");
                Ball(b, "Wisp", new Material(accent) { EmissionColor = accent }, new(0, 0.5f, 0), 0.08f);
            });
    }

    public static Color Hsv(float h, float s, float v)
    {
        float r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1), g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1), b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        return new Color(((r - 1) * s + 1) * v, ((g - 1) * s + 1) * v, ((b - 1) * s + 1) * v);
    }

    static string Hex(Color c) => $"#{(int)(c.R * 255):X2}{(int)(c.G * 255):X2}{(int)(c.B * 255):X2}";
}
