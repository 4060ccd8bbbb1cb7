namespace Engine.Packages.Tween;

// Playing control of a tween (pause, play, restart, rewind) and its further events: start (once, when it first
// runs after its delay), play (each time it runs: its start and every resume), step complete (each loop's end)
// and rewind. A tween kept after completion stays at its end, ready to be restarted or rewound.
public sealed partial class Tween
{
    private bool _paused;
    private bool _playing;
    private bool _keepAfterComplete;
    private float _delayTotal;
    private Action? _onStart;
    private Action? _onPlay;
    private Action? _onStepComplete;
    private Action? _onRewind;

    private void ResetControl()
    {
        _paused = false;
        _playing = false;
        _keepAfterComplete = false;
        _delayTotal = 0f;
        _onStart = null;
        _onPlay = null;
        _onStepComplete = null;
        _onRewind = null;
    }

    /// <summary>Running now: alive, not paused, not at its end.</summary>
    public bool IsPlaying => IsActive && !_paused && !IsComplete;

    public bool IsPaused => _paused;

    /// <summary>Loops done so far.</summary>
    public int CompletedLoops => _loopsDone;

    public Tween OnStart(Action callback) { _onStart = callback; return this; }
    public Tween OnPlay(Action callback) { _onPlay = callback; return this; }
    public Tween OnStepComplete(Action callback) { _onStepComplete = callback; return this; }
    public Tween OnRewind(Action callback) { _onRewind = callback; return this; }

    /// <summary>Keeps the tween alive at its end when it completes (off: it is gone once complete).</summary>
    public Tween SetKeepAfterComplete(bool keep = true) { _keepAfterComplete = keep; return this; }

    /// <summary>Creates the tween paused: it waits for <see cref="Play"/>.</summary>
    public Tween SetPaused(bool paused = true)
    {
        _paused = paused;
        if (paused) _playing = false;
        return this;
    }

    public void Pause()
    {
        if (!IsActive || _paused) return;
        _paused = true;
        _playing = false;
    }

    /// <summary>Runs a paused tween on (its play event comes with its next step).</summary>
    public void Play()
    {
        if (!IsActive || !_paused) return;
        _paused = false;
    }

    /// <summary>Back to the beginning (its delay included) and running.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!IsActive) return;
        GoToStart();
        _delay = includeDelay ? _delayTotal : 0f;
        _paused = false;
    }

    /// <summary>Back to the beginning and paused there.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!IsActive) return;
        var moved = _elapsed > 0f || _loopsDone > 0 || IsComplete;
        GoToStart();
        _delay = includeDelay ? _delayTotal : 0f;
        _paused = true;
        _playing = false;
        if (moved) Invoke(_onRewind);
    }

    private void GoToStart()
    {
        _elapsed = 0f;
        _loopsDone = 0;
        IsComplete = false;
        _playing = false;
        if (_started) _apply(Evaluate(Ease, 0f));
    }

    // Called by each step once the delay has passed.
    private void Began()
    {
        if (_playing) return;
        _playing = true;
        Invoke(_onPlay);
    }
}
