/*
 * Supplies the help that DesktopApp.Run writes to standard error when DesktopOptions.Extra is not
 * empty, after the line naming the unknown options and before it returns ExitUsage. The text takes
 * no part in parsing: DesktopOptions.Parse matches option names in its own switch and throws its
 * own messages for bad values. An option added, renamed or given another default there therefore
 * has to be changed here by hand, as nothing checks that the two agree.
 */
namespace Uwolnij.Desktop;

/// <summary>The command-line help.</summary>
public static class DesktopUsage
{
    /// <summary>
    /// A raw string without interpolation, so the numbers are typed copies: 1280x960, 60 and 1
    /// repeat the initial Width, Height, Fps and StatsFrom of DesktopOptions, and 1/60 s repeats
    /// FixedStep in DesktopApp. The camera-fov defaults have no such initial value, since CameraFov
    /// stays null until the option is given. Parse also enforces limits not spelled out here:
    /// --size 199x300 is refused because each side must be at least 200, and --camera-fov 10
    /// because the bounds are exclusive. The closing quotes' indentation is cut from each line, so
    /// a text line indented less does not compile; the last line has no newline, which WriteLine
    /// adds.
    /// </summary>
    public const string Text = """
        usage: Uwolnij [options]
          --version            print the game's version and exit
          --frames N           run N frames (fixed 1/60 s steps), then exit
          --fps N              frame-rate cap of the window (default 60, also in --frames and
                               --script runs; 0 = uncapped)
          --screenshot FILE    write the window as PNG when exiting
          --size WxH           window size in pixels (default 1280x960)
          --scene NAME         open a registered scene directly (developer tool)
          --script FILE        input script: "FRAME tap X Y", "FRAME drag X1 Y1 X2 Y2 STEPS",
                               "FRAME press LABEL", "FRAME type TEXT", "FRAME key NAME",
                               "FRAME screenshot FILE", "FRAME quit" (points in the 1080x1920 layout),
                               "FRAME hold KEY[+KEY] FRAMES" (keys for the device panel, e.g. Shift+W),
                               "FRAME panel LABEL" (a device-panel button),
                               "FRAME wait LABEL|scene NAME|text TEXT [max:FRAMES]" (script frames stop until then)
          --font FILE          TrueType font (default DejaVu Sans from the system)
          --server URL         game server address (default: an embedded server)
          --data-dir DIR       folder for the player's data
          --location SOURCE    sim | gpsd[:HOST:PORT] | gpx:FILE[@SPEED][,loop]
          --at LAT,LON         start position of the simulated location
          --camera SOURCE      AR camera: sim (the simulated park, default) | sim-vision (the park's
                               picture through the image tracker) | video:FILE (a video file or a
                               folder of pictures) | device:PATH (a webcam, e.g. /dev/video0)
          --camera-fov DEG     vertical field of view of the video or webcam (default 60 / 45), when
                               it has no saved calibration
          --calibrate SOURCE   calibrate a camera instead of playing: video:FILE | device:PATH; hold
                               docs/chessboard-print.pdf (9x6 inner corners, 25 mm squares) in view
                               until the calibration is saved in the data folder; --camera SOURCE
                               then uses it
          --settings FILE      settings file
          --phone OUTLINE      none | notch | cutout: the phone's top outside the safe area
                               (none; the top 5 % of the height; 100 px); also on the device panel
          --msaa on|off|auto   4x multisampling of the window (default auto: off under a software
                               renderer such as llvmpipe, on with a GPU)
          --keep-scenery on|off
                               keep the catch's clearing in an image while the view stays still
                               (default on; off draws it every frame, to compare the two)
          --keep-viewport on|off
                               copy a phone screen of only the UI from a kept picture while it
                               draws as on the frame before (default on; off draws it every frame)
          --lean-park on|off   leave out what the park's picture does not show: far props drawn
                               with fewer sides, grass under paths and plazas, the depth clear
                               between the park and the camera over it (default on; off draws
                               it all, to compare the two)
          --stats FILE         write frame statistics (fps, frame times, allocations, draw calls,
                               triangles, fragments) as JSON when exiting
          --stats-from N       the first frame the statistics count (default 1)
        """;
}
