/*
 * Checks how a camera converts between world points, screen pixels, matrices and rays, and how the
 * main camera and the draw order are chosen. Tests that need one posed camera get it from Cam,
 * which starts a headless host; the ray and draw order tests build their own scenes. Screen points
 * are (x, y, depth) on a 1080 by 1920 target with y growing upwards, so (540, 960) is the centre.
 * Near compares points within a tolerance because the conversions run in float arithmetic.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.TestKit;

namespace Uwolnij.Engine.Tests.Rendering;

public class CameraTests
{
    static (HeadlessHost, Camera) Cam(Vector3 position, Vector3 euler)
    {
        var host = new HeadlessHost();
        // Assigned inside the build callback, which has run by the time Start returns.
        Camera cam = null!;
        host.Start(s =>
        {
            var o = s.Create("cam");
            o.Transform.Position = position;
            o.Transform.LocalEulerAngles = euler;
            cam = o.AddComponent<Camera>();
        });
        return (host, cam);
    }

    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-2f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void A_point_straight_ahead_is_at_the_screen_centre_at_its_distance()
    {
        var (_, cam) = Cam(new Vector3(0, 0, -10), Vector3.Zero);
        // From z = -10 the origin lies 10 units ahead, and that distance comes back as the z of
        // the screen point.
        Near(new Vector3(540, 960, 10), cam.WorldToScreenPoint(Vector3.Zero));

        // Right and up in the world are right and up on the screen; top edge at the half field of view.
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
        Assert.True(right.X > 540);
        // Half of a 60 degree vertical field of view: 10 * tan(30°) is about 5.77 units above the
        // axis at depth 10, which must land on pixel row 1920.
        float top = 10 * MathF.Tan(30f * MathF.PI / 180f);
        Near(new Vector3(540, 1920, 10), cam.WorldToScreenPoint(new Vector3(0, top, 0)));
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]    // yaw 90 looks along +x
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]   // pitch 90 looks down
    public void The_camera_looks_along_its_forward_axis(float pitch, float yaw, float roll, float fx, float fy, float fz)
    {
        var (_, cam) = Cam(Vector3.Zero, new Vector3(pitch, yaw, roll));
        Near(new Vector3(540, 960, 7), cam.WorldToScreenPoint(new Vector3(fx, fy, fz) * 7));
    }

    [Theory]
    [InlineData(100f, 200f, 5f)]
    [InlineData(540f, 960f, 50f)]
    [InlineData(1000f, 1800f, 2f)]
    [InlineData(0f, 0f, 1000f)]
    public void Screen_and_world_points_convert_back_and_forth(float x, float y, float depth)
    {
        var (_, cam) = Cam(new Vector3(1, 2, 3), new Vector3(10, 30, 5));
        var world = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        // The allowed error grows with depth, because one pixel covers more world space further
        // away: 0.0505 at depth 5, but 0.15 at depth 1000.
        Near(new Vector3(x, y, depth), cam.WorldToScreenPoint(world), 0.05f + depth * 1e-4f);
    }

    [Fact]
    public void Matrices_agree_with_the_point_conversion()
    {
        var (_, cam) = Cam(new Vector3(1, 2, 3), new Vector3(10, 30, 5));
        var world = cam.ScreenToWorldPoint(new Vector3(300, 1500, 20));
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first in
        // the product; swapping the two would give other clip coordinates.
        var clip = Vector4.Transform(new Vector4(world, 1), cam.ViewMatrix * cam.ProjectionMatrix);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        // Pixels map to -1..1 across the target: 300 of 1080 gives about -0.444, and 1500 of 1920
        // gives 0.5625.
        Assert.Equal(300f / 1080 * 2 - 1, ndc.X, 3);
        Assert.Equal(1500f / 1920 * 2 - 1, ndc.Y, 3);
        Assert.InRange(ndc.Z, 0f, 1f);

        var view = Vector3.Transform(world, cam.ViewMatrix);
        // View space looks along +z, so the view z equals the depth passed in.
        Assert.Equal(20f, view.Z, 3);

        // Depth after the divide by w runs from 0 at the near plane to 1 at the far plane, not
        // from -1.
        foreach (var (d, z) in new[] { (cam.NearClip, 0f), (cam.FarClip, 1f) })
        {
            var c = Vector4.Transform(new Vector4(0, 0, d, 1), cam.ProjectionMatrix);
            Assert.Equal(z, c.Z / c.W, 4);
        }
    }

    [Fact]
    public void A_ray_through_a_screen_point_picks_the_volume_drawn_there()
    {
        var host = new HeadlessHost();
        Camera cam = null!;
        SphereCollider target = null!;
        host.Start(s =>
        {
            cam = s.Create("cam").AddComponent<Camera>();
            var t = s.Create("target");
            t.Transform.Position = new Vector3(3, -2, 20);
            target = t.AddComponent<SphereCollider>();
        });
        var screen = cam.WorldToScreenPoint(new Vector3(3, -2, 20));
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        Assert.True(host.Runtime.Physics.Raycast(ray, 100, out var hit));
        Assert.Same(target, hit.Collider);
        // A ray through the bottom left corner heads to negative x, away from the sphere at x = 3.
        Assert.False(host.Runtime.Physics.Raycast(cam.ScreenPointToRay(new Vector2(10, 10)), 100, out _));
    }

    [Fact]
    public void Aspect_follows_the_target_image_and_the_main_camera_is_marked_or_lowest()
    {
        var host = new HeadlessHost();
        Camera a = null!, b = null!, c = null!;
        host.Start(s =>
        {
            a = s.Create("a").AddComponent<Camera>(); a.Depth = 5;
            b = s.Create("b").AddComponent<Camera>(); b.Depth = -1;
            c = s.Create("c").AddComponent<Camera>(); c.Depth = 3;
        });
        Assert.Equal(1080f / 1920f, a.Aspect, 4);
        a.TargetTexture = new RenderTexture(400, 200);
        Assert.Equal(2f, a.Aspect, 4);
        Assert.Equal(400, a.PixelWidth);

        // With no camera marked, the lowest Depth wins: b at -1 comes before c at 3 and a at 5.
        Assert.Same(b, Camera.Main(host.Runtime));
        c.IsMain = true;
        Assert.Same(c, Camera.Main(host.Runtime));
        // An inactive camera is passed over even when marked, so the choice falls back to b, and c
        // is missing from the draw order too.
        c.SceneObject.SetActive(false);
        Assert.Same(b, Camera.Main(host.Runtime));
        Assert.Equal(new[] { b, a }, Camera.InDrawOrder(host.Runtime));
    }

    [Fact]
    public void Orthographic_cameras_map_size_to_the_screen_edges()
    {
        var (_, cam) = Cam(new Vector3(0, 0, -10), Vector3.Zero);
        cam.Orthographic = true;
        cam.OrthographicSize = 4;
        Near(new Vector3(540, 1920, 30), cam.WorldToScreenPoint(new Vector3(0, 4, 20)));
        // The size of 4 is half the height, so half the width is 4 * 1080 / 1920 = 2.25. World x =
        // 2 is then 2 / 2.25 * 540 = 480 pixels right of the centre, at x = 1020.
        Near(new Vector3(2, 4, 20), cam.ScreenToWorldPoint(new Vector3(540 + 2 / (4 * 1080f / 1920f) * 540, 1920, 30)));
    }
}
