using System.Globalization;
using System.Numerics;
using Uwolnij.Desktop.Ar;
using Uwolnij.Desktop.Panel;
using Uwolnij.Desktop.Services;
using Uwolnij.Desktop.Window;
using Uwolnij.Engine;
using Uwolnij.Game;
using Uwolnij.Game.Location;
using Uwolnij.Game.Platform;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Location;

/// <summary>
/// The device panel's location section: a map of the game area with the characters and the
/// player, the service state, jump buttons, the location switch and fault, and the permissions.
/// Walk with W/A/S/D or the arrows (Shift runs), turn with Q/E or by dragging on the map, click
/// on the map to jump there. A character's button puts the player in front of its poster.
/// </summary>
public sealed class LocationPanelSection(Runtime runtime, LocationSimulator sim, ILocationService service, DesktopPermissions permissions, string sourceName)
    : IDevicePanelSection
{
    const float Line = 20f, ButtonH = 26f, Gap = 6f, DragThreshold = 4f, DragDegreesPerPixel = 0.5f;
    static readonly (string Name, string Label)[] PermissionRows =
    [
        (Permissions.FineLocation, "Lokalizacja"),
        (Permissions.Camera, "Aparat"),
    ];

    const float HelpSize = 13f, HelpLine = 16f;

    /// <summary>Jump buttons shown at most; a longer catalogue gets a line saying how many are left out.</summary>
    public const int MaxJumpButtons = 8;

    /// <summary>Characters drawn on the map at most, so a huge catalogue cannot stall the frame.</summary>
    public const int MaxMapMarkers = 100;
    const string HelpText = "W/A/S/D, strzałki: chód · Shift: bieg · Q/E, przeciąganie: obrót · klik: skok · kółko: zoom";

    float _zoom = 1f;
    Func<string, float>? _measure;
    PanelPainter? _painter;
    Vector2? _pressAt;
    Vector2 _lastMouse;
    bool _dragging;

    public string Title => "Lokalizacja";

    /// <summary>Below this width the buttons stand one under another.</summary>
    const float PairsFrom = 220f;

    readonly record struct Parts(WindowRect Status, WindowRect Map, WindowRect Coords, List<(WindowRect Rect, string Text, Action Click)> Buttons,
        (WindowRect Rect, string Text)? More, WindowRect Help, float Height);

    // The layout and its texts, kept while the rectangle, the catalogue and the switches stay the same.
    Parts? _parts;
    (WindowRect Rect, int Catalogue, bool On, bool Faulty, bool Location, bool Camera, bool Measured) _partsKey;
    readonly string _sourceLine = $"Źródło: {sourceName}";
    (long Lat, long Lon, int Heading) _coordsKey = (long.MinValue, 0, 0);
    string _coords = "";
    (long Lat, long Lon) _coordsAt = (long.MinValue, 0);
    readonly Dictionary<int, string> _headingTexts = new();
    int _offMapKey = int.MinValue;
    string _offMap = "";
    int _markersKey;
    (double Lat, double Lon, double Radius)? _markerArea;
    readonly List<string> _markerIds = new();
    readonly List<(double Lat, double Lon)> _markerPlaces = new();

    /// <summary>The first <paramref name="max"/> characters of the catalogue.</summary>
    static MonsterData[] FirstCharacters(int max)
    {
        var all = Monster.MonsterData;
        var first = new MonsterData[Math.Min(max, all.Count)];
        all.CopyTo(0, first, 0, first.Length);
        return first;
    }

    /// <summary>Changes when the first <paramref name="max"/> characters of the catalogue do (another list, length or record).</summary>
    static int CatalogueKey(int max)
    {
        var all = Monster.MonsterData;
        var hash = new HashCode();
        hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(all));
        hash.Add(all.Count);
        for (int i = 0; i < Math.Min(max, all.Count); i++) hash.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(all[i]));
        return hash.ToHashCode();
    }

    (float Width, int Catalogue, bool On, bool Faulty, bool Measured) _heightKey = (float.NaN, 0, false, false, false);
    float _height;

    public float MeasureHeight(float width)
    {
        var key = (width, CatalogueKey(MaxJumpButtons), sim.DeviceLocationOn, sim.Faulty, _measure is not null);
        if (key != _heightKey)
        {
            _heightKey = key;
            _height = BuildLayout(new WindowRect(0, 0, width, 0)).Height;
        }
        return _height;
    }

    Parts Layout(WindowRect r)
    {
        var key = (r, CatalogueKey(MaxJumpButtons), sim.DeviceLocationOn, sim.Faulty,
            permissions.HasPermission(PermissionRows[0].Name), permissions.HasPermission(PermissionRows[1].Name), _measure is not null);
        if (_parts is { } cached && key == _partsKey) return cached;
        _partsKey = key;
        var parts = BuildLayout(r);
        _parts = parts;
        return parts;
    }

    Parts BuildLayout(WindowRect r)
    {
        float y = r.Y;
        var status = new WindowRect(r.X, y, r.Width, Line * 2);
        y += status.Height + Gap;
        var map = new WindowRect(r.X, y, r.Width, MathF.Round(r.Width * 0.8f));
        y += map.Height + Gap;
        var coords = new WindowRect(r.X, y, r.Width, Line);
        y += Line + Gap;

        var buttons = new List<(WindowRect, string, Action)>();
        var jumps = new List<(string, Action)> { ("Środek", () => { if (GameCentre() is { } c) sim.JumpTo(c.Lat, c.Lon); }) };
        foreach (var m in FirstCharacters(MaxJumpButtons))
        {
            var target = m;
            jumps.Add((Caption(target), () => JumpToCharacter(target)));
        }
        bool pairs = r.Width >= PairsFrom;
        float half = pairs ? (r.Width - Gap) / 2f : r.Width;
        for (int i = 0; i < jumps.Count; i++)
        {
            int column = pairs ? i % 2 : 0;
            buttons.Add((new WindowRect(r.X + column * (half + Gap), y, half, ButtonH), jumps[i].Item1, jumps[i].Item2));
            if (!pairs || i % 2 == 1 || i == jumps.Count - 1) y += ButtonH + Gap;
        }
        (WindowRect, string)? more = null;
        int left = Monster.MonsterData.Count - MaxJumpButtons;
        if (left > 0)
        {
            more = (new WindowRect(r.X, y, r.Width, Line), $"… i {left.ToString(CultureInfo.InvariantCulture)} więcej postaci");
            y += Line + Gap;
        }
        buttons.Add((new WindowRect(r.X, y, half, ButtonH), sim.DeviceLocationOn ? "Wyłącz lokalizację" : "Włącz lokalizację",
            () => sim.SetDeviceLocation(!sim.DeviceLocationOn)));
        if (!pairs) y += ButtonH + Gap;
        buttons.Add((new WindowRect(pairs ? r.X + half + Gap : r.X, y, half, ButtonH), sim.Faulty ? "Usuń awarię" : "Awaria",
            () => sim.SetFaulty(!sim.Faulty)));
        y += ButtonH + Gap;
        foreach (var (name, label) in PermissionRows)
        {
            bool granted = permissions.HasPermission(name);
            buttons.Add((new WindowRect(r.X, y, r.Width, ButtonH), granted ? $"{label}: przyznane — cofnij" : $"{label}: brak — przyznaj",
                () => permissions.Set(name, !granted)));
            y += ButtonH + Gap;
        }
        var help = new WindowRect(r.X, y, r.Width, HelpLine * HelpLines(r.Width).Count);
        y += help.Height;
        return new Parts(status, map, coords, buttons, more, help, y - r.Y);
    }

    public bool UsesWheelAt(Vector2 mouse, WindowRect rect) => Layout(rect).Map.Contains(mouse);

    public void Update(PanelInput input, WindowRect rect)
    {
        var parts = Layout(rect);
        if (runtime.Ui.Focused is null) sim.ApplyKeys(KeysFrom(input), input.DeltaTime);

        var map = parts.Map;
        if (input.Wheel != 0 && map.Contains(input.Mouse))
            _zoom *= MathF.Pow(1.25f, input.Wheel);
        if (input.MouseWentDown && map.Contains(input.Mouse))
        {
            _pressAt = input.Mouse;
            _lastMouse = input.Mouse;
            _dragging = false;
        }
        if (_pressAt is { } start)
        {
            if (!_dragging && Vector2.Distance(start, input.Mouse) > DragThreshold) _dragging = true;
            if (_dragging) sim.TurnBy((input.Mouse.X - _lastMouse.X) * DragDegreesPerPixel);
            _lastMouse = input.Mouse;
            if (input.MouseWentUp || !input.MouseHeld)
            {
                if (!_dragging && map.Contains(input.Mouse))
                {
                    var (lat, lon) = Projection(map).ToDegrees(input.Mouse);
                    sim.JumpTo(lat, lon);
                }
                _pressAt = null;
                _dragging = false;
            }
        }
        var buttons = parts.Buttons;
        for (int i = 0; i < buttons.Count; i++)
            if (input.Clicked(buttons[i].Rect)) { buttons[i].Click(); break; }
    }

    /// <summary>A few metres in front of the character's poster, facing it, the phone level; at the character's place when there is no poster.</summary>
    void JumpToCharacter(MonsterData m)
    {
        if (runtime.Services.Find<SimulatedArCamera>() is { } ar && ar.World.Find(ArTargets.ForCharacter(m.Id)) is { } poster)
        {
            var (at, heading) = ArWorld.InFrontOf(poster);
            var (lat, lon) = ar.World.ToDegrees(at);
            sim.JumpTo(lat, lon);
            sim.SetHeading(heading);
            ar.Tilt = 0f;
            return;
        }
        sim.JumpTo(m.Lat, m.Lon);
    }

    static SimKeys KeysFrom(PanelInput input)
    {
        var k = SimKeys.None;
        bool Held(RL.KeyboardKey a, RL.KeyboardKey b = RL.KeyboardKey.Null) => input.IsKeyHeld(a) || (b != RL.KeyboardKey.Null && input.IsKeyHeld(b));
        if (Held(RL.KeyboardKey.W, RL.KeyboardKey.Up)) k |= SimKeys.Forward;
        if (Held(RL.KeyboardKey.S, RL.KeyboardKey.Down)) k |= SimKeys.Back;
        if (Held(RL.KeyboardKey.A, RL.KeyboardKey.Left)) k |= SimKeys.Left;
        if (Held(RL.KeyboardKey.D, RL.KeyboardKey.Right)) k |= SimKeys.Right;
        if (Held(RL.KeyboardKey.Q)) k |= SimKeys.TurnLeft;
        if (Held(RL.KeyboardKey.E)) k |= SimKeys.TurnRight;
        if (Held(RL.KeyboardKey.LeftShift, RL.KeyboardKey.RightShift)) k |= SimKeys.Run;
        return k;
    }

    /// <summary>A button caption no longer than a button can show; names come from the server.</summary>
    static string Caption(MonsterData m)
    {
        const int Max = 40;
        string name = m.Name ?? "";
        if (name.Length > Max)
        {
            int cut = char.IsHighSurrogate(name[Max - 1]) ? Max - 1 : Max;
            name = name[..cut] + "…";
        }
        return $"{m.Id.ToString(CultureInfo.InvariantCulture)} {name}".Trim();
    }

    static (double Lat, double Lon)? GameCentre() =>
        GameController.GameLat != 0 || GameController.GameLon != 0 ? (GameController.GameLat, GameController.GameLon) : null;

    /// <summary>The characters fill the map at zoom 1; the wheel widens it to the whole game area or follows the player.</summary>
    SimMapProjection Projection(WindowRect map)
    {
        UpdateMarkers();
        var characters = _markerArea;
        _zoom = Math.Clamp(_zoom, SimMapView.MinZoom(characters, GameController.DistanceField), SimMapView.MaxZoom);
        return SimMapView.Projection(characters, GameCentre(), GameController.DistanceField, PlayerPosition(), _zoom, map);
    }

    /// <summary>The map's characters (places, numbers and the area they span), made again when the catalogue changes.</summary>
    void UpdateMarkers()
    {
        int key = CatalogueKey(MaxMapMarkers);
        if (key == _markersKey && _markerIds.Count > 0 == Monster.MonsterData.Count > 0) return;
        _markersKey = key;
        _markerIds.Clear();
        _markerPlaces.Clear();
        var all = Monster.MonsterData;
        for (int i = 0; i < Math.Min(MaxMapMarkers, all.Count); i++)
        {
            _markerIds.Add(all[i].Id.ToString(CultureInfo.InvariantCulture));
            _markerPlaces.Add((all[i].Lat, all[i].Lon));
        }
        _markerArea = SimMapView.Characters(_markerPlaces);
    }

    (double Lat, double Lon)? PlayerPosition()
    {
        if (service != (ILocationService)sim && service.Status == LocationServiceStatus.Running)
            return (service.LastFix.Latitude, service.LastFix.Longitude);
        return sim.HasPosition ? (sim.Latitude, sim.Longitude) : null;
    }

    static string StateLine(LocationServiceStatus s) => s switch
    {
        LocationServiceStatus.Stopped => "Usługa: wyłączona",
        LocationServiceStatus.Initializing => "Usługa: uruchamia się",
        LocationServiceStatus.Running => "Usługa: działa",
        _ => "Usługa: błąd",
    };

    /// <summary>
    /// The position and heading as shown, made again only when they change at the shown precision;
    /// the texts of a turn on the spot are kept per whole degree, so turning makes each at most once.
    /// </summary>
    string CoordsLine(double lat, double lon, double heading)
    {
        var at = ((long)Math.Round(lat * 1e5), (long)Math.Round(lon * 1e5));
        // The whole degree as the text shows it (its format rounds halves away from zero).
        int degree = (int)Math.Round(heading, MidpointRounding.AwayFromZero);
        var key = (at.Item1, at.Item2, degree);
        if (key == _coordsKey) return _coords;
        _coordsKey = key;
        if (at != _coordsAt)
        {
            _coordsAt = at;
            _headingTexts.Clear();
        }
        // "-0" is its own text; it is not kept.
        if (degree == 0 && heading < 0) return _coords = Coords(lat, lon, heading);
        if (!_headingTexts.TryGetValue(degree, out var text)) _headingTexts[degree] = text = Coords(lat, lon, heading);
        return _coords = text;
    }

    static string Coords(double lat, double lon, double heading) =>
        string.Create(CultureInfo.InvariantCulture, $"{lat:0.00000}, {lon:0.00000} · {heading:0}°");

    public void Draw(PanelPainter p, WindowRect rect)
    {
        // The measure reads the painter from a field: a lambda over the parameter would cost an object every draw.
        _painter = p;
        _measure ??= text => _painter!.Measure(text, HelpSize).X;
        var parts = Layout(rect);
        var status = service.Status;
        p.Label(_sourceLine, parts.Status.X, parts.Status.Y, 15f, parts.Status.Width, PanelPainter.Muted);
        var stateColour = status switch
        {
            LocationServiceStatus.Running => PanelPainter.Seen,
            LocationServiceStatus.Failed => new RL.Color(230, 90, 90, 255),
            _ => PanelPainter.Text,
        };
        p.Label(StateLine(status), parts.Status.X, parts.Status.Y + Line, 16f, parts.Status.Width, stateColour, bold: true);

        DrawMap(p, parts.Map, rect);

        var fix = service.LastFix;
        p.Label(CoordsLine(fix.Latitude, fix.Longitude, sim.Heading), parts.Coords.X, parts.Coords.Y, 15f, parts.Coords.Width);

        var buttons = parts.Buttons;
        for (int i = 0; i < buttons.Count; i++) p.Button(buttons[i].Rect, buttons[i].Text);
        if (parts.More is { } more) p.Label(more.Text, more.Rect.X, more.Rect.Y + 2f, 14f, more.Rect.Width, PanelPainter.Muted);
        var lines = HelpLines(parts.Help.Width);
        for (int i = 0; i < lines.Count; i++)
            p.Label(lines[i], parts.Help.X, parts.Help.Y + i * HelpLine, HelpSize, parts.Help.Width, PanelPainter.Muted);
    }

    /// <summary>The key help wrapped to the width, breaking between its " · " parts (then between words).</summary>
    List<string> HelpLines(float width)
    {
        // Before the first draw there is no font to measure with: assume three lines.
        if (_measure is not { } measure) return s_unmeasuredHelp;
        if (width != _helpWidth || _help is null)
        {
            _helpWidth = width;
            _help = PanelText.Wrap(HelpText, width, measure);
        }
        return _help;
    }

    static readonly List<string> s_unmeasuredHelp = ["W/A/S/D, strzałki: chód · Shift: bieg", "Q/E, przeciąganie: obrót · klik: skok", "kółko: zoom"];
    List<string>? _help;
    float _helpWidth = float.NaN;

    public WindowRect? Locate(string label, WindowRect rect)
    {
        foreach (var (r, text, _) in Layout(rect).Buttons)
            if (text == label) return r;
        return null;
    }

    public IEnumerable<string> ButtonLabels(WindowRect rect) => Layout(rect).Buttons.Select(b => b.Text);

    public bool Press(string label, WindowRect rect)
    {
        foreach (var (_, text, click) in Layout(rect).Buttons)
            if (text == label)
            {
                click();
                return true;
            }
        return false;
    }

    void DrawMap(PanelPainter p, WindowRect map, WindowRect section)
    {
        p.Box(map, new RL.Color(20, 30, 26, 255), 0.05f);
        p.Clip((int)map.X, (int)map.Y, (int)map.Width, (int)map.Height);
        try { DrawMapContents(p, map); }
        // Back to the section's own clip.
        finally { p.Clip((int)section.X, (int)section.Y, (int)Math.Ceiling(section.Width), (int)Math.Ceiling(section.Height)); }
    }

    void DrawMapContents(PanelPainter p, WindowRect map)
    {
        var proj = Projection(map);
        if (GameCentre() is { } c && GameController.DistanceField > 0)
        {
            var centre = proj.ToPixels(c.Lat, c.Lon);
            float radius = GameController.DistanceField * proj.PixelsPerMetre;
            p.Circle(centre, radius, new RL.Color(60, 120, 90, 60));
            p.CircleLines(centre, radius, new RL.Color(110, 190, 140, 255));
        }
        var freed = Server.AcquiredCharacters;
        var all = Monster.MonsterData;
        for (int i = 0; i < _markerIds.Count && i < all.Count; i++)
        {
            var m = all[i];
            var at = proj.ToPixels(m.Lat, m.Lon);
            var colour = ToRaylib(GpsMap.MarkerColor(m.Id) ?? Engine.Color.White);
            if (freed.Contains(m.Id)) p.CircleLines(at, 5f, colour);
            else p.Circle(at, 5f, colour);
            p.Label(_markerIds[i], at.X + 7f, at.Y - 8f, 13f, colour);
        }
        if (!sim.HasPosition && service == (ILocationService)sim) return;
        var fix = service.LastFix;
        var me = proj.ToPixels(fix.Latitude, fix.Longitude);
        const float Inset = 12f;
        if (me.X < map.X + Inset || me.X > map.X + map.Width - Inset || me.Y < map.Y + Inset || me.Y > map.Y + map.Height - Inset)
        {
            DrawOffMap(p, map, proj, me, Inset);
            return;
        }
        double h = (service == (ILocationService)sim ? sim.Heading : runtime.Services.Find<ICompass>()?.TrueHeading ?? sim.Heading) * Math.PI / 180.0;
        var dir = new Vector2((float)Math.Sin(h), (float)-Math.Cos(h));
        var side = new Vector2(-dir.Y, dir.X);
        Vector2 tip = me + dir * 14f, l = me - dir * 6f - side * 7f, r = me - dir * 6f + side * 7f;
        // Raylib draws only one winding; both cover every heading.
        p.Triangle(tip, l, r, RL.Color.White);
        p.Triangle(tip, r, l, RL.Color.White);
        p.Circle(me, 3f, PanelPainter.Accent);
    }

    /// <summary>A player beyond the map's edge: a pointer on the edge towards them and how far from the map's middle they are.</summary>
    void DrawOffMap(PanelPainter p, WindowRect map, SimMapProjection proj, Vector2 me, float inset)
    {
        var c = proj.Centre;
        var d = me - c;
        float sx = d.X == 0 ? float.MaxValue : (map.Width / 2f - inset) / MathF.Abs(d.X);
        float sy = d.Y == 0 ? float.MaxValue : (map.Height / 2f - inset) / MathF.Abs(d.Y);
        var dir = Vector2.Normalize(d);
        var at = c + d * MathF.Min(sx, sy);
        var side = new Vector2(-dir.Y, dir.X);
        Vector2 tip = at + dir * 8f, l = at - dir * 6f - side * 7f, r = at - dir * 6f + side * 7f;
        p.Triangle(tip, l, r, PanelPainter.Accent);
        p.Triangle(tip, r, l, PanelPainter.Accent);
        double metres = d.Length() / proj.PixelsPerMetre;
        // Kilometres to a tenth, metres whole: the text changes only when that does.
        int key = metres >= 1000 ? -(int)Math.Round(metres / 100) - 1 : (int)Math.Round(metres);
        if (key != _offMapKey)
        {
            _offMapKey = key;
            _offMap = metres >= 1000
                ? string.Create(CultureInfo.InvariantCulture, $"Ty: {metres / 1000:0.0} km").Replace('.', ',')
                : string.Create(CultureInfo.InvariantCulture, $"Ty: {metres:0} m");
        }
        string text = _offMap;
        var size = p.Measure(text, 13f);
        var label = at - dir * 22f - size / 2f;
        label.X = Math.Clamp(label.X, map.X + 4f, map.X + map.Width - size.X - 4f);
        label.Y = Math.Clamp(label.Y, map.Y + 4f, map.Y + map.Height - size.Y - 4f);
        p.Label(text, label.X, label.Y, 13f, PanelPainter.Accent, bold: true);
    }

    static RL.Color ToRaylib(Engine.Color c) =>
        new((byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255), (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * 255f, 0, 255));
}
