/*
 * Covers three small behaviours: scrolling a texture window, fitting a box collider to its
 * rectangle and pinning a local position. Each scene test builds a few objects on its own headless
 * host, steps it and compares the values exactly. The wrap function is also tested directly, with
 * numbers so large that subtracting 1 changes nothing, and those tests run in a task with a time
 * limit.
 */
using System.Numerics;
using Uwolnij.Engine;
using Uwolnij.Game.Presentation;
using Uwolnij.TestKit;

namespace Uwolnij.Game.Tests.Presentation;

public sealed class SmallBehaviourTests
{
    /// <summary>
    /// A frame lasts one second, so the speed is the step per frame. With -2.25 the corner goes 0 -
    /// 2.25 = -2.25, wrapped to 0.75, then 0.75 - 2.25 = -1.5, wrapped to 0.5. A corner at exactly
    /// 1 is kept, and 1.5 becomes 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new[] { 0.5f, 1f, 0.5f, 1f })]
    [InlineData(-2.25f, new[] { 0.75f, 0.5f, 0.25f, 0f })]
    [InlineData(1f, new[] { 1f, 1f, 1f })]
    public void The_texture_window_scrolls_and_wraps_by_whole_steps(float speed, float[] corners)
    {
        var host = new HeadlessHost(frameSeconds: 1f);
        RawImage raw = null!;
        host.Start(scene =>
        {
            raw = UiFactory.CreateRect(UiFactory.CreateCanvas(scene).SceneObject, "Stars").SceneObject.AddComponent<RawImage>();
            raw.SceneObject.AddComponent<ScrollRawImage>().Speed = new Vector2(speed, 0);
        });
        foreach (var x in corners)
        {
            host.Step();
            Assert.Equal(new Rect(x, 0, 1, 1), raw.UvRect);
        }
    }

    /// <summary>
    /// Positive whole numbers end at 1 and negative ones at 0, because each side stops as soon as
    /// it is in range. From 2^24 on every float is whole, so the huge rows follow the same rule;
    /// NaN gives 0.
    /// </summary>
    [Theory]
    [InlineData(-2.25f, 0.75f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(2.5f, 0.5f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(16777216f, 1f)]        // 2^24: a float minus 1 is itself there
    [InlineData(16777218f, 1f)]
    [InlineData(3e38f, 1f)]
    [InlineData(-16777216f, 0f)]
    [InlineData(-3e38f, 0f)]
    [InlineData(8388607.5f, 0.5f)]     // the last float with a half below 2^24
    [InlineData(-1e-10f, 1f)]          // as 1 - 1e-10 rounds in single precision
    public async Task Wrap_keeps_a_corner_in_range(float value, float wrapped)
    {
        // Run apart, so that a wrap that never ends fails the test instead of hanging it.
        var wrap = Task.Run(() => ScrollRawImage.Wrap(value));
        // WhenAny returns whichever task finishes first, so after five seconds the delay comes
        // back and Same fails.
        Assert.Same(wrap, await Task.WhenAny(wrap, Task.Delay(TimeSpan.FromSeconds(5))));
        Assert.Equal(wrapped, await wrap);
    }

    [Fact]
    public async Task A_window_flung_past_2_to_the_24_comes_back_into_range_in_one_frame()
    {
        var host = new HeadlessHost(frameSeconds: 1f);
        RawImage raw = null!;
        host.Start(scene =>
        {
            raw = UiFactory.CreateRect(UiFactory.CreateCanvas(scene).SceneObject, "Stars").SceneObject.AddComponent<RawImage>();
            // One frame takes the corner to 4e7 on x and -4e7 on y, which must wrap to 1 and 0,
            // covering both directions at once.
            raw.SceneObject.AddComponent<ScrollRawImage>().Speed = new Vector2(4e7f, -4e7f);
        });
        var frame = Task.Run(() => host.Step());
        Assert.Same(frame, await Task.WhenAny(frame, Task.Delay(TimeSpan.FromSeconds(5))));
        Assert.Equal(new Rect(1, 0, 1, 1), raw.UvRect);
    }

    [Fact]
    public void The_box_collider_follows_the_rectangle_and_the_position_stays_put()
    {
        var host = new HeadlessHost();
        UiRect rect = null!;
        BoxCollider2D box = null!;
        SceneObject pinned = null!;
        host.Start(scene =>
        {
            rect = UiFactory.CreateRect(UiFactory.CreateCanvas(scene).SceneObject, "Wall");
            rect.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 40));
            box = rect.SceneObject.AddComponent<BoxCollider2D>();
            rect.SceneObject.AddComponent<SetBoxColliderToRectTransformSize>();
            pinned = scene.Create("Pinned");
            pinned.AddComponent<UpdateLocalPosition>().Position = new Vector3(1, 2, 3);
        });
        host.Step();
        Assert.Equal(new Vector2(120, 40), box.Size);
        Assert.Equal(new Vector3(1, 2, 3), pinned.Transform.LocalPosition);

        // Both values are changed after the first frame, so the second check fails if the
        // behaviours act just once at the start.
        rect.SizeDelta = new Vector2(300, 75);
        pinned.Transform.LocalPosition = new Vector3(9, 9, 9);
        host.Step();
        Assert.Equal(new Vector2(300, 75), box.Size);
        Assert.Equal(new Vector3(1, 2, 3), pinned.Transform.LocalPosition);
    }
}
