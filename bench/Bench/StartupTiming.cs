using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Uwolnij.Bench;

/// <summary>
/// Launches the real program (the Release build of src/Desktop) again and again and times it from
/// the launch to the first screen after loading: a first start (fresh data folder: account made,
/// the intro opens) and a second start (the folder of an earlier run whose intro was seen: the
/// menu opens). The program runs as a player starts it, without a script, so the window's 60 fps
/// cap is in force; it logs (to standard error) when a scene is first drawn, and is ended with SIGTERM once it has.
/// Needs a display (run under xvfb-run).
/// </summary>
static partial class StartupTiming
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Times <paramref name="runs"/> first and second starts of each program (this checkout's build
    /// unless <c>--program PATH</c> names others), taking turns, so a busy machine weighs on all alike.
    /// </summary>
    public static int Run(int runs, IReadOnlyList<string> args)
    {
        var programs = new List<string>();
        var extra = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--program" && i + 1 < args.Count) programs.Add(Path.GetFullPath(args[++i]));
            else extra.Add(args[i]);
        }
        if (programs.Count == 0) programs.Add(FindProgram());
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# start-up bench, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, load average {LoadAverage()}, {runs} runs each{(extra.Count > 0 ? ", options " + string.Join(' ', extra) : "")}"));
        var root = Directory.CreateTempSubdirectory("uwolnij-startup-");
        try
        {
            var first = programs.Select(_ => new List<double>()).ToList();
            var again = programs.Select(_ => new List<double>()).ToList();
            var seconds = new List<string>();
            for (int k = 0; k < programs.Count; k++)
            {
                // A folder whose intro has been seen, for the second starts: the comic tapped through as a player does.
                var second = Path.Combine(root.FullName, $"second{k}");
                if (!WindowTiming.Prepare(programs[k], second, extra, toGame: false)) { Console.Error.WriteLine("startup bench: preparing the second-start folder failed"); return 1; }
                seconds.Add(second);
            }
            var bare = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                bare.Add(TimeToBareFrame(root.FullName));
                for (int k = 0; k < programs.Count; k++)
                {
                    first[k].Add(TimeToScene(programs[k], Path.Combine(root.FullName, $"first{k}-{i}"), extra, "Intro"));
                    again[k].Add(TimeToScene(programs[k], seconds[k], extra, "Main"));
                }
            }
            Report("bare Raylib-cs window → first frame", bare);
            double bareMedian = Median(bare);
            for (int k = 0; k < programs.Count; k++)
            {
                Console.WriteLine($"{programs[k]}:");
                Report("first start (fresh folder) → \"Intro\"", first[k], bareMedian);
                Report("second start → \"Main\"", again[k], bareMedian);
            }
            return first.Concat(again).SelectMany(x => x).Any(double.IsNaN) ? 1 : 0;
        }
        finally
        {
            try { root.Delete(recursive: true); } catch (IOException) { }
        }
    }

    public static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    static double Median(List<double> seconds)
    {
        var ok = seconds.Where(s => !double.IsNaN(s)).Order().ToList();
        return ok.Count == 0 ? double.NaN : ok.Count % 2 == 1 ? ok[ok.Count / 2] : (ok[ok.Count / 2 - 1] + ok[ok.Count / 2]) / 2;
    }

    static void Report(string what, List<double> seconds, double bare = double.NaN)
    {
        var ok = seconds.Where(s => !double.IsNaN(s)).Order().ToList();
        if (ok.Count == 0) { Console.WriteLine($"| {what} | failed |"); return; }
        double median = Median(seconds);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {what} | median {median:F3} s{(double.IsNaN(bare) ? "" : $" ({median / bare:F1}× the bare window)")} | min {ok[0]:F3} s | max {ok[^1]:F3} s | runs: {string.Join(", ", seconds.Select(s => s.ToString("F3", CultureInfo.InvariantCulture)))} |"));
    }

    /// <summary>Seconds from the launch of the bare Raylib-cs window (this bench, <c>window-bare</c>) to its first frame.</summary>
    static double TimeToBareFrame(string root)
    {
        var clock = Stopwatch.StartNew();
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in WindowTiming.SelfArgs(["window-bare", Path.Combine(root, "bare.json"), "30", "1"])) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var shown = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.ErrorDataReceived += (_, e) => { if (e.Data?.StartsWith("first frame drawn", StringComparison.Ordinal) == true) shown.TrySetResult(clock.Elapsed.TotalSeconds); };
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool ok = shown.Task.Wait(Timeout);
        if (!p.WaitForExit(TimeSpan.FromSeconds(20))) p.Kill();
        p.WaitForExit();
        return ok ? shown.Task.Result : double.NaN;
    }

    [GeneratedRegex(@"Scene '([^']+)' shown, ([0-9.]+) s after launch")]
    private static partial Regex ShownLine();

    /// <summary>Seconds from the launch until <paramref name="scene"/> is drawn, measured here (NaN when it never came).</summary>
    static double TimeToScene(string program, string dataDir, IReadOnlyList<string> extra, string scene)
    {
        var clock = Stopwatch.StartNew();
        using var p = Launch(program, dataDir, extra, []);
        var shown = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            var m = ShownLine().Match(e.Data);
            if (m.Success && m.Groups[1].Value == scene) shown.TrySetResult(clock.Elapsed.TotalSeconds);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool ok = shown.Task.Wait(Timeout);
        Stop(p);
        if (!ok) Console.Error.WriteLine($"startup bench: '{scene}' was not shown within {Timeout.TotalSeconds} s");
        return ok ? shown.Task.Result : double.NaN;
    }

    static Process Launch(string program, string dataDir, IReadOnlyList<string> extra, IReadOnlyList<string> args)
    {
        bool viaDotnet = WindowTiming.IsAssembly(program);
        var psi = new ProcessStartInfo(viaDotnet ? "dotnet" : program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        if (viaDotnet) psi.ArgumentList.Add(program);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in extra.Concat(args)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.StandardInput.Close();
        return p;
    }

    /// <summary>Ends the program as Ctrl+C or kill would (it shuts its embedded server down), then waits for it.</summary>
    static void Stop(Process p)
    {
        if (!p.HasExited)
        {
            using var kill = Process.Start(new ProcessStartInfo("kill") { UseShellExecute = false, ArgumentList = { "-TERM", p.Id.ToString(CultureInfo.InvariantCulture) } });
            kill?.WaitForExit();
        }
        if (!p.WaitForExit(TimeSpan.FromSeconds(20))) p.Kill();
        p.WaitForExit();
    }

    public static string FindProgram()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Desktop", "bin", "Release", "net10.0", "Uwolnij.dll");
            if (File.Exists(Path.Combine(dir.FullName, "Uwolnij.slnx")) && File.Exists(path)) return path;
        }
        throw new FileNotFoundException("src/Desktop/bin/Release/net10.0/Uwolnij.dll not found: dotnet build Uwolnij.slnx -c Release first.");
    }
}
