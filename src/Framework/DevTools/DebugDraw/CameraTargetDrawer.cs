/*
 * Shows the combat camera's lock target in the world and its rig data on a side-view panel.
 * BeginDraw makes the marker, the line and the panel, and EndDraw takes them out of use; each
 * returns at once when the state already matches. While drawing, OnDraw looks up the current rig
 * and its record on every tick and hands them to DrawFightCamera, which places the marker and the
 * rays. OnGUI runs separately in the GUI pass and gives the panel the rig it finds at that moment.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Rendering;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// The combat camera's targets for tuning: in the world a marker on the lock target and the two rays of the lock
/// camera's allowed bevel angle; on screen the side-view panel of the current rig (<see cref="CameraTargetViewDrawer"/>).
/// </summary>
[ScriptBound]
public sealed class CameraTargetDrawer : IDebugShapeDrawer
{
    public const string LockObjName = "LockObj";

    public bool m_IsDrawing;
    public float m_Opacity = 0.7f;
    public float m_LineLength;
    public Material? m_Mat;
    public SceneObject? m_LockObj;
    public LineRenderer? m_LockBevelLine;
    public CameraTargetViewDrawer? m_ViewDrawer;
    /// <summary>
    /// Refilled on each draw, so a steady picture allocates no new array; the length must match the
    /// line's PositionCount of 3.
    /// </summary>
    private readonly Vector3[] _points = new Vector3[3];

    public bool IsChange
    {
        // The flag lives in the panel, so without one it reads false and a write is dropped.
        get => m_ViewDrawer?.IsChange ?? false;
        set { if (m_ViewDrawer is not null) m_ViewDrawer.IsChange = value; }
    }

    public bool IsActive() => m_IsDrawing;

    public void BeginDraw(SceneObject root)
    {
        if (m_IsDrawing) return;
        m_IsDrawing = true;
        // The panel keeps the place it was dragged to; the default stands only when none was saved.
        m_ViewDrawer = new CameraTargetViewDrawer();
        m_ViewDrawer.OnCreate();
        m_Mat = DebugShapes.MakeMaterial(Color.Blue, m_Opacity);
        m_LockObj = new SceneObject(LockObjName);
        m_LockObj.Transform.SetParent(root.Transform, false);
        m_LockObj.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreateCylinder();
        var lockRenderer = m_LockObj.AddComponent<MeshRenderer>();
        if (m_Mat is not null) lockRenderer.SharedMaterial = m_Mat;
        m_LockObj.SetActive(false);
        // EndDraw only disables this component and leaves it on the root, so a later BeginDraw
        // finds it here and does not add a second one.
        m_LockBevelLine = root.GetComponent<LineRenderer>() ?? root.AddComponent<LineRenderer>();
        m_LockBevelLine.PositionCount = 3;
        m_LockBevelLine.StartWidth = m_LockBevelLine.EndWidth = 0.2f;
        if (m_Mat is not null) m_LockBevelLine.SharedMaterial = m_Mat;
        // Stays off until DrawFightCamera has computed positions for it.
        m_LockBevelLine.Enabled = false;
    }

    public void EndDraw()
    {
        if (!m_IsDrawing) return;
        m_IsDrawing = false;
        if (m_LockBevelLine is not null && !EngineObject.IsNull(m_LockBevelLine)) m_LockBevelLine.Enabled = false;
        if (m_LockObj is not null && !EngineObject.IsNull(m_LockObj))
        {
            // The cylinder mesh was made for this marker alone and is reached through its filter,
            // so it has to go before the object does.
            if (m_LockObj.GetComponent<MeshFilter>()?.SharedMesh is { } mesh) EngineObject.DestroyImmediate(mesh);
            EngineObject.DestroyImmediate(m_LockObj);
        }
        m_LockObj = null;
        m_ViewDrawer?.OnDestroy();
        m_ViewDrawer = null;
    }

    private static BaseCustomCamera? CurrentRig() => CombatCameraManager.HasInstance() ? CombatCameraManager.Instance.GetCurCamera() : null;

    public void OnDraw(float deltaTime)
    {
        if (!m_IsDrawing) return;
        var rig = CurrentRig();
        if (rig is null || EngineObject.IsNull(rig)) return;
        // Only these two rig kinds go on to have their lock data read and drawn.
        if (rig is not (FightFollowCamera or FightAdjustAngleCamera))
        {
            m_LockObj?.SetActive(false);
            return;
        }
        rig.GetFightData(out var data, out _);
        DrawFightCamera(data, rig);
    }

    public void DrawFightCamera(CacheDataManager.FightCameraData? data, BaseCustomCamera rig)
    {
        if (data?.m_LockCameraItem is not CacheDataManager.AdjustAngleCameraItem item || rig.m_RootTrans is not { } root || rig.m_FollowTrans is not { } follow)
        {
            m_LockObj?.SetActive(false);
            return;
        }
        // With nothing locked there is no distance to take an angle from, so marker and rays are
        // both hidden.
        if (rig.m_LockTrans is not { } lockTrans || EngineObject.IsNull(lockTrans))
        {
            m_LockObj?.SetActive(false);
            if (m_LockBevelLine is not null) m_LockBevelLine.Enabled = false;
            return;
        }
        if (m_LockObj is not null)
        {
            m_LockObj.SetActive(true);
            m_LockObj.Transform.Position = lockTrans.Position;
        }
        // The distance is measured on the ground plane, so a height difference between target and
        // followed object does not narrow the angle.
        var angle = BevelAngle(item, Vessik_Math.XZMagnitude(lockTrans.Position, follow.Position));
        var s = follow.Position + new Vector3(0f, 0.5f, 0f);
        var u = follow.Position - root.Position;
        u.Y = 0f;
        // When the camera root is almost exactly above the followed object the flattened direction
        // has no length, and normalizing it would give NaN; world forward stands in.
        u = u.LengthSquared() > 1e-8f ? Vector3.Normalize(u) : Vector3.UnitZ;
        // The followed object is the middle point, so one three-point line shows both rays. An
        // angle of 60 puts them 30 degrees to either side of the view direction, each 40 units
        // long.
        _points[0] = s + Vector3.Transform(u, MathEx.Euler(0f, angle / 2f, 0f)) * 40f;
        _points[1] = s;
        _points[2] = s + Vector3.Transform(u, MathEx.Euler(0f, -angle / 2f, 0f)) * 40f;
        if (m_LockBevelLine is null) return;
        m_LockBevelLine.SetPositions(_points);
        m_LockBevelLine.Enabled = true;
    }

    /// <summary>The allowed bevel angle at distance <paramref name="d"/>: the max angle, narrowing towards the min angle between the two distances.</summary>
    public static float BevelAngle(CacheDataManager.AdjustAngleCameraItem item, float d)
    {
        var minD = item.m_LockMinBevelDist;
        // The upper bounds are raised to the lower ones, so a record with swapped values gives an
        // empty range, not a negative one.
        var maxD = MathF.Max(minD, item.m_LockMaxBevelDist);
        var minA = item.m_LockMinBevelAngle;
        var maxA = MathF.Max(minA, item.m_LockMaxBevelAngle);
        // An empty range would divide by zero or change nothing, so the record's own max angle is
        // returned.
        if (maxD == minD || minA == maxA) return item.m_LockMaxBevelAngle;
        // With distances 2 to 10 and angles 20 to 60, a distance of 6 is halfway and gives 60 - 40
        // * 0.5 = 40; at 2 or nearer it is 60, at 10 or farther 20.
        return maxA - (maxA - minA) * Math.Clamp((d - minD) / (maxD - minD), 0f, 1f);
    }

    /// <summary>The panel's GUI pass (the draw manager's GUI pass calls it while drawing).</summary>
    public void OnGUI()
    {
        if (!m_IsDrawing || m_ViewDrawer is null) return;
        var rig = CurrentRig();
        // Has to come before the panel's pass, which draws nothing until the bars for this rig
        // exist.
        SelectCamera(rig);
        m_ViewDrawer.OnGUI(rig);
    }

    public void SelectCamera(BaseCustomCamera? baseCamObj) => m_ViewDrawer?.UpdateRectDrawer(baseCamObj);
}
