using System.Diagnostics.Tracing;
using System.Globalization;

namespace MintleSniper.Bench.Sim;

/// <summary>
/// Listens to the runtime's allocation ticks (one about every 100 KB allocated) and counts the
/// type of the object that crossed each mark: over enough frames, a picture of what allocates.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const int AllocationTickEvent = 10;
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    private readonly Dictionary<string, int> ticks = [];
    private bool listening;

    public void Start() => listening = true;

    public void Stop() => listening = false;

    public void Print(TextWriter writer)
    {
        var sorted = new List<KeyValuePair<string, int>>(ticks);
        sorted.Sort(static (a, b) => b.Value.CompareTo(a.Value));
        foreach (var (type, count) in sorted)
        {
            writer.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{count,6}  {type}"));
        }
    }

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!listening || eventData.EventId != AllocationTickEvent || eventData.PayloadNames is not { } names)
        {
            return;
        }

        var index = names.IndexOf("TypeName");
        if (index >= 0 && eventData.Payload?[index] is string type)
        {
            lock (ticks)
            {
                ticks[type] = ticks.GetValueOrDefault(type) + 1;
            }
        }
    }
}
