using System.Diagnostics;
using System.Numerics;
using Uwolnij.Desktop.Drawing;
using Uwolnij.Desktop.Panel;
using Uwolnij.Desktop.Scripting;
using Uwolnij.Desktop.Services;
using Uwolnij.Desktop.Showcase;
using Uwolnij.Desktop.Stats;
using Uwolnij.Desktop.Window;
using Uwolnij.Engine;
using RL = Raylib_cs;

namespace Uwolnij.Desktop;

/// <summary>The desktop program: the window, the frame loop, input, drawing and sound.</summary>
public sealed class DesktopApp : IDisposable
{
    public const int ExitUsage = 2;
    /// <summary>The exit code of a scripted run in which a wait gave up.</summary>
    public const int ExitScriptWait = 3;
    const float FixedStep = 1f / 60f, MaxStep = 0.25f;

    readonly DesktopOptions _options;
    readonly Runtime _runtime;
    readonly DevicePanel _panel = new();
    readonly FrameRateSection _frameRate = new();
    readonly PhoneSection _phone;
    readonly DebugLogSection _log;
    readonly PanelInput _panelInput = new();
    ScriptPlayer? _script;
    FontSet? _fonts;
    TextureCache? _textures;
    Renderer? _renderer;
    SoundPlayer? _sound;
    ViewportLayout _layout;
    Vector2 _lastMouse = new(float.NaN);
    bool _fingerDown, _fireHeld, _msaa;
    const string FireButton = "Fire1";
    HashSet<RL.KeyboardKey> _scriptKeys = new();
    long _frame;
    string? _shownScene;
    FrameStats? _stats;
    readonly List<string> _shots = new();
    PanelPainter? _painter;
    PanelCache? _panelCache;
    Task? _serverStarting;

    DesktopApp(DesktopOptions options, Runtime runtime)
    {
        _options = options;
        _runtime = runtime;
        _layout = new ViewportLayout(options.Width, options.Height);
        _phone = new PhoneSection(runtime.Screen, options.Phone);
        _log = DebugLogSection.Install(runtime);
    }

    /// <summary>Runs the program with parsed options; returns the process exit code.</summary>
    public static int Run(DesktopOptions options)
    {
        var fontPath = FontSet.Resolve(options.Font);
        if (fontPath is null)
        {
            Console.Error.WriteLine(options.Font is null
                ? $"uwolnij: no font found: install DejaVu Sans ({FontSet.DefaultRegular}, Debian package fonts-dejavu-core) or pass --font FILE."
                : $"uwolnij: the font file '{options.Font}' does not exist.");
            return ExitUsage;
        }

        IReadOnlyList<ScriptCommand>? script = null;
        if (options.Script is { } scriptPath)
        {
            try { script = InputScript.Load(scriptPath); }
            catch (ScriptFormatException e) { Console.Error.WriteLine($"uwolnij: {scriptPath}: {e.Message}"); return ExitUsage; }
            catch (IOException e) { Console.Error.WriteLine($"uwolnij: cannot read the script '{scriptPath}': {e.Message}"); return ExitUsage; }
        }

        if (options.Extra.Count > 0)
        {
            Console.Error.WriteLine($"uwolnij: unknown option{(options.Extra.Count > 1 ? "s" : "")}: {string.Join(", ", options.Extra.Keys.Select(k => "--" + k))}");
            Console.Error.WriteLine(DesktopUsage.Text);
            return ExitUsage;
        }

        var runtime = new Runtime();
        using var app = new DesktopApp(options, runtime);
        runtime.Services.Add(app._panel);
        app._panel.Add(app._frameRate);
        app._panel.Add(app._phone);
        runtime.RegisterScene(ShowcaseScene.Name, ShowcaseScene.Build);
        runtime.RegisterScene(Ar.ArPreviewScene.Name, Ar.ArPreviewScene.Build);
        app.SetScreenSize();
        Task<string>? configuring = null;
        try
        {
            if (script is not null) app._script = new ScriptPlayer(script, runtime, () => app._layout);
            // The game is set up, and the embedded server started, on another thread while the window opens.
            configuring = Task.Run(() => DesktopGame.Configure(runtime, options, waitForServer: false));
            return app.Loop(fontPath, new Lazy<string?>(() => app.Configured(configuring)));
        }
        finally
        {
            // What the set-up started is shut down once it has finished.
            try { configuring?.Wait(); }
            catch (AggregateException) { }
            DesktopGame.Shutdown();
        }
    }

    /// <summary>Waits for the game's set-up and checks the first scene; null once it has printed why the program cannot go on.</summary>
    string? Configured(Task<string> configuring)
    {
        string first;
        try { first = configuring.GetAwaiter().GetResult(); }
        catch (DesktopStartupException e)
        {
            Console.Error.WriteLine($"uwolnij: {e.Message}");
            return null;
        }
        if (_options.Scene is { } scene)
        {
            if (!_runtime.HasScene(scene))
            {
                Console.Error.WriteLine($"uwolnij: no scene is registered as '{scene}'. Registered scenes: {string.Join(", ", _runtime.SceneNames.Order(StringComparer.Ordinal))}");
                return null;
            }
            first = scene;
        }
        _serverStarting = DesktopGame.Current?.ServerStarting;
        if (!_runtime.HasScene(first))
        {
            Console.Error.WriteLine($"uwolnij: the first scene '{first}' is not registered. Registered scenes: {string.Join(", ", _runtime.SceneNames.Order(StringComparer.Ordinal))}");
            return null;
        }
        // The log goes last: it takes the panel's height left below the sensors.
        _panel.Add(_log);
        return first;
    }

    int Loop(string fontPath, Lazy<string?> configured)
    {
        // Without a display there is no window to open meanwhile: a set-up error is reported first.
        if (Environment.GetEnvironmentVariable("DISPLAY") is null && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is null && configured.Value is null)
            return ExitUsage;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        // The glyphs are rasterised on another thread while the window opens.
        var fonts = Task.Run(() => FontSet.Prepare(fontPath));
        var flags = RL.ConfigFlags.ResizableWindow;
        // Multisampling is asked for when the window opens; by default not under a software renderer.
        bool msaa = _options.Msaa ?? !RendererKind.LikelySoftware();
        if (msaa) flags |= RL.ConfigFlags.Msaa4xHint;
        // Uncapped means no vertical sync either.
        if (_options.Fps > 0) flags |= RL.ConfigFlags.VSyncHint;
        RL.Raylib.SetConfigFlags(flags);
        RL.Raylib.InitWindow(_options.Width, _options.Height, "Uwolnij");
        if (!RL.Raylib.IsWindowReady())
        {
            // A set-up error says more than the missing window.
            if (configured.Value is null) return ExitUsage;
            Console.Error.WriteLine("uwolnij: could not open a window (is there an X display? try xvfb-run).");
            return ExitUsage;
        }
        try
        {
            RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
            RL.Raylib.SetWindowMinSize(400, 300);
            RL.Raylib.SetTargetFPS(_options.Fps);
            var renderer = GlCounters.RendererString();
            if (msaa && _options.Msaa is null && RendererKind.IsSoftware(renderer))
            {
                // The guess was wrong: single-sample rasterising at least.
                GlCounters.DisableMultisample();
                msaa = false;
            }
            _msaa = msaa;
            ViewportPass.CopiesToWindow = !msaa;
            WorldRenderer.KeepsScenery = _options.KeepScenery;
            Renderer.KeepsViewport = _options.KeepViewport;
            ArFeedRenderer.Lean = _options.LeanPark;
            if (_options.Stats is { } statsPath)
            {
                if (!GlCounters.Install()) Console.Error.WriteLine("uwolnij: this raylib build does not let draw calls be counted; --stats leaves them at 0.");
                _stats = new FrameStats(statsPath, _options.StatsFrom) { Renderer = renderer, Msaa = msaa };
            }
            try { _fonts = fonts.GetAwaiter().GetResult().Finish(); }
            catch (IOException e) { Console.Error.WriteLine($"uwolnij: {e.Message}"); return ExitUsage; }
            _runtime.Ui.TextMeasurer = new FontTextMeasurer(_fonts);
            _textures = new TextureCache();
            _renderer = new Renderer(_runtime, _fonts, _textures);
            _sound = new SoundPlayer(_runtime);
            UpdateLayout(force: true);

            if (configured.Value is not { } firstScene) return ExitUsage;
            _runtime.LoadScene(firstScene);
            return RunFrames();
        }
        finally
        {
            _sound?.Dispose();
            _panelCache?.Dispose();
            _renderer?.Dispose();
            _textures?.Dispose();
            _fonts?.Dispose();
            RL.Raylib.CloseWindow();
        }
    }

    int RunFrames()
    {
        bool fixedStep = _options.Frames is not null || _script is not null;
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool finalShotTaken = false;
        while (true)
        {
            if (RL.Raylib.WindowShouldClose()) break;
            if (_serverStarting is { IsCompleted: true } starting)
            {
                // The game's first request waits for the embedded server; a server that cannot start ends the program.
                _serverStarting = null;
                if (starting.Exception?.InnerException is { } e)
                {
                    Console.Error.WriteLine($"uwolnij: {e.Message}");
                    return ExitUsage;
                }
            }
            double now = clock.Elapsed.TotalSeconds;
            float real = (float)Math.Min(now - last, MaxStep);
            last = now;
            float dt = fixedStep ? FixedStep : real;
            _frame++;
            _stats?.BeginFrame(_frame);

            UpdateLayout(force: false);
            ReadInput(real, dt);
            long scriptBytes = GC.GetAllocatedBytesForCurrentThread();
            _script?.BeforeStep(_frame);
            _stats?.NotCounted(scriptBytes);
            UpdatePanel();
            _stats?.Mark(FrameStats.Phase.Input);
            _runtime.Step(dt);
            _stats?.Mark(FrameStats.Phase.Update);
            _sound!.Play();

            bool last_ = _options.Frames is { } n && _frame >= n || _runtime.QuitRequested || (_script?.QuitAt(_frame) ?? false);
            var shots = _shots;
            shots.Clear();
            if (_script is not null)
            {
                scriptBytes = GC.GetAllocatedBytesForCurrentThread();
                shots.AddRange(_script.ScreenshotsAt(_frame));
                _stats?.NotCounted(scriptBytes);
            }
            if (last_ && _options.Screenshot is { } final) { shots.Add(final); finalShotTaken = true; }
            DrawFrame(shots);
            _textures!.EndFrame();
            NoteSceneShown();
            if (last_) break;
        }
        if (_options.Screenshot is { } path && !finalShotTaken) DrawFrame([path]);
        if (_stats is not null)
        {
            _stats.BeginFrame(_frame + 1);
            _stats.Scene = _runtime.ActiveScene?.Name;
            try { _stats.Write(); }
            catch (IOException e) { Console.Error.WriteLine($"uwolnij: could not write the statistics '{_options.Stats}': {e.Message}"); }
        }
        return _script is { WaitGaveUp: true } ? ExitScriptWait : 0;
    }

    /// <summary>Logs when a scene has been drawn for the first time, with the time since launch (start-up is timed by it).</summary>
    void NoteSceneShown()
    {
        if (_runtime.ActiveScene?.Name is not { } name || name == _shownScene) return;
        _shownScene = name;
        double since = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        _runtime.Log(LogLevel.Info, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Scene '{name}' shown, {since:F3} s after launch"));
    }

    void UpdateLayout(bool force)
    {
        int w = RL.Raylib.GetScreenWidth(), h = RL.Raylib.GetScreenHeight();
        if (!force && w == _layout.WindowWidth && h == _layout.WindowHeight) return;
        _layout = new ViewportLayout(w, h);
        SetScreenSize();
    }

    /// <summary>The one place the engine's screen is set: the viewport's size with the chosen outline's safe area.</summary>
    void SetScreenSize()
    {
        _phone.Resize(_layout.ScreenWidth, _layout.ScreenHeight);
        _frameRate.ScreenWidth = _layout.ScreenWidth;
        _frameRate.ScreenHeight = _layout.ScreenHeight;
    }

    static readonly (RL.KeyboardKey Raylib, Key Key)[] EditingKeys =
    [
        (RL.KeyboardKey.Backspace, Key.Backspace), (RL.KeyboardKey.Delete, Key.Delete),
        (RL.KeyboardKey.Left, Key.Left), (RL.KeyboardKey.Right, Key.Right),
        (RL.KeyboardKey.Home, Key.Home), (RL.KeyboardKey.End, Key.End),
        (RL.KeyboardKey.Enter, Key.Enter), (RL.KeyboardKey.KpEnter, Key.Enter),
        (RL.KeyboardKey.Escape, Key.Escape), (RL.KeyboardKey.Tab, Key.Tab),
    ];

    static readonly RL.KeyboardKey[] WatchedKeys = Enum.GetValues<RL.KeyboardKey>().Where(k => k != RL.KeyboardKey.Null).Distinct().ToArray();

    void ReadInput(float realDt, float stepDt)
    {
        var input = _runtime.Input;
        var mouse = RL.Raylib.GetMousePosition();
        bool down = RL.Raylib.IsMouseButtonPressed(RL.MouseButton.Left);
        bool up = RL.Raylib.IsMouseButtonReleased(RL.MouseButton.Left);
        bool inViewport = _layout.InViewport(mouse);

        // The mouse acts as a finger on the viewport; the script drives the pointer between real events.
        if (mouse != _lastMouse || down || up)
        {
            if (_fingerDown || inViewport) input.MovePointer(_layout.WindowToScreen(mouse));
            _lastMouse = mouse;
        }
        if (down && inViewport) { input.PressPointer(); _fingerDown = true; }
        if (up && _fingerDown) { input.ReleasePointer(); _fingerDown = false; }

        for (int c = RL.Raylib.GetCharPressed(); c != 0; c = RL.Raylib.GetCharPressed())
            if (c >= 32 && c != 127 && c <= 0x10FFFF) input.TypeText(char.ConvertFromUtf32(c));
        bool shift = RL.Raylib.IsKeyDown(RL.KeyboardKey.LeftShift) || RL.Raylib.IsKeyDown(RL.KeyboardKey.RightShift);
        bool ctrl = RL.Raylib.IsKeyDown(RL.KeyboardKey.LeftControl) || RL.Raylib.IsKeyDown(RL.KeyboardKey.RightControl);
        foreach (var (rk, key) in EditingKeys)
            if (RL.Raylib.IsKeyPressed(rk) || RL.Raylib.IsKeyPressedRepeat(rk)) input.PressKey(key == Key.Tab && shift ? Key.ShiftTab : key);
        if (ctrl && (RL.Raylib.IsKeyPressed(RL.KeyboardKey.V) || RL.Raylib.IsKeyPressedRepeat(RL.KeyboardKey.V)))
            input.Paste(RL.Raylib.GetClipboardText_() ?? "");

        // The engine's button "Fire1": left Ctrl or the right mouse button (or a script's "hold Ctrl").
        bool fire = RL.Raylib.IsKeyDown(RL.KeyboardKey.LeftControl) || RL.Raylib.IsMouseButtonDown(RL.MouseButton.Right)
            || (_script is not null && ScriptKeys().Contains(RL.KeyboardKey.LeftControl));
        if (fire != _fireHeld)
        {
            if (fire) input.PressButton(FireButton); else input.ReleaseButton(FireButton);
            _fireHeld = fire;
        }

        var p = _panelInput;
        p.Mouse = mouse;
        p.MouseWentDown = down;
        p.MouseWentUp = up;
        p.MouseHeld = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left);
        p.Wheel = RL.Raylib.GetMouseWheelMove();
        p.MouseInViewport = inViewport;
        // The simulator walks on the runtime's clock, which runs in fixed steps in scripted runs.
        p.DeltaTime = stepDt;
        p.FrameSeconds = realDt;
        p.KeysHeld.Clear();
        p.KeysPressed.Clear();
        foreach (var k in WatchedKeys)
        {
            if (RL.Raylib.IsKeyDown(k)) p.KeysHeld.Add(k);
            if (RL.Raylib.IsKeyPressed(k)) p.KeysPressed.Add(k);
        }
    }

    /// <summary>
    /// The keys the script holds this frame (what the script allocates for them is its own). A set, not
    /// an interface: going through it takes no boxed enumerator, however the code was compiled.
    /// </summary>
    HashSet<RL.KeyboardKey> ScriptKeys()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var keys = _script!.KeysHeldAt(_frame);
        _stats?.NotCounted(before);
        return keys;
    }

    /// <summary>The panel reads this frame's input, with the keys a script holds added to the real ones.</summary>
    void UpdatePanel()
    {
        var p = _panelInput;
        if (_script is not null)
        {
            var held = ScriptKeys();
            foreach (var k in held)
            {
                p.KeysHeld.Add(k);
                if (!_scriptKeys.Contains(k)) p.KeysPressed.Add(k);
            }
            _scriptKeys = held;
        }
        long panelBytes = GC.GetAllocatedBytesForCurrentThread(), panelTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        _panel.Update(p, _layout.Panel);
        _stats?.Panel(panelBytes, panelTicks);
    }

    void DrawFrame(IReadOnlyList<string> screenshots)
    {
        RL.Raylib.BeginDrawing();
        _stats?.BeginDrawing(_frame);
        // A viewport kept from the frames before is a copy that needs no depth, with the overlay in it.
        bool kept = _renderer!.Prepare(_layout, (int)_phone.Outline);
        ViewportPass.ClearWindow(new RL.Color(12, 13, 17, 255), depth: !kept);
        _renderer.Draw(_layout, cleared: true);
        if (!kept) PhoneOutlineOverlay.Draw(_layout, _phone.Outline, _fonts!);
        _renderer.Finish(_layout);
        if (kept) _stats?.ViewportKept();
        _frameRate.TopInset = _phone.TopInset;
        long panelBytes = GC.GetAllocatedBytesForCurrentThread(), panelTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        _panelCache ??= new PanelCache { DrawAsQuad = _msaa };
        _panelCache.Draw(_panel, _painter ??= new PanelPainter(_fonts!), _layout.Panel);
        _stats?.Panel(panelBytes, panelTicks, _panelCache.RecordTicks);
        if (screenshots.Count > 0)
        {
            RL.Rlgl.DrawRenderBatchActive();
            foreach (var path in screenshots) WriteScreenshot(path);
        }
        _stats?.EndDrawing();
        _stats?.Mark(FrameStats.Phase.Draw);
        RL.Raylib.EndDrawing();
        _stats?.Mark(FrameStats.Phase.Present);
    }

    /// <summary>Writes the window's picture as a PNG file, making its folder.</summary>
    internal static void WriteScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = RL.Raylib.LoadImageFromScreen();
        try
        {
            if (!RL.Raylib.ExportImage(img, full)) Console.Error.WriteLine($"uwolnij: could not write the screenshot '{full}'.");
        }
        finally { RL.Raylib.UnloadImage(img); }
    }

    public void Dispose() { }
}
