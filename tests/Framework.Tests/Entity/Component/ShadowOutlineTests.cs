/*
 * Tests what follows an entity in the world: camera distance callbacks, shadows, outlines, a line
 * effect between bones, and the Lua calls that set them up. The tests build on AttachmentTestBase,
 * place entities and usually a camera, then advance world time with Tick. Shadows and outlines
 * take their near or far state from the same distance service that CameraDistanceTests checks
 * alone. That service measures on a half-second timer, so Tick(0.6f) is the usual way to force one
 * pass after moving an entity. With no camera bound, both features count as near.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;

namespace Framework.Tests.Entity.Component;

/// <summary>
/// Callbacks are registered by entity id and wait for the timed pass, whereas GetCamDis answers at
/// once from the current positions. Its -1 means that there is no distance to give: the entity is
/// unknown or no camera is bound.
/// </summary>
public class CameraDistanceTests : AttachmentTestBase
{
    [Fact]
    public void Passes_run_every_half_second_of_world_time_with_the_distance_to_the_root()
    {
        var e = Add(1);
        e.SetParentToRoleNode();
        // A 3-4-5 triangle: with the camera at the origin the distance is sqrt(9 + 16) = 5.
        e.UpdatePosition(3f, 0f, 4f);
        var seen = new List<float>();
        Distances.Regist(1, seen.Add);
        Tick(0.2f);
        Tick(0.2f);
        Assert.Empty(seen); // no camera: the timer does not even run
        CameraAt(0f, 0f, 0f);
        // Six ticks of 0.2 s make 1.2 s, enough for two half-second passes but not for a third,
        // hence two values of 5.
        for (var i = 0; i < 6; i++) Tick(0.2f);
        Assert.Equal([5f, 5f], seen);
        Assert.Equal(5f, Distances.GetCamDis(1), 4);
        Assert.Equal(-1f, Distances.GetCamDis(2));
    }

    [Fact]
    public void A_callback_registered_twice_runs_twice_and_withdrawing_takes_one_off()
    {
        Add(1).SetParentToRoleNode();
        CameraAt(0f, 0f, 1f);
        var calls = 0;
        // The delegate is held in a variable because withdrawal has to match the registered one.
        // The separate lambda passed to UnRegist below is a different delegate, so it takes
        // nothing off.
        Action<float> cb = _ => calls++;
        Distances.Regist(1, cb);
        Distances.Regist(1, cb);
        Distances.UnRegist(1, _ => { }); // never registered: nothing changes
        Distances.UnRegist(7, cb); // no such key
        Tick(0.6f);
        Assert.Equal(2, calls);
        Distances.UnRegist(1, cb);
        // One registration is left, so this pass adds a single call: 2 + 1 = 3.
        Tick(0.6f);
        Assert.Equal(3, calls);
        Mgr.RemoveEntity(1);
        Tick(0.6f); // a gone entity is skipped
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Closing_the_world_forgets_the_camera_and_the_registrations()
    {
        CameraAt(0f, 0f, 0f);
        Add(1).SetParentToRoleNode();
        Assert.Equal(0f, Distances.GetCamDis(1));
        CombatManager.Instance.OnDestroy();
        Assert.Null(Distances.BoundCamera);
        Distances.Regist(1, _ => { }); // outside a world: ignored, no crash
        CombatManager.Instance.OnCreate();
        Add(1).SetParentToRoleNode();
        // The entity exists again, but no camera was bound after the world reopened, so the answer
        // is -1 and not the 0 measured before.
        Assert.Equal(-1f, Distances.GetCamDis(1));
    }
}

/// <summary>
/// Near means strictly less than the given distance. Turning a feature on judges the distance at
/// once; a later move counts only from the next pass, and a hidden entity ignores passes until it
/// is shown again. Tests that expect a change after a move must therefore tick past half a second
/// first.
/// </summary>
public class ShadowOutlineTests : AttachmentTestBase
{
    private BaseEntity Placed(int id = 1)
    {
        var e = Add(id);
        e.SetParentToRoleNode();
        return e;
    }

    private static BaseShape? Circle(BaseEntity e) => e.CompMgr!.ShadowComponent!.GetShadowCircleShape();

    /// <summary>
    /// Waits for attached pieces and the shadow circle too, since they are listed as shapes of the
    /// entity. A shape that ends in LoadFail never meets the condition, so use this only with
    /// resources that can load.
    /// </summary>
    private void LoadAll(BaseEntity e) => StepUntil(() => e.GetAllShape()!.All(s => s.m_LoadResState == LoadResState.LoadDone));

    [Fact]
    public void Newly_attached_models_cast_no_shadow_and_show_no_outline()
    {
        var e = Placed();
        e.AddPiece(SwordRes, false);
        LoadAll(e);
        Assert.All(e.GetAllShape()!, s => Assert.False(CastsShadow(s)));
        Assert.All(e.GetAllShape()!, s => Assert.False(HasOutline(s)));
    }

    [Theory]
    [InlineData(17.9f, true)]
    [InlineData(18f, false)]
    public void The_circle_shows_only_nearer_than_the_level_distance_from_the_next_pass(float distance, bool shown)
    {
        var e = Placed();
        CameraAt(0f, 0f, 0f);
        // Starting at 30, beyond the limit of 18, hides the circle at first, so that only a later
        // pass can show it.
        e.UpdatePosition(0f, 0f, 30f);
        e.EnableShadow(true, (int)ShadowType.Circle, 18f, 1f);
        LoadAll(e);
        Assert.False(Shown(Circle(e)!));
        e.UpdatePosition(0f, 0f, distance);
        Tick(0.3f);
        Assert.False(Shown(Circle(e)!)); // not before the pass
        // The timer goes from 0.3 s to 0.6 s here and the pass runs. 17.9 < 18 shows the circle;
        // 18 < 18 is false, so the limit itself counts as far.
        Tick(0.3f);
        Tick(0.3f);
        Assert.Equal(shown, Shown(Circle(e)!));
    }

    [Fact]
    public void The_circle_hangs_on_the_shadow_socket_with_the_first_size_only()
    {
        var e = Placed();
        e.EnableShadow(true, (int)ShadowType.Circle, 18f, 2f);
        var circle = Circle(e)!;
        // Asking again with size 5 must reuse the existing circle and leave its scale alone; the
        // size counts only when the circle is made.
        e.EnableShadow(true, (int)ShadowType.Circle, 18f, 5f);
        Assert.Same(circle, Circle(e));
        LoadAll(e);
        // The size 2 goes into X and Z only. Y stays 1, as the circle lies flat.
        Assert.Equal(new Vector3(2f, 1f, 2f), circle.m_Transform!.LocalScale);
        Assert.Same(e.GetBaseShape()!.GetBoneNode(Sockets, "shadow", out _), circle.m_Transform.Parent);
        Assert.Same(circle, e.GetAllShape()![^1]);
        Assert.True(Shown(circle)); // no camera: everything counts as near
    }

    [Fact]
    public void Real_time_shadows_switch_on_every_model_of_the_entity_by_distance()
    {
        var e = Placed();
        e.AddPiece(SwordRes, false);
        CameraAt(0f, 0f, 0f);
        e.UpdatePosition(0f, 0f, 5f);
        e.EnableShadow(true, (int)ShadowType.RealTime, 10f, 1f);
        LoadAll(e);
        Assert.All(e.GetAllShape()!, s => Assert.True(CastsShadow(s)));
        // 20 is past the limit of 10, so the next pass must switch off the base model and the
        // sword alike.
        e.UpdatePosition(0f, 0f, 20f);
        Tick(0.6f);
        Assert.All(e.GetAllShape()!, s => Assert.False(CastsShadow(s)));
        e.AddPiece(4003, false); // a model arriving while far starts without
        LoadAll(e);
        Assert.False(CastsShadow(e.GetPieceShapeById(4003)!));
    }

    [Fact]
    public void While_hidden_distance_changes_are_ignored_and_showing_applies_the_current_distance()
    {
        var e = Placed();
        CameraAt(0f, 0f, 0f);
        e.UpdatePosition(0f, 0f, 30f);
        e.EnableShadow(true, (int)ShadowType.Circle, 18f, 1f);
        e.OpenOutlineLod(true, 15f);
        LoadAll(e);
        e.SetActive(false);
        // The move to 5 comes after hiding, so the pass below sees a near entity that is hidden.
        // Both flags must keep the far state from 30.
        e.UpdatePosition(0f, 0f, 5f);
        Tick(0.6f);
        Assert.False(e.CompMgr!.ShadowComponent!.m_IsCamEnableShadow);
        Assert.False(e.CompMgr.OutlineLodComponent!.m_IsCamEnableOutline);
        // No tick follows: showing the entity itself has to compare the distance 5 with 18 for the
        // circle and 15 for the outline.
        e.SetActive(true);
        Assert.True(Shown(Circle(e)!));
        Assert.True(HasOutline(e.GetBaseShape()!));
    }

    [Fact]
    public void The_outline_level_switches_every_model_by_distance()
    {
        var e = Placed();
        e.AddPiece(SwordRes, false);
        LoadAll(e);
        CameraAt(0f, 0f, 0f);
        e.UpdatePosition(0f, 0f, 10f);
        e.OpenOutlineLod(true, 15f);
        Assert.All(e.GetAllShape()!, s => Assert.True(HasOutline(s)));
        // Exactly 15 is not less than 15, so the outline goes off; 14 below brings it back.
        e.UpdatePosition(0f, 0f, 15f);
        Tick(0.6f);
        Assert.All(e.GetAllShape()!, s => Assert.False(HasOutline(s)));
        e.UpdatePosition(0f, 0f, 14f);
        Tick(0.6f);
        Assert.All(e.GetAllShape()!, s => Assert.True(HasOutline(s)));
    }

    public enum Feature { Circle, RealTime, Outline }

    [Theory]
    [InlineData(Feature.Circle)]
    [InlineData(Feature.RealTime)]
    [InlineData(Feature.Outline)]
    public void Turning_a_feature_off_hides_it_and_stops_the_distance_switching(Feature feature)
    {
        var e = Placed();
        CameraAt(0f, 0f, 0f);
        e.UpdatePosition(0f, 0f, 5f);
        // Turns on the feature under test with limits that the distance 5 satisfies. The shadow
        // kind is passed as a plain number, 1 for the circle and 2 for real time.
        void On()
        {
            if (feature == Feature.Outline) e.OpenOutlineLod(true, 15f);
            else e.EnableShadow(true, feature == Feature.Circle ? 1 : 2, 18f, 1f);
        }
        On();
        On(); // asked twice: still one registration
        LoadAll(e);
        bool Visible() => feature switch
        {
            Feature.Circle => Shown(Circle(e)!),
            Feature.RealTime => CastsShadow(e.GetBaseShape()!),
            _ => HasOutline(e.GetBaseShape()!),
        };
        Assert.True(Visible());
        if (feature == Feature.Outline) e.OpenOutlineLod(false, 15f);
        else e.EnableShadow(false, feature == Feature.Circle ? 1 : 2, 18f, 1f);
        Assert.False(Visible());
        // Going far and near again gives a leftover registration the chance to switch the feature
        // back on. If the double On() had registered twice, the single turning off would leave one
        // behind and show up here.
        e.UpdatePosition(0f, 0f, 30f);
        Tick(0.6f);
        e.UpdatePosition(0f, 0f, 5f);
        Tick(0.6f);
        // Showing an entity applies the current distance, so this second route must respect the
        // feature being off as well.
        e.SetActive(false);
        e.SetActive(true);
        Assert.False(Visible());
        On();
        Assert.True(Visible());
    }

    [Fact]
    public void Switching_the_shadow_kind_takes_the_former_kind_away()
    {
        var e = Placed();
        e.EnableShadow(true, (int)ShadowType.Circle, 18f, 1f);
        LoadAll(e);
        // No camera is bound, so distance plays no part and only the kind decides. The circle
        // shape is kept but hidden, which is why Circle(e) can still be read afterwards.
        e.EnableShadow(true, (int)ShadowType.RealTime, 18f, 1f);
        Assert.False(Shown(Circle(e)!));
        Assert.True(CastsShadow(e.GetBaseShape()!));
        e.EnableShadow(true, (int)ShadowType.Circle, 18f, 1f);
        Assert.True(Shown(Circle(e)!));
        Assert.False(CastsShadow(e.GetBaseShape()!));
    }

    [Fact]
    public void A_released_entity_leaves_no_distance_callback_behind()
    {
        var e = Placed();
        CameraAt(0f, 0f, 0f);
        e.UpdatePosition(0f, 0f, 30f);
        e.EnableShadow(true, (int)ShadowType.Circle, 18f, 1f);
        e.EnableShadow(true, (int)ShadowType.Circle, 18f, 1f); // asked twice: still one registration
        LoadAll(e);
        // Keeps the component itself, because the test has to recognise the same object after it
        // has passed through the pool.
        var shadow = e.CompMgr!.ShadowComponent!;
        Mgr.RemoveEntity(1);
        Assert.Equal(1, Pool.GetIdleCount(CircleRes)); // the circle model went back to the pool
        // The pooled component goes to the next entity of the same id; no old registration may reach it.
        var next = Placed();
        Assert.Same(shadow, next.CompMgr!.ShadowComponent);
        // The new entity never asked for a shadow. A registration left under id 1 would see 5 < 18
        // in the next pass and set the flag on the reused component.
        next.UpdatePosition(0f, 0f, 5f);
        Tick(0.6f);
        Assert.False(shadow.m_IsCamEnableShadow);
    }
}

public class LineEffectTests : AttachmentTestBase
{
    [Fact]
    public void The_line_stretches_halfway_between_two_entities_bones()
    {
        var a = Add(1);
        a.SetParentToRoleNode();
        var b = Add(2);
        b.SetParentToRoleNode();
        b.UpdatePosition(0f, 0f, 20f);
        // Both bones are at height 1, so the ends are (0, 1, 0) and (0, 1, 20) and the middle is
        // (0, 1, 10). The length of 20 gives a Z scale of 2, one tenth of it, while X and Y stay
        // 1.
        var line = new SceneObject("line").AddComponent<LineEffect>();
        line.SetLineEffect(1, "Bip001", 2, "Bip001");
        line.SetLineEffect(3, "Bip001", 2, "nothing"); // unknown entity and node leave both ends as they were
        Frame();
        Assert.Equal(new Vector3(0f, 1f, 10f), line.Transform.Position);
        Assert.True(MathEx.Approximately(new Vector3(1f, 1f, 2f), line.Transform.LocalScale), line.Transform.LocalScale.ToString());
        Assert.True(MathEx.Approximately(MathEx.Forward, line.Transform.Forward), line.Transform.Forward.ToString());
        // Only the second entity moves. The next frame must turn the line from forward to right
        // without another SetLineEffect call.
        b.UpdatePosition(20f, 0f, 0f);
        Frame();
        Assert.True(MathEx.Approximately(MathEx.Right, line.Transform.Forward), line.Transform.Forward.ToString());
    }
}

public class AttachmentScriptTests : AttachmentTestBase
{
    [Fact]
    public void Scripts_dress_an_entity_and_switch_its_levels()
    {
        // RESULT is a Lua global so that C# can read it after the chunk ends; the local e is gone
        // by then, and the entity is fetched again by its id 5.
        Env.DoString("""
            local e = CS.DaruDaduzorevIdovazi.EntityManager.Instance:AddEntity(5, 1001, "hero_sockets", 1, 0, false)
            e:SetSyncLoad(true)
            e:SetParentToRoleNode()
            e:AddPiece(4001, false)
            e:AddSkin(501, false, false)
            e:EnableShadow(true, 1, 18, 2)
            e:OpenOutlineLod(true, 15)
            RESULT = { piece = e:GetPieceShapeById(4001) ~= nil, slot = e:GetShapeBySocketPieceId(40) ~= nil,
                       skin = e:GetSkinComponent():GetSkinById(501) ~= nil }
            """);
        Assert.True(Env.Get<bool>("RESULT.piece"));
        Assert.True(Env.Get<bool>("RESULT.slot"));
        Assert.True(Env.Get<bool>("RESULT.skin"));
        var e = Mgr.GetEntity(5)!;
        StepUntil(() => e.GetAllShape()!.All(s => s.m_LoadResState == LoadResState.LoadDone));
        // Four shapes: the base model, piece 4001, skin 501 and the shadow circle.
        Assert.Equal(4, e.GetAllShape()!.Count);
        Assert.True(HasOutline(e.GetBaseShape()!));
    }
}
