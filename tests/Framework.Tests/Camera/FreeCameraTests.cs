/*
 * Exercises three separate pieces: the gyroscope controller that tilts an object with the device,
 * the anchor node that stays behind a player opposite its target, and the camera helpers called
 * from Lua or with a render texture. The gyroscope tests mostly start their own phone loop, step
 * it once so that the component is ready, and then call CameraRotateControl directly. The anchor
 * tests build player, target and help node through Follow, move the target with Orbit and advance
 * frames. Gyroscope rate and screen size are static engine state, so Dispose puts both back.
 */
using System.Globalization;
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Framework.Tests.Host;

namespace Framework.Tests.Cameras;

/// <summary>The gyroscope parallax on a phone (a loop started as one), the follow anchor and the camera helpers for scripts.</summary>
public class FreeCameraTests : HostTestBase
{
    public override void Dispose()
    {
        InputFeed.SetGyroRotationRate(Vector3.Zero);
        Screen.ReportSize(1280, 720);
        base.Dispose();
    }

    /// <summary>
    /// The controller acts on a phone platform only, so these tests need a loop with Android in its
    /// options; the desktop test uses the base class's frames instead.
    /// </summary>
    private PlayerLoop OnPhone() => PlayerLoop.Start(Clock, new ApplicationOptions
    {
        PersistentDataPath = PersistentPath,
        InstallDataPath = InstallPath,
        Platform = RuntimePlatform.Android,
    });

    /// <summary>
    /// The step after AddComponent is what initialises the controller; without it the gyroscope
    /// would not yet be switched on. The clock advances first so that the frame has a delta time of
    /// 1/30 s.
    /// </summary>
    private CameraGyroController Gyro(PlayerLoop loop)
    {
        var gyro = new SceneObject("pivot").AddComponent<CameraGyroController>();
        Clock.Advance(1.0 / 30);
        loop.Step();
        return gyro;
    }

    /// <summary>
    /// Each rate is clamped to the range -pi to pi, and the factor is the larger absolute clamped
    /// rate divided by pi: rates 1 and 0.5 give 1 / pi, about 0.318. The rate about z is 0.3 in
    /// every row, yet the last row still expects 0, so z does not count.
    /// </summary>
    [Theory]
    // gyroscope rate about x and y (radians per second), expected clamped rates and factor
    [InlineData(10f, -7f, MathF.PI, -MathF.PI, 1f)]
    [InlineData(1f, 0.5f, 1f, 0.5f, 1f / MathF.PI)]
    [InlineData(-0.5f, 4f, -0.5f, MathF.PI, 1f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    public void Gyroscope_rates_above_pi_count_as_pi(float gx, float gy, float vert, float hori, float factor)
    {
        var loop = OnPhone();
        var gyro = Gyro(loop);
        Assert.True(Engine.Input.Input.Gyro.Enabled);
        InputFeed.SetGyroRotationRate(new Vector3(gx, gy, 0.3f));
        gyro.CameraRotateControl();
        Assert.Equal(vert, gyro.m_VertRotateRate, 5);
        Assert.Equal(hori, gyro.m_HoriRotateRate, 5);
        Assert.Equal(factor, gyro.m_Factor, 5);
        // The rotation is built up by repeated quaternion steps, so its length must stay 1 or it
        // would distort the object.
        Assert.Equal(1f, gyro.Transform.LocalRotation.Length(), 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_motion_the_object_springs_back_to_its_rest_rotation(bool limitState)
    {
        var loop = OnPhone();
        var gyro = Gyro(loop);
        gyro.limitState = limitState;
        var rest = MathEx.Euler(0f, 180f, 0f);
        gyro.Transform.LocalRotation = MathEx.Euler(12f, 215f, 0f);
        // The control step is called directly 900 times without advancing the loop, so only the
        // spring acts. Both values of limitState must end at the same rest rotation.
        for (var i = 0; i < 900; i++) gyro.CameraRotateControl();
        Assert.True(MathEx.Angle(rest, gyro.Transform.LocalRotation) < 0.5f, gyro.Transform.LocalEulerAngles.ToString());
        Assert.Equal(1f, gyro.Transform.LocalRotation.Length(), 4);
    }

    [Fact]
    public void Device_motion_turns_the_object_and_a_new_rest_rotation_is_taken_up()
    {
        var loop = OnPhone();
        var gyro = Gyro(loop);
        gyro.Transform.LocalRotation = MathEx.Euler(0f, 180f, 0f);
        // A rate of 2 about y lies below the clamp; the check afterwards asks only that the object
        // left its rest pose, not by how much.
        InputFeed.SetGyroRotationRate(new Vector3(0f, 2f, 0f));
        gyro.CameraRotateControl();
        Assert.True(MathEx.Angle(MathEx.Euler(0f, 180f, 0f), gyro.Transform.LocalRotation) > 0.1f);
        InputFeed.SetGyroRotationRate(Vector3.Zero);
        // Changing the Euler angles alone does nothing until the next control step, which compares
        // them with m_LastInitEuler and rebuilds the rest rotation.
        gyro.initEuler = new Vector3(0f, 90f, 0f);
        gyro.CameraRotateControl();
        Assert.Equal(MathEx.Euler(0f, 90f, 0f), gyro.m_InitRotation);
        Assert.Equal(gyro.initEuler, gyro.m_LastInitEuler);
    }

    [Fact]
    public void On_a_desktop_the_gyroscope_step_does_nothing()
    {
        var gyro = new SceneObject("pivot").AddComponent<CameraGyroController>();
        // The first frame lets the component initialise before the pose is set; the second runs
        // its update with a strong rate that must have no effect.
        Frame();
        gyro.Transform.LocalRotation = MathEx.Euler(20f, 30f, 0f);
        InputFeed.SetGyroRotationRate(new Vector3(3f, 3f, 0f));
        Frame();
        Assert.True(MathEx.Angle(MathEx.Euler(20f, 30f, 0f), gyro.Transform.LocalRotation) < 1e-3f);
        // ChargeCal is static and needs no phone: 3 gives 27, its cube.
        Assert.Equal(27f, CameraGyroController.ChargeCal(3f));
    }

    /// <summary>
    /// The target stands 10 units along +x from the player, so the anchor starts on the -x side.
    /// The help node must be assigned before InitPos, and each test moves the target only after
    /// InitPos has fixed the starting direction.
    /// </summary>
    private (CameraFollowNode Node, SceneObject Player, SceneObject Target, SceneObject Help) Follow(float playerY)
    {
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(2f, playerY, 1f);
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(12f, playerY, 1f);
        var help = new SceneObject("help");
        var node = new SceneObject("anchor").AddComponent<CameraFollowNode>();
        node.m_HelpNode = help;
        node.InitPos(null, player, target);
        return (node, player, target, help);
    }

    /// <summary>
    /// Places the target 10 units from the player at the given angle from +x. The player's height
    /// is kept, because the rotated vector has no y part.
    /// </summary>
    private static void Orbit(SceneObject target, SceneObject player, float degrees)
    {
        var dir = CameraFollowNode.RotateVectorBaseXZ(new Vector3(10f, 0f, 0f), degrees * MathF.PI / 180f);
        target.Transform.Position = player.Transform.Position + dir;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Within_forty_five_degrees_the_anchor_keeps_its_place_behind_the_player(float playerY)
    {
        var (node, player, target, help) = Follow(playerY);
        // The anchor is 6 behind the player and 1.5 above: 2 - 6 = -4 on x. The m_CurDir checked
        // next points from player to anchor and has no vertical part.
        Assert.Equal(new Vector3(-4f, playerY + 1.5f, 1f), node.Transform.Position);
        Assert.Equal(new Vector3(-1f, 0f, 0f), node.m_CurDir);
        Orbit(target, player, 30f);
        Frame(1.0 / 30);
        Assert.True(Vector3.Distance(new Vector3(-4f, playerY + 1.5f, 1f), node.Transform.Position) < 1e-4f);
        Assert.Equal(node.Transform.Position, node.m_CurReltivePos);
        // Only the size of the angle is checked, since its sign depends on the direction of
        // rotation.
        Assert.True(MathF.Abs(MathF.Abs(node.m_CurReltiveAngle) - 30f) < 0.01f, node.m_CurReltiveAngle.ToString(CultureInfo.InvariantCulture));
        // The help node stands towards the target, 5 above the player.
        var toTarget = Vector3.Normalize(target.Transform.Position - player.Transform.Position);
        Assert.True(Vector3.Distance(player.Transform.Position + toTarget * 2f + new Vector3(0f, 5f, 0f), help.Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// At 15 units a second one frame of 1/30 s covers 0.5 units. The goal is 6 units from the
    /// player on the side away from the target, and the first step runs straight towards it, not
    /// along the arc.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void Beyond_forty_five_degrees_it_swings_at_fifteen_units_a_second_to_the_point_opposite_the_target(float playerY)
    {
        var (node, player, target, _) = Follow(playerY);
        Orbit(target, player, 60f);
        var start = node.Transform.Position;
        var away = Vector3.Normalize(player.Transform.Position - target.Transform.Position);
        var goal = player.Transform.Position + away * 6f + new Vector3(0f, 1.5f, 0f);
        Frame(1.0 / 30);
        Assert.True(Vector3.Distance(MathEx.MoveTowards(start, goal, 0.5f), node.Transform.Position) < 1e-4f, node.Transform.Position.ToString());
        // 2 and 1 are the player's x and z; m_CurDir must be recomputed from the new position, or
        // the next frame would measure the angle from the old side.
        var dir = Vector3.Normalize(new Vector3(node.Transform.Position.X - 2f, 0f, node.Transform.Position.Z - 1f));
        Assert.True(Vector3.Distance(dir, node.m_CurDir) < 1e-4f);
        // It swings until the target is back within the angle, then keeps distance 6 there, at the same height.
        for (var i = 0; i < 60; i++) Frame(1.0 / 30);
        Assert.True(MathF.Abs(node.m_CurReltiveAngle) < 45f);
        var p = node.Transform.Position;
        Assert.Equal(6f, new Vector2(p.X - 2f, p.Z - 1f).Length(), 3);
        Assert.Equal(playerY + 1.5f, p.Y, 4);
    }

    /// <summary>
    /// Turning the component off and on is what triggers the reset, so an offset changed at run
    /// time does not survive it.
    /// </summary>
    [Fact]
    public void Enabling_the_anchor_restores_the_default_offset()
    {
        var (node, _, _, _) = Follow(0f);
        node.m_ReltivePos = new Vector3(3f, 1f, 0f);
        node.Enabled = false;
        node.Enabled = true;
        Assert.Equal(node.m_DefaultReltivePos, node.m_ReltivePos);
    }

    /// <summary>
    /// A quarter turn takes (1, 0) to (0, 1) and (0, 2) to (-2, 0), which fixes the direction of
    /// rotation. The y value of 3 must come through unchanged.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 90f, 0f, 1f)]
    [InlineData(1f, 0f, 180f, -1f, 0f)]
    [InlineData(0f, 2f, 90f, -2f, 0f)]
    public void Rotating_about_the_vertical_axis_turns_x_towards_z(float x, float z, float degrees, float ex, float ez)
    {
        var r = CameraFollowNode.RotateVectorBaseXZ(new Vector3(x, 3f, z), degrees * MathF.PI / 180f);
        Assert.Equal(ex, r.X, 5);
        Assert.Equal(3f, r.Y);
        Assert.Equal(ez, r.Z, 5);
    }

    [Fact]
    public void Scripts_switch_post_processing_set_the_far_plane_and_the_tag()
    {
        var withData = new SceneObject("cam_post").AddComponent<Camera>();
        var data = withData.SceneObject.AddComponent<AdditionalCameraData>();
        // This camera has no AdditionalCameraData. EnablePost must cope with that, because a Lua
        // error there would stop the chunk before the far plane and tag are set.
        new SceneObject("cam_plain").AddComponent<Camera>();
        Env.DoString("""
            local a = CS.Engine.SceneObject.Find("cam_post"):GetComponent("Camera")
            local b = CS.Engine.SceneObject.Find("cam_plain"):GetComponent("Camera")
            a:EnablePost(false)
            b:EnablePost(true)
            a:SetFarClip(321.5)
            b:SetTag("MainCamera")
            """);
        Assert.False(data.RenderPostProcessing);
        Assert.Equal(321.5f, withData.FarClipPlane);
        Assert.Equal("MainCamera", SceneObject.Find("cam_plain")!.Tag);
        Env.DoString("CS.Engine.SceneObject.Find('cam_post'):GetComponent('Camera'):EnablePost(true)");
        Assert.True(data.RenderPostProcessing);
    }

    /// <summary>
    /// The helper scales a screen point by texture size over screen size. With a screen of 0 by 0
    /// that ratio is unusable, so the result must equal the plain ScreenPointToRay for the same
    /// point.
    /// </summary>
    [Fact]
    public void A_screen_of_no_size_leaves_the_point_unscaled()
    {
        Screen.ReportSize(0, 0);
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(960, 540);
        var ray = camera.ScreenPointToRayAdvance(new Vector3(480f, 270f, 0f));
        Assert.True(float.IsFinite(ray.Direction.X) && float.IsFinite(ray.Direction.Y));
        Assert.Equal(camera.ScreenPointToRay(new Vector3(480f, 270f, 0f)).Direction, ray.Direction);
        camera.TargetTexture = null;
    }
}
