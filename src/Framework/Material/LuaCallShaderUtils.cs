/*
 * Forwards each script call at once to its owner: the global shader state, the given material, or
 * one of two post-process managers. Material calls first pass a shared check of the material and
 * the name, and the number, vector and colour getters also ask whether the property exists. Scene
 * effect calls look up their component anew by layer and type; interface calls use the other
 * manager, by type alone. A failed lookup ends the call quietly with false or no action. The
 * height fog bypasses the component lookup, because its manager handles it directly.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// The scripts' way to change shader state: global keywords and values, single materials, the post-process effects
/// of the scene (by layer and type, through <see cref="PostProcessEffectManager"/>) and of the interface, the height
/// fog, the character darkening and the shader warm-up. Holds no state. Bad names and missing materials give the
/// neutral result; nothing throws into the scripts.
/// </summary>
[Engine.Scripting.ScriptBound]
public static class LuaCallShaderUtils
{
    // --- global shader state ---

    public static void EnableKeyword(string? keyword)
    {
        // Null and empty names stop here, so a script may pass a missing table field. This
        // overload sets the keyword globally; the one that takes a material changes only that
        // material.
        if (!string.IsNullOrEmpty(keyword)) Shader.EnableKeyword(keyword);
    }

    public static void DisableKeyword(string? keyword)
    {
        if (!string.IsNullOrEmpty(keyword)) Shader.DisableKeyword(keyword);
    }

    /// <summary>
    /// The global setters take a numeric property id, while the material setters below take a name.
    /// The id is passed on unchecked.
    /// </summary>
    public static void SetGlobalFloat(int shaderId, float value) => Shader.SetGlobalFloat(shaderId, value);
    /// <summary>
    /// Pads to four components: (1, 2) is sent as (1, 2, 0, 0). Any z and w set earlier under the
    /// same id are therefore overwritten with zero.
    /// </summary>
    public static void SetGlobalVector2(int shaderId, float x, float y) => Shader.SetGlobalVector(shaderId, new Vector4(x, y, 0f, 0f));
    /// <summary>
    /// The fourth component is sent as 0; use the four-value form when the shader reads w.
    /// </summary>
    public static void SetGlobalVector3(int shaderId, float x, float y, float z) => Shader.SetGlobalVector(shaderId, new Vector4(x, y, z, 0f));
    public static void SetGlobalVector4(int shaderId, float x, float y, float z, float w) => Shader.SetGlobalVector(shaderId, new Vector4(x, y, z, w));
    public static void SetGlobalMaximumLOD(int Lod) => Shader.GlobalMaximumLod = Lod;
    public static void SetCharacterDarkOn(bool isEnable) => ShaderMgr.SetCharacterDarkOn(isEnable);

    public static void WarmupAllShaders()
    {
        // Logged before the call, so the log shows that the warm-up began even if it does not
        // return.
        Log.Info("LuaCallShaderUtils.WarmupAllShaders");
        Shader.WarmupAllShaders();
    }

    // --- one material ---

    private static bool Usable(Material? mat, string? name) => !EngineObject.IsNull(mat) && !string.IsNullOrEmpty(name);

    /// <summary>
    /// The order matters: HasProperty runs only once the material and name have passed, so a null
    /// or destroyed material is never asked. Getters use this to choose their own fallback for an
    /// absent property.
    /// </summary>
    private static bool Has(Material? mat, string? name) => Usable(mat, name) && mat!.HasProperty(name!);

    public static void EnableKeyword(Material? mat, string? keyword)
    {
        if (Usable(mat, keyword)) mat!.EnableKeyword(keyword!);
    }

    public static void DisableKeyword(Material? mat, string? keyword)
    {
        if (Usable(mat, keyword)) mat!.DisableKeyword(keyword!);
    }

    public static void SetFloat(Material? mat, string? name, float value)
    {
        // Setters check only Usable, not Has, so a name the shader lacks still reaches the
        // material.
        if (Usable(mat, name)) mat!.SetFloat(name!, value);
    }

    public static void SetInt(Material? mat, string? name, int value)
    {
        if (Usable(mat, name)) mat!.SetInt(name!, value);
    }

    public static void SetColor(Material? mat, string? name, Color value)
    {
        if (Usable(mat, name)) mat!.SetColor(name!, value);
    }

    public static void SetVector(Material? mat, string? name, Vector4 value)
    {
        if (Usable(mat, name)) mat!.SetVector(name!, value);
    }

    public static void SetShaderPassEnabled(Material? mat, string? passName, bool isPassEnable)
    {
        // Here the shared check tests a pass name instead of a property name; the rule is the
        // same, not null and not empty.
        if (Usable(mat, passName)) mat!.SetShaderPassEnabled(passName!, isPassEnable);
    }

    public static void SetTexture(Material? mat, string? name, Texture? value)
    {
        // Only the material and the name are checked. A null texture is passed on as the new
        // value.
        if (Usable(mat, name)) mat!.SetTexture(name!, value);
    }

    public static void SetMatrix(Material? mat, string? name, Matrix4x4 matrix)
    {
        if (Usable(mat, name)) mat!.SetMatrix(name!, matrix);
    }

    /// <summary>
    /// Unlike the setters, this filters only a null keyword; an empty one is passed to the
    /// material.
    /// </summary>
    public static bool GetKeywordEnable(Material? mat, string? keyword) => !EngineObject.IsNull(mat) && keyword is not null && mat!.IsKeywordEnabled(keyword);
    /// <summary>
    /// A result of 0 can mean a stored 0, an absent property or an unusable material; the caller
    /// cannot tell them apart.
    /// </summary>
    public static float GetFloat(Material? mat, string? name) => Has(mat, name) ? mat!.GetFloat(name!) : 0f;
    public static int GetInt(Material? mat, string? name) => Has(mat, name) ? mat!.GetInt(name!) : 0;
    public static Vector4 GetVector(Material? mat, string? name) => Has(mat, name) ? mat!.GetVector(name!) : Vector4.Zero;
    /// <summary>
    /// The fallback is white rather than zero, so a script that multiplies by the result leaves its
    /// own colour unchanged.
    /// </summary>
    public static Color GetColor(Material? mat, string? name) => Has(mat, name) ? mat!.GetColor(name!) : Color.White;
    /// <summary>
    /// No property test here: null comes back for an unusable material or name, otherwise whatever
    /// the material returns.
    /// </summary>
    public static Texture? GetTexture(Material? mat, string? name) => Usable(mat, name) ? mat!.GetTexture(name!) : null;
    public static bool GetShaderPassEnabled(Material? mat, string? name) => Usable(mat, name) && mat!.GetShaderPassEnabled(name!);

    // --- scene post-process ---

    private static CustomVolumeComponent? Component(int layer, int volumeType)
        => PostProcessEffectManager.Instance.GetVolumeComponentByType(layer, volumeType);

    /// <summary>
    /// Type 3: the height fog's active flag. Other types: whether the effect is there and switched on; an effect
    /// the volume lacks is added switched on (with nothing overridden, so it draws nothing until values arrive).
    /// </summary>
    public static bool GetPostProcessState(int layer, int volumeType, int state)
    {
        // Must stay ahead of the lookup, so that asking about the fog never reaches Component.
        if (volumeType == PostProcessEffectManager.HeightFogType) return PostProcessEffectManager.Instance.GetHeightFogStatus();
        // The pattern fails on null too, so a missing component and one switched off both give
        // false.
        return Component(layer, volumeType) is { Active: true };
    }

    public static bool UpdatePostProcessState(int layer, int volumeType, int state)
    {
        // The fog turns on only for exactly 1, while other effects turn on for any non-zero state:
        // state 2 switches the fog off but a different effect on.
        if (volumeType == PostProcessEffectManager.HeightFogType) return PostProcessEffectManager.Instance.SetHeightFogStatus(state == 1);
        // False means that no component was found. Switching an effect off with state 0 still
        // returns true.
        if (Component(layer, volumeType) is not { } c) return false;
        c.Active = state != 0;
        return true;
    }

    public static void SetPostEffectEnable(bool isEnable) => PostProcessEffectManager.Instance.SetPostEffectEnable(isEnable);

    /// <summary>
    /// The two kind numbers do different jobs: volumeType finds the component, and type is handed
    /// to it unread. Without a component the value is dropped and the script gets no sign of it.
    /// </summary>
    public static void UpdateCustomPostProcessInt(int layer, int volumeType, int i, int type) => Component(layer, volumeType)?.UpdateInt(i, type);
    public static void UpdateCustomPostProcessFloat(int layer, int volumeType, float f, int type) => Component(layer, volumeType)?.UpdateFloat(f, type);

    public static void UpdateCustomPostProcessVector2(int layer, int volumeType, float f1, float f2, int type)
        => Component(layer, volumeType)?.UpdateVector2(f1, f2, type);

    public static void UpdateCustomPostProcessVector3(int layer, int volumeType, float f1, float f2, float f3, int type)
        => Component(layer, volumeType)?.UpdateVector3(f1, f2, f3, type);

    public static void UpdateCustomPostProcessVector4(int layer, int volumeType, float f1, float f2, float f3, float f4, int type)
        => Component(layer, volumeType)?.UpdateVector4(f1, f2, f3, f4, type);

    public static void UpdateCustomPostProcessVector5(int layer, int volumeType, float f1, float f2, float f3, float f4, float f5, int type)
        => Component(layer, volumeType)?.UpdateVector5(f1, f2, f3, f4, f5, type);

    public static void UpdateCustomPostProcessVector6(int layer, int volumeType, float f1, float f2, float f3, float f4, float f5, float f6, int type)
        => Component(layer, volumeType)?.UpdateVector6(f1, f2, f3, f4, f5, f6, type);

    public static void UpdateCustomPostProcessVector7(int layer, int volumeType, float f1, float f2, float f3, float f4, float f5, float f6, float f7, int type)
        => Component(layer, volumeType)?.UpdateVector7(f1, f2, f3, f4, f5, f6, f7, type);

    public static void UpdateCustomPostProcessVector8(int layer, int volumeType, float f1, float f2, float f3, float f4, float f5, float f6, float f7, float f8, int type)
        => Component(layer, volumeType)?.UpdateVector8(f1, f2, f3, f4, f5, f6, f7, f8, type);

    public static void UpdateCustomPostProcessVector9(int layer, int volumeType, float f1, float f2, float f3, float f4, float f5, float f6, float f7, float f8, float f9, int type)
        => Component(layer, volumeType)?.UpdateVector9(f1, f2, f3, f4, f5, f6, f7, f8, f9, type);

    /// <summary>
    /// The twelve values travel as loose floats in argument order. Two swapped arguments would
    /// still compile, so keep this order equal to that of the component's method.
    /// </summary>
    public static void UpdateCustomPostProcessVector12(int layer, int volumeType, float f1, float f2, float f3, float f4, float f5, float f6, float f7, float f8,
        float f9, float f10, float f11, float f12, int type)
        => Component(layer, volumeType)?.UpdateVector12(f1, f2, f3, f4, f5, f6, f7, f8, f9, f10, f11, f12, type);

    /// <summary>
    /// The null check covers the component, not the texture: a null texture is passed on.
    /// </summary>
    public static void SetMainTexture(int layer, int volumeType, Texture? tex) => Component(layer, volumeType)?.SetMainTexture(tex);
    public static void SetMaskTexture(int layer, int volumeType, Texture? tex) => Component(layer, volumeType)?.SetMaskTexture(tex);

    /// <summary>
    /// Makes the same manager call as UpdatePostProcessState does for the fog type, but discards
    /// the returned flag.
    /// </summary>
    public static void SetHeightFogActive(bool active) => PostProcessEffectManager.Instance.SetHeightFogStatus(active);
    public static void ChangeHeightFogRes(int resId) => PostProcessEffectManager.Instance.ChangeHeightFogRes(resId);
    public static void HeightFogLoadTargetResById(int resId) => PostProcessEffectManager.Instance.HeightFogLoadTargetResById(resId);
    /// <summary>
    /// The factor goes on as given; no range is enforced here.
    /// </summary>
    public static void HeightFogSetLerpValue(float factor) => PostProcessEffectManager.Instance.HeightFogSetLerpValue(factor);
    public static void HeightFogReset() => PostProcessEffectManager.Instance.HeightFogReset();

    // --- interface post-process ---

    public static bool UpdateUIPostProcessState(int volumeType, int state)
    {
        // There is no layer and no fog case here: every type number takes the ordinary lookup.
        if (PostUIManager.Instance.GetVolumeComponentByType(volumeType) is not { } c) return false;
        c.Active = state != 0;
        return true;
    }

    /// <summary>
    /// Goes to the interface manager only; the scene has its own switch in SetPostEffectEnable.
    /// </summary>
    public static void SetUIPostEffectEnable(bool isEnable) => PostUIManager.Instance.SetUIPostEffectEnable(isEnable);
    public static void UpdateUIPostProcessInt(int volumeType, int i1, int type) => PostUIManager.Instance.GetVolumeComponentByType(volumeType)?.UpdateInt(i1, type);
    public static void UpdateUIPostProcessFloat(int volumeType, float f1, int type) => PostUIManager.Instance.GetVolumeComponentByType(volumeType)?.UpdateFloat(f1, type);

    public static void UpdateUIPostProcessVector2(int volumeType, float f1, float f2, int type)
        => PostUIManager.Instance.GetVolumeComponentByType(volumeType)?.UpdateVector2(f1, f2, type);
}
