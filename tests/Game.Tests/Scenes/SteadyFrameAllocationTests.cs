using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Location;
using Uwolnij.Game.Platform;
using Uwolnij.Game.Scenes;
using Uwolnij.Game.Tests.Location;
using Uwolnij.Game.Tests.Menu;
using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.Scenes;

/// <summary>
/// The game's scenes, warm and with nothing happening, allocate nothing per frame, but for the
/// radar's markers, which are made anew from their template every frame.
/// </summary>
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

    const double Lat = 52.0, Lon = 21.0;

    /// <summary>The "Game" scene on the map, the player among four characters: near, on the radar's rim, and beyond it.</summary>
    static LocationWorld GameOnTheMap(FakeArCamera? ar = null)
    {
        GameStatics.ResetAll();
        var w = new LocationWorld();
        w.Location.At(Lat, Lon);
        w.Location.Status = Platform.LocationServiceStatus.Running;
        w.Permissions.Granted.Add(GPS.Permission);
        w.AddCharacter(1, Lat + 0.0001, Lon);
        w.AddCharacter(2, Lat, Lon + 0.0009);
        w.AddCharacter(3, Lat - 0.0005, Lon);
        w.AddCharacter(4, Lat + 0.01, Lon);
        if (ar is not null)
        {
            ar.FrameSource = () => w.Host.Clock.Frame;
            w.Runtime.Services.Add<IArCamera>(ar);
        }
        w.Runtime.RegisterScene(GameScene.SceneName, s => GameScene.Build(s));
        w.Runtime.AddStartupHook(() => GPS._init(w.Runtime));
        w.Host.Load(GameScene.SceneName);
        w.Host.Step(WarmFrames);
        return w;
    }

    [Fact]
    public void The_game_on_the_map_allocates_only_the_radar_markers_per_frame_while_the_radar_turns()
    {
        var w = GameOnTheMap();
        Assert.Equal(GameState.Map, GameController.State);
        var radar = w.Runtime.FindComponent<GpsMap>()!;
        Assert.Equal(3, radar.Markers.Count);
        var before = radar.Markers[0].UiRect.AnchorMin;
        void Turn() => w.Compass.TrueHeading = (w.Compass.TrueHeading + 0.5f) % 360f;

        long withMarkers = w.Host.BytesAllocatedBy(CountedFrames, Turn);
        Assert.Equal(3, radar.Markers.Count);
        Assert.NotEqual(before, radar.Markers[0].UiRect.AnchorMin);
        Assert.True(withMarkers > 0, "three new markers a frame allocate");

        // With every character beyond the radar's reach nothing is made, and nothing else allocates.
        radar.FarDistance = 1f;
        w.Host.Step(5);
        Assert.Empty(radar.Markers);
        Assert.Equal(0, w.Host.BytesAllocatedBy(CountedFrames, Turn));
    }

    [Fact]
    public void The_game_on_the_map_allocates_nothing_per_frame_but_the_radar_with_a_character_on_its_tracked_poster()
    {
        var ar = new FakeArCamera();
        string target = ArTargets.ForCharacter(1);
        var poster = new ArPose(new Vector3(0, 1.5f, 3f), Euler.FromDegrees(-90, 0, 0));
        ar.Show(target, poster);
        var w = GameOnTheMap(ar);
        Assert.Equal(GameState.Map, GameController.State);
        var tracker = w.Runtime.FindComponents<CustomTrackableBehaviour>().Single(t => t.GetComponent<ImageTargetEvents>()!.TargetName == target);
        var character = tracker.Instance?.GetComponent<Monster>();
        Assert.NotNull(character);
        var radar = w.Runtime.FindComponent<GpsMap>()!;
        // The radar's markers are made anew every frame: without any in reach, the rest allocates nothing.
        radar.FarDistance = 1f;
        w.Host.Step(5);
        Assert.Empty(radar.Markers);
        var before = character.Transform.Position;

        // The phone turns and sways: the radar, the camera, the poster and the character on it move every frame.
        float t = 0;
        Assert.Equal(0, w.Host.BytesAllocatedBy(CountedFrames, () =>
        {
            t += 1f / 60f;
            w.Compass.TrueHeading = (w.Compass.TrueHeading + 0.5f) % 360f;
            ar.CameraPose = new ArPose(new Vector3(0.05f * MathF.Sin(t), 1.5f, 0), Euler.FromDegrees(0, 3f * MathF.Sin(t), 0));
            ar.Show(target, poster with { Position = poster.Position + new Vector3(0.02f * MathF.Sin(t), 0, 0) });
        }));
        Assert.Same(character, tracker.Instance?.GetComponent<Monster>());
        Assert.NotEqual(before, character.Transform.Position);
        Assert.Equal(GameState.Map, GameController.State);
    }
}
