using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// Measures the frame rate in half-second periods and, every two seconds, steps the game's resolution down when it is
/// too slow (0.82 the first time in the process, 0.92 after) or up by 1.1 when it is fast, between 69 % of the size at
/// the first start and that size. The sizes, whether a resize happened and the last scene's average are process-wide,
/// so the next scene's component takes the current size over. On the desktop a resize draws the scene at that size
/// inside the window, which keeps its own (the window is not switched to full screen); resizes are logged, the
/// overlay on the object's text control is not.
/// </summary>
public sealed class DynamicResolution : Behaviour
{
    public const float MinimumScale = 0.69f;
    public const float FirstStepDown = 0.82f;
    public const float StepDown = 0.92f;
    public const float StepUp = 1.1f;
    public const float EvaluationInterval = 2f;

    // --- settings ---

    public bool EnableText = true;
    public bool DisableResolutionChangesAndEvaluation;
    public float StartingRatioOverride = 1f;
    public bool StaticResolution;
    public bool BasedOnSceneAvg = true;
    /// <summary>How many more evaluations may change the size; -1 for any number.</summary>
    public int InvokeRecursively = 1;
    public bool OnlyOnSceneChange = true;
    public int InferiorFpsLimit = 29;
    public int SuperiorFpsLimit = 49;
    /// <summary>The refresh rate a resize asks for (the desktop keeps the window's).</summary>
    public int TargetFps = 60;

    // --- per component ---

    public bool startAvg;
    public int fpsAccumulator;
    public float fpsNextPeriod;
    public int currentFps;
    public int avgFpsAccumulator;
    public int currentAvgFps;
    public Text? text;
    public int minimalwidth;
    public int minimalheight;
    private float _started;
    private float _nextEvaluation = float.PositiveInfinity;

    // --- process-wide ---

    public static float fpsMeasurePeriod = 0.5f;
    public static int lastSceneAvgFps;
    public static int originalwidth;
    public static int originalheight;
    public static int currentwidth;
    public static int currentheight;

    public static bool resized { get; private set; }

    private float Ratio => resized ? 1f : StartingRatioOverride;

    private float SinceSceneStart => Time.RealtimeSinceStartup - _started;

    protected override void OnStart()
    {
        if (DisableResolutionChangesAndEvaluation)
        {
            SceneObject.SetActive(false);
            return;
        }
        fpsMeasurePeriod = 0.5f;
        var now = Time.RealtimeSinceStartup;
        _started = now;
        if (originalwidth == 0 || originalheight == 0)
        {
            originalwidth = Screen.Width;
            originalheight = Screen.Height;
        }
        if (currentwidth == 0 || currentheight == 0)
        {
            currentwidth = originalwidth;
            currentheight = originalheight;
        }
        minimalwidth = (int)(originalwidth * MinimumScale);
        minimalheight = (int)(originalheight * MinimumScale);
        var r = Ratio;
        fpsNextPeriod = now + fpsMeasurePeriod;
        text = SceneObject.GetComponent<Text>();
        RefreshOverlay();
        if (r != 1f) Resize((int)(r * currentwidth), (int)(r * currentheight));
        else if (resized && OnlyOnSceneChange)
        {
            Resize(currentwidth, currentheight);
            lastSceneAvgFps = 0;
        }
        if (!StaticResolution && (InvokeRecursively == -1 || InvokeRecursively > 0)) _nextEvaluation = now + EvaluationInterval;
    }

    protected override void OnDisabled() => _nextEvaluation = float.PositiveInfinity;

    protected override void OnEnabled()
    {
        // Evaluations go on from where they were once the component was started.
        if (_started > 0f && !StaticResolution && (InvokeRecursively == -1 || InvokeRecursively > 0))
            _nextEvaluation = Time.RealtimeSinceStartup + EvaluationInterval;
    }

    protected override void OnFrame()
    {
        fpsAccumulator++;
        avgFpsAccumulator++;
        var now = Time.RealtimeSinceStartup;
        if (now > fpsNextPeriod)
        {
            var previous = currentFps;
            currentFps = (int)(fpsAccumulator / fpsMeasurePeriod);
            if (currentFps < previous) startAvg = true;
            fpsAccumulator = 0;
            fpsNextPeriod += fpsMeasurePeriod;
            if (BasedOnSceneAvg)
            {
                var since = SinceSceneStart;
                if (startAvg && since > 2f)
                {
                    currentAvgFps = (int)(avgFpsAccumulator / since);
                    lastSceneAvgFps = currentAvgFps;
                }
                else
                {
                    currentAvgFps = currentFps;
                    avgFpsAccumulator = (int)(since * currentFps);
                }
            }
            RefreshOverlay();
        }
        if (now >= _nextEvaluation) refreshResolution();
    }

    /// <summary>One evaluation: a step down when too slow, a step up when fast, then the next one in two seconds while allowed.</summary>
    public void refreshResolution()
    {
        _nextEvaluation = float.PositiveInfinity;
        var f = BasedOnSceneAvg ? (lastSceneAvgFps > 0 ? lastSceneAvgFps : currentAvgFps) : currentFps;
        var changed = false;
        if (f >= 1 && f < InferiorFpsLimit && currentheight > minimalheight)
        {
            var factor = resized ? StepDown : FirstStepDown;
            var h = Math.Max(minimalheight, (int)(factor * currentheight));
            var w = Math.Max(minimalwidth, (int)(factor * currentwidth));
            Resize(w, h);
            changed = true;
        }
        else if (resized && f >= SuperiorFpsLimit && currentheight < originalheight)
        {
            var h = Math.Min(originalheight, (int)(StepUp * currentheight));
            var w = Math.Min(originalwidth, (int)(StepUp * currentwidth));
            Resize(w, h);
            changed = true;
        }
        resized = true;
        if (InvokeRecursively > 0 && changed) InvokeRecursively--;
        if (InvokeRecursively == -1 || InvokeRecursively > 0) _nextEvaluation = Time.RealtimeSinceStartup + EvaluationInterval;
    }

    /// <summary>Draws the game at <paramref name="width"/> by <paramref name="height"/> from now on (logged).</summary>
    public void Resize(int width, int height)
    {
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"resizing to {width}x{height}"));
        currentwidth = width;
        currentheight = height;
        if (originalwidth > 0 && originalheight > 0)
            RenderScaling.SetResolutionScale((float)width / originalwidth, (float)height / originalheight);
        resized = true;
    }

    /// <summary>The overlay's text: rates, sizes and the mode.</summary>
    public string OverlayText()
    {
        var text = string.Format(CultureInfo.InvariantCulture,
            "{0} FPS - {8} Avg FPS\nResolution at next refresh: {1}x{2}\nOriginal resolution: {3}x{4}\nCurrent res and modifier: {5}x{6} * {7}",
            currentFps, currentwidth, currentheight, originalwidth, originalheight, Screen.Width, Screen.Height, Ratio, currentAvgFps);
        var mode = (OnlyOnSceneChange ? "only at scene change" : "can change during scene") + " "
            + (InvokeRecursively == -1 ? "recursively" : InvokeRecursively.ToString(CultureInfo.InvariantCulture) + " times\n      ")
            + (BasedOnSceneAvg ? "based on scene average" : string.Empty);
        return text + "\nMode: " + mode;
    }

    private void RefreshOverlay()
    {
        if (EngineObject.IsNull(text)) return;
        text!.text = EnableText ? OverlayText() : string.Empty;
    }

    /// <summary>Forgets the process-wide sizes (the next start takes the screen's again) and draws at the window's size.</summary>
    internal static void ResetProcessState()
    {
        fpsMeasurePeriod = 0.5f;
        lastSceneAvgFps = 0;
        originalwidth = originalheight = currentwidth = currentheight = 0;
        resized = false;
        RenderScaling.SetResolutionScale(1f, 1f);
    }
}
