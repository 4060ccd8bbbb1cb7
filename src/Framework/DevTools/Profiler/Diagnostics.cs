using System.Globalization;
using System.Text;
using Engine;
using Engine.Particles;
using Engine.UI;

namespace MyProfiler;

/// <summary>
/// A frame-time and memory read-out in a text control: the mean frame time and rate over the newest 250 frames,
/// the managed memory and the device's resource memory. It asks for 60 frames a second when it starts.
/// </summary>
public sealed class PerfomanceStats : Behaviour
{
    public readonly List<float> samples = [];
    public int totalSamples = 250;
    public Text? frametimeDisplay;
    private readonly StringBuilder _text = new(128);

    protected override void OnStart() => Application.TargetFrameRate = 60;

    protected override void OnFrame() => UpdateFrametime();

    public void UpdateFrametime()
    {
        if (frametimeDisplay is null || IsNull(frametimeDisplay)) return;
        _text.Clear();
        samples.Insert(0, Time.UnscaledDeltaTime);
        if (samples.Count > totalSamples) samples.RemoveRange(totalSamples, samples.Count - totalSamples);
        var sum = 0f;
        foreach (var s in samples) sum += s;
        var mean = sum / samples.Count;
        var c = CultureInfo.InvariantCulture;
        _text.Append(c, $"Total time:{(mean * 1000f).ToString("00.00", c)}ms fps:{(1f / mean).ToString("###.00", c)}\n");
        _text.Append(c, $"Total Memory:{(GC.GetTotalMemory(false) / 1_000_000.0).ToString("##.00", c)}Mbs\n");
        _text.Append(c, $"GPU Memory:{(FrameCounters.GpuResourceBytes / 1_000_000.0).ToString("##.00", c)}Mbs\n");
        frametimeDisplay.text = _text.ToString();
    }
}

/// <summary>The live particles of every particle system loaded (active or not), counted every 0.22 s and shown large.</summary>
public sealed class ShowParticleCount : Behaviour, IGuiClient
{
    public float m_UpdateTime = 0.22f;
    public float m_curUpdateTime;
    public int m_ParticleCount;
    private static readonly GuiStyle Style = new() { FontSize = 20 };
    private string _label = string.Empty;

    protected override void OnStart() => SceneObject.KeepAcrossLoads(SceneObject);

    protected override void OnEnabled() => Gui.Register(this);

    protected override void OnDisabled() => Gui.Unregister(this);

    protected override void OnFrame()
    {
        m_curUpdateTime -= Time.DeltaTime;
        if (m_curUpdateTime > 0f) return;
        m_curUpdateTime = m_UpdateTime;
        RefreshCount();
    }

    public void RefreshCount()
    {
        var count = 0;
        foreach (var system in SceneObject.FindAll<ParticleSystem>(true)) count += system.ParticleCount;
        if (count != m_ParticleCount || _label.Length == 0)
            _label = string.Format(CultureInfo.InvariantCulture, "<size=50>粒子总数 : {0}</size>", count);
        m_ParticleCount = count;
    }

    public void OnGui() => Gui.Label(new Engine.Rect(10f, 10f, 600f, 60f), _label, Style);
}
