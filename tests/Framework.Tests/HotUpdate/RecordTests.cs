/*
 * Pins down the value types behind the resource list: ResVersion, which parses, compares and
 * prints three-part versions, and ResItemInfo, which holds one listed file and builds its paths.
 * The tests mostly construct them directly, without a list on disk. One more test covers the
 * download manager's clock, and the last one builds the same types from Lua.
 */
using Engine;
using GameFramework;

namespace Framework.Tests.HotUpdate;

public sealed class RecordTests : HotUpdateTestBase
{
    [Theory]
    [InlineData("1.2.3", ".", 1, 2, 3)]
    [InlineData("1_2_3", "_", 1, 2, 3)]
    [InlineData("10.0.7.9", ".", 10, 0, 7)]
    [InlineData("", ".", -1, -1, -1)]
    [InlineData(null, "_", -1, -1, -1)]
    public void Versions_parse_the_first_three_pieces(string? text, string separator, int a, int b, int c)
    {
        var v = new ResVersion(text, separator);
        Assert.Equal((a, b, c), (v.m_Ver1, v.m_Ver2, v.m_Ver3));
    }

    /// <summary>
    /// The last row has three pieces, but its first is beyond the int range. ThrowsAny leaves the
    /// exception type open, since a missing piece and a bad number may fail differently.
    /// </summary>
    [Theory]
    [InlineData("1.2")]
    [InlineData("1.x.3")]
    [InlineData("1..3")]
    [InlineData("99999999999.0.0")]
    public void A_short_or_non_numeric_version_fails(string text)
        => Assert.ThrowsAny<Exception>(() => new ResVersion(text, "."));

    /// <summary>
    /// The first part that differs decides: 1.2.3 beats 1.1.9 although 3 is less than 9. An empty
    /// version has parts of -1, so even 0.0.0 is greater.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.1.9", true, true)]
    [InlineData("1.2.3", "1.2.2", true, true)]
    [InlineData("1.2.3", "1.2.3", false, true)]
    [InlineData("1.2.3", "1.3.0", false, false)]
    [InlineData("0.0.0", "", true, true)]
    public void Versions_compare_part_by_part(string left, string right, bool greater, bool greaterOrEqual)
    {
        var a = new ResVersion(left, ".");
        var b = new ResVersion(right, ".");
        Assert.Equal(greater, a.CompareGreaterThan(b));
        Assert.Equal(greaterOrEqual, a.CompareGreaterThanOrEqual(b));
    }

    [Fact]
    public void A_version_never_set_is_zero_and_reads_back_with_dots()
    {
        // A default struct runs no constructor, so its parts are 0 and not the -1 that empty text
        // gives.
        Assert.Equal("0.0.0", default(ResVersion).GetDotStr());
        var v = default(ResVersion);
        v.ResetVersion("4_5_6", "_");
        Assert.Equal("4.5.6", v.GetDotStr());
    }

    [Fact]
    public void Time_stamps_are_whole_seconds_of_the_clock()
    {
        var clock = HotfixDownloadMgr.s_UtcNow;
        // The 999 milliseconds must be cut off, not rounded up to the next second. The clock is
        // static, so the finally block puts it back for other tests.
        HotfixDownloadMgr.s_UtcNow = () => DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_999);
        try
        {
            Assert.Equal(1_700_000_000d, Downloads.GetTimeStamp());
        }
        finally
        {
            HotfixDownloadMgr.s_UtcNow = clock;
        }
    }

    [Fact]
    public void A_record_parses_its_versions_and_sub_packages()
    {
        var info = new ResItemInfo(AnyMd5("a"), 2048, "1ser/abcd", "1_0_6", "5_1000000", "1_0_7");
        Assert.Equal(new ResVersion("1.0.6", "."), info.m_Ver);
        Assert.Equal("1.0.7", info.m_SubVer.GetDotStr());
        // Underscores separate the sub-package ids. An empty id field gives a null set rather than
        // an empty one, so callers have to test for null.
        Assert.Equal([5, 1000000], info.m_SubHashSet!.Order());
        Assert.Null(new ResItemInfo(AnyMd5("b"), 1, "0aul/a.lua", "1_0_6", "", "").m_SubHashSet);
        Assert.Equal("-1.-1.-1", new ResItemInfo(AnyMd5("b"), 1, "0aul/a.lua", "1_0_6", null, null).m_SubVer.GetDotStr());
    }

    [Fact]
    public void Record_paths_are_remembered_per_folder()
    {
        var info = new ResItemInfo(AnyMd5("a"), 1, "1ser/abcd", "1_0_6", null, null);
        var temp1 = P("temp", "0");
        var first = info.GetTempPath(temp1);
        Assert.Equal(Path.Combine(temp1, "1ser", "abcd"), first);
        // Assert.Same shows that the built string is kept. The next line asks for another folder,
        // which must not get the path remembered for the first.
        Assert.Same(first, info.GetTempPath(temp1));
        Assert.Equal(Path.Combine(P("temp", "5"), "1ser", "abcd"), info.GetTempPath(P("temp", "5")));
        Assert.Equal(P("1ser", "abcd"), info.GetPersistentPath());
        Assert.Same(info.GetPersistentPath(), info.GetPersistentPath());
    }

    /// <summary>
    /// Parent steps, a rooted path, a backslash, a drive or scheme, and a NUL character are each
    /// refused: both path methods return null and an error is logged, so callers must handle null.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("1ser/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("1ser\\abcd")]
    [InlineData("c:/x")]
    [InlineData("http://host/x")]
    [InlineData("1ser/a\0b")]
    public void A_record_with_an_unsafe_path_builds_no_path(string path)
    {
        var info = new ResItemInfo(AnyMd5("a"), 1, path, "1_0_6", null, null);
        Assert.Null(info.GetPersistentPath());
        Assert.Null(info.GetTempPath(P("temp", "0")));
        Assert.True(HasLog(LogLevel.Error, "refused path"));
    }

    [Fact]
    public void Records_and_versions_are_values_for_the_scripts_too()
    {
        // Lua integers come back as long, hence 2L for an index passed as 2.
        var result = RunLua("""
                local V = CS.GameFramework.ResVersion
                local a, b = V("1.0.6", "."), V("1_0_5", "_")
                local info = CS.GameFramework.ResItemInfo("0cc175b9c0f1b6a831c399e269772661", 1, "0aul/a.lua", "1_0_6", "5_1000000", "1_0_6")
                local banner = CS.GameFramework.HotData("https://cdn.test/b1.png", 2)
                return a:CompareGreaterThan(b), a:GetDotStr(), info.m_Ver:GetDotStr(), info.m_SubHashSet:Contains(1000000), banner.m_Index
                """);
        Assert.Equal([true, "1.0.6", "1.0.6", true, 2L], result);
    }
}
