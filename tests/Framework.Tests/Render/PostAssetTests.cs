/*
 * Runs post-process profiles and fog settings through the whole path from JSON source to a live
 * scene. The constructor adds three resources to the content, builds it and starts the asset
 * manager on the result, so each test can load them by id. The tests then drive the effect
 * manager, the profile cache and the height fog, stepping time by hand. Load keys are counted
 * before and after, because each load holds a key that its owner has to give back.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Framework.Tests.Resources;
using GameFramework;

namespace Framework.Tests.Render;

/// <summary>Profiles and fog settings built from content, loaded by resource id: the trigger fade, the profile cache and the height fog.</summary>
public class PostAssetTests : ResourceTestBase
{
    /// <summary>
    /// These ids must match the rows added to the table in the constructor. Dusk is a profile,
    /// while Thick and Warm are fog settings, so Thick also serves where a test needs a resource of
    /// the wrong kind.
    /// </summary>
    private const int Dusk = 5001, Thick = 5002, Warm = 5003;

    public PostAssetTests()
    {
        PostAssetFormats.Register();
        // The rows go in right after the opening of the table's array. The search text includes
        // the line break, so a table laid out differently would stay unchanged and the ids would
        // be unknown. The last new row ends in a comma because existing rows follow it.
        var rows = File.ReadAllText(Path.Combine(ContentPath, "tables/Res_Cfg.json")).Replace("\"TabData\": [\n", """
            "TabData": [
            { "Id": 5001, "LocalPath": "Art/Post/dusk.volume" },
            { "Id": 5002, "LocalPath": "Art/Post/thick.fog" },
            { "Id": 5003, "LocalPath": "Art/Post/warm.fog" },

            """);
        Write("tables/Res_Cfg.json", rows);
        Write("res/Art/Post/dusk.volume", """{ "effects": [ { "type": "Vignette", "values": { "intensity": 0.5, "color": [1, 0, 0] } } ] }""");
        Write("res/Art/Post/thick.fog", """{ "fogDensity": 2, "fogColor": [0.5, 0.5, 0.5, 1], "buildInFogMode": "Exponential" }""");
        Write("res/Art/Post/warm.fog", """{ "fogDensity": 4, "fogColor": [1, 0.5, 0, 1] }""");
        BuildOk();
        // The order matters: the sources are written and built first, then the old manager is
        // dropped and a new one started on the fresh build.
        AssetBundleManager.DestroyInstance();
        StartManager();
    }

    public override void Dispose()
    {
        // The singletons, the quality level and the shader keyword are global, so they are put
        // back here before the base class cleans up; otherwise a later test would start with them.
        PostProcessEffectManager.DestroyInstance();
        PostVolumeManager.DestroyInstance();
        QualitySettings.Reset();
        Shader.DisableKeyword(HeightFogVolume.Keyword);
        base.Dispose();
    }

    /// <summary>
    /// Each case breaks one rule: a known effect type, a value of the right kind, one entry per
    /// type, and known field names at the top level, where 'effect' is refused in place of
    /// 'effects'.
    /// </summary>
    [Theory]
    [InlineData("""{ "effects": [ { "type": "Nope" } ] }""", "unknown effect type 'Nope'")]
    [InlineData("""{ "effects": [ { "type": "Vignette", "values": { "intensity": "x" } } ] }""", "Vignette.intensity must be a number")]
    [InlineData("""{ "effects": [ { "type": "Vignette" }, { "type": "Vignette" } ] }""", "names Vignette twice")]
    [InlineData("""{ "effect": [] }""", "unknown profile field 'effect'")]
    public void A_broken_profile_stops_the_build_with_its_reason(string json, string reason)
    {
        // Overwrites the profile that the constructor has already built successfully, so the
        // failure comes from this text alone.
        Write("res/Art/Post/dusk.volume", json);
        var report = ContentBuilder.ContentBuild.Run(new ContentBuilder.BuildOptions { ContentPath = ContentPath, OutputPath = InstallPath, Force = true });
        Assert.False(report.Success);
        Assert.Contains(report.Errors, e => e.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_profile_reads_back_with_its_values_overridden()
    {
        var p = PostAssetFormats.ParseProfile("p", """{ "effects": [ { "type": "ColorAdjustments", "active": false, "values": { "activeOn": true, "saturation": -50 } } ] }"""u8.ToArray());
        Assert.True(p.TryGet<ColorAdjustments>(out var c));
        Assert.False(c!.Active);
        Assert.True(c.activeOn.Value && c.activeOn.OverrideState);
        Assert.Equal(-50f, c.saturation.Value);
        // The contrast is absent from the JSON, so its override stays off; only values that are
        // named get switched on.
        Assert.False(c.contrast.OverrideState);
        // 1e99 is far above the largest float, about 3.4e38, so the parser must refuse it instead
        // of storing infinity.
        Assert.Throws<AssetFormatException>(() => PostAssetFormats.ParseFog("f", """{ "fogDensity": 1e99 }"""u8.ToArray()));
    }

    /// <summary>
    /// Both components are added before Active, which looks them up on the object and registers
    /// nothing when there is no Volume.
    /// </summary>
    private (SceneObject Go, HeightFogVolume Fog) Scene()
    {
        var go = new SceneObject("post");
        go.AddComponent<Volume>();
        var fog = go.AddComponent<HeightFogVolume>();
        PostProcessEffectManager.Instance.Active(go);
        return (go, fog);
    }

    [Fact]
    public void A_trigger_fade_loads_its_profile_and_the_keys_go_when_the_scene_is_left()
    {
        var (go, _) = Scene();
        var manager = PostProcessEffectManager.Instance;
        // The baseline is taken after the scene is registered, so later differences count only the
        // keys of the trigger loads.
        var keys = Abm.LiveLoadKeyCount;
        manager.ChangeTriggerVolume(Dusk, 2f);
        Assert.Equal(keys + 1, Abm.LiveLoadKeyCount);
        // Three steps of 0.5 s in a fade of 2 s give 1.5 / 2 = 0.75. The fourth step completes the
        // fade, and the scene volume then holds the loaded profile.
        for (var i = 0; i < 3; i++) manager.OnUpdate(0.5f);
        Assert.Equal(0.75f, manager.m_TriggerPostProcessProxy.m_TargetVolume!.Weight, 4);
        manager.OnUpdate(0.5f);
        Assert.True(manager.m_SceneVolume!.Profile!.Has<Vignette>());
        manager.ChangeTriggerVolume(Dusk, 0f); // at once
        manager.ChangeTriggerVolume(Thick, 0f); // not a profile: fades to none
        Assert.Empty(manager.m_SceneVolume.Profile!.Components);
        manager.ChangeTriggerVolume(9999, 1f);
        Assert.True(HasLog(LogLevel.Error, "加载后处理失败 9999"));
        // Leaving the scene gives back the keys of the earlier loads together, which returns the
        // count to the baseline.
        manager.Inactive(go);
        Assert.Equal(keys, Abm.LiveLoadKeyCount);
        // Outside a scene the load's key goes back at once.
        manager.ChangeTriggerVolume(Dusk, 1f);
        Assert.Equal(keys, Abm.LiveLoadKeyCount);
    }

    [Fact]
    public void The_profile_cache_loads_once_and_calls_back()
    {
        var cache = PostVolumeManager.Instance;
        cache.OnCreate();
        var calls = 0;
        cache.LoadVolumeProfile(Dusk, () => calls++);
        // The first load finishes only after some steps. The second request for the same id is
        // answered from the cache, so its callback has run by the time the call returns.
        StepUntil(() => calls == 1);
        cache.LoadVolumeProfile(Dusk, () => calls++);
        Assert.Equal(2, calls);
        // Dusk is loaded but has only a Vignette, and 42 was never loaded; both cases give null.
        Assert.Null(cache.GetPostColorAdjustments(Dusk));
        Assert.Null(cache.GetPostColorAdjustments(42));
        cache.LoadVolumeProfile(Thick, () => calls++);
        // A resource that is no profile logs an error and leaves its callback uncalled, so the
        // count stays at 2.
        StepUntil(() => HasLog(LogLevel.Error, "资源obj无法转换为volumeProfile对象 resId:5002"));
        Assert.Equal(2, calls);
        var keys = Abm.LiveLoadKeyCount;
        cache.OnDestroy();
        // Two keys go back, one for Dusk and one for Thick: the repeated request for Dusk took
        // none, and the failed conversion kept its key until now.
        Assert.Equal(keys - 2, Abm.LiveLoadKeyCount);
    }

    [Fact]
    public void Height_fog_pushes_its_globals_uses_the_engine_fog_at_quality_0_and_resets_to_the_scene_setting()
    {
        var (_, fog) = Scene();
        var own = fog.m_HeightFogSetting!;
        QualitySettings.SetQualityLevel(2);
        // Changes reach the shader globals and the engine's fog settings through Push, which the
        // test calls itself because it runs no frame.
        fog.Push();
        Assert.True(Shader.IsKeywordEnabled(HeightFogVolume.Keyword));
        Assert.False(RenderSettings.Fog);
        // The density is scaled by 0.1 on its way to the shader, so the scene's 0.01 arrives as
        // 0.001.
        Assert.Equal(new Vector4(own.fogDensity * 0.1f, own.expFogDistanceFallof, 0f, own.directionalFalloff), Shader.GetGlobalVector("_HG_ExpFogParams"));

        var manager = PostProcessEffectManager.Instance;
        manager.ChangeHeightFogRes(Thick);
        // Two changes in a row, then one reset: the reset must lead back to the scene's own
        // setting and not to Thick, the one before.
        manager.ChangeHeightFogRes(Warm);
        Assert.Equal(4f, fog.m_HeightFogSetting!.fogDensity);
        Assert.Equal(0.01f, own.fogDensity); // the scene's own setting is never written
        manager.HeightFogReset();
        Assert.Same(own, fog.m_HeightFogSetting);

        manager.ChangeHeightFogRes(Thick);
        QualitySettings.SetQualityLevel(0);
        fog.Push();
        Assert.False(Shader.IsKeywordEnabled(HeightFogVolume.Keyword));
        Assert.True(RenderSettings.Fog);
        Assert.Equal(FogMode.Exponential, RenderSettings.FogMode);

        Assert.True(manager.SetHeightFogStatus(false));
        // Quality is still 0, so this shows that switching the fog off also stops the engine fog.
        fog.Push();
        Assert.False(RenderSettings.Fog);
        Assert.False(manager.GetHeightFogStatus());
    }

    [Fact]
    public void A_fog_blend_moves_only_the_values_that_differ()
    {
        var (_, fog) = Scene();
        var manager = PostProcessEffectManager.Instance;
        manager.HeightFogLoadTargetResById(Warm); // density 4 and a colour; the rest as the defaults
        manager.HeightFogSetLerpValue(0.5f);
        var s = fog.m_HeightFogSetting!;
        // Halfway between the scene's 0.01 and the target's 4 is 2.005. The distance falloff is
        // the same on both sides and stays at 10.
        Assert.Equal((0.01f + 4f) / 2f, s.fogDensity, 4);
        Assert.Equal(10f, s.expFogDistanceFallof);
        // A value above 1 is held at the end of the blend, so the density stops at 4 instead of
        // running past it.
        manager.HeightFogSetLerpValue(3f);
        Assert.Equal(4f, s.fogDensity, 4);
    }

    [Fact]
    public void Fog_calls_without_a_fog_component_do_nothing_and_a_change_is_logged()
    {
        // No scene is registered here, so the manager has no fog component to act on.
        var manager = PostProcessEffectManager.Instance;
        Assert.False(manager.SetHeightFogStatus(true));
        manager.HeightFogSetLerpValue(1f);
        manager.ChangeHeightFogRes(Thick);
        Assert.True(HasLog(LogLevel.Error, "请策划检查 改变高度雾资源失败，场景未挂载高度雾脚本！"));
    }
}
