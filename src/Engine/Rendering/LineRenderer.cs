using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws a line through its positions as a camera-facing ribbon with its material (submesh 0): world positions by
/// default, or the object's local ones. Width runs from <see cref="StartWidth"/> to <see cref="EndWidth"/> times
/// <see cref="WidthMultiplier"/>, colour (the vertex colour) from <see cref="StartColor"/> to <see cref="EndColor"/>.
/// Casts no shadow unless asked. Positions are kept in a buffer that grows in powers of two, so setting the same
/// number of positions every frame allocates nothing.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = new Vector3[2];
    private Vector3[] _world = [];
    private int _count = 2;
    private readonly StripMesh _strip;

    public LineRenderer()
    {
        _strip = new StripMesh("Line");
        ShadowCastingMode = ShadowCastingMode.Off;
        ReceiveShadows = false;
    }

    /// <summary>True: positions are world points; false: points in the object's space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;

    /// <summary>How many positions the line has; growing keeps the existing ones and adds zero points.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            var n = Math.Max(0, value);
            Reserve(n);
            if (n > _count) Array.Clear(_positions, _count, n - _count);
            _count = n;
        }
    }

    /// <summary>The positions as set, valid until the next change.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count)
        {
            Log.Error($"Line '{Name}': position {index} is outside its {_count} positions");
            return;
        }
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _positions[index] : Vector3.Zero;

    /// <summary>Takes these positions (the count becomes their number).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        Reserve(positions.Length);
        positions.CopyTo(_positions);
        _count = positions.Length;
    }

    public void SetPositions(Vector3[] positions) => SetPositions(positions.AsSpan());

    /// <summary>Copies the positions into <paramref name="destination"/>; returns how many were copied.</summary>
    public int GetPositions(Span<Vector3> destination)
    {
        var n = Math.Min(_count, destination.Length);
        _positions.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    internal override bool DrawsInWorldSpace => true;

    internal override Mesh? DrawMesh => _strip.Mesh;

    internal override Mesh? DrawMeshFor(Camera camera)
    {
        if (_count < 2) return _strip.Build([], default, TextureMode, 0f, 0f, default, default);
        ReadOnlySpan<Vector3> points = _positions.AsSpan(0, _count);
        if (!UseWorldSpace)
        {
            if (_world.Length < _positions.Length) _world = new Vector3[_positions.Length];
            var m = Transform.LocalToWorldMatrix;
            for (var i = 0; i < _count; i++) _world[i] = Vector3.Transform(_positions[i], m);
            points = _world.AsSpan(0, _count);
        }
        return _strip.Build(points, camera.Transform.Position, TextureMode, StartWidth * WidthMultiplier, EndWidth * WidthMultiplier, StartColor, EndColor);
    }

    private void Reserve(int n)
    {
        if (_positions.Length >= n) return;
        var grown = new Vector3[(int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(n, 4))];
        _positions.AsSpan(0, _count).CopyTo(grown);
        _positions = grown;
    }

    internal override void Teardown()
    {
        _strip.Destroy();
        base.Teardown();
    }
}
