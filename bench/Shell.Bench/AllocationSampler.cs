using System.Diagnostics.Tracing;

namespace Shell.Bench;

/// <summary>
/// Listens to the runtime's allocation samples (one about every 100 KB allocated) and counts them by type,
/// so a benchmark that allocates can say what it allocates. Samples of every thread of the process count.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const int AllocationTickEvent = 10;
    private const long GcKeyword = 0x1;

    private readonly Dictionary<string, int> _types = new(StringComparer.Ordinal);
    private volatile bool _counting;

    public void Start() => _counting = true;

    public void Stop() => _counting = false;

    /// <summary>"TYPE xN" for each sampled type, most first; "none" without samples.</summary>
    public string Summary()
    {
        lock (_types)
            return _types.Count == 0 ? "none" : string.Join(", ", _types.OrderByDescending(p => p.Value).Select(p => p.Key + " x" + p.Value));
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs data)
    {
        if (!_counting || data.EventId != AllocationTickEvent)
            return;
        var index = data.PayloadNames?.IndexOf("TypeName") ?? -1;
        var type = index >= 0 ? data.Payload?[index] as string ?? "?" : "?";
        lock (_types)
            _types[type] = _types.GetValueOrDefault(type) + 1;
    }
}
