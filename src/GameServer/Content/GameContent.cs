/*
 * Loads the game content from JSON and refuses content that the server could not use. Load opens
 * the given file or the embedded resource, Read turns it into records under strict options, and
 * Check then tests the values that parse but make no sense. Check relies on Geo to keep the
 * characters inside the game area. Problems with the file, its JSON or its values reach the caller
 * as one InvalidOperationException that names the source.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Uwolnij.GameServer.Content;

/// <summary>The values the game reads at start-up; /api/data answers with these members.</summary>
internal sealed record GameSettings
{
    /// <summary>
    /// Centre of the game area, in degrees. Being required, a member that is absent from the file
    /// makes the load fail instead of taking a default.
    /// </summary>
    [JsonPropertyName("lat")] public required double Lat { get; init; }
    [JsonPropertyName("lon")] public required double Lon { get; init; }
    [JsonPropertyName("o_co_chodzi_button")] public required bool OCoChodziButton { get; init; }
    [JsonPropertyName("konkurs_android")] public required bool KonkursAndroid { get; init; }
    [JsonPropertyName("szkolenie_android")] public required bool SzkolenieAndroid { get; init; }
    [JsonPropertyName("konkurs_text")] public required string KonkursText { get; init; }
    [JsonPropertyName("regulamin_konkursu_text")] public required string RegulaminKonkursuText { get; init; }
    [JsonPropertyName("o_co_chodzi_text")] public required string OCoChodziText { get; init; }
    /// <summary>
    /// Check accepts an absolute address or a path starting with '/' for this and the other url
    /// members.
    /// </summary>
    [JsonPropertyName("konkurs_url")] public required string KonkursUrl { get; init; }
    [JsonPropertyName("regulamin_konkursu_url")] public required string RegulaminKonkursuUrl { get; init; }
    [JsonPropertyName("o_co_chodzi_url")] public required string OCoChodziUrl { get; init; }
    [JsonPropertyName("map_url")] public required string MapUrl { get; init; }
    /// <summary>Metres between player and character at which the character can be fought.</summary>
    [JsonPropertyName("distance_characters")] public required int DistanceCharacters { get; init; }
    /// <summary>Radius of the game area around (lat, lon), in metres.</summary>
    [JsonPropertyName("distance_field")] public required int DistanceField { get; init; }
}

/// <summary>A character and the place where it waits. Decimals keep the digits exactly as written in the file.</summary>
internal sealed record CharacterDefinition
{
    /// <summary>
    /// Positive and unique once Check has passed, so FindCharacter has at most one match.
    /// </summary>
    [JsonPropertyName("id")] public required int Id { get; init; }
    [JsonPropertyName("name")] public required string Name { get; init; }
    [JsonPropertyName("lat")] public required decimal Lat { get; init; }
    [JsonPropertyName("lon")] public required decimal Lon { get; init; }
    [JsonPropertyName("scale")] public required decimal Scale { get; init; }
    [JsonPropertyName("offset_y")] public required decimal OffsetY { get; init; }
    [JsonPropertyName("offset_z")] public required decimal OffsetZ { get; init; }
}

/// <summary>The game content file: the game area, its texts and pages, and the characters.</summary>
internal sealed record GameContent
{
    [JsonPropertyName("area_name")] public required string AreaName { get; init; }
    [JsonPropertyName("settings")] public required GameSettings Settings { get; init; }
    [JsonPropertyName("characters")] public required IReadOnlyList<CharacterDefinition> Characters { get; init; }
    /// <summary>Whether the players' map page shows the characters' places; false leaves the radar as the only guide.</summary>
    [JsonPropertyName("map_shows_characters")] public bool MapShowsCharacters { get; init; } = true;

    /// <summary>
    /// Must equal the embedded resource's name exactly; otherwise the lookup returns null and Load
    /// throws.
    /// </summary>
    private const string BuiltInResource = "Uwolnij.GameServer.content.game.json";

    /// <summary>
    /// Lenient about comments and trailing commas, strict about names and nulls. An unknown name is
    /// an error, so a misspelt map_shows_characters cannot quietly leave the default true in force.
    /// </summary>
    private static readonly JsonSerializerOptions FileOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        RespectNullableAnnotations = true,
        // Described at build time (and compiled ahead in a release), not found by reflection at start.
        TypeInfoResolver = ContentJson.Default,
    };

    /// <summary>
    /// Returns null for an unknown id.
    /// </summary>
    public CharacterDefinition? FindCharacter(int id) => Characters.FirstOrDefault(c => c.Id == id);

    /// <summary>Reads a content file, or the built-in one when <paramref name="path"/> is null.</summary>
    public static GameContent Load(string? path)
    {
        var source = path ?? "built-in game content";
        try
        {
            // A missing resource throws InvalidOperationException, which the filter below does not
            // list, so it leaves without being wrapped.
            using var stream = path is null
                ? typeof(GameContent).Assembly.GetManifestResourceStream(BuiltInResource)
                  ?? throw new InvalidOperationException("The built-in game content is missing from the assembly.")
                : File.OpenRead(path);
            // Malformed or empty input throws JsonException here, and the JSON literal null throws
            // InvalidDataException; both are wrapped below.
            var content = Read(stream);
            content.Check();
            return content;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // Keeps the cause as the inner exception and puts its message in the text, so the
            // operator sees both the source and the reason.
            throw new InvalidOperationException($"Cannot use game content from {source}: {ex.Message}", ex);
        }
    }

    /// <summary>Reads a content file without checking what it says.</summary>
    internal static GameContent Read(Stream stream) =>
        JsonSerializer.Deserialize<GameContent>(stream, FileOptions) ?? throw new InvalidDataException("The file is empty.");

    /// <summary>
    /// Stops at the first problem. The centre and the distances are tested before the characters,
    /// whose places are measured against them.
    /// </summary>
    private void Check()
    {
        var s = Settings;
        if (s.Lat is < -90 or > 90 || s.Lon is < -180 or > 180)
            throw new InvalidDataException("settings.lat/lon are not a place on Earth.");
        if (s.DistanceField <= 0 || s.DistanceCharacters <= 0)
            throw new InvalidDataException("settings.distance_field and distance_characters must be positive.");
        foreach (var (name, url) in new[]
                 {
                     ("konkurs_url", s.KonkursUrl), ("regulamin_konkursu_url", s.RegulaminKonkursuUrl),
                     ("o_co_chodzi_url", s.OCoChodziUrl), ("map_url", s.MapUrl),
                 })
        {
            // A path such as /mapa passes without being parsed as a Uri; a bare mapa.html is
            // neither form and is refused.
            if (!url.StartsWith('/') && !Uri.TryCreate(url, UriKind.Absolute, out _))
                throw new InvalidDataException($"settings.{name} must be an absolute address or a path starting with '/'.");
        }

        // An empty list is valid JSON, so it has to be refused here.
        if (Characters.Count == 0)
            throw new InvalidDataException("there are no characters.");
        foreach (var c in Characters)
        {
            if (c.Id <= 0)
                throw new InvalidDataException($"character '{c.Name}' needs a positive id.");
            // Counts over the whole list, the character itself included, so 1 is the normal
            // result. With ids 1, 2, 2 the loop throws at the first 2.
            if (Characters.Count(o => o.Id == c.Id) > 1)
                throw new InvalidDataException($"character id {c.Id} is used more than once.");
            // The decimals become doubles only for this calculation; the stored values keep their
            // digits.
            var distance = Geo.DistanceMetres(s.Lat, s.Lon, (double)c.Lat, (double)c.Lon);
            // A character exactly on the boundary is allowed. The message rounds to whole metres,
            // so 500.3 m in a 500 m area is refused but reads as 500 m.
            if (distance > s.DistanceField)
                throw new InvalidDataException(
                    $"character {c.Id} ('{c.Name}') lies {distance:0} m from the centre, outside the {s.DistanceField} m game area.");
        }
    }
}

[JsonSerializable(typeof(GameContent))]
internal sealed partial class ContentJson : JsonSerializerContext;

/// <summary>
/// Measures distances on a sphere, taking degrees and returning metres.
/// </summary>
internal static class Geo
{
    /// <summary>
    /// The result scales with this radius; one degree of latitude comes to about 111,195 m.
    /// </summary>
    private const double EarthRadiusMetres = 6_371_000;

    /// <summary>Great-circle distance (haversine).</summary>
    public static double DistanceMetres(double lat1, double lon1, double lat2, double lon2)
    {
        static double Rad(double deg) => deg * Math.PI / 180;
        var dLat = Rad(lat2 - lat1);
        // No wrapping is needed at the 180th meridian: from 179.9 to -179.9 the difference is
        // -359.8 degrees, and the squared sine of its half equals that for 0.2 degrees.
        var dLon = Rad(lon2 - lon1);
        var a = Math.Sin(dLat / 2) * Math.Sin(dLat / 2)
                + Math.Cos(Rad(lat1)) * Math.Cos(Rad(lat2)) * Math.Sin(dLon / 2) * Math.Sin(dLon / 2);
        // Rounding can push the root just above 1 for points on opposite sides of the globe. Asin
        // would then return NaN, and Check's comparison with the game area would be false and let
        // the character pass.
        return 2 * EarthRadiusMetres * Math.Asin(Math.Min(1, Math.Sqrt(a)));
    }
}
