using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace GameFramework;

/// <summary>Key 1 adds the circle-blur effect to the scene volume and logs whether it is there; key 2 removes it.</summary>
public sealed class VolumeTest : Behaviour
{
    public const int CircleBlurType = 7;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(KeyCode.Alpha1))
            Log.Info(PostProcessEffectManager.Instance.AddVolumeComponentByType(CircleBlurType).ToString(CultureInfo.InvariantCulture));
        if (Input.GetKeyDown(KeyCode.Alpha2)) PostProcessEffectManager.Instance.RemoveVolumeComponentByType(CircleBlurType);
    }
}

/// <summary>
/// Grows the mask of its image's own material: a circle's "_Radius" up to 300 while "_CIRCLE_ON" is on, a rectangle's
/// "_Width" and "_Height" until the width reaches 200 while "_RECTANGLE_ON" is on; a click starts the growth again.
/// </summary>
public sealed class UIMaskAnimationTest : Behaviour
{
    public const string CircleKeyword = "_CIRCLE_ON";
    public const string RectangleKeyword = "_RECTANGLE_ON";
    public const float MaxRadius = 300f;
    public const float MaxWidth = 200f;

    /// <summary>What a click does to the keywords before the growth restarts.</summary>
    public enum ClickSwitch { None, Circle, Rectangle }

    public static readonly int RadiusId = Shader.PropertyToID("_Radius");
    public static readonly int WidthId = Shader.PropertyToID("_Width");
    public static readonly int HeightId = Shader.PropertyToID("_Height");

    public float speed = 100f;
    public ClickSwitch m_ClickSwitch;

    private Material? _material;
    private float _radius, _width, _height;

    protected override void OnStart()
    {
        if (SceneObject.GetComponent<Image>() is not { } image)
        {
            Log.Warning("UIMaskAnimationTest: " + SceneObject.Name + " has no image");
            return;
        }
        // The image's own material: the shared interface material must not take the mask.
        _material = image.CustomMaterial;
        if (_material is null) image.Material = _material = new Material(image.Material);
        _material.SetFloat(RadiusId, 0f);
        _material.SetFloat(WidthId, 0f);
        _material.SetFloat(HeightId, 0f);
    }

    protected override void OnFrame()
    {
        if (_material is null) return;
        var click = Input.GetMouseButtonDown(0);
        if (click && m_ClickSwitch == ClickSwitch.Circle) _material.EnableKeyword(CircleKeyword);
        else if (click && m_ClickSwitch == ClickSwitch.Rectangle)
        {
            _material.DisableKeyword(CircleKeyword);
            _material.EnableKeyword(RectangleKeyword);
        }
        var grow = speed * Time.DeltaTime;
        if (_material.IsKeywordEnabled(CircleKeyword))
        {
            if (click) _radius = 0f;
            if (_radius < MaxRadius) _radius += grow;
            _material.SetFloat(RadiusId, _radius);
        }
        if (_material.IsKeywordEnabled(RectangleKeyword))
        {
            if (click) _width = _height = 0f;
            if (_width < MaxWidth)
            {
                _width += grow;
                _height += grow;
            }
            _material.SetFloat(WidthId, _width);
            _material.SetFloat(HeightId, _height);
        }
    }
}

/// <summary>
/// Walks a body over water: each physics step it moves by the movement axes and publishes its place as
/// "_PlayerPos"; each frame a ray down finds the water under it, hands the water the point in steps of at least
/// <see cref="stepDistance"/> and keeps "_INTERACTION_WATER_ON" on while it is over something.
/// </summary>
public sealed class InteractionTest : Behaviour
{
    public const string Keyword = "_INTERACTION_WATER_ON";

    public static readonly int PlayerPosId = Shader.PropertyToID("_PlayerPos");

    public float speed = 0.15f;
    public float jumpForce = 350f;
    public float stepDistance = 0.1f;
    public float groundCheckHeight = 0.5f;
    public float groundCheckRadius = 0.5f;
    public float groundCheckDistance = 0.3f;
    public float yOffset;
    public bool isMove = true;
    public Camera? m_Camera;

    private readonly RaycastHit[] _hits = new RaycastHit[24];
    private CharacterController? _body;
    private WaterInteraction? _water;
    private Vector3 _lastPoint;
    private bool _passed;

    public WaterInteraction? Water => _water;

    protected override void OnStart()
    {
        _body = SceneObject.GetComponent<CharacterController>();
        m_Camera ??= Camera.Main;
        Shader.EnableKeyword(Keyword);
    }

    protected override void OnFixedFrame()
    {
        if (isMove)
        {
            var axis = new Vector3(Input.GetAxis("Horizontal"), 0f, Input.GetAxis("Vertical"));
            if (axis.LengthSquared() > 0f)
            {
                var motion = Vector3.Normalize(axis) * speed;
                if (_body is not null) _body.Move(motion);
                else Transform.Position += motion;
            }
        }
        var p = Transform.Position;
        Shader.SetGlobalVector(PlayerPosId, new Vector4(p.X, p.Y + yOffset, p.Z, 0f));
    }

    protected override void OnFrame()
    {
        var origin = Transform.Position + new Vector3(0f, groundCheckHeight, 0f);
        var count = PhysicsQuery.RaycastAll(origin, -Vector3.UnitY, _hits, groundCheckHeight + groundCheckDistance);
        if (count == 0)
        {
            Shader.DisableKeyword(Keyword);
            return;
        }
        var nearest = 0;
        for (var i = 1; i < count; i++)
            if (_hits[i].Distance < _hits[nearest].Distance) nearest = i;
        var hit = _hits[nearest];
        _water ??= hit.Collider?.SceneObject.GetComponent<WaterInteraction>();
        if (_water is null) return;
        if (!_passed || Vector3.Distance(hit.Point, _lastPoint) >= stepDistance)
        {
            _water.SetColliderPosition(hit.Point);
            _lastPoint = hit.Point;
            _passed = true;
        }
        Shader.EnableKeyword(Keyword);
    }
}

/// <summary>Logs each frame whether its skinned mesh's material holds "_BaseMap", and puts <see cref="baseMap01"/> there when not.</summary>
public sealed class BaseMapTest : Behaviour
{
    public const string BaseMap = "_BaseMap";

    public Texture? baseMap01;

    private Material? _material;

    protected override void OnStart() => _material = SceneObject.GetComponent<SkinnedMeshRenderer>()?.Material;

    protected override void OnFrame()
    {
        if (_material is null) return;
        if (_material.GetTexture(BaseMap) is { } texture)
        {
            Log.Info("有主纹理: " + texture.Name);
            return;
        }
        Log.Info("主纹理为空，进行强制设置主纹理");
        if (baseMap01 is not null) _material.SetTexture(BaseMap, baseMap01);
    }
}
