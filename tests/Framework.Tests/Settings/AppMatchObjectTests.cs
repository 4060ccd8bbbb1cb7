/*
 * Checks how AppMatchObject turns a quality value into one visible set out of High, Middle and
 * Low. A test builds a small model with NewModel, sets the static particle quality or a temporary
 * quality, calls UpdateObjsVisible or SetTempQuality, and compares the three active flags.
 * OnMobile starts the player loop as Android, where the quality comes from other sources than on
 * the desktop, so it runs before the model is made. The base class puts the static particle
 * quality back to 0 around each test.
 */
using Engine;
using GameFramework;

namespace Framework.Tests.Settings;

public sealed class AppMatchObjectTests : SettingsTestBase
{
    /// <summary>
    /// The component sits on the root while the lists hold its children, so switching a set changes
    /// a child's flag and not the root's.
    /// </summary>
    private (AppMatchObject Match, SceneObject High, SceneObject Middle, SceneObject Low) NewModel()
    {
        var root = new SceneObject("Effect");
        SceneObject Child(string name)
        {
            var c = new SceneObject(name);
            c.Transform.SetParent(root.Transform, false);
            return c;
        }
        var high = Child("High");
        var middle = Child("Middle");
        var low = Child("Low");
        var match = root.AddComponent<AppMatchObject>();
        match.HighObjs.Add(high);
        match.MiddleObjs.Add(middle);
        match.LowObjs.Add(low);
        match.MiddleObjs.Add(null); // empty authored slots are skipped
        return (match, high, middle, low);
    }

    private void OnMobile() => PlayerLoop.Start(Clock, new ApplicationOptions
    {
        PersistentDataPath = PersistentPath,
        InstallDataPath = InstallPath,
        Platform = RuntimePlatform.Android,
    });

    private static (bool, bool, bool) Shown(SceneObject h, SceneObject m, SceneObject l) => (h.ActiveSelf, m.ActiveSelf, l.ActiveSelf);

    [Fact]
    public void OnMobileWithoutATemporaryQualityTheParticleQualityPicksTheSet()
    {
        OnMobile();
        AppSettings.m_ParticleQuality = (int)AppSettings.Quality.Medium;
        var (match, high, middle, low) = NewModel();
        match.UpdateObjsVisible(true);
        Assert.Equal((false, true, false), Shown(high, middle, low));
        Assert.Equal(AppSettings.Quality.Medium, match.curQuality);
        Assert.Equal(AppSettings.Quality.Medium, match.qualityLevel);
    }

    [Theory]
    [InlineData(AppSettings.Quality.Ultra, true, false, false)]
    [InlineData(AppSettings.Quality.High, true, false, false)]
    [InlineData(AppSettings.Quality.Low, false, false, true)]
    public void ATemporaryQualityFromTheShapeWinsOverTheParticleQuality(AppSettings.Quality temp, bool h, bool m, bool l)
    {
        OnMobile();
        AppSettings.m_ParticleQuality = (int)AppSettings.Quality.Medium;
        var (match, high, middle, low) = NewModel();
        match.UpdateObjsVisible(true);
        // The first update has already shown Middle, so the flags below come from SetTempQuality
        // refreshing by itself. Ultra shares the High set, as there is no fourth list.
        match.SetTempQuality(temp, 1001);
        Assert.Equal((h, m, l), Shown(high, middle, low));
    }

    [Fact]
    public void ALaterParticleQualityAloneDoesNotRefreshExistingObjects()
    {
        OnMobile();
        var (match, high, middle, low) = NewModel();
        AppSettings.m_ParticleQuality = (int)AppSettings.Quality.Low;
        match.UpdateObjsVisible(true);
        AppSettings.m_ParticleQuality = (int)AppSettings.Quality.High;
        match.SetTempQuality(AppSettings.Quality.None, 0); // same as before: no refresh
        Assert.Equal((false, false, true), Shown(high, middle, low));
        // Going to Medium and back makes two real changes. The second drops the temporary value,
        // so the refresh falls back to the particle quality, by now High.
        match.SetTempQuality(AppSettings.Quality.Medium, 0);
        match.SetTempQuality(AppSettings.Quality.None, 0);
        Assert.Equal((true, false, false), Shown(high, middle, low));
    }

    [Fact]
    public void OnDesktopTheAuthoredQualityHoldsWhenNotFollowingTheLiveValue()
    {
        var (match, high, middle, low) = NewModel();
        AppSettings.m_ParticleQuality = (int)AppSettings.Quality.Low;
        // Without the automatic flag the Medium in qualityLevel beats the static Low. The source
        // is chosen when UpdateObjsVisible runs, so the flag must be set first.
        match.autoSetQualityLevel = false;
        match.qualityLevel = AppSettings.Quality.Medium;
        match.UpdateObjsVisible(true);
        Assert.Equal((false, true, false), Shown(high, middle, low));

        match.autoSetQualityLevel = true; // playing: the live value applies
        match.UpdateObjsVisible(false);
        Assert.Equal((false, false, true), Shown(high, middle, low));
    }

    [Fact]
    public void AnUnknownQualityChangesNoSet()
    {
        OnMobile();
        var (match, high, middle, low) = NewModel();
        match.UpdateObjsVisible(true); // particle quality Low (0)
        // No set belongs to 7, so the flags of the Low pass stay while curQuality still records
        // the 7. A reader of curQuality can't assume that the visible set matches it.
        AppSettings.m_ParticleQuality = 7;
        match.UpdateObjsVisible(true);
        Assert.Equal((false, false, true), Shown(high, middle, low));
        Assert.Equal((AppSettings.Quality)7, match.curQuality);
    }
}
