/*
 * Runs Lua against the host to check how video and skeleton animation events reach script
 * functions, and how video progress is read and set. The constructor puts the player in the Lua
 * global player, binds U to the bridge class and defines note(t), which returns a function that
 * appends t to the global journal table. Tests then open media or set animations, step time with
 * Frame or Update, and compare Journal(), which shows both which functions ran and in what order.
 * Several tests also compare Env.HeldFunctionCount with an earlier reading to see that functions
 * handed to the host are let go.
 */
using Engine;
using Engine.Packages.Skeleton2D;
using Engine.Packages.Video;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.ScriptLibrary;

public sealed class MediaTests : HostTestBase
{
    private readonly VideoPlayer _player;
    private readonly string _media;

    public MediaTests()
    {
        _media = Path.Combine(PersistentPath, "intro.mp4");
        // One byte is enough, because the tests pass the media's length to Open themselves; the
        // file only has to exist to be told apart from a missing one.
        File.WriteAllBytes(_media, [0]);
        _player = new SceneObject("video").AddComponent<VideoPlayer>();
        Env.Global.Set("player", _player);
        Eval("U = CS.GameFramework.LuaCallUtils journal = {} function note(t) return function() journal[#journal + 1] = t end end");
    }

    private string Journal() => (string)Eval("return table.concat(journal, ' ')")!;

    private const string AllFour = "U.AddVideoPlayerListener(player, note('start'), note('finish'), note('load'), note('error'))";

    [Fact]
    public void Video_events_call_their_script_functions()
    {
        LogUtil.m_ShowLog = true;
        Eval(AllFour);
        _player.Open(_media, 0.5);
        Frame(0.25);
        // The order is that of the events, not of the arguments: load comes before start although
        // note('start') is passed first.
        Assert.Equal("load start", Journal());
        Assert.True(HasInfo("VideoPlayer event: FirstFrameReady (3)")); // logged, no call
        Frame(0.25);
        // The three frames add up to 0.75, more than the media's 0.5, and finish is still
        // journalled only once.
        Frame(0.25);
        Assert.Equal("load start finish", Journal());
    }

    [Fact]
    public void An_error_calls_the_error_function_and_missing_functions_are_skipped()
    {
        Eval("U.AddVideoPlayerListener(player, nil, nil, nil, note('error'))");
        _player.Open(Path.Combine(PersistentPath, "missing.mp4"), 1);
        Frame();
        Assert.Equal("error", Journal());
        // Good media raises load and start, whose functions were passed as nil, so an unchanged
        // journal shows that empty slots are skipped.
        _player.Open(_media, 1);
        Frame();
        Assert.Equal("error", Journal());
    }

    [Fact]
    public void Handlers_accumulate_until_removed_and_their_functions_are_released()
    {
        var held = Env.HeldFunctionCount;
        Eval(AllFour);
        Eval("U.AddVideoPlayerListener(player, note('again'), nil, nil, nil)");
        // Four functions from the first call and one from the second; the three nil arguments add
        // nothing to the count.
        Assert.Equal(held + 5, Env.HeldFunctionCount);
        _player.Open(_media, 1);
        Frame();
        // Both registrations answer the same start event, in the order they were added, while load
        // has a function only in the first.
        Assert.Equal("load start again", Journal());

        Eval("U.RemoveAllListeners(player)");
        Assert.Equal(held, Env.HeldFunctionCount);
        _player.Open(_media, 1);
        Frame();
        Assert.Equal("load start again", Journal());
    }

    [Fact]
    public void A_destroyed_player_releases_its_handlers()
    {
        var held = Env.HeldFunctionCount;
        Eval(AllFour);
        EngineObject.DestroyImmediate(_player.SceneObject);
        Assert.Equal(held, Env.HeldFunctionCount);
        Eval(AllFour); // a dead player takes nothing
        Eval("U.RemoveAllListeners(player)");
        Assert.Equal(held, Env.HeldFunctionCount);
    }

    [Fact]
    public void Progress_is_a_fraction_of_the_seekable_range()
    {
        Assert.Equal(0.0, Eval("return U.GetVideoProgress(player)")); // nothing opened
        // Without autoPlay the position moves only when it is set, so the exact times below hold.
        _player.Open(_media, 8, autoPlay: false);
        Assert.Equal(0.0, Eval("return U.GetVideoProgress(player)")); // not ready yet
        Frame();
        Eval("U.SetVideoProgress(player, 0.25)");
        // 0.25 of a length of 8 is 2; the 1.5 set later would be 12 and is held at 8, which reads
        // back as 1.
        Assert.Equal(2.0, _player.CurrentTime, 6);
        Assert.Equal(0.25, (double)Eval("return U.GetVideoProgress(player)")!, 6);
        Eval("U.SetVideoProgress(player, 1.5)"); // past the end: the player rests at its end
        Assert.Equal(8.0, _player.CurrentTime, 6);
        Assert.Equal(1.0, Eval("return U.GetVideoProgress(player)"));
        Assert.Equal(0.0, Eval("return U.GetVideoProgress(nil)"));
        Eval("U.SetVideoProgress(nil, 0.5)");
    }

    [Fact]
    public void Media_of_no_length_has_no_progress()
    {
        _player.Open(_media, 0, autoPlay: false);
        Frame();
        // With a length of 0 a plain division of time by length would give no usable number, so
        // the answer has to be 0.
        Assert.Equal(0.0, Eval("return U.GetVideoProgress(player)"));
    }

    [Fact]
    public void Skeleton_events_call_their_script_functions()
    {
        var state = new SkeletonAnimationState(new SkeletonData("hero").AddAnimation("idle", 1f).AddAnimation("attack", 0.5f));
        Env.Global.Set("state", state);
        Eval("""
            U.SkeletonStart(state, note('start'))
            U.SkeletonComplete(state, note('complete'))
            U.SkeletonInterrupt(state, note('interrupt'))
            U.SkeletonEnd(state, note('end'))
            U.SetAnimation(state, 0, 'attack', false)
            """);
        // This runs exactly to the end of the 0.5 long attack, giving complete. Setting idle then
        // interrupts and ends attack before idle starts, and ClearTracks ends idle without an
        // interrupt, hence the closing "start end".
        state.Update(0.5f);
        Eval("U.SetAnimation(state, 0, 'idle', true)");
        Eval("U.ClearTracks(state)");
        Assert.Equal("start complete interrupt end start end", Journal());
        Assert.Null(state.GetCurrent(0));
    }

    [Fact]
    public void Skeleton_handlers_live_as_long_as_the_player_keeps_them()
    {
        var held = Env.HeldFunctionCount;
        var player = new SceneObject("spine").AddComponent<SkeletonPlayer>();
        player.Data = new SkeletonData("fx").AddAnimation("burst", 0.25f);
        Env.Global.Set("state", player.AnimationState);
        Eval("U.SkeletonComplete(state, note('done')) U.SetAnimation(state, 0, 'burst', false)");
        Assert.Equal(held + 1, Env.HeldFunctionCount);
        Frame(0.25);
        Frame(0.25);
        Assert.Equal("done", Journal());
        // The function was registered on the animation state, yet destroying the scene object that
        // owns the player is what releases it.
        EngineObject.DestroyImmediate(player.SceneObject);
        Assert.Equal(held, Env.HeldFunctionCount);
    }

    [Fact]
    public void Skeleton_hooks_without_a_state_log_and_release_the_function()
    {
        var held = Env.HeldFunctionCount;
        Eval("U.SkeletonStart(nil, note('x')) U.SetAnimation(nil, 0, 'idle', true) U.ClearTracks(nil)");
        // The function made by note('x') has already crossed to the host when the nil state is
        // noticed, so it must be released on that path too.
        Assert.Equal(held, Env.HeldFunctionCount);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.StartsWith("SkeletonStart", StringComparison.Ordinal));
    }

    private bool HasInfo(string text) => Logged.Any(l => l.Level == LogLevel.Info && l.Text == text);
}
