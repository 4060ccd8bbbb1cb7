namespace Engine.Device;

/// <summary>The device input listener handed to the SDK's "initSdk"; called on device threads.</summary>
public interface IDeviceInputListener
{
    void onKeyEvent(int keyCode, int keyAction, int scanCode);
    void onMotionEvent(float lx, float ly, float rx, float ry);
    void onDeviceChangeEvent(int keyboardState, int deviceProductId, int deviceVendorId);
}

/// <summary>The SDK service listener; called on device threads.</summary>
public interface ISdkServiceListener
{
    void OnInitListener();
    void OnOpenServiceCallback();
    void OnCloseServiceCallback();
    void OnUpdate();
}
