/*
 * Draws the profiler overlay and turns its clicks into state flags. OnGui stores the toggle and
 * toolbar results, then derives from the selected page whether the statistics window or the debug
 * page is on. WindowFunc only draws label texts that BuildTexts has prepared.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace MyProfiler;

/// <summary>The profiler's GUI pass: the on/off toggle, the page toolbar and the "Profiler" window.</summary>
public sealed partial class CustomProfiler
{
    /// <summary>
    /// Created on first use and then reused, so passes do not allocate a new delegate.
    /// </summary>
    private Action<int>? _windowFunc;

    public void OnGui()
    {
        if (!m_EnableInfo) return;
        var half = Screen.Width / 2f;
        Gui.BeginHorizontal();
        // On a 1920-wide screen half is 960: the toggle spans 910 to 960 and the toolbar starts at
        // 960.
        toggleEnable = Gui.Toggle(new Rect(half - 50f, 15f, 50f, 50f), toggleEnable, toggleEnable ? "OFF" : "ON");
        if (toggleEnable)
        {
            Gui.Color = Color.White;
            toolBarPos = new Rect(half, 5f, 250f, 40f);
            toolbarInt = Gui.Toolbar(toolBarPos, toolbarInt, toolbarTexts);
            Gui.EndHorizontal();
            m_ProfilerEnable = toolbarInt == 0;
            enabledDebug = toolbarInt == 1;
            if (m_ProfilerEnable)
            {
                windowRect = new Rect(half, 55f, 520f, 365f);
                Gui.Window(0, windowRect, _windowFunc ??= WindowFunc, "Profiler");
            }
            ShowDebugSwitch();
        }
        else
        {
            // Each branch must close the horizontal group opened above.
            Gui.EndHorizontal();
            SwitchDebugWindow(false);
        }
    }

    public void WindowFunc(int windowId)
    {
        Gui.BeginVertical();
        Gui.Label("CPU Usage:", m_TitleStyle);
        Gui.Label(m_statsLabel4, m_TitleStyle);
        Gui.Label(m_statsLabel2, m_style);
        Gui.Space(5f);
        Gui.Label("Graphic:", m_TitleStyle);
        Gui.Label(m_statsLabel, m_style);
        Gui.Label(m_countersLabel, m_style);
        Gui.EndVertical();
    }
}
