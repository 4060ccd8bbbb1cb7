/*
 * Holds a pooled cylinder for each registered role and a pooled box for each wall, and turns their
 * overlaps into stay and exit calls on two script functions. OnCreate has to run before anything
 * is registered, because the registration and check methods return at once while the collections
 * are null. OnUpdate walks the id list through a shared index and hands the role found there to
 * CheckCollider, which takes the position from the role's entity and compares the result with the
 * one wall recorded for that role. Putting a role on the list also checks it at once, outside the
 * sweep.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scripting;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Tells the scripts when a role (an upright cylinder) touches a wall (an upright box turned about the vertical)
/// and when it stops touching it. Nothing is moved. Roles are tested in sweeps: one starts every period, tests
/// one role per frame, and a role is tested again only after it has moved far enough.
/// </summary>
[ScriptBound]
public sealed class WallCollisionManager : Singleton<WallCollisionManager>
{
    private ScriptFunction? m_RoleColliderStayCallback;
    private ScriptFunction? m_RoleColliderExitCallback;
    /// <summary>
    /// Roles the sweep visits, a subset of the keys in m_RoleColliderDict: a role registered as not
    /// shown has a cylinder but no place here.
    /// </summary>
    private List<int>? m_RoleIdList;
    /// <summary>
    /// Role id to the wall last reported; a missing key and 0 both mean no wall.
    /// </summary>
    private Dictionary<int, int>? m_RoleColliderRecordDict;
    private Dictionary<int, CylinderCollider>? m_RoleColliderDict;
    private Dictionary<int, RectCollider>? m_WallColliderDict;
    /// <summary>
    /// Position in m_RoleIdList of the role to test next; 0 also means that no sweep is under way.
    /// </summary>
    private int m_CheckIndex;
    private float m_CheckInterval;
    private readonly float m_DefaultInterval = 0.2f;
    private bool m_IsDestroy;

    [ScriptHidden]
    public bool IsOpen => m_RoleColliderDict is not null;

    [ScriptHidden]
    public IReadOnlyList<int>? RoleIds => m_RoleIdList;

    [ScriptHidden]
    public int CheckIndex => m_CheckIndex;

    [ScriptHidden]
    public float CheckInterval => m_CheckInterval;

    [ScriptHidden]
    public bool HasRole(int roleEntityId) => m_RoleColliderDict?.ContainsKey(roleEntityId) == true;

    [ScriptHidden]
    public CylinderCollider? GetRoleCollider(int roleEntityId) => m_RoleColliderDict?.GetValueOrDefault(roleEntityId);

    [ScriptHidden]
    public RectCollider? GetWallCollider(int wallEntityId) => m_WallColliderDict?.GetValueOrDefault(wallEntityId);

    /// <summary>The wall last reported for the role, 0 for none.</summary>
    [ScriptHidden]
    public int GetRecordedWall(int roleEntityId)
        => m_RoleColliderRecordDict is not null && m_RoleColliderRecordDict.TryGetValue(roleEntityId, out var w) ? w : 0;

    [ScriptHidden]
    public void OnCreate()
    {
        m_RoleIdList ??= ListPool<int>.Get();
        m_RoleColliderRecordDict ??= DictionaryPool<int, int>.Get();
        m_RoleColliderDict ??= DictionaryPool<int, CylinderCollider>.Get();
        m_WallColliderDict ??= DictionaryPool<int, RectCollider>.Get();
        m_CheckIndex = 0;
        m_CheckInterval = 0f;
        m_IsDestroy = false;
    }

    [ScriptHidden]
    public void OnDestroy()
    {
        SetStayCallback(null);
        SetExitCallback(null);
        ListPool<int>.Release(ref m_RoleIdList);
        DictionaryPool<int, int>.Release(ref m_RoleColliderRecordDict);
        if (m_RoleColliderDict is not null)
        {
            foreach (var c in m_RoleColliderDict.Values) DataPool<CylinderCollider>.Release(c);
            DictionaryPool<int, CylinderCollider>.Release(ref m_RoleColliderDict);
        }
        if (m_WallColliderDict is not null)
        {
            foreach (var w in m_WallColliderDict.Values) DataPool<RectCollider>.Release(w);
            DictionaryPool<int, RectCollider>.Release(ref m_WallColliderDict);
        }
        m_CheckIndex = 0;
        m_CheckInterval = 0f;
        m_IsDestroy = true;
    }

    // ---------- script API ----------

    public void SetStayCallback(ScriptFunction? callback)
    {
        // The manager owns the function it holds and disposes it on replacement, so setting the
        // same one again must stop here or it would dispose the function it keeps.
        if (ReferenceEquals(m_RoleColliderStayCallback, callback)) return;
        m_RoleColliderStayCallback?.Dispose();
        m_RoleColliderStayCallback = callback;
    }

    public void SetExitCallback(ScriptFunction? callback)
    {
        if (ReferenceEquals(m_RoleColliderExitCallback, callback)) return;
        m_RoleColliderExitCallback?.Dispose();
        m_RoleColliderExitCallback = callback;
    }

    /// <summary>Sets the time gathered towards the next sweep; the period itself stays fixed.</summary>
    public void SetCheckInterval(float checkInterval) => m_CheckInterval = checkInterval;

    // ---------- sweeps ----------

    [ScriptHidden]
    public void OnUpdate(float deltaTime)
    {
        var list = m_RoleIdList;
        if (list is null || list.Count == 0) return;
        m_CheckInterval += deltaTime;
        if (m_CheckInterval < m_DefaultInterval)
        {
            if (m_CheckIndex > 0) CheckRoleAtIndex();
            return;
        }
        m_CheckInterval = 0f;
        // A sweep still running finishes in this frame, then a new one begins with its first role.
        int before;
        // With five roles and the index at 3 when the period ends, the passes test roles 3 and 4,
        // wrap the index to 0, test role 0 and stop, because before was then 0. With no sweep
        // running, the first pass is the only one.
        do
        {
            before = m_CheckIndex;
            // A script called from the previous pass may have removed the last role; without this
            // test the next check would log an index error.
            if (list.Count == 0) break;
            CheckRoleAtIndex();
        } while (before > 0);
    }

    private void CheckRoleAtIndex()
    {
        var list = m_RoleIdList!;
        if (m_CheckIndex >= list.Count)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "WallCollisionManager.OnUpdate 索引数出错，index:{0} roleIdListCount:{1}", m_CheckIndex, list.Count));
            m_CheckIndex = 0;
            return;
        }
        var roleId = list[m_CheckIndex];
        // Advanced before the check: a callback that removes a role sets the index to 0, and an
        // increment afterwards would make the new sweep skip its first role.
        m_CheckIndex++;
        CheckCollider(roleId, false);
        if (m_CheckIndex >= list.Count) m_CheckIndex = 0;
    }

    public bool CheckCollider(CylinderCollider cylinder, RectCollider wall) => CollideUtil.IsIntersectCuboidAndCylinder(wall, cylinder);

    public void CheckCollider(int roleEntityId, bool isIgnoreMoveCheck)
    {
        if (m_RoleColliderDict is null || m_WallColliderDict is null || m_RoleColliderRecordDict is null) return;
        if (!m_RoleColliderDict.TryGetValue(roleEntityId, out var cylinder))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "WallCollisionManager.CheckCollider 实体不存在碰撞体，实体id:{0}", roleEntityId));
            return;
        }
        // A role without its view entity has no position: testing it at the origin could report walls it never touched.
        var root = EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(roleEntityId)?.GetShapeTransform() : null;
        if (root is null || EngineObject.IsNull(root)) return;
        var pos = root.Position;
        // A role that has hardly moved returns here, so a standing role gets no repeated stay
        // calls, and the cylinder keeps the position of its last test.
        if (!isIgnoreMoveCheck && !cylinder.IsCheckCollisionValid(pos)) return;
        cylinder.SetPosition(pos);

        var recorded = m_RoleColliderRecordDict.TryGetValue(roleEntityId, out var w) ? w : 0;
        // The recorded wall goes first, so a role overlapping two walls keeps reporting the same
        // one. If that wall was removed, the lookup fails and the role falls through to the other
        // walls or to the exit.
        if (recorded > 0 && m_WallColliderDict.TryGetValue(recorded, out var recordedWall) && CheckCollider(cylinder, recordedWall))
        {
            ReportStay(recorded, roleEntityId, cylinder, recordedWall);
            return;
        }
        foreach (var (wallId, wall) in m_WallColliderDict)
        {
            if (wallId == recorded || !CheckCollider(cylinder, wall)) continue;
            // Recorded before the script is called, so a callback that removes the role finds the
            // wall and reports its exit. Moving straight from wall 7 to wall 9 overwrites 7 with 9
            // and calls stay for 9, without an exit for 7.
            m_RoleColliderRecordDict[roleEntityId] = wallId;
            ReportStay(wallId, roleEntityId, cylinder, wall);
            return;
        }
        if (recorded > 0)
        {
            // Cleared before the call, so a callback that removes the role does not report the
            // same exit twice.
            m_RoleColliderRecordDict[roleEntityId] = 0;
            ReportExit(recorded, roleEntityId);
        }
    }

    private void ReportStay(int wallId, int roleId, CylinderCollider cylinder, RectCollider wall)
    {
        if (m_RoleColliderStayCallback is not { IsValid: true } stay) return;
        var c = cylinder.GetCenter();
        var r = wall.GetCenter();
        // The wall's width direction; the contact is the foot of the role's centre on the wall's middle line.
        var axis = MathUtil.GetDir(wall.GetAngle() + 90f);
        // With axis (1,0,0), wall centre (10,0,5) and role centre (12,1,6), the dot product is 2,
        // so q is (12,0,5), the contact (12,1,5) and the offset (0,0,1). The foot is not limited
        // to the wall's width, so it can lie beyond an end of the box.
        var q = r + axis * Vector3.Dot(c - r, axis);
        var contact = new Vector3(q.X, c.Y, q.Z);
        var offset = c - contact;
        stay.Call(wallId, roleId, contact.X, contact.Y, contact.Z, offset.X, offset.Z);
    }

    private void ReportExit(int wallId, int roleId)
    {
        if (m_RoleColliderExitCallback is { IsValid: true } exit) exit.Call(wallId, roleId);
    }

    // ---------- registration ----------

    public void AddRoleCollider(bool isShow, int roleEntityId, Vector3 pos, float centerY, float height, float radius)
    {
        if (m_RoleColliderDict is null || m_RoleIdList is null) return;
        if (m_RoleColliderDict.ContainsKey(roleEntityId))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "WallCollisionManager.AddRoleCollider 已经存在数据 entityId:{0}", roleEntityId));
            return;
        }
        var cylinder = DataPool<CylinderCollider>.Get();
        cylinder.SetPosition(pos);
        cylinder.SetCenterY(centerY);
        cylinder.SetHeight(height);
        cylinder.SetRadius(radius);
        m_RoleColliderDict.Add(roleEntityId, cylinder);
        if (!isShow) return;
        m_RoleIdList.Add(roleEntityId);
        // Uses the entity's current position rather than pos and skips the move test, so a role
        // that starts inside a wall is reported at once; without an entity nothing is reported
        // yet.
        CheckCollider(roleEntityId, true);
    }

    public void TempAddRoleCollider(int roleEntityId)
    {
        if (m_RoleColliderDict is null || m_RoleIdList is null) return;
        if (!m_RoleColliderDict.ContainsKey(roleEntityId) || m_RoleIdList.Contains(roleEntityId)) return;
        m_RoleIdList.Add(roleEntityId);
        CheckCollider(roleEntityId, true);
    }

    public void TempRemoveRoleCollider(int roleEntityId)
    {
        if (m_IsDestroy || m_RoleColliderDict is null || m_RoleIdList is null || m_RoleColliderRecordDict is null) return;
        // Taking the id off the list before the exit call makes a nested removal from the script
        // return here instead of reporting again.
        if (!m_RoleColliderDict.ContainsKey(roleEntityId) || !m_RoleIdList.Remove(roleEntityId)) return;
        if (m_RoleColliderRecordDict.TryGetValue(roleEntityId, out var wall))
        {
            if (wall > 0) ReportExit(wall, roleEntityId);
            m_RoleColliderRecordDict.Remove(roleEntityId);
        }
        // The list changed under the running sweep: start over with a full period.
        m_CheckIndex = 0;
        // The next OnUpdate therefore starts a sweep at once instead of gathering 0.2 first.
        m_CheckInterval = m_DefaultInterval;
    }

    public void RemoveRoleCollider(int roleEntityId)
    {
        if (m_IsDestroy || m_RoleColliderDict is null) return;
        // Has to run while the role still has its cylinder, since it returns without reporting the
        // exit for an unknown id.
        TempRemoveRoleCollider(roleEntityId);
        if (m_RoleColliderDict.Remove(roleEntityId, out var cylinder)) DataPool<CylinderCollider>.Release(cylinder);
        m_RoleColliderRecordDict?.Remove(roleEntityId);
    }

    public void AddWallCollider(int wallEntityId, Vector3 pos, float centerY, Vector3 size, float angle)
    {
        if (m_WallColliderDict is null) return;
        if (m_WallColliderDict.ContainsKey(wallEntityId))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "WallCollisionManager.AddWallCollider 已经存在数据 entityId:{0}", wallEntityId));
            return;
        }
        var wall = DataPool<RectCollider>.Get();
        wall.OnCreate(pos, centerY, size, angle);
        // No role is tested here: a role already standing inside the new wall is reported at its
        // next check that gets past the move test.
        m_WallColliderDict.Add(wallEntityId, wall);
    }

    /// <summary>Roles recorded on the wall are not told now: each reports its exit at its next check.</summary>
    public void RemoveWallCollider(int wallEntityId)
    {
        if (m_IsDestroy || m_WallColliderDict is null) return;
        if (m_WallColliderDict.Remove(wallEntityId, out var wall)) DataPool<RectCollider>.Release(wall);
    }
}
