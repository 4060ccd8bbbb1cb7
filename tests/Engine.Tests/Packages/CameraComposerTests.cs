/*
 * Checks where a virtual camera's composer places its target on screen, and how a target group
 * supplies the point to aim at. Aimed builds the camera, composer and brain; a test then moves
 * targets, steps frames so that the brain updates the camera, and projects the target back with
 * Viewport. Expected positions are shares of the view, with 0.5 as the middle.
 */
using System.Numerics;
using Engine.Packages.CameraRig;
using Engine.Rendering;

namespace Engine.Tests.Packages;

/// <summary>Target groups and the aim stage of virtual cameras, stepped with a brain in the loop.</summary>
public class CameraComposerTests : EngineTestBase
{
    /// <summary>
    /// Dead zone and damping are zero unless a test sets them, so the target should land exactly on
    /// the screen position after a few frames.
    /// </summary>
    private static (VirtualCamera Cam, CameraComposer Composer) Aimed(Transform lookAt, float damping = 0f)
    {
        var obj = new SceneObject("aimed");
        var cam = obj.AddComponent<VirtualCamera>();
        cam.Lens.FieldOfView = 60f;
        var composer = obj.AddComponent<CameraComposer>();
        composer.HorizontalDamping = composer.VerticalDamping = damping;
        composer.DeadZoneWidth = composer.DeadZoneHeight = 0f;
        cam.LookAt = lookAt;
        new SceneObject("camera").AddComponent<CameraBrain>();
        return (cam, composer);
    }

    // Where a world point shows in the camera's picture (viewport shares).
    private static Vector2 Viewport(VirtualCamera cam, CameraComposer composer, Vector3 point)
    {
        // Undoes the camera's position and rotation, leaving the point in camera space with Z as
        // its depth. The point must lie in front of the camera, as the division by Z breaks down
        // at zero.
        var local = MathEx.Rotate(Quaternion.Inverse(cam.Transform.Rotation), point - cam.Transform.Position);
        // The field of view is vertical. At 60 degrees the tangent is about 0.577, so a point
        // 0.577 up at depth 1 gives 0.5 + 0.5 = 1, the edge of the view.
        var tanV = MathF.Tan(cam.Lens.FieldOfView * 0.5f * MathF.PI / 180f);
        return new Vector2(0.5f + local.X / local.Z / (2f * tanV * composer.Aspect), 0.5f + local.Y / local.Z / (2f * tanV));
    }

    [Fact]
    public void A_group_weighs_its_members_and_boxes_them_with_their_radii()
    {
        var group = new SceneObject("group").AddComponent<CameraTargetGroup>();
        group.Transform.Position = new Vector3(5f, 5f, 5f);
        // With no members the group falls back to its own position as the centre.
        Assert.True(group.IsEmpty);
        Assert.Equal(group.Transform.Position, group.Centre);
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.Position = new Vector3(4f, 0f, 0f);
        group.SetTarget(0, a, 1f, 1f);
        // Setting slot 2 while slot 1 is unset makes the count 3, and the empty slot adds nothing
        // to centre or box. The weighted centre is (0 * 1 + 4 * 3) / 4 = 3.
        group.SetTarget(2, b, 3f, 0.5f);
        Assert.Equal(3, group.Count);
        Assert.Equal(new Vector3(3f, 0f, 0f), group.Centre);
        Assert.Equal(new Vector3(-1f, -1f, -1f), group.BoundingBox.Min);
        // The spheres reach from -1 to 1 around a and from 3.5 to 4.5 around b on X; on Y and Z
        // the larger radius of a decides.
        Assert.Equal(new Vector3(4.5f, 1f, 1f), group.BoundingBox.Max);
        // A destroyed member stops counting at once, without a frame, so the centre moves to a.
        EngineObject.DestroyImmediate(b.SceneObject);
        Assert.Equal(Vector3.Zero, group.Centre);
        Assert.Equal(0, group.FindMember(a));
    }

    [Fact]
    public void Without_damping_the_look_at_point_lands_on_the_screen_position()
    {
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(6f, 2f, 10f);
        var (cam, composer) = Aimed(target);
        composer.ScreenX = 0.4f;
        composer.ScreenY = 0.6f;
        for (var i = 0; i < 4; i++) Frame(1.0 / 30);
        var v = Viewport(cam, composer, target.Position);
        Assert.Equal(0.4f, v.X, 3);
        Assert.Equal(0.6f, v.Y, 3);
    }

    [Fact]
    public void Inside_the_dead_zone_the_camera_rests_and_damping_follows_gradually()
    {
        var target = new SceneObject("target").Transform;
        target.Position = new Vector3(0f, 0f, 10f);
        var (cam, composer) = Aimed(target, damping: 1f);
        composer.DeadZoneWidth = 0.2f;
        Frame(1.0 / 30);
        var rest = cam.Transform.Rotation;
        // This shifts the target by about 0.043 divided by the aspect, which for an aspect of 1 or
        // more stays within the dead zone's half width of 0.1.
        target.Position = new Vector3(0.5f, 0f, 10f);
        Frame(1.0 / 30);
        Assert.Equal(rest, cam.Transform.Rotation);
        target.Position = new Vector3(4f, 0f, 10f);
        Frame(1.0 / 30);
        var x = Viewport(cam, composer, target.Position).X;
        // Part of the way back towards the dead zone's edge (0.6), and inside the soft zone.
        Assert.InRange(x, 0.6f, 0.9f);
        // Four seconds let the damping run out. The target comes to rest at the edge, 0.5 + 0.2 /
        // 2 = 0.6, and not in the middle.
        for (var i = 0; i < 120; i++) Frame(1.0 / 30);
        Assert.Equal(0.6f, Viewport(cam, composer, target.Position).X, 2);
    }

    [Fact]
    public void A_camera_aims_at_its_group_centre_and_a_tall_group_is_held_vertically()
    {
        var group = new SceneObject("group").AddComponent<CameraTargetGroup>();
        var low = new SceneObject("low").Transform;
        low.Position = new Vector3(0f, 0f, 10f);
        var high = new SceneObject("high").Transform;
        high.Position = new Vector3(2f, 2f, 10f);
        group.AddMember(low);
        group.AddMember(high);
        // LookAt is the group's transform, which is never moved from its default place. The
        // composer must find the group on it and aim at Centre instead.
        var (cam, composer) = Aimed(group.Transform);
        composer.ScreenY = 0.3f;
        Frame(1.0 / 30);
        Frame(1.0 / 30);
        Assert.Equal(0.3f, Viewport(cam, composer, group.Centre).Y, 3);
        // Taller than the soft zone's share of the view: the box's centre is kept at the screen height of the middle.
        high.Position = new Vector3(2f, 30f, 10f);
        Frame(1.0 / 30);
        Frame(1.0 / 30);
        Assert.Equal(0.3f, Viewport(cam, composer, group.Centre).Y, 3);
        Assert.Equal(0.5f, Viewport(cam, composer, group.Centre).X, 3);
    }

    [Fact]
    public void The_brain_default_blend_changes_while_it_runs()
    {
        var brainObject = new SceneObject("camera");
        brainObject.AddComponent<Camera>();
        var brain = brainObject.AddComponent<CameraBrain>();
        var a = new SceneObject("a").AddComponent<VirtualCamera>();
        // Makes a the live camera first, so that b's arrival starts a blend and is not the opening
        // shot.
        Frame(0.1);
        // The default is read when a blend starts, so a change made while the brain runs applies
        // to the next one.
        brain.DefaultBlend = new BlendDefinition(BlendStyle.Linear, 1f);
        var b = new SceneObject("b").AddComponent<VirtualCamera>();
        b.Priority = 50;
        Frame(0.1);
        Assert.Equal(new BlendDefinition(BlendStyle.Linear, 1f), brain.ActiveBlend!.Definition);
        Assert.Same(a, brain.ActiveBlend.From);
    }
}
