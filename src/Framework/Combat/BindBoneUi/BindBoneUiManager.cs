using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Interface pieces (health bars and the like) hung over a named bone of each entity: every update puts each shown
/// piece at its bone's canvas point plus its type's offset; once a second the pieces of measured types are hidden
/// beyond their visible distance and ordered by distance. Empty "BarNode" containers under "MonsterHpBarNode" are
/// pooled for the scripts' bar widgets (10 made ahead, at most 20 kept idle).
/// </summary>
[Engine.Scripting.ScriptBound]
public class BindBoneUiManager : Singleton<BindBoneUiManager>
{
    public const string BarRootName = "MonsterHpBarNode";
    public const string BarNodeName = "BarNode";
    public const string NoRootMessage = "无法获取MonsterBarNode！！ 预创建BarNode节点失败";

    public Camera? m_Camera;
    public Canvas? m_Canvas;
    public List<BindBoneUiData>? m_UiTypeList;
    public List<BindBoneUiData>? m_UiTypeSortList;
    public Dictionary<int, List<BindBoneObjData>>? m_GameObjectDict;
    public Queue<SceneObject>? m_BarNodeQueue;
    public SceneObject? m_MonsterBarNodeRoot;
    public float m_CurUpdatePosTime;
    public readonly int m_BarNodeCnt = 10;
    public readonly int m_BarNodeMaxCnt = 20;
    public readonly float m_UpdatePosTime = 1.0f;

    // Containers handed out and not yet returned, so a world that closes with some still bound destroys them
    // instead of leaving them under the root while the next world makes ten more.
    private readonly HashSet<SceneObject> m_BoundBarNodes = new(ReferenceEqualityComparer.Instance);
    private readonly DistanceOrder m_Order = new();
    // Sorting by an IComparer wraps it in a new delegate on every call; one kept delegate sorts the same way.
    private Comparison<BindBoneObjData>? m_Compare;

    [Engine.Scripting.ScriptHidden]
    public void OnCreate()
    {
        m_UiTypeList = ListPool<BindBoneUiData>.Get();
        m_UiTypeSortList = ListPool<BindBoneUiData>.Get();
        m_GameObjectDict = DictionaryPool<int, List<BindBoneObjData>>.Get();
        m_BarNodeQueue = new Queue<SceneObject>();
        m_CurUpdatePosTime = 0f;
        m_MonsterBarNodeRoot = SceneObject.Find(BarRootName);
        if (m_MonsterBarNodeRoot is null)
        {
            LogUtil.Log(NoRootMessage);
            return;
        }
        for (var i = 0; i < m_BarNodeCnt; i++)
        {
            var node = CreateBarNodeObj();
            if (node is null) break;
            m_BarNodeQueue.Enqueue(node);
        }
    }

    private SceneObject? CreateBarNodeObj()
    {
        if (m_MonsterBarNodeRoot is null || EngineObject.IsNull(m_MonsterBarNodeRoot)) return null;
        var node = new SceneObject(BarNodeName, new RectTransform());
        node.Layer = m_MonsterBarNodeRoot.Layer;
        node.Transform.SetParent(m_MonsterBarNodeRoot.Transform, false);
        node.Transform.LocalPosition = Vector3.Zero;
        var layout = node.AddComponent<VerticalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        return node;
    }

    // ---------- script-facing ----------

    /// <summary>The camera whose position the distances are measured from (the canvas is kept only).</summary>
    public void Init(Camera? camera, Canvas? canvas)
    {
        m_Camera = camera;
        m_Canvas = canvas;
    }

    public void InitUiTypeData(int uiType, int layer, int sortRule, float visibleDistance, string? boneNodeName, float posOffsetX, float posOffsetY)
    {
        if (m_UiTypeList is null || m_UiTypeSortList is null) return;
        foreach (var t in m_UiTypeList)
        {
            if (t.m_UiType != uiType) continue;
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "BindBoneUiManager.InitUiTypeData 数据已经存在 uiType:{0}", uiType));
            return;
        }
        var data = new BindBoneUiData
        {
            m_UiType = uiType, m_Layer = layer, m_SortRule = sortRule, m_VisibleDistance = visibleDistance,
            m_BoneNodeName = boneNodeName ?? string.Empty, m_PosOffset = new Vector2(posOffsetX, posOffsetY),
        };
        m_UiTypeList.Add(data);
        if (sortRule != 0) m_UiTypeSortList.Add(data);
    }

    /// <summary>Binds an object to an entity under a ui type; it shows from the next placement pass.</summary>
    public void Bind(int uiType, int entityId, SceneObject? go)
    {
        if (m_GameObjectDict is null) return;
        if (!m_GameObjectDict.TryGetValue(uiType, out var list)) m_GameObjectDict[uiType] = list = ListPool<BindBoneObjData>.Get();
        foreach (var piece in list)
        {
            if (piece.m_EntityId != entityId) continue;
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "BindBoneUiManager.Bind 数据已经存在 uiType:{0} entityId:{1}", uiType, entityId));
            return;
        }
        var data = DataPool<BindBoneObjData>.Get();
        data.OnCreate(entityId, go);
        list.Add(data);
        data.Scale = Vector3.Zero;
    }

    public void Unbind(int uiType, int entityId)
    {
        if (m_GameObjectDict is null || !m_GameObjectDict.TryGetValue(uiType, out var list)) return;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].m_EntityId != entityId) continue;
            var piece = list[i];
            list.RemoveAt(i);
            DataPool<BindBoneObjData>.Release(piece);
            return;
        }
    }

    /// <summary>A container bound to the entity (an idle one, else a new one); null without the root.</summary>
    public SceneObject? BarNodeBind(int uiType, int entityId)
    {
        SceneObject? node = null;
        while (m_BarNodeQueue is { Count: > 0 } && node is null)
        {
            var idle = m_BarNodeQueue.Dequeue();
            if (!EngineObject.IsNull(idle)) node = idle;
        }
        if (node is not null) node.SetActive(true);
        else node = CreateBarNodeObj();
        if (node is null) return null;
        m_BoundBarNodes.Add(node);
        Bind(uiType, entityId, node);
        return node;
    }

    public void BarNodeUnBind(int uiType, int entityId, SceneObject? barNode)
    {
        if (barNode is null) return;
        Unbind(uiType, entityId);
        m_BoundBarNodes.Remove(barNode);
        if (EngineObject.IsNull(barNode)) return;
        if (m_BarNodeQueue is null || m_BarNodeQueue.Count >= m_BarNodeMaxCnt)
        {
            EngineObject.Destroy(barNode);
            return;
        }
        barNode.SetActive(false);
        m_BarNodeQueue.Enqueue(barNode);
    }

    public void SetActive(bool isActive)
    {
        if (m_MonsterBarNodeRoot is not null && !EngineObject.IsNull(m_MonsterBarNodeRoot)) m_MonsterBarNodeRoot.SetActive(isActive);
    }

    // ---------- combat world ----------

    [Engine.Scripting.ScriptHidden]
    public void OnUpdate(float deltaTime)
    {
        if (m_Camera is null || EngineObject.IsNull(m_Camera)) return;
        m_CurUpdatePosTime -= deltaTime;
        if (m_CurUpdatePosTime < 0f)
        {
            m_CurUpdatePosTime = m_UpdatePosTime;
            UpdateCameraDis();
        }
        UpdatePos();
    }

    private void UpdateCameraDis()
    {
        if (m_GameObjectDict is null || m_UiTypeSortList is null || !m_GameObjectDict.TryGetValue(1, out var first)) return;
        var camPos = m_Camera!.Transform.Position;
        var entities = EntityManager.Instance;
        foreach (var type in m_UiTypeSortList)
        {
            if (!m_GameObjectDict.TryGetValue(type.m_UiType, out var list)) continue;
            foreach (var piece in list)
            {
                var root = entities.GetEntity(piece.m_EntityId)?.GetShapeTransform();
                if (root is null || EngineObject.IsNull(root)) continue;
                piece.m_Dis = Vector3.Distance(camPos, root.Position);
                piece.m_IsShow = type.m_VisibleDistance == -1f || piece.m_Dis <= type.m_VisibleDistance;
            }
            m_Order.Rule = type.m_SortRule;
            m_Order.LastEntityId = type.m_UiType == 2 && first.Count > 0 ? first[0].m_EntityId : (int?)null;
            list.Sort(m_Compare ??= m_Order.Compare);
        }
    }

    private void UpdatePos()
    {
        if (m_GameObjectDict is null || m_UiTypeList is null) return;
        var entities = EntityManager.Instance;
        var cameras = CameraManager.Instance;
        foreach (var type in m_UiTypeList)
        {
            if (!m_GameObjectDict.TryGetValue(type.m_UiType, out var list)) continue;
            var k = 0;
            foreach (var piece in list)
            {
                HintPieces(list, k++, entities);
                var entity = piece.m_IsShow ? entities.GetEntity(piece.m_EntityId) : null;
                if (entity is null)
                {
                    piece.Scale = Vector3.Zero;
                    continue;
                }
                var bone = entity.GetBaseShape()?.GetBoneNode(entity.m_SocketFileName, type.m_BoneNodeName, out _);
                if (bone is null || EngineObject.IsNull(bone))
                {
                    piece.Scale = Vector3.Zero;
                    continue;
                }
                var p = bone.Position;
                cameras.WorldToCanvasPoint(p.X, p.Y, p.Z, out var inCamera, out var x, out var y);
                if (!inCamera)
                {
                    piece.Scale = Vector3.Zero;
                    continue;
                }
                piece.Pos = new Vector3(x + type.m_PosOffset.X, y + type.m_PosOffset.Y, 0f);
                piece.Scale = Vector3.One;
            }
        }
    }

    // The pieces, their entities and their objects lie scattered on the heap: fetching them a few pieces ahead of
    // their placement lets the waits for memory overlap. Only reads; what is placed and how is unchanged.
    private const int HintPieceAhead = 8, HintLinksAhead = 4, HintNodesAhead = 2;

    private static void HintPieces(List<BindBoneObjData> list, int k, EntityManager entities)
    {
        var n = list.Count;
        if (k + HintPieceAhead < n) MemoryHint.Prefetch(list[k + HintPieceAhead]);
        if (k + HintLinksAhead < n)
        {
            var ahead = list[k + HintLinksAhead];
            MemoryHint.Prefetch(ahead.m_Obj);
            if (ahead.m_IsShow) MemoryHint.Prefetch(entities.GetEntity(ahead.m_EntityId));
        }
        if (k + HintNodesAhead < n)
        {
            var ahead = list[k + HintNodesAhead];
            MemoryHint.Prefetch(ahead.m_Obj?.Transform);
            if (ahead.m_IsShow) MemoryHint.Prefetch(entities.GetEntity(ahead.m_EntityId)?.GetBaseShape());
        }
    }

    [Engine.Scripting.ScriptHidden]
    public void OnDestroy()
    {
        m_Camera = null;
        m_Canvas = null;
        ListPool<BindBoneUiData>.Release(ref m_UiTypeList);
        ListPool<BindBoneUiData>.Release(ref m_UiTypeSortList);
        if (m_GameObjectDict is not null)
        {
            foreach (var list in m_GameObjectDict.Values) ListPool<BindBoneObjData>.Release(list);
            DictionaryPool<int, List<BindBoneObjData>>.Release(ref m_GameObjectDict);
        }
        if (m_BarNodeQueue is not null)
            foreach (var node in m_BarNodeQueue)
                if (!EngineObject.IsNull(node)) EngineObject.Destroy(node);
        foreach (var node in m_BoundBarNodes)
            if (!EngineObject.IsNull(node)) EngineObject.Destroy(node);
        m_BoundBarNodes.Clear();
        m_BarNodeQueue = null;
        m_MonsterBarNodeRoot = null;
    }

    /// <summary>How many pieces a ui type has bound (for tools and tests).</summary>
    [Engine.Scripting.ScriptHidden]
    public IReadOnlyList<BindBoneObjData>? GetPieces(int uiType)
        => m_GameObjectDict is not null && m_GameObjectDict.TryGetValue(uiType, out var list) ? list : null;

    // By distance, ascending for rule 1 and descending for rule 2; one entity's piece (the first type-1 piece's
    // entity, for type 2) goes last either way. A piece always equals itself, which the sort relies on.
    private sealed class DistanceOrder : IComparer<BindBoneObjData>
    {
        public int Rule;
        public int? LastEntityId;

        public int Compare(BindBoneObjData? a, BindBoneObjData? b)
        {
            if (ReferenceEquals(a, b)) return 0;
            if (a is null) return -1;
            if (b is null) return 1;
            if (LastEntityId is { } last)
            {
                var aLast = a.m_EntityId == last;
                var bLast = b.m_EntityId == last;
                if (aLast != bLast) return aLast ? 1 : -1;
            }
            return Rule == 2 ? b.m_Dis.CompareTo(a.m_Dis) : a.m_Dis.CompareTo(b.m_Dis);
        }
    }
}
