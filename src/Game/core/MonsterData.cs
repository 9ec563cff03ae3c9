using System.Globalization;
using System.Numerics;
using Uwolnij.Game.Platform;

namespace Uwolnij.Game;

/// <summary>One character of the catalogue.</summary>
public sealed class MonsterData
{
    public string? Name;
    public int Id;
    public float Lat;
    public float Lon;
    public float Scale;
    public Vector3 Offset;

    /// <summary>A stand-in record for a character that is not in the catalogue.</summary>
    public MonsterData()
    {
        Scale = 1.5f;
        Offset = new Vector3(1, 2, 3);
    }

    /// <summary>
    /// Reads a character object of the server's catalogue. Offset.x is not sent and stays 0; no
    /// default applies. Throws <see cref="JsonReadException"/> when a member is missing or unreadable.
    /// </summary>
    public MonsterData(JsonNode data)
    {
        Name = data["name"].AsText;
        Id = data["id"].AsInt;
        Lat = ParseFloat(data["lat"].AsText);
        Lon = ParseFloat(data["lon"].AsText);
        Scale = ParseFloat(data["wsp"].AsText);
        Offset = new Vector3(0, ParseFloat(data["y"].AsText), ParseFloat(data["z"].AsText));
    }

    static readonly CultureInfo English = EnglishCulture();

    static CultureInfo EnglishCulture()
    {
        try { return CultureInfo.GetCultureInfo("en-US"); }
        // Without culture data the invariant culture has the same decimal point and group separator.
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }

    /// <summary>English number rules: "." is the decimal point and "," a digit-group separator that is ignored ("1,5" reads 15).</summary>
    public static float ParseFloat(string text)
    {
        if (float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, English, out float v)) return v;
        throw new JsonReadException($"\"{text}\" is not a decimal number.");
    }

    public override string ToString() => $"{Id} {Name} ({Lat}, {Lon})";
}
