using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;

namespace GameApp;

// The sign over the stand at rest, then with the motion sensor's stand-in tilted by 0.15 (a unit along the row),
// then level again; the stand-in is taken away afterwards, so no later step sees a sensor.
internal sealed partial class SceneDriver
{
    private IEnumerator TiltSteps()
    {
        Still!.Target = SampleCrowd.Middle();
        Still.Angle = -135f;
        Still.Radius = 9f;
        Still.Height = 3f;
        yield return new WaitSeconds(0.2f);
        LogTilt("tilt-rest");
        yield return Shot("tilt-rest");
        InputFeed.SetGyroAttitude(new Quaternion(0.15f, 0f, 0f, 1f));
        yield return new WaitSeconds(0.2f);
        LogTilt("tilt-moved");
        yield return Shot("tilt-moved");
        InputFeed.SetGyroAttitude(new Quaternion(0f, 0f, 0f, 1f));
        yield return new WaitSeconds(0.2f);
        LogTilt("tilt-level");
        InputFeed.ClearGyro();
    }

    // "drive: tilt SHOT X" (the sign's local x) and its place on the picture.
    private static void LogTilt(string shot)
    {
        if (SceneObject.Find(SampleTiltSign.Name) is not { } sign) return;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: tilt {shot} {sign.Transform.LocalPosition.X:0.000}"));
        LogSpot(shot, "sign", sign.Transform.Position);
    }
}
