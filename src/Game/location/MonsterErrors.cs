namespace Uwolnij.Game;

public partial class Monster
{
    /// <summary>Raised when a character is hit on the map from too far away; starts with a handler that does nothing.</summary>
    public static event Action OnError = static () => { };

    /// <summary>Raises <see cref="OnError"/>: the hit logic calls it for a hit from too far away.</summary>
    public static void RaiseOnError() => OnError();
}
