/*
 * Drives one animator through state changes, fades, parameters and layers, and reads the outcome
 * from a single child transform. The constructor builds a fresh hierarchy and controller for each
 * test case, with clips whose motion lies on different axes so that a position tells which state
 * contributed and how much. Play and cross-fade calls only queue a request; the next Update
 * applies it, even with a delta of zero, and then writes the pose. Most tests therefore alternate
 * requests with Update calls, while the loop test uses Frame instead.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

public class AnimatorTests : EngineTestBase
{
    private readonly SceneObject _root;
    private readonly Transform _hip;
    private readonly Animator _animator;

    public AnimatorTests()
    {
        _root = new SceneObject("hero");
        _hip = new SceneObject("Hip", new Transform(), _root.Transform).Transform;
        // Set before the controller is assigned, so this scale is the rest value to which the bone
        // returns when a state does not animate it.
        _hip.LocalScale = new Vector3(3, 3, 3);

        var idle = new AnimationClip("idle") { Loop = true };
        // Holds the bone at the origin, so a fade towards idle shows up as a pull to zero.
        idle.AddPositionTrack("Hip", [0f, 2f], [Vector3.Zero, Vector3.Zero]);
        var run = new AnimationClip("run") { Loop = true };
        // X is ten times the normalized time: 0.25 of the clip gives 2.5.
        run.AddPositionTrack("Hip", [0f, 1f], [Vector3.Zero, new Vector3(10, 0, 0)]);
        // The curve bears the name of a controller parameter, which it drives while this state
        // plays.
        run.AddFloatCurve("", "Lean", AnimationCurve.Linear(0, 0, 1, 1));
        var attack = new AnimationClip("attack");
        // Y is 100 + 50t over 2 s and never comes near zero, so any share of attack in a blend is
        // easy to see. The clip does not loop.
        attack.AddPositionTrack("Hip", [0f, 2f], [new Vector3(0, 100, 0), new Vector3(0, 200, 0)]);
        // No other clip has a scale track, which the rest value test relies on.
        attack.AddScaleTrack("Hip", [0f], [Vector3.One]);

        var c = new AnimatorController("hero");
        c.AddParameter("Lean", AnimatorParameterType.Float);
        c.AddParameter("RunSpeed", AnimatorParameterType.Float, 1f);
        c.AddParameter("Combo", AnimatorParameterType.Int);
        c.AddParameter("Armed", AnimatorParameterType.Bool);
        var layer = c.AddLayer("Base");
        // Added first and never named as the default, yet this is the state the animator starts
        // in.
        layer.AddState("idle", idle);
        layer.AddState("run", run).SpeedParameter = "RunSpeed";
        layer.AddState("attack", attack);
        _animator = _root.AddComponent<Animator>();
        // Keeps the frame loop from advancing the animator, so time moves only by the deltas the
        // tests pass.
        _animator.UpdateMode = AnimatorUpdateMode.Manual;
        _animator.Controller = c;
    }

    private float X => _hip.LocalPosition.X;
    private float Y => _hip.LocalPosition.Y;

    [Fact]
    public void StartsInTheDefaultStateAndUpdateZeroAppliesRequestsWithoutAdvancing()
    {
        Assert.True(_animator.HasController);
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("idle"));

        _animator.Play("run", 0, 0.25f);
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("idle")); // requests wait for the next update
        Assert.Equal(0f, X);

        _animator.Update(0f);
        var info = _animator.GetCurrentStateInfo(0);
        Assert.True(info.IsName("run"));
        Assert.True(info.IsName("Base.run"));
        Assert.Equal(0.25f, info.NormalizedTime, 5);
        Assert.Equal(2.5f, X, 4);

        // The request was used up by the previous update, so a further zero delta neither repeats
        // it nor moves time.
        _animator.Update(0f);
        Assert.Equal(0.25f, _animator.GetCurrentStateInfo(0).NormalizedTime, 5);
    }

    [Fact]
    public void CrossFadeInFixedTimeBlendsOverSecondsThenSwitches()
    {
        _animator.Play("attack", 0, 0f);
        _animator.Update(0f);
        Assert.Equal(100f, Y, 3);

        // The fade length is in seconds, not in passes of the clip: 0.2 s here, with run entering
        // at its start.
        _animator.CrossFadeInFixedTime("run", 0.2f, 0, 0f);
        _animator.Update(0f);
        Assert.True(_animator.IsInTransition(0));
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("attack"));
        Assert.True(_animator.GetNextStateInfo(0).IsName("run"));
        Assert.Equal(100f, Y, 3); // weight 0 at the start of the fade

        _animator.Update(0.1f);
        // Halfway: attack at 0.1 s (y 105) blended with run at 0.1 s (x 1, y 0).
        Assert.Equal(52.5f, Y, 3);
        Assert.Equal(0.5f, X, 3);
        var clips = _animator.GetCurrentClipInfo(0);
        // During a fade this list covers only the state being left, with its remaining weight; the
        // entering state is not in it.
        Assert.Equal("attack", clips.Single().Clip.Name);
        Assert.Equal(0.5f, clips[0].Weight, 4);

        _animator.Update(0.1f);
        Assert.False(_animator.IsInTransition(0));
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("run"));
        // Run has been playing since the fade began, so after 0.2 s it stands at x = 2 instead of
        // starting over at the switch.
        Assert.Equal(2f, X, 3);
        Assert.Equal(0f, Y, 3);
        Assert.Equal(1f, _animator.GetCurrentClipInfo(0)[0].Weight);
    }

    [Fact]
    public void CrossFadeWithZeroFadeAndOffsetRestartsTheState()
    {
        _animator.Play("run", 0, 0f);
        _animator.Update(0.7f);
        // Fading from run to itself is a real restart: time goes from 0.7 back to the offset of
        // 0.3 s, which is 0.3 of this 1 s clip. With no fade length the switch is immediate.
        _animator.CrossFadeInFixedTime("run", 0f, 0, 0.3f);
        _animator.Update(0f);
        Assert.False(_animator.IsInTransition(0));
        Assert.Equal(0.3f, _animator.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(3f, X, 3);
    }

    [Fact]
    public void InterruptedFadeContinuesFromTheReachedPose()
    {
        _animator.Play("attack", 0, 0f);
        _animator.Update(0f);
        _animator.CrossFadeInFixedTime("run", 1f);
        // Attack reaches 125 after 0.5 s and the fade is half done, so Y is 62.5.
        _animator.Update(0.5f); // y = 0.5 * 125
        var reached = Y;
        _animator.CrossFadeInFixedTime("idle", 1f);
        _animator.Update(0f);
        Assert.Equal(reached, Y, 3); // no jump
        // The target of the interrupted fade becomes the current state, although the blend to idle
        // starts from the mixed pose and not from run's own.
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("run"));
        Assert.True(_animator.GetNextStateInfo(0).IsName("idle"));
        _animator.Update(1f);
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("idle"));
        Assert.Equal(0f, Y, 3);
    }

    /// <summary>
    /// Normalized time is not wrapped or capped: 2.25 s of a 1 s clip and 4.5 s of a 2 s clip both
    /// read 2.25. Only the pose differs, as run wraps to 0.25 and attack stays on its last key.
    /// </summary>
    [Theory]
    [InlineData("run", 2.25f, true, 1f, 2.5f)]      // loops: 2.25 passes, pose at 0.25 of the clip
    [InlineData("attack", 4.5f, false, 2f, 0f)]     // holds its last key: 2.25 passes of a 2 s clip
    public void NormalizedTimeCountsPassesAndLoopDecidesThePose(string state, float seconds, bool loop, float length, float expectedX)
    {
        _animator.Play(state, 0, 0f);
        _animator.Update(0f);
        _animator.Update(seconds);
        var info = _animator.GetCurrentStateInfo(0);
        Assert.Equal(2.25f, info.NormalizedTime, 4);
        Assert.Equal(loop, info.Loop);
        Assert.Equal(length, info.Length, 4);
        Assert.Equal(expectedX, X, 3);
        if (!loop) Assert.Equal(200f, Y, 3);
    }

    [Fact]
    public void SpeedAndSpeedParameterScaleTime()
    {
        _animator.Play("run", 0, 0f);
        _animator.Speed = 2f;
        _animator.Update(0.1f);
        // The animator's speed multiplies the delta: 0.1 s at speed 2 advances a 1 s clip by 0.2.
        Assert.Equal(0.2f, _animator.GetCurrentStateInfo(0).NormalizedTime, 4);

        _animator.SetFloat("RunSpeed", 0.5f);
        _animator.Update(0.1f);
        var info = _animator.GetCurrentStateInfo(0);
        // Both speeds multiply: 0.1 × 2 × 0.5 adds 0.1 to the earlier 0.2.
        Assert.Equal(0.3f, info.NormalizedTime, 4);
        Assert.Equal(0.5f, info.Speed);
        // The reported length is the 1 s clip divided by the state's speed of 0.5. The animator's
        // own speed of 2 does not enter into it.
        Assert.Equal(2f, info.Length, 4);

        _animator.Speed = 0f;
        _animator.Update(5f);
        Assert.Equal(0.3f, _animator.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void ParametersAreTypedAndUnknownNamesWarn()
    {
        _animator.SetInteger("Combo", 3);
        _animator.SetBool("Armed", true);
        Assert.Equal(3, _animator.GetInteger("Combo"));
        Assert.True(_animator.GetBool("Armed"));
        Assert.True(_animator.HasParameter("Lean"));
        Assert.Equal(["Lean", "RunSpeed", "Combo", "Armed"], _animator.Parameters.Select(p => p.Name));

        _animator.SetFloat("Missing", 1f);
        // Combo exists but is an int, so the float setter is refused with a warning and the stored
        // 3 stays. Together with the unknown name above, that makes two warnings.
        _animator.SetFloat("Combo", 1f);
        Assert.Equal(3, _animator.GetInteger("Combo"));
        Assert.Equal(2, Logged.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void FloatCurveWithEmptyPathDrivesTheParameter()
    {
        _animator.Play("run", 0, 0f);
        _animator.Update(0.5f);
        // The curve rises from 0 to 1 over the clip, so halfway through it writes 0.5 into the
        // parameter.
        Assert.Equal(0.5f, _animator.GetFloat("Lean"), 4);
        // A state whose clip lacks the curve leaves the parameter alone.
        _animator.SetFloat("Lean", 7f);
        _animator.Play("idle", 0, 0f);
        _animator.Update(0f);
        Assert.Equal(7f, _animator.GetFloat("Lean"));
    }

    [Fact]
    public void PropertiesNotAnimatedByTheStateGoBackToTheirRestValue()
    {
        _animator.Play("attack", 0, 0f);
        _animator.Update(0f);
        Assert.Equal(Vector3.One, _hip.LocalScale);
        _animator.Play("run", 0, 0f);
        _animator.Update(0f);
        // Run has no scale track, so the attack's scale of one must not linger after the switch.
        Assert.Equal(new Vector3(3, 3, 3), _hip.LocalScale);
    }

    [Fact]
    public void RequestsForUnknownStatesWarnAndChangeNothing()
    {
        _animator.Play("fly", 0);
        _animator.CrossFadeInFixedTime("fly", 0.2f, 0);
        _animator.Update(0f);
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("idle"));
        // Both calls warn, one line each, and neither leaves a request behind for the update.
        Assert.Equal(2, Logged.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("'fly'")));
        // A layer index out of range gives an empty state info instead of an exception.
        Assert.Equal(string.Empty, _animator.GetCurrentStateInfo(5).Name);
    }

    [Fact]
    public void PlayWithDefaultTimeKeepsARunningStateAndRestartsOthers()
    {
        _animator.Play("run", 0, 0f);
        _animator.Update(0.4f);
        // Without a start time, playing the state that is already current leaves its time alone;
        // passing 0 would restart it.
        _animator.Play("run");
        _animator.Update(0f);
        Assert.Equal(0.4f, _animator.GetCurrentStateInfo(0).NormalizedTime, 4);
        _animator.Play("idle");
        _animator.Update(0f);
        Assert.Equal(0f, _animator.GetCurrentStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void LoopAdvancesEnabledAnimatorsOnly()
    {
        _animator.UpdateMode = AnimatorUpdateMode.Normal;
        _animator.Play("run", 0, 0f);
        // The single frame both applies the waiting request and advances by 0.25 s, which puts X
        // at 2.5.
        Frame(0.25);
        Assert.True(_animator.GetCurrentStateInfo(0).IsName("run"));
        Assert.Equal(2.5f, X, 3);

        // From here on X must stay at 2.5 while one condition at a time stops the loop: component
        // disabled, object inactive, then manual mode. Each is undone before the next, so no check
        // hides behind another.
        _animator.Enabled = false;
        Frame(0.25);
        Assert.Equal(2.5f, X, 3);
        Assert.False(_animator.IsActiveAndEnabled);

        _animator.Enabled = true;
        _root.SetActive(false);
        Frame(0.25);
        Assert.Equal(2.5f, X, 3);

        _root.SetActive(true);
        _animator.UpdateMode = AnimatorUpdateMode.Manual;
        Frame(0.25);
        Assert.Equal(2.5f, X, 3);
    }

    [Fact]
    public void UpperLayerOverridesByWeightOnlyWhatItAnimates()
    {
        var wave = new AnimationClip("wave");
        wave.AddPositionTrack("Hip", [0f], [new Vector3(0, 0, 8)]);
        // The layer is added before the second animator receives the controller, so that animator
        // is set up with both layers from the start.
        var upper = _animator.Controller!.AddLayer("Upper", 0.5f);
        upper.AddState("wave", wave);
        var animator = new SceneObject("other").AddComponent<Animator>();
        // The child must exist under this animator too, because the controller is shared while the
        // tracks bind to each animator's own hierarchy.
        var hip = new SceneObject("Hip", new Transform(), animator.Transform).Transform;
        animator.Controller = _animator.Controller;
        animator.Play("run", 0, 0.5f);
        animator.Update(0f);
        // The base layer gives (5, 0, 0) at half of run and the upper layer gives (0, 0, 8). At
        // weight 0.5 the override lands midway, at (2.5, 0, 4).
        Assert.Equal(new Vector3(2.5f, 0, 4f), hip.LocalPosition);
        Assert.Equal(2, animator.LayerCount);
        Assert.Equal("Upper", animator.GetLayerName(1));
    }

    [Fact]
    public void RemovingTheControllerStopsAnimating()
    {
        _animator.Controller = null;
        Assert.False(_animator.HasController);
        // Updating and querying without a controller must be harmless: no layers are reported and
        // the clip list is empty.
        _animator.Update(1f);
        Assert.Equal(0, _animator.LayerCount);
        Assert.Empty(_animator.GetCurrentClipInfo(0));
    }
}
