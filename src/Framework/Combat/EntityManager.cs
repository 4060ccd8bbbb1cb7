/*
 * Keeps the combat world's entities in two collections that must stay in step: a dictionary for
 * lookup by id and a list that sets the update order. OnCreate takes the collections from pools
 * and OnDestroy gives them back; in between, scripts add and remove entities while OnUpdate steps
 * through the list. A null dictionary marks the world as closed, and lookups then answer null, -1
 * or a zero vector instead of throwing. The named nodes are kept beside the entities, and their
 * map can open without OnCreate.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Registry of the combat world's view entities by script-chosen id, in creation order, plus the named grouping
/// nodes the entity layer parents under and a map from scene objects back to their entity id.
/// </summary>
[Engine.Scripting.ScriptBound]
public sealed class EntityManager : Singleton<EntityManager>
{
    public const string EmptySceneName = "EmptyScene";

    private Dictionary<int, BaseEntity>? m_EntityDict;
    private List<BaseEntity>? m_EntityList;
    private Dictionary<string, Transform>? m_ParentNodeDict;
    /// <summary>
    /// Keyed by the object's identity hash, so the map itself holds no reference to the scene
    /// object. An entry stays until RemoveGameObjMap or OnDestroy takes it out.
    /// </summary>
    private Dictionary<int, int>? m_GameObjEntityIdDict;

    [Engine.Scripting.ScriptHidden]
    public bool IsOpen => m_EntityDict is not null;

    [Engine.Scripting.ScriptHidden]
    public void OnCreate()
    {
        // Filling only null fields makes a repeated call harmless and keeps nodes that
        // GetParentNode made before the world opened.
        m_EntityDict ??= DictionaryPool<int, BaseEntity>.Get();
        m_EntityList ??= ListPool<BaseEntity>.Get();
        m_ParentNodeDict ??= DictionaryPool<string, Transform>.Get();
        m_GameObjEntityIdDict ??= DictionaryPool<int, int>.Get();
    }

    public BaseEntity? AddEntity(int entityId, int resId, string socketFileName, int entityType, int shapeId, bool isHadGhost)
    {
        if (m_EntityDict is null || m_EntityList is null)
        {
            // Closed world: hand out nothing registered rather than throwing into the scripts.
            LogUtil.LogError("EntityManager.AddEntity 战斗未开启 entityId:" + entityId.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        // A repeated id returns the entity already registered; the other arguments of the second
        // call are ignored.
        if (m_EntityDict.TryGetValue(entityId, out var existing))
        {
            LogUtil.Log("AddEntity  已存在EntityId :" + entityId.ToString(CultureInfo.InvariantCulture));
            return existing;
        }
        var entity = DataPool<BaseEntity>.Get();
        m_EntityDict.Add(entityId, entity);
        m_EntityList.Add(entity);
        // Registered first, so code run by the set-up already finds the entity.
        entity.OnCreate(entityId, resId, socketFileName ?? string.Empty, entityType, shapeId, isHadGhost);
        return entity;
    }

    public void RemoveEntity(int entityId)
    {
        if (m_EntityDict is null || m_EntityList is null || !m_EntityDict.TryGetValue(entityId, out var entity)) return;
        // Both collections let go of the entity before its release, so no lookup or update reaches
        // one that is back in the pool.
        m_EntityList.Remove(entity);
        m_EntityDict.Remove(entityId);
        DataPool<BaseEntity>.Release(entity);
    }

    public BaseEntity? GetEntity(int entityId)
        => m_EntityDict is not null && m_EntityDict.TryGetValue(entityId, out var entity) ? entity : null;

    [Engine.Scripting.ScriptHidden]
    public List<BaseEntity>? GetEntities() => m_EntityList;

    public Vector3 GetEntityPosition(int entityId)
    {
        var root = GetEntity(entityId)?.GetShapeTransform();
        // A missing entity, a missing shape and a destroyed shape all end in the logged zero
        // vector, which a caller cannot tell from a real position at the origin.
        if (root is not null && !EngineObject.IsNull(root)) return root.Position;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "EntityManager.GetEntityPosition entityId:{0}", entityId));
        return Vector3.Zero;
    }

    public Transform GetParentNode(string name)
    {
        // Caches outside a combat world (tools, tests) may ask too; the map then opens on demand.
        m_ParentNodeDict ??= DictionaryPool<string, Transform>.Get();
        // A cached node that has since been destroyed counts as missing: a new one is made and
        // replaces it under the same name.
        if (m_ParentNodeDict.TryGetValue(name, out var node) && !EngineObject.IsNull(node)) return node;
        var obj = new SceneObject(name);
        SceneUtil.MoveGameObjectToScene(obj, EmptySceneName);
        node = obj.Transform;
        m_ParentNodeDict[name] = node;
        return node;
    }

    public void AddGameObjEntityIdMap(SceneObject? obj, int entityId)
    {
        if (obj is null || m_GameObjEntityIdDict is null) return;
        // The first id stays; mapping the object to another entity needs RemoveGameObjMap first.
        m_GameObjEntityIdDict.TryAdd(RuntimeHelpers.GetHashCode(obj), entityId);
    }

    public void RemoveGameObjMap(SceneObject? obj)
    {
        if (obj is null || m_GameObjEntityIdDict is null) return;
        m_GameObjEntityIdDict.Remove(RuntimeHelpers.GetHashCode(obj));
    }

    public int GetEntityIdByGameObj(SceneObject? obj)
        => obj is not null && m_GameObjEntityIdDict is not null && m_GameObjEntityIdDict.TryGetValue(RuntimeHelpers.GetHashCode(obj), out var id) ? id : -1;

    [Engine.Scripting.ScriptHidden]
    public void OnUpdate(float deltaTime)
    {
        var list = m_EntityList;
        if (list is null) return;
        // Count re-read each step: added entities update in this pass; a removal shifts the rest down.
        for (var i = 0; i < list.Count; i++) list[i].OnUpdate(deltaTime);
    }

    [Engine.Scripting.ScriptHidden]
    public void OnDestroy()
    {
        if (m_EntityList is not null)
        {
            // Going from the end, a removal shifts no entry that is still to be visited.
            for (var i = m_EntityList.Count - 1; i >= 0; i--)
            {
                // A release may remove further entities. With three entities, if removing index 2
                // also takes out another, one is left, so index 1 is skipped and index 0 follows.
                if (i >= m_EntityList.Count) continue;
                RemoveEntity(m_EntityList[i].GetEntityId());
            }
        }
        // Comes after the loop because RemoveEntity does nothing once either collection is null.
        DictionaryPool<int, BaseEntity>.Release(ref m_EntityDict);
        ListPool<BaseEntity>.Release(ref m_EntityList);
        if (m_ParentNodeDict is not null)
        {
            foreach (var node in m_ParentNodeDict.Values)
                if (!EngineObject.IsNull(node)) EngineObject.Destroy(node.SceneObject);
        }
        DictionaryPool<string, Transform>.Release(ref m_ParentNodeDict);
        DictionaryPool<int, int>.Release(ref m_GameObjEntityIdDict);
    }
}
