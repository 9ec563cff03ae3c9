using Uwolnij.Engine;

namespace Uwolnij.Game.Presentation;

/// <summary>
/// Makes the collider on this object a trigger target of the wand's fire bolt while the object is
/// shown: characters are spawned from templates, so each live one adds its own collider.
/// </summary>
public sealed class FireBoltTarget : Component
{
    ParticleSystem? _bolt;
    Collider? _collider;

    protected override void OnEnable()
    {
        _collider = GetComponent<Collider>();
        _bolt = Runtime.FindComponent<FireBoltCollision>(includeInactive: true)?.GetComponent<ParticleSystem>();
        if (_collider is null || _bolt is null || _bolt.TriggerColliders.Contains(_collider)) return;
        _bolt.TriggerColliders.Add(_collider);
    }

    protected override void OnDisable()
    {
        if (_collider is not null) _bolt?.TriggerColliders.Remove(_collider);
        _bolt = null;
    }
}
