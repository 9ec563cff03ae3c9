using System.Numerics;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.Core;

/// <summary>A warm frame in which nothing is created or destroyed allocates nothing: no copies of the per-frame lists.</summary>
public class SteadyFrameAllocationTests
{
    sealed class Turning : Component
    {
        readonly Wait _tenth = Wait.Seconds(0.1f);

        protected internal override void OnStart() => StartTask(Loop());
        protected internal override void OnPhysicsStep() { }
        protected internal override void OnUpdate() => Transform.Rotate(new Vector3(0, 90 * Time.DeltaTime, 0));
        protected internal override void OnLateUpdate() { }

        System.Collections.IEnumerator Loop()
        {
            while (true)
            {
                yield return _tenth;
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(50, 3f)]   // apart: spheres never touch
    [InlineData(50, 0.9f)] // on a grid closer than a diameter: every neighbour touches
    public void A_steady_frame_allocates_nothing(int objects, float spacing)
    {
        var host = new HeadlessHost();
        host.Start(s =>
        {
            for (int i = 0; i < objects; i++)
            {
                var o = s.Create("o" + i);
                o.Transform.LocalPosition = new Vector3(i % 10 * spacing, 0, i / 10 * spacing);
                o.AddComponent<Turning>();
                o.AddComponent<SphereCollider>().Radius = 0.5f;
            }
        });
        host.Step(120);
        Assert.Equal(0, host.BytesAllocatedBy(600));
        Assert.Equal(objects, host.Runtime.Tasks.Count);
    }
}
