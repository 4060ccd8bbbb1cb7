namespace Engine.Jobs;

/// <summary>
/// The job workers. Scheduled jobs wait until <see cref="ScheduleBatchedJobs"/> (or a completion) starts them; a
/// job starts once its dependency is complete. Parallel-for batches go to the workers, each batch whole and in
/// index order on one thread.
/// Transforms belong to the main thread: transform jobs run only there, never on a worker — at the start when
/// their dependency is already complete, when a handle that needs them is completed, and at the latest before
/// rendering (the player loop calls <see cref="CompleteTransformJobs"/>). So the worker jobs between a transform
/// job that reads bones and one that writes them touch only their own arrays, and no transform is touched off
/// the main thread while scripts or animation run.
/// With <see cref="Synchronous"/> every job runs in place when scheduled (tests). Nothing allocates once warm.
/// </summary>
public static class JobScheduler
{
    private static readonly object Gate = new();
    private static readonly List<JobNode> Queued = new(64);
    private static readonly List<JobNode> Active = new(64);
    private static Thread[]? _workers;
    private static int _mainThreadId = Environment.CurrentManagedThreadId;
    private static int _mainThreadJobs;

    /// <summary>Worker threads (the main thread also works while it waits); 0 on a single core.</summary>
    public static int WorkerCount { get; } = Math.Clamp(Environment.ProcessorCount - 1, 0, 4);

    /// <summary>Runs every job in place at schedule time, on the calling thread.</summary>
    public static bool Synchronous { get; set; }

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>The thread that owns the scene: the one that started the player loop.</summary>
    internal static void SetMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Throws when a transform is reached from another thread than the main one.</summary>
    internal static void CheckMainThread()
    {
        if (!IsMainThread) throw new InvalidOperationException("transforms are touched only on the main thread");
    }

    internal static JobHandle Enqueue(JobNode node, int batches, bool mainThreadOnly, JobHandle dependsOn)
    {
        node.Dependency = dependsOn;
        node.MainThreadOnly = mainThreadOnly;
        var handle = new JobHandle(node, node.Begin(batches));
        if (Synchronous)
        {
            RunInPlace(node);
            return handle;
        }
        lock (Gate)
        {
            Queued.Add(node);
            if (mainThreadOnly) _mainThreadJobs++;
        }
        return handle;
    }

    private static void RunInPlace(JobNode node)
    {
        node.Dependency.Complete();
        if (node is CombineNode combine)
        {
            combine.Second.Complete();
            combine.Third.Complete();
        }
        node.ClaimAll();
        for (var b = 0; b < node.BatchCount; b++) RunGuarded(node, b);
        node.MarkDone();
        node.Recycle();
    }

    /// <summary>Starts the jobs scheduled so far; on the main thread, runs the transform jobs that can run now.</summary>
    public static void ScheduleBatchedJobs()
    {
        lock (Gate)
        {
            if (Queued.Count > 0)
            {
                Active.AddRange(Queued);
                Queued.Clear();
                EnsureWorkers();
                Monitor.PulseAll(Gate);
            }
            if (_mainThreadJobs == 0 || !IsMainThread) return;
        }
        while (true)
        {
            JobNode? node;
            int version;
            lock (Gate)
            {
                if (!TryFind(transformJobs: true, workerJobs: false, out node, out version)) return;
            }
            Work(node!, version);
        }
    }

    internal static void Complete(JobHandle handle)
    {
        ScheduleBatchedJobs();
        var main = IsMainThread;
        var spin = new SpinWait();
        while (!handle.IsCompleted)
        {
            JobNode? node;
            int version;
            lock (Gate)
            {
                if (handle.IsCompleted) return;
                if (!TryFind(transformJobs: main, workerJobs: true, out node, out version))
                {
                    // A worker holds the last batches: it is about to end (batches are small), so the waiting
                    // thread stays awake for a while rather than sleeping until the next pulse reaches it.
                    if (spin.Count >= SpinsBeforeSleep) Monitor.Wait(Gate, 1);
                    node = null;
                }
            }
            if (node is null)
            {
                if (spin.Count < SpinsBeforeSleep) spin.SpinOnce(sleep1Threshold: -1);
                continue;
            }
            spin = default;
            Work(node, version);
        }
    }

    private const int SpinsBeforeSleep = 200;

    /// <summary>Runs every scheduled transform job (waiting for what it depends on); the loop calls it before rendering.</summary>
    public static void CompleteTransformJobs()
    {
        if (Volatile.Read(ref _mainThreadJobs) == 0 || !IsMainThread) return;
        while (true)
        {
            JobHandle next = default;
            lock (Gate)
            {
                if (_mainThreadJobs == 0) return;
                foreach (var list in (ReadOnlySpan<List<JobNode>>)[Active, Queued])
                    foreach (var node in list)
                        if (node.MainThreadOnly)
                        {
                            next = new JobHandle(node, node.Version);
                            break;
                        }
                if (next.Node is null) return;
            }
            Complete(next);
        }
    }

    /// <summary>Waits for every scheduled job.</summary>
    public static void CompleteAll()
    {
        while (true)
        {
            JobHandle next;
            lock (Gate)
            {
                var list = Active.Count > 0 ? Active : Queued;
                if (list.Count == 0) return;
                var node = list[^1];
                next = new JobHandle(node, node.Version);
            }
            Complete(next);
        }
    }

    // Under the gate: the first node, in schedule order, that is ready and has a batch left for this thread.
    // Ready groups (no work of their own) are finished on the way.
    private static bool TryFind(bool transformJobs, bool workerJobs, out JobNode? found, out int version)
    {
        for (var i = 0; i < Active.Count; i++)
        {
            var node = Active[i];
            if (node.BatchCount > 0 && !node.HasBatchLeft) continue;
            if (node.MainThreadOnly ? !transformJobs : !workerJobs && node.BatchCount > 0) continue;
            if (!node.Ready) continue;
            if (node.BatchCount == 0)
            {
                Finish(node);
                i--;
                continue;
            }
            found = node;
            version = node.Version;
            return true;
        }
        found = null;
        version = 0;
        return false;
    }

    // Outside the gate: takes the node's batches one by one while there are any, finishing it after the last.
    private static void Work(JobNode node, int version)
    {
        while (true)
        {
            var batch = node.ClaimBatch(version);
            if (batch < 0) return;
            RunGuarded(node, batch);
            if (!node.BatchDone()) continue;
            lock (Gate) Finish(node);
            return;
        }
    }

    private static void RunGuarded(JobNode node, int batch)
    {
        try { node.RunBatch(batch); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void Finish(JobNode node)
    {
        Active.Remove(node);
        if (node.MainThreadOnly) _mainThreadJobs--;
        node.MarkDone();
        node.Recycle();
        Monitor.PulseAll(Gate);
    }

    private static void EnsureWorkers()
    {
        if (_workers is not null || WorkerCount == 0) return;
        _workers = new Thread[WorkerCount];
        for (var i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(WorkerLoop) { IsBackground = true, Name = "Job worker " + (i + 1) };
            _workers[i].Start();
        }
    }

    private static void WorkerLoop()
    {
        while (true)
        {
            JobNode? node;
            int version;
            lock (Gate)
            {
                while (!TryFind(transformJobs: false, workerJobs: true, out node, out version)) Monitor.Wait(Gate);
            }
            Work(node!, version);
        }
    }
}
