using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>The slider of every screen: the stock slider in the screen teardown.</summary>
[ScriptBound]
public class ExSlider : Slider, IClear
{
    public bool GetNeedToClear() => true;

    /// <summary>Removes the run-time value listeners, then tells the authored ones the value once.</summary>
    public void Clear()
    {
        OnValueChanged.RemoveAllListeners();
        OnValueChanged.Invoke(Value);
    }

    protected override void OnDestroyed()
    {
        Clear();
        base.OnDestroyed();
    }
}

/// <summary>The text entry of every screen: the stock input field in the screen teardown.</summary>
[ScriptBound]
public class ExInputField : InputField, IClear
{
    /// <summary>Stored with templates as the text a clear once reported; the clear reports the field's own text.</summary>
    public string tempStr = string.Empty;

    public bool GetNeedToClear() => true;

    /// <summary>Removes the run-time value listeners, then tells the authored ones the text once.</summary>
    public void Clear()
    {
        OnValueChanged.RemoveAllListeners();
        OnEndEdit.RemoveAllListeners();
        OnValueChanged.Invoke(Text);
    }

    protected override void OnDestroyed()
    {
        Clear();
        base.OnDestroyed();
    }
}

/// <summary>The scrollbar of every screen: the stock scrollbar; its clear has nothing to drop.</summary>
[ScriptBound]
public class ExScrollbar : Scrollbar, IClear
{
    public bool GetNeedToClear() => true;

    public void Clear() { }
}
