/*
 * Turns key polling into down and up calls for script listeners. The key list is set in the scene
 * or by SetKeyCode and SetKeyCodeList, and Init rebuilds the status table from it; OnFrame
 * compares that table with the input and sends changes through Report. The table marks which keys
 * have been reported down, so ups are sent only for those. Listeners are held until OnDestroyed
 * releases them to the scripts.
 */
using Engine;
using Engine.Input;
using Engine.Scripting;
using InputState = Engine.Input.Input;

namespace GameFramework;

/// <summary>
/// Watches a list of keys and reports each key's down and up to the scripts (key codes as numbers), in list order.
/// Losing focus or being disabled reports every key still down as up.
/// </summary>
[ScriptBound]
public class Keypad : Behaviour
{
    public KeyCode[] KeyCodeList = [];
    /// <summary>
    /// Lets OnFrame skip the release scan while no key is marked down.
    /// </summary>
    public bool m_IsHaveDown;
    /// <summary>
    /// A key is watched if it has an entry; the value is true between its down and up reports. A
    /// key listed twice shares one entry and so is reported once.
    /// </summary>
    private readonly Dictionary<KeyCode, bool> m_KeyCodeStatusDict = [];
    private readonly List<Action<int>> _onKeyDown = [];
    private readonly List<Action<int>> _onKeyUp = [];

    protected override void OnCreated() => Init();

    /// <summary>Every listed key (but 0) is watched, starting up.</summary>
    public void Init()
    {
        m_KeyCodeStatusDict.Clear();
        foreach (var key in KeyCodeList)
            if (key != KeyCode.None) m_KeyCodeStatusDict[key] = false;
    }

    public void SetKeyCode(KeyCode keyCode)
    {
        KeyCodeList = [keyCode];
        Init();
    }

    /// <summary>The list becomes the table's entries 1 .. length; nothing for a missing table.</summary>
    public void SetKeyCodeList(ScriptTable? a)
    {
        if (a is null) return;
        var n = a.Length;
        var keys = new KeyCode[n];
        // Script tables count from 1, the array from 0: entry 1 goes to keys[0].
        for (var i = 0; i < n; i++) keys[i] = (KeyCode)a.Get<long>(i + 1);
        KeyCodeList = keys;
        Init();
    }

    public void AddKeyDownListener(Action<int>? listener) { if (listener is not null) _onKeyDown.Add(listener); }

    public void AddKeyUpListener(Action<int>? listener) { if (listener is not null) _onKeyUp.Add(listener); }

    protected override void OnFrame()
    {
        if (InputState.AnyKeyDown)
        {
            foreach (var key in KeyCodeList)
            {
                if (!m_KeyCodeStatusDict.TryGetValue(key, out var down) || down || !InputState.GetKeyDown(key)) continue;
                m_KeyCodeStatusDict[key] = true;
                m_IsHaveDown = true;
                Report(_onKeyDown, key);
            }
        }
        // Runs after the press scan, so a key pressed and let go within one frame can report down
        // and then up.
        if (!m_IsHaveDown) return;
        var still = false;
        foreach (var key in KeyCodeList)
        {
            if (!m_KeyCodeStatusDict.TryGetValue(key, out var down) || !down) continue;
            if (InputState.GetKeyUp(key))
            {
                m_KeyCodeStatusDict[key] = false;
                Report(_onKeyUp, key);
            }
            else still = true;
        }
        // With two keys held and one released, the other sets still and the flag stays, so its
        // release is seen later.
        if (!still) m_IsHaveDown = false;
    }

    /// <summary>Every listed key marked down is reported up.</summary>
    public void AllUp()
    {
        foreach (var key in KeyCodeList)
        {
            if (!m_KeyCodeStatusDict.TryGetValue(key, out var down) || !down) continue;
            // Cleared before reporting, so a listener that calls AllUp again does not get the same
            // key twice.
            m_KeyCodeStatusDict[key] = false;
            Report(_onKeyUp, key);
        }
        m_IsHaveDown = false;
    }

    protected override void OnDisabled() => AllUp();

    protected override void OnFocusChanged(bool hasFocus)
    {
        if (hasFocus) return;
        // ToList takes a snapshot, because the loop writes to the table and a listener may rebuild
        // it through Init. The flag m_IsHaveDown is left to the next OnFrame, which clears it when
        // it finds no key down.
        foreach (var key in m_KeyCodeStatusDict.Where(p => p.Value).Select(p => p.Key).ToList())
        {
            m_KeyCodeStatusDict[key] = false;
            Report(_onKeyUp, key);
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var cb in _onKeyDown) ScriptFunction.Release(cb);
        foreach (var cb in _onKeyUp) ScriptFunction.Release(cb);
        _onKeyDown.Clear();
        _onKeyUp.Clear();
    }

    private static void Report(List<Action<int>> listeners, KeyCode key)
    {
        // An index loop lets a listener add another during the call, where foreach would throw.
        // Each call has its own catch, so one failing listener does not silence the rest.
        for (var i = 0; i < listeners.Count; i++)
        {
            try { listeners[i]((int)key); }
            catch (Exception e) { LogUtil.LogError(e.ToString()); }
        }
    }
}
