/*
 * Places a shape's root and ground node, sets how its model looks, and gives access to the caches
 * on the model. Look settings such as height, layer and quality are stored first and applied if
 * the model is there; GenerateModelCallBack applies them again on arrival. Local pose setters hold
 * their value back while the parent shape is still loading, and SetParentAction applies it after
 * attaching. Moves of the root made through the position methods also call UpdateLandPos, because
 * the ground node is a sibling of the root and does not follow by itself.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using GameFramework;

namespace DaruDaduzorevIdovazi;

public partial class BaseShape
{
    /// <summary>
    /// The three pose values count as pending only while the matching flag below is set.
    /// </summary>
    private Vector3 m_LocalPosition = Vector3.Zero;
    private Quaternion m_LocalRotate = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;
    /// <summary>
    /// Each flag is raised when a local pose value arrives before the parent is ready, and lowered
    /// by SetParentAction once that value is applied. A world position or rotation set meanwhile
    /// also lowers its own flag.
    /// </summary>
    private bool m_IsCacheLocalPos;
    private bool m_IsCacheLocalRotate;
    private bool m_IsCacheLocalScale;
    private float m_ModelHeight;
    private int m_Layer;
    /// <summary>
    /// Raised by SetLayer so that an arriving model takes m_Layer. While it is down, the model
    /// keeps the layer it came with.
    /// </summary>
    private bool m_LayerDirty;
    /// <summary>
    /// Remembers the wish while no ground node exists; GetLandObj applies it to the node it makes.
    /// </summary>
    private bool m_IsLandActive = true;
    private int m_TempQuality = -1;
    /// <summary>
    /// Borrowed from the object pool by name on first use; OnDestroy returns it under the same
    /// name.
    /// </summary>
    private SceneObject? m_AudioPlayer;
    private const float LandSampleDistance = 5f;
    // The triangle the last landing found, where the next one usually is too.
    private Engine.Navigation.NavMeshSampleHint m_LandHint;

    /// <summary>The collider size the entity's collider operations keep on the shape.</summary>
    public Vector3 m_CollideSize { get; set; } = Vector3.One;

    [Engine.Scripting.ScriptHidden]
    public bool HasPendingLocalPose => m_IsCacheLocalPos || m_IsCacheLocalRotate || m_IsCacheLocalScale;

    /// <summary>
    /// False without a parent, and also when the parent's load failed or is not needed. In those
    /// cases nothing more will arrive, so poses go straight to the root.
    /// </summary>
    private bool IsParentShapeLoading()
        => GetParentShape() is { m_LoadResState: LoadResState.NoStartLoad or LoadResState.Loading };

    // ---------- ground node ----------

    public Transform? GetLandObj()
    {
        if (m_LandTrans is not null && !EngineObject.IsNull(m_LandTrans)) return m_LandTrans;
        if (m_Transform is null) return null;
        var land = new SceneObject(m_ResId.ToString(CultureInfo.InvariantCulture)).Transform;
        // Hung beside the root, not under it, so the root's height and rotation do not carry over
        // to the ground node.
        land.SetParent(m_Transform.Parent, false);
        m_LandTrans = land;
        // A new node may already stand right below the root (both at the parent's origin): place it all the same.
        PlaceLand(force: true);
        land.SceneObject.SetActiveX(m_IsLandActive);
        return land;
    }

    public void SetLandObjActive(bool isActive)
    {
        m_IsLandActive = isActive;
        if (m_LandTrans is not null && !EngineObject.IsNull(m_LandTrans)) m_LandTrans.SceneObject.SetActiveX(isActive);
    }

    /// <summary>
    /// Puts the ground node on the navigation mesh under the root, raised by the configured offset; without mesh
    /// right below, it follows the root on the horizontal plane and keeps its height. A purely vertical move of the
    /// root leaves it where it is.
    /// </summary>
    public void UpdateLandPos() => PlaceLand(force: false);

    private void PlaceLand(bool force)
    {
        if (m_LandTrans is null || m_Transform is null || EngineObject.IsNull(m_LandTrans) || EngineObject.IsNull(m_Transform)) return;
        var p = m_Transform.Position;
        var land = m_LandTrans.Position;
        if (!force && MathEx.Approximately(land.X, p.X) && MathEx.Approximately(land.Z, p.Z)) return;
        Vector3 target;
        // The sample may lie off to the side, so it counts only when it is right below. For a root
        // at (2, 3, 4), mesh at height 1.2 and an offset of 0.1, the node goes to (2, 1.3, 4). A
        // sample found at x 2.5 is refused, and the node goes to x 2 and z 4 at its old height.
        if (NavMeshHelper.GetSamplePosition(p.X, p.Y, p.Z, out var x, out var y, out var z, LandSampleDistance, ref m_LandHint)
            && MathEx.Approximately(x, p.X) && MathEx.Approximately(z, p.Z))
            target = new Vector3(x, y + LandHeightOffset(), z);
        else
            target = new Vector3(p.X, land.Y, p.Z);
        m_LandTrans.Position = target;
    }

    private static float LandHeightOffset() => CacheDataManager.HasInstance() ? CacheDataManager.Instance.m_LandNodeOffsetY : 0f;

    // ---------- root pose ----------

    public void SetPosition(float x, float y, float z)
    {
        if (m_Transform is null) return;
        m_Transform.Position = new Vector3(x, y, z);
        // A world position replaces a pending local one; otherwise the parent's arrival would move
        // the root away again.
        m_IsCacheLocalPos = false;
        UpdateLandPos();
    }

    public void SetRotation(Quaternion rotation)
    {
        if (m_Transform is null) return;
        m_Transform.Rotation = rotation;
        // Drops a pending local rotation for the same reason. The ground node needs no update,
        // since it is placed from the position alone.
        m_IsCacheLocalRotate = false;
    }

    public void SetLocalPosition(float x, float y, float z)
    {
        if (IsParentShapeLoading())
        {
            m_LocalPosition = new Vector3(x, y, z);
            m_IsCacheLocalPos = true;
            return;
        }
        UpdateLocalPosition(x, y, z);
    }

    /// <summary>
    /// Applies a local position at once, multiplied on all axes by the parent root's world scale on
    /// X: with a parent at scale 2, (1, 0, 3) is stored as (2, 0, 6). SetParentAction calls it for
    /// the held value after attaching. Without a parent the value is used as given.
    /// </summary>
    public void UpdateLocalPosition(float x, float y, float z)
    {
        if (m_Transform is null) return;
        var v = new Vector3(x, y, z);
        var parent = GetParentShape();
        if (parent?.m_Transform is { } parentRoot && !EngineObject.IsNull(parentRoot)) v *= parentRoot.LossyScale.X;
        m_Transform.LocalPosition = v;
        UpdateLandPos();
    }

    public void SetLocalRotation(Quaternion rotation)
    {
        if (IsParentShapeLoading())
        {
            m_LocalRotate = rotation;
            m_IsCacheLocalRotate = true;
            return;
        }
        UpdateLocalRotation(rotation);
    }

    public void UpdateLocalRotation(Quaternion rotation)
    {
        if (m_Transform is not null) m_Transform.LocalRotation = rotation;
    }

    public void SetLocalFace(float face)
    {
        // Only the Y angle is replaced. While a rotation is pending, X and Z come from it and not
        // from the transform, which has not received it yet, so a pending tilt is kept.
        var euler = m_IsCacheLocalRotate ? MathEx.ToEuler(m_LocalRotate) : m_Transform is null ? Vector3.Zero : m_Transform.LocalEulerAngles;
        SetLocalRotation(MathEx.Euler(euler.X, face, euler.Z));
    }

    public void SetLocalScale(float x, float y, float z)
    {
        if (IsParentShapeLoading())
        {
            m_LocalScale = new Vector3(x, y, z);
            m_IsCacheLocalScale = true;
            return;
        }
        UpdateLocalScale(x, y, z);
    }

    public void UpdateLocalScale(float x, float y, float z)
    {
        if (m_Transform is null) return;
        m_Transform.LocalScale = new Vector3(x, y, z);
        // The bone cache keeps a scale of its own, so it is told the new world scale. This must
        // follow the assignment above, because LossyScale is derived from it.
        m_CacheGameObject?.m_SkinBoneInfo?.UpdateScale(m_Transform.LossyScale.X);
    }

    // ---------- model look ----------

    public void SetModelHeight(float modelHeight)
    {
        m_ModelHeight = modelHeight;
        ApplyModelHeight();
    }

    /// <summary>
    /// Writes only Y, and only when it differs. It also runs on creation and arrival, after the
    /// model's local position was reset to zero, which would otherwise lose the height.
    /// </summary>
    private void ApplyModelHeight()
    {
        if (m_ModelTransform is null || EngineObject.IsNull(m_ModelTransform)) return;
        var p = m_ModelTransform.LocalPosition;
        if (p.Y != m_ModelHeight) m_ModelTransform.LocalPosition = new Vector3(p.X, m_ModelHeight, p.Z);
    }

    public void SetLayer(int layer)
    {
        // Flag and value are stored before UpdateLayer, which does nothing without a model; the
        // arrival then picks them up.
        m_LayerDirty = true;
        m_Layer = layer;
        UpdateLayer();
    }

    // Post-process volumes act on the camera of their own object, not by layer, so a layer change needs no
    // re-registration of them.
    private void UpdateLayer()
    {
        // The model root's layer stands for the whole tree: when it already matches, the walk over
        // the children is skipped.
        if (m_ModelTransform is null || EngineObject.IsNull(m_ModelTransform) || m_ModelTransform.SceneObject.Layer == m_Layer) return;
        SetLayerDeep(m_ModelTransform, m_Layer);
    }

    private static void SetLayerDeep(Transform node, int layer)
    {
        node.SceneObject.Layer = layer;
        for (var i = 0; i < node.ChildCount; i++) SetLayerDeep(node.GetChild(i), layer);
    }

    public void SetTempQuality(int quality)
    {
        m_TempQuality = quality;
        ApplyTempQuality();
    }

    // Also run on every arrival, so a reused model drops the quality its previous shape set.
    private void ApplyTempQuality()
    {
        if (m_ModelTransform is null || EngineObject.IsNull(m_ModelTransform)) return;
        m_ModelTransform.SceneObject.GetComponent<AppMatchObject>()?.SetTempQuality((AppSettings.Quality)m_TempQuality, m_ResId);
    }

    /// <summary>
    /// Acts on the renderers known now and stores nothing, so a call before the model arrives
    /// leaves no trace.
    /// </summary>
    public void EnableRealTimeShadow(bool enable)
    {
        var renderers = m_CacheMaterialMgr?.GetCurMatInfo()?.GetRendererDict();
        if (renderers is null) return;
        foreach (var r in renderers.Values)
            if (!EngineObject.IsNull(r)) r.ShadowCastingMode = enable ? ShadowCastingMode.On : ShadowCastingMode.Off;
    }

    // ---------- model caches (none before the model arrives) ----------

    public CacheColliderInfo? GetCacheColliderInfo(bool isCreate) => m_CacheGameObject?.GetCacheColliderInfo(isCreate);
    public CacheModelShake? GetModelShakeInfo(bool isCreate) => m_CacheGameObject?.GetModelShakeInfo(isCreate);
    public CacheBoneShakeInfo? GetCacheBoneShakeInfo(bool isCreate) => m_CacheGameObject?.GetCacheBoneShakeInfo(isCreate);
    public CacheVolumeInfo? GetCacheVolumeInfo() => m_CacheGameObject?.GetCacheVolumeInfo();
    public CachePieceMoveInfo? GetCachePieceMove(bool isCreate) => m_CacheGameObject?.GetPieceMoveInfo(isCreate);
    public CacheMapInteractionInfo? GetMapInteractionInfo(bool isCreate) => m_CacheGameObject?.GetMapInteractionInfo(isCreate);
    public CacheDynamicBoneInfo? GetCacheDynamicBone(bool isCreate) => m_CacheGameObject?.GetCacheDynamicBone(isCreate);
    public IKJob.AimIK? GetAimIKInfo(bool isCreate) => m_CacheGameObject?.GetAimIKInfo(isCreate);

    /// <summary>
    /// Returns the sound node under the root, making it on first use or after the old one was
    /// destroyed. Null once the shape has no root.
    /// </summary>
    public SceneObject? GetAudioPlayer()
    {
        if (m_AudioPlayer is not null && !EngineObject.IsNull(m_AudioPlayer)) return m_AudioPlayer;
        if (m_Transform is null) return null;
        var player = GameObjectPool.Instance.CreateObj(AudioPlayerName, true);
        player.Transform.SetParent(m_Transform, false);
        // SetParent keeps the local pose, so a pooled node is moved to the root's origin
        // explicitly.
        player.Transform.LocalPosition = Vector3.Zero;
        m_AudioPlayer = player;
        return player;
    }

    // ---------- queries ----------

    public Vector3 GetCenterWorldPos(string? socketFileName, string? boneName, out bool hasPos, float offsetX, float offsetY, float offsetZ)
    {
        hasPos = true;
        var node = GetBoneNode(socketFileName, boneName, out var isNoExist);
        // The offset is in the node's own space, so its rotation and scale apply: for an unrotated
        // node at (10, 0, 0) with scale 2, an offset of (0, 1, 0) gives (10, 2, 0).
        if (node is not null && !EngineObject.IsNull(node)) return node.Position + node.TransformVector(new Vector3(offsetX, offsetY, offsetZ));
        // Tells a node that may still come from one that will not. The state test covers both
        // NoStartLoad and Loading; anything else falls through to the error below.
        if (!isNoExist && m_LoadResState is LoadResState.NoStartLoad or LoadResState.Loading)
        {
            // Not there yet: no position to give, rather than the world origin.
            hasPos = false;
            return Vector3.Zero;
        }
        LogUtil.LogErrorEx(string.Format(CultureInfo.InvariantCulture, "No Center, ShapeId: {0} socketFileName: {1}", m_ShapeId, socketFileName));
        hasPos = false;
        return Vector3.Zero;
    }
}
