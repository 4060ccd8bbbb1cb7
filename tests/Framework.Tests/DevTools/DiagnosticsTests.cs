/*
 * Runs the on-screen diagnostics for frames of chosen length and checks the figures and text they
 * show.
 */
using Engine;
using Engine.Particles;
using Engine.UI;
using MyProfiler;

namespace Framework.Tests.DevTools;

public sealed class DiagnosticsTests : FrameworkTestBase
{
    /// <summary>
    /// PerfomanceStats sets the static frame rate target to 60; -1 puts it back for later tests.
    /// </summary>
    public override void Dispose()
    {
        Application.TargetFrameRate = -1;
        base.Dispose();
    }

    [Fact]
    public void The_frame_time_read_out_keeps_working_past_250_frames_over_the_newest_250()
    {
        var text = new SceneObject("text").AddComponent<Text>();
        var stats = new SceneObject("stats").AddComponent<PerfomanceStats>();
        stats.frametimeDisplay = text;
        Frames(100, 1.0 / 16);
        Assert.Equal(60, Application.TargetFrameRate);
        // 260 frames of 31.25 ms push all 100 older ones of 62.5 ms out of the 250-sample window,
        // so the average is exactly 31.25.
        Frames(260, 1.0 / 32);
        Assert.Equal(250, stats.samples.Count);
        Assert.StartsWith("Total time:31.25ms fps:32.00\nTotal Memory:", text.text);
        Assert.Contains("Mbs\nGPU Memory:", text.text);
    }

    [Fact]
    public void The_particle_counter_sums_every_system_loaded_and_shows_it_large()
    {
        var counter = new SceneObject("count").AddComponent<ShowParticleCount>();
        var off = new SceneObject("off").AddComponent<ParticleSystem>();
        // An inactive system must not break the count.
        off.SceneObject.SetActive(false);
        Frame();
        Assert.Equal(0, counter.m_ParticleCount);
        Assert.Contains(Gui.Commands, c => c.Text == "粒子总数 : 0" && c.Size == 50);
        Assert.Equal(0.22f, counter.m_UpdateTime);
    }
}
