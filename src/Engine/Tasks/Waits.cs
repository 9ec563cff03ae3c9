namespace Uwolnij.Engine;

/// <summary>Something a frame task can wait for, such as a network request.</summary>
public interface IWaitable
{
    bool IsDone { get; }
}

/// <summary>
/// Waits that a frame task yields. Yielding null waits one frame. A task that yields any wait
/// resumes in a later frame, never in the same one. A timed wait starts counting when it is
/// yielded; one object should not be yielded by two tasks at the same time.
/// </summary>
public abstract class Wait
{
    internal virtual void Begin(Clock clock) { }
    internal abstract bool IsOver(Clock clock);

    /// <summary>Seconds of game time; stops while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new GameSeconds(seconds);

    /// <summary>Seconds of real time, regardless of the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new RealSecondsWait(seconds);

    /// <summary>Until the condition is true; tested once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new Condition(condition, true);

    /// <summary>While the condition is true; tested once per frame.</summary>
    public static Wait While(Func<bool> condition) => new Condition(condition, false);

    /// <summary>Until the given thing reports it is done.</summary>
    public static Wait For(IWaitable waitable) => new Condition(() => waitable.IsDone, true);

    sealed class GameSeconds(float seconds) : Wait
    {
        double _until;
        internal override void Begin(Clock clock) => _until = clock.GameTime + seconds;
        internal override bool IsOver(Clock clock) => clock.GameTime >= _until - 1e-9;
    }

    sealed class RealSecondsWait(float seconds) : Wait
    {
        double _until;
        internal override void Begin(Clock clock) => _until = clock.RealTime + seconds;
        internal override bool IsOver(Clock clock) => clock.RealTime >= _until - 1e-9;
    }

    sealed class Condition(Func<bool> condition, bool until) : Wait
    {
        internal override bool IsOver(Clock clock) => condition() == until;
    }
}
