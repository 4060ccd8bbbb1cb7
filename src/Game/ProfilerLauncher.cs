using DaruDaduzorevIdovazi;
using Engine;
using Engine.Input;
using GameFramework;
using MyProfiler;

namespace GameApp;

/// <summary>
/// Places the on-screen profiler on the host object: at start when a record file is asked for (--profile FILE or
/// the "profileFile" setting), else on the first release of its key, which the profiler then reads itself (the
/// same key hides and shows it). Until then the sample's pictures carry no profiler.
/// </summary>
internal sealed class ProfilerLauncher : Behaviour
{
    public static string? RecordPath { get; set; }

    public CustomProfiler? Profiler { get; private set; }

    protected override void OnStart()
    {
        CustomProfiler.EntityCounter ??= static () => EntityManager.HasInstance() ? EntityManager.Instance.GetEntities()?.Count ?? 0 : 0;
        RecordPath ??= DevSettings.Current.ProfileFile;
    }

    // After the frame callbacks: a profiler placed here first reads the keys next frame, so the release that
    // placed it does not also hide it.
    protected override void OnLateFrame()
    {
        if (Profiler is not null && IsNull(Profiler)) Profiler = null;
        if (Profiler is not null) return;
        if (RecordPath is { Length: > 0 } || Input.GetKeyUp(CustomProfiler.ToggleKey)) Place();
    }

    /// <summary>The profiler on the host object (made when missing), recording when a file is set.</summary>
    public CustomProfiler? Place()
    {
        if (SceneObject.Find(GameManager.HostObjectName) is not { } host) return null;
        CustomProfiler.RecordPath = RecordPath;
        RecordPath = null;
        Profiler = host.GetComponent<CustomProfiler>() ?? host.AddComponent<CustomProfiler>();
        Log.Info("Profiler placed" + (CustomProfiler.RecordPath is { } path ? ", recording to " + path : string.Empty));
        return Profiler;
    }
}
