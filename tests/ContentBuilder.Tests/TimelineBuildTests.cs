/*
 * Builds timelines, video clips and keyed clip files from JSON and checks both the accepted and
 * the refused ones. The constructor writes a valid set of assets; a test then builds it as it is
 * or overwrites one file first. Accepted timelines are loaded from their stored bundles after
 * their dependencies, so that references to clips, prefabs and videos resolve. Loaded bundles and
 * asset decoders are process-wide, so tests that load them clean up in a finally block.
 */
using Engine.Assets;
using Engine.Packages.Video;
using Engine.Timeline;
using GameFramework;

namespace ContentBuilder.Tests;

/// <summary>Timelines and video clips through the builder: references rewritten and resolved on load, refusals, and back to JSON.</summary>
public class TimelineBuildTests : BuilderTestBase
{
    private const string TimelineBundle = "art@cut@intro#timeline";

    /// <summary>
    /// The valid timeline that the refusal cases alter by text replacement, so its exact spelling
    /// and spacing matter to them. The animation and video clips leave out their duration, which
    /// has to come from the asset they refer to.
    /// </summary>
    private const string Timeline = """
        { "name": "intro",
          "markers": [ { "type": "Signal", "time": 0.5, "fields": { "Signal": "start" } } ],
          "tracks": [
            { "type": "Animation", "name": "Hero", "clips": [ { "start": 0, "fields": { "Clip": { "asset": "Art/Model/hero.glb", "clip": "attack" } } } ] },
            { "type": "Prefab", "name": "Sparks", "clips": [ { "start": 0.5, "duration": 0.5, "fields": { "Prefab": { "asset": "Art/Cut/sparks.prefab" }, "Parent": "Sword" } } ] },
            { "type": "TimeLineSpeedTrack", "name": "Speed", "clips": [ { "start": 0.6, "duration": 0.2, "fields": { "speed": 0.25 } } ] },
            { "type": "TimelineVideoTrack", "name": "Video", "clips": [ { "start": 2, "fields": { "m_videoClip": { "asset": "Art/Cut/intro.video" }, "speed": 2 } } ] } ] }
        """;

    public TimelineBuildTests()
    {
        // The rules decide the bundle names used below. BuildType 0 gives intro.timeline its own
        // bundle, art@cut@intro#timeline, while BuildType 1 puts intro.video in art@cut#video,
        // named after its folder.
        WriteSampleHero(""", ".timeline": { "BuildLevel": 1, "BuildType": 0 }, ".video": { "BuildLevel": 1, "BuildType": 1 }""");
        Write("res/Art/Cut/sparks.prefab", """{ "name": "sparks" }""");
        Write("res/Art/Cut/intro.video", """{ "length": 6 }""");
        Write("res/Art/Cut/intro.timeline", Timeline);
    }

    [Fact]
    public void A_built_timeline_loads_with_its_references_and_writes_back_to_the_same_timeline()
    {
        BuildOk();
        var deps = LoadManifest().GetAllDependencies(TimelineBundle);
        // The manifest must list the bundle of each asset the timeline refers to; the speed track
        // refers to none.
        Assert.Contains("art@model@hero#glb", deps);
        Assert.Contains("art@cut@sparks#prefab", deps);
        Assert.Contains("art@cut#video", deps);
        try
        {
            RenderingDecoders.Register();
            // Dependencies are loaded before the timeline, because its references are looked up
            // among the loaded bundles.
            foreach (var dep in deps) LoadStored(dep);
            var timeline = LoadStored(TimelineBundle).LoadAsset<TimelineAsset>("intro")!;
            var attack = (AnimationPlayableAsset)timeline.Tracks[0].Clips[0].Asset!;
            Assert.Equal("attack", attack.Clip!.Name);
            // No duration was written for this clip, so it takes the length of the attack
            // animation.
            Assert.Equal(attack.Clip.Length, timeline.Tracks[0].Clips[0].Duration, 5);
            Assert.Equal("sparks", ((PrefabPlayableAsset)timeline.Tracks[1].Clips[0].Asset!).Prefab!.Name);
            // Parent is stored as the name "Sword" and needs no scene object to be present at
            // load.
            Assert.Equal("Sword", ((PrefabPlayableAsset)timeline.Tracks[1].Clips[0].Asset!).Parent.Name);
            Assert.Equal(0.25f, ((TimeLineSpeedClip)timeline.Tracks[2].Clips[0].Asset!).speed);
            var video = (TimelineVideoClip)timeline.Tracks[3].Clips[0].Asset!;
            Assert.Equal(6, video.m_videoClip!.Length);
            // The video lasts 6 s and the clip plays it at speed 2, so the clip fills 6 / 2 = 3 s
            // of the timeline.
            Assert.Equal(3, timeline.Tracks[3].Clips[0].Duration);

            var json = timeline.ToJson();
            // Written back, a reference names its bundle in place of the source path
            // Art/Model/hero.glb.
            Assert.Contains("\"bundle\": \"art@model@hero#glb\"", json);
            Assert.Empty(TimelineJson.Check(json));
            var again = TimelineAsset.FromJson(json, r => LoadedBundle(r.Bundle)?.LoadAssetByTypeName(r.Asset, r.TypeName))!;
            // Comparing the two JSON texts covers the stored members without listing them here.
            Assert.Equal(json, again.ToJson());
            // The lookup returns the asset already loaded, so both timelines share one clip
            // object.
            Assert.Same(attack.Clip, ((AnimationPlayableAsset)again.Tracks[0].Clips[0].Asset!).Clip);
        }
        finally
        {
            // Undoes RenderingDecoders.Register, so that later tests start from the default
            // decoders.
            AssetDecoders.RegisterDefaults();
            AssetBundle.UnloadAllAssetBundles(true);
        }
    }

    /// <summary>
    /// Finds bundles already in memory and loads none; a reference without a bundle name resolves
    /// to null.
    /// </summary>
    private static AssetBundle? LoadedBundle(string? name) => name is null ? null : AssetBundle.GetLoaded(name);

    /// <summary>
    /// Each row gives the text to find, its replacement and the expected error. The text must match
    /// the Timeline constant exactly: otherwise nothing is replaced, the build succeeds and the
    /// test fails.
    /// </summary>
    [Theory]
    [InlineData("\"type\": \"Prefab\", \"name\": \"Sparks\"", "\"type\": \"Sparkles\", \"name\": \"Sparks\"", "track type 'Sparkles' is unknown")]
    [InlineData("Art/Cut/sparks.prefab", "Art/Cut/gone.prefab", "Art/Cut/gone.prefab, which is not in content/res")]
    [InlineData("\"clip\": \"attack\"", "\"clip\": \"dance\"", "hero.glb has no clip 'dance'")]
    [InlineData("\"Parent\": \"Sword\"", "\"Parnet\": \"Sword\"", "has no stored member 'Parnet'")]
    [InlineData("\"speed\": 0.25", "\"speed\": \"slow\"", "speed: expected a number")]
    [InlineData("\"type\": \"Signal\"", "\"type\": \"Flare\"", "marker type 'Flare' is unknown")]
    public void A_timeline_that_the_game_could_not_fully_read_fails_the_build(string from, string to, string expected)
    {
        Write("res/Art/Cut/intro.timeline", Timeline.Replace(from, to, StringComparison.Ordinal));
        var report = Build();
        Assert.False(report.Success);
        // The error must also name intro.timeline, so that the author knows which file to open.
        Assert.Contains(report.Errors, e => e.Contains(expected, StringComparison.Ordinal) && e.Contains("intro.timeline", StringComparison.Ordinal));
    }

    [Fact]
    public void A_video_clip_needs_its_length()
    {
        // A negative length is refused with the same message that asks for a length.
        Write("res/Art/Cut/intro.video", """{ "length": -2 }""");
        var report = Build();
        Assert.Contains(report.Errors, e => e.Contains("needs a \"length\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The refused rows are one value for two times, times running backwards from 2 to 1, a track
    /// without a property, and a file without tracks.
    /// </summary>
    [Theory]
    // a keyed clip file, and the problem that fails the build (none: it builds)
    [InlineData("""{ "tracks": [ { "path": "vcam", "property": "FieldOfView", "times": [0, 2], "values": [50, 30] } ] }""", null)]
    [InlineData("""{ "tracks": [ { "path": "vcam", "property": "position", "times": [0, 2], "values": [[0, 1, 2]] } ] }""", "1 values for 2 times")]
    [InlineData("""{ "tracks": [ { "path": "vcam", "property": "rotation", "times": [2, 1], "values": [[0, 0, 0], [0, 90, 0]] } ] }""", "cannot take")]
    [InlineData("""{ "tracks": [ { "path": "vcam", "times": [0], "values": [1] } ] }""", "needs a 'property'")]
    [InlineData("""{ "name": "no tracks" }""", "needs a list of 'tracks'")]
    public void A_keyed_clip_file_is_read_as_the_game_will_and_a_timeline_takes_it_as_a_clip(string clip, string? problem)
    {
        Write("res/Art/Cut/move.clip", clip);
        Write("res/Art/Cut/intro.timeline", """
            { "tracks": [ { "type": "Animation", "name": "Move", "clips": [ { "start": 0, "fields": { "Clip": { "asset": "Art/Cut/move.clip" } } } ] } ] }
            """);
        // Writes the sample content again with a rule for .clip files, which the constructor's
        // rules do not have.
        WriteSampleHero(""", ".timeline": { "BuildLevel": 1, "BuildType": 0 }, ".video": { "BuildLevel": 1, "BuildType": 1 }, ".clip": { "BuildLevel": 1, "BuildType": 0 }""");
        var report = Build();
        if (problem is not null)
        {
            // The problem has to be reported against move.clip itself, the file at fault, and not
            // only against the timeline using it.
            Assert.Contains(report.Errors, e => e.Contains(problem, StringComparison.Ordinal) && e.Contains("move.clip", StringComparison.Ordinal));
            return;
        }
        Assert.True(report.Success, report.Summary());
        try
        {
            foreach (var dep in LoadManifest().GetAllDependencies(TimelineBundle)) LoadStored(dep);
            var timeline = LoadStored(TimelineBundle).LoadAsset<TimelineAsset>("intro")!;
            var move = ((AnimationPlayableAsset)timeline.Tracks[0].Clips[0].Asset!).Clip!;
            // The file gives no name of its own, so the clip is named after move.clip.
            Assert.Equal("move", move.Name);
            // The keys are at 0 and 2 s and the timeline gives no duration, so the clip's length
            // of 2 s is used.
            Assert.Equal(2.0, timeline.Tracks[0].Clips[0].Duration, 5);
        }
        finally
        {
            AssetBundle.UnloadAllAssetBundles(true);
        }
    }
}
