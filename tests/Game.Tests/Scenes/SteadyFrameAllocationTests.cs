using Uwolnij.Game.Location;
using Uwolnij.Game.Scenes;
using Uwolnij.Game.Tests.Location;
using Uwolnij.Game.Tests.Menu;
using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.Scenes;

/// <summary>The game's scenes, warm and with nothing happening, allocate nothing per frame.</summary>
[Collection(GameCollection.Name)]
public sealed class SteadyFrameAllocationTests
{
    const int WarmFrames = 300, CountedFrames = 600;

    [Fact]
    public void The_menu_allocates_nothing_per_frame()
    {
        var w = new MenuWorld().AllReady().Start();
        w.Host.Step(WarmFrames);
        Assert.Equal(MainScene.Name, w.Runtime.ActiveScene!.Name);
        Assert.Equal(0, w.Host.BytesAllocatedBy(CountedFrames));
    }

    [Fact]
    public void The_game_on_the_map_allocates_nothing_per_frame_while_the_radar_turns()
    {
        GameStatics.ResetAll();
        var w = new LocationWorld();
        const double lat = 52.0, lon = 21.0;
        w.Location.At(lat, lon);
        w.Location.Status = Platform.LocationServiceStatus.Running;
        w.Permissions.Granted.Add(GPS.Permission);
        // Near, on the rim, and beyond the radar.
        w.AddCharacter(1, lat + 0.0001, lon);
        w.AddCharacter(2, lat, lon + 0.0009);
        w.AddCharacter(3, lat - 0.0005, lon);
        w.AddCharacter(4, lat + 0.01, lon);
        w.Runtime.RegisterScene(GameScene.SceneName, s => GameScene.Build(s));
        w.Runtime.AddStartupHook(() => GPS._init(w.Runtime));
        w.Host.Load(GameScene.SceneName);
        w.Host.Step(WarmFrames);
        Assert.Equal(GameState.Map, GameController.State);
        var radar = w.Runtime.FindComponent<GpsMap>()!;
        Assert.Equal(3, radar.Markers.Count);
        var before = radar.Markers[0].UiRect.AnchorMin;

        Assert.Equal(0, w.Host.BytesAllocatedBy(CountedFrames, () => w.Compass.TrueHeading = (w.Compass.TrueHeading + 0.5f) % 360f));
        Assert.Equal(3, radar.Markers.Count);
        Assert.NotEqual(before, radar.Markers[0].UiRect.AnchorMin);
    }
}
