/*
 * Keeps the renderers of particle effects in step with the sorting order of the canvas above them.
 * A script's call on a canvas goes through a UICanvas on the same object, found or added, which
 * writes the order while the object is active and then has each UIEffectOrder in its hierarchy
 * recompute. An effect records its renderers' orders in Init before shifting them. UICanvasOrder
 * works apart from this, offsetting its own canvas at start.
 */
using Engine;
using Engine.Rendering;
using Engine.Particles;
using Engine.UI;

namespace GameFramework
{
    /// <summary>Sets a screen canvas's order with override sorting; the order waits while the canvas is inactive.</summary>
    public class UICanvas : Behaviour
    {
        /// <summary>The order waiting to be applied; 0 or less means none.</summary>
        public int Order;

        private static readonly List<GameLogic.UIEffectOrder> Effects = new(8);

        public static UICanvas? TryGetComponent(SceneObject? obj)
        {
            if (EngineObject.IsNull(obj))
            {
                LogUtil.LogError("UICanvas的gameObject 为空");
                return null;
            }
            return obj!.GetComponent<UICanvas>() ?? obj.AddComponent<UICanvas>();
        }

        public void SetSortingOrder(int order)
        {
            // Compares with the waiting order, not the canvas's: once 5 is applied Order is 0
            // again, so a second 5 is written anew, while a 5 repeated during the wait is dropped.
            // Passing 0 cancels a waiting order.
            if (order == Order) return;
            Order = order;
            if (SceneObject.ActiveInHierarchy) ProcessSortingOrder(order);
        }

        public void ProcessSortingOrder(int order)
        {
            // The guard tests the Order field, not the argument, so a direct call with nothing
            // waiting changes nothing.
            if (Order <= 0 || !SceneObject.ActiveInHierarchy) return;
            var canvas = SceneObject.GetComponent<Canvas>();
            if (canvas is not null)
            {
                canvas.OverrideSorting = true;
                canvas.SortingOrder = order;
            }
            // Marks the order as used, even when the object has no Canvas, so the next enable does
            // not write it again.
            Order = 0;
            ProcessSortingEffectOrder();
        }

        public void ProcessSortingEffectOrder()
        {
            Effects.Clear();
            SceneObject.GetComponentsInChildren(true, Effects);
            // The copy lets the shared static list be emptied before any effect runs, so a nested
            // call cannot disturb this loop.
            var list = Effects.ToArray();
            Effects.Clear();
            foreach (var e in list) e.ProcessSortingOrder();
        }

        protected override void OnEnabled() => ProcessSortingOrder(Order);
    }

    /// <summary>Canvas operations offered to the scripts.</summary>
    [Engine.Scripting.ScriptBound]
    public static class CanvasExtendMethod
    {
        public static void SetSortingOrder(this Canvas? canvas, int order)
        {
            if (EngineObject.IsNull(canvas)) return;
            UICanvas.TryGetComponent(canvas!.SceneObject)?.SetSortingOrder(order);
        }
    }
}

namespace GameLogic
{
    using GameFramework;

    /// <summary>A renderer of an effect and the sorting order it was authored with.</summary>
    public sealed class RendererElement
    {
        public Renderer? Renderer;
        public int SortingOrder;
    }

    /// <summary>Places the renderers of a particle effect relative to the nearest canvas above it.</summary>
    public class UIEffectOrder : Behaviour
    {
        public bool m_IsAutoOrder = true;
        public float m_EffectTotalMinutes;
        public bool m_PlayOnAwake;
        public bool m_NeedToCalcOrder;
        public Canvas? TargetCanvas;
        public int CanvasSortingOrder = int.MinValue;
        public List<RendererElement> RendererSortingOrderList = [];

        protected override void OnCreated()
        {
            if (!m_PlayOnAwake) return;
            foreach (var ps in SceneObject.GetComponents<ParticleSystem>()) ps.Play(true);
        }

        protected override void OnStart()
        {
            if (m_IsAutoOrder) Init();
        }

        public void Init()
        {
            var renderers = SceneObject.GetComponentsInChildren<Renderer>(true);
            if (renderers.Length > 0)
            {
                RendererSortingOrderList = new List<RendererElement>(renderers.Length);
                // These orders are the base for later sums, so they must be read before
                // ProcessSortingOrder overwrites them on the renderers.
                foreach (var r in renderers) RendererSortingOrderList.Add(new RendererElement { Renderer = r, SortingOrder = r.SortingOrder });
            }
            // ProcessSortingOrder may already have stored the canvas order while the list was
            // empty; the reset keeps its equality check from skipping the new renderers.
            CanvasSortingOrder = int.MinValue;
            ProcessSortingOrder();
        }

        public void ProcessSortingOrder()
        {
            TargetCanvas = SceneObject.GetComponentInParent<Canvas>(true);
            if (TargetCanvas is null)
            {
                LogUtil.LogError("从父节点找不到Canvas组件，请检查挂载的节点：" + FunctionUtil.GetPath(Transform));
                Enabled = false;
                return;
            }
            var order = TargetCanvas.SortingOrder;
            if (order == CanvasSortingOrder) return;
            CanvasSortingOrder = order;
            foreach (var e in RendererSortingOrderList)
            {
                if (EngineObject.IsNull(e.Renderer)) continue;
                // With canvas order 100 and a recorded 3 this gives 103, or 101 when
                // m_NeedToCalcOrder is off. The recorded value stays 3, so a later canvas order of
                // 200 gives 203.
                e.Renderer!.SortingOrder = m_NeedToCalcOrder ? order + e.SortingOrder : order + 1;
            }
        }
    }

    /// <summary>A nested canvas that adds its parent canvas's order to its own once at start.</summary>
    public class UICanvasOrder : Behaviour
    {
        public bool m_IsAutoOrder = true;

        protected override void OnStart()
        {
            if (!m_IsAutoOrder || Transform.Parent is not { } parent) return;
            // Searching from the parent keeps this object's own canvas from being the one found.
            var canvas = parent.SceneObject.GetComponentInParent<Canvas>(true);
            if (canvas is not null) SetOrder(canvas.SortingOrder);
        }

        public void SetOrder(int order)
        {
            var canvas = SceneObject.GetComponent<Canvas>();
            if (canvas is null) return;
            // Adds to the current value: 5 under a parent at 100 becomes 105, and a second call
            // with 100 makes it 205.
            canvas.SortingOrder = order + canvas.SortingOrder;
        }
    }
}
