using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace GameApp;

// The skeleton banner on the interface, faded towards its left and right edges, then the same with the fade off.
internal sealed partial class SceneDriver
{
    private IEnumerator BannerSteps()
    {
        if (!SampleBanner.Show())
        {
            Log.Warning("drive: no interface canvas for the banner");
            yield break;
        }
        // Against the open sky, so nothing behind the figures changes between the two pictures.
        Still!.Target = new Vector3(0f, 30f, 0f);
        Still.Angle = -90f;
        Still.Radius = 4f;
        Still.Height = -26f;
        yield return new WaitSeconds(0.2f);
        var fade = SampleBanner.Fade;
        fade?.UpdateMaterials();
        yield return null;
        LogSkeletonBanner("banner-faded");
        yield return Shot("banner-faded");
        if (fade is not null)
        {
            fade.setFade = false;
            fade.UpdateMaterials();
        }
        yield return null;
        yield return Shot("banner-plain");
        SampleBanner.Hide();
        yield return null;
    }

    // "drive: banner SHOT LEFT RIGHT BOTTOM TOP": the fade rectangle in screen pixels (y up), and the screen size.
    private static void LogSkeletonBanner(string shot)
    {
        if (SampleBanner.Fade is not { } fade) return;
        var r = fade.FadeRect;
        var ui = Camera.AllCameras.FirstOrDefault(c => c.SceneObject.Name == "UICamera");
        for (var i = 0; i < 3; i++)
            if (ui is not null && SceneObject.Find("Figure" + i) is { } figure)
            {
                // The figure's middle: its rectangle stands on its pivot.
                var p = ui.WorldToViewportPoint(figure.Transform.TransformPoint(new Vector3(0f, 150f, 0f)));
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: spot {shot} figure{i} {p.X:0.0000} {1f - p.Y:0.0000}"));
            }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"drive: banner {shot} {r.X:0} {r.Y:0} {r.Z:0} {r.W:0} of {Screen.Width} {Screen.Height}"));
    }
}
