namespace Uwolnij.Game.Platform;

/// <summary>The phone's wall clock in local time; the host registers the system one, tests a fixed one.</summary>
public interface ILocalClock
{
    DateTime Now { get; }
}
