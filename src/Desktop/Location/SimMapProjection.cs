using System.Numerics;
using Uwolnij.Desktop.Window;

namespace Uwolnij.Desktop.Location;

/// <summary>
/// A small north-up map of the game area: an equirectangular projection centred on the
/// game-area centre, scaled so that <paramref name="radiusMetres"/> fits the shorter side of the
/// map rectangle with a margin. Points are pixels of the map rectangle, origin top left, y down.
/// </summary>
public readonly record struct SimMapProjection(double CentreLat, double CentreLon, double RadiusMetres, float Left, float Top, float Width, float Height)
{
    const float Fill = 0.42f;

    public float PixelsPerMetre => (float)(Math.Min(Width, Height) * Fill / Math.Max(1.0, RadiusMetres));

    public Vector2 Centre => new(Left + Width / 2f, Top + Height / 2f);

    public Vector2 ToPixels(double lat, double lon)
    {
        double north = (lat - CentreLat) * LocationSimulator.MetresPerDegree;
        double east = (lon - CentreLon) * LocationSimulator.MetresPerDegree * Math.Cos(CentreLat * Math.PI / 180.0);
        float k = PixelsPerMetre;
        return Centre + new Vector2((float)(east * k), (float)(-north * k));
    }

    public (double Lat, double Lon) ToDegrees(Vector2 pixel)
    {
        var d = pixel - Centre;
        float k = PixelsPerMetre;
        double east = d.X / k, north = -d.Y / k;
        double lat = CentreLat + north / LocationSimulator.MetresPerDegree;
        double cos = Math.Max(1e-6, Math.Cos(CentreLat * Math.PI / 180.0));
        double lon = CentreLon + east / (LocationSimulator.MetresPerDegree * cos);
        return (lat, lon);
    }
}

/// <summary>
/// Where the panel map looks. Zoom 1 frames the characters so that their spread fills most of the
/// map; zooming out widens the view step by step to the whole game area, zooming in follows the
/// player.
/// </summary>
public static class SimMapView
{
    /// <summary>Share of the shown radius left around the farthest character.</summary>
    const double Margin = 1.15, MinRadius = 60;

    public const float MaxZoom = 64f;

    /// <summary>The characters' middle and the radius that holds them all (null without characters).</summary>
    public static (double Lat, double Lon, double Radius)? Characters(IReadOnlyList<(double Lat, double Lon)> characters)
    {
        if (characters.Count == 0) return null;
        double minLat = characters.Min(c => c.Lat), maxLat = characters.Max(c => c.Lat);
        double minLon = characters.Min(c => c.Lon), maxLon = characters.Max(c => c.Lon);
        double lat = (minLat + maxLat) / 2, lon = (minLon + maxLon) / 2;
        double r = characters.Max(c => GpxTrack.Metres(lat, lon, c.Lat, c.Lon));
        return (lat, lon, Math.Max(MinRadius, r * Margin));
    }

    /// <summary>The smallest zoom: the whole game area (or 1 when the area is no larger than the characters' view).</summary>
    public static float MinZoom((double Lat, double Lon, double Radius)? characters, double areaRadius) =>
        characters is { } c && areaRadius > c.Radius ? (float)(c.Radius / areaRadius) : 1f;

    public static SimMapProjection Projection(
        (double Lat, double Lon, double Radius)? characters,
        (double Lat, double Lon)? areaCentre, double areaRadius,
        (double Lat, double Lon)? player, float zoom, WindowRect map)
    {
        (double Lat, double Lon, double Radius) home =
            characters ?? (areaCentre is { } a && areaRadius > 0 ? (a.Lat, a.Lon, areaRadius)
                : player is { } p ? (p.Lat, p.Lon, 100) : (0, 0, 100));
        double radius = home.Radius / zoom;
        (double Lat, double Lon) centre = (home.Lat, home.Lon);
        if (zoom > 1f && player is { } me) centre = me;
        else if (zoom < 1f && areaCentre is { } area && areaRadius > home.Radius)
        {
            // Slide towards the area's centre as the view widens to the whole area.
            double t = Math.Clamp((radius - home.Radius) / (areaRadius - home.Radius), 0, 1);
            centre = (home.Lat + (area.Lat - home.Lat) * t, home.Lon + (area.Lon - home.Lon) * t);
        }
        return new SimMapProjection(centre.Lat, centre.Lon, radius, map.X, map.Y, map.Width, map.Height);
    }
}
