/*
 * Checks the phase held by the static GameController and the StateChanged event that each
 * assignment raises. Since phase, flag and subscribers are static, they would leak from test to
 * test; the constructor and Dispose therefore reset them on both sides of each test, and the
 * shared collection keeps its classes from running in parallel.
 */
using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.Records;

[Collection(GameCollection.Name)]
public sealed class GameControllerTests : IDisposable
{
    public GameControllerTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    [Fact]
    public void Phase_numbers_and_default()
    {
        Assert.Equal(new[] { 0, 1, 2, 3 }, new[] { GameState.Map, GameState.MapToMonsterCatch, GameState.MonsterCatch, GameState.MonsterCatchToMap }.Select(s => (int)s));
        Assert.Equal(GameState.Map, GameController.State);
        Assert.False(GameController.DataLoaded);
    }

    [Fact]
    public void Every_assignment_notifies_in_subscription_order_also_the_same_value()
    {
        var seen = new List<string>();
        GameController.StateChanged += s => seen.Add("a" + (int)s);
        GameController.StateChanged += s => seen.Add("b" + (int)s);
        GameController.State = GameState.MonsterCatch;
        // Assigning the value already held must notify again, hence four entries and not two.
        GameController.State = GameState.MonsterCatch;
        Assert.Equal(new[] { "a2", "b2", "a2", "b2" }, seen);
        Assert.Equal(GameState.MonsterCatch, GameController.State);
    }

    [Fact]
    public void Changes_during_a_notification_apply_from_the_next_one()
    {
        var seen = new List<string>();
        void Late(GameState s) => seen.Add("late");
        void Once(GameState s)
        {
            seen.Add("once");
            // The handler edits the subscriber list while it is being called. The running
            // notification keeps the old list, so "late" appears only after the second assignment.
            GameController.StateChanged -= Once;
            GameController.StateChanged += Late;
        }
        GameController.StateChanged += Once;
        GameController.State = GameState.Map;
        Assert.Equal(new[] { "once" }, seen);
        GameController.State = GameState.Map;
        Assert.Equal(new[] { "once", "late" }, seen);
    }

    [Fact]
    public void Unsubscribing_removes_the_latest_subscription_once()
    {
        int calls = 0;
        void Count(GameState s) => calls++;
        GameController.StateChanged += Count;
        GameController.StateChanged += Count;
        // Two subscriptions less one removal leave one, so calls ends at 1.
        GameController.StateChanged -= Count;
        GameController.State = GameState.MonsterCatchToMap;
        Assert.Equal(1, calls);
    }
}
