using System.Numerics;
using Engine;
using Engine.Packages.Tween;
using Engine.UI;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// A monster's health bar taking a hit: the fill drops at once, a trailing fill follows over
/// <see cref="hpFallTime"/>, the hit mark restarts where it is put, and a critical hit shakes the panel from rest.
/// References and tuning come from the object it sits on; a missing reference skips its step.
/// </summary>
[Engine.Scripting.ScriptBound]
public class CombatMonsterHPAction : Behaviour
{
    public Image? hp;
    public Image? hpAction;
    public float hpFallTime = 0.6f;
    public RectTransform? dropBlood;
    public RectTransform? shakeNode;
    public float shakeDuration = 0.6f;
    public Vector2 shakeStrength = new(13f, 7f);
    public int shakeVibrato = 90;

    private Vector2 m_PanelHpAnchoredPosition;

    protected override void OnCreated()
    {
        if (shakeNode is not null && shakeNode.IsAlive) m_PanelHpAnchoredPosition = shakeNode.AnchoredPosition;
    }

    /// <summary>Hits shown on health bars since the start (for tools and tests).</summary>
    [Engine.Scripting.ScriptHidden]
    public static long PlayedCount { get; private set; }

    public void PlayAction(float percent, bool isCrit, float dropBloodPosX, float dropBloodPosY)
    {
        PlayedCount++;
        if (IsSet(hp)) hp!.FillAmount = percent;
        // Earlier trailing tweens are left to run; the newest one started last wins each frame.
        if (IsSet(hpAction)) hpAction!.PlayFillTo(percent, hpFallTime);
        if (IsSet(dropBlood))
        {
            dropBlood!.AnchoredPosition = new Vector2(dropBloodPosX, dropBloodPosY);
            var mark = dropBlood.SceneObject;
            mark.SetActive(false);
            mark.SetActive(true);
        }
        if (isCrit && IsSet(shakeNode))
        {
            Tweens.Kill(shakeNode!);
            shakeNode!.AnchoredPosition = m_PanelHpAnchoredPosition;
            shakeNode.PlayShakeAnchorPos(shakeDuration, shakeStrength, shakeVibrato, 90f, false, true);
        }
    }

    /// <summary>Accepted for the layered bars of bosses, which this bar does not draw.</summary>
    public void PlayLayerActionp(int count, float percent) { }

    protected override void OnDisabled()
    {
        if (!IsSet(shakeNode)) return;
        Tweens.Kill(shakeNode!);
        shakeNode!.AnchoredPosition = m_PanelHpAnchoredPosition;
    }

    private static bool IsSet(Component? c) => c is not null && c.IsAlive;
}
