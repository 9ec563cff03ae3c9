using Uwolnij.Engine;
using Uwolnij.Game.Platform;

namespace Uwolnij.Game;

/// <summary>
/// On the scene's AR camera object: brings the AR camera up to date every frame and copies its
/// pose and vertical field of view onto this object and its camera.
/// </summary>
public sealed class ArCameraRig : Component
{
    Camera? _camera;

    protected override void OnCreate() => _camera = GetComponent<Camera>();

    protected override void OnStart() => Follow();

    protected override void OnUpdate() => Follow();

    void Follow()
    {
        if (Runtime.Services.Find<IArCamera>() is not { } ar) return;
        ar.Advance(Time.Frame);
        var pose = ar.CameraPose;
        Transform.Position = pose.Position;
        Transform.Rotation = pose.Rotation;
        if (_camera is not null) _camera.FieldOfView = ar.VerticalFieldOfView;
    }
}

/// <summary>
/// On an image target's object: routes the AR camera's found and lost reports of
/// <see cref="TargetName"/> to the <see cref="CustomTrackableBehaviour"/> of this object, and keeps
/// the object at the target's pose while it is tracked.
/// </summary>
public sealed class ImageTargetEvents : Component
{
    public string TargetName = "";

    IArCamera? _ar;
    bool _found;

    /// <summary>Whether the last report routed was a found one.</summary>
    public bool Found => _found;

    protected override void OnEnable()
    {
        _ar = Runtime.Services.Find<IArCamera>();
        if (_ar is null) return;
        _ar.TrackingChanged += OnTrackingChanged;
        if (_ar.IsTracked(TargetName)) Report(true);
    }

    protected override void OnDisable()
    {
        if (_ar is not null) _ar.TrackingChanged -= OnTrackingChanged;
        _ar = null;
        _found = false;
    }

    protected override void OnUpdate() => Place();

    protected override void OnLateUpdate() => Place();

    void OnTrackingChanged(string target, bool found)
    {
        if (target == TargetName && Exists) Report(found);
    }

    void Report(bool found)
    {
        // A repeated report of the same state is passed on once.
        if (found == _found) return;
        _found = found;
        var tracker = GetComponent<CustomTrackableBehaviour>();
        if (found)
        {
            Place();
            tracker?.OnTrackingFound();
        }
        else tracker?.OnTrackingLost();
    }

    void Place()
    {
        if (_ar is null || !_ar.TryGetTargetPose(TargetName, out var pose)) return;
        Transform.Position = pose.Position;
        Transform.Rotation = pose.Rotation;
    }
}

/// <summary>On the camera-feed raw image: shows the AR camera's image whenever it has one.</summary>
public sealed class ArCameraFeed : Component
{
    RawImage? _image;

    protected override void OnCreate() => _image = GetComponent<RawImage>();

    protected override void OnUpdate()
    {
        if (_image is null || Runtime.Services.Find<IArCamera>()?.Feed is not { } feed) return;
        _image.Texture = feed;
    }
}
