using System.Numerics;
using Engine;
using Engine.Rendering;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Keeps its object (a camera anchor) a fixed distance behind the player, opposite the target, while the target
/// stays within 45 degrees of the view line, and swings it round at a limited speed otherwise. An optional help
/// node stays between player and target. Heights are above the player throughout, so the anchor does not jump
/// when it switches between keeping and swinging on raised ground.
/// </summary>
public sealed class CameraFollowNode : Behaviour
{
    public const float KeepAngle = 45f;

    public SceneObject? m_Go;
    public SceneObject? m_Player;
    public SceneObject? m_HelpNode;
    public Vector3 m_ReltivePos = new(6f, 1.5f, 0f);
    public Vector3 m_DefaultReltivePos = new(6f, 1.5f, 0f);
    public Vector3 m_ReltiveHelpPos = new(-2f, 5f, 0f);
    public Vector3 m_CurReltivePos;
    public float m_CamFollowSpeed = 15f;
    public Vector3 m_CurDir = new(1f, 0f, 0f);
    public float m_CurReltiveAngle;

    protected override void OnEnabled() => m_ReltivePos = m_DefaultReltivePos;

    public void InitPos(Camera? camera, SceneObject? player, SceneObject? target)
    {
        m_Go = target;
        m_Player = player;
        if (player is not { IsAlive: true } || target is not { IsAlive: true }) return;
        m_CurDir = Flat(player.Transform.Position - target.Transform.Position);
        Place(player.Transform.Position + m_CurDir * m_ReltivePos.X + new Vector3(0f, m_ReltivePos.Y, 0f));
    }

    protected override void OnFrame()
    {
        if (m_Go is not { IsAlive: true } || m_Player is not { IsAlive: true }) return;
        AjustHelpNodePos();
        if (IsInAngle(KeepAngle)) AjustPos();
        else AjustAngle();
    }

    public bool IsInAngle(float angle)
    {
        if (m_Go is not { IsAlive: true } target || m_Player is not { IsAlive: true } player) return false;
        var p = player.Transform.Position;
        var view = Horizontal(p - Transform.Position);
        var toTarget = Horizontal(target.Transform.Position - p);
        var m = MathEx.SignedAngle(view, toTarget, Vector3.UnitY);
        m_CurReltiveAngle = m;
        return -angle < m && m < angle;
    }

    public void AjustPos()
    {
        if (m_Player is not { IsAlive: true } player) return;
        Place(player.Transform.Position + m_CurDir * m_ReltivePos.X + new Vector3(0f, m_ReltivePos.Y, 0f));
    }

    public void AjustAngle()
    {
        if (m_Go is not { IsAlive: true } target || m_Player is not { IsAlive: true } player) return;
        var p = player.Transform.Position;
        var goal = p + Flat(p - target.Transform.Position) * m_ReltivePos.X + new Vector3(0f, m_ReltivePos.Y, 0f);
        Place(MathEx.MoveTowards(Transform.Position, goal, m_CamFollowSpeed * Time.DeltaTime));
        var dir = Flat(Transform.Position - p);
        if (dir != Vector3.Zero) m_CurDir = dir;
    }

    public void AjustHelpNodePos()
    {
        if (m_HelpNode is not { IsAlive: true } help || m_Go is not { IsAlive: true } target || m_Player is not { IsAlive: true } player) return;
        var p = player.Transform.Position;
        help.Transform.Position = p + Flat(p - target.Transform.Position) * m_ReltiveHelpPos.X + new Vector3(0f, m_ReltiveHelpPos.Y, 0f);
    }

    /// <summary>Turns a direction about the vertical axis by <paramref name="angle"/> radians.</summary>
    public static Vector3 RotateVectorBaseXZ(Vector3 dir, float angle)
    {
        var c = MathF.Cos(angle);
        var s = MathF.Sin(angle);
        return new Vector3(dir.X * c - dir.Z * s, dir.Y, dir.X * s + dir.Z * c);
    }

    private void Place(Vector3 position)
    {
        Transform.Position = position;
        m_CurReltivePos = position;
    }

    private static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 Flat(Vector3 v) => MathEx.SafeNormalize(Horizontal(v));
}
