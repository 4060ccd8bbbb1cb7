/*
 * Samples clips and curves at chosen times and compares the results with values worked out by
 * hand. Clips are built in code, then either sampled into a small transform hierarchy, which also
 * exercises binding by path, or read through a track's own Evaluate. Malformed key data must be
 * refused at the moment a track is added, leaving the clip unchanged. Standalone curves are tested
 * separately because they have their own key and tangent rules.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

public class AnimationClipTests : EngineTestBase
{
    /// <summary>
    /// Times outside the keys clamp to the nearest end: -1 gives the first key's 0 and 3 gives the
    /// last key's 10. Step holds the earlier key until the next one is reached, so 0.5 still gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(TrackInterpolation.Linear, 0.5f, 5f)]
    [InlineData(TrackInterpolation.Step, 0.5f, 0f)]
    [InlineData(TrackInterpolation.Linear, -1f, 0f)]
    [InlineData(TrackInterpolation.Linear, 3f, 10f)]
    public void PositionTrackInterpolates(TrackInterpolation interpolation, float time, float expectedX)
    {
        var clip = new AnimationClip("move");
        Assert.True(clip.AddPositionTrack("", [0f, 1f], [Vector3.Zero, new Vector3(10, 0, 0)], interpolation));
        var root = new SceneObject("root");
        clip.SampleInto(root.Transform, time);
        Assert.Equal(expectedX, root.Transform.LocalPosition.X, 4);
        // The length was never set by hand; it follows from the last key's time.
        Assert.Equal(1f, clip.Length);
    }

    [Fact]
    public void CubicSplineUsesTangentsAndHitsKeys()
    {
        var clip = new AnimationClip("c");
        // (in, value, out) per key: a flat start and end give a smooth step 0 -> 1.
        clip.AddPositionTrack("", [0f, 2f], [Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.One, Vector3.Zero], TrackInterpolation.CubicSpline);
        var track = (Vector3Track)clip.Tracks[0];
        Assert.Equal(0f, track.Evaluate(0f).X, 5);
        // With zero tangents the Hermite blend is 3u² - 2u³, where u is the time divided by the 2
        // s span, so time 1 gives u = 0.5 and a value of 0.5.
        Assert.Equal(0.5f, track.Evaluate(1f).X, 5);
        Assert.Equal(1f, track.Evaluate(2f).X, 5);
        // Here u = 0.25 gives 0.1875 - 0.03125 = 0.15625, below the 0.25 that a straight line
        // would give.
        Assert.True(track.Evaluate(0.5f).X < 0.25f); // eases in
    }

    [Fact]
    public void RotationTrackSlerpsAndBindsByPath()
    {
        var clip = new AnimationClip("turn");
        // The path starts below the sampled root, whose own name is left out, and separates nested
        // nodes with a slash.
        clip.AddRotationTrack("Bip001/Spine", [0f, 1f], [Quaternion.Identity, MathEx.Euler(0, 90, 0)]);
        var root = new SceneObject("root");
        var bip = new SceneObject("Bip001", new Transform(), root.Transform);
        var spine = new SceneObject("Spine", new Transform(), bip.Transform);
        clip.SampleInto(root.Transform, 0.5f);
        Assert.Equal(45f, spine.Transform.LocalEulerAngles.Y, 3);
        // Only the node at the end of the path is turned; its parent is merely walked through.
        Assert.Equal(Quaternion.Identity, bip.Transform.LocalRotation);
    }

    [Theory]
    [InlineData(new[] { 0f, 1f }, 3)]              // value count mismatch
    [InlineData(new[] { 1f, 0.5f }, 2)]            // not ascending
    [InlineData(new float[0], 0)]                  // no keys
    [InlineData(new[] { -1f, 0f }, 2)]             // negative time
    public void BadTrackDataIsRefusedWithALogLine(float[] times, int values)
    {
        var clip = new AnimationClip("bad");
        Assert.False(clip.AddPositionTrack("", times, new Vector3[values]));
        // A refused track must leave nothing half added behind.
        Assert.Empty(clip.Tracks);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.Contains("'bad'"));
    }

    [Fact]
    public void CurveEvaluatesHermiteLinearAndStep()
    {
        var line = AnimationCurve.Linear(0, 0, 2, 4);
        // The line climbs 4 over 2 units of time, a slope of 2, so 0.5 gives 1. Beyond either end
        // the nearest key's value holds.
        Assert.Equal(1f, line.Evaluate(0.5f), 5);
        Assert.Equal(4f, line.Evaluate(9f), 5);
        Assert.Equal(0f, line.Evaluate(-9f), 5);
        // An infinite outgoing tangent turns the segment into a step: 1 holds up to 0.99 and the
        // jump to 5 comes exactly at the next key.
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
        // A curve without keys evaluates to 0 instead of throwing.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(0.5f, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(0.5f), 5);
    }
}
