using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// Per-camera options of the pipeline that the engine's camera does not carry itself: which scene textures the
/// camera asks for, post-processing details and multisampling.
/// </summary>
public sealed class CameraExtraData : Behaviour
{
    public bool RequiresDepthTexture { get; set; } = true;
    public bool RequiresOpaqueTexture { get; set; } = true;
    public bool RequiresTransparentTexture { get; set; } = true;
    public bool StopNaN { get; set; }
    public bool Dithering { get; set; }
    public bool AntiAliasing { get; set; }
    public bool RenderShadows { get; set; } = true;
    public bool AllowMultisampling { get; set; } = true;
}

/// <summary>Render helpers the interface roots use.</summary>
[Engine.Scripting.ScriptBound]
public static partial class RenderUtil
{
    /// <summary>Interface cameras render no scene textures, no post details, no shadows and no multisampling.</summary>
    public static void SetUICameraData(Camera? uiCamera)
    {
        if (EngineObject.IsNull(uiCamera)) return;
        var data = uiCamera!.SceneObject.GetComponent<CameraExtraData>();
        if (data is not null)
        {
            data.RequiresDepthTexture = false;
            data.RequiresOpaqueTexture = false;
            data.RequiresTransparentTexture = false;
            data.StopNaN = false;
            data.Dithering = false;
            data.AntiAliasing = false;
            data.RenderShadows = false;
            data.AllowMultisampling = false;
        }
    }
}
