using System.Numerics;
using Engine;

namespace DaruDaduzorevIdovazi;

/// <summary>One way of blending the camera chain from a start pose to the end rig's nodes.</summary>
public interface BlendTypeInterface
{
    /// <summary>Remembers the start.</summary>
    void SetBlendData(Transform? follow, Transform? startRoot, Transform? startChild);

    /// <summary>Poses root and child for the blend value, given the end nodes.</summary>
    void SetBlendTrans(float blendValue, Transform? follow, Transform endRoot, Transform endChild, Transform root, Transform child);

    /// <summary>Forgets the running blend.</summary>
    void ClearBendData();

    /// <summary>Releases what the type made.</summary>
    void OnDestroy();
}

/// <summary>Straight interpolation of the root in world space and of the child in its parent's space.</summary>
public class LerpBlendType : BlendTypeInterface
{
    public Vector3 m_StartRootPos;
    public Quaternion m_StartRootRot = Quaternion.Identity;
    public Vector3 m_StartChildLocalPos;
    public Quaternion m_StartChildLocalRot = Quaternion.Identity;

    public void SetBlendData(Transform? follow, Transform? startRoot, Transform? startChild)
    {
        if (startRoot is not null)
        {
            m_StartRootPos = startRoot.Position;
            m_StartRootRot = startRoot.Rotation;
        }
        if (startChild is not null)
        {
            m_StartChildLocalPos = startChild.LocalPosition;
            m_StartChildLocalRot = startChild.LocalRotation;
        }
    }

    public void SetBlendTrans(float blendValue, Transform? follow, Transform endRoot, Transform endChild, Transform root, Transform child)
    {
        var rootPos = Vector3.Lerp(m_StartRootPos, endRoot.Position, blendValue);
        var childPos = Vector3.Lerp(m_StartChildLocalPos, endChild.LocalPosition, blendValue);
        Adjust(ref rootPos, ref childPos, endRoot, endChild);
        root.SetPositionAndRotation(rootPos, MathEx.Slerp(m_StartRootRot, endRoot.Rotation, blendValue));
        child.SetLocalPositionAndRotation(childPos, MathEx.Slerp(m_StartChildLocalRot, endChild.LocalRotation, blendValue));
    }

    /// <summary>Lets a derived way change the blended positions.</summary>
    protected virtual void Adjust(ref Vector3 rootPos, ref Vector3 childLocalPos, Transform endRoot, Transform endChild) { }

    public void ClearBendData() { }

    public void OnDestroy() { }
}

/// <summary>Like the straight blend, but the x coordinates of the root and of the child jump to the end at once.</summary>
public sealed class CutXBlendType : LerpBlendType
{
    protected override void Adjust(ref Vector3 rootPos, ref Vector3 childLocalPos, Transform endRoot, Transform endChild)
    {
        rootPos.X = endRoot.Position.X;
        childLocalPos.X = endChild.LocalPosition.X;
    }
}
