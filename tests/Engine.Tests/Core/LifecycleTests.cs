using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.Core;

public class LifecycleTests
{
    sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void OnCreate() => Calls.Add("create");
        protected internal override void OnEnable() => Calls.Add("enable");
        protected internal override void OnStart() => Calls.Add("start");
        protected internal override void OnPhysicsStep() { if (!Calls.Contains("physics")) Calls.Add("physics"); }
        protected internal override void OnUpdate() { if (!Calls.Contains("update")) Calls.Add("update"); }
        protected internal override void OnLateUpdate() { if (!Calls.Contains("late")) Calls.Add("late"); }
        protected internal override void OnDisable() => Calls.Add("disable");
        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Callbacks_run_in_the_documented_order()
    {
        var host = new HeadlessHost(1f / 50f);
        Recorder r = null!;
        host.Start(s => r = s.Create("a").AddComponent<Recorder>());
        Assert.Equal(new[] { "create", "enable" }, r.Calls);
        host.Step();
        r.SceneObject.Destroy();
        Assert.True(r.SceneObject.Exists);
        host.Step();
        Assert.False(r.SceneObject.Exists);
        Assert.Equal(new[] { "create", "enable", "start", "physics", "update", "late", "disable", "destroy" }, r.Calls);
    }
}
