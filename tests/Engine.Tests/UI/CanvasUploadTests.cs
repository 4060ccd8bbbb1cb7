/*
 * Checks that a canvas keeps its upload arrays while images are shown and hidden, and still draws
 * just the visible ones. The segment and its arrays are taken after a first frame with everything
 * shown, then compared by reference after each change.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasUploadTests : UiTestBase
{
    [Fact]
    public void WidgetsThatComeAndGoKeepTheBatchsArraysAndDrawOnlyWhatIsShown()
    {
        var canvas = OverlayCanvas();
        Graphic<Image>("A", canvas.Transform, new Vector2(10, 10));
        var images = Enumerable.Range(0, 6).Select(i => Graphic<Image>("B" + i, canvas.Transform, new Vector2(10, 10), new Vector2(20 * i, 0))).ToList();
        Frame();
        var segment = canvas.Batch.Segments.Single();
        var arrays = (segment.UploadedPositions, segment.UploadedIndices);
        // Seven images, A and the six B, at four vertices each.
        Assert.Equal(28, segment.Mesh.VertexCount);
        // The counts go up and down, to none and to all. A always stays, hence shown + 1 below:
        // for 1 there are 8 vertices and 12 indices.
        foreach (var shown in new[] { 1, 4, 0, 6, 2 })
        {
            for (var i = 0; i < images.Count; i++) images[i].SceneObject.SetActive(i < shown);
            Frame();
            var draw = Device.LastFrame.Draws().Single(d => d.Material.Shader.Name == UIMaterials.DefaultShaderName);
            // Four corners and two triangles an image; the arrays behind them stay the same.
            Assert.Equal(4 * (shown + 1), draw.Mesh.VertexCount);
            Assert.Equal(4 * (shown + 1), draw.Mesh.VertexSpan.Length);
            Assert.Equal(4 * (shown + 1), draw.Mesh.Vertices.Length);
            Assert.Equal(6 * (shown + 1), draw.Mesh.IndexSpan.Length);
            Assert.Equal(6 * (shown + 1), draw.Mesh.Triangles.Length);
            Assert.Same(arrays.UploadedPositions, segment.UploadedPositions);
            Assert.Same(arrays.UploadedIndices, segment.UploadedIndices);
        }
    }
}
