using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// The image of a tutorial guide: it blocks every touch except those inside <see cref="rect"/> (in its own local
/// space), which reach what lies underneath, and it draws around that hole.
/// </summary>
[ScriptBound]
public class ExGuideImage : Image
{
#pragma warning disable IDE1006 // the stored names of the component
    public Rect rect;
    public bool inRect;
#pragma warning restore IDE1006

    /// <summary>The hole: size (sizeX, sizeY) centred on (centerX, centerY), in the image's local space.</summary>
    public void SetRect(float centerX, float centerY, float sizeX, float sizeY)
    {
        rect = new Rect(centerX - sizeX * 0.5f, centerY - sizeY * 0.5f, sizeX, sizeY);
        SetVerticesDirty();
    }

    /// <summary>A hit is valid outside the hole only.</summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (RectTransform is not { } rt) return true;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, eventCamera, out var local);
        inRect = rect.Width > 0f && rect.Height > 0f && rect.Contains(local);
        return !inRect;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        if (rect.Width <= 0f || rect.Height <= 0f || Type != ImageType.Simple || vh.CurrentVertCount != 4) return;
        // Four bands around the hole, with the texture where the whole image would have it.
        var all = GetPixelAdjustedRect();
        var hole = Rect.MinMax(Math.Clamp(rect.XMin, all.XMin, all.XMax), Math.Clamp(rect.YMin, all.YMin, all.YMax),
            Math.Clamp(rect.XMax, all.XMin, all.XMax), Math.Clamp(rect.YMax, all.YMin, all.YMax));
        var uv = Sprite?.TextureRect ?? new Rect(0, 0, 1, 1);
        var color = Color.ToColor32();
        vh.Clear();
        Band(vh, all, uv, color, all.XMin, all.YMin, all.XMax, hole.YMin);
        Band(vh, all, uv, color, all.XMin, hole.YMax, all.XMax, all.YMax);
        Band(vh, all, uv, color, all.XMin, hole.YMin, hole.XMin, hole.YMax);
        Band(vh, all, uv, color, hole.XMax, hole.YMin, all.XMax, hole.YMax);
    }

    private static void Band(VertexHelper vh, Rect all, Rect uv, Color32 color, float x0, float y0, float x1, float y1)
    {
        if (x1 <= x0 || y1 <= y0 || all.Width <= 0f || all.Height <= 0f) return;
        Vector2 Uv(float x, float y) => new(uv.X + (x - all.X) / all.Width * uv.Width, uv.Y + (y - all.Y) / all.Height * uv.Height);
        vh.AddQuad(new Vector2(x0, y0), new Vector2(x1, y1), color, Uv(x0, y0), Uv(x1, y1));
    }
}

/// <summary>Marks the object that shows a video's render texture (an <see cref="RTImage"/>); it must not carry an image of its own.</summary>
[ScriptBound]
public class ExPvImage : Behaviour
{
#pragma warning disable IDE1006 // the stored names of the component
    public bool isInit;
    public RTImage? m_RTImg;
    public Material? material;
#pragma warning restore IDE1006

    protected override void OnCreated() => Init(true);

    /// <summary>Once: with <paramref name="isCheck"/>, warns when the object also carries an image.</summary>
    public void Init(bool isCheck)
    {
        if (isInit) return;
        isInit = true;
        if (isCheck && SceneObject.GetComponent<Graphic>() is not null)
            Log.Warning("pv渲染物体不能有自带的 Image 组件！请程序检查物体：" + SceneObject.Name);
    }
}
