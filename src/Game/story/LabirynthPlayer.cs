using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game;

/// <summary>
/// The maze's token: glides at <see cref="MoveSpeed"/> towards <see cref="TargetPos"/> once per
/// physics step (walls are the physics' business), and stops for good when it enters a 2D
/// trigger, showing <see cref="FinishScreen"/>.
/// </summary>
public sealed class LabirynthPlayer : Component
{
    public const string NextScene = "TutorialGame";

    /// <summary>World units per second.</summary>
    public float MoveSpeed = 5f;

    public SceneObject? FinishScreen;

    /// <summary>The world point the token moves to.</summary>
    public Vector3 TargetPos { get; set; }

    protected override void OnCreate() => TargetPos = Transform.Position;

    protected override void OnPhysicsStep()
    {
        float step = MoveSpeed * Time.PhysicsStep;
        var position = Transform.Position;
        var d = TargetPos - position;
        float q = d.LengthSquared();
        if (q == 0f || (step >= 0f && q <= step * step)) Transform.Position = TargetPos;
        else Transform.Position = position + d / MathF.Sqrt(q) * step;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Only a 2D area finishes the maze.
        if (!other.Is2D) return;
        FinishScreen?.SetActive(true);
        Enabled = false;
    }

    /// <summary>On to the practice catch, through the loading scene.</summary>
    public void NextPhase() => LoadingScreen.Open(Runtime, NextScene);
}
