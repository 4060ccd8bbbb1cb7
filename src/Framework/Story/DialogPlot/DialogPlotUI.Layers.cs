/*
 * Shows, hides, colours and moves the layers behind and over the actors, and owns the plot's
 * effects. OnCreated builds the main background wrapper and, through CreateBgPattern, the pattern
 * wrappers; their commands are passed on from here. The gradient, the motion layer and the black
 * mask have no wrapper and are changed directly. Fades started here are marked Manual, so they
 * advance with the fixed steps of Step and stand still while the skip confirmation is open.
 * Effects live in a dictionary by id until DelEffect or the end of the screen destroys them.
 */
using System.Numerics;
using Engine;
using Engine.Packages.Tween;
using Engine.UI;

namespace GameFramework;

// Backgrounds, pattern layers, the gradient and motion layers, the black mask and the plot's effects.
public sealed partial class DialogPlotUI
{
    /// <summary>
    /// Stays null when the template has no main background image; the background commands then do
    /// nothing.
    /// </summary>
    private DialogPlotBg? m_DialogPlotBg;
    /// <summary>
    /// Its positions are the patternIndex values that the pattern commands take.
    /// </summary>
    private readonly List<DialogPlotBgPattern> m_BgPatternList = [];
    private readonly Dictionary<int, DialogPlotEffect> m_EffectDict = [];

    public DialogPlotBg? PlotBg => m_DialogPlotBg;

    /// <summary>
    /// Appends without clearing, so it must run once per screen; a second run would add a second
    /// wrapper for each image.
    /// </summary>
    private void CreateBgPattern()
    {
        // Empty entries are skipped and the rest close up: from images A, empty, B, the pattern
        // index of B is 1, not 2.
        foreach (var image in m_bgPatternImgList)
            if (image is not null) m_BgPatternList.Add(new DialogPlotBgPattern(image));
    }

    /// <summary>
    /// The show and hide rule of a layer: a plain show leaves the colour alone; a faded show starts from clear white;
    /// a plain hide is at once; a faded hide starts from white and, once clear, hides the layer and makes it white again.
    /// </summary>
    [Engine.Scripting.ScriptHidden]
    public static void ActiveRawImg(Graphic? img, bool isActive, bool isFade, float duration)
    {
        if (img is null || !img.IsAlive) return;
        if (isActive)
        {
            // Activated before any fade. Without a fade the layer keeps the colour it had,
            // including a tint set earlier.
            img.SceneObject.SetActiveX(true);
            if (!isFade) return;
            img.Color = new Color(1f, 1f, 1f, 0f);
            // The fade ends at plain white, so a tint set before a faded show is lost and has to
            // be set again.
            img.ColorTo(Color.White, duration).Manual();
            return;
        }
        if (!isFade)
        {
            img.SceneObject.SetActiveX(false);
            return;
        }
        img.Color = Color.White;
        img.ColorTo(new Color(1f, 1f, 1f, 0f), duration).Manual().OnComplete(() =>
        {
            // The callback runs when the fade ends, by which time the image may have been
            // destroyed.
            if (!img.IsAlive) return;
            img.SceneObject.SetActiveX(false);
            // The fade leaves alpha at 0, and a plain show doesn't touch the colour; without this
            // reset the layer would be active but invisible the next time.
            img.Color = Color.White;
        });
    }

    // ---------- main background ----------

    public void PlotBgActive(bool isActive, bool isFade, float duration) => m_DialogPlotBg?.PlotBgActive(isActive, isFade, duration);

    public void SetPlotBgColor(Color color, float duration) => m_DialogPlotBg?.SetPlotBgColor(color, duration);

    public void SetPlotBgFlash(float frequency, bool isFlash, DialogPlotFlashMode flashMode) => m_DialogPlotBg?.PlotBgFlash(frequency, isFlash, flashMode);

    public void PlotBgSaturation(float value) => m_DialogPlotBg?.PlotBgSaturation(value);

    public void SetPlotBgTexture(int textureResId) => m_DialogPlotBg?.SetPlotBgTexture(textureResId);

    public void TweenPlotBgPos(Vector3 from, Vector3 to, float duration, bool isUseFrom) => m_DialogPlotBg?.TweenPlotBgPos(from, to, duration, isUseFrom);

    public void TweenPlotBgScale(Vector3 from, Vector3 to, float duration, bool isUseFrom) => m_DialogPlotBg?.TweenPlotBgScale(from, to, duration, isUseFrom);

    public void TweenPlotBgShake(float duration, float strength) => m_DialogPlotBg?.TweenPlotBgShake(duration, strength);

    public void TweenPlotBgRotate(Vector3 from, Vector3 to, float duration, bool isUseFrom, bool isBeyond360)
        => m_DialogPlotBg?.TweenPlotBgRotate(from, to, duration, isUseFrom, isBeyond360);

    // ---------- patterns ----------

    public DialogPlotBgPattern? GetBgPattern(int patternIndex)
    {
        // Valid indexes run from 0 to Count - 1, so with three patterns 3 is refused, as is -1.
        // The pattern commands all come through here, so each bad index is logged and the command
        // dropped.
        if (patternIndex < 0 || patternIndex >= m_BgPatternList.Count)
        {
            LogUtil.Log("parrernIndex的值已超过pattern列表的范围, parrernIndex:" + patternIndex);
            return null;
        }
        return m_BgPatternList[patternIndex];
    }

    public void PlotBgPatternActive(bool isActive, bool isFade, float duration, int patternIndex) => GetBgPattern(patternIndex)?.PlotBgActive(isActive, isFade, duration);

    public void SetPlotBgPatternTexture(int textureResId, int patternIndex) => GetBgPattern(patternIndex)?.SetPlotBgTexture(textureResId);

    public void TweenPlotBgPatternPos(Vector3 from, Vector3 to, float duration, bool isUseFrom, int patternIndex)
        => GetBgPattern(patternIndex)?.TweenPlotBgPos(from, to, duration, isUseFrom);

    public void TweenPlotBgPatternScale(Vector3 from, Vector3 to, float duration, bool isUseFrom, int patternIndex)
        => GetBgPattern(patternIndex)?.TweenPlotBgScale(from, to, duration, isUseFrom);

    public void TweenPlotBgPatternShake(float duration, float strength, int patternIndex) => GetBgPattern(patternIndex)?.TweenPlotBgShake(duration, strength);

    public void TweenPlotBgPatternRotate(Vector3 from, Vector3 to, float duration, bool isUseFrom, bool isBeyond360, int patternIndex)
        => GetBgPattern(patternIndex)?.TweenPlotBgRotate(from, to, duration, isUseFrom, isBeyond360);

    public void SetPlotBgPatternColor(Color color, float duration, int patternIndex) => GetBgPattern(patternIndex)?.SetPlotBgColor(color, duration);

    public void SetPlotBgPatternFlash(float frequency, bool isFlash, DialogPlotFlashMode flashMode, int patternIndex)
        => GetBgPattern(patternIndex)?.PlotBgFlash(frequency, isFlash, flashMode);

    // ---------- gradient, motion, black mask ----------

    public void PlotBgGradientActive(bool isActive, bool isFade, float duration) => ActiveRawImg(m_bgGradient, isActive, isFade, duration);

    /// <summary>
    /// Only the colour changes; a hidden gradient stays hidden. If there is no gradient, the whole
    /// chain is skipped, Manual included.
    /// </summary>
    public void SetPlotBgGradientColor(Color color, float duration) => m_bgGradient?.ColorTo(color, duration).Manual();

    public void SetPlotMotionActive(bool isActive, bool isFade, float duration) => ActiveRawImg(m_PlotMotionTex, isActive, isFade, duration);

    public void SetPlotMotionColor(Color color, float duration) => m_PlotMotionTex?.ColorTo(color, duration).Manual();

    public void SetPlotMotionTexture(int textureResId) => m_PlotMotionTex?.SetRawImage(textureResId, null, false, true);

    /// <summary>
    /// Follows the same show and hide rule as ActiveRawImg but in black, which is why it can't use
    /// that method: its fades would turn the mask white.
    /// </summary>
    public void ActiveBlackMask(bool isActive, bool isFade, float duration)
    {
        // Held in a local so that the completion callback acts on the mask that was faded.
        var mask = m_BlackMask;
        if (mask is null || !mask.IsAlive) return;
        if (isActive)
        {
            mask.SceneObject.SetActiveX(true);
            if (!isFade) return;
            mask.Color = new Color(0f, 0f, 0f, 0f);
            // Changes alpha alone, from 0 to 1, so the mask darkens without passing through
            // another colour.
            mask.FadeTo(1f, duration).Manual();
            return;
        }
        if (!isFade)
        {
            mask.SceneObject.SetActiveX(false);
            return;
        }
        mask.Color = Color.Black;
        mask.FadeTo(0f, duration).Manual().OnComplete(() =>
        {
            if (!mask.IsAlive) return;
            mask.SceneObject.SetActiveX(false);
            // Back to opaque black once hidden, because a plain show relies on the colour being
            // ready.
            mask.Color = Color.Black;
        });
    }

    // ---------- effects ----------

    public DialogPlotEffect? GetEffect(int effectId) => m_EffectDict.GetValueOrDefault(effectId);

    public void AddEffect(int effectId, int resId)
    {
        // An id in use keeps its first effect, even if resId differs; call DelEffect first to
        // replace it.
        if (m_EffectDict.ContainsKey(effectId)) return;
        var effect = new DialogPlotEffect(effectId, resId);
        if (effect.m_GObj is { } holder)
        {
            // Parented first, so that the position, scale and rotation set next are relative to
            // the effect node and the effect starts exactly on it.
            holder.Transform.SetParent(m_EffectNode, false);
            holder.Transform.LocalPosition = Vector3.Zero;
            holder.Transform.LocalScale = Vector3.One;
            holder.Transform.LocalRotation = Quaternion.Identity;
        }
        // Registered even when it has no holder object, so the id stays taken until DelEffect.
        m_EffectDict[effectId] = effect;
    }

    public void DelEffect(int effectId)
    {
        // Taken out of the dictionary before it is destroyed, so GetEffect can no longer return it
        // and the id is free again. An unknown id is ignored.
        if (!m_EffectDict.Remove(effectId, out var effect)) return;
        effect.OnDestroy();
    }

    public void TweenEffectPos(int effectId, Vector3 from, Vector3 to, float duration, bool isUseFrom) => GetEffect(effectId)?.TweenEffectPos(from, to, duration, isUseFrom);

    public void TweenEffectRotate(int effectId, Vector3 from, Vector3 to, float duration, bool isUseFrom, bool isBeyond360)
        => GetEffect(effectId)?.TweenEffectRotate(from, to, duration, isUseFrom, isBeyond360);

    public void TweenEffectScale(int effectId, Vector3 from, Vector3 to, float duration, bool isUseFrom) => GetEffect(effectId)?.TweenEffectScale(from, to, duration, isUseFrom);

    public void TweenEffectShake(int effectId, float duration, float strength) => GetEffect(effectId)?.TweenEffectShake(duration, strength);
}
