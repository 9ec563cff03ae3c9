/*
 * Holds a tile address template with its credit line and turns them into tile addresses and an
 * origin for the content policy. Check vets the raw settings and throws on bad ones; From only
 * wraps them, so an unparsable template that skipped Check would make Origin throw.
 */
namespace Uwolnij.GameServer.Organisers;

/// <summary>An XYZ tile server drawn under the maps, and the credit it asks for.</summary>
internal sealed record MapTiles(string Template, string Attribution)
{
    /// <summary>The tile server's origin, for the pages' img-src.</summary>
    public string Origin => new Uri(Template.Replace("{z}", "0").Replace("{x}", "0").Replace("{y}", "0")).GetLeftPart(UriPartial.Authority);

    /// <summary>
    /// Fills the placeholders without culture formatting: "/{z}/{x}/{y}.png" with 12, 5, 7 gives
    /// "/12/5/7.png".
    /// </summary>
    public string Address(int z, int x, int y) =>
        Template.Replace("{z}", z.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("{x}", x.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("{y}", y.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Null means maps without tiles, and callers must handle it.
    /// </summary>
    public static MapTiles? From(ServerSettings settings) =>
        settings.MapTileTemplate is { } template ? new MapTiles(template, settings.MapTileAttribution ?? "") : null;

    /// <summary>Refuses a tile address the maps could not use, or one without its credit line.</summary>
    public static void Check(string? template, string? attribution)
    {
        // Without a template there are no tiles to credit, so the attribution is not looked at.
        if (template is null)
            return;
        // Numbers replace the braces so that the parser sees the shape of a real tile address. The
        // placeholders are then looked for in the template, since the probe no longer has them.
        // Plain http passes only for a loopback host.
        var probe = template.Replace("{z}", "1").Replace("{x}", "1").Replace("{y}", "1");
        if (!template.Contains("{z}", StringComparison.Ordinal) || !template.Contains("{x}", StringComparison.Ordinal)
            || !template.Contains("{y}", StringComparison.Ordinal)
            || !Uri.TryCreate(probe, UriKind.Absolute, out var uri) || uri.UserInfo.Length > 0
            || !(uri.Scheme == "https" || (uri.Scheme == "http" && uri.IsLoopback))
            || template.IndexOfAny(['"', '\'', '<', '>', ' ', ';']) >= 0)
            throw new InvalidOperationException(
                $"MapTileTemplate must be an https address with {{z}}, {{x}} and {{y}}, e.g. https://tile.example.org/{{z}}/{{x}}/{{y}}.png, not '{template}'.");
        if (string.IsNullOrWhiteSpace(attribution))
            throw new InvalidOperationException("MapTileAttribution must be set with MapTileTemplate: the credit line the tile server asks for.");
    }
}
