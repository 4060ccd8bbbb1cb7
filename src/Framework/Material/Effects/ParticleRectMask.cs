/*
 * Limits particle effects to a mask's rectangle by writing values into their materials. On
 * enabling, the rectangle is taken from a mask on the same object and OnRectClip reads its world
 * corners, lists the particle systems below and sets up their materials. With the stencil clip on,
 * creation also adds the child image that marks the rectangle, and ApplyStencil then replaces the
 * shader's clip keyword with a stencil test. Nothing here runs per frame, so OnRectClip must be
 * called again after the rectangle moves or effects are added.
 */
using System.Numerics;
using Engine;
using Engine.Particles;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

namespace GameFramework;

/// <summary>
/// Confines the particle effects below an interface rectangle (a rectangle mask's, else a stencil mask's) to it:
/// their effect materials clip to the rectangle's world corners ("_ClipRect", soft edges optional), or, with the
/// stencil clip, a hidden child image writes the stencil over the rectangle and the particles draw only there.
/// </summary>
[ScriptBound]
public class ParticleRectMask : Behaviour
{
    public const string ClipKeyword = "_CLIPON";
    public const string StencilChildName = "particleStencilMask";

    public static readonly int ClipOnId = Shader.PropertyToID("_ClipOn");
    public static readonly int SoftRangeFromId = Shader.PropertyToID("_SoftRangeFrom");
    public static readonly int SoftRangeToId = Shader.PropertyToID("_SoftRangeTo");
    public static readonly int ClipRectId = Shader.PropertyToID("_ClipRect");

    public bool IsAutoFillClipRect = true;
    public bool IsSoftClip;
    public float SoftRangeFrom = -0.3f;
    public float SoftRangeTo = 0.1f;
    /// <summary>
    /// Order is min x, max x, min y, max y in world units. OnRectClip overwrites it while
    /// IsAutoFillClipRect is set; otherwise the value given here goes to the materials.
    /// </summary>
    public Vector4 ClipRect = new(-20f, 20f, -20f, 20f);
    public ParticleSystem[] m_ParticlesSystems = [];
    public RectMask2D? m_RectMask2D;
    public Mask? m_Mask;
    public RectTransform? m_RectTransform;
    public float minX;
    public float minY;
    public float maxX;
    public float maxY;
    public bool m_enableStencilClip;

    protected override void OnCreated()
    {
        // Read once for the child image, so the flag must be set before creation. The stencil
        // values reach only systems already listed at this point; OnRectClip fills the list and
        // applies them again.
        if (!m_enableStencilClip) return;
        MakeStencilChild();
        ApplyStencil();
    }

    protected override void OnEnabled()
    {
        m_RectMask2D ??= SceneObject.GetComponent<RectMask2D>();
        m_Mask ??= SceneObject.GetComponent<Mask>();
        if (m_RectMask2D is null && m_Mask is null) return;
        if (m_Mask is not null) m_RectTransform = m_Mask.Transform as RectTransform;
        // Assigned second so that the rectangle mask wins when the object has both kinds.
        if (m_RectMask2D is not null) m_RectTransform = m_RectMask2D.Transform as RectTransform;
        OnRectClip();
    }

    /// <summary>Clips every particle system below to the rectangle as it is now.</summary>
    public void OnRectClip()
    {
        if (m_RectTransform is null || !m_RectTransform.IsAlive) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        m_RectTransform.GetWorldCorners(corners);
        // Corners: bottom-left, top-left, top-right, bottom-right.
        minX = corners[0].X;
        // Three corners are enough for an upright rectangle; a rotated one is not described by
        // these four limits.
        minY = corners[0].Y;
        maxX = corners[3].X;
        maxY = corners[1].Y;
        m_ParticlesSystems = SceneObject.GetComponentsInChildren<ParticleSystem>(true);
        foreach (var ps in m_ParticlesSystems)
        {
            var material = MaterialOf(ps);
            if (material is null || !material.HasProperty(ClipOnId) || !material.HasProperty(ClipRectId)) continue;
            material.SetFloat(ClipOnId, 1f);
            material.EnableKeyword(ClipKeyword);
            // Corners from (-2, -1) to (3, 1) give (-2, 3, -1, 1).
            if (IsAutoFillClipRect) ClipRect = new Vector4(minX, maxX, minY, maxY);
            material.SetVector(ClipRectId, ClipRect);
            // Hard clipping writes zeros instead of skipping the step, which clears a soft range
            // left in the material by an earlier call.
            if (material.HasProperty(SoftRangeFromId)) material.SetFloat(SoftRangeFromId, IsSoftClip ? SoftRangeFrom : 0f);
            if (material.HasProperty(SoftRangeToId)) material.SetFloat(SoftRangeToId, IsSoftClip ? SoftRangeTo : 0f);
        }
        // Has to follow the loop, which enables the clip keyword that ApplyStencil disables again.
        if (m_enableStencilClip) ApplyStencil();
    }

    /// <summary>Switches the rectangle clip of the listed systems off.</summary>
    public void Revert()
    {
        // Works on the list from the last OnRectClip, so systems added since then are not touched.
        // Stencil values stay as they are.
        foreach (var ps in m_ParticlesSystems)
        {
            var material = MaterialOf(ps);
            if (material is null || !material.HasProperty(ClipOnId)) continue;
            material.SetFloat(ClipOnId, 0f);
            material.DisableKeyword(ClipKeyword);
        }
    }

    private void ApplyStencil()
    {
        foreach (var ps in m_ParticlesSystems)
        {
            var material = MaterialOf(ps);
            if (material is null) continue;
            material.DisableKeyword(ClipKeyword);
            // Particles pass only where the stencil already holds 1, and Keep leaves that mark in
            // place for the next system that tests it.
            material.SetFloat(StencilMask.StencilCompId, (int)CompareFunction.Equal);
            material.SetFloat(StencilMask.StencilId, 1f);
            material.SetFloat(StencilMask.StencilOpId, (int)StencilOp.Keep);
        }
    }

    // A stretched, invisible image on its own canvas (order 1) that writes 1 into the stencil over the rectangle.
    private void MakeStencilChild()
    {
        var child = SceneObject.Create<RectTransform>(StencilChildName, Transform);
        child.Transform.SetAsFirstSibling();
        child.Layer = Layers.NameToLayer("UI");
        var rect = (RectTransform)child.Transform;
        // Anchors at the parent's corners with zero offsets make the child follow the parent's
        // size without further code.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        rect.LocalRotation = Quaternion.Identity;
        var image = child.AddComponent<ExImage>();
        // A material of its own keeps the stencil settings below away from other images that use
        // the same shader.
        var material = new Material(Shader.Find(UIMaterials.DefaultShaderName) ?? Shader.ErrorShader, StencilChildName);
        material.SetFloat(StencilMask.StencilCompId, (int)CompareFunction.Always);
        material.SetFloat(StencilMask.StencilId, 1f);
        material.SetFloat(StencilMask.StencilOpId, (int)StencilOp.Replace);
        image.Material = material;
        image.Color = new Color(1f, 1f, 1f, 0f);
        // The image covers the whole rectangle and would otherwise catch the pointer input meant
        // for what lies under it.
        image.RaycastTarget = false;
        var canvas = child.AddComponent<Canvas>();
        // The mark must be in the stencil before the particles are tested against it, so they have
        // to draw after this canvas.
        canvas.OverrideSorting = true;
        canvas.SortingOrder = 1;
    }

    /// <summary>
    /// Gives null for a missing or dead system, one without a renderer, or a renderer without a
    /// material; callers skip that system.
    /// </summary>
    private static Material? MaterialOf(ParticleSystem? ps)
        => ps is not null && ps.IsAlive && ps.SceneObject.GetComponent<ParticleSystemRenderer>() is { } r ? r.Material : null;
}
