using Engine;

namespace CharAdjustBySceneUnit;

/// <summary>One scene's character lighting: how much the sun colours characters, their own light, base and shadow tints.</summary>
[Serializable]
public class SceneParameterAsset
{
    /// <summary>Grouping of the values in the authoring tool only.</summary>
    public string CharacterFoldGroupName = string.Empty;
    public float sceneLightEffect = 1f;
    public Color charOwnLightColor = Color.White;
    public float charBaseColorMultiply = 1f;
    public Color charBaseColorTint = Color.White;
    public float charShadowTintMultiply = 1f;
    public Color charShadowTint = Color.White;
}
