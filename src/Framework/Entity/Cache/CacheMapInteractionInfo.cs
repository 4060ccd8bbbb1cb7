using Engine;
using Engine.Navigation;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Foot contact with the ground: once a foot has risen above its lift height and comes down below its trigger
/// height, the navigation area under the model is reported to the callback with the foot's place and yaw.
/// </summary>
public sealed class CacheMapInteractionInfo : IDataPool
{
    public const float SampleRadius = 0.1f;

    public Transform? m_Root;
    public bool m_IsActive;
    public List<FootInteractionObj> m_FootList = [];

    /// <summary>One foot: its bone, the navigation areas it reacts to and its two heights above the model node.</summary>
    public sealed class FootInteractionObj
    {
        public Transform? m_Root;
        public Transform? m_Foot;
        public int m_AreaMask;
        public Action<int, float, float, float>? m_InteractionCallBack;
        public bool IsLift;
        public float m_EffectiveLiftHeight;
        public float m_TriggerDownHeight;

        public void OnUpdate()
        {
            if (m_Foot is null || EngineObject.IsNull(m_Foot) || m_Root is null || EngineObject.IsNull(m_Root)) return;
            var h = m_Foot.Position.Y - m_Root.Position.Y;
            if (!IsLift)
            {
                if (h > m_EffectiveLiftHeight) IsLift = true;
                return;
            }
            if (h >= m_TriggerDownHeight) return;
            IsLift = false;
            if (NavMesh.SamplePosition(m_Root.Position, out var hit, SampleRadius, m_AreaMask) && m_InteractionCallBack is not null)
            {
                var pos = m_Foot.Position;
                m_InteractionCallBack(hit.Mask, pos.X, pos.Z, m_Foot.EulerAngles.Y);
            }
        }
    }

    public void OnCreate(Transform node) => m_Root = node;

    /// <summary>
    /// Sets the feet. Each call replaces the feet of earlier calls: the entity applies its stored data again on
    /// every shape load, and appended feet would report each step once per load.
    /// </summary>
    public void SetInteractionData(int mask, Transform? leftFootBone, Transform? rightFootBone, float effectiveLiftHeight,
        float triggerDownHeight, Action<int, float, float, float>? callBack)
    {
        m_IsActive = true;
        m_FootList.Clear();
        AddFoot(leftFootBone, mask, effectiveLiftHeight, triggerDownHeight, callBack);
        AddFoot(rightFootBone, mask, effectiveLiftHeight, triggerDownHeight, callBack);
    }

    private void AddFoot(Transform? bone, int mask, float lift, float down, Action<int, float, float, float>? callBack)
    {
        if (bone is null) return;
        m_FootList.Add(new FootInteractionObj
        {
            m_Root = m_Root,
            m_Foot = bone,
            m_AreaMask = mask,
            m_InteractionCallBack = callBack,
            m_EffectiveLiftHeight = lift,
            m_TriggerDownHeight = down,
        });
    }

    public void SetInteractionActive(bool isActive)
    {
        m_IsActive = isActive;
        if (isActive) return;
        foreach (var foot in m_FootList) foot.IsLift = false;
    }

    public void OnUpdate()
    {
        if (!m_IsActive) return;
        for (var i = 0; i < m_FootList.Count; i++) m_FootList[i].OnUpdate();
    }

    public void OnDestroy()
    {
        m_Root = null;
        m_FootList.Clear();
    }
}
