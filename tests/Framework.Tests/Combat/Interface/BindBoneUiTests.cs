/*
 * Tests the manager behind Bars, which keeps UI pieces over entities' bones and hands out pooled
 * containers for them. A placement test places entities, gives the manager a camera through Init,
 * describes a piece type through InitUiTypeData, binds pieces and lets Tick run a pass. The
 * outcome is read from the pieces: LocalScale is one when shown and zero when hidden,
 * LocalPosition is the canvas point, and GetPieces gives the order. The container tests use
 * BarNodeBind and BarNodeUnBind instead and count the children of the bar root.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.UI;

namespace Framework.Tests.Combat.Interface;

/// <summary>Pieces over entities' bones: placement, hiding by distance once a second, the sort rules and the container pool.</summary>
public class BindBoneUiTests : CombatUiTestBase
{
    private static SceneObject Piece(string name = "piece") => new(name, new RectTransform(), UiCanvas);

    /// <summary>
    /// Entities differ only in z, so the distance between two of them is the difference of their z
    /// values.
    /// </summary>
    private BaseEntity Placed(int id, float z)
    {
        var e = Add(id);
        e.SetParentToRoleNode();
        e.UpdatePosition(0, 0, z);
        return e;
    }

    /// <summary>
    /// Single throws unless the entity has exactly one piece of the type, so a missing or doubled
    /// piece fails the test here as well.
    /// </summary>
    private static Vector3 ScaleOf(int type, int entity) => Bars.GetPieces(type)!.Single(p => p.m_EntityId == entity).m_Obj!.Transform.LocalScale;

    [Fact]
    public void A_piece_shows_at_the_first_placement_pass_over_its_bone_plus_the_offset()
    {
        Placed(1, 0);
        Bars.Init(SceneCamera, UiManager().GetUiCanvas());
        Bars.InitUiTypeData(3, 0, 0, 5, "hand", 10, 20);
        var piece = Piece();
        Bars.Bind(3, 1, piece);
        // Binding alone leaves the piece at scale zero, so it can't be seen in a wrong place
        // before the first pass.
        Assert.Equal(Vector3.Zero, piece.Transform.LocalScale);
        Tick(0.02f);
        Assert.Equal(Vector3.One, piece.Transform.LocalScale);
        // The expected place is worked out independently: the bone's world position goes through
        // the camera to a canvas point, then the type's offset of (10, 20) is added.
        var hand = Mgr.GetEntity(1)!.GetBoneNode(Sockets, "hand", out _)!.Position;
        CameraManager.Instance.WorldToCanvasPoint(hand.X, hand.Y, hand.Z, out var inView, out var x, out var y);
        Assert.True(inView);
        Assert.Equal(new Vector3(x + 10, y + 20, 0), piece.Transform.LocalPosition);
    }

    private static GameFramework.UiManager UiManager() => GameFramework.UiManager.Instance;

    [Fact]
    public void A_long_row_of_pieces_places_each_as_a_piece_alone_would()
    {
        // more pieces than a pass looks ahead: near ones, far ones hidden by distance, and ones whose entity is gone
        var ids = Enumerable.Range(1, 17).ToArray();
        // Ids 4, 8 and 12 stand at z 20, beyond the limit of 8; the others run from -5.9 to -4.5.
        // Ids 16 and 17 get no entity at all.
        foreach (var id in ids.Where(i => i <= 15)) Placed(id, id % 4 == 0 ? 20f : -6f + id * 0.1f);
        Bars.Init(SceneCamera, UiManager().GetUiCanvas());
        Bars.InitUiTypeData(1, 0, 1, 8, "hand", 10, 20);
        var pieces = ids.ToDictionary(id => id, id => Piece("piece" + id));
        foreach (var id in ids) Bars.Bind(1, id, pieces[id]);
        // Removed after its piece was bound, so the pass meets a piece whose entity has gone. With
        // 4, 8, 12, 16 and 17 also hidden, 11 of the 17 pieces show.
        Mgr.RemoveEntity(7);
        Tick(0.02f);
        foreach (var id in ids)
        {
            var shown = id <= 15 && id != 7 && id % 4 != 0;
            Assert.Equal(shown ? Vector3.One : Vector3.Zero, pieces[id].Transform.LocalScale);
            if (!shown) continue;
            var hand = Mgr.GetEntity(id)!.GetBoneNode(Sockets, "hand", out _)!.Position;
            CameraManager.Instance.WorldToCanvasPoint(hand.X, hand.Y, hand.Z, out var inView, out var x, out var y);
            Assert.True(inView);
            Assert.Equal(new Vector3(x + 10, y + 20, 0), pieces[id].Transform.LocalPosition);
        }
    }

    [Fact]
    public void Nothing_moves_before_a_camera_is_set()
    {
        Placed(1, 0);
        // Entity, type and piece are all in place and only Init is left out, so the zero scale can
        // come from nothing but the missing camera.
        Bars.InitUiTypeData(3, 0, 0, 5, "hand", 0, 0);
        Bars.Bind(3, 1, Piece());
        Tick(0.02f);
        Assert.Equal(Vector3.Zero, ScaleOf(3, 1));
    }

    /// <summary>
    /// Entity 2 stands 26 beyond entity 1. With rule 1 a limit of 8 hides it and -1 means no limit;
    /// with rule 0 the same limit of 8 is not applied.
    /// </summary>
    [Theory]
    [InlineData(1, 8f, false)]
    [InlineData(1, -1f, true)]
    [InlineData(0, 8f, true)]
    public void Far_pieces_hide_by_their_types_distance_unless_it_is_any_or_the_type_is_not_measured(int sortRule, float distance, bool shown)
    {
        Placed(1, -6);
        Placed(2, 20);
        Bars.Init(SceneCamera, null);
        Bars.InitUiTypeData(1, 0, sortRule, distance, "hand", 0, 0);
        Bars.Bind(1, 1, Piece());
        Bars.Bind(1, 2, Piece());
        Tick(0.02f);
        Assert.Equal(Vector3.One, ScaleOf(1, 1));
        Assert.Equal(shown ? Vector3.One : Vector3.Zero, ScaleOf(1, 2));
    }

    [Fact]
    public void Nothing_hides_by_distance_before_a_piece_of_type_1_exists_then_at_the_next_pass()
    {
        Placed(1, -6);
        Placed(2, 20);
        Bars.Init(SceneCamera, null);
        Bars.InitUiTypeData(1, 0, 1, 8, "hand", 0, 0);
        Bars.InitUiTypeData(2, 0, 1, 8, "hand", 0, 0);
        Bars.Bind(2, 2, Piece());
        Tick(0.02f);
        Assert.Equal(Vector3.One, ScaleOf(2, 2));
        Bars.Bind(1, 1, Piece());
        // Distances are measured again only once a second: 0.5 s after the first pass the far
        // piece still shows, and at 0.5 + 0.6 = 1.1 s it is hidden.
        Tick(0.5f);
        Assert.Equal(Vector3.One, ScaleOf(2, 2));
        Tick(0.6f);
        Assert.Equal(Vector3.Zero, ScaleOf(2, 2));
        Assert.Equal(Vector3.One, ScaleOf(1, 1));
    }

    [Fact]
    public void Binding_an_entity_twice_to_a_type_keeps_one_piece()
    {
        // Bound before InitUiTypeData, so a type's list of pieces doesn't depend on its data being
        // there.
        Bars.Bind(1, 4, Piece());
        Bars.Bind(1, 4, Piece());
        Assert.Single(Bars.GetPieces(1)!);
        Assert.True(HasLog(LogLevel.Error, "BindBoneUiManager.Bind 数据已经存在 uiType:1 entityId:4"));
        Bars.InitUiTypeData(1, 0, 1, 8, "hand", 0, 0);
        Bars.InitUiTypeData(1, 0, 0, 9, "hand", 0, 0);
        Assert.True(HasLog(LogLevel.Error, "BindBoneUiManager.InitUiTypeData 数据已经存在 uiType:1"));
        Assert.Single(Bars.m_UiTypeSortList!);
        Bars.Unbind(1, 4);
        // Unbinding again, or from a type that was never used, must pass quietly.
        Bars.Unbind(1, 4);
        Bars.Unbind(9, 4);
        Assert.Empty(Bars.GetPieces(1)!);
    }

    /// <summary>
    /// Entity 3 stands 3 from entity 1 and entity 2 stands 6 from it. Rule 1 puts the nearer first
    /// (3, 2) and rule 2 the farther (2, 3); entity 1, bound to type 1, ends both.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 3, 2, 1 })]
    [InlineData(2, new[] { 2, 3, 1 })]
    public void Pieces_are_ordered_by_distance_with_the_first_type_1_entity_last_in_type_2(int rule, int[] order)
    {
        Placed(1, 0);
        Placed(2, 6);
        Placed(3, 3);
        Bars.Init(SceneCamera, null);
        // The limit of -1 keeps distance hiding out of the ordering test.
        Bars.InitUiTypeData(1, 0, 1, -1, "hand", 0, 0);
        Bars.InitUiTypeData(2, 0, rule, -1, "hand", 0, 0);
        Bars.Bind(1, 1, Piece());
        foreach (var id in new[] { 1, 2, 3 }) Bars.Bind(2, id, Piece());
        Tick(0.02f);
        Assert.Equal(order, Bars.GetPieces(2)!.Select(p => p.m_EntityId));
    }

    [Fact]
    public void Containers_come_from_the_pool_and_one_returned_to_a_full_pool_is_destroyed()
    {
        var root = SceneObject.Find(BindBoneUiManager.BarRootName)!;
        Assert.Equal(10, root.Transform.Children.Count);
        // The 10 containers made at opening are used up first and 11 more are made, which gives 21
        // children.
        var nodes = Enumerable.Range(1, 21).Select(id => Bars.BarNodeBind(1, id)!).ToList();
        Assert.Equal(21, root.Transform.Children.Count);
        Assert.All(nodes, n => Assert.True(n.ActiveSelf));
        var layout = nodes[0].GetComponent<VerticalLayoutGroup>()!;
        Assert.Equal(TextAnchor.MiddleCenter, layout.ChildAlignment);
        Assert.False(layout.ChildControlWidth || layout.ChildControlHeight || layout.ChildForceExpandWidth || layout.ChildForceExpandHeight);
        for (var i = 0; i < 20; i++) Bars.BarNodeUnBind(1, i + 1, nodes[i]);
        Assert.All(nodes.Take(20), n => Assert.False(n.ActiveSelf));
        // The pool already holds 20, so this one is destroyed instead of kept; the check waits for
        // a frame to pass.
        Bars.BarNodeUnBind(1, 21, nodes[20]);
        Frame();
        Assert.False(nodes[20].IsAlive);
        Assert.Equal(20, Bars.m_BarNodeQueue!.Count);
        Assert.Empty(Bars.GetPieces(1)!);
        // A null container is accepted without an exception.
        Bars.BarNodeUnBind(1, 1, null);
    }

    [Fact]
    public void Closing_the_world_destroys_idle_and_still_bound_containers()
    {
        var root = SceneObject.Find(BindBoneUiManager.BarRootName)!;
        // One container is in use and nine are idle, so closing has to clear both kinds; the root
        // itself stays and is filled with ten again on reopening.
        var bound = Bars.BarNodeBind(1, 1)!;
        CombatManager.Instance.OnDestroy();
        Frame();
        Assert.False(bound.IsAlive);
        Assert.Empty(root.Transform.Children);
        CombatManager.Instance.OnCreate();
        Assert.Equal(10, root.Transform.Children.Count);
    }

    [Fact]
    public void Without_the_root_no_container_is_made_and_the_root_switch_does_nothing()
    {
        CombatManager.Instance.OnDestroy();
        // Destroyed at once rather than at the end of a frame, so that the reopening below finds
        // no root.
        EngineObject.DestroyImmediate(SceneObject.Find(BindBoneUiManager.BarRootName)!);
        // Has to be on before OnCreate, which is where the message is logged.
        GameFramework.LogUtil.m_ShowLog = true;
        CombatManager.Instance.OnCreate();
        Assert.True(HasLog(LogLevel.Info, BindBoneUiManager.NoRootMessage));
        Assert.Null(Bars.BarNodeBind(1, 1));
        Assert.Null(Bars.GetPieces(1));
        Bars.SetActive(false);
    }

    [Fact]
    public void The_root_switch_shows_and_hides_every_bar()
    {
        var root = SceneObject.Find(BindBoneUiManager.BarRootName)!;
        Bars.SetActive(false);
        Assert.False(root.ActiveSelf);
        Bars.SetActive(true);
        Assert.True(root.ActiveSelf);
    }
}
