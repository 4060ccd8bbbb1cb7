/*
 * Checks how obstacle and coin clips turn their authored fields into preview models, coin
 * positions and export records. Coins prepares a coin clip, Play runs the clips on one track of a
 * manually updated Director, and the coin layout is then read from the clip's
 * m_CurAllMotorCoinDadaList. Place builds the nodes that the previews ask for and notes each path
 * in _placed. The graph plays a behaviour other than the clip's own, so fields are set before
 * Play, and later changes go to the playing one. The preview flag, the Instantiate hook and the
 * library are static, so Dispose puts them back.
 */
using System.Globalization;
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Timeline;
using FixedDefine;
using GameFramework;

namespace Framework.Tests.Timeline;

/// <summary>
/// The motorbike obstacle and coin tracks in the authoring preview, over authoring tables of monsters 5 (shape 50,
/// scale 2), 58 (shape 51) and 9 (a shape without row), resources of the two shapes, road 3 (outer radius 20, width 8)
/// and the use-type bits; previews are made by a stand-in that names each model by its path.
/// </summary>
public sealed class MotorTrackTests : FrameworkTestBase
{
    private readonly string _data;
    /// <summary>
    /// Holds the requested paths in order, repeats included. The curve assets are in it too, so a
    /// test that counts models has to filter by folder.
    /// </summary>
    private readonly List<string> _placed = [];

    public MotorTrackTests()
    {
        _data = Path.Combine(Root, "data");
        HelperFuncLibrary.Reset();
        HelperFuncLibrary.DataFolder = () => _data;
        // A model is found over three tables: monster 5 has shape 50, that has resource 500, and
        // that has gold.prefab. Monster 58 leads to gem.prefab in the same way, and for monster 9
        // the chain ends at the missing shape 99.
        Tab("monster_cfg.lua", "return { MonsterData = { [5] = { ShapeId = 50, ShapeScale = 2 }, [58] = { ShapeId = 51, ShapeScale = 1 }, [9] = { ShapeId = 99 } } }");
        Tab("shape_cfg.lua", "return { ShapeData = { [50] = { ModelResId = 500 }, [51] = { ModelResId = 510 } } }");
        Tab("resource_cfg.lua", "return { TabData = { [500] = { LocalPath = 'Art/Coin/gold.prefab' }, [510] = { LocalPath = 'Art/Coin/gem.prefab' } } }");
        // The two roads differ only in ArcDirType, so a difference between their layouts comes
        // from the arc's direction.
        Tab("motor_cfg.lua", "return { TabData = { [3] = { OuterRadius = 20, RoadWidth = 8, ArcDirType = 1 }, [4] = { OuterRadius = 20, RoadWidth = 8, ArcDirType = 2 } } }");
        Tab("editor_frameevent_cfg.lua", "return { Define = { USE_TYPE = { LOGIC = 1, SHOW = 2, ALL = 3 } } }");
        // Without this flag no preview is built and no coin is laid, as the last test shows.
        BaseCustomBehavior.IsAuthoringPreview = true;
        MotorTrackPreview.Instantiate = Place;
    }

    public override void Dispose()
    {
        BaseCustomBehavior.IsAuthoringPreview = false;
        MotorTrackPreview.Reset();
        HelperFuncLibrary.Reset();
        base.Dispose();
    }

    private void Tab(string name, string lua)
    {
        var path = Path.Combine(_data, "EditorTool", "LuaData", "tab", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, lua);
    }

    // The curve assets as shipped (a line, and a parabola through 1 at its middle) and a node for each model path.
    private SceneObject? Place(string path, Transform? parent)
    {
        _placed.Add(path);
        var obj = new SceneObject(path);
        if (parent is not null) obj.Transform.SetParent(parent, false);
        // Only the two curve paths get a curve component. The parabola is 4t(1 − t), whose slopes
        // at 0, 0.5 and 1 are 4, 0 and −4, as in its keys, so a coin half way gets the full
        // height.
        if (path == MotorTrackPreview.LineCurvePath)
            obj.AddComponent<MotorCoinShowCurve>().m_Keys = [new(0, 0, 1, 1), new(1, 1, 1, 1)];
        else if (path == MotorTrackPreview.ParabolaCurvePath)
            obj.AddComponent<MotorCoinShowCurve>().m_Keys = [new(0, 0, 4, 4), new(0.5f, 1, 0, 0), new(1, 0, -4, -4)];
        return obj;
    }

    /// <summary>
    /// Each clip starts at 0, so all of them are active in the one evaluation made here. In manual
    /// mode nothing is evaluated later unless a test calls Evaluate.
    /// </summary>
    private static Director Play(params BaseCustomClip[] clips)
    {
        var asset = new TimelineAsset { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 2 };
        var track = asset.AddTrack(new MotorObsTrack());
        foreach (var clip in clips) track.AddClip(0, clip.Duration, clip);
        var d = new SceneObject("motor").AddComponent<Director>();
        d.PlayOnAwake = false;
        d.TimeUpdateMode = DirectorUpdateMode.Manual;
        d.Asset = asset;
        d.Play();
        d.Evaluate();
        return d;
    }

    /// <summary>
    /// Offsets are authored in hundredths of a unit: the row runs from (1, 0, 0) to (5, 0, 8) and
    /// rises by up to 2. The set callback comes last and can override any of these values.
    /// </summary>
    private static MotorCoinClip Coins(int count, string? replace = null, Action<MotorCoinBehaviour>? set = null)
    {
        var clip = new MotorCoinClip();
        var b = (MotorCoinBehaviour)clip.GetCustomBehavior();
        b.m_ObsId = 5;
        b.m_MaxCount = count;
        b.m_ReplaceObsStr = replace;
        b.m_StartPointOffset = new Vector3(100, 0, 0);
        b.m_EndPointOffset = new Vector3(500, 0, 800);
        b.m_MaxYOffset = 200;
        set?.Invoke(b);
        return clip;
    }

    /// <summary>
    /// Compares by distance, because sines, cosines and curve values are seldom exact in floating
    /// point.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, string.Create(CultureInfo.InvariantCulture, $"expected {expected}, got {actual}"));

    [Fact]
    public void The_track_and_its_clips_are_for_every_use_and_a_clip_lasts_a_twelfth_of_a_second()
    {
        var track = new MotorObsTrack();
        Assert.False(track.IsForStory());
        // The value of ALL in the written USE_TYPE table; it counts as both a logic and a show
        // clip.
        Assert.Equal(3, track.GetUseType());
        Assert.True(track.IsLogicClip() && track.IsShowClip());
        // The division is done in float and only then widened; 1.0 / 12 in double is a slightly
        // different number and would not be equal.
        Assert.Equal((double)(1f / 12f), new MotorObsClip().Duration);
        Assert.Equal((double)(1f / 12f), new MotorCoinClip().Duration);
        Assert.Equal(3, new MotorCoinClip().GetUseType());
        var obstacle = new MotorObsClip();
        // The behaviour must be the same object at each call, otherwise fields set on it would be
        // lost before the clip is played or exported.
        Assert.Same(obstacle.GetCustomBehavior(), obstacle.GetCustomBehavior());
        var coins = new MotorCoinClip();
        var behaviour = (MotorCoinBehaviour)coins.GetCustomBehavior();
        Assert.Same(coins, behaviour.m_MotorCoinClip);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void A_row_of_n_coins_lays_n_and_one_coin_lies_at_the_start(int count, int laid)
    {
        var clip = Coins(count);
        Play(clip);
        // A count of 0 gives an empty list, not null, which is what a clip without any layout has.
        Assert.Equal(laid, clip.m_CurAllMotorCoinDadaList!.Count);
        if (count == 0) return;
        // Three coins lie at 0, 0.5 and 1 of the way. For a single coin that step would be a
        // division by zero, so its place is fixed at the start.
        Near(new Vector3(1f, 0f, 0f), clip.m_CurAllMotorCoinDadaList[0].m_LocalPosition);
        if (count < 3) return;
        // Half way: x half of the way, z by the line curve, y at the parabola's top.
        Near(new Vector3(1f + 2f, 2f, 4f), clip.m_CurAllMotorCoinDadaList[1].m_LocalPosition);
        Near(new Vector3(1f + 4f, 0f, 8f), clip.m_CurAllMotorCoinDadaList[2].m_LocalPosition);
        // The scale comes from ShapeScale in the row of monster 5.
        Assert.Equal(new Vector3(2f, 2f, 2f), clip.m_CurAllMotorCoinDadaList[0].m_LocalScale);
    }

    [Theory]
    [InlineData("(3,58)|(7,58)", "3:58 7:58")]
    [InlineData("2,58", "2:58")]
    [InlineData("|(1,5)||(x,6)|(4,5,6)|(8)|", "1:5")]
    [InlineData("(1,5)|(1,6)", "1:5")]
    [InlineData(null, "")]
    public void The_replacement_table_reads_index_monster_pairs_and_keeps_the_first_of_an_index(string? text, string expected)
    {
        // Entries are separated by | and may go without brackets. Only exactly two numbers make a
        // pair, so from "|(1,5)||(x,6)|(4,5,6)|(8)|" just 1:5 is left, and null gives an empty
        // map.
        var map = MotorCoinBehaviour.ParseReplacements(text);
        Assert.Equal(expected, string.Join(' ', map.Select(p => $"{p.Key}:{p.Value}")));
        // The warning must appear for the repeated index and for none of the other texts.
        Assert.Equal(text == "(1,5)|(1,6)", HasLog(LogLevel.Warning, MotorCoinBehaviour.RepeatedIndexMessage + "1"));
    }

    [Fact]
    public void Replacements_pick_other_monsters_an_index_beyond_the_row_is_never_used_and_a_coin_without_model_is_left_out()
    {
        // Indexes count from 1. In a row of four, (2,58) changes the second coin, (9,58) matches
        // none, and (4,9) gives the fourth a monster without a model, so three coins are left: 5,
        // 58, 5.
        var clip = Coins(4, "(2,58)|(9,58)|(4,9)");
        Play(clip);
        var coins = clip.m_CurAllMotorCoinDadaList!;
        Assert.Equal([5, 58, 5], coins.Select(c => c.m_ObsId));
        Assert.Equal(new Vector3(1f, 1f, 1f), coins[1].m_LocalScale);
        Assert.True(HasLog(LogLevel.Warning, MotorCoinBehaviour.NoModelMessage + "9"));
        // The filter leaves out the curve assets. The fourth coin must not even ask for a model.
        Assert.Equal(3, _placed.Count(p => p.StartsWith("Art/Coin/", StringComparison.Ordinal)));
    }

    [Fact]
    public void On_the_arc_an_end_angle_below_the_start_keeps_every_coin_at_the_start_angle()
    {
        // The centre lies at the outer radius less half the road's width, 20 − 8 / 2 = 16. The
        // start radius of 200 is 2 units towards it, which leaves 14. At 30° that gives about
        // (3.876, 0, 7) for all three coins, since the end angle of 10 lies below the start.
        var clip = Coins(3, set: b =>
        {
            b.m_XCurveType = MotorAnimationCurveType.圆弧;
            b.m_YCurveType = MotorAnimationCurveType.None;
            b.m_RoadId = 3;
            b.m_StartRadiusX = 200;
            b.m_StartAngle = 30;
            b.m_EndAngle = 10;
        });
        Play(clip);
        // Centre (16, 0, 0); from it towards the start radius (−x), turned 30° about up, 14 units out.
        var expected = new Vector3(16f - 14f * MathF.Cos(MathF.PI / 6f), 0f, 14f * MathF.Sin(MathF.PI / 6f));
        Assert.All(clip.m_CurAllMotorCoinDadaList!, c => Near(expected, c.m_LocalPosition));
    }

    [Fact]
    public void On_the_arc_the_coins_go_from_the_start_to_the_end_angle_and_the_other_arc_direction_mirrors_the_centre()
    {
        // On road 4 the centre is at −16, so the same start offset of 2 now points away from it
        // and the radius is 16 + 2 = 18. Two coins take just the ends of the turn, 0° and 90°.
        var clip = Coins(2, set: b =>
        {
            b.m_XCurveType = MotorAnimationCurveType.圆弧;
            b.m_RoadId = 4;
            b.m_StartRadiusX = 200;
            b.m_StartAngle = 0;
            b.m_EndAngle = 90;
        });
        Play(clip);
        var coins = clip.m_CurAllMotorCoinDadaList!;
        // Centre (−16, 0, 0), the turn reversed: from (2, 0, 0) round to straight behind the centre, 18 out; the
        // parabola's height is 0 at both ends.
        Near(new Vector3(2f, 0f, 0f), coins[0].m_LocalPosition);
        Near(new Vector3(-16f, 0f, 18f), coins[1].m_LocalPosition);
    }

    [Fact]
    public void Changing_only_the_replacements_while_playing_lays_the_coins_again_at_the_next_frame()
    {
        var clip = Coins(3);
        var d = Play(clip);
        // The behaviour that the graph really runs, reached through the mixer of the first track
        // and its first input. Changing the clip's own behaviour would not be the same, as the
        // next check shows they are two objects.
        var playing = d.Graph!.GetTrackMixer(d.Asset!.Tracks[0])!.GetInput(0)!.GetBehaviour<MotorCoinBehaviour>()!;
        Assert.NotSame(clip.m_Behaviour, playing);
        Assert.Equal([5, 5, 5], clip.m_CurAllMotorCoinDadaList!.Select(c => c.m_ObsId));
        var placed = _placed.Count;
        d.Evaluate();
        Assert.Equal(placed, _placed.Count); // nothing changed: nothing laid again
        playing.m_ReplaceObsStr = "(3,58)";
        d.Evaluate();
        // The new layout shows up in the clip's list, although the change was made on the playing
        // behaviour.
        Assert.Equal([5, 5, 58], clip.m_CurAllMotorCoinDadaList!.Select(c => c.m_ObsId));
        // Three children and not six: the models of the former layout are gone from the parent.
        Assert.Equal(3, playing.m_ObjParent!.ChildCount);
    }

    [Fact]
    public void The_coin_export_lists_one_record_per_coin_with_its_keys_in_order_and_none_without_a_layout()
    {
        var clip = Coins(2, set: b =>
        {
            b.m_ObsGroupId = 4;
            b.m_Rotation = new Vector3(0, 90, 0);
        });
        // Coins are exported from the layout, and before Play there is none, so the list is empty
        // rather than null.
        Assert.Empty((List<OrderedDictionary<string, object>>)clip.GetLuaObj(0, 1, [])!);
        Play(clip);
        var records = (List<OrderedDictionary<string, object>>)clip.GetLuaObj(0, 1, [])!;
        Assert.Equal(2, records.Count);
        Assert.Equal(["ObsGroupId", "ObsId", "Rotation", "Scale", "Position"], records[0].Keys);
        Assert.Equal(4, records[1]["ObsGroupId"]);
        Assert.Equal(5, records[1]["ObsId"]);
        Assert.Equal("(0.000, 90.000, 0.000)", records[1]["Rotation"].ToString());
        Assert.Equal("(2.000, 2.000, 2.000)", records[1]["Scale"].ToString());
        // The second of two coins lies at the end of the row, (500, 0, 800) in hundredths.
        Assert.Equal(new Vector3(5f, 0f, 8f), ((Fixed3d)records[1]["Position"]).m_Value);
    }

    [Fact]
    public void The_obstacle_export_names_its_offset_in_units_and_adds_the_start_options_only_when_set()
    {
        var clip = new MotorObsClip();
        var b = (MotorObsBehaviour)clip.GetCustomBehavior();
        b.m_Offset = new Vector3(150, 0, -50);
        b.m_Rotation = new Vector3(0, 45, 0);
        b.m_ObsId = 7;
        // No Play is needed here: unlike the coins, an obstacle is exported straight from the
        // fields of its behaviour.
        var plain = (OrderedDictionary<string, object>)clip.GetLuaObj(0, 1, [])!;
        // The three start options still have their defaults and so leave no keys. The group id was
        // not set either, and is exported as 1.
        Assert.Equal(["Position", "Rotation", "ObsGroupId", "ObsId"], plain.Keys);
        Assert.Equal(new Vector3(1.5f, 0f, -0.5f), ((Fixed3d)plain["Position"]).m_Value);
        Assert.Equal(1, plain["ObsGroupId"]);
        b.m_StartAnimation = "jump";
        b.m_IsBornInRoadStart = true;
        b.m_BornInRoadStartValue = 3;
        var full = (OrderedDictionary<string, object>)clip.GetLuaObj(0, 1, [])!;
        Assert.Equal(["Position", "Rotation", "ObsGroupId", "ObsId", "StartAnimation", "IsBornInRoadStart", "BornInRoadStartValue"], full.Keys);
        Assert.Equal(true, full["IsBornInRoadStart"]);
        Assert.Equal(3f, ((Fixed)full["BornInRoadStartValue"]).m_Value);
    }

    [Fact]
    public void The_obstacle_preview_carries_its_model_at_its_offset_and_is_built_again_for_a_new_id()
    {
        var clip = new MotorObsClip();
        var b = (MotorObsBehaviour)clip.GetCustomBehavior();
        b.m_ObsId = 58;
        b.m_Offset = new Vector3(0, 100, 200);
        b.m_Rotation = new Vector3(0, 30, 0);
        var d = Play(clip);
        var playing = d.Graph!.GetTrackMixer(d.Asset!.Tracks[0])!.GetInput(0)!.GetBehaviour<MotorObsBehaviour>()!;
        var preview = playing.m_ObjParent!;
        // The name is made of the group id, here the default 1, and the obstacle's id.
        Assert.Equal("MotorObsBehaviour: 1_58", preview.SceneObject.Name);
        Assert.Equal(new Vector3(0f, 1f, 2f), preview.LocalPosition);
        // Compared to three decimals, because the angle is read back from the node's rotation.
        Assert.Equal(30f, preview.LocalEulerAngles.Y, 3);
        Assert.Equal("Art/Coin/gem.prefab", preview.GetChild(0).SceneObject.Name);
        playing.m_ObsId = 5;
        d.Evaluate();
        // The parent node stays and only the model under it is exchanged, so there is still one
        // child.
        Assert.Equal(1, preview.ChildCount);
        Assert.Equal("Art/Coin/gold.prefab", preview.GetChild(0).SceneObject.Name);

        d.Stop();
        Assert.False(preview.IsAlive);
        Assert.Null(playing.m_ObjParent);
    }

    [Fact]
    public void Stopping_drops_the_layout_the_previews_and_the_curves_and_the_game_builds_no_preview()
    {
        var clip = Coins(2);
        var d = Play(clip);
        var playing = d.Graph!.GetTrackMixer(d.Asset!.Tracks[0])!.GetInput(0)!.GetBehaviour<MotorCoinBehaviour>()!;
        // Taken before Stop, so that the component itself can be checked for having been
        // destroyed.
        var curve = playing.m_YCurveTypeMono!;
        // The curves are asked for before any coin model, with the parabola for the height in the
        // middle.
        Assert.Equal([MotorTrackPreview.LineCurvePath, MotorTrackPreview.ParabolaCurvePath, MotorTrackPreview.LineCurvePath], _placed.Take(3));
        d.Stop();
        Assert.Null(clip.m_CurAllMotorCoinDadaList);
        Assert.False(curve.IsAlive);
        Assert.Null(playing.m_ObjParent);
        Assert.Null(playing.m_AnimationCurveTypeRes);

        BaseCustomBehavior.IsAuthoringPreview = false;
        // Forgets the paths of the first run, so that the check below sees only what the clip in
        // game mode asks for.
        _placed.Clear();
        var game = Coins(2);
        Play(game);
        Assert.Empty(_placed);
        // Without the preview no layout is made, and the coin export has nothing to list.
        Assert.Empty((List<OrderedDictionary<string, object>>)game.GetLuaObj(0, 1, [])!);
    }
}
