/*
 * Tests how a wall between the target and the camera moves the camera's last node. Most cases
 * drive the extension directly: choose a mode, add a wall, Place the nodes, call
 * UpdateWallCollide, then read LastHit and the pose of _final. Others watch the height the ray
 * starts from while a follow's model loads, and the last one runs the whole camera in the game.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;

namespace Framework.Tests.Cameras;

public class WallCollideTests : CameraTestBase
{
    private readonly Transform _follow;
    private readonly Transform _child;
    /// <summary>
    /// A child of _child: the rig's pose stays in _child, and the collision correction is applied
    /// here.
    /// </summary>
    private readonly Transform _final;
    private readonly WallCollideExtention _wall;

    public WallCollideTests()
    {
        _follow = new SceneObject("follow").Transform;
        _child = new SceneObject("child").Transform;
        _final = new SceneObject("final").Transform;
        _final.SetParent(_child, false);
        _wall = Ext.WallCollideExtention!;
    }

    private void Place(Vector3 camera, Vector3 lookAt)
    {
        _child.Position = camera;
        _child.Rotation = MathEx.LookRotation(lookAt - camera);
        // The last correction is removed, so that the next update starts from the rig's own pose.
        _final.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>
    /// The limits are half way between the collide values and the fight values: (1 + 1.5) / 2 =
    /// 1.25 and (1.5 + 5) / 2 = 3.25. Height 4 therefore comes down to 3.25 and 0.8 goes up to
    /// 1.25.
    /// </summary>
    [Theory]
    // camera height before, height after: the wall is half way, so the height stays within [1.25, 3.25]
    [InlineData(3f, 3f)]
    [InlineData(4f, 3.25f)]
    [InlineData(0.8f, 1.25f)]
    public void A_wall_half_way_clamps_the_height_between_the_blended_limits_and_pitches_by_half(float height, float expected)
    {
        // The expected heights and the 10 degree pitch are derived from these defaults, so a
        // changed default fails here first.
        Assert.Equal((1f, 1.5f, 20f), (_wall.m_MinCollideHeight, _wall.m_MaxCollideHeight, _wall.m_MaxCollidePitch));
        _wall.SetFightWallCollideData(1.5f, 5f);
        // The wall is 0.1 thick around z = -4.05, which puts its near face at -4, half of the
        // camera's 8.
        Wall(new Vector3(0f, 2f, -4.05f), new Vector3(10f, 10f, 0.1f));
        Place(new Vector3(0f, height, -8f), Vector3.Zero);
        var before = _final.Rotation;
        _wall.UpdateWallCollide(_follow, _child, _final);
        Assert.True(_wall.LastHit);
        Near(expected, _final.Position.Y);
        // In front of the wall by the near plane's reach, along the ray from the body height.
        var origin = new Vector3(0f, 0.5f, 0f);
        var hitZ = -4f;
        var reach = WallCollideExtention.NearPlaneReach();
        Assert.True(reach > 0f);
        Assert.True(_final.Position.Z > hitZ && _final.Position.Z < hitZ + reach, $"{_final.Position}");
        var toCamera = Vector3.Normalize(new Vector3(0f, height, -8f) - origin);
        // The reach is measured along the slanted ray, so only its z share moves the camera
        // forward from the wall's face.
        Near(hitZ + reach * -toCamera.Z, _final.Position.Z, 1e-3f);
        // Half of the maximum pitch of 20 is 10. The unchanged right axis below shows that the
        // turn is pure pitch.
        Near(10f, MathEx.Angle(before, _final.Rotation), 0.01f);
        Assert.True(MathEx.Approximately(_final.Right, MathEx.Rotate(before, Vector3.UnitX)));
    }

    [Fact]
    public void Straight_above_the_target_walls_on_other_layers_and_the_mode_off_change_nothing()
    {
        _wall.SetFightWallCollideData(1.5f, 5f);
        // This slab does lie between target and camera; it is ignored because the camera has no
        // horizontal distance from the target.
        Wall(new Vector3(0f, 3f, 0f), new Vector3(4f, 0.2f, 4f));
        Place(new Vector3(0f, 6f, 0f), Vector3.Zero);
        _wall.UpdateWallCollide(_follow, _child, _final);
        Assert.False(_wall.LastHit);
        Near(new Vector3(0f, 6f, 0f), _final.Position);

        Wall(new Vector3(0f, 2f, -4.05f), new Vector3(10f, 10f, 0.1f), "Default");
        Place(new Vector3(0f, 3f, -8f), Vector3.Zero);
        _wall.UpdateWallCollide(_follow, _child, _final);
        Assert.False(_wall.LastHit);

        // The same wall on the default wall layer would count, so here only the closed mode
        // explains the missing hit.
        Wall(new Vector3(0f, 2f, -4.05f), new Vector3(10f, 10f, 0.1f));
        _wall.CloseWallCollide();
        _wall.UpdateWallCollide(_follow, _child, _final);
        Assert.False(_wall.LastHit);
        _wall.SetFightWallCollideData(1.5f, 5f);
        _wall.OnCameraExit();
        Assert.Equal(WallCollideExtention.WallCollideType.None, _wall.m_CollideType);
    }

    /// <summary>
    /// The ray starts ten units ahead and runs back to the camera, so it meets the wall's far face:
    /// for 4 that is 4.1, and the camera passes through to just beyond it. A wall at 12 lies behind
    /// the ray's start. No follow is needed in this mode.
    /// </summary>
    [Theory]
    // wall centre ahead of the camera, whether it pulls the camera
    [InlineData(4f, true)]
    [InlineData(12f, false)]
    public void The_art_ray_comes_back_from_ten_units_ahead(float ahead, bool hits)
    {
        _wall.SetArtWallCollideData();
        Wall(new Vector3(0f, 1f, ahead), new Vector3(10f, 10f, 0.2f));
        Place(new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, 1f));
        _wall.UpdateWallCollide(null, _child, _final);
        Assert.Equal(hits, _wall.LastHit);
        if (hits) Near(new Vector3(0f, 1f, ahead + 0.1f + WallCollideExtention.NearPlaneReach()), _final.Position);
        else Near(new Vector3(0f, 1f, 0f), _final.Position);
    }

    /// <summary>
    /// With sync off the model is still loading when the follow is set, so the height stays at 0.5
    /// until the load ends and the bone gives 2.
    /// </summary>
    [Fact]
    public void The_ray_starts_at_the_follows_body_bone_once_its_model_has_loaded()
    {
        var tall = AddHero(1, new Vector3(3f, 0f, 0f), resId: TallRes, sync: false);
        _wall.SetFollowEntity(tall);
        Assert.Equal(0.5f, _wall.m_FollowHeight);
        StepUntil(() => tall.IsAllLoadEnd());
        Near(2f, _wall.m_FollowHeight);
    }

    [Fact]
    public void A_follow_that_changes_while_the_body_bone_is_awaited_keeps_its_own_height()
    {
        var tall = AddHero(1, new Vector3(3f, 0f, 0f), resId: TallRes, sync: false);
        _wall.SetFollowEntity(tall);
        var hero = AddHero(2, new Vector3(-3f, 0f, 0f));
        _wall.SetFollowEntity(hero);
        Near(1.2f, _wall.m_FollowHeight);
        // The first follow's load ends only now, after the second has taken over; its late result
        // must not replace 1.2 with 2.
        StepUntil(() => tall.IsAllLoadEnd());
        Near(1.2f, _wall.m_FollowHeight);
        // A follow without a model keeps the last height.
        _wall.SetFollowEntity(AddBare(3, Vector3.Zero));
        Near(1.2f, _wall.m_FollowHeight);
    }

    [Fact]
    public void In_the_game_a_wall_behind_the_hero_pulls_the_camera_in_front_of_it()
    {
        AddHero(1, new Vector3(0f, 0f, 2f));
        FollowRig(1);
        Late(ticks: 2);
        // Without a wall the camera stands 8 behind the hero, at z = 2 - 8 = -6.
        Near(new Vector3(0f, 3f, -6f), MainCamera.Transform.Position);
        Wall(new Vector3(0f, 2f, -2.05f), new Vector3(10f, 10f, 0.1f));
        Late();
        Assert.True(MainCamera.Transform.Position.Z > -2f, $"{MainCamera.Transform.Position}");
        Assert.True(Ext.WallCollideExtention!.LastHit);
        // Nothing stands between the camera and the hero's body now.
        var body = new Vector3(0f, 1.2f, 2f);
        var eye = MainCamera.Transform.Position;
        // The cast stops at the body's distance and sees only the wall layer, so the hero and
        // walls further on cannot cause a hit.
        Assert.False(Engine.Physics.PhysicsQuery.Raycast(eye, body - eye, out _, Vector3.Distance(eye, body), Layers.GetMask(WallCollideExtention.WallLayerName)));
    }
}
