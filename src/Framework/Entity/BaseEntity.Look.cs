/*
 * Spreads material values and model effects over the entity's shapes, and drives the main model's
 * animation and afterimages. Material calls turn a shape into its current CacheMaterialInfo
 * through MatInfo, then run a static lambda on it, either for the whole shape list or for one
 * piece. Part filters arriving as a ScriptTable are read into a pooled list that is released once
 * the call is done, while filters arriving as a List stay the caller's property. Effects are
 * started per shape, with the uses of a script callback counted to match. Animation commands go
 * through MainAnim, and state reads go through StateAnimator, which logs when there is no
 * animator.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// How the entity looks: material values on all of its models or on one piece, the prioritised model effects,
/// the main model's animation and particle alpha, and its afterimages. A shape, piece, record or component that
/// is not there is skipped without a word; only the animation-state reads complain.
/// </summary>
public partial class BaseEntity
{
    // ---------- material values on every shape ----------

    private static CacheMaterialInfo? MatInfo(BaseShape? shape) => shape?.GetCacheMaterialMgr()?.GetCurMatInfo();

    // Walks the shapes in list order, handing each current material record to the action.
    private void ForEachMat<TArg>(TArg arg, Action<CacheMaterialInfo, TArg> action)
    {
        // The list may be null, which ends the walk; a shape whose material record is missing is
        // passed over and the rest still get the value.
        var shapes = GetAllShape();
        if (shapes is null) return;
        for (var i = 0; i < shapes.Count; i++)
            if (MatInfo(shapes[i]) is { } info) action(info, arg);
    }

    // The scripts pass part filters as tables; the walk reads a pooled list, given back afterwards.
    private void ForEachMat<TArg>(TArg arg, ScriptTable? matFxPart, Action<CacheMaterialInfo, TArg, List<string>?> action)
    {
        // The list is only on loan for the walk. An action must not hold on to it, because after
        // the release the pool can hand the same list to another user.
        var parts = BaseShaderEffectMgr.ReadPartTags(matFxPart);
        ForEachMat(arg, parts, action);
        ListPool<string>.Release(parts);
    }

    /// <summary>
    /// Both filtered routes end here. The parts are passed on untouched and not released, since the
    /// list belongs to whoever called: the table overload above, or the outside caller of a List
    /// overload.
    /// </summary>
    private void ForEachMat<TArg>(TArg arg, List<string>? parts, Action<CacheMaterialInfo, TArg, List<string>?> action)
    {
        var shapes = GetAllShape();
        if (shapes is null) return;
        for (var i = 0; i < shapes.Count; i++)
            if (MatInfo(shapes[i]) is { } info) action(info, arg, parts);
    }

    /// <summary>
    /// Id and value travel as one tuple so that the lambda can be static and captures nothing,
    /// which spares a closure on each call. Leaving out the filter selects this overload, because
    /// the List one has no default.
    /// </summary>
    public void SetFloat(int propertyId, float value, ScriptTable? matFxPart = null)
        => ForEachMat((propertyId, value), matFxPart, static (m, a, p) => m.SetFloat(a.propertyId, a.value, p));

    /// <summary>
    /// The static type of matFxPart leads straight to the list walk, so nothing is taken from the
    /// pool and the caller keeps its list.
    /// </summary>
    [ScriptHidden]
    public void SetFloat(int propertyId, float value, List<string>? matFxPart)
        => ForEachMat((propertyId, value), matFxPart, static (m, a, p) => m.SetFloat(a.propertyId, a.value, p));

    public void SetColor(int propertyId, int r, int g, int b, int a, ScriptTable? matFxPart = null)
        => ForEachMat((propertyId, r, g, b, a), matFxPart, static (m, v, p) => m.SetColor(v.propertyId, v.r, v.g, v.b, v.a, p));

    public void SetColor(int propertyId, Color color, ScriptTable? matFxPart = null)
        => ForEachMat((propertyId, color), matFxPart, static (m, v, p) => m.SetColor(v.propertyId, v.color, p));

    public void SetVector(int propertyId, Vector4 value, ScriptTable? matFxPart = null)
        => ForEachMat((propertyId, value), matFxPart, static (m, v, p) => m.SetVector(v.propertyId, v.value, p));

    public void EnableKeyword(string keyword, bool enable, ScriptTable? matFxPart = null)
        => ForEachMat((keyword, enable), matFxPart, static (m, v, p) => m.EnableKeyword(v.keyword, v.enable, p));

    [ScriptHidden]
    public void EnableKeyword(string keyword, bool enable, List<string>? matFxPart)
        => ForEachMat((keyword, enable), matFxPart, static (m, v, p) => m.EnableKeyword(v.keyword, v.enable, p));

    public void EnableTransparent(bool enable, ScriptTable? matFxPart = null)
        => ForEachMat(enable, matFxPart, static (m, v, p) => m.EnableTransparent(v, p));

    public void EnableDissolve(bool enable, ScriptTable? matFxPart = null)
        => ForEachMat(enable, matFxPart, static (m, v, p) => m.SetDissolve(v, p));

    public void EnableSpecialFx(bool enable, ScriptTable? matFxPart = null)
        => ForEachMat(enable, matFxPart, static (m, v, p) => m.EnableSpecialFx(v, p));

    public void SetSpecialFxTex(Texture? tex, ScriptTable? matFxPart = null)
        => ForEachMat(tex, matFxPart, static (m, v, p) => m.SetSpecialFxTex(v, p));

    /// <summary>
    /// Uses the walk without a filter, so the switch goes to each shape's record as a whole; the
    /// same holds for EnablePerspective and the Revert calls.
    /// </summary>
    public void EnableDestructableDissolve(bool enable) => ForEachMat(enable, static (m, v) => m.SetDestructableDissolve(v));

    public void EnablePerspective(bool enable) => ForEachMat(enable, static (m, v) => m.EnablePerspective(v));

    /// <summary>
    /// Only the id is passed, so the value to return to is the record's own business. This walks
    /// the whole shape list, although SetInt writes to the main model alone.
    /// </summary>
    public void RevertInt(int propertyId) => ForEachMat(propertyId, static (m, id) => m.RevertInt(id));

    public void RevertFloat(int propertyId) => ForEachMat(propertyId, static (m, id) => m.RevertFloat(id));

    public void RevertColor(int propertyId) => ForEachMat(propertyId, static (m, id) => m.RevertColor(id));

    public void RevertVector(int propertyId) => ForEachMat(propertyId, static (m, id) => m.RevertVector(id));

    public void RevertKeyword(string keyword) => ForEachMat(keyword, static (m, k) => m.RevertKeyword(k));

    // ---------- material values on the main shape or a given record ----------

    /// <summary>The main model only: pieces, skins and the circle shadow keep their values.</summary>
    public void SetInt(int propertyId, int value) => MatInfo(m_Shape)?.SetInt(propertyId, value);

    /// <summary>
    /// Works on the record it is given and looks up no shape, so the record need not belong to this
    /// entity.
    /// </summary>
    public void EnableOutlineMat(bool enable, CacheMaterialInfo? info) => info?.SetOutline(enable);

    public void EnableDissolveMat(bool enable, CacheMaterialInfo? info, ScriptTable? matFxPart = null)
    {
        // Tested before the tags are read, so that no pooled list is taken on a path that would
        // not release it.
        if (info is null) return;
        var parts = BaseShaderEffectMgr.ReadPartTags(matFxPart);
        info.SetDissolve(enable, parts);
        ListPool<string>.Release(parts);
    }

    // ---------- material values on one piece (every renderer of it, unless said) ----------

    private CacheMaterialInfo? PieceMat(int pieceShapeId) => MatInfo(m_CompMgr?.PieceComponent?.GetPieceShapeById(pieceShapeId));

    /// <summary>
    /// PieceMat reads the PieceComponent property, so an unknown piece or an absent component ends
    /// in null and the write is dropped, with nothing created.
    /// </summary>
    public void SetIntPiece(int propertyId, int value, int pieceShapeId) => PieceMat(pieceShapeId)?.SetInt(propertyId, value);

    /// <summary>
    /// The null is the part filter: piece setters offer no way to narrow the write to some parts.
    /// </summary>
    public void SetFloatPiece(int propertyId, float value, int pieceShapeId) => PieceMat(pieceShapeId)?.SetFloat(propertyId, value, null);

    public void SetColorPiece(int propertyId, int r, int g, int b, int a, int pieceShapeId) => PieceMat(pieceShapeId)?.SetColor(propertyId, r, g, b, a, null);

    public void SetColorPiece(int propertyId, Color color, int pieceShapeId) => PieceMat(pieceShapeId)?.SetColor(propertyId, color, null);

    public void SetVectorPiece(int propertyId, Vector4 value, int pieceShapeId) => PieceMat(pieceShapeId)?.SetVector(propertyId, value, null);

    /// <summary>The one piece operation that honours a part filter.</summary>
    public void EnableKeywordPiece(string keyword, int pieceShapeId, bool enable, ScriptTable? matFxPart = null)
    {
        // The piece is resolved first, so the early return happens before a pooled list is
        // borrowed.
        if (PieceMat(pieceShapeId) is not { } info) return;
        var parts = BaseShaderEffectMgr.ReadPartTags(matFxPart);
        info.EnableKeyword(keyword, enable, parts);
        ListPool<string>.Release(parts);
    }

    [ScriptHidden]
    public void EnableKeywordPiece(string keyword, int pieceShapeId, bool enable, List<string>? matFxPart)
        => PieceMat(pieceShapeId)?.EnableKeyword(keyword, enable, matFxPart);

    public void EnableTransparentPiece(int pieceShapeId, bool enable) => PieceMat(pieceShapeId)?.EnableTransparent(enable, null);

    public void EnableOutlinePiece(int pieceShapeId, bool enable) => PieceMat(pieceShapeId)?.SetOutline(enable);

    public void EnableDissolvePiece(int pieceShapeId, bool enable) => PieceMat(pieceShapeId)?.SetDissolve(enable, null);

    public void EnableSpecialFxPiece(int pieceShapeId, bool enable) => PieceMat(pieceShapeId)?.EnableSpecialFx(enable, null);

    public void SetSpecialFxTexPiece(int pieceShapeId, Texture? tex) => PieceMat(pieceShapeId)?.SetSpecialFxTex(tex, null);

    // ---------- model effects ----------

    public void SetModelEffectRate(float rate)
    {
        // The rate is not stored on the entity, so this call reaches the shapes listed now and not
        // one that joins later.
        var shapes = GetAllShape();
        if (shapes is null) return;
        for (var i = 0; i < shapes.Count; i++) shapes[i].SetModelEffectRate(rate);
    }

    /// <summary>Every shape starts the effect with the same part tags and end callback (so it may run once per shape).</summary>
    public void AddModelEffect(int effectId, ScriptTable? matFxPartTag = null, Action? endCb = null)
    {
        var tags = BaseShaderEffectMgr.ReadPartTags(matFxPartTag);
        // The callback's use passes to the list overload, which either shares it out among the
        // shapes or releases it; this method must not release it again. The tags are different:
        // they go back to the pool on the next line, so they are valid only during this call.
        AddModelEffect(effectId, tags, endCb);
        ListPool<string>.Release(tags);
    }

    [ScriptHidden]
    public void AddModelEffect(int effectId, List<string>? matFxPartTag, Action? endCb)
    {
        var shapes = GetAllShape();
        if (shapes is null || shapes.Count == 0)
        {
            // No shape will take over the use that came with the callback, so it is given back
            // here; the callback itself is not run.
            ScriptFunction.Release(endCb);
            return;
        }
        // Each shape owns one use of a script callback and gives it back when its effect ends or is dropped.
        for (var i = 1; i < shapes.Count; i++) ScriptFunction.Retain(endCb);
        // All extra uses are taken before the first effect starts. With 3 shapes Retain has run
        // twice, which together with the use passed in makes 3. If retaining were mixed into this
        // loop, a first effect that ended at once could give back the last use while later shapes
        // still needed it.
        for (var i = 0; i < shapes.Count; i++) shapes[i].AddModelEffect(effectId, matFxPartTag, endCb);
    }

    public void RemoveModelEffect(int effectId)
    {
        var shapes = GetAllShape();
        if (shapes is null) return;
        for (var i = 0; i < shapes.Count; i++) shapes[i].RemoveModelEffect(effectId);
    }

    public void RemoveLoopEffect()
    {
        var shapes = GetAllShape();
        if (shapes is null) return;
        for (var i = 0; i < shapes.Count; i++) shapes[i].RemoveLoopEffect();
    }

    // A piece by its id, else a skin by its shape id; asking creates both components when absent.
    private BaseShape? FindPieceOrSkinShape(int pieceId)
    {
        if (m_CompMgr is null) return null;
        // The piece wins when a piece id and a skin's shape id are equal; the skin component is
        // asked only when no piece shape was found.
        return m_CompMgr.GetFinalPieceComponent().GetPieceShapeById(pieceId)
               ?? m_CompMgr.GetFinalSkinComponent().GetSkinById(pieceId);
    }

    /// <summary>
    /// The cast gives the null filter a type for overload selection. With no callback there is no
    /// use to retain or release.
    /// </summary>
    public void AddModelEffectToPiece(int effectId, int pieceId) => FindPieceOrSkinShape(pieceId)?.AddModelEffect(effectId, (List<string>?)null, null);

    public void RemoveModelEffectFromPiece(int effectId, int pieceId) => FindPieceOrSkinShape(pieceId)?.RemoveModelEffect(effectId);

    // A new piece takes over the effects the main model is showing.
    private void PassModelEffectsToPiece(int pieceId)
    {
        var effects = m_Shape?.GetModelShaderEffectDict();
        if (effects is null || effects.Count == 0) return;
        // The ids are copied before any effect is started, so a change to the main model's effects
        // during the loop cannot upset an enumeration of its keys. Only ids are handed over: the
        // piece starts each effect without part tags and without an end callback.
        var ids = ListPool<int>.Get();
        ids.AddRange(effects.Keys);
        for (var i = 0; i < ids.Count; i++) AddModelEffectToPiece(ids[i], pieceId);
        ListPool<int>.Release(ids);
    }

    // ---------- animation of the main model ----------

    private AnimPlay? MainAnim => m_Shape?.GetAnimPlay();

    public void PlayAnimation(string name, float fadeTime, float skipAnimTime) => MainAnim?.PlayAnimation(name, fadeTime, skipAnimTime);

    public void UpdateSkipAnimTime(float skipAnimTime) => MainAnim?.UpdateSkipAnimTime(skipAnimTime);

    public void UpdateAnimation(float deltaTime) => MainAnim?.UpdateAnimation(deltaTime);

    public void ReplayAnim() => MainAnim?.ReplayAnim();

    public void SetSpeedRate(float speedRate)
    {
        // The rate goes to the animation and to the shape separately; the shape still receives it
        // when there is no AnimPlay.
        MainAnim?.SetSpeedRate(speedRate);
        m_Shape?.SetSpeedRate(speedRate);
    }

    public void StopParticle() => MainAnim?.StopParticle();

    public void SetAnimationFloat(string name, float value) => MainAnim?.SetFloat(name, value);

    /// <summary>
    /// Gives back a usable animator or null, and logs the caller's own message in the null case. An
    /// animator counts only if the reference is set and EngineObject.IsNull denies that it is gone,
    /// so the read methods can use the result without further tests.
    /// </summary>
    private Engine.Animation.Animator? StateAnimator(string warning)
    {
        var animator = MainAnim?.GetPlayMode()?.GetAnimator();
        if (animator is not null && !EngineObject.IsNull(animator)) return animator;
        Log.Warning(warning);
        return null;
    }

    /// <summary>
    /// A result of 0 can also mean that no animator was found; only the logged warning tells the
    /// two apart.
    /// </summary>
    public float GetCurAnimLength()
        => StateAnimator("GetCurAnimLength 调用失败，不存在animator") is { } a ? a.GetCurrentStateInfo(0).Length : 0f;

    public float GetCurAnimNormalizedTime()
        => StateAnimator("GetCurAnimNormalizedTime 调用失败，不存在animator") is { } a ? a.GetCurrentStateInfo(0).NormalizedTime : 0f;

    /// <summary>1: the whole time played (loops included); otherwise the time into the current pass.</summary>
    public float GetCurAnimTime(int isWhole)
    {
        if (StateAnimator("GetCurAnimTime 调用失败，不存在animator") is not { } a) return 0f;
        var info = a.GetCurrentStateInfo(0);
        var t = info.NormalizedTime;
        // Dropping the whole part leaves the position in the current pass. With a normalized time
        // of 2.25 and a length of 4, isWhole 1 gives 9, while any other value keeps 0.25 and gives
        // 1. An exact 2.0 gives 0.
        if (isWhole != 1) t -= MathF.Floor(t);
        return t * info.Length;
    }

    /// <summary>
    /// Returns 0 both for a state that does not loop and for a missing animator, the latter with a
    /// warning.
    /// </summary>
    public int IsCurAnimLoop()
        => StateAnimator("IsCurAnimLoop 调用失败，不存在animator") is { } a && a.GetCurrentStateInfo(0).Loop ? 1 : 0;

    public void DoParticleAlpha(float alpha, float tweenTime) => m_Shape?.DoParticleAlpha(alpha, tweenTime);

    public void SetParticleAlpha(float alpha) => m_Shape?.SetParticleAlpha(alpha);

    // ---------- afterimages ----------

    /// <summary>Starts a run of afterimages on the main model; the offset is given in hundredths.</summary>
    public void SetNewGhostTrailData(int ghostId, int matId, float ghostTime, float intervalTime, float x, float y, float z)
    {
        // Needs the model loaded and alive. The check also proves m_Shape is not null, which the
        // next line depends on.
        if (!IsMainModelAttached) return;
        // An offset of (50, 0, 100) becomes (0.5, 0, 1).
        m_Shape!.AddGhostTrialComp()?.ResetData(ghostId, matId, ghostTime, intervalTime, new Vector3(x, y, z) * 0.01f);
    }

    public void IsCanCreateGhost(bool isCan)
    {
        // Reads the component without adding one, so a switch made before SetNewGhostTrailData has
        // created it is not remembered.
        if (m_Shape?.GetGhostTrialComp() is { } comp) comp.IsCanCreateGhost = isCan;
    }

    public void DestroyNewGhost() => m_Shape?.TryRemoveGhostTrialComp();
}
