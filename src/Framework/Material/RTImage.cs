using Engine.Rendering;
using Engine.UI;

namespace GameFramework;

/// <summary>A raw image that shows a render texture: its material converts linear colours to sRGB.</summary>
public class RTImage : RawImage
{
    public const string SrgbToLinear = "_SRGB_TO_LINEAR";
    public const string LinearToSrgb = "_LINEAR_TO_SRGB";

    protected override void OnCreated()
    {
        base.OnCreated();
        ApplyKeywords();
    }

    public override void SetMaterialDirty()
    {
        base.SetMaterialDirty();
        if (IsAlive) ApplyKeywords();
    }

    private void ApplyKeywords()
    {
        // Only an own material is touched; the shared default one stays as it is.
        if (CustomMaterial is not { } material) return;
        if (material.IsKeywordEnabled(SrgbToLinear)) material.DisableKeyword(SrgbToLinear);
        if (!material.IsKeywordEnabled(LinearToSrgb)) material.EnableKeyword(LinearToSrgb);
    }
}
