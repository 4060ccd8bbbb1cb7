/*
 * Pairs a character's animator with an optional camera object and steps both through one director.
 * Create builds the context and hands it to the getter, PrepareAnime loads or reuses a timeline
 * and binds its tracks by name, and Evaluate advances it by the caller's delta. A loader has to be
 * registered before Create. The binding pool maps track names to objects and is copied to the
 * director when a timeline is bound. Dispose ends the context, after which Evaluate reports it as
 * invalid.
 */
using Engine;
using Engine.Animation;
using Engine.Timeline;
using GameFramework;

namespace ModelImpact;

/// <summary>
/// A character's model animation played together with its camera animation, both timelines, on a director that
/// the caller evaluates by hand each frame. One context per prepared animator, from <see cref="Create"/> to
/// <see cref="Dispose"/>; timelines looked up once stay in its pool.
/// </summary>
public sealed partial class ImpactContext
{
    public string m_ResPath;
    public string m_ResId;
    public Animator? m_Animator;
    public Director? m_Director;
    public double m_TimeLineTime;
    /// <summary>
    /// Time since the last counted restart, in the unit of m_TimeLineTime; BindTimeline sets it
    /// back to zero.
    /// </summary>
    private double _runTime;
    private int _loopTime;
    private ImpactVirtualCamera? _vCamera;
    private SceneObject? _cameraObject;
    private Dictionary<string, EngineObject?>? _trackBindingPool;
    private readonly Dictionary<string, TimelineAsset> _timelineAssetsPool;

    private ImpactContext(string resPath, string resId, Animator? animator, SceneObject? cameraObject, Director? director)
    {
        m_ResPath = resPath;
        m_ResId = resId;
        m_Animator = animator;
        m_Director = director;
        _cameraObject = cameraObject;
        _timelineAssetsPool = [];
        if (animator is not null) __Binding(ImpactDefine.IMPACT_MOTION, animator);
        if (cameraObject is not null)
        {
            _vCamera = cameraObject.GetComponentInChildren<ImpactVirtualCamera>(includeInactive: true);
            // The camera may have no animator; the null entry is harmless, as GetBindingObject
            // returns null for it and the track is skipped.
            __Binding(ImpactDefine.IMPACT_CAMERA_MOTION, cameraObject.GetComponentInChildren<Animator>(includeInactive: true));
        }
    }

    /// <summary>The name of the director's timeline, or "" without one.</summary>
    public string m_PlayingAnimeName => m_Director is { IsAlive: true, Asset: { } a } ? a.Name : string.Empty;

    public double RunTime => _runTime;

    public int LoopTime => _loopTime;

    public ImpactVirtualCamera? VirtualCamera => _vCamera;

    public SceneObject? CameraObject => _cameraObject;

    public int PooledTimelineCount => _timelineAssetsPool.Count;

    /// <summary>
    /// The context is delivered through the getter, which is not called on failure. A camera that
    /// cannot be loaded does not fail the call: the context then has no camera object and the
    /// character's animation can still be bound.
    /// </summary>
    public static ImpactState Create(string resPath, string resId, Animator? animator, Action<ImpactState, ImpactContext>? getter)
    {
        if (animator is not { IsAlive: true })
        {
            Log.Error("Impact animation: Create needs a live animator");
            return ImpactState.STATE_CONTEXT_NULL;
        }
        if (!HasLoader)
        {
            Log.Error("Impact animation: no resource loader registered; register one before Create");
            return ImpactState.STATE_LOAD_RES_ERROR;
        }
        var director = GameObjectUtil.CheckAndAddComponetInChildren<Director>(animator.SceneObject);
        // Autoplay and any earlier timeline are cleared, so the director holds nothing until
        // PrepareAnime.
        director.PlayOnAwake = false;
        director.Asset = null;
        var cameraObject = GenImpactVisualCamera(animator.SceneObject, resPath, resId);
        var ctx = new ImpactContext(resPath, resId, animator, cameraObject, director);
        getter?.Invoke(ImpactState.STATE_SUCCESS, ctx);
        return ImpactState.STATE_SUCCESS;
    }

    public void __Binding(string trackKey, EngineObject? obj)
    {
        _trackBindingPool ??= [];
        _trackBindingPool[trackKey] = obj;
    }

    /// <summary>
    /// Takes effect when a timeline is next bound, because the director receives the pool's entries
    /// in BindTimeline. To rebind the timeline already set, call FreeAllTimeLineAsset first, then
    /// PrepareAnime.
    /// </summary>
    public static ImpactState Binding(ImpactContext? ctx, string trackKey, EngineObject? obj)
    {
        if (ctx is null) return ImpactState.STATE_CONTEXT_NULL;
        ctx.__Binding(trackKey, obj);
        return ImpactState.STATE_SUCCESS;
    }

    public EngineObject? GetBindingObject(string trackKey)
        => _trackBindingPool is not null && _trackBindingPool.TryGetValue(trackKey, out var obj) && obj is { IsAlive: true } ? obj : null;

    public bool IsVaild() => m_Animator is { IsAlive: true } && m_Director is { IsAlive: true } && m_Director.Asset is not null;

    public static ImpactState PrepareAnime(ImpactContext? ctx, string animName, Action? prepareFinish, bool isCameraEnable)
    {
        if (ctx is null) return ImpactState.STATE_CONTEXT_NULL;
        // The director already holds this timeline: it is not rewound, the camera flag is not
        // applied and prepareFinish is not called.
        if (ctx.m_PlayingAnimeName == animName) return ImpactState.STATE_SUCCESS;
        if (!ctx._timelineAssetsPool.TryGetValue(animName, out var timeline))
        {
            // A missing asset or one of another type ends here before anything is pooled, so a
            // later call tries the load again.
            if (LoadAsset(ctx.m_ResPath, ctx.m_ResId, animName) is not TimelineAsset found) return ImpactState.STATE_LOAD_RES_ERROR;
            timeline = found;
            ctx._timelineAssetsPool[animName] = timeline;
        }
        if (ctx.m_Director is not { IsAlive: true } director) return ImpactState.STATE_CONTEXT_INVAILD;
        ctx._vCamera?.Attack(isCameraEnable);
        ctx.BindTimeline(director, timeline);
        // Runs before this method returns, with the timeline bound and the run time at zero.
        prepareFinish?.Invoke();
        return ImpactState.STATE_SUCCESS;
    }

    private void BindTimeline(Director director, TimelineAsset timeline)
    {
        // Tracks without a live object under their name are left unbound. The wrap mode follows
        // the motion track, so when that one is skipped the director keeps its previous mode.
        foreach (var track in timeline.GetOutputTracks())
        {
            var bound = GetBindingObject(track.Name);
            if (bound is null || track is not TimelineAnimationTrack) continue;
            director.SetGenericBinding(track, bound);
            if (track.Name == ImpactDefine.IMPACT_MOTION)
                director.ExtrapolationMode = FirstClipLoops(track) ? DirectorWrapMode.Loop : DirectorWrapMode.Hold;
        }
        m_TimeLineTime = timeline.Duration;
        director.TimeUpdateMode = DirectorUpdateMode.Manual;
        director.Asset = timeline;
        _runTime = 0;
        _loopTime = 0;
    }

    /// <summary>
    /// The clip's own loop flag wins and the asset's flag counts when there is no clip. A track
    /// whose first clip is missing or not an animation gives false, hence Hold.
    /// </summary>
    private static bool FirstClipLoops(TrackAsset track)
        => track.GetClip(0)?.Asset is AnimationPlayableAsset asset && (asset.Clip?.Loop ?? asset.Loop);

    public static ImpactState Evaluate(ImpactContext? ctx, float deltaTime)
    {
        if (ctx is null) return ImpactState.STATE_CONTEXT_NULL;
        if (!ctx.IsVaild()) return ImpactState.STATE_CONTEXT_INVAILD;
        var director = ctx.m_Director!;
        // Preparing does not call Play, so a caller gets this state until the director is playing.
        if (director.State != PlayState.Playing) return ImpactState.STATE_NOT_PLAYING;
        director.Graph?.Evaluate(deltaTime);
        // Only the first three restarts rebind; later loops only advance the run time.
        if (director.ExtrapolationMode == DirectorWrapMode.Loop && ctx._runTime + deltaTime >= ctx.m_TimeLineTime && ctx._loopTime <= 2)
        {
            director.RebindPlayableGraphOutputs();
            // Subtracting the length keeps the overshoot: length 2, run time 1.9 and delta 0.2
            // give -0.1 here and 0.1 after the addition below.
            ctx._runTime -= ctx.m_TimeLineTime;
            ctx._loopTime += 1;
        }
        ctx._runTime += deltaTime;
        return ImpactState.STATE_SUCCESS;
    }

    /// <summary>
    /// Detaches the current timeline but keeps the pool, so preparing it again needs no load.
    /// </summary>
    public static void FreeAllTimeLineAsset(ImpactContext? ctx)
    {
        if (ctx?.m_Director is { IsAlive: true } director) director.Asset = null;
    }

    /// <summary>
    /// Destroys the camera object and the director, while the animator stays alive and loses its
    /// controller. Pooled timelines are dropped from the pool, not destroyed. Clearing the
    /// references makes a second call harmless.
    /// </summary>
    public static void Dispose(ImpactContext? ctx)
    {
        if (ctx is null) return;
        if (ctx._cameraObject is { IsAlive: true } cam) EngineObject.DestroyImmediate(cam);
        if (ctx.m_Director is { IsAlive: true } director) EngineObject.DestroyImmediate(director);
        ctx._trackBindingPool?.Clear();
        ctx._timelineAssetsPool.Clear();
        if (ctx.m_Animator is { IsAlive: true } animator) animator.Controller = null;
        ctx.m_Animator = null;
        ctx.m_Director = null;
        ctx._cameraObject = null;
        ctx._vCamera = null;
    }
}
