/*
 * Runs particle systems in a headless host with a fixed frame time and checks emission, ageing,
 * triggers, seeding and limits. Jet builds the shared scene for the trigger and time scale tests:
 * an emitter firing straight along +z at a wall, with a HitCounter beside it that records the
 * trigger callbacks. The tests call Burst and then step the host, because particles move and meet
 * colliders as frames pass. Expected counts and ages follow from the frame time, the rate and the
 * lifetime set in each scene.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.Rendering;

public class ParticleTests
{
    sealed class HitCounter : Component, IParticleTriggerHandler
    {
        public readonly List<Collider> Hits = new();
        public int SeenInOneUpdate;
        public void OnParticleTrigger(ParticleSystem ps, Collider c)
        {
            Hits.Add(c);
            // Asks the system, from within the callback, how many particles are in the trigger
            // list, and keeps the highest answer. A burst that crosses the wall together shows up
            // here as its full size.
            SeenInOneUpdate = Math.Max(SeenInOneUpdate, ps.GetTriggerParticles(new List<Particle>()));
        }
    }

    static (HeadlessHost, ParticleSystem, HitCounter, BoxCollider) Jet(bool kill)
    {
        var host = new HeadlessHost(1f / 50f);
        ParticleSystem ps = null!;
        HitCounter hits = null!;
        BoxCollider wall = null!;
        host.Start(s =>
        {
            var w = s.Create("wall");
            w.Transform.Position = new Vector3(0, 0, 5);
            wall = w.AddComponent<BoxCollider>();
            // The wall is 1 thick around z = 5, so it spans 4.5 to 5.5. At speed 5 a particle
            // enters after about 0.9 seconds and leaves after about 1.1.
            wall.Size = new Vector3(10, 10, 1);

            var emitter = s.Create("emitter");
            ps = emitter.AddComponent<ParticleSystem>();
            // Without automatic play the particles come from Burst alone, which makes the exact
            // counts in the tests possible.
            ps.PlayOnAwake = false;
            ps.Shape = ParticleShape.Cone;
            ps.Radius = 0;
            // Zero radius and zero angle shrink the cone to a line, so a burst stays together and
            // reaches the wall in the same update.
            ps.Angle = 0;
            ps.StartSpeed = 5;
            // Longer than any run of this scene, so a particle that vanishes was removed by the
            // trigger and not by age.
            ps.StartLifetime = 10;
            ps.TriggerColliders.Add(wall);
            ps.KillOnTrigger = kill;
            hits = emitter.AddComponent<HitCounter>();
        });
        return (host, ps, hits, wall);
    }

    [Fact]
    public void Particles_entering_a_trigger_are_reported_once_each()
    {
        var (host, ps, hits, wall) = Jet(kill: false);
        ps.Burst(5);
        host.StepSeconds(3);
        Assert.Equal(Enumerable.Repeat<Collider>(wall, 5), hits.Hits);
        Assert.Equal(5, hits.SeenInOneUpdate);
        Assert.Equal(5, ps.ParticleCount);
        // Three seconds at speed 5 carry the particles to about z = 15, well past the far face,
        // yet the wall was reported once per particle and not once per frame inside it.
        Assert.All(ps.Particles, p => Assert.True(p.Position.Z > 5.5f));
    }

    [Fact]
    public void Kill_on_trigger_removes_the_particle()
    {
        var (host, ps, hits, _) = Jet(kill: true);
        ps.Burst(3);
        // Long enough to pass the entry at 0.9 seconds; with the particles gone and nothing being
        // emitted, the system also stops playing.
        host.StepSeconds(1.5f);
        Assert.Equal(3, hits.Hits.Count);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Emission_lifetime_gravity_and_colour_follow_the_settings()
    {
        var host = new HeadlessHost(0.1f);
        ParticleSystem ps = null!;
        host.Start(s =>
        {
            var o = s.Create("fx");
            o.Transform.Position = new Vector3(0, 10, 0);
            ps = o.AddComponent<ParticleSystem>();
            // Ten per second at 0.1 seconds a frame is one particle per frame, and the one second
            // Duration ends emission after ten.
            ps.EmissionRate = 10;
            ps.Duration = 1;
            ps.Looping = false;
            ps.StartLifetime = 2;
            ps.StartSpeed = 0;
            ps.Shape = ParticleShape.Point;
            ps.Gravity = new Vector3(0, -10, 0);
            ps.StartColor = Color.White;
            ps.EndColor = Color.Black.WithAlpha(0);
            ps.SimulationSpace = SimulationSpace.World;
        });
        Assert.True(ps.IsPlaying);
        host.StepSeconds(1);
        Assert.Equal(10, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        var oldest = ps.Particles.OrderByDescending(p => p.Age).First();
        // Emitted at the end of the first frame, then aged by nine more.
        Assert.Equal(0.9f, oldest.Age, 3);
        // Colour fades linearly over the lifetime: at age 0.9 of 2 the red channel has gone from 1
        // to 0.55.
        Assert.Equal(1f - 0.9f / 2f, oldest.Color.R, 2);
        Assert.True(oldest.Position.Y < 10f && oldest.Velocity.Y < 0);
        host.StepSeconds(1.05f);
        // A little past two seconds the earliest particles have reached their lifetime of 2 while
        // later ones are still alive, so some of the ten remain but not all.
        Assert.InRange(ps.ParticleCount, 1, 9);
        // The last particle was born at about one second and so is dead by about three.
        host.StepSeconds(1);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_local_space_follows_the_object()
    {
        var host = new HeadlessHost(0.05f);
        ParticleSystem a = null!, b = null!;
        host.Start(s =>
        {
            foreach (var name in new[] { "a", "b" })
            {
                var ps = s.Create(name).AddComponent<ParticleSystem>();
                ps.Shape = ParticleShape.Sphere;
                ps.Seed = 42;
                // No continuous emission, so both systems hold just their burst and can be
                // compared particle by particle.
                ps.EmissionRate = 0;
                if (name == "a") a = ps; else b = ps;
            }
        });
        a.Burst(20);
        b.Burst(20);
        host.Step(4);
        Assert.Equal(a.Particles.Select(p => p.Position), b.Particles.Select(p => p.Position));

        var before = b.Particles.Select(p => p.Position).ToArray();
        // No step follows the move, so the shift of 100 comes from reading Position through the
        // object's transform and not from simulation.
        b.Transform.Position += new Vector3(100, 0, 0);
        var after = b.Particles.Select(p => p.Position).ToArray();
        Assert.All(before.Zip(after), x => Assert.Equal(100f, x.Second.X - x.First.X, 3));

        b.Stop(clear: true);
        Assert.Empty(b.Particles);
        Assert.True(b.ParticleCount <= b.MaxParticles);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_particles()
    {
        var (host, ps, _, _) = Jet(kill: false);
        ps.Burst(1);
        host.Step();
        var z = ps.Particles[0].Position.Z;
        host.Clock.TimeScale = 0;
        // The frames still run, but with scaled time standing still the particle must not move at
        // all, hence the exact comparison.
        host.Step(10);
        Assert.Equal(z, ps.Particles[0].Position.Z);
    }

    [Theory]
    [InlineData(100f, 5f, 1000, 200)]          // many alive at once, within the limit
    [InlineData(100f, float.PositiveInfinity, 50, 50)] // endless lives: up to the limit
    [InlineData(100f, float.NaN, 50, 50)]      // a broken lifetime
    [InlineData(1e6f, 1e6f, 5000, 5000)]       // huge figures: the list is not made huge up front
    [InlineData(100f, 5f, -3, 0)]              // a negative limit emits nothing
    public void Odd_rates_lifetimes_and_limits_emit_and_burst_without_error(float rate, float lifetime, int max, int atMost)
    {
        var host = new HeadlessHost(1f / 50f);
        ParticleSystem ps = null!;
        host.Start(s =>
        {
            ps = s.Create("emitter").AddComponent<ParticleSystem>();
            ps.EmissionRate = rate;
            ps.StartLifetime = lifetime;
            ps.MaxParticles = max;
        });
        host.Step(2);
        // Two frames of normal emission come first, so the burst meets a partly filled list. At
        // rate 100 that is about 2 particles a frame, and 50 more would pass a limit of 50.
        ps.Burst(50);
        host.Step();
        Assert.InRange(ps.ParticleCount, 0, atMost);
    }
}
