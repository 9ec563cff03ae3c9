/*
 * Serves the Polish-language pages under /pages: the map, the contest, its rules and the
 * introduction. A filter on the group sets a strict content security policy before each handler
 * runs, and Map then replaces it because its page loads a script, a stylesheet and perhaps map
 * tiles. The three text pages share the Page template, whose styles are inline and so fit the
 * strict policy. Text is encoded with Html where it enters a template, while arguments that are
 * already markup go in as they are.
 */
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Uwolnij.GameServer.Content;
using Uwolnij.GameServer.Organisers;

namespace Uwolnij.GameServer.Routes;

/// <summary>The small pages the game opens in the phone's browser.</summary>
internal static class PageRoutes
{
    /// <summary>A player's number as the game appends it: 1 to 19 ASCII digits, no leading zero.</summary>
    internal static bool IsAccountNumber([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? text) =>
        text is { Length: >= 1 and <= 19 } && text[0] != '0' && text.All(char.IsAsciiDigit)
        && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _);

    public static void MapPages(this IEndpointRouteBuilder app)
    {
        // The header is set before next is called, so it is a default that a handler can
        // overwrite; setting it afterwards would undo the policy that Map chooses.
        var pages = app.MapGroup("/pages").AddEndpointFilter(async (context, next) =>
        {
            // Self-contained pages: nothing to load from anywhere, no scripts.
            context.HttpContext.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; frame-ancestors 'none'";
            return await next(context);
        });
        // The tile source is worked out from the settings on each request and may be null, which
        // Map and its helpers accept.
        pages.MapGet("/map", (GameContent content, ServerSettings settings, HttpResponse response) => Map(content, MapTiles.From(settings), response));
        pages.MapGet("/assets/{name}", (string name, HttpContext context) => StaticAssets.Answer(context, "pages", name));
        // Fixed text: the number of characters is written out here, whereas the map page counts
        // them from the content.
        pages.MapGet("/contest", () => Page("Konkurs", """
            <p>Uwolnij wszystkie siedem postaci uwięzionych w parku, a potem zapisz się do konkursu w grze.</p>
            <p>Do zgłoszenia potrzebny jest numer paragonu z zakupu biletu. Czas gry liczymy od pierwszej
            do ostatniej uwolnionej postaci — im krócej, tym lepiej.</p>
            """));
        pages.MapGet("/rules", () => Page("Regulamin konkursu", """
            <ol>
              <li>Organizatorem konkursu jest zespół gry Uwolnij.</li>
              <li>W konkursie może wziąć udział każdy, kto uwolni wszystkie postacie i poda w grze swoje dane oraz numer paragonu.</li>
              <li>Każdy gracz może zgłosić się tylko raz.</li>
              <li>O kolejności decyduje czas gry: od pierwszej do ostatniej uwolnionej postaci.</li>
              <li>Dane zgłoszenia służą wyłącznie do przeprowadzenia konkursu i wręczenia nagród.</li>
            </ol>
            """));
        // The parameter is nullable, so a link without ?user= still opens the page instead of
        // failing to bind.
        pages.MapGet("/about", (string? user) => About(user));
    }

    /// <summary>The game area for players; their own position comes from the browser and stays in it.</summary>
    private static ContentHttpResult Map(GameContent content, MapTiles? tiles, HttpResponse response)
    {
        var s = content.Settings;
        // Replaces the group's policy, which would block this page's own script and stylesheet. It
        // is built from the same tiles value as the drawing, so policy and page agree on where
        // tiles come from.
        response.Headers.ContentSecurityPolicy = ConsoleRoutes.Csp(tiles);
        // MapShowsCharacters governs three places that must agree: this caption, the flag given to
        // AreaMap.Svg and the close-up. If one of them ignored it, the page could reveal positions
        // the caption says are hidden.
        var places = content.MapShowsCharacters
            ? $"Czerwone kółka to miejsca {content.Characters.Count} postaci, każde z zasięgiem, z którego można je łapać ({s.DistanceCharacters} m)."
            : "Miejsca postaci nie są pokazane: prowadzi do nich radar w grze.";
        // With two dollar signs only double braces insert a value. AreaName is plain text and is
        // encoded; the drawing, attribution and close-up are inserted as markup. The ids locate
        // and distance and the asset paths tie this page to its script and stylesheet.
        return TypedResults.Content($$"""
            <!DOCTYPE html>
            <html lang="pl">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <meta name="referrer" content="no-referrer">
            <title>Mapa · Uwolnij</title>
            <link rel="icon" href="/pages/assets/icon.svg" type="image/svg+xml">
            <link rel="stylesheet" href="/pages/assets/map.css">
            <script src="/pages/assets/map.js" defer></script>
            </head>
            <body>
            <h1>Mapa</h1>
            <p>Gra toczy się w miejscu: <strong>{{Html(content.AreaName)}}</strong>. Przerywany okrąg to obszar gry, {{s.DistanceField}} m od środka.</p>
            <p><button type="button" id="locate">Pokaż, gdzie jestem</button></p>
            <p id="distance" aria-live="polite">Twoje położenie zostaje w telefonie: strona nie wysyła go nigdzie.</p>
            <figure>{{AreaMap.Svg(content, tiles, content.MapShowsCharacters)}}
            <figcaption>{{places}}{{ConsolePages.Attribution(tiles)}}</figcaption></figure>
            {{(content.MapShowsCharacters ? ConsolePages.CloseUp(content, tiles) : "")}}
            </body>
            </html>
            """, "text/html; charset=utf-8");
    }

    /// <summary>
    /// The number goes into the markup without Html, which works because IsAccountNumber lets
    /// through nothing but digits. 42 is shown; 042, -1 and 9999999999999999999 are not, the last
    /// because its 19 digits overflow a long. In those cases the page simply leaves the line out.
    /// </summary>
    private static ContentHttpResult About(string? user)
    {
        // Only what an account number can be: whatever else the link carries is not shown.
        var player = IsAccountNumber(user)
            ? $"<p class=\"player\">Twój numer gracza: <strong>{user}</strong></p>"
            : "";
        return Page("O co chodzi?", $"""
            <p>Złe zaklęcie uwięziło w parku postacie z warszawskich legend. Idź z telefonem w ich stronę,
            znajdź je przez aparat i uwolnij je magicznymi pociskami.</p>
            <p>Radar pokazuje, gdzie czekają jeszcze uwięzione postacie. Gdy uwolnisz wszystkie, możesz zapisać się do konkursu.</p>
            {player}
            """);
    }

    /// <summary>
    /// The title is encoded, but body is inserted as it stands, so callers must pass finished HTML
    /// and encode any outside text themselves. The doubled dollar sign lets the single braces of
    /// the CSS stay literal.
    /// </summary>
    private static ContentHttpResult Page(string title, string body) =>
        TypedResults.Content($$"""
            <!DOCTYPE html>
            <html lang="pl">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{{Html(title)}} · Uwolnij</title>
            <style>
            body { font-family: system-ui, sans-serif; max-width: 36rem; margin: 0 auto; padding: 1.5rem; line-height: 1.5; color: #1d2a1f; background: #f4f1e8; }
            h1 { color: #2f5d3a; font-size: 1.6rem; }
            a { color: #2f5d3a; }
            </style>
            </head>
            <body>
            <h1>{{Html(title)}}</h1>
            {{body}}
            </body>
            </html>
            """, "text/html; charset=utf-8");

    /// <summary>
    /// Turns characters such as &lt; and &amp; into entities, so the text cannot open a tag; a
    /// string that is already markup would show its tags as text.
    /// </summary>
    private static string Html(string text) => WebUtility.HtmlEncode(text);
}
