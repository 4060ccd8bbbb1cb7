using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.UI;
using GameFramework;

namespace Veltrix;

public interface IVeltrixBase;

public interface IRadarFactory
{
    void DrawRadar(VertexHelper vh, Rect rect, RadarBaseData data);
}

public interface IRadarBase
{
    void DrawBase(VertexHelper vh);
}

public interface IRadarline
{
    void DrawLine(VertexHelper vh);
}

/// <summary>Segments as quads of a width, dashed segments, and interface vertices.</summary>
public class RadarGeometryBase : IVeltrixBase
{
    public const float DashLength = 7f, DashGap = 2f;
    private const float MinLength = 1e-4f;

    /// <summary>
    /// The four corners of a segment of <paramref name="LineWidth"/>: start and end moved by half the width either
    /// way along the segment's normal (the one pointing up); none for a segment without length.
    /// </summary>
    public UIVertex[]? GetQuad(Vector2 startPos, Vector2 endPos, Color color0, float LineWidth)
    {
        var d = Vector2.Distance(startPos, endPos);
        if (d < MinLength) return null;
        var along = (endPos - startPos) * (LineWidth / 2f) / d;
        var offset = new Vector2(-along.Y, along.X);
        if (offset.Y < 0f || (offset.Y == 0f && offset.X < 0f)) offset = -offset;
        return
        [
            GetUIVertex(startPos + offset, color0), GetUIVertex(endPos + offset, color0),
            GetUIVertex(endPos - offset, color0), GetUIVertex(startPos - offset, color0),
        ];
    }

    public UIVertex[]? GetQuad(VertexHelper vh, Vector2 startPos, Vector2 endPos, Color color0, float LineWidth)
    {
        var quad = GetQuad(startPos, endPos, color0, LineWidth);
        if (quad is not null) vh.AddUIVertexQuad(quad);
        return quad;
    }

    /// <summary>Dashes of 7 with gaps of 2 along the segment; none starts within 2 of the end and the last is cut there.</summary>
    public void GetQuadDottedline(VertexHelper vh, Vector2 startpos, Vector2 endPos, Color color0, float lineWidth)
    {
        var length = Vector2.Distance(startpos, endPos);
        if (length < MinLength) return;
        var dir = (endPos - startpos) / length;
        for (var s = 0f; s < length - DashGap; s += DashLength + DashGap)
        {
            var e = MathF.Min(s + DashLength, length);
            GetQuad(vh, startpos + dir * s, startpos + dir * e, color0, lineWidth);
        }
    }

    public UIVertex GetUIVertex(Vector2 point, Color color0) => new(new Vector3(point, 0f), color0.ToColor32(), Vector2.Zero);

    public UIVertex GetUIVertex(Vector2 point, Color color0, Vector2 uv) => new(new Vector3(point, 0f), color0.ToColor32(), uv);
}

/// <summary>The base chart: outer and inner polygons, axes with arrows and spokes, and a closed outline per data set.</summary>
public class BaseRadarFactory : RadarGeometryBase, IRadarFactory, IRadarBase, IRadarline
{
    private readonly List<int> _keys = [];
#pragma warning disable IDE1006 // the names the factories share
    public Vector2 origin;
    public RadarBaseData radarData = new();
    public RadarDatas radarDatas = new();
    public Vector2 size;
    public IRadarBase? radarbase;
    public IRadarline? radarline;
    // The centre of the chart in the graphic's space.
    protected Vector2 centre;
#pragma warning restore IDE1006

    public BaseRadarFactory()
    {
        radarbase = this;
        radarline = this;
    }

    public virtual void DrawRadar(VertexHelper vh, Rect rect, RadarBaseData data)
    {
        radarData = data;
        radarDatas = data.datas;
        size = rect.Size;
        origin = -size / 2f;
        centre = rect.Center;
        DrawBase(vh);
        DrawAxis(vh);
        DrawLine(vh);
    }

    /// <summary>Vertex <paramref name="i"/> of the chart at <paramref name="distance"/> from the centre.</summary>
    protected Vector2 Point(int i, float distance)
    {
        var count = Math.Max(1, radarData.ItemCount);
        var a = 2f * MathF.PI / count * i;
        return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * distance;
    }

    public virtual void DrawBase(VertexHelper vh)
    {
        var d = radarData;
        if (!d.Base) return;
        Polygon(vh, d.Radius, d.MeshColor, d.MeshWidth, dashed: false);
        if (d.ShowInternalMesh && d.Layers > 1)
            for (var k = 1; k < d.Layers; k++) Polygon(vh, d.Radius / d.Layers * k, d.InternalMeshColor, d.InternalMeshWidth, dashed: false);
    }

    protected void Polygon(VertexHelper vh, float radius, Color color, float width, bool dashed)
    {
        UIVertex[]? previous = null;
        for (var i = 0; i <= radarData.ItemCount; i++)
        {
            var a = Point(i, radius);
            var b = Point(i + 1, radius);
            if (dashed)
            {
                GetQuadDottedline(vh, a, b, color, width);
                continue;
            }
            previous = Joined(vh, previous, GetQuad(vh, a, b, color, width));
        }
    }

    /// <summary>Closes the gap between two segments of one line: (previous 1, current 0, previous 2, current 3).</summary>
    protected UIVertex[]? Joined(VertexHelper vh, UIVertex[]? previous, UIVertex[]? current)
    {
        if (current is null) return previous;
        if (previous is not null) vh.AddUIVertexQuad([previous[1], current[0], previous[2], current[3]]);
        return current;
    }

    public virtual void DrawAxis(VertexHelper vh)
    {
        var d = radarData;
        if (d.Axis)
        {
            var hx = new Vector2(size.X / 2f, 0f);
            var hy = new Vector2(0f, size.Y / 2f);
            GetQuad(vh, centre - hx, centre + hx, d.AxisColor, d.AxisWidth);
            GetQuad(vh, centre - hy, centre + hy, d.AxisColor, d.AxisWidth);
            if (d.ShowArrow)
            {
                var s = d.ArrowSize;
                var e = centre + hx;
                Triangle(vh, e + new Vector2(0f, s), e + new Vector2(1.73f * s, 0f), e + new Vector2(0f, -s), d.AxisColor);
                e = centre + hy;
                Triangle(vh, e + new Vector2(-s, 0f), e + new Vector2(0f, 1.73f * s), e + new Vector2(s, 0f), d.AxisColor);
            }
        }
        if (d.ShowAsixMesh)
            for (var i = 0; i < d.ItemCount; i++) GetQuad(vh, centre, Point(i, d.Radius), d.AxisMeshColor, d.AxisWidth);
    }

    protected void Triangle(VertexHelper vh, Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var start = vh.CurrentVertCount;
        vh.AddVert(GetUIVertex(a, color));
        vh.AddVert(GetUIVertex(b, color));
        vh.AddVert(GetUIVertex(c, color));
        vh.AddTriangle(start, start + 1, start + 2);
    }

    public virtual void DrawLine(VertexHelper vh)
    {
        var d = radarData;
        radarDatas.SortedKeys(_keys);
        for (var n = 0; n < _keys.Count; n++)
        {
            var points = radarDatas.datas[_keys[n]].keypoints;
            DrawOutline(vh, points, d.GetLineColor(n), d.LineWidth, closed: true, filled: false);
        }
    }

    /// <summary>The keys of the data sets in drawing order (ascending).</summary>
    protected List<int> Keys
    {
        get
        {
            radarDatas.SortedKeys(_keys);
            return _keys;
        }
    }

    protected void DrawOutline(VertexHelper vh, List<float> points, Color color, float width, bool closed, bool filled)
    {
        var count = points.Count;
        var segments = closed ? count : count - 1;
        UIVertex[]? previous = null;
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % count;
            var a = Point(i, radarData.Radius * points[i]);
            var b = Point(j, radarData.Radius * points[j]);
            if (filled) Triangle(vh, centre, a, b, color);
            previous = Joined(vh, previous, GetQuad(vh, a, b, color, width));
        }
    }

    /// <summary>Each ring k = 1 .. Layers filled between radius r(k - 1) and r k, one quad per sector, in its layer colour.</summary>
    protected void FillRings(VertexHelper vh)
    {
        var d = radarData;
        if (!d.Colorful || d.Layers <= 0) return;
        var r = d.Radius / d.Layers;
        for (var k = 1; k <= d.Layers; k++)
        {
            var color = d.GetLayerColor(k - 1);
            for (var i = 0; i <= d.ItemCount; i++)
                vh.AddUIVertexQuad([
                    GetUIVertex(Point(i, r * (k - 1)), color), GetUIVertex(Point(i, r * k), color),
                    GetUIVertex(Point(i + 1, r * k), color), GetUIVertex(Point(i + 1, r * (k - 1)), color),
                ]);
        }
    }

    /// <summary>Makes an icon under the chart's parent with unit scale.</summary>
    public SceneObject? ShowIcon(SceneObject? iconPrefab, Vector2 position)
    {
        var made = iconPrefab is null ? null : ObjectCopier.Copy(iconPrefab, radarData.parent);
        if (made is null)
        {
            LogUtil.Log("prefab" + iconPrefab?.Name + "can not be loaded");
            return null;
        }
        made.Transform.LocalScale = Vector3.One;
        if (made.Transform is RectTransform rt) rt.AnchoredPosition = position;
        else made.Transform.LocalPosition = new Vector3(position, 0f);
        return made;
    }
}

/// <summary>The base chart with its layer rings filled under the polygons.</summary>
public class RadarFactory1 : BaseRadarFactory
{
    public override void DrawBase(VertexHelper vh)
    {
        FillRings(vh);
        base.DrawBase(vh);
    }
}

/// <summary>Open outlines: no segment back from the last value to the first.</summary>
public class RadarFactory2 : BaseRadarFactory
{
    public override void DrawLine(VertexHelper vh)
    {
        var keys = Keys;
        for (var n = 0; n < keys.Count; n++)
            DrawOutline(vh, radarDatas.datas[keys[n]].keypoints, radarData.GetLineColor(n), radarData.LineWidth, closed: false, filled: false);
    }
}

/// <summary>Closed outlines over filled areas in the set's line colour.</summary>
public class RadarFactory3 : BaseRadarFactory
{
    public override void DrawLine(VertexHelper vh)
    {
        var keys = Keys;
        for (var n = 0; n < keys.Count; n++)
            DrawOutline(vh, radarDatas.datas[keys[n]].keypoints, radarData.GetLineColor(n), radarData.LineWidth, closed: true, filled: true);
    }
}

/// <summary>Dashed outer and inner polygons.</summary>
public class RadarFactory4 : BaseRadarFactory
{
    public override void DrawBase(VertexHelper vh) => DashedBase(vh);

    protected void DashedBase(VertexHelper vh)
    {
        var d = radarData;
        if (!d.Base) return;
        Polygon(vh, d.Radius, d.MeshColor, d.MeshWidth, dashed: true);
        if (d.ShowInternalMesh && d.Layers > 1)
            for (var k = 1; k < d.Layers; k++) Polygon(vh, d.Radius / d.Layers * k, d.InternalMeshColor, d.InternalMeshWidth, dashed: true);
    }
}

/// <summary>Dashed polygons with the layer rings filled over them.</summary>
public class RadarFactory5 : RadarFactory4
{
    public override void DrawBase(VertexHelper vh)
    {
        DashedBase(vh);
        FillRings(vh);
    }
}
