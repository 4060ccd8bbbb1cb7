using Engine;
using Engine.Packages.Skeleton2D;
using Engine.Scripting;

namespace GameFramework;

/// <summary>
/// Loads 2D skeleton data and materials by resource id into skeleton graphics and scene skeletons (through the
/// loader component on their object, added on first use), and hooks an animation's completion.
/// </summary>
[ScriptBound]
public static class SkeletonLoadExtendMethod
{
    public static void SetSkeletonByUI(this ExSkeletonGraphic graphic, int resId, Action? successCallBack, Action? failCallBack, bool aSync)
    {
        if (EngineObject.IsNull(graphic)) return;
        GameObjectUtil.CheckAndAddComponent<LoadSkeletons>(graphic.SceneObject).Load(graphic, resId, Once(successCallBack, failCallBack), Once(failCallBack, successCallBack), aSync);
    }

    public static void SetSkeletonByScene(this SkeletonPlayer skeletonAnimation, int resId, Action? successCallBack, Action? failCallBack, bool aSync)
    {
        if (EngineObject.IsNull(skeletonAnimation)) return;
        GameObjectUtil.CheckAndAddComponent<LoadSkeletons>(skeletonAnimation.SceneObject).Load(skeletonAnimation, resId, Once(successCallBack, failCallBack), Once(failCallBack, successCallBack), aSync);
    }

    public static void SetMaterial(this ExSkeletonGraphic graphic, int resId, Action? successCallBack, Action? failCallBack)
    {
        if (EngineObject.IsNull(graphic)) return;
        var loader = GameObjectUtil.CheckAndAddComponent<LoadSkeletons>(graphic.SceneObject);
        if (loader.PreMatResId == resId)
        {
            // The material already there: nothing is called, and the functions go back at once.
            ScriptFunction.Release(successCallBack);
            ScriptFunction.Release(failCallBack);
            return;
        }
        loader.LoadMaterial(graphic, resId, Once(successCallBack, failCallBack), Once(failCallBack, successCallBack));
    }

    /// <summary>Calls <paramref name="callback"/> for every animation the skeleton completes (the hook stays).</summary>
    public static void OnComplete(this SkeletonPlayer skeletonAnimation, Action? callback)
    {
        var state = skeletonAnimation?.AnimationState;
        if (state is null)
        {
            ScriptFunction.Release(callback);
            return;
        }
        state.AddHandler(SkeletonEventKind.Complete, _ =>
        {
            try { callback?.Invoke(); }
            catch (Exception e) { LogUtil.LogError(e.ToString()); }
        }, callback is null ? null : new ScriptRelease(callback));
    }

    // One of the two callbacks of a load runs; both go back to the scripts after it.
    private static Action? Once(Action? run, Action? other)
    {
        if (run is null) return other is null ? null : () => ScriptFunction.Release(other);
        return () =>
        {
            try { run(); }
            catch (Exception e) { LogUtil.LogError(e.ToString()); }
            finally
            {
                ScriptFunction.Release(run);
                ScriptFunction.Release(other);
            }
        };
    }

    private sealed class ScriptRelease(Action callback) : IDisposable
    {
        public void Dispose() => ScriptFunction.Release(callback);
    }
}
