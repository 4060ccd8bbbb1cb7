using System.Numerics;
using Engine;

namespace GameFramework;

/// <summary>The data of a hit-ball marker; on request it puts itself back at its offset, unturned, once.</summary>
public sealed class StrickenBallData : Behaviour
{
    public float m_radius = 50f;
    public Vector3 m_offset = Vector3.Zero;
    public SceneObject? m_bindObject;
    public SceneObject? m_rootObject;
    public Color m_drawColor = new(0f, 1f, 0f, 0.5f);
    public bool m_isRefreshBind;

    protected override void OnFrame()
    {
        if (!m_isRefreshBind) return;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalPosition = m_offset;
        m_isRefreshBind = false;
    }
}
