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
        Assert.False(File.Exists(Path.Combine(PersistentPath, Preferences.FileName + ".tmp")));
    }

    [Fact]
    public void UnsavedChangesAreNotWrittenAndDeleteWorks()
    {
        Preferences.SetInt("a", 1);
        Preferences.Reload();
        Assert.False(Preferences.HasKey("a"));
        Preferences.SetInt("a", 1);
        Preferences.DeleteKey("a");
        Assert.False(Preferences.HasKey("a"));
    }

    [Fact]
    public void ACorruptFileIsLoggedAndIgnored()
    {
        File.WriteAllText(Path.Combine(PersistentPath, Preferences.FileName), "{ not json");
        Preferences.Reload();
        Assert.Equal(3, Preferences.GetInt("x", 3));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("unreadable"));
        Preferences.SetInt("x", 4);
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal(4, Preferences.GetInt("x"));
    }
}
