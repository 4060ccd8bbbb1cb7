using System.Numerics;
using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// A height-field wave simulation on a water plane. Once per frame, before the first game camera draws, it stamps a
/// mark where the collider (set from outside) moved to, advances the wave equation one step on its own three
/// textures and publishes the heights as "_WaveResult" for the water shader. Settings that would make the
/// simulation unstable leave it unsupported: nothing runs and "_WAVE_SIMULATOR" stays off.
/// </summary>
public sealed class WaterWaveSimulator : Behaviour
{
    public const string Keyword = "_WAVE_SIMULATOR";
    public const string MarkerShader = "Custom/Water/WaveMarker";
    public const string TransmitShader = "Custom/Water/WaveTransmit";
    public const string NormalShader = "Custom/Water/WaveNormal";
    public static readonly int WaveMarkParamsId = Shader.PropertyToID("_WaveMarkParams");
    public static readonly int WaveTransmitParamsId = Shader.PropertyToID("_WaveTransmitParams");
    public static readonly int WaveAttenId = Shader.PropertyToID("_WaveAtten");
    public static readonly int PrevWaveMarkTexId = Shader.PropertyToID("_PrevWaveMarkTex");
    public static readonly int WaveResultId = Shader.PropertyToID("_WaveResult");
    public static readonly int WaveHeightId = Shader.PropertyToID("_WaveHeight");

    public int WaveTextureResolution = 128;
    public float WaveRadius = 0.1f;
    public float WaveHeight = 0.2f;
    public float WaveAttenuation = 0.96f;
    public float WaveSpeed = 0.5f;
    public float WaveViscosity = 0.15f;

    /// <summary>The last simulator created.</summary>
    public static WaterWaveSimulator? Instance { get; private set; }

    private bool m_IsSupported;
    private Renderer? m_Renderer;
    private RenderTexture? m_WaterWaveMarkRT, m_WaveTransmitRT, m_PrevWaveMarkRT;
    private Material? m_WaveMarkMat, m_WaveTransmitMat, m_WaveNormalMat;
    private Vector4 m_WaveParams;
    private Vector4 m_waveMarkParams;
    private Vector3 m_ColliderPos, m_LastColliderPos, m_WaterPlaneSpacePos;
    private Action<RenderContext>? m_Hook;
    private RenderPipeline? m_HookedPipeline;
    private int m_LastStepFrame = -1;

    public bool IsSupported => m_IsSupported;

    public Vector4 WaveParams => m_WaveParams;

    public Vector4 WaveMarkParams => m_waveMarkParams;

    /// <summary>Steps run since enabled; marks stamped.</summary>
    public int StepCount { get; private set; }

    public int MarkCount { get; private set; }

    public RenderTexture? CurrentWaveTexture => m_WaterWaveMarkRT;

    protected override void OnCreated() => Instance = this;

    protected override void OnEnabled()
    {
        Initialise();
        if (!m_IsSupported) return;
        Shader.EnableKeyword(Keyword);
        m_Hook ??= RenderStep;
        m_HookedPipeline = Graphics.Pipeline;
        m_HookedPipeline.BeginCameraRendering += m_Hook;
    }

    protected override void OnDisabled()
    {
        if (m_HookedPipeline is not null && m_Hook is not null) m_HookedPipeline.BeginCameraRendering -= m_Hook;
        m_HookedPipeline = null;
        if (m_IsSupported) Shader.DisableKeyword(Keyword);
        Release(ref m_WaterWaveMarkRT);
        Release(ref m_WaveTransmitRT);
        Release(ref m_PrevWaveMarkRT);
    }

    protected override void OnDestroyed()
    {
        EngineObject.DestroyImmediate(m_WaveMarkMat);
        EngineObject.DestroyImmediate(m_WaveTransmitMat);
        EngineObject.DestroyImmediate(m_WaveNormalMat);
        m_WaveMarkMat = m_WaveTransmitMat = m_WaveNormalMat = null;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void SetColliderPosition(Vector3 pos) => m_ColliderPos = pos;

    public Vector3 GetColliderPosition() => m_ColliderPos;

    /// <summary>The wave equation's factors for the fixed time step; false, with a log line, for settings that cannot be stable.</summary>
    public bool RefreshWaveParams(float speed, float viscosity)
    {
        if (speed <= 0f)
        {
            Log.Error("波速不允许小于等于0！");
            return false;
        }
        if (viscosity <= 0f)
        {
            Log.Error("粘度系数不允许小于等于0！");
            return false;
        }
        if (WaveTextureResolution < 2)
        {
            Log.Error($"Wave texture resolution {WaveTextureResolution} is below 2");
            return false;
        }
        var t = Time.FixedDeltaTime;
        var d = 1f / WaveTextureResolution;
        var j = viscosity * t + 2f;
        var c = d / (2f * t) * MathF.Sqrt(j) * speed;
        var c2 = c * c;
        var r = MathF.Sqrt(viscosity * viscosity + 32f * c2 / (d * d));
        var k = 8f * c2 / (d * d);
        var t1 = (viscosity + r) / k;
        var t2 = (viscosity - r) / k;
        var maxT = t2 > 0f && t2 < t1 ? t2 : t1;
        if (t > maxT)
        {
            Log.Error("粘度系数不符合要求");
            return false;
        }
        var f = c2 * t * t / (d * d);
        m_WaveParams = new Vector4((4f - 8f * f) / j, (viscosity * t - 2f) / j, 2f * f / j, d);
        return true;
    }

    private void Initialise()
    {
        m_IsSupported = RefreshWaveParams(WaveSpeed, WaveViscosity);
        if (!m_IsSupported) return;
        var marker = Shader.Find(MarkerShader);
        var transmit = Shader.Find(TransmitShader);
        if (marker is null || transmit is null)
        {
            Log.Error($"Water on '{SceneObject.Name}': the wave shaders are missing");
            m_IsSupported = false;
            return;
        }
        m_Renderer = SceneObject.GetComponent<Renderer>();
        var res = WaveTextureResolution;
        m_WaterWaveMarkRT = Take("[CurWaveMarkRT]", res);
        m_WaveTransmitRT = Take("[WaveTransmitRT]", res);
        m_PrevWaveMarkRT = Take("[PreWaveMarkRT]", res);
        m_WaveMarkMat ??= new Material(marker, "WaveMarker");
        m_WaveTransmitMat ??= new Material(transmit, "WaveTransmit");
        if (m_WaveNormalMat is null && Shader.Find(NormalShader) is { } normal) m_WaveNormalMat = new Material(normal, "WaveNormal");
        m_ColliderPos = m_LastColliderPos = Vector3.Zero;
        StepCount = MarkCount = 0;
    }

    // Half floats keep the small heights that 8 bits would band; point sampling keeps the cells apart.
    private static RenderTexture Take(string name, int res)
    {
        var rt = RenderTexture.GetTemporary(res, res, 0, Format);
        rt.Name = name;
        rt.FilterMode = FilterMode.Point;
        return rt;
    }

    private static RenderTextureFormat Format => GraphicsFormats.IsSupported(RenderTextureFormat.ARGBHalf) ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.Default;

    private static void Release(ref RenderTexture? rt)
    {
        if (rt is not null) RenderTexture.ReleaseTemporary(rt);
        rt = null;
    }

    /// <summary>
    /// One step per frame, before the first game camera: however many cameras draw, the waves keep their speed, and
    /// only the simulation's own textures are written.
    /// </summary>
    public void RenderStep(RenderContext context)
    {
        if (!m_IsSupported || m_WaterWaveMarkRT is null || context.Camera.CameraType is CameraType.Reflection or CameraType.Preview) return;
        if (m_LastStepFrame == Time.FrameCount) return;
        m_LastStepFrame = Time.FrameCount;
        Step(context);
    }

    /// <summary>One step now, whatever frame it is: the mark, the transmission, the published heights.</summary>
    public void Step(RenderContext context)
    {
        if (!m_IsSupported || m_WaterWaveMarkRT is null) return;
        WaveMark(context);
        WaveTransmit(context);
        context.RestoreCameraTarget();
        StepCount++;
    }

    // A move of 0.01 along either axis stamps a mark (a walk straight along one axis leaves ripples too).
    private void WaveMark(RenderContext context)
    {
        var p = m_ColliderPos;
        if (MathF.Abs(p.X - m_LastColliderPos.X) < 0.01f && MathF.Abs(p.Z - m_LastColliderPos.Z) < 0.01f) return;
        var size = m_Renderer is { IsAlive: true } r ? r.Bounds.Size : Vector3.Zero;
        if (size.X <= 0f || size.Z <= 0f) return;
        var q = Transform.InverseTransformPoint(p);
        m_WaterPlaneSpacePos = q;
        var radius = 0.1f * WaveRadius;
        m_waveMarkParams = new Vector4(q.X / size.X + 0.5f, q.Z / size.Z + 0.5f, radius * radius, WaveHeight);
        m_LastColliderPos = p;
        m_WaveMarkMat!.SetVector(WaveMarkParamsId, m_waveMarkParams);
        context.Blit(m_WaveTransmitRT!, m_WaterWaveMarkRT, m_WaveMarkMat);
        MarkCount++;
    }

    private void WaveTransmit(RenderContext context)
    {
        var mat = m_WaveTransmitMat!;
        mat.SetVector(WaveTransmitParamsId, m_WaveParams);
        mat.SetFloat(WaveAttenId, WaveAttenuation);
        mat.SetTexture(PrevWaveMarkTexId, m_PrevWaveMarkRT);
        var res = WaveTextureResolution;
        var scratch = RenderTexture.GetTemporary(res, res, 0, Format);
        scratch.FilterMode = FilterMode.Point;
        context.Blit(m_WaterWaveMarkRT!, scratch, mat);
        context.Blit(m_WaterWaveMarkRT!, m_PrevWaveMarkRT);
        context.Blit(scratch, m_WaterWaveMarkRT);
        context.Blit(scratch, m_WaveTransmitRT);
        Shader.SetGlobalTexture(WaveResultId, m_WaterWaveMarkRT);
        Shader.SetGlobalFloat(WaveHeightId, WaveHeight);
        RenderTexture.ReleaseTemporary(scratch);
    }
}
