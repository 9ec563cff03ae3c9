using System.Numerics;

namespace Uwolnij.Engine;

/// <summary>
/// Euler angles in degrees as the game uses them: x is pitch, y is yaw, z is roll. Roll is applied
/// first, then pitch about x, then yaw about y. Positive yaw turns +z toward +x; positive pitch
/// tilts +z downward.
/// </summary>
public static class Euler
{
    const float Deg = MathF.PI / 180f;

    public static Quaternion FromDegrees(float pitch, float yaw, float roll = 0f) =>
        Quaternion.Normalize(
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Deg) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * Deg) *
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * Deg));

    public static Quaternion FromDegrees(Vector3 e) => FromDegrees(e.X, e.Y, e.Z);

    /// <summary>Angles in 0…360, the inverse of <see cref="FromDegrees(float,float,float)"/>.</summary>
    public static Vector3 ToDegrees(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix of q = Y * X * Z; read the angles back from its entries.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        float pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f));
        float yaw, roll;
        if (MathF.Abs(f.Y) < 0.9999f)
        {
            yaw = MathF.Atan2(f.X, f.Z);
            roll = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            yaw = MathF.Atan2(-r.Z, r.X);
            roll = 0f;
        }
        return new Vector3(Wrap(pitch / Deg), Wrap(yaw / Deg), Wrap(roll / Deg));
    }

    /// <summary>Rotation whose forward axis is <paramref name="forward"/> and whose up axis is as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg >= 359.9995f) deg = 0f;
        return deg;
    }
}
