/*
 * Holds one set of fog values as plain data, with no drawing of its own. HeightFogVolume keeps
 * several instances: it pushes one to the shader globals or the engine fog, copies into it to
 * replace the scene's values, and blends it between a start and an end. Copy covers both fog
 * groups, while LerpSetting leaves the engine fog as it stands.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace GameFramework;

/// <summary>The values of a scene's height fog, and of the engine fog used when height fog is off (an asset when loaded).</summary>
public sealed class HeightFogSetting : Asset
{
    public Color fogColor = new(191f / 255f, 227f / 255f, 1f, 1f);
    /// <summary>
    /// HeightFogVolume sends a tenth of this to the shader, so the default 0.01 arrives as 0.001.
    /// </summary>
    public float fogDensity = 0.01f;
    public float expFogDistanceFallof = 10f;
    public float fogStartDistance;
    public float fogEndDistance = 5f;
    public float fogDistanceFallof = 1f;
    public float fogHeightStart = -10f;
    public float fogHeightEnd = 5f;
    public float fogHeightFalloff = 0.1f;
    public Color sunColor = new(0.8773585f, 0.8098478f, 0.6911268f, 1f);
    public float directionalInstensity;
    public float directionalFalloff = 1f;
    public Vector3 customDirectionalLightDirection;
    public float skyboxFogFill = 1f;
    /// <summary>
    /// From here on come the engine fog values, which HeightFogVolume reads only at quality level
    /// 0.
    /// </summary>
    public Color buildInFogColor = Color.White;
    public FogMode buildInFogMode = FogMode.Linear;
    public float buildInFogStart;
    public float buildInFogEnd;
    public float buildInFogDensity;

    public HeightFogSetting() => Name = "HeightFogSetting";

    /// <summary>
    /// Overwrites all the fog values but leaves Name alone. A field added to this class must be
    /// added here too, or HeightFogVolume's working copy would keep the default for it.
    /// </summary>
    public void Copy(HeightFogSetting setting)
    {
        fogColor = setting.fogColor;
        fogDensity = setting.fogDensity;
        expFogDistanceFallof = setting.expFogDistanceFallof;
        fogStartDistance = setting.fogStartDistance;
        fogEndDistance = setting.fogEndDistance;
        fogDistanceFallof = setting.fogDistanceFallof;
        fogHeightStart = setting.fogHeightStart;
        fogHeightEnd = setting.fogHeightEnd;
        fogHeightFalloff = setting.fogHeightFalloff;
        sunColor = setting.sunColor;
        directionalInstensity = setting.directionalInstensity;
        directionalFalloff = setting.directionalFalloff;
        customDirectionalLightDirection = setting.customDirectionalLightDirection;
        skyboxFogFill = setting.skyboxFogFill;
        buildInFogColor = setting.buildInFogColor;
        buildInFogMode = setting.buildInFogMode;
        buildInFogStart = setting.buildInFogStart;
        buildInFogEnd = setting.buildInFogEnd;
        buildInFogDensity = setting.buildInFogDensity;
    }

    /// <summary>
    /// The fourteen height-fog values between <paramref name="cur"/> and <paramref name="target"/> by
    /// <paramref name="scale"/> (0..1); a value equal in both keeps this setting's own. The engine fog is not blended.
    /// </summary>
    public void LerpSetting(HeightFogSetting cur, HeightFogSetting target, float scale)
    {
        // Math on NaN would spread into every blended value, so NaN counts as 0 and gives the
        // start values.
        var t = float.IsNaN(scale) ? 0f : MathEx.Clamp01(scale);
        Lerp(ref fogColor, cur.fogColor, target.fogColor, t);
        Lerp(ref fogDensity, cur.fogDensity, target.fogDensity, t);
        Lerp(ref expFogDistanceFallof, cur.expFogDistanceFallof, target.expFogDistanceFallof, t);
        Lerp(ref fogStartDistance, cur.fogStartDistance, target.fogStartDistance, t);
        Lerp(ref fogEndDistance, cur.fogEndDistance, target.fogEndDistance, t);
        Lerp(ref fogDistanceFallof, cur.fogDistanceFallof, target.fogDistanceFallof, t);
        Lerp(ref fogHeightStart, cur.fogHeightStart, target.fogHeightStart, t);
        Lerp(ref fogHeightEnd, cur.fogHeightEnd, target.fogHeightEnd, t);
        Lerp(ref fogHeightFalloff, cur.fogHeightFalloff, target.fogHeightFalloff, t);
        Lerp(ref sunColor, cur.sunColor, target.sunColor, t);
        Lerp(ref directionalInstensity, cur.directionalInstensity, target.directionalInstensity, t);
        Lerp(ref directionalFalloff, cur.directionalFalloff, target.directionalFalloff, t);
        // The blend runs per component, so the vector's length changes on the way, and opposite
        // directions meet at zero halfway. HeightFogVolume normalises the result when it pushes
        // it.
        if (cur.customDirectionalLightDirection != target.customDirectionalLightDirection)
            customDirectionalLightDirection = Vector3.Lerp(cur.customDirectionalLightDirection, target.customDirectionalLightDirection, t);
        Lerp(ref skyboxFogFill, cur.skyboxFogFill, target.skyboxFogFill, t);
    }

    /// <summary>
    /// Works from a and b, not from the current value, so repeated calls do not accumulate: 0.01 to
    /// 0.03 at 0.25 gives 0.015 each time.
    /// </summary>
    private static void Lerp(ref float value, float a, float b, float t)
    {
        if (a != b) value = a + (b - a) * t;
    }

    private static void Lerp(ref Color value, Color a, Color b, float t)
    {
        if (a != b) value = Color.LerpUnclamped(a, b, t);
    }
}
