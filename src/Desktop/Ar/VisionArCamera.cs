using System.Numerics;
using OpenCvSharp;
using Uwolnij.Desktop.Calibration;
using Uwolnij.Desktop.Services;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;
using Uwolnij.Vision;
using LogLevel = Uwolnij.Engine.LogLevel;

namespace Uwolnij.Desktop.Ar;

/// <summary>
/// The AR camera from pixels: the real tracker runs on the simulated park's feed (<c>sim-vision</c>),
/// on a recording or on a webcam. Found and lost come from the tracker through
/// <see cref="TrackingFilter"/>'s hysteresis. The targets stay where the simulated park puts them,
/// and while one is tracked the camera is placed so that it sees the target where the picture
/// shows it. With a recording or a webcam the picture itself is the feed.
/// </summary>
public sealed class VisionArCamera : IArCamera, IArCameraStatus, IDisposable
{
    /// <summary>The vertical field of view assumed for a webcam and for recordings, unless <c>--camera-fov</c> says otherwise.</summary>
    public const float DefaultDeviceFov = 45f, DefaultVideoFov = 60f;

    /// <summary>Posters standing this close to the player (metres, along the ground) are the ones the tracker looks for.</summary>
    public const float NearRadius = 50f;

    // OpenCV's process-wide settings go before its first image operation (a webcam's or a recording's frame included).
    static VisionArCamera() => OpenCvSetup.Apply();

    readonly Runtime _runtime;
    readonly SimulatedArCamera _sim;
    readonly PictureSource? _source;
    readonly TrackingWorker _worker;
    readonly TrackingFilter _filter = new();
    readonly Dictionary<string, ArPose> _tracked = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _distances = new(StringComparer.Ordinal);
    readonly List<(string Target, bool Found)> _changes = new();
    readonly CameraLens _lens;
    long _frame = long.MinValue;
    double _started = double.NaN;
    Texture2D? _feed;
    readonly Texture2D?[] _readBacks = new Texture2D?[2];
    int _nextReadBack;
    // Simulated only: the error of the tracked pose against the simulated pose it was seen from, in the camera's frame.
    ArPose? _correction;
    bool _failureLogged;

    VisionArCamera(Runtime runtime, SimulatedArCamera sim, PictureSource? source, CameraLens lens, string description)
    {
        _runtime = runtime;
        _sim = sim;
        // The tracker reads the simulated park's picture back from its image.
        if (source is null) sim.FeedReadBack = true;
        _source = source;
        _lens = lens;
        Source = description;
        var assets = runtime.Services.Find<IGameAssets>() ?? new FolderAssets();
        _worker = new TrackingWorker(() => BuildTracker(assets), source, lens);
        CameraPose = sim.CameraPose;
    }

    /// <summary>The simulated park seen through the tracker.</summary>
    public static VisionArCamera FromSimulation(Runtime runtime, SimulatedArCamera sim)
    {
        _ = Cv2.GetVersionString(); // fails here, not on the worker, when OpenCV's native library cannot load
        return new(runtime, sim, null, new CameraLens(SimulatedArCamera.FieldOfView), "sim-vision");
    }

    /// <summary>
    /// A recording or a webcam (<c>video:FILE</c>, <c>device:PATH</c>). Its saved calibrations
    /// (<paramref name="calibrations"/>, from <c>--calibrate</c>) give the intrinsics and the lens
    /// distortion for pictures of their size; other sizes are seen with the field of view
    /// <paramref name="fov"/>, or the default guess.
    /// </summary>
    /// <exception cref="IOException">The source cannot be opened.</exception>
    public static VisionArCamera FromSource(Runtime runtime, SimulatedArCamera sim, string spec, float? fov, IReadOnlyList<CameraCalibration>? calibrations = null)
    {
        var source = PictureSource.Open(spec);
        float f = fov ?? (source.FramesPerSecond is null ? DefaultDeviceFov : DefaultVideoFov);
        return new VisionArCamera(runtime, sim, source, new CameraLens(f, calibrations), source.Description);
    }

    /// <summary>The intrinsics the tracker uses.</summary>
    public CameraLens Lens => _lens;

    /// <summary>The tracker for the game's target pictures, printed at <see cref="ArTargets.PrintedSize"/>.</summary>
    public static TargetTracker BuildTracker(IGameAssets assets)
    {
        var pictures = new List<(string, Mat)>();
        foreach (var name in TargetNames())
            if (assets.Read(ArTargets.PicturePath(name)) is { } bytes)
                pictures.Add((name, Cv2.ImDecode(bytes, ImreadModes.Color)));
        // The search runs on the tracking thread and two more of the tracker's own.
        try { return new TargetTracker(pictures, ArTargets.PrintedSize.X, ArTargets.PrintedSize.Y, new TrackerOptions { SearchWorkers = 3 }); }
        finally { foreach (var (_, m) in pictures) m.Dispose(); }
    }

    /// <summary>The practice poster and the posters of ids 1 to 7.</summary>
    public static IEnumerable<string> TargetNames() => Enumerable.Range(1, 7).Select(ArTargets.ForCharacter).Prepend(ArTargets.Practice);

    public bool IsSimulated => _source is null;

    public string Source { get; }

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        _sim.Initialize();
        _runtime.Log(LogLevel.Info, $"ar: camera {Source}, tracking from pixels");
    }

    public ArPose CameraPose { get; private set; }

    /// <summary>The field of view of the feed: the calibrated one for the source's picture size, else the guess.</summary>
    public float VerticalFieldOfView => (float)(_worker.PictureSize is { } s
        ? _lens.VerticalFov(s.Width, s.Height)
        : _lens.Calibrations.Count > 0 ? _lens.Calibrations.MaxBy(c => c.Width * c.Height)!.VerticalFov : _lens.GuessedFov);

    public Texture? Feed => _source is null ? _sim.Feed : _feed;

    public event Action<string, bool>? TrackingChanged;

    public IReadOnlyCollection<string> Tracked => _tracked.Keys;

    public bool IsTracked(string target) => _tracked.ContainsKey(target);

    public bool TryGetTargetPose(string target, out ArPose pose) => _tracked.TryGetValue(target, out pose);

    public double TrackerFramesPerSecond => _worker.FramesPerSecond;

    /// <summary>The tracker's distance to each target it sees now.</summary>
    public float? DistanceTo(string target) => _distances.TryGetValue(target, out var d) ? d : null;

    public IEnumerable<(string Target, bool Seen, float? Distance)> TargetStates() =>
        TargetNames().Select(t => (t, _tracked.ContainsKey(t), DistanceTo(t)));

    public void ReadTargetStates(List<(string Target, bool Seen, float? Distance)> into)
    {
        into.Clear();
        for (int i = 0; i < AllTargets.Count; i++) if (AllTargets[i] is var t) into.Add((t, _tracked.ContainsKey(t), DistanceTo(t)));
    }

    /// <summary>The game's targets, the practice poster first, then the characters 1 to 7.</summary>
    public static readonly IReadOnlyList<string> AllTargets = TargetNames().ToArray();

    public void Advance(long frame)
    {
        if (frame == _frame) return;
        _frame = frame;
        var screen = _runtime.Screen;
        _worker.FeedAspect = screen.Height > 0 ? screen.Width / (float)screen.Height : 9f / 16f;
        _worker.Near = PlayerPosition() is { } player ? NearPosters(_sim.World, player) : null;
        if (_source is null) FeedSimulation(frame);
        else if (_source.FramesPerSecond is { } fps)
        {
            if (double.IsNaN(_started)) _started = _runtime.Clock.RealTime;
            _worker.Request((long)Math.Floor((_runtime.Clock.RealTime - _started) * fps + 1e-6));
        }
        if (_worker.Failure is { } failure && !_failureLogged)
        {
            _failureLogged = true;
            _runtime.Log(LogLevel.Error, $"ar: tracker stopped: {failure}");
        }
        if (_worker.TakeResult() is { } result) Apply(result);
        else if (_source is null) CameraPose = Corrected(_sim.CameraPose);
        for (int i = 0; i < _changes.Count; i++) TrackingChanged?.Invoke(_changes[i].Target, _changes[i].Found);
        _changes.Clear();
    }

    string[]? _near;

    /// <summary>
    /// The targets of the posters within <see cref="NearRadius"/> of <paramref name="player"/>, or null
    /// (look for every target) when none stands near; the same array while the set stays the same.
    /// </summary>
    /// <summary>The posters the tracker looks for now (null: all of them).</summary>
    public IReadOnlyCollection<string>? Near => _worker.Near;

    /// <summary>Where the player stands in the park: the simulated camera's place, or for a real camera the location's fix; null when not known.</summary>
    Vector3? PlayerPosition()
    {
        if (_source is null) return _sim.CameraPose.Position;
        if (_runtime.Services.Find<ILocationService>()?.LastFix is { } fix && (fix.Latitude != 0 || fix.Longitude != 0))
            return _sim.World.ToWorld(fix.Latitude, fix.Longitude);
        return null;
    }

    IReadOnlyCollection<string>? NearPosters(ArWorld world, Vector3 player)
    {
        var posters = world.Posters;
        int count = 0;
        bool same = true;
        for (int i = 0; i < posters.Count; i++)
        {
            if (!IsNear(posters[i], player)) continue;
            if (_near is null || count >= _near.Length || _near[count] != posters[i].Target) same = false;
            count++;
        }
        if (count == 0) return _near = null;
        if (same && _near is not null && _near.Length == count) return _near;
        var near = new string[count];
        count = 0;
        for (int i = 0; i < posters.Count; i++)
            if (IsNear(posters[i], player)) near[count++] = posters[i].Target;
        return _near = near;
    }

    static bool IsNear(Poster p, Vector3 player) =>
        Vector2.DistanceSquared(new Vector2(p.Centre.X, p.Centre.Z), new Vector2(player.X, player.Z)) <= NearRadius * NearRadius;

    /// <summary>Hands the simulated feed as last drawn to the tracker when it is free, tagged with the pose it was drawn from.</summary>
    void FeedSimulation(long frame)
    {
        var drawnFrom = _sim.CameraPose;
        bool drawn = _sim.LastAdvancedFrame == frame - 1;
        _sim.Advance(frame);
        var target = _sim.FeedTarget;
        if (!drawn || !_worker.WantsPicture) return;
        if (target.ReadBackInto is { } readInto)
        {
            // Two pictures taken in turn: the worker copies a posted one as it takes it, and the next
            // is posted only once it has, so the one written now is not being read.
            var picture = _readBacks[_nextReadBack];
            if (picture is null || picture.Width != target.Width || picture.Height != target.Height)
                _readBacks[_nextReadBack] = picture = new Texture2D(target.Width, target.Height) { Name = "ArCameraReadBack" };
            _nextReadBack ^= 1;
            if (readInto(picture)) _worker.Post(picture.Pixels, picture.Width, picture.Height, drawnFrom);
        }
        else if (target.ReadBack is { } read && read() is { } picture) _worker.Post(picture.Pixels, picture.Width, picture.Height, drawnFrom);
    }

    readonly List<TargetSighting> _usable = new();

    void Apply(TrackingResult result)
    {
        if (result.Feed is { } pixels)
        {
            if (_feed is null || _feed.Width != result.FeedWidth || _feed.Height != result.FeedHeight)
                _feed = new Texture2D(result.FeedWidth, result.FeedHeight) { Name = "ArCameraFeed" };
            pixels.CopyTo(_feed.Pixels, 0);
            _feed.Apply();
        }
        var world = _sim.World;
        // Only targets that stand somewhere in the world can be placed.
        // A finger over the lens (the panel's cover) hides every target, as it does in the simulation.
        var usable = _usable;
        usable.Clear();
        var sightings = result.Sightings;
        if (!_sim.LensCovered)
            for (int i = 0; i < sightings.Count; i++)
                if (world.Find(sightings[i].Name) is not null) usable.Add(sightings[i]);
        var states = _filter.Update(usable);
        ArPose? best = null;
        float bestDistance = float.MaxValue;
        _distances.Clear();
        for (int i = 0; i < states.Count; i++)
        {
            var st = states[i];
            var poster = world.Find(st.Name);
            bool was = _tracked.ContainsKey(st.Name);
            if (!st.Found || poster is null)
            {
                if (was) { _tracked.Remove(st.Name); _changes.Add((st.Name, false)); }
                continue;
            }
            _tracked[st.Name] = poster.Pose;
            if (!was) _changes.Add((st.Name, true));
            float distance = st.Translation.Length();
            _distances[st.Name] = distance;
            // The camera is placed by the target seen in this picture that is nearest.
            if (st.MissedFrames == 0 && distance < bestDistance)
            {
                bestDistance = distance;
                best = CameraFrames.CameraFromSighting(poster.Pose, st.Rotation, st.Translation);
            }
        }
        // Lost reports before found ones.
        _changes.Sort((a, b) => a.Found.CompareTo(b.Found));
        if (_source is null)
        {
            if (best is { } seen && result.Tag is { } drawnFrom) _correction = Relative(drawnFrom, seen);
            else if (_tracked.Count == 0) _correction = null;
            CameraPose = Corrected(_sim.CameraPose);
        }
        else if (best is { } pose) CameraPose = pose;
    }

    /// <summary>The pose <paramref name="b"/> in the frame of <paramref name="a"/>.</summary>
    static ArPose Relative(ArPose a, ArPose b)
    {
        var inv = Quaternion.Inverse(a.Rotation);
        return new ArPose(Vector3.Transform(b.Position - a.Position, inv), Quaternion.Normalize(inv * b.Rotation));
    }

    /// <summary>The simulated pose moved by the tracker's last correction, so that the tracked target's content stays on its picture while the camera moves.</summary>
    ArPose Corrected(ArPose sim) => _correction is not { } c
        ? sim
        : new ArPose(sim.Position + Vector3.Transform(c.Position, sim.Rotation), Quaternion.Normalize(sim.Rotation * c.Rotation));

    public void PlaceInFront(string target, float distance) => _sim.PlaceInFront(target, distance, CameraPose);

    public void RemovePlaced(string target) => _sim.RemovePlaced(target);

    public void Dispose()
    {
        _worker.Dispose();
        _source?.Dispose();
    }
}

/// <summary>What the device panel shows of the AR camera: its source, the tracker's rate and each target.</summary>
public interface IArCameraStatus
{
    string Source { get; }

    /// <summary>Tracked pictures per second; NaN when nothing is tracked from pixels.</summary>
    double TrackerFramesPerSecond { get; }

    IEnumerable<(string Target, bool Seen, float? Distance)> TargetStates();

    /// <summary>The same as <see cref="TargetStates"/>, written into <paramref name="into"/> (emptied first) without allocating.</summary>
    void ReadTargetStates(List<(string Target, bool Seen, float? Distance)> into);
}
