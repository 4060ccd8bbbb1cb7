/*
 * Feeds two input frames and checks that Lua reads the pointer's motion between them and the state
 * of a button. InputFeed is static, so it is reset before and after the test.
 */
using System.Numerics;
using Engine.Input;
using Framework.Tests.Host;

namespace Framework.Tests.ScriptLibrary;

public sealed class PointerScriptTests : HostTestBase
{
    public PointerScriptTests() => InputFeed.Reset();

    [Fact]
    public void The_scripts_read_the_pointers_motion_of_the_frame_and_its_buttons()
    {
        InputFeed.BeginFrame(0);
        InputFeed.SetMouse(new Vector2(100f, 200f));
        InputFeed.EndFrame();
        // The first frame only sets the starting point. The motion is the difference of the two
        // positions, 130 - 100 = 30 and 190 - 200 = -10, and GetKey(324) answers 1 for the pressed
        // button 1.
        InputFeed.BeginFrame(0);
        InputFeed.SetMouse(new Vector2(130f, 190f));
        InputFeed.SetMouseButton(1, true);
        InputFeed.EndFrame();
        var result = Env.DoString("""
            local u = CS.GameFramework.LuaCallUtils
            local dx, dy = u.GetMouseDelta()
            return dx, dy, u.GetKey(324)
            """);
        Assert.Equal((30.0, -10.0, 1L), (Convert.ToDouble(result[0]), Convert.ToDouble(result[1]), Convert.ToInt64(result[2])));
    }

    public override void Dispose()
    {
        InputFeed.Reset();
        base.Dispose();
    }
}
