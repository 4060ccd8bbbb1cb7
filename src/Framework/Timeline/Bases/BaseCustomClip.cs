using Engine;
using Engine.Assets;
using Engine.Timeline;

namespace GameFramework;

/// <summary>
/// The base of the game's own clips. When a timeline plays, the clip gives its behaviour the object that owns the
/// director and its window on the timeline, and the playable runs a member-wise copy of it. For the combat data a clip
/// turns itself into an export record (<see cref="GetLuaObj"/>). The game's clips have no capabilities: no blending,
/// extrapolation, loop, speed or clip-in.
/// </summary>
public abstract class BaseCustomClip : PlayableAsset
{
    /// <summary>The timeline that holds the clip, set by the exporter (the speed-clip remapping reads it).</summary>
    [NotStored] public TimelineAsset? AttachTimelineAsset;

    /// <summary>Authored; read by nothing here.</summary>
    public int Priority;

    public override ClipCaps ClipCaps => ClipCaps.None;

    /// <summary>Finds the clip's window on the owner's timeline, gives the behaviour the owner and the window, and plays a copy of it.</summary>
    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        var timeline = owner.GetComponent<Director>()?.Asset;
        GetTimeInfo(timeline, out var start, out var end);
        var behaviour = GetCustomBehavior();
        behaviour.InitBehaivor(owner, start, end);
        return Playable.Create(graph, behaviour);
    }

    /// <summary>The window of this very clip on <paramref name="asset"/> (its end no later than the timeline's end); 0 to 0 when it is not there.</summary>
    public virtual void GetTimeInfo(TimelineAsset? asset, out float start, out float end)
    {
        start = 0f;
        end = 0f;
        if (asset is null) return;
        foreach (var track in asset.GetOutputTracks())
            foreach (var clip in track.Clips)
            {
                if (!ReferenceEquals(clip.Asset, this)) continue;
                start = (float)clip.Start;
                end = MathF.Min((float)clip.End, (float)asset.Duration);
                return;
            }
    }

    /// <summary>The behaviour to play; families keep theirs in <c>m_Behaviour</c>. The base makes a new one every call.</summary>
    public virtual BaseCustomBehavior GetCustomBehavior() => new();

    /// <summary>
    /// The clip's export for its window, or null: a record (an <c>OrderedDictionary&lt;string, object&gt;</c>, keys in the
    /// family's order), or, for a family that exports several, a list of such records.
    /// </summary>
    public virtual object? GetLuaObj(float start, float end, Dictionary<string, List<int>> socketTime) => null;

    public virtual int GetUseType() => 0;

    public SceneObject? AddSocketObj() => null;

    public bool IsLogicClip() => UseTypes.IsLogic(GetUseType());

    public bool IsShowClip() => UseTypes.IsShow(GetUseType());

    /// <summary>
    /// Adds to a socket's list the times of a window at which the exporter samples the socket: from the start to the
    /// end (each in whole milliseconds, truncated) every 33 ms. The socket's list is made even when no time fits.
    /// </summary>
    public static void AddSocketTimes(Dictionary<string, List<int>> socketTime, string socket, float start, float end)
    {
        ArgumentNullException.ThrowIfNull(socketTime);
        if (!socketTime.TryGetValue(socket, out var times)) socketTime[socket] = times = [];
        var first = (int)(start * 1000f);
        var last = (int)(end * 1000f);
        for (var t = first; t <= last; t += 33) times.Add(t);
    }
}
