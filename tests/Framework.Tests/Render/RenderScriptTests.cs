/*
 * Runs short Lua snippets through Eval and checks in C# what they returned or changed, so the
 * binding is covered along with the helpers behind it. The constructor installs a recording device
 * on the host's loop before a test body runs, and xUnit builds a new instance per case, so the
 * device starts fresh. Limits are read back from the static QualitySettings.RenderPipeline, so a
 * test seeds the value it wants to see kept.
 */
using Engine;
using Engine.Rendering;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.Render;

/// <summary>The render utilities, the masked bloom and the radial blur called from Lua through the binding.</summary>
public class RenderScriptTests : HostTestBase
{
    private readonly RecordingDevice _device = new();

    public RenderScriptTests() => Graphics.Install(Loop, _device);

    [Fact]
    public void Scripts_make_render_textures_and_a_size_below_a_pixel_gives_nil_and_a_line()
    {
        var rt = Eval("local R = CS.GameFramework.RenderUtil\nreturn R.CreateRT(320, 180, R.GetRTColorFormat(), 1)") as RenderTexture;
        Assert.NotNull(rt);
        Assert.Equal((320, 180), (rt!.Width, rt.Height));
        Assert.Null(Eval("return CS.GameFramework.RenderUtil.CreateRT(0, 180, CS.Engine.Rendering.RenderTextureFormat.Default, 1)"));
        Assert.Contains(Logged, l => l.Text.Contains("CreateRT refused 0x180", StringComparison.Ordinal));
        // A number that names no format is refused the same way.
        Assert.Null(Eval("return CS.GameFramework.RenderUtil.CreateRT(64, 64, 123456, 1)"));
        rt.Release();
    }

    [Theory]
    [InlineData(AppSettings.Quality.Medium, 1, 0)]
    [InlineData(AppSettings.Quality.High, 4, 3)]
    public void Scripts_set_multisampling_and_light_limits_only_on_the_high_tiers(AppSettings.Quality quality, int msaa, int lights)
    {
        var s = new SceneObject("GameManager").AddComponent<AppSettings>();
        s.qualityLevel = quality;
        // Zero differs from the 3 the script asks for, so the Medium case shows the light limit
        // left alone, while multisampling there reads 1 instead of the requested 4.
        QualitySettings.RenderPipeline.MaxAdditionalLightsCount = 0;
        Eval("local R = CS.GameFramework.RenderUtil\nR.SetMSAA(4)\nR.SetMaxAdditionalLightsCount(3)");
        Assert.Equal(msaa, QualitySettings.RenderPipeline.MsaaSampleCount);
        Assert.Equal(lights, QualitySettings.RenderPipeline.MaxAdditionalLightsCount);
    }

    [Fact]
    public void Scripts_find_the_radial_blur_in_a_volume_and_aim_it()
    {
        var post = new SceneObject("ScenePostProcess");
        var profile = post.AddComponent<Volume>().Profile!;
        var blur = profile.Add<RadialBlurSetting>();
        blur.Active = false;
        // TryGet's out parameter reaches Lua as a second return value after the boolean, so the
        // script edits the very setting object held here.
        Eval("""
            local volume = CS.Engine.SceneObject.Find("ScenePostProcess"):GetComponent(CS.Engine.Rendering.Volume)
            local found, blur = volume.Profile:TryGet(CS.GameFramework.RadialBlurSetting)
            assert(found)
            blur:UpdateVector3(0.3, 0.6, 2)
            blur.Active = true
            """);
        Assert.True(blur.Active);
        // Invariant formatting keeps the decimal point a dot on machines whose locale writes a
        // comma.
        Assert.Equal("10 0.3 0.6 0.5", FormattableString.Invariant($"{blur.intensity.Value} {blur.X.Value} {blur.Y.Value} {blur.range.Value}"));
    }
}
