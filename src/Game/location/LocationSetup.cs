using Uwolnij.Engine;
using Uwolnij.Game.Scenes;

namespace Uwolnij.Game.Location;

/// <summary>Connects the location subsystem to a runtime: the "GPS" start-up hook and the "Game" scene.</summary>
public static class LocationSetup
{
    /// <summary>Call before the first scene loads, after the platform services are registered.</summary>
    public static void Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.AddStartupHook(GPS._init);
        GameScene.Register(runtime);
    }
}
