using System.Numerics;
using System.Text;
using Engine.UI;

namespace Engine.Packages.Tween;

// Tweens of node placement (local position, rotation, size, a shake of the local position) and the typing tween of
// a text control.
public static partial class Tweens
{
    public static Tween LocalMoveTo(this Transform transform, Vector3 end, float duration)
        => To(transform, () => transform.LocalPosition, v => { if (transform.IsAlive) transform.LocalPosition = v; }, end, duration);

    public static Tween SizeTo(this RectTransform rect, Vector2 end, float duration)
        => To(rect, () => rect.SizeDelta, v => { if (rect.IsAlive) rect.SizeDelta = v; }, end, duration);

    /// <summary>
    /// Turns the local rotation to the Euler angles <paramref name="end"/>: the shortest way, or with
    /// <paramref name="beyond360"/> through every degree between the start angles and the end angles as written.
    /// </summary>
    public static Tween LocalRotateTo(this Transform transform, Vector3 end, float duration, bool beyond360 = false)
    {
        var fromQ = Quaternion.Identity;
        var fromE = Vector3.Zero;
        var endQ = MathEx.Euler(end);
        void Begin()
        {
            fromQ = transform.LocalRotation;
            fromE = transform.LocalEulerAngles;
        }
        void Apply(float t)
        {
            if (!transform.IsAlive) return;
            if (beyond360) transform.LocalEulerAngles = Vector3.Lerp(fromE, end, t);
            else transform.LocalRotation = Quaternion.Slerp(fromQ, endQ, t);
        }
        return Add(new Tween(transform, duration, Apply, null, Begin));
    }

    /// <summary>Shakes the local position in its plane about where it is when the tween starts (see <see cref="ShakeAnchorPos"/>).</summary>
    public static Tween ShakeLocalPosition(this Transform transform, float duration, float strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true)
    {
        var origin = Vector3.Zero;
        var points = Array.Empty<Vector2>();
        void Begin()
        {
            origin = transform.LocalPosition;
            points = ShakePoints(duration, new Vector2(strength, strength), vibrato, randomness, fadeOut);
        }
        void Apply(float t)
        {
            if (!transform.IsAlive || points.Length == 0) return;
            var at = t * (points.Length - 1);
            var i = Math.Min((int)at, points.Length - 2);
            var d = Vector2.Lerp(points[i], points[i + 1], at - i);
            if (snapping) d = new Vector2(MathF.Round(d.X), MathF.Round(d.Y));
            transform.LocalPosition = origin + new Vector3(d.X, d.Y, 0f);
        }
        return Add(new Tween(transform, duration, Apply, null, Begin)).SetEase(Ease.Linear);
    }

    /// <summary>
    /// Types <paramref name="content"/> into the text at <paramref name="secondsPerChar"/> seconds a character:
    /// rich-text tags (with rich text on) are written whole and take no time. The text starts empty.
    /// </summary>
    public static Tween TypeText(this Text text, string content, float secondsPerChar, bool richText = true)
    {
        content ??= string.Empty;
        var visible = VisibleLength(content, richText);
        var shown = -1;
        void Apply(float t)
        {
            if (!text.IsAlive) return;
            // A character shows once its time has come.
            var n = (int)MathF.Floor(t * visible + 1e-4f);
            if (n == shown) return;
            shown = n;
            text.text = Prefix(content, n, richText);
        }
        var speed = secondsPerChar > 0f ? 1f / secondsPerChar : float.PositiveInfinity;
        return Add(new Tween(text, speed, Apply, () => visible)).SetSpeedBased().SetEase(Ease.Linear);
    }

    /// <summary>Characters of <paramref name="content"/> that show (tags not counted when <paramref name="richText"/>).</summary>
    public static int VisibleLength(string content, bool richText = true)
    {
        var n = 0;
        for (var i = 0; i < content.Length; i++)
        {
            if (richText && content[i] == '<' && content.IndexOf('>', i) is var close and > 0) { i = close; continue; }
            if (char.IsLowSurrogate(content[i])) continue;
            n++;
        }
        return n;
    }

    // The first n visible characters with every tag met on the way.
    private static string Prefix(string content, int n, bool richText)
    {
        if (n <= 0) return string.Empty;
        var sb = new StringBuilder(content.Length);
        var count = 0;
        for (var i = 0; i < content.Length; i++)
        {
            if (richText && content[i] == '<' && content.IndexOf('>', i) is var close and > 0)
            {
                sb.Append(content, i, close - i + 1);
                i = close;
                continue;
            }
            if (char.IsLowSurrogate(content[i])) { sb.Append(content[i]); continue; }
            if (count == n) break;
            sb.Append(content[i]);
            count++;
        }
        return sb.ToString();
    }
}
