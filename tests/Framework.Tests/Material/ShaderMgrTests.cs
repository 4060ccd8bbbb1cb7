/*
 * Checks the ShaderMgr material switches and the CacheMaterialInfo layer above them, by changing
 * materials and reading back floats, keywords, queues, tags and pass states. ContractShaders
 * supplies materials that declare chosen properties, and MatState snapshots allow a whole-material
 * comparison before and after a revert. Several switches also depend on process-wide state:
 * quality settings, global shader keywords and a static texture flag. Tests that touch this state
 * must put it back, through Dispose or a finally block, or later tests would see it. The closing
 * class repeats the main switches on the character shader loaded from the content folder.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.MaterialFx;

public class ShaderMgrTests : FrameworkTestBase
{
    /// <summary>
    /// Stays null until AllowOutlines is first called. A test that has not called it runs without a
    /// quality settings object, and the outline test starts from exactly that condition.
    /// </summary>
    private AppSettings? _settings;

    /// <summary>
    /// Creates the settings object once per test and then only flips the pipeline's outline flag,
    /// so a test can call it repeatedly to move between allowed and disallowed.
    /// </summary>
    private void AllowOutlines(bool allow)
    {
        _settings ??= new SceneObject("GameManager").AddComponent<AppSettings>();
        QualitySettings.RenderPipeline.m_IsOutlineEnable = allow;
    }

    /// <summary>
    /// Undoes the state that outlives a test instance: the settings object if one was made, the
    /// quality settings, and the static texture flag that the special effect test turns off. Doing
    /// it here covers a test that stops at a failed assertion. The base clean-up runs last.
    /// </summary>
    public override void Dispose()
    {
        if (_settings is not null) EngineObject.DestroyImmediate(_settings.SceneObject);
        QualitySettings.Reset();
        TextureCurveGraph.m_IsRevertSpecialFxTex = true;
        base.Dispose();
    }

    // Each case changes the working copies through the material cache and undoes it the way the game does;
    // afterwards every instance must match its origin exactly, depth write and outline pass included.
    [Theory]
    [InlineData("transparent", false)]
    [InlineData("opaque", true)]
    [InlineData("role surface", true)]
    [InlineData("scene see-through", false)]
    [InlineData("dissolve", false)]
    [InlineData("outline", false)]
    [InlineData("camera cover", false)]
    [InlineData("queue", false)]
    [InlineData("special fx", false)]
    public void A_switch_changes_the_instances_and_its_revert_restores_the_origin_exactly(string kind, bool transparentOrigin)
    {
        // Needed for the outline case: its revert calls SetOutline(true), which turns the pass on
        // only while the quality switch allows it. Without this line the pass would stay off and
        // the final comparison would fail.
        AllowOutlines(true);
        // Cases that end in an opaque surface start from a transparent origin, because going
        // opaque from opaque changes nothing and the NotEqual check below would fail.
        var origin = transparentOrigin ? ContractShaders.Transparent() : ContractShaders.Opaque(queueOffset: 5);
        var before = MatState.Of(origin);
        var (root, renderers) = ContractShaders.Model(origin);
        var cache = ContractShaders.Cache(root);
        Change(cache, kind);
        // Proves that the switch really altered the instances. Without it, a switch that did
        // nothing would pass the revert check too.
        Assert.All(renderers, r => Assert.NotEqual(before, MatState.Of(r.Materials[0]!)));
        Revert(cache, kind);
        Assert.All(renderers, r => Assert.Equal(before, MatState.Of(r.Materials[0]!)));
        Assert.Equal(before, MatState.Of(origin)); // the origin itself was never written
    }

    /// <summary>
    /// Maps a case name to the cache call that makes the change. An unknown name changes nothing,
    /// so the caller's NotEqual check fails instead of passing silently.
    /// </summary>
    private static void Change(CacheMaterialInfo cache, string kind)
    {
        switch (kind)
        {
            case "transparent": cache.EnableTransparent(true, null); break;
            case "opaque": cache.EnableTransparent(false, null); break;
            case "role surface": cache.SetRelativeRoleTransparency(0f, 0f, 2f); break;
            case "scene see-through": cache.SetRelativeSceneObjTransparency(0.8f); break;
            case "dissolve": cache.SetDissolve(true, null); break;
            case "outline": cache.SetOutline(false); break;
            case "camera cover": cache.SetRelativeRoleTransparency(0.5f, 0f, 2f); break;
            case "queue": cache.EnablePerspective(true); break;
            case "special fx": cache.EnableSpecialFx(true, null); break;
        }
    }

    /// <summary>
    /// Undoes what Change did for the same name, so a new case needs an entry in both switches.
    /// Some cases need several calls because surface, keyword and single floats are reverted
    /// separately; leaving one out would show up as a difference in the snapshot.
    /// </summary>
    private static void Revert(CacheMaterialInfo cache, string kind)
    {
        switch (kind)
        {
            case "transparent":
            case "opaque":
                cache.RevertTransparent();
                break;
            case "role surface":
                cache.RevertTransparent();
                cache.RevertSurfaceType();
                cache.RevertKeyword(ShaderMgr.CAMERACOVER_ON);
                cache.RevertFloat(ShaderIds._CameraCoverOn);
                break;
            // The relative transparency is first set back to 0, then the surface is copied from
            // the origin, and last the remaining float is reverted by name. The see-through case
            // follows the same three steps with its own float.
            case "camera cover":
                cache.SetRelativeRoleTransparency(0f, 0f, 1f);
                cache.RevertSurfaceType();
                cache.RevertFloat(ShaderIds._CameraCoverAlphaMultiply);
                break;
            case "scene see-through":
                cache.SetRelativeSceneObjTransparency(0f);
                cache.RevertSurfaceType();
                cache.RevertFloat(ShaderIds._HoleRadius2);
                break;
            case "dissolve": cache.RevertDissolveVisible(); break;
            case "outline": cache.SetOutline(true); break;
            case "queue": cache.EnablePerspective(false); break;
            case "special fx": cache.RevertSpecialFx(); break;
        }
    }

    /// <summary>
    /// Expected queue is 3000 or 2000, plus 50, minus the offset with its fraction cut off: 10
    /// gives 3000 + 50 - 10 = 3040, and -20.7 counts as -20 and gives 3070. NaN counts as 0. The
    /// null row has no offset property, and then the plain base is used without the 50.
    /// </summary>
    [Theory]
    [InlineData(null, 3000, 2000)]
    [InlineData(0f, 3050, 2050)]
    [InlineData(10f, 3040, 2040)]
    [InlineData(-20.7f, 3070, 2070)]
    [InlineData(80f, 2970, 1970)]
    [InlineData(float.NaN, 3050, 2050)]
    public void The_switched_queue_is_the_base_plus_50_minus_the_materials_own_offset(float? offset, int transparentQueue, int opaqueQueue)
    {
        // The null row leaves _QueueOffset out of the shader, which is a different case from
        // declaring it with the value 0.
        var m = new Material(ContractShaders.Character(queueOffset: offset is not null, name: "Test/QueueCharacter"));
        if (offset is { } o) m.SetFloat(ShaderIds._QueueOffset, o);
        ShaderMgr.SetTransparent(m, 0.5f);
        Assert.Equal(transparentQueue, m.RenderQueue);
        // Run on the material that was just made transparent, which shows that the queue is worked
        // out afresh from the opaque base and not from the current value.
        ShaderMgr.SetOpaque(m);
        Assert.Equal(opaqueQueue, m.RenderQueue);
    }

    [Fact]
    public void Switching_to_a_state_already_held_only_rewrites_the_opacity()
    {
        var m = ContractShaders.Transparent();
        // A hand-set queue serves as a marker: a full switch would recompute it, so finding 3100
        // afterwards proves that the switch was skipped while the opacity was still written.
        m.RenderQueue = 3100;
        ShaderMgr.SetTransparent(m, 0.3f);
        Assert.Equal(3100, m.RenderQueue);
        Assert.Equal(0.3f, m.GetFloat(ShaderIds._Opacity));

        var opaque = ContractShaders.Opaque();
        // In the opaque direction not even the opacity is written: the 0.7 is part of the snapshot
        // and has to survive SetOpaque.
        opaque.SetFloat(ShaderIds._Opacity, 0.7f);
        var before = MatState.Of(opaque);
        ShaderMgr.SetOpaque(opaque);
        Assert.Equal(before, MatState.Of(opaque));
    }

    [Fact]
    public void Effect_materials_keep_their_surface_and_only_they_take_effect_alpha()
    {
        var fx = new Material(ContractShaders.Fx());
        // Surface and queue are captured together, so either of the two switches below would be
        // caught if it touched an effect material.
        var before = (fx.GetFloat(ShaderIds._Surface), fx.RenderQueue);
        ShaderMgr.SetOpaque(fx);
        ShaderMgr.SetTransparent(fx, 0.2f);
        Assert.Equal(before, (fx.GetFloat(ShaderIds._Surface), fx.RenderQueue));

        // The second argument is limited to 0..1, so -1 is stored as 0 and 1.5 as 1. _ColorAddOn
        // comes out opposite to the third argument: 0 gives 1, and 1 gives 0.
        ShaderMgr.SetFxAlpha(fx, -1f, 0f);
        Assert.Equal((0f, 1f), (fx.GetFloat(ShaderIds._Transparency), fx.GetFloat(ShaderIds._ColorAddOn)));
        ShaderMgr.SetFxAlpha(fx, 1.5f, 1f);
        Assert.Equal((1f, 0f), (fx.GetFloat(ShaderIds._Transparency), fx.GetFloat(ShaderIds._ColorAddOn)));

        var character = ContractShaders.Opaque();
        ShaderMgr.SetFxAlpha(character, 0.5f, 1f);
        Assert.Equal(0f, character.GetFloat(ShaderIds._ColorAddOn)); // the shader's default: untouched
    }

    [Fact]
    public void Outline_on_follows_the_quality_switch_and_off_always_applies()
    {
        var m = ContractShaders.Opaque();
        // Starts with the pass off, so that a request to turn it on leaves a visible trace only if
        // it is obeyed. It is refused without a settings object and with outlines disallowed, and
        // obeyed once they are allowed.
        m.SetShaderPassEnabled(ShaderMgr.OutlinePass, false);
        ShaderMgr.SetOutline(m, true); // no quality settings object
        Assert.False(m.GetShaderPassEnabled(ShaderMgr.OutlinePass));
        AllowOutlines(false);
        ShaderMgr.SetOutline(m, true);
        Assert.False(m.GetShaderPassEnabled(ShaderMgr.OutlinePass));
        AllowOutlines(true);
        ShaderMgr.SetOutline(m, true);
        Assert.True(m.GetShaderPassEnabled(ShaderMgr.OutlinePass));
        // The pass is on at this point and outlines are disallowed again, which shows that turning
        // it off does not consult the quality switch.
        AllowOutlines(false);
        ShaderMgr.SetOutline(m, false);
        Assert.False(m.GetShaderPassEnabled(ShaderMgr.OutlinePass));

        // Outlines are still disallowed here, yet the material's own _OutlineOn value is expected
        // to be 1. This value is separate from the enabled state of the pass.
        ShaderMgr.SetOutlineVisible(m, true);
        Assert.Equal(1, m.GetInt(ShaderIds._OutlineOn));
    }

    [Fact]
    public void Going_opaque_brings_the_outline_back_only_for_materials_whose_switch_is_on()
    {
        // Outlines have to be allowed, or the pass would stay off for both materials and the two
        // could not be told apart by _OutlineOn.
        AllowOutlines(true);
        var on = ContractShaders.Transparent();
        var off = ContractShaders.Transparent();
        off.SetInt(ShaderIds._OutlineOn, 0);
        ShaderMgr.SetOpaque(on);
        ShaderMgr.SetOpaque(off);
        Assert.True(on.GetShaderPassEnabled(ShaderMgr.OutlinePass));
        Assert.False(off.GetShaderPassEnabled(ShaderMgr.OutlinePass));
        Assert.Equal("Opaque", on.GetTag(ShaderMgr.RenderTypeTag));
    }

    [Fact]
    public void Thin_film_cloth_drops_depth_write_while_dissolving_and_its_extra_pass_follows_the_outline()
    {
        var m = new Material(ContractShaders.Cloth());
        // The cloth shader loses depth write while it dissolves, and gets it back when the
        // dissolve is made invisible below. Both values are checked, since a missing restore would
        // leave the cloth without depth write afterwards.
        ShaderMgr.SetDissolveState(m, true, 0.4f);
        Assert.Equal(0, m.GetInt(ShaderIds._ZWrite));
        Assert.Equal(0.4f, m.GetFloat(ShaderIds._DissolveThreshold));
        ShaderMgr.SetDissolveVisible(m, false);
        Assert.Equal(1, m.GetInt(ShaderIds._ZWrite));
        ShaderMgr.SetOutline(m, false);
        Assert.False(m.GetShaderPassEnabled(ShaderMgr.ThinFilmClothPass));
        ShaderMgr.SetOutline(m, true); // follows the call even with outlines not allowed
        Assert.True(m.GetShaderPassEnabled(ShaderMgr.ThinFilmClothPass));
    }

    /// <summary>
    /// The x-axis keyword needs the dissolve on, a mask type of 1 and the axis property. The rows
    /// vary the first two; the axis comes from maskAxis: true in the shader. DISSOLVE_ON and
    /// _DissolveOn follow the on flag alone, so the second row has them set without the x-axis
    /// keyword.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, true)]
    [InlineData(true, 0f, false)]
    [InlineData(false, 1f, false)]
    public void The_x_axis_dissolve_mask_needs_the_mask_type_and_axis(bool on, float maskType, bool xAxis)
    {
        var m = new Material(ContractShaders.Character(maskAxis: true, name: "Test/MaskCharacter"));
        m.SetFloat(ShaderIds._DissolveMaskType, maskType);
        ShaderMgr.SetDissolveVisible(m, on);
        Assert.Equal(xAxis, m.IsKeywordEnabled(ShaderMgr.DISSOLVEMASK_X_AXIS));
        Assert.Equal(on, m.IsKeywordEnabled(ShaderMgr.DISSOLVE_ON));
        Assert.Equal(on ? 1 : 0, m.GetInt(ShaderIds._DissolveOn));
    }

    [Fact]
    public void Effect_dissolve_writes_the_threshold_where_the_material_has_it()
    {
        // The two shaders keep the threshold under different names: the character has
        // _DissolveThreshold, the effect shader has _Dissolve. The same call has to find whichever
        // one the material declares.
        var character = ContractShaders.Opaque();
        ShaderMgr.SetFXDissolveState(character, true, 0.3f);
        Assert.Equal(0.3f, character.GetFloat(ShaderIds._DissolveThreshold));
        Assert.Equal(0f, character.GetFloat(ShaderIds._Dissolve)); // not declared, so not written

        var fx = new Material(ContractShaders.Fx());
        ShaderMgr.SetFXDissolveState(fx, true, 0.6f);
        Assert.Equal(0.6f, fx.GetFloat(ShaderIds._Dissolve));
        Assert.True(fx.IsKeywordEnabled(ShaderMgr.DISSOLVE_ON));

        // With the flag false, the passed 0.9 must not reach _Transparency, which is expected to
        // be 0.
        ShaderMgr.SetDissolveIfHasFx(fx, false, 0.9f);
        Assert.Equal(0f, fx.GetFloat(ShaderIds._Transparency));
        ShaderMgr.SetDissolveOfBroken(character, true);
        Assert.Equal(1f, character.GetFloat(ShaderIds.dissolveOn));
    }

    [Fact]
    public void Special_fx_revert_clears_the_texture_when_textures_are_not_kept()
    {
        var origin = ContractShaders.Opaque();
        // The instance is a copy of the origin, and RevertSpecialFx takes both: it changes the
        // first and uses the second as the reference.
        var m = new Material(origin);
        var tex = new Texture2D(1, 1);
        ShaderMgr.SetRoleSpecialFx(m, false, tex);
        // The flag is static and is read during the revert, so it is set just before each revert
        // whose outcome depends on it. False clears _FreezeTex, true leaves the texture in place
        // while the keyword and _FreezeOn are still switched off.
        TextureCurveGraph.m_IsRevertSpecialFxTex = false;
        ShaderMgr.RevertSpecialFx(m, origin);
        Assert.Null(m.GetTexture(ShaderIds._FreezeTex));
        TextureCurveGraph.m_IsRevertSpecialFxTex = true;
        ShaderMgr.SetRoleSpecialFx(m, true, tex);
        Assert.True(m.IsKeywordEnabled(ShaderMgr.FX_ON));
        ShaderMgr.RevertSpecialFx(m, origin);
        Assert.Same(tex, m.GetTexture(ShaderIds._FreezeTex)); // kept
        Assert.False(m.IsKeywordEnabled(ShaderMgr.FX_ON));
        Assert.Equal(0f, m.GetFloat(ShaderIds._FreezeOn));
    }

    [Fact]
    public void The_see_through_hole_turns_depth_write_back_on_when_it_ends()
    {
        var m = ContractShaders.Opaque();
        // Opening the hole turns depth write off and the transparency keyword on. Closing it must
        // undo both, because an object left without depth write would no longer hide what is drawn
        // behind it later.
        ShaderMgr.SetSceneObjTransparency(m, true, 0.1f, 0.9f, 0.2f);
        Assert.Equal(0, m.GetInt(ShaderIds._ZWrite));
        Assert.True(m.IsKeywordEnabled(ShaderMgr.TRANSPARENCY_ON));
        ShaderMgr.SetSceneObjTransparency(m, false, 0f, 0.9f, 0f);
        Assert.Equal(1, m.GetInt(ShaderIds._ZWrite));
        Assert.False(m.IsKeywordEnabled(ShaderMgr.TRANSPARENCY_ON));
    }

    [Fact]
    public void Depth_test_mask_offset_and_base_colour_have_neutral_answers_without_the_property()
    {
        var bare = new Material(Shader.Register(new ShaderDescriptor("Test/Bare") { Passes = [new ShaderPassDescriptor("Forward")] }));
        // The bare shader declares no properties, so these getters must answer with fixed
        // defaults: 4 for the depth test, a zero offset and white.
        Assert.Equal(4, ShaderMgr.GetZtest(bare));
        Assert.Equal(Vector4.Zero, ShaderMgr.GetMaskMapOffset(bare));
        Assert.Equal(Color.White, ShaderMgr.GetBaseColor(bare));
        ShaderMgr.SetZTest(bare, false);
        Assert.Equal(0f, bare.GetFloat(ShaderIds._ZTest)); // not written

        var m = ContractShaders.Opaque();
        ShaderMgr.SetZTest(m, false);
        // Passing false stores 8 where _ZTest is declared, so the getter now returns the
        // material's value and not its default of 4.
        Assert.Equal(8, ShaderMgr.GetZtest(m));
        ShaderMgr.SetMaskMapOffset(m, new Vector4(1, 2, 3, 4));
        Assert.Equal(new Vector4(1, 2, 3, 4), ShaderMgr.GetMaskMapOffset(m));
    }

    /// <summary>
    /// Callers may pass null without checking first. Setters must return without throwing, and the
    /// getters need a usable answer: the final opacity is the one passed in, and a missing material
    /// does not count as transparent.
    /// </summary>
    [Fact]
    public void Every_operation_ignores_a_missing_material()
    {
        ShaderMgr.SetOutline(null, true);
        ShaderMgr.SetOutlineVisible(null, true);
        ShaderMgr.SetDissolveState(null, true, 0.5f);
        ShaderMgr.SetDissolveVisible(null, true);
        ShaderMgr.SetFXDissolveState(null, true, 0.5f);
        ShaderMgr.SetDissolveIfHasFx(null, true, 0.5f);
        ShaderMgr.SetTransparent(null, 1f);
        ShaderMgr.SetOpaque(null);
        // The two reverts cover both positions of null: first a missing material with a valid
        // origin, then a valid material with a missing origin.
        ShaderMgr.RevertSurfaceType(null, ContractShaders.Opaque());
        ShaderMgr.RevertTransparent(ContractShaders.Opaque(), null);
        ShaderMgr.SetRoleSpecialFx(null, true, null);
        ShaderMgr.SetCartoonStyle(null, true);
        ShaderMgr.SetSceneObjTransparency(null, true, 0, 0, 0);
        ShaderMgr.SetOpacity(null, new MaterialPropertyBlock(), 1f);
        Assert.Equal(0.5f, ShaderMgr.GetFinalOpacity(null, 0.5f));
        Assert.False(ShaderMgr.IsTransparent(null));
    }

    [Fact]
    public void Final_opacity_multiplies_by_the_transparent_materials_own()
    {
        // The transparent test material has an opacity of 0.6, so 0.5 * 0.6 = 0.3, compared to
        // five decimals because of float rounding. An opaque material does not take part, and 0.5
        // comes back unchanged.
        Assert.Equal(0.3f, ShaderMgr.GetFinalOpacity(ContractShaders.Transparent(), 0.5f), 5);
        Assert.Equal(0.5f, ShaderMgr.GetFinalOpacity(ContractShaders.Opaque(), 0.5f));
    }

    [Theory]
    [InlineData(AppSettings.Quality.Low, false)]
    [InlineData(AppSettings.Quality.Medium, false)]
    [InlineData(AppSettings.Quality.High, true)]
    public void Interactive_grass_changes_global_state_only_above_medium(AppSettings.Quality tier, bool changes)
    {
        // Called here for its side effect of creating the settings object, which the next line
        // needs to set the tier.
        AllowOutlines(false);
        _settings!.qualityLevel = tier;
        // The keyword is global, so it is cleared first to make the Low and Medium rows
        // meaningful, and cleared again in the finally block so that it does not leak into other
        // tests.
        Shader.DisableKeyword(ShaderMgr.INTERACTI_GRASS_ON);
        try
        {
            ShaderMgr.InteractionGrass(true, new Vector3(1, 2, 3));
            Assert.Equal(changes, Shader.IsKeywordEnabled(ShaderMgr.INTERACTI_GRASS_ON));
            // The position is stored as a four-part vector with 0 in the last place. It is checked
            // only for the tier that is expected to write it.
            if (changes) Assert.Equal(new Vector4(1, 2, 3, 0), Shader.GetGlobalVector(ShaderIds._PlayerPos));
        }
        finally
        {
            Shader.DisableKeyword(ShaderMgr.INTERACTI_GRASS_ON);
        }
    }

    [Fact]
    public void Character_darkening_sets_keyword_and_value()
    {
        try
        {
            ShaderMgr.SetCharacterDarkOn(true);
            Assert.True(Shader.IsKeywordEnabled(ShaderMgr.CHAR_DARK_ON));
            Assert.Equal(1f, Shader.GetGlobalFloat(ShaderIds._CharDarkOn));
        }
        finally
        {
            // Restores the global state even if an assertion above fails, and is also the off
            // switch that the last assertion checks.
            ShaderMgr.SetCharacterDarkOn(false);
        }
        Assert.False(Shader.IsKeywordEnabled(ShaderMgr.CHAR_DARK_ON));
    }

    [Fact]
    public void Cache_revert_before_any_change_records_nothing_and_relative_scene_transparency_is_capped()
    {
        var origin = ContractShaders.Opaque();
        var (root, renderers) = ContractShaders.Model(origin, "body", "hair", "cape");
        var cache = ContractShaders.Cache(root);
        // Reverting an untouched model must not create records, so HasCache stays false. This has
        // to come before the first change, which would fill the cache.
        cache.RevertSurfaceType();
        cache.RevertTransparent();
        Assert.False(cache.HasCache());
        cache.SetRelativeSceneObjTransparency(0.8f);
        // The requested 0.8 is capped, which leaves an opacity of 0.5 on all three renderers.
        Assert.All(renderers, r => Assert.Equal(0.5f, r.Materials[0]!.GetFloat(ShaderIds._Opacity)));
        // The name list limits the switch to "hair", so the surfaces read 1, 0, 1 in the order
        // body, hair, cape.
        cache.EnableTransparent(false, ["hair"]);
        Assert.Equal([1f, 0f, 1f], renderers.Select(r => r.Materials[0]!.GetFloat(ShaderIds._Surface)));
        cache.RevertSurfaceType(); // copies depth write back too, which the hole had turned off
        // All three renderers agree again, although hair had already gone opaque by another route.
        // The queue 2050 is the opaque base 2000 plus 50 with an offset of 0.
        Assert.All(renderers, r => Assert.Equal((0f, 1, 2050, "Opaque"),
            (r.Materials[0]!.GetFloat(ShaderIds._Surface), r.Materials[0]!.GetInt(ShaderIds._ZWrite), r.Materials[0]!.RenderQueue, r.Materials[0]!.GetTag(ShaderMgr.RenderTypeTag))));
        cache.SetBaseAlpha(0.25f);
        Assert.All(renderers, r => Assert.Equal(0.25f, ShaderMgr.GetBaseColor(r.Materials[0]).A));
    }
}

/// <summary>The game's own character shader (content) against the toolbox: the states reach its pass state.</summary>
public class GameShaderContractTests : FrameworkTestBase
{
    /// <summary>
    /// Climbs from the test's output folder until a folder holding Game.slnx is found, then loads
    /// the shader from content below it. This makes the test independent of the output path's
    /// depth, but it has to run from inside the source tree.
    /// </summary>
    private static Shader GameCharacter()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) dir = dir.Parent;
        return ShaderLibrary.LoadFile(Path.Combine(dir!.FullName, "content", "shaders", "character.shader.json"))!;
    }

    [Fact]
    public void Toolbox_states_drive_the_character_pass_state_and_revert_to_the_origins()
    {
        var shader = GameCharacter();
        var forward = shader.Passes[shader.FindPass("Forward")];
        var origin = new Material(shader, "hero");
        // The resolved forward-pass state is recorded before any switch, so the comparison at the
        // end covers the whole state and not just the values named in between.
        var originState = origin.GetRenderState(forward);
        var m = new Material(origin);

        ShaderMgr.SetTransparent(m, 0.5f);
        // Plain transparency blends but keeps depth write on. It is the see-through hole below
        // that turns depth write off.
        Assert.Equal((BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, true), (m.GetRenderState(forward).SrcBlend, m.GetRenderState(forward).DstBlend, m.GetRenderState(forward).ZWrite));
        Assert.Equal((3050, "Transparent"), (m.RenderQueue, m.GetTag(ShaderMgr.RenderTypeTag)));
        ShaderMgr.SetSceneObjTransparency(m, true, 0f, 0.9f, 0f);
        Assert.False(m.GetRenderState(forward).ZWrite);
        ShaderMgr.SetZTest(m, false);
        Assert.Equal(CompareFunction.Always, m.GetRenderState(forward).ZTest);

        ShaderMgr.RevertSurfaceType(m, origin);
        // The depth test is put back by its own call with the value read from the origin, after
        // the surface revert and before the full state is compared.
        ShaderMgr.SetZTest(m, ShaderMgr.GetZtest(origin));
        Assert.Equal(originState, m.GetRenderState(forward));
        Assert.Equal(origin.RenderQueue, m.RenderQueue);
        Assert.Equal("Opaque", m.GetTag(ShaderMgr.RenderTypeTag));
    }
}
