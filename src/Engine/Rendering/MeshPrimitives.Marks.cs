using System.Numerics;

namespace Engine.Rendering;

/// <summary>The marker shapes of debug and authoring views: a flat arrow and a sphere made from a cube grid.</summary>
public static partial class MeshPrimitives
{
    /// <summary>A flat arrow head on the XZ plane pointing along +Z: one triangle.</summary>
    public static Mesh CreateMarkArrow(Mesh? into = null)
    {
        var mesh = into ?? new Mesh("MarkArrow");
        mesh.Clear();
        mesh.Vertices = [new Vector3(0f, 0f, 0.3f), new Vector3(0.1f, 0f, -0.1f), new Vector3(-0.1f, 0f, -0.1f)];
        mesh.Triangles = [0, 1, 2];
        return mesh;
    }

    /// <summary>
    /// A sphere of <paramref name="radius"/> from a cube of <paramref name="gridSize"/> cells per edge, each grid point
    /// pushed onto the sphere with an even spread; its colour holds its grid coordinates (x, y, z as bytes). The
    /// vertices run ring by ring up the sides, then the top and the bottom face interiors; three sub-meshes hold the
    /// z faces, the x faces, and the top and bottom faces.
    /// </summary>
    public static Mesh CreateCubeSphere(int gridSize, float radius, Mesh? into = null)
    {
        var g = Math.Max(1, gridSize);
        var ring = 4 * g;
        var ringVertices = ring * (g + 1);
        var faceVertices = (g - 1) * (g - 1);
        var count = ringVertices + 2 * faceVertices;
        var vertices = new Vector3[count];
        var normals = new Vector3[count];
        var colors = new Color[count];
        var v = 0;
        for (var y = 0; y <= g; y++)
        {
            for (var x = 0; x <= g; x++) SetVertex(v++, x, y, 0);
            for (var z = 1; z <= g; z++) SetVertex(v++, g, y, z);
            for (var x = g - 1; x >= 0; x--) SetVertex(v++, x, y, g);
            for (var z = g - 1; z > 0; z--) SetVertex(v++, 0, y, z);
        }
        for (var z = 1; z < g; z++)
            for (var x = 1; x < g; x++) SetVertex(v++, x, g, z);
        for (var z = 1; z < g; z++)
            for (var x = 1; x < g; x++) SetVertex(v++, x, 0, z);

        var trianglesZ = new int[12 * g * g];
        var trianglesX = new int[12 * g * g];
        var trianglesY = new int[12 * g * g];
        int tZ = 0, tX = 0, tY = 0;
        v = 0;
        for (var y = 0; y < g; y++, v++)
        {
            for (var q = 0; q < g; q++, v++) SetQuad(trianglesZ, ref tZ, v, v + 1, v + ring, v + ring + 1);
            for (var q = 0; q < g; q++, v++) SetQuad(trianglesX, ref tX, v, v + 1, v + ring, v + ring + 1);
            for (var q = 0; q < g; q++, v++) SetQuad(trianglesZ, ref tZ, v, v + 1, v + ring, v + ring + 1);
            for (var q = 0; q < g - 1; q++, v++) SetQuad(trianglesX, ref tX, v, v + 1, v + ring, v + ring + 1);
            // The ring's last quad closes back onto its first vertex.
            SetQuad(trianglesX, ref tX, v, v - ring + 1, v + ring, v + 1);
        }
        // Top and bottom: a grid of the face whose rim is the outermost ring; the bottom is wound the other way.
        for (var z = 0; z < g; z++)
            for (var x = 0; x < g; x++)
            {
                SetQuad(trianglesY, ref tY, Face(x, z, true), Face(x + 1, z, true), Face(x, z + 1, true), Face(x + 1, z + 1, true));
            }
        for (var z = 0; z < g; z++)
            for (var x = 0; x < g; x++)
            {
                SetQuad(trianglesY, ref tY, Face(x, z, false), Face(x, z + 1, false), Face(x + 1, z, false), Face(x + 1, z + 1, false));
            }

        var mesh = into ?? new Mesh("Procedural Sphere");
        mesh.Clear();
        if (count > 65535) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Colors = colors;
        mesh.SubMeshCount = 3;
        mesh.SetTriangles(trianglesZ, 0);
        mesh.SetTriangles(trianglesX, 1);
        mesh.SetTriangles(trianglesY, 2);
        return mesh;

        void SetVertex(int i, int x, int y, int z)
        {
            var p = new Vector3(x, y, z) * 2f / g - Vector3.One;
            float x2 = p.X * p.X, y2 = p.Y * p.Y, z2 = p.Z * p.Z;
            var n = new Vector3(
                p.X * MathF.Sqrt(1f - y2 / 2f - z2 / 2f + y2 * z2 / 3f),
                p.Y * MathF.Sqrt(1f - x2 / 2f - z2 / 2f + x2 * z2 / 3f),
                p.Z * MathF.Sqrt(1f - x2 / 2f - y2 / 2f + x2 * y2 / 3f));
            normals[i] = n;
            vertices[i] = n * radius;
            colors[i] = new Color(x / 255f, y / 255f, z / 255f, 0f);
        }

        // The vertex at (x, z) of the top (y = g) or bottom (y = 0) face: on the rim a ring vertex, else an interior one.
        int Face(int x, int z, bool top)
        {
            var ringStart = top ? ring * g : 0;
            if (z == 0) return ringStart + x;
            if (x == g) return ringStart + g + z;
            if (z == g) return ringStart + 2 * g + (g - x);
            if (x == 0) return ringStart + 3 * g + (g - z);
            return ringVertices + (top ? 0 : faceVertices) + (z - 1) * (g - 1) + (x - 1);
        }
    }

    /// <summary>Corners p, q along one row and r, s above them: the triangles (p, r, q) and (q, r, s).</summary>
    private static void SetQuad(int[] triangles, ref int t, int p, int q, int r, int s)
    {
        triangles[t++] = p;
        triangles[t++] = r;
        triangles[t++] = q;
        triangles[t++] = q;
        triangles[t++] = r;
        triangles[t++] = s;
    }
}
