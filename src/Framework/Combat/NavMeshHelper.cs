using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The combat world's access to the navigation mesh: baked mesh data loaded by resource id, invisible obstacle boxes
/// (air walls) that cut the mesh of every surface in the scene when the surfaces are rebuilt, and the position
/// queries that logic entities, entity ground nodes and the scripts use. Every query uses all areas; results come back
/// as separate numbers so the scripts can call each query directly. The state is the process's.
/// </summary>
[Engine.Scripting.ScriptBound]
public static partial class NavMeshHelper
{
    private const float DefaultSampleDistance = 5f;
    private const int KeysPerUid = 1000;
    private const string NavMeshLayerName = "NavMesh";

    /// <summary>One loaded mesh, its handle in the navigation system (invalid while not added) and the load key it holds.</summary>
    public sealed class NavMeshObj
    {
        public int m_ResId;
        public NavMeshData? m_NavMeshData;
        public NavMeshDataInstance m_NavMeshDataInstance;
        public int m_LoadKey;

        public void AddData()
        {
            if (m_NavMeshDataInstance.Id != 0 || m_NavMeshData is null) return;
            // Our baked data carries no pose of its own: it lies where it was baked.
            m_NavMeshDataInstance = NavMesh.AddNavMeshData(m_NavMeshData);
        }

        public void RemoveData()
        {
            if (m_NavMeshDataInstance.Id != 0) NavMesh.RemoveNavMeshData(m_NavMeshDataInstance);
            m_NavMeshDataInstance = default;
        }
    }

    /// <summary>An obstacle box under one surface, by its key.</summary>
    public sealed class NavMeshObstacleObj
    {
        public int m_Uid;
        public SceneObject? m_Obj;

        public void OnDestroy()
        {
            if (m_Obj is not null && !EngineObject.IsNull(m_Obj)) EngineObject.DestroyImmediate(m_Obj);
            m_Obj = null;
        }
    }

    private static readonly List<NavMeshObj> m_NavMeshObjList = [];
    private static readonly List<int> m_NavMeshObstacleObjIdList = [];
    private static readonly Dictionary<int, NavMeshObstacleObj> m_NavMeshObstacleObjDict = [];
    private static List<Transform>? m_SurfaceParentList;
    private static readonly List<NavMeshSurface> s_RebuildList = [];

    /// <summary>The load key of the latest <see cref="AddData"/> that loaded data (0 once that key is released). The helper releases the keys itself.</summary>
    public static int m_LoadId { get; set; }

    [Engine.Scripting.ScriptHidden]
    public static IReadOnlyList<NavMeshObj> LoadedData => m_NavMeshObjList;

    [Engine.Scripting.ScriptHidden]
    public static IReadOnlyList<int> ObstacleKeys => m_NavMeshObstacleObjIdList;

    [Engine.Scripting.ScriptHidden]
    public static NavMeshObstacleObj? GetObstacle(int key) => m_NavMeshObstacleObjDict.GetValueOrDefault(key);

    [Engine.Scripting.ScriptHidden]
    public static IReadOnlyList<Transform>? SurfaceParents => m_SurfaceParentList;

    // ---------- data ----------

    /// <summary>Loads baked data by resource id and places it; the entry keeps its load key until it is removed.</summary>
    public static void AddData(int resId)
    {
        object? loaded = null;
        var bundles = AssetBundleManager.Instance;
        bundles.LoadResSync(out var key, resId, typeof(object), (asset, _) => loaded = asset);
        if (loaded is not NavMeshData data)
        {
            LogUtil.Log(loaded is null ? "加载NavmeshData失败！resId :" + resId.ToString(CultureInfo.InvariantCulture) : "资源转化成NavmeshData失败！");
            // Nothing holds the load: its key goes back at once instead of leaking.
            bundles.UnLoadBundleByLoadKey(key);
            return;
        }
        var obj = new NavMeshObj { m_ResId = resId, m_NavMeshData = data, m_LoadKey = key };
        obj.AddData();
        m_NavMeshObjList.Add(obj);
        m_LoadId = key;
    }

    /// <summary>Takes out the latest added data of that resource id (one per call) and releases its load key.</summary>
    public static void RemoveData(int resId)
    {
        for (var i = m_NavMeshObjList.Count - 1; i >= 0; i--)
        {
            if (m_NavMeshObjList[i].m_ResId != resId) continue;
            Drop(i);
            return;
        }
    }

    /// <summary>Every obstacle and every loaded entry go, the surface list is forgotten, and the surfaces are rebuilt.</summary>
    public static void Clear()
    {
        RemoveAllObstacle();
        for (var i = m_NavMeshObjList.Count - 1; i >= 0; i--) Drop(i);
        m_SurfaceParentList = null;
        RefreshNavMesh();
    }

    private static void Drop(int index)
    {
        var obj = m_NavMeshObjList[index];
        obj.RemoveData();
        m_NavMeshObjList.RemoveAt(index);
        if (obj.m_LoadKey != 0 && AssetBundleManager.HasInstance()) AssetBundleManager.Instance.UnLoadBundleByLoadKey(obj.m_LoadKey);
        if (m_LoadId == obj.m_LoadKey) m_LoadId = 0;
        obj.m_LoadKey = 0;
    }

    /// <summary>Every registered surface that holds data rebuilds it now from its sources, the obstacle boxes under it among them.</summary>
    public static void RefreshNavMesh()
    {
        s_RebuildList.Clear();
        s_RebuildList.AddRange(NavMesh.ActiveSurfaces);
        foreach (var surface in s_RebuildList)
            if (surface.NavMeshData is not null) surface.BuildNavMesh();
        s_RebuildList.Clear();
    }

    public static int GetAreaFromName(string areaName) => NavMesh.GetAreaFromName(areaName);

    // ---------- obstacles ----------

    /// <summary>
    /// Places an obstacle box under every surface's object (key uid × 1000 + the surface's index); the surfaces cut it
    /// out at their next rebuild. The height comes from the mesh, not scaleY. False when no surface was ever registered,
    /// or when the uid's keys do not fit a 32-bit number.
    /// </summary>
    public static bool AddObstacle(int uid, float posX, float posY, float posZ, float angle, float scaleX, float scaleY, float scaleZ)
    {
        if (!NavMesh.SurfaceEverRegistered) return false;
        if (m_SurfaceParentList is null)
        {
            m_SurfaceParentList = [];
            var seen = new HashSet<int>();
            foreach (var surface in NavMesh.ActiveSurfaces)
                if (seen.Add(surface.SceneObject.InstanceId)) m_SurfaceParentList.Add(surface.Transform);
        }
        var count = m_SurfaceParentList.Count;
        if (count > KeysPerUid || (long)uid * KeysPerUid + Math.Max(count - 1, 0) > int.MaxValue || (long)uid * KeysPerUid < int.MinValue)
        {
            Log.Error($"AddObstacle: uid {uid.ToString(CultureInfo.InvariantCulture)} with {count.ToString(CultureInfo.InvariantCulture)} surfaces makes keys beyond a 32-bit number; refused");
            return false;
        }
        if (!float.IsFinite(posX) || !float.IsFinite(posY) || !float.IsFinite(posZ) || !float.IsFinite(angle) || !float.IsFinite(scaleX) || !float.IsFinite(scaleZ))
        {
            Log.Error($"AddObstacle: uid {uid.ToString(CultureInfo.InvariantCulture)} has a pose that is not a number; refused");
            return false;
        }
        var height = ObstacleHeight(posX, posY, posZ);
        var centre = new Vector3(posX, posY + height * 0.5f, posZ);
        var rotation = MathEx.Euler(0f, angle, 0f);
        var scale = new Vector3(scaleX, height, scaleZ);
        var layer = Layers.NameToLayer(NavMeshLayerName);
        for (var i = 0; i < count; i++)
        {
            var key = uid * KeysPerUid + i;
            var parent = m_SurfaceParentList[i];
            if (EngineObject.IsNull(parent))
            {
                Log.Warning($"AddObstacle: surface {i.ToString(CultureInfo.InvariantCulture)} has been destroyed since the surface list was made; obstacle {key.ToString(CultureInfo.InvariantCulture)} skipped");
                continue;
            }
            if (m_NavMeshObstacleObjDict.ContainsKey(key))
            {
                Log.Warning("已存在空气墙：" + key.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            var box = MeshPrimitives.CreateCubeObject("NavMeshObstacle_" + key.ToString(CultureInfo.InvariantCulture));
            box.Transform.Position = centre;
            box.Transform.Rotation = rotation;
            box.Transform.LocalScale = scale;
            box.AddComponent<NavMeshBuildModifier>();
            box.Transform.SetParent(parent, true);
            box.GetComponent<MeshRenderer>()!.Enabled = false;
            if (layer >= 0) box.Layer = layer;
            m_NavMeshObstacleObjDict[key] = new NavMeshObstacleObj { m_Uid = key, m_Obj = box };
            m_NavMeshObstacleObjIdList.Add(key);
        }
        return true;
    }

    /// <summary>Flat mesh within 1 of the point: 1000 high. Otherwise the whole units up to the mesh found from 500 above (1000 when below 2 or none).</summary>
    private static float ObstacleHeight(float x, float y, float z)
    {
        if (NavMesh.SamplePosition(new Vector3(x, y, z), out var near, 1f, NavMesh.AllAreas) && MathF.Abs(near.Position.Y - y) < 1f) return 1000f;
        if (!NavMesh.SamplePosition(new Vector3(x, y + 500f, z), out var above, 1000f, NavMesh.AllAreas)) return 1000f;
        var k = (int)MathF.Floor(above.Position.Y - y);
        return k < 2 ? 1000f : k;
    }

    /// <summary>The uid's box under each surface goes.</summary>
    public static void RemoveObstacle(int uid)
    {
        if ((!NavMesh.SurfaceEverRegistered && m_NavMeshObstacleObjIdList.Count == 0) || m_SurfaceParentList is null) return;
        for (var i = 0; i < m_SurfaceParentList.Count; i++)
        {
            var wide = (long)uid * KeysPerUid + i;
            if (wide is > int.MaxValue or < int.MinValue) continue;
            var key = (int)wide;
            if (!m_NavMeshObstacleObjDict.Remove(key, out var obstacle)) continue;
            obstacle.OnDestroy();
            m_NavMeshObstacleObjIdList.Remove(key);
        }
    }

    /// <summary>Every obstacle goes, the latest made first.</summary>
    public static void RemoveAllObstacle()
    {
        // Boxes only exist once a surface was registered (in this run; a test's earlier loop may have left some).
        if (!NavMesh.SurfaceEverRegistered && m_NavMeshObstacleObjIdList.Count == 0) return;
        for (var i = m_NavMeshObstacleObjIdList.Count - 1; i >= 0; i--)
            if (m_NavMeshObstacleObjDict.TryGetValue(m_NavMeshObstacleObjIdList[i], out var obstacle)) obstacle.OnDestroy();
        m_NavMeshObstacleObjIdList.Clear();
        m_NavMeshObstacleObjDict.Clear();
    }
}
