using System.Runtime.CompilerServices;

namespace GameFramework;

/// <summary>
/// Pool of records: Get (handed out as is), the record's own OnCreate(...), use, Release (which calls
/// <see cref="IDataPool.OnDestroy"/> under the type's lock). Safe from worker threads.
/// </summary>
public static class DataPool<T> where T : class, IDataPool, new()
{
    private static readonly Lock locker = new();
    // A lambda, not a method group: the compiler caches it as an instance delegate, which invokes faster
    // than a delegate over a static method.
    private static readonly ObjectPool<T> s_Pool = new(null, static record => ActionOnRelease(record));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Get()
    {
        lock (locker) return s_Pool.Get();
    }

    /// <summary>Resets the record and keeps it. An exception from its OnDestroy reaches the caller and the record is dropped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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

    // Runs only inside Release, which already holds the (re-entrant) lock, so taking it again would add
    // nothing but cost.
    private static void ActionOnRelease(T record) => record.OnDestroy();
}
