/*
 * Passes service events on to callbacks set beforehand; each event has one slot, so setting a
 * callback replaces the previous one and null clears it.
 */
using Engine.Device;

namespace GameFramework;

/// <summary>The SDK service listener, available to the scripts; the device side calls it on its threads.</summary>
[Engine.Scripting.ScriptBound]
public class SDKCallbackListener : ISdkServiceListener
{
    /// <summary>
    /// Each event reads its field once through ?.Invoke, so a callback cleared from another thread
    /// at that moment cannot cause a null call.
    /// </summary>
    private Action? m_UpdateCallback;
    private Action? m_OpenServiceCallback;
    private Action? m_CloseServiceCallback;

    public void SetUpdateCallback(Action? callback) => m_UpdateCallback = callback;
    public void SetOpenServiceCallback(Action? callback) => m_OpenServiceCallback = callback;
    public void SetCloseServiceCallback(Action? callback) => m_CloseServiceCallback = callback;

    public void OnInitListener() => Engine.Log.Info("SDKCallbackListener.OnInitListener");

    public void OnOpenServiceCallback()
    {
        Engine.Log.Info("SDKCallbackListener.OnOpenServiceCallBack");
        m_OpenServiceCallback?.Invoke();
    }

    public void OnCloseServiceCallback()
    {
        Engine.Log.Info("SDKCallbackListener.OnCloseServiceCallBack");
        m_CloseServiceCallback?.Invoke();
    }

    /// <summary>
    /// Runs the callback on the calling thread.
    /// </summary>
    public void OnUpdate() => m_UpdateCallback?.Invoke();
}
