/*
 * Turns script tables of camera settings into typed records that can be copied, compared, exported
 * to dictionaries and cleared for reuse. A fight record reads its own fields through the tolerant
 * CameraCfg helpers, then picks a free item and a lock item by type code, and each item reads its
 * own sub-table. The codes 1, 2, 10 and 11 must stay paired with the same item classes in both
 * create switches and in the release switch, because an item goes back to a pool only when code
 * and class match. Art records and the constants are flat and own no items.
 */
using System.Numerics;
using Engine.Scripting;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// Camera behaviour authored as data: one file per fight or art camera and one table of constants. The
/// configuration cache fetches, caches and hands these records out; every <c>OnCreate(table)</c> sets every
/// field, so a pooled record never shows values of an earlier use.
/// </summary>
public partial class CacheDataManager
{
    /// <summary>Typed reads of camera tables: a missing key, a missing table or a value of another kind gives the default.</summary>
    internal static class CameraCfg
    {
        /// <summary>
        /// A null table gives the default here; otherwise the default is handed on to the table's
        /// own Get. The numbers written at the call sites are therefore the effective fallbacks in
        /// both cases.
        /// </summary>
        public static float Float(ScriptTable? t, string key, float def = 0f) => t is null ? def : t.Get(key, def);

        /// <summary>
        /// Fetches the value as an object and picks by its runtime kind, so a number stored as an
        /// integer and one stored as floating point are both accepted.
        /// </summary>
        public static int Int(ScriptTable? t, string key, int def = 0)
        {
            if (t is null) return def;
            var v = t.Get<object>(key);
            switch (v)
            {
                // Codes and ids must fit in 32 bits: in an unchecked context the cast keeps just
                // the low half, so 4294967297 would read as 1.
                case long l: return (int)l;
                // The fraction is cut toward zero, not rounded: 10.9 gives 10 and -1.9 gives -1.
                case double d: return (int)d;
                // Null, strings, booleans and nested tables end up here. The fetched value goes no
                // further than this method, so one that holds a disposable handle, as a table
                // does, has to be disposed before the default is returned.
                default:
                    (v as IDisposable)?.Dispose();
                    return def;
            }
        }

        public static bool Bool(ScriptTable? t, string key, bool def = false) => t is null ? def : t.Get(key, def);

        /// <summary>
        /// Turns a missing table and a null result alike into the empty string, so the id fields
        /// filled from it are not null.
        /// </summary>
        public static string String(ScriptTable? t, string key) => t?.Get<string>(key) ?? string.Empty;

        /// <summary>Entry <paramref name="index"/> of a list; a missing entry reads as 0.</summary>
        public static float Entry(ScriptTable? sub, long index) => sub?.Get<float>(index) ?? 0f;
    }

    /// <summary>Settings shared by the four fight-camera items.</summary>
    [ScriptBound]
    public abstract class FightCameraItemBase : IDataPool
    {
        /// <summary>
        /// These numbers appear three times: here, as fallbacks in OnCreate and as resets in
        /// OnDestroy. Change them together, or a new item, an item read from a sparse table and a
        /// cleared item would start from different settings.
        /// </summary>
        public float m_Fov = 50f;
        public float m_Distance = 8f;
        public float m_Height = 3f;
        public float m_FocusHeight = 1.98f;
        public bool m_LockTargetYAxis;

        /// <summary>
        /// Derived items override this, call it first and then read their own keys from the same
        /// table. A null table is allowed and sets the defaults, because each CameraCfg read
        /// accepts null.
        /// </summary>
        public virtual void OnCreate(ScriptTable? luaTab)
        {
            m_Fov = CameraCfg.Float(luaTab, "m_Fov", 50f);
            m_Distance = CameraCfg.Float(luaTab, "m_Distance", 8f);
            m_Height = CameraCfg.Float(luaTab, "m_Height", 3f);
            m_FocusHeight = CameraCfg.Float(luaTab, "m_FocusHeight", 1.98f);
            m_LockTargetYAxis = CameraCfg.Bool(luaTab, "m_LockTargetYAxis");
        }

        /// <summary>Copies the base fields of another item.</summary>
        public virtual void OnCreate(FightCameraItemBase other)
        {
            // The item classes below do not override this overload; each adds one that takes its
            // own type, calls this and copies the rest. A copy made through a base-typed variable
            // therefore carries over just these five fields.
            m_Fov = other.m_Fov;
            m_Distance = other.m_Distance;
            m_Height = other.m_Height;
            m_FocusHeight = other.m_FocusHeight;
            m_LockTargetYAxis = other.m_LockTargetYAxis;
        }

        /// <summary>
        /// Adds to a dictionary owned by the caller, so a derived item can put its own keys into
        /// the same map. The key names are those OnCreate reads, and assigning through the indexer
        /// replaces an existing entry instead of throwing.
        /// </summary>
        public virtual void ConvertToDict(Dictionary<string, object> dict)
        {
            dict["m_Fov"] = m_Fov;
            dict["m_Distance"] = m_Distance;
            dict["m_Height"] = m_Height;
            dict["m_FocusHeight"] = m_FocusHeight;
            dict["m_LockTargetYAxis"] = m_LockTargetYAxis;
        }

        /// <summary>
        /// Demands exactly the same runtime class, so derived overrides can call it first and then
        /// compare just their own fields. Floats are compared without tolerance: distances 8 and
        /// 8.001 count as different. This overloads object.Equals and does not override it, so code
        /// that goes through object.Equals still compares references.
        /// </summary>
        public virtual bool Equals(FightCameraItemBase? other)
            => other is not null && other.GetType() == GetType()
               && m_Fov == other.m_Fov && m_Distance == other.m_Distance && m_Height == other.m_Height
               && m_FocusHeight == other.m_FocusHeight && m_LockTargetYAxis == other.m_LockTargetYAxis;

        /// <summary>
        /// Restores the authored defaults, not zeros. A derived item with more fields has to extend
        /// this, or its own settings would survive the reset.
        /// </summary>
        public virtual void OnDestroy()
        {
            m_Fov = 50f;
            m_Distance = 8f;
            m_Height = 3f;
            m_FocusHeight = 1.98f;
            m_LockTargetYAxis = false;
        }
    }

    /// <summary>The damping settings the follow and adjust-angle rigs share, each rig with its own defaults.</summary>
    public abstract class DampCameraItemBase : FightCameraItemBase
    {
        /// <summary>
        /// The six floats are matched by position, first the three distance values and then the
        /// three angle values, so two swapped arguments would still compile.
        /// </summary>
        protected readonly record struct DampDefaults(float SoftZoneDist, float Dist, float DistSpeed, float SoftZoneAngle, float Angle, float AngleSpeed);

        /// <summary>
        /// Fixed for the life of the instance. ReadDamp uses it for missing keys and ResetDamp for
        /// clearing, so those two cannot drift apart as repeated literals could.
        /// </summary>
        private readonly DampDefaults _defaults;

        /// <summary>
        /// The damping fields have no initialisers because their starting values differ by derived
        /// class; the constructor fills them through ResetDamp.
        /// </summary>
        public float m_DampSoftZoneDist;
        public float m_DampDist;
        public float m_DampDistSpeed;
        public float m_DampSoftZoneAngle;
        public float m_DampAngle;
        public float m_DampAngleSpeed;

        /// <summary>
        /// The defaults must be stored before ResetDamp runs, since it copies from them; in the
        /// other order a new item would start with six zeros.
        /// </summary>
        protected DampCameraItemBase(DampDefaults defaults)
        {
            _defaults = defaults;
            ResetDamp();
        }

        /// <summary>
        /// Takes the same table as OnCreate, because the damping keys lie beside the base keys and
        /// not in a list of their own. Each key falls back separately: a follow item whose table
        /// has just m_DampDist = 7 gets 0.3, 7, 5, 5, 30 and 10.
        /// </summary>
        protected void ReadDamp(ScriptTable? luaTab)
        {
            m_DampSoftZoneDist = CameraCfg.Float(luaTab, "m_DampSoftZoneDist", _defaults.SoftZoneDist);
            m_DampDist = CameraCfg.Float(luaTab, "m_DampDist", _defaults.Dist);
            m_DampDistSpeed = CameraCfg.Float(luaTab, "m_DampDistSpeed", _defaults.DistSpeed);
            m_DampSoftZoneAngle = CameraCfg.Float(luaTab, "m_DampSoftZoneAngle", _defaults.SoftZoneAngle);
            m_DampAngle = CameraCfg.Float(luaTab, "m_DampAngle", _defaults.Angle);
            m_DampAngleSpeed = CameraCfg.Float(luaTab, "m_DampAngleSpeed", _defaults.AngleSpeed);
        }

        /// <summary>
        /// Copies the current values and leaves _defaults alone, so a later reset of this item
        /// still returns to the defaults of its own class.
        /// </summary>
        protected void CopyDamp(DampCameraItemBase other)
        {
            m_DampSoftZoneDist = other.m_DampSoftZoneDist;
            m_DampDist = other.m_DampDist;
            m_DampDistSpeed = other.m_DampDistSpeed;
            m_DampSoftZoneAngle = other.m_DampSoftZoneAngle;
            m_DampAngle = other.m_DampAngle;
            m_DampAngleSpeed = other.m_DampAngleSpeed;
        }

        protected void WriteDamp(Dictionary<string, object> dict)
        {
            dict["m_DampSoftZoneDist"] = m_DampSoftZoneDist;
            dict["m_DampDist"] = m_DampDist;
            dict["m_DampDistSpeed"] = m_DampDistSpeed;
            dict["m_DampSoftZoneAngle"] = m_DampSoftZoneAngle;
            dict["m_DampAngle"] = m_DampAngle;
            dict["m_DampAngleSpeed"] = m_DampAngleSpeed;
        }

        /// <summary>
        /// Compares the six settings only. Null, class and base fields are left to the caller,
        /// which runs base.Equals first.
        /// </summary>
        protected bool DampEquals(DampCameraItemBase o)
            => m_DampSoftZoneDist == o.m_DampSoftZoneDist && m_DampDist == o.m_DampDist && m_DampDistSpeed == o.m_DampDistSpeed
               && m_DampSoftZoneAngle == o.m_DampSoftZoneAngle && m_DampAngle == o.m_DampAngle && m_DampAngleSpeed == o.m_DampAngleSpeed;

        /// <summary>
        /// Shared by the constructor and the OnDestroy of the derived items, so a cleared item has
        /// the same damping as a new one.
        /// </summary>
        protected void ResetDamp()
        {
            m_DampSoftZoneDist = _defaults.SoftZoneDist;
            m_DampDist = _defaults.Dist;
            m_DampDistSpeed = _defaults.DistSpeed;
            m_DampSoftZoneAngle = _defaults.SoftZoneAngle;
            m_DampAngle = _defaults.Angle;
            m_DampAngleSpeed = _defaults.AngleSpeed;
        }
    }

    /// <summary>Item of the follow rig (type 1).</summary>
    [ScriptBound]
    public sealed class FollowCameraItem : DampCameraItemBase
    {
        /// <summary>
        /// Distance side: soft zone 0.3, distance 5, speed 5. Angle side: soft zone 5, angle 30,
        /// speed 10.
        /// </summary>
        public FollowCameraItem() : base(new DampDefaults(0.3f, 5f, 5f, 5f, 30f, 10f)) { }

        /// <summary>
        /// Both calls read the same table, the first the five shared fields and the second the six
        /// damping ones. Without either call those fields would keep whatever the pooled item held
        /// before.
        /// </summary>
        public override void OnCreate(ScriptTable? luaTab)
        {
            base.OnCreate(luaTab);
            ReadDamp(luaTab);
        }

        /// <summary>
        /// The base call resolves to the copy in FightCameraItemBase, as the damping class declares
        /// none, so the damping values need the separate CopyDamp.
        /// </summary>
        public void OnCreate(FollowCameraItem other)
        {
            base.OnCreate(other);
            CopyDamp(other);
        }

        public override void ConvertToDict(Dictionary<string, object> dict)
        {
            base.ConvertToDict(dict);
            WriteDamp(dict);
        }

        /// <summary>
        /// The base call has already settled null and class; the pattern serves to get a typed
        /// reference for DampEquals, which runs only when the base fields agree.
        /// </summary>
        public override bool Equals(FightCameraItemBase? other) => base.Equals(other) && other is FollowCameraItem o && DampEquals(o);

        public override void OnDestroy()
        {
            base.OnDestroy();
            ResetDamp();
        }
    }

    /// <summary>Item of the lock-axis rig (type 2).</summary>
    [ScriptBound]
    public sealed class LockAxisCameraItem : FightCameraItemBase
    {
        /// <summary>
        /// The default of 10 is repeated in OnCreate and OnDestroy below and has to stay equal in
        /// the three places.
        /// </summary>
        public float m_LockAxisAngle = 10f;

        public override void OnCreate(ScriptTable? luaTab)
        {
            base.OnCreate(luaTab);
            m_LockAxisAngle = CameraCfg.Float(luaTab, "m_LockAxisAngle", 10f);
        }

        /// <summary>
        /// Chosen by the compiler only when the argument is typed as LockAxisCameraItem; with a
        /// base-typed argument the inherited copy would run and leave m_LockAxisAngle as it was.
        /// </summary>
        public void OnCreate(LockAxisCameraItem other)
        {
            base.OnCreate(other);
            m_LockAxisAngle = other.m_LockAxisAngle;
        }

        public override void ConvertToDict(Dictionary<string, object> dict)
        {
            base.ConvertToDict(dict);
            dict["m_LockAxisAngle"] = m_LockAxisAngle;
        }

        public override bool Equals(FightCameraItemBase? other)
            => base.Equals(other) && other is LockAxisCameraItem o && m_LockAxisAngle == o.m_LockAxisAngle;

        public override void OnDestroy()
        {
            base.OnDestroy();
            m_LockAxisAngle = 10f;
        }
    }

    /// <summary>Item of the adjust-angle rig (type 10).</summary>
    [ScriptBound]
    public sealed class AdjustAngleCameraItem : DampCameraItemBase
    {
        /// <summary>
        /// The same six settings as the follow item with other numbers, for example distance 2
        /// where that has 5, and angle speed 30 where that has 10.
        /// </summary>
        public AdjustAngleCameraItem() : base(new DampDefaults(0.3f, 2f, 8f, 2f, 10f, 30f)) { }

        /// <summary>
        /// The two bevel angles start apart, at 10 and 1, but the two bevel distances both start at
        /// 10. A distance range of zero width is thus a normal state of this item.
        /// </summary>
        public float m_LockMaxBevelAngle = 10f;
        public float m_LockMinBevelAngle = 1f;
        public float m_LockMaxBevelDist = 10f;
        public float m_LockMinBevelDist = 10f;
        public float m_RotSpeed = 200f;

        public override void OnCreate(ScriptTable? luaTab)
        {
            base.OnCreate(luaTab);
            m_LockMaxBevelAngle = CameraCfg.Float(luaTab, "m_LockMaxBevelAngle", 10f);
            m_LockMinBevelAngle = CameraCfg.Float(luaTab, "m_LockMinBevelAngle", 1f);
            m_LockMaxBevelDist = CameraCfg.Float(luaTab, "m_LockMaxBevelDist", 10f);
            m_LockMinBevelDist = CameraCfg.Float(luaTab, "m_LockMinBevelDist", 10f);
            m_RotSpeed = CameraCfg.Float(luaTab, "m_RotSpeed", 200f);
            // The damping keys come from the same table as the fields above. The reads do not
            // depend on each other, so the place of this call among them does not matter.
            ReadDamp(luaTab);
        }

        public void OnCreate(AdjustAngleCameraItem other)
        {
            base.OnCreate(other);
            m_LockMaxBevelAngle = other.m_LockMaxBevelAngle;
            m_LockMinBevelAngle = other.m_LockMinBevelAngle;
            m_LockMaxBevelDist = other.m_LockMaxBevelDist;
            m_LockMinBevelDist = other.m_LockMinBevelDist;
            m_RotSpeed = other.m_RotSpeed;
            CopyDamp(other);
        }

        /// <summary>
        /// The three layers write into one flat map: five base keys, five of this class and six for
        /// damping, so an empty dictionary ends up with 16 entries.
        /// </summary>
        public override void ConvertToDict(Dictionary<string, object> dict)
        {
            base.ConvertToDict(dict);
            dict["m_LockMaxBevelAngle"] = m_LockMaxBevelAngle;
            dict["m_LockMinBevelAngle"] = m_LockMinBevelAngle;
            dict["m_LockMaxBevelDist"] = m_LockMaxBevelDist;
            dict["m_LockMinBevelDist"] = m_LockMinBevelDist;
            dict["m_RotSpeed"] = m_RotSpeed;
            WriteDamp(dict);
        }

        public override bool Equals(FightCameraItemBase? other)
            => base.Equals(other) && other is AdjustAngleCameraItem o
               && m_LockMaxBevelAngle == o.m_LockMaxBevelAngle && m_LockMinBevelAngle == o.m_LockMinBevelAngle
               && m_LockMaxBevelDist == o.m_LockMaxBevelDist && m_LockMinBevelDist == o.m_LockMinBevelDist && m_RotSpeed == o.m_RotSpeed
               && DampEquals(o);

        /// <summary>
        /// Each layer resets its own part: the base fields, the five literals here and the damping
        /// from the stored defaults.
        /// </summary>
        public override void OnDestroy()
        {
            base.OnDestroy();
            m_LockMaxBevelAngle = 10f;
            m_LockMinBevelAngle = 1f;
            m_LockMaxBevelDist = 10f;
            m_LockMinBevelDist = 10f;
            m_RotSpeed = 200f;
            ResetDamp();
        }
    }

    /// <summary>Item of the keep-angle rig (type 11).</summary>
    [ScriptBound]
    public sealed class KeepAngleCameraItem : FightCameraItemBase
    {
        /// <summary>
        /// Adding a setting to this item means touching six places: its initialiser, both OnCreate
        /// methods, ConvertToDict, Equals and OnDestroy. The compiler does not notice a missed one;
        /// left out of the copy, for instance, the setting would simply not follow the item.
        /// </summary>
        public float m_PlayerWeight = 1f;
        public float m_MinFocusAngle = 45f;
        /// <summary>
        /// Shares its name and table key with the adjust-angle item's field but not its default: 50
        /// here, 200 there.
        /// </summary>
        public float m_RotSpeed = 50f;
        public float m_PointMoveSpeed = 10f;
        public float m_BaseDist = 5f;
        public float m_Multi = 1f;

        public override void OnCreate(ScriptTable? luaTab)
        {
            base.OnCreate(luaTab);
            m_PlayerWeight = CameraCfg.Float(luaTab, "m_PlayerWeight", 1f);
            m_MinFocusAngle = CameraCfg.Float(luaTab, "m_MinFocusAngle", 45f);
            m_RotSpeed = CameraCfg.Float(luaTab, "m_RotSpeed", 50f);
            m_PointMoveSpeed = CameraCfg.Float(luaTab, "m_PointMoveSpeed", 10f);
            m_BaseDist = CameraCfg.Float(luaTab, "m_BaseDist", 5f);
            m_Multi = CameraCfg.Float(luaTab, "m_Multi", 1f);
        }

        public void OnCreate(KeepAngleCameraItem other)
        {
            base.OnCreate(other);
            m_PlayerWeight = other.m_PlayerWeight;
            m_MinFocusAngle = other.m_MinFocusAngle;
            m_RotSpeed = other.m_RotSpeed;
            m_PointMoveSpeed = other.m_PointMoveSpeed;
            m_BaseDist = other.m_BaseDist;
            m_Multi = other.m_Multi;
        }

        public override void ConvertToDict(Dictionary<string, object> dict)
        {
            base.ConvertToDict(dict);
            dict["m_PlayerWeight"] = m_PlayerWeight;
            dict["m_MinFocusAngle"] = m_MinFocusAngle;
            dict["m_RotSpeed"] = m_RotSpeed;
            dict["m_PointMoveSpeed"] = m_PointMoveSpeed;
            dict["m_BaseDist"] = m_BaseDist;
            dict["m_Multi"] = m_Multi;
        }

        /// <summary>
        /// Compares the six own settings exactly, after the base call has ruled out null and items
        /// of another class.
        /// </summary>
        public override bool Equals(FightCameraItemBase? other)
            => base.Equals(other) && other is KeepAngleCameraItem o
               && m_PlayerWeight == o.m_PlayerWeight && m_MinFocusAngle == o.m_MinFocusAngle && m_RotSpeed == o.m_RotSpeed
               && m_PointMoveSpeed == o.m_PointMoveSpeed && m_BaseDist == o.m_BaseDist && m_Multi == o.m_Multi;

        public override void OnDestroy()
        {
            base.OnDestroy();
            m_PlayerWeight = 1f;
            m_MinFocusAngle = 45f;
            m_RotSpeed = 50f;
            m_PointMoveSpeed = 10f;
            m_BaseDist = 5f;
            m_Multi = 1f;
        }
    }

    /// <summary>One fight camera file, with a free item and a lock item built by type code.</summary>
    [ScriptBound]
    public sealed class FightCameraData : IDataPool
    {
        public string m_CameraId = string.Empty;
        public int m_CameraType;
        public int m_BlendType;
        public float m_BlendTime;
        public int m_CombatExitBlendType;
        public float m_CombatExitBlendTime;
        public float m_ClampHeightMin;
        public float m_ClampHeightMax;
        public float m_FocusOffsetX;
        public float m_FocusAngle;
        public bool m_IsCloseInputRotate;
        public bool m_IsCloseColliderCheck;
        public bool m_IsCloseLockModel;
        /// <summary>
        /// This flag and the next start as true, and both the table read and OnDestroy repeat that.
        /// </summary>
        public bool m_IsObstructTransparent = true;
        public bool m_IsEnablePetTransparent = true;
        /// <summary>
        /// Must describe the class of m_FreeCameraItem at all times, because the code decides which
        /// pool the item is returned to. Change the two together; the same holds for the lock pair
        /// below.
        /// </summary>
        public int m_CameraFreeType;
        /// <summary>
        /// Null when the type code is unknown, so readers have to check before use.
        /// </summary>
        public FightCameraItemBase? m_FreeCameraItem;
        public int m_CameraLockType;
        public FightCameraItemBase? m_LockCameraItem;

        /// <summary>
        /// Fills (or refills) the record from a file's table. A file without "m_ClampHeight" or without an
        /// item's sub-table reads those values as their defaults.
        /// </summary>
        public void OnCreate(ScriptTable? luaTab)
        {
            // Must run while the old type codes are still in place. If a record holding a follow
            // item under code 1 were first re-read as code 10, the release would see code 10 with
            // a FollowCameraItem, match no case and drop the item without returning it to its
            // pool.
            ReleaseItems();
            m_CameraId = CameraCfg.String(luaTab, "m_CameraId");
            m_CameraType = CameraCfg.Int(luaTab, "m_CameraType");
            m_BlendType = CameraCfg.Int(luaTab, "m_BlendType");
            m_BlendTime = CameraCfg.Float(luaTab, "m_BlendTime");
            m_CombatExitBlendType = CameraCfg.Int(luaTab, "m_CombatExitBlendType");
            m_CombatExitBlendTime = CameraCfg.Float(luaTab, "m_CombatExitBlendTime");
            using (var clamp = luaTab?.GetTable("m_ClampHeight"))
            {
                // List entries count from 1, as in script tables: the first is the lower bound and
                // the second the upper. Without the list both become 0.
                m_ClampHeightMin = CameraCfg.Entry(clamp, 1);
                m_ClampHeightMax = CameraCfg.Entry(clamp, 2);
            }
            m_FocusOffsetX = CameraCfg.Float(luaTab, "m_FocusOffsetX");
            m_FocusAngle = CameraCfg.Float(luaTab, "m_FocusAngle");
            m_IsCloseLockModel = CameraCfg.Bool(luaTab, "m_IsCloseLockModel");
            m_IsCloseInputRotate = CameraCfg.Bool(luaTab, "m_IsCloseInputRotate");
            m_IsCloseColliderCheck = CameraCfg.Bool(luaTab, "m_IsCloseColliderCheck");
            // These two are on unless the file turns them off, unlike the other flags. The art
            // record reads the same two keys with a default of false.
            m_IsObstructTransparent = CameraCfg.Bool(luaTab, "m_IsObstructTransparent", true);
            m_IsEnablePetTransparent = CameraCfg.Bool(luaTab, "m_IsEnablePetTransparent", true);
            // A missing or non-numeric code means 1, the follow item. An explicit 0 is kept as 0
            // and gives no item.
            m_CameraFreeType = CameraCfg.Int(luaTab, "m_CameraFreeType", 1);
            // The sub-table can be disposed right after the call, since an item copies plain
            // values out of it and keeps no reference. A missing sub-table still gives an item:
            // code 1 with null yields a follow item with field of view 50 and damping distance 5.
            using (var free = luaTab?.GetTable("m_FreeCameraData")) m_FreeCameraItem = CreateFightCamera(m_CameraFreeType, free);
            // The fallback here is 10, so a file that names neither type gets a follow item as its
            // free item and an adjust-angle item as its lock item.
            m_CameraLockType = CameraCfg.Int(luaTab, "m_CameraLockType", 10);
            using (var locked = luaTab?.GetTable("m_LockCameraData")) m_LockCameraItem = CreateFightCamera(m_CameraLockType, locked);
        }

        /// <summary>A copy of <paramref name="data"/> named <paramref name="name"/>, with items copied into fresh pooled ones.</summary>
        public void OnCreate(string name, FightCameraData data)
        {
            // Frees the items of this record before anything is copied, while its own type codes
            // still match them. The source must be a different record: copying a record onto
            // itself would find its items already gone.
            ReleaseItems();
            // The one field not taken from the source; a null name becomes the empty string.
            m_CameraId = name ?? string.Empty;
            m_CameraType = data.m_CameraType;
            m_BlendType = data.m_BlendType;
            m_BlendTime = data.m_BlendTime;
            m_CombatExitBlendType = data.m_CombatExitBlendType;
            m_CombatExitBlendTime = data.m_CombatExitBlendTime;
            m_ClampHeightMin = data.m_ClampHeightMin;
            m_ClampHeightMax = data.m_ClampHeightMax;
            m_FocusOffsetX = data.m_FocusOffsetX;
            m_FocusAngle = data.m_FocusAngle;
            m_IsCloseInputRotate = data.m_IsCloseInputRotate;
            m_IsCloseColliderCheck = data.m_IsCloseColliderCheck;
            m_IsCloseLockModel = data.m_IsCloseLockModel;
            m_IsObstructTransparent = data.m_IsObstructTransparent;
            m_IsEnablePetTransparent = data.m_IsEnablePetTransparent;
            m_CameraFreeType = data.m_CameraFreeType;
            // Each record needs an item of its own. With a shared reference both records would
            // later return the same object to the pool, and one could change settings the other
            // still uses.
            m_FreeCameraItem = CreateFightCamera(data.m_CameraFreeType, data.m_FreeCameraItem);
            m_CameraLockType = data.m_CameraLockType;
            m_LockCameraItem = CreateFightCamera(data.m_CameraLockType, data.m_LockCameraItem);
        }

        /// <summary>
        /// An unknown code gives null instead of an exception. For a known code the virtual
        /// OnCreate sends the read to the concrete class, so the item picks up its own keys as well
        /// as the base ones.
        /// </summary>
        public static FightCameraItemBase? CreateFightCamera(int camTypeInt, ScriptTable? luaTab)
        {
            FightCameraItemBase? item = camTypeInt switch
            {
                1 => DataPool<FollowCameraItem>.Get(),
                2 => DataPool<LockAxisCameraItem>.Get(),
                10 => DataPool<AdjustAngleCameraItem>.Get(),
                11 => DataPool<KeepAngleCameraItem>.Get(),
                _ => null,
            };
            item?.OnCreate(luaTab);
            return item;
        }

        /// <summary>
        /// Copies only when the code and the class of the source agree. A null source, an unknown
        /// code or a pair such as code 1 with a LockAxisCameraItem gives null.
        /// </summary>
        public static FightCameraItemBase? CreateFightCamera(int camTypeInt, FightCameraItemBase? other)
        {
            switch (camTypeInt, other)
            {
                // Both variables have the concrete type, so the compiler selects the overload that
                // copies the class's own fields too. Typed as the base class, they would lead to
                // the copy of the five shared fields alone.
                case (1, FollowCameraItem o): { var c = DataPool<FollowCameraItem>.Get(); c.OnCreate(o); return c; }
                case (2, LockAxisCameraItem o): { var c = DataPool<LockAxisCameraItem>.Get(); c.OnCreate(o); return c; }
                case (10, AdjustAngleCameraItem o): { var c = DataPool<AdjustAngleCameraItem>.Get(); c.OnCreate(o); return c; }
                case (11, KeepAngleCameraItem o): { var c = DataPool<KeepAngleCameraItem>.Get(); c.OnCreate(o); return c; }
                default: return null;
            }
        }

        /// <summary>
        /// Returns an item to the pool of its class. A null item or a code that does not fit the
        /// class matches no case and nothing happens, so callers need no check of their own, but
        /// they have to keep code and item in step.
        /// </summary>
        public static void ReleaseFightCamera(int camTypeInt, FightCameraItemBase? item)
        {
            switch (camTypeInt, item)
            {
                case (1, FollowCameraItem i): DataPool<FollowCameraItem>.Release(i); break;
                case (2, LockAxisCameraItem i): DataPool<LockAxisCameraItem>.Release(i); break;
                case (10, AdjustAngleCameraItem i): DataPool<AdjustAngleCameraItem>.Release(i); break;
                case (11, KeepAngleCameraItem i): DataPool<KeepAngleCameraItem>.Release(i); break;
            }
        }

        /// <summary>
        /// Relies on the codes the items were created with, and clears the references afterwards. A
        /// second call then finds null and does not hand the same object to the pool twice.
        /// </summary>
        private void ReleaseItems()
        {
            ReleaseFightCamera(m_CameraFreeType, m_FreeCameraItem);
            ReleaseFightCamera(m_CameraLockType, m_LockCameraItem);
            m_FreeCameraItem = null;
            m_LockCameraItem = null;
        }

        public Dictionary<string, object> ConvertToDict()
        {
            // The keys are the names OnCreate reads, looked up case-sensitively. The clamp range
            // is the one pair folded into a single value: a Vector2 with the minimum in X and the
            // maximum in Y, mirroring the two-entry list of the file.
            var dict = new Dictionary<string, object>(StringComparer.Ordinal)
            {
                ["m_CameraId"] = m_CameraId,
                ["m_CameraType"] = m_CameraType,
                ["m_BlendType"] = m_BlendType,
                ["m_BlendTime"] = m_BlendTime,
                ["m_CombatExitBlendType"] = m_CombatExitBlendType,
                ["m_CombatExitBlendTime"] = m_CombatExitBlendTime,
                ["m_ClampHeight"] = new Vector2(m_ClampHeightMin, m_ClampHeightMax),
                ["m_FocusOffsetX"] = m_FocusOffsetX,
                ["m_FocusAngle"] = m_FocusAngle,
                ["m_IsCloseInputRotate"] = m_IsCloseInputRotate,
                ["m_IsCloseColliderCheck"] = m_IsCloseColliderCheck,
                ["m_IsCloseLockModel"] = m_IsCloseLockModel,
                ["m_IsObstructTransparent"] = m_IsObstructTransparent,
                ["m_IsEnablePetTransparent"] = m_IsEnablePetTransparent,
                ["m_CameraFreeType"] = m_CameraFreeType,
                ["m_CameraLockType"] = m_CameraLockType,
            };
            // An item of an unknown type has no map: its key is left out, as a script table would leave it.
            if (m_FreeCameraItem is not null) dict["m_FreeCameraData"] = ItemDict(m_FreeCameraItem);
            if (m_LockCameraItem is not null) dict["m_LockCameraData"] = ItemDict(m_LockCameraItem);
            return dict;
        }

        /// <summary>
        /// Gives each item a map of its own. The free and lock items share key names such as m_Fov,
        /// so in one flat map the second would overwrite the first.
        /// </summary>
        private static Dictionary<string, object> ItemDict(FightCameraItemBase item)
        {
            var d = new Dictionary<string, object>(StringComparer.Ordinal);
            item.ConvertToDict(d);
            return d;
        }

        /// <summary>
        /// The id takes part in the comparison, so a copy made under a new name differs from its
        /// source even when the settings agree.
        /// </summary>
        public bool IsEqual(FightCameraData? data)
        {
            if (data is null) return false;
            // The type codes are compared as well as the items, because items alone do not tell
            // unknown codes apart: records with codes 5 and 6 both hold null items, which
            // ItemsEqual accepts as equal.
            var same = m_CameraId == data.m_CameraId && m_CameraType == data.m_CameraType && m_BlendType == data.m_BlendType
                       && m_BlendTime == data.m_BlendTime && m_CombatExitBlendType == data.m_CombatExitBlendType
                       && m_CombatExitBlendTime == data.m_CombatExitBlendTime && m_ClampHeightMin == data.m_ClampHeightMin
                       && m_ClampHeightMax == data.m_ClampHeightMax && m_FocusOffsetX == data.m_FocusOffsetX
                       && m_FocusAngle == data.m_FocusAngle && m_IsCloseInputRotate == data.m_IsCloseInputRotate
                       && m_IsCloseColliderCheck == data.m_IsCloseColliderCheck && m_IsCloseLockModel == data.m_IsCloseLockModel
                       && m_IsObstructTransparent == data.m_IsObstructTransparent && m_IsEnablePetTransparent == data.m_IsEnablePetTransparent
                       && m_CameraFreeType == data.m_CameraFreeType && m_CameraLockType == data.m_CameraLockType;
            return same && ItemsEqual(m_FreeCameraItem, data.m_FreeCameraItem) && ItemsEqual(m_LockCameraItem, data.m_LockCameraItem);
        }

        /// <summary>
        /// Two nulls are equal. When just b is null, a.Equals returns false, and otherwise that
        /// virtual call reaches the comparison of a's own class.
        /// </summary>
        private static bool ItemsEqual(FightCameraItemBase? a, FightCameraItemBase? b) => a is null ? b is null : a.Equals(b);

        public void OnDestroy()
        {
            // Has to come before the type codes are set to 0 below, since code 0 matches no pool
            // and the items would not be returned.
            ReleaseItems();
            m_CameraId = string.Empty;
            m_CameraType = m_BlendType = m_CombatExitBlendType = 0;
            m_BlendTime = m_CombatExitBlendTime = m_ClampHeightMin = m_ClampHeightMax = m_FocusOffsetX = m_FocusAngle = 0f;
            m_IsCloseInputRotate = m_IsCloseColliderCheck = m_IsCloseLockModel = false;
            m_IsObstructTransparent = m_IsEnablePetTransparent = true;
            // The codes go to 0 and not to the 1 and 10 that a table read falls back to. With both
            // items null, the release at the start of the next OnCreate then has nothing to do.
            m_CameraFreeType = m_CameraLockType = 0;
        }
    }

    /// <summary>One art (cut-scene) camera file.</summary>
    [ScriptBound]
    public sealed class ArtCameraData : IDataPool
    {
        public string m_CameraId = string.Empty;
        public int m_CameraType;
        public int m_BlendType;
        public float m_BlendTime;
        public int m_ArtCameraType;
        public int m_ResId;
        public bool m_IsBindRoleRoot;
        public bool m_IsAlwaysBindRoleRoot;
        public bool m_IsObstructTransparent;
        public bool m_IsEnablePetTransparent;
        public bool m_IsDisableFOVFrameEvent;
        public bool m_IsEnableCull;
        public bool m_IsEnableShake;
        /// <summary>
        /// Starts at 0 and is cleared to 0, whereas reading a table without the key gives 50.
        /// </summary>
        public float m_Fov;
        public bool m_IsSetBackPerspective;
        public int m_ExitBlendType;
        public float m_ExitBlendTime;
        /// <summary>
        /// A flag, although the fields with a similar ending are integer codes; it is read with
        /// Bool.
        /// </summary>
        public bool m_CollideWallType;
        public bool m_IsActSpeed;
        public bool m_IsUseCustomClipPlane;
        public float m_NearClip;
        public float m_FarClip;
        public int m_PointId;
        public bool m_IsLookAt;
        public int m_LookPitchType;
        public float m_LookMaxYaw;
        public float m_LookMinDist;
        public float m_LookMinDistPitch;

        /// <summary>
        /// Nothing has to be released first, because the record holds only plain values and a
        /// string. The reads are independent, and with a null table the result is false, 0 and the
        /// empty string except for the field of view.
        /// </summary>
        public void OnCreate(ScriptTable? luaTab)
        {
            m_CameraId = CameraCfg.String(luaTab, "m_CameraId");
            m_CameraType = CameraCfg.Int(luaTab, "m_CameraType");
            m_BlendType = CameraCfg.Int(luaTab, "m_BlendType");
            m_BlendTime = CameraCfg.Float(luaTab, "m_BlendTime");
            m_ArtCameraType = CameraCfg.Int(luaTab, "m_ArtCameraType");
            m_ResId = CameraCfg.Int(luaTab, "m_ResId");
            m_IsBindRoleRoot = CameraCfg.Bool(luaTab, "m_IsBindRoleRoot");
            m_IsAlwaysBindRoleRoot = CameraCfg.Bool(luaTab, "m_IsAlwaysBindRoleRoot");
            m_IsObstructTransparent = CameraCfg.Bool(luaTab, "m_IsObstructTransparent");
            m_IsEnablePetTransparent = CameraCfg.Bool(luaTab, "m_IsEnablePetTransparent");
            m_IsDisableFOVFrameEvent = CameraCfg.Bool(luaTab, "m_IsDisableFOVFrameEvent");
            m_IsEnableCull = CameraCfg.Bool(luaTab, "m_IsEnableCull");
            m_IsEnableShake = CameraCfg.Bool(luaTab, "m_IsEnableShake");
            m_Fov = CameraCfg.Float(luaTab, "m_Fov", 50f);
            m_IsSetBackPerspective = CameraCfg.Bool(luaTab, "m_IsSetBackPerspective");
            m_ExitBlendType = CameraCfg.Int(luaTab, "m_ExitBlendType");
            m_ExitBlendTime = CameraCfg.Float(luaTab, "m_ExitBlendTime");
            m_CollideWallType = CameraCfg.Bool(luaTab, "m_CollideWallType");
            m_IsActSpeed = CameraCfg.Bool(luaTab, "m_IsActSpeed");
            m_IsUseCustomClipPlane = CameraCfg.Bool(luaTab, "m_IsUseCustomClipPlane");
            m_NearClip = CameraCfg.Float(luaTab, "m_NearClip");
            m_FarClip = CameraCfg.Float(luaTab, "m_FarClip");
            m_PointId = CameraCfg.Int(luaTab, "m_PointId");
            m_IsLookAt = CameraCfg.Bool(luaTab, "m_IsLookAt");
            m_LookPitchType = CameraCfg.Int(luaTab, "m_LookPitchType");
            m_LookMaxYaw = CameraCfg.Float(luaTab, "m_LookMaxYaw");
            m_LookMinDist = CameraCfg.Float(luaTab, "m_LookMinDist");
            m_LookMinDistPitch = CameraCfg.Float(luaTab, "m_LookMinDistPitch");
        }

        /// <summary>
        /// Takes over each setting of the source but not its id, which comes from name. As there
        /// are no nested objects, the two records share no changeable state afterwards.
        /// </summary>
        public void OnCreate(string name, ArtCameraData data)
        {
            m_CameraId = name ?? string.Empty;
            m_CameraType = data.m_CameraType;
            m_BlendType = data.m_BlendType;
            m_BlendTime = data.m_BlendTime;
            m_ArtCameraType = data.m_ArtCameraType;
            m_ResId = data.m_ResId;
            m_IsBindRoleRoot = data.m_IsBindRoleRoot;
            m_IsAlwaysBindRoleRoot = data.m_IsAlwaysBindRoleRoot;
            m_IsObstructTransparent = data.m_IsObstructTransparent;
            m_IsEnablePetTransparent = data.m_IsEnablePetTransparent;
            m_IsDisableFOVFrameEvent = data.m_IsDisableFOVFrameEvent;
            m_IsEnableCull = data.m_IsEnableCull;
            m_IsEnableShake = data.m_IsEnableShake;
            m_Fov = data.m_Fov;
            m_IsSetBackPerspective = data.m_IsSetBackPerspective;
            m_ExitBlendType = data.m_ExitBlendType;
            m_ExitBlendTime = data.m_ExitBlendTime;
            m_CollideWallType = data.m_CollideWallType;
            m_IsActSpeed = data.m_IsActSpeed;
            m_IsUseCustomClipPlane = data.m_IsUseCustomClipPlane;
            m_NearClip = data.m_NearClip;
            m_FarClip = data.m_FarClip;
            m_PointId = data.m_PointId;
            m_IsLookAt = data.m_IsLookAt;
            m_LookPitchType = data.m_LookPitchType;
            m_LookMaxYaw = data.m_LookMaxYaw;
            m_LookMinDist = data.m_LookMinDist;
            m_LookMinDistPitch = data.m_LookMinDistPitch;
        }

        /// <summary>
        /// Builds a new flat map on each call, with one entry for each of the 28 fields. The clip
        /// distances are written even when m_IsUseCustomClipPlane is false, so their presence does
        /// not show that they are in use.
        /// </summary>
        public Dictionary<string, object> ConvertToDict() => new(StringComparer.Ordinal)
        {
            ["m_CameraId"] = m_CameraId,
            ["m_CameraType"] = m_CameraType,
            ["m_BlendType"] = m_BlendType,
            ["m_BlendTime"] = m_BlendTime,
            ["m_ArtCameraType"] = m_ArtCameraType,
            ["m_ResId"] = m_ResId,
            ["m_IsBindRoleRoot"] = m_IsBindRoleRoot,
            ["m_IsAlwaysBindRoleRoot"] = m_IsAlwaysBindRoleRoot,
            ["m_IsActSpeed"] = m_IsActSpeed,
            ["m_IsObstructTransparent"] = m_IsObstructTransparent,
            ["m_IsEnablePetTransparent"] = m_IsEnablePetTransparent,
            ["m_IsDisableFOVFrameEvent"] = m_IsDisableFOVFrameEvent,
            ["m_IsEnableCull"] = m_IsEnableCull,
            ["m_IsEnableShake"] = m_IsEnableShake,
            ["m_Fov"] = m_Fov,
            ["m_IsSetBackPerspective"] = m_IsSetBackPerspective,
            ["m_ExitBlendType"] = m_ExitBlendType,
            ["m_ExitBlendTime"] = m_ExitBlendTime,
            ["m_CollideWallType"] = m_CollideWallType,
            ["m_PointId"] = m_PointId,
            ["m_IsLookAt"] = m_IsLookAt,
            ["m_LookPitchType"] = m_LookPitchType,
            ["m_LookMaxYaw"] = m_LookMaxYaw,
            ["m_LookMinDist"] = m_LookMinDist,
            ["m_LookMinDistPitch"] = m_LookMinDistPitch,
            ["m_IsUseCustomClipPlane"] = m_IsUseCustomClipPlane,
            ["m_NearClip"] = m_NearClip,
            ["m_FarClip"] = m_FarClip,
        };

        /// <summary>
        /// Compares fields literally, without regard to whether a flag makes them matter: two
        /// records with custom clip planes off but different m_NearClip values are unequal. The id
        /// counts too, as in the fight record.
        /// </summary>
        public bool IsEqual(ArtCameraData? data)
            => data is not null && m_CameraId == data.m_CameraId && m_CameraType == data.m_CameraType && m_BlendType == data.m_BlendType
               && m_BlendTime == data.m_BlendTime && m_ArtCameraType == data.m_ArtCameraType && m_ResId == data.m_ResId
               && m_IsBindRoleRoot == data.m_IsBindRoleRoot && m_IsAlwaysBindRoleRoot == data.m_IsAlwaysBindRoleRoot
               && m_IsObstructTransparent == data.m_IsObstructTransparent && m_IsEnablePetTransparent == data.m_IsEnablePetTransparent
               && m_IsDisableFOVFrameEvent == data.m_IsDisableFOVFrameEvent && m_IsEnableCull == data.m_IsEnableCull
               && m_IsEnableShake == data.m_IsEnableShake && m_Fov == data.m_Fov && m_IsSetBackPerspective == data.m_IsSetBackPerspective
               && m_ExitBlendType == data.m_ExitBlendType && m_ExitBlendTime == data.m_ExitBlendTime
               && m_CollideWallType == data.m_CollideWallType && m_IsActSpeed == data.m_IsActSpeed
               && m_IsUseCustomClipPlane == data.m_IsUseCustomClipPlane && m_NearClip == data.m_NearClip && m_FarClip == data.m_FarClip
               && m_PointId == data.m_PointId && m_IsLookAt == data.m_IsLookAt && m_LookPitchType == data.m_LookPitchType
               && m_LookMaxYaw == data.m_LookMaxYaw && m_LookMinDist == data.m_LookMinDist && m_LookMinDistPitch == data.m_LookMinDistPitch;

        /// <summary>
        /// The assignments are chained by type, integers, floats and then flags, so each chain can
        /// share one literal. A new field belongs in the chain of its type, or its value outlives
        /// the reset.
        /// </summary>
        public void OnDestroy()
        {
            m_CameraId = string.Empty;
            m_CameraType = m_BlendType = m_ArtCameraType = m_ResId = m_ExitBlendType = m_PointId = m_LookPitchType = 0;
            m_BlendTime = m_Fov = m_ExitBlendTime = m_NearClip = m_FarClip = m_LookMaxYaw = m_LookMinDist = m_LookMinDistPitch = 0f;
            m_IsBindRoleRoot = m_IsAlwaysBindRoleRoot = m_IsObstructTransparent = m_IsEnablePetTransparent = false;
            m_IsDisableFOVFrameEvent = m_IsEnableCull = m_IsEnableShake = m_IsSetBackPerspective = false;
            m_CollideWallType = m_IsActSpeed = m_IsUseCustomClipPlane = m_IsLookAt = false;
        }
    }

    /// <summary>Camera constants of <c>ALLSETTING.Combat_Define_Cfg.Const.CAMERA</c>; all 0 when the table is missing.</summary>
    [ScriptBound]
    public sealed class CameraConstData
    {
        public float m_FreeFollowFactor;
        public float m_LockSmoothTime;
        public float m_InputXFactor;
        public float m_InputYFactor;
        public float m_InputMaxAngle;
        public float m_MinCollideHeight;
        public float m_MaxCollideHeight;
        public float m_MaxCollidePitch;
        public float m_TurnVelocityAcc;
        public float m_TurnVelocityDec;

        public void OnCreate(ScriptTable? tab)
        {
            // Without a table the fields are left as they are, which on a new object means 0.
            if (tab is null) return;
            // Once the table exists, these two fall back to 0.7 and 0.2 when their key is missing.
            // The list values further down have no such fallback.
            m_FreeFollowFactor = CameraCfg.Float(tab, "FREE_FOLLOW_FACTOR", 0.7f);
            m_LockSmoothTime = CameraCfg.Float(tab, "LOCK_SMOOTH_TIME", 0.2f);
            using (var input = tab.GetTable("PLAYER_INPUT"))
            {
                // A missing list leaves its three fields untouched, while a list that is present
                // but too short sets the absent ones to 0: the entries 2 and 3 alone give factors
                // 2 and 3 and a maximum angle of 0.
                if (input is not null)
                {
                    m_InputXFactor = CameraCfg.Entry(input, 1);
                    m_InputYFactor = CameraCfg.Entry(input, 2);
                    m_InputMaxAngle = CameraCfg.Entry(input, 3);
                }
            }
            using (var wall = tab.GetTable("WALL_COLLIDER"))
            {
                if (wall is not null)
                {
                    // The meaning lies in the position: minimum height, maximum height, then
                    // maximum pitch.
                    m_MinCollideHeight = CameraCfg.Entry(wall, 1);
                    m_MaxCollideHeight = CameraCfg.Entry(wall, 2);
                    m_MaxCollidePitch = CameraCfg.Entry(wall, 3);
                }
            }
            // This handle stays open to the end of the method, which costs nothing as no further
            // step follows. When the list is missing it is null, and disposing is skipped.
            using var turn = tab.GetTable("TURN_DATA");
            if (turn is not null)
            {
                m_TurnVelocityAcc = CameraCfg.Entry(turn, 1);
                m_TurnVelocityDec = CameraCfg.Entry(turn, 2);
            }
        }
    }
}
