using System.Globalization;
using Uwolnij.Vision;

namespace Uwolnij.Desktop.Calibration;

/// <summary>Where the desktop keeps its cameras' calibrations, and by which name it knows each camera.</summary>
public static class SavedCalibrations
{
    public const string FileName = "camera-calibration.json";

    /// <summary>The calibration file in the data folder <paramref name="dataFolder"/>.</summary>
    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>
    /// The name a <c>--camera</c> or <c>--calibrate</c> value is saved under: <c>device:PATH</c> as given,
    /// a recording as <c>video:</c> and its file (or folder) name, wherever it lies.
    /// </summary>
    public static string CameraKey(string spec)
    {
        if (spec.StartsWith("video:", StringComparison.Ordinal))
            return "video:" + Path.GetFileName(Path.TrimEndingDirectorySeparator(spec["video:".Length..]));
        return spec;
    }

    static readonly NumberFormatInfo PolishNumbers = new() { NumberDecimalSeparator = ",", NumberGroupSeparator = " " };

    /// <summary>Numbers the Polish way: a decimal comma.</summary>
    public static string Pl(FormattableString s) => s.ToString(PolishNumbers);

    /// <summary>One line on a calibration: the camera, the size, the views, the error and the intrinsics.</summary>
    public static string Describe(CameraCalibration c) =>
        Pl($"{c.Camera} {c.Width} × {c.Height}, widoki {c.Views}, błąd reprojekcji {c.ReprojectionError:0.000} px, fx {c.Fx:0.0} px, fy {c.Fy:0.0} px, cx {c.Cx:0.0}, cy {c.Cy:0.0}, pole widzenia w pionie {c.VerticalFov:0.0}°");

    /// <summary>The saved calibrations of the camera <paramref name="spec"/>; <paramref name="problem"/> says why the file could not be read, if so.</summary>
    public static IReadOnlyList<CameraCalibration> For(string dataFolder, string spec, out string? problem)
    {
        var file = CalibrationFile.Load(PathIn(dataFolder));
        problem = file.Problem;
        return file.For(CameraKey(spec)).ToList();
    }
}

/// <summary>
/// The intrinsics of a camera for each picture size: its saved calibration for a picture of that
/// shape, scaled to the size tracked, or else the pinhole of a guessed vertical field of view.
/// </summary>
public sealed class CameraLens(double fovDegrees, IReadOnlyList<CameraCalibration>? calibrations = null)
{
    public IReadOnlyList<CameraCalibration> Calibrations { get; } = calibrations ?? [];

    public double GuessedFov { get; } = fovDegrees;

    /// <summary>The calibration for pictures of <paramref name="width"/> × <paramref name="height"/> (the same size first, else the same shape).</summary>
    public CameraCalibration? CalibrationFor(int width, int height) => CameraCalibration.Pick(Calibrations, width, height);

    /// <summary>Intrinsics for a picture taken at <paramref name="sourceWidth"/> × <paramref name="sourceHeight"/> and tracked at <paramref name="width"/> × <paramref name="height"/>.</summary>
    public CameraIntrinsics For(int sourceWidth, int sourceHeight, int width, int height) =>
        CalibrationFor(sourceWidth, sourceHeight) is { } c ? c.For(width, height) : CameraIntrinsics.FromVerticalFov(width, height, GuessedFov);

    /// <summary>The vertical field of view that pictures of this size are seen with.</summary>
    public double VerticalFov(int sourceWidth, int sourceHeight) => CalibrationFor(sourceWidth, sourceHeight)?.VerticalFov ?? GuessedFov;
}
