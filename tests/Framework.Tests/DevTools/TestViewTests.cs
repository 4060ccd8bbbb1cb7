/*
 * These tests run the test-scene components through whole frames, or through a direct Step for the
 * walker, and check their visible results. Walker() builds a ground and a character that has
 * already landed, which the movement tests start from. The shader tests read keywords and global
 * values after each frame. The drawing tests install a RecordingDevice first, so that the lines
 * and draws of the last frame can be counted. Gizmos.Enabled is static state that one test turns
 * on and Dispose turns off again.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.DevTools;

/// <summary>The test scenes' components: the third-person walker, the keyword flippers, the play-rate and normal views.</summary>
public sealed class TestViewTests : FrameworkTestBase
{
    private const float Step = 1f / 30f;

    /// <summary>
    /// Gizmos.Enabled is static, so without this the normals test would leave line drawing on for
    /// the tests that follow.
    /// </summary>
    public override void Dispose()
    {
        Gizmos.Enabled = false;
        base.Dispose();
    }

    /// <summary>
    /// Returns a walker that already stands on the ground. The ground box is 1 thick and centred at
    /// -0.5, so its top lies at height 0, and the walker starts 0.2 above it. The
    /// CharacterController is added first, and the walker must pick up that one instead of making
    /// its own.
    /// </summary>
    private (CharacterController3D Walker, CharacterController Body) Walker()
    {
        var ground = new SceneObject("ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var obj = new SceneObject("walker");
        obj.Transform.Position = new Vector3(0f, 0.2f, 0f);
        var body = obj.AddComponent<CharacterController>();
        var walker = obj.AddComponent<CharacterController3D>();
        Assert.Same(body, walker.CharacterController);
        walker.jumpButtonName = "";
        // It falls onto the ground and stands there.
        for (var i = 0; i < 30 && !walker.IsGrounded; i++) Frame(Step);
        // The loop stops after 30 frames, one second, even if the walker never lands, so a failure
        // shows up in the test's asserts and not as a hang.
        Frame(Step);
        return (walker, body);
    }

    [Fact]
    public void The_walker_lands_jumps_only_on_the_ground_and_fires_each_event_once()
    {
        var (walker, body) = Walker();
        Assert.True(walker.IsGrounded);
        Assert.Equal(0f, body.Transform.Position.Y, 3);
        // The handlers are attached after the first landing, so the list begins with the jump and
        // holds no "landed" from the setup.
        var events = new List<string>();
        walker.OnJumped += () => events.Add("jumped");
        walker.OnLanded += () => events.Add("landed");
        walker.OnStartedMoving += () => events.Add("started");
        walker.OnStoppedMoving += () => events.Add("stopped");

        Assert.True(walker.Jump());
        Frame(Step);
        Assert.False(walker.IsGrounded);
        // One step of 1/30 s has to lift the body by more than 0.4, which means an upward speed
        // above 12 units a second.
        Assert.True(body.Transform.Position.Y > 0.4f);
        // A jump pressed in the air is refused and fires nothing.
        Assert.False(walker.Jump());
        // "started" fires although no move input was given: leaving the ground by a jump already
        // counts as moving.
        Assert.Equal(["jumped", "started"], events);
        for (var i = 0; i < 60 && !walker.IsGrounded; i++) Frame(Step);
        Assert.True(walker.IsGrounded);
        Assert.Equal(0f, body.Transform.Position.Y, 3);
        // The events are read one frame after touchdown, and "landed" has to come before
        // "stopped".
        Frame(Step);
        Assert.Equal(["jumped", "started", "landed", "stopped"], events);
    }

    /// <summary>
    /// Walking gives 5 × 0.25 = 1.25, with the constant curve as a factor. Sprinting gives 10,
    /// twice the base 5, so the curve is not applied there; with it the result would be 2.5.
    /// </summary>
    [Theory]
    [InlineData(false, 5f * 0.25f)]
    [InlineData(true, 10f)]
    public void Sprinting_doubles_the_speed_whatever_the_curve_gives(bool sprint, float speed)
    {
        var (walker, body) = Walker();
        walker.accelerationCurve = AnimationCurve.Constant(0f, 1f, 0.25f);
        walker.IsSprinting = sprint;
        // The input has length 3, yet the walking speed stays 1.25 and not 3.75, so input longer
        // than 1 must not make the walker faster.
        walker.SetInput(new Vector2(3f, 0f));
        walker.Step(body, Step);
        Assert.Equal(speed, body.Velocity.X, 2);
        Assert.Equal(0f, body.Velocity.Z, 3);
        // It turns to face along +x.
        Assert.Equal(90f, walker.Transform.EulerAngles.Y, 1);
        Assert.True(walker.IsMoveInputActive);
    }

    [Fact]
    public void A_blocked_walker_reads_no_input_and_a_wall_stops_it()
    {
        var (walker, body) = Walker();
        // The wall is 1 thick and centred at x = 2, so its near face is at 1.5. The body has to
        // stop between 0.9 and 1.01, about half a unit short of that face.
        var wall = new SceneObject("wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 3f, 10f);
        wall.Transform.Position = new Vector3(2f, 1.5f, 0f);
        walker.SetInput(Vector2.UnitX);
        for (var i = 0; i < 30; i++) walker.Step(body, Step);
        Assert.InRange(body.Transform.Position.X, 0.9f, 1.01f);
        Assert.True(body.CollisionFlags.HasFlag(CollisionFlags.Sides));
        // The earlier SetInput left the walker moving. One frame with the block on has to clear
        // that, not just ignore new input.
        walker.IsInputBlocked = true;
        Frame(Step);
        Assert.False(walker.IsMoveInputActive);
    }

    [Fact]
    public void The_keyword_flips_when_created_and_on_every_hundredth_frame_after()
    {
        Shader.Register(new ShaderDescriptor("Test/Keywords") { Passes = [new ShaderPassDescriptor("Forward") { Program = "// keywords" }] });
        // The material has to be on the renderer before the T component is added, because the
        // first flip happens during AddComponent. The asserts that follow run before any frame.
        Material Flipped<T>(string name) where T : TestReplaceShader1, new()
        {
            var obj = new SceneObject(name);
            obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Test/Keywords")!, name);
            obj.AddComponent<T>();
            return obj.GetComponent<MeshRenderer>()!.Material!;
        }
        var one = Flipped<TestReplaceShader1>("one");
        var two = Flipped<TestReplaceShader2>("two");
        Assert.True(one.IsKeywordEnabled(TestReplaceShader1.Keyword));
        Assert.False(two.IsKeywordEnabled(TestReplaceShader1.Keyword));
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.StartsWith("材质球1", StringComparison.Ordinal));
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.StartsWith("材质球2", StringComparison.Ordinal));
        // Notes the frames in which the first material's keyword changes. The second material
        // starts the other way round and must stay its opposite in each of the 300 frames, so both
        // flip in the same frame.
        var flips = new List<int>();
        var state = true;
        for (var frame = 1; frame <= 300; frame++)
        {
            Frame();
            if (one.IsKeywordEnabled(TestReplaceShader1.Keyword) != state)
            {
                state = !state;
                flips.Add(frame);
            }
            Assert.Equal(!state, two.IsKeywordEnabled(TestReplaceShader1.Keyword));
        }
        Assert.Equal([100, 200, 300], flips);
    }

    [Fact]
    public void The_play_rate_test_ends_each_frame_at_its_opacity()
    {
        var test = new SceneObject("rate").AddComponent<MyTest.SaturationTest>();
        // The component logs the rate it finds, 0.3, and then overwrites it with its opacity,
        // which is 1 until the test sets 0.5. A value set from outside therefore does not outlast
        // the frame.
        Shader.SetGlobalFloat(ShaderIds._SpeedRate, 0.3f);
        Frame();
        Assert.Equal(1f, Shader.GetGlobalFloat(ShaderIds._SpeedRate));
        Assert.Contains(Logged, l => l.Text == "SpeedRate:0.3");
        test.opacity = 0.5f;
        Frame();
        Assert.Equal(0.5f, Shader.GetGlobalFloat(ShaderIds._SpeedRate));
    }

    [Fact]
    public void Normals_without_tangents_draw_and_the_tangent_lines_log_the_length_error()
    {
        // The triangle has normals but no tangents. Each of the 3 vertices gives one normal line
        // of length tbnLen, while the tangent part draws nothing and logs its length error twice
        // in the frame.
        var device = new RecordingDevice();
        Graphics.Install(Loop, device);
        new SceneObject("Main Camera").AddComponent<Camera>();
        var obj = new SceneObject("mesh");
        var mesh = new Mesh("tri")
        {
            Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        };
        mesh.Triangles = [0, 2, 1];
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var show = obj.AddComponent<ShowNormal>();
        show.tbnLen = 0.5f;
        Gizmos.Enabled = true;
        Frame();
        var lines = device.LastFrame.Lines;
        Assert.Equal(3, lines.Count);
        Assert.All(lines, l => Assert.Equal(0.5f, Vector3.Distance(l.From, l.To), 3));
        Assert.Equal(2, Logged.Count(l => l.Level == LogLevel.Error && l.Text == ShowNormal.LengthError));

        // Normals from the vertex colours: (0.5, 1, 0.5) is straight up, (1, 0.5, 0.5) along +x.
        mesh.Colors = [new Color(0.5f, 1f, 0.5f, 1f), new Color(1f, 0.5f, 0.5f, 1f), new Color(1f, 0.5f, 0.5f, 1f)];
        // A colour channel c becomes 2c - 1, so 0.5 gives 0 and 1 gives 1. That is how (0.5, 1,
        // 0.5) turns into (0, 1, 0).
        show.mode = ShowNormal.NormalMode.VertexColor;
        Frame();
        Assert.Equal(Vector3.UnitY, show.Normals[0]);
        Assert.Equal(Vector3.UnitX, show.Normals[1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_property_block_test_puts_a_hundred_cubes_in_front_of_the_camera(bool instantiate)
    {
        var device = new RecordingDevice();
        Graphics.Install(Loop, device);
        // Far enough back to see all of them.
        new SceneObject("Main Camera").AddComponent<Camera>().Transform.Position = new Vector3(0f, 0f, -20f);
        Shader.Register(new ShaderDescriptor("Test/Blocks") { Passes = [new ShaderPassDescriptor("Forward") { Program = "// blocks" }] });
        var template = MeshPrimitives.CreateCubeObject("template");
        template.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Test/Blocks")!, "blocks");
        // The template is switched off so that it is not drawn itself; otherwise the recorded
        // frame would hold 101 cubes instead of 100.
        template.SetActive(false);
        var test = new SceneObject("blocks").AddComponent<MyTest.PropertyBlockTest>();
        test.m_Template = template;
        test.m_Instantiate = instantiate;
        Frame();
        Frame();
        // With m_Instantiate on, the cubes are 100 scene objects, each with its own property
        // block, and no instances are counted. With it off there are no objects to look at, so the
        // positions are read from the matrices of the recorded draws.
        if (instantiate)
        {
            Assert.Equal(100, test.Copies.Count);
            Assert.All(test.Copies, c => Assert.True(c.GetComponent<MeshRenderer>()!.HasPropertyBlock));
            Assert.All(test.Copies, c => Assert.Equal(3f, c.Transform.Position.Z));
            Assert.Equal(0, test.InstanceCount);
            return;
        }
        Assert.Equal(100, test.InstanceCount);
        var cubes = device.LastFrame.Commands.Where(c => c.Kind == RecordedKind.Draw).Select(c => c.Draw.ObjectToWorld.Translation).ToList();
        Assert.Equal(100, cubes.Count);
        // The cubes are spread over 16 by 8 units in the plane z = 3, which is 23 units in front
        // of the camera at z = -20.
        Assert.All(cubes, p => Assert.True(p.X is >= -8f and <= 8f && p.Y is >= -4f and <= 4f && p.Z == 3f, $"{p}"));
    }
}
