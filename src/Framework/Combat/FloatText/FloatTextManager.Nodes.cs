/*
 * Builds and recycles the scene nodes that floating numbers are drawn on. GetFloatTextObj tries an
 * idle number of the font type first, then a hidden node pre-created for the layer, then a new
 * clone of the template. Clones hang under one canvas per layer, made on first request below
 * m_FloatTextParent. SetFloatTextObjToPool closes the circle by storing a finished number under
 * its font type.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using GameFramework;

namespace DaruDaduzorevIdovazi;

public partial class FloatTextManager
{
    public const string UiLayerName = "UI";

    // Per layer, ceiling(rate × cap) hidden clones of the template under the layer's canvas.
    private void PreCreateNodes()
    {
        if (m_FloatTextParent is null || m_InitTransDict is null || m_InitTransStackDict is null) return;
        foreach (var (layer, rate) in m_InitTransDict)
        {
            // With a cap of 40, a rate of 0.25 gives 10 nodes and 0.26 gives 11, since 10.4 is
            // rounded up. The cap is read here only, so changing it later does not resize the
            // stock.
            var count = (int)MathF.Ceiling(rate * m_MaxShowCount);
            if (count <= 0) continue;
            if (!m_InitTransStackDict.TryGetValue(layer, out var stack)) m_InitTransStackDict[layer] = stack = StackPool<Transform>.Get();
            for (var i = 0; i < count; i++)
            {
                var node = GetFontTransform(layer);
                // Null means the template or the parent is missing, which further tries for this
                // layer would not change.
                if (node is null) break;
                node.SceneObject.SetActive(false);
                stack.Push(node);
            }
        }
    }

    /// <summary>An idle number of the font type, or one made on a pre-created node or a new clone.</summary>
    [Engine.Scripting.ScriptHidden]
    public FloatTextObj? GetFloatTextObj(int fontType, int layer, Font font, FloatTextData row)
    {
        if (m_FloatTextObjPool is not null && m_FloatTextObjPool.TryGetValue(fontType, out var idle))
        {
            while (idle.Count > 0)
            {
                var pooled = idle.Pop();
                // A number whose text is gone cannot be shown again, so it goes back to the data
                // pool and the next idle one is tried.
                if (pooled.m_Text is not null && pooled.m_Text.IsAlive) return pooled;
                DataPool<FloatTextObj>.Release(pooled);
            }
        }
        Transform? node = null;
        if (m_InitTransStackDict is not null && m_InitTransStackDict.TryGetValue(layer, out var stack))
        {
            // Destroyed nodes are dropped on the way to the first usable one.
            while (stack.Count > 0 && node is null)
            {
                var candidate = stack.Pop();
                if (!EngineObject.IsNull(candidate)) node = candidate;
            }
        }
        // Pre-created nodes were hidden when stocked, so one must be switched on before use.
        if (node is not null) node.SceneObject.SetActive(true);
        else node = GetFontTransform(layer);
        if (node is null) return null;
        var obj = DataPool<FloatTextObj>.Get();
        obj.OnCreate(fontType, node, font, row);
        return obj;
    }

    /// <summary>The layer's canvas: its own sorting order (base order + layer) over the numbers' parent, made once.</summary>
    [Engine.Scripting.ScriptHidden]
    public Transform? GetParentNodeBySortOrder(int layer)
    {
        m_FloatTextNodeDict ??= DictionaryPool<int, Transform>.Get();
        if (m_FloatTextNodeDict.TryGetValue(layer, out var cached) && !EngineObject.IsNull(cached)) return cached;
        if (m_FloatTextParent is null || EngineObject.IsNull(m_FloatTextParent)) return null;
        var obj = new SceneObject(layer.ToString(CultureInfo.InvariantCulture), new RectTransform());
        Vessik_Math.SetLayer(obj, UiLayerName, false);
        var t = obj.Transform;
        t.SetParent(m_FloatTextParent, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        var canvas = obj.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        // With a base of 1000, layer 3 sorts at 1003. The sum is taken once, so a later
        // SetSortOrder reaches only canvases made after it.
        canvas.SortingOrder = m_SortOrder + layer;
        m_FloatTextNodeDict[layer] = t;
        return t;
    }

    /// <summary>A clone of the template on the layer's canvas, at its centre.</summary>
    [Engine.Scripting.ScriptHidden]
    public Transform? GetFontTransform(int layer)
    {
        var parent = GetParentNodeBySortOrder(layer);
        if (parent is null || m_TempFloatText is null || !m_TempFloatText.IsAlive) return null;
        var clone = m_TempFloatText.Instantiate();
        if (clone is null) return null;
        clone.Transform.SetParent(parent, true);
        // Set after parenting, because a local position is relative to the current parent.
        clone.Transform.LocalPosition = Vector3.Zero;
        return clone.Transform;
    }

    /// <summary>Hides a number and keeps it for the next of its font type.</summary>
    [Engine.Scripting.ScriptHidden]
    public void SetFloatTextObjToPool(FloatTextObj obj)
    {
        m_FloatTextObjPool ??= DictionaryPool<int, Stack<FloatTextObj>>.Get();
        if (!m_FloatTextObjPool.TryGetValue(obj.m_FontType, out var stack)) m_FloatTextObjPool[obj.m_FontType] = stack = StackPool<FloatTextObj>.Get();
        // The live list is left alone here, so the caller must take the number out of it;
        // otherwise it would be updated and handed out at the same time.
        stack.Push(obj);
        obj.SetActive(false);
    }
}
