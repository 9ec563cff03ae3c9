/*
 * Runs a real TrackingWorker with the game's own tracker and checks the hand-over between the
 * posting thread and the worker's thread. Tests post plain pixel arrays tagged with a pose, then
 * poll TakeResult and compare the tag that comes back. WaitReady separates the slow building of
 * the tracker from the tracking itself, except where a test needs pictures posted before that
 * point.
 */
using System.Numerics;
using Uwolnij.Desktop.Ar;
using Uwolnij.Desktop.Calibration;
using Uwolnij.Desktop.Services;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Tests.Ar;

/// <summary>Pictures handed to the tracker's thread: each result carries the pose its picture was drawn from, and handing one over allocates nothing.</summary>
public sealed class TrackingHandOverTests
{
    const int W = 160, H = 120;

    static TrackingWorker Worker() => new(() => VisionArCamera.BuildTracker(new FolderAssets()), null, new CameraLens(60)) { FeedAspect = W / (float)H };

    static void WaitReady(TrackingWorker worker)
    {
        // Polls for some 30 seconds at most and stops early on a failure, so a broken tracker is
        // reported by its own error.
        for (int i = 0; i < 3000 && !worker.Ready && worker.Failure is null; i++) Thread.Sleep(10);
        Assert.Null(worker.Failure);
        Assert.True(worker.Ready);
    }

    /// <summary>
    /// Gives each index its own pose: 3 stands at (3, 1.5, -3), turned 0.3 radians about the
    /// vertical, so a mixed-up tag cannot pass as the right one.
    /// </summary>
    static ArPose Pose(int i) => new(new Vector3(i, 1.5f, -i), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.1f));

    static TrackingResult WaitResult(TrackingWorker worker)
    {
        for (int i = 0; i < 3000; i++)
        {
            if (worker.TakeResult() is { } r) return r;
            Assert.Null(worker.Failure);
            Thread.Sleep(5);
        }
        throw new TimeoutException("no result from the tracker");
    }

    [Fact]
    public void Each_result_carries_the_pose_of_the_picture_it_is_about_and_posting_allocates_nothing()
    {
        using var worker = Worker();
        WaitReady(worker);
        uint[][] pictures = [new uint[W * H], new uint[W * H]];
        foreach (var p in pictures) Array.Fill(p, 0xFF808080u);
        var poses = new ArPose[40];
        for (int i = 0; i < poses.Length; i++) poses[i] = Pose(i + 1);

        // One picture through first, so that the worker's first picture has been tracked.
        worker.Post(pictures[0], W, H, Pose(0));
        Assert.Equal(Pose(0), WaitResult(worker).Tag);

        long allocated = 0;
        for (int i = 0; i < poses.Length; i++)
        {
            // Waits until the worker asks for a picture, so that no post replaces an earlier one
            // and each has its own result.
            while (!worker.WantsPicture) { Assert.Null(worker.Failure); Thread.Sleep(1); }
            // The counter covers the calling thread only: tracking on the worker's thread does not
            // show, and the assertion's own allocations fall outside the measured span.
            long before = GC.GetAllocatedBytesForCurrentThread();
            worker.Post(pictures[i & 1], W, H, poses[i]);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(poses[i], WaitResult(worker).Tag);
        }
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_picture_not_taken_up_yet_is_replaced_by_the_next()
    {
        using var worker = Worker();
        // Posted before the tracker is built: only the last one is tracked.
        var picture = new uint[W * H];
        // The pixels are the same in all five posts, so only the pose tells which one was tracked.
        for (int i = 1; i <= 5; i++) worker.Post(picture, W, H, Pose(i));
        WaitReady(worker);
        Assert.Equal(Pose(5), WaitResult(worker).Tag);
        // Leaves time for a second result to turn up if an earlier picture had been queued rather
        // than replaced.
        Thread.Sleep(200);
        Assert.Null(worker.TakeResult());
        Assert.True(worker.WantsPicture);
    }

    [Fact]
    public void A_picture_posted_without_a_pose_gives_a_result_without_one()
    {
        using var worker = Worker();
        WaitReady(worker);
        worker.Post(new uint[W * H], W, H);
        var result = WaitResult(worker);
        Assert.Null(result.Tag);
        Assert.Empty(result.Sightings);
    }
}
