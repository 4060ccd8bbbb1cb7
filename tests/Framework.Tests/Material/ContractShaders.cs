/*
 * Builds the shaders, materials, models and caches that the material tests work on, along with a
 * snapshot record for comparing materials. Character, Cloth and Fx each register a descriptor and
 * return the shader, and they share one keyword list. Opaque and Transparent wrap a newly
 * registered Character shader in a material and bring it into a consistent starting state. Model
 * hangs renderers that share one such material under a root, and Cache is then created from that
 * root. MatState.Of reads a material into a record, so two materials compare equal when each
 * recorded setting matches.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace Framework.Tests.MaterialFx;

/// <summary>Shaders that declare the material contract (properties, keywords, the "Outline" pass, the "RenderType" tag).</summary>
internal static class ContractShaders
{
    public const string CharacterName = "Test/ContractCharacter";
    public const string FxName = "Test/ContractFx";

    /// <summary>
    /// One array instance is handed to all three shader descriptors, so changing an element at run
    /// time would reach each of them.
    /// </summary>
    public static readonly string[] Keywords =
    [
        ShaderMgr.ALPHATEST_ON, ShaderMgr.DISSOLVE_ON, ShaderMgr.DISSOLVEMASK_X_AXIS, ShaderMgr.FX_ON,
        ShaderMgr.CAMERACOVER_ON, ShaderMgr.TRANSPARENCY_ON, ShaderMgr.CARTOONSTYLE_ON,
    ];

    private static ShaderPropertyDescriptor F(string name, float value = 0f) => new(name, ShaderPropertyType.Float) { DefaultValue = new Vector4(value, 0, 0, 0) };
    private static ShaderPropertyDescriptor I(string name, int value = 0) => new(name, ShaderPropertyType.Int) { DefaultValue = new Vector4(value, 0, 0, 0) };
    private static ShaderPropertyDescriptor C(string name) => new(name, ShaderPropertyType.Color) { DefaultValue = Vector4.One };
    private static ShaderPropertyDescriptor V(string name) => new(name, ShaderPropertyType.Vector);
    private static ShaderPropertyDescriptor T(string name) => new(name, ShaderPropertyType.Texture);

    /// <summary>
    /// The two flags add or leave out one property each, which gives tests a shader that lacks it.
    /// "_dissolveOn" and "_DissolveOn" differ only in the case of one letter and are two separate
    /// entries, an Int and a Float, so keep both when editing the list.
    /// </summary>
    private static List<ShaderPropertyDescriptor> CharacterProperties(bool queueOffset, bool maskAxis) =>
    [
        F("_Surface"), I("_SrcBlend", 1), I("_DstBlend"), I("_ZWrite", 1), F("_ZTest", 4), F("_Opacity", 1),
        I("_OutlineOn", 1), I("_dissolveOn"), F("_DissolveOn"), F("_DissolveThreshold"), F("_DissolveMaskType"),
        F("_CameraCoverOn"), F("_CameraCoverAlphaMultiply", 1), F("_TransparencyOn"), F("_HoleRadius"), F("_HoleRadius2"),
        F("_CircleSmoothness"), F("_FreezeOn"), T("_FreezeTex"), C("_IceColor"), V("_FreezeParams"), F("_StartFreeze"),
        F("_CartoonStyleOn"), V("_MaskMap_ST"), C("_BaseColor"), T("_MainTex"), F("_Cutoff"),
        .. queueOffset ? [F("_QueueOffset")] : Array.Empty<ShaderPropertyDescriptor>(),
        .. maskAxis ? [F("_DissolveMaskAxis")] : Array.Empty<ShaderPropertyDescriptor>(),
    ];

    private static List<ShaderPassDescriptor> Passes(params string[] names) => [.. names.Select(n => new ShaderPassDescriptor(n))];

    /// <summary>
    /// Registers a descriptor again on each call, under CharacterName unless another name is
    /// passed.
    /// </summary>
    public static Shader Character(bool queueOffset = true, bool maskAxis = false, string name = CharacterName)
        => Shader.Register(new ShaderDescriptor(name)
        {
            Tags = new Dictionary<string, string> { ["RenderType"] = "Opaque" },
            Properties = CharacterProperties(queueOffset, maskAxis),
            Keywords = Keywords,
            Passes = Passes("Forward", ShaderMgr.OutlinePass),
        });

    /// <summary>
    /// Takes its name from ShaderMgr instead of a test name, and differs from the default Character
    /// in one extra pass between "Forward" and the outline.
    /// </summary>
    public static Shader Cloth()
        => Shader.Register(new ShaderDescriptor(ShaderMgr.ThinFilmClothShader)
        {
            Tags = new Dictionary<string, string> { ["RenderType"] = "Opaque" },
            Properties = CharacterProperties(true, false),
            Keywords = Keywords,
            Passes = Passes("Forward", ShaderMgr.ThinFilmClothPass, ShaderMgr.OutlinePass),
        });

    /// <summary>An effect material: "_IsFx", effect transparency and colour add-on, dissolve by "_Dissolve" only.</summary>
    public static Shader Fx()
        => Shader.Register(new ShaderDescriptor(FxName)
        {
            Tags = new Dictionary<string, string> { ["RenderType"] = "Transparent" },
            Properties = [F("_IsFx", 1), F("_Surface", 1), F("_Transparency", 1), F("_ColorAddOn"), F("_Dissolve"), C("_BaseColor"), C("_TintColor")],
            Keywords = Keywords,
            Passes = Passes("Forward"),
        });

    public static Material Opaque(float queueOffset = 0f)
    {
        var m = new Material(Character(), "opaque");
        // Written before the queue is computed, because the next line asks ShaderMgr for the
        // offset of this very material.
        m.SetFloat(ShaderIds._QueueOffset, queueOffset);
        m.RenderQueue = ShaderMgr.OpaqueQueue + ShaderMgr.GetQueueOffset(m);
        return m;
    }

    public static Material Transparent()
    {
        var m = new Material(Character(), "transparent");
        // These settings move together by hand: surface, blend factors, tag, outline pass and
        // queue all leave their opaque state. If one is dropped, the material is a mix of both
        // kinds and restore tests start from the wrong origin.
        m.SetFloat(ShaderIds._Surface, 1f);
        m.SetInt(ShaderIds._SrcBlend, 5);
        m.SetInt(ShaderIds._DstBlend, 10);
        m.SetFloat(ShaderIds._Opacity, 0.6f);
        m.SetOverrideTag(ShaderMgr.RenderTypeTag, ShaderMgr.TransparentTag);
        // The Character shader declares the outline pass, so it has to be switched off for this
        // material explicitly.
        m.SetShaderPassEnabled(ShaderMgr.OutlinePass, false);
        m.RenderQueue = ShaderMgr.TransparentQueue + ShaderMgr.GetQueueOffset(m);
        return m;
    }

    /// <summary>A model root with one renderer per name, all drawing <paramref name="shared"/>.</summary>
    public static (Transform Root, List<MeshRenderer> Renderers) Model(Material shared, params string[] names)
    {
        var root = new SceneObject("model").Transform;
        var renderers = new List<MeshRenderer>();
        // Without names the model gets two renderers, "body" and "hair", so a write meant for all
        // parts is still checked on more than one.
        foreach (var name in names.Length == 0 ? ["body", "hair"] : names)
        {
            var go = new SceneObject(name);
            go.Transform.SetParent(root, false);
            var r = go.AddComponent<MeshRenderer>();
            // Each renderer points at the same instance, so a write to the shared material shows
            // on all of them until a renderer takes its own copy.
            r.SharedMaterials = [shared];
            renderers.Add(r);
        }
        return (root, renderers);
    }

    /// <summary>
    /// Attach the renderers before calling this, since the root is all the cache is given to work
    /// from.
    /// </summary>
    public static CacheMaterialInfo Cache(Transform root)
    {
        var cache = new CacheMaterialInfo();
        cache.OnCreate(root, false);
        return cache;
    }
}

/// <summary>Everything the toolbox switches on a material, for comparing a working copy with its origin.</summary>
internal sealed record MatState(
    float Surface, int SrcBlend, int DstBlend, int ZWrite, float Opacity, int Queue, string RenderType, string Keywords,
    bool OutlinePass, int ZTest, int DissolveOn, float CameraCoverOn, float CameraCoverMultiply, float TransparencyOn, float FreezeOn,
    float HoleRadius2, Texture? FreezeTex)
{
    /// <summary>
    /// The arguments are positional and several neighbours have the same type, so swapping two of
    /// them still compiles; keep their order equal to the record's parameters. Keywords are joined
    /// in the order the material lists them, so the same set in another order compares as
    /// different.
    /// </summary>
    public static MatState Of(Material m) => new(
        m.GetFloat(ShaderIds._Surface), m.GetInt(ShaderIds._SrcBlend), m.GetInt(ShaderIds._DstBlend), m.GetInt(ShaderIds._ZWrite),
        m.GetFloat(ShaderIds._Opacity), m.RenderQueue, m.GetTag(ShaderMgr.RenderTypeTag), string.Join(' ', m.ShaderKeywords),
        m.GetShaderPassEnabled(ShaderMgr.OutlinePass), m.GetInt(ShaderIds._ZTest), m.GetInt(ShaderIds._DissolveOn),
        m.GetFloat(ShaderIds._CameraCoverOn), m.GetFloat(ShaderIds._CameraCoverAlphaMultiply), m.GetFloat(ShaderIds._TransparencyOn),
        m.GetFloat(ShaderIds._FreezeOn), m.GetFloat(ShaderIds._HoleRadius2), m.GetTexture(ShaderIds._FreezeTex));
}
