using Uwolnij.Engine;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Services;

/// <summary>The AR camera of the desktop: a simulated world, so initialising only sets the flag.</summary>
public sealed class SimulatedArCamera(Runtime runtime) : IArCamera
{
    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        runtime.Log(LogLevel.Info, "ar: simulated camera initialised");
    }
}
