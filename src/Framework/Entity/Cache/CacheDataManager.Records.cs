/*
 * Defines the plain records the cache hands out for sockets, pieces, collision rules and occluder
 * transparency, so that callers need no script tables. Apart from TransparentConstData they are
 * pooled: OnCreate fills a record taken from the pool and OnDestroy empties it for its next use. A
 * PieceInfo also owns its follow-rule record and gives it back when it is cleared itself.
 */
using System.Numerics;
using GameFramework;

namespace DaruDaduzorevIdovazi;

public partial class CacheDataManager
{
    /// <summary>One socket of a socket file.</summary>
    public sealed class SocketInfo : IDataPool
    {
        public string m_SocketName = string.Empty;
        public string m_BoneName = string.Empty;
        public Vector3 m_Position;
        public Vector3 m_EulerAngles;
        public int m_PieceId;
        /// <summary>
        /// A new object starts with following switched on, while OnDestroy leaves these flags
        /// false, so the flags of a pooled socket mean something only after OnCreate has set them.
        /// </summary>
        public bool m_IsFollowPos = true;
        public bool m_IsFollowRot = true;
        public bool m_IsFollowScale = true;
        /// <summary>
        /// The cache's own loading sets this just for the built-in shadow socket; sockets read from
        /// a file get false.
        /// </summary>
        public bool m_IsRootPosY;
        public bool m_IsNotRot;
        public bool m_IsRootRot;
        public Vector3 m_RootPos;
        public Vector3 m_RootEuler;

        public void OnCreate(string socketName, string boneName, bool isFollowPos, bool isFollowRot, bool isRootRot, bool isNotRot,
            bool isFollowScale, Vector3 pos, Vector3 eulerAngles, Vector3 rootPos, Vector3 rootEuler, int pieceId, bool isRootPosY)
        {
            m_SocketName = socketName ?? string.Empty;
            m_BoneName = boneName ?? string.Empty;
            m_IsFollowPos = isFollowPos;
            m_IsFollowRot = isFollowRot;
            m_IsRootRot = isRootRot;
            m_IsNotRot = isNotRot;
            m_IsFollowScale = isFollowScale;
            m_Position = pos;
            m_EulerAngles = eulerAngles;
            m_RootPos = rootPos;
            m_RootEuler = rootEuler;
            m_PieceId = pieceId;
            m_IsRootPosY = isRootPosY;
        }

        public void OnDestroy()
        {
            m_SocketName = string.Empty;
            m_BoneName = string.Empty;
            m_Position = m_EulerAngles = m_RootPos = m_RootEuler = Vector3.Zero;
            m_PieceId = 0;
            m_IsFollowPos = m_IsFollowRot = m_IsFollowScale = m_IsNotRot = m_IsRootRot = false;
            m_IsRootPosY = false;
        }
    }

    /// <summary>
    /// Carries the rule kind alone. A rule with parameters derives from it, clears its own fields
    /// in OnDestroy and then calls the base.
    /// </summary>
    public class BaseFollowRuleData : IDataPool
    {
        public PieceInfo.FollowRule m_FollowRule = PieceInfo.FollowRule.None;

        public void OnCreate(PieceInfo.FollowRule followRule) => m_FollowRule = followRule;

        public virtual void OnDestroy() => m_FollowRule = PieceInfo.FollowRule.None;
    }

    public sealed class SpringFollowRuleData : BaseFollowRuleData
    {
        /// <summary>
        /// ReadPiece fills these four from entries 2 to 5 of the rule row, in the order of
        /// OnCreate's parameters; entry 1 is the rule kind.
        /// </summary>
        public float m_MaxMoveSpeed;
        public float m_MoveAcclerateTime;
        public float m_MaxTurnSpeed;
        public float m_TurnAcclerateTime;

        public void OnCreate(PieceInfo.FollowRule followRule, float maxMoveSpeed, float moveAcclerateTime, float maxTurnSpeed, float turnAcclerateTime)
        {
            // One argument fits just the inherited overload, so this stores the kind in the base
            // and does not call itself.
            OnCreate(followRule);
            m_MaxMoveSpeed = maxMoveSpeed;
            m_MoveAcclerateTime = moveAcclerateTime;
            m_MaxTurnSpeed = maxTurnSpeed;
            m_TurnAcclerateTime = turnAcclerateTime;
        }

        public override void OnDestroy()
        {
            m_MaxMoveSpeed = m_MoveAcclerateTime = m_MaxTurnSpeed = m_TurnAcclerateTime = 0f;
            base.OnDestroy();
        }
    }

    /// <summary>One row of the skin or attachment table.</summary>
    public sealed class PieceInfo : IDataPool
    {
        /// <summary>
        /// None is 1 and not 0, so a zeroed value matches no member, and resets have to name None.
        /// </summary>
        public enum FollowRule
        {
            None = 1,
            Spring = 2,
        }

        public int m_PieceId;
        public string m_AttachPoint = string.Empty;
        public int m_ResId;
        public int m_TeamResId;
        public int m_GhostResId;
        /// <summary>
        /// ReadPiece puts the piece's own id here when the row names no other.
        /// </summary>
        public int m_SocketPieceId;
        public float m_PieceScale = 1f;
        /// <summary>
        /// Null unless the row holds a spring rule with exactly four parameters. The piece owns the
        /// record.
        /// </summary>
        public BaseFollowRuleData? m_FollowRuleData;
        /// <summary>
        /// True from OnCreate to OnDestroy; GetPieceData returns it as its own result for a cached
        /// piece.
        /// </summary>
        public bool m_HasData;

        public void OnCreate(int pieceId, string attachPoint, int resId, int teamResId, int ghostResId, int socketPieceId, float pieceScale)
        {
            m_PieceId = pieceId;
            m_AttachPoint = attachPoint ?? string.Empty;
            m_ResId = resId;
            m_TeamResId = teamResId;
            m_GhostResId = ghostResId;
            m_SocketPieceId = socketPieceId;
            m_PieceScale = pieceScale;
            m_HasData = true;
        }

        public bool HasData() => m_HasData;

        public void OnDestroy()
        {
            m_PieceId = m_ResId = m_TeamResId = m_GhostResId = m_SocketPieceId = 0;
            m_AttachPoint = string.Empty;
            m_PieceScale = 1f;
            // Pools are typed by class, so the record is matched as the type ReadPiece took it as
            // before it goes back. Clearing the field afterwards keeps the next user of this piece
            // from reaching a record the pool may have handed to someone else.
            if (m_FollowRuleData is SpringFollowRuleData spring) DataPool<SpringFollowRuleData>.Release(spring);
            m_FollowRuleData = null;
            m_HasData = false;
        }
    }

    /// <summary>
    /// One row of the collision rule group. GetCollisionRuleData reads its numbers as 64-bit
    /// integers and narrows them with plain casts.
    /// </summary>
    public sealed class CollisionRuleInfo : IDataPool
    {
        public int m_Id;
        public int m_CollisionFlag;
        public int m_CollisionMask;
        public int m_DefaultDealType;
        public bool m_HasData;

        public void OnCreate(int id, int collisionFlag, int collisionMask, int defaultDealType)
        {
            m_Id = id;
            m_CollisionFlag = collisionFlag;
            m_CollisionMask = collisionMask;
            m_DefaultDealType = defaultDealType;
            m_HasData = true;
        }

        public bool HasData() => m_HasData;

        public void OnDestroy()
        {
            m_Id = m_CollisionFlag = m_CollisionMask = m_DefaultDealType = 0;
            m_HasData = false;
        }
    }

    /// <summary>
    /// Not pooled: GetTransparentConstData creates it, and a release just forgets the reference.
    /// </summary>
    public sealed class TransparentConstData
    {
        /// <summary>
        /// Bit n stands for layer n, so layers 3 and 5 together give 8 + 32 = 40.
        /// </summary>
        public int m_CheckMask;
        /// <summary>
        /// Keyed by layer number, although the script table is keyed by layer name.
        /// </summary>
        public Dictionary<int, int> m_TransparentType = [];
    }
}
