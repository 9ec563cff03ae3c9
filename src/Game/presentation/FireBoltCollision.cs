using Uwolnij.Engine;

namespace Uwolnij.Game.Presentation;

/// <summary>Raises <see cref="wandHit"/> when a particle of the fire bolt on this object enters a trigger.</summary>
public sealed class FireBoltCollision : Component, IParticleTriggerHandler
{
    /// <summary>A fire-bolt particle has hit; cleared by the wand effect's hit routine.</summary>
    public static bool wandHit;

    public ParticleSystem? ps;
    public List<Particle> enter = new();

    protected override void OnEnable() => ps = GetComponent<ParticleSystem>();

    public void OnParticleTrigger(ParticleSystem particleSystem, Collider collider)
    {
        if (ps is null || !ReferenceEquals(particleSystem, ps)) return;
        enter.Clear();
        if (ps.GetTriggerParticles(enter) > 0) wandHit = true;
    }

    internal static void ResetForTests() => wandHit = false;
}
