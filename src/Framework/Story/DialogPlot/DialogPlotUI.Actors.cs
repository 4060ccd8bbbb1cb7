/*
 * Keeps the actors and slot parts of the plot screen and passes each command on to the object it
 * is meant for. OnCreated registers the slots first, since both AddActor and the part getters
 * start from m_ActorCompDict. AddActor copies a slot's template and files the result twice: by id
 * for commands to one actor, and by slot for the saturation a slot shares. Backgrounds, masks and
 * actor nodes get a wrapper on first request, which is then reused, while the slot node is tweened
 * directly. A command whose actor or part can't be found does nothing, and a few of them log it.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;

namespace GameFramework;

// The actors on stage and the per-slot parts (background, mask, actor node, slot node), by id and by slot.
public sealed partial class DialogPlotUI
{
    private readonly Dictionary<ActorPosition, DialogPlotActorComp> m_ActorCompDict = [];
    /// <summary>
    /// An id is unique across the whole stage, not per slot: id 7 on the left blocks adding id 7 on
    /// the right.
    /// </summary>
    private readonly Dictionary<int, DialogPlotActorBase> m_ActorDict = [];
    /// <summary>
    /// Holds ids only; the actors are looked up in m_ActorDict. GetSlotActors hands out this very
    /// list, so a caller that keeps it sees later additions.
    /// </summary>
    private readonly Dictionary<ActorPosition, List<int>> m_ActorPosDict = [];
    /// <summary>
    /// The last saturation applied to each slot, kept for actors who join later. Without an entry a
    /// newcomer keeps the look of its template.
    /// </summary>
    private readonly Dictionary<ActorPosition, float> m_ActorPosSaturation = [];
    /// <summary>
    /// Filled on demand by GetActorBg, so it lists the backgrounds already asked for, not the ones
    /// the slots have. SetActorNodeSaturation depends on that difference.
    /// </summary>
    private readonly Dictionary<ActorPosition, DialogPlotActorBg> m_ActorBgDict = [];
    private readonly Dictionary<ActorPosition, DialogPlotActorMask> m_ActorMaskDict = [];
    private readonly Dictionary<ActorPosition, DialogPlotActorNode> m_ActorNodeDict = [];

    private void RegisterSlot(ActorPosition position, DialogPlotActorComp? comp)
    {
        // A slot missing from the template gets no entry, so later lookups fail quietly instead of
        // meeting a null value.
        if (comp is not null) m_ActorCompDict[position] = comp;
    }

    /// <summary>The actor on stage with this id, or null.</summary>
    public DialogPlotActorBase? GetActor(int actorId) => m_ActorDict.GetValueOrDefault(actorId);

    /// <summary>The actor ids of a slot in order of addition (empty when none).</summary>
    public IReadOnlyList<int> GetSlotActors(ActorPosition position) => m_ActorPosDict.TryGetValue(position, out var l) ? l : [];

    /// <summary>
    /// Everything that can refuse the call is checked before the dictionaries are touched, so a
    /// failed call registers nothing and the same id can be tried again.
    /// </summary>
    public void AddActor(int actorId, ActorPosition actorPosition, ActorType actorType)
    {
        // A known id is ignored even if the call names another slot or type; the actor stays as
        // first added.
        if (m_ActorDict.ContainsKey(actorId)) return;
        if (!m_ActorCompDict.TryGetValue(actorPosition, out var slot)) return;
        var template = slot.GetActorClone(actorType);
        var parent = slot.ActorParent;
        // Both are tested before the copy is made, so a missing parent can't leave a stray clone
        // behind.
        if (template is null || parent is null) return;
        var clone = ObjectCopier.Copy(template);
        if (clone is null) return;
        // Every type other than Player becomes an emotion actor, even a number outside the enum.
        DialogPlotActorBase actor = actorType != ActorType.Player ? new DialogPlotEmotionActor(actorId, clone) : new DialogPlotActor(actorId, clone);
        actor.SetParent(parent);
        // Adding an actor doesn't show it; a separate call has to make it active.
        actor.SetActive(false);
        m_ActorDict[actorId] = actor;
        // The list is created with the slot's first actor, so a slot that never had one has no
        // entry at all.
        if (!m_ActorPosDict.TryGetValue(actorPosition, out var ids)) m_ActorPosDict[actorPosition] = ids = [];
        ids.Add(actorId);
        // Brings a newcomer in line with its slot: after SetActorNodeSaturation(Left, 0.3), an
        // actor added to Left starts at 0.3 like those already there.
        if (m_ActorPosSaturation.TryGetValue(actorPosition, out var s)) actor.SetActorSaturation(s);
    }

    /// <summary>
    /// Like the other one-line actor commands below, this is silently ignored for an unknown id, so
    /// a command sent before AddActor is lost, not queued.
    /// </summary>
    public void ActiveActor(int actorId, bool isActive, bool isFade, float duration) => GetActor(actorId)?.ActiveActor(isActive, isFade, duration);

    public void ActorBlur(int actorId, float strength) => GetActor(actorId)?.ActorBlur(strength);

    public void DarkActor(int actorId, bool isDark) => GetActor(actorId)?.DarkActor(isDark);

    public void ActorFlashWhite(int actorId, float frequency, bool isFlash) => GetActor(actorId)?.ActorFlash(frequency, isFlash);

    public void ActorColor(int actorId, Color color, float duration) => GetActor(actorId)?.ActorColor(color, duration);

    public void SetActorHierarchy(int actorId, ActorHierarchy hierarchy) => GetActor(actorId)?.SetActorHierarchy(hierarchy);

    public void SetActorHierarchyOffset(int actorId, int offset) => GetActor(actorId)?.SetActorHierarchyOffset(offset);

    public void TweenActorPos(int actorId, Vector3 from, Vector3 to, float duration, bool isUseFrom) => GetActor(actorId)?.TweenActorPos(from, to, duration, isUseFrom);

    public void TweenActorRotate(int actorId, Vector3 from, Vector3 to, float duration, bool isUseFrom, bool isBeyond360)
        => GetActor(actorId)?.TweenActorRotate(from, to, duration, isUseFrom, isBeyond360);

    public void TweenActorScale(int actorId, Vector3 from, Vector3 to, float duration, bool isUseFrom) => GetActor(actorId)?.TweenActorScale(from, to, duration, isUseFrom);

    public void TweenActorShake(int actorId, float duration, float strength) => GetActor(actorId)?.TweenActorShake(duration, strength);

    public void ChangeFace(int actorId, string? faceName)
    {
        // An empty name means no change of face, and returns before the lookup, so it logs nothing
        // even when the actor is missing.
        if (string.IsNullOrEmpty(faceName)) return;
        if (GetActor(actorId) is { } actor) actor.ChangeFace(faceName);
        else LogUtil.Log("无法换表情，找不到演员：" + actorId);
    }

    public void SetActorTexture(int actorId, int textureResId, string? faceName)
    {
        // Unlike in ChangeFace, an empty face name doesn't stop the call; it is passed on with the
        // texture id for the actor to handle.
        if (GetActor(actorId) is { } actor) actor.SetActorTexture(textureResId, faceName);
        else LogUtil.Log(string.Format("演员：{0}，不在场景中，无法设置贴图", actorId));
    }

    public void SetActorEmotion(int actorId, string? emotionName)
    {
        if (string.IsNullOrEmpty(emotionName)) return;
        // Picks the overload that takes a name, where SetActorTexture above passes a resource id
        // and a face.
        if (GetActor(actorId) is { } actor) actor.SetActorTexture(emotionName);
        else LogUtil.Log(string.Format("演员：{0}，不在场景中，无法设置Emotion", actorId));
    }

    // ---------- slot parts ----------

    public DialogPlotActorBg? GetActorBg(ActorPosition position)
    {
        // The same wrapper is returned for every later call, so whatever state it holds carries
        // over from one command to the next.
        if (m_ActorBgDict.TryGetValue(position, out var bg)) return bg;
        // A failure isn't cached: if the slot's image is assigned later, the next call creates the
        // wrapper.
        if (!m_ActorCompDict.TryGetValue(position, out var slot) || slot.ActorBg is not { } image) return null;
        return m_ActorBgDict[position] = new DialogPlotActorBg(image);
    }

    public DialogPlotActorMask? GetActorMask(ActorPosition position)
    {
        if (m_ActorMaskDict.TryGetValue(position, out var mask)) return mask;
        if (!m_ActorCompDict.TryGetValue(position, out var slot) || slot.Mask is not { } rect) return null;
        return m_ActorMaskDict[position] = new DialogPlotActorMask(rect);
    }

    public DialogPlotActorNode? GetActorNode(ActorPosition position)
    {
        if (m_ActorNodeDict.TryGetValue(position, out var node)) return node;
        if (!m_ActorCompDict.TryGetValue(position, out var slot) || slot.ActorNode is not { } rect) return null;
        return m_ActorNodeDict[position] = new DialogPlotActorNode(rect);
    }

    /// <summary>
    /// Not cached, unlike the parts above: the slot is asked on each call, and a destroyed node
    /// counts as missing.
    /// </summary>
    public RectTransform? GetNodeTrans(ActorPosition position)
        => m_ActorCompDict.TryGetValue(position, out var slot) && slot.Node is { IsAlive: true } n ? n : null;

    public void ActiveActorBg(ActorPosition position, bool isFade, float duration) => GetActorBg(position)?.ActiveActorBg(isFade, duration);

    public void ActorBgBlur(ActorPosition position, float strength) => GetActorBg(position)?.ActorBgBlur(strength);

    public void ActorBgFlash(ActorPosition position, float frequency, bool isFlash, DialogPlotFlashMode flashMode)
        => GetActorBg(position)?.ActorBgFlash(frequency, isFlash, flashMode);

    public void ActorBgColor(ActorPosition position, Color color, float duration) => GetActorBg(position)?.ActorBgColor(color, duration);

    public void SetActorBgTexture(ActorPosition position, int textureResId) => GetActorBg(position)?.SetActorBgTexture(textureResId);

    public void TweenActorBgPos(ActorPosition position, Vector3 from, Vector3 to, float duration, bool isUseFrom)
        => GetActorBg(position)?.TweenActorBgPos(from, to, duration, isUseFrom);

    public void TweenActorBgRotate(ActorPosition position, Vector3 from, Vector3 to, float duration, bool isUseFrom, bool isBeyond360)
        => GetActorBg(position)?.TweenActorBgRotate(from, to, duration, isUseFrom, isBeyond360);

    public void TweenActorBgScale(ActorPosition position, Vector3 from, Vector3 to, float duration, bool isUseFrom)
        => GetActorBg(position)?.TweenActorBgScale(from, to, duration, isUseFrom);

    public void TweenActorBgShake(ActorPosition position, float duration, float strength) => GetActorBg(position)?.TweenActorBgShake(duration, strength);

    public void TweenActorBgSize(ActorPosition position, Vector2 from, Vector2 to, float duration, bool isUseFrom)
        => GetActorBg(position)?.TweenActorBgSize(from, to, duration, isUseFrom);

    public void ActiveMask(ActorPosition position, bool isActive) => GetActorMask(position)?.ActiveMask(isActive);

    public void SetMaskPos(ActorPosition position, Vector3 from, Vector3 to, float duration, bool isUseFrom) => GetActorMask(position)?.SetMaskPos(from, to, duration, isUseFrom);

    public void SetMaskRotate(ActorPosition position, Vector3 from, Vector3 to, float duration, bool isUseFrom) => GetActorMask(position)?.SetMaskRotate(from, to, duration, isUseFrom);

    public void SetMaskScale(ActorPosition position, Vector3 from, Vector3 to, float duration, bool isUseFrom) => GetActorMask(position)?.SetMaskScale(from, to, duration, isUseFrom);

    public void SetMaskSize(ActorPosition position, Vector2 from, Vector2 to, float duration, bool isUseFrom) => GetActorMask(position)?.SetMaskSize(from, to, duration, isUseFrom);

    public void TweenActorNodePos(ActorPosition position, Vector3 from, Vector3 to, float duration, bool isUseFrom)
        => GetActorNode(position)?.TweenActorNodePos(from, to, duration, isUseFrom);

    public void TweenActorNodeShake(ActorPosition position, float duration, float strength) => GetActorNode(position)?.TweenActorNodeShake(duration, strength);

    public void TweenNodePos(ActorPosition position, Vector3 from, Vector3 to, float duration, bool isUseFrom)
    {
        // The node has no wrapper of its own, so the shared tween helpers act on its transform
        // directly.
        if (GetNodeTrans(position) is { } t) DialogPlotShading.TweenAnchored(t, from, to, duration, isUseFrom);
    }

    public void TweenNodeScale(ActorPosition position, Vector3 from, Vector3 to, float duration, bool isUseFrom)
    {
        if (GetNodeTrans(position) is { } t) DialogPlotShading.TweenScale(t, from, to, duration, isUseFrom);
    }

    public void TweenNodeShake(ActorPosition position, float duration, float strength)
    {
        if (GetNodeTrans(position) is { } t) DialogPlotShading.TweenShake(t, duration, strength);
    }

    /// <summary>
    /// Fades a whole slot, background and actors together, and records the value for AddActor.
    /// </summary>
    public void SetActorNodeSaturation(ActorPosition position, float saturation)
    {
        // Reads the dictionary instead of calling GetActorBg, so the background counts only once
        // an earlier command has created its wrapper. With either the background or the actor list
        // missing, neither is changed.
        if (!m_ActorBgDict.TryGetValue(position, out var bg) || !m_ActorPosDict.TryGetValue(position, out var ids))
        {
            LogUtil.Log("无法设置褪色, 没有背景或演员 请文案检查位置：" + (int)position);
            return;
        }
        bg.ActorBgSaturation(saturation);
        // An id that no longer resolves to an actor is skipped.
        foreach (var id in ids) GetActor(id)?.SetActorSaturation(saturation);
        // Reached only when the change was applied; a refused call leaves the slot's earlier value
        // in force for newcomers.
        m_ActorPosSaturation[position] = saturation;
    }
}
