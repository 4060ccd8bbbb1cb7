/*
 * Exercises AppSettings, which pushes display choices into the pipeline asset in use,
 * QualitySettings, Screen and the main camera. A test usually creates the component with
 * NewSettings, calls a setter, and reads the result from the getter or the engine statics.
 * Creation already applies values such as the frame rate and the default shadow record, so device
 * and screen values are set before NewSettings. The camera lookup, the dynamic scale and
 * resolution requests wait for a Frame call or a scene load. Much of this state is static, which
 * is why the base class resets it around each test.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.Settings;

public sealed class AppSettingsTests : SettingsTestBase
{
    /// <summary>
    /// The tier number serves as index into pipelineAssets, as engine quality level and as Quality
    /// value. Shader detail has two steps: tiers 0 and 1 give 200, tiers 2 and 3 give 300.
    /// </summary>
    [Theory]
    [InlineData(0, AppSettings.Quality.Low, 200)]
    [InlineData(1, AppSettings.Quality.Medium, 200)]
    [InlineData(2, AppSettings.Quality.High, 300)]
    [InlineData(3, AppSettings.Quality.Ultra, 300)]
    public void ATierSwitchAppliesItsAssetEngineLevelAndTheTwoSwitches(int level, AppSettings.Quality quality, int shaderLod)
    {
        var settings = NewSettings();
        var tier = settings.pipelineAssets[level]!;
        // Both switches start off on the target asset, so finding them on afterwards shows that
        // the tier change wrote them.
        tier.m_IsFastBloom = tier.m_IsPostProcessingEnable = false;

        settings.SetQualityLevel(level);

        Assert.Equal(quality, settings.QualityLevel);
        Assert.Equal(shaderLod, QualitySettings.GlobalMaximumShaderLod);
        Assert.Same(tier, QualitySettings.RenderPipeline);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.True(QualitySettings.LastLevelAppliedExpensiveChanges);
        Assert.True(tier.m_IsFastBloom);
        Assert.True(tier.m_IsPostProcessingEnable);
    }

    [Fact]
    public void AnUnknownTierKeepsThePreviousOneAndReappliesIt()
    {
        var settings = NewSettings();
        settings.SetQualityLevel(1);
        var medium = settings.pipelineAssets[1]!;
        // The engine is moved to tier 3 without telling the component, and Medium's switches are
        // cleared, so the checks can tell a real re-application from values left over.
        QualitySettings.RenderPipeline = settings.pipelineAssets[3]!;
        QualitySettings.SetQualityLevel(3);
        medium.m_IsFastBloom = medium.m_IsPostProcessingEnable = false;

        // Tier 5 leaves qualityLevel at Medium, yet the rest of the work still runs with level 1
        // and brings back the Medium asset, its switches and the engine level.
        settings.SetQualityLevel(5);

        Assert.Equal(AppSettings.Quality.Medium, settings.qualityLevel);
        Assert.Equal(200, QualitySettings.GlobalMaximumShaderLod);
        Assert.Same(medium, QualitySettings.RenderPipeline);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.True(medium.m_IsFastBloom && medium.m_IsPostProcessingEnable);
    }

    /// <summary>
    /// Covers both ends of the list, whose valid indices are 0 to 3, and a null entry inside it.
    /// The asset in use must stay the same object.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(2)] // an entry left empty
    public void APipelineIndexOutsideTheListOrEmptyChangesNothing(int level)
    {
        var settings = NewSettings();
        settings.pipelineAssets[2] = null;
        var before = QualitySettings.RenderPipeline;
        settings.SetPipelineAsset(level);
        Assert.Same(before, QualitySettings.RenderPipeline);
    }

    /// <summary>
    /// The count is the number of display refreshes per frame: 2 at 30 frames a second, 1 at 45 and
    /// 60, and 0 when disabled.
    /// </summary>
    [Theory]
    [InlineData(30, true, 2)]
    [InlineData(45, true, 1)]
    [InlineData(60, true, 1)]
    [InlineData(30, false, 0)]
    public void VerticalSyncFollowsTheTargetFrameRate(int fps, bool enable, int count)
    {
        var settings = NewSettings();
        Assert.Equal(60, Application.TargetFrameRate); // set at creation
        // The target rate comes first because the count is derived from it. GetVSyncEnable returns
        // that count and not a boolean.
        settings.SetTargetFrameRate(fps);
        settings.SetVSyncEnable(enable);
        Assert.Equal(count, settings.GetVSyncEnable());
        Assert.Equal(count, QualitySettings.VSyncCount);
    }

    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void BloomLevelsZeroToThreeEnable(int level, bool expected)
    {
        var settings = NewSettings();
        // Starting from the opposite state means an ignored level would fail here: -1 and 4 must
        // actively switch bloom off, not just leave it alone.
        settings.SetBloomEnable(!expected);
        settings.SetBloomLevel(level);
        Assert.Equal(expected, settings.GetBloomEnable());
        Assert.Equal(expected, Asset.m_IsBloomEnable);
    }

    /// <summary>
    /// Level 1 still means off here, unlike bloom, where level 0 already enables.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void CameraBlurLevelsTwoAndThreeEnable(int level, bool expected)
    {
        var settings = NewSettings();
        settings.SetCameraBlurEnable(!expected);
        settings.SetCameraBlurLevel(level);
        Assert.Equal(expected, settings.GetCameraBlurEnable());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void DistortionLevelsOneToThreeEnableDistortionAndTheTransparentTexture(int level, bool expected)
    {
        var settings = NewSettings();
        settings.SetDistortion(!expected);
        settings.SetDistortionLevel(level);
        Assert.Equal(expected, settings.GetDistortionEnable());
        // Distortion and the asset's transparent texture move together: levels 1 and 3 set both,
        // levels 0 and 4 clear both.
        Assert.Equal(expected, Asset.m_RequireTransparentTexture);
    }

    /// <summary>
    /// The level has no range check: -3 and 9 turn post-processing on just as 0 does, so switching
    /// it off takes SetPostProcessingEnable(false).
    /// </summary>
    [Theory]
    [InlineData(-3)]
    [InlineData(0)]
    [InlineData(9)]
    public void EveryPostProcessingLevelEnables(int level)
    {
        var settings = NewSettings();
        settings.SetPostProcessingEnable(false);
        settings.SetPostProcessingLevel(level);
        Assert.True(settings.GetPostProcessingEnable());
    }

    [Fact]
    public void TheOtherSwitchesWriteTheAssetInUse()
    {
        var settings = NewSettings();
        settings.SetIsFastBloom(true);
        settings.SetFastMobileDOFEnable(true);
        settings.SetSRPBatcherEnable(false);
        // The outline flag is written straight to the asset, which shows that GetOutlineEnable
        // reads the asset and not a copy held by the component.
        Asset.m_IsOutlineEnable = true;
        Assert.Equal((true, true, false), (Asset.m_IsFastBloom, settings.GetFastMobileDOFEnable(), Asset.UseShaderBatcher));
        Assert.True(settings.GetOutlineEnable());
    }

    /// <summary>
    /// The limits are 0.1 and 1: 0.05 rises to 0.1, 2 drops to 1, and 0.65 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.1f)]
    [InlineData(2f, 1f)]
    [InlineData(0.65f, 0.65f)]
    public void RenderScaleIsClampedIntoATenthToOne(float scale, float expected)
    {
        var settings = NewSettings();
        settings.SetRenderScale(scale);
        Assert.Equal(expected, settings.GetRenderScale());
    }

    /// <summary>
    /// Level 1 gives 2 samples on an ordinary device and 4 on a listed one, while level 3 gives 4
    /// on both. Level 0 and the levels past the end, 4 and 5, give 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 1)]
    [InlineData(false, 1, 2)]
    [InlineData(false, 2, 2)]
    [InlineData(false, 3, 4)]
    [InlineData(false, 4, 1)]
    [InlineData(true, 0, 1)]
    [InlineData(true, 1, 4)]
    [InlineData(true, 3, 4)]
    [InlineData(true, 5, 1)]
    public void AntialiasingLevelsGiveMoreSamplesOnTheListedMaliDevices(bool mali, int level, int samples)
    {
        if (mali) BecomeMaliDevice();
        var settings = NewSettings();
        settings.SetAntialiasingLevel(level);
        Assert.Equal(samples, Asset.MsaaSampleCount);
        // One sample per pixel means antialiasing is off, so the getter has to agree with the
        // count.
        Assert.Equal(samples != 1, settings.GetAntialiasingEnable());
    }

    [Theory]
    [InlineData(false, true, 2)]
    [InlineData(true, true, 4)]
    [InlineData(true, false, 1)]
    public void AntialiasingOnGivesTwoOrFourSamples(bool mali, bool enable, int samples)
    {
        // The lower-case maker name has to match as well as the capitalised one in the device test
        // below.
        if (mali) BecomeMaliDevice("honor");
        var settings = NewSettings();
        // The second argument is 3 in each row, yet the samples are 2, 4 or 1, so here the switch
        // and the device decide the count.
        settings.SetAntialiasingEnable(enable, 3);
        Assert.Equal(samples, Asset.MsaaSampleCount);
    }

    /// <summary>
    /// Maker and graphics device must both match. With an empty brand the maker is looked for in
    /// the device model instead, which is why the last two rows differ just in the model.
    /// </summary>
    [Theory]
    [InlineData("HUAWEI", "Mali-G76", "", true)]
    [InlineData("Honor", "Mali-G57", "", true)]
    [InlineData("HUAWEI", "Adreno 640", "", false)]
    [InlineData("Samsung", "Mali-G76", "", false)]
    [InlineData("", "Mali-G76", "HUAWEI P30", true)]
    [InlineData("", "Mali-G76", "Pixel", false)]
    public void TheListedMaliDevicesNeedTheMakerAndTheGraphicsDevice(string brand, string gpu, string model, bool expected)
    {
        // SettingsTestBase restores the graphics device name but not the model, so the model is
        // put back here, even when the assertion throws.
        var savedModel = SystemInfo.DeviceModel;
        try
        {
            Engine.Device.DeviceRuntime.DeviceBrand = brand;
            SystemInfo.GraphicsDeviceName = gpu;
            SystemInfo.DeviceModel = model;
            Assert.Equal(expected, RenderUtil.IsHuaWei());
        }
        finally { SystemInfo.DeviceModel = savedModel; }
    }

    [Fact]
    public void AShadowLevelCopiesTheRecordIntoTheAssetAndHandsTheGrassItsRecord()
    {
        var settings = NewSettings();
        // The record has to be in the list before SetShadowQuality, which copies its fields at
        // that moment. Values that differ between similar fields, such as 0.5 for the depth bias
        // and 0.25 for the normal bias, reveal a swapped copy.
        settings.highQulityShadowSettings[2] = new ShadowQualitySetting
        {
            supportShadow = false, shadowResolution = 4096, maxShadowDistance = 75f, cascadesOption = ShadowCascadesOption.FourCascades,
            cascade2Split = 0.3f, cascade4Split = new Vector3(0.1f, 0.3f, 0.6f), depthBias = 0.5f, normalBias = 0.25f,
        };

        settings.SetShadowQuality(2);

        Assert.Equal(2, settings.GetShadowQuality());
        Assert.Equal(2, AppSettings.m_ShadowQuality);
        var a = Asset;
        Assert.Equal((false, 4096, 75f, ShadowCascadesOption.FourCascades, 0.3f), (a.SupportsMainLightShadows, a.MainLightShadowmapResolution, a.ShadowDistance, a.ShadowCascadeOption, a.Cascade2Split));
        Assert.Equal((new Vector3(0.1f, 0.3f, 0.6f), 0.5f, 0.25f), (a.Cascade4Split, a.ShadowDepthBias, a.ShadowNormalBias));
        // The grass manager receives the record itself, taken from its own list at the same index,
        // so a later edit of that record is visible there. The pipeline values above are copies.
        Assert.Same(settings.gpuGrassShadowQulitySettings[2], GrassGPUInstancingManager.Instance.m_GrassShadowQualitySettins);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void AShadowLevelOutsideTheListIsIgnoredButTheGrassRecordIsStillApplied(int level)
    {
        var settings = NewSettings();
        settings.SetShadowQuality(1);
        // The fresh record and the shadow distance of 1 are markers. The distance must survive
        // because the level is rejected, while the record must be replaced by the one for the kept
        // level 1.
        GrassGPUInstancingManager.Instance.m_GrassShadowQualitySettins = new GPUGrassShadowQualitySetting();
        Asset.ShadowDistance = 1f;

        settings.SetShadowQuality(level);

        Assert.Equal(1, settings.GetShadowQuality());
        Assert.Equal(1f, Asset.ShadowDistance);
        Assert.Same(settings.gpuGrassShadowQulitySettings[1], GrassGPUInstancingManager.Instance.m_GrassShadowQualitySettins);
    }

    [Fact]
    public void TheDefaultShadowRecordIsAppliedAtCreationOnRevertAndWhenDisabled()
    {
        var settings = NewSettings();
        // The static shadow level is 0 at this point, so creation applies default record 0.
        Assert.Equal(settings.defaultQulityShadowSettings[0]!.maxShadowDistance, Asset.ShadowDistance);

        settings.SetShadowQuality(3);
        Assert.Equal(settings.highQulityShadowSettings[3]!.maxShadowDistance, Asset.ShadowDistance);
        // Revert and best both keep the chosen level 3 and swap lists: default record 3 first,
        // then high record 3 again.
        settings.RevertShadowData();
        Assert.Equal(settings.defaultQulityShadowSettings[3]!.maxShadowDistance, Asset.ShadowDistance);
        settings.SetBestShadow();
        Assert.Equal(settings.highQulityShadowSettings[3]!.maxShadowDistance, Asset.ShadowDistance);

        // Disabling the component has the same effect as RevertShadowData, starting here from the
        // high record that SetBestShadow just applied.
        settings.Enabled = false;
        Assert.Equal(settings.defaultQulityShadowSettings[3]!.maxShadowDistance, Asset.ShadowDistance);
    }

    [Fact]
    public void AtStartTheMainCameraIsFoundAndTheShaderBatcherSwitchedOn()
    {
        var camera = NewMainCamera();
        // Cleared beforehand, so a true value after the frame comes from the start step. The
        // camera must exist by that frame to be found in it.
        Asset.UseShaderBatcher = false;
        NewSettings();
        Frame();
        Assert.Same(camera, AppSettings.MainCamera);
        Assert.Same(camera.SceneObject.GetComponent<AdditionalCameraData>(), AppSettings.Instance!.cameraData);
        Assert.True(Asset.UseShaderBatcher);
    }

    [Fact]
    public void OnOpenGlEs30TheShaderBatcherIsSwitchedOff()
    {
        // The version string must be in place before the component starts, because the start step
        // decides on the batcher from it.
        SystemInfo.GraphicsDeviceVersion = "OpenGL ES 3.0 V@415.0";
        NewSettings();
        Frame();
        Assert.False(Asset.UseShaderBatcher);
    }

    [Fact]
    public void AfterASceneLoadACameraFoundLateDropsItsOwnAntialiasing()
    {
        var settings = NewSettings();
        // This frame runs the start step with no camera in the scene, so the lookup is left to the
        // scene load.
        Frame();
        Assert.Null(AppSettings.MainCamera);
        Assert.True(settings.SceneObject.Scene == SceneManager.PersistentScene); // survives the load

        // The builder makes the camera during the load. The component outlives the load, picks the
        // camera up and sets its antialiasing to None, without a further Frame call.
        SceneManager.RegisterBuilder("Level", _ => NewMainCamera());
        SceneManager.LoadScene("Level");
        Assert.NotNull(AppSettings.MainCamera);
        Assert.Equal(AntialiasingMode.None, settings.cameraData!.Antialiasing);
    }

    /// <summary>
    /// At scale 0.5 there is a loss of 0.5 to share. Up to a bias of 0.5 the width takes the full
    /// loss and the height takes twice the bias of it: at 0.25 that is 0.5 × 0.5 = 0.25, which
    /// leaves 0.75. At a bias of 1 the width loses nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 1f)]   // only the width
    [InlineData(1f, 1f, 0.5f)]   // only the height
    [InlineData(0.5f, 0.5f, 0.5f)] // both by the full factor
    [InlineData(0.25f, 0.5f, 0.75f)]
    public void DynamicResolutionSharesTheScaleByTheAxisBias(float axisBias, float width, float height)
    {
        NewMainCamera();
        var settings = NewSettings();
        settings.axisBias = axisBias;
        settings.SetRenderScale(0.5f);
        Frame();
        Assert.True(AppSettings.MainCamera!.AllowDynamicResolution);
        Assert.Equal(width, ScalableBuffers.WidthScaleFactor, 5);
        Assert.Equal(height, ScalableBuffers.HeightScaleFactor, 5);
    }

    [Fact]
    public void ASlowFrameCostsATenthOfTheScaleForOneFrameOnly()
    {
        NewMainCamera();
        var settings = NewSettings();
        settings.SetRenderScale(0.8f);
        // A slow frame takes 0.1 off the scale that was set: 0.8 - 0.1 = 0.7. The next slow frame
        // starts again from 0.8, and a frame of 1/120 s goes back to the full 0.8.
        Frame(1.0 / 30); // slower than 60 frames a second
        Assert.Equal(0.7f, ScalableBuffers.WidthScaleFactor, 5);
        Assert.Equal(0.7f, ScalableBuffers.HeightScaleFactor, 5);
        Frame(1.0 / 30);
        Assert.Equal(0.7f, ScalableBuffers.WidthScaleFactor, 5); // not cumulative
        Assert.Equal(0.8f, settings.GetRenderScale(), 5);
        Frame(1.0 / 120);
        Assert.Equal(0.8f, ScalableBuffers.WidthScaleFactor, 5);
    }

    [Fact]
    public void TheDynamicScaleNeverGoesBelowTheMinimum()
    {
        NewMainCamera();
        var settings = NewSettings();
        // The scale of 0.5 is already below this minimum and the slow frame would take it to 0.4,
        // so minScale lifts the result to 0.6.
        settings.minScale = 0.6f;
        settings.SetRenderScale(0.5f);
        Frame(0.1);
        Assert.Equal(0.6f, ScalableBuffers.WidthScaleFactor, 5);
    }

    [Fact]
    public void WithoutAFrameRateTargetNoFrameIsSlow()
    {
        NewMainCamera();
        var settings = NewSettings();
        // A target of -1 gives no frame time to compare with, so even a frame of 0.1 s brings no
        // cut.
        settings.SetTargetFrameRate(-1);
        Frame(0.1);
        Assert.Equal(1f, ScalableBuffers.WidthScaleFactor);
    }

    [Fact]
    public void SwitchedOffOrWithoutACameraDynamicResolutionDoesNothing()
    {
        var settings = NewSettings();
        Frame(0.1);
        Assert.Equal(1f, ScalableBuffers.WidthScaleFactor); // no camera

        var camera = NewMainCamera();
        camera.AllowDynamicResolution = true;
        AppSettings.MainCamera = camera;
        settings.variableResolution = false;
        // The permission was granted by hand above, so a false value shows that
        // SetVariableResolution withdraws it when the flag is off and doesn't just skip the work.
        settings.SetVariableResolution();
        Assert.False(camera.AllowDynamicResolution);
        Assert.Equal(1f, ScalableBuffers.WidthScaleFactor);
    }

    [Fact]
    public void APortraitMetricOnAListedMaliDeviceAtDensityTwoBecomesTheLandscapePlatformSize()
    {
        BecomeMaliDevice();
        Screen.ReportSize(1080, 2340);
        Screen.Dpi = 320f; // the stand-in reports density dpi / 160
        var settings = NewSettings();
        // Both sides come out multiplied by 1.5 (2340 × 1.5 = 3510, 1080 × 1.5 = 1620) and
        // swapped, so that the longer one is the width. The original size keeps the portrait
        // values.
        Assert.Equal((3510, 1620), (settings.PlatformWidth, settings.PlatformHeight));
        Assert.Equal((1080, 2340), (settings.GetOriginalWidth(), settings.GetOriginalHeigh()));
    }

    [Fact]
    public void ElsewhereThePlatformSizeIsTheScreenWithTheLongerSideAsWidth()
    {
        Screen.ReportSize(1080, 2340);
        // The density is the same as in the test above, but the device is not a listed one, so the
        // factor of 1.5 must not appear.
        Screen.Dpi = 320f;
        var settings = NewSettings();
        Assert.Equal((2340, 1080), (settings.PlatformWidth, settings.PlatformHeight));
    }

    /// <summary>
    /// Levels run from 0 to 2 and a new component starts at 1. A value outside moves to the nearer
    /// end and is not rejected, unlike a shadow level.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    [InlineData(5, 2)]
    public void TheReflectionLevelIsClamped(int level, int expected)
    {
        var settings = NewSettings();
        Assert.Equal(1, settings.GetRelectionLevel());
        settings.SetReflectionLevel(level);
        Assert.Equal(expected, settings.GetRelectionLevel());
    }

    [Fact]
    public void SmallValuesAreHeldForTheirReaders()
    {
        var settings = NewSettings();
        Assert.Equal(3, settings.GetMaxGhostCout());
        settings.SetMaxGhostCount(5);
        settings.SetParticleQuality(1);
        // One stored number has two readers: GetParticleQuality returns the 1, GetParticleQuality2
        // the same value as Quality.Medium.
        Assert.Equal((5, 1, AppSettings.Quality.Medium), (settings.GetMaxGhostCout(), settings.GetParticleQuality(), settings.GetParticleQuality2()));
        Assert.True(settings.UseDynamicScale());
    }

    [Fact]
    public void TheLevelOfDetailHookGivesFullDetailToTheMainSceneViewAndReflectionCameras()
    {
        var main = NewMainCamera();
        // Assigned by hand, because no settings component is created here to look for the camera.
        AppSettings.MainCamera = main;
        var other = new SceneObject("Other").AddComponent<Camera>();
        // An ordinary camera lowers the bias to 0.5 and the main camera sets it to 1. The bias is
        // global, so the value left by one camera holds until the hook runs for another.
        AppSettings.SetMaxLod(null, other);
        Assert.Equal(0.5f, QualitySettings.LodBias);
        AppSettings.SetMaxLod(null, main);
        Assert.Equal(1f, QualitySettings.LodBias);
        other.CameraType = CameraType.Reflection;
        AppSettings.SetMaxLod(null, other);
        Assert.Equal(1f, QualitySettings.LodBias);
    }

    [Fact]
    public void ResolutionRequestsApplyInTheLateTickOfTheFrame()
    {
        LogUtil.m_ShowLog = true;
        var before = (Screen.Width, Screen.Height);
        var settings = NewSettings();
        settings.SetResolutionWidthHeightByChangeWindow(800, 600); // before any script request: no effect
        Frame();
        Assert.Equal(before, (Screen.Width, Screen.Height));
        Assert.False(settings.IsCanCheckScreenSize);

        // A script request is held until the frame's late tick. It also opens the way for
        // window-change requests: the kind of call that was dropped above takes effect below with
        // 1024 × 576.
        settings.SetResolutionWidthHeight(1600, 900);
        Frame();
        Assert.Equal((1600, 900, true, 60), (Screen.Width, Screen.Height, Screen.FullScreen, Screen.RefreshRate));
        Assert.True(HasLog(LogLevel.Info, "SetResolution width:1600 height:900"));

        settings.SetResolutionWidthHeightByChangeWindow(1024, 576);
        Frame();
        Assert.Equal((1024, 576), (Screen.Width, Screen.Height));
    }
}
