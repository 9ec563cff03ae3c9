/*
 * Compares the physics world's contacts with a brute-force answer. Each seed fills a scene with
 * 150 colliders, 50 of each of three kinds, randomly placed, turned and scaled. After two steps
 * Overlap.Test judges all 11,175 pairs, and both AreTouching and ContactCount must agree with it.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.Physics;

public class BroadPhaseTests
{
    // The sweep must find exactly the pairs that testing every pair finds.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Crowded_scene_reports_the_same_contacts_as_testing_every_pair(int seed)
    {
        // The seed fixes the sequence of numbers, so a failing scene can be built again. Adding or
        // reordering the calls below changes the scene for that seed.
        var rng = new Random(seed);
        var host = new HeadlessHost(1f / 50f);
        var colliders = new List<Collider>();
        host.Start(s =>
        {
            for (int i = 0; i < 150; i++)
            {
                var o = s.Create($"o{i}");
                o.Transform.Position = new Vector3(rng.NextSingle() * 20, rng.NextSingle() * 20, rng.NextSingle() * 4);
                o.Transform.LocalRotation = Euler.FromDegrees(rng.NextSingle() * 360, rng.NextSingle() * 360, rng.NextSingle() * 360);
                o.Transform.LocalScale = new Vector3(0.5f + rng.NextSingle() * 2);
                switch (i % 3)
                {
                    case 0: colliders.Add(o.AddComponent<SphereCollider>()); break;
                    case 1:
                        var box = o.AddComponent<BoxCollider>();
                        box.Size = new Vector3(0.5f + rng.NextSingle() * 3, 0.5f, 1f);
                        colliders.Add(box);
                        break;
                    default:
                        var rect = o.AddComponent<BoxCollider2D>();
                        rect.Size = new Vector2(0.5f + rng.NextSingle() * 4, 0.5f);
                        colliders.Add(rect);
                        break;
                }
            }
        });
        host.Step(2);

        var world = host.Runtime.Physics;
        int expected = 0;
        for (int i = 0; i < colliders.Count; i++)
            for (int j = i + 1; j < colliders.Count; j++)
            {
                bool touching = Overlap.Test(colliders[i], colliders[j]);
                if (touching) expected++;
                Assert.Equal(touching, world.AreTouching(colliders[i], colliders[j]));
            }
        // Without contacts a sweep that found nothing would pass too.
        Assert.True(expected > 10, "the scene should be crowded enough to have contacts");
        // The total also exposes a pair counted twice, which the pairwise comparison can't show.
        Assert.Equal(expected, world.ContactCount);
    }
}
