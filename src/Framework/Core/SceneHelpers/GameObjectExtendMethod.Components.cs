using DaruDaduzorevIdovazi;
using Engine;
using Engine.Animation;
using Engine.Input;
using Engine.UI;

namespace GameFramework;

// The helpers that reach a component of the object: the key listener, the per-object cache, the animation
// controller, layout and the fill-the-parent rectangle.
public static partial class GameObjectExtendMethod
{
    /// <summary>
    /// The object's key listener (added when absent) watching <paramref name="key"/> (an engine key code) with the
    /// two callbacks; callbacks it held before are released.
    /// </summary>
    public static void AddKeyboardListenerComp(this SceneObject? go, int key, Action? downCallback, Action? upCallback)
    {
        if (EngineObject.IsNull(go))
        {
            Engine.Scripting.ScriptFunction.Release(downCallback);
            Engine.Scripting.ScriptFunction.Release(upCallback);
            return;
        }
        var listener = go!.GetComponent<KeyboardListener>() ?? go.AddComponent<KeyboardListener>();
        listener.AddKeyboardDownListener((KeyCode)key, downCallback);
        listener.AddKeyboardUpListener((KeyCode)key, upCallback);
    }

    /// <summary>The up callback of the object's key listener while its key counts as held.</summary>
    public static void KeyboardListenerCompTryKeyUp(this SceneObject? go)
    {
        if (!EngineObject.IsNull(go)) go!.GetComponent<KeyboardListener>()?.TryKeyUp();
    }

    /// <summary>The object's per-object cache; with <paramref name="isAutoAdd"/> one is added when it has none.</summary>
    public static CacheGameObject? TryGetCacheGameObject(this SceneObject? go, bool isAutoAdd)
    {
        if (EngineObject.IsNull(go)) return null;
        var cache = go!.GetComponent<CacheGameObject>();
        if (cache is null && isAutoAdd) cache = go.AddComponent<CacheGameObject>();
        return cache;
    }

    /// <summary>Whether the object carries an animation controller component.</summary>
    public static bool TryGetAnimator(this SceneObject? go) => !EngineObject.IsNull(go) && go!.GetComponent<Animator>() is not null;

    /// <summary>Lays out, at once, the rectangle of every size fitter among the active descendants, deepest first.</summary>
    public static void ForceRebuildLayoutImmediate(this SceneObject? go)
    {
        if (EngineObject.IsNull(go)) return;
        var fitters = ListPool<ContentSizeFitter>.Get();
        go!.GetComponentsInChildren(false, fitters);
        for (var i = fitters.Count - 1; i >= 0; i--)
            LayoutRebuilder.ForceRebuildLayoutImmediate(fitters[i].Transform as RectTransform);
        ListPool<ContentSizeFitter>.Release(fitters);
    }

    /// <summary>Makes a rectangle node fill its parent (anchors 0..1, no offsets); other nodes are left alone.</summary>
    public static void WeltNormal(this SceneObject? go)
    {
        if (EngineObject.IsNull(go) || go!.Transform is not RectTransform rect) return;
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.OffsetMin = System.Numerics.Vector2.Zero;
        rect.OffsetMax = System.Numerics.Vector2.Zero;
    }

    /// <summary>
    /// Shapes a ring on any object through its scene-mark component (added when missing); the object needs an area
    /// mesh below it for the ring to show.
    /// </summary>
    public static void TryDrawCircle(this SceneObject? go, float val, float _intervalRadius, float _angledegree, int _segments)
    {
        if (EngineObject.IsNull(go)) return;
        var comp = go!.GetComponent<SceneMarkDebugComp>() ?? go.AddComponent<SceneMarkDebugComp>();
        comp.SetRadius(val, _intervalRadius, _angledegree, _segments);
    }
}
