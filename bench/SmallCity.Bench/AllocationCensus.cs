using System.Diagnostics.Tracing;

namespace SmallCity.Bench;

/// <summary>
/// Which types the frames allocate, from the runtime's allocation samples (one about every 100 KB):
/// where the garbage comes from when a figure shows some. Turned on with --types.
/// </summary>
sealed class AllocationCensus : EventListener
{
    readonly Dictionary<string, long> bytes = new();
    bool on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload == null) return;
        int ti = e.PayloadNames!.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("AllocationAmount64");
        if (ti < 0) return;
        string type = e.Payload[ti] as string ?? "?";
        long amount = ai >= 0 ? Convert.ToInt64(e.Payload[ai]) : 100_000;
        lock (bytes) bytes[type] = bytes.GetValueOrDefault(type) + amount;
    }

    public void Start() { lock (bytes) bytes.Clear(); on = true; }
    /// <summary>Counts while on; off between the frames of interest.</summary>
    public bool Counting { set => on = value; }

    public void Print(string title)
    {
        on = false;
        lock (bytes)
        {
            Console.WriteLine($"  allocation samples, {title}:");
            foreach (var (type, n) in bytes.OrderByDescending(kv => kv.Value).Take(15)) Console.WriteLine($"    {n / 1024.0,10:F0} KB  {type}");
        }
    }
}
