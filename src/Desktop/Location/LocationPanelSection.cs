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
    const string HelpText = "W/A/S/D, strzałki: chód · Shift: bieg · Q/E, przeciąganie: obrót · klik: skok · kółko: zoom";

    float _zoom = 1f;
    Func<string, float>? _measure;
    Vector2? _pressAt;
    Vector2 _lastMouse;
    bool _dragging;

    public string Title => "Lokalizacja";

    readonly record struct Parts(WindowRect Status, WindowRect Map, WindowRect Coords, List<(WindowRect Rect, string Text, Action Click)> Buttons, WindowRect Help, float Height);

    public float MeasureHeight(float width) => Layout(new WindowRect(0, 0, width, 0)).Height;

    Parts Layout(WindowRect r)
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
        foreach (var m in Monster.MonsterData.ToArray())
        {
            var target = m;
            jumps.Add(($"{target.Id} {target.Name}".Trim(), () => JumpToCharacter(target)));
        }
        float half = (r.Width - Gap) / 2f;
        for (int i = 0; i < jumps.Count; i++)
        {
            float x = r.X + (i % 2) * (half + Gap);
            buttons.Add((new WindowRect(x, y, half, ButtonH), jumps[i].Item1, jumps[i].Item2));
            if (i % 2 == 1 || i == jumps.Count - 1) y += ButtonH + Gap;
        }
        buttons.Add((new WindowRect(r.X, y, half, ButtonH), sim.DeviceLocationOn ? "Wyłącz lokalizację" : "Włącz lokalizację",
            () => sim.SetDeviceLocation(!sim.DeviceLocationOn)));
        buttons.Add((new WindowRect(r.X + half + Gap, y, half, ButtonH), sim.Faulty ? "Usuń awarię" : "Awaria",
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
        return new Parts(status, map, coords, buttons, help, y - r.Y);
    }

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
        foreach (var (r, _, click) in parts.Buttons)
            if (input.Clicked(r)) { click(); break; }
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

    static (double Lat, double Lon)? GameCentre() =>
        GameController.GameLat != 0 || GameController.GameLon != 0 ? (GameController.GameLat, GameController.GameLon) : null;

    /// <summary>The characters fill the map at zoom 1; the wheel widens it to the whole game area or follows the player.</summary>
    SimMapProjection Projection(WindowRect map)
    {
        var characters = SimMapView.Characters(Monster.MonsterData.ToArray().Select(m => ((double)m.Lat, (double)m.Lon)).ToList());
        _zoom = Math.Clamp(_zoom, SimMapView.MinZoom(characters, GameController.DistanceField), SimMapView.MaxZoom);
        return SimMapView.Projection(characters, GameCentre(), GameController.DistanceField, PlayerPosition(), _zoom, map);
    }

    (double Lat, double Lon)? PlayerPosition()
    {
        if (service != (ILocationService)sim && service.Status == LocationServiceStatus.Running)
            return (service.LastFix.Latitude, service.LastFix.Longitude);
        return sim.HasPosition ? (sim.Latitude, sim.Longitude) : null;
    }

    static string StateName(LocationServiceStatus s) => s switch
    {
        LocationServiceStatus.Stopped => "wyłączona",
        LocationServiceStatus.Initializing => "uruchamia się",
        LocationServiceStatus.Running => "działa",
        _ => "błąd",
    };

    public void Draw(PanelPainter p, WindowRect rect)
    {
        _measure ??= text => p.Measure(text, HelpSize).X;
        var parts = Layout(rect);
        var status = service.Status;
        p.Label($"Źródło: {sourceName}", parts.Status.X, parts.Status.Y, 15f, PanelPainter.Muted);
        var stateColour = status switch
        {
            LocationServiceStatus.Running => new RL.Color(96, 200, 120, 255),
            LocationServiceStatus.Failed => new RL.Color(230, 90, 90, 255),
            _ => PanelPainter.Text,
        };
        p.Label($"Usługa: {StateName(status)}", parts.Status.X, parts.Status.Y + Line, 16f, stateColour, bold: true);

        DrawMap(p, parts.Map, rect);

        var fix = service.LastFix;
        p.Label(string.Create(CultureInfo.InvariantCulture, $"{fix.Latitude:0.00000}, {fix.Longitude:0.00000} · {sim.Heading:0}°"),
            parts.Coords.X, parts.Coords.Y, 15f);

        var input = new PanelInput { Mouse = RL.Raylib.GetMousePosition(), MouseHeld = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left) };
        foreach (var (r, text, _) in parts.Buttons) p.Button(r, text, input);
        var lines = HelpLines(parts.Help.Width);
        for (int i = 0; i < lines.Count; i++)
            p.Label(lines[i], parts.Help.X, parts.Help.Y + i * HelpLine, HelpSize, PanelPainter.Muted);
    }

    /// <summary>The key help wrapped to the width, breaking between its " · " parts (then between words).</summary>
    List<string> HelpLines(float width)
    {
        // Before the first draw there is no font to measure with: assume three lines.
        if (_measure is not { } measure) return ["W/A/S/D, strzałki: chód · Shift: bieg", "Q/E, przeciąganie: obrót · klik: skok", "kółko: zoom"];
        return PanelText.Wrap(HelpText, width, measure);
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
        RL.Raylib.BeginScissorMode((int)map.X, (int)map.Y, (int)map.Width, (int)map.Height);
        try { DrawMapContents(p, map); }
        // Back to the section's own clip.
        finally { RL.Raylib.BeginScissorMode((int)section.X, (int)section.Y, (int)Math.Ceiling(section.Width), (int)Math.Ceiling(section.Height)); }
    }

    void DrawMapContents(PanelPainter p, WindowRect map)
    {
        var proj = Projection(map);
        if (GameCentre() is { } c && GameController.DistanceField > 0)
        {
            var centre = proj.ToPixels(c.Lat, c.Lon);
            float radius = GameController.DistanceField * proj.PixelsPerMetre;
            RL.Raylib.DrawCircleV(centre, radius, new RL.Color(60, 120, 90, 60));
            RL.Raylib.DrawCircleLinesV(centre, radius, new RL.Color(110, 190, 140, 255));
        }
        var freed = new HashSet<int>(Server.AcquiredCharacters);
        foreach (var m in Monster.MonsterData.ToArray())
        {
            var at = proj.ToPixels(m.Lat, m.Lon);
            var colour = ToRaylib(GpsMap.MarkerColor(m.Id) ?? Engine.Color.White);
            if (freed.Contains(m.Id)) RL.Raylib.DrawCircleLinesV(at, 5f, colour);
            else RL.Raylib.DrawCircleV(at, 5f, colour);
            p.Label(m.Id.ToString(CultureInfo.InvariantCulture), at.X + 7f, at.Y - 8f, 13f, colour);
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
        RL.Raylib.DrawTriangle(tip, l, r, RL.Color.White);
        RL.Raylib.DrawTriangle(tip, r, l, RL.Color.White);
        RL.Raylib.DrawCircleV(me, 3f, PanelPainter.Accent);
    }

    /// <summary>A player beyond the map's edge: a pointer on the edge towards them and how far from the map's middle they are.</summary>
    static void DrawOffMap(PanelPainter p, WindowRect map, SimMapProjection proj, Vector2 me, float inset)
    {
        var c = proj.Centre;
        var d = me - c;
        float sx = d.X == 0 ? float.MaxValue : (map.Width / 2f - inset) / MathF.Abs(d.X);
        float sy = d.Y == 0 ? float.MaxValue : (map.Height / 2f - inset) / MathF.Abs(d.Y);
        var dir = Vector2.Normalize(d);
        var at = c + d * MathF.Min(sx, sy);
        var side = new Vector2(-dir.Y, dir.X);
        Vector2 tip = at + dir * 8f, l = at - dir * 6f - side * 7f, r = at - dir * 6f + side * 7f;
        RL.Raylib.DrawTriangle(tip, l, r, PanelPainter.Accent);
        RL.Raylib.DrawTriangle(tip, r, l, PanelPainter.Accent);
        double metres = d.Length() / proj.PixelsPerMetre;
        string text = metres >= 1000
            ? string.Create(CultureInfo.InvariantCulture, $"Ty: {metres / 1000:0.0} km").Replace('.', ',')
            : string.Create(CultureInfo.InvariantCulture, $"Ty: {metres:0} m");
        var size = p.Measure(text, 13f);
        var label = at - dir * 22f - size / 2f;
        label.X = Math.Clamp(label.X, map.X + 4f, map.X + map.Width - size.X - 4f);
        label.Y = Math.Clamp(label.Y, map.Y + 4f, map.Y + map.Height - size.Y - 4f);
        p.Label(text, label.X, label.Y, 13f, PanelPainter.Accent, bold: true);
    }

    static RL.Color ToRaylib(Engine.Color c) =>
        new((byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255), (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * 255f, 0, 255));
}
