namespace Engine.Animation;

/// <summary>One key of an <see cref="AnimationCurve"/>: value and the slopes arriving at and leaving it.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>What a curve does outside its keys: hold the end value, repeat, or run back and forth.</summary>
public enum CurveWrapMode { Clamp = 0, Loop = 1, PingPong = 2 }

/// <summary>
/// A float curve of Hermite segments between keys. Before the first and after the last key it holds the end
/// value, or repeats the keyed span (<see cref="CurveWrapMode.Loop"/>) or runs it back and forth
/// (<see cref="CurveWrapMode.PingPong"/>), as <see cref="PreWrapMode"/> and <see cref="PostWrapMode"/> say.
/// An infinite tangent makes the segment a step (the value jumps at the next key).
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve() => _keys = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = [.. keys];
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public ReadOnlySpan<Keyframe> Keys => _keys;

    /// <summary>The keys as an array (a copy), for stored forms; setting sorts them by time.</summary>
    public Keyframe[] Keyframes
    {
        get => [.. _keys];
        set
        {
            _keys = value is null ? [] : [.. value];
            Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
        }
    }

    /// <summary>What the curve does before its first key.</summary>
    public CurveWrapMode PreWrapMode { get; set; }

    /// <summary>What the curve does after its last key.</summary>
    public CurveWrapMode PostWrapMode { get; set; }
    public int Length => _keys.Length;
    public float StartTime => _keys.Length == 0 ? 0f : _keys[0].Time;
    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    /// <summary>Adds a key, keeping the keys sorted by time; returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        var index = 0;
        while (index < _keys.Length && _keys[index].Time <= key.Time) index++;
        var keys = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, keys, index);
        keys[index] = key;
        Array.Copy(_keys, index, keys, index + 1, _keys.Length - index);
        _keys = keys;
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>A copy whose every value and tangent is multiplied by <paramref name="factor"/>.</summary>
    public AnimationCurve Scaled(float factor)
    {
        var keys = new Keyframe[_keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var k = _keys[i];
            keys[i] = new Keyframe(k.Time, k.Value * factor, k.InTangent * factor, k.OutTangent * factor);
        }
        return new AnimationCurve(keys) { PreWrapMode = PreWrapMode, PostWrapMode = PostWrapMode };
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (keys.Length > 1 && !float.IsNaN(time))
        {
            var start = keys[0].Time;
            var end = keys[^1].Time;
            var mode = time < start ? PreWrapMode : time > end ? PostWrapMode : CurveWrapMode.Clamp;
            if (mode != CurveWrapMode.Clamp && end > start && float.IsFinite(time)) time = Wrap(time, start, end, mode);
        }
        if (keys.Length == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;

        // Last key at or before time.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        var dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    // Folds a time outside the keyed span back into it.
    private static float Wrap(float time, float start, float end, CurveWrapMode mode)
    {
        var length = end - start;
        var t = (time - start) % length;
        if (t < 0f) t += length;
        if (mode == CurveWrapMode.PingPong)
        {
            var cycle = MathF.Floor((time - start) / length);
            if (((long)cycle & 1) != 0) t = length - t;
        }
        return start + t;
    }

    /// <summary>The same value from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static AnimationCurve Constant(float start, float end, float value)
        => new(new Keyframe(start, value), new Keyframe(end, value));

    /// <summary>A straight line between two keys.</summary>
    public static AnimationCurve Linear(float startTime, float startValue, float endTime, float endValue)
    {
        var slope = endTime == startTime ? 0f : (endValue - startValue) / (endTime - startTime);
        return new(new Keyframe(startTime, startValue, slope, slope), new Keyframe(endTime, endValue, slope, slope));
    }

    /// <summary>An S-shaped curve with flat ends (<see cref="Default"/> is the one from (0, 0) to (1, 1)).</summary>
    public static AnimationCurve EaseInOut(float startTime, float startValue, float endTime, float endValue)
        => new(new Keyframe(startTime, startValue), new Keyframe(endTime, endValue));

    /// <summary>The default curve of authored fields: the ease in and out from (0, 0) to (1, 1).</summary>
    public static AnimationCurve Default() => EaseInOut(0f, 0f, 1f, 1f);
}
