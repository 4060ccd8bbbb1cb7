/*
 * Runs the file, path and column-name helpers of LuaCallUtils against real files on disk. The
 * inherited PersistentPath, InstallPath and Root give the folders; P builds paths from the
 * persistent one, and Touch lays down files before the helper is called. The tests pin down how
 * the helpers fail: a path that leaves the permitted folders gives a neutral result such as false,
 * null or an empty list, with error lines read back through Lines and HasLog. A missing folder
 * inside the permitted area instead throws DirectoryNotFoundException to the caller.
 */
using System.Text;
using Engine;
using GameFramework;

namespace Framework.Tests.ScriptLibrary;

public sealed class FileTests : FrameworkTestBase
{
    /// <summary>
    /// Path.Combine joins the parts without resolving "..", so P("..", "sibling") still begins with
    /// the persistent path as text while naming a place outside it. The refusal tests depend on
    /// that.
    /// </summary>
    private string P(params string[] parts) => Path.Combine([PersistentPath, .. parts]);

    private static void Touch(string path, string text = "x")
    {
        // WriteAllText does not create folders, so the parent has to exist first. CreateDirectory
        // does nothing when it is already there.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void TryCreateDirectory_makes_missing_parents()
    {
        LuaCallUtils.TryCreateDirectory(P("a", "b", "c"));
        Assert.True(Directory.Exists(P("a", "b", "c")));
        LuaCallUtils.TryCreateDirectory(P("a", "b", "c")); // already there
        LuaCallUtils.TryCreateDirectory("");
        // Covers all three calls above: a new folder, an existing one and an empty path must leave
        // no error line.
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void TryCreateDirectory_stays_inside_the_persistent_folder()
    {
        var outside = Path.Combine(Root, "outside");
        LuaCallUtils.TryCreateDirectory(outside);
        // As text this path starts with the persistent folder, so comparing prefixes without
        // resolving ".." first would let it through.
        LuaCallUtils.TryCreateDirectory(P("..", "sibling"));
        Assert.False(Directory.Exists(outside));
        Assert.False(Directory.Exists(Path.Combine(Root, "sibling")));
        Assert.Equal(2, Lines(LogLevel.Error).Count(l => l.Contains("refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void GetFileByName_finds_a_file_directly_in_the_persistent_folder()
    {
        Touch(P("save_01.dat"));
        // Lies one level down, so the empty answer for "other" below shows that the search does
        // not descend.
        Touch(P("deep", "other_02.dat"));
        Assert.Equal("save_01.dat", LuaCallUtils.GetFileByName("save"));
        Assert.Equal("save_01.dat", LuaCallUtils.GetFileByName("")); // every name contains ""
        Assert.Equal("", LuaCallUtils.GetFileByName("other"));
        // Matching is case-sensitive: "SAVE" does not find save_01.dat.
        Assert.Equal("", LuaCallUtils.GetFileByName("SAVE"));
    }

    [Fact]
    public void GetFilesPath_lists_own_files_before_sub_folders()
    {
        Touch(P("scripts", "main.lua"));
        Touch(P("scripts", "notes.txt"));
        // Left out of the expected list, which makes the extension match case-sensitive.
        Touch(P("scripts", "upper.LUA"));
        Touch(P("scripts", "ui", "login.lua"));
        Touch(P("scripts", "ui", "widgets", "button.lua"));
        Directory.CreateDirectory(P("scripts", "empty"));

        // One matching file per folder keeps the expected order independent of how the file system
        // sorts names within a folder.
        Assert.Equal([P("scripts", "main.lua"), P("scripts", "ui", "login.lua"), P("scripts", "ui", "widgets", "button.lua")],
            LuaCallUtils.GetFilesPath(P("scripts"), ".lua"));
        // The extension must carry its dot. "main.lua" does end in "lua", so a plain suffix test
        // would wrongly return it here.
        Assert.Empty(LuaCallUtils.GetFilesPath(P("scripts"), "lua"));
        Assert.Empty(LuaCallUtils.GetFilesPath(P("scripts", "empty"), ".lua"));
    }

    [Fact]
    public void GetFilesPath_reads_the_install_folder_but_nothing_outside_the_application()
    {
        Touch(Path.Combine(InstallPath, "0aul", "main.lua"));
        Touch(Path.Combine(Root, "elsewhere", "secret.lua"));
        Assert.Single(LuaCallUtils.GetFilesPath(InstallPath, ".lua"));
        Assert.Empty(LuaCallUtils.GetFilesPath(Path.Combine(Root, "elsewhere"), ".lua"));
        Assert.True(HasLog(LogLevel.Error, "GetFilesPath: refused"));
    }

    /// <summary>
    /// The path is inside the persistent folder, so this tests absence and not refusal. An existing
    /// empty folder gives an empty list instead.
    /// </summary>
    [Fact]
    public void GetFilesPath_of_a_missing_folder_is_an_error_for_the_caller()
        => Assert.Throws<DirectoryNotFoundException>(() => LuaCallUtils.GetFilesPath(P("missing"), ".lua"));

    [Fact]
    public void StreamingPathFileCopy_copies_and_replaces()
    {
        var source = Path.Combine(InstallPath, "Audio", "SoundbanksInfo.xml");
        Touch(source, "<banks/>");
        // Longer than the new text on purpose: a copy that overwrote without truncating would
        // leave "<banks/>longer".
        Touch(P("SoundbanksInfo.xml"), "old and longer");
        Assert.True(LuaCallUtils.StreamingPathFileCopy(source, P("SoundbanksInfo.xml"), false));
        Assert.Equal("<banks/>", File.ReadAllText(P("SoundbanksInfo.xml")));
    }

    [Fact]
    public void StreamingPathFileCopy_of_a_missing_source()
    {
        var missing = Path.Combine(InstallPath, "missing.bin");
        Assert.False(LuaCallUtils.StreamingPathFileCopy(missing, P("a.bin"), false));
        Assert.False(File.Exists(P("a.bin")));
        Assert.True(HasLog(LogLevel.Info, missing + "  Error SyncLoadFile : "));

        // With the last argument true, a missing source counts as success and leaves an empty
        // target; with false, as above, no target appears.
        Assert.True(LuaCallUtils.StreamingPathFileCopy(missing, P("b.bin"), true));
        Assert.Equal(0, new FileInfo(P("b.bin")).Length);
        Assert.True(HasLog(LogLevel.Info, "创建空文件:" + P("b.bin")));

        Assert.False(LuaCallUtils.StreamingPathFileCopy("jar:file:///base.apk!/assets/x", P("c.bin"), false));
    }

    [Theory]
    [InlineData("", "target")]
    [InlineData("source", "")]
    public void StreamingPathFileCopy_needs_both_paths(string source, string target)
        => Assert.False(LuaCallUtils.StreamingPathFileCopy(source, target, true));

    [Fact]
    public void StreamingPathFileCopy_writes_only_inside_the_persistent_folder()
    {
        var source = Path.Combine(InstallPath, "a.txt");
        Touch(source);
        var outside = Path.Combine(Root, "outside.txt");
        Assert.False(LuaCallUtils.StreamingPathFileCopy(source, outside, true));
        Assert.False(LuaCallUtils.StreamingPathFileCopy(source, P("..", "..", "escape.txt"), true));
        Assert.False(File.Exists(outside));
        // The outside file does not exist, so false alone would prove little; the third "refused"
        // line counted below shows that the path itself was rejected.
        Assert.False(LuaCallUtils.StreamingPathFileCopy(outside, P("copy.txt"), false)); // nor reads outside the application
        Assert.Equal(3, Lines(LogLevel.Error).Count(l => l.Contains("refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void StreamingPathFileCopy_does_not_create_the_target_folder()
    {
        var source = Path.Combine(InstallPath, "a.txt");
        Touch(source);
        Assert.Throws<DirectoryNotFoundException>(() => LuaCallUtils.StreamingPathFileCopy(source, P("no", "a.txt"), false));
    }

    /// <summary>
    /// A leading slash or a backslash still means a path below the folder, and ".." is accepted
    /// while the result stays inside: "sub/../save.dat" resolves to save.dat, but
    /// "sub/../../outside.dat" climbs out.
    /// </summary>
    [Theory]
    [InlineData("save.dat", true)]
    [InlineData("sub/inner.dat", true)]
    [InlineData("sub\\inner.dat", true)]
    [InlineData("/save.dat", true)]
    [InlineData("sub/../save.dat", true)]
    [InlineData("nope.dat", false)]
    [InlineData("", false)]
    [InlineData("../outside.dat", false)]
    [InlineData("sub/../../outside.dat", false)]
    public void IsExitFileInPersistentPath_tests_inside_the_folder(string relative, bool expected)
    {
        Touch(P("save.dat"));
        Touch(P("sub", "inner.dat"));
        Touch(Path.Combine(Root, "outside.dat"));
        Assert.Equal(expected, LuaCallUtils.IsExitFileInPersistentPath(relative));
    }

    [Fact]
    public void Names_that_leave_the_persistent_folder_are_refused_with_a_line()
    {
        Touch(Path.Combine(Root, "outside.dat"));
        Assert.False(LuaCallUtils.IsExitFileInPersistentPath("../outside.dat"));
        // The line quotes the name as the caller gave it, not the resolved path.
        Assert.True(HasLog(LogLevel.Error, "IsExitFileInPersistentPath: refused '../outside.dat'"));
    }

    [Fact]
    public void SyncLoadFileText_reads_utf8_from_file_addresses_and_paths()
    {
        Touch(P("notice.txt"));
        // Replaces Touch's text with UTF-8 without a byte order mark, so the reader has to take
        // UTF-8 as its default.
        File.WriteAllText(P("notice.txt"), "公告 ok", new UTF8Encoding(false));
        Assert.Equal("公告 ok", LuaCallUtils.SyncLoadFileText(new Uri(P("notice.txt")).AbsoluteUri));
        Assert.Equal("公告 ok", LuaCallUtils.SyncLoadFileText(P("notice.txt")));
    }

    [Fact]
    public void SyncLoadFileText_gives_null_when_nothing_loads()
    {
        var missing = new Uri(P("missing.txt")).AbsoluteUri;
        Assert.Null(LuaCallUtils.SyncLoadFileText(missing));
        Assert.True(HasLog(LogLevel.Info, missing + "  Error SyncLoadFile : "));
        Assert.Null(LuaCallUtils.SyncLoadFileText("https://example.invalid/notice.txt"));
        Assert.Null(LuaCallUtils.SyncLoadFileText(""));
        Touch(Path.Combine(Root, "outside.txt"));
        Assert.Null(LuaCallUtils.SyncLoadFileText(new Uri(Path.Combine(Root, "outside.txt")).AbsoluteUri));
    }

    [Fact]
    public void ColumnName_counts_in_letters()
    {
        // Letters count from 1 with no zero digit: 52 = 1*26 + 26 gives "AZ", and 16384 = 24*676 +
        // 6*26 + 4 gives "XFD".
        Assert.Equal(["A", "Z", "AA", "AZ", "BA", "XFD"],
            new[] { 1, 26, 27, 52, 53, 16384 }.Select(LuaCallUtils.ColumnName));
    }
}
