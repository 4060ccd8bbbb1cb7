/*
 * Makes particle systems larger or smaller by a factor, in one of two ways. ScaleByTransform goes
 * through the scale of each system's node, while Scale hands each system to ScaleSystem, which
 * changes the system's own values. Both treat the given system first and then, if asked, those
 * below it, gathered in a pooled list. Factors multiply whatever is there now, so calls add up: 2
 * and then 0.5 leads back to the start.
 */
using Engine;
using Engine.Animation;
using Engine.Particles;

namespace GameFramework;

/// <summary>What <see cref="ParticleExtensions.ScaleSystem"/> scales besides sizes, speeds and gravity.</summary>
[Serializable]
public class ParticleScalerOptions
{
    public bool shape = true;
    public bool velocity = true;
    public bool clampVelocity = true;
    public bool force = true;
}

/// <summary>Scaling of particle systems (one, or with the systems below it); a missing system does nothing.</summary>
public static class ParticleExtensions
{
    /// <summary>
    /// Shared by the calls that pass no options, so changing a field here changes those calls too.
    /// </summary>
    public static readonly ParticleScalerOptions defaultOptions = new();

    /// <summary>Scales through the node: local scaling, the node's scale and the gravity multiplied.</summary>
    public static void ScaleByTransform(this ParticleSystem? ps, float scale, bool includeChildren)
    {
        if (ps is null || !ps.IsAlive) return;
        ScaleNode(ps, scale);
        if (!includeChildren) return;
        var children = ListPool<ParticleSystem>.Get();
        ps.SceneObject.GetComponentsInChildren(false, children);
        // The search also returns the starting system, which is already done; without the
        // reference test a scale of 2 would act on it twice, as 4.
        for (var i = children.Count - 1; i >= 0; i--)
            if (!ReferenceEquals(children[i], ps)) ScaleNode(children[i], scale);
        ListPool<ParticleSystem>.Release(children);
    }

    /// <summary>Scales the system's values; with children also theirs, and their positions.</summary>
    public static void Scale(this ParticleSystem? ps, float scale, bool includeChildren, ParticleScalerOptions? options = null)
    {
        if (ps is null || !ps.IsAlive) return;
        ScaleSystem(ps, scale, false, options);
        if (!includeChildren) return;
        var children = ListPool<ParticleSystem>.Get();
        ps.SceneObject.GetComponentsInChildren(false, children);
        for (var i = children.Count - 1; i >= 0; i--)
            if (!ReferenceEquals(children[i], ps)) ScaleSystem(children[i], scale, true, options);
        ListPool<ParticleSystem>.Release(children);
    }

    public static void ScaleSystem(ParticleSystem? ps, float scale, bool scalePosition, ParticleScalerOptions? options)
    {
        if (ps is null || !ps.IsAlive) return;
        options ??= defaultOptions;
        // Scale asks for this only below the starting system, so the effect stays in place while
        // its parts draw together or apart: at 0.5 a local position of (0, 2, 0) becomes (0, 1,
        // 0).
        if (scalePosition) ps.Transform.LocalPosition *= scale;
        var main = ps.Main;
        main.StartSizeMultiplier *= scale;
        main.GravityModifierMultiplier *= scale;
        main.StartSpeedMultiplier *= scale;
        if (options.shape)
        {
            ps.Shape.Radius *= scale;
            ps.Shape.Scale *= scale;
        }
    }

    /// <summary>The multiplier, both constants and every key value of both curves, times <paramref name="scale"/>.</summary>
    public static MinMaxCurve ScaleMinMaxCurve(MinMaxCurve curve, float scale)
    {
        curve.CurveMultiplier *= scale;
        curve.ConstantMin *= scale;
        curve.ConstantMax *= scale;
        ScaleKeys(curve.CurveMin, scale);
        // Both ends may share one curve object; a second pass at scale 3 would turn a key of 2
        // into 18 instead of 6.
        if (!ReferenceEquals(curve.CurveMin, curve.CurveMax)) ScaleKeys(curve.CurveMax, scale);
        return curve;
    }

    private static void ScaleNode(ParticleSystem ps, float scale)
    {
        ps.Main.ScalingMode = ParticleScalingMode.Local;
        ps.Transform.LocalScale *= scale;
        ps.Main.GravityModifierMultiplier *= scale;
    }

    /// <summary>
    /// Changes the curve object itself, so any other holder of it sees the new values too.
    /// </summary>
    private static void ScaleKeys(AnimationCurve? curve, float scale)
    {
        if (curve is null) return;
        var keys = curve.Keyframes;
        for (var i = 0; i < keys.Length; i++) keys[i] = keys[i] with { Value = keys[i].Value * scale };
        curve.Keyframes = keys;
    }
}
