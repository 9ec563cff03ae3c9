using System.Text.Json;
using System.Text.Json.Serialization;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Services;

/// <summary>A start-up setting that cannot be used; the message says what to fix.</summary>
public sealed class DesktopStartupException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The game's build settings on the desktop: the settings file next to the program (or the one
/// given with --settings), then the environment (UWOLNIJ_SERVER, UWOLNIJ_ACCOUNT_PASSWORD), then
/// --server.
/// </summary>
public sealed record DesktopSettings
{
    public const string FileName = "uwolnij.settings.json";
    public const string ServerVariable = "UWOLNIJ_SERVER";
    public const string PasswordVariable = "UWOLNIJ_ACCOUNT_PASSWORD";

    /// <summary>Base address of the game server without a trailing slash; empty for the embedded server.</summary>
    public string ServerBaseAddress { get; init; } = "";

    /// <summary>The password that every device account shares.</summary>
    public string AccountPassword { get; init; } = "";

    /// <summary>The push-notification service's application identifier (a UUID).</summary>
    public string PushAppId { get; init; } = "";

    /// <summary>The settings file that was read.</summary>
    public string FilePath { get; init; } = "";

    public bool UsesEmbeddedServer => ServerBaseAddress.Length == 0;

    /// <summary>The settings as the game reads them, with the address of the server actually used.</summary>
    public GameSettings ToGameSettings(string serverBaseAddress) =>
        new(TrimSlash(serverBaseAddress), AccountPassword, PushAppId);

    public static DesktopSettings Load(DesktopOptions options) =>
        Load(options.Settings, options.Server, Environment.GetEnvironmentVariable, AppContext.BaseDirectory);

    /// <param name="settingsFile">--settings, or null for <see cref="FileName"/> in <paramref name="programFolder"/>.</param>
    /// <param name="serverOption">--server, or null.</param>
    public static DesktopSettings Load(string? settingsFile, string? serverOption, Func<string, string?> env, string programFolder)
    {
        string path = Path.GetFullPath(settingsFile ?? Path.Combine(programFolder, FileName));
        var file = ReadFile(path, explicitFile: settingsFile is not null);

        string server = file.ServerBaseAddress ?? "", serverFrom = path;
        string password = file.AccountPassword ?? "", passwordFrom = path;
        if (env(ServerVariable) is { } envServer) (server, serverFrom) = (envServer, ServerVariable);
        if (env(PasswordVariable) is { } envPassword) (password, passwordFrom) = (envPassword, PasswordVariable);
        if (serverOption is not null) (server, serverFrom) = (serverOption, "--server");

        var settings = new DesktopSettings
        {
            ServerBaseAddress = TrimSlash(server.Trim()),
            AccountPassword = password,
            PushAppId = (file.PushAppId ?? "").Trim(),
            FilePath = path,
        };
        if (ValidateServerAddress(settings.ServerBaseAddress) is { } bad)
            throw new DesktopStartupException($"The game server address from {serverFrom} cannot be used: {bad}.");
        if (settings.AccountPassword.Length == 0)
            throw new DesktopStartupException($"AccountPassword is empty (from {passwordFrom}); set it in {FileName} or {PasswordVariable}.");
        if (!Guid.TryParseExact(settings.PushAppId, "D", out _))
            throw new DesktopStartupException($"PushAppId in {path} must be a UUID in its 36-character form (xxxxxxxx-xxxx-xxxx-xxxx-xxxxxxxxxxxx).");
        return settings;
    }

    /// <summary>Why a server address cannot be used, or null: empty (embedded), https, or plain http to this machine.</summary>
    public static string? ValidateServerAddress(string address)
    {
        if (address.Length == 0) return null;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return "it is not an http(s) address such as https://game.example.org";
        if (uri.UserInfo.Length > 0)
            return "it must not contain a user name or password";
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
            return "it must not contain a query or fragment";
        if (HttpTransport.CheckAddress(address) is { } refusal)
            return refusal;
        return null;
    }

    static string TrimSlash(string s) => s.TrimEnd('/');

    static SettingsFile ReadFile(string path, bool explicitFile)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DesktopStartupException(explicitFile
                ? $"Cannot read the settings file '{path}': {e.Message}"
                : $"The settings file '{path}' is missing or unreadable ({e.Message}); reinstall the game or pass --settings FILE.", e);
        }
        try
        {
            return JsonSerializer.Deserialize(text, SettingsJson.Default.SettingsFile)
                ?? throw new DesktopStartupException($"The settings file '{path}' holds no settings object.");
        }
        catch (JsonException e)
        {
            throw new DesktopStartupException($"The settings file '{path}' is not valid: {e.Message}", e);
        }
    }

}

sealed record SettingsFile(string? ServerBaseAddress, string? AccountPassword, string? PushAppId);

/// <summary>The settings file's reader, made at build time (reflection would cost the start a twentieth of a second).</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(SettingsFile))]
sealed partial class SettingsJson : JsonSerializerContext;
