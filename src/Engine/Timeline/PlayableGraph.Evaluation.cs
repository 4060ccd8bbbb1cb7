/*
 * Carries out a graph's evaluations and its ending. A director step enters through Advance and an
 * evaluation in place through EvaluateAt; both are bracketed by BeginEvaluation and EndEvaluation.
 * Between these, Jump, Move and Wrap settle which clip slots are active and which markers are
 * sent, then Finish runs the frames through Process and brings playing clips back in line with the
 * director's state. Behaviours and receivers may call back into the director at nearly any point,
 * so a destroy asked for meanwhile only sets a flag, which the loops check and EndEvaluation acts
 * on.
 */
namespace Engine.Timeline;

public sealed partial class PlayableGraph
{
    /// <summary>
    /// The outputs in evaluation order, with the timeline's own markers last when there are any;
    /// filled by FinishBuild.
    /// </summary>
    private TrackOutput[] _evaluated = [];
    private bool _evaluating;
    /// <summary>
    /// Set by Destroy during an evaluation and by DestroyNow. From then on DirectorPlaying is false
    /// and no new evaluation begins.
    /// </summary>
    private bool _destroyRequested;
    private bool _hasEvaluated;
    /// <summary>
    /// Compared with the next start time to detect a jump, and with a jump's target to tell its
    /// direction.
    /// </summary>
    private double _lastTime;
    private readonly List<INotificationReceiver> _receivers = [];
    private bool _notifying;

    private bool DirectorPlaying => _director.State == PlayState.Playing && !_destroyRequested;

    /// <summary>The time of the last evaluation (NaN before the first).</summary>
    public double LastEvaluatedTime => _hasEvaluated ? _lastTime : double.NaN;

    /// <summary>True while the graph evaluates (a director paused or stopped now acts at its end).</summary>
    public bool IsEvaluating => _evaluating;

    private void FinishBuild()
    {
        if (_timelineMarkers is not null) _timelineMarkers.Bound = _director.SceneObject;
        _evaluated = _timelineMarkers is null ? _outputs : [.. _outputs, _timelineMarkers];
    }

    /// <summary>A playback step from <paramref name="from"/> to <paramref name="to"/> (through the end and the start when it looped).</summary>
    internal void Advance(double from, double to, double delta, bool looped, double duration)
    {
        if (!BeginEvaluation()) return;
        try
        {
            var first = !_hasEvaluated;
            // If the last evaluation was at 2 and the time was then set to 5, the next step has
            // from = 5, which differs from 2 and counts as a seek.
            var seek = !first && from != _lastTime;
            var info = new FrameData(to, delta, 1f, _root.EffectiveSpeed, FrameEvaluation.Playback, seek, looped, DirectorPlaying, _director);
            SyncMixers(info);
            // The clips must first match the starting point, because Move only works out changes
            // between its two ends.
            if (first || seek) Jump(from, info, first);
            if (looped)
            {
                // With a duration of 10, a step of 1 from 9.5 arrives here with to = 0.5: it moves
                // 9.5 to 10, wraps, then moves 0 to 0.5. That last move includes its start, so a
                // marker at 0 is sent.
                Move(from, duration, info, first || seek);
                Wrap(info);
                Move(0, to, info, true);
            }
            else
            {
                Move(from, to, info, first || seek);
            }
            Finish(to, info);
        }
        finally
        {
            EndEvaluation();
        }
    }

    /// <summary>An evaluation where the director stands (a jump when it stood elsewhere at the last one).</summary>
    internal void EvaluateAt(double time)
    {
        if (!BeginEvaluation()) return;
        try
        {
            var first = !_hasEvaluated;
            var info = new FrameData(time, 0, 1f, _root.EffectiveSpeed, FrameEvaluation.Evaluate, !first && time != _lastTime, false, DirectorPlaying, _director);
            SyncMixers(info);
            Jump(time, info, first);
            Finish(time, info);
        }
        finally
        {
            EndEvaluation();
        }
    }

    /// <summary>
    /// When this returns false the caller must leave before its try block; otherwise EndEvaluation
    /// would clear the flag of the evaluation still running.
    /// </summary>
    private bool BeginEvaluation()
    {
        if (!IsValid || _destroyRequested) return false;
        if (_evaluating)
        {
            Log.Warning($"Timeline '{Asset.Name}': evaluated again from inside its own evaluation; ignored");
            return false;
        }
        _evaluating = true;
        return true;
    }

    private void Finish(double time, in FrameData info)
    {
        if (!_destroyRequested) Process(time, info);
        // Recorded even when a destroy is pending, and only after Process, since Jump needs the
        // previous time.
        _lastTime = time;
        _hasEvaluated = true;
        // A behaviour that paused the director during the evaluation: its clips pause now.
        if (!_destroyRequested) SyncPlayState(info);
    }

    private void EndEvaluation()
    {
        // Cleared first, so that the graph no longer reports itself as evaluating while the ending
        // callbacks run.
        _evaluating = false;
        if (_destroyRequested) DestroyNow();
    }

    /// <summary>Plays or pauses the clips and mixers to match the director's state (after its play, resume or pause).</summary>
    internal void SyncPlayState()
    {
        // During an evaluation nothing is done here, because Finish makes the same adjustment at
        // its end.
        if (!IsValid || _evaluating || _destroyRequested) return;
        var info = new FrameData(_director.Time, 0, 1f, _root.EffectiveSpeed, FrameEvaluation.Evaluate, false, false, DirectorPlaying, _director);
        SyncPlayState(info);
    }

    /// <summary>
    /// Starts mixers ahead of their clips, so a mixer hears play before the clips it mixes. Pausing
    /// them is left to SyncPlayState.
    /// </summary>
    private void SyncMixers(in FrameData info)
    {
        if (!DirectorPlaying) return;
        foreach (var o in _evaluated)
            if (!o.Mixer.IsPlaying) Play(o.Mixer, info);
    }

    private void SyncPlayState(in FrameData info)
    {
        var playing = DirectorPlaying;
        foreach (var o in _evaluated)
        {
            if (playing && !o.Mixer.IsPlaying) Play(o.Mixer, info);
            foreach (var slot in o.Clips)
            {
                // Active means that the time is in the clip's range, IsPlaying that its behaviour
                // was told to play. Under a paused director a clip can be active without playing.
                var should = playing && slot.Active;
                if (slot.Playable.IsPlaying == should) continue;
                if (should) Play(slot.Playable, info.WithWeight(slot.Clip.EvaluateWeight(info.Time)));
                else Pause(slot.Playable, info);
            }
            if (!playing && o.Mixer.IsPlaying) Pause(o.Mixer, info);
        }
    }

    // The clips where the director now stands; the markers it jumped past (retroactive ones are sent).
    private void Jump(double to, in FrameData info, bool first)
    {
        var playing = DirectorPlaying;
        foreach (var o in _evaluated)
        {
            foreach (var slot in o.Clips)
            {
                // Clips are left in a pass of their own, so that on one track the outgoing clip
                // pauses before the incoming one plays.
                if (!slot.Active || slot.ActiveAt(to)) continue;
                slot.Active = false;
                if (slot.Playable.IsPlaying) Pause(slot.Playable, info);
            }
            foreach (var slot in o.Clips)
            {
                if (slot.Active || !slot.ActiveAt(to)) continue;
                slot.Active = true;
                slot.Playable.Time = slot.Clip.ToLocalTime(to);
                if (playing) Play(slot.Playable, info.WithWeight(slot.Clip.EvaluateWeight(to)));
            }
            var markers = o.Markers;
            if (first || to > _lastTime)
            {
                if (!playing) continue;
                for (var i = 0; i < markers.Length; i++)
                {
                    ref var m = ref markers[i];
                    // Stopping here relies on markers sorted by time. A jump from 2 to 6 sends a
                    // retroactive marker at 4, while one exactly at 6 is left to the Move that
                    // follows in a playback step.
                    if (m.Marker.Time >= to) break;
                    if (m.Retroactive) Send(o, ref m);
                }
            }
            else
            {
                // Jumping back from 6 to 3 lets markers at 3 or later be sent again. FiredOnce is
                // untouched, so emit-once markers stay spent.
                for (var i = 0; i < markers.Length; i++)
                    if (markers[i].Marker.Time >= to) markers[i].Fired = false;
            }
            if (_destroyRequested) return;
        }
    }

    // Playback from a to b: clips left, entered and passed over; markers passed.
    private void Move(double a, double b, in FrameData info, bool inclusiveStart)
    {
        // Read once for the whole move. If a callback pauses the director, later clips here are
        // still played, and SyncPlayState pauses them in Finish.
        var playing = DirectorPlaying;
        var forward = b >= a;
        foreach (var o in _evaluated)
        {
            foreach (var slot in o.Clips)
            {
                if (!slot.Active || slot.ActiveAt(b)) continue;
                slot.Active = false;
                if (slot.Playable.IsPlaying) Pause(slot.Playable, info);
            }
            foreach (var slot in o.Clips)
            {
                if (slot.Active) continue;
                if (slot.ActiveAt(b))
                {
                    slot.Active = true;
                    slot.Playable.Time = slot.Clip.ToLocalTime(b);
                    if (playing) Play(slot.Playable, info.WithWeight(slot.Clip.EvaluateWeight(b)));
                }
                else if (playing && PassedOver(slot, a, b, inclusiveStart))
                {
                    PlayPassedOver(o, slot, info, forward);
                }
                if (_destroyRequested) return;
            }
            var markers = o.Markers;
            if (forward)
            {
                if (!playing) continue;
                for (var i = 0; i < markers.Length; i++)
                {
                    ref var m = ref markers[i];
                    var t = m.Marker.Time;
                    if (t > b) break;
                    // The range leaves out its start and includes its end: a marker at 2 is sent
                    // by the step from 1.9 to 2 and skipped by the one from 2 to 2.1. After a jump
                    // or wrap no step has covered the start, so it is included.
                    if (t < a || (t == a && !inclusiveStart)) continue;
                    Send(o, ref m);
                    if (_destroyRequested) return;
                }
            }
            else
            {
                for (var i = 0; i < markers.Length; i++)
                {
                    var t = markers[i].Marker.Time;
                    // Going backwards sends nothing; it only rearms the markers gone back over, so
                    // from 5 to 3 those at 3 up to but not including 5.
                    if (t >= b && t < a) markers[i].Fired = false;
                }
            }
        }
    }

    /// <summary>
    /// True when the clip's whole range lies inside the step. From 1 to 2, a range of 1.2 to 1.8 is
    /// passed over, but 1.5 to 2.5 is not, as it ends after the step.
    /// </summary>
    private static bool PassedOver(ClipSlot slot, double a, double b, bool inclusiveStart)
    {
        var from = slot.From;
        var to = slot.To;
        if (b >= a) return (from > a || (inclusiveStart && from >= a)) && to <= b;
        return from >= b && from < a && to <= a;
    }

    // A clip the step went over: played, one frame at its last moment (its first, going backwards), paused.
    private void PlayPassedOver(TrackOutput o, ClipSlot slot, in FrameData info, bool forward)
    {
        var p = slot.Playable;
        // Full weight, whatever blend the clip has. The slot stays inactive, so Process gives it
        // no second frame.
        var frame = info.WithWeight(1f);
        p.Time = slot.Clip.ToLocalTime(forward ? slot.Clip.End : slot.Clip.Start);
        Play(p, frame);
        if (p.Behaviour is { } b)
        {
            try
            {
                b.PrepareFrame(p, frame);
                b.ProcessFrame(p, frame, o.Bound is EngineObject { IsAlive: false } ? null : o.Bound);
            }
            catch (Exception e) { Log.Exception(e); }
        }
        if (p.IsPlaying) Pause(p, frame);
    }

    // From the end back to the start: every clip left at the end; markers may be passed again.
    private void Wrap(in FrameData info)
    {
        foreach (var o in _evaluated)
        {
            foreach (var slot in o.Clips)
            {
                if (!slot.Active) continue;
                // Even a clip spanning the whole timeline is made inactive, so the move from 0
                // enters and plays it anew.
                slot.Active = false;
                if (slot.Playable.IsPlaying) Pause(slot.Playable, info);
            }
            for (var i = 0; i < o.Markers.Length; i++) o.Markers[i].Fired = false;
        }
    }

    private void Process(double time, in FrameData info)
    {
        foreach (var o in _evaluated)
        {
            var mixer = o.Mixer;
            var bound = o.Bound is EngineObject { IsAlive: false } ? null : o.Bound;
            var clips = o.Clips;
            // All weights are set before any behaviour runs, so each one sees the track's complete
            // mix for this time.
            foreach (var slot in clips) mixer.SetInputWeight(slot.Input, slot.Active ? slot.Clip.EvaluateWeight(time) : 0f);
            foreach (var slot in clips)
            {
                if (!slot.Active) continue;
                var p = slot.Playable;
                p.Time = slot.Clip.ToLocalTime(time);
                if (p.Behaviour is not { } b) continue;
                // Read back from the mixer, so the frame carries the weight as stored, where
                // SetInputWeight turns a non-finite value into 0.
                var frame = info.WithWeight(mixer.GetInputWeight(slot.Input));
                try
                {
                    b.PrepareFrame(p, frame);
                    b.ProcessFrame(p, frame, bound);
                }
                catch (Exception e) { Log.Exception(e); }
                if (_destroyRequested) return;
            }
            mixer.Time = time;
            // The mixer runs after its clips and can use what they produced in this evaluation.
            if (mixer.Behaviour is { } m)
            {
                try
                {
                    m.PrepareFrame(mixer, info);
                    m.ProcessFrame(mixer, info, bound);
                }
                catch (Exception e) { Log.Exception(e); }
                if (_destroyRequested) return;
            }
        }
    }

    private void Send(TrackOutput o, ref MarkerSlot m)
    {
        if (m.Fired || (m.Once && m.FiredOnce)) return;
        // Marked before delivery, so a marker counts as sent even when there is no living target
        // or a receiver fails.
        m.Fired = true;
        m.FiredOnce = true;
        var target = o.Bound as SceneObject ?? (o.Bound as Component)?.SceneObject;
        if (target is null || !target.IsAlive || m.Marker is not INotification notification) return;
        // A reaction that itself makes a director send (nested) gets a list of its own.
        var receivers = _notifying ? new List<INotificationReceiver>() : _receivers;
        var outer = _notifying;
        _notifying = true;
        try
        {
            receivers.Clear();
            target.GetComponents(receivers);
            foreach (var r in receivers)
            {
                // An earlier receiver's reaction may have destroyed this one after the list was
                // filled.
                if (r is EngineObject { IsAlive: false }) continue;
                try { r.OnNotify(o.Mixer, notification, o.Bound); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            receivers.Clear();
            // Restoring the outer value instead of false keeps the shared list reserved while an
            // enclosing Send is still walking it.
            _notifying = outer;
        }
    }

    private static void Play(Playable p, in FrameData info)
    {
        // Set before the callback and also without a behaviour, so a behaviour that throws still
        // counts as playing and gets its pause later.
        p.IsPlaying = true;
        if (p.Behaviour is not { } b) return;
        try { b.OnBehaviourPlay(p, info); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void Pause(Playable p, in FrameData info)
    {
        p.IsPlaying = false;
        if (p.Behaviour is not { } b) return;
        try { b.OnBehaviourPause(p, info); }
        catch (Exception e) { Log.Exception(e); }
    }

    // --- ending ---

    internal void Destroy()
    {
        if (!IsValid) return;
        if (_evaluating)
        {
            _destroyRequested = true;
            return;
        }
        DestroyNow();
    }

    private void DestroyNow()
    {
        if (!IsValid) return;
        // Needed on the direct path from Destroy too: it makes DirectorPlaying false, so the
        // SyncPlayState below pauses every playing clip and mixer.
        _destroyRequested = true;
        var info = new FrameData(_director.Time, 0, 1f, _root.EffectiveSpeed, FrameEvaluation.Evaluate, false, false, false, _director);
        SyncPlayState(info);
        foreach (var p in _playables) Guard(p, static (b, pl) => b.OnGraphStop(pl));
        // Turned invalid only after all playables heard OnGraphStop, so they are still valid in
        // that callback but no longer in OnPlayableDestroy.
        IsValid = false;
        foreach (var p in _playables)
        {
            Guard(p, static (b, pl) => b.OnPlayableDestroy(pl));
            p.IsDestroyed = true;
        }
    }
}
