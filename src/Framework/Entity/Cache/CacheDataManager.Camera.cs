/*
 * Answers requests for camera files and for the camera constants out of records filled from script
 * tables. A lookup first lets EnsureCurrentState bring the cache in line with the running script
 * environment, then tries its dictionary, and on a miss runs the file through LoadCameraFile,
 * fills a pooled record and stores it under the path. UpdateCameraData refills a cached record in
 * place, so holders of that record see the new values. The dictionaries are taken from pools in
 * OnCreateCamera and go back in ReleaseCameraRows, both driven by the shared create and release
 * steps of the class.
 */
using Engine;
using Engine.Scripting;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>Camera files by path and the camera constants, read through the scripts' configuration loader.</summary>
public partial class CacheDataManager
{
    public const string CameraConstPath = "ALLSETTING.Combat_Define_Cfg.Const.CAMERA";

    public Dictionary<string, ArtCameraData>? m_ArtCameraDataDict;
    public Dictionary<string, FightCameraData>? m_FightCameraDataDict;
    public CameraConstData? m_CameraConstData;

    partial void OnCreateCamera()
    {
        m_ArtCameraDataDict = DictionaryPool<string, ArtCameraData>.Get();
        m_FightCameraDataDict = DictionaryPool<string, FightCameraData>.Get();
    }

    partial void ReleaseCameraRows()
    {
        // The null test lets release run when OnCreateCamera never did, as when UnInit comes
        // first. The records go back before the dictionary, which is the last thing that refers to
        // them.
        if (m_ArtCameraDataDict is not null)
        {
            foreach (var r in m_ArtCameraDataDict.Values) DataPool<ArtCameraData>.Release(r);
            DictionaryPool<string, ArtCameraData>.Release(ref m_ArtCameraDataDict);
        }
        if (m_FightCameraDataDict is not null)
        {
            foreach (var r in m_FightCameraDataDict.Values) DataPool<FightCameraData>.Release(r);
            DictionaryPool<string, FightCameraData>.Release(ref m_FightCameraDataDict);
        }
        m_CameraConstData = null;
        // The translucence record has no release hook of its own, so it is dropped here.
        m_TranslucenceConstData = null;
    }

    /// <summary>The art camera file at <paramref name="filePath"/> (given to the loader as is), or none.</summary>
    public ArtCameraData? GetArtCameraData(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return null;
        EnsureCurrentState();
        if (m_ArtCameraDataDict is null) return null;
        if (m_ArtCameraDataDict.TryGetValue(filePath, out var data)) return data;
        using var table = LoadCameraFile(filePath);
        // Nothing is stored for a failed load, so the next request for the same path asks the
        // loader again.
        if (table is null) return null;
        data = DataPool<ArtCameraData>.Get();
        data.OnCreate(table);
        m_ArtCameraDataDict[filePath] = data;
        return data;
    }

    /// <summary>The fight camera file at <paramref name="filePath"/> (given to the loader as is), or none.</summary>
    public FightCameraData? GetFightCameraData(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return null;
        EnsureCurrentState();
        if (m_FightCameraDataDict is null) return null;
        if (m_FightCameraDataDict.TryGetValue(filePath, out var data)) return data;
        using var table = LoadCameraFile(filePath);
        if (table is null) return null;
        data = DataPool<FightCameraData>.Get();
        data.OnCreate(table);
        m_FightCameraDataDict[filePath] = data;
        return data;
    }

    /// <summary>Reads a camera file again into the record already cached for it (fight first, then art); makes no new record.</summary>
    public void UpdateCameraData(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return;
        EnsureCurrentState();
        using var table = LoadCameraFile(filePath);
        // The table is tested before a record is touched, so a failed load leaves the cached
        // values as they were.
        if (table is null) return;
        if (m_FightCameraDataDict is not null && m_FightCameraDataDict.TryGetValue(filePath, out var fight)) fight.OnCreate(table);
        else if (m_ArtCameraDataDict is not null && m_ArtCameraDataDict.TryGetValue(filePath, out var art)) art.OnCreate(table);
    }

    public CameraConstData GetCameraConstData()
    {
        EnsureCurrentState();
        if (m_CameraConstData is not null) return m_CameraConstData;
        var data = new CameraConstData();
        // Stored even when the path yields no table, so the constants are asked for once and then
        // stay as they are until the rows are released.
        m_CameraConstData = data;
        using var table = CurrentEnv?.GetTable(CameraConstPath);
        data.OnCreate(table);
        return data;
    }

    // The loader's first result when it is a table; the caller owns it.
    private ScriptTable? LoadCameraFile(string filePath)
    {
        if (m_LoadCfgFunc is not { IsValid: true } loader) return null;
        object?[] result;
        try
        {
            result = loader.CallMulti(filePath);
        }
        catch (ScriptException e)
        {
            Log.Error("CacheDataManager.LoadCameraFile: " + e.Message);
            return null;
        }
        var table = result.Length > 0 ? result[0] as ScriptTable : null;
        // When result 0 is the table the loop starts at 1 and spares it; otherwise it starts at 0
        // and disposes whatever handles came back.
        for (var i = table is null ? 0 : 1; i < result.Length; i++) (result[i] as IDisposable)?.Dispose();
        return table;
    }
}
