using System.Numerics;
using Engine;

namespace DaruDaduzorevIdovazi;

/// <summary>Moves a piece's root after a socket in world space, each frame while enabled and bound.</summary>
[Engine.Scripting.ScriptBound]
public class BasePieceMove : Behaviour
{
    public Transform? m_SocketTrans;
    public float m_UpdateSpeed = 1f;
    public Transform? m_MoveTrans;

    [Engine.Scripting.ScriptHidden]
    public bool IsFollowing => IsBound;

    private bool IsBound => m_SocketTrans is not null && m_MoveTrans is not null && !EngineObject.IsNull(m_SocketTrans) && !EngineObject.IsNull(m_MoveTrans);

    public virtual void ResetTrans() { }

    public virtual void InitInfo() { }

    public virtual void UpdateMove(float deltaTime) { }

    public void BeginFollowSocket(Transform socketTrans, Transform moveTrans)
    {
        m_SocketTrans = socketTrans;
        m_MoveTrans = moveTrans;
        ResetTrans();
    }

    public void CancelFollowSocket()
    {
        m_SocketTrans = null;
        m_MoveTrans = null;
        m_UpdateSpeed = 1f;
    }

    public void SetUpdateSpeed(float speed) => m_UpdateSpeed = speed;

    protected override void OnFrame()
    {
        if (IsBound) UpdateMove(Time.DeltaTime * m_UpdateSpeed);
    }
}

/// <summary>
/// Chases the socket with accelerated motion capped at a top speed, and turns toward its heading at the speed
/// from which the turn acceleration would stop exactly on it, so the piece lags behind quick moves and settles.
/// </summary>
[Engine.Scripting.ScriptBound]
public sealed class SpringPieceMove : BasePieceMove
{
    private const float RestDistance = 0.01f;
    private const float RestAngle = 0.01f;

    public float m_MaxMoveSpeed;
    public float m_MoveAcclerateTime;
    public float m_MaxTurnSpeed;
    public float m_TurnAcclerateTime;
    // Infinite when the acceleration time is 0 or less: the top speed is reached at once.
    public float m_MoveAcclerateSpeed;
    public float m_CurMoveSpeed;
    public float m_TurnAcclerateSpeed;
    public float m_CurTurnSpeed;
    public Vector3 m_LastPos;
    public float m_LastAngle;

    /// <summary>The move speed comes in hundredths of a world unit per second; turn speeds in degrees per second.</summary>
    public void InitInfo(float maxMoveSpeed, float moveAccelerateTime, float maxTurnSpeed, float turnAcclerateTime)
    {
        m_MaxMoveSpeed = maxMoveSpeed * 0.01f;
        m_MoveAcclerateTime = moveAccelerateTime;
        m_MaxTurnSpeed = maxTurnSpeed;
        m_TurnAcclerateTime = turnAcclerateTime;
        // A zero time would divide into NaN speeds and rotations; it means "no acceleration phase".
        m_MoveAcclerateSpeed = moveAccelerateTime > 0f ? m_MaxMoveSpeed / moveAccelerateTime : float.PositiveInfinity;
        m_TurnAcclerateSpeed = turnAcclerateTime > 0f ? maxTurnSpeed / turnAcclerateTime : float.PositiveInfinity;
        m_CurMoveSpeed = 0f;
        m_CurTurnSpeed = 0f;
    }

    public override void ResetTrans()
    {
        if (m_SocketTrans is null || m_MoveTrans is null || EngineObject.IsNull(m_SocketTrans) || EngineObject.IsNull(m_MoveTrans)) return;
        m_MoveTrans.SetPositionAndRotation(m_SocketTrans.Position, m_SocketTrans.Rotation);
        m_CurMoveSpeed = 0f;
        m_CurTurnSpeed = 0f;
        m_LastPos = m_SocketTrans.Position;
        m_LastAngle = m_SocketTrans.EulerAngles.Y;
    }

    public override void UpdateMove(float deltaTime)
    {
        var socket = m_SocketTrans!;
        var moved = m_MoveTrans!;

        var fs = socket.Forward;
        var fm = moved.Forward;
        var c = Vector3.Cross(fs, fm).Y;
        var angle = MathEx.Angle(fs, fm);
        m_CurTurnSpeed = float.IsPositiveInfinity(m_TurnAcclerateSpeed)
            ? m_MaxTurnSpeed
            : MathF.Min(MathF.Sqrt(2f * angle * m_TurnAcclerateSpeed), m_MaxTurnSpeed);
        var turnStep = m_CurTurnSpeed * deltaTime;
        if (angle <= turnStep) moved.Rotation = socket.Rotation;
        else moved.Rotate(new Vector3(0f, c > 0f ? -turnStep : turnStep, 0f));

        var socketPos = socket.Position;
        var delta = socketPos - moved.Position;
        var distance = delta.Length();
        m_CurMoveSpeed = float.IsPositiveInfinity(m_MoveAcclerateSpeed)
            ? m_MaxMoveSpeed
            : MathF.Min(m_CurMoveSpeed + m_MoveAcclerateSpeed * deltaTime, m_MaxMoveSpeed);
        var moveStep = m_CurMoveSpeed * deltaTime;
        if (distance <= moveStep) moved.Position = socketPos;
        else moved.Position += delta / distance * moveStep;

        var socketAngle = socket.EulerAngles.Y;
        if (Vector3.Distance(socketPos, m_LastPos) <= RestDistance && MathF.Abs(socketAngle - m_LastAngle) <= RestAngle)
        {
            if (angle <= turnStep) m_CurTurnSpeed = 0f;
            if (distance <= moveStep) m_CurMoveSpeed = 0f;
        }
        m_LastPos = socketPos;
        m_LastAngle = socketAngle;
    }

    protected override void OnEnabled() => ResetTrans();
}
