/*
 * Turns the text of the --location and --at options into typed values. Parse matches the source's
 * prefix without regard to case and hands what follows it to ParseGpsd or ParseGpx, which fill in
 * defaults for the parts left out. ParseAt stands apart and reads a start position. Text that
 * doesn't fit ends in an ArgumentException worded for the command line, and numbers are read with
 * the invariant culture, so the decimal sign is a point in every locale.
 */
using System.Globalization;

namespace Uwolnij.Desktop.Location;

public enum LocationSourceKind { Sim, Gpsd, Gpx }

/// <summary>
/// The <c>--location</c> option: <c>sim</c> (default), <c>gpsd[:HOST:PORT]</c> (127.0.0.1:2947 by
/// default; <c>gpsd:PORT</c> and <c>gpsd:HOST</c> also work), or
/// <c>gpx:FILE[@SPEED][,loop]</c> — a track replayed at its own timing times SPEED, stopping at its
/// last point or, with <c>,loop</c>, starting over.
/// </summary>
public sealed record LocationSourceOptions(LocationSourceKind Kind, string Host = "127.0.0.1", int Port = 2947,
    string? File = null, double Speed = 1.0, bool Loop = false)
{
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 2947;

    public static LocationSourceOptions Parse(string? text)
    {
        var s = (text ?? "").Trim();
        if (s.Length == 0 || s.Equals("sim", StringComparison.OrdinalIgnoreCase)) return new(LocationSourceKind.Sim);
        if (s.Equals("gpsd", StringComparison.OrdinalIgnoreCase)) return new(LocationSourceKind.Gpsd);
        if (s.StartsWith("gpsd:", StringComparison.OrdinalIgnoreCase)) return ParseGpsd(s[5..]);
        if (s.StartsWith("gpx:", StringComparison.OrdinalIgnoreCase)) return ParseGpx(s[4..]);
        throw new ArgumentException($"--location: unknown source '{s}' (sim, gpsd[:HOST:PORT], gpx:FILE[@SPEED][,loop]).");
    }

    static LocationSourceOptions ParseGpsd(string rest)
    {
        string host = DefaultHost;
        int port = DefaultPort;
        // Splitting at the last colon keeps a bracketed IPv6 host whole: "[::1]:2948" gives
        // "[::1]" and "2948", and the brackets come off below.
        int colon = rest.LastIndexOf(':');
        string portText = colon >= 0 ? rest[(colon + 1)..] : rest;
        string hostText = colon >= 0 ? rest[..colon] : "";
        // Without a colon, digits alone are a port and anything else is a host, so "2948" keeps
        // the default host.
        if (colon < 0 && !portText.All(char.IsAsciiDigit)) { hostText = portText; portText = ""; }
        if (hostText.StartsWith('[') && hostText.EndsWith(']')) hostText = hostText[1..^1];
        if (hostText.Length > 0) host = hostText;
        // An empty port text must skip TryParse, which would overwrite the default port with 0.
        if (portText.Length > 0 && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
            throw new ArgumentException($"--location gpsd: '{portText}' is not a port number.");
        return new(LocationSourceKind.Gpsd, host, port);
    }

    static LocationSourceOptions ParseGpx(string rest)
    {
        bool loop = false;
        // The loop suffix comes off first because it follows the speed: "a.gpx@2,loop" leaves
        // "a.gpx@2", then speed 2 and file "a.gpx".
        if (rest.EndsWith(",loop", StringComparison.OrdinalIgnoreCase)) { loop = true; rest = rest[..^5]; }
        double speed = 1.0;
        int at = rest.LastIndexOf('@');
        if (at >= 0 && double.TryParse(rest[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
        {
            // Written as !(f > 0) so that NaN, which TryParse accepts, is refused too.
            if (!(f > 0) || double.IsInfinity(f)) throw new ArgumentException("--location gpx: the speed factor must be above 0.");
            speed = f;
            rest = rest[..at];
        }
        if (rest.Length == 0) throw new ArgumentException("--location gpx: a file name is needed (gpx:FILE).");
        return new(LocationSourceKind.Gpx, File: rest, Speed: speed, Loop: loop);
    }

    /// <summary>The <c>--at LAT,LON</c> option.</summary>
    public static (double Lat, double Lon)? ParseAt(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        // The count is tested first, so parts[1] is read only when it exists.
        if (parts.Length != 2
            || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var lat)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var lon)
            || lat is < -90 or > 90 || lon is < -180 or > 180)
            throw new ArgumentException($"--at needs LAT,LON in decimal degrees (for example 52.2297,21.0122), not '{text}'.");
        return (lat, lon);
    }
}
