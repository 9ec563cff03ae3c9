using Uwolnij.Engine;

namespace Uwolnij.Game;

/// <summary>Destroys its object once <see cref="Remaining"/> seconds of game time have passed.</summary>
public sealed class DestroyAfterTime : Component
{
    public float Remaining = 1f;

    protected override void OnUpdate()
    {
        Remaining -= Time.DeltaTime;
        if (Remaining <= 0f) SceneObject.Destroy();
    }
}
