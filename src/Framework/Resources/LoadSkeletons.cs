using System.Globalization;
using Engine;
using Engine.Packages.Skeleton2D;
using Engine.Rendering;

namespace GameFramework;

/// <summary>
/// Loads 2D skeleton data and materials by resource id into an interface skeleton graphic or a scene skeleton,
/// holding one load key for each and handing it back when replaced, released or destroyed.
/// </summary>
[Engine.Scripting.ScriptBound]
public class LoadSkeletons : Behaviour
{
    public int loadKey;
    public int PreResId;
    public int loadMatKey;
    public int PreMatResId;

    public void Load(ExSkeletonGraphic? exSkeletonGraphic, int resId, Action? successCallBack, Action? failCallBack, bool aSync)
    {
        if (resId == PreResId)
        {
            successCallBack?.Invoke();
            return;
        }
        LoadSkeleton(resId, data =>
        {
            if (exSkeletonGraphic is null || EngineObject.IsNull(exSkeletonGraphic)) return;
            exSkeletonGraphic.SkeletonDataAsset = data;
            exSkeletonGraphic.Initialize(true);
            successCallBack?.Invoke();
        }, failCallBack, aSync);
    }

    public void Load(SkeletonPlayer? skeletonAnimation, int resId, Action? successCallBack, Action? failCallBack, bool aSync)
    {
        if (resId == PreResId)
        {
            successCallBack?.Invoke();
            return;
        }
        LoadSkeleton(resId, data =>
        {
            if (skeletonAnimation is null || EngineObject.IsNull(skeletonAnimation)) return;
            // Setting the data makes the animation state afresh.
            skeletonAnimation.Data = data;
            successCallBack?.Invoke();
        }, failCallBack, aSync);
    }

    public void LoadMaterial(ExSkeletonGraphic? exSkeletonGraphic, int resId, Action? successCallBack, Action? failCallBack)
    {
        if (resId == PreMatResId) return;
        if (PreMatResId != 0 || loadMatKey != 0) ReleaseMaterial();
        PreMatResId = resId;
        AssetBundleManager.Instance.LoadResSync(out loadMatKey, resId, typeof(Material), (asset, _) =>
        {
            if (asset is not Material material)
            {
                LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "资源转化成{0}失败！ResId：{1}", nameof(Material), resId));
                // A failed id is not "already loaded": a retry must load (and fail) again, not report success.
                ReleaseMaterial();
                failCallBack?.Invoke();
                return;
            }
            if (exSkeletonGraphic is not null && !EngineObject.IsNull(exSkeletonGraphic)) exSkeletonGraphic.Material = material;
            successCallBack?.Invoke();
        });
    }

    public void LoadSkeleton(int resId, Action<SkeletonData>? callback, Action? failCallBack, bool aSync)
    {
        if (resId == PreResId) return;
        if (PreResId != 0 || loadKey != 0) ReleaseSkeleton();
        PreResId = resId;
        void OnLoaded(object? asset, string? _)
        {
            if (asset is not SkeletonData data)
            {
                LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "资源转化成{0}失败！ResId：{1}", nameof(SkeletonData), resId));
                if (PreResId == resId) ReleaseSkeleton();
                failCallBack?.Invoke();
                return;
            }
            callback?.Invoke(data);
        }
        if (aSync) AssetBundleManager.Instance.LoadResAsync(out loadKey, resId, typeof(SkeletonData), OnLoaded);
        else AssetBundleManager.Instance.LoadResSync(out loadKey, resId, typeof(SkeletonData), OnLoaded);
    }

    public void ReleaseSkeleton()
    {
        if (loadKey != 0)
        {
            AssetBundleManager.Instance.UnLoadBundleByLoadKey(loadKey);
            loadKey = 0;
        }
        PreResId = 0;
    }

    public void ReleaseMaterial()
    {
        if (loadMatKey != 0)
        {
            AssetBundleManager.Instance.UnLoadBundleByLoadKey(loadMatKey);
            loadMatKey = 0;
        }
        PreMatResId = 0;
    }

    public void Release()
    {
        ReleaseSkeleton();
        ReleaseMaterial();
    }

    // Also for an object that was never active: a launcher row's skeleton made under a hidden panel.
    protected override void OnTornDown() => Release();
}
