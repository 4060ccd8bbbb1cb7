using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// The scripts' facade of a performance-profiling service. No service is attached, so every operation does
/// nothing; the upload callbacks are never called (their handles are released at once). Should an upload ever
/// be implemented, the password must never be logged or stored.
/// </summary>
[ScriptBound]
public static class LuaCallPerfUtil
{
    public static void StaticInit() { }

    public static void Start(int mode) { }

    public static void Stop() { }

    public static void Tag(string tag) { }

    public static void LogValue(string valueName, float value) { }

    public static void AddMarker(string valueName) { }

    public static void SetOverrideLuaLib(string luaLib) { }

    public static void UploadForProjectName(ScriptFunction? callback, string user, string password, string projectName, int timeLimitS)
        => callback?.Dispose();

    public static void UploadForProjectId(ScriptFunction? callback, string user, string password, int projectId, int timeLimitS)
        => callback?.Dispose();

    public static void PushSample(string sampleName) { }

    public static void PopSample() { }
}
