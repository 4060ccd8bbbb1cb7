using Engine.Animation;

namespace Engine.Timeline;

/// <summary>What a director does when its time reaches the end of the timeline.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stays on the last frame, still playing.</summary>
    Hold,
    /// <summary>Starts again from 0.</summary>
    Loop,
    /// <summary>Stops: the graph is destroyed and time goes back to the initial time.</summary>
    None,
}

public enum DirectorUpdateMode
{
    /// <summary>Scaled frame time, in the animation phase of the loop.</summary>
    GameTime,
    /// <summary>Unscaled frame time.</summary>
    UnscaledGameTime,
    /// <summary>Only <see cref="PlayableGraph.Evaluate"/> and <see cref="Director.Evaluate"/> move it.</summary>
    Manual,
}

public enum PlayState { Paused, Playing }

/// <summary>
/// Plays a <see cref="TimelineAsset"/>. <see cref="Play"/> builds the graph when there is none; a playing
/// director advances by frame time × the root playable's effective speed in the loop's animation phase (before
/// animators, so tracks can drive them), and its wrap mode decides what happens at the end. Its tracks' outputs
/// are bound to objects (<see cref="SetGenericBinding"/>, also while playing) and its reference table gives the
/// clips the scene objects they name (<see cref="SetReferenceValue"/>). Pausing, also from inside an evaluation,
/// changes <see cref="State"/> at once; the clips hear of it at once, or at the end of that evaluation.
/// </summary>
public sealed partial class Director : Behaviour, IActiveListItem, IExposedPropertyTable
{
    private static readonly ActiveList<Director> ActiveDirectors = new();
    private static readonly Action<Director> AutoStepAction = static d => d.AutoStep();
    private static readonly Action TickAll = static () => ActiveDirectors.ForEach(AutoStepAction);

    private TimelineAsset? _asset;
    private double _time;

    int IActiveListItem.ActiveSlot { get; set; } = -1;

    /// <summary>The timeline played; changing it destroys the graph and puts time back to the initial time.</summary>
    public TimelineAsset? Asset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(value, _asset)) return;
            var wasPlaying = State == PlayState.Playing;
            DestroyGraph();
            _asset = value;
            _time = InitialTime;
            State = PlayState.Paused;
            if (wasPlaying) Stopped?.Invoke(this);
        }
    }

    /// <summary>Seconds into the timeline. Setting it moves time only; the tracks see it at the next evaluation.</summary>
    public double Time
    {
        get => _time;
        set => _time = double.IsFinite(value) ? value : 0.0;
    }

    /// <summary>Where <see cref="Stop"/> puts the time back to.</summary>
    public double InitialTime { get; set; }

    public double Duration => _asset?.Duration ?? 0.0;

    public DirectorWrapMode ExtrapolationMode { get; set; } = DirectorWrapMode.Hold;

    /// <summary>Play each time the director becomes enabled on an active object while not playing.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public DirectorUpdateMode TimeUpdateMode { get; set; } = DirectorUpdateMode.GameTime;

    public PlayState State { get; private set; } = PlayState.Paused;

    /// <summary>The graph built by <see cref="Play"/> or <see cref="Evaluate"/>; null (or invalid) before and after a stop.</summary>
    public PlayableGraph? Graph { get; private set; }

    public bool HasGraph => Graph is { IsValid: true };

    public event Action<Director>? Played;
    public event Action<Director>? Paused;
    public event Action<Director>? Stopped;

    /// <summary>Builds the graph if needed and plays from the current time. Without a timeline: a warning and nothing.</summary>
    public void Play()
    {
        if (_asset is null || !_asset.IsAlive)
        {
            Log.Warning($"Director '{Name}': play without a timeline");
            return;
        }
        EnsureGraph();
        if (State == PlayState.Playing) return;
        State = PlayState.Playing;
        Graph?.SyncPlayState();
        Played?.Invoke(this);
    }

    public void Play(TimelineAsset asset)
    {
        Asset = asset;
        Play();
    }

    /// <summary>Holds the current time; the graph stays.</summary>
    public void Pause()
    {
        if (State != PlayState.Playing) return;
        State = PlayState.Paused;
        Graph?.SyncPlayState();
        Paused?.Invoke(this);
    }

    public void Resume()
    {
        if (State == PlayState.Paused && HasGraph)
        {
            State = PlayState.Playing;
            Graph?.SyncPlayState();
            Played?.Invoke(this);
        }
    }

    /// <summary>Destroys the graph and puts time back to the initial time.</summary>
    public void Stop()
    {
        var had = HasGraph || State == PlayState.Playing;
        DestroyGraph();
        State = PlayState.Paused;
        _time = InitialTime;
        if (had) Stopped?.Invoke(this);
    }

    /// <summary>Evaluates the tracks at the current time without moving it (building the graph when needed).</summary>
    public void Evaluate()
    {
        if (_asset is null || !_asset.IsAlive) return;
        EnsureGraph();
        Graph?.EvaluateAt(_time);
    }

    /// <summary>Builds the graph again from the timeline (the root speed starts at 1 again).</summary>
    public void RebuildGraph()
    {
        DestroyGraph();
        if (_asset is not null) EnsureGraph();
    }

    // --- lifecycle ---

    protected override void OnEnabled()
    {
        AnimationPhase.Require(AnimationPhase.TimelineStage, TickAll);
        ActiveDirectors.Add(this);
        if (PlayOnAwake && _asset is not null && State != PlayState.Playing) Play();
    }

    protected override void OnDisabled() => ActiveDirectors.Remove(this);

    protected override void OnDestroyed() => DestroyGraph();

    private void AutoStep()
    {
        if (State != PlayState.Playing || !HasGraph) return;
        switch (TimeUpdateMode)
        {
            case DirectorUpdateMode.GameTime: StepGraph(Engine.Time.DeltaTime); break;
            case DirectorUpdateMode.UnscaledGameTime: StepGraph(Engine.Time.UnscaledDeltaTime); break;
        }
    }

    // --- graph ---

    private void EnsureGraph()
    {
        if (HasGraph || _asset is null || !_asset.IsAlive) return;
        Graph = new PlayableGraph(this, _asset);
    }

    private void DestroyGraph()
    {
        var graph = Graph;
        Graph = null;
        graph?.Destroy();
    }

    /// <summary>One step of <paramref name="deltaTime"/> seconds of frame time through the root speed and the wrap mode.</summary>
    internal void StepGraph(float deltaTime)
    {
        var graph = Graph;
        if (graph is not { IsValid: true } || graph.IsEvaluating) return;
        var step = deltaTime * graph.RootSpeed;
        var from = _time;
        var raw = from + step;
        var duration = Duration;
        switch (ExtrapolationMode)
        {
            case DirectorWrapMode.Loop:
                if (duration <= 0)
                {
                    _time = 0;
                    graph.Advance(from, 0, step, false, duration);
                }
                else if (raw >= duration)
                {
                    _time = raw - Math.Floor(raw / duration) * duration;
                    graph.Advance(from, _time, step, true, duration);
                }
                else if (raw < 0)
                {
                    // Backwards past the start: it comes back in at the end.
                    _time = raw - Math.Floor(raw / duration) * duration;
                    graph.EvaluateAt(_time);
                }
                else
                {
                    _time = raw;
                    graph.Advance(from, raw, step, false, duration);
                }
                return;
            case DirectorWrapMode.None when raw >= duration:
                _time = duration;
                graph.Advance(from, duration, step, false, duration);
                if (ReferenceEquals(Graph, graph)) Stop();
                return;
            default:
                _time = Math.Clamp(raw, 0.0, duration);
                graph.Advance(from, _time, step, false, duration);
                return;
        }
    }
}
