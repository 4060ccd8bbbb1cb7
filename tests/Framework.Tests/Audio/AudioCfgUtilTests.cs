/*
 * Tests how AudioCfgUtil turns a bank description file into a table from event name to bank,
 * duration and loop flag. That state is static, so it is reset both before and after each test. A
 * test writes a file into the persistent or install folder, then asks for the table or for one
 * event's bank, and either request loads the file if needed. After ResetData the next request
 * reads the file again, and the rows are replaced only if its content has changed.
 */
using System.Security.Cryptography;
using Engine;
using GameFramework;

namespace Framework.Tests.Audio;

public class AudioCfgUtilTests : FrameworkTestBase
{
    private readonly string _persistentFile;
    private readonly string _installFile;

    public AudioCfgUtilTests()
    {
        AudioCfgUtil.ResetForTests();
        // Both paths end in the same relative part under different roots, which is what lets the
        // install copy fill in for a missing persistent file.
        _persistentFile = Path.Combine(PersistentPath, "Audio/GeneratedSoundBanks/Android", AudioCfgUtil.m_SoundConfName);
        _installFile = Path.Combine(InstallPath, "Audio/GeneratedSoundBanks/Android", AudioCfgUtil.m_SoundConfName);
    }

    public override void Dispose()
    {
        // Clears the static table before the base class cleans up, so a later test class does not
        // inherit it.
        AudioCfgUtil.ResetForTests();
        base.Dispose();
    }

    private void WritePersistent(string text)
    {
        // WriteAllText does not create folders, so the parent has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(_persistentFile)!);
        File.WriteAllText(_persistentFile, text);
    }

    [Fact]
    public void The_table_holds_the_events_of_every_named_bank_with_events_first_bank_winning()
    {
        WritePersistent(AudioFixtures.SoundbanksInfo);
        var table = AudioCfgUtil.GetSoundBankCfg();
        var rows = table.ToDictionary(p => p.Key, p => (p.Value.SoundBnkName, p.Value.Duration, p.Value.IsLoop));
        // Six rows remain. The Init bank, the bank without a ShortName and the event without a
        // Name add nothing. Play_Hit is in both Battle (0.35) and Story (9), and the earlier bank
        // wins. A DurationMax that is absent or "abc" becomes 0, and the loop flag follows
        // DurationType "Infinite", whatever the duration.
        Assert.Equal(new Dictionary<string, (string, float, bool)>
        {
            ["Play_Hit"] = ("Battle", 0.35f, false),
            ["Play_Amb"] = ("Battle", 0f, true),
            ["Play_Rain"] = ("Battle", 12.5f, true),
            ["Play_Odd"] = ("Battle", 0f, false),
            ["Stop_All"] = ("Battle", 0f, false),
            ["Play_Voice"] = ("Story", 3.25f, false),
        }, rows);
        Assert.True(AudioCfgUtil.m_IsInit);
        Assert.Same(table, AudioCfgUtil.GetSoundBankCfg());
    }

    [Fact]
    public void The_hash_is_the_md5_of_the_file_in_dashed_upper_case_pairs()
    {
        WritePersistent(AudioFixtures.SoundbanksInfo);
        AudioCfgUtil.GetSoundBankCfg();
        // BitConverter writes upper-case hex pairs joined by dashes; the 16 hash bytes give the
        // fifteen dashed pairs and one final pair matched below.
        var expected = BitConverter.ToString(MD5.HashData(File.ReadAllBytes(_persistentFile)));
        Assert.Equal(expected, AudioCfgUtil.m_Md5Hash);
        Assert.Matches("^([0-9A-F]{2}-){15}[0-9A-F]{2}$", AudioCfgUtil.m_Md5Hash);
    }

    [Fact]
    public void A_missing_persistent_file_is_copied_from_the_install_folder()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_installFile)!);
        File.WriteAllText(_installFile, AudioFixtures.SoundbanksInfo);
        // The lookup itself triggers the load, and with it the copy; no earlier call for the table
        // is needed.
        Assert.Equal("Story", AudioCfgUtil.GetBnkNameByEvent("Play_Voice"));
        Assert.Equal(File.ReadAllText(_installFile), File.ReadAllText(_persistentFile));
    }

    [Fact]
    public void An_empty_install_file_is_not_copied()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_installFile)!);
        File.WriteAllText(_installFile, "");
        AudioCfgUtil.GetSoundBankCfg();
        Assert.False(File.Exists(_persistentFile));
        // The target folder is made even though nothing is copied into it.
        Assert.True(Directory.Exists(Path.GetDirectoryName(_persistentFile)));
    }

    [Fact]
    public void Without_any_file_the_errors_are_written_and_the_table_stays_empty()
    {
        Assert.Empty(AudioCfgUtil.GetSoundBankCfg());
        // Forces a second load attempt. Over both attempts the missing-file error appears once,
        // but the parse error appears each time.
        AudioCfgUtil.ResetData();
        AudioCfgUtil.GetSoundBankCfg();
        Assert.Single(Lines(LogLevel.Error), l => l == "没有音效配置文件:" + Application.PersistentDataPath + "/Audio/GeneratedSoundBanks/Android/SoundbanksInfo.xml");
        Assert.Equal(2, Lines(LogLevel.Error).Count(l => l == "解析数据失败:SoundbanksInfo.xml"));
    }

    [Fact]
    public void An_unchanged_file_keeps_the_table_and_a_changed_one_rebuilds_it()
    {
        WritePersistent(AudioFixtures.SoundbanksInfo);
        var hit = AudioCfgUtil.GetSoundBankCfg()["Play_Hit"];
        AudioCfgUtil.ResetData();
        // Comparing the row object, not its values, shows that nothing was rebuilt: a rebuild
        // would give an equal but different instance.
        Assert.Same(hit, AudioCfgUtil.GetSoundBankCfg()["Play_Hit"]);

        WritePersistent(AudioFixtures.SoundbanksInfo.Replace("0.35", "0.5", StringComparison.Ordinal));
        AudioCfgUtil.ResetData();
        var rebuilt = AudioCfgUtil.GetSoundBankCfg()["Play_Hit"];
        Assert.NotSame(hit, rebuilt);
        Assert.Equal(0.5f, rebuilt.Duration);
    }

    [Fact]
    public void A_file_that_is_not_xml_is_logged_keeps_the_table_and_is_read_again_later()
    {
        WritePersistent(AudioFixtures.SoundbanksInfo);
        AudioCfgUtil.GetSoundBankCfg();
        var goodHash = AudioCfgUtil.m_Md5Hash;

        // The elements are never closed, so parsing fails. The six old rows and the old hash
        // survive, and m_IsInit stays false.
        WritePersistent("<SoundBanksInfo><SoundBanks>");
        AudioCfgUtil.ResetData();
        var table = AudioCfgUtil.GetSoundBankCfg(); // no exception reaches the caller
        Assert.Equal(6, table.Count);
        Assert.False(AudioCfgUtil.m_IsInit);
        Assert.Equal(goodHash, AudioCfgUtil.m_Md5Hash);
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("解析数据失败:SoundbanksInfo.xml", StringComparison.Ordinal));

        WritePersistent(AudioFixtures.SoundbanksInfo.Replace("Play_Voice", "Play_Voice2", StringComparison.Ordinal));
        // No ResetData is needed here: because the failed load left m_IsInit false, this lookup
        // reads the file again.
        Assert.Equal("Story", AudioCfgUtil.GetBnkNameByEvent("Play_Voice2"));
        Assert.True(AudioCfgUtil.m_IsInit);
    }

    [Fact]
    public void A_document_with_another_root_leaves_the_table_as_it_was()
    {
        WritePersistent(AudioFixtures.SoundbanksInfo);
        AudioCfgUtil.GetSoundBankCfg();
        // This is well-formed XML, so unlike a parse failure it counts as a finished load:
        // m_IsInit becomes true while the six earlier rows stay.
        WritePersistent("<Something><SoundBanks /></Something>");
        AudioCfgUtil.ResetData();
        Assert.Equal(6, AudioCfgUtil.GetSoundBankCfg().Count);
        Assert.True(AudioCfgUtil.m_IsInit);
    }

    [Fact]
    public void An_unknown_event_has_no_bank_and_an_info_line()
    {
        LogUtil.m_ShowLog = true;
        WritePersistent(AudioFixtures.SoundbanksInfo);
        // Init_Event does occur in the file, but only under the Init bank, which the table leaves
        // out, so the lookup returns null.
        Assert.Null(AudioCfgUtil.GetBnkNameByEvent("Init_Event"));
        Assert.Contains("无法获取bnk的名字,EventName:Init_Event", Lines(LogLevel.Info));
    }
}
