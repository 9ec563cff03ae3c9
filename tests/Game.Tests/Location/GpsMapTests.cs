/*
 * Checks how the radar turns character positions, the player's fix and the compass heading into UI
 * markers. Characters are placed by distance and compass bearing with AddAt, Start builds the
 * scene with a GpsMap, and each host step rebuilds the markers, which are then inspected.
 * Characters may be added or freed between steps, and the next step shows it. Heading and Delta
 * are also tested directly as plain functions.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Location;

using Uwolnij.Game.Tests.Support;

namespace Uwolnij.Game.Tests.Location;

[Collection(GameCollection.Name)]
public sealed class GpsMapTests
{
    /// <summary>
    /// The player's position in most tests, and the origin that Offset measures from.
    /// </summary>
    const double Lat = 52.0, Lon = 21.0;
    /// <summary>
    /// Differs from the colours of ids 1 to 7, so a marker showing it has kept the template's
    /// colour.
    /// </summary>
    static readonly Color TemplateColour = new(0.3f, 0.4f, 0.5f, 1f);

    readonly LocationWorld _w = new();
    GpsMap _map = null!;
    UiRect _container = null!;
    readonly Texture2D _near = new(4, 4) { Name = "near" }, _far = new(4, 4) { Name = "far" };

    /// <summary>
    /// Sets the fix before the world starts, so distances are right from the first frame. _map and
    /// _container are null until this has run.
    /// </summary>
    void Start()
    {
        _w.Location.At(Lat, Lon);
        _w.Start(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene);
            var radar = UiFactory.CreateRect(canvas, "Radar").Place(new Vector2(1, 1), new Vector2(400, 400));
            _container = UiFactory.CreateRect(radar, "Markers");
            var template = Templates.Create("Marker");
            template.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(50, 50));
            template.AddComponent<Image>().Color = TemplateColour;
            _map = radar.SceneObject.AddComponent<GpsMap>();
            // The container, template and sprites are filled in while the scene is being built,
            // before the steps in which the map makes markers.
            _map.MarkerContainer = _container;
            _map.MarkerTemplate = template;
            _map.NearSprite = _near;
            _map.FarSprite = _far;
        });
    }

    /// <summary>A point <paramref name="metres"/> from the player along a compass bearing (clockwise from north).</summary>
    static (double Lat, double Lon) Offset(double metres, double bearing)
    {
        const double perDegree = 6371000.0 * Math.PI / 180.0;
        double b = bearing * Math.PI / 180.0;
        // A degree of longitude shrinks with the cosine of the latitude, so the eastward part is
        // divided by it. At 52 degrees it is about 68458 m long, and 80 m at bearing 90 becomes
        // about 0.00117 degrees of longitude. Bearings run clockwise from north, unlike GPS.Angle.
        return (Lat + metres * Math.Cos(b) / perDegree, Lon + metres * Math.Sin(b) / (perDegree * Math.Cos(Lat * Math.PI / 180.0)));
    }

    MonsterData AddAt(int id, double metres, double bearing)
    {
        var (lat, lon) = Offset(metres, bearing);
        return _w.AddCharacter(id, lat, lon);
    }

    /// <summary>
    /// Turns the X axis by the quaternion and measures where it points. The result lies between
    /// -180 and 180, so a half turn may come out with either sign.
    /// </summary>
    static float ZAngle(Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X) * 180f / MathF.PI;
    }

    /// <summary>
    /// The newest reading is last. The turns between neighbours, without the newest pair, are
    /// summed and divided by the number of readings. Ten readings 2 degrees apart leave eight
    /// turns, so 8 + 16 / 10 = 9.6. For 10, 350, 10 the only older turn is -20, giving 10 - 20 / 3.
    /// Two readings have no older pair, so the newest stands alone.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 0f)]
    [InlineData(new[] { 123f }, 123f)]
    [InlineData(new[] { 100f, 200f }, 200f)]
    [InlineData(new[] { 350f, 352f, 354f, 356f, 358f, 0f, 2f, 4f, 6f, 8f }, 9.6f)]
    [InlineData(new[] { 10f, 350f, 10f }, 10f - 20f / 3f)]
    public void Heading_is_the_newest_plus_the_mean_turn_of_the_older_pairs(float[] headings, float expected)
    {
        Assert.Equal(expected, GpsMap.Heading(headings), 3);
    }

    /// <summary>
    /// The result is b - a brought into range by whole turns: 350 to 10 is -340 + 360 = 20, and 0
    /// to 540 is 540 - 360 = 180. A half turn is positive in either direction, as 90 to -90 shows.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(180f, 0f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(90f, -90f, 180f)]
    public void Delta_wraps_into_minus_180_exclusive_to_180(float a, float b, float expected) =>
        Assert.Equal(expected, GpsMap.Delta(a, b), 3);

    [Fact]
    public void The_heading_history_keeps_the_latest_ten_across_north()
    {
        Start();
        for (int i = 0; i < 25; i++)
        {
            _w.Compass.TrueHeading = (350f + 2f * i) % 360f;
            _w.Host.Step();
        }
        Assert.Equal(10, _map.AngleCache.Count);
        // Raw readings are stored, so exact equality holds. The last of the 25 is 350 + 48 = 398,
        // or 38 after wrapping. The oldest one kept is number 15, 350 + 30 = 380, or 20.
        Assert.Equal((350f + 2f * 24) % 360f, _map.AngleCache[^1]);
        Assert.Equal((350f + 2f * 15) % 360f, _map.AngleCache[0]);
    }

    [Fact]
    public void Near_far_and_absent_by_distance()
    {
        AddAt(1, 20, 0);
        AddAt(2, 80, 90);
        AddAt(3, 150, 180);
        Start();
        _w.Host.Step();
        // The character 150 m away gets no marker at all. The other two keep the order in which
        // they were added, which the indexes below rely on.
        Assert.Equal(2, _map.Markers.Count);

        var near = _map.Markers[0];
        Assert.Same(_near, near.Picture);
        var r = near.UiRect;
        // Equal anchors with a zero offset mean that the anchor alone decides where the marker
        // sits in the container.
        Assert.Equal(r.AnchorMin, r.AnchorMax);
        Assert.Equal(Vector2.Zero, r.AnchoredPosition);
        Assert.Equal(0.5f, r.AnchorMin.X, 2);
        // Inside the near range the offset from the centre is proportional: 20 m of 50 m is 0.4 of
        // the half width, so Y is 0.5 + 0.2 = 0.7. Two decimals are enough because float degrees
        // move the point by some tenths of a metre.
        Assert.Equal(0.5f + 0.5f * 20f / 50f, r.AnchorMin.Y, 2);

        var far = _map.Markers[1];
        Assert.Same(_far, far.Picture);
        // At 80 m the marker is held on the rim instead of going outside. Its pivot moves to the
        // same edge, so the picture stays within the radar.
        Assert.Equal(1f, far.UiRect.AnchorMin.X, 3);
        Assert.Equal(0.5f, far.UiRect.AnchorMin.Y, 2);
        Assert.Equal(1f, far.UiRect.Pivot.X, 4);
        Assert.Equal(0.5f, far.UiRect.Pivot.Y, 4);
    }

    [Fact]
    public void The_radar_turns_with_the_heading()
    {
        AddAt(1, 25, 0);
        Start();
        // One sudden reading takes effect at once, because Heading leaves the newest pair out of
        // its turn sum.
        _w.Compass.TrueHeading = 90f;
        _w.Host.Step();
        // Facing east, a character to the north shows on the left.
        var a = _map.Markers[0].UiRect.AnchorMin;
        // The screen angle is the GPS angle plus the heading, 90 + 90 = 180, which points left. At
        // 25 m of 50 m the offset is 0.25, so X is 0.5 - 0.25. The marker itself is turned by the
        // same 180 degrees.
        Assert.Equal(0.25f, a.X, 2);
        Assert.Equal(0.5f, a.Y, 2);
        Assert.Equal(180f, MathF.Abs(ZAngle(_map.Markers[0].Transform.LocalRotation)), 1);
    }

    [Fact]
    public void On_the_rim_is_near_a_little_farther_is_far()
    {
        var m = _w.AddCharacter(1, Lat, Lon + 0.0005);
        Start();
        float d = GPS.Distance(m.Lat, m.Lon);
        // Setting the limit to the measured distance itself tests the boundary exactly: equal
        // still counts as near. Lowering it by 0.1 % makes the same character far, while the
        // anchor stays on the rim in both cases. The distance must be read after Start, since this
        // overload uses the player's fix.
        _map.FarDistance = d;
        _w.Host.Step();
        Assert.Same(_near, _map.Markers[0].Picture);
        Assert.Equal(new Vector2(1f, 0.5f), _map.Markers[0].UiRect.AnchorMin);
        _map.FarDistance = d * 0.999f;
        _w.Host.Step();
        Assert.Same(_far, _map.Markers[0].Picture);
        Assert.Equal(new Vector2(1f, 0.5f), _map.Markers[0].UiRect.AnchorMin);
    }

    [Fact]
    public void A_freed_character_never_shows_however_close()
    {
        _w.AddCharacter(4, Lat, Lon);
        AddAt(5, 10, 45);
        // The set of freed ids is static state on Server, not part of this test's world. Its entry
        // must be there before the step that builds the markers.
        Server.AcquiredCharacters.Add(4);
        Start();
        _w.Host.Step();
        Assert.Single(_map.Markers);
        Assert.Equal(GpsMap.MarkerColor(5), _map.Markers[0].Color);
    }

    [Fact]
    public void A_character_at_the_player_is_at_the_centre_turned_by_the_heading()
    {
        _w.AddCharacter(1, Lat, Lon);
        Start();
        _w.Compass.TrueHeading = 30f;
        _w.Host.Step();
        var marker = _map.Markers[0];
        Assert.Same(_near, marker.Picture);
        Assert.Equal(new Vector2(0.5f, 0.5f), marker.UiRect.AnchorMin);
        // Coinciding points have a GPS angle of 0, so only the heading of 30 remains as the
        // marker's turn.
        Assert.Equal(30f, ZAngle(marker.Transform.LocalRotation), 2);
    }

    /// <summary>
    /// Columns are id, red, green and blue. Ids 1 to 7 have colours of their own; 8 and 0 stand for
    /// ids without one and expect the template's values.
    /// </summary>
    public static TheoryData<int, float, float, float> Colours => new()
    {
        { 1, 1f, 0f, 0f },
        { 2, 0f, 0.5f, 1f },
        { 3, 0f, 1f, 0f },
        { 4, 1f, 0f, 1f },
        { 5, 1f, 0.75f, 0f },
        { 6, 0f, 1f, 1f },
        { 7, 0.5f, 0.5f, 0.5f },
        { 8, 0.3f, 0.4f, 0.5f },
        { 0, 0.3f, 0.4f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Markers_are_coloured_by_id_others_keep_the_template_colour(int id, float r, float g, float b)
    {
        AddAt(id, 10, 0);
        Start();
        _w.Host.Step();
        Assert.Equal(new Color(r, g, b, 1f), _map.Markers[0].Color);
    }

    [Fact]
    public void Markers_are_made_anew_every_frame_one_per_character_shown_and_the_old_ones_destroyed()
    {
        AddAt(1, 10, 0);
        AddAt(2, 60, 120);
        AddAt(3, 30, 250);
        AddAt(6, 500, 0);
        Start();
        _w.Host.Step();
        // Holding on to every marker seen so far means that one handed out again is recognised
        // even many frames later.
        var seen = new HashSet<Image>(_map.Markers);
        var anchors = new HashSet<Vector2>();
        for (int i = 0; i < 300; i++)
        {
            // Copied before the step, because the step replaces what Markers holds.
            var previous = _map.Markers.ToList();
            // Over 300 frames the heading covers almost 450 degrees, so the run also crosses
            // north.
            _w.Compass.TrueHeading = i * 1.5f % 360f;
            _w.Host.Step();
            Assert.Equal(3, _map.Markers.Count);
            // Nothing of an earlier frame is handed out again: every marker is new, the old ones are gone.
            Assert.All(_map.Markers, m => Assert.True(seen.Add(m), "a marker of an earlier frame was reused"));
            Assert.All(previous, m => Assert.False(m.SceneObject.Exists));
            // Counts the container's children as well as the list, which would reveal destroyed
            // markers still attached.
            Assert.Equal(3, _container.Transform.Children.Count);
            anchors.Add(_map.Markers[0].UiRect.AnchorMin);
        }
        Assert.True(anchors.Count > 100, "the markers move with the heading");

        // One character freed: a marker fewer, and no object left behind for it.
        Server.AcquiredCharacters.Add(2);
        _w.Host.Step();
        Assert.Equal(2, _map.Markers.Count);
        // With character 2 gone, index 1 is character 3 at 30 m. It must have the near sprite and
        // the centred pivot, with nothing left from the far marker that held this index before.
        Assert.Same(_near, _map.Markers[1].Picture);
        Assert.Equal(new Vector2(0.5f, 0.5f), _map.Markers[1].UiRect.Pivot);
        Assert.Equal(2, _container.Transform.Children.Count);
        Assert.All(_container.Transform.Children, c => Assert.Contains(c.SceneObject.GetComponent<Image>()!, _map.Markers));

        // A far character coming into range gets a marker again.
        Server.AcquiredCharacters.Remove(2);
        _w.Host.Step();
        Assert.Equal(3, _map.Markers.Count);
        // Character 2 returns to index 1, so the order follows the character list and not the time
        // of reappearing.
        Assert.Same(_far, _map.Markers[1].Picture);
        Assert.Equal(3, _container.Transform.Children.Count);
    }

    [Fact]
    public void Each_frame_the_first_marker_takes_the_look_of_the_character_it_shows_from_the_template()
    {
        AddAt(8, 80, 90);   // far, template colour
        Start();
        _w.Host.Step();
        var far = _map.Markers[0];
        Assert.Same(_far, far.Picture);
        Assert.Equal(TemplateColour, far.Color);
        // Freeing 8 while adding 1 gives index 0 to a different character in a single step. The
        // reverse swap further down checks the change from near to far.
        Server.AcquiredCharacters.Add(8);
        AddAt(1, 10, 0);    // near, red: a new marker with the template's pivot
        _w.Host.Step();
        var near = _map.Markers[0];
        Assert.NotSame(far, near);
        Assert.Same(_near, near.Picture);
        Assert.Equal(new Vector2(0.5f, 0.5f), near.UiRect.Pivot);
        Assert.Equal(GpsMap.MarkerColor(1), near.Color);
        Server.AcquiredCharacters.Remove(8);
        Server.AcquiredCharacters.Add(1);
        _w.Host.Step();
        Assert.NotSame(near, _map.Markers[0]);
        Assert.Same(_far, _map.Markers[0].Picture);
        Assert.Equal(TemplateColour, _map.Markers[0].Color);
    }
}
