using DaruDaduzorevIdovazi;
using Engine;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// On the canvas of a story timeline: when it starts, puts the canvas on the interface camera at the timeline's
/// sorting order ("TIMELINE" of the view layers), on the layer "UI"; without an interface camera the canvas still
/// shows, as an overlay. A canvas scaler is set up like the game's other canvases.
/// </summary>
public sealed class StoryBehaviourUI : Behaviour
{
    public const string TimelineViewLayer = "TIMELINE";

    protected override void OnStart()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null)
        {
            Log.Error("### 脚本剧情UI出错");
            return;
        }
        var uiCamera = UiManager.HasInstance() ? UiManager.Instance.GetUiCamera() : null;
        if (EngineObject.IsNull(uiCamera))
        {
            canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
            Log.Error("### 脚本剧情UI出错！找不到UI相机！");
        }
        else
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = uiCamera;
            SceneObject.Layer = Layers.NameToLayer("UI");
            canvas.SortingOrder = CacheDataManager.Instance.GetViewTypeLayer(TimelineViewLayer);
        }
        if (GetComponent<CanvasScaler>() is not null) UiManager.Instance.InitUICanvas(SceneObject);
    }
}
