using Engine;

namespace GameFramework;

// The entrance animation hooks: an automatic play when the list starts or comes back, a restart when the live
// cells change during a play, and a reset of parked cells that missed the end of one when they come back.
public partial class ListScroller
{
#pragma warning disable IDE1006 // the stored and script-facing names
    public ScrollerAnimationController? scrollerAnimationController;
    public List<SceneObject> curGameObjectList = [];
#pragma warning restore IDE1006

    public void SetScrollerAnimationController(ScrollerAnimationController? ctl) => scrollerAnimationController = ctl;

    private void AutoPlayAnimation()
    {
        if (!SceneObject.ActiveInHierarchy || _activeCellViews.Count == 0) return;
        if (scrollerAnimationController is not { IsAlive: true, IsAuto: true } ctl || !ctl.IsCanPlay()) return;
        curGameObjectList = GetCurItemGoList();
        var groupNum = grid ? _activeCellViews[0].Transform.ChildCount : 0;
        ctl.TryPlayAnimation([.. curGameObjectList], null, groupNum, null);
    }

    private void ResetAnimationOnRebuild()
    {
        if (scrollerAnimationController is not { IsAlive: true, IsAuto: true, IsPlaying: true } ctl || _activeCellViews.Count == 0) return;
        var items = GetCurItemGoList();
        if (items.SequenceEqual(curGameObjectList)) return;
        curGameObjectList = items;
        ctl.StopAnimation();
        SceneObject[] objects = [.. items];
        ctl.TryPlayAnimation(objects, null, 0, null);
        // A play that may not start again (played once) leaves the cells shown at rest, not hidden at their start.
        if (!ctl.IsPlaying) ctl.ResetAnimation(objects);
        tagTimelineCellList.Clear();
        tagTimelineCellList.AddRange(_recycledCellViews);
    }

    private void ResetAnimationOnReuse(ListScrollerCellView cell)
    {
        if (tagTimelineCellList.Count == 0 || !tagTimelineCellList.Remove(cell)) return;
        if (scrollerAnimationController is not { IsAlive: true } ctl) return;
        if (!grid) { ctl.ResetAnimationOne(cell.SceneObject); return; }
        foreach (var sub in cell.subCellList) ctl.ResetAnimationOne(sub.SceneObject);
    }
}
