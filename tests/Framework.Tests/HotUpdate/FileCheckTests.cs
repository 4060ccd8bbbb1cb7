/*
 * Checks that HotfixMgr accepts a file only when its length and MD5 digest match the listed
 * values, and what a mismatch leaves in the log. Each test calls IsMd5Equal or IsLengthEqual on a
 * path, often one written by Make, and then reads the log lines.
 */
using Engine;
using Engine.Assets;

namespace Framework.Tests.HotUpdate;

public sealed class FileCheckTests : HotUpdateTestBase
{
    private string Make(string name, byte[] bytes)
    {
        var path = P(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData(10)]
    [InlineData(0)]
    [InlineData((1 << 20) + 3)] // past one read buffer
    public void A_file_of_the_listed_size_and_digest_passes(int size)
    {
        var bytes = new byte[size];
        // Seeding with the size gives the same bytes on each run; size 0 covers the digest of no
        // data.
        new Random(size).NextBytes(bytes);
        var path = Make("f", bytes);
        Assert.True(Mgr.IsMd5Equal(path, ContentPaths.Md5Hex(bytes), size));
        Assert.True(Mgr.IsLengthEqual(path, size, true));
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void A_wrong_size_is_reported_before_any_digest()
    {
        var path = Make("f", [1, 2, 3]);
        // The digest is right and only the size is off, 4 listed against 3 real, so the refusal
        // must come from the length.
        Assert.False(Mgr.IsMd5Equal(path, ContentPaths.Md5Hex(new byte[] { 1, 2, 3 }), 4));
        Assert.Contains($"文件大小验证失败，文件路径为{path}，大小应该为4，实际大小为3", Lines(LogLevel.Error));
        // With showError off the message is still written, but at Info level.
        Assert.False(Mgr.IsLengthEqual(path, 2, showError: false));
        Assert.Contains(Lines(LogLevel.Info), l => l.Contains("大小应该为2", StringComparison.Ordinal));
    }

    [Fact]
    public void Digests_compare_exactly_so_an_upper_case_one_never_matches()
    {
        var bytes = new byte[] { 7, 7, 7 };
        var path = Make("f", bytes);
        var md5 = ContentPaths.Md5Hex(bytes);
        Assert.False(Mgr.IsMd5Equal(path, md5.ToUpperInvariant(), 3));
        Assert.Contains($"文件MD5值验证失败 文件路径为{path} md5应该为{md5.ToUpperInvariant()} md5实际为{md5}", Lines(LogLevel.Error));
        Assert.False(Mgr.IsMd5Equal(path, AnyMd5("x"), 3, showError: false));
        // Still the one line from the first call: the second mismatch, with showError off, added
        // no error.
        Assert.Single(Lines(LogLevel.Error));
    }

    [Fact]
    public void Scripts_cannot_probe_files_outside_the_application()
    {
        var outside = Path.Combine(Root, "outside.bin");
        File.WriteAllBytes(outside, [1]);
        // Passed as a global so that backslashes in the path are not read as Lua escapes. Size and
        // digest below are correct, so false can only come from the path being refused.
        Lua.Global.Set("outside", outside);
        Assert.Equal([false, false], RunLua($"local m = CS.GameFramework.HotfixMgr.Instance return m:IsMd5Equal(outside, '{ContentPaths.Md5Hex(new byte[] { 1 })}', 1, false), m:IsLengthEqual(outside, 1, false)"));
        Assert.True(HasLog(LogLevel.Error, "IsMd5Equal: refused"));
    }

    [Fact]
    public void Missing_files_and_empty_paths_simply_fail()
    {
        Assert.False(Mgr.IsMd5Equal(P("missing"), AnyMd5("x"), 1));
        Assert.False(Mgr.IsMd5Equal("", AnyMd5("x"), 1));
        Assert.False(Mgr.IsLengthEqual(P("missing", "deeper"), 1, true));
        Assert.Empty(Lines(LogLevel.Error));
    }
}
