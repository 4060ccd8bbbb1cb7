/*
 * Checks the clip assets of a dialog plot timeline and the behaviours made from them. The kinds
 * are read by reflection from the track's attribute, so a newly registered kind enters the naming
 * and copying tests by itself. Those tests follow a value from asset to behaviour data and through
 * JSON. The others place clips with Clip, build the screen with Open and advance it with Steps,
 * then look at the view, or call a behaviour directly to reach the cases where it must do nothing.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Timeline;
using GameFramework;

namespace Framework.Tests.Story;

/// <summary>The 43 dialog plot clip kinds: their values reach the behaviour, the stored form, the preview gate and what they do to the view.</summary>
public class DialogPlotClipTests : DialogPlotFixture
{
    private static readonly Type[] Kinds = [.. typeof(DialogPlotTrack).GetCustomAttribute<TimelineTrackAttribute>()!.ClipTypes];

    /// <summary>
    /// Names rather than Type objects, so each kind is its own readable test case; the test finds
    /// the type again with Single, which fails if two kinds share a name.
    /// </summary>
    public static TheoryData<string> KindNames() => [.. Kinds.Select(k => k.Name)];

    /// <summary>
    /// Builds a value from the field's type and index, so that two int or string fields of one
    /// asset get different values: index 0 gives 3 or "s0", index 1 gives 4 or "s1". Bools
    /// alternate, starting with true. An enum takes its second value and so needs at least two. A
    /// type not listed throws, so a clip field of a new type needs a case here.
    /// </summary>
    private static object Distinct(Type t, int i) => t switch
    {
        _ when t == typeof(int) => i + 3,
        _ when t == typeof(float) => i + 0.25f,
        _ when t == typeof(bool) => i % 2 == 0,
        _ when t == typeof(string) => "s" + i,
        _ when t == typeof(Vector3) => new Vector3(i, i + 1, i + 2),
        _ when t == typeof(Vector2) => new Vector2(i, i + 1),
        _ when t == typeof(Color) => new Color(0.1f, 0.2f, 0.3f, 0.4f),
        _ when t == typeof(List<int>) => new List<int> { i, i + 1 },
        _ when t.IsEnum => Enum.GetValues(t).GetValue(1)!,
        _ => throw new InvalidOperationException(t.Name),
    };

    [Fact]
    public void There_are_forty_three_kinds_each_an_asset_and_a_behaviour_named_after_it()
    {
        Assert.Equal(43, Kinds.Length);
        foreach (var kind in Kinds)
        {
            Assert.StartsWith("DialogPlot", kind.Name);
            Assert.EndsWith("Asset", kind.Name);
            // Cutting the five letters of "Asset" turns DialogPlotActorAsset into
            // DialogPlotActorBehavior. GetType returns null for an unknown name, so the null check
            // proves that the class exists.
            Assert.NotNull(typeof(DialogPlotUI).Assembly.GetType("GameFramework." + kind.Name[..^5] + "Behavior"));
        }
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void Every_value_of_a_clip_reaches_its_behaviour_and_survives_the_stored_form(string kindName)
    {
        var kind = Kinds.Single(k => k.Name == kindName);
        var asset = (PlayableAsset)Activator.CreateInstance(kind)!;
        var fields = kind.GetFields(BindingFlags.Public | BindingFlags.Instance);
        // The fields are filled before Open, because building the graph copies the asset's values
        // into the behaviour.
        for (var i = 0; i < fields.Length; i++) fields[i].SetValue(asset, Distinct(fields[i].FieldType, i));
        // The clip starts at 50 s and no step is run, so its behaviour is built but not reached,
        // and odd values such as actor id 3 do not act on the view.
        Track.AddClip(50, 1, asset);
        Open();
        var playable = PlotDirector.Graph!.GetTrackMixer(Track)!.GetInput(0)!;
        var behaviour = (DialogPlotBehavior)playable.Behaviour!;
        Assert.Same(Root, behaviour.m_Owner);
        // Reflection is used because the test handles the behaviour through its base type,
        // whatever concrete kind it is. The data must be a separate object with equal values, so a
        // change at run time does not reach the asset.
        var data = behaviour.GetType().GetField("m_Data")!.GetValue(behaviour)!;
        Assert.NotSame(asset, data);
        foreach (var f in fields) Assert.Equal(f.GetValue(asset), f.GetValue(data));

        // Check must find no problem in the written text, and reading it back must give the same
        // value for each public field.
        var json = Timeline.ToJson();
        Assert.Empty(TimelineJson.Check(json));
        var read = TimelineJson.Read("again", json)!;
        var back = read.Tracks[0].Clips[0].Asset!;
        foreach (var f in fields) Assert.Equal(f.GetValue(asset), f.GetValue(back));
    }

    /// <summary>
    /// Other tests lean on these defaults: a content clip pauses at its end and may be sped up
    /// unless told otherwise, and the actor clip below shows its actor without setting m_IsActive.
    /// </summary>
    [Fact]
    public void Defaults_of_the_kinds_that_have_them()
    {
        var content = new DialogPlotContentAsset();
        Assert.Equal((10f, true, true), (content.m_TextSpeed, content.m_IsPause, content.m_IsFastPlay));
        Assert.Equal(40f, new DialogPlotActorFlashWhiteAsset().m_Frequency);
        Assert.Equal((true, 1f), (new DialogPlotActorActiveAsset().m_IsActive, new DialogPlotActorActiveAsset().m_Duration));
        Assert.Equal(Vector3.One, new DialogPlotMaskTweenAsset().m_ScaleTo);
        Assert.Empty(new DialogPlotDesContentAsset().m_Content);
        Assert.Equal(ClipCaps.None, new DialogPlotBlackMaskActiveAsset().ClipCaps);
    }

    [Fact]
    public void Clips_act_on_the_view_when_reached_and_not_in_an_authoring_preview_or_without_a_view()
    {
        // The actor is added at 0 because the clips at 0.1 look it up by id.
        Clip(0, 0.1, new DialogPlotActorAsset { m_ActorId = 4, m_ActorPos = ActorPosition.Right, m_ActorType = ActorType.Player });
        Clip(0.1, 0.1, new DialogPlotActorActiveAsset { m_ActorId = 4, m_IsFade = false });
        Clip(0.1, 0.1, new DialogPlotActorDarkAsset { m_ActorId = 4 });
        Clip(0.1, 0.1, new DialogPlotMaskActiveAsset { m_ActorPosition = ActorPosition.Left, m_IsActive = false });
        Clip(0.1, 0.1, new DialogPlotBgFlashAsset { m_IsFlash = true, m_Frequency = 7f, m_FlashMode = DialogPlotFlashMode.White });
        Clip(0.1, 0.1, new DialogPlotAddEffectAsset { m_EffectId = 9, m_ResId = 1, m_IsAdd = true });
        Clip(0.2, 0.1, new DialogPlotAddEffectAsset { m_EffectId = 9, m_IsAdd = false });
        // Start and end are the same point, so the position checked below does not depend on how
        // far the tween has run.
        Clip(0.2, 0.1, new DialogPlotBgPatternTweenAsset { m_PatternIndex = 2, m_SetPos = true, m_IsUsePosFrom = true, m_PosFrom = new Vector3(5f, 6f, 0f), m_PosTo = new Vector3(5f, 6f, 0f) });
        Open();
        // Four steps reach about 0.12 s, past the clips at 0.1 but before the one at 0.2 that
        // removes effect 9. Four more reach about 0.24 s.
        Steps(4);
        Assert.NotNull(View.GetActor(4));
        Assert.NotNull(View.GetEffect(9));
        Steps(4);
        var actor = (DialogPlotActor)View.GetActor(4)!;
        Assert.True(actor.m_GObj!.ActiveSelf);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), actor.m_ActorImg!.Color);
        Assert.False(Slots[ActorPosition.Left].m_Mask!.SceneObject.ActiveSelf);
        Assert.Equal(7f, View.PlotBg!.Material.GetFloat(DialogPlotUI.Frequency));
        Assert.Null(View.GetEffect(9));
        Assert.Equal(new Vector3(5f, 6f, 0f), View.m_bgPatternImgList[2].Transform.LocalPosition);

        var playing = typeof(Application).GetProperty(nameof(Application.IsPlaying))!;
        var behaviour = new DialogPlotActorBehavior { m_Data = new DialogPlotActorAsset { m_ActorId = 8 }, m_Owner = Root };
        // IsPlaying is static and shared by other tests, so the finally block restores it even if
        // the behaviour throws.
        playing.SetValue(null, false);
        try { behaviour.OnBehaviourPlay(null!, default); }
        finally { playing.SetValue(null, true); }
        Assert.Null(View.GetActor(8));
        // The canvas is the parent of the view's object and carries no DialogPlotUI, so the
        // behaviour finds no view and must return quietly.
        new DialogPlotActorBehavior { m_Data = new DialogPlotActorAsset { m_ActorId = 8 }, m_Owner = Canvas.SceneObject }.OnBehaviourPlay(null!, default);
        Assert.Null(View.GetActor(8));
    }

    [Fact]
    public void A_narration_clip_opens_once_per_built_graph()
    {
        Clip(0, 5, new DialogPlotDesContentAsset { m_Content = [11] });
        Open();
        Steps(3);
        Narration.ClostDesContent();
        // About 1.2 s, long enough for the closing fade, while the playhead is still inside the 5
        // s clip. The clip goes on being processed and must not open the narration again.
        Steps(40);
        Assert.False(Narration.IsPlaying);
        Assert.True(View.IsTimelinePlaying());
        Steps(5);
        Assert.False(Narration.IsPlaying);
        // A rebuilt graph has new behaviours, so the memory of having opened is gone and the
        // narration opens once more.
        PlotDirector.RebuildGraph();
        PlotDirector.Play();
        Steps(2);
        Assert.True(Narration.IsPlaying);
    }
}
