using System.Diagnostics.Tracing;

namespace Uwolnij.Bench;

/// <summary>
/// Which types a scenario's frames allocate: the runtime's allocation ticks (one about every
/// 100 KB allocated, naming the type of the object that crossed it) counted over many warm frames.
/// A rough share by bytes, for finding the source of bytes the frame bench reports.
/// </summary>
sealed class AllocProbe : EventListener
{
    readonly Dictionary<string, int> _types = new();
    volatile bool _on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Keyword 0x1: GC events, allocation ticks among them (verbose level).
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        var name = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (_types) _types[name] = _types.GetValueOrDefault(name) + 1;
    }

    public static void Run(string scenario, int frames = 400_000)
    {
        var world = Worlds.Create(scenario);
        for (int i = 0; i < 20_000; i++) world.Step();
        using var probe = new AllocProbe();
        probe._on = true;
        for (int i = 0; i < frames; i++) world.Step();
        probe._on = false;
        Console.WriteLine($"# allocation ticks over {frames} frames of {scenario} (about 100 KB each)");
        lock (probe._types)
            foreach (var (name, count) in probe._types.OrderByDescending(k => k.Value))
            {
                Console.WriteLine($"{count} {name}");
                // Compiler-made closure and iterator classes: name the class they belong to.
                if (!name.StartsWith('<')) continue;
                foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
                    if (a.GetName().Name!.StartsWith("Uwolnij", StringComparison.Ordinal))
                        foreach (var t in a.GetTypes())
                            if (t.Name == name) Console.WriteLine($"    in {t.DeclaringType}");
            }
    }
}
