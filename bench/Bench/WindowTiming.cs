/*
 * Drives the game program through input scripts and compares its frame statistics with those of a
 * bare window. Run reads the options, lets Prepare and PrepareContest build the data folders that
 * the chosen scenarios need, then calls Measure for each scenario and run and gives the collected
 * JSON to Print. A run's figures come back through a statistics file, not through its output,
 * which serves only to explain failures. Preparation must come before measuring, because Measure
 * copies the prepared folders. The start-up bench shares Prepare, SelfArgs and IsAssembly.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Uwolnij.Bench;

/// <summary>
/// Frames of the real program in its window (needs a display: run under xvfb-run), each scenario a
/// fresh process with <c>--stats</c>, uncapped (<c>--fps 0</c>), fixed 1/60 s steps of game time,
/// beside the bare Raylib-cs window (<see cref="BareWindow"/>) in the same run. Data folders are
/// prepared as a player makes them: the intro comic tapped through, both permissions granted.
/// </summary>
static class WindowTiming
{
    /// <summary>
    /// What is the label printed in the table. Folder chooses the starting data: "ready" and
    /// "contest" are copied from prepared folders, while any other value copies nothing. A null
    /// Script passes no script at all. Frames is the length of the run and From the frame at which
    /// statistics begin.
    /// </summary>
    sealed record Scenario(string Name, string What, string Folder, string? Script, string[] Args, int Frames, int From);

    /// <summary>
    /// Steps from the menu into the game scene, up to number 6; the placeholder takes the device
    /// panel command to give before "Graj" is pressed.
    /// </summary>
    const string ToGame = """
        1 wait Graj max:1200
        2 {0}
        3 press Graj
        4 wait Rozumiem max:1200
        5 press Rozumiem
        6 wait scene Game max:1200
        """;

    /// <summary>
    /// Only the template goes through Format, so the rest may contain braces. The newline is needed
    /// because the raw string ends without one. The scripts passed as the rest number their steps
    /// from 10 up, after the template's 1 to 6.
    /// </summary>
    static string Game(string panel, string rest = "") => string.Format(CultureInfo.InvariantCulture, ToGame, panel) + "\n" + rest;

    /// <summary>The form opened from the menu (every character freed), the name field tapped, then letters typed.</summary>
    static string ContestTyping()
    {
        var script = new StringBuilder("1 wait Zgłoszenie max:1200\n10 press Zgłoszenie\n11 wait Regulamin konkursu max:600\n20 tap 540 538\n");
        // f / 3 grows by one a step, so the letters run through the alphabet and wrap: 30 gives
        // 10, a "k", 33 an "l", and 78 gives 26, which wraps to "a". The text changes with each
        // letter, so the field can't stay as it was laid out before.
        for (int f = 30; f < 1400; f += 3) script.AppendLine(CultureInfo.InvariantCulture, $"{f} type {(char)('a' + f / 3 % 26)}");
        return script.ToString();
    }

    /// <summary>The phone turned back and forth by 3 degrees either way (Q/E, 1.5 degrees a frame), so that its view changes every frame.</summary>
    static string Turning()
    {
        // The first hold is half as long as the others to centre the swing: 2 frames of Q turn 3
        // degrees one way, then 4 frames of E turn 6 back, to 3 degrees on the other side, and Q
        // returns from there.
        var script = new StringBuilder("10 hold Q 2\n");
        for (int f = 12, i = 0; f < 1400; f += 4, i++) script.AppendLine(CultureInfo.InvariantCulture, $"{f} hold {(i % 2 == 0 ? 'E' : 'Q')} 4");
        return script.ToString();
    }

    /// <summary>
    /// The name "bare" is special: Run keeps it in each selection, Measure starts the bare window
    /// for it, and Print divides by its frame rate. Names also become file names, so they must be
    /// unique and valid as such.
    /// </summary>
    static Scenario[] Scenarios()
    {
        var swipes = new StringBuilder("20 drag 540 1500 560 850 8\n");
        // A step of 7 makes f alternate between even and odd, so the swipes end left and right in
        // turn: 40 goes to x 200, 47 to 880, 54 to 200 again.
        for (int f = 40; f < 1400; f += 7) swipes.AppendLine(CultureInfo.InvariantCulture, $"{f} drag 540 1500 {(f % 2 == 0 ? 200 : 880)} 900 6");
        return
        [
            new("bare", "bare Raylib window: full-screen textured quad + 300 triangles", "", null, [], 1600, 200),
            new("menu", "menu (\"Main\")", "ready", "1 wait Graj max:1200\n", [], 1600, 250),
            new("intro", "intro comic (fresh folder, no taps)", "fresh", null, [], 1600, 250),
            new("map", "\"Game\" on the map, nothing in view", "ready", Game("panel Środek"), [], 800, 500),
            new("map-finger", "\"Game\" on the map, finger held and moving", "ready", Game("panel Środek", "10 drag 100 1500 1000 1300 1500\n"), [], 800, 500),
            new("poster", "\"Game\" facing character 1's poster", "ready", Game("panel 1 Syrenka"), [], 800, 500),
            new("poster-turning", "\"Game\" facing character 1's poster, the phone turning back and forth", "ready", Game("panel 1 Syrenka", Turning()), [], 800, 500),
            new("catch", "catch: an aimed swipe, then one every 7 frames", "ready", Game("panel 1 Syrenka", swipes.ToString()), [], 800, 500),
            new("sim-vision", "\"Game\" facing the poster, --camera sim-vision", "ready", Game("panel 1 Syrenka"), ["--camera", "sim-vision"], 800, 500),
            new("contest", "contest form, a letter typed every 3rd frame", "contest", ContestTyping(), [], 800, 500),
        ];
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so the bench can run beside another server; callers
    /// must take the real address from the BaseAddress of the result.
    /// </summary>
    static async Task<Uwolnij.GameServer.RunningServer> StartServer(string dir) =>
        await Uwolnij.GameServer.ServerHost.StartAsync(new Uwolnij.GameServer.ServerStartOptions
        {
            DataDir = dir,
            AccountPassword = "uwolnij26",
            Urls = "http://127.0.0.1:0",
            ConfigureLogging = l => l.SetMinimumLevel(LogLevel.Warning),
        });

    /// <summary>A player past the intro whose seven characters are all freed on <paramref name="server"/>.</summary>
    static async Task<bool> PrepareContest(string program, string folder, Uwolnij.GameServer.RunningServer server, IReadOnlyList<string> args)
    {
        // The arguments already name the bench's server, so the account made while the intro
        // plays, and its token, belong to that server.
        if (!Prepare(program, folder, args, toGame: false)) return false;
        string? token;
        using (var store = Uwolnij.Desktop.Services.SqliteKeyValueStore.OpenIn(folder)) token = store.GetString("GameToken");
        // Disposed connections stay open in the pool and would keep the database file in use;
        // closing them here lets the folder be started from and copied afterwards.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // Gives the characters distinct, rising times that all lie in the past: the first was
        // freed nine minutes ago, the seventh three minutes ago.
        var start = DateTime.Now.AddMinutes(-10);
        for (int id = 1; id <= 7; id++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"/api/characters/{id}/add-for-user")
            {
                Content = new FormUrlEncodedContent([new("real_datetime", start.AddMinutes(id).ToString("yy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))]),
            };
            // The token is sent bare, without a scheme before it, so the header is added without
            // the format check.
            request.Headers.TryAddWithoutValidation("Authorization", token);
            using var response = await http.SendAsync(request);
            // Anything but 201 ends the preparation, since the contest form opens only once all
            // seven are freed.
            if ((int)response.StatusCode != 201) { Console.Error.WriteLine($"window bench: freeing character {id} answered {(int)response.StatusCode}"); return false; }
        }
        return true;
    }

    /// <summary>
    /// Returns 0 only when each chosen scenario left statistics in every run. A failed preparation
    /// returns 1 before anything is measured.
    /// </summary>
    public static async Task<int> Run(IReadOnlyList<string> args)
    {
        int runs = 1;
        var only = new List<string>();
        var extra = new List<string>();
        string? program = null;
        bool keep = false;
        for (int i = 0; i < args.Count; i++)
        {
            // Any other option is passed on to the program together with the argument after it,
            // taken as its value. A scenario name placed right after a flag without a value would
            // be taken for that value, so names are best given first.
            if (args[i] == "--runs" && i + 1 < args.Count) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--program" && i + 1 < args.Count) program = Path.GetFullPath(args[++i]);
            else if (args[i] == "--keep") keep = true;
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) { extra.Add(args[i]); if (i + 1 < args.Count) extra.Add(args[++i]); }
            else only.Add(args[i]);
        }
        program ??= StartupTiming.FindProgram();
        var all = Scenarios();
        // The bare window is measured whatever was asked for, because the "÷ bare" column needs
        // it.
        var chosen = only.Count == 0 ? all : all.Where(s => s.Name == "bare" || only.Contains(s.Name)).ToArray();
        var root = Directory.CreateTempSubdirectory("uwolnij-window-");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# window bench, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, load average {StartupTiming.LoadAverage()}, LP_NUM_THREADS={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "(unset)"}, {runs} run(s){(extra.Count > 0 ? ", options " + string.Join(' ', extra) : "")}"));
        try
        {
            var ready = Path.Combine(root.FullName, "ready");
            if (chosen.Any(s => s.Folder == "ready") && !Prepare(program, ready, extra)) return 1;
            // The contest form opens for a player with every character freed: on a game server of the bench's own.
            await using var server = chosen.Any(s => s.Folder == "contest") ? await StartServer(Path.Combine(root.FullName, "server")) : null;
            var contest = Path.Combine(root.FullName, "contest");
            // Only scheme, host and port are passed on, without the trailing slash of the base
            // address.
            string[] contestArgs = server is null ? [] : ["--server", server.BaseAddress.GetLeftPart(UriPartial.Authority)];
            if (server is not null && !await PrepareContest(program, contest, server, [.. extra, .. contestArgs])) return 1;
            var results = chosen.ToDictionary(s => s.Name, _ => new List<JsonElement>());
            // The runs are the outer loop, so a slow spell of the machine is spread over the
            // scenarios instead of falling on all runs of one.
            for (int r = 0; r < runs; r++)
                foreach (var s in chosen)
                    if (Measure(program, s, root.FullName, s.Folder == "contest" ? contest : ready, s.Folder == "contest" ? [.. extra, .. contestArgs] : extra, r) is { } stats) results[s.Name].Add(stats);
            Print(chosen, results);
            return chosen.All(s => results[s.Name].Count == runs) ? 0 : 1;
        }
        finally
        {
            // A folder that can't be deleted is left behind without changing the bench's result.
            if (keep) Console.WriteLine($"# statistics kept in {root.FullName}");
            else try { root.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A folder as a player leaves it: the intro comic tapped through to the menu, then "Graj" with both permissions granted.</summary>
    public static bool Prepare(string program, string folder, IReadOnlyList<string> extra, bool toGame = true)
    {
        // The numbers of the script must keep rising across its parts: the taps run from 41 to
        // 1097, then 1110 waits for the menu, the steps into the game take 1111 to 1120, and 1130
        // quits.
        var script = new StringBuilder("1 wait scene Intro max:2400\n");
        // One tap plays the comic five times as fast; each pause takes the next tap to resume.
        for (int f = 41; f <= 1100; f += 8) script.AppendLine(CultureInfo.InvariantCulture, $"{f} tap 540 420");
        script.AppendLine("1110 wait Graj max:600");
        // "Zezwól" is waited for and pressed twice, once for each permission. The empty line that
        // ends the raw string supplies the newline that keeps the quit step on a line of its own.
        if (toGame)
            script.Append("""
                1111 press Graj
                1112 wait Zezwól max:300
                1113 press Zezwól
                1114 wait Zezwól max:300
                1115 press Zezwól
                1116 wait Dalej max:600
                1117 press Dalej
                1118 wait Rozumiem max:2400
                1119 press Rozumiem
                1120 wait scene Game max:600

                """);
        script.AppendLine("1130 quit");
        // Lies beside the folder, not in it, so it isn't copied along with the player's data.
        var path = folder + ".prepare.txt";
        File.WriteAllText(path, script.ToString());
        var (code, err) = RunProgram(program, ["--data-dir", folder, "--script", path, "--fps", "0", "--msaa", "off", .. extra]);
        if (code == 0) return true;
        Console.Error.WriteLine($"window bench: preparing {folder} failed (exit code {code}):\n{Tail(err)}");
        return false;
    }

    /// <summary>
    /// Runs one scenario once and returns its statistics, or null when the program wrote none. The
    /// file decides, not the exit code: a run that ended with an error but left statistics is
    /// reported and still counted.
    /// </summary>
    static JsonElement? Measure(string program, Scenario s, string root, string ready, IReadOnlyList<string> extra, int run)
    {
        var stats = Path.Combine(root, $"{s.Name}-{run}.json");
        int code;
        string err;
        if (s.Name == "bare")
            (code, err) = RunProcess(Environment.ProcessPath!, SelfArgs(["window-bare", stats, s.Frames.ToString(CultureInfo.InvariantCulture), s.From.ToString(CultureInfo.InvariantCulture)]));
        else
        {
            // Each run works on its own copy, so what the program saves can't change the starting
            // point of the next one. For a "fresh" scenario the folder doesn't exist yet, which is
            // what makes the program begin with the intro.
            var data = Path.Combine(root, $"{s.Name}-{run}");
            if (s.Folder is "ready" or "contest") CopyFolder(ready, data);
            var a = new List<string> { "--data-dir", data, "--fps", "0", "--msaa", "off", "--frames", s.Frames.ToString(CultureInfo.InvariantCulture),
                "--stats", stats, "--stats-from", s.From.ToString(CultureInfo.InvariantCulture) };
            if (s.Script is { } text)
            {
                var path = data + ".txt";
                File.WriteAllText(path, text);
                a.Add("--script");
                a.Add(path);
            }
            a.AddRange(s.Args);
            a.AddRange(extra);
            (code, err) = RunProgram(program, a);
        }
        if (!File.Exists(stats))
        {
            Console.Error.WriteLine($"window bench: {s.Name} wrote no statistics (exit code {code}):\n{Tail(err)}");
            return null;
        }
        if (code != 0) Console.Error.WriteLine($"window bench: {s.Name} exited with {code}:\n{Tail(err)}");
        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        // The root element is only valid while its document is open; the clone outlives the using.
        return doc.RootElement.Clone();
    }

    static void Print(Scenario[] chosen, Dictionary<string, List<JsonElement>> results)
    {
        // With an even number of runs the two middle values are averaged, so 50 and 60 give 55.
        // The key must be present in the statistics, as GetProperty throws otherwise.
        double Median(string name, string key)
        {
            var v = results[name].Select(e => e.GetProperty(key).GetDouble()).Order().ToList();
            return v.Count == 0 ? double.NaN : v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
        }
        // When the bare window gave no figures this is NaN, and the ratios print as NaN while the
        // other columns stay usable.
        double bare = results.ContainsKey("bare") ? Median("bare", "fps") : double.NaN;
        Console.WriteLine("| view | fps | ÷ bare | p50 ms | p99 ms | fragments / frame | draw calls | triangles | shader binds | bytes / frame (device panel) | gen0 / gen1 / gen2 per 1000 frames |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var s in chosen)
        {
            if (results[s.Name].Count == 0) { Console.WriteLine($"| {s.What} | failed |"); continue; }
            double fps = Median(s.Name, "fps");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {s.What} | {fps:F1} | {fps / bare:F2} | {Median(s.Name, "frameMsP50"):F1} | {Median(s.Name, "frameMsP99"):F1} | {Median(s.Name, "fragmentsPerFrame") / 1e6:F2} M | {Median(s.Name, "drawCallsPerFrame"):F0} | {Median(s.Name, "trianglesPerFrame"):F0} | {Median(s.Name, "shaderBindsPerFrame"):F0} | {Median(s.Name, "bytesPerFrame"):N0} ({Panel(results, s.Name)}) | {Median(s.Name, "gen0PerFrame") * 1000:0.#} / {Median(s.Name, "gen1PerFrame") * 1000:0.#} / {Median(s.Name, "gen2PerFrame") * 1000:0.#} |"));
        }
    }

    /// <summary>
    /// Taken from the first run alone, not a median, and shown as a dash when the statistics have
    /// no such key.
    /// </summary>
    static string Panel(Dictionary<string, List<JsonElement>> results, string name) =>
        results[name].Count > 0 && results[name][0].TryGetProperty("panelBytesPerFrame", out var p) ? p.GetDouble().ToString("N0", CultureInfo.InvariantCulture) : "—";

    static (int Code, string Err) RunProgram(string program, IReadOnlyList<string> args) =>
        IsAssembly(program) ? RunProcess("dotnet", [program, .. args]) : RunProcess(program, args);

    /// <summary>A build's Uwolnij.dll runs through dotnet; a published program (a release's Uwolnij) runs itself.</summary>
    public static bool IsAssembly(string program) => program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);

    static (int Code, string Err) RunProcess(string file, IReadOnlyList<string> args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A setting of the caller's wins. Otherwise Mesa's software renderer gets two threads, the
        // same for the bare window as for the program, so that their frame rates can be compared.
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") is null) psi.Environment["LP_NUM_THREADS"] = "2";
        using var p = Process.Start(psi)!;
        var err = new StringBuilder();
        // The handler runs on other threads, hence the lock, which the final read takes too. Null
        // data only marks the end of the stream.
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (err) err.AppendLine(e.Data); };
        // The output is thrown away but must still be read, or a full pipe would block the
        // program.
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5))) p.Kill(entireProcessTree: true);
        // After the timed wait, this one also waits until the redirected streams have been read to
        // their end, so the error text is complete and the exit code available, even after a kill.
        p.WaitForExit();
        lock (err) return (p.ExitCode, err.ToString());
    }

    /// <summary>Arguments that start this bench again (through dotnet, or as its own program).</summary>
    public static List<string> SelfArgs(IEnumerable<string> args)
    {
        var list = new List<string>();
        // When dotnet is the running process, the assembly's path has to come before the bench's
        // own arguments.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") list.Add(typeof(WindowTiming).Assembly.Location);
        list.AddRange(args);
        return list;
    }

    /// <summary>
    /// Keeps the end of the log, where the reason for a failure is likeliest to stand.
    /// </summary>
    static string Tail(string s) => s.Length > 2000 ? s[^2000..] : s;

    /// <summary>
    /// Copies the whole tree, replacing files of the same name. The target must lie outside the
    /// source, or the recursion would go on copying its own copies.
    /// </summary>
    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), overwrite: true);
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
