using System.Numerics;
using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The base of every camera rig: a component on its own object under "CamNode" that poses its two nodes (its own
/// transform as root, a child "ChildTrans") each late tick. The combat camera blends from the previous rig's nodes
/// to these and copies the result to the real camera, so a rig never moves the camera itself. Setters work also
/// while the rig is not the current one.
/// </summary>
public abstract class BaseCustomCamera : Behaviour
{
    public const string ChildNodeName = "ChildTrans";
    public const string MissingFileError = "请策划检查，找不到镜头配置文件：";

    public Transform? m_LockTrans;
    public Transform? m_FollowTrans;
    public bool m_IsSelect;
    public string m_FileName = string.Empty;
    public bool m_IsLock;
    public Transform? m_RootTrans;
    public Transform? m_ChildTrans;
    public float m_SpeedRate = 1f;

    public virtual void Init()
    {
        m_RootTrans = Transform;
        var child = new SceneObject(ChildNodeName);
        child.Transform.SetParent(m_RootTrans, true);
        child.Transform.LocalPosition = Vector3.Zero;
        child.Transform.LocalEulerAngles = Vector3.Zero;
        m_ChildTrans = child.Transform;
    }

    public virtual void OnEnter(Transform? followTrans, Transform? lockTrans, Transform? root, Transform? child, CamStartTransType startTransType)
    {
        m_IsSelect = true;
        SetFollowTrans(followTrans);
        SetLockTrans(lockTrans);
        SetStartTrans(root, child, startTransType);
        OnReset();
    }

    public virtual void OnExit()
    {
        SetSpeedRate(1f);
        m_LockTrans = null;
        m_FollowTrans = null;
        m_IsSelect = false;
        m_IsLock = false;
        m_FileName = string.Empty;
    }

    public virtual void OnReset() { }

    public virtual void OnUpdate(float deltaTime) { }

    public virtual void SetStartTrans(Transform? root, Transform? child, CamStartTransType startTransType)
    {
        if (m_RootTrans is null || m_ChildTrans is null) return;
        if (startTransType == CamStartTransType.Art)
        {
            if (child is not null) m_RootTrans.SetPositionAndRotation(child.Position, child.Rotation);
            m_ChildTrans.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            return;
        }
        if (startTransType is CamStartTransType.KeepRot or CamStartTransType.FromBack)
        {
            GetFightData(out var data, out var item);
            if (data is not null && item is not null && m_FollowTrans is not null)
            {
                if (startTransType == CamStartTransType.FromBack) SetBackViewImmediately(data, item);
                else SetKeepRotViewImmediately(root, child, data, item);
                return;
            }
        }
        if (root is not null) m_RootTrans.SetPositionAndRotation(root.Position, root.Rotation);
        if (child is not null) m_ChildTrans.SetPositionAndRotation(child.Position, child.Rotation);
    }

    public virtual void SetFollowTrans(Transform? trans) => m_FollowTrans = trans;

    public virtual void SetLockTrans(Transform? trans) => m_LockTrans = trans;

    public virtual void SetCamFilePath(string? filePath, bool isLock)
    {
        m_FileName = filePath ?? string.Empty;
        m_IsLock = isLock;
    }

    public virtual void SetSpeedRate(float speedRate) => m_SpeedRate = speedRate;

    public virtual void SetArtCamEntityId(int entityId, string? socketName) { }

    public virtual void SetArtWorldTrans(Vector3 pos, Quaternion rot) { }

    public virtual bool TrySetBackViewImmediately()
    {
        GetFightData(out var data, out var item);
        if (data is null || item is null || m_FollowTrans is null) return false;
        SetBackViewImmediately(data, item);
        return true;
    }

    public virtual void SetLockAutoFix(bool isLockAutoFix) { }

    public virtual void SetGuideArgs(float dist, float focusHeight, Vector3 angleOffset, float duration, Transform? follow, Transform? root, Transform? child) { }

    public virtual void SetGuideRevert(float duration, Transform? follow, Transform? root, Transform? child) { }

    public virtual void SetPlayerInput(float x, float y) { }

    public virtual void PlayerInputEnd() { }

    public virtual void GetFightData(out CacheDataManager.FightCameraData? data, out CacheDataManager.FightCameraItemBase? dataItem)
    {
        data = null;
        dataItem = null;
    }

    public virtual CacheDataManager.ArtCameraData? GetArtData() => null;

    public virtual void SetFightDataFromEditor(CacheDataManager.FightCameraData? data, bool isLock, Transform? lockTrans) { }

    public virtual void SetArtDataFromEditor(CacheDataManager.ArtCameraData? data) { }

    /// <summary>The delta this rig runs on: its speed rate times the frame's.</summary>
    public float GetFinalDeltaTime(float deltaTime) => m_SpeedRate * deltaTime;

    /// <summary>Places both nodes behind the follow target along its own backward direction.</summary>
    public void SetBackViewImmediately(CacheDataManager.FightCameraData data, CacheDataManager.FightCameraItemBase dataItem)
    {
        if (m_FollowTrans is null) return;
        PlaceBehind(-m_FollowTrans.Forward, data, dataItem);
    }

    /// <summary>Places both nodes behind the follow target, looking the way <paramref name="child"/> looks.</summary>
    public void SetKeepRotViewImmediately(Transform? root, Transform? child, CacheDataManager.FightCameraData data, CacheDataManager.FightCameraItemBase dataItem)
    {
        _ = root;
        if (m_FollowTrans is null || child is null) return;
        PlaceBehind(-child.Forward, data, dataItem);
    }

    /// <summary>A fight camera file's record; a missing file goes to the engine's error log with its path.</summary>
    protected static CacheDataManager.FightCameraData? LoadFightData(string? filePath)
    {
        var data = CacheDataManager.Instance.GetFightCameraData(filePath);
        if (data is null) Log.Error(MissingFileError + filePath);
        return data;
    }

    /// <summary>A fight record's wall rule: closed, or the fight collision within its clamp heights.</summary>
    protected static void SetFightWall(CacheDataManager.FightCameraData data)
    {
        var wall = CombatCameraManager.Instance.GetExtentionMgr()?.WallCollideExtention;
        if (data.m_IsCloseColliderCheck) wall?.CloseWallCollide();
        else wall?.SetFightWallCollideData(data.m_ClampHeightMin, data.m_ClampHeightMax);
    }

    /// <summary>What a fight rig's reset sets: the rig's shake switch on, and with record and item the wall rule and the field of view.</summary>
    protected static void ResetFightExtentions(CacheDataManager.FightCameraData? data, CacheDataManager.FightCameraItemBase? item)
    {
        var extentions = CombatCameraManager.Instance.GetExtentionMgr();
        extentions?.SetShakeFromCameraData(true);
        if (data is null || item is null) return;
        SetFightWall(data);
        extentions?.FOVExtention?.SetBlendFov(item.m_Fov);
    }

    /// <summary>What an art rig's reset sets from its record: the wall rule, the rig's shake switch and, when asked, the field of view.</summary>
    protected static void ResetArtExtentions(CacheDataManager.ArtCameraData? data, bool withFov)
    {
        if (data is null) return;
        var extentions = CombatCameraManager.Instance.GetExtentionMgr();
        if (data.m_CollideWallType) extentions?.WallCollideExtention?.SetArtWallCollideData();
        else extentions?.WallCollideExtention?.CloseWallCollide();
        extentions?.SetShakeFromCameraData(data.m_IsEnableShake);
        if (withFov) extentions?.FOVExtention?.SetBlendFov(data.m_Fov);
    }

    /// <summary>
    /// The node an art rig binds to: the character's shape root, or its socket when one is named. A socket the
    /// character's model does not have drops the binding for good (entity 0, no socket); a node not there yet (no
    /// character, a model still loading) gives null and is looked for again next tick.
    /// </summary>
    protected static Transform? FindArtBinding(ref int entityId, ref string socketName)
    {
        var entity = EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(entityId) : null;
        if (entity is null) return null;
        var candidate = entity.GetShapeTransform();
        if (socketName.Length > 0)
        {
            var missing = false;
            candidate = entity.GetBaseShape()?.GetBoneNode(entity.m_SocketFileName, socketName, out missing);
            if (missing)
            {
                entityId = 0;
                socketName = string.Empty;
                return null;
            }
        }
        return CameraMath.Alive(candidate) ? candidate : null;
    }

    /// <summary>The height a fight rig stands at: the item's height above the target, within the record's clamp heights.</summary>
    protected static float FightHeight(CacheDataManager.FightCameraData data, float itemHeight, float followY)
    {
        var minY = followY + data.m_ClampHeightMin;
        var maxY = MathF.Max(minY, followY + data.m_ClampHeightMax);
        return CameraMath.Clamp(followY + itemHeight, minY, maxY);
    }

    /// <summary>The child beside the root by the record's focus offset, turned by its focus angle.</summary>
    protected void PoseFightChild(CacheDataManager.FightCameraData data)
    {
        var e = m_RootTrans!.EulerAngles;
        m_ChildTrans!.LocalPosition = new Vector3(data.m_FocusOffsetX, 0f, 0f);
        m_ChildTrans.Rotation = MathEx.Euler(e.X, e.Y + data.m_FocusAngle, e.Z);
    }

    private void PlaceBehind(Vector3 back, CacheDataManager.FightCameraData data, CacheDataManager.FightCameraItemBase item)
    {
        if (m_FollowTrans is null || m_RootTrans is null || m_ChildTrans is null) return;
        var low = data.m_ClampHeightMin;
        var high = MathF.Max(data.m_ClampHeightMin, data.m_ClampHeightMax);
        // Flattened, not renormalised: a pitched target stands the camera nearer.
        back.Y = 0f;
        var f = m_FollowTrans.Position;
        var d = item.m_Distance;
        var h = item.m_Height;
        var p = f + back * d;
        var pos = new Vector3(p.X, f.Y + CameraMath.Clamp(h, low, high), p.Z);
        var yaw = MathEx.ToEuler(MathEx.LookRotation(f - pos)).Y;
        // The item's own height, not the clamped one, sets the pitch.
        var pitch = MathF.Atan2(h - item.m_FocusHeight, d) * CameraMath.Rad2Deg;
        m_RootTrans.SetPositionAndRotation(pos, MathEx.Euler(pitch, yaw, 0f));
        m_ChildTrans.SetLocalPositionAndRotation(new Vector3(data.m_FocusOffsetX, 0f, 0f), MathEx.AngleAxis(data.m_FocusAngle, Vector3.UnitY));
    }
}

/// <summary>Small helpers of the camera code, with the engine's clamp rule (a low bound above the high one wins).</summary>
internal static class CameraMath
{
    public const float Rad2Deg = 57.29578f;
    public const float Pi = 3.1415927f;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;


    public static bool IsZero(float v) => MathEx.Approximately(v, 0f);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The yaw of the look rotation along a direction (0 for none).</summary>
    public static float LookYaw(Vector3 direction) => MathEx.ToEuler(MathEx.LookRotation(direction)).Y;

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>A transform that exists (not null, not destroyed).</summary>
    public static bool Alive(Transform? t) => t is not null && !EngineObject.IsNull(t);
}
