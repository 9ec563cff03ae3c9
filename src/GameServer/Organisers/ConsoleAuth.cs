/*
 * Signs organisers in to the web console and guards its requests. Sign-in creates a random token:
 * the browser gets it in a cookie, the store gets its hash. On later requests Filter finds the
 * sign-in through FindAsync, puts it in the request's Items for Session and AuditAsync to read,
 * checks the form token of a change and only then runs the endpoint. The sign-in form has no
 * session yet, so it uses a separate token compared with its own cookie. The attempt limiter lives
 * in this object's memory, while sign-ins live in the store.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Uwolnij.GameServer.Security;
using Uwolnij.GameServer.Storage;

namespace Uwolnij.GameServer.Organisers;

/// <summary>
/// Console sign-ins: the admin key is typed once and exchanged for a random cookie value, kept in
/// the store only as its hash, with an expiry. Changes carry a form token derived from the sign-in,
/// so a page of another site cannot make them; sign-in attempts are limited per client address.
/// </summary>
internal sealed class ConsoleAuth(IGameStore store, ServerSettings settings, TimeProvider clock) : IDisposable
{
    public const string CookieName = "uwolnij_console";
    public const string FormCookieName = "uwolnij_console_form";
    public const string FormTokenField = "csrf";
    public const int SignInPermitsPerMinute = 5;
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(12);

    /// <summary>
    /// Items compares this key by reference, so no other entry can collide with it.
    /// </summary>
    private static readonly object SessionKey = new();

    /// <summary>
    /// With no queue, a sixth attempt within the window is refused at once instead of waiting.
    /// </summary>
    private readonly PartitionedRateLimiter<string> _signIns = PartitionedRateLimiter.Create<string, string>(client =>
        RateLimitPartition.GetFixedWindowLimiter(client, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = SignInPermitsPerMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));

    /// <summary>
    /// Form tokens are recomputed from this key rather than stored, so a changed admin key
    /// invalidates those on pages already open.
    /// </summary>
    private readonly byte[] _formKey = SHA256.HashData(Encoding.UTF8.GetBytes("console form token\n" + settings.AdminKey));

    /// <summary>
    /// Clients without a remote address share the "?" partition, and therefore one allowance of
    /// attempts.
    /// </summary>
    public static string Client(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "?";

    /// <summary>The sign-in of the request, once <see cref="Filter"/> has let it through.</summary>
    public static ConsoleSession Session(HttpContext context) => (ConsoleSession)context.Items[SessionKey]!;

    /// <summary>False once the client has used up its sign-in attempts for the minute.</summary>
    public bool TryAttempt(HttpContext context)
    {
        // Disposing the lease does not give the permit back; a fixed window refills only with
        // time, so successful sign-ins count too.
        using var lease = _signIns.AttemptAcquire(Client(context));
        return lease.IsAcquired;
    }

    public bool IsAdminKey(string? typed) =>
        typed is not null && settings.AdminKey is { } key && PasswordHashing.SecretEquals(typed, key);

    /// <summary>
    /// Checks neither the key nor the attempt limit; callers must have done so through IsAdminKey
    /// and TryAttempt.
    /// </summary>
    public async Task<ConsoleSession> SignInAsync(HttpContext context)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = clock.GetUtcNow();
        // The label is "#" and six hex digits, for display and the audit log. It may repeat; the
        // token hash identifies the sign-in.
        var session = new ConsoleSession(Hash(token), "#" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(3)), Client(context), now, now + Lifetime);
        // Stored before the cookie is set, so a failing store never leaves the browser with a
        // token that matches nothing.
        await store.AddConsoleSessionAsync(session, context.RequestAborted);
        context.Response.Cookies.Append(CookieName, token, CookieOptions(context, Lifetime));
        return session;
    }

    /// <summary>
    /// Needs a request that passed Filter, because Session reads the entry Filter leaves in Items.
    /// </summary>
    public async Task SignOutAsync(HttpContext context)
    {
        await store.EndConsoleSessionAsync(Session(context).TokenHash, context.RequestAborted);
        // Path must equal the one used when the cookie was set, or the browser would keep it.
        context.Response.Cookies.Delete(CookieName, CookieOptions(context, TimeSpan.Zero));
    }

    public async Task<ConsoleSession?> FindAsync(HttpContext context)
    {
        var token = context.Request.Cookies[CookieName];
        // A genuine token has 43 characters (32 bytes in Base64 without padding), so longer junk
        // is dropped before hashing and a store query.
        if (string.IsNullOrEmpty(token) || token.Length > 100)
            return null;
        // Expiry is not checked here; the current time goes to the store with the hash.
        return await store.FindConsoleSessionAsync(Hash(token), clock.GetUtcNow(), context.RequestAborted);
    }

    /// <summary>The form token of a sign-in: only a page that holds the sign-in can know it.</summary>
    public string FormToken(ConsoleSession session) =>
        Base64Url(HMACSHA256.HashData(_formKey, Encoding.UTF8.GetBytes(session.TokenHash)));

    /// <summary>A token for the sign-in form itself, kept in a short-lived cookie beside it.</summary>
    public static string NewSignInFormToken(HttpContext context)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(24));
        context.Response.Cookies.Append(FormCookieName, token, CookieOptions(context, TimeSpan.FromMinutes(30)));
        return token;
    }

    /// <summary>
    /// The cookie must be non-empty, so a missing cookie and an empty field do not count as a
    /// match.
    /// </summary>
    public static bool SignInFormTokenMatches(HttpContext context, string? sent) =>
        context.Request.Cookies[FormCookieName] is { Length: > 0 } expected && sent is not null && PasswordHashing.SecretEquals(sent, expected);

    /// <summary>
    /// Pass session where Filter has not set one, such as during sign-in; otherwise the label comes
    /// from Items, or a dash. The request's cancellation is deliberately not used, so a
    /// disconnecting client does not stop the record.
    /// </summary>
    public Task AuditAsync(HttpContext context, string action, string detail, string? session = null) =>
        store.AddAuditAsync(new AuditRecord(
            clock.GetUtcNow(),
            session ?? (context.Items[SessionKey] as ConsoleSession)?.Label ?? "—",
            Client(context),
            action,
            detail), CancellationToken.None);

    /// <summary>Lets signed-in requests through; a change also needs the form token of its sign-in.</summary>
    public async ValueTask<object?> Filter(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        // Set before any branch, so refusals and redirects are not cached either.
        context.Response.Headers.CacheControl = "no-store";
        ConsoleSession? session;
        try
        {
            session = await FindAsync(context);
        }
        catch (Exception ex) when (ex is System.Data.Common.DbException or TimeoutException)
        {
            context.Response.Headers.RetryAfter = "10";
            return ConsolePages.Refusal(StatusCodes.Status503ServiceUnavailable,
                "Baza danych nie odpowiada, więc konsola nie może sprawdzić logowania. Spróbuj za chwilę; gracze też nie zapisują teraz postaci.");
        }

        // Every method but GET and HEAD counts as a change, so endpoints behind this filter must
        // not alter data on those two.
        var change = !HttpMethods.IsGet(context.Request.Method) && !HttpMethods.IsHead(context.Request.Method);
        if (session is null)
            return change
                ? ConsolePages.Refusal(StatusCodes.Status403Forbidden, "Nie jesteś zalogowany. Zaloguj się i spróbuj jeszcze raz.")
                : Results.Redirect("/admin/signin", permanent: false);
        // Must precede the token check, whose audit record takes its label from here.
        context.Items[SessionKey] = session;
        if (change)
        {
            string? sent = null;
            // ReadFormAsync throws on other content types; skipping it leaves sent null, which is
            // refused below. The parsed form is cached, so the endpoint can read it again.
            if (context.Request.HasFormContentType)
                sent = (await context.Request.ReadFormAsync(context.RequestAborted))[FormTokenField];
            if (sent is null || !PasswordHashing.SecretEquals(sent, FormToken(session)))
            {
                await AuditAsync(context, "Odrzucona zmiana", $"{context.Request.Method} {context.Request.Path}: brak tokenu formularza");
                return ConsolePages.Refusal(StatusCodes.Status403Forbidden,
                    "Ta zmiana nie przyszła z formularza konsoli (brak tokenu formularza), więc jej nie wykonano.");
            }
        }

        return await next(invocation);
    }

    /// <summary>HttpOnly, same-site only, under /admin; Secure everywhere but on loopback.</summary>
    private static CookieOptions CookieOptions(HttpContext context, TimeSpan maxAge) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = context.Request.IsHttps || context.Connection.RemoteIpAddress is not { } ip || !IPAddress.IsLoopback(ip),
        Path = "/admin",
        MaxAge = maxAge,
        IsEssential = true,
    };

    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// Swaps the characters that are awkward in cookies and URLs: "+" becomes "-", "/" becomes "_",
    /// and trailing "=" goes.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public void Dispose() => _signIns.Dispose();
}
