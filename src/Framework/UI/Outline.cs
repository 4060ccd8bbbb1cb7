using System.Numerics;
using Engine;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// An outline behind a graphic: four copies of its vertices, shifted by the effect distance along both
/// diagonals and drawn first in the effect colour (its alpha multiplied by each vertex's own).
/// </summary>
public sealed class Outline : BaseMeshEffect
{
    private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);

    public Color EffectColor
    {
        get => _effectColor;
        set
        {
            _effectColor = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            _effectDistance = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActiveAndEnabled) return;
        var verts = vertexHelper.Vertices;
        var indices = vertexHelper.Indices;
        var count = verts.Count;
        var indexCount = indices.Count;
        if (count == 0) return;
        var d = _effectDistance;
        Span<Vector2> offsets = [new(d.X, d.Y), new(d.X, -d.Y), new(-d.X, d.Y), new(-d.X, -d.Y)];
        // The copies go in front of the originals so the graphic itself draws last, on top.
        var original = verts.ToArray();
        var originalIndices = indices.ToArray();
        verts.Clear();
        indices.Clear();
        var color = _effectColor;
        foreach (var off in offsets)
        {
            var start = verts.Count;
            for (var i = 0; i < count; i++)
            {
                var v = original[i];
                v.Position += new Vector3(off, 0f);
                var c = color;
                c.A *= v.Color.A / 255f;
                v.Color = c.ToColor32();
                verts.Add(v);
            }
            for (var i = 0; i < indexCount; i++) indices.Add(originalIndices[i] + start);
        }
        var baseStart = verts.Count;
        verts.AddRange(original);
        for (var i = 0; i < indexCount; i++) indices.Add(originalIndices[i] + baseStart);
    }
}
