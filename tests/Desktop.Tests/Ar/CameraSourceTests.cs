/*
 * Exercises the recordings that PictureSource reads and what DesktopServices does with a camera it
 * cannot open. The first test writes six numbered frames both as an AVI and as a folder of PNGs,
 * then reads each back by index and tells the frames apart by their mean blue. The others parse a
 * --camera option and check either the fall-back to the simulated camera with a printed reason, or
 * a refusal while parsing. Files go into a temporary folder made for each test and removed in
 * Dispose.
 */
using OpenCvSharp;
using Uwolnij.Desktop.Ar;
using Uwolnij.Desktop.Services;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Tests.Ar;

/// <summary>The camera sources of <c>--camera</c>: recordings read by frame, and the fall-back to the simulation.</summary>
public sealed class CameraSourceTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("uwolnij-camera-").FullName;

    public void Dispose()
    {
        // Pooled SQLite connections keep their database file open after they are closed, which on
        // Windows would stop the folder from being deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    static Mat Numbered(int i)
    {
        // OpenCV orders channels blue, green, red, so blue is 20 times the number: 0 for frame 0,
        // 100 for frame 5.
        var m = new Mat(120, 160, MatType.CV_8UC3, new Scalar(i * 20, 255 - i * 20, 40));
        Cv2.PutText(m, i.ToString(), new Point(40, 80), HersheyFonts.HersheySimplex, 2, Scalar.All(255), 3);
        return m;
    }

    [Fact]
    public void A_video_file_and_a_folder_give_the_frame_asked_for_and_hold_the_last_one_past_the_end()
    {
        var avi = Path.Combine(_dir, "clip.avi");
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "frames")).FullName;
        // The writer has to be disposed before the clip is read, since closing it finishes the
        // AVI.
        using (var writer = new VideoWriter(avi, FourCC.MJPG, 10, new Size(160, 120)))
        {
            Assert.True(writer.IsOpened(), "OpenCV cannot write MJPEG AVI here");
            for (int i = 0; i < 6; i++)
            {
                using var m = Numbered(i);
                writer.Write(m);
                Cv2.ImWrite(Path.Combine(folder, $"f{i:D2}.png"), m);
            }
        }
        foreach (var spec in new[] { $"video:{avi}", $"video:{folder}" })
        {
            using var source = PictureSource.Open(spec);
            Assert.NotNull(source.FramesPerSecond);
            // The order jumps ahead, then back from 3 to 1, so a source that could only read
            // forwards would fail; 40 lies past the end and must give frame 5.
            foreach (var (index, expected) in new[] { (0, 0), (3, 3), (1, 1), (5, 5), (40, 5) })
            {
                using var frame = source.Read(index);
                Assert.NotNull(frame);
                // The blue channel carries the frame's number.
                double blue = Cv2.Mean(frame!).Val0;
                // The white digits lift the mean above the fill, so there is more room above than
                // below: frame 3 has a fill of 60 and may measure 52 to 85.
                Assert.InRange(blue, expected * 20 - 8, expected * 20 + 25);
            }
            // Read past the end, the recording knows where it stops.
            Assert.Equal((false, true), (source.IsPastEnd(5), source.IsPastEnd(6)));
        }
    }

    [Theory]
    [InlineData("device:/dev/no-such-camera", "no device")]
    [InlineData("video:/no/such/clip.mp4", "no file or folder")]
    public void A_source_that_cannot_be_opened_says_why_and_the_game_keeps_the_simulated_park(string camera, string why)
    {
        var runtime = new Runtime();
        var status = new StringWriter();
        using var services = DesktopServices.Create(runtime,
            DesktopOptions.Parse(["--data-dir", Path.Combine(_dir, "data"), "--server", "https://gra.example.pl", "--camera", camera]), status);
        services.Register(runtime.Services);
        Assert.Null(services.Vision);
        // The game must resolve the very camera the services hold, so both sides act on one
        // object.
        Assert.Same(services.ArCamera, runtime.Services.Get<IArCamera>());
        Assert.Contains($"Kamera AR: nie można użyć '{camera}': {why}", status.ToString());
        Assert.Contains("Zostaje symulowany park (--camera sim).", status.ToString());
    }

    [Theory]
    [InlineData("webcam")]
    [InlineData("video:")]
    public void An_unknown_camera_option_is_refused(string camera) =>
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--camera", camera]));
}
