using System.Numerics;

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
