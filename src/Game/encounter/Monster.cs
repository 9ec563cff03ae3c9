using Uwolnij.Engine;

namespace Uwolnij.Game;

/// <summary>A character of the AR scenes; the class also holds the character catalogue.</summary>
public partial class Monster : Component
{
    /// <summary>The character catalogue, in the order the server lists it; filled once at start-up.</summary>
    public static List<MonsterData> MonsterData = new();

    internal static void ResetForTests() => MonsterData = new();
}
