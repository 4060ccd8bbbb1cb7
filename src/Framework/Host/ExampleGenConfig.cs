using System.Numerics;
using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// The scope of the scripts' API: which types the scripts may call, which function types a script function
/// may become when the framework stores it, and which members stay out. Types of facilities the engine layer
/// does not have yet (cameras, input, interface controls, video, tweening, camera rigs…) join these lists
/// with the facility. Framework classes are not listed here: they carry <see cref="ScriptBoundAttribute"/>.
/// </summary>
public static class ExampleGenConfig
{
    /// <summary>Types whose public members the scripts may call.</summary>
    public static readonly List<Type> ScriptCallableTypes = [];

    /// <summary>Types of the camera-rig package.</summary>
    public static readonly List<Type> CameraRigScriptTypes = [];

    /// <summary>Types of the timeline runtime: directors, timelines, their tracks, clips and signals.</summary>
    public static readonly List<Type> TimelineScriptTypes = [];

    /// <summary>Types of the tweening library (none in the engine layer yet).</summary>
    public static readonly List<Type> TweenScriptTypes = [];

    /// <summary>Function types a script function may be converted to.</summary>
    public static readonly List<Type> ScriptCallbackTypes = [];

    /// <summary>Members kept out: type full name, member name, and for one overload its parameter types' full names.</summary>
    public static readonly List<List<string>> BlackList = [];

    static ExampleGenConfig()
    {
        ScriptCallableTypes.AddRange(
        [
            // runtime
            typeof(object), typeof(Random), typeof(List<int>), typeof(Action<bool>), typeof(Action<string>), typeof(Action<Vector2>),
            // engine core
            typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform),
            typeof(Time), typeof(Screen), typeof(Application), typeof(SystemInfo), typeof(Log),
            typeof(Engine.Storage.Preferences), typeof(SceneManager), typeof(AsyncOperation), typeof(MathEx),
            // cameras
            typeof(Engine.Rendering.Camera),
            // engine value types
            typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion),
            // elements the interface helpers extend, so the scripts call those helpers as their methods
            typeof(Engine.UI.RectTransform), typeof(Engine.UI.Image), typeof(Engine.UI.RawImage), typeof(Engine.Animation.Animator),
            // package stand-ins
            typeof(Engine.Packages.Video.VideoPlayer), typeof(Engine.Packages.Skeleton2D.SkeletonPlayer),
            typeof(Engine.Packages.Skeleton2D.SkeletonAnimationState), typeof(Engine.Packages.Skeleton2D.SkeletonTrack),
            typeof(Engine.Packages.Skeleton2D.SkeletonData),
        ]);

        // hot update: the download list, the resource table and a record's sub-package ids
        ScriptCallableTypes.AddRange(
        [
            typeof(List<string>), typeof(HashSet<int>), typeof(HashSet<string>), typeof(Dictionary<string, ResItemInfo>),
        ]);

        CameraRigScriptTypes.AddRange(
        [
            typeof(Engine.Packages.CameraRig.CameraBrain), typeof(Engine.Packages.CameraRig.VirtualCamera),
            typeof(Engine.Packages.CameraRig.ActiveCameraBlend), typeof(Engine.Packages.CameraRig.CameraState),
            typeof(Engine.Packages.CameraRig.LensSettings), typeof(Engine.Packages.CameraRig.NoiseProfile),
        ]);

        TimelineScriptTypes.AddRange(
        [
            typeof(Engine.Timeline.Director), typeof(Engine.Timeline.PlayState), typeof(Engine.Timeline.DirectorWrapMode),
            typeof(Engine.Timeline.DirectorUpdateMode), typeof(Engine.Timeline.TimelineAsset), typeof(Engine.Timeline.TrackAsset),
            typeof(Engine.Timeline.TimelineClip), typeof(Engine.Timeline.PlayableGraph), typeof(Engine.Timeline.Playable),
            typeof(Engine.Timeline.SignalReceiver), typeof(Engine.Timeline.SignalEmitter), typeof(Engine.Timeline.MarkerTrack),
            typeof(Engine.Timeline.TimelineAnimationTrack), typeof(Engine.Timeline.ActivationTrack), typeof(Engine.Timeline.PrefabTrack),
            typeof(Engine.Timeline.SignalTrack), typeof(Engine.Packages.CameraRig.CameraShotTrack),
            typeof(Engine.Packages.Video.VideoClip),
        ]);

        ScriptCallbackTypes.AddRange(
        [
            typeof(Action), typeof(Action<string>), typeof(Action<int>), typeof(Action<double>), typeof(Action<int, string>),
            typeof(Action<float, long>), typeof(Action<int, int>), typeof(Action<float, float>), typeof(Action<float>),
            typeof(Action<ScriptTable, int, int, float>), typeof(Action<float, float, float>), typeof(Action<int, string, long, long>),
            typeof(Action<int, float, float, float>), typeof(Action<EngineObject, string>), typeof(Action<SceneObject, int>),
            typeof(Action<SceneObject, int, float>), typeof(Action<Vector2>), typeof(Action<bool>), typeof(Action<ScriptTable, string, string, int>),
            typeof(Func<ScriptTable, int>), typeof(Func<double, int>), typeof(Func<int, float>), typeof(Func<double, double, double>),
            typeof(Func<int, SceneObject, bool, float>),
            typeof(Action<SceneObject>), typeof(Action<Scene, SceneLoadMode>), typeof(Action<Scene>),
            // Load completion: the loaded object may be a bundle, which is not an engine object here.
            typeof(Action<object, string>),
        ]);

        // hot update: raw bodies, saved files, the resumable downloader's result and log lines
        ScriptCallbackTypes.AddRange(
        [
            typeof(Action<byte[]>), typeof(Action<string, string>), typeof(Action<HttpHelper, int>), typeof(Action<HttpHelper, string>),
        ]);

        // The engine log's file and listener controls belong to the host, not to downloadable scripts.
        BlackList.AddRange(
        [
            ["Engine.Log", "OpenFile"],
            ["Engine.Log", "CloseFile"],
            ["Engine.Log", "AddListener"],
            ["Engine.Log", "RemoveListener"],
            ["Engine.Log", "ConsoleEnabled"],
            ["Engine.Log", "MinimumLevel"],
            ["Engine.Screen", "ResolutionHandler"],
            ["Engine.Screen", "ReportSize"],
            ["Engine.SceneManager", "RegisterBuilder"],
        ]);
    }

    /// <summary>The binding scope built from these lists and from the framework's marked classes.</summary>
    public static ScriptBindings CreateBindings()
    {
        var bindings = new ScriptBindings()
            .AddRange(ScriptCallableTypes)
            .AddRange(CameraRigScriptTypes)
            .AddRange(TimelineScriptTypes)
            .AddRange(TweenScriptTypes)
            .AddMarked(typeof(ExampleGenConfig).Assembly);
        foreach (var callback in ScriptCallbackTypes) bindings.AddCallback(callback);
        foreach (var entry in BlackList)
            if (entry.Count >= 2) bindings.Exclude(entry[0], entry[1], [.. entry.Skip(2)]);
        return bindings;
    }
}
