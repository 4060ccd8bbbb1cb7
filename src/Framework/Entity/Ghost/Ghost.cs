/*
 * Draws a fading still image of an entity's skinned renderers. OnCreate, or ResetData on reuse,
 * copies the material, builds the fades and bakes the meshes. OnUpdate then advances the time,
 * writes the fade values into the material copy and draws the baked meshes. Mesh, position and
 * rotation are stored under the renderer's InstanceId, and fades and shader ids under the
 * parameter name, so each group must be filled together. IsOverTime only reports the end of life;
 * drawing goes on for as long as OnUpdate is called.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// One afterimage: a baked copy of each skinned renderer at the pose, place and turn it had when spawned, drawn
/// every frame with its own material copy whose values fade over its life. Reused through its component's queue.
/// </summary>
public sealed class Ghost
{
    public float m_LiveTime;
    public float m_TotalTime;
    public CacheDataManager.GhostData? m_GhostData;
    public Material? m_Mat;
    public Dictionary<string, BaseMatParam>? m_MatParamDict;
    public SkinnedMeshRenderer[]? m_SkinMeshAttr;
    public int m_Layer;
    public Vector3 m_RelativePos;
    /// <summary>
    /// Owned by this ghost and kept between runs, so a renderer seen again is baked into its former
    /// mesh. Meshes of renderers no longer in the array stay undrawn until OnDestroy destroys them.
    /// </summary>
    public Dictionary<int, Mesh>? m_MeshDict;
    public Dictionary<int, Vector3>? m_PosDict;
    public Dictionary<int, Quaternion>? m_QuaternionDict;
    // The material the copy was made from, so a run with another material gets a copy of that one.
    private Material? m_MatSource;
    // Shader ids of the fades, by name, so a frame's writes look nothing up by text.
    private Dictionary<string, int>? m_ParamIds;

    /// <summary>
    /// Not read in this class. OnCreate and OnDestroy clear it, while ResetData leaves it as it
    /// stands.
    /// </summary>
    public bool IsUseless { get; set; }

    public void OnCreate(Material material, CacheDataManager.GhostData ghostData, SkinnedMeshRenderer[] renderers, int layer, Vector3 relativePos)
    {
        m_MatParamDict = DictionaryPool<string, BaseMatParam>.Get();
        m_ParamIds = DictionaryPool<string, int>.Get();
        m_MeshDict = DictionaryPool<int, Mesh>.Get();
        m_PosDict = DictionaryPool<int, Vector3>.Get();
        m_QuaternionDict = DictionaryPool<int, Quaternion>.Get();
        SetMaterial(material);
        m_GhostData = ghostData;
        m_SkinMeshAttr = renderers;
        m_Layer = layer;
        m_RelativePos = relativePos;
        m_TotalTime = 0f;
        IsUseless = false;
        // Must be set before the fades are built, because each one takes it as its duration.
        m_LiveTime = ghostData.m_LiveTime;
        CreatMatParamObjs();
        CreateSkinMesh();
    }

    /// <summary>A reused ghost: new offset, renderers and (when its id differs) config; baked again.</summary>
    public void ResetData(CacheDataManager.GhostData ghostData, SkinnedMeshRenderer[] renderers, Vector3 relativePos, Material? material = null)
    {
        m_RelativePos = relativePos;
        m_TotalTime = 0f;
        m_SkinMeshAttr = renderers;
        // Without a material the present copy stays in use, with the values last written to it
        // until the next update.
        if (material is not null) SetMaterial(material);
        // Configs with the same id count as equal: the existing fades are only restarted and
        // m_LiveTime is kept. Another id brings a new life time and a new set of fades.
        if (m_GhostData is not null && m_GhostData.m_Id == ghostData.m_Id)
        {
            m_GhostData = ghostData;
            if (m_MatParamDict is not null)
                foreach (var p in m_MatParamDict.Values) p.ResetData();
        }
        else
        {
            m_GhostData = ghostData;
            m_LiveTime = ghostData.m_LiveTime;
            CreatMatParamObjs();
        }
        CreateSkinMesh();
    }

    private void SetMaterial(Material material)
    {
        // The copy is kept only if it came from this same material and still exists; otherwise it
        // is destroyed before a new one replaces it.
        if (ReferenceEquals(material, m_MatSource) && m_Mat is not null && !EngineObject.IsNull(m_Mat)) return;
        if (m_Mat is not null && !EngineObject.IsNull(m_Mat)) EngineObject.DestroyImmediate(m_Mat);
        m_MatSource = material;
        m_Mat = new Material(material);
    }

    public void OnUpdate(float deltaTime)
    {
        // Time and fades move on before drawing, so the image shows this frame's values.
        m_TotalTime += deltaTime;
        UpdateMats(deltaTime);
        DrawMeshs();
    }

    /// <summary>
    /// The end itself still counts as alive: with a life of 0.5, a total of 0.5 gives false and 0.6
    /// gives true.
    /// </summary>
    public bool IsOverTime() => m_LiveTime < m_TotalTime;

    // Gives the current fades back and builds one per parameter of the config; a repeated name keeps the first.
    private void CreatMatParamObjs()
    {
        // The old fades go back to their pools first; overwriting the entries would lose them.
        ReleaseParams();
        if (m_GhostData is null || m_MatParamDict is null || m_ParamIds is null) return;
        foreach (var data in m_GhostData.m_ParamList)
        {
            if (data is null || m_MatParamDict.ContainsKey(data.GetName())) continue;
            BaseMatParam? param = null;
            if (data is CacheDataManager.GhostMatParamFloatData f)
            {
                var p = DataPool<FloatMatParam>.Get();
                p.OnCreate(f.GetStartVal(), f.GetOverVal(), f.GetName(), m_LiveTime);
                param = p;
            }
            else if (data is CacheDataManager.GhostMatParamColorData c)
            {
                var p = DataPool<ColorMatParam>.Get();
                p.OnCreate(c.GetStartVal(), c.GetOverVal(), c.GetName(), m_LiveTime);
                param = p;
            }
            // Data that is neither a float nor a colour yields no fade and is skipped.
            if (param is null) continue;
            m_MatParamDict[param.GetName()] = param;
            // Filled in step with m_MatParamDict, which lets UpdateMats index by name without
            // checking.
            m_ParamIds[param.GetName()] = Shader.PropertyToID(param.GetName());
        }
    }

    private void ReleaseParams()
    {
        if (m_MatParamDict is not null)
        {
            foreach (var p in m_MatParamDict.Values) ReleaseParam(p);
            m_MatParamDict.Clear();
        }
        m_ParamIds?.Clear();
    }

    /// <summary>
    /// Each pool holds one concrete type, so the fade must go back to the pool it was taken from.
    /// </summary>
    private static void ReleaseParam(BaseMatParam p)
    {
        if (p is FloatMatParam f) DataPool<FloatMatParam>.Release(f);
        else if (p is ColorMatParam c) DataPool<ColorMatParam>.Release(c);
    }

    // Bakes each renderer's current pose into the mesh kept for it, and notes where it stands.
    private void CreateSkinMesh()
    {
        if (m_SkinMeshAttr is null || m_MeshDict is null || m_PosDict is null || m_QuaternionDict is null) return;
        for (var i = 0; i < m_SkinMeshAttr.Length; i++)
        {
            var r = m_SkinMeshAttr[i];
            // A renderer that is gone is skipped, and the others are still baked.
            if (r is null || EngineObject.IsNull(r)) continue;
            var key = r.InstanceId;
            var node = r.Transform;
            var parent = node.Parent;
            // The offset is added in the parent's space, so it follows the parent's facing: a node
            // at (0, 1, 0) with offset (0, 0, -1) gives (0, 1, -1), which the parent then turns
            // into a world position. Without a parent the local position already is the world
            // position.
            var local = node.LocalPosition + m_RelativePos;
            m_PosDict[key] = parent is null ? local : parent.TransformPoint(local);
            m_QuaternionDict[key] = node.Rotation;
            if (!m_MeshDict.TryGetValue(key, out var mesh) || EngineObject.IsNull(mesh))
            {
                mesh = new Mesh("Ghost");
                m_MeshDict[key] = mesh;
            }
            r.BakeMesh(mesh);
        }
    }

    public void UpdateMats(float deltaTime)
    {
        if (m_MatParamDict is null || m_ParamIds is null || m_Mat is null) return;
        foreach (var (name, param) in m_MatParamDict)
        {
            param.OnUpdate(deltaTime);
            var id = m_ParamIds[name];
            if (param is FloatMatParam f) m_Mat.SetFloat(id, f.GetVal());
            else if (param is ColorMatParam c) m_Mat.SetColor(id, c.GetVal());
        }
    }

    public void DrawMeshs()
    {
        if (m_SkinMeshAttr is null || m_MeshDict is null || m_PosDict is null || m_QuaternionDict is null || m_Mat is null) return;
        for (var i = 0; i < m_SkinMeshAttr.Length; i++)
        {
            var r = m_SkinMeshAttr[i];
            // The renderer serves only for its id here. Pose, place and turn come from the bake,
            // so the image stays put while the entity moves on.
            if (r is null) continue;
            var key = r.InstanceId;
            if (!m_MeshDict.TryGetValue(key, out var mesh) || EngineObject.IsNull(mesh)) continue;
            // Present whenever a mesh is, because CreateSkinMesh writes position and rotation
            // before it adds the mesh.
            var pos = m_PosDict[key];
            var rot = m_QuaternionDict[key];
            // One draw for each submesh, all with the same fading material.
            for (var s = 0; s < mesh.SubMeshCount; s++) Graphics.DrawMesh(mesh, pos, rot, m_Mat, m_Layer, null, s);
        }
    }

    public void OnDestroy()
    {
        m_Layer = 0;
        IsUseless = false;
        m_SkinMeshAttr = null;
        m_LiveTime = 0f;
        m_TotalTime = 0f;
        m_GhostData = null;
        // Must come before the dictionaries are released, since it walks m_MatParamDict to return
        // the fades.
        ReleaseParams();
        DictionaryPool<string, BaseMatParam>.Release(ref m_MatParamDict);
        DictionaryPool<string, int>.Release(ref m_ParamIds);
        if (m_MeshDict is not null)
        {
            // The meshes were created by this ghost, so they are destroyed before the dictionary
            // that holds them goes back to its pool.
            foreach (var mesh in m_MeshDict.Values)
                if (!EngineObject.IsNull(mesh)) EngineObject.DestroyImmediate(mesh);
        }
        DictionaryPool<int, Mesh>.Release(ref m_MeshDict);
        DictionaryPool<int, Vector3>.Release(ref m_PosDict);
        DictionaryPool<int, Quaternion>.Release(ref m_QuaternionDict);
        if (m_Mat is not null && !EngineObject.IsNull(m_Mat)) EngineObject.DestroyImmediate(m_Mat);
        m_Mat = null;
        m_MatSource = null;
    }
}
