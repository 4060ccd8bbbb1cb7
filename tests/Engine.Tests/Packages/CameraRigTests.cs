/*
 * Checks how a CameraBrain picks among virtual cameras and moves the real camera between them,
 * along with noise profiles and animated lens values. Vcam and Brain build the parts; a test then
 * changes priorities or enabled states and steps frames of a chosen length, so that each blend
 * stands at a known share of its time. The blend's definition comes from the brain's default, its
 * custom list or the static override.
 */
using System.Numerics;
using System.Text;
using Engine.Animation;
using Engine.Assets;
using Engine.Packages.CameraRig;
using Engine.Rendering;

namespace Engine.Tests.Packages;

public class CameraRigTests : EngineTestBase
{
    private static VirtualCamera Vcam(string name, Vector3 position, int priority, float fov = 40f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var cam = obj.AddComponent<VirtualCamera>();
        cam.Priority = priority;
        cam.Lens.FieldOfView = fov;
        return cam;
    }

    private static (Camera Camera, CameraBrain Brain) Brain(BlendDefinition blend)
    {
        var obj = new SceneObject("camera");
        // No virtual camera stands at this height, so a camera still here has not been driven by
        // the brain.
        obj.Transform.Position = new Vector3(0f, 50f, 0f);
        var camera = obj.AddComponent<Camera>();
        var brain = obj.AddComponent<CameraBrain>();
        brain.DefaultBlend = blend;
        return (camera, brain);
    }

    [Fact]
    public void The_brain_shows_the_live_camera_of_highest_priority_and_blends_to_the_next_by_its_default()
    {
        var (camera, brain) = Brain(new BlendDefinition(BlendStyle.Linear, 1f));
        var a = Vcam("a", new Vector3(0f, 0f, 0f), 10);
        Frame(0.1);
        // The first camera is shown at once.
        Assert.Same(a, brain.ActiveVirtualCamera);
        Assert.False(brain.IsBlending);
        Assert.Equal(Vector3.Zero, camera.Transform.Position);
        Assert.Equal(40f, camera.FieldOfView);

        var b = Vcam("b", new Vector3(10f, 0f, 0f), 20, fov: 60f);
        Vcam("low", new Vector3(-10f, 0f, 0f), 5);
        // A quarter of a one-second linear blend gives X = 10 * 0.25 = 2.5 and a field of view of
        // 40 + 20 * 0.25 = 45. The camera named "low" has the lowest priority and plays no part.
        Frame(0.25);
        Assert.Same(b, brain.ActiveVirtualCamera);
        Assert.True(brain.IsBlending);
        Assert.Same(a, brain.ActiveBlend!.From);
        Assert.Same(b, brain.ActiveBlend.To);
        Assert.True(MathF.Abs(camera.Transform.Position.X - 2.5f) < 1e-4f, $"{camera.Transform.Position}");
        Assert.True(MathF.Abs(camera.FieldOfView - 45f) < 1e-3f);
        Assert.True(MathF.Abs(brain.CurrentCameraState.FinalPosition.X - 2.5f) < 1e-4f);
        // Three more steps complete the second, after which the brain drops the blend and shows b
        // exactly.
        Frames(3, 0.25);
        Assert.False(brain.IsBlending);
        Assert.Null(brain.ActiveBlend);
        Assert.Equal(new Vector3(10f, 0f, 0f), camera.Transform.Position);

        // Back to a when b leaves, blending again from where the camera is.
        b.Enabled = false;
        // A quarter of the way back from 10 to 0 is 7.5.
        Frame(0.25);
        Assert.Same(a, brain.ActiveVirtualCamera);
        Assert.True(MathF.Abs(camera.Transform.Position.X - 7.5f) < 1e-4f);
    }

    /// <summary>
    /// A cut gives the new camera full weight. The eased values fit 3s² - 2s³: at 0.25 that is
    /// 0.1875 - 0.03125 = 0.15625. The duration of 2 has no effect here, as Weight takes a share of
    /// the time.
    /// </summary>
    [Theory]
    [InlineData(BlendStyle.Cut, 1f, 1f)]
    [InlineData(BlendStyle.Linear, 0.25f, 0.25f)]
    [InlineData(BlendStyle.EaseInOut, 0.25f, 0.15625f)]
    [InlineData(BlendStyle.EaseInOut, 0.5f, 0.5f)]
    public void Blend_styles_weigh_the_new_camera_by_their_curve(BlendStyle style, float share, float weight)
        => Assert.Equal(weight, new BlendDefinition(style, 2f).Weight(share), 5);

    [Fact]
    public void A_custom_blend_matches_exact_pairs_then_the_wildcard_and_a_custom_curve_shapes_it()
    {
        var (camera, brain) = Brain(BlendDefinition.Cut);
        var list = new CustomBlendList();
        // The straight curve makes the custom style weigh like a linear blend, which keeps the
        // expected position easy to work out.
        list.Add("start", CustomBlendList.AnyCamera, new BlendDefinition(BlendStyle.Custom, 1f, AnimationCurve.Linear(0f, 0f, 1f, 1f)));
        list.Add(CustomBlendList.AnyCamera, "start", BlendDefinition.Cut);
        brain.CustomBlends = list;
        Assert.True(list.TryFind("start", "shot", out var found));
        Assert.Equal(BlendStyle.Custom, found.Style);
        Assert.True(list.TryFind("shot", "start", out found));
        Assert.True(found.IsCut);
        // With neither name in the list TryFind returns false.
        Assert.False(list.TryFind("a", "b", out _));

        var shot = Vcam("shot", new Vector3(0f, 0f, 8f), 10);
        Frame(0.1);
        // The held start pose comes in with a cut and leaves with the custom curve; enabled and disabled within the
        // same frame, it is still what the blend starts from.
        var start = Vcam("start", new Vector3(0f, 0f, -8f), 99999);
        // The active camera follows enabling and disabling at once, before any frame has run.
        Assert.Same(start, brain.ActiveVirtualCamera);
        start.Enabled = false;
        Assert.Same(shot, brain.ActiveVirtualCamera);
        Frame(0.25);
        Assert.True(brain.IsBlending);
        // A quarter of the way from -8 to 8 is -8 + 16 * 0.25 = -4.
        Assert.True(MathF.Abs(camera.Transform.Position.Z + 4f) < 1e-4f, $"{camera.Transform.Position}");
    }

    [Fact]
    public void A_blend_override_picks_every_blend_until_it_is_taken_away()
    {
        var (_, brain) = Brain(new BlendDefinition(BlendStyle.EaseInOut, 2f));
        var a = Vcam("a", Vector3.Zero, 10);
        Frame(0.1);
        // The third argument is the blend the brain would have used, here two seconds long, so the
        // override returns 2 / 4 = 0.5 seconds.
        CameraBrain.BlendOverride = (from, to, chosen) => new BlendDefinition(BlendStyle.Linear, chosen.Time / 4f);
        try
        {
            var b = Vcam("b", new Vector3(10f, 0f, 0f), 20);
            Frame(0.1);
            Assert.Equal(new BlendDefinition(BlendStyle.Linear, 0.5f), brain.ActiveBlend!.Definition);
            CameraBrain.BlendOverride = (_, _, _) => BlendDefinition.Cut;
            b.Enabled = false;
            Frame(0.1);
            Assert.Same(a, brain.ActiveVirtualCamera);
            Assert.False(brain.IsBlending);
        }
        finally
        {
            // The override is static and would change the blends of other tests, so it is cleared
            // even when an assertion fails.
            CameraBrain.BlendOverride = null;
        }
        // A third camera of higher priority starts a fresh blend, which shows that the brain's own
        // default applies again.
        var c = Vcam("c", Vector3.One, 30);
        Frame(0.1);
        Assert.Equal(new BlendDefinition(BlendStyle.EaseInOut, 2f), brain.ActiveBlend!.Definition);
    }

    [Fact]
    public void A_disabled_brain_leaves_the_camera_alone()
    {
        var (camera, brain) = Brain(BlendDefinition.Cut);
        // Disabled before the first frame, the brain neither picks a camera nor moves its own;
        // enabling it makes both happen on the next frame.
        brain.Enabled = false;
        Vcam("a", new Vector3(3f, 0f, 0f), 10);
        Frame(0.1);
        Assert.Equal(new Vector3(0f, 50f, 0f), camera.Transform.Position);
        Assert.Null(brain.ActiveVirtualCamera);
        brain.Enabled = true;
        Frame(0.1);
        Assert.Equal(new Vector3(3f, 0f, 0f), camera.Transform.Position);
    }

    [Fact]
    public void Equal_priorities_go_to_the_camera_enabled_last_and_a_roll_turns_the_view()
    {
        var (camera, brain) = Brain(BlendDefinition.Cut);
        Vcam("a", Vector3.Zero, 10);
        var b = Vcam("b", new Vector3(1f, 0f, 0f), 10);
        // A quarter turn about the view axis lays the up vector along X. The check accepts either
        // direction, so it does not fix the sign of the roll.
        b.Lens.Dutch = 90f;
        Frame(0.1);
        Assert.Same(b, brain.ActiveVirtualCamera);
        Assert.True(MathEx.Approximately(camera.Transform.Up, -Vector3.UnitX) || MathEx.Approximately(camera.Transform.Up, Vector3.UnitX));
    }

    /// <summary>
    /// X has a noise layer, Y a wave layer and the rotation one layer about Z. Axes left out, such
    /// as position Z, give no offset.
    /// </summary>
    private const string NoiseJson = """
        { "position": { "x": [ { "frequency": 2, "amplitude": 0.5 } ], "y": [ { "frequency": 1, "amplitude": 2, "wave": true } ] },
          "rotation": { "z": [ { "frequency": 3, "amplitude": 10 } ] } }
        """;

    [Fact]
    public void A_noise_profile_gives_the_same_offsets_for_the_same_time()
    {
        var profile = NoiseProfile.Parse("hit", Encoding.UTF8.GetBytes(NoiseJson));
        // At frequency 1, time 0.125 is an eighth of a period, so Y is 2 * sin(45°), about 1.414.
        profile.GetSignal(0.125f, out var p1, out var r1);
        profile.GetSignal(0.125f, out var p2, out var r2);
        Assert.Equal(p1, p2);
        Assert.Equal(r1, r2);
        // The wave layer is a plain sine: a quarter period gives its amplitude.
        Assert.Equal(2f * MathF.Sin(MathF.PI / 4f), p1.Y, 5);
        Assert.Equal(0f, p1.Z);
        Assert.True(MathF.Abs(p1.X) <= 0.5f + 1e-5f);
        var moved = 0;
        // Samples 20 times from 0.05 to 1.95. Noise may pass near zero at some of them, so only
        // more than half need a visible offset, while the amplitude bounds hold at each one.
        for (var t = 0.05f; t < 2f; t += 0.1f)
        {
            profile.GetSignal(t, out var p, out var r);
            Assert.True(MathF.Abs(p.X) <= 0.5f + 1e-5f);
            Assert.True(MathEx.Angle(r, Quaternion.Identity) <= 10.001f);
            if (MathF.Abs(p.X) > 0.01f) moved++;
        }
        Assert.True(moved > 10, $"the noise moved on {moved} of 20 samples");
        // The object type of bundle entries of this kind.
        Assert.Equal(typeof(NoiseProfile), AssetDecoders.TypeOf(NoiseProfile.AssetTypeName));
    }

    /// <summary>
    /// The message names the path of the bad node, such as rotation.y, or the key that is missing
    /// from a layer.
    /// </summary>
    [Theory]
    [InlineData("[1]", "is not an object")]
    [InlineData("""{ "position": 3 }""", "position is not an object")]
    [InlineData("""{ "rotation": { "y": {} } }""", "rotation.y is not a list")]
    [InlineData("""{ "position": { "x": [ { "frequency": 1 } ] } }""", "'amplitude'")]
    public void A_malformed_noise_profile_is_refused(string json, string expected)
    {
        var e = Assert.Throws<AssetFormatException>(() => NoiseProfile.Parse("bad", Encoding.UTF8.GetBytes(json)));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_clip_animates_a_virtual_cameras_field_of_view_and_roll()
    {
        var root = new SceneObject("shot");
        // The curves address this node by its name below the root, so it must be a child of the
        // transform passed to SampleInto.
        var node = new SceneObject("vcam", new Transform(), root.Transform);
        var vcam = node.AddComponent<VirtualCamera>();
        var clip = new AnimationClip("move");
        clip.AddFloatCurve("vcam", VirtualCamera.FieldOfViewProperty, AnimationCurve.Linear(0f, 60f, 2f, 30f));
        clip.AddFloatCurve("vcam", VirtualCamera.DutchProperty, AnimationCurve.Linear(0f, 0f, 2f, 8f));
        // A curve for an unknown property is passed over without an error, and the others still
        // apply.
        clip.AddFloatCurve("vcam", "Nothing", AnimationCurve.Linear(0f, 1f, 2f, 2f));
        // One second is halfway through the curves: 60 to 30 gives 45, and 0 to 8 gives 4.
        clip.SampleInto(root.Transform, 1f);
        Assert.Equal(45f, vcam.Lens.FieldOfView, 3);
        Assert.Equal(4f, vcam.Lens.Dutch, 3);
        // State reflects the new lens without a frame in between.
        Assert.Equal(45f, vcam.State.Lens.FieldOfView, 3);
    }
}
