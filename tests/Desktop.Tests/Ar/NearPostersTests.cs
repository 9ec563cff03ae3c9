/*
 * Checks which posters the vision camera passes to its tracker as the player moves. The simulated
 * camera supplies the world and the player's place, so each test moves the simulation with
 * StandBy, advances the vision camera and then reads Near, which is null when no poster is close
 * enough.
 */
using Uwolnij.Desktop.Ar;
using Uwolnij.Desktop.Location;
using Uwolnij.Desktop.Services;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Tests.Ar;

/// <summary>The vision camera hands its tracker the posters standing near the player.</summary>
public sealed class NearPostersTests : IDisposable
{
    readonly Runtime _runtime = new();
    readonly LocationSimulator _sim;
    readonly SimulatedArCamera _ar;
    readonly VisionArCamera _camera;
    long _frame;

    public NearPostersTests()
    {
        _ar = SimulatedPark.Camera(_runtime, out _sim);
        _camera = VisionArCamera.FromSimulation(_runtime, _ar);
        _camera.Initialize();
    }

    public void Dispose() => _camera.Dispose();

    void Advance()
    {
        _camera.Advance(++_frame);
        _camera.Advance(++_frame);
    }

    /// <summary>
    /// The last two cases pin the radius from both sides: a poster 48 m away is still looked for,
    /// one 52 m away is not.
    /// </summary>
    [Theory]
    [InlineData("postac1", 3f, "postac1")]
    [InlineData("postac2", 3f, "postac2")]
    [InlineData("postac1", 45f, "postac1")]
    [InlineData("postac1", 70f, null)]      // 55 m from the first, 67 m from the second
    [InlineData("postac2", 48f, "postac2")]
    [InlineData("postac2", 52f, null)]      // just beyond the radius, and 100 m from the first
    public void Only_the_posters_near_the_player_are_looked_for(string standBy, float distance, string? near)
    {
        SimulatedPark.StandBy(_ar, _sim, standBy, distance, 0, 0);
        Advance();
        if (near is null) Assert.Null(_camera.Near);
        else Assert.Equal([near], _camera.Near!);
    }

    [Fact]
    public void The_set_follows_the_player_and_a_placed_poster_joins_it()
    {
        SimulatedPark.StandBy(_ar, _sim, "postac1", 3f, 0, 0);
        Advance();
        var first = _camera.Near;
        Advance();
        // Compares references, not contents: an equal but newly built set would fail.
        Assert.Same(first, _camera.Near); // unchanged: the same set, nothing new made
        _camera.PlaceInFront(ArTargets.Practice, 2f);
        Advance();
        // Sorted first, so the test does not depend on the order in which the set lists its names.
        Assert.Equal([ArTargets.Practice, "postac1"], _camera.Near!.Order(StringComparer.Ordinal));
        SimulatedPark.StandBy(_ar, _sim, "postac2", 3f, 0, 0);
        Advance();
        // Both the practice poster and postac1 drop out, because the player now stands beyond the
        // radius of either.
        Assert.Equal(["postac2"], _camera.Near!);
        _camera.RemovePlaced(ArTargets.Practice);
    }
}
