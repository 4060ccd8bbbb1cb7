/*
 * Sets a RectTransform as a Lua global and calls its extension methods with the colon syntax,
 * which works only if they are bound to the type for scripts.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Framework.Tests.Host;

namespace Framework.Tests.UI;

/// <summary>The scripts call the interface helpers as methods of the element they change.</summary>
public class InterfaceExtendScriptTests : HostTestBase
{
    [Fact]
    public void Scripts_call_the_helpers_as_methods_of_the_element()
    {
        var parent = new SceneObject("p", new RectTransform());
        var rect = (RectTransform)new SceneObject("r", new RectTransform(), (RectTransform)parent.Transform).Transform;
        Env.Global.Set("rt", rect);
        Env.DoString("rt:SetAnchoredPositionX(12) rt:SetAnchoredPositionY(-3)");
        Assert.Equal(new Vector2(12, -3), rect.AnchoredPosition);
        // The two out parameters come back as two Lua results, both read as doubles.
        Assert.Equal([12.0, -3.0], Env.DoString("return rt:GetAnchoredPosition()"));
    }
}
