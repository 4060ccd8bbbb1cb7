/*
 * Moves materials between named render states by writing the parts of a state together: shader
 * properties, keywords, pass switches, render type tag and queue. The Set methods write a state;
 * the Revert methods bring a working copy back to what its origin material has. SetTransparent and
 * SetOpaque are the two halves of one switch keyed on _Surface, and both rely on GetQueueOffset
 * and SetOutline. No earlier state is remembered here, so what a switch overwrites has to come
 * back from the origin. The last two methods change global shader state and reach beyond a single
 * material.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// The material-state toolbox: each operation switches one named state of one material, or copies that state
/// back from the origin material the working copy was made from. Together with the names here it is the
/// contract with the game's shaders. A null material, or one whose shader lacks a property an operation checks
/// for, is left alone.
/// </summary>
public static class ShaderMgr
{
    /// <summary>The largest queue offset a material may ask for, either way.</summary>
    public static int queueOffsetRange = 50;

    /// <summary>
    /// The two base queues, to which SetOpaque and SetTransparent add GetQueueOffset. With
    /// _QueueOffset 0 and the default range of 50 the results are 2050 and 3050.
    /// </summary>
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;
    /// <summary>
    /// Used as it stands, without an offset. It lies above the 2000 to 2100 that opaque materials
    /// get for _QueueOffset values from 50 down to -50, and below TransparentQueue.
    /// </summary>
    public const int ScanObjectQueue = 2151;
    public const int ZTestLessEqual = 4;
    public const int ZTestAlways = 8;

    public const string RenderTypeTag = "RenderType";
    public const string OpaqueTag = "Opaque";
    public const string TransparentTag = "Transparent";
    public const string OutlinePass = "Outline";
    public const string ThinFilmClothShader = "Custom/Character/ThinFilmCloth";
    /// <summary>
    /// Second pass that SetOutline switches on materials whose shader is ThinFilmClothShader.
    /// </summary>
    public const string ThinFilmClothPass = "SRPDefaultUnlit";

    public const string ALPHATEST_ON = "_ALPHATEST_ON";
    /// <summary>
    /// Shared by the character dissolve and the breakable-object dissolve, which write different
    /// switch properties beside it.
    /// </summary>
    public const string DISSOLVE_ON = "_DISSOLVE_ON";
    public const string DISSOLVEMASK_X_AXIS = "_DISSOLVEMASK_X_AXIS";
    public const string FX_ON = "_FX_ON";
    public const string CAMERACOVER_ON = "_CAMERACOVER_ON";
    public const string TRANSPARENCY_ON = "_TRANSPARENCY_ON";
    public const string CARTOONSTYLE_ON = "_CARTOONSTYLE_ON";
    /// <summary>
    /// This keyword and CHAR_DARK_ON are switched globally on Shader; the ones above are switched
    /// on single materials.
    /// </summary>
    public const string INTERACTI_GRASS_ON = "_INTERACTI_GRASS_ON";
    public const string CHAR_DARK_ON = "_CHAR_DARK_ON";

    // ---------- restore from the origin ----------

    public static void RevertInt(Material? material, Material? originMaterial, int propertyId)
    {
        // Only the origin is asked for the property. A caller that must not write to a material
        // lacking it checks that itself, as RevertSurfaceType does for _Opacity.
        if (material is null || originMaterial is null || !originMaterial.HasProperty(propertyId)) return;
        material.SetInt(propertyId, originMaterial.GetInt(propertyId));
    }

    public static void RevertFloat(Material? material, Material? originMaterial, int propertyId)
    {
        if (material is null || originMaterial is null || !originMaterial.HasProperty(propertyId)) return;
        material.SetFloat(propertyId, originMaterial.GetFloat(propertyId));
    }

    public static void RevertColor(Material? material, Material? originMaterial, int propertyId)
    {
        if (material is null || originMaterial is null || !originMaterial.HasProperty(propertyId)) return;
        material.SetColor(propertyId, originMaterial.GetColor(propertyId));
    }

    public static void RevertVector(Material? material, Material? originMaterial, int propertyId)
    {
        if (material is null || originMaterial is null || !originMaterial.HasProperty(propertyId)) return;
        material.SetVector(propertyId, originMaterial.GetVector(propertyId));
    }

    /// <summary>
    /// Works from the keyword state alone, with no property check, and writes only when the two
    /// materials disagree.
    /// </summary>
    public static void RevertKeyword(Material? material, Material? originMaterial, string keyword)
    {
        if (material is null || originMaterial is null) return;
        var on = originMaterial.IsKeywordEnabled(keyword);
        if (material.IsKeywordEnabled(keyword) != on) material.SetKeyword(keyword, on);
    }

    /// <summary>
    /// Restores the surface mode by running the switch methods, so queue and outline are worked out
    /// from the material's own properties. RevertSurfaceType copies the origin's stored values
    /// instead.
    /// </summary>
    public static void RevertTransparent(Material? material, Material? originMaterial)
    {
        if (material is null || originMaterial is null) return;
        var originTransparent = IsTransparent(originMaterial);
        var transparent = IsTransparent(material);
        // When the modes already agree nothing is written, so an opacity changed within the same
        // mode stays as it is.
        if (originTransparent == transparent) return;
        if (originTransparent) SetTransparent(material, 0f);
        else SetOpaque(material);
        // The switch leaves opacity 0 (invisible, for a transparent origin); the origin's comes back with it.
        if (material.HasProperty(ShaderIds._Opacity)) RevertFloat(material, originMaterial, ShaderIds._Opacity);
    }

    /// <summary>
    /// Compares the keyword, not the property, and goes through SetDissolveVisible so that the mask
    /// axis keyword and the cloth depth write follow. The threshold is not restored.
    /// </summary>
    public static void RevertDissolveVisible(Material? material, Material? originMaterial)
    {
        if (material is null || originMaterial is null) return;
        var on = originMaterial.IsKeywordEnabled(DISSOLVE_ON);
        if (material.IsKeywordEnabled(DISSOLVE_ON) != on) SetDissolveVisible(material, on);
    }

    public static void RevertSpecialFx(Material? material, Material? originMaterial)
    {
        if (material is null || originMaterial is null) return;
        var originOn = originMaterial.IsKeywordEnabled(FX_ON);
        var on = material.IsKeywordEnabled(FX_ON);
        // The keyword decides whether anything changed; _FreezeOn is then written with it so the
        // two stay in step.
        if (originOn && !on)
        {
            material.EnableKeyword(FX_ON);
            material.SetFloat(ShaderIds._FreezeOn, 1f);
        }
        else if (!originOn && on)
        {
            material.DisableKeyword(FX_ON);
            material.SetFloat(ShaderIds._FreezeOn, 0f);
        }
        // Runs whichever branch was taken, even when both keywords already agreed. With the flag
        // set the current texture stays in place.
        if (!TextureCurveGraph.m_IsRevertSpecialFxTex) material.SetTexture(ShaderIds._FreezeTex, null);
    }

    /// <summary>
    /// Needs the property on both materials. An empty texture slot on the origin is copied as well
    /// and clears the one here.
    /// </summary>
    public static void RevertSpecialFxTex(Material? material, Material? originMaterial)
    {
        if (material is null || originMaterial is null) return;
        if (!material.HasProperty(ShaderIds._FreezeTex) || !originMaterial.HasProperty(ShaderIds._FreezeTex)) return;
        material.SetTexture(ShaderIds._FreezeTex, originMaterial.GetTexture(ShaderIds._FreezeTex));
    }

    /// <summary>Surface mode, opacity, blend factors, depth write, queue and alpha test as the origin has them.</summary>
    public static void RevertSurfaceType(Material? material, Material? originMaterial)
    {
        if (material is null || originMaterial is null) return;
        // _Surface goes first because the render type tag at the end is derived from the
        // material's restored value.
        RevertFloat(material, originMaterial, ShaderIds._Surface);
        if (material.HasProperty(ShaderIds._Opacity)) RevertFloat(material, originMaterial, ShaderIds._Opacity);
        RevertInt(material, originMaterial, ShaderIds._SrcBlend);
        RevertInt(material, originMaterial, ShaderIds._DstBlend);
        // A transparent or see-through switch may have turned depth write off; the origin's comes back too.
        RevertInt(material, originMaterial, ShaderIds._ZWrite);
        // Copied, not recomputed, so a queue set by SetScanObjectQueue or SetMaterialQueue is
        // replaced by the origin's too.
        material.RenderQueue = originMaterial.RenderQueue;
        RevertKeyword(material, originMaterial, ALPHATEST_ON);
        // Exactly 0 gives the opaque tag and any other value the transparent one, whereas
        // IsTransparent accepts only 1.
        if (material.HasProperty(ShaderIds._Surface))
            material.SetOverrideTag(RenderTypeTag, material.GetFloat(ShaderIds._Surface) == 0f ? OpaqueTag : TransparentTag);
    }

    // ---------- surface mode and opacity ----------

    public static bool IsTransparent(Material? material)
        => material is not null && material.HasProperty(ShaderIds._Surface) && material.GetFloat(ShaderIds._Surface) == 1f;

    /// <summary>
    /// What a switched material adds to its base queue: <see cref="queueOffsetRange"/> minus its own "_QueueOffset"
    /// truncated toward zero (0 → +50, 10 → +40); 0 for a material without one. A value no queue can hold is
    /// bounded so the sum stays a number the queue setter can take.
    /// </summary>
    public static int GetQueueOffset(Material? material)
    {
        if (material is null || !material.HasProperty(ShaderIds._QueueOffset)) return 0;
        var offset = material.GetFloat(ShaderIds._QueueOffset);
        // NaN would pass through Truncate and Clamp and leave the int cast without a meaningful
        // result, so it counts as 0 and yields the full range.
        if (float.IsNaN(offset)) offset = 0f;
        // The clamp works on the double before the cast, because a huge float does not fit an int:
        // 1e10 ends up as -5000. Negative values raise the result: -10.7 truncates to -10 and
        // gives 60.
        return (int)Math.Clamp(queueOffsetRange - Math.Truncate((double)offset), -MaxQueue, MaxQueue);
    }

    /// <summary>
    /// Bounds the offset in both directions, not its sum with the base queue.
    /// </summary>
    private const int MaxQueue = 5000;

    /// <summary>
    /// Switches to alpha blending if needed, then sets the opacity. A material that is already
    /// transparent only gets the new opacity, so repeated calls during a fade do not reset its
    /// queue or blend factors.
    /// </summary>
    public static void SetTransparent(Material? material, float opacity)
    {
        if (material is null || material.HasProperty(ShaderIds._IsFx) || !material.HasProperty(ShaderIds._Surface)) return;
        if (!IsTransparent(material))
        {
            material.SetFloat(ShaderIds._Surface, 1f);
            material.SetInt(ShaderIds._SrcBlend, (int)BlendMode.SrcAlpha);
            material.SetInt(ShaderIds._DstBlend, (int)BlendMode.OneMinusSrcAlpha);
            material.SetOverrideTag(RenderTypeTag, TransparentTag);
            // SetOpaque does not touch this keyword; RevertSurfaceType copies it back from the
            // origin.
            material.DisableKeyword(ALPHATEST_ON);
            // Depth write stays on in transparent mode, which is the state SetSceneObjTransparency
            // returns to when its hole closes.
            material.SetInt(ShaderIds._ZWrite, 1);
            // Switches the pass off but leaves _OutlineOn alone; SetOpaque reads that property
            // later to decide whether the outline returns.
            SetOutline(material, false);
            material.RenderQueue = TransparentQueue + GetQueueOffset(material);
        }
        if (material.HasProperty(ShaderIds._Opacity)) material.SetFloat(ShaderIds._Opacity, opacity);
    }

    public static void SetOpaque(Material? material)
    {
        if (material is null || material.HasProperty(ShaderIds._IsFx) || !material.HasProperty(ShaderIds._Surface)) return;
        // Exactly 0 means already opaque. Any other value, not just 1, goes through the switch.
        if (material.GetFloat(ShaderIds._Surface) == 0f) return;
        material.SetFloat(ShaderIds._Surface, 0f);
        material.SetInt(ShaderIds._SrcBlend, (int)BlendMode.One);
        material.SetInt(ShaderIds._DstBlend, (int)BlendMode.Zero);
        material.SetInt(ShaderIds._ZWrite, 1);
        material.RenderQueue = OpaqueQueue + GetQueueOffset(material);
        material.SetOverrideTag(RenderTypeTag, OpaqueTag);
        // GetFinalOpacity ignores this 0 while the material is opaque, and SetTransparent writes a
        // fresh opacity on the way back.
        material.SetFloat(ShaderIds._Opacity, 0f);
        // _OutlineOn holds whether the material wants an outline; SetOutline then still applies
        // the quality settings.
        if (material.HasProperty(ShaderIds._OutlineOn) && material.GetInt(ShaderIds._OutlineOn) > 0) SetOutline(material, true);
    }

    /// <summary>
    /// The material's own opacity counts only in transparent mode: 0.5 with _Opacity 0.8 gives 0.4,
    /// while an opaque material returns 0.5. A null material fails IsTransparent, so it is not
    /// dereferenced and the argument comes back unchanged.
    /// </summary>
    public static float GetFinalOpacity(Material? material, float opacity)
        => IsTransparent(material) && material!.HasProperty(ShaderIds._Opacity) ? opacity * material.GetFloat(ShaderIds._Opacity) : opacity;

    /// <summary>
    /// Overrides opacity for one renderer through the block and leaves its material unchanged.
    /// Clear drops whatever else the block held, so other overrides have to be set again
    /// afterwards.
    /// </summary>
    public static void SetOpacity(Renderer? renderer, MaterialPropertyBlock? block, float opacity)
    {
        if (renderer is null || block is null) return;
        block.Clear();
        block.SetFloat(ShaderIds._Opacity, opacity);
        renderer.SetPropertyBlock(block);
    }

    // ---------- outline ----------

    /// <summary>Off always switches the pass off; on only where the quality settings allow outlines.</summary>
    public static void SetOutline(Material? material, bool enable)
    {
        if (material is null) return;
        // If the settings forbid outlines, or there is no settings instance, a request to enable
        // leaves the pass as it was.
        if (!enable) material.SetShaderPassEnabled(OutlinePass, false);
        else if (AppSettings.Instance is { } settings && settings.GetOutlineEnable()) material.SetShaderPassEnabled(OutlinePass, true);
        // The cloth pass follows the argument directly, without asking the quality settings.
        if (material.Shader.Name == ThinFilmClothShader) material.SetShaderPassEnabled(ThinFilmClothPass, enable);
    }

    /// <summary>
    /// Stores the choice in _OutlineOn besides switching the pass, so it survives a trip through
    /// SetTransparent and SetOpaque. SetOutline on its own leaves no such record.
    /// </summary>
    public static void SetOutlineVisible(Material? material, bool enable)
    {
        if (material is null || !material.HasProperty(ShaderIds._OutlineOn)) return;
        material.SetInt(ShaderIds._OutlineOn, enable ? 1 : 0);
        SetOutline(material, enable);
    }

    // ---------- dissolve ----------

    public static void SetDissolveVisible(Material? material, bool isDissolveOn)
    {
        if (material is null) return;
        material.SetInt(ShaderIds._DissolveOn, isDissolveOn ? 1 : 0);
        material.SetKeyword(DISSOLVE_ON, isDissolveOn);
        // The axis keyword needs dissolve on and a mask type that truncates to 1, so 1.9 counts
        // and 2 does not. Switching dissolve off clears it whatever the type.
        if (material.HasProperty(ShaderIds._DissolveMaskType) && material.HasProperty(ShaderIds._DissolveMaskAxis))
            material.SetKeyword(DISSOLVEMASK_X_AXIS, isDissolveOn && (int)material.GetFloat(ShaderIds._DissolveMaskType) == 1);
        // On this cloth shader depth write is the inverse of dissolve: off while dissolving, on
        // again afterwards.
        if (material.Shader.Name == ThinFilmClothShader) SetZWrite(material, !isDissolveOn);
    }

    /// <summary>
    /// The threshold is written even when dissolve is being switched off, and before the switch, so
    /// dissolve does not start on an old value.
    /// </summary>
    public static void SetDissolveState(Material? material, bool isDissolveOn, float threshold)
    {
        if (material is null) return;
        material.SetFloat(ShaderIds._DissolveThreshold, threshold);
        SetDissolveVisible(material, isDissolveOn);
    }

    public static void SetFXDissolveState(Material? material, bool isDissolveOn, float threshold)
    {
        if (material is null) return;
        // Exactly one of the two threshold properties is written, with _DissolveThreshold
        // preferred where the material has it.
        material.SetFloat(material.HasProperty(ShaderIds._DissolveThreshold) ? ShaderIds._DissolveThreshold : ShaderIds._Dissolve, threshold);
        SetDissolveVisible(material, isDissolveOn);
    }

    /// <summary>
    /// Materials without _IsFx take the normal dissolve path. Those with it get no dissolve state
    /// at all: _Transparency becomes 1 for on and 0 for off, and the threshold plays no part.
    /// </summary>
    public static void SetDissolveIfHasFx(Material? material, bool isDissolveOn, float threshold)
    {
        if (material is null) return;
        if (!material.HasProperty(ShaderIds._IsFx))
        {
            SetDissolveState(material, isDissolveOn, threshold);
            return;
        }
        if (material.HasProperty(ShaderIds._Transparency)) material.SetFloat(ShaderIds._Transparency, isDissolveOn ? 1f : 0f);
    }

    /// <summary>
    /// Writes "_DissolveOn", not the character property "_dissolveOn", and leaves the mask axis
    /// keyword, depth write and threshold alone.
    /// </summary>
    public static void SetDissolveOfBroken(Material? material, bool enable)
    {
        if (material is null) return;
        material.SetFloat(ShaderIds.dissolveOn, enable ? 1f : 0f);
        material.SetKeyword(DISSOLVE_ON, enable);
    }

    /// <summary>
    /// Drives the keyword and thresholds without writing either switch property. Switching off
    /// returns early and keeps the last thresholds.
    /// </summary>
    public static void SetFxDissolveThreshold(Material? material, float threshold, bool isOn)
    {
        if (material is null) return;
        if (!isOn)
        {
            material.DisableKeyword(DISSOLVE_ON);
            return;
        }
        material.EnableKeyword(DISSOLVE_ON);
        // Both properties are written where present, unlike SetFXDissolveState, which picks one.
        if (material.HasProperty(ShaderIds._Dissolve)) material.SetFloat(ShaderIds._Dissolve, threshold);
        if (material.HasProperty(ShaderIds._DissolveThreshold)) material.SetFloat(ShaderIds._DissolveThreshold, threshold);
    }

    // ---------- transparency effects ----------

    public static void SetRoleTransparency(Material? material, float transparency, float holeScale, bool enable)
    {
        if (material is null) return;
        material.SetFloat(ShaderIds._CameraCoverOn, enable ? 1f : 0f);
        material.SetKeyword(CAMERACOVER_ON, enable);
    }

    public static void SetRoleTransparency(Material? material, float transparency, float alphaMultiply)
    {
        if (material is null) return;
        // The value acts only as a switch and is not stored: 0.3 and 0.9 have the same effect.
        // When it is 0 or less the previous alpha multiplier stays on the material.
        if (transparency > 0f)
        {
            material.SetFloat(ShaderIds._CameraCoverOn, 1f);
            material.EnableKeyword(CAMERACOVER_ON);
            material.SetFloat(ShaderIds._CameraCoverAlphaMultiply, alphaMultiply);
        }
        else
        {
            material.SetFloat(ShaderIds._CameraCoverOn, 0f);
            material.DisableKeyword(CAMERACOVER_ON);
        }
    }

    /// <summary>The see-through hole of scene objects; depth write is off while it is on and back on after.</summary>
    public static void SetSceneObjTransparency(Material? material, bool enable, float holeRadius, float holeRadius2, float smoothness)
    {
        if (material is null) return;
        // Radii and smoothness are written in both directions, so switching off also replaces the
        // values from the last time it was on.
        material.SetFloat(ShaderIds._HoleRadius, holeRadius);
        material.SetFloat(ShaderIds._HoleRadius2, holeRadius2);
        material.SetFloat(ShaderIds._TransparencyOn, enable ? 1f : 0f);
        material.SetFloat(ShaderIds._CircleSmoothness, smoothness);
        if (enable)
        {
            material.EnableKeyword(TRANSPARENCY_ON);
            SetZWrite(material, false);
        }
        else
        {
            material.DisableKeyword(TRANSPARENCY_ON);
            // Every surface state of this toolbox draws with depth write on.
            SetZWrite(material, true);
        }
    }

    public static void SetFxAlpha(Material? material, float transparency, float colorAddOn)
    {
        if (material is null || !material.HasProperty(ShaderIds._IsFx)) return;
        // Values outside 0 to 1 are bounded first, and _ColorAddOn follows the bounded value: -0.2
        // becomes 0 and sets it to 1, while 1.5 becomes 1 and sets it to 0.
        var t = Math.Clamp(transparency, 0f, 1f);
        if (material.HasProperty(ShaderIds._Transparency)) material.SetFloat(ShaderIds._Transparency, t);
        if (material.HasProperty(ShaderIds._ColorAddOn)) material.SetFloat(ShaderIds._ColorAddOn, t > 0f ? 0f : 1f);
    }

    public static void SetShadewDecalTransparency(Material? material, float transparency)
    {
        if (material is null || !material.HasProperty(ShaderIds._Transparency)) return;
        material.SetFloat(ShaderIds._Transparency, transparency);
    }

    // ---------- special effect and freeze ----------

    public static void SetRoleSpecialFx(Material? material, bool enable, Texture? tex)
    {
        if (material is null) return;
        material.SetFloat(ShaderIds._FreezeOn, enable ? 1f : 0f);
        material.SetKeyword(FX_ON, enable);
        // A null texture means keep the current one; SetSpecialFxTex is the call that can clear
        // the slot.
        if (tex is not null) material.SetTexture(ShaderIds._FreezeTex, tex);
    }

    public static void SetRoleSpecialFxColor(Material? material, Color color) => material?.SetColor(ShaderIds._IceColor, color);

    /// <summary>
    /// Packs four values into one vector, so their order is fixed: fresnel in x, power in y,
    /// vertexOffset in z, push in w.
    /// </summary>
    public static void SetRoleSpecialFxParams(Material? material, float fresnel, float power, float vertexOffset, float push)
        => material?.SetVector(ShaderIds._FreezeParams, new Vector4(fresnel, power, vertexOffset, push));

    public static void SetRoleSpecialFreeze(Material? material, float freeze) => material?.SetFloat(ShaderIds._StartFreeze, freeze);

    public static void SetSpecialFxTex(Material? material, Texture? tex)
    {
        if (material is null || !material.HasProperty(ShaderIds._FreezeTex)) return;
        material.SetTexture(ShaderIds._FreezeTex, tex);
    }

    // ---------- other material state ----------

    public static void SetCartoonStyle(Material? material, bool enable)
    {
        if (material is null) return;
        material.SetFloat(ShaderIds._CartoonStyleOn, enable ? 1f : 0f);
        material.SetKeyword(CARTOONSTYLE_ON, enable);
    }

    /// <summary>
    /// Each texture is optional: a null one leaves its slot as it was, so either can be replaced
    /// alone.
    /// </summary>
    public static void SetFxRGBSplitTexture(Material? material, Texture? mainTex, Texture? maskTex)
    {
        if (material is null) return;
        if (mainTex is not null && material.HasProperty(ShaderIds._MainTex)) material.SetTexture(ShaderIds._MainTex, mainTex);
        if (maskTex is not null && material.HasProperty(ShaderIds._MaskTex)) material.SetTexture(ShaderIds._MaskTex, maskTex);
    }

    public static void SetZWrite(Material? material, bool isOn)
    {
        if (material is null || !material.HasProperty(ShaderIds._ZWrite)) return;
        material.SetInt(ShaderIds._ZWrite, isOn ? 1 : 0);
    }

    /// <summary>
    /// On gives the usual less-or-equal depth test (4); off does not disable testing but makes it
    /// pass in every case (8).
    /// </summary>
    public static void SetZTest(Material? material, bool isZTestOn)
    {
        if (material is null || !material.HasProperty(ShaderIds._ZTest)) return;
        material.SetFloat(ShaderIds._ZTest, isZTestOn ? ZTestLessEqual : ZTestAlways);
    }

    public static void SetZTest(Material? material, int ZTestState)
    {
        if (material is null || !material.HasProperty(ShaderIds._ZTest)) return;
        material.SetFloat(ShaderIds._ZTest, ZTestState);
    }

    /// <summary>
    /// Without the property the answer is ZTestLessEqual, the same value SetZTest writes for on.
    /// </summary>
    public static int GetZtest(Material? material)
        => material is not null && material.HasProperty(ShaderIds._ZTest) ? material.GetInt(ShaderIds._ZTest) : ZTestLessEqual;

    /// <summary>
    /// Overwrites the queue without saving it; RevertSurfaceType brings back the origin's.
    /// </summary>
    public static void SetScanObjectQueue(Material? material)
    {
        if (material is not null) material.RenderQueue = ScanObjectQueue;
    }

    public static void SetMaterialQueue(Material? material, int queue)
    {
        if (material is not null) material.RenderQueue = queue;
    }

    public static void SetMaskMapOffset(Material? material, Vector4 Offset)
    {
        if (material is null || !material.HasProperty(ShaderIds._MaskMap_ST)) return;
        material.SetVector(ShaderIds._MaskMap_ST, Offset);
    }

    /// <summary>
    /// A zero vector is returned both for a missing property and for a stored zero, so the result
    /// does not tell them apart.
    /// </summary>
    public static Vector4 GetMaskMapOffset(Material? material)
        => material is not null && material.HasProperty(ShaderIds._MaskMap_ST) ? material.GetVector(ShaderIds._MaskMap_ST) : Vector4.Zero;

    public static void SetBaseColor(Material? material, Color color)
    {
        if (material is null || !material.HasProperty(ShaderIds._BaseColor)) return;
        material.SetColor(ShaderIds._BaseColor, color);
    }

    /// <summary>
    /// White stands for a missing property, which leaves a colour unchanged when the two are
    /// multiplied.
    /// </summary>
    public static Color GetBaseColor(Material? material)
        => material is not null && material.HasProperty(ShaderIds._BaseColor) ? material.GetColor(ShaderIds._BaseColor) : Color.White;

    // ---------- global shader state ----------

    public static void InteractionGrass(bool enable, Vector3 playerPos)
    {
        // On low and medium quality neither branch runs, so the keyword and position stay as they
        // were, even for a call that disables. Without a settings instance the method carries on
        // as for higher quality.
        if (AppSettings.Instance is { } settings && settings.qualityLevel is AppSettings.Quality.Low or AppSettings.Quality.Medium) return;
        if (!enable)
        {
            Shader.DisableKeyword(INTERACTI_GRASS_ON);
            return;
        }
        Shader.EnableKeyword(INTERACTI_GRASS_ON);
        // The position is a snapshot, so the caller has to call again as the player moves.
        // Disabling leaves the last position in place.
        Shader.SetGlobalVector(ShaderIds._PlayerPos, new Vector4(playerPos, 0f));
    }

    public static void SetCharacterDarkOn(bool enable)
    {
        // Keyword and global float are set together on each call, so shaders that test either one
        // see the same state.
        if (enable) Shader.EnableKeyword(CHAR_DARK_ON);
        else Shader.DisableKeyword(CHAR_DARK_ON);
        Shader.SetGlobalFloat(ShaderIds._CharDarkOn, enable ? 1f : 0f);
    }
}
