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

    /// <summary>Days a token stays valid; null keeps the default (30).</summary>
    public int? TokenLifetimeDays { get; init; }

    /// <summary>Registrations allowed per client address per minute; null keeps the default (20).</summary>
    public int? RegisterPermitsPerMinute { get; init; }

    /// <summary>Largest accepted request body; null keeps the default (64 KiB).</summary>
    public long? MaxRequestBodyBytes { get; init; }

    /// <summary>Clock for token expiry and record times; null is the system clock.</summary>
    public TimeProvider? TimeProvider { get; init; }
}
