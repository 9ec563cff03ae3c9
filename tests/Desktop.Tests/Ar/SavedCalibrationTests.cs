/*
 * Follows a saved lens calibration from its file to its use. The first tests cover the key that
 * ties a calibration to a camera and the choice CameraLens makes between a calibration and a guess
 * from the field of view. The later ones start the desktop services on a folder of pictures with
 * two calibrations on file, and run a TrackingWorker on a distorted grid to compare its feed with
 * an undistortion computed directly.
 */
using OpenCvSharp;
using Uwolnij.Desktop.Ar;
using Uwolnij.Desktop.Calibration;
using Uwolnij.Desktop.Services;
using Uwolnij.Engine;
using Uwolnij.Vision;

namespace Uwolnij.Desktop.Tests.Ar;

/// <summary>What <c>--calibrate</c> saved, as <c>--camera</c> finds and uses it: the intrinsics for the tracker and an undistorted feed.</summary>
public sealed class SavedCalibrationTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("uwolnij-lens-").FullName;

    public void Dispose()
    {
        // Pooled connections can hold database files open, so they are released before the folder
        // is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The principal point sits off the middle on purpose, and the negative first coefficient bends
    /// lines as a barrel lens does; without these, recentring and undistorting would leave the
    /// picture nearly unchanged and prove little.
    /// </summary>
    static CameraCalibration Calibration(string camera, int width, int height) => new()
    {
        Camera = camera, Width = width, Height = height, Fx = 0.84 * width, Fy = 0.84 * width, Cx = width * 0.53, Cy = height * 0.49,
        Distortion = [-0.3, 0.1, 0, 0, 0], ReprojectionError = 0.2, Views = 15, Measured = DateTimeOffset.UtcNow,
    };

    /// <summary>
    /// A recording is known by its last path part, without a trailing slash, so it keeps its
    /// calibration when moved to another folder; a device keeps its full path.
    /// </summary>
    [Theory]
    [InlineData("device:/dev/video0", "device:/dev/video0")]
    [InlineData("video:/home/gracz/nagrania/spacer.mp4", "video:spacer.mp4")]
    [InlineData("video:klatki/", "video:klatki")]
    [InlineData("video:/tmp/a/klatki", "video:klatki")]
    public void A_camera_is_known_by_its_device_path_or_its_recordings_name(string spec, string key) =>
        Assert.Equal(key, SavedCalibrations.CameraKey(spec));

    [Fact]
    public void The_lens_gives_the_calibration_for_pictures_of_its_shape_and_the_guess_for_others()
    {
        // The 60 is the vertical field of view to guess from when no calibration fits.
        var lens = new CameraLens(60, [Calibration("device:/dev/video0", 1280, 960)]);
        // A 1280 × 960 picture tracked at 640 × 480: the calibration, halved.
        var k = lens.For(1280, 960, 640, 480);
        // At 1280 wide Fx is 1075.2; at 640 it must be half that, 537.6.
        Assert.Equal(0.84 * 640, k.Fx, 9);
        // Distortion coefficients apply to coordinates already divided by the focal length, so
        // scaling the picture leaves them as they are.
        Assert.Equal([-0.3, 0.1, 0, 0, 0], k.Distortion!);
        Assert.Equal(lens.Calibrations[0].VerticalFov, lens.VerticalFov(1280, 960));
        // A 16:9 mode of the same camera is another field of view: guessed.
        var guess = lens.For(1280, 720, 640, 360);
        Assert.Null(guess.Distortion);
        Assert.Equal(CameraIntrinsics.FromVerticalFov(640, 360, 60), guess);
        Assert.Equal(60, lens.VerticalFov(1280, 720));
    }

    [Fact]
    public void The_camera_option_takes_the_saved_calibration_of_that_camera_only()
    {
        var frames = Directory.CreateDirectory(Path.Combine(_dir, "klatki")).FullName;
        // The one frame is 160 × 120, the size of the calibration saved below, so the two agree in
        // shape.
        using (var m = new Mat(120, 160, MatType.CV_8UC3, Scalar.All(128))) Cv2.ImWrite(Path.Combine(frames, "f00.png"), m);
        var data = Path.Combine(_dir, "data");
        var file = CalibrationFile.Load(SavedCalibrations.PathIn(data));
        file.Save(Calibration("video:klatki", 160, 120));
        // A decoy with the same size but another recording's key: only the key can keep it from
        // being chosen.
        file.Save(Calibration("video:inne", 160, 120) with { Fx = 10, Fy = 10 });

        var runtime = new Runtime();
        var status = new StringWriter();
        using var services = DesktopServices.Create(runtime,
            DesktopOptions.Parse(["--data-dir", data, "--server", "https://gra.example.pl", "--camera", $"video:{frames}", "--camera-fov", "70"]), status);
        Assert.NotNull(services.Vision);
        var saved = Assert.Single(services.Vision!.Lens.Calibrations);
        Assert.Equal("video:klatki", saved.Camera);
        Assert.Contains("Kalibracja aparatu: video:klatki 160 × 120", status.ToString());
        // The calibration wins over --camera-fov: an Fy of 134.4 over 120 rows gives about 48°,
        // not the 70 asked for.
        Assert.Equal((float)saved.VerticalFov, services.Vision.VerticalFieldOfView, 3);
    }

    [Fact]
    public void The_feed_of_a_calibrated_camera_is_undistorted_to_a_centred_pinhole()
    {
        // A picture with a grid of lines, which barrel distortion bends.
        var frames = Directory.CreateDirectory(Path.Combine(_dir, "grid")).FullName;
        using var picture = new Mat(240, 320, MatType.CV_8UC3, Scalar.All(255));
        for (int i = 0; i < 320; i += 20) Cv2.Line(picture, new Point(i, 0), new Point(i, 239), Scalar.All(0), 2);
        for (int i = 0; i < 240; i += 20) Cv2.Line(picture, new Point(0, i), new Point(319, i), Scalar.All(0), 2);
        Cv2.ImWrite(Path.Combine(frames, "f00.png"), picture);
        var calibration = Calibration("video:grid", 320, 240);
        using var source = PictureSource.Open($"video:{frames}");
        // The feed's aspect equals the picture's, so the feed keeps the full 320 × 240 and can be
        // compared pixel by pixel with the expected picture.
        using var worker = new TrackingWorker(() => VisionArCamera.BuildTracker(new FolderAssets()), source, new CameraLens(60, [calibration])) { FeedAspect = 320f / 240f };
        TrackingResult? result = null;
        // The result is collected by polling, for at least ten seconds at 10 ms a turn; a failure
        // ends the wait early, so the next assertion reports it instead of a missing result.
        for (int i = 0; i < 1000 && result is null && worker.Failure is null; i++)
        {
            worker.Request(0);
            Thread.Sleep(10);
            result = worker.TakeResult();
        }
        Assert.Null(worker.Failure);
        Assert.NotNull(result);
        Assert.Equal((320, 240), (result!.FeedWidth, result.FeedHeight));

        // Built with the same centred maps the feed should use, which move the principal point to
        // the middle as well as straightening lines.
        var (mx, my) = calibration.UndistortionMaps(320, 240, centred: true);
        using var expected = new Mat();
        using (mx) using (my) Cv2.Remap(picture, expected, mx, my, InterpolationFlags.Linear);
        double toExpected = 0, toPicture = 0;
        for (int y = 0; y < 240; y += 3)
            for (int x = 0; x < 320; x += 3)
            {
                // The low byte of a feed pixel is matched with Item2, which is red in OpenCV's
                // blue, green, red order.
                byte fed = (byte)(result.Feed![y * 320 + x] & 0xFF);
                toExpected += Math.Abs(fed - expected.At<Vec3b>(y, x).Item2);
                toPicture += Math.Abs(fed - picture.At<Vec3b>(y, x).Item2);
            }
        // A relative limit, so small rounding differences pass; a feed left distorted would make
        // toPicture almost zero and fail.
        Assert.True(toExpected < 0.1 * toPicture, $"feed differs by {toExpected} from the undistorted picture and by {toPicture} from the picture");
    }
}
