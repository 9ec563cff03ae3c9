using OpenCvSharp;
using Uwolnij.Desktop.Ar;
using Uwolnij.Desktop.Calibration;
using Uwolnij.TestKit;
using Uwolnij.Vision;

namespace Uwolnij.Desktop.Tests.Ar;

/// <summary>A test on OpenCV's sample chessboard photographs; skipped with a note when they are not installed, except under CI.</summary>
public sealed class ChessboardPhotosFactAttribute : FactAttribute
{
    public ChessboardPhotosFactAttribute()
    {
        if (OpenCvSamples.Missing is { } why && Environment.GetEnvironmentVariable("CI") is null) Skip = why;
    }
}

/// <summary>The calibration worker on a video file: every frame looked at, still boards taken, the end of the recording calibrates.</summary>
public sealed class CalibrationWorkerTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("uwolnij-calibration-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [ChessboardPhotosFact]
    public void A_recording_of_held_boards_is_calibrated_when_it_ends_and_saved_under_its_file_name()
    {
        Assert.True(OpenCvSamples.Missing is null, OpenCvSamples.Missing);
        // Each photograph held for three frames, with a frame of nothing between: 13 × 4 frames of MJPEG.
        var avi = Path.Combine(_dir, "plansza.avi");
        using (var writer = new VideoWriter(avi, FourCC.MJPG, 30, new Size(640, 480)))
        {
            Assert.True(writer.IsOpened(), "OpenCV cannot write MJPEG AVI here");
            using var blank = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(90));
            foreach (var p in OpenCvSamples.Pictures)
            {
                using var m = Cv2.ImRead(p, ImreadModes.Color);
                for (int i = 0; i < 3; i++) writer.Write(m);
                writer.Write(blank);
            }
        }
        var file = Path.Combine(_dir, "data", SavedCalibrations.FileName);
        var spec = $"video:{avi}";
        using var source = PictureSource.Open(spec);
        using var worker = new CalibrationWorker(source, Chessboard.Printed, SavedCalibrations.CameraKey(spec), file);
        worker.Request(long.MaxValue / 2);
        Assert.True(worker.WaitFor(long.MaxValue / 2, TimeSpan.FromSeconds(60)), "the worker did not finish");
        var state = worker.State!;
        Assert.Null(state.Failure);
        Assert.Equal(file, state.SavedTo);
        var c = Assert.Single(CalibrationFile.Load(file).Entries);
        Assert.Equal("video:plansza.avi", c.Camera);
        // The first frame of each photograph is the board coming into view; the second is still and taken.
        Assert.Equal(OpenCvSamples.Pictures.Count, c.Views);
        Assert.InRange(c.Fx, 525, 545);
        Assert.InRange(c.ReprojectionError, 0.01, 0.5);
        Assert.True(state.Coverage > 0.5);
    }
}
