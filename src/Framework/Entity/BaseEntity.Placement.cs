/*
 * Places the entity in the scene through its shape: parent node, position, rotation, scale and
 * visibility, plus reading the transform back. Some writes go through m_Shape's own methods,
 * others straight to the transform that Root returns while it is alive. With the shape or root
 * missing, writes are skipped and transform reads give zeros; SetParentToEffectNode is the one
 * that reports it. SetActive also keeps the wall checks, outline and shadow in step with the
 * model.
 */
using System.Numerics;
using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

public partial class BaseEntity
{
    /// <summary>
    /// Written as the finished local scale of an axis whose parent scale is 0, where dividing would
    /// give infinity or NaN.
    /// </summary>
    private const float ZeroScaleDivisorResult = 2147483648f;

    // ---------- placement ----------

    public void SetParentToRoleNode() => m_Shape?.SetParentToRoleNode();
    public void SetParentToBulletNode() => m_Shape?.SetParentToBulletNode();
    public void SetParentToSceneObjNode() => m_Shape?.SetParentToSceneObjNode();
    public void SetParentToItemNode() => m_Shape?.SetParentToItemNode();
    public void SetParentToTriggerShapeNode() => m_Shape?.SetParentToTriggerShapeNode();
    public void SetParent(int parentEntityId, string boneNodeName) => m_Shape?.SetParent(parentEntityId, boneNodeName);
    public void SetParentToTrans(Transform node) => m_Shape?.SetParentToTrans(node);
    public void SetSyncLoad(bool isSync) => m_Shape?.SetSyncLoad(isSync);

    public void SetParentToEffectNode()
    {
        if (m_Shape is null)
        {
            // The ids come from the entity's own fields, since there is no shape to ask. The same
            // text goes to the log and to the script side.
            var text = "[Framework] BaseEntity SetParentToEffectNode 出错！m_Shape = null ！ 请程序检查！实体ID：" + m_CurEntityId.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + "   资源ID：" + m_CurResId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            LogUtil.LogError(text);
            LuaUtils.CallLuaBaseEntityError(m_CurEntityId, m_CurResId, text);
            return;
        }
        m_Shape.SetParentToEffectNode();
    }

    // ---------- world placement ----------

    private Transform? Root => m_Shape?.m_Transform is { } t && !EngineObject.IsNull(t) ? t : null;

    public void UpdatePosition(float x, float y, float z) => m_Shape?.SetPosition(x, y, z);

    public void UpdateFace(float face)
    {
        // Replaces the whole rotation, so any tilt set earlier through UpdateRotate is lost.
        if (Root is { } root) root.Rotation = MathEx.Euler(0f, face, 0f);
    }

    public void UpdateRotate(float x, float y, float z)
    {
        if (Root is { } root) root.Rotation = MathEx.Euler(x, y, z);
    }

    public void UpdateRotationByDir(float x, float y, float z)
    {
        var dir = new Vector3(x, y, z);
        // A zero vector has no direction to look along, so the old rotation stays. A NaN component
        // fails the comparison too and is skipped.
        if (Root is { } root && dir.LengthSquared() > 0f) root.Rotation = MathEx.LookRotation(dir, MathEx.Up);
    }

    public void SetWorldScale(float x, float y, float z)
    {
        if (m_Shape is null) return;
        // Turns the wanted world scale into a local one, axis by axis. For 3 under a parent whose
        // world scale is 2, the local value is 1.5, and 1.5 times 2 is 3 again. Without a parent
        // the numbers are used as given.
        if (Root?.Parent is { } parent)
        {
            var p = parent.LossyScale;
            x = p.X == 0f ? ZeroScaleDivisorResult : x / p.X;
            y = p.Y == 0f ? ZeroScaleDivisorResult : y / p.Y;
            z = p.Z == 0f ? ZeroScaleDivisorResult : z / p.Z;
        }
        m_Shape.SetLocalScale(x, y, z);
    }

    // ---------- local placement ----------

    public void SetLocalPosition(float x, float y, float z) => m_Shape?.SetLocalPosition(x, y, z);
    public void SetLocalRotation(float x, float y, float z) => m_Shape?.SetLocalRotation(MathEx.Euler(x, y, z));
    public void SetLocalFace(float face) => m_Shape?.SetLocalFace(face);
    public void SetLocalScale(float x, float y, float z) => m_Shape?.SetLocalScale(x, y, z);

    public void UpdateScale(float x, float y, float z)
    {
        // Writes to the root directly, whereas SetLocalScale goes through the shape's own method.
        if (Root is { } root) root.LocalScale = new Vector3(x, y, z);
    }

    // ---------- reading back ----------

    public void GetWorldPos(out float x, out float y, out float z) => Split(Root?.Position ?? Vector3.Zero, out x, out y, out z);
    public void GetLocalPos(out float x, out float y, out float z) => Split(Root?.LocalPosition ?? Vector3.Zero, out x, out y, out z);
    public void GetWorldRotation(out float x, out float y, out float z) => Split(Root?.EulerAngles ?? Vector3.Zero, out x, out y, out z);
    public void GetLocalRotation(out float x, out float y, out float z) => Split(Root?.LocalEulerAngles ?? Vector3.Zero, out x, out y, out z);
    /// <summary>
    /// Despite the name, all three angles are returned; the one UpdateFace sets is in y.
    /// </summary>
    public void GetFace(out float x, out float y, out float z) => GetWorldRotation(out x, out y, out z);
    /// <summary>
    /// A missing root reads as scale 0, not 1, so a caller that divides by the result must check it
    /// first.
    /// </summary>
    public void GetWorldScale(out float x, out float y, out float z) => Split(Root?.LossyScale ?? Vector3.Zero, out x, out y, out z);
    public void GetLocalScale(out float x, out float y, out float z) => Split(Root?.LocalScale ?? Vector3.Zero, out x, out y, out z);

    private static void Split(Vector3 v, out float x, out float y, out float z)
    {
        x = v.X;
        y = v.Y;
        z = v.Z;
    }

    public void GetCenterWorldPos(string boneName, float offsetX, float offsetY, float offsetZ, out bool hasPos, out float x, out float y, out float z)
    {
        var pos = Vector3.Zero;
        // Set beforehand because without a shape the call that fills it does not run.
        hasPos = false;
        if (m_Shape is not null) pos = m_Shape.GetCenterWorldPos(m_SocketFileName, boneName, out hasPos, offsetX, offsetY, offsetZ);
        // Whatever the shape returned alongside a false hasPos is discarded, so callers get zeros
        // and should test hasPos before using the position.
        if (!hasPos) pos = Vector3.Zero;
        Split(pos, out x, out y, out z);
    }

    // ---------- visibility and helpers ----------

    public void SetActive(bool isActive)
    {
        // The shape switches first; the wall checks, outline and shadow are told afterwards.
        m_Shape?.SetActive(isActive);
        // A hidden role takes no part in the wall checks; it stays registered.
        if (m_EntityColliderType == EntityColliderType.Role && WallCollisionManager.HasInstance())
        {
            // Only the role kind gets here: showing or hiding an air wall leaves its registration
            // as it is.
            if (isActive) WallCollisionManager.Instance.TempAddRoleCollider(m_EntityId);
            else WallCollisionManager.Instance.TempRemoveRoleCollider(m_EntityId);
        }
        // Comes after the wall step on purpose, since a role without components must still enter
        // and leave the wall checks.
        if (m_CompMgr is null) return;
        m_CompMgr.GetFinalOutlineLodComponent().OnMainShapeActive(isActive);
        m_CompMgr.GetFinalShadowComponent().OnMainShapeActive(isActive);
    }

    public void SetLayer(int layer) => m_Shape?.SetLayer(layer);
    public void SetTempQuality(int quality) => m_Shape?.SetTempQuality(quality);
    public void SetLandObjActive(bool isActive) => m_Shape?.SetLandObjActive(isActive);
    public void SetModelHeight(float modelHeight) => m_Shape?.SetModelHeight(modelHeight);
    public SceneObject? GetAudioPlayer() => m_Shape?.GetAudioPlayer();
}
