using Engine;

namespace DaruDaduzorevIdovazi;

/// <summary>The lock point of one ring element: on the line from the player to the target, at most the manager's distance from the player.</summary>
public sealed class LockTargetComp : Behaviour
{
    public MultiLockCameraManager? my_mgr;

    public void OnStartWithManager(MultiLockCameraManager? mgr) => my_mgr = mgr;

    protected override void OnFixedFrame() => Follow();

    /// <summary>Puts the point where it belongs now (also what each physics tick does).</summary>
    public void Follow()
    {
        if (my_mgr is not { IsAlive: true } mgr) return;
        if (mgr.player_go is not { IsAlive: true } player || mgr.target_go is not { IsAlive: true } target) return;
        Transform.Position = MathEx.MoveTowards(player.Transform.Position, target.Transform.Position, mgr.max_dist);
    }
}
