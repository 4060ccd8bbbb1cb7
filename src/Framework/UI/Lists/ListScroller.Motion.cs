using System.Collections;
using Engine;
using Engine.Scripting;

namespace GameFramework;

public partial class ListScroller
{
#pragma warning disable IDE1006
    public bool IsTweening { get; private set; }
#pragma warning restore IDE1006

    private int _snapCellViewIndex;
    private int _snapDataIndex;
    private bool _snapJumping;
    private bool _snapInertia;
    private float _tweenTimeLeft;
    private Routine? _tween;
    private Action? _tweenComplete;

    public bool IsSnapJumping => _snapJumping;

    /// <summary>Brings the cell under the watch point (the trailing side when the drag went left) into its snap place.</summary>
    public void Snap()
    {
        if (NumberOfCells == 0 || _scrollRect is null) return;
        // Inertia is switched off for the jump; a snap started during a snap keeps what was remembered before.
        if (!_snapJumping) _snapInertia = _scrollRect.Inertia;
        _snapJumping = true;
        LinearVelocity = 0f;
        _scrollRect.Inertia = false;
        var watch = endValue > beganValue ? snapWatchOffset : 1f - snapWatchOffset;
        _snapCellViewIndex = GetCellViewIndexAtPosition(_scrollPosition + ScrollRectSize * MathEx.Clamp01(watch));
        _snapDataIndex = Modulo(_snapCellViewIndex);
        JumpToDataIndex(_snapDataIndex, snapJumpToOffset, snapCellCenterOffset, snapUseCellSpacing, snapTweenType, snapTweenTime, SnapJumpComplete, LoopJumpDirectionEnum.Closest);
    }

    private void SnapJumpComplete()
    {
        _snapJumping = false;
        if (_scrollRect is not null) _scrollRect.Inertia = _snapInertia;
        scrollerSnapped?.Invoke(this, _snapCellViewIndex, _snapDataIndex, GetCellViewAtDataIndex(_snapDataIndex));
    }

    /// <summary>
    /// Brings a point of the cell (<paramref name="cellOffset"/>, 0 its leading edge) to a point of the viewport
    /// (<paramref name="scrollerOffset"/>, 0 leading, 1 trailing), eased over <paramref name="tweenTime"/>.
    /// </summary>
    public void JumpToDataIndex(int dataIndex, float scrollerOffset = 0f, float cellOffset = 0f, bool useSpacing = true,
        TweenType tweenType = TweenType.immediate, float tweenTime = 0f, Action? jumpComplete = null,
        LoopJumpDirectionEnum loopJumpDirection = LoopJumpDirectionEnum.Closest)
    {
        var n = NumberOfCells;
        var cellPart = 0f;
        if (cellOffset != 0f)
        {
            var size = _delegate?.GetCellViewSize(this, dataIndex) ?? 0f;
            if (useSpacing)
            {
                size += spacing;
                if (dataIndex > 0 && dataIndex < n - 1) size += spacing;
            }
            cellPart = size * cellOffset;
        }
        // The trailing padding counts when the cell is brought to the trailing edge (along the list's own axis).
        if (scrollerOffset == 1f) cellPart += IsVertical ? padding.Bottom : padding.Right;
        var offset = cellPart - ScrollRectSize * scrollerOffset;
        float target;
        if (!loop)
        {
            var last = MathF.Max(0f, GetScrollPositionForCellViewIndex(_cellViewSizeArray.Count - 1, CellViewPositionEnum.Before));
            target = Math.Clamp(GetScrollPositionForDataIndex(dataIndex, CellViewPositionEnum.Before) + offset - (useSpacing ? spacing : 0f), 0f, last);
        }
        else
        {
            target = LoopTarget(dataIndex, scrollerOffset, offset, loopJumpDirection);
            if (useSpacing) target -= spacing;
        }
        if (target == _scrollPosition)
        {
            Complete(jumpComplete);
            return;
        }
        TweenPosition(_scrollPosition, target, jumpComplete, tweenType, tweenTime);
    }

    private float LoopTarget(int d, float scrollerOffset, float offset, LoopJumpDirectionEnum direction)
    {
        var n = NumberOfCells;
        var l = _loopFirstCellIndex;
        var pre = GetScrollPositionForCellViewIndex(l + d - n, CellViewPositionEnum.Before) + offset;
        var at = GetScrollPositionForCellViewIndex(l + d, CellViewPositionEnum.Before) + offset;
        var post = GetScrollPositionForCellViewIndex(l + d + n, CellViewPositionEnum.Before) + offset;
        if (direction == LoopJumpDirectionEnum.Closest)
        {
            var dPre = MathF.Abs(_scrollPosition - pre);
            var dAt = MathF.Abs(_scrollPosition - at);
            var dPost = MathF.Abs(_scrollPosition - post);
            if (dPre < dAt && dPre < dPost) return pre;
            return dAt < dPost ? at : post;
        }
        var c = GetCellViewIndexAtPosition(_scrollPosition + ScrollRectSize * scrollerOffset + 0.0001f);
        var q = c < n ? 1 : c < 2 * n ? 2 : 3;
        var t = d + (q - 1) * n;
        if (direction == LoopJumpDirectionEnum.Down)
        {
            if (t > c) return q == 1 ? pre : q == 2 ? at : post;
            if (c == t && q == 3) return post + _singleLoopGroupSize;
            return q == 1 ? at : q == 2 ? post : pre;
        }
        if (t < c) return q == 1 ? pre : q == 2 ? at : post;
        if (c == t && q == 1) return pre - _singleLoopGroupSize;
        return q == 1 ? post : q == 2 ? pre : at;
    }

    /// <summary>Eases the scroll position between two values across frames; a new tween replaces a running one.</summary>
    public void TweenPosition(float startPos, float endPos, Action? jumpComplete = null, TweenType tweenType = TweenType.immediate, float tweenTime = 0f)
    {
        // Two tweens would fight over the position: the newest one wins.
        if (_tween is not null)
        {
            StopRoutine(_tween);
            _tween = null;
            ScriptFunction.Release(_tweenComplete);
            _tweenComplete = null;
            // A jump that cuts a snap short ends the snap too, so inertia comes back.
            if (_snapJumping && jumpComplete != (Action)SnapJumpComplete)
            {
                _snapJumping = false;
                if (_scrollRect is not null) _scrollRect.Inertia = _snapInertia;
            }
        }
        if (tweenType == TweenType.immediate || tweenTime <= 0f || !IsActiveAndEnabled)
        {
            FinishTween(endPos, jumpComplete);
            return;
        }
        _tweenComplete = jumpComplete;
        _tween = StartRoutine(TweenRoutine(startPos, endPos, jumpComplete, tweenType, tweenTime));
    }

    private IEnumerator TweenRoutine(float startPos, float endPos, Action? jumpComplete, TweenType tweenType, float tweenTime)
    {
        Velocity = System.Numerics.Vector2.Zero;
        IsTweening = true;
        scrollerTweeningChanged?.Invoke(this, true);
        _tweenTimeLeft = 0f;
        while (_tweenTimeLeft < tweenTime)
        {
            ScrollPosition = ListEasing.Ease(tweenType, startPos, endPos, _tweenTimeLeft / tweenTime);
            RefreshActive();
            _tweenTimeLeft += Time.UnscaledDeltaTime;
            yield return null;
        }
        _tween = null;
        _tweenComplete = null;
        FinishTween(endPos, jumpComplete);
    }

    private void FinishTween(float endPos, Action? jumpComplete)
    {
        ScrollPosition = endPos;
        RefreshActive();
        Complete(jumpComplete);
        IsTweening = false;
        scrollerTweeningChanged?.Invoke(this, false);
    }

    /// <summary>Runs a jump's completion once; a script's completion is given back after it ran.</summary>
    internal static void Complete(Action? jumpComplete)
    {
        if (jumpComplete is null) return;
        try { jumpComplete(); }
        catch (Exception e) { LogUtil.LogError(e.ToString()); }
        finally { ScriptFunction.Release(jumpComplete); }
    }
}
