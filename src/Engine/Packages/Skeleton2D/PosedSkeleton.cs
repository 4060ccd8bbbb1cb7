using System.Numerics;

namespace Engine.Packages.Skeleton2D;

/// <summary>
/// A posed instance of a <see cref="SkeletonData"/>: the current pose, each bone's world transform (in skeleton
/// units, y up) and the quads of the attachments shown, slot by slot in draw order. Buffers are made once.
/// </summary>
public sealed class PosedSkeleton
{
    private readonly float[] _a, _b, _c, _d, _wx, _wy;
    private readonly Vector2[] _positions;
    private readonly Vector2[] _uvs;
    private readonly Color[] _colors;

    public PosedSkeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        var bones = data.Bones.Count;
        var slots = data.Slots.Count;
        Pose = new SkeletonPose(bones, slots);
        _a = new float[bones];
        _b = new float[bones];
        _c = new float[bones];
        _d = new float[bones];
        _wx = new float[bones];
        _wy = new float[bones];
        _positions = new Vector2[slots * 4];
        _uvs = new Vector2[slots * 4];
        _colors = new Color[slots * 4];
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    public SkeletonPose Pose { get; }

    /// <summary>Tint of the whole skeleton.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>How many quads the last <see cref="BuildQuads"/> made.</summary>
    public int QuadCount { get; private set; }

    /// <summary>Four corners per quad (bottom-left, top-left, top-right, bottom-right), then their uvs and colours.</summary>
    public ReadOnlySpan<Vector2> QuadPositions => _positions.AsSpan(0, QuadCount * 4);
    public ReadOnlySpan<Vector2> QuadUvs => _uvs.AsSpan(0, QuadCount * 4);
    public ReadOnlySpan<Color> QuadColors => _colors.AsSpan(0, QuadCount * 4);

    public void SetToSetupPose() => Pose.SetToSetup(Data);

    /// <summary>A bone's world position, its x axis and its y axis.</summary>
    public (Vector2 Position, Vector2 AxisX, Vector2 AxisY) GetBoneWorld(int bone)
        => (new Vector2(_wx[bone], _wy[bone]), new Vector2(_a[bone], _c[bone]), new Vector2(_b[bone], _d[bone]));

    public Vector2 GetBoneWorldPosition(string name)
    {
        var i = Data.FindBone(name);
        return i < 0 ? Vector2.Zero : new Vector2(_wx[i], _wy[i]);
    }

    /// <summary>World transforms from the pose, parents before children.</summary>
    public void UpdateWorldTransform()
    {
        var bones = Data.Bones;
        for (var i = 0; i < bones.Count; i++)
        {
            var rad = Pose.Rotation[i] * MathF.PI / 180f;
            float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
            float la = cos * Pose.ScaleX[i], lb = -sin * Pose.ScaleY[i], lc = sin * Pose.ScaleX[i], ld = cos * Pose.ScaleY[i];
            float x = Pose.X[i], y = Pose.Y[i];
            var p = bones[i].Parent;
            if (p < 0)
            {
                _a[i] = la; _b[i] = lb; _c[i] = lc; _d[i] = ld;
                _wx[i] = x; _wy[i] = y;
                continue;
            }
            _a[i] = _a[p] * la + _b[p] * lc;
            _b[i] = _a[p] * lb + _b[p] * ld;
            _c[i] = _c[p] * la + _d[p] * lc;
            _d[i] = _c[p] * lb + _d[p] * ld;
            _wx[i] = _a[p] * x + _b[p] * y + _wx[p];
            _wy[i] = _c[p] * x + _d[p] * y + _wy[p];
        }
    }

    /// <summary>The quads of the attachments shown now, in draw order, tinted by skeleton, slot and attachment.</summary>
    public void BuildQuads()
    {
        QuadCount = 0;
        Span<Vector2> corners = stackalloc Vector2[4];
        var slots = Data.Slots;
        for (var s = 0; s < slots.Count; s++)
        {
            var attachment = Data.GetAttachment(s, Pose.Attachment[s]);
            if (attachment is null) continue;
            var color = Color * Pose.SlotColor[s] * attachment.Color;
            if (color.A <= 0f) continue;
            var bone = slots[s].Bone;
            attachment.LocalCorners(corners);
            var uv = attachment.Region.Uv;
            var at = QuadCount * 4;
            for (var k = 0; k < 4; k++)
            {
                var c = corners[k];
                _positions[at + k] = new Vector2(_a[bone] * c.X + _b[bone] * c.Y + _wx[bone], _c[bone] * c.X + _d[bone] * c.Y + _wy[bone]);
                _colors[at + k] = color;
            }
            _uvs[at] = new Vector2(uv.XMin, uv.YMin);
            _uvs[at + 1] = new Vector2(uv.XMin, uv.YMax);
            _uvs[at + 2] = new Vector2(uv.XMax, uv.YMax);
            _uvs[at + 3] = new Vector2(uv.XMax, uv.YMin);
            QuadCount++;
        }
    }
}
