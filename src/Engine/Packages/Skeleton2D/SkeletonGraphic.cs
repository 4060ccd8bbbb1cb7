namespace Engine.Packages.Skeleton2D;

/// <summary>
/// A 2D skeleton shown in an interface canvas: holds its skeleton data and, once initialised, its animation
/// state, which it advances every frame by scaled time. Destroying it drops the state's handlers.
/// </summary>
public class SkeletonGraphic : UI.Graphic
{
    private SkeletonAnimationState? _state;

    /// <summary>The skeleton data shown; takes effect at the next <see cref="Initialize"/>.</summary>
    public SkeletonData? SkeletonDataAsset { get; set; }

    /// <summary>The animation state, or null before initialisation or without data.</summary>
    public SkeletonAnimationState? AnimationState => _state;

    /// <summary>
    /// Builds the animation state from the data. Without <paramref name="overwrite"/> an existing state of the
    /// same data is kept; with it the state is made afresh (handlers of the old one are dropped).
    /// </summary>
    public void Initialize(bool overwrite)
    {
        var data = SkeletonDataAsset;
        if (!overwrite && _state is not null && ReferenceEquals(_state.Data, data)) return;
        _state?.ClearListeners();
        _state = data is null ? null : new SkeletonAnimationState(data);
        SetAllDirty();
    }

    protected override void OnFrame() => _state?.Update(Time.DeltaTime);

    protected override void OnDestroyed() => _state?.ClearListeners();
}
