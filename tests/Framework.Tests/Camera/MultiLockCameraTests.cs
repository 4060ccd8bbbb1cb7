/*
 * Checks the ring of twelve virtual cameras that MultiLockCameraManager builds round a player, and
 * the rectangle properties of CustomComposer. The constructor builds the whole scene and runs the
 * frames that settle it; each test then moves the player, the target or the main camera and calls
 * the manager or runs more frames. Choosing a camera shows in two places, next_camera and the
 * priorities (100 raised, 10 otherwise), and the two can differ. The manager also writes the
 * brain's DefaultBlend, which decides how the main camera travels to the raised one.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Assets;
using Engine.Packages.CameraRig;
using Engine.Rendering;
using Framework.Tests.Host;

namespace Framework.Tests.Cameras;

/// <summary>
/// A ring manager at the origin built from an element template (a lock point, a group, a camera 9 back and 3 up
/// whose composer aims at the group), the main camera with a brain, a player at the centre and a target.
/// </summary>
public class MultiLockCameraTests : HostTestBase
{
    /// <summary>
    /// Types, fields and the LookAt node are bound by name, so renaming a class or node must be
    /// followed here. The camera position gives the radius of 9 and height of 3 that the ring test
    /// expects, and zero damping lets the composer turn fully without waiting for further frames.
    /// </summary>
    public const string ElementJson = """
        { "name": "RingElement", "children": [
          { "name": "LockTarget", "components": [ { "type": "DaruDaduzorevIdovazi.LockTargetComp" } ] },
          { "name": "Group", "components": [ { "type": "Engine.Packages.CameraRig.CameraTargetGroup" } ] },
          { "name": "Camera", "position": [0, 3, -9], "rotation": [12, 0, 0], "components": [
            { "type": "Engine.Packages.CameraRig.VirtualCamera", "fields": { "LookAt": { "node": "Group" } } },
            { "type": "DaruDaduzorevIdovazi.CustomComposer", "fields": { "ScreenY": 0.5, "DeadZoneWidth": 0.1, "DeadZoneHeight": 0.1,
              "SoftZoneWidth": 0.8, "SoftZoneHeight": 0.8, "HorizontalDamping": 0, "VerticalDamping": 0 } } ] } ] }
        """;

    protected readonly Camera Main;
    protected readonly CameraBrain Brain;
    protected readonly MultiLockCameraManager Mgr;
    protected readonly SceneObject Player;
    protected readonly SceneObject Target;

    public MultiLockCameraTests()
    {
        Screen.ReportSize(1280, 720);
        var main = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        Main = main.AddComponent<Camera>();
        Main.FieldOfView = 60f;
        Brain = main.AddComponent<CameraBrain>();
        Player = new SceneObject("player");
        Target = new SceneObject("target");
        // One unit straight above the player, so the ring sees the pair alike from all sides and
        // no camera starts out with a worse view than another.
        Target.Transform.Position = new Vector3(0f, 1f, 0f);
        var ring = new SceneObject("ring");
        Mgr = ring.AddComponent<MultiLockCameraManager>();
        // The prefab has to be in place before the first frame and before the player is set, since
        // the ring is made from it.
        Mgr.director_prefab = Prefab.Parse("RingElement", System.Text.Encoding.UTF8.GetBytes(ElementJson));
        Frame(0.02);
        Mgr.SetFollowPlayer(Player);
        Mgr.SetLockTarget(Target);
        // Tests read lock points and camera rotations without running a frame of their own, so
        // they must be settled here.
        Frame(0.02);
        Frame(0.02);
    }

    public override void Dispose()
    {
        // Lower levels are dropped from the log before the base class is disposed; an entry of
        // Error or above fails whichever test caused it.
        Logged.RemoveAll(l => l.Level < LogLevel.Error);
        Assert.DoesNotContain(Logged, l => l.Level >= LogLevel.Error);
        base.Dispose();
    }

    private VirtualCamera Cam(int k) => Mgr.camera_list[k]!;

    /// <summary>
    /// Bearing in degrees, 0 along +z and growing towards +x. It jumps at 180, so bearings are
    /// compared through DeltaAngle and not by subtraction.
    /// </summary>
    private static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;

    [Fact]
    public void The_ring_has_twelve_elements_thirty_degrees_apart_framing_the_player_and_the_lock_point()
    {
        Assert.Equal(12, Mgr.Transform.ChildCount);
        Assert.Same(Cam(0), Mgr.next_camera);
        for (var k = 0; k < 12; k++)
        {
            Assert.NotNull(Mgr.my_group[k]);
            Assert.Same(Mgr, Mgr.my_group[k]!.my_mgr);
            var group = Mgr.camera_group_list[k]!;
            Assert.Same(Player.Transform, group.Targets[0].Object);
            Assert.Same(Mgr.my_group[k]!.Transform, group.Targets[1].Object);
            Assert.Equal(10, Cam(k).Priority);
            var here = Cam(k).Transform.Position;
            var next = Cam((k + 1) % 12).Transform.Position;
            Assert.Equal(9f, new Vector2(here.X, here.Z).Length(), 3);
            Assert.Equal(3f, here.Y, 3);
            // The bearing falls by 30 with each index, and the modulo checks the step from camera
            // 11 back to camera 0 as well.
            Assert.Equal(-30f, MathEx.DeltaAngle(Yaw(here), Yaw(next)), 2);
            // The composer turned each camera onto the group.
            var local = MathEx.Rotate(Quaternion.Inverse(Cam(k).Transform.Rotation), group.Centre - here);
            // Side over depth is the tangent of the angle off the view axis: 0.06 is about 3.4
            // degrees across and 0.04 about 2.3 up or down.
            Assert.True(MathF.Abs(local.X / local.Z) < 0.06f && MathF.Abs(local.Y / local.Z) < 0.04f, $"camera {k}: {local}");
        }
    }

    [Theory]
    // target distance from the player, expected lock point distance from the player (on the line to the target)
    [InlineData(10f, 7f)]
    [InlineData(5f, 5f)]
    [InlineData(7f, 7f)]
    [InlineData(0f, 0f)]
    public void Lock_points_stand_at_most_seven_units_out_towards_the_target(float distance, float expected)
    {
        // The player stands off the origin, so a distance measured from the world origin would
        // fail. With the target 10 away along (0.6, 0, 0.8), the lock points stand at (1 + 4.2, 0,
        // 2 + 5.6). At distance 0 there is no direction, and they must stay on the player.
        Player.Transform.Position = new Vector3(1f, 0f, 2f);
        var dir = Vector3.Normalize(new Vector3(3f, 0f, 4f));
        Target.Transform.Position = Player.Transform.Position + dir * distance;
        Frame(0.02);
        foreach (var point in Mgr.my_group)
            Assert.True(Vector3.Distance(Player.Transform.Position + dir * expected, point!.Transform.Position) < 1e-4f, point.Transform.Position.ToString());
    }

    [Theory]
    // player viewport x, target viewport x and y, valid
    [InlineData(0.5f, 0.5f, 0.6f, true)]
    [InlineData(0.5f, 0.5f, 0.85f, false)]
    [InlineData(0.5f, 0.5f, 0.79f, true)]
    [InlineData(0.5f, 0.5f, 0.44f, false)]
    [InlineData(0.15f, 0.5f, 0.6f, false)]
    [InlineData(0.82f, 0.5f, 0.6f, true)]
    [InlineData(0.5f, 0.1f, 0.6f, false)]
    [InlineData(0.5f, 0.9f, 0.6f, false)]
    public void A_view_is_valid_only_with_both_inside_their_margins(float px, float tx, float ty, bool valid)
    {
        var probe = new SceneObject("probe").AddComponent<VirtualCamera>();
        probe.Priority = 1;
        probe.Transform.SetPositionAndRotation(new Vector3(20f, 2f, -30f), MathEx.Euler(5f, 40f, 0f));
        // Positions through a camera at the probe's pose, then the main camera elsewhere.
        Main.Transform.SetPositionAndRotation(probe.Transform.Position, probe.Transform.Rotation);
        // The viewport values become world points while the main camera has the probe's pose. It
        // is then moved away, so the check passes only if IsValidView judges from the probe and
        // puts the main camera back exactly as it was.
        Player.Transform.Position = Main.ViewportToWorldPoint(new Vector3(px, 0.5f, 10f));
        Target.Transform.Position = Main.ViewportToWorldPoint(new Vector3(tx, ty, 12f));
        var elsewhere = new Vector3(-5f, 1f, 4f);
        Main.Transform.SetPositionAndRotation(elsewhere, Quaternion.Identity);
        Assert.Equal(valid, Mgr.IsValidView(probe));
        Assert.Equal(elsewhere, Main.Transform.Position);
        Assert.Equal(Quaternion.Identity, Main.Transform.Rotation);
    }

    /// <summary>
    /// Puts the main camera half a unit outside camera k at the same height; the neighbours are
    /// then about 4.8 away, so k is clearly the nearest. Call the manager before running a frame,
    /// because the brain moves the main camera.
    /// </summary>
    private void StandNear(int k)
    {
        var p = Cam(k).Transform.Position;
        Main.Transform.Position = p + Vector3.Normalize(new Vector3(p.X, 0f, p.Z)) * 0.5f;
    }

    /// <summary>
    /// Up to two places round the ring the blend is linear over 1 second; from three to five it is
    /// eased over 0.8 + 0.1 * places, so 4 gives 1.2. When the nearest camera is exactly opposite,
    /// six places away, the one an index below it is raised instead (0 wraps to 11) and the blend
    /// is left alone.
    /// </summary>
    [Theory]
    // current camera, camera nearest the main camera, raised camera, blend style, blend time (null: unchanged)
    [InlineData(0, 1, 1, BlendStyle.Linear, 1f)]
    [InlineData(0, 0, 0, BlendStyle.Linear, 1f)]
    [InlineData(5, 3, 3, BlendStyle.Linear, 1f)]
    [InlineData(0, 3, 3, BlendStyle.EaseInOut, 1.1f)]
    [InlineData(0, 4, 4, BlendStyle.EaseInOut, 1.2f)]
    [InlineData(2, 10, 10, BlendStyle.EaseInOut, 1.2f)]
    [InlineData(0, 7, 7, BlendStyle.EaseInOut, 1.3f)]
    [InlineData(0, 6, 5, null, null)]
    [InlineData(9, 3, 2, null, null)]
    [InlineData(6, 0, 11, null, null)]
    public void Re_ranking_raises_the_nearest_valid_camera_with_a_blend_by_ring_distance(int current, int nearest, int raised, BlendStyle? style, float? time)
    {
        // A blend that none of the choices produces, so an untouched DefaultBlend can be told from
        // a written one.
        var before = new BlendDefinition(BlendStyle.Cut, 0.3f);
        Brain.DefaultBlend = before;
        Mgr.next_camera = Cam(current);
        StandNear(nearest);
        Mgr.ForceAjustCamera();
        Assert.Same(Cam(raised), Mgr.next_camera);
        for (var k = 0; k < 12; k++) Assert.Equal(k == raised ? 100 : 10, Cam(k).Priority);
        Assert.Equal(style is null ? before : new BlendDefinition(style.Value, time!.Value), Brain.DefaultBlend);
    }

    [Fact]
    public void No_valid_view_leaves_every_camera_at_ten_and_the_chosen_camera_as_it_was()
    {
        Mgr.next_camera = Cam(3);
        Cam(3).Priority = 100;
        // At 40 up the target is out of view for the whole ring. Camera 3 loses its priority of
        // 100 but remains next_camera, so being chosen does not mean being raised.
        Target.Transform.Position = new Vector3(0f, 40f, 0f);
        Frame(0.02);
        Mgr.ForceAjustCamera();
        Assert.Same(Cam(3), Mgr.next_camera);
        for (var k = 0; k < 12; k++) Assert.Equal(10, Cam(k).Priority);
    }

    [Fact]
    public void Each_frame_an_invalid_view_is_re_ranked_but_never_during_a_blend()
    {
        StandNear(4);
        Mgr.ForceAjustCamera();
        var first = Mgr.next_camera!;
        Assert.Same(Cam(4), first);
        // The brain blends to it (eased, 1.2 s): an invalid view waits.
        Frame(1.0 / 30);
        Assert.True(Brain.IsBlending);
        Target.Transform.Position = new Vector3(0f, 40f, 0f);
        // Ten frames are a third of a second, well inside the 1.2 second blend.
        for (var i = 0; i < 10; i++) Frame(1.0 / 30);
        Assert.True(Brain.IsBlending);
        Assert.Equal(100, first.Priority);
        // Forty more bring the total to 1.7 seconds, past the end of the blend, so the next check
        // of the view is let through.
        for (var i = 0; i < 40; i++) Frame(1.0 / 30);
        // Blend over: re-ranked, and with no valid view anywhere nothing stays raised.
        Assert.False(Brain.IsBlending);
        Assert.Same(first, Mgr.next_camera);
        for (var k = 0; k < 12; k++) Assert.Equal(10, Cam(k).Priority);
    }

    /// <summary>
    /// The shorter of the gap and 12 minus the gap: 2 to 9 is 7 one way and 5 the other. The -1 row
    /// passes a camera outside the ring, which gives the same 4 as camera 0 would, not the 5 that
    /// an index of -1 would give.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 1, 1)]
    [InlineData(1, 0, 1)]
    [InlineData(0, 6, 6)]
    [InlineData(0, 7, 5)]
    [InlineData(11, 0, 1)]
    [InlineData(2, 9, 5)]
    [InlineData(-1, 4, 4)]
    public void Ring_distance_counts_the_shorter_way_round(int a, int b, int expected)
    {
        var outside = new SceneObject("outside").AddComponent<VirtualCamera>();
        Assert.Equal(expected, Mgr.GetCameraIndexDist(a < 0 ? outside : Cam(a), Cam(b)));
    }

    [Fact]
    public void Entering_the_mode_picks_the_nearest_camera_and_turning_turns_them_all()
    {
        StandNear(7);
        Mgr.OnEnterMode();
        Assert.Same(Cam(7), Mgr.next_camera);
        // Entering only chooses the camera; its priority stays at 10 until a re-ranking raises it.
        Assert.Equal(10, Cam(7).Priority);
        var yaw = Cam(2).Transform.EulerAngles.Y;
        Mgr.RotateAllVirtualCamera(15f);
        Assert.Equal(15f, MathEx.DeltaAngle(yaw, Cam(2).Transform.EulerAngles.Y), 3);
    }

    [Fact]
    public void Destroying_the_manager_clears_its_ring()
    {
        // Destroyed at once, so the lists are checked without running a frame.
        EngineObject.DestroyImmediate(Mgr);
        Assert.All(Mgr.camera_list, Assert.Null);
        Assert.All(Mgr.camera_group_list, Assert.Null);
        Assert.All(Mgr.my_group, Assert.Null);
        Assert.Null(Mgr.next_camera);
    }

    /// <summary>
    /// SoftGuideRect is the dead zone. Size is limited first and the centre taken from the limited
    /// size: a height of 1.5 becomes 1, and -0.2 + 0.5 gives 0.3. The centre is limited after that,
    /// 0.9 + 0.2 = 1.1 becoming 1, so such a rectangle reads back moved. The soft zone grows where
    /// the dead zone would exceed it.
    /// </summary>
    [Theory]
    // dead zone rectangle set: x, y, w, h; expected screen x, y and dead w, h
    [InlineData(0.4f, 0.3f, 0.2f, 0.1f, 0.5f, 0.35f, 0.2f, 0.1f)]
    [InlineData(0.9f, -0.2f, 0.4f, 1.5f, 1f, 0.3f, 0.4f, 1f)]
    public void The_dead_zone_rectangle_reads_back_what_was_set(float x, float y, float w, float h, float sx, float sy, float dw, float dh)
    {
        var c = new SceneObject("c").AddComponent<CustomComposer>();
        c.SoftZoneWidth = 0.3f;
        c.SoftZoneHeight = 0.3f;
        c.SoftGuideRect = new Rect(x, y, w, h);
        Assert.Equal(sx, c.ScreenX, 5);
        Assert.Equal(sy, c.ScreenY, 5);
        Assert.Equal(dw, c.DeadZoneWidth, 5);
        Assert.Equal(dh, c.DeadZoneHeight, 5);
        Assert.Equal(MathF.Max(0.3f, dw), c.SoftZoneWidth, 5);
        Assert.Equal(MathF.Max(0.3f, dh), c.SoftZoneHeight, 5);
        var back = c.SoftGuideRect;
        Assert.Equal(sx - dw / 2f, back.X, 5);
        Assert.Equal(sy - dh / 2f, back.Y, 5);
    }

    /// <summary>
    /// HardGuideRect is the soft zone. Bias is its centre's offset from the screen point over (soft
    /// - dead), held to -0.5..0.5: (0.6 - 0.5) / (0.8 - 0.2) in the second row. A soft zone of 0.1
    /// shrinks the dead zone to match, leaving no room, and the bias is 0. In the last row the
    /// centre comes from the width asked for, -1 + 1.5 = 0.5, before the size is cut to 2.
    /// </summary>
    [Theory]
    // soft zone rectangle set: x, y, w, h; expected soft w, h, bias x, y (screen 0.5, 0.5; dead zone 0.2 × 0.2)
    [InlineData(0.1f, 0.1f, 0.8f, 0.8f, 0.8f, 0.8f, 0f, 0f)]
    [InlineData(0.2f, 0.1f, 0.8f, 0.8f, 0.8f, 0.8f, 0.1f / 0.6f, 0f)]
    [InlineData(0.6f, -0.5f, 0.8f, 0.8f, 0.8f, 0.8f, 0.5f, -0.5f)]
    [InlineData(0.45f, 0.45f, 0.1f, 0.1f, 0.1f, 0.1f, 0f, 0f)]
    [InlineData(-1f, -1f, 3f, 3f, 2f, 2f, 0f, 0f)]
    public void The_soft_zone_rectangle_sets_size_and_bias_and_reads_back(float x, float y, float w, float h, float sw, float sh, float bx, float by)
    {
        var c = new SceneObject("c").AddComponent<CustomComposer>();
        c.DeadZoneWidth = c.DeadZoneHeight = 0.2f;
        c.HardGuideRect = new Rect(x, y, w, h);
        Assert.Equal(sw, c.SoftZoneWidth, 5);
        Assert.Equal(sh, c.SoftZoneHeight, 5);
        Assert.Equal(MathF.Min(0.2f, sw), c.DeadZoneWidth, 5);
        Assert.Equal(bx, c.BiasX, 4);
        Assert.Equal(by, c.BiasY, 4);
        var back = c.HardGuideRect;
        Assert.Equal(0.5f - sw / 2f + bx * (sw - c.DeadZoneWidth), back.X, 5);
        Assert.Equal(sw, back.Width, 5);
        // The rectangle comes back as it was set only if neither the bias nor the size was
        // limited.
        if (MathF.Abs(bx) < 0.5f && w <= 2f) Assert.Equal(x, back.X, 4);
    }
}
