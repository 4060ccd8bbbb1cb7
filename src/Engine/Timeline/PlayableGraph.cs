namespace Engine.Timeline;

/// <summary>What a track's playable is given at each evaluation.</summary>
/// <param name="Time">The director's time after this step, seconds.</param>
/// <param name="DeltaTime">Timeline seconds advanced by this step (speed applied); 0 for an evaluation in place.</param>
/// <param name="Playing">Whether the director is playing (false for manual evaluation while paused).</param>
public readonly record struct TimelineFrame(double Time, double DeltaTime, bool Playing, Director Director);

/// <summary>The running part of one track inside a director's graph.</summary>
public abstract class TrackPlayable
{
    public TrackAsset Track { get; internal set; } = null!;

    /// <summary>Once, when the graph is built.</summary>
    protected internal virtual void OnGraphStart() { }

    /// <summary>Once, when the graph is destroyed (stop, new timeline, destroyed director).</summary>
    protected internal virtual void OnGraphStop() { }

    protected internal abstract void ProcessFrame(in TimelineFrame frame);
}

/// <summary>The root of a graph: its speed scales every step of the director's time.</summary>
public sealed class Playable
{
    private double _speed = 1.0;
    private readonly Director _director;

    internal Playable(Director director) => _director = director;

    public double Speed
    {
        get => _speed;
        set => _speed = double.IsFinite(value) ? value : 1.0;
    }

    public double Time => _director.Time;
}

/// <summary>
/// What a director builds from its timeline when it starts: the root playable and one playable per track
/// that has one. Destroyed by <see cref="Director.Stop"/>; a destroyed graph is no longer valid.
/// </summary>
public sealed class PlayableGraph
{
    private readonly Director _director;
    private readonly Playable _root;
    private readonly List<TrackPlayable> _tracks = [];

    internal PlayableGraph(Director director, TimelineAsset asset)
    {
        _director = director;
        _root = new Playable(director);
        Asset = asset;
        foreach (var track in asset.Tracks)
        {
            if (track.Muted) continue;
            var playable = track.CreatePlayable(director);
            if (playable is null) continue;
            playable.Track = track;
            _tracks.Add(playable);
        }
        IsValid = true;
        foreach (var t in _tracks) Guard(t.OnGraphStart);
    }

    public bool IsValid { get; private set; }
    public TimelineAsset Asset { get; }
    public int RootPlayableCount => IsValid ? 1 : 0;
    public IReadOnlyList<TrackPlayable> TrackPlayables => _tracks;

    public Playable GetRootPlayable(int index)
        => index == 0 && IsValid ? _root : throw new ArgumentOutOfRangeException(nameof(index), "The graph has one root playable while it is valid");

    /// <summary>Advances the director by <paramref name="deltaTime"/> × root speed (its wrap mode applies) and evaluates every track.</summary>
    public void Evaluate(float deltaTime = 0f)
    {
        if (!IsValid) return;
        _director.StepGraph(float.IsFinite(deltaTime) ? deltaTime : 0f);
    }

    internal double RootSpeed => _root.Speed;

    internal void Process(in TimelineFrame frame)
    {
        foreach (var t in _tracks)
        {
            try { t.ProcessFrame(frame); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal void Destroy()
    {
        if (!IsValid) return;
        IsValid = false;
        foreach (var t in _tracks) Guard(t.OnGraphStop);
    }

    private static void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
