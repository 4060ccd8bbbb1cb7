/*
 * Checks the code that plays one clip across a crowd of GpuSkinPlayer components, from the check
 * that their clip lists agree to the posing of single bones. Stand builds players under an
 * inactive object, activates it and runs a frame, after which CrowdPlayController holds a group
 * controller, or null if the lists disagree. The random player tests build their own rows, since
 * each row's transform is the key of a group. Time is moved by hand through Advance and Step, so
 * clip times and fades can be worked out exactly. The last two tests give the clips real tracks
 * and read the bones.
 */
using System.Numerics;
using Engine;
using Engine.Packages.GpuSkin;
using GameFramework;

namespace Framework.Tests.Render.Crowd;

/// <summary>The crowd controllers over clip players carrying clip lists only.</summary>
public class CrowdTests : FrameworkTestBase
{
    /// <summary>
    /// Clips made here have a name and a length but no tracks, which is enough for matching, timing
    /// and choosing.
    /// </summary>
    private static GpuSkinAnimation Anim(string name, params (string Name, float Length)[] clips)
        => new(name, [.. clips.Select(c => new GpuSkinClip(c.Name, c.Length))]);

    private static readonly (string, float)[] Standard = [("idle", 2f), ("cheer", 2f), ("wave", 3f)];

    private static GpuSkinPlayer Extra(SceneObject parent, GpuSkinAnimation anim, string name = "extra")
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        var p = obj.AddComponent<GpuSkinPlayer>();
        p.anim = anim;
        return p;
    }

    private CrowdPlayController Stand(params GpuSkinAnimation[] anims)
    {
        var stand = new SceneObject("stand");
        // Inactive until each player has its animation, because the controller looks its players
        // over when it starts; the frame after activation lets that finish.
        stand.SetActive(false);
        var c = stand.AddComponent<CrowdPlayController>();
        foreach (var a in anims) Extra(stand, a);
        stand.SetActive(true);
        Frame();
        return c;
    }

    /// <summary>
    /// The value 4 is the passing result, the one case in which a controller exists. The cheer
    /// clips may differ by 0.8 s but not by 1.2 s, so lengths are compared with a tolerance that
    /// lies between the two.
    /// </summary>
    [Theory]
    [InlineData(0f, 4)]
    [InlineData(0.8f, 4)]
    [InlineData(1.2f, 3)]
    public void The_controller_checks_that_every_player_carries_the_same_clips(float lengthDifference, int error)
    {
        var c = Stand(Anim("a", Standard), Anim("a", ("idle", 2f), ("cheer", 2f + lengthDifference), ("wave", 3f)));
        Assert.Equal((PlayResourceError)error, new CrowdPlayerGroup(c.playerMonos).CheckPlayable());
        Assert.Equal(error == 4, c.playerController is not null);
        if (error != 4) Assert.Contains(Logged, l => l.Text == "CrowdPlayController 启动失败 GpuSkinAnimation动画Clip时长不一致");
    }

    [Fact]
    public void A_player_short_of_a_clip_fails_the_check_and_later_requests_are_ignored()
    {
        var c = Stand(Anim("a", Standard), Anim("a", ("idle", 2f), ("cheer", 2f)), Anim("a", Standard));
        Assert.Null(c.playerController);
        Assert.Contains(Logged, l => l.Text == "CrowdPlayController 启动失败 GpuSkinAnimation动画Clip数量不一致");
        // With no controller the request must neither throw nor reach the players, whose inner
        // player stays null because nothing was ever played.
        c.FadeToAnimation("cheer", 1f, false, true);
        Assert.All(c.playerMonos, p => Assert.Null(p.player));
        // Same number of clips, but "jump" stands where "cheer" should, so the names are what
        // fails here and not the count.
        Assert.Equal(PlayResourceError.InconsistanceClipNames,
            new CrowdPlayerGroup([c.playerMonos[0], Extra(new SceneObject("x"), Anim("a", ("idle", 2f), ("jump", 2f), ("wave", 3f)))]).CheckPlayable());
        Assert.Equal(PlayResourceError.NoAnimation, new CrowdPlayerGroup([]).CheckPlayable());
    }

    [Fact]
    public void A_fade_is_limited_to_half_the_clip_and_the_group_reports_its_time()
    {
        var c = Stand(Anim("a", Standard), Anim("a", Standard));
        var group = c.playerController!;
        Assert.True(group.PlayAnimation("idle", false, true));
        Assert.False(group.PlayAnimation("dance", false, true));
        // Half of the 2 s cheer clip is 1 s, so the 3 s asked for are cut to 1 s and 0.5 s of play
        // brings the weight to 0.5.
        Assert.True(group.FadeToAnimation("cheer", 3f, false, true));
        var p = c.playerMonos[0].player!;
        Assert.Equal(1, p.clipIndex);
        c.playerMonos[0].Advance(0.5f);
        Assert.Equal(0.5f, p.fadeWeight, 4); // over 1 s, not 3
        Assert.True(group.isPlaying);
        // Just the first player was advanced, and the group reports its 0.5 s, a quarter of the 2
        // s clip.
        Assert.Equal(0.5f, group.GetPlayingTime(), 4);
        Assert.Equal(0.25f, group.GetPlayingTimeNormalized(), 4);
        group.Stop();
        Assert.False(group.isPlaying);
        group.Resume();
        Assert.True(group.isPlaying);
    }

    [Fact]
    public void Random_clips_are_cached_by_priority_and_an_unmatched_draw_waits_a_frame()
    {
        var root = new SceneObject("crowd");
        root.SetActive(false);
        var random = root.AddComponent<CrowdRandomClipPlayer>();
        random.clipIndividuralEnable = false;
        // "missing" is in no player's list and is dropped. The rest are sorted by rising priority
        // and laid end to end: idle 0 to 0.2, wave on to 0.5, cheer on to 1.
        random.playingSettings =
        [
            new() { clipName = "idle", priority = 0.2f },
            new() { clipName = "cheer", priority = 0.5f },
            new() { clipName = "wave", priority = 0.3f },
            new() { clipName = "missing", priority = 0.9f },
        ];
        var row = new SceneObject("row");
        row.Transform.SetParent(root.Transform, false);
        Extra(row, Anim("a", Standard));
        // Another animation with the clips in another order plays them at its own indices.
        var other = Extra(row, Anim("b", ("wave", 3f), ("cheer", 2f), ("idle", 2f)));
        var draws = new Queue<float>([0.55f]);
        // The lambda reads the variable draws, not one fixed queue, so the queue assigned further
        // down is used too. An empty queue gives 0.1, which falls in idle's range.
        random.randomSource = () => draws.Count > 0 ? draws.Dequeue() : 0.1f;
        root.SetActive(true);
        Frame();
        Assert.Equal(["idle", "wave", "cheer"], random.m_cacheClipData.Select(c => c.clipName));
        Assert.Equal([(0f, 0.2f), (0.2f, 0.5f), (0.5f, 1f)], random.m_cacheClipData.Select(c => (c.probabilityRange.X, MathF.Round(c.probabilityRange.Y, 4))));
        Assert.Equal(2, other.player!.clipIndex); // "idle" is its third clip
        // Read once and checked again after each Step, as the group's entry is updated in place.
        // The start plays idle without using up the queued 0.55.
        var data = random.m_groupPlayingDatas[row.Transform];
        Assert.Equal(("idle", 1), (data.clipName, data.expectedLoopCount));
        random.Step(2.1f); // one loop done: 0.55 picks "cheer"
        Assert.Equal("cheer", data.clipName);
        Assert.Equal(1, other.player.clipIndex);

        // Priorities summing to 0.5 leave a draw above it unmatched: the group tries again next frame.
        foreach (var c in random.m_cacheClipData) c.probabilityRange /= 2f;
        draws = new Queue<float>([0.9f, 0.05f]);
        random.Step(2.1f);
        Assert.Equal("cheer", data.clipName);
        random.Step(0.01f);
        Assert.Equal("idle", data.clipName);
    }

    [Fact]
    public void A_clip_plays_between_its_minimum_and_maximum_loop_counts_and_one_setting_does_nothing()
    {
        var root = new SceneObject("crowd");
        root.SetActive(false);
        var random = root.AddComponent<CrowdRandomClipPlayer>();
        random.playingSettings =
        [
            new() { clipName = "idle", priority = 0.5f, minLoopCount = 2, maxLoopCount = 4 },
            new() { clipName = "cheer", priority = 0.5f, minLoopCount = 3, maxLoopCount = 1 },
        ];
        var row = new SceneObject("row");
        row.Transform.SetParent(root.Transform, false);
        Extra(row, Anim("a", Standard));
        root.SetActive(true);
        var counts = new HashSet<int>();
        for (var seed = 0; seed < 40; seed++)
        {
            RandomValue.InitState(seed);
            // No frame has run before the first pass, so the cache is tested for entries before
            // its first one is taken.
            random.Play(row.Transform, random.m_cacheClipData.Count > 0 ? random.m_cacheClipData[0] : null);
            Frame();
            counts.Add(random.m_groupPlayingDatas[row.Transform].expectedLoopCount);
        }
        // The upper bound is exclusive: a minimum of 2 and a maximum of 4 give 2 or 3, and forty
        // seeds are enough to meet both.
        Assert.Equal([2, 3], counts.Order());
        // A maximum below the minimum plays the minimum.
        random.Play(row.Transform, random.m_cacheClipData[1]);
        Assert.Equal(3, random.m_groupPlayingDatas[row.Transform].expectedLoopCount);

        var single = new SceneObject("single");
        var lone = single.AddComponent<CrowdRandomClipPlayer>();
        lone.playingSettings = [new() { clipName = "idle", priority = 1f }];
        Extra(single, Anim("a", Standard));
        Frame();
        // With a single setting there is nothing to choose between, so no groups are gathered.
        Assert.Empty(lone.m_GroupPlayers);
    }

    [Fact]
    public void A_player_poses_its_bones_by_clip_and_a_stopped_one_leaves_them_alone_until_it_plays_again()
    {
        var clip = new Engine.Animation.AnimationClip("lift") { Loop = true };
        // The arm rises from 0 to 1 in the first second and falls back in the next, so its height
        // tells the clip time: 0.5 s gives 0.5 and 1.5 s gives 0.5 again.
        clip.AddPositionTrack("arm", [0f, 1f, 2f], [Vector3.Zero, new Vector3(0f, 1f, 0f), Vector3.Zero]);
        var extra = new SceneObject("extra");
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(extra.Transform, false);
        var player = extra.AddComponent<GpuSkinPlayer>();
        player.anim = new GpuSkinAnimation("a", new GpuSkinClip("lift", 2f, clip));
        Assert.True(player.PlayAnim(0, 0.5f));
        Assert.Equal(0.5f, arm.Transform.LocalPosition.Y, 4);
        player.Advance(0.25f);
        Assert.Equal(0.75f, arm.Transform.LocalPosition.Y, 4);
        player.player!.Stop();
        player.Advance(0.25f);
        Assert.Equal(0.75f, arm.Transform.LocalPosition.Y, 4);
        // Held: what another writer puts on the bone stays.
        arm.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
        player.Advance(0.25f);
        Assert.Equal(5f, arm.Transform.LocalPosition.Y, 4);
        player.player.Resume();
        player.Advance(0.25f);
        // Play goes on from 0.75 s to 1 s, the top of the lift. The two advances made while
        // stopped did not count, and the value written from outside is replaced.
        Assert.Equal(1f, arm.Transform.LocalPosition.Y, 4);
        Assert.True(player.PlayAnim(0, 1.5f));
        player.player.Stop();
        player.Advance(0f);
        Assert.Equal(0.5f, arm.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_cross_fade_to_a_clip_not_played_yet_allocates_nothing_and_blends_the_two_poses()
    {
        var idle = new Engine.Animation.AnimationClip("idle") { Loop = true };
        idle.AddPositionTrack("arm", [0f, 2f], [Vector3.Zero, Vector3.Zero]);
        var lift = new Engine.Animation.AnimationClip("lift") { Loop = true };
        // Both keys of each track are equal, so the clip time has no effect and the arm's height
        // depends on the fade weight alone.
        lift.AddPositionTrack("arm", [0f, 2f], [new Vector3(0f, 2f, 0f), new Vector3(0f, 2f, 0f)]);
        // Only this clip drives the hand, so the fade brings in a bone that idle had no track for,
        // and that must not allocate either.
        lift.AddPositionTrack("hand", [0f, 2f], [Vector3.One, Vector3.One]);
        var extra = new SceneObject("extra");
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(extra.Transform, false);
        new SceneObject("hand").Transform.SetParent(extra.Transform, false);
        var player = extra.AddComponent<GpuSkinPlayer>();
        player.anim = new GpuSkinAnimation("a", new GpuSkinClip("idle", 2f, idle), new GpuSkinClip("lift", 2f, lift));
        Assert.True(player.PlayAnim(0, 0f));
        player.Advance(0.1f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(player.CrossFade(1, 0.5f, 0f));
        player.Advance(0.25f);
        // Taken before the other asserts, so that whatever they allocate is not counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1f, arm.Transform.LocalPosition.Y, 4); // halfway from idle's 0 to lift's 2
    }
}
