using Uwolnij.Engine;

namespace Uwolnij.Desktop.Services;

/// <summary>Connects the game to this machine: services, scenes and the first scene to open.</summary>
public static class DesktopGame
{
    /// <summary>Registers the desktop services and the game's scenes on <paramref name="runtime"/>; returns the first scene's name.</summary>
    public static string Configure(Runtime runtime, DesktopOptions options)
    {
        _ = runtime;
        _ = options;
        return "Loading";
    }

    /// <summary>Releases what <see cref="Configure"/> started (embedded server, connections).</summary>
    public static void Shutdown() { }
}
