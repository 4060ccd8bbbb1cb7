/*
 * Exercises AimIK, which turns a chain of bones until its aim transform points at a position, on a
 * straight three-bone chain built in code. Chain fills in the component while its host is
 * inactive, so the checks made on activation see the authored fields. A good setup leaves the
 * component disabled until SetIKPinPosition enables it. Tests of the solve then call OnLateUpdate
 * by hand and read bone rotations, the remaining angle or the log.
 */
using System.Numerics;
using Engine;
using IKJob;

namespace Framework.Tests.Render;

public class AimIKTests : FrameworkTestBase
{
    // A straight chain along +Z: b0 at the origin, b1 one unit on, b2 two units on; b2 is the aim transform.
    private static (AimIK Ik, Transform[] Bones) Chain(Action<AimIK>? author = null)
    {
        var host = new SceneObject("archer");
        host.SetActive(false);
        var bones = new Transform[3];
        Transform? parent = null;
        for (var i = 0; i < 3; i++)
        {
            bones[i] = new SceneObject("b" + i).Transform;
            bones[i].SetParent(parent ?? host.Transform, false);
            bones[i].LocalPosition = i == 0 ? Vector3.Zero : MathEx.Forward;
            parent = bones[i];
        }
        var ik = host.AddComponent<AimIK>();
        ik.aimTransform = bones[2];
        ik.bones = bones;
        ik.boneWeights = [1f, 1f, 1f];
        author?.Invoke(ik);
        host.SetActive(true);
        return (ik, bones);
    }

    /// <summary>
    /// Each row pairs the expected log text with an edit that breaks just that one condition of an
    /// otherwise good chain.
    /// </summary>
    public static TheoryData<string, Action<AimIK>> BadSetups => new()
    {
        { "AimIK 初始化失败！ bones.Length == 0", ik => { ik.bones = []; } },
        { "AimIK 初始化失败！ boneWeights.Length == 0 || boneWeights.Length != bones.Length", ik => { ik.boneWeights = [1f]; } },
        { "AimIK 初始化失败！ axis == Vector3.zero", ik => { ik.axis = Vector3.Zero; } },
        { "AimIK 初始化失败！ aimTransform == null", ik => { ik.aimTransform = null; } },
    };

    [Theory]
    [MemberData(nameof(BadSetups))]
    public void A_bad_setup_is_logged_and_leaves_the_component_as_it_was(string message, Action<AimIK> author)
    {
        var (ik, _) = Chain(author);
        Assert.Contains((LogLevel.Error, message), Logged);
        Assert.True(ik.Enabled);
        Assert.Equal(0f, ik.m_Step);
    }

    [Fact]
    public void A_good_setup_waits_disabled_for_its_pin()
    {
        var (ik, _) = Chain(ik => ik.axis = new Vector3(0, 0, 2));
        Assert.False(ik.Enabled);
        // The step is one over the bone count, and the authored axis of length 2 comes back with
        // length 1.
        Assert.Equal(1f / 3f, ik.m_Step, 5);
        Assert.Equal(MathEx.Forward, ik.axis);
        ik.SetIKPinPosition(new Vector3(0, 0, 10));
        Assert.True(ik.Enabled);
        Assert.Equal(new Vector3(0, 0, 10), ik.m_IKPosition);
    }

    [Fact]
    public void Bones_share_the_turn_from_a_third_to_the_whole_way()
    {
        // One iteration with zero tolerance makes the result countable: with equal weights the
        // first bone takes a third of the 90 degrees, about 30, and the last takes all that is
        // left.
        var (ik, bones) = Chain(ik => { ik.clampWeight = 0f; ik.maxIterations = 1; ik.tolerance = 0f; });
        ik.SetIKPinPosition(new Vector3(0, 0, 10));
        ik.m_IsPauseFollow = true;
        ik.m_IKPosition = new Vector3(10, 0, 2); // 90 degrees to the right of the aim
        ik.OnLateUpdate();
        Assert.InRange(MathEx.Angle(Quaternion.Identity, bones[0].Rotation), 28.5f, 31f);
        Assert.True(ik.GetAngle() < 0.01f);
    }

    [Fact]
    public void Within_tolerance_nothing_turns()
    {
        // The default tolerance stays in force. From the aim transform at z = 2 the target is 8 on
        // and 0.5 across, about 3.6 degrees off.
        var (ik, bones) = Chain();
        ik.SetIKPinPosition(new Vector3(0, 0, 10));
        ik.m_IsPauseFollow = true;
        ik.m_IKPosition = new Vector3(0.5f, 0, 10); // under 10 degrees off the aim
        ik.OnLateUpdate();
        Assert.Equal(Quaternion.Identity, bones[0].Rotation);
    }

    [Fact]
    public void A_target_straight_behind_is_pulled_onto_the_aim_axis()
    {
        var (ik, bones) = Chain();
        ik.m_IKPosition = new Vector3(0, 0, -10);
        // The target is 12 units behind the aim transform, yet the result lies 10 ahead of it (2 +
        // 10), so the distance to the target is not kept.
        Assert.True(MathEx.Approximately(new Vector3(0, 0, 12), ik.GetClampedIKPosition(), 1e-3f));
    }

    [Fact]
    public void A_second_target_switches_from_the_position_reached_so_far()
    {
        var (ik, _) = Chain();
        ik.SetIKPinPosition(new Vector3(0, 0, 10));
        ik.SetIKTargetPosition(new Vector3(10, 0, 10));
        // Three frames leave the glide from x = 0 to x = 10 unfinished, so the second switch has a
        // halfway point to start from.
        for (var i = 0; i < 3; i++)
        {
            Frame();
            ik.OnLateUpdate();
        }
        var reached = ik.m_IKPosition;
        Assert.InRange(reached.X, 0.1f, 9.9f);
        ik.SetIKTargetPosition(new Vector3(-10, 0, 10));
        Assert.Equal(reached, ik.m_LastPosistion);
        // Sixty more frames are enough for the switch to end exactly on the second target.
        for (var i = 0; i < 60; i++)
        {
            Frame();
            ik.OnLateUpdate();
        }
        Assert.False(ik.m_IsInSwitch);
        Assert.Equal(new Vector3(-10, 0, 10), ik.m_IKPosition);
    }

    [Fact]
    public void A_lost_aim_transform_disables_and_is_told_once()
    {
        var (ik, bones) = Chain();
        ik.SetIKPinPosition(Vector3.Zero);
        EngineObject.DestroyImmediate(bones[2].SceneObject);
        // Two ticks follow the loss, but the first one disables the component, so the message must
        // appear once.
        ik.OnLateUpdate();
        ik.OnLateUpdate();
        Assert.False(ik.Enabled);
        Assert.Single(Logged, l => l.Text == "AimIK 参数错误 target == null || aimTransform == null || axis == Vector3.zero ！！！");
    }
}
