using System.Numerics;
using Engine.Rendering;

namespace Engine.Packages.Skeleton2D;

/// <summary>
/// Plays a 2D skeleton on a scene object: owns its <see cref="SkeletonAnimationState"/> and posed skeleton and
/// advances them every frame by scaled time; a <see cref="SkeletonRenderer"/> on the object draws it. Destroying the
/// component drops the state's handlers.
/// </summary>
public sealed class SkeletonPlayer : Behaviour
{
    private SkeletonAnimationState? _state;
    private PosedSkeleton? _skeleton;

    /// <summary>The skeleton played; setting it makes a fresh animation state.</summary>
    public SkeletonData? Data
    {
        get => _state?.Data;
        set
        {
            _state?.ClearListeners();
            _state = value is null ? null : new SkeletonAnimationState(value);
            _skeleton = value is null ? null : new PosedSkeleton(value);
            PoseVersion++;
        }
    }

    /// <summary>The animation state, or null without data.</summary>
    public SkeletonAnimationState? AnimationState => _state;

    public PosedSkeleton? Skeleton => _skeleton;

    /// <summary>World units per skeleton unit.</summary>
    public float Scale { get; set; } = 0.01f;

    /// <summary>Grows whenever the pose changes, so the renderer rebuilds its mesh only then.</summary>
    public int PoseVersion { get; private set; }

    protected override void OnFrame()
    {
        if (_state is null) return;
        _state.Update(Time.DeltaTime);
        if (_skeleton is null) return;
        _state.Apply(_skeleton);
        PoseVersion++;
    }

    protected override void OnDestroyed() => _state?.ClearListeners();
}

/// <summary>
/// Draws the skeleton of the <see cref="SkeletonPlayer"/> on its object in the object's XY plane, one quad per
/// attachment shown, with the renderer's material (its main texture set to the skeleton's atlas).
/// </summary>
public sealed class SkeletonRenderer : Renderer
{
    private SkeletonPlayer? _player;
    private Mesh? _mesh;
    private int _builtVersion = -1;
    private Vector3[] _positions = [];
    private Vector2[] _uvs = [];
    private Color[] _colors = [];
    private int[] _indices = [];
    private MaterialPropertyBlock? _block;

    internal override Mesh? DrawMesh
    {
        get
        {
            _player ??= GetComponent<SkeletonPlayer>();
            var skeleton = _player?.Skeleton;
            if (skeleton is null) return null;
            if (_builtVersion != _player!.PoseVersion || _mesh is not { IsAlive: true }) Build(skeleton, _player.Scale);
            return _mesh;
        }
    }

    private void Build(PosedSkeleton skeleton, float scale)
    {
        _builtVersion = _player!.PoseVersion;
        skeleton.BuildQuads();
        var n = skeleton.QuadCount * 4;
        if (_positions.Length != n)
        {
            _positions = new Vector3[n];
            _uvs = new Vector2[n];
            _colors = new Color[n];
            _indices = new int[skeleton.QuadCount * 6];
        }
        var p = skeleton.QuadPositions;
        var uv = skeleton.QuadUvs;
        var c = skeleton.QuadColors;
        for (var i = 0; i < n; i++)
        {
            _positions[i] = new Vector3(p[i] * scale, 0f);
            _uvs[i] = uv[i];
            _colors[i] = c[i];
        }
        for (var q = 0; q < skeleton.QuadCount; q++)
        {
            int v = q * 4, at = q * 6;
            _indices[at] = v; _indices[at + 1] = v + 1; _indices[at + 2] = v + 2;
            _indices[at + 3] = v + 2; _indices[at + 4] = v + 3; _indices[at + 5] = v;
        }
        _mesh ??= new Mesh("Skeleton");
        _mesh.AdoptDynamicStreams(_positions, _uvs, _colors, _indices);
        _mesh.RecalculateBounds();
        if (skeleton.Data.Texture is { } texture)
        {
            _block ??= new MaterialPropertyBlock();
            _block.SetTexture(Material.MainTexId, texture);
            SetPropertyBlock(_block);
        }
    }

    internal override void Teardown()
    {
        if (_mesh is { IsAlive: true }) EngineObject.Destroy(_mesh);
        _mesh = null;
        base.Teardown();
    }
}
