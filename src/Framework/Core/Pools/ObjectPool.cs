using System.Runtime.CompilerServices;

namespace GameFramework;

/// <summary>Counts of a pool: objects it made, objects handed out, objects waiting on its stack.</summary>
public interface IObjectPool
{
    int countAll { get; }
    int countActive { get; }
    int countInactive { get; }
}

/// <summary>
/// A pooled record. <see cref="OnDestroy"/> puts it back into its constructed state (drops references,
/// clears collections, gives back the pooled things it owns) so the next Get can hand it out unchanged.
/// Each record type declares its own <c>OnCreate(...)</c>, called by the user after Get.
/// </summary>
public interface IDataPool
{
    void OnDestroy();
}

/// <summary>
/// The pool core: released objects on a stack, the most recently released on top. No lock of its own
/// (the static front ends lock around it), no size limit, never shrinks.
/// </summary>
public class ObjectPool<T> : IObjectPool where T : class, new()
{
    internal const string RepeatedReleaseMessage = "Internal error. Trying to destroy object that is already released to pool.";

    // The stack of released objects, as a bare array: cheaper than Stack<T> on this hot path.
    private T[] m_Stack = new T[8];
    private int m_Count;
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    public virtual int countAll { get; private set; }
    public virtual int countActive => countAll - countInactive;
    public virtual int countInactive => m_Count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Get()
    {
        T element;
        if (m_Count > 0)
        {
            element = m_Stack[--m_Count];
            m_Stack[m_Count] = null!;
        }
        else
        {
            element = new T();
            countAll++;
        }
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Release(T? element)
    {
        if (element is null) return;
        // The release action runs first, so a repeated release still empties or resets the object.
        m_ActionOnRelease?.Invoke(element);
        // Only a repeat of the latest release is caught; searching the whole stack would cost O(n).
        if (m_Count > 0 && ReferenceEquals(m_Stack[m_Count - 1], element))
        {
            LogUtil.Log(RepeatedReleaseMessage);
            return;
        }
        if (m_Count == m_Stack.Length) Array.Resize(ref m_Stack, m_Count * 2);
        m_Stack[m_Count++] = element;
    }
}
