namespace Engine.Animation;

/// <summary>Which clock advances an animator in the animation phase.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled frame time.</summary>
    Normal,
    /// <summary>Unscaled frame time (keeps playing while the game is paused by time scale 0).</summary>
    UnscaledTime,
    /// <summary>Never advanced by the loop; only <see cref="Animator.Update(float)"/> moves it.</summary>
    Manual,
}

/// <summary>A snapshot of the state a layer is in.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly AnimatorState? _state;

    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float speed)
    {
        _state = state;
        NormalizedTime = normalizedTime;
        Speed = speed;
        if (state is null)
        {
            Length = 0f;
            Loop = false;
        }
        else
        {
            Length = speed != 0f ? state.ClipLength / MathF.Abs(speed) : state.ClipLength;
            Loop = state.Loop;
        }
    }

    /// <summary>The state's name; empty when there is none.</summary>
    public string Name => _state?.Name ?? string.Empty;

    /// <summary>The layer-qualified name, "Layer.State".</summary>
    public string FullName => _state?.FullName ?? string.Empty;

    /// <summary>Seconds of one pass at the state's current speed.</summary>
    public float Length { get; }

    /// <summary>Passes done: the integer part counts loops, the fraction is the progress of the current pass.</summary>
    public float NormalizedTime { get; }

    /// <summary>The state's speed including its speed parameter (not the animator's own speed).</summary>
    public float Speed { get; }

    public bool Loop { get; }

    /// <summary>True for the state's own name or its "Layer.State" name.</summary>
    public bool IsName(string name)
        => _state is not null && !string.IsNullOrEmpty(name) && (name == _state.Name || name == _state.FullName);

    public override string ToString() => _state is null ? "(no state)" : $"{FullName} @ {NormalizedTime.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
}

/// <summary>A clip a layer is playing and its share of the layer's pose.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight);
