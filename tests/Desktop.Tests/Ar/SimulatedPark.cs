using Uwolnij.Desktop.Ar;
using Uwolnij.Desktop.Location;
using Uwolnij.Desktop.Services;
using Uwolnij.Engine;
using Uwolnij.Game;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Tests.Ar;

/// <summary>
/// A small park for the simulated camera's tests: character 1 stands 100 m north of the centre
/// (its poster faces south), character 2 60 m east (facing west); one location simulator drives
/// both the location and the compass.
/// </summary>
static class SimulatedPark
{
    public const double Lat0 = 52.2148, Lon0 = 21.0340;

    public static readonly List<MonsterData> Characters =
    [
        new() { Id = 1, Name = "Syrenka", Lat = (float)(Lat0 + 100 / LocationSimulator.MetresPerDegree), Lon = (float)Lon0 },
        new() { Id = 2, Name = "Bazyliszek", Lat = (float)Lat0, Lon = (float)(Lon0 + 60 / (LocationSimulator.MetresPerDegree * Math.Cos(Lat0 * Math.PI / 180))) },
    ];

    /// <summary>The simulated camera on this park, its player at the centre.</summary>
    public static SimulatedArCamera Camera(Runtime runtime, out LocationSimulator sim)
    {
        sim = new LocationSimulator(() => 0, (Lat0, Lon0));
        runtime.Services.Add<ILocationService>(sim);
        runtime.Services.Add<ICompass>(new DeviceCompass(sim));
        return new SimulatedArCamera(runtime) { Catalogue = () => (Lat0, Lon0, Characters) };
    }

    /// <summary>Puts the player <paramref name="distance"/> m from the poster, <paramref name="offFace"/>° round from its front, looking at it turned by <paramref name="lookAside"/>°.</summary>
    public static void StandBy(SimulatedArCamera ar, LocationSimulator sim, string target, float distance, float offFace, float lookAside)
    {
        var poster = ar.World.Find(target)!;
        float a = offFace * MathF.PI / 180f;
        var dir = poster.Facing * MathF.Cos(a) + poster.Right * MathF.Sin(a);
        var (lat, lon) = ar.World.ToDegrees(poster.Centre + dir * distance);
        sim.JumpTo(lat, lon);
        sim.SetHeading(MathF.Atan2(-dir.X, -dir.Z) * 180f / MathF.PI + lookAside);
    }
}
