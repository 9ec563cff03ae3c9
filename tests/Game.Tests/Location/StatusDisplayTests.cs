/*
 * Tests the coordinates label and the timed message window, first each alone in a small scene and
 * then together in the game scene. The two Start helpers build a scene in a headless LocationWorld
 * and return the object under test. The tests then raise Monster's error event or step the host's
 * clock and read the label text or the window's active flag. Characters and the sensor fix are set
 * before the scene starts, and the character list is class-level state that LocationWorld replaces
 * when it is constructed.
 */
using System.Globalization;
using Uwolnij.Engine;
using Uwolnij.Game.Location;
using Uwolnij.Game.Scenes;

using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.Location;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters because Monster's list and
/// event are shared by the whole process.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class StatusDisplayTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets its own world and an
    /// emptied character list.
    /// </summary>
    readonly LocationWorld _w = new();

    Label StartCoords()
    {
        Label? label = null;
        _w.Start(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene);
            label = UiFactory.CreateLabel(canvas, "Coords", "before");
            label.SceneObject.AddComponent<GpsCoordsText>();
        });
        return label!;
    }

    /// <summary>
    /// The culture decides the decimal sign: pl-PL writes 52,00000 where the other row expects
    /// 52.00000.
    /// </summary>
    [Theory]
    [InlineData("", "lat: 52.00000\nlon: 21.00000\ndistance: 130.5")]
    [InlineData("pl-PL", "lat: 52,00000\nlon: 21,00000\ndistance: 130,5")]
    public void Coordinates_show_five_decimals_and_the_distance_to_entry_2(string culture, string expectedStart)
    {
        // The culture belongs to the thread, so it is restored in the finally block; otherwise a
        // failed case would leave later tests formatting with a comma.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            // Entry 1 is placed far away so that measuring to the wrong entry cannot give 130.5.
            // Entry 2 is about 111 m north and 68 m east of the fix, which makes roughly 130.5 m.
            _w.AddCharacter(1, 10, 10);
            _w.AddCharacter(2, 52.001, 21.001);
            _w.Location.At(52.0, 21.0);
            var label = StartCoords();
            _w.Host.Step();
            Assert.StartsWith(expectedStart, label.Text);
            // The prefix check leaves the last digits open, so the number is parsed back in the
            // same culture and compared with GPS.Distance for the full value.
            var distance = float.Parse(label.Text.Split("distance: ")[1], CultureInfo.CurrentCulture);
            Assert.Equal(GPS.Distance(52.001f, 21.001f), distance);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Without_entry_2_the_label_keeps_its_text()
    {
        _w.AddCharacter(1, 52.001, 21.001);
        var label = StartCoords();
        _w.Host.Step(3);
        Assert.Equal("before", label.Text);
    }

    SceneObject StartWindow()
    {
        SceneObject? window = null;
        // A second, empty scene gives the destruction test somewhere to go, since loading it
        // removes the window.
        _w.Runtime.RegisterScene("Elsewhere", _ => { });
        _w.Start(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene);
            window = UiFactory.CreateImage(canvas, "Window", Color.Black).SceneObject;
            window.AddComponent<GpsMessageWindow>();
        });
        return window!;
    }

    [Fact]
    public void The_window_hides_itself_and_shows_for_three_seconds_per_event()
    {
        var window = StartWindow();
        Assert.False(window.ActiveSelf);
        Monster.RaiseOnError();
        Assert.True(window.ActiveSelf);
        // The steps add up to 2.9 s and then 3.1 s, one on each side of the three-second limit.
        _w.Host.StepSeconds(2.9f);
        Assert.True(window.ActiveSelf);
        _w.Host.StepSeconds(0.2f);
        Assert.False(window.ActiveSelf);
        Monster.RaiseOnError();
        Assert.True(window.ActiveSelf);
    }

    [Fact]
    public void A_second_event_within_three_seconds_neither_extends_nor_hides_later()
    {
        var window = StartWindow();
        Monster.RaiseOnError();
        // The second event comes at 2 s and the check at 3.1 s. Had it extended the display, the
        // window would still be up until 5 s.
        _w.Host.StepSeconds(2f);
        Monster.RaiseOnError();
        _w.Host.StepSeconds(1.1f);
        Assert.False(window.ActiveSelf);

        // Shown again 1 s after; the second event's wait ended with the hide, so it does not cut this short.
        _w.Host.StepSeconds(1f);
        Monster.RaiseOnError();
        // The third event comes at 4.1 s and this check at 6.6 s. A leftover wait from the second
        // event would have hidden the window at 5 s; the third event's own wait ends only at 7.1
        // s.
        _w.Host.StepSeconds(2.5f);
        Assert.True(window.ActiveSelf);
    }

    [Fact]
    public void A_destroyed_window_stops_listening()
    {
        var window = StartWindow();
        _w.Runtime.LoadScene("Elsewhere");
        _w.Host.Step(2);
        Assert.False(window.Exists);
        // Nothing is asserted afterwards: the test passes if neither raising the event nor the
        // next frame throws once the window is gone.
        Monster.RaiseOnError();
        _w.Host.Step();
    }

    [Fact]
    public void The_game_scene_has_the_radar_the_coordinates_and_hidden_overlays()
    {
        // The character has id 2 because the coordinates label measures to that entry; about 33 m
        // north of the fix, it also gives the radar its single marker.
        _w.AddCharacter(2, 52.0003, 21.0);
        _w.Location.At(52.0, 21.0);
        _w.Runtime.AddStartupHook(GPS._init);
        GameScene.Register(_w.Runtime);
        _w.Runtime.LoadScene(GameScene.SceneName);
        _w.Host.Step(2);

        var map = _w.Runtime.FindComponent<GpsMap>()!;
        Assert.Single(map.Markers);
        var radar = map.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(radar.XMax > 1000 && radar.YMax > 1850, $"radar at {radar}");

        var coords = _w.Runtime.FindComponent<GpsCoordsText>()!;
        Assert.StartsWith("lat: ", coords.SceneObject.GetComponent<Label>()!.Text);

        // The window has already hidden itself, so the search must include inactive objects.
        var window = _w.Runtime.FindComponent<GpsMessageWindow>(includeInactive: true)!;
        Assert.False(window.SceneObject.ActiveSelf);
        Assert.NotNull(ErrorPopup.Instance);
        Assert.False(ErrorPopup.Instance!.SceneObject.ActiveSelf);

        Monster.RaiseOnError();
        Assert.True(window.SceneObject.ActiveSelf);
        Assert.Contains("Podejdź bliżej", window.SceneObject.GetComponentInChildren<Label>()!.Text);
    }
}
