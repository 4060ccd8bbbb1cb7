using Engine.UI;

namespace Engine.Packages.Video;

/// <summary>
/// An interface image that shows a video player's picture over its rectangle, stretched to it; nothing is drawn
/// until the player has a frame.
/// </summary>
public sealed class VideoDisplay : RawImage
{
    public VideoPlayer? Player { get; set; }

    protected override void OnLateFrame() => Follow();

    /// <summary>Takes the player's current texture (a new one when the player opened other media).</summary>
    public void Follow()
    {
        var texture = Player is { IsAlive: true } p ? p.Texture : null;
        if (Texture == texture) return;
        Texture = texture;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (Texture is null) vh.Clear();
        else base.OnPopulateMesh(vh);
    }
}
