/*
 * Calls the static shader helpers from Lua and checks the post effects, global shader values and
 * material answers they lead to. Run puts the helper class in a Lua local and evaluates the
 * snippet. Post calls need a scene volume registered with the post manager first; without one they
 * answer false or do nothing. The last test calls the helpers straight from C#. Dispose destroys
 * the two post managers, which are singletons and would otherwise carry volumes into the next
 * test.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.Render;

/// <summary>The shader facade called from Lua through the binding.</summary>
public class ShaderFacadeScriptTests : HostTestBase
{
    public override void Dispose()
    {
        PostProcessEffectManager.DestroyInstance();
        PostUIManager.DestroyInstance();
        base.Dispose();
    }

    /// <summary>
    /// The prefix makes S a local of this one chunk, so a body must use return to hand a value back
    /// and can't rely on locals of an earlier call.
    /// </summary>
    private object? Run(string body) => Eval("local S = CS.GameFramework.LuaCallShaderUtils\n" + body);

    [Fact]
    public void Every_post_call_answers_false_or_does_nothing_before_a_scene_registers()
    {
        Assert.Equal(false, Run("return S.GetPostProcessState(0, 7, 0)"));
        Assert.Equal(false, Run("return S.UpdatePostProcessState(0, 5, 1)"));
        Assert.Equal(false, Run("return S.UpdatePostProcessState(0, 3, 1)"));
        Assert.Equal(false, Run("return S.UpdateUIPostProcessState(0, 1)"));
        // These calls give nothing to compare; the test requires that none throws and that no
        // scene volume appears as a side effect.
        Run("S.UpdateCustomPostProcessVector4(0, 9, 0.5, 0.5, 1, 0.3, 0) S.SetPostEffectEnable(false) S.HeightFogReset() S.SetHeightFogActive(true)");
        Assert.Null(PostProcessEffectManager.Instance.m_SceneVolume);
    }

    [Fact]
    public void Scripts_switch_effects_by_layer_and_type_and_push_their_values()
    {
        var go = new SceneObject("post");
        var scene = go.AddComponent<Volume>();
        go.AddComponent<HeightFogVolume>();
        // The volume and the fog component are on the object before it is registered, and the
        // calls below for layer 0 land in this volume's profile.
        PostProcessEffectManager.Instance.Active(go);
        // A missing effect is added switched on by the query (with nothing overridden).
        Assert.Equal(true, Run("return S.GetPostProcessState(0, 7, 0)"));
        Assert.True(scene.Profile!.TryGet<CircleBlur>(out var circle));
        Assert.False(circle!.IsDrawn);
        Run("S.UpdateCustomPostProcessVector4(0, 9, 0.5, 0.5, 0.8, 0.3, 0)");
        // The four numbers after layer 0 and type 9 form a vector, and its third component, 0.8,
        // ends up as the vignette's intensity.
        Assert.Equal(0.8f, scene.Profile.Components.OfType<Vignette>().Single().intensity.Value, 4);
        Assert.Equal(true, Run("return S.UpdatePostProcessState(2, 5, 2)"));
        Run("S.UpdateCustomPostProcessFloat(2, 5, 0.4, 0)");
        // Layer 2 is held in the skill volume, apart from the scene's profile. State 2 leaves this
        // effect active, unlike the fog below, which it switches off.
        var blood = PostProcessEffectManager.Instance.m_SkillVolume!.Profile!.Components.OfType<BloodOnScreen>().Single();
        Assert.True(blood.Active);
        Assert.Equal(0.4f, blood.maxAlpha.Value, 4);
        // The fog takes only the state: 1 switches it on, any other number off; pushed values go nowhere.
        Assert.Equal(true, Run("return S.UpdatePostProcessState(0, 3, 2)"));
        Assert.Equal(false, Run("return S.GetPostProcessState(0, 3, 0)"));
        Run("S.UpdateCustomPostProcessFloat(0, 3, 1, 0)");
        Run("S.UpdateCustomPostProcessVector12(0, 2, 1, 0, 0, 1, 0, 1, 0, 1, 0, 0, 1, 1, 0)");
        Assert.True(scene.Profile.Components.OfType<PointDepthScan>().Single().leadingEdgeColor.OverrideState);
    }

    [Fact]
    public void Globals_go_in_with_their_zero_components_and_a_missing_material_gives_neutral_answers()
    {
        var id = Shader.PropertyToID("_FacadeTest");
        Run($"S.SetGlobalVector2({id}, 1, 2) S.EnableKeyword('_FACADE_ON') S.EnableKeyword('') S.SetCharacterDarkOn(true)");
        Assert.Equal(new Vector4(1, 2, 0, 0), Shader.GetGlobalVector(id));
        Run($"S.SetGlobalVector3({id}, 1, 2, 3)");
        Assert.Equal(new Vector4(1, 2, 3, 0), Shader.GetGlobalVector(id));
        Assert.True(Shader.IsKeywordEnabled("_FACADE_ON"));
        Assert.True(Shader.IsKeywordEnabled("_CHAR_DARK_ON"));
        // Keywords are global shader state, so the test switches off the two it turned on.
        Run("S.DisableKeyword('_FACADE_ON') S.SetCharacterDarkOn(false)");
        Assert.Equal(0.0, Convert.ToDouble(Run("return S.GetFloat(nil, '_X')"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0L, Convert.ToInt64(Run("return S.GetInt(nil, '_X')"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(false, Run("return S.GetKeywordEnable(nil, '_X')"));
        Assert.Equal(Color.White, (Color)Run("return S.GetColor(nil, '_X')")!);
        // Setters on a nil material have no result to check; the test passes as long as they don't
        // throw.
        Run("S.SetFloat(nil, '_X', 1) S.SetTexture(nil, '_X', nil)");
    }

    [Fact]
    public void A_material_without_the_property_answers_white_zero_and_nothing()
    {
        var m = new Material(Shader.Find(Shader.BlitShaderName), "m");
        Assert.Equal(Color.White, LuaCallShaderUtils.GetColor(m, "_Nope"));
        Assert.Equal(Vector4.Zero, LuaCallShaderUtils.GetVector(m, "_Nope"));
        Assert.Equal(0f, LuaCallShaderUtils.GetFloat(m, "_Nope"));
        // An empty property name and a null keyword must both be ignored, and the keyword list
        // stays empty.
        LuaCallShaderUtils.SetFloat(m, "", 3f);
        LuaCallShaderUtils.EnableKeyword(m, null);
        Assert.Empty(m.ShaderKeywords);
    }
}
