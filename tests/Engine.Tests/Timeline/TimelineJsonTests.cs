/*
 * Tests the JSON form of timelines: writing and reading back, the strict check, the lenient read,
 * and references to other assets. TimelineJson.Check lists the problems in a text, while
 * TimelineAsset.FromJson logs what it cannot use and keeps the rest where it can. References are
 * resolved either by a function handed to FromJson or by the bundle the timeline is loaded from.
 * The constructor registers the track types first, because both the check and the read look them
 * up by name.
 */
using System.Numerics;
using System.Text;
using Engine.Animation;
using Engine.Assets;
using Engine.Packages.CameraRig;
using Engine.Timeline;

namespace Engine.Tests.Timeline;

public class TimelineJsonTests : EngineTestBase
{
    public TimelineJsonTests() => TimelineKit.Register();

    /// <summary>
    /// Builds a timeline with several kinds of track, and sets easing, extrapolation, speed,
    /// references, markers and muting on them. The round-trip test looks tracks up by index, so a
    /// new track belongs at the end.
    /// </summary>
    private static TimelineAsset Sample()
    {
        var asset = new TimelineAsset("sample") { DurationMode = TimelineDurationMode.FixedLength, FixedDuration = 6 };
        // The timeline's own marker track is not one of its Tracks, so this signal does not shift
        // the indices the round-trip test uses.
        asset.MarkerTrack.AddMarker(new SignalEmitter { Time = 1.5, Signal = "impact", Retroactive = true });
        var anim = asset.AddTrack(new TimelineAnimationTrack { Name = "Hero" });
        var attack = anim.AddClip(1, 1.2, new AnimationPlayableAsset { ClipName = "attack", Loop = true });
        attack.EaseInDuration = 0.2;
        attack.PostExtrapolation = ClipExtrapolation.Hold;
        attack.TimeScale = 1.5;
        attack.ClipIn = 0.1;
        var shots = asset.AddTrack(new CameraShotTrack { Name = "Shots" });
        shots.AddClip(0, 2.2, new CameraShotAsset { VirtualCamera = new ExposedReference<VirtualCamera>("ShotA") }, "wide");
        // Starts at 1.6 while the first shot runs to 2.2, so the two clips overlap by 0.6 and the
        // file has to keep overlapping clips as they are.
        shots.AddClip(1.6, 2, new CameraShotAsset { VirtualCamera = new ExposedReference<VirtualCamera>("ShotB") }).EaseOutDuration = 0.5;
        var onOff = asset.AddTrack(new ActivationTrack { Name = "Fx", PostPlaybackState = PostPlaybackState.Inactive, Muted = true });
        onOff.AddClip(2, 1, new ActivationPlayableAsset());
        asset.AddTrack(new PrefabTrack { Name = "Sparks" }).AddClip(1.5, 0.5, new PrefabPlayableAsset
        {
            Parent = new ExposedReference<Transform>("Sword"), Position = new Vector3(0, 0, 0.6f), Rotation = new Vector3(0, 90, 0),
        });
        var signals = asset.AddTrack(new SignalTrack { Name = "Cues" });
        signals.AddMarker(new SignalEmitter { Time = 2.5, Signal = "end", EmitOnce = true });
        var rec = asset.AddTrack(new RecordTrack { Name = "rec", RecordMixer = true });
        rec.AddClip(0.25, 0.5, new RecordClip { Label = "中文", Blend = true, Length = 0.75 });
        return asset;
    }

    [Fact]
    public void A_timeline_written_and_read_back_is_the_same_timeline()
    {
        var json = Sample().ToJson();
        var back = TimelineAsset.FromJson(json)!;
        // Equal text alone would not show a member the writer leaves out both times, so the values
        // are checked one by one below.
        Assert.Equal(json, back.ToJson());
        // The strict check must accept what the writer produces, or a saved timeline would be
        // refused.
        Assert.Empty(TimelineJson.Check(json));
        // The fixed length of 6 has to survive; the clips alone end at 1.6 + 2 = 3.6.
        Assert.Equal(6, back.Duration);
        Assert.Equal(["Hero", "Shots", "Fx", "Sparks", "Cues", "rec"], back.Tracks.Select(t => t.Name));
        var attack = back.Tracks[0].Clips[0];
        // Four different values, so a mix-up between two of the clip's number fields would show.
        Assert.Equal((0.2, ClipExtrapolation.Hold, 1.5, 0.1), (attack.EaseInDuration, attack.PostExtrapolation, attack.TimeScale, attack.ClipIn));
        Assert.Equal("attack", ((AnimationPlayableAsset)attack.Asset!).ClipName);
        Assert.Equal("ShotB", ((CameraShotAsset)back.Tracks[1].Clips[1].Asset!).VirtualCamera.Name);
        Assert.Equal("wide", back.Tracks[1].Clips[0].DisplayName);
        Assert.True(back.Tracks[2].Muted);
        Assert.Equal(PostPlaybackState.Inactive, ((ActivationTrack)back.Tracks[2]).PostPlaybackState);
        var sparks = (PrefabPlayableAsset)back.Tracks[3].Clips[0].Asset!;
        Assert.Equal(("Sword", new Vector3(0, 0, 0.6f)), (sparks.Parent.Name, sparks.Position));
        var end = Assert.IsType<SignalEmitter>(back.Tracks[4].GetMarker(0));
        Assert.Equal((2.5, "end", true), (end.Time, end.Signal, end.EmitOnce));
        Assert.Equal("impact", ((SignalEmitter)back.MarkerTrack.GetMarker(0)).Signal);
        Assert.Equal("中文", ((RecordClip)back.Tracks[5].Clips[0].Asset!).Label);
        Assert.Contains("中文", json);
    }

    [Fact]
    public void A_clip_without_a_duration_takes_its_asset_s_length()
    {
        var asset = TimelineAsset.FromJson("""{ "tracks": [ { "type": "test.record", "clips": [ { "start": 1, "fields": { "Length": 0.75 } }, { "start": 2 } ] } ] }""")!;
        // The first clip takes its length from the Length field; the second gives neither a
        // duration nor a Length and gets 1.0.
        Assert.Equal([0.75, 1.0], asset.Tracks[0].Clips.Select(c => c.Duration));
        // Those lengths also count for the timeline: the second clip ends at 2 + 1.0 = 3.0.
        Assert.Equal(3.0, asset.Duration);
    }

    [Theory]
    [InlineData("""{ "tracks": [ { "type": "Nope" } ] }""", "track type 'Nope' is unknown")]
    [InlineData("""{ "tracks": [ { "type": "Markers" } ] }""", "track type 'Markers' is unknown")]
    [InlineData("""{ "tracks": [ { "type": "Activation", "fields": { "Colour": 1 } } ] }""", "has no stored member 'Colour'")]
    [InlineData("""{ "tracks": [ { "type": "Activation", "fields": { "PostPlaybackState": "Sideways" } } ] }""", "expected a PostPlaybackState name")]
    [InlineData("""{ "tracks": [ { "type": "Prefab", "clips": [ { "start": 0, "fields": { "Prefab": "sparks" } } ] } ] }""", "expected a reference")]
    [InlineData("""{ "tracks": [ { "type": "Prefab", "clips": [ { "start": "soon" } ] } ] }""", "'start' is not a number")]
    [InlineData("""{ "tracks": [ { "type": "Prefab", "clips": [ { "start": 0, "duration": -1 } ] } ] }""", "'duration' is below 0")]
    [InlineData("""{ "tracks": [ { "type": "Signal", "clips": [ { "start": 0 } ] } ] }""", "holds no clips")]
    [InlineData("""{ "markers": [ { "type": "Flag", "time": 1 } ] }""", "marker type 'Flag' is unknown")]
    [InlineData("""{ "tracks": [ { "type": "CameraShot", "clips": [ { "preExtrapolation": "Forever" } ] } ] }""", "'preExtrapolation' is not None or Hold")]
    [InlineData("""[ 1 ]""", "the top level is not an object")]
    [InlineData("""{ "duration": "long" }""", "'duration' is not a number")]
    [InlineData("""{ "tracks": [ """, "")]
    public void The_check_refuses_what_the_game_would_skip(string json, string problem)
    {
        // The check returns its findings as a list and does not throw, even for text that is not
        // complete JSON.
        var problems = TimelineJson.Check(json);
        Assert.NotEmpty(problems);
        // The row with the cut-off text expects an empty string, which is contained in any
        // message, so for that row only the presence of a problem counts.
        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_skips_what_it_cannot_use_with_a_warning_and_reads_the_rest()
    {
        // Holds three things that cannot be used: an unknown track type, an unknown field, and a 7
        // where a clip belongs. Each costs only itself, so track "b" and its one good clip remain.
        var asset = TimelineAsset.FromJson("""
            { "tracks": [ { "type": "Nope", "name": "a" },
                          { "type": "Activation", "name": "b", "fields": { "Colour": 1 }, "clips": [ { "start": 0, "duration": 1 }, 7 ] } ] }
            """)!;
        Assert.Equal("b", Assert.Single(asset.Tracks).Name);
        Assert.Single(asset.Tracks[0].Clips);
        // One warning for each skipped thing, so none is dropped silently and none is reported
        // twice.
        Assert.Equal(3, Logged.Count(l => l.Level == LogLevel.Warning));
    }

    // A model of one node with one clip "attack" (no meshes).
    private static ModelAsset ClipModel()
    {
        var data = new ModelData();
        data.Nodes.Add(new ModelNode("root", -1, Vector3.Zero, Quaternion.Identity, Vector3.One, -1, -1));
        // Two keys at 0 and 2 seconds move node 0 from the origin to (0, 2, 0). The length of 2 is
        // what a timeline clip takes over when it has no duration of its own.
        data.Clips.Add(new AnimationClipData("attack", 2f, [new ClipChannel(0, ClipPath.Translation, ClipInterpolation.Linear, [0f, 2f], [0, 0, 0, 0, 2, 0])]));
        // The data goes through its payload form and back, so the model comes out of the reader as
        // a loaded one would.
        return new ModelAsset("hero", ModelData.Read(data.ToPayload()));
    }

    [Fact]
    public void References_resolve_on_load_and_are_written_back_as_they_were()
    {
        var model = ClipModel();
        var prefab = Prefab.Parse("sparks", """{ "name": "sparks" }"""u8.ToArray());
        // Any name but these two gives null, which is how "gone" below becomes a reference that
        // cannot be found.
        object? Resolve(AssetReference r) => r.Asset switch { "hero" => model, "sparks" => prefab, _ => null };
        var json = """
            { "name": "refs", "tracks": [
              { "type": "Animation", "name": "Hero", "clips": [ { "start": 0, "fields": { "Clip": { "asset": "hero", "type": "Model", "bundle": "art", "clip": "attack" } } } ] },
              { "type": "Prefab", "name": "Fx", "clips": [ { "start": 0, "fields": { "Prefab": { "asset": "sparks", "type": "Prefab", "bundle": "fx" } } },
                                                           { "start": 1, "fields": { "Prefab": { "asset": "gone", "type": "Prefab" } } } ] } ] }
            """;
        var asset = TimelineAsset.FromJson(json, Resolve)!;
        var clip = ((AnimationPlayableAsset)asset.Tracks[0].Clips[0].Asset!).Clip;
        // The reference names the model and, in "clip", one animation inside it; the result is the
        // model's own clip object.
        Assert.Same(model.GetClip("attack"), clip);
        // A clip without its own duration is as long as the animation.
        Assert.Equal(2.0, asset.Tracks[0].Clips[0].Duration);
        Assert.Same(prefab, ((PrefabPlayableAsset)asset.Tracks[1].Clips[0].Asset!).Prefab);
        // A reference that is not found leaves the field null and logs a warning, but the timeline
        // clip itself stays.
        Assert.Null(((PrefabPlayableAsset)asset.Tracks[1].Clips[1].Asset!).Prefab);
        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("asset 'gone' not found"));
        // The bundle and clip names must come back in the text, because the next load needs them
        // to find the same asset again.
        var written = asset.ToJson();
        Assert.Contains("\"clip\": \"attack\"", written);
        Assert.Contains("\"bundle\": \"fx\"", written);
        // Reading the written text with the same resolver has to lead to the very same clip
        // object.
        Assert.Same(clip, ((AnimationPlayableAsset)TimelineAsset.FromJson(written, Resolve)!.Tracks[0].Clips[0].Asset!).Clip);
    }

    [Fact]
    public void A_keyed_clip_file_is_a_clip_of_its_own_and_a_model_needs_the_name_of_one()
    {
        // The timeline refers to "move" by name and no resolver is passed in, so the bundle itself
        // has to find it among its entries.
        var bundle = AssetBundle.LoadFromMemory(new BundleWriter("shot")
            .Add("move", ClipFile.AssetTypeName, """
                { "tracks": [ { "path": "vcam", "property": "position", "times": [0, 2], "values": [[0, 1, -4], [2, 1, -4]] },
                              { "path": "vcam", "property": "FieldOfView", "times": [0, 2], "values": [50, 30] } ] }
                """u8.ToArray())
            .Add("shot", TimelineAsset.AssetTypeName, """
                { "tracks": [ { "type": "Animation", "clips": [ { "start": 0, "fields": { "Clip": { "asset": "move", "type": "AnimationClip" } } } ] } ] }
                """u8.ToArray())
            .ToArray())!;
        try
        {
            var timeline = bundle.LoadAsset<TimelineAsset>("shot")!;
            var clip = ((AnimationPlayableAsset)timeline.Tracks[0].Clips[0].Asset!).Clip;
            // The reference and a direct load must give one shared object, not two decoded copies.
            Assert.Same(bundle.LoadAsset<AnimationClip>("move"), clip);
            // The keyed clip's last key is at 2, and the timeline clip has no duration, so it
            // takes that length.
            Assert.Equal(2.0, timeline.Tracks[0].Clips[0].Duration);
        }
        finally
        {
            // Unloading in the finally block keeps a failed assertion from leaving the bundle
            // loaded for later tests.
            bundle.Unload(true);
        }
        var model = ClipModel();
        // This reference names a model without a "clip" entry. A model is not an animation clip
        // itself, so the read has to log the mismatch.
        TimelineAsset.FromJson("""{ "tracks": [ { "type": "Animation", "clips": [ { "fields": { "Clip": { "asset": "hero" } } } ] } ] }""",
            r => r.Asset == "hero" ? model : null);
        Assert.Contains(Logged, l => l.Text.Contains("not a AnimationClip", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bundle_decodes_its_timelines_with_their_references()
    {
        // "broken" holds cut-off JSON. The bundle must still load, because the fault belongs to
        // that entry and shows only when the entry is asked for.
        var bundle = AssetBundle.LoadFromMemory(new BundleWriter("cut")
            .Add("sparks", AssetTypeNames.Prefab, """{ "name": "sparks" }"""u8.ToArray())
            .Add("cutscene", TimelineAsset.AssetTypeName, Encoding.UTF8.GetBytes("""
                { "tracks": [ { "type": "Prefab", "clips": [ { "start": 0.5, "fields": { "Prefab": { "asset": "sparks", "type": "Prefab" } } } ] } ] }
                """))
            .Add("broken", TimelineAsset.AssetTypeName, "{"u8.ToArray())
            .ToArray())!;
        try
        {
            var timeline = bundle.LoadAsset<TimelineAsset>("cutscene")!;
            // The JSON gives no name, so the timeline is called after its bundle entry.
            Assert.Equal("cutscene", timeline.Name);
            Assert.Same(bundle.LoadAsset<Prefab>("sparks"), ((PrefabPlayableAsset)timeline.Tracks[0].Clips[0].Asset!).Prefab);
            // A timeline that cannot be decoded gives null and an error naming the entry, not an
            // exception.
            Assert.Null(bundle.LoadAsset<TimelineAsset>("broken"));
            Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("broken"));

            // Two directors on the one loaded timeline: each shows its own copy of the prefab, at its own time.
            var a = new SceneObject("a").AddComponent<Director>();
            var b = new SceneObject("b").AddComponent<Director>();
            foreach (var d in new[] { a, b })
            {
                d.PlayOnAwake = false;
                d.TimeUpdateMode = DirectorUpdateMode.Manual;
                d.Asset = timeline;
                d.Play();
            }
            // The prefab clip starts at 0.5, so director a at 1.0 has its copy, while b at 0.25
            // has none yet. The copy is placed under the director's own object, since the clip
            // names no parent.
            a.Graph!.Evaluate(1f);
            b.Graph!.Evaluate(0.25f);
            Assert.Equal("sparks", Assert.Single(a.Transform.Children).Name);
            Assert.Empty(b.Transform.Children);
            // Moves b to 0.25 + 0.5 = 0.75, past the clip's start, so it now makes a copy of its
            // own.
            b.Graph.Evaluate(0.5f);
            Assert.NotSame(a.Transform.Children[0], Assert.Single(b.Transform.Children));
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
