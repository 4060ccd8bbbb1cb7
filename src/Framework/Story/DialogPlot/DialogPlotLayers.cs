/*
 * Moves, recolours and flashes the full-screen images of a dialog plot and hosts its loaded
 * effects. Both wrappers hold one scene object and pass position, scale, rotation and shake
 * requests to DialogPlotShading, after checking that the object is still alive. Image layers also
 * write shader values straight to the material obtained in their constructor. An effect starts
 * loading in its constructor and receives its visual later, so its tweens act on the holder and
 * may begin before the load ends. OnDestroy on an effect ends its use and releases the load key.
 */
using System.Numerics;
using Engine;
using Engine.Packages.Tween;
using Engine.Rendering;
using Engine.UI;

namespace GameFramework;

/// <summary>One full-screen layer of a dialog plot (the main background or a pattern), on its own material copy.</summary>
public class DialogPlotBaseBg
{
    public ExImage? m_PlotBg;
    private readonly Material m_Material;

    public DialogPlotBaseBg(ExImage image)
    {
        m_PlotBg = image;
        m_Material = DialogPlotShading.OwnMaterial(image);
    }

    public Material Material => m_Material;

    /// <summary>
    /// Evaluated afresh on each call, so a tween requested after the image was destroyed or cleared
    /// is silently dropped.
    /// </summary>
    private Transform? Node => m_PlotBg is { IsAlive: true } i ? i.Transform : null;

    public void TweenPlotBgPos(Vector3 from, Vector3 to, float duration, bool isUseFrom)
    {
        if (Node is { } t) DialogPlotShading.TweenPos(t, from, to, duration, isUseFrom);
    }

    public void TweenPlotBgScale(Vector3 from, Vector3 to, float duration, bool isUseFrom)
    {
        if (Node is { } t) DialogPlotShading.TweenScale(t, from, to, duration, isUseFrom);
    }

    public void TweenPlotBgRotate(Vector3 from, Vector3 to, float duration, bool isUseFrom, bool isBeyond360)
    {
        if (Node is { } t) DialogPlotShading.TweenRotate(t, from, to, duration, isUseFrom, isBeyond360);
    }

    public void TweenPlotBgShake(float duration, float strength)
    {
        if (Node is { } t) DialogPlotShading.TweenShake(t, duration, strength);
    }

    public void SetPlotBgTexture(int textureResId)
    {
        // The callback must test the same image that asked for the texture, so it captures this
        // local and not the public field, which may change meanwhile.
        var img = m_PlotBg;
        // The native size comes from the texture, so it is applied once the load reports back; the
        // image may have died by then.
        img?.SetRawImage(textureResId, () => { if (img.IsAlive) img.SetNativeSize(); }, false, true);
    }

    public void SetPlotBgColor(Color color, float duration) => m_PlotBg?.ColorTo(color, duration).Manual();

    public void PlotBgFlash(float frequency, bool isFlash, DialogPlotFlashMode flashMode)
    {
        DialogPlotShading.Flash(m_Material, frequency, isFlash);
        // Written even when isFlash is false, so the material keeps the colour choice of the
        // latest call: 1 for White, 0 for every other mode.
        m_Material.SetFloat(DialogPlotUI.IsWhite, flashMode == DialogPlotFlashMode.White ? 1f : 0f);
    }

    public void PlotBgSaturation(float saturation) => DialogPlotShading.SetSaturation(m_Material, saturation);

    public void PlotBgActive(bool isActive, bool isFade, float duration) => DialogPlotUI.ActiveRawImg(m_PlotBg, isActive, isFade, duration);

    public void OnDestroy() { }
}

public sealed class DialogPlotBg(ExImage image) : DialogPlotBaseBg(image);

public sealed class DialogPlotBgPattern(ExImage image) : DialogPlotBaseBg(image);

/// <summary>An effect of a dialog plot: a holder named "effect_" + id under the effect node, the loaded template cloned into it.</summary>
public sealed class DialogPlotEffect
{
    public int m_Id;
    public int m_ResId;
    public int m_ResLoadKey;
    public SceneObject? m_GObj;

    public DialogPlotEffect(int id, int resId)
    {
        m_Id = id;
        m_ResId = resId;
        m_GObj = SceneObject.Create<RectTransform>("effect_" + id);
        // Without a manager the key stays 0, which OnDestroy reads as nothing to unload.
        if (AssetBundleManager.HasInstance())
            AssetBundleManager.Instance.LoadResAsync(out m_ResLoadKey, resId, typeof(EngineObject), OnLoaded);
    }

    private void OnLoaded(object? asset, string? _)
    {
        var holder = m_GObj;
        // The load can finish after OnDestroy, which nulls m_GObj; returning here keeps a late
        // asset from being cloned with no holder to own it.
        if (holder is null || !holder.IsAlive || asset is null) return;
        // A prefab is instantiated inactive so that it does not run before it is placed; an asset
        // of any other type than these two leaves the holder empty.
        var clone = asset switch
        {
            Engine.Assets.Prefab prefab => prefab.Instantiate(active: false),
            SceneObject obj => Engine.Assets.ObjectCopier.Copy(obj),
            _ => null,
        };
        if (clone is null) return;
        // Only the template's scale survives: one saved at position (5, 0, 0) with scale 2 ends at
        // the holder's origin, unrotated, still at scale 2.
        var scale = clone.Transform.LocalScale;
        clone.Transform.SetParent(holder.Transform, false);
        clone.Transform.LocalPosition = Vector3.Zero;
        clone.Transform.LocalScale = scale;
        clone.Transform.LocalRotation = Quaternion.Identity;
        clone.SetActive(true);
    }

    private Transform? Node => m_GObj is { IsAlive: true } g ? g.Transform : null;

    public void TweenEffectPos(Vector3 from, Vector3 to, float duration, bool isUseFrom)
    {
        if (Node is { } t) DialogPlotShading.TweenPos(t, from, to, duration, isUseFrom);
    }

    public void TweenEffectRotate(Vector3 from, Vector3 to, float duration, bool isUseFrom, bool isBeyond360)
    {
        if (Node is { } t) DialogPlotShading.TweenRotate(t, from, to, duration, isUseFrom, isBeyond360);
    }

    public void TweenEffectScale(Vector3 from, Vector3 to, float duration, bool isUseFrom)
    {
        if (Node is { } t) DialogPlotShading.TweenScale(t, from, to, duration, isUseFrom);
    }

    public void TweenEffectShake(float duration, float strength)
    {
        if (Node is { } t) DialogPlotShading.TweenShake(t, duration, strength);
    }

    public void OnDestroy()
    {
        if (m_GObj is not null) EngineObject.Destroy(m_GObj);
        m_GObj = null;
        // Clearing the holder and the key makes a second call do nothing.
        if (m_ResLoadKey != 0 && AssetBundleManager.HasInstance()) AssetBundleManager.Instance.UnLoadBundleByLoadKey(m_ResLoadKey);
        m_ResLoadKey = 0;
    }
}
