/*
 * Checks when and how far a shake moves bones by stepping frames by hand and comparing heights
 * with a half sine worked out here. The frame-driven tests make bones with Bone, which also
 * records their rest pose in RestPose, then fill a batch with Batch, start it and step the clock.
 * Tick moves the engine and _time together, so expected values come from _time. One test steps a
 * ShakeObj directly without frames, and the last checks how CacheGameObject finds and keeps an
 * action.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using GameFramework;

namespace Framework.Tests.Entity;

/// <summary>Puts bones back to their rest pose each frame, the way an animation would before the late tick.</summary>
public sealed class RestPose : Behaviour
{
    public readonly List<(Transform Bone, Vector3 Position, Quaternion Rotation)> Bones = [];

    protected override void OnFrame()
    {
        foreach (var (bone, position, rotation) in Bones) bone.SetLocalPositionAndRotation(position, rotation);
    }
}

/// <summary>Bone shake: damped half swings per delay rate, applied on top of each tick's pose, under a manual clock.</summary>
public class BoneShakeTests : FrameworkTestBase
{
    private const float Step = 0.01f;
    private static readonly Vector3 Peak = new(0, 1, 0);

    private readonly SceneObject _model;
    private readonly RestPose _pose;
    private readonly BoneShakeAction _action;
    private readonly List<Transform> _bones = [];
    /// <summary>
    /// Sum of the steps made through Tick; a direct Frame(Step) leaves it unchanged, so a test can
    /// run a frame first and still count the shake from zero.
    /// </summary>
    private float _time;

    public BoneShakeTests()
    {
        _model = new SceneObject("tail");
        _pose = _model.AddComponent<RestPose>();
        _action = _model.AddComponent<BoneShakeAction>();
    }

    private Transform Bone(string name, Vector3 local, Transform? parent = null)
    {
        var bone = new SceneObject(name, new Transform(), (parent ?? _model.Transform)).Transform;
        bone.LocalPosition = local;
        _pose.Bones.Add((bone, local, Quaternion.Identity));
        _bones.Add(bone);
        return bone;
    }

    private ShakeBatchData Batch(Transform? root, params (Transform Bone, float Delay)[] bones)
    {
        var batch = _action.CustomAddFunction();
        batch.m_BoneRoot = root;
        batch.m_Offset = Peak;
        batch.m_Rotation = new Vector3(0, 0, 10);
        foreach (var (bone, delay) in bones)
            batch.childrenList.Add(new ShakeData { m_Bone = bone, m_OffsetRate = 1f, m_AnglesRate = 1f, m_DelayRate = delay });
        return batch;
    }

    private void Tick()
    {
        _time += Step;
        Frame(Step);
    }

    /// <summary>
    /// The slack of 0.0001 absorbs float error in the summed steps; a sum just below the target
    /// would otherwise cost one more tick of 0.01.
    /// </summary>
    private void RunUntil(float t)
    {
        while (_time < t - 1e-4f) Tick();
    }

    /// <summary>
    /// Expected height of one half swing lasting 0.5 s, with its peak of 1 in the middle. At t =
    /// 0.35 a bone starting at 0.2 stands at sin(0.3π), about 0.81.
    /// </summary>
    private static float Bump(float t, float start) => t <= start || t >= start + 0.5f ? 0f : MathF.Sin(MathF.PI * (t - start) / 0.5f);

    [Fact]
    public void Default_batch_bumps_each_delay_rate_in_turn_and_ends_after_the_last()
    {
        Frame(Step);
        var bones = new[] { Bone("b0", new Vector3(0, 0, 0)), Bone("b1", new Vector3(1, 0, 0)), Bone("b2", new Vector3(2, 0, 0)) };
        var rest = bones.Select(b => b.Position).ToArray();
        _action.Shake(Batch(bones[0], (bones[0], 0f), (bones[1], 1f), (bones[2], 2f)));
        Assert.False(_action.m_IsOver);

        // Delay rates 0, 1 and 2 start at 0, 0.1 and 0.2 s. The steepest slope is π / 0.5, about
        // 6.28 per second, so one late step of 0.01 s shifts a bone by at most 0.063, inside the
        // 0.07 tolerance. The last bone ends at 0.7 s, between the two m_IsOver checks.
        foreach (var t in new[] { 0.1f, 0.25f, 0.35f, 0.45f, 0.6f })
        {
            RunUntil(t);
            // The step that ends a delay still counts in seconds, so a delayed bone may run up to one step late.
            for (var i = 0; i < 3; i++)
                Assert.InRange(bones[i].Position.Y - rest[i].Y, Bump(_time, 0.1f * i) - 0.07f, Bump(_time, 0.1f * i) + 0.07f);
        }
        Assert.False(_action.m_IsOver);
        RunUntil(0.72f);
        Assert.True(_action.m_IsOver);
        Frame(Step);
        for (var i = 0; i < 3; i++) Assert.True(MathEx.Approximately(rest[i], bones[i].Position));
    }

    [Fact]
    public void Later_half_swings_are_weaker_shorter_and_alternate()
    {
        var batch = new ShakeBatchData { m_ShakeCount = 3, m_Offset = Peak };
        var obj = DataPool<ShakeObj>.Get();
        obj.OnCreate(batch, 0f);
        var t = 0f;
        var samples = new List<(float T, float Y)>();
        // The 2 s bound stops the loop if the object does not end. Half swings last 0.5, 0.15 and
        // 0.045 s, so the end falls at 0.695 s. Heights shrink by the same factor of 0.3, to 1,
        // -0.3 and 0.09, and the second peaks at 0.5 + 0.075 = 0.575 s.
        while (!obj.IsOver() && t < 2f)
        {
            obj.OnUpdate(0.0025f);
            t += 0.0025f;
            if (!obj.IsOver()) samples.Add((t, obj.GetFinalOffset().Y));
        }
        Assert.InRange(t, 0.69f, 0.7f);
        Assert.Equal(1f, samples.Max(s => s.Y), 2);
        var second = samples.Where(s => s.T is > 0.5f and < 0.65f).ToList();
        Assert.Equal(-0.3f, second.Min(s => s.Y), 2);
        Assert.Equal(0.575f, second.MinBy(s => s.Y).T, 2);
        var third = samples.Where(s => s.T > 0.65f).ToList();
        Assert.Equal(0.09f, third.Max(s => s.Y), 2);
        DataPool<ShakeObj>.Release(obj);
    }

    [Fact]
    public void A_point_shake_picks_the_nearest_root_and_the_first_of_equals()
    {
        var left = Bone("left", new Vector3(-1, 0, 0));
        var right = Bone("right", new Vector3(1, 0, 0));
        var a = Batch(left, (left, 0f));
        var b = Batch(right, (right, 0f));
        // A batch without a root must not be chosen by either call below. The first point is 0.1
        // from right and 1.9 from left; the second is 1 from both, so the batch added earlier
        // wins.
        Batch(null, (left, 0f));
        _action.ShakeAtPoint(0.9f, 0, 0);
        Assert.Same(b, _action.m_ShakeBatchData);
        _action.ShakeAtPoint(0, 0, 0);
        Assert.Same(a, _action.m_ShakeBatchData);
    }

    /// <summary>
    /// Time 0.25 is the peak, 1 unit and 10 degrees, so the thresholds of 0.5 and 5 sit halfway.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, false, false)]
    public void Ignore_switches_keep_bones_still_but_the_shake_still_ends(bool ignorePosition, bool ignoreRotation, bool moves, bool turns)
    {
        Frame(Step);
        var bone = Bone("b", Vector3.Zero);
        _action.IgnorePositoin = ignorePosition;
        _action.IgnoreRotation = ignoreRotation;
        _action.Shake(Batch(bone, (bone, 0f)));
        RunUntil(0.25f);
        Assert.Equal(moves, bone.Position.Y > 0.5f);
        Assert.Equal(turns, MathEx.Angle(bone.Rotation, Quaternion.Identity) > 5f);
        RunUntil(0.6f);
        Assert.True(_action.m_IsOver);
    }

    [Fact]
    public void Bones_with_one_delay_rate_share_an_oscillator()
    {
        Frame(Step);
        var a = Bone("a", Vector3.Zero);
        var b = Bone("b", new Vector3(3, 0, 0));
        // Equal delay rates lead to one dictionary entry for both bones. Rate 1 starts at 0.1 s,
        // which puts the peak at 0.35 s.
        _action.Shake(Batch(a, (a, 1f), (b, 1f)));
        Assert.Single(_action.m_ShakeObjDict!);
        Assert.Equal(1f, _action.m_MaxDelayRate);
        RunUntil(0.35f);
        Assert.Equal(a.Position.Y, b.Position.Y, 5);
        Assert.True(a.Position.Y > 0.9f);
    }

    [Fact]
    public void A_zero_shake_time_ends_instead_of_moving_bones_by_nan()
    {
        Frame(Step);
        var bone = Bone("b", Vector3.Zero);
        var batch = Batch(bone, (bone, 0f));
        batch.m_ShakeTime = 0f;
        _action.Shake(batch);
        // 0.2 s is well short of the usual 0.5 s, so being over by now comes from the zero length.
        RunUntil(0.2f);
        Assert.True(_action.m_IsOver);
        Assert.True(float.IsFinite(bone.Position.Y));
    }

    [Fact]
    public void The_model_cache_finds_the_action_on_an_active_node()
    {
        var holder = new SceneObject("holder");
        var inactive = new SceneObject("off", new Transform(), holder.Transform);
        inactive.AddComponent<BoneShakeAction>();
        inactive.SetActive(false);
        var on = new SceneObject("on", new Transform(), holder.Transform).AddComponent<BoneShakeAction>();
        var cache = holder.AddComponent<CacheGameObject>();
        // Passing false reads what is already cached, while true searches and stores until
        // OnDestroy drops the entry. The inactive action comes first under the holder, so it would
        // be found if activity did not count.
        Assert.Null(cache.GetCacheBoneShakeInfo(false));
        var info = cache.GetCacheBoneShakeInfo(true)!;
        Assert.Same(on, info.GetBoneShakeAction());
        Assert.Same(info, cache.GetCacheBoneShakeInfo(false));
        cache.OnDestroy();
        Assert.Null(cache.GetCacheBoneShakeInfo(false));
    }
}
