using System.Collections;
using System.Globalization;
using Engine;
using Engine.Input;
using Engine.Rendering;

namespace GameApp;

// The post effects, the height fog and the tagged props, each through its key (the scripts' shader facade): a
// picture with the look on, then off again, and the plain picture at the end.
internal sealed partial class SceneDriver
{
    private IEnumerator PostSteps()
    {
        // The characters hold still, so that what changes between two pictures is the look.
        Press(KeyCode.P);
        yield return new WaitSeconds(0.4f);
        yield return Shot("post-normal");

        yield return Look(KeyCode.Alpha4, "post-grey");
        Press(KeyCode.Alpha5);
        yield return new WaitSeconds(0.3f);
        yield return Shot("post-vignette");
        // The skill layer's red vignette (and blood) over the scene layer's black one.
        yield return Look(KeyCode.Alpha9, "post-skill");
        Press(KeyCode.Alpha5);
        yield return new WaitSeconds(0.2f);
        yield return Look(KeyCode.Alpha6, "post-radial");
        yield return Look(KeyCode.Alpha7, "post-blink");

        // The scan ring leaves the hero and widens: two pictures a moment apart.
        Press(KeyCode.Alpha8);
        yield return new WaitSeconds(0.5f);
        yield return Shot("post-scan-a");
        yield return new WaitSeconds(0.6f);
        yield return Shot("post-scan-b");
        Press(KeyCode.Alpha8);
        yield return new WaitSeconds(0.2f);

        // A two-second fade to the trigger profile: half way, then done; then back at once.
        Press(KeyCode.T);
        yield return new WaitSeconds(1f);
        yield return Shot("post-fade-half");
        yield return new WaitSeconds(1.6f);
        yield return Shot("post-fade");
        Press(KeyCode.T);
        yield return new WaitSeconds(0.2f);

        // The fog: a thick setting, a blend towards dusk (half way, then done), and the scene's own again.
        Press(KeyCode.Y);
        yield return new WaitSeconds(0.3f);
        yield return Shot("post-fog");
        Press(KeyCode.Y);
        yield return new WaitSeconds(1f);
        yield return Shot("post-fog-blend");
        yield return new WaitSeconds(1.6f);
        yield return Shot("post-fog-dusk");
        Press(KeyCode.Y);
        yield return new WaitSeconds(0.3f);

        // The tagged props flash, then two of them dissolve (the untagged centre sphere never changes).
        LogProps("post-props");
        Press(KeyCode.Alpha0);
        yield return new WaitSeconds(0.08f);
        yield return Shot("post-props-flash");
        yield return new WaitSeconds(0.8f);
        Press(KeyCode.Alpha0);
        yield return new WaitSeconds(0.5f);
        yield return Shot("post-props-dissolve");
        yield return new WaitSeconds(1.8f);
        yield return Shot("post-off");
        Press(KeyCode.P);
        yield return null;
    }

    private IEnumerator Look(KeyCode key, string name)
    {
        Press(key);
        yield return new WaitSeconds(0.3f);
        yield return Shot(name);
        Press(key);
        yield return new WaitSeconds(0.2f);
    }

    // "drive: prop SHOT NAME X Y": where the sample's props are on the picture, as fractions from its top-left corner.
    private static void LogProps(string shot)
    {
        if (Camera.Main is not { } camera) return;
        foreach (var (name, position) in SamplePost.Marks())
        {
            var v = camera.WorldToViewportPoint(position);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: prop {shot} {name} {v.X:0.0000} {1f - v.Y:0.0000}"));
        }
    }
}
