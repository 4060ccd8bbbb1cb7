using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// Shows a sprite by resource id in a sprite renderer and holds its load key while it is shown. With
/// <see cref="HideRelease"/> a hidden object gives the sprite back and loads it again when shown. The renderer is
/// placed so that the sprite fills the camera's view.
/// </summary>
[Engine.Scripting.ScriptBound]
public class LoadSpriteRenderer : Behaviour
{
    public const float PIXELS_PER_UNIT = 100f;
    private const float Pi = 3.1415927f;

    public int ResId;
    public int loadKey;
    public int PreResId;
    public bool HideRelease = true;
    public bool ASync = true;
    public Action? Callback;
    public bool InitStage;
    public SpriteRenderer? SpriteRenderer;
    public Camera? Camera;
    private Action<object?, string?>? m_OnLoaded;

    private bool HasRenderer => SpriteRenderer is not null && !EngineObject.IsNull(SpriteRenderer);

    private bool IsRendererShown => HasRenderer && SpriteRenderer!.SceneObject.ActiveInHierarchy;

    public void Load(SpriteRenderer? spriteRenderer, Camera? camera, int resId, Action? callback, bool aSync, bool hideRelease)
    {
        SpriteRenderer = spriteRenderer;
        Camera = camera;
        ResId = resId;
        Callback = callback;
        ASync = aSync;
        HideRelease = hideRelease;
        if (InitStage && (!hideRelease || IsRendererShown)) LoadTexture();
    }

    public void LoadTexture()
    {
        if (PreResId == ResId || !HasRenderer || (HideRelease && !IsRendererShown)) return;
        if (PreResId != 0) Release();
        if (ResId == 0)
        {
            SpriteRenderer!.Sprite = null;
            return;
        }
        PreResId = ResId;
        m_OnLoaded ??= OnLoaded;
        if (ASync) AssetBundleManager.Instance.LoadSpriteAsync(out loadKey, ResId, m_OnLoaded);
        else AssetBundleManager.Instance.LoadSpriteSync(out loadKey, ResId, m_OnLoaded);
    }

    private void OnLoaded(object? asset, string? _)
    {
        if (!HasRenderer) return;
        var sprite = SpriteAssets.ToSprite(asset);
        if (sprite is null)
        {
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "{0}资源转化成sprite失败！ResId：{1}", FunctionUtil.GetPath(SpriteRenderer!.Transform), ResId));
            return;
        }
        SpriteRenderer!.Sprite = sprite;
        AdaptiveScreen(SpriteRenderer, Camera);
        var cb = Callback;
        Callback = null;
        cb?.Invoke();
    }

    /// <summary>Gives the shown sprite back. Runs whenever something is held, also after the id was set to 0.</summary>
    public void Release()
    {
        // Keyed on what is held, not on the requested id: asking for id 0 must still hand the old sprite back.
        if (!InitStage || (PreResId == 0 && loadKey == 0)) return;
        if (HasRenderer) SpriteRenderer!.Sprite = null;
        if (loadKey != 0)
        {
            AssetBundleManager.Instance.UnLoadBundleByLoadKey(loadKey);
            loadKey = 0;
        }
        PreResId = 0;
    }

    /// <summary>Places the renderer on the camera's axis at the depth where the sprite's height (or width) fills the view.</summary>
    public static void AdaptiveScreen(SpriteRenderer? spriteRenderer, Camera? camera)
    {
        if (spriteRenderer is null || camera is null || EngineObject.IsNull(spriteRenderer) || EngineObject.IsNull(camera)) return;
        var texture = spriteRenderer.Sprite?.Texture;
        if (texture is null) return;
        float w = texture.Width, h = texture.Height;
        var aspect = camera.Aspect;
        if (aspect > w / h) h = w / aspect;
        var halfFov = camera.FieldOfView * 0.5f * Pi / 180f;
        spriteRenderer.Transform.LocalPosition = new Vector3(0f, 0f, h / PIXELS_PER_UNIT * 0.5f / MathF.Tan(halfFov));
    }

    protected override void OnStart()
    {
        InitStage = true;
        PreResId = 0;
        LoadTexture();
    }

    protected override void OnEnabled()
    {
        if (!HideRelease || !InitStage) return;
        if (HasRenderer && SpriteRenderer!.Sprite is not null && ResId != 0 && loadKey != 0) PreResId = ResId;
        Load(SpriteRenderer, Camera, ResId, Callback, ASync, HideRelease);
    }

    protected override void OnDisabled()
    {
        if (HideRelease) Release();
    }

    protected override void OnDestroyed()
    {
        if (!HideRelease) Release();
        ResId = 0;
        Callback = null;
        InitStage = false;
    }
}

/// <summary>Runtime sprites made from the sprite entries of bundles, one per entry object.</summary>
public static class SpriteAssets
{
    /// <summary>The sprite of a loaded asset: a sprite as is, a sprite entry made into one (once); anything else null.</summary>
    public static Sprite? ToSprite(object? asset) => asset switch
    {
        Sprite { IsAlive: true } sprite => sprite,
        SpriteData data => RenderingDecoders.ToSprite(data),
        _ => null,
    };
}
