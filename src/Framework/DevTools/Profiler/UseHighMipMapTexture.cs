using Engine;
using Engine.Rendering;
using Engine.UI;
using Engine.Scripting;
using GameFramework;

namespace MyProfiler;

/// <summary>
/// The mip inspector: the skinned bodies under its object draw a single-level copy of their main texture at the
/// quality's texture limit (mip 1 of a 1024² texture at limit 1: 512²), and with its show flag on it lists the last
/// "_Body" texture's name and mip levels on screen. Each reset replaces the copies it made before; removing the
/// component gives the bodies their own textures back.
/// </summary>
[ScriptBound]
public sealed class UseHighMipMapTexture : Behaviour, IGuiClient
{
    public Texture2D? m_BodyTexture;
    public int m_MasterTextureLimit = -1;
    public bool m_ShowTextureData;

    // The copy each material draws now, and the texture it was made from.
    private readonly Dictionary<Material, (Texture2D Original, Texture2D Copy)> _copies = [];
    private static readonly GuiStyle LabelStyle = new() { FontSize = 20 };
    private readonly string[] _labels = new string[7];
    private Texture2D? _labelled;

    public bool ShowTextureData
    {
        get => m_ShowTextureData;
        set => m_ShowTextureData = value;
    }

    /// <summary>The copies this inspector made and that are in use (for tools and tests).</summary>
    public int CopyCount => _copies.Count;

    protected override void OnStart() => ResetTexture();

    protected override void OnEnabled() => Gui.Register(this);

    protected override void OnDisabled() => Gui.Unregister(this);

    protected override void OnDestroyed()
    {
        Gui.Unregister(this);
        foreach (var (material, (original, copy)) in _copies)
        {
            if (!IsNull(material) && ReferenceEquals(material.MainTexture, copy)) material.MainTexture = original;
            DestroyImmediate(copy);
        }
        _copies.Clear();
    }

    /// <summary>Makes the copies again when the texture limit moved since the last time (nothing otherwise).</summary>
    public void ResetTexture()
    {
        var limit = QualitySettings.MasterTextureLimit;
        if (limit == m_MasterTextureLimit) return;
        var renderers = ListPool<SkinnedMeshRenderer>.Get();
        SceneObject.GetComponentsInChildren(false, renderers);
        foreach (var renderer in renderers)
        {
            var material = renderer.Material;
            if (material is null || IsNull(material)) continue;
            var source = SourceOf(material);
            if (source is null || source.MipCount <= 1) continue;
            if (source.Name.Contains("_Body", StringComparison.Ordinal)) m_BodyTexture = source;
            if (GetTexture(source) is not { } copy) continue;
            if (_copies.TryGetValue(material, out var before)) DestroyImmediate(before.Copy);
            material.MainTexture = copy;
            _copies[material] = (source, copy);
        }
        ListPool<SkinnedMeshRenderer>.Release(renderers);
        m_MasterTextureLimit = limit;
    }

    // The texture the material's body really has: the original behind a copy of ours, else what it draws. A copy
    // that something else took off the material is freed here.
    private Texture2D? SourceOf(Material material)
    {
        var current = material.MainTexture;
        if (!_copies.TryGetValue(material, out var kept)) return current as Texture2D;
        if (ReferenceEquals(current, kept.Copy)) return kept.Original;
        DestroyImmediate(kept.Copy);
        _copies.Remove(material);
        return current as Texture2D;
    }

    /// <summary>
    /// A single-level copy of the texture's mip at the quality's texture limit, made on the device without a
    /// readable copy; none when the texture has fewer levels.
    /// </summary>
    public Texture2D? GetTexture(Texture2D? texture)
    {
        if (texture is null || IsNull(texture)) return null;
        var limit = QualitySettings.MasterTextureLimit;
        if (texture.MipCount < limit + 1) return null;
        var (width, height) = Graphics.MipSize(texture.Width, texture.Height, limit);
        var copy = new Texture2D(width, height, texture.Format, false, texture.Name)
        {
            RowsFromTop = texture.RowsFromTop,
            FilterMode = texture.FilterMode,
            WrapModeU = texture.WrapModeU,
            WrapModeV = texture.WrapModeV,
            AnisoLevel = texture.AnisoLevel,
        };
        if (!Graphics.CopyMip(texture, limit, copy))
        {
            DestroyImmediate(copy);
            return null;
        }
        copy.Apply(updateMipmaps: false, makeNoLongerReadable: true);
        return copy;
    }

    public void OnGui()
    {
        if (!m_ShowTextureData || m_BodyTexture is null || IsNull(m_BodyTexture)) return;
        if (!ReferenceEquals(_labelled, m_BodyTexture)) BuildLabels(m_BodyTexture);
        Gui.BeginVertical();
        foreach (var label in _labels) Gui.Label(label, LabelStyle);
        Gui.EndVertical();
    }

    // The engine keeps every texture's whole mip chain loaded and streams none, so every level it reports is 0,
    // and it samples without a bias.
    private void BuildLabels(Texture2D texture)
    {
        _labelled = texture;
        _labels[0] = " <size=30>name: " + texture.Name + "</size>";
        _labels[1] = " <size=30>desiredMipmapLevel: 0</size>";
        _labels[2] = " <size=30>calculatedMipmapLevel: 0</size>";
        _labels[3] = " <size=30>loadedMipmapLevel: 0</size>";
        _labels[4] = " <size=30>loadingMipmapLevel: 0</size>";
        _labels[5] = " <size=30>minimumMipmapLevel: 0</size>";
        _labels[6] = " <size=30>mipMapBias: 0</size>";
    }
}
