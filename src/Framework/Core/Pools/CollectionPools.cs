/*
 * Lends out lists, dictionaries, hash sets, queues and stacks so that short-lived ones can be
 * reused instead of allocated. In each pool, Get takes the latest released collection off an
 * ObjectPool stack, or constructs one when the stack is empty, and Release empties it and stacks
 * it again. The pools take their own lock around both calls because ObjectPool has none. A
 * borrower gives a collection back once and must not touch it afterwards.
 */
namespace GameFramework;

// One pool and one lock per closed type (static fields of a generic class), so ListPool<int> and
// ListPool<float> never share objects or contend. The locks are re-entrant: a record's OnDestroy may
// release further pooled objects on the same thread.

public static class ListPool<T>
{
    private static readonly Lock locker = new();
    /// <summary>
    /// Clearing happens on release, so a waiting list keeps no items alive and Get needs no action
    /// of its own. Clear leaves the capacity, so a reused list can fill again without growing.
    /// </summary>
    private static readonly ObjectPool<List<T>> s_ListPool = new(null, static l => l.Clear());

    public static List<T> Get()
    {
        lock (locker) return s_ListPool.Get();
    }

    /// <summary>
    /// Release a list once per Get. The pool notices a repeat only while that list is on top:
    /// releasing A, B, A stacks A twice, and two later Gets would return the same list.
    /// </summary>
    public static void Release(List<T>? list)
    {
        if (list is null) return;
        lock (locker) s_ListPool.Release(list);
    }

    /// <summary>
    /// Also nulls the caller's variable, so a second call through it stops at the null check. Other
    /// references to the list are not affected.
    /// </summary>
    public static void Release(ref List<T>? list)
    {
        Release(list);
        list = null;
    }

    internal static IObjectPool Pool => s_ListPool;
}

public static class DictionaryPool<K, V> where K : notnull
{
    private static readonly Lock locker = new();
    /// <summary>
    /// Built by the parameterless constructor, so keys use the default equality comparer.
    /// </summary>
    private static readonly ObjectPool<Dictionary<K, V>> s_dictionary_pool = new(null, static d => d.Clear());

    public static Dictionary<K, V> Get()
    {
        lock (locker) return s_dictionary_pool.Get();
    }

    public static void Release(Dictionary<K, V>? dict)
    {
        if (dict is null) return;
        lock (locker) s_dictionary_pool.Release(dict);
    }

    public static void Release(ref Dictionary<K, V>? dict)
    {
        Release(dict);
        dict = null;
    }

    internal static IObjectPool Pool => s_dictionary_pool;
}

public static class HashSetPool<T>
{
    private static readonly Lock locker = new();
    private static readonly ObjectPool<HashSet<T>> s_hash_set_pool = new(null, static s => s.Clear());

    public static HashSet<T> Get()
    {
        lock (locker) return s_hash_set_pool.Get();
    }

    public static void Release(HashSet<T>? set)
    {
        if (set is null) return;
        lock (locker) s_hash_set_pool.Release(set);
    }

    public static void Release(ref HashSet<T>? set)
    {
        Release(set);
        set = null;
    }

    internal static IObjectPool Pool => s_hash_set_pool;
}

public static class QueuePool<T>
{
    private static readonly Lock locker = new();
    private static readonly ObjectPool<Queue<T>> s_QueuePool = new(null, static q => q.Clear());

    public static Queue<T> Get()
    {
        lock (locker) return s_QueuePool.Get();
    }

    public static void Release(Queue<T>? queue)
    {
        if (queue is null) return;
        lock (locker) s_QueuePool.Release(queue);
    }

    public static void Release(ref Queue<T>? queue)
    {
        Release(queue);
        queue = null;
    }

    /// <summary>
    /// Typed as the counts interface, which keeps Get and Release behind the locking methods.
    /// </summary>
    internal static IObjectPool Pool => s_QueuePool;
}

public static class StackPool<T>
{
    private static readonly Lock locker = new();
    private static readonly ObjectPool<Stack<T>> s_StackPool = new(null, static s => s.Clear());

    public static Stack<T> Get()
    {
        lock (locker) return s_StackPool.Get();
    }

    public static void Release(Stack<T>? stack)
    {
        if (stack is null) return;
        lock (locker) s_StackPool.Release(stack);
    }

    public static void Release(ref Stack<T>? stack)
    {
        Release(stack);
        stack = null;
    }

    internal static IObjectPool Pool => s_StackPool;
}
