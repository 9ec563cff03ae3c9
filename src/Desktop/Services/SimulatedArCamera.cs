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

    public void Advance(long frame) { }
    public ArPose CameraPose => ArPose.Identity;
    public float VerticalFieldOfView => 60f;
    public Texture? Feed => null;
    public bool IsTracked(string target) => false;
    public bool TryGetTargetPose(string target, out ArPose pose) { pose = default; return false; }
    public event Action<string, bool>? TrackingChanged { add { } remove { } }
    public void PlaceInFront(string target, float distance) { }
}
