using System.Numerics;
using Uwolnij.Desktop.Ar;
using Uwolnij.Engine;
using Uwolnij.Game;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Services;

/// <summary>
/// The AR camera of the desktop: a simulated park (<see cref="ArWorld"/>) seen from where the
/// location service puts the player, 1.5 m above the ground, turned by the compass and tilted by
/// <see cref="Tilt"/>. A poster is tracked while <see cref="ArSight.Sees"/> holds for it and the
/// lens is not covered. <see cref="Feed"/> is a screen-sized image that the window draws the park
/// into each frame the camera was advanced.
/// </summary>
public sealed class SimulatedArCamera : IArCamera, Ar.IArCameraStatus
{
    public const float CameraHeight = ArWorld.EyeHeight, FieldOfView = 60f, MaxTilt = 80f, TiltSpeed = 45f;

    readonly Runtime _runtime;
    readonly Dictionary<string, ArPose> _tracked = new(StringComparer.Ordinal);
    readonly List<string> _changes = new();
    readonly Dictionary<string, Poster> _placed = new(StringComparer.Ordinal);
    long _frame = long.MinValue;
    ArWorld? _world;
    object? _worldCatalogue;
    int _worldCount = -1;
    (double, double) _worldOrigin;
    RenderTexture? _feed;
    (double Lat, double Lon)? _fallbackOrigin;
    float _tilt;

    public SimulatedArCamera(Runtime runtime)
    {
        _runtime = runtime;
        Catalogue = GameCatalogue;
    }

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        _runtime.Log(LogLevel.Info, "ar: simulated camera initialised");
    }

    /// <summary>
    /// The area's centre and its characters; by default the game's configuration and catalogue.
    /// The world is laid anew when the centre, the list or its length changes.
    /// </summary>
    public Func<(double Lat, double Lon, IReadOnlyList<MonsterData> Characters)> Catalogue { get; set; }

    /// <summary>Degrees above the horizon that the phone points, −80 … 80.</summary>
    public float Tilt
    {
        get => _tilt;
        set => _tilt = Math.Clamp(value, -MaxTilt, MaxTilt);
    }

    /// <summary>Whether the feed's pixels are read back (by the image tracker): then it is drawn into its image, not straight into the viewport.</summary>
    public bool FeedReadBack { get; set; }

    /// <summary>A finger over the lens: nothing is tracked and the feed is dark.</summary>
    public bool LensCovered { get; set; }

    /// <summary>The park as of the last <see cref="Advance"/> (laid on first use).</summary>
    public ArWorld World => EnsureWorld();

    /// <summary>The last frame passed to <see cref="Advance"/>; the window draws the feed only for a camera in use.</summary>
    public long LastAdvancedFrame => _frame;

    public ArPose CameraPose { get; private set; } = new(new Vector3(0, CameraHeight, 0), Quaternion.Identity);

    public float VerticalFieldOfView => FieldOfView;

    /// <summary>An image of the screen's size; a new one when the screen's size changes.</summary>
    public Texture? Feed => EnsureFeed();

    public RenderTexture FeedTarget => EnsureFeed();

    public event Action<string, bool>? TrackingChanged;

    /// <summary>Tracked targets, by name.</summary>
    public IReadOnlyCollection<string> Tracked => _tracked.Keys;

    public bool IsTracked(string target) => _tracked.ContainsKey(target);

    public bool TryGetTargetPose(string target, out ArPose pose) => _tracked.TryGetValue(target, out pose);

    public void Advance(long frame)
    {
        if (frame == _frame) return;
        _frame = frame;
        var world = EnsureWorld();
        UpdatePose();
        float aspect = _runtime.Screen.Height > 0 ? _runtime.Screen.Width / (float)_runtime.Screen.Height : 9f / 16f;

        // Lost reports first, then found ones, each in the order of the posters; nothing is allocated once warm.
        _changes.Clear();
        foreach (var name in _tracked.Keys)
            if (world.Find(name) is null) _changes.Add(name);
        var posters = world.Posters;
        for (int i = 0; i < posters.Count; i++)
            if (posters[i] is var p && _tracked.ContainsKey(p.Target) && (LensCovered || !ArSight.Sees(CameraPose, FieldOfView, aspect, p.Centre, p.Facing)))
                _changes.Add(p.Target);
        foreach (var name in _changes) _tracked.Remove(name);
        int lost = _changes.Count;
        if (!LensCovered)
            for (int i = 0; i < posters.Count; i++)
            {
                var p = posters[i];
                if (!ArSight.Sees(CameraPose, FieldOfView, aspect, p.Centre, p.Facing)) continue;
                if (!_tracked.ContainsKey(p.Target)) _changes.Add(p.Target);
                // A tracked poster follows its stand (the practice poster may be placed again).
                _tracked[p.Target] = p.Pose;
            }
        for (int i = 0; i < _changes.Count; i++) TrackingChanged?.Invoke(_changes[i], i >= lost);
    }

    /// <summary>Puts the poster <paramref name="distance"/> metres ahead along the camera's compass heading, its picture at eye height facing the camera.</summary>
    public void PlaceInFront(string target, float distance)
    {
        UpdatePose();
        PlaceInFront(target, distance, CameraPose);
    }

    /// <summary>Puts the poster <paramref name="distance"/> metres ahead of <paramref name="from"/> along its heading (for a camera whose pose comes from elsewhere).</summary>
    public void PlaceInFront(string target, float distance, ArPose from)
    {
        var world = EnsureWorld();
        var forward = Vector3.Transform(Vector3.UnitZ, from.Rotation) with { Y = 0f };
        forward = forward.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(forward);
        var centre = from.Position + forward * distance;
        var poster = new Poster(target, null, centre with { Y = ArWorld.EyeHeight }, -forward);
        _placed[target] = poster;
        world.Place(poster);
    }

    public void RemovePlaced(string target)
    {
        if (_placed.Remove(target)) EnsureWorld().Remove(target);
    }

    public string Source => "symulacja";

    public double TrackerFramesPerSecond => double.NaN;

    public IEnumerable<(string Target, bool Seen, float? Distance)> TargetStates() =>
        Ar.VisionArCamera.TargetNames().Select(t => (t, IsTracked(t), IsTracked(t) ? DistanceTo(t) : null));

    public void ReadTargetStates(List<(string Target, bool Seen, float? Distance)> into)
    {
        into.Clear();
        var all = Ar.VisionArCamera.AllTargets;
        for (int i = 0; i < all.Count; i++) if (all[i] is var t) into.Add((t, IsTracked(t), IsTracked(t) ? DistanceTo(t) : null));
    }

    /// <summary>The compass heading of the last pose, degrees clockwise from north.</summary>
    public float Heading { get; private set; }

    /// <summary>Distance in metres from the camera to a poster's centre; null for an unknown target.</summary>
    public float? DistanceTo(string target) =>
        EnsureWorld().Find(target) is { } p ? Vector3.Distance(p.Centre, CameraPose.Position) : null;

    void UpdatePose()
    {
        var world = EnsureWorld();
        var position = CameraPose.Position;
        if (_runtime.Services.Find<ILocationService>() is { } location)
        {
            var fix = location.LastFix;
            if (fix.Latitude != 0 || fix.Longitude != 0) position = world.ToWorld(fix.Latitude, fix.Longitude) with { Y = CameraHeight };
        }
        Heading = _runtime.Services.Find<ICompass>()?.TrueHeading ?? 0f;
        CameraPose = new ArPose(position, Euler.FromDegrees(-_tilt, Heading));
    }

    ArWorld EnsureWorld()
    {
        var (lat, lon, characters) = Catalogue();
        if (lat == 0 && lon == 0)
        {
            // No game area yet (a scene opened directly): the park is laid round where the player first
            // stood, so that its metres stay small numbers.
            if (_fallbackOrigin is null && _runtime.Services.Find<ILocationService>()?.LastFix is { } fix && (fix.Latitude != 0 || fix.Longitude != 0))
                _fallbackOrigin = (fix.Latitude, fix.Longitude);
            if (_fallbackOrigin is { } o) (lat, lon) = o;
        }
        if (_world is not null && ReferenceEquals(characters, _worldCatalogue) && characters.Count == _worldCount && _worldOrigin == (lat, lon))
            return _world;
        _world = ArWorld.Build(lat, lon, characters.Select(c => (c.Id, c.Name, (double)c.Lat, (double)c.Lon)));
        // Posters placed in front of the camera stay where they were.
        foreach (var p in _placed.Values) _world.Place(p);
        _worldCatalogue = characters;
        _worldCount = characters.Count;
        _worldOrigin = (lat, lon);
        return _world;
    }

    RenderTexture EnsureFeed()
    {
        int w = Math.Max(1, _runtime.Screen.Width), h = Math.Max(1, _runtime.Screen.Height);
        if (_feed is null || _feed.Width != w || _feed.Height != h) _feed = new RenderTexture(w, h) { Name = "ArCameraFeed" };
        return _feed;
    }

    static (double, double, IReadOnlyList<MonsterData>) GameCatalogue() => (GameController.GameLat, GameController.GameLon, Monster.MonsterData);
}
