/*
 * Defines three attack-box shapes for the timeline, each as a track, a clip and a behaviour. The
 * clip forwards its properties to the behaviour, and its GetLuaObj builds the export record: shape
 * keys first, then the optional blocks from AddBlocks. The behaviour holds the values and, for the
 * preview, builds a scene object in CreateGeometrics that the base class then places and shows.
 * Authored lengths are centimetres and are multiplied by 0.01 for export, while angles go out
 * unchanged.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Timeline;
using FixedDefine;

namespace GameFramework;

[TimelineTrack(nameof(SectorTrack), typeof(SectorClip))]
public sealed class SectorTrack : BaseCustomTrack
{
    public override bool IsForStory() => false;

    public override int GetUseType() => UseTypes.Logic;
}

/// <summary>A ring-slice attack box with a height (centimetres, degrees).</summary>
public sealed class SectorClip : AttackBoxClip<SectorBehaviour>
{
    public float m_Radius { get => Behaviour.m_Radius; set => Behaviour.m_Radius = value; }
    public float m_InnerRadius { get => Behaviour.m_InnerRadius; set => Behaviour.m_InnerRadius = value; }
    public float m_Height { get => Behaviour.m_Height; set => Behaviour.m_Height = value; }
    public float m_IncludedAngle { get => Behaviour.m_IncludedAngle; set => Behaviour.m_IncludedAngle = value; }

    /// <summary>The box record; a hurt box cannot be a sector, so it gets none (an error line names the box).</summary>
    public override object? GetLuaObj(float start, float end, Dictionary<string, List<int>> socketTime)
    {
        var b = Behaviour;
        if (b.m_AttackType == AttackBoxType.Hurt)
        {
            Log.Error("暂不支持扇形受击盒！请修改扇形攻击盒的 攻击盒类型  参数！ 攻击盒ID：" + b.m_AttackID);
            // AddBlocks is not reached on this path, so the refused box adds nothing to socketTime
            // either.
            return null;
        }
        // The initializer's order is the key order of the record, since OrderedDictionary keeps
        // insertion order. With the default values Radius is 50 * 0.01 = 0.5, Height is 1 and
        // IncludedAngle stays 30. Times, lengths and angles are wrapped in fixed-point types,
        // while ids and enum values stay plain integers.
        var record = new OrderedDictionary<string, object>
        {
            ["Loop"] = b.m_IsLoop,
            ["StartTime"] = new Fixed(start),
            ["EndTime"] = new Fixed(end),
            ["Position"] = new Fixed3d(b.m_Offset * 0.01f),
            ["Rotation"] = new Fixed3d(b.m_Rotation),
            ["Radius"] = new Fixed(b.m_Radius * 0.01f),
            ["Height"] = new Fixed(b.m_Height * 0.01f),
            ["IncludedAngle"] = new Fixed(b.m_IncludedAngle),
            ["InnerRadius"] = new Fixed(b.m_InnerRadius * 0.01f),
            ["BoxType"] = (int)b.m_AttackType,
            ["BoxEffect"] = (int)b.m_CombatType,
            ["BoxId"] = b.m_AttackID,
            ["UseAttackerPos"] = b.m_IsUseAttackerPos,
            ["BoxGroupId"] = b.m_BoxGroupId,
        };
        // Passing false for cube keeps the lock point and projectile box type out of a thrown
        // sector's record.
        AddBlocks(record, start, end, socketTime, cube: false);
        return record;
    }
}

public sealed class SectorBehaviour : BaseAttackBoxBehaviour
{
    public float m_Radius = 50f;
    public float m_InnerRadius;
    public float m_Height = 100f;
    public float m_IncludedAngle = 30f;

    public override SceneObject CreateGeometrics()
    {
        var obj = new SceneObject("Timeline_Sector");
        var sector = obj.AddComponent<DrawSector>();
        sector.m_Radius = m_Radius;
        sector.m_InnerRadius = m_InnerRadius;
        sector.m_Height = m_Height;
        sector.m_IncludedAngle = m_IncludedAngle;
        // Only the yaw is handed over, in line with UpdatePos, which turns boxes other than thrown
        // ones about the vertical axis alone.
        sector.m_FloatY = m_Rotation.Y;
        return obj;
    }
}

[TimelineTrack(nameof(CubeTrack), typeof(CubeClip))]
public sealed class CubeTrack : BaseCustomTrack
{
    public override bool IsForStory() => false;

    public override int GetUseType() => UseTypes.Logic;
}

/// <summary>A box-shaped attack box (centimetres).</summary>
public sealed class CubeClip : AttackBoxClip<CubeBehaviour>
{
    public Vector3 m_Size { get => Behaviour.m_Size; set => Behaviour.m_Size = value; }

    public override object? GetLuaObj(float start, float end, Dictionary<string, List<int>> socketTime)
    {
        var b = Behaviour;
        // The dimensions go out as one Scale vector, so the default 100 on each axis becomes 1.
        // Rotation carries all three angles, though the preview turns a box that isn't thrown by
        // its yaw only.
        var record = new OrderedDictionary<string, object>
        {
            ["StartTime"] = new Fixed(start),
            ["EndTime"] = new Fixed(end),
            ["Loop"] = b.m_IsLoop,
            ["Position"] = new Fixed3d(b.m_Offset * 0.01f),
            ["Rotation"] = new Fixed3d(b.m_Rotation),
            ["Scale"] = new Fixed3d(b.m_Size * 0.01f),
            ["BoxId"] = b.m_AttackID,
            ["BoxType"] = (int)b.m_AttackType,
            // a guide cube always damages
            ["BoxEffect"] = b.m_AttackType == AttackBoxType.Guide ? (int)AttackCombatType.Damage : (int)b.m_CombatType,
            ["UseAttackerPos"] = b.m_IsUseAttackerPos,
            ["BoxGroupId"] = b.m_BoxGroupId,
        };
        // Passing true lets a thrown cube add its lock point and, for a guide projectile, its box
        // type.
        AddBlocks(record, start, end, socketTime, cube: true);
        return record;
    }
}

public sealed class CubeBehaviour : BaseAttackBoxBehaviour
{
    public Vector3 m_Size = new(100f, 100f, 100f);

    public override SceneObject CreateGeometrics()
    {
        var obj = new SceneObject("Timeline_Cube");
        obj.AddComponent<DrawCube>();
        // DrawCube is given no size, so the transform's scale carries it: 100 cm gives a scale of
        // 1. UpdatePos later sets only position and rotation and leaves this scale alone.
        obj.Transform.LocalScale = m_Size * 0.01f;
        return obj;
    }
}

[TimelineTrack(nameof(SphereTrack), typeof(SphereClip))]
public sealed class SphereTrack : BaseCustomTrack
{
    public override bool IsForStory() => false;

    public override int GetUseType() => UseTypes.Logic;
}

/// <summary>An upright cylinder attack box (centimetres).</summary>
public sealed class SphereClip : AttackBoxClip<SphereBehaviour>
{
    public float m_Radius { get => Behaviour.m_Radius; set => Behaviour.m_Radius = value; }
    public float m_Height { get => Behaviour.m_Height; set => Behaviour.m_Height = value; }
    public CapsuleDirection m_CapsuleDirection { get => Behaviour.m_CapsuleDirection; set => Behaviour.m_CapsuleDirection = value; }

    public override object? GetLuaObj(float start, float end, Dictionary<string, List<int>> socketTime)
    {
        var b = Behaviour;
        // Hurt is not refused here, so a hurt box of this shape gets a record, unlike a sector.
        var record = new OrderedDictionary<string, object>
        {
            ["Loop"] = b.m_IsLoop,
            ["StartTime"] = new Fixed(start),
            ["EndTime"] = new Fixed(end),
            ["Position"] = new Fixed3d(b.m_Offset * 0.01f),
            ["Rotation"] = new Fixed3d(b.m_Rotation),
            ["Radius"] = new Fixed(b.m_Radius * 0.01f),
            ["Height"] = new Fixed(b.m_Height * 0.01f),
            ["BoxType"] = (int)b.m_AttackType,
            ["BoxEffect"] = (int)b.m_CombatType,
            ["BoxId"] = b.m_AttackID,
            ["UseAttackerPos"] = b.m_IsUseAttackerPos,
            ["BoxGroupId"] = b.m_BoxGroupId,
        };
        AddBlocks(record, start, end, socketTime, cube: false);
        return record;
    }
}

public sealed class SphereBehaviour : BaseAttackBoxBehaviour
{
    public float m_Radius = 50f;
    public float m_Height = 100f;
    public CapsuleDirection m_CapsuleDirection;

    public override SceneObject CreateGeometrics()
    {
        if (m_AttackType == AttackBoxType.ShadowSize)
        {
            var flat = new SceneObject("Sphere");
            flat.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.CreateSphere();
            flat.AddComponent<MeshRenderer>();
            // Zero on Y flattens the sphere into a disc. The default radius of 50 gives 50 * 0.4 /
            // 100 = 0.2 on X and Z; m_Height plays no part in this branch.
            flat.Transform.LocalScale = new Vector3(m_Radius * 0.4f / 100f, 0f, m_Radius * 0.4f / 100f);
            return flat;
        }
        var obj = new SceneObject("Timeline_Cylinder");
        var gizmo = obj.AddComponent<DrawSphere>();
        gizmo.m_Radius = m_Radius;
        gizmo.m_Height = m_Height;
        // The gizmo takes all three angles as a rotation of its own, apart from the transform's,
        // which UpdatePos sets.
        gizmo.m_Rotation = MathEx.Euler(m_Rotation);
        return obj;
    }
}
