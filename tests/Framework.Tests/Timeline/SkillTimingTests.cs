/*
 * Pins the HelperFuncLibrary functions that shift time windows under speed clips, rebind a skin to
 * another skeleton and list a hierarchy for menus. The timing theories write their clips as short
 * specs: Parse reads a spec and Speeds builds the timeline that is handed to the library. The skin
 * and menu tests build small SceneObject trees by hand instead. No director plays here, the
 * timelines are only read as data.
 */
using Engine;
using Engine.Rendering;
using Engine.Timeline;
using GameFramework;

namespace Framework.Tests.Timeline;

/// <summary>Clip windows under speed clips, skin rebinding and the hierarchy menus.</summary>
public sealed class SkillTimingTests : FrameworkTestBase
{
    /// <summary>
    /// The tuples give a clip's end while AddClip takes a length, hence e - s. The fixed duration
    /// of 10 keeps the timeline's length independent of the clips.
    /// </summary>
    private static TimelineAsset Speeds(bool muted, params (double Start, double End, float Speed)[] clips)
    {
        var asset = new TimelineAsset { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 10 };
        var track = asset.AddTrack(new TimeLineSpeedTrack());
        track.Muted = muted;
        foreach (var (s, e, speed) in clips) track.AddClip(s, e - s, new TimeLineSpeedClip { speed = speed });
        return asset;
    }

    /// <summary>
    /// Expected ends divide the overlapped time by the speed: in the first row 1 s at 2 takes 0.5 s
    /// and 1 s at 0.5 takes 2 s, so 0 to 2 ends at 2.5. A speed of 0 leaves the end alone.
    /// </summary>
    public static TheoryData<string, float, float, float> StartEndCases => new()
    {
        { "0-1@2,1-2@0.5", 0f, 2f, 2.5f },
        { "0-1@0.5", 1f, 2f, 2f },      // touches the window at its start only
        { "muted 1-2@0.5", 1f, 2f, 2f },
        { "1-2@0", 1f, 2f, 2f },
        { "1-2@0.5", 1f, 2f, 3f },
        { "", 0f, 2f, 2f },
    };

    /// <summary>
    /// Reads "start-end@speed" items parted by commas, after an optional "muted " prefix. The dash
    /// is the separator, so a negative time can't be written.
    /// </summary>
    private static TimelineAsset Parse(string spec)
    {
        var muted = spec.StartsWith("muted ", StringComparison.Ordinal);
        if (muted) spec = spec[6..];
        var clips = spec.Length == 0 ? [] : spec.Split(',').Select(c =>
        {
            var at = c.Split('@');
            var range = at[0].Split('-');
            return (double.Parse(range[0], System.Globalization.CultureInfo.InvariantCulture), double.Parse(range[1], System.Globalization.CultureInfo.InvariantCulture),
                float.Parse(at[1], System.Globalization.CultureInfo.InvariantCulture));
        }).ToArray();
        return Speeds(muted, clips);
    }

    [Theory]
    [MemberData(nameof(StartEndCases))]
    public void The_end_stretches_by_the_overlapping_speed_clips(string clips, float start, float end, float expected)
        => Assert.Equal(expected, HelperFuncLibrary.CalcFixedStartEndData(Parse(clips), start, end), 5);

    [Theory]
    [InlineData("1-2@0.5", 1f, 3f)]
    [InlineData("1-2@2", -0.5f, 1.5f)]
    [InlineData("muted 1-2@2", 0f, 2f)]
    [InlineData("5-6@2", 0f, 2f)]
    public void The_window_moves_to_its_fixed_end_keeping_its_length(string clips, float newStart, float newEnd)
    {
        float s = 0f, e = 2f;
        HelperFuncLibrary.CalcFixedEndData(Parse(clips), ref s, ref e);
        Assert.Equal(newStart, s, 5);
        Assert.Equal(newEnd, e, 5);
    }

    [Fact]
    public void Speed_clips_with_equal_ends_keep_their_clip_order_and_a_missing_timeline_gives_none()
    {
        // The clip ending at 1 comes first although it was added last; the two ending at 2 stay as
        // added.
        var asset = Speeds(false, (0, 2, 2f), (1, 2, 0.5f), (0, 1, 3f));
        var list = HelperFuncLibrary.FindTimeLineSpeedClipList(asset);
        Assert.Equal([3f, 2f, 0.5f], list.Select(c => ((TimeLineSpeedClip)c.Asset!).speed));
        Assert.Empty(HelperFuncLibrary.FindTimeLineSpeedClipList(null));
        Assert.Equal(4f, HelperFuncLibrary.CalcFixedStartEndData(null, 1f, 4f));
    }

    [Fact]
    public void The_menu_lines_and_paths_of_a_hierarchy()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform, false);
        new SceneObject("C").Transform.SetParent(b.Transform, false);
        new SceneObject("D").Transform.SetParent(a.Transform, false);
        List<string> menu = [], paths = [];
        HelperFuncLibrary.RecursionChildren(a.Transform, 0, ref menu, ref paths);
        Assert.Equal(["A", "-B", "--C", "-D"], menu);
        // A path entry is the bare name, so C under B gives "C", and the root gives an empty
        // entry.
        Assert.Equal(["", "B", "C", "D"], paths);
    }

    [Fact]
    public void A_skin_binds_to_namesake_bones_and_leaves_a_bone_without_one_empty()
    {
        var root = new SceneObject("root");
        var hips = new SceneObject("Hips");
        hips.Transform.SetParent(root.Transform, false);
        var skin = new SceneObject("skin");
        // An offset that BindSkin has to clear when it moves the skin under the root.
        skin.Transform.Position = new System.Numerics.Vector3(5, 0, 0);
        var oldHips = new SceneObject("Hips");
        var tail = new SceneObject("Tail");
        oldHips.Transform.SetParent(skin.Transform, false);
        tail.Transform.SetParent(skin.Transform, false);
        var r = skin.AddComponent<SkinnedMeshRenderer>();
        r.Bones = [oldHips.Transform, tail.Transform];
        r.RootBone = oldHips.Transform;
        HelperFuncLibrary.BindSkin(root.Transform, skin.Transform);
        var bones = r.Bones;
        Assert.Same(hips.Transform, bones[0]);
        Assert.Null(bones[1]);
        Assert.Same(hips.Transform, r.RootBone);
        Assert.Same(root.Transform, skin.Transform.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, skin.Transform.LocalPosition);
    }
}
