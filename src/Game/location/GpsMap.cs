using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;

namespace Uwolnij.Game.Location;

/// <summary>
/// Heading-up radar of the characters still to be freed, rebuilt from nothing every frame: the
/// previous frame's markers are destroyed and a new one is made from the template for each
/// character shown (near ones inside the radar by distance, far ones on the rim pointing outwards).
/// The new markers are the radar's one allocation per frame.
/// </summary>
public sealed class GpsMap : Component
{
    const int HeadingHistory = 10;

    /// <summary>Radius of the radar in metres: a character this far sits on the rim.</summary>
    public float FarDistance = 50f;
    /// <summary>The radar's area; markers become its children.</summary>
    public UiRect? MarkerContainer;
    public Color MonsterColor = Color.White;
    public Color BossColor = Color.White;
    /// <summary>Template of one marker: an image whose picture points to its right-hand side.</summary>
    public SceneObject? MarkerTemplate;
    public Texture? NearSprite;
    public Texture? FarSprite;

    readonly List<Image> _markers = new();
    readonly List<float> _angleCache = new();

    /// <summary>The markers drawn in the latest frame.</summary>
    public IReadOnlyList<Image> Markers => _markers;

    /// <summary>The latest compass headings, oldest first.</summary>
    public IReadOnlyList<float> AngleCache => _angleCache;

    /// <summary>The marker colour of a character, or null when its id keeps the template's colour.</summary>
    public static Color? MarkerColor(int id) => id switch
    {
        1 => new Color(1f, 0f, 0f, 1f),
        2 => new Color(0f, 0.5f, 1f, 1f),
        3 => new Color(0f, 1f, 0f, 1f),
        4 => new Color(1f, 0f, 1f, 1f),
        5 => new Color(1f, 0.75f, 0f, 1f),
        6 => new Color(0f, 1f, 1f, 1f),
        7 => new Color(0.5f, 0.5f, 0.5f, 1f),
        _ => null,
    };

    /// <summary>b − a wrapped into −180 (exclusive) … 180 (inclusive).</summary>
    public static float Delta(float a, float b)
    {
        float d = b - a;
        float t = Math.Clamp(d - MathF.Floor(d / 360f) * 360f, 0f, 360f);
        return t > 180f ? t - 360f : t;
    }

    /// <summary>The radar heading from a heading history (oldest first): the newest heading plus the mean turn of the older pairs.</summary>
    public static float Heading(IReadOnlyList<float> h)
    {
        int n = h.Count;
        if (n == 0) return 0f;
        float s = 0f;
        for (int i = 0; i + 1 < n - 1; i++) s += Delta(h[i], h[i + 1]);
        return h[n - 1] + s / n;
    }

    protected override void OnUpdate()
    {
        _angleCache.Add(Runtime.Services.Find<ICompass>()?.TrueHeading ?? 0f);
        if (_angleCache.Count > HeadingHistory) _angleCache.RemoveAt(0);
        float heading = Heading(_angleCache);

        // The previous markers go (the engine removes them at the end of the frame).
        for (int i = 0; i < _markers.Count; i++) _markers[i].SceneObject.Destroy();
        _markers.Clear();

        // A failure halfway leaves the rebuild: the markers made so far stay for this frame.
        var catalogue = Monster.MonsterData;
        for (int i = 0; i < catalogue.Count; i++)
        {
            var monster = catalogue[i];
            if (Server.AcquiredCharacters.Contains(monster.Id)) continue;
            float d = GPS.Distance(monster.Lat, monster.Lon);
            if (d > 2f * FarDistance) continue;
            float theta = GPS.Angle(monster.Lat, monster.Lon);
            Place(NewMarker(), monster.Id, d, heading + theta);
        }
    }

    /// <summary>A new marker from the template, a child of the container keeping its local values.</summary>
    Image NewMarker()
    {
        var obj = Runtime.Instantiate(MarkerTemplate!, MarkerContainer!.Transform);
        if (obj.GetComponent<UiRect>() is null) obj.AddComponent<UiRect>();
        var image = obj.GetComponent<Image>()!;
        _markers.Add(image);
        return image;
    }

    /// <summary>Turns and places a marker for a character <paramref name="d"/> metres away at screen angle <paramref name="angle"/> (degrees).</summary>
    void Place(Image image, int id, float d, float angle)
    {
        var template = MarkerTemplate!;
        float rad = angle * (MathF.PI / 180f);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rad);
        var dir = Vector3.Transform(Vector3.UnitX, q);
        image.Transform.LocalRotation = template.Transform.LocalRotation * q;

        var rect = image.UiRect;
        var centre = new Vector2(0.5f, 0.5f);
        var p = new Vector2((dir.X + 1f) / 2f, (dir.Y + 1f) / 2f);
        float r = new Vector2(d * dir.X, d * dir.Y).Length();
        Vector2 anchor;
        if (r > FarDistance)
        {
            image.Picture = FarSprite;
            anchor = p;
            var back = Vector3.Transform(new Vector3(p - centre, 0f), Quaternion.Inverse(q));
            rect.Pivot = centre + new Vector2(back.X, back.Y);
        }
        else
        {
            // The pivot stays as the template has it.
            image.Picture = NearSprite;
            anchor = centre + (p - centre) * r / FarDistance;
        }
        // Other identifiers keep the template's colour, which the new marker has.
        if (MarkerColor(id) is { } colour) image.Color = colour;
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.AnchoredPosition = Vector2.Zero;
    }
}
