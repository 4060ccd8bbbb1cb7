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
/// is shown at once. Disabled, or with no live virtual camera, it leaves the camera alone. A timeline's shots take
/// it over (<see cref="SetCameraOverride"/>): it then shows their cameras, blended by the timeline's weight, whatever
/// their priorities, until released.
/// </summary>
public sealed class CameraBrain : Behaviour
{
    private VirtualCamera? _active;
    private bool _hasState;
    private bool _blending;
    private CameraState _state;
    private readonly ActiveCameraBlend _blend = new();
    private bool _override;
    private VirtualCamera? _overrideFrom;
    private VirtualCamera? _overrideTo;
    private float _overrideWeight;
    private CameraState _overrideStart;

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

    /// <summary>The virtual camera shown (blended to): a timeline's shot while one drives the brain, else the live one chosen.</summary>
    public VirtualCamera? ActiveVirtualCamera => _override ? _overrideTo : _active;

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
        if (!IsActiveAndEnabled || _override) return;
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
        if (_override)
        {
            _state = OverrideState();
            _hasState = true;
            Apply();
            return;
        }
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

    /// <summary>Whether a timeline's shots drive the brain now.</summary>
    public bool HasCameraOverride => _override;

    /// <summary>
    /// Shows <paramref name="to"/>, blended from <paramref name="from"/> by <paramref name="weight"/> (0 to 1), instead of
    /// the camera of highest priority. Without <paramref name="from"/> the blend starts from what the camera showed when
    /// the override began. Applied when the brain steps (after the late callbacks), while it is enabled.
    /// </summary>
    public void SetCameraOverride(VirtualCamera? from, VirtualCamera to, float weight)
    {
        ArgumentNullException.ThrowIfNull(to);
        if (!_override)
        {
            _override = true;
            _overrideStart = ShownNow();
            _blending = false;
        }
        _overrideFrom = from;
        _overrideTo = to;
        _overrideWeight = float.IsFinite(weight) ? MathEx.Clamp01(weight) : 1f;
    }

    /// <summary>Lets the brain choose by priority again (it blends from the shot it showed, by its own blends).</summary>
    public void ReleaseCameraOverride()
    {
        if (!_override) return;
        _override = false;
        _overrideFrom = null;
        _overrideTo = null;
        _active = null;
        _blending = false;
        Reevaluate();
    }

    private CameraState OverrideState()
    {
        var to = _overrideTo is { IsAlive: true } t ? t.State : _state;
        var from = _overrideFrom is { IsAlive: true } f ? f.State : _overrideStart;
        return _overrideWeight >= 1f ? to : CameraState.Lerp(from, to, _overrideWeight);
    }

    // The camera's own pose and lens now (what it showed before a brain moved it).
    private CameraState ShownNow()
    {
        if (_hasState && IsActiveAndEnabled && _active is not null) return _state;
        var lens = LensSettings.Default;
        if (GetComponent<Camera>() is { } camera)
        {
            lens.FieldOfView = camera.FieldOfView;
            lens.NearClipPlane = camera.NearClipPlane;
            lens.FarClipPlane = camera.FarClipPlane;
        }
        return new CameraState { Position = Transform.Position, Rotation = Transform.Rotation, Lens = lens };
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
