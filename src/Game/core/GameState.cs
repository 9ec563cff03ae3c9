namespace Uwolnij.Game;

/// <summary>The game phase of the catching scenes.</summary>
public enum GameState
{
    Map = 0,
    MapToMonsterCatch = 1,
    MonsterCatch = 2,
    MonsterCatchToMap = 3,
}
