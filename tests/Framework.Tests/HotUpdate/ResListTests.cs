/*
 * Writes resource lists to disk and checks the table that HotfixMgr builds from them. A line holds
 * digest, size, path and version, optionally followed by a field that is not checked here, the
 * sub-package ids and the sub-package version. The usual path is WriteList, then
 * UpdateResItemData, then queries on records, package sizes or versions; m_ResItemDataType tells
 * whether the table is empty, full or reduced. The base list is a separate, simpler file with one
 * path per line.
 */
using Engine;
using GameFramework;

namespace Framework.Tests.HotUpdate;

public sealed class ResListTests : HotUpdateTestBase
{
    /// <summary>
    /// One digest serves for many lines, because these tests parse records and do not open the
    /// files they name.
    /// </summary>
    private static readonly string Md5 = AnyMd5("file");

    [Fact]
    public void Lines_of_seven_fields_carry_sub_packages_and_shorter_ones_do_not()
    {
        // Six strings give five records, as the blank one is skipped, and the trailing carriage
        // return does no harm. The sub-package ids count only when all seven fields are there:
        // 1ser/six names package 5 in six fields, so that package's size stays 2048 and not 2058.
        WriteList(
            "0cc175b9c0f1b6a831c399e269772661,1,0aul/a.lua,1_0_6,,,\r",
            "",
            $"{Md5},2048,1ser/abcd,1_0_6,x,5_1000000,1_0_6",
            $"{Md5},10,1ser/six,1_0_5,x,5",
            $"{Md5},10,PV/intro.mp4,1_0_4",
            $"{Md5.ToUpperInvariant()},10,Audio/a.bnk,1_0_4");
        Mgr.UpdateResItemData();
        Assert.Equal(ResItemDataType.All, Mgr.m_ResItemDataType);
        Assert.Equal(5, Mgr.GetResItemInfoCount());
        Assert.True(Mgr.GetResItemInfo("Audio/a.bnk", out var upper));
        Assert.Equal(Md5.ToUpperInvariant(), upper.m_Md5); // kept as written; the digest check never matches it
        Assert.True(Mgr.GetResItemInfo("0aul/a.lua", out var script));
        Assert.Equal(("0cc175b9c0f1b6a831c399e269772661", 1L), (script.m_Md5, script.m_Size));
        Assert.Null(script.m_SubHashSet); // seven fields, but no ids
        Assert.True(Mgr.GetResItemInfo("1ser/six", out var six));
        Assert.Null(six.m_SubHashSet);
        Assert.True(Mgr.GetResItemInfo("1ser/abcd", out var bundle));
        Assert.Equal([5, 1000000], bundle.m_SubHashSet!.Order());
        Assert.Equal(2048, Mgr.GetSubResSizeDict(5));
        Assert.Equal(1, Mgr.GetSubResCount(1000000));
        Assert.Equal(1000000, Mgr.GetPreSubId());
    }

    [Theory]
    [InlineData("abc,1,0aul/a.lua")]
    [InlineData("abc,big,0aul/a.lua,1_0_6")]
    [InlineData("abc,1,0aul/a.lua,1_0")]
    [InlineData("abc,1,0aul/a.lua,1_0_6,x,5_y,1_0_6")]
    [InlineData("abc,1,../outside,1_0_6")]
    [InlineData("abc,1,0aul/../../outside,1_0_6")]
    [InlineData("abc,1,/etc/passwd,1_0_6")]
    [InlineData("abc,1,c:/windows/x,1_0_6")]
    [InlineData("abc,1,https://host/x,1_0_6")]
    [InlineData("abc,1,0aul\\a.lua,1_0_6")]
    [InlineData("abc,1,0aul/a\0.lua,1_0_6")]
    [InlineData("abc,1,0aul/b.lua,1_0_6")] // listed twice with the line before it
    public void One_bad_line_fails_the_whole_list(string bad)
    {
        // The good line comes first and would parse alone, yet the count must be 0: a failure
        // anywhere discards the records already read, so no half-filled table is left.
        WriteList($"{Md5},1,0aul/b.lua,1_0_6", bad);
        Mgr.UpdateResItemData();
        Assert.Equal(ResItemDataType.None, Mgr.m_ResItemDataType);
        Assert.Equal(0, Mgr.GetResItemInfoCount());
        Assert.True(HasLog(LogLevel.Error, "HotfixMgr.UpdateResItemData 数据解析异常，原因为"));
    }

    [Fact]
    public void Two_pre_download_ids_keep_the_first_and_report_the_second()
    {
        // Package 1000002 is listed at 1_0_7 and then at 1_0_5; its version must be the highest
        // one, not the last one read. Sizes are 10 for the first package and 20 + 30 = 50 for the
        // second, so the total is 60 and the largest 50.
        WriteList(
            $"{Md5},10,1ser/p1,1_0_6,x,1000001,1_0_6",
            $"{Md5},20,1ser/p2,1_0_7,x,1000002,1_0_7",
            $"{Md5},30,1ser/p3,1_0_5,x,1000002,1_0_5");
        Mgr.UpdateResItemData();
        Assert.Equal(1000001, Mgr.GetPreSubId());
        Assert.Equal([1000001, 1000002], Mgr.m_PreSubList);
        Assert.True(HasLog(LogLevel.Error, "MD5文件里面包含多个预下载分包ID"));
        Assert.True(Mgr.GetSubResNewVersion(1000002, out var a, out var b, out var c));
        Assert.Equal((1, 0, 7), (a, b, c));
        // An unknown package returns false and sets the three parts to -1, overwriting what the
        // call before left in them.
        Assert.False(Mgr.GetSubResNewVersion(42, out a, out b, out c));
        Assert.Equal((-1, -1, -1), (a, b, c));
        Assert.Equal(60, Mgr.GetPreSubTotalSize(out var largest));
        Assert.Equal(50, largest);
    }

    [Fact]
    public void A_tampered_or_missing_list_leaves_an_empty_table()
    {
        Mgr.UpdateResItemData();
        Assert.Equal(ResItemDataType.None, Mgr.m_ResItemDataType);
        WriteList($"{Md5},1,0aul/b.lua,1_0_6");
        var path = Mgr.GetMd5FilePath();
        var bytes = File.ReadAllBytes(path);
        // Flipping one bit is enough for the list to be rejected. The file is deleted as well, so
        // it cannot be read again on a later call.
        bytes[3] ^= 4;
        File.WriteAllBytes(path, bytes);
        Mgr.UpdateResItemData();
        Assert.Equal(0, Mgr.GetResItemInfoCount());
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Only_need_keeps_the_files_of_sub_packages_not_yet_downloaded()
    {
        WriteList(
            $"{Md5},1,0aul/a.lua,1_0_6",
            $"{Md5},2,1ser/s5,1_0_6,x,5,1_0_6",
            $"{Md5},4,1ser/s6,1_0_6,x,6,1_0_6",
            $"{Md5},8,1ser/s0,1_0_6,x,0,1_0_6");
        Mgr.UpdateResItemData();
        Mgr.AddDownloadFinishSub([6]);
        // Reduces the table already in memory. Package 6 is finished, a.lua belongs to no package
        // and id 0 counts as downloaded, so only s5 remains.
        Mgr.UpdateResItemData(isOnlyNeed: true);
        Assert.Equal(ResItemDataType.OnlyNeed, Mgr.m_ResItemDataType);
        Assert.Equal(["1ser/s5"], Mgr.GetResItemInfoDict().Keys);
        Assert.Equal([5], Mgr.GetAllSubList());
        Assert.Equal(0, Mgr.GetSubResSizeDict(6));

        // A fresh read with only-need skips files outside sub-packages and of downloaded ones; the always
        // downloaded id 0 stays until a reduction.
        Mgr.m_ResItemDataType = ResItemDataType.None;
        // With the type set back to None, this call reads the file again instead of reducing the
        // loaded table, which is why s0 is present this time.
        Mgr.UpdateResItemData(isOnlyNeed: true);
        Assert.Equal(["1ser/s5", "1ser/s0"], Mgr.GetResItemInfoDict().Keys);
    }

    [Fact]
    public void Sub_package_sizes_count_each_pending_package_once()
    {
        // Package 5 holds 100, package 7 holds 100 + 300 = 400 and package 8 holds 50. File a is
        // in two packages and counts in both, so 5 and 7 together make 500.
        WriteList(
            $"{Md5},100,1ser/a,1_0_6,x,5_7,1_0_6",
            $"{Md5},300,1ser/b,1_0_6,x,7,1_0_6",
            $"{Md5},50,1ser/c,1_0_6,x,8,1_0_6");
        Mgr.UpdateResItemData();
        Mgr.AddImportantSubList([7, 7, 5]);
        Mgr.AddDownloadFinishSub([8]);
        // Null is accepted and changes nothing.
        Mgr.AddDownloadFinishSub(null);
        Assert.Equal(500, Mgr.GetImportantSubTotalSize(out var max));
        Assert.Equal(400, max);
        Assert.Equal(500, Mgr.GetAllSubTotalSize(out max));
        // This sum ignores the finished state: 400 + 50 for packages 7 and 8, and nothing for the
        // unknown 99.
        Assert.Equal(450, Mgr.GetSubResTotalSize([7, 8, 99]));
        Assert.Equal([5, 7], Mgr.GetAllSubList().Order());
    }

    [Fact]
    public void The_base_list_is_copied_from_the_install_folder_once()
    {
        // Neither the persistent nor the install copy exists yet; each call logs its own error and
        // the set stays empty instead of null.
        Mgr.UpdateBaseResHashSet();
        Assert.True(HasLog(LogLevel.Error, "文件不存在  file:"));
        Assert.Empty(Mgr.GetBaseResHashSetByNewCreate("1.0.0"));
        Assert.True(HasLog(LogLevel.Error, "包体StreamingAssets目录不存在baseResList.txt文件"));

        WriteProtected(Path.Combine(InstallPath, HotfixMgr.BASE_RES_LIST_FILE), "1ser/abcd\r\n\r\n0aul/a.lua\n");
        var set = Mgr.GetBaseResHashSetByNewCreate("1.0.0");
        Assert.Equal(["0aul/a.lua", "1ser/abcd"], set.Order(StringComparer.Ordinal));
        Assert.True(File.Exists(Mgr.GetBaseResListFilePath()));
        // Now reads the copy that the call above left in the persistent folder. Mixed line ends
        // and the blank line must not add entries, hence 2.
        Mgr.UpdateBaseResHashSet();
        Assert.Equal(2, Mgr.GetBaseResHashSetCount());
    }

    [Fact]
    public void Scripts_read_the_table_and_its_sub_packages()
    {
        WriteList($"{Md5},2048,1ser/abcd,1_0_6,x,5_1000000,1_0_6");
        // In Lua, out parameters follow the return value as further results. The version 1, 0, 6
        // folds into 106, and the one file of 2048 bytes counts in both its packages, giving a
        // total of 4096.
        var result = RunLua("""
            local mgr = CS.GameFramework.HotfixMgr.Instance
            mgr:UpdateResItemData(false)
            local found, info = mgr:GetResItemInfo("1ser/abcd")
            local ok, a, b, c = mgr:GetSubResNewVersion(5)
            local total, largest = mgr:GetAllSubTotalSize()
            return found, info.m_Size, ok, a * 100 + b * 10 + c, total, largest, mgr:GetPreSubId(), mgr:GetResItemInfoCount()
            """);
        Assert.Equal([true, 2048L, true, 106L, 4096L, 2048L, 1000000L, 1L], result);
    }
}
