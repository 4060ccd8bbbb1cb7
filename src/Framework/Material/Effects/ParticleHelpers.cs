using Engine;
using Engine.Packages.Tween;
using Engine.Particles;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The alpha of an interface canvas group over every renderer of an effect shown in the interface: each colour
/// keeps its own alpha times the group's. Written only in frames where the group's alpha changed.
/// </summary>
public class ParticleForCanvasAlpha : Behaviour
{
    public struct ColorElement
    {
        public Color color;
        public int colorId;
    }

    public static readonly int BaseColorId = ParticleAlpha.BaseColorId;
    public static readonly int TintColorId = ParticleAlpha.TintColorId;

    public CanvasGroup? TargetCanvasGroup;
    public readonly Dictionary<Renderer, ColorElement> Renderers = new(ReferenceEqualityComparer.Instance);
    public float PreAlpha = 1f;

    protected override void OnEnabled() => TargetCanvasGroup = SceneObject.GetComponent<CanvasGroup>();

    protected override void OnFrame()
    {
        if (TargetCanvasGroup is null || !TargetCanvasGroup.IsAlive) return;
        var alpha = TargetCanvasGroup.Alpha;
        if (alpha == PreAlpha) return;
        if (Renderers.Count == 0)
        {
            ParticleAlpha.CollectColors(SceneObject, (r, color, id) => Renderers[r] = new ColorElement { color = color, colorId = id });
            if (Renderers.Count == 0) return;
        }
        foreach (var (renderer, element) in Renderers)
        {
            if (!renderer.IsAlive || renderer.Material is not { } material) continue;
            material.SetColor(element.colorId, element.color.WithAlpha(element.color.A * alpha));
        }
        PreAlpha = alpha;
    }
}

/// <summary>
/// A progress value (0..1) handed to particle systems through their first custom-data stream: each entry's vector
/// component becomes the mix of its start and end constants at the progress. The progress can be set or tweened.
/// </summary>
[ScriptBound]
public class ParticleCustomDataController : Behaviour
{
    [Serializable]
    public class ParticleCustomData
    {
        public ParticleSystem? particle;
        public int component;
        public MinMaxCurve startCurve = new(0f);
        public MinMaxCurve endCurve = new(1f);
    }

    public ParticleCustomData[] particleCustomDataArr = [];
    public float progress;
    public Tween? m_Tweener;

    protected override void OnStart() => UpdateParticle();

    protected override void OnDestroyed() => ClearTweener();

    /// <summary>Writes the progress into every entry whose system takes it (a vector stream with that component).</summary>
    public void UpdateParticle()
    {
        if (particleCustomDataArr is null) return;
        foreach (var entry in particleCustomDataArr)
        {
            var ps = entry?.particle;
            if (ps is null || !ps.IsAlive) continue;
            var data = ps.CustomData;
            if (data.GetMode(ParticleCustomDataStream.Custom1) != ParticleCustomDataMode.Vector) continue;
            if (data.GetVectorComponentCount(ParticleCustomDataStream.Custom1) <= entry!.component || entry.component < 0) continue;
            var value = MathEx.LerpUnclamped(entry.startCurve?.Constant ?? 0f, entry.endCurve?.Constant ?? 0f, progress);
            data.SetVector(ParticleCustomDataStream.Custom1, entry.component, new MinMaxCurve(value));
        }
    }

    public void SetProgress(float progress)
    {
        ClearTweener();
        this.progress = Clamp(progress);
        UpdateParticle();
    }

    /// <summary>Tweens the progress from where it is to <paramref name="progress"/> over <paramref name="duration"/> seconds.</summary>
    public void DOTargetProgress(float progress, float duration)
    {
        ClearTweener();
        m_Tweener = Tweens.To(this, () => this.progress, v =>
        {
            if (!IsAlive) return;
            this.progress = Clamp(v);
            UpdateParticle();
        }, progress, duration);
    }

    public void ClearTweener()
    {
        m_Tweener?.Kill();
        m_Tweener = null;
    }

    private static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
