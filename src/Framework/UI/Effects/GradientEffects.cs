using Engine;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>Whether a gradient spans each character (<see cref="Every"/>) or the whole text.</summary>
[ScriptBound]
public enum Whole
{
    Every = 0,
    Whole = 1,
}

/// <summary>Where a gradient's first colour lies: an edge, or a top corner for the slopes.</summary>
[ScriptBound]
public enum GradientType
{
    TopToDown = 0,
    DownToTop = 1,
    LeftToRight = 2,
    RightToLeft = 3,
    LeftSlope = 4,
    RightSlope = 5,
}

/// <summary>
/// Vertex colours along a gradient from the first colour to the second, over each group of
/// <see cref="m_Everyword"/> vertices of the triangle stream (6: one character) or over the whole graphic.
/// </summary>
public abstract class GradientMeshEffect : BaseMeshEffect
{
#pragma warning disable IDE1006 // the names the templates and scripts use
    public Whole m_Whole;
    public GradientType m_GradientType;
    public int m_Everyword = 6;
#pragma warning restore IDE1006

    protected abstract Color32 First { get; }
    protected abstract Color32 Second { get; }

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActiveAndEnabled || vertexHelper.CurrentVertCount == 0) return;
        var stream = OffsetCopy.Stream;
        vertexHelper.GetUIVertexStream(stream);
        if (stream.Count == 0) return;
        var first = First;
        var second = Second;
        if (m_Whole == Whole.Whole)
        {
            Bounds(stream, 0, stream.Count, out var min, out var max);
            Colour(stream, 0, stream.Count, min, max, first, second);
        }
        else if (m_Everyword > 0)
        {
            for (var start = 0; start < stream.Count; start += m_Everyword)
            {
                var end = Math.Min(start + m_Everyword, stream.Count);
                // Only whole groups are coloured, as a group is one character.
                if (end - start < m_Everyword) break;
                Bounds(stream, start, end, out var min, out var max);
                Colour(stream, start, end, min, max, first, second);
            }
        }
        vertexHelper.Clear();
        vertexHelper.AddUIVertexTriangleStream(stream);
        stream.Clear();
    }

    private static void Bounds(List<UIVertex> verts, int start, int end, out System.Numerics.Vector2 min, out System.Numerics.Vector2 max)
    {
        var p = verts[start].Position;
        min = max = new System.Numerics.Vector2(p.X, p.Y);
        for (var i = start + 1; i < end; i++)
        {
            var q = verts[i].Position;
            min = System.Numerics.Vector2.Min(min, new System.Numerics.Vector2(q.X, q.Y));
            max = System.Numerics.Vector2.Max(max, new System.Numerics.Vector2(q.X, q.Y));
        }
    }

    private void Colour(List<UIVertex> verts, int start, int end, System.Numerics.Vector2 min, System.Numerics.Vector2 max, Color32 a, Color32 b)
    {
        float w = max.X - min.X, h = max.Y - min.Y;
        for (var i = start; i < end; i++)
        {
            var v = verts[i];
            float fromTop = max.Y - v.Position.Y, fromBottom = v.Position.Y - min.Y;
            float fromLeft = v.Position.X - min.X, fromRight = max.X - v.Position.X;
            var t = m_GradientType switch
            {
                GradientType.TopToDown => Ratio(fromTop, h),
                GradientType.DownToTop => Ratio(fromBottom, h),
                GradientType.LeftToRight => Ratio(fromLeft, w),
                GradientType.RightToLeft => Ratio(fromRight, w),
                GradientType.LeftSlope => Ratio(fromTop + fromLeft, h + w),
                _ => Ratio(fromTop + fromRight, h + w),
            };
            v.Color = RenderUtil.LinearToGamma(Mix(a, b, t)).ToColor32();
            verts[i] = v;
        }
    }

    // A flat group (no height or width) lies at the first colour.
    private static float Ratio(float distance, float span) => span > 0f ? distance / span : 0f;

    // The byte mix of the two colours, unclamped in t (each channel kept to a byte).
    private static Color32 Mix(Color32 a, Color32 b, float t) => new(Channel(a.R, b.R, t), Channel(a.G, b.G, t), Channel(a.B, b.B, t), Channel(a.A, b.A, t));

    private static byte Channel(byte a, byte b, float t) => (byte)Math.Clamp((int)(a + (b - a) * t), 0, 255);
}

/// <summary>A gradient stored in byte colours; the scripts set its colours with <see cref="TextGradientExtendMethod"/>.</summary>
[ScriptBound]
public class TextGradientColor : GradientMeshEffect
{
#pragma warning disable IDE1006 // the names the templates and scripts use
    public Color32 FirstColor = new(255, 255, 255, 255);
    public Color32 SecondColor = new(0, 0, 0, 255);
#pragma warning restore IDE1006

    protected override Color32 First => FirstColor;
    protected override Color32 Second => SecondColor;
}

/// <summary>A gradient stored in float colours (made bytes before mixing).</summary>
[ScriptBound]
public class FloatTextGradient : GradientMeshEffect
{
#pragma warning disable IDE1006 // the names the templates and scripts use
    public Color FirstColor = Color.White;
    public Color SecondColor = Color.Black;
#pragma warning restore IDE1006

    protected override Color32 First => FirstColor.ToColor32();
    protected override Color32 Second => SecondColor.ToColor32();
}

/// <summary>The gradient's colours from the scripts; the change shows at the next rebuild of the graphic.</summary>
[ScriptBound]
public static class TextGradientExtendMethod
{
    public static void SetFirstColor(this TextGradientColor gradient, float r, float g, float b, float a)
        => gradient.FirstColor = new Color(r, g, b, a).ToColor32();

    public static void SetSecondColor(this TextGradientColor gradient, float r, float g, float b, float a)
        => gradient.SecondColor = new Color(r, g, b, a).ToColor32();
}
