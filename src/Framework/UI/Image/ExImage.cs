using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The image of the screens, dialog plots, comic reader and launcher. It loads its picture by resource id (a sprite
/// of an atlas bundle with <see cref="SetSprite"/>, or a standalone picture with <see cref="SetRawImage"/>) and holds
/// the bundle by a load key for as long as the picture is shown; takes per-language position, scale and sprite;
/// and stores its colour linear, reading it back in gamma space (<see cref="linearColor"/> unconverted).
/// </summary>
[ScriptBound]
public class ExImage : Image, ILanguage
{
    public static readonly IReadOnlyList<string> languageCompoentNames = ["anchoredPosition3D", "localScale", "sprite"];

#pragma warning disable IDE1006 // the names the templates and scripts use
    public bool m_IsInitLanguage;
    public bool m_NeedSetMutLang;
    public List<LanguageCompoentData> m_LanguageCompoentDataList = [];

    // Run-time state, not part of a template.
    internal int m_CurLanguageType;
    internal RectTransform? m_RectTransform;
    internal ExImageLoadBase? ExLoadImageBase;
    internal bool InitStage;
    private readonly Dictionary<string, LanguageCompoentData> _records = new(StringComparer.Ordinal);

    [NotStored]
    public Color color
    {
        get => RenderUtil.LinearToGamma(Color);
        set => Color = value;
    }

    public Color linearColor => Color;
#pragma warning restore IDE1006

    /// <summary>The image's loader (null before its first request).</summary>
    public ExImageLoadBase? Loader => ExLoadImageBase;

    /// <summary>Shows the sprite <paramref name="spriteName"/> of the atlas bundle <paramref name="atlasResId"/>.</summary>
    public void SetSprite(string? spriteName, int atlasResId, Action? callback = null, bool aSync = true)
    {
        if (string.IsNullOrEmpty(spriteName) || atlasResId <= 0)
        {
            Log.Error("图片尝试SetSprite时报错，请程序检查！spriteName:" + spriteName + "  atlasResId:" + atlasResId);
            ScriptFunction.Release(callback);
            return;
        }
        if (!TakeLoader<ExImageLoadSprite>(nameof(SetSprite), callback)) return;
        ExLoadImageBase!.InitStage = InitStage;
        ExLoadImageBase.Load(spriteName, atlasResId, callback, aSync);
    }

    /// <summary>Shows the picture resource <paramref name="resId"/>; with <paramref name="hideRelease"/> a hidden image gives it back.</summary>
    public void SetRawImage(int resId, Action? callback = null, bool aSync = true, bool hideRelease = true)
    {
        if (resId <= 0)
        {
            Log.Error("图片尝试SetRawImage时报错，请程序检查！resId:" + resId);
            ScriptFunction.Release(callback);
            return;
        }
        if (!TakeLoader<ExImageLoadRawImage>(nameof(SetRawImage), callback)) return;
        ExLoadImageBase!.InitStage = InitStage;
        ExLoadImageBase.Load(resId, callback, aSync, hideRelease);
    }

    // An image keeps the loader kind of its first request; a request of the other kind changes nothing.
    private bool TakeLoader<T>(string operation, Action? callback) where T : ExImageLoadBase, new()
    {
        ExLoadImageBase ??= new T { ExImage = this };
        if (ExLoadImageBase is T) return true;
        Log.Warning($"{FunctionUtil.GetPath(Transform)}: {operation} on an image that loads with {ExLoadImageBase.GetType().Name}; the request is ignored");
        ScriptFunction.Release(callback);
        return false;
    }

    public void SetMaterialTexture(string? mainTexName, string? maskTexName) => ExLoadImageBase?.SetMaterialTexture(mainTexName, maskTexName);

    public void ResetInitLanguage() => m_IsInitLanguage = false;

    // ---------- life cycle ----------

    protected override void OnCreated()
    {
        base.OnCreated();
        m_RectTransform = RectTransform;
        if (m_NeedSetMutLang) SetLanguage(LuaUtils.GetCurMutLangType());
    }

    protected override void OnStart()
    {
        InitStage = true;
        ExLoadImageBase?.OnStart();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ExLoadImageBase?.OnEnable();
    }

    protected override void OnDisabled()
    {
        ExLoadImageBase?.OnDisable();
        base.OnDisabled();
    }

    protected override void OnDestroyed()
    {
        ExLoadImageBase?.OnDestroy();
        base.OnDestroyed();
    }

    // ---------- languages ----------

    public void SetLanguage(int language)
    {
        if (language == m_CurLanguageType) return;
        m_CurLanguageType = language;
        LanguageCompoentData.Index(m_LanguageCompoentDataList, language, _records);
        var rect = m_RectTransform ?? RectTransform;
        foreach (var name in languageCompoentNames)
        {
            if (!_records.TryGetValue(name, out var record)) continue;
            switch (name)
            {
                case "anchoredPosition3D":
                    if (rect is not null && record.GetData() is Vector3 p) rect.AnchoredPosition3D = p;
                    break;
                case "localScale":
                    if (record.GetData() is Vector3 s) Transform.LocalScale = s;
                    break;
                case "sprite":
                    if (record.GetData() is string spriteName) ApplyLanguageSprite(language, spriteName);
                    break;
            }
        }
    }

    private void ApplyLanguageSprite(int language, string spriteName)
    {
        using var table = LuaUtils.GetMutLangUIImgCfg();
        if (language == (int)LanguageType.SChinese)
        {
            if (Sprite is not null && Sprite.Name == spriteName) return;
            using var row = table?.GetField<ScriptTable>(spriteName);
            var atlas = (int)(row?.Get<double>("Atlas_cn") ?? 0);
            if (atlas >= 1) SetSprite(spriteName, atlas, null, false);
            return;
        }
        var code = LuaUtils.GetMulLangTypeENByID(language);
        Log.Info("m_UIImgData:" + table);
        Log.Info("(string)data.GetData() :" + spriteName);
        string? dest = null;
        var destAtlas = 0;
        using (var row = table?.GetField<ScriptTable>(spriteName))
        {
            if (row is not null)
            {
                dest = row.Get<string>("DestName_" + code);
                destAtlas = (int)row.Get<double>("Atlas_" + code);
            }
        }
        Log.Info("tempDest：" + dest);
        Log.Info("tempAtlas：" + destAtlas);
        if (!string.IsNullOrEmpty(dest) && destAtlas >= 1) SetSprite(dest, destAtlas, null, false);
    }
}
