namespace Engine.Assets;

/// <summary>
/// Timing of asynchronous loads. Reads run on worker threads; an operation completes on the main thread at the
/// input phase of the first frame at least <see cref="LatencyFrames"/> after it started. With
/// <see cref="WaitForWorkerWhenDue"/> (the default) a read still running when due is waited for, so completion
/// frames are the same from run to run.
/// </summary>
public static class AsyncLoads
{
    private static int _latency = 1;

    /// <summary>Frames from start to completion, at least 1.</summary>
    public static int LatencyFrames
    {
        get => _latency;
        set => _latency = Math.Max(1, value);
    }

    public static bool WaitForWorkerWhenDue { get; set; } = true;

    /// <summary>Operations not yet completed (for diagnostics and tests).</summary>
    public static int PendingCount => AssetRuntime.Current.Pending.Count;

    /// <summary>Completes every pending operation now.</summary>
    public static void CompleteAll()
    {
        var runtime = AssetRuntime.Current;
        while (runtime.Pending.Count > 0)
        {
            var op = runtime.Pending[0];
            runtime.Pending.RemoveAt(0);
            op.FinishNow();
        }
    }
}

/// <summary>An asynchronous load that finishes on the main thread.</summary>
public abstract class LoadOperation : AsyncOperation
{
    private readonly int _startFrame;
    private readonly int _dueFrame;

    private protected LoadOperation()
    {
        _startFrame = Time.FrameCount;
        _dueFrame = Time.FrameCount + AsyncLoads.LatencyFrames;
        AssetRuntime.Current.Pending.Add(this);
    }

    /// <summary>True when the worker part is done (or there is none).</summary>
    private protected virtual bool WorkerDone => true;

    /// <summary>Waits for the worker part and produces the result; runs once on the main thread.</summary>
    private protected abstract void Finish();

    /// <summary>Finishes at once (a synchronous read of the result while in flight).</summary>
    internal void FinishNow()
    {
        if (IsDone) return;
        AssetRuntime.Current.Pending.Remove(this);
        try { Finish(); }
        catch (Exception e) { Log.Exception(e); }
        Complete();
    }

    /// <summary>Per frame: true when the operation completed now.</summary>
    internal bool Tick()
    {
        if (IsDone) return true;
        if (Time.FrameCount < _dueFrame || (!WorkerDone && !AsyncLoads.WaitForWorkerWhenDue))
        {
            var span = Math.Max(1, _dueFrame - _startFrame);
            ReportProgress(Math.Min(0.9f, 0.9f * (Time.FrameCount - _startFrame) / span));
            return false;
        }
        try { Finish(); }
        catch (Exception e) { Log.Exception(e); }
        Complete();
        return true;
    }
}

/// <summary>Per-loop asset state: the loaded bundles and the pending operations. A new player loop starts empty.</summary>
internal sealed class AssetRuntime
{
    private static AssetRuntime? _current;
    private static PlayerLoop? _loop;

    public readonly Dictionary<string, AssetBundle> Loaded = new(StringComparer.Ordinal);
    public readonly List<LoadOperation> Pending = [];
    private readonly List<LoadOperation> _ticking = [];

    public static AssetRuntime Current
    {
        get
        {
            var loop = PlayerLoop.Current;
            if (_current is null || _loop != loop)
            {
                var runtime = new AssetRuntime();
                _current = runtime;
                _loop = loop;
                loop.AddSystem(LoopPhase.Input, runtime.Tick);
            }
            return _current;
        }
    }

    private void Tick()
    {
        if (Pending.Count == 0) return;
        _ticking.Clear();
        _ticking.AddRange(Pending);
        foreach (var op in _ticking)
        {
            if (op.IsDone || op.Tick()) Pending.Remove(op);
        }
        _ticking.Clear();
    }
}
