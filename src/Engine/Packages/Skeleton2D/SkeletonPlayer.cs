namespace Engine.Packages.Skeleton2D;

/// <summary>
/// Plays a 2D skeleton on a scene object: owns its <see cref="SkeletonAnimationState"/> and advances it every
/// frame by scaled time. Destroying the component drops the state's handlers.
/// </summary>
public sealed class SkeletonPlayer : Behaviour
{
    private SkeletonAnimationState? _state;

    /// <summary>The skeleton played; setting it makes a fresh animation state.</summary>
    public SkeletonData? Data
    {
        get => _state?.Data;
        set
        {
            _state?.ClearListeners();
            _state = value is null ? null : new SkeletonAnimationState(value);
        }
    }

    /// <summary>The animation state, or null without data.</summary>
    public SkeletonAnimationState? AnimationState => _state;

    protected override void OnFrame() => _state?.Update(Time.DeltaTime);

    protected override void OnDestroyed() => _state?.ClearListeners();
}
