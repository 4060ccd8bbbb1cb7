/*
 * Resumes iterator routines at three points of the frame: Tick for ordinary waits, TickFixed for
 * fixed-step waits and TickEndOfFrame for end-of-frame waits. Start runs a routine at once up to
 * its first wait; Routine.Advance then hands the yielded value to SetWait, which records what the
 * routine waits for. A stopped routine stays in the list, skipped by the ticks, until Compact
 * drops it at the end of Tick.
 */
using System.Collections;

namespace Engine;

/// <summary>Keeps the running routines and resumes them at their points of the frame.</summary>
internal sealed class RoutineRunner
{
    // Waits are given in float seconds; without slack a 0.3 s wait would miss the frame at 0.3 s.
    private const double WakeSlack = 1e-6;

    private readonly List<Routine> _running = new(64);
    private readonly List<Routine> _endOfFrame = new(16);

    public int Count => _running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner);
        routine.Begin(body);
        owner.RoutineCount++;
        // Listed before its first step, so a StopAll made from inside that step finds it too.
        _running.Add(routine);
        routine.Advance(this);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) r.Stop();
    }

    public void SetWait(Routine r, object? wait)
    {
        // A wait set in frame 10 is not looked at by Tick or TickFixed before frame 11, so a
        // routine that yields null cannot run twice in one Tick phase.
        r.WakeFrame = Time.FrameCount + 1;
        r.Waiting = wait;
        switch (wait)
        {
            case null:
                r.State = WaitState.NextFrame;
                break;
            case WaitSeconds s:
                r.State = WaitState.ScaledTime;
                // An absolute time: a 0.5 s wait set at 2.0 ends in the first tick at 2.5 or
                // later.
                r.WakeTime = Time.TimeAsDouble + s.Seconds;
                break;
            case WaitRealSeconds s:
                r.State = WaitState.RealTime;
                r.WakeTime = Time.RealtimeAsDouble + s.Seconds;
                break;
            case WaitUntil:
                r.State = WaitState.Until;
                break;
            case WaitWhile:
                r.State = WaitState.While;
                break;
            case WaitEndOfFrame:
                r.State = WaitState.EndOfFrame;
                _endOfFrame.Add(r);
                break;
            case WaitFixedStep:
                r.State = WaitState.FixedStep;
                break;
            case AsyncOperation:
                r.State = WaitState.Operation;
                break;
            case Routine:
                r.State = WaitState.OtherRoutine;
                break;
            default:
                // Any other value waits one frame.
                r.State = WaitState.NextFrame;
                break;
        }
    }

    /// <summary>The routine phase of the frame: resumes every routine whose wait is over.</summary>
    public void Tick()
    {
        // Routines started during the loop are appended past this count; they have already run
        // their first step and are left for a later tick.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning || r.State is WaitState.EndOfFrame or WaitState.FixedStep) continue;
            if (Time.FrameCount < r.WakeFrame || !Ready(r)) continue;
            r.Advance(this);
        }
        Compact();
    }

    /// <summary>After the fixed steps of a frame.</summary>
    public void TickFixed()
    {
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _running[i];
            // The frame check lets a routine resume here at most once a frame.
            if (r.IsRunning && r.State == WaitState.FixedStep && Time.FrameCount >= r.WakeFrame) r.Advance(this);
        }
    }

    /// <summary>The end of the frame: resumes the end-of-frame waits (including ones set during this phase, once).</summary>
    public void TickEndOfFrame()
    {
        // Routines that yield another end-of-frame wait during the loop are added past this count;
        // removing only the first entries leaves them for the next call.
        var count = _endOfFrame.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _endOfFrame[i];
            if (r.IsRunning && r.State == WaitState.EndOfFrame) r.Advance(this);
        }
        _endOfFrame.RemoveRange(0, count);
    }

    /// <summary>
    /// For a wait on another routine, one that was stopped early counts as over, just like one that
    /// ran to its end.
    /// </summary>
    private static bool Ready(Routine r) => r.State switch
    {
        WaitState.NextFrame => true,
        WaitState.ScaledTime => Time.TimeAsDouble + WakeSlack >= r.WakeTime,
        WaitState.RealTime => Time.RealtimeAsDouble + WakeSlack >= r.WakeTime,
        WaitState.Until => Evaluate(r, ((WaitUntil)r.Waiting!).Condition, true),
        WaitState.While => Evaluate(r, ((WaitWhile)r.Waiting!).Condition, false),
        WaitState.Operation => ((AsyncOperation)r.Waiting!).IsDone,
        WaitState.OtherRoutine => !((Routine)r.Waiting!).IsRunning,
        _ => false,
    };

    /// <summary>
    /// A condition that throws ends its routine; returning false then keeps Tick from advancing it.
    /// </summary>
    private static bool Evaluate(Routine r, Func<bool> condition, bool wanted)
    {
        try { return condition() == wanted; }
        catch (Exception e)
        {
            Log.Exception(e);
            r.Stop();
            return false;
        }
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var r = _running[read];
            if (r.IsRunning) _running[write++] = r;
        }
        if (write < _running.Count) _running.RemoveRange(write, _running.Count - write);
    }
}
