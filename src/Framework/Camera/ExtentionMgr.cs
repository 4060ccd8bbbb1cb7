using System.Numerics;
using Engine;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The combat camera's extensions, ticked every late tick with the frame's delta: the custom shake, the noise
/// shake, the sway, the screen roll, wall collision and the field of view. Their offsets go into "Cam_Final" while
/// all three shake switches are on (the skill frame events', the current rig's and the authoring tool's); wall
/// collision applies whatever the switches.
/// </summary>
public sealed class ExtentionMgr
{
    public List<BaseExtention>? m_ExtentionList;
    public CustomShakeExtention? m_CustomShakeExt;
    public NoiseShakeExtention? m_NoiseShakeExt;
    public CustomShakeExtention? m_SwayEffectExt;
    public RotateScreenExtention? m_RotScreenExt;
    public WallCollideExtention? m_WallCollideExt;
    public FovExtention? m_FovExtention;
    public bool m_IsOpenShakeFromFrameEvent = true;
    public bool m_IsOpenShakeFromCameraData = true;
    public bool m_IsOpenShakeFromEditor = true;

    public CustomShakeExtention? CustomShakeExtention => m_CustomShakeExt;
    public CustomShakeExtention? SwayEffectExtention => m_SwayEffectExt;
    public NoiseShakeExtention? NoiseShakeExtention => m_NoiseShakeExt;
    public RotateScreenExtention? RotateScreenExtention => m_RotScreenExt;
    public WallCollideExtention? WallCollideExtention => m_WallCollideExt;
    public FovExtention? FOVExtention => m_FovExtention;

    public void OnCreate()
    {
        m_ExtentionList = [];
        m_CustomShakeExt = Add(new CustomShakeExtention());
        m_NoiseShakeExt = Add(new NoiseShakeExtention());
        m_SwayEffectExt = Add(new CustomShakeExtention());
        m_RotScreenExt = Add(new RotateScreenExtention());
        m_WallCollideExt = Add(new WallCollideExtention());
        m_FovExtention = Add(new FovExtention());
        foreach (var e in m_ExtentionList) e.OnCreate();
    }

    private T Add<T>(T extention) where T : BaseExtention
    {
        m_ExtentionList!.Add(extention);
        return extention;
    }

    public void OnDestroy()
    {
        if (m_ExtentionList is null) return;
        foreach (var e in m_ExtentionList) e.OnDestroy();
        m_ExtentionList.Clear();
        m_ExtentionList = null;
    }

    /// <summary>A rig change: every extension forgets the rig's state, and the rig's shake switch closes until the next rig opens it.</summary>
    public void OnCameraExit()
    {
        if (m_ExtentionList is not null)
            foreach (var e in m_ExtentionList) e.OnCameraExit();
        m_IsOpenShakeFromCameraData = false;
    }

    public void UpdateExtention(float deltaTime, float finalDeltaTime)
    {
        if (m_ExtentionList is null) return;
        for (var i = 0; i < m_ExtentionList.Count; i++)
        {
            var e = m_ExtentionList[i];
            e.OnUpdate(e.IsAffetedBySpeedRate() ? finalDeltaTime : deltaTime);
        }
    }

    /// <summary>"Cam_Final" from "Cam_Child": the extensions' offsets in the child's space, then the wall.</summary>
    public void UpdateExtentionTrans(float deltaTime, float finalDeltaTime, Transform? follow, Transform child, Transform final)
    {
        final.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        UpdateExtention(deltaTime, finalDeltaTime);
        if (m_IsOpenShakeFromFrameEvent && m_IsOpenShakeFromCameraData && m_IsOpenShakeFromEditor)
        {
            GetExPosAndRot(out var pos, out var rot);
            final.Position = child.TransformPoint(pos);
            final.Rotation = rot * child.Rotation;
        }
        m_WallCollideExt?.UpdateWallCollide(follow, child, final);
    }

    public void GetExPosAndRot(out Vector3 pos, out Quaternion rot)
    {
        pos = Vector3.Zero;
        rot = Quaternion.Identity;
        if (m_CustomShakeExt is not null) pos += m_CustomShakeExt.GetShakeOffset();
        var noiseRot = Quaternion.Identity;
        if (m_NoiseShakeExt is not null)
        {
            m_NoiseShakeExt.GetShakeOffset(out var noisePos, out noiseRot);
            pos += noisePos;
        }
        if (m_SwayEffectExt is not null) pos += m_SwayEffectExt.GetShakeOffset();
        rot = (m_RotScreenExt?.GetRotateOffset() ?? Quaternion.Identity) * noiseRot;
    }

    public void SetShakeFromFrameEvent(bool isOpen) => m_IsOpenShakeFromFrameEvent = isOpen;

    public void SetShakeFromCameraData(bool isOpen) => m_IsOpenShakeFromCameraData = isOpen;

    public void SetShakeFromEditor() => m_IsOpenShakeFromEditor = !m_IsOpenShakeFromEditor;
}
