using System.Collections;

namespace Engine;

/// <summary>
/// A running iterator routine of a behaviour. Nested iterators and routines can be yielded. A routine stopped
/// before its end (by its owner, its object's deactivation or destruction) disposes its iterators, so their
/// finally blocks run and what they hold goes back.
/// </summary>
public sealed class Routine : Wait
{
    private readonly Stack<IEnumerator> _stack = new(2);
    private bool _advancing;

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
        Waiting = null;
        Owner.RoutineCount--;
        // Stopped from inside its own step: the iterators are disposed once that step has returned.
        if (!_advancing) DisposeIterators();
    }

    private void DisposeIterators()
    {
        while (_stack.Count > 0)
        {
            if (_stack.Pop() is not IDisposable disposable) continue;
            try { disposable.Dispose(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Runs the body until it waits or ends.</summary>
    internal void Advance(RoutineRunner runner)
    {
        _advancing = true;
        try
        {
            Step(runner);
        }
        finally
        {
            _advancing = false;
            if (!IsRunning) DisposeIterators();
        }
    }

    private void Step(RoutineRunner runner)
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
