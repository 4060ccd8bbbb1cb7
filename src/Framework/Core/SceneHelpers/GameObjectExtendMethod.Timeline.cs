using Engine;

namespace GameFramework;

// Interface animations authored as timelines, played on the object (see UiPlayTimeline).
public static partial class GameObjectExtendMethod
{
    /// <summary>Plays the object's interface timeline with its callbacks; a null object does nothing.</summary>
    public static void PlayTimelineAnimation(this SceneObject? go, Action<bool>? finishedCallback, Action? beginCallback)
    {
        if (!EngineObject.IsNull(go)) UiPlayTimeline.Play(go, finishedCallback, beginCallback);
    }

    public static void PlayTimelineAnimation(this Transform? transform, Action<bool>? finishedCallback, Action? beginCallback)
    {
        if (transform is not null && !EngineObject.IsNull(transform)) UiPlayTimeline.Play(transform, finishedCallback, beginCallback);
    }
}
