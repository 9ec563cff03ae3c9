using Uwolnij.Bench;

// Measures what tests never assert. Usage (from the repository root):
//   dotnet run --project bench/Bench -c Release -- frames [SCENARIO...]   frame cost, each scenario in its own process
//   dotnet run --project bench/Bench -c Release -- startup [RUNS [OPTIONS]] launch of the real program to its first screen (needs a display)
//   dotnet run --project bench/Bench -c Release -- window [SCENARIO...]  frames of the real program in its window beside a bare window (needs a display)
//   dotnet run --project bench/Bench -c Release -- large-content           frames with huge captions and catalogues from the server
//   dotnet run --project bench/Bench -c Release -- alloc-probe SCENARIO    which types a scenario's frames allocate
// The game server's request rate is measured by its own load generator (bench/README.md).
string what = args.Length > 0 ? args[0] : "frames";
switch (what)
{
    case "frames":
        return FrameTiming.RunAll(args.Skip(1).ToList());
    case "frame-one" when args.Length == 2:
        Console.WriteLine(FrameTiming.Measure(args[1]).ToLine());
        return 0;
    case "alloc-probe" when args.Length == 2:
        AllocProbe.Run(args[1]);
        return 0;
    case "startup":
        int runs = args.Length > 1 && int.TryParse(args[1], out var r) && r > 0 ? r : 5;
        return StartupTiming.Run(runs, args.Skip(2).ToList());
    case "window":
        return await WindowTiming.Run(args.Skip(1).ToList());
    case "window-bare" when args.Length == 4:
        return BareWindow.Run(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
    case "large-content":
        LargeContentBench.Run();
        return 0;
    case "server":
        Console.Error.WriteLine("The server's figures come from its own load generator against a separately started server: see bench/README.md.");
        return 2;
    default:
        Console.Error.WriteLine("usage: Uwolnij.Bench frames [SCENARIO...] | window [SCENARIO...] [--runs N] | startup [RUNS [PROGRAM OPTIONS...]] | large-content");
        Console.Error.WriteLine("scenarios: " + string.Join(", ", Worlds.Names));
        return 2;
}
