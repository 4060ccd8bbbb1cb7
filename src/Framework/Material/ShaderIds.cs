/*
 * Turns shader property names into integer ids when the class is initialised and keeps them in
 * static readonly fields. ShaderMgr passes these ids to its HasProperty, Get and Set calls on
 * materials and to the global shader setters. The string literal decides which property is
 * reached, so renaming a field changes nothing in rendering, while changing a string addresses a
 * different property. The ids come from a runtime call, which is why the fields cannot be
 * constants.
 */
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// Property ids of the game's shaders, looked up once. Fields carry the property's own name, with one twist
/// kept from the content: <see cref="_DissolveOn"/> is "_dissolveOn" (the dissolve switch of characters) and
/// <see cref="dissolveOn"/> is "_DissolveOn" (the switch of breakable objects); they are two properties.
/// </summary>
public static class ShaderIds
{
    // surface
    public static readonly int _Surface = Shader.PropertyToID("_Surface");
    /// <summary>
    /// ShaderMgr writes the two blend factors as integer BlendMode values: SrcAlpha with
    /// OneMinusSrcAlpha for transparent, One with Zero for opaque.
    /// </summary>
    public static readonly int _SrcBlend = Shader.PropertyToID("_SrcBlend");
    public static readonly int _DstBlend = Shader.PropertyToID("_DstBlend");
    public static readonly int _ZWrite = Shader.PropertyToID("_ZWrite");
    public static readonly int _ZTest = Shader.PropertyToID("_ZTest");
    public static readonly int _Opacity = Shader.PropertyToID("_Opacity");
    /// <summary>
    /// Subtracted from ShaderMgr.queueOffsetRange, so a larger value gives a lower queue: with the
    /// range at 50, 10 adds 40 and -10 adds 60.
    /// </summary>
    public static readonly int _QueueOffset = Shader.PropertyToID("_QueueOffset");
    public static readonly int _AlphaClip = Shader.PropertyToID("_AlphaClip");
    /// <summary>
    /// ShaderMgr asks only whether this property exists and does not read its value; having it is
    /// enough for SetTransparent and SetOpaque to skip the material.
    /// </summary>
    public static readonly int _IsFx = Shader.PropertyToID("_IsFx");

    // outline
    public static readonly int _OutlineOn = Shader.PropertyToID("_OutlineOn");

    // dissolve
    public static readonly int _DissolveOn = Shader.PropertyToID("_dissolveOn");
    /// <summary>
    /// Written together with the same DISSOLVE_ON keyword as _DissolveOn, so the keyword alone does
    /// not tell which of the two switches was set.
    /// </summary>
    public static readonly int dissolveOn = Shader.PropertyToID("_DissolveOn");
    public static readonly int _DissolveThreshold = Shader.PropertyToID("_DissolveThreshold");
    /// <summary>
    /// Takes the threshold on shaders without _DissolveThreshold: SetFXDissolveState falls back to
    /// it, while SetFxDissolveThreshold writes both where present.
    /// </summary>
    public static readonly int _Dissolve = Shader.PropertyToID("_Dissolve");
    public static readonly int _DissolveMaskType = Shader.PropertyToID("_DissolveMaskType");
    public static readonly int _DissolveMaskAxis = Shader.PropertyToID("_DissolveMaskAxis");

    // camera cover and see-through holes
    public static readonly int _CameraCoverOn = Shader.PropertyToID("_CameraCoverOn");
    public static readonly int _CameraCoverAlphaMultiply = Shader.PropertyToID("_CameraCoverAlphaMultiply");
    public static readonly int _CameraCoverMinAlpha = Shader.PropertyToID("_CameraCoverMinAlpha");
    public static readonly int _TransparencyOn = Shader.PropertyToID("_TransparencyOn");
    public static readonly int _HoleRadius = Shader.PropertyToID("_HoleRadius");
    public static readonly int _HoleRadius2 = Shader.PropertyToID("_HoleRadius2");
    public static readonly int _HoleScale = Shader.PropertyToID("_HoleScale");
    public static readonly int _CircleSmoothness = Shader.PropertyToID("_CircleSmoothness");

    // effect alpha
    public static readonly int _Transparency = Shader.PropertyToID("_Transparency");
    public static readonly int _ColorAddOn = Shader.PropertyToID("_ColorAddOn");

    // special effect (freeze)
    public static readonly int _FreezeOn = Shader.PropertyToID("_FreezeOn");
    public static readonly int _FreezeTex = Shader.PropertyToID("_FreezeTex");
    public static readonly int _IceColor = Shader.PropertyToID("_IceColor");
    public static readonly int _FreezeParams = Shader.PropertyToID("_FreezeParams");
    public static readonly int _StartFreeze = Shader.PropertyToID("_StartFreeze");

    // look
    public static readonly int _CartoonStyleOn = Shader.PropertyToID("_CartoonStyleOn");
    public static readonly int _MaskMap_ST = Shader.PropertyToID("_MaskMap_ST");
    public static readonly int _BaseColor = Shader.PropertyToID("_BaseColor");
    public static readonly int _TintColor = Shader.PropertyToID("_TintColor");
    public static readonly int _Color = Shader.PropertyToID("_Color");
    public static readonly int _MainTex = Shader.PropertyToID("_MainTex");
    public static readonly int _MaskTex = Shader.PropertyToID("_MaskTex");
    public static readonly int _Satutation = Shader.PropertyToID("_Satutation");
    public static readonly int _UVSize = Shader.PropertyToID("_UVSize");
    public static readonly int _FanAngle = Shader.PropertyToID("_FanAngle");

    // globals
    public static readonly int _SpeedRate = Shader.PropertyToID("_SpeedRate");
    /// <summary>
    /// Written through the global Shader setters, not per material; the position fills x, y and z,
    /// with w at 0.
    /// </summary>
    public static readonly int _PlayerPos = Shader.PropertyToID("_PlayerPos");
    public static readonly int _CharDarkOn = Shader.PropertyToID("_CharDarkOn");
}
