using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// The script layer's entry to the hot update. Every step is a call from the scripts' hot-update module; every
/// result goes back to a script function they handed over, on the main thread. This part: the device paths, the
/// resource versions, the per-tick hand-off of results that pool threads raise, and the update flags that
/// resource loading reads when it starts again. The list files and their protected form are in
/// <c>HotfixMgr.Files.cs</c>, the resource list and its queries in <c>HotfixMgr.ResList.cs</c>, the choice of
/// files to download in <c>HotfixMgr.Selection.cs</c>, the size and digest checks in <c>HotfixMgr.FileCheck.cs</c>.
/// </summary>
[ScriptBound]
public partial class HotfixMgr : Singleton<HotfixMgr>
{
    /// <summary>The persistent (writable) folder, set by <see cref="OnCreate"/> from the platform; scripts only read it.</summary>
    public static string m_PersistentDataPath { get; private set; } = string.Empty;

    /// <summary>The install folder (the read-only content shipped with the application).</summary>
    public static string m_StreamingAssetsPath { get; private set; } = string.Empty;

    /// <summary>The application's package identifier.</summary>
    public static string m_Identifier { get; private set; } = string.Empty;

    public string? m_BaseResVersionStr;
    public ResVersion m_BaseResVersion;
    public ResVersion m_CurResVersion;

    private volatile bool m_RunInBackgroundFlag;

    // Raised by the on-disk check on a pool thread, consumed by OnUpdate on the main thread.
    private bool m_IsUpdateDownloadResFinishFlag;
    private bool m_CheckTempResFlag;
    private int m_AllTempTesCountValue;
    private int m_CurTempTesCountValue;

    private ScriptFunction? m_UpdateDownloadResFinishLuaFunc;
    private ScriptFunction? m_CheckTempProcessLuaFunc;

    /// <summary>The application is paused (in the background); read by transfers on pool threads.</summary>
    public bool m_RunInBackground
    {
        get => m_RunInBackgroundFlag;
        set => m_RunInBackgroundFlag = value;
    }

    public bool IsRunInBackground() => m_RunInBackground;

    public bool m_IsUpdateDownloadResFinish
    {
        get => Volatile.Read(ref m_IsUpdateDownloadResFinishFlag);
        set => Volatile.Write(ref m_IsUpdateDownloadResFinishFlag, value);
    }

    public bool m_CheckTempRes
    {
        get => Volatile.Read(ref m_CheckTempResFlag);
        set => Volatile.Write(ref m_CheckTempResFlag, value);
    }

    public int m_AllTempTesCount
    {
        get => Volatile.Read(ref m_AllTempTesCountValue);
        set => Volatile.Write(ref m_AllTempTesCountValue, value);
    }

    public int m_CurTempTesCount
    {
        get => Volatile.Read(ref m_CurTempTesCountValue);
        set => Volatile.Write(ref m_CurTempTesCountValue, value);
    }

    // ---------- lifecycle ----------

    /// <summary>Takes the persistent folder, the install folder and the package identifier from the platform.</summary>
    public void OnCreate()
    {
        m_PersistentDataPath = Application.PersistentDataPath;
        m_StreamingAssetsPath = Application.InstallDataPath;
        m_Identifier = Application.Identifier;
    }

    /// <summary>Releases the script functions; lists and settings stay.</summary>
    public void OnDestroy()
    {
        ReleaseHandle(ref m_UpdateDownloadResFinishLuaFunc);
        ReleaseHandle(ref m_CheckTempProcessLuaFunc);
        ReleaseDownloadHandles();
    }

    /// <summary>
    /// The per-tick hand-off to the main thread: the on-disk check's progress (files to check, files checked)
    /// while it runs, then the selection-finished function once, when the selection has finished, then the stop
    /// function (with the state Downloading) once a stop asked for by the scripts has drained.
    /// </summary>
    public void OnUpdate()
    {
        if (m_CheckTempRes) m_CheckTempProcessLuaFunc?.Call(m_AllTempTesCount, m_CurTempTesCount);
        if (m_IsUpdateDownloadResFinish)
        {
            m_IsUpdateDownloadResFinish = false;
            CallSelectionFinished();
        }
        if (m_IsStopDownloadFinish)
        {
            m_IsStopDownloadFinish = false;
            OnStopDownloadCallback((int)DownloadStateType.Downloading);
        }
    }

    // ---------- versions ----------

    /// <summary>The base resource version, three integers joined by ".".</summary>
    public void SetBaseResVersion(string version)
    {
        Log.Info("SetBaseResVersion " + version);
        m_BaseResVersion = ParseVersion(version, nameof(SetBaseResVersion));
        m_BaseResVersionStr = version;
    }

    /// <summary>The installed resource version, three integers joined by ".".</summary>
    public void SetCurResVersion(string version)
    {
        Log.Info("SetCurResVersion " + version);
        m_CurResVersion = ParseVersion(version, nameof(SetCurResVersion));
    }

    /// <summary>The scripts' receiver of the on-disk check's progress (files to check, files checked).</summary>
    public void SetCheckTempProcessLuaFunc(ScriptFunction? func) => ReplaceHandle(ref m_CheckTempProcessLuaFunc, func);

    // A bad version text from a script is an error line and a neutral 0.0.0, never an exception.
    private static ResVersion ParseVersion(string? version, string operation)
    {
        try
        {
            return new ResVersion(version, VERSION_SEPARATOR2);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error($"HotfixMgr.{operation}: {e.Message}");
            return default;
        }
    }

    private static void ReplaceHandle(ref ScriptFunction? slot, ScriptFunction? value) => ScriptSlots.Replace(ref slot, value);

    private static void ReleaseHandle(ref ScriptFunction? slot) => ScriptSlots.Release(ref slot);

    // ---------- update flags ----------

    /// <summary>True when a download since the last reset listed the bundle name-mapping file.</summary>
    public bool IsEncrptMappingUpdate() => HotfixDownloadMgr.Instance.IsEncrptMappingUpdate;

    /// <summary>True when a download since the last reset listed the bundle manifest.</summary>
    public bool IsEncrptManifestUpdate() => HotfixDownloadMgr.Instance.IsEncrptManifestUpdate;

    /// <summary>True when a download since the last reset listed the resource table script.</summary>
    public bool IsResourceCfgUpdate() => HotfixDownloadMgr.Instance.IsResourceCfgUpdate;

    /// <summary>True when a download since the last reset listed the bundle-build table script.</summary>
    public bool IsResourceBuildCfgUpdate() => HotfixDownloadMgr.Instance.IsResourceBuildCfgUpdate;

    /// <summary>Clears all four flags at once.</summary>
    public void ResetUpdateFile() => HotfixDownloadMgr.Instance.ResetUpdateFile();
}
