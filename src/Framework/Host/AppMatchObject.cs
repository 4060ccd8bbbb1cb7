/*
 * Chooses a quality from the temporary override, the particle setting or the authored level, then
 * hides two object lists and shows the third. OnCreated forces the first pass, and SetTempQuality
 * triggers later ones. The component does not watch the particle setting, so a change there shows
 * only after another UpdateObjsVisible call.
 */
using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>Marks an authored object as belonging to one quality set; nothing reads it.</summary>
[ScriptBound]
public class AppMatchQuality : Component
{
    public enum Quality { High = 0, Middle = 1, Low = 2 }

    public Quality m_Quality;
}

/// <summary>Shows one of three authored object sets (high, middle, low) by the particle quality.</summary>
[ScriptBound]
public class AppMatchObject : Behaviour
{
    public bool autoSetQualityLevel = true;
    public AppSettings.Quality qualityLevel = AppSettings.Quality.High;
    public List<SceneObject?> HighObjs = [];
    public List<SceneObject?> MiddleObjs = [];
    public List<SceneObject?> LowObjs = [];
    public AppSettings.Quality curQuality = AppSettings.Quality.High;
    public AppSettings.Quality m_TempQuality = AppSettings.Quality.None;

    protected override void OnCreated() => UpdateObjsVisible(true);

    public void UpdateObjsVisible(bool isForceUpdate)
    {
        var q = m_TempQuality != AppSettings.Quality.None ? m_TempQuality : (AppSettings.Quality)AppSettings.m_ParticleQuality;
        // Off mobile, the authored level beats even a temporary quality when automatic choice is
        // off or the application is not playing.
        if (!Application.IsMobilePlatform && (!autoSetQualityLevel || !Application.IsPlaying)) q = qualityLevel;
        // curQuality starts as High, so without the forced first pass a High result would return
        // here and leave the other sets as authored.
        if (!isForceUpdate && q == curQuality) return;
        qualityLevel = curQuality = q;
        switch (q)
        {
            case AppSettings.Quality.High or AppSettings.Quality.Ultra:
                // Hiding comes first, so an object listed in both a hidden and the shown set ends
                // up visible.
                SetObjsVisible(MiddleObjs, false);
                SetObjsVisible(LowObjs, false);
                SetObjsVisible(HighObjs, true);
                break;
            case AppSettings.Quality.Medium:
                SetObjsVisible(HighObjs, false);
                SetObjsVisible(LowObjs, false);
                SetObjsVisible(MiddleObjs, true);
                break;
            case AppSettings.Quality.Low:
                SetObjsVisible(HighObjs, false);
                SetObjsVisible(MiddleObjs, false);
                SetObjsVisible(LowObjs, true);
                break;
        }
    }

    public void SetObjsVisible(List<SceneObject?>? objs, bool visible)
    {
        if (objs is null) return;
        foreach (var obj in objs)
            if (!EngineObject.IsNull(obj) && obj!.ActiveSelf != visible) obj.SetActive(visible);
    }

    /// <summary>A temporary quality from the owning shape; the resource id is not used.</summary>
    public void SetTempQuality(AppSettings.Quality quality, int resid)
    {
        // Passing None ends the override, and the particle setting counts again.
        if (quality == m_TempQuality) return;
        m_TempQuality = quality;
        UpdateObjsVisible(false);
    }
}
