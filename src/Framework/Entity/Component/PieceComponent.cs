/*
 * Manages the models attached to an entity and lets some of them trail their socket. AddPiece
 * looks up the piece and its socket, works out which piece carries that socket, then creates a
 * PieceObj that loads a shape and parents it. The other PieceComponent methods find a piece by id
 * and pass the request to its shape or animation. For a piece with a follow rule, PieceObj waits
 * until both the piece model and the main model are loaded, then takes the piece out of the
 * socket's hierarchy and lets a mover drive it.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The entity's attachments by piece id. A piece hangs on a socket of the main model or on a socket that
/// lies on another piece (its socket-piece slot); the slot table says which piece fills which slot.
/// </summary>
[Engine.Scripting.ScriptBound]
public class PieceComponent : BaseComponent
{
    public Dictionary<int, PieceObj>? m_PieceObjDict;
    /// <summary>
    /// Slot number to the id of the piece filling it. The first piece to claim a slot keeps it
    /// until removed.
    /// </summary>
    public Dictionary<int, int>? m_SocketPieceIdDict;
    public Action<int>? m_PieceLoadFinishCb;

    /// <summary>
    /// ComponentManager chooses the pool to release to by this tag.
    /// </summary>
    public PieceComponent() => m_CompType = EntityComponentType.Piece;

    public override void OnCreate(BaseEntity entity)
    {
        base.OnCreate(entity);
        m_PieceObjDict = DictionaryPool<int, PieceObj>.Get();
        m_SocketPieceIdDict = DictionaryPool<int, int>.Get();
    }

    public override void OnDestroy()
    {
        // The pieces are released while the dictionary still holds them; after it goes back to its
        // pool they could not be reached.
        if (m_PieceObjDict is not null)
            foreach (var piece in m_PieceObjDict.Values) DataPool<PieceObj>.Release(piece);
        DictionaryPool<int, PieceObj>.Release(ref m_PieceObjDict);
        DictionaryPool<int, int>.Release(ref m_SocketPieceIdDict);
        m_PieceLoadFinishCb = null;
        base.OnDestroy();
    }

    public void AddPiece(int pieceId, bool isFollowScale)
    {
        var entity = m_Entity;
        if (entity is null || m_PieceObjDict is null || m_SocketPieceIdDict is null) return;
        // Adding a piece twice is ignored, so the first one keeps its model and its scale setting.
        if (m_PieceObjDict.ContainsKey(pieceId)) return;
        if (!CacheDataManager.Instance.GetPieceData(pieceId, true, out var info) || info is null) return;

        // Zero means the socket lies on the main model.
        var parentPiece = 0;
        if (!string.IsNullOrEmpty(info.m_AttachPoint)
            && CacheDataManager.Instance.GetSocketData(entity.m_SocketFileName, info.m_AttachPoint, out var socket) && socket is not null)
        {
            parentPiece = socket.m_PieceId;
            if (parentPiece > 0)
            {
                // The socket names a slot, which is translated to the piece now filling it: with
                // slot 7 filled by piece 1203, parentPiece goes from 7 to 1203. If the slot is
                // empty, the number itself is tried as a piece id. The carrier must therefore be
                // added first; otherwise the method logs an error and returns before creating
                // anything.
                if (m_SocketPieceIdDict.TryGetValue(parentPiece, out var carrier)) parentPiece = carrier;
                if (parentPiece > 0 && !m_PieceObjDict.ContainsKey(parentPiece))
                {
                    LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "PieceComponent.AddPiece entityId:{0} 找不到挂件{1}，需要的挂点{2}依赖的挂件{3}",
                        entity.GetEntityId(), pieceId, info.m_AttachPoint, parentPiece));
                    return;
                }
            }
        }

        var piece = DataPool<PieceObj>.Get();
        var id = pieceId;
        // The lambda reads m_PieceLoadFinishCb when it runs, so listeners added after this call
        // but before the load ends are told too.
        piece.OnCreate(entity, pieceId, info.m_ResId, info.m_PieceScale, info.m_AttachPoint, parentPiece, info.m_FollowRuleData,
            () => m_PieceLoadFinishCb?.Invoke(id), isFollowScale);
        m_PieceObjDict[pieceId] = piece;
        if (m_SocketPieceIdDict.ContainsKey(info.m_SocketPieceId))
            Log.Warning("请策划检查，同时生成了相同挂点的挂件：" + pieceId.ToString(CultureInfo.InvariantCulture));
        else
            m_SocketPieceIdDict[info.m_SocketPieceId] = pieceId;
    }

    public void RemovePiece(int pieceId)
    {
        if (m_PieceObjDict is null || !m_PieceObjDict.TryGetValue(pieceId, out var piece)) return;
        // Only the slot this piece fills: a piece that was refused its slot must not take the slot's owner out.
        if (m_SocketPieceIdDict is not null && CacheDataManager.Instance.GetPieceData(pieceId, true, out var info) && info is not null
            && m_SocketPieceIdDict.TryGetValue(info.m_SocketPieceId, out var owner) && owner == pieceId)
            m_SocketPieceIdDict.Remove(info.m_SocketPieceId);
        // Taken out before the release, so a lookup can no longer return a piece that is being
        // cleared.
        m_PieceObjDict.Remove(pieceId);
        DataPool<PieceObj>.Release(piece);
    }

    /// <summary>
    /// Null when the piece is unknown or its shape has no player yet. Callers then do nothing, and
    /// only PlayAnimation logs it.
    /// </summary>
    private AnimPlay? GetAnimPlay(int pieceId)
        => m_PieceObjDict is not null && m_PieceObjDict.TryGetValue(pieceId, out var piece) ? piece.m_Shape?.GetAnimPlay() : null;

    public void PlayAnimation(int pieceId, string name, float fadeTime)
    {
        var play = GetAnimPlay(pieceId);
        if (play is null)
        {
            LogUtil.LogWarningFormat("PieceComponent.PlayAnimator 不存在挂件 entityId:{0} pieceId:{1} animaName:{2}", m_Entity?.GetEntityId() ?? 0, pieceId, name);
            return;
        }
        play.PlayAnimation(name, fadeTime, 0f);
    }

    public void UpdateAnimation(int pieceId, float deltaTime) => GetAnimPlay(pieceId)?.UpdateAnimation(deltaTime);

    public void SetSpeedRate(int pieceId, float speedRate) => GetAnimPlay(pieceId)?.SetSpeedRate(speedRate);

    public void StopParticle(int pieceId) => GetAnimPlay(pieceId)?.StopParticle();

    public void SetAnimationFloat(int pieceId, string name, float value) => GetAnimPlay(pieceId)?.SetFloat(name, value);

    public void SetActive(int pieceId, bool active) => GetPieceShapeById(pieceId)?.SetActive(active);

    public void SetPieceActive(int pieceId, bool isActive) => SetActive(pieceId, isActive);

    public void ResetPieceTrans(int pieceId)
    {
        if (m_PieceObjDict is not null && m_PieceObjDict.TryGetValue(pieceId, out var piece)) piece.ResetTrans();
    }

    public Dictionary<int, PieceObj>? GetPieceDict() => m_PieceObjDict;

    public BaseShape? GetPieceShapeById(int pieceId)
        => m_PieceObjDict is not null && m_PieceObjDict.TryGetValue(pieceId, out var piece) ? piece.m_Shape : null;

    /// <summary>
    /// Goes from slot to piece id to shape. A piece that was refused its slot is not found this
    /// way, only by its own id.
    /// </summary>
    public BaseShape? GetShapeBySocketPieceId(int socketPieceId)
        => m_SocketPieceIdDict is not null && m_SocketPieceIdDict.TryGetValue(socketPieceId, out var pieceId) ? GetPieceShapeById(pieceId) : null;

    public void AddPieceLoadFinishCb(Action<int> cb) => m_PieceLoadFinishCb += cb;

    public void RemovePieceLoadFinishCb(Action<int> cb) => m_PieceLoadFinishCb -= cb;

    /// <summary>
    /// Appends to the caller's list without clearing it, and skips pieces that have no shape.
    /// </summary>
    [Engine.Scripting.ScriptHidden]
    public void CollectShapes(List<BaseShape> shapes)
    {
        if (m_PieceObjDict is null) return;
        foreach (var piece in m_PieceObjDict.Values)
            if (piece.m_Shape is { } shape) shapes.Add(shape);
    }
}

/// <summary>One attachment: its shape on a socket, and the spring that may chase that socket.</summary>
[Engine.Scripting.ScriptBound]
public sealed class PieceObj : IDataPool
{
    public int m_PieceId;
    public int m_ParentPieceId;
    public BaseEntity? m_ParentEntity;
    public string m_SocketName = string.Empty;
    public BaseShape? m_Shape;
    public float m_PieceScale = 1f;
    public bool m_FollowParentScale;
    public CacheDataManager.BaseFollowRuleData? m_FollowRule;
    /// <summary>
    /// Bound to this object and its method, so it remains valid when the object is reused and is
    /// made only once.
    /// </summary>
    private Action? m_AddFollowRuleAction;
    // The main shape whose load the follow rule waits for (a piece model that arrived before the main model).
    private BaseShape? m_WaitMainShape;

    public void OnCreate(BaseEntity entity, int pieceId, int resId, float pieceScale, string boneNodeName, int parentPiece,
        CacheDataManager.BaseFollowRuleData? rule, Action? shapeLoadedCb, bool followParentScale)
    {
        m_ParentEntity = entity;
        m_PieceId = pieceId;
        m_PieceScale = pieceScale;
        m_SocketName = boneNodeName ?? string.Empty;
        m_ParentPieceId = parentPiece;
        m_FollowRule = rule;
        m_FollowParentScale = followParentScale;

        var entityId = entity.GetEntityId();
        var shape = new BaseShape();
        m_Shape = shape;
        shape.OnCreate(entityId, resId, pieceId, (int)CacheGoType.PIECE, 0, false);
        if (shape.m_Transform is { } root) root.LocalScale = Vector3.One * pieceScale;
        if (rule is not null)
        {
            m_AddFollowRuleAction ??= AddFollowRule;
            // Added before SetParent, because a model that attaches during that call would
            // otherwise finish before anyone listens.
            shape.AddFinishLoadCallback(m_AddFollowRuleAction);
        }
        if (shapeLoadedCb is not null) shape.AddFinishLoadCallback(shapeLoadedCb);
        shape.SetParent(entityId, m_SocketName);
        shape.SetLocalPosition(0f, 0f, 0f);
        shape.SetLocalRotation(Quaternion.Identity);
        if (followParentScale) shape.SetLocalScale(pieceScale, pieceScale, pieceScale);
        // A model taken from the pool attaches inside SetParent: put a following piece back on its socket.
        if (rule is not null) ResetTrans();
    }

    /// <summary>
    /// The mover is kept with the loaded model's cached data, not in this object, so it is null
    /// until that model is there and has been given one.
    /// </summary>
    private BasePieceMove? GetMover() => m_Shape?.GetCacheGameObject()?.GetPieceMoveInfo(false)?.GetPieceMove();

    public void OnDestroy()
    {
        // Comes first so that the main model, if it finishes loading later, does not call into a
        // released piece.
        DropMainShapeWait();
        // The mover is reached through the shape, so following has to be cancelled before the
        // shape is destroyed.
        if (m_FollowRule is not null) GetMover()?.CancelFollowSocket();
        m_Shape?.OnDestroy();
        m_Shape = null;
        m_PieceId = 0;
        m_ParentPieceId = 0;
        m_ParentEntity = null;
        m_SocketName = string.Empty;
        m_PieceScale = 1f;
        m_FollowParentScale = false;
        m_FollowRule = null;
    }

    public void ResetTrans()
    {
        // A piece without a follow rule stays parented to its socket and needs no reset here.
        if (m_FollowRule is not null) GetMover()?.ResetTrans();
    }

    public void ResetScale() => m_Shape?.SetLocalScale(m_PieceScale, m_PieceScale, m_PieceScale);

    /// <summary>After each attach of the piece's model: leave the socket's hierarchy and chase it with the rule's motion.</summary>
    public void AddFollowRule()
    {
        if (m_FollowRule is null || m_Shape is null || m_ParentEntity is null) return;
        var main = m_ParentEntity.GetBaseShape();
        if (main is null) return;
        if (main.m_LoadResState is LoadResState.NoStartLoad or LoadResState.Loading)
        {
            // The socket is on a model still on its way: bind once it has arrived.
            if (m_WaitMainShape is null)
            {
                m_WaitMainShape = main;
                main.AddFinishLoadCallback(OnMainShapeLoaded);
            }
            return;
        }
        // The hierarchy changes only at the end of the method, so each early return from here on
        // leaves the piece parented where it was.
        var socket = main.GetBoneNode(m_ParentEntity.m_SocketFileName, m_SocketName, out _);
        if (socket is null || EngineObject.IsNull(socket)) return;
        var cache = m_Shape.GetCacheGameObject()?.GetPieceMoveInfo(false);
        if (cache is null) return;
        var mover = cache.GetPieceMove();
        // A mover already in the cache is used again, so attaching repeatedly does not stack
        // components on the model. One is created only when the rule's kind and its data type both
        // say spring; with another rule and no mover, the piece stays on its socket.
        if (mover is null && m_FollowRule.m_FollowRule == CacheDataManager.PieceInfo.FollowRule.Spring
            && m_FollowRule is CacheDataManager.SpringFollowRuleData spring && m_Shape.m_ModelTransform is { } model)
        {
            var springMove = model.SceneObject.AddComponent<SpringPieceMove>();
            springMove.InitInfo(spring.m_MaxMoveSpeed, spring.m_MoveAcclerateTime, spring.m_MaxTurnSpeed, spring.m_TurnAcclerateTime);
            cache.SetPieceMove(springMove);
            mover = springMove;
        }
        if (mover is null || m_Shape.m_Transform is not { } root) return;
        // The piece must leave the socket's hierarchy before following starts; as a child it would
        // be carried along rigidly and have nothing to chase.
        m_Shape.SetParentToItemNode();
        mover.BeginFollowSocket(socket, root);
    }

    private void OnMainShapeLoaded()
    {
        // Cleared first, so that AddFollowRule can register a new wait if the main shape is
        // loading again.
        DropMainShapeWait();
        // If the piece's own model is still loading, nothing is done, since its load callback will
        // call AddFollowRule itself. Whichever of the two models arrives last thus does the
        // binding.
        if (m_Shape is { m_LoadResState: LoadResState.LoadDone }) AddFollowRule();
    }

    private void DropMainShapeWait()
    {
        // Removes from the shape that was remembered, which need not be the entity's current one.
        // The method name makes a new delegate here, but delegates with the same target and method
        // compare equal.
        m_WaitMainShape?.RemoveFinishLoadCallback(OnMainShapeLoaded);
        m_WaitMainShape = null;
    }
}
