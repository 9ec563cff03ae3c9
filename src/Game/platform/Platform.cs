namespace Uwolnij.Game.Platform;

/// <summary>The build settings of the game.</summary>
public sealed record GameSettings(string ServerBaseAddress, string AccountPassword, string PushAppId);

/// <summary>The push-notification service client.</summary>
public interface IPushClient
{
    void Initialize(string appId);
    void SendTag(string key, string value);
}


/// <summary>Opens web addresses in the system browser.</summary>
public interface IBrowser
{
    /// <summary>
    /// Hands <paramref name="url"/> to the system browser. The task ends with true once a browser
    /// took it, with false when none could be started (refused address, no opener, the opener failed).
    /// </summary>
    Task<bool> Open(string url);
}
