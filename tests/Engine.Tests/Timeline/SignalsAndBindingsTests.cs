/*
 * Covers what a director keeps for itself while it plays a timeline that others may share: signals
 * sent, track bindings, named references and speed factors. Directors here are manual, so time
 * moves only when a test evaluates the graph, and each expected moment can be worked out by adding
 * up the steps. Signals on the timeline's own marker track reach receivers on the director's
 * object, while those on a SignalTrack reach the bound object. NoteReceiver records each signal as
 * name@time, and RecordTrack's mixer keeps the last player data it was given.
 */
using System.Globalization;
using Engine.Timeline;

namespace Engine.Tests.Timeline;

public class SignalsAndBindingsTests : EngineTestBase
{
    private Director Director(TimelineAsset asset, string name = "cut")
    {
        var d = new SceneObject(name).AddComponent<Director>();
        d.PlayOnAwake = false;
        d.TimeUpdateMode = DirectorUpdateMode.Manual;
        d.Asset = asset;
        return d;
    }

    /// <summary>
    /// Builds a fixed-length timeline whose only content is signals on its own marker track, which
    /// needs no binding to reach the director's object.
    /// </summary>
    private static TimelineAsset Signals(double duration, params (double Time, string Name, bool Retroactive, bool Once)[] signals)
    {
        var asset = new TimelineAsset("signals") { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = duration };
        foreach (var (time, name, retro, once) in signals)
            asset.MarkerTrack.AddMarker(new SignalEmitter { Time = time, Signal = name, Retroactive = retro, EmitOnce = once });
        return asset;
    }

    /// <summary>
    /// Runs a script of words: "+x" evaluates the graph by x seconds, while "t=x" only sets the
    /// time, which makes the next step start from a jump. A "+" step needs a graph, so "play" must
    /// come before it.
    /// </summary>
    private static void Steps(Director d, string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "play") d.Play();
            else if (step == "pause") d.Pause();
            else if (step.StartsWith('+')) d.Graph!.Evaluate(float.Parse(step[1..], CultureInfo.InvariantCulture));
            else if (step.StartsWith("t=", StringComparison.Ordinal)) d.Time = double.Parse(step[2..], CultureInfo.InvariantCulture);
        }
    }

    [Theory]
    [InlineData("passed in order", "play +0.6 +0.6", "a@0.6|b@1.2")]
    [InlineData("a signal at the start", "play +0.1", "zero@0.1")]
    [InlineData("jumped over: not sent", "play +0.1 t=1.5 +0.1", "zero@0.1")]
    [InlineData("retroactive on a jump past it", "play +0.1 t=2.0 +0.1", "zero@0.1|late@2.1")]
    [InlineData("retroactive when playing starts after it", "t=2.0 play +0.1", "late@2.1")]
    [InlineData("a jump back sends them again", "play +0.6 t=0.2 +0.6", "zero@0.6|a@0.6|a@0.8")]
    [InlineData("not while paused", "play pause +0.6", "")]
    public void Signals_are_sent_when_passed(string name, string script, string expected)
    {
        // Only "late" is retroactive. The heard time is the director's time after the step, not
        // the marker's: "+0.6" passes 0.0 and 0.5 and sends both at 0.6. After "t=0.2 +0.6" the
        // time is 0.8, so 0.5 is passed again but 0.0 is not.
        var asset = Signals(3.0, (0.0, "zero", false, false), (0.5, "a", false, false), (1.0, "b", false, false), (1.8, "late", true, false));
        // "a signal at the start" and "passed in order" differ only by which are there.
        if (name == "passed in order") asset = Signals(3.0, (0.5, "a", false, false), (1.0, "b", false, false));
        var d = Director(asset);
        var receiver = d.SceneObject.AddComponent<NoteReceiver>();
        Steps(d, script);
        Assert.Equal(expected, string.Join('|', receiver.Heard));
    }

    [Fact]
    public void A_looping_timeline_sends_its_signals_each_round_but_the_once_ones_once()
    {
        var d = Director(Signals(1.0, (0.5, "every", false, false), (0.6, "once", false, true)));
        d.ExtrapolationMode = DirectorWrapMode.Loop;
        var receiver = d.SceneObject.AddComponent<NoteReceiver>();
        d.Play();
        // Eight steps of 0.4 cover 3.2 seconds of a one-second loop. The marker at 0.5 is passed
        // in rounds one, two and three, and the fourth round only gets to 0.2. The marker at 0.6
        // is passed as often but may sound only the first time.
        for (var i = 0; i < 8; i++) d.Graph!.Evaluate(0.4f);
        Assert.Equal(3, receiver.Heard.Count(h => h.StartsWith("every", StringComparison.Ordinal)));
        Assert.Equal(1, receiver.Heard.Count(h => h.StartsWith("once", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_signal_track_sends_to_the_receivers_on_its_bound_object_and_the_reactions_run()
    {
        var asset = new TimelineAsset("track signals");
        var track = asset.AddTrack(new SignalTrack { Name = "fx" });
        track.AddMarker(new SignalEmitter { Time = 0.2, Signal = "hit" });
        track.AddMarker(new SignalEmitter { Time = 0.3, Signal = "unknown" });
        var d = Director(asset);
        var target = new SceneObject("target");
        var receiver = target.AddComponent<SignalReceiver>();
        var own = d.SceneObject.AddComponent<NoteReceiver>();
        var hits = 0;
        receiver.AddReaction("hit", () => hits++);
        // This reaction sits between two others to show that its exception is logged and does not
        // keep the next one from running: 1 + 10 = 11.
        receiver.AddReaction("hit", () => throw new InvalidOperationException("a failing reaction"));
        receiver.AddReaction("hit", () => hits += 10);
        d.SetGenericBinding(track, target);
        d.Play();
        d.Graph!.Evaluate(0.5f);
        Assert.Equal(11, hits);
        // Both signals count as received, also "unknown", which has no reaction.
        Assert.Equal(2, receiver.Received);
        // A signal track with a binding sends to the bound object only; the director's own
        // receiver stays silent.
        Assert.Empty(own.Heard);
        Assert.Contains(Logged, l => l.Level == LogLevel.Exception && l.Text.Contains("a failing reaction"));
    }

    [Fact]
    public void Bindings_follow_the_tracks_in_order_and_a_rebinding_while_playing_counts_at_once()
    {
        var asset = new TimelineAsset("bind");
        var first = asset.AddTrack(new RecordTrack { Name = "first" });
        var second = asset.AddTrack(new RecordTrack { Name = "second" });
        first.AddClip(0, 2, new RecordClip());
        Assert.Equal(["first", "second"], asset.Outputs.Select(o => o.StreamName));
        Assert.All(asset.Outputs, o => Assert.Equal(typeof(SceneObject), o.OutputTargetType));
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var d = Director(asset);
        // A stored binding by name (a prefab's) counts until one is set.
        d.Bindings = [new DirectorBinding { Track = "first", Target = a }];
        d.Play();
        d.Graph!.Evaluate(0.1f);
        var mixer = d.Graph.GetTrackMixer(first)!.GetBehaviour<RecordTrack.MixerRecorder>()!;
        Assert.Same(a, mixer.LastPlayerData);
        // The track's output asks for a SceneObject, so a bound Transform is turned into the
        // object it belongs to. The graph is not rebuilt, so the same mixer must see the new
        // target on its next frame.
        d.SetGenericBinding(first, b.Transform);
        Assert.Same(b, d.Graph.GetOutputTarget(first));
        d.Graph.Evaluate(0.1f);
        Assert.Same(b, mixer.LastPlayerData);
        // Clearing removes only the binding that was set, and the stored one by name shows through
        // again.
        d.ClearGenericBinding(first);
        d.Graph.Evaluate(0.1f);
        Assert.Same(a, mixer.LastPlayerData);
        Assert.True(d.SetBindingByName("second", a));
        Assert.Same(a, d.GetGenericBinding(second));
        // No track is called "third", so there is nothing to bind and the call says so.
        Assert.False(d.SetBindingByName("third", a));
        // The stored binding still refers to the destroyed object, but the mixer must be handed
        // null, not a dead object.
        EngineObject.DestroyImmediate(a);
        d.Graph.Evaluate(0.1f);
        Assert.Null(mixer.LastPlayerData);
    }

    [Fact]
    public void The_reference_table_resolves_names_to_what_the_clip_asks_for()
    {
        var d = Director(new TimelineAsset());
        var node = new SceneObject("node");
        var receiver = node.AddComponent<NoteReceiver>();
        d.References = [new DirectorReference { Name = "stored", Target = node }];
        d.SetReferenceValue("set", receiver);
        // One stored object serves several types: a component type is looked up on the object, and
        // a stored component also gives its SceneObject. A type the object does not carry resolves
        // to null.
        Assert.Same(node.Transform, new ExposedReference<Transform>("stored").Resolve(d));
        Assert.Same(receiver, new ExposedReference<NoteReceiver>("stored").Resolve(d));
        Assert.Same(node, new ExposedReference<SceneObject>("set").Resolve(d));
        Assert.Null(new ExposedReference<SignalReceiver>("stored").Resolve(d));
        Assert.Null(new ExposedReference<Transform>("missing").Resolve(d));
        var fallback = new SceneObject("fallback").Transform;
        // The default is used because the table has no entry of that name.
        Assert.Same(fallback, new ExposedReference<Transform>("missing") { DefaultValue = fallback }.Resolve(d));
        d.ClearReferenceValue("set");
        Assert.Null(new ExposedReference<SceneObject>("set").Resolve(d));
        EngineObject.DestroyImmediate(node);
        Assert.Null(new ExposedReference<Transform>("stored").Resolve(d));
    }

    [Fact]
    public void Two_directors_play_one_timeline_each_on_its_own()
    {
        // The signal is sent once per director, not once per timeline: the emitter is shared, so a
        // sent mark kept on it would silence the second director.
        var asset = Signals(2.0, (0.5, "s", false, true));
        var track = asset.AddTrack(new RecordTrack());
        var journal = new List<string>();
        track.AddClip(0.2, 0.5, new RecordClip { Label = "A", Journal = journal });
        var one = Director(asset, "one");
        var two = Director(asset, "two");
        var r1 = one.SceneObject.AddComponent<NoteReceiver>();
        var r2 = two.SceneObject.AddComponent<NoteReceiver>();
        one.Play();
        two.Play();
        one.Graph!.Evaluate(0.6f);
        Assert.Equal(["s@0.6"], r1.Heard);
        Assert.Empty(r2.Heard);
        // Speed belongs to one graph's root, so director two moves 0.3 for a step of 0.6 and has
        // not reached the signal at 0.5 yet.
        two.Graph!.GetRootPlayable(0).Speed = 0.5;
        two.Graph.Evaluate(0.6f);
        Assert.Equal(0.3, two.Time, 6);
        Assert.Equal(0.6, one.Time, 6);
        one.Stop();
        two.Graph.Evaluate(0.6f);
        Assert.Equal(["s@0.6"], r2.Heard);
        // The clip starts at 0.2, so its local times are 0.6 - 0.2 = 0.4 for the first director
        // and 0.3 - 0.2 = 0.1 for the second. Stopping the first adds its pause and stop, and the
        // second goes on to 0.4 without a new play.
        Assert.Equal("A play@0.6|A frame 0.4|A play@0.3|A frame 0.1|A pause@0.6|A stop|A frame 0.4", string.Join('|', journal));
    }

    [Fact]
    public void Speed_factors_multiply_and_come_off_exactly_in_any_order_apart_from_the_speed_others_set()
    {
        var d = Director(new TimelineAsset { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 100 });
        d.Play();
        var root = d.Graph!.GetRootPlayable(0);
        object a = new(), b = new();
        root.ApplySpeedFactor(a, 0.5);
        root.ApplySpeedFactor(b, 0.2);
        Assert.Equal(0.1, root.EffectiveSpeed, 12);
        // Setting Speed replaces only the base value and leaves the factors alone: 0.5 × 0.5 × 0.2
        // = 0.05.
        root.Speed = 0.5;
        Assert.Equal(0.05, root.EffectiveSpeed, 12);
        Assert.True(root.RemoveSpeedFactor(a));
        // A factor is held under its owner object, so removing it a second time finds nothing and
        // changes nothing.
        Assert.False(root.RemoveSpeedFactor(a));
        Assert.Equal(0.1, root.EffectiveSpeed, 12);
        Assert.True(root.RemoveSpeedFactor(b));
        // Compared without a tolerance on purpose: dividing a factor back out could leave a
        // rounding error, so the product has to come from the factors still present.
        Assert.Equal(0.5, root.EffectiveSpeed);
        Assert.Equal(1.0, root.SpeedFactor);
        // A thousand rounds would let even a tiny error per round add up until the exact
        // comparison fails.
        for (var i = 0; i < 1000; i++)
        {
            root.ApplySpeedFactor(a, 0.3);
            root.RemoveSpeedFactor(a);
        }
        Assert.Equal(0.5, root.EffectiveSpeed);
        d.Graph.Evaluate(1f);
        Assert.Equal(0.5, d.Time, 12);
    }
}
