/*
 * Plays scene stories through PlayStoryMgr, called from Lua, against a small set of resources
 * built for each test. The constructor writes tables, prefabs and timelines, builds them, starts
 * Lua and the manager, and defines the Lua function play, whose finish callback raises the counter
 * ends. Tests start a story with play, move time with Update and compare Ends with the state of
 * the story's Director. The managers are singletons, so Dispose destroys them before the base
 * class cleans up.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Timeline;
using Framework.Tests.Resources;
using GameFramework;

namespace Framework.Tests.Story;

/// <summary>Scene stories played through the manager from Lua: placing, the end reported once, speed, time scale, failures and replacement.</summary>
public class SceneStoryTests : ResourceTestBase
{
    /// <summary>
    /// These ids match rows of the resource table written in the constructor, except 5999, which
    /// has no row and so stands for a resource that cannot be found.
    /// </summary>
    private const int Story = 5001, NoDirector = 5002, NotAnObject = 5003, Missing = 5999;

    public SceneStoryTests() : base(false)
    {
        // The order below matters: the build needs the tables and resources on disk, Lua needs the
        // built scripts, and the last chunk needs the manager to exist when it stores mgr.
        Write("tables/Res_Build_Bundle_Cfg.json", """
            { "ExtensionData": { ".prefab": { "BuildLevel": 1, "BuildType": 0 }, ".timeline": { "BuildLevel": 1, "BuildType": 0 },
                                 ".txt": { "BuildLevel": 1, "BuildType": 1 } }, "PathData": { } }
            """);
        Write("tables/Res_Cfg.json", """
            { "TabData": [ { "Id": 5001, "LocalPath": "Art/Story/story.prefab" }, { "Id": 5002, "LocalPath": "Art/Story/plain.prefab" },
                           { "Id": 5003, "LocalPath": "Art/Story/note.txt" }, { "Id": 5004, "LocalPath": "Art/Story/empty.prefab" } ] }
            """);
        Write("res/Art/Story/story.timeline", """{ "name": "story", "duration": 1, "tracks": [] }""");
        Write("res/Art/Story/story.prefab", """
            { "name": "story", "components": [ { "type": "Engine.Timeline.Director", "fields": {
                "PlayOnAwake": false, "Asset": { "asset": "Art/Story/story.timeline" } } } ],
              "children": [ { "name": "Actor" } ] }
            """);
        // A timeline with duration 0 has its end at its start, which gives the case where time
        // never has to advance for the story to be over.
        Write("res/Art/Story/empty.timeline", """{ "name": "empty", "duration": 0, "tracks": [] }""");
        Write("res/Art/Story/empty.prefab", """
            { "name": "empty", "components": [ { "type": "Engine.Timeline.Director", "fields": {
                "PlayOnAwake": false, "Asset": { "asset": "Art/Story/empty.timeline" } } } ] }
            """);
        // The next two resources load but cannot be played: this prefab has no Director, and the
        // text file is not an object at all.
        Write("res/Art/Story/plain.prefab", """{ "name": "plain" }""");
        Write("res/Art/Story/note.txt", "note");
        Write("0aul/main.lua", "main = { Start = function() end } return main");
        Write("0aul/config/ALLSETTING.lua", File.ReadAllText(Path.Combine(RepoRoot(), "content", "0aul", "config", "ALLSETTING.lua")));
        BuildOk();
        StartLua();
        StartManager();
        // play fixes the position at (1, 2, 3) and lets face default to 90, so a test need only
        // name the resource. The first callback counts finished stories; the second does nothing.
        Env.DoString("""
            ends = 0
            mgr = CS.DaruDaduzorevIdovazi.PlayStoryMgr.Instance
            function play(res, face) mgr:PlaySceneStory(res, false, 1, 2, 3, face or 90, function() ends = ends + 1 end, function() end) end
            """);
    }

    private long Ends => Env.Global.Get<long>("ends");

    /// <summary>
    /// Holds only while a story object with a Director exists; after a stop, or for the prefab
    /// without a Director, reading from it would throw.
    /// </summary>
    private Director StoryDirector => PlayStoryMgr.Instance.GetPlayerObj()!.GetComponent<Director>()!;

    private void Update(int frames, double seconds = 0.1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The engine frame comes first so that the manager's update sees the time the director
            // has just reached. The manager is passed a fixed 0.1, whatever seconds is.
            Frame(seconds);
            Env.DoString("mgr:OnUpdate(0.1)");
        }
    }

    public override void Dispose()
    {
        PlayStoryMgr.DestroyInstance();
        EntityManager.DestroyInstance();
        base.Dispose();
    }

    [Fact]
    public void A_story_is_placed_under_the_story_node_and_reports_its_end_once()
    {
        Env.DoString("play(5001, 90)");
        // The joined log is the failure message, so a story that did not load shows its reason in
        // the test output.
        Assert.True(PlayStoryMgr.Instance.GetPlayerObj() is not null, string.Join("\n", Logged.Select(l => l.Text)));
        var obj = PlayStoryMgr.Instance.GetPlayerObj()!;
        Assert.Equal("SceneStoryNode", obj.Transform.Parent!.Name);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        Assert.Equal(90f, obj.Transform.LocalEulerAngles.Y, 3);
        Assert.True(obj.ActiveSelf);
        Assert.Equal(PlayState.Playing, StoryDirector.State);
        // Five frames of 0.1 s reach 0.5 s of a 1 s story, so no end is due yet; the next ten go
        // well past it.
        Update(5);
        Assert.Equal(0, Ends);
        Update(10);
        Assert.Equal(1, Ends);
        // Held on its last frame; later updates report nothing more.
        Assert.Equal(1.0, StoryDirector.Time, 6);
        Update(5);
        Assert.Equal(1, Ends);
    }

    [Fact]
    public void A_story_of_no_length_still_reports_its_end_once()
    {
        Env.DoString("play(5004)");
        Assert.NotNull(PlayStoryMgr.Instance.GetPlayerObj());
        Update(3);
        Assert.Equal(1, Ends);
    }

    [Fact]
    public void Speed_applies_before_and_during_playback_and_a_time_scale_of_zero_holds_the_story()
    {
        Env.DoString("play(5001)");
        Env.DoString("mgr:SetSpeedRate(2)");
        // Three frames of 0.1 s at double speed give 0.6 s.
        Update(3);
        Assert.Equal(0.6, StoryDirector.Time, 4);
        Time.TimeScale = 0f;
        try
        {
            Update(5);
            Assert.Equal(0.6, StoryDirector.Time, 4);
        }
        finally { Time.TimeScale = 1f; }
        // Two more frames at double speed add 0.4 s to the held 0.6, which is just the story's
        // length of 1 s.
        Update(2);
        Assert.Equal(1, Ends);
    }

    [Theory]
    [InlineData(Missing, "场景动画资源加载失败 resId=5999")]
    [InlineData(NotAnObject, "脚本动画资源有问题 resId=5003")]
    [InlineData(NoDirector, "场景动画资源找不到PlayableDirector组件 resId=5002")]
    public void A_failed_load_reports_through_the_finish_callback_and_logs_one_error(int res, string message)
    {
        Env.DoString($"play({res})");
        // The callback has run by the time play returns, before any update, so a script waiting
        // for the story is not left hanging.
        Assert.True(Ends == 1, string.Join("\n", Logged.Select(l => l.Text)));
        Assert.Equal(1, LogCount(message));
        // Of the three failures, only the prefab without a Director leaves its object in place,
        // because it was created before the component was looked for.
        Assert.Equal(res == NoDirector, PlayStoryMgr.Instance.GetPlayerObj() is not null);
        // Further updates must not report the failed story again.
        Update(3);
        Assert.Equal(1, Ends);
    }

    [Fact]
    public void A_new_story_stops_the_old_one_and_stop_releases_everything()
    {
        Env.DoString("play(5001)");
        var first = PlayStoryMgr.Instance.GetPlayerObj()!;
        Env.DoString("play(5001)");
        // The old object is checked after a frame, which gives its destruction time to take
        // effect.
        Frame();
        Assert.False(first.IsAlive);
        Assert.NotSame(first, PlayStoryMgr.Instance.GetPlayerObj());
        var second = PlayStoryMgr.Instance.GetPlayerObj()!;
        // The second call finds nothing to stop and must do no harm.
        Env.DoString("mgr:StopStory() mgr:StopStory()");
        Assert.Null(PlayStoryMgr.Instance.GetPlayerObj());
        Frame();
        Assert.False(second.IsAlive);
        // The finish callback belongs to stories that end or fail to load; being replaced or
        // stopped calls neither story's callback.
        Assert.Equal(0, Ends);
    }
}
