/*
 * Tests the masked bloom, the radial blur and the camera bloom at two levels: some tests record
 * into a CommandBuffer and compare the commands as text, others run a whole frame and read what
 * Device recorded. The constructor registers one-pass stub shaders under the names the renderers
 * use, because the assertions concern order, targets and values rather than pixels. Show turns a
 * recorded command into one line, so a sequence can be compared as a list. The frame tests that
 * draw also require the count of temporary textures in use to be back at zero.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.Render;

/// <summary>The masked bloom, its separable blur, the radial blur setting and the camera bloom.</summary>
public class BloomTests : RenderFeatureTestBase
{
    public BloomTests()
    {
        foreach (var name in (string[])[CustomBloomRenderer.BrightnessShader, CustomBloomRenderer.AdditiveShader, CommandBufferBlur.ShaderName, RadialBlurRenderer.ShaderName])
            Shader.Register(new ShaderDescriptor(name) { Passes = [new ShaderPassDescriptor("Post") { Program = "// post" }] });
    }

    /// <summary>
    /// Vectors print with up to five decimals, the same form that F gives the expected offsets in
    /// the pyramid test, so the two formats must change together. A kind without its own case shows
    /// as its enum name.
    /// </summary>
    private static string Show(BufferCommand c) => c.Kind switch
    {
        BufferCommandKind.GetTemporary => $"get {PropertyName(c.Id)} {c.Descriptor.Width}x{c.Descriptor.Height} depth {c.Descriptor.DepthBits} {c.Filter} {c.Descriptor.Format}",
        BufferCommandKind.ReleaseTemporary => $"release {PropertyName(c.Id)}",
        BufferCommandKind.SetGlobalVector => $"{PropertyName(c.Id)} ({c.Vector.X:0.#####}, {c.Vector.Y:0.#####})",
        BufferCommandKind.Blit => $"blit {c.Source} -> {c.Destination}{(c.Material is null ? "" : " through " + c.Material.Shader.Name)}",
        BufferCommandKind.BeginSample => "begin " + c.Text,
        BufferCommandKind.EndSample => "end " + c.Text,
        _ => c.Kind.ToString(),
    };

    /// <summary>
    /// Goes through TargetId so that an id prints the same way in get, release and vector lines as
    /// it does as the source or destination of a blit.
    /// </summary>
    private static string PropertyName(int id) => TargetId.Named(id).ToString();

    [Fact]
    public void TheBloomRecordsItsPyramidAtHalfSizeWithTheBlursOffsetsAndATenthOfItsAmount()
    {
        var bloom = new CustomBloom();
        bloom.threshold.Override(0.8f);
        bloom.bloomAmount.Override(5f);
        var renderer = new CustomBloomRenderer(bloom);
        var cmd = new CommandBuffer("bloom");
        var source = new RenderTexture(1280, 720, 0, RenderTextureFormat.ARGBHalf, "frame");
        var destination = new RenderTexture(1280, 720, 0, RenderTextureFormat.ARGBHalf, "out");
        renderer.Render(PostStackContext.For(cmd, source, destination, 1280, 720, RenderTextureFormat.ARGBHalf));
        // The offsets are divided by the screen's size, not by the 1280x720 of the source, so the
        // expected numbers are built from Screen.
        float w = Screen.Width, h = Screen.Height;
        string F(float v) => v.ToString("0.#####", System.Globalization.CultureInfo.InvariantCulture);
        // Each round blurs across into _Temp2 and down into _Temp1, first with a step of 2 and
        // then of 4. An even number of blits leaves the result in _Temp1, which is added onto the
        // source before the source is copied out.
        Assert.Equal(
        [
            "begin CustomBloomPyramid",
            "get _Temp1 640x360 depth 0 Bilinear ARGBHalf",
            "get _Temp2 640x360 depth 0 Bilinear ARGBHalf",
            "blit frame -> _Temp1 through Hidden/MaskedBrightnessBlit",
            $"offsets ({F(2 / w)}, 0)", "blit _Temp1 -> _Temp2 through Hidden/SeparableGlassBlur",
            $"offsets (0, {F(2 / h)})", "blit _Temp2 -> _Temp1 through Hidden/SeparableGlassBlur",
            $"offsets ({F(4 / w)}, 0)", "blit _Temp1 -> _Temp2 through Hidden/SeparableGlassBlur",
            $"offsets (0, {F(4 / h)})", "blit _Temp2 -> _Temp1 through Hidden/SeparableGlassBlur",
            "blit _Temp1 -> frame through Hidden/AdditiveBlit",
            "blit frame -> out",
            "release _Temp1", "release _Temp2",
            "end CustomBloomPyramid",
        ], cmd.Commands.Select(Show));
        Assert.Equal(0.8f, renderer.m_MaskedBrightnessBlit!.GetFloat("_BloomThreshold"));
        // An amount of 5 reaches the material as 0.5, while the threshold above is passed
        // unscaled.
        Assert.Equal(0.5f, renderer.m_AdditiveBlit!.GetFloat("_AdditiveAmount"), 5);
    }

    [Theory]
    [InlineData(0f, true, false)]
    [InlineData(0.7f, true, true)]
    [InlineData(0.7f, false, false)]
    public void TheBloomDrawsOnlyAboveAThresholdOfZeroAndWithThePipelinesSwitch(float threshold, bool pipeline, bool drawn)
    {
        var bloom = new CustomBloom();
        bloom.threshold.Override(threshold);
        QualitySettings.RenderPipeline.m_IsBloomEnable = pipeline;
        // Support depends on the threshold alone, whereas IsDrawn also needs the pipeline's
        // switch: at 0.7 with the switch off the bloom is supported but not drawn.
        Assert.Equal(threshold > 0f, bloom.IsEnabledAndSupported(null));
        Assert.Equal(drawn, bloom.IsDrawn);
        // Deactivating the setting must win even in the row where threshold and switch would both
        // allow drawing.
        bloom.Active = false;
        Assert.False(bloom.IsDrawn);
    }

    [Fact]
    public void TheBloomRunsInTheCamerasPostChainAndGivesItsTemporariesBack()
    {
        // The chain needs its formats registered, both pipeline switches on and a volume that
        // overrides the threshold, since a threshold of 0 means no bloom.
        PostAssetFormats.Register();
        QualitySettings.RenderPipeline.m_IsPostProcessingEnable = true;
        QualitySettings.RenderPipeline.m_IsBloomEnable = true;
        var camera = AddCamera();
        camera.SceneObject.AddComponent<AdditionalCameraData>();
        var volume = new SceneObject("post").AddComponent<Volume>();
        volume.Profile!.Add<CustomBloom>().threshold.Override(0.5f);
        Frame();
        var draws = Device.LastFrame.DrawsIn(CustomBloomRenderer.SampleName);
        // One brightness pass, two rounds of two blurs, the additive pass and the final copy make
        // seven draws.
        Assert.Equal(["Hidden/MaskedBrightnessBlit", "Hidden/SeparableGlassBlur", "Hidden/SeparableGlassBlur", "Hidden/SeparableGlassBlur",
            "Hidden/SeparableGlassBlur", "Hidden/AdditiveBlit", Shader.BlitShaderName], draws.Select(d => d.Material.Shader.Name));
        // The frame's last draw has no texture as its target, so the image has left the
        // temporaries by then.
        Assert.Null(Device.LastFrame.Commands.Last(c => c.Kind == RecordedKind.Draw).Target);
        Assert.Equal(0, RenderTexture.TemporaryInUseCount);
        Assert.True(CommandBufferPool.SpareCount > 0);
    }

    /// <summary>
    /// The third value selects what the first two mean. With 2 they are the centre, with 1 they are
    /// strength and range, and with 3 they are ignored, so a new setting still reads 10, 0.5, 0.5
    /// and 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.6f, 2f, "10 0.3 0.6 0.5")]
    [InlineData(4f, 0.9f, 1f, "4 0.5 0.5 0.9")]
    [InlineData(4f, 0.9f, 3f, "10 0.5 0.5 0.5")]
    public void TheRadialBlurTakesItsCentreOrItsStrengthByTheThirdValue(float f1, float f2, float f3, string expected)
    {
        var blur = new RadialBlurSetting();
        blur.UpdateVector3(f1, f2, f3);
        Assert.Equal(expected, FormattableString.Invariant($"{blur.intensity.Value} {blur.X.Value} {blur.Y.Value} {blur.range.Value}"));
        // Here the order is centre x, centre y, strength, range, with no selector, and it replaces
        // what the first call set.
        blur.UpdateVector4(0.1f, 0.2f, 3f, 0.4f);
        Assert.Equal("3 0.1 0.2 0.4", FormattableString.Invariant($"{blur.intensity.Value} {blur.X.Value} {blur.Y.Value} {blur.range.Value}"));
        // The updates have to raise the override flags as well as store the values.
        Assert.True(blur.intensity.OverrideState && blur.X.OverrideState && blur.Y.OverrideState && blur.range.OverrideState);
    }

    [Fact]
    public void TheRadialBlurCopiesThroughItsSheetWithItsValues()
    {
        var blur = new RadialBlurSetting();
        blur.UpdateVector4(0.25f, 0.75f, 6f, 0.3f);
        var cmd = new CommandBuffer();
        new RadialBlurRenderer(blur).Render(PostStackContext.For(cmd, new RenderTexture(8, 8, 0, name: "in"), new RenderTexture(8, 8, 0, name: "out"), 8, 8));
        // One command in all: the effect takes no temporaries and sets no globals, so its four
        // values have to travel on the blit's material.
        var blit = Assert.Single(cmd.Commands);
        Assert.Equal("blit in -> out through Custom/RadialBlur", Show(blit));
        Assert.Equal((0.25f, 0.75f, 0.3f, 6f), (blit.Material!.GetFloat("_RadialBlurCenterX"), blit.Material.GetFloat("_RadialBlurCenterY"),
            blit.Material.GetFloat("_RadialBlurRange"), blit.Material.GetFloat("_RadialBlurIntensity")));
    }

    /// <summary>
    /// The distinct pass names let the frame test tell which pass each draw used.
    /// </summary>
    private Shader CameraBloomShader() => Shader.Register(new ShaderDescriptor("Test/CameraBloom")
    {
        Passes = [new ShaderPassDescriptor("Threshold") { Program = "// 0" }, new ShaderPassDescriptor("Blur") { Program = "// 1" }, new ShaderPassDescriptor("Combine") { Program = "// 2" }],
    });

    /// <summary>
    /// A shift of 2 turns 1280x720 into 320x180. A shift of 12 brings both sides to 0, and the
    /// result is held at 1 so that a texture can still be made. C# reduces an int shift of 40 to 8,
    /// which still takes 64 and 8 to 0.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 2, 320, 180)]
    [InlineData(1280, 720, 1, 640, 360)]
    [InlineData(1280, 720, 12, 1, 1)]
    [InlineData(64, 8, 40, 1, 1)]
    public void TheCameraBloomBlursAtTheSourceSizeShiftedByItsDownSample(int width, int height, int downSample, int w, int h)
        => Assert.Equal((w, h), new SceneObject("c").AddComponent<BloomEffect>().Let(b => b.downSample = downSample).BlurSize(width, height));

    [Fact]
    public void TheCameraBloomThresholdsBlursTwiceAndCombinesIntoTheCamerasTarget()
    {
        var camera = AddCamera(target: new RenderTexture(1280, 720, 24));
        var bloom = camera.SceneObject.AddComponent<BloomEffect>();
        bloom.shader = CameraBloomShader();
        bloom.downSample = 2;
        bloom.samplerScale = 3;
        Frame();
        // Keeps the effect's own draws and the plain copies and drops other draws of the frame, so
        // the list below shows the effect's steps in order.
        var draws = Device.LastFrame.Commands.Where(c => c.Kind == RecordedKind.Draw && c.Draw.Material == bloom._Material || c.Kind == RecordedKind.Draw && c.Draw.Material.Shader.Name == Shader.BlitShaderName).ToList();
        // The source is first copied down to 320x180. Threshold and both blurs stay at that size,
        // and the combine returns to the camera's full size.
        Assert.Equal(["Hidden/Blit 320x180", "Threshold 320x180", "Blur 320x180", "Blur 320x180", "Combine 1280x720"],
            draws.Select(c => $"{(c.Draw.Material == bloom._Material ? c.Draw.Pass.Name : c.Draw.Material.Shader.Name)} {c.Target!.Width}x{c.Target.Height}"));
        Assert.Same(camera.TargetTexture, draws[^1].Target);
        // After the frame the material still holds the last offsets set, which carry samplerScale
        // along x.
        Assert.Equal(new Vector4(3, 0, 0, 0), bloom._Material!.GetVector("_offsets"));
        Assert.Equal(0, RenderTexture.TemporaryInUseCount);
    }

    [Fact]
    public void ACameraBloomWithoutAShaderDrawsNothingAndDoesNotCopyTheSource()
    {
        var camera = AddCamera(target: new RenderTexture(64, 64, 24));
        var bloom = camera.SceneObject.AddComponent<BloomEffect>();
        Frame();
        Assert.Null(bloom._Material);
        // Without a shader there is no fallback copy either; adding one would put a draw on the
        // camera's target and fail here.
        Assert.DoesNotContain(Device.LastFrame.Commands, c => c.Kind == RecordedKind.Draw && c.Target == camera.TargetTexture);
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Runs an action on a value and hands the value back, so a component can be set up inside a
    /// single expression. It suits reference types: a struct would be passed to the action as a
    /// copy and its changes lost.
    /// </summary>
    public static T Let<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
