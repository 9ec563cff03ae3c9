/*
 * Steps a scenario's world until it is warm, times single frames, and reports the figures as a
 * table. RunAll is the parent side: for a scenario it has RunChild start this same program with
 * "frame-one", whose process calls Measure and prints the result with ToLine. RunChild picks that
 * line out of the child's standard output and hands it to Parse, so the text line is the contract
 * between the two processes. Extra remarks travel as lines that begin with "note" and reach the
 * table through the static Notes list.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Uwolnij.Bench;

/// <summary>What one scenario measured, one line of the table.</summary>
sealed record FrameFigures(
    string Scenario, int WarmupFrames, double WarmupSeconds, int Frames,
    double MeanMs, double P50Ms, double P99Ms, double MaxMs,
    double BytesPerFrame, double Gen0Per1000, double Gen1Per1000, double Gen2Per1000,
    int JitMethodsDuringRun, int Errors)
{
    /// <summary>
    /// The order here is the format: Parse reads the same fourteen values by position, so a field
    /// added or moved must change in both. A scenario name must not contain a space, as it would
    /// shift the later fields.
    /// </summary>
    public string ToLine() => string.Join(' ', Scenario, WarmupFrames, Num(WarmupSeconds), Frames, Num(MeanMs), Num(P50Ms), Num(P99Ms), Num(MaxMs),
        Num(BytesPerFrame), Num(Gen0Per1000), Num(Gen1Per1000), Num(Gen2Per1000), JitMethodsDuringRun, Errors);

    public static FrameFigures Parse(string line)
    {
        var p = line.Split(' ');
        double D(int i) => double.Parse(p[i], CultureInfo.InvariantCulture);
        return new FrameFigures(p[0], int.Parse(p[1], CultureInfo.InvariantCulture), D(2), int.Parse(p[3], CultureInfo.InvariantCulture),
            D(4), D(5), D(6), D(7), D(8), D(9), D(10), D(11), int.Parse(p[12], CultureInfo.InvariantCulture), int.Parse(p[13], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// "R" lets the parent read back exactly the same double, and the invariant culture keeps the
    /// decimal point whatever the machine's locale.
    /// </summary>
    static string Num(double v) => v.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>
/// Times single frames of one scenario. Warm-up runs until the JIT has stopped compiling (tiered
/// compilation and on-stack replacement settle): the count of compiled methods must stay the same
/// over several rounds and at least three seconds must pass. Then every frame is timed on its own,
/// so the percentiles are of frames, not of averages; allocation and collections are counted over
/// the whole run.
/// </summary>
static class FrameTiming
{
    /// <summary>
    /// Five quiet rounds of 200 frames mean 1000 frames in a row during which no method was
    /// compiled.
    /// </summary>
    const int RoundFrames = 200;
    const int QuietRounds = 5;
    const double MinWarmupSeconds = 3, MaxWarmupSeconds = 60;
    const double MeasureSeconds = 5;
    const int MinFrames = 3000, MaxFrames = 200_000;

    public static FrameFigures Measure(string scenario)
    {
        var world = Worlds.Create(scenario);

        var warm = Stopwatch.StartNew();
        int warmFrames = 0, quiet = 0;
        // No real count equals -1, so the first round can't pass as quiet.
        long lastCount = -1;
        while (warm.Elapsed.TotalSeconds < MaxWarmupSeconds)
        {
            for (int i = 0; i < RoundFrames; i++) world.Step();
            warmFrames += RoundFrames;
            long count = System.Runtime.JitInfo.GetCompiledMethodCount();
            // A single newly compiled method sets the streak back to zero; the time limit of the
            // loop ends a warm-up that never settles.
            quiet = count == lastCount ? quiet + 1 : 0;
            lastCount = count;
            if (quiet >= QuietRounds && warm.Elapsed.TotalSeconds >= MinWarmupSeconds) break;
        }
        double perFrame = warm.Elapsed.TotalSeconds / warmFrames;
        // Aims at five seconds of frames within the bounds: at 0.01 ms a frame that would be
        // 500,000, cut to 200,000; at 10 ms it would be 500, raised to 3000, which takes about 30
        // seconds.
        int frames = (int)Math.Clamp(MeasureSeconds / perFrame, MinFrames, MaxFrames);

        // Allocated before the baselines below are read, so the array isn't counted as the frames'
        // own allocation.
        var ticks = new long[frames];
        // The second collection frees what the finalizers run in between have released, so garbage
        // from the warm-up weighs less on the timed frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long jit = System.Runtime.JitInfo.GetCompiledMethodCount();
        long events = world.Events;
        // Counts this thread only, while the collection counts above are of the whole process:
        // work a world did on other threads would show in those but not here.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step();
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        // Read before the note is formatted, since its strings would otherwise be added to the
        // bytes per frame.
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        events = world.Events - events;
        if (world.EventName is not null)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"note {scenario}: {events * 1000.0 / frames:F1} {world.EventName} per 1000 frames, {(events > 0 ? bytes / (double)events : 0):F0} bytes allocated per one"));
        jit = System.Runtime.JitInfo.GetCompiledMethodCount() - jit;
        int d0 = GC.CollectionCount(0) - g0, d1 = GC.CollectionCount(1) - g1, d2 = GC.CollectionCount(2) - g2;

        // Pct and the maximum, taken from the last element, both rely on ascending order.
        Array.Sort(ticks);
        double ms = 1000.0 / Stopwatch.Frequency;
        double mean = 0;
        foreach (var t in ticks) mean += t;
        mean = mean / frames * ms;
        // Nearest rank, without interpolation: for 3000 frames the median is rank 1500, index
        // 1499, so the result is a time some frame really took.
        double Pct(double p) => ticks[Math.Min(frames - 1, (int)Math.Ceiling(p * frames) - 1)] * ms;
        return new FrameFigures(scenario, warmFrames, warm.Elapsed.TotalSeconds, frames,
            mean, Pct(0.50), Pct(0.99), ticks[^1] * ms,
            (double)bytes / frames, d0 * 1000.0 / frames, d1 * 1000.0 / frames, d2 * 1000.0 / frames,
            (int)jit, world.Errors);
    }

    /// <summary>Runs every scenario in a fresh process of this program (no JIT or heap state carried over) and prints the table.</summary>
    public static int RunAll(IReadOnlyList<string> only)
    {
        var names = only.Count > 0 ? only : Worlds.Names;
        Console.WriteLine($"# frame bench, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores, .NET {Environment.Version}, {(GCSettings.IsServerGC ? "server" : "workstation")} GC");
        Console.WriteLine("| scenario | mean ms | p50 ms | p99 ms | max ms | bytes/frame | gen0 / gen1 / gen2 per 1000 frames | frames timed | warm-up |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        int failed = 0;
        foreach (var name in names)
        {
            var f = RunChild(name);
            // A failed scenario leaves the others running and only turns the exit code into 1.
            if (f is null) { failed++; continue; }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {f.Scenario} | {f.MeanMs:F4} | {f.P50Ms:F4} | {f.P99Ms:F4} | {f.MaxMs:F3} | {f.BytesPerFrame:F1} | {f.Gen0Per1000:F2} / {f.Gen1Per1000:F2} / {f.Gen2Per1000:F2} | {f.Frames} | {f.WarmupFrames} frames, {f.WarmupSeconds:F1} s |"));
            if (f.JitMethodsDuringRun > 0) Console.WriteLine($"  ({f.Scenario}: {f.JitMethodsDuringRun} methods were still compiled while timing)");
            if (f.Errors > 0) Console.WriteLine($"  ({f.Scenario}: {f.Errors} component errors)");
            foreach (var note in Notes) Console.WriteLine($"  ({note})");
            Notes.Clear();
        }
        return failed == 0 ? 0 : 1;
    }

    static readonly List<string> Notes = new();

    static FrameFigures? RunChild(string scenario)
    {
        var self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is dotnet itself, which needs this assembly as
        // its first argument; a program with its own executable doesn't.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(FrameTiming).Assembly.Location);
        psi.ArgumentList.Add("frame-one");
        psi.ArgumentList.Add(scenario);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child that filled the pipe would block, and the wait
        // would never return.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // The space after the name keeps a scenario from matching a longer name that starts the
        // same way. The last match counts, so earlier output can't stand in for the figures.
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith(scenario + " ", StringComparison.Ordinal));
        // Drops the five characters of "note ", leaving the scenario name and its text.
        foreach (var note in output.Split('\n').Where(l => l.StartsWith("note " + scenario + ":", StringComparison.Ordinal)))
            Notes.Add(note.Trim()[5..]);
        if (p.ExitCode != 0 || line is null)
        {
            Console.Error.WriteLine($"frame bench: {scenario} failed (exit code {p.ExitCode})\n{output}");
            return null;
        }
        return FrameFigures.Parse(line.Trim());
    }
}
