/*
 * Checks the creation times that FileTimes reports, first from the real file system and then from
 * a replaced source. The source is static, so a test that swaps it has to put it back.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public class FileTimesTests : EngineTestBase
{
    [Fact]
    public void A_file_appended_to_keeps_its_creation_time_and_a_later_file_is_newer()
    {
        Directory.CreateDirectory(PersistentPath);
        var first = Path.Combine(PersistentPath, "first.txt");
        var second = Path.Combine(PersistentPath, "second.txt");
        File.WriteAllText(first, "a\n");
        // The pauses keep the timestamps apart, so that a creation time changed by the append
        // could not pass unnoticed.
        Thread.Sleep(30);
        File.WriteAllText(second, "b\n");
        Thread.Sleep(30);
        var before = FileTimes.GetCreationTimeUtc(first);
        File.AppendAllText(first, "more\n");
        Assert.Equal(before, FileTimes.GetCreationTimeUtc(first));
        Assert.True(FileTimes.GetCreationTimeUtc(second) > FileTimes.GetCreationTimeUtc(first));
    }

    [Fact]
    public void Tests_put_their_own_source_in_the_seam()
    {
        var fixedTime = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        var previous = FileTimes.Source;
        FileTimes.Source = new Fixed(fixedTime);
        // The path need not exist, since Fixed ignores it and returns its one time; finally
        // restores the source even if the assertion fails.
        try { Assert.Equal(fixedTime, FileTimes.GetCreationTimeUtc("anything")); }
        finally { FileTimes.Source = previous; }
        Assert.Same(SystemFileTimes.Instance, FileTimes.Source);
    }

    private sealed class Fixed(DateTime time) : IFileTimeSource
    {
        public DateTime GetCreationTimeUtc(string path) => time;
    }
}
