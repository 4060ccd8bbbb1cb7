/*
 * Lets a timeline clip expose an attack box's authored values while a behaviour object holds them;
 * GetCustomBehavior hands out that same object. A shape's GetLuaObj writes its own keys first and
 * then calls AddBlocks, which appends optional keys chosen by the box type to the same record and
 * adds socket times to the dictionary the caller passes in. AttackBoxExport.Float turns loosely
 * typed configuration values into floats, which the straight bullet path uses for its speed and
 * time.
 */
using System.Numerics;
using Engine.Assets;
using FixedDefine;

namespace GameFramework;

/// <summary>
/// The clip half every attack-box shape shares: the behaviour kept in <see cref="m_Behaviour"/> with the authored
/// values stored through the clip, a default length of 1/12 s, and the export blocks after the shape's own keys.
/// </summary>
public abstract class AttackBoxClip<TBehaviour> : BaseCustomClip where TBehaviour : BaseAttackBoxBehaviour, new()
{
    [NotStored] public TBehaviour? m_Behaviour;

    /// <summary>
    /// Created on first use, by a getter as much as by a setter, so a clip with no stored values
    /// still answers with the defaults of TBehaviour.
    /// </summary>
    protected TBehaviour Behaviour => m_Behaviour ??= new TBehaviour();

    public Vector3 m_Offset { get => Behaviour.m_Offset; set => Behaviour.m_Offset = value; }
    public Vector3 m_Rotation { get => Behaviour.m_Rotation; set => Behaviour.m_Rotation = value; }
    /// <summary>
    /// Null becomes an empty string, which both AddBlocks and FindParent treat as no socket.
    /// </summary>
    public string m_BindObjcet { get => Behaviour.m_BindObjcet; set => Behaviour.m_BindObjcet = value ?? string.Empty; }
    public AttackBoxType m_AttackType { get => Behaviour.m_AttackType; set => Behaviour.m_AttackType = value; }
    public AttackCombatType m_CombatType { get => Behaviour.m_CombatType; set => Behaviour.m_CombatType = value; }
    public int m_AttackID { get => Behaviour.m_AttackID; set => Behaviour.m_AttackID = value; }
    public int m_BulletID { get => Behaviour.m_BulletID; set => Behaviour.m_BulletID = value; }
    public bool m_IsUseAttackerPos { get => Behaviour.m_IsUseAttackerPos; set => Behaviour.m_IsUseAttackerPos = value; }
    public int m_Count { get => Behaviour.m_Count; set => Behaviour.m_Count = value; }
    public float m_Interval { get => Behaviour.m_Interval; set => Behaviour.m_Interval = value; }
    public int m_AoeID { get => Behaviour.m_AoeID; set => Behaviour.m_AoeID = value; }
    public AoeTargetType m_AoeTargetType { get => Behaviour.m_AoeTargetType; set => Behaviour.m_AoeTargetType = value; }
    public AttackBoxType m_BulletBoxType { get => Behaviour.m_BulletBoxType; set => Behaviour.m_BulletBoxType = value; }
    public int m_LockPointIndex { get => Behaviour.m_LockPointIndex; set => Behaviour.m_LockPointIndex = value; }
    public float m_AIAreaTime { get => Behaviour.m_AIAreaTime; set => Behaviour.m_AIAreaTime = value; }
    public bool m_IsUseSocketDir { get => Behaviour.m_IsUseSocketDir; set => Behaviour.m_IsUseSocketDir = value; }
    public int m_BoxGroupId { get => Behaviour.m_BoxGroupId; set => Behaviour.m_BoxGroupId = value; }
    public bool m_IsLoop { get => Behaviour.m_IsLoop; set => Behaviour.m_IsLoop = value; }

    public override double Duration => 1f / 12f;

    public override int GetUseType() => UseTypes.Logic;

    public override BaseCustomBehavior GetCustomBehavior() => Behaviour;

    /// <summary>The socket, throw, count, area-effect and AI-time blocks, in that order, where they apply.</summary>
    protected void AddBlocks(OrderedDictionary<string, object> record, float start, float end, Dictionary<string, List<int>> socketTime, bool cube)
    {
        var b = Behaviour;
        // Both conditions are needed: a socket name left on a box type that doesn't export sockets
        // writes no keys and adds no times.
        if (b.NeedExportSocket() && !string.IsNullOrEmpty(b.m_BindObjcet))
        {
            record["Socket"] = b.m_BindObjcet;
            record["UseSocketDir"] = b.m_IsUseSocketDir;
            AddSocketTimes(socketTime, b.m_BindObjcet, start, end);
        }
        if (b.m_AttackType == AttackBoxType.Throw)
        {
            record["BulletId"] = b.m_BulletID;
            // Only cubes carry a lock point and a projectile box type. Normal writes no
            // BulletBoxType key, Guide writes 10, and another value logs the warning and also
            // leaves the key out, so the record looks the same as for Normal.
            if (cube)
            {
                record["LinkLockPointIndex"] = b.m_LockPointIndex;
                if (b.m_BulletBoxType == AttackBoxType.Guide) record["BulletBoxType"] = (int)AttackBoxType.Guide;
                else if (b.m_BulletBoxType != AttackBoxType.Normal)
                    Engine.Log.Warning("飞行道具盒子类型不为攻击盒或引导盒，默认使用攻击盒！BulletId:" + b.m_BulletID);
            }
        }
        if (b.NeedExportCount())
        {
            record["ReactiveCount"] = new Fixed(b.m_Count);
            record["ReactiveInterval"] = new Fixed(b.m_Interval);
        }
        if (b.m_AttackType == AttackBoxType.Aoe)
        {
            record["AoeId"] = b.m_AoeID;
            record["AoeTargetType"] = (int)b.m_AoeTargetType;
        }
        if (b.m_AttackType is AttackBoxType.SafeArea or AttackBoxType.DangerousArea) record["AIAreaTime"] = new Fixed(b.m_AIAreaTime);
    }
}

/// <summary>Number reading of configuration values.</summary>
internal static class AttackBoxExport
{
    /// <summary>
    /// Text is parsed with the invariant culture, so "1.5" gives 1.5 whatever the machine's locale;
    /// null, unparsable text and other types such as bool give 0 instead of throwing.
    /// </summary>
    public static float Float(object? v) => v switch
    {
        double d => (float)d,
        long l => l,
        int i => i,
        float f => f,
        string s when float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var p) => p,
        _ => 0f,
    };
}
