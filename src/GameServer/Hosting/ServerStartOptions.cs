using Microsoft.Extensions.Logging;

namespace Uwolnij.GameServer;

/// <summary>How to start a server inside another process (the desktop launcher, tests).</summary>
public sealed class ServerStartOptions
{
    /// <summary>Folder for the database file; created if missing. Empty means the per-user default.</summary>
    public string DataDir { get; init; } = "";

    /// <summary>Game content file; null means the built-in default.</summary>
    public string? ConfigFile { get; init; }

    /// <summary>The password that every device account shares.</summary>
    public string AccountPassword { get; init; } = "";

    /// <summary>Addresses to listen on, separated by ';'. Plain http only on loopback.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>Optional change to logging, e.g. to quiet the console.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>Days a token stays valid (1 to 3650); null keeps the default (30).</summary>
    public int? TokenLifetimeDays { get; init; }

    /// <summary>Registrations allowed per client address per minute; null keeps the default (20).</summary>
    public int? RegisterPermitsPerMinute { get; init; }

    /// <summary>Logins allowed per client address per minute; null keeps the default (60).</summary>
    public int? LoginPermitsPerMinute { get; init; }

    /// <summary>Organisers' requests allowed per client address per minute; null keeps the default (30).</summary>
    public int? AdminPermitsPerMinute { get; init; }

    /// <summary>Live tokens kept per account, older ones revoked; null keeps the default (5).</summary>
    public int? MaxTokensPerAccount { get; init; }

    /// <summary>Largest accepted request body; null keeps the default (64 KiB).</summary>
    public long? MaxRequestBodyBytes { get; init; }

    /// <summary>Address the game and browsers reach the server at; page addresses are built on it. Null: the request's own.</summary>
    public string? PublicBaseAddress { get; init; }

    /// <summary>Host names answered, separated by ';'; null or "*" answers any.</summary>
    public string? AllowedHosts { get; init; }

    public StoreKind Store { get; init; } = StoreKind.Sqlite;

    public string? PostgresConnectionString { get; init; }

    /// <summary>IP addresses of reverse proxies whose X-Forwarded-For is believed, separated by ';'.</summary>
    public string? TrustedProxies { get; init; }

    /// <summary>Bearer key of the organisers' routes; null leaves those routes out.</summary>
    public string? AdminKey { get; init; }

    /// <summary>How long a SQLite write waits for a file locked elsewhere before answering 503, in ms; null keeps the default (1000).</summary>
    public int? SqliteBusyTimeoutMs { get; init; }

    /// <summary>Prefix length by which IPv6 clients share per-client limits; null keeps the default (64).</summary>
    public int? IPv6RateLimitPrefix { get; init; }

    /// <summary>XYZ tile address drawn under the maps, e.g. https://tile.example.org/{z}/{x}/{y}.png; null draws none.</summary>
    public string? MapTileTemplate { get; init; }

    /// <summary>The credit line the tile server asks for; required with a tile address.</summary>
    public string? MapTileAttribution { get; init; }

    /// <summary>
    /// Sends one refused request through the server's own pipeline, inside the process, once it
    /// listens, so that the first client's request does not wait for routing to be made. Ignored
    /// when <see cref="AdminKey"/> is set (the organisers' request metrics would count it).
    /// </summary>
    public bool PrepareFirstRequest { get; init; }

    /// <summary>Clock for token expiry and record times; null is the system clock.</summary>
    public TimeProvider? TimeProvider { get; init; }
}
