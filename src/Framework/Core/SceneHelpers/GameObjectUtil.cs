using Engine;

namespace GameFramework;

/// <summary>Framework-side scene-object helpers: get-or-add of components and searches up and down the hierarchy.</summary>
public static partial class GameObjectUtil
{
    /// <summary>The object's <typeparamref name="T"/>, added when absent.</summary>
    public static T CheckAndAddComponent<T>(SceneObject go) where T : Component, new()
        => go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>The first <typeparamref name="T"/> among the object's active descendants (itself first); else one added to the object.</summary>
    public static T CheckAndAddComponetInChildren<T>(SceneObject go) where T : Component, new()
        => go.GetComponentInChildren<T>() ?? go.AddComponent<T>();

    /// <summary>
    /// <typeparamref name="T"/> on the parent, the grandparent… up to <paramref name="depth"/> ancestors;
    /// the object itself is not searched. Null for a depth of 0 or less, at the root, or when none has one.
    /// </summary>
    public static T? GetComponetFromParent<T>(SceneObject go, int depth) where T : class
    {
        if (EngineObject.IsNull(go)) return null;
        var node = go.Transform.Parent;
        for (var level = 0; level < depth && node is not null; level++, node = node.Parent)
        {
            var found = node.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Parents the child's node under the parent's node, world pose kept.</summary>
    public static void AddChild(SceneObject parent, SceneObject child)
    {
        if (EngineObject.IsNull(parent) || EngineObject.IsNull(child)) return;
        child.Transform.SetParent(parent.Transform, true);
    }

    /// <summary>
    /// A descendant by name or relative path (inactive ones included): each level is looked up by path before
    /// any deeper level, child subtree by child subtree. Null when nothing matches.
    /// </summary>
    public static Transform? FindChildRecursive(Transform? node, string name)
    {
        if (EngineObject.IsNull(node) || string.IsNullOrEmpty(name)) return null;
        var hit = node!.Find(name);
        if (hit is not null) return hit;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            hit = FindChildRecursive(children[i], name);
            if (hit is not null) return hit;
        }
        return null;
    }

    public const string UICanvasName = "UICanvas";

    /// <summary>
    /// Puts an interface object under the active "UICanvas" (world pose kept, then scale one, position zero and,
    /// for a rectangle, no offsets). Without "UICanvas" nothing moves and an error line says so.
    /// </summary>
    public static void SetUiObjToCanvas(SceneObject? uiObj)
    {
        if (EngineObject.IsNull(uiObj)) return;
        var canvas = SceneObject.Find(UICanvasName);
        if (canvas is null)
        {
            LogUtil.LogError($"SetUiObjToCanvas: no active \"{UICanvasName}\" for {uiObj!.Name}");
            return;
        }
        var node = uiObj!.Transform;
        node.SetParent(canvas.Transform, true);
        node.LocalScale = System.Numerics.Vector3.One;
        node.LocalPosition = System.Numerics.Vector3.Zero;
        if (node is Engine.UI.RectTransform rect)
        {
            rect.OffsetMin = System.Numerics.Vector2.Zero;
            rect.OffsetMax = System.Numerics.Vector2.Zero;
        }
    }

    /// <summary>The upper bound of a particle value: the constant, the curve multiplier, the larger of two constants; -1 otherwise.</summary>
    public static float GetCurveMaxValue(Engine.Particles.MinMaxCurve? curve) => curve?.Mode switch
    {
        Engine.Particles.MinMaxCurveMode.Constant => curve.Constant,
        Engine.Particles.MinMaxCurveMode.Curve or Engine.Particles.MinMaxCurveMode.TwoCurves => curve.CurveMultiplier,
        Engine.Particles.MinMaxCurveMode.TwoConstants => MathF.Max(curve.ConstantMin, curve.ConstantMax),
        _ => -1f,
    };

    /// <summary>
    /// An emitter's own time from <paramref name="map"/> plus its longest chain of on-death sub-emitters (only while
    /// its sub-emitter module is on); 0 for an emitter that is null or not in the map.
    /// </summary>
    public static float GetLengthInclucedSubEmitters(Engine.Particles.ParticleSystem? emitter, Dictionary<Engine.Particles.ParticleSystem, float>? map)
    {
        if (emitter is null || map is null || !map.TryGetValue(emitter, out var own)) return 0f;
        var longest = 0f;
        var subs = emitter.SubEmitters;
        if (subs.Enabled)
        {
            for (var i = 0; i < subs.SubEmittersCount; i++)
            {
                if (subs.GetSubEmitterType(i) != Engine.Particles.SubEmitterType.Death) continue;
                longest = MathF.Max(longest, GetLengthInclucedSubEmitters(subs.GetSubEmitterSystem(i), map));
            }
        }
        return own + longest;
    }
}
