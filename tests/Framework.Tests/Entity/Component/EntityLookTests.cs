/*
 * Checks how calls on an entity reach the models it is made of. A test adds an entity, gives it a
 * parent node, may hang a sword piece on it, and steps the loop until loading ends. It then calls
 * the entity and reads the result from a shape's material, animation player or afterimage
 * component. The material tests compare main model and sword, so a value that leaks to the wrong
 * model shows up. Two tests call the entity while its model is still missing, to tell requests
 * that are recorded from those that are dropped.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.Entity.Component;

/// <summary>The entity's look: material values on all models, the main one or a piece; model effects; animation state; afterimage start.</summary>
public class EntityLookTests : AttachmentTestBase
{
    private static readonly int ZTest = Shader.PropertyToID("_ZTest");
    private static readonly int Cutoff = Shader.PropertyToID("_Cutoff");

    /// <summary>
    /// Waits for the sword's own load state, because a piece finishes loading some steps after
    /// AddPiece. The null-conditional keeps the wait going while the shape is not listed yet.
    /// </summary>
    private BaseEntity WithSword(int id = 1, bool ghost = false)
    {
        var e = Add(id, ghost: ghost);
        e.SetParentToRoleNode();
        e.AddPiece(SwordRes, false);
        StepUntil(() => e.GetPieceShapeById(SwordRes)?.m_LoadResState == LoadResState.LoadDone);
        return e;
    }

    /// <summary>
    /// Single throws unless the shape has exactly one renderer, so a test fails loudly here instead
    /// of reading some other model's material.
    /// </summary>
    private static Material Mat(BaseShape shape) => Renderers(shape).Single().Materials[0]!;

    [Fact]
    public void SetInt_reaches_the_main_model_only_while_RevertInt_reverts_every_model()
    {
        var e = WithSword();
        var main = e.GetBaseShape()!;
        var sword = e.GetPieceShapeById(SwordRes)!;
        // Read before any write. The last assertion expects both models to return to this one
        // value, so it relies on hero and sword materials starting with the same _ZTest.
        var origin = Mat(main).GetInt(ZTest);
        e.SetInt(ZTest, 8);
        e.SetIntPiece(ZTest, 7, SwordRes);
        // Two different numbers show that neither call overwrote the other's model: SetInt left
        // the sword's 7 alone and SetIntPiece left the main model's 8.
        Assert.Equal((8, 7), (Mat(main).GetInt(ZTest), Mat(sword).GetInt(ZTest)));
        e.RevertInt(ZTest);
        Assert.Equal((origin, origin), (Mat(main).GetInt(ZTest), Mat(sword).GetInt(ZTest)));
    }

    [Fact]
    public void Values_on_all_shapes_honour_the_part_filter_and_are_not_remembered_before_the_model()
    {
        // With sync off the model is still missing when SetFloat runs, so the value finds no
        // material. The check after loading proves that it was not stored and applied later.
        var early = Add(2, sync: false);
        early.SetFloat(Cutoff, 0.9f);
        early.SetParentToRoleNode();
        StepUntil(() => early.IsAllLoadEnd());
        Assert.NotEqual(0.9f, Mat(early.GetBaseShape()!).GetFloat(Cutoff));

        var e = WithSword();
        // The filter names the sword's part, so the main model has to keep its old cutoff although
        // the call addresses all shapes. A null filter, further down, lets the value through to
        // the main model.
        e.SetFloat(Cutoff, 0.25f, new List<string> { "sword" });
        Assert.Equal(0.25f, Mat(e.GetPieceShapeById(SwordRes)!).GetFloat(Cutoff));
        Assert.NotEqual(0.25f, Mat(e.GetBaseShape()!).GetFloat(Cutoff));
        e.SetFloat(Cutoff, 0.75f, (List<string>?)null);
        Assert.Equal(0.75f, Mat(e.GetBaseShape()!).GetFloat(Cutoff));
    }

    [Fact]
    public void Only_the_keyword_piece_operation_takes_a_part_filter()
    {
        var e = WithSword();
        var sword = e.GetPieceShapeById(SwordRes)!;
        // A filter that does not match must leave the keyword off. This runs first, while the
        // keyword is still off, since afterwards a wrongly accepted filter could not be told from
        // the matching call.
        e.EnableKeywordPiece("_FX_ON", SwordRes, true, new List<string> { "not-the-sword" });
        Assert.False(Mat(sword).IsKeywordEnabled("_FX_ON"));
        e.EnableKeywordPiece("_FX_ON", SwordRes, true, new List<string> { "sword" });
        Assert.True(Mat(sword).IsKeywordEnabled("_FX_ON"));
        e.SetFloatPiece(Cutoff, 0.3f, SwordRes);
        Assert.Equal(0.3f, Mat(sword).GetFloat(Cutoff));
        Assert.NotEqual(0.3f, Mat(e.GetBaseShape()!).GetFloat(Cutoff));
        e.SetFloatPiece(Cutoff, 0.3f, 12345); // no such piece: nothing
    }

    [Fact]
    public void An_effect_for_a_piece_of_an_entity_without_pieces_or_skins_makes_both_components_and_nothing_else()
    {
        var e = Add(1);
        e.SetParentToRoleNode();
        // Precondition: the component must not exist yet, or the checks after the call would prove
        // nothing about who created it.
        Assert.Null(e.CompMgr!.PieceComponent);
        e.AddModelEffectToPiece(77, SwordRes);
        Assert.NotNull(e.CompMgr.PieceComponent);
        Assert.NotNull(e.CompMgr.SkinComponent);
        Assert.Null(e.GetBaseShape()!.GetModelShaderEffectDict());
        // Removing an effect from a piece that was never added must pass without an exception;
        // nothing is asserted afterwards.
        e.RemoveModelEffectFromPiece(77, SwordRes);
    }

    [Fact]
    public void An_animation_asked_before_the_model_is_recorded_with_the_time_that_passes()
    {
        var e = Add(1, sync: false);
        e.PlayAnimation("run", 0.2f, 0f);
        // There is no animator to advance yet, so the half second is added to the record, from
        // which the player can later catch up. ReplayAnim then sets the recorded time back to 0.
        e.UpdateAnimation(0.5f);
        var play = e.GetBaseShape()!.GetAnimPlay()!;
        Assert.Equal(("run", 0.5f), (play.m_RecordAnimName, play.m_RecordTime));
        e.SetSpeedRate(0.5f);
        Assert.Equal(0.5f, play.m_RecordSpeedRate);
        e.ReplayAnim();
        Assert.Equal((0f, 0f), (play.m_RecordTime, play.m_SkipAnimTime));
    }

    /// <summary>
    /// The clip lasts 2 s and the animator is advanced 4.5 s, which is 2.25 passes. With 1 the
    /// answer is the whole 4.5 s; with any other value tried here it is the time inside the third
    /// pass, 0.25 x 2 = 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(1, 4.5f)]
    [InlineData(0, 0.5f)]
    [InlineData(7, 0.5f)]
    public void The_current_time_is_whole_or_within_the_pass(int isWhole, float expected)
    {
        var e = Add(1);
        e.SetParentToRoleNode();
        var model = e.GetModelTransform(out _)!;
        var clip = new AnimationClip("spin");
        clip.AddPositionTrack("Bip001", [0f, 2f], [Vector3.Zero, Vector3.One]);
        var controller = new AnimatorController("c");
        controller.AddLayer("Base").AddState("spin", clip, loop: true);
        var animator = model.SceneObject.AddComponent<Animator>();
        // Manual mode leaves the explicit Update(4.5f) as the one source of animation time, so the
        // expected numbers are exact.
        animator.UpdateMode = AnimatorUpdateMode.Manual;
        animator.Controller = controller;
        e.GetBaseShape()!.GetAnimPlay()!.SetAnimatorPlayMode(animator);
        animator.Play("spin", 0, 0f);
        animator.Update(4.5f);
        Assert.Equal(2f, e.GetCurAnimLength(), 4);
        Assert.Equal(2.25f, e.GetCurAnimNormalizedTime(), 4);
        Assert.Equal(expected, e.GetCurAnimTime(isWhole), 4);
        Assert.Equal(1, e.IsCurAnimLoop());
    }

    [Fact]
    public void State_reads_without_an_animator_warn_and_answer_zero()
    {
        var e = Add(1);
        e.SetParentToRoleNode();
        Assert.Equal(0f, e.GetCurAnimTime(1));
        Assert.Equal(0, e.IsCurAnimLoop());
        Assert.True(HasLog(LogLevel.Warning, "GetCurAnimTime 调用失败，不存在animator"));
        Assert.True(HasLog(LogLevel.Warning, "IsCurAnimLoop 调用失败，不存在animator"));
    }

    [Fact]
    public void Afterimages_start_only_on_an_entity_with_variants_and_take_the_offset_in_hundredths()
    {
        Env.DoString("""
            local M = package.loaded['utils/callLuaUtils']
            function M.GetGhostCfg(id) if id == 3 then return { Id = 3, LiveTime = 1, Params = {} } end end
            """);
        // Same call and same config as for the second entity, but without the ghost flag, so the
        // missing component can be blamed on the flag alone.
        var plain = Add(1);
        plain.SetParentToRoleNode();
        plain.SetNewGhostTrailData(3, 1002, 1f, 0.1f, 100, 0, 0);
        Assert.Null(plain.GetBaseShape()!.GetGhostTrialComp());

        var e = Add(2, ghost: true);
        e.SetParentToRoleNode();
        e.SetNewGhostTrailData(3, 1002, 1f, 0.1f, 100, 0, 0);
        var comp = e.GetBaseShape()!.GetGhostTrialComp()!;
        // Adding again returns the component already there, so callers may ask repeatedly without
        // stacking a second one.
        Assert.Same(comp, e.GetBaseShape()!.AddGhostTrialComp());
        // The offset arguments 100, 0, 0 are divided by 100, giving one unit along X.
        Assert.Equal(new Vector3(1, 0, 0), comp.m_RelativePos);
        Assert.True(comp.IsCanCreateGhost);
        e.IsCanCreateGhost(false);
        Assert.False(comp.IsCanCreateGhost);
        e.SetSpeedRate(0.5f);
        Assert.Equal(0.5f, comp.m_SpeedRate);
        e.DestroyNewGhost();
        Assert.Null(e.GetBaseShape()!.GetGhostTrialComp());
        // The reference is kept past the destroy on purpose: the engine object must count as
        // destroyed and its entity id must be reset to -1, so it no longer points at entity 2.
        Assert.True(EngineObject.IsNull(comp));
        Assert.Equal(-1, comp.m_EntityId);
    }
}
