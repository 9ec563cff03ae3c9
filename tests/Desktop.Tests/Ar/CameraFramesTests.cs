using System.Numerics;
using OpenCvSharp;
using Uwolnij.Desktop.Ar;
using Uwolnij.Desktop.Location;
using Uwolnij.Desktop.Services;
using Uwolnij.Engine;
using Uwolnij.Game;
using Uwolnij.Game.Platform;
using Uwolnij.Vision;

namespace Uwolnij.Desktop.Tests.Ar;

/// <summary>
/// The tracker's frames against the simulated camera's own geometry: a pose the simulated camera
/// stands at, turned into what the tracker would see and back, and through pixels rendered at that
/// view and found by the real tracker.
/// </summary>
public sealed class CameraFramesTests
{
    const double Lat0 = SimulatedPark.Lat0, Lon0 = SimulatedPark.Lon0;
    static readonly List<MonsterData> Characters = SimulatedPark.Characters;

    readonly Runtime _runtime = new();
    readonly LocationSimulator _sim;
    readonly SimulatedArCamera _ar;
    long _frame;

    public CameraFramesTests()
    {
        _ar = SimulatedPark.Camera(_runtime, out _sim);
    }

    /// <summary>Stands <paramref name="distance"/> m from the poster, <paramref name="offFace"/>° round from its front, turned by <paramref name="lookAside"/>° and tilted by <paramref name="tilt"/>°.</summary>
    (ArPose Camera, ArPose Target) StandBy(string target, float distance, float offFace, float lookAside, float tilt)
    {
        SimulatedPark.StandBy(_ar, _sim, target, distance, offFace, lookAside);
        _ar.Tilt = tilt;
        _ar.Advance(++_frame);
        Assert.True(_ar.TryGetTargetPose(target, out var pose), "the simulated camera does not track the poster");
        return (_ar.CameraPose, pose);
    }

    public static TheoryData<string, float, float, float, float> Views => new()
    {
        { "postac1", 3f, 0f, 0f, 0f },
        { "postac1", 2f, 40f, 5f, 0f },
        { "postac2", 1.5f, -30f, -8f, 10f },
        { "postac2", 2.5f, 20f, 10f, -12f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_pose_turned_into_the_trackers_view_and_back_is_the_same_pose_and_projects_the_corners_alike(string target, float distance, float offFace, float lookAside, float tilt)
    {
        var (camera, poster) = StandBy(target, distance, offFace, lookAside, tilt);
        var (r, t) = CameraFrames.SightingFromPoses(camera, poster);

        var back = CameraFrames.CameraFromSighting(poster, r, t);
        Assert.True(Vector3.Distance(back.Position, camera.Position) < 1e-4f, $"position {back.Position} vs {camera.Position}");
        Assert.True(MathF.Abs(Quaternion.Dot(back.Rotation, camera.Rotation)) > 0.99999f);

        // Each corner of the picture lands on the same pixel by the game's view and by the tracker's model.
        var k = CameraIntrinsics.FromVerticalFov(360, 640, SimulatedArCamera.FieldOfView);
        var size = ArTargets.PrintedSize;
        foreach (var (sx, sy) in new[] { (-1, 1), (1, 1), (1, -1), (-1, -1) })
        {
            var local = new Vector3(sx * size.X / 2, 0, sy * size.Y / 2);        // picture right along x, top along z
            var world = poster.Position + Vector3.Transform(local, poster.Rotation);
            var v = Vector3.Transform(world - camera.Position, Quaternion.Inverse(camera.Rotation));
            var game = new Vector2((float)(k.Cx + k.Fx * v.X / v.Z), (float)(k.Cy - k.Fy * v.Y / v.Z));

            var c = Vector3.Transform(new Vector3(sx * size.X / 2, sy * size.Y / 2, 0), r) + t;
            var tracker = new Vector2((float)(k.Cx + k.Fx * c.X / c.Z), (float)(k.Cy + k.Fy * c.Y / c.Z));
            Assert.True(Vector2.Distance(game, tracker) < 0.01f, $"corner ({sx}, {sy}): {game} vs {tracker}");
        }
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_tracker_on_a_rendered_view_puts_the_camera_back_where_it_stood(string target, float distance, float offFace, float lookAside, float tilt)
    {
        var (camera, poster) = StandBy(target, distance, offFace, lookAside, tilt);
        var (r, t) = CameraFrames.SightingFromPoses(camera, poster);
        using var tracker = VisionArCamera.BuildTracker(new FolderAssets());
        var k = CameraIntrinsics.FromVerticalFov(480, 640, SimulatedArCamera.FieldOfView);
        using var picture = Cv2.ImDecode(new FolderAssets().Read(ArTargets.PicturePath(target))!, ImreadModes.Color);
        using var background = new Mat(640, 480, MatType.CV_8UC3, new Scalar(90, 140, 110));
        using var frame = SyntheticView.Render(picture, background, k, r, t, ArTargets.PrintedSize.X, ArTargets.PrintedSize.Y);

        var seen = tracker.Detect(frame, k);
        var hit = Assert.Single(seen, s => s.Name == target);
        var placed = CameraFrames.CameraFromSighting(poster, hit.Rotation, hit.Translation);
        // What AR needs: from the placed camera the picture's corners fall where the picture is in the frame.
        var size = ArTargets.PrintedSize;
        foreach (var (sx, sy) in new[] { (-1, 1), (1, 1), (1, -1), (-1, -1) })
        {
            var world = poster.Position + Vector3.Transform(new Vector3(sx * size.X / 2, 0, sy * size.Y / 2), poster.Rotation);
            var truth = Project(camera, world, k);
            var seenAt = Project(placed, world, k);
            Assert.True(Vector2.Distance(truth, seenAt) < 6f, $"corner ({sx}, {sy}) at {seenAt}, in the frame at {truth}");
        }
        // Seen square on from afar a flat picture's turn is the least certain part of the pose.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(placed.Rotation, camera.Rotation)), 0f, 1f)) * 180f / MathF.PI;
        Assert.True(angle < 10f, $"turned {angle:F2}° off");
        Assert.True(MathF.Abs(Vector3.Distance(placed.Position, poster.Position) - distance) < 0.03f * distance, "distance to the poster");
    }

    static Vector2 Project(ArPose camera, Vector3 world, CameraIntrinsics k)
    {
        var v = Vector3.Transform(world - camera.Position, Quaternion.Inverse(camera.Rotation));
        return new Vector2((float)(k.Cx + k.Fx * v.X / v.Z), (float)(k.Cy - k.Fy * v.Y / v.Z));
    }
}
