/*
 * Ties a fade to the owner that supplies its collider, materials and geometric test, so that
 * TranslucenceManager can handle characters and scene objects alike. OnCreate takes over both
 * pooled objects; Open and Close only steer the fade's state, and UpdateEffect carries it on frame
 * by frame. Without an effect or owner the queries fall back to false, null or 0.
 */
using System.Numerics;
using Engine.Physics;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>One registered candidate: its fade and what it fades, tested at the high or the low cadence.</summary>
public sealed class CameraTranslucenceItem : IDataPool
{
    public BaseTranslucenceEffect? m_EffectObj;
    public BaseTranslucenceOwner? m_OwnerObj;
    public bool m_IsHighFrequency;

    public void OnCreate(BaseTranslucenceEffect effect, BaseTranslucenceOwner owner, bool isHighFrequency)
    {
        m_EffectObj = effect;
        m_OwnerObj = owner;
        m_IsHighFrequency = isHighFrequency;
    }

    /// <summary>Materials back at once, then the fade and the owner go back to their pools.</summary>
    public void OnDestroy()
    {
        // Must come first: closing needs the effect's settings and the owner's material list,
        // which are gone once the two are released.
        CloseTranslucence(true);
        ReleaseEffect(m_EffectObj);
        ReleaseOwner(m_OwnerObj);
        m_EffectObj = null;
        m_OwnerObj = null;
        m_IsHighFrequency = false;
    }

    public void CloseTranslucence(bool isRightNow)
    {
        if (m_EffectObj is null) return;
        // The immediate close restores the materials in this call. The soft one just changes the
        // state, and later UpdateEffect calls do the work.
        if (isRightNow) m_EffectObj.Close(m_OwnerObj?.GetMatMgrList());
        else m_EffectObj.FadeOut();
    }

    /// <summary>
    /// Changes the state only; the manager must also hold the key in its list of running fades, or
    /// nothing moves the fade on.
    /// </summary>
    public void OpenTranslucence() => m_EffectObj?.FadeIn();

    public bool IsTranslucence() => m_EffectObj is { } e && e.GetTransluenceState() != TranslucenceState.None;

    public bool IsTransluenceEndOrFadeOut()
        => m_EffectObj is null || m_EffectObj.GetTransluenceState() is TranslucenceState.None or TranslucenceState.FadeOut;

    public void UpdateEffect(float deltaTime)
    {
        if (m_EffectObj is null || m_OwnerObj is null) return;
        // The state machine prepares materials only when it leaves Start, so caches that changed
        // during a fade are prepared here.
        if (m_OwnerObj.IsChanged() && m_OwnerObj.GetMatMgrList() is { } changed) m_EffectObj.StartTransluence(changed);
        m_EffectObj.UpdateEffect(m_OwnerObj.GetMatMgrList(), deltaTime);
    }

    public bool CheckTranslucence(Vector3 cameraPos, Vector3 followPos) => m_OwnerObj?.CheckTranslucence(cameraPos, followPos) ?? false;

    public Collider? GetCollider() => m_OwnerObj?.GetCollider();

    public int GetInstanceId() => m_OwnerObj?.GetInstanceId() ?? 0;

    public TranslucenceOwnerType GetOwnerType() => m_OwnerObj?.GetOwnerType() ?? 0;

    /// <summary>
    /// The 0 given without an effect matches no named effect type.
    /// </summary>
    public TranslucenceEffectType GetEffectType() => m_EffectObj?.GetEffectType() ?? 0;

    public bool IsHighFrequency() => m_IsHighFrequency;

    /// <summary>Whether the candidate is still there as it was registered.</summary>
    public bool IsValid() => m_OwnerObj?.IsValid() ?? false;

    /// <summary>
    /// DataPool is generic, so the concrete type picks the pool. Another subclass is destroyed
    /// without pooling, and null does nothing.
    /// </summary>
    internal static void ReleaseEffect(BaseTranslucenceEffect? effect)
    {
        switch (effect)
        {
            case NormalTranslucenceEffect normal: DataPool<NormalTranslucenceEffect>.Release(normal); break;
            case CharacterTranslucenceEffect character: DataPool<CharacterTranslucenceEffect>.Release(character); break;
            case not null: effect.OnDestroy(); break;
        }
    }

    internal static void ReleaseOwner(BaseTranslucenceOwner? owner)
    {
        switch (owner)
        {
            case EntityTranslucenceOwner entity: DataPool<EntityTranslucenceOwner>.Release(entity); break;
            case SceneGOTranslucenceOwner sceneObj: DataPool<SceneGOTranslucenceOwner>.Release(sceneObj); break;
            case not null: owner.OnDestroy(); break;
        }
    }
}
