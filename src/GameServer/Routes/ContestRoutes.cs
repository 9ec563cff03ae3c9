/*
 * Takes contest registrations and works out a player's game time. Register reads the form, has
 * ContestForm.Validate turn it into a ContestEntry or a set of field errors, and writes to the
 * store only when there are no errors; whether the player is already registered is decided by that
 * write. Game time is the span between the earliest and latest capture. Its formatter has two
 * overloads, one for a list of captures and one for a pair of times, and the admin CSV export uses
 * the second, so both show time alike.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Uwolnij.GameServer.Http;
using Uwolnij.GameServer.Storage;

namespace Uwolnij.GameServer.Routes;

internal sealed record ContestStatusView(bool IsRegistered);

internal sealed record GameTimeView(string Time);

/// <summary>
/// Contest form rules. Values are trimmed first. Names: 1–50 letters, with single spaces, hyphens or
/// apostrophes between them. Phone: 9–15 digits, optional leading '+', spaces or hyphens between
/// digits. E-mail: local@domain.tld, ASCII, at most 254 characters. Paragon (ticket number): 1–40
/// ASCII letters, digits, '-' or '/'.
/// </summary>
internal static partial class ContestForm
{
    /// <summary>
    /// The length limits are tested on the trimmed value and count UTF-16 units.
    /// </summary>
    public const int MaxNameLength = 50;
    public const int MaxEmailLength = 254;
    public const int MaxParagonLength = 40;

    public static ContestEntry? Validate(FormFields form, FieldErrors errors)
    {
        // All five checks run even after one has failed, so a single 422 can name every bad field.
        var first = Check(form, "firstname", errors, v => v.Length <= MaxNameLength && Name().IsMatch(v));
        var last = Check(form, "lastname", errors, v => v.Length <= MaxNameLength && Name().IsMatch(v));
        var phone = Check(form, "phone", errors, IsPhone);
        var email = Check(form, "email", errors, v => v.Length <= MaxEmailLength && Email().IsMatch(v));
        var paragon = Check(form, "paragon", errors, v => v.Length <= MaxParagonLength && Paragon().IsMatch(v));
        // Check returns null only after adding an error, so with no errors all five values are
        // non-null and the ! operators hold. Errors already present in the argument would also
        // give null, so the caller passes a fresh FieldErrors.
        return errors.Any ? null : new ContestEntry(first!, last!, phone!, email!, paragon!);
    }

    /// <summary>
    /// Returns the trimmed value, which is what gets stored, or null after adding exactly one
    /// error. A missing field and one of only spaces both count as required, and the valid callback
    /// never sees an empty string.
    /// </summary>
    private static string? Check(FormFields form, string field, FieldErrors errors, Func<string, bool> valid)
    {
        var value = form[field]?.Trim();
        if (string.IsNullOrEmpty(value))
        {
            errors.Add(field, FieldErrors.Required(field));
            return null;
        }

        if (!valid(value))
        {
            errors.Add(field, FieldErrors.BadFormat(field));
            return null;
        }

        return value;
    }

    private static bool IsPhone(string value)
    {
        // The limit of 30 refuses no valid number: 15 digits with a separator in each of the 14
        // gaps and a leading plus make exactly 30 characters.
        if (value.Length > 30 || !Phone().IsMatch(value))
            return false;
        // The pattern fixes the shape but not the number of digits, so they are counted without
        // separators: +48 600-700-800 has 11 and passes, 12345678 has 8 and fails.
        var digits = value.Count(char.IsAsciiDigit);
        return digits is >= 9 and <= 15;
    }

    /// <summary>
    /// A separator must stand between letters: O'Neil and Anna Maria match, while a double space or
    /// a trailing hyphen does not. \p{L} takes letters of any script, Polish ones included, but not
    /// digits or full stops.
    /// </summary>
    [GeneratedRegex(@"\A\p{L}+(?:[ '’-]\p{L}+)*\z", RegexOptions.CultureInvariant)]
    private static partial Regex Name();

    [GeneratedRegex(@"\A\+?[0-9]+(?:[ -]?[0-9]+)*\z", RegexOptions.CultureInvariant)]
    private static partial Regex Phone();

    /// <summary>
    /// Each domain label has 1 to 63 characters and no hyphen at either end, and the last is 2 to
    /// 63 letters. At least one dot is required, so a@b fails. The total length is limited
    /// separately in Validate.
    /// </summary>
    [GeneratedRegex(
        @"\A[A-Za-z0-9!#$%&'*+/=?^_`{|}~-]+(?:\.[A-Za-z0-9!#$%&'*+/=?^_`{|}~-]+)*@(?:[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?\.)+[A-Za-z]{2,63}\z",
        RegexOptions.CultureInvariant)]
    private static partial Regex Email();

    [GeneratedRegex(@"\A[A-Za-z0-9/-]+\z", RegexOptions.CultureInvariant)]
    private static partial Regex Paragon();
}

/// <summary>The prize contest: registration, its status, and the player's game time.</summary>
internal static class ContestRoutes
{
    public static void MapContest(this IEndpointRouteBuilder api)
    {
        api.MapPost("/contest", Register).RequirePlayer();
        api.MapGet("/contest/is-registered", async (Player player, IGameStore store, CancellationToken ct) =>
            TypedResults.Ok(Envelope.Of(new ContestStatusView(PlayerGoneException.Check(await store.IsContestEntrantAsync(player.Id, ct)))))).RequirePlayer();
        api.MapGet("/contest/time", GameTime).RequirePlayer();
    }

    private static async Task<Results<Created<Envelope<ContestStatusView>>, UnprocessableEntity<ApiError>, Conflict<ApiError>>> Register(
        Player player, HttpRequest request, IGameStore store, TimeProvider clock)
    {
        var form = await FormFields.ReadAsync(request);
        var errors = new FieldErrors();
        var entry = ContestForm.Validate(form, errors);
        if (entry is null)
            return TypedResults.UnprocessableEntity(ApiError.Invalid(errors.Fields));

        // The write itself reports an existing entry, so no earlier look-up is needed and a second
        // registration gets 409.
        var outcome = PlayerGoneException.Check(await store.AddContestEntryAsync(player.Id, entry, clock.GetUtcNow(), request.HttpContext.RequestAborted));
        if (outcome == WriteOutcome.AlreadyThere)
            return TypedResults.Conflict(ApiError.Plain("Already registered."));
        return TypedResults.Created((string?)null, Envelope.Of(new ContestStatusView(true)));
    }

    private static async Task<Ok<Envelope<GameTimeView>>> GameTime(Player player, IGameStore store, CancellationToken ct)
    {
        var captures = PlayerGoneException.Check(await store.GetCapturesAsync(player.Id, ct));
        return TypedResults.Ok(Envelope.Of(new GameTimeView(FormatGameTime(captures))));
    }

    /// <summary>Earliest to latest reported capture time as "HH:MM:SS"; hours keep counting past 24.</summary>
    internal static string FormatGameTime(IReadOnlyCollection<CaptureRecord> captures)
    {
        // One capture spans no time, so fewer than two give 00:00:00. The early exit also keeps
        // Min and Max from throwing on an empty collection. The order of the list does not matter.
        return captures.Count < 2
            ? FormatGameTime(null, null)
            : FormatGameTime(captures.Min(c => c.CapturedAt), captures.Max(c => c.CapturedAt));
    }

    internal static string FormatGameTime(DateTime? first, DateTime? last)
    {
        if (first is null || last is null)
            return "00:00:00";
        var span = last.Value - first.Value;
        // TotalHours is cut to whole hours because span.Hours starts again at 24: from 10:00:00 to
        // 12:30:05 the next day gives 26:30:05, not 02:30:05.
        var hours = (long)span.TotalHours;
        return string.Create(CultureInfo.InvariantCulture, $"{hours:00}:{span.Minutes:00}:{span.Seconds:00}");
    }
}
