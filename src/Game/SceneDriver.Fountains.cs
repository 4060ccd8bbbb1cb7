using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Particles;

namespace GameApp;

// The two fountains seen, then looked away from for a second and back at: the pausing one shows the spray it was
// left with on the first frame back, the plain one has run on.
internal sealed partial class SceneDriver
{
    private IEnumerator FountainSteps()
    {
        foreach (var f in SampleFountains.Fountains) f?.SetActive(true);
        var between = (SampleFountains.PausedPosition + SampleFountains.PlainPosition) / 2f + new Vector3(0f, 1.2f, 0f);
        // From beyond the level's west edge, looking east at them.
        Still!.Target = between;
        Still.Angle = 180f;
        Still.Radius = 5f;
        Still.Height = 0.8f;
        yield return new WaitSeconds(3f);
        LogFountains("fountain-seen");
        yield return Shot("fountain-seen");
        // Turned round on the spot: both fountains behind the camera.
        Still.Target = between + new Vector3(-10f, 0f, 0f);
        Still.Angle = 0f;
        yield return new WaitSeconds(1f);
        LogFountains("fountain-away");
        Still.Target = between;
        Still.Angle = 180f;
        yield return Shot("fountain-back");
        LogFountains("fountain-back");
        yield return new WaitSeconds(0.5f);
        LogFountains("fountain-again");
        foreach (var f in SampleFountains.Fountains) f?.SetActive(false);
    }

    // "drive: fountain SHOT NAME STATE COUNT TIME" for both, and their places on the picture.
    private static void LogFountains(string shot)
    {
        for (var i = 0; i < SampleFountains.Fountains.Length; i++)
        {
            var spot = i == 0 ? "paused" : "plain";
            if (SampleFountains.Fountains[i]?.GetComponent<ParticleSystem>() is not { } ps) continue;
            var state = ps.IsPaused ? "paused" : ps.IsPlaying ? "playing" : "stopped";
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: fountain {shot} {spot} {state} {ps.ParticleCount} {ps.Time:0.000}"));
            LogSpot(shot, spot, ps.Transform.Position + new Vector3(0f, 0.8f, 0f));
        }
    }
}
