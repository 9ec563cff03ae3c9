using System.Diagnostics.Tracing;
namespace Uwolnij.Bench;
sealed class AllocProbe : EventListener
{
    public readonly Dictionary<string, int> Types = new();
    public bool On;
    protected override void OnEventSourceCreated(EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick")) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        var n = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (Types) Types[n] = Types.GetValueOrDefault(n) + 1;
    }
    public static void Run(string scenario)
    {
        var w = Worlds.Create(scenario);
        for (int i = 0; i < 20000; i++) w.Step();
        using var p = new AllocProbe();
        p.On = true;
        for (int i = 0; i < 400000; i++) w.Step();
        p.On = false;
        foreach (var kv in p.Types.OrderByDescending(k => k.Value))
        {
            Console.WriteLine($"{kv.Value} {kv.Key}");
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
                if (a.GetName().Name!.StartsWith("Uwolnij"))
                    foreach (var t in a.GetTypes())
                        if (t.Name == kv.Key) Console.WriteLine($"   in {t.DeclaringType}: {string.Join(", ", t.GetFields().Select(f => f.FieldType.Name + " " + f.Name))}");
        }
    }
}
