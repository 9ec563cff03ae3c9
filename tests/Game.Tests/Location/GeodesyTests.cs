/*
 * Pins down the numbers that GPS.Distance and GPS.Angle return for pairs of latitude and longitude
 * in degrees. Distances are in metres on a sphere where one degree of arc is 111194.93 m; angles
 * are in degrees, counter-clockwise from east. The four-argument overloads used here take both
 * points, so no world or location fix is set up.
 */
using Uwolnij.Game.Location;

namespace Uwolnij.Game.Tests.Location;

public sealed class GeodesyTests
{
    /// <summary>
    /// Inputs are floats, and the expected values include their rounding. Near 52 a float steps by
    /// about 0.0000038 degrees, so 52.001f lies only 0.00099945 above 52: 111.13 m north and 68.42
    /// m east, which gives 130.51 m and 58.38 degrees. Identical points give 0 for both.
    /// </summary>
    [Theory]
    [InlineData(52.0f, 21.0f, 52.001f, 21.001f, 130.51f, 58.38f)]
    [InlineData(52.0f, 21.0f, 52.0f, 20.999f, 68.42f, 180f)]
    [InlineData(0f, 0f, 0f, 1f, 111194.93f, 0f)]
    [InlineData(52.0f, 21.0f, 52.0f, 21.0f, 0f, 0f)]
    public void Distance_and_angle_match_the_worked_examples(float lat1, float lon1, float lat2, float lon2, float metres, float degrees)
    {
        Assert.InRange(GPS.Distance(lat1, lon1, lat2, lon2), metres - 0.01f, metres + 0.01f);
        Assert.InRange(GPS.Angle(lat1, lon1, lat2, lon2), degrees - 0.01f, degrees + 0.01f);
    }

    [Theory]
    [InlineData(52.0f, 21.0f, 52.01f, 21.0f, 90f)]
    [InlineData(52.0f, 21.0f, 51.99f, 21.0f, -90f)]
    [InlineData(-20.0f, 30.0f, -20.0f, 30.5f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 45f)]
    [InlineData(0f, 0f, -1f, -1f, -135f)]
    public void Angle_is_counter_clockwise_from_east(float lat1, float lon1, float lat2, float lon2, float degrees)
    {
        Assert.Equal(degrees, GPS.Angle(lat1, lon1, lat2, lon2), 3);
        // Due north or south, the distance is the arc of the latitude difference alone.
        if (lon1 == lon2) Assert.Equal(MathF.Abs(lat2 - lat1) * 111194.93f, GPS.Distance(lat1, lon1, lat2, lon2), 0.5f);
    }

    [Fact]
    public void Due_west_is_plus_180_never_minus_180()
    {
        // Compared exactly because atan2 returns -180 when its first argument is negative zero,
        // and both hemispheres must avoid that.
        Assert.Equal(180f, GPS.Angle(52f, 21f, 52f, 20.5f));
        Assert.Equal(180f, GPS.Angle(-10f, 0f, -10f, -3f));
    }

    [Theory]
    [InlineData(10f, 10f, 20f, 20f)]
    [InlineData(-33f, 151f, -34f, 150f)]
    [InlineData(52f, -1f, 51.5f, 0.5f)]
    public void Distance_is_symmetric_and_angles_stay_in_range(float lat1, float lon1, float lat2, float lon2)
    {
        Assert.Equal(GPS.Distance(lat1, lon1, lat2, lon2), GPS.Distance(lat2, lon2, lat1, lon1), 0.5f);
        // The lower bound sits just above -180, so the accepted range excludes -180 and includes
        // 180.
        foreach (var a in new[] { GPS.Angle(lat1, lon1, lat2, lon2), GPS.Angle(lat2, lon2, lat1, lon1) })
            Assert.InRange(a, -180f + 1e-4f, 180f);
    }

    [Fact]
    public void Swapping_points_is_opposite_only_on_a_shared_latitude()
    {
        float there = GPS.Angle(52f, 21f, 52.001f, 21.001f), back = GPS.Angle(52.001f, 21.001f, 52f, 21f);
        // The two points lie on different latitudes, where a degree of longitude has a different
        // length, so the angles there and back are not exactly 180 apart.
        Assert.NotEqual(180f, MathF.Abs(there - back));
        float east = GPS.Angle(52f, 21f, 52f, 21.001f), west = GPS.Angle(52f, 21.001f, 52f, 21f);
        Assert.Equal(180f, MathF.Abs(east - west));
    }
}
