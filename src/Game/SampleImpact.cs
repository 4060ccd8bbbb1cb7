using DaruDaduzorevIdovazi;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Input;
using Engine.Packages.CameraRig;
using Engine.Rendering;
using Engine.Timeline;
using GameFramework;
using ModelImpact;

namespace GameApp;

/// <summary>
/// The impact animation of the sample (the slash key): the hero's attack and its camera clip, both on the timeline
/// "impact_slash", played on a director that this host code evaluates each frame; the impact camera takes the view
/// through the brain while it plays, and the combat camera has it again afterwards. The assets come by path through
/// the loader registered here ("Art/Impact/{id}/{name}").
/// </summary>
internal sealed class SampleImpact : Behaviour
{
    public const KeyCode PlayKey = KeyCode.Slash;
    public const string ResPath = "Art/Impact";
    public const string ResId = "hero";
    public const string AnimName = "impact_slash";

    // The assets the loader knows, by path, with their resource ids and kinds.
    private static readonly Dictionary<string, (int Id, Type Type)> Assets = new(StringComparer.Ordinal)
    {
        ["Art/Impact/hero/hero_camera"] = (3302, typeof(Prefab)),
        ["Art/Impact/hero/impact_slash"] = (3303, typeof(TimelineAsset)),
    };

    private readonly List<int> _loadKeys = [];
    private ImpactContext? _ctx;
    private bool _playing;
    private bool _brainWasOn;

    public static SampleImpact? Current { get; private set; }

    public bool IsPlaying => _playing;

    public ImpactContext? Context => _ctx;

    protected override void OnCreated()
    {
        Current = this;
        ImpactContext.RegisterCustomLoader(Load);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Current, this)) Current = null;
        ImpactContext.RegisterCustomLoader(null);
        Release();
    }

    private void Release()
    {
        if (AssetBundleManager.HasInstance())
            foreach (var key in _loadKeys) AssetBundleManager.Instance.UnLoadBundleByLoadKey(key);
        _loadKeys.Clear();
    }

    private EngineObject? Load(string path)
    {
        if (!Assets.TryGetValue(path, out var entry) || !AssetBundleManager.HasInstance()) return null;
        EngineObject? found = null;
        AssetBundleManager.Instance.LoadResSync(out var key, entry.Id, entry.Type, (asset, _) => found = asset as EngineObject);
        _loadKeys.Add(key);
        return found;
    }

    protected override void OnFrame()
    {
        if (_ctx is { } gone && gone.m_Animator is not { IsAlive: true })
        {
            // The hero went with its world (a close or a script restart): its camera object and director with it;
            // what the context loaded goes back.
            _ctx = null;
            _playing = false;
            Release();
        }
        if (!SampleCameraRing.Typing() && Input.GetKeyDown(PlayKey)) Play();
        if (!_playing || _ctx is null) return;
        var state = ImpactContext.Evaluate(_ctx, Time.DeltaTime);
        if (state != ImpactState.STATE_SUCCESS || _ctx.RunTime >= _ctx.m_TimeLineTime) Finish();
    }

    public void Play()
    {
        if (_playing) return;
        if (!Prepare()) return;
        var ctx = _ctx!;
        var state = ImpactContext.PrepareAnime(ctx, AnimName, () => ctx.m_Director?.Play(), true);
        if (state != ImpactState.STATE_SUCCESS)
        {
            Log.Error($"Impact animation: {AnimName} did not prepare ({state})");
            return;
        }
        if (ctx.m_Director is { State: not PlayState.Playing } director) director.Play();
        _playing = true;
        if (Brain() is { } brain)
        {
            _brainWasOn = brain.Enabled;
            brain.Enabled = true;
        }
        Log.Info($"Impact animation: {AnimName} plays");
    }

    private void Finish()
    {
        _playing = false;
        if (_ctx is { } ctx)
        {
            ctx.VirtualCamera?.Attack(false);
            // The timeline goes, so the hero's own animation comes back.
            ImpactContext.FreeAllTimeLineAsset(ctx);
            // What the shot loaded goes back between shots (a closing world then leaves nothing loaded); the camera
            // object goes with it, the director stays on the hero for the next shot. Disposing the context would also
            // take the hero's animator controller, which the hero still runs on.
            if (ctx.CameraObject is { IsAlive: true } cameraObject) EngineObject.DestroyImmediate(cameraObject);
            _ctx = null;
        }
        Release();
        if (Brain() is { } brain && !_brainWasOn && SampleCameraRing.Current is not { IsOn: true }) brain.Enabled = false;
        Log.Info($"Impact animation: {AnimName} done");
    }

    // The context of the hero's animator, made the first time; again when the hero's model was made anew.
    private bool Prepare()
    {
        if (SampleCameraRing.Hero() is not { } hero || hero.SceneObject.GetComponentInChildren<Animator>() is not { } animator) return false;
        if (_ctx is { } old && ReferenceEquals(old.m_Animator, animator) && old.m_Director is { IsAlive: true }) return true;
        ImpactContext? made = null;
        var state = ImpactContext.Create(ResPath, ResId, animator, (_, c) => made = c);
        if (state != ImpactState.STATE_SUCCESS || made is null)
        {
            Log.Error($"Impact animation: no context for the hero ({state})");
            return false;
        }
        _ctx = made;
        GiveCameraController(made);
        made.VirtualCamera?.Attack(false);
        return true;
    }

    // The camera object's animator plays the camera clip of each timeline by the timeline's name (its roll and field
    // of view parameters come from the clip).
    private static void GiveCameraController(ImpactContext ctx)
    {
        if (ctx.CameraObject?.GetComponent<Animator>() is not { } animator || animator.HasController) return;
        var controller = new AnimatorController("hero_camera");
        controller.AddParameter("AnimRoll", AnimatorParameterType.Float);
        controller.AddParameter("AnimFOV", AnimatorParameterType.Float);
        var layer = controller.AddLayer("Base");
        if (ctx.m_Director is { } && Load(ctx) is { } timeline
            && timeline.FindTrack(ImpactDefine.IMPACT_CAMERA_MOTION)?.GetClip(0)?.Asset is AnimationPlayableAsset { Clip: { } clip })
            layer.AddState(timeline.Name, clip, 1f, false);
        animator.Controller = controller;
        ctx.VirtualCamera?.InitAnimationInfo();
    }

    private static TimelineAsset? Load(ImpactContext ctx)
    {
        if (ImpactContext.AssetPath(ctx.m_ResPath, ctx.m_ResId, AnimName) is not { } path || Current is not { } host) return null;
        return host.Load(path) as TimelineAsset;
    }

    private static CameraBrain? Brain()
    {
        if (CombatCameraManager.HasInstance() && CombatCameraManager.Instance.GetBrain() is { IsAlive: true } brain) return brain;
        return Camera.Main?.GetComponent<CameraBrain>();
    }
}
