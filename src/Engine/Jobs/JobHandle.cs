namespace Engine.Jobs;

/// <summary>
/// A scheduled job (or a group of them). The default handle is complete. <see cref="Complete"/> waits for the job,
/// running work on the calling thread meanwhile; a handle stays valid after its job's node has been reused.
/// </summary>
public readonly struct JobHandle
{
    internal readonly JobNode? Node;
    internal readonly int Version;

    internal JobHandle(JobNode node, int version)
    {
        Node = node;
        Version = version;
    }

    public bool IsCompleted => Node is null || Node.IsCompletedFor(Version);

    public void Complete()
    {
        if (!IsCompleted) JobScheduler.Complete(this);
    }

    /// <summary>A handle complete once both are.</summary>
    public static JobHandle CombineDependencies(JobHandle a, JobHandle b) => CombineDependencies(a, b, default);

    /// <summary>A handle complete once all three are.</summary>
    public static JobHandle CombineDependencies(JobHandle a, JobHandle b, JobHandle c)
    {
        var open = (a.IsCompleted ? 0 : 1) + (b.IsCompleted ? 0 : 1) + (c.IsCompleted ? 0 : 1);
        if (open == 0) return default;
        if (open == 1) return !a.IsCompleted ? a : !b.IsCompleted ? b : c;
        var node = CombineNode.Rent();
        node.Second = b;
        node.Third = c;
        return JobScheduler.Enqueue(node, 0, mainThreadOnly: false, a);
    }

    /// <summary>Starts the jobs scheduled so far (see <see cref="JobScheduler.ScheduleBatchedJobs"/>).</summary>
    public static void ScheduleBatchedJobs() => JobScheduler.ScheduleBatchedJobs();
}
