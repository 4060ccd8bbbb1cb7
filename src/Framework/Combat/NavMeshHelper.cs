using System.Globalization;
using System.Numerics;
using Engine.Navigation;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The combat world's access to the navigation mesh: baked mesh data loaded by resource id, and the nearest-point
/// queries that logic entities, entity ground nodes and the scripts use. Every query uses all areas; results come
/// back as separate numbers so the scripts can call each query directly.
/// </summary>
[Engine.Scripting.ScriptBound]
public static class NavMeshHelper
{
    private const float DefaultSampleDistance = 5f;

    /// <summary>One loaded mesh and its handle in the navigation system (invalid while not added).</summary>
    public sealed class NavMeshObj
    {
        public int m_ResId;
        public NavMeshData? m_NavMeshData;
        public NavMeshDataInstance m_NavMeshDataInstance;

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

    private static readonly List<NavMeshObj> m_NavMeshObjList = [];

    /// <summary>The load key of the latest <see cref="AddData"/>; the scripts release it when they unload the data.</summary>
    public static int m_LoadId { get; set; }

    [Engine.Scripting.ScriptHidden]
    public static IReadOnlyList<NavMeshObj> LoadedData => m_NavMeshObjList;

    // ---------- data ----------

    public static void AddData(int resId)
    {
        AssetBundleManager.Instance.LoadResSync(out var key, resId, typeof(object), (asset, _) =>
        {
            if (asset is null)
            {
                LogUtil.Log("加载NavmeshData失败！resId :" + resId.ToString(CultureInfo.InvariantCulture));
                return;
            }
            if (asset is not NavMeshData data)
            {
                LogUtil.Log("资源转化成NavmeshData失败！");
                return;
            }
            var obj = new NavMeshObj { m_ResId = resId, m_NavMeshData = data };
            obj.AddData();
            m_NavMeshObjList.Add(obj);
        });
        m_LoadId = key;
    }

    /// <summary>Takes out the latest added data of that resource id (one per call).</summary>
    public static void RemoveData(int resId)
    {
        for (var i = m_NavMeshObjList.Count - 1; i >= 0; i--)
        {
            if (m_NavMeshObjList[i].m_ResId != resId) continue;
            m_NavMeshObjList[i].RemoveData();
            m_NavMeshObjList.RemoveAt(i);
            return;
        }
    }

    public static void Clear()
    {
        for (var i = m_NavMeshObjList.Count - 1; i >= 0; i--)
        {
            m_NavMeshObjList[i].RemoveData();
            m_NavMeshObjList.RemoveAt(i);
        }
    }

    public static int GetAreaFromName(string areaName) => NavMesh.GetAreaFromName(areaName);

    // ---------- queries ----------

    /// <summary>The nearest mesh point within maxDistance (0 or less: 5) of the destination; else false and the destination.</summary>
    public static bool GetSamplePosition(float dstX, float dstY, float dstZ, out float finalX, out float finalY, out float finalZ, float maxDistance)
        => Sample(dstX, dstY, dstZ, maxDistance > 0f ? maxDistance : DefaultSampleDistance, out finalX, out finalY, out finalZ);

    public static bool GetSamplePositionByDis(float dstX, float dstY, float dstZ, float maxDistance, out float finalX, out float finalY, out float finalZ)
        => Sample(dstX, dstY, dstZ, maxDistance, out finalX, out finalY, out finalZ);

    public static bool GetInitSamplePosition(float dstX, float dstY, float dstZ, out float finalX, out float finalY, out float finalZ, float maxDistance)
        => Sample(dstX, dstY, dstZ, maxDistance, out finalX, out finalY, out finalZ);

    private static bool Sample(float x, float y, float z, float maxDistance, out float finalX, out float finalY, out float finalZ)
    {
        var found = NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, maxDistance, NavMesh.AllAreas);
        var p = found ? hit.Position : new Vector3(x, y, z);
        finalX = p.X;
        finalY = p.Y;
        finalZ = p.Z;
        return found;
    }
}
