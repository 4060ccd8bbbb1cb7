using Engine;
using Engine.Assets;

namespace GameFramework;

/// <summary>A component that holds the bundle of what it loaded by one load key, given back when cleared or destroyed.</summary>
public abstract class BundleHoldingBehaviour : Behaviour, IClear
{
#pragma warning disable IDE1006 // the names the templates and scripts use
    [NotStored] public int loadKey;
#pragma warning restore IDE1006

    public void Clear()
    {
        if (loadKey == 0) return;
        AssetBundleManager.Instance.UnLoadBundleByLoadKey(loadKey);
        loadKey = 0;
    }

    public bool GetNeedToClear() => true;

    protected override void OnDestroyed() => Clear();
}
