using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Navigation;
using Engine.Rendering;

namespace GameFramework;

/// <summary>One kind of thing the debug drawing shows, drawn for one frame.</summary>
internal interface IDebugDrawer
{
    void Draw();
}

/// <summary>The collision circles of the registered logic entities, from <see cref="CollisionManager.GetActiveCollideList"/>.</summary>
internal sealed class CollisionCircleDrawer : IDebugDrawer
{
    public static readonly Color CircleColor = new(1f, 0.9f, 0.1f, 1f);
    private const float Lift = 0.06f;

    public void Draw()
    {
        if (!CollisionManager.HasInstance()) return;
        var list = CollisionManager.Instance.GetActiveCollideList();
        foreach (var info in list) Graphics.DrawCircle(new Vector3(info[0], info[1] + Lift, info[2]), info[3], CircleColor, 24);
        ListPool<float[]>.Release(list);
    }
}

/// <summary>The edges of every placed navigation mesh: boundary edges (the mesh's rim, holes, cut boxes) in their own colour.</summary>
internal sealed class NavMeshEdgeDrawer : IDebugDrawer
{
    public static readonly Color BoundaryColor = new(1f, 0.1f, 0.9f, 1f);
    public static readonly Color InnerColor = new(0.2f, 0.75f, 0.85f, 0.6f);
    private const float Lift = 0.03f;

    public void Draw()
    {
        for (var m = 0; m < NavMesh.PlacedCount; m++)
        {
            var data = NavMesh.GetPlaced(m, out var toWorld);
            var vertices = data.Vertices;
            var indices = data.Indices;
            var links = data.Neighbours;
            for (var slot = 0; slot < links.Length; slot++)
            {
                var t = slot / 3;
                var across = links[slot];
                // An inner edge is drawn once, from the triangle with the lower index.
                if (across >= 0 && across < t) continue;
                var a = Vector3.Transform(vertices[indices[slot]], toWorld);
                var b = Vector3.Transform(vertices[indices[t * 3 + (slot % 3 + 1) % 3]], toWorld);
                var lift = new Vector3(0f, Lift, 0f);
                Graphics.DrawLine(a + lift, b + lift, across < 0 ? BoundaryColor : InnerColor);
            }
        }
    }
}

/// <summary>The latest paths found for the scripts (<see cref="NavMeshPathLog"/>).</summary>
internal sealed class NavPathDrawer : IDebugDrawer
{
    public static readonly Color PathColor = new(0.25f, 1f, 0.3f, 1f);
    private const float Lift = 0.1f;

    public void Draw()
    {
        var lift = new Vector3(0f, Lift, 0f);
        for (var i = 0; i < NavMeshPathLog.Count; i++)
        {
            var corners = NavMeshPathLog.Get(i);
            for (var k = 1; k < corners.Length; k++) Graphics.DrawLine(corners[k - 1] + lift, corners[k] + lift, PathColor);
        }
    }
}
