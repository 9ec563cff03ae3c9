/*
 * Holds a server's settings and the rules for reading them. The two From methods, one for
 * configuration and one for start options, turn text into typed values, fill in defaults and hand
 * the result to Checked. Checked refuses values that break a rule and returns a copy with absolute
 * paths, so code given that copy can rely on the ranges. The readers and range checks throw
 * InvalidOperationException naming the setting, which ServerHost.IsStartFailure accepts as a
 * failure worth one line. Properties are init-only, so a running server's settings stay as they
 * were at the start.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Uwolnij.GameServer;

/// <summary>Where the server keeps its data.</summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>Settings of a running server, from configuration or from <see cref="ServerStartOptions"/>.</summary>
internal sealed class ServerSettings
{
    public const int DefaultTokenLifetimeDays = 30;
    /// <summary>
    /// Inclusive: 3650 days is accepted, 3651 is refused.
    /// </summary>
    public const int MaxTokenLifetimeDays = 3650;
    public const int DefaultRegisterPermitsPerMinute = 20;
    public const int DefaultLoginPermitsPerMinute = 60;
    public const int DefaultAdminPermitsPerMinute = 30;
    public const int DefaultMaxTokensPerAccount = 5;
    public const int MaxTokensPerAccountLimit = 100;
    /// <summary>
    /// 64 * 1024 = 65,536 bytes, handed to Kestrel as its request body limit.
    /// </summary>
    public const long DefaultMaxRequestBodyBytes = 64 * 1024;
    public const int MinAdminKeyLength = 24;
    public const int DefaultSqliteBusyTimeoutMs = 1000;
    public const int MaxSqliteBusyTimeoutMs = 60_000;
    public const int DefaultIPv6RateLimitPrefix = 64;

    /// <summary>
    /// The empty default stands for "not set" and does not get past Checked.
    /// </summary>
    public string AccountPassword { get; init; } = "";
    /// <summary>
    /// Blank until Checked puts the per-user default in its place; an absolute path afterwards.
    /// </summary>
    public string DataDir { get; init; } = "";
    public string? ConfigFile { get; init; }
    public int TokenLifetimeDays { get; init; } = DefaultTokenLifetimeDays;
    public int RegisterPermitsPerMinute { get; init; } = DefaultRegisterPermitsPerMinute;
    public int LoginPermitsPerMinute { get; init; } = DefaultLoginPermitsPerMinute;
    public int AdminPermitsPerMinute { get; init; } = DefaultAdminPermitsPerMinute;
    public int MaxTokensPerAccount { get; init; } = DefaultMaxTokensPerAccount;
    public long MaxRequestBodyBytes { get; init; } = DefaultMaxRequestBodyBytes;
    /// <summary>
    /// Null when not set; otherwise an http or https address without query, fragment or user info,
    /// as ReadBaseAddress ensures.
    /// </summary>
    public Uri? PublicBaseAddress { get; init; }
    /// <summary>Host names the server answers for; empty means any.</summary>
    public IReadOnlyList<string> AllowedHosts { get; init; } = [];
    public StoreKind Store { get; init; } = StoreKind.Sqlite;
    public string? PostgresConnectionString { get; init; }
    /// <summary>Reverse proxies whose X-Forwarded-For and X-Forwarded-Proto are believed.</summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [];
    /// <summary>Key of the organisers' routes; null leaves them out.</summary>
    public string? AdminKey { get; init; }
    /// <summary>How long a write waits for a SQLite file locked by another process before it answers 503.</summary>
    public int SqliteBusyTimeoutMs { get; init; } = DefaultSqliteBusyTimeoutMs;
    /// <summary>IPv6 clients share their per-client limits with every address of this prefix (a /64 is one subscriber).</summary>
    public int IPv6RateLimitPrefix { get; init; } = DefaultIPv6RateLimitPrefix;
    /// <summary>XYZ tile address for the maps ({z}, {x}, {y}); null draws the maps without tiles.</summary>
    public string? MapTileTemplate { get; init; }
    public string? MapTileAttribution { get; init; }

    public TimeSpan TokenLifetime => TimeSpan.FromDays(TokenLifetimeDays);

    /// <summary>
    /// Computed from DataDir on each read, so it is absolute only on the copy that Checked returns.
    /// </summary>
    public string DatabasePath => Path.Combine(DataDir, "game.db");

    /// <summary>$XDG_DATA_HOME/uwolnij-server (~/.local/share/uwolnij-server), %LOCALAPPDATA%\uwolnij-server on Windows.</summary>
    public static string DefaultDataDir =>
        Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "uwolnij-server");

    /// <summary>
    /// A missing key and a blank value both mean "not set", so an empty environment variable gives
    /// the default. AccountPassword and DataDir are passed on as written and judged in Checked.
    /// </summary>
    public static ServerSettings From(IConfiguration config) => Checked(new ServerSettings
    {
        AccountPassword = config["AccountPassword"] ?? "",
        DataDir = config["DataDir"] ?? "",
        ConfigFile = NullIfBlank(config["ConfigFile"]),
        TokenLifetimeDays = ReadInt(config, "TokenLifetimeDays", DefaultTokenLifetimeDays),
        RegisterPermitsPerMinute = ReadInt(config, "RegisterPermitsPerMinute", DefaultRegisterPermitsPerMinute),
        LoginPermitsPerMinute = ReadInt(config, "LoginPermitsPerMinute", DefaultLoginPermitsPerMinute),
        AdminPermitsPerMinute = ReadInt(config, "AdminPermitsPerMinute", DefaultAdminPermitsPerMinute),
        MaxTokensPerAccount = ReadInt(config, "MaxTokensPerAccount", DefaultMaxTokensPerAccount),
        MaxRequestBodyBytes = ReadLong(config, "MaxRequestBodyBytes", DefaultMaxRequestBodyBytes),
        PublicBaseAddress = ReadBaseAddress(config["PublicBaseAddress"]),
        AllowedHosts = ReadHosts(config["AllowedHosts"]),
        Store = ReadStore(config["Store"]),
        PostgresConnectionString = NullIfBlank(config["PostgresConnectionString"]),
        AdminKey = NullIfBlank(config["AdminKey"]),
        MapTileTemplate = NullIfBlank(config["MapTileTemplate"]),
        MapTileAttribution = NullIfBlank(config["MapTileAttribution"]),
        TrustedProxies = ReadProxies(config["TrustedProxies"]),
        SqliteBusyTimeoutMs = ReadInt(config, "SqliteBusyTimeoutMs", DefaultSqliteBusyTimeoutMs),
        IPv6RateLimitPrefix = ReadInt(config, "IPv6RateLimitPrefix", DefaultIPv6RateLimitPrefix),
    });

    /// <summary>
    /// Null means the default, but a given 0 is kept and reaches the range checks. Text settings
    /// use the same readers as the configuration, so both ways in accept the same forms.
    /// </summary>
    public static ServerSettings From(ServerStartOptions options) => Checked(new ServerSettings
    {
        AccountPassword = options.AccountPassword,
        DataDir = options.DataDir,
        ConfigFile = NullIfBlank(options.ConfigFile),
        TokenLifetimeDays = options.TokenLifetimeDays ?? DefaultTokenLifetimeDays,
        RegisterPermitsPerMinute = options.RegisterPermitsPerMinute ?? DefaultRegisterPermitsPerMinute,
        LoginPermitsPerMinute = options.LoginPermitsPerMinute ?? DefaultLoginPermitsPerMinute,
        AdminPermitsPerMinute = options.AdminPermitsPerMinute ?? DefaultAdminPermitsPerMinute,
        MaxTokensPerAccount = options.MaxTokensPerAccount ?? DefaultMaxTokensPerAccount,
        MaxRequestBodyBytes = options.MaxRequestBodyBytes ?? DefaultMaxRequestBodyBytes,
        PublicBaseAddress = ReadBaseAddress(options.PublicBaseAddress),
        AllowedHosts = ReadHosts(options.AllowedHosts),
        Store = options.Store,
        PostgresConnectionString = NullIfBlank(options.PostgresConnectionString),
        AdminKey = NullIfBlank(options.AdminKey),
        MapTileTemplate = NullIfBlank(options.MapTileTemplate),
        MapTileAttribution = NullIfBlank(options.MapTileAttribution),
        TrustedProxies = ReadProxies(options.TrustedProxies),
        SqliteBusyTimeoutMs = options.SqliteBusyTimeoutMs ?? DefaultSqliteBusyTimeoutMs,
        IPv6RateLimitPrefix = options.IPv6RateLimitPrefix ?? DefaultIPv6RateLimitPrefix,
    });

    /// <summary>
    /// Stops at the first broken rule, so a start with several bad settings reports them one at a
    /// time.
    /// </summary>
    private static ServerSettings Checked(ServerSettings s)
    {
        if (string.IsNullOrEmpty(s.AccountPassword))
            throw new InvalidOperationException("AccountPassword is not set; the server cannot accept device accounts without it.");
        // Both ends are allowed: 1 and 3650 pass, 0 and 3651 do not.
        if (s.TokenLifetimeDays is < 1 or > MaxTokenLifetimeDays)
            throw new InvalidOperationException($"TokenLifetimeDays must be between 1 and {MaxTokenLifetimeDays}, not {s.TokenLifetimeDays}.");
        // The fixed window limiter throws on a limit below 1, and it is made only when a client's
        // first request arrives; checking here moves that failure to the start. The same holds for
        // the next two limits.
        if (s.RegisterPermitsPerMinute < 1)
            throw new InvalidOperationException("RegisterPermitsPerMinute must be at least 1.");
        if (s.LoginPermitsPerMinute < 1)
            throw new InvalidOperationException("LoginPermitsPerMinute must be at least 1.");
        if (s.AdminPermitsPerMinute < 1)
            throw new InvalidOperationException("AdminPermitsPerMinute must be at least 1.");
        if (s.MaxTokensPerAccount is < 1 or > MaxTokensPerAccountLimit)
            throw new InvalidOperationException($"MaxTokensPerAccount must be between 1 and {MaxTokensPerAccountLimit}, not {s.MaxTokensPerAccount}.");
        if (s.MaxRequestBodyBytes < 1024)
            throw new InvalidOperationException("MaxRequestBodyBytes must be at least 1024.");
        // ServerHost.CreateStore relies on this when it uses the connection string without a null
        // check.
        if (s.Store == StoreKind.Postgres && s.PostgresConnectionString is null)
            throw new InvalidOperationException("Store is postgres but PostgresConnectionString is not set.");
        // Null does not match the pattern, so having no key is allowed; 23 characters are refused
        // and 24 pass. Blank keys have already become null in From.
        if (s.AdminKey is { Length: < MinAdminKeyLength })
            throw new InvalidOperationException($"AdminKey must be at least {MinAdminKeyLength} characters long (a random value, e.g. from 'openssl rand -base64 32').");
        Organisers.MapTiles.Check(s.MapTileTemplate, s.MapTileAttribution);

        // Zero is a valid value here, unlike for the per-minute limits.
        if (s.SqliteBusyTimeoutMs is < 0 or > MaxSqliteBusyTimeoutMs)
            throw new InvalidOperationException($"SqliteBusyTimeoutMs must be between 0 and {MaxSqliteBusyTimeoutMs}, not {s.SqliteBusyTimeoutMs}.");
        // A smaller number groups more addresses under one limit: 64 joins all that share their
        // first 64 bits, 128 counts each address alone.
        if (s.IPv6RateLimitPrefix is < 16 or > 128)
            throw new InvalidOperationException($"IPv6RateLimitPrefix must be between 16 and 128, not {s.IPv6RateLimitPrefix}.");

        // Relative paths are resolved against the current directory now, so a later change of
        // directory does not move the data: "data" started in /srv gives /srv/data.
        var dataDir = string.IsNullOrWhiteSpace(s.DataDir) ? DefaultDataDir : s.DataDir;
        // Init-only properties cannot be changed in place, hence the copy. A new setting must be
        // listed here too, or it silently falls back to its default whatever was configured.
        return new ServerSettings
        {
            AccountPassword = s.AccountPassword,
            DataDir = Path.GetFullPath(dataDir),
            ConfigFile = s.ConfigFile is null ? null : Path.GetFullPath(s.ConfigFile),
            TokenLifetimeDays = s.TokenLifetimeDays,
            RegisterPermitsPerMinute = s.RegisterPermitsPerMinute,
            LoginPermitsPerMinute = s.LoginPermitsPerMinute,
            AdminPermitsPerMinute = s.AdminPermitsPerMinute,
            MaxTokensPerAccount = s.MaxTokensPerAccount,
            MaxRequestBodyBytes = s.MaxRequestBodyBytes,
            PublicBaseAddress = s.PublicBaseAddress,
            AllowedHosts = s.AllowedHosts,
            Store = s.Store,
            PostgresConnectionString = s.PostgresConnectionString,
            AdminKey = s.AdminKey,
            MapTileTemplate = s.MapTileTemplate,
            MapTileAttribution = s.MapTileAttribution,
            TrustedProxies = s.TrustedProxies,
            SqliteBusyTimeoutMs = s.SqliteBusyTimeoutMs,
            IPv6RateLimitPrefix = s.IPv6RateLimitPrefix,
        };
    }

    /// <summary>
    /// Makes null the single sign for "not set", which tests such as AdminKey is null depend on.
    /// Other text is returned untrimmed.
    /// </summary>
    private static string? NullIfBlank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    /// <summary>
    /// Blank text gives null; anything else must be a usable address or the start fails.
    /// </summary>
    private static Uri? ReadBaseAddress(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        // Trailing slashes go before parsing, so an address ending in "/gra/" ends in "/gra". The
        // scheme test also turns away a bare path such as /gra, which Unix parses as an absolute
        // file address.
        if (!Uri.TryCreate(text.Trim().TrimEnd('/'), UriKind.Absolute, out var uri)
            || uri.Scheme is not ("http" or "https") || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            throw new InvalidOperationException($"PublicBaseAddress must be an absolute http(s) address without query, e.g. https://gra.example.pl, not '{text}'.");
        return uri;
    }

    private static string[] ReadHosts(string? text)
    {
        // Null and blank text give no entries, and stray separators are dropped: "a; b;" gives "a"
        // and "b".
        var hosts = (text ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // A "*" anywhere lifts the restriction, even beside names: "a;*" gives the empty list, for
        // which Compose leaves HostCheck out.
        return hosts.Contains("*") ? [] : hosts;
    }

    /// <summary>
    /// ToArray runs the lazy Select here, so a bad entry fails while settings are read and not
    /// later in Compose. Blank text gives an empty array, which leaves forwarded headers
    /// unprocessed by Compose.
    /// </summary>
    private static System.Net.IPAddress[] ReadProxies(string? text) =>
        (text ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(p => System.Net.IPAddress.TryParse(p, out var ip)
                ? ip
                : throw new InvalidOperationException($"TrustedProxies must list IP addresses separated by ';', not '{p}'."))
            .ToArray();

    /// <summary>
    /// Compares trimmed lower-case text, so " Postgres " is accepted. An unknown name throws
    /// instead of falling back to SQLite, which would put the data somewhere unexpected.
    /// </summary>
    private static StoreKind ReadStore(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        null or "" or "sqlite" => StoreKind.Sqlite,
        "postgres" or "postgresql" => StoreKind.Postgres,
        _ => throw new InvalidOperationException($"Store must be 'sqlite' or 'postgres', not '{text}'."),
    };

    /// <summary>
    /// Only blank text gives the fallback; unreadable or overflowing text throws, so a typing error
    /// is not hidden by a default. Ranges are left to Checked.
    /// </summary>
    private static int ReadInt(IConfiguration config, string key, int fallback)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        // The invariant culture makes the result independent of the machine's language. Outer
        // spaces and a sign are accepted, so " 30 " is 30, while "1.5", "1,000" and "3000000000"
        // are refused.
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new InvalidOperationException($"{key} must be a whole number, not '{text}'.");
    }

    /// <summary>
    /// Same rules as ReadInt with a 64-bit range, so a body limit of 3000000000 can be read here.
    /// </summary>
    private static long ReadLong(IConfiguration config, string key, long fallback)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new InvalidOperationException($"{key} must be a whole number, not '{text}'.");
    }
}
