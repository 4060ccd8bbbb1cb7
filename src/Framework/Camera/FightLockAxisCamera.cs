using System.Numerics;
using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// A combat rig that fixes the view to one world direction: it stands behind the followed character along the
/// item's world yaw and moves with the character, without damping.
/// </summary>
public sealed class FightLockAxisCamera : FightCamera<CacheDataManager.LockAxisCameraItem>
{
    public override void OnReset() => ResetFightExtentions(m_Data, m_DataItem);

    public override void OnUpdate(float deltaTime)
    {
        if (m_Data is null || m_DataItem is null || !CameraMath.Alive(m_FollowTrans)) return;
        UpdateTargetPosAndRot();
    }

    /// <summary>Behind the character along the item's world yaw, looking at its focus height.</summary>
    public bool UpdateTargetPosAndRot()
    {
        var data = m_Data!;
        var item = m_DataItem!;
        var f = m_FollowTrans!.Position;
        var back = -MathEx.Rotate(MathEx.Euler(0f, item.m_LockAxisAngle, 0f), Vector3.UnitZ);
        var n = f + back * item.m_Distance;
        var targetY = FightHeight(data, item.m_Height, f.Y);
        var position = new Vector3(n.X, targetY, n.Z);
        var pitch = MathF.Atan2(targetY - f.Y - item.m_FocusHeight, item.m_Distance) * CameraMath.Rad2Deg;
        m_RootTrans!.SetPositionAndRotation(position, MathEx.Euler(pitch, CameraMath.LookYaw(f - position), 0f));
        PoseFightChild(data);
        return true;
    }
}
