/*
 * Checks how quality settings, pipeline assets and the dynamic buffer factors limit the values
 * given to them, by setting a value and reading it back. QualitySettings is static and shared by
 * the tests, so Dispose resets it after each one. No frame is rendered here.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering.Quality;

public sealed class QualitySettingsTests : EngineTestBase
{
    public override void Dispose()
    {
        // The settings are static and outlive the test object, so without this a level or asset
        // set here would reach the next test.
        QualitySettings.Reset();
        base.Dispose();
    }

    /// <summary>
    /// NaN fails every comparison and would slip through a plain range check; it has to end as full
    /// scale, 1.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.1f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(float.NaN, 1f)]
    public void RenderScaleStaysInsideATenthToOne(float value, float expected)
        => Assert.Equal(expected, new RenderPipelineAsset { RenderScale = value }.RenderScale);

    /// <summary>
    /// Other counts go down to the nearest supported one, so 3 gives 2 and 8 gives 4, while 0 is
    /// raised to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 4)]
    [InlineData(8, 4)]
    public void MsaaIsOneTwoOrFourSamples(int value, int expected)
        => Assert.Equal(expected, new RenderPipelineAsset { MsaaSampleCount = value }.MsaaSampleCount);

    [Fact]
    public void AClonedAssetKeepsEverySetting()
    {
        var a = new RenderPipelineAsset("a") { RenderScale = 0.7f, Cascade4Split = new Vector3(0.1f, 0.2f, 0.3f), m_IsOutlineEnable = true };
        var b = a.Clone("b");
        Assert.Equal(("b", 0.7f, new Vector3(0.1f, 0.2f, 0.3f), true), (b.Name, b.RenderScale, b.Cascade4Split, b.m_IsOutlineEnable));
        // Changing the clone must leave the source at 0.7, so that one quality tier can be derived
        // from another.
        b.RenderScale = 1f;
        Assert.Equal(0.7f, a.RenderScale);
    }

    [Fact]
    public void TheAssetInUseFallsBackToTheBuiltInOneAndReportsChanges()
    {
        var seen = new List<string>();
        // A named function lets the finally block remove the same handler from the static event,
        // even when an assert fails.
        void Seen(RenderPipelineAsset a) => seen.Add(a.Name);
        QualitySettings.RenderPipelineChanged += Seen;
        try
        {
            var tier = new RenderPipelineAsset("High");
            QualitySettings.RenderPipeline = tier;
            // Setting the asset already in use raises no event, and null selects the built-in
            // asset and does raise one. Three assignments therefore report two names.
            QualitySettings.RenderPipeline = tier;
            Assert.Same(tier, QualitySettings.RenderPipeline);
            QualitySettings.RenderPipeline = null!;
            Assert.Equal("Default", QualitySettings.RenderPipeline.Name);
            Assert.Equal(["High", "Default"], seen);
        }
        finally { QualitySettings.RenderPipelineChanged -= Seen; }
    }

    [Fact]
    public void ALevelOutsideTheListIsRefused()
    {
        QualitySettings.SetQualityLevel(1, applyExpensiveChanges: true);
        // Both refused calls leave out the second argument, yet the flag is still true afterwards:
        // a refused level changes neither the level nor the flag.
        QualitySettings.SetQualityLevel(4);
        QualitySettings.SetQualityLevel(-1);
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.True(QualitySettings.LastLevelAppliedExpensiveChanges);
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("Quality level 4", StringComparison.Ordinal));
    }

    [Fact]
    public void TheGlobalShaderLevelOfDetailIsTheShadersLimit()
    {
        QualitySettings.GlobalMaximumShaderLod = 200;
        Assert.Equal(200, Shader.GlobalMaximumLod);
    }

    [Fact]
    public void ValuesAreKeptInTheirRanges()
    {
        QualitySettings.VSyncCount = 7;
        QualitySettings.LodBias = -1f;
        QualitySettings.ParticleRaycastBudget = -5;
        QualitySettings.MasterTextureLimit = 9;
        // Each value was set outside its range and stops at the nearer end: 7 becomes 4, -1
        // becomes 0.01, -5 becomes 0 and 9 becomes 3.
        Assert.Equal((4, 0.01f, 0, 3), (QualitySettings.VSyncCount, QualitySettings.LodBias, QualitySettings.ParticleRaycastBudget, QualitySettings.MasterTextureLimit));
    }

    /// <summary>
    /// Width and height are limited separately, so a NaN width becomes 1 while the height of 0.3 is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 0.5f, 1f)]
    [InlineData(0f, 0.05f, 0.1f, 0.1f)]
    [InlineData(float.NaN, 0.3f, 1f, 0.3f)]
    public void DynamicFactorsStayInsideATenthToOne(float w, float h, float ew, float eh)
    {
        ScalableBuffers.ResizeBuffers(w, h);
        Assert.Equal((ew, eh), (ScalableBuffers.WidthScaleFactor, ScalableBuffers.HeightScaleFactor));
    }
}
