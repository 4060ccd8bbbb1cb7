using Engine.Animation;

namespace Engine.Packages.CameraRig;

/// <summary>
/// A camera pose that a brain may show: its object's position and rotation with a lens. It is live while enabled
/// on an active object; among the live ones a brain shows the one of highest <see cref="Priority"/> (the most
/// recently enabled among equals). Its name is its object's name. Clips animate its lens by the float properties
/// <see cref="FieldOfViewProperty"/> and <see cref="DutchProperty"/> (the roll, degrees).
/// </summary>
public sealed class VirtualCamera : Behaviour, IAnimatedProperties
{
    public const string FieldOfViewProperty = "FieldOfView";
    public const string DutchProperty = "Dutch";

    private int _priority = 10;

    public int Priority
    {
        get => _priority;
        set
        {
            if (_priority == value) return;
            _priority = value;
            if (IsLive) CameraRigSystem.OnVirtualCameraChanged(this);
        }
    }

    public LensSettings Lens = LensSettings.Default;

    /// <summary>
    /// What the camera aims at through a <see cref="CameraComposer"/> on its object: the node, or the centre of the
    /// <see cref="CameraTargetGroup"/> on it. Null (or no composer) leaves the rotation to its node.
    /// </summary>
    public Transform? LookAt { get; set; }

    private CameraComposer? _composer;
    private CameraTargetGroup? _group;
    private Transform? _groupOf;

    /// <summary>Order of the last enabling or priority change; breaks ties between equal priorities.</summary>
    internal long Activation;

    public bool IsLive => IsActiveAndEnabled;

    /// <summary>What the camera asks for now.</summary>
    public CameraState State => new() { Position = Transform.Position, Rotation = Transform.Rotation, Lens = Lens };

    /// <summary>Turns the camera's node by its composer towards <see cref="LookAt"/>; brains step after it each frame.</summary>
    public void StepAim(float deltaTime)
    {
        if (LookAt is not { IsAlive: true } target) return;
        if (_composer is not { IsAlive: true }) _composer = GetComponent<CameraComposer>();
        if (_composer is not { IsActiveAndEnabled: true } composer) return;
        if (!ReferenceEquals(_groupOf, target))
        {
            _groupOf = target;
            _group = target.SceneObject.GetComponent<CameraTargetGroup>();
        }
        var group = _group is { IsAlive: true } g ? g : null;
        var point = group is { IsEmpty: false } ? group.Centre : target.Position;
        var state = State;
        composer.MutateCameraState(ref state, point, group, deltaTime);
        Transform.Rotation = state.Rotation;
    }

    bool IAnimatedProperties.TryGetAnimatedFloat(string property, out float value)
    {
        switch (property)
        {
            case FieldOfViewProperty: value = Lens.FieldOfView; return true;
            case DutchProperty: value = Lens.Dutch; return true;
            default: value = 0f; return false;
        }
    }

    void IAnimatedProperties.SetAnimatedFloat(string property, float value)
    {
        if (!float.IsFinite(value)) return;
        switch (property)
        {
            case FieldOfViewProperty: Lens.FieldOfView = value; break;
            case DutchProperty: Lens.Dutch = value; break;
        }
    }

    protected override void OnEnabled() => CameraRigSystem.AddVirtualCamera(this);

    protected override void OnDisabled() => CameraRigSystem.RemoveVirtualCamera(this);
}
