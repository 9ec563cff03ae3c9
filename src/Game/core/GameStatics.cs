namespace Uwolnij.Game;

/// <summary>The class-level state of the game in one place, so that a test can start from a clean run.</summary>
internal static class GameStatics
{
    internal static void ResetAll()
    {
        GameController.ResetForTests();
        Monster.ResetForTests();
        Server.ResetForTests();
        LoadingScreen.ResetForTests();
        ErrorPopup.ResetForTests();
        DebugText.ResetForTests();
        Location.GPS.ResetForTests();
        Presentation.FireBoltCollision.ResetForTests();
    }
}
