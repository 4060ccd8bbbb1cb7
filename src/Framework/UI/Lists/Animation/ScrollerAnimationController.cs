/*
 * Starts the timelines of a list's items one by one from a coroutine, while the frame callback
 * steps those already started. A request goes through TryPlayAnimation, which collects the cells,
 * checks that a play may start and runs PlayRoutine; stopping or disabling cuts the routine and
 * repeats its closing steps. _routine and IsPlaying hold the state of the play, and PlayRoutine
 * indexes the cell list, so items are swapped before a play or after a stop. Callbacks are stored
 * before a play and released when it ends or is cut.
 */
using System.Collections;
using Engine;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// Plays an entrance animation over the visible cells of a list: each cell's director starts one after another (or
/// group by group) with a shrinking interval, the list cannot scroll while they play, and the scripts hear before
/// and after each cell and at the end. Registers with the list scroller on the same object.
/// </summary>
[ScriptBound]
public class ScrollerAnimationController : Behaviour, IScrollItemsAnimation
{
#pragma warning disable IDE1006 // the stored and script-facing names
    public bool IsAuto = true;
    public bool Once = true;
    public float AnimationInterval;
    /// <summary>
    /// Seconds taken off the interval per cell already started: interval 0.1 and spacing 0.02 give
    /// waits of 0.1, 0.08, 0.06 and so on down to 0.
    /// </summary>
    public float SpacingTime;
    public float AnimationDelay;
    public bool BeforePlayHideType;
    public bool isDynEffectAdapt;
    public bool IsGroupPlay = true;
    public bool IsPlaying;
    /// <summary>
    /// Cells per group; 0 turns grouping off. A request with 0 leaves the earlier number in place.
    /// </summary>
    public int GroupNum;
    public int PlayCount;
    /// <summary>
    /// Set when disabling cuts a play, and consumed by the next OnEnabled.
    /// </summary>
    public bool isReset;
    public ScrollerAnimationCell? tempCell;
    public ListScroller? listScroller;
#pragma warning restore IDE1006

    public readonly List<ScrollerAnimationCell> ScrollerAnimationCells = [];
    /// <summary>
    /// Keyed by instance id, so a pooled object keeps one cell and its director is looked up once.
    /// isDynEffectAdapt therefore counts at the first request for an object.
    /// </summary>
    public readonly Dictionary<int, ScrollerAnimationCell> AllScrollerAnimationCells = [];
    public Action<SceneObject>? BeforeCallback;
    public Action<SceneObject>? AfterCallback;
    public Action? CompleteCallback;
    private Routine? _routine;

    public bool IsActivatePlay { set => Once = value; }

    protected override void OnCreated()
    {
        listScroller = SceneObject.GetComponent<ListScroller>();
        if (listScroller is null) return;
        // Beside a list scroller the stored choice is overridden: cells are hidden by alpha and
        // their objects stay active.
        BeforePlayHideType = true;
        listScroller.SetScrollerAnimationController(this);
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        // Stepping goes on after the routine has ended, because the last cells' timelines can
        // outlast it; a cell at rest returns at once.
        for (var i = 0; i < ScrollerAnimationCells.Count; i++) ScrollerAnimationCells[i].Update(dt);
    }

    protected override void OnEnabled()
    {
        if (!isReset) return;
        isReset = false;
        // The cut play may have left cells hidden and waiting for their turn; Reset shows them on
        // their last frame.
        foreach (var cell in ScrollerAnimationCells) cell.Reset();
    }

    protected override void OnDisabled()
    {
        if (!IsPlaying && _routine is null) return;
        IsPlaying = false;
        // The callbacks are released without being called, so a play cut by disabling does not
        // report completion.
        ClearAllCallBack();
        SetScrollDirectionState(true);
        if (_routine is null) return;
        _routine.Stop();
        _routine = null;
        isReset = true;
    }

    protected override void OnDestroyed()
    {
        ClearAllCallBack();
        ScriptFunction.Release(AfterCallback);
        AfterCallback = null;
    }

    public ScrollerAnimationCell GetScrollerAnimationCell(SceneObject obj)
    {
        var id = obj.InstanceId;
        if (!AllScrollerAnimationCells.TryGetValue(id, out var cell))
        {
            cell = new ScrollerAnimationCell(obj, isDynEffectAdapt);
            AllScrollerAnimationCells[id] = cell;
        }
        return cell;
    }

    public void TryPlayAnimation(SceneObject[]? items, Action<SceneObject>? callBack, int groupNum, Action? completeCallback)
    {
        Replace(ref BeforeCallback, callBack);
        Replace(ref CompleteCallback, completeCallback);
        if (groupNum > 0) GroupNum = groupNum;
        TryPlayAnimation(items);
    }

    public void TryPlayAnimation(SceneObject[]? items)
    {
        // PlayRoutine is walking the list during a play, so the new items are taken up only when
        // none is running.
        if (!IsPlaying) Rebuild(items);
        TryPlayAnimation();
    }

    public void TryPlayAnimation()
    {
        // With nothing to animate the completion is still reported, so a caller waiting for it can
        // go on; no play is counted.
        if (ScrollerAnimationCells.Count == 0)
        {
            Invoke(CompleteCallback);
            return;
        }
        // A refused start hides nothing, because hiding happens inside PlayRoutine.
        if (IsPlaying || !SceneObject.ActiveInHierarchy || !IsCanPlay()) return;
        _routine = StartRoutine(PlayRoutine());
    }

    public bool IsCanPlay() => !Once || PlayCount <= 0;

    public bool GetIsPlaying() => IsPlaying;

    public void SetAfterCallBack(Action<SceneObject>? callBack) => Replace(ref AfterCallback, callBack);

    public void UpdateScrollerAnimationCell(SceneObject[]? items)
    {
        // Read before StopAnimation, which sets _routine to null. The restart goes straight to
        // PlayRoutine without asking IsCanPlay, so a once-only play can continue with the new
        // cells.
        var running = _routine is not null;
        if (running) StopAnimation();
        Rebuild(items);
        if (running && SceneObject.ActiveInHierarchy) _routine = StartRoutine(PlayRoutine());
    }

    /// <summary>
    /// Rests the cells on their first frame and leaves their visibility alone, so those not yet
    /// reached stay hidden; StopResetAnimation shows them on the last frame instead.
    /// </summary>
    public void StopAnimation() => StopPlay(false);

    public void StopResetAnimation() => StopPlay(true);

    public void StopAnimation(SceneObject[]? objectArrays)
    {
        if (objectArrays is null) return;
        foreach (var obj in objectArrays)
            if (obj is { IsAlive: true }) GetScrollerAnimationCell(obj).Stop();
    }

    public void StopAnimationOne(SceneObject? obj)
    {
        if (obj is { IsAlive: true }) GetScrollerAnimationCell(obj).Stop();
    }

    public void ResetAnimation(SceneObject[]? objArray)
    {
        if (objArray is null) return;
        foreach (var obj in objArray)
            if (obj is { IsAlive: true }) GetScrollerAnimationCell(obj).Reset();
    }

    public void ResetAnimationOne(SceneObject? obj)
    {
        if (obj is not { IsAlive: true }) return;
        tempCell = GetScrollerAnimationCell(obj);
        tempCell.Reset();
    }

    public void ClearAllCallBack()
    {
        Replace(ref BeforeCallback, null);
        Replace(ref CompleteCallback, null);
        Replace(ref AfterCallback, null);
    }

    public void SetScrollDirectionState(bool state) => listScroller?.SetScrollDirectionState(state);

    // A plain scroll view hands its content's children, with a callback that wants each item's place in the play.
    void IScrollItemsAnimation.TryPlayAnimation(List<Transform> items, Action<Transform, int>? itemCallback, int groupNum, Action? onComplete)
    {
        var objects = new SceneObject[items.Count];
        for (var i = 0; i < items.Count; i++) objects[i] = items[i].SceneObject;
        // The index is looked up when the callback runs, after Rebuild has dropped dead items, so
        // it is the place in the play and not in the list handed in.
        Action<SceneObject>? before = itemCallback is null ? null
            : obj => itemCallback(obj.Transform, ScrollerAnimationCells.FindIndex(c => c.gameObject == obj));
        TryPlayAnimation(objects, before, groupNum, onComplete);
    }

    private void Rebuild(SceneObject[]? items)
    {
        ScrollerAnimationCells.Clear();
        if (items is null) return;
        foreach (var obj in items)
            if (obj is { IsAlive: true }) ScrollerAnimationCells.Add(GetScrollerAnimationCell(obj));
    }

    private void StopPlay(bool reset)
    {
        // Acts while the routine exists. A stopped routine does not reach its closing lines, so
        // the same cleanup is done here, without the completion call.
        if (_routine is null) return;
        _routine.Stop();
        _routine = null;
        foreach (var cell in ScrollerAnimationCells)
        {
            if (reset) cell.Reset();
            else cell.Stop();
        }
        IsPlaying = false;
        ClearAllCallBack();
        SetScrollDirectionState(true);
    }

    private IEnumerator PlayRoutine()
    {
        // Hides the cells on their first frame before the delay, or they would be seen at rest
        // until their turn.
        foreach (var cell in ScrollerAnimationCells) cell.Init(BeforePlayHideType);
        IsPlaying = true;
        PlayCount++;
        SetScrollDirectionState(false);
        if (AnimationDelay > 0f) yield return new WaitSeconds(AnimationDelay);
        var grouped = GroupNum != 0 && IsGroupPlay;
        for (var i = 0; i < ScrollerAnimationCells.Count; i++)
        {
            var cell = ScrollerAnimationCells[i];
            Invoke(BeforeCallback, cell.gameObject);
            cell.Play();
            var wait = MathF.Max(AnimationInterval - SpacingTime * i, 0f);
            // A group waits after its last cell; with groups of one that is after every cell.
            var waits = !grouped || (i + 1) % GroupNum == 0;
            // With groups of 3, cells 0 to 2 start together and the wait follows cell 2, sized by
            // its own index: 0.1 - 0.02 * 2 = 0.06.
            if (waits && wait > 0f) yield return new WaitSeconds(wait);
            // Comes after the wait, not at the end of the cell's timeline.
            Invoke(AfterCallback, cell.gameObject);
        }
        // IsPlaying is still true here, and the timelines started last may still be running.
        Invoke(CompleteCallback);
        IsPlaying = false;
        _routine = null;
        ClearAllCallBack();
        SetScrollDirectionState(true);
    }

    private static void Replace<T>(ref T? slot, T? value) where T : Delegate
    {
        // Storing the same delegate again must not release it, or the slot would hold a released
        // one.
        if (ReferenceEquals(slot, value)) return;
        ScriptFunction.Release(slot);
        slot = value;
    }

    private static void Invoke(Action? callback)
    {
        if (callback is null) return;
        // An exception leaving here would end PlayRoutine early, with the list still locked
        // against scrolling.
        try { callback(); }
        catch (Exception e) { LogUtil.LogError(e.ToString()); }
    }

    private static void Invoke(Action<SceneObject>? callback, SceneObject obj)
    {
        if (callback is null) return;
        try { callback(obj); }
        catch (Exception e) { LogUtil.LogError(e.ToString()); }
    }
}
