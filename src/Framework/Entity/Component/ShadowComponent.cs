/*
 * Switches an entity's shadow and outline on and off by camera distance, and stretches a line
 * effect between two nodes. The two distance components each keep a wish, set by EnableShadow or
 * OpenOutlineLod, apart from the last near-or-far result. While the wish is on, OnMainShapeActive
 * registers or unregisters the distance callback along with the main shape and works out the state
 * again. Between those calls OnCamDisChange acts only when the camera crosses the limit.
 * OnShapeLoadFinish brings a newly loaded shape in line with the current setting.
 */
using System.Numerics;
using Engine;
using GameFramework;

namespace DaruDaduzorevIdovazi;

/// <summary>
/// EnableShadow casts a plain int to this type, so the numbers are part of its contract. A value
/// with no member, such as 5, passes the cast but matches neither the circle nor the real-time
/// branch, so it shows nothing.
/// </summary>
public enum ShadowType
{
    None = 0,
    Circle = 1,
    RealTime = 2,
}

/// <summary>
/// A component switched by the camera's distance to its entity: it registers <see cref="OnCamDisChange"/> with
/// the camera-distance service at most once at a time.
/// </summary>
public abstract class CamDistanceLodComponent : BaseComponent
{
    // Whether OnCamDisChange is registered now: a second registration would be called twice and outlive us.
    private bool m_IsRegist;
    /// <summary>
    /// Created on first use and then kept, so registering and unregistering hand over the same
    /// delegate and repeated switches allocate nothing.
    /// </summary>
    private Action<float>? m_OnCamDisChange;

    public override void OnCreate(BaseEntity entity)
    {
        base.OnCreate(entity);
        m_IsRegist = false;
    }

    public abstract void OnCamDisChange(float dis);

    /// <summary>
    /// Moves to the wanted state and does nothing when already there, so callers needn't count
    /// their calls: true, true, false gives one registration and one removal. It needs m_Entity for
    /// the id, which is why the subclasses unregister before they call base.OnDestroy.
    /// </summary>
    protected void Regist(bool isRegist)
    {
        if (isRegist == m_IsRegist || m_Entity is null) return;
        m_IsRegist = isRegist;
        m_OnCamDisChange ??= OnCamDisChange;
        if (!CameraDistanceManager.HasInstance()) return;
        if (isRegist) CameraDistanceManager.Instance.Regist(m_Entity.GetEntityId(), m_OnCamDisChange);
        else CameraDistanceManager.Instance.UnRegist(m_Entity.GetEntityId(), m_OnCamDisChange);
    }

    /// <summary>The camera is nearer than <paramref name="lodDis"/> (the service answers -1 without a camera: near).</summary>
    protected bool IsNear(float lodDis)
        => m_Entity is { } entity && CameraDistanceManager.Instance.GetCamDis(entity.GetEntityId()) < lodDis;
}

/// <summary>
/// The entity's shadow: a circle model on its "shadow" socket or real-time shadows of its renderers, shown only
/// while the camera is nearer than the level-of-detail distance and the entity is shown.
/// </summary>
[Engine.Scripting.ScriptBound]
public class ShadowComponent : CamDistanceLodComponent
{
    public const int m_ShadowResId = 110000002;
    public const string ShadowSocketName = "shadow";

    public BaseShape? m_ShadowCircleShape;
    public ShadowType m_ShadowType;
    public float m_LodDis = 18f;
    public float m_Size = 1f;
    public bool m_IsEnableShadow;
    /// <summary>
    /// The near-or-far result last applied, kept apart from the wish in m_IsEnableShadow.
    /// OnCamDisChange compares against it to act on a crossing only.
    /// </summary>
    public bool m_IsCamEnableShadow;

    public ShadowComponent() => m_CompType = EntityComponentType.Shadow;

    public override void OnCreate(BaseEntity entity)
    {
        base.OnCreate(entity);
        m_ShadowCircleShape = null;
        m_ShadowType = ShadowType.None;
        m_LodDis = 18f;
        m_Size = 1f;
        m_IsEnableShadow = false;
        m_IsCamEnableShadow = false;
    }

    public override void OnDestroy()
    {
        m_ShadowCircleShape?.OnDestroy();
        m_ShadowCircleShape = null;
        Regist(false);
        m_ShadowType = ShadowType.None;
        m_IsEnableShadow = false;
        m_IsCamEnableShadow = false;
        base.OnDestroy();
    }

    public void EnableShadow(bool isEnable, int shadowType, float lodDis, float size)
    {
        // Both old values are read before the fields are overwritten, because SwitchOff must undo
        // the former kind: going from RealTime to Circle first clears the renderers' shadows, then
        // brings up the circle.
        var wasOn = m_IsEnableShadow;
        var oldType = m_ShadowType;
        m_ShadowType = (ShadowType)shadowType;
        m_LodDis = lodDis;
        m_IsEnableShadow = isEnable;
        m_Size = size;
        // Turning off (or switching kind) takes back what the former setting showed and stops the distance switching.
        if (wasOn && (!isEnable || oldType != m_ShadowType)) SwitchOff(oldType);
        if (!isEnable)
        {
            Regist(false);
            m_IsCamEnableShadow = false;
            return;
        }
        // The circle is built at the first request for it and then only hidden or shown, until
        // OnDestroy gives it up.
        if (m_ShadowType == ShadowType.Circle && m_ShadowCircleShape is null) CreateCircle();
        TryRegistCamDistance(GetParentShapeActive());
        // Applies the state at once from the present distance instead of waiting for the next
        // distance callback.
        TryEnableShadow();
    }

    private void SwitchOff(ShadowType type)
    {
        if (type == ShadowType.RealTime) EnableRealTimeShadow(false);
        else if (type == ShadowType.Circle) EnableCircleShadow(false);
    }

    private void CreateCircle()
    {
        var entity = m_Entity;
        if (entity is null) return;
        var shape = new BaseShape();
        m_ShadowCircleShape = shape;
        shape.OnCreate(entity.GetEntityId(), m_ShadowResId, -1, (int)CacheGoType.SHADOW_CIRCLE, 0, false);
        shape.SetParent(entity.GetEntityId(), ShadowSocketName);
        shape.SetLocalPosition(0f, 0f, 0f);
        shape.SetLocalRotation(Quaternion.Identity);
        // Only the ground axes take the size, so m_Size 2 gives a scale of (2, 1, 2).
        shape.SetLocalScale(m_Size, 1f, m_Size);
    }

    public void OnShapeLoadFinish(BaseShape shape)
    {
        // Starts from off, so a shape that loads while shadows are disabled, or while the kind is
        // Circle, ends up without real-time shadows; the next call turns them on again where they
        // are wanted.
        shape.EnableRealTimeShadow(false);
        TryEnableShadowByShape(shape);
    }

    public void OnMainShapeActive(bool isActive)
    {
        TryRegistCamDistance(isActive);
        TryEnableShadow();
    }

    public override void OnCamDisChange(float dis)
    {
        // Changes are ignored while the main shape is inactive; OnMainShapeActive measures the
        // distance afresh when it comes back.
        if (!GetParentShapeActive()) return;
        // The limit itself counts as far: with 18, a distance of 17.9 shows the shadow and 18
        // hides it. Moving from 10 to 12 changes nothing, while moving on to 20 switches once.
        var enable = dis < m_LodDis;
        if (enable == m_IsCamEnableShadow) return;
        m_IsCamEnableShadow = enable;
        if (m_ShadowType == ShadowType.RealTime) EnableRealTimeShadow(enable);
        else if (m_ShadowType == ShadowType.Circle) m_ShadowCircleShape?.SetActive(enable);
    }

    public void TryRegistCamDistance(bool isRegist)
    {
        // With the wish off, neither value gets through, so EnableShadow calls Regist(false)
        // directly when it turns the shadow off.
        if (m_IsEnableShadow) Regist(isRegist);
    }

    public bool IsCamEnableShadow() => IsNear(m_LodDis);

    private void TryEnableShadow()
    {
        if (!m_IsEnableShadow) return;
        var near = IsCamEnableShadow();
        m_IsCamEnableShadow = near;
        // The circle is a shape of its own, so it must also follow the main shape's active state.
        if (m_ShadowType == ShadowType.RealTime) EnableRealTimeShadow(near);
        else if (m_ShadowType == ShadowType.Circle) m_ShadowCircleShape?.SetActive(near && GetParentShapeActive());
    }

    /// <summary>
    /// Real-time shadows are set on the loaded shape alone. The circle belongs to the entity as a
    /// whole, so only the main shape's load decides it and other shapes are passed over.
    /// </summary>
    private void TryEnableShadowByShape(BaseShape shape)
    {
        if (!m_IsEnableShadow) return;
        if (m_ShadowType == ShadowType.RealTime) shape.EnableRealTimeShadow(IsCamEnableShadow());
        else if (m_ShadowType == ShadowType.Circle && ReferenceEquals(shape, GetParentShape()))
            m_ShadowCircleShape?.SetActive(IsCamEnableShadow() && GetParentShapeActive());
    }

    public void EnableRealTimeShadow(bool isEnable)
    {
        var shapes = m_Entity?.GetAllShape();
        if (shapes is null) return;
        for (var i = 0; i < shapes.Count; i++)
            if (shapes[i].GetCacheMaterialMgr() is not null) shapes[i].EnableRealTimeShadow(isEnable);
    }

    public void EnableCircleShadow(bool isEnable) => m_ShadowCircleShape?.SetActive(isEnable);

    public BaseShape? GetShape() => m_ShadowCircleShape;

    [Engine.Scripting.ScriptHidden]
    public BaseShape? GetShadowCircleShape() => m_ShadowCircleShape;

    public BaseShape? GetParentShape() => m_Entity?.GetBaseShape();

    /// <summary>
    /// False as well when there is no entity or no main shape yet, which keeps the circle hidden
    /// and the callback unregistered.
    /// </summary>
    public bool GetParentShapeActive() => GetParentShape()?.IsActiveRequested ?? false;
}

/// <summary>The entity's outline, drawn only while the camera is nearer than the level-of-detail distance.</summary>
[Engine.Scripting.ScriptBound]
public class OutlineLodComponent : CamDistanceLodComponent
{
    public float m_LodDis = 15f;
    public bool m_IsEnableOutline;
    public bool m_IsCamEnableOutline;

    public OutlineLodComponent() => m_CompType = EntityComponentType.Outline;

    public override void OnCreate(BaseEntity entity)
    {
        base.OnCreate(entity);
        ResetFields();
    }

    public override void OnDestroy()
    {
        Regist(false);
        ResetFields();
        base.OnDestroy();
    }

    private void ResetFields()
    {
        m_LodDis = 15f;
        m_IsEnableOutline = false;
        m_IsCamEnableOutline = false;
    }

    public void OpenOutlineLod(bool isEnable, float lodDis)
    {
        // Remembered so that a repeated "off" leaves the entity's outline alone; only an outline
        // this component had switched on is taken away.
        var wasOn = m_IsEnableOutline;
        m_IsEnableOutline = isEnable;
        m_LodDis = lodDis;
        if (!isEnable)
        {
            // Turning off takes the outline away and stops the distance switching.
            Regist(false);
            m_IsCamEnableOutline = false;
            if (wasOn) m_Entity?.EnableOutline(false);
            return;
        }
        TryRegistCamDistance(m_Entity?.GetBaseShape()?.IsActiveRequested ?? false);
        TryEnableOutline();
    }

    public void OnShapeLoadFinish(BaseShape shape)
    {
        shape.EnableOutline(false);
        if (m_IsEnableOutline) shape.EnableOutline(IsCamEnableOutline());
    }

    public void OnMainShapeActive(bool isActive)
    {
        TryRegistCamDistance(isActive);
        TryEnableOutline();
    }

    public void TryRegistCamDistance(bool isRegist)
    {
        if (m_IsEnableOutline) Regist(isRegist);
    }

    public void TryEnableOutline()
    {
        if (!m_IsEnableOutline) return;
        m_IsCamEnableOutline = IsCamEnableOutline();
        m_Entity?.EnableOutline(m_IsCamEnableOutline);
    }

    public bool IsCamEnableOutline() => IsNear(m_LodDis);

    public override void OnCamDisChange(float dis)
    {
        if (!(m_Entity?.GetBaseShape()?.IsActiveRequested ?? false)) return;
        var enable = dis < m_LodDis;
        if (enable == m_IsCamEnableOutline) return;
        m_IsCamEnableOutline = enable;
        m_Entity?.EnableOutline(enable);
    }

    /// <summary>
    /// Goes straight to the entity and leaves the wish and the last result untouched, so while the
    /// wish is on, the next TryEnableOutline replaces what was set here.
    /// </summary>
    public void EnableOutline(bool isEnable) => m_Entity?.EnableOutline(isEnable);
}

/// <summary>Stretches its node between two nodes each frame: halfway, facing the end, 10 units per unit of z scale.</summary>
[Engine.Scripting.ScriptBound]
public sealed class LineEffect : Behaviour
{
    public Transform? StartTransform;
    public Transform? EndTransform;

    public void SetLineEffect(int startEntityId, string startEntityBoneName, int endEntityId, string endEntityBoneName)
    {
        // Each end is replaced only when its node is found; otherwise the former node stays, so
        // one failed lookup doesn't cut the line.
        if (FindNode(startEntityId, startEntityBoneName) is { } start) StartTransform = start;
        if (FindNode(endEntityId, endEntityBoneName) is { } end) EndTransform = end;
    }

    private static Transform? FindNode(int entityId, string? name)
    {
        var entity = EntityManager.HasInstance() ? EntityManager.Instance.GetEntity(entityId) : null;
        var node = entity?.GetBaseShape()?.GetBoneNode(entity.m_SocketFileName, name, out _);
        return node is not null && !EngineObject.IsNull(node) ? node : null;
    }

    protected override void OnFrame()
    {
        var start = StartTransform;
        var end = EndTransform;
        // With either end unset or destroyed, the node keeps its last place, turn and length.
        if (start is null || end is null || EngineObject.IsNull(start) || EngineObject.IsNull(end)) return;
        var a = start.Position;
        var b = end.Position;
        var node = Transform;
        node.Position = (a + b) * 0.5f;
        var dir = b - a;
        node.Rotation = MathEx.FromToRotation(MathEx.Forward, dir);
        // Ends at (0, 0, 0) and (0, 0, 20) put the node at (0, 0, 10) with a z scale of 2.
        node.LocalScale = new Vector3(1f, 1f, dir.Length() / 10f);
    }
}
