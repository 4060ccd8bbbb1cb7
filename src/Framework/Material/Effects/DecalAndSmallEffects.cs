using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Packages.Trails;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// Fades a decal's transparency ("_Transparency" in its renderer's property block) and scales it in x and y along
/// two curves, each once it is told to play; tells how long that takes.
/// </summary>
public class SimpleDecalSystem : Behaviour
{
    public static readonly int m_TransparencyId = Shader.PropertyToID("_Transparency");

    public float timeScale = 1f;
    public bool isFadeOut;
    public AnimationCurve? curveAlpha = AnimationCurve.Default();
    public bool isScale;
    public AnimationCurve? curveScale = AnimationCurve.Default();
    public float scaleRate = 1f;
    public MeshRenderer? m_Renderer;
    public float m_CurrentAlphaTime;
    public float m_CurrentScaleTime;
    public MaterialPropertyBlock? m_MaterialPropertyBlock;

    protected override void OnStart()
    {
        m_Renderer = SceneObject.GetComponent<MeshRenderer>();
        m_MaterialPropertyBlock = new MaterialPropertyBlock();
        m_CurrentAlphaTime = 0f;
        m_CurrentScaleTime = 0f;
        isFadeOut = false;
        isScale = false;
    }

    public void PlayAlphaAnimation()
    {
        isFadeOut = true;
        m_CurrentAlphaTime = 0f;
    }

    public void PlayScaleAnimation()
    {
        isScale = true;
        m_CurrentScaleTime = 0f;
    }

    public void SetTimeScale(float value) => timeScale = value;

    public float GetTweenAlphaTotalTime() => LastKeyTime(curveAlpha);

    public float GetTweenScaleTotalTime() => LastKeyTime(curveScale);

    /// <summary>Seconds until both curves have played at this time scale (0 when the time scale is 0).</summary>
    public float GetTotalTime()
        => timeScale == 0f ? 0f : MathF.Max(GetTweenAlphaTotalTime(), GetTweenScaleTotalTime()) / timeScale;

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        UpdateAlpha(dt);
        UpdateScale(dt);
    }

    private void UpdateAlpha(float dt)
    {
        if (m_Renderer is null || !m_Renderer.IsAlive) return;
        if (!isFadeOut || curveAlpha is not { Length: > 0 } curve)
        {
            m_CurrentAlphaTime = 0f;
            return;
        }
        if (Ends(curve, m_CurrentAlphaTime))
        {
            m_CurrentAlphaTime = 0f;
            isFadeOut = false;
            return;
        }
        m_CurrentAlphaTime += dt * timeScale;
        var value = MathEx.Clamp01(curve.Evaluate(m_CurrentAlphaTime));
        var block = m_MaterialPropertyBlock ??= new MaterialPropertyBlock();
        // Read first: other values in the block stay.
        m_Renderer.GetPropertyBlock(block);
        block.SetFloat(m_TransparencyId, value);
        m_Renderer.SetPropertyBlock(block);
    }

    private void UpdateScale(float dt)
    {
        if (!isScale || curveScale is not { Length: > 0 } curve)
        {
            m_CurrentScaleTime = 0f;
            return;
        }
        if (Ends(curve, m_CurrentScaleTime))
        {
            m_CurrentScaleTime = 0f;
            isScale = false;
            return;
        }
        m_CurrentScaleTime += dt * timeScale;
        var v = curve.Evaluate(m_CurrentScaleTime) * scaleRate;
        var z = Transform.LocalScale.Z;
        Transform.LocalScale = new Vector3(v, v, z);
    }

    // A curve that holds its end plays once: a time at or past its last key ends it. Looping curves play on.
    private static bool Ends(AnimationCurve curve, float time)
        => curve.PostWrapMode is not (CurveWrapMode.Loop or CurveWrapMode.PingPong) && time >= curve.EndTime;

    private static float LastKeyTime(AnimationCurve? curve) => curve is { Length: > 0 } c ? c.EndTime : 0f;
}

/// <summary>Holds its object at a fixed world rotation whatever its parent does.</summary>
public class EffectFixedRotate : Behaviour
{
    public Vector3 m_Rotation;

    protected override void OnFrame() => Transform.Rotation = MathEx.Euler(m_Rotation);
}

/// <summary>Wipes the trails below its object when it is switched off, so a pooled effect does not streak from where it was.</summary>
public class EffectTrailClear : Behaviour
{
    public TrailRenderer[] m_RendererArr = [];
    public SmoothTrail[] m_PackageTrails = [];

    protected override void OnStart()
    {
        m_RendererArr = SceneObject.GetComponentsInChildren<TrailRenderer>(true);
        m_PackageTrails = SceneObject.GetComponentsInChildren<SmoothTrail>(true);
    }

    protected override void OnDisabled()
    {
        foreach (var t in m_RendererArr)
            if (t.IsAlive) t.Clear();
        foreach (var t in m_PackageTrails)
            if (t.IsAlive) t.Clear();
    }
}
