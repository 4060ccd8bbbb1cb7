/*
 * Checks the arithmetic of anchored rectangles: where anchors, pivot, size and offsets put the
 * corners, and what survives a resize of the parent. It then takes screen points into a rect's
 * local space, first through an overlay canvas and then through a camera, and checks the scale
 * CanvasScaler computes for a screen size. Most expected values can be worked out by hand from the
 * parent's size.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests : UiTestBase
{
    // Parent 200 x 100, pivot in its centre, at the origin.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 40f, 20f, 0f, 0f, -20f, -10f, 40f, 20f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 40f, 20f, 10f, 5f, -90f, -45f, 40f, 20f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 40f, 20f, 0f, 0f, 60f, 30f, 40f, 20f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, -100f, -50f, 200f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20f, -10f, 5f, 0f, -85f, -45f, 180f, 90f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 30f, 0f, 0f, -100f, 20f, 200f, 30f)]
    public void AnchorsPivotAndSizePlaceTheRectangle(float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float sizeX, float sizeY, float posX, float posY, float cornerX, float cornerY, float width, float height)
    {
        // In the fifth row the anchors span the parent, so the size is 200 - 20 by 100 - 10, or
        // 180 by 90. Its centre moves 5 to the right, which puts the left edge at 5 - 90 = -85 and
        // the bottom at -45. In the sixth, the pivot hangs from the top edge at y 50, so a height
        // of 30 puts the bottom at 20.
        var parent = SceneObject.Create<RectTransform>("Parent");
        var prt = (RectTransform)parent.Transform;
        prt.SizeDelta = new Vector2(200, 100);
        var child = (RectTransform)SceneObject.Create<RectTransform>("Child", prt).Transform;
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.SizeDelta = new Vector2(sizeX, sizeY);
        child.AnchoredPosition = new Vector2(posX, posY);

        Assert.Equal(width, child.Rect.Width, 3);
        Assert.Equal(height, child.Rect.Height, 3);
        // The parent is at the origin without rotation or scale, so world corners can be compared
        // with numbers in the parent's space.
        var corners = child.GetWorldCorners();
        Assert.Equal(new Vector3(cornerX, cornerY, 0), corners[0]);                         // bottom-left
        Assert.Equal(new Vector3(cornerX, cornerY + height, 0), corners[1]);                // top-left
        Assert.Equal(new Vector3(cornerX + width, cornerY + height, 0), corners[2]);        // top-right
        Assert.Equal(new Vector3(cornerX + width, cornerY, 0), corners[3]);                 // bottom-right
    }

    [Fact]
    public void OffsetsMoveTheEdgesAndResizingTheParentKeepsAnchoredPositions()
    {
        var parent = (RectTransform)SceneObject.Create<RectTransform>("Parent").Transform;
        parent.SizeDelta = new Vector2(200, 100);
        var stretched = (RectTransform)SceneObject.Create<RectTransform>("Stretched", parent).Transform;
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        stretched.OffsetMin = new Vector2(10, 20);
        stretched.OffsetMax = new Vector2(-30, -5);
        // The offsets take 10 and 30 from the width and 20 and 5 from the height, leaving 160 by
        // 75. The rect is measured from its own pivot in the middle, hence -80 and -37.5.
        Assert.Equal(new Rect(-80, -37.5f, 160, 75), stretched.Rect);
        Assert.Equal(new Vector2(10, 20), stretched.OffsetMin);
        Assert.Equal(new Vector2(-30, -5), stretched.OffsetMax);

        var corner = (RectTransform)SceneObject.Create<RectTransform>("Corner", parent).Transform;
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.AnchoredPosition = new Vector2(-10, -10);
        parent.SizeDelta = new Vector2(400, 300);
        Assert.Equal(new Vector2(-10, -10), corner.AnchoredPosition);
        // The parent's top right corner is now (200, 150) from its centre, and 10 less on both
        // axes gives (190, 140).
        Assert.Equal(new Vector3(190, 140, 0), corner.LocalPosition);
        // The offsets stay the same, so the stretched rect takes up the growth: 400 - 40 wide and
        // 300 - 25 high.
        Assert.Equal(360f, stretched.Rect.Width, 3);
        Assert.Equal(275f, stretched.Rect.Height, 3);
    }

    [Fact]
    public void ScreenPointsConvertThroughAnOverlayCanvasAndACamera()
    {
        var canvas = OverlayCanvas();
        var box = Node("Box", canvas.Transform, new Vector2(100, 50), new Vector2(200, 0));
        var rt = (RectTransform)box.Transform;
        // Overlay: canvas centre is the screen centre (1280 x 720).
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(840, 370), null, out var local));
        // (840, 370) is (200, 10) from the screen's centre, and the box's own centre is at (200,
        // 0).
        Assert.Equal(new Vector2(0, 10), local);
        // On screen the box covers x 790 to 890 and y 335 to 385, so 880 is inside and 900 is not.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(880, 380)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(900, 380)));

        var camObj = new SceneObject("UICam");
        var cam = camObj.AddComponent<Engine.Rendering.Camera>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 10f;
        // The canvas has to be placed in front of the camera before the box's world position is
        // read.
        CanvasUpdate.UpdateLayout();
        var centre = RectTransformUtility.WorldToScreenPoint(cam, rt.Position);
        // The box must still appear at 640 + 200, as it did in overlay mode; the projection gets a
        // looser tolerance.
        Assert.Equal(840f, centre.X, 1);
        Assert.Equal(360f, centre.Y, 1);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(840, 370), cam, out local));
        Assert.Equal(0f, local.X, 2);
        Assert.Equal(10f, local.Y, 2);
    }

    [Theory]
    [InlineData(1920, 1080, 0f, 1.5f)]
    [InlineData(1920, 1080, 1f, 1.5f)]
    [InlineData(1280, 960, 0f, 1f)]
    [InlineData(1280, 960, 1f, 1.3333334f)]
    public void ScalerMatchesWidthOrHeightInLogSpace(int width, int height, float match, float expected)
    {
        var scaler = new SceneObject("S").AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        // A match of 0 goes by width alone and 1 by height alone. The expected values fit a
        // reference of 1280 by 720: 1920 / 1280 = 1.5 and 960 / 720 = 1.3333.
        Assert.Equal(expected, scaler.ComputeScale(width, height), 4);
    }
}
