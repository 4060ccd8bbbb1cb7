/*
 * Clips interface graphics, particles and models through material values that their shaders read.
 * The two screen-space clips take the interface camera when they are enabled, turn their anchors
 * into pixel coordinates every frame and write the resulting band with a shader keyword into the
 * materials listed in mats. The stencil mask works through render state instead: its graphic marks
 * the stencil, and the renderers it lists test for that mark until they are removed or the mask is
 * destroyed. The last component copies a raw image's texture into its custom material every frame.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>Finds the interface camera the clip components measure screen positions with.</summary>
internal static class UiClipCamera
{
    public const string MissingAnchorMessage = "裁剪锚点未赋值";

    /// <summary>The last active, enabled camera named "UICamera" or "BlurCamera", in the engine's camera order.</summary>
    public static Camera? Find()
    {
        // The loop does not stop at the first match, so a later camera replaces an earlier one:
        // with UICamera, then BlurCamera, both active, the result is BlurCamera. Null means that
        // neither is active.
        Camera? found = null;
        foreach (var c in Camera.AllCameras)
            if (c.IsActiveAndEnabled && c.Name is "UICamera" or "BlurCamera") found = c;
        return found;
    }

    /// <summary>The anchor's screen coordinate on an axis (0 x, 1 y), or the fallback without anchor or camera.</summary>
    public static float ScreenOf(Transform? anchor, Camera? camera, int axis, float fallback)
    {
        // Without a camera there is no screen position: that side is left open, as without the anchor.
        if (anchor is null || !anchor.IsAlive || camera is null || !camera.IsAlive) return fallback;
        var p = camera.WorldToScreenPoint(anchor.Position);
        // Any axis other than 1 reads x.
        return axis == 1 ? p.Y : p.X;
    }
}

/// <summary>A horizontal screen band between two anchors that its materials clip to ("_MYCLIP_ON", "_MyClipRect").</summary>
public class SetClipRect : Behaviour
{
    public const string Keyword = "_MYCLIP_ON";
    public static readonly int MyClipRectId = Shader.PropertyToID("_MyClipRect");

    public Transform? XAxisMin;
    public Transform? XAxisMax;
    public Material?[] mats = [];
    public Camera? uiCamera;

    protected override void OnEnabled()
    {
        if (XAxisMin is null || XAxisMax is null) LogUtil.LogError(UiClipCamera.MissingAnchorMessage);
        // The camera is looked up on enabling and not per frame; a camera that appears later is
        // not picked up by OnFrame.
        uiCamera = UiClipCamera.Find();
    }

    protected override void OnFrame()
    {
        // The fallbacks of -5000 and 5000 leave a side open: with only the right anchor at 400,
        // the band runs from -5000 to 400.
        var left = UiClipCamera.ScreenOf(XAxisMin, uiCamera, 0, -5000f);
        var right = UiClipCamera.ScreenOf(XAxisMax, uiCamera, 0, 5000f);
        // The band fills both pairs of the vector: anchors at 100 and 400 give (100, 400, 100,
        // 400).
        var rect = new Vector4(left, right, left, right);
        if (mats is null) return;
        foreach (var m in mats)
        {
            if (m is null) continue;
            m.EnableKeyword(Keyword);
            m.SetVector(MyClipRectId, rect);
        }
    }
}

/// <summary>
/// Confines the particle systems and skinned models below an interface graphic to it: the graphic writes 1 into
/// the stencil where it draws, and their instance materials draw only where the stencil is 1.
/// </summary>
[ScriptBound]
public class StencilMask : Behaviour
{
    public static readonly int StencilId = Shader.PropertyToID("_Stencil");
    public static readonly int StencilCompId = Shader.PropertyToID("_StencilComp");
    public static readonly int StencilOpId = Shader.PropertyToID("_StencilOp");
    public static readonly int StencilReadMaskId = Shader.PropertyToID("_StencilReadMask");
    public static readonly int StencilWriteMaskId = Shader.PropertyToID("_StencilWriteMask");

    /// <summary>
    /// Renderers whose stencil state OnDestroyed puts back; one that has left this list keeps its
    /// masked material.
    /// </summary>
    public List<Renderer>? m_PSRenderers;
    public Graphic? ui;

    protected override void OnStart()
    {
        // Start replaces the list, so skinned models added earlier would drop out of it: call
        // RefreshSkinnedMesh after start.
        m_PSRenderers = [];
        RefleshAll();
        ui = SceneObject.GetComponent<Graphic>();
        if (ui is null) return;
        // The graphic passes the stencil test everywhere and replaces the value with its reference
        // 1, which is what the masked renderers look for.
        var material = UiEffectMaterials.OwnMaterial(ui);
        material.SetFloat(StencilId, 1f);
        material.SetFloat(StencilCompId, (int)CompareFunction.Always);
        material.SetFloat(StencilOpId, (int)StencilOp.Replace);
        material.SetFloat(StencilReadMaskId, 255f);
    }

    /// <summary>Every enabled particle renderer below (active ones) tests the stencil from now on.</summary>
    public void RefleshAll()
    {
        m_PSRenderers ??= [];
        // Clearing also drops skinned renderers and particles added by hand. Only active, enabled
        // particle renderers below this object come back, so RefreshSkinnedMesh has to follow this
        // call, not precede it.
        m_PSRenderers.Clear();
        var renderers = ListPool<Engine.Particles.ParticleSystemRenderer>.Get();
        SceneObject.GetComponentsInChildren(false, renderers);
        foreach (var r in renderers)
        {
            // A renderer that is disabled now is neither masked nor listed; once enabled, it needs
            // another RefleshAll or an AddParticle.
            if (!r.Enabled || r.System is null) continue;
            Masked(r.Material);
            m_PSRenderers.Add(r);
        }
        // The pooled list goes back only after the loop, since its next borrower may refill it;
        // the renderers to keep are already in m_PSRenderers.
        ListPool<Engine.Particles.ParticleSystemRenderer>.Release(renderers);
    }

    /// <summary>The same for every enabled skinned model below, added to the list.</summary>
    public void RefreshSkinnedMesh()
    {
        // Nothing is cleared here: the models join the particle renderers already listed.
        m_PSRenderers ??= [];
        var renderers = ListPool<SkinnedMeshRenderer>.Get();
        SceneObject.GetComponentsInChildren(false, renderers);
        foreach (var r in renderers)
        {
            if (!r.Enabled) continue;
            Masked(r.Material);
            m_PSRenderers.Add(r);
        }
        ListPool<SkinnedMeshRenderer>.Release(renderers);
    }

    public void AddParticle(Engine.Particles.ParticleSystem? ps)
    {
        var r = RendererOf(ps);
        if (r is null) return;
        m_PSRenderers ??= [];
        // A listed renderer is left alone, so adding the same system twice keeps one entry.
        if (m_PSRenderers.Contains(r)) return;
        // A disabled renderer, or one without materials, is still listed but its material is not
        // touched.
        if (r.Enabled && r.MaterialCount > 0) Masked(r.Material);
        m_PSRenderers.Add(r);
    }

    public void RemoveParticle(Engine.Particles.ParticleSystem? ps)
    {
        var r = RendererOf(ps);
        if (r is null) return;
        // The material is restored before the entry goes, because OnDestroyed will no longer reach
        // it.
        if (r.Enabled && r.MaterialCount > 0) Unmasked(r.Material);
        m_PSRenderers?.Remove(r);
    }

    protected override void OnDestroyed()
    {
        // The graphic may be destroyed before this component, so it is checked for life first.
        // With Keep it stops writing to the stencil.
        if (ui is not null && ui.IsAlive && ui.CustomMaterial is { } material)
        {
            material.SetFloat(StencilId, 0f);
            material.SetFloat(StencilOpId, (int)StencilOp.Keep);
        }
        if (m_PSRenderers is not null)
            foreach (var r in m_PSRenderers)
                if (r.IsAlive && r.Enabled) Unmasked(r.Material);
        m_PSRenderers = null;
    }

    private static Renderer? RendererOf(Engine.Particles.ParticleSystem? ps)
        => ps is null || !ps.IsAlive ? null : ps.SceneObject.GetComponent<Engine.Particles.ParticleSystemRenderer>();

    private static void Masked(Material? m)
    {
        if (m is null) return;
        // Read mask 1 compares the lowest bit alone: a stencil value of 3 passes (3 & 1 = 1), a
        // value of 2 does not. Keep leaves the graphic's mark intact for the other renderers.
        m.SetFloat(StencilId, 1f);
        m.SetFloat(StencilCompId, (int)CompareFunction.Equal);
        m.SetFloat(StencilOpId, (int)StencilOp.Keep);
        m.SetFloat(StencilReadMaskId, 1f);
    }

    private static void Unmasked(Material? m)
    {
        if (m is null) return;
        m.SetFloat(StencilId, 0f);
        // Always lets the material draw whatever the stencil holds. The operation is not written,
        // as Masked already left it at Keep.
        m.SetFloat(StencilCompId, (int)CompareFunction.Always);
        m.SetFloat(StencilReadMaskId, 255f);
    }
}

/// <summary>
/// A wavy clip across one screen axis between two anchors, for interface images and effects: a noisy wave edge
/// that the threshold moves ("_CLIP_WAVE_ON" and the "_ClipWave…" values).
/// </summary>
[ScriptBound]
public class UIWaveClipScreenSpace : Behaviour
{
    /// <summary>
    /// The numbers matter: they go to the shader as they are, and 0 and 1 match the axis numbers of
    /// ScreenOf.
    /// </summary>
    public enum Axis { x = 0, y = 1 }

    public const string Keyword = "_CLIP_WAVE_ON";
    public const string NoCameraMessage = "未正确获取uiCamera";

    public static readonly int NoiseTexId = Shader.PropertyToID("_ClipWaveNoiseTex");
    public static readonly int AxisId = Shader.PropertyToID("_ClipWaveAxis");
    public static readonly int ThresholdId = Shader.PropertyToID("_ClipWaveThreshold");
    public static readonly int AmplitudeId = Shader.PropertyToID("_ClipWaveAmplitude");
    public static readonly int FrequencyId = Shader.PropertyToID("_ClipWaveFrequency");
    public static readonly int NoiseTimeSpeedId = Shader.PropertyToID("_ClipWaveNoiseTimeSpeed");
    public static readonly int NoiseTillingId = Shader.PropertyToID("_ClipWaveNoiseTilling");
    public static readonly int NoiseIntensityId = Shader.PropertyToID("_ClipWaveNoiseIntensity");
    public static readonly int RectId = Shader.PropertyToID("_ClipWaveRect");

    public bool isClip;
    public Axis axis;
    public float _ClipWaveThreshold;
    public float _Amplitude;
    public float _Frequency = 1f;
    public float _TimeSpeed;
    public float _ClipNoiseIntensity = 1f;
    public Vector4 _NoiseTillingAndMoveSpeed = new(1f, 1f, 0f, 0f);
    public Texture? noiseTex;
    public Transform? AxisMin;
    public Transform? AxisMax;
    public Material?[] mats = [];
    public Camera? uiCamera;

    private bool m_WarnedCamera;

    protected override void OnEnabled()
    {
        if (AxisMin is null || AxisMax is null) LogUtil.LogError(UiClipCamera.MissingAnchorMessage);
        uiCamera = UiClipCamera.Find();
        if (mats is null) return;
        foreach (var m in mats)
        {
            if (m is null) continue;
            if (isClip)
            {
                m.EnableKeyword(Keyword);
                // The noise texture is handed over here and not in OnFrame, so a changed noiseTex
                // reaches the materials at the next enabling with isClip set.
                m.SetTexture(NoiseTexId, noiseTex);
            }
            else m.DisableKeyword(Keyword);
        }
    }

    protected override void OnDisabled()
    {
        if (mats is null) return;
        // The materials outlive the disabled component, so the keyword is switched off or they
        // would go on clipping to the last band.
        foreach (var m in mats) m?.DisableKeyword(Keyword);
    }

    protected override void OnFrame()
    {
        // Without a camera the materials keep their last values, unlike in SetClipRect, which then
        // writes an open band.
        if (uiCamera is null || !uiCamera.IsAlive)
        {
            // Said once until a camera is there again, not in every frame.
            if (!m_WarnedCamera) LogUtil.LogError(NoCameraMessage);
            m_WarnedCamera = true;
            return;
        }
        m_WarnedCamera = false;
        var a = axis == Axis.y ? 1 : 0;
        // The camera is known to be alive here, so the fallbacks stand in for a missing anchor
        // only.
        var low = UiClipCamera.ScreenOf(AxisMin, uiCamera, a, -5000f);
        var high = UiClipCamera.ScreenOf(AxisMax, uiCamera, a, 5000f);
        if (mats is null) return;
        foreach (var m in mats)
        {
            if (m is null) continue;
            // Checked every frame, so clearing isClip at run time ends the clip on the next frame
            // without disabling the component.
            if (!isClip)
            {
                m.DisableKeyword(Keyword);
                continue;
            }
            m.EnableKeyword(Keyword);
            m.SetFloat(AxisId, (int)axis);
            m.SetFloat(ThresholdId, _ClipWaveThreshold);
            m.SetFloat(AmplitudeId, _Amplitude);
            m.SetFloat(FrequencyId, _Frequency);
            m.SetFloat(NoiseTimeSpeedId, _TimeSpeed);
            m.SetVector(NoiseTillingId, _NoiseTillingAndMoveSpeed);
            m.SetFloat(NoiseIntensityId, _ClipNoiseIntensity);
            m.SetVector(RectId, new Vector4(low, high, low, high));
        }
    }

    /// <summary>The threshold the next frame writes.</summary>
    public void SetClipThreshold(float threshold) => _ClipWaveThreshold = threshold;
}

/// <summary>Keeps a raw image's own material showing the image's texture as "_MainTex".</summary>
public class SceneViewImgMat : Behaviour
{
    public static readonly int _MainTexId = Shader.PropertyToID("_MainTex");

    public RawImage? img;

    protected override void OnStart()
    {
        img = SceneObject.GetComponent<RawImage>();
        Apply();
    }

    /// <summary>
    /// Repeated every frame so that a texture swapped on the image reaches the material without a
    /// call from outside.
    /// </summary>
    protected override void OnFrame() => Apply();

    private void Apply()
    {
        // Without a custom material there is nothing of the image's own to write to; without a
        // texture the material keeps the one it had.
        if (img is null || !img.IsAlive || img.CustomMaterial is not { } material || img.Texture is not { } texture) return;
        material.SetTexture(_MainTexId, texture);
    }
}
