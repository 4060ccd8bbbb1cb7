using Engine;
using Engine.Input;
using Engine.Rendering;

namespace MyProfiler;

/// <summary>
/// Walks the renderers through the shader variants a build has to carry: while 0 is held their materials go back
/// to the plain look (no dissolve, outline on, no cover or transparency), while 1 is held they dissolve part way
/// without the outline, while 2 is held they take the camera cover and transparency. The renderers are those
/// active when it starts; ones destroyed since are passed over.
/// </summary>
public sealed class GlobalShaderVariantCollection : Behaviour
{
    public const string DissolveKeyword = "_DISSOLVE_ON";
    public const string CameraCoverKeyword = "_CAMERACOVER_ON";
    public const string TransparencyKeyword = "_TRANSPARENCY_ON";
    public const string DissolveThreshold = "_DissolveThreshold";
    public const string OutlinePass = "Outline";

    public readonly List<Renderer> renders = [];

    protected override void OnStart()
    {
        renders.Clear();
        foreach (var renderer in SceneObject.FindAll<Renderer>(false))
            if (renderer.IsDrawable) renders.Add(renderer);
    }

    protected override void OnFrame()
    {
        if (Input.GetKey(KeyCode.Alpha0)) Reset();
        if (Input.GetKey(KeyCode.Alpha1)) DissolveKeyworld(renders);
        if (Input.GetKey(KeyCode.Alpha2)) TransparencyKeyworld(renders);
    }

    public void Reset() => ForEachMaterial(renders, static material =>
    {
        material.DisableKeyword(DissolveKeyword);
        if (material.HasProperty(DissolveThreshold)) material.SetFloat(DissolveThreshold, 0f);
        material.SetShaderPassEnabled(OutlinePass, true);
        material.DisableKeyword(CameraCoverKeyword);
        material.DisableKeyword(TransparencyKeyword);
    });

    public void DissolveKeyworld(List<Renderer> renders) => ForEachMaterial(renders, static material =>
    {
        material.EnableKeyword(DissolveKeyword);
        if (material.HasProperty(DissolveThreshold)) material.SetFloat(DissolveThreshold, 0.3f);
        material.SetShaderPassEnabled(OutlinePass, false);
    });

    public void TransparencyKeyworld(List<Renderer> renders) => ForEachMaterial(renders, static material =>
    {
        material.EnableKeyword(CameraCoverKeyword);
        material.EnableKeyword(TransparencyKeyword);
    });

    private static void ForEachMaterial(List<Renderer> renders, Action<Material> change)
    {
        foreach (var renderer in renders)
        {
            if (IsNull(renderer)) continue;
            foreach (var material in renderer.Materials)
                if (material is not null) change(material);
        }
    }
}
