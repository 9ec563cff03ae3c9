/*
 * Records which characters a player has captured and when, going by the time the phone reports.
 * CaptureTime handles that time in both directions with one pattern, so a parsed value formats
 * back to the text that was sent. AddCapture checks the character, then the time, and only then
 * writes, and each stage has its own status code. Store results go through
 * PlayerGoneException.Check before either handler uses them.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Uwolnij.GameServer.Content;
using Uwolnij.GameServer.Http;
using Uwolnij.GameServer.Storage;

namespace Uwolnij.GameServer.Routes;

internal sealed record CaptureView(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("real_datetime")] string RealDatetime)
{
    public static CaptureView Of(CaptureRecord c) => new(c.CharacterId, CaptureTime.Format(c.CapturedAt));
}

internal sealed record CaptureListView(IReadOnlyList<CaptureView> Characters);

/// <summary>The capture time the phone sends: "yy-MM-dd HH:mm:ss", local time of the device, every field two digits.</summary>
internal static partial class CaptureTime
{
    /// <summary>
    /// HH is the 24-hour clock. yy keeps only the last two digits of the year, so Format drops the
    /// century.
    /// </summary>
    public const string Pattern = "yy-MM-dd HH:mm:ss";

    public static bool TryParse(string? text, out DateTime value)
    {
        // Needed because a null or misshapen text ends the chain below before TryParseExact can
        // assign the out value.
        value = default;
        // The regex settles the shape and the parser settles the calendar: 30 February at 10:00:00
        // has the right shape but is refused by TryParseExact, while a one-digit hour already
        // fails the regex.
        return text is not null
               && Shape().IsMatch(text)
               && DateTime.TryParseExact(text, Pattern, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);
    }

    public static string Format(DateTime value) => value.ToString(Pattern, CultureInfo.InvariantCulture);

    /// <summary>
    /// [0-9] admits ASCII digits only, and \z, unlike $, does not tolerate a line feed at the end.
    /// </summary>
    [GeneratedRegex(@"\A[0-9]{2}-[0-9]{2}-[0-9]{2} [0-9]{2}:[0-9]{2}:[0-9]{2}\z", RegexOptions.CultureInvariant)]
    private static partial Regex Shape();
}

/// <summary>The player's freed characters.</summary>
internal static class CaptureRoutes
{
    private static readonly Prometheus.Counter Stored =
        Prometheus.Metrics.CreateCounter("uwolnij_captures_stored_total", "Captures stored (answered 201).");

    public static void MapCaptures(this IEndpointRouteBuilder api)
    {
        api.MapGet("/characters/user", ListCaptures).RequirePlayer();
        api.MapPost("/characters/{id}/add-for-user", AddCapture).RequirePlayer();
    }

    private static async Task<Ok<Envelope<CaptureListView>>> ListCaptures(Player player, IGameStore store, CancellationToken ct)
    {
        var captures = PlayerGoneException.Check(await store.GetCapturesAsync(player.Id, ct));
        return TypedResults.Ok(Envelope.Of(new CaptureListView(captures.Select(CaptureView.Of).ToList())));
    }

    // Order matters to the game: 400 must mean "already held" and nothing else.
    private static async Task<Results<Created<Envelope<CaptureView>>, NotFound<ApiError>, UnprocessableEntity<ApiError>, BadRequest<ApiError>>> AddCapture(
        string id, Player player, HttpRequest request, GameContent content, IGameStore store, TimeProvider clock)
    {
        // The id arrives as text so that a malformed one gets the same 404 body as an unknown
        // character. NumberStyles.None refuses signs and spaces, and a number too large for int
        // fails too; leading zeros pass, so 007 means character 7.
        if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var characterId)
            || content.FindCharacter(characterId) is null)
            return TypedResults.NotFound(ApiError.Plain("Character not found."));

        var form = await FormFields.ReadAsync(request);
        var text = form["real_datetime"];
        if (!CaptureTime.TryParse(text, out var capturedAt))
            return TypedResults.UnprocessableEntity(ApiError.Invalid("real_datetime",
                string.IsNullOrEmpty(text)
                    ? FieldErrors.Required("real datetime")
                    : $"The real datetime does not match the format {CaptureTime.Pattern}."));

        var capture = new CaptureRecord(characterId, capturedAt);
        // Two clocks meet here: the capture carries the phone's local time, while the separate
        // argument is the server's UTC time.
        var outcome = PlayerGoneException.Check(await store.AddCaptureAsync(player.Id, capture, clock.GetUtcNow(), request.HttpContext.RequestAborted));
        if (outcome == WriteOutcome.AlreadyThere)
            return TypedResults.BadRequest(ApiError.Plain("Character already acquired."));

        // Reached only when the store did not answer AlreadyThere, so a repeated request for a
        // held character does not raise the count.
        Stored.Inc();
        return TypedResults.Created((string?)null, Envelope.Of(CaptureView.Of(capture)));
    }
}
