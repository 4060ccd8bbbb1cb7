using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Scripting;
using Engine.UI;
using InputState = Engine.Input.Input;

namespace GameFramework;

/// <summary>
/// A scroll view whose content can be pinch-zoomed with two fingers and that does not jump when the second finger
/// lifts: the drag starts over from where the remaining finger is.
/// </summary>
[ScriptBound]
public class DragMoveScrollView : ScrollRect, IClear
{
#pragma warning disable IDE1006 // the stored and script-facing names
    public float m_maxScale = 5f;
    public float minScale = 1f;
    public Touch oldTouch1;
    public Touch oldTouch2;
    public bool isScenePrefabControl = true;
    public int touchNum;
#pragma warning restore IDE1006

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (InputState.TouchCount < 2) base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        var count = InputState.TouchCount;
        if (count >= 2)
        {
            touchNum = count;
            return;
        }
        if (count == 1 && touchNum >= 2)
        {
            // The second finger has just lifted: start over from here rather than jump by the pinch's travel.
            touchNum = 1;
            base.OnBeginDrag(RestartAt(eventData));
            return;
        }
        base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData) => base.OnEndDrag(eventData);

    // The same pointer as pressed where it is now: a drag begun from it starts here.
    private readonly PointerEventData _restart = new(null);

    private PointerEventData RestartAt(PointerEventData e)
    {
        _restart.PointerId = e.PointerId;
        _restart.Button = e.Button;
        _restart.Position = e.Position;
        _restart.PressPosition = e.Position;
        _restart.PointerPressRaycast = e.PointerPressRaycast;
        return _restart;
    }

    protected override void OnFrame()
    {
        if (Content is not { } content || !isScenePrefabControl || InputState.TouchCount < 2) return;
        var t1 = InputState.GetTouch(0);
        var t2 = InputState.GetTouch(1);
        if (t2.Phase != TouchPhase.Began)
        {
            var change = (Vector2.Distance(t1.Position, t2.Position) - Vector2.Distance(oldTouch1.Position, oldTouch2.Position)) / 100f;
            var scale = content.LocalScale + new Vector3(change);
            if (InRange(scale.X) && InRange(scale.Y) && InRange(scale.Z)) content.LocalScale = scale;
        }
        oldTouch1 = t1;
        oldTouch2 = t2;
    }

    private bool InRange(float v) => v >= minScale && v <= m_maxScale;

    public bool GetNeedToClear() => true;

    public void Clear()
    {
        OnValueChanged.RemoveAllListeners();
        OnValueChanged.Invoke(Vector2.Zero);
    }

    protected override void OnDestroyed()
    {
        Clear();
        base.OnDestroyed();
    }
}
