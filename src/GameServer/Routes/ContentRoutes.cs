using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Uwolnij.GameServer.Content;
using Uwolnij.GameServer.Http;

namespace Uwolnij.GameServer.Routes;

/// <summary>A character as the game reads it: the id a number, every coordinate an en-US decimal in a string.</summary>
internal sealed record CharacterView(int Id, string Name, string Lat, string Lon, string Wsp, string Y, string Z);

internal sealed record CharacterListView(IReadOnlyList<CharacterView> Characters);

/// <summary>Game settings and the character catalogue.</summary>
internal static class ContentRoutes
{
    public static void MapContent(this IEndpointRouteBuilder api)
    {
        api.MapGet("/data", GetData).RequirePlayer();
        api.MapGet("/characters", GetCharacters).RequirePlayer();
    }

    private static Ok<Envelope<GameSettings>> GetData(HttpRequest request, GameContent content, ServerSettings settings)
    {
        var s = content.Settings;
        var baseAddress = settings.PublicBaseAddress;
        return TypedResults.Ok(Envelope.Of(s with
        {
            KonkursUrl = Absolute(request, baseAddress, s.KonkursUrl),
            RegulaminKonkursuUrl = Absolute(request, baseAddress, s.RegulaminKonkursuUrl),
            OCoChodziUrl = Absolute(request, baseAddress, s.OCoChodziUrl),
            MapUrl = Absolute(request, baseAddress, s.MapUrl),
        }));
    }

    private static Ok<Envelope<CharacterListView>> GetCharacters(GameContent content) =>
        TypedResults.Ok(Envelope.Of(new CharacterListView(content.Characters
            .Select(c => new CharacterView(c.Id, c.Name, Text(c.Lat), Text(c.Lon), Text(c.Scale), Text(c.OffsetY), Text(c.OffsetZ)))
            .ToList())));

    /// <summary>
    /// A path such as "/pages/map" becomes an address on the public base address when one is set,
    /// else on the server this request reached.
    /// </summary>
    internal static string Absolute(HttpRequest request, Uri? publicBase, string url)
    {
        if (!url.StartsWith('/'))
            return url;
        return publicBase is null
            ? $"{request.Scheme}://{request.Host}{request.PathBase}{url}"
            : publicBase.GetLeftPart(UriPartial.Path).TrimEnd('/') + url;
    }

    private static string Text(decimal value) => value.ToString(CultureInfo.InvariantCulture);
}
