/*
 * Turns what a timeline does to its clips, mixers and notifications into short strings that a test
 * can compare in order. A RecordClip hands its label, journal and callback to a RecordBehaviour,
 * while a RecordTrack makes the MixerRecorder its clips feed into. Behaviours given the same list
 * write into it in the order the graph calls them, and with no list they write nothing. Numbers
 * are formatted with the invariant culture, so the expected strings hold on any machine.
 */
using Engine.Assets;
using Engine.Timeline;

namespace Engine.Tests.Timeline;

/// <summary>A clip whose behaviour writes its moments into a journal.</summary>
public sealed class RecordClip : PlayableAsset
{
    public string Label { get; set; } = "c";
    public bool Blend { get; set; }
    public double Length { get; set; } = 1.0;

    [NotStored] public List<string>? Journal { get; set; }
    [NotStored] public Action<Playable, FrameData>? OnFrame { get; set; }

    public override double Duration => Length;
    public override ClipCaps ClipCaps => Blend ? ClipCaps.Blending : ClipCaps.None;

    /// <summary>
    /// The values are read once, here: changing the clip's Label, Journal or OnFrame later does not
    /// reach a behaviour already made, though both still share the one list.
    /// </summary>
    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
        => Playable.Create(graph, new RecordBehaviour { Label = Label, Journal = Journal, OnFrame = OnFrame });
}

public sealed class RecordBehaviour : PlayableBehaviour
{
    public string Label = "c";
    public List<string>? Journal;
    public Action<Playable, FrameData>? OnFrame;
    public int Plays;

    private void Add(string text) => Journal?.Add(Label + " " + text);

    public override void OnBehaviourPlay(Playable playable, in FrameData info)
    {
        Plays++;
        Add(FormattableString.Invariant($"play@{info.Time:0.###}"));
    }

    public override void OnBehaviourPause(Playable playable, in FrameData info) => Add(FormattableString.Invariant($"pause@{info.Time:0.###}"));

    public override void ProcessFrame(Playable playable, in FrameData info, object? playerData)
    {
        // The time is the playable's own, where play and pause write info.Time. A weight shows
        // only below 1: label "c" at 0.25 with weight 0.5 gives "c frame 0.25 w0.5".
        Add(FormattableString.Invariant($"frame {playable.Time:0.###}") + (info.Weight < 1f ? FormattableString.Invariant($" w{info.Weight:0.###}") : ""));
        OnFrame?.Invoke(playable, info);
    }

    public override void OnGraphStop(Playable playable) => Add("stop");
}

/// <summary>A track of record clips whose mixer writes each evaluation as "time/delta/playing".</summary>
public sealed class RecordTrack : TrackAsset
{
    public RecordTrack() : base("rec") { }

    [NotStored] public List<string>? Journal { get; set; }
    public bool RecordMixer { get; set; }

    public override Type? BindingType => typeof(SceneObject);

    /// <summary>
    /// Without RecordMixer the mixer gets no journal and stays silent, but it still keeps
    /// LastPlayerData.
    /// </summary>
    protected internal override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
        => Playable.Create(graph, new MixerRecorder { Journal = RecordMixer ? Journal : null }, inputCount);

    public sealed class MixerRecorder : PlayableBehaviour
    {
        public List<string>? Journal;
        public object? LastPlayerData;

        public override void OnGraphStart(Playable playable) => Journal?.Add("start");
        public override void OnGraphStop(Playable playable) => Journal?.Add("stop");

        public override void ProcessFrame(Playable playable, in FrameData info, object? playerData)
        {
            LastPlayerData = playerData;
            Journal?.Add(FormattableString.Invariant($"{info.Time:0.###}/{info.DeltaTime:0.###}/{(info.Playing ? "p" : "-")}"));
        }
    }
}

/// <summary>A receiver that writes the notifications it hears.</summary>
public sealed class NoteReceiver : Behaviour, INotificationReceiver
{
    public readonly List<string> Heard = [];

    /// <summary>
    /// The time is that of the director whose graph sent the notification, at the moment it is
    /// heard.
    /// </summary>
    public void OnNotify(Playable origin, INotification notification, object? context)
        => Heard.Add(FormattableString.Invariant($"{notification.Id}@{origin.Graph.Director.Time:0.###}"));
}

internal static class TimelineKit
{
    public static void Register()
    {
        TimelineTypes.RegisterTrack("test.record", typeof(RecordTrack), typeof(RecordClip));
    }
}
