/*
 * Drives a playing timeline from Lua and checks what the script sees and changes. MakeDirector
 * builds the timeline from JSON and publishes the director and an fx object as Lua globals; the
 * test then alternates script calls through Eval with host frames through Frame. The order
 * matters: binding and reaction are set before Play, and the rewind starts from where the played
 * frames left the time.
 */
using Engine;
using Engine.Timeline;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.Timeline;

/// <summary>What the scripts reach of the timeline runtime, called from Lua through the binding.</summary>
public sealed class TimelineScriptTests : HostTestBase
{
    /// <summary>
    /// PlayOnAwake is off so that the script can bind the track and add its reaction before
    /// anything runs.
    /// </summary>
    private Director MakeDirector()
    {
        var asset = TimelineAsset.FromJson("""
            { "name": "cut", "duration": 4,
              "markers": [ { "type": "Signal", "time": 0.5, "fields": { "Signal": "hit" } } ],
              "tracks": [ { "type": "Activation", "name": "Fx", "clips": [ { "start": 0, "duration": 1 } ] },
                          { "type": "TimeLineSpeedTrack", "name": "Speed", "clips": [ { "start": 1, "duration": 1, "fields": { "speed": 0.5 } } ] },
                          { "type": "TimelineGroupTrack", "name": "Groups", "clips": [ { "start": 0, "duration": 2, "fields": { "GroupName": "开场" } } ] } ] }
            """)!;
        var d = new SceneObject("cut").AddComponent<Director>();
        d.PlayOnAwake = false;
        d.Asset = asset;
        d.SceneObject.AddComponent<SignalReceiver>();
        d.SceneObject.AddComponent<TimeLineBackwards>();
        Env.Global.Set("director", d);
        Env.Global.Set("fx", new SceneObject("fx"));
        return d;
    }

    [Fact]
    public void Scripts_bind_play_read_and_rewind_a_timeline()
    {
        var d = MakeDirector();
        Eval("""
            HITS = 0
            local track = director.Asset:FindTrack("Fx")
            director:SetGenericBinding(track, fx)
            director.SceneObject:GetComponent("SignalReceiver"):AddReaction("hit", function() HITS = HITS + 1 end)
            director:Play()
            """);
        // Three frames of 0.25 s pass the signal at 0.5 but stay short of 1 s, where the Fx clip
        // ends and the speed clip starts.
        for (var i = 0; i < 3; i++) Frame(0.25);
        Assert.True(Eval("return director.State == CS.Engine.Timeline.PlayState.Playing") is true);
        Assert.Equal(1L, Eval("return HITS"));
        Assert.Equal(true, Eval("return fx.ActiveSelf"));
        Assert.Equal("开场", Eval("return director.Asset:FindTrack('Groups'):GetClip(0).DisplayName"));
        Assert.Equal(1.0, (double)Eval("return director.Graph:GetRootPlayable(0).EffectiveSpeed")!);
        Frame(0.25);
        Frame(0.25);
        Assert.Equal(0.5, (double)Eval("return director.Graph:GetRootPlayable(0).EffectiveSpeed")!, 6);
        Assert.Equal(false, Eval("return fx.ActiveSelf"));

        Eval("""
            local back = director.SceneObject:GetComponent("TimeLineBackwards")
            back.startTime = 0.5
            back:SetBackwardStatus(true)
            """);
        for (var i = 0; i < 10; i++) Frame(0.25);
        // A rewind step is 0.25 s and the last one starts above 0.5, so it may overshoot but can't
        // get down to 0.2.
        Assert.True(d.Time <= 0.5 && d.Time > 0.2, $"rewound to {d.Time}");
        Assert.True(Eval("return director.State == CS.Engine.Timeline.PlayState.Paused") is true);
        // Stop drops the graph, but the reaction belongs to the receiver, so its Lua function
        // stays held until RemoveReactions.
        Eval("director:Stop()");
        Assert.False(d.HasGraph);
        // The reaction's function is let go with it.
        Assert.Equal(1, Env.HeldFunctionCount);
        Assert.Equal(true, Eval("return director.SceneObject:GetComponent('SignalReceiver'):RemoveReactions('hit')"));
        Assert.Equal(0, Env.HeldFunctionCount);
    }
}
