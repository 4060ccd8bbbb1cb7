/*
 * Loads the picture of an ExImage and holds the bundle it came from under a load key until it is
 * released. ExImage forwards its requests and life cycle calls to one loader; Load stores the
 * request in fields and starts it only if the image has started and may load now, otherwise
 * OnStart or OnEnable picks it up. Both loaders compare the wanted ids with the Pre ids to skip
 * repeats, and number their requests so that a late answer can be dropped. The sprite loader looks
 * its sprite up by name through AtlasAssets once the atlas is there, while the raw loader converts
 * the asset handed to its completion. Release does nothing once InitStage is false, so teardown
 * must call it before clearing that flag.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Scripting;

namespace GameFramework;

/// <summary>The picture loader of an <see cref="ExImage"/>; the image keeps the kind of its first request.</summary>
public abstract class ExImageLoadBase
{
    public ExImage? ExImage { get; internal set; }

    /// <summary>Whether the image has started (loads wait for it).</summary>
    public bool InitStage { get; set; }

    protected bool ImageAlive => ExImage is not null && ExImage.IsAlive;

    protected bool ImageShown => ImageAlive && ExImage!.SceneObject.ActiveInHierarchy;

    public abstract void OnStart();
    public virtual void OnEnable() { }
    public virtual void OnDisable() { }
    public abstract void OnDestroy();

    /// <summary>
    /// The default for a loader that doesn't serve this kind of request: nothing loads, but the
    /// callback is still released because the caller has handed it over.
    /// </summary>
    public virtual void Load(int resId, Action? callback, bool aSync, bool hideRelease) => ScriptFunction.Release(callback);

    public virtual void Load(string spriteName, int atlasResId, Action? callback, bool aSync) => ScriptFunction.Release(callback);

    public virtual void SetMaterialTexture(string? mainTexName, string? maskTexName) { }

    /// <summary>Calls the one-time callback and drops it (a script's function goes back).</summary>
    protected static void CallOnce(ref Action? callback)
    {
        // The slot is emptied before the call, so a callback that starts a new request can store
        // its own callback there without this method dropping it. An exception is logged and goes
        // no further, and the function is released either way.
        var cb = callback;
        callback = null;
        if (cb is null) return;
        try { cb(); }
        catch (Exception e) { LogUtil.LogError(e.ToString()); }
        finally { ScriptFunction.Release(cb); }
    }

    protected static void Replace(ref Action? slot, Action? next)
    {
        // OnEnable passes the stored callback back in through Load; releasing it then would leave
        // the slot holding a released function.
        if (!ReferenceEquals(slot, next)) ScriptFunction.Release(slot);
        slot = next;
    }
}

/// <summary>Shows a sprite of an atlas bundle and holds the atlas while the image uses it.</summary>
public sealed class ExImageLoadSprite : ExImageLoadBase
{
    public int AtlasResId;
    /// <summary>
    /// Atlas of the last request that was started, against AtlasResId, which is the one wanted. 0
    /// means no atlas is held.
    /// </summary>
    public int PreAtlasResId;
    public int loadKey;
    public string SpriteName = string.Empty;
    public string PreSpriteName = string.Empty;
    public Action? Callback;
    public bool IsASync;
    // Which request a completion answers: a later atlas makes an earlier answer stale.
    private int _request;

    public override void OnStart()
    {
        // With the Pre values blank, a request stored before the start differs from them and so
        // gets loaded.
        PreAtlasResId = 0;
        InitStage = true;
        PreSpriteName = string.Empty;
        LoadSprite();
    }

    public override void Load(string spriteName, int atlasResId, Action? callback, bool aSync)
    {
        SpriteName = spriteName ?? string.Empty;
        AtlasResId = atlasResId;
        Replace(ref Callback, callback);
        IsASync = aSync;
        // Before the start, or while hidden, the request stays in the fields, and a newer one
        // overwrites it.
        if (InitStage && ImageShown) LoadSprite();
    }

    public void LoadSprite()
    {
        if (!ImageShown) return;
        if (AtlasResId == PreAtlasResId && SpriteName == PreSpriteName) return;
        // Only a change of atlas gives the bundle back: going from atlas 5 to 7 unloads 5 first,
        // while another sprite of 5 keeps its load key.
        if (AtlasResId != PreAtlasResId) Release();
        if (string.IsNullOrEmpty(SpriteName))
        {
            ExImage!.Sprite = null;
            return;
        }
        if (AtlasResId == PreAtlasResId)
        {
            LoadAsset();
        }
        else
        {
            var request = ++_request;
            void Loaded(object? _, string? __)
            {
                // The answer must belong to the latest request. LoadAsset then reads the current
                // SpriteName, so a name changed within the same atlas during the load is the one
                // looked up.
                if (request == _request && ImageAlive) LoadAsset();
            }
            // Recorded before the load starts, because a completion that runs inside the call may
            // make a new request, which has to be compared with this one.
            PreAtlasResId = AtlasResId;
            PreSpriteName = SpriteName;
            if (IsASync) AssetBundleManager.Instance.LoadResAsync(out loadKey, AtlasResId, null, Loaded);
            else AssetBundleManager.Instance.LoadResSync(out loadKey, AtlasResId, null, Loaded);
        }
        PreAtlasResId = AtlasResId;
        PreSpriteName = SpriteName;
    }

    public void LoadAsset()
    {
        if (!ImageAlive) return;
        var sprite = AtlasAssets.FindSprite(AtlasResId, SpriteName);
        if (sprite is null)
        {
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "加载图片失败，{0}中不存在:{1}：{2}", AtlasResId, SpriteName, FunctionUtil.GetPath(ExImage!.Transform)));
            return;
        }
        // The sprite is set first, so the callback already finds it on the image.
        ExImage!.Sprite = sprite;
        CallOnce(ref Callback);
    }

    public void Release()
    {
        if (!InitStage || PreAtlasResId == 0) return;
        // Raising the number makes the answer of a load still under way stale.
        _request++;
        if (loadKey != 0)
        {
            AssetBundleManager.Instance.UnLoadBundleByLoadKey(loadKey);
            loadKey = 0;
        }
        PreAtlasResId = 0;
    }

    public override void OnEnable()
    {
        // Picks up a request made while the image was hidden. If nothing changed, LoadSprite sees
        // equal Pre values and stops; hiding doesn't release the atlas in this loader.
        if (InitStage) Load(SpriteName, AtlasResId, Callback, IsASync);
    }

    public override void OnDestroy()
    {
        // Must come first: Release returns early once PreAtlasResId is 0 or InitStage is false,
        // and the bundle would stay loaded.
        Release();
        AtlasResId = PreAtlasResId = 0;
        InitStage = false;
        SpriteName = string.Empty;
        Replace(ref Callback, null);
    }

    public override void SetMaterialTexture(string? mainTexName, string? maskTexName)
    {
        if (!ImageAlive || ExImage!.CustomMaterial is not { } material) return;
        // An empty name passes null for that texture.
        var main = string.IsNullOrEmpty(mainTexName) ? null : GetTexture(mainTexName);
        var mask = string.IsNullOrEmpty(maskTexName) ? null : GetTexture(maskTexName);
        ShaderMgr.SetFxRGBSplitTexture(material, main, mask);
    }

    /// <summary>The sprite shown, when it has that name; else that sprite or texture of the held atlas.</summary>
    public Texture? GetTexture(string name)
    {
        if (ExImage?.Sprite is { } shown && shown.Name == name) return shown.Texture;
        return AtlasAssets.FindTexture(AtlasResId, name);
    }
}

/// <summary>Shows a standalone picture resource; with <see cref="HideRelease"/> a hidden image gives it back.</summary>
public sealed class ExImageLoadRawImage : ExImageLoadBase
{
    /// <summary>Where an image waits, out of view, while its picture loads.</summary>
    public const float HiddenZ = 100000f;

    public int ResId;
    public int loadKey;
    public bool HideRelease = true;
    public bool ASync = true;
    /// <summary>
    /// Resource of the last request started; Release sets it back to 0, so the same ResId can load
    /// again.
    /// </summary>
    public int PreResId;
    public Action? Callback;
    public float InitLocalPosZ;
    private int _request;
    private bool _zTaken;

    public override void OnStart()
    {
        TakeZ();
        InitStage = true;
        PreResId = 0;
        LoadTexture();
    }

    // The image's own depth, once: at start, or at the first request of a loader made after it.
    private void TakeZ()
    {
        // Taken once only, since a second reading during an asynchronous load would return
        // HiddenZ. An image at depth 3 moves to 100000 while it waits, then back to 3.
        if (_zTaken || !ImageAlive) return;
        InitLocalPosZ = ExImage!.Transform.LocalPosition.Z;
        _zTaken = true;
    }

    public override void Load(int resId, Action? callback, bool aSync, bool hideRelease)
    {
        if (InitStage) TakeZ();
        ResId = resId;
        Replace(ref Callback, callback);
        ASync = aSync;
        HideRelease = hideRelease;
        // An image that keeps its picture when hidden may also load while hidden; one with
        // HideRelease waits for OnEnable.
        if (InitStage && (!HideRelease || ImageShown)) LoadTexture();
    }

    public void LoadTexture()
    {
        if (ResId == PreResId || !ImageAlive || (HideRelease && !ImageShown)) return;
        // Gives the old bundle back and clears the old sprite before loadKey is overwritten by the
        // new load.
        if (PreResId != 0 || loadKey != 0) Release();
        if (ResId == 0)
        {
            ExImage!.Sprite = null;
            return;
        }
        PreResId = ResId;
        // These locals fix the request as it is now; the fields may hold a newer one by the time
        // the answer arrives, and the depth must be restored according to how this load began.
        var request = ++_request;
        var aSync = ASync;
        var resId = ResId;
        void Loaded(object? asset, string? _) => OnLoaded(request, resId, aSync, asset);
        if (aSync)
        {
            var t = ExImage!.Transform;
            t.LocalPosition = t.LocalPosition with { Z = HiddenZ };
            AssetBundleManager.Instance.LoadResAsync(out loadKey, ResId, typeof(SpriteData), Loaded);
        }
        else
        {
            AssetBundleManager.Instance.LoadResSync(out loadKey, ResId, typeof(SpriteData), Loaded);
        }
    }

    private void OnLoaded(int request, int resId, bool aSync, object? asset)
    {
        if (!ImageAlive) return;
        // Every answer of a hidden-while-loading request brings the image back, loaded or not.
        if (aSync)
        {
            var t = ExImage!.Transform;
            t.LocalPosition = t.LocalPosition with { Z = InitLocalPosZ };
        }
        // A stale answer ends here, leaving the sprite and the callback to the newer request.
        if (request != _request) return;
        var sprite = SpriteAssets.ToSprite(asset);
        if (sprite is null)
        {
            LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "资源转化成sprite失败，ResId：{0}：{1}", resId, FunctionUtil.GetPath(ExImage!.Transform)));
            return;
        }
        ExImage!.Sprite = sprite;
        CallOnce(ref Callback);
    }

    public void Release()
    {
        if (!InitStage || (PreResId == 0 && loadKey == 0)) return;
        _request++;
        // The sprite is taken off the image before the bundle behind it is unloaded.
        if (ImageAlive) ExImage!.Sprite = null;
        if (loadKey != 0)
        {
            AssetBundleManager.Instance.UnLoadBundleByLoadKey(loadKey);
            loadKey = 0;
        }
        PreResId = 0;
    }

    public override void OnEnable()
    {
        // Without HideRelease the picture was kept and requests ran while hidden, so there is
        // nothing to catch up on.
        if (!HideRelease || !InitStage) return;
        if (ImageAlive && ExImage!.Sprite is not null && ResId != 0 && loadKey != 0) PreResId = ResId;
        Load(ResId, Callback, ASync, HideRelease);
    }

    public override void OnDisable()
    {
        if (HideRelease) Release();
    }

    public override void OnDestroy()
    {
        // With HideRelease, giving the picture back is the job of OnDisable. InitStage is cleared
        // last because Release depends on it.
        if (!HideRelease) Release();
        ResId = 0;
        Replace(ref Callback, null);
        InitStage = false;
    }
}

/// <summary>Sprites and textures of an atlas bundle that is loaded, by name.</summary>
internal static class AtlasAssets
{
    private static AssetBundle? Bundle(int atlasResId)
    {
        var res = ResBundleInfo.GetResBundleInfo(atlasResId);
        // The manager is checked before Instance is used; without it, or without an entry for the
        // id, callers get null and treat the name as not found.
        if (res is null || !AssetBundleManager.HasInstance()) return null;
        return AssetBundleManager.Instance.GetAssetBundleInfo(res.GetBundleName(), false)?.GetBundle();
    }

    /// <summary>The sprite of that name; a texture of that name becomes a sprite over all of it (pivot at the corner).</summary>
    public static Sprite? FindSprite(int atlasResId, string name)
    {
        if (Bundle(atlasResId) is not { } bundle) return null;
        if (SpriteAssets.ToSprite(bundle.LoadAsset(name, typeof(SpriteData))) is { } sprite) return sprite;
        if (AsTexture(bundle.LoadAsset(name, typeof(Texture2D)), name) is not { } texture) return null;
        // A 64 by 32 texture gives the rectangle 0, 0, 64, 32. The name is set below because
        // GetTexture and the language code of ExImage compare the shown sprite by name.
        var made = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero);
        if (made is not null) made.Name = name;
        return made;
    }

    public static Texture? FindTexture(int atlasResId, string name)
    {
        if (Bundle(atlasResId) is not { } bundle) return null;
        if (SpriteAssets.ToSprite(bundle.LoadAsset(name, typeof(SpriteData))) is { } sprite) return sprite.Texture;
        return AsTexture(bundle.LoadAsset(name, typeof(Texture2D)), name);
    }

    /// <summary>
    /// Accepts a live texture as it is and decodes raw image data into one; a texture no longer
    /// alive, null or another type gives null.
    /// </summary>
    private static Texture2D? AsTexture(object? asset, string name) => asset switch
    {
        Texture2D { IsAlive: true } t => t,
        ImageData image => RenderingDecoders.ToTexture(name, image),
        _ => null,
    };
}
