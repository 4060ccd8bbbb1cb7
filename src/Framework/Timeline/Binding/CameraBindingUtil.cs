using DaruDaduzorevIdovazi;
using Engine;
using Engine.Packages.CameraRig;
using Engine.Timeline;

namespace GameFramework;

/// <summary>
/// Binds the camera-rig brain of the game's current camera (<see cref="CameraManager"/>) into the camera-shot tracks
/// of directors, so that their shots show on whatever camera the game uses. Other outputs keep their bindings; without
/// a camera or a brain nothing is bound.
/// </summary>
public static class CameraBindingUtil
{
    /// <summary>The brain on the current camera, or null.</summary>
    public static CameraBrain? GetCurrentBrain()
    {
        var camera = CameraManager.HasInstance() ? CameraManager.Instance.Camera : null;
        if (EngineObject.IsNull(camera)) return null;
        return camera!.SceneObject.GetComponent<CameraBrain>();
    }

    /// <summary>Binds the current brain into every director on <paramref name="instance"/> and its active descendants.</summary>
    public static void BindingCameraBrain(SceneObject? instance)
    {
        var brain = GetCurrentBrain();
        if (brain is null || EngineObject.IsNull(instance)) return;
        var directors = ListPool<Director>.Get();
        instance!.GetComponentsInChildren(false, directors);
        foreach (var d in directors) BindingCameraBrain(d, brain);
        ListPool<Director>.Release(directors);
    }

    public static void BindingCameraBrain(Director? d) => BindingCameraBrain(d, GetCurrentBrain());

    public static void BindingCameraBrain(Director? d, CameraBrain? brain)
    {
        if (brain is null || EngineObject.IsNull(d) || d!.Asset is not { } timeline) return;
        foreach (var output in timeline.Outputs)
            if (output.SourceObject is CameraShotTrack track) d.SetGenericBinding(track, brain);
    }
}
