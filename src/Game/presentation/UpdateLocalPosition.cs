using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game.Presentation;

/// <summary>Puts the object back at <see cref="Position"/> (local) every frame, whatever moved it.</summary>
public sealed class UpdateLocalPosition : Component
{
    public Vector3 Position;

    protected override void OnUpdate() => Transform.LocalPosition = Position;
}
