/*
 * Runs an interactive camera calibration from option checks to exit code. Run validates the
 * options and opens the picture source, then starts a worker that reads and analyses pictures on
 * its own thread, while Loop owns the window. On each pass RunFrames tells the worker how far a
 * recording may advance, takes its newest state and hands it to Draw, which paints the picture,
 * the overlays and the side panel from that one snapshot. The window never touches the worker's
 * views; it reads published states only. Fonts and the texture need the open window, so Loop loads
 * them after it opens and frees them before it closes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using OpenCvSharp;
using Uwolnij.Desktop.Ar;
using Uwolnij.Desktop.Drawing;
using Uwolnij.Desktop.Panel;
using Uwolnij.Desktop.Scripting;
using Uwolnij.Desktop.Services;
using Uwolnij.Desktop.Window;
using Uwolnij.Vision;
using RL = Raylib_cs;

namespace Uwolnij.Desktop.Calibration;

/// <summary>
/// The window of <c>--calibrate SOURCE</c>: the camera's picture with the chessboard's corners, the
/// views taken and the covered parts of the picture; beside it the count of views and, once
/// calibrated, the reprojection error, the focal length and where the calibration was saved.
/// </summary>
public sealed class CalibrationWindow : IDisposable
{
    public const string Title = "Kalibracja aparatu";
    const float PanelWidth = 400f, Margin = 16f;
    /// <summary>In fixed-step runs the window waits at most this long for the worker to look at a recording's frame.</summary>
    static readonly TimeSpan FrameWait = TimeSpan.FromSeconds(20);

    /// <summary>A reprojection error above this many pixels points at a bent print or blurred views.</summary>
    const double PoorError = 1.0;

    static readonly RL.Color Good = new(96, 200, 120, 255), Bad = new(235, 100, 90, 255), Warn = new(240, 190, 80, 255);

    readonly DesktopOptions _options;
    readonly CalibrationWorker _worker;
    readonly PictureSource _source;
    readonly IReadOnlyList<ScriptCommand> _script;
    /// <summary>
    /// Null until Loop has loaded the fonts; Draw relies on that having happened.
    /// </summary>
    FontSet? _fonts;
    /// <summary>
    /// Holds a usable texture only while _hasTexture is true, so test the flag before unloading or
    /// updating it.
    /// </summary>
    RL.Texture2D _texture;
    bool _hasTexture;
    /// <summary>
    /// Sequence of the state last sent to the texture. The worker numbers its states from 1, so -1
    /// matches none of them.
    /// </summary>
    long _shownSequence = -1;
    bool _reported;

    /// <summary>
    /// Only stores what it is given. Run owns the source and the worker and disposes of them after
    /// the window.
    /// </summary>
    CalibrationWindow(DesktopOptions options, PictureSource source, CalibrationWorker worker, IReadOnlyList<ScriptCommand> script)
    {
        _options = options;
        _source = source;
        _worker = worker;
        _script = script;
    }

    /// <summary>Runs the calibration window; 0 once a calibration was saved, 1 when none was, 2 for unusable options.</summary>
    public static int Run(DesktopOptions options)
    {
        // The caller must have set Calibrate; it is not checked here.
        string spec = options.Calibrate!;
        var fontPath = FontSet.Resolve(options.Font);
        if (fontPath is null)
        {
            Console.Error.WriteLine($"uwolnij: no font found: install DejaVu Sans ({FontSet.DefaultRegular}) or pass --font FILE.");
            return DesktopApp.ExitUsage;
        }
        IReadOnlyList<ScriptCommand> script = [];
        if (options.Script is { } scriptPath)
        {
            try { script = InputScript.Load(scriptPath); }
            catch (ScriptFormatException e) { Console.Error.WriteLine($"uwolnij: {scriptPath}: {e.Message}"); return DesktopApp.ExitUsage; }
            catch (IOException e) { Console.Error.WriteLine($"uwolnij: cannot read the script '{scriptPath}': {e.Message}"); return DesktopApp.ExitUsage; }
            // Drawing and calibrating respond to no scripted input, so a script with any command
            // besides screenshot and quit is refused as a whole, naming the first such line.
            if (script.FirstOrDefault(c => c is not (ScreenshotCommand or QuitCommand)) is { } other)
            {
                Console.Error.WriteLine($"uwolnij: {scriptPath}: script line {other.Line}: with --calibrate a script can only take screenshots and quit.");
                return DesktopApp.ExitUsage;
            }
        }
        // Options left over in Extra stop the run here, before a camera or recording has been
        // opened.
        if (options.Extra.Count > 0)
        {
            Console.Error.WriteLine($"uwolnij: unknown option{(options.Extra.Count > 1 ? "s" : "")}: {string.Join(", ", options.Extra.Keys.Select(k => "--" + k))}");
            return DesktopApp.ExitUsage;
        }
        string folder;
        try { folder = DataFolder.Resolve(options.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"uwolnij: cannot create the data folder: {e.Message}");
            return DesktopApp.ExitUsage;
        }
        PictureSource source;
        try { source = PictureSource.Open(spec); }
        catch (Exception e) when (e is IOException or TypeInitializationException or DllNotFoundException or OpenCVException)
        {
            // When the native OpenCV library fails to load, the outer exception is often a type
            // initializer's, so the inner message is preferred because it names the real cause.
            string why = e is IOException ? e.Message : $"OpenCV is not usable here ({(e.InnerException ?? e).Message})";
            Console.Error.WriteLine($"uwolnij: --calibrate {spec}: {why}");
            return 1;
        }
        string camera = SavedCalibrations.CameraKey(spec);
        Console.WriteLine($"Kalibracja: {source.Description}, szachownica {Chessboard.Printed.Columns} × {Chessboard.Printed.Rows}, zapis do {SavedCalibrations.PathIn(folder)}");
        // Disposal runs in reverse: window, worker, then source. The worker's thread reads from
        // the source, so the worker must be told to stop and joined before the source goes away.
        using (source)
        using (var worker = new CalibrationWorker(source, Chessboard.Printed, camera, SavedCalibrations.PathIn(folder)))
        using (var window = new CalibrationWindow(options, source, worker, script))
            return window.Loop(fontPath);
    }

    int Loop(string fontPath)
    {
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        // Raylib reads these flags when it creates the window, so they have to be set before
        // InitWindow.
        var flags = RL.ConfigFlags.ResizableWindow;
        if (_options.Msaa == true) flags |= RL.ConfigFlags.Msaa4xHint;
        if (_options.Fps > 0) flags |= RL.ConfigFlags.VSyncHint;
        RL.Raylib.SetConfigFlags(flags);
        RL.Raylib.InitWindow(_options.Width, _options.Height, $"Uwolnij — {Title}");
        // This check stands outside the try, so a window that failed to open does not reach the
        // finally block and CloseWindow.
        if (!RL.Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("uwolnij: could not open a window (is there an X display? try xvfb-run).");
            return DesktopApp.ExitUsage;
        }
        try
        {
            RL.Raylib.SetExitKey(RL.KeyboardKey.Escape);
            RL.Raylib.SetWindowMinSize(640, 400);
            RL.Raylib.SetTargetFPS(_options.Fps);
            try { _fonts = FontSet.Load(fontPath); }
            catch (IOException e) { Console.Error.WriteLine($"uwolnij: {e.Message}"); return DesktopApp.ExitUsage; }
            // RunFrames returns on the last counted frame, on a scripted quit or when the user
            // closes the window. The worker may finish after the last check inside it, so Report
            // is called once more; it prints nothing if it has already spoken.
            RunFrames();
            Report();
            if (_worker.State is not { Finished: true })
                Console.Error.WriteLine($"uwolnij: kalibracja przerwana po {_worker.State?.Views ?? 0} widokach; nic nie zapisano.");
            // The exit code follows the saved file, not the result: a calibration that was
            // computed but could not be written still gives 1.
            return _worker.State?.SavedTo is not null ? 0 : 1;
        }
        finally
        {
            // Closing the window destroys the graphics context, so the texture and fonts are
            // released first. The finally block also covers the early return when the fonts fail
            // to load.
            if (_hasTexture) RL.Raylib.UnloadTexture(_texture);
            _fonts?.Dispose();
            RL.Raylib.CloseWindow();
        }
    }

    void RunFrames()
    {
        // Scripted and counted runs step a recording by the frame (1/60 s) and wait for each of its pictures, so they see the same every time.
        bool fixedStep = _options.Frames is not null || _options.Script is not null;
        var clock = Stopwatch.StartNew();
        for (long frame = 1; ; frame++)
        {
            if (RL.Raylib.WindowShouldClose()) break;
            // A live camera has no frame rate; the worker then reads it at its own pace and needs
            // no requests.
            if (_source.FramesPerSecond is { } fps)
            {
                double seconds = fixedStep ? (frame - 1) / 60.0 : clock.Elapsed.TotalSeconds;
                // For a 30 fps recording in fixed steps, frames 1 and 2 give index 0 (0 and 0.5)
                // and frame 3 gives 1. The small addend keeps a product that lands just under a
                // whole number from being floored to the previous picture.
                long index = (long)Math.Floor(seconds * fps + 1e-6);
                _worker.Request(index);
                // The result is ignored: if the wait times out, the frame is drawn with whatever
                // state is newest.
                if (fixedStep) _worker.WaitFor(index, FrameWait);
            }
            // Read once per pass, because the worker may publish a newer state at any moment and
            // the parts of one drawn frame must agree.
            var state = _worker.State;
            if (state is not null && state.Finished) Report();
            // Without a frame count the first half is false, so only a quit command on exactly
            // this frame, or closing the window, ends the loop.
            bool last = _options.Frames is { } n && frame >= n || _script.Any(c => c is QuitCommand && c.Frame == frame);
            var shots = _script.OfType<ScreenshotCommand>().Where(c => c.Frame == frame).Select(c => c.Path).ToList();
            // The final screenshot joins the scripted ones of the last frame, and Draw runs before
            // the return so that all of them get written.
            if (last && _options.Screenshot is { } final) shots.Add(final);
            Draw(state, shots);
            if (last) return;
        }
        // Reached only when the window was closed by the user. The counted and scripted endings
        // return above with the final screenshot already taken, so here one more frame is drawn
        // for it.
        if (_options.Screenshot is { } path) Draw(_worker.State, [path]);
    }

    /// <summary>Says once, on the console, how the calibration came out.</summary>
    void Report()
    {
        // RunFrames calls this on every pass once the worker has finished; the flag keeps the
        // output to one time. Result and Failure can both be set, when calibration worked but
        // saving did not, so each is printed on its own.
        if (_reported || _worker.State is not { Finished: true } s) return;
        _reported = true;
        if (s.Result is { } r)
            Console.WriteLine($"Kalibracja gotowa: {SavedCalibrations.Describe(r)}");
        if (s.SavedTo is { } saved) Console.WriteLine($"Kalibracja zapisana: {saved}");
        if (s.Failure is { } f) Console.Error.WriteLine($"uwolnij: kalibracja: {f}");
    }

    static string Pl(FormattableString s) => SavedCalibrations.Pl(s);

    void Draw(CalibrationState? state, IReadOnlyList<string> screenshots)
    {
        int w = RL.Raylib.GetScreenWidth(), h = RL.Raylib.GetScreenHeight();
        RL.Raylib.BeginDrawing();
        RL.Raylib.ClearBackground(new RL.Color(12, 13, 17, 255));
        var p = new PanelPainter(_fonts!);
        // The worker publishes a state of zero width when it fails before any picture; that takes
        // the waiting branch, as PictureRect divides by the picture's size.
        if (state is { Width: > 0 } s)
        {
            var picture = PictureRect(w, h, s.Width, s.Height);
            DrawPicture(s, picture);
            DrawCoverage(s, picture);
            DrawViews(s, picture);
            // Corners are positions in the picture as the camera gave it. Once there is a result
            // the shown picture is undistorted and they would no longer line up.
            if (s.Corners is { } corners && s.Result is null) DrawCorners(corners, picture, s);
        }
        else p.Label("Czekam na obraz z aparatu…", 2 * Margin, 2 * Margin, 22f, PanelPainter.Muted);
        DrawPanel(p, state, new WindowRect(w - PanelWidth - Margin, Margin, PanelWidth, h - 2 * Margin));
        if (screenshots.Count > 0)
        {
            // Raylib queues its drawing, so the queue is flushed first; otherwise a screenshot
            // could lack the latest shapes and text. It is taken before EndDrawing swaps the
            // buffers.
            RL.Rlgl.DrawRenderBatchActive();
            foreach (var path in screenshots) DesktopApp.WriteScreenshot(path);
        }
        RL.Raylib.EndDrawing();
    }

    /// <summary>Where a picture of <paramref name="width"/> × <paramref name="height"/> is drawn in a window of <paramref name="windowWidth"/> × <paramref name="windowHeight"/>: as large as fits left of the panel.</summary>
    public static WindowRect PictureRect(int windowWidth, int windowHeight, int width, int height)
    {
        // For a 1280 × 720 window and a 640 × 480 picture the area is 832 × 688, the scale
        // min(1.3, 1.43) = 1.3, and the picture 832 × 624 at (16, 48), centred in height. The
        // floor of 100 keeps the width positive in a very narrow window.
        var area = new WindowRect(Margin, Margin, Math.Max(100, windowWidth - PanelWidth - 3 * Margin), windowHeight - 2 * Margin);
        float s = Math.Min(area.Width / width, area.Height / height);
        float pw = width * s, ph = height * s;
        return new WindowRect(area.X + (area.Width - pw) / 2, area.Y + (area.Height - ph) / 2, pw, ph);
    }

    void DrawPicture(CalibrationState s, WindowRect r)
    {
        // UpdateTexture expects pixels of the texture's own size, so a change of picture size
        // drops the texture and a new one is created below.
        if (_hasTexture && (_texture.Width != s.Width || _texture.Height != s.Height))
        {
            RL.Raylib.UnloadTexture(_texture);
            _hasTexture = false;
        }
        unsafe
        {
            // Pins the managed array while raylib reads it through the pointer. The pixels are
            // copied to the graphics card, so the Image needs no unloading and must not be freed
            // by raylib.
            fixed (uint* px = s.Pixels)
            {
                if (!_hasTexture)
                {
                    var img = new RL.Image { Data = px, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                    _texture = RL.Raylib.LoadTextureFromImage(img);
                    RL.Raylib.SetTextureFilter(_texture, RL.TextureFilter.Bilinear);
                    _hasTexture = true;
                }
                else if (s.Sequence != _shownSequence) RL.Raylib.UpdateTexture(_texture, px);
            }
        }
        _shownSequence = s.Sequence;
        RL.Raylib.DrawTexturePro(_texture, new RL.Rectangle(0, 0, s.Width, s.Height), new RL.Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, RL.Color.White);
    }

    /// <summary>The coverage grid: covered cells tinted green, the rest only outlined.</summary>
    static void DrawCoverage(CalibrationState s, WindowRect r)
    {
        // The grid describes the undistorted-free camera picture, so it is hidden once a result
        // changes what is shown.
        if (s.GridColumns == 0 || s.Result is not null) return;
        float cw = r.Width / s.GridColumns, ch = r.Height / s.GridRows;
        for (int row = 0; row < s.GridRows; row++)
            for (int c = 0; c < s.GridColumns; c++)
            {
                var cell = new RL.Rectangle(r.X + c * cw, r.Y + row * ch, cw, ch);
                // Cells are stored row by row, as Publish fills them: with 8 columns, row 2 and
                // column 3 is entry 19.
                if (s.Covered[row * s.GridColumns + c]) RL.Raylib.DrawRectangleRec(cell, new RL.Color(60, 200, 110, 70));
                RL.Raylib.DrawRectangleLinesEx(cell, 1f, new RL.Color(255, 255, 255, 40));
            }
    }

    /// <summary>The outline of every view taken, thin.</summary>
    static void DrawViews(CalibrationState s, WindowRect r)
    {
        if (s.Result is not null) return;
        foreach (var o in s.ViewOutlines)
            for (int i = 0; i < o.Length; i++)
                RL.Raylib.DrawLineEx(ToWindow(o[i], r, s), ToWindow(o[(i + 1) % o.Length], r, s), 1.5f, new RL.Color(120, 220, 150, 150));
    }

    /// <summary>The corners found, row by row in colours (as OpenCV draws them), joined in the order found.</summary>
    static void DrawCorners(Point2f[] corners, WindowRect r, CalibrationState s)
    {
        int columns = Chessboard.Printed.Columns;
        bool taken = s.Verdict == ViewVerdict.Added;
        for (int i = 0; i < corners.Length; i++)
        {
            // Integer division turns the running index into a row: with 9 columns, corner 10 is in
            // row 1. The line to the next corner takes this corner's colour, also where it crosses
            // to a new row.
            var colour = RowColour(i / columns, corners.Length / columns);
            var at = ToWindow(corners[i], r, s);
            if (i + 1 < corners.Length) RL.Raylib.DrawLineEx(at, ToWindow(corners[i + 1], r, s), 2f, colour);
            RL.Raylib.DrawCircleLinesV(at, taken ? 6f : 4.5f, colour);
            RL.Raylib.DrawCircleV(at, 2f, colour);
        }
    }

    static RL.Color RowColour(int row, int rows)
    {
        // Spreads the rows around the colour wheel: of 6 rows, row 1 gets hue 60 and row 5 gets
        // 300. The hue stays below 360, so the last row does not repeat the first one's red. Max
        // avoids dividing by zero.
        float hue = 360f * row / Math.Max(1, rows);
        var c = RL.Raylib.ColorFromHSV(hue, 0.85f, 1f);
        return new RL.Color(c.R, c.G, c.B, (byte)255);
    }

    static Vector2 ToWindow(Point2f p, WindowRect r, CalibrationState s) => ToWindow(p, r, s.Width, s.Height);

    /// <summary>A picture's pixel position (OpenCV's: 0 at the first pixel's centre) in the window, with the picture drawn in <paramref name="picture"/>.</summary>
    public static Vector2 ToWindow(Point2f p, WindowRect picture, int width, int height) =>
        new(picture.X + (p.X + 0.5f) * picture.Width / width, picture.Y + (p.Y + 0.5f) * picture.Height / height);

    void DrawPanel(PanelPainter p, CalibrationState? s, WindowRect r)
    {
        p.Box(r, PanelPainter.Background, 0.02f);
        float x = r.X + 16, y = r.Y + 16, width = r.Width - 32;
        // Writes wrapped text and moves the shared y down, so the order of calls is the layout.
        // One 16-unit line with the default gap advances y by 16 × 1.25 + 6 = 26.
        void Line(string text, float size = 16f, RL.Color? colour = null, bool bold = false, float after = 6f)
        {
            foreach (var l in Wrap(p, text, size, bold, width))
            {
                p.Label(l, x, y, size, colour, bold);
                y += size * 1.25f;
            }
            y += after;
        }
        var board = Chessboard.Printed;
        Line(Title, 26f, bold: true, after: 10f);
        Line($"Źródło: {_source.Description}" + (s is { Width: > 0 } ? $" · {s.Width} × {s.Height}" : ""), 15f, PanelPainter.Muted);
        Line(Pl($"Szachownica: {board.Columns} × {board.Rows} narożników wewnętrznych, pola {board.SquareSize * 1000:0} mm (docs/chessboard-print.pdf)"), 15f, PanelPainter.Muted, after: 14f);
        if (s is null) { Line("Czekam na obraz…", 18f); return; }
        // Tested before Failure because a failed save sets both; the computed values are then
        // still shown, with the reason in red beneath them.
        if (s.Result is { } c)
        {
            Line("Gotowe", 24f, Good, bold: true);
            Line(Pl($"Błąd reprojekcji: {c.ReprojectionError:0.00} px"), 18f, c.ReprojectionError > PoorError ? Warn : null, bold: true);
            if (c.ReprojectionError > PoorError)
                Line("To dużo: sprawdź, czy wydruk leży płasko, i powtórz kalibrację z nieruchomą szachownicą.", 14f, Warn);
            Line(Pl($"Ogniskowa: fx {c.Fx:0.0} px, fy {c.Fy:0.0} px"), 18f, bold: true);
            Line(Pl($"Pole widzenia w pionie: {c.VerticalFov:0.0}°"), 16f);
            Line(Pl($"Środek obrazu: {c.Cx:0.0}; {c.Cy:0.0} px"), 16f);
            // Needs at least five coefficients, in OpenCV's order k1, k2, p1, p2, k3.
            var d = c.Distortion;
            Line(Pl($"Zniekształcenie: k1 {d[0]:0.000}, k2 {d[1]:0.000}, p1 {d[2]:0.0000}, p2 {d[3]:0.0000}, k3 {d[4]:0.000}"), 16f);
            Line($"Użyte widoki: {c.Views}", 16f, after: 14f);
            if (s.SavedTo is { } saved)
            {
                Line($"Zapisano: {saved}", 14f, PanelPainter.Muted);
                Line($"Od teraz --camera {SpecOf(c.Camera)} używa tej kalibracji zamiast --camera-fov.", 14f, PanelPainter.Muted, after: 14f);
            }
            if (s.Failure is { } f) Line(f, 16f, Bad);
            Line("Obraz po lewej: bez zniekształceń obiektywu, proste krawędzie są proste. Esc zamyka okno.", 14f, PanelPainter.Muted);
            return;
        }
        if (s.Failure is { } failure)
        {
            Line("Kalibracja nie wyszła", 22f, Bad, bold: true);
            Line(failure, 16f, Bad);
            return;
        }
        Line($"Widoki: {s.Views} z {s.GoalViews}", 22f, bold: true);
        // Coverage is a fraction: 0.62 is shown as 62 %, and the line turns green at the goal
        // itself, not only above it.
        Line(Pl($"Pokrycie kadru: {s.Coverage * 100:0} % (potrzeba {s.GoalCoverage * 100:0} %)"), 18f, s.Coverage >= s.GoalCoverage ? Good : null, after: 12f);
        // The last case also takes a null verdict, which the worker publishes when it did not
        // examine the picture for corners.
        var (text, colour) = s.Verdict switch
        {
            ViewVerdict.Added => ("Widok dodany", Good),
            ViewVerdict.Seen => ("Taki widok już jest: przesuń lub pochyl szachownicę", Warn),
            ViewVerdict.Moving => ("Szachownica w ruchu: przytrzymaj ją nieruchomo", Warn),
            ViewVerdict.TooSmall => ("Szachownica za mała: podejdź bliżej", Warn),
            _ => ("Nie widać całej szachownicy", PanelPainter.Muted),
        };
        Line(text, 18f, colour, bold: s.Verdict == ViewVerdict.Added, after: 14f);
        Line("Trzymaj wydrukowaną szachownicę przed aparatem, za każdym razem w innym miejscu kadru i pod innym kątem, aż zielone pola pokryją większość obrazu. Potem kalibracja liczy się sama.", 14f, PanelPainter.Muted);
    }

    /// <summary>The <c>--camera</c> value of a saved camera name.</summary>
    string SpecOf(string camera) => camera.StartsWith("video:", StringComparison.Ordinal) ? _options.Calibrate! : camera;

    static IEnumerable<string> Wrap(PanelPainter p, string text, float size, bool bold, float width)
    {
        // Fills each line greedily, measuring it with the next word added. A single word wider
        // than the panel, such as a long path, is not split and runs over; empty text gives no
        // line.
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var attempt = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && p.Measure(attempt, size, bold).X > width)
            {
                yield return line;
                line = word;
            }
            else line = attempt;
        }
        if (line.Length > 0) yield return line;
    }

    /// <summary>
    /// Nothing is left to release: Loop frees the fonts and texture while the window is still open,
    /// and Run disposes of the rest.
    /// </summary>
    public void Dispose() { }
}
