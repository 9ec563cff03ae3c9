using Uwolnij.Engine;

namespace Uwolnij.Game.Menu;

/// <summary>Keeps its object active only on the platforms whose flag is set; this build is the Android one.</summary>
public sealed class EnableByPlatform : Component
{
    public bool Android;
    public bool iOS;

    protected override void OnCreate() => SceneObject.SetActive(Android);
}
