using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The shared step of outlines and shadows on a graphic's triangle stream: each vertex of a range is copied,
/// unchanged, to the end of the stream, and takes its place moved by the offset in the effect colour. The range
/// becomes the offset copy and the originals, drawn later, lie on top.
/// </summary>
internal static class OffsetCopy
{
    // One stream for every effect: the interface is built on the main thread, one graphic at a time.
    internal static readonly List<UIVertex> Stream = new(1024);

    public static void Apply(List<UIVertex> verts, Color32 color, int start, int end, float x, float y, bool useGraphicAlpha)
    {
        for (var i = start; i < end; i++)
        {
            var v = verts[i];
            verts.Add(v);
            var moved = v;
            moved.Position += new Vector3(x, y, 0f);
            var c = color;
            if (useGraphicAlpha) c.A = (byte)(v.Color.A * color.A / 255);
            moved.Color = c;
            verts[i] = moved;
        }
    }

    public static Color32 EffectColor(Color stored) => RenderUtil.LinearToGamma(stored).ToColor32();
}

/// <summary>An outline of eight offset copies of a graphic (all eight directions of <see cref="outlineWidth"/>) under it.</summary>
[ScriptBound]
public class ExOutline : BaseMeshEffect
{
#pragma warning disable IDE1006 // the names the templates and scripts use
    public Color outlineColorForInspector = Color.White;
    public Vector2 outlineWidth;
    public bool m_UseGraphicAlpha = true;

    [NotStored]
    public Color outlineColor
    {
        get => RenderUtil.LinearToGamma(outlineColorForInspector);
        set
        {
            outlineColorForInspector = value;
            Graphic?.SetVerticesDirty();
        }
    }
#pragma warning restore IDE1006

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActiveAndEnabled) return;
        var stream = OffsetCopy.Stream;
        vertexHelper.GetUIVertexStream(stream);
        var n = stream.Count;
        if (stream.Capacity < n * 9) stream.Capacity = n * 9;
        var c = OffsetCopy.EffectColor(outlineColorForInspector);
        float x = outlineWidth.X, y = outlineWidth.Y;
        OffsetCopy.Apply(stream, c, 0, n, x, y, m_UseGraphicAlpha);
        OffsetCopy.Apply(stream, c, n, 2 * n, x, -y, m_UseGraphicAlpha);
        OffsetCopy.Apply(stream, c, 2 * n, 3 * n, -x, y, m_UseGraphicAlpha);
        OffsetCopy.Apply(stream, c, 3 * n, 4 * n, -x, -y, m_UseGraphicAlpha);
        OffsetCopy.Apply(stream, c, 4 * n, 5 * n, 0f, y, m_UseGraphicAlpha);
        OffsetCopy.Apply(stream, c, 5 * n, 6 * n, 0f, -y, m_UseGraphicAlpha);
        OffsetCopy.Apply(stream, c, 6 * n, 7 * n, x, 0f, m_UseGraphicAlpha);
        OffsetCopy.Apply(stream, c, 7 * n, 8 * n, -x, 0f, m_UseGraphicAlpha);
        vertexHelper.Clear();
        vertexHelper.AddUIVertexTriangleStream(stream);
        stream.Clear();
    }
}

/// <summary>One offset copy of a graphic under it, in the effect colour.</summary>
[ScriptBound]
public class ExShadow : BaseMeshEffect
{
    public const float kMaxEffectDistance = 600f;

#pragma warning disable IDE1006 // the names the templates and scripts use
    public Color m_EffectColor = new(0f, 0f, 0f, 0.5f);
    public Vector2 m_EffectDistance = new(1f, -1f);
    public bool m_UseGraphicAlpha = true;

    [NotStored]
    public Color effectColor
    {
        get => RenderUtil.LinearToGamma(m_EffectColor);
        set
        {
            m_EffectColor = value;
            Graphic?.SetVerticesDirty();
        }
    }

    [NotStored]
    public Vector2 effectDistance
    {
        get => m_EffectDistance;
        set
        {
            var clamped = new Vector2(Math.Clamp(value.X, -kMaxEffectDistance, kMaxEffectDistance), Math.Clamp(value.Y, -kMaxEffectDistance, kMaxEffectDistance));
            if (clamped == m_EffectDistance) return;
            m_EffectDistance = clamped;
            Graphic?.SetVerticesDirty();
        }
    }

    [NotStored]
    public bool useGraphicAlpha
    {
        get => m_UseGraphicAlpha;
        set
        {
            m_UseGraphicAlpha = value;
            Graphic?.SetVerticesDirty();
        }
    }
#pragma warning restore IDE1006

    public override void ModifyMesh(VertexHelper vertexHelper)
    {
        if (!IsActiveAndEnabled) return;
        var stream = OffsetCopy.Stream;
        vertexHelper.GetUIVertexStream(stream);
        var n = stream.Count;
        if (stream.Capacity < n * 2) stream.Capacity = n * 2;
        OffsetCopy.Apply(stream, OffsetCopy.EffectColor(m_EffectColor), 0, n, m_EffectDistance.X, m_EffectDistance.Y, m_UseGraphicAlpha);
        vertexHelper.Clear();
        vertexHelper.AddUIVertexTriangleStream(stream);
        stream.Clear();
    }
}

/// <summary>The outline colour for the scripts: stored values as four numbers, set whole or alpha only.</summary>
[ScriptBound]
public static class ExOutlineExtendMethod
{
    public static void GetColor(this ExOutline outline, out float r, out float g, out float b, out float a)
        => ImageExtendMethod.Split(outline.outlineColorForInspector, out r, out g, out b, out a);

    public static void SetColor(this ExOutline outline, float r, float g, float b, float a) => outline.outlineColor = new Color(r, g, b, a);

    public static void SetAlpha(this ExOutline outline, float a) => outline.outlineColor = outline.outlineColorForInspector.WithAlpha(a);
}

/// <summary>The shadow colour for the scripts: stored values as four numbers, set whole or alpha only.</summary>
[ScriptBound]
public static class ExShadowExtendMethod
{
    public static void GetColor(this ExShadow shadow, out float r, out float g, out float b, out float a)
        => ImageExtendMethod.Split(shadow.m_EffectColor, out r, out g, out b, out a);

    public static void SetColor(this ExShadow shadow, float r, float g, float b, float a) => shadow.effectColor = new Color(r, g, b, a);

    public static void SetAlpha(this ExShadow shadow, float a) => shadow.effectColor = shadow.m_EffectColor.WithAlpha(a);
}
