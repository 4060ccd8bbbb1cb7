/*
 * Checks the stored form of protected files and how the low-level file class and the manager above
 * it react to damage. The text's UTF-8 bytes are XORed with a repeating key and followed by one
 * CRC-8 byte taken over the XORed bytes. Reads report their outcome through isTamper: 0 for no
 * tampering found, 1 for a checksum that does not match, -1 for a missing file. FileEncrypt only
 * reports damage, while the manager also logs it and deletes or restarts the persistent file. Most
 * tests write a file, change its bytes or the key, and read it back.
 */
using System.Text;
using Engine;
using Engine.Assets;
using GameFramework;

namespace Framework.Tests.HotUpdate;

public sealed class ProtectedFileTests : HotUpdateTestBase
{
    private static FileEncrypt Files => FileEncrypt.Instance;

    /// <summary>
    /// The single byte 1 gives the polynomial itself: seven shifts bring the bit to the top, and
    /// the eighth pushes it out and applies 0xD5. Zero giving zero shows that the sum starts at 0
    /// and that nothing is added at the end.
    /// </summary>
    [Theory]
    [InlineData("123456789", 0xBC)]
    [InlineData("\u0001", 0xD5)]
    [InlineData("\u0000", 0x00)]
    public void The_checksum_is_crc8_with_polynomial_d5(string text, int expected)
        => Assert.Equal((byte)expected, Crc8Util.ComputeChecksum(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void A_checksum_of_a_part_covers_that_part_only()
    {
        // Two bytes of padding on each side; start 2 and length 9 cut out the digits, so the sum
        // must equal that of the digits alone.
        var bytes = Encoding.ASCII.GetBytes("xx123456789yy");
        Assert.Equal(0xBC, Crc8Util.ComputeChecksum(bytes, 2, 9));
        Assert.Equal(256, Crc8Util.table.Length);
        Assert.Equal(0xD5, Crc8Util.table[1]);
    }

    /// <summary>
    /// A null size stands for a null array. In the fourth row start 2 plus length 3 reaches 5, past
    /// the 4 bytes, and the length is blamed rather than the start.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 0, "bytes")]
    [InlineData(0, 0, 0, "Length")]
    [InlineData(4, -1, 1, "start")]
    [InlineData(4, 2, 3, "length")]
    [InlineData(4, 0, -1, "length")]
    public void Bad_checksum_arguments_name_the_argument(int? size, int start, int length, string name)
    {
        var bytes = size is null ? null : new byte[size.Value];
        // ThrowsAny also accepts the subclasses of ArgumentException, so the cases may throw
        // different types as long as the name is right.
        var e = Assert.ThrowsAny<ArgumentException>(() => Crc8Util.ComputeChecksum(bytes!, start, length));
        Assert.Equal(name, e.ParamName);
    }

    [Fact]
    public void A_text_round_trips_one_byte_longer_than_its_bytes()
    {
        var path = P("Cache", "list");
        // The last two characters take three bytes each in UTF-8, so the size check would fail if
        // characters were counted instead of bytes.
        const string text = "0cc175b9c0f1b6a831c399e269772661,1,0aul/a.lua,1_0_6,,,\n资源";
        Assert.True(Files.WriteEncrypt(path, text));
        Assert.Equal(Encoding.UTF8.GetByteCount(text) + 1, new FileInfo(path).Length);
        Assert.Equal(text, Files.ReadEncrypt(path, out var isTamper));
        Assert.Equal(0, isTamper);
        Assert.DoesNotContain("0aul", Encoding.UTF8.GetString(File.ReadAllBytes(path)));
    }

    [Fact]
    public void Any_flipped_bit_reads_as_tampered()
    {
        var path = P("Cache", "list");
        Files.WriteEncrypt(path, "1ser/abcd");
        var stored = File.ReadAllBytes(path);
        // Nine text bytes and the checksum make 80 bits, and each is flipped in a fresh copy so
        // that just one is wrong at a time. The checksum byte is included, as damage there must be
        // noticed too.
        for (var bit = 0; bit < stored.Length * 8; bit++)
        {
            var changed = (byte[])stored.Clone();
            changed[bit / 8] ^= (byte)(1 << (bit % 8));
            File.WriteAllBytes(path, changed);
            Assert.Null(Files.ReadEncrypt(path, out var isTamper));
            Assert.Equal(1, isTamper);
        }
    }

    [Fact]
    public void The_key_wraps_after_thirteen_bytes()
    {
        var path = P("Cache", "list");
        // Fourteen equal letters are one more than the key has characters: index 12 uses the last
        // key character and index 13 the first again. The checksum at index 14 covers the bytes as
        // stored, not the plain text.
        Files.WriteEncrypt(path, new string('A', 14));
        var stored = File.ReadAllBytes(path);
        Assert.Equal((byte)('A' ^ TestKey[0]), stored[13]);
        Assert.Equal((byte)('A' ^ TestKey[12]), stored[12]);
        Assert.Equal(ProtectedForm.Crc8(stored.AsSpan(0, 14)), stored[14]);
    }

    [Fact]
    public void An_empty_text_is_an_empty_file_that_reads_as_null()
    {
        var path = P("Cache", "list");
        Assert.True(Files.WriteEncrypt(path, ""));
        // No checksum byte is written for an empty text, so there is nothing to verify and the
        // null result comes with 0, which sets it apart from the -1 of a missing file.
        Assert.Equal(0, new FileInfo(path).Length);
        Assert.Null(Files.ReadEncrypt(path, out var isTamper));
        Assert.Equal(0, isTamper);
        Assert.Null(Files.ReadEncrypt(P("Cache", "missing"), out isTamper));
        Assert.Equal(-1, isTamper);
    }

    [Fact]
    public void Appending_keeps_the_old_text_and_fills_a_missing_or_empty_file()
    {
        var missing = P("Cache", "a");
        Assert.True(Files.WriteEncryptAppend(missing, "one", out _));
        // The result reads back as one text, so the checksum must cover old and new together;
        // adding a second protected block behind the first would not verify.
        Assert.True(Files.WriteEncryptAppend(missing, "+two", out _));
        Assert.Equal("one+two", Files.ReadEncrypt(missing, out _));

        // An empty file is an empty text: the appended text is written, not lost.
        var empty = P("Cache", "b");
        Files.WriteEncrypt(empty, "");
        Assert.True(Files.WriteEncryptAppend(empty, "first", out var isTamper));
        Assert.Equal(0, isTamper);
        Assert.Equal("first", Files.ReadEncrypt(empty, out _));
    }

    [Fact]
    public void Appending_to_a_tampered_file_writes_nothing_there_and_the_manager_starts_it_anew()
    {
        var path = P("Cache", "record");
        Files.WriteEncrypt(path, "old");
        var stored = File.ReadAllBytes(path);
        stored[0] ^= 1;
        File.WriteAllBytes(path, stored);
        Assert.False(Files.WriteEncryptAppend(path, "new", out var isTamper));
        Assert.Equal(1, isTamper);
        Assert.Equal(stored, File.ReadAllBytes(path));

        // The manager replaces the damaged content with the new text alone, so "old" is lost. It
        // returns true but still hands back 1, which lets the caller know that earlier text is
        // gone.
        Assert.True(Mgr.WriteEncryptAppend(path, "new", out isTamper));
        Assert.Equal(1, isTamper);
        Assert.Equal("new", Files.ReadEncrypt(path, out _));
        Assert.True(HasLog(LogLevel.Error, "文件被纂改 file:" + path));
    }

    [Fact]
    public void The_manager_deletes_a_tampered_persistent_file_but_not_an_installed_one()
    {
        var persistent = P("Cache", "list");
        var installed = Path.Combine(InstallPath, "list");
        foreach (var path in new[] { persistent, installed })
        {
            Files.WriteEncrypt(path, "text");
            var bytes = File.ReadAllBytes(path);
            // Flips a bit in the checksum byte only, so the text bytes are intact and the file
            // still has to be rejected.
            bytes[^1] ^= 0x10;
            File.WriteAllBytes(path, bytes);
        }
        Assert.Null(Mgr.ReadEncrypt(persistent, out var isTamper));
        Assert.Equal(1, isTamper);
        Assert.False(File.Exists(persistent));
        Assert.Null(Mgr.ReadStreamingAssetsEncrypt(installed, out isTamper));
        Assert.Equal(1, isTamper);
        Assert.True(File.Exists(installed));
        Assert.True(HasLog(LogLevel.Error, "ReadStreamingAssetsEncrypt 文件长度被篡改:"));
    }

    [Fact]
    public void Without_a_key_protected_files_are_refused_with_an_error_line()
    {
        var path = P("Cache", "list");
        Files.WriteEncrypt(path, "text");
        // The file was written while the key was set and is intact. Reading it without a key gives
        // null but leaves isTamper at 0, so a missing key is not mistaken for damage.
        Files.SetSecretKey(null);
        Assert.False(Files.HasSecretKey);
        Assert.Null(Files.ReadEncrypt(path, out var isTamper));
        Assert.Equal(0, isTamper);
        Assert.False(Files.WriteEncrypt(path, "other"));
        Assert.True(HasLog(LogLevel.Error, ProtectedForm.KeySettingName));
        Assert.DoesNotContain(Logged, l => l.Text.Contains(TestKey, StringComparison.Ordinal));
        Files.SetSecretKey("short");
        Assert.False(Files.HasSecretKey);
    }

    [Fact]
    public void File_failures_are_error_lines_not_exceptions()
    {
        // A folder in place of the file makes opening fail without any need to change access
        // rights.
        var folder = P("Cache", "is-a-folder");
        Directory.CreateDirectory(folder);
        Assert.False(Files.WriteEncrypt(folder, "text"));
        Assert.Null(Files.ReadEncrypt(folder, out _));
        Assert.True(HasLog(LogLevel.Error, "WriteEncrypt 无法写入文件:"));
    }

    [Fact]
    public void The_xor_skips_the_checksum_byte_when_asked()
    {
        var data = new byte[] { 1, 2, 3 };
        // With false the last byte is left alone: 1 ^ 1 is 0, 2 ^ 1 is 3, and the final 3 stays.
        Files.XOR(data, "\u0001", false);
        Assert.Equal([0, 3, 3], data);
        Files.XOR(data, "", true);
        Files.XOR(null, "k", true);
        Assert.Equal([0, 3, 3], data);
    }

    [Fact]
    public void Scripts_write_and_read_protected_files_inside_the_persistent_folder_only()
    {
        // The paths are passed as globals and not pasted into the chunk, so backslashes in them
        // need no escaping.
        Lua.Global.Set("cache", P("Cache", "install"));
        Lua.Global.Set("outside", Path.Combine(Root, "outside.txt"));
        var result = RunLua("""
            local mgr = CS.GameFramework.HotfixMgr.Instance
            local wrote = mgr:WriteEncrypt(cache, "1.0.6")
            local text, tamper = mgr:ReadEncrypt(cache)
            local refused = mgr:WriteEncrypt(outside, "x")
            return wrote, text, tamper, refused, mgr:IsExistRecordBaseResList()
            """);
        // The out parameter of ReadEncrypt reaches Lua as a second return value, and the integer
        // comes back as a long, hence 0L. The refused write returns false instead of raising an
        // error, so the chunk runs to its end.
        Assert.Equal([true, "1.0.6", 0L, false, false], result);
        Assert.False(File.Exists(Path.Combine(Root, "outside.txt")));
        Assert.True(HasLog(LogLevel.Error, "WriteEncrypt: refused"));
    }
}
