/*
 * Drives the material side of a shape: outline, particle transparency and shader effects. Particle
 * alpha lives in m_ParticleAlphaValue, set directly or by a tween, and is pushed to a component on
 * the model each time it changes. Effects go to a pooled manager that is created with the first
 * effect, and OnUpdate steps it each frame. ReleaseMaterialState undoes both and must run before
 * the model leaves the shape.
 */
using Engine;
using Engine.Packages.Tween;
using Engine.Scripting;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>The shape's material half: outline, particle alpha and the material effects of its model.</summary>
public partial class BaseShape
{
    private ModelShaderEffectMgr? m_ModelShaderEffectMgr;
    private ParticleAlpha? m_ParticleAlpha;
    /// <summary>
    /// The value last set or reached by the tween. A new tween starts from here, so a fade broken
    /// off at 0.4 continues from 0.4.
    /// </summary>
    private float m_ParticleAlphaValue = 1f;
    private Tween? m_ParticleAlphaTweener;
    // Set while the shape hands its effects back: callbacks fired then must not start a new manager.
    private bool m_IsReleasingEffects;

    public void EnableOutline(bool enable) => m_CacheMaterialMgr?.GetCurMatInfo()?.SetOutline(enable);

    // ---------- particle alpha (particle-driven models only) ----------

    private bool IsParticleModel() => m_CacheGameObject?.GetPlayAnimInfo()?.m_PlayModeType == AnimPlayModeType.Particle;

    /// <summary>
    /// Stops a running fade first, because its next step would overwrite the value set here. Models
    /// that are not particle-driven, or have not arrived, ignore the call.
    /// </summary>
    public void SetParticleAlpha(float alpha)
    {
        if (!IsParticleModel()) return;
        KillParticleAlphaTween();
        m_ParticleAlphaValue = alpha;
        ApplyParticleAlpha();
    }

    /// <summary>
    /// Fades from the current value to the given one, writing field and component at every step.
    /// The field is cleared on completion so that a finished tween is not killed later.
    /// </summary>
    public void DoParticleAlpha(float alpha, float tweenTime)
    {
        if (!IsParticleModel()) return;
        KillParticleAlphaTween();
        m_ParticleAlphaTweener = Tweens.To(this, () => m_ParticleAlphaValue, v =>
        {
            m_ParticleAlphaValue = v;
            ApplyParticleAlpha();
        }, alpha, tweenTime).OnComplete(() => m_ParticleAlphaTweener = null);
    }

    [ScriptHidden]
    public float GetParticleAlpha() => m_ParticleAlphaValue;

    private void KillParticleAlphaTween()
    {
        m_ParticleAlphaTweener?.Kill();
        m_ParticleAlphaTweener = null;
    }

    private void ApplyParticleAlpha()
    {
        if (m_ModelTransform is null || EngineObject.IsNull(m_ModelTransform)) return;
        if (m_ParticleAlpha is null || EngineObject.IsNull(m_ParticleAlpha))
        {
            var model = m_ModelTransform.SceneObject;
            m_ParticleAlpha = model.GetComponent<ParticleAlpha>() ?? model.AddComponent<ParticleAlpha>();
            // Runs once for each component the shape takes hold of, including one already on a
            // reused model, before the alpha is first written to it.
            m_ParticleAlpha.Collect();
        }
        m_ParticleAlpha.Alpha = m_ParticleAlphaValue;
    }

    // ---------- material effects ----------

    public void AddModelEffect(int effectId, ScriptTable? matFxPartTag = null, Action? endCb = null)
    {
        var tags = BaseShaderEffectMgr.ReadPartTags(matFxPartTag);
        AddModelEffect(effectId, tags, endCb);
        // The list returns to its pool as soon as the inner call ends, so code below it that needs
        // the tags later must keep a copy.
        ListPool<string>.Release(tags);
    }

    [ScriptHidden]
    public void AddModelEffect(int effectId, List<string>? matFxPartTag, Action? endCb)
    {
        // Without a root the shape is not created or already destroyed. The callback is then
        // handed to DropCallback, since no effect will take it over.
        if (m_IsReleasingEffects || m_Transform is null)
        {
            BaseShaderEffectMgr.DropCallback(endCb);
            return;
        }
        if (m_ModelShaderEffectMgr is null)
        {
            // Made on demand, so shapes without effects cost nothing here; the other effect
            // methods do nothing while it is null.
            m_ModelShaderEffectMgr = DataPool<ModelShaderEffectMgr>.Get();
            m_ModelShaderEffectMgr.OnCreate(this);
        }
        m_ModelShaderEffectMgr.AddEffect(effectId, matFxPartTag, endCb);
    }

    public void RemoveModelEffect(int effectId) => m_ModelShaderEffectMgr?.RemoveEffect(effectId);

    public void RemoveLoopEffect() => m_ModelShaderEffectMgr?.RemoveLoopEffect();

    public void SetModelEffectRate(float rate) => m_ModelShaderEffectMgr?.SetRate(rate);

    public Dictionary<int, BaseShaderEffectObj>? GetModelShaderEffectDict() => m_ModelShaderEffectMgr?.GetModelShaderEffectDict();

    // After the animation, each frame.
    private void UpdateModelEffects(float deltaTime) => m_ModelShaderEffectMgr?.OnUpdate(deltaTime);

    // Run by OnDestroy while the model is still attached: every effect restores the model's materials, and a model
    // going back to the pool takes its particle alpha back to 1.
    private void ReleaseMaterialState()
    {
        // Comes first, so that no later tween step can write alpha to a model that has gone back
        // to the pool.
        KillParticleAlphaTween();
        if (m_ModelShaderEffectMgr is { } mgr)
        {
            // The flag goes up and the field is cleared before Recycle, so an end callback that
            // asks for a new effect is turned away by AddModelEffect. The finally block lowers it
            // even if Recycle throws; otherwise this object would refuse effects for good.
            m_IsReleasingEffects = true;
            m_ModelShaderEffectMgr = null;
            try
            {
                mgr.Recycle();
            }
            finally
            {
                m_IsReleasingEffects = false;
            }
        }
        if (m_ParticleAlpha is not null && !EngineObject.IsNull(m_ParticleAlpha) && m_ParticleAlpha.Alpha != 1f) m_ParticleAlpha.Alpha = 1f;
        m_ParticleAlpha = null;
        m_ParticleAlphaValue = 1f;
    }
}
