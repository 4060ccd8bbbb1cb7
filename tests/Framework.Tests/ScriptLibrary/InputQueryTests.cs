/*
 * Checks the key, touch and gyroscope queries of LuaCallUtils with simulated input. InputFrame
 * feeds InputFeed one frame at a time, and the queries are made after that frame has ended. The
 * fed state is static, so it is reset before and after each test.
 */
using System.Numerics;
using Engine.Input;
using GameFramework;

namespace Framework.Tests.ScriptLibrary;

public sealed class InputQueryTests : FrameworkTestBase
{
    public InputQueryTests() => InputFeed.Reset();

    private static void InputFrame(Action feed)
    {
        InputFeed.BeginFrame(0);
        feed();
        InputFeed.EndFrame();
    }

    [Fact]
    public void KeysAnswerOneOrZeroForDownHeldAndUp()
    {
        InputFrame(() => InputFeed.SetKey(KeyCode.Space, true));
        Assert.Equal((1, 1, 0), (LuaCallUtils.GetKeyDown((int)KeyCode.Space), LuaCallUtils.GetKey((int)KeyCode.Space), LuaCallUtils.GetKeyUp((int)KeyCode.Space)));
        // Nothing is fed, yet the key stays held: only the down answer is limited to the frame of
        // the press.
        InputFrame(() => { });
        Assert.Equal((0, 1, 0), (LuaCallUtils.GetKeyDown((int)KeyCode.Space), LuaCallUtils.GetKey((int)KeyCode.Space), LuaCallUtils.GetKeyUp((int)KeyCode.Space)));
        InputFrame(() => InputFeed.SetKey(KeyCode.Space, false));
        Assert.Equal((0, 0, 1), (LuaCallUtils.GetKeyDown((int)KeyCode.Space), LuaCallUtils.GetKey((int)KeyCode.Space), LuaCallUtils.GetKeyUp((int)KeyCode.Space)));
    }

    /// <summary>
    /// Needs exactly four fingers and a falling y. Three or five fingers, or four moving up, answer
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(4, -5f, 1)]
    [InlineData(4, 5f, 0)]
    [InlineData(5, -5f, 0)]
    [InlineData(3, -5f, 0)]
    public void FourTouchesSwipingDown(int fingers, float dy, int expected)
    {
        Input.MultiTouchEnabled = true;
        InputFrame(() => { for (var i = 0; i < fingers; i++) InputFeed.SetTouch(i, new Vector2(100 * i, 300)); });
        // The second frame supplies the movement; a touch seen in one frame only has no earlier
        // position to compare with.
        InputFrame(() => { for (var i = 0; i < fingers; i++) InputFeed.SetTouch(i, new Vector2(100 * i, 300 + dy)); });
        Assert.Equal(expected, LuaCallUtils.IsTouchCount4());
    }

    [Fact]
    public void GyroscopeSwitchAndReadings()
    {
        LuaCallUtils.SetGyroEnable(true);
        Assert.True(LuaCallUtils.IsGyroEnable());
        LuaCallUtils.GetGyroGravity(out var x, out var y, out var z);
        Assert.Equal(Input.Gyro.Gravity, new Vector3(x, y, z));
        LuaCallUtils.SetGyroEnable(false);
        Assert.False(LuaCallUtils.IsGyroEnable());
    }

    public override void Dispose()
    {
        InputFeed.Reset();
        base.Dispose();
    }
}
