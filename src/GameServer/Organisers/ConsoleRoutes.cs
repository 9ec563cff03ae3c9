/*
 * Maps the organisers' web console and answers its requests with HTML pages, redirects and
 * downloads. Two route groups share the /admin prefix: an open one for signing in, and one whose
 * extra filter hands each request to ConsoleAuth before its handler. Page handlers read from
 * IGameStore or GameContent, let ConsolePages build the body and pass it to Page, which adds the
 * session and its form token. Signing in and out, checking a file, downloading and erasing also
 * leave an audit entry. AddOrganiserConsole has to register ConsoleAuth before these routes can
 * run, because the filter and the handlers take it from the services.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Uwolnij.GameServer.Content;
using Uwolnij.GameServer.Routes;
using Uwolnij.GameServer.Security;
using Uwolnij.GameServer.Storage;

namespace Uwolnij.GameServer.Organisers;

/// <summary>
/// The organisers' console under /admin, mapped only when an admin key is set. Its own endpoints
/// with their own filter: nothing here runs on the players' requests.
/// </summary>
internal static class ConsoleRoutes
{
    /// <summary>
    /// Goes both to the store query and to the page, so the page knows the cap its list was fetched
    /// with.
    /// </summary>
    private const int SearchLimit = 50;
    private const int AuditLines = 200;

    /// <summary>
    /// One ConsoleAuth serves all requests, so any state it holds is shared between concurrent
    /// ones.
    /// </summary>
    public static IServiceCollection AddOrganiserConsole(this IServiceCollection services) =>
        services.AddSingleton<ConsoleAuth>();

    public static void MapOrganiserConsole(this IEndpointRouteBuilder app)
    {
        // Mapped outside both groups, so the sign-in page can load its assets before a session
        // exists and StaticAssets decides the caching itself. The area is fixed to "console": a
        // name listed only under "pages" gets a 404 here.
        app.MapGet("/admin/assets/{name}", (string name, HttpContext context) => StaticAssets.Answer(context, "console", name));

        var open = app.MapGroup("/admin").AddEndpointFilter(Headers);
        // A visitor who already has a session skips the form. Otherwise the form carries a new
        // token, which the POST compares before it looks at the key.
        open.MapGet("/signin", async (HttpContext context, ConsoleAuth auth) =>
            await auth.FindAsync(context) is not null
                ? Results.Redirect("/admin")
                : ConsolePages.Page("Logowanie", "", ConsolePages.SignIn(ConsoleAuth.NewSignInFormToken(context), null)));
        open.MapPost("/signin", SignIn);

        // A second group on the same prefix, so that the session filter covers just the routes
        // mapped on it. A sign-in route moved here would be out of reach for those who have no
        // session yet.
        var console = app.MapGroup("/admin").AddEndpointFilter(Headers);
        // Filters run in the order they were added: Headers has already set its headers when
        // ConsoleAuth decides, so a refusal carries them too. New console routes belong on this
        // group to get both.
        console.AddEndpointFilter((invocation, next) => invocation.HttpContext.RequestServices.GetRequiredService<ConsoleAuth>().Filter(invocation, next));
        console.MapGet("", Overview);
        console.MapPost("/signout", async (HttpContext context, ConsoleAuth auth) =>
        {
            // Written before SignOutAsync ends the session, so the entry is made while the session
            // is still current.
            await auth.AuditAsync(context, "Wylogowanie", "");
            await auth.SignOutAsync(context);
            return Results.Redirect("/admin/signin");
        });
        console.MapGet("/area", (HttpContext context, ConsoleAuth auth, GameContent content, ServerSettings settings) =>
        {
            var tiles = MapTiles.From(settings);
            // Headers has already set the policy without a tile origin. It is replaced here, or
            // the browser would block the tile images; with no tiles configured the stricter
            // policy stays.
            if (tiles is not null)
                context.Response.Headers.ContentSecurityPolicy = Csp(tiles);
            return Page(context, auth, "Obszar gry", "/admin/area", ConsolePages.Area(content, tiles));
        });
        console.MapGet("/content", (HttpContext context, ConsoleAuth auth, GameContent content, ServerSettings settings) =>
            ContentPage(context, auth, content, settings, null, null));
        console.MapPost("/content/check", async (HttpContext context, ConsoleAuth auth, GameContent content, ServerSettings settings) =>
        {
            var form = await context.Request.ReadFormAsync(context.RequestAborted);
            // A form without a file comes back as the same page with a one-line problem list, and
            // no audit entry is made.
            if (form.Files.GetFile("file") is not { } file)
                return ContentPage(context, auth, content, settings, ["Nie wybrano pliku."], "");
            await using var stream = file.OpenReadStream();
            // Only the list of problems comes out of the check. The content the game is running on
            // is not replaced by the upload.
            var problems = ContentCheck.CheckFile(stream);
            // Drops any directory part sent with the name: "a/b/content.json" becomes
            // "content.json" in the audit and on the page.
            var name = Path.GetFileName(file.FileName);
            await auth.AuditAsync(context, "Sprawdzenie pliku treści", $"{name}: {problems.Count} problemów");
            return ContentPage(context, auth, content, settings, problems, name);
        });
        console.MapGet("/targets.pdf", async (HttpContext context, ConsoleAuth auth) =>
        {
            // Recorded before the file is sent, so a transfer that breaks off still leaves its
            // entry.
            await auth.AuditAsync(context, "Pobranie arkusza celów", "targets-print.pdf");
            return StaticAssets.Answer(context, "console", "targets-print.pdf", download: true);
        });
        console.MapGet("/players", async (HttpContext context, ConsoleAuth auth, IGameStore store, GameContent content, string? q, long? erased) =>
        {
            // A missing q counts as an empty search. Trimming comes first so that surrounding
            // spaces do not use up the limit; a text of 130 characters is then searched by its
            // first 100.
            var query = (q ?? "").Trim();
            if (query.Length > 100)
                query = query[..100];
            var players = await store.FindPlayersAsync(query, SearchLimit, context.RequestAborted);
            return Page(context, auth, "Gracze", "/admin/players", ConsolePages.Players(query, players, SearchLimit, content.Characters.Count, erased));
        });
        console.MapGet("/players/{id:long}", async (long id, HttpContext context, ConsoleAuth auth, IGameStore store, GameContent content) =>
            await store.GetPlayerAsync(id, context.RequestAborted) is { } player
                ? Page(context, auth, $"Gracz nr {id}", "/admin/players", ConsolePages.Player(player, content))
                : NoPlayer(context, auth, id));
        // The GET only asks for confirmation and puts the session's form token in the page. The
        // deletion itself happens in the POST below.
        console.MapGet("/players/{id:long}/erase", async (long id, HttpContext context, ConsoleAuth auth, IGameStore store, GameContent content) =>
            await store.GetPlayerAsync(id, context.RequestAborted) is { } player
                ? Page(context, auth, $"Usunąć gracza nr {id}?", "/admin/players",
                    ConsolePages.Erase(player, content, auth.FormToken(ConsoleAuth.Session(context))))
                : NoPlayer(context, auth, id));
        console.MapPost("/players/{id:long}/erase", async (long id, HttpContext context, ConsoleAuth auth, IGameStore store, GameContent content, AccessTokens tokens) =>
        {
            if (await store.GetPlayerAsync(id, context.RequestAborted) is not { } player)
                return NoPlayer(context, auth, id);
            // Described while the player's data is still at hand; after the deletion there would
            // be nothing left to list in the audit.
            var what = string.Join("; ", ConsolePages.WhatGoes(player, content));
            // The deletion ignores the request's cancellation, so closing the browser does not
            // interrupt it. False means that nothing was deleted, for example because another
            // request erased the player after the lookup above; the answer is then the 404 page,
            // with no audit entry.
            if (!await store.DeleteUserAsync(id, CancellationToken.None))
                return NoPlayer(context, auth, id);
            // Reached only after a successful deletion. Forget takes no id, so the call is not
            // narrowed to this player.
            tokens.Forget();
            await auth.AuditAsync(context, "Usunięcie gracza", what);
            // Redirecting after the POST keeps a page reload from sending the erasure again. The
            // id returns as the erased parameter of the players page.
            return Results.Redirect($"/admin/players?erased={id}");
        });
        console.MapGet("/entries", async (HttpContext context, ConsoleAuth auth, IGameStore store) =>
        {
            var ranked = ConsolePages.Ranked(await store.GetContestEntriesAsync(context.RequestAborted));
            return Page(context, auth, "Zgłoszenia konkursowe", "/admin/entries", ConsolePages.Entries(ranked));
        });
        console.MapGet("/entries.csv", async (HttpContext context, ConsoleAuth auth, IGameStore store) =>
        {
            // Fetched before the audit entry because the entry states the number of rows. Unlike
            // the page above, the CSV gets the entries in the store's order, without Ranked.
            var entries = await store.GetContestEntriesAsync(context.RequestAborted);
            await auth.AuditAsync(context, "Pobranie zgłoszeń (CSV)", $"{entries.Count} zgłoszeń");
            return AdminRoutes.Csv(entries, context.Response);
        });
        console.MapGet("/audit", async (HttpContext context, ConsoleAuth auth, IGameStore store) =>
            Page(context, auth, "Dziennik czynności", "/admin/audit",
                ConsolePages.Audit(await store.GetAuditAsync(AuditLines, context.RequestAborted))));
    }

    /// <summary>
    /// Checks run from cheapest to most sensitive: the attempt limit, the form token, then the key.
    /// A session is created only when all three pass, and each refusal has its own status: 429, 403
    /// or 401.
    /// </summary>
    private static async Task<IResult> SignIn(HttpContext context, ConsoleAuth auth)
    {
        // Comes before the body is read, so an attempt over the limit costs neither form parsing
        // nor a key comparison.
        if (!auth.TryAttempt(context))
        {
            context.Response.Headers.RetryAfter = "60";
            await auth.AuditAsync(context, "Logowanie wstrzymane", "za dużo prób w ciągu minuty");
            return ConsolePages.Refusal(StatusCodes.Status429TooManyRequests,
                $"Za dużo prób logowania z tego adresu: najwyżej {ConsoleAuth.SignInPermitsPerMinute} na minutę. Spróbuj za minutę.");
        }

        // ReadFormAsync throws on a body that is not a form. Such a request gets a null form
        // instead and ends in the same 403 as a wrong token.
        var form = context.Request.HasFormContentType ? await context.Request.ReadFormAsync(context.RequestAborted) : null;
        if (form is null || !ConsoleAuth.SignInFormTokenMatches(context, form["form"]))
            return ConsolePages.Page("Logowanie", "",
                ConsolePages.SignIn(ConsoleAuth.NewSignInFormToken(context), "Formularz wygasł albo nie pochodzi z tej strony. Wpisz klucz jeszcze raz."),
                status: StatusCodes.Status403Forbidden);
        if (!auth.IsAdminKey(form["key"]))
        {
            await auth.AuditAsync(context, "Nieudane logowanie", "zły klucz");
            return ConsolePages.Page("Logowanie", "",
                ConsolePages.SignIn(ConsoleAuth.NewSignInFormToken(context), "Zły klucz."), status: StatusCodes.Status401Unauthorized);
        }

        var session = await auth.SignInAsync(context);
        // The label is passed explicitly because this request did not come through the console's
        // session filter; the session has only just been made.
        await auth.AuditAsync(context, "Zalogowanie", Agent(context), session.Label);
        return Results.Redirect("/admin");
    }

    /// <summary>
    /// Probes the store before asking it for figures, so the overview page can still be drawn when
    /// the database is down.
    /// </summary>
    private static async Task<IResult> Overview(HttpContext context, ConsoleAuth auth, IGameStore store, GameContent content,
        ServerSettings settings, TimeProvider clock)
    {
        var now = clock.GetUtcNow();
        var watch = Stopwatch.StartNew();
        var reachable = await store.IsReachableAsync(context.RequestAborted);
        // The elapsed time is read here, right after the probe, so it covers the reachability call
        // and not the heavier overview query.
        var health = new StoreReading(settings.Store == StoreKind.Postgres ? "PostgreSQL" : "SQLite", reachable, watch.Elapsed.TotalMilliseconds, StoreDetail(settings));
        // Zeros and empty collections stand in for the figures, and GetOverviewAsync is not
        // called. The health reading tells the page that the store did not answer.
        if (!reachable)
            return Page(context, auth, "Przegląd", "/admin",
                ConsolePages.Overview(content, new StoreOverview(0, 0, 0, new Dictionary<int, long>(), 0, 0, 0, 0, []), health, now));
        // The same instant goes to the query and to the page, so both work from one idea of "now".
        var overview = await store.GetOverviewAsync(content.Characters.Select(c => c.Id).ToList(), ContentCheck.WizardId, now, context.RequestAborted);
        return Page(context, auth, "Przegląd", "/admin", ConsolePages.Overview(content, overview, health, now));
    }

    private static string? StoreDetail(ServerSettings settings)
    {
        if (settings.Store == StoreKind.Postgres)
        {
            // Host and database only: the connection string may hold a password.
            var b = new Npgsql.NpgsqlConnectionStringBuilder(settings.PostgresConnectionString);
            return $"baza {b.Database} na {b.Host}";
        }

        // In write-ahead mode SQLite keeps recent writes in the "-wal" file, so both sizes are
        // added: 3 MB and 1 MB show as 4.0 MB. The Exists filter is needed because Length throws
        // for a missing file.
        var size = new[] { settings.DatabasePath, settings.DatabasePath + "-wal" }.Where(File.Exists).Sum(p => new FileInfo(p).Length);
        return $"{settings.DatabasePath} · {size / 1024.0 / 1024.0:0.0} MB";
    }

    /// <summary>
    /// The loaded content is checked again on each view. Null checkedProblems means that no file
    /// was submitted; an empty list means that one was checked and nothing was found.
    /// </summary>
    private static IResult ContentPage(HttpContext context, ConsoleAuth auth, GameContent content, ServerSettings settings,
        IReadOnlyList<string>? checkedProblems, string? checkedName) =>
        Page(context, auth, "Treść gry", "/admin/content",
            ConsolePages.ContentPage(content, settings.ConfigFile, ContentCheck.Problems(content), auth.FormToken(ConsoleAuth.Session(context)),
                checkedProblems, checkedName));

    /// <summary>
    /// The id goes into the HTML unencoded, which works because it is a long and can hold only
    /// digits and a sign. Text from a request would need encoding here.
    /// </summary>
    private static IResult NoPlayer(HttpContext context, ConsoleAuth auth, long id) =>
        Page(context, auth, "Nie ma takiego gracza", "/admin/players",
            $"<p>Gracza nr {id} nie ma w bazie (mógł zostać usunięty).</p><p><a href=\"/admin/players\">Wróć do wyszukiwania</a></p>",
            StatusCodes.Status404NotFound);

    /// <summary>
    /// For handlers behind the session filter. The sign-in routes call ConsolePages.Page directly,
    /// since they have no session to pass.
    /// </summary>
    private static IResult Page(HttpContext context, ConsoleAuth auth, string title, string section, string body, int status = 200)
    {
        var session = ConsoleAuth.Session(context);
        return ConsolePages.Page(title, section, body, session, auth.FormToken(session), status);
    }

    /// <summary>
    /// The browser chooses this header's text, so it is cut to 120 characters to keep audit entries
    /// short.
    /// </summary>
    private static string Agent(HttpContext context)
    {
        var agent = context.Request.Headers.UserAgent.ToString();
        return agent.Length > 120 ? agent[..120] : agent;
    }

    /// <summary>Only our own stylesheet, script and forms; tiles from the configured tile server alone.</summary>
    public static string Csp(MapTiles? tiles) =>
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'" + (tiles is null ? "" : " " + tiles.Origin) +
        "; connect-src 'self'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";

    /// <summary>
    /// Sets the headers before calling next so that a handler can still replace one, as /admin/area
    /// does with the policy. Done afterwards, this would overwrite the handler's choice.
    /// </summary>
    private static async ValueTask<object?> Headers(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var response = invocation.HttpContext.Response;
        response.Headers.ContentSecurityPolicy = Csp(null);
        response.Headers["Referrer-Policy"] = "same-origin";
        response.Headers["X-Frame-Options"] = "DENY";
        response.Headers.CacheControl = "no-store";
        return await next(invocation);
    }
}
