using System.Globalization;
using Engine.Timeline;

namespace Engine.Tests.Timeline;

/// <summary>The exact moments a clip's behaviour hears, played by a script of steps on a manually stepped director.</summary>
public class BehaviourMomentsTests : EngineTestBase
{
    private readonly List<string> _journal = [];

    // A timeline of the given length with clip A in [0.5, 1.0) and, when blending, clip B in [0.8, 1.5) blending into it.
    private Director Make(double duration, bool blend, DirectorWrapMode wrap)
    {
        var asset = new TimelineAsset("moments") { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = duration };
        var track = asset.AddTrack(new RecordTrack());
        track.AddClip(0.5, 0.5, new RecordClip { Label = "A", Journal = _journal, Blend = blend });
        if (blend) track.AddClip(0.8, 0.7, new RecordClip { Label = "B", Journal = null, Blend = true });
        var d = new SceneObject("cut").AddComponent<Director>();
        d.PlayOnAwake = false;
        d.TimeUpdateMode = DirectorUpdateMode.Manual;
        d.ExtrapolationMode = wrap;
        d.Asset = asset;
        return d;
    }

    private void Run(Director d, string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "play") d.Play();
            else if (step == "pause") d.Pause();
            else if (step == "resume") d.Resume();
            else if (step == "stop") d.Stop();
            else if (step == "eval") d.Evaluate();
            else if (step.StartsWith('+')) d.Graph!.Evaluate(float.Parse(step[1..], CultureInfo.InvariantCulture));
            else if (step.StartsWith("t=", StringComparison.Ordinal)) d.Time = double.Parse(step[2..], CultureInfo.InvariantCulture);
            else if (step.StartsWith("speed=", StringComparison.Ordinal)) d.Graph!.GetRootPlayable(0).Speed = double.Parse(step[6..], CultureInfo.InvariantCulture);
            else throw new ArgumentException(step);
        }
    }

    [Theory]
    // entering and leaving the window
    [InlineData("start", 2.0, false, "play +0.25 +0.5", "A play@0.75|A frame 0.25")]
    [InlineData("end", 2.0, false, "play +0.75 +0.5", "A play@0.75|A frame 0.25|A pause@1.25")]
    // the director's pause and resume inside the clip; a paused director evaluated by hand shows frames, no moments
    [InlineData("pause", 2.0, false, "play +0.75 pause +0.1 resume +0.1", "A play@0.75|A frame 0.25|A pause@0.75|A frame 0.35|A play@0.85|A frame 0.45")]
    [InlineData("stop", 2.0, false, "play +0.75 stop", "A play@0.75|A frame 0.25|A pause@0.75|A stop")]
    // a step over the whole clip plays it, gives it one frame at its end, pauses it
    [InlineData("passed over", 2.0, false, "play +0.25 +1.0", "A play@1.25|A frame 0.5|A pause@1.25")]
    // a jump over it is not a pass; a jump into it plays it
    [InlineData("jump over", 2.0, false, "play +0.25 t=1.5 +0.25", "")]
    [InlineData("jump in", 2.0, false, "play +0.25 t=0.6 +0.1", "A play@0.7|A frame 0.2")]
    [InlineData("jump in, paused", 2.0, false, "t=0.6 eval play", "A frame 0.1|A play@0.6")]
    // the end wraps to the start: the clip is left at the end and played again from the start
    [InlineData("wrap", 1.0, false, "play +0.75 +0.5 +0.5", "A play@0.75|A frame 0.25|A pause@0.25|A play@0.75|A frame 0.25")]
    // backwards: entered from its end, left at its start
    [InlineData("backwards", 2.0, false, "t=1.5 play +0.1 speed=-1 +0.5 +0.4 +0.4", "A play@0.7|A frame 0.2|A pause@0.3")]
    [InlineData("backwards over", 2.0, false, "t=1.5 play +0.1 speed=-1 +1.5", "A play@0.1|A frame 0|A pause@0.1")]
    // blending: the weight falls over the overlap with the clip after it, eased
    [InlineData("blend", 2.0, true, "play +0.75 +0.15 +0.05", "A play@0.75|A frame 0.25|A frame 0.4 w0.5|A frame 0.45 w0.156")]
    [InlineData("blend end", 2.0, true, "play +0.9 +0.2", "A play@0.9|A frame 0.4 w0.5|A pause@1.1")]
    public void Moments(string name, double duration, bool blend, string script, string expected)
    {
        var d = Make(duration, blend, name == "wrap" ? DirectorWrapMode.Loop : DirectorWrapMode.Hold);
        Run(d, script);
        Assert.Equal(expected, string.Join('|', _journal));
    }

    [Fact]
    public void A_behaviour_that_pauses_its_director_changes_its_state_at_once_and_the_clips_pause_at_the_end_of_the_evaluation()
    {
        var asset = new TimelineAsset("pausing") { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 2 };
        Director? d = null;
        var seen = new List<string>();
        var first = asset.AddTrack(new RecordTrack());
        first.AddClip(0, 1, new RecordClip
        {
            Label = "A",
            Journal = _journal,
            OnFrame = (_, _) =>
            {
                d!.Pause();
                seen.Add(d.State.ToString());
            },
        });
        var second = asset.AddTrack(new RecordTrack());
        second.AddClip(0, 1, new RecordClip { Label = "B", Journal = _journal });
        d = new SceneObject("cut").AddComponent<Director>();
        d.PlayOnAwake = false;
        d.TimeUpdateMode = DirectorUpdateMode.Manual;
        d.Asset = asset;
        d.Play();
        d.Graph!.Evaluate(0.1f);
        Assert.Equal(["Paused"], seen);
        // B entered before A's frame paused the director; both pause once the evaluation is over, B still gets its frame.
        Assert.Equal("A play@0.1|B play@0.1|A frame 0.1|B frame 0.1|A pause@0.1|B pause@0.1", string.Join('|', _journal));
        Assert.Equal(PlayState.Paused, d.State);
    }

    [Fact]
    public void A_behaviour_that_stops_its_director_ends_the_graph_after_the_evaluation()
    {
        var asset = new TimelineAsset("stopping") { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 2 };
        Director? d = null;
        asset.AddTrack(new RecordTrack()).AddClip(0, 1, new RecordClip { Label = "A", Journal = _journal, OnFrame = (_, _) => d!.Stop() });
        asset.AddTrack(new RecordTrack()).AddClip(0, 1, new RecordClip { Label = "B", Journal = _journal });
        d = new SceneObject("cut").AddComponent<Director>();
        d.PlayOnAwake = false;
        d.TimeUpdateMode = DirectorUpdateMode.Manual;
        d.Asset = asset;
        d.Play();
        var graph = d.Graph!;
        graph.Evaluate(0.1f);
        Assert.False(graph.IsValid);
        Assert.False(d.HasGraph);
        Assert.Equal("A play@0.1|B play@0.1|A frame 0.1|A pause@0|B pause@0|A stop|B stop", string.Join('|', _journal));
    }

    [Fact]
    public void Every_playable_runs_its_own_copy_of_the_template_and_shares_its_lists()
    {
        var template = new SharedTemplate();
        var asset = new TimelineAsset("copies");
        var track = asset.AddTrack(new RecordTrack());
        track.AddClip(0, 1, new TemplateClip { Template = template });
        var a = new SceneObject("a").AddComponent<Director>();
        var b = new SceneObject("b").AddComponent<Director>();
        a.PlayOnAwake = b.PlayOnAwake = false;
        a.Asset = b.Asset = asset;
        a.Play();
        b.Play();
        Frame(0.1);
        var copyA = a.Graph!.GetTrackMixer(track)!.GetInput(0)!.GetBehaviour<SharedTemplate>()!;
        var copyB = b.Graph!.GetTrackMixer(track)!.GetInput(0)!.GetBehaviour<SharedTemplate>()!;
        Assert.NotSame(template, copyA);
        Assert.NotSame(copyA, copyB);
        Assert.Equal(0, template.Frames);
        Assert.Equal(1, copyA.Frames);
        Assert.Same(template.Shared, copyA.Shared);
        Assert.Equal(2, template.Shared.Count);
    }

    public sealed class SharedTemplate : PlayableBehaviour
    {
        public int Frames;
        public List<string> Shared = [];

        public override void ProcessFrame(Playable playable, in FrameData info, object? playerData)
        {
            Frames++;
            Shared.Add(playable.Graph.Director.Name);
        }
    }

    public sealed class TemplateClip : PlayableAsset
    {
        public SharedTemplate Template = new();
        public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => Playable.Create(graph, Template);
    }
}
