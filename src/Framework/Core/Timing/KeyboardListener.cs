using Engine;
using Engine.Input;
using Engine.Scripting;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Watches one key of the engine's key input and calls a down and an up callback. A held key is let go (its up
/// callback called) when the component is disabled or the application loses focus, so a key released while
/// the window was away does not stay down. The last Add… call decides which key is watched. Script callbacks
/// are owned here: a replaced one is released, and both go when the component is destroyed. The scripts attach
/// it through <c>GameObjectExtendMethod.AddKeyboardListenerComp</c>.
/// </summary>
public class KeyboardListener : Behaviour
{
    public KeyCode m_Keycode;
    public Action? m_KeyDown;
    public Action? m_KeyUp;

    /// <summary>The down callback ran and the matching up callback has not yet.</summary>
    public bool m_IsKeyDown;

    public void AddKeyboardDownListener(KeyCode keyCode, Action? cb)
    {
        m_Keycode = keyCode;
        Replace(ref m_KeyDown, cb);
    }

    public void AddKeyboardUpListener(KeyCode keyCode, Action? cb)
    {
        m_Keycode = keyCode;
        Replace(ref m_KeyUp, cb);
    }

    public void KeyDown()
    {
        if (m_KeyDown is null) return;
        m_IsKeyDown = true;
        m_KeyDown();
    }

    public void KeyUp()
    {
        if (m_KeyUp is null) return;
        m_IsKeyDown = false;
        m_KeyUp();
    }

    /// <summary>The up callback, only while the key counts as held.</summary>
    public void TryKeyUp()
    {
        if (!m_IsKeyDown || m_KeyUp is null) return;
        m_IsKeyDown = false;
        m_KeyUp();
    }

    protected override void OnFrame()
    {
        // The up check does not look at the held flag: every key-up of the watched key reports.
        if (m_KeyDown is not null && Input.GetKeyDown(m_Keycode)) KeyDown();
        if (m_KeyUp is not null && Input.GetKeyUp(m_Keycode)) KeyUp();
    }

    protected override void OnDisabled() => Release();

    protected override void OnFocusChanged(bool hasFocus)
    {
        if (!hasFocus) Release();
    }

    protected override void OnDestroyed()
    {
        Replace(ref m_KeyDown, null);
        Replace(ref m_KeyUp, null);
        m_IsKeyDown = false;
    }

    private void Release()
    {
        if (!m_IsKeyDown) return;
        m_IsKeyDown = false;
        m_KeyUp?.Invoke();
    }

    private static void Replace(ref Action? slot, Action? value)
    {
        var old = slot;
        slot = value;
        if (old is not null) ScriptFunction.Release(old);
    }
}
