/*
 * Keeps one pose per tick for the free combat view. Init creates the input and damping helpers and
 * has to run before a camera file is set, because OnItemLoaded skips a missing damper. OnReset
 * opens or closes player input from the record, then each OnUpdate has UpdateTargetPosAndRot
 * compute and write the root pose. m_LastFollowPos links one tick to the next, the zero vector
 * meaning that none is stored.
 */
using System.Numerics;
using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The free combat rig: each tick its root stands behind the followed character at the configured distance and
/// height, looks at the character's focus height, is damped in position and rotation, and then orbits and rises by
/// the player's swipes.
/// </summary>
public sealed class FightFollowCamera : FightCamera<CacheDataManager.FollowCameraItem>
{
    public PlayerInputObj? m_InputObj;
    public DampObj? m_DampObj;
    public Vector3 m_LastFollowPos;

    public override void Init()
    {
        base.Init();
        m_InputObj = new PlayerInputObj();
        m_InputObj.OnCreate();
        m_DampObj = new DampObj();
    }

    protected override void OnItemLoaded(CacheDataManager.FollowCameraItem item) => m_DampObj?.SetDampData(item);

    public override void OnReset()
    {
        var extentions = CombatCameraManager.Instance.GetExtentionMgr();
        extentions?.SetShakeFromCameraData(true);
        if (m_Data is { } data && m_DataItem is { } item)
        {
            SetFightWall(data);
            if (data.m_IsCloseInputRotate) m_InputObj?.ClosePlayerInput();
            else m_InputObj?.OpenPlayerInput(data.m_ClampHeightMin, data.m_ClampHeightMax, item.m_FocusHeight, item.m_Distance);
            extentions?.FOVExtention?.SetBlendFov(item.m_Fov);
        }
        m_LastFollowPos = Vector3.Zero;
    }

    public override void OnUpdate(float deltaTime)
    {
        if (m_FollowTrans is null || EngineObject.IsNull(m_FollowTrans) || m_Data is null || m_DataItem is null) return;
        UpdateTargetPosAndRot(deltaTime);
    }

    public override void OnExit()
    {
        m_InputObj?.ClosePlayerInput();
        m_DampObj?.ClearDampData();
        base.OnExit();
    }

    /// <summary>
    /// Forgetting the last position makes the next tick start with zero motion instead of carrying
    /// the camera by an outdated offset.
    /// </summary>
    public override bool TrySetBackViewImmediately()
    {
        m_LastFollowPos = Vector3.Zero;
        return base.TrySetBackViewImmediately();
    }

    public override void SetPlayerInput(float x, float y) => m_InputObj?.SetPlayerInput(x, y);

    public override void PlayerInputEnd() => m_InputObj?.PlayerInputEnd();

    /// <summary>The follow tick: behind the target, looking at its focus height, damped, then the player's orbit.</summary>
    public bool UpdateTargetPosAndRot(float deltaTime)
    {
        var data = m_Data!;
        var item = m_DataItem!;
        var root = m_RootTrans!;
        var follow = m_FollowTrans!;
        var r = root.Position;
        var q = root.Rotation;
        var f = follow.Position;
        var minY = f.Y + data.m_ClampHeightMin;
        // Raised to at least minY, so the clamp below gets an ordered range even when the record's
        // limits are reversed.
        var maxY = MathF.Max(minY, f.Y + data.m_ClampHeightMax);
        if (m_LastFollowPos == Vector3.Zero) m_LastFollowPos = f;
        var motion = f - m_LastFollowPos;
        // As motion is f minus the last position, this is the camera's offset from where the
        // character was, so walking does not change its side. Camera at x 0, z -5 and character
        // going from x 0 to x 1: x is 0 + 1 - 1 = 0, z stays -5.
        var bearing = r + motion - f;
        bearing.Y = 0f;
        if (MathEx.Approximately(Vessik_Math.XZSqrMagnitude(bearing), 0f)) bearing = -follow.Forward;
        bearing = MathEx.SafeNormalize(bearing);
        var desired = f + bearing * item.m_Distance;
        var targetY = CameraMath.Clamp(f.Y + item.m_Height, minY, maxY);
        var k = m_DampObj!.GetDampDeltaPos(new Vector3(desired.X, targetY, desired.Z), r, deltaTime, out var step);
        var p = new Vector3(r.X + step.X + motion.X * k, targetY, r.Z + step.Z + motion.Z * k);
        var toFollow = f - p;
        var yaw = MathEx.Approximately(Vessik_Math.XZSqrMagnitude(toFollow), 0f)
            ? 0f
            : MathEx.ToEuler(MathEx.LookRotation(new Vector3(toFollow.X, 0f, toFollow.Z))).Y;
        // The slope uses the configured distance, not the damped one, so pitch does not swing
        // while the camera catches up. With targetY 3 above the character, focus height 1 and
        // distance 2 it is atan2(2, 2), or 45 degrees.
        var pitch = MathF.Atan2(targetY - f.Y - item.m_FocusHeight, item.m_Distance) * CameraMath.Rad2Deg;
        m_DampObj.GetDampRot(MathEx.Euler(pitch, yaw, 0f), q, deltaTime, out var rotation);
        root.SetPositionAndRotation(p, rotation);
        PoseFightChild(data);
        m_InputObj?.SetPlayerInputTrans(follow, root);
        m_LastFollowPos = follow.Position;
        return true;
    }
}
