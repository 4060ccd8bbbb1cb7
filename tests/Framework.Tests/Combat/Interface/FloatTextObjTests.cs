/*
 * Steps floating combat numbers through their timed keys by hand and checks what each one shows.
 * Number starts one, Tick adds to its time, and Only reads the single number still alive, so the
 * elapsed time is the sum of the Tick calls. The keys used here stand at 0, 0.2 and 0.5, and
 * reaching the last one ends the number and returns it to its pool. Tests that need another key
 * insert it into the live key list and take it out again in a finally block, because the keys come
 * from a shared pool. The later tests follow an entity.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using GameFramework;

namespace Framework.Tests.Combat.Interface;

/// <summary>One floating number stepping through its keys, following its entity, and the key files it reads.</summary>
public class FloatTextObjTests : CombatUiTestBase
{
    /// <summary>
    /// Assert.Single fails on none as well as on two, so reading this also checks that exactly one
    /// number is alive.
    /// </summary>
    private static FloatTextObj Only => Assert.Single(Live);

    private static Vector3 Scale => Only.m_Text!.Transform.LocalScale;

    [Fact]
    public void Keys_at_0_02_and_05_show_in_turn_and_the_last_one_only_ends_the_number()
    {
        Number(1);
        var origin = Only.m_OriginPos;
        Tick(0f);
        Assert.Equal(0, Only.m_CurIndex);
        Assert.Equal(origin, Only.m_Text!.Transform.LocalPosition);
        // 0.19 is still short of the key at 0.2. The next 0.02 makes 0.21 and moves the index to
        // 1.
        Tick(0.19f);
        Assert.Equal(0, Only.m_CurIndex);
        Tick(0.02f);
        Assert.Equal(1, Only.m_CurIndex);
        Assert.Equal(origin + new Vector3(0, 10, 0), Only.m_Text!.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), Scale);
        Assert.Equal(new Color(1, 0, 0, 1), Only.m_Text!.Color);
        // Kept before the last tick, because Only would fail once the number has ended at 0.51.
        var obj = Only;
        Tick(0.3f);
        Assert.Empty(Live);
        // Back in its pool in the same update, hidden: the end key is never seen.
        Assert.Equal(Vector3.Zero, obj.m_Text!.Transform.LocalScale);
        Assert.Same(obj, Numbers.m_FloatTextObjPool![1].Peek());
    }

    [Fact]
    public void A_long_frame_passing_two_keys_shows_the_later_one()
    {
        Env.DoString("ALLSETTING.FloatText_Cfg.TabData.a.AnimResId = 2603");
        Number(1);
        var list = Only.m_AnimList!;
        // a longer key list for this test: 0, 0.1, 0.2, 0.5
        var extra = DataPool<FloatTextAnimData>.Get();
        // The first argument is the key's time and the last its scale, the same ends as in a line
        // of a key file.
        extra.OnCreate(0.1f, 0, 5, 0, 1, 0, 1, 3);
        list.Insert(1, extra);
        try
        {
            // 0.15 lies past the keys at 0 and 0.1, so index 1 shows. Another 0.1 makes 0.25,
            // which reaches the key at 0.2, now index 2 with scale 2.
            Tick(0.15f);
            Assert.Equal(1, Only.m_CurIndex);
            Tick(0.1f);
            Assert.Equal(2, Only.m_CurIndex);
            Assert.Equal(new Vector3(2), Scale);
        }
        finally
        {
            // The key leaves the list before it goes back to the pool. The other way round, the
            // list would still hold an object that the pool may hand out again.
            list.Remove(extra);
            DataPool<FloatTextAnimData>.Release(extra);
        }
        var fresh = Texts2();
        Assert.Equal(3, fresh.Count);
    }

    private static List<FloatTextAnimData> Texts2() => Numbers.m_FloatTextAnimDict![1];

    [Fact]
    public void A_default_scale_multiplies_every_key()
    {
        // Set before the number starts, since its first key already shows scaled: 1 * 0.5, and
        // then 2 * 0.5 = 1 at the key at 0.2.
        Numbers.SetDefaultScale(0.5f);
        Number(1);
        Assert.Equal(new Vector3(0.5f), Scale);
        Tick(0.25f);
        Assert.Equal(new Vector3(1f), Scale);
    }

    /// <summary>
    /// Each row pairs a file's text with the expected "time:scale" list. An empty last field still
    /// gives scale 1, seven fields take the seventh and nine take the ninth. In the last row the
    /// blank line, the line with "x" and the line of five fields are dropped.
    /// </summary>
    public static TheoryData<string, string> KeyFiles => new()
    {
        { "0|0|0|1|1|1|1|1\n0.3|0|20|1|1|1|1|\n", "0:1;0.3:1" },
        { "0|0|0|1|1|1|1|2\n0.5|1|2|1|1|1|1|3", "0:2;0.5:3" },
        { "0|0|0|1|1|1|1|2\r\n0.5|1|2|1|1|1|1|3\r\n", "0:2;0.5:3" },
        { "0|0|0|1|1|1|0.5\n0.5|1|2|1|1|1|1|4|9\n", "0:0.5;0.5:9" },
        { "0|0|0|1|1|1|1|1\n\n0.2|x|0|1|1|1|1|1\n0.3|0|0|1|1\n0.5|0|0|1|1|1|1|1\n", "0:1;0.5:1" },
    };

    [Theory]
    [MemberData(nameof(KeyFiles))]
    public void Key_files_read_the_scale_from_the_last_field_and_skip_bad_lines(string text, string expected)
    {
        var keys = FloatTextManager.ParseKeys("keys", text);
        // The invariant culture keeps the decimal point a dot whatever machine runs the test.
        var got = string.Join(";", keys.Select(k => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{k.m_CurTime}:{k.m_Scale.X}")));
        Assert.Equal(expected, got);
        Assert.Equal(expected == "0:1;0.5:1", HasLog(LogLevel.Error, "飘字动画文件keys第2行格式错误"));
        if (expected == "0:1;0.5:1")
        {
            Assert.True(HasLog(LogLevel.Error, "飘字动画文件keys第3行格式错误"));
            Assert.True(HasLog(LogLevel.Error, "飘字动画文件keys第4行格式错误"));
        }
    }

    [Fact]
    public void A_key_file_of_one_key_is_refused_for_its_font_type()
    {
        var text = new Engine.Assets.TextAsset("0|0|0|1|1|1|1|1\n"u8.ToArray()) { Name = "one" };
        Numbers.FormatFloatTextAnim(42, text);
        Assert.False(Numbers.m_FloatTextAnimDict!.ContainsKey(42));
        Assert.True(HasLog(LogLevel.Error, "飘字动画文件one少于两个关键帧，飘字类型42不可用"));
    }

    [Fact]
    public void A_following_number_keeps_to_its_entity_on_the_ground_hides_out_of_view_and_keeps_its_last_point()
    {
        var entity = Add(5);
        entity.SetParentToRoleNode();
        entity.UpdatePosition(0, 0, 0);
        var hit = new Vector3(0, 1.5f, 0);
        var screen = ScreenOf(hit);
        // Starts at the screen point of the hit position, so the number begins where the followed
        // point is seen.
        Number(2, x: screen.X, y: screen.Y, follow: 5, hit: hit);
        Assert.True(Only.m_IsStartFollow);
        Tick(0f);
        var first = Only.m_OriginPos;
        // The entity moves right and up: the number follows it to the right only.
        entity.UpdatePosition(1, 3, 0);
        Tick(0.21f);
        // x went with the entity to 1, while y stays at the hit's 1.5 although the entity rose to
        // 3.
        Assert.Equal(new Vector3(1, 1.5f, 0), Only.m_FollowEnityPos);
        Assert.True(Only.m_OriginPos.X > first.X + 10);
        Assert.Equal(first.Y, Only.m_OriginPos.Y, 0.01f);
        Assert.Equal(new Vector3(2), Scale);

        // Behind the camera at its next key: hidden.
        Numbers.TryChangeCurFloatTextCount(0);
        // The count was set to 0 just before so that the earlier number is gone. Only could not
        // pick between two.
        Number(2, x: screen.X, y: screen.Y, follow: 5, hit: new Vector3(1, 1.5f, 0));
        Tick(0f);
        entity.UpdatePosition(1, 0, -20);
        Tick(0.21f);
        // Hiding is done by a zero scale; the number itself stays alive and its time runs on.
        Assert.Equal(Vector3.Zero, Scale);
        var hidden = Only;
        // In view again: it shows at its next key (a longer list for this number).
        entity.UpdatePosition(1, 0, 0);
        var more = DataPool<FloatTextAnimData>.Get();
        more.OnCreate(0.3f, 0, 0, 1, 1, 1, 1, 1.5f);
        // Index 2 lies between the keys at 0.2 and 0.5, which keeps the list in time order. The
        // next tick brings the time to 0.31 and reaches the new key.
        hidden.m_AnimList!.Insert(2, more);
        try
        {
            Tick(0.1f);
            Assert.Equal(new Vector3(1.5f), Scale);
        }
        finally
        {
            hidden.m_AnimList.Remove(more);
            DataPool<FloatTextAnimData>.Release(more);
        }

        // The entity goes: the number keeps to the last followed point and plays on.
        Numbers.TryChangeCurFloatTextCount(0);
        Number(2, x: screen.X, y: screen.Y, follow: 5, hit: hit);
        Tick(0f);
        Mgr.RemoveEntity(5);
        Tick(0.21f);
        Assert.Equal(hit, Only.m_FollowEnityPos);
        Assert.Equal(new Vector3(2), Scale);
        Tick(0.3f);
        Assert.Empty(Live);
    }

    [Fact]
    public void A_following_number_of_an_entity_not_there_yet_stays_where_it_started_until_it_comes()
    {
        // No entity has id 77, so following does not start and the key's offset of 10 is added to
        // the unchanged starting point.
        Number(2, follow: 77, hit: new Vector3(0, 1, 0));
        Assert.False(Only.m_IsStartFollow);
        var origin = Only.m_OriginPos;
        Tick(0.21f);
        Assert.Equal(origin + new Vector3(0, 10, 0), Only.m_Text!.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), Scale);
    }
}
