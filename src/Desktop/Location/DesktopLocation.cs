using Uwolnij.Desktop.Panel;
using Uwolnij.Desktop.Services;
using Uwolnij.Engine;
using Uwolnij.Game;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Location;

/// <summary>What <see cref="DesktopLocation.Register"/> set up.</summary>
public sealed record DesktopLocationServices(
    LocationSourceOptions Source,
    LocationSimulator Simulator,
    ILocationService Location,
    DeviceCompass Compass,
    DesktopPermissions Permissions,
    LocationPanelSection PanelSection) : IDisposable
{
    /// <summary>Stops the background reader of a gpsd source.</summary>
    public void Dispose() => (Location as IDisposable)?.Dispose();
}

/// <summary>The desktop's location, compass and runtime permissions, chosen by <c>--location</c> and <c>--at</c>.</summary>
public static class DesktopLocation
{
    /// <summary>
    /// Registers <see cref="ILocationService"/>, <see cref="ICompass"/> and <see cref="IRuntimePermissions"/>
    /// (and the concrete <see cref="LocationSimulator"/> and <see cref="DesktopPermissions"/>) in
    /// <c>runtime.Services</c>, and the panel section in the <see cref="DevicePanel"/> (now, or after the
    /// first scene when the panel comes later). Dispose the result when the game ends.
    /// </summary>
    /// <exception cref="DesktopStartupException">A malformed <c>--location</c> or <c>--at</c>, or an unreadable GPX file.</exception>
    /// <param name="dataFolder">The player's data folder, where permission grants are kept; null keeps them for the run.</param>
    public static DesktopLocationServices Register(Runtime runtime, DesktopOptions options, string? dataFolder = null)
    {
        LocationSourceOptions source;
        (double Lat, double Lon)? at;
        try
        {
            source = LocationSourceOptions.Parse(options.Location);
            at = LocationSourceOptions.ParseAt(options.At);
        }
        catch (ArgumentException e) { throw new DesktopStartupException(e.Message, e); }
        var sim = new LocationSimulator(() => runtime.Clock.RealTime, at) { StartPosition = GameAreaCentre };

        ILocationService location = sim;
        ICourseSource? course = null;
        string name = "symulator";
        switch (source.Kind)
        {
            case LocationSourceKind.Gpsd:
                var gpsd = new GpsdLocationService(source.Host, source.Port);
                location = gpsd;
                course = gpsd;
                name = $"gpsd {gpsd.Endpoint}";
                break;
            case LocationSourceKind.Gpx:
                GpxTrack track;
                try { track = GpxTrack.Load(source.File!); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or System.Xml.XmlException)
                {
                    throw new DesktopStartupException($"--location gpx: the track '{source.File}' could not be read: {e.Message}", e);
                }
                if (track.Points.Count == 0) runtime.Log(LogLevel.Warning, $"GPX track '{source.File}' has no points; the location service will fail.");
                var gpx = new GpxLocationService(track, () => runtime.Clock.RealTime, source.Speed, source.Loop) { Name = source.File };
                location = gpx;
                course = gpx;
                name = $"GPX {Path.GetFileName(source.File)}{(source.Speed != 1 ? $" ×{source.Speed}" : "")}{(source.Loop ? " (pętla)" : "")}";
                break;
        }

        var compass = new DeviceCompass(sim, course);
        var permissions = new DesktopPermissions(runtime, dataFolder);
        runtime.Services.Add(location);
        runtime.Services.Add<ICompass>(compass);
        runtime.Services.Add<IRuntimePermissions>(permissions);
        runtime.Services.Add(permissions);
        runtime.Services.Add(sim);

        var section = new LocationPanelSection(runtime, sim, location, permissions, name);
        if (runtime.Services.Find<DevicePanel>() is { } panel) panel.Add(section);
        else runtime.AddStartupHook(() => runtime.Services.Find<DevicePanel>()?.Add(section));

        var services = new DesktopLocationServices(source, sim, location, compass, permissions, section);
        runtime.Services.Add(services);
        return services;
    }

    /// <summary>Stops the background reader of a gpsd source registered on <paramref name="runtime"/>.</summary>
    public static void Shutdown(Runtime runtime) => runtime.Services.Find<DesktopLocationServices>()?.Dispose();

    /// <summary>The game-area centre once the configuration has it.</summary>
    static (double Lat, double Lon)? GameAreaCentre() =>
        GameController.GameLat != 0 || GameController.GameLon != 0 ? (GameController.GameLat, GameController.GameLon) : null;
}
