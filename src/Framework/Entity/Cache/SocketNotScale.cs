using System.Numerics;
using Engine;

namespace DaruDaduzorevIdovazi;

/// <summary>Keeps its node's world scale equal to a root's, whatever the scale of the nodes between them.</summary>
public sealed class SocketNotScale : Behaviour
{
    public Transform? m_RootTrans;

    public void SetRootTrans(Transform? root) => m_RootTrans = root;

    protected override void OnLateFrame()
    {
        if (m_RootTrans is null || EngineObject.IsNull(m_RootTrans)) return;
        var root = m_RootTrans.LossyScale;
        var own = Transform.LossyScale;
        var local = Transform.LocalScale;
        // An axis squashed to zero has no ratio to restore; it is left as it is.
        Transform.LocalScale = new Vector3(
            own.X != 0f ? root.X * local.X / own.X : local.X,
            own.Y != 0f ? root.Y * local.Y / own.Y : local.Y,
            own.Z != 0f ? root.Z * local.Z / own.Z : local.Z);
    }
}
