/*
 * Turns mouse and touch input into events on scene objects. Each frame the current EventSystem
 * updates the layout and passes each pointer to ProcessPointer, which gathers hits from the
 * enabled raycasters, sorts them and takes the first valid one. The object hit then drives hover,
 * press, release, drag and scroll, which ExecuteEvents delivers to components that implement the
 * matching handler interface. What a pointer did in earlier frames lives in its PointerEventData,
 * stored by pointer id, so releases and drags depend on the press before them. Raycasters and
 * event systems register themselves in UiState lists while enabled, and the last system in the
 * list is the current one.
 */
using System.Numerics;
using Engine.Rendering;
using InputState = Engine.Input.Input;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// Marker with no members: it is the constraint that limits the generic methods of ExecuteEvents to
/// handler interfaces.
/// </summary>
public interface IEventSystemHandler;
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>
/// Sent at the press, before any movement. A handler may clear UseDragThreshold here, and the drag
/// then begins on the next frame without waiting for the pointer to travel.
/// </summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
/// <summary>
/// Sent at release only if the drag had really begun; a press that stayed under the threshold gets
/// no end event.
/// </summary>
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
/// <summary>Selection: the object that takes keyboard input (an input field while it edits).</summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(PointerEventData? eventData); }
/// <summary>
/// The data is null when the selection changes without a pointer, for example when UpdateSelected
/// drops a dead or inactive object.
/// </summary>
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(PointerEventData? eventData); }
/// <summary>Called every frame on the selected object.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(); }

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One hit of a pointer raycast.</summary>
public struct RaycastResult
{
    public SceneObject? GameObject;
    /// <summary>
    /// The raycaster that produced the hit. Compare dereferences it without a null check, so each
    /// raycaster must fill it in.
    /// </summary>
    public BaseRaycaster? Module;
    /// <summary>
    /// Distance from the event camera to the hit point; GraphicRaycaster reports 0 when there is no
    /// camera.
    /// </summary>
    public float Distance;
    /// <summary>Draw position within the canvas (higher is in front).</summary>
    public int Depth;
    public int SortingOrder;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;

    /// <summary>
    /// A default result has no object and no module, so it is invalid and can stand for "nothing
    /// hit".
    /// </summary>
    public readonly bool IsValid => GameObject is not null && GameObject.IsAlive && Module is not null;
}

/// <summary>The state of one pointer (the mouse is −1, touches their id from 0).</summary>
public sealed class PointerEventData
{
    public PointerEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }
    public int PointerId { get; set; } = -1;
    public Vector2 Position { get; set; }
    /// <summary>
    /// Movement since the previous frame. It is zero on the pointer's first frame and is zeroed
    /// again by a press.
    /// </summary>
    public Vector2 Delta { get; set; }
    /// <summary>
    /// Fixed at the press; DragStep measures the drag threshold from here, not from the previous
    /// frame.
    /// </summary>
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public PointerButton Button { get; set; }
    /// <summary>
    /// The object the pointer was over when hover was last updated. Move compares against it to
    /// decide which objects get exit and enter.
    /// </summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>
    /// The object that took the pointer-down, or else the one that would take the click. It becomes
    /// null at release, or earlier when another object's drag takes over.
    /// </summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>
    /// The object actually hit by the press, before the search for a handler among its ancestors.
    /// </summary>
    public SceneObject? RawPointerPress { get; set; }
    public SceneObject? PointerDrag { get; set; }
    /// <summary>
    /// Copied from PointerPress at release, so that the next press can tell whether it repeats on
    /// the same object.
    /// </summary>
    public SceneObject? LastPress { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    /// <summary>
    /// Objects that have been sent enter and not yet exit, kept up to date by Move.
    /// </summary>
    public List<SceneObject> Hovered { get; } = [];
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    /// <summary>
    /// Unscaled time of the latest press, not of the release.
    /// </summary>
    public float ClickTime { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;
    public bool Used { get; private set; }

    public void Use() => Used = true;

    /// <summary>
    /// Runs at the start of each ProcessPointer, so the used mark lasts for one frame of this
    /// pointer.
    /// </summary>
    internal void Reset() => Used = false;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;
}

/// <summary>Finds handlers on an object or its ancestors and calls them.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls every enabled handler of the kind on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        // The selection events pass null data through here, so only the target is checked.
        if (target is null || !target.IsAlive) return false;
        var handlers = Rent<T>();
        // Handlers are gathered before the first call, so one that adds or removes components does
        // not disturb the loop.
        Collect(target, handlers);
        // Read before Return empties the list. It counts handlers found, so it is true even when
        // one of them throws.
        var any = handlers.Count > 0;
        foreach (var h in handlers)
        {
            // An exception is logged per handler, so the remaining handlers and the rest of the
            // pointer's frame still run.
            try { call(h, data); }
            catch (Exception e) { Log.Exception(e); }
        }
        Return(handlers);
        return any;
    }

    /// <summary>The same for the selection events, which may come without pointer data.</summary>
    public static bool ExecuteSelection<T>(SceneObject? target, PointerEventData? data, Action<T, PointerEventData?> call) where T : class, IEventSystemHandler
        => Execute<T>(target, data!, call);

    // Handler lists are reused (events run every frame while dragging); a handler may raise another event meanwhile.
    private static class Lists<T>
    {
        /// <summary>
        /// A static field in a generic class exists once per type argument, so each handler
        /// interface has its own stack.
        /// </summary>
        public static readonly Stack<List<T>> Free = new();
    }

    /// <summary>
    /// The list leaves the stack while in use, so a nested event of the same kind gets a different
    /// one. That is why the stack can grow to the nesting depth.
    /// </summary>
    private static List<T> Rent<T>() => Lists<T>.Free.TryPop(out var list) ? list : new List<T>(2);

    private static void Return<T>(List<T> list)
    {
        // Cleared before it is stored, so an idle list keeps no components alive and the next user
        // starts empty.
        list.Clear();
        Lists<T>.Free.Push(list);
    }

    /// <summary>The object itself or its nearest ancestor that handles the kind; null when none does.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        // Starts at the object itself and climbs. A press on a label inside a button finds nothing
        // on the label and returns the button.
        for (var t = root?.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>
    /// Only the nearest handling object gets the event; it does not travel further up. The return
    /// value tells Press which object took it, with null meaning none did.
    /// </summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, data, call);
        return handler;
    }

    // Index loops: these run for every pointer every frame, and a foreach over the list interface makes garbage.
    public static bool CanHandle<T>(SceneObject obj) where T : class, IEventSystemHandler
    {
        if (!obj.ActiveInHierarchy) return false;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // A Behaviour must be active and enabled, while other components only need to be
            // alive. Keep this test equal to the one in Collect, or GetEventHandler could choose
            // an object on which Execute then finds nothing to call.
            if (c is T && c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled)) return true;
        }
        return false;
    }

    private static void Collect<T>(SceneObject obj, List<T> into) where T : class
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is T t && c.IsAlive && (c is not Behaviour b || b.IsActiveAndEnabled)) into.Add(t);
        }
    }

    /// <summary>
    /// These delegates are created once and capture nothing, so raising an event allocates no
    /// closure. Each type argument also selects the handler interface that Execute looks for.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = static (h, d) => h.OnPointerEnter(d);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = static (h, d) => h.OnPointerExit(d);
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, d) => h.OnPointerDown(d);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, d) => h.OnPointerUp(d);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, d) => h.OnPointerClick(d);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, d) => h.OnBeginDrag(d);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, d) => h.OnDrag(d);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, d) => h.OnEndDrag(d);
    public static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, d) => h.OnScroll(d);
    public static readonly Action<ISelectHandler, PointerEventData?> Select = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, PointerEventData?> Deselect = static (h, d) => h.OnDeselect(d);
    /// <summary>
    /// The per-frame step takes no data, so the argument is dropped.
    /// </summary>
    public static readonly Action<IUpdateSelectedHandler, PointerEventData?> UpdateSelected = static (h, _) => h.OnUpdateSelected();
}

/// <summary>Something that turns a pointer position into hits.</summary>
public abstract class BaseRaycaster : Behaviour
{

    public static IReadOnlyList<BaseRaycaster> All => UiState.Raycasters;

    /// <summary>
    /// Null means the hits are tested without a camera; Compare then skips the camera depth step.
    /// </summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>
    /// The lowest value, so a raycaster that does not override this sorts behind those reporting a
    /// real order.
    /// </summary>
    public virtual int SortOrderPriority => int.MinValue;

    public virtual int RenderOrderPriority => int.MinValue;

    /// <summary>
    /// Implementations must append to results and not clear it, because RaycastAll passes the same
    /// list to each raycaster in turn.
    /// </summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <summary>
    /// Registration is what makes RaycastAll see this raycaster; an override must call the base
    /// method, as must one of OnDisabled.
    /// </summary>
    protected override void OnEnabled() => UiState.Raycasters.Add(this);

    protected override void OnDisabled() => UiState.Raycasters.Remove(this);
}

/// <summary>Hits the graphics of its canvas that take raycasts, front to back; the last hit list is kept until cleared.</summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    /// <summary>
    /// Scratch list refilled by Collect on each raycast. Its index order is the draw order, and the
    /// index becomes the hit's Depth.
    /// </summary>
    private readonly List<Graphic> _candidates = new(32);
    private readonly List<RaycastResult> _cached = new(8);

    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    public override Camera? EventCamera => Canvas?.EventCamera;

    /// <summary>
    /// Only overlay canvases report their sorting order. Others give the lowest value, so overlay
    /// hits come ahead of them.
    /// </summary>
    public override int SortOrderPriority => Canvas is { } c && c.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? c.EffectiveSortingOrder : int.MinValue;

    /// <summary>
    /// Settles ties between overlay canvases of equal sorting order: the root canvas with the
    /// higher enable sequence comes first.
    /// </summary>
    public override int RenderOrderPriority => Canvas is { } c && c.EffectiveRenderMode == RenderMode.ScreenSpaceOverlay ? c.RootCanvas.EnableSequence : int.MinValue;

    /// <summary>The hits of the last raycast.</summary>
    public IReadOnlyList<RaycastResult> CachedResults => _cached;

    /// <summary>Drops the kept hit list (it holds references to scene objects).</summary>
    public void ClearRaycastResults() => _cached.Clear();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        // Cleared before the early return, so a disabled canvas does not leave hits from an
        // earlier frame.
        _cached.Clear();
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        var camera = EventCamera;
        var position = eventData.Position;
        _candidates.Clear();
        Collect(canvas.Transform, true);
        for (var i = 0; i < _candidates.Count; i++)
        {
            var g = _candidates[i];
            if (!g.RaycastTarget || g.RectTransform is not { } rt) continue;
            // Brings the screen point into the graphic's own plane, so the rectangle test also
            // works for rotated or scaled elements.
            if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, position, camera, out var local)) continue;
            if (!RectTransformUtility.Contains(rt.Rect, local)) continue;
            if (IgnoreReversedGraphics && !FacesCamera(rt, camera)) continue;
            // The graphic has the last word and can refuse a point that lies inside its rectangle.
            if (!g.Raycast(position, camera)) continue;
            RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, position, camera, out var world);
            var distance = camera is null ? 0f : Vector3.Distance(camera.Transform.Position, world);
            _cached.Add(new RaycastResult
            {
                GameObject = g.SceneObject,
                Module = this,
                Distance = distance,
                Depth = i,
                SortingOrder = Canvas.EffectiveSortingOrderOf(g),
                ScreenPosition = position,
                WorldPosition = world,
            });
        }
        // Front first: the later drawn wins.
        _cached.Sort(static (a, b) => b.SortingOrder != a.SortingOrder ? b.SortingOrder.CompareTo(a.SortingOrder) : b.Depth.CompareTo(a.Depth));
        // The local list stays as CachedResults while its entries are added to the shared list,
        // which RaycastAll sorts again across raycasters.
        results.AddRange(_cached);
    }

    private static bool FacesCamera(RectTransform rt, Camera? camera)
    {
        // Only the sign of the dot product matters, so the vector is not normalised. Without a
        // camera the view is +Z: an element turned 180 degrees about Y points to −Z, gives a
        // negative product and is rejected, while an edge-on one gives 0 and passes.
        var forward = Vector3.TransformNormal(Vector3.UnitZ, rt.LocalToWorldMatrix);
        var view = camera is null ? Vector3.UnitZ : camera.Transform.Forward;
        return Vector3.Dot(forward, view) >= 0f;
    }

    /// <summary>
    /// Adds a parent before its children and siblings in order, so later entries are drawn on top.
    /// With background 0, button 1 and label 2, the label wins; if the label takes no raycasts, the
    /// button does.
    /// </summary>
    private void Collect(Transform node, bool isRoot)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        // A nested object with its own enabled raycaster reports its subtree itself, and
        // collecting it here too would give double hits. The root is exempt because it carries
        // this very raycaster.
        if (!isRoot && obj.GetComponent<GraphicRaycaster>() is { IsActiveAndEnabled: true }) return;
        if (obj.GetComponent<Graphic>() is { IsActiveAndEnabled: true } g) _candidates.Add(g);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], false);
    }
}

/// <summary>
/// Routes pointer input to the interface: one current system per scene. Each frame it raycasts every pointer
/// (the mouse as −1, each touch by its id), sends enter/exit, down/up/click, drag and scroll to the nearest
/// handler in the hit object or its ancestors.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>
    /// The mouse entry stays between frames, while a touch entry is removed when the touch ends, so
    /// a reused finger id starts fresh.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private readonly List<RaycastResult> _hits = new(16);
    private readonly List<int> _seenTouches = new(4);
    private readonly List<int> _staleTouches = new(4);

    /// <summary>
    /// The most recently enabled system wins; when it is disabled, the one enabled before it takes
    /// over again.
    /// </summary>
    public static EventSystem? Current => UiState.EventSystems.Count > 0 ? UiState.EventSystems[^1] : null;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Off: only the first touch is used.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Read input itself every frame (off in tests that feed pointers by hand).</summary>
    public bool ProcessInput { get; set; } = true;

    public SceneObject? CurrentSelectedGameObject { get; private set; }

    /// <summary>Moves the selection: the old object is told it lost it, then the new one that it has it.</summary>
    public void SetSelectedGameObject(SceneObject? obj, PointerEventData? eventData = null)
    {
        // A select or deselect handler that tries to change the selection during a change is
        // ignored, which prevents recursion.
        if (_selecting || obj == CurrentSelectedGameObject) return;
        _selecting = true;
        try
        {
            var old = CurrentSelectedGameObject;
            // Set before the handlers run, so a deselect handler already reads the new selection.
            CurrentSelectedGameObject = obj;
            if (old is not null && old.IsAlive) ExecuteEvents.ExecuteSelection(old, eventData, ExecuteEvents.Deselect);
            // Checked after the deselect call, since that handler may have destroyed the new
            // object.
            if (obj is not null && obj.IsAlive) ExecuteEvents.ExecuteSelection(obj, eventData, ExecuteEvents.Select);
        }
        finally { _selecting = false; }
    }

    private bool _selecting;

    protected override void OnEnabled() => UiState.EventSystems.Add(this);

    protected override void OnDisabled() => UiState.EventSystems.Remove(this);

    protected override void OnFrame()
    {
        // Other enabled systems stay idle, so input is not delivered twice.
        if (Current != this) return;
        if (ProcessInput)
        {
            // Layout comes first so that the raycasts test this frame's rectangles.
            CanvasUpdate.UpdateLayout();
            // Touches go before the mouse, and the mouse is read only while no touch exists.
            ProcessTouches();
            if (InputState.TouchCount == 0 && InputState.MousePresent)
                ProcessPointer(-1, InputState.MousePosition, InputState.GetMouseButtonDown(0), InputState.GetMouseButtonUp(0), InputState.MouseScrollDelta);
        }
        UpdateSelected();
    }

    /// <summary>The selected object's per-frame step (an editing input field reads the keyboard here).</summary>
    public void UpdateSelected()
    {
        var selected = CurrentSelectedGameObject;
        if (selected is null) return;
        if (!selected.IsAlive || !selected.ActiveInHierarchy)
        {
            SetSelectedGameObject(null);
            return;
        }
        ExecuteEvents.ExecuteSelection(selected, null, ExecuteEvents.UpdateSelected);
    }

    private void ProcessTouches()
    {
        _seenTouches.Clear();
        for (var i = 0; i < InputState.TouchCount; i++)
        {
            // With multi-touch off, later touches are not marked as seen. If one was already
            // tracked, it is released below as stale.
            if (!MultiTouchEnabled && i > 0) break;
            var t = InputState.GetTouch(i);
            var began = t.Phase == TouchPhase.Began;
            var ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            _seenTouches.Add(t.FingerId);
            ProcessPointer(t.FingerId, t.Position, began, ended, Vector2.Zero);
            if (ended) _pointers.Remove(t.FingerId);
        }
        _staleTouches.Clear();
        // Looks for touches that vanished without an ended phase; the id test leaves out the mouse
        // at −1. Ids are collected first because the release handlers must not run while the
        // dictionary is being enumerated.
        foreach (var id in _pointers.Keys)
            if (id >= 0 && !_seenTouches.Contains(id)) _staleTouches.Add(id);
        foreach (var id in _staleTouches)
        {
            var data = _pointers[id];
            // Uses the hit from the pointer's last processed frame, as there is no new position to
            // raycast.
            Release(data);
            Exit(data, null);
            _pointers.Remove(id);
        }
    }

    /// <summary>Feeds one pointer for this frame (input reading calls this; tests may too).</summary>
    public void ProcessPointer(int pointerId, Vector2 position, bool pressed, bool released, Vector2 scroll)
    {
        if (!_pointers.TryGetValue(pointerId, out var data))
        {
            // Starting at the current position makes the first Delta zero instead of a jump from
            // the origin.
            data = new PointerEventData(this) { PointerId = pointerId, Position = position };
            _pointers[pointerId] = data;
        }
        data.Reset();
        // Must come before Position is overwritten, as it needs the previous value.
        data.Delta = position - data.Position;
        data.Position = position;
        data.ScrollDelta = scroll;
        data.Button = PointerButton.Left;
        _hits.Clear();
        RaycastAll(data, _hits);
        var hit = FirstValid(_hits);
        data.PointerCurrentRaycast = hit;
        var current = hit.GameObject;

        // Press comes before release so that a tap which starts and ends in one frame still gets
        // down, up and click in order.
        if (pressed) Press(data, current, hit);
        if (released) Release(data);
        // After a release the mouse still hovers, so its exit is sent only if nothing is under it.
        // A lifted touch passes null and leaves everything it was over.
        if (!released) Move(data, current);
        else Exit(data, pointerId < 0 ? current : null);
        // Skipped on the frames of the press and the release, so a drag begins on a later frame at
        // the earliest.
        if (!pressed && !released) DragStep(data);
        if (scroll != Vector2.Zero && current is not null)
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.Scroll);
    }

    private static RaycastResult FirstValid(List<RaycastResult> hits)
    {
        foreach (var h in hits)
            if (h.IsValid) return h;
        return default;
    }

    /// <summary>All raycasters' hits, front to back.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        var all = BaseRaycaster.All;
        for (var i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled) all[i].Raycast(data, results);
        // Each raycaster sorted only its own hits; this merges them into one order.
        results.Sort(Compare);
    }

    private static int Compare(RaycastResult a, RaycastResult b)
    {
        // Different raycasters are ranked by camera depth, if both have cameras, then by sort
        // order and render order priority. An overlay canvas at order 5 beats a camera canvas,
        // which reports int.MinValue.
        if (a.Module != b.Module)
        {
            var ca = a.Module!.EventCamera;
            var cb = b.Module!.EventCamera;
            if (ca is not null && cb is not null && ca.Depth != cb.Depth) return cb.Depth.CompareTo(ca.Depth);
            if (a.Module.SortOrderPriority != b.Module.SortOrderPriority) return b.Module.SortOrderPriority.CompareTo(a.Module.SortOrderPriority);
            if (a.Module.RenderOrderPriority != b.Module.RenderOrderPriority) return b.Module.RenderOrderPriority.CompareTo(a.Module.RenderOrderPriority);
        }
        if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
        // Depth is an index within one raycaster's list, so it is compared only between hits of
        // the same raycaster. Distance decides what is left, nearest first.
        if (a.Module == b.Module && a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        return a.Distance.CompareTo(b.Distance);
    }

    private void Press(PointerEventData data, SceneObject? current, RaycastResult hit)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        // Hover is updated first, so an object gets enter before down, even for a touch that has
        // just appeared.
        Move(data, current);
        // A press elsewhere takes the selection away; a press on something selectable gives it the selection.
        SetSelectedGameObject(ExecuteEvents.GetEventHandler<ISelectHandler>(current), data);
        // An object that handles only clicks has no down handler to find, so the click handler
        // becomes the pressed object and can still be clicked.
        var press = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDown)
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        var now = Time.UnscaledTime;
        // Counts quick presses on one object. Presses at 1.00 s and 1.20 s give 2; a third at 1.60
        // s comes 0.40 s after the second and starts again at 1.
        if (press is not null && press == data.LastPress && now - data.ClickTime < 0.3f) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = press;
        data.RawPointerPress = current;
        // Looked up separately from the press, so a button inside a scrolling list can be pressed
        // while the list waits for a drag.
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private void Release(PointerEventData data)
    {
        var current = data.PointerCurrentRaycast.GameObject;
        if (data.PointerPress is not null) ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        // A click needs the release to resolve to the object that was pressed. Pressing a button's
        // label and releasing on its edge counts, since both lead up to the button.
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
        if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
        data.EligibleForClick = false;
        // Must be copied before PointerPress is cleared. It is null if a drag took the press away,
        // so the next press counts as a first one.
        data.LastPress = data.PointerPress;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void DragStep(PointerEventData data)
    {
        // A drag handler is kept from the press to the release, whether or not anything handled the press itself.
        if (data.PointerDrag is null) return;
        if (!data.Dragging)
        {
            // Compares squared lengths to avoid a square root. At a threshold of 10, a move of (6,
            // 8) gives 100 and starts the drag, while (7, 7) gives 98 and does not.
            var moved = (data.PressPosition - data.Position).LengthSquared() >= PixelDragThreshold * PixelDragThreshold;
            if (!moved && data.UseDragThreshold) return;
            // Sent before Dragging is set, so the begin handler still reads it as false.
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
        }
        // A pointer held still sends no drag events, though the drag remains open.
        if (data.Dragging && data.IsPointerMoving())
        {
            // A drag cancels the press's click.
            if (data.PointerPress is not null && data.PointerPress != data.PointerDrag)
            {
                // The pressed object gets its up now, because clearing PointerPress keeps Release
                // from sending it. If the same object handles press and drag, this is skipped and
                // a click may still follow.
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
        }
    }

    /// <summary>Sends exit to hovered objects no longer under the pointer and enter to new ones.</summary>
    private static void Move(PointerEventData data, SceneObject? current)
    {
        if (current == data.PointerEnter) return;
        // Ancestors shared by the old and new object stay hovered and get neither event. Moving
        // from A/B/C to A/D sends exit to C and B and enter to D, while A hears nothing.
        var common = CommonRoot(data.PointerEnter, current);
        if (data.PointerEnter is not null)
        {
            for (var t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && t == common.Transform) break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExit);
                data.Hovered.Remove(t.SceneObject);
            }
        }
        // Changed between the two loops, so exit handlers still read the old object and enter
        // handlers the new one.
        data.PointerEnter = current;
        if (current is not null)
        {
            for (var t = current.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && t == common.Transform) break;
                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnter);
                data.Hovered.Add(t.SceneObject);
            }
        }
    }

    private static void Exit(PointerEventData data, SceneObject? keep)
    {
        if (keep is not null) return;
        Move(data, null);
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        // With one side missing there is no shared part, so Move runs to the root and the whole
        // chain gets its exit or enter.
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t.SceneObject;
        return null;
    }

    /// <summary>The pointer data of a pointer that has been seen, or null.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>
    /// Answers from the pointer's last processed frame without a new raycast. An unknown pointer,
    /// such as a touch that has ended, gives false.
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
        => _pointers.TryGetValue(pointerId, out var d) && d.PointerEnter is not null;
}
