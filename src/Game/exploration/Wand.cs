using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game.ExplorationMode;

/// <summary>The wand: turns toward the finger, eases back to its rest aim, flicks up on every throw and launches missiles.</summary>
public sealed class Wand : Component
{
    const float SameAimSquared = 0.00001f * 0.00001f;

    public AudioClip? ShotClip;
    public Transform? EmitPoint;
    public SceneObject? MissileTemplate;

    /// <summary>x: yaw at aim x 0; width: yaw per unit of aim x; y: pitch at aim y 0; height: pitch subtracted per unit of aim y (degrees).</summary>
    public Rect AngleLimit;
    public float CorrectionSpeed = 0.15f;

    internal Vector2 _currentAngle;
    internal Vector2 _targetAngle;

    /// <summary>The aim the wand moves toward; each component is kept within −1 … 1.</summary>
    public Vector2 TargetAngle
    {
        get => _targetAngle;
        set => _targetAngle = Vector2.Clamp(value, -Vector2.One, Vector2.One);
    }

    /// <summary>The aim the wand shows.</summary>
    public Vector2 CurrentAngle => _currentAngle;

    public AudioSource? Source { get; private set; }
    public PlayerController? Player { get; set; }

    protected override void OnCreate()
    {
        Source = GetComponent<AudioSource>();
        Player = GetComponentInParent<PlayerController>();
    }

    // A wand added to a running scene before its controller finds the controller now.
    protected override void OnStart() => Player ??= GetComponentInParent<PlayerController>();

    protected override void OnUpdate()
    {
        float t = CorrectionSpeed;
        if (Player is not null && Vector2.DistanceSquared(_targetAngle, Player.IdlePosition) < SameAimSquared) t /= 4f;
        t = Math.Clamp(t, 0f, 1f);
        _currentAngle += (_targetAngle - _currentAngle) * t;
        Transform.LocalRotation = Euler.FromDegrees(
            AngleLimit.Y - AngleLimit.Height * _currentAngle.Y,
            AngleLimit.X + AngleLimit.Width * _currentAngle.X,
            0f);
    }

    /// <summary>Launches one missile toward the world point <paramref name="target"/>.</summary>
    public void Shoot(Vector3 target)
    {
        if (ShotClip is not null) Source?.PlayOneShot(ShotClip);
        if (MissileTemplate is not null)
        {
            var at = EmitPoint?.Position ?? Transform.Position;
            var obj = Runtime.Instantiate(MissileTemplate, at, Quaternion.Identity);
            if (obj.GetComponent<Missile>() is { } missile)
            {
                missile.Wand = this;
                missile.Target = target;
            }
        }
        _currentAngle.Y += 1f;
    }
}
