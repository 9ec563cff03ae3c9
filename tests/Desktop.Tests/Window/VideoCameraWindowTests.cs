using System.Numerics;
using OpenCvSharp;
using Uwolnij.Desktop.Services;
using Uwolnij.Desktop.Tests.Ar;
using Uwolnij.Engine;
using Uwolnij.Desktop.Window;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// The practice catch with <c>--camera video:FOLDER</c> on a clip made by the ground-truth
/// renderer: the camera turns onto the practice poster, holds still, and turns away. The clip is the
/// feed; the practice character stands on its picture while it is in view and is gone from the
/// screen once the poster has left it.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class VideoCameraWindowTests(XDisplay display) : WindowTestFolder(display, "video", "video-"), IDisposable
{
    // The practice poster stands where the scene puts it: 2.5 m ahead of the camera's first pose.
    static readonly ArPose Poster = new(new Vector3(0, 1.5f, 2.5f), new Uwolnij.Desktop.Ar.Poster(ArTargets.Practice, null, Vector3.Zero, -Vector3.UnitZ).Rotation);
    static readonly Vector3 Eye = new(0, 1.5f, 0);

    public void Dispose() => RemoveFolder();

    /// <summary>The camera's turn in clip frame <paramref name="i"/> (30 a second): away, onto the poster, still, away fast, still.</summary>
    static float Yaw(int i) => i switch
    {
        < 20 => -45f,
        < 40 => -45f + 45f * (i - 20) / 20f,
        < 130 => 0f,
        < 145 => 60f * (i - 130) / 15f,
        _ => 60f,
    };

    [Fact]
    public void The_practice_character_stands_on_the_poster_of_the_clip_while_it_is_in_view_and_is_gone_after_it_leaves()
    {
        var clip = Path.Combine(Dir, "clip");
        var cameras = Enumerable.Range(0, 240).Select(i => SyntheticClip.Camera(Eye, Yaw(i))).ToList();
        using (var picture = Cv2.ImDecode(new FolderAssets().Read(ArTargets.PicturePath(ArTargets.Practice))!, ImreadModes.Color))
            SyntheticClip.Write(clip, picture, Poster, cameras);

        // The program plays the clip at 30 frames a second on its fixed 1/60 s steps: clip frame = window frame / 2.
        var script = Path.Combine(Dir, "input.txt");
        File.WriteAllText(script, $"""
            2 panel Aparat: brak — przyznaj
            3 panel Lokalizacja: brak — przyznaj
            60 screenshot {Shot("before")}
            200 screenshot {Shot("in-view-1")}
            250 screenshot {Shot("in-view-2")}
            460 screenshot {Shot("gone")}
            461 quit
            """);
        var run = DesktopProgram.Run(["--scene", "TutorialGame", "--camera", $"video:{clip}", "--at", "0.00002,0.00002",
            "--size", "1280x960", "--fps", "60", "--script", script, "--data-dir", Path.Combine(Dir, "data"), "--frames", "600"], Display.Name, Dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("script:", run.Stderr);
        Assert.Contains("Kamera AR: klatki", run.Stdout + run.Stderr);

        var still = SyntheticClip.Camera(Eye, 0f);
        var box = PosterBox(still);
        foreach (var name in new[] { "in-view-1", "in-view-2" })
        {
            var shot = PngImage.Load(Shot(name));
            using var frame = Cv2.ImRead(Path.Combine(clip, "frame0100.png"));
            double drawn = Overlaid(shot, frame, box);
            Assert.True(drawn > 0.12, $"{name}: only {drawn:P0} of the poster's box is covered by AR content");
        }
        // What covers the box with no poster in view (the wand, drifting wisps) is the floor.
        double floor;
        using (var early = Cv2.ImRead(Path.Combine(clip, "frame0030.png")))
            floor = Overlaid(PngImage.Load(Shot("before")), early, box);
        var gone = PngImage.Load(Shot("gone"));
        using (var last = Cv2.ImRead(Path.Combine(clip, "frame0239.png")))
        {
            double drawn = Overlaid(gone, last, box);
            Assert.True(drawn < floor + 0.03, $"after the poster left, {drawn:P0} of where it stood is still covered ({floor:P0} before it came into view)");
        }
    }

    /// <summary>The poster's outline seen from <paramref name="camera"/>, in window pixels, widened by a third for the character standing out of it.</summary>
    (int X0, int Y0, int X1, int Y1) PosterBox(ArPose camera)
    {
        var (map, _) = FeedMapping();
        var k = SyntheticClip.Intrinsics;
        var size = ArTargets.PrintedSize;
        var points = new[] { (-1, 1), (1, 1), (1, -1), (-1, -1) }.Select(c =>
        {
            var world = Poster.Position + Vector3.Transform(new Vector3(c.Item1 * size.X / 2, 0, c.Item2 * size.Y / 2), Poster.Rotation);
            var v = Vector3.Transform(world - camera.Position, Quaternion.Inverse(camera.Rotation));
            return map(new Vector2((float)(k.Cx + k.Fx * v.X / v.Z), (float)(k.Cy - k.Fy * v.Y / v.Z)));
        }).ToList();
        float x0 = points.Min(p => p.X), x1 = points.Max(p => p.X), y0 = points.Min(p => p.Y), y1 = points.Max(p => p.Y);
        float padX = (x1 - x0) / 3f, padY = (y1 - y0) / 6f;
        return ((int)(x0 - padX), (int)(y0 - padY), (int)(x1 + padX), (int)(y1 + padY));
    }

    /// <summary>Clip pixel → window pixel, and back: the feed is the clip's middle cut to the viewport's shape, stretched over it.</summary>
    (Func<Vector2, Vector2> ToWindow, Func<Vector2, Vector2> ToClip) FeedMapping()
    {
        var v = Layout.Viewport;
        float cw = MathF.Round(SyntheticClip.Height * (Layout.ScreenWidth / (float)Layout.ScreenHeight));
        float left = (int)((SyntheticClip.Width - cw) / 2), s = v.Height / SyntheticClip.Height;
        return (p => new Vector2(v.X + (p.X - left) * s, v.Y + p.Y * s), w => new Vector2((w.X - v.X) / s + left, (w.Y - v.Y) / s));
    }

    /// <summary>Share of the box's pixels that differ from the clip's frame beneath them: what the game drew over the feed.</summary>
    double Overlaid(PngImage shot, Mat frame, (int X0, int Y0, int X1, int Y1) box)
    {
        var (_, toClip) = FeedMapping();
        int differ = 0, n = 0;
        for (int y = box.Y0; y < box.Y1; y += 2)
            for (int x = box.X0; x < box.X1; x += 2)
            {
                var c = toClip(new Vector2(x + 0.5f, y + 0.5f));
                int cx = (int)c.X, cy = (int)c.Y;
                if (cx < 1 || cy < 1 || cx >= frame.Cols - 1 || cy >= frame.Rows - 1) continue;
                n++;
                var p = shot[x, y];
                // Near a clip pixel of the same colour (the feed is scaled and filtered), it is the feed.
                int best = int.MaxValue;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        var q = frame.At<Vec3b>(cy + dy, cx + dx);
                        best = Math.Min(best, Math.Abs(p.R - q.Item2) + Math.Abs(p.G - q.Item1) + Math.Abs(p.B - q.Item0));
                    }
                if (best > 60) differ++;
            }
        return n == 0 ? 0 : differ / (double)n;
    }
}
