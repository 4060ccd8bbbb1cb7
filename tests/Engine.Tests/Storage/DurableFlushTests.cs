/*
 * Checks how files are flushed to disk, one by one or as a whole volume. The tests tell the two
 * ways apart through the counter s_VolumeFlushes, and Write makes the small files they work on.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public class DurableFlushTests : EngineTestBase
{
    private string[] Write(int count)
    {
        Directory.CreateDirectory(PersistentPath);
        var files = new string[count];
        for (var i = 0; i < count; i++)
        {
            files[i] = Path.Combine(PersistentPath, $"f{i}.bin");
            // The first byte is the file's index, so a mix-up of contents between files would
            // show.
            File.WriteAllBytes(files[i], [(byte)i, 1, 2, 3]);
        }
        return files;
    }

    [Fact]
    public void Many_files_take_one_volume_flush_where_the_system_has_it_and_keep_their_bytes()
    {
        var files = Write(40);
        // The counter is static and keeps its value between tests, so only the difference from
        // here on counts.
        var before = DurableFlush.s_VolumeFlushes;
        DurableFlush.Files(files);
        // On Linux one volume flush stands in for 40 single ones; elsewhere the counter must not
        // move.
        Assert.Equal(OperatingSystem.IsLinux() ? before + 1 : before, DurableFlush.s_VolumeFlushes);
        for (var i = 0; i < files.Length; i++) Assert.Equal([(byte)i, 1, 2, 3], File.ReadAllBytes(files[i]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void No_file_or_one_file_is_flushed_on_its_own(int count)
    {
        var files = Write(count);
        var before = DurableFlush.s_VolumeFlushes;
        DurableFlush.Files(files);
        Assert.Equal(before, DurableFlush.s_VolumeFlushes);
    }

    [Fact]
    public void Files_that_are_gone_are_skipped()
    {
        var files = Write(3);
        File.Delete(files[0]);
        // The list mixes a deleted file, two real ones and a path that never existed; the absent
        // ones must neither throw nor be created.
        DurableFlush.Files([.. files, Path.Combine(PersistentPath, "never.bin")]);
        DurableFlush.Files([Path.Combine(PersistentPath, "never.bin")]);
        Assert.False(File.Exists(files[0]));
        Assert.True(File.Exists(files[2]));
    }

    [Fact]
    public void The_volume_of_one_file_is_flushed_where_the_system_can_and_an_absent_file_flushes_nothing()
    {
        var files = Write(1);
        var before = DurableFlush.s_VolumeFlushes;
        // The return value tells whether the flush took place.
        Assert.Equal(DurableFlush.CanFlushVolume, DurableFlush.Volume(files[0]));
        Assert.Equal(DurableFlush.CanFlushVolume ? before + 1 : before, DurableFlush.s_VolumeFlushes);
        DurableFlush.Volume(Path.Combine(PersistentPath, "never.bin"));
        // Same expected count as before: the absent file has added nothing.
        Assert.Equal(DurableFlush.CanFlushVolume ? before + 1 : before, DurableFlush.s_VolumeFlushes);
    }
}
