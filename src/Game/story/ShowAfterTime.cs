using System.Collections;
using Uwolnij.Engine;

namespace Uwolnij.Game;

/// <summary>After <see cref="Time"/> seconds of game time, moves <see cref="Target"/> here and shows it.</summary>
public sealed class ShowAfterTime : Component
{
    public new float Time = 10f;
    public SceneObject? Target;

    protected override void OnStart() => StartTask(Reveal());

    IEnumerator Reveal()
    {
        yield return Wait.Seconds(Time);
        if (!SceneObject.IsAlive(Target)) yield break;
        Target!.Transform.Position = Transform.Position;
        Target.SetActive(true);
    }
}
