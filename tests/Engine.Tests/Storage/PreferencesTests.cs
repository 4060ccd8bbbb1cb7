/*
 * Checks that the static Preferences store keeps typed values across a save and a reload, forgets
 * what was not saved, and goes on working when its file cannot be used. The store is shared static
 * state, so the constructor reloads it before each test. Inside a test Reload plays the part of a
 * restart: after it, only what went through Save can still be read.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public class PreferencesTests : EngineTestBase
{
    public PreferencesTests() => Preferences.Reload();

    [Fact]
    public void ValuesSurviveSaveAndReload()
    {
        Assert.Equal(7, Preferences.GetInt("SdkFirstInitState", 7));
        Preferences.SetInt("SdkFirstInitState", 2);
        Preferences.SetFloat("volume", 0.25f);
        Preferences.SetString("LasetUserAccount", "玩家一");
        Preferences.Save();

        Preferences.Reload();
        Assert.Equal(2, Preferences.GetInt("SdkFirstInitState"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.Equal("玩家一", Preferences.GetString("LasetUserAccount"));
        // a value of another kind reads as the default
        Assert.Equal(-1, Preferences.GetInt("volume", -1));
        // Once Save has returned, no file with the temporary suffix may be left beside the real
        // one.
        Assert.Empty(Directory.GetFiles(PersistentPath, "*" + AtomicFile.TempSuffix));
    }

    [Fact]
    public void UnsavedChangesAreNotWrittenAndDeleteWorks()
    {
        Preferences.SetInt("a", 1);
        // Reload without Save drops the pending 1, so the key is missing, not zero.
        Preferences.Reload();
        Assert.False(Preferences.HasKey("a"));
        Preferences.SetInt("a", 1);
        Preferences.DeleteKey("a");
        Assert.False(Preferences.HasKey("a"));
    }

    [Theory]
    [InlineData("{ not json", "it is not JSON")]
    [InlineData("[1, 2]", "it holds array, not an object of settings")]
    [InlineData("\"text\"", "it holds string, not an object of settings")]
    [InlineData("null", "it holds null, not an object of settings")]
    [InlineData("", "it is not JSON")]
    public void An_unusable_file_is_logged_and_kept_aside_rather_than_overwritten(string content, string why)
    {
        var path = Path.Combine(PersistentPath, Preferences.FileName);
        File.WriteAllText(path, content);
        Preferences.Reload();
        // The unusable content counts as no settings at all, so the default comes back and nothing
        // throws.
        Assert.Equal(3, Preferences.GetInt("x", 3));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains(why) && l.Text.Contains("kept as " + path + Preferences.SetAsideSuffix));
        Preferences.SetInt("x", 4);
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal(4, Preferences.GetInt("x"));
        // The later Save wrote a new file under the usual name and must not have touched the
        // set-aside copy.
        Assert.Equal(content, File.ReadAllText(path + Preferences.SetAsideSuffix));
    }
}
