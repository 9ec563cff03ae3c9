using System.Globalization;
using System.Numerics;
using Uwolnij.Desktop.Panel;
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
/// on the map to jump there.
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

    float _zoom = 1f;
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
            jumps.Add(($"{target.Id} {target.Name}".Trim(), () => sim.JumpTo(target.Lat, target.Lon)));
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
        var help = new WindowRect(r.X, y, r.Width, Line * 2);
        y += help.Height;
        return new Parts(status, map, coords, buttons, help, y - r.Y);
    }

    public void Update(PanelInput input, WindowRect rect)
    {
        var parts = Layout(rect);
        if (runtime.Ui.Focused is null) sim.ApplyKeys(KeysFrom(input), input.DeltaTime);

        var map = parts.Map;
        if (input.Wheel != 0 && map.Contains(input.Mouse))
            _zoom = Math.Clamp(_zoom * MathF.Pow(1.25f, input.Wheel), 1f, 64f);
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

    /// <summary>The whole game area at zoom 1; zoomed in (mouse wheel), the map follows the player.</summary>
    SimMapProjection Projection(WindowRect map)
    {
        var player = sim.HasPosition ? (sim.Latitude, sim.Longitude) : ((double, double)?)null;
        if (service != (ILocationService)sim && service.Status == LocationServiceStatus.Running)
            player = (service.LastFix.Latitude, service.LastFix.Longitude);
        var centre = (_zoom > 1f ? player : null) ?? GameCentre() ?? player ?? (0, 0);
        double radius = GameController.DistanceField;
        if (radius <= 0)
        {
            radius = 100;
            foreach (var m in Monster.MonsterData.ToArray())
                radius = Math.Max(radius, GpxTrack.Metres(centre.Item1, centre.Item2, m.Lat, m.Lon) * 1.1);
        }
        return new SimMapProjection(centre.Item1, centre.Item2, radius / _zoom, map.X, map.Y, map.Width, map.Height);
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
        p.Label("W/A/S/D, strzałki: chód · Shift: bieg", parts.Help.X, parts.Help.Y, 13f, PanelPainter.Muted);
        p.Label("Q/E, przeciąganie: obrót · klik: skok · kółko: zoom", parts.Help.X, parts.Help.Y + Line - 4f, 13f, PanelPainter.Muted);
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
        double h = (service == (ILocationService)sim ? sim.Heading : runtime.Services.Find<ICompass>()?.TrueHeading ?? sim.Heading) * Math.PI / 180.0;
        var dir = new Vector2((float)Math.Sin(h), (float)-Math.Cos(h));
        var side = new Vector2(-dir.Y, dir.X);
        Vector2 tip = me + dir * 14f, l = me - dir * 6f - side * 7f, r = me - dir * 6f + side * 7f;
        // Raylib draws only one winding; both cover every heading.
        RL.Raylib.DrawTriangle(tip, l, r, RL.Color.White);
        RL.Raylib.DrawTriangle(tip, r, l, RL.Color.White);
        RL.Raylib.DrawCircleV(me, 3f, PanelPainter.Accent);
    }

    static RL.Color ToRaylib(Engine.Color c) =>
        new((byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255), (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * 255f, 0, 255));
}
