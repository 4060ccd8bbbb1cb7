using System.Collections.Concurrent;
using Engine;

namespace GameFramework;

/// <summary>
/// The main-thread queue: any thread adds actions, the main thread runs at most one action of each queue per
/// frame, in the order added, which spreads completion work of loaders and workers over frames.
/// </summary>
public class CallbackQueueBehaviour : Behaviour
{
    private readonly ConcurrentQueue<Action> m_ConcurrentQueue = new();
    private ConcurrentQueue<Action> m_ConcurrentFilterSameFrameQueue = new();
    private int m_frameRecord;

    /// <summary>The queue's tick counter.</summary>
    public int FrameRecord => Volatile.Read(ref m_frameRecord);

    /// <summary>Appends an action to the plain queue; a null action is ignored. Any thread.</summary>
    public void AddCallback(Action? action)
    {
        if (action is null) return;
        m_ConcurrentQueue.Enqueue(action);
    }

    /// <summary>
    /// Queues the action unless it is null or <paramref name="frameRecord"/> equals the current tick counter;
    /// returns the tick counter either way, so of one caller's calls between two ticks only the first is taken.
    /// </summary>
    public int AddCallbackFilterSameFrame(Action? action, int frameRecord)
    {
        var current = Volatile.Read(ref m_frameRecord);
        if (action is null || frameRecord == current) return current;
        Volatile.Read(ref m_ConcurrentFilterSameFrameQueue).Enqueue(action);
        return current;
    }

    /// <summary>Resets the tick counter and drops the filtered actions still waiting. Main thread.</summary>
    public void ClearCallbackFilterSameFrame()
    {
        Volatile.Write(ref m_frameRecord, 0);
        Volatile.Write(ref m_ConcurrentFilterSameFrameQueue, new ConcurrentQueue<Action>());
    }

    protected override void OnFrame()
    {
        m_frameRecord++;
        // A throwing action ends this tick (the loop logs it); the filtered queue's action waits for the next one.
        if (m_ConcurrentQueue.TryDequeue(out var action)) action();
        if (m_ConcurrentFilterSameFrameQueue.TryDequeue(out var filtered)) filtered();
    }
}
