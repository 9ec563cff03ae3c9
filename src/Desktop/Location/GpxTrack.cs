/*
 * Turns GPX XML into a list of timed points and tells where a traveller along them is at a given
 * second. Load and Parse both end in the TextReader overload of Read, which gives the points
 * Seconds that start at 0 and do not decrease. At and Duration rely on that order, so a caller
 * passing its own list to the constructor must keep it. At finds the segment around the moment,
 * blends its ends linearly and takes speed and course from Metres and Bearing.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace Uwolnij.Desktop.Location;

/// <summary>One point of a track: position and seconds from the track's first point.</summary>
public readonly record struct TrackPoint(double Lat, double Lon, double? Elevation, double Seconds);

/// <summary>
/// A GPX track: every <c>trkpt</c> of every track segment, in file order. Points without a
/// <c>time</c> are timed as a walk at 1.4 m/s from the previous point; a point whose time goes
/// backwards keeps the previous time.
/// </summary>
public sealed class GpxTrack
{
    public const double WalkingSpeed = 1.4;

    public GpxTrack(IReadOnlyList<TrackPoint> points) => Points = points;

    public IReadOnlyList<TrackPoint> Points { get; }
    public double Duration => Points.Count == 0 ? 0 : Points[^1].Seconds;

    public static GpxTrack Load(string path)
    {
        using var stream = File.OpenRead(path);
        return Read(stream);
    }

    public static GpxTrack Parse(string xml)
    {
        using var reader = new StringReader(xml);
        return Read(reader);
    }

    static GpxTrack Read(Stream stream)
    {
        using var reader = new StreamReader(stream);
        return Read(reader);
    }

    static GpxTrack Read(TextReader text)
    {
        // A document with a DTD makes the load throw an XmlException, and with no resolver nothing
        // external is fetched.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
        using var xml = XmlReader.Create(text, settings);
        // Line info is kept so that the exception for a bad point can name its line.
        var doc = XDocument.Load(xml, LoadOptions.SetLineInfo);
        var points = new List<TrackPoint>();
        DateTimeOffset? lastTime = null;
        // Matching on the local name accepts the elements under any GPX namespace, or none.
        foreach (var pt in doc.Descendants().Where(e => e.Name.LocalName == "trkpt"))
        {
            // One bad point rejects the whole track. The invariant culture keeps the dot as
            // decimal separator on a Polish system.
            if (!double.TryParse((string?)pt.Attribute("lat"), NumberStyles.Float, CultureInfo.InvariantCulture, out var lat)
                || !double.TryParse((string?)pt.Attribute("lon"), NumberStyles.Float, CultureInfo.InvariantCulture, out var lon)
                || lat is < -90 or > 90 || lon is < -180 or > 180)
                throw new FormatException($"GPX: a trkpt without a valid lat and lon (line {((IXmlLineInfo)pt).LineNumber}).");
            double? ele = double.TryParse(Child(pt, "ele"), NumberStyles.Float, CultureInfo.InvariantCulture, out var e) ? e : null;
            DateTimeOffset? time = DateTimeOffset.TryParse(Child(pt, "time"), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t) ? t : null;
            double s;
            // A point 30 s after the last timed one adds 30 s. An untimed point 14 m further on
            // adds 14 / 1.4 = 10 s.
            if (points.Count == 0) s = 0;
            else if (time is { } now && lastTime is { } before) s = points[^1].Seconds + Math.Max(0, (now - before).TotalSeconds);
            else s = points[^1].Seconds + Metres(points[^1].Lat, points[^1].Lon, lat, lon) / WalkingSpeed;
            // Updated even when the clock went back, so the next gap counts from the new reading:
            // stamps at 100, 95 and 105 s give 0, 0 and 10.
            if (time is not null) lastTime = time;
            points.Add(new TrackPoint(lat, lon, ele, s));
        }
        return new GpxTrack(points);
    }

    /// <summary>
    /// Looks at direct children only; null when there is none, which the TryParse calls take as no
    /// value.
    /// </summary>
    static string? Child(XElement e, string name) => e.Elements().FirstOrDefault(c => c.Name.LocalName == name)?.Value.Trim();

    /// <summary>Position, elevation and direction of travel at <paramref name="seconds"/> into the track (clamped to its ends).</summary>
    public (double Lat, double Lon, double? Elevation, double? Course, double Speed) At(double seconds)
    {
        if (Points.Count == 0) return (0, 0, null, null, 0);
        // At either end the traveller stands still: speed 0 and no course.
        if (Points.Count == 1 || seconds <= 0)
            return (Points[0].Lat, Points[0].Lon, Points[0].Elevation, null, 0);
        if (seconds >= Duration)
            return (Points[^1].Lat, Points[^1].Lon, Points[^1].Elevation, null, 0);
        // Stops at the first point later than the moment. With points at 0, 10, 10 and 20 s,
        // second 10 gives the segment from the second 10 to 20, passing over the one of no length.
        int hi = 1;
        while (hi < Points.Count - 1 && Points[hi].Seconds <= seconds) hi++;
        var a = Points[hi - 1];
        var b = Points[hi];
        double span = b.Seconds - a.Seconds;
        // The share of the segment covered: second 4 between 0 and 10 gives 0.4.
        double u = span > 0 ? (seconds - a.Seconds) / span : 1;
        double lat = a.Lat + (b.Lat - a.Lat) * u, lon = a.Lon + (b.Lon - a.Lon) * u;
        // With an elevation at one end only, that value holds for the whole segment.
        double? ele = a.Elevation is { } ea && b.Elevation is { } eb ? ea + (eb - ea) * u : a.Elevation ?? b.Elevation;
        double metres = Metres(a.Lat, a.Lon, b.Lat, b.Lon);
        double speed = span > 0 ? metres / span : 0;
        // Two points at the same place have no direction, so the course is null there. Speed is
        // constant along a segment.
        return (lat, lon, ele, metres > 0 ? Bearing(a.Lat, a.Lon, b.Lat, b.Lon) : null, speed);
    }

    /// <summary>Great-circle distance in metres (haversine, double precision).</summary>
    public static double Metres(double lat1, double lon1, double lat2, double lon2)
    {
        const double k = Math.PI / 180.0;
        double dp = (lat2 - lat1) * k, dl = (lon2 - lon1) * k;
        double a = Math.Sin(dp / 2) * Math.Sin(dp / 2) + Math.Cos(lat1 * k) * Math.Cos(lat2 * k) * Math.Sin(dl / 2) * Math.Sin(dl / 2);
        // The factor is the mean Earth radius in metres; one degree of latitude comes to about
        // 111,195 m.
        return 2 * Math.Atan2(Math.Sqrt(a), Math.Sqrt(1 - a)) * 6371000.0;
    }

    /// <summary>Initial compass bearing from the first point to the second, degrees clockwise from north.</summary>
    public static double Bearing(double lat1, double lon1, double lat2, double lon2)
    {
        const double k = Math.PI / 180.0;
        double y = Math.Sin((lon2 - lon1) * k) * Math.Cos(lat2 * k);
        double x = Math.Cos(lat1 * k) * Math.Sin(lat2 * k) - Math.Sin(lat1 * k) * Math.Cos(lat2 * k) * Math.Cos((lon2 - lon1) * k);
        double b = Math.Atan2(y, x) / k;
        // Atan2 gives -180 to 180, so due west at -90 becomes 270.
        return b < 0 ? b + 360 : b;
    }
}
