/*
 * Checks the order and number of track events, without bones or pictures: the skeleton data here
 * has only animation names and lengths. The constructor subscribes to four events and writes them
 * to a journal as text, which tests clear after their set-up steps so that they compare only what
 * the step under test raised. The last test moves from the bare state to the player component,
 * which advances its state with the engine's frames.
 */
using Engine.Packages.Skeleton2D;

namespace Engine.Tests.Packages;

public sealed class SkeletonTests : EngineTestBase
{
    /// <summary>
    /// xUnit builds a new instance per test case, so the journal and the state start fresh each
    /// time.
    /// </summary>
    private readonly List<string> _journal = [];
    private readonly SkeletonAnimationState _state;

    public SkeletonTests()
    {
        // The lengths drive the counts below: "idle" is 1 s and "attack" 0.5 s. No mix is set, so
        // a replaced entry ends at once.
        var data = new SkeletonData("hero").AddAnimation("idle", 1f).AddAnimation("attack", 0.5f);
        _state = new SkeletonAnimationState(data);
        _state.Started += e => _journal.Add("start " + e.Animation);
        _state.Completed += e => _journal.Add("complete " + e.Animation);
        _state.Interrupted += e => _journal.Add("interrupt " + e.Animation);
        _state.Ended += e => _journal.Add("end " + e.Animation);
    }

    [Fact]
    public void Replacing_an_entry_interrupts_and_ends_it_before_the_new_one_starts()
    {
        _state.SetAnimation(0, "idle", true);
        var idle = _state.GetCurrent(0)!;
        _state.SetAnimation(0, "attack", false);
        Assert.Equal(["start idle", "interrupt idle", "end idle", "start attack"], _journal);
        // The replaced entry object can still be held by a caller; IsCurrent tells that it no
        // longer plays on its track.
        Assert.False(idle.IsCurrent);
        Assert.Equal("attack", _state.GetCurrent(0)!.Animation);
    }

    /// <summary>
    /// After 2.25 s the 1 s loop has passed its end twice, at 1 and 2 s. Events come track by
    /// track, not by time: the attack ended at 0.5 s but is reported after both passes of track 0.
    /// </summary>
    [Fact]
    public void Looping_entries_complete_every_pass_and_others_once()
    {
        _state.SetAnimation(0, "idle", true);
        _state.SetAnimation(1, "attack", false);
        _journal.Clear();
        _state.Update(2.25f);
        Assert.Equal(["complete idle", "complete idle", "complete attack"], _journal);
        _journal.Clear();
        _state.Update(1f);
        Assert.Equal(["complete idle"], _journal); // the attack holds its last pose
    }

    /// <summary>
    /// Clearing raises only the end event, without an interrupt, in track order. Track 1 was never
    /// used, and the gap does no harm.
    /// </summary>
    [Fact]
    public void Clearing_ends_every_track()
    {
        _state.SetAnimation(0, "idle", true);
        _state.SetAnimation(2, "attack", true);
        _journal.Clear();
        _state.ClearTracks();
        Assert.Equal(["end idle", "end attack"], _journal);
        Assert.Null(_state.GetCurrent(0));
    }

    /// <summary>
    /// The second Completed handler replaces the entry from inside the event. The events this
    /// causes are journaled after "complete attack", in the same order as a replacement made from
    /// outside.
    /// </summary>
    [Fact]
    public void A_handler_that_sets_an_animation_sees_its_events_after_the_current_ones()
    {
        _state.Completed += e => { if (e.Animation == "attack") _state.SetAnimation(0, "idle", true); };
        _state.SetAnimation(0, "attack", false);
        _journal.Clear();
        _state.Update(0.5f);
        Assert.Equal(["complete attack", "interrupt attack", "end attack", "start idle"], _journal);
    }

    /// <summary>
    /// One case has a name missing from the data, the other a negative track. Both return null and
    /// log an error instead of throwing, so callers must check the result.
    /// </summary>
    [Theory]
    [InlineData(0, "run")]
    [InlineData(-1, "idle")]
    public void Unknown_animations_and_bad_tracks_are_logged_and_change_nothing(int track, string name)
    {
        Assert.Null(_state.SetAnimation(track, name, true));
        Assert.Empty(_journal);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_player_advances_its_state_and_drops_handlers_when_destroyed()
    {
        var player = new SceneObject("spine").AddComponent<SkeletonPlayer>();
        player.Data = new SkeletonData("fx").AddAnimation("burst", 0.5f);
        var owner = new Owner();
        // The third argument ties the handler to an owner. Destroying the player's object disposes
        // that owner, which the last assertion sees.
        player.AnimationState!.AddHandler(SkeletonEventKind.Complete, owner.OnEvent, owner);
        player.AnimationState.SetAnimation(0, "burst", false);
        Frame(0.25);
        Frame(0.25);
        // Two frames of 0.25 s reach the 0.5 s length exactly, and that already counts as
        // complete.
        Assert.Equal(1, owner.Calls);
        EngineObject.DestroyImmediate(player.SceneObject);
        Assert.True(owner.Disposed);
    }

    private sealed class Owner : IDisposable
    {
        public int Calls;
        public bool Disposed;
        public void OnEvent(SkeletonTrack entry) => Calls++;
        public void Dispose() => Disposed = true;
    }
}
