using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// Writes the bounds of its skinned mesh (in the mesh's own space) into the shared material of its renderer, so
/// the shader can dissolve the model along its own axes. Done each time it is enabled.
/// </summary>
public class DissolveByDirection : Behaviour
{
    public const string UnreadableMessage = "注意这里需要在模型的Import Settings中选中Read/Write Enable选项，不然无法读取网格数据！";

    public static readonly int MinBorderXId = Shader.PropertyToID("_MinBorderX");
    public static readonly int MaxBorderXId = Shader.PropertyToID("_MaxBorderX");
    public static readonly int MinBorderYId = Shader.PropertyToID("_MinBorderY");
    public static readonly int MaxBorderYId = Shader.PropertyToID("_MaxBorderY");
    public static readonly int MinBorderZId = Shader.PropertyToID("_MinBorderZ");
    public static readonly int MaxBorderZId = Shader.PropertyToID("_MaxBorderZ");

    public SkinnedMeshRenderer? m_SkinnedMeshRenderer;

    protected override void OnEnabled()
    {
        m_SkinnedMeshRenderer = SceneObject.GetComponent<SkinnedMeshRenderer>();
        var material = SceneObject.GetComponent<Renderer>()?.SharedMaterial;
        Vector3 min = Vector3.Zero, max = Vector3.One;
        var mesh = m_SkinnedMeshRenderer?.SharedMesh;
        if (mesh is not null && mesh.IsAlive)
        {
            if (!mesh.IsReadable) LogUtil.LogError(UnreadableMessage);
            // A mesh without vertices has no bounds to measure: the defaults stay.
            else if (mesh.VertexCount > 0)
            {
                var vertices = mesh.VertexSpan;
                min = max = vertices[0];
                for (var i = 1; i < vertices.Length; i++)
                {
                    min = Vector3.Min(min, vertices[i]);
                    max = Vector3.Max(max, vertices[i]);
                }
            }
        }
        if (material is null) return;
        material.SetFloat(MinBorderXId, min.X);
        material.SetFloat(MaxBorderXId, max.X);
        material.SetFloat(MinBorderYId, min.Y);
        material.SetFloat(MaxBorderYId, max.Y);
        material.SetFloat(MinBorderZId, min.Z);
        material.SetFloat(MaxBorderZId, max.Z);
    }
}

/// <summary>
/// A level object's dissolve along one world axis between two marker nodes, with noise and a glowing edge: the
/// borders and looks are written at start, the threshold every frame (the scripts move it).
/// </summary>
[ScriptBound]
public class SceneObjectWorldSpaceDissolve : Behaviour
{
    public enum Axis { x = 0, y = 1, z = 2 }

    public const string Keyword = "_WORLDSPACE_DISSOLVE_ON";
    public const string EmptyMaterialMessage = "材质球未赋值";

    public static readonly int MaxBorderId = Shader.PropertyToID("_WSDissolveMaxBorder");
    public static readonly int MinBorderId = Shader.PropertyToID("_WSDissolveMinBorder");
    public static readonly int NoiseIntensityId = Shader.PropertyToID("_NoiseIntensity");
    public static readonly int NoiseMapId = Shader.PropertyToID("_WSDissolveNoiseMap");
    public static readonly int AxisId = Shader.PropertyToID("_WSDissolveAxis");
    public static readonly int InvertId = Shader.PropertyToID("_WSDissolveInvert");
    public static readonly int NoiseMapStId = Shader.PropertyToID("_WSDissolveNoiseMap_ST");
    public static readonly int EdgeColorId = Shader.PropertyToID("_WSDissolveEdgeColor");
    public static readonly int EdgeSizeId = Shader.PropertyToID("_WSDissolveEdgeSize");
    public static readonly int ThresholdId = Shader.PropertyToID("_WSDissolveThreshold");

    public Axis dissolveAxis;
    public bool setDissolve;
    public bool invert;
    public float threshold;
    public Texture? noiseMap;
    public Vector4 noiseTilling = new(1f, 1f, 0f, 0f);
    public float noiseIntensity = 1f;
    public Color edgeColor;
    public float edgeSize;
    public Transform? maxBorderObj;
    public Transform? minBorderObj;
    public List<Material?> mats = [];

    protected override void OnStart()
    {
        var max = BorderOf(maxBorderObj);
        var min = BorderOf(minBorderObj);
        foreach (var m in mats)
        {
            if (m is null)
            {
                LogUtil.LogError(EmptyMaterialMessage);
                return;
            }
            m.SetFloat(MaxBorderId, max);
            m.SetFloat(MinBorderId, min);
            m.SetFloat(NoiseIntensityId, noiseIntensity);
            m.SetTexture(NoiseMapId, noiseMap);
            m.SetFloat(AxisId, (int)dissolveAxis);
            m.SetFloat(InvertId, invert ? 1f : 0f);
            m.SetVector(NoiseMapStId, noiseTilling);
            m.SetColor(EdgeColorId, edgeColor);
            m.SetFloat(EdgeSizeId, edgeSize);
            m.SetKeyword(Keyword, setDissolve);
        }
    }

    protected override void OnFrame()
    {
        foreach (var m in mats)
        {
            if (m is null)
            {
                LogUtil.LogError(EmptyMaterialMessage);
                return;
            }
            m.SetFloat(ThresholdId, threshold);
        }
    }

    /// <summary>The threshold the next frame writes.</summary>
    public void SetThreshold(float value) => threshold = value;

    /// <summary>Switches the dissolve of every material now.</summary>
    public void SetDissolve(bool isDissolve)
    {
        setDissolve = isDissolve;
        foreach (var m in mats)
        {
            if (m is null)
            {
                LogUtil.LogError(EmptyMaterialMessage);
                return;
            }
            m.SetKeyword(Keyword, isDissolve);
        }
    }

    private float BorderOf(Transform? marker)
    {
        if (marker is null || !marker.IsAlive) return 0f;
        var p = marker.Position;
        return dissolveAxis switch { Axis.x => p.X, Axis.z => p.Z, _ => p.Y };
    }
}

/// <summary>
/// A dissolve around its object's position: every frame the origin point (and, while the dissolve is set, the
/// corrected borders and the threshold) go to its materials.
/// </summary>
public class WorldSpaceDissolve : Behaviour
{
    public static readonly int OriginPointId = Shader.PropertyToID("_OriginPoint");
    public static readonly int MinBorderCorrectId = Shader.PropertyToID("_MinBorderCorrect");
    public static readonly int MaxBorderCorrectId = Shader.PropertyToID("_MaxBorderCorrect");

    public bool SetDissolve;
    public float threshold;
    public float correctMinBorder;
    public float correctMaxBorder;
    public Material?[] materials = [];

    protected override void OnFrame() => Write();

    /// <summary>The outline of every material through the toolbox.</summary>
    public void SetOutlineVisible(bool enable)
    {
        foreach (var m in materials)
            if (m is not null) ShaderMgr.SetOutlineVisible(m, enable);
    }

    /// <summary>The per-frame writes; empty entries are skipped.</summary>
    protected void Write()
    {
        var origin = Vector3.Transform(Vector3.Zero, Transform.LocalToWorldMatrix);
        var point = new Vector4(origin, 1f);
        foreach (var m in materials)
        {
            if (m is null) continue;
            m.SetVector(OriginPointId, point);
            if (!SetDissolve) continue;
            m.SetFloat(MinBorderCorrectId, correctMinBorder);
            m.SetFloat(MaxBorderCorrectId, correctMaxBorder);
            m.SetFloat(ShaderIds._DissolveThreshold, threshold);
        }
    }
}

/// <summary>
/// <see cref="WorldSpaceDissolve"/> that says so when it has no materials (once, until it gets some), can write at
/// once, and switches the "Outline" pass directly.
/// </summary>
public class WorldSpaceDissolving : WorldSpaceDissolve
{
    public const string NoMaterialsMessage = "溶解脚本材质球没给啦！";

    private bool m_Warned;

    protected override void OnFrame() => ForceRefreshMat();

    /// <summary>The per-frame writes, now.</summary>
    public void ForceRefreshMat()
    {
        if (materials is null || materials.Length == 0)
        {
            if (!m_Warned) LogUtil.LogError(NoMaterialsMessage);
            m_Warned = true;
            return;
        }
        m_Warned = false;
        Write();
    }

    public new void SetOutlineVisible(bool enable)
    {
        if (materials is null) return;
        foreach (var m in materials) m?.SetShaderPassEnabled(ShaderMgr.OutlinePass, enable);
    }
}
