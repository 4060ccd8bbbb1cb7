/*
 * Runs one entity from creation to release and decides when it becomes visible. OnCreate builds
 * the main shape, then the components; shapes report through OnShapeCreate, OnShapeLoadFinish and
 * OnShapeRemove, which move m_WaitActiveCount. When the count reaches zero, TryDecWaitActiveCount
 * latches m_IsLoadAll and runs the queued load-end callbacks once. Shapes coming or going also
 * mark the shape lists stale, and UpdateShapeList rebuilds them at the next update or query.
 * OnDestroy must run before an instance is used again, because OnCreate does not reset the count,
 * the latch or the callback lists.
 */
using System.Numerics;
using Engine.Scripting;
using GameFramework;

namespace DaruDaduzorevIdovazi;

public enum EntityColliderType
{
    None = 0,
    Role = 1,
    AirWall = 2,
}

/// <summary>
/// Holds ids and bone names rather than references: both ends are looked up again when a load
/// reports, and again when the waits on their models are taken back.
/// </summary>
public struct LineEffectData
{
    public int startEntityId;
    public string startEntityBoneName;
    public int endEntityId;
    public string endEntityBoneName;
}

/// <summary>
/// Kept after it is applied, so that HandleMapInteraction can apply it again when another shape
/// completes; it does so only for a mask above zero.
/// </summary>
public struct MapInteractionData
{
    public int mask;
    public string leftFootBoneName;
    public string rightFootBoneName;
    public float effectiveLiftHeight;
    public float triggerDownHeight;
    /// <summary>
    /// The entity owns one use of this script function, given back when new data replaces it or
    /// when the entity is released.
    /// </summary>
    public Action<int, float, float, float>? callBack;
}

/// <summary>
/// The view side of one combat entity: its main shape, its components, and the count that keeps all of its
/// shapes hidden until every shape that joined while it was loading has finished, then shows them together.
/// </summary>
[Engine.Scripting.ScriptBound]
public partial class BaseEntity : IDataPool, Engine.Scripting.IScriptSlot
{
    private int m_EntityId;
    // Where the scripts' environment keeps this entity, so the lookups by id hand it back without a search.
    private int m_ScriptSlot;
    public string m_SocketFileName = string.Empty;
    private ComponentManager? m_CompMgr;
    private BaseShape? m_Shape;
    private EntityColliderType m_EntityColliderType;
    private int m_WaitActiveCount;
    /// <summary>
    /// Once set, it stays set until OnDestroy: shapes that join later are neither counted nor given
    /// a show callback here.
    /// </summary>
    private bool m_IsLoadAll;
    private readonly List<Action> m_EntityLoadEnd = [];
    private readonly List<Action> m_EntityShapeChanged = [];
    /// <summary>
    /// Set when a shape joins or leaves, cleared by UpdateShapeList, so several changes between two
    /// reads cost one rebuild.
    /// </summary>
    private bool m_IsShapeChange;
    private List<BaseShape>? m_AllBaseShape;
    private List<BaseShape>? m_GhostShape;
    public int m_CurEntityId;
    public int m_CurResId;
    private bool _isHadGhost;
    public LineEffectData m_LineEffectData;
    public bool m_IsLineEffectLoadDone;
    public bool m_IsLineEffectStartEntityLoadDone;
    public bool m_IsLineEffectEndEntityLoadDone;
    public MapInteractionData m_MapInteractionData;
    public Vector3 m_IKPinPosition;
    // Each counted shape's show-at-end callback, so a removed shape's entry can be taken out again.
    private readonly Dictionary<BaseShape, Action> m_ShapeActiveCallbacks = new(ReferenceEqualityComparer.Instance);

    [Engine.Scripting.ScriptHidden]
    public bool m_IsHadGhost => _isHadGhost;
    [Engine.Scripting.ScriptHidden]
    public int WaitActiveCount => m_WaitActiveCount;
    [Engine.Scripting.ScriptHidden]
    public ComponentManager? CompMgr => m_CompMgr;
    [Engine.Scripting.ScriptHidden]
    public EntityColliderType ColliderType => m_EntityColliderType;

    // ---------- life ----------

    public void OnCreate(int entityId, int resId, string socketFileName, int entityType, int shapeId, bool isHadGhost)
    {
        m_CurEntityId = entityId;
        m_CurResId = resId;
        m_EntityId = entityId;
        m_SocketFileName = socketFileName ?? string.Empty;
        _isHadGhost = isHadGhost;
        m_EntityColliderType = EntityColliderType.None;
        var cacheGoType = CacheDataManager.Instance.GetEntityCacheGoType(entityType);
        m_AllBaseShape = ListPool<BaseShape>.Get();
        m_GhostShape = ListPool<BaseShape>.Get();
        // Cleared data and empty lists are in place before the shape is created, so a report
        // raised during its creation finds them ready and is not wiped afterwards.
        InitFuncData();
        m_Shape = new BaseShape();
        m_Shape.OnCreate(entityId, resId, shapeId, cacheGoType, 0, isHadGhost);
        m_CompMgr = DataPool<ComponentManager>.Get();
        m_CompMgr.OnCreate(this);
    }

    public void OnUpdate(float deltaTime)
    {
        UpdateShapeList();
        var shapes = m_AllBaseShape;
        if (shapes is null) return;
        // The loop reads Count on each pass because the list is rebuilt in place: a foreach would
        // throw if a shape's update led to GetAllShape after a change.
        for (var i = 0; i < shapes.Count; i++) shapes[i].OnUpdate(deltaTime);
        m_CompMgr?.SkinComponent?.OnUpdate();
    }

    public virtual void OnDestroy()
    {
        // Goes first because taking back the line-effect waits needs m_Shape and the stored entity
        // ids, and m_Shape is gone a few steps later.
        ReleasePresence();
        DataPool<ComponentManager>.Release(m_CompMgr);
        m_CompMgr = null;
        m_Shape?.OnDestroy();
        m_Shape = null;
        ListPool<BaseShape>.Release(ref m_AllBaseShape);
        ListPool<BaseShape>.Release(ref m_GhostShape);
        RemoveWallColliders();
        // Callbacks still queued are released without being run: an entity destroyed while loading
        // never tells its listeners that it was shown.
        foreach (var cb in m_EntityLoadEnd) ScriptFunction.Release(cb);
        foreach (var cb in m_EntityShapeChanged) ScriptFunction.Release(cb);
        m_EntityLoadEnd.Clear();
        m_EntityShapeChanged.Clear();
        m_ShapeActiveCallbacks.Clear();
        // These resets come after the teardown, so a shape report raised by it leaves no count or
        // flag behind for the next use.
        m_EntityId = 0;
        m_WaitActiveCount = 0;
        m_IsLoadAll = false;
        m_IsShapeChange = false;
    }

    public void InitFuncData()
    {
        // Overwrites the foot callback without releasing it; the use it held is given back
        // earlier, by ReleasePresence in OnDestroy.
        m_MapInteractionData = default;
        m_LineEffectData = default;
        m_IsLineEffectLoadDone = false;
        m_IsLineEffectStartEntityLoadDone = false;
        m_IsLineEffectEndEntityLoadDone = false;
        m_IKPinPosition = Vector3.Zero;
    }

    // ---------- shape reports ----------

    [Engine.Scripting.ScriptHidden]
    public void OnShapeCreate(BaseShape shape)
    {
        m_IsShapeChange = true;
        if (m_IsLoadAll) return;
        m_WaitActiveCount++;
        var cb = shape.TryActiveWhenEntityLoadEnd;
        m_ShapeActiveCallbacks[shape] = cb;
        m_EntityLoadEnd.Add(cb);
    }

    [Engine.Scripting.ScriptHidden]
    public void OnShapeLoadFinish(BaseShape shape)
    {
        // The count goes first, so when this was the last shape awaited, the change listeners run
        // after the entity has been shown.
        TryDecWaitActiveCount();
        RunShapeChanged();
    }

    [Engine.Scripting.ScriptHidden]
    public void OnShapeRemove(BaseShape shape)
    {
        m_IsShapeChange = true;
        // Taken out before the count drops: if this is the last shape awaited, the drop runs the
        // list at once, and the leaving shape's show must not be in it.
        if (m_ShapeActiveCallbacks.Remove(shape, out var cb)) RemoveLast(m_EntityLoadEnd, cb);
        // Counted off only if it never reported the end of its load (a resource-less shape reports at placement).
        if (!shape.IsLoadEndReported) TryDecWaitActiveCount();
        RunShapeChanged();
    }

    public void OnShapeLoadComplete(BaseShape shape)
    {
        // The components are gone after OnDestroy and not yet there early in OnCreate; a
        // completion at such a time is ignored.
        if (m_CompMgr is null) return;
        m_CompMgr.GetFinalShadowComponent().OnShapeLoadFinish(shape);
        m_CompMgr.GetFinalOutlineLodComponent().OnShapeLoadFinish(shape);
        HandleMapInteraction();
    }

    [Engine.Scripting.ScriptHidden]
    public void TryDecWaitActiveCount()
    {
        if (m_IsLoadAll) return;
        m_WaitActiveCount--;
        // With a main shape and one piece the count is 2: the first finish leaves 1 and returns,
        // the second reaches 0 and goes on to show both.
        if (m_WaitActiveCount > 0) return;
        // Set before the callbacks run, so a nested call returns above and a callback added from
        // inside one runs immediately instead of waiting in a list that is not run again.
        m_IsLoadAll = true;
        // Appended order: each counted shape's show, then the scripts' callbacks. Copied so a callback may add more.
        var callbacks = ListPool<Action>.Get();
        callbacks.AddRange(m_EntityLoadEnd);
        m_EntityLoadEnd.Clear();
        m_ShapeActiveCallbacks.Clear();
        foreach (var cb in callbacks) cb();
        // The event has run and holds them no more: the scripts' functions among them are released.
        foreach (var cb in callbacks) ScriptFunction.Release(cb);
        ListPool<Action>.Release(callbacks);
    }

    private void RunShapeChanged()
    {
        if (m_EntityShapeChanged.Count == 0) return;
        // Copied so that a listener may add or remove listeners while the loop runs. Unlike the
        // load-end list, this one is not emptied: its entries stay for the next change.
        var callbacks = ListPool<Action>.Get();
        callbacks.AddRange(m_EntityShapeChanged);
        foreach (var cb in callbacks) cb();
        ListPool<Action>.Release(callbacks);
    }

    private static void RemoveLast(List<Action> list, Action? cb)
    {
        if (cb is null) return;
        // Searches from the end, so of equal callbacks added twice the newest entry goes and the
        // older one stays.
        var i = list.LastIndexOf(cb);
        if (i >= 0)
        {
            list.RemoveAt(i);
            Engine.Scripting.ScriptFunction.Release(cb);
        }
        // a script function passed in counts one use of its own
        Engine.Scripting.ScriptFunction.Release(cb);
    }

    // ---------- shape lists ----------

    [Engine.Scripting.ScriptHidden]
    public void UpdateShapeList()
    {
        if (!m_IsShapeChange || m_AllBaseShape is null || m_GhostShape is null) return;
        m_IsShapeChange = false;
        // Cleared and refilled in place, so a list handed out by GetAllShape or GetGhostShape
        // changes under its holder. Pieces and the shadow circle go only into the full list, while
        // the main shape goes into both.
        m_AllBaseShape.Clear();
        m_GhostShape.Clear();
        if (m_Shape is not null)
        {
            m_AllBaseShape.Add(m_Shape);
            m_GhostShape.Add(m_Shape);
        }
        m_CompMgr?.PieceComponent?.CollectShapes(m_AllBaseShape);
        m_CompMgr?.SkinComponent?.CollectShapes(m_AllBaseShape, m_GhostShape);
        if (m_CompMgr?.ShadowComponent?.GetShadowCircleShape() is { } shadow) m_AllBaseShape.Add(shadow);
    }

    [Engine.Scripting.ScriptHidden]
    public List<BaseShape>? GetAllShape()
    {
        UpdateShapeList();
        return m_AllBaseShape;
    }

    [Engine.Scripting.ScriptHidden]
    public List<BaseShape>? GetGhostShape()
    {
        UpdateShapeList();
        return m_GhostShape;
    }

    // ---------- queries ----------

    public BaseShape? GetBaseShape() => m_Shape;

    public Engine.Transform? GetShapeTransform() => m_Shape?.m_Transform;

    public Engine.Transform? GetModelTransform(out bool isNoExist)
    {
        // Tells the two kinds of null apart: true means no model is to be expected (no shape, a
        // failed load or none needed), false with a null transform means it may still arrive.
        isNoExist = m_Shape is null || m_Shape.m_LoadResState is LoadResState.LoadFail or LoadResState.NoNeedLoad;
        return m_Shape?.m_ModelTransform;
    }

    public Engine.Transform? GetBoneNode(string socketFileName, string name, out bool isNoExist)
    {
        if (m_Shape is null)
        {
            isNoExist = false;
            return null;
        }
        return m_Shape.GetBoneNode(socketFileName, name, out isNoExist);
    }

    public int GetEntityId() => m_EntityId;

    int Engine.Scripting.IScriptSlot.ScriptSlot { get => m_ScriptSlot; set => m_ScriptSlot = value; }

    [Engine.Scripting.ScriptHidden]
    public bool IsAllLoadEnd() => m_IsLoadAll;

    // ---------- callback lists ----------

    public void AddShapeFinishLoadCallback(Action cb) => m_Shape?.AddFinishLoadCallback(cb);

    public void RemoveShapeFinishLoadCallback(Action cb) => m_Shape?.RemoveFinishLoadCallback(cb);

    public void AddShapeChangedCb(Action cb)
    {
        if (cb is not null) m_EntityShapeChanged.Add(cb);
    }

    public void RemoveShapeChangedCb(Action cb) => RemoveLast(m_EntityShapeChanged, cb);

    /// <summary>Runs cb once the entity is shown; at once when it already is.</summary>
    public void AddAllShapeLoadFinishCb(Action cb)
    {
        if (cb is null) return;
        // A late caller is served at once, and its script function is released here since it never
        // enters the list.
        if (m_IsLoadAll)
        {
            cb();
            ScriptFunction.Release(cb);
            return;
        }
        m_EntityLoadEnd.Add(cb);
    }

    public void RemoveAllShapeLoadFinishCb(Action cb) => RemoveLast(m_EntityLoadEnd, cb);
}
