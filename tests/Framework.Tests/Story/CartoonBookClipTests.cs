/*
 * Checks the comic clips in two settings: alone on a bare director, and inside the reader that the
 * fixture builds. The storage test sends one asset of each kind through JSON and then through a
 * playable graph, comparing fields by reflection at both ends. The reader tests write or reuse a
 * book, open it through Lua and judge the clips by recorded sounds, progress and sibling order.
 * One test turns the static playing flag off, so it must turn it back on before another test runs.
 */
using System.Numerics;
using System.Reflection;
using CartoonBook;
using Engine;
using Engine.Timeline;

namespace Framework.Tests.Story;

/// <summary>The comic clip kinds: their stored form, the copy their behaviours run, what they do on the reader, and the preview gate.</summary>
public class CartoonBookClipTests : CartoonBookFixture
{
    /// <summary>
    /// The plain numbers are nonzero and the switches true, so a field lost on the way and left at
    /// zero or false shows up as a mismatch. A new authored field needs a value here to get the
    /// same cover.
    /// </summary>
    public static TheoryData<PlayableAsset> Kinds => new()
    {
        new AddBlockAsset { m_Page = 2, m_BlockId = 7 },
        new CartoonBookBaseAsset { m_Page = 1, m_BlockId = 9 },
        new AudioAsset { m_AudioId = 4 },
        new ChangeHierarchyAsset { m_BlockId = 3, m_Hierarchy = BlockHierarchy.Bottom },
        new PageFlagAsset { m_PageId = 5, m_BgResId = 6, m_BgAudioId = 7, m_FlagType = PageFlagType.Tail },
        new TweenBlockAsset
        {
            m_BlockId = 8, m_SetPos = true, m_IsUsePosFrom = true, m_PosFrom = new Vector3(1, 2, 3), m_PosTo = new Vector3(4, 5, 6), m_PosDuration = 0.5f,
            m_SetFade = true, m_FadeFrom = 0.1f, m_FadeTo = 0.9f, m_IsUseFadeFrom = true, m_FadeDuration = 0.6f,
            m_SetSize = true, m_IsUseSizeFrom = true, m_SizeFrom = new Vector2(1, 2), m_SizeTo = new Vector2(3, 4), m_SizeDuration = 0.7f,
            m_SetRotate = true, m_IsUseRotateFrom = true, m_IsBeyond360 = true, m_RotateFrom = new Vector3(0, 0, 10), m_RotateTo = new Vector3(0, 0, 400), m_RotateDuration = 0.8f,
            m_SetShake = true, m_ShakeDuration = 0.9f, m_ShakeStrength = 12f,
        },
    };

    /// <summary>
    /// Includes inherited public fields, since reflection returns them unless told otherwise, and
    /// leaves out those marked as not stored.
    /// </summary>
    private static FieldInfo[] Authored(Type t)
        => t.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.GetCustomAttribute<Engine.Assets.NotStoredAttribute>() is null).ToArray();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_keeps_its_fields_in_the_stored_form_and_hands_them_to_its_behaviour(PlayableAsset asset)
    {
        // The clip covers 50 to 51 s and the test never moves the director's time, so its
        // behaviour is built without being entered.
        var timeline = new TimelineAsset("book");
        var track = timeline.CreateTrack<CartoonBookTrack>("Book");
        track.AddClip(50, 1, asset);
        var json = timeline.ToJson();
        Assert.Empty(TimelineJson.Check(json));
        var back = TimelineJson.Read("again", json)!.Tracks[0].Clips[0].Asset!;
        Assert.IsType(asset.GetType(), back);
        foreach (var f in Authored(asset.GetType())) Assert.Equal(f.GetValue(asset), f.GetValue(back));

        var owner = SceneObject.Create<Engine.UI.RectTransform>("Owner");
        var director = owner.AddComponent<Director>();
        director.PlayOnAwake = false;
        director.Asset = timeline;
        director.Evaluate();
        var behaviour = (CartoonBookBaseBehavior)director.Graph!.GetTrackMixer(track)!.GetInput(0)!.Behaviour!;
        Assert.Same(owner, behaviour.m_Owner);
        // The tween behaviour keeps its values in m_Data, while the other kinds carry them as
        // fields of the same name on the behaviour itself.
        var values = behaviour is TweenBlockBehavior tween ? (object)tween.m_Data! : behaviour;
        Assert.NotSame(asset, values);
        foreach (var f in Authored(asset.GetType()))
            Assert.Equal(f.GetValue(asset), values.GetType().GetField(f.Name)!.GetValue(values));
    }

    [Fact]
    public void The_clips_call_the_reader_when_they_enter_and_the_panel_clip_when_it_pauses()
    {
        // The constructor has already built the default book, so the changed timeline needs a new
        // build and manager start before the reader opens it.
        Write("res/Art/Comic/book.timeline", BookTimeline("""
            { "start": 0.7, "duration": 0.05, "type": "ChangeHierarchyAsset", "fields": { "m_BlockId": 2, "m_Hierarchy": "Bottom" } },
            { "start": 0.9, "duration": 0.05, "type": "ChangeHierarchyAsset", "fields": { "m_BlockId": 1, "m_Hierarchy": "Top" } },
            """));
        BuildOk();
        StartManager();
        Build();
        Open(0, false, 0, 0);
        TakeSounds();
        Play(0.35);
        Assert.Equal("+3 +1", TakeSounds());
        Assert.Equal(0, View.GetLastBlockId());
        Play(0.3);
        Assert.Equal(1, View.GetLastBlockId());
        // The page template begins with its Bg child, so index 1 is the lowest place above the
        // background; Top below means the last child.
        Assert.Equal(1, View.GetBlock(2)!.m_BlockRootObj!.Transform.GetSiblingIndex());
        Play(0.3);
        Assert.Equal(Page(0).m_PageGo!.Transform.ChildCount - 1, View.GetBlock(1)!.m_BlockRootObj!.Transform.GetSiblingIndex());
    }

    [Fact]
    public void Nothing_is_registered_or_entered_in_an_authoring_preview()
    {
        Build();
        var playing = typeof(Application).GetProperty(nameof(Application.IsPlaying))!;
        playing.SetValue(null, false);
        try
        {
            Open(0, false, 0, 0);
            Assert.Equal(0, View.PageCnt);
            Assert.Empty(View.BlockIdList);
            // Calls the behaviour directly, without a graph, so only its own check of the playing
            // flag can keep m_IsPlayed false.
            var behaviour = new PageFlagBehavior { m_Owner = Reader, m_PageId = 0, m_FlagType = PageFlagType.Head };
            behaviour.OnBehaviourPlay(null!, default);
            Assert.False(behaviour.m_IsPlayed);
        }
        finally { playing.SetValue(null, true); }
        Assert.Null(View.GetPage(0));
    }
}
