/*
 * Changes single camera settings for callers that may hold a missing or destroyed camera, in which
 * case each call returns without effect.
 */
using Engine;
using Engine.Rendering;

namespace DaruDaduzorevIdovazi;

public static partial class CameraExtendMethod
{
    /// <summary>Switches the camera's post-processing when it carries the pipeline's per-camera data; else nothing.</summary>
    public static void EnablePost(this Camera cam, bool isEnable)
    {
        if (EngineObject.IsNull(cam)) return;
        if (cam.GetComponent<AdditionalCameraData>() is { } data) data.RenderPostProcessing = isEnable;
    }

    public static void SetFarClip(this Camera cam, float farNum)
    {
        if (EngineObject.IsNull(cam)) return;
        // NaN and infinity are logged and the old plane stays; zero and negative values pass
        // through.
        if (!float.IsFinite(farNum))
        {
            Log.Warning($"CameraExtendMethod.SetFarClip: {farNum} is not a distance");
            return;
        }
        cam.FarClipPlane = farNum;
    }

    public static void SetTag(this Camera cam, string tagName)
    {
        if (EngineObject.IsNull(cam)) return;
        // A null name resets the tag to Untagged, while an empty one is passed on.
        cam.SceneObject.Tag = tagName ?? SceneObject.Untagged;
    }
}
