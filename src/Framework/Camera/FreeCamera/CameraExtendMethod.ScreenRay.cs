using System.Numerics;
using Engine;
using Engine.Rendering;

namespace DaruDaduzorevIdovazi;

/// <summary>Helpers on a camera for the scripts and for pickers outside the combat camera.</summary>
[Engine.Scripting.ScriptBound]
public static partial class CameraExtendMethod
{
    /// <summary>
    /// The camera's ray through a screen point. A camera drawing into a texture of another size than the screen
    /// takes the point scaled into the texture's pixels first (z unchanged).
    /// </summary>
    public static Ray ScreenPointToRayAdvance(this Camera cam, Vector3 screenPos)
    {
        if (cam.TargetTexture is { } target && Screen.Width > 0 && Screen.Height > 0)
        {
            screenPos.X *= (float)target.Width / Screen.Width;
            screenPos.Y *= (float)target.Height / Screen.Height;
        }
        return cam.ScreenPointToRay(screenPos);
    }
}
