/*
 * Extension methods that let scripts read and write engine values as separate numbers: rect nodes,
 * rectangles, colours, layout groups, animators and sprite renderers. Nearly all are thin and keep
 * no state of their own; a call reads a property, changes what was asked and assigns the whole
 * value back. Vector getters run through Need and a private Split, while the colour getters of
 * images and outlines share ImageExtendMethod.Split. Only the sprite method at the end leaves
 * something behind, a loader component on the object.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// Single axes of a rect node's vectors for the scripts, which pass plain numbers (out values come back to a
/// script as extra results). Setters do nothing on a null node; getters need a node.
/// </summary>
[ScriptBound]
public static class RectTransformExtendMethod
{
    public static void SetAnchoredPosition(this RectTransform? tra, float x, float y)
    {
        if (tra is not null) tra.AnchoredPosition = new Vector2(x, y);
    }

    public static void SetAnchoredPositionX(this RectTransform? tra, float x)
    {
        // Vector2 is a struct, so the property hands out a copy. The other axis is read from it,
        // one axis is replaced and the whole vector goes back through the setter; (3, 4) with x =
        // 10 becomes (10, 4). The other single-axis setters below work the same way.
        if (tra is not null) tra.AnchoredPosition = tra.AnchoredPosition with { X = x };
    }

    public static void SetAnchoredPositionY(this RectTransform? tra, float y)
    {
        if (tra is not null) tra.AnchoredPosition = tra.AnchoredPosition with { Y = y };
    }

    /// <summary>
    /// Need runs first, so a null node throws here and a script never receives made-up coordinates.
    /// </summary>
    public static void GetAnchoredPosition(this RectTransform tra, out float x, out float y) => Split(Need(tra).AnchoredPosition, out x, out y);

    public static void SetOffsetMin(this RectTransform? tra, float x, float y)
    {
        if (tra is not null) tra.OffsetMin = new Vector2(x, y);
    }

    public static void SetOffsetMinX(this RectTransform? tra, float x)
    {
        if (tra is not null) tra.OffsetMin = tra.OffsetMin with { X = x };
    }

    public static void SetOffsetMinY(this RectTransform? tra, float y)
    {
        if (tra is not null) tra.OffsetMin = tra.OffsetMin with { Y = y };
    }

    public static void GetOffsetMin(this RectTransform tra, out float x, out float y) => Split(Need(tra).OffsetMin, out x, out y);

    public static void SetOffsetMax(this RectTransform? tra, float x, float y)
    {
        if (tra is not null) tra.OffsetMax = new Vector2(x, y);
    }

    public static void SetOffsetMaxX(this RectTransform? tra, float x)
    {
        if (tra is not null) tra.OffsetMax = tra.OffsetMax with { X = x };
    }

    public static void SetOffsetMaxY(this RectTransform? tra, float y)
    {
        if (tra is not null) tra.OffsetMax = tra.OffsetMax with { Y = y };
    }

    public static void GetOffsetMax(this RectTransform tra, out float x, out float y) => Split(Need(tra).OffsetMax, out x, out y);

    public static void SetSizeDelta(this RectTransform? tra, float x, float y)
    {
        if (tra is not null) tra.SizeDelta = new Vector2(x, y);
    }

    public static void SetSizeDeltaX(this RectTransform? tra, float x)
    {
        if (tra is not null) tra.SizeDelta = tra.SizeDelta with { X = x };
    }

    public static void SetSizeDeltaY(this RectTransform? tra, float y)
    {
        if (tra is not null) tra.SizeDelta = tra.SizeDelta with { Y = y };
    }

    public static void GetSizeDelta(this RectTransform tra, out float x, out float y) => Split(Need(tra).SizeDelta, out x, out y);

    public static void SetPivot(this RectTransform? tra, float x, float y)
    {
        if (tra is not null) tra.Pivot = new Vector2(x, y);
    }

    public static void GetPivot(this RectTransform tra, out float x, out float y) => Split(Need(tra).Pivot, out x, out y);

    public static void SetAnchorMin(this RectTransform? tra, float x, float y)
    {
        if (tra is not null) tra.AnchorMin = new Vector2(x, y);
    }

    public static void GetAnchorMin(this RectTransform tra, out float x, out float y) => Split(Need(tra).AnchorMin, out x, out y);

    public static void SetAnchorMax(this RectTransform? tra, float x, float y)
    {
        if (tra is not null) tra.AnchorMax = new Vector2(x, y);
    }

    public static void GetAnchorMax(this RectTransform tra, out float x, out float y) => Split(Need(tra).AnchorMax, out x, out y);

    public static void SetLocalEulerAngles(this RectTransform? tra, float x, float y, float z)
    {
        if (tra is not null) tra.LocalEulerAngles = new Vector3(x, y, z);
    }

    public static void SetLocalEulerAnglesX(this RectTransform? tra, float x)
    {
        // The y and z written back are whatever the getter reports at this moment, so a script
        // that sets several axes should use the three-number setter and write once.
        if (tra is not null) tra.LocalEulerAngles = tra.LocalEulerAngles with { X = x };
    }

    public static void SetLocalEulerAnglesY(this RectTransform? tra, float y)
    {
        if (tra is not null) tra.LocalEulerAngles = tra.LocalEulerAngles with { Y = y };
    }

    public static void SetLocalEulerAnglesZ(this RectTransform? tra, float z)
    {
        if (tra is not null) tra.LocalEulerAngles = tra.LocalEulerAngles with { Z = z };
    }

    /// <summary>Fills the parent: anchors at its corners, then zero offsets (so the size delta ends at zero).</summary>
    public static void SetStretch(this RectTransform? tra)
    {
        // All four values are written outright, so earlier anchors and offsets don't matter.
        // Pivot, rotation and scale are not touched.
        if (tra is null) return;
        tra.AnchorMax = Vector2.One;
        tra.AnchorMin = Vector2.Zero;
        tra.OffsetMax = Vector2.Zero;
        tra.OffsetMin = Vector2.Zero;
    }

    /// <summary>A new array of the four world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public static Vector3[] GetRectTraWorldCorners(this RectTransform trans) => Need(trans).GetWorldCorners();

    /// <summary>
    /// A getter has no neutral answer for a missing node, so this throws ArgumentNullException
    /// where the setters return quietly.
    /// </summary>
    private static RectTransform Need(RectTransform? tra) => tra ?? throw new ArgumentNullException(nameof(tra));

    private static void Split(Vector2 v, out float x, out float y)
    {
        x = v.X;
        y = v.Y;
    }
}

/// <summary>
/// Parts of a rectangle value. The setters take the rectangle by reference, so the caller's rectangle is the
/// one changed (a copy changed inside the method would be lost).
/// </summary>
public static class RectExtendMethod
{
    public static void GetPosition(this Rect rect, out float x, out float y)
    {
        x = rect.X;
        y = rect.Y;
    }

    public static void GetSize(this Rect rect, out float width, out float height)
    {
        width = rect.Width;
        height = rect.Height;
    }

    /// <summary>
    /// Width over height: 1920 by 1080 gives about 1.78. This is float division, so a height of
    /// zero throws nothing and yields infinity, or NaN when the width is zero too.
    /// </summary>
    public static void GetRatio(this Rect rect, out float ratio) => ratio = rect.Width / rect.Height;

    /// <summary>
    /// A ref receiver has to be a variable. For a rectangle that comes from a property, copy it to
    /// a local, change the local and assign it back, or the call does not compile.
    /// </summary>
    public static void SetPosition(this ref Rect rect, float x, float y)
    {
        rect.X = x;
        rect.Y = y;
    }

    public static void SetPositionX(this ref Rect rect, float x) => rect.X = x;

    public static void SetPositionY(this ref Rect rect, float y) => rect.Y = y;

    public static void SetSize(this ref Rect rect, float width, float height)
    {
        rect.Width = width;
        rect.Height = height;
    }

    public static void SetSizeWidth(this ref Rect rect, float width) => rect.Width = width;

    public static void SetSizeHeight(this ref Rect rect, float height) => rect.Height = height;
}

/// <summary>Colour channels of images. The game's image stores its colour linear and reports it in gamma space.</summary>
[ScriptBound]
public static class ImageExtendMethod
{
    /// <summary>
    /// The test is on the runtime type, so an ExImage passed as a plain Image is still read through
    /// its own color property and not the base Color.
    /// </summary>
    public static void GetColor(this Image image, out float r, out float g, out float b, out float a)
        => Split(image is ExImage ex ? ex.color : image.Color, out r, out g, out b, out a);

    public static void SetColor(this Image image, float r, float g, float b, float a)
    {
        // Must take the same branch as GetColor, so that both go through the same property of an
        // ExImage.
        if (image is ExImage ex) ex.color = new Color(r, g, b, a);
        else image.Color = new Color(r, g, b, a);
    }

    public static void SetColor(this RawImage image, float r, float g, float b, float a) => image.Color = new Color(r, g, b, a);

    /// <summary>
    /// Goes through SetColor to keep its ExImage branch; assigning Color directly, as the RawImage
    /// overload does, would pass it by. Alpha becomes 1 as well, so an earlier fade is lost.
    /// </summary>
    public static void SetWhiteColor(this Image image) => image.SetColor(1f, 1f, 1f, 1f);

    public static void SetWhiteColor(this RawImage image) => image.Color = Color.White;

    public static void SetBlackColor(this Image image) => image.SetColor(0f, 0f, 0f, 1f);

    /// <summary>Keeps the stored red, green and blue (for the game's image the linear ones) and sets alpha.</summary>
    public static void SetAlpha(this Image image, float a)
    {
        // The base is linearColor because color reads back in gamma space; starting from that
        // would carry converted channels into what is stored.
        if (image is ExImage ex) ex.color = ex.linearColor.WithAlpha(a);
        else image.Color = image.Color.WithAlpha(a);
    }

    /// <summary>
    /// Internal and not private because OutlineExtendMethod uses it too.
    /// </summary>
    internal static void Split(Color c, out float r, out float g, out float b, out float a)
    {
        r = c.R;
        g = c.G;
        b = c.B;
        a = c.A;
    }
}

/// <summary>
/// Outlines have one colour property, EffectColor, so no type test is needed here. There is no null
/// guard: each method needs an outline.
/// </summary>
public static class OutlineExtendMethod
{
    public static void GetColor(this Outline outline, out float r, out float g, out float b, out float a)
        => ImageExtendMethod.Split(outline.EffectColor, out r, out g, out b, out a);

    public static void SetColor(this Outline outline, float r, float g, float b, float a) => outline.EffectColor = new Color(r, g, b, a);

    /// <summary>
    /// Color is replaced as a whole: the current red, green and blue are read and go back with the
    /// new alpha.
    /// </summary>
    public static void SetAlpha(this Outline outline, float a) => outline.EffectColor = outline.EffectColor.WithAlpha(a);
}

public static class UIElmentExtendMethod
{
    /// <summary>
    /// The four numbers go to RectOffset in the same order, left, right, top, bottom. A new object
    /// is assigned, so the group's setter runs and all four sides are replaced.
    /// </summary>
    public static void SetPadding(this HorizontalOrVerticalLayoutGroup group, int left, int right, int top, int bottom)
        => group.Padding = new RectOffset(left, right, top, bottom);

    public static void SetSpacing(this HorizontalOrVerticalLayoutGroup group, float spacing) => group.Spacing = spacing;
}

[ScriptBound]
public static class AnimatorExtendMethod
{
    /// <summary>Jumps a state that is playing to its last tenth; anything else is left as it is.</summary>
    public static void PlayToEnd(this Animator animator, string aniName)
    {
        var info = animator.GetCurrentStateInfo(0);
        // Only ever jumps forward: at 0.4 the state moves to 0.9 and plays its last tenth, while
        // at 0.95 it is left alone and not pulled back. The name test keeps a call for another
        // state from starting that state.
        if (info.IsName(aniName) && info.NormalizedTime < 0.9f) animator.Play(aniName, -1, 0.9f);
    }
}

public static class SpriteRendererExtendMethod
{
    public static void SetSpriteRender(this SpriteRenderer spriteRenderer, Camera? camera, int resId, Action? callback, bool aSync, bool hideRelease)
    {
        var obj = spriteRenderer.SceneObject;
        // Reuses the loader already on the object and adds one only the first time, so repeated
        // calls for a renderer reach the same component, which can then know of its earlier load.
        var loader = obj.GetComponent<LoadSpriteRenderer>() ?? obj.AddComponent<LoadSpriteRenderer>();
        loader.Load(spriteRenderer, camera, resId, callback, aSync, hideRelease);
    }
}
