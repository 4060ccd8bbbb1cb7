/*
 * Keeps the candidates in m_AllDict under the instance id of their scene object, and the other
 * lists hold those same keys. OnUpdate counts down two timers, runs the ray test for the due
 * lists, then moves the running fades on and drops candidates that are gone. AddItem and
 * RemoveItem keep the dictionary and lists in step, so registration and removal must go through
 * them. OnCreate has to run first; without its collections the public calls do nothing.
 */
using Engine;
using Engine.Physics;
using Engine.Scripting;
using GameFramework;
using ConstData = DaruDaduzorevIdovazi.CacheDataManager.CameraTranslucenceConstData;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Whatever stands between the combat camera and the entity it follows fades see-through, and back once the view
/// is clear: characters the scripts add and the level's tagged objects, tested by one ray from the camera at two
/// cadences, each with its own fade. One pass per frame from the combat world's update.
/// </summary>
[ScriptBound]
public partial class TranslucenceManager : Singleton<TranslucenceManager>
{
    /// <summary>
    /// The array does not grow, so one test sees at most this many hits.
    /// </summary>
    public const int HitBufferSize = 20;
    public const float RayLength = 999f;
    public const string NoColliderMessage = "请策划检查，需要检测半透的造型 没有添加碰撞组件！造型id:";
    public const string UnknownEffectMessage = "没有定义的半透效果类型:";

    private Dictionary<int, CameraTranslucenceItem>? m_AllDict;
    /// <summary>
    /// AddItem puts a key into this list or the low one, never both, and the choice sets which
    /// timer tests it.
    /// </summary>
    private List<int>? m_HighFrequencyList;
    private List<int>? m_LowFrequencyList;
    /// <summary>
    /// Keys whose fade is running or held. OnUpdate takes a key out once its state is None.
    /// </summary>
    private List<int>? m_TranslucenceList;
    /// <summary>
    /// Keys of the scene's tagged objects, kept apart so that a scene change can remove them and
    /// leave the characters registered.
    /// </summary>
    private List<int>? m_ScenceGOList;
    private bool m_IsActive = true;
    private ConstData? m_ConstData;
    /// <summary>
    /// Despite the name, the time left until the next test: it counts down, and 0 or less means
    /// due.
    /// </summary>
    private float m_HighFrequencyLastTime;
    private float m_LowFrequencyLastTime;
    private RaycastHit[]? m_HitInfos;
    private List<int>? m_TmpList;
    // Candidates found gone during a pass, dropped after it; the tagged objects of a scene search.
    private readonly List<int> m_GoneList = [];
    private readonly List<SceneObject> m_TaggedList = [];

    [ScriptHidden]
    public bool IsOpen => m_AllDict is not null;

    [ScriptHidden]
    public bool IsActive => m_IsActive;

    [ScriptHidden]
    public int ItemCount => m_AllDict?.Count ?? 0;

    [ScriptHidden]
    public void OnCreate()
    {
        m_AllDict = DictionaryPool<int, CameraTranslucenceItem>.Get();
        m_HighFrequencyList = ListPool<int>.Get();
        m_LowFrequencyList = ListPool<int>.Get();
        m_TranslucenceList = ListPool<int>.Get();
        m_ScenceGOList = ListPool<int>.Get();
        m_TmpList = ListPool<int>.Get();
        m_HitInfos = new RaycastHit[HitBufferSize];
        m_ConstData = CacheDataManager.Instance.GetTranslucenceConstData();
    }

    [ScriptHidden]
    public void OnDestroy()
    {
        // The fades are closed while the dictionary and the list still exist, since closing looks
        // items up through both.
        CloseAllTranslucence(true);
        if (m_AllDict is not null)
            foreach (var item in m_AllDict.Values) DataPool<CameraTranslucenceItem>.Release(item);
        DictionaryPool<int, CameraTranslucenceItem>.Release(ref m_AllDict);
        ListPool<int>.Release(ref m_HighFrequencyList);
        ListPool<int>.Release(ref m_LowFrequencyList);
        ListPool<int>.Release(ref m_TranslucenceList);
        ListPool<int>.Release(ref m_ScenceGOList);
        ListPool<int>.Release(ref m_TmpList);
        m_HitInfos = null;
        m_GoneList.Clear();
        m_TaggedList.Clear();
    }

    [ScriptHidden]
    public void OnUpdate(float deltaTime)
    {
        if (m_ConstData is null || m_AllDict is null || m_TranslucenceList is null) return;
        // Switching off stops the tests only; the loop below still runs, so a soft close can
        // finish its fade.
        if (m_IsActive)
        {
            // The interval is added, not reset, so each cadence holds on average.
            m_HighFrequencyLastTime -= deltaTime;
            m_LowFrequencyLastTime -= deltaTime;
            var highDue = m_HighFrequencyLastTime <= 0f;
            var lowDue = m_LowFrequencyLastTime <= 0f;
            // With an interval of 0.1 s, a timer at 0.03 and a frame of 0.05 s, the timer falls to
            // -0.02 and is set to 0.08. A long frame still brings one test, and the time owed
            // makes the following frames due as well.
            if (highDue) m_HighFrequencyLastTime += m_ConstData.m_HighFrequencyInterval;
            if (lowDue) m_LowFrequencyLastTime += m_ConstData.m_LowFrequencyInterval;
            CheckTranslucence(highDue, lowDue);
        }
        // Walks backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = m_TranslucenceList.Count - 1; i >= 0; i--)
        {
            var uid = m_TranslucenceList[i];
            if (!m_AllDict.TryGetValue(uid, out var item))
            {
                m_TranslucenceList.RemoveAt(i);
                continue;
            }
            if (!item.IsValid())
            {
                // Removal waits for DropGone, because RemoveItem would change the list under this
                // loop.
                m_GoneList.Add(uid);
                continue;
            }
            if (item.IsTranslucence()) item.UpdateEffect(deltaTime);
            else m_TranslucenceList.RemoveAt(i);
        }
        DropGone();
    }

    // ---------- characters ----------

    public void OnAddRole(int entityId, bool isHighFrequency, int effectType)
    {
        if (m_AllDict is null || !EntityManager.HasInstance()) return;
        var entity = EntityManager.Instance.GetEntity(entityId);
        var shape = entity?.GetBaseShape();
        if (shape is null) return;
        // While the shape is loading, the whole call is repeated from its finish callback, which
        // looks the entity up again by its id.
        if (shape.m_LoadResState is LoadResState.NoStartLoad or LoadResState.Loading)
        {
            // Once: the shape's load callbacks stay registered, so this one takes itself off before it runs.
            Action? retry = null;
            retry = () =>
            {
                shape.RemoveFinishLoadCallback(retry);
                OnAddRole(entityId, isHighFrequency, effectType);
            };
            shape.AddFinishLoadCallback(retry);
            return;
        }
        // Past the loading states, anything but a finished load ends the attempt without a retry.
        if (shape.m_LoadResState != LoadResState.LoadDone) return;
        var model = shape.m_ModelTransform;
        if (model is null || !model.IsAlive) return;
        var cache = shape.GetCacheGameObject();
        // The ray can only find a candidate through its collider, so a model without one is
        // reported and not registered.
        if (cache?.GetCacheColliderInfo(true)?.GetCollider() is null)
        {
            LogUtil.LogErrorEx(NoColliderMessage + shape.m_ShapeId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        // Objects are taken from the pools only after the checks above, and the owner only once
        // the effect type is known, so no early return leaves one behind.
        BaseTranslucenceEffect effect;
        switch ((TranslucenceEffectType)effectType)
        {
            case TranslucenceEffectType.Normal:
                effect = DataPool<NormalTranslucenceEffect>.Get();
                break;
            case TranslucenceEffectType.Character:
                effect = DataPool<CharacterTranslucenceEffect>.Get();
                break;
            default:
                Log.Warning(UnknownEffectMessage + effectType.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return;
        }
        effect.OnCreate((TranslucenceEffectType)effectType);
        // The same id the ray test reads from a hit, which is how a hit finds its item.
        var uid = model.SceneObject.InstanceId;
        var owner = DataPool<EntityTranslucenceOwner>.Get();
        owner.OnCreate(uid, entityId);
        // If a valid item already holds the key, both objects go back to their pools and the old
        // item keeps its cadence and effect type.
        AddItem(uid, effect, owner, isHighFrequency);
    }

    public void OnRemoveRole(int entityId)
    {
        if (m_AllDict is null || !EntityManager.HasInstance()) return;
        // The key comes from the entity's live model, so call this while the model still exists;
        // otherwise the item stays until a pass finds it no longer valid.
        var model = EntityManager.Instance.GetEntity(entityId)?.GetModelTransform(out _);
        if (model is null || !model.IsAlive) return;
        RemoveItem(model.SceneObject.InstanceId, false);
    }

    // ---------- scene objects ----------

    public void InitSceneObj() => OnChangeSceneEnd();

    /// <summary>The level's objects go with the scene: their items are dropped and every fade ends at once.</summary>
    public void OnChangeSceneBegin()
    {
        // RemoveItem takes the key out of this very list, so the loop below always reads the last
        // entry and ends when the list is empty.
        if (m_ScenceGOList is null) return;
        while (m_ScenceGOList.Count > 0) RemoveItem(m_ScenceGOList[^1], false);
        // The characters stay registered; their running fades are cut off here.
        CloseAllTranslucence(true);
    }

    /// <summary>Registers the active tagged objects of the scene now loaded that have a collider.</summary>
    public void OnChangeSceneEnd()
    {
        if (m_ConstData is null || m_AllDict is null || m_ScenceGOList is null || string.IsNullOrEmpty(m_ConstData.m_SceneObjTranslucenceTag)) return;
        m_TaggedList.Clear();
        SceneObject.FindAllWithTag(m_ConstData.m_SceneObjTranslucenceTag, m_TaggedList);
        foreach (var obj in m_TaggedList)
        {
            var uid = obj.InstanceId;
            // Skipping known keys makes a repeated call, such as InitSceneObj after a scene
            // change, add nothing twice.
            if (m_AllDict.ContainsKey(uid) || obj.GetComponent<Collider>() is null) continue;
            var effect = DataPool<NormalTranslucenceEffect>.Get();
            effect.OnCreate(TranslucenceEffectType.Normal);
            var owner = DataPool<SceneGOTranslucenceOwner>.Get();
            owner.OnCreate(uid, obj, true);
            // Only an accepted key is recorded, so the next scene change removes just the items
            // added here.
            if (AddItem(uid, effect, owner, m_ConstData.m_IsSceneObjHighFrequency)) m_ScenceGOList.Add(uid);
        }
        // Empties the reused list so that it keeps no reference to the scene's objects.
        m_TaggedList.Clear();
        ResetCheckLastTime();
    }

    // ---------- switches ----------

    public void SetActive(bool isActive, bool isRightNow)
    {
        // Repeating the present setting does nothing at all: after a soft switch-off, a second one
        // with isRightNow set does not cut the fades short.
        if (m_IsActive == isActive) return;
        m_IsActive = isActive;
        if (!isActive) CloseAllTranslucence(isRightNow);
        else ResetCheckLastTime();
    }

    [ScriptHidden]
    public void ResetCheckLastTime()
    {
        // Zero counts as due, so the next active update tests both lists.
        m_HighFrequencyLastTime = 0f;
        m_LowFrequencyLastTime = 0f;
    }

    [ScriptHidden]
    public void CloseAllTranslucence(bool isRightNow)
    {
        if (m_TranslucenceList is null || m_AllDict is null) return;
        foreach (var uid in m_TranslucenceList)
            if (m_AllDict.TryGetValue(uid, out var item)) item.CloseTranslucence(isRightNow);
        // After an immediate close there is nothing left to move on. After a soft close the keys
        // must stay, or OnUpdate would not finish the fades.
        if (isRightNow) m_TranslucenceList.Clear();
    }

    // ---------- items ----------

    [ScriptHidden]
    public CameraTranslucenceItem? GetItem(int uid) => m_AllDict is not null && m_AllDict.TryGetValue(uid, out var item) ? item : null;

    /// <summary>
    /// Takes over the effect and the owner whatever the result, so the caller must not use them
    /// afterwards. False means a valid item already held the key and both were released.
    /// </summary>
    private bool AddItem(int uid, BaseTranslucenceEffect effect, BaseTranslucenceOwner owner, bool isHighFrequency)
    {
        if (m_AllDict!.TryGetValue(uid, out var existing))
        {
            if (existing.IsValid())
            {
                CameraTranslucenceItem.ReleaseEffect(effect);
                CameraTranslucenceItem.ReleaseOwner(owner);
                return false;
            }
            // Its candidate went away without being removed (its model since reused): the new one takes the key.
            RemoveItem(uid, true);
        }
        var item = DataPool<CameraTranslucenceItem>.Get();
        item.OnCreate(effect, owner, isHighFrequency);
        m_AllDict[uid] = item;
        if (isHighFrequency)
        {
            m_HighFrequencyList!.Add(uid);
            // Makes the list due at the next active update, so a new candidate does not wait out
            // the interval.
            m_HighFrequencyLastTime = 0f;
        }
        else
        {
            m_LowFrequencyList!.Add(uid);
            m_LowFrequencyLastTime = 0f;
        }
        return true;
    }

    /// <summary>Destroys the item (materials back at once) and takes its key out of every list.</summary>
    private void RemoveItem(int uid, bool isGone)
    {
        // A key missing from a list is simply not found there, so the method can run for any key,
        // even one already removed.
        m_HighFrequencyList?.Remove(uid);
        m_LowFrequencyList?.Remove(uid);
        m_TranslucenceList?.Remove(uid);
        m_ScenceGOList?.Remove(uid);
        if (m_AllDict is null || !m_AllDict.Remove(uid, out var item)) return;
        // A candidate that went away keeps only the material caches still its own.
        if (isGone) item.m_OwnerObj?.DropForeignMaterials();
        // Comes after the owner has dropped foreign caches, because the release puts back the
        // materials of those that remain.
        DataPool<CameraTranslucenceItem>.Release(item);
    }

    /// <summary>
    /// Called once the loops over the key lists are done. A key noted twice does no harm, as the
    /// second removal finds no item.
    /// </summary>
    private void DropGone()
    {
        if (m_GoneList.Count == 0) return;
        foreach (var uid in m_GoneList) RemoveItem(uid, true);
        m_GoneList.Clear();
    }
}
