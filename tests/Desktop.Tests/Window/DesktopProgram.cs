using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Uwolnij.Desktop.Tests.Window;

/// <summary>Runs the built desktop program (Uwolnij.dll) as its own process.</summary>
public static class DesktopProgram
{
    // Generous: a loaded machine draws the longer scripted walks at a few frames a second.
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit code {ExitCode}\n--- stderr ---\n{Stderr}\n--- stdout ---\n{Stdout}";
    }

    /// <summary>Past the intro and both prompts into "Game" where the device panel's button <paramref name="place"/> puts the player.</summary>
    public static string ToGame(string place, string rest = "") => $"""
        1 wait Pomiń max:1200
        2 press Pomiń
        3 wait Dalej max:1200
        4 press Dalej
        5 wait Graj max:1200
        6 panel {place}
        7 press Graj
        8 wait Zezwól max:300
        9 press Zezwól
        10 wait Zezwól max:300
        11 press Zezwól
        12 wait Dalej max:600
        13 press Dalej
        14 wait Rozumiem max:2400
        15 press Rozumiem
        16 wait scene Game max:600
        {rest}
        """;

    /// <summary>The program next to the tests (the project reference copies it), else the Desktop project's output.</summary>
    public static string Path
    {
        get
        {
            var here = System.IO.Path.Combine(AppContext.BaseDirectory, "Uwolnij.dll");
            if (File.Exists(here) && File.Exists(System.IO.Path.Combine(AppContext.BaseDirectory, "Uwolnij.runtimeconfig.json"))) return here;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (!File.Exists(System.IO.Path.Combine(dir.FullName, "Uwolnij.slnx"))) continue;
                var found = new[] { "Release", "Debug" }
                    .Select(c => System.IO.Path.Combine(dir.FullName, "src", "Desktop", "bin", c, "net10.0", "Uwolnij.dll"))
                    .Where(File.Exists)
                    .OrderByDescending(File.GetLastWriteTimeUtc)
                    .FirstOrDefault();
                if (found is not null) return found;
            }
            throw new FileNotFoundException("Uwolnij.dll was not found next to the tests nor in src/Desktop/bin; build the solution first.");
        }
    }

    static string DotnetHost
    {
        get
        {
            var self = Environment.ProcessPath;
            if (self is not null && System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
            if (root is not null && File.Exists(System.IO.Path.Combine(root, "dotnet"))) return System.IO.Path.Combine(root, "dotnet");
            return "dotnet";
        }
    }

    /// <summary>
    /// Plays <paramref name="script"/> (saved as NAME.txt in <paramref name="dir"/>) in a 1280 × 960 window on
    /// its own data folder, two rasteriser threads, and returns its frame statistics; a failed run or a wait
    /// that gave up fails the test.
    /// </summary>
    public static JsonElement PlayWithStats(string dir, string name, string script, string display, params string[] extra)
    {
        var scriptPath = System.IO.Path.Combine(dir, name + ".txt");
        File.WriteAllText(scriptPath, script);
        var stats = System.IO.Path.Combine(dir, name + ".json");
        var run = Run(["--size", "1280x960", "--data-dir", System.IO.Path.Combine(dir, name), "--script", scriptPath, "--frames", "3000",
            "--msaa", "off", "--stats", stats, .. extra], display, dir, new Dictionary<string, string> { ["LP_NUM_THREADS"] = "2" });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("script:", run.Stderr);
        using var json = JsonDocument.Parse(File.ReadAllText(stats));
        return json.RootElement.Clone();
    }

    /// <summary>Runs the program; uncapped (<c>--fps 0</c>) unless <paramref name="args"/> set a cap, so tests finish sooner.</summary>
    public static Result Run(IEnumerable<string> args, string? display = null, string? workingDirectory = null,
        IReadOnlyDictionary<string, string>? environment = null, TimeSpan? timeout = null)
    {
        var limit = timeout ?? Timeout;
        var list = args.ToList();
        if (!list.Contains("--fps")) list.InsertRange(0, ["--fps", "0"]);
        var psi = new ProcessStartInfo(DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? System.IO.Path.GetTempPath(),
        };
        psi.ArgumentList.Add(Path);
        // Multisampling halves the frame rate of the software renderer: off unless the test's own options turn it on.
        psi.ArgumentList.Add("--msaa");
        psi.ArgumentList.Add("off");
        foreach (var a in list) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        if (display is not null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");

        using var p = new Process { StartInfo = psi };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(limit))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            return new Result(-1, stdout.ToString(), $"timed out after {limit.TotalSeconds} s\n{stderr}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }
}
