namespace ContentServer;

/// <summary>What an injected fault does to a file answer or to the version query.</summary>
public enum FaultKind
{
    /// <summary>Announces the whole body, sends <see cref="Fault.Bytes"/> of it, then drops the connection.</summary>
    Cut,
    /// <summary>A complete but shorter answer: the first <see cref="Fault.Bytes"/> bytes, with that length.</summary>
    Truncate,
    /// <summary>The right length with one byte changed.</summary>
    WrongBytes,
    /// <summary>404.</summary>
    NotFound,
    /// <summary>A server error, <see cref="Fault.Status"/> (500 when not set).</summary>
    ServerError,
    /// <summary>Waits <see cref="Fault.DelayMs"/> before the headers, then answers normally.</summary>
    Stall,
    /// <summary>Sends <see cref="Fault.Bytes"/> bytes every <see cref="Fault.IntervalMs"/>.</summary>
    Trickle,
    /// <summary>Answers a range request with 200 and the whole file.</summary>
    IgnoreRange,
    /// <summary>Answers a range request with 206 from byte <see cref="Fault.Bytes"/> instead of the asked one.</summary>
    WrongOffset,
    /// <summary>416 whatever was asked.</summary>
    RangeNotSatisfiable,
    /// <summary>A list file with one stored byte flipped (its checksum no longer matches).</summary>
    TamperedList,
    /// <summary>The same file of version <see cref="Fault.Version"/> instead.</summary>
    WrongList,
    /// <summary>The version query without <see cref="Fault.Field"/> (data, config_info, hot_url, puffer_url, config_info.data, res_ver, branch_dir, hotfix_type).</summary>
    QueryMissingField,
    /// <summary>The version query with "code" <see cref="Fault.Status"/> (2 when not set).</summary>
    QueryCode,
    /// <summary>A version query answer that is not JSON.</summary>
    QueryNotJson,
    /// <summary>An empty version query answer.</summary>
    QueryEmpty,
    /// <summary>The version query answered after <see cref="Fault.DelayMs"/>.</summary>
    QueryLate,
    /// <summary>The version query answered with <see cref="Fault.Field"/> as its whole body.</summary>
    QueryRaw,
    /// <summary>A notice or banner request (<see cref="Fault.Path"/> "login" or "hot", both when null) answered with HTTP 500.</summary>
    AnnounceFail,
    /// <summary>A notice or banner reply with "code" <see cref="Fault.Status"/> (2 when not set).</summary>
    AnnounceCode,
    /// <summary>A notice reply without "data.list", a banner reply without "data.detail".</summary>
    AnnounceNoList,
    /// <summary>The entry at position <see cref="Fault.Bytes"/> with a "sort" (or "z_index") that is not a number.</summary>
    AnnounceBadSort,
    /// <summary>A notice or banner reply sent after <see cref="Fault.DelayMs"/>.</summary>
    AnnounceSlow,
}

/// <summary>
/// One injected fault: which answers it hits (the address prefix, the file path under the version folder, both
/// optional) and how many times (-1: every time).
/// </summary>
public sealed record Fault
{
    public required FaultKind Kind { get; init; }
    public string? Prefix { get; init; }
    public string? Path { get; init; }
    public int Count { get; init; } = -1;
    public long Bytes { get; init; }
    public int DelayMs { get; init; }
    public int IntervalMs { get; init; } = 100;
    public int Status { get; init; }
    public string? Field { get; init; }
    public string? Version { get; init; }

    public bool IsQueryFault => Kind is >= FaultKind.QueryMissingField and <= FaultKind.QueryRaw;

    public bool IsAnnounceFault => Kind is >= FaultKind.AnnounceFail and <= FaultKind.AnnounceSlow;
}

/// <summary>The faults in force; each answer takes the first one that matches and spends one of its uses.</summary>
public sealed class FaultPlan
{
    private readonly Lock _gate = new();
    private readonly List<(Fault Fault, int Left)> _faults = [];

    public void Add(Fault fault)
    {
        lock (_gate) _faults.Add((fault, fault.Count));
    }

    public void AddRange(IEnumerable<Fault> faults)
    {
        foreach (var f in faults) Add(f);
    }

    public void Clear()
    {
        lock (_gate) _faults.Clear();
    }

    internal Fault? TakeFile(string prefix, string path) => Take(f => !f.IsQueryFault && !f.IsAnnounceFault
        && (f.Prefix is null || f.Prefix == prefix) && (f.Path is null || f.Path == path));

    internal Fault? TakeQuery() => Take(f => f.IsQueryFault);

    internal Fault? TakeAnnounce(string kind) => Take(f => f.IsAnnounceFault && (f.Path is null || f.Path == kind));

    private Fault? Take(Func<Fault, bool> match)
    {
        lock (_gate)
        {
            for (var i = 0; i < _faults.Count; i++)
            {
                var (fault, left) = _faults[i];
                if (left == 0 || !match(fault)) continue;
                if (left > 0) _faults[i] = (fault, left - 1);
                return fault;
            }
            return null;
        }
    }
}

/// <summary>One answered request: method, path, Range header, status, and all request headers (name → value).</summary>
public sealed record RequestLogEntry(string Method, string Path, string? Range, int Status, IReadOnlyDictionary<string, string> Headers)
{
    public string? Header(string name) => Headers.TryGetValue(name, out var value) ? value : null;
}

/// <summary>The requests the server answered, in order, for tests that check order and address rotation.</summary>
public sealed class RequestLog
{
    private readonly Lock _gate = new();
    private readonly List<RequestLogEntry> _entries = [];

    public IReadOnlyList<RequestLogEntry> Entries
    {
        get { lock (_gate) return [.. _entries]; }
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    internal void Add(RequestLogEntry entry)
    {
        lock (_gate) _entries.Add(entry);
    }
}
