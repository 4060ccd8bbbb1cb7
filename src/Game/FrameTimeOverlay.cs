using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace GameApp;

/// <summary>
/// Shows the frame time (averaged over the last half second), the frame count and the managed heap in the
/// top-left corner; the count and the size are formatted by the scripts' utility library.
/// </summary>
internal sealed class FrameTimeOverlay : Behaviour
{
    private float _sum;
    private int _count;
    private string _text = "frame -- ms";

    protected override void OnLateFrame()
    {
        _sum += Time.UnscaledDeltaTime;
        _count++;
        if (_sum >= 0.5f)
        {
            var ms = _sum / _count * 1000f;
            var frames = GameFramework.LuaCallUtils.FormatNum(Time.FrameCount);
            var heap = GameFramework.LuaCallUtils.SizeFormat(GC.GetTotalMemory(false));
            _text = string.Create(CultureInfo.InvariantCulture, $"frame {ms:0.0} ms ({1000f / ms:0} fps)  {Screen.Width}x{Screen.Height}  frames {frames}  heap {heap}");
            _sum = 0f;
            _count = 0;
        }
        Graphics.DrawOverlayText(_text, new Vector2(10f, Screen.Height - 10f), 20, Color.Black);
    }
}
