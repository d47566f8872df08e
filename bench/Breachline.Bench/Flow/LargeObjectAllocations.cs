using System.Diagnostics.Tracing;
using System.Globalization;

namespace Breachline.Bench.Flow;

/// <summary>Adds up the runtime's allocation samples that went to the large-object heap, in this process.</summary>
internal sealed class LargeObjectAllocations : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private const int AllocationTickId = 10;
    private const uint LargeObjectKind = 1;
    private long _bytes;

    /// <summary>Bytes sampled on the large-object heap so far (the samples arrive a moment late).</summary>
    public long Bytes => Interlocked.Read(ref _bytes);

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId != AllocationTickId || e.Payload == null || e.PayloadNames == null) return;
        var kind = e.PayloadNames.IndexOf("AllocationKind");
        var amount = e.PayloadNames.IndexOf("AllocationAmount64");
        if (kind < 0 || amount < 0 || Convert.ToUInt32(e.Payload[kind], CultureInfo.InvariantCulture) != LargeObjectKind) return;
        Interlocked.Add(ref _bytes, Convert.ToInt64(e.Payload[amount], CultureInfo.InvariantCulture));
    }
}
