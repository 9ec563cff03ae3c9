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
    void Open(string url);
}
