using Uwolnij.Engine;
using Uwolnij.Game.Tests.Support;
using Uwolnij.TestKit;

namespace Uwolnij.Game.Tests.Presentation;

/// <summary>Self-destruction after a delay and the random pick of an animation variant.</summary>
[Collection(GameCollection.Name)]
public sealed class SmallBehaviourTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public SmallBehaviourTests() => GameStatics.ResetAll();

    public void Dispose() => GameStatics.ResetAll();

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    public void DestroyAfterTime_destroys_its_object_once_the_time_is_up(float remaining, int frames)
    {
        SceneObject obj = null!;
        _host.Start(scene =>
        {
            obj = scene.Create("Explosion");
            new SceneObject("Spark", obj);
            obj.AddComponent<DestroyAfterTime>().Remaining = remaining;
        });
        _host.Step(frames - 1);
        Assert.True(obj.Exists);
        _host.Step(2);
        Assert.False(obj.Exists);
    }

    [Fact]
    public void DestroyAfterTime_halts_while_game_time_stands_still()
    {
        SceneObject obj = null!;
        _host.Start(scene => (obj = scene.Create("Explosion")).AddComponent<DestroyAfterTime>());
        _host.Clock.TimeScale = 0f;
        _host.Step(200);
        Assert.True(obj.Exists);
    }

    Animator AnimatorWith(RandomAnimBehaviour behaviour)
    {
        var controller = new AnimatorController().AddParameter("Idle", AnimatorParameterType.Int, 9);
        var idle = controller.AddState("Idle", loop: true);
        idle.AddBehaviour(behaviour);
        var again = controller.AddState("Again");
        idle.AddTransition(again).AfterExitTime(1f);
        again.AddTransition(idle).AfterExitTime(1f);
        Animator animator = null!;
        _host.Start(scene => (animator = scene.Create("Character").AddComponent<Animator>()).Controller = controller);
        return animator;
    }

    [Fact]
    public void RandomAnimBehaviour_with_one_variant_always_picks_the_first()
    {
        var animator = AnimatorWith(new RandomAnimBehaviour { Anim = "Idle", Count = 1 });
        for (int i = 0; i < 6; i++)
        {
            _host.StepSeconds(1f);
            Assert.Equal(0, animator.GetInteger("Idle"));
        }
    }

    [Fact]
    public void RandomAnimBehaviour_picks_each_variant_in_range_and_the_first_while_the_card_shows()
    {
        var animator = AnimatorWith(new RandomAnimBehaviour { Anim = "Idle", Count = 3 });
        var seen = new HashSet<int>();
        for (int i = 0; i < 200 && seen.Count < 3; i++)
        {
            animator.Play("Idle");
            seen.Add(animator.GetInteger("Idle"));
        }
        Assert.Equal(new[] { 0, 1, 2 }, seen.OrderBy(x => x));

        GameController.State = GameState.MonsterCatchToMap;
        for (int i = 0; i < 20; i++)
        {
            animator.Play("Idle");
            Assert.Equal(0, animator.GetInteger("Idle"));
        }
    }
}
