using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game.ExplorationMode;

/// <summary>
/// A magic missile: flies on an arc from the wand to its target point and ends in an explosion,
/// on its first contact or on arrival, telling the controller whether it touched a character.
/// </summary>
public sealed class Missile : Component
{
    public Vector3 StartPos { get; private set; }
    public Vector3 Target;

    /// <summary>Base flight time in seconds; at start, the whole flight time.</summary>
    public float Speed = 1f;

    /// <summary>Arc height per 10 units of flight; at start, the arc's peak.</summary>
    public float Height = 1f;

    public SceneObject? Explosion;
    public AudioClip? Clip;

    internal float _pos;

    public Wand? Wand;

    bool _touched;
    bool _ended;

    /// <summary>True once the missile has ended (it disappears at the end of that frame).</summary>
    public bool Ended => _ended;

    protected override void OnStart()
    {
        StartPos = Transform.Position;
        float d = Vector3.Distance(StartPos, Target);
        Height = Height * d / 10f;
        Speed = Speed * (d / 10f + 1f);
    }

    protected override void OnUpdate()
    {
        if (_ended) return;
        _pos += Time.DeltaTime / Speed;
        Transform.Position = StartPos + (Target - StartPos) * Math.Clamp(_pos, 0f, 1f)
            + new Vector3(0f, Height * MathF.Sin(MathF.PI * _pos), 0f);
        if (_pos >= 1f)
        {
            Wand?.Player?.Miss();
            DestinationAchieved();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the first contact counts. It is counted also when the character's own contact
        // handler has already ended the missile; the ending itself happens once.
        if (_touched) return;
        _touched = true;
        if (other.SceneObject.GetComponentInParent<Monster>() is not null) Wand?.Player?.ResetMisses();
        else Wand?.Player?.Miss();
        DestinationAchieved();
    }

    /// <summary>Ends the missile with its explosion and sound; a second call does nothing.</summary>
    public void DestinationAchieved()
    {
        if (_ended) return;
        _ended = true;
        SceneObject.Destroy();
        if (Explosion is not null) Runtime.Instantiate(Explosion, Transform.Position, Quaternion.Identity);
        if (Clip is not null) Wand?.Source?.PlayOneShot(Clip);
    }
}
