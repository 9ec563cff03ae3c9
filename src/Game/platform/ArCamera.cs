using System.Numerics;
using Uwolnij.Engine;

namespace Uwolnij.Game.Platform;

/// <summary>A pose in the AR world: metres, y up, x east, z north, origin at the game area's centre.</summary>
public readonly record struct ArPose(Vector3 Position, Quaternion Rotation)
{
    public static readonly ArPose Identity = new(Vector3.Zero, Quaternion.Identity);
}

/// <summary>
/// The augmented-reality camera: it recognises the game's printed image targets and follows its
/// own pose. A target's pose has its origin at the picture's centre, local +x toward the picture's
/// right edge, +z toward its top edge and +y out of its printed face, so content that stands on
/// the target grows along +y.
/// </summary>
public interface IArCamera
{
    bool IsInitialized { get; }
    void Initialize();

    /// <summary>
    /// Brings the pose and the tracking up to date for the current frame and raises
    /// <see cref="TrackingChanged"/> for each change. The scene's AR camera calls it once per frame;
    /// later calls in the same frame (same <paramref name="frame"/>) do nothing.
    /// </summary>
    void Advance(long frame);

    /// <summary>The camera's pose in the AR world, as of the last <see cref="Advance"/>.</summary>
    ArPose CameraPose { get; }

    /// <summary>The camera's vertical field of view in degrees.</summary>
    float VerticalFieldOfView { get; }

    /// <summary>
    /// The camera image to show behind the AR content, or null when there is none. It may be a new
    /// image after the screen's size changed, so read it every frame.
    /// </summary>
    Texture? Feed { get; }

    /// <summary>Whether <paramref name="target"/> is tracked now.</summary>
    bool IsTracked(string target);

    /// <summary>The pose of a tracked target; false while it is not tracked.</summary>
    bool TryGetTargetPose(string target, out ArPose pose);

    /// <summary>Raised on the main thread during <see cref="Advance"/>: found (true) or lost (false), only on change.</summary>
    event Action<string, bool>? TrackingChanged;

    /// <summary>
    /// Puts a target that has no place of its own (the practice poster) <paramref name="distance"/>
    /// metres in front of the camera, facing it. Other targets are not moved.
    /// </summary>
    void PlaceInFront(string target, float distance);

    /// <summary>
    /// Takes a target placed by <see cref="PlaceInFront"/> away again; a tracked one is reported
    /// lost at the next <see cref="Advance"/>. Nothing happens for a target that was not placed.
    /// </summary>
    void RemovePlaced(string target);
}

/// <summary>The names of the game's image targets, which are also the names of their picture files.</summary>
public static class ArTargets
{
    /// <summary>The practice character's poster.</summary>
    public const string Practice = "cwiczenie";

    /// <summary>The target of the character with this catalogue id (negative ids: the practice poster).</summary>
    public static string ForCharacter(int id) => id < 0 ? Practice : $"postac{id}";

    /// <summary>The asset path of a target's picture.</summary>
    public static string PicturePath(string target) => $"targets/{target}.png";

    /// <summary>The printed size of every target picture in metres (width, height).</summary>
    public static readonly Vector2 PrintedSize = new(0.6f, 0.85f);
}

/// <summary>
/// Files that the game ships in its assets folder (target pictures, the maze plan, comic panels,
/// music). Paths are relative and use '/'.
/// </summary>
public interface IGameAssets
{
    /// <summary>The file's bytes, or null when there is no such file.</summary>
    byte[]? Read(string path);
}
