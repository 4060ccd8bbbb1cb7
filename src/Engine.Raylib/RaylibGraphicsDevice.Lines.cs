using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

// Debug lines: each segment becomes a thin quad in clip space, drawn through rlgl's own batch (its default shader,
// with identity matrices so the vertices are taken as clip-space points), depth-tested against the scene.
public sealed unsafe partial class RaylibGraphicsDevice
{
    private const float LineHalfWidthPixels = 1f;

    public void DrawLines(ReadOnlySpan<DebugLine> lines, in Matrix4x4 viewProjection)
    {
        if (_disposed || lines.Length == 0 || _viewport.Width <= 0 || _viewport.Height <= 0) return;
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        Rlgl.EnableDepthTest();
        NativeGl.DepthFunc(NativeGl.LessEqual);
        Rlgl.DisableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.DisableBackfaceCulling();
        var pixel = new Vector2(2f / _viewport.Width, 2f / _viewport.Height);
        foreach (var line in lines)
        {
            var a = Vector4.Transform(new Vector4(line.From, 1f), viewProjection);
            var b = Vector4.Transform(new Vector4(line.To, 1f), viewProjection);
            if (!ClipNear(ref a, ref b)) continue;
            var pa = new Vector3(a.X, a.Y, a.Z) / a.W;
            var pb = new Vector3(b.X, b.Y, b.Z) / b.W;
            // Across the segment on screen, a pixel to each side.
            var along = new Vector2((pb.X - pa.X) / pixel.X, (pb.Y - pa.Y) / pixel.Y);
            var length = along.Length();
            if (length < 1e-4f) along = new Vector2(1f, 0f);
            else along /= length;
            var side = new Vector2(-along.Y * pixel.X, along.X * pixel.Y) * LineHalfWidthPixels;
            var c = line.Color.ToColor32();
            Rlgl.CheckRenderBatchLimit(6);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(pa, side, 1f);
            Vertex(pa, side, -1f);
            Vertex(pb, side, -1f);
            Vertex(pa, side, 1f);
            Vertex(pb, side, -1f);
            Vertex(pb, side, 1f);
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 p, Vector2 side, float sign) => Rlgl.Vertex3f(p.X + side.X * sign, p.Y + side.Y * sign, p.Z);

    /// <summary>Cuts the part of a clip-space segment behind the near plane (z &lt; -w); false when nothing is left.</summary>
    private static bool ClipNear(ref Vector4 a, ref Vector4 b)
    {
        var da = a.Z + a.W;
        var db = b.Z + b.W;
        if (da < 0f && db < 0f) return false;
        if (da < 0f) a = Vector4.Lerp(a, b, da / (da - db));
        else if (db < 0f) b = Vector4.Lerp(a, b, da / (da - db));
        return a.W > 1e-6f && b.W > 1e-6f;
    }
}
