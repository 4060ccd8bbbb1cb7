namespace Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object stays reachable from old references,
/// but <see cref="IsAlive"/> turns false and <see cref="IsNull"/> treats it as gone.
/// </summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref _nextInstanceId);

    public int InstanceId { get; }

    /// <summary>False once destroyed (at the end of the frame for a deferred destroy).</summary>
    public bool IsAlive { get; private protected set; } = true;

    /// <summary>True once a deferred destroy has been asked for; the object is still alive until the end of the frame.</summary>
    public bool IsDestroyRequested { get; private protected set; }

    public abstract string Name { get; set; }

    /// <summary>The dead test for scene objects and components: null or destroyed.</summary>
    public static bool IsNull(EngineObject? obj) => obj is null || !obj.IsAlive;

    /// <summary>Destroys at the end of the current frame (after <paramref name="delaySeconds"/> of scaled time when given).</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (IsNull(obj)) return;
        if (delaySeconds > 0f)
        {
            PlayerLoop.Current.ScheduleDestroy(obj!, delaySeconds);
            return;
        }
        if (obj!.IsDestroyRequested) return;
        obj.IsDestroyRequested = true;
        PlayerLoop.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys now: callbacks run and the object is dead when this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsNull(obj)) return;
        obj!.DestroyNow();
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
