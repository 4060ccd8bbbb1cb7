/*
 * Holds the settings of one socket while they are edited and tells the editor what an edit calls
 * for. The constructor writes the fields directly, so a new item starts with no change marked.
 * Every setter except SetFollowScale goes through Set, which raises the resample flag only when
 * the stored value really changes. Renaming is tracked separately, by comparing the current name
 * with the last accepted one.
 */
using System.Numerics;
using Engine.Scripting;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// The action editor's editable socket record. It exports one socket-file entry (<see cref="ToLuaObj"/>) and
/// remembers when a change means its samples must be taken again.
/// </summary>
[ScriptBound]
public sealed class SocketItem
{
    public string m_Name = string.Empty;
    public Vector3 m_LocalPos;
    public Vector3 m_LocalRotate;
    public Vector3 m_RootPos;
    public Vector3 m_RootRotate;
    public string m_BoneName = string.Empty;
    public int m_PieceId;
    public bool m_IsFollowPos = true;
    public bool m_IsFollowRot = true;
    public bool m_IsRootRot;
    public bool m_IsNotRot;
    public bool m_IsFollowScale = true;
    /// <summary>
    /// The last accepted name. It stays behind when SetName changes m_Name, so the entry can still
    /// be found under its old name until UpdateNewName is called.
    /// </summary>
    public string m_OriName = string.Empty;
    /// <summary>
    /// Raised by Set and not lowered by any method here, so setting a value back to what it was
    /// does not clear it.
    /// </summary>
    public bool m_IsReSimple;

    public SocketItem(string name, int pieceId, string boneName, bool isFollowPos, bool isFollowRot, bool isRootRot, bool isNotRot,
        bool isFollowScale, Vector3 offset, Vector3 rotate, Vector3 rootOffset, Vector3 rootRotate)
    {
        m_Name = name ?? string.Empty;
        m_OriName = m_Name;
        m_PieceId = pieceId;
        m_BoneName = boneName ?? string.Empty;
        m_IsFollowPos = isFollowPos;
        m_IsFollowRot = isFollowRot;
        m_IsRootRot = isRootRot;
        m_IsNotRot = isNotRot;
        m_IsFollowScale = isFollowScale;
        // The vectors are taken unrounded here. A loaded 0.123 stays so until its setter runs;
        // passing the same 0.123 to SetLocalPos then stores 0.12 and counts as a change.
        m_LocalPos = offset;
        m_LocalRotate = rotate;
        m_RootPos = rootOffset;
        m_RootRotate = rootRotate;
    }

    public string GetName() => m_Name;
    public string GetOriName() => m_OriName;
    public Vector3 GetLocalPos() => m_LocalPos;
    public Vector3 GetRootPos() => m_RootPos;
    public Vector3 GetLocalRotate() => m_LocalRotate;
    public Vector3 GetRootRotate() => m_RootRotate;
    public int GetPieceId() => m_PieceId;
    public string GetBoneName() => m_BoneName;
    public bool IsFollowPos() => m_IsFollowPos;
    public bool IsFollowRot() => m_IsFollowRot;
    public bool IsRootRot() => m_IsRootRot;
    public bool IsNotRot() => m_IsNotRot;
    public bool IsFollowScale() => m_IsFollowScale;
    public bool IsNeedReSimple() => m_IsReSimple;
    /// <summary>
    /// Compares names rather than recording edits: going from A to B and back to A is no rename,
    /// though m_IsReSimple stays set.
    /// </summary>
    public bool IsRename() => m_Name != m_OriName;

    public void UpdateNewName() => m_OriName = m_Name;

    public void SetName(string name) => Set(ref m_Name, name ?? string.Empty);
    public void SetPieceId(int pieceId) => Set(ref m_PieceId, pieceId);
    public void SetBoneName(string boneName) => Set(ref m_BoneName, boneName ?? string.Empty);
    public void SetFollowPos(bool value) => Set(ref m_IsFollowPos, value);
    public void SetFollowRot(bool value) => Set(ref m_IsFollowRot, value);
    public void SetRootRot(bool value) => Set(ref m_IsRootRot, value);
    public void SetNotRot(bool value) => Set(ref m_IsNotRot, value);
    /// <summary>
    /// Rounding comes before the comparison, so a move too small to be kept asks for no new
    /// samples: with 1.23 stored by an earlier call, 1.231 rounds to the same value and is ignored.
    /// </summary>
    public void SetLocalPos(Vector3 value) => Set(ref m_LocalPos, Round(value));
    public void SetRootPos(Vector3 value) => Set(ref m_RootPos, Round(value));
    public void SetLocalRotate(Vector3 value) => Set(ref m_LocalRotate, Round(value));
    public void SetRootRotate(Vector3 value) => Set(ref m_RootRotate, Round(value));

    /// <summary>The scale switch needs no new samples.</summary>
    public void SetFollowScale(bool value) => m_IsFollowScale = value;

    private void Set<T>(ref T field, T value)
    {
        // The comparison is exact, also for vectors, and a match returns before the flag is
        // touched.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        m_IsReSimple = true;
    }

    // Socket files keep two decimals.
    private static Vector3 Round(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    /// <summary>
    /// MathF.Round sends halves to the even neighbour: 0.125 becomes 12.5, then 12, then 0.12,
    /// while 0.375 becomes 0.38.
    /// </summary>
    private static float Round(float f) => MathF.Round(f * 100f) * 0.01f;

    /// <summary>One socket-file entry, keys in file order; vectors are written as {x, y, z} by whoever makes script text of it.</summary>
    public Dictionary<string, object> ToLuaObj() => new(StringComparer.Ordinal)
    {
        ["Name"] = m_Name,
        ["Bone"] = m_BoneName,
        ["PieceId"] = m_PieceId,
        ["IsFollowPos"] = m_IsFollowPos,
        ["IsFollowRot"] = m_IsFollowRot,
        ["IsRootRot"] = m_IsRootRot,
        ["IsNotRot"] = m_IsNotRot,
        ["IsFollowScale"] = m_IsFollowScale,
        ["Position"] = m_LocalPos,
        ["Rotation"] = m_LocalRotate,
        ["RootPosition"] = m_RootPos,
        ["RootRotation"] = m_RootRotate,
    };
}
