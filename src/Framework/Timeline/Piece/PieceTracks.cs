/*
 * Supplies three timeline track kinds, each pairing a track with a clip that forwards its settings
 * to one lazily made behaviour. The piece clip acts in the authoring preview: its behaviour
 * creates the piece with a director of its own, then sets that director's time from the outer
 * timeline each frame. The ghost and guide effect clips turn their settings into ordered key-value
 * data through GetLuaObj. The guide effect clip has no behaviour class here and borrows the effect
 * clip's behaviour and length calculation.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Animation;
using Engine.Assets;
using Engine.Timeline;
using FixedDefine;

namespace GameFramework;

/// <summary>Plays an animation on a piece hung on the previewed model, in step with the timeline.</summary>
[TimelineTrack(nameof(PieceTrack), typeof(PieceClip))]
public sealed class PieceTrack : BaseCustomTrack
{
    public override bool IsForStory() => false;
}

public sealed class PieceClip : BaseCustomClip
{
    [NotStored] public PieceBehaviour? m_Behaviour;

    /// <summary>
    /// Created on first access and then kept, so values set through the properties below reach the
    /// same instance that GetCustomBehavior hands out.
    /// </summary>
    private PieceBehaviour Behaviour => m_Behaviour ??= new PieceBehaviour();

    public int m_ShapeId { get => Behaviour.m_ShapeId; set => Behaviour.m_ShapeId = value; }
    public AnimationClip? m_Clip { get => Behaviour.m_Clip; set => Behaviour.m_Clip = value; }

    public override BaseCustomBehavior GetCustomBehavior() => Behaviour;
}

public sealed class PieceBehaviour : BaseCustomBehavior
{
    public int m_ShapeId;
    public AnimationClip? m_Clip;
    /// <summary>
    /// Set only once OnPlayableCreate has a piece and a clip in the preview; while it is null,
    /// ProcessFrame does nothing beyond its base call.
    /// </summary>
    public Director? m_PieceDirector;

    /// <summary>Every piece id of the shape table's piece rows, in table order (an error line when the table is missing).</summary>
    public static List<int> GetAllPieceIdList()
    {
        var list = new List<int>();
        // One pattern covers a missing config, a missing entry and an entry that is not a table;
        // each gives an empty list, never null.
        if (HelperFuncLibrary.GetConfig(HelperFuncLibrary.shape_cfg_path)?.Get<Engine.Scripting.ScriptTable>("AttachmentShapeData") is not { } table)
        {
            Log.Error("造型表解析失败！");
            return list;
        }
        foreach (var (key, _) in table.Pairs()) list.Add((int)HelperFuncLibrary.Integer(key));
        return list;
    }

    public override void OnPlayableCreate(Playable playable)
    {
        base.OnPlayableCreate(playable);
        if (!IsAuthoringPreview) return;
        // The piece is requested before the clip is tested, so a missing clip does not prevent its
        // creation, only the director setup below.
        if (m_ActionEditorShape?.TryCreatePiece(m_ShapeId, true) is not { } piece || m_Clip is null) return;
        m_PieceDirector = piece.GetComponent<Director>() ?? piece.AddComponent<Director>();
        m_PieceDirector.PlayOnAwake = false;
        // Manual mode leaves ProcessFrame in charge of the time; with self-advancing time the
        // piece would drift from the outer timeline when that is paused or scrubbed.
        m_PieceDirector.TimeUpdateMode = DirectorUpdateMode.Manual;
        var timeline = new TimelineAsset();
        var track = timeline.AddTrack(new TimelineAnimationTrack());
        // A clip of zero length gets one second instead, so the timeline is not empty: length 0
        // gives 1, length 2.5 stays 2.5.
        if (track.Clips.Count == 0) track.AddClip(0, m_Clip.Length > 0 ? m_Clip.Length : 1, new AnimationPlayableAsset { Clip = m_Clip });
        // Drops the animator's controller so that the track bound below is what drives the pose.
        if (piece.GetComponent<Animator>() is { HasController: true } animator) animator.Controller = null;
        var bound = piece.GetComponent<Animator>() ?? piece.AddComponent<Animator>();
        m_PieceDirector.Asset = timeline;
        // The track is the binding key; without this entry it would have no animator to move.
        m_PieceDirector.SetGenericBinding(track, bound);
    }

    public override void ProcessFrame(Playable playable, in FrameData info, object? playerData)
    {
        base.ProcessFrame(playable, info, playerData);
        if (!IsAuthoringPreview || m_PieceDirector is not { IsAlive: true } director) return;
        // Converts outer time to time within the clip: for a clip from 3 to 5, director time 4
        // gives 1. A missing outer director counts as time 0.
        var t = (float)(m_PlayableDirector?.Time ?? 0.0) - m_StartTime;
        // local time against the clip's length (its absolute end would drive a late clip far past its end)
        if (t < 0f || t > m_EndTime - m_StartTime) return;
        // Setting the time alone shows nothing in manual mode; Evaluate applies the pose.
        director.Time = t;
        director.Evaluate();
    }
}

/// <summary>Afterimage settings of a skill, for the combat data.</summary>
[TimelineTrack(nameof(GhostTrack), typeof(GhostClip))]
public sealed class GhostTrack : BaseCustomTrack
{
    public override bool IsForStory() => false;

    public override int GetUseType() => UseTypes.Show;
}

public sealed class GhostClip : BaseCustomClip
{
    [NotStored] public GhostBehaviour? m_Behaviour;

    private GhostBehaviour Behaviour => m_Behaviour ??= new GhostBehaviour();

    public Vector3 m_RelativePos { get => Behaviour.m_RelativePos; set => Behaviour.m_RelativePos = value; }
    public int m_GhostId { get => Behaviour.m_GhostId; set => Behaviour.m_GhostId = value; }
    public float m_GhostTime { get => Behaviour.m_GhostTime; set => Behaviour.m_GhostTime = value; }
    public float m_IntervalTime { get => Behaviour.m_IntervalTime; set => Behaviour.m_IntervalTime = value; }
    public bool m_IsLoop { get => Behaviour.m_IsLoop; set => Behaviour.m_IsLoop = value; }

    /// <summary>
    /// About 0.167 seconds. The float literals matter, since integer 1 / 6 would give 0.
    /// </summary>
    public override double Duration => 1f / 6f;

    public override int GetUseType() => UseTypes.Show;

    public override BaseCustomBehavior GetCustomBehavior() => Behaviour;

    /// <summary>Times as fixed values; the afterimage's own times and offset as plain numbers.</summary>
    public override object? GetLuaObj(float start, float end, Dictionary<string, List<int>> socketTime) => new OrderedDictionary<string, object>
    {
        ["StartTime"] = new Fixed(start),
        ["EndTime"] = new Fixed(end),
        ["Loop"] = Behaviour.m_IsLoop,
        ["GhostId"] = Behaviour.m_GhostId,
        ["GhostTime"] = Behaviour.m_GhostTime,
        ["IntervalTime"] = Behaviour.m_IntervalTime,
        ["RelativePos"] = Behaviour.m_RelativePos,
    };
}

public sealed class GhostBehaviour : BaseCustomBehavior
{
    public Vector3 m_RelativePos;
    public int m_GhostId;
    public float m_GhostTime;
    public float m_IntervalTime;
    public GhostTrialComp? m_Comp;
    public Dictionary<int, Engine.Rendering.Material> m_MatDict = [];
    public int m_MatResId;
    public bool m_IsInit;

    public void InitGhostData() { }

    public bool InitMat() => false;

    public override void OnGraphStop(Playable playable)
    {
        base.OnGraphStop(playable);
        // The component may be gone before the graph stops, hence the alive test; the flag is
        // reset either way.
        if (m_Comp is { IsAlive: true } comp) comp.ClearGhost();
        m_IsInit = false;
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        // Empties the map so the behaviour holds no material references once its playable is
        // destroyed.
        m_MatDict.Clear();
        base.OnPlayableDestroy(playable);
    }
}

/// <summary>A guide effect's rotation for the combat data; its preview and length are the effect clip's.</summary>
[TimelineTrack(nameof(GuideEffectTrack), typeof(GuideEffectClip))]
public sealed class GuideEffectTrack : BaseCustomTrack
{
    public override bool IsForStory() => false;

    public override int GetUseType() => UseTypes.Show;
}

public sealed class GuideEffectClip : BaseCustomClip
{
    [NotStored] public EffectBehaviour? m_Behaviour;
    /// <summary>
    /// Passed by reference to EffectLength together with the object below, so that call can update
    /// both between reads of Duration.
    /// </summary>
    [NotStored] public int m_RecordEffectId;
    [NotStored] public SceneObject? m_RecordGameObject;

    private EffectBehaviour Behaviour => m_Behaviour ??= new EffectBehaviour();

    public int m_EffectId { get => Behaviour.m_EffectId; set => Behaviour.m_EffectId = value; }
    public Vector3 m_Offset { get => Behaviour.m_Offset; set => Behaviour.m_Offset = value; }
    public Vector3 m_Rotation { get => Behaviour.m_Rotation; set => Behaviour.m_Rotation = value; }
    public Vector3 m_Size { get => Behaviour.m_Size; set => Behaviour.m_Size = value; }
    /// <summary>
    /// Null becomes an empty string, so this setter never stores null in the behaviour.
    /// </summary>
    public string m_SocketName { get => Behaviour.m_SocketName; set => Behaviour.m_SocketName = value ?? string.Empty; }

    /// <summary>
    /// Passes the field rather than the lazy property, so reading the length does not create a
    /// behaviour and the argument can be null.
    /// </summary>
    public override double Duration => EffectClip.EffectLength(m_Behaviour, ref m_RecordEffectId, ref m_RecordGameObject);

    /// <summary>
    /// Differs from the track, which reports Show; changing one does not change the other.
    /// </summary>
    public override int GetUseType() => UseTypes.Logic;

    public override BaseCustomBehavior GetCustomBehavior() => Behaviour;

    /// <summary>
    /// Exports only the times and rotation, as fixed values; effect id, offset, size and socket
    /// name are left out, and socketTime is not read.
    /// </summary>
    public override object? GetLuaObj(float start, float end, Dictionary<string, List<int>> socketTime) => new OrderedDictionary<string, object>
    {
        ["StartTime"] = new Fixed(start),
        ["EndTime"] = new Fixed(end),
        ["Rotation"] = new Fixed3d(Behaviour.m_Rotation),
    };
}
