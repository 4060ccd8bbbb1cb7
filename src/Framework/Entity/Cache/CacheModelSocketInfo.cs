using System.Numerics;
using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The socket nodes of one loaded model. They live under a socket root in "ItemNode" that copies the model
/// root's world position and rotation every late tick, so they do not take the model's scale.
/// </summary>
public sealed class CacheModelSocketInfo : IDataPool
{
    public Transform? m_SocketRoot;
    public Transform? m_Root;
    public float m_Scale = 1f;
    public Dictionary<string, SocketTransItem>? m_SocketDict;
    // The items in the order they were made (the dictionary's own order, as none is taken out alone), walked every
    // late tick without the dictionary's enumerator.
    private readonly List<SocketTransItem> m_Items = [];

    public void OnCreate(Transform root)
    {
        m_Root = root;
        m_SocketDict = DictionaryPool<string, SocketTransItem>.Get();
        var node = new SceneObject(root.SceneObject.Name).Transform;
        node.SetParent(EntityManager.Instance.GetParentNode("ItemNode"), false);
        node.SetPositionAndRotation(root.Position, root.Rotation);
        node.LocalScale = Vector3.One;
        m_SocketRoot = node;
    }

    /// <summary>
    /// The socket node of the record's name, made and placed on first request. A node asked for again with
    /// another record (a pooled model reused under another socket file) is bound to the new record and bones.
    /// </summary>
    public Transform? AddSocketTrans(CacheDataManager.SocketInfo socketInfo, Transform rootTrans, Transform bipTrans, Transform? boneTrans)
    {
        if (m_SocketDict is null || m_SocketRoot is null) return null;
        if (m_SocketDict.TryGetValue(socketInfo.m_SocketName, out var item))
        {
            if (!ReferenceEquals(item.m_SocketInfo, socketInfo))
            {
                item.OnCreate(socketInfo, item.m_SocketTrans!, rootTrans, bipTrans, boneTrans, m_Scale);
                item.UpdateTrans();
            }
            return item.m_SocketTrans;
        }
        var node = new SceneObject(socketInfo.m_SocketName).Transform;
        node.SetParent(m_SocketRoot, false);
        item = DataPool<SocketTransItem>.Get();
        item.OnCreate(socketInfo, node, rootTrans, bipTrans, boneTrans, m_Scale);
        item.UpdateTrans();
        m_SocketDict[socketInfo.m_SocketName] = item;
        m_Items.Add(item);
        return node;
    }

    public Transform? GetSocketTrans(string name)
        => m_SocketDict is not null && m_SocketDict.TryGetValue(name, out var item) ? item.m_SocketTrans : null;

    /// <summary>The item of a socket name, or none.</summary>
    public SocketTransItem? GetSocketItem(string name)
        => m_SocketDict is not null && m_SocketDict.TryGetValue(name, out var item) ? item : null;

    public Transform? GetSocketRoot() => m_SocketRoot;

    public void OnLateUpdate()
    {
        if (m_SocketRoot is null || m_Root is null || m_SocketDict is null || EngineObject.IsNull(m_Root)) return;
        m_SocketRoot.SetPositionAndRotation(m_Root.Position, m_Root.Rotation);
        var items = m_Items;
        for (var i = 0; i < items.Count; i++) items[i].UpdateTrans();
    }

    /// <summary>Starts fetching the nodes and items the late update reads.</summary>
    internal void HintLateUpdate()
    {
        MemoryHint.Prefetch(m_Root);
        MemoryHint.Prefetch(m_SocketRoot);
        var items = m_Items;
        for (var i = 0; i < items.Count; i++) MemoryHint.Prefetch(items[i]);
    }

    public void UpdateScale(float scale)
    {
        if (scale == m_Scale) return;
        m_Scale = scale;
        if (m_SocketDict is null) return;
        foreach (var item in m_SocketDict.Values) item.UpdateScale(scale);
    }

    public void OnDestroy()
    {
        if (m_SocketDict is not null)
        {
            foreach (var item in m_SocketDict.Values) DataPool<SocketTransItem>.Release(item);
            DictionaryPool<string, SocketTransItem>.Release(ref m_SocketDict);
        }
        m_Items.Clear();
        if (m_SocketRoot is not null && !EngineObject.IsNull(m_SocketRoot.SceneObject)) EngineObject.DestroyImmediate(m_SocketRoot.SceneObject);
        m_SocketRoot = null;
        m_Root = null;
        m_Scale = 1f;
    }
}

/// <summary>
/// Places one socket node from its record every late tick. The node's setters ignore a value it already holds,
/// so a socket whose bone and root stood still changes nothing below it.
/// </summary>
public sealed class SocketTransItem : IDataPool
{
    private EulerTurn m_Turn;
    private EulerTurn m_RootTurn;

    public CacheDataManager.SocketInfo? m_SocketInfo;
    public Transform? m_SocketTrans;
    public Transform? m_SocketBone;
    public Transform? m_BipTrans;
    public Transform? m_RootTrans;
    public float m_Scale = 1f;

    public void OnCreate(CacheDataManager.SocketInfo info, Transform socketTrans, Transform rootTrans, Transform bipTrans, Transform? boneTrans, float scale)
    {
        m_SocketInfo = info;
        m_SocketTrans = socketTrans;
        m_RootTrans = rootTrans;
        m_BipTrans = bipTrans;
        m_SocketBone = boneTrans;
        m_Scale = scale;
    }

    public void UpdateScale(float scale)
    {
        m_Scale = scale;
        UpdateTrans();
    }

    public void UpdateTrans()
    {
        var info = m_SocketInfo;
        var node = m_SocketTrans;
        if (info is null || node is null || m_RootTrans is null) return;
        if (string.IsNullOrEmpty(info.m_BoneName))
        {
            node.LocalRotation = m_Turn.Of(info.m_EulerAngles);
            if (info.m_IsFollowScale) node.LocalScale = m_RootTrans.LossyScale;
            node.LocalPosition = info.m_Position * m_Scale;
        }
        else
        {
            var bone = m_SocketBone is not null && !EngineObject.IsNull(m_SocketBone) ? m_SocketBone : null;
            // The bip node is read only by what does not follow the bone.
            var followRot = info.m_IsFollowRot && bone is not null;
            var followPos = info.m_IsFollowPos && bone is not null;
            var bip = followRot && followPos ? null : m_BipTrans is not null && !EngineObject.IsNull(m_BipTrans) ? m_BipTrans : m_RootTrans;
            if (info.m_IsFollowScale && bone is not null)
                node.LocalScale = MathEx.Rotate(m_Turn.Of(info.m_EulerAngles), bone.LossyScale);
            // The node's world rotation and position, in the order they were always worked out: the last rotation
            // asked for wins. Writing the node never moves its parent, so both local values are taken from the
            // parent as it stands and written together, marking the node changed once.
            var parent = node.Parent;
            Quaternion rotation;
            if (info.m_IsNotRot) rotation = Quaternion.Identity;
            else if (info.m_IsRootRot) rotation = m_RootTrans.Rotation;
            else rotation = followRot ? bone!.Rotation * m_Turn.Of(info.m_EulerAngles) : bip!.Rotation * m_RootTurn.Of(info.m_RootEuler);
            var pos = followPos ? bone!.TransformPoint(info.m_Position) : bip!.TransformPoint(info.m_RootPos);
            if (info.m_IsRootPosY) pos.Y = m_RootTrans.Position.Y;
            if (parent is null) node.SetLocalPositionAndRotation(pos, rotation);
            else node.SetLocalPositionAndRotation(parent.InverseTransformPoint(pos), Quaternion.Inverse(parent.Rotation) * rotation);
            return;
        }
        if (info.m_IsNotRot) node.Rotation = Quaternion.Identity;
    }

    public void OnDestroy()
    {
        m_SocketInfo = null;
        m_SocketTrans = null;
        m_SocketBone = null;
        m_BipTrans = null;
        m_RootTrans = null;
        m_Scale = 1f;
        m_Turn = default;
        m_RootTurn = default;
    }

    /// <summary>The rotation of a record's Euler angles, worked out again only when the angles change.</summary>
    private struct EulerTurn
    {
        private Vector3 m_Euler;
        private Quaternion m_Rotation;
        private bool m_Set;

        public Quaternion Of(Vector3 euler)
        {
            if (!m_Set || euler != m_Euler)
            {
                m_Euler = euler;
                m_Rotation = MathEx.Euler(euler);
                m_Set = true;
            }
            return m_Rotation;
        }
    }
}
