using System.Numerics;

namespace Uwolnij.Engine;

/// <summary>One particle as the renderer draws it; <see cref="Position"/> and <see cref="Velocity"/> are in world space.</summary>
public readonly record struct Particle(int Id, Vector3 Position, Vector3 Velocity, float Age, float Lifetime, float Size, Color Color)
{
    /// <summary>Age over lifetime, 0 … 1.</summary>
    public float NormalizedAge => Lifetime <= 0 ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>Where new particles start and which way they fly, in the emitter's local space.</summary>
public enum ParticleShape
{
    /// <summary>From the emitter's origin, in random directions.</summary>
    Point,
    /// <summary>From a random point inside a sphere of <see cref="ParticleSystem.Radius"/>, flying outward.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleSystem.Radius"/> facing +z, within <see cref="ParticleSystem.Angle"/> degrees of +z.</summary>
    Cone,
}

public enum SimulationSpace
{
    /// <summary>Particles move with the emitter's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted in the world.</summary>
    World,
}

/// <summary>A component hearing of particles of its object's particle system entering one of its trigger volumes.</summary>
public interface IParticleTriggerHandler
{
    /// <summary>Called once for each particle that entered <paramref name="collider"/> in this update.</summary>
    void OnParticleTrigger(ParticleSystem particleSystem, Collider collider);
}

/// <summary>
/// Emits and moves particles in its update with the scaled frame time (a time scale of 0 freezes
/// them). Trigger contacts are checked in the same update, after the particles moved: a particle
/// that comes to lie inside one of <see cref="TriggerColliders"/> is reported once per entry to the
/// <see cref="IParticleTriggerHandler"/>s of this object and is listed by
/// <see cref="GetTriggerParticles"/> until the next update; with <see cref="KillOnTrigger"/> it
/// dies there. The same seed gives the same particles.
/// </summary>
public sealed class ParticleSystem : Component
{
    struct Sim
    {
        public int Id;
        public Vector3 Position, Velocity; // in simulation space
        public float Age, Lifetime, Size;
    }

    /// <summary>Per-instance simulation state; rebuilt for a clone, which starts without particles.</summary>
    sealed class SimState
    {
        public ParticleSystem Owner = null!;
        public readonly List<Sim> Live = new();
        public readonly List<Particle> View = new();
        public readonly HashSet<(int, Collider)> Inside = new();
        public readonly List<(Particle, Collider)> Entered = new();
        public Random Random = null!;
        public float Time, EmitDebt;
        public int NextId;
        public bool Playing, Emitting;
    }

    SimState? _s;
    int _seed;

    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    public float StartLifetime { get; set; } = 5f;
    public float StartSpeed { get; set; } = 5f;
    public float StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Colour at the end of a particle's life; it fades from <see cref="StartColor"/>.</summary>
    public Color EndColor { get; set; } = Color.White;
    /// <summary>World-space acceleration, units per second².</summary>
    public Vector3 Gravity { get; set; }
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float Radius { get; set; } = 1f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float Angle { get; set; } = 25f;
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Seeds the random numbers; setting it restarts the sequence.</summary>
    public int Seed
    {
        get => _seed;
        set { _seed = value; State.Random = new Random(value); }
    }

    /// <summary>Volumes whose entry by a particle is reported.</summary>
    public List<Collider> TriggerColliders { get; set; } = new();
    /// <summary>A particle dies when it enters one of <see cref="TriggerColliders"/>.</summary>
    public bool KillOnTrigger { get; set; }

    SimState State
    {
        get
        {
            if (_s is null || _s.Owner != this) _s = new SimState { Owner = this, Random = new Random(_seed) };
            return _s;
        }
    }

    /// <summary>Emitting, or particles are still alive after emission ended.</summary>
    public bool IsPlaying => State.Playing;
    public bool IsEmitting => State.Emitting;

    /// <summary>Seconds since <see cref="Play"/> (wraps every <see cref="Duration"/> when looping).</summary>
    public float PlaybackTime => State.Time;

    public int ParticleCount => State.Live.Count;

    /// <summary>The live particles, in world space.</summary>
    public IReadOnlyList<Particle> Particles
    {
        get { RefreshView(); return State.View; }
    }

    /// <summary>Copies the particles that entered a trigger in the last update into <paramref name="into"/>; returns their number.</summary>
    public int GetTriggerParticles(List<Particle> into)
    {
        into.Clear();
        foreach (var (p, _) in State.Entered) into.Add(p);
        return into.Count;
    }

    /// <summary>The particle entries of the last update with the volume each entered.</summary>
    public IReadOnlyList<(Particle Particle, Collider Collider)> TriggerEntries => State.Entered;

    public void Play()
    {
        var s = State;
        if (s.Playing && s.Emitting) return;
        s.Playing = s.Emitting = true;
        s.Time = 0;
        s.EmitDebt = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives (or vanish at once with <paramref name="clear"/>).</summary>
    public void Stop(bool clear = false)
    {
        var s = State;
        s.Emitting = false;
        if (clear) Clear();
        if (s.Live.Count == 0) s.Playing = false;
    }

    /// <summary>Removes every particle.</summary>
    public void Clear()
    {
        var s = State;
        s.Live.Clear();
        s.Inside.Clear();
        s.View.Clear();
    }

    /// <summary>Emits <paramref name="count"/> particles at once (up to <see cref="MaxParticles"/>), playing or not.</summary>
    public void Burst(int count)
    {
        for (int i = 0; i < count; i++) Emit();
        if (count > 0 && State.Live.Count > 0) State.Playing = true;
    }

    /// <summary>Advances the simulation by <paramref name="seconds"/> as an update would.</summary>
    public void Simulate(float seconds) => Advance(seconds);

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnUpdate() => Advance(Runtime.Clock.DeltaTime);

    void Advance(float dt)
    {
        var s = State;
        s.Entered.Clear();
        if (dt < 0 || float.IsNaN(dt)) dt = 0;

        // Age and move.
        var gravity = SimulationSpace == SimulationSpace.Local && SceneObject.Runtime is not null
            ? Transform.InverseTransformDirection(Gravity)
            : Gravity;
        for (int i = s.Live.Count - 1; i >= 0; i--)
        {
            var p = s.Live[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                s.Live.RemoveAt(i);
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            s.Live[i] = p;
        }

        // Emit.
        if (s.Emitting && dt > 0)
        {
            float emitTime = dt;
            float t = s.Time + dt;
            if (!Looping && t >= Duration)
            {
                emitTime = MathF.Max(0, Duration - s.Time);
                s.Emitting = false;
            }
            s.Time = Looping && Duration > 0 ? t % Duration : MathF.Min(t, Duration);
            s.EmitDebt += emitTime * MathF.Max(0, EmissionRate);
            while (s.EmitDebt >= 1f - 1e-4f) // float sums of frame times fall just short
            {
                s.EmitDebt -= 1f;
                Emit();
            }
        }
        if (!s.Emitting && s.Live.Count == 0) s.Playing = false;

        CheckTriggers(s);
        s.View.Clear();
    }

    void Emit()
    {
        var s = State;
        if (s.Live.Count >= MaxParticles) return;
        var r = s.Random;
        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                dir = RandomDirection(r);
                pos = dir * Radius * MathF.Cbrt((float)r.NextDouble());
                break;
            case ParticleShape.Cone:
            {
                float a = (float)(r.NextDouble() * Math.PI * 2);
                float d = Radius * MathF.Sqrt((float)r.NextDouble());
                pos = new Vector3(MathF.Cos(a) * d, MathF.Sin(a) * d, 0);
                float spread = Math.Clamp(Angle, 0f, 90f) * MathF.PI / 180f;
                float cosMax = MathF.Cos(spread);
                float z = 1f - (float)r.NextDouble() * (1f - cosMax);
                float rad = MathF.Sqrt(MathF.Max(0, 1 - z * z));
                float b = (float)(r.NextDouble() * Math.PI * 2);
                dir = new Vector3(MathF.Cos(b) * rad, MathF.Sin(b) * rad, z);
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = RandomDirection(r);
                break;
        }
        var vel = dir * StartSpeed;
        if (SimulationSpace == SimulationSpace.World && SceneObject.Runtime is not null)
        {
            pos = Transform.TransformPoint(pos);
            vel = Transform.TransformDirection(vel);
        }
        s.Live.Add(new Sim { Id = ++s.NextId, Position = pos, Velocity = vel, Lifetime = MathF.Max(1e-4f, StartLifetime), Size = StartSize });
        s.View.Clear();
    }

    static Vector3 RandomDirection(Random r)
    {
        float z = (float)(r.NextDouble() * 2 - 1);
        float a = (float)(r.NextDouble() * Math.PI * 2);
        float rad = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(MathF.Cos(a) * rad, MathF.Sin(a) * rad, z);
    }

    Particle ToWorld(in Sim p)
    {
        var pos = p.Position;
        var vel = p.Velocity;
        if (SimulationSpace == SimulationSpace.Local && SceneObject.Runtime is not null)
        {
            pos = Transform.TransformPoint(pos);
            vel = Transform.TransformDirection(vel);
        }
        var color = Color.Lerp(StartColor, EndColor, p.Lifetime <= 0 ? 1 : p.Age / p.Lifetime);
        return new Particle(p.Id, pos, vel, p.Age, p.Lifetime, p.Size, color);
    }

    void RefreshView()
    {
        var s = State;
        if (s.View.Count == s.Live.Count && (s.Live.Count == 0 || SimulationSpace == SimulationSpace.World)) return;
        s.View.Clear();
        foreach (var p in s.Live) s.View.Add(ToWorld(p));
    }

    void CheckTriggers(SimState s)
    {
        if (TriggerColliders.Count == 0) { s.Inside.Clear(); return; }
        CheckTriggerContacts(s);
    }

    // Apart from the early return above: the lambdas' captured locals are allocated on entry.
    void CheckTriggerContacts(SimState s)
    {
        var still = new HashSet<(int, Collider)>();
        var killed = new HashSet<int>();
        foreach (var sim in s.Live)
        {
            var p = ToWorld(sim);
            foreach (var c in TriggerColliders)
            {
                if (c is null || !c.Participates || !c.ContainsPoint(p.Position)) continue;
                var key = (p.Id, c);
                still.Add(key);
                if (s.Inside.Contains(key)) continue;
                s.Entered.Add((p, c));
                if (KillOnTrigger) { killed.Add(p.Id); break; }
            }
        }
        s.Inside.Clear();
        s.Inside.UnionWith(still);
        if (killed.Count > 0)
        {
            s.Live.RemoveAll(x => killed.Contains(x.Id));
            s.Inside.RemoveWhere(k => killed.Contains(k.Item1));
            if (!s.Emitting && s.Live.Count == 0) s.Playing = false;
        }
        if (s.Entered.Count == 0 || SceneObject.Runtime is not { } runtime) return;
        var entries = s.Entered.ToArray();
        foreach (var comp in SceneObject.Components.ToArray())
        {
            if (comp is not IParticleTriggerHandler h) continue;
            foreach (var (_, c) in entries)
            {
                if (comp.Destroyed || !comp.IsActiveAndEnabled) break;
                runtime.Lifecycle.Call(comp, _ => h.OnParticleTrigger(this, c), "OnParticleTrigger");
            }
        }
    }
}
