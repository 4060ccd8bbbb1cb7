/*
 * Reads small Lua tables through the static HelperFuncLibrary and checks its caching, its lookups
 * by id, its enumeration maps, the names it refuses and what it logs. Tab and Write put the files
 * below a temporary data folder, and a test then asks the library for them. The order of writing,
 * reading and Clear matters, because a file that was read once is answered from memory until
 * Clear. The constructor hands the library two delegates, for the folder and for the running
 * state, and Dispose resets it, since its state is shared by all tests.
 */
using Engine;
using Engine.Scripting;
using GameFramework;

namespace Framework.Tests.Timeline;

/// <summary>The authoring configuration library on a temporary data folder of Lua files, running and in edit mode.</summary>
public sealed class HelperFuncLibraryTests : FrameworkTestBase
{
    private readonly string _data;
    /// <summary>
    /// The library reads this through the delegate set in the constructor, so a test can switch to
    /// edit mode just by assigning it.
    /// </summary>
    private bool _running = true;

    public HelperFuncLibraryTests()
    {
        _data = Path.Combine(Root, "data");
        HelperFuncLibrary.Reset();
        HelperFuncLibrary.DataFolder = () => _data;
        HelperFuncLibrary.IsRunning = () => _running;
    }

    public override void Dispose()
    {
        HelperFuncLibrary.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Puts a file into the folder where GetConfig and the named tables look for theirs.
    /// </summary>
    private void Tab(string name, string lua) => Write("/EditorTool/LuaData/tab/" + name, lua);

    /// <summary>
    /// The relative path must begin with a slash, because it is appended to the data folder as
    /// plain text. An existing file is overwritten, which the reload tests depend on.
    /// </summary>
    private void Write(string relative, string lua)
    {
        var path = _data + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, lua);
    }

    [Fact]
    public void A_file_is_read_once_until_Clear()
    {
        Tab("effect_cfg.lua", "return { EffectData = { [1] = { EffectResId = 10 } } }");
        var first = HelperFuncLibrary.GetConfig("effect_cfg.lua")!;
        // Changes the file behind the library's back: until Clear the same table object must come
        // back, and only after it the value 20.
        Tab("effect_cfg.lua", "return { EffectData = { [1] = { EffectResId = 20 } } }");
        Assert.Same(first, HelperFuncLibrary.GetConfig("effect_cfg.lua"));
        HelperFuncLibrary.Clear();
        Assert.Equal(20L, HelperFuncLibrary.GetConfig("effect_cfg.lua")!.GetTable("EffectData")!.Get<ScriptTable>(1)!.Get<long>("EffectResId"));
    }

    [Theory]
    [InlineData(true, 10L)]
    [InlineData(false, 20L)]
    public void While_running_a_named_table_outlives_Clear_and_in_edit_mode_the_new_file_is_read(bool running, long expected)
    {
        // GetConfig reads its file again after Clear even while running, as the test above shows.
        // A named table such as the effect table is held separately: running, it stays the same
        // object with 10; in edit mode Clear leads to a new one with 20.
        _running = running;
        Tab("effect_cfg.lua", "return { EffectData = { [1] = { EffectResId = 10 } } }");
        var before = HelperFuncLibrary.GetEffectConfig()!;
        Tab("effect_cfg.lua", "return { EffectData = { [1] = { EffectResId = 20 } } }");
        HelperFuncLibrary.Clear();
        var after = HelperFuncLibrary.GetEffectConfig()!;
        Assert.Equal(running, ReferenceEquals(before, after));
        Assert.Equal(expected, after.Get<ScriptTable>(1)!.Get<long>("EffectResId"));
    }

    [Fact]
    public void Model_file_names_and_output_folders()
    {
        // The kind decides the file's prefix: None and Shape share md, Bullet has zd.
        Assert.Equal("md", HelperFuncLibrary.GetExName(ModelType.None));
        Assert.Equal("md", HelperFuncLibrary.GetExName(ModelType.Shape));
        Assert.Equal("zd", HelperFuncLibrary.GetExName(ModelType.Bullet));
        // Without a kind there is no output folder, so the answer is empty; Shape lies directly
        // under Output, and Bullet has a folder of its own in between.
        Assert.Equal(string.Empty, HelperFuncLibrary.GetTimelineOutputFolderLocalPath(ModelType.None, 5));
        Assert.Equal("/Art/TimeLine/Output/7", HelperFuncLibrary.GetTimelineOutputFolderLocalPath(ModelType.Shape, 7));
        Assert.Equal("/Art/TimeLine/Output/Bullet/7", HelperFuncLibrary.GetTimelineOutputFolderLocalPath(ModelType.Bullet, 7));
        // Of no kind: the file is looked for in the data folder itself.
        Assert.Null(HelperFuncLibrary.GetSocketPosConfig(ModelType.None, 5));
        // The file name is prefix plus id, so kind None with id 5 is md5.lua. The lookup above has
        // already answered null for it and must now find the file without a Clear: this lookup
        // does not remember a miss.
        Write("/md5.lua", "return { kind = 'none' }");
        Write("/Art/TimeLine/Output/Bullet/7/zd7.lua", "return { kind = 'bullet' }");
        Assert.Equal("none", HelperFuncLibrary.GetSocketPosConfig(ModelType.None, 5)!.Get<string>("kind"));
        Assert.Equal("bullet", HelperFuncLibrary.GetSocketPosConfig(ModelType.Bullet, 7)!.Get<string>("kind"));
    }

    [Fact]
    public void Socket_files_list_their_sockets_in_order()
    {
        // The third row has no Name, so the list leaves it out and keeps the other two in the
        // order of the file.
        Write("/EditorTool/LuaData/bounding/md101.lua", "return { { Name = 'Hand' }, { Name = 'Head' }, { Bone = 'no name' } }");
        Assert.Equal(["Hand", "Head"], HelperFuncLibrary.GetSocketList("md", 101));
        Assert.Equal("Head", HelperFuncLibrary.GetSocketConfig("md", 101)!.Get<ScriptTable>(2)!.Get<string>("Name"));
        Assert.Null(HelperFuncLibrary.GetSocketList("md", 102));
        // The prefix goes into the file name, so one with ../ in it would climb out of the
        // bounding folder. It gives null like the missing file 102, but with an error in the log.
        Assert.Null(HelperFuncLibrary.GetSocketConfig("../../tab/x", 1));
        Assert.True(HasLog(LogLevel.Error, "leads outside its folder"));
    }

    [Theory]
    [InlineData(0, 500)]
    [InlineData(3, 500)]
    [InlineData(2, 700)]
    public void An_effect_row_s_resource_by_fashion(int fashion, int expected)
    {
        // Only fashion 2 has an entry of its own, 700; fashions 0 and 3 fall back to the row's
        // EffectResId, 500.
        Tab("effect_cfg.lua", "return { EffectData = { [1] = { EffectResId = 500, FashionEffectResDict = { [2] = 700 } } } }");
        Assert.Equal(expected, HelperFuncLibrary.GetEffectResId(HelperFuncLibrary.GetEffectConfig()!.Get<ScriptTable>(1), fashion));
        // Without a row the answer is 0, whatever the fashion.
        Assert.Equal(0, HelperFuncLibrary.GetEffectResId(null, fashion));
    }

    [Fact]
    public void Row_lookups()
    {
        // A shape id is looked up in both tables: 1 is found in ShapeData, 2 in
        // AttachmentShapeData and 3 in neither.
        Tab("shape_cfg.lua", "return { ShapeData = { [1] = { Name = 'body' } }, AttachmentShapeData = { [2] = { Name = 'sword' } } }");
        // Row 2 has no Extension. That gives the same empty path as the missing row 9, so only the
        // logged message tells the two cases apart.
        Tab("resource_cfg.lua", """return { TabData = { [1] = { LocalPath = 'Art/a', Asset = 'a', Extension = '.prefab' }, [2] = { LocalPath = 'Art/b', Asset = 'b' } } }""");
        Tab("video_cfg.lua", "return { TableData = { [4] = { VideoName = 'intro', VideoPath = 'PV/intro.mp4' }, [5] = { VideoName = 'outro' } } }");
        Assert.Equal("body", HelperFuncLibrary.GetShapeConfigData(1)!.Get<string>("Name"));
        Assert.Equal("sword", HelperFuncLibrary.GetShapeConfigData(2)!.Get<string>("Name"));
        Assert.Null(HelperFuncLibrary.GetShapeConfigData(3));
        Assert.Equal("Art/a", HelperFuncLibrary.GetResFullPathByResId(1));
        Assert.Equal(string.Empty, HelperFuncLibrary.GetResFullPathByResId(2));
        Assert.True(HasLog(LogLevel.Error, "资源表配置不正确:2"));
        Assert.Equal(string.Empty, HelperFuncLibrary.GetResFullPathByResId(9));
        Assert.True(HasLog(LogLevel.Error, "资源表没有资源:9"));
        Assert.Equal("intro", HelperFuncLibrary.GetVideoNameDataById(4, out var path));
        Assert.Equal("PV/intro.mp4", path);
        // The variable still holds the path of video 4, so the empty text checked next shows that
        // the call overwrites it. A row without a path still gives its name, while a missing row
        // gives null.
        Assert.Equal("outro", HelperFuncLibrary.GetVideoNameDataById(5, out path));
        Assert.Equal(string.Empty, path);
        Assert.Null(HelperFuncLibrary.GetVideoNameDataById(6, out path));
        Assert.Equal(string.Empty, path);
    }

    [Fact]
    public void Enumerations_list_the_types_present_in_both_tables_and_skip_a_repeated_label()
    {
        // ATTACH is the only type with both values and labels. COLOUR has values but no table of
        // labels, GONE has labels but no values, and so both are left out.
        Tab("effect_cfg.lua", """
            return {
              Define = { ATTACH = { BODY = 1, HAND = 2, FOOT = 3 }, COLOUR = { RED = 1 } },
              DefineEN2CN = {
                ENUM_TYPE_EN2CN = { ATTACH = '挂点', COLOUR = '颜色', GONE = '无' },
                ATTACH = { BODY = '身体', HAND = '手', FOOT = '手' },
                GONE = { X = 'x' },
              },
            }
            """);
        var map = HelperFuncLibrary.GetEffectEnumType();
        Assert.Equal(["挂点"], map.Keys);
        // Three values but two labels: HAND and FOOT are both called 手, and only one of them can
        // be kept.
        Assert.Equal(2, map["挂点"].Count);
        Assert.Equal(1, map["挂点"]["身体"]);
        // Lua does not fix the order in which a table's named keys are walked, so either 2 or 3
        // may be the one that stays.
        Assert.Contains(map["挂点"]["手"], new[] { 2, 3 });
        Assert.True(HasLog(LogLevel.Warning, "the label '手'"));
        // The built map is kept as well, and Clear drops it together with the files.
        Assert.Same(map, HelperFuncLibrary.GetEffectEnumType());
        HelperFuncLibrary.Clear();
        Assert.NotSame(map, HelperFuncLibrary.GetEffectEnumType());
    }

    [Fact]
    public void Parameter_types_and_guardian_enumerations()
    {
        // FLOAT and NUMBER share the value 2. The map is keyed by value, so it has two entries;
        // which name stays under 2 is not checked.
        Tab("editor_frameevent_cfg.lua", "return { Define = { DATA_INPUT_TYPE = { INT = 1, FLOAT = 2, NUMBER = 2 }, USE_TYPE = { LOGIC = 1, SHOW = 2, ALL = 3 } } }");
        // ENUM_TYPE_CN2ID gives each enumeration the name of the table with its values. MISSING
        // names a table that is not there and is skipped.
        Tab("guardian_cfg.lua", "return { DefineCN2ID = { ENUM_TYPE_CN2ID = { KIND = 'KindTable', MISSING = 'Nope' }, KindTable = { ['甲'] = 1, ['乙'] = 2 } } }");
        var types = HelperFuncLibrary.GetFrameEventParamType();
        Assert.Equal("INT", types[1]);
        Assert.Equal(2, types.Count);
        Assert.True(HasLog(LogLevel.Warning, "value 2 is given twice"));
        var guardian = HelperFuncLibrary.GetGuardianEnumType();
        Assert.Equal(["KIND"], guardian.Keys);
        Assert.Equal(2, guardian["KIND"]["乙"]);
        Assert.Equal(1L, HelperFuncLibrary.GetFrameEventUseType()!.Get<long>("LOGIC"));
    }

    [Fact]
    public void A_missing_or_failing_file_is_logged_once_and_answers_null_until_Clear()
    {
        // The text breaks off inside the table and cannot be compiled, while effect_cfg.lua is not
        // written at all, so the loop covers a failing and a missing file together.
        Tab("broken_cfg.lua", "return { EffectData = ");
        for (var i = 0; i < 3; i++)
        {
            Assert.Null(HelperFuncLibrary.GetConfig("broken_cfg.lua"));
            Assert.Null(HelperFuncLibrary.GetEffectConfig());
            // Reads the same missing effect file, but answers with an empty map instead of null
            // and must not add a second error.
            Assert.Empty(HelperFuncLibrary.GetEffectEnumType());
        }
        Assert.Equal(1, Lines(LogLevel.Error).Count(l => l.Contains("broken_cfg.lua")));
        Assert.Equal(1, Lines(LogLevel.Error).Count(l => l.Contains("effect_cfg.lua")));
        HelperFuncLibrary.Clear();
        Assert.Null(HelperFuncLibrary.GetConfig("broken_cfg.lua"));
        // The count covers the whole test: one error from before Clear and one from the new
        // attempt after it.
        Assert.Equal(2, Lines(LogLevel.Error).Count(l => l.Contains("broken_cfg.lua")));
        // A file that runs and returns no table is a null entry too, without an error.
        Tab("empty_cfg.lua", "local x = 1");
        Assert.Null(HelperFuncLibrary.GetConfig("empty_cfg.lua"));
        Assert.Equal(0, Lines(LogLevel.Error).Count(l => l.Contains("empty_cfg.lua")));
    }

    [Fact]
    public void Names_that_lead_outside_their_folder_are_refused()
    {
        // The file really exists where the names below lead: three steps up from the tab or the
        // modelShader folder is the data folder. So the null comes from the refusal and not from a
        // missing file.
        Write("/secret.lua", "return { key = 'x' }");
        Assert.Null(HelperFuncLibrary.GetConfig("../../../secret.lua"));
        Assert.Null(HelperFuncLibrary.GetModelShaderConfig("../../../secret.lua"));
        Assert.Equal(2, Lines(LogLevel.Error).Count(l => l.Contains("leads outside its folder")));
    }

    [Fact]
    public void A_table_file_reaches_nothing_but_plain_Lua()
    {
        // The file reports from inside which globals it can see, each flag being true if that
        // global exists. The length of 'abc' shows that the ordinary string functions still work.
        Tab("sneaky_cfg.lua", "return { io = io ~= nil, os = os ~= nil, require = require ~= nil, load = load ~= nil, cs = CS ~= nil, len = string.len('abc') }");
        var t = HelperFuncLibrary.GetConfig("sneaky_cfg.lua")!;
        Assert.False(t.Get<bool>("io"));
        Assert.False(t.Get<bool>("os"));
        Assert.False(t.Get<bool>("require"));
        Assert.False(t.Get<bool>("load"));
        Assert.False(t.Get<bool>("cs"));
        Assert.Equal(3L, t.Get<long>("len"));
    }

    [Fact]
    public void The_library_s_script_state_leaves_the_game_s_published_state_alone()
    {
        // Any value other than zero will do, as it is only compared: reading a file must leave the
        // static pointer as it was.
        var published = new IntPtr(0x1234);
        Udps.s_luaRawL = published;
        Tab("a_cfg.lua", "return {}");
        Assert.NotNull(HelperFuncLibrary.GetConfig("a_cfg.lua"));
        Assert.Equal(published, Udps.s_luaRawL);
        // The field is static and would otherwise keep the made-up pointer after this test.
        Udps.s_luaRawL = IntPtr.Zero;
    }

    [Fact]
    public void Model_shader_and_scene_files()
    {
        // The logged message holds the full path, so the expected one is brought into the same
        // form with the platform's separators.
        var shaderPath = Path.GetFullPath(_data + "/EditorTool/LuaData/modelShader/none.lua");
        LogUtil.m_ShowLog = true;
        Assert.Null(HelperFuncLibrary.GetModelShaderConfig("none.lua"));
        Assert.True(HasLog(LogLevel.Info, "不存在文件:" + shaderPath));
        // Runs without an error but returns no table, which gives null and a message at Info
        // level.
        Write("/EditorTool/LuaData/modelShader/quiet.lua", "local x = 1");
        Assert.Null(HelperFuncLibrary.GetModelShaderConfig("quiet.lua"));
        Assert.True(HasLog(LogLevel.Info, "lua文件错误:"));
        Write("/EditorTool/LuaData/modelShader/flash.lua", "return { Curve = 1 }");
        Assert.Equal(1L, HelperFuncLibrary.GetModelShaderConfig("flash.lua")!.Get<long>("Curve"));

        Assert.Null(HelperFuncLibrary.GetAllSceneList());
        Assert.True(HasLog(LogLevel.Warning, "文件夹路径不存在！"));
        // One good table, one that breaks off and one that is no Lua file. The broken one is
        // logged without ending the walk, and the result is keyed by file name with its extension.
        Write("/EditorTool/LuaData/tab/scenes/a.lua", "return { id = 1 }");
        Write("/EditorTool/LuaData/tab/scenes/b.lua", "return {");
        Write("/EditorTool/LuaData/tab/scenes/notes.txt", "not a table");
        var scenes = HelperFuncLibrary.GetAllSceneList()!;
        Assert.Equal(["a.lua"], scenes.Keys);
        Assert.True(HasLog(LogLevel.Error, "解析lua文件报错！"));
    }

    [Fact]
    public void Named_table_kinds()
    {
        // Edit mode is the harder case for the collision rules, since the effect table is read
        // again there after a Clear.
        _running = false;
        Tab("character_collision_cfg.lua", "return { RuleGroup = { a = 1 } }");
        Tab("motor_cfg.lua", "return { speed = 3 }");
        Tab("story_cfg.lua", "return { TabData = { s = 1 }, Define = { STORY_RES_TYPE = { A = 1 } } }");
        var rules = HelperFuncLibrary.GetCharacterCollisionConfig();
        HelperFuncLibrary.Clear();
        // Kept once found, even in edit mode.
        Assert.Same(rules, HelperFuncLibrary.GetCharacterCollisionConfig());
        // The motor table is the whole file, so speed is found at its top level with no TabData
        // around it.
        Assert.Equal(3L, HelperFuncLibrary.GetMotorConfig()!.Get<long>("speed"));
        Assert.NotNull(HelperFuncLibrary.GetStoryConfig());
        Assert.NotNull(HelperFuncLibrary.m_StoryCfg);
        Assert.Equal(1L, HelperFuncLibrary.GetStoryResType()!.Get<long>("A"));
    }
}
