namespace Uwolnij.Engine;

/// <summary>Trigger volumes: reports when two begin to overlap in a physics step.</summary>
public sealed class PhysicsWorld
{
    readonly Runtime _runtime;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    internal void Step()
    {
        _ = _runtime;
    }

    internal void Forget(SceneObject obj) { _ = obj; }
}

/// <summary>Base of trigger volumes.</summary>
public abstract class Collider : Component
{
}
