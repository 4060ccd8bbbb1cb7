using System.Globalization;
using Engine;
using Engine.Assets;
using GameFramework;

namespace CSharp.Common;

/// <summary>Loads a particle effect by resource id and places it under its object; the bundle is held until cleared.</summary>
public class UIEffectLoad : BundleHoldingBehaviour
{
#pragma warning disable IDE1006 // the names the templates use
    public int effectId;
    public bool isLoadSync;
    public bool onlyRead;
#pragma warning restore IDE1006

    /// <summary>The effect made under this object, once loaded.</summary>
    public SceneObject? Effect { get; private set; }

    protected override void OnCreated()
    {
        if (effectId <= 0) return;
        var abm = AssetBundleManager.Instance;
        if (onlyRead) abm.LoadResAsync(out loadKey, effectId, null, null);
        else if (isLoadSync) abm.LoadResSync(out loadKey, effectId, typeof(EngineObject), EffectLoadingGoBack);
        else abm.LoadResAsync(out loadKey, effectId, typeof(EngineObject), EffectLoadingGoBack);
    }

    public void EffectLoadingGoBack(object? effect, string? args)
    {
        try
        {
            if (!IsAlive) return;
            if (effect is null)
            {
                LogUtil.LogError(string.Format(CultureInfo.InvariantCulture, "加载UI特效[{0}]失败，没有找到对应的资源！", effectId));
                return;
            }
            Effect = effect switch
            {
                Prefab prefab => prefab.Instantiate(Transform),
                ModelAsset model => model.Instantiate(Transform),
                SceneObject template => ObjectCopier.Copy(template, Transform),
                _ => null,
            };
            HandelParticleRectMask(SceneObject);
        }
        catch (Exception e)
        {
            LogUtil.LogError("UI特效加载回调报错！" + effectId + e.Message);
        }
    }

    /// <summary>Every particle clip on the object and its parents clips again, so that the new particles are confined too.</summary>
    public static void HandelParticleRectMask(SceneObject go)
    {
        var found = new List<IRectClipTarget>();
        go.GetComponentsInParent(true, found);
        foreach (var target in found) target.OnRectClip();
    }
}
