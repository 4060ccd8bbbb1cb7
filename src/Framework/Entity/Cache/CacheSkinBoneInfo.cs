using System.Globalization;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>Bone and socket lookup of one loaded model, answered from tables after the first search.</summary>
public sealed partial class CacheSkinBoneInfo : IDataPool
{
    public static readonly string Bip001Name = "Bip001";
    public const string SkinNodeName = "SkinNode";

    public Dictionary<string, Transform>? m_BornTransDict;
    // Missing names per socket file: a pooled model reused under another socket file gets fresh answers.
    public HashSet<(string SocketFile, string Name)>? m_NoExitNode;
    // Skins bound to this model, by shape id.
    public Dictionary<int, BaseShape>? m_SkinDict;
    public Transform? m_Root;
    public Transform? m_BipNode;
    public CacheModelSocketInfo? m_SocketInfo;
    public bool m_HasCacheAll;
    // The last socket answered (bone-bound pieces ask for the same one every frame): kept while the socket records
    // stand still and the socket's item still holds the same record.
    private string? m_LastFile;
    private string? m_LastName;
    private CacheDataManager.SocketInfo? m_LastInfo;
    private SocketTransItem? m_LastItem;
    private int m_LastVersion;

    public void OnCreate(Transform root)
    {
        m_BornTransDict = DictionaryPool<string, Transform>.Get();
        m_NoExitNode = HashSetPool<(string, string)>.Get();
        m_SkinDict = DictionaryPool<int, BaseShape>.Get();
        m_GhostDict = DictionaryPool<int, BaseShape>.Get();
        m_Root = root;
        m_SocketInfo = DataPool<CacheModelSocketInfo>.Get();
        m_SocketInfo.OnCreate(root);
    }

    public void TryCacheAllBone()
    {
        if (m_HasCacheAll || m_Root is null || m_BornTransDict is null) return;
        AddAll(m_Root, m_BornTransDict);
        m_HasCacheAll = true;
    }

    private static void AddAll(Transform node, Dictionary<string, Transform> dict)
    {
        dict.TryAdd(node.SceneObject.Name, node);
        for (var i = 0; i < node.ChildCount; i++) AddAll(node.GetChild(i), dict);
    }

    public Transform? GetBoneTrans(string? name)
    {
        if (string.IsNullOrEmpty(name) || m_Root is null || m_BornTransDict is null) return null;
        if (m_BornTransDict.TryGetValue(name, out var node) && !EngineObject.IsNull(node)) return node;
        if (m_HasCacheAll) return null;
        node = FindFirst(m_Root, name);
        if (node is not null) m_BornTransDict[name] = node;
        return node;
    }

    private static Transform? FindFirst(Transform node, string name)
    {
        if (node.SceneObject.Name == name) return node;
        for (var i = 0; i < node.ChildCount; i++)
            if (FindFirst(node.GetChild(i), name) is { } found) return found;
        return null;
    }

    public Transform? GetBipBone()
    {
        if (m_BipNode is not null && !EngineObject.IsNull(m_BipNode)) return m_BipNode;
        m_BipNode = GetBoneTrans(Bip001Name) ?? m_Root;
        return m_BipNode;
    }

    public Transform? TryGetBoneNode(string? socketFileName, string? name, out bool isNoExist)
    {
        isNoExist = true;
        if (string.IsNullOrEmpty(name) || m_Root is null || m_NoExitNode is null) return null;
        var data = CacheDataManager.Instance;
        if (m_LastItem is { } last && ReferenceEquals(name, m_LastName) && ReferenceEquals(socketFileName, m_LastFile)
            && ReferenceEquals(last.m_SocketInfo, m_LastInfo) && last.m_SocketTrans is { } kept && data.SocketDataVersion == m_LastVersion)
        {
            isNoExist = false;
            return kept;
        }
        var file = socketFileName ?? string.Empty;
        // Most models miss no node: skip hashing the two names then.
        if (m_NoExitNode.Count > 0 && m_NoExitNode.Contains((file, name))) return null;
        Transform? node;
        if (data.GetSocketData(socketFileName, name, out var info) && info is not null)
        {
            var item = m_SocketInfo?.GetSocketItem(info.m_SocketName);
            if (item is not null && ReferenceEquals(item.m_SocketInfo, info)) node = item.m_SocketTrans;
            else node = m_SocketInfo?.AddSocketTrans(info, m_Root, GetBipBone()!, ResolveSocketBone(info));
            if (node is not null) Remember(socketFileName, name, info, m_SocketInfo?.GetSocketItem(info.m_SocketName), data.SocketDataVersion);
        }
        else
        {
            node = GetBoneTrans(name);
        }
        if (node is not null)
        {
            isNoExist = false;
            return node;
        }
        Forget();
        m_NoExitNode.Add((file, name));
        LogUtil.LogError(string.Format(CultureInfo.InvariantCulture,
            "请策划检查挂点 找不到挂点信息：, socketFileName: {0}, SocketName: {1}, ModelName ：{2}", socketFileName, name, m_Root.SceneObject.Name));
        return null;
    }

    private void Remember(string? file, string name, CacheDataManager.SocketInfo info, SocketTransItem? item, int version)
    {
        if (item is null || !ReferenceEquals(item.m_SocketInfo, info))
        {
            Forget();
            return;
        }
        m_LastFile = file;
        m_LastName = name;
        m_LastInfo = info;
        m_LastItem = item;
        m_LastVersion = version;
    }

    private void Forget()
    {
        m_LastFile = m_LastName = null;
        m_LastInfo = null;
        m_LastItem = null;
    }

    private Transform? ResolveSocketBone(CacheDataManager.SocketInfo info)
    {
        if (string.IsNullOrEmpty(info.m_BoneName)) return null;
        var bone = GetBoneTrans(info.m_BoneName);
        if (bone is null)
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "请策划检查，模型 {0} 挂点 {1} 没找到对应的骨骼{2}，",
                m_Root!.SceneObject.Name, info.m_SocketName, info.m_BoneName));
        return bone;
    }

    // ---------- skins ----------

    public Dictionary<int, BaseShape>? GetSkinDict() => m_SkinDict;

    /// <summary>Binds the skin unless one of its shape id is bound already.</summary>
    public bool AddSkin(int entityId, BaseShape shape) => Add(m_SkinDict, entityId, shape);

    /// <summary>Binds the ghost skin unless one of its shape id is bound already.</summary>
    public bool AddGhost(int entityId, BaseShape shape) => Add(m_GhostDict, entityId, shape);

    private bool Add(Dictionary<int, BaseShape>? dict, int entityId, BaseShape shape)
    {
        if (dict is null || !dict.TryAdd(shape.m_ShapeId, shape)) return false;
        BindSkin(entityId, shape);
        return true;
    }

    public void BindSkin(int entityId, BaseShape shape)
    {
        TryCacheAllBone();
        shape.SetLocalPosition(0f, 0f, 0f);
        shape.SetLocalRotation(System.Numerics.Quaternion.Identity);
        shape.SetLocalScale(1f, 1f, 1f);
        switch (shape.m_LoadResState)
        {
            case LoadResState.NoStartLoad:
            case LoadResState.Loading:
                shape.AddFinishLoadCallback(() => SetSkinAction(entityId, shape));
                break;
            case LoadResState.LoadDone:
                SetSkinAction(entityId, shape);
                break;
        }
    }

    public void SetSkinAction(int entityId, BaseShape shape)
    {
        var entity = EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(entityId) : null;
        var main = entity?.GetBaseShape();
        if (main is null) return;
        if (main.m_LoadResState is LoadResState.LoadFail or LoadResState.NoNeedLoad)
        {
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "CacheSkinInfo.SetSkinAction 蒙皮 {0} 失败，挂载的物体 {1} 加载失败，",
                shape.m_Transform?.SceneObject.Name, entityId));
            return;
        }
        if (main.m_LoadResState != LoadResState.LoadDone)
        {
            main.AddFinishLoadCallback(() => SetSkinAction(entityId, shape));
            return;
        }
        shape.SetMyTransformParent(main.m_ModelTransform, main, false);
        if (shape.m_ModelTransform is { } model && !EngineObject.IsNull(model)) RebindBone(model);
    }

    /// <summary>
    /// Moves the skin's skinned renderers onto this model's bones (by name) under a new "SkinNode", then drops
    /// the skin's own skeleton and whatever could not be moved.
    /// </summary>
    public void RebindBone(Transform? skinNode)
    {
        if (skinNode is null || EngineObject.IsNull(skinNode) || m_BornTransDict is null) return;
        var holder = new SceneObject(SkinNodeName).Transform;
        holder.Position = skinNode.Position;
        var renderers = ListPool<SkinnedMeshRenderer>.Get();
        skinNode.SceneObject.GetComponentsInChildren(true, renderers);
        foreach (var r in renderers)
        {
            var count = r.BoneCount;
            var bones = new Transform?[count];
            for (var i = 0; i < count; i++)
            {
                var name = r.GetBoneName(i);
                if (name is not null && m_BornTransDict.TryGetValue(name, out var bone) && !EngineObject.IsNull(bone)) bones[i] = bone;
                else WarnMissingBone(name);
            }
            r.Bones = bones;
            if (r.RootBone is { } oldRoot)
            {
                var rootName = oldRoot.IsAlive ? oldRoot.SceneObject.Name : null;
                if (rootName is null || !m_BornTransDict.TryGetValue(rootName, out var root) || EngineObject.IsNull(root))
                {
                    WarnMissingBone(rootName);
                    continue;
                }
                r.RootBone = root;
            }
            r.Transform.SetParent(holder, true);
        }
        ListPool<SkinnedMeshRenderer>.Release(renderers);
        for (var i = skinNode.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(skinNode.GetChild(i).SceneObject);
        holder.SetParent(skinNode, true);
    }

    private void WarnMissingBone(string? bone)
        => LogUtil.LogWarning("AddSkin 绑定骨骼失败，找不到骨骼, 模型名称：" + m_Root?.SceneObject.Name + "骨骼名称：" + bone
            + ", 请检查骨骼文件（后缀Avatar）和蒙皮文件结构是否一致");

    /// <summary>
    /// Hands every bound skin back (its shape is released, its model goes to the pool), so the next entity that
    /// takes this model from the pool starts bare.
    /// </summary>
    public void UnbindSkins()
    {
        Unbind(m_SkinDict);
        Unbind(m_GhostDict);
    }

    private static void Unbind(Dictionary<int, BaseShape>? dict)
    {
        if (dict is null || dict.Count == 0) return;
        var shapes = ListPool<BaseShape>.Get();
        shapes.AddRange(dict.Values);
        dict.Clear();
        foreach (var shape in shapes)
        {
            // Off the model first, so the pool keeps the skin apart from it.
            shape.SetParentToTempNode();
            shape.OnDestroy();
        }
        ListPool<BaseShape>.Release(shapes);
    }

    private void ReleaseSkins() => ReleaseBound(ref m_SkinDict, "CacheSkinBoneInfo OnDestroy m_SkinDict 时物体为空！请程序检查~   资源id:");

    // Bound skins live and die with the model's object: their roots go at once, with the skin models under them,
    // and each skin shape is released, so its load key and its late-update callback do not outlive the model.
    private void ReleaseBound(ref Dictionary<int, BaseShape>? dict, string lostMessage)
    {
        if (dict is null) return;
        var shapes = ListPool<BaseShape>.Get();
        shapes.AddRange(dict.Values);
        DictionaryPool<int, BaseShape>.Release(ref dict);
        foreach (var shape in shapes)
        {
            var root = shape.m_Transform;
            if (root is not null && !EngineObject.IsNull(root)) EngineObject.DestroyImmediate(root.SceneObject);
            // A root torn down with the model (children go first) is no fault; one lost before is.
            else if (!TornDownWithModel(root)) Log.Error(lostMessage + shape.m_ResId.ToString(CultureInfo.InvariantCulture));
            shape.OnDestroy();
        }
        ListPool<BaseShape>.Release(shapes);
    }

    private bool TornDownWithModel(Transform? root)
    {
        if (root is null || m_Root is null) return false;
        for (var node = root.Parent; node is not null; node = node.Parent)
            if (ReferenceEquals(node, m_Root)) return true;
        return false;
    }

    public Transform? GetSocketRoot() => m_SocketInfo?.GetSocketRoot();

    public void UpdateScale(float scale) => m_SocketInfo?.UpdateScale(scale);

    public void OnLateUpdate() => m_SocketInfo?.OnLateUpdate();

    /// <summary>Starts fetching this cache (step 0) or its sockets (step 1) ahead of the late update.</summary>
    internal void HintLateUpdate(int step)
    {
        if (step == 0) MemoryHint.Prefetch(this);
        else m_SocketInfo?.HintLateUpdate();
    }

    public void OnDestroy()
    {
        ReleaseSkins();
        ReleaseGhosts();
        DictionaryPool<string, Transform>.Release(ref m_BornTransDict);
        HashSetPool<(string, string)>.Release(ref m_NoExitNode);
        DataPool<CacheModelSocketInfo>.Release(m_SocketInfo);
        m_SocketInfo = null;
        m_Root = null;
        m_BipNode = null;
        m_HasCacheAll = false;
        Forget();
    }
}
