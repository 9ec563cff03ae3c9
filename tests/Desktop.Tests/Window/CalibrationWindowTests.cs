/*
 * Runs the built program's camera calibration on a folder of chessboard photographs and judges it
 * from outside, by exit code, console output, saved calibration file and window screenshots. The
 * main test copies the photographs, plays them once, then repeats the corner search and the
 * undistortion with OpenCV to get reference values for the pixels on screen. The calibration it
 * saves is read back by a second run in game mode, so both runs must share the data folder and the
 * picture folder. The other tests cover sources and scripts that are refused, either by the
 * started program or already while its options are parsed.
 */
using OpenCvSharp;
using Uwolnij.Desktop.Calibration;
using Uwolnij.Desktop.Tests.Ar;
using Uwolnij.TestKit;
using Uwolnij.Vision;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>
/// <c>--calibrate video:FOLDER</c> on OpenCV's sample chessboards played as a recording: the window
/// shows the corners found over the picture, calibrates once the pictures run out, saves the
/// calibration in the data folder and then shows the picture undistorted.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class CalibrationWindowTests(XDisplay display) : WindowTestFolder(display, "calibrate", "calibrate-"), IDisposable
{
    /// <summary>
    /// xUnit builds and disposes an instance per test case, so each row of a theory also cleans up
    /// after itself.
    /// </summary>
    public void Dispose() => RemoveFolder();

    [ChessboardPhotosFact]
    public void The_window_shows_the_corners_found_then_calibrates_saves_and_shows_the_picture_undistorted()
    {
        Assert.True(OpenCvSamples.Missing is null, OpenCvSamples.Missing);
        // The folder's name matters: the saved entry is expected to be called video:chessboards
        // after it.
        var photos = Path.Combine(Dir, "chessboards");
        Directory.CreateDirectory(photos);
        foreach (var f in OpenCvSamples.Pictures) File.Copy(f, Path.Combine(photos, Path.GetFileName(f)));
        // Ordinal order has to match the playback order, because pictures[5] and pictures[^1]
        // below are taken to be the ones on screen.
        var pictures = Directory.GetFiles(photos).Order(StringComparer.Ordinal).ToList();

        // 30 pictures a second on 1/60 s steps: window frame 12 shows picture 5.
        var script = Path.Combine(Dir, "input.txt");
        File.WriteAllText(script, $"12 screenshot {Shot("corners")}\n");
        // Each picture lasts two window frames, so 60 frames leave time for the calibration only
        // while there are fewer than 30 pictures.
        var run = DesktopProgram.Run(["--calibrate", $"video:{photos}", "--data-dir", Data, "--size", "1280x960",
            "--frames", "60", "--script", script, "--screenshot", Shot("done")], Display.Name, Dir);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Kalibracja zapisana: " + SavedCalibrations.PathIn(Data), run.Stdout);

        var file = CalibrationFile.Load(SavedCalibrations.PathIn(Data));
        Assert.Null(file.Problem);
        var c = Assert.Single(file.Entries);
        // Views equals the number of pictures, so a single photograph whose board was not found
        // fails the test.
        Assert.Equal(("video:chessboards", 640, 480, pictures.Count), (c.Camera, c.Width, c.Height, c.Views));
        Assert.InRange(c.Fx, 525, 545);
        Assert.InRange(c.ReprojectionError, 0.01, 0.5);
        Assert.Equal(5, c.Distortion.Length);

        var rect = CalibrationWindow.PictureRect(1280, 960, 640, 480);
        using (var shown = Cv2.ImRead(pictures[5], ImreadModes.Grayscale))
        {
            var corners = Chessboard.Printed.FindCorners(shown)!;
            var shot = PngImage.Load(Shot("corners"));
            // A corner counts as marked when a strongly coloured pixel lies within 4 pixels of its
            // place in the window, which absorbs rounding and thin marker lines. Two corners may
            // be missed.
            int marked = corners.Count(p =>
            {
                var at = CalibrationWindow.ToWindow(p, rect, 640, 480);
                return Near(shot, (int)at.X, (int)at.Y, 4, Coloured);
            });
            Assert.True(marked >= corners.Length - 2, $"only {marked} of {corners.Length} corners are marked on the picture");
        }

        // At the end the last picture is shown as the pinhole camera would see it: closer to OpenCV's undistortion of it than to the picture itself.
        using var last = Cv2.ImRead(pictures[^1], ImreadModes.Grayscale);
        using var undistorted = new Mat();
        // The camera matrix is written row by row: focal lengths on the diagonal, optical centre
        // in the last column.
        using (var k = Mat.FromArray(new[,] { { c.Fx, 0, c.Cx }, { 0, c.Fy, c.Cy }, { 0, 0, 1 } }))
        using (var d = Mat.FromArray(c.Distortion))
            Cv2.Undistort(last, undistorted, k, d);
        var done = PngImage.Load(Shot("done"));
        double toUndistorted = 0, toRaw = 0;
        int n = 0, coloured = 0;
        // Samples every fourth pixel inside a 40-pixel margin: 100 rows of 140 make n 14,000, so
        // the divisions below are never by zero.
        for (int y = 40; y < 440; y += 4)
            for (int x = 40; x < 600; x += 4)
            {
                var at = CalibrationWindow.ToWindow(new Point2f(x, y), rect, 640, 480);
                var px = done[(int)at.X, (int)at.Y];
                if (Coloured(px)) coloured++;
                // Green alone stands for the brightness, since a grey pixel has equal channels.
                toUndistorted += Math.Abs(px.G - undistorted.At<byte>(y, x));
                toRaw += Math.Abs(px.G - last.At<byte>(y, x));
                n++;
            }
        Assert.Equal(0, coloured);
        // With a mean difference of 10 to the raw picture, for example, the one to the undistorted
        // picture must be below 6.
        Assert.True(toUndistorted / n < 0.6 * (toRaw / n), $"mean difference {toUndistorted / n:F1} to the undistorted picture, {toRaw / n:F1} to the raw one");

        // From then on the game's camera on the same pictures uses the calibration.
        var game = DesktopProgram.Run(["--camera", $"video:{photos}", "--data-dir", Data, "--frames", "3"], Display.Name, Dir);
        Assert.True(game.ExitCode == 0, game.ToString());
        Assert.Contains($"Kalibracja aparatu: video:chessboards 640 × 480, widoki {pictures.Count}", game.Stdout + game.Stderr);
    }

    /// <summary>
    /// Sources that cannot be opened end with exit code 1, a script with a forbidden command with
    /// 2. The dot in the last row is the working directory, the test's own folder, so that source
    /// exists and the script is what gets refused.
    /// </summary>
    [Theory]
    [InlineData("video:/no/such/board.mp4", "", 1, "no file or folder '/no/such/board.mp4'")]
    [InlineData("device:/dev/no-such-camera", "", 1, "no device '/dev/no-such-camera'")]
    [InlineData("video:.", "5 tap 10 10", 2, "with --calibrate a script can only take screenshots and quit")]
    public void A_calibration_that_cannot_start_says_why(string source, string script, int exitCode, string why)
    {
        var args = new List<string> { "--calibrate", source, "--data-dir", Data, "--frames", "5" };
        if (script.Length > 0)
        {
            File.WriteAllText(Path.Combine(Dir, "bad.txt"), script + "\n");
            args.AddRange(["--script", Path.Combine(Dir, "bad.txt")]);
        }
        var run = DesktopProgram.Run(args, Display.Name, Dir);
        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(why, run.Stderr);
        // A failed start must not leave a calibration behind for later runs to pick up.
        Assert.False(File.Exists(SavedCalibrations.PathIn(Data)));
    }

    [Theory]
    [InlineData("sim")]
    [InlineData("video:")]
    [InlineData("/dev/video0")]
    public void Only_a_recording_or_a_device_can_be_calibrated(string source) =>
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--calibrate", source]));

    /// <summary>A strongly coloured pixel: the grey photographs have none of their own.</summary>
    static bool Coloured((byte R, byte G, byte B, byte A) p) => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 120;

    static bool Near(PngImage shot, int x, int y, int radius, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        // Searches a square of 2 × radius + 1 pixels a side, 9 × 9 for radius 4, skipping
        // positions outside the image so that corners near its edge can be tested.
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
                if (x + dx >= 0 && y + dy >= 0 && x + dx < shot.Width && y + dy < shot.Height && test(shot[x + dx, y + dy])) return true;
        return false;
    }
}
