/*
 * Supplies the mesh for drawing one sprite, building it on demand. DrawMesh reads the Sprite
 * property, and BuildQuad refills a privately held mesh when the sprite is a different object from
 * the one last built. Teardown destroys that mesh before the base class finishes.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Draws a <see cref="Sprite"/> as a quad in the object's XY plane around the sprite's pivot, one world unit per
/// <see cref="Sprite.PixelsPerUnit"/> pixels, with the renderer's materials.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private Sprite? _sprite;
    private Mesh? _quad;
    private Sprite? _quadSprite;

    public Sprite? Sprite
    {
        // A sprite that is no longer alive reads as null, so DrawMesh then returns no mesh.
        get => _sprite is { IsAlive: true } s ? s : null;
        set => _sprite = value;
    }

    internal override Mesh? DrawMesh
    {
        get
        {
            var sprite = Sprite;
            if (sprite is null) return null;
            if (!ReferenceEquals(sprite, _quadSprite) || _quad is not { IsAlive: true }) BuildQuad(sprite);
            return _quad;
        }
    }

    private void BuildQuad(Sprite sprite)
    {
        var b = sprite.Bounds;
        var uv = sprite.TextureRect;
        _quad ??= new Mesh("SpriteQuad");
        _quad.Clear();
        // Corners run bottom-left, top-left, top-right, bottom-right; the Uv list below must keep
        // this order, and the triangles share the 0-2 diagonal.
        _quad.Vertices =
        [
            new Vector3(b.Min.X, b.Min.Y, 0f), new Vector3(b.Min.X, b.Max.Y, 0f),
            new Vector3(b.Max.X, b.Max.Y, 0f), new Vector3(b.Max.X, b.Min.Y, 0f),
        ];
        _quad.Normals = [MathEx.Back, MathEx.Back, MathEx.Back, MathEx.Back];
        _quad.Uv =
        [
            new Vector2(uv.XMin, uv.YMin), new Vector2(uv.XMin, uv.YMax),
            new Vector2(uv.XMax, uv.YMax), new Vector2(uv.XMax, uv.YMin),
        ];
        _quad.Triangles = [0, 1, 2, 0, 2, 3];
        _quadSprite = sprite;
    }

    internal override void Teardown()
    {
        if (_quad is { IsAlive: true }) EngineObject.Destroy(_quad);
        _quad = null;
        base.Teardown();
    }
}
