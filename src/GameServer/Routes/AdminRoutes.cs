/*
 * Serves the organisers' endpoints and the health probes, and guards the former. RequireAdmin only
 * attaches a RequiresAdmin marker and a rate limit; the key itself is checked by the
 * AdminAuthentication middleware, which looks for that marker on the endpoint that routing has
 * chosen. Both parts are therefore needed: an endpoint without the marker is let through, and a
 * marker without the middleware checks nothing. The contest export runs from ContestCsv through
 * Csv, Line and Cell, which build the whole file in memory before it is sent.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Prometheus;
using Uwolnij.GameServer.Content;
using Uwolnij.GameServer.Http;
using Uwolnij.GameServer.Security;
using Uwolnij.GameServer.Storage;

namespace Uwolnij.GameServer.Routes;

/// <summary>
/// The JSON names are spelled out, so renaming a property here does not change what clients
/// receive. The dictionary is keyed by character id written as text.
/// </summary>
internal sealed record StatsView(
    [property: JsonPropertyName("players")] long Players,
    [property: JsonPropertyName("captures_per_character")] IReadOnlyDictionary<string, long> CapturesPerCharacter,
    [property: JsonPropertyName("players_with_all")] long PlayersWithAll,
    [property: JsonPropertyName("contest_entries")] long ContestEntries);

/// <summary>The organisers' tools, mapped only when an admin key is set: contest entries, counts, erasure, metrics.</summary>
internal static class AdminRoutes
{
    public const string RateLimit = "admin";

    public static void MapAdmin(this IEndpointRouteBuilder app)
    {
        var admin = app.MapGroup("/admin").RequireAdmin();
        admin.MapGet("/contest.csv", ContestCsv);
        admin.MapGet("/stats", Stats);
        // No cancellation token is passed on, so a client that hangs up does not cancel the
        // deletion through this call. An id that is not a whole number fails the route constraint
        // and never gets here.
        admin.MapDelete("/players/{id:long}", async (long id, IGameStore store, AccessTokens tokens) =>
        {
            if (!await store.DeleteUserAsync(id))
                return Results.Json(ApiError.Plain("Not found."), statusCode: StatusCodes.Status404NotFound);
            // Runs only after the store has confirmed the deletion; a 404 leaves the tokens
            // untouched.
            tokens.Forget();
            return Results.NoContent();
        });
        // Mapped outside the /admin group, so it does not inherit the group's marker and needs its
        // own RequireAdmin call.
        app.MapMetrics("/metrics").RequireAdmin();
    }

    /// <summary>
    /// Generic so that it fits the route group as well as a single endpoint, and hands back the
    /// same builder type for further mapping.
    /// </summary>
    private static TBuilder RequireAdmin<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(RequiresAdmin.Instance).RequireRateLimiting(RateLimit);

    private static async Task<IResult> ContestCsv(IGameStore store, HttpResponse response, CancellationToken ct) =>
        Csv(await store.GetContestEntriesAsync(ct), response);

    /// <summary>The contest entries as the organisers' CSV download.</summary>
    internal static IResult Csv(IReadOnlyList<ContestEntryRow> entries, HttpResponse response)
    {
        var csv = new StringBuilder();
        // The column order is repeated by the cells passed to Line below; change both together.
        csv.Append("id,first_name,last_name,phone,email,paragon,game_time,registered_at\r\n");
        foreach (var row in entries)
        {
            var e = row.Entry;
            // Numbers and times use the invariant culture so that the server's locale cannot alter
            // the file. The time is converted to UTC before the literal Z is added: 10:00 at
            // offset +02:00 is written as 08:00:00Z.
            Line(csv,
                row.UserId.ToString(CultureInfo.InvariantCulture), e.FirstName, e.LastName, e.Phone, e.Email, e.Paragon,
                ContestRoutes.FormatGameTime(row.FirstCapture, row.LastCapture),
                row.RegisteredAt.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
        }

        // The file holds names, phone numbers and e-mail addresses, so no cache may keep a copy.
        response.Headers.CacheControl = "no-store";
        response.Headers.ContentDisposition = "attachment; filename=\"contest.csv\"";
        // The byte order mark lets spreadsheets read the Polish letters as UTF-8.
        return Results.Text("\uFEFF" + csv, "text/csv; charset=utf-8", Encoding.UTF8);
    }

    private static void Line(StringBuilder csv, params string[] cells)
    {
        for (var i = 0; i < cells.Length; i++)
        {
            if (i > 0) csv.Append(',');
            csv.Append(Cell(cells[i]));
        }

        // Written out rather than taken from the platform, so rows end in CR LF on every system.
        csv.Append("\r\n");
    }

    /// <summary>A quoted cell; text a spreadsheet would take for a formula gets a leading apostrophe.</summary>
    internal static string Cell(string value)
    {
        // The is pattern covers the whole list of characters, and the length test protects the
        // index on an empty cell. A phone number entered as +48600700800 is exported with an
        // apostrophe before the plus.
        if (value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r' or '\n')
            value = "'" + value;
        // Each quote inside the value is doubled, so commas, quotes and line breaks stay within
        // one cell: a"b becomes "a""b".
        return "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
    }

    private static async Task<Ok<Envelope<StatsView>>> Stats(IGameStore store, GameContent content, HttpResponse response, CancellationToken ct)
    {
        // The same id list drives the query and the answer, so a character nobody has captured
        // still appears, with 0. Ids must be unique, or ToDictionary throws.
        var ids = content.Characters.Select(c => c.Id).ToList();
        var stats = await store.GetStatsAsync(ids, ct);
        response.Headers.CacheControl = "no-store";
        return TypedResults.Ok(Envelope.Of(new StatsView(
            stats.Players,
            ids.ToDictionary(id => id.ToString(CultureInfo.InvariantCulture), id => stats.CapturesPerCharacter.GetValueOrDefault(id)),
            stats.PlayersWithAll,
            stats.ContestEntries)));
    }
}

/// <summary>The liveness answer: {"status":"ok","version":"…"}.</summary>
internal sealed record HealthView(string Status, string Version);

/// <summary>Load balancer probes: the process is up; the store answers.</summary>
internal static class HealthRoutes
{
    public static void MapHealth(this IEndpointRouteBuilder app)
    {
        // Answers without touching the store, so a store outage does not make the process look
        // dead; /readyz leaves its verdict to Readiness.
        app.MapGet("/healthz", () => TypedResults.Json(new HealthView("ok", ServerVersion.Number)));
        app.MapGet("/readyz", (Readiness readiness) => readiness.Answer());
    }
}

/// <summary>Marks the organisers' endpoints.</summary>
internal sealed class RequiresAdmin
{
    /// <summary>
    /// The marker has no state and is found by its type, so one shared instance serves all
    /// endpoints.
    /// </summary>
    public static readonly RequiresAdmin Instance = new();
}

/// <summary>Checks the admin key of endpoints marked <see cref="RequiresAdmin"/>, in constant time.</summary>
internal sealed class AdminAuthentication(RequestDelegate next, ServerSettings settings)
{
    public Task InvokeAsync(HttpContext context)
    {
        // Needs routing to have run: before that GetEndpoint returns null and the request passes
        // on unchecked.
        if (context.GetEndpoint()?.Metadata.GetMetadata<RequiresAdmin>() is null)
            return next(context);
        var key = AccessTokens.FromHeader(context.Request.Headers.Authorization);
        // Access takes a key in the header, a configured AdminKey and a match between them. With
        // no AdminKey set the answer is 401, whatever the request carries.
        return key is not null && settings.AdminKey is { } expected && PasswordHashing.SecretEquals(key, expected)
            ? next(context)
            : ErrorResponses.Write(context, StatusCodes.Status401Unauthorized);
    }
}
