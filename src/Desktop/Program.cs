/*
 * Answers help and version requests before parsing, so malformed options cannot block them; a
 * parse error exits with 2, otherwise calibration or the app supplies the exit code.
 */
using Uwolnij.Desktop;

if (args.Any(a => a is "--help" or "-h"))
{
    Console.WriteLine(DesktopUsage.Text);
    return 0;
}
if (args.Any(a => a is "--version"))
{
    Console.WriteLine(GameVersion.Line);
    return 0;
}
DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"uwolnij: {e.Message}");
    Console.Error.WriteLine(DesktopUsage.Text);
    return 2;
}
return options.Calibrate is not null ? Uwolnij.Desktop.Calibration.CalibrationWindow.Run(options) : DesktopApp.Run(options);
