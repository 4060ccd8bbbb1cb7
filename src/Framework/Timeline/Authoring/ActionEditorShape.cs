/*
 * Builds and tracks the sockets and attached pieces of one preview model. InitSocketData turns the
 * rows of the socket file into SocketItem records, and a record becomes a scene object only when a
 * create method asks for it. A socket can sit on a piece and a piece can hang on a socket, so
 * CreateSocketObj and CreatePiece call each other until they reach the root model. TryCreateSocket
 * and TryCreatePiece are the entry points that reset the visited names guarding this recursion.
 * Requests with isRevert false mark their objects as authored, which DestroySocket spares.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Scripting;
using Engine.Timeline;

namespace GameFramework;

/// <summary>
/// On the root of a model previewed on a skill timeline: reads the model's socket file, makes socket objects and
/// pieces on request, re-places the sockets that do not follow their bone, and removes what the preview made.
/// Failures are one engine error line and a null result.
/// </summary>
public sealed class ActionEditorShape : Behaviour
{
    public const string SkeletonRootName = "Bip001";

    public int m_ModelId;
    public ModelType m_ModelType;
    public int m_FashionId;
    public SceneObject? m_RootObject;
    public Director? m_PlayableDirector;
    public Transform? m_BipTrans;
    /// <summary>
    /// Records by socket name; an entry here does not mean that its scene object exists, which
    /// m_SocketObjDict tells.
    /// </summary>
    public readonly OrderedDictionary<string, SocketItem> m_SocketDict = new(StringComparer.Ordinal);
    public readonly Dictionary<string, SceneObject> m_SocketObjDict = new(StringComparer.Ordinal);
    public readonly Dictionary<int, SceneObject> m_PieceObjDict = [];
    /// <summary>
    /// Used as a set: the socket names entered during the current request. Meeting a name twice
    /// without a live object means that the sockets and pieces hang on each other in a circle.
    /// </summary>
    public readonly Dictionary<string, bool> m_TempSocketDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Names requested with isRevert false. DestroySocket reads this list but does not empty it.
    /// </summary>
    public readonly List<string> m_OrignalSocketList = [];
    public readonly List<int> m_OrignalPieceList = [];

    public int GetModelId() => m_ModelId;
    public ModelType GetModelType() => m_ModelType;
    public int GetFashionId() => m_FashionId;
    public void SetFashionId(int id) => m_FashionId = id;

    /// <summary>Prepares the shape for a model: its skeleton root and the socket items of its socket file.</summary>
    public void InitSocketData(int modelId, ModelType modelType)
    {
        m_ModelId = modelId;
        m_ModelType = modelType;
        m_RootObject = SceneObject;
        m_PlayableDirector = SceneObject.GetComponent<Director>();
        // A model without the skeleton root uses its own transform as the frame for the
        // root-relative sockets.
        m_BipTrans = FunctionUtil.FindNode(Transform, SkeletonRootName, true) ?? Transform;
        if (HelperFuncLibrary.GetSocketConfig(HelperFuncLibrary.GetExName(modelType), modelId) is not { } file) return;
        foreach (var (_, value) in file.Pairs())
        {
            // Entries that are not tables are passed over. A row without a name still goes on as
            // the empty name, which CreateSocketItem refuses with an error line.
            if (value is not ScriptTable row) continue;
            // The defaults describe a plain socket: with no flags in the row it follows its bone
            // in position and rotation, and UpdateSocketTrans leaves it alone.
            CreateSocketItem(row.Get<string>("Name") ?? string.Empty, (int)HelperFuncLibrary.Integer(row.Get<object>("PieceId")),
                row.Get<string>("Bone") ?? string.Empty, Flag(row, "IsFollowPos", true), Flag(row, "IsFollowRot", true),
                Flag(row, "IsRootRot", false), Flag(row, "IsNotRot", false), Flag(row, "IsFollowScale", false),
                Vec(row, "Position"), Vec(row, "Rotation"), Vec(row, "RootPosition"), Vec(row, "RootRotation"));
        }
    }

    /// <summary>
    /// Only a real boolean counts; a missing key or a value of another type gives the fallback.
    /// </summary>
    private static bool Flag(ScriptTable row, string key, bool fallback) => row.Get<object>(key) is bool b ? b : fallback;

    private static Vector3 Vec(ScriptTable row, string key)
    {
        if (row.Get<ScriptTable>(key) is not { } list) return Vector3.Zero;
        // Script lists count from 1, so entries 1, 2 and 3 become X, Y and Z: the list 0, 1.5, 0
        // gives a Y of 1.5.
        return new Vector3(AttackBoxExport.Float(list.Get<object>(1)), AttackBoxExport.Float(list.Get<object>(2)), AttackBoxExport.Float(list.Get<object>(3)));
    }

    /// <summary>
    /// Only records the socket and touches no scene object. The name is the key for all later
    /// lookups, so an empty name or one already held gives null and the first record stays.
    /// </summary>
    public SocketItem? CreateSocketItem(string name, int pieceId, string boneName, bool isFollowPos, bool isFollowRot, bool isRootRot,
        bool isNotRot, bool isFollowScale, Vector3 offset, Vector3 rotate, Vector3 rootOffset, Vector3 rootRotate)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("创建挂点失败, 空挂点名！");
            return null;
        }
        if (m_SocketDict.ContainsKey(name))
        {
            Log.Error("创建挂点失败，创建了相同名字的挂点!" + name);
            return null;
        }
        var item = new SocketItem(name, pieceId, boneName, isFollowPos, isFollowRot, isRootRot, isNotRot, isFollowScale, offset, rotate, rootOffset, rootRotate);
        m_SocketDict[name] = item;
        return item;
    }

    public SceneObject? TryCreateSocket(string name, bool isRevert)
    {
        // Cleared before the call so that names left by a direct call of CreateSocketObj or
        // CreatePiece are not mistaken for a circle in this one.
        m_TempSocketDict.Clear();
        var result = CreateSocketObj(name, isRevert);
        m_TempSocketDict.Clear();
        return result;
    }

    public SceneObject? TryCreatePiece(int shapeId, bool isRevert)
    {
        m_TempSocketDict.Clear();
        var result = CreatePiece(shapeId, isRevert);
        m_TempSocketDict.Clear();
        return result;
    }

    public SceneObject? CreateSocketObj(string name, bool isRevert)
    {
        // A destroyed socket does not count as known: the method goes on, makes a new one and
        // overwrites the old entry.
        if (m_SocketObjDict.TryGetValue(name, out var known) && known.IsAlive)
        {
            // An authored request for a socket that the preview made earlier turns it into an
            // authored one, so DestroySocket will leave it.
            if (!isRevert && !m_OrignalSocketList.Contains(name)) m_OrignalSocketList.Add(name);
            return known;
        }
        if (!m_SocketDict.TryGetValue(name, out var item))
        {
            Log.Error("创建挂点失败： 找不到挂点信息:" + name);
            return null;
        }
        // Example: socket A sits on piece 5, whose AttachPoint is A. A is marked, CreatePiece(5)
        // asks for A again, the mark is found and null comes back, so piece 5 and then A fail
        // instead of recursing without end. The check follows the lookup of live sockets, so
        // several pieces can still share one finished socket.
        if (m_TempSocketDict.ContainsKey(name))
        {
            Log.Error("创建挂点失败： 挂点套娃了：" + name);
            return null;
        }
        m_TempSocketDict[name] = true;
        var parent = (m_RootObject ?? SceneObject).Transform;
        // Without a piece id above 0 the bone is searched from the root model; with one, the piece
        // is made first if it is not yet known.
        if (item.m_PieceId > 0)
        {
            if (m_PieceObjDict.TryGetValue(item.m_PieceId, out var piece))
            {
                if (piece.IsAlive) parent = piece.Transform;
            }
            else
            {
                var made = CreatePiece(item.m_PieceId, isRevert);
                if (made is null)
                {
                    Log.Error("创建挂件失败：" + item.m_PieceId);
                    return null;
                }
                parent = made.Transform;
            }
        }
        if (!string.IsNullOrEmpty(item.m_BoneName))
        {
            // A direct child wins over a deeper node of the same name. The search ends before the
            // socket object is made, so a missing bone leaves nothing behind.
            var bone = FindDirectChild(parent, item.m_BoneName) ?? GameObjectUtil.FindChildRecursive(parent, item.m_BoneName);
            if (bone is null)
            {
                Log.Error("造型" + item.m_PieceId + "找不到骨骼：" + item.m_BoneName);
                return null;
            }
            parent = bone;
        }
        var socket = new SceneObject(name);
        socket.Transform.SetParent(parent, false);
        socket.Transform.LocalPosition = item.m_LocalPos;
        socket.Transform.LocalRotation = MathEx.Euler(item.m_LocalRotate);
        m_SocketObjDict[name] = socket;
        if (!isRevert) m_OrignalSocketList.Add(name);
        return socket;
    }

    private static Transform? FindDirectChild(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).SceneObject.Name == name) return parent.GetChild(i);
        return null;
    }

    public SceneObject? CreatePiece(int shapeId, bool isRevert)
    {
        if (m_PieceObjDict.TryGetValue(shapeId, out var known))
        {
            if (!isRevert && !m_OrignalPieceList.Contains(shapeId)) m_OrignalPieceList.Add(shapeId);
            return known;
        }
        if (HelperFuncLibrary.GetPieceConfig()?.Get<ScriptTable>(shapeId) is not { } row)
        {
            Log.Error("找不到挂件:" + shapeId);
            return null;
        }
        // The attach point is settled before the model is instantiated, so a failing socket leaves
        // no stray model; a row without one hangs the piece on the root.
        Transform? hang = null;
        if (row.Get<string>("AttachPoint") is { Length: > 0 } attach)
        {
            if (!m_SocketDict.TryGetValue(attach, out var item))
            {
                Log.Error(string.Format("需要生成挂件{0},找不到其挂点信息{1}:", shapeId, attach));
                return null;
            }
            if (CreateSocketObj(item.m_Name, isRevert) is not { } socket)
            {
                Log.Error("造型:" + shapeId + "  找不到挂点：" + attach);
                return null;
            }
            hang = socket.Transform;
        }
        if (CreateShapeObj(shapeId) is not { } model) return null;
        model.Transform.SetParent(hang ?? (m_RootObject ?? SceneObject).Transform, false);
        // The piece gets no offset of its own; its placement comes from the socket it hangs on.
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        // Entered only on success, so a piece that failed is tried afresh at the next request.
        m_PieceObjDict[shapeId] = model;
        if (!isRevert && !m_OrignalPieceList.Contains(shapeId)) m_OrignalPieceList.Add(shapeId);
        return model;
    }

    /// <summary>The piece model of a piece row: an instance of the row's "ResId" resource, or null.</summary>
    public SceneObject? CreateShapeObj(int shapeId)
    {
        if (HelperFuncLibrary.GetPieceConfig()?.Get<ScriptTable>(shapeId) is not { } row) return null;
        var resId = (int)HelperFuncLibrary.Integer(row.Get<object>("ResId"));
        // No resource means no model, and this case returns without an error line.
        if (resId <= 0) return null;
        var path = HelperFuncLibrary.GetResFullPathByResId(resId);
        var made = SkillPreviewAssets.Instance(path);
        if (made is not null) made.Name = "Piece_" + shapeId;
        return made;
    }

    /// <summary>Re-places the sockets that do not follow their bone's position or rotation.</summary>
    public void UpdateSocketTrans()
    {
        var bip = m_BipTrans ?? Transform;
        foreach (var (name, item) in m_SocketDict)
        {
            // Records whose object was not requested yet, or is gone, are skipped.
            if (!m_SocketObjDict.TryGetValue(name, out var socket) || !socket.IsAlive) continue;
            var t = socket.Transform;
            // The sockets are children of their bones and move with them, so this has to run again
            // after each pose change. The order of the three rules matters: the later one wins, so
            // a socket with IsFollowRot false and IsNotRot true ends with the identity rotation,
            // not the root one.
            if (!item.m_IsFollowPos) t.Position = bip.TransformPoint(item.m_RootPos);
            if (!item.m_IsFollowRot || item.m_IsRootRot) t.Rotation = bip.Rotation * MathEx.Euler(item.m_RootRotate);
            if (item.m_IsNotRot) t.Rotation = Quaternion.Identity;
        }
    }

    /// <summary>Destroys the sockets and pieces made for the preview; the authored ones stay but are forgotten.</summary>
    public void DestroySocket()
    {
        // Liveness is checked in both loops because an object may already have gone together with
        // its parent.
        foreach (var (id, piece) in m_PieceObjDict)
            if (!m_OrignalPieceList.Contains(id) && piece.IsAlive) DestroyImmediate(piece);
        foreach (var (name, socket) in m_SocketObjDict)
            if (!m_OrignalSocketList.Contains(name) && socket.IsAlive) DestroyImmediate(socket);
        // The records in m_SocketDict stay, so sockets can be made again without reading the file
        // anew.
        m_PieceObjDict.Clear();
        m_SocketObjDict.Clear();
        m_TempSocketDict.Clear();
    }
}
