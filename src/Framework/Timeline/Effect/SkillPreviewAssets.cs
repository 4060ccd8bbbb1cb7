using Engine;
using DaruDaduzorevIdovazi;

namespace GameFramework;

/// <summary>
/// Effect and piece models for the skill previews, by resource row: an inactive template per path, kept for the
/// lengths of new clips, and fresh instances for what a preview shows. Loads through the preview loader of the
/// motorbike tracks (bundles, or what a tool or test puts in).
/// </summary>
public static class SkillPreviewAssets
{
    public const string TemplateRootName = "SkillPreviewTemplates";

    private static readonly Dictionary<string, SceneObject> s_Templates = new(StringComparer.Ordinal);
    private static SceneObject? s_Root;

    /// <summary>Whether previews load models (off while a skill timeline is exported headless: nothing to show).</summary>
    public static bool Loads { get; set; } = true;

    /// <summary>The resource path of an effect id (its row's resource), or the empty text.</summary>
    public static string EffectPath(int effectId)
    {
        if (effectId <= 0 || HelperFuncLibrary.GetEffectConfig()?.Get<Engine.Scripting.ScriptTable>(effectId) is not { } row) return string.Empty;
        var resId = HelperFuncLibrary.GetEffectResId(row, 0);
        return resId > 0 ? HelperFuncLibrary.GetResFullPathByResId(resId) : string.Empty;
    }

    /// <summary>The kept template of a path (loaded once, inactive), or null.</summary>
    public static SceneObject? Template(string path)
    {
        if (string.IsNullOrEmpty(path) || !Loads) return null;
        if (s_Templates.TryGetValue(path, out var kept) && kept.IsAlive) return kept;
        if (s_Root is null || !s_Root.IsAlive)
        {
            s_Root = new SceneObject(TemplateRootName);
            s_Root.SetActive(false);
        }
        var made = MotorTrackPreview.Instantiate(path, s_Root.Transform);
        if (made is null) return null;
        s_Templates[path] = made;
        return made;
    }

    /// <summary>A new instance of the path at the scene root, or null.</summary>
    public static SceneObject? Instance(string path) => string.IsNullOrEmpty(path) || !Loads ? null : MotorTrackPreview.Instantiate(path, null);

    /// <summary>Forgets the kept templates (destroying them).</summary>
    public static void Clear()
    {
        foreach (var t in s_Templates.Values) if (t.IsAlive) EngineObject.DestroyImmediate(t);
        s_Templates.Clear();
        if (s_Root is { IsAlive: true }) EngineObject.DestroyImmediate(s_Root);
        s_Root = null;
    }
}
