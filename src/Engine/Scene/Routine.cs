using System.Collections;

namespace Engine;

/// <summary>A running iterator routine of a behaviour. Nested iterators and routines can be yielded.</summary>
public sealed class Routine : Wait
{
    private readonly Stack<IEnumerator> _stack = new(2);

    internal Routine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }
    public bool IsRunning { get; private set; }

    internal WaitState State;
    internal double WakeTime;
    internal int WakeFrame;
    internal object? Waiting;

    internal static Routine Finished(Behaviour owner) => new(owner);

    internal void Begin(IEnumerator body)
    {
        _stack.Push(body);
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _stack.Clear();
        Waiting = null;
        Owner.RoutineCount--;
    }

    /// <summary>Runs the body until it waits or ends.</summary>
    internal void Advance(RoutineRunner runner)
    {
        while (IsRunning)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                Stop();
                return;
            }
            if (!IsRunning) return; // stopped from inside
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    Stop();
                    return;
                }
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            runner.SetWait(this, top.Current);
            return;
        }
    }
}

internal enum WaitState { NextFrame, ScaledTime, RealTime, Until, While, EndOfFrame, FixedStep, Operation, OtherRoutine }
