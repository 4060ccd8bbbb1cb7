using Engine;
using Engine.Rendering;
using Engine.UI;

namespace GameFramework;

/// <summary>A dissolve whose switch and threshold an animation clip keys; it writes them every frame while on.</summary>
public class K_Anim_Dissolve : Behaviour
{
    public bool playOn;
    public float dissolveThreshold;
    public Material?[] materials = [];

    protected override void OnStart()
    {
        if (SceneObject.GetComponent<Renderer>() is { } renderer) materials = renderer.Materials;
    }

    protected override void OnFrame()
    {
        if (!playOn || materials is not { Length: > 0 }) return;
        foreach (var m in materials)
            if (m is not null) ShaderMgr.SetDissolveState(m, playOn, dissolveThreshold);
    }
}

/// <summary>An outline that an animation clip switches: the "Outline" pass (and the cloth shader's extra pass) every frame.</summary>
public class K_Anim_Outline : Behaviour
{
    public bool outlineOn;
    public Material?[] materials = [];

    protected override void OnFrame()
    {
        if (materials is null) return;
        foreach (var m in materials)
        {
            if (m is null) continue;
            m.SetShaderPassEnabled(ShaderMgr.OutlinePass, outlineOn);
            if (m.Shader.Name == ShaderMgr.ThinFilmClothShader) m.SetShaderPassEnabled(ShaderMgr.ThinFilmClothPass, outlineOn);
        }
    }
}

/// <summary>Three material thresholds an animation clip keys; a threshold of 0.001 or less leaves its material alone.</summary>
public class K_Anim_Shader : Behaviour
{
    public const float MinThreshold = 0.001f;

    public Material? Materrial1;
    public Material? Materrial2;
    public Material? Materrial3;
    public float Threhold1;
    public float Threhold2;
    public float Threhold3;

    protected override void OnFrame()
    {
        Write(Materrial1, Threhold1);
        Write(Materrial2, Threhold2);
        Write(Materrial3, Threhold3);
    }

    private static void Write(Material? material, float threshold)
    {
        if (material is not null && threshold > MinThreshold) material.SetFloat(ShaderIds._DissolveThreshold, threshold);
    }
}

/// <summary>An interface graphic's dissolve (linear and polar thresholds), written every frame from its fields.</summary>
public class SetFXDissolveWithUI : Behaviour
{
    public static readonly int PolarDissolveThresholdId = Shader.PropertyToID("_PolarDissolveThreshold");

    public bool dissolveOn;
    public float dissloveThreshold;
    public float polarDissolveThreshold;
    public Material? mat;

    protected override void OnStart()
    {
        if (SceneObject.GetComponent<Graphic>() is { } graphic) mat = UiEffectMaterials.OwnMaterial(graphic);
    }

    protected override void OnFrame()
    {
        if (mat is null) return;
        if (!dissolveOn)
        {
            mat.DisableKeyword(ShaderMgr.DISSOLVE_ON);
            return;
        }
        mat.EnableKeyword(ShaderMgr.DISSOLVE_ON);
        mat.SetFloat(ShaderIds._DissolveThreshold, dissloveThreshold);
        mat.SetFloat(PolarDissolveThresholdId, polarDissolveThreshold);
    }
}

/// <summary>Materials of interface graphics that effect components write to.</summary>
public static class UiEffectMaterials
{
    /// <summary>
    /// The graphic's own material. A graphic drawing with the shared default material first gets a copy of it, so
    /// writing effect values never changes every other graphic of the interface.
    /// </summary>
    public static Material OwnMaterial(Graphic graphic)
    {
        if (graphic.CustomMaterial is { IsAlive: true } own) return own;
        var copy = new Material(graphic.Material) { Name = graphic.Material.Name + " (" + graphic.Name + ")" };
        graphic.Material = copy;
        return copy;
    }
}
