using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Services;

/// <summary>This computer's wall clock in local time.</summary>
public sealed class SystemLocalClock : ILocalClock
{
    public DateTime Now => DateTime.Now;
}
