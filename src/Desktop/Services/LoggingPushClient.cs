using Uwolnij.Engine;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Services;

/// <summary>Stands in for the push-notification service: keeps the tags and writes them to the game's log.</summary>
public sealed class LoggingPushClient(Runtime runtime) : IPushClient
{
    readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);

    /// <summary>The application identifier given to <see cref="Initialize"/>; null before.</summary>
    public string? AppId { get; private set; }

    /// <summary>The latest value of each tag.</summary>
    public IReadOnlyDictionary<string, string> Tags => _tags;

    public void Initialize(string appId)
    {
        AppId = appId;
        runtime.Log(LogLevel.Info, $"push: initialised with application {appId}");
    }

    public void SendTag(string key, string value)
    {
        _tags[key] = value;
        runtime.Log(LogLevel.Info, $"push: tag {key} = {value}");
    }
}
