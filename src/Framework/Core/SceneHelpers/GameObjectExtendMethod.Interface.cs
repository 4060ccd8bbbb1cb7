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
}
