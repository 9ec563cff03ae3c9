using System.Numerics;
using OpenCvSharp;
using Uwolnij.Desktop.Ar;
using Euler = Uwolnij.Engine.Euler;
using Uwolnij.Game.Platform;
using Uwolnij.Vision;

namespace Uwolnij.Desktop.Tests.Ar;

/// <summary>
/// A recording made by the ground-truth renderer: a camera at eye height turns about on the spot
/// in front of a poster; each frame shows the poster's picture at the pose the camera sees it from,
/// over a backdrop of blocks that turn with the camera. Frames go to a folder as PNG files.
/// </summary>
public static class SyntheticClip
{
    public const int Width = 640, Height = 480;
    public const float FieldOfView = 60f;

    /// <summary>The camera of frame <paramref name="i"/>: at <paramref name="position"/>, turned by <paramref name="yaw"/> degrees.</summary>
    public static ArPose Camera(Vector3 position, float yaw) => new(position, Euler.FromDegrees(0f, yaw));

    public static CameraIntrinsics Intrinsics => CameraIntrinsics.FromVerticalFov(Width, Height, FieldOfView);

    /// <summary>Writes one PNG per camera pose into <paramref name="folder"/>, named in order.</summary>
    public static void Write(string folder, Mat picture, ArPose poster, IReadOnlyList<ArPose> cameras)
    {
        Directory.CreateDirectory(folder);
        var k = Intrinsics;
        for (int i = 0; i < cameras.Count; i++)
        {
            using var frame = Frame(picture, poster, cameras[i], k, i);
            Cv2.ImWrite(Path.Combine(folder, $"frame{i:D4}.png"), frame);
        }
    }

    public static Mat Frame(Mat picture, ArPose poster, ArPose camera, CameraIntrinsics k, int seed)
    {
        using var backdrop = Backdrop(camera, k);
        var (r, t) = CameraFrames.SightingFromPoses(camera, poster);
        var toPoster = poster.Position - camera.Position;
        bool ahead = Vector3.Transform(toPoster, Quaternion.Inverse(camera.Rotation)).Z > 0.3f;
        return ahead
            ? SyntheticView.Render(picture, backdrop, k, r, t, ArTargets.PrintedSize.X, ArTargets.PrintedSize.Y, new FrameSpoilers { NoiseSigma = 3 }, seed)
            : backdrop.Clone();
    }

    /// <summary>Sky, ground and blocks standing round the camera at fixed bearings, so turning moves them across the frame.</summary>
    static Mat Backdrop(ArPose camera, CameraIntrinsics k)
    {
        var m = new Mat(Height, Width, MatType.CV_8UC3, new Scalar(190, 150, 110));
        Cv2.Rectangle(m, new Rect(0, Height / 2, Width, Height / 2), new Scalar(70, 110, 90), -1);
        var toCamera = Quaternion.Inverse(camera.Rotation);
        for (int b = 0; b < 36; b++)
        {
            double bearing = b * 10 * Math.PI / 180;
            var at = new Vector3((float)Math.Sin(bearing), 0, (float)Math.Cos(bearing)) * 8f;
            var v = Vector3.Transform(at, toCamera);
            if (v.Z < 0.5f) continue;
            int x = (int)(k.Cx + k.Fx * v.X / v.Z), w = (int)(k.Fx * 0.9 / v.Z);
            int h = 30 + (b * 37 % 5) * 25;
            var c = new Scalar(60 + b * 53 % 150, 70 + b * 31 % 140, 50 + b * 71 % 160);
            Cv2.Rectangle(m, new Rect(x - w / 2, Height / 2 - h, w, h), c, -1);
        }
        return m;
    }
}
