/*
 * Maps the device-account endpoints: register and log in both answer with an access token, and
 * is-login returns the id and name of the current player. Both POST handlers take the same path:
 * forbid caching, read the form, collect the field errors into one 422, and only then go to the
 * store. Registration hands the new user and its token to the store in a single call. Login looks
 * the user up, verifies the password, renews the hash if needed and issues a token last. The rate
 * limit constants are policy names, so policies must be registered under exactly these names.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Uwolnij.GameServer.Http;
using Uwolnij.GameServer.Security;
using Uwolnij.GameServer.Storage;

namespace Uwolnij.GameServer.Routes;

internal sealed record TokenView(string Token);

internal sealed record UserView(long Id, string Name);

internal sealed record LoginStatusView(UserView User);

/// <summary>Device accounts: register, log in, who am I.</summary>
internal static class AccountRoutes
{
    public const string RegisterRateLimit = "register";
    public const string LoginRateLimit = "login";
    /// <summary>
    /// Compared with string.Length, which counts UTF-16 units: an emoji that needs a surrogate pair
    /// uses two of the 64.
    /// </summary>
    public const int MaxNameLength = 64;

    public static void MapAccounts(this IEndpointRouteBuilder api)
    {
        api.MapPost("/register", Register).RequireRateLimiting(RegisterRateLimit);
        api.MapPost("/login", Login).RequireRateLimiting(LoginRateLimit);
        api.MapGet("/is-login", (Player player) =>
            TypedResults.Ok(Envelope.Of(new LoginStatusView(new UserView(player.Id, player.Name))))).RequirePlayer();
    }

    private static async Task<Results<Created<Envelope<TokenView>>, BadRequest<ApiError>, UnprocessableEntity<ApiError>>> Register(
        HttpRequest request, IGameStore store, AccessTokens tokens, ServerSettings settings)
    {
        NotStored(request);
        var form = await FormFields.ReadAsync(request);
        var name = form["name"];
        var password = form["password"];

        var errors = new FieldErrors();
        // The first failing test wins, so a name gets at most one error: 65 characters with a tab
        // among them is reported only as too long.
        if (string.IsNullOrWhiteSpace(name))
            errors.Add("name", FieldErrors.Required("name"));
        else if (name.Length > MaxNameLength)
            errors.Add("name", FieldErrors.TooLong("name", MaxNameLength));
        else if (HasHiddenCharacters(name))
            errors.Add("name", FieldErrors.BadFormat("name"));
        // The password is not the player's choice: it has to equal the configured AccountPassword.
        // It is checked even when the name has failed, so one answer can report both fields.
        if (string.IsNullOrEmpty(password))
            errors.Add("password", FieldErrors.Required("password"));
        else if (!PasswordHashing.SecretEquals(password, settings.AccountPassword))
            errors.Add("password", "The password is incorrect.");
        // Past this return both name and password are known to be non-null, which the ! operators
        // below rely on.
        if (errors.Any)
            return TypedResults.UnprocessableEntity(ApiError.Invalid(errors.Fields));

        var ct = request.HttpContext.RequestAborted;
        // The first half goes to the client and the second to the store; the answer below is the
        // only place this handler gives the token out.
        var (token, stored) = tokens.Create();
        // A null result is how the store reports a taken name. No separate look-up comes first, so
        // this handler leaves no gap between a check and the insert.
        if (await store.CreateUserAsync(name!, PasswordHashing.Hash(password!), stored, ct) is null)
            return TypedResults.BadRequest(ApiError.Invalid("name", "The name has already been taken."));
        return TypedResults.Created((string?)null, Envelope.Of(new TokenView(token)));
    }

    private static async Task<Results<Ok<Envelope<TokenView>>, BadRequest<ApiError>, JsonHttpResult<ApiError>, UnprocessableEntity<ApiError>>> Login(
        HttpRequest request, IGameStore store, AccessTokens tokens, ServerSettings settings)
    {
        NotStored(request);
        var form = await FormFields.ReadAsync(request);
        var name = form["name"];
        var password = form["password"];

        var errors = new FieldErrors();
        // Only emptiness is tested here, without the length and character rules of registration; a
        // name of spaces goes on to the look-up.
        if (string.IsNullOrEmpty(name))
            errors.Add("name", FieldErrors.Required("name"));
        if (string.IsNullOrEmpty(password))
            errors.Add("password", FieldErrors.Required("password"));
        if (errors.Any)
            return TypedResults.UnprocessableEntity(ApiError.Invalid(errors.Fields));

        var ct = request.HttpContext.RequestAborted;
        var user = await store.FindCredentialsAsync(name!, ct);
        if (user is null)
            return TypedResults.BadRequest(ApiError.Plain("User does not exist"));
        // Verification also receives the configured AccountPassword and reports through
        // needsRehash whether the stored hash should be replaced.
        if (!PasswordHashing.Verify(password!, user.PasswordHash, settings.AccountPassword, out var needsRehash))
            return TypedResults.Json(ApiError.Plain("Invalid credentials."), statusCode: StatusCodes.Status401Unauthorized);
        // The plain password is at hand here, so a fresh hash can be made. This has to stay behind
        // the check above, or a wrong password would overwrite the hash.
        if (needsRehash)
            await store.UpdatePasswordHashAsync(user.Id, PasswordHashing.Hash(password!), ct);

        // Erased between the look-up and the token: as if the look-up had come after.
        if (await tokens.IssueAsync(user.Id, ct) is not { } token)
            return TypedResults.BadRequest(ApiError.Plain("User does not exist"));
        return TypedResults.Ok(Envelope.Of(new TokenView(token)));
    }

    /// <summary>
    /// Control and format characters (zero-width, direction marks and overrides) and line breaks:
    /// invisible or reordering, so two names that look alike would be two accounts.
    /// </summary>
    internal static bool HasHiddenCharacters(string name)
    {
        // Going by runes keeps surrogate pairs whole. A lone surrogate is enumerated as U+FFFD,
        // which the ReplacementChar test catches, along with a U+FFFD typed as such. "Anna"
        // followed by a zero-width space falls in the Format category and returns true.
        foreach (var rune in name.EnumerateRunes())
            if (System.Text.Rune.GetUnicodeCategory(rune) is System.Globalization.UnicodeCategory.Control
                or System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.LineSeparator
                or System.Globalization.UnicodeCategory.ParagraphSeparator
                or System.Globalization.UnicodeCategory.Surrogate
                || rune == System.Text.Rune.ReplacementChar)
                return true;
        return false;
    }

    // Answers that may carry a token stay out of every cache.
    private static void NotStored(HttpRequest request) => request.HttpContext.Response.Headers.CacheControl = "no-store";
}
