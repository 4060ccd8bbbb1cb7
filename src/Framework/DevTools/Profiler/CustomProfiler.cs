using System.Globalization;
using Engine;
using Engine.Input;
using Engine.UI;
using Engine.Rendering;
using GameFramework;

namespace MyProfiler;

/// <summary>
/// The on-screen profiler: samples the engine's markers every frame and, once a second, shows the frame time,
/// script, rendering and loading costs and the frame's counters in a window; the toolbar's "Debug" page shows
/// the in-game debug window instead. The toggle key hides and shows it all. With a record file set it writes a
/// line a second there, shown or not (see <see cref="ProfilerRecordFile"/>).
/// </summary>
public sealed partial class CustomProfiler : Behaviour, IGuiClient, IDebugToolWindow
{
    /// <summary>The key that hides and shows the profiler and the debug window.</summary>
    public static KeyCode ToggleKey { get; set; } = KeyCode.BackQuote;

    public const float kAverageStatDuration = 1.0f;
    public const int kNumFrameTimings = 2;

    public bool m_EnableInfo = true;
    public bool m_ProfilerEnable = true;
    public bool enabledDebug = true;
    public bool toggleEnable = true;
    public int toolbarInt;
    public readonly string[] toolbarTexts = ["Profiler", "Debug"];
    public Rect toolBarPos;
    public Rect windowRect;
    public GuiStyle? m_style;
    public GuiStyle? m_TitleStyle;

    public int m_frameCount;
    public float m_AccDeltaTime;
    public float fps;
    public string m_statsLabel4 = string.Empty;
    public string m_statsLabel2 = string.Empty;
    public string m_statsLabel = string.Empty;
    public string m_countersLabel = string.Empty;
    private IInGameDebugWindow? m_DebuggerComponent;
    public bool isTryFindFail;

    public uint dframeCount;
    public double m_gpuFrameTime;
    public double m_cpuFrameTime;
    private int _timingsDelivered;

    public readonly List<RecorderEntry> recordersList = MakeEntries();

    /// <summary>The frame's counters summed over the second (draw calls and triangles are per frame on average).</summary>
    private long _drawCalls, _triangles;

    /// <summary>Where the profiler records a line a second (none: no file); set before the component starts.</summary>
    public static string? RecordPath { get; set; }

    /// <summary>Counts the game's entities for the counters line (none: 0).</summary>
    public static Func<int>? EntityCounter { get; set; }

    private ProfilerRecordFile? _record;

    public bool DebugToolVisible
    {
        get => Enabled;
        set => Enabled = value;
    }

    /// <summary>Whether the debug window switch found a window (false until searched, or when none is there).</summary>
    public IInGameDebugWindow? DebuggerComponent => m_DebuggerComponent;

    protected override void OnEnabled() => Gui.Register(this);

    protected override void OnDisabled() => Gui.Unregister(this);

    protected override void OnStart()
    {
        if (!m_EnableInfo) SwitchDebugWindow(false);
        foreach (var entry in recordersList)
        {
            entry.recorder = ProfilerRecorder.Find(MarkerName(entry.name));
            entry.secondRecorder = entry.secondName.Length > 0 ? ProfilerRecorder.Find(MarkerName(entry.secondName)) : null;
        }
        m_style = new GuiStyle { FontSize = 20, TextColor = Color.White };
        m_TitleStyle = new GuiStyle { FontSize = 22, TextColor = Color.White };
        ResetCounters();
        isTryFindFail = false;
        SceneObject.KeepAcrossLoads(SceneObject);
        toolbarInt = 1;
        if (RecordPath is { Length: > 0 } path) _record = ProfilerRecordFile.Open(path);
    }

    protected override void OnDestroyed()
    {
        Gui.Unregister(this);
        _record?.Dispose();
        _record = null;
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyUp(ToggleKey)) FlipInfo();
        var recording = _record is not null;
        if (!(m_EnableInfo && toggleEnable && m_ProfilerEnable) && !recording) return;
        m_AccDeltaTime += Time.UnscaledDeltaTime;
        m_frameCount++;
        foreach (var entry in recordersList)
        {
            if (entry.recorder is { } r)
            {
                entry.accTime = r.LastValue * 0.000001f;
                entry.callCount += r.LastSampleCount;
            }
            entry.accTime2 = entry.secondRecorder is { } s ? s.LastValue * 0.000001f : 0f;
        }
        _drawCalls += FrameCounters.DrawCalls;
        _triangles += FrameCounters.Triangles;
        if (m_AccDeltaTime >= kAverageStatDuration)
        {
            BuildTexts();
            _record?.WriteLine(this);
            ResetCounters();
        }
    }

    /// <summary>Flips the overlay and the debug window with it (the toggle key, three fingers).</summary>
    public void FlipInfo()
    {
        m_EnableInfo = !m_EnableInfo;
        SwitchDebugWindow(m_EnableInfo);
    }

    public void ResetCounters()
    {
        m_frameCount = 0;
        m_AccDeltaTime = 0f;
        _drawCalls = 0;
        _triangles = 0;
        foreach (var entry in recordersList)
        {
            entry.accTime = 0f;
            entry.callCount = 0;
        }
    }

    /// <summary>Flips the overlay when exactly three fingers touch and the first or second moves.</summary>
    public void threeFinger()
    {
        if (Input.TouchCount != 3) return;
        if (Input.GetTouch(0).Phase == TouchPhase.Moved || Input.GetTouch(1).Phase == TouchPhase.Moved) FlipInfo();
    }

    /// <summary>From the third call on, keeps the latest frame's GPU and CPU times (logs when two frames are not there yet).</summary>
    public void DetermineResolution()
    {
        dframeCount++;
        if (dframeCount <= 2) return;
        _timingsDelivered = Math.Min(kNumFrameTimings, Math.Max(0, Time.FrameCount - 1));
        if (_timingsDelivered < kNumFrameTimings)
        {
            LogUtil.Log(string.Format(CultureInfo.InvariantCulture, "Skipping frame {0}, didn't get enough frame timings.", dframeCount));
            return;
        }
        m_gpuFrameTime = ProfilerMarkers.GpuFrame.LastFrameNanoseconds * 0.000001;
        m_cpuFrameTime = ProfilerMarkers.Frame.LastFrameNanoseconds * 0.000001;
    }

    /// <summary>The frame-time budget of the target rate: 16.6 ms at 60, 22.2 at 45, 33.3 at 30, else 16.6.</summary>
    public static float GetMaxFPSTime() => Application.TargetFrameRate switch
    {
        45 => 22.2f,
        30 => 33.3f,
        _ => 16.6f,
    };

    private void SwitchDebugWindow(bool visible)
    {
        if (FindDebugWindow() is { } window) window.WindowVisible = visible;
    }

    /// <summary>The in-game debug window, searched once: after a failed search it is never searched again.</summary>
    private IInGameDebugWindow? FindDebugWindow()
    {
        if (m_DebuggerComponent is Behaviour b && IsNull(b)) m_DebuggerComponent = null;
        if (m_DebuggerComponent is not null || isTryFindFail) return m_DebuggerComponent;
        m_DebuggerComponent = SceneObject.FindFirst<IInGameDebugWindow>(true);
        if (m_DebuggerComponent is null) isTryFindFail = true;
        return m_DebuggerComponent;
    }

    /// <summary>Switches the debug window on when the "Debug" page is picked (the GUI pass's last step).</summary>
    public void ShowDebugSwitch()
    {
        if (FindDebugWindow() is { } window) window.WindowVisible = toggleEnable && enabledDebug;
    }
}

/// <summary>The in-game debug window the profiler switches on and off (the game's debug lines).</summary>
public interface IInGameDebugWindow
{
    bool WindowVisible { get; set; }
}
