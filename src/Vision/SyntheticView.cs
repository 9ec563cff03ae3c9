using System.Numerics;
using OpenCvSharp;

namespace Uwolnij.Vision;

/// <summary>How a synthetic frame is spoiled after the picture is placed.</summary>
public sealed record FrameSpoilers
{
    public double BlurSigma { get; init; }
    public double NoiseSigma { get; init; }
    public double Gain { get; init; } = 1;
    public double Offset { get; init; }
    /// <summary>Share of the picture's area hidden behind a plain block, 0..1.</summary>
    public double Covered { get; init; }
}

/// <summary>
/// Renders a printed picture into a camera frame at a known pose, for ground truth: the picture's
/// pixels go through the homography K·[r1 r2 t] of the picture's plane.
/// </summary>
public static class SyntheticView
{
    /// <summary>The pose of a picture seen from <paramref name="distance"/> metres, turned by yaw and pitch (degrees) about its own centre, offset in the image by (dx, dy) metres.</summary>
    public static (Matrix4x4 Rotation, Vector3 Translation) Pose(double distance, double yawDegrees, double pitchDegrees, double dx = 0, double dy = 0, double rollDegrees = 0)
    {
        // Facing the camera: target z (out of the face) toward the camera, target y up (camera y is down).
        var facing = new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1);
        var turn = Matrix4x4.CreateFromYawPitchRoll((float)(yawDegrees * Math.PI / 180), (float)(pitchDegrees * Math.PI / 180), (float)(rollDegrees * Math.PI / 180));
        // Row-vector convention of System.Numerics: apply the turn in the target's frame, then face the camera.
        var r = turn * facing;
        return (r, new Vector3((float)dx, (float)dy, (float)distance));
    }

    /// <summary>Places <paramref name="picture"/> (BGR) into <paramref name="background"/> (BGR, frame size) and returns the new frame.</summary>
    public static Mat Render(Mat picture, Mat background, CameraIntrinsics k, Matrix4x4 rotation, Vector3 translation,
        double printedWidth, double printedHeight, FrameSpoilers? spoil = null, int seed = 1)
    {
        spoil ??= new FrameSpoilers();
        var h = Homography(picture.Size(), k, rotation, translation, printedWidth, printedHeight);
        var frame = background.Clone();
        using var warped = new Mat();
        using var hm = Mat.FromArray(h);
        Cv2.WarpPerspective(picture, warped, hm, frame.Size(), InterpolationFlags.Area, BorderTypes.Constant, Scalar.All(0));
        using var white = new Mat(picture.Size(), MatType.CV_8UC1, Scalar.All(255));
        using var mask = new Mat();
        Cv2.WarpPerspective(white, mask, hm, frame.Size(), InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
        warped.CopyTo(frame, mask);

        if (spoil.Covered > 0)
        {
            // A block over the picture's right side, sized to the share asked for.
            var c = Cv2.PerspectiveTransform(new[]
            {
                new Point2f((float)(picture.Cols * (1 - spoil.Covered)), 0), new Point2f(picture.Cols, 0),
                new Point2f(picture.Cols, picture.Rows), new Point2f((float)(picture.Cols * (1 - spoil.Covered)), picture.Rows),
            }, hm);
            Cv2.FillConvexPoly(frame, c.Select(p => new Point((int)p.X, (int)p.Y)).ToArray(), new Scalar(90, 110, 120));
        }
        if (spoil.Gain != 1 || spoil.Offset != 0) frame.ConvertTo(frame, -1, spoil.Gain, spoil.Offset);
        if (spoil.BlurSigma > 0) Cv2.GaussianBlur(frame, frame, new Size(0, 0), spoil.BlurSigma);
        if (spoil.NoiseSigma > 0)
        {
            using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
            Cv2.SetTheRNG((ulong)seed);
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(spoil.NoiseSigma));
            using var f16 = new Mat();
            frame.ConvertTo(f16, MatType.CV_16SC3);
            Cv2.Add(f16, noise, f16);
            f16.ConvertTo(frame, MatType.CV_8UC3);
        }
        return frame;
    }

    /// <summary>Picture pixel → frame pixel.</summary>
    public static double[,] Homography(Size picture, CameraIntrinsics k, Matrix4x4 r, Vector3 t, double printedWidth, double printedHeight)
    {
        // Picture pixel (u, v) → target plane (X, Y) in metres.
        var a = new double[,]
        {
            { printedWidth / picture.Width, 0, -printedWidth / 2 },
            { 0, -printedHeight / picture.Height, printedHeight / 2 },
            { 0, 0, 1 },
        };
        // Columns r1, r2 of the rotation (column-vector form) and t.
        var m = new double[,]
        {
            { r.M11, r.M21, t.X },
            { r.M12, r.M22, t.Y },
            { r.M13, r.M23, t.Z },
        };
        return Matrix3.Mul(Matrix3.Mul(k.Matrix, m), a);
    }
}
