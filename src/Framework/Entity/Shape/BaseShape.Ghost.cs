using Engine;

namespace DaruDaduzorevIdovazi;

/// <summary>The shape's afterimage component, made on the model only for entities with afterimage variants.</summary>
public partial class BaseShape
{
    private GhostTrialComp? m_GhostTrialComp;

    private bool HasModel => m_ModelTransform is not null && !EngineObject.IsNull(m_ModelTransform);

    public GhostTrialComp? AddGhostTrialComp()
    {
        if (!HasModel || !m_IsHadGhost) return null;
        if (m_GhostTrialComp is not null && !EngineObject.IsNull(m_GhostTrialComp)) return m_GhostTrialComp;
        // The renderer map must exist before the component gathers its renderers.
        m_CacheMaterialMgr?.GetCurMatInfo()?.Cache();
        var comp = m_ModelTransform!.SceneObject.AddComponent<GhostTrialComp>();
        comp.OnCreate(m_EntityId);
        m_GhostTrialComp = comp;
        return comp;
    }

    public GhostTrialComp? GetGhostTrialComp() => m_GhostTrialComp is not null && !EngineObject.IsNull(m_GhostTrialComp) ? m_GhostTrialComp : null;

    public void TryRemoveGhostTrialComp()
    {
        var comp = m_GhostTrialComp;
        m_GhostTrialComp = null;
        if (comp is null) return;
        // Its load keys and pooled collections are given back even when the model went first.
        comp.Destroy();
        if (!EngineObject.IsNull(comp) && HasModel) EngineObject.DestroyImmediate(comp);
    }

    public void SetSpeedRate(float speedRate) => GetGhostTrialComp()?.SetSpeedRate(speedRate);
}
