/*
 * Checks how a resource path becomes a bundle name and how resource records are indexed and linked
 * to owners. The build rules decide the name from extension and folder, while the records add
 * lookup by id or path and redirect a resource to its owner's bundle. Most tests feed rules and
 * rows directly, without built content or Lua; the last one reads both from Lua tables instead.
 * Both tables are static state, so the rules are reset before each test and the base class clears
 * rules and rows afterwards.
 */
using Engine;
using GameFramework;

namespace Framework.Tests.Resources;

/// <summary>Resource records from the table and bundle names by the build rules.</summary>
public class ResourceTableTests : ResourceTestBase
{
    /// <summary>
    /// Skipping the build leaves the install folder and Lua unset, which these tests do not need;
    /// the one that does starts Lua itself.
    /// </summary>
    public ResourceTableTests() : base(build: false)
    {
        ResCheckBuildBundle.ResetMaps(false);
        // The numbers after an extension are build level and build type: (1, 0) names .prefab per
        // file and (1, 1) names .png per folder. The number after a folder is its type: 1 gives
        // the folder one bundle, 0 one per file. The second .png row is a deliberate duplicate.
        ResCheckBuildBundle.AddRules(
            [(".prefab", 1, 0), (".png", 1, 1), (".mat", 0, 1), (".shader", 0, 0), (".png", 0, 0)],
            [("Art/UI/Atlas/common", 1), ("Art/Scene", 0)]);
    }

    /// <summary>
    /// Derives asset name and extension from the path, so a row needs just an id and a path. The
    /// fixed 0 and false are the version and the in-package flag; belong 0 means no owner.
    /// </summary>
    private static ResBundleInfo.Row Row(int id, string path, int belong = 0, string? asset = null)
        => new(id, asset ?? Path.GetFileNameWithoutExtension(path), path, Path.GetExtension(path), 0, false, belong);

    [Theory]
    [InlineData("Art/Role/hero/hero.prefab", "art@role@hero@hero#prefab")]     // per file, by extension
    [InlineData("Art/Role/hero/hero_d.PNG", "art@role@hero#png")]              // per folder, by extension
    [InlineData("Art/Role/hero/hero.mat", "art@role@hero#mat")]                // forced extension rule
    [InlineData("Art/UI/Atlas/common/icon.png", "art@ui@atlas@common")]        // folder rule: the folder alone
    [InlineData("Art/Scene/level.txt", "art@scene@level#txt")]                 // folder rule with per-file type
    [InlineData("Shaders/Lit.hlsl", "all_shader")]                             // shaders without a rule
    [InlineData("Scripts/Tool.cs", "scripts")]                                 // no rule: its folder, silently
    [InlineData("Misc/data.bin", "misc")]                                      // no rule: its folder, with a log line
    public void Bundle_names_follow_the_build_rules(string path, string bundle)
    {
        Assert.Equal(bundle, ResCheckBuildBundle.GetBundleName(path));
        // Works in both directions: the .bin path must log the error, and the other paths,
        // including the .cs one that also falls back to its folder, must not.
        Assert.Equal(path.EndsWith(".bin"), HasLog(LogLevel.Error, "获取bundleName有问题 filePath:" + path));
    }

    [Fact]
    public void A_duplicated_extension_keeps_the_first_row_and_a_shader_with_a_rule_is_named_by_it()
    {
        // The message dates from the constructor's AddRules call; the listener was already
        // attached then.
        Assert.True(HasLog(LogLevel.Error, "res_build_bundle_cfg表格，后缀名数据重复 后缀名:.png"));
        // Had the later row (0, 0) won, the name would be per file, "art@role@hero@x#png".
        Assert.Equal("art@role@hero#png", ResCheckBuildBundle.GetBundleName("Art/Role/hero/x.png"));
        Assert.Equal("shaders@lit#shader", ResCheckBuildBundle.GetBundleName("Shaders/Lit.shader"));
        // The message does not prevent a result: the rule's name is still returned.
        Assert.True(HasLog(LogLevel.Error, ".shader类型的文件不能跑这个逻辑  PATH: Shaders/Lit.shader"));
    }

    [Fact]
    public void Single_build_names_every_file_by_its_path()
    {
        ResCheckBuildBundle.ResetMaps(true);
        // Under the normal rules this same icon falls into the folder bundle
        // "art@ui@atlas@common".
        Assert.Equal("art@ui@atlas@common@icon#png", ResCheckBuildBundle.GetBundleName("Art/UI/Atlas/common/icon.png"));
    }

    [Fact]
    public void Records_are_found_by_id_and_by_path_and_atlas_folders_by_id_only()
    {
        // Three cases in one table: backslashes that must become slashes, an atlas folder row with
        // no asset name, and a second row with id 1 that must not replace the first.
        ResBundleInfo.InitByRows([Row(1, "Art\\Role\\hero\\hero.prefab"), new ResBundleInfo.Row(2, null, "Art/UI/Atlas/common", "", 3, true, 0), Row(1, "Other/x.prefab")]);
        var hero = ResBundleInfo.GetResBundleInfo(1)!;
        Assert.Equal("Art/Role/hero/hero.prefab", hero.m_FilePath);
        Assert.Same(hero, ResBundleInfo.GetResBundleInfoByFilePath("Art/Role/hero/hero.prefab"));
        var atlas = ResBundleInfo.GetResBundleInfo(2)!;
        Assert.True(atlas.m_IsAtlasFolder);
        Assert.Equal((3, true), (atlas.m_ResVersion, atlas.m_InApk));
        // The atlas folder is absent from the path index, so a path lookup returns null although
        // id 2 finds it.
        Assert.Null(ResBundleInfo.GetResBundleInfoByFilePath("Art/UI/Atlas/common"));
        Assert.Equal("art@ui@atlas@common", atlas.GetBundleName());
        Assert.Null(ResBundleInfo.GetResBundleInfo(404));
        ResBundleInfo.GetResBundleInfo(404);
        // Id 404 was looked up twice, yet the message is logged once.
        Assert.Equal(1, LogCount("资源配置表里面找不到id对应的数据  id：404"));
    }

    [Fact]
    public void An_owner_chain_gives_the_last_owners_bundle_and_a_loop_ends_at_its_own_bundle()
    {
        // Four shapes of ownership: the chain 1 to 2 to 3, the loop between 10 and 11, 20 owning
        // itself, and 30 pointing to an id with no row.
        ResBundleInfo.InitByRows(
        [
            Row(1, "A/a.prefab", belong: 2), Row(2, "B/b.prefab", belong: 3), Row(3, "C/c.prefab"),
            Row(10, "X/x.prefab", belong: 11), Row(11, "Y/y.prefab", belong: 10),
            Row(20, "Z/z.prefab", belong: 20),
            Row(30, "M/m.prefab", belong: 31),
        ]);
        Assert.Equal("c@c#prefab", ResBundleInfo.GetResBundleInfo(1)!.GetBundleName());
        Assert.Equal("c@c#prefab", ResBundleInfo.GetResBundleInfo(2)!.GetBundleName());
        // From 10 the walk moves to 11, whose owner 10 was already passed, so it stops at 11 and
        // uses that bundle. This is why the log names id 11 with owner 10.
        Assert.Equal("y@y#prefab", ResBundleInfo.GetResBundleInfo(10)!.GetBundleName());
        Assert.True(HasLog(LogLevel.Error, "归属资源Id形成循环 id:11 归属id:10"));
        Assert.Equal("z@z#prefab", ResBundleInfo.GetResBundleInfo(20)!.GetBundleName());
        // A missing owner is logged and the resource keeps its own bundle.
        Assert.Equal("m@m#prefab", ResBundleInfo.GetResBundleInfo(30)!.GetBundleName());
        Assert.True(HasLog(LogLevel.Error, "读取资源表格，归属资源Id对应的数据不存在 id:30 归属id:31"));
    }

    [Fact]
    public void The_tables_are_read_from_the_script_layer_and_a_broken_row_is_skipped()
    {
        // The game's table loader is left out because the chunk below defines the global
        // ALLSETTING itself.
        StartLua(loadTables: false);
        Env.DoString("""
            ALLSETTING = {
              Res_Build_Bundle_Cfg = { ExtensionData = { [".txt"] = { BuildLevel = 1, BuildType = 1 } }, PathData = { ["Cfg/all"] = { BuildType = 1 } } },
              Res_Cfg = { TabData = {
                [1] = { Id = 1, Asset = "a", LocalPath = "Cfg/a.txt", Extension = ".txt", ResVersion = 2 },
                [2] = "not a row",
                [3] = { Id = 3, LocalPath = "Cfg/all", Extension = "" },
              } },
            }
            """);
        ResCheckBuildBundle.InitByCfg(false, false);
        ResBundleInfo.InitByCfg(false, -1);
        // Row 2 is a string, so reading it fails and is logged with its id; rows 1 and 3 are still
        // stored.
        Assert.Equal(2, ResBundleInfo.Count);
        // Level 1 with type 1 groups .txt files per folder, so Cfg/a.txt gives "cfg#txt". Row 3
        // has no extension and is named by the "Cfg/all" folder rule.
        Assert.Equal("cfg#txt", ResBundleInfo.GetResBundleInfo(1)!.GetBundleName());
        Assert.Equal(2, ResBundleInfo.GetResBundleInfo(1)!.m_ResVersion);
        Assert.Equal("cfg@all", ResBundleInfo.GetResBundleInfo(3)!.GetBundleName());
        Assert.True(HasLog(LogLevel.Error, "ResBundleInfo.InitByCfg Error: id=2 msg="));
    }
}
