using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game.Presentation;

/// <summary>
/// Builds the wand's effect on a wand tip: the effect object with a sparkling spiral and a fire
/// bolt (animations "spiral" and "firebolt"), the bolt's and the tip's flash lights, the point the
/// effect returns to, and the <see cref="MagicWandFX"/> that runs them on the tip.
/// </summary>
public static class WandEffects
{
    public const float BoltLength = 6f;

    static readonly Color Spark = Color.FromHex("#9FD0FF");
    static readonly Color Fire = Color.FromHex("#FFB347");

    /// <summary>The effect on <paramref name="wandTip"/>; the bolt's particles hit the triggers in <paramref name="targets"/> (more can be added later).</summary>
    public static MagicWandFX Build(SceneObject wandTip, IEnumerable<Collider>? targets = null)
    {
        var location = new SceneObject("WandFXLocation", wandTip);

        var fx = new SceneObject("WandFX", wandTip);
        var tipLight = fx.AddComponent<Light>();
        tipLight.Color = Spark;
        tipLight.Range = 3f;
        tipLight.Intensity = 0;

        var spiral = Animated("Spiral", fx, MagicWandFX.SpiralClip, SpiralPose);
        var sparks = spiral.AddComponent<ParticleSystem>();
        sparks.Shape = ParticleShape.Sphere;
        sparks.Radius = 0.15f;
        sparks.EmissionRate = 60;
        sparks.StartLifetime = 0.5f;
        sparks.StartSpeed = 0.6f;
        sparks.StartSize = 0.08f;
        sparks.StartColor = Spark;
        sparks.EndColor = Spark.WithAlpha(0);

        var bolt = Animated("FireBolt", fx, MagicWandFX.FireBoltClip, BoltPose);
        var flame = bolt.AddComponent<ParticleSystem>();
        flame.Shape = ParticleShape.Cone;
        flame.Angle = 12;
        flame.Radius = 0.05f;
        flame.EmissionRate = 90;
        flame.StartLifetime = 0.35f;
        flame.StartSpeed = 1.5f;
        flame.StartSize = 0.12f;
        flame.StartColor = Fire;
        flame.EndColor = Fire.WithAlpha(0);
        flame.SimulationSpace = SimulationSpace.World;
        if (targets is not null) flame.TriggerColliders.AddRange(targets);
        bolt.AddComponent<FireBoltCollision>();
        var boltLight = bolt.AddComponent<Light>();
        boltLight.Color = Fire;
        boltLight.Range = 4f;
        boltLight.Intensity = 0;

        var wand = wandTip.AddComponent<MagicWandFX>();
        wand.wand_FX = fx;
        wand.spiralAnimNode = spiral;
        wand.fireBoltAnimNode = bolt;
        wand.wandParent = wandTip;
        wand.wand_FX_LocationNode = location;
        wand.fireBoltLight = boltLight;
        wand.wandFireLight = tipLight;
        return wand;
    }

    /// <summary>A node with its one clip (a second long), played only when the wand asks.</summary>
    static SceneObject Animated(string name, SceneObject parent, string clip, Action<SceneObject, float> pose)
    {
        var node = new SceneObject(name, parent);
        var anim = node.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        anim.Clip = new AnimationClip(clip, 1f, pose);
        anim.AddClip(anim.Clip);
        return node;
    }

    /// <summary>Two turns about the wand's axis while the spiral widens.</summary>
    static void SpiralPose(SceneObject o, float t)
    {
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 720f * t);
        o.Transform.LocalScale = Vector3.One * (0.4f + 1.6f * t);
    }

    /// <summary>The bolt flies straight ahead along the wand.</summary>
    static void BoltPose(SceneObject o, float t) => o.Transform.LocalPosition = new Vector3(0, 0, BoltLength * t);
}
