using System.Numerics;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Ar;

/// <summary>When the simulated camera recognises a poster.</summary>
public static class ArSight
{
    /// <summary>Farthest distance in metres from the camera to the picture's centre.</summary>
    public const float Range = 12f;

    /// <summary>Largest angle in degrees between the picture's face and the direction to the camera.</summary>
    public const float MaxFaceAngle = 70f;

    static readonly float MinFaceCosine = MathF.Cos(MaxFaceAngle * MathF.PI / 180f);

    /// <summary>
    /// True while the poster's centre is within <see cref="Range"/>, inside the camera's view (vertical
    /// field of view <paramref name="verticalFov"/> degrees, width over height <paramref name="aspect"/>)
    /// and its face is turned toward the camera within <see cref="MaxFaceAngle"/>.
    /// </summary>
    public static bool Sees(ArPose camera, float verticalFov, float aspect, Vector3 centre, Vector3 facing)
    {
        var toPoster = centre - camera.Position;
        float distance = toPoster.Length();
        if (distance > Range || distance < 1e-4f) return false;
        if (Vector3.Dot(facing, -toPoster) < MinFaceCosine * distance * facing.Length()) return false;
        var v = Vector3.Transform(toPoster, Quaternion.Inverse(camera.Rotation));
        if (v.Z <= 0f) return false;
        float t = MathF.Tan(verticalFov * MathF.PI / 360f);
        return MathF.Abs(v.Y) <= v.Z * t && MathF.Abs(v.X) <= v.Z * t * aspect;
    }
}
