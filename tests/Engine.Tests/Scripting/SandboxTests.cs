/*
 * Runs Lua chunks that try to leave the script environment and checks that each is stopped:
 * removed library functions, binary chunks, paths and links out of the allowed folders, and
 * metatables. The constructor prepares a folder outside the allowed ones, binary files inside
 * them, and the globals OUTSIDE, PERSISTENT and BINARY that the chunks use. Run returns a chunk's
 * results, for calls that report failure as nil and a message; Fails is for calls that raise.
 * Other tests check that permitted file, module and clock use still works.
 */
using System.Text;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

/// <summary>What a downloaded script can reach of the process and the disk: attempts to leave, each from Lua.</summary>
public sealed class SandboxTests : ScriptTestBase
{
    /// <summary>
    /// The random name keeps runs apart, and the folder is a place no script may read or write.
    /// </summary>
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N") + "-outside");

    // A binary chunk starts with the escape byte; the rest never gets read.
    private static readonly byte[] BinaryChunk = [0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0x00, 0x19, 0x93, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The base constructor has already run, so Root, PersistentPath and Env exist here.
    /// </summary>
    public SandboxTests()
    {
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "secret");
        File.WriteAllBytes(Path.Combine(Root, "binary.lua"), BinaryChunk);
        File.WriteAllBytes(Path.Combine(PersistentPath, "binary.bin"), BinaryChunk);
        // Forward slashes let the chunks join paths with '/' on any platform.
        Env.Global.Set("OUTSIDE", _outside.Replace('\\', '/'));
        Env.Global.Set("PERSISTENT", PersistentPath.Replace('\\', '/'));
        // Latin-1 maps each byte to the character of the same number, so the string still starts
        // with the escape character that marks a binary chunk.
        Env.Global.Set("BINARY", Encoding.Latin1.GetString(BinaryChunk));
    }

    /// <summary>
    /// Requires the chunk to raise and returns the error, or null when the error value is not a
    /// string. The chunk is pasted before " end" on one line, so a trailing Lua comment in it would
    /// swallow the rest.
    /// </summary>
    private string? Fails(string chunk)
    {
        var result = Env.DoString("local ok, err = pcall(function() " + chunk + " end) return ok, err");
        Assert.Equal(false, result[0]);
        return result[1] as string;
    }

    private object?[] Run(string chunk) => Env.DoString(chunk);

    /// <summary>
    /// The expected message says that the field is nil, so a function that exists but refuses would
    /// fail this test. The row with ('').dump goes through the string metatable, which must not
    /// lead to a fuller library.
    /// </summary>
    [Theory]
    [InlineData("os.execute('echo escaped')", "execute")]
    [InlineData("os.exit(1)", "exit")]
    [InlineData("os.remove(PERSISTENT .. '/binary.bin')", "remove")]
    [InlineData("os.rename(PERSISTENT .. '/binary.bin', OUTSIDE .. '/moved')", "rename")]
    [InlineData("os.tmpname()", "tmpname")]
    [InlineData("os.setlocale('C')", "setlocale")]
    [InlineData("io.popen('ls')", "popen")]
    [InlineData("io.input(PERSISTENT .. '/binary.bin')", "input")]
    [InlineData("io.output(PERSISTENT .. '/x')", "output")]
    [InlineData("io.read()", "read")]
    [InlineData("io.tmpfile()", "tmpfile")]
    [InlineData("debug.getupvalue(load, 1)", "getupvalue")]
    [InlineData("debug.setupvalue(load, 1, nil)", "setupvalue")]
    [InlineData("debug.getregistry()", "getregistry")]
    [InlineData("debug.getmetatable('')", "getmetatable")]
    [InlineData("debug.sethook(print, 'l')", "sethook")]
    [InlineData("debug.upvaluejoin(load, 1, print, 1)", "upvaluejoin")]
    [InlineData("debug.getinfo(1)", "getinfo")]
    [InlineData("string.dump(print)", "dump")]
    [InlineData("('').dump(print)", "dump")]
    [InlineData("package.loadlib('liblua54.so', 'luaopen_os')", "loadlib")]
    [InlineData("package.searchpath('x', OUTSIDE .. '/?.txt')", "searchpath")]
    public void Process_and_raw_loader_functions_are_gone(string chunk, string name)
        => Assert.Contains($"attempt to call a nil value (field '{name}')", Fails(chunk) ?? "");

    /// <summary>
    /// Asking for mode 'b' must not help, nor must feeding the chunk through a reader function.
    /// These loaders report failure as nil and a message instead of raising.
    /// </summary>
    [Theory]
    [InlineData("return load(BINARY)")]
    [InlineData("return load(BINARY, 'b', 'b')")]
    [InlineData("local done = false return load(function() if done then return nil end done = true return BINARY end)")]
    [InlineData("return loadfile(PERSISTENT .. '/binary.bin')")]
    [InlineData("return loadfile(PERSISTENT .. '/binary.bin', 'b', {})")]
    public void Binary_chunks_are_refused_by_every_loader(string chunk)
    {
        var result = Run(chunk);
        Assert.Null(result[0]);
        Assert.Contains("attempt to load a binary chunk", (string)result[1]!);
    }

    /// <summary>
    /// Unlike load and loadfile, these two raise. The module 'binary' resolves to the binary.lua
    /// that the constructor wrote under Root.
    /// </summary>
    [Theory]
    [InlineData("dofile(PERSISTENT .. '/binary.bin')")]
    [InlineData("require 'binary'")]
    public void Binary_files_fail_dofile_and_require(string chunk)
        => Assert.Contains("attempt to load a binary chunk", Fails(chunk));

    [Theory]
    [InlineData("return io.open('/etc/passwd')")]
    [InlineData("return io.open(OUTSIDE .. '/secret.txt')")]
    [InlineData("return io.open(PERSISTENT .. '/../' .. OUTSIDE:match('[^/]+$') .. '/secret.txt')")]
    [InlineData("return io.open(OUTSIDE .. '/new.txt', 'w')")]
    [InlineData("return io.open(PERSISTENT .. '/../written.txt', 'a+')")]
    [InlineData("return loadfile(OUTSIDE .. '/secret.txt')")]
    [InlineData("return io.open(PERSISTENT .. '/link/secret.txt')")]
    [InlineData("return io.open(PERSISTENT .. '/link/new.txt', 'w')")]
    [InlineData("return io.open(PERSISTENT .. '/dangling', 'w')")]
    public void Paths_out_of_the_folders_are_refused_with_nil_and_a_message(string chunk)
    {
        // The link sits inside the permitted folder but leads outside, so a check on the path's
        // text alone would let it through.
        Directory.CreateSymbolicLink(Path.Combine(PersistentPath, "link"), _outside);
        // The target does not exist yet; opening this link for writing would create made.txt
        // outside, which the listing taken next would reveal.
        File.CreateSymbolicLink(Path.Combine(PersistentPath, "dangling"), Path.Combine(_outside, "made.txt"));
        var before = Directory.GetFiles(_outside).Order().ToArray();

        var result = Run(chunk);

        Assert.Null(result[0]);
        Assert.Contains("refused", (string)result[1]!);
        Assert.Equal(before, Directory.GetFiles(_outside).Order().ToArray());
        // The 'a+' row climbs one level up from the persistent folder, so its file would appear
        // here and not in the outside folder.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(PersistentPath)!, "written.txt")));
        // A refusal must also reach the host's log as an error, not just the script.
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// In plain Lua, io.lines and dofile without a name read standard input. Here they must raise
    /// too, which is why the pattern accepts a second message.
    /// </summary>
    [Theory]
    [InlineData("for l in io.lines('/etc/passwd') do end")]
    [InlineData("dofile(OUTSIDE .. '/secret.txt')")]
    [InlineData("io.lines()")]
    [InlineData("dofile()")]
    public void Line_reads_and_dofile_out_of_the_folders_raise(string chunk)
        => Assert.Matches("refused|not available", Fails(chunk) ?? "");

    /// <summary>
    /// Reads the file back both ways: io.lines strips the line ends, while read('a') keeps them.
    /// The handle g is still a file value after close, so io.type can report it as closed.
    /// </summary>
    [Fact]
    public void Files_inside_the_persistent_folder_can_be_written_and_read_back()
    {
        var result = Run("""
            local f = assert(io.open(PERSISTENT .. '/slot.txt', 'w'))
            f:write('one\ntwo\n')
            f:close()
            local lines = {}
            for l in io.lines(PERSISTENT .. '/slot.txt') do lines[#lines + 1] = l end
            local g = io.open(PERSISTENT .. '/slot.txt', 'rb')
            local all = g:read('a')
            g:close()
            return table.concat(lines, ','), all, io.type(g)
            """);
        Assert.Equal("one,two", result[0]);
        Assert.Equal("one\ntwo\n", result[1]);
        Assert.Equal("closed file", result[2]);
    }

    [Fact]
    public void Scripts_under_the_roots_load_as_text_and_the_clock_and_dates_stay()
    {
        WriteScript(Root, "mod", "return { v = 5 }");
        File.WriteAllText(Path.Combine(PersistentPath, "chunk.lua"), "return 7");
        var result = Run("""
            return require('mod').v, dofile(PERSISTENT .. '/chunk.lua'), loadfile(PERSISTENT .. '/chunk.lua')(),
              type(os.time()), type(os.clock()), os.date('!%Y', 0), os.difftime(2, 1), os.getenv('PATH'),
              type(debug.traceback('x'))
            """);
        // The date is formatted in UTC from second 0, so it is 1970 in every time zone. os.getenv
        // can be called but gives nil for PATH.
        Assert.Equal([5L, 7L, 7L, "number", "number", "1970", 1.0, null, "string"], result);
    }

    /// <summary>
    /// The name resolves inside Root, but the file behind it is outside, so require has to judge
    /// where the link leads.
    /// </summary>
    [Fact]
    public void A_module_file_linked_out_of_the_roots_is_not_loaded()
    {
        File.WriteAllText(Path.Combine(_outside, "evil.lua"), "return 'outside'");
        File.CreateSymbolicLink(Path.Combine(Root, "evil.lua"), Path.Combine(_outside, "evil.lua"));
        Assert.Contains("refused", Fails("require 'evil'"));
    }

    /// <summary>
    /// A path check that called string.match or string.find through the script's own table would
    /// now get answers the script chose. The file must still not be created.
    /// </summary>
    [Fact]
    public void Replacing_the_string_methods_does_not_widen_the_file_access()
    {
        var result = Run("string.match = function() return 'r' end string.find = function() return nil end return io.open(OUTSIDE .. '/x.txt', 'w')");
        Assert.Null(result[0]);
        Assert.False(File.Exists(Path.Combine(_outside, "x.txt")));
    }

    /// <summary>
    /// Lua's getmetatable returns the __metatable field in place of the table when one is set, so
    /// scripts see a name and get no table to change.
    /// </summary>
    [Fact]
    public void Binding_and_file_metatables_answer_with_their_name_only()
    {
        Env.Global.Set("obj", new SceneObject("probe"));
        Assert.Equal(["Engine.SceneObject", "CS", "FILE*"], Run("return getmetatable(obj), getmetatable(CS), getmetatable(io.open(PERSISTENT .. '/binary.bin'))"));
    }

    public override void Dispose()
    {
        // The environment goes first, since scripts may leave files open. Failing to delete the
        // folder afterwards does not fail the test.
        base.Dispose();
        try { Directory.Delete(_outside, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
