using Engine;

namespace GameFramework;

// The helpers that reach an interface widget of the object.
public static partial class GameObjectExtendMethod
{
    /// <summary>Starts the object's video image marker (with its check); warns when the object has none.</summary>
    public static void TryInitPvObj(this SceneObject? go)
    {
        if (EngineObject.IsNull(go)) return;
        if (go!.GetComponent<ExPvImage>() is { } pv) pv.Init(true);
        else LogUtil.LogWarning("pv渲染物体没有 ExPvImage 组件！请程序检查物体！" + go.Name);
    }

    /// <summary>Replaces the data of the object's radar chart with one set of these numbers (nothing without a chart or numbers).</summary>
    public static void SetRadarMapNum(this SceneObject? go, float[]? attrNums)
    {
        if (EngineObject.IsNull(go) || attrNums is null) return;
        if (go!.GetComponent<Veltrix.MapRadar>() is not { } radar) return;
        radar.RadarBaseData?.RemoveAllData();
        var list = new List<RMExampleData>(attrNums.Length);
        foreach (var v in attrNums) list.Add(new RMExampleData(v));
        radar.Inject(list);
    }

    /// <summary>The child index of the centred item of the object's recycling strip (0 without a strip).</summary>
    public static int GetWrapIndex(this SceneObject? obj) => Wrap(obj)?.GetCurIndex() ?? 0;

    /// <summary>The virtual index of the centred item of the object's recycling strip (0 without a strip).</summary>
    public static int GetWrapRealIndex(this SceneObject? obj) => Wrap(obj)?.GetCurRealIndex() ?? 0;

    public static void WrapMoveXToIndex(this SceneObject? obj, int toIndex, int moveSpeed) => Wrap(obj)?.MoveXToIndex(toIndex, moveSpeed);

    public static void ResetContent(this SceneObject? obj) => Wrap(obj)?.ResetContent();

    public static void SetCenterStopCB(this SceneObject? obj, Action? callBack) => Wrap(obj)?.SetCenterStopCB(callBack);

    private static WrapContent? Wrap(SceneObject? obj) => EngineObject.IsNull(obj) ? null : obj!.GetComponent<WrapContent>();
}
