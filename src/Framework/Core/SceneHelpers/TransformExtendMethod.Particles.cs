using Engine;
using Engine.Particles;
using GameLogic;

namespace GameFramework;

// How long the effect under a node plays, for the scripts that time a screen effect.
public static partial class TransformExtendMethod
{
    /// <summary>
    /// The node's own authored effect time when it has one (above 0); else the longest duration plus start delay of
    /// the particle systems among its active descendants, leaving out one on the node itself; 0 for a null node.
    /// </summary>
    public static float GetParticleSystemTime(this Transform? tra)
    {
        if (EngineObject.IsNull(tra)) return 0f;
        if (tra!.SceneObject.GetComponent<UIEffectOrder>() is { m_EffectTotalMinutes: > 0f } own) return own.m_EffectTotalMinutes;
        return LongestEmitter(tra);
    }

    /// <summary>
    /// The longest authored effect time among the node's active descendants (itself included) when any carries one
    /// (never below 0); else as <see cref="GetParticleSystemTime"/> from the particle systems.
    /// </summary>
    public static float GetChildrenParticleSystemTime(this Transform? tra)
    {
        if (EngineObject.IsNull(tra)) return 0f;
        var orders = ListPool<UIEffectOrder>.Get();
        tra!.SceneObject.GetComponentsInChildren(false, orders);
        var found = orders.Count > 0;
        var longest = 0f;
        foreach (var o in orders) longest = MathF.Max(longest, o.m_EffectTotalMinutes);
        ListPool<UIEffectOrder>.Release(orders);
        return found ? longest : LongestEmitter(tra);
    }

    private static float LongestEmitter(Transform node)
    {
        var systems = ListPool<ParticleSystem>.Get();
        node.SceneObject.GetComponentsInChildren(false, systems);
        var longest = 0f;
        foreach (var ps in systems)
        {
            if (ps.SceneObject == node.SceneObject) continue;
            longest = MathF.Max(longest, ps.Main.Duration + ps.Main.StartDelay.Multiplier);
        }
        ListPool<ParticleSystem>.Release(systems);
        return longest;
    }
}
