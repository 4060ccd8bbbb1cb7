using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework
{
    /// <summary>A rectangle that takes its child's size whenever that size changes (by more than a tenth of a unit on either axis).</summary>
    [ScriptBound]
    public class TransformSizeFilter : Behaviour
    {
#pragma warning disable IDE1006 // the stored and script-facing names of the component
        public RectTransform? childRect;
        public RectTransform? thisRect;
#pragma warning restore IDE1006

        protected override void OnStart() => thisRect = Transform as RectTransform;

        public void FitSize()
        {
            if (childRect is { IsAlive: true } child && thisRect is { IsAlive: true } own) own.SizeDelta = child.SizeDelta;
        }

        protected override void OnFrame()
        {
            if (childRect is not { IsAlive: true } child || thisRect is not { IsAlive: true } own) return;
            var dx = child.SizeDelta.X - own.SizeDelta.X;
            var dy = child.SizeDelta.Y - own.SizeDelta.Y;
            // Either axis on its own: a child that grows on one axis as much as it shrinks on the other still changed.
            if (MathF.Max(MathF.Abs(dx), MathF.Abs(dy)) > 0.1f) own.SizeDelta = child.SizeDelta;
        }
    }

    /// <summary>Undoes a sudden jump of a content (more than 200 units on either axis in one frame).</summary>
    public class PositionLimit : Behaviour
    {
        public const float MaxJump = 200f;

#pragma warning disable IDE1006 // the stored names of the component
        public Vector2 changePosition;
        public RectTransform? content;
#pragma warning restore IDE1006

        protected override void OnStart()
        {
            if (content is not null) changePosition = content.AnchoredPosition;
        }

        protected override void OnFrame()
        {
            if (content is not { IsAlive: true } c) return;
            var p = c.AnchoredPosition;
            if (MathF.Abs(p.X - changePosition.X) > MaxJump || MathF.Abs(p.Y - changePosition.Y) > MaxJump) c.AnchoredPosition = changePosition;
            else changePosition = p;
        }
    }

    /// <summary>Reports 2D contacts of its object to the scripts: (the other object's name, this object's name).</summary>
    [ScriptBound]
    public class ViewCollider : Behaviour, ITriggerEnter2DHandler, ICollisionEnter2DHandler
    {
        private readonly List<Action<string, string>> m_TriggerEnterCB = [];
        private readonly List<Action<string, string>> m_CollisionEnterCB = [];

        public void AddTriggerEnterCB(Action<string, string>? listener) { if (listener is not null) m_TriggerEnterCB.Add(listener); }

        public void AddCollisionEnterCB(Action<string, string>? listener) { if (listener is not null) m_CollisionEnterCB.Add(listener); }

        public void OnTriggerEnter2D(Collider2D other) => Report(m_TriggerEnterCB, other.SceneObject.Name);

        public void OnCollisionEnter2D(Collision2D collision) => Report(m_CollisionEnterCB, collision.GameObject.Name);

        private void Report(List<Action<string, string>> listeners, string other)
        {
            for (var i = 0; i < listeners.Count; i++)
            {
                try { listeners[i](other, SceneObject.Name); }
                catch (Exception e) { LogUtil.LogError(e.ToString()); }
            }
        }

        protected override void OnDestroyed()
        {
            foreach (var cb in m_TriggerEnterCB) ScriptFunction.Release(cb);
            foreach (var cb in m_CollisionEnterCB) ScriptFunction.Release(cb);
            m_TriggerEnterCB.Clear();
            m_CollisionEnterCB.Clear();
        }
    }

    /// <summary>A marker of 2D view sprites; it does nothing.</summary>
    public class ViewCheckSprite : Behaviour;

    /// <summary>Screen points into rect nodes for the scripts (a point that cannot be converted gives zero).</summary>
    [ScriptBound]
    public static class RectTransformUtil
    {
        public static Vector2 ScreenPointToLocalPointInRectangle(RectTransform parentRect, Vector3 vector3, Camera? cam)
            => ScreenPointToLocalPointInRectangle(parentRect, new Vector2(vector3.X, vector3.Y), cam);

        public static Vector2 ScreenPointToLocalPointInRectangle(RectTransform parentRect, Vector2 vector2, Camera? cam)
        {
            RectTransformUtility.ScreenPointToLocalPointInRectangle(parentRect, vector2, cam, out var local);
            return local;
        }
    }
}
