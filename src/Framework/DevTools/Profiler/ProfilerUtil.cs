using Engine.Scripting;

namespace GameFramework;

/// <summary>The profiling calls of the game code and the scripts: accepted and ignored (the engine's markers do the measuring).</summary>
[ScriptBound]
public static class ProfilerUtil
{
    public static bool m_ShowProfiler;

    public static void SetShow(bool isShow) { }

    public static void BeginSample(string name) { }

    public static void BeginSample(string name, object? args) { }

    public static void EndSample() { }
}
