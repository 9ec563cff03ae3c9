/*
 * Builds ready-tuned particle emitters for the scene. Each public method has Emitter hang a new
 * child object under the given parent, then sets shape, rate, lifetime, colours and a fixed seed
 * on its ParticleSystem. Some return the child object and others the system itself; code such as
 * Props fetches the system again to retune an effect for another scale. A setting that a method
 * leaves out keeps the component's own default, so a change of those defaults shows up here.
 */
using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game.Scenes.Art;

/// <summary>The particle effects of the catch: trails, bursts, drips, mist and auras.</summary>
public static class Effects
{
    static ParticleSystem Emitter(SceneObject parent, string name, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        return o.AddComponent<ParticleSystem>();
    }

    /// <summary>Water falling in drops from the head.</summary>
    public static SceneObject Drip(SceneObject parent, Vector3 at)
    {
        var ps = Emitter(parent, "Drops", at);
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.18f;
        ps.EmissionRate = 6;
        ps.StartLifetime = 0.9f;
        ps.StartSpeed = 0.05f;
        ps.StartSize = 0.035f;
        ps.Gravity = new Vector3(0, -0.9f, 0);
        ps.StartColor = Color.FromHex("#9FE3FF");
        ps.EndColor = Color.FromHex("#9FE3FF00");
        // Local space ties falling drops to the emitter, so they move along with a swaying head.
        // About 6 × 0.9 = 5 drops are alive at once.
        ps.SimulationSpace = SimulationSpace.Local;
        ps.Seed = 4;
        return ps.SceneObject;
    }

    /// <summary>Slow mist creeping around the feet.</summary>
    public static SceneObject Mist(SceneObject parent, Vector3 at, Color color)
    {
        var ps = Emitter(parent, "Mist", at);
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.25f;
        ps.EmissionRate = 10;
        ps.StartLifetime = 2.2f;
        ps.StartSpeed = 0.05f;
        ps.StartSize = 0.22f;
        ps.Gravity = new Vector3(0, 0.03f, 0);
        // Start and end share one hue and differ only in alpha, so the mist fades out without
        // changing colour.
        ps.StartColor = color.WithAlpha(0.45f);
        ps.EndColor = color.WithAlpha(0f);
        ps.Seed = 5;
        return ps.SceneObject;
    }

    /// <summary>Sparks rising around a figure: the wizard's dark power.</summary>
    public static SceneObject Aura(SceneObject parent, Vector3 at, Color bright, Color dark)
    {
        var ps = Emitter(parent, "Aura", at);
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.4f;
        ps.EmissionRate = 28;
        ps.StartLifetime = 1.6f;
        ps.StartSpeed = 0.06f;
        ps.StartSize = 0.07f;
        ps.Gravity = new Vector3(0, 0.35f, 0);
        // Hue and alpha both change over a spark's life, from bright at 0.9 to dark at 0, while
        // the upward pull lifts it.
        ps.StartColor = bright.WithAlpha(0.9f);
        ps.EndColor = dark.WithAlpha(0f);
        ps.Seed = 7;
        return ps.SceneObject;
    }

    /// <summary>Glitter that stays where it was left: the trail of a flying missile.</summary>
    public static ParticleSystem Trail(SceneObject parent, Color head, Color tail)
    {
        var ps = Emitter(parent, "Trail", Vector3.Zero);
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.02f;
        ps.EmissionRate = 80;
        ps.StartLifetime = 0.5f;
        ps.StartSpeed = 0.08f;
        ps.StartSize = 0.05f;
        ps.StartColor = head;
        ps.EndColor = tail;
        // World space leaves each particle where it was born; in local space the glitter would
        // travel with the missile and draw no trail.
        ps.SimulationSpace = SimulationSpace.World;
        // At 80 per second and 0.5 s of life about 40 particles are alive, so the cap leaves room
        // for double that.
        ps.MaxParticles = 80;
        ps.Seed = 11;
        return ps;
    }

    /// <summary>A one-off burst of sparks flying out from the centre.</summary>
    public static ParticleSystem Burst(SceneObject parent, string name, Color head, Color tail, int count, float speed, float size, float life)
    {
        var ps = Emitter(parent, name, Vector3.Zero);
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.05f;
        ps.Looping = false;
        ps.Duration = 0.05f;
        // Rate times Duration gives the number of sparks: 36 / 0.05 = 720 per second, for 0.05 s,
        // is 36. The divisor must stay equal to Duration, or count no longer holds.
        ps.EmissionRate = count / 0.05f;
        ps.StartLifetime = life;
        ps.StartSpeed = speed;
        ps.StartSize = size;
        ps.Gravity = new Vector3(0, -0.6f, 0);
        ps.StartColor = head;
        ps.EndColor = tail;
        ps.SimulationSpace = SimulationSpace.World;
        // The few spare places keep the cap from cutting the burst if emission rounds slightly
        // above count.
        ps.MaxParticles = count + 4;
        ps.Seed = 13;
        return ps;
    }

    /// <summary>Motes circling slowly inward: the spell that holds a character captive.</summary>
    public static SceneObject Cage(SceneObject parent, Vector3 at, Color color)
    {
        var ps = Emitter(parent, "CageMotes", at);
        ps.Shape = ParticleShape.Sphere;
        ps.Radius = 0.55f;
        ps.EmissionRate = 18;
        ps.StartLifetime = 1.4f;
        ps.StartSpeed = 0.04f;
        ps.StartSize = 0.05f;
        // The motion comes from the low start speed and this light upward pull; Props widens the
        // radius for trophies and fireflies.
        ps.Gravity = new Vector3(0, 0.12f, 0);
        ps.StartColor = color.WithAlpha(0.85f);
        ps.EndColor = color.WithAlpha(0f);
        ps.Seed = 17;
        return ps.SceneObject;
    }

    /// <summary>A fountain of light going up: the freeing.</summary>
    public static SceneObject Release(SceneObject parent, Vector3 at, Color color)
    {
        var ps = Emitter(parent, "ReleaseLight", at);
        ps.Shape = ParticleShape.Cone;
        ps.Radius = 0.35f;
        ps.Angle = 18;
        ps.EmissionRate = 90;
        ps.StartLifetime = 1.3f;
        ps.StartSpeed = 1.1f;
        ps.StartSize = 0.09f;
        ps.StartColor = Color.White.WithAlpha(0.95f);
        ps.EndColor = color.WithAlpha(0f);
        // Around 90 × 1.3 = 117 particles live at once, which stays below this cap.
        ps.MaxParticles = 200;
        ps.Seed = 19;
        // The cone opens along +z; turn it upward.
        ps.Transform.LocalRotation = Euler.FromDegrees(-90, 0, 0);
        return ps.SceneObject;
    }
}
