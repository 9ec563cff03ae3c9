using Microsoft.Extensions.Configuration;

namespace Uwolnij.GameServer;

/// <summary>Settings of a running server, from configuration or from <see cref="ServerStartOptions"/>.</summary>
internal sealed class ServerSettings
{
    public const int DefaultTokenLifetimeDays = 30;
    public const int DefaultRegisterPermitsPerMinute = 20;
    public const long DefaultMaxRequestBodyBytes = 64 * 1024;

    public string AccountPassword { get; init; } = "";
    public string DataDir { get; init; } = "";
    public string? ConfigFile { get; init; }
    public int TokenLifetimeDays { get; init; } = DefaultTokenLifetimeDays;
    public int RegisterPermitsPerMinute { get; init; } = DefaultRegisterPermitsPerMinute;
    public long MaxRequestBodyBytes { get; init; } = DefaultMaxRequestBodyBytes;

    public TimeSpan TokenLifetime => TimeSpan.FromDays(TokenLifetimeDays);

    public string DatabasePath => Path.Combine(DataDir, "game.db");

    /// <summary>$XDG_DATA_HOME/uwolnij-server (~/.local/share/uwolnij-server), %LOCALAPPDATA%\uwolnij-server on Windows.</summary>
    public static string DefaultDataDir =>
        Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "uwolnij-server");

    public static ServerSettings From(IConfiguration config) => Checked(new ServerSettings
    {
        AccountPassword = config["AccountPassword"] ?? "",
        DataDir = config["DataDir"] ?? "",
        ConfigFile = NullIfBlank(config["ConfigFile"]),
        TokenLifetimeDays = ReadInt(config, "TokenLifetimeDays", DefaultTokenLifetimeDays),
        RegisterPermitsPerMinute = ReadInt(config, "RegisterPermitsPerMinute", DefaultRegisterPermitsPerMinute),
        MaxRequestBodyBytes = ReadLong(config, "MaxRequestBodyBytes", DefaultMaxRequestBodyBytes),
    });

    public static ServerSettings From(ServerStartOptions options) => Checked(new ServerSettings
    {
        AccountPassword = options.AccountPassword,
        DataDir = options.DataDir,
        ConfigFile = NullIfBlank(options.ConfigFile),
        TokenLifetimeDays = options.TokenLifetimeDays ?? DefaultTokenLifetimeDays,
        RegisterPermitsPerMinute = options.RegisterPermitsPerMinute ?? DefaultRegisterPermitsPerMinute,
        MaxRequestBodyBytes = options.MaxRequestBodyBytes ?? DefaultMaxRequestBodyBytes,
    });

    private static ServerSettings Checked(ServerSettings s)
    {
        if (string.IsNullOrEmpty(s.AccountPassword))
            throw new InvalidOperationException("AccountPassword is not set; the server cannot accept device accounts without it.");
        if (s.TokenLifetimeDays < 1)
            throw new InvalidOperationException("TokenLifetimeDays must be at least 1.");
        if (s.RegisterPermitsPerMinute < 1)
            throw new InvalidOperationException("RegisterPermitsPerMinute must be at least 1.");
        if (s.MaxRequestBodyBytes < 1024)
            throw new InvalidOperationException("MaxRequestBodyBytes must be at least 1024.");

        var dataDir = string.IsNullOrWhiteSpace(s.DataDir) ? DefaultDataDir : s.DataDir;
        var configFile = s.ConfigFile is null ? null : Path.GetFullPath(s.ConfigFile);
        return new ServerSettings
        {
            AccountPassword = s.AccountPassword,
            DataDir = Path.GetFullPath(dataDir),
            ConfigFile = configFile,
            TokenLifetimeDays = s.TokenLifetimeDays,
            RegisterPermitsPerMinute = s.RegisterPermitsPerMinute,
            MaxRequestBodyBytes = s.MaxRequestBodyBytes,
        };
    }

    private static string? NullIfBlank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    private static int ReadInt(IConfiguration config, string key, int fallback)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        return int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new InvalidOperationException($"{key} must be a whole number, not '{text}'.");
    }

    private static long ReadLong(IConfiguration config, string key, long fallback)
    {
        var text = config[key];
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        return long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new InvalidOperationException($"{key} must be a whole number, not '{text}'.");
    }
}
