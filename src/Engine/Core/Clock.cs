namespace Uwolnij.Engine;

/// <summary>
/// The runtime's clock. The host feeds it the real length of every frame; everything else is
/// derived from that, so a test that steps frames of a fixed length sees a fully predictable time.
/// </summary>
public sealed class Clock
{
    float _timeScale = 1f;

    /// <summary>Seconds of game time of the current frame (scaled); inside a physics step, the step length.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame, unaffected by <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Multiplier of game time; 0 stops it.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    /// <summary>Seconds of game time since the runtime started.</summary>
    public double GameTime { get; internal set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float PhysicsStep { get; set; } = 1f / 50f;

    /// <summary>Upper bound of game time simulated by physics in one frame, so a long stall cannot snowball.</summary>
    public float MaxPhysicsTimePerFrame { get; set; } = 1f / 3f;

    /// <summary>Number of the current frame, starting at 1 for the first stepped frame.</summary>
    public long Frame { get; internal set; }

    internal float PhysicsAccumulator;
    internal float FrameDeltaTime;
}
