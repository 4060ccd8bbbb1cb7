using System.Numerics;

namespace Engine.Rendering;

/// <summary>A coloured segment in world space, drawn for one frame (see <see cref="Graphics.DrawLine"/>).</summary>
public struct DebugLine
{
    public Vector3 From;
    public Vector3 To;
    public Color Color;
    public int Layer;
}
