using Engine;
using Engine.Animation;
using Engine.Packages.CameraRig;
using Engine.Timeline;
using GameFramework;

namespace ModelImpact;

/// <summary>
/// On an impact camera object: its virtual camera looks at the "Camera.Target" node while a camera timeline of
/// <see cref="animkey"/> plays, taking roll and field of view from the object's animator ("AnimRoll", "AnimFOV"),
/// which follows the director's time by hand.
/// </summary>
public sealed class ImpactVirtualCamera : Behaviour
{
    public const float DefaultFov = 45f;
    public const string TargetNodeName = "Camera.Target";

    /// <summary>Timeline names that drive camera properties.</summary>
    public List<string> animkey = [];

    /// <summary>Property bits per name, same order (<see cref="ImpactCustomProperty"/>).</summary>
    public List<int> animProperty = [];

    private VirtualCamera? _camera;
    private Transform? _lookatGo;
    private Transform? _cameraTrans;
    private Animator? _animator;
    private Director? _director;
    private float _rollParams;
    private float _fovParams = DefaultFov;
    private bool _isVailAnimeRun = true;
    private readonly Dictionary<string, int> _animClipsMap = [];

    public VirtualCamera? Camera => _camera;
    public float RollParams => _rollParams;
    public float FovParams => _fovParams;
    public bool IsValidAnimationRunning => _isVailAnimeRun;

    protected override void OnStart()
    {
        _camera = GetComponentInChildren<VirtualCamera>();
        _cameraTrans = _camera?.Transform;
        _lookatGo = GameObjectUtil.FindChildRecursive(Transform, TargetNodeName);
        _animator = GetComponent<Animator>();
        _director = GameObjectUtil.GetComponetFromParent<Director>(SceneObject, 5);
        ResetParams();
        InitAnimationInfo();
    }

    public void InitAnimationInfo()
    {
        if (_animator is not { HasController: true } animator) return;
        animator.Speed = 0f;
        _animClipsMap.Clear();
        for (var i = 0; i < animkey.Count; i++)
        {
            if (string.IsNullOrEmpty(animkey[i])) continue;
            // A shorter property list gives the names past its end no properties rather than failing.
            _animClipsMap[animkey[i]] = i < animProperty.Count ? animProperty[i] : 0;
        }
    }

    /// <summary>Raises the camera (priority 100, shown) or lets it go (priority -1, hidden).</summary>
    public void Attack(bool isEnable)
    {
        if (_camera is null && IsAlive) _camera = GetComponentInChildren<VirtualCamera>(includeInactive: true);
        if (_camera is { IsAlive: true } cam) cam.Priority = isEnable ? 100 : -1;
        SceneObject.SetActive(isEnable);
    }

    public void ResetParams()
    {
        _rollParams = 0f;
        _fovParams = DefaultFov;
    }

    public bool IsVaildAnimation()
        => _animator is { IsAlive: true, HasController: true }
           && _director is { IsAlive: true, Asset: { } timeline }
           && _animClipsMap.ContainsKey(timeline.Name);

    protected override void OnFrame()
    {
        ResetParams();
        _isVailAnimeRun = IsVaildAnimation();
        if (!_isVailAnimeRun)
        {
            if (_camera is { IsAlive: true } cam)
            {
                cam.Lens.Dutch = 0f;
                cam.Lens.FieldOfView = DefaultFov;
            }
            return;
        }
        var director = _director!;
        var animator = _animator!;
        var name = director.Asset!.Name;
        var duration = director.Duration;
        animator.Play(name, 0, duration > 0 ? (float)(director.Time / duration) : 0f);
        animator.Update(Time.DeltaTime);
        var bits = (ImpactCustomProperty)_animClipsMap[name];
        if ((bits & ImpactCustomProperty.PROPERTY_ROLL) != 0) _rollParams = -animator.GetFloat("AnimRoll");
        if ((bits & ImpactCustomProperty.RPOPERTY_FOV) != 0)
        {
            var fov = animator.GetFloat("AnimFOV");
            _fovParams = fov <= 0.001f ? DefaultFov : fov;
        }
    }

    protected override void OnLateFrame()
    {
        if (!_isVailAnimeRun || _camera is not { IsAlive: true } cam) return;
        if (_lookatGo is { IsAlive: true } target && _cameraTrans is not null) _cameraTrans.LookAt(target);
        cam.Lens.Dutch = _rollParams;
        cam.Lens.FieldOfView = _fovParams;
    }
}
