namespace Engine;

public partial class Transform
{
    /// <summary>
    /// Brings the world pose of this node and of every node below it up to date now, parents before children, each
    /// computed exactly as a read would compute it. Until the next change anywhere, reading any of these nodes then
    /// writes nothing, so a parallel pass may read them from worker threads; it also spares each read the walk up.
    /// </summary>
    internal void RefreshHierarchy()
    {
        Refresh();
        RefreshBelow(this, s_changes);
    }

    // A child's refresh with its parent known current: the same test and the same arithmetic as Refresh.
    private static void RefreshBelow(Transform node, long changes)
    {
        var children = node._children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child._currentAt < child._top._treeChangedAt)
            {
                if (child._dirty || node._poseVersion != child._parentPoseVersion) child.Recompute();
                child._currentAt = changes;
            }
            if (child._children.Count > 0) RefreshBelow(child, changes);
        }
    }
}
