namespace GameFramework;

/// <summary>
/// Pool of records: Get (handed out as is), the record's own OnCreate(...), use, Release (which calls
/// <see cref="IDataPool.OnDestroy"/> under the type's lock). Safe from worker threads.
/// </summary>
public static class DataPool<T> where T : class, IDataPool, new()
{
    private static readonly Lock locker = new();
    private static readonly ObjectPool<T> s_Pool = new(null, ActionOnRelease);

    public static T Get()
    {
        lock (locker) return s_Pool.Get();
    }

    /// <summary>Resets the record and keeps it. An exception from its OnDestroy reaches the caller and the record is dropped.</summary>
    public static void Release(T? record)
    {
        if (record is null) return;
        lock (locker) s_Pool.Release(record);
    }

    public static int CountAll()
    {
        lock (locker) return s_Pool.countAll;
    }

    public static int CountActive()
    {
        lock (locker) return s_Pool.countActive;
    }

    internal static int CountInactive()
    {
        lock (locker) return s_Pool.countInactive;
    }

    private static void ActionOnRelease(T record)
    {
        lock (locker) record.OnDestroy();
    }
}
