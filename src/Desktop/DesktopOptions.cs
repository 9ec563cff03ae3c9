using System.Globalization;

namespace Uwolnij.Desktop;

/// <summary>Command-line options of the desktop game.</summary>
public sealed class DesktopOptions
{
    /// <summary>Run this many frames, then exit.</summary>
    public int? Frames { get; set; }

    /// <summary>Frames per second the window is held to; 0 runs as fast as it can.</summary>
    public int Fps { get; set; } = 60;

    /// <summary>Write the window as PNG to this file when exiting.</summary>
    public string? Screenshot { get; set; }

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 960;

    /// <summary>Open this registered scene directly instead of the normal start.</summary>
    public string? Scene { get; set; }

    /// <summary>Input script for automated runs.</summary>
    public string? Script { get; set; }

    /// <summary>Game server base address; none starts the embedded server.</summary>
    public string? Server { get; set; }

    /// <summary>Folder for the player's data (store, embedded server database).</summary>
    public string? DataDir { get; set; }

    /// <summary>Where the position comes from: "sim", "gpsd[:HOST:PORT]" or "gpx:FILE".</summary>
    public string Location { get; set; } = "sim";

    /// <summary>Where the AR camera's picture comes from: "sim", "sim-vision", "video:FILE" or "device:PATH".</summary>
    public string Camera { get; set; } = "sim";

    /// <summary>Calibrate this camera ("video:FILE" or "device:PATH") instead of starting the game.</summary>
    public string? Calibrate { get; set; }

    /// <summary>The camera's vertical field of view in degrees, for tracking a recording or a webcam.</summary>
    public float? CameraFov { get; set; }

    /// <summary>Start position for the simulated location, "LAT,LON".</summary>
    public string? At { get; set; }

    /// <summary>TrueType font file overriding the default.</summary>
    public string? Font { get; set; }

    /// <summary>Settings file overriding the default one next to the program.</summary>
    public string? Settings { get; set; }

    /// <summary>The phone outline the viewport starts with (its safe area).</summary>
    public Window.PhoneOutline Phone { get; set; } = Window.PhoneOutline.None;

    /// <summary>4× multisampling of the window (smoother edges; costly under a software renderer); null chooses by the renderer.</summary>
    public bool? Msaa { get; set; }

    /// <summary>Keep still scenery (the catch's clearing) in an image while the view stays as it is; off draws it every frame.</summary>
    public bool KeepScenery { get; set; } = true;

    /// <summary>A viewport of only the UI, unchanged since the frame before, copied from a kept picture (off: drawn every frame).</summary>
    public bool KeepViewport { get; set; } = true;

    /// <summary>Draw the park leanly (far props with fewer sides, no grass under the paths, no depth clear over it); off draws it in full.</summary>
    public bool LeanPark { get; set; } = true;

    /// <summary>Write the frame statistics as JSON to this file when exiting.</summary>
    public string? Stats { get; set; }

    /// <summary>The first frame the statistics count.</summary>
    public int StatsFrom { get; set; } = 1;

    /// <summary>Options this class does not know, for the services that do.</summary>
    public Dictionary<string, string> Extra { get; } = new(StringComparer.OrdinalIgnoreCase);

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"Unexpected argument '{a}'.");
            string name = a[2..];
            string? inline = null;
            int eq = name.IndexOf('=');
            if (eq >= 0) { inline = name[(eq + 1)..]; name = name[..eq]; }
            string Value() => inline ?? (i + 1 < args.Count ? args[++i] : throw new ArgumentException($"Option --{name} needs a value."));
            bool OnOff() => Value().ToLowerInvariant() switch
            {
                "on" => true,
                "off" => false,
                _ => throw new ArgumentException($"--{name.ToLowerInvariant()} needs on or off."),
            };
            switch (name.ToLowerInvariant())
            {
                case "frames":
                    o.Frames = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0
                        ? f : throw new ArgumentException("--frames needs a positive whole number.");
                    break;
                case "fps":
                    o.Fps = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var fps) && fps >= 0
                        ? fps : throw new ArgumentException("--fps needs a whole number, 0 for no cap.");
                    break;
                case "screenshot": o.Screenshot = Value(); break;
                case "size":
                    var parts = Value().ToLowerInvariant().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 200 || h < 200)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT, each at least 200.");
                    o.Width = w; o.Height = h;
                    break;
                case "scene": o.Scene = Value(); break;
                case "script": o.Script = Value(); break;
                case "server": o.Server = Value(); break;
                case "data-dir": o.DataDir = Value(); break;
                case "location": o.Location = Value(); break;
                case "at": o.At = Value(); break;
                case "camera":
                    o.Camera = Value();
                    if (o.Camera is not ("sim" or "sim-vision") && !(o.Camera.StartsWith("video:", StringComparison.Ordinal) && o.Camera.Length > 6)
                        && !(o.Camera.StartsWith("device:", StringComparison.Ordinal) && o.Camera.Length > 7))
                        throw new ArgumentException("--camera needs sim, sim-vision, video:FILE or device:PATH.");
                    break;
                case "calibrate":
                    o.Calibrate = Value();
                    if (!(o.Calibrate.StartsWith("video:", StringComparison.Ordinal) && o.Calibrate.Length > 6)
                        && !(o.Calibrate.StartsWith("device:", StringComparison.Ordinal) && o.Calibrate.Length > 7))
                        throw new ArgumentException("--calibrate needs video:FILE or device:PATH.");
                    break;
                case "camera-fov":
                    o.CameraFov = float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fov) && fov is > 10 and < 150
                        ? fov : throw new ArgumentException("--camera-fov needs degrees between 10 and 150.");
                    break;
                case "font": o.Font = Value(); break;
                case "settings": o.Settings = Value(); break;
                case "phone":
                    o.Phone = Window.PhoneOutlines.TryParse(Value(), out var outline)
                        ? outline : throw new ArgumentException("--phone needs none, notch or cutout.");
                    break;
                case "msaa":
                    o.Msaa = Value().ToLowerInvariant() switch
                    {
                        "on" => true,
                        "off" => false,
                        "auto" => null,
                        _ => throw new ArgumentException("--msaa needs on, off or auto."),
                    };
                    break;
                case "keep-scenery": o.KeepScenery = OnOff(); break;
                case "keep-viewport": o.KeepViewport = OnOff(); break;
                case "lean-park": o.LeanPark = OnOff(); break;
                case "stats": o.Stats = Value(); break;
                case "stats-from":
                    o.StatsFrom = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var sf) && sf > 0
                        ? sf : throw new ArgumentException("--stats-from needs a positive frame number.");
                    break;
                default: o.Extra[name] = Value(); break;
            }
        }
        return o;
    }
}
