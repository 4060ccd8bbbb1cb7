using System.Numerics;
using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// The scope of the scripts' API: which engine and library types the scripts may call, which function types a
/// script function may become when the framework stores it, and which members stay out. Each list holds the
/// types of its kind that the engine layer has; a type of a facility still to come joins its list with the
/// facility. Framework classes whose members the scripts call carry <see cref="ScriptBoundAttribute"/> instead
/// (their static helpers and extension-method classes among them); the few listed here are the framework
/// containers and helpers the scripts meet without a class of their own.
/// </summary>
public static class ExampleGenConfig
{
    /// <summary>Types whose public members the scripts may call.</summary>
    public static readonly List<Type> ScriptCallableTypes = [];

    /// <summary>Types of the camera-rig package.</summary>
    public static readonly List<Type> CameraRigScriptTypes = [];

    /// <summary>Types of the timeline runtime beyond the director: timelines, their tracks, clips and signals.</summary>
    public static readonly List<Type> TimelineScriptTypes = [];

    /// <summary>Types of the tweening library.</summary>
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
            typeof(Engine.UI.RectTransform), typeof(Engine.Rendering.Camera), typeof(Time), typeof(Screen), typeof(Application),
            typeof(SystemInfo), typeof(Engine.Input.Input), typeof(Engine.Input.TouchPhase), typeof(Engine.Input.Touch), typeof(Log),
            typeof(Engine.Storage.Preferences), typeof(Engine.Assets.TextAsset), typeof(SceneManager), typeof(AsyncOperation),
            typeof(MathEx), typeof(Engine.Rendering.RenderSettings),
            // engine value types
            typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Color32),
            typeof(Ray), typeof(Bounds), typeof(Rect), typeof(Engine.Animation.Keyframe), typeof(Engine.Animation.AnimationCurve),
            // engine rendering and animation
            typeof(Engine.Animation.AnimationClip), typeof(Engine.Animation.Animator), typeof(Engine.Particles.ParticleSystem),
            typeof(Engine.Rendering.Renderer), typeof(Engine.Rendering.SkinnedMeshRenderer), typeof(Engine.Rendering.Shader),
            typeof(Engine.Rendering.Material), typeof(Engine.Rendering.RenderTexture), typeof(Engine.Rendering.Sprite),
            typeof(Engine.Timeline.Director),
            // engine interface controls
            typeof(Engine.UI.Canvas), typeof(Engine.UI.CanvasScaler), typeof(Engine.UI.CanvasGroup), typeof(Engine.UI.Graphic),
            typeof(Engine.UI.GraphicRaycaster), typeof(Engine.UI.Image), typeof(Engine.UI.RawImage), typeof(Engine.UI.Text),
            typeof(Engine.UI.Button), typeof(Engine.UI.LayoutRebuilder), typeof(Engine.UI.RectTransformUtility),
            // video and the 2D skeletal runtime
            typeof(Engine.Packages.Video.VideoPlayer), typeof(Engine.Packages.Skeleton2D.SkeletonPlayer),
            typeof(Engine.Packages.Skeleton2D.SkeletonAnimationState), typeof(Engine.Packages.Skeleton2D.SkeletonTrack),
            typeof(Engine.Packages.Skeleton2D.SkeletonData),
            // framework containers
            typeof(Dictionary<string, AssetBundleInfo>),
        ]);

        // the combat camera's sample: the label over the locked role
        ScriptCallableTypes.AddRange(
        [
            typeof(Engine.UI.TextAnchor),
        ]);

        TweenScriptTypes.AddRange(
        [
            typeof(Engine.Packages.Tween.Ease), typeof(Engine.Packages.Tween.LoopType),
            typeof(Engine.Packages.Tween.Tweens), typeof(Engine.Packages.Tween.Tween),
        ]);

        // the effect components' engine pieces: lines, trails (the trail package's too), curve wrapping
        ScriptCallableTypes.AddRange(
        [
            typeof(Engine.Rendering.LineRenderer), typeof(Engine.Rendering.TrailRenderer), typeof(Engine.Packages.Trails.SmoothTrail),
            typeof(Engine.Animation.CurveWrapMode),
        ]);

        // hot update: the download list, the resource table and a record's sub-package ids
        ScriptCallableTypes.AddRange(
        [
            typeof(List<string>), typeof(HashSet<int>), typeof(HashSet<string>), typeof(Dictionary<string, ResItemInfo>),
            // the launcher's notices and banners
            typeof(List<NoticeData>), typeof(List<HotData>), typeof(List<string?>),
        ]);

        CameraRigScriptTypes.AddRange(
        [
            typeof(Engine.Packages.CameraRig.CameraBrain), typeof(Engine.Packages.CameraRig.VirtualCamera),
            typeof(Engine.Packages.CameraRig.ActiveCameraBlend), typeof(Engine.Packages.CameraRig.CameraState),
            typeof(Engine.Packages.CameraRig.LensSettings), typeof(Engine.Packages.CameraRig.NoiseProfile),
        ]);

        // The debug drawing's kinds, which the scripts pass to the draw manager.
        ScriptCallableTypes.AddRange([typeof(DrawType)]);
        // Rendering features: the volumes in which the scripts find the post chain's effects (the dash's radial blur).
        ScriptCallableTypes.AddRange([typeof(Engine.Rendering.Volume), typeof(Engine.Rendering.VolumeProfile), typeof(Engine.Rendering.VolumeComponent)]);
        // The render utilities' formats, which the scripts pass back when they make render textures.
        ScriptCallableTypes.AddRange([typeof(Engine.Rendering.GraphicsFormat), typeof(Engine.Rendering.RenderTextureFormat)]);
        TimelineScriptTypes.AddRange(
        [
            typeof(Engine.Timeline.PlayState), typeof(Engine.Timeline.DirectorWrapMode),
            typeof(Engine.Timeline.DirectorUpdateMode), typeof(Engine.Timeline.TimelineAsset), typeof(Engine.Timeline.TrackAsset),
            typeof(Engine.Timeline.TimelineClip), typeof(Engine.Timeline.PlayableGraph), typeof(Engine.Timeline.Playable),
            typeof(Engine.Timeline.SignalReceiver), typeof(Engine.Timeline.SignalEmitter), typeof(Engine.Timeline.MarkerTrack),
            typeof(Engine.Timeline.TimelineAnimationTrack), typeof(Engine.Timeline.ActivationTrack), typeof(Engine.Timeline.PrefabTrack),
            typeof(Engine.Timeline.SignalTrack), typeof(Engine.Packages.CameraRig.CameraShotTrack),
            typeof(Engine.Packages.Video.VideoClip),
        ]);

        // The game's timeline components the scripts drive: interface animations, art shows, frame events, bindings.
        TimelineScriptTypes.AddRange(
        [
            typeof(UiPlayTimeline), typeof(ArtShowTimeComp), typeof(ArtPassShowTimeComp), typeof(ArtRecruitTimeComp),
            typeof(FrameEventReceiver), typeof(CustomSignal), typeof(BindingResumer), typeof(CameraBindingUtil),
        ]);
        ScriptCallbackTypes.Add(typeof(Action<int, object[]>));

        // The combat interface: the scene camera the bars and numbers project through, and the canvas they hang on.
        ScriptCallableTypes.AddRange([typeof(Engine.Rendering.Camera), typeof(Engine.UI.Canvas)]);

        // interface stock controls and their events, the pointer data their listeners receive, the authored tween
        ScriptCallableTypes.AddRange(
        [
            typeof(Engine.UI.Selectable), typeof(Engine.UI.Toggle), typeof(Engine.UI.ToggleGroup), typeof(Engine.UI.Slider),
            typeof(Engine.UI.SliderDirection), typeof(Engine.UI.Scrollbar), typeof(Engine.UI.ScrollbarDirection),
            typeof(Engine.UI.Dropdown), typeof(Engine.UI.OptionData), typeof(Engine.UI.DropdownItem), typeof(Engine.UI.InputField),
            typeof(Engine.UI.InputLineType), typeof(Engine.UI.ScrollRect), typeof(Engine.UI.MovementType),
            typeof(Engine.UI.ScrollbarVisibility), typeof(Engine.UI.PointerEventData), typeof(Engine.UI.PointerButton),
            typeof(Engine.UI.UIEvent), typeof(Engine.UI.UIEvent<bool>), typeof(Engine.UI.UIEvent<int>), typeof(Engine.UI.UIEvent<float>),
            typeof(Engine.UI.UIEvent<string>), typeof(Engine.UI.UIEvent<Vector2>), typeof(Engine.Input.KeyCode),
            typeof(Engine.Rendering.Sprite), typeof(List<UIData>), typeof(List<UIComponent>),
        ]);
        TweenScriptTypes.AddRange([typeof(Engine.Packages.Tween.AuthoredTween), typeof(Engine.Packages.Tween.TweenKind)]);
        ScriptCallbackTypes.Add(typeof(DelegateNode));

        // texts, images and graphics of the story screens: the text layout's settings and results the text helpers
        // report, the 2D skeleton graphic and its posed skeleton, the in-app web view the web pages hand out, the
        // radar chart's lists (the framework's widgets themselves are marked)
        ScriptCallableTypes.AddRange(
        [
            typeof(Engine.UI.TextAnchor), typeof(Engine.UI.FontStyle), typeof(Engine.UI.HorizontalWrapMode), typeof(Engine.UI.VerticalWrapMode),
            typeof(Engine.UI.ImageType), typeof(Engine.Packages.Skeleton2D.SkeletonGraphic), typeof(Engine.Packages.Skeleton2D.PosedSkeleton),
            typeof(Engine.Packages.WebView.WebView), typeof(List<float>), typeof(List<Veltrix.RadarData>),
            typeof(Dictionary<int, Veltrix.RadarData>),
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
            // the engine's event callbacks
            typeof(Action<SceneObject>), typeof(Action<Engine.UI.PointerEventData>), typeof(Action<Scene, SceneLoadMode>), typeof(Action<Scene>),
            // Load completion: the loaded object may be a bundle, which is not an engine object here.
            typeof(Action<object, string>),
        ]);

        // the recycling strip's item report: item, child index, virtual index
        ScriptCallbackTypes.Add(typeof(Action<Engine.UI.RectTransform, int, int>));

        // the page strips' fills and centre reports
        ScriptCallbackTypes.AddRange(
        [
            typeof(Action<PageScrollerCellView, int>), typeof(Action<PageScrollerCellView>),
            typeof(Action<PageDisplayCellView, int>), typeof(Action<PageDisplayCellView>),
        ]);

        // the board game's cell picker: a cell's click (table, value) and the cancel (table)
        ScriptCallbackTypes.AddRange([typeof(Action<ScriptTable, int>), typeof(Action<ScriptTable>)]);

        // hot update: raw bodies, saved files, the resumable downloader's result and log lines
        ScriptCallbackTypes.AddRange(
        [
            typeof(Action<byte[]>), typeof(Action<string, string>), typeof(Action<HttpHelper, int>), typeof(Action<HttpHelper, string>),
        ]);

        // The engine log's file and listener controls belong to the host, not to downloadable scripts; keys are read
        // through the utility library (its per-frame key queries and the key listener), not the raw input.
        BlackList.AddRange(
        [
            ["Engine.Input.Input", "GetKey", "System.Int32"],
            ["Engine.Input.Input", "GetKey", "Engine.Input.KeyCode"],
            ["Engine.Input.Input", "GetKeyDown", "System.Int32"],
            ["Engine.Input.Input", "GetKeyDown", "Engine.Input.KeyCode"],
            ["Engine.Input.Input", "GetKeyUp", "System.Int32"],
            ["Engine.Input.Input", "GetKeyUp", "Engine.Input.KeyCode"],
            // Delivery by method name reaches non-public methods of any behaviour: the device's road to the host only.
            ["Engine.SceneObject", "SendMessage"],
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
