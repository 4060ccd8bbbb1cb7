namespace Engine;

/// <summary>A routine yields one of these to wait; yielding null waits one frame.</summary>
public abstract class Wait;

/// <summary>Waits scaled seconds (a time scale of 0 holds it). The object can be yielded again and again.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Waits real (unscaled) seconds. The object can be yielded again and again.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    public float Seconds { get; set; } = seconds;
}

/// <summary>Resumes in the first frame in which the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes in the first frame in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes at the end of the current frame, after rendering.</summary>
public sealed class WaitEndOfFrame : Wait
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resumes after the fixed steps of a later frame.</summary>
public sealed class WaitFixedStep : Wait
{
    public static readonly WaitFixedStep Instance = new();
}

/// <summary>
/// Work that completes later (a load, a request). Yield it from a routine to wait for it.
/// Completion happens on the main thread.
/// </summary>
public class AsyncOperation : Wait
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }
    public virtual float Progress { get; protected set; }
    public int Priority { get; set; }

    /// <summary>Called once when done; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public void Complete()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        try { handlers?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
    }

    public void ReportProgress(float progress) => Progress = Math.Clamp(progress, 0f, 1f);
}
