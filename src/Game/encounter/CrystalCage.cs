using Uwolnij.Engine;

namespace Uwolnij.Game;

/// <summary>
/// The crystal cage around a waiting character: it breaks at the first hit, the one that starts
/// the encounter. The splinters burst round the character where it is then held, sized to it,
/// the cage's clip plays on the character's audio source and the cage is hidden.
/// </summary>
public sealed class CrystalCage : Component
{
    /// <summary>A hidden burst, in the character's units, shown where the cage breaks.</summary>
    public SceneObject? Shards;
    public AudioClip? ShatterClip;

    /// <summary>Seconds the splinters last once out.</summary>
    public float ShardsSeconds = 1.5f;

    Monster? _monster;

    /// <summary>The cage has broken.</summary>
    public bool Broken { get; private set; }

    protected override void OnCreate() => _monster = SceneObject.GetComponentInParent<Monster>();

    protected override void OnLateUpdate()
    {
        if (_monster is { Captured: true } && !Broken) Shatter();
    }

    void Shatter()
    {
        Broken = true;
        if (Shards is not null)
        {
            // Out of the character, which the capture later destroys; the burst flies in world space.
            float k = Transform.LossyScale.X;
            Shards.Transform.SetParent(null, keepWorld: true);
            Shards.Transform.Position = Transform.Position;
            if (Shards.GetComponent<ParticleSystem>() is { } ps)
            {
                ps.StartSize *= k;
                ps.StartSpeed *= k;
                ps.Radius *= k;
                ps.Gravity *= k;
            }
            Shards.AddComponent<DestroyAfterTime>().Remaining = ShardsSeconds;
            Shards.SetActive(true);
        }
        if (ShatterClip is not null) _monster?.GetComponent<AudioSource>()?.PlayOneShot(ShatterClip);
        SceneObject.SetActive(false);
    }
}
