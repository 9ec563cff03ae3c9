using System.Collections;
using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game.ExplorationMode;

/// <summary>
/// The player in the catching scenes: follows the AR camera on the map and parks at the origin
/// during a catch, picks the character a throw may be aimed at, turns the finger samples of a
/// swipe into a throw of the wand, and counts the misses.
/// </summary>
public sealed class PlayerController : Component
{
    public const string GameSceneName = "Game";
    public const string WinParameter = "Win";

    public int MissLimit = 5;
    public int FramesCount = 15;
    public float ShootTreshold = 0.1f;
    public float ShootDistance = 10f;
    public float ShootAngle = 30f;
    public float MoveSpeed = 5f;
    public float AutoTargetAngle = 30f;
    public Vector2 IdlePosition;
    public Transform? MonsterAttachPoint;
    public Transform? ArAttachPoint;
    public SceneObject? WinScreen;
    public SceneObject? TutorialScreen;
    public SceneObject? TutorialGem;
    public SceneObject?[] Gems = Array.Empty<SceneObject?>();
    public SceneObject? ContinueText;
    public SceneObject? WizardText;
    public SceneObject? FingerTip;

    internal Transform? _target;
    internal Wand? _wand;
    internal readonly Queue<Vector2> _positions = new();
    internal int _misses;

    /// <summary>The character an aimed throw goes to, or null.</summary>
    public Transform? Target => _target;

    public int Misses => _misses;

    bool InGameScene => Runtime.ActiveScene?.Name == GameSceneName;

    protected override void OnEnable() => GameController.StateChanged += OnStateChanged;

    protected override void OnDisable() => GameController.StateChanged -= OnStateChanged;

    protected override void OnStart() => StartTask(StartRoutine());

    IEnumerator StartRoutine()
    {
        WizardText?.SetActive(InGameScene && Server.AcquiredCharacters.Count == 6);
        _wand = GetComponentInChildren<Wand>();
        if (_wand is not null) _wand.TargetAngle = IdlePosition;
        if (InGameScene && Monster.MonsterData.TrueForAll(m => Server.AcquiredCharacters.Contains(m.Id)))
            WinScreen?.SetActive(true);
        yield return null;
    }

    protected override void OnUpdate()
    {
        Monster? candidate = MonsterAttachPoint?.SceneObject.GetComponentInChildren<Monster>();
        if (GameController.State == GameState.Map) candidate = NearestInCone();
        _target = candidate?.Transform;

        if (!InGameScene) FingerTip?.SetActive(_target is not null && GameController.State == GameState.Map);

        var view = GetComponentInChildren<Camera>();
        var ar = ArAttachPoint?.SceneObject.GetComponent<Camera>();
        if (view is not null && ar is not null) view.FieldOfView = ar.FieldOfView;

        ApplyPose();
    }

    protected override void OnLateUpdate() => ApplyPose();

    Monster? NearestInCone()
    {
        var p = Transform.Position;
        var f = Transform.Forward;
        Monster? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var m in Monster.Live)
        {
            if (m.SceneObject.Runtime != Runtime || !m.IsActiveAndEnabled) continue;
            var c = m.Transform.Position;
            float d = Vector3.Distance(p, c);
            if (d >= bestDistance || !AutoTargetTest(c, p, f)) continue;
            best = m;
            bestDistance = d;
        }
        return best;
    }

    /// <summary>Whether a character at <paramref name="c"/> lies within reach and within the cone of a controller at <paramref name="p"/> facing <paramref name="f"/>.</summary>
    public bool AutoTargetTest(Vector3 c, Vector3 p, Vector3 f)
    {
        float dx = c.X - p.X, dz = c.Z - p.Z;
        if (MathF.Sqrt(dx * dx + dz * dz) > ShootDistance) return false;
        const float ToDegrees = 180f / MathF.PI;
        float beta = MathF.Atan2(dz, dx) * ToDegrees;
        float phi = MathF.Atan2(f.Z, f.X) * ToDegrees;
        float diff = phi - beta;
        float r = Math.Clamp(diff - 360f * MathF.Floor(diff / 360f), 0f, 360f);
        float delta = r > 180f ? r - 360f : r;
        return MathF.Abs(delta) <= AutoTargetAngle;
    }

    void ApplyPose()
    {
        if (GameController.State == GameState.Map)
        {
            if (ArAttachPoint is null) return;
            Transform.Position = ArAttachPoint.Position;
            Transform.Rotation = ArAttachPoint.Rotation;
        }
        else
        {
            Transform.Position = Vector3.Zero;
            Transform.Rotation = Quaternion.Identity;
        }
    }

    /// <summary>One finger sample of the swipe, in normalised screen coordinates.</summary>
    public void AddPosition(Vector2 pos)
    {
        if (_positions.Count > 0 && _positions.Count >= FramesCount) _positions.Dequeue();
        _positions.Enqueue(pos);
        if (_wand is not null) _wand.TargetAngle = pos;
    }

    /// <summary>The finger was lifted: throws when the swipe was long enough.</summary>
    public void TryReleaseMissile()
    {
        var state = GameController.State;
        if (state != GameState.Map && state != GameState.MonsterCatch) return;
        if (_wand is not null) _wand.TargetAngle = IdlePosition;
        if (_positions.Count < 2)
        {
            _positions.Clear();
            return;
        }
        var a = _positions.Peek();
        Vector2 b = a;
        foreach (var s in _positions) b = s;
        _positions.Clear();
        var d = b - a;
        if (MathF.Sqrt(d.X * d.X + d.Y * d.Y) < ShootTreshold) return;
        if (_wand is null) return;

        if (_target is not null && CustomTrackableBehaviour.IsThere(_target.SceneObject) &&
            (state == GameState.Map || _misses >= MissLimit))
        {
            _wand.Shoot(_target.Position);
            _misses = 0;
            return;
        }
        _wand.Shoot(FreeThrowPoint(d));
    }

    /// <summary>Where a free throw of swipe <paramref name="d"/> lands.</summary>
    public Vector3 FreeThrowPoint(Vector2 d)
    {
        var v = Transform.Forward * (d.Y * ShootDistance);
        v = Vector3.Transform(v, Euler.FromDegrees(0f, d.X * ShootAngle, 0f));
        return Transform.Position + v + new Vector3(0f, -1f, 0f);
    }

    /// <summary>Moves the controller in its own horizontal plane; the joystick's listener.</summary>
    public void Move(Vector2 speed)
    {
        float k = MoveSpeed * Time.DeltaTime;
        Transform.Position += Transform.TransformDirection(new Vector3(speed.X * k, 0f, speed.Y * k));
    }

    public void Miss() => _misses++;

    public void ResetMisses() => _misses = 0;

    public void OnStateChanged(GameState state)
    {
        if (!Exists) return;
        WinAnimator()?.SetBool(WinParameter, state == GameState.MonsterCatchToMap);
    }

    /// <summary>
    /// The first animator that knows "Win" on this object or below it, else the first animator:
    /// a character held on the attach point brings animators of its own that must not take it.
    /// </summary>
    Animator? WinAnimator()
    {
        Animator? first = null;
        foreach (var a in SceneObject.GetComponentsInChildren<Animator>())
        {
            if (a.HasParameter(WinParameter)) return a;
            first ??= a;
        }
        return first;
    }
}
