using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class FontAtlasTests : UiTestBase
{
    [Fact]
    public void AFullAtlasIsClearedInPlaceAndTakesTheNextGlyph()
    {
        // A font of its own: the shared one's atlas must not be cleared under other tests.
        var font = Font.Load(Path.Combine(RepoRoot(), "content", "fonts", "wqy-microhei.ttc"))!;
        var atlas = font.Texture;
        var rebuilt = 0;
        font.TextureRebuilt += _ => rebuilt++;
        var first = font.GetGlyph('A', 420);
        long cleared = -1;
        for (var c = 0x4E00; rebuilt == 0 && c < 0x4E00 + 2000; c++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            font.GetGlyph(c, 420);
            if (rebuilt > 0) cleared = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(rebuilt == 1, $"the atlas was cleared {rebuilt} times");
        Assert.Same(atlas, font.Texture);
        // The clear made no 16 MB array of pixels (the new glyph's own bitmap is all it needs).
        Assert.InRange(cleared, 0, 1 << 20);
        // 'A' was forgotten with the old contents: asked again it is drawn anew, after the glyph that filled the atlas.
        var again = font.GetGlyph('A', 420);
        Assert.NotEqual(first.UvMin, again.UvMin);
    }
}
