using System.Globalization;
using Engine;

namespace MyProfiler;

/// <summary>The rows, the marker names they read and the three texts built once a second.</summary>
public sealed partial class CustomProfiler
{
    /// <summary>The render pipeline's camera marker of row 20 (a setting of the profiler).</summary>
    public static string RenderPipelineMarker { get; set; } = "RenderPipeline.Camera";

    /// <summary>
    /// Row names to the engine's marker names. A row whose name is not here looks its own name up; the engine
    /// knows none of the row names, so such a row stays without a recorder and shows 0.
    /// </summary>
    public static Dictionary<string, string> MarkerTable { get; } = new(StringComparer.Ordinal)
    {
        ["PlayerLoop"] = "Loop.Frame",
        ["Update.ScriptRunBehaviourUpdate"] = "Loop.FrameCallbacks",
        ["Shadows.ExecuteDrawShadows"] = "Render.Shadows",
        ["RenderLoop.ScheduleDraw"] = "Render.Draws",
        ["Render PostProcessing Effects"] = "Render.Post",
        ["PostLateUpdate.FinishFrameRendering"] = "Loop.Rendering",
        ["RenderTexture.ResolveAA"] = "Render.Resolve",
        ["Gfx.PresentFrame"] = "Render.Present",
        ["Gfx.WaitForPresentOnGfxThread"] = "Render.PresentWait",
        ["CullScriptable"] = "Render.Culling",
        ["Loading.ReadObject"] = "Assets.BundleRead",
        ["Animation.Update"] = "Loop.Animation",
        ["ParticleSystem.ScheduleGeometryJobs"] = "Particles.Update",
        ["Shader.CreateGPUProgram"] = "Shader.Compile",
        ["RenderPipeline.Camera"] = "Render.Camera",
        ["LateBehaviourUpdate"] = "Loop.LateCallbacks",
        ["Coroutines.Update"] = "Loop.Routines",
        ["PostLateUpdate.EndOfFrame"] = "Loop.EndOfFrame",
        ["Gfx.GPUFrame"] = "Render.GpuFrame",
    };

    private static string MarkerName(string row) => MarkerTable.TryGetValue(row, out var mapped) ? mapped : row;

    private static List<RecorderEntry> MakeEntries() =>
    [
        new("PlayerLoop"),
        new("FixedUpdate.ScriptRunBehaviourFixedUpdate"),
        new("Update.ScriptRunBehaviourUpdate", "BehaviourUpdate"),
        new("Coroutines.Update"),
        new("Animation.Update"),
        new("Gfx.GPUFrame"),
        new("Shadows.ExecuteDrawShadows"),
        new("RenderLoop.ScheduleDraw"),
        new("Render PostProcessing Effects"),
        new("PostLateUpdate.FinishFrameRendering"),
        new("RenderTexture.ResolveAA"),
        new("PostLateUpdate.EndOfFrame"),
        new("Gfx.PresentFrame"),
        new("Gfx.WaitForPresentOnGfxThread"),
        new("CullScriptable"),
        new("Loading.ReadObject"),
        new("Physics.Simulate"),
        new("ParticleSystem.ScheduleGeometryJobs"),
        new("Shader.Parse"),
        new("Shader.CreateGPUProgram"),
        new(RenderPipelineMarker),
        new("Render Camera"),
        new("LateBehaviourUpdate"),
    ];

    private float Row(int position) => recordersList[position].accTime;

    /// <summary>Frame-time limit (ms) and frame-rate floor of the target rate: 30 and any other rate 41.7 and 24; 60 gives 22.2 and 45.</summary>
    public static (float MaxFrameMs, int MinFps) Limits(int targetFrameRate) => targetFrameRate == 60 ? (22.2f, 45) : (41.7f, 24);

    internal void BuildTexts()
    {
        var (maxMs, minFps) = Limits(Application.TargetFrameRate);
        var frameMs = m_AccDeltaTime * 1000f / Math.Max(1, m_frameCount);
        fps = m_frameCount / m_AccDeltaTime;
        var c = CultureInfo.InvariantCulture;
        m_statsLabel4 = string.Format(c, "Global Main Loop:        {0:F2} ms  ({1} FPS)", FormatColorMax(frameMs, maxMs), FormatColorMin((int)fps, minFps));

        var behaviour = Row(2) > 0f ? Row(2) : recordersList[2].accTime2;
        var loading = Row(15);
        var shader = Row(18) + Row(19);
        m_statsLabel2 = string.Format(c,
            "BehaviourUpdate: {0:F2}ms \nLateBehaviourUpdate: {1:F2}ms\nRenderPipelineTime: {2:F2}ms \nLoading: {3:F2}ms <color=red>{4}</color> \nShader Compiler: {5:F2}ms <color=red>{6}</color> \nFinishFrameRendering: {7:F2}ms \nParticleSystemJob: {8:F2}ms",
            FormatColorMax(behaviour, 7f), Row(22), FormatColorMax(Row(20) + Row(21), 7f), loading,
            loading > 0f ? "(卡顿：触发同步加载)" : string.Empty, shader > 0f ? shader : 0f,
            shader > 0f ? "(卡顿：触发Shader编译)" : string.Empty, Row(9), Row(17));
        m_statsLabel = string.Format(c,
            "Culling： {0:F2}ms Shadows：{1:F2}ms Draws: {2:F2}ms \nPostProcessing: {3:F2}ms RTResolveAA: {4:F2}ms \nGfx.WaitForPresentOnGfxThread: {5:F2}ms \nGfx.PresentFrame: {6:F2}ms",
            Row(14), Row(6), Row(7), Row(8), Row(10), Row(13), Row(12));
        m_countersLabel = string.Format(c, "Draw calls: {0}  Triangles: {1}  Entities: {2}  Memory: {3:F1} MB",
            DrawCallsPerFrame, TrianglesPerFrame, EntityCounter?.Invoke() ?? 0, GC.GetTotalMemory(false) / 1_000_000.0);
    }

    /// <summary>Draw calls per frame over the second being summed.</summary>
    public long DrawCallsPerFrame => m_frameCount > 0 ? _drawCalls / m_frameCount : 0;

    public long TrianglesPerFrame => m_frameCount > 0 ? _triangles / m_frameCount : 0;

    // A value turned into coloured text keeps the number's own form; only plain numbers get the pattern's "F2".
    public static string FormatColorMax(float value, float max) => Colored(value >= max, value.ToString(CultureInfo.InvariantCulture));
    public static string FormatColorMin(float value, float min) => Colored(value < min, value.ToString(CultureInfo.InvariantCulture));
    public static string FormatColorMax(int value, int max) => Colored(value >= max, value.ToString(CultureInfo.InvariantCulture));
    public static string FormatColorMin(int value, int min) => Colored(value < min, value.ToString(CultureInfo.InvariantCulture));
    public static string FormatColorValue(int value) => Colored(false, value.ToString(CultureInfo.InvariantCulture));

    private static string Colored(bool red, string number) => red ? "<color=red>" + number + "</color>" : "<color=white>" + number + "</color>";
}
