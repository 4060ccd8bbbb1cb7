/*
 * Builds one record of translucence constants from the script table at TranslucenceConstPath and
 * keeps it for later requests. GetTranslucenceConstData first brings the cache in line with the
 * current script environment, then returns the kept record or makes and fills a new one. The
 * record is dropped together with the camera rows, so a rebuilt cache reads it anew.
 */
using Engine.Scripting;

namespace DaruDaduzorevIdovazi;

/// <summary>The occluder translucence constants, read once from the combat constants.</summary>
public partial class CacheDataManager
{
    public const string TranslucenceConstPath = "ALLSETTING.Combat_Define_Cfg.Const.OBSTRUST_TRANSPAREN_CONST";

    public CameraTranslucenceConstData? m_TranslucenceConstData;

    [ScriptBound]
    public sealed class CameraTranslucenceConstData
    {
        public float m_Opacity;
        public float m_FadeInTime;
        public float m_Duration;
        public float m_FadeOutTime;
        public float m_LowFrequencyInterval;
        public float m_HighFrequencyInterval;
        public string m_SceneObjTranslucenceTag = string.Empty;
        public bool m_IsSceneObjHighFrequency;
        public float m_AlphaMultiply;

        /// <summary>Defaults fill keys missing from a present table; without a table every field stays empty.</summary>
        public void OnCreate(ScriptTable? table)
        {
            // Without a table m_Opacity stays 0, whereas a table that merely lacks "OPACITY" gives
            // 0.9; the two cases can be told apart by that.
            if (table is null) return;
            m_Opacity = table.Get("OPACITY", 0.9f);
            m_FadeInTime = table.Get("FADE_IN_TIME", 0f);
            m_Duration = table.Get("DURATION", 1f);
            m_FadeOutTime = table.Get("FADE_OUT_TIME", 0f);
            m_LowFrequencyInterval = table.Get("LOW_FREQUENCY_INTERVAL", 0.5f);
            m_HighFrequencyInterval = table.Get("HIGH_FREQUENCY_INTERVAL", 0.1f);
            m_SceneObjTranslucenceTag = table.Get<string>("SCENE_OBJ_TRANSLUCENCE_TAG") ?? string.Empty;
            m_IsSceneObjHighFrequency = table.Get("SCENE_OBJ_HIGH_FREQUENCY", false);
            m_AlphaMultiply = table.Get("ALPHA_MULTIPLY", 4f);
        }
    }

    /// <summary>The one translucence record, built on first request; never fails.</summary>
    public CameraTranslucenceConstData GetTranslucenceConstData()
    {
        EnsureCurrentState();
        if (m_TranslucenceConstData is not null) return m_TranslucenceConstData;
        var data = new CameraTranslucenceConstData();
        // Kept before the read, so a missing table is remembered too: the same zeroed record is
        // returned until the next release.
        m_TranslucenceConstData = data;
        using var table = CurrentEnv?.GetTable(TranslucenceConstPath);
        data.OnCreate(table);
        return data;
    }
}
