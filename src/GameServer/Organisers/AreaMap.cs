/*
 * Draws the game area as one SVG string. Fit turns a centre and a span in metres into a View,
 * which holds the zoom and the offset from world pixels to picture pixels; everything drawn goes
 * through that View, so circles, places and tiles agree. Svg appends the layers from back to
 * front: background, tiles, area circle, places with their names, the player's marker, scale bar
 * and north. Labels keeps the boxes already taken while the places are drawn, so the order of
 * characters affects where names land.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Uwolnij.GameServer.Content;

namespace Uwolnij.GameServer.Organisers;

/// <summary>
/// The game area as inline SVG, drawn on the server from the content file: the area's circle, the
/// characters' places with their names and catch radii, a scale bar and north. Web Mercator at a
/// zoom that fits the area, so XYZ tiles line up underneath when a tile server is configured.
/// </summary>
internal static class AreaMap
{
    private const double TileSize = 256;
    /// <summary>
    /// The circumference of the Web Mercator sphere, about 40,075,017 m, which is the width of the
    /// world at every zoom.
    /// </summary>
    private const double EquatorMetres = 2 * Math.PI * 6_378_137;
    /// <summary>
    /// The largest side of a view in pixels. Fit rounds the zoom down, so the side falls between
    /// half of this and all of it unless the zoom hits a limit.
    /// </summary>
    private const double TargetPixels = 768;

    /// <summary>The view: zoom, the world-pixel corner it starts at, and its side in pixels.</summary>
    internal sealed record View(int Zoom, double Left, double Top, double Size, double MetresPerPixel)
    {
        /// <summary>
        /// Picture coordinates of a position: x grows eastwards and y southwards from the view's
        /// top left corner. Results outside 0 to Size lie off the picture.
        /// </summary>
        public (double X, double Y) Point(double lat, double lon)
        {
            var (x, y) = World(lat, lon, Zoom);
            return (x - Left, y - Top);
        }
    }

    /// <summary>The whole area with a margin around its circle.</summary>
    public static View ViewOf(GameSettings s) => Fit(s.Lat, s.Lon, 2.5 * s.DistanceField);

    /// <summary>
    /// A closer view of the places, when they crowd a small part of the area (otherwise null):
    /// their bounds with room for the names and catch radii.
    /// </summary>
    public static View? PlacesViewOf(GameContent content)
    {
        var s = content.Settings;
        if (content.Characters.Count == 0)
            return null;
        var lats = content.Characters.Select(c => (double)c.Lat).ToList();
        var lons = content.Characters.Select(c => (double)c.Lon).ToList();
        var (midLat, midLon) = ((lats.Min() + lats.Max()) / 2, (lons.Min() + lons.Max()) / 2);
        // Height is measured along the middle meridian and width along the middle parallel,
        // because a degree of longitude covers less ground away from the equator.
        var height = Geo.DistanceMetres(lats.Min(), midLon, lats.Max(), midLon);
        var width = Geo.DistanceMetres(midLat, lons.Min(), midLat, lons.Max());
        // With a single place both sides are 0 and the second term alone sets the span: a catch
        // radius of 20 m gives 200 m.
        var span = Math.Max(Math.Max(width, height) * 1.5, 10.0 * s.DistanceCharacters);
        // 2.5 * DistanceField is the span used by ViewOf, so the factors must change together. For
        // a field of 1000 m the area view spans 2500 m, and a close-up is made only below 1250 m.
        return span < 0.5 * 2.5 * s.DistanceField ? Fit(midLat, midLon, span) : null;
    }

    /// <summary>
    /// A square view centred on the position, with a side of span metres; span must be above zero,
    /// as it is a divisor here.
    /// </summary>
    private static View Fit(double lat, double lon, double span)
    {
        var cos = Math.Cos(lat * Math.PI / 180);
        // The highest whole zoom at which the span still fits TargetPixels. At latitude 60 (cos
        // 0.5) and a span of 2500 m the logarithm is about 14.55, so zoom 14, 4.78 m per pixel and
        // a side of about 523 pixels.
        var zoom = (int)Math.Clamp(Math.Floor(Math.Log2(cos * EquatorMetres * TargetPixels / (TileSize * span))), 1, 19);
        var mpp = cos * EquatorMetres / (TileSize * Math.Pow(2, zoom));
        var size = span / mpp;
        var (cx, cy) = World(lat, lon, zoom);
        return new View(zoom, cx - size / 2, cy - size / 2, size, mpp);
    }

    private static (double X, double Y) World(double lat, double lon, int zoom)
    {
        var scale = TileSize * Math.Pow(2, zoom);
        // The projection runs to infinity at the poles; at this latitude the Mercator world is a
        // square, so y stays within 0 to scale.
        var phi = Math.Clamp(lat, -85.0511, 85.0511) * Math.PI / 180;
        var x = (lon + 180) / 360 * scale;
        var y = (1 - Math.Log(Math.Tan(phi) + 1 / Math.Cos(phi)) / Math.PI) / 2 * scale;
        return (x, y);
    }

    /// <param name="showPlaces">False draws the area alone, for a game whose radar is the only guide.</param>
    /// <param name="view">The area view by default; <see cref="PlacesViewOf"/> for the close-up.</param>
    public static string Svg(GameContent content, MapTiles? tiles, bool showPlaces, View? view = null, string kind = "area-map")
    {
        var s = content.Settings;
        view ??= ViewOf(s);
        var size = view.Size;
        // One percent of the side. Strokes, fonts and margins are multiples of it, so they keep
        // their proportions whatever size the view has.
        var u = size / 100;
        var (cx, cy) = view.Point(s.Lat, s.Lon);
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture,
            $"""<svg xmlns="http://www.w3.org/2000/svg" class="map {kind}" viewBox="0 0 {N(size)} {N(size)}" role="img" aria-labelledby="{kind}-title" """);
        svg.Append(CultureInfo.InvariantCulture,
            $"""data-zoom="{view.Zoom}" data-left="{N(view.Left)}" data-top="{N(view.Top)}" data-lat="{s.Lat.ToString("R", CultureInfo.InvariantCulture)}" data-lon="{s.Lon.ToString("R", CultureInfo.InvariantCulture)}" data-radius="{s.DistanceField}">""");
        svg.Append(CultureInfo.InvariantCulture, $"<title id=\"{kind}-title\">{(kind == "area-map" ? "Mapa obszaru gry" : "Miejsca postaci z bliska")}: {Html(content.AreaName)}</title>");
        svg.Append(CultureInfo.InvariantCulture, $"""<rect width="{N(size)}" height="{N(size)}" fill="#e4ecd9"/>""");
        if (tiles is not null)
            AppendTiles(svg, view, tiles);

        // In the area view this is always 40% of the side (1 / 2.5); in a close-up the circle may
        // reach beyond the picture.
        var areaRadius = s.DistanceField / view.MetresPerPixel;
        svg.Append(CultureInfo.InvariantCulture,
            $"""<circle class="area" cx="{N(cx)}" cy="{N(cy)}" r="{N(areaRadius)}" fill="#2f5d3a" fill-opacity="0.1" stroke="#2f5d3a" stroke-width="{N(0.5 * u)}" stroke-dasharray="{N(2 * u)} {N(u)}"/>""");
        svg.Append(CultureInfo.InvariantCulture,
            $"""<path d="M{N(cx - u)} {N(cy)}h{N(2 * u)}M{N(cx)} {N(cy - u)}v{N(2 * u)}" stroke="#2f5d3a" stroke-width="{N(0.3 * u)}"/>""");

        if (showPlaces)
        {
            var catchRadius = s.DistanceCharacters / view.MetresPerPixel;
            // All the spots are handed over before the first name is placed, so an early name also
            // avoids places drawn later.
            var labels = new Labels(view.Size, 2.6 * u, content.Characters.Select(c => view.Point((double)c.Lat, (double)c.Lon)), 1.2 * u);
            foreach (var c in content.Characters)
            {
                var (x, y) = view.Point((double)c.Lat, (double)c.Lon);
                var (lx, ly, anchor) = labels.Place(x, y, c.Name);
                svg.Append(CultureInfo.InvariantCulture,
                    $"""<g class="place" data-id="{c.Id}" data-name="{Html(c.Name)}" data-x="{N(x)}" data-y="{N(y)}">""");
                svg.Append(CultureInfo.InvariantCulture,
                    $"""<circle class="catch" cx="{N(x)}" cy="{N(y)}" r="{N(catchRadius)}" fill="#c0392b" fill-opacity="0.25" stroke="#c0392b" stroke-width="{N(0.15 * u)}"/>""");
                svg.Append(CultureInfo.InvariantCulture,
                    $"""<circle class="spot" cx="{N(x)}" cy="{N(y)}" r="{N(0.7 * u)}" fill="#8e2a20" stroke="#fff" stroke-width="{N(0.25 * u)}"/>""");
                svg.Append(CultureInfo.InvariantCulture,
                    $"""<text x="{N(lx)}" y="{N(ly)}" text-anchor="{anchor}" font-size="{N(2.6 * u)}" font-family="system-ui, sans-serif" fill="#1d2a1f" stroke="#fff" stroke-width="{N(0.6 * u)}" paint-order="stroke">{Html(c.Name)}</text>""");
                svg.Append("</g>");
            }
        }

        // The player's own position, placed by the page's script when the browser shares it.
        svg.Append(CultureInfo.InvariantCulture,
            $"""<g class="me" visibility="hidden"><circle class="me-accuracy" r="0" fill="#1a73e8" fill-opacity="0.15"/><circle class="me-dot" r="{N(u)}" fill="#1a73e8" stroke="#fff" stroke-width="{N(0.4 * u)}"/></g>""");
        AppendScaleBar(svg, view, u);
        AppendNorth(svg, size, u);
        if (tiles is not null)
            svg.Append(CultureInfo.InvariantCulture,
                $"""<text class="attribution" x="{N(size - u)}" y="{N(size - u)}" text-anchor="end" font-size="{N(1.8 * u)}" font-family="system-ui, sans-serif" fill="#333" stroke="#fff" stroke-width="{N(0.5 * u)}" paint-order="stroke">{Html(tiles.Attribution)}</text>""");
        svg.Append("</svg>");
        return svg.ToString();
    }

    private static void AppendTiles(StringBuilder svg, View view, MapTiles tiles)
    {
        // The world is 2^zoom tiles wide and high.
        var count = 1 << view.Zoom;
        svg.Append("<g class=\"tiles\">");
        for (var ty = (int)Math.Floor(view.Top / TileSize); ty * TileSize < view.Top + view.Size; ty++)
        {
            // There is nothing north or south of the Mercator square, so such rows are skipped,
            // while columns wrap around the globe.
            if (ty < 0 || ty >= count) continue;
            for (var tx = (int)Math.Floor(view.Left / TileSize); tx * TileSize < view.Left + view.Size; tx++)
            {
                // In C# the remainder keeps the sign, hence the second step: with 4 tiles, column
                // -1 gives -1, then 3. The image's x still uses the unwrapped column, so the tile
                // lands where the view needs it.
                var wrapped = ((tx % count) + count) % count;
                svg.Append(CultureInfo.InvariantCulture,
                    $"""<image href="{Html(tiles.Address(view.Zoom, wrapped, ty))}" x="{N(tx * TileSize - view.Left)}" y="{N(ty * TileSize - view.Top)}" width="{N(TileSize)}" height="{N(TileSize)}"/>""");
            }
        }

        svg.Append("</g>");
    }

    private static void AppendScaleBar(StringBuilder svg, View view, double u)
    {
        // The bar takes at most a quarter of the picture's width: a view of 2500 m allows 625 m
        // and gets a bar of 500 m.
        var metres = NiceLength(view.Size * view.MetresPerPixel / 4);
        var length = metres / view.MetresPerPixel;
        var x = 4 * u;
        var y = view.Size - 5 * u;
        var label = metres >= 1000 ? $"{N(metres / 1000)} km" : $"{N(metres)} m";
        svg.Append(CultureInfo.InvariantCulture, $"""<g class="scale" data-metres="{N(metres)}" data-length="{N(length)}">""");
        svg.Append(CultureInfo.InvariantCulture,
            $"""<rect x="{N(x - u)}" y="{N(y - 4.2 * u)}" width="{N(length + 2 * u)}" height="{N(6 * u)}" fill="#fff" fill-opacity="0.8" rx="{N(0.5 * u)}"/>""");
        svg.Append(CultureInfo.InvariantCulture,
            $"""<path d="M{N(x)} {N(y - u)}v{N(u)}h{N(length)}v{N(-u)}" fill="none" stroke="#1d2a1f" stroke-width="{N(0.4 * u)}"/>""");
        svg.Append(CultureInfo.InvariantCulture,
            $"""<text x="{N(x)}" y="{N(y - 1.8 * u)}" font-size="{N(2.2 * u)}" font-family="system-ui, sans-serif" fill="#1d2a1f">{label}</text>""");
        svg.Append("</g>");
    }

    /// <summary>
    /// The arrow needs no rotation, since north is straight up everywhere in a Mercator picture.
    /// </summary>
    private static void AppendNorth(StringBuilder svg, double size, double u)
    {
        var x = size - 6 * u;
        var y = 4 * u;
        svg.Append(CultureInfo.InvariantCulture,
            $"""<g class="north" aria-label="północ"><circle cx="{N(x)}" cy="{N(y + 3 * u)}" r="{N(3.6 * u)}" fill="#fff" fill-opacity="0.8"/>""");
        svg.Append(CultureInfo.InvariantCulture,
            $"""<path d="M{N(x)} {N(y)}l{N(1.5 * u)} {N(4 * u)}h{N(-3 * u)}z" fill="#1d2a1f"/>""");
        svg.Append(CultureInfo.InvariantCulture,
            $"""<text x="{N(x)}" y="{N(y + 6.2 * u)}" text-anchor="middle" font-size="{N(2.2 * u)}" font-weight="bold" font-family="system-ui, sans-serif" fill="#1d2a1f">N</text></g>""");
    }

    /// <summary>Puts each name beside its place where it covers no other name and no other place, if it can.</summary>
    private sealed class Labels(double size, double fontSize, IEnumerable<(double X, double Y)> spots, double spotRadius)
    {
        /// <summary>
        /// Each spot reserves a square around its centre. The catch circles are not reserved, so
        /// names may cover them.
        /// </summary>
        private readonly List<(double L, double T, double R, double B)> _taken =
            spots.Select(p => (p.X - spotRadius, p.Y - spotRadius, p.X + spotRadius, p.Y + spotRadius)).ToList();

        public (double X, double Y, string Anchor) Place(double x, double y, string name)
        {
            // An estimate, as no font can be measured here: 10 letters at font size 13 count as 78
            // pixels.
            var width = 0.6 * fontSize * name.Length;
            var gap = 0.55 * fontSize;
            // In order of preference: right, left, above, below, then right and left again,
            // shifted up or down. The first one is also the fallback.
            var candidates = new (double X, double Y, string Anchor)[]
            {
                (x + gap, y + 0.35 * fontSize, "start"), (x - gap, y + 0.35 * fontSize, "end"),
                (x, y - gap, "middle"), (x, y + gap + 0.8 * fontSize, "middle"),
                (x + gap, y - 0.4 * fontSize, "start"), (x + gap, y + 1.1 * fontSize, "start"),
                (x - gap, y - 0.4 * fontSize, "end"), (x - gap, y + 1.1 * fontSize, "end"),
            };
            (double L, double T, double R, double B) Box((double X, double Y, string Anchor) c)
            {
                // The anchor says which point of the text X is, so the left edge depends on it. Y
                // is the baseline: the box reaches 0.8 of the font size above it and 0.2 below.
                var left = c.Anchor switch { "start" => c.X, "end" => c.X - width, _ => c.X - width / 2 };
                return (left, c.Y - 0.8 * fontSize, left + width, c.Y + 0.2 * fontSize);
            }

            // The box must lie wholly inside the picture; boxes that merely touch do not count as
            // overlapping.
            bool Free((double L, double T, double R, double B) b) =>
                b.L >= 0 && b.T >= 0 && b.R <= size && b.B <= size
                && _taken.All(t => b.R <= t.L || b.L >= t.R || b.B <= t.T || b.T >= t.B);

            // When no candidate is free the name goes to the right regardless, overlapping or cut
            // off, rather than being left out. Its box is recorded either way, so later names
            // avoid it.
            var chosen = candidates.FirstOrDefault(c => Free(Box(c)), candidates[0]);
            _taken.Add(Box(chosen));
            return chosen;
        }
    }

    /// <summary>The largest 1, 2 or 5 times a power of ten not above <paramref name="metres"/>.</summary>
    internal static double NiceLength(double metres)
    {
        // For 625 the power is 100, and 5 * 100 fits, giving 500; for 180 neither 500 nor 200
        // fits, giving 100.
        var power = Math.Pow(10, Math.Floor(Math.Log10(metres)));
        foreach (var step in new[] { 5.0, 2.0, 1.0 })
            if (step * power <= metres)
                return step * power;
        return power;
    }

    /// <summary>
    /// Invariant culture keeps the decimal point; a decimal comma would break SVG numbers and
    /// paths.
    /// </summary>
    private static string N(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Used for text content and for quoted attributes alike; quotes are encoded too, so a name
    /// cannot end its attribute early.
    /// </summary>
    private static string Html(string text) => WebUtility.HtmlEncode(text);
}
