using System.Globalization;
using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>Bone and socket lookup of one loaded model, answered from tables after the first search.</summary>
public sealed partial class CacheSkinBoneInfo : IDataPool
{
    public static readonly string Bip001Name = "Bip001";

    public Dictionary<string, Transform>? m_BornTransDict;
    // Missing names per socket file: a pooled model reused under another socket file gets fresh answers.
    public HashSet<(string SocketFile, string Name)>? m_NoExitNode;
    public Transform? m_Root;
    public Transform? m_BipNode;
    public CacheModelSocketInfo? m_SocketInfo;
    public bool m_HasCacheAll;

    public void OnCreate(Transform root)
    {
        m_BornTransDict = DictionaryPool<string, Transform>.Get();
        m_NoExitNode = HashSetPool<(string, string)>.Get();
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
        var file = socketFileName ?? string.Empty;
        if (m_NoExitNode.Contains((file, name))) return null;
        Transform? node;
        if (CacheDataManager.Instance.GetSocketData(socketFileName, name, out var info) && info is not null)
        {
            var item = m_SocketInfo?.GetSocketItem(info.m_SocketName);
            if (item is not null && ReferenceEquals(item.m_SocketInfo, info)) node = item.m_SocketTrans;
            else node = m_SocketInfo?.AddSocketTrans(info, m_Root, GetBipBone()!, ResolveSocketBone(info));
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
        m_NoExitNode.Add((file, name));
        LogUtil.LogError(string.Format(CultureInfo.InvariantCulture,
            "请策划检查挂点 找不到挂点信息：, socketFileName: {0}, SocketName: {1}, ModelName ：{2}", socketFileName, name, m_Root.SceneObject.Name));
        return null;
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

    public Transform? GetSocketRoot() => m_SocketInfo?.GetSocketRoot();

    public void UpdateScale(float scale) => m_SocketInfo?.UpdateScale(scale);

    public void OnLateUpdate() => m_SocketInfo?.OnLateUpdate();

    public void OnDestroy()
    {
        ReleaseGhosts();
        DictionaryPool<string, Transform>.Release(ref m_BornTransDict);
        HashSetPool<(string, string)>.Release(ref m_NoExitNode);
        DataPool<CacheModelSocketInfo>.Release(m_SocketInfo);
        m_SocketInfo = null;
        m_Root = null;
        m_BipNode = null;
        m_HasCacheAll = false;
    }
}
