/*
 * Places a camera behind a moving target, and switches scene objects on and off by the grid cell
 * they stand in. The two behaviours are independent of each other. The camera recomputes its place
 * in each late frame, whereas the culling sample builds its grid, spheres and object lists once on
 * creation and then acts only when its visibility group reports a change.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace TerrainGrass;

/// <summary>A camera that trails its target at a distance and height behind its heading, damped, looking at it.</summary>
public sealed class CameraFollow : Behaviour
{
    public Transform? target;
    public float distance = 10f;
    public float height = 5f;
    /// <summary>
    /// Share of the remaining turn made per second; at the default 0 the camera keeps its own yaw.
    /// </summary>
    public float rotationDamping;
    public float heightDamping;

    protected override void OnLateFrame() => Follow(Time.DeltaTime);

    public void Follow(float deltaTime)
    {
        // With no living target the camera stays where it is.
        if (target is not { IsAlive: true } t) return;
        var wantedYaw = t.EulerAngles.Y;
        var wantedHeight = t.Position.Y + height;
        var yaw = Transform.EulerAngles.Y;
        // DeltaAngle takes the short way round: from 350 to 10 degrees is +20, so damping 2 over
        // 0.1 s adds 4. The clamp stops a long frame from overshooting.
        yaw += MathEx.DeltaAngle(yaw, wantedYaw) * Math.Clamp(rotationDamping * deltaTime, 0f, 1f);
        var y = MathEx.Lerp(Transform.Position.Y, wantedHeight, heightDamping * deltaTime);
        var back = Vector3.Transform(Vector3.UnitZ, MathEx.Euler(0f, yaw, 0f)) * distance;
        // At yaw 0 and distance 10 the camera sits 10 units towards negative Z from the target.
        var p = t.Position - back;
        Transform.Position = new Vector3(p.X, y, p.Z);
        // Must follow the move, since the view direction depends on the new position.
        Transform.LookAt(t.Position);
    }
}

/// <summary>Resolutions of the sample culler's square area.</summary>
public enum TerrainResolution { _8x8 = 8, _16x16 = 16, _32x32 = 32, _64x64 = 64, _128x128 = 128, _256x256 = 256 }

/// <summary>
/// A test component: the objects under it are sorted into the cells of a grid round the origin, and each cell's
/// objects are switched on and off as the main camera sees the cell.
/// </summary>
public sealed class CullingGroupSample : Behaviour
{
    public TerrainResolution resolution = TerrainResolution._128x128;
    public int separation = 16;

    private GrassGrid? m_Grid;
    private VisibilityGroup? m_Group;
    /// <summary>
    /// Spheres and cells share the index y * n + x, which is also the index a visibility change
    /// carries; with n = 16, cell (3, 2) is 35.
    /// </summary>
    private BoundingSphere[] m_Spheres = [];
    private List<SceneObject>[] m_Cells = [];
    private readonly List<Transform> m_Targets = [];

    public GrassGrid? Grid => m_Grid;

    protected override void OnCreated()
    {
        var size = (float)(int)resolution;
        m_Grid = new GrassGrid(new Bounds(Vector3.Zero, new Vector3(size, 10f, size)), Math.Max(1, separation), true);
        // Read back from the grid so that the array sizes agree with it.
        var n = m_Grid.separation;
        m_Spheres = new BoundingSphere[n * n];
        m_Cells = new List<SceneObject>[n * n];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var c = m_Grid.CenterPos(new CellIndex(x, y));
                m_Spheres[y * n + x] = new BoundingSphere(new Vector3(c.X, 0f, c.Y), m_Grid.cellSize.X / 2f);
                m_Cells[y * n + x] = [];
            }
        Collect(Transform);
        // Cells are chosen from X and Z at this moment only; an object that moves later stays
        // listed in its first cell.
        foreach (var t in m_Targets)
        {
            var cell = m_Grid.IndexFromPosition(new Vector2(t.Position.X, t.Position.Z));
            if (cell.x < 0 || cell.y < 0 || cell.x >= n || cell.y >= n)
            {
                Log.Error("发现计算出不合法Cell:grassIndex:" + cell);
                continue;
            }
            Log.Info("name:" + t.SceneObject.Name + " grassIndex:" + cell);
            m_Cells[cell.y * n + cell.x].Add(t.SceneObject);
        }
        // The main camera is looked up once here, so a later change of main camera is not
        // followed.
        m_Group = new VisibilityGroup { TargetCamera = Camera.Main, DistanceReferencePoint = Camera.Main?.Transform };
        m_Group.SetBoundingDistances([1f, 5f, 10f, 30f, 100f]);
        m_Group.SetBoundingSpheres(m_Spheres);
        m_Group.StateChanged = OnStateChanged;
    }

    private void Collect(Transform t)
    {
        m_Targets.Add(t);
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }

    private void OnStateChanged(VisibilityChange change)
    {
        if (m_Grid is null) return;
        var s = m_Spheres[change.Index];
        var cell = m_Grid.IndexFromPosition(new Vector2(s.Position.X - s.Radius, s.Position.Z - s.Radius));
        var n = m_Grid.separation;
        // Collect starts at this component's own transform, so its object can be in a cell; it is
        // passed over to keep the culler itself active.
        if (cell.x >= 0 && cell.y >= 0 && cell.x < n && cell.y < n)
            foreach (var obj in m_Cells[cell.y * n + cell.x])
                if (!ReferenceEquals(obj, SceneObject)) obj.SetActive(change.IsVisible);
        if (change.CurrentDistance >= 4 && change.Index < m_Targets.Count && !ReferenceEquals(m_Targets[change.Index], Transform))
        {
            m_Targets[change.Index].SceneObject.SetActive(false);
            Log.Info(m_Targets[change.Index].SceneObject.Name + " is InVisible ");
        }
    }

    protected override void OnDestroyed()
    {
        m_Group?.Dispose();
        m_Group = null;
    }
}
