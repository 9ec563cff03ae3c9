using System.Numerics;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Ar;

/// <summary>
/// Between the tracker's frames and the game's. The tracker gives a target's pose in the camera
/// as p_cam = R·p_target + t with the target's x right, y up, z out of its face and the camera's x
/// right, y down, z forward. The game's target has x right, z up, y out of its face, and its
/// camera x right, y up, z forward. Both swaps are mirror images, so the game's rotations stay
/// proper rotations. Matrices here are in System.Numerics' row form (v' = v·M).
/// </summary>
public static class CameraFrames
{
    // Game target axes → tracker target axes (y and z swapped); game camera axes ↔ tracker camera axes (y flipped).
    static readonly Matrix4x4 SwapYZ = new(1, 0, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, 0, 1);
    static readonly Matrix4x4 FlipY = Matrix4x4.CreateScale(1, -1, 1);

    /// <summary>
    /// Where the camera stands in the world when it sees a target, standing at
    /// <paramref name="target"/>, with the tracker's <paramref name="rotation"/> (row form of R)
    /// and <paramref name="translation"/> t.
    /// </summary>
    public static ArPose CameraFromSighting(ArPose target, Matrix4x4 rotation, Vector3 translation)
    {
        // Rc = Rt · P · Rᵀ · F (column form); in row form the factors come in reverse.
        var m = FlipY * Matrix4x4.Transpose(rotation) * SwapYZ * Matrix4x4.CreateFromQuaternion(target.Rotation);
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        var position = target.Position - Vector3.Transform(new Vector3(translation.X, -translation.Y, translation.Z), q);
        return new ArPose(position, q);
    }

    /// <inheritdoc cref="CameraFromSighting(ArPose, Matrix4x4, Vector3)"/>
    public static ArPose CameraFromSighting(ArPose target, Quaternion rotation, Vector3 translation) =>
        CameraFromSighting(target, Matrix4x4.CreateFromQuaternion(rotation), translation);

    /// <summary>The tracker's view of <paramref name="target"/> from <paramref name="camera"/>: R in row form and t.</summary>
    public static (Matrix4x4 Rotation, Vector3 Translation) SightingFromPoses(ArPose camera, ArPose target)
    {
        var toCamera = Quaternion.Inverse(camera.Rotation);
        var r = SwapYZ * Matrix4x4.CreateFromQuaternion(target.Rotation) * Matrix4x4.CreateFromQuaternion(toCamera) * FlipY;
        var local = Vector3.Transform(target.Position - camera.Position, toCamera);
        return (r, new Vector3(local.X, -local.Y, local.Z));
    }
}
