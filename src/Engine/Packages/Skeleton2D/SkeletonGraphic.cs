using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Packages.Skeleton2D;

/// <summary>
/// A 2D skeleton shown in an interface canvas: holds its skeleton data and, once initialised, its animation state
/// and posed skeleton. Every frame it advances the state by scaled time, poses the skeleton and rebuilds its mesh:
/// one quad per attachment shown, in skeleton units from the rectangle's pivot, tinted by the graphic's colour.
/// Destroying it drops the state's handlers.
/// </summary>
public class SkeletonGraphic : UI.Graphic
{
    private SkeletonAnimationState? _state;
    private PosedSkeleton? _skeleton;

    /// <summary>The skeleton data shown; takes effect at the next <see cref="Initialize"/>.</summary>
    public SkeletonData? SkeletonDataAsset { get; set; }

    /// <summary>The animation state, or null before initialisation or without data.</summary>
    public SkeletonAnimationState? AnimationState => _state;

    /// <summary>The posed skeleton, or null before initialisation or without data.</summary>
    public PosedSkeleton? Skeleton => _skeleton;

    /// <summary>Time factor of this graphic's animations.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Advances by unscaled time (an interface that plays while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    public override Texture MainTexture => _skeleton?.Data.Texture ?? Texture2D.WhiteTexture;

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
        _skeleton = data is null ? null : new PosedSkeleton(data);
        SetAllDirty();
    }

    protected override void OnFrame()
    {
        if (_state is null) return;
        _state.Update((UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * TimeScale);
        if (_skeleton is null) return;
        _state.Apply(_skeleton);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (_skeleton is null) return;
        _skeleton.BuildQuads();
        var tint = Color;
        var positions = _skeleton.QuadPositions;
        var uvs = _skeleton.QuadUvs;
        var colors = _skeleton.QuadColors;
        vh.SetCapacity(positions.Length);
        for (var q = 0; q < _skeleton.QuadCount; q++)
        {
            var start = vh.CurrentVertCount;
            for (var k = 0; k < 4; k++)
            {
                var i = q * 4 + k;
                vh.AddVert(new Vector3(positions[i], 0f), (colors[i] * tint).ToColor32(), uvs[i]);
            }
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }

    protected override void OnDestroyed() => _state?.ClearListeners();
}
