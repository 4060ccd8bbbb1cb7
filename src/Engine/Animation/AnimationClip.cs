using System.Numerics;

namespace Engine.Animation;

/// <summary>What an animation track drives on its node.</summary>
public enum TrackProperty { Position, Rotation, Scale, Float }

/// <summary>How a track moves between its keys.</summary>
public enum TrackInterpolation
{
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
    /// <summary>Straight lines (spherical for rotations).</summary>
    Linear,
    /// <summary>Hermite segments; each key stores (in-tangent, value, out-tangent), in that order.</summary>
    CubicSpline,
}

/// <summary>
/// One animated property of one node. The node is named by a path of child names from the animated root
/// ("" is the root itself, "Bip001/Spine" a grandchild).
/// </summary>
public abstract class AnimationTrack
{
    private protected AnimationTrack(string path, TrackProperty property, string propertyName)
    {
        Path = path;
        Property = property;
        PropertyName = propertyName;
    }

    public string Path { get; }
    public TrackProperty Property { get; }

    /// <summary>The name of a float property; empty for transform tracks.</summary>
    public string PropertyName { get; }

    public abstract float EndTime { get; }

    internal abstract void Sample(float time, ref Vector4 value);
}

/// <summary>Local position or local scale keys.</summary>
public sealed class Vector3Track : AnimationTrack
{
    private readonly float[] _times;
    private readonly Vector3[] _values;

    internal Vector3Track(string path, TrackProperty property, float[] times, Vector3[] values, TrackInterpolation interpolation)
        : base(path, property, string.Empty)
    {
        _times = times;
        _values = values;
        Interpolation = interpolation;
    }

    public TrackInterpolation Interpolation { get; }
    public ReadOnlySpan<float> Times => _times;
    public ReadOnlySpan<Vector3> Values => _values;
    public override float EndTime => _times.Length == 0 ? 0f : _times[^1];

    public Vector3 Evaluate(float time)
    {
        var times = _times;
        var cubic = Interpolation == TrackInterpolation.CubicSpline;
        if (times.Length == 1 || time <= times[0]) return _values[cubic ? 1 : 0];
        if (time >= times[^1]) return _values[cubic ? (times.Length - 1) * 3 + 1 : times.Length - 1];
        var i = KeySearch.Segment(times, time);
        var dt = times[i + 1] - times[i];
        var s = dt > 0f ? (time - times[i]) / dt : 1f;
        switch (Interpolation)
        {
            case TrackInterpolation.Step:
                return _values[i];
            case TrackInterpolation.CubicSpline:
                {
                    KeySearch.Hermite(s, out var h00, out var h10, out var h01, out var h11);
                    var a = i * 3;
                    var b = (i + 1) * 3;
                    return h00 * _values[a + 1] + h10 * dt * _values[a + 2] + h01 * _values[b + 1] + h11 * dt * _values[b];
                }
            default:
                return Vector3.Lerp(_values[i], _values[i + 1], s);
        }
    }

    internal override void Sample(float time, ref Vector4 value)
    {
        var v = Evaluate(time);
        value = new Vector4(v, 0f);
    }
}

/// <summary>Local rotation keys.</summary>
public sealed class RotationTrack : AnimationTrack
{
    private readonly float[] _times;
    private readonly Quaternion[] _values;

    internal RotationTrack(string path, float[] times, Quaternion[] values, TrackInterpolation interpolation)
        : base(path, TrackProperty.Rotation, string.Empty)
    {
        _times = times;
        _values = values;
        Interpolation = interpolation;
    }

    public TrackInterpolation Interpolation { get; }
    public ReadOnlySpan<float> Times => _times;
    public ReadOnlySpan<Quaternion> Values => _values;
    public override float EndTime => _times.Length == 0 ? 0f : _times[^1];

    public Quaternion Evaluate(float time)
    {
        var times = _times;
        var cubic = Interpolation == TrackInterpolation.CubicSpline;
        if (times.Length == 1 || time <= times[0]) return Quaternion.Normalize(_values[cubic ? 1 : 0]);
        if (time >= times[^1]) return Quaternion.Normalize(_values[cubic ? (times.Length - 1) * 3 + 1 : times.Length - 1]);
        var i = KeySearch.Segment(times, time);
        var dt = times[i + 1] - times[i];
        var s = dt > 0f ? (time - times[i]) / dt : 1f;
        switch (Interpolation)
        {
            case TrackInterpolation.Step:
                return Quaternion.Normalize(_values[i]);
            case TrackInterpolation.CubicSpline:
                {
                    KeySearch.Hermite(s, out var h00, out var h10, out var h01, out var h11);
                    var a = i * 3;
                    var b = (i + 1) * 3;
                    var q = _values[a + 1] * h00 + _values[a + 2] * (h10 * dt) + _values[b + 1] * h01 + _values[b] * (h11 * dt);
                    return Quaternion.Normalize(q);
                }
            default:
                return Quaternion.Slerp(_values[i], _values[i + 1], s);
        }
    }

    internal override void Sample(float time, ref Vector4 value)
    {
        var q = Evaluate(time);
        value = new Vector4(q.X, q.Y, q.Z, q.W);
    }
}

/// <summary>
/// A float property: with an empty path, an animator parameter of that name; otherwise a property of a
/// component on the node that implements <see cref="IAnimatedProperties"/>.
/// </summary>
public sealed class FloatTrack : AnimationTrack
{
    internal FloatTrack(string path, string propertyName, AnimationCurve curve) : base(path, TrackProperty.Float, propertyName)
        => Curve = curve;

    public AnimationCurve Curve { get; }
    public override float EndTime => Curve.EndTime;

    internal override void Sample(float time, ref Vector4 value) => value = new Vector4(Curve.Evaluate(time), 0f, 0f, 0f);
}

/// <summary>
/// A component whose float properties clips can animate by name.
/// </summary>
public interface IAnimatedProperties
{
    /// <summary>Reads a property; false when this component has no property of that name.</summary>
    bool TryGetAnimatedFloat(string property, out float value);

    void SetAnimatedFloat(string property, float value);
}

/// <summary>
/// A named set of keyed tracks. Importers fill it through the Add… methods; a track with inconsistent
/// data is refused with a log line so a bad file cannot break playback.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = [];
    private float? _length;

    public AnimationClip(string name) => Name = name ?? string.Empty;

    public string Name { get; set; }

    /// <summary>Whether the clip loops when a state does not say otherwise.</summary>
    public bool Loop { get; set; }

    /// <summary>Authoring frame rate; informative (sampling is continuous).</summary>
    public float FrameRate { get; set; } = 30f;

    /// <summary>Length in seconds: as set, else the time of the last key of any track.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            var end = 0f;
            foreach (var t in _tracks) end = MathF.Max(end, t.EndTime);
            return end;
        }
        set => _length = value >= 0f && float.IsFinite(value) ? value : null;
    }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>Bumped whenever a track is added, so cached bindings know to refresh.</summary>
    internal int Version { get; private set; }

    public bool AddPositionTrack(string path, float[] times, Vector3[] values, TrackInterpolation interpolation = TrackInterpolation.Linear)
        => AddVector3(path, TrackProperty.Position, times, values, interpolation);

    public bool AddScaleTrack(string path, float[] times, Vector3[] values, TrackInterpolation interpolation = TrackInterpolation.Linear)
        => AddVector3(path, TrackProperty.Scale, times, values, interpolation);

    public bool AddRotationTrack(string path, float[] times, Quaternion[] values, TrackInterpolation interpolation = TrackInterpolation.Linear)
    {
        if (!Validate(path, "rotation", times, values.Length, interpolation)) return false;
        foreach (var q in values)
        {
            if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
            {
                Log.Error($"Clip '{Name}': rotation track '{path}' has a non-finite value; track ignored");
                return false;
            }
        }
        Append(new RotationTrack(path ?? string.Empty, [.. times], [.. values], interpolation));
        return true;
    }

    public bool AddFloatCurve(string path, string property, AnimationCurve curve)
    {
        if (string.IsNullOrEmpty(property) || curve is null || curve.Length == 0)
        {
            Log.Error($"Clip '{Name}': float curve '{path}.{property}' has no property name or no keys; curve ignored");
            return false;
        }
        Append(new FloatTrack(path ?? string.Empty, property, curve));
        return true;
    }

    /// <summary>Samples every track onto the hierarchy under <paramref name="root"/> at <paramref name="time"/> (tools and tests; animators keep bindings).</summary>
    public void SampleInto(Transform root, float time)
    {
        Vector4 v = default;
        foreach (var track in _tracks)
        {
            var node = track.Path.Length == 0 ? root : root.Find(track.Path);
            if (node is null) continue;
            track.Sample(time, ref v);
            switch (track.Property)
            {
                case TrackProperty.Position: node.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case TrackProperty.Scale: node.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                case TrackProperty.Rotation: node.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W); break;
                case TrackProperty.Float:
                    foreach (var c in node.SceneObject.GetComponents<IAnimatedProperties>())
                    {
                        if (!c.TryGetAnimatedFloat(track.PropertyName, out _)) continue;
                        c.SetAnimatedFloat(track.PropertyName, v.X);
                        break;
                    }
                    break;
            }
        }
    }

    public override string ToString() => $"{Name} ({Length.ToString(System.Globalization.CultureInfo.InvariantCulture)} s, {_tracks.Count} tracks)";

    private bool AddVector3(string path, TrackProperty property, float[] times, Vector3[] values, TrackInterpolation interpolation)
    {
        var what = property == TrackProperty.Position ? "position" : "scale";
        if (!Validate(path, what, times, values.Length, interpolation)) return false;
        foreach (var v in values)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                Log.Error($"Clip '{Name}': {what} track '{path}' has a non-finite value; track ignored");
                return false;
            }
        }
        Append(new Vector3Track(path ?? string.Empty, property, [.. times], [.. values], interpolation));
        return true;
    }

    private bool Validate(string path, string what, float[]? times, int valueCount, TrackInterpolation interpolation)
    {
        if (times is null || times.Length == 0)
        {
            Log.Error($"Clip '{Name}': {what} track '{path}' has no keys; track ignored");
            return false;
        }
        var expected = interpolation == TrackInterpolation.CubicSpline ? times.Length * 3 : times.Length;
        if (valueCount != expected)
        {
            Log.Error($"Clip '{Name}': {what} track '{path}' has {valueCount} values for {times.Length} keys; track ignored");
            return false;
        }
        for (var i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || times[i] < 0f || (i > 0 && times[i] < times[i - 1]))
            {
                Log.Error($"Clip '{Name}': {what} track '{path}' has key times that are negative, non-finite or not ascending; track ignored");
                return false;
            }
        }
        return true;
    }

    private void Append(AnimationTrack track)
    {
        _tracks.Add(track);
        Version++;
    }
}

internal static class KeySearch
{
    /// <summary>Index i with times[i] &lt;= time &lt; times[i + 1]; the caller has handled both ends.</summary>
    public static int Segment(float[] times, float time)
    {
        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    public static void Hermite(float s, out float h00, out float h10, out float h01, out float h11)
    {
        var s2 = s * s;
        var s3 = s2 * s;
        h00 = 2f * s3 - 3f * s2 + 1f;
        h10 = s3 - 2f * s2 + s;
        h01 = -2f * s3 + 3f * s2;
        h11 = s3 - s2;
    }
}
