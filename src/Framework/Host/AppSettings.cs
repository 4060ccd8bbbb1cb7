using Engine;

namespace GameFramework;

/// <summary>
/// Quality and display settings on the host object. So far: the resolution after a window resize and the
/// screen-size watch; the quality tiers and render switches join with the display settings.
/// </summary>
[Engine.Scripting.ScriptBound]
public class AppSettings : Behaviour
{
    public static AppSettings? Instance { get; private set; }

    private bool m_IsCanCheckScreenSize;
    private bool _resolutionPending;
    private int _targetWidth, _targetHeight;
    private int _lastWidth, _lastHeight;

    public bool IsCanCheckScreenSize => m_IsCanCheckScreenSize;

    protected override void OnCreated()
    {
        Instance = this;
        _lastWidth = Screen.Width;
        _lastHeight = Screen.Height;
        Application.TargetFrameRate = 60;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Records a pending resolution change and allows screen-size watching.</summary>
    public void SetResolutionWidthHeight(int w, int h)
    {
        _targetWidth = w;
        _targetHeight = h;
        _resolutionPending = true;
        m_IsCanCheckScreenSize = true;
    }

    /// <summary>After a window resize: records the change only once watching was allowed.</summary>
    public void SetResolutionWidthHeightByChangeWindow(int w, int h)
    {
        if (!m_IsCanCheckScreenSize) return;
        _targetWidth = w;
        _targetHeight = h;
        _resolutionPending = true;
    }

    protected override void OnFrame()
    {
        if (!m_IsCanCheckScreenSize) return;
        if (Screen.Width == _lastWidth && Screen.Height == _lastHeight) return;
        _lastWidth = Screen.Width;
        _lastHeight = Screen.Height;
        LuaUtils.ChangeScreenWidthHeightCallback(_lastWidth, _lastHeight);
    }

    protected override void OnLateFrame()
    {
        if (!_resolutionPending) return;
        _resolutionPending = false;
        Screen.SetResolution(_targetWidth, _targetHeight, true, 60);
        LogUtil.Log($"SetResolution width:{_targetWidth} height:{_targetHeight}");
    }
}
