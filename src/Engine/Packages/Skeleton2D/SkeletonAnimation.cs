namespace Engine.Packages.Skeleton2D;

/// <summary>What an animation's keys change.</summary>
public enum SkeletonTimelineKind { Rotate, Translate, Scale, Color, Attachment }

/// <summary>
/// One key of a timeline: its time, up to four numbers (an angle; x and y; a colour) or an attachment name, and
/// whether the value holds until the next key instead of moving towards it.
/// </summary>
public readonly record struct SkeletonKey(float Time, float A, float B = 0f, float C = 0f, float D = 0f, string? Name = null, bool Stepped = false);

/// <summary>
/// The keys of one bone or slot property, sorted by time. Rotations and translations are offsets from the setup
/// pose, scales multiply it; colours and attachments replace it.
/// </summary>
public sealed class SkeletonTimeline
{
    public SkeletonTimeline(SkeletonTimelineKind kind, int target, IEnumerable<SkeletonKey> keys)
    {
        Kind = kind;
        Target = target;
        Keys = [.. keys.OrderBy(k => k.Time)];
    }

    public SkeletonTimelineKind Kind { get; }

    /// <summary>The bone index (rotate, translate, scale) or slot index (colour, attachment).</summary>
    public int Target { get; }

    public SkeletonKey[] Keys { get; }

    internal void Apply(SkeletonPose pose, SkeletonData data, float time)
    {
        if (Keys.Length == 0 || time < Keys[0].Time) return;
        var i = Keys.Length - 1;
        while (i > 0 && Keys[i].Time > time) i--;
        var k = Keys[i];
        float a = k.A, b = k.B, c = k.C, d = k.D;
        if (i + 1 < Keys.Length && !k.Stepped && Kind != SkeletonTimelineKind.Attachment)
        {
            var n = Keys[i + 1];
            var span = n.Time - k.Time;
            var t = span > 0f ? (time - k.Time) / span : 0f;
            a += (n.A - a) * t;
            b += (n.B - b) * t;
            c += (n.C - c) * t;
            d += (n.D - d) * t;
        }
        switch (Kind)
        {
            case SkeletonTimelineKind.Rotate:
                pose.Rotation[Target] = data.Bones[Target].Rotation + a;
                break;
            case SkeletonTimelineKind.Translate:
                pose.X[Target] = data.Bones[Target].X + a;
                pose.Y[Target] = data.Bones[Target].Y + b;
                break;
            case SkeletonTimelineKind.Scale:
                pose.ScaleX[Target] = data.Bones[Target].ScaleX * a;
                pose.ScaleY[Target] = data.Bones[Target].ScaleY * b;
                break;
            case SkeletonTimelineKind.Color:
                pose.SlotColor[Target] = new Color(a, b, c, d);
                break;
            case SkeletonTimelineKind.Attachment:
                pose.Attachment[Target] = k.Name;
                break;
        }
    }
}

/// <summary>A named animation: its length in seconds and its timelines.</summary>
public sealed class SkeletonAnimation
{
    /// <summary>The name of the animation that keys nothing: mixing to it returns a track to what lies under it.</summary>
    public const string EmptyName = "<empty>";

    public static readonly SkeletonAnimation Empty = new(EmptyName, 0f);

    public SkeletonAnimation(string name, float duration, IEnumerable<SkeletonTimeline>? timelines = null)
    {
        Name = name;
        Duration = Math.Max(0f, duration);
        Timelines = timelines is null ? [] : [.. timelines];
    }

    public string Name { get; }
    public float Duration { get; }
    public SkeletonTimeline[] Timelines { get; }

    /// <summary>Sets what the keys at <paramref name="time"/> say on the pose (what they do not key stays).</summary>
    public void Apply(SkeletonPose pose, SkeletonData data, float time)
    {
        foreach (var t in Timelines)
        {
            var limit = t.Kind is SkeletonTimelineKind.Rotate or SkeletonTimelineKind.Translate or SkeletonTimelineKind.Scale ? data.Bones.Count : data.Slots.Count;
            if ((uint)t.Target < (uint)limit) t.Apply(pose, data, time);
        }
    }
}

/// <summary>The local values of every bone and the colour and attachment of every slot.</summary>
public sealed class SkeletonPose
{
    public SkeletonPose(int bones, int slots)
    {
        X = new float[bones];
        Y = new float[bones];
        Rotation = new float[bones];
        ScaleX = new float[bones];
        ScaleY = new float[bones];
        SlotColor = new Color[slots];
        Attachment = new string?[slots];
    }

    public float[] X { get; }
    public float[] Y { get; }
    public float[] Rotation { get; }
    public float[] ScaleX { get; }
    public float[] ScaleY { get; }
    public Color[] SlotColor { get; }
    public string?[] Attachment { get; }

    public void SetToSetup(SkeletonData data)
    {
        for (var i = 0; i < X.Length; i++)
        {
            var b = data.Bones[i];
            X[i] = b.X;
            Y[i] = b.Y;
            Rotation[i] = b.Rotation;
            ScaleX[i] = b.ScaleX;
            ScaleY[i] = b.ScaleY;
        }
        for (var i = 0; i < SlotColor.Length; i++)
        {
            SlotColor[i] = data.Slots[i].Color;
            Attachment[i] = data.Slots[i].Attachment;
        }
    }

    public void CopyFrom(SkeletonPose other)
    {
        Array.Copy(other.X, X, X.Length);
        Array.Copy(other.Y, Y, Y.Length);
        Array.Copy(other.Rotation, Rotation, Rotation.Length);
        Array.Copy(other.ScaleX, ScaleX, ScaleX.Length);
        Array.Copy(other.ScaleY, ScaleY, ScaleY.Length);
        Array.Copy(other.SlotColor, SlotColor, SlotColor.Length);
        Array.Copy(other.Attachment, Attachment, Attachment.Length);
    }

    /// <summary>This pose becomes the mix of two at <paramref name="t"/> (0: <paramref name="a"/>); attachments switch half way.</summary>
    public void Mix(SkeletonPose a, SkeletonPose b, float t)
    {
        for (var i = 0; i < X.Length; i++)
        {
            X[i] = a.X[i] + (b.X[i] - a.X[i]) * t;
            Y[i] = a.Y[i] + (b.Y[i] - a.Y[i]) * t;
            Rotation[i] = a.Rotation[i] + ShortestTurn(a.Rotation[i], b.Rotation[i]) * t;
            ScaleX[i] = a.ScaleX[i] + (b.ScaleX[i] - a.ScaleX[i]) * t;
            ScaleY[i] = a.ScaleY[i] + (b.ScaleY[i] - a.ScaleY[i]) * t;
        }
        for (var i = 0; i < SlotColor.Length; i++)
        {
            SlotColor[i] = Color.LerpUnclamped(a.SlotColor[i], b.SlotColor[i], t);
            Attachment[i] = t < 0.5f ? a.Attachment[i] : b.Attachment[i];
        }
    }

    private static float ShortestTurn(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}
