using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// Feeds a face material the direction the face looks ("_FaceForward", taken at start) and whether the face lies
/// in the sun's shadow ("_FaceShadowStep": a ray from the sun side towards the face hits something).
/// </summary>
public class FaceShadow : Behaviour
{
    public enum Dir { forward = 0, right = 1, up = 2 }

    public static readonly int FaceForwardId = Shader.PropertyToID("_FaceForward");
    public static readonly int FaceShadowStepId = Shader.PropertyToID("_FaceShadowStep");

    public Dir _dir;
    public bool _invert;
    public bool _enableSelfShadow = true;
    public Vector3 _offset;
    public float _max = 1000f;
    public int _mask = -1;
    public Transform? dirLight;
    public Material? faceMaterial;
    public Vector3 _forwardDir;

    private bool m_SearchedLight;

    protected override void OnStart()
    {
        var t = Transform;
        var axis = _dir switch { Dir.right => t.Right, Dir.up => t.Up, _ => t.Forward };
        _forwardDir = _invert ? -axis : axis;
        if (faceMaterial is null) Log.Error($"{nameof(FaceShadow)}:{Name} 未分配Face Material!");
    }

    protected override void OnFrame()
    {
        if (dirLight is null || !dirLight.IsAlive) FindLight();
        if (faceMaterial is not null && dirLight is not null) faceMaterial.SetVector(FaceForwardId, new Vector4(_forwardDir, 0f));
        if (!_enableSelfShadow || dirLight is null || !dirLight.IsAlive) return;
        var along = dirLight.Forward;
        var origin = Transform.Position + _offset - along * _max;
        var hit = PhysicsQuery.Raycast(origin, along, out _, _max, _mask);
        faceMaterial?.SetFloat(FaceShadowStepId, hit ? 1f : 0f);
    }

    private void FindLight()
    {
        dirLight = null;
        foreach (var light in SceneObject.FindAll<Light>())
        {
            if (light.IsAlive && light.Type == LightType.Directional)
            {
                dirLight = light.Transform;
                return;
            }
        }
        // The camera stands in; said once (a scene without a camera would otherwise say it every frame).
        if (!m_SearchedLight) Log.Error($"{nameof(FaceShadow)}:{Name} 未找到dirLight! 将用摄像机代替");
        m_SearchedLight = true;
        dirLight = Camera.Main?.Transform;
    }
}

/// <summary>Hands the object-to-world matrix of a head to its face materials ("_O2W_Matrix") every frame.</summary>
public class InputObjectToWorldMatrix : Behaviour
{
    public const string NoRendererMessage = "脸部阴影矫正脚本未正确赋值: ";
    public const string NoMaterialMessage = "脸部阴影矫正的脚本没给材质: ";

    public static readonly int MatrixId = Shader.PropertyToID("_O2W_Matrix");

    public Material? material;
    public Transform? faceTrans;
    public List<Material> materialRunTimes = [];
    public Renderer? meshRender;

    private bool m_WarnedMaterial;

    protected override void OnEnabled()
    {
        materialRunTimes = [];
        var face = faceTrans is not null && faceTrans.IsAlive ? faceTrans.SceneObject : SceneObject;
        meshRender = (Renderer?)face.GetComponent<SkinnedMeshRenderer>() ?? face.GetComponent<MeshRenderer>();
        if (meshRender is null)
        {
            LogUtil.LogError(NoRendererMessage + Name);
            return;
        }
        if (material is null) return;
        var list = ListPool<Material>.Get();
        foreach (var m in meshRender.Materials)
            if (m is not null && m.Name.Contains(material.Name, StringComparison.Ordinal)) list.Add(m);
        materialRunTimes.AddRange(list);
        ListPool<Material>.Release(list);
    }

    /// <summary>The renderer's shared materials that match <see cref="material"/> by name.</summary>
    public List<Material> GetSharedMaterials()
    {
        var result = new List<Material>();
        if (meshRender is null || material is null) return result;
        foreach (var m in meshRender.SharedMaterials)
            if (m is not null && m.Name.Contains(material.Name, StringComparison.Ordinal)) result.Add(m);
        return result;
    }

    protected override void OnFrame()
    {
        if (material is null)
        {
            // Said once until a material is given, not in every frame.
            if (!m_WarnedMaterial) LogUtil.LogError(NoMaterialMessage + Name);
            m_WarnedMaterial = true;
        }
        else
        {
            m_WarnedMaterial = false;
            material.SetMatrix(MatrixId, Transform.LocalToWorldMatrix);
        }
        var matrix = Transform.LocalToWorldMatrix;
        foreach (var m in materialRunTimes) m.SetMatrix(MatrixId, matrix);
    }
}

/// <summary>The scene's character lighting values, pushed as shader globals by the registered controller.</summary>
public class SceneParameterController : Behaviour
{
    public const string Keyword = "_SCENE_UNIT_CHAR_PARAM";
    public const string OtherRegisteredMessage = "Current scene parameter controller <{0}> isnot null , please check it ";

    public static readonly int MainLightColorEffectId = Shader.PropertyToID("_SceneUnitMainLightColorEffect");
    public static readonly int OwnLightColorId = Shader.PropertyToID("_charOwnLightColor");
    public static readonly int BaseColorMultiParamId = Shader.PropertyToID("_SceneUnitBaseColorMultiParam");
    public static readonly int BaseColorId = Shader.PropertyToID("_SceneUnitBaseColor");
    public static readonly int ShadowColorMultiParamId = Shader.PropertyToID("_SceneUnitShadowColorMultiParam");
    public static readonly int ShadowColorId = Shader.PropertyToID("_SceneUnitShadowColor");

    private static SceneParameterController? _ctrlInst;

    public CharAdjustBySceneUnit.SceneParameterAsset? _sceneParameterAsset;

    public CharAdjustBySceneUnit.SceneParameterAsset? sceneParameterAsset
    {
        get => _sceneParameterAsset;
        set => _sceneParameterAsset = value;
    }

    /// <summary>The registered controller, or null.</summary>
    public static SceneParameterController? inst
    {
        get => _ctrlInst is not null && _ctrlInst.IsAlive ? _ctrlInst : null;
        set
        {
            if (!ReferenceEquals(_ctrlInst, value)) _ctrlInst = value;
        }
    }

    protected override void OnCreated() => inst = this;

    public static void Register(SceneParameterController? ctrl) => inst = ctrl;

    public static void UnRegister(SceneParameterController? ctrl)
    {
        var current = inst;
        if (current is not null && !ReferenceEquals(current, ctrl))
        {
            LogUtil.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, OtherRegisteredMessage, current.Name));
            return;
        }
        inst = null;
    }

    /// <summary>Runs the registered controller's push (no part of the framework calls it; the scene's host does).</summary>
    public static void CtrlUpdate() => inst?.ExecutePerCharacterParameters();

    public void ExecutePerCharacterParameters()
    {
        var a = _sceneParameterAsset;
        if (a is null) return;
        Shader.EnableKeyword(Keyword);
        Shader.SetGlobalFloat(MainLightColorEffectId, a.sceneLightEffect);
        Shader.SetGlobalColor(OwnLightColorId, a.charOwnLightColor);
        Shader.SetGlobalFloat(BaseColorMultiParamId, a.charBaseColorMultiply);
        Shader.SetGlobalColor(BaseColorId, a.charBaseColorTint);
        Shader.SetGlobalFloat(ShadowColorMultiParamId, a.charShadowTintMultiply);
        Shader.SetGlobalColor(ShadowColorId, a.charShadowTint);
    }

    public void ResetAllPerCharacterParameters() => LuaCallUtils.ClearSceneUnitCharParam();

    protected override void OnDestroyed()
    {
        // Only the registered controller owns the globals: a stale one going must not wipe the live scene's lighting.
        var current = inst;
        if (current is null || ReferenceEquals(current, this)) ResetAllPerCharacterParameters();
        UnRegister(this);
    }
}

/// <summary>Switches its object off when it starts; the shadow settings it once carried live in the display settings.</summary>
public class ShadowController : Behaviour
{
    protected override void OnStart() => SceneObject.SetActive(false);
}
