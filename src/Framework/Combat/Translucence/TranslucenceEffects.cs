/*
 * Runs the see-through fade of one candidate. FadeIn, FadeOut and Close set the state, and
 * UpdateEffect, called per frame, moves m_Rate towards its target and calls the subclass's start,
 * value and stop operations on the material caches. OnCreate must follow each Get from the pool,
 * because it fetches the settings that OnDestroy clears.
 */
using GameFramework;
using ConstData = DaruDaduzorevIdovazi.CacheDataManager.CameraTranslucenceConstData;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// OnAddRole receives these as plain integers and casts them, so the numbers are part of its
/// contract.
/// </summary>
public enum TranslucenceEffectType
{
    Character = 1,
    Normal = 2,
}

/// <summary>
/// The full course is None, Start, FadeIn, Maintain, FadeOut, None. A FadeOut can turn back to
/// FadeIn, and Close jumps to None from any state.
/// </summary>
public enum TranslucenceState
{
    None = 0,
    Start = 1,
    FadeIn = 2,
    Maintain = 3,
    FadeOut = 4,
}

/// <summary>
/// One candidate's fade: a small state machine that takes the translucence amount from 0 up to the configured
/// opacity and back, and writes it into the candidate's material caches through the kind's operations.
/// </summary>
public class BaseTranslucenceEffect : IDataPool
{
    public TranslucenceEffectType m_EffectType;
    public TranslucenceState m_State;
    public float m_Rate;
    public ConstData? m_ConstData;

    public void OnCreate(TranslucenceEffectType effectType)
    {
        m_EffectType = effectType;
        m_State = TranslucenceState.None;
        m_Rate = 0f;
        m_ConstData = CacheDataManager.Instance.GetTranslucenceConstData();
    }

    public virtual void OnDestroy()
    {
        m_State = TranslucenceState.None;
        m_Rate = 0f;
        m_ConstData = null;
    }

    public virtual void StartTransluence(List<CacheMaterialMgrInfo?> matMgrList) { }

    public virtual void StopTransluence(List<CacheMaterialMgrInfo?> matMgrList) { }

    public virtual void SetTranslucenceValue(List<CacheMaterialMgrInfo?> matMgrList, float rate) { }

    public TranslucenceEffectType GetEffectType() => m_EffectType;

    public TranslucenceState GetTransluenceState() => m_State;

    public void FadeIn()
    {
        // A fade turned round on its way out keeps its m_Rate and goes up from there, without
        // preparing the materials again. In Start, FadeIn or Maintain the call changes nothing.
        if (m_State == TranslucenceState.None) m_State = TranslucenceState.Start;
        else if (m_State == TranslucenceState.FadeOut) m_State = TranslucenceState.FadeIn;
    }

    // A Start is turned into FadeIn by the next update and fades out at the next test.
    public void FadeOut()
    {
        if (m_State is TranslucenceState.FadeIn or TranslucenceState.Maintain) m_State = TranslucenceState.FadeOut;
    }

    public void Close(List<CacheMaterialMgrInfo?>? matMgrList)
    {
        // At None the materials have already been restored, so the stop operation is not repeated.
        // With a null list the state is still reset.
        if (m_State == TranslucenceState.None) return;
        m_State = TranslucenceState.None;
        m_Rate = 0f;
        if (matMgrList is not null) StopTransluence(matMgrList);
    }

    public void UpdateEffect(List<CacheMaterialMgrInfo?>? matMgrList, float deltaTime)
    {
        if (matMgrList is null || m_State == TranslucenceState.None) return;
        var opacity = m_ConstData?.m_Opacity ?? 0f;
        var r = m_Rate;
        if (m_State == TranslucenceState.Start)
        {
            // Runs once per fade, before the first amount is written; the same call then goes on
            // into the FadeIn case.
            StartTransluence(matMgrList);
            m_State = TranslucenceState.FadeIn;
        }
        switch (m_State)
        {
            case TranslucenceState.FadeIn:
                // The fade time covers the range 0 to 1, not 0 to the opacity. With opacity 0.75,
                // a time of 1 s and frames of 0.25 s, the amount goes 0.25, 0.5, 0.75 and reaches
                // Maintain on the third update.
                r = MathF.Min(r + Step(deltaTime, m_ConstData?.m_FadeInTime ?? 0f), opacity);
                if (r >= opacity)
                {
                    m_State = TranslucenceState.Maintain;
                    r = opacity;
                }
                break;
            case TranslucenceState.Maintain:
                r = opacity;
                break;
            case TranslucenceState.FadeOut:
                // From 0.75, with a time of 0.5 s and frames of 0.25 s, the amount goes to 0.25
                // and then, held at 0, ends the fade.
                r = MathF.Max(r - Step(deltaTime, m_ConstData?.m_FadeOutTime ?? 0f), 0f);
                if (r <= 0f)
                {
                    r = 0f;
                    m_State = TranslucenceState.None;
                    StopTransluence(matMgrList);
                }
                break;
        }
        // In Maintain the amount stays equal, so nothing is written to the materials.
        if (r == m_Rate) return;
        m_Rate = r;
        // After the stop operation the state is None, and a write here would touch surfaces just
        // put back.
        if (m_State != TranslucenceState.None) SetTranslucenceValue(matMgrList, r);
    }

    // A fade of no length completes in its one step, also on a frame of no time.
    private static float Step(float deltaTime, float fadeTime) => fadeTime > 0f ? deltaTime / fadeTime : float.PositiveInfinity;

    /// <summary>
    /// Skips null entries and those with no current material info.
    /// </summary>
    protected static void ForEachCurrent(List<CacheMaterialMgrInfo?> matMgrList, Action<CacheMaterialInfo> action)
    {
        for (var i = 0; i < matMgrList.Count; i++)
            if (matMgrList[i]?.GetCurMatInfo() is { } info) action(info);
    }
}

/// <summary>Scene objects: see-through with a hole, then back to their own surface.</summary>
public sealed class NormalTranslucenceEffect : BaseTranslucenceEffect
{
    public override void StartTransluence(List<CacheMaterialMgrInfo?> matMgrList)
        => ForEachCurrent(matMgrList, static info => info.SetRelativeTransparent(0f));

    public override void StopTransluence(List<CacheMaterialMgrInfo?> matMgrList)
        => ForEachCurrent(matMgrList, static info =>
        {
            info.SetRelativeSceneObjTransparency(0f);
            info.RevertSurfaceType();
        });

    public override void SetTranslucenceValue(List<CacheMaterialMgrInfo?> matMgrList, float rate)
    {
        // A lambda for ForEachCurrent would have to capture the rate and allocate on each call;
        // this loop does not.
        for (var i = 0; i < matMgrList.Count; i++) matMgrList[i]?.GetCurMatInfo()?.SetRelativeSceneObjTransparency(rate);
    }
}

/// <summary>Characters: the camera-cover fade, then back to their own surface.</summary>
public sealed class CharacterTranslucenceEffect : BaseTranslucenceEffect
{
    public override void StartTransluence(List<CacheMaterialMgrInfo?> matMgrList)
    {
        // Starts at 0.01, where StopTransluence passes 0; the fade's own amount replaces it once
        // that moves off 0.
        var multiply = AlphaMultiply;
        for (var i = 0; i < matMgrList.Count; i++) matMgrList[i]?.GetCurMatInfo()?.SetRelativeRoleTransparency(0.01f, 0f, multiply);
    }

    public override void StopTransluence(List<CacheMaterialMgrInfo?> matMgrList)
    {
        var multiply = AlphaMultiply;
        for (var i = 0; i < matMgrList.Count; i++)
        {
            if (matMgrList[i]?.GetCurMatInfo() is not { } info) continue;
            info.SetRelativeRoleTransparency(0f, 0f, multiply);
            info.RevertSurfaceType();
        }
    }

    public override void SetTranslucenceValue(List<CacheMaterialMgrInfo?> matMgrList, float rate)
    {
        var multiply = AlphaMultiply;
        for (var i = 0; i < matMgrList.Count; i++) matMgrList[i]?.GetCurMatInfo()?.SetRelativeRoleTransparency(rate, 0f, multiply);
    }

    /// <summary>
    /// Falls back to 0 without settings, so a fade has to be closed before OnDestroy clears them.
    /// </summary>
    private float AlphaMultiply => m_ConstData?.m_AlphaMultiply ?? 0f;
}
