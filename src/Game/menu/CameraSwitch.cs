using Uwolnij.Engine;

namespace Uwolnij.Game.Menu;

/// <summary>Shows <see cref="WorldImage"/> on the map and hides it while a character is being caught.</summary>
public sealed class CameraSwitch : Component
{
    public SceneObject? WorldImage;

    protected override void OnEnable() => GameController.StateChanged += GameController_StateChanged;

    protected override void OnDisable() => GameController.StateChanged -= GameController_StateChanged;

    public void GameController_StateChanged(GameState state)
    {
        switch (state)
        {
            case GameState.Map: WorldImage?.SetActive(true); break;
            case GameState.MonsterCatch: WorldImage?.SetActive(false); break;
        }
    }
}
