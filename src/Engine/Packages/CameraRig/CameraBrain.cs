using Engine.Rendering;

namespace Engine.Packages.CameraRig;

/// <summary>A blend a brain is running: from one camera's state to another camera, over a time.</summary>
public sealed class ActiveCameraBlend
{
    public VirtualCamera? From { get; internal set; }
    public VirtualCamera? To { get; internal set; }
    public BlendDefinition Definition { get; internal set; }
    public float Duration => Definition.Time;
    public float TimeInBlend { get; internal set; }

    /// <summary>The weight of <see cref="To"/> now (0 to 1).</summary>
    public float Weight => Definition.Weight(Duration > 0f ? TimeInBlend / Duration : 1f);

    internal CameraState Start;
}

/// <summary>
/// Drives the camera on its object from virtual cameras while enabled: it shows the live virtual camera of highest
/// priority and, when another one takes over, blends to it by the matching entry of <see cref="CustomBlends"/> or
/// else by <see cref="DefaultBlend"/>, starting from what it showed at that moment. The first camera after enabling
/// is shown at once. Disabled, or with no live virtual camera, it leaves the camera alone.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private VirtualCamera? _active;
    private bool _hasState;
    private bool _blending;
    private CameraState _state;
    private readonly ActiveCameraBlend _blend = new();

    public BlendDefinition DefaultBlend { get; set; } = new(BlendStyle.EaseInOut, 2f);

    public CustomBlendList? CustomBlends { get; set; }

    /// <summary>
    /// A process-wide hook that picks the blend of every change between two cameras, after a brain's default and
    /// custom blends (from, to, the blend the brain chose); null leaves the brains' own blends.
    /// </summary>
    public static Func<VirtualCamera, VirtualCamera, BlendDefinition, BlendDefinition>? BlendOverride { get; set; }

    public bool IsBlending => _blending;

    /// <summary>The running blend, or null.</summary>
    public ActiveCameraBlend? ActiveBlend => _blending ? _blend : null;

    public VirtualCamera? ActiveVirtualCamera => _active;

    /// <summary>What the brain showed last (final position, orientation and lens).</summary>
    public CameraState CurrentCameraState => _state;

    protected override void OnEnabled()
    {
        _active = null;
        _hasState = false;
        _blending = false;
        CameraRigSystem.AddBrain(this);
        Reevaluate();
    }

    protected override void OnDisabled()
    {
        CameraRigSystem.RemoveBrain(this);
        _active = null;
        _blending = false;
    }

    /// <summary>Looks for the camera to show now and starts a blend when it changed.</summary>
    internal void Reevaluate()
    {
        if (!IsActiveAndEnabled) return;
        var best = CameraRigSystem.Best();
        if (best == _active) return;
        var from = _active;
        var start = Evaluate();
        _active = best;
        _blending = false;
        if (best is null) return;
        if (!_hasState || from is null)
        {
            _state = best.State;
            _hasState = true;
            return;
        }
        var blend = DefaultBlend;
        if (CustomBlends is { } list && list.TryFind(from.Name, best.Name, out var custom)) blend = custom;
        if (BlendOverride is { } hook) blend = hook(from, best, blend);
        if (blend.IsCut) return;
        _blending = true;
        _blend.From = from;
        _blend.To = best;
        _blend.Definition = blend;
        _blend.TimeInBlend = 0f;
        _blend.Start = start;
    }

    internal void Step(float deltaTime)
    {
        Reevaluate();
        if (_active is null || EngineObject.IsNull(_active)) return;
        if (_blending)
        {
            _blend.TimeInBlend += deltaTime;
            if (_blend.TimeInBlend >= _blend.Duration) _blending = false;
        }
        _state = Evaluate();
        _hasState = true;
        Apply();
    }

    // What the brain shows at this moment: the blend's point, the active camera, or its last state.
    private CameraState Evaluate()
    {
        if (_active is null || EngineObject.IsNull(_active)) return _state;
        var target = _active.State;
        return _blending ? CameraState.Lerp(_blend.Start, target, _blend.Weight) : target;
    }

    private void Apply()
    {
        Transform.SetPositionAndRotation(_state.FinalPosition, _state.FinalOrientation);
        if (GetComponent<Camera>() is not { } camera) return;
        camera.FieldOfView = _state.Lens.FieldOfView;
        camera.NearClipPlane = _state.Lens.NearClipPlane;
        camera.FarClipPlane = _state.Lens.FarClipPlane;
    }
}
