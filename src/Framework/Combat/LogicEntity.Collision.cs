namespace DaruDaduzorevIdovazi;

// What the collision manager's grid keeps of an entity: where it stands on the ground plane, its radius, and whether
// it is still the entity its record names. Every write reaches the record, so the grid never holds a stale cell.
public sealed partial class LogicEntity
{
    private int m_Id;
    private float m_X;
    private float m_Z;
    private float m_Radius;
    private bool m_Collides;

    // The collision record this entity stands in the grid for, while it does.
    internal CollisionManager.CollisionEntityData? m_CollisionRecord;

    public int m_EntityId
    {
        get => m_Id;
        set
        {
            if (m_Id == value) return;
            m_Id = value;
            m_CollisionRecord?.EntityLeft();
        }
    }

    public bool m_IsCollideObj
    {
        get => m_Collides;
        set
        {
            if (m_Collides == value) return;
            m_Collides = value;
            m_CollisionRecord?.EntityLeft();
        }
    }

    public float m_PositionX
    {
        get => m_X;
        set
        {
            m_X = value;
            m_CollisionRecord?.EntityMoved();
        }
    }

    public float m_PositionZ
    {
        get => m_Z;
        set
        {
            m_Z = value;
            m_CollisionRecord?.EntityMoved();
        }
    }

    public float m_CollisionRadius
    {
        get => m_Radius;
        set
        {
            m_Radius = value;
            m_CollisionRecord?.EntityResized();
        }
    }
}
