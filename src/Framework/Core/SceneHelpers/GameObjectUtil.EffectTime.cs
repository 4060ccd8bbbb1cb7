using Engine;
using Engine.Animation;
using Engine.Particles;
using Engine.Timeline;
using FixedDefine;

namespace GameFramework;

// How long an effect object plays: its decals, its timeline, its emitters (with their chains of sub-emitters in the
// finer form) and its animators' clips.
public static partial class GameObjectUtil
{
    /// <summary>Seconds the effect plays (decals, a timeline of its own, emitters, animation clips).</summary>
    public static Fixed GetEffectTime(SceneObject? obj)
    {
        if (Begin(obj, out var decal, out var emitters, out var animators) is { } decided) return new Fixed(decided);
        var longest = 0f;
        foreach (var ps in emitters)
        {
            if (!ps.Emission.Enabled) continue;
            longest = MathF.Max(longest, ps.Main.StartLifetime.ConstantMax + ps.Main.Duration + ps.Main.StartDelay.ConstantMax);
        }
        longest = MathF.Max(longest, ClipTime(animators));
        var none = emitters.Count == 0 && animators.Count == 0;
        ListPool<ParticleSystem>.Release(emitters);
        ListPool<Animator>.Release(animators);
        return new Fixed(none ? decal : MathF.Max(longest, decal));
    }

    /// <summary>The finer estimate: bursts and continuous emission told apart, chains of on-death sub-emitters added.</summary>
    public static Fixed GetEffectTimeNew(SceneObject? obj)
    {
        if (Begin(obj, out var decal, out var emitters, out var animators) is { } decided) return new Fixed(decided);
        if (emitters.Count == 0 && animators.Count == 0)
        {
            ListPool<ParticleSystem>.Release(emitters);
            ListPool<Animator>.Release(animators);
            return new Fixed(decal);
        }
        var own = DictionaryPool<ParticleSystem, float>.Get();
        foreach (var ps in emitters)
        {
            var renderer = ps.SceneObject.GetComponent<ParticleSystemRenderer>();
            var drawn = renderer is not null ? renderer.Enabled : ps.Shape.Enabled;
            if (!drawn || !ps.Emission.Enabled) continue;
            var rate = GetCurveMaxValue(ps.Emission.RateOverTime);
            var delay = GetCurveMaxValue(ps.Main.StartDelay);
            var life = GetCurveMaxValue(ps.Main.StartLifetime);
            var duration = ps.Main.Duration;
            own[ps] = rate > 0f ? delay + MathF.Max(duration, duration + life) : delay + life;
        }
        var longest = 0f;
        foreach (var ps in own.Keys) longest = MathF.Max(longest, GetLengthInclucedSubEmitters(ps, own));
        longest = MathF.Max(longest, ClipTime(animators));
        DictionaryPool<ParticleSystem, float>.Release(own);
        ListPool<ParticleSystem>.Release(emitters);
        ListPool<Animator>.Release(animators);
        return new Fixed(MathF.Max(longest, decal));
    }

    // The decal time, and the result when the object's own timeline decides it (no lists are lent then); otherwise
    // the emitters and animators of the active descendants, lent from the pools for the caller to give back.
    private static float? Begin(SceneObject? obj, out float decal, out List<ParticleSystem> emitters, out List<Animator> animators)
    {
        emitters = null!;
        animators = null!;
        decal = 0f;
        if (EngineObject.IsNull(obj)) return 0f;
        decal = DecalTime(obj!);
        if (DirectorTime(obj!, decal) is { } timeline) return timeline;
        emitters = ListPool<ParticleSystem>.Get();
        animators = ListPool<Animator>.Get();
        obj!.GetComponentsInChildren(false, emitters);
        obj.GetComponentsInChildren(false, animators);
        return null;
    }

    private static float DecalTime(SceneObject obj)
    {
        var decals = ListPool<SimpleDecalSystem>.Get();
        obj.GetComponentsInChildren(false, decals);
        var time = 0f;
        foreach (var d in decals)
            if (d.Enabled) time = MathF.Max(time, d.GetTotalTime());
        ListPool<SimpleDecalSystem>.Release(decals);
        return time;
    }

    // With an enabled director on the object itself, its timeline decides (0 without one).
    private static float? DirectorTime(SceneObject obj, float decal)
    {
        var director = obj.GetComponent<Director>();
        if (director is null || !director.Enabled) return null;
        return director.Asset is null ? 0f : MathF.Max((float)director.Asset.Duration, decal);
    }

    private static float ClipTime(List<Animator> animators)
    {
        var longest = 0f;
        var clips = ListPool<AnimatorClipInfo>.Get();
        foreach (var animator in animators)
        {
            if (!animator.HasController || animator.LayerCount == 0) continue;
            clips.Clear();
            animator.GetCurrentClipInfo(0, clips);
            if (clips.Count > 0 && clips[0].Clip is { } clip) longest = MathF.Max(longest, clip.Length);
        }
        ListPool<AnimatorClipInfo>.Release(clips);
        return longest;
    }
}
