using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game.Scenes.Art;

/// <summary>Turns its object steadily about a local axis (trophies, the wand's glow).</summary>
public sealed class Spin : Component
{
    public Vector3 Axis = Vector3.UnitY;
    public float DegreesPerSecond = 60f;

    protected override void OnUpdate()
    {
        if (Axis.LengthSquared() < 1e-8f) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Axis), DegreesPerSecond * MathF.PI / 180f * Time.DeltaTime);
        Transform.LocalRotation = turn * Transform.LocalRotation;
    }
}

/// <summary>
/// Keeps a world-space canvas filling the view of the first camera on its ancestors at its
/// distance in front of it (the camera image behind the AR content).
/// </summary>
public sealed class FillCameraView : Component
{
    Camera? _camera;
    UiRect? _rect;

    protected override void OnCreate()
    {
        _camera = SceneObject.GetComponentInParent<Camera>();
        _rect = GetComponent<UiRect>();
    }

    protected override void OnStart() => Fit();
    protected override void OnLateUpdate() => Fit();

    void Fit()
    {
        if (_camera is null || _rect is null) return;
        float z = MathF.Max(0.01f, Transform.LocalPosition.Z);
        float h = 2f * z * MathF.Tan(_camera.FieldOfView * MathF.PI / 360f);
        _rect.Pivot = new Vector2(0.5f, 0.5f);
        _rect.SizeDelta = new Vector2(h * _camera.Aspect, h);
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
    }
}

/// <summary>The characters' idle moves: a calm sway, then at random another sway, a hop or a turn.</summary>
public static class IdleMotion
{
    public const string VariantParameter = "Variant";
    public const int VariantCount = 3;

    /// <summary>A controller for a figure whose rest pose is <paramref name="position"/> and <paramref name="scale"/>.</summary>
    public static AnimatorController For(Vector3 position, float scale, float liveliness = 1f)
    {
        var c = new AnimatorController { Name = "Idle" };
        c.AddParameter(VariantParameter, AnimatorParameterType.Int);
        var sway = c.AddState("Sway", Clip("Sway", 2.4f, (o, u) =>
        {
            float s = MathF.Sin(u * MathF.Tau);
            Pose(o, position + new Vector3(0, 0.02f * liveliness * s, 0), scale * (1f + 0.015f * s), new(0, 0, 3f * liveliness * MathF.Sin(u * MathF.Tau + 1f)));
        }), loop: false);
        sway.AddBehaviour(new RandomAnimBehaviour { Anim = VariantParameter, Count = VariantCount });

        var hop = c.AddState("Hop", Clip("Hop", 0.9f, (o, u) =>
        {
            float up = MathF.Max(0, MathF.Sin(u * MathF.Tau));
            float squash = u < 0.12f || u > 0.88f ? 0.08f * MathF.Sin(u * MathF.Tau * 4f) : 0f;
            Pose(o, position + new Vector3(0, 0.12f * liveliness * up, 0), scale, default, new Vector3(1 + squash, 1 - squash, 1 + squash));
        }));
        var turn = c.AddState("Turn", Clip("Turn", 1.8f, (o, u) =>
            Pose(o, position, scale, new(0, 35f * liveliness * MathF.Sin(u * MathF.Tau), 0))));

        var breathe = c.AddState("Breathe", sway.Clip);

        // Variant 0 keeps swaying calmly (also while a freed character shows its card); the others play a move.
        sway.AddTransition(breathe).AfterExitTime(1f).When(VariantParameter, AnimatorConditionMode.Equals, 0);
        sway.AddTransition(hop).AfterExitTime(1f).When(VariantParameter, AnimatorConditionMode.Equals, 1);
        sway.AddTransition(turn).AfterExitTime(1f).When(VariantParameter, AnimatorConditionMode.Equals, 2);
        foreach (var s in new[] { breathe, hop, turn }) s.AddTransition(sway).AfterExitTime(1f);
        return c;
    }

    static AnimationClip Clip(string name, float length, Action<SceneObject, float> pose) =>
        new(name, length, (o, t) => pose(o, length <= 0 ? 0 : t / length));

    static void Pose(SceneObject o, Vector3 position, float scale, Vector3 euler, Vector3? squash = null)
    {
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = Euler.FromDegrees(euler);
        o.Transform.LocalScale = (squash ?? Vector3.One) * scale;
    }
}
