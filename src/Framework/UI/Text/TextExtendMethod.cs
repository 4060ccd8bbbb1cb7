using System.Globalization;
using Engine;
using Engine.Packages.Tween;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// Colours of texts for the scripts (the game's texts report their linear colour in gamma space and keep it when
/// only alpha changes), fixed colours, and numbers that count from one value to another.
/// </summary>
[ScriptBound]
public static class TextExtendMethod
{
    public static void GetColor(this Text text, out float r, out float g, out float b, out float a)
        => ImageExtendMethod.Split(text is ExText ex ? ex.color : text.Color, out r, out g, out b, out a);

    public static void SetColor(this Text text, float r, float g, float b, float a) => text.Color = new Color(r, g, b, a);

    public static void SetAlpha(this Text text, float a) => text.Color = text.Color.WithAlpha(a);

    public static void SetWhiteColor(this ExText text) => text.Color = Color.White;

    public static void SetRedColor(this ExText text) => text.Color = new Color(1f, 0f, 0f, 1f);

    public static void SetGrayColor(this ExText text) => text.Color = new Color(0.5f, 0.5f, 0.5f, 1f);

    public static void SetBlackColor(this ExText text) => text.Color = new Color(0f, 0f, 0f, 1f);

    public static void SetYellowColor(this ExText text) => text.Color = new Color(1f, 0.92f, 0.016f, 1f);

    /// <summary>Counts the text from <paramref name="from"/> to <paramref name="to"/> in whole numbers; returns the tween.</summary>
    public static Tween DoNumberTo(this Text text, int from, int to, float duration, Action? complete)
        => Count(text, from, to, duration, complete, static v => v.ToString(CultureInfo.InvariantCulture));

    /// <summary>The same count, written short above ten thousand: 10.00K, 10.00M, 2.00B.</summary>
    public static Tween DoNumberUp(this Text text, int from, int to, float duration, Action? complete)
        => Count(text, from, to, duration, complete, ShortForm);

    public static string ShortForm(int v)
    {
        if (v > 1000000000) return string.Format(CultureInfo.InvariantCulture, "{0:F2}B", v / 1e9f);
        if (v > 10000000) return string.Format(CultureInfo.InvariantCulture, "{0:F2}M", v / 1e6f);
        if (v > 10000) return string.Format(CultureInfo.InvariantCulture, "{0:F2}K", v / 1000f);
        return v.ToString(CultureInfo.InvariantCulture);
    }

    private static Tween Count(Text text, int from, int to, float duration, Action? complete, Func<int, string> format)
    {
        var shown = int.MinValue;
        var tween = Tweens.Value(from, to, duration, v =>
        {
            if (text is null || !text.IsAlive) return;
            var n = (int)MathF.Round(v);
            if (n == shown) return;
            shown = n;
            var s = format(n);
            if (text is ExText ex) ex.text = s;
            else text.text = s;
        }, text);
        // The completion runs once; a script's function goes back after it.
        tween.OnComplete(() =>
        {
            try { complete?.Invoke(); }
            finally { ScriptFunction.Release(complete); }
        });
        return tween;
    }
}
