/*
 * Draws the current rig's record as a small diagram and writes pointer drags back into that
 * record. UpdateRectDrawer builds the list of bars when the rig's file name changes, and OnGUI
 * then offers them the event and renders them. The bars hold no sizes of their own: their
 * delegates read the record through Item each time, so an edit shows at the next render. The
 * shared anchor m_Coordinates is the diagram's lower left corner, and since screen y grows
 * downwards, heights are subtracted from it.
 */
using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The side view of the current combat camera rig, scaled to pixels: the camera's height, the focus height, the
/// distance and the line of sight between them, on a panel that can be dragged about. Dragging the camera bar
/// changes the rig's height (within its record's range), the focus bar its focus height, the distance bar its
/// distance (never below 0); the panel's place is kept in the preferences when it is let go.
/// </summary>
public sealed class CameraTargetViewDrawer
{
    public const string PrefX = "m_Coordinates.x";
    public const string PrefY = "m_Coordinates.y";
    /// <summary>
    /// Thickness of the bars in pixels, also used as the margin the panel adds around them.
    /// </summary>
    private const float Bar = 16f;

    public float m_DrawRectWidthSize;
    public float m_PointSize;
    public Vector2 m_Coordinates = new(Screen.Width * 0.5f, Screen.Height * 0.33f);
    /// <summary>
    /// The anchor as it was when the panel was pressed; drag offsets are added to this, not to the
    /// moving anchor.
    /// </summary>
    public Vector2 m_CoordinatesTmp;
    public List<RectDrawerBase>? m_RectDrawerList;
    public float m_ViewAngleLineSize = 4f;
    /// <summary>
    /// Change in world units for a drag across the whole screen.
    /// </summary>
    public float m_Sensitivity = 40f;
    /// <summary>
    /// Pixels per world unit: a camera height of 3 becomes a bar of 90 pixels.
    /// </summary>
    public float m_Factor = 30f;
    public float m_Transparent = 0.6f;
    public BaseCustomCamera? m_CamObj;
    public string? m_SelectCamera;
    /// <summary>
    /// Raised by a drag that was applied and not lowered in this class; the owner can reset it
    /// through its own IsChange.
    /// </summary>
    public bool IsChange;

    private static readonly GuiStyle LabelStyle = new() { FontSize = 16 };

    /// <summary>
    /// Computed on each read, so it follows a changed screen size, which the initial value of
    /// m_Coordinates does not.
    /// </summary>
    public static Vector2 DefaultAnchor => new(Screen.Width * 0.5f, Screen.Height * 0.33f);

    public void OnCreate() { }

    public void OnDestroy() { }

    /// <summary>Rebuilds the bars for another rig file; the same file keeps them.</summary>
    public void UpdateRectDrawer(BaseCustomCamera? rig)
    {
        // A missing or destroyed rig counts as having no name, which empties the list below.
        var name = rig is null || EngineObject.IsNull(rig) ? null : rig.m_FileName;
        if (name == m_SelectCamera && (m_RectDrawerList is not null || name is null)) return;
        // Set before the bars are made, because the RectDrawerBase constructor evaluates its
        // rectangle at once and that reads this rig.
        m_CamObj = rig;
        m_SelectCamera = name;
        m_RectDrawerList = [];
        if (name is null) return;
        var fallback = DefaultAnchor;
        m_Coordinates = new Vector2(Preferences.GetFloat(PrefX, fallback.X), Preferences.GetFloat(PrefY, fallback.Y));
        var grey = m_Transparent;
        // The order of these calls matters: later entries are painted on top and are offered the
        // pointer first. The panel comes first, so it gets only the presses that no bar took.
        Add("Panel", new Color(0f, 0f, 0f, 0.6f), true, PanelRect);
        // Stands on the anchor's line and grows upwards: with C.Y at 360 and a height of 90 pixels
        // its top is at 270.
        Add("Camera", new Color(1f, 1f, 1f, grey), true, () => new Rect(C.X, C.Y - H, Bar, H));
        Add("HorizontalLine", new Color(1f, 1f, 1f, grey), false, () => new Rect(C.X + Bar, C.Y - MathF.Min(H, F), D - Bar, 4f));
        Add("Focus", new Color(0f, 1f, 0f, grey), true, () => new Rect(C.X + D, C.Y - F, Bar, F));
        Add("Distance", new Color(0f, 1f, 0f, grey), true, () => new Rect(C.X + Bar, C.Y - Bar, D - Bar, Bar));
        Add("CameraControlPointRect", Color.Yellow, false, () => new Rect(C.X + 4f, C.Y - H + 4f, 8f, 8f));
        Add("FocusControlPointRect", Color.Yellow, false, () => new Rect(C.X + D + 4f, C.Y - F + 4f, 8f, 8f));
        Add("DistanceControlPointRect", Color.Yellow, false, () => new Rect(C.X + D + 4f, C.Y - Bar, 8f, 8f));
        // Added directly because it needs an angle delegate, which Add does not pass. It starts
        // level with the camera bar's top and is turned about that corner.
        m_RectDrawerList.Add(new RectDrawerBase("AngleViewLine", Color.Red, false,
            () => new Rect(C.X + Bar, C.Y - H, GetAngleViewDisance(), m_ViewAngleLineSize), GetAngle));
    }

    /// <summary>
    /// Bars without touch get no callbacks and let events through to the entries below them.
    /// </summary>
    private void Add(string name, Color color, bool touch, Func<Rect> rect)
        => m_RectDrawerList!.Add(new RectDrawerBase(name, color, touch, rect, null, touch ? CallbackBegin : null, touch ? CallbackDelta : null, touch ? CallbackEnd : null));

    private Vector2 C => m_Coordinates;
    private float H => GetCameraHeight();
    private float F => GetFocusHeight();
    private float D => GetDistance();

    public Rect PanelRect()
    {
        var m = MathF.Max(H, F);
        // The width comes from the measured distance between root and followed object, not from
        // the record's distance. Heights of 90 and 60 give a panel 106 pixels high.
        return new Rect(C.X, C.Y - (m + Bar), GetCameraDist() + Bar, m + Bar);
    }

    private CacheDataManager.FightCameraItemBase? Item(out CacheDataManager.FightCameraData? data)
    {
        data = null;
        if (m_CamObj is null || EngineObject.IsNull(m_CamObj)) return null;
        // Asked again on every call, so the sizes follow whichever record the rig uses now.
        m_CamObj.GetFightData(out data, out var item);
        return item;
    }

    public float GetCameraHeight() => (Item(out _)?.m_Height ?? 0f) * m_Factor;
    public float GetFocusHeight() => (Item(out _)?.m_FocusHeight ?? 0f) * m_Factor;
    public float GetDistance() => (Item(out _)?.m_Distance ?? 0f) * m_Factor;

    /// <summary>The horizontal distance from the rig's root to its followed object, in pixels.</summary>
    public float GetCameraDist()
    {
        if (m_CamObj is not { m_RootTrans: { } root, m_FollowTrans: { } follow } || EngineObject.IsNull(root) || EngineObject.IsNull(follow)) return 0f;
        return Vessik_Math.XZMagnitude(root.Position, follow.Position) * m_Factor;
    }

    public float GetMinHeight() => MathF.Min(H, F);

    public float GetAngleViewDisance()
    {
        var dc = GetCameraDist();
        var rise = H - F;
        // The line of sight is the hypotenuse: 120 pixels across and a rise of 90 give 150.
        return MathF.Sqrt(dc * dc + rise * rise);
    }

    /// <summary>
    /// In degrees, positive when the camera is higher than the focus; the same 120 and 90 give
    /// about 36.9. Atan2 also copes with a distance of 0.
    /// </summary>
    public float GetAngle() => MathF.Atan2(H - F, GetCameraDist()) * 180f / MathF.PI;

    public void OnGUI(BaseCustomCamera? current)
    {
        // Taken on every pass, since another rig with the same file name keeps the bars but must
        // still become the one they read.
        m_CamObj = current;
        if (current is null || EngineObject.IsNull(current) || m_RectDrawerList is null) return;
        var e = Gui.Current;
        // Runs from the topmost entry down and stops at the one holding the pointer, so
        // overlapping bars do not move together.
        for (var i = m_RectDrawerList.Count - 1; i >= 0; i--)
            if (m_RectDrawerList[i].HandleEvent(e)) break;
        foreach (var drawer in m_RectDrawerList) drawer.Render();
        Gui.ResetRotation();
        var colour = Gui.Color;
        Gui.Color = Color.White;
        Gui.Label(new Rect(C.X + Bar, C.Y, 200f, 50f), "视距焦点参考图", LabelStyle);
        Gui.RotateAroundPivot(-90f, new Vector2(C.X - 24f, C.Y));
        Gui.Label(new Rect(C.X - 24f, C.Y, 200f, 50f), "镜头高度", LabelStyle);
        Gui.ResetRotation();
        var dc = GetCameraDist();
        Gui.RotateAroundPivot(-90f, new Vector2(C.X + dc + Bar, C.Y));
        Gui.Label(new Rect(C.X + dc + Bar, C.Y, 200f, 50f), "焦点", LabelStyle);
        Gui.ResetRotation();
        Gui.Color = colour;
    }

    public void CallbackBegin(RectDrawerBase drawer, Vector2 position)
    {
        // The scripts' input stays off during the drag; CallbackEnd turns it on again.
        ScriptInput(false);
        if (drawer.Name == "Panel") m_CoordinatesTmp = m_Coordinates;
    }

    public void CallbackDelta(RectDrawerBase drawer, Vector2 offset, Vector2 delta)
    {
        var item = Item(out var data);
        // Without a record nothing is applied, and that includes moving the panel.
        if (item is null || data is null) return;
        // The step becomes a fraction of the screen, so a drag has the same effect at any
        // resolution.
        var n = new Vector2(delta.X / Screen.Width, delta.Y / Screen.Height);
        switch (drawer.Name)
        {
            case "Camera":
                // Dragging up gives a negative y and so raises the camera: 27 pixels up on a 1080
                // high screen add 0.025 * 40 = 1 unit. The upper bound is lifted to the lower one
                // because Math.Clamp throws when they are swapped.
                item.m_Height = Math.Clamp(item.m_Height - m_Sensitivity * n.Y, data.m_ClampHeightMin, MathF.Max(data.m_ClampHeightMin, data.m_ClampHeightMax));
                break;
            case "Panel":
                // Uses the whole offset since the press, where the bars add up single steps.
                m_Coordinates = m_CoordinatesTmp + offset;
                break;
            case "Focus":
                item.m_FocusHeight -= m_Sensitivity * n.Y;
                break;
            case "Distance":
                item.m_Distance = MathF.Max(0f, item.m_Distance + m_Sensitivity * n.X);
                break;
            default:
                return;
        }
        IsChange = true;
    }

    public void CallbackEnd(RectDrawerBase drawer, Vector2 position)
    {
        ScriptInput(true);
        // The bars have already changed the record during the drag; only the panel's place needs
        // storing.
        if (drawer.Name != "Panel") return;
        Preferences.SetFloat(PrefX, m_Coordinates.X);
        Preferences.SetFloat(PrefY, m_Coordinates.Y);
        Preferences.Save();
    }

    /// <summary>The scripts' input switch (their utility module's "SetInputEnable"), when they have one.</summary>
    private static void ScriptInput(bool enable) => LuaUtils.SetInputEnable(enable);
}
