namespace Engine.UI;

/// <summary>
/// The interface's process-wide registries (enabled canvases, raycasters, event systems, pending layouts),
/// emptied whenever a new player loop takes over so nothing of an earlier loop's scene lingers.
/// </summary>
internal static class UiState
{
    private static PlayerLoop? _loop;
    private static readonly List<Canvas> CanvasList = [];
    private static readonly List<BaseRaycaster> RaycasterList = [];
    private static readonly List<EventSystem> SystemList = [];
    private static readonly HashSet<RectTransform> PendingSet = [];

    private static void Check()
    {
        var current = PlayerLoop.Current;
        if (current == _loop) return;
        _loop = current;
        CanvasList.Clear();
        RaycasterList.Clear();
        SystemList.Clear();
        PendingSet.Clear();
    }

    public static List<Canvas> Canvases { get { Check(); return CanvasList; } }
    public static List<BaseRaycaster> Raycasters { get { Check(); return RaycasterList; } }
    public static List<EventSystem> EventSystems { get { Check(); return SystemList; } }
    public static HashSet<RectTransform> PendingLayouts { get { Check(); return PendingSet; } }
}
