using System.Numerics;
using DaruDaduzorevIdovazi;
using Engine;
using Engine.Navigation;
using Framework.Tests.Host;
using GameFramework;

namespace Framework.Tests.Combat;

/// <summary>
/// An open combat world over a started Lua manager, with entities that need no resource (their roots carry the
/// positions the wall checks read) and the scripts' wall reports gathered in the global table REPORTS.
/// </summary>
public abstract class CombatTestBase : HostTestBase
{
    protected CombatTestBase()
    {
        SceneManager.CreateScene(EntityManager.EmptySceneName);
        ResetManagers();
        NavMeshHelper.Clear();
        CombatManager.Instance.OnCreate();
        LogicEntityManager.Instance.OnCreate();
        Env.DoString("""
            REPORTS = {}
            local walls = CS.DaruDaduzorevIdovazi.WallCollisionManager.Instance
            walls:SetStayCallback(function(wall, role, cx, cy, cz, ox, oz)
              REPORTS[#REPORTS + 1] = { kind = "stay", wall = wall, role = role, cx = cx, cy = cy, cz = cz, ox = ox, oz = oz }
            end)
            walls:SetExitCallback(function(wall, role)
              REPORTS[#REPORTS + 1] = { kind = "exit", wall = wall, role = role }
            end)
            """);
    }

    private static void ResetManagers()
    {
        GameObjectPool.DestroyInstance();
        EntityManager.DestroyInstance();
        CombatMonoLifeManager.DestroyInstance();
        WallCollisionManager.DestroyInstance();
        LogicEntityManager.DestroyInstance();
        CombatManager.DestroyInstance();
        // Opening the world reads the camera constants of this test's (empty) script layer; they must not outlive it.
        CacheDataManager.DestroyInstance();
    }

    protected static WallCollisionManager Walls => WallCollisionManager.Instance;

    /// <summary>A resource-less entity at a position, with nothing else attached.</summary>
    protected static BaseEntity Entity(int id, float x, float z, float y = 0f)
    {
        var e = EntityManager.Instance.AddEntity(id, 0, "", 0, 0, false)!;
        e.SetParentToRoleNode();
        e.UpdatePosition(x, y, z);
        return e;
    }

    /// <summary>A registered, shown role at a position, radius 0.5 and height 2.</summary>
    protected static BaseEntity Role(int id, float x, float z)
    {
        var e = Entity(id, x, z);
        Walls.AddRoleCollider(true, id, new Vector3(x, 0, z), 1f, 2f, 0.5f);
        return e;
    }

    protected static void Move(int id, float x, float z) => EntityManager.Instance.GetEntity(id)!.UpdatePosition(x, 0, z);

    /// <summary>The reports so far as "stay wall role" / "exit wall role", then cleared.</summary>
    protected List<string> TakeReports()
    {
        var text = (string)Eval("""
            local t = {}
            for _, r in ipairs(REPORTS) do t[#t + 1] = string.format("%s %d %d", r.kind, r.wall, r.role) end
            REPORTS = {}
            return table.concat(t, ";")
            """)!;
        return text.Length == 0 ? [] : [.. text.Split(';')];
    }

    /// <summary>A number of the report at a 1-based index.</summary>
    protected float Report(int index, string key) => Convert.ToSingle(Eval($"return REPORTS[{index}].{key}"), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A flat walkable square from (-size, -size) to (size, size) at height y.</summary>
    protected static NavMeshDataInstance Ground(float size = 10f, float y = 0f)
        => NavMesh.AddNavMeshData(NavMeshBuilder.FlatGround(new Vector2(-size, -size), new Vector2(size, size), y)!);

    public override void Dispose()
    {
        if (CombatManager.HasInstance()) CombatManager.Instance.OnDestroy();
        if (LogicEntityManager.HasInstance()) LogicEntityManager.Instance.OnDestroy();
        NavMeshHelper.Clear();
        ResetManagers();
        base.Dispose();
    }
}
