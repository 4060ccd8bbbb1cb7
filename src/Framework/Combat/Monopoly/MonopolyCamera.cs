using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The board's orthographic camera: dragged by one finger inside a circle round the board, following an object,
/// flying to a point, and three zoom levels, each step in the late tick. Its tuning is set on the object.
/// </summary>
[ScriptBound]
public sealed partial class MonopolyCamera : Behaviour
{
    public enum CameraMove
    {
        None = 0,
        Draw = 1,
        Follow = 2,
        MoveTo = 3,
    }

    public enum FieldOfView
    {
        None = 0,
        Far = 1,
        Follow = 2,
        Near = 3,
    }

    public enum Dir
    {
        LeftTop = 0,
        RightTop = 1,
        LeftBottom = 2,
        RightBottom = 3,
    }

    public const string FollowWithoutTargetMessage = "切换到跟随模式必须传入跟随的目标！";
    public const string UseMoveToMessage = "请使用MoveTo接口";

    // The orthographic sizes of the three zoom levels.
    public float NearFieldOfView;
    public float FollowFieldOfView;
    public float FarFieldOfView;
    // Two corners (x, z) on the ground; the drag bound is the circle through them.
    public Vector2 MaxLeftTopPos;
    public Vector2 MaxRightBottomPos;
    public float MoveCameraSpeed = 4f;
    public float DrawSmoothTime = 0.3f;
    /// <summary>Pixels a finger moves before a drag begins.</summary>
    public float MinDrawCameraDistance = 10f;
    public float FieldOfViewSpeed = 6f;
    /// <summary>Units per second.</summary>
    public float FollowSpeed = 50f;
    /// <summary>Units per second.</summary>
    public float MoveToSpeed = 30f;
    public Vector3 InitPos;

    [Engine.Assets.NotStored] public Camera? SceneCamera;
    [Engine.Assets.NotStored] public CameraMove CameraMoveState;
    [Engine.Assets.NotStored] public FieldOfView FieldOfViewState;
    [Engine.Assets.NotStored] public SceneObject? FollowGo;
    [Engine.Assets.NotStored] public Vector3 CenterDistance;
    [Engine.Assets.NotStored] public Vector2 StartTouchPos;
    [Engine.Assets.NotStored] public Vector2 NowTouchPos;
    [Engine.Assets.NotStored] public Vector3 TargetPos;
    [Engine.Assets.NotStored] public Action? MoveToFinishCallBack;
    [Engine.Assets.NotStored] public Action? FieldOfVieFinishCallBack;
    /// <summary>Where a drag eases to; zero is no target.</summary>
    [Engine.Assets.NotStored] public Vector3 DrawSmoothPos;
    [Engine.Assets.NotStored] public Vector3 DrawSmoothPosVelocity;

    /// <summary>The centre (x, z) of the drag bound.</summary>
    public Vector2 CircleCenter => new((MaxLeftTopPos.X + MaxRightBottomPos.X) * 0.5f, (MaxLeftTopPos.Y + MaxRightBottomPos.Y) * 0.5f);

    /// <summary>Half the diagonal of the rectangle the two corners span.</summary>
    [ScriptHidden]
    public float CircleRadius => (MaxRightBottomPos - MaxLeftTopPos).Length() * 0.5f;

    protected override void OnCreated()
    {
        SceneCamera = SceneObject.GetComponent<Camera>();
        CameraMoveState = CameraMove.None;
        FieldOfViewState = FieldOfView.None;
        // Interface events reach the board's colliders through this camera.
        if (SceneObject.GetComponent<PhysicsRaycaster>() is null) SceneObject.AddComponent<PhysicsRaycaster>();
    }

    protected override void OnLateFrame()
    {
        var deltaTime = Time.DeltaTime;
        if (FieldOfViewState != FieldOfView.None) UpdateFieldOfView(deltaTime);
        switch (CameraMoveState)
        {
            case CameraMove.Draw:
                UpdateCameraDraw();
                UpdateDrawSmoothPos(deltaTime);
                break;
            case CameraMove.Follow:
                UpdateFollow(deltaTime);
                break;
            case CameraMove.MoveTo:
                UpdateMoveTo(deltaTime);
                break;
        }
    }

    protected override void OnDestroyed()
    {
        SetCallback(ref MoveToFinishCallBack, null);
        SetCallback(ref FieldOfVieFinishCallBack, null);
    }

    // ---------- the scripts' operations ----------

    public void SwitchCameraMoveState(CameraMove state, SceneObject? followGo)
    {
        switch (state)
        {
            case CameraMove.Follow:
                if (followGo is not null) FollowGo = followGo;
                if (FollowGo is null || !FollowGo.IsAlive)
                {
                    LogUtil.LogError(FollowWithoutTargetMessage);
                    return;
                }
                var p = FollowGo.Transform.Position;
                CenterDistance = p - GetCentralPointPos(p);
                CameraMoveState = CameraMove.Follow;
                break;
            case CameraMove.MoveTo:
                LogUtil.LogError(UseMoveToMessage);
                break;
            default:
                CameraMoveState = state;
                break;
        }
    }

    /// <summary>A new zoom level runs from the next late tick; asking for the current one calls back at once.</summary>
    public void SwitchFieldOfViewState(FieldOfView state, Action? finishCallBack)
    {
        if (state == FieldOfViewState)
        {
            finishCallBack?.Invoke();
            ScriptFunction.Release(finishCallBack);
            return;
        }
        SetCallback(ref FieldOfVieFinishCallBack, finishCallBack);
        FieldOfViewState = state;
    }

    /// <summary>Puts the camera at the source at once and flies it to the target; it holds there until switched.</summary>
    public void MoveTo(Vector3 sourcePos, Vector3 targetPos, float speed, Action? finishCallBack)
    {
        TargetPos = targetPos;
        Transform.Position = sourcePos;
        MoveToSpeed = speed;
        SetCallback(ref MoveToFinishCallBack, finishCallBack);
        CameraMoveState = CameraMove.MoveTo;
    }

    public CameraMove GetCameraMoveState() => CameraMoveState;

    /// <summary>A corner of the rectangle the two corners span, at the camera's local height.</summary>
    public Vector3 GetMaxVertexPos(Dir dir)
    {
        var minX = MathF.Min(MaxLeftTopPos.X, MaxRightBottomPos.X);
        var maxX = MathF.Max(MaxLeftTopPos.X, MaxRightBottomPos.X);
        var minZ = MathF.Min(MaxLeftTopPos.Y, MaxRightBottomPos.Y);
        var maxZ = MathF.Max(MaxLeftTopPos.Y, MaxRightBottomPos.Y);
        var y = Transform.LocalPosition.Y;
        return dir switch
        {
            Dir.LeftTop => new Vector3(minX, y, maxZ),
            Dir.RightTop => new Vector3(maxX, y, maxZ),
            Dir.LeftBottom => new Vector3(minX, y, minZ),
            Dir.RightBottom => new Vector3(maxX, y, minZ),
            _ => Vector3.Zero,
        };
    }

    /// <summary>
    /// Where the camera would stand to centre the target on its current pitch and yaw, at its own height. A camera
    /// looking level never meets the ground, so it keeps its place.
    /// </summary>
    public Vector3 GetCentralPointPos(Vector3 target)
    {
        var position = Transform.Position;
        var euler = Transform.EulerAngles;
        var pitch = euler.X * MathEx.Deg2Rad;
        var yaw = euler.Y * MathEx.Deg2Rad;
        var sinPitch = MathF.Sin(pitch);
        if (MathF.Abs(sinPitch) < 1e-6f) return position;
        // The ground distance of the look point, h × tan(90° − pitch), split along the yaw.
        var d = position.Y * MathF.Cos(pitch) / sinPitch;
        return new Vector3(target.X - d * MathF.Sin(yaw), position.Y, target.Z - d * MathF.Cos(yaw));
    }

    // The holder owns a script function from now on; the one it replaces goes back.
    private static void SetCallback(ref Action? slot, Action? callback)
    {
        if (ReferenceEquals(slot, callback)) return;
        ScriptFunction.Release(slot);
        slot = callback;
    }

    // Cleared first, so the callback may ask for the next move or zoom; called once.
    private static void RunOnce(ref Action? slot)
    {
        var callback = slot;
        if (callback is null) return;
        slot = null;
        try { callback(); }
        finally { ScriptFunction.Release(callback); }
    }
}
