using System.Numerics;
using Engine.Assets;
using Engine.Particles;

namespace Engine.Timeline;

/// <summary>
/// A clip of a prefab track: an effect prefab shown within the clip, under the node the reference names (the
/// director's object when it names none), at a local offset and turn.
/// </summary>
public sealed class PrefabPlayableAsset : PlayableAsset
{
    public Prefab? Prefab { get; set; }

    public ExposedReference<Transform> Parent;

    public Vector3 Position { get; set; }

    /// <summary>Euler angles, degrees.</summary>
    public Vector3 Rotation { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        var template = new PrefabClipBehaviour
        {
            Prefab = Prefab,
            Parent = Parent.Resolve(graph.Resolver) ?? owner.Transform,
            Position = Position,
            Rotation = MathEx.Euler(Rotation),
            Scale = Scale,
        };
        return Playable.Create(graph, template);
    }
}

/// <summary>
/// Shows its prefab while the clip plays: made on the first play and kept (hidden) between plays, destroyed with the
/// graph. Its particle systems and directors follow the clip's time after a jump, and hold while the director is paused.
/// </summary>
public sealed class PrefabClipBehaviour : PlayableBehaviour
{
    public Prefab? Prefab;
    public Transform? Parent;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;

    private SceneObject? _instance;
    private ParticleSystem[] _particles = [];
    private Director[] _directors = [];
    private bool _inStep;

    /// <summary>The shown copy of the prefab, or null.</summary>
    public SceneObject? Instance => _instance is { IsAlive: true } ? _instance : null;

    public override void OnBehaviourPlay(Playable playable, in FrameData info)
    {
        if (Instance is null)
        {
            if (Prefab is not { IsAlive: true } prefab) return;
            if (Parent is { IsAlive: false }) return;
            _instance = prefab.Instantiate(Parent, false, active: false);
            if (_instance is null) return;
            _instance.Transform.SetLocalPositionAndRotation(Position, Rotation);
            _instance.Transform.LocalScale = Scale;
            // The outermost systems: each steps its children itself.
            _particles = Array.FindAll(_instance.GetComponentsInChildren<ParticleSystem>(true),
                ps => ps.Transform.Parent?.SceneObject.GetComponentInParent<ParticleSystem>(true) is null || ps.SceneObject == _instance);
            _directors = _instance.GetComponentsInChildren<Director>(true);
            foreach (var d in _directors) d.TimeUpdateMode = DirectorUpdateMode.Manual;
        }
        // Shown already: the director resumes inside the clip, and the effect goes on from where it held.
        var resumed = _instance!.ActiveSelf;
        _instance.SetActive(true);
        if (resumed)
        {
            foreach (var ps in _particles) if (ps.IsAlive && ps.IsPaused) ps.Play(true);
        }
        // Shown anew: its first frame brings the effect to the clip's time.
        _inStep = resumed;
        foreach (var d in _directors) if (d.IsAlive) d.Play();
    }

    public override void ProcessFrame(Playable playable, in FrameData info, object? playerData)
    {
        if (Instance is null) return;
        var local = playable.Time;
        if (info.SeekOccurred || !_inStep)
        {
            foreach (var ps in _particles)
            {
                if (!ps.IsAlive) continue;
                ps.Simulate((float)local, true, true);
                if (info.Playing) ps.Play(true);
            }
            _inStep = true;
        }
        foreach (var d in _directors)
        {
            if (!d.IsAlive) continue;
            d.Time = local;
            d.Evaluate();
        }
    }

    public override void OnBehaviourPause(Playable playable, in FrameData info)
    {
        if (Instance is null) return;
        // The director paused inside the clip: the effect holds where it is. Otherwise the clip is over: hidden.
        if (!info.Playing && playable.Time < playable.Duration)
        {
            foreach (var ps in _particles) if (ps.IsAlive) ps.Pause(true);
            foreach (var d in _directors) if (d.IsAlive) d.Pause();
            return;
        }
        foreach (var d in _directors) if (d.IsAlive) d.Stop();
        _instance!.SetActive(false);
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        if (_instance is { IsAlive: true }) EngineObject.Destroy(_instance);
        _instance = null;
        _particles = [];
        _directors = [];
    }
}

/// <summary>Shows an effect prefab per clip (see <see cref="PrefabPlayableAsset"/>).</summary>
[TimelineTrack("Prefab", typeof(PrefabPlayableAsset))]
public sealed class PrefabTrack : TrackAsset;
