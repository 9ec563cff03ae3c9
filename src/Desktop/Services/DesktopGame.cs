using Uwolnij.Desktop.Browser;
using Uwolnij.Engine;
using Uwolnij.Game.Platform;
using Uwolnij.Game;

namespace Uwolnij.Desktop.Services;

/// <summary>Connects the game to this machine: services, scenes and the first scene to open.</summary>
public static class DesktopGame
{
    static readonly List<IDisposable> Owned = new();

    /// <summary>The services of the last <see cref="Configure"/>, for the window and tests.</summary>
    public static DesktopServices? Current { get; private set; }

    /// <summary>Registers the desktop services and the game's scenes on <paramref name="runtime"/>; returns the first scene's name.</summary>
    /// <exception cref="DesktopStartupException">A setting, the data folder or the embedded server cannot be used; the message says why.</exception>
    /// <param name="waitForServer">False: returns while the embedded server is still starting (see <see cref="DesktopServices.ServerStarting"/>).</param>
    public static string Configure(Runtime runtime, DesktopOptions options, bool waitForServer = true)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        Shutdown();
        try
        {
            var services = DesktopServices.Create(runtime, options, Console.Error, waitForServer);
            Owned.Add(services);
            Current = services;
            services.Register(runtime.Services);
            Owned.Add(Uwolnij.Desktop.Location.DesktopLocation.Register(runtime, options, services.DataFolder));
            Uwolnij.Desktop.Ar.ArCameraPanelSection.Register(runtime, services.ArCamera, (Uwolnij.Desktop.Ar.IArCameraStatus?)services.Vision ?? services.ArCamera);
            if (runtime.Services.Find<IBrowser>() is null) runtime.Services.Add<IBrowser>(new DesktopBrowser(runtime));
            GameStartup.Install(runtime);
            // A first start opens the intro: its pictures and music are made meanwhile, in the time the start leaves idle,
            // on two threads so that both processors' idle moments are used.
            if (!services.Store.HasKey(PersistedKeys.IntroPlayed))
            {
                IdleWork.After(services.ServerStarting, "intro ahead", static () => Uwolnij.Game.Scenes.IntroScene.Prepare(0, 2));
                IdleWork.After(services.ServerStarting, "intro ahead 2", static () => Uwolnij.Game.Scenes.IntroScene.Prepare(1, 2));
            }
            return GameStartup.FirstScene;
        }
        catch
        {
            Shutdown();
            throw;
        }
    }

    /// <summary>Releases what <see cref="Configure"/> started (embedded server, connections).</summary>
    public static void Shutdown()
    {
        for (int i = Owned.Count - 1; i >= 0; i--)
        {
            try { Owned[i].Dispose(); }
            catch (Exception e) { Console.Error.WriteLine($"uwolnij: while shutting down: {e.Message}"); }
        }
        Owned.Clear();
        Current = null;
    }
}

/// <summary>The desktop's platform services for one run of the game.</summary>
public sealed class DesktopServices : IDisposable
{
    readonly Task<EmbeddedServer>? _server;

    DesktopServices(string dataFolder, DesktopSettings settings, GameSettings game, SqliteKeyValueStore store,
        HttpTransport http, Task<EmbeddedServer>? server, Runtime runtime)
    {
        DataFolder = dataFolder;
        Settings = settings;
        GameSettings = game;
        Store = store;
        Http = http;
        _server = server;
        Push = new LoggingPushClient(runtime);
        ArCamera = new SimulatedArCamera(runtime);
        Camera = ArCamera;
    }

    /// <summary>Puts the camera that <paramref name="options"/> ask for in place of the simulated one; on failure says why and keeps the simulation.</summary>
    void ChooseCamera(Runtime runtime, DesktopOptions options, TextWriter status)
    {
        if (options.Camera == "sim") return;
        try
        {
            Vision = options.Camera == "sim-vision"
                ? Ar.VisionArCamera.FromSimulation(runtime, ArCamera)
                : Ar.VisionArCamera.FromSource(runtime, ArCamera, options.Camera, options.CameraFov, CalibrationsOf(options.Camera, runtime, status));
            Camera = Vision;
            status.WriteLine($"Kamera AR: {Vision.Source}");
        }
        catch (Exception e) when (e is IOException or TypeInitializationException or DllNotFoundException or OpenCvSharp.OpenCVException)
        {
            string why = e is IOException ? e.Message : $"OpenCV is not usable here ({(e.InnerException ?? e).Message})";
            string text = $"Kamera AR: nie można użyć '{options.Camera}': {why}. Zostaje symulowany park (--camera sim).";
            status.WriteLine(text);
            runtime.Log(LogLevel.Error, text);
        }
    }

    /// <summary>What <c>--calibrate</c> saved for <paramref name="spec"/> in the data folder; says which it is, or that there is none.</summary>
    IReadOnlyList<Vision.CameraCalibration> CalibrationsOf(string spec, Runtime runtime, TextWriter status)
    {
        var found = Calibration.SavedCalibrations.For(DataFolder, spec, out var problem);
        if (problem is not null)
        {
            status.WriteLine($"Kalibracja aparatu: {problem}");
            runtime.Log(LogLevel.Error, $"ar: {problem}");
        }
        foreach (var c in found)
        {
            string line = $"Kalibracja aparatu: {Calibration.SavedCalibrations.Describe(c)} (zamiast --camera-fov)";
            status.WriteLine(line);
            runtime.Log(LogLevel.Info, "ar: " + line);
        }
        if (found.Count == 0) runtime.Log(LogLevel.Info, $"ar: no calibration of {Calibration.SavedCalibrations.CameraKey(spec)} in the data folder: the field of view is guessed (--calibrate measures it)");
        return found;
    }

    public string DataFolder { get; }
    public DesktopSettings Settings { get; }
    public GameSettings GameSettings { get; }
    public SqliteKeyValueStore Store { get; }
    public HttpTransport Http { get; }
    /// <summary>The embedded server, once it listens (waits for it); null when another server is used.</summary>
    /// <exception cref="DesktopStartupException">It did not start.</exception>
    public EmbeddedServer? Server => _server?.GetAwaiter().GetResult();

    /// <summary>The embedded server's start, done when it listens or has failed; null when another server is used.</summary>
    public Task? ServerStarting => _server;
    public LoggingPushClient Push { get; }
    public SimulatedArCamera ArCamera { get; }

    /// <summary>The tracker-driven camera, when <c>--camera</c> asked for one and it could be opened.</summary>
    public Ar.VisionArCamera? Vision { get; private set; }

    /// <summary>The AR camera the game uses: <see cref="Vision"/> or the simulated one.</summary>
    public IArCamera Camera { get; private set; }
    public SystemLocalClock LocalClock { get; } = new();
    public FolderAssets Assets { get; } = new();

    /// <summary>
    /// Reads the settings, opens the store and starts the embedded server when no address is set; writes which server is used to <paramref name="status"/>.
    /// With <paramref name="waitForServer"/> false it returns while the embedded server is still starting: its address is
    /// known, requests wait for it, and <see cref="ServerStarting"/> says when it listens or why it did not start.
    /// </summary>
    public static DesktopServices Create(Runtime runtime, DesktopOptions options, TextWriter status, bool waitForServer = true)
    {
        var settings = DesktopSettings.Load(options);
        string folder;
        try
        {
            folder = Services.DataFolder.Resolve(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new DesktopStartupException($"Cannot create the data folder: {e.Message}", e);
        }

        // The embedded server starts on another thread while the store opens on this one; its port is chosen first.
        int port = settings.UsesEmbeddedServer ? EmbeddedServer.ReservePort() : 0;
        var starting = settings.UsesEmbeddedServer ? Task.Run(() =>
        {
            var started = EmbeddedServer.Start(folder, settings.AccountPassword, port);
            status.WriteLine($"Serwer gry: wbudowany, {started.BaseAddress}");
            return started;
        }) : null;
        SqliteKeyValueStore store;
        try
        {
            store = SqliteKeyValueStore.OpenIn(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            StopStarted(starting);
            throw new DesktopStartupException($"Cannot open the store in '{folder}': {e.Message}", e);
        }

        HttpTransport? http = null;
        try
        {
            // The server client logs every outcome (sparsely while offline); the transport adds only refusals.
            http = new HttpTransport(line => runtime.Log(LogLevel.Info, line), logEachRequest: false);
            string address;
            if (starting is not null)
            {
                address = $"http://127.0.0.1:{port}";
                http.WaitFor(starting.ContinueWith(t => new Uri(t.GetAwaiter().GetResult().BaseAddress), System.Threading.Tasks.TaskScheduler.Default), new Uri(address));
                if (waitForServer) address = starting.GetAwaiter().GetResult().BaseAddress;
            }
            else
            {
                address = settings.ServerBaseAddress;
                status.WriteLine($"Serwer gry: {address}");
            }
            var services = new DesktopServices(folder, settings, settings.ToGameSettings(address), store, http, starting, runtime);
            services.ChooseCamera(runtime, options, status);
            return services;
        }
        catch
        {
            StopStarted(starting);
            http?.Dispose();
            store.Dispose();
            throw;
        }
    }

    /// <summary>Shuts down a server whose start is no longer wanted, once it has started (or failed to).</summary>
    static void StopStarted(Task<EmbeddedServer>? starting)
    {
        if (starting is null) return;
        try { starting.GetAwaiter().GetResult().Dispose(); }
        catch (DesktopStartupException) { }
    }

    /// <summary>Adds every service to <paramref name="services"/> under its game interface.</summary>
    public void Register(Engine.Services services)
    {
        services.Add<IKeyValueStore>(Store);
        services.Add<IHttpTransport>(Http);
        services.Add(GameSettings);
        services.Add<IPushClient>(Push);
        services.Add<IArCamera>(Camera);
        services.Add(ArCamera);
        if (Vision is not null) services.Add(Vision);
        services.Add<ILocalClock>(LocalClock);
        services.Add<IGameAssets>(Assets);
        services.Add<IDataFiles>(new DataFolderFiles(DataFolder));
    }

    public void Dispose()
    {
        try
        {
            Vision?.Dispose();
            StopStarted(_server);
        }
        finally
        {
            Http.Dispose();
            Store.Dispose();
        }
    }
}
