namespace Engine.Jobs;

/// <summary>One piece of work run once.</summary>
public interface IJob
{
    void Execute();
}

/// <summary>Work over a range of indices, split into batches; the indices of one batch run in order on one thread.</summary>
public interface IJobParallelFor
{
    void Execute(int index);
}

/// <summary>
/// Work over the entries of a <see cref="TransformAccessArray"/>. Transforms belong to the main thread, so these
/// jobs always run there (see <see cref="JobScheduler"/>); empty entries are skipped.
/// </summary>
public interface IJobParallelForTransform
{
    void Execute(int index, TransformAccess transform);
}

/// <summary>Scheduling of the three job kinds; a job struct is copied into the scheduler when scheduled.</summary>
public static class JobExtensions
{
    public static JobHandle Schedule<T>(this T job, JobHandle dependsOn = default) where T : struct, IJob
    {
        var node = SingleJobNode<T>.Rent();
        node.Job = job;
        return JobScheduler.Enqueue(node, 1, mainThreadOnly: false, dependsOn);
    }

    /// <summary>Runs the job at once on the calling thread (after its dependency).</summary>
    public static void Run<T>(this T job, JobHandle dependsOn = default) where T : struct, IJob
    {
        dependsOn.Complete();
        job.Execute();
    }

    /// <summary>Schedules indices 0..length-1 in batches of <paramref name="batchSize"/> (one worker takes a whole batch, in order).</summary>
    public static JobHandle Schedule<T>(this T job, int length, int batchSize, JobHandle dependsOn = default) where T : struct, IJobParallelFor
    {
        if (length <= 0) return JobHandle.CombineDependencies(dependsOn, default);
        batchSize = Math.Max(1, batchSize);
        var node = ParallelForNode<T>.Rent();
        node.Job = job;
        node.Length = length;
        node.BatchSize = batchSize;
        return JobScheduler.Enqueue(node, (length + batchSize - 1) / batchSize, mainThreadOnly: false, dependsOn);
    }

    public static void Run<T>(this T job, int length, JobHandle dependsOn = default) where T : struct, IJobParallelFor
    {
        dependsOn.Complete();
        for (var i = 0; i < length; i++) job.Execute(i);
    }

    /// <summary>Schedules one call per entry of <paramref name="transforms"/>, run on the main thread.</summary>
    public static JobHandle Schedule<T>(this T job, TransformAccessArray transforms, JobHandle dependsOn = default) where T : struct, IJobParallelForTransform
    {
        ArgumentNullException.ThrowIfNull(transforms);
        var node = TransformJobNode<T>.Rent();
        node.Job = job;
        node.Transforms = transforms;
        return JobScheduler.Enqueue(node, 1, mainThreadOnly: true, dependsOn);
    }

    public static void Run<T>(this T job, TransformAccessArray transforms, JobHandle dependsOn = default) where T : struct, IJobParallelForTransform
    {
        dependsOn.Complete();
        TransformJobNode<T>.RunAll(ref job, transforms);
    }
}

/// <summary>A scheduled job's node; reused once complete (handles tell old uses apart by version).</summary>
internal abstract class JobNode
{
    // Version in the high bits, done in bit 0: read in one go, so a handle never sees a reused node half-way.
    private long _state = 1;

    // Version in the high half, next batch to hand out in the low half: a thread still holding the node from an
    // earlier use can never take a batch of the next one.
    private long _claim;
    private int _remaining;

    internal int Version => (int)(Volatile.Read(ref _state) >> 1);
    internal JobHandle Dependency;
    internal int BatchCount;
    internal bool MainThreadOnly;

    /// <summary>True while batches of this use are still to be handed out.</summary>
    internal bool HasBatchLeft => (int)Volatile.Read(ref _claim) < BatchCount;

    /// <summary>The next batch of the use <paramref name="version"/>, or -1 when none is left.</summary>
    internal int ClaimBatch(int version)
    {
        while (true)
        {
            var current = Volatile.Read(ref _claim);
            if ((int)(current >> 32) != version || (int)current >= BatchCount) return -1;
            if (Interlocked.CompareExchange(ref _claim, current + 1, current) == current) return (int)current;
        }
    }

    /// <summary>Counts a batch done; true for the last one.</summary>
    internal bool BatchDone() => Interlocked.Decrement(ref _remaining) == 0;

    internal bool IsCompletedFor(int version)
    {
        var s = Volatile.Read(ref _state);
        return (int)(s >> 1) != version || (s & 1) != 0;
    }

    internal int Begin(int batches)
    {
        var version = Version + 1;
        BatchCount = batches;
        _remaining = batches;
        Volatile.Write(ref _claim, (long)version << 32);
        Volatile.Write(ref _state, (long)version << 1);
        return version;
    }

    /// <summary>Hands out every batch at once (a job run in place).</summary>
    internal void ClaimAll() => Volatile.Write(ref _claim, (Volatile.Read(ref _claim) & ~0xFFFFFFFFL) | (uint)BatchCount);

    internal void MarkDone() => Volatile.Write(ref _state, Volatile.Read(ref _state) | 1);

    /// <summary>True once everything the node waits for is complete.</summary>
    internal virtual bool Ready => Dependency.IsCompleted;

    internal abstract void RunBatch(int batch);

    /// <summary>Forgets the job's references and goes back to its pool.</summary>
    internal abstract void Recycle();
}

/// <summary>A node kind with a pool of its own: rented when scheduled, returned once complete.</summary>
internal abstract class PooledNode<TSelf> : JobNode where TSelf : PooledNode<TSelf>, new()
{
    private static readonly Stack<TSelf> Pool = new();

    internal static TSelf Rent()
    {
        lock (Pool) return Pool.Count > 0 ? Pool.Pop() : new TSelf();
    }

    /// <summary>Drops the job's own references.</summary>
    protected abstract void Forget();

    internal sealed override void Recycle()
    {
        Forget();
        Dependency = default;
        lock (Pool) Pool.Push((TSelf)this);
    }
}

internal sealed class CombineNode : PooledNode<CombineNode>
{
    internal JobHandle Second;
    internal JobHandle Third;

    internal override bool Ready => Dependency.IsCompleted && Second.IsCompleted && Third.IsCompleted;

    internal override void RunBatch(int batch) { }

    protected override void Forget() => Second = Third = default;
}

internal sealed class SingleJobNode<T> : PooledNode<SingleJobNode<T>> where T : struct, IJob
{
    internal T Job;

    internal override void RunBatch(int batch) => Job.Execute();

    protected override void Forget() => Job = default;
}

internal sealed class ParallelForNode<T> : PooledNode<ParallelForNode<T>> where T : struct, IJobParallelFor
{
    internal T Job;
    internal int Length;
    internal int BatchSize;

    internal override void RunBatch(int batch)
    {
        var end = Math.Min(Length, (batch + 1) * BatchSize);
        for (var i = batch * BatchSize; i < end; i++) Job.Execute(i);
    }

    protected override void Forget() => Job = default;
}

internal sealed class TransformJobNode<T> : PooledNode<TransformJobNode<T>> where T : struct, IJobParallelForTransform
{
    internal T Job;
    internal TransformAccessArray? Transforms;

    internal override void RunBatch(int batch) => RunAll(ref Job, Transforms!);

    internal static void RunAll(ref T job, TransformAccessArray transforms)
    {
        JobScheduler.CheckMainThread();
        for (var i = 0; i < transforms.Length; i++)
        {
            var t = transforms.GetRaw(i);
            if (t is null || !t.IsAlive) continue;
            job.Execute(i, new TransformAccess(t));
        }
    }

    protected override void Forget()
    {
        Job = default;
        Transforms = null;
    }
}
