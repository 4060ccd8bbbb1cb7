using System.Diagnostics.Tracing;
using System.Globalization;
using System.Text;

namespace GameApp;

/// <summary>
/// Names what a measured run allocates: the runtime reports a sample about every 100 KB of allocation with the
/// type being allocated, and the samples taken while <see cref="On"/> is set are counted by type.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const long GcKeyword = 0x1;

    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);

    public bool On { get; set; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource) EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        var i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (_counts) _counts[name] = _counts.GetValueOrDefault(name) + 1;
    }

    /// <summary>"type ×samples" by count, most first; "none" without a sample.</summary>
    public string Summary()
    {
        lock (_counts)
        {
            if (_counts.Count == 0) return "none";
            var text = new StringBuilder();
            foreach (var (type, n) in _counts.OrderByDescending(p => p.Value))
            {
                if (text.Length > 0) text.Append(", ");
                text.Append(CultureInfo.InvariantCulture, $"{type} x{n}");
            }
            return text.ToString();
        }
    }
}
